/*
 * Checks the client-side mirror of the player's server state by sending it protobuf replies and
 * reading the result back. Each reply is merged into the mirror's lists and records. The
 * assertions then look at those objects, at the events and tips the merge raised, or at the
 * requests that went to the fake server. The mirror is one static instance shared by the tests, so
 * the order of replies within a test matters: a first full list has to arrive before single items
 * produce tips, and a game record before any save can be parsed.
 */
using Engine;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Mirror;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that
/// because they change static state such as the mirror instance, GMission.ShowTips and
/// ConfigDefine.LNG.
/// </summary>
[Collection(MirrorCollection.Name)]
public sealed class NetPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test, and field initializers run before the
    /// constructor body, so the world is in place before the mirror is asked for.
    /// </summary>
    readonly MirrorWorld W = new();

    public NetPlayerTests() => NetPlayer.GetInstance();

    public void Dispose() => W.Dispose();

    NetPlayer P => W.Player;

    static void Reply(PBDefine type, IMessage msg) => MirrorWorld.Reply(type, msg);

    // ---- creation, reset ----

    [Fact]
    public void The_mirror_is_made_once_logs_it_and_takes_the_replies_of_the_bus()
    {
        // The constructor has already made a mirror. It is dropped here, and the log emptied, so
        // that the single "Init NetPlayer" line counted below belongs to this creation alone.
        NetPlayer.ResetForTests();
        W.Log.Clear();
        Assert.False(NetPlayer.HasInstance);
        // A reply that arrives while no mirror exists is dropped and must not create one as a side
        // effect.
        NetPlayer.DispatchMessage(PBDefine.Prop, Msg.Prop(1, 501, 2), 0);
        Assert.False(NetPlayer.HasInstance);

        var p = NetPlayer.GetInstance();
        Assert.Same(p, NetPlayer.GetInstance());
        Assert.Single(W.Log.Messages, m => m == "Init NetPlayer");
        Assert.Same(p, ProtoEvent.Mirror);
        // Before any Role reply the role already holds a default config id and nickname, so
        // readers get a usable object instead of null.
        Assert.Equal(NetPlayer.DefaultRoleCid, p.GetRole().Cid);
        Assert.Equal("测试名字", p.GetRole().Nickname);

        Reply(PBDefine.Prop, Msg.Prop(1, 501, 2));
        Assert.True(p.HasProp(501, 2));
    }

    [Fact]
    public void Listeners_find_the_mirror_already_updated()
    {
        var p = P;
        // Starting at -1 tells "listener not called" apart from "listener called while the list
        // was still empty".
        int seenCount = -1;
        PlayerRecord? seenSave = null;
        // The listener ignores the message and reads the mirror, so a count of 2 is only possible
        // if the merge ran before the listeners did.
        ProtoEvent.GetInstance().AddAction(PBDefine.MissionList, (_, _, _) => seenCount = p.GetMissions().Count);
        ProtoEvent.GetInstance().AddAction(PBDefine.GameRecord, (_, _, _) => seenSave = p.GetPlayerRecord());

        Reply(PBDefine.GameRecord, new Pb.GameRecord { Player = new PlayerRecord { Energy = 3 }.ToByteString() });
        // The first save is kept aside because the second reply overwrites seenSave. It must still
        // read 3 afterwards, which shows that a new reply yields a new parsed object and leaves
        // the one already handed out alone.
        var first = seenSave;
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1), Msg.Mission(2, 2)));
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Player = new PlayerRecord { Energy = 7 }.ToByteString() });

        Assert.Equal(2, seenCount);
        Assert.Equal(3, first!.Energy);
        Assert.Equal(7, seenSave!.Energy);
    }

    [Fact]
    public void Destroy_logs_switches_the_tips_off_and_empties_an_existing_mirror_only()
    {
        NetPlayer.ResetForTests();
        GMission.ShowTips = GAchv.ShowTips = true;
        // With no mirror present, Destroy still clears both tip flags and writes its log line, but
        // creates nothing.
        NetPlayer.Destroy();
        Assert.False(NetPlayer.HasInstance);
        Assert.False(GMission.ShowTips || GAchv.ShowTips);
        Assert.Contains("NetPlayer Destroy", W.Log.Messages);

        var p = P;
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(1, 502, 3)));
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1)));
        Assert.True(GMission.ShowTips);
        NetPlayer.Destroy();
        // Destroy empties the existing mirror and keeps the object, so references held elsewhere
        // go on pointing at the live instance.
        Assert.Same(p, NetPlayer.GetInstance());
        Assert.Empty(p.GetProps().GetList());
        Assert.Empty(p.GetMissions().GetList());
        Assert.False(GMission.ShowTips);
    }

    [Fact]
    public void Clear_empties_the_lists_and_saves_but_keeps_role_record_purchases_signin_and_shop()
    {
        var p = P;
        Reply(PBDefine.Role, Msg.Role(4));
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Id = 9, Home = new HomeRecord { Time = 5 }.ToByteString() });
        Reply(PBDefine.BuyList, new BuyList { Items = { new BuyItem { Id = 1, Cid = 3, Times = 2 } } });
        Reply(PBDefine.SigninRecord, new SigninRecord { Times = 3, Record = { 1, 2 } });
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(1, 502, 3)));
        Reply(PBDefine.Talents, Msg.Talents(Msg.Talent(1, 7, 1)));
        Reply(PBDefine.Chapters, new Chapters { Items = { new Chapter { Id = 1, Type = 1 } } });
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(1, 11)));
        Reply(PBDefine.ADList, Msg.ADs(Msg.AD(1, 1)));
        Reply(PBDefine.Boxes, new Boxes { Items = { new Box { Id = 1, Cid = 4 } } });
        // Read before Clear so that the parsed save is cached; only then can the later comparison
        // show whether Clear dropped it.
        var home = p.GetHomeRecord();

        p.Clear();

        Assert.Equal(4, p.GetRole().Level);
        Assert.Equal(2, p.GetBuy(3)!.Times);
        Assert.Equal(new[] { 1, 2 }, p.GetSigninRecord().Record);
        Assert.Equal(9, p.GetGameRecord().Id);
        // No count can be negative, so a sum of zero means that each of the seven lists is empty.
        Assert.Equal(0, p.GetProps().Count + p.GetTalents().Count + p.GetChapters().Count + p.GetMissions().Count +
                        p.GetAchvs().Count + p.GetADs().Count + p.GetBoxs().Count);
        var again = p.GetHomeRecord();
        // Clear throws away the parsed save but not the raw bytes of the game record. The next
        // read therefore parses them again into a different object with the same content, Time 5.
        Assert.NotSame(home, again);
        Assert.Equal(5, again!.Time);
    }

    // ---- replies ----

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, true)]
    [InlineData(3, 2, true)]
    public void A_role_reply_raises_the_level_up_event_only_when_the_level_changes(int before, int after, bool raised)
    {
        // A before value of 0 stands for no earlier Role reply, so that row compares against the
        // level of a new mirror. The events of this setup reply are cleared so that only the
        // second reply is judged.
        if (before != 0) Reply(PBDefine.Role, Msg.Role(before));
        W.Events.Clear();
        Reply(PBDefine.Role, Msg.Role(after));

        Assert.Equal(after, P.GetRole().Level);
        if (!raised) { Assert.Empty(W.Events); return; }
        var e = Assert.Single(W.Events);
        // The event carries the new level as an absolute count with Override set, not the
        // difference. Going from 3 to 2 raises it as well, since any change of level counts.
        Assert.Equal((MType.LevelUp, 0, after, true), (e.Type, e.ID, e.Count, e.Override));
    }

    [Fact]
    public void The_role_record_takes_every_field_and_stays_the_same_object()
    {
        // Taken before the reply, so the checks below prove that the merge writes into the object
        // callers already hold.
        var role = P.GetRole();
        Reply(PBDefine.Role, new Role { Id = 5, Pid = 6, Cid = 100201, Nickname = "abcdef", Level = 2, TechPoint = 7, Diamond = 8, LoginTime = 9, CreateTime = 10, Exp = 11 });
        Assert.Same(role, P.GetRole());
        Assert.Equal((5, 6, 100201, "abcdef", 2, 7, 8, 9, 10, 11),
            (role.Id, role.Pid, role.Cid, role.Nickname, role.Level, role.TechPoint, role.Diamond, role.LoginTime, role.CreateTime, role.Exp));
        Assert.Equal(12, role.GetConfig()!.model);
    }

    [Fact]
    public void Progress_tips_start_after_the_first_full_list_and_come_for_every_later_item()
    {
        var p = P;
        // The tips are switched on only after the first full list has been merged, so the progress
        // already stored on the server does not flood the player at login.
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1, 2), Msg.Mission(2, 2)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(5, 11)));
        Assert.Empty(W.Tips);
        Assert.DoesNotContain("ShowTips", W.Log.Messages);

        Reply(PBDefine.MissionItem, Msg.Mission(1, 1, 2));
        Reply(PBDefine.AchvItem, Msg.Achv(5, 11, 4));
        Assert.Equal(new[] { "击杀 2/10", "杀手 4/50" }, W.Tips);
        Assert.Single(W.Log.Messages, m => m == "ShowTips");

        W.Tips.Clear();
        // Once tips are on, a full list raises one for each item in it, changed or not:
        // achievement 5 stays at 4 of 50 and is shown again.
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1, 3), Msg.Mission(2, 2, 1)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(5, 11, 4), Msg.Achv(6, 12)));
        Assert.Equal(new[] { "击杀 3/10", "采集 1/5", "杀手 4/50", "建造 0/3" }, W.Tips);
        Assert.Equal(2, p.GetAchvs().Count);
    }

    /// <summary>
    /// Mission row 1 asks for 10. A process of 9 still gives the progress text, while 10 and the
    /// overshoot 12 both give the completion text; the language picks the wording and the mission
    /// name.
    /// </summary>
    [Theory]
    [InlineData(ConfigLanguage.DEFAULT, 9, "击杀 9/10")]
    [InlineData(ConfigLanguage.DEFAULT, 10, "完成：击杀")]
    [InlineData(ConfigLanguage.DEFAULT, 12, "完成：击杀")]
    [InlineData(ConfigLanguage.EN, 10, "Done：Kill")]
    [InlineData(ConfigLanguage.EN, 0, "Kill 0/10")]
    public void A_mission_tip_shows_progress_or_the_translated_completion(ConfigLanguage lng, int process, string tip)
    {
        ConfigDefine.LNG = lng;
        // An empty full list is enough to switch the tips on, so the item that follows raises the
        // first one.
        Reply(PBDefine.MissionList, Msg.Missions());
        Reply(PBDefine.MissionItem, Msg.Mission(1, 1, process));
        Assert.Equal(new[] { tip }, W.Tips);
    }

    [Fact]
    public void A_record_without_a_configuration_row_raises_no_tip()
    {
        Reply(PBDefine.MissionList, Msg.Missions());
        Reply(PBDefine.AchvList, Msg.Achvs());
        // Config id 99 has no row, so there is neither a name nor a target to show. The tip is
        // left out, but the record itself is still stored.
        Reply(PBDefine.MissionItem, Msg.Mission(1, 99, 1));
        Reply(PBDefine.AchvItem, Msg.Achv(1, 99, 1));
        Assert.Empty(W.Tips);
        Assert.Equal(1, P.GetMissions().Count);
    }

    [Fact]
    public void A_new_full_mission_or_advert_list_replaces_the_old_one_while_other_lists_only_add()
    {
        var p = P;
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1), Msg.Mission(2, 2)));
        Reply(PBDefine.ADList, Msg.ADs(Msg.AD(1, 1), Msg.AD(2, 2)));
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(1, 501, 1), Msg.Prop(2, 502, 5)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(1, 11)));

        // Mission and advert lists are cleared before the new content goes in, so ids missing from
        // the new message disappear. Props and achievements are merged by id: prop 2 goes from 5
        // to 6 and prop 1 stays although the message does not name it.
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(3, 1)));
        Reply(PBDefine.ADList, Msg.ADs(Msg.AD(4, 1, 3)));
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(2, 502, 6)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(2, 12)));

        Assert.Equal(new[] { 3 }, p.GetMissions().GetList().Select(m => m.Id));
        Assert.Equal(new[] { 4 }, p.GetADs().GetList().Select(a => a.Id));
        Assert.Equal(3, p.GetAD(1)!.Count);
        Assert.Null(p.GetAD(2));
        Assert.Equal(new[] { (1, 1), (2, 6) }, p.GetProps().GetList().Select(x => (x.Id, x.Count)));
        Assert.True(p.HasProp(501, 1));
        Assert.Equal(new[] { 1, 2 }, p.GetAchvs().GetList().Select(a => a.Id));
    }

    [Theory]
    [InlineData(PBDefine.Prop, 1, true)]
    [InlineData(PBDefine.Prop, 42, false)]
    [InlineData(PBDefine.MissionItem, 1, true)]
    [InlineData(PBDefine.MissionItem, 42, false)]
    [InlineData(PBDefine.AchvItem, 1, true)]
    [InlineData(PBDefine.Box, 1, true)]
    [InlineData(PBDefine.Box, 42, false)]
    public void A_delete_removes_the_record_and_calls_back_with_the_id_whether_or_not_it_was_there(PBDefine kind, int id, bool present)
    {
        var p = P;
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(1, 501, 1)));
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(1, 11)));
        Reply(PBDefine.Boxes, new Boxes { Items = { new Box { Id = 1, Cid = 4 } } });
        // All four callbacks write to one list with their own prefix, so a callback of the wrong
        // kind or a second call would show up as an extra entry.
        var calls = new List<string>();
        p.OnPropDelete += i => calls.Add("prop " + i);
        p.OnMissionDelete += i => calls.Add("mission " + i);
        p.OnAchvDelete += i => calls.Add("achv " + i);
        p.OnBoxDelete += i => calls.Add("box " + i);

        // The Type of a delete is the number of the single-item reply kind, such as Prop or
        // MissionItem, not that of the list kind.
        Reply(PBDefine.Delete, new Delete { Id = id, Type = (int)kind });

        string name = kind switch { PBDefine.Prop => "prop", PBDefine.MissionItem => "mission", PBDefine.AchvItem => "achv", _ => "box" };
        Assert.Equal(new[] { name + " " + id }, calls);
        int left = kind switch
        {
            PBDefine.Prop => p.GetProps().Count,
            PBDefine.MissionItem => p.GetMissions().Count,
            PBDefine.AchvItem => p.GetAchvs().Count,
            _ => p.GetBoxs().Count,
        };
        // Each list starts with exactly one record, id 1. Deleting id 1 leaves 0, while deleting
        // id 42 leaves 1 even though the callback still ran.
        Assert.Equal(present ? 0 : 1, left);
    }

    /// <summary>
    /// Props is the list kind and 77 is no kind the mirror deletes; both are ignored like Role. Id
    /// 1 exists in the prop and mission lists, so a delete that reached the wrong list would change
    /// a count.
    /// </summary>
    [Theory]
    [InlineData(PBDefine.Role)]
    [InlineData(PBDefine.Props)]
    [InlineData((PBDefine)77)]
    public void A_delete_of_another_kind_does_nothing_at_all(PBDefine kind)
    {
        var p = P;
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(1, 501, 1)));
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1)));
        int calls = 0;
        p.OnPropDelete += _ => calls++;
        p.OnMissionDelete += _ => calls++;
        p.OnAchvDelete += _ => calls++;
        p.OnBoxDelete += _ => calls++;

        Reply(PBDefine.Delete, new Delete { Id = 1, Type = (int)kind });

        Assert.Equal(0, calls);
        Assert.Equal(1, p.GetProps().Count);
        Assert.Equal(1, p.GetMissions().Count);
    }

    [Fact]
    public void Replies_the_mirror_does_not_keep_and_mismatched_messages_change_nothing()
    {
        var p = P;
        Reply(PBDefine.ShopRecord, new ShopRecord { Rid = 3, BuyTimes = 4 });
        Reply(PBDefine.Rewards, new Rewards { Items = { new Reward { Tp = 1, Count = 5 } } });
        Reply(PBDefine.Error, new Error { Code = Error.Types.EType.LessDiamond });
        // The body does not fit the announced kind. The mirror has to ignore it, without an
        // exception and without filing it under either list.
        Reply(PBDefine.Prop, new MissionItem { Id = 1, Cid = 1 });
        Assert.Equal((0, 0), (p.GetGShopRecord().Rid, p.GetGShopRecord().BuyTimes));
        Assert.Equal(0, p.GetProps().Count + p.GetMissions().Count);
    }

    // ---- props ----

    [Fact]
    public void A_prop_update_to_count_zero_removes_it()
    {
        var p = P;
        Reply(PBDefine.Props, Msg.Props(Msg.Prop(1, 501, 1), Msg.Prop(2, 502, 4)));
        Assert.True(p.HasProp(501, 1));
        Assert.False(p.CanBuyProp(501));

        // The server can take a prop away with a plain update to zero, without a Delete reply.
        Reply(PBDefine.Prop, Msg.Prop(1, 501, 0));

        Assert.False(p.HasProp(501, 1));
        // Prop 501 is unique, so it becomes buyable again only because the record has left the
        // list.
        Assert.True(p.CanBuyProp(501));
        Assert.Null(p.GetProp(501));
        Assert.Equal(new[] { 2 }, p.GetProps().GetList().Select(x => x.Id));
    }

    /// <summary>
    /// Only 501 is unique and held, hence the refused purchases; 502 and 503 stay buyable while
    /// held. For 600 no reply is sent, so it is neither held nor refused.
    /// </summary>
    [Theory]
    [InlineData(501, 1, 1, true, false)]
    [InlineData(501, 1, 2, false, false)]
    [InlineData(502, 4, 4, true, true)]
    [InlineData(503, 4, 1, true, true)]
    [InlineData(600, 0, 1, false, true)]
    public void HasProp_compares_the_count_and_CanBuyProp_refuses_only_a_held_unique_prop(int cid, int held, int asked, bool has, bool canBuy)
    {
        if (held > 0) Reply(PBDefine.Prop, Msg.Prop(1, cid, held));
        Assert.Equal(has, P.HasProp(cid, asked));
        Assert.Equal(canBuy, P.CanBuyProp(cid));
    }

    // ---- saves ----

    [Fact]
    public void Saves_are_null_before_a_record_and_for_empty_or_broken_bytes_and_parsed_once_otherwise()
    {
        var p = P;
        Assert.Null(p.GetPlayerRecord());
        Assert.Null(p.GetHomeRecord());
        // Three 0xFF bytes are an unfinished protobuf varint, since each has its continuation bit
        // set, so parsing fails. Readers get null for that, the same as for empty bytes, and no
        // exception.
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Player = ByteString.Empty, Missions = ByteString.CopyFrom(0xFF, 0xFF, 0xFF) });
        Assert.Null(p.GetPlayerRecord());
        Assert.Null(p.GetMissionRecord());

        var used = new UsedRecord { Items = { new UsedItem { Id = 3, Count = 2 } } };
        Reply(PBDefine.GameRecord, new Pb.GameRecord
        {
            Player = new PlayerRecord { Health = 5 }.ToByteString(),
            Home = new HomeRecord { Time = 1 }.ToByteString(),
            Missions = new MissionRecord { LastMission = 8 }.ToByteString(),
            Used = used.ToByteString(),
        });
        var player = p.GetPlayerRecord();
        Assert.Equal(5, player!.Health);
        // The second read returns the same object, so the bytes are parsed once and repeated reads
        // are cheap.
        Assert.Same(player, p.GetPlayerRecord());
        Assert.Equal(8, p.GetMissionRecord()!.LastMission);
        // Generated protobuf messages compare by value, so this checks the whole content rather
        // than the reference.
        Assert.Equal(used, p.GetUsedRecord());
    }

    [Fact]
    public void A_game_record_reply_drops_the_parsed_saves_so_the_next_read_parses_the_new_bytes()
    {
        var p = P;
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Home = new HomeRecord { Time = 1 }.ToByteString() });
        // This read fills the cache. If the next reply did not drop it, the later read would still
        // return Time 1.
        var before = p.GetHomeRecord();
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Home = new HomeRecord { Time = 2 }.ToByteString() });
        var after = p.GetHomeRecord();
        Assert.NotSame(before, after);
        Assert.Equal(2, after!.Time);
    }

    // ---- chapters ----

    [Fact]
    public void Random_chapters_without_a_save_offer_only_chapters_that_need_no_energy()
    {
        var rng = new FixedRandom();
        NetPlayer.UseRandom(rng);
        Reply(PBDefine.Role, Msg.Role(5));
        Assert.Equal(new[] { 1001, 1003 }, Draw(rng, 1, 2));
        // The upper bound handed to the random source equals the number of fitting chapters, here
        // 2, so the filter runs before the draw and not after it.
        Assert.Equal(2, rng.LastMax);
    }

    /// <summary>
    /// For type 1, chapter 1003 appears at level 5 but not at level 1, and at level 11 only 1005 is
    /// left. Chapter 1002 is offered at level 5 with 5 energy, though the test above does not get
    /// it at the same level without a save. Rows with no ids mean that nothing fits.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, new[] { 1001, 1002 })]
    [InlineData(5, 5, 1, new[] { 1001, 1002, 1003 })]
    [InlineData(10, 4, 1, new[] { 1001, 1003 })]
    [InlineData(11, 0, 1, new[] { 1005 })]
    [InlineData(5, 0, 2, new[] { 1004 })]
    [InlineData(21, 9, 1, new int[0])]
    [InlineData(5, 9, 3, new int[0])]
    public void A_random_chapter_fits_the_type_the_level_range_and_the_saved_energy(int level, int energy, int type, int[] offered)
    {
        var rng = new FixedRandom();
        NetPlayer.UseRandom(rng);
        Reply(PBDefine.Role, Msg.Role(level));
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Player = new PlayerRecord { Energy = energy, Health = 1 }.ToByteString() });
        Assert.Equal(offered, Draw(rng, type, offered.Length));
        // Draw with a count of zero never asks for a chapter, so the null result for an empty
        // choice needs its own check.
        if (offered.Length == 0) Assert.Null(W.Player.GetRandomChapter(type));
    }

    /// <summary>
    /// Steers the random source to index 0, 1, 2 and so on, and collects the chapter each index
    /// gives. The result is the list of fitting chapters in the order the mirror holds them.
    /// </summary>
    int[] Draw(FixedRandom rng, int type, int count)
    {
        var ids = new List<int>();
        for (int i = 0; i < count; i++)
        {
            rng.Index = i;
            ids.Add(W.Player.GetRandomChapter(type)!.id);
        }
        return ids.ToArray();
    }

    [Fact]
    public void Chapters_are_found_by_type_as_their_config_id_is_always_zero()
    {
        var p = P;
        Reply(PBDefine.Chapters, new Chapters { Items = { new Chapter { Id = 4, Type = 1, Count = 2 }, new Chapter { Id = 5, Type = 2, ExtCount = 1, TotalCount = 9, EnterTime = 7 } } });
        // The single reply is merged by id 4 and changes Count from 2 to 3 without adding a second
        // chapter of type 1.
        Reply(PBDefine.Chapter, new Chapter { Id = 4, Type = 1, Count = 3 });
        Assert.Equal(3, p.GetChapterByType(1)!.Count);
        var c = p.GetChapterByType(2)!;
        Assert.Equal((5, 1, 9, 7, 0), (c.Id, c.ExtCount, c.TotalCount, c.EnterTime, c.Cid));
        Assert.Null(p.GetChapterByType(3));
        // Both chapters carry config id 0, so a search for 0 just returns the first one; the type
        // is the key that tells them apart.
        Assert.Same(p.GetChapters().GetList()[0], p.GetChapters().GetByCID(0));
        Assert.Null(p.GetChapters().GetByCID(1));
    }

    // ---- talents ----

    [Fact]
    public void The_talent_bonus_of_a_tree_sums_the_owned_talents_of_that_tree_only()
    {
        var p = P;
        // With no talents owned the result is an object full of zeros, not null, so callers can
        // add it without a check.
        Assert.Equal((0f, 0f, 0), Sum(p.GetTalentConfig(0)));
        Reply(PBDefine.Talents, Msg.Talents(Msg.Talent(1, 7, 2), Msg.Talent(2, 8, 1), Msg.Talent(3, 9, 1), Msg.Talent(4, 20, 1), Msg.Talent(5, 99, 1)));

        var first = p.GetTalentConfig(0);
        Assert.Equal((1f, 20f, 5), Sum(first));
        // The sum is built anew on each call, so a result handed out earlier does not follow later
        // talent changes.
        Assert.NotSame(first, p.GetTalentConfig(0));
        Assert.Equal((3f, 0f, 0), Sum(p.GetTalentConfig(5101)));
        Assert.Equal((0f, 0f, 0), Sum(p.GetTalentConfig(42)));
        Assert.Equal(20f, p.GetTalents().Get(1)!.GetProperty()!.HP);

        // Level 0 removes talent 7. At level 2 it gave 1 damage and 20 HP, so the tree falls from
        // (1, 20, 5) to (0, 0, 5); the capacity comes from the other talents.
        Reply(PBDefine.Talent, Msg.Talent(1, 7, 0));
        Assert.Equal((0f, 0f, 5), Sum(p.GetTalentConfig(0)));
    }

    /// <summary>
    /// Puts the three properties in a tuple, which compares by value.
    /// </summary>
    static (float, float, int) Sum(cfg_property_talent t) => (t.Damage, t.HP, t.Capacity);

    // ---- mission events ----

    [Theory]
    [InlineData(MType.Kill, 5, 0, true)]
    [InlineData(MType.Collect, 33, 4, true)]
    [InlineData(MType.Collect, 33, 0, false)]
    [InlineData(MType.Collect, 34, 4, false)]
    [InlineData(MType.LevelUp, 0, 0, false)]
    [InlineData(MType.Build, 7, 0, true)]
    [InlineData(MType.Build, 8, 0, false)]
    [InlineData(MType.Sleep, 0, 0, false)]
    public void A_mission_event_is_sent_only_when_an_open_mission_or_achievement_counts_it(MType tp, int id, int place, bool sent)
    {
        // Open here are mission 1 at 9 of 10, mission 2 at 0 of 5 and achievement 12 at 0 of 3.
        // Achievement 11 is full at 50 of 50, and mission 3 at 5 no longer counts level-ups. An
        // event must also fit in id and place: Collect 33 at place 4 is sent, while 33 at place 0
        // and 34 at place 4 are not.
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1, 9), Msg.Mission(2, 2, 0), Msg.Mission(3, 3, 5)));
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(1, 11, 50), Msg.Achv(2, 12, 0)));

        W.Player.MissionEvent(tp, id, place, 6, true);

        if (!sent) { Assert.Empty(W.Server.Requests); return; }
        var (type, message) = Assert.Single(W.Server.Requests);
        Assert.Equal(PBDefine.MissionEvent, type);
        Assert.Equal(new Pb.MissionEvent { ActionId = id, ActionType = (int)tp, ActionCount = 6, ActionPlace = place, ActionOverride = true }, message);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void A_collected_achievement_counts_for_nothing(int got, bool sent)
    {
        // No mission exists, so the achievement alone decides whether the event is sent. Only a
        // Got of 1 closes it; 0 and -1 both leave it open.
        Reply(PBDefine.AchvList, Msg.Achvs(Msg.Achv(2, 12, 0, got)));
        Assert.False(W.Player.CanSendMissionEvent(MType.Build, 7, 0, 1));
        Assert.Equal(sent, W.Player.CanSendAchvEvent(MType.Build, 7, 0, 1));
        W.Player.MissionEvent(MType.Build, 7, 0, 1, false);
        Assert.Equal(sent ? 1 : 0, W.Server.Requests.Count);
    }

    [Fact]
    public void A_level_up_reaches_the_server_through_the_scene_drivers_forwarding()
    {
        // What the scene driver does with "UpdateMission" while a gameplay scene is loaded.
        EventHandler.RegisterEvent<Vardon.MissionEventParam>(EventName.UpdateMission,
            e => W.Player.MissionEvent(e.Type, e.ID, 0, e.Count, e.Override));
        // Mission 3 at process 1 is still open for level-ups; without an open one the mirror would
        // filter the event out before the server.
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(3, 3, 1)));
        Reply(PBDefine.Role, Msg.Role(2));

        var (_, message) = Assert.Single(W.Server.Requests);
        Assert.Equal(new Pb.MissionEvent { ActionType = (int)MType.LevelUp, ActionCount = 2, ActionOverride = true }, message);

        // Called directly, this raises the event again with no change of level, hence the second
        // request.
        W.Player.LevelUpEvent();
        Assert.Equal(2, W.Server.Requests.Count);
    }
}
