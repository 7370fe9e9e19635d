/*
 * Tests which towers a spot offers, how placing one spends its kit, and how the tower panel shows
 * and removes a standing tower. The HomeScreenWorld field boots the yard first; the constructor
 * then adds the prefab manager, the tower limit, an empty bag and one spot. From there a test
 * carries kits, opens the list with the use key and confirms a row with Enter, or places a tower
 * directly through VdTowerManager. Results are read from the screens, the bag, the tower manager
 * and the saved tutorial step. Dispose removes that saved step as well as the world.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Mirvel;
using Mirvel.ListView;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.HUD;
using Vardon.Weapon;

namespace Game.Tests.Screens.Home;

/// <summary>The build list of a spot and the tower panel, on the real player's bag with the tower templates in the scene.</summary>
[Collection(ActorCollection.Name)]
public sealed class TowerScreenTests : IDisposable
{
    /// <summary>
    /// Ids of rows in the build table, as the list shows them.
    /// </summary>
    const int MachineGunRow = 51011, CannonRow = 51021, SpikeRow = 52011;
    /// <summary>
    /// Ids from the player's side: the kits are bag items, one spent per tower placed, and the
    /// cannon's row stays locked until CannonProp is owned.
    /// </summary>
    const int MachineGunKit = 7001, CannonKit = 7002, SpikeKit = 8001, CannonProp = 42001;

    readonly HomeScreenWorld W = new();
    readonly VdPlaceTower m_Spot;

    public TowerScreenTests()
    {
        // As the boot does: a building template maps to the kinds that name it as their model.
        CoreHooks.BuildIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<cfg_build_original>(x => x.modelName == name).Select(r => r.id);
        var prefabsObject = new SceneObject("PrefabManager");
        // The object stays inactive while the manager is added and filled, so the manager only
        // goes live with its containers and UI parent in place.
        prefabsObject.SetActive(false);
        var prefabs = prefabsObject.AddComponent<PrefabManager>();
        prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate(), TowerTemplates.Text());
        prefabs.UIParent = SceneObject.Find("HUD")!.Transform;
        prefabs.Buildings = TowerTemplates.Container(WeaponTemplates.Build());
        prefabsObject.SetActive(true);
        // The home base allows no towers: these tests stand in a fight that allows five.
        VdRecordManager.GetInstance().GetChapterConfig();
        // Set after the chapter configuration is read, so that 5 is the limit in force; the list
        // test reads it back as 5/5.
        VdTowerManager.SetMaxTower(5);
        // An empty bag makes the kits a test carries the only ones that can offer a tower, and
        // keeps the counts exact.
        W.Player.Inventory.Reset();
        W.Player.Inventory.MaxCapacity = 1000;
        m_Spot = SceneObject.Instantiate(TowerTemplates.Spot(), new Vector3(3f, 0f, 3f), Quaternion.Identity).GetComponent<VdPlaceTower>()!;
        W.Step();
    }

    public void Dispose()
    {
        // The tutorial test saves this step in the preferences, which would otherwise carry it
        // into later tests.
        Prefs.DeleteKey(nameof(Mirvel.GameRecord.Key.GuideMission));
        W.Dispose();
        CoreHooks.BuildIdsForTemplate = null;
    }

    UIBuildListManager List => W.S.BuildList;
    UIBuildContent Panel => W.S.BuildContent;
    ObservableList<cfg_build> Rows => List.m_BuildListView!.DataSource;
    static int[] Ids(IEnumerable<cfg_build> rows) => rows.Select(r => r.id).ToArray();
    /// <summary>
    /// An item missing from the bag counts as zero.
    /// </summary>
    int InBag(int id) => W.Player.Inventory.GetItem(id)?.Count ?? 0;

    /// <summary>The player uses the spot with its use key.</summary>
    void OpenSpot()
    {
        W.Player.ActionObject = m_Spot.SceneObject;
        W.Tap(Key.E);
        // The wait does not report running out of frames, so the assertion after it is what fails
        // when the list never opens.
        W.RunUntil(() => W.Popups.Top == List, 60);
        Assert.Same(List, W.Popups.Top);
    }

    /// <summary>
    /// Builds a row where only the tested columns vary. The limit level is the tier used for
    /// sorting, an unlock prop of 0 means none is needed, and build is the cost as item_count, so
    /// "2001_4" asks for four of item 2001.
    /// </summary>
    static cfg_build Row(int id, int limitLevel, int unlockPropId, string build = "2001_1") =>
        new(id, 5101, 1, 0, "", "", build, 0, limitLevel, 1, 51011, 0, unlockPropId);

    // Build list ----------------------------------------------------------------------------------

    [Fact]
    public void Only_towers_whose_kit_the_bag_alone_holds_and_that_are_unlocked_are_offered_by_tier()
    {
        // Half the kit in the bag and half in the warehouse is not enough; a locked row waits for its prop.
        W.Carry("2001_2");
        VdWareHouse.AddItem(2001, 2);
        W.Own(CannonProp);
        // Row 1 asks for four, which only bag and warehouse together would reach (2 + 2). Row 2
        // asks for the two in the bag and stays. Row 3 is affordable, but prop 49999 is not owned.
        List.GetCfgBuildByCanBuild(new List<cfg_build> { Row(1, 1, 0, "2001_4"), Row(2, 1, 0, "2001_2"), Row(3, 1, 49999, "2001_1") });
        Assert.Equal(new[] { 2 }, Ids(List.m_canBuild_List));

        // Tiers 3, 1, 1 with the second needing an owned prop and the third not: third, second, first.
        List.GetCfgBuildByCanBuild(new List<cfg_build> { Row(11, 3, 0), Row(12, 1, CannonProp), Row(13, 1, 0) });
        // Tier 3 goes last, and the tier 1 row without an unlock prop comes before the one that
        // has it, although it was passed in later. Row 2 of the earlier call is gone, as a call
        // replaces the previous result.
        Assert.Equal(new[] { 13, 12, 11 }, Ids(List.m_canBuild_List));
        Assert.Equal(new[] { 13, 12, 11 }, Ids(Rows));

        // Nine are asked for and two are carried, so nothing is left to offer and the empty notice
        // takes the place of the rows.
        List.GetCfgBuildByCanBuild(new List<cfg_build> { Row(21, 1, 0, "2001_9") });
        Assert.Empty(Rows);
        Assert.True(List.m_Empty!.ActiveSelf);
    }

    [Fact]
    public void A_spot_opens_the_list_on_its_first_row_and_Enter_places_that_tower()
    {
        W.Carry("7001_2|8001_1|7002_1");
        OpenSpot();
        // The cannon's kit is carried, but its unlock prop is not owned.
        Assert.Equal(new[] { MachineGunRow, SpikeRow }, Ids(Rows));
        Assert.Equal("剩余可放置数量：5/5", List.m_ResidueTower!.Text);
        Assert.False(List.m_Empty!.ActiveSelf);
        // Focus reaches the list some frames after it opens, and Enter acts on the focused row, so
        // pressing it sooner could miss.
        W.RunUntil(() => W.Nav.FocusedList == List.m_BuildListView, 30);
        Assert.Equal(0, W.Nav.FocusedIndex);

        W.Tap(Key.Enter);
        Assert.NotSame(List, W.Popups.Top);
        Assert.False(List.isOpened());
        // Single also proves that one press placed exactly one tower.
        var tower = VdTowerManager.GetInstance().Towers.Single().GetComponent<VdTower>()!;
        Assert.Equal(MachineGunRow, tower.GetConfig()!.id);
        Assert.Same(m_Spot, tower.PlaceTower);
        // The spot is hidden while the tower stands on it, and the tower keeps a reference to it.
        Assert.False(m_Spot.SceneObject.ActiveSelf);
        // Two kits were carried and one is spent.
        Assert.Equal(1, InBag(MachineGunKit));
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void With_no_placement_left_the_towers_stay_listed_and_placing_is_refused()
    {
        // Replaces the limit of 5 from the constructor before the list opens, so the label reads 0
        // left of 0.
        VdTowerManager.SetMaxTower(0);
        W.Carry("7001_1");
        OpenSpot();
        Assert.Equal(new[] { MachineGunRow }, Ids(Rows));
        Assert.Equal("剩余可放置数量：0/0", List.m_ResidueTower!.Text);
        W.RunUntil(() => W.Nav.FocusedList == List.m_BuildListView, 30);
        W.Tap(Key.Enter);
        // A refusal must change nothing: the list stays open, no tower appears, the kit is kept
        // and the spot remains usable.
        Assert.Same(List, W.Popups.Top);
        Assert.Empty(VdTowerManager.GetInstance().Towers);
        Assert.Equal(1, InBag(MachineGunKit));
        Assert.True(m_Spot.SceneObject.ActiveSelf);

        W.Tap(Key.Escape);
        Assert.False(List.isOpened());
    }

    [Fact]
    public void The_tutorial_tower_step_sits_on_the_machine_gun_place_control_only()
    {
        // Gives null when the row, its place button or the guide item on that button is missing.
        static UIGuideItem? Guide(BuildListViewComponent? row) => row?.PutDownBtn?.GetComponent<UIGuideItem>();

        W.Carry("8001_1");
        OpenSpot();
        var list = List.m_BuildListView!;
        Assert.Null(Guide(list.GetRow(0)));

        // The same row now shows the machine gun first, the spike trap second.
        W.Carry("7001_1");
        // Carrying a kit is followed by an explicit refill here, so the open list picks up the
        // machine gun.
        List.InitBuildListView();
        W.Step(2);
        var first = Guide(list.GetRow(0));
        Assert.NotNull(first);
        Assert.Equal(GuideSteps.TowerRow, first!.guideMissionId);
        Assert.Equal(list.GetRow(0)!.PutDownBtn!.RectTransform, first.rect);
        W.Step(2);
        Assert.Null(Guide(list.GetRow(1)));
        // Counts over the rows in the list, so a marker left behind on a reused row would fail
        // here.
        Assert.Single(list.Rows, r => Guide(r as BuildListViewComponent) != null);
    }

    [Fact]
    public void At_the_tower_step_only_placing_the_machine_gun_moves_the_tutorial_on()
    {
        var record = Mirvel.GameRecord.GetInstance();
        // Saved before the spot opens, so the list is built and used with the tutorial already at
        // this step.
        record.SaveValue(Mirvel.GameRecord.Key.GuideMission, GuideSteps.TowerRow);
        W.Carry("7001_1|8001_1");
        OpenSpot();
        W.RunUntil(() => W.Nav.FocusedList == List.m_BuildListView, 30);
        // One step down from the machine gun selects the spike trap, a valid tower that must leave
        // the saved step alone.
        W.Tap(Key.DownArrow);
        W.Tap(Key.Enter);
        Assert.Equal(SpikeRow, VdTowerManager.GetInstance().Towers.Single().GetComponent<VdTower>()!.GetConfig()!.id);
        Assert.Equal(GuideSteps.TowerRow, record.GetInt(Mirvel.GameRecord.Key.GuideMission, 0));

        // The trap occupies the first spot, so the machine gun needs another one.
        var second = SceneObject.Instantiate(TowerTemplates.Spot(), new Vector3(-3f, 0f, 3f), Quaternion.Identity).GetComponent<VdPlaceTower>()!;
        W.Step();
        W.Player.ActionObject = second.SceneObject;
        W.Tap(Key.E);
        W.RunUntil(() => W.Popups.Top == List, 60);
        // The only spike kit went into the trap, which leaves the machine gun as the first and
        // only row for Enter.
        Assert.Equal(new[] { MachineGunRow }, Ids(Rows));
        W.RunUntil(() => W.Nav.FocusedList == List.m_BuildListView, 30);
        W.Tap(Key.Enter);
        Assert.Equal(2, VdTowerManager.GetInstance().Towers.Count);
        Assert.Equal(GuideSteps.TowerRow + 1, record.GetInt(Mirvel.GameRecord.Key.GuideMission, 0));
    }

    [Fact]
    public void A_kit_used_up_takes_its_rows_out_of_the_list()
    {
        W.Carry("7001_1|8001_2");
        OpenSpot();
        W.Player.Inventory.UseItem(MachineGunKit, 1);
        // The list is told after the bag has changed, since it decides by what is left. Machine
        // gun kits go from 1 to 0 and the row goes; spike kits go from 2 to 1 and the row stays.
        List.OnPutDownTurret(MachineGunKit);
        Assert.Equal(new[] { SpikeRow }, Ids(Rows));
        W.Player.Inventory.UseItem(SpikeKit, 1);
        List.OnPutDownTurret(SpikeKit);
        Assert.Equal(new[] { SpikeRow }, Ids(Rows));
    }

    // Tower panel ---------------------------------------------------------------------------------

    VdTower StandingTower()
    {
        // Places a machine gun on the spot and returns it fully built. The kit has to be in the
        // bag first, because placing a tower costs one.
        W.Carry("7001_1");
        Assert.True(VdTowerManager.GetInstance().AddTower(MachineGunRow, m_Spot));
        var tower = VdTowerManager.GetInstance().Towers[^1].GetComponent<VdTower>()!;
        // Moves the calendar on by a day (86400 game seconds) once the tower is placed, so that
        // its construction time is over; the tower turns idle within the following frames.
        W.Calendar.SetTime(W.Calendar.GetTime() + 24 * 3600);
        W.RunUntil(() => tower.GetBuildStatus() == BuildStatus.Idle, 200);
        return tower;
    }

    [Fact]
    public void The_tower_panel_shows_the_kind_and_its_values_with_the_talent_bonus()
    {
        var tower = StandingTower();
        tower.OpenUI();
        W.Step(2);
        Assert.Same(Panel, W.Popups.Top);
        var kind = ManagerConfig.GetInstance().GetConfig<cfg_build_original>(TowerTemplates.MachineGun)!;
        Assert.Equal(kind.GetName(), Panel.m_BuildName!.Text);
        Assert.Equal(kind.GetDescription(), Panel.m_Description!.Text);
        var row = ManagerConfig.GetInstance().GetConfig<cfg_build>(MachineGunRow)!;
        Assert.Equal(UIAttributeStr.GetBuildAttribute(row, true), Panel.m_Attribute!.Text);
        // The line above compares with the same formatter the panel may use, so this pins one real
        // number as well.
        Assert.Contains("400", Panel.m_Attribute.Text, StringComparison.Ordinal);
        Assert.Equal(row.property_id, Panel.m_cfg_build_property!.id);
        Assert.True(Panel.m_RemoveBtn!.SceneObject.ActiveSelf);
        W.RunUntil(() => W.Nav.Focused == Panel.m_BackButton!.SceneObject, 30);

        // The back key closes the panel and leaves the tower standing.
        W.Tap(Key.Escape);
        Assert.False(Panel.isOpened());
        Assert.Single(VdTowerManager.GetInstance().Towers);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Removing_a_tower_closes_the_panel_at_once_and_the_spot_returns_two_seconds_later()
    {
        var tower = StandingTower();
        tower.OpenUI();
        W.Step(2);
        // Calls the removal directly and checks before any frame runs, which shows that the panel
        // closes at once while the spot stays hidden.
        Panel.OnDestroyBuild();
        Assert.False(Panel.isOpened());
        Assert.NotSame(Panel, W.Popups.Top);
        Assert.False(m_Spot.SceneObject.ActiveSelf);

        int frames = 0;
        // The condition runs once a frame, so the counter times the frame length gives the seconds
        // waited. They may fall 0.05 short of PoolDelay or 0.1 over it.
        W.RunUntil(() => { frames++; return m_Spot.SceneObject.ActiveSelf; }, 400);
        Assert.True(m_Spot.SceneObject.ActiveSelf);
        Assert.InRange(frames * ActorWorld.Frame, VdTower.PoolDelay - 0.05f, VdTower.PoolDelay + 0.1f);
        Assert.Empty(VdTowerManager.GetInstance().Towers);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void A_panel_for_a_tower_without_a_body_offers_no_removal()
    {
        var tower = StandingTower();
        Destroy(tower.GetComponent<VdDestroyableActor>());
        // A frame lets the destruction of the component take effect before the panel looks for it.
        W.Step();
        tower.OpenUI();
        W.Step(2);
        Assert.False(Panel.m_RemoveBtn!.SceneObject.ActiveSelf);
        // Even when called past the hidden button, removal does nothing without the body: the
        // panel stays open and the tower stays listed.
        Panel.OnDestroyBuild();
        Assert.Same(Panel, W.Popups.Top);
        Assert.Single(VdTowerManager.GetInstance().Towers);
    }

    static void Destroy(EngineObject? o) => EngineObject.Destroy(o);
}
