/*
 * Fills the rows of the bag, warehouse, building and guide lists from config rows and inventory
 * entries. A list view passes its item to the row's SetData, which replaces what the row kept from
 * the previous item, opens a fill on the row's RowLook and writes icon and texts through RowUI.
 * Rows of the two inventory lists also listen for stack events while enabled, and redraw
 * themselves or remove their item from the list's data source. A click on such a row stores its
 * Index in a static field of its type, which SelectItem compares against. The guide lists go back
 * to the top when enabled.
 */
using Engine;
using Engine.UI;
using Mirvel.Net;
using StaticData;
using Vardon;

namespace Mirvel.ListView;

public class BagListView : TileView<BagListViewComponent, VdItemBase>
{
    protected override void SetData(BagListViewComponent component, VdItemBase item) => component.SetData(item);
    protected override void SelectColoring(BagListViewComponent component) => component.SelectItem();
    /// <summary>
    /// Highlighting uses the normal sprite, so a highlighted row looks the same as an unselected
    /// one; the selected sprite comes from SelectColoring alone.
    /// </summary>
    protected override void HighlightColoring(BagListViewComponent component) => component.DeselectItem();
    protected override void DefaultColoring(BagListViewComponent component) => component.DeselectItem();
}

/// <summary>One stack the player carries; it redraws when its stack changes and leaves its list when the stack runs empty.</summary>
public class BagListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Num;
    public Sprite? SelectIcon, NormalIcon;
    public SceneObject? HaveProp;
    public BagListView? BagListView;
    [NonSerialized] public VdItemBase? Item;
    /// <summary>
    /// Item seen as its concrete type. SetData sets this and m_Weapon by type test, so a row that
    /// holds nothing has both null.
    /// </summary>
    [NonSerialized] public VdItem? m_Item;
    [NonSerialized] public VdWeapon? m_Weapon;
    [NonSerialized] public cfg_Item_original? m_cfg_item_org;
    [NonSerialized] public cfg_equip_original? m_cfg_equip_org;
    [NonSerialized] public Image? iconBg;
    /// <summary>The selected row of the bag lists.</summary>
    public static int index;
    [NonSerialized] RowLook? m_Look;
    /// <summary>
    /// The handlers are kept in fields so that OnDisable removes the very delegates OnEnable
    /// registered, and switching the row on again does not create new ones.
    /// </summary>
    [NonSerialized] Action<int>? m_OnUpdate;
    [NonSerialized] Action<int, int>? m_OnMove;
    [NonSerialized] Action? m_OnClick;

    /// <summary>
    /// Built on first use and then kept. It takes the widget references as they are at that moment,
    /// so Icon, Name, Num and HaveProp must be assigned before Awake or the first SetData; a later
    /// assignment does not reach it.
    /// </summary>
    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Num).Shown(HaveProp);

    protected override void Awake()
    {
        // The background is the Image on the row's own object. It stays null when there is none,
        // and the two colouring methods then do nothing.
        iconBg = SceneObject.GetComponent<Image>();
        _ = Look;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventHandler.RegisterEvent(EventName.OnUpdateItem, m_OnUpdate ??= OnUpdateItem);
        EventHandler.RegisterEvent(EventName.OnMoveToWareHouse, m_OnMove ??= OnMoveToWareHouse);
        OnClick.AddListener(m_OnClick ??= OnIndexValueChange);
    }

    protected override void OnDisable()
    {
        // A handler field is still null if the row was never enabled, and then there is nothing to
        // take off.
        if (m_OnUpdate != null) EventHandler.UnregisterEvent(EventName.OnUpdateItem, m_OnUpdate);
        if (m_OnMove != null) EventHandler.UnregisterEvent(EventName.OnMoveToWareHouse, m_OnMove);
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>
    /// Called by the list when the row gets an item, and by Changed when the same item has a new
    /// count. The old config rows are cleared first, because an early return below would otherwise
    /// leave the previous item's config attached to the new one.
    /// </summary>
    public void SetData(VdItemBase? item)
    {
        Item = item;
        m_Item = item as VdItem;
        m_Weapon = item as VdWeapon;
        m_cfg_item_org = null;
        m_cfg_equip_org = null;
        // Stays open to the end of the method and is disposed on the early returns as well, so
        // every path closes the fill it opened.
        using var fill = Look.Fill();
        if (item == null)
        {
            RowUI.Show(HaveProp, false);
            return;
        }
        RowUI.Show(HaveProp, true);
        if (m_Item != null)
        {
            // Without a config row there is no icon or name to draw, so the fill ends here with
            // HaveProp already shown.
            if ((m_cfg_item_org = m_Item.GetConfig()) == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item_org.icon));
            RowUI.SetText(Name, m_cfg_item_org.GetName());
            RowUI.SetText(Num, RowUI.Int(item.Count));
            // The prefix keeps item and weapon names apart, since the two ids come from different
            // config tables and could be equal.
            Look.Rename("Prop" + RowUI.Int(m_cfg_item_org.id));
        }
        else if (m_Weapon != null)
        {
            if ((m_cfg_equip_org = m_Weapon.GetEquipConfig()) == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_equip_org.icon));
            RowUI.SetText(Name, m_cfg_equip_org.GetName());
            RowUI.SetText(Num, RowUI.Int(item.Count));
            Look.Rename("Weapon" + RowUI.Int(m_cfg_equip_org.id));
        }
    }

    public void SelectItem()
    {
        // The list's request is not enough: the row must also be the one last clicked. With index
        // at 2, row 3 keeps its sprite even when the list colours it as selected.
        if (iconBg != null && index == Index) iconBg.Sprite = SelectIcon;
    }

    public void DeselectItem()
    {
        if (iconBg != null) iconBg.Sprite = NormalIcon;
    }

    /// <summary>
    /// Stores the position without repainting; the sprites change when the list next colours its
    /// rows.
    /// </summary>
    public void OnIndexValueChange() => index = Index;

    public void OnUpdateItem(int id) => Changed(id);

    /// <summary>
    /// The moved count is ignored. Changed reads what is left from the stack itself, so both events
    /// lead to the same result.
    /// </summary>
    public void OnMoveToWareHouse(int id, int count) => Changed(id);

    /// <summary>
    /// Reacts when the id matches the row's own item. A stack going from 3 to 2 is drawn again,
    /// while one reaching 0 is removed from the data source, through the assigned list or else the
    /// owner. With neither list at hand, the removal is skipped.
    /// </summary>
    void Changed(int id)
    {
        var item = Item;
        if (item == null || item.ID != id) return;
        if (item.Count != 0) SetData(item);
        else (BagListView ?? Owner as BagListView)?.DataSource.Remove(item);
    }
}

/// <summary>
/// Forwards data and colouring to its rows in the same way as the bag list. Rows raise RowClicked
/// themselves, so the picker subscribes once on the view instead of on each row.
/// </summary>
public class ItemDataListView : TileView<ItemDataListViewComponent, VdItemBase>
{
    /// <summary>Clicked or submitted rows (the picker that owns the view listens).</summary>
    [NonSerialized] public Action<ItemDataListViewComponent>? RowClicked;

    protected override void SetData(ItemDataListViewComponent component, VdItemBase item) => component.SetData(item);
    protected override void SelectColoring(ItemDataListViewComponent component) => component.SelectItem();
    protected override void HighlightColoring(ItemDataListViewComponent component) => component.DeselectItem();
    protected override void DefaultColoring(ItemDataListViewComponent component) => component.DeselectItem();
}

/// <summary>A bag or warehouse entry with its weight; it follows units moved into the bag.</summary>
public class ItemDataListViewComponent : ListViewItem
{
    public Image? IconBg, Icon;
    public new Label? Name;
    public Label? Num, Attribute, Weight;
    public Sprite? SelectIcon, NormalIcon;
    public Button? IsEquip;
    public ItemDataListView? ItemDataListView;
    [NonSerialized] public VdItemBase? Item;
    [NonSerialized] public cfg_Item_original? prop;
    [NonSerialized] public cfg_equip_original? equip;
    /// <summary>
    /// Set for weapons alone, and the attribute text is written when both this and the weapon's
    /// level row were found.
    /// </summary>
    [NonSerialized] public cfg_property? equip_property;
    /// <summary>The selected position, shared by every row of this kind.</summary>
    public static int index;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action<int, int>? m_OnMove;
    [NonSerialized] Action? m_OnClick;

    /// <summary>
    /// Attribute and Weight belong to the look as well, so they too must be assigned before its
    /// first use.
    /// </summary>
    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Num).Text(Attribute).Text(Weight);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        EventHandler.RegisterEvent(EventName.OnMoveToInventory, m_OnMove ??= OnMoveToInventory);
        OnClick.AddListener(m_OnClick ??= OnIndexValueChange);
    }

    protected override void OnDisable()
    {
        if (m_OnMove != null) EventHandler.UnregisterEvent(EventName.OnMoveToInventory, m_OnMove);
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>"Weight:{0}kg" with the label given; the weight through the number formatter.</summary>
    public static string WeightText(string label, float unit, int count) =>
        label + ":" + Mirvel.UI.UINumber.Format(unit * count) + "kg";

    /// <summary>
    /// Handles a weapon or a plain item; an entry of another type leaves the three config fields
    /// null and writes no widget. Also called by OnMoveToInventory to redraw the same entry with
    /// its current count.
    /// </summary>
    public void SetData(VdItemBase? entry)
    {
        Item = entry;
        prop = null;
        equip = null;
        equip_property = null;
        using var fill = Look.Fill();
        if (entry == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Weight, "");
            RowUI.SetText(Num, "");
            return;
        }
        if (entry is VdWeapon weapon)
        {
            // Two config rows describe one weapon: this one supplies the attribute text, while the
            // equip row supplies icon, name, weight and the id used in the row's name.
            var level = weapon.GetConfig();
            equip = weapon.GetEquipConfig();
            equip_property = weapon.GetProperty();
            if (equip == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(equip.icon));
            RowUI.SetText(Name, equip.GetName());
            RowUI.SetText(Weight, WeightText(LngTranslate.Replace("重量"), equip.weight, entry.Count));
            RowUI.SetText(Num, RowUI.Int(entry.Count));
            if (equip_property != null && level != null) RowUI.SetText(Attribute, UIAttributeStr.GetWeaponAttribute(level, true));
            Look.Rename("Equip" + RowUI.Int(equip.id));
        }
        else if (entry is VdItem item)
        {
            if ((prop = item.GetConfig()) == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(prop.icon));
            RowUI.SetText(Name, prop.GetName());
            // Shows the weight of the whole stack: with a unit weight of 0.5 and 4 units, the
            // number formatted is 2.
            RowUI.SetText(Weight, WeightText(LngTranslate.Replace("重量"), prop.weight, entry.Count));
            RowUI.SetText(Num, RowUI.Int(entry.Count));
            Look.Rename("Prop" + RowUI.Int(prop.id));
        }
    }

    public void SelectItem()
    {
        if (IconBg != null && index == Index) IconBg.Sprite = SelectIcon;
    }

    public void DeselectItem()
    {
        if (IconBg != null) IconBg.Sprite = NormalIcon;
    }

    public void OnIndexValueChange()
    {
        // Set before RowClicked is raised, so a listener that calls ReturnIndex already gets the
        // clicked row.
        index = Index;
        (ItemDataListView ?? Owner as ItemDataListView)?.RowClicked?.Invoke(this);
    }

    public static int ReturnIndex() => index;

    /// <summary>
    /// The event's count decides here, unlike in the bag row, which looks at the stack. A count of
    /// 3 redraws the row from the entry's own Count, 0 removes the entry from the list, and a
    /// negative count changes nothing.
    /// </summary>
    public void OnMoveToInventory(int id, int count)
    {
        var entry = Item;
        if (entry == null || entry.ID != id) return;
        if (count > 0) SetData(entry);
        else if (count == 0) (ItemDataListView ?? Owner as ItemDataListView)?.DataSource.Remove(entry);
    }
}

/// <summary>
/// Overrides no colouring, so selection and highlight keep the look that TileView gives them.
/// </summary>
public class BuildListView : TileView<BuildListViewComponent, cfg_build>
{
    protected override void SetData(BuildListViewComponent component, cfg_build item) => component.SetData(item);
}

/// <summary>A tower at a build spot (with the needed kit and the place control) or a building a recipe applies to.</summary>
public class BuildListViewComponent : ListViewItem
{
    public Image? Icon, NeedPropIcon;
    public new Label? Name;
    public Label? Num, Type, Property;
    public Button? PutDownBtn, ItemTipsBtn;
    public SceneObject? Lock;
    /// <summary>
    /// Chooses what SetData fills in: true shows the carried kits and drives the place button,
    /// false shows the lock and the building's attributes.
    /// </summary>
    public bool IsPutDownUI = true;
    [NonSerialized] public cfg_build? Item;
    [NonSerialized] public cfg_build_original? Item_original;
    [NonSerialized] public Game.DataBase.ItemInfo? iteminfo;
    /// <summary>
    /// The player's own inventory entry for the kit, null when none is carried. SetData clears it
    /// and InitNumShow looks it up again.
    /// </summary>
    [NonSerialized] public VdItem? pritem;
    [NonSerialized] public cfg_Item_original? m_cfg_buildNeedProp;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnTip;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Picture(NeedPropIcon).Text(Name).Text(Num).Text(Type)
        .Text(Property).Control(PutDownBtn).Shown(Lock);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        // With no tips button the whole call is skipped, including the creation of m_OnTip, which
        // is why OnDisable tests that field first.
        ItemTipsBtn?.OnClick.AddListener(m_OnTip ??= OnItemTipsShow);
    }

    protected override void OnDisable()
    {
        if (m_OnTip != null) ItemTipsBtn?.OnClick.RemoveListener(m_OnTip);
        base.OnDisable();
    }

    public void SetData(cfg_build? row)
    {
        Item = row;
        Item_original = null;
        iteminfo = null;
        pritem = null;
        m_cfg_buildNeedProp = null;
        using var fill = Look.Fill();
        if (row == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Num, "");
            return;
        }
        // The base row found through bid holds the icon and name; without it those two are not
        // written, but the kit or lock part is still filled.
        Item_original = RowUI.Config<cfg_build_original>(row.bid);
        // The kit the placing consumes is the row's build material; rows without one name it in their upgrade text.
        iteminfo = Game.DataBase.ConfigParse.ParseItemInfo(string.IsNullOrEmpty(row.build) ? row.upgrade : row.build);
        if (Item_original != null)
        {
            RowUI.SetSprite(Icon, RowUI.Icon(Item_original.icon));
            RowUI.SetText(Name, Item_original.GetName());
        }
        if (IsPutDownUI) InitNumShow();
        else
        {
            // An unlockPropId of 0 means no lock, and the player is not asked at all. With another
            // id, the lock shows until the player has at least one of that item.
            RowUI.Show(Lock, row.unlockPropId != 0 && !NetPlayer.GetInstance().HasProp(row.unlockPropId, 1));
            RowUI.SetText(Property, UIAttributeStr.GetBuildAttribute(row, true));
        }
        Look.Rename("Build" + RowUI.Int(row.id));
    }

    /// <summary>
    /// Can be called on its own to refresh the kit count after the inventory changes, since it
    /// relies on the iteminfo that SetData parsed. It does nothing while that or the player's
    /// inventory is missing.
    /// </summary>
    public void InitNumShow()
    {
        var player = VdCharacterInventory.Instance;
        if (iteminfo == null || player == null) return;
        pritem = player.Inventory.GetItem(iteminfo.id);
        m_cfg_buildNeedProp = pritem?.GetConfig();
        if (pritem == null)
        {
            RowUI.SetSprite(NeedPropIcon, null);
            RowUI.SetText(Num, "");
            if (PutDownBtn != null) PutDownBtn.Interactable = false;
            return;
        }
        RowUI.SetSprite(NeedPropIcon, m_cfg_buildNeedProp == null ? null : RowUI.Icon(m_cfg_buildNeedProp.icon));
        RowUI.SetText(Num, RowUI.Int(pritem.Count));
        // An entry can be present with a count of 0, so finding it is not enough to allow placing.
        if (PutDownBtn != null) PutDownBtn.Interactable = pritem.Count > 0;
    }

    public void OnItemTipsShow() => EventHandler.ExecuteEvent(EventName.ShowHideItemTips, true, m_cfg_buildNeedProp);
}

public class GuideMaterialListView : TileView<GuideMaterialListViewComponent, cfg_Item_original>
{
    protected override void SetData(GuideMaterialListViewComponent component, cfg_Item_original item) => component.SetData(item);
    protected override void SelectColoring(GuideMaterialListViewComponent component) => component.SelectItem();
    protected override void HighlightColoring(GuideMaterialListViewComponent component) => component.DeselectItem();
    protected override void DefaultColoring(GuideMaterialListViewComponent component) => component.DeselectItem();
    /// <summary>
    /// The base goes first so the view is enabled before it is scrolled and redrawn.
    /// </summary>
    protected override void OnEnable() { base.OnEnable(); GuideLists.Top(this); }
}

/// <summary>An item of the guide's material and recovery pages.</summary>
public class GuideMaterialListViewComponent : ListViewItem
{
    public Image? Icon;
    public Sprite? SelectIcon, NormalIcon;
    [NonSerialized] public cfg_Item_original? m_Item;
    [NonSerialized] public Image? IconBg;
    [NonSerialized] RowLook? m_Look;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon);

    protected override void Awake()
    {
        IconBg = SceneObject.GetComponent<Image>();
        _ = Look;
    }

    public void SetData(cfg_Item_original? row)
    {
        m_Item = row;
        using var fill = Look.Fill();
        if (row == null) { RowUI.SetSprite(Icon, null); return; }
        RowUI.SetSprite(Icon, RowUI.Icon(row.icon));
        Look.Rename("Item" + RowUI.Int(row.id));
    }

    /// <summary>
    /// Colouring a row as selected is also what announces its item to the info tips, so the event
    /// goes out whenever the list repaints the selection, not just on a click. A row without a
    /// background image returns before raising it.
    /// </summary>
    public void SelectItem()
    {
        if (IconBg == null) return;
        EventHandler.ExecuteEvent(EventName.OnShowGuideMaterialInfoTips, m_Item);
        IconBg.Sprite = SelectIcon;
    }

    public void DeselectItem() { if (IconBg != null) IconBg.Sprite = NormalIcon; }
}

public class GuideWeaponListView : TileView<GuideWeaponListViewComponent, cfg_equip>
{
    protected override void SetData(GuideWeaponListViewComponent component, cfg_equip item) => component.SetData(item);
    protected override void SelectColoring(GuideWeaponListViewComponent component) => component.SelectItem();
    protected override void HighlightColoring(GuideWeaponListViewComponent component) => component.DeselectItem();
    protected override void DefaultColoring(GuideWeaponListViewComponent component) => component.DeselectItem();
    protected override void OnEnable() { base.OnEnable(); GuideLists.Top(this); }
}

/// <summary>A weapon of the guide's weapon page.</summary>
public class GuideWeaponListViewComponent : ListViewItem
{
    public Image? Icon;
    public Sprite? SelectIcon, NormalIcon;
    [NonSerialized] public cfg_equip? m_Item;
    /// <summary>
    /// The base weapon row, found through originalId, which holds the icon. It is null for an empty
    /// row or when the lookup finds nothing.
    /// </summary>
    [NonSerialized] public cfg_equip_original? m_cfg_org;
    [NonSerialized] public Image? IconBg;
    [NonSerialized] RowLook? m_Look;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon);

    protected override void Awake()
    {
        IconBg = SceneObject.GetComponent<Image>();
        _ = Look;
    }

    public void SetData(cfg_equip? row)
    {
        m_Item = row;
        m_cfg_org = null;
        using var fill = Look.Fill();
        if (row == null) { RowUI.SetSprite(Icon, null); return; }
        m_cfg_org = RowUI.Config<cfg_equip_original>(row.originalId);
        if (m_cfg_org != null) RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_org.icon));
        // Uses the id of the listed cfg_equip row, whereas a bag row names itself after the base
        // weapon.
        Look.Rename("Weapon" + RowUI.Int(row.id));
    }

    /// <summary>
    /// Works as in the material rows: the info event is tied to the selection colouring and needs
    /// the background image.
    /// </summary>
    public void SelectItem()
    {
        if (IconBg == null) return;
        EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips, m_Item);
        IconBg.Sprite = SelectIcon;
    }

    public void DeselectItem() { if (IconBg != null) IconBg.Sprite = NormalIcon; }
}

public class MonsterListView : TileView<MonsterListViewComponent, cfg_model>
{
    protected override void SetData(MonsterListViewComponent component, cfg_model item) => component.SetData(item);

    protected override void Awake()
    {
        base.Awake();
        // Fills the data source once, when the view wakes; enabling it later just scrolls and
        // redraws. A row needs type 3 and an icon name, so a type 3 model with an empty icon is
        // left out.
        foreach (var m in RowUI.Configs<cfg_model>())
            if (m.type == 3 && !string.IsNullOrEmpty(m.icon)) DataSource.Add(m);
    }

    protected override void OnEnable() { base.OnEnable(); GuideLists.Top(this); }
}

/// <summary>A monster of the guide: icon, name and description.</summary>
public class MonsterListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Describe;
    [NonSerialized] public cfg_model? Item;
    [NonSerialized] RowLook? m_Look;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Describe);

    protected override void Awake() => _ = Look;

    public void SetData(cfg_model? item)
    {
        Item = item;
        using var fill = Look.Fill();
        // An empty row writes no widget here; the look's fill is still opened and closed around
        // it.
        if (item == null) return;
        RowUI.SetSprite(Icon, RowUI.Icon(item.icon));
        RowUI.SetText(Name, item.GetName());
        RowUI.SetText(Describe, item.GetDescription());
    }
}

static class GuideLists
{
    /// <summary>Scrolls a guide list back to its top and redraws its rows.</summary>
    public static void Top(ListViewBase list)
    {
        // Scrolls before refreshing, so the redraw covers the rows at the top and not those at the
        // old position.
        list.ScrollTo(0);
        list.Refresh();
    }
}
