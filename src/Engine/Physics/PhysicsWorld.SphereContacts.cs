using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Contacts of a sphere with a sphere, a capsule or a box solved in closed form in the step's pair filter, before
/// Jitter's general search would run on them: that search refines a deep overlap with a polytope expansion that
/// converges slowly on round shapes (a shot a step deep in a hit box took ~8 us). The pair then goes on exactly as
/// Jitter's own detection goes on: the same bodies, order, filters, contact manifold and registration; only the
/// witness points and the normal are exact instead of the search's approximation of them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Whether sphere contacts are solved in closed form (off: Jitter's general search for every pair).</summary>
    public bool ClosedFormSphereContacts { get; set; } = true;

    static bool s_CcdFlagMissing;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool DiscoveringCcd(World world);

    /// <summary>
    /// Jitter's broad-phase filter: whether Jitter should look at the pair. A sphere pair met during the step's
    /// detection is detected and registered here, and Jitter is told to pass it by.
    /// </summary>
    bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var a = sa.Owner; var b = sb.Owner;
        if (a.m_IsTrigger || b.m_IsTrigger) return false;
        if (!MayInteract(a, b)) return false;
        if (!ClosedFormSphereContacts || !m_InStep || proxyA is not RigidBodyShape ra || proxyB is not RigidBodyShape rb) return true;
        return !DetectSphere(ra, rb);
    }

    /// <summary>
    /// Detects a pair with a sphere as Jitter's detection would, with the overlap solved in closed form. False when
    /// the pair is not one of these (or the continuous pass asks): Jitter then detects it itself.
    /// </summary>
    bool DetectSphere(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (shapeA is not SphereShape && shapeB is not SphereShape && !IsTransformedSphere(shapeA) && !IsTransformedSphere(shapeB)) return false;
        // The continuous pass asks the same filter for its sweeps: those are Jitter's.
        if (s_CcdFlagMissing) return false;
        try { if (DiscoveringCcd(m_World)) return false; }
        catch (MissingMethodException) { s_CcdFlagMissing = true; return false; }
        if (shapeB.ShapeId < shapeA.ShapeId) (shapeA, shapeB) = (shapeB, shapeA);
        var bodyA = shapeA.RigidBody; var bodyB = shapeB.RigidBody;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if (!Describe(shapeA, da.Orientation, da.Position, out var pa) || !Describe(shapeB, db.Orientation, db.Position, out var pb)) return false;
        if (!SphereContact(pa, pb, out var pointA, out var pointB, out var normal, out float penetration, out bool solved)) return solved;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return true;
        JVector jpA = pointA, jpB = pointB, jn = normal;
        var filter = m_World.NarrowPhaseFilter;
        if (filter != null && !filter.Filter(shapeA, shapeB, ref jpA, ref jpB, ref jn, ref penetration)) return true;
        if (m_World.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(shapeA, shapeB, jpA, jpB, jn);
            m_World.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, jn, ref manifold);
        }
        else m_World.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, jpA, jpB, jn);
        return true;
    }

    static bool IsTransformedSphere(RigidBodyShape s) => s is TransformedShape t && t.OriginalShape is SphereShape;

    const int PrimNone = 0, PrimSphere = 1, PrimCapsule = 2, PrimBox = 3;

    /// <summary>A shape as a primitive in world space: centre, axes (a capsule's along <see cref="U1"/>), size.</summary>
    internal struct Primitive
    {
        public int Kind;
        public Vector3 Centre, U0, U1, U2, Half;
        public float Radius, HalfLength;
    }

    /// <summary>A sphere, capsule or box shape (or one of them turned and moved by a plain rotation) in world space.</summary>
    internal static bool Describe(RigidBodyShape shape, in JQuaternion orientation, in JVector position, out Primitive prim)
    {
        prim = default;
        var inner = shape;
        Vector3 offset = Vector3.Zero, c0 = Vector3.UnitX, c1 = Vector3.UnitY, c2 = Vector3.UnitZ;
        if (shape is TransformedShape ts)
        {
            inner = ts.OriginalShape;
            var m = ts.Transformation;
            c0 = new Vector3(m.M11, m.M21, m.M31);
            c1 = new Vector3(m.M12, m.M22, m.M32);
            c2 = new Vector3(m.M13, m.M23, m.M33);
            if (!IsRotation(c0, c1, c2)) return false;
            offset = ts.Translation;
        }
        Quaternion q = orientation;
        prim.Centre = (Vector3)position + Vector3.Transform(offset, q);
        switch (inner)
        {
            case SphereShape sphere:
                prim.Kind = PrimSphere;
                prim.Radius = sphere.Radius;
                return true;
            case CapsuleShape capsule:
                prim.Kind = PrimCapsule;
                prim.Radius = capsule.Radius;
                prim.HalfLength = capsule.Length * 0.5f;
                prim.U1 = Vector3.Transform(c1, q);
                return true;
            case BoxShape box:
                prim.Kind = PrimBox;
                prim.Half = (Vector3)box.Size * 0.5f;
                prim.U0 = Vector3.Transform(c0, q);
                prim.U1 = Vector3.Transform(c1, q);
                prim.U2 = Vector3.Transform(c2, q);
                return true;
            default:
                return false;
        }
    }

    static bool IsRotation(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        const float Eps = 1e-4f;
        return MathF.Abs(c0.LengthSquared() - 1f) < Eps && MathF.Abs(c1.LengthSquared() - 1f) < Eps && MathF.Abs(c2.LengthSquared() - 1f) < Eps
            && MathF.Abs(Vector3.Dot(c0, c1)) < Eps && MathF.Abs(Vector3.Dot(c0, c2)) < Eps && MathF.Abs(Vector3.Dot(c1, c2)) < Eps
            && Vector3.Dot(Vector3.Cross(c0, c1), c2) > 0f;
    }

    /// <summary>
    /// The overlap of a sphere with a sphere, capsule or box, as Jitter's search reports it: the normal points from A
    /// to B, <paramref name="pointA"/> is A's deepest point in B and <paramref name="pointB"/> B's deepest in A.
    /// Returns false with <paramref name="solved"/> set when they do not overlap, and with it clear when the pair is
    /// none of these or has no single answer here (centres on top of each other).
    /// </summary>
    internal static bool SphereContact(in Primitive a, in Primitive b, out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration, out bool solved)
    {
        pointA = pointB = normal = Vector3.Zero;
        penetration = 0f;
        solved = false;
        if (a.Kind == PrimSphere)
        {
            switch (b.Kind)
            {
                case PrimSphere: return Round(a.Centre, a.Radius, b.Centre, b.Radius, out pointA, out pointB, out normal, out penetration, out solved);
                case PrimCapsule: return Round(a.Centre, a.Radius, OnSegment(b, a.Centre), b.Radius, out pointA, out pointB, out normal, out penetration, out solved);
                case PrimBox:
                    if (!SphereBox(a.Centre, a.Radius, b, out var onSphere, out var onBox, out var outward, out penetration, out solved)) return false;
                    // The box's outward normal points from B to A.
                    pointA = onSphere; pointB = onBox; normal = -outward;
                    return true;
            }
            return false;
        }
        if (b.Kind != PrimSphere) return false;
        switch (a.Kind)
        {
            case PrimCapsule: return Round(OnSegment(a, b.Centre), a.Radius, b.Centre, b.Radius, out pointA, out pointB, out normal, out penetration, out solved);
            case PrimBox:
                if (!SphereBox(b.Centre, b.Radius, a, out var onSphere, out var onBox, out var outward, out penetration, out solved)) return false;
                pointA = onBox; pointB = onSphere; normal = outward;
                return true;
        }
        return false;
    }

    /// <summary>The point of a capsule's segment nearest <paramref name="p"/>.</summary>
    static Vector3 OnSegment(in Primitive capsule, Vector3 p)
    {
        float t = Math.Clamp(Vector3.Dot(p - capsule.Centre, capsule.U1), -capsule.HalfLength, capsule.HalfLength);
        return capsule.Centre + capsule.U1 * t;
    }

    /// <summary>Two spheres (a capsule as the sphere around its segment's nearest point).</summary>
    static bool Round(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration, out bool solved)
    {
        pointA = pointB = normal = Vector3.Zero;
        penetration = 0f;
        var d = cb - ca;
        float dist2 = d.LengthSquared(), reach = ra + rb;
        if (dist2 >= reach * reach) { solved = true; return false; }
        float dist = MathF.Sqrt(dist2);
        // Centres (nearly) on top of each other have no one direction: the general search decides.
        if (dist < 1e-5f) { solved = false; return false; }
        solved = true;
        normal = d / dist;
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
        penetration = reach - dist;
        return true;
    }

    /// <summary>
    /// A sphere against a box: the sphere's deepest point, the box's surface point and the box's outward normal toward
    /// the sphere (the face of least overlap when the centre is inside).
    /// </summary>
    static bool SphereBox(Vector3 c, float r, in Primitive box, out Vector3 onSphere, out Vector3 onBox, out Vector3 outward, out float penetration, out bool solved)
    {
        onSphere = onBox = outward = Vector3.Zero;
        penetration = 0f;
        var rel = c - box.Centre;
        var local = new Vector3(Vector3.Dot(rel, box.U0), Vector3.Dot(rel, box.U1), Vector3.Dot(rel, box.U2));
        var h = box.Half;
        var clamped = Vector3.Clamp(local, -h, h);
        var d = local - clamped;
        float dist2 = d.LengthSquared();
        if (dist2 > 0f)
        {
            if (dist2 >= r * r) { solved = true; return false; }
            float dist = MathF.Sqrt(dist2);
            if (dist < 1e-5f) { solved = false; return false; }
            solved = true;
            var n = d / dist;
            outward = box.U0 * n.X + box.U1 * n.Y + box.U2 * n.Z;
            onBox = box.Centre + box.U0 * clamped.X + box.U1 * clamped.Y + box.U2 * clamped.Z;
            onSphere = c - outward * r;
            penetration = r - dist;
            return true;
        }
        // Inside: out through the nearest face; a tie has no one answer here.
        float gx = h.X - MathF.Abs(local.X), gy = h.Y - MathF.Abs(local.Y), gz = h.Z - MathF.Abs(local.Z);
        int axis;
        float gap;
        if (gx < gy && gx < gz) { axis = 0; gap = gx; }
        else if (gy < gx && gy < gz) { axis = 1; gap = gy; }
        else if (gz < gx && gz < gy) { axis = 2; gap = gz; }
        else { solved = false; return false; }
        solved = true;
        float along = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
        // A centre on the box's middle plane has no one side either.
        if (along == 0f) { solved = false; return false; }
        var u = axis == 0 ? box.U0 : axis == 1 ? box.U1 : box.U2;
        outward = along > 0f ? u : -u;
        onBox = c + outward * gap;
        onSphere = c - outward * r;
        penetration = r + gap;
        return true;
    }
}
