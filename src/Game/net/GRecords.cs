using System.Linq.Expressions;
using Game.DataBase;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Pb;
using StaticData;

namespace Mirvel.Net;

/// <summary>A record that takes its fields from a reply message.</summary>
public interface BaseDataInterface
{
    /// <summary>Copies the message's fields; false when the record no longer exists and leaves its list.</summary>
    bool MergeFrom(IMessage msg);

    /// <summary>Whether the message describes this record.</summary>
    bool Equal(IMessage msg);
}

/// <summary>Base of the mirrored records: the row id and the configuration id the record refers to.</summary>
public class BaseData
{
    /// <summary>Row id of the record in the player database.</summary>
    public int Id { get; set; }

    /// <summary>Configuration row id; 0 where the message carries none.</summary>
    public int Cid { get; set; }

    public virtual bool Equal(BaseData data) => data != null && Id == data.Id;

    public virtual bool Equal(int id) => id == Id;

    public virtual bool EqualConfig(int cid) => cid == Cid;

    public virtual bool EqualOriginal(int oid) => false;
}

/// <summary>
/// Configuration lookups for the mirror: a table or database that cannot be read gives no row (the reader
/// has logged why), so a missing row never breaks a reply.
/// </summary>
internal static class MirrorConfig
{
    public static T? Row<T>(int id) where T : IDBase, new()
    {
        try { return ManagerConfig.GetInstance().GetConfig<T>(id); }
        catch (ConfigDatabaseException) { return null; }
    }

    public static T? First<T>(Expression<Func<T, bool>> condition) where T : IDBase, new()
    {
        try { return ManagerConfig.GetInstance().GetConfig(condition); }
        catch (ConfigDatabaseException) { return null; }
        catch (SqliteException) { return null; }
    }

    public static List<T> All<T>(Expression<Func<T, bool>> condition) where T : IDBase, new()
    {
        try { return ManagerConfig.GetInstance().GetConfigs(condition); }
        catch (ConfigDatabaseException) { return new List<T>(); }
        catch (SqliteException) { return new List<T>(); }
    }

    /// <summary>The cached row when it still has this id, else the row read anew.</summary>
    public static T? Cached<T>(ref T? cache, int id) where T : IDBase, new()
    {
        if (cache != null && cache.id == id) return cache;
        cache = Row<T>(id);
        return cache;
    }
}

/// <summary>The player's role.</summary>
public class GRole : BaseData, BaseDataInterface
{
    public const string PlaceholderNickname = "测试名字";

    public int Pid;
    public string Nickname = PlaceholderNickname;
    public int Level;
    public int TechPoint;
    public int Diamond;
    public int LoginTime;
    public int CreateTime;
    public int Exp;
    cfg_role? m_Config;

    public bool MergeFrom(IMessage msg)
    {
        var m = (Role)msg;
        Id = m.Id;
        Cid = m.Cid;
        Pid = m.Pid;
        Nickname = m.Nickname;
        Level = m.Level;
        TechPoint = m.TechPoint;
        Diamond = m.Diamond;
        LoginTime = m.LoginTime;
        CreateTime = m.CreateTime;
        Exp = m.Exp;
        return true;
    }

    public bool Equal(IMessage msg) => msg is Role m && m.Id == Id;

    public cfg_role? GetConfig() => MirrorConfig.Cached(ref m_Config, Cid);
}

/// <summary>The saved game: the four serialized saves of the role.</summary>
public class GRecord : BaseData, BaseDataInterface
{
    public int Rid;
    public ByteString Home = ByteString.Empty;
    public ByteString Player = ByteString.Empty;
    public ByteString Missions = ByteString.Empty;
    public ByteString Used = ByteString.Empty;

    public bool MergeFrom(IMessage msg)
    {
        var m = (Pb.GameRecord)msg;
        Id = m.Id;
        Rid = m.Rid;
        Home = m.Home;
        Player = m.Player;
        Missions = m.Missions;
        Used = m.Used;
        return true;
    }

    public bool Equal(IMessage msg) => msg is Pb.GameRecord m && m.Id == Id;
}

/// <summary>A prop the player holds; gone when its count drops to 0.</summary>
public class GProp : BaseData, BaseDataInterface
{
    public int Rid;
    public int Count;
    cfg_prop? m_Config;

    public bool MergeFrom(IMessage msg)
    {
        var m = (Prop)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        Count = m.Count;
        return Count > 0;
    }

    public bool Equal(IMessage msg) => msg is Prop m && m.Id == Id;

    public cfg_prop? GetConfig() => MirrorConfig.Cached(ref m_Config, Cid);
}

/// <summary>The entries of one map type; it names no configuration row, so its config id is 0.</summary>
public class GChapter : BaseData, BaseDataInterface
{
    public int Rid;
    public int Type;
    public int Count;
    public int TotalCount;
    public int ExtCount;
    public int EnterTime;

    public bool MergeFrom(IMessage msg)
    {
        var m = (Chapter)msg;
        Id = m.Id;
        Rid = m.Rid;
        Type = m.Type;
        Count = m.Count;
        TotalCount = m.TotalCount;
        EnterTime = m.EnterTime;
        ExtCount = m.ExtCount;
        Cid = 0;
        return true;
    }

    public bool Equal(IMessage msg) => msg is Chapter m && m.Id == Id;
}

/// <summary>A box of the player.</summary>
public class GBox : BaseData, BaseDataInterface
{
    public int Rid;
    public int UnlockTime;

    public bool MergeFrom(IMessage msg)
    {
        var m = (Box)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        UnlockTime = m.UnlockTime;
        return true;
    }

    public bool Equal(IMessage msg) => msg is Box m && m.Id == Id;
}

/// <summary>An advertisement slot's allowance: views left today and when the next may start.</summary>
public class GAD : BaseData, BaseDataInterface
{
    public int Rid;
    /// <summary>Unix seconds from which the slot may be watched again.</summary>
    public int Time;
    /// <summary>Views left today.</summary>
    public int Count;
    cfg_ad? m_Config;

    public bool MergeFrom(IMessage msg)
    {
        var m = (ADItem)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        Count = m.Count;
        Time = m.Time;
        return true;
    }

    public bool Equal(IMessage msg) => msg is ADItem m && m.Id == Id;

    public cfg_ad? GetConfig() => MirrorConfig.Cached(ref m_Config, Cid);
}

/// <summary>How often a pay product has been bought.</summary>
public class GBuy : BaseData, BaseDataInterface
{
    /// <summary>
    /// The purchase manager's product rows, none until the purchase service has been set up; the game's
    /// start-up points it at the purchase manager.
    /// </summary>
    public static Func<IEnumerable<cfg_pay>?>? PayList { get; set; }

    public int Rid;
    public int Times;
    cfg_pay? m_Config;

    public bool MergeFrom(IMessage msg)
    {
        var m = (BuyItem)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        Times = m.Times;
        return true;
    }

    public bool Equal(IMessage msg) => msg is BuyItem m && m.Id == Id;

    /// <summary>The product's row from the purchase manager's list, cached.</summary>
    public cfg_pay? GetConfig()
    {
        if (m_Config != null && m_Config.id == Cid) return m_Config;
        m_Config = null;
        var list = PayList?.Invoke();
        if (list == null) return null;
        foreach (var row in list)
        {
            if (row == null || row.id != Cid) continue;
            m_Config = row;
            break;
        }
        return m_Config;
    }

    public bool IsFirstBuy() => Times == 0;

    internal static void ResetHooks() => PayList = null;
}

/// <summary>A shop record; no reply fills the mirror's copy.</summary>
public class GShopRecord : BaseData, BaseDataInterface
{
    public int Rid;
    public int BuyTimes;

    public bool MergeFrom(IMessage msg)
    {
        var m = (ShopRecord)msg;
        Rid = m.Rid;
        BuyTimes = m.BuyTimes;
        return true;
    }

    public bool Equal(IMessage msg) => true;
}

/// <summary>This month's sign-in: the days that may be signed so far and the days signed.</summary>
public class GSigninRecord : BaseData, BaseDataInterface
{
    public int Times;
    public readonly List<int> Record = new();

    public bool MergeFrom(IMessage msg)
    {
        var m = (SigninRecord)msg;
        Times = m.Times;
        Record.Clear();
        Record.AddRange(m.Record);
        return true;
    }

    public bool Equal(IMessage msg) => true;

    public bool isSignin(int day) => Record.Contains(day);

    /// <summary>Whether a day from 1 to <see cref="Times"/> has not been signed yet.</summary>
    public bool IsNeedReceive()
    {
        for (int day = 1; day <= Times; day++)
            if (!Record.Contains(day)) return true;
        return false;
    }
}
