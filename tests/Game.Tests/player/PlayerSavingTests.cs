/*
 * Checks that the player's items, weapons, vitals and position survive saving and loading, and
 * that pickups, payments and trades change the right counts. Arena places a given PlayerRecord in
 * the game record as bytes before the world loads, so the player reads it during its normal load.
 * Save renews the shared record, raises StartSave and returns a copy. A round trip therefore saves
 * in one world, disposes it, and hands the copy to Arena for a second one.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Player;

/// <summary>Items, weapons, the trader and the player's part of the saved state.</summary>
[Collection(Actors.ActorCollection.Name)]
public sealed class PlayerSavingTests
{
    static PlayerWorld Arena(int chapter = 0, PlayerTemplates.Kit? kit = null, PlayerRecord? saved = null, Action? before = null)
    {
        var w = new PlayerWorld(chapter, kit: kit, beforeLoad: () =>
        {
            // Written before the test's own callback runs, so that callback sees the saved player
            // already in place.
            if (saved != null) NetPlayer.GetInstance().GetGameRecord().Player = saved.ToByteString();
            before?.Invoke();
        });
        w.Step(3);
        return w;
    }

    static PlayerRecord Save(PlayerWorld w)
    {
        // The order matters: renew the record, let the event run, and only then read it. The clone
        // keeps later saves from changing what the test holds.
        VdRecordManager.GetInstance().RenewPlayerRecord();
        EventHandler.ExecuteEvent(EventName.StartSave);
        return VdRecordManager.GetInstance().GetPlayerRecord().Clone();
    }

    /// <summary>
    /// Drops entries used up to zero and sorts by id, so two bags compare equal whatever their
    /// inner order.
    /// </summary>
    static (int, int)[] Items(PlayerWorld w) => w.Bag.GetItems().Where(i => i.Count > 0).Select(i => (i.ID, i.Count)).OrderBy(x => x).ToArray();

    [Fact]
    public void A_save_loads_back_whole_with_the_weapon_in_hand_written_last()
    {
        PlayerRecord record;
        (int, int)[] items;
        // The first world is disposed before the second loads, since both work on the same
        // singletons.
        using (var w = Arena())
        {
            w.Bag.AddItem(8001, 1, false, true);
            w.Bag.AddWeapon(10102, 1, true);
            w.Bag.AddEquip(4001, 0);
            w.Player.AttachWeapon(w.Bag.NextWeapon());
            Assert.Equal(WeaponLocation.Axe, w.Bag.CurrentLocation());
            w.Bag.GetEquipedWeapon(WeaponLocation.NO1)!.SetConsumablesCount(7);
            w.Player.SetHealth(33.7f);
            record = Save(w);
            // Item 8001 is not written to the save, so it is taken out of the expected bag too.
            items = Items(w).Where(i => i.Item1 != 8001).ToArray();
        }
        // The axe has location 1 and the gun 3, so sorting by location would put the axe first. It
        // comes last because it is in hand, and that order lets the load restore it as the current
        // weapon.
        Assert.Equal(new[] { (10101, 7, 3), (11101, 0, 1) }, record.EquipedWeapons.Select(e => (e.Id, e.Count, e.Location)).ToArray());
        Assert.DoesNotContain(record.Props, p => p.Id == 8001);
        // Health is stored as a whole number with the fraction cut off: 33.7 becomes 33, not 34,
        // and loads back as 33.
        Assert.Equal(33, record.Health);

        using var back = Arena(saved: record);
        Assert.Equal(WeaponLocation.Axe, back.Bag.CurrentLocation());
        Assert.Equal(7, back.Bag.GetEquipedWeapon(WeaponLocation.NO1)!.ActualBullet);
        Assert.Equal(items, Items(back));
        Assert.Equal(1, back.Bag.GetWeapons().Single(s => s.ID == 10102).Count);
        Assert.True(back.Bag.GetEquipedProps().ContainsKey(VdItemBase.ItemType.Hat));
        Assert.Equal(33f, back.Player.GetCharPropertyNum().Health);
    }

    /// <summary>
    /// A saved health of 0 is lifted to 1 and a stamina of -5 to 0; values in range come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, -5, 1f, 0f)]
    [InlineData(60, 40, 60f, 40f)]
    public void Loaded_vitals_keep_the_player_alive_and_stamina_not_negative(int health, int stamina, float h, float s)
    {
        using var w = Arena(saved: new PlayerRecord { Health = health, Stamina = stamina, Energy = 10 });
        Assert.Equal(h, w.Player.GetCharPropertyNum().Health);
        // The extra point leaves room for stamina recovered during Arena's three steps.
        Assert.InRange(w.Player.ActualStamina, s, s + 1f);
    }

    /// <summary>
    /// The kit's health is 50, so a new player at home starts with 50 * 4 / 5 = 40 and one in a
    /// chapter with the full 50.
    /// </summary>
    [Theory]
    [InlineData(0, 40f)]
    [InlineData(700010, 50f)]
    public void A_new_player_starts_with_four_fifths_of_the_kit_health_at_home(int chapter, float health)
    {
        using var w = Arena(chapter);
        Assert.Equal(health, w.Player.GetCharPropertyNum().Health);
    }

    [Theory]
    [InlineData(0, 5f, 5f)]
    [InlineData(700010, 0f, 0f)]
    public void A_saved_position_is_taken_only_at_home(int chapter, float x, float z)
    {
        var saved = new PlayerRecord { Health = 50, Position = new Pb.Vector { X = 5, Y = 0.1f, Z = 5 } };
        using var w = Arena(chapter, saved: saved);
        Assert.Equal(x, w.Player.Transform.Position.X, 2);
        Assert.Equal(z, w.Player.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(true, 7f)]
    [InlineData(false, 0f)]
    public void A_chapter_save_keeps_the_last_home_position(bool hasRecord, float expected)
    {
        var saved = hasRecord ? new PlayerRecord { Health = 50, Position = new Pb.Vector { X = 7, Y = 0, Z = 7 } } : null;
        using var w = Arena(700010, saved: saved);
        // Moves away from the start, so that saving the current position by mistake would show as
        // 3 and 2.
        w.Player.Teleport(new Vector3(3f, 0.1f, 2f));
        var record = Save(w);
        Assert.Equal((expected, expected), (record.Position.X, record.Position.Z));
    }

    [Fact]
    public void The_chapter_items_add_by_kind_on_every_load_and_a_reactivation_does_not_double_the_bag()
    {
        using var w = Arena(700011, kit: new PlayerTemplates.Kit { Items = new[] { (3001, 3) }, Weapons = Array.Empty<int>() });
        // The kit brings 3 and the chapter 5 of the same item, which add up to one entry of 8.
        Assert.Equal(new[] { (3001, 8) }, Items(w));
        Assert.Equal(11101, w.Bag.CurrentWeapon!.EquipID);
        w.Player.SceneObject.SetActive(false);
        w.Player.SceneObject.SetActive(true);
        w.Step(2);
        Assert.Equal(new[] { (3001, 8) }, Items(w));
        Assert.Single(w.Bag.GetEquipedWeapons());
        // Durability reveals a weapon given twice: a repeated id adds to the mounted weapon's HP
        // instead of making a second entry.
        Assert.Equal(w.Bag.CurrentWeapon!.MaxHP, w.Bag.CurrentWeapon.HP);
    }

    [Fact]
    public void A_weapon_picked_up_into_a_taken_slot_sends_the_old_one_to_the_bag()
    {
        using var w = Arena();
        Assert.Equal(10101, w.Bag.GetEquipedWeapon(WeaponLocation.NO1)!.EquipID);
        Assert.True(w.Player.PickupWeapon(10102, WeaponLocation.NO1, 3, VdCharacterInventory.FullDurability));
        Assert.Equal(10102, w.Bag.GetEquipedWeapon(WeaponLocation.NO1)!.EquipID);
        Assert.Equal(1, w.Bag.GetWeapons().Single(s => s.ID == 10101).Count);
        // The same id again adds its full durability on top.
        var mounted = w.Bag.GetEquipedWeapon(WeaponLocation.NO1)!;
        Assert.True(w.Player.PickupWeapon(10102, WeaponLocation.Auto, 0, VdCharacterInventory.FullDurability));
        // The sum is not capped at MaxHP.
        Assert.Equal(2 * mounted.MaxHP, mounted.HP);
    }

    /// <summary>
    /// The bag holds 3 and the warehouse 4. A cost of 5 takes all 3 from the bag and 2 from the
    /// warehouse; 2 and 3 of the same id count as 5 as well. Two entries of 4 need 8, more than the
    /// 7 there are, so nothing is taken from either.
    /// </summary>
    [Theory]
    [InlineData("2001_5", true, 0, 2)]
    [InlineData("2001_2|2001_3", true, 0, 2)]
    [InlineData("2001_4|2001_4", false, 3, 4)]
    public void Paying_from_bag_and_warehouse_takes_the_bag_first(string cost, bool paid, int bag, int store)
    {
        using var w = Arena();
        new SceneObject("WareHouse").AddComponent<VdWareHouse>();
        w.Bag.AddItem(2001, 3, false, true);
        VdWareHouse.AddItem(2001, 4);
        Assert.Equal(paid, VdCharacterInventory.HasItemsBoth(cost));
        Assert.Equal(paid, VdCharacterInventory.UseItemsBoth(cost));
        Assert.Equal((bag, store), (w.Bag.GetItem(2001)!.Count, VdWareHouse.GetItem(2001)!.Count));
        Assert.Equal(bag + store, VdCharacterInventory.GetItemBoth(2001)!.Count);
    }

    /// <summary>
    /// Offer 2 names its ticket twice: 3 tickets are refused and stay unspent, while 4 are enough
    /// and are all used.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(2, 4, true)]
    public void The_trader_takes_unspent_tickets_summing_a_repeated_one(int offer, int tickets, bool bought)
    {
        using var w = Arena(before: () => NetPlayer.GetInstance().GetProps().Update(new Prop { Id = 1, Cid = 7001, Count = tickets }));
        int wood = w.Bag.GetItem(2001)!.Count;
        Assert.Equal(bought, w.Player.BuyTrader(offer));
        Assert.Equal(bought ? 0 : tickets, VdUsedItemManger.GetInstance().GetItemCount(7001));
        if (offer == 1 && bought)
        {
            Assert.Equal(wood + 4, w.Bag.GetItem(2001)!.Count);
            Assert.Equal(1, w.Bag.GetWeapons().Single(s => s.ID == 10101).Count);
            // The first purchase spent both tickets, so the same offer must now be refused.
            Assert.False(w.Player.BuyTrader(offer));
        }
    }

    [Fact]
    public void Eating_food_clamps_health_and_energy_and_picking_up_grenades_announces_the_count()
    {
        using var w = Arena();
        var counts = PlayerWorld.Record<string>(EventName.Grenades);
        w.Player.SetHealth(90f);
        Assert.NotNull(w.Player.UseItem(3001));
        Assert.Equal(100f, w.Player.GetCharPropertyNum().Health);
        Assert.Equal(2, w.Bag.GetItem(3001)!.Count);
        Assert.True(w.Player.PickupItem(9001, 2, false));
        // The event carries the new total as text, not the number picked up: 2 from the kit and 2
        // more make 4.
        Assert.Equal(new[] { "4" }, counts);
        // Wood cannot be eaten, so using it gives null.
        Assert.Null(w.Player.UseItem(2001));
    }
}
