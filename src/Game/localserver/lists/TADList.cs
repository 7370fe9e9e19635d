using Engine;
using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>The role's advertisement slots for today.</summary>
public sealed class TADList : TableList<AD>, IReplySource
{
    public TADList() { }
    public TADList(ServerContext context) : base(context) { }

    /// <summary>
    /// On the first login of a UTC day every slot is recreated with its configured views. When the
    /// configuration cannot be read the old slots stay.
    /// </summary>
    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db == null) return;
        if (!ServerTime.SameDay(lastLoginTime, loginTime))
        {
            List<cfg_ad>? configs = null;
            try { configs = ServerConfig.All<cfg_ad>(); }
            catch (ConfigUnavailableException e) { Debug.LogError("advertisement slots not renewed:" + e.Message); }
            if (configs != null)
            {
                Delete(db, ByRole(rid));
                foreach (var c in configs)
                    Insert(db, new AD { rid = rid, cid = c.id, count = Math.Max(0, c.times), time = 0 });
            }
        }
        Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.ADList;

    IMessage IReplySource.CreateReply()
    {
        var m = new ADList();
        foreach (var r in m_List) m.Items.Add(r.CreatePB());
        return m;
    }

    public AD? GetAD(int cid)
    {
        foreach (var r in m_List) if (r.cid == cid) return r;
        return null;
    }

    /// <summary>
    /// Spends one view of the slot: views left and the slot's delay over. Answers the slot's configuration
    /// (the caller pays its rewards), or null after an error reply. A configured slot without a row (added
    /// during the day) gets an empty one; an unknown slot gets none.
    /// </summary>
    public cfg_ad? Finish(PlayerConnection db, int cid, int rid)
    {
        var row = GetAD(cid);
        if (row == null)
        {
            if (ServerConfig.Get<cfg_ad>(cid) == null)
            {
                DispatchError(Error.Types.EType.OperationNotPermit);
                return null;
            }
            long id = Insert(db, new AD { rid = rid, cid = cid, count = 0, time = 0 });
            if (id <= 0)
            {
                DispatchError(Error.Types.EType.NoneId);
                return null;
            }
            row = LoadOne(db, id);
        }
        long now = m_Context.Now();
        if (row.count > 0 && now >= row.time)
        {
            var cfg = row.GetConfig();
            if (cfg != null)
            {
                row.count--;
                row.time = now + Math.Max(0, cfg.delay);
                DispatchMessage(row);
                db.Update(row);
                return cfg;
            }
        }
        DispatchError(Error.Types.EType.OperationNotPermit);
        return null;
    }
}
