/*
 * Follows rewarded advertisements from the button to the payout by the local server. RewardItem
 * opens a popup that must be confirmed, while FightShopAD shows its slot at once. ADManager pays a
 * slot without an ad unit with no network involved, and otherwise asks the network for a video.
 * ScriptedAdNetwork plays that network: it records the calls and can run a script when a video is
 * shown. W.Run plays frames so that buttons and labels refresh, and W.Advance moves the clock that
 * the cool-downs follow.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Game.Tests.LocalServerTests;
using Mirvel.Net;
using Mirvel.UI;
using Pb;

namespace Game.Tests.Monetisation;

[Collection(ServerCollection.Name)]
public sealed class AdvertisementTests : IDisposable
{
    readonly ShopWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The builder gives the component its slot, button and label. The button is wired to
    /// item.Show, so Press takes the same way as a click.
    /// </summary>
    RewardItem Item(int slot)
    {
        var template = new Template("AdButton", root =>
        {
            root.AddComponent<RectTransform>().PlaceTopLeft(20, 20, 300, 60);
            var item = root.AddComponent<RewardItem>();
            item.m_AdID = slot;
            item.m_BindButton = UIFactory.Button(root.Transform, "watch", item.Show, 200, 50, "Watch").SceneObject;
            item.m_Time = UIFactory.Label(root.Transform, "", name: "Time");
        });
        return SceneObject.Instantiate(template, W.Canvas.Transform).GetComponent<RewardItem>()!;
    }

    static void Press(RewardItem item) => item.m_BindButton!.GetComponent<Button>()!.Press();

    ScriptedAdNetwork Network(int company, bool ready, Action<ScriptedAdNetwork>? onShow = null)
    {
        var n = new ScriptedAdNetwork { Ready = ready, OnShow = onShow };
        ADManager.SetNetwork(company, n);
        return n;
    }

    [Fact]
    public void A_slot_without_an_ad_unit_pays_three_times_a_day_with_its_cool_down_between_and_then_hides()
    {
        var item = Item(1);
        int diamonds = W.Role.Diamond;
        // The button starts hidden and appears only after a refresh, which is why the tests run
        // 1.3 seconds before they press it.
        Assert.False(item.m_BindButton!.ActiveSelf);
        W.Run(1.3f);
        Assert.True(item.m_BindButton.ActiveSelf);

        for (int view = 1; view <= 3; view++)
        {
            Press(item);
            // The press only opens the popup. The reward is paid after the confirmation, so the
            // balance is read after the Enter key.
            Assert.Same(W.Popup, W.Popups.Top);
            Assert.Equal(new[] { "钻石 20", "兑换券 1" }, W.Popup.m_RewardInfoListView!.Items.Select(r => RewardRows.NameOf(r) + " " + r.count));
            W.Tap(Key.Enter); // the focus starts on the watch button
            Assert.Equal(0, W.Popups.UICount());
            Assert.Equal(diamonds + 20 * view, W.Role.Diamond);
            Assert.Equal(3 - view, W.Player.GetAD(1)!.Count);

            Press(item); // in the cool-down
            Assert.Equal(0, W.Popups.UICount());
            Assert.Equal("广告奖励时间未到", W.Tips.Last());
            // Each refused press adds exactly one tip and the paid views add none, so the tip
            // count equals the view number.
            Assert.Equal(view, W.Tips.Count);
            // Moves past the 600 second cool-down so that the next round can pay again.
            W.Advance(600);
        }
        W.Run(1.3f);
        Assert.False(item.m_BindButton.ActiveSelf);
        // With all three views used, CanShow answers int.MaxValue, which no wait can run down, and
        // the button goes away.
        Assert.Equal(int.MaxValue, ADManager.GetInstance().CanShow(W.Player.GetAD(1)!.GetConfig()!));
        Assert.Equal(diamonds + 60, W.Role.Diamond);
    }

    /// <summary>
    /// Slot 2 is hidden while its video is not ready and only asks for a load. Slot 3 is shown even
    /// without a ready video, but its load and show earn nothing. Slot 4 has no views, so it stays
    /// hidden although the network is ready.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, string> Slots => new()
    {
        // slot, video ready, button shown, confirm pays, what the network was asked
        { 1, false, true, true, "" },
        { 2, false, false, false, "load unit_video" },
        { 2, true, true, true, "show unit_video" },
        { 3, false, true, false, "load unit_other,show unit_other" },
        { 4, true, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_button_shows_by_its_slot_and_pays_only_what_the_local_server_grants(int slot, bool ready, bool shown, bool pays, string asked)
    {
        // Only AdMob gets the Watch script. Mintegral has none, so a video shown there brings no
        // reward.
        var admob = Network(ADCompany.AdMob, ready, ScriptedAdNetwork.Watch);
        var mintegral = Network(ADCompany.Mintegral, ready);
        var item = Item(slot);
        int tech = W.Role.TechPoint, diamonds = W.Role.Diamond;
        W.Run(1.3f);
        Assert.Equal(shown, item.m_BindButton!.ActiveSelf);
        if (shown)
        {
            Press(item);
            W.Popup.ConfirmGetAdReward();
        }
        // Slots pay in different currencies, slot 1 in diamonds and slot 2 in tech points, so a
        // change in either one counts as paid.
        Assert.Equal(pays, W.Role.TechPoint != tech || W.Role.Diamond != diamonds);
        // AdMob's calls come first in the joined text whatever the order in time, and an empty
        // text means that neither network was asked.
        Assert.Equal(asked, string.Join(",", admob.Calls.Concat(mintegral.Calls)));
        Assert.Equal(0, W.Popups.UICount());
        Assert.False(AudioListener.Pause);
    }

    [Theory]
    [InlineData(0, "600")]
    [InlineData(599, "1")]
    [InlineData(600, "0")]
    [InlineData(601, "")]
    public void The_countdown_shows_the_seconds_left_then_0_in_the_last_second_then_nothing(int after, string text)
    {
        var item = Item(1);
        W.Run(1.3f);
        Press(item);
        W.Popup.ConfirmGetAdReward();
        // The text is 600 minus the seconds advanced: 599 leaves "1", 600 leaves "0" and 601
        // clears it. The second played by W.Run below refreshes the label but is not taken off the
        // count, as the first case still reads "600".
        W.Advance(after);
        W.Run(1f);
        Assert.Equal(text, item.m_Time!.Text);
    }

    [Fact]
    public void A_video_pauses_all_sound_until_it_is_closed_and_a_manager_that_goes_away_closes_it()
    {
        // The script reports only that the video was shown, so it stays open until the test sends
        // Rewarded and Closed itself.
        var network = Network(ADCompany.AdMob, true, n => n.Shown());
        var item = Item(2);
        W.Run(1.3f);
        int tech = W.Role.TechPoint;
        Press(item);
        W.Popup.ConfirmGetAdReward();
        Assert.True(ADManager.GetInstance().IsShowing);
        Assert.True(AudioListener.Pause);
        Assert.False(item.m_BindButton!.ActiveSelf); // hidden while the video runs
        ADManager.GetInstance().ShowAD(2); // nothing while one is shown
        Assert.Equal(1, network.Calls.Count(c => c.StartsWith("show", StringComparison.Ordinal)));

        network.Rewarded();
        network.Closed();
        Assert.False(AudioListener.Pause);
        Assert.Equal(tech + 5, W.Role.TechPoint);

        // The first reward started the cool-down, which has to pass before ShowAD opens a second
        // video.
        W.Advance(600);
        ADManager.GetInstance().ShowAD(2);
        Assert.True(AudioListener.Pause);
        // Destroying the manager during the video must lift the pause. No Rewarded was sent for
        // this view, so the tech points stay at one payment of 5.
        EngineObject.DestroyImmediate(ADManager.GetInstance().SceneObject);
        Assert.False(AudioListener.Pause);
        Assert.Equal(tech + 5, W.Role.TechPoint);
    }

    [Fact]
    public void The_trader_button_refreshes_in_real_time_and_shows_its_slot_without_asking()
    {
        FightShopAD Trader(int slot)
        {
            var template = new Template("TraderAd", root =>
            {
                root.AddComponent<RectTransform>();
                var ad = root.AddComponent<FightShopAD>();
                ad.m_AdID = slot;
                ad.m_Time = UIFactory.Label(root.Transform, "", name: "Time");
            });
            return SceneObject.Instantiate(template, W.Canvas.Transform).GetComponent<FightShopAD>()!;
        }
        Time.TimeScale = 0f; // the game paused behind the trader's screen
        var open = Trader(1);
        var empty = Trader(4);
        W.Run(0.4f);
        // This component shows or hides itself by scale: slot 1 gets full size, and slot 4, with
        // no views, gets zero. Both happen while scaled time stands still.
        Assert.Equal(System.Numerics.Vector3.One, open.Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, empty.Transform.LocalScale);

        int diamonds = W.Role.Diamond;
        open.Show();
        Assert.Equal(0, W.Popups.UICount());
        Assert.Equal(diamonds + 20, W.Role.Diamond);
        open.Show();
        Assert.Equal("广告奖励时间未到", W.Tips.Single());
        W.Run(1f);
        Assert.Equal("600", open.m_Time!.Text);
        W.Advance(1);
        W.Run(1f);
        Assert.Equal("599", open.m_Time.Text);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_refused_view_changes_nothing_on_the_server()
    {
        var recorder = new List<PBDefine>();
        // Collects the server's error replies. The view of slot 4 is refused with one error and
        // slot 99 sends nothing, so a single entry covers both cases.
        ProtoEvent.GetInstance().AddAction(PBDefine.Error, (t, m, _) => recorder.Add(t));
        ADManager.GetInstance().ShowAD(4); // no views at all
        ADManager.GetInstance().ShowAD(99); // no such slot: nothing is sent
        Assert.Single(recorder);
        Assert.Equal(0, W.Player.GetAD(4)!.Count);
    }
}
