using System.Numerics;

namespace Engine;

/// <summary>Where a moving particle met an object.</summary>
public readonly record struct ParticleHit(SceneObject Object, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// What particles collide with: a swept sphere from one position to the next, against objects on the layers of
/// the mask, skipping the hierarchy under <paramref name="ignore"/>. The hit point is the particle's
/// centre where it touches.
/// </summary>
public interface IParticleCollisionWorld
{
    bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit);

    /// <summary>
    /// As <see cref="Cast"/> for a particle that dies where it meets something: only the object hit must be the one
    /// <see cref="Cast"/> names, so a world may place the hit less exactly.
    /// </summary>
    bool CastForObject(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit) =>
        Cast(from, to, radius, layerMask, ignore, out hit);

    /// <summary>
    /// Tells the world that the casts up to <see cref="EndCasts"/> lie in the box from <paramref name="min"/> to
    /// <paramref name="max"/> (radius included) on <paramref name="layerMask"/>; a world may use it to answer at once
    /// the casts that can meet nothing. The answers stay the same.
    /// </summary>
    void BeginCasts(Vector3 min, Vector3 max, int layerMask) { }

    void EndCasts() { }
}

/// <summary>
/// Collisions against the solid colliders of the physics world on the layers of the mask (triggers are passed
/// through): each particle sweeps its sphere along its step. The touched object is the collider's object.
/// </summary>
public sealed class PhysicsCollision : IParticleCollisionWorld
{
    // Room for the shapes around one system's particles; with more, every cast asks the physics.
    const int MaxNear = 64;
    // The region grows by this much so that a contact on a box's face still counts as inside.
    const float Margin = 0.01f;

    readonly Runtime m_Runtime;
    PhysicsWorld? m_World;
    readonly Jitter2.Collision.Shapes.RigidBodyShape[] m_Near = new Jitter2.Collision.Shapes.RigidBodyShape[MaxNear];
    int m_NearCount;
    bool m_InRegion;
    Vector3 m_RegionMin, m_RegionMax;
    int m_RegionMask, m_RegionStamp;

    public PhysicsCollision(Runtime runtime) { m_Runtime = runtime; }

    PhysicsWorld? World()
    {
        if (m_World == null || m_World.IsDisposed) m_World = m_Runtime.GetSystem<PhysicsWorld>();
        var world = m_World;
        return world == null || world.IsDisposed ? null : world;
    }

    /// <summary>
    /// Keeps the solid shapes whose bounds meet the region: a later cast in the region tests only those its own
    /// box meets, and one that meets none is answered without a sweep.
    /// </summary>
    public void BeginCasts(Vector3 min, Vector3 max, int layerMask)
    {
        EndCasts();
        var world = World();
        if (world == null || !PhysicsMath.IsFinite(min) || !PhysicsMath.IsFinite(max)) return;
        min -= new Vector3(Margin);
        max += new Vector3(Margin);
        if (!PhysicsMath.IsFinite(min) || !PhysicsMath.IsFinite(max) || !PhysicsMath.IsFinite(max - min)) return;
        int n = world.GatherSolidShapes(min, max, layerMask, m_Near);
        if (n > MaxNear)
        {
            Array.Clear(m_Near);
            return;
        }
        m_NearCount = n;
        m_RegionMin = min;
        m_RegionMax = max;
        m_RegionMask = layerMask;
        m_RegionStamp = Transform.s_PhysicsStamp;
        m_InRegion = true;
    }

    public void EndCasts()
    {
        m_InRegion = false;
        Array.Clear(m_Near, 0, m_NearCount);
        m_NearCount = 0;
    }

    public bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit) =>
        Cast(from, to, radius, layerMask, ignore, false, out hit);

    /// <summary>As <see cref="Cast"/>; a sure meeting with one sphere, box or capsule is placed in closed form.</summary>
    public bool CastForObject(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit) =>
        Cast(from, to, radius, layerMask, ignore, true, out hit);

    bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, bool colliderOnly, out ParticleHit hit)
    {
        hit = default;
        var world = World();
        if (world == null) return false;
        RaycastHit h;
        if (InRegion(from, to, radius, layerMask))
        {
            int direct = world.SweepShapes(m_Near.AsSpan(0, m_NearCount), from, to, radius, layerMask, ignore, out h, colliderOnly);
            if (direct == 0) return false;
            if (direct > 0)
            {
                hit = new ParticleHit(h.Collider!.SceneObject, h.Point, h.Normal, h.Distance);
                return true;
            }
        }
        if (!world.SweepSegment(from, to, radius, layerMask, ignore, out h)) return false;
        hit = new ParticleHit(h.Collider!.SceneObject, h.Point, h.Normal, h.Distance);
        return true;
    }

    /// <summary>Whether the cast lies in the region and nothing the physics follows moved since its shapes were gathered.</summary>
    bool InRegion(Vector3 from, Vector3 to, float radius, int layerMask)
    {
        if (!m_InRegion || layerMask != m_RegionMask || m_RegionStamp != Transform.s_PhysicsStamp) return false;
        var r = new Vector3(MathF.Max(radius, 0f));
        var min = Vector3.Min(from, to) - r;
        var max = Vector3.Max(from, to) + r;
        return min.X >= m_RegionMin.X && min.Y >= m_RegionMin.Y && min.Z >= m_RegionMin.Z
               && max.X <= m_RegionMax.X && max.Y <= m_RegionMax.Y && max.Z <= m_RegionMax.Z;
    }
}

/// <summary>
/// Collisions against the world-space boxes around the meshes of the enabled mesh renderers (the stand-in until
/// colliders take over). Boxes are taken once per frame.
/// </summary>
public sealed class RendererBoundsCollision : IParticleCollisionWorld
{
    readonly RenderWorld m_World;
    readonly List<(MeshRenderer Renderer, Vector3 Min, Vector3 Max)> m_Boxes = new();
    bool m_Fresh;

    public RendererBoundsCollision(RenderWorld world) { m_World = world; }

    /// <summary>Takes the boxes again at the next cast.</summary>
    public void NewFrame() => m_Fresh = false;

    void Refresh()
    {
        m_Boxes.Clear();
        foreach (var r in m_World.Renderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Mesh.Vertices.Length == 0) continue;
            var (lo, hi) = r.Mesh.Bounds;
            var m = r.Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            m_Boxes.Add((r, min, max));
        }
        m_Fresh = true;
    }

    public bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit)
    {
        if (!m_Fresh) Refresh();
        hit = default;
        bool found = false;
        float best = float.MaxValue;
        var d = to - from;
        float len = d.Length();
        foreach (var (r, bmin, bmax) in m_Boxes)
        {
            if (r.IsDestroyed) continue;
            var o = r.SceneObject;
            if ((layerMask & (1 << o.Layer)) == 0) continue;
            if (ignore != null && r.Transform.IsChildOf(ignore)) continue;
            var min = bmin - new Vector3(radius);
            var max = bmax + new Vector3(radius);
            if (!Segment(from, d, min, max, out float t, out var normal)) continue;
            float dist = t * len;
            if (dist >= best) continue;
            best = dist;
            hit = new ParticleHit(o, from + d * t, normal, dist);
            found = true;
        }
        return found;
    }

    // Slab test of the segment from + d*[0,1]; a start inside the box hits at once, facing back along the motion.
    static bool Segment(Vector3 from, Vector3 d, Vector3 min, Vector3 max, out float tHit, out Vector3 normal)
    {
        float tMin = 0f, tMax = 1f;
        int axis = -1;
        float sign = 0f;
        tHit = 0; normal = Vector3.Zero;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? from.X : a == 1 ? from.Y : from.Z;
            float v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / v, t2 = (hi - o) / v;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        tHit = tMin;
        if (axis < 0)
        {
            float l = d.Length();
            normal = l > 1e-12f ? -d / l : Vector3.UnitY;
        }
        else normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
