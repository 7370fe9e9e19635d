/*
 * Runs the warehouse screen: one class handles the bag list, the details pane and the moves, while
 * a second fills the warehouse list through its filter tabs. The flag isBag picks the current
 * side, and static indexes on the two row components hold each side's selection. A move changes
 * the stock first, then raises a move event with the id and the count, then the capacity event.
 * The warehouse list class answers the move events, and it calls back through Instance when a
 * filter changes. Data sources are set on awake because filling a list on enable relies on them.
 */
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.Screens;

namespace Mirvel.UI;

/// <summary>
/// The warehouse: the bag and the warehouse side by side, the selected entry's details, using an item and moving
/// one unit or a chosen number either way. Opening it first stores every ordinary material of the bag.
/// </summary>
public class UIWareHouseCtrl : UIPrefabBase, IBuildingScreen, ITabbedScreen
{
    /// <summary>
    /// Set on awake and cleared on destroy. UIWareHouseListCtrl reads it to pass on filter changes
    /// and blanks its capacity text while it is null.
    /// </summary>
    public static UIWareHouseCtrl? Instance;

    public BagListView? m_BagPropsListView;
    public ItemDataListView? m_WareHouseListView;
    public Label? m_BagCapacity;
    public SceneObject? m_PorpContentUI;
    public Image? m_PropIcon;
    public Label? m_PropName, m_Weight, m_Description;
    public SceneObject? m_BtnMoveToBag, m_BtnMoveToWarehouse, m_BtnUse;
    public SceneObject? CountAffirmPop;
    public Slider? m_CountSlider;
    public Label? m_CountText;
    /// <summary>The side toggle: on is the bag side.</summary>
    public Toggle? m_BagSideTog, m_WareHouseSideTog;

    /// <summary>
    /// Looked up by Init. Read it through Player, which turns a destroyed inventory into null.
    /// </summary>
    [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
    /// <summary>
    /// Snapshots from the last InitBagListView. They keep stacks with a count of zero, which the
    /// list itself leaves out, so their positions need not match the rows.
    /// </summary>
    [NonSerialized] public VdWeapon[] m_BagWeapons = Array.Empty<VdWeapon>();
    [NonSerialized] public VdItem[] m_BagItems = Array.Empty<VdItem>();
    [NonSerialized] public bool isBag = true;
    /// <summary>
    /// Row of the last item shown. Showing a weapon leaves it unchanged, so m_VdItem and
    /// m_VdWeapon, not this field, tell what is selected now.
    /// </summary>
    [NonSerialized] public cfg_Item_original? m_cfg_Item_original;
    [NonSerialized] public cfg_equip_original? m_cfg_Equip_original;
    [NonSerialized] public VdItem? m_VdItem;
    [NonSerialized] public VdWeapon? m_VdWeapon;
    /// <summary>
    /// Copy of the current side's static index, taken by OnShowPropContent and put back to 0 when
    /// it is out of range.
    /// </summary>
    [NonSerialized] public int index;
    [NonSerialized] public VdWareHouse? m_WareHouseBuild;
    [NonSerialized] public readonly Dictionary<int, VdItem> EquipedItems = new();
    /// <summary>
    /// One delegate kept for the object's life, so that unregistering passes the same instance that
    /// was registered.
    /// </summary>
    [NonSerialized] readonly Action m_OnCapacity;

    public UIWareHouseCtrl() => m_OnCapacity = UpdateCapacity;

    public string ScreenName => "UIWareHouseCtrl";

    // PageUp/PageDown and the shoulders switch sides: bag, then warehouse. Built once, read every frame.
    [NonSerialized] Toggle?[]? m_Sides;
    [NonSerialized] SceneObject?[]? m_SideLists;
    /// <summary>
    /// The array is made at the first read, so the toggle fields must be assigned before then; a
    /// later change to them would not be seen. TabPages follows the same order and the same rule.
    /// </summary>
    public Toggle?[] TabToggles => m_Sides ??= new[] { m_BagSideTog, m_WareHouseSideTog };
    public SceneObject?[] TabPages => m_SideLists ??= new[] { m_BagPropsListView?.SceneObject, m_WareHouseListView?.SceneObject };

    /// <summary>
    /// Any other kind of building is ignored and leaves the stored warehouse as it was.
    /// </summary>
    public void OnOpenBuilding(VdBuilding building)
    {
        if (building is VdWareHouse house) OnOpenWorkBench(house);
    }

    /// <summary>
    /// Only remembers the building for GetBuildInfo; the moves and uses below go through static
    /// VdWareHouse methods and the player's inventory.
    /// </summary>
    public void OnOpenWorkBench(VdWareHouse building) => m_WareHouseBuild = building;

    public VdWareHouse? GetBuildInfo() => m_WareHouseBuild;

    public override void OnAwake()
    {
        Instance = this;
        if (m_BagPropsListView != null) m_BagPropsListView.DataSource = new ObservableList<VdItemBase>();
        HomeUI.Show(CountAffirmPop, false);
    }

    protected override void OnDestroy()
    {
        // The check keeps a newer screen registered if it awoke before this one was destroyed.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        // Registered before Init, because Init ends by raising this very event and that is what
        // first fills the capacity label.
        EventHandler.RegisterEvent(EventName.UpdateInventoryCapacity, m_OnCapacity);
        Init();
        HomeUI.Show(CountAffirmPop, false);
    }

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.UpdateInventoryCapacity, m_OnCapacity);

    /// <summary>
    /// Evaluated anew at each read, so an inventory destroyed while the screen is open counts as no
    /// player and the actions stop early.
    /// </summary>
    IBuildingPlayer? Player => m_VdCharacterInventory != null && !m_VdCharacterInventory.IsDestroyed ? m_VdCharacterInventory : null;

    public void Init()
    {
        isBag = true;
        // Set without notifying, so no toggle handler runs while the lists still hold the previous
        // contents.
        m_BagSideTog?.SetIsOnWithoutNotify(true);
        m_WareHouseSideTog?.SetIsOnWithoutNotify(false);
        BagListViewComponent.index = 0;
        if (Player == null) m_VdCharacterInventory = VdCharacterInventory.Instance;
        // Has to come before InitBagListView, or the bag would list materials that have just been
        // stored away.
        m_VdCharacterInventory?.Inventory.AutoMoveItemToWareHouse();
        InitBagListView();
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
    }

    /// <summary>
    /// Rebuilds the bag rows, weapons before items, and leaves them empty when there is no player.
    /// The closing SelectComponent works on the current side: after a move out of the warehouse it
    /// refreshes the warehouse entry's details, although the bag was refilled.
    /// </summary>
    public void InitBagListView()
    {
        var list = m_BagPropsListView;
        if (list == null) return;
        var data = list.DataSource;
        data.BeginUpdate();
        data.Clear();
        var player = Player;
        if (player != null)
        {
            m_BagWeapons = player.Inventory.GetWeapons().ToArray();
            m_BagItems = player.Inventory.GetItems().ToArray();
            foreach (var w in m_BagWeapons) if (w.Count > 0) data.Add(w);
            foreach (var i in m_BagItems) if (i.Count > 0) data.Add(i);
        }
        data.EndUpdate();
        SelectComponent();
    }

    IList<VdItemBase>? SideData => isBag ? m_BagPropsListView?.DataSource : m_WareHouseListView?.DataSource;

    ListViewBase? SideList => isBag ? m_BagPropsListView : m_WareHouseListView;

    /// <summary>
    /// Each side has its own static index, so switching sides keeps the place on the other one.
    /// </summary>
    static int SideIndex(bool bag) => bag ? BagListViewComponent.index : ItemDataListViewComponent.index;

    static void SetSideIndex(bool bag, int value)
    {
        if (bag) BagListViewComponent.index = value;
        else ItemDataListViewComponent.index = value;
    }

    public void SelectComponent()
    {
        var data = SideData;
        if (data != null && data.Count > 0) OnShowPropContent();
        else HomeUI.Show(m_PorpContentUI, false);
    }

    /// <summary>
    /// Unlike OnShowPropContent this does not repair a bad index: it returns null, and the calling
    /// action then does nothing.
    /// </summary>
    VdItemBase? Selected()
    {
        var data = SideData;
        int i = SideIndex(isBag);
        return data != null && i >= 0 && i < data.Count ? data[i] : null;
    }

    public void OnShowPropContent()
    {
        var data = SideData;
        if (data == null) return;
        index = SideIndex(isBag);
        // Happens when the chosen row has gone: with five rows and index 4, removing one leaves a
        // count of 4, so the selection falls back to row 0. If nothing is left, the pane is
        // hidden.
        if (index < 0 || index >= data.Count)
        {
            index = 0;
            SetSideIndex(isBag, 0);
            if (data.Count == 0) { HomeUI.Show(m_PorpContentUI, false); return; }
        }
        SideList?.Select(index);
        var entry = data[index];
        m_VdItem = entry as VdItem;
        m_VdWeapon = entry as VdWeapon;
        if (m_VdItem != null) RightShowItemInfo();
        else if (m_VdWeapon != null) RightShowWeaponInfo();
    }

    /// <summary>
    /// An item without a config row hides the pane. Otherwise the use button depends on the row's
    /// type, and only the move button leading away from the current side is shown.
    /// </summary>
    public void RightShowItemInfo()
    {
        m_cfg_Item_original = m_VdItem?.GetConfig();
        if (m_cfg_Item_original == null) { HomeUI.Show(m_PorpContentUI, false); return; }
        var row = m_cfg_Item_original;
        RowUI.SetSprite(m_PropIcon, RowUI.Icon(row.icon));
        HomeUI.SetText(m_PropName, row.GetName());
        HomeUI.SetText(m_Weight, HomeUI.Tr("重量") + "：" + HomeUI.Num(row.weight) + "kg");
        HomeUI.SetText(m_Description, row.GetDescription());
        HomeUI.Show(m_PorpContentUI, true);
        HomeUI.Show(m_BtnUse, UIInventoryMgr.CanUse(row.type));
        HomeUI.Show(m_BtnMoveToBag, !isBag);
        HomeUI.Show(m_BtnMoveToWarehouse, isBag);
    }

    /// <summary>
    /// Same as the item pane, but use is always hidden, in step with OnUseItem, which accepts only
    /// a VdItem.
    /// </summary>
    public void RightShowWeaponInfo()
    {
        m_cfg_Equip_original = m_VdWeapon?.GetEquipConfig();
        if (m_cfg_Equip_original == null) { HomeUI.Show(m_PorpContentUI, false); return; }
        var row = m_cfg_Equip_original;
        RowUI.SetSprite(m_PropIcon, RowUI.Icon(row.icon));
        HomeUI.SetText(m_PropName, row.GetName());
        HomeUI.SetText(m_Weight, HomeUI.Tr("重量") + "：" + HomeUI.Num(row.weight) + "kg");
        HomeUI.SetText(m_Description, row.GetDescription());
        HomeUI.Show(m_PorpContentUI, true);
        HomeUI.Show(m_BtnUse, false);
        HomeUI.Show(m_BtnMoveToBag, !isBag);
        HomeUI.Show(m_BtnMoveToWarehouse, isBag);
    }

    public void UpdateCapacity()
    {
        var player = Player;
        if (player == null || m_BagCapacity == null) return;
        HomeUI.SetText(m_BagCapacity, HomeUI.Tr("容量") + "：" + UIInventoryMgr.WeightText(player.Inventory.ActualCapacity, 3) + "/" + HomeUI.Int(player.Inventory.MaxCapacity));
    }

    public void OnUseItem()
    {
        var player = Player;
        if (player == null || Selected() is not VdItem item) return;
        var row = item.GetConfig();
        if (row == null || !UIInventoryMgr.CanUse(row.type)) return;
        // Read before the use, because the events still need the id once the stack has changed.
        int id = item.ID;
        if (isBag)
        {
            player.UseItem(id);
            EventHandler.ExecuteEvent(EventName.OnUpdateItem, id);
        }
        else
        {
            // A refused use ends here with no event. A successful one is announced as a move of
            // one unit to the inventory, since the unit leaves the warehouse either way, and the
            // stored weight is read again.
            if (!VdWareHouse.UseItem(player, id)) return;
            EventHandler.ExecuteEvent(EventName.OnMoveToInventory, id, 1);
        }
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        OnShowPropContent();
    }

    /// <summary>
    /// Callers must have checked Player, as it is dereferenced without a test. False means the unit
    /// was not taken and leads to the capacity tip.
    /// </summary>
    bool MoveOneToWareHouse(VdItemBase entry)
    {
        var bag = Player!.Inventory;
        return entry is VdWeapon ? bag.MoveWeaponToWareHouse(entry.ID, 1) : bag.MoveItemToWareHouse(entry.ID, 1);
    }

    bool MoveOneToBag(VdItemBase entry) =>
        entry is VdWeapon ? VdWareHouse.MoveWeaponToInventory(Player, entry.ID, 1) : VdWareHouse.MoveItemToInventory(Player, entry.ID, 1);

    public void OnMoveToWareHouse()
    {
        if (Player == null || !isBag || Selected() is not { } entry) return;
        int id = entry.ID;
        if (MoveOneToWareHouse(entry))
        {
            // The move event goes first so that the warehouse list is refilled, and the details
            // come last so that they read the lists after the change.
            EventHandler.ExecuteEvent(EventName.OnMoveToWareHouse, id, 1);
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            OnShowPropContent();
        }
        else HomeUI.Tip(HomeUI.Tr("仓库容量不足"));
    }

    public void OnMoveToBag()
    {
        if (Player == null || isBag || Selected() is not { } entry) return;
        int id = entry.ID;
        if (MoveOneToBag(entry))
        {
            EventHandler.ExecuteEvent(EventName.OnMoveToInventory, id, 1);
            // Refills the bag and, through SelectComponent, also redraws the warehouse side's
            // details, so no separate OnShowPropContent is needed.
            InitBagListView();
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        }
        else HomeUI.Tip(HomeUI.Tr("背包容量不足"));
    }

    /// <summary>Opens the count dialog: the whole stack from the bag, half a warehouse stack.</summary>
    public void OnShowCountSlider()
    {
        if (Player == null || Selected() is not { } entry || m_CountSlider == null) return;
        int c = entry.Count;
        if (c <= 0) return;
        m_CountSlider.WholeNumbers = true;
        m_CountSlider.MinValue = 1;
        m_CountSlider.MaxValue = c;
        // Half is an integer division: a stack of 5 starts at 2. A stack of 1 would give 0, below
        // the minimum, hence its own case. As the value is set silently, the label is updated by
        // the call that follows.
        m_CountSlider.SetValueWithoutNotify(isBag ? c : c == 1 ? 1 : c / 2);
        OnCountSliderValueChange();
        HomeUI.Show(CountAffirmPop, true);
        HomeUI.FocusScope(CountAffirmPop, m_CountSlider.SceneObject);
    }

    public void OnCountSliderValueChange()
    {
        // The same cast to int is used by ChosenCount, so for an item the number shown is the
        // number moved.
        if (m_CountSlider != null) HomeUI.SetText(m_CountText, HomeUI.Int((int)m_CountSlider.Value));
    }

    public void OnCloseCountSlider()
    {
        HomeUI.Show(CountAffirmPop, false);
        HomeUI.FocusScope(SceneObject, m_FirstSelected);
    }

    public void OnMoveAll()
    {
        // The move runs while the slider still holds the choice. The dialog then closes whether
        // all, some or none of the units went over.
        if (isBag) OnMoveToWareHouseAll();
        else OnMoveToBagAll();
        HomeUI.Show(CountAffirmPop, false);
        HomeUI.FocusScope(SceneObject, m_FirstSelected);
    }

    // A weapon stack always moves whole; an item moves the chosen number.
    int ChosenCount(VdItemBase entry) => entry is VdWeapon ? entry.Count : (int)(m_CountSlider?.Value ?? 0);

    public void OnMoveToWareHouseAll()
    {
        if (Player == null || Selected() is not { } entry) return;
        // The number wanted is fixed before the loop. Testing against a falling entry.Count would
        // stop early: from 4, after two moves.
        int id = entry.ID, want = ChosenCount(entry), moved = 0;
        bool refused = false;
        for (int i = 0; i < want; i++)
        {
            // Units go one by one, so a full warehouse still takes what fits: wanting 10 with room
            // for 6, the seventh call is refused, the event reports 6 and the tip is shown as
            // well.
            if (!MoveOneToWareHouse(entry)) { refused = true; break; }
            moved++;
        }
        if (moved > 0)
        {
            EventHandler.ExecuteEvent(EventName.OnMoveToWareHouse, id, moved);
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            OnShowPropContent();
        }
        if (refused) HomeUI.Tip(HomeUI.Tr("仓库容量不足"));
    }

    public void OnMoveToBagAll()
    {
        if (Player == null || Selected() is not { } entry) return;
        int id = entry.ID, want = ChosenCount(entry), moved = 0;
        bool refused = false;
        for (int i = 0; i < want; i++)
        {
            if (!MoveOneToBag(entry)) { refused = true; break; }
            moved++;
        }
        // One event carries the whole number moved, and nothing is raised or rebuilt when the
        // first unit is refused.
        if (moved > 0)
        {
            EventHandler.ExecuteEvent(EventName.OnMoveToInventory, id, moved);
            InitBagListView();
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        }
        if (refused) HomeUI.Tip(HomeUI.Tr("背包容量不足"));
    }

    public void OnChangeIsBagValue(bool value)
    {
        // Ends repeated calls, for instance when both toggles report the same switch.
        if (isBag == value) return;
        isBag = value;
        if (m_BagSideTog != null && m_BagSideTog.IsOn != value) m_BagSideTog.SetIsOnWithoutNotify(value);
        // The warehouse toggle must be the opposite of value, so being equal to it is the mismatch
        // to correct.
        if (m_WareHouseSideTog != null && m_WareHouseSideTog.IsOn == value) m_WareHouseSideTog.SetIsOnWithoutNotify(!value);
        SelectComponent();
    }

    public void OnWareHouseDeselect()
    {
        if (!isBag && m_WareHouseListView is { ItemCount: > 0 } list) list.DeselectAll();
    }

    public void OnBagDeselect()
    {
        if (isBag && m_BagPropsListView is { ItemCount: > 0 } list) list.DeselectAll();
    }

    public void OnWareHouseTogValueChange(bool value)
    {
        // The tab being switched off reports false and is ignored. On the warehouse side the
        // selection returns to the first row, because the filtered list is a new one; on the bag
        // side the index is kept.
        if (!value) return;
        if (!isBag) ItemDataListViewComponent.index = 0;
        SelectComponent();
    }

    /// <summary>A row chosen on one side makes it the current side and shows it.</summary>
    internal void RowChosen(bool bag)
    {
        // No index is passed in, so the row must have written its side's static index before this
        // call.
        if (isBag != bag) OnChangeIsBagValue(bag);
        OnShowPropContent();
    }

    public void OnCloseWareHouse() => UIPopupManager.GetInstance().Pop();
}

/// <summary>The warehouse list with its five filter tabs and the warehouse's stored weight.</summary>
public class UIWareHouseListCtrl : Behaviour
{
    /// <summary>
    /// The values 0 to 4 must match the order of Toggles, since OnItemDataTypeChange casts a
    /// position to this type. Build has no toggle, and with it the list stays empty.
    /// </summary>
    public enum ItemDataType { All = 0, Weapon = 1, Equip = 2, Consumable = 3, Material = 4, Build = 5 }

    public ItemDataListView? m_WareHouseListView;
    public Toggle? m_AllTog, m_WeaponTog, m_EquipTog, m_ConsumableTog, m_MaterialTog;
    public Label? m_WareHouseCapacity;

    [NonSerialized] public VdItem[] m_VdItemArr = Array.Empty<VdItem>();
    [NonSerialized] public VdWeapon[] m_VdWeaponArr = Array.Empty<VdWeapon>();
    [NonSerialized] public ItemDataType Type = ItemDataType.All;
    [NonSerialized] readonly Action<int, int> m_OnMoveToWareHouse, m_OnMoveToInventory;

    public UIWareHouseListCtrl()
    {
        m_OnMoveToWareHouse = OnMoveToWareHouse;
        m_OnMoveToInventory = OnMoveToInventory;
    }

    protected override void Awake()
    {
        if (m_WareHouseListView != null) m_WareHouseListView.DataSource = new ObservableList<VdItemBase>();
    }

    protected override void OnEnable()
    {
        // Moves made while this is disabled are not heard, so the list is refilled at each enable.
        InitListView();
        EventHandler.RegisterEvent(EventName.OnMoveToWareHouse, m_OnMoveToWareHouse);
        EventHandler.RegisterEvent(EventName.OnMoveToInventory, m_OnMoveToInventory);
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.OnMoveToWareHouse, m_OnMoveToWareHouse);
        EventHandler.UnregisterEvent(EventName.OnMoveToInventory, m_OnMoveToInventory);
    }

    public Toggle?[] Toggles => new[] { m_AllTog, m_WeaponTog, m_EquipTog, m_ConsumableTog, m_MaterialTog };

    public void InitListView()
    {
        var list = m_WareHouseListView;
        if (list == null) return;
        // The warehouse may return null here, which is treated as an empty stock.
        m_VdWeaponArr = VdWareHouse.GetWeapons()?.ToArray() ?? Array.Empty<VdWeapon>();
        m_VdItemArr = VdWareHouse.GetItems()?.ToArray() ?? Array.Empty<VdItem>();
        var data = list.DataSource;
        data.BeginUpdate();
        data.Clear();
        if (Type is ItemDataType.All or ItemDataType.Weapon) InitWeapons();
        // An item without a config row counts as type 0, which only the All filter accepts.
        if (Type != ItemDataType.Weapon && Type != ItemDataType.Build)
            foreach (var item in m_VdItemArr)
                if (item.Count > 0 && Shows(Type, item.GetConfig()?.type ?? 0)) data.Add(item);
        data.EndUpdate();
        UpdateCapacity();
    }

    /// <summary>Whether a filter lists items of a type.</summary>
    public static bool Shows(ItemDataType filter, int type) => filter switch
    {
        ItemDataType.All => true,
        ItemDataType.Equip => type is 4 or 5 or 6,
        ItemDataType.Consumable => type == 3,
        ItemDataType.Material => type is 2 or 7 or 8,
        _ => false,
    };

    public void InitWeapons()
    {
        var data = m_WareHouseListView?.DataSource;
        if (data == null) return;
        foreach (var w in m_VdWeaponArr)
            if (w.Count > 0) data.Add(w);
    }

    public void OnMoveToWareHouse(int id, int count) => InitListView();

    /// <summary>
    /// Only the weight text is read again; the rows are not rebuilt here.
    /// </summary>
    public void OnMoveToInventory(int id, int count) => UpdateCapacity();

    public void UpdateCapacity()
    {
        if (m_WareHouseCapacity == null) return;
        var house = VdWareHouse.Instance;
        if (UIWareHouseCtrl.Instance == null || house == null) { HomeUI.SetText(m_WareHouseCapacity, ""); return; }
        HomeUI.SetText(m_WareHouseCapacity, HomeUI.Tr("容量") + "：" + UIInventoryMgr.WeightText(house.ActualCapacity(), 2) + "/" + HomeUI.Int(VdWareHouse.Capacity));
    }

    public void OnItemDataTypeChange(bool value)
    {
        if (!value) return;
        var toggles = Toggles;
        // The position of the first toggle that is on becomes the filter: m_EquipTog at position 2
        // gives Equip.
        for (int i = 0; i < toggles.Length; i++)
            if (toggles[i] is { IsOn: true }) { Type = (ItemDataType)i; break; }
        // Refilled before the screen is told, because the screen then selects from the new rows.
        InitListView();
        UIWareHouseCtrl.Instance?.OnWareHouseTogValueChange(true);
    }
}
