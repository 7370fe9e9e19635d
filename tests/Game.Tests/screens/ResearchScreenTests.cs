/*
 * Drives the research screen against the local server: its character, weapon and turret tabs, the
 * prices and bonuses they show, and what a purchase or a refusal does to them. s_Rows swaps in
 * small talent tables whose results can be worked out by hand. Lab builds a ScreenWorld on those
 * rows, funds the role, creates the role models and pushes the screen. The tests then press
 * buttons or keys, step frames, and compare the panels with the role's talents and balances. The
 * bonus text test does without Lab, because the static formatters it calls need the config and a
 * role but no open screen.
 */
using Engine;
using Engine.UI;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.UI;
using Pb;

namespace Game.Tests.Screens;

/// <summary>
/// ScreenWorld swaps process-wide singletons such as NetPlayer, LocalServer and GameDBKit. xUnit
/// runs the classes of one collection one after another, so tests that share those singletons do
/// not overlap.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ResearchScreenTests
{
    /// <summary>
    /// Talent 7 has two levels for tech points, 8 costs 30 diamonds, 9 also asks for prop 501, 52
    /// needs 51 at level 1 on weapon 900, and 61 belongs to turret 50. A property row holds the
    /// total bonus at its level, not a step on the previous one: HP 0.1 and then 0.2 on a base of
    /// 100 give 110 and then 120. ScreenWorld drops the standard statements for a table created
    /// here, so a table that is created must also get its rows here.
    /// </summary>
    static readonly string[] s_Rows =
    {
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, name TEXT, icon TEXT, description TEXT, " +
            "diamond INTEGER, tech INTEGER, propertyId INTEGER, position INTEGER, props TEXT)",
        "INSERT INTO cfg_talent VALUES (7, 1, 0, 0, 0, '生命强化', '', '', 0, 5, 71, 0, ''), (7, 2, 0, 7, 1, '生命强化', '', '', 0, 5, 72, 0, ''), " +
            "(8, 1, 0, 0, 0, '耐力', '', '', 30, 0, 81, 0, ''), (9, 1, 0, 0, 0, '负重', '', '', 0, 5, 91, 0, '501_1'), " +
            "(51, 1, 900, 0, 0, '伤害', '', '', 0, 5, 201, 11, ''), (51, 2, 900, 51, 1, '伤害', '', '', 0, 5, 201, 11, ''), " +
            "(52, 1, 900, 51, 1, '射速', '', '', 40, 0, 201, 21, ''), (61, 1, 50, 0, 0, '炮塔伤害', '', '', 0, 5, 203, 0, '')",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, Damage REAL, AttackGap REAL, AttackRange REAL, ReloadTime REAL, ClipSize INTEGER, " +
            "HP REAL, Stamina REAL, Capacity INTEGER, Pickup INTEGER, BuildTime REAL, AttackAngle REAL, BlastRange REAL)",
        "INSERT INTO cfg_property_talent VALUES (71, 0, 0, 0, 0, 0, 0.1, 0, 0, 0, 0, 0, 0), (72, 0, 0, 0, 0, 0, 0.2, 0, 0, 0, 0, 0, 0), " +
            "(81, 0, 0, 0, 0, 0, 0, 0.2, 0, 0, 0, 0, 0), (91, 0, 0, 0, 0, 0, 0, 0, 10, 0, 0, 0, 0), (92, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0), " +
            "(201, 0, -0.1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0), (202, 0, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0), (203, 0, 0, 0, 0, 0, 0.1, 0, 0, 0, 0, 0, 0), " +
            "(204, 0.25, 0, 0, -0.5, 0, 0, 0, 0, 0, 0, 0, 0)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, sex INTEGER, hp INTEGER, stamina INTEGER, capacity INTEGER)",
        "INSERT INTO cfg_role VALUES (100101, 1, 100, 50, 30), (100201, 2, 90, 60, 25)",
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, compositeID INTEGER, unlockPropId INTEGER)",
        "INSERT INTO cfg_equip VALUES (900, 90, 1, 1, 0)",
        "CREATE TABLE cfg_equip_original (id INTEGER PRIMARY KEY, name TEXT, icon TEXT)",
        "INSERT INTO cfg_equip_original VALUES (90, '手枪', '')",
        "CREATE TABLE cfg_build (id INTEGER PRIMARY KEY, bid INTEGER, level INTEGER, build TEXT, canBuild INTEGER, unlockPropId INTEGER)",
        "INSERT INTO cfg_build VALUES (501, 50, 1, '1001_1', 1, 603), (502, 50, 2, '', 1, 603), (503, 60, 1, '1001_1', 0, 0)",
        "CREATE TABLE cfg_build_original (id INTEGER PRIMARY KEY, name TEXT, icon TEXT)",
        "INSERT INTO cfg_build_original VALUES (50, '加农塔', ''), (60, '火焰塔', '')",
    };

    /// <summary>
    /// Owns one ScreenWorld with the research screen open on it. Disposing the lab disposes that
    /// world, which resets the shared singletons for the next test.
    /// </summary>
    sealed class Lab : IDisposable
    {
        public readonly ScreenWorld W;
        public readonly UIResearchMgr Screen;
        public readonly UIResearchModeMgr Models;

        /// <summary>
        /// The balances are set before the screen opens, so its first display already uses them,
        /// and the models exist before the push, so opening on the character tab has a model to
        /// show.
        /// </summary>
        public Lab(int diamonds = 100, int tech = 100)
        {
            // Sex 1 matches config role 100101, whose 100 HP, 50 stamina and 30 capacity are the
            // base values in the expected texts, and it makes the man the model in use.
            W = new ScreenWorld(Engine.Purchasing.OfflineStoreMode.Auto, 1, s_Rows);
            W.SetBalance(diamonds, tech);
            Models = ResearchLayout.CreateModels(null, System.Numerics.Vector3.Zero);
            Screen = ResearchLayout.Create(W.Canvas.Transform);
            W.Step();
            W.Popups.Push(Screen);
            W.Step(3);
        }

        public UICharacterTalentMgr Character => Screen.objCharacter!.GetComponent<UICharacterTalentMgr>()!;
        public UIWeaponMgr Weapon => Screen.objWeapon!.GetComponent<UIWeaponMgr>()!;
        public SceneObject Man => Models.m_manRole!;
        /// <summary>
        /// A talent the role does not own has no entry in the mirror and counts as level 0.
        /// </summary>
        public int Level(int cid) => W.Player.GetTalents().GetByCID(cid)?.Level ?? 0;

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// HP and stamina bonuses are fractions of the base, while capacity is a flat addition: 100 HP
    /// with 0.1 gives 110, 50 stamina with 0.2 gives 60, and 30 capacity with 10 gives 40. The same
    /// HP row 203 is labelled 耐久度 for a weapon and 生命 for a turret, so the caller's kind picks the
    /// label, not the row.
    /// </summary>
    [Theory]
    [InlineData("weapon", 201, "攻击间隔:<color=#0fb41e>10%</color>")] // a shorter interval shows positive
    [InlineData("weapon", 203, "耐久度:<color=#0fb41e>10%</color>")]
    [InlineData("turret", 203, "生命:<color=#0fb41e>10%</color>")]
    [InlineData("weapon", 204, "伤害:<color=#0fb41e>25%</color>")]   // the first non-zero column decides
    [InlineData("weapon", 202, "")]                                   // clip size has no line
    [InlineData("weapon", 999, "")]                                   // no row
    [InlineData("role-first", 71, "生命:<color=#e16b2b>100</color>")]
    [InlineData("role-title", 71, "生命:<color=#e16b2b>110</color>")]
    [InlineData("role-value", 71, "<color=#0FB41E>110</color>")]
    [InlineData("role-value", 81, "<color=#0FB41E>60</color>")]
    [InlineData("role-title", 91, "负重容量:<color=#e16b2b>40</color>")]
    [InlineData("role-first", 92, "")]                                // gathering has no base value
    [InlineData("role-value", 92, "<color=#0FB41E>3</color>")]
    public void Bonus_rows_read_as_the_coloured_text_of_their_first_non_zero_column(string kind, int id, string expected)
    {
        // Nothing reads w afterwards. Creating it loads the config tables and signs in the role
        // that the static formatters depend on.
        using var w = new ScreenWorld(Engine.Purchasing.OfflineStoreMode.Auto, 1, s_Rows);
        // For row 71 the three role forms give the label with the base value 100, the label with
        // the improved value 110, and the bare 110 in the other colour. The first flag therefore
        // adds the label and the second asks for the value before the bonus.
        string text = kind switch
        {
            "weapon" => UIResearchMgr.GeWeaponProperty(id),
            "turret" => UIResearchMgr.GetTurretProperty(id),
            "role-first" => UIResearchMgr.GetRoleProperty(id, true, true),
            "role-title" => UIResearchMgr.GetRoleProperty(id, true, false),
            _ => UIResearchMgr.GetRoleProperty(id, false, false),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The models are created apart from the screen, so hiding a tab does not hide them by itself;
    /// the screen has to switch the model along with the character tab.
    /// </summary>
    [Fact]
    public void The_role_model_shows_on_the_character_tab_and_again_after_closing_from_another_tab()
    {
        using var lab = new Lab();
        Assert.True(lab.Man.ActiveSelf);
        // With a male role the woman's model is not created at all, so code that uses the models
        // must accept a null here.
        Assert.Null(lab.Models.m_womanRole);
        lab.Screen.togTurrentTalent!.IsOn = true;
        lab.W.Step();
        Assert.False(lab.Screen.objCharacter!.ActiveSelf);
        Assert.False(lab.Man.ActiveSelf);
        lab.Screen.togCharacterTalent!.IsOn = true;
        lab.W.Step();
        Assert.True(lab.Man.ActiveSelf);
        lab.Screen.togWeaponTalent!.IsOn = true;
        lab.W.Step();
        Assert.False(lab.Man.ActiveSelf);
        // Closing happens on the weapon tab, where the model is hidden, so this proves that
        // closing brings it back.
        lab.W.Tap(Key.Escape);
        Assert.True(lab.Man.ActiveSelf);
        Assert.False(lab.Screen.isOpened());
        // Every opening starts on the character tab.
        lab.W.Popups.Push(lab.Screen);
        lab.W.Step();
        Assert.True(lab.Screen.objCharacter!.ActiveSelf);
        Assert.False(lab.Screen.objWeapon!.ActiveSelf);
    }

    /// <summary>
    /// Follows talent 7 through both of its levels. The panel must refresh from the server's reply
    /// without losing the selected row, since the next click acts on whatever is selected.
    /// </summary>
    [Fact]
    public void A_talent_goes_from_not_owned_to_upgradable_to_maximum_on_the_local_server_and_keeps_its_selection()
    {
        // With no diamonds, the purchases can succeed through tech points alone.
        using var lab = new Lab(diamonds: 0, tech: 100);
        var c = lab.Character;
        // Not owned: level 0 to 1, base value to the value after level 1, its tech price.
        Assert.Equal(("Lv0", "Lv1", "生命:<color=#e16b2b>100</color>", "<color=#0FB41E>110</color>", "5", "激活", true),
            (c.txtLevelBeforeNum!.Text, c.txtLevelAfterNum!.Text, c.txtPropertyBeforeNum!.Text, c.txtPropertyAfterNum!.Text, c.txtActiveNum!.Text, c.m_BtnText!.Text, c.m_BtnStrengthen!.Interactable));
        Assert.Equal(UnlockType.tech, c.unlockType);

        var animator = lab.Man.GetComponentInChildren<Animator>()!;
        Assert.True(animator.GetBool(ResearchRoleModeMgr.ActionShowParam));
        // The greeting flag must be down again before the click, so that the pose checked
        // afterwards comes from the upgrade. The 150 frames give the animation time to finish.
        lab.W.Step(150); // the greeting plays out first
        Assert.False(animator.GetBool(ResearchRoleModeMgr.ActionShowParam));
        c.m_BtnStrengthen.OnClick.Invoke();
        lab.W.Step();
        Assert.Equal(1, lab.Level(7));
        // The model plays its upgrade pose once and returns.
        Assert.True(animator.GetBool(ResearchRoleModeMgr.UpGradeParam));
        lab.W.Step(150);
        Assert.False(animator.GetBool(ResearchRoleModeMgr.UpGradeParam));
        // One level costs 5 of the 100 tech points.
        Assert.Equal(95, lab.W.Role.TechPoint);
        Assert.Contains(TalentShop.SucceedTip, lab.W.Tips);
        Assert.False(c.isUpGradeSucceed);
        Assert.Equal(0, c.m_ChaTalentListView!.SelectedIndex);
        // Level 1 now supplies the left-hand value: 100 with 0.1 is 110, and level 2 with 0.2 is
        // 120, again measured from the base of 100 and not from 110.
        Assert.Equal(("Lv1", "Lv2", "生命:<color=#e16b2b>110</color>", "<color=#0FB41E>120</color>", "升级", true, true),
            (c.txtLevelBeforeNum.Text, c.txtLevelAfterNum.Text, c.txtPropertyBeforeNum.Text, c.txtPropertyAfterNum.Text, c.m_BtnText.Text, c.m_LevelArrow!.ActiveSelf, c.txtActiveNum.SceneObject.ActiveSelf));

        c.m_BtnStrengthen.OnClick.Invoke();
        lab.W.Step();
        Assert.Equal(2, lab.Level(7));
        // With no level 3 row there is nothing to compare with, so the next level, its value, the
        // arrow and the price disappear and the button is disabled.
        Assert.Equal(("Lv2", "", "", false, false, false), (c.txtLevelBeforeNum.Text, c.txtLevelAfterNum.Text, c.txtPropertyAfterNum.Text,
            c.m_LevelArrow.ActiveSelf, c.txtActiveNum.SceneObject.ActiveSelf, c.m_BtnStrengthen.Interactable));
        Assert.Contains("最大等级", c.m_BtnText.Text, StringComparison.Ordinal);

        // A click at the maximum sends nothing.
        lab.W.Tips.Clear();
        // Invoking OnClick directly reaches the handler although the button is not interactable,
        // so the handler itself must refuse. Clearing the tips first makes a new one visible.
        c.m_BtnStrengthen.OnClick.Invoke();
        Assert.Empty(lab.W.Tips);
        Assert.Equal(2, lab.Level(7));
    }

    /// <summary>
    /// Uses the second row, because a selection that fell back to the default row 0 after the reply
    /// would go unnoticed on the first.
    /// </summary>
    [Fact]
    public void A_reply_reselects_the_row_the_button_was_pressed_on_and_keyboard_focus_starts_on_the_first_row()
    {
        using var lab = new Lab(diamonds: 100, tech: 0);
        var c = lab.Character;
        var nav = FocusNavigator.Of(lab.W.Runtime);
        Assert.Same(c.m_ChaTalentListView, nav.FocusedList);
        Assert.Equal(0, nav.FocusedIndex);
        // The arrow moves the focus to row 1, and Enter then selects it, which shows talent 8 with
        // its diamond price in blue.
        lab.W.Tap(Key.RightArrow);
        lab.W.Tap(Key.Enter);
        Assert.Equal(1, c.m_ChaTalentListView!.SelectedIndex);
        Assert.Equal(("<color=#4FA8FF>30</color>", UnlockType.diamond), (c.txtActiveNum!.Text, c.unlockType));
        c.m_BtnStrengthen!.OnClick.Invoke();
        lab.W.Step();
        Assert.Equal(1, lab.Level(8));
        // Talent 8 costs 30 of the 100 diamonds; the role has no tech points that could have paid
        // instead.
        Assert.Equal(70, lab.W.Role.Diamond);
        Assert.Equal(1, c.m_ChaTalentListView.SelectedIndex);
        // The list must show the very objects the panel holds. If a refresh rebuilt one side
        // alone, a click would act on an outdated talent.
        Assert.Same(c.m_listOfTalent[1], c.m_ChaTalentListView.DataSource[1]);
        Assert.Contains("最大等级", c.m_BtnText!.Text, StringComparison.Ordinal);
        // PageDown steps to the turret tab.
        lab.W.Tap(Key.PageDown);
        lab.W.Step(3);
        Assert.True(lab.Screen.togTurrentTalent!.IsOn);
        Assert.False(lab.Screen.objCharacter!.ActiveSelf);
    }

    /// <summary>
    /// Build 501 names prop 603 as its unlock, and shop item 201 supplies it. Until then the
    /// turret's talents can be read but not bought.
    /// </summary>
    [Fact]
    public void A_turret_whose_blueprint_is_not_owned_shows_its_talents_but_activates_them_only_once_owned()
    {
        using var lab = new Lab(diamonds: 100, tech: 100);
        lab.Screen.togTurrentTalent!.IsOn = true;
        lab.W.Step(2);
        var t = lab.Screen.objTurrent!.GetComponent<UITurretMgr>()!;
        // Row 502 drops out because its build text is empty, and row 503 because its canBuild is
        // 0.
        Assert.Equal(new[] { 501 }, t.m_listOfBuild.Select(b => b.id)); // buildable rows with a build cost only
        Assert.Equal(("加农塔", "未解锁炮塔", false, "生命:<color=#0fb41e>10%</color>"),
            (t.txtTurrentName!.Text, t.m_BtnText!.Text, t.m_BtnStrengthen!.Interactable, t.txtPropertyAfterNum!.Text));
        // Calls the handler directly, past the disabled button, to show that the handler checks
        // ownership too.
        t.OnClickBtnStrengthen();
        Assert.Equal(0, lab.Level(61));

        ProtoEvent.SendMessage(PBDefine.ShopBuy, new ShopBuy { Id = 201 });
        // Leaving the tab and entering it again makes the panel read the ownership afresh before
        // it is checked.
        lab.Screen.togCharacterTalent!.IsOn = true;
        lab.Screen.togTurrentTalent.IsOn = true;
        lab.W.Step(2);
        Assert.Equal(("激活", true), (t.m_BtnText.Text, t.m_BtnStrengthen.Interactable));
        t.m_BtnStrengthen.OnClick.Invoke();
        lab.W.Step();
        Assert.Equal(1, lab.Level(61));
        Assert.Contains("最大等级", t.m_BtnText.Text, StringComparison.Ordinal);
        Assert.Contains(TalentShop.SucceedTip, lab.W.Tips);
    }

    /// <summary>
    /// The three rows stop at different places: the screen refuses talent 8 for diamonds with a
    /// tip, opens the hint for talent 7 without a tip, and lets talent 9 go to the server, which
    /// refuses it. An empty tip text means that no tip at all may appear. In each case the pending
    /// flag ends cleared and the level stays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 100, false, "钻石不足")]   // diamond price checked on the screen: nothing sent
    [InlineData(0, 100, 0, true, "")]             // tech short on the screen: the hint opens
    [InlineData(2, 100, 100, false, "道具不足")]  // the server refuses for a missing prop: a tip, the flag cleared
    public void A_refused_unlock_tips_its_reason_and_clears_the_pending_flag(int index, int diamonds, int tech, bool hint, string tip)
    {
        using var lab = new Lab(diamonds, tech);
        var c = lab.Character;
        c.m_ChaTalentListView!.Select(index);
        lab.W.Step();
        // Select moves the list's selection; the click handler is called as well, so that the
        // panel shows the talent the button will act on.
        c.OnClickedChaTalent(c.m_listOfTalent[index]);
        lab.W.Tips.Clear();
        c.m_BtnStrengthen!.OnClick.Invoke();
        lab.W.Step();
        Assert.False(c.isUpGradeSucceed);
        Assert.Equal(hint, lab.Screen.objHint!.ActiveSelf);
        Assert.Equal(tip == "" ? Array.Empty<string>() : new[] { tip }, lab.W.Tips.ToArray());
        Assert.Equal(0, lab.Level(c.m_listOfTalent[index].GetConfig()!.id));
    }

    /// <summary>
    /// The screen's own balance check would stop such a purchase before it was sent, so the pending
    /// flag is set by hand and the error dispatched as if the server had answered.
    /// </summary>
    [Fact]
    public void A_refusal_from_the_server_for_too_few_tech_points_opens_the_hint()
    {
        using var lab = new Lab(100, 100);
        var c = lab.Character;
        c.isUpGradeSucceed = true;
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Error, new Error { Code = Error.Types.EType.LessTech }, 0);
        Assert.False(c.isUpGradeSucceed);
        Assert.True(lab.Screen.objHint!.ActiveSelf);
        // Not pending: an error is not the panel's.
        lab.Screen.OnClickHintClose();
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Error, new Error { Code = Error.Types.EType.LessTech }, 0);
        Assert.False(lab.Screen.objHint.ActiveSelf);
    }

    /// <summary>
    /// Node 51 sits at position 11 and costs tech points; node 52 sits at position 21 and costs
    /// diamonds. Buying 51 first meets the prerequisite of 52.
    /// </summary>
    [Fact]
    public void Weapon_nodes_show_their_own_price_sell_for_diamonds_after_a_check_and_an_owned_level_shows_the_maximum()
    {
        using var lab = new Lab(diamonds: 100, tech: 100);
        lab.Screen.togWeaponTalent!.IsOn = true;
        lab.W.Step(2);
        var m = lab.Weapon;
        Assert.Equal("手枪", m.txtWeaponName!.Text);
        Assert.Equal(("5", UnlockType.tech, "激活", true), (m.txtActiveNum!.Text, m.unlockType, m.txtbtnActive!.Text, m.btnActive!.Interactable));
        m.btnActive.OnClick.Invoke();
        lab.W.Step();
        Assert.Equal(1, lab.Level(51));

        // The diamond-priced node now has its prerequisite and sells for diamonds.
        var slot21 = m.weapTalentListView!.listOfTalentItems.Single(s => s.SceneObject.Name == "Slot_21");
        slot21.OnClickItem();
        lab.W.Step();
        Assert.Equal(("<color=#4FA8FF>40</color>", UnlockType.diamond, true), (m.txtActiveNum.Text, m.unlockType, m.btnActive.Interactable));
        m.btnActive.OnClick.Invoke();
        lab.W.Step();
        Assert.Equal(1, lab.Level(52));
        // Talent 52 costs 40 of the 100 diamonds.
        Assert.Equal(60, lab.W.Role.Diamond);
        // A single-level talent that is owned shows the maximum, level 1 too.
        Assert.False(m.btnActive.Interactable);
        Assert.Contains("最大等级", m.txtbtnActive.Text, StringComparison.Ordinal);
        Assert.False(m.txtActiveNum.SceneObject.ActiveSelf);
        // No talent is left to buy on this node, so the direct call to the handler below has
        // nothing to send and must tolerate the null.
        Assert.Null(m.m_currTalent);
        lab.W.Tips.Clear();
        m.OnClickActive();
        Assert.Empty(lab.W.Tips);
    }
}
