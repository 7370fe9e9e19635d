/*
 * Checks the player's bag: weight limit, refusals and their tips, mission events, food shortcuts,
 * weapon stacks, moves to the warehouse and the reset before a load. Each test gets a fresh world
 * without a scene and an empty bag, fills it with rows from the shared configuration, then
 * compares return values with what the world recorded. The limit under test is 1000, so most cases
 * first load the bag to just below or at that weight and then try one more step. Weights come from
 * the configuration rows, for example wood 2, stone 1 and rope 0.5.
 */
using Engine;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class BagTests : IDisposable
{
    readonly ActorWorld W = new(scene: false);
    readonly Inventory m_Bag = new();

    public BagTests() => m_Bag.Initialize(null, new SceneObject("Player").AddComponent<Animator>());

    public void Dispose() => W.Dispose();

    const int Wood = 2001, Stone = 2002, Rope = 2003, Feather = 2000, Can = 3001, Water = 3002, Unknown = 7777;
    const string Prefix = "背包容量不足,未能获得:";

    /// <summary>
    /// Stones weigh 1 each, so the count equals the weight wanted. The cast drops fractions, so a
    /// fractional weight would fail the check below.
    /// </summary>
    void Carry(float weight)
    {
        m_Bag.AddItem(Stone, (int)weight, false, true);
        Assert.Equal(weight, m_Bag.ActualCapacity);
    }

    /// <summary>
    /// Wood weighs 2. At 990 there is room for 10 / 2 = 5; at 995 the remaining 5 holds 2, rounded
    /// down. A request for one too many is refused whole, not cut to what fits, and a count of 0
    /// still passes at exactly 1000.
    /// </summary>
    [Theory]
    [InlineData(990f, 5, 5, true)]
    [InlineData(990f, 6, 5, false)]
    [InlineData(995f, 2, 2, true)]
    [InlineData(995f, 3, 2, false)]
    [InlineData(1000f, 0, 0, true)]
    public void Items_fit_while_the_carried_weight_stays_within_the_limit(float carried, int count, int canAdd, bool fits)
    {
        Carry(carried);
        Assert.Equal(canAdd, m_Bag.CanAddCount(Wood));
        var added = m_Bag.AddItem(Wood, count, false, false);
        Assert.Equal(fits, added != null);
        if (fits) Assert.Empty(W.Tips);
        else Assert.Equal(new[] { Prefix + "木材*" + count }, W.Tips);
    }

    [Fact]
    public void Forced_adds_pass_the_limit_after_which_nothing_more_fits()
    {
        Carry(999f);
        // The last argument forces the add: 999 + 10 * 2 = 1019.
        Assert.NotNull(m_Bag.AddItem(Wood, 10, false, true));
        Assert.Equal(1019f, m_Bag.ActualCapacity);
        // Over the limit the room is negative, so the check accepts any count that is not
        // positive, not just 0.
        Assert.True(m_Bag.CanAddCount(Wood) <= 0);
        Assert.True(m_Bag.CanAddCount(0.3f) <= 0);
        // Adding nothing to a bag over its limit is refused; the tip counts one.
        Assert.Null(m_Bag.AddItem(Rope, 0, false, false));
        Assert.Equal(Prefix + "绳索*1", W.Tips.Single());
    }

    [Fact]
    public void A_full_bag_refuses_the_same_drop_again_with_the_same_tip_made_once()
    {
        Carry(1000f);
        for (int i = 0; i < 3; i++) Assert.Null(m_Bag.AddItem(Wood, 2, true, false));
        // Another count must produce its own text; the remembered tip may be reused only for an
        // identical refusal.
        Assert.Null(m_Bag.AddItem(Wood, 3, true, false));
        Assert.Equal(new[] { Prefix + "木材*2", Prefix + "木材*2", Prefix + "木材*2", Prefix + "木材*3" }, W.Tips);
        // Compares references, not text: the repeated refusal must hand out the very same string
        // instance.
        Assert.Same(W.Tips[0], W.Tips[2]);
    }

    [Fact]
    public void A_weightless_item_fits_a_full_bag()
    {
        Carry(1000f);
        Assert.NotNull(m_Bag.AddItem(Feather, 50, false, false));
        // With no weight there is nothing to divide the room by, so the answer is int.MaxValue
        // even in a full bag.
        Assert.Equal(int.MaxValue, m_Bag.CanAddCount(Feather));
        Assert.Equal(int.MaxValue, m_Bag.CanAddCount(0f));
        Assert.Equal(0, m_Bag.CanAddCount(Wood));
    }

    [Fact]
    public void A_list_that_does_not_fit_adds_nothing_and_names_every_entry()
    {
        Carry(996f);
        // 996 + 2 * 1 + 3 * 2 = 1004. The stones alone would fit, yet none are added, because the
        // list is weighed as a whole first.
        Assert.False(m_Bag.AddItems(ActorWorld.List((Stone, 2), (Wood, 3)), true, true, false));
        Assert.Equal(Prefix + "石块X2木材X3", W.Tips.Single());
        Assert.Equal(996f, m_Bag.ActualCapacity);
        Assert.Empty(W.Missions);

        var picked = new List<(int, int)>();
        var heldAtEvent = new List<int>();
        EventHandler.RegisterEvent<int, int>(EventName.ShowPickup, (id, n) => picked.Add((id, n)));
        // Reads the bag inside the handler to catch the order of event and add. The rope must
        // already have an entry with count 0, or the lookup would be null here.
        EventHandler.RegisterEvent<MissionEventParam>(EventName.UpdateMission, p => heldAtEvent.Add(m_Bag.GetItem(p.ID)!.Count));
        // 996 + 2 * 1 + 4 * 0.5 = 1000, which is exactly the limit and therefore accepted.
        Assert.True(m_Bag.AddItems(ActorWorld.List((Stone, 2), (Rope, 4)), true, true, false));
        Assert.Equal(new[] { (MType.MakeProp, Stone, 2), (MType.MakeProp, Rope, 4) }, W.Missions);
        // Each event comes before its entry is added (996 stones were there already).
        Assert.Equal(new[] { 996, 0 }, heldAtEvent);
        Assert.Equal(new[] { (Stone, 2), (Rope, 4) }, picked);
        Assert.Equal(1000f, m_Bag.ActualCapacity);
    }

    [Fact]
    public void Unknown_ids_are_refused_with_an_error_line()
    {
        // Forcing overrides the weight limit but not the need for a configuration row.
        Assert.Null(m_Bag.AddItem(Unknown, 1, false, true));
        Assert.Equal(0, m_Bag.CanAddCount(Unknown));
        // Checked before the calls below, because exactly two lines are expected: one from the add
        // and one from the count query.
        Assert.Equal(new[] { "can not add item:7777", "can not add item:7777" }, W.Errors);
        Assert.False(m_Bag.AddItems(ActorWorld.List((Unknown, 1)), false, false, false));
        Assert.Equal(Prefix + "7777X1", W.Tips.Single());
        Assert.Null(m_Bag.GetItem(Unknown));
        Assert.Null(m_Bag.AddWeapon(Unknown, 1, true));
    }

    [Fact]
    public void A_list_naming_an_id_twice_needs_the_sum_of_its_counts()
    {
        m_Bag.AddItem(Wood, 3, false, false);
        var twice = ActorWorld.List((Wood, 2), (Wood, 2));
        // Each entry asks for 2 and would pass alone against the 3 held; together they need 4.
        Assert.False(m_Bag.HasItems(twice));
        Assert.False(m_Bag.UseItems(twice));
        // The refused use must not have taken the first entry before failing on the second.
        Assert.Equal(3, m_Bag.GetItem(Wood)!.Count);
        m_Bag.AddItem(Wood, 1, false, false);
        Assert.True(m_Bag.UseItems(twice));
        Assert.Equal(0, m_Bag.GetItem(Wood)!.Count);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("remove")]
    [InlineData("has")]
    [InlineData("use")]
    [InlineData("list")]
    [InlineData("weapon")]
    [InlineData("removeWeapon")]
    public void Negative_counts_are_refused_with_an_error_line(string operation)
    {
        m_Bag.AddItem(Wood, 5, false, false);
        m_Bag.AddWeapon(101, 1, false);
        float weight = m_Bag.ActualCapacity;
        // Each arm yields true when the call was refused. In the list arm the && means UseItems is
        // tried only if AddItems refused.
        bool refused = operation switch
        {
            "add" => m_Bag.AddItem(Wood, -3, false, true) == null,
            "remove" => m_Bag.RemoveItem(Wood, -3) == null,
            "has" => !m_Bag.HasItem(Wood, -1),
            "use" => !m_Bag.UseItem(Wood, -2),
            "list" => !m_Bag.AddItems(ActorWorld.List((Stone, 1), (Wood, -4)), false, false, true) && !m_Bag.UseItems(ActorWorld.List((Wood, -1))),
            "weapon" => m_Bag.AddWeapon(101, -1, true) == null,
            _ => m_Bag.RemoveWeapon(101, -1) == null,
        };
        Assert.True(refused);
        Assert.Contains(W.Errors, e => e.StartsWith(ItemCounts.NegativeCountMessage, StringComparison.Ordinal));
        Assert.Equal(5, m_Bag.GetItem(Wood)!.Count);
        // Weight is 5 * 2 + 3 = 13 before and after. This also catches the valid stone ahead of
        // the negative entry, and any change to the pistol stack.
        Assert.Equal(weight, m_Bag.ActualCapacity);
    }

    [Fact]
    public void A_count_changed_on_an_entry_shows_in_the_weight_only_once_marked()
    {
        var wood = m_Bag.AddItem(Wood, 10, false, false)!;
        Assert.Equal(20f, m_Bag.ActualCapacity);
        // Writing Count directly bypasses the bag, so the stored weight stays at 20 until
        // ItemDirty asks for a new sum (4 * 2 = 8).
        wood.Count = 4;
        Assert.Equal(20f, m_Bag.ActualCapacity);
        m_Bag.ItemDirty();
        Assert.Equal(8f, m_Bag.ActualCapacity);
        wood.Count = -2;
        m_Bag.ItemDirty();
        // A negative count weighs nothing; it does not subtract 4 from the total.
        Assert.Equal(0f, m_Bag.ActualCapacity);
    }

    [Fact]
    public void Removing_and_using_more_than_held_takes_nothing_and_still_refreshes_the_shortcuts()
    {
        var eat = new List<VdItem?>();
        EventHandler.RegisterEvent<VdItem?>(EventName.UpdateEatInfo, eat.Add);
        m_Bag.AddItem(Can, 1, false, false);
        Assert.Single(eat);
        Assert.Null(m_Bag.RemoveItem(Can, 2));
        Assert.False(m_Bag.UseItem(Can, 2));
        Assert.Equal(1, m_Bag.GetItem(Can)!.Count);
        // The add raised the first event, and the two refused calls together raised just one more.
        Assert.Equal(2, eat.Count);
        Assert.Same(m_Bag.GetItem(Can), eat[1]);
        // Index 0 never finds food, so the refresh is sent with null.
        m_Bag.UpdateEatInfo(0);
        Assert.Null(eat[2]);
    }

    [Theory]
    [InlineData(1, Can)]
    [InlineData(0, 0)]   // never, even for food whose index is 0
    [InlineData(2, 0)]
    public void An_eat_shortcut_finds_the_first_food_of_its_index(int index, int id)
    {
        m_Bag.AddItem(Water, 1, false, false);
        // A count of 0 still leaves an entry, and the first row shows that the shortcut finds it.
        m_Bag.AddItem(Can, 0, false, false);
        // No food is mapped to 0, so that the rows can state it as an id.
        Assert.Equal(id, m_Bag.GetEat(index)?.ID ?? 0);
        if (id == 0) Assert.Contains("can not find eat item:" + index, W.Log.Messages);
    }

    [Fact]
    public void Weapon_stacks_weigh_by_their_kind_and_crafted_ones_count_twice_for_the_missions()
    {
        Assert.NotNull(m_Bag.AddWeapon(101, 2, false));
        // Two pistols at 3 each; the weight comes from the weapon's kind (11), not from the level
        // row 101.
        Assert.Equal(6f, m_Bag.ActualCapacity);
        // Two cannons weigh 1200, which is beyond the limit even before the pistols.
        Assert.Null(m_Bag.AddWeapon(401, 2, false));
        Assert.Equal(Prefix + "重炮", W.Tips.Single());
        // One cannon would fit (6 + 600), but the two entries are weighed together. This tip names
        // no weapon.
        Assert.False(m_Bag.AddWeapons(ActorWorld.List((401, 1), (401, 1)), true));
        Assert.Equal("背包容量不足", W.Tips[1]);
        Assert.True(m_Bag.AddWeapons(ActorWorld.List((102, 1), (201, 2)), true));
        // An entry reports first under its own id and then under its kind: 102 also counts for 11,
        // and 201 for 21.
        Assert.Equal(new[] { (MType.MakeEquip, 102, 1), (MType.MakeEquip, 11, 1), (MType.MakeEquip, 201, 2), (MType.MakeEquip, 21, 2) }, W.Missions);
        Assert.Null(m_Bag.RemoveWeapon(201, 3));
        Assert.Equal(0, m_Bag.RemoveWeapon(201, 2)!.Count);
        // The refused cannon left an empty stack: a known id asked for is kept.
        Assert.Equal(new[] { 101, 401, 102, 201 }, m_Bag.GetWeapons().Select(w => w.ID));
    }

    [Fact]
    public void Moves_to_the_warehouse_need_a_warehouse_and_what_they_move()
    {
        m_Bag.AddItem(Wood, 4, false, false);
        m_Bag.AddItem(Can, 2, false, false);
        m_Bag.AddItem(Stone, 0, false, false);
        m_Bag.AddWeapon(101, 1, false);
        // There is wood to move, but no warehouse exists yet.
        Assert.False(m_Bag.MoveItemToWareHouse(Wood, 1));

        new SceneObject("WareHouse").AddComponent<VdWareHouse>();
        // Asking for 5 of 4 moves nothing, as the total of 4 further down confirms.
        Assert.False(m_Bag.MoveItemToWareHouse(Wood, 5));
        Assert.True(m_Bag.MoveItemToWareHouse(Wood, 1));
        // Sends the 3 wood left after the single move; food is skipped.
        Assert.True(m_Bag.AutoMoveItemToWareHouse());
        Assert.Equal((0, 2), (m_Bag.GetItem(Wood)!.Count, m_Bag.GetItem(Can)!.Count));
        Assert.Equal(4, VdWareHouse.GetItem(Wood)!.Count);
        Assert.Equal(0, VdWareHouse.GetItem(Stone)!.Count);
        Assert.Equal(0, VdWareHouse.GetItem(Can)!.Count);   // the food stayed in the bag
        Assert.True(m_Bag.MoveWeaponToWareHouse(101, 1));
        // The only pistol has gone, so a second move has nothing to take.
        Assert.False(m_Bag.MoveWeaponToWareHouse(101, 1));
        Assert.Equal(2f, m_Bag.ActualCapacity);   // the food stayed
    }

    [Fact]
    public void Weapons_leave_the_bag_only_as_far_as_the_warehouse_stores_them()
    {
        new SceneObject("WareHouse").AddComponent<VdWareHouse>();
        Assert.True(VdWareHouse.AddItem(Wood, 49997));   // 99,994 of 100,000
        m_Bag.AddWeapon(101, 3, false);
        // The 6 left in the warehouse hold two pistols at 3 each. Those two are moved, one stays
        // behind, and the result is false because the request was not met in full.
        Assert.False(m_Bag.MoveWeaponToWareHouse(101, 3));
        Assert.Equal(1, m_Bag.GetWeapons().Single().Count);
        Assert.False(m_Bag.MoveWeaponToWareHouse(101, 0));   // nothing to move stores nothing
        // The two pistols brought the warehouse to exactly 100,000, so even one stone is refused.
        Assert.False(VdWareHouse.AddItem(Stone, 1));
    }

    [Fact]
    public void Reset_empties_the_bag_before_a_load()
    {
        var grip = new SceneObject("Grip").Transform;
        // The world was made without a scene, so the test has to supply the pool itself.
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var holder = ActorTemplates.Holder();
        var pistol = EquipmentTests.WeaponTemplate(holder.Transform, "Pistol", WeaponLocation.NO1);
        // Uses its own bag, because m_Bag was initialised without weapon templates and could not
        // supply a pistol to equip.
        var bag = new Inventory();
        bag.Initialize(new Vardon.Weapon.VdWList("Weapons", null, new[] { pistol }), null);
        bag.AddItem(1001, 50, false, false);
        bag.AddWeapon(201, 1, false);
        var gun = bag.EquipWeaponAuto(101, grip, true)!;
        // Loads the clip so that the last check can tell whether Reset puts these 12 rounds back
        // among the items.
        gun.SetConsumablesCount(12);
        bag.AddEquip(4001, 0);
        bag.Reset();
        Assert.Equal(0f, bag.ActualCapacity);
        Assert.All(bag.GetItems(), i => Assert.Equal(0, i.Count));
        Assert.All(bag.GetWeapons(), w => Assert.Equal(0, w.Count));
        Assert.Null(bag.CurrentWeapon);
        Assert.Empty(bag.GetEquipedWeapons());
        Assert.Empty(bag.GetEquipedProps());
        Assert.False(gun.SceneObject.ActiveSelf);
        Assert.Equal(0, bag.GetItem(1001)!.Count);   // the clip is not returned
    }
}
