using Engine;

namespace Vardon;

/// <summary>
/// The home arrow: points to the places of the current missions, or to a fallback place. Its registrations are
/// static and do nothing while no arrow exists.
/// </summary>
public class HomeDirection : DirectionBase
{
    static HomeDirection? s_Instance;

    [NonSerialized] public readonly List<int> m_Targets = new();
    [NonSerialized] public readonly List<Transform> m_DefaultTargets = new();

    public static HomeDirection? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake()
    {
        s_Instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>A mission's indicator type joins the targets.</summary>
    public static void AddTarget(int type) => Instance?.m_Targets.Add(type);

    public static void RemoveTarget(int type) => Instance?.m_Targets.Remove(type);

    public static void AddDefaultTarget(Transform t) => Instance?.m_DefaultTargets.Add(t);

    public static void RemoveDefaultTarget(Transform t) => Instance?.m_DefaultTargets.Remove(t);
}
