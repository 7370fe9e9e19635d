using Engine;

namespace Vardon;

/// <summary>The towers of the current fight and how many the chapter allows.</summary>
public class VdTowerManager : Behaviour
{
    static VdTowerManager? s_Instance;

    public int m_MaxTower = 5;

    public static VdTowerManager? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public static VdTowerManager GetInstance()
    {
        if (Instance is { } live) return live;
        s_Instance = new SceneObject("Towers").AddComponent<VdTowerManager>();
        return s_Instance;
    }

    public static void SetMaxTower(int count) => GetInstance().m_MaxTower = count;

    public static int MaxTower() => GetInstance().m_MaxTower;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
