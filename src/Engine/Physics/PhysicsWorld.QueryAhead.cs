using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The look ahead of a moving collider: the nearest solid collider on a ray that the mover could meet. It walks the
/// tree itself, handing each leaf straight to the ray test, which keeps only the nearest. A short ray looks into the
/// nodes whose boxes meet its segment's box, as the tree's box query does, level by level; a long one into those its
/// segment reaches before the nearest hit found so far, nearer child first. A leaf is a candidate exactly as in the
/// tree's own queries, with the same exact test; the nearest distance does not depend on the order of the walk.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Room around each node's box for the walk's reach test: a shape's exact ray test may put its hit a little off
    /// its bounds, so a node is passed over only when the ray misses it by more than this.
    /// </summary>
    const float AheadNodePad = 1e-2f;

    int[] m_AheadStack = new int[64];

    /// <summary>
    /// The distance to the nearest solid collider on the masked layers that the ray meets within
    /// <paramref name="maxDistance"/> (inclusive), leaving out colliders on <paramref name="self"/>'s object and those
    /// whose pair with <paramref name="self"/> is ignored; false for none. The candidates and the exact test are
    /// those of <see cref="RaycastNonAlloc"/>.
    /// </summary>
    public bool NearestSolidAhead(Collider self, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance)
    {
        ArgumentNullException.ThrowIfNull(self);
        distance = 0f;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float max)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, RayBox(origin, dir, max, 0f));
        var tree = m_World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        JVector o = origin, d = dir;
        // The layer and trigger bits a shape carries are its collider's while no object changed layer since the step read them.
        bool bits = Volatile.Read(ref SceneObject.s_LayerStamp) == m_LayersStamp;
        uint mask = (uint)m_QMask;
        if (max <= ShortRay)
        {
            var end = origin + dir * max;
            var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
            distance = max;
            return ShortAhead(nodes, root, box, bits, mask, o, d, self, ref distance);
        }

        // The reach test of a node: the ray's slabs through its box grown by the pad, from 0 to the best so far.
        var inv = Vector128.Create(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z), 1f);
        var pad = Vector128.Create(AheadNodePad, AheadNodePad, AheadNodePad, 0f);
        var o4 = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        var low = o4 + pad;
        var high = o4 - pad;
        var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();

        float best = max;
        bool found = false;
        var stack = m_AheadStack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var node = ref nodes[index];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s) continue;
                // Triggers and shapes on other layers are passed over by their bits before their bounds and collider are read.
                if (bits && !AheadMayMeet(s.Pair, mask)) continue;
                // The tree's own query for a long ray: the shape's bounds against the whole line.
                if (!shape.WorldBoundingBox.RayIntersect(o, d, out _)) continue;
                if (AheadHit(shape, s, self, o, d, bits, ref best)) found = true;
                continue;
            }
            if (top + 2 > stack.Length) stack = m_AheadStack = GrowAheadStack(stack);
            int left = node.Left, right = node.Right;
            var bestAt = Vector128.Create(best);
            float inL = Enter(nodes[left].ExpandedBox, low, high, inv, xyz, bestAt);
            float inR = Enter(nodes[right].ExpandedBox, low, high, inv, xyz, bestAt);
            // The nearer child is looked at first, so that its hits cut the other's walk short.
            if (inL <= inR)
            {
                if (!(inR > best)) stack[top++] = right;
                if (!(inL > best)) stack[top++] = left;
            }
            else
            {
                if (!(inL > best)) stack[top++] = left;
                if (!(inR > best)) stack[top++] = right;
            }
        }
        distance = best;
        return found;
    }

    /// <summary>
    /// The walk of a short ray: the nodes whose boxes meet the segment's box, a level at a time. Each child of a node
    /// looked into starts loading what it leads to (its children, or its shape) when it is tested, so the loads of a
    /// level overlap instead of each waiting for the one before.
    /// </summary>
    bool ShortAhead(ReadOnlySpan<DynamicTree.Node> nodes, int root, in JBoundingBox box, bool bits, uint mask,
        JVector o, JVector d, Collider self, ref float distance)
    {
        var treeBox = new TreeBox(box);
        Vector128<float> qMin = treeBox.VectorMin, qMax = treeBox.VectorMax;
        // Each node is queued at most once, and a child that is not queued is still written one place past the tail:
        // a queue longer than the tree never fills.
        var queue = m_AheadQueue;
        if (queue.Length <= nodes.Length) queue = m_AheadQueue = new int[nodes.Length * 2];
        float best = distance;
        bool found = false;
        int head = 0, tail = 0;
        queue[tail++] = root;
        while (head < tail)
        {
            ref readonly var node = ref nodes[queue[head++]];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s) continue;
                if (bits && !AheadMayMeet(s.Pair, mask)) continue;
                // The tree's own query: the shape's bounds against the segment's box.
                if (JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) continue;
                if (AheadHit(shape, s, self, o, d, bits, ref best)) found = true;
                continue;
            }
            int left = node.Left, right = node.Right;
            ref readonly var ln = ref nodes[left];
            ref readonly var rn = ref nodes[right];
            // Both children start loading what they lead to, met or not, and both are written to the queue, whose
            // tail moves past those that meet the box: no branch on the box tests to mispredict.
            LoadNodeAhead(nodes, ln);
            LoadNodeAhead(nodes, rn);
            queue[tail] = left;
            tail += BoxMet(ln.ExpandedBox, qMin, qMax);
            queue[tail] = right;
            tail += BoxMet(rn.ExpandedBox, qMin, qMax);
        }
        distance = best;
        return found;
    }

    /// <summary>
    /// The exact test of a candidate leaf: true when its collider is met, nearer than <paramref name="best"/> or as
    /// near, which it then holds. The mover's own collider is read only here: most looks meet no candidate, and
    /// hundreds of shots look ahead each step. While <paramref name="bits"/> hold, the walk has already judged the
    /// candidate's layer and trigger flag by its shape's bits, so its object is not read for them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool AheadHit(RigidBodyShape shape, IColliderShape s, Collider self, JVector o, JVector d, bool bits, ref float best)
    {
        var c = s.Owner;
        if (!(bits ? AcceptsJudgedBits(c) : Accepts(c)) || ReferenceEquals(c.SceneObject, self.SceneObject) || PairIgnored(self, c)) return false;
        if (!shape.RayCast(o, d, out var normal, out float lambda)) return false;
        if (lambda > best || (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) return false;
        best = lambda;
        return true;
    }

    int[] m_AheadQueue = new int[256];

    /// <summary>1 when the boxes meet, 0 when apart: the negation of <see cref="TreeBox.Disjoint"/> over all four lanes, its NaN cases included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int BoxMet(in TreeBox b, Vector128<float> min, Vector128<float> max)
    {
        uint apart = (Vector128.LessThan(b.VectorMax, min) | Vector128.LessThan(max, b.VectorMin)).ExtractMostSignificantBits();
        return (int)((apart - 1u) >> 31);
    }

    /// <summary>
    /// Starts loading what the walk reads of a node it will look into: a leaf's shape, or the children whose boxes an
    /// inner node's test reads (a node may straddle two cache lines). A hint only: it changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void LoadNodeAhead(ReadOnlySpan<DynamicTree.Node> nodes, in DynamicTree.Node node)
    {
        if (!Sse.IsSupported) return;
        var proxy = node.Proxy;
        if (proxy != null)
        {
            CacheHint.Prefetch(proxy);
            return;
        }
        int l = node.Left, r = node.Right;
        if ((uint)l >= (uint)nodes.Length || (uint)r >= (uint)nodes.Length) return;
        byte* a = (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in nodes[l]));
        byte* b = (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in nodes[r]));
        Sse.Prefetch0(a);
        Sse.Prefetch0(a + 63);
        Sse.Prefetch0(b);
        Sse.Prefetch0(b + 63);
    }

    /// <summary>
    /// <see cref="Accepts"/> for a collider whose shape's bits passed <see cref="AheadMayMeet"/> while they were
    /// current: its layer is masked and it is solid (triggers are never wanted here), so only the rest is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool AcceptsJudgedBits(Collider c) => c.m_World == this && (m_QIgnore == null || !c.Transform.IsChildOf(m_QIgnore));

    /// <summary>Whether a shape's bits (see <see cref="IColliderShape.Pair"/>) let a look ahead meet it: solid, on a masked layer.</summary>
    static bool AheadMayMeet(int pair, uint mask) => (pair & PairBits.Trigger) == 0 && (mask & (1u << (pair & PairBits.Layer))) != 0;

    /// <summary>
    /// Where the ray enters the padded box within [0, reach]; past the reach (or +infinity) when it misses it there.
    /// A NaN from a degenerate box reads as met.
    /// </summary>
    static float Enter(in TreeBox b, Vector128<float> low, Vector128<float> high, Vector128<float> inv, Vector128<float> xyz, Vector128<float> reach)
    {
        var t1 = (b.VectorMin - low) * inv;
        var t2 = (b.VectorMax - high) * inv;
        // The fourth lane stands for the clamp to [0, reach].
        var near = Vector128.ConditionalSelect(xyz, Vector128.Min(t1, t2), Vector128<float>.Zero);
        var far = Vector128.ConditionalSelect(xyz, Vector128.Max(t1, t2), reach);
        float enter = MathF.Max(MathF.Max(near.GetElement(0), near.GetElement(1)), MathF.Max(near.GetElement(2), near.GetElement(3)));
        float exit = MathF.Min(MathF.Min(far.GetElement(0), far.GetElement(1)), MathF.Min(far.GetElement(2), far.GetElement(3)));
        return enter > exit ? float.PositiveInfinity : enter;
    }

    /// <summary>A direction's part, kept off zero so its inverse stays finite (a flat ray's slab is then all or nothing).</summary>
    static float NonZero(float v) => MathF.Abs(v) >= 1e-20f ? v : (v < 0f ? -1e-20f : 1e-20f);

    static int[] GrowAheadStack(int[] stack)
    {
        var bigger = new int[stack.Length * 2];
        stack.CopyTo(bigger, 0);
        return bigger;
    }
}
