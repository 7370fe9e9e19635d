/*
 * Checks the warehouse and backpack screens, the load bar, the weapon checks and the HUD's pulse
 * effect against the real player's bag. Tests fill the bag or the warehouse, open a screen, pick a
 * row through a static list index, and call the handlers that the buttons use. The warehouse
 * screen works on one side at a time, bag or store, so tests of stored items switch sides first.
 * Counts are then compared in the inventory, the warehouse and the visible lists.
 */
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Mirvel;
using Mirvel.ListView;
using Mirvel.UI;
using Mirvel.UIAction;
using Vardon;
using Vardon.Building;
using Vardon.Screens;

namespace Game.Tests.Screens.Home;

/// <summary>The warehouse, the backpack, the load bar and the weapon checks on the real player's bag.</summary>
[Collection(ActorCollection.Name)]
public sealed class BagScreenTests : IDisposable
{
    /// <summary>
    /// The same ids appear as digits in the strings given to W.Carry, where "3001_2" means two of
    /// Can.
    /// </summary>
    const int Wood = 2001, Steel = 2015, Can = 3001, Water = 3002, Cap = 4001, Kit = 7001, Trap = 10001, Pistol = 10101, Smg = 10201, Rifle = 10301, Machete = 11101;

    readonly HomeScreenWorld W = new();

    public BagScreenTests()
    {
        // Each case starts from an empty bag with ample capacity; tests about weight lower the
        // limit themselves.
        Bag.Reset();
        Bag.MaxCapacity = 1000;
    }

    public void Dispose() => W.Dispose();

    Inventory Bag => W.Player.Inventory;
    UIWareHouseCtrl House => W.S.WareHouse;
    UIInventoryMgr Pack => W.S.Inventory;

    static int[] Ids(IEnumerable<VdItemBase> rows) => rows.Select(r => r.ID).ToArray();

    void OpenHouse()
    {
        // Opens the screen through the warehouse building instead of pushing it directly, and the
        // assertion makes sure it became the top popup.
        W.Get<VdWareHouse>().OpenUI();
        W.Step(2);
        Assert.Same(House, W.Popups.Top);
    }

    void OpenPack()
    {
        W.Popups.Push(Pack);
        W.Step(2);
    }

    // Warehouse -----------------------------------------------------------------------------------

    [Fact]
    public void Opening_the_warehouse_stores_the_ordinary_materials_and_the_filters_pick_what_is_listed()
    {
        W.Carry("2001_5|3001_3");
        VdWareHouse.AddWeapon(Smg);
        VdWareHouse.AddItem(Cap, 1);
        OpenHouse();
        // Opening moved the five Wood out of the bag into the store, while food stays carried.
        Assert.Equal(new[] { Can }, Ids(House.m_BagPropsListView!.DataSource));
        Assert.Equal(5, VdWareHouse.GetItem(Wood)!.Count);
        var stored = House.m_WareHouseListView!.DataSource;
        // Stored weapons are listed first. Later tests rely on this order when they select row 0
        // or row 1.
        Assert.Equal(Smg, stored[0].ID);
        Assert.Contains(stored, e => e.ID == Wood);
        var ctrl = House.m_WareHouseListView.SceneObject.GetComponentInParent<UIWareHouseListCtrl>()!;
        // Switching a toggle refilters the list at once, so no step is needed between setting it
        // and reading the rows.
        ctrl.m_EquipTog!.IsOn = true;
        Assert.Equal(new[] { Cap }, Ids(stored = House.m_WareHouseListView.DataSource));
        ctrl.m_MaterialTog!.IsOn = true;
        Assert.Equal(new[] { Wood }, Ids(House.m_WareHouseListView.DataSource));
        ctrl.m_AllTog!.IsOn = true;
        Assert.Equal(Smg, House.m_WareHouseListView.DataSource[0].ID);
        // The three entries are the Smg, the Cap and the Wood that arrived on opening.
        Assert.Equal(3, House.m_WareHouseListView.DataSource.Count);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Keys_start_on_the_first_bag_row_page_to_the_warehouse_side_and_escape_closes()
    {
        W.Carry("3001_2");
        VdWareHouse.AddItem(Cap, 1);
        OpenHouse();
        W.Step(3);
        Assert.Same(House.m_BagPropsListView!.SceneObject, W.Nav.FocusedList?.SceneObject);
        // PageDown changes two things that must agree: the isBag flag, which decides what the
        // handlers act on, and the focused list.
        W.Tap(Key.PageDown);
        W.Step(3);
        Assert.False(House.isBag);
        Assert.Same(House.m_WareHouseListView!.SceneObject, W.Nav.FocusedList?.SceneObject);
        W.Tap(Key.Enter);
        Assert.True(House.m_BtnMoveToBag!.ActiveSelf);
        House.OnMoveToBag();
        Assert.Equal(1, Bag.GetItem(Cap)!.Count);
        W.Tap(Key.Escape);
        Assert.True(W.Popups.isClear());
    }

    /// <summary>
    /// Columns are the side, the stack size and the starting value. The bag side starts at the full
    /// 7; the store side halves and rounds down, so 7 gives 3, but a single item starts at 1 and
    /// not at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 7)]
    [InlineData(false, 7, 3)]
    [InlineData(false, 1, 1)]
    [InlineData(true, 1, 1)]
    public void The_count_dialog_starts_at_the_whole_bag_stack_or_half_a_stored_one(bool bag, int count, int start)
    {
        if (bag) W.Carry("3001_" + count);
        else VdWareHouse.AddItem(Can, count);
        OpenHouse();
        // The screen opens on the bag side, so only the stored case has to switch.
        if (!bag) House.OnChangeIsBagValue(false);
        House.OnShowCountSlider();
        Assert.True(House.CountAffirmPop!.ActiveSelf);
        Assert.Equal((count, start), ((int)House.m_CountSlider!.MaxValue, (int)House.m_CountSlider.Value));
        Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), House.m_CountText!.Text);
    }

    [Fact]
    public void A_move_all_into_a_bag_that_fills_reports_what_moved_and_then_tips_and_a_weapon_stack_moves_whole()
    {
        VdWareHouse.AddItem(Steel, 7);
        for (int i = 0; i < 3; i++) VdWareHouse.AddWeapon(Rifle);
        var moved = new List<(int, int)>();
        // Records each reported move as id and count, so the last entry can be compared with what
        // really changed hands.
        EventHandler.RegisterEvent<int, int>(EventName.OnMoveToInventory, (id, n) => moved.Add((id, n)));
        OpenHouse();
        House.OnChangeIsBagValue(false);
        // Rounding the present load up and adding 8 leaves at least 8 and less than 9 units of
        // room. Of the 7 Steel that lets 4 in, so 3 must stay in the warehouse.
        Bag.MaxCapacity = (int)Math.Ceiling(Bag.ActualCapacity) + 8;
        // The row is found by id because its position depends on the list's own ordering.
        int steel = House.m_WareHouseListView!.DataSource.ToList().FindIndex(e => e.ID == Steel);
        ItemDataListViewComponent.index = steel;
        House.OnShowCountSlider();
        // All 7 are requested; the move is cut to what fits, and the tip comes in addition to the
        // report of 4.
        House.m_CountSlider!.Value = 7;
        House.OnMoveAll();
        Assert.Equal((Steel, 4), moved[^1]);
        Assert.Equal("背包容量不足", W.Tips[^1]);
        Assert.Equal((4, 3), (Bag.GetItem(Steel)!.Count, VdWareHouse.GetItem(Steel)!.Count));

        // Room is restored so that capacity cannot limit the rifles, and only the rule for weapon
        // stacks is tested.
        Bag.MaxCapacity = 1000;
        ItemDataListViewComponent.index = House.m_WareHouseListView.DataSource.ToList().FindIndex(e => e.ID == Rifle);
        House.OnShowCountSlider();
        // The slider asks for one, yet all three rifles must move, because a weapon stack ignores
        // the chosen count.
        House.m_CountSlider.Value = 1;
        House.OnMoveAll();
        Assert.Equal((Rifle, 3), moved[^1]);
        Assert.Equal(3, Bag.GetWeapons().First(w => w.ID == Rifle).Count);
    }

    [Fact]
    public void Using_stored_food_restores_the_player_and_takes_one_from_the_warehouse_and_a_stored_weapon_is_never_used()
    {
        VdWareHouse.AddItem(Can, 2);
        VdWareHouse.AddWeapon(Smg);
        OpenHouse();
        House.OnChangeIsBagValue(false);
        // Energy is lowered first so that the food's effect can be seen as a rise above 10.
        W.Player.SetEnergy(10f);
        // Weapons come first, so row 0 is the Smg and row 1 the Can.
        ItemDataListViewComponent.index = 0;
        House.OnShowPropContent();
        Assert.False(House.m_BtnUse!.ActiveSelf);
        // Hiding the button is not enough: the handler is called directly and must itself leave
        // the weapon alone.
        House.OnUseItem();
        Assert.Equal(1, VdWareHouse.GetWeapons()!.First(w => w.ID == Smg).Count);
        ItemDataListViewComponent.index = 1;
        House.OnShowPropContent();
        Assert.True(House.m_BtnUse.ActiveSelf);
        House.OnUseItem();
        Assert.Equal(1, VdWareHouse.GetItem(Can)!.Count);
        Assert.True(W.Stats.Energy > 10f);
    }

    // Backpack ------------------------------------------------------------------------------------

    [Fact]
    public void The_backpack_lists_carried_stacks_weapons_first_without_empty_ones_and_falls_back_to_the_first_row()
    {
        Bag.AddWeapon(Smg, 1, true);
        Bag.AddWeapon(Machete, 1, true);
        W.Carry("3001_1|3002_2|2001_1");
        // Takes the only Wood away again, leaving an empty stack that must not be listed.
        Bag.RemoveItem(Wood, 1);
        OpenPack();
        // This reference is kept and read again after each use, so the list has to update the same
        // collection in place.
        var rows = Pack.m_BagPropsListView!.DataSource;
        Assert.Equal(new[] { Smg, Machete, Can, Water }, Ids(rows));
        Assert.Same(Pack.m_BagPropsListView.SceneObject, W.Nav.FocusedList?.SceneObject);
        // Row 2 is the Can, after the two weapons.
        BagListViewComponent.index = 2;
        Pack.OnShowPropContent();
        Assert.True(Pack.m_BtnUse!.ActiveSelf);
        Pack.OnUseItem();
        W.Step(2);
        Assert.Equal(new[] { Smg, Machete, Water }, Ids(rows));
        // The used-up Can disappears and Water moves up into row 2, so the unchanged index now
        // selects it.
        Assert.Equal(2, BagListViewComponent.index);
        BagListViewComponent.index = 2;
        // Both Water are used without a step between, so the second use must work before the list
        // has refreshed.
        Pack.OnUseItem();
        Pack.OnUseItem();
        W.Step(2);
        Assert.Equal(new[] { Smg, Machete }, Ids(rows));
        Pack.OnShowPropContent();
        // Index 2 lies beyond the two rows that remain, so showing the details falls back to row
        // 0, the Smg.
        Assert.Equal(0, Pack.index);
        // A weapon has no use, also by key.
        Pack.OnUseItem();
        Assert.Equal(1, Bag.GetWeapons().First(w => w.ID == Smg).Count);
    }

    [Theory]
    [InlineData(Trap, false, false)]
    [InlineData(Kit, true, false)]
    [InlineData(Cap, true, true)]
    [InlineData(Can, true, true)]
    public void The_details_offer_discard_and_use_by_item_type(int id, bool discard, bool use)
    {
        // The item is the only one in the bag, so the details shown on opening are its own.
        Bag.AddItem(id, 1, false, true);
        OpenPack();
        Assert.Equal((discard, use), (Pack.m_BtnDiscard!.ActiveSelf, Pack.m_BtnUse!.ActiveSelf));
    }

    [Fact]
    public void The_discard_spinner_is_capped_at_the_stack_and_zero_discards_nothing()
    {
        W.Carry("3001_4");
        OpenPack();
        Pack.OnShowDiscard();
        Assert.True(Pack.m_DiscardAffirmPop!.ActiveSelf);
        var spinner = Pack.m_DiscardSpinner!;
        // A typed 99 is clamped to the stack of 4, so no more can be discarded than is carried.
        spinner.Field!.Text = "99";
        Assert.Equal(4, spinner.Value);
        // Confirming zero must leave all 4. The following discard of 3 leaves 1 and closes the
        // dialog.
        spinner.Value = 0;
        Pack.OnDiscardItem();
        Assert.Equal(4, Bag.GetItem(Can)!.Count);
        spinner.Value = 3;
        Pack.OnDiscardItem();
        Assert.Equal(1, Bag.GetItem(Can)!.Count);
        Assert.False(Pack.m_DiscardAffirmPop.ActiveSelf);
    }

    // Load bar and weapon checks ------------------------------------------------------------------

    [Theory]
    [InlineData(29, 100, "adequate")]
    [InlineData(30, 100, "half")]
    [InlineData(69, 100, "half")]
    [InlineData(70, 100, "full")]
    [InlineData(0, 0, "full")]
    public void The_load_bar_colours_light_half_and_heavy_loads_and_an_empty_capacity_counts_as_full(int wood, int capacity, string colour)
    {
        var hud = Engine.UI.UIFactory.Canvas("LoadHud", new System.Numerics.Vector2(1280, 720));
        var bar = BagWeightSlider.Create(hud.Transform, 20, 20);
        W.Step();
        Bag.MaxCapacity = capacity;
        // One Wood weighs one unit, so the wood count is also the load shown in the text. The zero
        // case adds nothing.
        if (wood > 0) Bag.AddItem(Wood, wood, false, true);
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        // Light loads end below 30 percent and heavy ones begin at 70, so 29, 30, 69 and 70 of 100
        // test both sides of each limit. A load of 0 in a capacity of 0 counts as full, and its
        // ratio must still be a number.
        var expected = colour switch { "adequate" => bar.adequateCor, "half" => bar.halfCor, _ => bar.fullCor };
        Assert.Equal(expected, bar.m_WeightImg!.Color);
        Assert.False(float.IsNaN(bar.ratio));
        Assert.Equal(wood + "/" + capacity, bar.m_WeightNum!.Text);
    }

    [Fact]
    public void The_weapon_checks_look_for_a_carried_melee_or_ranged_weapon()
    {
        Assert.False(CheckWeapon.IsHaveMeleeWeapon());
        Assert.False(CheckWeapon.IsHaveRangedWeapon());
        Bag.AddWeapon(Machete, 1, true);
        Assert.True(CheckWeapon.IsHaveMeleeWeapon());
        // A melee weapon must not satisfy the ranged check; only the pistol added next does.
        Assert.False(CheckWeapon.IsHaveRangedWeapon());
        Bag.AddWeapon(Pistol, 1, true);
        Assert.True(CheckWeapon.IsHaveRangedWeapon());
    }

    [Fact]
    public void The_punch_rests_two_seconds_then_pulses_and_the_reconnect_check_sets_the_overlay_flag()
    {
        // The flag is cleared first, so finding it set afterwards shows that creating the battle
        // HUD did it.
        UIReconnect.Check = false;
        var hud = Vardon.HUD.BattleHUD.Create(SceneObject.Find("HUD")!.Transform);
        W.Step();
        Assert.True(UIReconnect.Check);
        Assert.NotNull(hud.GetComponentInChildren<BagWeightSlider>());

        var target = new SceneObject("Pulse");
        target.AddComponent<UIPunch>();
        float max = 0;
        W.Step();
        // These steps fall within the rest period, so the largest deviation from scale 1 must
        // still be zero.
        for (int i = 0; i < 95; i++) { W.Step(); max = Math.Max(max, Math.Abs(target.Transform.LocalScale.X - 1f)); }
        Assert.Equal(0f, max, 3);
        // The maximum carries on through the next 150 steps, in which the pulse must appear. Its
        // peak has to be at least 0.05 to be noticeable and at most 0.21.
        for (int i = 0; i < 150; i++) { W.Step(); max = Math.Max(max, Math.Abs(target.Transform.LocalScale.X - 1f)); }
        Assert.InRange(max, 0.05f, 0.21f);
    }
}
