/*
 * Pushes the success and failure screens at the end of a chapter and follows their timed text,
 * bars and buttons frame by frame. The success tests set the role before and after the chapter,
 * then watch the gained experience count up and the rewards being listed. The failure tests tell
 * the first fight from later ones and check the way back to the home scene. Many checks sit just
 * before and just after a moment on the timeline, so a changed delay or duration in a screen
 * breaks them on purpose.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.LocalServerTests;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using Vardon;

namespace Game.Tests.Screens;

/// <summary>The chapter success and failure screens, pushed at a chapter's end.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChapterResultScreenTests : IDisposable
{
    readonly ChapterEndWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>The success screen woke with the scene at (level, exp); the chapter raised the role to (level, exp).</summary>
    List<string> CountUp(int fromLevel, int fromExp, int toLevel, int toExp)
    {
        // The screen takes the old level and experience in OnAwake, so it is called by hand
        // between the two SetRole calls. Without that, the start values would be those from when
        // the scene booted and the gain would be wrong.
        W.Success.SceneObject.SetActive(false);
        W.SetRole(fromLevel, fromExp);
        W.Success.OnAwake();
        W.SetRole(toLevel, toExp);
        W.Popups.Push(W.Success);
        var shown = new List<string>();
        var text = W.Success.m_RoleAddExpText!;
        // The bound of 60 frames ends the loop if the screen never finishes. Only changes of the
        // text are kept, so a value shown for several frames counts once.
        for (int i = 0; i < 60 && !W.Success.IsDone; i++)
        {
            W.Step();
            if (text.Text.Length > 0 && (shown.Count == 0 || shown[^1] != text.Text)) shown.Add(text.Text);
        }
        return shown;
    }

    static IEnumerable<string> Exp(params int[] values) => values.Select(v => UISuccessMgr.ExpPrefix + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void The_gained_experience_counts_up_in_ten_steps_and_ends_on_the_exact_total()
    {
        // The step is the gain divided by ten without remainder: 95 / 10 = 9, so ten steps reach
        // 90 and the last entry jumps to the exact 95.
        Assert.Equal(Exp(9, 18, 27, 36, 45, 54, 63, 72, 81, 90, 95), CountUp(1, 0, 1, 95));
    }

    /// <summary>
    /// With a gain of 5 the step is 5 / 10 = 0, so ten frames show 0 before the total. CountUp
    /// would merge the equal texts, which is why this test samples each frame itself.
    /// </summary>
    [Fact]
    public void A_gain_below_ten_shows_zero_for_each_step_and_then_the_gain()
    {
        var seen = new List<string>();
        W.Success.SceneObject.SetActive(false);
        W.SetRole(1, 10);
        W.Success.OnAwake();
        W.SetRole(1, 15);
        W.Popups.Push(W.Success);
        // Runs up to the first counting frame. The twelve samples after it are the ten steps and
        // two frames of the final value, so the delay before the count is checked too.
        W.Run(1.5f);
        for (int i = 0; i < 12; i++)
        {
            seen.Add(W.Success.m_RoleAddExpText!.Text);
            W.Step();
        }
        Assert.Equal(Enumerable.Repeat(UISuccessMgr.ExpPrefix + "0", 10).Concat(Exp(5, 5)), seen);
    }

    public static TheoryData<int, int, int, int, int> Gains => new()
    {
        // level and experience before, after, gained
        { 3, 80, 4, 30, 50 },     // level 3 needs 100
        { 1, 50, 3, 30, 280 },    // two levels: 100 - 50 + 200 + 30
        { 2, 150, 2, 170, 20 },
        { 5, 0, 5, 0, 0 },        // a level that needs nothing
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void The_gain_counts_every_level_left_plus_the_new_experience_minus_the_old(int l0, int e0, int l1, int e1, int gained)
    {
        // For a level-up the gain is what was left of the old level, plus each full level between,
        // plus the new experience: 100 - 80 + 30 = 50 in the first row. Within one level it is
        // just the difference, 170 - 150 = 20. The last entry must exist, so even a gain of 0 has
        // to be shown.
        Assert.Equal(UISuccessMgr.ExpPrefix + gained.ToString(System.Globalization.CultureInfo.InvariantCulture), CountUp(l0, e0, l1, e1).Last());
    }

    [Fact]
    public void A_level_up_shows_both_levels_fills_the_bar_tips_the_new_level_and_refills_to_the_new_share()
    {
        // Level 4 needs 400, so the new share is 100 / 400 = 0.25, the value the bar has to settle
        // on after it was filled for the level-up.
        CountUp(3, 80, 4, 100);
        var s = W.Success;
        Assert.Equal("Lv3", s.m_BeforeLevelText!.Text);
        Assert.Equal("Lv4", s.m_NowLevelText!.Text);
        Assert.True(s.m_ArrowPos!.ActiveSelf);
        Assert.Equal("100/400", s.m_RoleNowExpText!.Text);
        Assert.Contains("升级！角色等级：4", W.Tips);
        W.Run(3f);
        Assert.Equal(0.25f, s.m_RoleExpSlider!.Value, 3);
        Assert.Equal(1f, s.m_NowLevelText.Alpha, 3);
    }

    [Fact]
    public void A_level_without_needed_experience_shows_a_full_bar()
    {
        // Level 5 needs 0 experience, so no share can be computed from 40 / 0 and the bar has to
        // be full. The level stays the same, so the second level text is hidden.
        CountUp(5, 0, 5, 40);
        W.Run(2f);
        Assert.Equal(1f, W.Success.m_RoleExpSlider!.Value, 3);
        Assert.False(W.Success.m_NowLevelText!.SceneObject.ActiveSelf);
        Assert.Equal("Lv5", W.Success.m_BeforeLevelText!.Text);
    }

    /// <summary>
    /// Writes a reward as type_id_count, so that a whole list can be compared in one line.
    /// </summary>
    static string Row(RewardInfo r) => ((int)r.type).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + r.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + r.count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_rewards_are_those_of_this_chapter_s_finish_followed_by_the_mission_tally()
    {
        SceneDriverLink.MissionTally = () => new VdItemBase[] { new(40001, 2), new(40002, 0) };
        ProtoEvent.SendMessage(PBDefine.ADShow, new ADShow { Id = 1 }); // a grant earlier in the chapter
        // A Rewards reply that comes before the finish. Its count of 99 must not turn up in the
        // list, just as the advertisement grant above must not.
        W.Reply(PBDefine.Rewards, new Rewards { Items = { new Reward { Tp = 1, Id = 0, Count = 99 } } });
        ProtoEvent.SendMessage(PBDefine.FinishChapter, new FinishChapter { Cid = 1001, Star = 1 });
        W.Popups.Push(W.Success);
        W.Run(5f);
        Assert.True(W.Success.IsDone);
        // The finish's own rewards come first, then the tally with type 0 in its given order. A
        // tally entry with a count of 0 is still listed.
        Assert.Equal(new[] { "1_0_50", "3_501_2", "0_40001_2", "0_40002_0" }, W.Success.m_RewardInfoListView!.DataSource.Select(Row));
    }

    [Fact]
    public void A_refused_finish_lists_the_mission_tally_only()
    {
        SceneDriverLink.MissionTally = () => new VdItemBase[] { new(40001, 3) };
        W.Reply(PBDefine.Rewards, new Rewards { Items = { new Reward { Tp = 1, Id = 0, Count = 99 } } });
        // The server grants nothing for this chapter id, so the earlier reply of 99 is the only
        // one that could be listed by mistake.
        ProtoEvent.SendMessage(PBDefine.FinishChapter, new FinishChapter { Cid = 424242, Star = 1 });
        W.Popups.Push(W.Success);
        W.Run(5f);
        Assert.Equal(new[] { "0_40001_3" }, W.Success.m_RewardInfoListView!.DataSource.Select(Row));
    }

    [Fact]
    public void The_success_screen_leaves_only_by_its_back_button_once_it_works_and_one_press_saves_once()
    {
        W.Popups.Push(W.Success);
        W.Run(1f);
        // Tries the three ways out while the screen is still busy: the Escape key, the close
        // method and the button.
        W.Tap(Key.Escape);
        W.Success.OnCloseSuccessUI();
        W.Success.m_BackMapBtn!.Press();
        Assert.Same(W.Success, W.Popups.Top);
        Assert.Empty(W.Saves); // the button is inert until the rewards are listed

        W.Run(5f);
        Assert.True(W.Success.IsDone);
        Assert.Equal("BackMap", W.Nav.Focused?.Name);
        // Escape does nothing even now; Enter presses the focused back button, and the further
        // press is ignored because a save has already succeeded.
        W.Tap(Key.Escape);
        W.Tap(Key.Enter);
        W.Success.m_BackMapBtn.Press();
        Assert.Equal(new[] { SaveSenceType.BackToMap }, W.Saves);
        Assert.Same(W.Success, W.Popups.Top);
    }

    [Fact]
    public void A_failed_save_frees_the_success_back_button_for_another_try()
    {
        W.Popups.Push(W.Success);
        W.Run(5f);
        // The first press fails and is counted, the second succeeds, and the third finds the
        // button taken. Two saves are therefore expected from three presses.
        W.SaveSucceeds = false;
        W.Success.m_BackMapBtn!.Press();
        W.SaveSucceeds = true;
        W.Success.m_BackMapBtn.Press();
        W.Success.m_BackMapBtn.Press();
        Assert.Equal(new[] { SaveSenceType.BackToMap, SaveSenceType.BackToMap }, W.Saves);
    }

    /// <summary>A home level below the chapter on the scene stack, as entering a chapter leaves it.</summary>
    void InChapter()
    {
        // The home scene goes on the stack first, so that it is the one left when the chapter is
        // taken off.
        var scenes = UISceneManger.GetInstance();
        scenes.PushOnly(UIFocus.HomeScene);
        scenes.PushOnly(ChapterEndWorld.SceneName);
        VdChapterManager.SetChapterID(1001);
    }

    [Fact]
    public void In_the_first_fight_the_failure_passage_is_centred_typed_in_six_seconds_and_confirm_moves_the_tutorial_to_step_eight()
    {
        // No record is saved here, which is what makes this the first fight for the screen.
        InChapter();
        var f = W.Failure;
        W.Popups.Push(f);
        Assert.True(f.m_ContentUI!.ActiveSelf); // not a death: at once
        Assert.Equal(TextAnchor.UpperCenter, f.m_Advice!.Alignment);
        Assert.Equal(UIFailureMgr.FirstFightText, f.m_Advice.Text);
        Assert.Equal("", f.m_Title!.Text);
        // Typing starts after one second and takes six, so it ends at 7.0 s: the checks stand at
        // 6.9 s and 7.1 s. Until then the button can't be pressed.
        W.Run(6.9f);
        Assert.False(f.IsTyped);
        Assert.False(f.m_BackMapBtn!.Interactable);
        W.Run(0.2f);
        Assert.True(f.IsTyped);
        Assert.Equal("确认", f.m_BackMapBtn.SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(0f, f.m_Title.Alpha);

        // The second Enter must not leave again: the stack still holds the home scene alone, and
        // nothing is saved on this way out.
        W.Tap(Key.Enter);
        W.Tap(Key.Enter);
        Assert.Equal(8, Mirvel.GameRecord.GetInstance().GetInt(Mirvel.GameRecord.Key.GuideMission, -1));
        Assert.Equal(0, VdChapterManager.GetChapterID());
        Assert.Equal(UIFocus.HomeScene, LoadingSync.NextSceneName);
        Assert.Equal(new[] { UIFocus.HomeScene }, UISceneManger.GetInstance().Names);
        Assert.Empty(W.Saves);
        Assert.DoesNotContain(W.Requests.Sent, r => r.Type == PBDefine.RecordSave);
    }

    [Fact]
    public void With_a_saved_record_the_advice_types_in_two_seconds_after_one_and_the_back_button_fades_in_over_three()
    {
        // The saved record makes this a later failure. GuideMission is set to 20 so that the end
        // of the test can show it wasn't moved to 8.
        W.SaveRecord();
        InChapter();
        Mirvel.GameRecord.GetInstance().SaveValue(Mirvel.GameRecord.Key.GuideMission, 20);
        var f = W.Failure;
        W.Popups.Push(f);
        Assert.Equal(TextAnchor.UpperLeft, f.m_Advice!.Alignment);
        Assert.Equal("1.合理分配弹药资源的使用\n2.灵巧走位\n3.激活强化更多天赋", f.m_Advice.Text);
        Assert.Equal("建议", f.m_Title!.Text);
        // The checks stand at 0.9 s, before the first letter, at 1.9 s, about halfway, and at 3.1
        // s, just after the end. The button's fade has then barely begun, at about 0.1 / 3, and is
        // complete at 6.2 s.
        W.Run(0.9f);
        Assert.Equal(0, f.m_Advice.MaxVisibleCharacters);
        W.Run(1.0f);
        Assert.InRange(f.m_Advice.MaxVisibleCharacters, 1, f.m_Advice.VisibleLength - 1);
        W.Run(1.2f);
        Assert.True(f.IsTyped);
        var label = f.m_BackMapBtn!.SceneObject.GetComponentInChildren<Label>()!;
        Assert.Equal("返回", label.Text);
        Assert.InRange(label.Alpha, 0f, 0.2f);
        W.Run(3.1f);
        Assert.Equal(1f, label.Alpha, 3);
        Assert.Equal(1f, f.m_BackMapBtn.TargetGraphic!.Alpha, 3);

        W.Tap(Key.Escape);
        Assert.Equal(20, Mirvel.GameRecord.GetInstance().GetInt(Mirvel.GameRecord.Key.GuideMission, -1));
        Assert.Equal(UIFocus.HomeScene, LoadingSync.NextSceneName);
        Assert.Empty(W.Saves);
    }

    [Fact]
    public void The_failure_screen_cannot_be_closed_before_its_text_is_typed()
    {
        W.Popups.Push(W.Failure);
        W.Run(1f);
        // One second in, the text isn't typed yet, so Escape must neither close the popup nor
        // choose a next scene.
        W.Tap(Key.Escape);
        Assert.Same(W.Failure, W.Popups.Top);
        Assert.Equal("", LoadingSync.NextSceneName);
    }

    [Fact]
    public void A_revive_countdown_of_five_seconds_shows_six_then_five_and_ends_with_the_failure_text()
    {
        var f = W.Failure;
        W.Popups.Push(f);
        f.m_ResurgenceUI!.SetActive(true);
        // The routine runs up to its first wait at once, so the 6 can be read without a step.
        f.StartRoutine(f.TimeClock(5f));
        Assert.Equal("6", f.m_ResurgenceTime!.Text);
        W.Run(0.3f);
        Assert.Equal("5", f.m_ResurgenceTime.Text);
        // The total is now 4.9 s and the countdown is still up; the next 0.3 s pass the five
        // seconds and bring the failure text.
        W.Run(4.6f);
        Assert.True(f.m_ResurgenceUI.ActiveSelf);
        W.Run(0.3f);
        Assert.False(f.m_ResurgenceUI.ActiveSelf);
        Assert.True(f.m_FailureUI!.ActiveSelf);
    }
}
