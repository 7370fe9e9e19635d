using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Bodies that look ahead themselves (<see cref="Rigidbody.SweepsItself"/>: the shots) keep their sphere out of
/// Jitter's tree. There each of them left its box and was put back with a pair search at every step, and left and
/// joined the tree each time it was pooled and fired again. Jitter still moves the body and solves its contacts: the
/// sphere is tied to the body without being listed on it, and before each step the world registers its contacts as
/// the step's own detection would, at the same poses: the shapes of Jitter's tree it overlaps, through the same
/// filters, detected and registered the same way. The trigger pass indexes these spheres beside the tree's shapes.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Whether such bodies keep their sphere out of Jitter's tree (off: in it, as any body's; set before they join).</summary>
    internal bool KeepSweptOut { get; set; } = true;

    /// <summary>The kept-out spheres, packed; their bodies at the same places.</summary>
    IDynamicTreeProxy[] m_Swept = new IDynamicTreeProxy[64];
    PhysicsBody?[] m_SweptBodies = new PhysicsBody?[64];
    int m_SweptCount;
    readonly List<IDynamicTreeProxy> m_SweptNear = new(16);

    /// <summary>The kept-out spheres, for the trigger pass's index.</summary>
    internal ReadOnlySpan<IDynamicTreeProxy> SweptShapes => m_Swept.AsSpan(0, m_SweptCount);

    /// <summary>Kept-out spheres (tests).</summary>
    internal int SweptCount => m_SweptCount;

    /// <summary>Whether a collider's shape on <paramref name="body"/> stays out of Jitter's tree: the one sphere of a dynamic, discrete body that sweeps itself.</summary>
    bool SweptOut(Collider c, PhysicsBody body)
    {
        var rb = body.Rigidbody;
        if (!KeepSweptOut || !ShapeBody.Present || rb == null || !rb.m_SweepsItself || rb.m_IsKinematic
            || rb.m_CollisionDetection == CollisionDetectionMode.Continuous || c.m_IsTrigger || c is CharacterController) return false;
        if (!ReferenceEquals(c.Transform, body.Transform) || body.Colliders.Count != 1 || c.m_Shapes.Count != 1) return false;
        return c.m_Shapes[0] is SphereShape and IColliderShape;
    }

    void AddSwept(Collider c, PhysicsBody body)
    {
        var s = c.m_Shapes[0];
        ShapeBody.Set(s, body.Body);
        s.UpdateWorldBoundingBox();
        if (m_SweptCount == m_Swept.Length)
        {
            Array.Resize(ref m_Swept, m_SweptCount * 2);
            Array.Resize(ref m_SweptBodies, m_SweptCount * 2);
        }
        m_Swept[m_SweptCount] = s;
        m_SweptBodies[m_SweptCount] = body;
        body.SweptSlot = m_SweptCount++;
    }

    /// <summary>Takes a kept-out sphere off its body, with the contacts it made (as Jitter does when a body drops a shape).</summary>
    void RemoveSwept(RigidBodyShape s, PhysicsBody body)
    {
        int slot = body.SweptSlot;
        body.SweptSlot = -1;
        int last = --m_SweptCount;
        if (slot != last)
        {
            m_Swept[slot] = m_Swept[last];
            m_SweptBodies[slot] = m_SweptBodies[last];
            m_SweptBodies[slot]!.SweptSlot = slot;
        }
        m_Swept[last] = null!;
        m_SweptBodies[last] = null;
        m_ArbiterScratch.Clear();
        foreach (var arb in body.Body.Contacts)
        {
            ref var key = ref arb.Handle.Data.Key;
            if (key.Key1 == s.ShapeId || key.Key2 == s.ShapeId) m_ArbiterScratch.Add(arb);
        }
        for (int i = 0; i < m_ArbiterScratch.Count; i++) m_World.Remove(m_ArbiterScratch[i]);
        m_ArbiterScratch.Clear();
        ShapeBody.Set(s, null);
    }

    /// <summary>Whether the shape is its body's kept-out sphere.</summary>
    bool IsSwept(RigidBodyShape s) => s.RigidBody?.Tag is PhysicsBody b && IsSwept(s, b);

    bool IsSwept(RigidBodyShape s, PhysicsBody body) => body.SweptSlot >= 0 && ReferenceEquals(s, m_Swept[body.SweptSlot]);

    /// <summary>After a body's settings or colliders changed: its colliders' shapes move in or out of Jitter's tree as they now should.</summary>
    void ResweepIfChanged(PhysicsBody body)
    {
        var cols = body.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.m_Shapes.Count == 0) continue;
            bool now = IsSwept(c.m_Shapes[0], body);
            if (now == SweptOut(c, body)) continue;
            RemoveShapes(c, body);
            AddShapes(c, body);
            UpdateMass(body);
            return;
        }
    }

    /// <summary>A kept-out sphere's mass and inertia, as Jitter works them out for a body with that one shape.</summary>
    void SetSweptMass(PhysicsBody body, float mass)
    {
        var s = (RigidBodyShape)m_Swept[body.SweptSlot];
        s.CalculateMassInertia(out var inertia, out _, out float m);
        // Jitter's own order: the shape's inertia at unit density inverted, then scaled to the mass.
        var jb = body.Body;
        jb.SetMassInertia(inertia, m, false);
        jb.SetMassInertia(jb.InverseInertia * (1f / (mass / m)), 1f / mass, true);
    }

    /// <summary>The kept-out spheres take their bounds at their bodies' poses (Jitter does this for the shapes it lists after moving them).</summary>
    void PlaceSwept()
    {
        var swept = m_Swept;
        for (int i = 0; i < m_SweptCount; i++)
        {
            if (i + 4 < m_SweptCount) CacheHint.PrefetchTwo(swept[i + 4]);
            ((RigidBodyShape)swept[i]).UpdateWorldBoundingBox();
        }
    }

    /// <summary>A kept-out sphere's region for the step's sync (see <see cref="CollectStepRegions"/>), at its pose now; the layers it collides with.</summary>
    uint SweptRegion(PhysicsBody body)
    {
        var s = (RigidBodyShape)m_Swept[body.SweptSlot];
        s.UpdateWorldBoundingBox();
        var b = s.WorldBoundingBox;
        var jb = body.Body;
        var room = new System.Numerics.Vector3(StepReach) + PhysicsMath.Abs((System.Numerics.Vector3)jb.Velocity) * m_LastStepDt;
        m_StepRegions.Add(((System.Numerics.Vector3)b.Min - room, (System.Numerics.Vector3)b.Max + room, !jb.IsActive));
        return m_LayerCollides[((IColliderShape)s).Pair & PairBits.Layer];
    }

    /// <summary>
    /// Registers the kept-out spheres' contacts for the coming step, as its detection would find them at these poses:
    /// each shape of Jitter's tree that a sphere overlaps, through the tree's and the step's filters.
    /// </summary>
    void DetectSwept()
    {
        if (m_SweptCount == 0) return;
        var tree = m_World.DynamicTree;
        if (tree.Root == DynamicTree.NullNode) return;
        var near = m_SweptNear;
        for (int i = 0; i < m_SweptCount; i++)
        {
            if (i + 4 < m_SweptCount) CacheHint.PrefetchTwo(m_Swept[i + 4]);
            var s = (RigidBodyShape)m_Swept[i];
            s.UpdateWorldBoundingBox();
            var box = s.WorldBoundingBox;
            near.Clear();
            var sink = new ProxySink(near);
            tree.Query(ref sink, box);
            for (int k = 0; k < near.Count; k++)
            {
                if (near[k] is not RigidBodyShape other || other.RigidBody == null || JBoundingBox.Disjoint(other.WorldBoundingBox, box)) continue;
                if (!TreeFilter(s, other) || !FilterPairOut(s, other)) continue;
                DetectSweptPair(s, other);
            }
        }
        near.Clear();
    }

    /// <summary>The step's pair filter (<see cref="FilterPair"/>) without its sphere detection.</summary>
    bool FilterPairOut(RigidBodyShape a, RigidBodyShape b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
        if (sa.Owner.m_IsTrigger || sb.Owner.m_IsTrigger) return false;
        return MayInteract(sa.Owner, sb.Owner);
    }

    /// <summary>Detects one pair as the step would: the closed-form sphere contact, else Jitter's general search.</summary>
    void DetectSweptPair(RigidBodyShape a, RigidBodyShape b)
    {
        if (ClosedFormSphereContacts && DetectSphere(a, b)) return;
        var shapeA = a; var shapeB = b;
        if (shapeB.ShapeId < shapeA.ShapeId) (shapeA, shapeB) = (shapeB, shapeA);
        var bodyA = shapeA.RigidBody; var bodyB = shapeB.RigidBody;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return;
        if (!NarrowPhase.MprEpa(shapeA, shapeB, da.Orientation, db.Orientation, da.Position, db.Position,
                out var pA, out var pB, out var normal, out float penetration)) return;
        var filter = m_World.NarrowPhaseFilter;
        if (filter != null && !filter.Filter(shapeA, shapeB, ref pA, ref pB, ref normal, ref penetration)) return;
        if (m_World.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(shapeA, shapeB, pA, pB, normal);
            m_World.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, normal, ref manifold);
        }
        else m_World.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, pA, pB, normal);
    }
}
