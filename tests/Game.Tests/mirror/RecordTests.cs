/*
 * Tests the single records of the mirror and the generic list that holds them, without going
 * through the reply dispatch. The list finds a record by id, lets it merge the message, and then
 * keeps or drops it depending on what the record says about its own state. Records look up their
 * configuration row on demand and cache it, so several tests change the config id, the database
 * path or the pay list between reads to see when the cached row is given up.
 */
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Game.Tests.Mirror;

[Collection(MirrorCollection.Name)]
public sealed class RecordTests : IDisposable
{
    readonly MirrorWorld W = new();

    public void Dispose() => W.Dispose();

    // ---- the generic list ----

    [Fact]
    public void Update_merges_into_the_record_of_the_same_id_or_appends_a_new_one()
    {
        var list = new NetListBase<GProp>();
        Assert.Null(list.Update(null));
        var a = list.Update(Msg.Prop(1, 501, 2))!;
        var b = list.Update(Msg.Prop(2, 502, 3))!;
        var a2 = list.Update(Msg.Prop(1, 501, 7));

        // The merge changes the existing object, so the reference a holds sees the new count of 7
        // without a new lookup.
        Assert.Same(a, a2);
        Assert.Equal(7, a.Count);
        Assert.Equal(new[] { a, b }, list.GetList());
        Assert.Same(b, list.Get(2));
        Assert.Same(b, list.GetByCID(502));
        Assert.Null(list.Get(3));
        // The lookup by original id does not fall back to the config id: 501 is held as a Cid and
        // is still not found. Asking for 0 does not match records without an original id either.
        Assert.Null(list.GetOriginal(501));
        Assert.Null(list.GetOriginal(0));

        // GetArray returns a snapshot. It keeps both records after the delete, so callers can loop
        // over it while the list changes.
        var copy = list.GetArray();
        list.Delete(1);
        // Deleting an unknown id is a quiet no-op.
        list.Delete(99);
        Assert.Equal(new[] { a, b }, copy);
        Assert.Equal(new[] { b }, list.GetList());
        list.Clear();
        Assert.Empty(list.GetList());
    }

    [Fact]
    public void A_prop_merged_to_count_zero_leaves_the_list_and_is_still_returned()
    {
        var list = new NetListBase<GProp>();
        var held = list.Update(Msg.Prop(1, 501, 2))!;

        var gone = list.Update(Msg.Prop(1, 501, 0));
        // The list returns the removed record so that the caller can still see which prop ended,
        // and that its count is now 0.
        Assert.Same(held, gone);
        Assert.Equal(0, gone!.Count);
        Assert.Empty(list.GetList());

        // A prop that arrives with nothing in it is never listed, but a filled record is still
        // returned for it.
        var never = list.Update(Msg.Prop(5, 502, -1));
        Assert.NotNull(never);
        Assert.Equal(5, never!.Id);
        Assert.Empty(list.GetList());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(1, true)]
    public void A_talent_exists_only_above_level_zero(int level, bool stays)
    {
        var list = new NetListBase<GTalent>();
        // The talent is put in at level 2 first, so the second update tests removal of a held
        // record and not just a refused insert.
        list.Update(Msg.Talent(1, 7, 2));
        list.Update(Msg.Talent(1, 7, level));
        Assert.Equal(stays ? 1 : 0, list.Count);
    }

    // ---- records ----

    [Fact]
    public void Records_copy_every_field_of_their_message()
    {
        var ad = new GAD();
        ad.MergeFrom(new ADItem { Id = 1, Cid = 2, Rid = 3, Time = 4, Count = 5 });
        Assert.Equal((1, 2, 3, 4, 5), (ad.Id, ad.Cid, ad.Rid, ad.Time, ad.Count));

        var box = new GBox();
        box.MergeFrom(new Box { Id = 1, Cid = 2, Rid = 3, UnlockTime = 4 });
        Assert.Equal((1, 2, 3, 4), (box.Id, box.Cid, box.Rid, box.UnlockTime));

        var buy = new GBuy();
        buy.MergeFrom(new BuyItem { Id = 1, Cid = 2, Rid = 3, Times = 4 });
        Assert.Equal((1, 2, 3, 4), (buy.Id, buy.Cid, buy.Rid, buy.Times));

        // The preset 9 proves that the merge sets the config id back to 0, as a chapter message
        // has none to give.
        var chapter = new GChapter { Cid = 9 };
        chapter.MergeFrom(new Chapter { Id = 1, Rid = 2, Type = 3, Count = 4, TotalCount = 5, ExtCount = 6, EnterTime = 7 });
        Assert.Equal((1, 0, 2, 3, 4, 5, 6, 7), (chapter.Id, chapter.Cid, chapter.Rid, chapter.Type, chapter.Count, chapter.TotalCount, chapter.ExtCount, chapter.EnterTime));

        var mission = new GMission();
        mission.MergeFrom(new MissionItem { Id = 1, Cid = 2, Rid = 3, Process = 4, Got = 1 });
        Assert.Equal((1, 2, 3, 4, 1), (mission.Id, mission.Cid, mission.Rid, mission.Process, mission.Got));

        var record = new GRecord();
        var bytes = ByteString.CopyFrom(1, 2);
        record.MergeFrom(new Pb.GameRecord { Id = 1, Rid = 2, Home = bytes, Player = ByteString.CopyFrom(3), Missions = ByteString.CopyFrom(4), Used = ByteString.CopyFrom(5), Savetime = 99 });
        Assert.Equal((1, 2, bytes, 3, 4, 5), (record.Id, record.Rid, record.Home, record.Player[0], record.Missions[0], record.Used[0]));

        var shop = new GShopRecord();
        Assert.True(shop.MergeFrom(new ShopRecord { Id = 4, Rid = 2, BuyTimes = 3 }));
        // The shop record takes Rid and BuyTimes but leaves its own Id at 0, and its Equal accepts
        // a message with a different id.
        Assert.Equal((0, 2, 3), (shop.Id, shop.Rid, shop.BuyTimes));
        Assert.True(shop.Equal(new ShopRecord { Id = 77 }));
    }

    [Fact]
    public void Equal_matches_the_message_id_and_the_base_compares_ids_and_config_ids()
    {
        var m = new GMission { Id = 4, Cid = 2 };
        Assert.True(m.Equal(Msg.Mission(4, 9)));
        Assert.False(m.Equal(Msg.Mission(5, 2)));
        // The id agrees but the message is of another type, so a mission does not take it for its
        // own.
        Assert.False(m.Equal(Msg.Achv(4, 2)));
        Assert.True(m.Equal(4));
        // The overload for records compares the ids alone, so records of different kinds with the
        // same id count as equal.
        Assert.True(m.Equal(new GAchv { Id = 4 }));
        Assert.True(m.EqualConfig(2));
        Assert.False(m.EqualOriginal(2));
    }

    /// <summary>
    /// Days 1 up to Times must all be in the record. With Times 3, {1, 3} lacks day 2 and waits;
    /// {3, 2, 1, 5} does not, as neither order nor a later day matters. With Times 0 there is no
    /// day to check.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 3 }, true)]
    [InlineData(3, new[] { 1, 2, 3 }, false)]
    [InlineData(3, new[] { 3, 2, 1, 5 }, false)]
    [InlineData(0, new int[0], false)]
    [InlineData(1, new int[0], true)]
    public void A_signin_reward_waits_while_a_day_up_to_times_is_unsigned(int times, int[] record, bool waiting)
    {
        var s = new GSigninRecord();
        s.MergeFrom(new SigninRecord { Times = times, Record = { record } });
        Assert.Equal(waiting, s.IsNeedReceive());
        Assert.Equal(record, s.Record);
        Assert.Equal(record.Contains(1), s.isSignin(1));
    }

    [Fact]
    public void A_signin_reply_with_no_days_empties_the_record()
    {
        var s = new GSigninRecord();
        s.MergeFrom(new SigninRecord { Times = 2, Record = { 1, 2 } });
        // The merge replaces the signed days and does not append to them, so a message without
        // days wipes the earlier 1 and 2.
        s.MergeFrom(new SigninRecord { Times = 4 });
        Assert.Empty(s.Record);
        Assert.Equal(4, s.Times);
        Assert.True(s.IsNeedReceive());
    }

    // ---- configuration rows ----

    [Fact]
    public void A_cached_row_is_read_again_when_the_config_id_changes_and_a_missing_row_is_null()
    {
        var prop = new GProp();
        prop.MergeFrom(Msg.Prop(1, 501, 1));
        var row = prop.GetConfig();
        Assert.True(row!.unique);
        Assert.Same(row, prop.GetConfig());

        prop.MergeFrom(Msg.Prop(1, 502, 1));
        Assert.Equal(502, prop.GetConfig()!.id);

        // The cached row of 502 must not survive the change to an id without a row; callers have
        // to handle null here.
        prop.MergeFrom(Msg.Prop(1, 999, 1));
        Assert.Null(prop.GetConfig());

        Assert.Equal(3, new GAD { Cid = 1 }.GetConfig()!.times);
        Assert.Equal(50, new GAchv { Cid = 11 }.GetConfig()!.action_count);
        Assert.Equal(5, new GMission { Cid = 2 }.GetConfig()!.action_count);
    }

    [Fact]
    public void Lookups_give_nothing_when_the_configuration_cannot_be_read()
    {
        // The path is static and is read at lookup time. With no file there, single rows come back
        // as null and lists as empty, and nothing is thrown.
        Mirvel.ManagerConfig.DatabasePath = Path.Combine(W.Folder, "absent.db");
        Assert.Null(new GProp { Cid = 501 }.GetConfig());
        Assert.Null(new GTalent { Cid = 7, Level = 1 }.GetConfig());
        Assert.Empty(GTalentPair.GetPairList(0));
        Assert.Null(W.Player.GetRandomChapter(1));
    }

    [Fact]
    public void A_purchase_takes_its_row_from_the_pay_list_and_has_none_before_it()
    {
        var buy = new GBuy { Cid = 2 };
        // A miss is not cached: the same object finds its row further down, once the pay list is
        // available.
        Assert.Null(buy.GetConfig());
        Assert.True(buy.IsFirstBuy());

        // Two rows share id 2 and the first one wins, so the price is 6 and not 9.
        var rows = new List<cfg_pay> { new() { id = 1 }, new() { id = 2, price = 6 }, new() { id = 2, price = 9 } };
        GBuy.PayList = () => rows;
        var row = buy.GetConfig();
        Assert.Equal(6, row!.price);
        Assert.Same(row, buy.GetConfig());

        buy.MergeFrom(new BuyItem { Id = 1, Cid = 1, Times = 1 });
        Assert.Equal(1, buy.GetConfig()!.id);
        Assert.False(buy.IsFirstBuy());
    }
}
