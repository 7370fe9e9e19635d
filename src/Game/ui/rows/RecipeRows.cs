/*
 * Shows the recipes of the crafting buildings and lets the player order, follow and collect them.
 * SetData drives the row: it takes the building from the open screen, fills product and costs
 * through the subclass, then shows a make button, a running slider or a collect button, and last
 * decides whether the recipe can be operated. While an order runs, a routine updates the slider
 * and collects the order when it ends. Changes are announced by the OnComposite event with the
 * recipe's id, and enabled rows showing that recipe refill themselves. The subclasses add the
 * product part and their own lock rule.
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

public class CompositeListView : TileView<CompositeListComponent, cfg_composite>
{
    protected override void SetData(CompositeListComponent component, cfg_composite item) => component.SetData(item);
}

public class BuildCompositeListView : TileView<BuildCompositeListComponent, cfg_composite>
{
    protected override void SetData(BuildCompositeListComponent component, cfg_composite item) => component.SetData(item);
}

/// <summary>
/// A crafting recipe of a building: what it makes and costs, and its order: make, watch it run, collect. An order
/// that ends while the row is shown is collected at once; one found over at a fill waits for the collect button.
/// </summary>
public abstract class RecipeRowBase : ListViewItem
{
    /// <summary>
    /// Selects the screen that InitBuildInfo asks for the building, so it must be set before the
    /// first fill.
    /// </summary>
    public BuildType BuildNetId;
    public Image? Icon;
    public new Label? Name;
    public Label? Num, NeedTime, ResidueTime;
    public Slider? NeedTimeSlider;
    public Button? MakeBtn;
    public SceneObject? GetBtn, CanOperateUI;
    public Label? NotOperateText;
    public ItemInfoListView? NeedPropList;
    /// <summary>
    /// The recipe shown; refills triggered by events and buttons pass it back to SetData.
    /// </summary>
    [NonSerialized] public cfg_composite? Item;
    [NonSerialized] public ItemInfo? makeItem;
    [NonSerialized] public List<ItemInfo> makeNeedList = new();
    [NonSerialized] public cfg_Item_original? m_cfg_item_org;
    [NonSerialized] public cfg_build_original? m_cfg_build_org;
    [NonSerialized] public MusicType.UI music;
    /// <summary>
    /// This recipe's order in the building, set by IsMaking; null when none was found or the level
    /// is too low for the fill to look.
    /// </summary>
    [NonSerialized] public CompositeItem? compositeItem;
    [NonSerialized] public Routine? currentCorutine;
    /// <summary>
    /// Read it through Building, which gives null once the building is destroyed.
    /// </summary>
    [NonSerialized] protected VdComposite? m_Build;
    /// <summary>
    /// The building's orders as last fetched. CompositeGain takes a position in this list, so the
    /// list is fetched again just before a position is looked up.
    /// </summary>
    [NonSerialized] protected List<CompositeItem> m_Orders = new();
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action<int>? m_OnComposite;
    [NonSerialized] Action? m_OnMake, m_OnGet;
    /// <summary>
    /// GetBtn is a scene object, so its Button is found in OnEnable and kept for OnDisable to
    /// unhook the same one.
    /// </summary>
    [NonSerialized] Button? m_GetButton;
    /// <summary>
    /// Key of the remaining time last written. The start value matches no real time, so the first
    /// SetResidue after a fill writes the text.
    /// </summary>
    [NonSerialized] long m_ResidueKey = long.MinValue;
    /// <summary>
    /// One shared instance, so that running rows do not allocate a new wait each frame.
    /// </summary>
    static readonly WaitForEndOfFrame s_EndOfFrame = new();


    /// <summary>
    /// Elements runs while m_Look is still null. An override must therefore not touch Look, not
    /// even through Rename, or the property would call itself without end.
    /// </summary>
    RowLook Look => m_Look ??= Elements(new RowLook().Row(this).Picture(Icon).Text(Name).Text(Num).Text(NeedTime).Text(ResidueTime)
        .Shown(NeedTimeSlider).Shown(MakeBtn).Shown(GetBtn).Shown(CanOperateUI).Text(NotOperateText));

    /// <summary>The elements of the row kind beyond the shared ones.</summary>
    protected virtual RowLook Elements(RowLook look) => look;

    protected override void Awake() => _ = Look;

    /// <summary>
    /// Hooks the row to the event and its two buttons with delegates kept in fields, so that
    /// OnDisable can remove the same ones.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        EventHandler.RegisterEvent(EventName.OnComposite, m_OnComposite ??= OnComposite);
        MakeBtn?.OnClick.AddListener(m_OnMake ??= OnMakeComposite);
        m_GetButton = GetBtn?.GetComponent<Button>();
        m_GetButton?.OnClick.AddListener(m_OnGet ??= OnGetItem);
    }

    protected override void OnDisable()
    {
        if (m_OnComposite != null) EventHandler.UnregisterEvent(EventName.OnComposite, m_OnComposite);
        if (m_OnMake != null) MakeBtn?.OnClick.RemoveListener(m_OnMake);
        if (m_OnGet != null) m_GetButton?.OnClick.RemoveListener(m_OnGet);
        // A row that is off must not go on collecting. If its order ends meanwhile, the next fill
        // finds it over and shows the collect button.
        StopProgress();
        base.OnDisable();
    }

    /// <summary>The building the row serves (null: the row is not operable).</summary>
    public VdComposite? Building => m_Build != null && !m_Build.IsDestroyed ? m_Build : null;

    /// <summary>
    /// Sets m_Build and the sound for the row. SetData calls it at each fill, so a building opened
    /// later is picked up.
    /// </summary>
    public abstract void InitBuildInfo();

    /// <summary>Fills the product part; false stops the fill.</summary>
    protected abstract bool FillProduct(cfg_composite item);

    /// <summary>Whether the recipe's product is locked to the player (its own lock text instead of the level rule).</summary>
    protected abstract string? ProductLock(cfg_composite item);

    /// <summary>
    /// Hook for extra elements, called with true when the slider appears and with false at the
    /// start of a fill and when the slider goes away.
    /// </summary>
    protected virtual void OnRunning(bool running) { }

    protected void Rename(string name) => Look.Rename(name);

    /// <summary>
    /// Refills the row from scratch; also used as the way to recover when an order has vanished
    /// from the building. The old slider routine is stopped first, because it reads compositeItem,
    /// which is reset here.
    /// </summary>
    public void SetData(cfg_composite? item)
    {
        StopProgress();
        InitBuildInfo();
        Item = item;
        makeItem = null;
        makeNeedList = new List<ItemInfo>();
        m_cfg_item_org = null;
        m_cfg_build_org = null;
        compositeItem = null;
        m_ResidueKey = long.MinValue;
        using var fill = Look.Fill();
        UpdateAmount(0, NeedTimeSlider);
        OnRunning(false);
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Num, "");
            FillNeeds();
            return;
        }
        // Must come before FillProduct, which reads the product's id and count from makeItem.
        makeItem = ConfigParse.ParseItemInfo(item.product);
        if (!FillProduct(item))
        {
            // The rest of the row keeps its template look, the cost list included.
            makeNeedList.Clear();
            FillNeeds();
            return;
        }
        RowUI.SetText(NeedTime, GameUtility.BackTimeHMString(item.time));
        var build = Building;
        if (build == null)
        {
            // Without its building the recipe cannot be ordered.
            RowUI.Show(CanOperateUI, false);
            FillNeeds();
            return;
        }
        int level = build.GetConfig()?.level ?? 0;
        // Below the unlock level the building is not searched for an order, and compositeItem
        // stays null. An equal level is enough here even during an upgrade, so an order already
        // running stays visible although LevelAllows then bars new ones.
        if (level >= item.unlockLevel) CheckMaking(IsMaking());
        // Keeps the configuration if FillProduct already loaded it. CheckNotOperateText takes the
        // building's name from it.
        m_cfg_build_org ??= RowUI.Config<cfg_build_original>(item.bid);
        // The product's own lock goes before the level rule, so a recipe barred by both shows the
        // purchase text, not the level.
        var locked = ProductLock(item);
        if (locked != null)
        {
            RowUI.Show(CanOperateUI, false);
            RowUI.SetText(NotOperateText, locked);
        }
        else
        {
            CheckCanOperate();
            CheckNotOperateText();
        }
        FillNeeds();
    }

    /// <summary>
    /// Runs last in each branch of SetData, once makeNeedList has its final content. An empty list
    /// clears the old costs, but a source that is already empty is left alone.
    /// </summary>
    void FillNeeds()
    {
        if (NeedPropList == null) return;
        if (makeNeedList.Count > 0) NeedPropList.DataSource = new ObservableList<ItemInfo>(makeNeedList);
        else if (NeedPropList.DataSource.Count > 0) NeedPropList.DataSource.Clear();
    }

    /// <summary>
    /// Not a mere test: it also stores the order found, which CheckMaking, the slider and
    /// collecting then use.
    /// </summary>
    public bool IsMaking()
    {
        compositeItem = Building?.GetComposite(Item?.id ?? 0);
        return compositeItem != null;
    }

    /// <summary>
    /// Chooses between three looks: no order gives the make button, a finished order the collect
    /// button, and a running one starts the slider routine. That last step needs an active object,
    /// so an inactive row starts nothing.
    /// </summary>
    public void CheckMaking(bool making)
    {
        if (!making || compositeItem == null) NotShowGetItemUI();
        else if (compositeItem.isOver()) HideSlider(false);
        else if (SceneObject.ActiveInHierarchy) currentCorutine = StartRoutine(UpdateSlider());
    }

    /// <summary>
    /// Clears the field even when nothing ran, so it does not keep a stopped routine.
    /// </summary>
    void StopProgress()
    {
        if (currentCorutine != null) StopRoutine(currentCorutine);
        currentCorutine = null;
    }

    (int L, int U, bool Upgrading) Levels()
    {
        // With no building, configuration or recipe the levels count as 0 and the building as not
        // upgrading.
        var build = Building;
        return (build?.GetConfig()?.level ?? 0, Item?.unlockLevel ?? 0, build?.GetBuildStatus() == BuildStatus.Upgrading);
    }

    /// <summary>Whether the building's level lets the recipe be ordered.</summary>
    protected bool LevelAllows()
    {
        var (l, u, upgrading) = Levels();
        // For a recipe of level 3, a building of level 4 passes even while upgrading, one of level
        // 3 passes only when not upgrading, and one of level 2 fails.
        return u < l || (u == l && !upgrading);
    }

    /// <summary>
    /// The building is tested apart, because without one its level counts as 0 and a recipe of
    /// level 0 would pass.
    /// </summary>
    public virtual void CheckCanOperate() => RowUI.Show(CanOperateUI, Building != null && LevelAllows());

    public void CheckNotOperateText()
    {
        // Empties the text when the level suffices. Otherwise it gives the building's name and, on
        // a second line, the level needed, such as Lv3; this also shows at an equal level during
        // an upgrade.
        if (LevelAllows()) { RowUI.SetText(NotOperateText, ""); return; }
        RowUI.SetText(NotOperateText, (m_cfg_build_org?.GetName() ?? "") + "\nLv" + RowUI.Int(Item?.unlockLevel ?? 0));
    }

    /// <summary>
    /// Runs once a frame until the order's progress reaches 1, then collects it. It ends quietly if
    /// the row has lost its order.
    /// </summary>
    public IEnumerator UpdateSlider()
    {
        ShowSlider();
        while (true)
        {
            var order = compositeItem;
            if (order == null) yield break;
            SetResidue(order.GetTime());
            float p = order.Process();
            UpdateAmount(p, NeedTimeSlider);
            if (p >= 1f)
            {
                // Cleared before collecting, because HideSlider leads back into SetData. There
                // StopProgress would otherwise stop this very routine, and a new routine stored by
                // the refill must not be wiped afterwards.
                currentCorutine = null;
                HideSlider(true);
                yield break;
            }
            yield return s_EndOfFrame;
        }
    }

    // The remaining time's text changes once a game minute; it is rebuilt only then.
    void SetResidue(long seconds)
    {
        // The last two bits hold the kind of time, so keys of different kinds cannot collide.
        // Under an hour: 1799 s is 29 minutes, key 29 × 4 = 116. Exact hours: 7200 s gives 2 × 4 +
        // 1 = 9. Hours and minutes: 7260 s is 121 minutes, key 121 × 4 + 2 = 486.
        long key = seconds > -3600 && seconds < 3600 ? seconds / 60 * 4
            : seconds % 3600 == 0 ? seconds / 3600 * 4 + 1
            : (seconds / 3600 * 60 + seconds % 3600 / 60) * 4 + 2;
        if (key == m_ResidueKey) return;
        m_ResidueKey = key;
        RowUI.SetText(ResidueTime, ResidueText(seconds, key));
    }

    // The remaining-time texts by their key, shared by every row and made once per language and configuration;
    // emptied when full.
    const int MaxResidueTexts = 4096;
    static readonly Dictionary<long, string> s_ResidueTexts = new();
    static ConfigLanguage s_ResidueLanguage;
    static object? s_ResidueConfig;

    /// <summary>
    /// The text kept is the one made for the first time seen with that key. If the format of
    /// BackTimeHMString gets finer, the key in SetResidue must get finer too, or rows would show
    /// the text of another time.
    /// </summary>
    static string ResidueText(long seconds, long key)
    {
        var config = Mirvel.ManagerConfig.GetInstance();
        // A change of language or a new configuration instance makes the kept texts outdated, so
        // they are dropped before the lookup.
        if (ConfigDefine.LNG != s_ResidueLanguage || !ReferenceEquals(config, s_ResidueConfig))
        {
            s_ResidueTexts.Clear();
            s_ResidueLanguage = ConfigDefine.LNG;
            s_ResidueConfig = config;
        }
        if (s_ResidueTexts.TryGetValue(key, out var text)) return text;
        text = GameUtility.BackTimeHMString(seconds);
        // Emptied as a whole before adding, so the table does not grow past its limit; texts still
        // needed are simply made again.
        if (s_ResidueTexts.Count >= MaxResidueTexts) s_ResidueTexts.Clear();
        s_ResidueTexts.Add(key, text);
        return text;
    }

    /// <summary>
    /// The look of a running order: only the slider remains of the slider, the duration and the two
    /// buttons.
    /// </summary>
    public void ShowSlider()
    {
        UpdateAmount(0, NeedTimeSlider);
        RowUI.Show(MakeBtn, false);
        RowUI.Show(NeedTime, false);
        RowUI.Show(GetBtn, false);
        RowUI.Show(NeedTimeSlider, true);
        OnRunning(true);
    }

    /// <summary>
    /// Ends the running look. With isAutoGet the order is collected at once; without it, the
    /// collect button is shown and the order waits for OnGetItem.
    /// </summary>
    public void HideSlider(bool isAutoGet)
    {
        UpdateAmount(0, NeedTimeSlider);
        var build = Building;
        if (build == null) return;
        m_Orders = build.GetComposites();
        if (isAutoGet)
        {
            int at = compositeItem == null ? -1 : m_Orders.IndexOf(compositeItem);
            // The order is no longer in the building, so the row is filled anew from what the
            // building holds.
            if (at < 0) { SetData(Item); return; }
            if (build.CompositeGain(at))
            {
                NotShowGetItemUI();
                // The row listens to this event itself, so it is refilled here along with other
                // enabled rows of the same recipe.
                EventHandler.ExecuteEvent(EventName.OnComposite, Item?.id ?? 0);
                return;
            }
        }
        // Reached without isAutoGet, and also when the building refused the automatic collection;
        // the player can then try again with the button.
        OnRunning(false);
        RowUI.Show(NeedTimeSlider, false);
        RowUI.Show(MakeBtn, false);
        RowUI.Show(GetBtn, true);
        RowUI.Show(NeedTime, false);
    }

    /// <summary>
    /// The idle look: the make button and the duration, with no slider and no collect button.
    /// </summary>
    public void NotShowGetItemUI()
    {
        OnRunning(false);
        RowUI.Show(GetBtn, false);
        RowUI.Show(MakeBtn, true);
        RowUI.Show(NeedTime, true);
        RowUI.Show(NeedTimeSlider, false);
    }

    public void UpdateAmount(float value, Slider? slider)
    {
        // Written only when it differs, since the routine calls this each frame and the value is
        // often the same, such as 0 after 0.
        if (slider != null && !slider.IsDestroyed && slider.Value != value) slider.Value = value;
    }

    /// <summary>
    /// Hook called once the building has accepted an order, before the OnComposite event refills
    /// the row.
    /// </summary>
    protected virtual void Started(cfg_composite item) { }

    /// <summary>
    /// Tries the order first and looks for a reason only after a refusal. Missing materials are
    /// reported before missing energy, so a player short of both sees only the materials tip.
    /// </summary>
    public void OnMakeComposite()
    {
        var build = Building;
        var item = Item;
        if (build == null || item == null) return;
        if (build.AddComposite(item.id))
        {
            ManagerAudio.GetInstance().PlayEffect(music.ToString());
            Started(item);
            EventHandler.ExecuteEvent(EventName.OnComposite, item.id);
            return;
        }
        if (VdCharacterInventory.HasItemsBoth(item.consume ?? ""))
        {
            // Materials and energy both suffice, so the refusal had another cause and no tip fits.
            if (VdCharacterInventory.CanUseEnergy(item.useEnergy)) return;
            ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Confirm));
            EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace("饥饿值不足") + RowUI.Int(item.useEnergy));
            return;
        }
        ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Confirm));
        EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace("材料不足"));
    }

    /// <summary>
    /// Collects a finished order from the button. The position is looked up afresh, as other orders
    /// may have left the list since the fill. If the building refuses, the row and its button stay
    /// as they are.
    /// </summary>
    public void OnGetItem()
    {
        var build = Building;
        if (build == null || Item == null) return;
        m_Orders = build.GetComposites();
        int at = compositeItem == null ? -1 : m_Orders.IndexOf(compositeItem);
        if (at < 0)
        {
            // The order is gone from the building: show what it holds now.
            SetData(Item);
            return;
        }
        if (build.CompositeGain(at))
        {
            NotShowGetItemUI();
            EventHandler.ExecuteEvent(EventName.OnComposite, Item.id);
        }
    }

    public void OnComposite(int id)
    {
        // The event carries only a recipe id, so rows of other recipes ignore it.
        if (Item != null && id == Item.id) SetData(Item);
    }
}

/// <summary>A recipe of the dynamo, workbench, kitchen or medicine chest.</summary>
public class CompositeListComponent : RecipeRowBase
{
    public Label? Attribute, NeedEnergy;
    [NonSerialized] public cfg_equip? m_cfg_equip;
    [NonSerialized] public cfg_equip_original? m_cfg_equip_org;

    public VdComposite? vdBuilding => Building;
    public List<CompositeItem> makingCompositeList => m_Orders;

    protected override RowLook Elements(RowLook look) => look.Text(Attribute).Text(NeedEnergy);

    public override void InitBuildInfo()
    {
        // With another building type the method leaves m_Build and music as they were. The check
        // also lets the last arm of the switch stand for the medicine chest alone.
        if (BuildNetId is not (BuildType.Dynamo or BuildType.WorkBench or BuildType.Kitchen or BuildType.MedicineChest)) return;
        m_Build = BuildNetId switch
        {
            BuildType.Dynamo => UIDynamoMgr.Instance?.GetBuildInfo() as VdComposite,
            BuildType.WorkBench => UIWorkBenchMgr.Instance?.GetBuildInfo() as VdComposite,
            BuildType.Kitchen => UIKitchenMgr.Instance?.GetBuildInfo() as VdComposite,
            _ => UIMedicineChestMgr.Instance?.GetBuildInfo() as VdComposite,
        };
        music = MusicType.UI.Make1;
    }

    /// <summary>The energy text: the cost in orange, negative outside Chinese; empty for none.</summary>
    public static string EnergyText(int useEnergy)
    {
        // A cost of 5 is shown as 5 under DEFAULT and TC, and as -5 in other languages.
        if (useEnergy == 0) return "";
        int shown = ConfigDefine.LNG is ConfigLanguage.DEFAULT or ConfigLanguage.TC ? useEnergy : -useEnergy;
        return LngTranslate.Replace("需要饥饿值") + "：<color=#E06A2A>" + RowUI.Int(shown) + "</color>";
    }

    /// <summary>
    /// Handles weapons and items; another type gets only its energy text. It returns true even
    /// without a product configuration, so the fill goes on and the costs still show.
    /// </summary>
    protected override bool FillProduct(cfg_composite item)
    {
        m_cfg_equip = null;
        m_cfg_equip_org = null;
        var made = makeItem!;
        if (item.type == (int)CompositeType.Weapon)
        {
            m_cfg_equip = RowUI.Config<cfg_equip>(made.id);
            // Two steps: the product id leads to the equipment, whose originalId leads to the
            // record holding the icon. If either is missing, the icon, name, count and attributes
            // are not written.
            m_cfg_equip_org = m_cfg_equip == null ? null : RowUI.Config<cfg_equip_original>(m_cfg_equip.originalId);
            makeNeedList = ConfigParse.ParseListItemInfo(item.consume);
            if (m_cfg_equip != null && m_cfg_equip_org != null)
            {
                RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_equip_org.icon));
                RowUI.SetText(Name, item.GetName());
                RowUI.SetText(Num, RowUI.Int(made.count));
                RowUI.SetText(Attribute, UIAttributeStr.GetWeaponAttribute(m_cfg_equip, true));
                Rename("equip" + RowUI.Int(m_cfg_equip.id));
            }
        }
        else if (item.type == (int)CompositeType.Item)
        {
            m_cfg_item_org = RowUI.Config<cfg_Item_original>(made.id);
            makeNeedList = ConfigParse.ParseListItemInfo(item.consume);
            if (m_cfg_item_org != null)
            {
                RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item_org.icon));
                RowUI.SetText(Name, item.GetName());
                RowUI.SetText(Num, RowUI.Int(made.count));
                RowUI.SetText(Attribute, UIAttributeStr.GetPropAttribute(m_cfg_item_org));
                Rename("prop" + RowUI.Int(m_cfg_item_org.id));
            }
        }
        RowUI.SetText(NeedEnergy, EnergyText(item.useEnergy));
        return true;
    }

    /// <summary>
    /// Uses the equipment loaded by FillProduct, so it must run after it. An unlockPropId of 0
    /// means no lock; otherwise the player needs one of that prop. Without equipment configuration
    /// the recipe counts as unlocked.
    /// </summary>
    protected override string? ProductLock(cfg_composite item) =>
        item.type == (int)CompositeType.Weapon && m_cfg_equip != null && m_cfg_equip.unlockPropId != 0 &&
        !NetPlayer.GetInstance().HasProp(m_cfg_equip.unlockPropId, 1) ? LngTranslate.Replace("未拥有该武器，可在商城购买") : null;
}

/// <summary>A laboratory recipe: a turret or trap kit, available when the kit builds something the player may build.</summary>
public class BuildCompositeListComponent : RecipeRowBase
{
    public Button? AddSpeedBtn;

    public VdComposite? m_Building => Building;
    public List<CompositeItem> LabCenterCompositeList => m_Orders;
    public List<ItemInfo> ItemInfoList => makeNeedList;

    /// <summary>
    /// Registered in both ways, as OnRunning changes the button's visibility as well as whether it
    /// can be used.
    /// </summary>
    protected override RowLook Elements(RowLook look) => look.Shown(AddSpeedBtn).Control(AddSpeedBtn);

    public override void InitBuildInfo()
    {
        if (BuildNetId != BuildType.Laboratory) return;
        m_Build = UILabCenterMgr.Instance?.GetBuildInfo() as VdComposite;
        music = MusicType.UI.Make1;
    }

    /// <summary>
    /// Unlike the other recipe rows, a missing item configuration ends the fill here: false makes
    /// SetData empty the cost list and skip the order and lock checks.
    /// </summary>
    protected override bool FillProduct(cfg_composite item)
    {
        var made = makeItem!;
        m_cfg_build_org = RowUI.Config<cfg_build_original>(item.bid);
        makeNeedList = ConfigParse.ParseListItemInfo(item.consume);
        m_cfg_item_org = RowUI.Config<cfg_Item_original>(made.id);
        if (m_cfg_item_org == null) return false;
        RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item_org.icon));
        RowUI.SetText(Name, item.GetName());
        RowUI.SetText(Num, RowUI.Int(made.count));
        Rename("Item" + RowUI.Int(m_cfg_item_org.id));
        return true;
    }

    /// <summary>
    /// Looks for a build entry made from this kit that needs no prop or whose prop the player owns.
    /// The search runs at each read, so a newly bought prop counts at the next fill.
    /// </summary>
    bool Unlocked => makeItem != null && CompositeSort.GetInstance().IsUnlockBuild(makeItem.id);

    protected override string? ProductLock(cfg_composite item) => Unlocked ? null : LngTranslate.Replace("未拥有该炮塔，可在商城购买");

    /// <summary>
    /// Repeats the product lock, because this method is public and can be called outside SetData,
    /// which has already checked the lock by then.
    /// </summary>
    public override void CheckCanOperate() => RowUI.Show(CanOperateUI, Building != null && Unlocked && LevelAllows());

    // The speed-up button shows while an order runs; nothing is bound to it.
    protected override void OnRunning(bool running)
    {
        RowUI.Show(AddSpeedBtn, running);
        if (AddSpeedBtn != null && !AddSpeedBtn.IsDestroyed) AddSpeedBtn.Interactable = false;
    }

    /// <summary>
    /// Sends the time at which the order will end, not its length: at calendar time 1000 a recipe
    /// of 600 gives 1600. Without a calendar the start counts as 0.
    /// </summary>
    protected override void Started(cfg_composite item) =>
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, (VdCalendar.Instance?.GetTime() ?? 0) + item.time);
}
