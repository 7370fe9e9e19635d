/*
 * Checks the player's bag as the owner of worn armour and mounted weapons: what a hit lets
 * through, when pieces break, and which weapon comes to hand. The constructor builds a weapon list
 * from three templates, initializes the bag with it and subscribes two recorders to the event bus.
 * Tests then call the bag and compare its return values with the recorded drops and control types,
 * and with the tips and errors that W collects. Some tests build a VdEquipage or VdEquipedWeapon
 * directly to see its behaviour without the bag.
 */
using Engine;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class EquipmentTests : IDisposable
{
    readonly ActorWorld W = new(scene: false);
    readonly Inventory m_Bag = new();
    readonly Transform m_Grip;
    readonly List<VdItem> m_Dropped = new();
    readonly List<ControlType> m_Controls = new();
    readonly VdWList m_List;

    const int Pistol = 101, Rifle = 201, Axe = 301, Spear = 501, Ammo = 1001;

    /// <summary>A weapon template named after its kind's model, allowed in the given slots.</summary>
    public static VdWBase WeaponTemplate(Transform holder, string model, params WeaponLocation[] slots)
    {
        var o = new SceneObject(model, holder);
        var weapon = o.AddComponent<VdWBase>();
        // The order of the slots counts: automatic mounting takes the first free one, so the
        // rifle's NO3, NO2 puts it at NO3 before NO2.
        weapon.m_Locations.AddRange(slots);
        weapon.m_ControllType = model == "Axe" ? ControlType.Melee : ControlType.Gun;
        return weapon;
    }

    public EquipmentTests()
    {
        // The pool object is added by hand because W is created with scene: false.
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var holder = ActorTemplates.Holder();
        var list = m_List = new VdWList("Weapons", null, new VdWBase?[]
        {
            WeaponTemplate(holder.Transform, "Pistol", WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            WeaponTemplate(holder.Transform, "Rifle", WeaponLocation.NO3, WeaponLocation.NO2),
            WeaponTemplate(holder.Transform, "Axe", WeaponLocation.Axe),
        });
        m_Bag.Initialize(list, new SceneObject("Player").AddComponent<Animator>());
        m_Grip = new SceneObject("Grip").Transform;
        // Subscribed before a test acts, so the lists hold the events in the order they were
        // raised.
        EventHandler.RegisterEvent<VdItem>(EventName.DropEquip, m_Dropped.Add);
        EventHandler.RegisterEvent<ControlType>(EventName.ControlType, m_Controls.Add);
    }

    public void Dispose() => W.Dispose();

    [Fact]
    public void Worn_pieces_each_absorb_their_share_of_the_whole_hit_and_break_when_used_up()
    {
        // A hit of 10 asks 3 of the hat, but it has only 2 durability left, so it gives 2 and
        // breaks. The coat gives 0.2 × 10 = 2, measured on the whole hit and not on the rest. 10 -
        // 2 - 2 = 6.
        var hat = m_Bag.AddEquip(4001, 0)!;    // defense 0.3, durability 2
        var coat = m_Bag.AddEquip(5001, 0)!;   // defense 0.2, durability 50
        Assert.Equal((2f, 50f), (hat.HP, coat.HP));
        Assert.Equal(6f, m_Bag.CalcDamage(10f));
        Assert.Equal(new[] { "帽子、已损坏", "HP-6" }, W.Tips);
        Assert.Equal(new[] { hat }, m_Dropped);
        Assert.Equal(48f, coat.HP);
        Assert.False(m_Bag.GetEquipedProps().ContainsKey(VdItemBase.ItemType.Hat));
    }

    /// <summary>
    /// The result never goes below 0, even with defenses above 1 in total. The tip rounds up while
    /// the returned value does not: 7.2 comes back as 7.2 but shows as HP-8.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4002, 5002 }, 10f, 0f, "HP-0")]       // defenses adding to more than 1
    [InlineData(new int[0], 7.2f, 7.2f, "HP-8")]              // nothing worn
    [InlineData(new[] { 6001 }, 10f, 10f, "HP-10")]            // no property row: absorbs nothing, breaks
    public void What_a_hit_lets_through(int[] worn, float damage, float result, string tip)
    {
        foreach (var id in worn) m_Bag.AddEquip(id, 0);
        Assert.Equal(result, m_Bag.CalcDamage(damage), 4);
        // The damage tip comes after any break tips, hence the last one.
        Assert.Equal(tip, W.Tips.Last());
    }

    [Fact]
    public void A_piece_at_durability_zero_breaks_at_the_next_hit_without_absorbing()
    {
        var helmet = m_Bag.AddEquip(4002, 0)!;
        // Writing 0 does not break the helmet by itself; that happens while the next hit is worked
        // out, which passes in full.
        helmet.HP = 0;
        Assert.Equal(10f, m_Bag.CalcDamage(10f));
        Assert.Equal(new[] { helmet }, m_Dropped);
    }

    [Fact]
    public void Only_wearable_items_are_put_on_and_a_second_hat_sends_the_first_back_to_the_bag()
    {
        // A bare VdEquipage just replaces the first hat and raises no drop event. The bag, tested
        // below, does raise it and keeps the old hat as an item.
        var equipage = new VdEquipage();
        Assert.Null(equipage.Equip(3001, 0));
        Assert.Null(equipage.Equip(7777, 0));
        var first = equipage.Equip(4001, 0);
        var second = equipage.Equip(4002, 0);
        Assert.Same(second, equipage.Get(VdItemBase.ItemType.Hat));
        Assert.Empty(m_Dropped);

        var hat = m_Bag.AddEquip(4001, 1)!;
        m_Bag.AddEquip(4002, 0);
        Assert.Equal(new[] { hat }, m_Dropped);
        Assert.Equal(1, m_Bag.GetItem(4001)!.Count);
        Assert.Equal(60f, m_Bag.GetEquipedProps()[VdItemBase.ItemType.Hat].HP);
        Assert.NotNull(first);
    }

    /// <summary>
    /// The cycle runs Axe, NO3, NO2, NO1 and back to Axe. Empty gun slots are skipped, but from a
    /// gun slot the axe slot is returned even when empty. From Axe with no gun mounted, and from
    /// values that are not real slots, the answer is None.
    /// </summary>
    [Theory]
    [InlineData(WeaponLocation.Axe, "", WeaponLocation.None)]
    [InlineData(WeaponLocation.Axe, "NO1", WeaponLocation.NO1)]
    [InlineData(WeaponLocation.Axe, "NO1 NO2 NO3", WeaponLocation.NO3)]
    [InlineData(WeaponLocation.NO3, "NO1", WeaponLocation.NO1)]
    [InlineData(WeaponLocation.NO3, "NO1 NO2", WeaponLocation.NO2)]
    [InlineData(WeaponLocation.NO3, "", WeaponLocation.Axe)]
    [InlineData(WeaponLocation.NO2, "NO1", WeaponLocation.NO1)]
    [InlineData(WeaponLocation.NO2, "NO3", WeaponLocation.Axe)]
    [InlineData(WeaponLocation.NO1, "NO2 NO3", WeaponLocation.Axe)]
    [InlineData(WeaponLocation.None, "NO1", WeaponLocation.None)]
    [InlineData(WeaponLocation.Auto, "NO1", WeaponLocation.None)]
    [InlineData(WeaponLocation.Max, "NO1", WeaponLocation.None)]
    public void The_switching_cycle_skips_empty_weapon_slots(WeaponLocation from, string mounted, WeaponLocation next)
    {
        var holder = new VdEquipedWeapon(m_List, new SceneObject("Owner").AddComponent<Animator>(), new VdItemCollection());
        // The pistol is used throughout because its template is allowed in all three gun slots. An
        // empty string gives no parts, so nothing is mounted.
        foreach (var slot in mounted.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.NotNull(holder.Equip(Pistol, Enum.Parse<WeaponLocation>(slot), m_Grip));
        Assert.Equal(next, holder.GetNextLocation(from));
    }

    [Fact]
    public void Dismounting_the_weapon_in_hand_from_NO1_takes_the_axe_and_returns_the_clip()
    {
        var axe = m_Bag.EquipWeapon(Axe, WeaponLocation.Axe, m_Grip)!;
        m_Bag.EquipWeapon(Rifle, WeaponLocation.NO3, m_Grip);
        var pistol = m_Bag.EquipWeapon(Pistol, WeaponLocation.NO1, m_Grip)!;
        Assert.Same(pistol, m_Bag.CurrentWeapon);
        Assert.Equal((100, 100, Ammo), (pistol.HP, pistol.MaxHP, pistol.BulletID));
        // A clip of 7 makes the rounds traceable: after the dismount the bag's ammunition entry
        // must hold exactly these 7.
        pistol.SetConsumablesCount(7);

        // UnEquip returns the weapon now in hand. That is the axe, although a rifle is mounted at
        // NO3.
        Assert.Same(axe, m_Bag.UnEquip(WeaponLocation.NO1));
        Assert.Same(axe, m_Bag.CurrentWeapon);
        Assert.Equal(WeaponLocation.Axe, m_Bag.CurrentLocation());
        Assert.Equal(7, m_Bag.GetItem(Ammo)!.Count);
        Assert.False(pistol.SceneObject.ActiveSelf);
        Assert.Equal(ControlType.Melee, m_Controls.Last());

        // The axe cannot be dismounted: the call returns null and the axe keeps its slot.
        Assert.Null(m_Bag.UnEquip(WeaponLocation.Axe));
        Assert.Same(axe, m_Bag.GetEquipedWeapon(WeaponLocation.Axe));
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Mounting_in_place_logs_a_taken_slot_and_refuses_slots_the_weapon_may_not_use()
    {
        var first = m_Bag.EquipWeapon(Pistol, WeaponLocation.NO1, m_Grip)!;
        Assert.Null(m_Bag.EquipWeapon(Pistol, WeaponLocation.NO1, m_Grip));
        Assert.Equal(new[] { "can not equip at NO1" }, W.Errors);
        // The rifle's template does not list NO1, and the weapon list has no template for the
        // spear, so both calls give null.
        Assert.Null(m_Bag.EquipWeapon(Rifle, WeaponLocation.NO1, m_Grip));
        Assert.Null(m_Bag.EquipWeapon(Spear, WeaponLocation.NO1, m_Grip));
        Assert.Contains("can not find weapon:51", W.Errors);
        Assert.Same(first, m_Bag.GetEquipedWeapon(Pistol));
        Assert.Same(m_Grip, first.Transform.Parent);
        // The mounted weapon reloads from the bag's entry of its ammunition.
        Assert.Same(m_Bag.GetItem(Ammo), first.m_WeaponInfo.BulletItem);
    }

    [Fact]
    public void Auto_mounting_without_change_leaves_the_new_weapon_put_away()
    {
        var pistol = m_Bag.EquipWeaponAuto(Pistol, m_Grip, true)!;
        Assert.Equal(WeaponLocation.NO1, pistol.Location);
        var rifle = m_Bag.EquipWeaponAuto(Rifle, m_Grip, false)!;
        Assert.Equal(WeaponLocation.NO3, rifle.Location);
        Assert.False(rifle.SceneObject.ActiveSelf);
        Assert.Same(pistol, m_Bag.CurrentWeapon);
        // The second rifle goes to NO2, the other slot its template allows, which leaves no place
        // for a third.
        m_Bag.EquipWeaponAuto(Rifle, m_Grip, false);
        Assert.Null(m_Bag.EquipWeaponAuto(Rifle, m_Grip, false));   // both of its slots taken

        // From NO1 the cycle leads to the axe slot, which is empty: nothing changes.
        Assert.Null(m_Bag.NextWeapon());
        Assert.Same(pistol, m_Bag.CurrentWeapon);
        // From NO2 the cycle leads to the weapon already in hand: nothing changes either.
        Assert.Null(m_Bag.NextWeapon(WeaponLocation.NO2));
        // From Axe the cycle reaches NO3 first, so the first rifle comes to hand and the pistol is
        // switched off.
        Assert.Same(rifle, m_Bag.NextWeapon(WeaponLocation.Axe));
        Assert.False(pistol.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_holder_without_an_animator_says_so_and_works_on()
    {
        var holder = new VdEquipedWeapon(null, null, new VdItemCollection());
        Assert.Equal(new[] { "Animator is null" }, W.Errors);
        // Without a weapon list there is nothing to mount, so the call returns null instead of
        // throwing, and no slot becomes current.
        Assert.Null(holder.EquipAuto(Pistol, m_Grip, true));
        Assert.Equal(WeaponLocation.None, holder.CurrentLocation());
    }
}
