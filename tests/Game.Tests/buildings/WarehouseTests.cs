/*
 * Checks the warehouse's storage rules: one weight limit shared by items and weapons, moves into
 * the player's bag that happen whole or not at all, and saving and loading of the contents. The
 * tests place a building through BuildingWorld, then work mostly through the static VdWareHouse
 * helpers, which act on the current instance. Results are read back from the building, the stored
 * counts and the bag. A warehouse must be placed before the helpers can succeed.
 */
using Engine;
using Game.Tests.Actors;
using Pb;
using Vardon;
using Vardon.Building;
using static Game.Tests.Buildings.BuildingWorld;

namespace Game.Tests.Buildings;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// VdWareHouse.Instance is static and shared by the whole process.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class WarehouseTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Wood weighs 2 and stone 1, so 49999 wood takes 99998 and leaves room for two stones. A third
    /// would make 100001, and then the whole batch is refused rather than cut down to fit. The last
    /// case also needs adding 0 wood to succeed.
    /// </summary>
    [Theory]
    [InlineData(49999, 2, true)]    // exactly 100000
    [InlineData(49999, 3, false)]   // 100001
    [InlineData(0, 100001, false)]
    public void The_warehouse_takes_what_keeps_it_at_most_full(int wood, int stone, bool taken)
    {
        var house = W.WareHouse();
        Assert.True(VdWareHouse.AddItem(Wood, wood));
        Assert.Equal(taken, VdWareHouse.AddItem(Stone, stone));
        Assert.Equal(taken ? 100000f : wood * 2f, house.ActualCapacity());
        Assert.Equal(taken ? stone : 0, Stored(Stone));
        Assert.Equal(100000, house.MaxCapacity());
    }

    [Fact]
    public void Weapons_share_the_limit_and_unknown_ids_never_fit()
    {
        var house = W.WareHouse();
        Assert.True(VdWareHouse.AddItem(Wood, 49998));   // 99996
        Assert.NotNull(VdWareHouse.AddWeapon(Pistol));     // 3 more
        // A second pistol would bring 99999 to 100002, so it is refused and the weight stays as it
        // was.
        Assert.Null(VdWareHouse.AddWeapon(Pistol));
        Assert.Null(VdWareHouse.AddWeapon(999));
        Assert.False(VdWareHouse.AddItem(7777, 1));
        Assert.Equal(99999f, house.ActualCapacity());
        Assert.True(VdWareHouse.RemoveWeapon(Pistol));
        Assert.False(VdWareHouse.RemoveWeapon(Pistol));
    }

    [Theory]
    [InlineData(2, 3, 0, false, 2, 0)]        // fewer stored than asked
    [InlineData(5, 3, 0, true, 2, 3)]
    [InlineData(5, 3, 999, false, 5, 0)]      // the bag is full: nothing moves
    [InlineData(5, 5, 0, true, 0, 5)]         // an emptied stack stays at 0
    public void Items_move_into_the_bag_whole_or_not_at_all(int stored, int moved, int carried, bool ok, int left, int inBag)
    {
        W.WareHouse();
        VdWareHouse.AddItem(Wood, stored);
        W.Carry((Stone, carried));
        Assert.Equal(ok, VdWareHouse.MoveItemToInventory(W.Player, Wood, moved));
        Assert.Equal((left, inBag), (Stored(Wood), W.InBag(Wood)));
        // The row must outlive its last item: taking 5 of 5 leaves a wood entry with count 0 in
        // the list.
        Assert.Contains(VdWareHouse.GetItems()!, i => i.ID == Wood);
    }

    /// <summary>
    /// A pistol weighs 3, so on top of 998 stones it would make 1001, which the bag refuses.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(1, 2, 0, false)]
    [InlineData(1, 1, 998, false)]   // three more weigh too much
    public void Weapons_move_into_the_bag_whole_or_not_at_all(int stored, int moved, int carried, bool ok)
    {
        W.WareHouse();
        for (int i = 0; i < stored; i++) VdWareHouse.AddWeapon(Pistol);
        W.Carry((Stone, carried));
        Assert.Equal(ok, VdWareHouse.MoveWeaponToInventory(W.Player, Pistol, moved));
        // Single() also proves that the weapon row stays in the list when its count drops to 0.
        Assert.Equal(ok ? 0 : stored, VdWareHouse.GetWeapons()!.Single().Count);
        Assert.Equal(ok ? moved : 0, W.Bag.GetWeapons().FirstOrDefault(w => w.ID == Pistol)?.Count ?? 0);
    }

    [Fact]
    public void A_stored_item_is_used_through_the_bag_and_not_at_all_when_the_bag_is_full()
    {
        W.WareHouse();
        VdWareHouse.AddItem(Can, 2);
        // Using a stored item needs room in the bag first, even though the item does not remain
        // there: with 1000 stones carried nothing is used, and after they are removed one can
        // leaves the store and none is left in the bag.
        W.Carry((Stone, 1000));
        Assert.False(VdWareHouse.UseItem(W.Player, Can));
        Assert.Equal((2, 0), (Stored(Can), W.InBag(Can)));
        W.Bag.RemoveItem(Stone, 1000);
        Assert.True(VdWareHouse.UseItem(W.Player, Can));
        Assert.Equal((1, 0), (Stored(Can), W.InBag(Can)));
        Assert.False(VdWareHouse.UseItem(W.Player, Water));
        Assert.False(VdWareHouse.UseItem(null, Can));
    }

    [Fact]
    public void Without_a_warehouse_every_helper_answers_null_or_false()
    {
        W.Carry((Wood, 5));
        // Clearing here keeps anything logged while filling the bag out of the warning check at
        // the end.
        W.Log.Clear();
        Assert.Null(VdWareHouse.Instance);
        Assert.Null(VdWareHouse.GetItems());
        Assert.Null(VdWareHouse.GetWeapons());
        Assert.Null(VdWareHouse.GetItem(Wood));
        Assert.False(VdWareHouse.AddItem(Wood, 1));
        Assert.Null(VdWareHouse.AddWeapon(Pistol));
        Assert.False(VdWareHouse.RemoveItem(Wood, 0));
        Assert.False(VdWareHouse.RemoveWeapon(Pistol));
        Assert.False(VdWareHouse.MoveItemToInventory(W.Player, Wood, 0));
        Assert.False(VdWareHouse.MoveWeaponToInventory(W.Player, Pistol, 0));
        Assert.False(VdWareHouse.UseItem(W.Player, Wood));
        Assert.False(W.Bag.MoveItemToWareHouse(Wood, 1));
        Assert.Equal(5, W.InBag(Wood));
        Assert.DoesNotContain(W.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Contents_are_saved_with_empty_stacks_and_a_record_loads_the_same_however_often()
    {
        var house = W.WareHouse();
        W.Step();
        Assert.Equal((BuildStatus.Idle, true, 100f), (house.GetBuildStatus(), house.SceneObject.ActiveSelf, house.Health!.Health));
        VdWareHouse.AddItem(Wood, 4);
        VdWareHouse.AddItem(Stone, 2);
        // Removing all the stone leaves a row with count 0, which the saved record must still
        // contain.
        VdWareHouse.RemoveItem(Stone, 2);
        VdWareHouse.AddWeapon(Pistol);
        var saved = house.Get()!;
        Assert.Equal(new[] { (Wood, 4), (Stone, 0) }, saved.Props.Select(p => (p.Id, p.Count)));
        Assert.Equal(new[] { (Pistol, 1) }, saved.Weapons.Select(p => (p.Id, p.Count)));
        Assert.Equal(((int)BuildStatus.Idle, 100), (saved.BuildStatus, saved.Health));

        // Loading replaces the contents instead of adding to them; otherwise two loads would give
        // more than 4 wood and a weight above 11.
        house.Set(saved);
        house.Set(saved);
        Assert.Equal((4, 0, 1), (Stored(Wood), Stored(Stone), VdWareHouse.GetWeapons()!.Single().Count));
        Assert.Equal(8f + 3f, house.ActualCapacity());
        // A null record is ignored and leaves the contents untouched.
        house.Set(null);
        Assert.Equal(4, Stored(Wood));

        // Three bad rows, an unknown item, a negative count and an unknown weapon, are each
        // skipped with one warning, while the valid rows still load.
        saved.Props.Add(new ItemData { Id = 7777, Count = 3 });
        saved.Props.Add(new ItemData { Id = Rope, Count = -2 });
        saved.Weapons.Add(new ItemData { Id = 999, Count = 1 });
        house.Set(saved);
        Assert.Equal((4, 0), (Stored(Wood), Stored(Rope)));
        Assert.Equal(3, W.Warnings.Count(w => w.StartsWith("warehouse", StringComparison.Ordinal)));
    }
}
