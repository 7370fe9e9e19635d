/*
 * Checks the bed screen end to end: what a sleep costs and restores, how it ends or is broken off,
 * key focus, and the upgrade panel. A test opens a bed through OpenBed, acts on Bed or one of its
 * sleep items, and reads stats, tips, missions and Time.TimeScale. xUnit builds a new instance per
 * test, so W is fresh and Dispose ends it. Sleep items count minutes while the calendar is set in
 * seconds, hence the factors of 60.
 */
using Engine;
using Game.Tests.Actors;
using Mirvel.UI;
using Vardon;
using Vardon.Building;
using Vardon.Screens;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Screens.Home;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because Time.TimeScale
/// and the calendar scale are shared by the whole process.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class BedScreenTests : IDisposable
{
    readonly HomeScreenWorld W = new();

    public void Dispose() => W.Dispose();

    UIBedMgr Bed => W.S.Bed;

    /// <summary>
    /// The check that Bed is the top popup makes a failed opening stop here rather than in a later
    /// assertion.
    /// </summary>
    VdBed OpenBed(int row = 50111)
    {
        var bed = W.Ready<VdBed>(row);
        bed.OpenUI();
        W.Step();
        Assert.Same(Bed, W.Popups.Top);
        return bed;
    }

    int Sleeps => W.Missions.Count(m => m.Type == MType.Sleep);

    [Theory]
    [InlineData(50111, 0, "+20%", 20f, 0f)]
    [InlineData(50112, 0, "+22%", 22.5f, 0f)]
    [InlineData(50113, 1, "+50%", 50f, 25f)]
    [InlineData(50112, 2, "+90%", 90f, 45f)]
    public void A_full_sleep_restores_the_share_of_the_option_at_the_bed_level_while_the_panel_shows_whole_percents(
        int row, int option, string shown, float healthPct, float staminaPct)
    {
        OpenBed(row);
        var item = Bed.m_SleepItems[option];
        Assert.Contains(shown, item.m_SleepInstruction!.Text, StringComparison.Ordinal);
        // Starting from zero makes the final value equal to the restored share. For row 50112 and
        // option 0 that is 22.5% of the maximum, although the label shows +22%: the half is lost
        // in the text alone.
        W.Stats.Health = 0f;
        W.Stats.Stamina = 0f;
        item.UpdateProperty(1f);
        Assert.Equal(healthPct / 100f * W.Stats.MaxHealth, W.Stats.Health, 3);
        Assert.Equal(staminaPct / 100f * W.Stats.MaxStamina, W.Stats.Stamina, 3);
    }

    /// <summary>
    /// Values are tenths of a percent: 200 is the 20% of row 50111. Levels 0 and -3 take the first
    /// row, 4 and 99 the last, whose option 0 is 250, or 25%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200)]
    [InlineData(-3, 1, 400)]
    [InlineData(4, 2, 1000)]
    [InlineData(99, 0, 250)]
    public void A_bed_level_outside_the_table_takes_its_nearest_row(int level, int option, int value) =>
        Assert.Equal(value, SleepItem.Value(level, option));

    [Fact]
    public void Energy_equal_to_the_need_allows_the_sleep_and_leaves_none_and_a_second_sleep_is_refused_without_a_charge()
    {
        OpenBed();
        // 10 is exactly the need of option 0, so this pins the comparison as inclusive.
        W.Player.SetEnergy(10f);
        Bed.m_SleepItems[0].OnSleep();
        Assert.Equal(0f, W.Stats.Energy);
        Assert.Equal(0, Bed.CurSleepNum);
        Assert.Equal(2f, Time.TimeScale);
        Assert.True(Bed.m_Fade!.ActiveSelf);

        // With 50 energy the refusal comes from the sleep already running. Both the second sleep
        // and the upgrade add the sleeping tip, and neither charges energy nor changes the bed
        // row.
        W.Player.SetEnergy(50f);
        Bed.m_SleepItems[2].OnSleep();
        Bed.OnUpGradeBed();
        Assert.Equal(50f, W.Stats.Energy);
        Assert.Equal(0, Bed.CurSleepNum);
        Assert.Equal(new[] { UIBedMgr.SleepingTip, UIBedMgr.SleepingTip }, W.Tips);
        Assert.Equal(50111, W.Get<VdBed>().ConfigID);

        // The running sleep has to be interrupted first, or the call would give the sleeping tip
        // instead of the hunger one for 5 against a need of 10.
        W.Player.SetEnergy(5f);
        Bed.m_SleepItems[0].OnInterruptSleep(0);
        Bed.m_SleepItems[0].OnSleep();
        Assert.Equal(-1, Bed.CurSleepNum);
        Assert.StartsWith("饥饿值不足", W.Tips[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Interrupting_halfway_through_the_deep_sleep_restores_half_and_counts_no_sleep_only_on_its_own_panel()
    {
        OpenBed();
        W.Stats.Health = 0f;
        W.Stats.Stamina = 0f;
        var deep = Bed.m_SleepItems[2];
        deep.OnSleep();
        W.Step();
        int start = deep.startTime;
        Assert.Equal(start + 480, deep.timeEnd);
        // 240 of 480 minutes is half of the sleep, so half of the full 80% health and 40% stamina
        // is due: the 0.4 and 0.2 asserted below.
        W.Calendar.SetTime((start + 240) * 60);
        // Another panel's number: nothing stops.
        EventHandler.ExecuteEvent(EventName.OnInterruptSleep, 1);
        Assert.Equal(2, Bed.CurSleepNum);
        Bed.OnInterruptSleep();
        Assert.Equal(-1, Bed.CurSleepNum);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.4f * W.Stats.MaxHealth, W.Stats.Health, 3);
        Assert.Equal(0.2f * W.Stats.MaxStamina, W.Stats.Stamina, 3);
        Assert.Equal(0, Sleeps);
        Assert.False(Bed.m_Fade!.ActiveSelf);
    }

    [Fact]
    public void The_sleep_ends_one_minute_after_its_end_minute_with_a_full_restoration_and_one_sleep_count()
    {
        OpenBed();
        var nap = Bed.m_SleepItems[0];
        nap.OnSleep();
        W.Step();
        // Freezing the calendar leaves SetTime to move the time, so the steps cannot run past the
        // boundary. At second 59 of the end minute the bar is full but the sleep still runs; one
        // second later it ends and is counted.
        VdCalendar.SetScale(0);
        W.Calendar.SetTime(nap.timeEnd * 60 + 59);
        W.Step(3);
        Assert.Equal(0, Bed.CurSleepNum);
        Assert.Equal(1f, nap.m_SleepSilder!.Value);
        W.Calendar.SetTime(nap.timeEnd * 60 + 60);
        W.Step(2);
        Assert.Equal(-1, Bed.CurSleepNum);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Sleeps);
        Assert.Contains(W.Missions, m => m == (MType.Sleep, 0, 1));
    }

    public static TheoryData<string> ExitPaths => new() { "pop", "clear", "close", "unload" };

    [Theory]
    [MemberData(nameof(ExitPaths))]
    public void Every_way_off_the_screen_mid_sleep_ends_the_sleep_as_an_interruption_at_normal_speed(string path)
    {
        OpenBed();
        Bed.m_SleepItems[1].OnSleep();
        W.Step(3);
        // Proves the sleep is running at its raised speed, so the 1 asserted at the end really
        // comes from the exit.
        Assert.Equal(4f, Time.TimeScale);
        switch (path)
        {
            case "pop": W.Popups.Pop(); break;
            case "clear": W.Popups.Clear(); break;
            case "close":
                // The close control and the back key keep a sleeping screen open; the interrupt ends it.
                Bed.OnCloseBedUI();
                W.Tap(Key.Escape);
                Assert.Same(Bed, W.Popups.Top);
                Assert.Equal(4f, Time.TimeScale);
                Bed.OnInterruptSleep();
                Bed.OnCloseBedUI();
                break;
            case "unload": SceneManager.LoadScene(HomeScreenWorld.SceneName); W.Step(2); break;
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Sleeps);
        if (path != "unload") Assert.Equal(-1, Bed.CurSleepNum);
    }

    [Fact]
    public void Keys_start_on_the_first_sleep_button_and_a_sleep_holds_focus_on_the_interrupt_button()
    {
        OpenBed();
        W.Step(2);
        Assert.Same(Bed.m_SleepItems[0].m_SleepBtn!.SceneObject, W.Nav.Focused);
        W.Tap(Key.RightArrow);
        W.Tap(Key.Enter);
        Assert.Equal(1, Bed.CurSleepNum);
        W.Step();
        Assert.Same(Bed.m_InterruptBtn!.SceneObject, W.Nav.Focused);
        W.Tap(Key.Enter);
        Assert.Equal(-1, Bed.CurSleepNum);
        Assert.Equal(1f, Time.TimeScale);
        W.Tap(Key.Escape);
        Assert.True(W.Popups.isClear());
    }

    [Fact]
    public void The_upgrade_shows_its_gate_its_costs_and_at_the_top_level_the_note()
    {
        // Level 2 is below the required 3, so the upgrade area is hidden, the gate text shows and
        // a request passes silently, without a tip.
        NetPlayerRole(2);
        OpenBed();
        Assert.False(Bed.m_CanUpgrade!.ActiveSelf);
        Assert.Equal("床解锁更高等级需要角色等级达到Lv3", Bed.m_MaxLevel!.Text);
        Bed.OnUpGradeBed();
        Assert.Empty(W.Tips);
        W.Popups.Pop();

        NetPlayerRole(10);
        W.Carry("2001_20|2006_8|2007_4");
        OpenBed();
        Assert.True(Bed.m_CanUpgrade.ActiveSelf);
        Assert.Equal(3, Bed.m_UpGradeNeedListView!.DataSource.Count);
        Bed.OnUpGradeBed();
        var bed = W.Get<VdBed>();
        Assert.Equal(BuildStatus.Upgrading, bed.GetBuildStatus());
        Assert.Equal("Lv2", Bed.m_Level!.Text);
        Assert.False(Bed.m_SleepItems[0].m_SleepBtn!.Interactable);
        W.Step();
        Assert.True(Bed.m_UpgradeSlider!.SceneObject.ActiveSelf);
        // Waits for the bar as well as the status, since the screen may refresh after the building
        // turns idle.
        W.RunUntil(() => bed.GetBuildStatus() == BuildStatus.Idle && !Bed.m_UpgradeSlider.SceneObject.ActiveSelf);
        Assert.True(Bed.m_SleepItems[0].m_SleepBtn!.Interactable);
        Assert.Equal(3, Bed.m_UpGradeNeedListView.DataSource.Count);

        W.Popups.Pop();
        W.Ready<VdBed>(50113)!.OpenUI();
        W.Step();
        Assert.False(Bed.m_CanUpgrade.ActiveSelf);
        Assert.Equal("已经达到最大等级", Bed.m_MaxLevel.Text);
        Assert.False(Bed.m_NeedItemTitle!.ActiveSelf);
        Bed.OnUpGradeBed();
        Assert.Empty(W.Tips);
        Assert.Empty(W.Errors);
    }

    static void NetPlayerRole(int level) => Mirvel.Net.NetPlayer.GetInstance().GetRole().Level = level;
}
