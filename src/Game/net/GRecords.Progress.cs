using Engine;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Mirvel.Net;

/// <summary>The player-facing texts of mission and achievement progress.</summary>
internal static class ProgressTip
{
    public static string For(string name, int process, int actionCount) =>
        process < actionCount
            ? name + " " + process.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
              actionCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : LngTranslate.Replace("完成") + "：" + name;
}

/// <summary>One of the day's account missions.</summary>
public class GMission : BaseData, BaseDataInterface
{
    /// <summary>While true every merge raises a progress tip; the mirror switches it.</summary>
    public static bool ShowTips;

    public int Rid;
    public int Process;
    /// <summary>-1 disabled, 0 collectable, 1 collected.</summary>
    public int Got;
    cfg_mission? m_Config;

    public bool MergeFrom(IMessage msg)
    {
        var m = (MissionItem)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        Process = m.Process;
        Got = m.Got;
        var cfg = GetConfig();
        if (cfg != null && ShowTips)
        {
            Debug.Log("ShowTips");
            EventHandler.ExecuteEvent(EventName.ShowTips, ProgressTip.For(cfg.GetName(), Process, cfg.action_count));
        }
        return true;
    }

    public bool Equal(IMessage msg) => msg is MissionItem m && m.Id == Id;

    public cfg_mission? GetConfig() => MirrorConfig.Cached(ref m_Config, Cid);
}

/// <summary>One achievement of the player.</summary>
public class GAchv : BaseData, BaseDataInterface
{
    /// <summary>While true every merge raises a progress tip; the mirror switches it.</summary>
    public static bool ShowTips;

    public int Rid;
    public int Process;
    /// <summary>-1 disabled, 0 collectable, 1 collected.</summary>
    public int Got;
    cfg_achievement? m_Config;

    public bool MergeFrom(IMessage msg)
    {
        var m = (AchvItem)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        Process = m.Process;
        Got = m.Got;
        var cfg = GetConfig();
        if (cfg != null && ShowTips)
            EventHandler.ExecuteEvent(EventName.ShowTips, ProgressTip.For(cfg.GetName(), Process, cfg.action_count));
        return true;
    }

    public bool Equal(IMessage msg) => msg is AchvItem m && m.Id == Id;

    public cfg_achievement? GetConfig() => MirrorConfig.Cached(ref m_Config, Cid);
}
