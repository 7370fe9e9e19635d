/*
 * Drives one building screen from open to close: OnOpenBuilding stores the building, enabling the
 * screen runs Init, and Init reads the building's config rows into shared fields that the other
 * methods then use. Init ends in CheckIsUpGrading, which shows a level note, the upgrade area, or
 * a progress routine that calls Init again when time runs out. OnUpGrade starts an action and also
 * returns to Init, so the display is rebuilt from the building's state instead of being patched.
 * Subclasses supply the recipe rows through InitPropList, the tabbed ones filtering by ctype.
 * UILabCanMakeBuild is a separate panel, filled from a laboratory row and handing focus back on
 * close.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;
using Vardon;
using Vardon.Building;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Mirvel.UI;

/// <summary>
/// The screen every crafting building shares: name, level and description; the upgrade or, for a building that
/// needs it, the repair (costs, duration, progress, role-level gate or top-level note); and the recipe rows. The
/// kinds differ only in their recipe list and in when they count as needing repair.
/// </summary>
public abstract class UICompositeMgr<TRow> : UIPrefabBase, IBuildingScreen where TRow : ListViewItem
{
    public Label? m_NameText, m_Level, m_Description;
    public Button? m_UpgradeBtn, m_RepairBtn;
    public Label? m_UpgradeTime;
    public Slider? m_UpgradeSlider;
    public Label? m_UpGradeResidueTime;
    public SceneObject? m_CanUpgrade;
    public Label? m_MaxLevel;
    public ItemInfoListView? m_UpGradeNeedListView;
    public SceneObject? m_NeedItemTitle, m_RepairRight;
    /// <summary>The recipe panel: shown outside repair mode (the recipe view itself when not set).</summary>
    public SceneObject? m_CanUseRight;

    /// <summary>
    /// Shared by the base code; each subclass exposes it again under its own typed property, so
    /// both names refer to one view.
    /// </summary>
    [NonSerialized] public TileView<TRow, cfg_composite>? m_RecipeView;
    /// <summary>
    /// Worked out in Init and read later by ShowSlider, so it describes the building as of the last
    /// refresh.
    /// </summary>
    [NonSerialized] public bool isNeedRepair;
    [NonSerialized] public List<ItemInfo> m_UpgradeNeedList = new();
    [NonSerialized] public VdBuilding? m_Build;
    /// <summary>
    /// The row in force now and the row of the next level. A null m_cfg_nextbuild means there is no
    /// further level, which selects the top-level note.
    /// </summary>
    [NonSerialized] public cfg_build? m_cfg_build, m_cfg_nextbuild;
    [NonSerialized] public cfg_build_original? m_cfg_build_original;
    /// <summary>
    /// The running UpdateSlider routine, or null. CheckIsUpGrading stops the old one before it
    /// starts another, so two never drive the same bar.
    /// </summary>
    [NonSerialized] public Routine? currentCorutine;
    [NonSerialized] public GRole? m_GRole;
    [NonSerialized] readonly HomeUI.TimeText m_Residue = new();

    public abstract string ScreenName { get; }

    /// <summary>
    /// Only remembers the building and redraws nothing. Call it before the screen is enabled, or
    /// follow it with Init; with no building Init returns early and leaves the widgets as they
    /// were.
    /// </summary>
    public void OnOpenBuilding(VdBuilding building) => m_Build = building;

    /// <summary>The building shown last (null before the first opening).</summary>
    public VdBuilding? Building => m_Build;

    /// <summary>
    /// Called with true on awake and false on destroy. The overrides clear their static only if it
    /// still points to this object, so a late destroy cannot wipe out a newer screen.
    /// </summary>
    protected abstract void SetInstance(bool live);

    /// <summary>
    /// Both views get an empty source here because later code calls DataSource.Clear() without a
    /// null check.
    /// </summary>
    public override void OnAwake()
    {
        SetInstance(true);
        if (m_RecipeView != null) m_RecipeView.DataSource = new ObservableList<cfg_composite>();
        if (m_UpGradeNeedListView != null) m_UpGradeNeedListView.DataSource = new ObservableList<ItemInfo>();
    }

    protected override void OnDestroy() => SetInstance(false);

    protected override void OnEnable() => Init();

    /// <summary>
    /// Stopping the routine loses no progress: the next OnEnable runs Init, which starts it again,
    /// and the bar is computed from the building's remaining time.
    /// </summary>
    protected override void OnDisable()
    {
        StopRoutine(currentCorutine);
        currentCorutine = null;
    }

    /// <summary>The building as a crafting building, or null.</summary>
    public virtual VdComposite? GetBuildInfo() => m_Build as VdComposite;

    /// <summary>
    /// Repairing counts as needing repair so that the screen stays in repair mode while the repair
    /// runs; CheckIsUpGrading shows repair progress only in that mode.
    /// </summary>
    protected virtual bool NeedsRepair(VdBuilding b) => b.NeedRepair() || b.GetBuildStatus() == BuildStatus.Repairing;

    SceneObject? RecipePanel => m_CanUseRight ?? m_RecipeView?.SceneObject;

    /// <summary>Refreshes the whole screen from the building.</summary>
    public void Init()
    {
        HomeUI.HideItemTip();
        m_GRole = NetPlayer.GetInstance().GetRole();
        var b = m_Build;
        m_cfg_build = b?.GetConfig();
        // The role is already refreshed at this point, but the widgets keep their earlier content
        // when there is no building or config row.
        if (b == null || m_cfg_build == null) return;
        m_cfg_nextbuild = b.GetNextUpgrade();
        m_cfg_build_original = b.GetOriginal();
        isNeedRepair = NeedsRepair(b);
        HomeUI.SetText(m_NameText, m_cfg_build_original?.GetName() ?? "");
        HomeUI.SetText(m_Level, "Lv" + HomeUI.Int(m_cfg_build.level));
        HomeUI.SetText(m_Description, m_cfg_build_original?.GetDescription() ?? "");
        if (isNeedRepair)
        {
            // A repair takes its cost and its duration from the current row, not the next one. The
            // recipe panel is hidden and its rows are not refreshed.
            m_UpgradeNeedList = ConfigParse.ParseListItemInfo(m_cfg_build.repair);
            HomeUI.SetText(m_UpgradeTime, GameUtility.BackTimeHMString(m_cfg_build.time));
            HomeUI.Show(RecipePanel, false);
            HomeUI.Show(m_RepairRight, true);
            HomeUI.Show(m_RepairBtn, true);
            HomeUI.Show(m_UpgradeBtn, false);
        }
        else
        {
            // Must follow the assignment of m_cfg_build_original, whose id the subclasses use to
            // look up their recipes.
            InitPropList();
            HomeUI.Show(RecipePanel, true);
            HomeUI.Show(m_RepairRight, false);
            if (m_cfg_nextbuild != null)
            {
                // During an upgrade the costs come from the current row, the same row whose time
                // UpdateSlider uses as the full duration. Otherwise they come from the level about
                // to be bought.
                var costRow = b.GetBuildStatus() == BuildStatus.Upgrading ? m_cfg_build : m_cfg_nextbuild;
                m_UpgradeNeedList = ConfigParse.ParseListItemInfo(costRow.upgrade);
                // This is the next level's duration even while an upgrade runs, but ShowSlider
                // then hides the label.
                HomeUI.SetText(m_UpgradeTime, GameUtility.BackTimeHMString(m_cfg_nextbuild.time));
                HomeUI.Show(m_RepairBtn, false);
                HomeUI.Show(m_UpgradeBtn, true);
            }
            else m_UpgradeNeedList = new List<ItemInfo>();
        }
        if (m_UpGradeNeedListView != null)
        {
            if (m_UpgradeNeedList.Count > 0) m_UpGradeNeedListView.DataSource = new ObservableList<ItemInfo>(m_UpgradeNeedList);
            else m_UpGradeNeedListView.DataSource.Clear();
        }
        HomeUI.Show(m_NeedItemTitle, m_UpgradeNeedList.Count > 0);
        // Has to come last: for a running action it hides the button that the branches above have
        // just shown.
        CheckIsUpGrading(isNeedRepair);
    }

    /// <summary>Fills the recipe rows.</summary>
    public abstract void InitPropList();

    /// <summary>Puts a recipe list into the view (a copy of its own), or empties the view.</summary>
    protected void ShowRecipes(IEnumerable<cfg_composite>? list)
    {
        var view = m_RecipeView;
        if (view == null) return;
        // Null means no recipes were found, and the view is emptied rather than left with old
        // rows.
        if (list == null) { view.DataSource.Clear(); return; }
        // Building the list here runs a lazy filter once, so the count check and the view work on
        // the same rows.
        var rows = new ObservableList<cfg_composite>(list);
        if (rows.Count > 0) view.DataSource = rows;
        else view.DataSource.Clear();
    }

    /// <summary>
    /// Picks one of four displays, in this order: running action, role level too low, upgrade
    /// available, top level. Pass the value held in isNeedRepair, since ShowSlider reads that field
    /// and not this argument.
    /// </summary>
    public void CheckIsUpGrading(bool isrepair)
    {
        var b = m_Build;
        if (b == null) return;
        // Without this stop, each refresh during an upgrade would add another routine, and each
        // would call Init at its end.
        StopRoutine(currentCorutine);
        currentCorutine = null;
        var status = b.GetBuildStatus();
        // The status must match the mode: an upgrade shows progress only outside repair mode, a
        // repair only inside it. This is tested before the level checks, so an upgrade to the last
        // level still shows its bar.
        if ((status == BuildStatus.Upgrading && !isrepair) || (status == BuildStatus.Repairing && isrepair))
        {
            HomeUI.Show(m_CanUpgrade, true);
            HomeUI.Show(m_MaxLevel, false);
            currentCorutine = StartRoutine(UpdateSlider());
            return;
        }
        if (m_cfg_nextbuild != null)
        {
            // A missing role counts as level 0. With role level 4 and unlockRoleLevel 5 the note
            // ends in "Lv5" and the upgrade area is hidden; at level 5 the test fails and the area
            // is shown. Repairs skip this gate.
            if (!isrepair && (m_GRole?.Level ?? 0) < m_cfg_nextbuild.unlockRoleLevel)
            {
                HomeUI.Show(m_CanUpgrade, false);
                HomeUI.SetText(m_MaxLevel, (m_cfg_build_original?.GetName() ?? "") + HomeUI.Tr("解锁更高等级需要角色等级达到") + "Lv" + HomeUI.Int(m_cfg_nextbuild.unlockRoleLevel));
                HomeUI.Show(m_MaxLevel, true);
                HomeUI.Show(m_UpgradeSlider, false);
                return;
            }
            HomeUI.Show(m_CanUpgrade, true);
            HomeUI.Show(m_MaxLevel, false);
            HomeUI.Show(m_UpgradeTime, true);
        }
        else
        {
            HomeUI.Show(m_CanUpgrade, false);
            HomeUI.SetText(m_MaxLevel, HomeUI.Tr("已经达到最大等级"));
            HomeUI.Show(m_MaxLevel, true);
        }
        HomeUI.Show(m_UpgradeSlider, false);
    }

    /// <summary>The progress of a running upgrade or repair, by the game clock; the screen refreshes when it ends.</summary>
    public IEnumerator UpdateSlider()
    {
        ShowSlider();
        m_Residue.Reset();
        while (true)
        {
            // Without a building the remaining time is 0, which ends the routine on this pass.
            int remain = m_Build?.GetTimeRemain() ?? 0;
            HomeUI.SetText(m_UpGradeResidueTime, m_Residue.Get(remain));
            // Example: a time of 60 with 45 remaining gives (60 - 45) / 60 = 0.25, a quarter of
            // the bar; with 0 remaining it gives 1.
            int time = m_cfg_build?.time ?? 0;
            // A duration of 0 is over at once: a full bar.
            UpdateAmount(time > 0 ? (time - remain) / (float)time : 1f, m_UpgradeSlider);
            if (remain < 1)
            {
                // Leaves the full bar visible for a moment. The wait uses real time, so a changed
                // time scale does not stretch it.
                yield return new WaitForSecondsRealtime(0.1f);
                HideSlider();
                // Cleared before Init because Init reaches CheckIsUpGrading, which would otherwise
                // try to stop the very routine that is running this code.
                currentCorutine = null;
                Init();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Swaps the duration label for the bar and hides the button of the current mode, so the same
    /// action cannot be clicked again while it runs.
    /// </summary>
    public void ShowSlider()
    {
        UpdateAmount(0f, m_UpgradeSlider);
        HomeUI.Show(m_UpgradeTime, false);
        HomeUI.Show(m_UpgradeSlider, true);
        HomeUI.Show(isNeedRepair ? m_RepairBtn : m_UpgradeBtn, false);
    }

    /// <summary>
    /// Puts the widgets in plain upgrade mode whatever the mode was. UpdateSlider calls Init
    /// straight after, which sets the buttons again from the building's real state.
    /// </summary>
    public void HideSlider()
    {
        UpdateAmount(0f, m_UpgradeSlider);
        HomeUI.Show(m_UpgradeSlider, false);
        HomeUI.Show(m_UpgradeTime, true);
        HomeUI.Show(m_UpgradeBtn, true);
        HomeUI.Show(m_RepairBtn, false);
    }

    public void UpdateAmount(float value, Slider? slider) => HomeUI.SetValue(slider, value);

    /// <summary>The upgrade button: the repair in repair mode, the upgrade otherwise.</summary>
    public void OnUpGrade()
    {
        var b = m_Build;
        // Config, status and repair need are read from the building again, not from the fields,
        // because they may have changed since the last Init.
        var row = b?.GetConfig();
        if (b == null || row == null) return;
        var status = b.GetBuildStatus();
        // A running action hides both buttons; a key press reaches here all the same.
        if (status == BuildStatus.Upgrading || status == BuildStatus.Repairing) return;
        bool repair = NeedsRepair(b);
        cfg_build? next = null;
        if (!repair)
        {
            next = b.GetNextUpgrade();
            // Repeats the level gate of CheckIsUpGrading, since a key press can arrive while the
            // button is hidden. It returns silently because the note on screen already gives the
            // reason.
            if (next == null || (NetPlayer.GetInstance().GetRole()?.Level ?? 0) < next.unlockRoleLevel) return;
        }
        // A repair passes 0 as the id because it has no target row. For an upgrade next cannot be
        // null here, as the check above has returned in that case.
        if (repair ? b.Upgrade(BuildActionType.Repair, 0) : b.Upgrade(BuildActionType.Upgrade, next!.id))
        {
            HomeUI.Sound(repair ? nameof(MusicType.UI.Repair) : nameof(MusicType.UI.UpGrade2));
            // Reads the new status and, if the action is now running, starts the progress bar.
            Init();
            return;
        }
        // Reached only when the action was refused. If the materials are there, the cause is
        // something else and no tip appears; otherwise the shortage is announced. The cost field
        // matches the one Init lists for that mode.
        if (BuildPay.HasItemsBoth(repair ? row.repair : next!.upgrade)) return;
        HomeUI.Sound(nameof(MusicType.UI.Confirm));
        HomeUI.Tip(HomeUI.Tr("材料不足"));
    }

    public void OnClose() => UIPopupManager.GetInstance().Pop();
}

/// <summary>The kitchen: its item recipes, read on every refresh.</summary>
public class UIKitchenMgr : UICompositeMgr<CompositeListComponent>
{
    /// <summary>
    /// Null before OnAwake and after this screen is destroyed, so callers have to check it.
    /// </summary>
    public static UIKitchenMgr? Instance;
    [NonSerialized] public List<cfg_composite>? m_KitchenCompositeList;

    public override string ScreenName => "UIKitchenMgr";
    protected override void SetInstance(bool live) { if (live) Instance = this; else if (ReferenceEquals(Instance, this)) Instance = null; }
    public VdBuilding? m_KitchenBuild => m_Build;
    /// <summary>
    /// The setter fills the shared m_RecipeView, which the base methods need; the getter gives null
    /// if that view is of another type.
    /// </summary>
    public CompositeListView? m_KitchenCompositeListView { get => m_RecipeView as CompositeListView; set => m_RecipeView = value; }
    public void OnOpenKitchen(VdBuilding building) => OnOpenBuilding(building);

    public override void InitPropList()
    {
        // Asks for id 0 when the building has no original row. The second argument selects the
        // recipe group: the workbench passes 1 for its weapons and 2 for its other tabs.
        m_KitchenCompositeList = CompositeSort.GetInstance().GetAndSortConfigsByBid(m_cfg_build_original?.id ?? 0, 2);
        ShowRecipes(m_KitchenCompositeList);
    }

    public void OnUpGradeKitchen() => OnUpGrade();
    public void OnCloseKitchen() => OnClose();
}

/// <summary>The medicine chest: its item recipes, read on every refresh.</summary>
public class UIMedicineChestMgr : UICompositeMgr<CompositeListComponent>
{
    public static UIMedicineChestMgr? Instance;
    [NonSerialized] public List<cfg_composite>? m_MedicineCompositeList;

    public override string ScreenName => "UIMedicineChestMgr";
    protected override void SetInstance(bool live) { if (live) Instance = this; else if (ReferenceEquals(Instance, this)) Instance = null; }
    public VdBuilding? m_MedicineBuild => m_Build;
    public CompositeListView? m_MedicineChestCompositeListView { get => m_RecipeView as CompositeListView; set => m_RecipeView = value; }
    public void OnOpenMedicineChest(VdBuilding building) => OnOpenBuilding(building);

    public override void InitPropList()
    {
        // Same query as the kitchen; the building's own id is what makes the rows differ. The
        // result replaces the stored list on each refresh.
        m_MedicineCompositeList = CompositeSort.GetInstance().GetAndSortConfigsByBid(m_cfg_build_original?.id ?? 0, 2);
        ShowRecipes(m_MedicineCompositeList);
    }

    public void OnUpGradeMedicineChest() => OnUpGrade();
    public void OnCloseMedicineChest() => OnClose();
}

/// <summary>The dynamo: its recipes are read once for the screen's life.</summary>
public class UIDynamoMgr : UICompositeMgr<CompositeListComponent>
{
    public static UIDynamoMgr? Instance;
    [NonSerialized] public List<cfg_composite>? m_cfg_DynamoCompositeList;

    public override string ScreenName => "UIDynamoMgr";
    protected override void SetInstance(bool live) { if (live) Instance = this; else if (ReferenceEquals(Instance, this)) Instance = null; }
    public VdBuilding? m_DynamoBuild => m_Build;
    public CompositeListView? m_DynamoCompositeListView { get => m_RecipeView as CompositeListView; set => m_RecipeView = value; }
    public void OnOpenDynamo(VdBuilding building) => OnOpenBuilding(building);

    public override void InitPropList()
    {
        // The first non-null result is kept in this instance, so later refreshes reuse it, even
        // after OnOpenBuilding gets a different building. A null result is not kept and the query
        // runs again next time.
        m_cfg_DynamoCompositeList ??= CompositeSort.GetInstance().GetAndSortConfigsByBid(m_cfg_build_original?.id ?? 0, 2);
        m_RecipeView?.DataSource.Clear();
        ShowRecipes(m_cfg_DynamoCompositeList);
    }

    public void OnUpGradeDynamo() => OnUpGrade();
    public void OnCloseDynamo() => OnClose();
}

/// <summary>The workbench: four tabs of recipes (weapons, then equipment, materials and bullets by recipe kind).</summary>
public class UIWorkBenchMgr : UICompositeMgr<CompositeListComponent>, ITabbedScreen
{
    public enum WorkBenchType { Weapon = 0, Equip = 1, Material = 2, Bullet = 3 }

    public static UIWorkBenchMgr? Instance;
    public Toggle? m_WeaponTog, m_EquipTog, m_MaterialTog, m_BulletTog;
    /// <summary>
    /// Kept between refreshes, so Init after an upgrade redraws the tab the player was on.
    /// </summary>
    [NonSerialized] public WorkBenchType m_WorkBenchType = WorkBenchType.Weapon;
    /// <summary>
    /// Holds the group as read, before the ctype filter, so outside the weapon tab it can contain
    /// more recipes than the view shows. It is empty, not null, when nothing is found.
    /// </summary>
    [NonSerialized] public cfg_composite[] m_WorkBenchCompositeArr = Array.Empty<cfg_composite>();

    public override string ScreenName => "UIWorkBenchMgr";
    protected override void SetInstance(bool live) { if (live) Instance = this; else if (ReferenceEquals(Instance, this)) Instance = null; }
    public VdBuilding? m_WorkBenchBuild => m_Build;
    public CompositeListView? m_WorkBenchCompositeListView { get => m_RecipeView as CompositeListView; set => m_RecipeView = value; }
    public void OnOpenWorkBench(VdBuilding building) => OnOpenBuilding(building);

    // Built once: the tab stepper reads them every frame.
    [NonSerialized] Toggle?[]? m_Tabs;
    [NonSerialized] SceneObject?[]? m_Pages;
    /// <summary>
    /// The first read fixes the array, so the toggle fields must be assigned before it; later
    /// changes to them would not be seen.
    /// </summary>
    public Toggle?[] TabToggles => m_Tabs ??= new[] { m_WeaponTog, m_EquipTog, m_MaterialTog, m_BulletTog };
    /// <summary>
    /// One panel stands for all four tabs because a tab change swaps the rows, not the page. The
    /// entries line up with TabToggles.
    /// </summary>
    public SceneObject?[] TabPages => m_Pages ??= new[] { m_CanUseRight, m_CanUseRight, m_CanUseRight, m_CanUseRight };

    /// <summary>Only a workbench not built yet or under repair is in repair mode.</summary>
    protected override bool NeedsRepair(VdBuilding b) => b.GetBuildStatus() is BuildStatus.None or BuildStatus.Repairing;

    public override void InitPropList()
    {
        var view = m_RecipeView;
        // Cleared up front because the method can return below without rows, which would leave the
        // previous tab's recipes on screen.
        view?.DataSource.Clear();
        int kind = m_cfg_build_original?.id ?? 0;
        var sort = CompositeSort.GetInstance();
        if (m_WorkBenchType == WorkBenchType.Weapon)
        {
            // Weapons have their own group, so no ctype filter is applied to them.
            m_WorkBenchCompositeArr = sort.GetAndSortConfigsByBid(kind, 1)?.ToArray() ?? Array.Empty<cfg_composite>();
            ShowRecipes(m_WorkBenchCompositeArr);
            return;
        }
        m_WorkBenchCompositeArr = sort.GetAndSortConfigsByBid(kind, 2)?.ToArray() ?? Array.Empty<cfg_composite>();
        // The ctype numbers do not follow the enum order: Material is 2 in the enum but 4 here,
        // and Bullet is 3 in both. With recipes of ctype 2, 4 and 3, the material tab keeps only
        // the one with 4.
        int ctype = m_WorkBenchType switch { WorkBenchType.Equip => 2, WorkBenchType.Material => 4, _ => 3 };
        if (view == null || m_WorkBenchCompositeArr.Length == 0) return;
        ShowRecipes(m_WorkBenchCompositeArr.Where(r => r.ctype == ctype));
    }

    public void OnTypeChange(bool value)
    {
        // Ignores a toggle being switched off, so changing tabs rebuilds the rows for the toggle
        // that came on and not twice.
        if (!value) return;
        // The argument does not say which toggle changed, so the states are read instead. The
        // first one on wins, and with none on the current tab stays.
        if (m_WeaponTog is { IsOn: true }) m_WorkBenchType = WorkBenchType.Weapon;
        else if (m_EquipTog is { IsOn: true }) m_WorkBenchType = WorkBenchType.Equip;
        else if (m_MaterialTog is { IsOn: true }) m_WorkBenchType = WorkBenchType.Material;
        else if (m_BulletTog is { IsOn: true }) m_WorkBenchType = WorkBenchType.Bullet;
        InitPropList();
        // After InitPropList, so that focus lands on a row of the new tab. Nothing happens if the
        // object has no ScreenTabs.
        SceneObject.GetComponent<ScreenTabs>()?.FocusFirstRow();
    }

    public void OnUpGradeWorkBench() => OnUpGrade();
    public void OnCloseWorkBench() => OnClose();
}

/// <summary>The laboratory: kit recipes under two tabs, turrets and traps, and the panel of what a kit builds.</summary>
public class UILabCenterMgr : UICompositeMgr<BuildCompositeListComponent>, ITabbedScreen
{
    public enum LabCenterType { Turret = 0, Trap = 1 }

    public static UILabCenterMgr? Instance;
    public Toggle? m_TurretTog, m_TrapTog;
    public UILabCanMakeBuild? m_KitPanel;
    [NonSerialized] public LabCenterType m_LabCenterType = LabCenterType.Turret;
    /// <summary>
    /// Recipes of both tabs together; InitPropList filters them by ctype only on the way to the
    /// view.
    /// </summary>
    [NonSerialized] public cfg_composite[] m_LabCenterCompositeArr = Array.Empty<cfg_composite>();

    public override string ScreenName => "UILabCenterMgr";
    protected override void SetInstance(bool live) { if (live) Instance = this; else if (ReferenceEquals(Instance, this)) Instance = null; }
    /// <summary>
    /// Null when the remembered building is not a VdComposite, while Building still returns it.
    /// </summary>
    public VdComposite? m_LabCenterBuild => m_Build as VdComposite;
    public bool m_IsNeedRepair => isNeedRepair;
    public Routine? m_currentCorutine => currentCorutine;
    public BuildCompositeListView? m_LabCenterCompositeListView { get => m_RecipeView as BuildCompositeListView; set => m_RecipeView = value; }
    public void OnOpenLabCenter(VdBuilding building) => OnOpenBuilding(building);

    [NonSerialized] Toggle?[]? m_Tabs;
    [NonSerialized] SceneObject?[]? m_Pages;
    public Toggle?[] TabToggles => m_Tabs ??= new[] { m_TurretTog, m_TrapTog };
    /// <summary>
    /// Both tabs share one panel, as on the workbench, and the array is likewise fixed at its first
    /// read.
    /// </summary>
    public SceneObject?[] TabPages => m_Pages ??= new[] { m_CanUseRight, m_CanUseRight };

    /// <summary>The remembered building, whatever its class.</summary>
    public override VdComposite? GetBuildInfo() => m_Build as VdComposite;

    public override void InitPropList()
    {
        m_RecipeView?.DataSource.Clear();
        m_LabCenterCompositeArr = CompositeSort.GetInstance().GetAndSortConfigsByBid(m_cfg_build_original?.id ?? 0, 2)?.ToArray() ?? Array.Empty<cfg_composite>();
        // Turrets are ctype 5 and traps 6. If the chosen kind has no recipes, ShowRecipes receives
        // an empty sequence and clears the view.
        int ctype = m_LabCenterType == LabCenterType.Turret ? 5 : 6;
        ShowRecipes(m_LabCenterCompositeArr.Where(r => r.ctype == ctype));
    }

    public void OnTypeChange(bool value)
    {
        if (!value) return;
        if (m_TurretTog is { IsOn: true }) m_LabCenterType = LabCenterType.Turret;
        else if (m_TrapTog is { IsOn: true }) m_LabCenterType = LabCenterType.Trap;
        // Reads the recipes again and applies the tab just stored, so the assignment above must
        // come first.
        InitPropList();
        SceneObject.GetComponent<ScreenTabs>()?.FocusFirstRow();
    }

    public void OnUpGradeLabCenter() => OnUpGrade();
    public void OnCloseLabCenter() => OnClose();
}

/// <summary>The panel of the towers and traps a laboratory kit builds: the ones the player may build first, then the locked ones.</summary>
public class UILabCanMakeBuild : Behaviour
{
    public Label? m_TitleText;
    public BuildListView? m_BuildListView;
    /// <summary>Where focus goes back when the panel closes (the row that opened it is redrawn meanwhile).</summary>
    public SceneObject? m_ReturnFocus;

    /// <summary>
    /// The recipe on display. It is null until OnSetBuildDate runs, and InitBuildListView does
    /// nothing while it is, so enabling the panel early is harmless.
    /// </summary>
    [NonSerialized] public cfg_composite? m_CurrentComposite;
    [NonSerialized] public ItemInfo? makeItem;
    [NonSerialized] public cfg_Item_original? m_cfg_item_org;
    [NonSerialized] public List<cfg_build> m_allBuild_List = new();
    [NonSerialized] public List<cfg_build> m_canBuild_List = new();
    [NonSerialized] public List<cfg_build> m_cantBuild_List = new();

    protected override void Awake()
    {
        if (m_BuildListView != null) m_BuildListView.DataSource = new ObservableList<cfg_build>();
    }

    protected override void OnEnable() => InitBuildListView();

    /// <summary>
    /// Opens the panel for one recipe row, or switches an open panel to another. The recipe,
    /// product and item fields are set before activation because OnEnable builds the list from
    /// them.
    /// </summary>
    public void OnSetBuildDate(BuildCompositeListComponent row)
    {
        m_ReturnFocus = row.SceneObject;
        m_CurrentComposite = row.Item;
        makeItem = ConfigParse.ParseItemInfo(m_CurrentComposite?.product);
        m_cfg_item_org = RowUI.Config<cfg_Item_original>(makeItem.id);
        // An active panel gets no new OnEnable, so the list is rebuilt directly; otherwise
        // activation triggers it.
        if (SceneObject.ActiveSelf) InitBuildListView();
        else SceneObject.SetActive(true);
        HomeUI.FocusScope(SceneObject, null);
    }

    public void InitBuildListView()
    {
        if (m_CurrentComposite == null) return;
        HomeUI.SetText(m_TitleText, "[<color=#E06A2A>" + m_CurrentComposite.GetName() + "</color>]：" + HomeUI.Tr("适用"));
        // Turned into text because the build field it is compared with is a string.
        string id = HomeUI.Int(makeItem?.id ?? 0);
        var role = NetPlayer.GetInstance().GetRole();
        // The role level filters rows out, while a missing unlock prop only moves them down. At
        // role level 10, a row needing level 12 is absent, but a row needing level 8 whose prop is
        // not owned is listed among the locked ones.
        m_allBuild_List = role == null || m_cfg_item_org == null
            ? new List<cfg_build>()
            : ManagerConfig.GetInstance().GetConfigs<cfg_build>(x => x.canBuild == 1 && x.unlockRoleLevel <= role.Level && x.build == id);
        if (m_BuildListView == null) return;
        if (m_allBuild_List.Count == 0) { m_BuildListView.DataSource.Clear(); return; }
        // Must run before the next line, which joins the two lists it fills. Their order puts
        // buildable rows first and keeps the config order within each group.
        GetCfgBuildByCanBuild(m_allBuild_List);
        m_BuildListView.DataSource = new ObservableList<cfg_build>(m_canBuild_List.Concat(m_cantBuild_List));
    }

    /// <summary>
    /// An unlockPropId of 0 means no prop is required; otherwise the player must hold at least one.
    /// Both lists are emptied first because they are reused between calls.
    /// </summary>
    public void GetCfgBuildByCanBuild(List<cfg_build> rows)
    {
        m_canBuild_List.Clear();
        m_cantBuild_List.Clear();
        var player = NetPlayer.GetInstance();
        foreach (var row in rows)
            (row.unlockPropId == 0 || player.HasProp(row.unlockPropId, 1) ? m_canBuild_List : m_cantBuild_List).Add(row);
    }

    /// <summary>The panel's close control.</summary>
    public void OnClosePanel()
    {
        SceneObject.SetActive(false);
        // The search starts at the parent and goes up to the enclosing screen. With no parent or
        // no screen, focus is left alone.
        var screen = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<UIPrefabBase>();
        // Gives the whole screen back as the focus scope, with the object of the row that opened
        // the panel as the place to return to.
        if (screen != null) HomeUI.FocusScope(screen.SceneObject, m_ReturnFocus);
    }
}
