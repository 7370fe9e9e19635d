using System.Numerics;
using Engine;
using Mirvel;

/// <summary>
/// Records which collider pairs are told to ignore each other (both ways) and tells the physics, so a
/// projectile can stop hitting its shooter and undo that when it ends.
/// </summary>
public class CollisionManager : Behaviour
{
    static CollisionManager? s_Instance;

    Dictionary<Collider, List<Collider>>? m_IgnoreCollisionMap;

    internal static CollisionManager? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    static bool Usable(Collider? collider) =>
        collider != null && collider.Enabled && collider.SceneObject.ActiveInHierarchy;

    /// <summary>The colliders the given one currently ignores (a copy; empty when none).</summary>
    public static IReadOnlyList<Collider> IgnoredBy(Collider collider)
    {
        var map = Instance?.m_IgnoreCollisionMap;
        return map != null && map.TryGetValue(collider, out var list) ? list.ToArray() : Array.Empty<Collider>();
    }

    public static void IgnoreCollision(Collider mainCollider, Collider otherCollider)
    {
        var manager = Instance;
        if (manager == null) return;
        if (!Usable(mainCollider) || !Usable(otherCollider)) return;
        var map = manager.m_IgnoreCollisionMap ??= new Dictionary<Collider, List<Collider>>();
        ListOf(map, mainCollider).Add(otherCollider);
        ListOf(map, otherCollider).Add(mainCollider);
        Physics.IgnoreCollision(mainCollider, otherCollider, true);
    }

    public static void RevertCollision(Collider mainCollider)
    {
        var manager = Instance;
        if (manager == null || manager.m_IgnoreCollisionMap == null || mainCollider == null) return;
        var map = manager.m_IgnoreCollisionMap;
        if (!map.TryGetValue(mainCollider, out var partners)) return;
        // Walked as it stands: only the partners' own lists change on the way.
        for (int i = 0; i < partners.Count; i++)
        {
            var partner = partners[i];
            if (!Usable(mainCollider) || !Usable(partner)) continue;
            Physics.IgnoreCollision(mainCollider, partner, false);
            if (map.TryGetValue(partner, out var back)) back.Remove(mainCollider);
        }
        partners.Clear();
    }

    /// <summary>Takes <paramref name="mainCollider"/> off the partner's list once their pair was given back by other means.</summary>
    public static void Forget(Collider mainCollider, Collider partner)
    {
        var map = Instance?.m_IgnoreCollisionMap;
        if (map != null && map.TryGetValue(partner, out var list)) list.Remove(mainCollider);
    }

    static List<Collider> ListOf(Dictionary<Collider, List<Collider>> map, Collider collider)
    {
        if (!map.TryGetValue(collider, out var list))
        {
            list = new List<Collider>();
            map.Add(collider, list);
        }
        return list;
    }
}

/// <summary>Keeps its object's world placement readable and can hold a fixed world rotation.</summary>
public class GobalShow : Behaviour
{
    public Vector3 GPosition;
    public Vector3 GRotation;
    public bool Override;
    public Vector3 TargetRotation;

    protected override void Update()
    {
        GPosition = Transform.Position;
        GRotation = Transform.EulerAngles;
        if (Override) Transform.Rotation = MathUtil.Euler(TargetRotation);
    }
}

/// <summary>A named list of scene objects filled by the scene.</summary>
public class NameList : Behaviour
{
    public string m_PreName = "";
    public List<SceneObject> m_ObjectList = new();
}
