/*
 * Checks the server's advertisement, sign-in, shop, purchase and save requests against the
 * standard configuration. Each test creates a role, sends requests through the ServerTest base and
 * asserts the order of reply types, the amounts paid and the rows stored. Refusals are checked by
 * comparing Dump texts, which cover the database only, so some tests also read the server's lists
 * for the state in memory. Rows added through Config.Execute before CreateRole are known when the
 * role is made, while those added afterwards act as a configuration that changed during play.
 */
using Game.Table;
using Google.Protobuf;
using Pb;
using EType = Pb.Error.Types.EType;
using SaveType = Pb.RecordItem.Types.SaveType;
using T = Pb.PBDefine;

namespace Game.Tests.LocalServerTests;

[Collection(ServerCollection.Name)]
public sealed class AdvertisementTests : ServerTest
{
    ReplyRecorder Show(int id) => Send(T.ADShow, new ADShow { Id = id });

    [Fact]
    public void A_slot_pays_its_views_with_its_delay_until_the_day_is_used_up()
    {
        CreateRole();
        var r = Show(1);
        Assert.Equal(new[] { T.ADItem, T.Rewards, T.Role }, r.Types);
        // Slot 1 allows three views a day with 300 seconds between them, so the first leaves two
        // and names the time of the next.
        Assert.Equal((2, (int)(Clock.Now + 300)), (r.Single<ADItem>().Count, r.Single<ADItem>().Time));
        Assert.Equal(5, r.Single<Pb.Role>().Diamond);

        Clock.Advance(299);
        string before = Dump();
        Assert.Equal(new[] { EType.OperationNotPermit }, Show(1).Errors);
        Assert.Equal(before, Dump());

        // Second 300 is the first one allowed, as 299 was still refused: the stored time itself
        // already counts as open.
        Clock.Advance(1);
        Assert.Equal(1, Show(1).Single<ADItem>().Count);
        Clock.Advance(300);
        Assert.Equal(0, Show(1).Single<ADItem>().Count);
        // The delay is long over, so this refusal comes from the used-up views. Three paid views
        // of 5 diamonds make the 15 checked below.
        Clock.Advance(3000);
        Assert.Equal(new[] { EType.OperationNotPermit }, Show(1).Errors);
        Assert.Equal(15, Me.diamond);
    }

    [Fact]
    public void A_slot_added_during_the_day_gets_an_empty_row_and_its_views_the_next_day()
    {
        CreateRole();
        Config.Execute("INSERT INTO cfg_ad VALUES (3, '1_0_1', 2, 0)");
        Assert.Equal(new[] { EType.OperationNotPermit }, Show(3).Errors);
        // The refused request has still created the row, with no views left for today.
        Assert.Equal(0, Server.Adverts.GetAD(3)!.count);

        Clock.Advance(86400);
        // The login on the next day fills the row up to the two views configured.
        Assert.Equal(2, Login().Single<ADList>().Items.Single(a => a.Cid == 3).Count);
    }

    [Fact]
    public void An_unknown_slot_is_refused_without_a_row()
    {
        CreateRole();
        string before = Dump();
        Assert.Equal(new[] { EType.OperationNotPermit }, Show(99).Errors);
        Assert.Equal(before, Dump());
    }
}

[Collection(ServerCollection.Name)]
public sealed class SigninTests : ServerTest
{
    ReplyRecorder Sign(int day) => Send(T.SigninGet, new SigninGet { Day = day });

    [Fact]
    public void The_first_day_can_be_signed_once()
    {
        CreateRole();
        // Creating the role counts as the first login day, so day 1 is open at once and pays 10
        // diamonds.
        var r = Sign(1);
        Assert.Equal(new[] { T.Rewards, T.SigninRecord, T.Role }, r.Types);
        Assert.Equal(new[] { 1 }, r.Single<SigninRecord>().Record);
        Assert.Equal(10, r.Single<Pb.Role>().Diamond);
        string before = Dump();
        Assert.Equal(new[] { EType.OperationNotPermit }, Sign(1).Errors);
        // Day 2 has a configuration row but lies beyond the single login day so far; day 0 is
        // below the range.
        Assert.Equal(new[] { EType.OperationNotPermit }, Sign(2).Errors);
        Assert.Equal(new[] { EType.OperationNotPermit }, Sign(0).Errors);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void Login_days_of_the_month_may_be_signed_in_any_order()
    {
        CreateRole();
        Clock.Advance(86400);
        Login();
        Clock.Advance(86400);
        // Role creation plus a login on each of the next two days makes three login days.
        Assert.Equal(3, Login().Single<SigninRecord>().Times);

        // day 3 has no configuration row: signed, without rewards
        Assert.Equal(new[] { T.SigninRecord, T.Role }, Sign(3).Types);
        // The record keeps the order of signing, not of the calendar, and is stored as JSON text
        // in a blob.
        Assert.Equal(new[] { 3, 1 }, Sign(1).Single<SigninRecord>().Record);
        Assert.Equal("[3,1]", System.Text.Encoding.UTF8.GetString(Db.Find<Signin>(Server.CurrentSignin!.id)!.record));
        // Day 2 pays prop 501, which adds a Prop reply before Rewards. Day 4 is refused because
        // only three days have been reached.
        Assert.Equal(new[] { T.Prop, T.Rewards, T.SigninRecord, T.Role }, Sign(2).Types);
        Assert.Equal(new[] { EType.OperationNotPermit }, Sign(4).Errors);
    }

    [Fact]
    public void An_unreadable_sign_in_record_is_reported_and_read_as_nothing_signed()
    {
        CreateRole();
        var row = Server.CurrentSignin!;
        row.record = System.Text.Encoding.UTF8.GetBytes("{not json");
        Db.Update(row);
        // Without a new server, the login could answer from rows already in memory and never parse
        // the damaged blob.
        LocalServer_Restart();
        using var log = new Engine.LogCapture();
        var r = Login();
        Assert.Empty(r.Single<SigninRecord>().Record);
        Assert.Contains(log.Entries, e => e.Level == Engine.LogLevel.Error && e.Message.StartsWith("Signin record unreadable:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Destroys the server only; the database stays attached, and the next use of Server builds a
    /// new one on it.
    /// </summary>
    static void LocalServer_Restart() => Vardon.Local.LocalServer.Destroy();
}

[Collection(ServerCollection.Name)]
public sealed class ShopBuyTests : ServerTest
{
    [Fact]
    public void An_offer_spends_its_price_pays_its_items_and_counts_the_purchase()
    {
        CreateRole();
        SetBalance(50, 0);
        var r = Send(T.ShopBuy, new ShopBuy { Id = 1 });
        Assert.Equal(new[] { T.MissionItem, T.Prop, T.Rewards, T.Role, T.ShopRecord }, r.Types);
        // Mission 2 counts spent diamonds, so a price of 50 takes it to 50 of 100. That reply
        // comes first, ahead of the goods.
        Assert.Equal((2, 50), (r.Single<MissionItem>().Cid, r.Single<MissionItem>().Process));
        Assert.Equal(0, r.Single<Pb.Role>().Diamond);
        Assert.Equal(1, r.Single<ShopRecord>().BuyTimes);
        Assert.Equal(1, PropCount(501));
    }

    [Fact]
    public void One_diamond_too_few_is_refused_and_changes_nothing()
    {
        CreateRole();
        SetBalance(49, 0);
        string before = Dump();
        var r = Send(T.ShopBuy, new ShopBuy { Id = 1 });
        Assert.Equal(new[] { EType.LessDiamond }, r.Errors);
        // The error must be the only reply: neither mission progress nor a prop may be announced
        // for a purchase that failed.
        Assert.Single(r.Replies);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void A_free_offer_raises_no_diamond_event_but_counts_a_purchase()
    {
        CreateRole();
        // Offer 2 costs nothing, so a new role without diamonds can take it and no MissionItem
        // reply appears.
        var r = Send(T.ShopBuy, new ShopBuy { Id = 2 });
        Assert.Equal(new[] { T.Prop, T.Rewards, T.Role, T.ShopRecord }, r.Types);
        Assert.Equal(1, Server.CurrentShop!.buyTimes);
    }

    [Fact]
    public void An_unknown_offer_is_refused()
    {
        CreateRole();
        Assert.Equal(new[] { EType.NoneConfig }, Send(T.ShopBuy, new ShopBuy { Id = 77 }).Errors);
    }
}

[Collection(ServerCollection.Name)]
public sealed class PayBuyTests : ServerTest
{
    [Fact]
    public void The_first_purchase_pays_its_first_rewards_instead_of_the_usual_ones()
    {
        CreateRole();
        var r = Send(T.PayBuy, new PayBuy { Id = 1 });
        Assert.Equal(new[] { T.BuyItem, T.Prop, T.Rewards, T.Role }, r.Types);
        Assert.Equal(1, r.Single<BuyItem>().Times);
        // The first purchase pays 200 diamonds and a prop. The second pays the usual 100, which
        // gives 300 and no Prop reply.
        Assert.Equal(200, r.Single<Pb.Role>().Diamond);

        r = Send(T.PayBuy, new PayBuy { Id = 1 });
        Assert.Equal(new[] { T.BuyItem, T.Rewards, T.Role }, r.Types);
        Assert.Equal((2, 300), (r.Single<BuyItem>().Times, r.Single<Pb.Role>().Diamond));
    }

    [Fact]
    public void A_product_added_since_the_login_is_counted_and_paid()
    {
        CreateRole();
        Config.Execute("INSERT INTO cfg_pay VALUES (3, '1_0_1', '1_0_7')");
        var r = Send(T.PayBuy, new PayBuy { Id = 3 });
        // No purchase row existed for product 3 at login, so the request has to create one and
        // count it as the first. The role therefore gets 7 diamonds, not 1.
        Assert.Equal((3, 1), (r.Single<BuyItem>().Cid, r.Single<BuyItem>().Times));
        Assert.Equal(7, r.Single<Pb.Role>().Diamond);
    }

    [Fact]
    public void Two_rewards_of_one_prop_create_then_add_with_a_reply_each()
    {
        Config.Execute("INSERT INTO cfg_pay VALUES (5, '', '3_600_1|3_600_2|0_9_9')");
        CreateRole();
        var r = Send(T.PayBuy, new PayBuy { Id = 5 });
        Assert.Equal(new[] { T.BuyItem, T.Prop, T.Prop, T.Rewards, T.Role }, r.Types);
        // The first reward creates the prop with 1 and the second adds 2, so the replies show 1
        // and then 3: each carries the count at its own moment.
        Assert.Equal(new[] { 1, 3 }, r.All<Pb.Prop>().Select(p => p.Count));
        // an item reward is announced but not stored by the server
        Assert.Equal(new[] { (3, 600, 1), (3, 600, 2), (0, 9, 9) }, r.Single<Rewards>().Items.Select(x => (x.Tp, x.Id, x.Count)));
        Assert.Equal(3, PropCount(600));
    }

    [Fact]
    public void An_unknown_product_is_refused_and_nothing_is_counted()
    {
        CreateRole();
        string before = Dump();
        Assert.Equal(new[] { EType.NoneConfig }, Send(T.PayBuy, new PayBuy { Id = 99 }).Errors);
        Assert.Equal(before, Dump());
    }

    [Theory]
    [InlineData("1_0_-100", EType.ConfigError)]  // would take diamonds below zero
    [InlineData("1_0_x", EType.ConfigError)]     // does not parse
    [InlineData("3_501_-1", EType.ConfigError)]  // would take a prop below zero
    public void A_reward_that_cannot_be_granted_is_refused_and_the_purchase_undone(string rewards, EType code)
    {
        // The same text goes into both reward columns, so the case does not depend on which one
        // the purchase pays.
        Config.Execute("INSERT INTO cfg_pay VALUES (4, '" + rewards + "', '" + rewards + "')");
        CreateRole();
        // With 10 diamonds, a reward of -100 would end at -90. The role owns no prop 501, so
        // taking one would end at -1.
        SetBalance(10, 0);
        string before = Dump();
        var r = Send(T.PayBuy, new PayBuy { Id = 4 });
        Assert.Equal(new[] { T.Error }, r.Types);
        Assert.Equal(code, r.Single<Error>().Code);
        Assert.Equal(before, Dump());
        // Dump reads the database only; this line checks that the counter in memory was taken back
        // as well.
        Assert.Equal(0, Server.Purchases.Get(x => x.cid == 4)!.times);
    }

    [Fact]
    public void A_balance_never_overflows()
    {
        CreateRole();
        SetBalance(int.MaxValue - 100, 0);
        // Product 2 pays 10 and still fits, leaving room for 90 more. The 200 of product 1 would
        // pass int.MaxValue, so the whole purchase is refused instead of wrapping or being capped.
        Assert.Equal(int.MaxValue - 90, Send(T.PayBuy, new PayBuy { Id = 2 }).Single<Pb.Role>().Diamond);
        string before = Dump();
        var r = Send(T.PayBuy, new PayBuy { Id = 1 });
        Assert.Equal(new[] { EType.UnExpectedError }, r.Errors);
        Assert.Single(r.Replies);
        Assert.Equal(before, Dump());
        Assert.Equal(int.MaxValue - 90, Me.diamond);
    }
}

[Collection(ServerCollection.Name)]
public sealed class RecordSaveTests : ServerTest
{
    static RecordItem Item(SaveType tp, byte[] bytes) => new() { Tp = tp, Record = ByteString.CopyFrom(bytes) };

    /// <summary>
    /// Reports only the two lengths on failure, because printing blobs of 65536 bytes would bury
    /// the message.
    /// </summary>
    static void Same(byte[] expected, ReadOnlySpan<byte> actual) =>
        Assert.True(actual.SequenceEqual(expected), FormattableString.Invariant($"bytes differ ({actual.Length} stored, {expected.Length} saved)"));

    /// <summary>
    /// The seed fixes the content, and different seeds give different blobs, so a mix-up between
    /// kinds is noticed.
    /// </summary>
    static byte[] Blob(int seed, int size)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void A_save_stores_each_blob_by_kind_and_keeps_the_kinds_that_did_not_come()
    {
        CreateRole();
        // Player and home have equal sizes on purpose: if they were swapped, only their content
        // would tell.
        byte[] player = Blob(1, 65536), home = Blob(2, 65536), missions = Blob(3, 100), used = Blob(4, 1);
        var save = new RecordSave();
        save.Items.Add(new[] { Item(SaveType.Player, player), Item(SaveType.Home, home), Item(SaveType.Mission, missions), Item(SaveType.Used, used) });
        var r = Send(T.RecordSave, save);
        Assert.Equal(new[] { T.GameRecord }, r.Types);

        var newPlayer = Blob(5, 300);
        var only = new RecordSave();
        only.Items.Add(Item(SaveType.Player, Blob(9, 10)));
        only.Items.Add(Item((SaveType)7, Blob(10, 10))); // no such kind: skipped
        only.Items.Add(Item(SaveType.Player, newPlayer)); // a later item of a kind wins
        var record = Send(T.RecordSave, only).Single<GameRecord>();
        Same(newPlayer, record.Player.Span);
        Same(home, record.Home.Span);
        Same(missions, record.Missions.Span);
        Same(used, record.Used.Span);

        // Reads the row back from the table, since the reply alone would not prove that the save
        // was stored.
        var stored = Db.Find<Game.Table.Record>(Server.CurrentRecord!.id)!;
        Same(newPlayer, stored.player);
        Same(home, stored.home);
        Same(missions, stored.missions);
        Same(used, stored.used);
        // The login answer must carry the new blob too, not the one from the first save.
        Same(newPlayer, Login().Single<GameRecord>().Player.Span);
    }

    [Fact]
    public void An_empty_save_answers_the_record_unchanged()
    {
        CreateRole();
        string before = Dump();
        // Even without items the request answers one GameRecord, with the id of the current row,
        // and writes nothing.
        var record = Send(T.RecordSave, new RecordSave()).Single<GameRecord>();
        Assert.Equal(Server.CurrentRecord!.id, record.Id);
        Assert.Equal(before, Dump());
    }
}
