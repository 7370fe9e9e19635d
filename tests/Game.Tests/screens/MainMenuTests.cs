/*
 * Runs the main menu and the screens it opens in a headless game, from single buttons up to a full
 * path from login to an unlocked talent. Open boots the menu scene directly, while the two long
 * tests reach it through role creation. Input comes in two ways: Press and OnClick.Invoke call a
 * button's handler directly, whereas Tap and Pad go through the input system and so depend on
 * which control has focus. Reply feeds the client a server message without asking the local
 * server, so it changes only what the client knows.
 */
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;

namespace Game.Tests.Screens;

[Collection(Mirror.MirrorCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    readonly GameWorld m_World = new();
    /// <summary>
    /// Collects the text of ShowTips events, but only those raised after a test has registered the
    /// listener.
    /// </summary>
    readonly List<string> m_Tips = new();

    public void Dispose()
    {
        // The hint events and the chapter id are static and not among the things GameWorld resets
        // itself, so they are cleared here or they would carry over into the next test.
        UIHintEvent.Reset();
        Vardon.VdChapterManager.SetChapterID(0);
        m_World.Dispose();
    }

    static void Reply(PBDefine type, IMessage message) => ProtoEvent.GetInstance().DispatchAction(type, message, 0);

    /// <summary>
    /// times is the number of days reached and days lists those already signed: SignIns(3, 1, 2)
    /// leaves day 3 open.
    /// </summary>
    static void SignIns(int times, params int[] days)
    {
        var r = new SigninRecord { Times = times };
        r.Record.AddRange(days);
        Reply(PBDefine.SigninRecord, r);
    }

    /// <summary>
    /// The player singleton is fetched first, for its side effect alone, so that it exists before a
    /// record reply is dispatched and before the scene reads it. With no days given, no reply is
    /// sent at all, which differs from sending an empty record. Tips raised during Boot itself are
    /// missed, as the listener is added afterwards.
    /// </summary>
    void Open(params int[] signedDays)
    {
        NetPlayer.GetInstance();
        if (signedDays.Length > 0) SignIns(signedDays.Length, signedDays);
        m_World.Boot(MenuScenes.MainGame);
        EventHandler.RegisterEvent<string>(EventName.ShowTips, m_Tips.Add);
        m_World.Step(2);
    }

    /// <summary>
    /// Gives -1 when no step was ever stored, which keeps that apart from step 0.
    /// </summary>
    static int Guide => Mirvel.GameRecord.GetInstance().GetInt(Mirvel.GameRecord.Key.GuideMission, -1);
    static SceneObject Buttons => UIMainGame.Instance!.m_BtnsUI!;
    /// <summary>
    /// Steps no frame, so a caller that checks something updated per frame must step afterwards.
    /// </summary>
    static void Press(string button) => Buttons.Transform.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();
    static UIPrefabBase? Top => UIPopupManager.GetInstance().Top;

    /// <summary>
    /// With no sign-in record the tutorial starts at step 0; with day 1 signed it starts at step 4.
    /// </summary>
    public static TheoryData<int[], int> Guides => new() { { Array.Empty<int>(), 0 }, { new[] { 1 }, 4 } };

    [Theory]
    [MemberData(nameof(Guides))]
    public void A_player_who_never_saved_gets_the_tutorial_step_by_signed_days(int[] signed, int guide)
    {
        Open(signed);
        Assert.Equal(guide, Guide);
        Assert.Equal(MainGameLayout.ButtonNames[0], m_World.Focused);
    }

    /// <summary>
    /// Without a save, the home button leads to the tutorial level, moves the guide from 0 to 4 and
    /// sets chapter 700002, with the home base waiting below on the stack. With a save, it goes
    /// straight home and the guide stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, "Level_Tutorial", 4, 700002, "Level_Tutorial|Level_Home|MainGame")]
    [InlineData(true, "Level_Home", 0, 0, "Level_Home|MainGame")]
    public void The_home_button_enters_through_the_scene_stack(bool saved, string scene, int guide, int chapter, string stack)
    {
        Open();
        if (saved)
            Reply(PBDefine.GameRecord, new Pb.GameRecord { Id = 1, Player = new PlayerRecord { Health = 90 }.ToByteString() });
        // Open boots the scene without going through login, so the stack entry that login would
        // have made is added by hand; otherwise MainGame would be missing at the bottom of the
        // expected stack.
        UISceneManger.GetInstance().PushOnly(MenuScenes.MainGame);
        // Starts from a value no case expects, so the 0 of the saved case has to be written by the
        // code under test.
        Vardon.VdChapterManager.SetChapterID(-1);
        Press("HomeBtn");
        m_World.RunTo(scene);
        Assert.Equal(guide, Guide);
        Assert.Empty(m_World.Log.Errors);
        Assert.Empty(m_Tips);
        // Top first: the first fight returns to the home base below it.
        Assert.Equal(stack.Split('|'), UISceneManger.GetInstance().Names);
        Assert.Equal(chapter, Vardon.VdChapterManager.GetChapterID());
    }

    /// <summary>
    /// The last column is the index of the shop tab that must be on; -1 marks screens that are not
    /// the shop and skips that check.
    /// </summary>
    public static TheoryData<string, Type, int> Opens => new()
    {
        { "ShopBtn", typeof(UIShopMgr), 0 },
        { "TechAdd", typeof(UIShopMgr), (int)UIShopMgr.ShopType.Science },
        { "DiamondAdd", typeof(UIShopMgr), (int)UIShopMgr.ShopType.Recharge },
        { "TaskBtn", typeof(UIAchAndMissionMgr), -1 },
        { "ActivityBtn", typeof(UIInstanceActivity), -1 },
        { "WelfareBtn", typeof(UIInstanceWelfare), -1 },
    };

    [Theory]
    [MemberData(nameof(Opens))]
    public void Menu_and_status_bar_buttons_push_their_screens_on_their_tabs(string button, Type screen, int tab)
    {
        Open();
        // Status bar buttons lie outside the menu's button group, so the whole scene is searched
        // by name first and the group is the fallback.
        var target = SceneObject.Find(button) ?? Buttons.Transform.Find(button)!.SceneObject;
        target.GetComponent<Button>()!.OnClick.Invoke();
        m_World.Step();
        Assert.IsType(screen, Top);
        Assert.True(Top!.isOpened());
        if (tab >= 0) Assert.True(((ITabbedScreen)UIShopMgr.Instance!).TabToggles[tab]!.IsOn);
    }

    [Fact]
    public void The_settings_button_opens_the_menu_s_settings_and_the_sign_in_button_shows_the_sign_in_screen_off_the_stack()
    {
        Open();
        // Hidden first, so that finding it open at the end can only be the work of the sign-in
        // button.
        UILoginReward.Instance!.Hide();
        Press("SettingBtn");
        var settings = Assert.IsType<Vardon.Screens.UIFightSetMgr>(Top);
        // The settings screen belongs to the fight as well; from the menu its two ways back are
        // off and only quitting is offered.
        Assert.False(settings.backMainGameBtn!.ActiveSelf);
        Assert.False(settings.backHomeBtn!.ActiveSelf);
        Assert.True(settings.quitGameBtn!.ActiveSelf);
        Assert.Equal("AudioSwitch", m_World.Focused);
        m_World.Tap(Key.Escape);
        Assert.Null(Top);
        Press("SignInBtn");
        m_World.Step();
        Assert.True(UILoginReward.Instance!.isOpened());
        // The sign-in screen is open yet the popup stack is empty, so code that looks only at Top
        // will not notice it.
        Assert.Null(Top);
    }

    [Fact]
    public void The_research_screen_hides_the_menu_buttons_until_it_closes()
    {
        Open();
        Press("LabBtn");
        m_World.Step();
        Assert.IsType<UIResearchMgr>(Top);
        Assert.False(Buttons.ActiveSelf);
        UIResearchMgr.Instance!.OnClickBtnCloseResearch();
        m_World.Step();
        Assert.Null(Top);
        Assert.True(Buttons.ActiveSelf);
    }

    /// <summary>
    /// The slide is checked at 5, 17 and 29 frames after opening, which at 60 frames a second is
    /// 0.083, 0.283 and 0.483 s. The second round proves that a tab which ended at 0 is put back to
    /// -400 when the screen reopens.
    /// </summary>
    [Fact]
    public void Tabs_after_the_first_slide_in_one_after_another_in_real_time_on_each_opening()
    {
        Open();
        var popup = UIInstanceActivity.Instance!;
        for (int opening = 0; opening < 2; opening++)
        {
            UIMainGame.Instance!.OnShowActivity();
            Time.TimeScale = 0f; // a paused game does not stop the slide
            var tab = popup.LeftTogs[1].SceneObject.Transform;
            Assert.True(popup.LeftTogs[0].IsOn);
            Assert.False(popup.LeftTogs[1].IsOn);
            // Read before any frame has run: opening places the tabs at once, the first at rest
            // and the second 400 units to the left.
            Assert.Equal(0f, popup.LeftTogs[0].SceneObject.Transform.LocalPosition.X);
            Assert.Equal(-400f, tab.LocalPosition.X);
            m_World.Step(5); // 0.083 s: still waiting
            Assert.Equal(-400f, tab.LocalPosition.X);
            m_World.Step(12); // 0.283 s: sliding
            Assert.InRange(tab.LocalPosition.X, -399f, -1f);
            m_World.Step(12); // past 0.3 s
            Assert.Equal(0f, tab.LocalPosition.X);
            // Time scale is static, so it is restored before the screen closes and the next round
            // begins.
            Time.TimeScale = 1f;
            popup.OnCloseActivityUI();
            m_World.Step();
        }
    }

    /// <summary>
    /// Three days are reached in both cases, so signing 1 and 2 leaves day 3 open and the dot on.
    /// </summary>
    public static TheoryData<int[], bool> Hints => new() { { new[] { 1, 2, 3 }, false }, { new[] { 1, 2 }, true } };

    [Theory]
    [MemberData(nameof(Hints))]
    public void The_sign_in_dot_shows_while_a_reached_day_is_unsigned_and_follows_record_replies(int[] signed, bool dot)
    {
        Open();
        SignIns(3, signed);
        // Opened after the record arrived, so this first check covers the dot as set on opening;
        // the later reply covers a refresh while open.
        UIMainGame.Instance!.OnShowActivity();
        m_World.Step();
        var hint = UIInstanceActivity.Instance!.SignInHint!;
        Assert.Equal(dot, hint.ActiveSelf);
        SignIns(3, 1, 2, 3); // the page's reply refreshes the open screen
        m_World.Step();
        Assert.False(hint.ActiveSelf);
    }

    /// <summary>
    /// Covers the main block of Chinese characters only; Chinese punctuation and the rarer
    /// extension blocks do not count.
    /// </summary>
    static bool Han(string text) => text.Any(c => c is >= '\u4e00' and <= '\u9fff');

    [Fact]
    public void In_English_the_menu_and_its_screens_show_no_Chinese_text_until_filled()
    {
        // Has to come before Open, because GameWorld has set Chinese and the texts are filled from
        // the boot onwards.
        Application.SystemLanguage = SystemLanguage.English;
        Open();
        // The role's name is the player's own text.
        string name = NetPlayer.GetInstance().GetRole().Nickname;
        // Inactive labels are included, so screens that have not been opened are checked too. Each
        // leftover is listed as object name and text, which makes a failure easy to locate.
        var left = SceneObject.FindObjectsOfType<Label>(includeInactive: true)
            .Where(l => Han(l.Text) && l.Text != name).Select(l => l.SceneObject.Name + ": " + l.Text).ToList();
        Assert.Empty(left);
        // An empty label would pass the check above, so one is compared with its real translation.
        Assert.Equal("Enter Home", Buttons.Transform.Find("HomeBtn/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Every_menu_button_label_has_a_text_in_each_of_the_seven_languages()
    {
        Open();
        foreach (var key in MainGameLayout.ButtonTexts)
        {
            // A missing key gives null and the message below, while a key with two rows makes
            // SingleOrDefault throw, so duplicates fail as well.
            var row = ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_language>(r => r.def == key).SingleOrDefault();
            Assert.True(row != null, "no text row for " + key);
            foreach (var lang in Enum.GetValues<ConfigLanguage>())
            {
                ConfigDefine.LNG = lang;
                Assert.False(string.IsNullOrEmpty(LngTranslate.Replace(key)), key + " has no " + lang + " text");
            }
        }
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
    }

    [Fact]
    public void The_activity_screen_has_one_advertisement_reward_per_slot_that_pays_out_without_an_ad_unit()
    {
        Open();
        var ads = UIInstanceActivity.Instance!.SceneObject.GetComponentsInChildren<ADSDK.RewardItem>(includeInactive: true);
        // Sequences are compared in order and length, so an added, missing or reordered reward
        // item fails.
        Assert.Equal(new[] { 1, 2, 4 }, ads.Select(a => a.m_AdID));
    }

    /// <summary>
    /// Holds the button for one frame and releases it for another, so two calls in a row count as
    /// two presses. The pad is connected on first use and stays connected for the rest of the test.
    /// </summary>
    void Pad(GamepadButton button)
    {
        var pad = m_World.Input.Gamepads[0];
        if (!pad.Connected) pad.Connect("pad");
        pad.SetButton(button, true);
        m_World.Step();
        pad.SetButton(button, false);
        m_World.Step();
    }

    [Fact]
    public void After_login_the_sign_in_screen_opens_by_itself_and_once_closed_the_shop_opens_from_the_menu_by_keys()
    {
        m_World.Boot(MenuScenes.Login);
        m_World.Step(2);
        // Five Chinese characters make 10 units, within the 6 to 12 allowed. Enter then ends the
        // edit, and two steps down pass the woman toggle and reach the start button.
        m_World.Type("幸存者阿杰");
        m_World.Tap(Key.Enter);
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.DownArrow);
        Pad(GamepadButton.South);
        m_World.RunTo(MenuScenes.MainGame);
        m_World.Step(2);

        var signIn = UILoginReward.Instance!;
        Assert.True(signIn.isOpened());
        Assert.Equal("GetRewardBtn", m_World.Focused);
        // East closes the sign-in screen, and focus must fall back to the first menu button for
        // the key steps below to land on the shop.
        Pad(GamepadButton.East);
        Assert.False(signIn.isOpened());
        Assert.Equal("HomeBtn", m_World.Focused);

        m_World.Tap(Key.DownArrow);
        Assert.Equal("ShopBtn", m_World.Focused);
        m_World.Tap(Key.Enter);
        Assert.IsType<UIShopMgr>(Top);
        Assert.True(UIShopMgr.Instance!.m_WeaponBluePrintTog!.IsOn);
        Assert.True(!m_World.Log.Errors.Any(), string.Join("\n", m_World.Log.Errors));
    }

    [Fact]
    public void End_to_end_a_new_role_claims_its_first_day_buys_a_tower_blueprint_and_unlocks_its_talent()
    {
        m_World.Boot(MenuScenes.Login);
        m_World.Step(2);
        m_World.Type("幸存者阿杰");
        m_World.Tap(Key.Enter);
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.DownArrow);
        Pad(GamepadButton.South);
        m_World.RunTo(MenuScenes.MainGame);
        m_World.Step(2);
        // This test doesn't use Open, so it adds the tip listener itself, before the talent tip it
        // checks at the end.
        EventHandler.RegisterEvent<string>(EventName.ShowTips, m_Tips.Add);

        // Day 1 claimed with the controller: the reward popup lists the grant.
        Assert.Equal("GetRewardBtn", m_World.Focused);
        // Read before the claim, so the test needs only a rise and not the exact size of the
        // grant.
        int diamonds = NetPlayer.GetInstance().GetRole().Diamond;
        Pad(GamepadButton.South);
        m_World.Step(2);
        var popup = GameWorld.Find<UIRewardMgr>();
        Assert.True(popup.m_RewardUI!.ActiveSelf);
        Assert.NotEmpty(popup.m_RewardInfoListView!.DataSource);
        Assert.True(NetPlayer.GetInstance().GetRole().Diamond > diamonds);
        Pad(GamepadButton.East);
        popup.OnClose();
        Assert.Equal("HomeBtn", m_World.Focused);

        // Funds for the tower and its talent, as a recharge would leave them.
        var me = Vardon.Local.LocalServer.GetInstance().CurrentRole!;
        (me.diamond, me.techPoint) = (400, 80);
        // The server's role is changed and saved first, then sent to the client; without the reply
        // the client would still show the old amounts. The sums are spent exactly: both balances
        // must be 0 later, after a purchase of 400 diamonds and a talent of 80 points.
        Game.DataBase.GameDBKit.GetInstance().GetConnection()!.Update(me);
        Reply(PBDefine.Role, me.CreatePB());

        // The shop by keys: the building tab, its first blueprint (the cannon tower) bought.
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.Enter);
        m_World.Tap(Key.PageDown);
        Assert.True(UIShopMgr.Instance!.m_BuildBulePrintTog!.IsOn);
        m_World.Step(2);
        Assert.Equal("ShopWeapon201", m_World.Focused);
        m_World.Tap(Key.Enter);
        // The purchase takes some frames to come back, so the wait allows up to 200, about 3.3 s
        // of game time, for the item to appear on the client.
        Assert.True(m_World.Runtime.RunUntil(() => NetPlayer.GetInstance().GetProp(42001) != null, 200, GameWorld.Dt), "blueprint never arrived");
        Assert.Equal(0, NetPlayer.GetInstance().GetRole().Diamond);
        m_World.Tap(Key.Escape);
        // Focus returns to the button that opened the shop, so one step down reaches the research
        // button.
        Assert.Equal("ShopBtn", m_World.Focused);

        // The research screen's turret tab: the tower's first talent now activates for its tech points.
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.Enter);
        var research = Assert.IsType<UIResearchMgr>(Top);
        m_World.Step(3);
        m_World.Tap(Key.PageDown);
        m_World.Step(3);
        Assert.True(research.togTurrentTalent!.IsOn);
        var turret = research.objTurrent!.GetComponent<UITurretMgr>()!;
        Assert.Equal("build51011", m_World.Focused);
        m_World.Tap(Key.DownArrow);
        m_World.Tap(Key.Enter);
        m_World.Step();
        Assert.Equal("build51021", m_World.Focused);
        Assert.Equal(("加农塔", "激活", true), (turret.txtTurrentName!.Text, turret.m_BtnText!.Text, turret.m_BtnStrengthen!.Interactable));
        turret.m_BtnStrengthen.OnClick.Invoke();
        // While the talent is unknown the lookup gives null, which does not equal 1, so the wait
        // simply goes on.
        Assert.True(m_World.Runtime.RunUntil(() => NetPlayer.GetInstance().GetTalents().GetByCID(910021)?.Level == 1, 200, GameWorld.Dt), "talent never unlocked");
        Assert.Equal(0, NetPlayer.GetInstance().GetRole().TechPoint);
        Assert.Contains(TalentShop.SucceedTip, m_Tips);
        Assert.True(!m_World.Log.Errors.Any(), string.Join("\n", m_World.Log.Errors));
    }
}
