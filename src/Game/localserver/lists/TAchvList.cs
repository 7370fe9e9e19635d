using Engine;
using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>The role's achievements: permanent, opened in chains, hidden ones not shown.</summary>
public sealed class TAchvList : TableList<Achv>, IReplySource
{
    public TAchvList() { }
    public TAchvList(ServerContext context) : base(context) { }

    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db == null) return;
        LoadAchvs(db, rid);
        Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    /// <summary>Gives every starting achievement (sequence 0) its row, hidden when it has a predecessor; existing rows stay.</summary>
    public void LoadAchvs(PlayerConnection? db, int rid)
    {
        if (db == null) return;
        List<cfg_achievement> configs;
        try { configs = ServerConfig.All<cfg_achievement>(); }
        catch (ConfigUnavailableException e)
        {
            Debug.LogError("achievements not checked:" + e.Message);
            return;
        }
        Load(db, rid);
        foreach (var c in configs)
        {
            if (c.sequence != 0 || Get(x => x.cid == c.id) != null) continue;
            Insert(db, new Achv { rid = rid, cid = c.id, process = 0, got = (int)(c.pre_id > 0 ? GotStatus.Disable : GotStatus.Enable) });
        }
    }

    /// <summary>Opens the achievements that follow <paramref name="preid"/>: hidden ones are shown, missing ones created.</summary>
    public void InsertAchvs(PlayerConnection? db, int rid, int preid)
    {
        if (db == null) return;
        foreach (var c in ServerConfig.All<cfg_achievement>())
        {
            if (c.pre_id != preid) continue;
            var row = Get(x => x.cid == c.id);
            if (row == null)
            {
                Insert(db, new Achv { rid = rid, cid = c.id, process = 0, got = (int)GotStatus.Enable });
            }
            else if (row.got == (int)GotStatus.Disable)
            {
                row.got = (int)GotStatus.Enable;
                db.Update(row);
            }
        }
    }

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.AchvList;

    IMessage IReplySource.CreateReply()
    {
        var m = new AchvList();
        foreach (var r in m_List)
            if (r.got != (int)GotStatus.Disable) m.Items.Add(r.CreatePB());
        return m;
    }

    /// <summary>Applies one event to every achievement; each that takes it is written, and sent when visible.</summary>
    public void ProcessEvent(PlayerConnection db, int action_id, int action_place, int action_count, int action_type, bool action_override)
    {
        foreach (var r in m_List)
        {
            if (!r.ProcessEvent(action_id, action_place, action_count, action_type, action_override)) continue;
            db.Update(r);
            if (r.got != (int)GotStatus.Disable) DispatchMessage(r);
        }
    }

    /// <summary>Pays out a complete, visible achievement once (by its row id); null with the reason otherwise.</summary>
    public cfg_achievement? Finish(PlayerConnection db, int id, out Error.Types.EType refusal)
    {
        var row = Get(id);
        if (row != null && row.got == (int)GotStatus.Disable) row = null;
        var cfg = row?.GetConfig();
        refusal = row == null ? Error.Types.EType.NoneId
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
