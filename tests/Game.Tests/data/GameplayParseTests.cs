/*
 * Pins what ConfigParse makes of the packed text in config cells, and when ParseItem goes back to
 * the database for its row. In these texts '|' parts the entries, '_' the fields of an entry and
 * '+' the alternative rewards of a mission. The parsers treat bad input differently, so most tests
 * open a LogCapture before the call and compare both the result and the logged lines. The mission
 * tests also pass data through the static ConfigParse.RewardIndex, a map from mission id to the
 * alternative drawn.
 */
using Engine;
using Mirvel.Configs;
using StaticData;

namespace Game.Tests.Data;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with one another, which
/// matters because they work on static state such as RewardIndex, ConfigDefine.LNG and
/// ManagerConfig.DatabasePath.
/// </summary>
[Collection(ConfigCollection.Name)]
public sealed class GameplayParseTests : ConfigTestBase
{
    /// <summary>
    /// Spaces and a plus sign are accepted, while 2147483648 is one above int.MaxValue and counts
    /// as bad. An empty piece inside a text is an error, but an empty or null text as a whole is
    /// just an empty list.
    /// </summary>
    [Theory]
    [InlineData("1|2|-3", new[] { 1, 2, -3 }, new string[0])]
    [InlineData(" 4 |+5", new[] { 4, 5 }, new string[0])]
    [InlineData("1||2", new[] { 1, 2 }, new[] { "" })]
    [InlineData("3|", new[] { 3 }, new[] { "" })]
    [InlineData("7|x|2147483648", new[] { 7 }, new[] { "x", "2147483648" })]
    [InlineData("", new int[0], new string[0])]
    [InlineData(null, new int[0], new string[0])]
    public void ParseIntList_leaves_out_bad_pieces_with_an_error_line_each(string? text, int[] expected, string[] bad)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, ConfigParse.ParseIntList(text));
        // One line per bad piece, in text order: the parse message, the piece, then the whole
        // text. For "3|" the piece is empty, so ":" is followed directly by "****3|".
        Assert.Equal(bad.Select(b => ParseMessage(b) + ":" + b + "****" + text), log.Errors);
    }

    [Fact]
    public void ParseItemList_skips_empty_pieces_silently_and_bad_entries_with_a_line()
    {
        using var log = new LogCapture();
        const string text = "1001_5|1002||1003_x";
        var list = ConfigParse.ParseItemList(text);
        // A missing count means 1, so "1002" becomes (1002, 1).
        Assert.Equal(new[] { (1001, 5), (1002, 1) }, list.Select(i => (i.id, i.Count)));
        Assert.Equal(new[] { ParseMessage("x") + ":1003_x****1001_5|1002||1003_x" }, log.Errors);

        // Fields after the second are ignored without a line, unlike in ParsePropList, which drops
        // such an entry.
        Assert.Equal(new[] { (7, 2) }, ConfigParse.ParseItemList("7_2_9").Select(i => (i.id, i.Count)));
        Assert.Empty(ConfigParse.ParseItemList(null));
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("1001_5|1002", true)]
    [InlineData("", true)]
    [InlineData("1001_5|1003_x", false)]
    [InlineData("abc", false)]
    public void ParseCost_refuses_a_cost_with_a_broken_entry(string text, bool readable)
    {
        using var log = new LogCapture();
        var cost = ConfigParse.ParseCost(text);
        // An empty text is a readable cost with no entries; null is kept for a broken one, so a
        // caller can tell "free" from "unreadable".
        Assert.Equal(readable, cost != null);
        Assert.Equal(readable ? 0 : 1, log.Errors.Count());
        var plain = ConfigParse.ParseItemList(text, out bool complete);
        Assert.Equal(readable, complete);
        if (cost != null) Assert.Equal(plain.Select(p => (p.id, p.Count)), cost.Select(p => (p.id, p.Count)));
    }

    [Fact]
    public void ParseArrayIntList_reads_bad_fields_as_zero_without_a_line()
    {
        using var log = new LogCapture();
        // The bad field keeps its place as 0, so later fields do not shift, and the empty piece
        // after '|' adds no inner array.
        var list = ConfigParse.ParseArrayIntList("1_a_3|");
        Assert.Equal(new[] { 1, 0, 3 }, Assert.Single(list));
        Assert.Equal(new[] { new[] { 5 }, new[] { 6, 7 } }, ConfigParse.ParseArrayIntList("5||6_7"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ParseRewardList_and_ParsePropList_drop_wrong_lengths_silently()
    {
        using var log = new LogCapture();
        // The middle entry has four fields instead of three, so it is dropped before any line is
        // logged.
        var rewards = ConfigParse.ParseRewardList("1_100_5|0_2001_3_4|3_5_1");
        Assert.Equal(new[] { (1, 100, 5), (3, 5, 1) }, rewards.Select(r => (r.type, r.id, r.count)));
        Assert.Empty(log.Entries);

        const string text = "1_y_1|2_3";
        Assert.Empty(ConfigParse.ParseRewardList(text));
        Assert.Equal(new[] { ParseMessage("y") + ":1_y_1****" + text }, log.Errors);

        log.Clear();
        var props = ConfigParse.ParsePropList("10_2|11|12_1_1|13_z");
        Assert.Equal(new[] { (10, 2) }, props.Select(p => (p.id, p.count)));
        Assert.Equal(new[] { ParseMessage("z") + ":13_z****10_2|11|12_1_1|13_z" }, log.Errors);
    }

    [Theory]
    [InlineData(0, new[] { 1, 1 })]
    [InlineData(1, new[] { 2, 2 })]
    [InlineData(2, new int[0])]
    [InlineData(-1, new int[0])]
    public void ParseMissionItemList_takes_the_alternative_drawn_for_the_mission(int drawn, int[] expected)
    {
        // The drawn number is a zero-based index into the '+' alternatives: 1 picks "2_2", while 2
        // and -1 fall outside the two and give an empty list.
        ConfigParse.RewardIndex = new Dictionary<int, int> { [700101] = drawn };
        var list = ConfigParse.ParseMissionItemList(700101, "1_1+2_2");
        Assert.Equal(expected, list.SelectMany(i => new[] { i.id, i.Count }));
    }

    [Fact]
    public void ParseMissionItemList_is_empty_without_a_scene_or_an_entry()
    {
        // Needs RewardIndex to hold nothing for 700101 at the start, although the test above
        // assigns it.
        Assert.Empty(ConfigParse.ParseMissionItemList(700101, "1_1+2_2"));
        ConfigParse.RewardIndex = new Dictionary<int, int> { [5] = 0 };
        Assert.Empty(ConfigParse.ParseMissionItemList(700101, "1_1+2_2"));
        Assert.Empty(ConfigParse.ParseMissionItemList(5, ""));
    }

    [Fact]
    public void DrawRewardIndex_goes_on_past_a_mission_without_rewards()
    {
        using var db = new TempConfigDb(
            "CREATE TABLE cfg_chapter_mission (id INTEGER PRIMARY KEY, type INTEGER, rewards TEXT)",
            "INSERT INTO cfg_chapter_mission VALUES (1, 2, '1_1+2_2'), (2, 0, NULL), (3, 0, '1_1+2_2+3_3'), (4, 1, '5_5'), (5, 3, '')");
        db.Open();
        var index = new Dictionary<int, int> { [4] = 0 };
        using var log = new LogCapture();

        // The draw takes the last of n alternatives, so mission 3 gets 2. Mission 1, whose type is
        // 2, gets 0 despite having two. Missions 2, 5 and 99 have no rewards or no row and get no
        // entry, yet the loop still reaches those after them.
        ConfigParse.DrawRewardIndex(index, new[] { 1, 2, 3, 4, 99, 5 }, n => n - 1);

        Assert.Equal(new Dictionary<int, int> { [1] = 0, [3] = 2, [4] = 0 }, index);
        Assert.Equal(new[] { "mission -id3--------------mission:rewardLength:3----------mission.Index2" }, log.Messages);
    }

    [Fact]
    public void ParseItem_fetches_its_row_once_and_again_after_a_miss()
    {
        using var db = new TempConfigDb(
            "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, name TEXT)",
            "INSERT INTO cfg_Item_original VALUES (1, 'wood')",
            "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, level INTEGER)",
            "INSERT INTO cfg_equip VALUES (1, 3)");
        db.Open();
        var item = new ParseItem(1, 2);
        var row = item.GetConfig();
        Assert.Equal("wood", row!.name);
        Assert.Same(row, item.GetConfig());
        Assert.Equal(3, item.GetConfigEquip()!.level);

        var missing = new ParseItem(2, 1);
        Assert.Null(missing.GetConfig());
        // The row is added after the miss, so finding it shows that a null result is not
        // remembered.
        db.Execute("INSERT INTO cfg_Item_original VALUES (2, 'stone')");
        Assert.Equal("stone", missing.GetConfig()!.name);
    }
}
