using Engine;
using Mirvel;
using StaticData;
using Vardon.Building;

namespace Vardon;

/// <summary>The towers of the current fight and how many the chapter allows.</summary>
public class VdTowerManager : Behaviour
{
    public const string NoMaterials = "材料不足";

    static VdTowerManager? s_Instance;

    public int m_MaxTower = 5;
    public List<SceneObject> m_Towers = new();

    public static VdTowerManager? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public static VdTowerManager GetInstance()
    {
        if (Instance is { } live) return live;
        s_Instance = new SceneObject("Towers").AddComponent<VdTowerManager>();
        return s_Instance;
    }

    public static void SetMaxTower(int count) => GetInstance().m_MaxTower = count;

    public static int MaxTower() => GetInstance().m_MaxTower;

    public IReadOnlyList<SceneObject> Towers => m_Towers;

    /// <summary>Placements left: the chapter's allowance less the towers standing.</summary>
    public int GetResidueTower() => m_MaxTower - m_Towers.Count;

    /// <summary>
    /// Places the tower of level row <paramref name="id"/> on a spot and starts its build, paid from the bag. False,
    /// spending nothing and keeping the spot, when no placement is left, the row or its template is unknown, or the
    /// bag lacks the materials ("材料不足" is shown).
    /// </summary>
    public bool AddTower(int id, VdPlaceTower? spot)
    {
        if (GetResidueTower() <= 0 || spot == null || spot.IsDestroyed) return false;
        var row = ManagerConfig.GetInstance().GetConfig<cfg_build>(id);
        if (row == null) return false;
        if (!VdTower.HasItemsBag(row.build))
        {
            NoMaterialsTip();
            return false;
        }
        var template = PrefabManager.Instance?.Buildings?.GetPrefabById(row.bid);
        if (template == null) return false;
        var copy = ObjectPool.Spawn(template, spot.Transform.Position, spot.Transform.Rotation, Transform);
        if (copy == null) return false;
        var tower = copy.GetComponent<VdTower>();
        if (tower == null)
        {
            ObjectPool.Destroy(copy, true);
            return false;
        }
        tower.OriginalID = row.bid;
        tower.m_ConfigID = id;
        tower.Initialize();
        if (!tower.Upgrade(BuildActionType.Build, 0))
        {
            ObjectPool.Destroy(copy, true);
            NoMaterialsTip();
            return false;
        }
        m_Towers.Add(copy);
        tower.SetPlaceTower(spot);
        return true;
    }

    static void NoMaterialsTip() => EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(NoMaterials));

    public void RemoveTower(SceneObject? tower)
    {
        if (tower != null) m_Towers.Remove(tower);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
