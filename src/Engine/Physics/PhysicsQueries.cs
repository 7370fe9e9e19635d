using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Queries. They test colliders in the simulation against a layer mask (the collision matrix and ignored pairs do
/// not apply) and report trigger colliders only when asked to. A ray or cast that starts inside a collider does not
/// report that collider. Bad input: a direction of zero length, a negative distance or a zero-size shape is a
/// defined miss; a NaN or infinite vector, a negative radius or a null buffer throws an argument exception.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = -1;

    const float FarAway = 1e7f;

    readonly DynamicTree.RayCastFilterPre m_RayPre, m_MoveRayPre, m_StaticPre;
    readonly DynamicTree.RayCastFilterPost m_RayPost;
    readonly DynamicTree.SweepCastFilterPre m_SweepPre, m_MovePre;
    readonly DynamicTree.SweepCastFilterPost m_SweepPost, m_MovePost;
    readonly List<RaycastHit> m_HitScratch = new(32);
    int m_QMask;
    bool m_QTriggers;
    int m_QStamp;
    CharacterController? m_MoveSelf;
    Transform? m_QIgnore;

    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Starts a query on <paramref name="mask"/> whose answers lie in <paramref name="region"/>: what it can meet is
    /// synced first.
    /// </summary>
    void BeginQuery(int mask, QueryTriggerInteraction q, in JBoundingBox region)
    {
        if (m_InStep) throw new InvalidOperationException("physics queries cannot run inside the physics step");
        var pad = new JVector(RegionPad);
        bool triggers = HitsTriggers(q);
        EnsureSyncedFor(mask, new JBoundingBox(region.Min - pad, region.Max + pad), triggers);
        m_QMask = mask;
        m_QTriggers = triggers;
        m_QIgnore = null;
    }

    /// <summary>Room around a query's region for the rounding of the shapes' bounds and the tests.</summary>
    const float RegionPad = 1e-3f;

    /// <summary>The box a ray, or a sphere of <paramref name="radius"/> swept along it, stays in.</summary>
    static JBoundingBox RayBox(Vector3 origin, Vector3 dir, float max, float radius)
    {
        var end = origin + dir * max;
        var pad = new Vector3(radius + RegionPad);
        return new JBoundingBox(Vector3.Min(origin, end) - pad, Vector3.Max(origin, end) + pad);
    }

    static JBoundingBox SphereBox(Vector3 center, float radius)
    {
        var pad = new Vector3(MathF.Max(radius, 1e-5f) + RegionPad);
        return new JBoundingBox(center - pad, center + pad);
    }

    /// <summary>The box a capsule with hemisphere centres <paramref name="p1"/> and <paramref name="p2"/> stays in, swept along a ray.</summary>
    static JBoundingBox CapsuleCastBox(Vector3 p1, Vector3 p2, float radius, Vector3 dir, float max)
    {
        var move = dir * max;
        var pad = new Vector3(MathF.Max(radius, 1e-4f) + RegionPad);
        var min = Vector3.Min(Vector3.Min(p1, p2), Vector3.Min(p1 + move, p2 + move));
        var max2 = Vector3.Max(Vector3.Max(p1, p2), Vector3.Max(p1 + move, p2 + move));
        return new JBoundingBox(min - pad, max2 + pad);
    }

    bool Accepts(Collider c) =>
        c.m_World == this && (m_QMask & (1 << c.SceneObject.Layer)) != 0 && (m_QTriggers || !c.m_IsTrigger)
        && (m_QIgnore == null || !c.Transform.IsChildOf(m_QIgnore));

    bool AcceptQueryProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner);

    static bool AcceptRayResult(DynamicTree.RayCastResult r) => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    static bool AcceptSweepResult(DynamicTree.SweepCastResult r) =>
        r.Lambda > 0f || r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        PhysicsMath.RequireFinite(origin, nameof(origin));
        PhysicsMath.RequireFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("maxDistance is not a number", nameof(maxDistance));
        float len = direction.Length();
        dir = len > 1e-12f ? direction / len : Vector3.Zero;
        max = MathF.Min(maxDistance, FarAway);
        return len > 1e-12f && max >= 0f;
    }

    // Rays -------------------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float max)) return false;
        BeginQuery(layerMask, queryTriggerInteraction, RayBox(origin, dir, max, 0f));
        int few = FewShapeRay(origin, dir, max, out hit);
        if (few >= 0) return few > 0;
        if (!RayCastTrees(origin, dir, max, m_RayPre, m_RayPost, out var proxy, out var normal, out float lambda)) return false;
        var s = (IColliderShape)proxy!;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
        return true;
    }

    /// <summary>
    /// Every collider the ray meets, nearest first, one hit per collider, written into <paramref name="results"/>;
    /// when there are more hits than room, the nearest are kept. Returns the number written.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float max)) return 0;
        BeginQuery(layerMask, queryTriggerInteraction, RayBox(origin, dir, max, 0f));
        CollectRayHits(origin, dir, max);
        int n = Math.Min(results.Length, m_HitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = m_HitScratch[i];
        m_HitScratch.Clear();
        return n;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float max)) return Array.Empty<RaycastHit>();
        BeginQuery(layerMask, queryTriggerInteraction, RayBox(origin, dir, max, 0f));
        CollectRayHits(origin, dir, max);
        var r = m_HitScratch.ToArray();
        m_HitScratch.Clear();
        return r;
    }

    /// <summary>Rays up to this long look up their candidates by the box around them rather than along the whole line.</summary>
    const float ShortRay = 10f;

    void CollectRayHits(Vector3 origin, Vector3 dir, float max)
    {
        if (FewShapeRayHits(origin, dir, max)) return;
        m_HitScratch.Clear();
        m_Candidates.Clear();
        var sink = new ProxySink(m_Candidates);
        JVector o = origin, d = dir;
        if (max <= ShortRay)
        {
            // A short ray only meets what its segment's box overlaps; the whole line would cross the map.
            var end = origin + dir * max;
            var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
            QueryTrees(ref sink, box);
        }
        else QueryTrees(ref sink, o, d);
        for (int i = 0; i < m_Candidates.Count; i++)
        {
            var proxy = m_Candidates[i];
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s || !Accepts(s.Owner)) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda)) continue;
            if (lambda > max || (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) continue;
            var hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
            int existing = -1;
            for (int k = 0; k < m_HitScratch.Count; k++)
                if (ReferenceEquals(m_HitScratch[k].Collider, s.Owner)) { existing = k; break; }
            if (existing >= 0)
            {
                if (m_HitScratch[existing].Distance > lambda) m_HitScratch[existing] = hit;
            }
            else m_HitScratch.Add(hit);
        }
        m_Candidates.Clear();
        SortHitScratch();
    }

    /// <summary>Nearest first; equal distances keep their order.</summary>
    void SortHitScratch()
    {
        // Insertion sort: small lists, stable, no allocation.
        for (int i = 1; i < m_HitScratch.Count; i++)
        {
            var h = m_HitScratch[i];
            int j = i - 1;
            while (j >= 0 && m_HitScratch[j].Distance > h.Distance) { m_HitScratch[j + 1] = m_HitScratch[j]; j--; }
            m_HitScratch[j + 1] = h;
        }
    }

    /// <summary>True when something lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsMath.RequireFinite(start, nameof(start));
        PhysicsMath.RequireFinite(end, nameof(end));
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, queryTriggerInteraction);
    }

    // Shape casts ---------------------------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        PhysicsMath.RequireNonNegative(radius, nameof(radius));
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float max)) return false;
        if (radius <= 0f) return Raycast(origin, dir, out hit, max, layerMask, queryTriggerInteraction);
        BeginQuery(layerMask, queryTriggerInteraction, RayBox(origin, dir, max, radius));
        JVector o = origin, d = dir;
        if (!SweepSphereTrees(radius, o, d, max, m_SweepPre, m_SweepPost, out var proxy, out _, out var pb, out var n, out float lambda))
            return false;
        var s = (IColliderShape)proxy!;
        hit = new RaycastHit { Point = pb, Normal = -(Vector3)n, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
        return true;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="from"/> to <paramref name="to"/> against the solid colliders on the mask,
    /// leaving out those under <paramref name="ignore"/>; the hit's point is the sphere's centre where it touches.
    /// </summary>
    internal bool SweepSegment(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        var d = to - from;
        float len = d.Length();
        if (len <= 1e-9f || !float.IsFinite(len) || !PhysicsMath.IsFinite(from) || !(radius >= 0f)) return false;
        var dir = d / len;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, RayBox(from, dir, len, radius));
        m_QIgnore = ignore;
        try
        {
            JVector o = from, jd = dir;
            Vector3 normal;
            float lambda;
            IDynamicTreeProxy? proxy;
            if (radius <= 0f)
            {
                int few = FewShapeRay(from, dir, len, out hit);
                if (few >= 0) return few > 0;
                if (!m_World.DynamicTree.RayCast(o, jd, len, m_RayPre, m_RayPost, out proxy, out var rn, out lambda)) return false;
                normal = rn;
            }
            else
            {
                if (!m_World.DynamicTree.SweepCastSphere(radius, o, jd, len, m_SweepPre, m_SweepPost, out proxy, out _, out _, out var n, out lambda)) return false;
                normal = -(Vector3)n;
            }
            var s = (IColliderShape)proxy!;
            hit = new RaycastHit { Point = from + dir * lambda, Normal = normal, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
            return true;
        }
        finally { m_QIgnore = null; }
    }

    /// <summary>Sweeps a capsule with hemisphere centres <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        PhysicsMath.RequireFinite(point1, nameof(point1));
        PhysicsMath.RequireFinite(point2, nameof(point2));
        PhysicsMath.RequireNonNegative(radius, nameof(radius));
        var center = (point1 + point2) * 0.5f;
        if (!PrepareRay(center, direction, maxDistance, out var dir, out float max)) return false;
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        var ori = half > 1e-6f ? MathUtil.FromToRotation(Vector3.UnitY, axis / (half * 2f)) : Quaternion.Identity;
        BeginQuery(layerMask, queryTriggerInteraction, CapsuleCastBox(point1, point2, radius, dir, max));
        JQuaternion jo = ori; JVector c = center, d = dir;
        if (!SweepCapsuleTrees(MathF.Max(radius, 1e-4f), half, jo, c, d, max, m_SweepPre, m_SweepPost, out var proxy, out _, out var pb, out var n, out float lambda))
            return false;
        var s = (IColliderShape)proxy!;
        hit = new RaycastHit { Point = pb, Normal = -(Vector3)n, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
        return true;
    }

    // Overlaps ------------------------------------------------------------------------------------------

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        PhysicsMath.RequireFinite(center, nameof(center));
        PhysicsMath.RequireNonNegative(radius, nameof(radius));
        BeginQuery(layerMask, queryTriggerInteraction, SphereBox(center, radius));
        return OverlapSphereInto(center, radius, results, results.Length);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsMath.RequireFinite(center, nameof(center));
        PhysicsMath.RequireNonNegative(radius, nameof(radius));
        BeginQuery(layerMask, queryTriggerInteraction, SphereBox(center, radius));
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return OverlapAll(support, JQuaternion.Identity, center, box);
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareBox(center, halfExtents, ref orientation, out var support, out var box)) return 0;
        BeginQuery(layerMask, queryTriggerInteraction, box);
        return Overlap(support, orientation, center, box, results, results.Length);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareBox(center, halfExtents, ref orientation, out var support, out var box)) return Array.Empty<Collider>();
        BeginQuery(layerMask, queryTriggerInteraction, box);
        return OverlapAll(support, orientation, center, box);
    }

    public int OverlapCapsuleNonAlloc(Vector3 point1, Vector3 point2, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        PrepareCapsule(point1, point2, radius, out var support, out var ori, out var center, out var box);
        BeginQuery(layerMask, queryTriggerInteraction, box);
        return Overlap(support, ori, center, box, results, results.Length);
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsMath.RequireFinite(center, nameof(center));
        PhysicsMath.RequireNonNegative(radius, nameof(radius));
        BeginQuery(layerMask, queryTriggerInteraction, SphereBox(center, radius));
        return OverlapSphereInto(center, radius, null, 1) > 0;
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareBox(center, halfExtents, ref orientation, out var support, out var box)) return false;
        BeginQuery(layerMask, queryTriggerInteraction, box);
        return Overlap(support, orientation, center, box, null, 1) > 0;
    }

    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PrepareCapsule(point1, point2, radius, out var support, out var ori, out var center, out var box);
        BeginQuery(layerMask, queryTriggerInteraction, box);
        return Overlap(support, ori, center, box, null, 1) > 0;
    }

    static bool PrepareBox(Vector3 center, Vector3 halfExtents, ref Quaternion orientation, out SupportPrimitives.Box support, out JBoundingBox box)
    {
        PhysicsMath.RequireFinite(center, nameof(center));
        PhysicsMath.RequireFinite(halfExtents, nameof(halfExtents));
        if (!PhysicsMath.IsFinite(orientation)) throw new ArgumentException("orientation is not finite", nameof(orientation));
        if (halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0) throw new ArgumentOutOfRangeException(nameof(halfExtents), "half extents must be zero or more");
        orientation = orientation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(orientation);
        var h = Vector3.Max(halfExtents, new Vector3(1e-5f));
        support = SupportPrimitives.CreateBox(h);
        box = JBoundingBox.CreateTransformed(new JBoundingBox(-h, h), PhysicsMath.Rotation(orientation));
        box = new JBoundingBox(box.Min + (JVector)center, box.Max + (JVector)center);
        return true;
    }

    static void PrepareCapsule(Vector3 p1, Vector3 p2, float radius, out SupportPrimitives.Capsule support, out Quaternion ori, out Vector3 center, out JBoundingBox box)
    {
        PhysicsMath.RequireFinite(p1, nameof(p1));
        PhysicsMath.RequireFinite(p2, nameof(p2));
        PhysicsMath.RequireNonNegative(radius, nameof(radius));
        center = (p1 + p2) * 0.5f;
        var axis = p2 - p1;
        float half = axis.Length() * 0.5f;
        ori = half > 1e-6f ? MathUtil.FromToRotation(Vector3.UnitY, axis / (half * 2f)) : Quaternion.Identity;
        float r = MathF.Max(radius, 1e-5f);
        support = SupportPrimitives.CreateCapsule(r, half);
        var min = Vector3.Min(p1, p2) - new Vector3(r);
        var max = Vector3.Max(p1, p2) + new Vector3(r);
        box = new JBoundingBox(min, max);
    }

    /// <summary>Sphere against one shape: closed forms for the common primitives, the generic test otherwise.</summary>
    static bool SphereOverlaps(RigidBodyShape shape, Vector3 center, float radius, in SupportPrimitives.Sphere support)
    {
        var jb = shape.RigidBody!;
        Vector3 bp = jb.Position;
        Quaternion bq = jb.Orientation;
        switch (shape)
        {
            case OwnedSphereShape sph:
            {
                float rr = sph.Radius + radius;
                return Vector3.DistanceSquared(center, bp) <= rr * rr;
            }
            case OwnedBoxShape box:
            {
                var local = Vector3.Transform(center - bp, Quaternion.Conjugate(bq));
                Vector3 h = (Vector3)box.Size * 0.5f;
                var closest = Vector3.Clamp(local, -h, h);
                return Vector3.DistanceSquared(local, closest) <= radius * radius;
            }
            case OwnedCapsuleShape cap:
            {
                var axis = Vector3.Transform(new Vector3(0, cap.Length * 0.5f, 0), bq);
                float rr = cap.Radius + radius;
                return PhysicsMath.SegmentDistanceSquared(center, bp - axis, bp + axis) <= rr * rr;
            }
            default:
            {
                JQuaternion so = bq; JVector sp = bp, qp = center;
                return NarrowPhase.Overlap(support, shape, JQuaternion.Identity, so, qp, sp);
            }
        }
    }

    int OverlapSphereInto(Vector3 center, float radius, Collider[]? results, int cap)
    {
        if (cap <= 0) return 0;
        float r = MathF.Max(radius, 1e-5f);
        var support = SupportPrimitives.CreateSphere(r);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        m_Candidates.Clear();
        var sink = new ProxySink(m_Candidates);
        QueryTrees(ref sink, box);
        int stamp = ++m_QStamp;
        int n = 0;
        for (int i = 0; i < m_Candidates.Count && n < cap; i++)
        {
            if (m_Candidates[i] is not RigidBodyShape shape || shape is not IColliderShape s) continue;
            var c = s.Owner;
            if (c.m_QueryStamp == stamp || shape.RigidBody == null || JBoundingBox.Disjoint(shape.WorldBoundingBox, box) || !Accepts(c)) continue;
            if (!SphereOverlaps(shape, center, r, support)) continue;
            c.m_QueryStamp = stamp;
            if (results != null) results[n] = c;
            n++;
        }
        m_Candidates.Clear();
        return n;
    }

    /// <summary>Writes overlapping colliders (each once) into results up to the cap; with no results, counts up to the cap.</summary>
    int Overlap<T>(in T support, Quaternion orientation, Vector3 position, in JBoundingBox box, Collider[]? results, int cap) where T : ISupportMappable
    {
        if (cap <= 0) return 0;
        m_Candidates.Clear();
        var sink = new ProxySink(m_Candidates);
        QueryTrees(ref sink, box);
        int stamp = ++m_QStamp;
        int n = 0;
        JQuaternion qo = orientation; JVector qp = position;
        for (int i = 0; i < m_Candidates.Count && n < cap; i++)
        {
            if (m_Candidates[i] is not RigidBodyShape shape || shape is not IColliderShape s) continue;
            var c = s.Owner;
            if (c.m_QueryStamp == stamp || JBoundingBox.Disjoint(shape.WorldBoundingBox, box) || !Accepts(c)) continue;
            var jb = shape.RigidBody;
            if (jb == null) continue;
            JQuaternion so = jb.Orientation; JVector sp = jb.Position;
            if (!NarrowPhase.Overlap(support, shape, qo, so, qp, sp)) continue;
            c.m_QueryStamp = stamp;
            if (results != null) results[n] = c;
            n++;
        }
        m_Candidates.Clear();
        return n;
    }

    Collider[] OverlapAll<T>(in T support, Quaternion orientation, Vector3 position, in JBoundingBox box) where T : ISupportMappable
    {
        var list = new List<Collider>();
        m_Candidates.Clear();
        var sink = new ProxySink(m_Candidates);
        QueryTrees(ref sink, box);
        int stamp = ++m_QStamp;
        JQuaternion qo = orientation; JVector qp = position;
        foreach (var p in m_Candidates)
        {
            if (p is not RigidBodyShape shape || shape is not IColliderShape s) continue;
            var c = s.Owner;
            if (c.m_QueryStamp == stamp || !Accepts(c) || shape.RigidBody == null) continue;
            JQuaternion so = shape.RigidBody.Orientation; JVector sp = shape.RigidBody.Position;
            if (!NarrowPhase.Overlap(support, shape, qo, so, qp, sp)) continue;
            c.m_QueryStamp = stamp;
            list.Add(c);
        }
        m_Candidates.Clear();
        return list.ToArray();
    }

    // Helpers used by colliders and controllers ---------------------------------------------------------

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        JVector o = origin, d = dir;
        foreach (var s in c.m_Shapes)
        {
            if (!s.RayCast(o, d, out var n, out float lambda) || lambda > max || lambda >= best) continue;
            if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue;
            best = lambda;
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = c, TriangleIndex = ((IColliderShape)s).TriangleIndex };
        }
        return best < float.PositiveInfinity;
    }

    internal Vector3 ClosestPointOn(Collider c, Vector3 point)
    {
        var support = SupportPrimitives.CreatePoint();
        Vector3 best = point;
        float bestDist = float.PositiveInfinity;
        JVector p = point;
        foreach (var s in c.m_Shapes)
        {
            var jb = s.RigidBody;
            if (jb == null) continue;
            JQuaternion so = jb.Orientation; JVector sp = jb.Position;
            if (!NarrowPhase.Distance(support, s, JQuaternion.Identity, so, p, sp, out _, out var pb, out _, out float dist))
                return point; // inside
            if (dist < bestDist) { bestDist = dist; best = pb; }
        }
        return best;
    }

    bool AcceptMoveProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && AcceptMoveCollider(s.Owner);

    /// <summary>Whether the moving controller meets <paramref name="c"/>: not itself or below it, in this world, solid, on a layer and pair it meets.</summary>
    bool AcceptMoveCollider(Collider c)
    {
        var self = m_MoveSelf!;
        if (ReferenceEquals(c, self) || c.m_World != this || c.m_IsTrigger) return false;
        if (!MayInteract(self, c)) return false;
        return !c.Transform.IsChildOf(self.Transform);
    }

    /// <summary>
    /// A controller sweep skips, before the exact shape test, shapes whose own bounds miss the bounds of the whole
    /// sweep (the tree keeps enlarged bounds, so the floor under a walker is always a candidate) and upright
    /// capsules (other controllers) that the sweep cannot come near.
    /// </summary>
    bool AcceptMoveSweepProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is RigidBodyShape shape)
        {
            if (JBoundingBox.Disjoint(shape.WorldBoundingBox, m_MoveBox)) return false;
            if (shape is OwnedCapsuleShape cap)
            {
                if (SweepMissesCapsule(cap)) return false;
                if (AcceptMoveProxy(proxy) && SweepOntoCapsule(cap, out float t, out var n))
                {
                    // Solved here; the exact test is skipped.
                    if (t < m_DropLambda) { m_DropLambda = t; m_DropNormal = n; m_DropOn = cap.Owner; m_DropShape = shape; }
                    return false;
                }
            }
            if (TryBoxPose(shape, out var box))
            {
                if (SweepMissesBox(box)) return false;
                if (m_MoveDown && AcceptMoveProxy(proxy) && DropOnBox(box, out float lambda))
                {
                    // Solved here; the exact test is skipped.
                    if (lambda < m_DropLambda) { m_DropLambda = lambda; m_DropNormal = Vector3.UnitY; m_DropOn = ((IColliderShape)shape).Owner; m_DropShape = shape; }
                    return false;
                }
                if (AcceptMoveProxy(proxy) && SweepLevelOntoBox(box, out float along, out var wn))
                {
                    if (along < m_DropLambda) { m_DropLambda = along; m_DropNormal = wn; m_DropOn = ((IColliderShape)shape).Owner; m_DropShape = shape; }
                    return false;
                }
                // Solved here: a level sweep over an upright box wholly below its feet.
                if (LevelOverBox(shape, box)) return false;
            }
        }
        return AcceptMoveProxy(proxy);
    }

    /// <summary>
    /// The controller sweep being filtered is level and <paramref name="box"/>, upright, lies wholly a millimetre or
    /// more below the capsule's lowest point: the capsule keeps its height, so it cannot meet the box. Nearer than
    /// that the exact sweep may take a graze of the top's edge for a touch, and decides.
    /// </summary>
    bool LevelOverBox(RigidBodyShape shape, in BoxPose box)
    {
        if (m_MoveFrom.Y != m_MoveTo.Y) return false;
        var up = Vector3.Transform(Vector3.UnitY, box.Rotation);
        if (MathF.Abs(up.X) > 1e-6f || MathF.Abs(up.Z) > 1e-6f) return false;
        return shape.WorldBoundingBox.Max.Y <= m_MoveFrom.Y - m_MoveHalf - m_MoveRadius - LevelGrazeGap;
    }

    /// <summary>
    /// How far below a capsule's lowest point a level top must lie for a level sweep or walk to pass over it without
    /// the exact test. That test takes a top nearer than about 0.3 mm for a touch (see <see cref="BoxClearMargin"/>);
    /// a capsule pushed out of the floor rests a millimetre above it, less the rounding, and is passed over.
    /// </summary>
    const float LevelGrazeGap = 7.5e-4f;

    JBoundingBox m_MoveBox;
    Vector3 m_MoveFrom, m_MoveTo;
    float m_MoveRadius, m_MoveHalf, m_MoveMax;
    bool m_MoveDown;
    float m_DropLambda;
    Vector3 m_DropNormal;
    Collider? m_DropOn;
    /// <summary>The shape of <see cref="m_DropOn"/> that was solved in closed form.</summary>
    RigidBodyShape? m_DropShape;

    /// <summary>
    /// The controller's capsule swept straight along or straight up or down against an upright capsule it does not
    /// overlap: along, where the axes are both radii apart (with their heights apart, where the facing ends are); up
    /// or down, where the facing ends are. False when the sweep is neither, or they overlap or may touch some other
    /// way: the exact test then decides.
    /// </summary>
    bool SweepOntoCapsule(OwnedCapsuleShape cap, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.Zero;
        var jb = cap.RigidBody;
        if (jb == null) return false;
        var axis = Vector3.Transform(Vector3.UnitY, (Quaternion)jb.Orientation);
        if (MathF.Abs(axis.X) > 1e-6f || MathF.Abs(axis.Z) > 1e-6f) return false;
        Vector3 a = m_MoveFrom, b = jb.Position;
        float reach = m_MoveRadius + cap.Radius, ha = m_MoveHalf, hb = cap.Length * 0.5f;
        var p = new Vector2(a.X - b.X, a.Z - b.Z);
        float flat = p.LengthSquared();
        var dir = (m_MoveTo - m_MoveFrom) / m_MoveMax;
        if (dir.Y == 0f)
        {
            // A level sweep keeps the height gap between the axes (none when they stand side by side): the ends that
            // face across it touch where the axes are, seen from above, what the radii leave over that gap apart.
            float gap = MathF.Abs(a.Y - b.Y) - (ha + hb);
            float side = reach * reach;
            if (gap > 0f)
            {
                if (gap >= reach) return false;
                side -= gap * gap;
            }
            else gap = 0f;
            if (flat <= side) return false;
            var d = Vector2.Normalize(new Vector2(dir.X, dir.Z));
            float pd = Vector2.Dot(p, d);
            float disc = pd * pd - (flat - side);
            if (pd >= 0f || disc < 0f) return false;
            float t = -pd - MathF.Sqrt(disc);
            if (t > m_MoveMax) return false;
            var at = p + d * t;
            lambda = t;
            normal = Vector3.Normalize(new Vector3(at.X, gap <= 0f ? 0f : a.Y > b.Y ? gap : -gap, at.Y));
            return true;
        }
        if (dir.X != 0f || dir.Z != 0f || flat >= reach * reach) return false;
        float up = dir.Y > 0f ? 1f : -1f;
        // Facing ends: the top of the one below and the bottom of the one above.
        float sep = up > 0f ? (b.Y - hb) - (a.Y + ha) : (a.Y - ha) - (b.Y + hb);
        float v = MathF.Sqrt(reach * reach - flat);
        if (sep <= v) return false;
        lambda = sep - v;
        if (lambda > m_MoveMax) return false;
        normal = new Vector3(p.X, -up * v, p.Y) / reach;
        return true;
    }

    /// <summary>
    /// A capsule dropping straight down onto a box with a level top, its lowest point on or above that top and over
    /// it: the first touch is that point on the top face, so the distance is the height between them. Feet resting
    /// exactly on the top (to rounding) touch it at once: the exact sweep takes a start in contact for no hit, and
    /// the capsule would drop through.
    /// </summary>
    bool DropOnBox(in BoxPose box, out float lambda)
    {
        if (!HeightOverLevelTop(box, m_MoveFrom - new Vector3(0, m_MoveHalf + m_MoveRadius, 0), out lambda)) return false;
        if (lambda <= 0f)
        {
            if (lambda < -FlushTolerance(box)) return false;
            lambda = 0f;
        }
        return lambda <= m_MoveMax;
    }

    /// <summary>
    /// How far below a level top the feet may be found and still count as resting on it: the rounding of the top's
    /// height and of the capsule's place, far below any overlap that recovery would push out of.
    /// </summary>
    static float FlushTolerance(in BoxPose box) =>
        1e-5f + 4e-7f * (MathF.Abs(box.Center.X) + MathF.Abs(box.Center.Y) + MathF.Abs(box.Center.Z) + box.Half.Length());

    /// <summary>
    /// Height of <paramref name="point"/> over the top of a box whose top is level, when the point lies over that top.
    /// </summary>
    static bool HeightOverLevelTop(in BoxPose box, Vector3 point, out float height)
    {
        height = 0f;
        Quaternion q = box.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        if (MathF.Abs(up.X) > 1e-6f || MathF.Abs(up.Z) > 1e-6f || up.Y <= 0f) return false;
        Vector3 half = box.Half;
        var local = Vector3.Transform(point - box.Center, Quaternion.Conjugate(q));
        if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z) return false;
        height = local.Y - half.Y;
        return true;
    }

    /// <summary>
    /// True when the swept controller capsule stays farther than both radii from an upright capsule: exact for
    /// straight horizontal and straight vertical sweeps, never true for other directions or tilted capsules.
    /// </summary>
    bool SweepMissesCapsule(OwnedCapsuleShape cap) => UprightCapsuleClear(cap, m_MoveFrom, m_MoveTo, m_MoveRadius, m_MoveHalf);

    /// <summary>The centre and half length of a capsule standing upright; false when it has no body or leans.</summary>
    static bool Upright(OwnedCapsuleShape cap, out Vector3 center, out float halfLength)
    {
        center = default;
        halfLength = 0f;
        var jb = cap.RigidBody;
        if (jb == null) return false;
        var axis = Vector3.Transform(Vector3.UnitY, (Quaternion)jb.Orientation);
        if (MathF.Abs(axis.X) > 1e-6f || MathF.Abs(axis.Z) > 1e-6f) return false;
        center = jb.Position;
        halfLength = cap.Length * 0.5f;
        return true;
    }

    /// <summary>
    /// Slack kept on top of both radii where an upright capsule is claimed clear: as <see cref="BoxClearMargin"/>, well
    /// above what the generic sweep takes for a touch, and below the millimetre the recovery leaves between two
    /// walkers it pushes apart (a full millimetre left about half of those neighbours to the exact sweep).
    /// </summary>
    internal const float CapsuleClearMargin = 7.5e-4f;

    /// <summary>
    /// True when an upright capsule of <paramref name="radius"/> and <paramref name="half"/> swept from
    /// <paramref name="from"/> to <paramref name="to"/> stays farther than both radii from the upright capsule
    /// <paramref name="cap"/>: exact for straight horizontal and straight vertical sweeps, never true for other
    /// directions or tilted capsules.
    /// </summary>
    internal static bool UprightCapsuleClear(OwnedCapsuleShape cap, Vector3 from, Vector3 to, float radius, float half)
    {
        if (!Upright(cap, out var b, out float bh)) return false;
        float lo, hi, flat;
        if (MathF.Abs(from.Y - to.Y) < 1e-6f)
        {
            lo = from.Y - half; hi = from.Y + half;
            var p = new Vector2(b.X, b.Z);
            var s0 = new Vector2(from.X, from.Z);
            var seg = new Vector2(to.X, to.Z) - s0;
            float len2 = seg.LengthSquared();
            float t = len2 > 1e-12f ? MathUtil.Clamp01(Vector2.Dot(p - s0, seg) / len2) : 0f;
            flat = Vector2.DistanceSquared(p, s0 + seg * t);
        }
        else if (MathF.Abs(from.X - to.X) < 1e-6f && MathF.Abs(from.Z - to.Z) < 1e-6f)
        {
            lo = MathF.Min(from.Y, to.Y) - half; hi = MathF.Max(from.Y, to.Y) + half;
            flat = Vector2.DistanceSquared(new Vector2(b.X, b.Z), new Vector2(from.X, from.Z));
        }
        else return false;
        float gap = MathF.Max(0f, MathF.Max(b.Y - bh - hi, lo - (b.Y + bh)));
        float reach = radius + cap.Radius + CapsuleClearMargin;
        return flat + gap * gap > reach * reach;
    }

    /// <summary>
    /// A walk along level ground with nothing else near, solved without sweeps: true when, within reach of the
    /// capsule at <paramref name="center"/>, its sweep along <paramref name="along"/> (plus <paramref name="alongExtra"/>)
    /// and its drop of <paramref name="downReach"/> from the end of that walk, there is nothing the controller
    /// meets but level box tops below it or under its feet (see <see cref="FlushOnTop"/>), and other controllers out of reach. Then nothing overlaps the capsule,
    /// the way along is free, and <paramref name="drop"/> is the distance down to the nearest top under the end
    /// (<paramref name="ground"/>; null when none is within reach). False: the caller takes the general way.
    /// </summary>
    internal bool TryLevelWalk(CharacterController cc, Vector3 center, Vector3 along, float alongExtra, float downReach, out float drop, out Collider? ground)
    {
        drop = 0f;
        ground = null;
        float len = along.Length();
        if (len < 1e-6f) return false;
        var probeEnd = center + along * ((len + alongExtra) / len);
        if (!LevelWalkFrom(cc, center, probeEnd, center + along, downReach, out drop, out ground)) return false;
        LevelWalksTaken++;
        return true;
    }

    /// <summary>
    /// <see cref="TryLevelWalk"/> for a controller that stays where it is: true when nothing it meets lies within
    /// reach of its capsule at <paramref name="center"/> and of its drop by <paramref name="downReach"/> but level box
    /// tops below it and other controllers out of reach; <paramref name="drop"/> is then the distance down to the
    /// nearest top under it (<paramref name="ground"/>).
    /// </summary>
    internal bool TryStandStill(CharacterController cc, Vector3 center, float downReach, out float drop, out Collider? ground)
    {
        if (!LevelWalkFrom(cc, center, center, center, downReach, out drop, out ground)) return false;
        StandStillsTaken++;
        return true;
    }

    bool LevelWalkFrom(CharacterController cc, Vector3 center, Vector3 probeEnd, Vector3 end, float downReach, out float drop, out Collider? ground)
    {
        drop = 0f;
        ground = null;
        float r = cc.SweepRadius, h = cc.SweepHalfLength + r;
        var low = end - new Vector3(0, downReach, 0);
        var ext = new Vector3(r + SweepBoundsMargin, h + SweepBoundsMargin, r + SweepBoundsMargin);
        var min = Vector3.Min(center, probeEnd) - ext;
        min.Y -= downReach;
        var region = new JBoundingBox(min, Vector3.Max(center, probeEnd) + ext);
        var walk = new LevelWalk(center, probeEnd, end, low, downReach);
        m_MoveSelf = cc;
        bool level = true;
        float best = float.PositiveInfinity;
        if (ReferenceEquals(m_NearFor, cc) && Inside(region, m_NearBox))
        {
            // The gathered list holds only shapes the controller may meet.
            if (!m_NearKnown) KnowNear();
            var kinds = m_NearKinds;
            for (int i = 0; i < m_Near.Count && level; i++)
            {
                var shape = Unsafe.As<RigidBodyShape>(m_Near[i]);
                if (JBoundingBox.Disjoint(shape.WorldBoundingBox, region)) continue;
                level = LevelShape(cc, shape, kinds[i], walk, ref best, ref ground);
            }
        }
        else level = WalkLevel(cc, region, walk, ref best, ref ground);
        m_MoveSelf = null;
        if (!level) { ground = null; return false; }
        drop = ground != null ? best : 0f;
        return true;
    }

    /// <summary>The places a level walk's tests take: its start, the end of its probe along, its end and the end dropped.</summary>
    readonly struct LevelWalk(Vector3 center, Vector3 probeEnd, Vector3 end, Vector3 low, float downReach)
    {
        public readonly Vector3 Center = center, ProbeEnd = probeEnd, End = end, Low = low;
        public readonly float DownReach = downReach;
    }

    /// <summary>
    /// One shape near a level walk: false when the walk must take the general way; a level top under the end within
    /// the drop becomes the ground when nearer than the best so far.
    /// </summary>
    static bool LevelShape(CharacterController cc, RigidBodyShape shape, in LevelWalk w, ref float best, ref Collider? ground)
    {
        if (shape is OwnedCapsuleShape cap) return LevelCapsule(cc, cap, w);
        bool isBox = TryBoxPose(shape, out var box);
        return LevelOther(cc, shape, isBox, box, w, ref best, ref ground);
    }

    /// <summary><see cref="LevelShape(CharacterController, RigidBodyShape, in LevelWalk, ref float, ref Collider?)"/> for a gathered shape whose kind and box pose are known.</summary>
    static bool LevelShape(CharacterController cc, RigidBodyShape shape, in NearKind kind, in LevelWalk w, ref float best, ref Collider? ground)
    {
        if (kind.Kind == NearCapsule) return LevelCapsule(cc, Unsafe.As<OwnedCapsuleShape>(shape), w);
        return LevelOther(cc, shape, kind.Kind == NearBox, kind.Box, w, ref best, ref ground);
    }

    static bool LevelCapsule(CharacterController cc, OwnedCapsuleShape cap, in LevelWalk w)
    {
        float r = cc.SweepRadius, half = cc.SweepHalfLength;
        return FarFromWalk(cap, w.Center, w.ProbeEnd, r)
            || (UprightCapsuleClear(cap, w.Center, w.Center, r, half) && UprightCapsuleClear(cap, w.Center, w.ProbeEnd, r, half)
                && UprightCapsuleClear(cap, w.End, w.Low, r, half));
    }

    static bool LevelOther(CharacterController cc, RigidBodyShape shape, bool isBox, in BoxPose box, in LevelWalk w, ref float best, ref Collider? ground)
    {
        float h = cc.SweepHalfLength + cc.SweepRadius;
        // A level top wholly below the capsule can neither overlap it nor stop it going along.
        if (!isBox || shape.WorldBoundingBox.Max.Y >= w.Center.Y - h - LevelGrazeGap
            || !HeightOverLevelTop(box, w.End - new Vector3(0, h, 0), out float height) || height <= 0f)
        {
            if (!isBox) return false;
            if (LevelWalkClearOf(cc, box, w.Center, w.ProbeEnd, w.DownReach)) return true;
            // Standing flush on the top: the ground at no distance.
            if (!FlushOnTop(cc, shape, box, w, h)) return false;
            if (0f < best) { best = 0f; ground = ((IColliderShape)shape).Owner; }
            return true;
        }
        if (height <= w.DownReach && height < best) { best = height; ground = ((IColliderShape)shape).Owner; }
        return true;
    }

    /// <summary>
    /// Whether the capsule stands flush on the level top of <paramref name="box"/> (its lowest point on the top to
    /// the rounding <see cref="DropOnBox"/> takes for resting on it) at the start and the end of a level walk, over
    /// the top's inside by a centimetre at the start and the end of the probe along, and the general way's recovery
    /// leaves it where it is. The general way then ends as a walk on that ground at no distance: its exact sweep along
    /// starts in contact with the top and finds nothing (a start in contact is no hit), recovery does not push, and
    /// the drop onto the top is none. Spawned walkers stand so on the floor (and no move lifts them to the skin).
    /// </summary>
    static bool FlushOnTop(CharacterController cc, RigidBodyShape shape, in BoxPose box, in LevelWalk w, float h)
    {
        var feet = new Vector3(0, h, 0);
        if (!HeightOverLevelTop(box, w.Center - feet, out float atStart) || !HeightOverLevelTop(box, w.End - feet, out float atEnd)) return false;
        float flush = FlushTolerance(box);
        if (MathF.Abs(atStart) > flush || MathF.Abs(atEnd) > flush) return false;
        float r = cc.SweepRadius;
        if (!OverTopInside(box, w.Center, r) || !OverTopInside(box, w.ProbeEnd, r)) return false;
        if (shape.RigidBody == null) return false;
        // The general way's recovery leaves it where it is.
        var support = SupportPrimitives.CreateCapsule(r, cc.SweepHalfLength);
        return !RecoveryPushes(support, shape, w.Center, out _, out _, out _);
    }

    /// <summary>Whether a disc of <paramref name="radius"/> about <paramref name="p"/> lies over a level top's inside by a centimetre.</summary>
    static bool OverTopInside(in BoxPose box, Vector3 p, float radius)
    {
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        float reach = radius + 1e-2f;
        return MathF.Abs(local.X) + reach <= box.Half.X && MathF.Abs(local.Z) + reach <= box.Half.Z;
    }

    /// <summary>
    /// The level walk's shapes found by a walk down the tree over <paramref name="region"/> (as its box query lists
    /// them), each judged as it is found; stops at the first that sends the walk the general way.
    /// </summary>
    bool WalkLevel(CharacterController cc, in JBoundingBox region, in LevelWalk w, ref float best, ref Collider? ground)
    {
        var judge = new JudgeLevel(cc, w, best, ground);
        bool level = WalkMoveLeaves(region, ref judge);
        best = judge.Best;
        ground = judge.Ground;
        return level;
    }

    struct JudgeLevel(CharacterController cc, LevelWalk w, float best, Collider? ground) : IMoveLeaf
    {
        public float Best = best;
        public Collider? Ground = ground;
        public bool Take(RigidBodyShape shape) => LevelShape(cc, shape, w, ref Best, ref Ground);
    }

    /// <summary>
    /// True when an upright capsule stands so far off the level walk from <paramref name="center"/> to
    /// <paramref name="probeEnd"/>, seen from above, that each of the walk's capsule tests finds it clear: the
    /// places those tests take lie on that walk, and a millimetre covers their rounding.
    /// </summary>
    static bool FarFromWalk(OwnedCapsuleShape cap, Vector3 center, Vector3 probeEnd, float radius)
    {
        if (!Upright(cap, out var b, out _)) return false;
        float reach = radius + cap.Radius + SweepBoundsMargin + 1e-3f;
        return PointSegmentDistanceSquared(new Vector2(b.X, b.Z), new Vector2(center.X, center.Z), new Vector2(probeEnd.X, probeEnd.Z)) > reach * reach;
    }

    /// <summary>Sweeps the controller's capsule; the hit normal faces the controller.</summary>
    internal bool SweepController(CharacterController cc, Vector3 center, Vector3 dir, float max, out float distance, out Vector3 normal, out Collider? hitCollider)
    {
        m_MoveSelf = cc;
        float r = cc.SweepRadius, h = cc.SweepHalfLength + r;
        var end = center + dir * max;
        m_MoveFrom = center; m_MoveTo = end; m_MoveRadius = r; m_MoveHalf = cc.SweepHalfLength; m_MoveMax = max;
        m_MoveDown = dir.X == 0f && dir.Z == 0f && dir.Y < 0f;
        m_DropLambda = float.PositiveInfinity;
        m_DropOn = null;
        var ext = new Vector3(r + SweepBoundsMargin, h + SweepBoundsMargin, r + SweepBoundsMargin);
        m_MoveBox = new JBoundingBox(Vector3.Min(center, end) - ext, Vector3.Max(center, end) + ext);
        JQuaternion ori = JQuaternion.Identity; JVector c = center, d = dir;
        bool hit = m_World.DynamicTree.SweepCastCapsule(cc.SweepRadius, cc.SweepHalfLength, ori, c, d, max, m_MovePre, m_MovePost,
            out var proxy, out _, out _, out var n, out float lambda);
        m_MoveSelf = null;
        m_DropShape = null;
        if (m_DropOn != null && (!hit || m_DropLambda < lambda))
        {
            distance = m_DropLambda;
            normal = m_DropNormal;
            hitCollider = m_DropOn;
            m_DropOn = null;
            return true;
        }
        m_DropOn = null;
        if (!hit) { distance = 0; normal = Vector3.Zero; hitCollider = null; return false; }
        distance = lambda;
        normal = -(Vector3)n;
        hitCollider = ((IColliderShape)proxy!).Owner;
        return true;
    }

    const float SweepBoundsMargin = 1e-3f;

    bool AcceptStaticProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        var b = c.m_Body;
        return c.m_World == this && !c.m_IsTrigger && b != null && b.Rigidbody == null && b.Controller == null
            && !c.m_NotLevel && (m_QMask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>
    /// Marks the colliders that belong to actors (below an object with a controller, an agent or an obstacle),
    /// which level geometry queries skip.
    /// </summary>
    internal void MarkLevelGeometry()
    {
        foreach (var body in m_Bodies)
        {
            if (body.Rigidbody != null || body.Controller != null) continue;
            foreach (var c in body.Colliders) c.m_NotLevel = BelongsToActor(c.Transform);
        }
    }

    static bool BelongsToActor(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CharacterController or NavMeshAgent or NavMeshObstacle && !comps[i].IsDestroyed) return true;
        }
        return false;
    }

    /// <summary>A ray against level geometry only: colliders with no rigid body that are not triggers or controllers.</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 dir, float max, int mask, out RaycastHit hit)
    {
        hit = default;
        EnsureSyncedFor(mask, RayBox(origin, dir, max, 0f), false);
        m_QMask = mask;
        if (!m_World.DynamicTree.RayCast(origin, dir, max, m_StaticPre, m_RayPost, out var proxy, out var normal, out float lambda)) return false;
        var s = (IColliderShape)proxy!;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
        return true;
    }

    /// <summary>Bounds of the level geometry on the masked layers (empty when there is none).</summary>
    internal bool StaticBounds(int mask, out Bounds bounds)
    {
        EnsureSynced();
        bounds = default;
        bool any = false;
        foreach (var body in m_Bodies)
        {
            if (body.Rigidbody != null || body.Controller != null) continue;
            foreach (var c in body.Colliders)
            {
                if (c.m_IsTrigger || c.m_NotLevel || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
                var b = c.Bounds;
                if (!any) { bounds = b; any = true; }
                else bounds.Encapsulate(b);
            }
        }
        return any;
    }

    /// <summary>A ray against what blocks the controller; the normal of the surface hit.</summary>
    internal bool RayController(CharacterController cc, Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        m_MoveSelf = cc;
        bool hit = m_World.DynamicTree.RayCast(origin, dir, max, m_MoveRayPre, m_RayPost, out _, out var n, out float lambda);
        m_MoveSelf = null;
        distance = hit ? lambda : 0f;
        normal = hit ? n : Vector3.Zero;
        return hit;
    }

    /// <summary>True when an upright capsule lies farther than both radii from the upright capsule at <paramref name="center"/>.</summary>
    static bool UprightCapsulesApart(OwnedCapsuleShape cap, Vector3 center, float radius, float halfLength)
    {
        var jb = cap.RigidBody!;
        var axis = Vector3.Transform(Vector3.UnitY, (Quaternion)jb.Orientation);
        if (MathF.Abs(axis.X) > 1e-6f || MathF.Abs(axis.Z) > 1e-6f) return false;
        Vector3 b = jb.Position;
        float bh = cap.Length * 0.5f;
        float gap = MathF.Max(0f, MathF.Max(b.Y - bh - (center.Y + halfLength), center.Y - halfLength - (b.Y + bh)));
        float flat = Vector2.DistanceSquared(new Vector2(b.X, b.Z), new Vector2(center.X, center.Z));
        float reach = radius + cap.Radius;
        return flat + gap * gap > reach * reach;
    }

    /// <summary>
    /// The way out of an upright capsule that overlaps the upright capsule at <paramref name="center"/> more side
    /// by side than one over the other: straight across, till their axes are both radii apart. The general test
    /// pushes along the line between their nearest points, a little down when the other stands higher, which sinks
    /// a walker standing on the floor into it. False when they do not overlap that way.
    /// </summary>
    static bool SideBySide(OwnedCapsuleShape cap, Vector3 center, float radius, float halfLength, out Vector3 push)
    {
        push = Vector3.Zero;
        if (!Upright(cap, out var b, out float bh)) return false;
        float gap = MathF.Max(0f, MathF.Max(b.Y - bh - (center.Y + halfLength), center.Y - halfLength - (b.Y + bh)));
        var flat = new Vector2(center.X - b.X, center.Z - b.Z);
        float d = flat.Length();
        float overlap = radius + cap.Radius - d;
        if (!(d > 1e-4f) || gap >= d || overlap <= 0f) return false;
        var dir = flat / d;
        push = new Vector3(dir.X, 0f, dir.Y) * (overlap + RecoverySeparation);
        return true;
    }

    /// <summary>How far beyond the surface the recovery leaves a capsule it pushes out.</summary>
    const float RecoverySeparation = 1e-3f;

    /// <summary>
    /// The recovery's overlap test of a controller's capsule (<paramref name="support"/>) at <paramref name="center"/>
    /// with a shape that has a body: true when it pushes the capsule out, along <paramref name="normal"/> (of length
    /// <paramref name="length"/>) by <paramref name="depth"/>.
    /// </summary>
    static bool RecoveryPushes<T>(in T support, RigidBodyShape shape, Vector3 center, out Vector3 normal, out float length, out float depth)
        where T : ISupportMappable
    {
        var jb = shape.RigidBody!;
        JQuaternion so = jb.Orientation; JVector sp = jb.Position; JVector qc = center;
        bool hit = NarrowPhase.MprEpa(support, shape, JQuaternion.Identity, so, qc, sp, out _, out _, out var n, out depth, 0.1f);
        normal = n;
        length = normal.Length();
        return hit && depth >= 0f && float.IsFinite(depth) && length > 1e-6f;
    }

    /// <summary>Pushes a controller's capsule out of what it overlaps; returns the corrected centre.</summary>
    internal Vector3 Depenetrate(CharacterController cc, Vector3 center, out CollisionFlags touched)
    {
        touched = CollisionFlags.None;
        var support = SupportPrimitives.CreateCapsule(cc.SweepRadius, cc.SweepHalfLength);
        for (int iter = 0; iter < 4; iter++)
        {
            float r = cc.SweepRadius, h = cc.SweepHalfLength + r;
            var box = new JBoundingBox(center - new Vector3(r, h, r), center + new Vector3(r, h, r));
            var candidates = NearOrQuery(cc, box);
            // The gathered list holds only shapes the controller meets, their kinds and box poses known.
            bool gathered = ReferenceEquals(candidates, m_Near);
            if (gathered && !m_NearKnown) KnowNear();
            var kinds = m_NearKinds;
            bool moved = false;
            m_MoveSelf = cc;
            for (int i = 0; i < candidates.Count; i++)
            {
                var p = candidates[i];
                RigidBodyShape shape;
                bool isCapsule, isBox;
                BoxPose ob;
                if (gathered)
                {
                    shape = Unsafe.As<RigidBodyShape>(p);
                    if (JBoundingBox.Disjoint(shape.WorldBoundingBox, box) || shape.RigidBody == null) continue;
                    ref readonly var kind = ref kinds[i];
                    isCapsule = kind.Kind == NearCapsule;
                    isBox = kind.Kind == NearBox;
                    ob = kind.Box;
                }
                else
                {
                    if (p is not RigidBodyShape other || JBoundingBox.Disjoint(other.WorldBoundingBox, box) || !AcceptMoveProxy(p) || other.RigidBody == null) continue;
                    shape = other;
                    isCapsule = shape is OwnedCapsuleShape;
                    if (isCapsule) { isBox = false; ob = default; }
                    else isBox = TryBoxPose(shape, out ob);
                }
                if (isCapsule)
                {
                    var cap = Unsafe.As<OwnedCapsuleShape>(shape);
                    if (UprightCapsulesApart(cap, center, r, cc.SweepHalfLength)) continue;
                    if (SideBySide(cap, center, r, cc.SweepHalfLength, out var side))
                    {
                        center += side;
                        touched |= CollisionFlags.Sides;
                        moved = true;
                        continue;
                    }
                }
                if (isBox && UprightBoxClear(ob, center, center, r, cc.SweepHalfLength)) continue;
                if (!RecoveryPushes(support, shape, center, out var normal, out float nl, out float pen)) continue;
                // Out and a hair beyond: a sweep that starts touching a surface does not see it, so a capsule left
                // flush with the floor would sink into it with the next move.
                Vector3 push = -normal / nl * (pen + RecoverySeparation);
                if (push.Y < -1e-5f && StandsOnAnother(candidates, shape, center, r, cc.SweepHalfLength, -push.Y))
                    push = NotDown(shape, center, r, cc.SweepHalfLength, push);
                center += push;
                if (push.Y > 1e-5f) touched |= CollisionFlags.Below;
                else if (push.Y < -1e-5f) touched |= CollisionFlags.Above;
                else touched |= CollisionFlags.Sides;
                moved = true;
            }
            m_MoveSelf = null;
            m_Candidates.Clear();
            if (!moved) break;
        }
        return center;
    }
}
