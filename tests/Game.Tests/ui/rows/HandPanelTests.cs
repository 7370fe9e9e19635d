/*
 * Tests how weapons and food move between the player's bag, the hand slots and the HUD, with a
 * player built by PlayerDemo. The constructor attaches the sound recorder and the tip listener,
 * builds the player and steps three frames, so a test starts with a live HUD. Backpack lays out a
 * bag list, three hand cards and the weapon picker over that player's inventory: an add button
 * opens the picker for its slot, and choosing a row there mounts the weapon and takes it off the
 * bag list. The other tests raise the WeaponInfo event, press the eat key or call a slot directly,
 * then read texts and gauges.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Mirvel;
using Mirvel.ListView;
using Mirvel.UI;
using Vardon;
using StaticData;
using Vardon.HUD;
using ItemType = Vardon.VdItemBase.ItemType;

namespace Game.Tests.UI.Rows;

/// <summary>
/// The hand and eat panels with the real player of the player arena (pistol in slot No 1, machete on the axe
/// slot) on the shipped configuration; the arena's battle HUD carries the weapon box and the quick-eat panel.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class HandPanelTests : IDisposable
{
    readonly RowsWorld m_World = new();
    readonly RecordingAudio m_Audio = new();
    readonly List<string> m_Tips = new();
    readonly PlayerDemo.Cast m_Cast;

    /// <summary>
    /// Pistol is the one the player starts with in its hand, so its count in the bag is 0 until a
    /// test adds another. Pistol2 and Machete2 are not in the bag unless a test adds them.
    /// </summary>
    const int Pistol = 10101, Pistol2 = 10102, Machete2 = 11102;

    public HandPanelTests()
    {
        // The field initialisers have made the world by now. Recorder and listener go in before
        // the player is built, so sounds and tips raised during the build are captured too.
        CoreHooks.Audio = m_Audio;
        EventHandler.RegisterEvent<string>(EventName.ShowTips, m_Tips.Add);
        m_Cast = PlayerDemo.Build(null, 1, new PlayerTemplates.Kit(), 0f, 0, lockPost: false);
        m_World.Step(3);
    }

    public void Dispose()
    {
        // The keyboard is reached statically here; a key left down by a failed assertion could
        // otherwise carry over into a later test.
        Input.Keyboard.ReleaseAll();
        m_World.Dispose();
    }

    VdCharacterInventory Player => m_Cast.Player;
    Inventory Bag => Player.Inventory;

    /// <summary>A backpack: the bag list, the three hand cards with their add buttons and the picker.</summary>
    (BagListView Bag, UIWeaponInfo[] Cards, UIEquipListCtrl Picker) Backpack()
    {
        var root = UIFactory.Create("Backpack", m_World.Canvas, 1280, 720);
        root.Stretch();
        // Made first, because the cards take it as a parameter.
        var picker = HomeRowTemplates.Picker(root.Transform, 900, 20);
        // The last argument is the button number that the picker turns into a slot. OnGetLocation
        // maps 1 to NO2, 2 to NO3 and 3 to NO1, so the cards for NO1, NO2 and NO3 pass 3, 1 and 2.
        var cards = new[]
        {
            HomeRowTemplates.HandCard(root.Transform, WeaponLocation.NO1, 560, 20, picker, 3),
            HomeRowTemplates.HandCard(root.Transform, WeaponLocation.NO2, 560, 150, picker, 1),
            HomeRowTemplates.HandCard(root.Transform, WeaponLocation.NO3, 560, 280, picker, 2),
        };
        var bag = RowTemplates.List<BagListView>(root.Transform, HomeRowTemplates.Bag(), new Vector2(540, 500), HomeRowTemplates.BagSize, true, "Bag");
        bag.RectTransform.PlaceTopLeft(10, 20, 540, 500);
        // Weapons come first, then items. A mounted weapon stays in GetWeapons with a count of 0,
        // and the filter keeps it off the list.
        bag.DataSource = new ObservableList<VdItemBase>(Bag.GetWeapons().Where(w => w.Count > 0).Cast<VdItemBase>()
            .Concat(Bag.GetItems().Where(i => i.Count > 0)));
        m_World.Step(3);
        return (bag, cards, picker);
    }

    /// <summary>
    /// Takes the controller's way, focus and then the South button, so the navigation is tested
    /// along with the click.
    /// </summary>
    void Submit(SceneObject target)
    {
        m_World.Ui.Nav.Focus(target);
        m_World.Ui.Tap(GamepadButton.South);
    }

    [Fact]
    public void By_controller_a_bag_row_is_chosen_the_picker_opens_from_an_empty_slot_and_its_weapon_is_mounted()
    {
        Bag.AddWeapon(Pistol2, 1, true);
        var (bag, cards, picker) = Backpack();
        // Card 0 is NO1 and holds the pistol. Card 1 is NO2 and empty, so it shows its add button
        // in place of the weapon info.
        Assert.Equal(Pistol, cards[0].m_VdWBase!.EquipID);
        Assert.True(cards[1].m_AddBtn!.ActiveSelf);
        Assert.False(cards[1].m_WeaponInfoUI!.ActiveSelf);

        m_World.Ui.Nav.FocusListItem(bag, 0);
        m_World.Ui.Tap(GamepadButton.South);
        // The index is static: it holds the last chosen bag row, whichever list that row is in.
        Assert.Equal(0, BagListViewComponent.index);
        Assert.Equal("Weapon101", bag.GetRow(0)!.SceneObject.Name);

        Submit(cards[1].m_AddBtn!);
        Assert.True(picker.SceneObject.ActiveSelf);
        Assert.Equal(WeaponLocation.NO2, picker.m_LocationType);
        // Pistol is missing here because its one copy is mounted and its bag count is 0.
        Assert.Equal(new[] { Pistol2 }, picker.m_EquipListView!.DataSource.Select(w => w.ID));

        // The picker has just opened; its rows need frames to appear before one can take the
        // focus.
        m_World.Step(2);
        m_World.Ui.Nav.FocusListItem(picker.m_EquipListView, 0);
        m_World.Ui.Tap(GamepadButton.South);
        Assert.False(picker.SceneObject.ActiveSelf);
        Assert.Equal(Pistol2, Bag.GetEquipedWeapon(WeaponLocation.NO2)!.EquipID);
        // Mounting lowers the count from 1 to 0 but keeps the entry, so Single still finds it.
        Assert.Equal(0, Bag.GetWeapons().Single(w => w.ID == Pistol2).Count);
        m_World.Step(2);
        Assert.DoesNotContain(bag.DataSource, e => e.ID == Pistol2);
        Assert.Equal(Pistol2, cards[1].m_VdWBase?.EquipID);
        Assert.True(cards[1].m_WeaponInfoUI!.ActiveSelf);
        Assert.False(cards[1].m_AddBtn!.ActiveSelf);
        Assert.Empty(m_World.Ui.Log.Errors);
    }

    [Fact]
    public void The_picker_lists_only_the_weapons_of_its_slot_and_refuses_one_already_mounted_without_changes()
    {
        // A second copy of the mounted pistol. Its count is now 1, so the picker offers it even
        // though mounting it is refused below.
        Bag.AddWeapon(Pistol, 1, true);
        Bag.AddWeapon(Machete2, 1, true);
        var (_, _, picker) = Backpack();

        // Button 2 stands for NO3, which takes guns, so the machete in the bag is left out.
        picker.OnAddEquip(2);
        Assert.Equal(new[] { Pistol }, picker.m_EquipListView!.DataSource.Select(w => w.ID));
        m_World.Step(2);
        var mounted = Bag.GetEquipedWeapon(WeaponLocation.NO1);
        // A refusal has to leave everything as it was: the picker open, NO3 empty, the same object
        // in NO1 and the copy still in the bag.
        picker.OnPutOnEquip(picker.m_EquipListView.GetRow(0)!);
        Assert.True(picker.SceneObject.ActiveSelf);
        Assert.Null(Bag.GetEquipedWeapon(WeaponLocation.NO3));
        Assert.Same(mounted, Bag.GetEquipedWeapon(WeaponLocation.NO1));
        Assert.Equal(1, Bag.GetWeapons().Single(w => w.ID == Pistol).Count);

        // The refusal left the picker open, so it is shut by hand before the next slot is asked
        // for.
        picker.SceneObject.SetActive(false);
        picker.OnAddEquip(3);
        Assert.Equal(new[] { Machete2 }, picker.m_EquipListView.DataSource.Select(w => w.ID));
        // The player's melee weapons go on the axe slot only: slot No 1 refuses the machete.
        m_World.Step(2);
        Assert.False(Player.MountFromBag(Machete2, WeaponLocation.NO1));
        // Neither 99_999 nor Pistol2 is in this bag, so both calls have nothing to mount and
        // return false.
        Assert.False(Player.MountFromBag(99_999, WeaponLocation.NO2));
        Assert.False(Player.MountFromBag(Pistol2, WeaponLocation.NO2));
        Assert.Same(mounted, Bag.GetEquipedWeapon(WeaponLocation.NO1));
        // The refusals above are silent: none of them raised ShowTips.
        Assert.Empty(m_Tips);
    }

    [Fact]
    public void A_melee_slot_with_only_guns_in_the_bag_tips_and_stays_shut()
    {
        // The only weapon with a count is a gun, so the choice for button 3 is empty and the
        // player gets a tip instead of an empty picker.
        Bag.AddWeapon(Pistol2, 1, true);
        var (_, _, picker) = Backpack();
        picker.OnAddEquip(3);
        Assert.False(picker.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "没有武器可以装备" }, m_Tips);
        // A number without a slot, here 7, gives None.
        Assert.Equal(new[] { WeaponLocation.NO2, WeaponLocation.NO3, WeaponLocation.NO1, WeaponLocation.None },
            new[] { 1, 2, 3, 7 }.Select(UIEquipListCtrl.OnGetLocation));
    }

    [Fact]
    public void The_weapon_box_shows_rounds_slot_durability_and_level_and_a_melee_weapon_disables_the_gauge()
    {
        var box = SceneObject.FindObjectsOfType<HUDWeaponInfo>().Single();
        var gun = Bag.GetEquipedWeapon(WeaponLocation.NO1)!;
        // 3/400 of the maximum is 0.75 %, less than one whole percent but above zero; the box has
        // to show 1% for it.
        gun.HP = 3 * gun.MaxHP / 400;
        // HP was written directly, so the event is raised by hand to make the box draw the new
        // value.
        EventHandler.ExecuteEvent(EventName.WeaponInfo, gun.Info);
        // The drawn number is not the one in the enum name: NO1 reads "No 3" here, and Axe reads
        // "No 1" below.
        Assert.Equal(("No 3", "Lv1"), (box.m_NO!.Text, box.m_WeaponLevel!.Text));
        Assert.Equal(RowsWorld.Int(gun.Info.ConsumableCount), box.m_ActualBulletsAndClips!.Text);
        Assert.Equal("/" + RowsWorld.Int(gun.Info.BulletItem!.Count), box.m_ActualClips!.Text);
        Assert.True(box.m_ActualBulletsRate!.Enabled);
        Assert.Equal("1%", box.m_DurableNum!.Text);

        // No rounds and no bullet item make the payload look like a melee weapon's. The changes go
        // to a copy, so the gun's own payload keeps its values.
        var info = new WeaponInfoProbe(gun.Info) { MaxConsumables = 0, BulletItem = null, Location = WeaponLocation.Axe }.Info;
        EventHandler.ExecuteEvent(EventName.WeaponInfo, info);
        Assert.False(box.m_ActualBulletsRate.Enabled);
        Assert.False(box.m_ActualBulletsAndClips.Enabled);
        Assert.Equal(("", "No 1"), (box.m_ActualClips.Text, box.m_NO.Text));
        Assert.NotEqual("", box.m_DurableNum.Text);
    }

    [Fact]
    public void A_weapon_without_a_maximum_durability_shows_a_full_gauge_no_percent_in_the_box_and_zero_in_its_card()
    {
        var (_, cards, _) = Backpack();
        var box = SceneObject.FindObjectsOfType<HUDWeaponInfo>().Single();
        var gun = Bag.GetEquipedWeapon(WeaponLocation.NO1)!;
        // With a maximum of 0 there is no share of HP to work out, and the displays differ: the
        // box has a full gauge and no number, the card a full gauge and 1%, the attribute text 0%.
        gun.Property.MaxHP = 0;
        EventHandler.ExecuteEvent(EventName.WeaponInfo, gun.Info);
        Assert.Equal((1f, ""), (box.m_DurableSlider!.Value, box.m_DurableNum!.Text));
        cards[0].InitEquipInfo();
        Assert.Equal((1f, "1%"), (cards[0].m_DurableSlider!.Value, cards[0].m_DurableNum!.Text));
        Assert.StartsWith(LngTranslate.Replace("耐久") + "：<color=#E06A2A>0%</color>", cards[0].GetWeaponInfo(), StringComparison.Ordinal);
    }

    /// <summary>A copy of a weapon's payload with some fields changed.</summary>
    sealed class WeaponInfoProbe
    {
        public readonly Vardon.Weapon.WeaponInfo Info;
        /// <summary>
        /// Carries over the five fields named here. Others keep their defaults, so a test that
        /// needs one has to add it.
        /// </summary>
        public WeaponInfoProbe(Vardon.Weapon.WeaponInfo from) => Info = new Vardon.Weapon.WeaponInfo
        {
            ConsumableCount = from.ConsumableCount, MaxConsumables = from.MaxConsumables, Icon = from.Icon, BulletItem = from.BulletItem, Location = from.Location,
        };
        /// <summary>
        /// Write-only properties that pass through to Info: an object initialiser sets them after
        /// the constructor, so they override the copied values.
        /// </summary>
        public int MaxConsumables { set => Info.MaxConsumables = value; }
        public VdItem? BulletItem { set => Info.BulletItem = value; }
        public WeaponLocation Location { set => Info.Location = value; }
    }

    [Fact]
    public void A_hand_card_shows_its_weapon_and_swaps_to_its_attributes_on_the_toggle()
    {
        var (_, cards, _) = Backpack();
        var card = cards[0];
        var gun = card.m_VdWBase!;
        // The same 0.75 % reads 1% on the gauge label, which does not go below 1 here, and 0% in
        // the attribute text, which cuts the fraction off.
        gun.HP = 3 * gun.MaxHP / 400;
        card.InitEquipInfo();
        Assert.Equal("1%", card.m_DurableNum!.Text);
        card.m_AttributeTog!.IsOn = true;
        Assert.True(card.m_Attribute!.SceneObject.ActiveSelf);
        Assert.False(card.m_InfoContent!.ActiveSelf);
        Assert.StartsWith(LngTranslate.Replace("耐久") + "：<color=#E06A2A>0%</color>\n", card.m_Attribute.Text, StringComparison.Ordinal);
        Assert.Contains("</color> \n", card.m_Attribute.Text, StringComparison.Ordinal);
        card.m_AttributeTog.IsOn = false;
        Assert.True(card.m_InfoContent.ActiveSelf);
        Assert.True(card.m_WeaponTypeText!.ActiveSelf);
    }

    [Fact]
    public void The_eat_key_folds_the_quick_eat_panel_with_its_sounds_and_a_slot_counts_its_food()
    {
        var manager = SceneObject.FindObjectsOfType<UIEatListManager>().Single();
        var content = manager.m_Operation!.Items[0].Content;
        Assert.False(content.ActiveSelf);
        // The slot sits in the folded panel, so the search has to include inactive objects.
        var can = SceneObject.FindObjectsOfType<UIEatShortcuts>(true).Single(s => s.useIndex == 1);

        Input.Keyboard.SetKey(Key.X, true);
        m_World.Step();
        Input.Keyboard.SetKey(Key.X, false);
        m_World.Step();
        Assert.True(content.ActiveSelf);
        // The slots fill as the panel opens.
        Assert.Equal("3", can.m_Num!.Text);
        Input.Keyboard.SetKey(Key.X, true);
        m_World.Step();
        Input.Keyboard.SetKey(Key.X, false);
        m_World.Step();
        Assert.False(content.ActiveSelf);
        // Keeps the recorded calls that contain " shot " and cuts each to the word after its last
        // space. Their order proves that unfolding plays Open and folding plays Back.
        Assert.Equal(new[] { "Open", "Back" }, m_Audio.Calls.Where(c => c.Contains(" shot ", StringComparison.Ordinal)).Select(c => c[(c.LastIndexOf(' ') + 1)..]));

        // A slot without a food of its number hides itself.
        var none = UIFactory.Create("Eat9", m_World.Canvas, 64, 76).SceneObject;
        // Inactive while the component is added, because the slot looks for its food on waking and
        // useIndex has to be set by then.
        none.SetActive(false);
        none.AddComponent<UIEatShortcuts>().useIndex = 9;
        none.SetActive(true);
        Assert.False(none.ActiveSelf);

        manager.Change();
        // One of the three cans is used, so the slot goes from 3 to 2.
        Bag.UseItem(3001, 1);
        Bag.UpdateEatInfo(3001);
        Assert.Equal("2", can.m_Num.Text);
    }

    [Fact]
    public void Worn_pieces_show_their_durability_floored_to_one_percent_and_no_gauge_without_a_maximum()
    {
        var slots = HomeRowTemplates.EquipSlots(m_World.Canvas, 20, 20);
        m_World.Step();
        Assert.All(slots, s => Assert.False(s.m_DurabilitySlider!.SceneObject.ActiveSelf));
        var shoe = slots.Single(s => s.m_ItemType == ItemType.Shoe);
        var boots = ShippedPiece(ItemType.Shoe);
        var piece = Bag.AddEquip(boots.id, 1)!;
        var max = piece.GetProperty()!.HP;
        // 0.4 % of the maximum: the label is lifted to 1% while the slider keeps the true 0.004.
        piece.HP = 0.004f * max;
        shoe.WareEquipItems(piece);
        Assert.Equal(("1%", 0.004f), (shoe.m_DurableNum!.Text, MathF.Round(shoe.m_DurabilitySlider!.Value, 4)));
        Assert.True(shoe.m_EquipIcon!.Enabled);

        // Item 3001 is food without a maximum durability, so the gauge and number left by the
        // boots have to go.
        shoe.InitSlider(new VdItem(3001, 1), true);
        Assert.False(shoe.m_DurabilitySlider.SceneObject.ActiveSelf);
        Assert.Equal("", shoe.m_DurableNum.Text);

        shoe.DropEquip(piece);
        Assert.False(shoe.m_EquipIcon.Enabled);
        Assert.Null(shoe.m_EquipIcon.Sprite);
    }

    /// <summary>
    /// Skips pieces without a property row, because the test reads the maximum HP from it. First
    /// throws when nothing matches, so a configuration without such a piece fails the test at once.
    /// </summary>
    static StaticData.cfg_Item_original ShippedPiece(ItemType type) =>
        RowUI.Configs<StaticData.cfg_Item_original>().First(i => i.type == (int)type && i.propertyID != 0);
}
