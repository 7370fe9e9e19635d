using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The shapes of triggers on a body of their own (no rigid body, no controller: a limb's or a claw's sphere) live in
/// a tree of their own instead of Jitter's. They never make a contact pair, yet in Jitter's tree every shape put
/// back in it searched its pairs through them, and the look ahead and the controllers' walks passed their nodes.
/// Such a shape is tied to its body's pose but not listed on the body, so Jitter never moves it in its tree; the
/// world places it whenever it writes the body's pose (the body is static: nothing else moves it). The queries that
/// take triggers look into both trees.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The kept-out trigger shapes. Its filter turns every pair away: nothing in it makes pairs.</summary>
    readonly DynamicTree m_TriggerTree = new(static (_, _) => false);

    /// <summary>Whether triggers of static bodies of their own join the trigger tree (off: Jitter's tree, as any shape; set before they join).</summary>
    internal bool KeepTriggersOut { get; set; } = true;

    /// <summary>Whether a collider's shapes on <paramref name="body"/> go to the trigger tree: a trigger on a static body of its own.</summary>
    bool KeptOut(Collider c, PhysicsBody body)
    {
        if (!KeepTriggersOut || !ShapeBody.Present || !c.m_IsTrigger || body.Rigidbody != null || body.Controller != null || c is CharacterController) return false;
        if (body.Body.MotionType != MotionType.Static) return false;
        var shapes = c.m_Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is not IRoomyShape || shapes[i] is not IColliderShape) return false;
        return true;
    }

    /// <summary>Whether a collider's shapes sit in the trigger tree now.</summary>
    static bool IsKeptOut(Collider c) => c.m_Shapes.Count > 0 && c.m_Shapes[0] is IColliderShape { KeptOut: true };

    /// <summary>Ties a collider's shapes to its body's pose and puts them in the trigger tree.</summary>
    void AddKeptOut(Collider c, PhysicsBody body)
    {
        var shapes = c.m_Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            ShapeBody.Set(s, body.Body);
            s.UpdateWorldBoundingBox();
            ((IColliderShape)s).KeptOut = true;
            m_TriggerTree.AddProxy(s, false);
            // A shape back from the spares may find its old entry still in place, with its old bounds and layer.
            ForgetKept(s);
        }
        body.KeptOut = shapes.Count > 0;
    }

    /// <summary>Takes a shape out of the trigger tree and unties it from its body.</summary>
    void RemoveKeptOut(RigidBodyShape s, PhysicsBody body)
    {
        body.KeptOut = false;
        // Its trigger is read by the trigger pass again until it is found kept out once more.
        m_OpenTriggers.Add((((IColliderShape)s).Owner, -1));
        m_TriggerTree.RemoveProxy(s);
        ForgetKept(s);
        ((IColliderShape)s).KeptOut = false;
        ShapeBody.Set(s, null);
    }

    /// <summary>
    /// After a body's pose was written: its kept-out shapes take their bounds at the new pose, and those that left
    /// their node's box take a new place in the trigger tree, with room around them as in Jitter's tree.
    /// </summary>
    internal void PlaceKeptOut(PhysicsBody body)
    {
        var cols = body.Colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            var shapes = cols[k].m_Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                if (shape is not IColliderShape { KeptOut: true } cs) break;
                shape.UpdateWorldBoundingBox();
                // Its grid entry takes the new bounds (if it has one where it says; else the next step fills it).
                int slot = cs.KeptSlot;
                if ((uint)slot < (uint)m_KeptCount && ReferenceEquals(m_KeptShapes[slot].Shape, shape)) m_KeptBounds[slot] = shape.WorldBoundingBox;
                var nodes = m_TriggerTree.Nodes;
                int node = ((IDynamicTreeProxy)shape).NodePtr;
                if ((uint)node < (uint)nodes.Length && nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
                ref var room = ref ((IRoomyShape)shape).Room;
                room.Placing = true;
                try { TreeLeaf.Reinsert(m_TriggerTree, shape); }
                finally { room.Placing = false; }
            }
        }
    }

    /// <summary>
    /// The shapes whose bounds follow a static collider body's pose: those in Jitter's body, or its trigger's kept
    /// out of Jitter's tree.
    /// </summary>
    internal static List<RigidBodyShape>? KeptOutShapes(PhysicsBody body)
    {
        var cols = body.Colliders;
        return body.KeptOut && cols.Count == 1 ? cols[0].m_Shapes : null;
    }

    /// <summary>Whether the query under way may take what the trigger tree holds.</summary>
    bool QueryTakesTriggerTree => m_QTriggers && m_TriggerTree.Root != DynamicTree.NullNode;

    /// <summary>The candidates of a box query: Jitter's tree's, then, for a query that takes triggers, the trigger tree's.</summary>
    void QueryTrees<TSink>(ref TSink sink, in JBoundingBox box) where TSink : ISink<IDynamicTreeProxy>
    {
        m_World.DynamicTree.Query(ref sink, box);
        if (QueryTakesTriggerTree) m_TriggerTree.Query(ref sink, box);
    }

    /// <summary>The candidates of a line query, as <see cref="QueryTrees{TSink}(ref TSink, in JBoundingBox)"/>.</summary>
    void QueryTrees<TSink>(ref TSink sink, in JVector origin, in JVector direction) where TSink : ISink<IDynamicTreeProxy>
    {
        m_World.DynamicTree.Query(ref sink, origin, direction);
        if (QueryTakesTriggerTree) m_TriggerTree.Query(ref sink, origin, direction);
    }

    /// <summary>
    /// The nearest ray hit in both trees (the trigger tree only for a query that takes triggers); at one distance
    /// Jitter's tree's hit stands.
    /// </summary>
    bool RayCastTrees(JVector origin, JVector direction, float max, DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        bool hit = m_World.DynamicTree.RayCast(origin, direction, max, pre, post, out proxy, out normal, out lambda);
        if (!QueryTakesTriggerTree) return hit;
        if (m_TriggerTree.RayCast(origin, direction, hit ? lambda : max, pre, post, out var p2, out var n2, out float l2) && (!hit || l2 < lambda))
        {
            proxy = p2; normal = n2; lambda = l2;
            return true;
        }
        return hit;
    }

    /// <summary>The nearest sphere sweep hit in both trees, as <see cref="RayCastTrees"/>.</summary>
    bool SweepSphereTrees(float radius, in JVector position, in JVector direction, float max, DynamicTree.SweepCastFilterPre pre,
        DynamicTree.SweepCastFilterPost post, out IDynamicTreeProxy? proxy, out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        bool hit = m_World.DynamicTree.SweepCastSphere(radius, position, direction, max, pre, post, out proxy, out pointA, out pointB, out normal, out lambda);
        if (!QueryTakesTriggerTree) return hit;
        if (m_TriggerTree.SweepCastSphere(radius, position, direction, hit ? lambda : max, pre, post, out var p2, out var a2, out var b2, out var n2, out float l2)
            && (!hit || l2 < lambda))
        {
            proxy = p2; pointA = a2; pointB = b2; normal = n2; lambda = l2;
            return true;
        }
        return hit;
    }

    /// <summary>The nearest capsule sweep hit in both trees, as <see cref="RayCastTrees"/>.</summary>
    bool SweepCapsuleTrees(float radius, float halfLength, in JQuaternion orientation, in JVector position, in JVector direction, float max,
        DynamicTree.SweepCastFilterPre pre, DynamicTree.SweepCastFilterPost post,
        out IDynamicTreeProxy? proxy, out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        bool hit = m_World.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, position, direction, max, pre, post,
            out proxy, out pointA, out pointB, out normal, out lambda);
        if (!QueryTakesTriggerTree) return hit;
        if (m_TriggerTree.SweepCastCapsule(radius, halfLength, orientation, position, direction, hit ? lambda : max, pre, post,
                out var p2, out var a2, out var b2, out var n2, out float l2) && (!hit || l2 < lambda))
        {
            proxy = p2; pointA = a2; pointB = b2; normal = n2; lambda = l2;
            return true;
        }
        return hit;
    }

    /// <summary>The trigger tree (tests).</summary>
    internal DynamicTree TriggerTree => m_TriggerTree;
}

/// <summary>
/// Ties a shape to a Jitter body without listing it on the body (Jitter keeps the setter internal). A Jitter without
/// the setter keeps every trigger in its own tree.
/// </summary>
internal static class ShapeBody
{
    /// <summary>Whether the shape's body setter is there, looked up once before it is called.</summary>
    public static readonly bool Present = typeof(RigidBodyShape).GetProperty("RigidBody",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
        is { PropertyType: var t } p && t == typeof(RigidBody) && p.GetSetMethod(true) is { IsStatic: false };

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    static extern void SetBody(RigidBodyShape shape, RigidBody? body);

    public static void Set(RigidBodyShape shape, RigidBody? body) => SetBody(shape, body);
}
