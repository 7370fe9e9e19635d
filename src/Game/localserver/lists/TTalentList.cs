using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>The talents the role has unlocked.</summary>
public sealed class TTalentList : TableList<Talent>, IReplySource
{
    public TTalentList() { }
    public TTalentList(ServerContext context) : base(context) { }

    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db != null) Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.Talents;

    IMessage IReplySource.CreateReply()
    {
        var m = new Talents();
        foreach (var t in m_List) m.Items.Add(t.CreatePB());
        return m;
    }

    /// <summary>The talent configuration row of that id and level.</summary>
    public static cfg_talent? GetConfig(int cid, int level) =>
        ServerConfig.First<cfg_talent>(x => x.id == cid && x.level == level);

    public Talent? GetByCID(int cid)
    {
        foreach (var t in m_List) if (t.cid == cid) return t;
        return null;
    }

    /// <summary>Stores a new talent and adds it to the list; null when the table refuses it.</summary>
    public Talent? AddItem(PlayerConnection db, int cid, int level, int rid)
    {
        long id = Insert(db, new Talent { rid = rid, cid = cid, level = level });
        return id > 0 ? LoadOne(db, id) : null;
    }

    /// <summary>
    /// Raises an owned talent from the row's previous level, or creates one whose prerequisite stands at
    /// exactly that level (or that has none); null otherwise.
    /// </summary>
    public Talent? UnlockItem(PlayerConnection db, cfg_talent? cfg, int rid)
    {
        if (cfg == null) return null;
        var owned = GetByCID(cfg.id);
        if (owned != null)
        {
            if (owned.level != cfg.prelevel) return null;
            owned.level = cfg.level;
            db.Update(owned);
            return owned;
        }
        if (cfg.preId != 0)
        {
            var pre = GetByCID(cfg.preId);
            if (pre == null || pre.level != cfg.prelevel) return null;
        }
        return AddItem(db, cfg.id, cfg.level, rid);
    }
}
