using System.Text;
using System.Text.Json;
using Engine;
using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>Today's views of one advertisement slot.</summary>
[UniqueKey("rid", "cid")]
public class AD : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public int cid { get; set; }
    /// <summary>Seconds since 1970-01-01 UTC before which the next view is refused.</summary>
    public long time { get; set; }
    /// <summary>Views left today.</summary>
    public int count { get; set; }

    cfg_ad? m_Config;

    public cfg_ad? GetConfig()
    {
        if (m_Config != null && m_Config.id == cid) return m_Config;
        return m_Config = ServerConfig.Get<cfg_ad>(cid);
    }

    public ADItem CreatePB() => new() { Id = id, Rid = rid, Cid = cid, Time = ServerTime.Narrow(time), Count = count };

    PBDefine IReplySource.ReplyType => PBDefine.ADItem;
    IMessage IReplySource.CreateReply() => CreatePB();
}

/// <summary>Completed purchases of one store product.</summary>
[UniqueKey("rid", "cid")]
public class Buy : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public int cid { get; set; }
    public int times { get; set; }

    cfg_pay? m_config;

    public cfg_pay? GetConfig()
    {
        if (m_config != null && m_config.id == cid) return m_config;
        return m_config = ServerConfig.Get<cfg_pay>(cid);
    }

    public void BuyOnce(PlayerConnection db)
    {
        times = Balance.Increment(times, "purchases");
        db.Update(this);
    }

    public BuyItem CreatePB() => new() { Id = id, Rid = rid, Cid = cid, Times = times };

    PBDefine IReplySource.ReplyType => PBDefine.BuyItem;
    IMessage IReplySource.CreateReply() => CreatePB();

    public void DispatchMessage(ReplyOutbox outbox, int msgid) => outbox.Post(this, msgid);
}

/// <summary>The role's shop purchase count.</summary>
[UniqueKey("rid")]
public class Shop : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public int buyTimes { get; set; }

    /// <summary>The role's row, created when missing; null without a connection.</summary>
    public static Shop? Initialize(PlayerConnection? db, int rid)
    {
        if (db == null) return null;
        var row = db.First<Shop>(RowFilter.Eq(nameof(Shop.rid), rid));
        if (row != null) return row;
        db.Insert(new Shop { rid = rid });
        return db.First<Shop>(RowFilter.Eq(nameof(Shop.rid), rid));
    }

    public void BuyOnce(PlayerConnection db)
    {
        buyTimes = Balance.Increment(buyTimes, "shop purchases");
        db.Update(this);
    }

    /// <summary>The offer's configuration row, read each time.</summary>
    public static cfg_shop? GetConfig(int id) => ServerConfig.Get<cfg_shop>(id);

    public ShopRecord CreatePB() => new() { Id = id, Rid = rid, BuyTimes = buyTimes };

    PBDefine IReplySource.ReplyType => PBDefine.ShopRecord;
    IMessage IReplySource.CreateReply() => CreatePB();

    public void DispatchMessage(ReplyOutbox outbox, int msgid) => outbox.Post(this, msgid);
}

/// <summary>The monthly sign-in calendar of a role: login days this month and the days signed.</summary>
[UniqueKey("rid")]
public class Signin : PlayerRow, IReplySource
{
    public int rid { get; set; }
    /// <summary>Days of this month that may be signed: the UTC days of the month the player logged in on.</summary>
    public int times { get; set; }
    /// <summary>The signed days as the UTF-8 text of a JSON array, in signing order ("[3,1]"); empty for none.</summary>
    public byte[] record { get; set; } = Array.Empty<byte>();

    List<int>? m_DayList;

    protected override void OnSnapshot()
    {
        if (m_DayList != null) m_DayList = new List<int>(m_DayList);
    }

    public static Signin? Initialize(PlayerConnection? db, int rid)
    {
        if (db == null) return null;
        var row = db.First<Signin>(RowFilter.Eq(nameof(Signin.rid), rid));
        if (row != null) return row;
        db.Insert(new Signin { rid = rid });
        return db.First<Signin>(RowFilter.Eq(nameof(Signin.rid), rid));
    }

    /// <summary>Counts this login: a new day of the month adds one, a new month starts over at 1 with nothing signed.</summary>
    public void Load(PlayerConnection db, long lastLoginTime, long loginTime)
    {
        bool sameMonth = ServerTime.SameMonth(lastLoginTime, loginTime);
        if (sameMonth && ServerTime.SameDay(lastLoginTime, loginTime))
        {
            LoadDayList();
            return;
        }
        if (sameMonth)
        {
            times = Balance.Increment(times, "sign-in days");
        }
        else
        {
            times = 1;
            record = Array.Empty<byte>();
            m_DayList = null;
        }
        db.Update(this);
        LoadDayList();
    }

    /// <summary>
    /// Decodes the signed days once. A value that is not a JSON array of integers is reported and read as no
    /// signed days; its bytes stay in the row until the next day is signed.
    /// </summary>
    public void LoadDayList()
    {
        if (m_DayList != null) return;
        m_DayList = new List<int>();
        if (record == null || record.Length == 0) return;
        try
        {
            using var doc = JsonDocument.Parse(record);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("not an array");
            foreach (var e in doc.RootElement.EnumerateArray()) m_DayList.Add(e.GetInt32());
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError("Signin record unreadable:" + e.Message);
            m_DayList.Clear();
        }
    }

    public IReadOnlyList<int> Days
    {
        get
        {
            LoadDayList();
            return m_DayList!;
        }
    }

    /// <summary>Signs one day of the month (1-based, up to <see cref="times"/>), once; false otherwise.</summary>
    public bool SignDay(PlayerConnection db, int day)
    {
        if (day <= 0 || day > times) return false;
        LoadDayList();
        if (m_DayList!.Contains(day)) return false;
        m_DayList.Add(day);
        Save(db);
        return true;
    }

    public void Save(PlayerConnection db)
    {
        LoadDayList();
        var sb = new StringBuilder("[");
        for (int i = 0; i < m_DayList!.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(m_DayList[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        record = Encoding.UTF8.GetBytes(sb.Append(']').ToString());
        db.Update(this);
    }

    public SigninRecord CreatePB()
    {
        var m = new SigninRecord { Times = times };
        m.Record.AddRange(Days);
        return m;
    }

    PBDefine IReplySource.ReplyType => PBDefine.SigninRecord;
    IMessage IReplySource.CreateReply() => CreatePB();

    public void DispatchMessage(ReplyOutbox outbox, int msgid) => outbox.Post(this, msgid);
}
