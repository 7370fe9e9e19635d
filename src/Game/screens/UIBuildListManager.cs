using Engine;
using Engine.UI;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;
using Vardon;
using Vardon.Building;

namespace Mirvel.UI;

/// <summary>
/// The towers a build spot can take now: those whose kit the bag alone holds and whose unlock prop the player
/// owns, cheapest tier first, with the placements left. Placing one hands the choice to the tower manager.
/// </summary>
public class UIBuildListManager : UIPrefabBase, ITowerListScreen
{
    public const string ResidueText = "剩余可放置数量";

    public static UIBuildListManager? Instance;

    public BuildListView? m_BuildListView;
    public Label? m_ResidueTower;
    /// <summary>Shown while no tower can be placed.</summary>
    public SceneObject? m_Empty;

    [NonSerialized] public List<cfg_build> m_allBuild_List = new();
    [NonSerialized] public List<cfg_build> m_canBuild_List = new();
    [NonSerialized] public VdPlaceTower? m_TowerBuild;

    public override void OnAwake()
    {
        Instance = this;
        if (m_BuildListView != null) m_BuildListView.DataSource = new ObservableList<cfg_build>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable() => InitBuildListView();

    public void OnOpenTower(VdPlaceTower spot) => m_TowerBuild = spot;

    public void InitBuildListView()
    {
        m_allBuild_List = ManagerConfig.GetInstance().GetConfigs<cfg_build>(x => x.canBuild == 1);
        if (m_allBuild_List.Count > 0) GetCfgBuildByCanBuild(m_allBuild_List);
        else
        {
            m_canBuild_List = new List<cfg_build>();
            m_BuildListView?.DataSource.Clear();
        }
        ShowResidue();
    }

    void ShowEmpty() => HomeUI.Show(m_Empty, m_BuildListView == null || m_BuildListView.DataSource.Count == 0);

    /// <summary>Keeps the rows the player can place now and lists them by tier, free rows before unlocked ones.</summary>
    public void GetCfgBuildByCanBuild(List<cfg_build> rows)
    {
        var player = NetPlayer.GetInstance();
        var offered = new List<cfg_build>();
        foreach (var row in rows)
        {
            if (row == null || !VdTower.HasItemsBag(row.build)) continue;
            if (row.unlockPropId != 0 && !player.HasProp(row.unlockPropId, 1)) continue;
            offered.Add(row);
        }
        // A stable exchange sort: ties keep the configuration order.
        for (int i = 1; i < offered.Count; i++)
            for (int j = i; j > 0 && Before(offered[j], offered[j - 1]); j--)
                (offered[j], offered[j - 1]) = (offered[j - 1], offered[j]);
        m_canBuild_List = offered;
        if (m_BuildListView != null)
        {
            if (offered.Count == 0) m_BuildListView.DataSource.Clear();
            else m_BuildListView.DataSource = new ObservableList<cfg_build>(offered);
        }
        ShowEmpty();
    }

    static bool Before(cfg_build a, cfg_build b)
    {
        if (a.limitLevel != b.limitLevel) return a.limitLevel < b.limitLevel;
        return a.unlockPropId == 0 && b.unlockPropId != 0;
    }

    void ShowResidue()
    {
        ShowEmpty();
        if (m_ResidueTower == null) return;
        var towers = VdTowerManager.GetInstance();
        HomeUI.SetText(m_ResidueTower, HomeUI.Tr(ResidueText) + "：" + HomeUI.Int(towers.GetResidueTower()) + "/" + HomeUI.Int(towers.m_MaxTower));
    }

    /// <summary>A row's place control: the manager places the tower; the screen closes when it did.</summary>
    public void OnPutDownBuild(BuildListViewComponent row)
    {
        var item = row?.Item;
        if (item == null || !isOpened()) return;
        var spot = m_TowerBuild != null && !m_TowerBuild.IsDestroyed ? m_TowerBuild : null;
        if (!VdTowerManager.GetInstance().AddTower(item.id, spot)) return;
        m_TowerBuild = null;
        UIPopupManager.GetInstance().Pop();
    }

    /// <summary>Refresh after a placement used up item <paramref name="id"/>: rows built from it alone go once the bag has none.</summary>
    public void OnPutDownTurret(int id)
    {
        var list = m_BuildListView;
        if (list != null)
        {
            var player = VdCharacterInventory.Instance;
            bool none = player == null || player.IsDestroyed || (player.Inventory.GetItem(id)?.Count ?? 0) <= 0;
            string text = HomeUI.Int(id);
            var data = list.DataSource;
            data.BeginUpdate();
            if (none)
            {
                for (int i = data.Count - 1; i >= 0; i--)
                    if (data[i].build == text) data.RemoveAt(i);
                m_canBuild_List.RemoveAll(r => r.build == text);
            }
            else data.SetItems(data.ToArray());
            data.EndUpdate();
        }
        ShowResidue();
    }

    public void OnCloseBuildUI() => UIPopupManager.GetInstance().Pop();
}

/// <summary>The build list's tile view: the machine-gun turret's place control carries the tutorial's tower step.</summary>
public class TowerBuildListView : BuildListView
{
    protected override void SetData(BuildListViewComponent component, cfg_build item)
    {
        base.SetData(component, item);
        var control = component.PutDownBtn;
        if (control == null || control.IsDestroyed) return;
        var guide = control.GetComponent<UIGuideItem>();
        bool machineGun = item.bid == TowerTemplates.MachineGun;
        // Rows are reused for other towers: the step follows the machine gun.
        if (machineGun && guide == null) GuideSteps.Step(control, GuideSteps.TowerRow);
        else if (!machineGun && guide != null) Destroy(guide);
    }
}
