/*
 * Checks the settings screen: what its switches store and when they apply, which ways out it
 * offers, and when leaving or quitting saves the game. ChapterEndWorld supplies the scene, the
 * screen and a scene driver whose saves are recorded and can be made to fail or be taken away.
 * Open sets where the screen was opened from and pushes it; the tests then use the switches,
 * buttons or keys. Settings are read back through Stored, and W.Saves shows how many saves were
 * attempted and with what follow-up.
 */
using Engine;
using Engine.UI;
using Game.Tests.LocalServerTests;
using Mirvel.Net;
using Mirvel.UI;
using Vardon;
using Vardon.Screens;
using Record = Mirvel.GameRecord;

namespace Game.Tests.Screens;

/// <summary>The settings screen: stored switches, the ways out, the privacy page, quitting and closing the window.</summary>
[Collection(ServerCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the quit button test replaces it with a world in another scene;
    /// Dispose then releases whichever world is current.
    /// </summary>
    ChapterEndWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The default of -1 is none of the values the switches store, so it means the setting was
    /// never written.
    /// </summary>
    static int Stored(Record.Setting key) => Record.GetInstance().GetInt(key, -1);

    /// <summary>
    /// IsHome comes before the push because the opening screen chooses its navigation buttons from
    /// these two flags.
    /// </summary>
    UIFightSetMgr Open(bool home = false, bool chapter = false)
    {
        var s = W.Settings;
        s.IsHome(home, chapter);
        W.Popups.Push(s);
        W.Step();
        return s;
    }

    [Fact]
    public void On_first_start_sound_quality_and_vibration_are_on_and_the_frame_rate_switch_is_off()
    {
        var s = Open();
        Assert.Equal((true, true, false, true), (s.m_Audio_Switch!.IsOn, s.m_Quality_Switch!.IsOn, s.m_FPS_Switch!.IsOn, s.m_Shake_Switch!.IsOn));
        Assert.Equal(new[] { "音效:", "游戏画面品质:", "帧数:", "震动:" }, new[] { s.m_AudioEffectText, s.m_QualityText, s.m_FPSText, s.m_ShakeText }.Select(l => l!.Text));
        Assert.Equal(Application.Version, s.m_Version!.Text);
        Assert.Equal("AudioSwitch", W.Nav.Focused?.Name);
        Assert.Equal(-1, Stored(Record.Setting.FPS)); // opening stores nothing
    }

    /// <summary>
    /// Sound and vibration store 1 for off, the reverse of the switch, and the frame rate switch
    /// stores the rate itself, 30 when on and 60 when off. The second half closes and reopens the
    /// screen to prove that the switches are set from the stored values.
    /// </summary>
    [Fact]
    public void The_switches_store_their_settings_and_the_frame_rate_applies_at_once()
    {
        var s = Open();
        W.Tap(Key.Enter); // the focused sound switch
        Assert.Equal(1, Stored(Record.Setting.SoundOpen));
        s.m_FPS_Switch!.IsOn = true;
        Assert.Equal(30, Stored(Record.Setting.FPS));
        Assert.Equal(30, Application.TargetFrameRate);
        s.m_Shake_Switch!.IsOn = false;
        Assert.Equal(1, Stored(Record.Setting.Shake));
        s.m_FPS_Switch.IsOn = false;
        Assert.Equal(60, Stored(Record.Setting.FPS));

        s.m_FPS_Switch.IsOn = true;
        W.Tap(Key.Escape);
        Assert.Equal(0, W.Popups.UICount());
        Open();
        Assert.Equal((false, true, false), (s.m_Audio_Switch!.IsOn, s.m_FPS_Switch.IsOn, s.m_Shake_Switch.IsOn));
    }

    /// <summary>
    /// The choice is stored at once as 1, but the quality level stays 0 until the screen closes,
    /// when it becomes 1 with a render scale of 0.7.
    /// </summary>
    [Fact]
    public void The_quality_switch_takes_effect_when_the_screen_closes()
    {
        var s = Open();
        s.m_Quality_Switch!.IsOn = false;
        Assert.Equal(1, Stored(Record.Setting.Quality));
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        s.OnCloseFightSetUI();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(0.7f, QualitySettings.RenderScale);
    }

    public static TheoryData<bool, bool, bool, bool, bool> Buttons => new()
    {
        // at home, in a chapter, saved record: main menu button, home button
        { true, false, true, true, false },
        { false, true, true, false, true },
        { false, true, false, false, false }, // the first fight has nothing to go home to
        { false, false, true, false, false }, // the main menu
    };

    /// <summary>
    /// The login button shows in all four cases. The home button needs both a chapter and a saved
    /// record, and the main menu button shows when the screen was opened at home.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_navigation_buttons_follow_where_the_screen_opened(bool home, bool chapter, bool saved, bool menu, bool homeBtn)
    {
        if (saved) W.SaveRecord();
        var s = Open(home, chapter);
        Assert.Equal((menu, homeBtn, true), (s.backMainGameBtn!.ActiveSelf, s.backHomeBtn!.ActiveSelf, s.backLoginBtn!.ActiveSelf));
    }

    [Theory]
    [InlineData("MainGame", true)]
    [InlineData("Level_Home", true)]
    [InlineData("Level_City", false)]
    public void The_quit_button_exists_in_the_main_menu_and_at_the_home_base_only(string scene, bool quit)
    {
        // The world from the field initialiser is disposed first, since two worlds would share the
        // same singletons.
        W.Dispose();
        W = new ChapterEndWorld(scene);
        Assert.Equal(quit, W.Settings.quitGameBtn!.ActiveSelf);
    }

    /// <summary>
    /// W.Saves records attempts, so the failed save and the successful one make two entries. After
    /// the success, another menu click and a login click add nothing, because the screen is already
    /// leaving.
    /// </summary>
    [Fact]
    public void In_a_gameplay_scene_the_menu_button_saves_once_and_a_failed_save_tips_and_frees_it()
    {
        var s = Open(home: true);
        W.SaveSucceeds = false;
        s.OnBackMainGame();
        Assert.Equal(UIFightSetMgr.SaveFailedText, W.Tips.Last());
        W.SaveSucceeds = true;
        s.OnBackMainGame();
        s.OnBackMainGame();
        s.OnBackLogin();
        Assert.Equal(new[] { SaveSenceType.MoveToMainGame, SaveSenceType.MoveToMainGame }, W.Saves);
    }

    [Fact]
    public void The_login_button_saves_with_the_login_follow_up()
    {
        var s = Open(chapter: true);
        s.OnBackLogin();
        Assert.Equal(new[] { SaveSenceType.BackToLogin }, W.Saves);
    }

    /// <summary>
    /// With no driver there is nothing to save through, so the screen loads the login scene itself
    /// and the scene stack must end up holding that name alone, without MainGame.
    /// </summary>
    [Fact]
    public void Without_a_scene_driver_the_login_button_runs_the_login_scene_alone()
    {
        W.Driver = false;
        SceneManager.Register(UIFightSetMgr.LoginScene, _ => { });
        var s = Open();
        UISceneManger.GetInstance().PushOnly("MainGame");
        s.OnBackLogin();
        Assert.Equal(UIFightSetMgr.LoginScene, LoadingSync.NextSceneName);
        Assert.Equal(new[] { UIFightSetMgr.LoginScene }, UISceneManger.GetInstance().Names);
        Assert.Empty(W.Saves);
    }

    [Fact]
    public void In_a_chapter_the_home_button_asks_first_and_confirming_goes_home_without_a_save()
    {
        // The home button appears in a chapter only when a record has been saved.
        W.SaveRecord();
        var scenes = UISceneManger.GetInstance();
        scenes.PushOnly(UIFocus.HomeScene);
        scenes.PushOnly(ChapterEndWorld.SceneName);
        VdChapterManager.SetChapterID(1001);
        var s = Open(chapter: true);
        s.OnBackHome();
        Assert.True(s.m_FightBackTips!.ActiveSelf);
        // Focus starts on Cancel, so pressing Enter by reflex leaves the player in the chapter and
        // no scene starts loading.
        Assert.Equal("Cancel", W.Nav.Focused?.Name);
        W.Tap(Key.Enter);
        Assert.False(s.m_FightBackTips.ActiveSelf);
        Assert.Equal("", LoadingSync.NextSceneName);

        s.OnBackHome();
        W.Tap(Key.Escape); // the back key cancels the question, the settings stay
        Assert.False(s.m_FightBackTips.ActiveSelf);
        Assert.Same(s, W.Popups.Top);
        Assert.Equal("BackHome", W.Nav.Focused?.Name);

        s.OnBackHome();
        W.Step();
        // The question has to hold the focus: from Cancel, the left arrow reaches Confirm and not
        // a button of the settings behind it.
        W.Tap(Key.LeftArrow); // the focus stays in the question
        Assert.Equal("Confirm", W.Nav.Focused?.Name);
        W.Tap(Key.Enter);
        // A second confirmation after Enter must change nothing. The stack keeps just the home
        // scene, the chapter id goes from 1001 to 0, and no save is made.
        s.OnConfirmBackHome();
        Assert.Equal(UIFocus.HomeScene, LoadingSync.NextSceneName);
        Assert.Equal(new[] { UIFocus.HomeScene }, scenes.Names);
        Assert.Equal(0, VdChapterManager.GetChapterID());
        Assert.Empty(W.Saves);
    }

    [Fact]
    public void Opening_the_privacy_page_twice_leaves_one_copy_that_says_where_things_are_kept()
    {
        var s = Open();
        s.OnShowPrivacyUI();
        s.OnShowPrivacyUI();
        W.Step();
        // Passing true includes inactive objects in the search, so a hidden second copy would be
        // found as well.
        var pages = s.SceneObject.GetComponentsInChildren<RectTransform>(true).Where(r => r.Name == "UIPrivacy").ToArray();
        var page = Assert.Single(pages);
        Assert.Equal("ClosePrivacy", W.Nav.Focused?.Name);
        var texts = page.SceneObject.GetComponentsInChildren<Label>(true).Select(l => l.Text).ToArray();
        Assert.Contains(Application.PersistentDataPath, texts.Select(t => t.Trim()));
        Assert.Contains(Application.ConfigPath, texts.Select(t => t.Trim()));
        W.Tap(Key.UpArrow);
        Assert.Equal("ClosePrivacy", W.Nav.Focused?.Name); // the page keeps the focus
        // The back key closes the page alone; the settings stay on top and the focus returns to
        // their first switch.
        W.Tap(Key.Escape);
        W.Step();
        Assert.Same(s, W.Popups.Top);
        Assert.Equal("AudioSwitch", W.Nav.Focused?.Name);
        Assert.DoesNotContain(s.SceneObject.GetComponentsInChildren<RectTransform>(true), r => r.Name == "UIPrivacy");
    }

    /// <summary>
    /// Two attempts are recorded, both with the follow-up None, because no scene change comes after
    /// the save. A failed save leaves the game running so that the player can try again.
    /// </summary>
    [Fact]
    public void Quitting_from_a_gameplay_scene_saves_first_and_stays_when_the_save_fails()
    {
        var s = Open(home: true);
        W.SaveSucceeds = false;
        s.QuitGame();
        Assert.False(Application.QuitRequested);
        Assert.Equal(UIFightSetMgr.SaveFailedText, W.Tips.Last());
        W.SaveSucceeds = true;
        s.QuitGame();
        Assert.True(Application.QuitRequested);
        Assert.Equal(new[] { SaveSenceType.None, SaveSenceType.None }, W.Saves);
    }

    [Fact]
    public void Without_a_scene_driver_quitting_saves_nothing()
    {
        W.Driver = false;
        Open().QuitGame();
        Assert.True(Application.QuitRequested);
        Assert.Empty(W.Saves);
    }

    /// <summary>
    /// ConfirmQuit answers whether the window may close. A failed save refuses and starts a period
    /// of RepeatSeconds in which a further close is let through without saving, so a save that
    /// keeps failing cannot trap the player.
    /// </summary>
    [Fact]
    public void Closing_the_window_saves_first_a_failed_save_keeps_it_open_and_a_second_close_during_the_tip_quits()
    {
        Assert.True(Application.ConfirmQuit());
        Assert.Equal(new[] { SaveSenceType.None }, W.Saves);

        W.SaveSucceeds = false;
        Assert.False(Application.ConfirmQuit());
        Assert.Equal(QuitOnClose.SaveFailedText, W.Tips.Last());
        W.Run(1f);
        Assert.True(Application.ConfirmQuit()); // while the tip shows: no second save
        Assert.Equal(2, W.Saves.Count);

        // Once that period has passed, the close counts as a first one again: it tries a third
        // save, fails and keeps the window open.
        W.Run(QuitOnClose.RepeatSeconds + 1f);
        Assert.False(Application.ConfirmQuit());
        Assert.Equal(3, W.Saves.Count);

        W.Driver = false;
        Assert.True(Application.ConfirmQuit());
        Assert.Equal(3, W.Saves.Count);
    }
}
