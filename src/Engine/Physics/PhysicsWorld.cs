using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The physics of one engine: colliders, rigid bodies and character controllers over a Jitter2 world, the layer
/// collision matrix, queries, and the collision and trigger callbacks.
///
/// Each fixed step: transforms that moved are pushed to their bodies (a collider without a rigid body that moves
/// becomes kinematic), pending forces and kinematic moves are applied, the world steps single-threaded, dynamic
/// bodies write their pose back to their transforms, and then the touching collider pairs and the overlapping
/// trigger pairs are compared with those of the previous step and the callbacks are raised (enter, stay, exit),
/// after the step and never inside it.
///
/// Pairs are evaluated once per step. A collider that is disabled, deactivated or destroyed leaves the simulation
/// at once (no more contacts, triggers or query hits); each pair it was in then ends at the next step with one
/// exit callback, delivered to whichever side is still active and enabled, with the removed collider as the other
/// side (a destroyed collider compares equal to null but its name and object can still be read). A collider that
/// leaves and comes back between two steps keeps its pairs. A trigger pair needs at least one side that is not
/// static (a rigid body, a controller, or a collider that has moved): static level geometry never reports
/// triggers with other static geometry.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Contacts farther apart than this are predictions, not touches.</summary>
    internal const float ContactOffset = 0.02f;

    readonly World m_World;
    readonly List<PhysicsBody> m_Bodies = new();
    readonly List<Collider> m_TriggerList = new();
    readonly Dictionary<ulong, Collider> m_ShapeOwner = new();
    readonly uint[] m_LayerCollides = new uint[32];
    readonly HashSet<ulong> m_IgnoredPairs = new();
    readonly List<ulong> m_KeyScratch = new();

    Dictionary<ulong, PairState> m_Contacts = new(256), m_PrevContacts = new(256);
    Dictionary<ulong, PairState> m_Overlaps = new(64), m_PrevOverlaps = new(64);
    readonly Collision m_Collision = new();
    readonly List<IDynamicTreeProxy> m_Candidates = new(64);
    readonly List<Arbiter> m_ArbiterScratch = new();
    readonly List<Collider> m_ColliderScratch = new();
    readonly List<Collider> m_DetachScratch = new();

    Vector3 m_Gravity = new(0, -9.81f, 0);
    float m_LastDrag = -1f;
    int m_SyncedStamp = int.MinValue;
    bool m_InStep, m_Disposed;
    int m_StepCount;
    int m_RigidbodyCount;

    public PhysicsWorld()
    {
        m_World = new World();
        m_World.Gravity = m_Gravity;
        m_World.BroadPhaseFilter = new PairFilter(this);
        m_World.DynamicTree.Filter = s_TreeFilter;
        PlanTreeUpkeep();
        JitterCapacity.ReserveArbiters(m_World);
        m_ArbiterShards = JitterCapacity.ArbiterShards(m_World);
        JitterCapacity.ReserveArbiterPool(m_World);
        JitterCapacity.ReserveIslandChanges(m_World);
        Array.Fill(m_LayerCollides, 0xFFFFFFFFu);
        m_RayPre = AcceptQueryProxy;
        m_RayPost = AcceptRayResult;
        m_SweepPre = AcceptQueryProxy;
        m_SweepPost = AcceptSweepResult;
        m_MovePre = AcceptMoveSweepProxy;
        m_MoveRayPre = AcceptMoveProxy;
        m_StaticPre = AcceptStaticProxy;
        m_MovePost = AcceptSweepResult;
    }

    /// <summary>Physics runs after animation in the fixed step.</summary>
    public override int Order => SystemOrder.Physics;

    // The last look-up, per thread: engines run on several threads at once (tests do).
    [ThreadStatic] static PhysicsWorld? s_Last;
    [ThreadStatic] static Runtime? s_LastRuntime;

    /// <summary>The physics of an engine (made on first use).</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        if (ReferenceEquals(runtime, s_LastRuntime) && s_Last != null && !s_Last.m_Disposed) return s_Last;
        var w = runtime.GetOrAddSystem<PhysicsWorld>();
        s_Last = w; s_LastRuntime = runtime;
        return w;
    }

    internal static PhysicsWorld Current => Of(Runtime.Require());

    /// <summary>The underlying Jitter world (tests and tools).</summary>
    internal World JitterWorld => m_World;

    public int BodyCount => m_Bodies.Count;
    public int StepCount => m_StepCount;

    public Vector3 Gravity
    {
        get => m_Gravity;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            m_Gravity = value;
            m_World.Gravity = value;
            foreach (var b in m_Bodies) if (b.IsDynamic) b.Body.SetActivationState(true);
        }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Push transform changes to the bodies before every query (cheap: only when something moved).</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    // Layers and ignored pairs ----------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        Layers.Check(layer1); Layers.Check(layer2);
        uint b1 = 1u << layer1, b2 = 1u << layer2;
        if (!ignore && (m_LayerCollides[layer1] & b2) == 0) m_TreePairsStale = true;
        if (ignore) { m_LayerCollides[layer1] &= ~b2; m_LayerCollides[layer2] &= ~b1; }
        else { m_LayerCollides[layer1] |= b2; m_LayerCollides[layer2] |= b1; }
        if (ignore) PurgeArbiters(static (w, a, b) => !w.LayersCollide(a.m_Layer, b.m_Layer));
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        Layers.Check(layer1); Layers.Check(layer2);
        return (m_LayerCollides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        Layers.Check(layer);
        return (int)m_LayerCollides[layer];
    }

    internal bool LayersCollide(int a, int b) => (m_LayerCollides[a] & (1u << b)) != 0;

    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.InstanceId, y = (uint)b.InstanceId;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>Makes two colliders pass through each other (or not). Kept until one of them is destroyed.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        ulong key = PairKey(a, b);
        if (ignore)
        {
            if (!m_IgnoredPairs.Add(key)) return;
            a.m_IgnoreCount++; b.m_IgnoreCount++;
            PurgePair(a, b);
        }
        else if (m_IgnoredPairs.Remove(key))
        {
            a.m_IgnoreCount--; b.m_IgnoreCount--;
            WakeBody(a.m_Body); WakeBody(b.m_Body);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.m_IgnoreCount > 0 && b.m_IgnoreCount > 0 && m_IgnoredPairs.Contains(PairKey(a, b));

    internal bool PairIgnored(Collider a, Collider b) =>
        a.m_IgnoreCount > 0 && b.m_IgnoreCount > 0 && m_IgnoredPairs.Contains(PairKey(a, b));

    /// <summary>Whether two colliders may touch or trigger at all (matrix, ignored pair, triggers aside).</summary>
    internal bool MayInteract(Collider a, Collider b) => LayersCollide(a.m_Layer, b.m_Layer) && !PairIgnored(a, b);

    static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> s_TreeFilter = TreeFilter;

    /// <summary>
    /// Pairs the tree keeps for the narrow phase: two bodies that are never dynamic make no contacts, so level
    /// geometry, hit boxes and controllers make no pairs among themselves; a trigger makes no contacts (its overlaps
    /// are our own queries), and neither do two layers the matrix keeps apart. A pair this turns away is never
    /// looked at again while its shapes stay where they are in the tree, so whatever can make it pass later (a
    /// trigger made solid, a layer change, layers let collide again) puts the shapes back through the tree's pair
    /// search.
    /// </summary>
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is IColliderShape sa && b is IColliderShape sb)
        {
            int pa = sa.Pair, pb = sb.Pair;
            if ((pa & pb & PairBits.NeverDynamic) != 0 || ((pa | pb) & PairBits.Trigger) != 0) return false;
            var w = sa.World;
            if (w != null && (w.m_LayerCollides[pa & PairBits.Layer] & (1u << (pb & PairBits.Layer))) == 0) return false;
        }
        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Set when two layers are let collide again: the tree's pairs are searched anew before the next step.</summary>
    bool m_TreePairsStale;

    /// <summary>Searches a collider's shapes' pairs anew, after a change that lets the tree filter pass more of them.</summary>
    void RefreshTreePairs(Collider c)
    {
        var tree = m_World.DynamicTree;
        var shapes = c.m_Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].RigidBody != null && shapes[i] is not IColliderShape { KeptOut: true } && !IsSwept(shapes[i])) tree.Update(shapes[i]);
    }

    /// <summary>Copies a collider's layer and trigger flag onto its shapes, for the tree's pair filter.</summary>
    static void NotePairBits(Collider c)
    {
        var shapes = c.m_Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not IColliderShape cs) continue;
            int old = cs.Pair;
            cs.Pair = (old & (PairBits.NeverDynamic | PairBits.Counted)) | (c.m_Layer & PairBits.Layer) | (c.m_IsTrigger ? PairBits.Trigger : 0);
            if (((old ^ cs.Pair) & PairBits.Layer) != 0) NoteShapeLayerChanged();
            if ((old & PairBits.Counted) != 0) cs.World?.RecountTreeShape(old, cs.Pair);
            if (cs.KeptOut) cs.World?.ForgetKept(shapes[i]);
            else if (((old ^ cs.Pair) & PairBits.Layer) != 0) cs.World?.NoteTreeLayerChanged();
        }
    }

    void RefreshStaleTreePairs()
    {
        if (!m_TreePairsStale) return;
        m_TreePairsStale = false;
        // Setting the filter makes the tree search all its pairs again.
        m_World.DynamicTree.Filter = s_TreeFilter;
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld m_Owner;
        public PairFilter(PhysicsWorld owner) { m_Owner = owner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => m_Owner.FilterPair(proxyA, proxyB);
    }

    void PurgeArbiters(Func<PhysicsWorld, Collider, Collider, bool> remove)
    {
        m_ArbiterScratch.Clear();
        foreach (var body in m_Bodies)
        {
            foreach (var arb in body.Body.Contacts)
            {
                if (!ReferenceEquals(arb.Body1, body.Body)) continue;
                ref var cd = ref arb.Handle.Data;
                if (!m_ShapeOwner.TryGetValue(cd.Key.Key1, out var a) || !m_ShapeOwner.TryGetValue(cd.Key.Key2, out var b)) continue;
                if (remove(this, a, b)) m_ArbiterScratch.Add(arb);
            }
        }
        RemoveScratchArbiters();
    }

    /// <summary>Drops the contacts between two colliders: only the contacts of one of their bodies are looked at.</summary>
    void PurgePair(Collider a, Collider b)
    {
        var ba = a.m_Body; var bb = b.m_Body;
        if (ba == null || bb == null || ReferenceEquals(ba, bb)) return;
        var body = ba.Body.Contacts.Count <= bb.Body.Contacts.Count ? ba : bb;
        m_ArbiterScratch.Clear();
        foreach (var arb in body.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            if (!m_ShapeOwner.TryGetValue(cd.Key.Key1, out var x) || !m_ShapeOwner.TryGetValue(cd.Key.Key2, out var y)) continue;
            if ((ReferenceEquals(x, a) && ReferenceEquals(y, b)) || (ReferenceEquals(x, b) && ReferenceEquals(y, a))) m_ArbiterScratch.Add(arb);
        }
        RemoveScratchArbiters();
    }

    /// <summary>Drops the contacts of one collider: only the contacts of its own body are looked at.</summary>
    void PurgeArbitersOf(Collider c)
    {
        var body = c.m_Body;
        if (body == null) return;
        m_ArbiterScratch.Clear();
        foreach (var arb in body.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            if (!m_ShapeOwner.TryGetValue(cd.Key.Key1, out var x) || !m_ShapeOwner.TryGetValue(cd.Key.Key2, out var y)) continue;
            if (ReferenceEquals(x, c) || ReferenceEquals(y, c)) m_ArbiterScratch.Add(arb);
        }
        RemoveScratchArbiters();
    }

    void RemoveScratchArbiters()
    {
        for (int i = 0; i < m_ArbiterScratch.Count; i++)
        {
            var arb = m_ArbiterScratch[i];
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            m_World.Remove(arb);
        }
        m_ArbiterScratch.Clear();
    }

    public override void Shutdown()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Bodies.Clear();
        m_Moved.Clear();
        m_Groups.Clear();
        m_PendingGroups.Clear();
        m_PendingMembers.Clear();
        m_PendingTriggerGroups.Clear();
        m_PendingTriggerMembers.Clear();
        m_GroupOfRoot.Clear();
        m_TriggerList.Clear();
        m_ShapeOwner.Clear();
        Array.Clear(m_Swept, 0, m_SweptCount);
        Array.Clear(m_SweptBodies, 0, m_SweptCount);
        Array.Clear(m_SweptGrid, 0, m_SweptCount);
        m_SweptCount = 0;
        m_Contacts.Clear(); m_PrevContacts.Clear(); m_Overlaps.Clear(); m_PrevOverlaps.Clear();
        m_World.Dispose();
        if (ReferenceEquals(s_Last, this)) { s_Last = null; s_LastRuntime = null; }
    }

    internal bool IsDisposed => m_Disposed;
    internal bool InStep => m_InStep;
}
