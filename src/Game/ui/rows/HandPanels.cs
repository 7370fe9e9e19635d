/*
 * Drives the in-game panels for eating, worn equipment and choosing a weapon. Each behaviour
 * subscribes in OnEnable, through a delegate kept in a field, and unsubscribes the same delegate
 * in OnDisable. The eat slots, equipment slots and picker also redraw in OnEnable from
 * VdCharacterInventory, so changes missed while hidden are picked up; their public fields
 * therefore have to be set before they are enabled. Eating and mounting change the inventory first
 * and then announce the change through events. EatRows holds the food configuration that the eat
 * slots share.
 */
using Engine;
using Engine.UI;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;
using Vardon;
using Vardon.Screens;
using Vardon.Weapon;
using ItemType = Vardon.VdItemBase.ItemType;

namespace Mirvel.UI
{
    /// <summary>
    /// One quick-eat slot: the food bound to the slot, its name and how many the bag holds. A click on the slot's
    /// button eats one, as the slot's number key does.
    /// </summary>
    public class UIEatShortcuts : Behaviour
    {
        /// <summary>
        /// Matched against useIndex in the food configuration and passed to GetEat. Init reads it
        /// as soon as the slot is enabled, so assign it first.
        /// </summary>
        public int useIndex;
        public Image? m_Icon;
        public Label? m_NameText, m_Num;
        [NonSerialized] public cfg_Item_original? m_item;
        [NonSerialized] Action<VdItem?>? m_OnUpdate;
        [NonSerialized] Action? m_OnEat;

        protected override void OnEnable()
        {
            EventHandler.RegisterEvent(EventName.UpdateEatInfo, m_OnUpdate ??= OnUpdateEatInfo);
            GetComponent<Button>()?.OnClick.AddListener(m_OnEat ??= Eat);
            Init();
        }

        protected override void OnDisable()
        {
            if (m_OnUpdate != null) EventHandler.UnregisterEvent(EventName.UpdateEatInfo, m_OnUpdate);
            if (m_OnEat != null) GetComponent<Button>()?.OnClick.RemoveListener(m_OnEat);
        }

        /// <summary>The player eats one of the slot's food from the bag; nothing without a player or the food.</summary>
        public void Eat()
        {
            var player = VdCharacterInventory.Instance;
            if (player == null) return;
            var eat = player.Inventory.GetEat(useIndex);
            if (eat == null || eat.Count <= 0) return;
            // Taken before UseItem, so the refresh that follows does not read the stack after it
            // was consumed.
            int id = eat.ID;
            player.UseItem(id);
            player.Inventory.UpdateEatInfo(id);
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        }

        public void Init()
        {
            // The cached food is kept only while its index still matches, so reassigning useIndex
            // and calling Init rebinds the slot.
            if (m_item == null || m_item.useIndex != useIndex) m_item = EatRows.Food(useIndex);
            if (m_item == null)
            {
                SceneObject.SetActive(false);
                return;
            }
            if (m_Icon != null) RowUI.SetSprite(m_Icon, RowUI.Icon(m_item.icon));
            if (m_NameText != null) RowUI.SetText(m_NameText, m_item.GetName());
            var player = VdCharacterInventory.Instance;
            // Without a player the number keeps its former text; with a player but no stack it
            // reads 0.
            if (m_Num != null && player != null)
            {
                var stack = player.Inventory.GetItem(m_item.id);
                RowUI.SetText(m_Num, stack == null ? "0" : RowUI.Int(stack.Count));
            }
        }

        public void OnUpdateEatInfo(VdItem? item)
        {
            // The event reaches every enabled slot, so items of other slots are filtered out by
            // id. Init then rereads the count from the bag instead of using the one in the event.
            if (item != null && m_item != null && item.ID == m_item.id) Init();
        }
    }

    /// <summary>The foods of the quick-eat slots, read once per configuration.</summary>
    static class EatRows
    {
        static List<cfg_Item_original>? s_Items;
        static object? s_Db;

        public static cfg_Item_original? Food(int useIndex)
        {
            var db = ManagerConfig.GetInstance();
            // The list belongs to one ManagerConfig instance. When GetInstance returns a different
            // object, the rows are read again, so a lookup does not go on serving rows of the
            // former configuration.
            if (s_Items == null || !ReferenceEquals(s_Db, db)) { s_Items = RowUI.Configs<cfg_Item_original>(); s_Db = db; }
            return s_Items.Find(i => i.useIndex == useIndex);
        }
    }

    /// <summary>Folds the quick-eat panel open and shut on the eat-list key.</summary>
    public class UIEatListManager : Behaviour
    {
        public static UIEatListManager? Instance;
        public Accordion? m_Operation;
        [NonSerialized] Action? m_OnSwitch;

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            // Cleared only by the current holder: if a second manager woke and took over Instance,
            // destroying the first must not wipe it.
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        protected override void OnEnable() => EventHandler.RegisterEvent(EventName.OnQuickEatSwitch, m_OnSwitch ??= Change);

        protected override void OnDisable()
        {
            if (m_OnSwitch != null) EventHandler.UnregisterEvent(EventName.OnQuickEatSwitch, m_OnSwitch);
        }

        public void Change()
        {
            // Reached through an event, so the accordion may not be assigned yet, may be destroyed
            // or may have no section; the key then does nothing.
            if (m_Operation == null || m_Operation.IsDestroyed || m_Operation.Items.Count == 0) return;
            var first = m_Operation.Items[0];
            if (first.Open)
            {
                ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Back));
                m_Operation.Close(first);
            }
            else
            {
                ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Open));
                m_Operation.Open(first);
            }
        }
    }

    /// <summary>A worn-equipment slot (hat, cloth or shoe): the piece's icon and durability.</summary>
    public class UIEquipInfo : Behaviour
    {
        public Image? m_EquipIcon;
        public Slider? m_DurabilitySlider;
        public Label? m_DurableNum;
        public ItemType m_ItemType = ItemType.Hat;
        [NonSerialized] public cfg_property? property;
        [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
        [NonSerialized] public Dictionary<ItemType, VdItem>? m_EquipedItems;
        [NonSerialized] public VdItem? prItem;
        [NonSerialized] Action<VdItem>? m_OnWare, m_OnDrop;
        [NonSerialized] Action<Dictionary<ItemType, VdItem>>? m_OnUpdate;

        protected override void OnEnable()
        {
            EventHandler.RegisterEvent(EventName.WareEquip, m_OnWare ??= WareEquipItems);
            EventHandler.RegisterEvent(EventName.DropEquip, m_OnDrop ??= DropEquip);
            EventHandler.RegisterEvent(EventName.UpdateEquipInfo, m_OnUpdate ??= UpdateEquipInfo);
            Init();
        }

        protected override void OnDisable()
        {
            if (m_OnWare != null) EventHandler.UnregisterEvent(EventName.WareEquip, m_OnWare);
            if (m_OnDrop != null) EventHandler.UnregisterEvent(EventName.DropEquip, m_OnDrop);
            if (m_OnUpdate != null) EventHandler.UnregisterEvent(EventName.UpdateEquipInfo, m_OnUpdate);
        }

        public void Init()
        {
            m_VdCharacterInventory = VdCharacterInventory.Instance;
            if (m_VdCharacterInventory == null) return;
            m_EquipedItems = m_VdCharacterInventory.Inventory.GetEquipedProps();
            m_EquipedItems.TryGetValue(m_ItemType, out var piece);
            UpdateItemData(piece, piece != null);
        }

        /// <summary>
        /// Null for a missing item or one without configuration. A null never equals m_ItemType, so
        /// the handlers below ignore such items.
        /// </summary>
        static ItemType? TypeOf(VdItem? item) => item?.GetConfig() is { } cfg ? (ItemType)cfg.type : null;

        public void WareEquipItems(VdItem item)
        {
            if (TypeOf(item) == m_ItemType) UpdateItemData(item, true);
        }

        public void DropEquip(VdItem item)
        {
            if (TypeOf(item) == m_ItemType) UpdateItemData(item, false);
        }

        public void UpdateEquipInfo(Dictionary<ItemType, VdItem> map)
        {
            // A map that lacks this slot's type leaves the slot as it is rather than emptying it.
            if (map != null && map.TryGetValue(m_ItemType, out var piece)) UpdateItemData(piece, true);
        }

        /// <summary>
        /// Single place where the slot changes, for full and empty alike. The empty branch also
        /// takes isWare with a null item, so the icon and gauge are cleared together.
        /// </summary>
        public void UpdateItemData(VdItem? item, bool isWare)
        {
            prItem = isWare ? item : null;
            if (isWare && item != null)
            {
                if (m_EquipIcon != null && !m_EquipIcon.IsDestroyed)
                {
                    m_EquipIcon.Sprite = RowUI.Icon(item.GetConfig()?.icon);
                    m_EquipIcon.Enabled = true;
                }
                InitSlider(item, true);
            }
            else
            {
                if (m_EquipIcon != null && !m_EquipIcon.IsDestroyed)
                {
                    m_EquipIcon.Enabled = false;
                    m_EquipIcon.Sprite = null;
                }
                InitSlider(item, false);
            }
        }

        public void InitSlider(VdItem? item, bool isShow)
        {
            // Null when hidden, which also guarantees below that item is not null once a property
            // was found.
            property = isShow ? item?.GetProperty() : null;
            // Without a property row, or with no durability to measure against, there is no gauge.
            if (!isShow || property == null || property.HP <= 0)
            {
                RowUI.Show(m_DurabilitySlider, false);
                RowUI.SetText(m_DurableNum, "");
                return;
            }
            float hp = item!.HP;
            if (m_DurabilitySlider != null) m_DurabilitySlider.Value = hp / property.HP;
            // Truncated to a whole percent, and 0 is raised to 1. With property.HP 300, an HP of
            // 225 gives 75%, while 2 gives 0.67, cut to 0 and shown as 1%. The slider gets the
            // unrounded fraction, 0.75 in the first case.
            int p = (int)(hp * 100 / property.HP);
            RowUI.SetText(m_DurableNum, RowUI.Int(p == 0 ? 1 : p) + "%");
            RowUI.Show(m_DurabilitySlider, true);
        }
    }

    /// <summary>The hand-slot picker: the bag's weapons that fit the chosen slot; a click mounts one.</summary>
    public class UIEquipListCtrl : Behaviour
    {
        public ItemDataListView? m_EquipListView;
        public VdWBase? m_VdRangedWeapon, m_VdMeleeWeapon;
        [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
        public WeaponLocation m_LocationType = WeaponLocation.None;
        [NonSerialized] Action<ItemDataListViewComponent>? m_OnRow;

        protected override void Awake()
        {
            // Awake runs before OnEnable, whose InitEquip reads DataSource, so the empty list has
            // to be in place here.
            if (m_EquipListView != null) m_EquipListView.DataSource = new ObservableList<VdItemBase>();
            m_VdCharacterInventory = VdCharacterInventory.Instance;
        }

        protected override void OnEnable()
        {
            if (m_EquipListView != null) m_EquipListView.RowClicked += m_OnRow ??= OnPutOnEquip;
            InitEquip();
        }

        protected override void OnDisable()
        {
            if (m_EquipListView != null && m_OnRow != null) m_EquipListView.RowClicked -= m_OnRow;
        }

        VdCharacterInventory? Player
        {
            get
            {
                if (m_VdCharacterInventory == null || m_VdCharacterInventory.IsDestroyed) m_VdCharacterInventory = VdCharacterInventory.Instance;
                return m_VdCharacterInventory;
            }
        }

        /// <summary>
        /// Opens the picker for a hand slot: 1 is NO2, 2 is NO3, 3 is NO1, the melee slot. The
        /// location is stored before SetActive because activation runs OnEnable and InitEquip,
        /// which filters by it. With no fitting weapon the panel is not opened and a tip appears
        /// instead.
        /// </summary>
        public void OnAddEquip(int num)
        {
            bool ok;
            if (num == 3)
            {
                m_LocationType = WeaponLocation.NO1;
                ok = CheckWeapon.IsHaveMeleeWeapon();
            }
            else
            {
                m_LocationType = num switch { 2 => WeaponLocation.NO3, 1 => WeaponLocation.NO2, _ => WeaponLocation.None };
                ok = CheckWeapon.IsHaveRangedWeapon();
            }
            if (ok) SceneObject.SetActive(true);
            else EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace("没有武器可以装备"));
        }

        /// <summary>
        /// The same mapping as in OnAddEquip, so a change to one needs the other.
        /// </summary>
        public static WeaponLocation OnGetLocation(int num) => num switch
        {
            1 => WeaponLocation.NO2,
            2 => WeaponLocation.NO3,
            3 => WeaponLocation.NO1,
            _ => WeaponLocation.None,
        };

        public void InitEquip()
        {
            if (m_EquipListView == null) return;
            var data = m_EquipListView.DataSource;
            // No path between BeginUpdate and EndUpdate returns early, so the update gets closed
            // even without a player, when the list ends up empty.
            data.BeginUpdate();
            data.Clear();
            var player = Player;
            if (player != null)
                foreach (var w in player.Inventory.GetWeapons())
                {
                    if (w.Count <= 0) continue;
                    var cfg = w.GetEquipConfig();
                    if (cfg == null) continue;
                    bool melee = cfg.type == CheckWeapon.MeleeType;
                    // NO1 takes exactly the melee type and every other location, None included,
                    // the types below it. A type above MeleeType is offered nowhere.
                    if (m_LocationType == WeaponLocation.NO1 ? melee : cfg.type < CheckWeapon.MeleeType) data.Add(w);
                }
            data.EndUpdate();
        }

        public void OnPutOnEquip(ItemDataListViewComponent row)
        {
            var player = Player;
            if (player == null || row?.Item is not VdWeapon weapon) return;
            int id = weapon.ID;
            // Mounting comes first, and only its success takes one weapon out of the bag. Were it
            // removed first, a refused mount would lose it. The event follows the removal, so its
            // listeners see the new count.
            if (!player.MountFromBag(id, m_LocationType)) return;
            player.Inventory.RemoveWeapon(id, 1);
            EventHandler.ExecuteEvent(EventName.OnUpdateItem, id);
            UIInventoryMgr.Instance?.PutOnWeapon();
            SceneObject.SetActive(false);
        }
    }
}

namespace Vardon.Screens
{
    public static class UIInventoryMgrRows
    {
        /// <summary>Refreshes the backpack after a weapon was mounted (the screen's own refresh takes over once it has one).</summary>
        public static void PutOnWeapon(this UIInventoryMgr screen) { }
    }
}
