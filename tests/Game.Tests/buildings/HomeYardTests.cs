using Engine;
using Game.Tests.Actors;
using Pb;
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
        VdCalendar.SetScale(500);
        HomeBuildingsDemo.ShowAllAtStart = false;   // a new account: only bed and warehouse
    }

    public void Dispose()
    {
        W.Dispose();
        HomeBuildingsDemo.ShowAllAtStart = true;
    }

    const int Stone = 2002;

    void Press(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        W.Step();
        Input.Keyboard.SetKey(key, false);
        W.Step();
    }

    void RunUntil(Func<bool> done, int maxFrames = 2000) => W.Runtime.RunUntil(done, maxFrames, ActorWorld.Frame);

    [Fact]
    public void A_shown_kitchen_is_repaired_runs_to_idle_crafts_pays_out_and_comes_back_after_a_reload()
    {
        SceneManager.Register(HomeBuildingsDemo.SceneName, HomeBuildingsDemo.Build);
        W.Runtime.Boot(HomeBuildingsDemo.SceneName);
        var yard = HomeBuildingsDemo.Last!;
        var rig = new SceneObject("Rig").AddComponent<FollowRecorder>();
        W.Step();
        var kitchen = yard.Get<VdKitchen>();
        Assert.Equal(new[] { "Build_Bed", "Build_Warehouse", "Build_Merchant" },
            yard.Buildings.Where(b => b.SceneObject.ActiveSelf).Select(b => b.SceneObject.Name));

        // A mission shows the kitchen: it blinks while the camera looks at it.
        EventHandler.ExecuteEvent(EventName.MakeBuildActive, BuildingTemplates.Kitchen);
        Assert.True(kitchen.SceneObject.ActiveSelf);
        var body = kitchen.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        RunUntil(() => !body.Enabled, 60);
        RunUntil(() => rig.Targets.Count == 2, 300);
        Assert.Equal(new Transform?[] { kitchen.Transform, null }, rig.Targets);
        Assert.True(body.Enabled);

        // The player brings materials, stores most stone, and repairs the unbuilt kitchen: bag first, then warehouse.
        for (int i = 0; i < 3; i++) Press(Key.Tab);
        Assert.Same(kitchen, yard.Keys.Selected);
        Press(Key.G);
        var bag = yard.Player.Inventory;
        Assert.True(bag.MoveItemToWareHouse(Stone, 195));
        int startedAt = yard.Calendar.GetTime();
        Press(Key.R);
        Assert.Equal(BuildStatus.Repairing, kitchen.GetBuildStatus());
        Assert.Equal((0, 188), (bag.GetItem(Stone)!.Count, VdWareHouse.GetItem(Stone)!.Count));   // 12 stones: 5 + 7

        RunUntil(() => kitchen.GetBuildStatus() == BuildStatus.Idle);
        Assert.True(yard.Calendar.GetTime() >= startedAt + 600);
        Assert.Equal(100f, kitchen.Health!.Health);
        Assert.Contains((MType.Build, BuildingTemplates.Kitchen, 1), W.Missions);

        // Two orders; a full bag refuses their payout, an emptied one takes it.
        Press(Key.O);
        Press(Key.O);
        Assert.Equal(2, kitchen.GetComposites().Count);
        bag.MaxCapacity = (int)bag.ActualCapacity;
        RunUntil(() => kitchen.CompositesCheck() == 2);
        Press(Key.C);
        Assert.Equal(2, kitchen.GetComposites().Count);
        int product = Mirvel.Configs.ConfigParse.ParseItemList(kitchen.GetComposites()[0].GetConfig()!.product)[0].id;
        foreach (var item in bag.GetItems().ToArray()) bag.RemoveItem(item.ID, item.Count);
        Press(Key.C);
        Assert.Empty(kitchen.GetComposites());
        Assert.Equal(2, bag.GetItem(product)!.Count);

        // One more order, then save and reload the scene.
        bag.MaxCapacity = 100000;
        Press(Key.G);
        Press(Key.O);
        var order = kitchen.GetComposites().Single();
        var before = yard.Buildings.Select(b => (b.SceneObject.Name, b.GetBuildStatus(), b.ConfigID, b.SceneObject.ActiveSelf)).ToArray();
        int stored = VdWareHouse.GetItem(Stone)!.Count;
        Press(Key.S);
        int savedAt = yard.Calendar.GetTime();
        Press(Key.L);
        W.Step();

        var again = HomeBuildingsDemo.Last!;
        Assert.NotSame(yard, again);
        Assert.Equal(before, again.Buildings.Select(b => (b.SceneObject.Name, b.GetBuildStatus(), b.ConfigID, b.SceneObject.ActiveSelf)));
        var kitchenAgain = again.Get<VdKitchen>();
        Assert.NotSame(kitchen, kitchenAgain);
        Assert.Equal((order.ID, order.TimeEnd), kitchenAgain.GetComposites().Select(o => (o.ID, o.TimeEnd)).Single());
        Assert.Equal(stored, VdWareHouse.GetItem(Stone)!.Count);
        Assert.InRange(again.Calendar.GetTime(), savedAt, savedAt + 100);
        Assert.Empty(W.Errors);
    }
}
