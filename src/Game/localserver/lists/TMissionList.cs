using Engine;
using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>The role's account missions of the day.</summary>
public sealed class TMissionList : TableList<Mission>, IReplySource
{
    public TMissionList() { }
    public TMissionList(ServerContext context) : base(context) { }

    /// <summary>
    /// On the first login of a UTC day every mission is replaced by a fresh one per configured mission.
    /// When the configuration cannot be read the old missions stay.
    /// </summary>
    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db == null) return;
        if (!ServerTime.SameDay(lastLoginTime, loginTime))
        {
            List<cfg_mission>? configs = null;
            try { configs = ServerConfig.All<cfg_mission>(); }
            catch (ConfigUnavailableException e) { Debug.LogError("missions not renewed:" + e.Message); }
            if (configs != null)
            {
                Delete(db, ByRole(rid));
                foreach (var c in configs)
                    Insert(db, new Mission { rid = rid, cid = c.id, process = 0, got = (int)GotStatus.Enable });
            }
        }
        Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.MissionList;

    IMessage IReplySource.CreateReply()
    {
        var m = new MissionList();
        foreach (var r in m_List) m.Items.Add(r.CreatePB());
        return m;
    }

    /// <summary>Applies one event to every mission; each that takes it is written and sent.</summary>
    public void ProcessEvent(PlayerConnection db, int action_id, int action_place, int action_count, int action_type, bool action_override)
    {
        foreach (var r in m_List)
        {
            if (!r.ProcessEvent(action_id, action_place, action_count, action_type, action_override)) continue;
            db.Update(r);
            DispatchMessage(r);
        }
    }

    /// <summary>Pays out a complete mission once (by its row id); null with the reason otherwise.</summary>
    public cfg_mission? Finish(PlayerConnection db, int id, out Error.Types.EType refusal)
    {
        var row = Get(id);
        var cfg = row?.GetConfig();
        refusal = row == null ? Error.Types.EType.NoneMission
            : cfg == null ? Error.Types.EType.NoneConfig
            : row.got == (int)GotStatus.Finished ? Error.Types.EType.OperationNotPermit
            : !row.IsFinished() ? Error.Types.EType.Unfinished
            : Error.Types.EType.None;
        if (refusal != Error.Types.EType.None) return null;
        row!.got = (int)GotStatus.Finished;
        db.Update(row);
        DispatchMessage(row);
        return cfg;
    }
}
