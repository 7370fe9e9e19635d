using System.Globalization;
using Engine;

namespace Game.DataBase;

/// <summary>An amount of an item read from up to five fields.</summary>
public class ItemInfo
{
    public int id;
    public int count1;
    public int count2;
    public int probability = 1000;
    public int usageCount;

    public int count => count1;
}

/// <summary>Kind of a reward.</summary>
public enum RewardType
{
    CfgItem = 0,
    Diamond = 1,
    Science = 2,
    Prop = 3,
}

public class RewardInfo
{
    public RewardType type;
    public int id;
    public int count;

    public RewardInfo() { }
    public RewardInfo(RewardType type, int id, int count) { this.type = type; this.id = id; this.count = count; }
}

/// <summary>Kind of a trader good.</summary>
public enum ItemType
{
    Prop = 1,
    Weapon = 2,
}

public class FightShopItemInfo
{
    public ItemType type;
    public int id;
    public int count;
}

public class EnemyInfo
{
    public int id;
    public int count;
    public int rewardid;
}

public class EnemyTime
{
    public float time;
    public List<EnemyInfo>? list;
}

public static class DBConstants
{
    public static int MaxProbability = 999;
}

/// <summary>
/// Parsers of list cells into records for display and for the local server. Every piece between two "|"
/// becomes a record (an empty piece a record of defaults).
/// </summary>
public static class ConfigParse
{
    static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static bool Bad(Exception e) => e is FormatException or OverflowException;

    public static ItemInfo ParseItemInfo(string? text) => ParseItemInfo(text, out _);

    /// <summary>The record; <paramref name="complete"/> is false when a field failed (its message is logged).</summary>
    public static ItemInfo ParseItemInfo(string? text, out bool complete)
    {
        complete = true;
        var info = new ItemInfo();
        if (string.IsNullOrEmpty(text)) return info;
        var f = text.Split('_');
        try
        {
            info.id = Int(f[0]);
            if (f.Length > 1) info.count1 = Int(f[1]);
            if (f.Length > 2) info.count2 = Int(f[2]);
            if (f.Length > 3) info.probability = Int(f[3]);
            if (f.Length > 4) info.usageCount = Int(f[4]);
        }
        catch (Exception e) when (Bad(e))
        {
            Debug.LogError(e.Message);
            complete = false;
        }
        return info;
    }

    public static RewardInfo ParseRewardInfo(string? text) => ParseRewardInfo(text, out _);

    public static RewardInfo ParseRewardInfo(string? text, out bool complete)
    {
        complete = true;
        var info = new RewardInfo();
        if (string.IsNullOrEmpty(text)) return info;
        var f = text.Split('_');
        try
        {
            info.type = (RewardType)Int(f[0]);
            if (f.Length > 1) info.id = Int(f[1]);
            if (f.Length > 2) info.count = Int(f[2]);
        }
        catch (Exception e) when (Bad(e))
        {
            Debug.LogError(e.Message);
            complete = false;
        }
        return info;
    }

    public static FightShopItemInfo ParseFightShopItem(string? text)
    {
        var info = new FightShopItemInfo();
        if (string.IsNullOrEmpty(text)) return info;
        var f = text.Split('_');
        try
        {
            info.type = (ItemType)Int(f[0]);
            if (f.Length > 1) info.id = Int(f[1]);
            if (f.Length > 2) info.count = Int(f[2]);
        }
        catch (Exception e) when (Bad(e))
        {
            Debug.LogError(e.Message);
        }
        return info;
    }

    /// <summary>Id and probability; a bad number raises.</summary>
    public static ItemInfo ParseBoxItem(string? text)
    {
        var info = new ItemInfo();
        if (string.IsNullOrEmpty(text)) return info;
        var f = text.Split('_');
        info.id = Int(f[0]);
        if (f.Length > 1) info.probability = Int(f[1]);
        return info;
    }

    /// <summary>Id, count and reward id; a bad number raises.</summary>
    public static EnemyInfo ParseEnemyInfo(string? text)
    {
        var info = new EnemyInfo();
        if (string.IsNullOrEmpty(text)) return info;
        var f = text.Split('_');
        info.id = Int(f[0]);
        if (f.Length > 1) info.count = Int(f[1]);
        if (f.Length > 2) info.rewardid = Int(f[2]);
        return info;
    }

    /// <summary>"time:enemies" with a decimal time; a bad number raises.</summary>
    public static EnemyTime ParseEnemyTime(string? text)
    {
        var info = new EnemyTime();
        if (string.IsNullOrEmpty(text)) return info;
        var f = text.Split(':');
        info.time = float.Parse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        if (f.Length > 1) info.list = ParseListEnemyInfo(f[1]);
        return info;
    }

    static List<T> Each<T>(string? text, char separator, Func<string, T> parse)
    {
        var list = new List<T>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(separator)) list.Add(parse(piece));
        return list;
    }

    public static List<ItemInfo> ParseListItemInfo(string? text) => Each(text, '|', ParseItemInfo);

    /// <summary>
    /// A cost list, or null when any piece holds a bad number, so that a broken cost is never paid as a
    /// partial (cheaper) one.
    /// </summary>
    public static List<ItemInfo>? ParseCostInfo(string? text)
    {
        var list = new List<ItemInfo>();
        if (string.IsNullOrEmpty(text)) return list;
        bool ok = true;
        foreach (var piece in text.Split('|'))
        {
            list.Add(ParseItemInfo(piece, out bool complete));
            ok &= complete;
        }
        return ok ? list : null;
    }

    public static List<RewardInfo> ParseListRewardInfo(string? text) => Each(text, '|', ParseRewardInfo);
    public static List<FightShopItemInfo> ParseListFightShopItemInfo(string? text) => Each(text, '|', ParseFightShopItem);
    public static List<ItemInfo> ParseListBoxItem(string? text) => Each(text, '|', ParseBoxItem);
    public static List<EnemyInfo> ParseListEnemyInfo(string? text) => Each(text, '|', ParseEnemyInfo);
    public static List<EnemyTime> ParseListEnemyTime(string? text) => Each(text, '#', ParseEnemyTime);

    /// <summary>Integers joined by "|"; a bad piece is left out after a normal-level line "message[piece]".</summary>
    public static List<int> ParseListInteger(string? text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            try { list.Add(Int(piece)); }
            catch (Exception e) when (Bad(e)) { Debug.Log(e.Message + "[" + piece + "]"); }
        }
        return list;
    }

    /// <summary>Integers joined by "|" as a set; a bad piece or a repeated integer raises.</summary>
    public static Dictionary<int, bool> ParseDictionaryInteger(string? text)
    {
        var map = new Dictionary<int, bool>();
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var piece in text.Split('|')) map.Add(Int(piece), true);
        return map;
    }
}
