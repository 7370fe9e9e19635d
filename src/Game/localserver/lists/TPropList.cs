using Game.DataBase;
using Google.Protobuf;
using Pb;

namespace Game.Table;

/// <summary>The props the role owns.</summary>
public sealed class TPropList : TableList<Prop>, IReplySource
{
    public TPropList() { }
    public TPropList(ServerContext context) : base(context) { }

    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db != null) Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.Props;

    IMessage IReplySource.CreateReply()
    {
        var m = new Props();
        foreach (var p in m_List) m.Items.Add(p.CreatePB());
        return m;
    }

    public Prop? GetProp(int cid)
    {
        foreach (var p in m_List) if (p.cid == cid) return p;
        return null;
    }

    /// <summary>
    /// True when the role owns every prop of the list in the amount needed, entries of the same prop counted
    /// together; an entry of a prop never owned fails even at count 0. True for an empty list.
    /// </summary>
    public bool HasItems(List<ItemInfo> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            int id = items[i].id;
            bool seen = false;
            for (int j = 0; j < i; j++) if (items[j].id == id) { seen = true; break; }
            if (seen) continue;
            long need = 0;
            for (int j = i; j < items.Count; j++) if (items[j].id == id) need += items[j].count;
            var prop = GetProp(id);
            if (prop == null || prop.count < need) return false;
        }
        return true;
    }

    /// <summary>Adds to a prop's count, creating its row on first use, and sends the prop.</summary>
    public void Add(PlayerConnection db, int rid, int cid, int count)
    {
        var prop = GetProp(cid);
        if (prop == null)
        {
            long id = Insert(db, new Prop { rid = rid, cid = cid, count = 0 });
            if (id < 1) throw new RequestRefusedException(Error.Types.EType.Dberror, "prop " + cid + " cannot be stored");
            prop = LoadOne(db, id);
        }
        prop.count = Balance.Add(prop.count, count, Error.Types.EType.ConfigError, "prop count");
        db.Update(prop);
        DispatchMessage(prop);
    }

    /// <summary>Adds every prop reward of the list, in order.</summary>
    public void AddRewards(PlayerConnection db, int rid, List<RewardInfo> rewards)
    {
        foreach (var r in rewards)
            if (r.type == RewardType.Prop) Add(db, rid, r.id, r.count);
    }
}
