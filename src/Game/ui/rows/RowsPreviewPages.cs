/*
 * Fills the backpack and home pages under a transform given by the caller, and returns for each a
 * small holder with the parts that are used again later. Backpack creates a player and the lists,
 * cards and panels around it, but leaves the player's kit to Ready, which the caller runs some
 * frames later. Home first sets up the state its rows depend on (the calendar, a kitchen and a
 * laboratory with orders, owned tickets) and only then fills the lists. Both read their rows from
 * the config tables through RowUI, and Home also dispatches server messages, so a login has to
 * come first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.HUD;
using Vardon.Weapon;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Mirvel.ListView;

/// <summary>The backpack and home pages of the rows preview.</summary>
public static class RowsPreviewPages
{
    const int Pistol2 = 10102, Ticket = 40001;
    /// <summary>
    /// The player and the buildings are here for their data, so all of them stand at this one
    /// point, 200 units from the origin.
    /// </summary>
    static readonly Vector3 Offstage = new(0, 0, -200);

    public sealed class BackpackPage
    {
        public BagListView Bag = null!;
        public VdCharacterInventory Player = null!;
        public UIWeaponInfo[] Cards = Array.Empty<UIWeaponInfo>();
        public UIEquipListCtrl Picker = null!;
        public UIEatListManager Eat = null!;

        /// <summary>Once the player has its kit: the cards, the weapon box and the open picker show it.</summary>
        public void Ready()
        {
            Player.Inventory.AddWeapon(Pistol2, 1, true);
            Player.Inventory.AddWeapon(10201, 2, true);
            // ShippedPiece gives 0 when the config has no matching piece, and the result of
            // AddEquip can be null, hence the check on the shoe below.
            Player.Inventory.AddEquip(ShippedPiece(VdItemBase.ItemType.Hat), 0);
            var shoe = Player.Inventory.AddEquip(ShippedPiece(VdItemBase.ItemType.Shoe), 0);
            // Leaves the shoe at 35% of its HP (100 would become 35), so a damaged piece is seen
            // beside an undamaged hat. It is done before the event below, which reports the worn
            // pieces.
            if (shoe != null) shoe.HP *= 0.35f;
            EventHandler.ExecuteEvent(EventName.UpdateEquipInfo, Player.Inventory.GetEquipedProps());
            // The cards are filled only now, with the weapons and worn pieces already in the
            // inventory.
            foreach (var c in Cards) c.InitEquipInfo();
            // The weapon box is told through the event, and only if the player has a weapon in
            // hand.
            if (Player.Inventory.CurrentWeapon is { } gun) EventHandler.ExecuteEvent(EventName.WeaponInfo, gun.Info);
            Player.Inventory.AddItem(7001, 2, false, true);
            Player.Inventory.AddItem(2004, 2, false, true);
            Picker.OnAddEquip(1);
            // Opens the quick-eat panel on its first entry. With no entries there is nothing to
            // open and the panel is left as it is.
            if (Eat.m_Operation != null && Eat.m_Operation.Items.Count > 0) Eat.m_Operation.Open(Eat.m_Operation.Items[0]);
        }
    }

    /// <summary>
    /// Holds just the two lists the Driver returns to: both are refreshed once the player has its
    /// kit, and Recipes also takes the page's focus.
    /// </summary>
    public sealed class HomePage
    {
        public CompositeListView Recipes = null!;
        public BuildListView Towers = null!;
    }

    /// <summary>
    /// Takes the first row in table order that has the wanted type and a non-zero propertyID.
    /// Returns 0 if there is none.
    /// </summary>
    static int ShippedPiece(VdItemBase.ItemType type) =>
        RowUI.Configs<cfg_Item_original>().Find(i => i.type == (int)type && i.propertyID != 0)?.id ?? 0;

    static Label Title(Transform parent, string text, float x, float y)
    {
        var l = UIFactory.Label(parent, text, 16, Color.FromBytes(0xE1, 0x6B, 0x2B), TextAnchor.MiddleLeft, 300, 20, "Title");
        l.RectTransform.PlaceTopLeft(x, y, 300, 20);
        return l;
    }

    public static BackpackPage Backpack(Transform t)
    {
        // The layer manager and the pool are made before the player is instantiated, so they exist
        // by the time its components start.
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var holder = ActorTemplates.Holder("PlayerTemplates");
        // The location arguments say where a weapon may be carried: the pistol and the SMG in NO1
        // to NO3, the machete only in Axe. The templates live under the holder object.
        var weapons = new VdWList("Weapons", null, new VdWBase?[]
        {
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Pistol", ControlType.Gun, WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            PlayerTemplates.Weapon(holder.Transform, "Weapon_SMG", ControlType.Gun, WeaponLocation.NO1, WeaponLocation.NO2, WeaponLocation.NO3),
            PlayerTemplates.Weapon(holder.Transform, "Weapon_Machete", ControlType.Melee, WeaponLocation.Axe),
        }, new SceneObject?[] { PlayerTemplates.Grenade(holder.Transform) });
        var player = SceneObject.Instantiate(PlayerTemplates.Player(weapons, new PlayerTemplates.Kit()), Offstage, Quaternion.Identity);
        var page = new BackpackPage { Player = player.GetComponent<VdCharacterInventory>()! };

        // A thousand stacks: every item and weapon kind in turn.
        var entries = new List<VdItemBase>(1000);
        var items = RowUI.Configs<cfg_Item_original>();
        var equips = RowUI.Configs<cfg_equip>().FindAll(e => e.level == 1);
        for (int i = 0; entries.Count < 1000; i++)
        {
            // Each fifth entry is a weapon: i = 4 gives equips[0] at level 2, i = 9 gives
            // equips[1] at level 1. The rest are items with counts from 1 to 60: i = 3 gives 1 +
            // 21 = 22, i = 10 gives 1 + 70 % 60 = 11. With no level 1 equipment the list is items
            // only.
            if (i % 5 == 4 && equips.Count > 0) entries.Add(new VdWeapon(equips[i / 5 % equips.Count].id, 1 + i % 3));
            else if (items.Count > 0) entries.Add(new VdItem(items[i % items.Count].id, 1 + i * 7 % 60));
        }
        Title(t, LngTranslate.Replace("背包") + " · 1000", 10, 0);
        page.Bag = RowTemplates.List<BagListView>(t, HomeRowTemplates.Bag(), new Vector2(460, 688), HomeRowTemplates.BagSize, true, "Bag");
        page.Bag.RectTransform.PlaceTopLeft(10, 22, 460, 688);
        page.Bag.DataSource = new ObservableList<VdItemBase>(entries);

        // Made before the cards, since each card is given the picker it works with.
        page.Picker = HomeRowTemplates.Picker(t, 920, 12);
        page.Cards = new[]
        {
            HomeRowTemplates.HandCard(t, WeaponLocation.NO1, 480, 22, page.Picker, 3),
            HomeRowTemplates.HandCard(t, WeaponLocation.NO2, 480, 150, page.Picker, 1),
            HomeRowTemplates.HandCard(t, WeaponLocation.NO3, 480, 278, page.Picker, 2),
        };
        HomeRowTemplates.EquipSlots(t, 800, 22);
        page.Eat = HomeRowTemplates.QuickEat(t);
        RectTransform.Of(page.Eat.SceneObject).PlaceTopLeft(480, 420, 420, 84);
        var box = HomeRowTemplates.WeaponBox(t);
        RectTransform.Of(box.SceneObject).PlaceTopLeft(480, 520, 260, 96);
        return page;
    }

    public static HomePage Home(Transform t)
    {
        var page = new HomePage();
        // An existing calendar may have been switched off, so it is turned on again; a new one is
        // made only if there is none.
        VdCalendar.Instance?.SceneObject.SetActive(true);
        var calendar = VdCalendar.Instance ?? new SceneObject("Calendar").AddComponent<VdCalendar>();
        int now = calendar.GetTime();
        var templates = BuildingTemplates.All();
        // Instantiates the building template of exactly this name and gives it its state in one
        // Set call, so the orders have to be in the data before that. Each order is a composite id
        // with its end time on the calendar's clock; with none passed the building is idle and
        // empty.
        VdComposite Place(string name, int cid, params (int Id, int End)[] orders)
        {
            var b = SceneObject.Instantiate(Array.Find(templates, x => x.Name == name)!, Offstage, Quaternion.Identity).GetComponent<VdComposite>()!;
            var data = new BuildData { Cid = cid, Health = 100, BuildStatus = (int)BuildStatus.Idle };
            foreach (var (id, end) in orders) data.Composites.Add(new Pb.CompositeItem { Id = id, TimeEnd = end });
            b.Set(data);
            return b;
        }
        // One order of each sort: 60065 ended 10 before now and is finished, 60066 has 7200 still
        // to go.
        var kitchen = Place("Build_Kitchen", 50142, (60065, now - 10), (60066, now + 7200));
        // The managers are pointed at their buildings before the recipe lists below get their
        // rows.
        new SceneObject("UIKitchenMgr").AddComponent<UIKitchenMgr>().m_Build = kitchen;
        var lab = Place("Build_Laboratory", 50181, (60083, now + 3600));
        new SceneObject("UILabCenterMgr").AddComponent<UILabCenterMgr>().m_Build = lab;

        // Dispatched as if the server had sent it: five tickets are owned, and below two of the
        // same Cid are entered in VdUsedItemManger.
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Prop, new Prop { Id = 90001, Cid = Ticket, Count = 5 }, 0);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.ADItem, new ADItem { Id = 90002, Cid = 4, Count = 3 }, 0);
        VdUsedItemManger.GetInstance().AddItem(Ticket, 2);

        static List<T> Rows<T>(Predicate<T> which) where T : IDBase, new() => RowUI.Configs<T>().FindAll(which);

        Title(t, LngTranslate.Replace("厨房"), 10, 0);
        page.Recipes = RowTemplates.List<CompositeListView>(t, HomeRowTemplates.Recipe(BuildType.Kitchen), new Vector2(780, 270), HomeRowTemplates.RecipeSize, false, "Recipes");
        page.Recipes.RectTransform.PlaceTopLeft(10, 20, 780, 270);
        page.Recipes.DataSource = new ObservableList<cfg_composite>(Rows<cfg_composite>(c => c.bid == 5014));

        var labs = RowTemplates.List<BuildCompositeListView>(t, HomeRowTemplates.LabRecipe(), new Vector2(780, 142), HomeRowTemplates.RecipeSize, false, "LabRecipes");
        labs.RectTransform.PlaceTopLeft(10, 296, 780, 142);
        // Starts at 60083, the id of the order placed in the laboratory above, so the running
        // order is among the rows.
        labs.DataSource = new ObservableList<cfg_composite>(Rows<cfg_composite>(c => c.bid == 5018 && c.id >= 60083));

        var trader = RowTemplates.List<FightShopListView>(t, HomeRowTemplates.Trader(), new Vector2(620, 272), HomeRowTemplates.TraderSize, false, "Trader");
        trader.RectTransform.PlaceTopLeft(10, 444, 620, 272);
        trader.DataSource = new ObservableList<cfg_home_trader>(RowUI.Configs<cfg_home_trader>());

        var stock = new List<VdItemBase> { new VdWeapon(10101, 1), new VdItem(2002, 3), new VdItem(3001, 4) };
        var itemData = RowTemplates.List<ItemDataListView>(t, HomeRowTemplates.ItemData(), new Vector2(470, 216), HomeRowTemplates.ItemDataSize, true, "ItemData");
        itemData.RectTransform.PlaceTopLeft(800, 12, 470, 216);
        itemData.DataSource = new ObservableList<VdItemBase>(stock);

        var towers = RowTemplates.List<BuildListView>(t, HomeRowTemplates.BuildList(), new Vector2(470, 184), HomeRowTemplates.BuildSize, true, "Towers");
        towers.RectTransform.PlaceTopLeft(800, 236, 470, 184);
        page.Towers = towers;
        // Keeps only level 1 rows with a build name, so higher levels of a tower do not appear as
        // rows of their own.
        towers.DataSource = new ObservableList<cfg_build>(Rows<cfg_build>(b => b.level == 1 && !string.IsNullOrEmpty(b.build)));

        var materials = RowTemplates.List<GuideMaterialListView>(t, HomeRowTemplates.GuideMaterial(), new Vector2(470, 96), HomeRowTemplates.GuideSize, true, "GuideMaterials");
        materials.RectTransform.PlaceTopLeft(800, 426, 470, 96);
        materials.DataSource = new ObservableList<cfg_Item_original>(Rows<cfg_Item_original>(i => i.type == 2));
        var guns = RowTemplates.List<GuideWeaponListView>(t, HomeRowTemplates.GuideWeapon(), new Vector2(470, 96), HomeRowTemplates.GuideSize, true, "GuideWeapons");
        guns.RectTransform.PlaceTopLeft(800, 524, 470, 96);
        guns.DataSource = new ObservableList<cfg_equip>(Rows<cfg_equip>(e => e.level == 1));
        var monsters = RowTemplates.List<MonsterListView>(t, HomeRowTemplates.Monster(), new Vector2(470, 96), HomeRowTemplates.MonsterSize, false, "Monsters");
        monsters.RectTransform.PlaceTopLeft(800, 622, 470, 96);
        return page;
    }
}
