/*
 * Checks the backpack's hand-slot cards, the weapon picker they open and the worn-equipment slots,
 * using the real player's inventory. Tests fill the bag first, open the pack, and then act through
 * the add button, the picker or the item list. Results are checked on both sides: the inventory's
 * equipped state and what the screen shows. Steps after each action let the screen catch up with
 * the inventory.
 */
using Engine.UI;
using Game.Tests.Actors;
using Mirvel.ListView;
using Mirvel.UI;
using Vardon;
using Vardon.Screens;

namespace Game.Tests.Screens.Home;

/// <summary>The backpack's hand-slot cards, their weapon picker and the worn-equipment slots on the real player.</summary>
[Collection(ActorCollection.Name)]
public sealed class BagHandSlotTests : IDisposable
{
    const int Cap = 4001, Pistol = 10101, Machete = 11101;

    readonly HomeScreenWorld W = new();

    public BagHandSlotTests()
    {
        // The bag is emptied before each case, and the generous capacity keeps weight from
        // refusing the items a test adds.
        Bag.Reset();
        Bag.MaxCapacity = 1000;
    }

    public void Dispose() => W.Dispose();

    Inventory Bag => W.Player.Inventory;
    UIInventoryMgr Pack => W.S.Inventory;
    /// <summary>
    /// Inactive objects are included because the picker is hidden until a card opens it.
    /// </summary>
    T[] In<T>() where T : Engine.Component => Pack.SceneObject.GetComponentsInChildren<T>(includeInactive: true);
    UIEquipListCtrl Picker => In<UIEquipListCtrl>().Single();
    /// <summary>
    /// Single demands exactly one card for each slot, so a missing or doubled card fails here.
    /// </summary>
    UIWeaponInfo Card(WeaponLocation slot) => In<UIWeaponInfo>().Single(c => c.m_Type == slot);

    void OpenPack()
    {
        W.Popups.Push(Pack);
        W.Step(2);
    }

    [Fact]
    public void The_backpack_carries_three_hand_cards_the_three_worn_slots_and_a_hidden_picker()
    {
        OpenPack();
        Assert.Equal(new[] { WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3 }, In<UIWeaponInfo>().Select(c => c.m_Type).OrderBy(t => t));
        Assert.Equal(new[] { VdItemBase.ItemType.Hat, VdItemBase.ItemType.Cloth, VdItemBase.ItemType.Shoe }, In<UIEquipInfo>().Select(e => e.m_ItemType));
        Assert.All(In<UIWeaponInfo>(), c => Assert.True(c.SceneObject.ActiveInHierarchy));
        Assert.False(Picker.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Unequipping all three hands after the adds leaves both weapons in the bag and the hands
    /// empty, so the cards show their add buttons whichever slot a weapon was put into.
    /// </summary>
    void Carry()
    {
        Bag.AddWeapon(Pistol, 1, true);
        Bag.AddWeapon(Machete, 1, true);
        foreach (var s in new[] { WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3 }) Bag.UnEquip(s);
    }

    void Add(WeaponLocation slot)
    {
        var card = Card(slot);
        Assert.True(card.m_AddBtn!.ActiveInHierarchy);
        // The click goes through the button's own event, so the wiring from card to picker is
        // tested too.
        card.m_AddBtn.GetComponent<Button>()!.OnClick.Invoke();
        W.Step(2);
    }

    [Theory]
    [InlineData(WeaponLocation.NO2, Pistol)]
    [InlineData(WeaponLocation.NO3, Pistol)]
    [InlineData(WeaponLocation.NO1, Machete)]
    public void A_card_s_add_button_opens_the_picker_on_the_weapons_that_fit_its_slot(WeaponLocation slot, int weapon)
    {
        Carry();
        OpenPack();
        Add(slot);
        Assert.True(Picker.SceneObject.ActiveSelf);
        Assert.Equal(slot, Picker.m_LocationType);
        // Both weapons are carried, but the list must hold only the fitting one: the pistol for
        // NO2 and NO3, the machete for NO1.
        Assert.Equal(new[] { weapon }, Picker.m_EquipListView!.DataSource.Select(r => r.ID));
    }

    [Fact]
    public void A_picked_weapon_moves_from_the_bag_into_the_hand_and_the_picker_closes()
    {
        Carry();
        OpenPack();
        Add(WeaponLocation.NO2);
        // Row 0 is the pistol, the only carried weapon that fits NO2.
        Picker.OnPutOnEquip(Picker.m_EquipListView!.GetRow(0)!);
        W.Step(2);
        Assert.False(Picker.SceneObject.ActiveSelf);
        Assert.Equal(Pistol, Bag.GetEquipedWeapon(WeaponLocation.NO2)?.EquipID);
        Assert.DoesNotContain(Pistol, Pack.m_BagPropsListView!.DataSource.Select(r => r.ID));
    }

    [Fact]
    public void Without_a_fitting_weapon_the_add_button_tips_and_the_picker_stays_shut()
    {
        foreach (var s in new[] { WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3 }) Bag.UnEquip(s);
        OpenPack();
        Add(WeaponLocation.NO2);
        Assert.False(Picker.SceneObject.ActiveSelf);
        Assert.Contains("没有武器可以装备", W.Tips);
    }

    [Fact]
    public void A_worn_cap_shows_in_the_hat_slot()
    {
        // The string pairs an item id with a count, so this is one Cap.
        W.Carry("4001_1");
        OpenPack();
        var hat = In<UIEquipInfo>().Single(e => e.m_ItemType == VdItemBase.ItemType.Hat);
        Assert.Null(hat.prItem);
        Assert.False(hat.m_EquipIcon!.Enabled);
        // The selected row is a static index, so it is set before the details are shown and the
        // item is used. The cap is the only item carried, hence row 0.
        BagListViewComponent.index = 0;
        Pack.OnShowPropContent();
        Pack.OnUseItem();
        W.Step(2);
        Assert.Equal(Cap, Bag.GetEquipedProps()[VdItemBase.ItemType.Hat].ID);
        // The slot component fetched before the use is read again here, so the existing slot must
        // refresh itself.
        Assert.Equal(Cap, hat.prItem?.ID);
        Assert.True(hat.m_EquipIcon.Enabled);
        Assert.DoesNotContain(Cap, Pack.m_BagPropsListView!.DataSource.Select(r => r.ID));
    }
}
