/*
 * Fills the rows of the home building screens from config rows and from the stacks the player
 * carries or stores. Each list view hands a data item to its row's SetData, which looks up the
 * config and writes the icons and texts. Recipe rows also follow an order: SetData asks the
 * building for it, a routine draws the countdown, and making or collecting raises OnComposite,
 * which sends enabled rows of that recipe through SetData again. Stack rows listen for move or
 * update events, then redraw or leave their list. Selection in the stack rows goes through a
 * static index per row class.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Building;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Mirvel.ListView;

// The rows of the home building screens: recipes, tower and trap kinds, the bag, the warehouse and the guide.

public class CompositeListView : TileView<CompositeListComponent, cfg_composite>
{
    protected override void SetData(CompositeListComponent row, cfg_composite item) => row.SetData(item);
}

public class BuildCompositeListView : TileView<BuildCompositeListComponent, cfg_composite>
{
    protected override void SetData(BuildCompositeListComponent row, cfg_composite item) => row.SetData(item);
}

/// <summary>
/// What both recipe rows share: product, materials held against needed and time; make, watch the running order
/// and collect it (an order that ends while shown is collected at once).
/// </summary>
public abstract class RecipeRowBase : ListViewItem
{
    /// <summary>
    /// Selects the manager that InitBuildInfo asks for the building; a kind the row class does not
    /// handle leaves vdBuilding as it was.
    /// </summary>
    public BuildType BuildNetId;
    public Image? Icon;
    public new Label? Name;
    public Label? Num, NeedTime;
    public Slider? NeedTimeSlider;
    public Label? ResidueTime;
    public Button? MakeBtn;
    public SceneObject? GetBtn;
    public SceneObject? CanOperateUI;
    public Label? NotOperateText;
    public ItemInfoListView? NeedPropList;

    [NonSerialized] public cfg_composite? Item;
    [NonSerialized] public ItemInfo? makeItem;
    /// <summary>
    /// Replaced by the parsed consume text on each SetData with a recipe; SetMaterials then copies
    /// it into a new observable list.
    /// </summary>
    [NonSerialized] public List<ItemInfo> makeNeedList = new();
    [NonSerialized] public cfg_Item_original? m_cfg_item_org;
    [NonSerialized] public cfg_build_original? m_cfg_build_org;
    [NonSerialized] public VdComposite? vdBuilding;
    [NonSerialized] public string music = nameof(MusicType.UI.Make1);
    /// <summary>
    /// The building's order for this recipe, or null when none is queued. IsMaking sets it, and the
    /// countdown reads it again every frame.
    /// </summary>
    [NonSerialized] public CompositeItem? compositeItem;
    /// <summary>
    /// The building's order list as last fetched. Collecting goes by position in that list, so it
    /// is fetched again just before each IndexOf.
    /// </summary>
    [NonSerialized] public List<CompositeItem> makingCompositeList = new();
    /// <summary>
    /// Handle of the running countdown, null when there is none. SetData stops it before it can
    /// start another, so a row does not run two at once.
    /// </summary>
    [NonSerialized] public Routine? currentCorutine;
    /// <summary>
    /// Created once, so registering and unregistering pass the same delegate without allocating one
    /// each time.
    /// </summary>
    [NonSerialized] readonly Action<int> m_OnComposite;
    [NonSerialized] readonly HomeUI.TimeText m_Residue = new();

    protected RecipeRowBase() => m_OnComposite = OnComposite;

    /// <summary>
    /// Listens only while enabled: an order change raised while the row is disabled does not redraw
    /// it.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        EventHandler.RegisterEvent(EventName.OnComposite, m_OnComposite);
    }

    /// <summary>
    /// Stops the countdown along with the listening. OnEnable does not start it again; that happens
    /// on the next SetData that finds a running order.
    /// </summary>
    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.OnComposite, m_OnComposite);
        StopRoutine(currentCorutine);
        currentCorutine = null;
        base.OnDisable();
    }

    /// <summary>
    /// Falls back to 0 without a building or its config, so a recipe that needs level 1 or more
    /// then counts as not reached.
    /// </summary>
    protected int BuildingLevel => vdBuilding?.GetConfig()?.level ?? 0;

    /// <summary>
    /// Sets vdBuilding and the make sound. SetData calls it before the level and order checks,
    /// which read vdBuilding.
    /// </summary>
    public abstract void InitBuildInfo();

    public abstract void SetData(cfg_composite? item);

    /// <summary>
    /// Shows makeNeedList, so SetData must have parsed the recipe first. An empty list clears the
    /// current source in place instead of assigning a new one.
    /// </summary>
    protected void SetMaterials()
    {
        if (NeedPropList == null) return;
        if (makeNeedList.Count > 0) NeedPropList.DataSource = new ObservableList<ItemInfo>(makeNeedList);
        else NeedPropList.DataSource.Clear();
    }

    /// <summary>
    /// More than a test: it stores the order found in compositeItem, which CheckMaking, the
    /// countdown and collecting then use. Call it before CheckMaking, as SetData does by passing
    /// its result.
    /// </summary>
    public bool IsMaking()
    {
        compositeItem = Item != null ? vdBuilding?.GetComposite(Item.id) : null;
        return compositeItem != null;
    }

    /// <summary>
    /// Picks one of three states: no order shows the make button, a finished order the collect
    /// button, a running one the countdown. It starts a routine without stopping an earlier one, so
    /// the caller must have done that.
    /// </summary>
    public void CheckMaking(bool making)
    {
        if (!making || compositeItem == null) { NotShowGetItemUI(); return; }
        // An order already over when the row is filled waits for the collect button; false keeps
        // HideSlider from collecting it.
        if (compositeItem.isOver()) { HideSlider(false); return; }
        currentCorutine = StartRoutine(UpdateSlider());
    }

    /// <summary>True when the recipe's level rule lets it be used now.</summary>
    protected bool LevelAllows()
    {
        if (Item == null || vdBuilding == null) return false;
        int l = BuildingLevel, u = Item.unlockLevel;
        // At building level 3, a recipe with unlockLevel 2 is allowed, one with 3 is allowed
        // unless the building is upgrading, and one with 4 is not.
        return u < l || (u == l && vdBuilding.GetBuildStatus() != BuildStatus.Upgrading);
    }

    /// <summary>
    /// The visibility set here is also a gate: OnMakeComposite returns early while CanOperateUI is
    /// inactive.
    /// </summary>
    public virtual void CheckCanOperate() => HomeUI.Show(CanOperateUI, LevelAllows());

    /// <summary>
    /// Clears the text when the level rule passes; otherwise it shows the building's name and, on a
    /// second line, the level needed, such as Lv4. The name comes from m_cfg_build_org, so that row
    /// must be loaded before this call.
    /// </summary>
    public void CheckNotOperateText()
    {
        if (Item == null) return;
        HomeUI.SetText(NotOperateText, LevelAllows() ? "" : (m_cfg_build_org?.GetName() ?? "") + "\nLv" + HomeUI.Int(Item.unlockLevel));
    }

    /// <summary>
    /// Redraws the remaining time and progress once per frame until progress reaches 1, then tries
    /// to collect the order. It also ends if compositeItem becomes null.
    /// </summary>
    public IEnumerator UpdateSlider()
    {
        ShowSlider();
        m_Residue.Reset();
        while (true)
        {
            var order = compositeItem;
            if (order == null) yield break;
            HomeUI.SetText(ResidueTime, m_Residue.Get(order.GetTime()));
            float p = order.Process();
            UpdateAmount(p, NeedTimeSlider);
            if (p >= 1f)
            {
                // Cleared before collecting, because a successful collection raises OnComposite
                // and re-enters SetData on this row. SetData would otherwise stop the routine it
                // is being called from, and clearing afterwards would lose the handle of a
                // countdown that SetData had just started.
                currentCorutine = null;
                HideSlider(true);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Countdown state: the slider starts from 0 and the remaining time takes the place of the make
    /// button and the recipe's duration.
    /// </summary>
    public virtual void ShowSlider()
    {
        UpdateAmount(0f, NeedTimeSlider);
        HomeUI.Show(MakeBtn, false);
        HomeUI.Show(NeedTime, false);
        HomeUI.Show(NeedTimeSlider, true);
        HomeUI.Show(ResidueTime, true);
    }

    /// <summary>
    /// Ends the countdown state. With isAutoGet it tries to collect at once and returns to the make
    /// state; when that is not asked for or the building refuses, the collect button is shown so
    /// the player can do it.
    /// </summary>
    public virtual void HideSlider(bool isAutoGet)
    {
        UpdateAmount(0f, NeedTimeSlider);
        if (vdBuilding != null) makingCompositeList = vdBuilding.GetComposites();
        // CompositeGain takes the order's position in the building's list, not the recipe id,
        // hence the IndexOf on the list just fetched.
        if (isAutoGet && vdBuilding != null && compositeItem != null && vdBuilding.CompositeGain(makingCompositeList.IndexOf(compositeItem)))
        {
            NotShowGetItemUI();
            // Raised after the buttons are reset, since the event runs SetData on this row and its
            // result must be the last one drawn.
            if (Item != null) EventHandler.ExecuteEvent(EventName.OnComposite, Item.id);
            return;
        }
        HomeUI.Show(NeedTimeSlider, false);
        HomeUI.Show(ResidueTime, false);
        HomeUI.Show(MakeBtn, false);
        HomeUI.Show(GetBtn, true);
        HomeUI.Show(NeedTime, false);
    }

    /// <summary>
    /// Idle state: make button and duration visible, everything about a running or finished order
    /// hidden.
    /// </summary>
    public virtual void NotShowGetItemUI()
    {
        HomeUI.Show(GetBtn, false);
        HomeUI.Show(MakeBtn, true);
        HomeUI.Show(NeedTime, true);
        HomeUI.Show(NeedTimeSlider, false);
        HomeUI.Show(ResidueTime, false);
    }

    public void UpdateAmount(float value, Slider? slider) => HomeUI.SetValue(slider, value);

    /// <summary>The make button: queues an order through the building.</summary>
    public void OnMakeComposite()
    {
        // Held locally so that the sound, the Started hook and the event all concern the recipe
        // that was ordered, even if Item changes during one of those calls.
        var item = Item;
        if (item == null || vdBuilding == null) return;
        // A locked or running recipe hides its make button; a key press reaches here all the same.
        if (CanOperateUI != null && !CanOperateUI.ActiveSelf) return;
        if (MakeBtn != null && !MakeBtn.SceneObject.ActiveSelf) return;
        // The building decides whether the order is accepted. The checks further down run only
        // after a refusal and serve to choose the message.
        if (vdBuilding.AddComposite(item.id))
        {
            HomeUI.Sound(music);
            Started(item);
            // This event brings the row into its countdown: OnComposite calls SetData, which finds
            // the new order through IsMaking.
            EventHandler.ExecuteEvent(EventName.OnComposite, item.id);
            return;
        }
        // Materials are checked before energy, so a player short of both is told about the
        // materials. When both suffice, the refusal had another cause and the method returns
        // without sound or tip.
        if (BuildPay.HasItemsBoth(item.consume))
        {
            if (BuildPay.CanUseEnergy(item.useEnergy)) return;
            HomeUI.Sound(nameof(MusicType.UI.Confirm));
            HomeUI.Tip(HomeUI.Tr("饥饿值不足") + HomeUI.Int(item.useEnergy));
            return;
        }
        HomeUI.Sound(nameof(MusicType.UI.Confirm));
        HomeUI.Tip(HomeUI.Tr("材料不足"));
    }

    /// <summary>
    /// Hook for a row class to react to an accepted order; it runs before OnComposite is raised, so
    /// the row has not been redrawn yet.
    /// </summary>
    protected virtual void Started(cfg_composite item) { }

    /// <summary>The collect button: pays the finished order into the bag.</summary>
    public void OnGetItem()
    {
        if (vdBuilding == null || compositeItem == null || Item == null) return;
        // The same guard as for making: a call that arrives while the collect button is hidden
        // does nothing.
        if (GetBtn != null && !GetBtn.ActiveSelf) return;
        makingCompositeList = vdBuilding.GetComposites();
        // A refusal leaves the collect button in place, so the player can try again.
        if (!vdBuilding.CompositeGain(makingCompositeList.IndexOf(compositeItem))) return;
        NotShowGetItemUI();
        EventHandler.ExecuteEvent(EventName.OnComposite, Item.id);
    }

    /// <summary>
    /// Compares recipe ids, so each enabled row showing this recipe redraws, whichever row raised
    /// the event. Rows of other recipes ignore it.
    /// </summary>
    public void OnComposite(int id)
    {
        if (Item != null && id == Item.id) SetData(Item);
    }
}

/// <summary>A recipe of the dynamo, workbench, kitchen or medicine chest: a weapon or an item, with its energy and attribute texts.</summary>
public class CompositeListComponent : RecipeRowBase
{
    public Label? Attribute, NeedEnergy;
    /// <summary>
    /// Weapon row of the product, set only for type 1. It keeps its last value when the row is
    /// reused for an item, which is why LockedWeapon tests the recipe type first.
    /// </summary>
    [NonSerialized] public cfg_equip? m_cfg_equip;
    [NonSerialized] public cfg_equip_original? m_cfg_equip_org;

    public override void InitBuildInfo()
    {
        VdComposite? b = BuildNetId switch
        {
            BuildType.Dynamo => UIDynamoMgr.Instance?.GetBuildInfo(),
            BuildType.WorkBench => UIWorkBenchMgr.Instance?.GetBuildInfo(),
            BuildType.Kitchen => UIKitchenMgr.Instance?.GetBuildInfo(),
            BuildType.MedicineChest => UIMedicineChestMgr.Instance?.GetBuildInfo(),
            _ => null,
        };
        // For these kinds the result is taken over even when it is null, so a missing manager
        // clears vdBuilding. Another kind leaves the building and sound untouched.
        if (BuildNetId is BuildType.Dynamo or BuildType.WorkBench or BuildType.Kitchen or BuildType.MedicineChest)
        {
            vdBuilding = b;
            music = nameof(MusicType.UI.Make1);
        }
    }

    public override void SetData(cfg_composite? item)
    {
        // List rows are reused, so the countdown of the recipe shown before must end first; it
        // would go on writing its time and progress into this row.
        StopRoutine(currentCorutine);
        currentCorutine = null;
        InitBuildInfo();
        Item = item;
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            HomeUI.SetText(Name, "");
            HomeUI.SetText(Num, "");
            return;
        }
        makeItem = ConfigParse.ParseItemInfo(item.product);
        makeNeedList = ConfigParse.ParseListItemInfo(item.consume);
        if (item.type == 1)
        {
            // For type 1 the product id names a cfg_equip row, which gives the attributes and the
            // unlock item; its originalId leads to the row with the icon. For type 2 the product
            // id names the item row directly.
            m_cfg_equip = RowUI.Config<cfg_equip>(makeItem.id);
            m_cfg_equip_org = m_cfg_equip != null ? RowUI.Config<cfg_equip_original>(m_cfg_equip.originalId) : null;
            if (m_cfg_equip != null && m_cfg_equip_org != null)
            {
                RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_equip_org.icon));
                HomeUI.SetText(Name, item.GetName());
                HomeUI.SetText(Num, HomeUI.Int(makeItem.count));
                HomeUI.SetText(Attribute, UIAttributeStr.GetWeaponAttribute(m_cfg_equip, true));
                RowUI.Rename(this, "equip" + HomeUI.Int(m_cfg_equip.id));
            }
        }
        else if (item.type == 2)
        {
            m_cfg_item_org = RowUI.Config<cfg_Item_original>(makeItem.id);
            if (m_cfg_item_org != null)
            {
                RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item_org.icon));
                HomeUI.SetText(Name, item.GetName());
                HomeUI.SetText(Num, HomeUI.Int(makeItem.count));
                HomeUI.SetText(Attribute, UIAttributeStr.GetPropAttribute(m_cfg_item_org));
                RowUI.Rename(this, "prop" + HomeUI.Int(makeItem.id));
            }
        }
        if (NeedEnergy != null)
        {
            var lng = ConfigDefine.LNG;
            // The sign depends on the display language: a cost of 5 is shown as 5 in the default
            // and TC languages and as -5 in the others. A cost of 0 gives an empty text.
            int shown = lng == ConfigLanguage.DEFAULT || lng == ConfigLanguage.TC ? item.useEnergy : -item.useEnergy;
            HomeUI.SetText(NeedEnergy, item.useEnergy != 0 ? HomeUI.Tr("需要饥饿值") + "：<color=#E06A2A>" + HomeUI.Int(shown) + "</color>" : "");
        }
        HomeUI.SetText(NeedTime, GameUtility.BackTimeHMString(item.time));
        // This test passes at an equal level even during an upgrade, unlike LevelAllows, so an
        // order already running is still shown while the building upgrades.
        if (vdBuilding != null && BuildingLevel >= item.unlockLevel) CheckMaking(IsMaking());
        // Must come before CheckNotOperateText, which takes the building's name from this row.
        m_cfg_build_org = RowUI.Config<cfg_build_original>(item.bid);
        bool lockedWeapon = LockedWeapon();
        if (CanOperateUI != null)
        {
            // A weapon whose unlock item is missing is blocked whatever the building's level, and
            // its message replaces the one about the level.
            if (lockedWeapon) HomeUI.Show(CanOperateUI, false);
            else CheckCanOperate();
        }
        if (NotOperateText != null)
        {
            if (lockedWeapon) HomeUI.SetText(NotOperateText, HomeUI.Tr("未拥有该武器，可在商城购买"));
            else CheckNotOperateText();
        }
        SetMaterials();
    }

    /// <summary>
    /// An unlockPropId of 0 means that the weapon needs no unlock item; otherwise the player must
    /// hold at least one of it.
    /// </summary>
    bool LockedWeapon() =>
        Item?.type == 1 && m_cfg_equip != null && m_cfg_equip.unlockPropId != 0 && !NetPlayer.GetInstance().HasProp(m_cfg_equip.unlockPropId, 1);
}

/// <summary>
/// A laboratory kit recipe: available only when its kit builds a tower or trap the player may build; it shows a
/// speed-up button while running and opens the panel of what the kit builds.
/// </summary>
public class BuildCompositeListComponent : RecipeRowBase
{
    public Button? AddSpeedBtn;

    public VdComposite? m_Building => vdBuilding;
    public List<CompositeItem> LabCenterCompositeList => makingCompositeList;

    public override void InitBuildInfo()
    {
        if (BuildNetId != BuildType.Laboratory) return;
        vdBuilding = UILabCenterMgr.Instance?.GetBuildInfo();
        music = nameof(MusicType.UI.Make1);
    }

    public override void SetData(cfg_composite? item)
    {
        StopRoutine(currentCorutine);
        currentCorutine = null;
        InitBuildInfo();
        Item = item;
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            HomeUI.SetText(Name, "");
            HomeUI.SetText(Num, "");
            return;
        }
        makeItem = ConfigParse.ParseItemInfo(item.product);
        m_cfg_build_org = RowUI.Config<cfg_build_original>(item.bid);
        makeNeedList = ConfigParse.ParseListItemInfo(item.consume);
        m_cfg_item_org = RowUI.Config<cfg_Item_original>(makeItem.id);
        if (m_cfg_item_org == null) return;
        RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item_org.icon));
        HomeUI.SetText(Name, item.GetName());
        HomeUI.SetText(Num, HomeUI.Int(makeItem.count));
        HomeUI.SetText(NeedTime, GameUtility.BackTimeHMString(item.time));
        RowUI.Rename(this, "Item" + HomeUI.Int(makeItem.id));
        // Below the needed level no order is looked up. The idle state is set instead, so buttons
        // of a recipe shown earlier in this row do not remain.
        if (vdBuilding != null && BuildingLevel >= item.unlockLevel) CheckMaking(IsMaking());
        else NotShowGetItemUI();
        // Worked out once and used for both the panel and the text, so the two agree. The text
        // about a missing tower or trap takes precedence over the level text.
        bool buildable = CompositeSort.GetInstance().IsUnlockBuild(makeItem.id);
        HomeUI.Show(CanOperateUI, buildable && LevelAllows());
        if (buildable) CheckNotOperateText();
        else HomeUI.SetText(NotOperateText, HomeUI.Tr("未拥有该炮塔，可在商城购买"));
        SetMaterials();
    }

    /// <summary>
    /// Adds the kit condition to the level rule, matching what SetData shows; without a parsed
    /// product the panel stays hidden.
    /// </summary>
    public override void CheckCanOperate() =>
        HomeUI.Show(CanOperateUI, makeItem != null && CompositeSort.GetInstance().IsUnlockBuild(makeItem.id) && LevelAllows());

    /// <summary>
    /// The speed-up button belongs to the countdown state alone; the two overrides that follow hide
    /// it when that state ends.
    /// </summary>
    public override void ShowSlider()
    {
        base.ShowSlider();
        HomeUI.Show(AddSpeedBtn, true);
    }

    public override void HideSlider(bool isAutoGet)
    {
        base.HideSlider(isAutoGet);
        HomeUI.Show(AddSpeedBtn, false);
    }

    public override void NotShowGetItemUI()
    {
        base.NotShowGetItemUI();
        HomeUI.Show(AddSpeedBtn, false);
    }

    /// <summary>
    /// Sends the calendar time at which the order ends: at time 100, a recipe lasting 30 gives 130.
    /// Without a calendar the start counts as 0.
    /// </summary>
    protected override void Started(cfg_composite item) =>
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, (VdCalendar.Instance?.GetTime() ?? 0) + item.time);
}

public class BuildListView : TileView<BuildListViewComponent, cfg_build>
{
    protected override void SetData(BuildListViewComponent row, cfg_build item) => row.SetData(item);
}

/// <summary>A tower or trap row: kind icon and name, with its lock and combat values (or, to put it down, the material held).</summary>
public class BuildListViewComponent : ListViewItem
{
    public Image? Icon, NeedPropIcon;
    public new Label? Name;
    public Label? Num, Type, Property;
    public Button? PutDownBtn, ItemTipsBtn;
    public SceneObject? Lock;
    /// <summary>
    /// Chooses what SetData shows besides icon and name: the material held and the put-down button
    /// when true, the lock and combat values when false.
    /// </summary>
    public bool IsPutDownUI;

    [NonSerialized] public cfg_build? Item;
    [NonSerialized] public cfg_build_original? Item_original;
    [NonSerialized] public ItemInfo? iteminfo;
    /// <summary>
    /// The player's stack of the material named by iteminfo, or null when none is carried.
    /// </summary>
    [NonSerialized] public VdItem? pritem;
    [NonSerialized] public cfg_Item_original? m_cfg_buildNeedProp;

    public void SetData(cfg_build? row)
    {
        Item = row;
        if (row == null)
        {
            RowUI.SetSprite(Icon, null);
            HomeUI.SetText(Name, "");
            HomeUI.SetText(Num, "");
            return;
        }
        Item_original = RowUI.Config<cfg_build_original>(row.bid);
        // Parsed before the mode is tested, because InitNumShow looks up the player's stack by
        // this id.
        iteminfo = ConfigParse.ParseItemInfo(row.upgrade);
        if (Item_original != null)
        {
            RowUI.SetSprite(Icon, RowUI.Icon(Item_original.icon));
            HomeUI.SetText(Name, Item_original.GetName());
        }
        if (IsPutDownUI) InitNumShow();
        else
        {
            // The lock appears when the row names an unlock item and the player holds none; an
            // unlockPropId of 0 means no lock.
            HomeUI.Show(Lock, row.unlockPropId != 0 && !NetPlayer.GetInstance().HasProp(row.unlockPropId, 1));
            HomeUI.SetText(Property, UIAttributeStr.GetBuildAttribute(row, true));
        }
        RowUI.Rename(this, "Build" + HomeUI.Int(row.id));
    }

    /// <summary>
    /// Reads the player's inventory for the material in iteminfo, so SetData must have run first.
    /// Without a material or a live player it leaves the row unchanged.
    /// </summary>
    public void InitNumShow()
    {
        var player = VdCharacterInventory.Instance;
        if (iteminfo == null || player == null || player.IsDestroyed) return;
        pritem = player.Inventory.GetItem(iteminfo.id);
        // Loaded before the return for a missing stack, so the tips can describe the material even
        // when the player carries none.
        m_cfg_buildNeedProp = RowUI.Config<cfg_Item_original>(iteminfo.id);
        if (pritem == null)
        {
            RowUI.SetSprite(NeedPropIcon, null);
            HomeUI.SetText(Num, "");
            if (PutDownBtn != null) PutDownBtn.Interactable = false;
            return;
        }
        RowUI.SetSprite(NeedPropIcon, RowUI.Icon(m_cfg_buildNeedProp?.icon));
        HomeUI.SetText(Num, HomeUI.Int(pritem.Count));
        // A stack that exists but counts 0 disables the button just as a missing stack does.
        if (PutDownBtn != null) PutDownBtn.Interactable = pritem.Count > 0;
    }

    /// <summary>
    /// Passes the material that InitNumShow loaded, so in a row that has not run it the event
    /// carries null.
    /// </summary>
    public void OnItemTipsShow() => EventHandler.ExecuteEvent(EventName.ShowHideItemTips, true, m_cfg_buildNeedProp);
}

/// <summary>The bag rows of the backpack and the warehouse.</summary>
public class BagListView : TileView<BagListViewComponent, VdItemBase>
{
    protected override void SetData(BagListViewComponent row, VdItemBase item) => row.SetData(item);
    protected override void SelectColoring(BagListViewComponent row) => row.SelectItem();
    /// <summary>
    /// Highlighted rows get the same background as unselected ones, so hovering does not change the
    /// picture.
    /// </summary>
    protected override void HighlightColoring(BagListViewComponent row) => row.DeselectItem();
    protected override void DefaultColoring(BagListViewComponent row) => row.DeselectItem();
}

/// <summary>
/// One stack the player carries: icon, name and count. Rows share one selected index; a row whose stack changes
/// redraws, and one whose stack runs empty leaves its list.
/// </summary>
public class BagListViewComponent : ListViewItem
{
    /// <summary>
    /// Position of the last clicked row, static and so common to all rows of this class. It is a
    /// position, not a stack: it does not follow an entry when the list changes.
    /// </summary>
    public static int index;

    public Image? Icon;
    public new Label? Name;
    public Label? Num;
    public Sprite? SelectIcon, NormalIcon;
    public SceneObject? HaveProp;
    /// <summary>
    /// List to remove an emptied stack from; when it is not set, the row's Owner is used instead.
    /// </summary>
    public BagListView? BagListView;

    [NonSerialized] public VdItemBase? Item;
    [NonSerialized] public VdItem? m_VdItem;
    [NonSerialized] public VdWeapon? m_VdWeapon;
    [NonSerialized] public cfg_Item_original? m_cfg_item_org;
    [NonSerialized] public cfg_equip_original? m_cfg_equip_org;
    [NonSerialized] public Image? iconBg;
    [NonSerialized] readonly Action<int> m_OnUpdateItem;
    [NonSerialized] readonly Action<int, int> m_OnMoveToWareHouse;
    [NonSerialized] readonly Action m_OnClick;

    public BagListViewComponent()
    {
        m_OnUpdateItem = OnUpdateItem;
        m_OnMoveToWareHouse = OnMoveToWareHouse;
        m_OnClick = OnIndexValueChange;
    }

    protected override void Awake()
    {
        base.Awake();
        iconBg = GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventHandler.RegisterEvent(EventName.OnUpdateItem, m_OnUpdateItem);
        EventHandler.RegisterEvent(EventName.OnMoveToWareHouse, m_OnMoveToWareHouse);
        OnClick.AddListener(m_OnClick);
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.OnUpdateItem, m_OnUpdateItem);
        EventHandler.UnregisterEvent(EventName.OnMoveToWareHouse, m_OnMoveToWareHouse);
        OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>
    /// Keeps the stack itself and two typed views of it, then fills the row from the item's or the
    /// weapon's config. Changed calls it again with the same stack to show a new count.
    /// </summary>
    public void SetData(VdItemBase? item)
    {
        Item = item;
        m_VdItem = item as VdItem;
        m_VdWeapon = item as VdWeapon;
        if (item == null) { HomeUI.Show(HaveProp, false); return; }
        HomeUI.Show(HaveProp, true);
        if (m_VdItem != null)
        {
            m_cfg_item_org = m_VdItem.GetConfig();
            if (m_cfg_item_org == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item_org.icon));
            HomeUI.SetText(Name, m_cfg_item_org.GetName());
            HomeUI.SetText(Num, HomeUI.Int(item.Count));
            RowUI.Rename(this, "Prop" + HomeUI.Int(m_cfg_item_org.id));
        }
        else if (m_VdWeapon != null)
        {
            m_cfg_equip_org = m_VdWeapon.GetEquipConfig();
            if (m_cfg_equip_org == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_equip_org.icon));
            HomeUI.SetText(Name, m_cfg_equip_org.GetName());
            HomeUI.SetText(Num, HomeUI.Int(item.Count));
            RowUI.Rename(this, "Weapon" + HomeUI.Int(m_cfg_equip_org.id));
        }
    }

    /// <summary>
    /// Ignores a select call for a row that is not at the clicked position, so OnIndexValueChange
    /// has to store the index before the colouring has an effect.
    /// </summary>
    public void SelectItem()
    {
        if (iconBg != null && index == Index) iconBg.Sprite = SelectIcon;
    }

    public void DeselectItem()
    {
        if (iconBg != null) iconBg.Sprite = NormalIcon;
    }

    public void OnIndexValueChange() => index = Index;

    public void OnUpdateItem(int id) => Changed(id);

    /// <summary>
    /// The moved count is not used. The stack's own Count is read instead, so the sender must have
    /// updated it before raising the event.
    /// </summary>
    public void OnMoveToWareHouse(int id, int count) => Changed(id);

    /// <summary>
    /// Acts only on the row whose stack has this id. A count left over is redrawn; a count of 0
    /// removes the stack from the data source, not just from the picture.
    /// </summary>
    void Changed(int id)
    {
        var item = Item;
        if (item == null || item.ID != id) return;
        if (item.Count != 0) SetData(item);
        else (BagListView ?? Owner as BagListView)?.DataSource.Remove(item);
    }
}

/// <summary>The rows of stored entries: weapons and items with their weight and count.</summary>
public class ItemDataListView : TileView<ItemDataListViewComponent, VdItemBase>
{
    protected override void SetData(ItemDataListViewComponent row, VdItemBase item) => row.SetData(item);
    protected override void SelectColoring(ItemDataListViewComponent row) => row.SelectItem();
    protected override void HighlightColoring(ItemDataListViewComponent row) => row.DeselectItem();
    protected override void DefaultColoring(ItemDataListViewComponent row) => row.DeselectItem();
}

public class ItemDataListViewComponent : ListViewItem
{
    /// <summary>
    /// Last clicked position among stored entries, separate from the bag's index, so the two lists
    /// keep their own selections.
    /// </summary>
    public static int index;

    public Image? IconBg, Icon;
    public new Label? Name;
    public Label? Num, Attribute, Weight;
    public Sprite? SelectIcon, NormalIcon;
    public Button? IsEquip;
    public ItemDataListView? ItemDataListView;

    [NonSerialized] public VdItemBase? Item;
    [NonSerialized] public cfg_Item_original? prop;
    [NonSerialized] public cfg_equip_original? equip;
    [NonSerialized] public cfg_property? equip_property;
    [NonSerialized] readonly Action<int, int> m_OnMoveToInventory;
    [NonSerialized] readonly Action m_OnClick;

    public ItemDataListViewComponent()
    {
        m_OnMoveToInventory = OnMoveToInventory;
        m_OnClick = OnIndexValueChange;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventHandler.RegisterEvent(EventName.OnMoveToInventory, m_OnMoveToInventory);
        OnClick.AddListener(m_OnClick);
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.OnMoveToInventory, m_OnMoveToInventory);
        OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>
    /// Weapons and items take name, icon and weight from different config tables. The weight shown
    /// is for the whole stack: a unit weight of 2 and a count of 3 gives 6.
    /// </summary>
    public void SetData(VdItemBase? entry)
    {
        Item = entry;
        if (entry == null)
        {
            RowUI.SetSprite(Icon, null);
            HomeUI.SetText(Name, "");
            HomeUI.SetText(Weight, "");
            HomeUI.SetText(Num, "");
            return;
        }
        if (entry is VdWeapon weapon)
        {
            equip = weapon.GetEquipConfig();
            var level = weapon.GetConfig();
            // A weapon has two config rows: the base row for name, icon and weight, and the level
            // row that leads to the property row. The attribute text is written only when that
            // property row exists.
            equip_property = level != null ? RowUI.Config<cfg_property>(level.propertyID) : null;
            if (equip == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(equip.icon));
            HomeUI.SetText(Name, equip.GetName());
            HomeUI.SetText(Weight, HomeUI.Tr("重量") + ":" + HomeUI.Num(equip.weight * entry.Count) + "kg");
            HomeUI.SetText(Num, HomeUI.Int(entry.Count));
            if (equip_property != null) HomeUI.SetText(Attribute, UIAttributeStr.GetWeaponAttribute(level, true));
            RowUI.Rename(this, "Equip" + HomeUI.Int(equip.id));
        }
        else if (entry is VdItem item)
        {
            prop = item.GetConfig();
            if (prop == null) return;
            RowUI.SetSprite(Icon, RowUI.Icon(prop.icon));
            HomeUI.SetText(Name, prop.GetName());
            HomeUI.SetText(Weight, "重量:" + HomeUI.Num(prop.weight * entry.Count) + "kg");
            HomeUI.SetText(Num, HomeUI.Int(entry.Count));
            RowUI.Rename(this, "Prop" + HomeUI.Int(item.ID));
        }
    }

    public void SelectItem()
    {
        // Coloured only at the stored click position, as in the bag rows.
        if (index == Index && IconBg != null) IconBg.Sprite = SelectIcon;
    }

    public void DeselectItem()
    {
        if (IconBg != null) IconBg.Sprite = NormalIcon;
    }

    public void OnIndexValueChange() => index = Index;

    /// <summary>
    /// Returns the shared index, so any row of this class gives the same answer, which need not be
    /// its own position.
    /// </summary>
    public int ReturnIndex() => index;

    /// <summary>
    /// Reads the entry's Count, not the count passed, so the move must be booked before the event.
    /// With some left the row redraws; at 0 or below the entry leaves the data source.
    /// </summary>
    public void OnMoveToInventory(int id, int count)
    {
        var item = Item;
        if (item == null || item.ID != id) return;
        if (item.Count > 0) SetData(item);
        else (ItemDataListView ?? Owner as ItemDataListView)?.DataSource.Remove(item);
    }
}

public class GuideMaterialListView : TileView<GuideMaterialListViewComponent, cfg_Item_original>
{
    protected override void SetData(GuideMaterialListViewComponent row, cfg_Item_original item) => row.SetData(item);
    protected override void SelectColoring(GuideMaterialListViewComponent row) => row.SelectItem();
    protected override void HighlightColoring(GuideMaterialListViewComponent row) => row.DeselectItem();
    protected override void DefaultColoring(GuideMaterialListViewComponent row) => row.DeselectItem();

    /// <summary>
    /// Each time the guide list is shown it starts again from the first entry and redraws its rows,
    /// whatever the scroll position was before.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        ScrollTo(0);
        Refresh();
    }
}

public class GuideWeaponListView : TileView<GuideWeaponListViewComponent, cfg_equip>
{
    protected override void SetData(GuideWeaponListViewComponent row, cfg_equip item) => row.SetData(item);
    protected override void SelectColoring(GuideWeaponListViewComponent row) => row.SelectItem();
    protected override void HighlightColoring(GuideWeaponListViewComponent row) => row.DeselectItem();
    protected override void DefaultColoring(GuideWeaponListViewComponent row) => row.DeselectItem();

    /// <summary>
    /// Returns to the first weapon on each showing, in the same order as the material list: scroll
    /// first, then redraw.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        ScrollTo(0);
        Refresh();
    }
}

/// <summary>An item's icon in the guide; selecting it shows its details.</summary>
public class GuideMaterialListViewComponent : ListViewItem
{
    public Image? Icon;
    public Sprite? SelectIcon, NormalIcon;
    [NonSerialized] public cfg_Item_original? m_Item;
    [NonSerialized] public Image? IconBg;

    protected override void Awake()
    {
        base.Awake();
        // The background is the Image on the row's own scene object; SelectItem depends on it for
        // the details event too.
        IconBg = GetComponent<Image>();
    }

    public void SetData(cfg_Item_original? row)
    {
        m_Item = row;
        if (row == null) { RowUI.SetSprite(Icon, null); return; }
        RowUI.SetSprite(Icon, RowUI.Icon(row.icon));
        RowUI.Rename(this, "Item" + HomeUI.Int(row.id));
    }

    /// <summary>
    /// Raises the details event with the row's item, then changes the background. A row without a
    /// background image returns before both, so it shows no details.
    /// </summary>
    public void SelectItem()
    {
        if (IconBg == null) return;
        EventHandler.ExecuteEvent(EventName.OnShowGuideMaterialInfoTips, m_Item);
        IconBg.Sprite = SelectIcon;
    }

    public void DeselectItem()
    {
        if (IconBg != null) IconBg.Sprite = NormalIcon;
    }
}

/// <summary>A weapon's icon in the guide; selecting it shows its details.</summary>
public class GuideWeaponListViewComponent : ListViewItem
{
    public Image? Icon;
    public Sprite? SelectIcon, NormalIcon;
    [NonSerialized] public cfg_equip? m_Item;
    [NonSerialized] public cfg_equip_original? m_cfg_org;
    [NonSerialized] public Image? IconBg;

    protected override void Awake()
    {
        base.Awake();
        IconBg = GetComponent<Image>();
    }

    public void SetData(cfg_equip? row)
    {
        m_Item = row;
        if (row == null) { RowUI.SetSprite(Icon, null); return; }
        // Weapons in the guide are listed by their cfg_equip row, but the icon sits in the base
        // row that originalId names.
        m_cfg_org = RowUI.Config<cfg_equip_original>(row.originalId);
        if (m_cfg_org != null) RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_org.icon));
        RowUI.Rename(this, "Weapon" + HomeUI.Int(row.id));
    }

    public void SelectItem()
    {
        if (IconBg == null) return;
        // Sends the cfg_equip row, not the base row that supplied the icon, so a listener receives
        // the data of this particular weapon entry.
        EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips, m_Item);
        IconBg.Sprite = SelectIcon;
    }

    public void DeselectItem()
    {
        if (IconBg != null) IconBg.Sprite = NormalIcon;
    }
}
