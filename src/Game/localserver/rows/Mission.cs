using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>State of an account mission or achievement.</summary>
public enum GotStatus
{
    /// <summary>Hidden until its predecessor is paid out (achievements only).</summary>
    Disable = -1,
    Enable = 0,
    /// <summary>Reward taken.</summary>
    Finished = 1,
}

/// <summary>What a mission or achievement counts: the event type, id and place it takes (0: any) and the target count.</summary>
public readonly record struct TaskRule(int Type, int Id, int Place, int Count);

/// <summary>A row counted by mission events: the progress and state of one configured mission or achievement.</summary>
public abstract class TaskRow : PlayerRow
{
    public int rid { get; set; }
    public int cid { get; set; }
    public int process { get; set; }
    public int got { get; set; }

    /// <summary>The rule of the row's configuration; false when the configuration row is missing.</summary>
    public abstract bool TryGetRule(out TaskRule rule);

    /// <summary>
    /// Applies one event; true when the row takes it (also when the value stays). The progress never leaves
    /// 0 to the target count; an overriding event may lower it.
    /// </summary>
    public bool ProcessEvent(int action_id, int action_place, int action_count, int action_type, bool action_override)
    {
        if (!TryGetRule(out var rule)) return false;
        if (action_type != rule.Type) return false;
        if (rule.Id != 0 && action_id != rule.Id) return false;
        if (rule.Place != 0 && action_place != rule.Place) return false;
        if (process >= rule.Count) return false;
        long next = action_override ? action_count : (long)process + action_count;
        process = (int)Math.Clamp(next, 0, rule.Count);
        return true;
    }

    /// <summary>Complete and not yet paid.</summary>
    public bool IsFinished() => TryGetRule(out var rule) && process >= rule.Count && got != (int)GotStatus.Finished;
}

/// <summary>An account mission of the day.</summary>
[UniqueKey("rid", "cid")]
public class Mission : TaskRow, IReplySource
{
    cfg_mission? m_Config;

    public cfg_mission? GetConfig()
    {
        if (m_Config != null && m_Config.id == cid) return m_Config;
        return m_Config = ServerConfig.Get<cfg_mission>(cid);
    }

    public override bool TryGetRule(out TaskRule rule)
    {
        var c = GetConfig();
        rule = c == null ? default : new TaskRule(c.action_type, c.action_id, c.action_place, c.action_count);
        return c != null;
    }

    public MissionItem CreatePB() => new() { Id = id, Rid = rid, Cid = cid, Process = process, Got = got };

    PBDefine IReplySource.ReplyType => PBDefine.MissionItem;
    IMessage IReplySource.CreateReply() => CreatePB();
}

/// <summary>An achievement of the role.</summary>
[UniqueKey("rid", "cid")]
public class Achv : TaskRow, IReplySource
{
    cfg_achievement? m_Config;

    public cfg_achievement? GetConfig()
    {
        if (m_Config != null && m_Config.id == cid) return m_Config;
        return m_Config = ServerConfig.Get<cfg_achievement>(cid);
    }

    public override bool TryGetRule(out TaskRule rule)
    {
        var c = GetConfig();
        rule = c == null ? default : new TaskRule(c.action_type, c.action_id, c.action_place, c.action_count);
        return c != null;
    }

    public AchvItem CreatePB() => new() { Id = id, Rid = rid, Cid = cid, Process = process, Got = got };

    PBDefine IReplySource.ReplyType => PBDefine.AchvItem;
    IMessage IReplySource.CreateReply() => CreatePB();
}
