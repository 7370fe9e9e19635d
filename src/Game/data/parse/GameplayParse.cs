using System.Globalization;
using Engine;
using Mirvel;
using StaticData;

namespace Mirvel.Configs;

/// <summary>One entry of an item list: an item (or weapon) id and a count.</summary>
public class ParseItem
{
    public int id;
    public int Count;
    cfg_Item_original? m_Config;
    cfg_equip? m_Equip;

    public ParseItem() { }
    public ParseItem(int id, int count) { this.id = id; Count = count; }

    /// <summary>The entry's item row, fetched once and kept while it matches the id.</summary>
    public cfg_Item_original? GetConfig()
    {
        if (m_Config != null && m_Config.id == id) return m_Config;
        return m_Config = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(id);
    }

    public cfg_equip? GetConfigEquip()
    {
        if (m_Equip != null && m_Equip.id == id) return m_Equip;
        return m_Equip = ManagerConfig.GetInstance().GetConfig<cfg_equip>(id);
    }

    public override string ToString() => id.ToString(CultureInfo.InvariantCulture) + "_" + Count.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One entry of a reward list: kind, id and count.</summary>
public class RewardItem
{
    public int type;
    public int id;
    public int count;
}

/// <summary>One entry of a prop list.</summary>
public class PropItem
{
    public int id;
    public int count;
    cfg_prop? m_Config;

    public cfg_prop? GetConfig()
    {
        if (m_Config != null && m_Config.id == id) return m_Config;
        return m_Config = ManagerConfig.GetInstance().GetConfig<cfg_prop>(id);
    }
}

/// <summary>
/// Parsers of list cells for gameplay: "|" between entries, "_" between fields. A bad entry is left out
/// after an error line "message:entry****whole text"; the other entries are kept in order.
/// </summary>
public static class ConfigParse
{
    /// <summary>
    /// The reward alternative drawn for each chapter mission of the running scene (mission id to index),
    /// set by the scene driver while a gameplay scene is loaded; null outside one.
    /// </summary>
    public static IReadOnlyDictionary<int, int>? RewardIndex { get; set; }

    internal static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static void LogEntry(Exception e, string entry, string text) => Debug.LogError(e.Message + ":" + entry + "****" + text);

    public static List<int> ParseIntList(string? text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            try { list.Add(ParseInt(piece)); }
            catch (Exception e) when (e is FormatException or OverflowException) { LogEntry(e, piece, text); }
        }
        return list;
    }

    /// <summary>Groups of integers; a field that does not parse reads as 0, without a line.</summary>
    public static List<int[]> ParseArrayIntList(string? text)
    {
        var list = new List<int[]>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            var fields = piece.Split('_');
            var arr = new int[fields.Length];
            for (int i = 0; i < fields.Length; i++)
                arr[i] = TryParseInt(fields[i], out var v) ? v : 0;
            list.Add(arr);
        }
        return list;
    }

    public static List<ParseItem> ParseItemList(string? text) => ParseItemList(text, out _);

    /// <summary>Item list; <paramref name="complete"/> is false when an entry was left out for a bad number.</summary>
    public static List<ParseItem> ParseItemList(string? text, out bool complete)
    {
        complete = true;
        var list = new List<ParseItem>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            var fields = piece.Split('_');
            try
            {
                int id = ParseInt(fields[0]);
                int count = fields.Length >= 2 ? ParseInt(fields[1]) : 1;
                list.Add(new ParseItem(id, count));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                LogEntry(e, piece, text);
                complete = false;
            }
        }
        return list;
    }

    /// <summary>
    /// A cost: the item list, or null when any entry is malformed, so that a broken cost is never read as
    /// a cheaper one (or as free). The error lines are those of <see cref="ParseItemList(string?)"/>.
    /// </summary>
    public static List<ParseItem>? ParseCost(string? text)
    {
        var list = ParseItemList(text, out bool complete);
        return complete ? list : null;
    }

    /// <summary>Entries of exactly three fields; other lengths are dropped silently.</summary>
    public static List<RewardItem> ParseRewardList(string? text)
    {
        var list = new List<RewardItem>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            var fields = piece.Split('_');
            if (fields.Length != 3) continue;
            try
            {
                var r = new RewardItem { type = ParseInt(fields[0]), id = ParseInt(fields[1]) };
                r.count = ParseInt(fields[2]);
                list.Add(r);
            }
            catch (Exception e) when (e is FormatException or OverflowException) { LogEntry(e, piece, text); }
        }
        return list;
    }

    /// <summary>Entries of exactly two fields; other lengths are dropped silently.</summary>
    public static List<PropItem> ParsePropList(string? text)
    {
        var list = new List<PropItem>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            if (piece.Length == 0) continue;
            var fields = piece.Split('_');
            if (fields.Length != 2) continue;
            try
            {
                int id = ParseInt(fields[0]);
                list.Add(new PropItem { id = id, count = ParseInt(fields[1]) });
            }
            catch (Exception e) when (e is FormatException or OverflowException) { LogEntry(e, piece, text); }
        }
        return list;
    }

    /// <summary>Number of "+" alternatives of a mission's rewards; 0 for an empty cell.</summary>
    public static int CountAlternatives(string? text) => string.IsNullOrEmpty(text) ? 0 : text.Split('+').Length;

    /// <summary>
    /// The rewards of the alternative drawn for mission <paramref name="id"/> in the running scene; empty
    /// when the cell is empty, no scene has drawn rewards, the mission has no entry or the index is out of range.
    /// </summary>
    public static List<ParseItem> ParseMissionItemList(int id, string? text)
    {
        if (string.IsNullOrEmpty(text)) return new List<ParseItem>();
        var alternatives = text.Split('+');
        var index = RewardIndex;
        if (index == null || !index.TryGetValue(id, out int i)) return new List<ParseItem>();
        if (i < 0 || i >= alternatives.Length) return new List<ParseItem>();
        return ParseItemList(alternatives[i]);
    }

    /// <summary>
    /// Draws the reward alternative of each listed chapter mission into <paramref name="index"/>: home chain
    /// missions (types 2 and 3) take 0, others <paramref name="random"/>(n) in [0, n). A mission without a
    /// row or without rewards gets no entry and the walk goes on; a mission listed twice keeps its first entry.
    /// </summary>
    public static void DrawRewardIndex(IDictionary<int, int> index, IEnumerable<int> missionIds, Func<int, int> random)
    {
        var config = ManagerConfig.GetInstance();
        foreach (int id in missionIds)
        {
            var row = config.GetConfig<cfg_chapter_mission>(id);
            if (row == null || index.ContainsKey(id)) continue;
            int n = CountAlternatives(row.rewards);
            if (n == 0) continue;
            if (row.type == 2 || row.type == 3)
            {
                index[id] = 0;
                continue;
            }
            int drawn = random(n);
            if (drawn < 0 || drawn >= n) drawn = 0;
            index[id] = drawn;
            var inv = CultureInfo.InvariantCulture;
            Debug.Log("mission -id" + id.ToString(inv) + "--------------mission:rewardLength:" + n.ToString(inv) + "----------mission.Index" + drawn.ToString(inv));
        }
    }
}
