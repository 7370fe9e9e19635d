/*
 * Checks the rules buildings share, mostly on a kitchen: which actions may start, how they are
 * paid for and timed, and how buildings are shown, saved and loaded. Upgrade decides and pays at
 * once and sets the status and end time; a later frame, once the clock W.Now has reached that end,
 * turns the building idle and reports a mission event. Tests therefore set the clock first and
 * then step. Config ids are the kind followed by the level, so 50142 is level 2 of kind 5014,
 * while events and missions use the kind alone.
 */
using Engine;
using Game.Tests.Actors;
using Pb;
using Vardon;
using Vardon.Building;
using static Game.Tests.Buildings.BuildingWorld;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class BuildingBaseTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>A kitchen loaded with a saved state, past its first frame (where its hook finds no record).</summary>
    VdKitchen Kitchen(BuildStatus status, int cid = 50141, int health = 100, int timeEnd = 0)
    {
        var kitchen = W.Kitchen();
        kitchen.Set(new BuildData { Cid = cid, Health = health, TimeEnd = timeEnd, BuildStatus = (int)status });
        W.Step();
        return kitchen;
    }

    /// <summary>
    /// A refusal must leave no trace: status, config id, end time and bag all stay as they were.
    /// The end time of 5000 lies well ahead of the clock, so a running action cannot finish in the
    /// first frame and make the building free.
    /// </summary>
    [Theory]
    [InlineData(BuildStatus.Upgrading)]
    [InlineData(BuildStatus.Repairing)]
    [InlineData(BuildStatus.Building)]
    [InlineData(BuildStatus.Death)]
    public void Actions_are_refused_while_one_runs_and_after_death(BuildStatus status)
    {
        W.Carry((Wood, 10), (Stone, 10));
        var kitchen = Kitchen(status, timeEnd: 5000);
        // 50142 is the valid next level and the bag holds plenty, so only the status can be the
        // cause of the refusal.
        foreach (var (type, next) in new[] { (BuildActionType.Repair, 0), (BuildActionType.Build, 0), (BuildActionType.Upgrade, 50142) })
            Assert.False(kitchen.Upgrade(type, next));
        Assert.Equal((status, 50141, 5000), (kitchen.GetBuildStatus(), kitchen.ConfigID, kitchen.m_TimeEnd));
        Assert.Equal((10, 10), (W.InBag(Wood), W.InBag(Stone)));
    }

    [Fact]
    public void Without_a_calendar_nothing_starts()
    {
        // A second world without a calendar, disposed when the test returns and so before W.
        using var world = new BuildingWorld(calendar: false);
        world.Carry((Wood, 10), (Stone, 10));
        var kitchen = world.Kitchen();
        world.Step();
        Assert.False(kitchen.Upgrade(BuildActionType.Repair, 0));
        Assert.Equal(BuildStatus.None, kitchen.GetBuildStatus());
        Assert.Equal(10, world.InBag(Wood));
    }

    /// <summary>
    /// With 5 wood and 5 stone in the bag, a repair takes 2 wood and 1 stone and ends at 1000 + 600
    /// = 1600. The upgrade takes 3 wood, ends at 2200 and carries the new config id from its start,
    /// not from its end. A refused upgrade pays nothing and leaves the end time at 0.
    /// </summary>
    [Theory]
    [InlineData(BuildActionType.Repair, BuildStatus.None, 0, true, BuildStatus.Repairing, 50141, 600, 3, 4)]
    [InlineData(BuildActionType.Build, BuildStatus.None, 0, true, BuildStatus.Building, 50141, 600, 5, 4)]
    [InlineData(BuildActionType.Repair, BuildStatus.Idle, 0, true, BuildStatus.Repairing, 50141, 600, 3, 4)]
    [InlineData(BuildActionType.Upgrade, BuildStatus.Idle, 50142, true, BuildStatus.Upgrading, 50142, 1200, 2, 5)]
    [InlineData(BuildActionType.Upgrade, BuildStatus.Idle, 50143, false, BuildStatus.Idle, 50141, 0, 5, 5)]   // not the next level
    [InlineData(BuildActionType.Upgrade, BuildStatus.Idle, 99999, false, BuildStatus.Idle, 50141, 0, 5, 5)]   // no such row
    public void An_action_pays_its_row_and_runs_for_its_time(BuildActionType type, BuildStatus from, int next, bool started,
        BuildStatus status, int cid, int duration, int woodLeft, int stoneLeft)
    {
        W.Carry((Wood, 5), (Stone, 5));
        var kitchen = Kitchen(from);
        W.Now = 1000;
        int capacityEvents = 0;
        // Registered after the bag was filled, so it counts only what the action raises: one event
        // per payment, not one per item.
        EventHandler.RegisterEvent(EventName.UpdateInventoryCapacity, () => capacityEvents++);
        Assert.Equal(started, kitchen.Upgrade(type, next));
        Assert.Equal((status, cid, woodLeft, stoneLeft), (kitchen.GetBuildStatus(), kitchen.ConfigID, W.InBag(Wood), W.InBag(Stone)));
        Assert.Equal(started ? 1000 + duration : 0, kitchen.m_TimeEnd);
        Assert.Equal(started ? 1 : 0, capacityEvents);
    }

    /// <summary>
    /// The repair costs 2 wood and 1 stone. With 1 wood in the bag and 5 in the warehouse, the bag
    /// goes to 0 and the warehouse to 4. In the third case only 1 wood exists in all, so the stone
    /// that is there stays untouched too.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 0, true, 0, 4, 0, 0)]     // the bag's wood first, the rest from the warehouse
    [InlineData(3, 0, 0, 1, true, 1, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, false, 1, 0, 1, 0)]    // one wood short: nothing is taken
    [InlineData(2, 2, 0, 0, false, 2, 2, 0, 0)]    // no stone anywhere
    public void Costs_come_from_the_bag_first_then_the_warehouse_all_or_nothing(int bagWood, int houseWood, int bagStone, int houseStone,
        bool paid, int bagWoodAfter, int houseWoodAfter, int bagStoneAfter, int houseStoneAfter)
    {
        // The warehouse is spawned before the static AddItem calls that stock it.
        var house = W.WareHouse();
        W.Carry((Wood, bagWood), (Stone, bagStone));
        VdWareHouse.AddItem(Wood, houseWood);
        VdWareHouse.AddItem(Stone, houseStone);
        var kitchen = Kitchen(BuildStatus.None);
        Assert.Equal(paid, kitchen.Upgrade(BuildActionType.Repair, 0));
        Assert.Equal((bagWoodAfter, houseWoodAfter, bagStoneAfter, houseStoneAfter),
            (W.InBag(Wood), Stored(Wood), W.InBag(Stone), Stored(Stone)));
        Assert.NotNull(house);
    }

    [Fact]
    public void A_malformed_cost_is_refused_rather_than_read_as_a_cheaper_one()
    {
        W.Carry((Wood, 5));
        var chest = W.Spawn<VdMedicalKit>("Build_MedicineChest");
        W.Step();
        // The chest's repair cost cannot be read whole, so the action is refused, the wood is kept
        // and exactly one error is logged.
        Assert.False(chest.Upgrade(BuildActionType.Repair, 0));
        Assert.Equal((BuildStatus.None, 5), (chest.GetBuildStatus(), W.InBag(Wood)));
        Assert.Single(W.Errors);
    }

    [Fact]
    public void An_upgrade_shows_its_new_level_at_once_and_the_top_level_has_no_next()
    {
        // The first upgrade uses up the 3 wood, so the second one has to be paid from the 2 stone.
        W.Carry((Wood, 3), (Stone, 2));
        var kitchen = Kitchen(BuildStatus.Idle);
        Assert.Equal(50142, kitchen.GetNextUpgrade()!.id);
        Assert.True(kitchen.Upgrade(BuildActionType.Upgrade, 50142));
        Assert.Equal((50142, 2, 50143), (kitchen.GetConfig()!.id, kitchen.GetConfig()!.level, kitchen.GetNextUpgrade()!.id));
        Assert.Equal(1200, kitchen.GetTimeRemain());

        // The end is inclusive here: the upgrade finishes at the frame where the clock equals its
        // end time.
        W.Now = 1200;
        W.Step();
        Assert.Equal(BuildStatus.Idle, kitchen.GetBuildStatus());
        Assert.True(kitchen.Upgrade(BuildActionType.Upgrade, 50143));   // time 0
        W.Step();
        Assert.Equal((BuildStatus.Idle, 3), (kitchen.GetBuildStatus(), kitchen.GetConfig()!.level));
        Assert.Null(kitchen.GetNextUpgrade());
        // At the top level the single lookup gives null, but the list is empty, not null.
        Assert.Empty(kitchen.GetNextUpgradeList()!);
        // One event for each finished upgrade, both naming the kind and not the level reached.
        Assert.Equal(new[] { (MType.Build, 5014, 1), (MType.Build, 5014, 1) }, W.Missions);
    }

    [Fact]
    public void An_action_of_no_time_ends_at_the_next_frame_with_full_health_and_a_build_event()
    {
        var dynamo = W.Spawn<VdDynamo>("Build_Dynamo");
        W.Step();
        dynamo.m_bCheckActive = false;
        dynamo.OnActiveBuild(5012);
        W.Now = 500;
        Assert.True(dynamo.Upgrade(BuildActionType.Repair, 0));
        // The end equals the current time, yet the status stays Repairing and no mission is
        // reported until a frame runs.
        Assert.Equal((BuildStatus.Repairing, 0), (dynamo.GetBuildStatus(), dynamo.GetTimeRemain()));
        Assert.Empty(W.Missions);
        W.Step();
        Assert.Equal((BuildStatus.Idle, 100f), (dynamo.GetBuildStatus(), dynamo.Health!.Health));
        Assert.Equal((MType.Build, 5012, 1), W.Missions.Single());
        W.Now = 800;
        // The remaining time is end minus clock, 500 - 800, and is not held at zero; callers must
        // expect negative values.
        Assert.Equal(-300, dynamo.GetTimeRemain());
    }

    [Fact]
    public void A_saved_level_that_names_no_row_falls_back_to_level_one_and_keeps_it()
    {
        var kitchen = Kitchen(BuildStatus.Idle, cid: 99999);
        Assert.Equal(50141, kitchen.GetConfig()!.id);
        Assert.Equal(50141, kitchen.ConfigID);
        // The record to be saved carries the fallback id as well, so the unknown id does not
        // return with the next load.
        Assert.Equal(50141, kitchen.Get()!.Cid);
    }

    /// <summary>
    /// Being shown depends on the MakeBuildActive event for the building's own kind: 5013 leaves
    /// the kitchen hidden, 5014 shows it. Only then does a frame turn its zero health into Death,
    /// and a dead building does not ask for repair.
    /// </summary>
    [Fact]
    public void An_unbuilt_building_stays_hidden_and_still_until_its_kind_is_shown()
    {
        var kitchen = W.Kitchen();
        Assert.True(kitchen.SceneObject.ActiveSelf);
        W.Step();   // the save hook loads no record: the defaults hide it
        Assert.False(kitchen.SceneObject.ActiveSelf);

        // Dead but hidden: the per-frame rule waits until it is seen.
        kitchen.Set(new BuildData { Cid = 50141, Health = 0, BuildStatus = (int)BuildStatus.Idle });
        W.Step(3);
        EventHandler.ExecuteEvent(EventName.MakeBuildActive, 5013);
        W.Step();
        Assert.Equal((false, BuildStatus.Idle), (kitchen.SceneObject.ActiveSelf, kitchen.GetBuildStatus()));

        EventHandler.ExecuteEvent(EventName.MakeBuildActive, 5014);
        Assert.True(kitchen.SceneObject.ActiveSelf);
        Assert.False(kitchen.m_bCheckActive);
        W.Step();
        Assert.Equal(BuildStatus.Death, kitchen.GetBuildStatus());
        Assert.False(kitchen.NeedRepair());
        // Once shown, a later load no longer hides it.
        kitchen.Set(new BuildData { Cid = 50141, BuildStatus = (int)BuildStatus.None });
        Assert.True(kitchen.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The blink needs a driver that has already run a frame; without that, the event still shows
    /// the building but neither moves the camera nor hides a renderer. The camera's recorded
    /// targets mark the start (the kitchen) and the end (null) of the blink.
    /// </summary>
    [Fact]
    public void A_shown_building_blinks_for_three_seconds_only_once_the_driver_has_run_its_first_frame()
    {
        var camera = new SceneObject("Rig").AddComponent<FollowRecorder>();
        var kitchen = W.Kitchen();
        var renderers = kitchen.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        W.Step();
        var driver = new SceneObject("Driver").AddComponent<VdManagerMono>();
        EventHandler.ExecuteEvent(EventName.MakeBuildActive, 5014);   // before the driver's first frame: no blink
        Assert.True(kitchen.SceneObject.ActiveSelf);
        W.Step(200);
        Assert.Empty(camera.Targets);
        Assert.All(renderers, r => Assert.True(r.Enabled));

        // The kitchen is already visible, so this also shows that a repeated event blinks again.
        EventHandler.ExecuteEvent(EventName.MakeBuildActive, 5014);
        Assert.Equal(new Transform?[] { kitchen.Transform }, camera.Targets);
        int hiddenFrames = 0, frames = 0;
        // Runs until the camera is released, which adds the second target; the cap of 400 frames
        // keeps a blink that never ends from hanging the test.
        while (camera.Targets.Count == 1 && frames < 400)
        {
            W.Step();
            frames++;
            if (!renderers[0].Enabled) hiddenFrames++;
        }
        Assert.Equal(new Transform?[] { kitchen.Transform, null }, camera.Targets);
        // Five times 0.3 s hidden and 0.3 s shown, each wait ending on a frame.
        Assert.InRange(frames * ActorWorld.Frame, 3f - ActorWorld.Frame, 3f + 10 * ActorWorld.Frame);
        // Five hidden waits of 0.3 s make 1.5 s, and each may overrun by up to one frame, hence
        // five frames of slack; the total has ten waits and so ten frames.
        Assert.InRange(hiddenFrames * ActorWorld.Frame, 1.5f - ActorWorld.Frame, 1.5f + 5 * ActorWorld.Frame);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.NotNull(driver);
    }

    /// <summary>
    /// Fractions are cut off, so 99.9 is saved as 99. A health of 0.4 would become 0, which would
    /// load as a dead building, so it is raised to 1; a true zero stays 0.
    /// </summary>
    [Theory]
    [InlineData(99.9f, BuildStatus.Idle, 99)]
    [InlineData(0.4f, BuildStatus.Idle, 1)]
    [InlineData(0.4f, BuildStatus.Repairing, 1)]
    [InlineData(0f, BuildStatus.None, 0)]
    [InlineData(0f, BuildStatus.Death, 0)]
    public void Health_is_saved_whole_and_a_living_building_keeps_at_least_one(float health, BuildStatus status, int saved)
    {
        var kitchen = Kitchen(status, timeEnd: 5000);
        // No frame runs between this and Get, so the per-frame death rule cannot change the status
        // first.
        kitchen.Health!.Health = health;
        var data = kitchen.Get()!;
        Assert.Equal((saved, (int)status, 50141), (data.Health, data.BuildStatus, data.Cid));
    }

    [Fact]
    public void Using_a_building_whose_screen_is_missing_only_logs()
    {
        var kitchen = Kitchen(BuildStatus.Idle);
        kitchen.StartAction(new SceneObject("Someone").AddComponent<PlainActor>());
        Assert.True(W.Log.Contains("OnOpenBuildUI"));
        // The attempt must not create the popup manager as a side effect.
        Assert.False(Mirvel.UI.UIPopupManager.HasInstance);
    }
}
