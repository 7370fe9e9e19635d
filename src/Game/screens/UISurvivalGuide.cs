/*
 * Shows the survival guide: a shell with three tabs, and one component per page that lists items
 * or weapons beside the details of the selected row. Each page fills its list once in Awake. While
 * enabled, it listens for its details event and selects the first row. Selecting a row raises that
 * event, and the handler ignores the argument and reads the list's SelectedIndex instead. The two
 * item pages share a base class, while the weapon page follows the same pattern with its own
 * tables.
 */
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.ListView;
using Mirvel.UI;
using StaticData;

namespace Vardon.Screens;

/// <summary>The survival guide's shell: its pages are components of their own, switched by the tabs.</summary>
public class UISurvivalGuide : UIPrefabBase, ITabbedScreen
{
    public static UISurvivalGuide? Instance { get; private set; }

    public Toggle? m_MaterialTog, m_RecoverTog, m_WeaponTog;
    public SceneObject? m_MaterialPage, m_RecoverPage, m_WeaponPage;
    /// <summary>
    /// One stored delegate per tab, so that OnDisable removes exactly what OnEnable added; the
    /// slots follow the order of TabToggles.
    /// </summary>
    [NonSerialized] readonly Action<bool>?[] m_OnTab = new Action<bool>?[3];

    public override void OnAwake() => Instance = this;

    protected override void OnDestroy()
    {
        // A later instance may have taken over already, so only its own reference is cleared.
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    public override void Show() => base.Show();

    public override void Hide() => base.Hide();

    /// <summary>
    /// Filled on the first read and kept, so toggles or pages assigned to the fields after that are
    /// not picked up.
    /// </summary>
    [NonSerialized] Toggle?[]? m_Tabs;
    [NonSerialized] SceneObject?[]? m_Pages;
    // Built once: the tab stepper reads them every frame.
    public Toggle?[] TabToggles => m_Tabs ??= new[] { m_MaterialTog, m_RecoverTog, m_WeaponTog };
    /// <summary>
    /// Must list the pages in the same order as TabToggles, because ShowPage uses one index for
    /// both.
    /// </summary>
    public SceneObject?[] TabPages => m_Pages ??= new[] { m_MaterialPage, m_RecoverPage, m_WeaponPage };

    protected override void OnEnable()
    {
        var toggles = TabToggles;
        for (int k = 0; k < toggles.Length; k++)
        {
            // Each handler needs its own page number; capturing k itself would leave them all with
            // its final value, 3.
            int page = k;
            toggles[k]?.OnValueChanged.AddListener(m_OnTab[k] ??= on => { if (on) ShowPage(page); });
        }
    }

    protected override void OnDisable()
    {
        var toggles = TabToggles;
        for (int k = 0; k < toggles.Length; k++)
            if (m_OnTab[k] != null) toggles[k]?.OnValueChanged.RemoveListener(m_OnTab[k]!);
    }

    /// <summary>Shows exactly one page with its toggle on.</summary>
    public void ShowPage(int page)
    {
        var toggles = TabToggles;
        var pages = TabPages;
        // Hide first: only one page listens at a time.
        for (int k = 0; k < pages.Length; k++) if (k != page) HomeUI.Show(pages[k], false);
        for (int k = 0; k < pages.Length; k++)
        {
            bool on = k == page;
            // Changing the toggle silently keeps its listener from calling ShowPage again in the
            // middle of the switch.
            if (toggles[k] != null && toggles[k]!.IsOn != on) toggles[k]!.SetIsOnWithoutNotify(on);
        }
        // Shown last, once the other pages are hidden and their details handlers are unregistered.
        HomeUI.Show(pages[page], true);
        SceneObject.GetComponent<ScreenTabs>()?.FocusFirstRow();
    }

    public void OnCloseSurvivalGuide() => UIPopupManager.GetInstance().Pop();
}

/// <summary>What the two item pages share: a list of item rows and the selected item's details.</summary>
public abstract class UISurvivalGuideItemPage : Behaviour
{
    public Image? m_PropIcon;
    public Label? m_PropName, m_Weight, m_Description;
    [NonSerialized] public cfg_Item_original? m_item_org;
    // The rows name the item they colour; the details follow the list's selected row.
    [NonSerialized] readonly Action<cfg_Item_original?> m_OnShow;

    /// <summary>
    /// Created once, so that registering and unregistering use the same delegate. The item passed
    /// with the event is dropped.
    /// </summary>
    protected UISurvivalGuideItemPage() => m_OnShow = _ => OnShowMaterialInfo();

    protected abstract GuideMaterialListView? List { get; }
    /// <summary>
    /// Decides by item type whether a row belongs on this page; Awake applies it to the whole item
    /// table.
    /// </summary>
    protected abstract bool Lists(int type);

    protected override void Awake()
    {
        if (List == null) return;
        // A null result is treated as an empty table, so the page opens with no rows.
        var rows = ManagerConfig.GetInstance().GetConfigs<cfg_Item_original>() ?? new List<cfg_Item_original>();
        List.DataSource = new ObservableList<cfg_Item_original>(rows.Where(r => Lists(r.type)));
    }

    protected override void OnEnable()
    {
        // Registered before the selection below, because selecting raises this event; in the other
        // order the details of the first row would not be filled in.
        EventHandler.RegisterEvent(EventName.OnShowGuideMaterialInfoTips, m_OnShow);
        // An empty list has no row 0 to select, so the details are left as they are.
        if (List != null && List.ItemCount > 0) SelectFirst(List);
    }

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.OnShowGuideMaterialInfoTips, m_OnShow);

    internal static void SelectFirst(ListViewBase list)
    {
        // Selecting the selected row again recolours it, which raises the details event.
        list.Select(0);
    }

    public void OnShowMaterialInfo()
    {
        var list = List;
        if (list == null) return;
        int i = list.SelectedIndex;
        // With no valid selection, the panel keeps what it last showed.
        if (i < 0 || i >= list.DataSource.Count) return;
        var row = list.DataSource[i];
        m_item_org = row;
        RowUI.SetSprite(m_PropIcon, RowUI.Icon(row.icon));
        HomeUI.SetText(m_PropName, row.GetName());
        HomeUI.SetText(m_Weight, HomeUI.Tr("重量") + "：" + HomeUI.Num(row.weight) + "kg");
        HomeUI.SetText(m_Description, row.GetDescription());
        ShowAttribute(row);
    }

    /// <summary>
    /// Does nothing by default, for pages without an attribute label; the recover page overrides
    /// it.
    /// </summary>
    protected virtual void ShowAttribute(cfg_Item_original row) { }
}

/// <summary>Bullets, ordinary items, building and trap materials.</summary>
public class UISurvivalGuideMaterial : UISurvivalGuideItemPage
{
    public GuideMaterialListView? m_MaterialListView;
    protected override GuideMaterialListView? List => m_MaterialListView;
    /// <summary>
    /// Together with the recover page this covers types 1 to 8 without overlap: 1, 2, 7 and 8 here,
    /// 3 to 6 there. An item of another type, such as 9, appears on neither.
    /// </summary>
    protected override bool Lists(int type) => type is 1 or 2 or 7 or 8;
}

/// <summary>Food, medicine and what is worn, with their attribute text.</summary>
public class UISurvivalGuideRecover : UISurvivalGuideItemPage
{
    public GuideMaterialListView? m_RecoverListView;
    public Label? m_Attribute;
    protected override GuideMaterialListView? List => m_RecoverListView;
    protected override bool Lists(int type) => type is 3 or 4 or 5 or 6;
    /// <summary>
    /// Called at the end of OnShowMaterialInfo, so the attribute text changes along with the name
    /// and icon.
    /// </summary>
    protected override void ShowAttribute(cfg_Item_original row) => HomeUI.SetText(m_Attribute, UIAttributeStr.GetPropAttribute(row));
}

/// <summary>The weapons that have a crafting recipe, with their attribute text without talents.</summary>
public class UISurvivalGuideWeapon : Behaviour
{
    public GuideWeaponListView? m_WeaponListView;
    public Image? m_WeaponIcon;
    public Label? m_WeaponName, m_Weight, m_Description, m_Attribute;
    [NonSerialized] public cfg_equip? m_equip;
    [NonSerialized] public cfg_equip_original? m_equip_org;
    [NonSerialized] readonly Action<cfg_equip?> m_OnShow;

    /// <summary>
    /// The handler is fixed at construction for the same reason as on the item pages: unregistering
    /// needs the identical delegate.
    /// </summary>
    public UISurvivalGuideWeapon() => m_OnShow = _ => OnShowWeaponInfo();

    protected override void Awake()
    {
        if (m_WeaponListView == null) return;
        // A compositeID of 0 marks a weapon without a recipe, which is left out.
        m_WeaponListView.DataSource = new ObservableList<cfg_equip>(ManagerConfig.GetInstance().GetConfigs<cfg_equip>(x => x.compositeID != 0));
    }

    protected override void OnEnable()
    {
        EventHandler.RegisterEvent(EventName.OnShowGuideWeaponInfoTips, m_OnShow);
        // Borrows the item page's helper, which takes the common list base class and so works for
        // weapon rows too.
        if (m_WeaponListView != null && m_WeaponListView.ItemCount > 0) UISurvivalGuideItemPage.SelectFirst(m_WeaponListView);
    }

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.OnShowGuideWeaponInfoTips, m_OnShow);

    public void OnShowWeaponInfo()
    {
        var list = m_WeaponListView;
        if (list == null) return;
        int i = list.SelectedIndex;
        if (i < 0 || i >= list.DataSource.Count) return;
        var equip = list.DataSource[i];
        // A weapon's data sits in two tables: the row found through originalId supplies icon,
        // name, weight and description, while the equip row itself goes into the attribute text.
        var org = RowUI.Config<cfg_equip_original>(equip.originalId);
        // Returns before anything is assigned, so m_equip and m_equip_org remain a matching pair
        // and the panel keeps the previous weapon.
        if (org == null) return;
        (m_equip, m_equip_org) = (equip, org);
        RowUI.SetSprite(m_WeaponIcon, RowUI.Icon(org.icon));
        HomeUI.SetText(m_WeaponName, org.GetName());
        HomeUI.SetText(m_Weight, HomeUI.Tr("重量") + "：" + HomeUI.Num(org.weight) + "kg");
        HomeUI.SetText(m_Description, org.GetDescription());
        HomeUI.SetText(m_Attribute, UIAttributeStr.GetWeaponAttribute(equip, false));
    }
}
