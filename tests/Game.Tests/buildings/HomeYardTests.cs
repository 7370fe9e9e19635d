/*
 * Drives the home yard demo through key presses and a small kitchen screen: repair, crafting,
 * payout, save and reload, then walking and the key bindings. The scene brings its own calendar
 * and player, so the world is created without them. Clock scale, chapter, birth data, role and the
 * demo's start option are static; the constructor sets them before a test boots the scene, and
 * Dispose puts the start option back and clears the birth data. The long test is one chain in
 * which each stage uses the bag, warehouse and clock left by the one before.
 */
using Bridge.Bindery;
using Engine;
using Game.Tests.Actors;
using Pb;
using Mirvel.Net;
using Mirvel.UI;
using Vardon;
using Vardon.Building;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class HomeYardTests : IDisposable
{
    // The yard names its rows by the shipped configuration.
    readonly BuildingWorld W = new(calendar: false, player: false,
        configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public HomeYardTests()
    {
        // The world's constructor has already run as a field initializer and stopped the clock
        // with scale 0. The yard needs it running: at 500 a 600 s repair passes in 1.2 s of engine
        // time.
        VdCalendar.SetScale(500);
        VdChapterManager.SetChapterID(0);
        VdBirthManager.Clear();
        NetPlayer.GetInstance().GetRole().Cid = 100101;
        HomeBuildingsDemo.ShowAllAtStart = false;   // a new account: only bed and warehouse
    }

    public void Dispose()
    {
        // A test that fails between key down and key up would otherwise leave the key held for the
        // next one.
        Input.Keyboard.ReleaseAll();
        W.Dispose();
        VdBirthManager.Clear();
        HomeBuildingsDemo.ShowAllAtStart = true;
    }

    const int Stone = 2002;

    /// <summary>
    /// The key is down for one frame and up for the next, so pressing the same key again counts as
    /// a new press. Each call also moves the running clock by two frames.
    /// </summary>
    void Press(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        W.Step();
        Input.Keyboard.SetKey(key, false);
        W.Step();
    }

    /// <summary>
    /// Ends at maxFrames without failing by itself, so what a wait must reach is left to the
    /// asserts after it.
    /// </summary>
    void RunUntil(Func<bool> done, int maxFrames = 2000) => W.Runtime.RunUntil(done, maxFrames, ActorWorld.Frame);

    [Fact]
    public void A_shown_kitchen_is_repaired_runs_to_idle_crafts_pays_out_and_comes_back_after_a_reload()
    {
        SceneManager.Register(HomeBuildingsDemo.SceneName, HomeBuildingsDemo.Build);
        W.Runtime.Boot(HomeBuildingsDemo.SceneName);
        var yard = HomeBuildingsDemo.Last!;
        var screen = new SceneObject("Kitchen screen").AddComponent<KitchenScreen>();
        W.Step();
        // Kept to recognise the moment the camera returns from the kitchen to its usual target.
        var follow = yard.Rig.TargetToFollow;
        Assert.NotNull(follow);
        var kitchen = yard.Get<VdKitchen>();
        // The first home mission (build a workbench) shows the workbench on the first visit.
        Assert.Equal(new[] { "Build_Bed", "Build_Workbench", "Build_Warehouse", "Build_Merchant" },
            yard.Buildings.Where(b => b.SceneObject.ActiveSelf).Select(b => b.SceneObject.Name));

        // A mission shows the kitchen: it blinks while the camera looks at it.
        EventHandler.ExecuteEvent(EventName.MakeBuildActive, BuildingTemplates.Kitchen);
        Assert.True(kitchen.SceneObject.ActiveSelf);
        var body = kitchen.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        // Waits for the first frame in which the blink hides the body; once the camera is back,
        // the body must have ended visible.
        RunUntil(() => !body.Enabled, 60);
        Assert.Same(kitchen.Transform, yard.Rig.TargetToFollow);
        RunUntil(() => ReferenceEquals(yard.Rig.TargetToFollow, follow), 300);
        Assert.True(body.Enabled);

        // The player brings materials, stores most stone, uses the kitchen and repairs it from its screen: bag
        // first, then warehouse.
        for (int i = 0; i < 3; i++) Press(HomeBuildingsKeys.SelectKey);
        Assert.Same(kitchen, yard.Keys.Selected);
        Press(HomeBuildingsKeys.MaterialsKey);
        var bag = yard.Player.Inventory;
        // Moving 195 leaves 5 stones in the bag, too few for the repair, so it has to draw on both
        // stores.
        Assert.True(bag.MoveItemToWareHouse(Stone, 195));
        Press(Key.E);
        Assert.Same(kitchen, screen.Shown);
        Assert.False(UIPopupManager.GetInstance().isClear());
        int startedAt = yard.Calendar.GetTime();
        Assert.True(screen.Repair());
        UIPopupManager.GetInstance().Pop();
        Assert.Equal(BuildStatus.Repairing, kitchen.GetBuildStatus());
        // The warehouse keeps 195 - 7 = 188. The emptied stone entry stays in the bag with a count
        // of 0, so GetItem still finds it.
        Assert.Equal((0, 188), (bag.GetItem(Stone)!.Count, VdWareHouse.GetItem(Stone)!.Count));   // 12 stones: 5 + 7

        RunUntil(() => kitchen.GetBuildStatus() == BuildStatus.Idle);
        Assert.True(yard.Calendar.GetTime() >= startedAt + 600);
        Assert.Equal(100f, kitchen.Health!.Health);
        Assert.Contains((MType.Build, BuildingTemplates.Kitchen, 1), W.Missions);

        // Two orders; a full bag refuses their payout, an emptied one takes it.
        Press(HomeBuildingsKeys.OrderKey);
        Press(HomeBuildingsKeys.OrderKey);
        Assert.Equal(2, kitchen.GetComposites().Count);
        // With the capacity lowered to the weight already carried, no room is left for the
        // products.
        bag.MaxCapacity = (int)bag.ActualCapacity;
        RunUntil(() => kitchen.CompositesCheck() == 2);
        Press(HomeBuildingsKeys.CollectKey);
        Assert.Equal(2, kitchen.GetComposites().Count);
        // Read before collecting, because a paid order leaves the queue.
        int product = Mirvel.Configs.ConfigParse.ParseItemList(kitchen.GetComposites()[0].GetConfig()!.product)[0].id;
        // The copy is needed because RemoveItem changes the bag during the loop. The lowered
        // capacity stays, so the removal alone makes the room.
        foreach (var item in bag.GetItems().ToArray()) bag.RemoveItem(item.ID, item.Count);
        Press(HomeBuildingsKeys.CollectKey);
        Assert.Empty(kitchen.GetComposites());
        Assert.Equal(2, bag.GetItem(product)!.Count);

        // One more order, then save and reload the scene.
        bag.MaxCapacity = 100000;
        // The bag was emptied for the payout, so the next order needs new materials first.
        Press(HomeBuildingsKeys.MaterialsKey);
        Press(HomeBuildingsKeys.OrderKey);
        var order = kitchen.GetComposites().Single();
        // Taken before the reload and compared with the new yard afterwards, hidden buildings
        // included.
        var before = yard.Buildings.Select(b => (b.SceneObject.Name, b.GetBuildStatus(), b.ConfigID, b.SceneObject.ActiveSelf)).ToArray();
        int stored = VdWareHouse.GetItem(Stone)!.Count;
        var carried = Carried(bag);
        Press(HomeBuildingsKeys.SaveKey);
        int savedAt = yard.Calendar.GetTime();
        Press(HomeBuildingsKeys.ReloadKey);
        W.Step();

        var again = HomeBuildingsDemo.Last!;
        // Makes sure the comparisons below read a newly built yard and not the old one against
        // itself.
        Assert.NotSame(yard, again);
        Assert.Equal(before, again.Buildings.Select(b => (b.SceneObject.Name, b.GetBuildStatus(), b.ConfigID, b.SceneObject.ActiveSelf)));
        var kitchenAgain = again.Get<VdKitchen>();
        Assert.NotSame(kitchen, kitchenAgain);
        Assert.Equal((order.ID, order.TimeEnd), kitchenAgain.GetComposites().Select(o => (o.ID, o.TimeEnd)).Single());
        Assert.Equal(stored, VdWareHouse.GetItem(Stone)!.Count);
        // The clock goes on from the saved time; 100 game seconds of slack are 0.2 s of engine
        // time at scale 500.
        Assert.InRange(again.Calendar.GetTime(), savedAt, savedAt + 100);
        Assert.NotSame(yard.Player, again.Player);
        Assert.Equal(carried, Carried(again.Player.Inventory));
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void The_player_walks_the_yard_with_its_keys()
    {
        SceneManager.Register(HomeBuildingsDemo.SceneName, HomeBuildingsDemo.Build);
        W.Runtime.Boot(HomeBuildingsDemo.SceneName);
        var player = HomeBuildingsDemo.Last!.Player.Transform;
        W.Step(10);
        var from = player.Position;
        // Held by hand over 40 frames, since Press lets go after one.
        Input.Keyboard.SetKey(Key.W, true);
        W.Step(40);
        Input.Keyboard.SetKey(Key.W, false);
        Assert.True(player.Position.Z > from.Z + 1f, $"walked from {from} to {player.Position}");
        Assert.Empty(W.Errors);
    }

    /// <summary>
    /// Sorted by id and count, so two bags compare equal whatever order their items lie in.
    /// </summary>
    static (int, int)[] Carried(Inventory bag) => bag.GetItems().Select(i => (i.ID, i.Count)).OrderBy(i => i).ToArray();

    [Fact]
    public void The_development_keys_are_none_of_the_players_keys()
    {
        var input = new SceneObject("Input").AddComponent<BinderyInput>();
        BinderyInput.AddDefaultBindings(input);
        var bound = input.m_InputList.Select(s => s.key)
            .Concat(input.m_OneAxis.SelectMany(a => new[] { a.negative.key, a.positive.key }))
            .Where(k => k != Key.None).ToHashSet();
        // Shows that the bindings were really collected; with an empty set the next check would
        // pass without testing anything.
        Assert.Contains(Key.E, bound);
        Assert.DoesNotContain(HomeBuildingsKeys.DevelopmentKeys, bound.Contains);
        Assert.Equal(HomeBuildingsKeys.DevelopmentKeys.Length, HomeBuildingsKeys.DevelopmentKeys.Distinct().Count());
    }

    // The kitchen's screen as far as the yard needs it: shown the building, its repair button.
    sealed class KitchenScreen : UIPrefabBase, IBuildingScreen
    {
        public VdBuilding? Shown;
        public string ScreenName => "UIKitchenMgr";
        public void OnOpenBuilding(VdBuilding building) => Shown = building;
        /// <summary>
        /// False when no building has been opened or the shown one needs no repair; otherwise the
        /// result of Upgrade decides.
        /// </summary>
        public bool Repair() => Shown != null && Shown.NeedRepair() && Shown.Upgrade(BuildActionType.Repair, 0);
    }
}
