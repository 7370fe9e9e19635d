/*
 * Shows the carried weapons and items in one list, with a details panel for the selected entry.
 * The selection lives in the static BagListViewComponent.index, which the list rows share with
 * this class, and OnShowPropContent turns it into texts, buttons and the discard limit. OnEnable
 * subscribes to capacity changes and the spinner, then rebuilds everything through Init; OnDisable
 * undoes the subscriptions. Using and discarding both change the inventory first, then raise the
 * item and capacity events, and last redraw the details.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.ListView;
using Mirvel.UI;
using StaticData;
using Vardon;

namespace Vardon.Screens;

/// <summary>
/// The backpack: what the player carries, weapons first, the selected entry's details, using a wearable or edible
/// item and discarding any number of units, and the carried weight against the capacity.
/// </summary>
public class UIInventoryMgr : UIPrefabBase
{
    public static UIInventoryMgr? Instance { get; private set; }

    public BagListView? m_BagPropsListView;
    public Label? m_BagCapacity;
    public SceneObject? m_PropContentUI;
    public Image? m_PropIcon;
    public Label? m_PropName, m_Weight, m_Description;
    public SceneObject? m_BtnDiscard, m_BtnUse;
    public Spinner? m_DiscardSpinner;
    public SceneObject? m_DiscardAffirmPop;

    /// <summary>
    /// Looked up again in Init when missing or destroyed; the methods that touch it also test
    /// IsDestroyed, since the character can go away while this reference remains.
    /// </summary>
    [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
    [NonSerialized] public VdWeapon[] m_BagWeapons = Array.Empty<VdWeapon>();
    [NonSerialized] public VdItem[] m_BagItems = Array.Empty<VdItem>();
    /// <summary>
    /// At most one of m_VdItem and m_VdWeapon is set, matching the kind of the entry shown.
    /// </summary>
    [NonSerialized] public VdItem? m_VdItem;
    [NonSerialized] public cfg_Item_original? m_cfg_Item_original;
    [NonSerialized] public VdWeapon? m_VdWeapon;
    [NonSerialized] public cfg_equip_original? m_cfg_Equip_original;
    /// <summary>
    /// Copy of the shared selection, taken when the details were last drawn.
    /// </summary>
    [NonSerialized] public int index;
    /// <summary>
    /// Number of units in the selected entry, and so the most that one discard may remove.
    /// </summary>
    [NonSerialized] public int m_MaxCount;
    [NonSerialized] readonly Action m_OnWeight;
    [NonSerialized] readonly Action<int> m_OnSpinner;

    public UIInventoryMgr()
    {
        m_OnWeight = UpdateWeight;
        m_OnSpinner = SetSpinnerValue;
    }

    public override void OnAwake()
    {
        Instance = this;
        // InitBagListView writes into this collection on every opening, so it is set before the
        // first OnEnable.
        if (m_BagPropsListView != null) m_BagPropsListView.DataSource = new ObservableList<VdItemBase>();
        HomeUI.Show(m_DiscardAffirmPop, false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    public override void Show() => base.Show();

    public override void Hide() => base.Hide();

    protected override void OnEnable()
    {
        EventHandler.RegisterEvent(EventName.UpdateInventoryCapacity, m_OnWeight);
        m_DiscardSpinner?.OnValueChanged.AddListener(m_OnSpinner);
        Init();
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.UpdateInventoryCapacity, m_OnWeight);
        m_DiscardSpinner?.OnValueChanged.RemoveListener(m_OnSpinner);
        // Keeps the confirmation from still being open when the backpack is shown next time.
        HomeUI.Show(m_DiscardAffirmPop, false);
    }

    public void Init()
    {
        // Each opening starts at the first entry, whatever was selected before.
        BagListViewComponent.index = 0;
        if (m_VdCharacterInventory == null || m_VdCharacterInventory.IsDestroyed) m_VdCharacterInventory = VdCharacterInventory.Instance;
        InitBagListView();
        UpdateWeight();
    }

    /// <summary>
    /// Rebuilds the list from the character's inventory. Clearing and refilling happen between
    /// BeginUpdate and EndUpdate, so the list handles them as one change. Entries with a count of 0
    /// are left out, and with nothing left the details panel is hidden.
    /// </summary>
    public void InitBagListView()
    {
        var list = m_BagPropsListView;
        if (list == null) return;
        var data = list.DataSource;
        data.BeginUpdate();
        data.Clear();
        var player = m_VdCharacterInventory;
        if (player != null && !player.IsDestroyed)
        {
            m_BagWeapons = player.Inventory.GetWeapons().ToArray();
            m_BagItems = player.Inventory.GetItems().ToArray();
            foreach (var w in m_BagWeapons) if (w.Count > 0) data.Add(w);
            foreach (var i in m_BagItems) if (i.Count > 0) data.Add(i);
        }
        data.EndUpdate();
        if (data.Count > 0)
        {
            if (BagListViewComponent.index >= data.Count) BagListViewComponent.index = 0;
            list.Select(BagListViewComponent.index);
            OnShowPropContent();
        }
        else HomeUI.Show(m_PropContentUI, false);
    }

    /// <summary>
    /// Reads the shared selection at the moment of the call and returns null when it points outside
    /// the list, so callers must handle null.
    /// </summary>
    VdItemBase? Selected()
    {
        var list = m_BagPropsListView;
        if (list == null) return null;
        int i = BagListViewComponent.index;
        return i >= 0 && i < list.DataSource.Count ? list.DataSource[i] : null;
    }

    /// <summary>
    /// Redraws the details for the shared selection. Call it after anything that changes the
    /// selection or the selected entry's count.
    /// </summary>
    public void OnShowPropContent()
    {
        var list = m_BagPropsListView;
        if (list == null) return;
        index = BagListViewComponent.index;
        // An index outside the list falls back to the first entry: index 2 with two entries left
        // becomes 0. An empty list hides the panel instead.
        if (index < 0 || index >= list.DataSource.Count)
        {
            index = BagListViewComponent.index = 0;
            if (list.DataSource.Count == 0) { HomeUI.Show(m_PropContentUI, false); return; }
        }
        list.Select(index);
        var entry = list.DataSource[index];
        m_VdItem = null;
        m_VdWeapon = null;
        bool found;
        if (entry is VdItem item)
        {
            m_VdItem = item;
            m_cfg_Item_original = item.GetConfig();
            found = m_cfg_Item_original != null;
            if (found)
            {
                var row = m_cfg_Item_original!;
                RowUI.SetSprite(m_PropIcon, RowUI.Icon(row.icon));
                HomeUI.SetText(m_PropName, row.GetName());
                HomeUI.SetText(m_Weight, HomeUI.Tr("重量") + ":" + HomeUI.Num(row.weight) + "kg");
                HomeUI.SetText(m_Description, row.GetDescription());
                // Trap items cannot be discarded; OnShowDiscard and OnDiscardItem test the same
                // rule, so a change to it must be made in all three places.
                HomeUI.Show(m_BtnDiscard, row.type != (int)VdItemBase.ItemType.TrapItem);
                HomeUI.Show(m_BtnUse, CanUse(row.type));
            }
        }
        else if (entry is VdWeapon weapon)
        {
            m_VdWeapon = weapon;
            m_cfg_Equip_original = weapon.GetEquipConfig();
            found = m_cfg_Equip_original != null;
            if (found)
            {
                var row = m_cfg_Equip_original!;
                RowUI.SetSprite(m_PropIcon, RowUI.Icon(row.icon));
                HomeUI.SetText(m_PropName, row.GetName());
                HomeUI.SetText(m_Weight, HomeUI.Tr("重量") + ":" + HomeUI.Num(row.weight) + "kg");
                HomeUI.SetText(m_Description, row.GetDescription());
                HomeUI.Show(m_BtnDiscard, true);
                HomeUI.Show(m_BtnUse, false);
            }
        }
        else return;
        // An entry without a configuration row hides the panel rather than showing the previous
        // entry's texts.
        HomeUI.Show(m_PropContentUI, found);
        // Set before the spinner, because SetSpinnerValue compares the spinner's value with this
        // limit.
        m_MaxCount = entry.Count;
        if (m_DiscardSpinner != null) m_DiscardSpinner.Value = 1;
    }

    /// <summary>Food and medicine are eaten; hats, clothes and shoes are worn.</summary>
    public static bool CanUse(int type) => type is 3 or 4 or 5 or 6;

    public void OnUseItem()
    {
        var player = m_VdCharacterInventory;
        // Only items the use button is shown for: a key press reaches here for weapons too.
        if (player == null || player.IsDestroyed || Selected() is not VdItem item) return;
        var row = item.GetConfig();
        if (row == null || !CanUse(row.type)) return;
        // Taken before the use, so the event below names the right item whatever UseItem does to
        // the entry.
        int id = item.ID;
        player.UseItem(id);
        EventHandler.ExecuteEvent(EventName.OnUpdateItem, id);
        // UpdateWeight listens to this event, which is how the capacity text follows the use.
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        OnShowPropContent();
    }

    /// <summary>Shows the discard confirmation with the spinner at 1.</summary>
    public void OnShowDiscard()
    {
        var entry = Selected();
        if (entry == null) return;
        // An item without a configuration row passes this test, as a null type never equals
        // TrapItem.
        if (entry is VdItem item && item.GetConfig()?.type == (int)VdItemBase.ItemType.TrapItem) return;
        m_MaxCount = entry.Count;
        if (m_DiscardSpinner != null) m_DiscardSpinner.Value = 1;
        HomeUI.Show(m_DiscardAffirmPop, true);
        HomeUI.FocusScope(m_DiscardAffirmPop, m_DiscardSpinner?.Field?.SceneObject);
    }

    /// <summary>
    /// Also the cancel path: nothing is removed, and the focus returns to the screen.
    /// </summary>
    public void OnCloseDiscard()
    {
        HomeUI.Show(m_DiscardAffirmPop, false);
        HomeUI.FocusScope(SceneObject, m_FirstSelected);
    }

    /// <summary>
    /// Discards from the entry selected at the time of confirming.
    /// </summary>
    public void OnDiscardItem()
    {
        var player = m_VdCharacterInventory;
        var spinner = m_DiscardSpinner;
        if (spinner == null || spinner.Value <= 0 || player == null || player.IsDestroyed) return;
        var entry = Selected();
        // Caps the amount even if the spinner shows more: 9 typed for a stack of 4 discards 4.
        int value = Math.Min(spinner.Value, m_MaxCount);
        bool removed = entry switch
        {
            VdItem item when item.GetConfig()?.type != (int)VdItemBase.ItemType.TrapItem => player.DiscardItem(item.ID, value),
            VdWeapon weapon => player.DiscardWeapon(weapon.ID, value),
            _ => false,
        };
        // A refused discard, a trap item or an empty selection leaves the confirmation open. Past
        // this point entry cannot be null, since only the item and weapon cases can yield true.
        if (!removed) return;
        HomeUI.Show(m_DiscardAffirmPop, false);
        EventHandler.ExecuteEvent(EventName.OnUpdateItem, entry!.ID);
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        OnShowPropContent();
        HomeUI.FocusScope(SceneObject, m_FirstSelected);
    }

    /// <summary>
    /// Pulls the spinner back to the limit when it goes over. The corrected value equals
    /// m_MaxCount, so a further call caused by it changes nothing. Values below 1 are not corrected
    /// here; OnDiscardItem rejects them.
    /// </summary>
    public void SetSpinnerValue(int value)
    {
        if (value > m_MaxCount && m_DiscardSpinner != null) m_DiscardSpinner.Value = m_MaxCount;
    }

    public void PutOnWeapon()
    {
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        OnShowPropContent();
    }

    /// <summary>
    /// Runs on opening and on each UpdateInventoryCapacity event while the screen is enabled;
    /// without a living character the old text stays.
    /// </summary>
    public void UpdateWeight()
    {
        var player = m_VdCharacterInventory;
        if (player == null || player.IsDestroyed || m_BagCapacity == null) return;
        var bag = player.Inventory;
        // The carried weight is rounded to three decimals with no padding zeros: 12.3456 shows as
        // 12.346 and 12.5 as 12.5.
        HomeUI.SetText(m_BagCapacity, HomeUI.Tr("容量") + ":" + WeightText(bag.ActualCapacity, 3) + "/" + HomeUI.Int(bag.MaxCapacity));
    }

    /// <summary>A weight rounded to <paramref name="digits"/> decimals, a half to the even digit.</summary>
    public static string WeightText(float weight, int digits) =>
        ((float)Math.Round(weight, digits, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    public void OnCloseInventoty() => UIPopupManager.GetInstance().Pop();
}
