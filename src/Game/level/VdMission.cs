using System.Globalization;
using System.Text;
using Engine;
using Mirvel;
using Mirvel.Configs;
using StaticData;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// One chapter mission in the scene: its objectives, time limit and rewards. Building it starts its waves, places
/// its NPCs and gives the home arrow its place.
/// </summary>
public class VdMission
{
    public int ID;
    public readonly List<VdMissionItem> m_List = new();
    public string m_RewardContent = "";
    public cfg_chapter_mission? m_Config;
    float m_Height;
    // Summed in double so that 450 ticks of 0.2 s reach 90 s exactly at the 450th.
    double m_TimingExact;

    public float m_Timing
    {
        get => (float)m_TimingExact;
        set => m_TimingExact = value;
    }

    /// <summary>The row height the mission list sizes its row by.</summary>
    public virtual float Height
    {
        get => m_Height;
        set => m_Height = value;
    }

    public VdMission(int id)
    {
        ID = id;
        var row = GetConfig();
        if (row == null) return;

        var labels = (row.GetContentDescription() ?? "").Split('|');
        var objectives = ConfigParse.ParseArrayIntList(row.GetContent());
        for (int i = 0; i < objectives.Count; i++)
        {
            var label = i < labels.Length && labels[i].Length > 0 ? labels[i] : "not define";
            var numbers = objectives[i];
            if (numbers.Length <= 2) continue;
            var item = VdMissionItem.Make(numbers, 0, label);
            if (item != null) m_List.Add(item);
        }

        var text = new StringBuilder();
        var config = ManagerConfig.GetInstance();
        foreach (var reward in ConfigParse.ParseMissionItemList(id, row.rewards))
        {
            var item = config.GetConfig<cfg_Item_original>(reward.id);
            if (item == null) continue;
            if (text.Length > 0) text.Append("  ");
            text.Append(item.GetName()).Append(" *").Append(reward.Count.ToString(CultureInfo.InvariantCulture));
        }
        m_RewardContent = text.ToString();

        if (row.spawners != null)
        {
            foreach (int spawnerId in ConfigParse.ParseIntList(row.spawners))
            {
                if (spawnerId <= 0) continue;
                var spawner = config.GetConfig<cfg_chapter_spawner>(spawnerId);
                if (spawner == null) Debug.LogError("无法找到 cfg_chapter_spawner:" + spawnerId.ToString(CultureInfo.InvariantCulture));
                else VdCenterSpawner.Add(spawner);
            }
        }
        if (row.npclist != null) VdStaticManager.LoadNpcList(row.npclist);
        HomeDirection.AddTarget(row.relatedType);
    }

    /// <summary>The mission's row, looked up again when the cache is empty or of another id.</summary>
    public cfg_chapter_mission? GetConfig()
    {
        if (m_Config != null && m_Config.id == ID) return m_Config;
        return m_Config = ManagerConfig.GetInstance().GetConfig<cfg_chapter_mission>(ID);
    }

    public List<VdMissionItem>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    /// <summary>Home-chain missions (types 2 and 3) are saved.</summary>
    public bool NeedSave()
    {
        var row = GetConfig();
        return row != null && (row.type == 2 || row.type == 3);
    }

    /// <summary>False without a row or once the time is up.</summary>
    public bool CanUpdate()
    {
        var row = GetConfig();
        if (row == null) return false;
        return row.time <= 0 || m_TimingExact <= row.time;
    }

    /// <summary>Runs the clock; a Main mission whose time runs out loses the chapter. True when the whole seconds changed.</summary>
    public bool UpdateTime(float dt)
    {
        var row = GetConfig();
        if (row == null || row.time <= 0) return false;
        if (m_TimingExact >= row.time) return false;
        int before = (int)m_TimingExact;
        m_TimingExact += dt;
        if (m_TimingExact >= row.time && row.type == (int)VdMissionManager.MissionType.Main)
            EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
        return (int)m_TimingExact != before;
    }

    /// <summary>Advances every objective that counts this event; none passes its target.</summary>
    public void Update(MissionEventParam param)
    {
        if (!CanUpdate()) return;
        for (int i = 0; i < m_List.Count; i++)
        {
            var item = m_List[i];
            if (item.Type != param.Type || item.Process >= item.MaxProcess || !item.Counts(param.ID)) continue;
            int process = param.Override ? param.Count : item.Process + param.Count;
            item.Process = Math.Min(process, item.MaxProcess);
        }
    }

    /// <summary>Restores the saved progress of the objective at that position, when it exists.</summary>
    public void Update(int index, int process)
    {
        if (index >= 0 && index < m_List.Count) m_List[index].Process = Math.Min(process, m_List[index].MaxProcess);
    }

    /// <summary>Every objective reached its target; a mission without objectives is finished.</summary>
    public bool IsFinished()
    {
        for (int i = 0; i < m_List.Count; i++)
            if (m_List[i].Process < m_List[i].MaxProcess) return false;
        return true;
    }

    /// <summary>Pays the rewards, switches the mission's traps, drops its arrow targets.</summary>
    public bool Finished()
    {
        var row = GetConfig();
        if (row != null)
        {
            var player = VdCharacterInventory.Instance;
            if (player != null)
            {
                var rewards = ConfigParse.ParseMissionItemList(ID, row.rewards);
                player.AddItems(rewards, false, true, true);
                var tally = VdMissionManager.Instance?.GetCollection;
                if (tally != null)
                    foreach (var r in rewards) tally.Add(r.id, r.Count);
            }
            foreach (int trap in ConfigParse.ParseIntList(row.trapsClose)) EventHandler.ExecuteEvent(EventName.TrapActive, trap, false);
            foreach (int trap in ConfigParse.ParseIntList(row.trapsOpen)) EventHandler.ExecuteEvent(EventName.TrapActive, trap, true);
            HomeDirection.RemoveTarget(row.relatedType);
        }
        foreach (var item in m_List) item.OnFinished();
        return true;
    }

    /// <summary>The mission list's title: the kind tag, the name and, for a timed mission, the time left.</summary>
    public string GetTitle()
    {
        var row = GetConfig();
        if (row == null) return "";
        string title;
        switch (row.type)
        {
            case 0: title = VdUtility.GetColorText("[" + LngTranslate.Replace("主线") + "] ", Color.Yellow) + row.GetName(); break;
            case 2: title = VdUtility.GetColorText("[" + LngTranslate.Replace("主线") + "] ", Color.Green) + row.GetName(); break;
            case 1:
            case 3: title = "[" + LngTranslate.Replace("支线") + "] " + row.GetName(); break;
            default: title = ""; break;
        }
        if (row.time > 0)
        {
            int left = Math.Max(0, (int)(row.time - m_TimingExact));
            var clock = string.Format(CultureInfo.InvariantCulture, " {0}:{1:D2}", left / 60, left % 60);
            title += VdUtility.GetColorText(clock, left > 60 ? Color.Green : Color.Red);
        }
        return title;
    }

    public string GetDescription() => GetConfig()?.GetDescription() ?? "";

    public string GetContent()
    {
        var text = new StringBuilder();
        for (int i = 0; i < m_List.Count; i++)
        {
            if (i > 0) text.Append('\n');
            text.Append(m_List[i].GetContent());
        }
        return text.ToString();
    }

    public string GetRewardContent() => m_RewardContent;

    /// <summary>Logs every objective id that its table lacks; a configuration check.</summary>
    public void CheckError(string preinfo)
    {
        foreach (var item in m_List) item.CheckError(preinfo);
    }
}

/// <summary>One objective of a mission: the kind of event, the ids that count (0 = any) and the target.</summary>
public class VdMissionItem
{
    public MType Type;
    public List<int> IDList = new();
    public int Process;
    public int MaxProcess;
    public string m_Prefix;

    public VdMissionItem(int[] numbers, int process, string desc)
    {
        Type = (MType)numbers[0];
        MaxProcess = numbers[^1];
        for (int i = 1; i < numbers.Length - 1; i++) IDList.Add(numbers[i]);
        Process = process;
        m_Prefix = desc;
    }

    /// <summary>The objective of the kind named by the first number; null for another kind or fewer than three numbers.</summary>
    public static VdMissionItem? Make(int[] numbers, int process, string desc)
    {
        if (numbers == null || numbers.Length < 3) return null;
        return (MType)numbers[0] switch
        {
            MType.Kill => new VdMissionKillMonster(numbers, process, desc),
            MType.Collect => new VdMissionPickup(numbers, process, desc),
            MType.MakeProp => new VdMissionMakeItem(numbers, process, desc),
            MType.Build => new VdMissionBuild(numbers, process, desc),
            MType.Alive => new VdMissionAliveDay(numbers, process, desc),
            MType.Sleep => new VdMissionSleep(numbers, process, desc),
            MType.MakeEquip => new VdMissionMakeEquipment(numbers, process, desc),
            MType.NpcDialog => new VdMissionNPCDialog(numbers, process, desc),
            MType.NpcRescue => new VdMissionNPCRescue(numbers, process, desc),
            MType.OpenDoor => new VdMissionOpenDoor(numbers, process, desc),
            MType.LevelUp => new VdMissionLevelUp(numbers, process, desc),
            _ => null,
        };
    }

    /// <summary>Whether an event about <paramref name="id"/> counts: the id is listed, or 0 is.</summary>
    public bool Counts(int id)
    {
        for (int i = 0; i < IDList.Count; i++)
            if (IDList[i] == id || IDList[i] == 0) return true;
        return false;
    }

    public virtual void OnFinished() { }

    public virtual string GetContent() =>
        m_Prefix + " " + Process.ToString(CultureInfo.InvariantCulture) + "/" + MaxProcess.ToString(CultureInfo.InvariantCulture);

    public virtual void CheckError(string preinfo) { }

    /// <summary>Logs each id that <paramref name="exists"/> does not find.</summary>
    protected void CheckIds(string preinfo, Func<int, bool> exists, bool acceptZero = false)
    {
        foreach (int id in IDList)
        {
            if (acceptZero && id == 0) continue;
            if (!exists(id))
                Debug.LogError(preinfo + "类型:" + ((int)Type).ToString(CultureInfo.InvariantCulture) + "|id->" + id.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected static bool Has<T>(int id) where T : Game.DataBase.IDBase, new() => ManagerConfig.GetInstance().GetConfig<T>(id) != null;
}

/// <summary>Kill objective: its models are the enemy arrow's targets until it finishes.</summary>
public class VdMissionKillMonster : VdMissionItem
{
    public VdMissionKillMonster(int[] numbers, int process, string desc) : base(numbers, process, desc)
    {
        foreach (int id in IDList) TargetDirection.AddTarget(this, id);
    }

    public override void OnFinished() => TargetDirection.RemoveTarget(this);

    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_model>, acceptZero: true);
}

public class VdMissionPickup : VdMissionItem
{
    public VdMissionPickup(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_Item_original>);
}

public class VdMissionMakeItem : VdMissionItem
{
    public VdMissionMakeItem(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_Item_original>);
}

/// <summary>Build objective: its building kinds become available in the home base.</summary>
public class VdMissionBuild : VdMissionItem
{
    public VdMissionBuild(int[] numbers, int process, string desc) : base(numbers, process, desc)
    {
        foreach (int id in IDList) EventHandler.ExecuteEvent(EventName.MakeBuildActive, id);
    }

    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_build_original>);
}

public class VdMissionAliveDay : VdMissionItem
{
    public VdMissionAliveDay(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
}

public class VdMissionSleep : VdMissionItem
{
    public VdMissionSleep(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
}

public class VdMissionMakeEquipment : VdMissionItem
{
    public VdMissionMakeEquipment(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_equip_original>);
}

public class VdMissionNPCDialog : VdMissionItem
{
    public VdMissionNPCDialog(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_model>);
}

public class VdMissionNPCRescue : VdMissionItem
{
    public VdMissionNPCRescue(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
    public override void CheckError(string preinfo) => CheckIds(preinfo, Has<cfg_model>);
}

public class VdMissionOpenDoor : VdMissionItem
{
    public VdMissionOpenDoor(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
}

public class VdMissionLevelUp : VdMissionItem
{
    public VdMissionLevelUp(int[] numbers, int process, string desc) : base(numbers, process, desc) { }
}
