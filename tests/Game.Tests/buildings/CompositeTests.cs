/*
 * Exercises the crafting queue that kitchen and workbench share: placing an order, waiting for its
 * end time, collecting the product, saving and loading. Ready spawns a building, loads a record
 * into it and steps one frame; a test then fills the bag, sets the clock through W.Now and reads
 * the orders back with Queue. The world's clock scale is 0, so time stands still between those
 * settings and end times can be compared exactly. Recipes, costs and durations come from
 * BuildingRows.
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
public sealed class CompositeTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The cid is a level row and must belong to the template's building, as 50141 does to the
    /// kitchen. Orders given here enter through the record, so they cost nothing and skip the
    /// checks of AddComposite; an end of 0 is ready at once.
    /// </summary>
    T Ready<T>(string template, int cid, params (int Id, int End)[] orders) where T : VdComposite
    {
        var building = W.Spawn<T>(template);
        var data = new BuildData { Cid = cid, Health = 100, BuildStatus = (int)BuildStatus.Idle };
        foreach (var (id, end) in orders) data.Composites.Add(new Pb.CompositeItem { Id = id, TimeEnd = end });
        building.Set(data);
        W.Step();
        return building;
    }

    VdKitchen Kitchen(int cid = 50141, params (int Id, int End)[] orders) => Ready<VdKitchen>("Build_Kitchen", cid, orders);

    static (int, int)[] Queue(VdComposite b) => b.GetComposites().Select(o => (o.ID, o.TimeEnd)).ToArray();

    /// <summary>
    /// In the first row 70001 costs 1 wood and 10 energy, so 100 energy and 1 wood become 90 and 0.
    /// </summary>
    [Theory]
    [InlineData(70001, 50141, 100, 1, 0, true, 90, 0, 0)]
    [InlineData(70002, 50141, 0, 0, 1, true, 0, 0, 0)]       // no energy needed, even at zero
    [InlineData(70003, 50143, 0, 0, 0, true, 0, 0, 0)]       // unlocked at level 3
    [InlineData(70003, 50141, 100, 0, 0, false, 100, 0, 0)]  // locked below level 3
    [InlineData(70004, 50141, 100, 1, 0, false, 100, 1, 0)]  // another building's recipe
    [InlineData(99999, 50141, 100, 1, 0, false, 100, 1, 0)]  // no recipe
    [InlineData(70001, 50141, 9, 1, 0, false, 9, 1, 0)]      // short of energy: the materials stay
    [InlineData(70001, 50141, 100, 0, 0, false, 100, 0, 0)]  // short of materials: the energy stays
    public void An_order_is_checked_then_pays_its_energy_and_materials(int recipe, int cid, int energy, int wood, int stone,
        bool placed, int energyAfter, int woodAfter, int stoneAfter)
    {
        var kitchen = Kitchen(cid);
        W.Player!.SetEnergy(energy);
        W.Carry((Wood, wood), (Stone, stone));
        W.Now = 50;
        Assert.Equal(placed, kitchen.AddComposite(recipe));
        Assert.Equal((energyAfter, woodAfter, stoneAfter), ((int)W.Player.GetCharPropertyNum().Energy, W.InBag(Wood), W.InBag(Stone)));
        Assert.Equal(placed ? 1 : 0, kitchen.GetComposites().Count);
        if (placed) Assert.Equal(recipe, kitchen.GetComposite(recipe)!.ID);
    }

    [Fact]
    public void Without_a_player_no_order_is_placed()
    {
        // Disposed at the end of this method, before the class's Dispose takes down W; both worlds
        // reset the same static calendar scale and records.
        using var world = new BuildingWorld(player: false);
        var kitchen = world.Kitchen();
        kitchen.Set(new BuildData { Cid = 50141, Health = 100, BuildStatus = (int)BuildStatus.Idle });
        Assert.False(kitchen.AddComposite(70002));
        Assert.Empty(kitchen.GetComposites());
    }

    [Fact]
    public void Orders_run_side_by_side_each_ready_at_its_end_while_not_yet_over()
    {
        var kitchen = Kitchen();
        W.Carry((Wood, 1), (Stone, 1));
        Assert.True(kitchen.AddComposite(70001));
        W.Now = 3600;
        Assert.Equal(0.5f, kitchen.GetComposites()[0].Process());
        // Placed at 3600 with 7200 s to run, it ends at 10800: it does not wait for the first
        // order.
        Assert.True(kitchen.AddComposite(70002));
        Assert.Equal(new[] { (70001, 7200), (70002, 10800) }, Queue(kitchen));

        // An order is ready from its end time on, but isOver turns true only one second later: at
        // 7200 it can be collected, is not over and has 0 s left. After that the time left goes
        // negative, 7200 - 10800 = -3600.
        var cases = new (int Now, int Ready, bool FirstOver, int FirstLeft)[] { (7199, 0, false, 1), (7200, 1, false, 0), (7201, 1, true, -1), (10800, 2, true, -3600) };
        foreach (var (now, ready, over, left) in cases)
        {
            W.Now = now;
            var first = kitchen.GetComposites()[0];
            Assert.Equal((ready, over, left), (kitchen.CompositesCheck(), first.isOver(), first.GetTime()));
        }
        W.Now = 7200;
        Assert.Equal(1f, kitchen.GetComposites()[0].Process());
        Assert.False(kitchen.CompositeGain(1));   // the second is not ready
        Assert.True(kitchen.CompositeGain(0));
        Assert.Equal(2, W.InBag(Can));
        Assert.Equal(new[] { (70002, 10800) }, Queue(kitchen));
        Assert.Contains((MType.MakeProp, Can, 2), W.Missions);
    }

    [Fact]
    public void A_payout_the_bag_refuses_keeps_the_order_ready_until_the_bag_has_room()
    {
        var kitchen = Kitchen(50141, (70006, 0), (70002, 0), (70005, 0));
        W.Carry((Stone, 300));   // 700 of 1000 free, the wood pile weighs 800
        Assert.Equal(3, kitchen.CompositesCheck());
        // A refused payout does not end the pass: the wood pile comes first in the queue, yet the
        // water behind it is still paid.
        Assert.Equal(1, kitchen.CompositesGain());   // only the water; the unknown product type never pays
        Assert.Equal(new[] { (70006, 0), (70005, 0) }, Queue(kitchen));
        Assert.Equal(0, W.InBag(Wood));
        Assert.Single(W.Tips);
        // An index past the end of the queue is refused, not thrown on.
        Assert.False(kitchen.CompositeGain(5));

        W.Bag.RemoveItem(Stone, 300);
        Assert.True(kitchen.CompositeGain(0));
        Assert.Equal(400, W.InBag(Wood));
        Assert.Equal(new[] { (70005, 0) }, Queue(kitchen));
    }

    [Fact]
    public void Collecting_by_recipe_stops_at_its_first_order()
    {
        var kitchen = Kitchen(50141, (70002, 9000), (70002, 100));
        W.Now = 500;
        // The first 70002 in the queue ends at 9000, so the call fails although the second has
        // been ready since 100; CompositesGain below looks at every order.
        Assert.False(kitchen.CompositeGainID(70002));
        Assert.False(kitchen.CompositeGainID(70001));
        Assert.Equal(2, kitchen.GetComposites().Count);
        Assert.Equal(1, kitchen.CompositesGain());
        Assert.Equal(new[] { (70002, 9000) }, Queue(kitchen));
        W.Now = 9000;
        Assert.True(kitchen.CompositeGainID(70002));
        Assert.Empty(kitchen.GetComposites());
    }

    [Fact]
    public void Weapon_recipes_pay_into_the_bag_and_count_for_both_weapon_missions()
    {
        var bench = Ready<VdWorkbench>("Build_Workbench", 50131);
        W.Carry((Wood, 1));
        Assert.True(bench.AddComposite(70004));
        W.Now = 100;
        Assert.Equal(1, bench.CompositesGain());
        Assert.Equal(1, W.Bag.GetWeapons().Single(w => w.ID == Pistol).Count);
        // One pistol raises MakeEquip twice, with id 101 and then with 11, and the comparison
        // fixes that sequence.
        Assert.Equal(new[] { (MType.MakeEquip, Pistol, 1), (MType.MakeEquip, 11, 1) }, W.Missions.Where(m => m.Type == MType.MakeEquip));
    }

    [Fact]
    public void The_queue_is_saved_in_order_and_loaded_back_without_vanished_recipes()
    {
        var kitchen = Kitchen(50141, (70002, 300), (70001, 200), (70002, 100));
        var saved = kitchen.Get()!;
        // Queue position decides the order, not the end time: the latest end stays in front.
        Assert.Equal(new[] { (70002, 300), (70001, 200), (70002, 100) }, saved.Composites.Select(c => (c.Id, c.TimeEnd)));

        var copy = W.Kitchen();
        copy.Set(saved);
        Assert.Equal(Queue(kitchen), Queue(copy));
        copy.Set(null);   // not a record: the queue stays
        Assert.Equal(3, copy.GetComposites().Count);

        saved.Composites.Insert(1, new Pb.CompositeItem { Id = 55555, TimeEnd = 50 });
        // Loading replaces the queue instead of adding to it, so the three known orders appear
        // once and keep their places around the skipped one.
        copy.Set(saved);
        Assert.Equal(Queue(kitchen), Queue(copy));
        Assert.Single(W.Warnings, w => w.Contains("55555", StringComparison.Ordinal));

        // Unlike null, a record without orders empties the queue.
        copy.Set(new BuildData { Cid = 50141, Health = 100, BuildStatus = (int)BuildStatus.Idle });
        Assert.Empty(copy.GetComposites());
    }
}
