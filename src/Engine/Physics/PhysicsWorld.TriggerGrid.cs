using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The shapes in the simulation hashed once per step, after it, into a grid of square cells over their world bounds
/// on the ground plane, so that triggers find what overlaps them without walking the tree for each one. Each indexed
/// shape keeps its collider, its world bounds and its layer bit (from the shape's own pair bits, which follow its
/// collider's layer), read once per step, so that a query passes over the shapes a trigger can never meet, and tests
/// the bounds of the others, without touching them.
/// </summary>
public sealed partial class PhysicsWorld
{
    const float GridCell = 2f;
    const float InvGridCell = 1f / GridCell;
    /// <summary>A shape over more cells than this (level geometry, a large zone) is tested by every query instead.</summary>
    const int GridMaxCells = 16;
    /// <summary>Bounds this far out are not put in cells.</summary>
    const float GridReach = 1e6f;

    /// <summary>Per gridded shape: the shape and its collider (side by side in a struct, so a store is not type checked).</summary>
    GridShape[] m_GridShapes = new GridShape[256];
    /// <summary>Per gridded shape: its collider's layer bit.</summary>
    uint[] m_GridLayerBits = new uint[256];
    /// <summary>Per gridded shape: its world bounds as indexed, side by side for the queries.</summary>
    JBoundingBox[] m_GridBounds = new JBoundingBox[256];
    /// <summary>Per gridded shape: its first and last cell along X and Z.</summary>
    int[] m_GridRange = new int[1024];
    int[] m_GridSeen = new int[256];
    int m_GridCount, m_GridStamp;
    int[] m_GridStart = new int[257];
    /// <summary>Per bucket: the layer bits of its entries, so that a query skips a bucket with nothing on its layers.</summary>
    uint[] m_GridBucketBits = new uint[256];
    int[] m_GridEntries = new int[512];
    int m_GridMask;
    readonly List<RigidBodyShape> m_WideShapes = new(16);
    readonly List<Collider> m_WideOwners = new(16);
    readonly List<uint> m_WideLayerBits = new(16);
    readonly List<JBoundingBox> m_WideBounds = new(16);
    // Per proxy of Jitter's tree, in its list's order: the proxy as last read and its layer bit (0: not a collider's
    // shape), so that indexing touches only the shapes on a layer some trigger meets. An entry is read anew when
    // another proxy stands in its place; all are, after a shape's layer bits changed (it may keep its place).
    IDynamicTreeProxy?[] m_TreeProxies = new IDynamicTreeProxy?[256];
    uint[] m_TreeProxyBits = new uint[256];
    int m_TreeProxyCount;
    bool m_TreeProxyBitsStale;
    /// <summary>The places of the tree's proxies on an indexed layer, while they are indexed.</summary>
    int[] m_TreeIndexed = new int[256];

    // The layers that only a few triggers meet (a level's kill zones) and the slots of the gridded shapes on them, in
    // slot order: they keep their slots, but stay out of the buckets, which the many triggers' queries walk. The
    // buckets' count still follows every shape's cells, so the others' buckets are those of one grid of all.
    uint m_GridApart;
    int[] m_GridApartSlots = new int[64];
    int m_GridApartCount;
    /// <summary>Per shape kept apart: its layer bit and its first and last cell along X and Z, side by side for the queries' scans.</summary>
    uint[] m_ApartBits = new uint[64];
    int[] m_ApartRange = new int[256];
    /// <summary>A query over layers kept apart: its finds keyed by the cell they are met at, then slot.</summary>
    long[] m_ApartKeys = new long[64];

    /// <summary>Query results: a gridded shape's slot, or the complement of a wide shape's.</summary>
    readonly List<int> m_Found = new(64);

    // The kept-out triggers' entries, kept from step to step in the trigger tree's proxy order: the world writes a
    // shape's bounds here when it places the shape, so that indexing reads these arrays instead of every shape. An
    // entry whose place in the tree's list changed, or that was forgotten, is filled anew from its shape.
    GridShape[] m_KeptShapes = new GridShape[64];
    uint[] m_KeptBits = new uint[64];
    JBoundingBox[] m_KeptBounds = new JBoundingBox[64];
    /// <summary>Per kept entry: where its owner last stood in the trigger list (checked before use).</summary>
    int[] m_KeptListSlots = new int[64];
    int m_KeptCount;

    /// <summary>
    /// The listed triggers that may not be kept out (each once listed, or with a shape taken out of the trigger tree),
    /// with where each last stood in the trigger list: the trigger pass reads them all, as it cannot tell from the
    /// kept entries whether they have something near. Those found kept out, or no longer listed, are let go.
    /// </summary>
    readonly List<(Collider Trigger, int Slot)> m_OpenTriggers = new(16);
    /// <summary>The trigger pass's triggers with something near: their places in the trigger list.</summary>
    readonly List<int> m_NearSlots = new(64);

    static bool CellRange(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        // Written so that bounds that are not numbers fail too.
        if (!(box.Min.X > -GridReach && box.Max.X < GridReach && box.Min.Z > -GridReach && box.Max.Z < GridReach)) return false;
        x0 = (int)MathF.Floor(box.Min.X * InvGridCell);
        x1 = (int)MathF.Floor(box.Max.X * InvGridCell);
        z0 = (int)MathF.Floor(box.Min.Z * InvGridCell);
        z1 = (int)MathF.Floor(box.Max.Z * InvGridCell);
        return x1 >= x0 && z1 >= z0;
    }

    static int CellHash(int x, int z, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & mask;

    /// <summary>
    /// Hashes into the grid every collider shape in the trees on a layer that some trigger meets (the wide ones into
    /// their own list); <paramref name="layers"/> holds those layers' bits. Those on <paramref name="apart"/> get
    /// slots but no bucket entries: a query on their layers looks them up apart.
    /// </summary>
    void IndexShapes(uint layers, uint apart = 0)
    {
        ClearWideShapes();
        var proxies = m_World.DynamicTree.Proxies.Elements;
        SyncKept();
        int total = proxies.Length + m_KeptCount + m_SweptCount;
        if (m_GridShapes.Length < total)
        {
            int size = Math.Max(total, m_GridShapes.Length * 2);
            Array.Resize(ref m_GridShapes, size);
            Array.Resize(ref m_GridLayerBits, size);
            Array.Resize(ref m_GridBounds, size);
            Array.Resize(ref m_GridRange, size * 4);
            Array.Resize(ref m_GridSeen, size);
        }
        int n = 0, entries = 0;
        // Jitter's tree's shapes, the kept-out spheres (from their records while those are current), then the kept-out triggers'.
        IndexTreeProxies(proxies, layers, ref n, ref entries);
        if (m_SweptNoted && IndexesSweptRecords) IndexSwept(layers, ref n, ref entries);
        else IndexProxies(SweptShapes, layers, ref n, ref entries);
        IndexKept(layers, ref n, ref entries);
        m_GridCount = n;
        int buckets = 64;
        while (buckets < 2 * entries) buckets <<= 1;
        if (m_GridStart.Length < buckets + 1)
        {
            m_GridStart = new int[buckets + 1];
            m_GridBucketBits = new uint[buckets];
        }
        if (m_GridEntries.Length < entries) m_GridEntries = new int[Math.Max(entries, m_GridEntries.Length * 2)];
        int mask = buckets - 1;
        m_GridMask = mask;
        var range = m_GridRange;
        var start = m_GridStart;
        var bucketBits = m_GridBucketBits;
        var layerBits = m_GridLayerBits;
        Array.Clear(start, 0, buckets + 1);
        Array.Clear(bucketBits, 0, buckets);
        m_GridApart = apart;
        m_GridApartCount = 0;
        if (apart != 0 && m_GridApartSlots.Length < n)
        {
            int size = Math.Max(n, 2 * m_GridApartSlots.Length);
            m_GridApartSlots = new int[size];
            m_ApartBits = new uint[size];
            m_ApartRange = new int[4 * size];
        }
        // Counted, summed, then filled: each bucket's entries in the order of the shapes.
        for (int k = 0; k < n; k++)
        {
            uint bit = layerBits[k];
            if ((bit & apart) != 0)
            {
                int j = m_GridApartCount++;
                m_GridApartSlots[j] = k;
                m_ApartBits[j] = bit;
                new ReadOnlySpan<int>(range, 4 * k, 4).CopyTo(m_ApartRange.AsSpan(4 * j, 4));
                continue;
            }
            for (int x = range[4 * k]; x <= range[4 * k + 1]; x++)
            {
                for (int z = range[4 * k + 2]; z <= range[4 * k + 3]; z++)
                {
                    int b = CellHash(x, z, mask);
                    start[b + 1]++;
                    bucketBits[b] |= bit;
                }
            }
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        var fill = m_GridEntries;
        for (int k = 0; k < n; k++)
        {
            if ((layerBits[k] & apart) != 0) continue;
            for (int x = range[4 * k]; x <= range[4 * k + 1]; x++)
                for (int z = range[4 * k + 2]; z <= range[4 * k + 3]; z++)
                    fill[start[CellHash(x, z, mask)]++] = k;
        }
        // Filling moved each start to the next bucket's: move them back.
        for (int b = buckets; b > 0; b--) start[b] = start[b - 1];
        start[0] = 0;
    }

    /// <summary>Adds to the grid (or the wide list) the collider shapes among <paramref name="proxies"/> on <paramref name="layers"/>.</summary>
    void IndexProxies(ReadOnlySpan<IDynamicTreeProxy> proxies, uint layers, ref int n, ref int entries)
    {
        for (int i = 0; i < proxies.Length; i++)
        {
            // The shapes a few places on start loading, so that their misses overlap.
            if (i + 8 < proxies.Length) CacheHint.PrefetchTwo(proxies[i + 8]);
            // What is not a collider's shape, or lies on a layer no trigger meets, never makes an overlap.
            if (proxies[i] is not RigidBodyShape s || s is not IColliderShape io) continue;
            uint bit = 1u << (io.Pair & PairBits.Layer);
            if ((layers & bit) == 0) continue;
            IndexShape(s, io.Owner, bit, ref n, ref entries);
        }
    }

    /// <summary>
    /// Adds to the grid (or the wide list) the collider shapes of Jitter's tree on <paramref name="layers"/>, as
    /// <see cref="IndexProxies"/> does, reading the others' layers from <see cref="m_TreeProxyBits"/> instead of them.
    /// </summary>
    void IndexTreeProxies(ReadOnlySpan<IDynamicTreeProxy> proxies, uint layers, ref int n, ref int entries)
    {
        int count = proxies.Length;
        if (m_TreeProxies.Length < count)
        {
            int size = Math.Max(count, 2 * m_TreeProxies.Length);
            Array.Resize(ref m_TreeProxies, size);
            Array.Resize(ref m_TreeProxyBits, size);
            m_TreeIndexed = new int[size];
        }
        var known = m_TreeProxies;
        var bits = m_TreeProxyBits;
        if (m_TreeProxyBitsStale)
        {
            m_TreeProxyBitsStale = false;
            Array.Clear(known, 0, m_TreeProxyCount);
        }
        // Proxies past the list's end are let go.
        if (m_TreeProxyCount > count) Array.Clear(known, count, m_TreeProxyCount - count);
        m_TreeProxyCount = count;
        var indexed = m_TreeIndexed;
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var p = proxies[i];
            if (!ReferenceEquals(known[i], p))
            {
                known[i] = p;
                bits[i] = p is RigidBodyShape && p is IColliderShape io ? 1u << (io.Pair & PairBits.Layer) : 0;
            }
            if ((bits[i] & layers) != 0) indexed[m++] = i;
        }
        for (int j = 0; j < m; j++)
        {
            // The shapes a few places on start loading, so that their misses overlap.
            if (j + 8 < m) CacheHint.PrefetchTwo(proxies[indexed[j + 8]]);
            var s = (RigidBodyShape)proxies[indexed[j]];
            var io = (IColliderShape)s;
            IndexShape(s, io.Owner, bits[indexed[j]], ref n, ref entries);
        }
    }

    /// <summary>Puts one shape in the grid, or in the wide list when it spans too many cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void IndexShape(RigidBodyShape s, Collider owner, uint bit, ref int n, ref int entries)
    {
        var box = s.WorldBoundingBox;
        if (!CellRange(box, out int x0, out int x1, out int z0, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > GridMaxCells)
        {
            m_WideShapes.Add(s);
            m_WideOwners.Add(owner);
            m_WideLayerBits.Add(bit);
            m_WideBounds.Add(box);
            return;
        }
        m_GridShapes[n] = new GridShape(s, owner);
        m_GridLayerBits[n] = bit;
        m_GridBounds[n] = box;
        var range = m_GridRange;
        range[4 * n] = x0; range[4 * n + 1] = x1; range[4 * n + 2] = z0; range[4 * n + 3] = z1;
        entries += (x1 - x0 + 1) * (z1 - z0 + 1);
        n++;
    }

    /// <summary>Whether the index reads the kept-out spheres' records (off: the spheres themselves).</summary>
    internal bool IndexesSweptRecords { get; set; } = true;

    /// <summary>A shape's layer bits changed: every tree proxy's layer (and a kept-out sphere's) is read anew at the next indexing.</summary>
    internal void NoteTreeLayerChanged()
    {
        m_TreeProxyBitsStale = true;
        m_SweptBitsStale = true;
        m_SweptNoted = false;
    }

    /// <summary>Adds to the grid (or the wide list) the kept entries on <paramref name="layers"/>, as <see cref="IndexProxies"/> would the tree's shapes.</summary>
    void IndexKept(uint layers, ref int n, ref int entries) =>
        IndexEntries(m_KeptShapes.AsSpan(0, m_KeptCount), m_KeptBits, m_KeptBounds, layers, ref n, ref entries);

    /// <summary>Adds to the grid (or the wide list) the kept-out spheres on <paramref name="layers"/> from their records, as <see cref="IndexProxies"/> would from them.</summary>
    void IndexSwept(uint layers, ref int n, ref int entries) =>
        IndexEntries(m_SweptGrid.AsSpan(0, m_SweptCount), m_SweptBits, m_SweptBounds, layers, ref n, ref entries);

    /// <summary>Adds to the grid (or the wide list) the entries on <paramref name="layers"/> of shapes recorded side by side with their layer bits and bounds.</summary>
    void IndexEntries(ReadOnlySpan<GridShape> shapes, uint[] shapeBits, JBoundingBox[] shapeBounds, uint layers, ref int n, ref int entries)
    {
        var range = m_GridRange;
        for (int j = 0; j < shapes.Length; j++)
        {
            uint bit = shapeBits[j];
            if ((layers & bit) == 0) continue;
            ref readonly var box = ref shapeBounds[j];
            if (!CellRange(box, out int x0, out int x1, out int z0, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > GridMaxCells)
            {
                m_WideShapes.Add(shapes[j].Shape);
                m_WideOwners.Add(shapes[j].Owner);
                m_WideLayerBits.Add(bit);
                m_WideBounds.Add(box);
                continue;
            }
            m_GridShapes[n] = shapes[j];
            m_GridLayerBits[n] = bit;
            m_GridBounds[n] = box;
            range[4 * n] = x0; range[4 * n + 1] = x1; range[4 * n + 2] = z0; range[4 * n + 3] = z1;
            entries += (x1 - x0 + 1) * (z1 - z0 + 1);
            n++;
        }
    }

    /// <summary>Brings the kept entries in line with the trigger tree's proxies: only those whose place changed are read.</summary>
    void SyncKept()
    {
        var kept = m_TriggerTree.Proxies.Elements;
        int n = kept.Length;
        if (m_KeptShapes.Length < n)
        {
            int size = Math.Max(n, m_KeptShapes.Length * 2);
            Array.Resize(ref m_KeptShapes, size);
            Array.Resize(ref m_KeptBits, size);
            Array.Resize(ref m_KeptBounds, size);
            Array.Resize(ref m_KeptListSlots, size);
        }
        var shapes = m_KeptShapes;
        for (int j = 0; j < n; j++)
            if (!ReferenceEquals(kept[j], shapes[j].Shape)) FillKept(j, kept[j]);
        if (m_KeptCount > n) Array.Clear(shapes, n, m_KeptCount - n);
        m_KeptCount = n;
    }

    /// <summary>Fills kept entry <paramref name="j"/> from the shape's current layer and bounds.</summary>
    void FillKept(int j, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s is not IColliderShape io)
        {
            // Not a collider's shape: never indexed, and filled again at every step.
            m_KeptShapes[j] = default;
            m_KeptBits[j] = 0;
            return;
        }
        m_KeptShapes[j] = new GridShape(s, io.Owner);
        m_KeptBits[j] = 1u << (io.Pair & PairBits.Layer);
        m_KeptListSlots[j] = -1;
        io.KeptSlot = j;
        m_KeptBounds[j] = s.WorldBoundingBox;
    }

    /// <summary>Drops a kept shape's entry, so that it is filled anew from the shape (its layer or bounds changed out of place).</summary>
    internal void ForgetKept(RigidBodyShape shape)
    {
        if (shape is not IColliderShape cs) return;
        int j = cs.KeptSlot;
        if ((uint)j < (uint)m_KeptCount && ReferenceEquals(m_KeptShapes[j].Shape, shape)) m_KeptShapes[j] = default;
    }

    /// <summary>Lists a collider that became a trigger of this world.</summary>
    void ListTrigger(Collider c)
    {
        c.m_TriggerAt = m_TriggerList.Count;
        m_TriggerList.Add(c);
        m_OpenTriggers.Add((c, m_TriggerList.Count - 1));
    }

    /// <summary>Where <paramref name="c"/> stands in the trigger list (-1: not listed), looked for first at <paramref name="hint"/>.</summary>
    int FindTrigger(Collider c, int hint)
    {
        var list = CollectionsMarshal.AsSpan(m_TriggerList);
        if ((uint)hint < (uint)list.Length && ReferenceEquals(list[hint], c)) return hint;
        // A removal moves the triggers after it toward the front: a few places before the last is the likely place.
        for (int i = Math.Min(hint, list.Length - 1); i >= 0; i--)
            if (ReferenceEquals(list[i], c)) return i;
        for (int i = Math.Max(hint + 1, 0); i < list.Length; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    /// <summary>Lets go of the open triggers that are kept out (found through their entries) or no longer listed.</summary>
    void PruneOpenTriggers()
    {
        var open = m_OpenTriggers;
        int w = 0;
        for (int r = 0; r < open.Count; r++)
        {
            var (c, hint) = open[r];
            int slot = FindTrigger(c, hint);
            if (slot < 0 || AllKeptOut(c)) continue;
            open[w++] = (c, slot);
        }
        open.RemoveRange(w, open.Count - w);
    }

    static bool AllKeptOut(Collider c)
    {
        var shapes = c.m_Shapes;
        if (shapes.Count == 0) return false;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is not IColliderShape { KeptOut: true }) return false;
        return true;
    }

    /// <summary>The layers that the kept-out triggers meet, from their entries (a kept-out trigger always has its body).</summary>
    uint KeptTriggerMeets()
    {
        uint own = 0;
        var bits = m_KeptBits;
        for (int j = 0; j < m_KeptCount; j++) own |= bits[j];
        uint meets = 0;
        while (own != 0)
        {
            meets |= m_LayerCollides[BitOperations.TrailingZeroCount(own)];
            own &= own - 1;
        }
        return meets;
    }

    /// <summary>Triggers of one layer up to this many are few: the shapes only they meet are kept out of the grid's buckets.</summary>
    internal int FewTriggers { get; set; } = 8;

    /// <summary>
    /// Of <paramref name="layers"/>, those that only few triggers meet (see <see cref="FewTriggers"/>): the kept-out
    /// triggers and the open ones with a body are counted by their own layer. None while there are no many, or more
    /// few than <see cref="FewTriggers"/> in all: each of their queries scans the shapes kept apart.
    /// </summary>
    uint FewTriggersMeet(uint layers)
    {
        Span<int> count = stackalloc int[32];
        var bits = m_KeptBits;
        for (int j = 0; j < m_KeptCount; j++)
            if (bits[j] != 0) count[BitOperations.TrailingZeroCount(bits[j])]++;
        var open = m_OpenTriggers;
        for (int i = 0; i < open.Count; i++)
            if (open[i].Trigger.m_Body != null) count[open[i].Trigger.m_Layer & 31]++;
        uint many = 0;
        int few = 0;
        for (int l = 0; l < 32; l++)
        {
            if (count[l] > FewTriggers) many |= m_LayerCollides[l];
            else few += count[l];
        }
        return many == 0 || few > FewTriggers ? 0 : layers & ~many;
    }

    /// <summary>The layers that the open triggers meet: only those with a body, or all of them.</summary>
    uint OpenTriggerMeets(bool withoutBody = false)
    {
        uint meets = 0;
        var open = m_OpenTriggers;
        for (int i = 0; i < open.Count; i++)
        {
            var t = open[i].Trigger;
            if (withoutBody || t.m_Body != null) meets |= m_LayerCollides[t.m_Layer & 31];
        }
        return meets;
    }

    /// <summary>
    /// The layers that the listed triggers meet, each read only through its kept entries or the open triggers: a
    /// listed trigger is either open or has all its shapes kept out, the others are let go first.
    /// </summary>
    internal uint ListedTriggerMeets()
    {
        if (m_TriggerList.Count == 0) return 0;
        SyncKept();
        PruneOpenTriggers();
        return KeptTriggerMeets() | OpenTriggerMeets(withoutBody: true);
    }

    /// <summary>
    /// The places in the trigger list, in order (a trigger may come more than once), of the triggers whose shapes
    /// may find an indexed shape: the kept-out ones whose entry's bounds meet one on a layer the entry's layer meets
    /// (the same test as <see cref="QueryShapes"/>, on the bounds their shapes have), and every open one.
    /// </summary>
    List<int> NearTriggerSlots()
    {
        var slots = m_NearSlots;
        slots.Clear();
        var kept = m_KeptShapes;
        var bits = m_KeptBits;
        var bounds = m_KeptBounds;
        var hints = m_KeptListSlots;
        uint lastBit = 0, meets = 0;
        for (int j = 0; j < m_KeptCount; j++)
        {
            uint bit = bits[j];
            if (bit == 0) continue;
            if (bit != lastBit)
            {
                lastBit = bit;
                meets = m_LayerCollides[BitOperations.TrailingZeroCount(bit)];
            }
            if (!QueryAny(bounds[j], meets)) continue;
            int slot = FindTrigger(kept[j].Owner, hints[j]);
            if (slot < 0) continue;
            hints[j] = slot;
            slots.Add(slot);
        }
        var open = m_OpenTriggers;
        for (int i = 0; i < open.Count; i++)
        {
            var (c, hint) = open[i];
            int slot = FindTrigger(c, hint);
            if (slot >= 0) slots.Add(slot);
        }
        slots.Sort();
        return slots;
    }

    /// <summary>Whether <see cref="QueryShapes"/> would find anything for <paramref name="box"/> on <paramref name="layers"/>.</summary>
    bool QueryAny(in JBoundingBox box, uint layers)
    {
        var bounds = m_GridBounds;
        var bits = m_GridLayerBits;
        if (!CellRange(box, out int x0, out int x1, out int z0, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > GridMaxCells)
        {
            for (int i = 0; i < m_GridCount; i++)
                if ((bits[i] & layers) != 0 && !JBoundingBox.Disjoint(bounds[i], box)) return true;
        }
        else
        {
            int mask = m_GridMask;
            var start = m_GridStart; var entries = m_GridEntries; var bucketBits = m_GridBucketBits;
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int b = CellHash(x, z, mask);
                    if ((bucketBits[b] & layers) == 0) continue;
                    for (int e = start[b], end = start[b + 1]; e < end; e++)
                    {
                        int k = entries[e];
                        if ((bits[k] & layers) != 0 && !JBoundingBox.Disjoint(bounds[k], box)) return true;
                    }
                }
            }
            // A shape kept apart that meets the box has a cell in the box's range: its bucket would have been read.
            if ((layers & m_GridApart) != 0)
            {
                var apart = m_GridApartSlots;
                for (int j = 0; j < m_GridApartCount; j++)
                    if (ApartMayMeet(j, layers, x0, x1, z0, z1) && !JBoundingBox.Disjoint(bounds[apart[j]], box)) return true;
            }
        }
        for (int i = 0; i < m_WideShapes.Count; i++)
            if ((m_WideLayerBits[i] & layers) != 0 && !JBoundingBox.Disjoint(m_WideBounds[i], box)) return true;
        return false;
    }

    /// <summary>
    /// The indexed shapes on the layers of <paramref name="layers"/> whose world bounds meet <paramref name="box"/>
    /// (the same test as a tree query's leaves), in the order the grid holds them, the wide ones last.
    /// </summary>
    void QueryShapes(in JBoundingBox box, uint layers, List<int> into)
    {
        var bounds = m_GridBounds;
        var bits = m_GridLayerBits;
        if (!CellRange(box, out int x0, out int x1, out int z0, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > GridMaxCells)
        {
            for (int i = 0; i < m_GridCount; i++)
            {
                if ((bits[i] & layers) == 0) continue;
                if (!JBoundingBox.Disjoint(bounds[i], box)) into.Add(i);
            }
        }
        else if ((layers & m_GridApart) != 0) QueryCellsApart(box, layers, x0, x1, z0, z1, into);
        else
        {
            int count = 0;
            WalkCells(box, layers, x0, x1, z0, z1, into, keyed: false, ref count);
        }
        for (int i = 0; i < m_WideShapes.Count; i++)
        {
            if ((m_WideLayerBits[i] & layers) == 0) continue;
            if (!JBoundingBox.Disjoint(m_WideBounds[i], box)) into.Add(~i);
        }
    }

    /// <summary>
    /// The buckets' shapes on <paramref name="layers"/> that meet <paramref name="box"/>, cell by cell over the range, each
    /// at the first cell whose bucket holds it: added to <paramref name="into"/>, or keyed by that cell (see
    /// <see cref="QueryCellsApart"/>).
    /// </summary>
    void WalkCells(in JBoundingBox box, uint layers, int x0, int x1, int z0, int z1, List<int> into, bool keyed, ref int count)
    {
        var bounds = m_GridBounds;
        var bits = m_GridLayerBits;
        if (++m_GridStamp == int.MaxValue)
        {
            Array.Clear(m_GridSeen);
            m_GridStamp = 1;
        }
        int stamp = m_GridStamp, mask = m_GridMask, cell = 0;
        var start = m_GridStart; var entries = m_GridEntries; var seen = m_GridSeen; var bucketBits = m_GridBucketBits;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++, cell++)
            {
                int b = CellHash(x, z, mask);
                // None of its entries is on a layer asked for: each would be passed over below.
                if ((bucketBits[b] & layers) == 0) continue;
                for (int e = start[b], end = start[b + 1]; e < end; e++)
                {
                    int k = entries[e];
                    if (seen[k] == stamp) continue;
                    seen[k] = stamp;
                    if ((bits[k] & layers) == 0 || JBoundingBox.Disjoint(bounds[k], box)) continue;
                    if (keyed) AddApartKey(ref count, cell, k);
                    else into.Add(k);
                }
            }
        }
    }

    /// <summary>
    /// The cell part of <see cref="QueryShapes"/> over layers some of which are kept apart, in the order one grid of
    /// all would give: a bucket holds its shapes in slot order and a shape is met at the first cell read whose bucket
    /// holds it, so the finds come in the order of that cell, then of slot. The buckets' finds are keyed as they are
    /// met; a shape kept apart is met at the first cell read whose bucket one of its own cells hashes to.
    /// </summary>
    void QueryCellsApart(in JBoundingBox box, uint layers, int x0, int x1, int z0, int z1, List<int> into)
    {
        var bounds = m_GridBounds;
        int mask = m_GridMask, count = 0;
        WalkCells(box, layers, x0, x1, z0, z1, into, keyed: true, ref count);
        var apart = m_GridApartSlots;
        var range = m_GridRange;
        Span<int> own = stackalloc int[GridMaxCells];
        for (int j = 0; j < m_GridApartCount; j++)
        {
            if (!ApartMayMeet(j, layers, x0, x1, z0, z1)) continue;
            int k = apart[j];
            if (JBoundingBox.Disjoint(bounds[k], box)) continue;
            int cells = 0;
            for (int x = range[4 * k]; x <= range[4 * k + 1]; x++)
                for (int z = range[4 * k + 2]; z <= range[4 * k + 3]; z++)
                    own[cells++] = CellHash(x, z, mask);
            int at = FirstCellHolding(own[..cells], x0, x1, z0, z1, mask);
            if (at >= 0) AddApartKey(ref count, at, k);
        }
        var keys = m_ApartKeys.AsSpan(0, count);
        keys.Sort();
        for (int i = 0; i < keys.Length; i++) into.Add((int)(keys[i] & 0xFFFFFFFF));
    }

    /// <summary>
    /// Whether shape <paramref name="j"/> kept apart is on <paramref name="layers"/> and its cells meet the range: bounds
    /// that meet have cells in common, so the others need no test of their bounds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool ApartMayMeet(int j, uint layers, int x0, int x1, int z0, int z1)
    {
        var r = m_ApartRange;
        return (m_ApartBits[j] & layers) != 0 && r[4 * j] <= x1 && r[4 * j + 1] >= x0 && r[4 * j + 2] <= z1 && r[4 * j + 3] >= z0;
    }

    /// <summary>The place, in the order cells are read, of the first cell of the range whose bucket is one of <paramref name="buckets"/> (-1: none).</summary>
    static int FirstCellHolding(ReadOnlySpan<int> buckets, int x0, int x1, int z0, int z1, int mask)
    {
        int cell = 0;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++, cell++)
                if (buckets.Contains(CellHash(x, z, mask))) return cell;
        return -1;
    }

    void AddApartKey(ref int count, int cell, int slot)
    {
        if (count == m_ApartKeys.Length) Array.Resize(ref m_ApartKeys, 2 * count);
        m_ApartKeys[count++] = ((long)cell << 32) | (uint)slot;
    }

    void ClearWideShapes()
    {
        m_WideShapes.Clear();
        m_WideOwners.Clear();
        m_WideLayerBits.Clear();
        m_WideBounds.Clear();
    }

    /// <summary>Lets go of the indexed shapes, so that nothing removed stays referenced until the next step.</summary>
    void ClearIndexedShapes()
    {
        Array.Clear(m_GridShapes, 0, m_GridCount);
        m_GridCount = 0;
        m_GridApart = 0;
        m_GridApartCount = 0;
        ClearWideShapes();
    }
}

internal readonly struct GridShape(RigidBodyShape shape, Collider owner)
{
    public readonly RigidBodyShape Shape = shape;
    public readonly Collider Owner = owner;
}
