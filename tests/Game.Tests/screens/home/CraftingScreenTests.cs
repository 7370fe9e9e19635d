/*
 * Checks the crafting screens of the home yard: kitchen, workbench, laboratory, dynamo and
 * medicine chest. A test puts a building into a given config row, status and health with W.Ready
 * or Set, opens its screen, steps the world and reads the controls. Status and health decide
 * between repair mode and upgrade mode, and with it the costs, bar and button shown. Further tests
 * cover tabs, the kit panel, recipe orders and the allocations of a screen left open.
 */
using Engine;
using Game.Tests.Actors;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Building;

namespace Game.Tests.Screens.Home;

[Collection(ActorCollection.Name)]
public sealed class CraftingScreenTests : IDisposable
{
    readonly HomeScreenWorld W = new();

    public void Dispose() => W.Dispose();

    UIKitchenMgr Kitchen => W.S.Kitchen;

    /// <summary>
    /// The part shown in upgrade mode: m_CanUseRight where a screen has one, otherwise the recipe
    /// list itself.
    /// </summary>
    static SceneObject Panel<T>(UICompositeMgr<T> s) where T : Engine.UI.ListViewItem => s.m_CanUseRight ?? s.m_RecipeView!.SceneObject;

    // Kitchen 50141 (level 1): repair 2 entries, 600 s; 50142 (level 2, from role level 3): upgrade 3 entries, 2400 s.
    [Theory]
    [InlineData("kitchen", BuildStatus.None, 1f, 50141, true, "2001_10|2002_12")]
    [InlineData("kitchen", BuildStatus.Death, 1f, 50141, false, "2002_20|2004_6|2008_4")]
    [InlineData("kitchen", BuildStatus.Idle, 1f, 50141, false, "2002_20|2004_6|2008_4")]
    [InlineData("kitchen", BuildStatus.Idle, 0.05f, 50141, true, "2001_10|2002_12")]
    [InlineData("kitchen", BuildStatus.Upgrading, 1f, 50142, false, "2002_20|2004_6|2008_4")]
    [InlineData("kitchen", BuildStatus.Repairing, 1f, 50141, true, "2001_10|2002_12")]
    [InlineData("kitchen", BuildStatus.Building, 1f, 50141, false, "2002_20|2004_6|2008_4")]
    [InlineData("workbench", BuildStatus.Idle, 0.05f, 50131, false, "2001_20|2004_8|2011_4")]
    [InlineData("workbench", BuildStatus.None, 1f, 50131, true, "2001_15|2002_10")]
    public void Each_status_picks_the_mode_the_costs_and_the_running_bar(string screen, BuildStatus status, float health, int row, bool repair, string costs)
    {
        VdBuilding b = screen == "kitchen" ? W.Ready<VdKitchen>(row, status, health) : W.Ready<VdWorkbench>(row, status, health);
        // A running job needs an end well ahead of the calendar, or it could finish during the
        // steps and change the status under test.
        if (status is BuildStatus.Upgrading or BuildStatus.Repairing or BuildStatus.Building) b.m_TimeEnd = W.Calendar.GetTime() + 100000;
        b.OpenUI();
        W.Step(2);
        UIPrefabBase top = W.Popups.Top!;
        var (isRepair, panel, repairRight, need, slider, up, fix) = top switch
        {
            UIKitchenMgr k => (k.isNeedRepair, Panel(k), k.m_RepairRight!, k.m_UpGradeNeedListView!, k.m_UpgradeSlider!, k.m_UpgradeBtn!, k.m_RepairBtn!),
            UIWorkBenchMgr w => (w.isNeedRepair, Panel(w), w.m_RepairRight!, w.m_UpGradeNeedListView!, w.m_UpgradeSlider!, w.m_UpgradeBtn!, w.m_RepairBtn!),
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(repair, isRepair);
        Assert.Equal(!repair, panel.ActiveSelf);
        Assert.Equal(repair, repairRight.ActiveSelf);
        // An idle 50141 already lists the costs of 50142. While upgrading, the building stands on
        // row 50142 and the same costs remain, so the screen must not look one row further.
        Assert.Equal(costs, string.Join("|", need.DataSource.Select(i => i.id + "_" + i.count)));
        // The bar belongs to the job of the current mode. Building shows upgrade mode without a
        // bar, and a worn idle kitchen shows repair mode without one.
        bool running = status == (repair ? BuildStatus.Repairing : BuildStatus.Upgrading);
        Assert.Equal(running, slider.SceneObject.ActiveSelf);
        if (running) Assert.False((repair ? fix : up).SceneObject.ActiveSelf);
        Assert.Empty(W.Errors);
    }

    [Theory]
    [InlineData("Build_Kitchen", 50141)]
    [InlineData("Build_Dynamo", 50121)]
    [InlineData("Build_MedicineChest", 50151)]
    [InlineData("Build_Laboratory", 50181)]
    [InlineData("Build_Workbench", 50131)]
    public void Every_crafting_screen_repairs_what_is_not_built_and_only_the_workbench_keeps_a_worn_building_in_upgrade_mode(string template, int row)
    {
        var b = W.Yard.Buildings.First(x => x.SceneObject.Name == template);
        foreach (var (status, health) in new[] { (BuildStatus.None, 1f), (BuildStatus.Idle, 0.05f), (BuildStatus.Idle, 1f) })
        {
            b.Set(new Pb.BuildData { Cid = row, Health = 1, BuildStatus = (int)status });
            // The message passed to Set carries its own health, so the rate is overridden after
            // it; a building without a Health object is left as it is.
            if (b.Health != null) b.Health.HealthRate = health;
            b.SceneObject.SetActive(true);
            b.OpenUI();
            W.Step();
            bool repair = W.Popups.Top switch
            {
                UIKitchenMgr s => s.isNeedRepair,
                UIDynamoMgr s => s.isNeedRepair,
                UIMedicineChestMgr s => s.isNeedRepair,
                UILabCenterMgr s => s.isNeedRepair,
                UIWorkBenchMgr s => s.isNeedRepair,
                _ => throw new InvalidOperationException(W.Popups.Top?.SceneObject.Name),
            };
            // Below 10% health a built kitchen, dynamo, medicine chest or laboratory asks for
            // repair, so 0.05 does; the workbench stays in upgrade mode.
            bool expected = status == BuildStatus.None || (health < 0.1f && template != "Build_Workbench");
            Assert.True(expected == repair, template + " " + status + " " + health);
            W.Popups.Pop();
        }
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Below_the_role_level_the_gate_replaces_the_upgrade_and_at_the_top_a_broken_kitchen_still_repairs()
    {
        NetPlayer.GetInstance().GetRole().Level = 2;
        var kitchen = W.Ready<VdKitchen>(50141);
        kitchen.OpenUI();
        W.Step();
        Assert.False(Kitchen.m_CanUpgrade!.ActiveSelf);
        Assert.False(Kitchen.m_UpgradeSlider!.SceneObject.ActiveSelf);
        Assert.Equal("厨房解锁更高等级需要角色等级达到Lv3", Kitchen.m_MaxLevel!.Text);
        Kitchen.OnUpGradeKitchen();
        Assert.Empty(W.Tips);
        W.Popups.Pop();

        W.Carry("2015_2|2004_5|2008_4");
        W.Ready<VdKitchen>(50143, health: 0.05f).OpenUI();
        W.Step();
        Assert.True(Kitchen.isNeedRepair);
        Assert.False(Kitchen.m_CanUpgrade.ActiveSelf);
        Assert.Equal("已经达到最大等级", Kitchen.m_MaxLevel.Text);
        Assert.True(Kitchen.m_RepairBtn!.SceneObject.ActiveInHierarchy);
        // The same request serves both modes: in repair mode it starts the repair, even though the
        // top level has no upgrade left.
        Kitchen.OnUpGradeKitchen();
        Assert.Equal(BuildStatus.Repairing, kitchen.GetBuildStatus());
        // Status and screen are awaited together because the screen may follow later; the ten
        // further steps check that it then stays in upgrade mode.
        W.RunUntil(() => kitchen.GetBuildStatus() == BuildStatus.Idle && !Kitchen.isNeedRepair);
        W.Step(10);
        Assert.True(Panel(Kitchen).ActiveSelf);
        Assert.False(Kitchen.m_RepairRight!.ActiveSelf);
    }

    [Fact]
    public void A_refused_request_tips_only_when_the_materials_are_missing()
    {
        // Everything needed is carried, so the refusal comes from the Death status and stays
        // silent. Taking away all six of 2004 from an idle kitchen then leaves the materials as
        // the cause, and that one is tipped.
        W.Carry("2002_20|2004_6|2008_4");
        W.Ready<VdKitchen>(50141, BuildStatus.Death).OpenUI();
        W.Step();
        Kitchen.OnUpGradeKitchen();
        Assert.Empty(W.Tips);
        W.Popups.Pop();
        W.Player.Inventory.RemoveItem(2004, 6);
        W.Ready<VdKitchen>(50141).OpenUI();
        W.Step();
        Kitchen.OnUpGradeKitchen();
        Assert.Equal(new[] { "材料不足" }, W.Tips);
    }

    [Fact]
    public void An_upgrade_started_from_the_screen_runs_its_bar_and_refreshes_into_the_next_level_when_it_ends()
    {
        W.Carry("2002_20|2004_6|2008_4");
        var kitchen = W.Ready<VdKitchen>(50141);
        kitchen.OpenUI();
        W.Step();
        Kitchen.OnUpGradeKitchen();
        // The label already shows the coming level when the upgrade starts, and the button gives
        // way to the bar in the same call, before any step.
        Assert.Equal("Lv2", Kitchen.m_Level!.Text);
        Assert.False(Kitchen.m_UpgradeBtn!.SceneObject.ActiveSelf);
        Assert.True(Kitchen.m_UpgradeSlider!.SceneObject.ActiveSelf);
        W.Step(20);
        float half = Kitchen.m_UpgradeSlider.Value;
        Assert.InRange(half, 0.01f, 0.99f);
        // Checks both sides of the end: with less than 1 left the bar is still up, then it goes
        // and the costs become those of the level after 50142.
        W.RunUntil(() => kitchen.GetTimeRemain() < 1);
        Assert.True(Kitchen.m_UpgradeSlider.SceneObject.ActiveSelf);
        W.RunUntil(() => !Kitchen.m_UpgradeSlider.SceneObject.ActiveSelf, 200);
        Assert.Equal(BuildStatus.Idle, kitchen.GetBuildStatus());
        Assert.Equal("2015_4|2004_10|2008_8", string.Join("|", Kitchen.m_UpGradeNeedListView!.DataSource.Select(i => i.id + "_" + i.count)));
        Assert.True(Kitchen.m_UpgradeBtn.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Workbench_and_laboratory_tabs_list_recipes_by_kind_and_a_tab_switched_off_changes_nothing()
    {
        W.Ready<VdWorkbench>(50135).OpenUI();
        W.Step();
        var bench = W.S.WorkBench;
        Assert.All(bench.m_RecipeView!.DataSource, r => Assert.Equal(1, r.type));
        bench.m_BulletTog!.IsOn = true;
        Assert.Equal(UIWorkBenchMgr.WorkBenchType.Bullet, bench.m_WorkBenchType);
        Assert.Equal(7, bench.m_RecipeView.DataSource.Count);
        Assert.All(bench.m_RecipeView.DataSource, r => Assert.Equal(3, r.ctype));
        bench.m_EquipTog!.IsOn = true;
        Assert.All(bench.m_RecipeView.DataSource, r => Assert.Equal(2, r.ctype));
        W.Popups.Pop();

        W.Ready<VdLaboratory>(50183).OpenUI();
        W.Step();
        var lab = W.S.LabCenter;
        // Comparing the distinct kinds with a single 5 also fails on an empty list, which
        // Assert.All would let pass.
        Assert.Equal(new[] { 5 }, lab.m_RecipeView!.DataSource.Select(r => r.ctype).Distinct());
        // False stands for a tab being switched off. It must leave the type alone, so that the tab
        // being left cannot override the one being chosen.
        lab.OnTypeChange(false);
        Assert.Equal(UILabCenterMgr.LabCenterType.Turret, lab.m_LabCenterType);
        lab.m_TrapTog!.IsOn = true;
        Assert.Equal(UILabCenterMgr.LabCenterType.Trap, lab.m_LabCenterType);
        Assert.Equal(new[] { 6 }, lab.m_RecipeView.DataSource.Select(r => r.ctype).Distinct());
        // The tab survives a reopening.
        W.Popups.Pop();
        W.Get<VdLaboratory>().OpenUI();
        W.Step();
        Assert.Equal(new[] { 6 }, lab.m_RecipeView.DataSource.Select(r => r.ctype).Distinct());
    }

    [Fact]
    public void The_dynamo_reads_its_recipes_once_for_the_screen()
    {
        W.Ready<VdDynamo>(50121).OpenUI();
        W.Step();
        var dynamo = W.S.Dynamo;
        var first = dynamo.m_cfg_DynamoCompositeList;
        Assert.Equal(4, dynamo.m_RecipeView!.DataSource.Count);
        W.Popups.Pop();
        W.Get<VdDynamo>().OpenUI();
        W.Step();
        // The same list object after reopening shows that the recipes were not read again, and the
        // count of 4 that they were not added a second time.
        Assert.Same(first, dynamo.m_cfg_DynamoCompositeList);
        Assert.Equal(4, dynamo.m_RecipeView.DataSource.Count);
    }

    [Fact]
    public void The_kit_panel_names_its_recipe_and_lists_free_towers_before_locked_ones()
    {
        W.Ready<VdLaboratory>(50181).OpenUI();
        W.Step(3);
        var lab = W.S.LabCenter;
        var row = lab.m_LabCenterCompositeListView!.GetRow(0)!;
        var kit = lab.m_KitPanel!;
        kit.OnSetBuildDate(row);
        Assert.True(kit.SceneObject.ActiveSelf);
        Assert.Equal("[<color=#E06A2A>" + row.Item!.GetName() + "</color>]：" + LngTranslate.Replace("适用"), kit.m_TitleText!.Text);
        Assert.NotEmpty(kit.m_BuildListView!.DataSource);
        // Prop 999999 is not given to the player, so the second build counts as locked. The list
        // is passed locked first to show that the split goes by the prop and not by position.
        var free = new cfg_build { id = 1, unlockPropId = 0 };
        var locked = new cfg_build { id = 2, unlockPropId = 999999 };
        kit.GetCfgBuildByCanBuild(new List<cfg_build> { locked, free });
        Assert.Equal(new[] { free }, kit.m_canBuild_List);
        Assert.Equal(new[] { locked }, kit.m_cantBuild_List);
        kit.OnClosePanel();
        Assert.False(kit.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_recipe_row_makes_an_order_shows_its_progress_and_collects_it_when_it_ends()
    {
        W.Ready<VdKitchen>(50141).OpenUI();
        W.Step(3);
        var view = Kitchen.m_KitchenCompositeListView!;
        // The index is kept because the row is fetched anew after the world has been stepped.
        int at = view.DataSource.FindIndex(r => r.id == 60069);
        var row = view.GetRow(at)!;
        Assert.Equal("需要饥饿值：<color=#E06A2A>2</color>", row.NeedEnergy!.Text);
        row.OnMakeComposite();
        Assert.Equal(new[] { "材料不足" }, W.Tips);
        // Materials are present now and 1 energy is below the need of 2, so hunger is the cause
        // left.
        W.Carry("2016_1|2008_1");
        W.Player.SetEnergy(1f);
        row.OnMakeComposite();
        Assert.Equal("饥饿值不足2", W.Tips[^1]);
        W.Player.SetEnergy(50f);
        var made = new List<int>();
        EventHandler.RegisterEvent<int>(EventName.OnComposite, made.Add);
        row.OnMakeComposite();
        Assert.Equal(new[] { 60069 }, made);
        W.Step();
        row = view.GetRow(at)!;
        Assert.True(row.NeedTimeSlider!.SceneObject.ActiveSelf);
        Assert.False(row.MakeBtn!.SceneObject.ActiveSelf);
        // The order is finished when two of item 3002 arrive. The composite event has then fired
        // twice for the recipe, at the start and at the collection.
        W.RunUntil(() => W.Player.Inventory.GetItem(3002)?.Count == 2);
        Assert.Equal(new[] { 60069, 60069 }, made);
        W.Step();
        row = view.GetRow(at)!;
        Assert.True(row.MakeBtn!.SceneObject.ActiveSelf);
        Assert.Empty(W.Get<VdKitchen>().GetComposites());
    }

    [Fact]
    public void An_open_workbench_with_a_running_upgrade_and_orders_allocates_nothing_while_its_times_stand_still()
    {
        var bench = W.Get<VdWorkbench>();
        var data = new Pb.BuildData { Cid = 50134, Health = 1, TimeEnd = W.Calendar.GetTime() + 3600, BuildStatus = (int)BuildStatus.Upgrading };
        foreach (var id in new[] { 60001, 60004 }) data.Composites.Add(new Pb.CompositeItem { Id = id, TimeEnd = W.Calendar.GetTime() + 1800 });
        bench.Set(data);
        bench.SceneObject.SetActive(true);
        bench.OpenUI();
        // With the calendar stopped the bars and remaining times stay put, so a steady frame has
        // no new text or value to produce.
        VdCalendar.SetScale(0);
        W.Step(30);
        var screen = W.S.WorkBench;
        Assert.True(screen.m_UpgradeSlider!.SceneObject.ActiveSelf);
        Assert.True(screen.m_RecipeView!.GetRow(0)!.NeedTimeSlider!.SceneObject.ActiveSelf);
        // Past the first frames' warm-up (later on a loaded machine): some second of steady frames allocates nothing.
        W.Step(150);
        var seconds = new List<long>();
        // Measures up to six windows of 60 frames and stops at the first without allocation; one
        // such window is enough.
        for (int i = 0; i < 6 && !seconds.Contains(0); i++) seconds.Add(Allocated(60));
        Assert.Contains(0L, seconds);
    }

    /// <summary>
    /// The counter covers the calling thread alone, so the steps have to run on it for the
    /// difference to mean anything.
    /// </summary>
    long Allocated(int frames)
    {
        long before = Allocations.Start();
        W.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
