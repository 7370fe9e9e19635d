using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The world's colliders listed by layer, so that a ray whose layer mask holds only a few shapes (sight lines against
/// the level's walls) tests those shapes one by one instead of walking the whole tree, where every moving hit box,
/// shot and trigger lies along the way. A shape is tested only where the walk would test it (the ray meets its node's
/// box in the tree, within reach), with the same exact test, so the answer is the walk's. Only the order differs:
/// where two hits lie at exactly the same distance, which one the walk keeps depends on its order, and the walk is
/// asked instead.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A ray whose masked layers hold at most this many shapes tests them directly.</summary>
    internal const int FewRayShapes = 48;

    readonly List<Collider>?[] m_LayerColliders = new List<Collider>?[32];
    readonly List<RaycastHit> m_FewHits = new(8);
    int m_LayerListStamp = int.MinValue;

    /// <summary>Whether rays may test the few shapes of their layers directly (off: every ray walks the tree).</summary>
    internal bool FewShapeRays { get; set; } = true;

    void ListByLayer(Collider c)
    {
        int layer = c.SceneObject.Layer;
        var list = m_LayerColliders[layer] ??= new List<Collider>();
        c.m_ListedLayer = layer;
        c.m_ListedIndex = list.Count;
        list.Add(c);
    }

    void UnlistByLayer(Collider c)
    {
        int i = c.m_ListedIndex;
        var list = m_LayerColliders[c.m_ListedLayer];
        if (list == null || (uint)i >= (uint)list.Count || !ReferenceEquals(list[i], c)) return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].m_ListedIndex = i;
        }
        list.RemoveAt(last);
        c.m_ListedIndex = -1;
    }

    /// <summary>Moves the colliders whose object changed layer since the last look to their new layer's list.</summary>
    void RelistLayers()
    {
        // Read before the walk: a change made while it runs is seen at the next look.
        int stamp = Volatile.Read(ref SceneObject.s_LayerStamp);
        if (stamp == m_LayerListStamp) return;
        m_LayerListStamp = stamp;
        for (int layer = 0; layer < m_LayerColliders.Length; layer++)
        {
            var list = m_LayerColliders[layer];
            if (list == null) continue;
            for (int i = 0; i < list.Count;)
            {
                var c = list[i];
                if (c.SceneObject.Layer == layer) { i++; continue; }
                // The last one takes its place and is looked at next.
                UnlistByLayer(c);
                ListByLayer(c);
            }
        }
    }

    /// <summary>How many colliders the list of a layer holds after the latest layer changes (tests).</summary>
    internal int CollidersListedOn(int layer)
    {
        RelistLayers();
        return m_LayerColliders[layer]?.Count ?? 0;
    }

    /// <summary>True when the masked layers hold at most <see cref="FewRayShapes"/> shapes.</summary>
    bool FewShapesOn(int mask)
    {
        if (!FewShapeRays) return false;
        RelistLayers();
        int budget = FewRayShapes;
        uint bits = (uint)mask;
        while (bits != 0)
        {
            int layer = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var list = m_LayerColliders[layer];
            if (list == null) continue;
            if (list.Count > budget) return false;
            for (int i = 0; i < list.Count; i++)
                if ((budget -= list[i].m_Shapes.Count) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The nearest hit of the ray within <paramref name="max"/> (exclusive) among the shapes of the query's layers, as
    /// the tree's ray walk finds it. 1: a hit; 0: none; -1: the walk must decide (too many shapes, or a tie).
    /// </summary>
    int FewShapeRay(Vector3 origin, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        if (!FewShapesOn(m_QMask)) return -1;
        var tree = m_World.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        var keptNodes = m_TriggerTree.Nodes;
        int keptRoot = m_TriggerTree.Root;
        JVector o = origin, d = dir;
        float best = max;
        RigidBodyShape? found = null;
        JVector foundNormal = JVector.Zero;
        bool tie = false;
        uint bits = (uint)m_QMask;
        while (bits != 0)
        {
            int layer = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var list = m_LayerColliders[layer];
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Accepts(c)) continue;
                var shapes = c.m_Shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var s = shapes[k];
                    // A kept-out trigger's place is in the trigger tree.
                    bool kept = s is IColliderShape { KeptOut: true };
                    var at = kept ? keptNodes : nodes;
                    if (!InTree(s, at, out int node)) continue;
                    float enter = 0f;
                    // The walk looks into a node only when the ray meets its box within reach; a lone leaf is the root.
                    if (node != (kept ? keptRoot : root) && (!at[node].ExpandedBox.RayIntersect(o, d, out enter) || enter > max)) continue;
                    if (!s.RayCast(o, d, out var n, out float lambda) || !(lambda < max)) continue;
                    if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue;
                    // A hit before its own box: the walk might pass it by.
                    if (lambda < enter) return -1;
                    if (lambda < best) { best = lambda; found = s; foundNormal = n; tie = false; }
                    else if (lambda == best) tie = true;
                }
            }
        }
        if (found == null) return 0;
        if (tie) return -1;
        var owner = (IColliderShape)found;
        hit = new RaycastHit { Point = origin + dir * best, Normal = foundNormal, Distance = best, Collider = owner.Owner, TriangleIndex = owner.TriangleIndex };
        return 1;
    }

    /// <summary>
    /// Every hit of the ray within <paramref name="max"/> (inclusive) among the shapes of the query's layers, one per
    /// collider and nearest first into the hit scratch, with the candidates the tree's query would give. False, with
    /// the scratch empty: the tree must be asked (too many shapes, or two hits at the same distance).
    /// </summary>
    bool FewShapeRayHits(Vector3 origin, Vector3 dir, float max)
    {
        if (!FewShapesOn(m_QMask)) return false;
        var tree = m_World.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        var keptNodes = m_TriggerTree.Nodes;
        int keptRoot = m_TriggerTree.Root;
        JVector o = origin, d = dir;
        bool shortRay = max <= ShortRay;
        var end = origin + dir * max;
        var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
        var treeBox = new TreeBox(box);
        var raw = m_FewHits;
        raw.Clear();
        uint bits = (uint)m_QMask;
        while (bits != 0)
        {
            int layer = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var list = m_LayerColliders[layer];
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Accepts(c)) continue;
                var shapes = c.m_Shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var s = shapes[k];
                    // A kept-out trigger's place is in the trigger tree.
                    bool kept = s is IColliderShape { KeptOut: true };
                    var at = kept ? keptNodes : nodes;
                    if (!InTree(s, at, out int node)) continue;
                    // As the tree's query: the node's box (a lone leaf is the root), then the shape's own bounds.
                    var bounds = ((IDynamicTreeProxy)s).WorldBoundingBox;
                    if (shortRay)
                    {
                        if (node != (kept ? keptRoot : root) && TreeBox.Disjoint(at[node].ExpandedBox, treeBox)) continue;
                        if (JBoundingBox.Disjoint(bounds, box)) continue;
                    }
                    else
                    {
                        if (node != (kept ? keptRoot : root) && !at[node].ExpandedBox.RayIntersect(o, d, out _)) continue;
                        if (!bounds.RayIntersect(o, d, out _)) continue;
                    }
                    if (!s.RayCast(o, d, out var n, out float lambda)) continue;
                    if (lambda > max || (n.X == 0f && n.Y == 0f && n.Z == 0f)) continue;
                    raw.Add(new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = c, TriangleIndex = ((IColliderShape)s).TriangleIndex });
                }
            }
        }
        // Equal distances keep the tree's order, which only the tree knows.
        for (int i = 0; i < raw.Count; i++)
            for (int j = i + 1; j < raw.Count; j++)
                if (raw[i].Distance == raw[j].Distance) { raw.Clear(); return false; }
        m_HitScratch.Clear();
        for (int i = 0; i < raw.Count; i++)
        {
            var h = raw[i];
            int existing = -1;
            for (int k = 0; k < m_HitScratch.Count; k++)
                if (ReferenceEquals(m_HitScratch[k].Collider, h.Collider)) { existing = k; break; }
            if (existing < 0) m_HitScratch.Add(h);
            else if (m_HitScratch[existing].Distance > h.Distance) m_HitScratch[existing] = h;
        }
        raw.Clear();
        SortHitScratch();
        return true;
    }

    /// <summary>Whether a shape sits in the tree, and at which node.</summary>
    static bool InTree(RigidBodyShape s, ReadOnlySpan<DynamicTree.Node> nodes, out int node)
    {
        node = ((IDynamicTreeProxy)s).NodePtr;
        return (uint)node < (uint)nodes.Length && ReferenceEquals(nodes[node].Proxy, s) && s is IColliderShape;
    }
}
