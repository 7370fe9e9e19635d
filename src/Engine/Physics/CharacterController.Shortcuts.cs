using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Closed-form tests that let a controller's queries skip the generic shape tests against upright boxes they cannot
/// touch. Each one only ever answers "clear" when the exact test would find nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Slack kept on top of the radius where a box is claimed clear. The generic sweep takes a box nearer than about
    /// 0.3 mm for a touch (grazing faces, edges and corners over sweeps of up to 6 m; the overlap test only within a
    /// hair): three quarters of a millimetre keeps well above that, and passes over walls a pushed-out capsule stands
    /// a millimetre off, less the rounding (a full millimetre left about half of them to the exact test).
    /// </summary>
    internal const float BoxClearMargin = 7.5e-4f;

    /// <summary>
    /// How near a level sweep must start to a box to leave the touch to the exact test: a millimetre, above the
    /// exact test's own tolerance for a start in contact. A walker sliding along a wall it pressed into starts a few
    /// millimetres off it.
    /// </summary>
    const float BoxTouchMargin = 1e-3f;

    /// <summary>Where a box collider's shape lies in the world: its centre, orientation and half size.</summary>
    internal readonly struct BoxPose(Vector3 center, Quaternion rotation, Vector3 half)
    {
        public readonly Vector3 Center = center;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Half = half;
    }

    /// <summary>
    /// The pose of a box collider's shape: a box on the body's origin, or one placed off it (a centre offset or a
    /// turn against the body); false for every other shape and for a shape without a body.
    /// </summary>
    internal static bool TryBoxPose(RigidBodyShape shape, out BoxPose pose)
    {
        var jb = shape.RigidBody;
        if (jb != null)
        {
            if (shape is OwnedBoxShape box)
            {
                pose = new BoxPose(jb.Position, jb.Orientation, (Vector3)box.Size * 0.5f);
                return true;
            }
            if (shape is OwnedTransformedShape placed && placed.OriginalShape is BoxShape inner)
            {
                // The placement is a turn and an offset in the body's frame (see Collider.AddPlaced).
                Quaternion body = jb.Orientation;
                Quaternion turn = JQuaternion.CreateFromMatrix(placed.Transformation);
                var center = (Vector3)jb.Position + Vector3.Transform((Vector3)placed.Translation, body);
                pose = new BoxPose(center, Quaternion.Normalize(body * turn), (Vector3)inner.Size * 0.5f);
                return true;
            }
        }
        pose = default;
        return false;
    }

    /// <summary>
    /// True when an upright capsule of <paramref name="radius"/> and <paramref name="half"/> swept from
    /// <paramref name="from"/> to <paramref name="to"/> stays farther than its radius from <paramref name="box"/>,
    /// a box whose up axis is vertical. Exact for straight horizontal and straight vertical sweeps (the axis then
    /// sweeps a flat set times a height range, as the box is a rectangle times a height range); never true for other
    /// directions or tilted boxes.
    /// </summary>
    internal static bool UprightBoxClear(in BoxPose box, Vector3 from, Vector3 to, float radius, float half)
    {
        Quaternion q = box.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        if (MathF.Abs(up.X) > 1e-6f || MathF.Abs(up.Z) > 1e-6f) return false;
        float lo, hi;
        if (MathF.Abs(from.Y - to.Y) < 1e-6f) { lo = MathF.Min(from.Y, to.Y) - half; hi = MathF.Max(from.Y, to.Y) + half; }
        else if (MathF.Abs(from.X - to.X) < 1e-6f && MathF.Abs(from.Z - to.Z) < 1e-6f)
        {
            lo = MathF.Min(from.Y, to.Y) - half; hi = MathF.Max(from.Y, to.Y) + half;
            to = from;
        }
        else return false;
        Vector3 c = box.Center;
        Vector3 h = box.Half;
        float reach = radius + BoxClearMargin;
        float gap = MathF.Max(0f, MathF.Max(c.Y - h.Y - hi, lo - (c.Y + h.Y)));
        if (gap >= reach) return true;
        // The footprint in the box's own frame: its local X axis, turned about the vertical.
        if (!FootprintAxes(q, out var a, out var b)) return false;
        var p0 = new Vector2(from.X - c.X, from.Z - c.Z);
        var p1 = new Vector2(to.X - c.X, to.Z - c.Z);
        var s0 = new Vector2(Vector2.Dot(p0, a), Vector2.Dot(p0, b));
        var s1 = new Vector2(Vector2.Dot(p1, a), Vector2.Dot(p1, b));
        // Which of local X and Z the box's Z axis follows does not matter: the footprint is symmetric.
        float flat = SegmentRectDistanceSquared(s0, s1, new Vector2(h.X, h.Z));
        return flat + gap * gap > reach * reach;
    }

    /// <summary>
    /// The controller sweep being filtered, when it is level, against an upright box it does not touch at the start.
    /// The capsule's axis is a point times a height range and the box a rectangle times a height range, so their
    /// distance combines the flat distance to the rectangle with the gap between the height ranges; the first touch
    /// is where the axis's flat path meets the rectangle rounded by what the radius leaves over that gap. The
    /// normal faces the controller. False when the sweep is not level, the box is tilted, they touch or nearly touch
    /// at the start, or no touch is found: the exact test then decides.
    /// </summary>
    bool SweepLevelOntoBox(in BoxPose box, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.Zero;
        Vector3 from = m_MoveFrom, to = m_MoveTo;
        if (from.Y != to.Y || !(m_MoveMax > 0f)) return false;
        Quaternion q = box.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        if (MathF.Abs(up.X) > 1e-6f || MathF.Abs(up.Z) > 1e-6f) return false;
        Vector3 c = box.Center;
        Vector3 h = box.Half;
        float r = m_MoveRadius, half = m_MoveHalf;
        float above = from.Y - half - (c.Y + h.Y), below = c.Y - h.Y - (from.Y + half);
        float gap = MathF.Max(0f, MathF.Max(above, below));
        if (gap >= r) return false;
        float rho = MathF.Sqrt(r * r - gap * gap);
        if (!FootprintAxes(q, out var a, out var b)) return false;
        var p0 = new Vector2(from.X - c.X, from.Z - c.Z);
        var s = new Vector2(Vector2.Dot(p0, a), Vector2.Dot(p0, b));
        var flat = new Vector2(to.X - from.X, to.Z - from.Z) / m_MoveMax;
        var d = new Vector2(Vector2.Dot(flat, a), Vector2.Dot(flat, b));
        var e = new Vector2(h.X, h.Z);
        float start = rho + BoxTouchMargin;
        if (PointRectDistanceSquared(s, e) <= start * start) return false;
        // The rectangle grown by rho: the first touch is where the path enters it, or on a rounded corner of it.
        float tIn = 0f, tOut = m_MoveMax;
        if (!Slab(s.X, d.X, e.X + rho, ref tIn, ref tOut) || !Slab(s.Y, d.Y, e.Y + rho, ref tIn, ref tOut)) return false;
        var at = s + d * tIn;
        Vector2 offset;
        float t;
        if (MathF.Abs(at.X) <= e.X) { t = tIn; offset = new Vector2(0f, at.Y >= 0f ? rho : -rho); }
        else if (MathF.Abs(at.Y) <= e.Y) { t = tIn; offset = new Vector2(at.X >= 0f ? rho : -rho, 0f); }
        else
        {
            var corner = new Vector2(at.X >= 0f ? e.X : -e.X, at.Y >= 0f ? e.Y : -e.Y);
            var m = s - corner;
            float bq = Vector2.Dot(m, d), cq = m.LengthSquared() - rho * rho;
            float disc = bq * bq - cq;
            if (disc < 0f) return false;
            t = -bq - MathF.Sqrt(disc);
            if (t < 0f) return false;
            offset = s + d * t - corner;
        }
        if (t > m_MoveMax) return false;
        var world = offset.X * a + offset.Y * b;
        float vertical = gap <= 0f ? 0f : above > 0f ? gap : -gap;
        lambda = t;
        normal = new Vector3(world.X, vertical, world.Y) / r;
        return true;
    }

    /// <summary>
    /// The box's local X axis turned about the vertical, as a unit vector on the ground, and its perpendicular;
    /// false when the box is tipped too far for a footprint.
    /// </summary>
    static bool FootprintAxes(Quaternion q, out Vector2 a, out Vector2 b)
    {
        var ax = Vector3.Transform(Vector3.UnitX, q);
        a = new Vector2(ax.X, ax.Z);
        float al = a.Length();
        b = default;
        if (!(al > 0.5f)) return false;
        a /= al;
        b = new Vector2(-a.Y, a.X);
        return true;
    }

    /// <summary>Narrows [t0, t1] to where p + dp·t lies within ±ext; false when nothing is left.</summary>
    static bool Slab(float p, float dp, float ext, ref float t0, ref float t1)
    {
        if (MathF.Abs(dp) < 1e-12f) return MathF.Abs(p) <= ext;
        float lo = (-ext - p) / dp, hi = (ext - p) / dp;
        if (lo > hi) (lo, hi) = (hi, lo);
        t0 = MathF.Max(t0, lo);
        t1 = MathF.Min(t1, hi);
        return t0 <= t1;
    }

    /// <summary>Squared distance from the segment <paramref name="s0"/>-<paramref name="s1"/> to the rectangle of half sizes <paramref name="e"/> about the origin.</summary>
    static float SegmentRectDistanceSquared(Vector2 s0, Vector2 s1, Vector2 e)
    {
        if (SegmentMeetsRect(s0, s1, e)) return 0f;
        float best = MathF.Min(PointRectDistanceSquared(s0, e), PointRectDistanceSquared(s1, e));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(e.X, e.Y), s0, s1));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(-e.X, e.Y), s0, s1));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(e.X, -e.Y), s0, s1));
        best = MathF.Min(best, PointSegmentDistanceSquared(new Vector2(-e.X, -e.Y), s0, s1));
        return best;
    }

    static float PointRectDistanceSquared(Vector2 p, Vector2 e)
    {
        float dx = MathF.Max(0f, MathF.Abs(p.X) - e.X), dy = MathF.Max(0f, MathF.Abs(p.Y) - e.Y);
        return dx * dx + dy * dy;
    }

    static float PointSegmentDistanceSquared(Vector2 p, Vector2 s0, Vector2 s1)
    {
        var seg = s1 - s0;
        float len2 = seg.LengthSquared();
        float t = len2 > 1e-12f ? MathUtil.Clamp01(Vector2.Dot(p - s0, seg) / len2) : 0f;
        return Vector2.DistanceSquared(p, s0 + seg * t);
    }

    /// <summary>Whether the segment passes through the rectangle (slab clipping).</summary>
    static bool SegmentMeetsRect(Vector2 s0, Vector2 s1, Vector2 e)
    {
        float t0 = 0f, t1 = 1f;
        var d = s1 - s0;
        return Slab(s0.X, d.X, e.X, ref t0, ref t1) && Slab(s0.Y, d.Y, e.Y, ref t0, ref t1);
    }

    /// <summary>
    /// True when <paramref name="box"/> lies out of reach of every query the general way of a grounded walk makes:
    /// the overlap test at <paramref name="center"/>, the sweeps up by the step, along to <paramref name="probeEnd"/>
    /// at any height up to the step, and down by <paramref name="downReach"/> from the end.
    /// </summary>
    static bool LevelWalkClearOf(CharacterController cc, in BoxPose box, Vector3 center, Vector3 probeEnd, float downReach)
    {
        float half = cc.SweepHalfLength;
        float lo = center.Y - half - downReach, hi = center.Y + half + cc.StepOffset + cc.SkinWidth;
        float mid = (lo + hi) * 0.5f;
        return UprightBoxClear(box, new Vector3(center.X, mid, center.Z), new Vector3(probeEnd.X, mid, probeEnd.Z), cc.SweepRadius, (hi - lo) * 0.5f);
    }

    /// <summary>The controller sweep being filtered cannot touch <paramref name="box"/>.</summary>
    bool SweepMissesBox(in BoxPose box) => UprightBoxClear(box, m_MoveFrom, m_MoveTo, m_MoveRadius, m_MoveHalf);

    /// <summary>Whether a controller too small to move looks for ground in closed form where only level tops lie near (off: always the general way).</summary>
    internal bool StandStillShortcut { get; set; } = true;

    /// <summary>How many moves stood still the short way (tests).</summary>
    internal int StandStillsTaken { get; private set; }

    /// <summary>Whether a grounded walk along level ground is solved in closed form where nothing else lies near (off: always the general way).</summary>
    internal bool LevelWalkShortcut { get; set; } = true;

    /// <summary>How many walks went the short way (tests).</summary>
    internal int LevelWalksTaken { get; private set; }

    /// <summary>How many level walks went the general way at once, their controller pressing into something (tests).</summary>
    internal int PressingWalks { get; set; }

    readonly List<IDynamicTreeProxy> m_Near = new(64);
    JBoundingBox m_NearBox;
    CharacterController? m_NearFor;

    /// <summary>
    /// Gathers once what the controller may meet within <paramref name="across"/> sideways and <paramref name="reach"/>
    /// up and down of its capsule at <paramref name="center"/>; until <see cref="EndNear"/>, its level walk and
    /// depenetration take their candidates from the list, and its sweeps inside that reach are answered from it where
    /// every shape is solved in closed form. Nothing may move in between.
    /// </summary>
    internal void GatherNear(CharacterController cc, Vector3 center, float across, float reach)
    {
        float r = cc.SweepRadius, h = cc.SweepHalfLength + r;
        var ext = new Vector3(r + across + SweepBoundsMargin, h + reach + SweepBoundsMargin, r + across + SweepBoundsMargin);
        m_NearBox = new JBoundingBox(center - ext, center + ext);
        m_Near.Clear();
        m_NearKnown = false;
        // Only what the controller may meet is kept: every use of the list passes over the rest.
        m_MoveSelf = cc;
        WalkNear(m_NearBox);
        m_MoveSelf = null;
        m_NearFor = cc;
    }

    int[] m_NearStack = new int[64];

    /// <summary>
    /// The tree's box query, walked here so that each leaf it finds is kept or passed over at once: the leaves whose
    /// node box (the root's is not looked at) and own bounds meet <paramref name="box"/>, in the order the tree's
    /// query lists them, less those the moving controller cannot meet.
    /// </summary>
    void WalkNear(in JBoundingBox box)
    {
        var keep = new KeepNear(m_Near);
        WalkMoveLeaves(box, ref keep);
    }

    /// <summary>A leaf found by <see cref="WalkMoveLeaves"/>; false stops the walk.</summary>
    interface IMoveLeaf { bool Take(RigidBodyShape shape); }

    readonly struct KeepNear(List<IDynamicTreeProxy> near) : IMoveLeaf
    {
        public bool Take(RigidBodyShape shape) { near.Add(shape); return true; }
    }

    /// <summary>
    /// Walks the tree over <paramref name="box"/> as its box query does, handing <paramref name="leaf"/> each shape
    /// whose bounds meet the box and that the moving controller may meet; false when the leaf stopped the walk.
    /// </summary>
    bool WalkMoveLeaves<T>(in JBoundingBox box, ref T leaf) where T : struct, IMoveLeaf
    {
        var tree = m_World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return true;
        // The nodes are reached by the tree's own indices without bounds checks: its children are always its nodes.
        ref var nodes = ref Unsafe.AsRef(in MemoryMarshal.GetReference(tree.Nodes));
        // The layers the controller meets, to pass over shapes by the bits they carry before reading their collider.
        var self = m_MoveSelf!;
        uint meets = m_LayerCollides[self.m_Layer & 31];
        if (m_LeafLayers.Length < tree.Nodes.Length || m_LeafLayersVersion != s_ShapeLayerVersion)
        {
            if (m_LeafLayers.Length < tree.Nodes.Length) m_LeafLayers = new LeafLayer[Math.Max(tree.Nodes.Length, 2 * m_LeafLayers.Length)];
            else Array.Clear(m_LeafLayers);
            m_LeafLayersVersion = s_ShapeLayerVersion;
        }
        // The tree is walked first and the leaves judged after, in the order found: the walk then makes no call and
        // keeps its state in registers. It has no effects, so one that outgrows its lists is simply run again.
        int found;
        while ((found = FindLeaves(box, root, ref nodes, meets, self.m_OwnShape)) < 0) GrowWalk();
        var leaves = m_WalkLeaves;
        var layers = m_LeafLayers;
        for (int i = 0; i < found; i++)
        {
            int index = leaves[i];
            var proxy = Unsafe.Add(ref nodes, index).Proxy!;
            if (MoveLeaf(proxy, box, meets, out var shape, out uint bit))
            {
                if (!leaf.Take(shape)) return false;
            }
            else if ((bit & meets) == 0) layers[index] = new LeafLayer(proxy, bit);
        }
        return true;
    }

    /// <summary>A tree leaf's proxy as last read by a controller's walk, and the bit of its layer (0: never met).</summary>
    readonly struct LeafLayer(IDynamicTreeProxy proxy, uint bit)
    {
        public readonly IDynamicTreeProxy Proxy = proxy;
        public readonly uint Bit = bit;
    }

    // Per node of Jitter's tree: the leaf a controller's walk passed over there and its layer bit, so that the next
    // walks pass over a leaf on a layer they do not meet without loading its shape. An entry holds only while the
    // same proxy stands at that node; all are dropped when any shape that was in a world changes layer.
    LeafLayer[] m_LeafLayers = new LeafLayer[256];
    int m_LeafLayersVersion;

    /// <summary>Counts the layer changes of shapes that were in a world (see <see cref="m_LeafLayers"/>).</summary>
    static int s_ShapeLayerVersion;

    /// <summary>A shape that may have stood in a world's tree changed layer: the controllers' kept leaf layers are dropped.</summary>
    internal static void NoteShapeLayerChanged() => Interlocked.Increment(ref s_ShapeLayerVersion);

    int[] m_WalkLeaves = new int[64];

    /// <summary>
    /// The leaves of the tree over <paramref name="box"/> in the order its box query lists them (the nodes whose box
    /// meets it; the root's is not looked at) less those <see cref="PassedOver"/>, into <see cref="m_WalkLeaves"/>; -1
    /// when its lists are too short.
    /// </summary>
    int FindLeaves(in JBoundingBox box, int root, ref DynamicTree.Node nodes, uint meets, CharacterController.ControllerShape? own)
    {
        var treeBox = new TreeBox(box);
        ref var known = ref MemoryMarshal.GetArrayDataReference(m_LeafLayers);
        var stack = m_NearStack;
        var leaves = m_WalkLeaves;
        ref int slots = ref MemoryMarshal.GetArrayDataReference(stack);
        ref int found = ref MemoryMarshal.GetArrayDataReference(leaves);
        int room = stack.Length - 2, leafRoom = leaves.Length;
        int top = 0, count = 0, index = root;
        while (true)
        {
            ref var node = ref Unsafe.Add(ref nodes, index);
            if (node.Proxy != null)
            {
                if (count == leafRoom) return -1;
                // Passed over here rather than before its push: the walk then never waits on the entry.
                if (!PassedOver(node, Unsafe.Add(ref known, index), meets, own)) Unsafe.Add(ref found, count++) = index;
            }
            else
            {
                if (top > room) return -1;
                int left = node.Left, right = node.Right;
                ref var l = ref Unsafe.Add(ref nodes, left);
                if (!TreeBox.Disjoint(l.ExpandedBox, treeBox)) { Unsafe.Add(ref slots, top++) = left; LoadAhead(ref nodes, l); }
                ref var r = ref Unsafe.Add(ref nodes, right);
                if (!TreeBox.Disjoint(r.ExpandedBox, treeBox)) { Unsafe.Add(ref slots, top++) = right; LoadAhead(ref nodes, r); }
            }
            if (top == 0) return count;
            index = Unsafe.Add(ref slots, --top);
        }
    }

    /// <summary>
    /// Whether <paramref name="node"/> is a leaf the walking controller never meets, told without its shape: the
    /// controller's own capsule, or a proxy on a layer it passes through (as <see cref="MoveLeaf"/> read it before).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool PassedOver(in DynamicTree.Node node, in LeafLayer known, uint meets, CharacterController.ControllerShape? own)
    {
        var proxy = node.Proxy;
        if (proxy == null) return false;
        if (ReferenceEquals(proxy, own)) return true;
        return ReferenceEquals(known.Proxy, proxy) && (known.Bit & meets) == 0;
    }

    void GrowWalk()
    {
        m_NearStack = GrowStack(m_NearStack);
        m_WalkLeaves = GrowStack(m_WalkLeaves);
    }

    /// <summary>
    /// Whether a leaf of the tree is one the moving controller may meet: its shape's bounds meet <paramref name="box"/>,
    /// the bits it carries of its collider (see <see cref="IColliderShape.Pair"/>) say neither trigger nor a layer the
    /// controller passes through (<paramref name="meets"/>), and then <see cref="AcceptMoveCollider"/>. The engine's
    /// common shapes are read by their exact type, without the cast helpers and interface calls. <paramref name="bit"/>
    /// is the bit of the shape's layer (0 for a proxy that is no collider's shape).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool MoveLeaf(IDynamicTreeProxy proxy, in JBoundingBox box, uint meets, out RigidBodyShape shape, out uint bit)
    {
        // Each test of the exact type is written out whole: the compiler then compares the object's type handle
        // in place, where a type read once into a local costs a call.
        int pair;
        Collider owner;
        if (proxy.GetType() == typeof(OwnedBoxShape)) { var s = Unsafe.As<OwnedBoxShape>(proxy); shape = s; pair = s.Pair; }
        else if (proxy.GetType() == typeof(OwnedCapsuleShape)) { var s = Unsafe.As<OwnedCapsuleShape>(proxy); shape = s; pair = s.Pair; }
        else if (proxy.GetType() == typeof(CharacterController.ControllerShape)) { var s = Unsafe.As<CharacterController.ControllerShape>(proxy); shape = s; pair = s.Pair; }
        else if (proxy.GetType() == typeof(OwnedSphereShape)) { var s = Unsafe.As<OwnedSphereShape>(proxy); shape = s; pair = s.Pair; }
        else if (proxy.GetType() == typeof(OwnedTransformedShape)) { var s = Unsafe.As<OwnedTransformedShape>(proxy); shape = s; pair = s.Pair; }
        else
        {
            shape = null!;
            bit = 0;
            if (proxy is not RigidBodyShape other || proxy is not IColliderShape cs) return false;
            shape = other;
            pair = cs.Pair;
        }
        bit = 1u << (pair & PairBits.Layer);
        if (JBoundingBox.Disjoint(shape.WorldBoundingBox, box) || (pair & PairBits.Trigger) != 0 || (meets & bit) == 0)
            return false;
        if (proxy.GetType() == typeof(OwnedBoxShape)) owner = Unsafe.As<OwnedBoxShape>(proxy).Owner;
        else if (proxy.GetType() == typeof(OwnedCapsuleShape)) owner = Unsafe.As<OwnedCapsuleShape>(proxy).Owner;
        else if (proxy.GetType() == typeof(CharacterController.ControllerShape)) owner = Unsafe.As<CharacterController.ControllerShape>(proxy).Owner;
        else owner = ((IColliderShape)proxy).Owner;
        return AcceptMoveCollider(owner);
    }

    /// <summary>
    /// Starts loading what the walk reads next of a node it will visit: the children whose boxes it then tests, or the
    /// leaf's shape. The loads overlap instead of each waiting for the one before. A prefetch never faults, so the
    /// children's places need no check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void LoadAhead(ref DynamicTree.Node nodes, in DynamicTree.Node node)
    {
        var proxy = node.Proxy;
        if (proxy != null) { CacheHint.PrefetchTwo(proxy); return; }
        if (!Sse.IsSupported) return;
        // A node may straddle two cache lines.
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref nodes, node.Left));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 63);
        p = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref nodes, node.Right));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 63);
    }

    static int[] GrowStack(int[] stack)
    {
        var bigger = new int[stack.Length * 2];
        stack.CopyTo(bigger, 0);
        return bigger;
    }

    internal void EndNear()
    {
        m_Near.Clear();
        m_NearKnown = false;
        m_NearFor = null;
    }

    /// <summary>
    /// What the tree holds over <paramref name="region"/> for the controller: the gathered list when it covers the
    /// region, else a query of the tree. The gathered list holds more and lacks what the controller cannot meet, but
    /// a caller that skips shapes whose bounds miss the region and shapes the controller cannot meet sees the same
    /// shapes in the same order (the tree lists its leaves in one order whatever the query box).
    /// </summary>
    internal List<IDynamicTreeProxy> NearOrQuery(CharacterController cc, in JBoundingBox region)
    {
        if (ReferenceEquals(m_NearFor, cc) && Inside(region, m_NearBox)) return m_Near;
        m_Candidates.Clear();
        var sink = new ProxySink(m_Candidates);
        m_World.DynamicTree.Query(ref sink, region);
        return m_Candidates;
    }

    /// <summary>
    /// <see cref="SweepController"/> answered from the gathered list when the sweep lies inside it: each shape near it
    /// is out of reach, solved in closed form or swept exactly as the tree sweeps it (what the tree's sweep would
    /// find, without its walk down the tree); otherwise, or when the list cannot tell what the tree would keep, the
    /// tree's sweep.
    /// </summary>
    internal bool SweepControllerNear(CharacterController cc, Vector3 center, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        if (!ReferenceEquals(m_NearFor, cc)) return SweepController(cc, center, dir, max, out distance, out normal, out _);
        float r = cc.SweepRadius, h = cc.SweepHalfLength + r;
        var end = center + dir * max;
        var ext = new Vector3(r + SweepBoundsMargin, h + SweepBoundsMargin, r + SweepBoundsMargin);
        var box = new JBoundingBox(Vector3.Min(center, end) - ext, Vector3.Max(center, end) + ext);
        if (!Inside(box, m_NearBox)) return SweepController(cc, center, dir, max, out distance, out normal, out _);
        m_MoveSelf = cc;
        m_MoveFrom = center; m_MoveTo = end; m_MoveRadius = r; m_MoveHalf = cc.SweepHalfLength; m_MoveMax = max;
        m_MoveDown = dir.X == 0f && dir.Z == 0f && dir.Y < 0f;
        m_DropLambda = float.PositiveInfinity;
        m_DropOn = null;
        m_MoveBox = box;
        // Every near shape is solved in closed form or kept for the exact test, as the tree's sweep filters them.
        var exact = m_NearExact;
        exact.Clear();
        if (!m_NearKnown) KnowNear();
        var kinds = m_NearKinds;
        for (int i = 0; i < m_Near.Count; i++)
        {
            var shape = Unsafe.As<RigidBodyShape>(m_Near[i]);
            if (AcceptNearSweep(shape, kinds[i])) exact.Add(shape);
        }
        m_MoveSelf = null;
        bool dropped = m_DropOn != null;
        m_DropOn = null;
        bool hit = false;
        float lambda = 0f;
        JVector n = JVector.Zero;
        var dropShape = m_DropShape;
        m_DropShape = null;
        if (exact.Count > 0)
        {
            bool sure = SweepExactNear(cc, center, dir, max, out hit, out lambda, out n);
            exact.Clear();
            // A shape solved in closed form that comes before the exact hit: the tree reaches it only if the sweep
            // enters its node by the exact hit's distance.
            if (sure && hit && dropped && m_DropLambda < lambda && !Reached(dropShape!, cc, center, dir, lambda)) sure = false;
            if (!sure) return SweepController(cc, center, dir, max, out distance, out normal, out _);
        }
        if (dropped && (!hit || m_DropLambda < lambda))
        {
            distance = m_DropLambda;
            normal = m_DropNormal;
            return true;
        }
        distance = hit ? lambda : 0f;
        normal = hit ? -(Vector3)n : Vector3.Zero;
        return hit;
    }

    /// <summary>What the sweeps of a move read of a gathered shape: its kind, and a box's pose.</summary>
    struct NearKind
    {
        public byte Kind;
        public BoxPose Box;
    }

    const byte NearOther = 0, NearCapsule = 1, NearBox = 2;

    NearKind[] m_NearKinds = new NearKind[64];
    /// <summary>Whether <see cref="m_NearKinds"/> holds the gathered shapes' kinds (worked out at the move's first sweep from the list).</summary>
    bool m_NearKnown;

    /// <summary>
    /// Works out once per gathering what each sweep from the list would ask of every shape again: whether it is an
    /// upright capsule's kind or a box, and the box's pose. Nothing moves during a move, so every sweep reads the same.
    /// </summary>
    void KnowNear()
    {
        int n = m_Near.Count;
        if (m_NearKinds.Length < n) m_NearKinds = new NearKind[Math.Max(n, m_Near.Capacity)];
        var kinds = m_NearKinds;
        for (int i = 0; i < n; i++)
        {
            var shape = (RigidBodyShape)m_Near[i];
            ref var k = ref kinds[i];
            if (shape is OwnedCapsuleShape) { k.Kind = NearCapsule; k.Box = default; }
            else if (TryBoxPose(shape, out var box)) { k.Kind = NearBox; k.Box = box; }
            else { k.Kind = NearOther; k.Box = default; }
        }
        m_NearKnown = true;
    }

    /// <summary>
    /// <see cref="AcceptMoveSweepProxy"/> for a gathered shape: the list holds only shapes the controller meets, and
    /// the shape's kind and box pose are read from <paramref name="kind"/>.
    /// </summary>
    bool AcceptNearSweep(RigidBodyShape shape, in NearKind kind)
    {
        if (JBoundingBox.Disjoint(shape.WorldBoundingBox, m_MoveBox)) return false;
        if (kind.Kind == NearCapsule)
        {
            var cap = Unsafe.As<OwnedCapsuleShape>(shape);
            if (SweepMissesCapsule(cap)) return false;
            if (SweepOntoCapsule(cap, out float t, out var n))
            {
                // Solved here; the exact test is skipped.
                if (t < m_DropLambda) { m_DropLambda = t; m_DropNormal = n; m_DropOn = cap.Owner; m_DropShape = shape; }
                return false;
            }
            return true;
        }
        if (kind.Kind == NearBox)
        {
            ref readonly var box = ref kind.Box;
            if (SweepMissesBox(box)) return false;
            if (m_MoveDown && DropOnBox(box, out float lambda))
            {
                if (lambda < m_DropLambda) { m_DropLambda = lambda; m_DropNormal = Vector3.UnitY; m_DropOn = ((IColliderShape)shape).Owner; m_DropShape = shape; }
                return false;
            }
            if (SweepLevelOntoBox(box, out float along, out var wn))
            {
                if (along < m_DropLambda) { m_DropLambda = along; m_DropNormal = wn; m_DropOn = ((IColliderShape)shape).Owner; m_DropShape = shape; }
                return false;
            }
            if (LevelOverBox(shape, box)) return false;
        }
        return true;
    }

    readonly List<RigidBodyShape> m_NearExact = new(64);

    /// <summary>Whether the controller's sweep enters the tree node of <paramref name="shape"/> by <paramref name="by"/>.</summary>
    bool Reached(RigidBodyShape shape, CharacterController cc, Vector3 center, Vector3 dir, float by)
    {
        var support = SupportPrimitives.CreateCapsule(cc.SweepRadius, cc.SweepHalfLength);
        JVector c = center, d = dir;
        ShapeHelper.CalculateBoundingBox(support, JQuaternion.Identity, c, out var swept);
        return Enters(swept, d, shape, out float enter) && enter <= by;
    }

    /// <summary>Where the box <paramref name="swept"/> moving along <paramref name="d"/> enters the tree node of <paramref name="shape"/>, as the tree's sweep finds it.</summary>
    bool Enters(in JBoundingBox swept, in JVector d, RigidBodyShape shape, out float enter)
    {
        enter = 0f;
        var nodes = m_World.DynamicTree.Nodes;
        int node = ((IDynamicTreeProxy)shape).NodePtr;
        if ((uint)node >= (uint)nodes.Length) return false;
        ref readonly var box = ref nodes[node].ExpandedBox;
        JVector half = (swept.Max - swept.Min) * 0.5f, mid = (swept.Max + swept.Min) * 0.5f;
        return new JBoundingBox(box.Min - half, box.Max + half).RayIntersect(mid, d, out enter);
    }

    /// <summary>
    /// The exact part of the tree's sweep, run over the near shapes that need it (<see cref="m_NearExact"/>): each is
    /// swept as the tree sweeps its leaves, and the nearest hit kept. False when the tree's sweep might answer
    /// otherwise: two hits at the same distance (the tree keeps the one it reaches last), or a hit nearer than where
    /// the sweep enters the shape's node (the tree would not reach it there); the caller then asks the tree.
    /// </summary>
    bool SweepExactNear(CharacterController cc, Vector3 center, Vector3 dir, float max, out bool hit, out float lambda, out JVector normal)
    {
        hit = false;
        lambda = max;
        normal = JVector.Zero;
        var support = SupportPrimitives.CreateCapsule(cc.SweepRadius, cc.SweepHalfLength);
        JQuaternion ori = JQuaternion.Identity;
        JVector c = center, d = dir;
        ShapeHelper.CalculateBoundingBox(support, ori, c, out var swept);
        bool tie = false;
        var exact = m_NearExact;
        for (int i = 0; i < exact.Count; i++)
        {
            var shape = exact[i];
            if (!shape.Sweep(support, ori, c, d, out var pa, out var pb, out var sn, out float sl)) continue;
            if (sl > lambda) continue;
            if (!AcceptSweepResult(new DynamicTree.SweepCastResult { Entity = shape, PointA = pa, PointB = pb, Normal = sn, Lambda = sl })) continue;
            if (!Enters(swept, d, shape, out float enter) || enter > sl) return false;
            if (hit && sl == lambda) { tie = true; continue; }
            hit = true;
            tie = false;
            lambda = sl;
            normal = sn;
        }
        if (!hit) lambda = 0f;
        return !tie;
    }

    static bool Inside(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X >= b.Min.X && a.Min.Y >= b.Min.Y && a.Min.Z >= b.Min.Z && a.Max.X <= b.Max.X && a.Max.Y <= b.Max.Y && a.Max.Z <= b.Max.Z;
}
