/*
 * Drives the survival guide, the merchant and the bed through the home yard and checks what the
 * player sees. A HomeScreenWorld field boots the scene before a test body runs, and Dispose takes
 * it down again, because the popups, the keyboard and the time scale are shared static state. The
 * tests act through key taps, toggles, presses and events, then step frames so the screens can
 * react before they are read. The bed test also follows the calendar, the time scale and the
 * recorded missions through a whole sleep.
 */
using Engine;
using Game.Tests.Actors;
using Mirvel;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.Screens;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Screens.Home;

[Collection(ActorCollection.Name)]
public sealed class GuideAndSceneTests : IDisposable
{
    readonly HomeScreenWorld W = new();

    public void Dispose() => W.Dispose();

    UISurvivalGuide Guide => W.S.Guide;

    [Fact]
    public void Each_guide_page_shows_its_first_entry_when_shown_and_only_the_shown_page_listens()
    {
        W.Popups.Push(Guide);
        W.Step(3);
        var material = Guide.m_MaterialPage!.GetComponent<UISurvivalGuideMaterial>()!;
        var recover = Guide.m_RecoverPage!.GetComponent<UISurvivalGuideRecover>()!;
        var weapons = Guide.m_WeaponPage!.GetComponent<UISurvivalGuideWeapon>()!;
        var firstMaterial = material.m_MaterialListView!.DataSource[0];
        Assert.Equal(firstMaterial.GetName(), material.m_PropName!.Text);
        Assert.All(material.m_MaterialListView.DataSource, r => Assert.Contains(r.type, new[] { 1, 2, 7, 8 }));
        Assert.Same(material.m_MaterialListView.SceneObject, W.Nav.FocusedList?.SceneObject);

        // Switching the toggle swaps the pages, and the frames stepped after it let the new page
        // fill its list before it is read.
        Guide.m_RecoverTog!.IsOn = true;
        W.Step(3);
        Assert.False(Guide.m_MaterialPage.ActiveSelf);
        var firstRecover = recover.m_RecoverListView!.DataSource[0];
        Assert.Equal(firstRecover.GetName(), recover.m_PropName!.Text);
        Assert.False(string.IsNullOrEmpty(recover.m_Attribute!.Text));
        // The hidden material page does not hear the details event.
        material.m_PropName.Text = "untouched";
        // The event carries a recover row while the marker text stands in the hidden page, so a
        // page that was still subscribed would overwrite the marker.
        EventHandler.ExecuteEvent<cfg_Item_original?>(EventName.OnShowGuideMaterialInfoTips, firstRecover);
        Assert.Equal("untouched", material.m_PropName.Text);

        W.Tap(Key.PageDown);
        W.Step(3);
        Assert.True(Guide.m_WeaponPage.ActiveSelf);
        Assert.All(weapons.m_WeaponListView!.DataSource, e => Assert.NotEqual(0, e.compositeID));
        Assert.False(string.IsNullOrEmpty(weapons.m_WeaponName!.Text));

        // Coming back must select the first entry again, which replaces the marker text left by
        // the step above.
        Guide.m_MaterialTog!.IsOn = true;
        W.Step(3);
        Assert.Equal(firstMaterial.GetName(), material.m_PropName.Text);
        W.Tap(Key.Escape);
        Assert.True(W.Popups.isClear());
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void The_merchant_switch_names_the_new_mode_and_the_other_controls_do_nothing()
    {
        W.Get<VdMerchant>().OpenUI();
        W.Step();
        var m = W.S.Merchant;
        Assert.Same(m, W.Popups.Top);
        // The outer label names the current mode and the inner one the other mode, so one switch
        // swaps the pair.
        Assert.Equal(("出售", "购买"), (m.txtSaleOrBuy!.Text, m.txtSaleOrBuyInner!.Text));
        m.btnSaleOrBuy!.Press();
        Assert.Equal(("购买", "出售"), (m.txtSaleOrBuy.Text, m.txtSaleOrBuyInner.Text));
        m.btnPlus!.Press();
        m.btnMinus!.Press();
        m.btnSaleOrBuyInner!.Press();
        Assert.Equal(UIMerchantCtrl.MerchantPanelType.Buy, m.m_merchantPanelType);
        m.btnBgAll!.Press();
        Assert.True(W.Popups.isClear());
        // Reopened, the mode and its labels start over on selling.
        W.Get<VdMerchant>().OpenUI();
        W.Step();
        Assert.Equal((UIMerchantCtrl.MerchantPanelType.Sale, "出售"), (m.m_merchantPanelType, m.txtSaleOrBuy.Text));
    }

    [Fact]
    public void The_player_walks_to_the_bed_and_sleeps_eight_hours_at_eight_times_the_speed_counting_one_sleep()
    {
        var bed = W.Get<VdBed>();
        var player = W.Player;
        var to = bed.Transform.Position;
        Input.Keyboard.SetKey(Key.A, true);
        // Stopping about 2.5 short on both axes leaves roughly 3.5 on the ground (the root of 2.5²
        // + 2.5²), inside the 4 checked below.
        W.RunUntil(() => player.Transform.Position.X < to.X + 2.5f, 600);
        Input.Keyboard.SetKey(Key.A, false);
        Input.Keyboard.SetKey(Key.W, true);
        W.RunUntil(() => player.Transform.Position.Z > to.Z - 2.5f, 600);
        Input.Keyboard.SetKey(Key.W, false);
        Assert.True(System.Numerics.Vector3.Distance(player.Transform.Position, to) < 4f);

        // The target is set by hand, so the use key acts on the bed whatever the walk has
        // selected.
        player.ActionObject = bed.SceneObject;
        W.Tap(Key.E);
        W.RunUntil(() => W.Popups.Top == W.S.Bed, 200);
        W.Step(2);
        // A known start of 100 gives the 60 checked after waking its meaning.
        player.SetEnergy(100f);
        // Two steps right reach item 2, whose length is checked below as 8 * 60 = 480 minutes.
        W.Tap(Key.RightArrow);
        W.Tap(Key.RightArrow);
        W.Tap(Key.Enter);
        Assert.Equal(2, W.S.Bed.CurSleepNum);
        Assert.Equal(8f, Time.TimeScale);
        int before = W.Calendar.GetTime();
        W.Step(10);
        // The home speed (game seconds a second), eight times as fast, over ten 0.02 s frames.
        float expected = VdCalendar.GetScale() * 8f * 10 * 0.02f;
        // At the scale of 500 set by HomeScreenWorld this is 500 * 8 * 0.2 = 800 game seconds. One
        // frame is worth 80, so a tolerance of 20 still catches a single frame too many or too
        // few.
        Assert.InRange(W.Calendar.GetTime() - before, expected - 20, expected + 20);
        // The number goes back to -1 when the sleep ends. Eight hours are 28800 game seconds,
        // about 360 frames at 80 each, well within the limit of 1000.
        W.RunUntil(() => W.S.Bed.CurSleepNum == -1, 1000);
        var deep = W.S.Bed.m_SleepItems[2];
        Assert.Equal(deep.startTime + 8 * 60, deep.timeEnd);
        // The calendar counts seconds and the sleep item minutes, hence the division.
        Assert.True(W.Calendar.GetTime() / 60 > deep.timeEnd);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Single(W.Missions, m => m.Type == MType.Sleep);
        Assert.Same(W.S.Bed, W.Popups.Top);
        Assert.Equal(60f, player.GetCharPropertyNum().Energy);
        Assert.Empty(W.Errors);
    }
}
