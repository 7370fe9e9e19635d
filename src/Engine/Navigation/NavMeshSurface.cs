using System.Numerics;

namespace Engine;

/// <summary>
/// Bakes a navigation mesh from the static colliders of its scene: those on <see cref="NavMeshBuildSettings.LayerMask"/>
/// with no rigid body that are not triggers, and not part of an actor (an object with a character controller,
/// an agent or an obstacle, or a child of one). By default it bakes once, before the first navigation
/// query or agent update after it is enabled — that is, when its scene has loaded. The mesh goes with the
/// component: disabling or destroying it removes the mesh.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    [NonSerialized] internal bool m_BakePending;

    public NavMeshBuildSettings Settings { get; private set; } = new();

    /// <summary>Centre of the baked volume, relative to the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the baked volume; zero bakes around all walkable geometry.</summary>
    public Vector3 Size { get; set; }

    /// <summary>Bake when enabled (before first use). Off: call <see cref="BuildNavMesh"/>.</summary>
    public bool BakeOnEnable { get; set; } = true;

    /// <summary>The baked mesh; it belongs to this component (a copy bakes its own).</summary>
    [field: NonSerialized] public NavMeshData? Data { get; private set; }

    /// <summary>Bakes now from the current colliders (replacing the previous mesh).</summary>
    public void BuildNavMesh()
    {
        m_BakePending = false;
        var physics = PhysicsWorld.Of(SceneObject.m_Runtime);
        Bounds? area = null;
        if (Size.X > 0 && Size.Y > 0 && Size.Z > 0) area = new Bounds(Transform.Position + Center, Size);
        var old = Data;
        Data = NavMeshData.Bake(physics, Settings, area);
        if (Data == null) Debug.LogWarning("NavMeshSurface '" + Name + "' found no walkable geometry to bake");
        NavigationSystem.Of(SceneObject.m_Runtime).DataReplaced(old);
    }

    /// <summary>Forgets the mesh.</summary>
    public void RemoveData()
    {
        var old = Data;
        Data = null;
        if (old != null) NavigationSystem.Of(SceneObject.m_Runtime).DataRemoved(old);
    }

    internal override void OnCopied() => Settings = Settings.Clone();

    internal override void OnEnableInternal()
    {
        if (BakeOnEnable && Data == null) m_BakePending = true;
        NavigationSystem.Of(SceneObject.m_Runtime).Add(this);
    }

    internal override void OnDisableInternal()
    {
        m_BakePending = false;
        NavigationSystem.Of(SceneObject.m_Runtime).Remove(this);
        Data = null;
    }
}
