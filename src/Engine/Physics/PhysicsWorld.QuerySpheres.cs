using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Sphere sweeps over a handful of shapes gathered beforehand (a particle system's casts in one step): the shapes
/// whose bounds meet the region are listed once, and each sweep tests those its own box meets in closed form
/// whether it surely passes it by or surely meets it (spheres, boxes, capsules, placed or not), and sweeps the rest
/// one by one with the exact test the tree's sweep makes of each shape it reaches, instead of walking the tree. The
/// shapes met are the tree's (and so are the touches, unless only the collider is asked for); where its order would
/// decide (two hits at one distance, a hit at the very end) the tree is asked.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How near the closed form may come to a shape and still call it clear.</summary>
    const float SweepDoubt = 1e-3f;

    /// <summary>Whether particle casts may test their gathered shapes directly (off: every cast sweeps the tree).</summary>
    public bool DirectSphereSweeps { get; set; } = true;

    /// <summary>
    /// Lists into <paramref name="into"/> the solid shapes on <paramref name="layerMask"/> whose bounds meet the box
    /// from <paramref name="min"/> to <paramref name="max"/>, after syncing what may lie there. Returns how many there
    /// are (more than the room when the list is cut short).
    /// </summary>
    internal int GatherSolidShapes(Vector3 min, Vector3 max, int layerMask, RigidBodyShape[] into)
    {
        var box = new JBoundingBox(min, max);
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, box);
        m_Candidates.Clear();
        var sink = new ProxySink(m_Candidates);
        m_World.DynamicTree.Query(ref sink, box);
        int n = 0;
        for (int i = 0; i < m_Candidates.Count; i++)
        {
            if (m_Candidates[i] is not RigidBodyShape shape || shape is not IColliderShape s) continue;
            if (shape.RigidBody == null || JBoundingBox.Disjoint(shape.WorldBoundingBox, box) || !Accepts(s.Owner)) continue;
            if (n < into.Length) into[n] = shape;
            n++;
        }
        m_Candidates.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="from"/> to <paramref name="to"/> against <paramref name="shapes"/> as
    /// <see cref="SweepSegment"/> would against the same shapes on <paramref name="layerMask"/>, skipping those under
    /// <paramref name="ignore"/>. 1: a hit; 0: none; -1: <see cref="SweepSegment"/> must decide. With
    /// <paramref name="colliderOnly"/> only the collider hit must be the general sweep's: where the sweep surely meets
    /// one sphere, box or capsule and nothing else is near its way, the touch is taken in closed form, on the surface
    /// where the exact sweep stops up to about a tenth of a millimetre short of it.
    /// </summary>
    internal int SweepShapes(ReadOnlySpan<RigidBodyShape> shapes, Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out RaycastHit hit, bool colliderOnly = false)
    {
        hit = default;
        if (!DirectSphereSweeps || !(radius >= 0f)) return -1;
        var d = to - from;
        float len = d.Length();
        // Rays and moves too short to test are the general sweep's, once something is near.
        bool solvable = radius > 0f && len > 1e-9f && float.IsFinite(len);
        var dir = solvable ? d / len : Vector3.Zero;
        var pad = new Vector3(radius + SweepDoubt);
        var sweepMin = Vector3.Min(from, to) - pad;
        var sweepMax = Vector3.Max(from, to) + pad;
        float best = float.MaxValue;
        RigidBodyShape? found = null;
        JVector foundNormal = default;
        SupportPrimitives.Sphere sphere = default;
        bool made = false;
        JVector jo = from, jd = dir;
        // Shapes the way comes near (met in closed form or left to the exact sweep).
        int near = 0;
        bool closed = false;
        var nodes = m_World.DynamicTree.Nodes;
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = shapes[i];
            var b = shape.WorldBoundingBox;
            if (sweepMin.X > b.Max.X || sweepMax.X < b.Min.X || sweepMin.Y > b.Max.Y || sweepMax.Y < b.Min.Y
                || sweepMin.Z > b.Max.Z || sweepMax.Z < b.Min.Z) continue;
            var owner = ((IColliderShape)shape).Owner;
            var jb = shape.RigidBody;
            if (jb == null || owner.m_World != this || owner.m_IsTrigger || (layerMask & (1 << owner.SceneObject.Layer)) == 0) continue;
            // Only what the tree holds now, as the tree's sweep sees it.
            if (!InTree(shape, nodes, out _)) continue;
            if (ignore != null && owner.Transform.IsChildOf(ignore)) continue;
            if (!solvable) return -1;
            // A clear miss, or a start deep inside (which the general sweep passes by), needs no exact sweep; a sure
            // meeting with a sphere, box or capsule is found in closed form.
            var meet = Meeting(shape, jb, from, dir, len, radius, colliderOnly, out float at, out var outward);
            if (meet == Meet.Clear) continue;
            near++;
            // Which of two near shapes is met first is the exact sweep's to say.
            if (closed && near > 1) return SweepShapes(shapes, from, to, radius, layerMask, ignore, out hit);
            if (meet == Meet.Hit)
            {
                if (near > 1) return SweepShapes(shapes, from, to, radius, layerMask, ignore, out hit);
                closed = true;
                best = at;
                found = shape;
                foundNormal = -outward;
                continue;
            }
            if (!made) { sphere = SupportPrimitives.CreateSphere(radius); made = true; }
            // The exact test the tree's sweep makes of each shape it reaches.
            if (!((ISweepTestable)shape).Sweep(sphere, JQuaternion.Identity, jo, jd, out _, out _, out var n, out float lambda)) continue;
            if (!(lambda <= len) || (lambda == 0f && n.X == 0f && n.Y == 0f && n.Z == 0f)) continue;
            // At the end of the move, or two at one distance: the tree's own rules and order decide.
            if (lambda == len || lambda == best) return -1;
            if (lambda < best) { best = lambda; found = shape; foundNormal = n; }
        }
        if (found == null) return 0;
        var s = (IColliderShape)found;
        hit = new RaycastHit { Point = from + dir * best, Normal = -(Vector3)foundNormal, Distance = best, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
        return 1;
    }

    enum Core : byte { Point, Segment, Box }

    enum Meet : byte { Clear, Doubt, Hit }

    /// <summary>
    /// How the sphere meets the shape on its way, in closed form. Clear: it passes it wider than the doubt, or starts
    /// deeper in it than the doubt. Hit (only with <paramref name="solve"/>): it starts outside by more than the doubt
    /// and enters the shape shrunk by the doubt before the end less the doubt; <paramref name="at"/> is the distance
    /// where it first touches and <paramref name="outward"/> the shape's normal there, in world space. Doubt: the
    /// exact sweep decides (grazing, touching at the start or the end, other kinds of shape).
    /// </summary>
    static Meet Meeting(RigidBodyShape shape, Jitter2.Dynamics.RigidBody jb, Vector3 from, Vector3 dir, float len, float radius, bool solve, out float at, out Vector3 outward)
    {
        at = 0f;
        outward = default;
        Quaternion q = jb.Orientation;
        var o = Vector3.Transform(from - (Vector3)jb.Position, Quaternion.Conjugate(q));
        var ld = Vector3.Transform(dir, Quaternion.Conjugate(q));
        var inner = shape;
        JMatrix turn = JMatrix.Identity;
        bool turned = false;
        if (shape is TransformedShape placed)
        {
            turn = placed.Transformation;
            if (!IsRotation(turn)) return Meet.Doubt;
            JVector po = o - (Vector3)placed.Translation, pd = ld;
            o = JVector.TransposedTransform(po, turn);
            ld = JVector.TransposedTransform(pd, turn);
            inner = placed.OriginalShape;
            turned = true;
        }
        Core core;
        float round;
        Vector3 half = default;
        switch (inner)
        {
            case SphereShape sph: core = Core.Point; round = sph.Radius; break;
            case CapsuleShape cap: core = Core.Segment; round = cap.Radius; half = new Vector3(0, cap.Length * 0.5f, 0); break;
            case BoxShape box: core = Core.Box; round = 0f; half = (Vector3)box.Size * 0.5f; break;
            default: return Meet.Doubt;
        }
        float start = MathF.Sqrt(DistanceSquared(core, half, o)) - round;
        if (start < radius - SweepDoubt) return Meet.Clear;
        if (start <= radius + SweepDoubt) return Meet.Doubt;
        float reach = round + radius;
        if (!Enter(core, half, o, ld, reach + SweepDoubt, len + SweepDoubt, out _)) return Meet.Clear;
        if (!solve || reach <= 2f * SweepDoubt || len <= 2f * SweepDoubt) return Meet.Doubt;
        // Met even by the shape shrunk by the doubt, well before the end: the touch itself is where the grown core is
        // entered, and the normal points from the core's nearest point to the sphere's centre there.
        if (!Enter(core, half, o, ld, reach - SweepDoubt, len - SweepDoubt, out _)) return Meet.Doubt;
        if (!Enter(core, half, o, ld, reach, len, out float t)) return Meet.Doubt;
        var centre = o + ld * t;
        var away = centre - Closest(core, half, centre);
        float apart = away.Length();
        if (!(apart > 1e-6f)) return Meet.Doubt;
        away /= apart;
        if (turned) away = JVector.Transform(away, turn);
        at = t;
        outward = Vector3.Transform(away, q);
        return Meet.Hit;
    }

    static bool IsRotation(in JMatrix m)
    {
        var c1 = new Vector3(m.M11, m.M21, m.M31);
        var c2 = new Vector3(m.M12, m.M22, m.M32);
        var c3 = new Vector3(m.M13, m.M23, m.M33);
        const float tol = 1e-4f;
        return MathF.Abs(c1.LengthSquared() - 1f) < tol && MathF.Abs(c2.LengthSquared() - 1f) < tol && MathF.Abs(c3.LengthSquared() - 1f) < tol
            && MathF.Abs(Vector3.Dot(c1, c2)) < tol && MathF.Abs(Vector3.Dot(c1, c3)) < tol && MathF.Abs(Vector3.Dot(c2, c3)) < tol
            && Vector3.Dot(Vector3.Cross(c1, c2), c3) > 0f;
    }

    static Vector3 Closest(Core core, Vector3 half, Vector3 x) => core switch
    {
        Core.Point => Vector3.Zero,
        Core.Segment => new Vector3(0, Math.Clamp(x.Y, -half.Y, half.Y), 0),
        _ => Vector3.Clamp(x, -half, half),
    };

    static float DistanceSquared(Core core, Vector3 half, Vector3 x) => Vector3.DistanceSquared(x, Closest(core, half, x));

    /// <summary>Where a ray from <paramref name="o"/> along the unit <paramref name="d"/> first comes within <paramref name="r"/> of the core, up to <paramref name="max"/>; the start lies farther.</summary>
    static bool Enter(Core core, Vector3 half, Vector3 o, Vector3 d, float r, float max, out float t)
    {
        switch (core)
        {
            case Core.Point: return RaySphere(o, d, Vector3.Zero, r, max, out t);
            case Core.Segment: return RayCapsule(o, d, -half, half, r, max, out t);
            default: return RayRoundedBox(o, d, half, r, max, out t);
        }
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float max, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= max;
    }

    /// <summary>The ray against the capsule around the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float max, out float t)
    {
        t = float.MaxValue;
        var axis = b - a;
        float axisLen2 = axis.LengthSquared();
        bool any = false;
        if (axisLen2 > 1e-12f)
        {
            // The side: the ray against the infinite cylinder, kept where it falls between the ends.
            var m = o - a;
            float md = Vector3.Dot(m, axis), nd = Vector3.Dot(d, axis);
            var mp = m - axis * (md / axisLen2);
            var dp = d - axis * (nd / axisLen2);
            float qa = dp.LengthSquared();
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = mp.LengthSquared() - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float ts = (-qb - MathF.Sqrt(disc)) / qa;
                    if (ts >= 0f && ts <= max)
                    {
                        float s = (md + ts * nd) / axisLen2;
                        if (s >= 0f && s <= 1f) { t = ts; any = true; }
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, max, out float ta) && ta < t) { t = ta; any = true; }
        if (RaySphere(o, d, b, r, max, out float tb) && tb < t) { t = tb; any = true; }
        return any;
    }

    /// <summary>The ray against the box of <paramref name="half"/> extents rounded by <paramref name="r"/>.</summary>
    static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 half, float r, float max, out float t)
    {
        t = 0f;
        var e = half + new Vector3(r);
        float tMin = 0f, tMax = max;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ea = a == 0 ? e.X : a == 1 ? e.Y : e.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ea || oa > ea) return false;
                continue;
            }
            float t1 = (-ea - oa) / da, t2 = (ea - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Where the ray enters the grown box: on a face's slab the hit is there; past an edge or a corner it meets
        // the rounding, the capsules along the edges that end there.
        var p = o + d * tMin;
        int below = 0, above = 0;
        if (p.X < -half.X) below |= 1; else if (p.X > half.X) above |= 1;
        if (p.Y < -half.Y) below |= 2; else if (p.Y > half.Y) above |= 2;
        if (p.Z < -half.Z) below |= 4; else if (p.Z > half.Z) above |= 4;
        int outside = below | above;
        if ((outside & (outside - 1)) == 0) { t = tMin; return true; }
        if (outside != 7)
        {
            // An edge: along the one axis the point is within, at the corners' sides given by the other two.
            return RayCapsule(o, d, Corner(half, above, outside ^ 7, false), Corner(half, above, outside ^ 7, true), r, max, out t);
        }
        // A corner: the three edges that meet there.
        bool any = false;
        t = float.MaxValue;
        for (int axis = 1; axis <= 4; axis <<= 1)
        {
            var c = Corner(half, above, 0, false);
            var other = Corner(half, above ^ axis, 0, false);
            if (RayCapsule(o, d, c, other, r, max, out float te) && te < t) { t = te; any = true; }
        }
        return any;
    }

    /// <summary>A corner of the box: high on the axes in <paramref name="high"/>, and on <paramref name="free"/> high or low as <paramref name="freeHigh"/> says.</summary>
    static Vector3 Corner(Vector3 half, int high, int free, bool freeHigh)
    {
        static float Side(float h, int axis, int high, int free, bool freeHigh) =>
            (free & axis) != 0 ? (freeHigh ? h : -h) : (high & axis) != 0 ? h : -h;
        return new Vector3(Side(half.X, 1, high, free, freeHigh), Side(half.Y, 2, high, free, freeHigh), Side(half.Z, 4, high, free, freeHigh));
    }
}
