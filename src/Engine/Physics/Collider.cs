using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision shape on a scene object. Without a <see cref="Rigidbody"/> on the object or a parent it is static
/// (level geometry); moving its transform makes it kinematic. With one, it moves with that body. A trigger
/// collider does not collide: it reports what overlaps it through <see cref="ITriggerHandler"/>.
/// Sizes follow the transform's scale. Disabling it takes it out of the simulation at once.
/// </summary>
public abstract class Collider : Behaviour
{
    internal bool m_IsTrigger;
    Vector3 m_Center;
    PhysicMaterial? m_Material;

    // Simulation state: a copy of the object starts without it and joins the simulation on its own.
    [NonSerialized] internal PhysicsWorld? m_World;
    [NonSerialized] internal PhysicsBody? m_Body;
    // Not readonly: leaving and coming back swaps it with the spare list instead of copying the shapes over.
    [NonSerialized] internal List<RigidBodyShape> m_Shapes = new(1);
    [NonSerialized] internal int m_Layer;
    // The world's list by layer that holds the collider, and its place there (-1: none).
    [NonSerialized] internal int m_ListedLayer, m_ListedIndex = -1;
    // Where the world's trigger list took it (-1: not listed); it stands there or before.
    [NonSerialized] internal int m_TriggerAt = -1;
    [NonSerialized] internal int m_IgnoreCount;
    [NonSerialized] internal int m_QueryStamp;
    [NonSerialized] internal bool m_NotLevel;
    [NonSerialized] internal int m_SyncedVersion;
    [NonSerialized] internal Vector3 m_BuiltScale, m_BuiltPosition;
    [NonSerialized] internal Quaternion m_BuiltRotation = Quaternion.Identity;
    // Kept while out of the simulation, so that coming back (a pooled object) builds nothing: the shapes last
    // used, the geometry they were built for, and the body of a collider without a rigid body.
    [NonSerialized] internal List<RigidBodyShape> m_Spare = new(1);
    [NonSerialized] internal int m_Geometry, m_SpareGeometry = -1;
    [NonSerialized] internal PhysicsBody? m_Parked;

    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            if (value && this is CharacterController) throw new InvalidOperationException("a character controller cannot be a trigger");
            m_IsTrigger = value;
            m_World?.OnTriggerChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_Center == value) return;
            m_Center = value;
            ShapeChanged();
        }
    }

    public PhysicMaterial? Material
    {
        get => m_Material;
        set { m_Material = value; m_World?.OnMaterialChanged(this); }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => m_Body?.Rigidbody;

    /// <summary>True while the collider takes part in the simulation (enabled on an active object).</summary>
    public bool IsInSimulation => m_World != null;

    /// <summary>World bounding box (empty at the object's position while out of the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            m_World?.EnsureSynced();
            return PhysicsWorld.BoundsAsSynced(this);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsMath.RequireFinite(position, nameof(position));
        if (m_World == null) return position;
        m_World.EnsureSynced();
        return m_World.ClosestPointOn(this, position);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        PhysicsMath.RequireFinite(ray.Origin, "ray.Origin");
        PhysicsMath.RequireFinite(ray.Direction, "ray.Direction");
        float len = ray.Direction.Length();
        if (m_World == null || len < 1e-12f || !(maxDistance >= 0f)) return false;
        m_World.EnsureSynced();
        return m_World.RaycastCollider(this, ray.Origin, ray.Direction / len, MathF.Min(maxDistance, 1e7f), out hit);
    }

    protected void ShapeChanged()
    {
        m_Geometry++;
        m_World?.Rebuild(this);
    }

    /// <summary>Builds the simulation shapes, placed at <paramref name="relPos"/>/<paramref name="relRot"/> in the body's frame.</summary>
    internal abstract void CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Adds a primitive at an offset and rotation from the body origin (wrapped only when needed).</summary>
    internal void AddPlaced(List<RigidBodyShape> into, Func<RigidBodyShape> plain, Func<RigidBodyShape> owned, Vector3 offset, Quaternion rotation)
    {
        if (offset.LengthSquared() < 1e-12f && PhysicsMath.NearlyIdentity(rotation)) into.Add(owned());
        else into.Add(new OwnedTransformedShape(this, plain(), offset, PhysicsMath.Rotation(rotation)));
    }

    internal override void OnEnableInternal() => PhysicsWorld.Of(SceneObject.m_Runtime).Add(this);
    internal override void OnDisableInternal() => m_World?.Remove(this);

    internal override void OnDestroyInternal()
    {
        m_World?.Remove(this);
        var rt = SceneObject.m_Runtime;
        var world = rt.GetSystem<PhysicsWorld>();
        if (world != null) { world.Forget(this); world.DropParked(this); }
        m_Spare.Clear();
    }

    protected static float Positive(float v) => MathF.Max(v, 1e-4f);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_Size = Vector3.One;

    public Vector3 Size
    {
        get => m_Size;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            if (value.X < 0 || value.Y < 0 || value.Z < 0) throw new ArgumentOutOfRangeException(nameof(value), "box size must be zero or more");
            if (m_Size == value) return;
            m_Size = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = PhysicsMath.Abs(m_Size * scale);
        JVector size = new(Positive(s.X), Positive(s.Y), Positive(s.Z));
        var offset = relPos + Vector3.Transform(Center * scale, relRot);
        AddPlaced(into, () => new BoxShape(size), () => new OwnedBoxShape(this, size), offset, relRot);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set
        {
            PhysicsMath.RequireNonNegative(value, nameof(value));
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_Radius == value) return;
            m_Radius = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        float r = Positive(m_Radius * PhysicsMath.MaxAbs(scale));
        var offset = relPos + Vector3.Transform(Center * scale, relRot);
        AddPlaced(into, () => new SphereShape(r), () => new OwnedSphereShape(this, r), offset, Quaternion.Identity);
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (hemispheres included) and <see cref="Radius"/> along the local axis
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float m_Radius = 0.5f, m_Height = 2f;
    int m_Direction = 1;

    public float Radius
    {
        get => m_Radius;
        set
        {
            PhysicsMath.RequireNonNegative(value, nameof(value));
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_Radius == value) return;
            m_Radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => m_Height;
        set
        {
            PhysicsMath.RequireNonNegative(value, nameof(value));
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_Height == value) return;
            m_Height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => m_Direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction must be 0 (X), 1 (Y) or 2 (Z)");
            if (m_Direction == value) return;
            m_Direction = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = PhysicsMath.Abs(scale);
        float axisScale = m_Direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float radiusScale = m_Direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = Positive(m_Radius * radiusScale);
        float length = MathF.Max(0f, m_Height * axisScale - 2f * r);
        var axisRot = m_Direction switch
        {
            0 => MathUtil.AngleAxis(-90f, Vector3.UnitZ),
            2 => MathUtil.AngleAxis(90f, Vector3.UnitX),
            _ => Quaternion.Identity,
        };
        var offset = relPos + Vector3.Transform(Center * scale, relRot);
        var rot = Quaternion.Normalize(relRot * axisRot);
        AddPlaced(into, () => new CapsuleShape(r, length), () => new OwnedCapsuleShape(this, r, length), offset, rot);
    }
}

/// <summary>
/// Triangle-mesh geometry for static level pieces (or kinematic ones). It cannot move with a dynamic rigid body.
/// Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? m_Mesh;
    int m_MeshVersion;

    public Mesh? Mesh
    {
        get => m_Mesh;
        set
        {
            if (ReferenceEquals(m_Mesh, value) && (value == null || value.Version == m_MeshVersion)) return;
            m_Mesh = value;
            m_MeshVersion = value?.Version ?? 0;
            ShapeChanged();
        }
    }

    /// <summary>Rebuilds the shapes after the mesh data was edited.</summary>
    public void Refresh()
    {
        m_MeshVersion = m_Mesh?.Version ?? 0;
        ShapeChanged();
    }

    internal override void CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = m_Mesh;
        if (mesh == null || mesh.Vertices.Length < 3 || mesh.Indices.Length < 3) return;
        var verts = new JVector[mesh.Vertices.Length];
        var center = Center;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = mesh.Vertices[i];
            if (!PhysicsMath.IsFinite(v)) throw new ArgumentException("mesh '" + mesh.Name + "' has a vertex that is not finite");
            verts[i] = relPos + Vector3.Transform((v + center) * scale, relRot);
        }
        int triCount = mesh.Indices.Length / 3;
        var idx = new int[triCount * 3];
        for (int i = 0; i < idx.Length; i++)
        {
            int k = mesh.Indices[i];
            if ((uint)k >= (uint)verts.Length) throw new ArgumentException("mesh '" + mesh.Name + "' has an index out of range");
            idx[i] = k;
        }
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, idx, true); }
        catch (Exception e)
        {
            Debug.LogError("MeshCollider on '" + Name + "': the mesh could not be used (" + e.Message + ")");
            return;
        }
        int n = tm.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new OwnedTriangleShape(this, tm, i));
    }
}
