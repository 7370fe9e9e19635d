/*
 * Checks what single list rows show and raise for missions, achievements, sign-in days, rewards,
 * costs, talents, turrets and weapons. Most tests build a list through RowsWorld, feed it
 * hand-made data or a simulated server reply, step the world and read the row's texts, sprites and
 * object names. Clicks and selections are observed through the static EventHandler or through
 * screen subclasses that record claims. Because those handlers and the time scale outlive a test,
 * the tests that change them restore them in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Game.Tests.UI.Rows;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they share static state such as the event handlers and the time scale.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class RowBehaviourTests : IDisposable
{
    readonly RowsWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Opening colour tags for a count: red while it is below the need, white once it reaches it.
    /// The closing tag follows the number, so the "/5" stays outside the colour.
    /// </summary>
    const string Red = "<color=#E0251CFF>", White = "<color=#FFFFFFFF>";

    /// <summary>
    /// The cases lie below, at and above the needed 5. Progress beyond the need is shown as it is,
    /// 9/5, and is not cut to 5.
    /// </summary>
    [Theory]
    [InlineData(3, Red + "3</color>/5", false, "未完成")]
    [InlineData(5, White + "5</color>/5", true, "领取")]
    [InlineData(9, White + "9</color>/5", true, "领取")]
    public void A_mission_row_shows_progress_and_a_claim_button_ready_at_the_count(int process, string num, bool ready, string label)
    {
        // Mission 3 asks for 5 crafted items and rewards 40 tech points and two of item 3001.
        var list = m_World.List<TaskListView, TaskListViewComponent, GMission>(RowTemplates.Mission(), RowsWorld.Mission(7, 3, process));
        var row = list.GetRow(0)!;
        Assert.Equal(num, row.Num!.Text);
        Assert.Equal(ready, row.GetRewardBtn!.Interactable);
        Assert.Equal(label, row.GetRewardBtnText!.Text);
        Assert.Equal("奖励：", row.m_RewardTitle!.Text);
        Assert.Equal("mission3", row.SceneObject.Name);
        // Reward rows are named by item id. Tech points are no item and carry id 0, hence
        // RewardInfo0 beside RewardInfo3001; sorting by index makes the check independent of the
        // order of Rows.
        Assert.Equal(new[] { "RewardInfo0", "RewardInfo3001" }, row.m_RewardInfoListView!.Rows.OrderBy(r => r.Index).Select(r => r.SceneObject.Name));
    }

    /// <summary>
    /// Replaces the claim method with one that notes the mission's own id, so a test can see which
    /// row reached the screen and how often.
    /// </summary>
    sealed class MissionScreen : Mirvel.UI.UIMissionTileViewMgr
    {
        public readonly List<int> Claimed = new();
        public override void GetMissionReward(TaskListViewComponent component) => Claimed.Add(component.Item!.Id);
    }

    /// <summary>
    /// Same recording for achievements; the lists stay separate so a claim sent to the wrong screen
    /// shows up.
    /// </summary>
    sealed class AchvScreen : Mirvel.UI.UIAchievementListMgr
    {
        public readonly List<int> Claimed = new();
        public override void GetAchv(AchievementListComponent component) => Claimed.Add(component.Item!.Id);
    }

    /// <summary>A shown screen of the given kind (set up before it wakes) holding what <paramref name="fill"/> builds.</summary>
    T Screen<T>(string name, float y, Action<Transform> fill) where T : Behaviour, new()
    {
        var template = new Template(name, root =>
        {
            root.AddComponent<RectTransform>().PlaceTopLeft(0, y, 640, 300);
            root.AddComponent<T>();
            fill(root.Transform);
        });
        return SceneObject.Instantiate(template, m_World.Canvas).GetComponent<T>()!;
    }

    [Fact]
    public void A_ready_mission_or_achievement_is_claimed_by_submitting_its_focused_row_or_its_button()
    {
        // Assigned inside the fill callbacks below, so both are usable once Screen has
        // instantiated its template.
        TaskListView missions = null!;
        AchievementListView achvs = null!;
        var missionScreen = Screen<MissionScreen>("Missions", 0, root =>
        {
            missions = RowTemplates.List<TaskListView>(root, RowTemplates.Mission(), new Vector2(620, 280), RowTemplates.MissionSize, false, "List");
            // Mission 7 has 5 of 5 and is ready, mission 8 has 1 of 5 and is not. The achievements
            // below follow the same pattern in reverse order: 9 has no progress, 10 is ready.
            missions.DataSource = new ObservableList<GMission>(new[] { RowsWorld.Mission(7, 3, 5), RowsWorld.Mission(8, 3, 1) });
        });
        var achvScreen = Screen<AchvScreen>("Achievements", 320, root =>
        {
            achvs = RowTemplates.List<AchievementListView>(root, RowTemplates.Achievement(), new Vector2(620, 280), RowTemplates.MissionSize, false, "List");
            achvs.DataSource = new ObservableList<GAchv>(new[] { RowsWorld.Achv(9, 101, 0), RowsWorld.Achv(10, 101, 50) });
        });
        m_World.Step(3);
        // Each list has one row that must ignore Enter and one that must claim. Missions give 7
        // from index 0 and nothing from index 1; achievements give nothing from index 0 and 10
        // from index 1.
        foreach (var (list, index) in new (ListViewBase, int)[] { (missions, 1), (missions, 0), (achvs, 0), (achvs, 1) })
        {
            m_World.Ui.Nav.FocusListItem(list, index);
            m_World.Ui.Tap(Key.Enter);
        }
        // The button is a second way to the same claim, which is why 10 appears twice in the
        // expected list.
        achvs.GetRow(1)!.GetRewardBtn!.Press();
        Assert.Equal(new[] { 7 }, missionScreen.Claimed);
        Assert.Equal(new[] { 10, 10 }, achvScreen.Claimed);
    }

    /// <summary>
    /// 13, 0 and -1 fall outside the labelled types and must give an empty text instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "杀怪")]
    [InlineData(7, "消耗科技点")]
    [InlineData(12, "通关章节")]
    [InlineData(13, "")]
    [InlineData(0, "")]
    [InlineData(-1, "")]
    public void Achievement_categories_follow_the_action_type(int type, string label) =>
        Assert.Equal(label, AchievementListComponent.GetAchievementType(type));

    [Fact]
    public void A_deleted_mission_or_achievement_removes_exactly_its_own_row()
    {
        // Ids 7 and 8 occur in both lists on purpose, so a delete that ignored its type would
        // remove a row too many.
        var missions = m_World.List<TaskListView, TaskListViewComponent, GMission>(RowTemplates.Mission(),
            RowsWorld.Mission(7, 1, 0), RowsWorld.Mission(8, 2, 0), RowsWorld.Mission(9, 3, 0));
        var achvs = m_World.List<AchievementListView, AchievementListComponent, GAchv>(RowTemplates.Achievement(),
            RowsWorld.Achv(7, 101, 0), RowsWorld.Achv(8, 102, 0));
        // The type in the message picks the list and the id picks the entry: mission 8 goes while
        // achievement 8 stays, and achievement 7 goes while mission 7 stays.
        RowsWorld.Reply(PBDefine.Delete, new Delete { Id = 8, Type = (int)PBDefine.MissionItem });
        RowsWorld.Reply(PBDefine.Delete, new Delete { Id = 7, Type = (int)PBDefine.AchvItem });
        m_World.Step(2);
        Assert.Equal(new[] { 7, 9 }, missions.DataSource.Select(m => m.Id));
        Assert.Equal(new[] { 8 }, achvs.DataSource.Select(a => a.Id));
        // Row objects are named after the mission's config id, the second argument of Mission, so
        // the entries 7 and 9 appear as mission1 and mission3.
        Assert.Equal(new[] { "mission1", "mission3" }, missions.Rows.OrderBy(r => r.Index).Select(r => r.SceneObject.Name));
    }

    [Fact]
    public void Sign_in_days_show_past_today_and_future_with_the_claimed_mark()
    {
        // Day 4 is today and days 2, 4 and 5 are listed as claimed. The reply has to come before
        // the list is built so that the rows fill from it.
        RowsWorld.Reply(PBDefine.SigninRecord, new SigninRecord { Times = 4, Record = { 2, 4, 5 } });
        var list = m_World.List<SignInListView, SignInListViewComponent, int>(RowTemplates.SignIn(), 2, 3, 4, 5, 0);
        var rows = Enumerable.Range(0, 5).Select(i => list.GetRow(i)!).ToArray();
        // Expected label, background, claimed mark and object name for each day. Day 0 has no
        // configuration, so its row keeps an empty text, no sprite and the plain template name.
        var expected = new[]
        {
            ("第2天", RowSprites.SignInPast, true, "Day2"),
            ("第3天", RowSprites.SignInPast, false, "Day3"),
            ("当前", RowSprites.SignInToday, true, "Day4"),
            ("第5天", RowSprites.SignInFuture, false, "Day5"), // listed as claimed, yet in the future
            ("", "-", false, "SignIn"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // A missing sprite is turned into "-", so it can be compared like the named ones.
            Assert.Equal(expected[i], (r.DayNumText!.Text, r.IconBg!.Sprite?.Name ?? "-", r.Cover!.ActiveSelf, r.SceneObject.Name));
        }
        Assert.Equal("icon_signin_2", rows[0].m_cfg?.icon);
    }

    [Fact]
    public void Selecting_a_sign_in_day_raises_it_once_even_when_the_screen_selects_it_again()
    {
        RowsWorld.Reply(PBDefine.SigninRecord, new SigninRecord { Times = 3 });
        var list = m_World.List<SignInListView, SignInListViewComponent, int>(RowTemplates.SignIn(), 1, 2, 3);
        // Counts how often the day is raised; a row that answered the screen's own selection with
        // another event would add the day twice.
        var days = new List<int>();
        // The sign-in screen answers by selecting the day it was told about.
        Action<int> screen = day => { days.Add(day); list.SelectedIndex = day - 1; };
        global::EventHandler.RegisterEvent(EventName.OnShowSignInRewardDay, screen);
        try
        {
            // Index 1 holds day 2. The handler then selects index 2 - 1 = 1 again while the first
            // selection is still being handled, and that must raise nothing more.
            list.Select(1);
            m_World.Step(2);
            Assert.Equal(new[] { 2 }, days);
            Assert.True(list.GetRow(1)!.SelectIcon!.SceneObject.ActiveSelf);
            Assert.False(list.GetRow(0)!.SelectIcon!.SceneObject.ActiveSelf);
        }
        finally { global::EventHandler.UnregisterEvent(EventName.OnShowSignInRewardDay, screen); }
    }

    [Fact]
    public void Reward_rows_spin_in_one_after_another_in_real_time()
    {
        var list = RowTemplates.RewardList(m_World.Canvas, 400, rotate: true);
        list.DataSource = new ObservableList<RewardInfo>(new[]
        {
            new RewardInfo(RewardType.Diamond, 0, 5), new RewardInfo(RewardType.Science, 0, 50), new RewardInfo(RewardType.CfgItem, 1001, 3),
        });
        // Static, so it is set back to 1 in the finally block. With scaled time stopped, rows can
        // appear only if their delays use unscaled time.
        Time.TimeScale = 0; // a paused game still shows its rewards
        try
        {
            double start = m_World.Ui.Runtime.Clock.UnscaledTime;
            // Null means not yet seen; the loop stops when all three have a time or after 60
            // steps.
            var shownAt = new double?[3];
            for (int f = 0; f < 60 && shownAt.Any(s => s == null); f++)
            {
                m_World.Step();
                for (int i = 0; i < 3; i++)
                    if (shownAt[i] == null && list.GetRow(i)?.IconBg?.ActiveSelf == true) shownAt[i] = m_World.Ui.Runtime.Clock.UnscaledTime - start;
            }
            // Each row starts 0.2 s after the one before. A row is noticed only after a step, so
            // its time may be up to 2.5/60, about 0.042 s, late but not early; a row that did not
            // appear counts as -1 and fails.
            var want = new[] { 0.1, 0.3, 0.5 };
            for (int i = 0; i < 3; i++) Assert.InRange(shownAt[i] ?? -1, want[i], want[i] + 2.5 / 60);
            m_World.Step(30);
            // A quaternion and its negative describe the same rotation, so a dot product near 1 or
            // near -1 both mean the row has finished upright.
            foreach (var r in list.Rows) Assert.True(Quaternion.Dot(r.Transform.LocalRotation, Quaternion.Identity) is > 0.999f or < -0.999f);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void A_reward_list_without_scrolling_disables_its_scroll_rect_and_still_shows_its_rows()
    {
        // With scrolling off the rows must still be laid out and filled, so at least two of the
        // five have to be visible in the 200 given.
        var list = RowTemplates.RewardList(m_World.Canvas, 200, scroll: false);
        list.DataSource = new ObservableList<RewardInfo>(Enumerable.Range(0, 5).Select(i => new RewardInfo(RewardType.Diamond, i, i)));
        m_World.Step(2);
        Assert.False(list.ScrollRect!.Enabled);
        Assert.True(list.VisibleRowCount >= 2);
        Assert.Equal("RewardInfo0", list.GetRow(0)!.SceneObject.Name);
    }

    [Theory]
    [InlineData(5, 5, White + "5</color>/5")]
    [InlineData(3, 5, Red + "3</color>/5")]
    [InlineData(0, 1, Red + "0</color>/1")]
    [InlineData(-1, 1, Red + "0</color>/1")] // no player in the scene
    public void A_cost_row_shows_the_held_count_against_the_need(int held, int need, string text)
    {
        // A negative count stands for a scene without a player, where the row falls back to 0
        // held.
        if (held >= 0)
        {
            var stock = FixedStock.Player();
            // Setting the count before this step would be undone when the player fills its bag.
            m_World.Step(); // the player fills its bag when it starts
            FixedStock.Set(stock, 1001, held);
        }
        var list = m_World.List<ItemInfoListView, ItemInfoListViewComponent, ItemInfo>(RowTemplates.Cost(), new ItemInfo { id = 1001, count1 = need });
        var row = list.GetRow(0)!;
        Assert.Equal(text, row.Num!.Text);
        Assert.Equal("ItemInfo1001", row.SceneObject.Name);
        Assert.Equal(1001, row.prop?.id);
    }

    [Fact]
    public void Cost_rows_follow_crafting_while_reward_rows_keep_their_count()
    {
        var stock = FixedStock.Player();
        m_World.Step();
        // Starts below the need of 4, so the cost row has to change both number and colour later.
        FixedStock.Set(stock, 1001, 1);
        var cost = m_World.List<ItemInfoListView, ItemInfoListViewComponent, ItemInfo>(RowTemplates.Cost(), new ItemInfo { id = 1001, count1 = 4 });
        var reward = m_World.List<ItemInfoListView, ItemInfoListViewComponent, ItemInfo>(RowTemplates.Cost(reward: true), new ItemInfo { id = 1001, count1 = 4 });
        FixedStock.Set(stock, 1001, 6);
        // The stock alone was changed so far; this event is what the cost row listens for. The
        // recipe id 77 has no relation to item 1001, so the refresh does not depend on which
        // recipe was crafted, and it is checked without a further step.
        global::EventHandler.ExecuteEvent(EventName.OnComposite, 77);
        Assert.Equal(White + "6</color>/4", cost.GetRow(0)!.Num!.Text);
        // A reward row shows the plain amount it gives, whatever the player holds.
        Assert.Equal("4", reward.GetRow(0)!.Num!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cost_row_opens_the_item_tip_on_click_only_when_asked(bool tip)
    {
        var shown = new List<(bool, int)>();
        // A null config is noted as 0, so hiding the tip would also leave a trace and break the
        // comparison.
        Action<bool, cfg_Item_original?> listener = (on, cfg) => shown.Add((on, cfg?.id ?? 0));
        global::EventHandler.RegisterEvent(EventName.ShowHideItemTips, listener);
        try
        {
            var list = m_World.List<ItemInfoListView, ItemInfoListViewComponent, ItemInfo>(RowTemplates.Cost(tip: tip), new ItemInfo { id = 1002, count1 = 1 });
            // The row is submitted in both cases; without the tip option not a single event may
            // arrive.
            list.GetRow(0)!.Submit();
            Assert.Equal(tip ? new[] { (true, 1002) } : Array.Empty<(bool, int)>(), shown);
        }
        finally { global::EventHandler.UnregisterEvent(EventName.ShowHideItemTips, listener); }
    }

    [Fact]
    public void Talent_rows_show_the_owned_level_in_colour_and_others_grey_at_level_one()
    {
        // The talent must be owned before the pairs are fetched, so that the first pair carries
        // level 3.
        RowsWorld.Talent(1, 910011, 3);
        var pairs = GTalentPair.GetPairList(5101);
        var list = m_World.List<ChaTalentListView, ChaTalentListViewComponent, GTalentPair>(RowTemplates.ChaTalent(), pairs.ToArray());
        var owned = list.GetRow(0)!;
        Assert.True(owned.LevelBg!.ActiveSelf);
        Assert.Equal("Lv3", owned.level!.Text);
        Assert.Null(owned.imgIcon!.Material);
        var locked = list.GetRow(1)!;
        Assert.False(locked.LevelBg!.ActiveSelf);
        // Character rows turn grey through a shared material, while the turret rows below report
        // it through IsGrey on the icon.
        Assert.Same(UIMaterials.Grey, locked.imgIcon!.Material);
        // A talent that is not owned still has a config to show, the one for level 1.
        Assert.Equal(1, pairs[1].GetConfig()!.level);
        var tur = m_World.List<TurTalentListView, TurTalentListViewComponent, GTalentPair>(RowTemplates.TurTalent(), pairs.ToArray());
        Assert.Equal("Lv3", tur.GetRow(0)!.txtLevel!.Text);
        Assert.True(tur.GetRow(1)!.imgIcon!.IsGrey);
    }

    [Fact]
    public void Selecting_a_character_talent_from_code_counts_as_one_click()
    {
        var pairs = GTalentPair.GetPairList(5101);
        var list = m_World.List<ChaTalentListView, ChaTalentListViewComponent, GTalentPair>(RowTemplates.ChaTalent(), pairs.ToArray());
        var clicked = new List<int>();
        // The panel answers a click by selecting the row in its list.
        Action<GTalentPair?> panel = p => { clicked.Add(p?.GetConfig()?.id ?? 0); list.SelectedIndex = pairs.IndexOf(p!); };
        global::EventHandler.RegisterEvent(EventName.OnClickChaTalent, panel);
        try
        {
            // Set from code and not by a click, yet it must raise the click event once, for the
            // third pair, 910013.
            list.SelectedIndex = 2;
            m_World.Step(2);
            Assert.Equal(new[] { 910013 }, clicked);
            Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => list.GetRow(i)!.imgSelected!.SceneObject.ActiveSelf));
        }
        finally { global::EventHandler.UnregisterEvent(EventName.OnClickChaTalent, panel); }
    }

    [Fact]
    public void Turret_and_weapon_rows_are_named_by_id_and_report_their_index_when_submitted_by_focus()
    {
        // The first two turrets share one config and therefore one object name, so a row can be
        // told apart by its index but not by its name.
        var turrets = m_World.List<TurretListView, TurretListViewComponent, cfg_build>(RowTemplates.Turret(),
            new cfg_build { id = 50111, bid = 5011 }, new cfg_build { id = 50111, bid = 5011 }, new cfg_build { id = 50121, bid = 5012 });
        Assert.Equal(new[] { "build50111", "build50111", "build50121" }, Enumerable.Range(0, 3).Select(i => turrets.GetRow(i)!.SceneObject.Name));
        Assert.Equal("床", turrets.GetRow(0)!.Name!.Text);
        var weapons = m_World.List<WeaponListView, WeaponListViewComponent, cfg_equip>(RowTemplates.Weapon(),
            new cfg_equip { id = 10101, originalId = 101 }, new cfg_equip { id = 10201, originalId = 102 });
        Assert.Equal("Weapon10201", weapons.GetRow(1)!.SceneObject.Name);
        Assert.Equal("冲锋枪", weapons.GetRow(1)!.Name!.Text);

        var clicks = new List<string>();
        // The prefix keeps the two events apart in one list and so also checks the order in which
        // they arrive.
        Action<int> onTurret = i => clicks.Add("turret" + RowsWorld.Int(i)), onWeapon = i => clicks.Add("weapon" + RowsWorld.Int(i));
        global::EventHandler.RegisterEvent(EventName.OnClickTurret, onTurret);
        global::EventHandler.RegisterEvent(EventName.OnClickWeapon, onWeapon);
        try
        {
            // Focusing and pressing Enter must do what a click does: report the row's index and
            // move the selection and its mark to that row.
            m_World.Ui.Nav.FocusListItem(turrets, 2);
            m_World.Ui.Tap(Key.Enter);
            m_World.Ui.Nav.FocusListItem(weapons, 1);
            m_World.Ui.Tap(Key.Enter);
            Assert.Equal(new[] { "turret2", "weapon1" }, clicks);
            Assert.Equal(2, turrets.SelectedIndex);
            Assert.True(turrets.GetRow(2)!.imgSelect!.SceneObject.ActiveSelf);
            Assert.False(turrets.GetRow(0)!.imgSelect!.SceneObject.ActiveSelf);
        }
        finally
        {
            global::EventHandler.UnregisterEvent(EventName.OnClickTurret, onTurret);
            global::EventHandler.UnregisterEvent(EventName.OnClickWeapon, onWeapon);
        }
    }
}
