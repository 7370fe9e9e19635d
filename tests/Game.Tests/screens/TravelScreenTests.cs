/*
 * Checks the countdown shown at a travel gate and the advertisement that can replace it. The tests
 * prepare either W.Wait with SetMapInfo or W.Ad with SetSectionADInfo, show it, and advance
 * ChapterEndWorld while it collects saves, requests, finishes and tips. Travel to another map ends
 * in a MoveToMap save, while the home gate first finishes the chapter and then saves with
 * BackToMap. Network and Slot script the advertisement side, so a view can be offered, granted,
 * delayed or refused.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Game.Tests.LocalServerTests;
using Game.Tests.Monetisation;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using Vardon;

namespace Game.Tests.Screens;

/// <summary>The travel countdown and the cool-down advertisement between a gate and its save.</summary>
[Collection(ServerCollection.Name)]
public sealed class TravelScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance for each case, so timers, saves and advertisement records start
    /// fresh every time.
    /// </summary>
    readonly ChapterEndWorld W = new();

    public void Dispose() => W.Dispose();

    public static TheoryData<MapType, int, int, string> Intros => new()
    {
        // target, entries used today (-1: never entered), extra entries, intro
        { MapType.Home, -1, 0, "准备返回\n家园" },
        { MapType.Field, 2, 0, "准备进入\n家园" },             // no daily limit
        { MapType.City, 2, 1, "准备进入\n家园\n剩余次数: 2" },
        { MapType.City, -1, 0, "准备进入\n家园\n剩余次数3" },    // never entered: no ": "
        { (MapType)9, -1, 0, "before" },                       // no entry-limit row: the text stays
    };

    [Theory]
    [MemberData(nameof(Intros))]
    public void The_intro_names_the_target_and_the_entries_left_today(MapType target, int used, int extra, string intro)
    {
        // A use count of -1 sends no chapter record at all, which is how "never entered" differs
        // from zero entries. The City rows fit a limit of 3: 3 plus 1 extra less 2 used leaves 2.
        if (used >= 0) W.Reply(PBDefine.Chapter, new Chapter { Id = 7, Type = (int)target, Count = used, ExtCount = extra });
        // The placeholder makes an untouched label visible: for the target without an entry-limit
        // row it must still be there after Show.
        W.Wait.m_WaitTimeText!.Text = "before";
        W.Wait.SetMapInfo(target, "家园", 5);
        W.Wait.Show();
        W.Step();
        Assert.Equal(intro, W.Wait.m_WaitTimeText.Text);
        Assert.Equal(30f, W.Wait.m_WaitTimeText.FontSize);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(8f)]
    public void The_digits_run_one_one_and_six_tenths_seconds_of_real_time_whatever_the_time_scale(float scale)
    {
        // The cases cover normal, frozen and eightfold game time; the frame counts below must come
        // out the same for each.
        Time.TimeScale = scale;
        W.Wait.SetMapInfo(MapType.City, "城市", 5);
        W.Wait.Show();
        var text = W.Wait.m_WaitTimeText!;
        // Maps each text to the frame at which it first appeared. TryAdd ignores repeats, so a
        // text that stays on screen keeps its earliest frame.
        var first = new Dictionary<string, int>();
        int saved = -1;
        // The 60-frame cap ends the loop even if no save comes; saved then stays -1 and the range
        // check below fails.
        for (int frame = 0; frame < 60 && saved < 0; frame++)
        {
            first.TryAdd(text.Text, frame);
            W.Step();
            // The step has already been taken, so the save belongs to the next frame number; this
            // keeps it comparable with the texts, which are read before the step.
            if (W.Saves.Count > 0) saved = frame + 1;
        }
        // The first key is the intro text, so it is skipped and only the digits are compared, in
        // order of appearance.
        Assert.Equal(new[] { "3", "2", "1" }, first.Keys.Skip(1));
        int intro = first.Values.First();
        // A frame is 0.1 s, so the intro stays for 1.5 s, "3" and "2" for 1 s each, and "1" for
        // about 0.6 s before the save.
        Assert.Equal(15, first["3"] - intro);
        Assert.Equal(10, first["2"] - first["3"]);
        Assert.Equal(10, first["1"] - first["2"]);
        Assert.InRange(saved - first["1"], 6, 7); // 0.6 s summed from 0.1 s steps may need a seventh
        Assert.Equal(new[] { SaveSenceType.MoveToMap }, W.Saves);
        Assert.False(W.Wait.isOpened());
        Assert.Equal(0, W.Finishes);
    }

    [Fact]
    public void Each_digit_shrinks_from_triple_size_to_normal_in_half_a_second_of_game_time()
    {
        W.Wait.SetMapInfo(MapType.City, "城市", 5);
        W.Wait.Show();
        // The intro takes 1.5 s, so the "3" has only just appeared here.
        W.Run(1.5f);
        var t = W.Wait.m_WaitTimeText!;
        Assert.Equal("3", t.Text);
        Assert.Equal(80f, t.FontSize);
        W.Run(0.2f);
        // At 0.2 s the shrink must be under way, strictly between its ends of 3 and 1. The next
        // 0.4 s carry it past the half second, where the scale must rest at 1.
        Assert.InRange(t.Transform.LocalScale.X, 1.1f, 2.9f);
        W.Run(0.4f);
        Assert.Equal(1f, t.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_home_gate_finishes_the_chapter_with_one_star_saves_once_and_stays_on_screen()
    {
        VdChapterManager.SetChapterID(1001);
        W.Wait.SetMapInfo(MapType.Home, "家园", 0);
        W.Wait.Show();
        // The whole count lasts 1.5 + 1 + 1 + 0.6 = 4.1 s. Stopping at 4.0 s shows that nothing is
        // sent early, and 0.3 s more passes the end with room for summed step errors.
        W.Run(4.0f);
        Assert.Empty(W.Saves);
        W.Run(0.3f);
        var finish = Assert.Single(W.Requests.Of<FinishChapter>(PBDefine.FinishChapter));
        Assert.Equal((1001, 1), (finish.Cid, finish.Star));
        Assert.Equal(new[] { SaveSenceType.BackToMap }, W.Saves);
        Assert.True(W.Wait.isOpened());
        // The home gate's screen stays open after the save, so running on checks that the finished
        // count does not fire again.
        W.Run(5f);
        Assert.Single(W.Saves);
    }

    [Fact]
    public void Leaving_the_gate_mid_count_sends_nothing_and_coming_back_starts_the_whole_count_again()
    {
        W.Wait.SetMapInfo(MapType.Home, "家园", 0);
        W.Wait.Show();
        // At 3.5 s the last digit is due and only 0.6 s remain, so a countdown that survived Hide
        // would save well within the next 5 s.
        W.Run(3.5f);
        W.Wait.Hide();
        W.Run(5f);
        Assert.Empty(W.Saves);
        Assert.Equal(0, W.Finishes);

        // Show is called without a new SetMapInfo, so the target set earlier must survive Hide
        // while the elapsed time must not.
        W.Wait.Show();
        W.Step();
        Assert.StartsWith("准备返回", W.Wait.m_WaitTimeText!.Text, StringComparison.Ordinal);
        // Together with the step above this makes 4.0 s, just short of the 4.1 s a full count
        // takes; a resumed count would already have saved.
        W.Run(3.9f);
        Assert.Empty(W.Saves);
        W.Run(0.4f);
        Assert.Single(W.Saves);
        Assert.Equal(1, W.Finishes);
    }

    [Fact]
    public void Without_a_scene_driver_the_countdown_ends_without_a_save()
    {
        // With the driver switched off the count still runs out, but no save follows and the
        // screen remains open.
        W.Driver = false;
        W.Wait.SetMapInfo(MapType.City, "城市", 5);
        W.Wait.Show();
        W.Run(5f);
        Assert.Empty(W.Saves);
        Assert.True(W.Wait.isOpened());
    }

    /// <summary>
    /// Registers a scripted network and returns it so that a test can read its recorded calls. With
    /// onShow left null, a shown video stays unfinished until the test calls
    /// ScriptedAdNetwork.Watch.
    /// </summary>
    ScriptedAdNetwork Network(bool ready, Action<ScriptedAdNetwork>? onShow = null)
    {
        var n = new ScriptedAdNetwork { Ready = ready, OnShow = onShow };
        ADManager.SetNetwork(2, n);
        return n;
    }

    /// <summary>The slot's record with its next viewing time moved by so many seconds from now (and views left).</summary>
    void Slot(int id, long fromNow, int count = 3)
    {
        // The slot must already exist in the player's records. Its Id and Rid are carried over, so
        // the reply updates that slot instead of describing another one.
        var gad = W.Player.GetAD(id)!;
        W.Reply(PBDefine.ADItem, new ADItem { Id = gad.Id, Rid = gad.Rid, Cid = id, Count = count, Time = (int)(GameUtility.GetTimestamp() + fromNow) });
    }

    public static TheoryData<MapType, bool, long, int, bool, string> Offers => new()
    {
        // target, video ready, slot time from now, views left, offered, what the network was asked
        { MapType.City, false, 0, 3, true, "" },
        { MapType.City, false, 30, 3, false, "" },             // still cooling down
        { MapType.City, false, 0, 0, false, "" },              // no views left
        { MapType.Field, false, 0, 3, true, "load unit_video" }, // a type 2 slot need not be ready
        { MapType.Mine, false, 0, 3, false, "load unit_three" }, // a type 3 slot must be ready
        { MapType.Mine, true, 0, 3, true, "" },
        { MapType.Gather, false, 0, 3, false, "" },            // no advertisement row
        { MapType.Home, false, 0, 3, false, "" },              // no entry-limit row
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_advertisement_is_offered_only_for_a_slot_that_may_be_watched_now(MapType target, bool ready, long time, int count, bool offered, string asked)
    {
        var net = Network(ready);
        int slot = target switch { MapType.City => 1, MapType.Field => 2, _ => 3 };
        // Only these three targets have a slot to adjust. Gather and Home are refused for lack of
        // a configuration row, so a slot record would not matter to them.
        if (target is MapType.City or MapType.Field or MapType.Mine) Slot(slot, time, count);
        Assert.Equal(offered, W.Ad.SetSectionADInfo(target, "城市", 5));
        // An empty string means the network was not called at all. A load is expected only where a
        // slot with an ad unit finds no video ready.
        Assert.Equal(asked, string.Join(",", net.Calls));
    }

    [Fact]
    public void A_granted_view_closes_the_screen_and_travels_without_the_countdown()
    {
        Assert.True(W.Ad.SetSectionADInfo(MapType.City, "城市", 5));
        W.Popups.Push(W.Ad);
        W.Step();
        Assert.Equal("ShowAD", W.Nav.Focused?.Name);
        // Enter acts on the focused ShowAD button, and this single tap must carry the whole path:
        // the grant, closing the screen and the save. No countdown is opened on the way.
        W.Tap(Key.Enter);
        Assert.Equal(0, W.Popups.UICount());
        Assert.Equal(new[] { SaveSenceType.MoveToMap }, W.Saves);
        Assert.Equal(MapType.City, UIMapWaitMgr.GetMapType());
        Assert.False(W.Wait.isOpened());
        Assert.Equal(2, W.Player.GetAD(1)!.Count);
    }

    [Fact]
    public void At_the_home_gate_a_granted_view_finishes_the_chapter_before_its_save()
    {
        VdChapterManager.SetChapterID(1001);
        W.Reply(PBDefine.ADItem, new ADItem()); // an unrelated record changes nothing
        // Home has no entry-limit row and would not be offered an advertisement, so the screen is
        // prepared for City and its target is switched to Home afterwards. That reaches the home
        // branch of the granted view.
        Assert.True(W.Ad.SetSectionADInfo(MapType.City, "家园", 0));
        W.Ad.m_maptype = MapType.Home;
        W.Popups.Push(W.Ad);
        W.Ad.OnShowAD();
        var finish = Assert.Single(W.Requests.Of<FinishChapter>(PBDefine.FinishChapter));
        Assert.Equal((1001, 1), (finish.Cid, finish.Star));
        Assert.Equal(new[] { SaveSenceType.BackToMap }, W.Saves);
    }

    [Fact]
    public void A_slot_with_an_ad_unit_waits_for_its_grant_and_closing_the_screen_drops_the_travel()
    {
        var net = Network(ready: true);
        Slot(2, 0);
        Assert.True(W.Ad.SetSectionADInfo(MapType.Field, "野外", 5));
        W.Popups.Push(W.Ad);
        W.Ad.OnShowAD();
        Assert.Equal("show unit_video", net.Calls.Last());
        Assert.Empty(W.Saves);
        Assert.True(W.Ad.IsWaiting);
        Assert.False(W.Ad.m_ShowADBtn!.Interactable);
        W.Ad.OnShowAD(); // the button waits: no second show
        Assert.Single(net.Calls, c => c.StartsWith("show", StringComparison.Ordinal));

        // The screen is closed while the view is still pending, which must cancel the travel but
        // not the view itself.
        W.Ad.OnCloseUI();
        Assert.Equal(0, W.Popups.UICount());
        ScriptedAdNetwork.Watch(net); // the view ends after the screen closed
        Assert.Empty(W.Saves);
        // The view is still spent although the travel was dropped: the slot's 3 views become 2.
        Assert.Equal(2, W.Player.GetAD(2)!.Count);
    }

    [Fact]
    public void A_slot_with_an_ad_unit_travels_when_the_network_reports_the_reward_later()
    {
        var net = Network(ready: true);
        Slot(2, 0);
        Assert.True(W.Ad.SetSectionADInfo(MapType.Field, "野外", 5));
        W.Popups.Push(W.Ad);
        W.Ad.OnShowAD();
        // Time alone must not trigger the travel; only the reported reward does.
        W.Step(3);
        Assert.Empty(W.Saves);
        ScriptedAdNetwork.Watch(net);
        Assert.Equal(new[] { SaveSenceType.MoveToMap }, W.Saves);
        Assert.Equal(0, W.Popups.UICount());
    }

    [Fact]
    public void A_refused_view_tips_sends_no_save_and_frees_the_button()
    {
        W.Popups.Push(W.Ad);
        // The view was spent elsewhere (the server's slot cools down) while this mirror still shows it ready.
        ProtoEvent.SendMessage(PBDefine.ADShow, new ADShow { Id = 1 });
        // Restores the local record to "watchable now" after the request above has spent the view
        // on the server, so the two sides disagree.
        Slot(1, 0);
        // Clearing the log leaves only what OnShowAD sends, so Single below counts one attempt.
        W.Requests.Sent.Clear();
        Assert.True(W.Ad.SetSectionADInfo(MapType.City, "城市", 5));
        W.Ad.OnShowAD();
        Assert.Single(W.Requests.Sent, r => r.Type == PBDefine.ADShow);
        Assert.Empty(W.Saves);
        Assert.Equal(UISectionTimeAd.NotYetText, W.Tips.Last());
        Assert.Same(W.Ad, W.Popups.Top);
        Assert.True(W.Ad.m_ShowADBtn!.Interactable);
    }

    [Fact]
    public void Pressing_watch_while_the_slot_still_cools_down_changes_nothing()
    {
        Assert.True(W.Ad.SetSectionADInfo(MapType.City, "城市", 5));
        W.Popups.Push(W.Ad);
        // The order matters: the offer is accepted while the slot is ready, and only then is the
        // slot moved 60 s into the future. Handing the new record to the screen makes the press
        // see the cool-down.
        Slot(1, 60);
        W.Ad.m_GAD = W.Player.GetAD(1);
        W.Ad.OnShowAD();
        Assert.Same(W.Ad, W.Popups.Top);
        Assert.False(W.Ad.IsWaiting);
        // The press is turned down locally, before any request goes out; in the refused-view test
        // the server is asked and declines.
        Assert.Empty(W.Requests.Sent);
        Assert.Empty(W.Saves);
    }
}
