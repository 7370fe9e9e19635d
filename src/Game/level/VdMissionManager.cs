using Engine;
using Mirvel;
using Mirvel.Configs;
using Pb;
using StaticData;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// The chapter missions active in the scene: feeds them every progress event, finishes them, starts what follows
/// in their chain, runs their clocks on the logic tick, tallies the rewards and saves the home chains.
/// </summary>
public class VdMissionManager : InstacneBase<VdMissionManager>
{
    public enum MissionType
    {
        Main = 0,
        Branch = 1,
        DailyMain = 2,
        DailyBranch = 3,
    }

    /// <summary>An event copied by value, since raisers refill the object they raise.</summary>
    struct PendingEvent
    {
        public MType Type;
        public int ID, Count;
        public bool Override;
    }

    public readonly List<VdMission> m_List = new();
    public readonly List<VdMission> m_Finished = new();
    public readonly VdItemCollection GetCollection = new();
    public bool m_bDirty;
    public int m_LastMission = -1;

    readonly Action<MissionEventParam> m_OnUpdateMission;
    // Events raised while one is handled wait here and are handled after it, in order.
    readonly Queue<PendingEvent> m_Pending = new(16);
    readonly MissionEventParam m_Current = new();
    bool m_Handling;
    bool m_WinPending;

    public VdMissionManager()
    {
        Debug.Log("VdMissionManager");
        m_OnUpdateMission = UpdateMission;
    }

    public override void OnEnable() => EventHandler.RegisterEvent(EventName.UpdateMission, m_OnUpdateMission);

    public override void OnDisable() => EventHandler.UnregisterEvent(EventName.UpdateMission, m_OnUpdateMission);

    public override void OnDestroy() => EventHandler.UnregisterEvent(EventName.UpdateMission, m_OnUpdateMission);

    /// <summary>Adds the chapter's starting missions, in order.</summary>
    public void Load(GameConfig config)
    {
        foreach (int id in ConfigParse.ParseIntList(config.missionid)) AddMission(id);
    }

    /// <summary>Restores the saved home-chain missions; nothing for a null record.</summary>
    public void Load(MissionRecord? record)
    {
        if (record == null) return;
        foreach (var data in record.Missions)
        {
            var mission = AddMission(data.Id);
            foreach (var item in data.List) mission.Update(item.Id, item.Process);
        }
        var last = ManagerConfig.GetInstance().GetConfig<cfg_chapter_mission>(record.LastMission);
        if (last != null && last.nextid > 0) AddMission(last.nextid);
        else m_LastMission = record.LastMission;
    }

    /// <summary>Builds the mission (starting its waves, NPCs and arrow target) and lists it.</summary>
    public VdMission AddMission(int id)
    {
        VdManagerMono.DrawRewardFor(id);
        var mission = new VdMission(id);
        m_List.Add(mission);
        m_bDirty = true;
        return mission;
    }

    /// <summary>
    /// The listener of "UpdateMission". An event raised while one is handled (a door a finished mission opens,
    /// a level-up in a win's reply) waits until the one in hand is done; a won chapter is reported once the
    /// outermost call has handled them all.
    /// </summary>
    public void UpdateMission(MissionEventParam param)
    {
        if (m_Handling)
        {
            m_Pending.Enqueue(new PendingEvent { Type = param.Type, ID = param.ID, Count = param.Count, Override = param.Override });
            return;
        }
        m_Handling = true;
        try
        {
            m_Current.Update(param.Type, param.ID, param.Count, param.Override);
            Handle(m_Current);
            DrainPending();
        }
        finally
        {
            m_Handling = false;
        }
        RaiseWin();
    }

    void DrainPending()
    {
        while (m_Pending.TryDequeue(out var e))
        {
            m_Current.Update(e.Type, e.ID, e.Count, e.Override);
            Handle(m_Current);
        }
    }

    void Handle(MissionEventParam param)
    {
        m_Finished.Clear();
        for (int i = 0; i < m_List.Count; i++)
        {
            var mission = m_List[i];
            mission.Update(param);
            if (mission.IsFinished()) m_Finished.Add(mission);
        }
        if (m_Finished.Count > 0)
        {
            // All leave the list first, so nothing raised while paying can reach them again.
            for (int i = 0; i < m_Finished.Count; i++) m_List.Remove(m_Finished[i]);
            for (int i = 0; i < m_Finished.Count; i++)
            {
                m_Finished[i].Finished();
                NextMission(m_Finished[i]);
            }
            m_Finished.Clear();
        }
        m_bDirty = true;
    }

    void RaiseWin()
    {
        if (!m_WinPending) return;
        m_WinPending = false;
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = true });
    }

    /// <summary>Starts what follows a finished mission: the next of its chain, or the end of the chain.</summary>
    public void NextMission(VdMission mission)
    {
        var row = mission.GetConfig();
        if (row == null) return;
        int t = row.type;
        if (row.nextid <= 0)
        {
            if (t == (int)MissionType.Main)
            {
                m_WinPending = true;
                if (!m_Handling) RaiseWin();
            }
            else if (t == (int)MissionType.DailyMain) m_LastMission = mission.ID;
            return;
        }
        var config = ManagerConfig.GetInstance();
        var next = config.GetConfig<cfg_chapter_mission>(row.nextid);
        if (next != null && next.type == t) AddMission(row.nextid);
        if ((t == (int)MissionType.Main || t == (int)MissionType.DailyMain) && row.nextid2 > 0)
        {
            var branch = config.GetConfig<cfg_chapter_mission>(row.nextid2);
            if (branch != null && (branch.type == t || branch.type == t + 1)) AddMission(row.nextid2);
        }
    }

    /// <summary>Finishes the active mission of that id when it is complete.</summary>
    public void FinishMission(int id)
    {
        var mission = m_List.Find(m => m.ID == id && m.IsFinished());
        if (mission == null) return;
        bool outer = !m_Handling;
        m_Handling = true;
        try
        {
            m_List.Remove(mission);
            mission.Finished();
            NextMission(mission);
            m_bDirty = true;
            if (outer) DrainPending();
        }
        finally
        {
            if (outer) m_Handling = false;
        }
        if (outer) RaiseWin();
    }

    public List<VdMission> GetMissions() => m_List;

    public void Dirty() => m_bDirty = true;

    /// <summary>Runs the missions' clocks; refreshes the on-screen list when something changed.</summary>
    public override void UpdateLogic(float dt)
    {
        for (int i = 0; i < m_List.Count; i++)
            if (m_List[i].UpdateTime(dt)) m_bDirty = true;
        if (!m_bDirty) return;
        EventHandler.ExecuteEvent(EventName.UpdateMissionUI, m_List);
        m_bDirty = false;
    }

    /// <summary>Writes the active home-chain missions (types 2 and 3) and the end of the home main chain.</summary>
    public void SaveRecord(MissionRecord record)
    {
        record.LastMission = m_LastMission;
        foreach (var mission in m_List)
        {
            if (!mission.NeedSave()) continue;
            var data = new CMissionData { Id = mission.ID };
            for (int i = 0; i < mission.m_List.Count; i++)
                data.List.Add(new CMissionItem { Id = i, Process = mission.m_List[i].Process });
            record.Missions.Add(data);
        }
    }
}
