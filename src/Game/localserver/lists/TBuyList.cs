using Engine;
using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>The role's purchase counts, one row per store product.</summary>
public sealed class TBuyList : TableList<Buy>, IReplySource
{
    public TBuyList() { }
    public TBuyList(ServerContext context) : base(context) { }

    /// <summary>Gives every configured product its row; existing rows keep their counts.</summary>
    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db == null) return;
        List<cfg_pay>? configs = null;
        try { configs = ServerConfig.All<cfg_pay>(); }
        catch (ConfigUnavailableException e) { Debug.LogError("purchase rows not checked:" + e.Message); }
        Load(db, rid);
        if (configs != null)
        {
            foreach (var c in configs)
                if (Get(x => x.cid == c.id) == null) Insert(db, new Buy { rid = rid, cid = c.id, times = 0 });
        }
        Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.BuyList;

    IMessage IReplySource.CreateReply()
    {
        var m = new BuyList();
        foreach (var r in m_List) m.Items.Add(r.CreatePB());
        return m;
    }

    /// <summary>Counts one purchase of the product and sends its row; null when the product has no row.</summary>
    public Buy? Buy(PlayerConnection db, int cid)
    {
        var row = Get(x => x.cid == cid);
        if (row == null) return null;
        row.BuyOnce(db);
        row.DispatchMessage(m_Context.Outbox, 0);
        return row;
    }

    /// <summary>A product's row, created when the product is configured but has none yet (added since the login).</summary>
    public Buy? GetOrCreate(PlayerConnection db, int rid, int cid)
    {
        var row = Get(x => x.cid == cid);
        if (row != null) return row;
        if (ServerConfig.Get<cfg_pay>(cid) == null) return null;
        long id = Insert(db, new Buy { rid = rid, cid = cid, times = 0 });
        return id > 0 ? LoadOne(db, id) : null;
    }
}

/// <summary>Boxes: nothing creates or holds them.</summary>
public sealed class TBoxList : TableList<Box>
{
    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime) { }
    public override void Load(PlayerConnection? db, int rid) { }
    public override void DispatchMessage(int msgid) { }
}
