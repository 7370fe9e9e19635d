/*
 * Pins the ConfigParse methods that fill record types such as ItemInfo and reward, shop, box and
 * enemy records. What a bad number does depends on the method: some log it and keep the fields
 * read so far, the cost parser refuses the whole text, and the box, enemy and dictionary parsers
 * raise an exception. The tests therefore compare the records together with the log or the
 * exception type.
 */
using Engine;
using Game.DataBase;

namespace Game.Tests.Data;

[Collection(ConfigCollection.Name)]
public sealed class RecordParseTests : ConfigTestBase
{
    /// <summary>
    /// Flattens a record into a tuple so that whole records compare by value.
    /// </summary>
    static (int, int, int, int, int) Fields(ItemInfo i) => (i.id, i.count1, i.count2, i.probability, i.usageCount);

    [Fact]
    public void ParseListItemInfo_keeps_a_record_for_every_piece()
    {
        using var log = new LogCapture();
        var list = ConfigParse.ParseListItemInfo("101_3|");
        // The empty piece after '|' still gives a record, filled with the defaults: probability
        // 1000 and zero elsewhere. ParseItemList skips such a piece.
        Assert.Equal(new[] { (101, 3, 0, 1000, 0), (0, 0, 0, 1000, 0) }, list.Select(Fields));
        Assert.Empty(ConfigParse.ParseListItemInfo(null));
        Assert.Empty(ConfigParse.ParseListItemInfo(""));
        Assert.Empty(log.Entries);
        Assert.Equal(3, list[0].count);
    }

    /// <summary>
    /// Reading stops at the first bad field: in "101_x_5" the 5 is never reached and count2 stays
    /// 0. A sixth field is ignored, and null gives the defaults without a line.
    /// </summary>
    [Theory]
    [InlineData("101_2_0_500_3_9", 101, 2, 0, 500, 3, null)]
    [InlineData("101_x_5", 101, 0, 0, 1000, 0, "x")]
    [InlineData("q", 0, 0, 0, 1000, 0, "q")]
    [InlineData("7", 7, 0, 0, 1000, 0, null)]
    [InlineData(null, 0, 0, 0, 1000, 0, null)]
    public void ParseItemInfo_returns_the_fields_read_before_a_failure(string? text, int id, int c1, int c2, int p, int u, string? bad)
    {
        using var log = new LogCapture();
        Assert.Equal((id, c1, c2, p, u), Fields(ConfigParse.ParseItemInfo(text)));
        Assert.Equal(bad == null ? Array.Empty<string>() : new[] { ParseMessage(bad) }, log.Errors);
    }

    [Fact]
    public void ParseCostInfo_refuses_a_cost_with_a_bad_number()
    {
        using var log = new LogCapture();
        Assert.Equal(new[] { (101, 3), (102, 1) }, ConfigParse.ParseCostInfo("101_3|102_1")!.Select(i => (i.id, i.count)));
        Assert.Empty(ConfigParse.ParseCostInfo(null)!);
        // One bad count makes the whole result null although "101_3" is fine; a null text gives an
        // empty list instead.
        Assert.Null(ConfigParse.ParseCostInfo("101_3|102_x"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Rewards_and_trader_goods_read_their_three_fields()
    {
        using var log = new LogCapture();
        Assert.Empty(ConfigParse.ParseListRewardInfo(null));
        var one = ConfigParse.ParseRewardInfo("1");
        Assert.Equal((RewardType.Diamond, 0, 0), (one.type, one.id, one.count));
        var list = ConfigParse.ParseListRewardInfo("0_2001_5|3_40001_1|2_0_50");
        Assert.Equal(new[] { (RewardType.CfgItem, 2001, 5), (RewardType.Prop, 40001, 1), (RewardType.Science, 0, 50) },
            list.Select(r => (r.type, r.id, r.count)));
        var bad = ConfigParse.ParseRewardInfo("3_k_1");
        // The type was read before "k" failed, so it stays Prop, while the 1 after it is not read.
        Assert.Equal((RewardType.Prop, 0, 0), (bad.type, bad.id, bad.count));

        var goods = ConfigParse.ParseListFightShopItemInfo("1_3001_2|2_100101_1");
        // The leading number follows ItemType, not RewardType: 1 is Prop here but Diamond in a
        // reward.
        Assert.Equal(new[] { (ItemType.Prop, 3001, 2), (ItemType.Weapon, 100101, 1) }, goods.Select(g => (g.type, g.id, g.count)));
        Assert.Equal(new[] { ParseMessage("k") }, log.Errors);
    }

    [Fact]
    public void Box_and_enemy_parsers_raise_their_errors()
    {
        var box = ConfigParse.ParseListBoxItem("5_300|6");
        // Without a second field the probability is 1000.
        Assert.Equal(new[] { (5, 300), (6, 1000) }, box.Select(b => (b.id, b.probability)));
        Assert.Throws<FormatException>(() => ConfigParse.ParseListBoxItem("5_x"));
        Assert.Throws<FormatException>(() => ConfigParse.ParseEnemyInfo("1__2"));
        Assert.Throws<FormatException>(() => ConfigParse.ParseEnemyTime("soon:1_1_1"));

        // '#' parts the waves, ':' ends the time, '|' parts the enemies and '_' their fields, so
        // the first wave is at 1.5 with two enemies.
        var times = ConfigParse.ParseListEnemyTime("1.5:2_3_0|4_1_7#3:5_2_0");
        Assert.Equal(2, times.Count);
        Assert.Equal(1.5f, times[0].time);
        Assert.Equal(new[] { (2, 3, 0), (4, 1, 7) }, times[0].list!.Select(e => (e.id, e.count, e.rewardid)));
        Assert.Equal(3f, times[1].time);
        // An empty text gives a record whose list is null, not empty, so readers have to check it.
        Assert.Null(ConfigParse.ParseEnemyTime("").list);
    }

    [Fact]
    public void Integer_lists_log_or_raise_as_told()
    {
        using var log = new LogCapture();
        Assert.Equal(new[] { 4, 5 }, ConfigParse.ParseListInteger("4|x|5"));
        var line = Assert.Single(log.Entries);
        // This parser logs the skipped piece at Normal level, so a check of log.Errors would miss
        // it.
        Assert.Equal((LogLevel.Normal, ParseMessage("x") + "[x]"), (line.Level, line.Message));

        Assert.Equal(new[] { 1, 2 }, ConfigParse.ParseDictionaryInteger("1|2").Keys);
        // A repeated number raises because the numbers become dictionary keys.
        Assert.Throws<ArgumentException>(() => ConfigParse.ParseDictionaryInteger("1|1"));
        Assert.Throws<FormatException>(() => ConfigParse.ParseDictionaryInteger("1|"));
        Assert.Empty(ConfigParse.ParseDictionaryInteger(null));
    }
}
