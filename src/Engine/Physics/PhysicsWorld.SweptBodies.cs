using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Jitter2.Collision;
using Jitter2.DataStructures;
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

    // Per kept-out sphere, at its slot: what the trigger pass's index reads of it (the sphere with its collider, its
    // layer bit and bounds), so that the index reads these side by side instead of each sphere again. The bounds are
    // written where they are taken after the step, the bit when the sphere joins and again after a layer change. They
    // are current while m_SweptNoted holds: taking a sphere's bounds elsewhere, or a layer change, clears it and the
    // index reads the spheres until the bounds are next taken after a step.
    GridShape[] m_SweptGrid = new GridShape[64];
    uint[] m_SweptBits = new uint[64];
    JBoundingBox[] m_SweptBounds = new JBoundingBox[64];
    bool m_SweptNoted;
    /// <summary>Set when a shape's layer changed: the records' layer bits are read again when the bounds are next taken.</summary>
    bool m_SweptBitsStale;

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
            Array.Resize(ref m_SweptGrid, m_SweptCount * 2);
            Array.Resize(ref m_SweptBits, m_SweptCount * 2);
            Array.Resize(ref m_SweptBounds, m_SweptCount * 2);
        }
        m_Swept[m_SweptCount] = s;
        m_SweptBodies[m_SweptCount] = body;
        m_SweptGrid[m_SweptCount] = new GridShape(s, ((IColliderShape)s).Owner);
        m_SweptBits[m_SweptCount] = SweptBit(s);
        m_SweptBounds[m_SweptCount] = s.WorldBoundingBox;
        body.SweptSlot = m_SweptCount++;
    }

    /// <summary>A kept-out sphere's layer bit (only collider spheres are kept out, see <see cref="SweptOut"/>).</summary>
    static uint SweptBit(IDynamicTreeProxy s) => 1u << (Unsafe.As<IColliderShape>(s).Pair & PairBits.Layer);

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
            m_SweptGrid[slot] = m_SweptGrid[last];
            m_SweptBits[slot] = m_SweptBits[last];
            m_SweptBounds[slot] = m_SweptBounds[last];
        }
        m_Swept[last] = null!;
        m_SweptBodies[last] = null;
        m_SweptGrid[last] = default;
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

    /// <summary>
    /// The kept-out spheres take their bounds at their bodies' poses (Jitter does this for the shapes it lists after
    /// moving them); their records for the trigger pass's index take them too.
    /// </summary>
    void PlaceSwept()
    {
        var swept = m_Swept;
        for (int i = 0; i < m_SweptCount; i++)
        {
            if (i + 4 < m_SweptCount) CacheHint.PrefetchTwo(swept[i + 4]);
            var s = Unsafe.As<RigidBodyShape>(swept[i]);
            s.UpdateWorldBoundingBox();
            m_SweptBounds[i] = s.WorldBoundingBox;
        }
        if (m_SweptBitsStale)
        {
            m_SweptBitsStale = false;
            for (int i = 0; i < m_SweptCount; i++) m_SweptBits[i] = SweptBit(swept[i]);
        }
        m_SweptNoted = true;
    }

    /// <summary>A kept-out sphere's region for the step's sync (see <see cref="CollectStepRegions"/>), at its pose now; the layers it collides with.</summary>
    uint SweptRegion(PhysicsBody body)
    {
        var s = (RigidBodyShape)m_Swept[body.SweptSlot];
        s.UpdateWorldBoundingBox();
        m_SweptNoted = false;
        var b = s.WorldBoundingBox;
        var jb = body.Body;
        var room = new System.Numerics.Vector3(StepReach) + PhysicsMath.Abs((System.Numerics.Vector3)jb.Velocity) * m_LastStepDt;
        m_StepRegions.Add(((System.Numerics.Vector3)b.Min - room, (System.Numerics.Vector3)b.Max + room, !jb.IsActive));
        return m_LayerCollides[((IColliderShape)s).Pair & PairBits.Layer];
    }

    /// <summary>
    /// Registers the kept-out spheres' contacts for the coming step, as its detection would find them at these poses:
    /// each shape of Jitter's tree that a sphere overlaps, through the tree's and the step's filters, in the order of
    /// the tree's box query, sphere after sphere. Hundreds fly at once: their bounds are taken first, each sphere's
    /// shape, body and pose loaded a few spheres ahead; then one walk of the tree takes all of them down at once (see
    /// <see cref="WalkSwept"/>), and the pairs it listed are detected sphere by sphere. Detection leaves the tree and
    /// the spheres' bounds as they are, so each sphere meets the same leaves in the same order as its own walk would.
    /// </summary>
    void DetectSwept()
    {
        m_SweptNoted = false;
        if (m_SweptCount == 0) return;
        var tree = m_World.DynamicTree;
        if (tree.Root == DynamicTree.NullNode) return;
        var swept = m_Swept;
        int n = m_SweptCount;
        if (m_SweptBoxes.Length < n) m_SweptBoxes = new TreeBox[m_Swept.Length];
        var boxes = m_SweptBoxes;
        for (int i = 0; i < n; i++)
        {
            LoadSweptAhead(swept, i, n);
            // Only spheres are kept out (see SweptOut).
            var s = Unsafe.As<RigidBodyShape>(swept[i]);
            s.UpdateWorldBoundingBox();
            boxes[i] = new TreeBox(s.WorldBoundingBox);
        }
        int hits = WalkSwept(tree, boxes.AsSpan(0, n));
        if (hits == 0) return;
        // Each sphere's pairs in the order its walk met them: chained from the last back, each put before the one after.
        if (m_FirstHit.Length < n) m_FirstHit = new int[m_Swept.Length];
        if (m_NextHit.Length < hits) m_NextHit = new int[Math.Max(hits, m_NextHit.Length * 2)];
        var first = m_FirstHit;
        var next = m_NextHit;
        var hitSphere = m_HitSphere;
        Array.Fill(first, -1, 0, n);
        for (int h = hits - 1; h >= 0; h--)
        {
            int i = hitSphere[h];
            next[h] = first[i];
            first[i] = h;
        }
        var nodes = tree.Nodes;
        var hitNode = m_HitNode;
        for (int i = 0; i < n; i++)
        {
            int h = first[i];
            if (h < 0) continue;
            var s = Unsafe.As<RigidBodyShape>(swept[i]);
            var pairs = new SweptPairs(this, s, s.WorldBoundingBox);
            for (; h >= 0; h = next[h]) pairs.Add(nodes[hitNode[h]].Proxy!);
        }
    }

    // The spheres' boxes for the walk, at their slots; the walk's lists of spheres; its stack; the leaves it reached.
    TreeBox[] m_SweptBoxes = new TreeBox[64];
    int[] m_WalkSets = new int[1024];
    int[] m_WalkNode = new int[64], m_WalkStart = new int[64], m_WalkCount = new int[64];
    int[] m_HitSphere = new int[64], m_HitNode = new int[64];
    int[] m_FirstHit = new int[64], m_NextHit = new int[64];

    /// <summary>The first <paramref name="hits"/> leaves the last <see cref="WalkSwept"/> listed, with their boxes (tests).</summary>
    internal List<(int Box, int Node)> WalkSweptHits(int hits)
    {
        var list = new List<(int, int)>(hits);
        for (int h = 0; h < hits; h++) list.Add((m_HitSphere[h], m_HitNode[h]));
        return list;
    }

    /// <summary>
    /// The walks of <see cref="QueryInOrder{T}"/> for all <paramref name="boxes"/> in one: the tree is walked once in
    /// that walk's order (of two children, the right one first), each node taken with the list of boxes that reached
    /// it, and each child given those of them that meet its box. A node is loaded once for all boxes instead of once
    /// for each. Lists in <see cref="m_HitSphere"/> and <see cref="m_HitNode"/> each leaf reached, with the box that
    /// reached it, in the walk's order, so each box's leaves are in the order of its own walk; returns how many. It
    /// reads the tree only.
    /// </summary>
    internal int WalkSwept(DynamicTree tree, ReadOnlySpan<TreeBox> boxes)
    {
        int root = tree.Root, n = boxes.Length;
        if (root == DynamicTree.NullNode || n == 0) return 0;
        var nodes = tree.Nodes;
        var sets = m_WalkSets;
        if (sets.Length < 3 * n) sets = m_WalkSets = new int[4 * n];
        for (int i = 0; i < n; i++) sets[i] = i;
        var stackNode = m_WalkNode;
        var stackStart = m_WalkStart;
        var stackCount = m_WalkCount;
        // The root is taken with every box, without a look at its own box, as the tree's query does.
        stackNode[0] = root;
        stackStart[0] = 0;
        stackCount[0] = n;
        int top = 1, hits = 0;
        var hitSphere = m_HitSphere;
        var hitNode = m_HitNode;
        while (top > 0)
        {
            top--;
            int index = stackNode[top], start = stackStart[top], count = stackCount[top];
            ref readonly var node = ref nodes[index];
            if (node.Proxy != null)
            {
                if (hits + count > hitSphere.Length)
                {
                    int size = Math.Max(hitSphere.Length * 2, hits + count);
                    Array.Resize(ref m_HitSphere, size);
                    Array.Resize(ref m_HitNode, size);
                    hitSphere = m_HitSphere;
                    hitNode = m_HitNode;
                }
                for (int k = start; k < start + count; k++)
                {
                    hitSphere[hits] = sets[k];
                    hitNode[hits++] = index;
                }
                continue;
            }
            // Everything in the lists above this node's is done with: its children's lists go just past its own.
            int end = start + count;
            if (end + 2 * count > sets.Length)
            {
                Array.Resize(ref m_WalkSets, Math.Max(sets.Length * 2, end + 2 * count));
                sets = m_WalkSets;
            }
            int left = node.Left, right = node.Right;
            ref readonly var l = ref nodes[left];
            ref readonly var r = ref nodes[right];
            int lStart = end, rStart = end + count, lc = 0, rc = 0;
            // Each box is written to both lists, whose ends move past those that meet the child: no branch to mispredict.
            for (int k = start; k < end; k++)
            {
                int i = sets[k];
                ref readonly var b = ref boxes[i];
                Vector128<float> min = b.VectorMin, max = b.VectorMax;
                sets[lStart + lc] = i;
                lc += BoxMet(l.ExpandedBox, min, max);
                sets[rStart + rc] = i;
                rc += BoxMet(r.ExpandedBox, min, max);
            }
            if (top + 2 > stackNode.Length)
            {
                Array.Resize(ref m_WalkNode, stackNode.Length * 2);
                Array.Resize(ref m_WalkStart, stackNode.Length * 2);
                Array.Resize(ref m_WalkCount, stackNode.Length * 2);
                stackNode = m_WalkNode;
                stackStart = m_WalkStart;
                stackCount = m_WalkCount;
            }
            if (lc > 0)
            {
                stackNode[top] = left; stackStart[top] = lStart; stackCount[top++] = lc;
                LoadNodeAhead(nodes, l);
            }
            if (rc > 0)
            {
                stackNode[top] = right; stackStart[top] = rStart; stackCount[top++] = rc;
                LoadNodeAhead(nodes, r);
            }
        }
        return hits;
    }

    /// <summary>A sphere's pairs as the walk reaches the leaves near it: each detected at once.</summary>
    struct SweptPairs : ISink<IDynamicTreeProxy>
    {
        readonly PhysicsWorld m_World;
        readonly RigidBodyShape m_Sphere;
        readonly JBoundingBox m_Box;

        public SweptPairs(PhysicsWorld world, RigidBodyShape sphere, in JBoundingBox box)
        {
            m_World = world;
            m_Sphere = sphere;
            m_Box = box;
        }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape other || other.RigidBody == null || JBoundingBox.Disjoint(other.WorldBoundingBox, m_Box)) return;
            if (!TreeFilter(m_Sphere, other) || !m_World.FilterPairOut(m_Sphere, other)) return;
            m_World.DetectSweptPair(m_Sphere, other);
        }
    }

    int[] m_QueryStack = new int[64];

    /// <summary>
    /// The leaves the tree's box query looks at, in its order: those under the nodes whose boxes meet the box (the
    /// root's is not looked at; of two children met, the right one is taken first), each handed to the sink as it is
    /// reached. The query lists those whose shape's bounds meet the box: a sink that keeps only those, and leaves the
    /// tree as it is, sees the query's list. Each node taken starts loading what it leads to.
    /// </summary>
    internal void QueryInOrder<T>(DynamicTree tree, ref T sink, in JBoundingBox box) where T : struct, ISink<IDynamicTreeProxy>
    {
        int index = tree.Root;
        if (index == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var treeBox = new TreeBox(box);
        var stack = m_QueryStack;
        int top = 0;
        while (true)
        {
            ref readonly var node = ref nodes[index];
            var proxy = node.Proxy;
            if (proxy != null) sink.Add(proxy);
            else
            {
                if (top + 2 > stack.Length) stack = m_QueryStack = GrowAheadStack(stack);
                int left = node.Left, right = node.Right;
                ref readonly var l = ref nodes[left];
                if (!TreeBox.Disjoint(l.ExpandedBox, treeBox)) { stack[top++] = left; LoadNodeAhead(nodes, l); }
                ref readonly var r = ref nodes[right];
                if (!TreeBox.Disjoint(r.ExpandedBox, treeBox)) { stack[top++] = right; LoadNodeAhead(nodes, r); }
            }
            if (top == 0) return;
            index = stack[--top];
        }
    }

    /// <summary>
    /// Starts loading, for the sphere walk at <paramref name="i"/>, one link of the chain that each sphere further on
    /// reads for its pose: the sphere, its simulated body, the slot of the body's state, then the state. Each link
    /// reads only what the one before started loading. Only a hint: it changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void LoadSweptAhead(IDynamicTreeProxy[] swept, int i, int n)
    {
        if (!Sse.IsSupported) return;
        if (i + 12 < n) CacheHint.PrefetchTwo(swept[i + 12]);
        // The simulated body's fields up to its state's handle.
        if (i + 8 < n) CacheHint.PrefetchRange(Unsafe.As<RigidBodyShape>(swept[i + 8]).RigidBody, 8, 0x98);
        // The handle is the address of the slot that holds the state's address.
        if (i + 4 < n && Unsafe.As<RigidBodyShape>(swept[i + 4]).RigidBody is { } far)
        {
            var handle = far.Handle;
            Sse.Prefetch0(*(byte***)&handle);
        }
        if (i + 2 < n && Unsafe.As<RigidBodyShape>(swept[i + 2]).RigidBody is { } near)
        {
            var handle = near.Handle;
            byte** slot = *(byte***)&handle;
            if (slot == null || *slot == null) return;
            Sse.Prefetch0(*slot);
            Sse.Prefetch0(*slot + 64);
        }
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
