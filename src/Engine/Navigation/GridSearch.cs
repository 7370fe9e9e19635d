using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A* over the walkable cells of a navigation mesh (8 neighbours, no cutting of blocked corners, octile
/// heuristic), then string pulling: the cell path is cut down to the corners where a straight walkable line
/// must bend. Buffers are kept between searches, so a search allocates nothing once they have grown.
/// </summary>
internal sealed class GridSearch
{
    const float Diagonal = 1.41421356f;
    const float HeuristicWeight = 1.5f;

    readonly NavMeshData m_Data;
    // A cell's search state in one record, so that looking at a neighbour reads one place. Its mark is
    // 2 * id once the search with that id reached the cell, 2 * id + 1 once it expanded it.
    struct Node
    {
        public float G;
        public int Parent;
        public int Mark;
    }
    // An entry of the open list: the estimate beside the cell, so the heap's moves read one place.
    struct HeapEntry
    {
        public float F;
        public int Cell;
    }
    readonly Node[] m_Nodes;
    readonly int[] m_IgnoreMark;
    int m_SearchId, m_IgnoreId;
    // Room for every cell once, made with the search: a search wider than any before then seldom grows it.
    HeapEntry[] m_Heap;
    int m_HeapCount;
    readonly List<int> m_Cells = new(256);
    readonly List<Vector3> m_Turns = new(64);
    readonly Func<int, bool> m_WalkableFn;

    public GridSearch(NavMeshData data)
    {
        m_Data = data;
        int n = data.CellCount;
        m_Nodes = new Node[n];
        m_IgnoreMark = new int[n];
        m_Heap = new HeapEntry[Math.Max(256, n)];
        m_WalkableFn = Walkable;
    }

    /// <summary>Searches answered from the cell paths kept.</summary>
    public int SearchesKept { get; private set; }

    /// <summary>Cells expanded by the last search.</summary>
    public int LastExpanded { get; private set; }

    public Func<int, bool> WalkableFn => m_WalkableFn;

    /// <summary>Whether an obstacle's cells count as open (see <see cref="Ignore"/>).</summary>
    public bool Ignoring => m_IgnoreId != 0;

    /// <summary>Walkable, counting the cells carved only by the ignored obstacle as open.</summary>
    public bool Walkable(int i)
    {
        var d = m_Data;
        if (d.Open[i] != 0) return true;
        return m_IgnoreId != 0 && d.Base[i] && d.Carve[i] == 1 && m_IgnoreMark[i] == m_IgnoreId;
    }

    /// <summary>Treats the cells carved by <paramref name="obstacle"/> as open until the next call (null: none).</summary>
    public void Ignore(NavMeshObstacle? obstacle)
    {
        // The mesh it carves is read first: an obstacle carving nothing here (as most are) is told without its list.
        if (obstacle == null || !ReferenceEquals(obstacle.m_CarvedOn, m_Data) || obstacle.m_Carved.Count == 0) { m_IgnoreId = 0; m_Ignored = null; return; }
        // Its cells change only with the mesh's version.
        m_Ignored = obstacle;
        m_IgnoreId = NextId(ref m_IgnoreStampSource);
        foreach (int i in obstacle.m_Carved) m_IgnoreMark[i] = m_IgnoreId;
    }

    int m_IgnoreStampSource;

    static int NextId(ref int source)
    {
        source++;
        if (source == int.MaxValue) source = 1;
        return source;
    }

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="goal"/> (both already on walkable cells) and writes
    /// the corners, start and end included. Returns the status; <paramref name="maxExpanded"/> caps the work
    /// (a search that runs out reports an invalid path).
    /// </summary>
    public NavMeshPathStatus Plan(Vector3 start, int startCell, Vector3 goal, int goalCell, List<Vector3> corners, int maxExpanded = int.MaxValue)
    {
        corners.Clear();
        LastExpanded = 0;
        var d = m_Data;
        var status = NavMeshPathStatus.PathComplete;
        var regions = d.Regions;
        int rs = regions[startCell], rg = regions[goalCell];
        if (rs != 0 && rg != 0 && rs != rg)
        {
            // Not connected: aim at the reachable cell nearest to the goal.
            int near = NearestInRegion(goal, rs);
            if (near < 0) return NavMeshPathStatus.PathInvalid;
            goalCell = near;
            goal = d.CellCenter(near);
            goal.Y = d.HeightAt(goal, near);
            status = NavMeshPathStatus.PathPartial;
        }
        if (startCell == goalCell || d.LineWalkable(start, goal, this, out _))
        {
            corners.Add(start);
            corners.Add(goal);
            return status;
        }
        if (!FindCells(startCell, goalCell, maxExpanded)) return NavMeshPathStatus.PathInvalid;
        Smooth(start, goal, corners);
        return status;
    }

    // Cell paths found lately, for searches asked again between the same cells over the same walkable cells (a
    // crowd walking the same ways asks so often): the search is the same, so its cells and count are too. A search
    // reads only the cells beside those it expanded, so one kept holds while no change of the mesh since came
    // within that square. Paths are kept one after another in a ring; one the ring has since written over is gone.
    struct KeptPath
    {
        public int Version, Expanded, Length;
        public int X0, Z0, X1, Z1;
        public long At;
        public NavMeshObstacle? Ignored;
    }
    const int KeptPaths = 256;
    const int RingCells = 1 << 16;
    readonly KeptPath[] m_Kept = new KeptPath[KeptPaths];
    // Their ends side by side, so a look-up reads a few lines (see Key).
    readonly long[] m_KeptKeys = new long[KeptPaths];
    int m_KeptCount, m_KeptNext;
    readonly int[] m_Ring = new int[RingCells];
    long m_RingWritten;
    NavMeshObstacle? m_Ignored;

    /// <summary>The cells of the path from start to goal into m_Cells, as the search finds them; false when it finds none.</summary>
    bool FindCells(int start, int goal, int maxExpanded)
    {
        var d = m_Data;
        int version = d.Version;
        var ignored = m_IgnoreId != 0 ? m_Ignored : null;
        long key = Key(start, goal);
        var keys = m_KeptKeys;
        for (int k = 0; k < m_KeptCount; k++)
        {
            if (keys[k] != key) continue;
            ref var e = ref m_Kept[k];
            if (!ReferenceEquals(e.Ignored, ignored)) continue;
            if (e.Version != version)
            {
                if (!d.UnchangedSince(e.Version, e.X0, e.Z0, e.X1, e.Z1)) continue;
                // Found again over the cells as they are now.
                e.Version = version;
            }
            // A search that reached the goal within fewer cells than allowed reaches it the same way again.
            if (e.Expanded > maxExpanded || e.At < m_RingWritten - RingCells) break;
            m_Cells.Clear();
            for (int i = 0; i < e.Length; i++) m_Cells.Add(m_Ring[(int)((e.At + i) & (RingCells - 1))]);
            LastExpanded = e.Expanded;
            SearchesKept++;
            return true;
        }
        if (!Search(start, goal, maxExpanded)) return false;
        m_Cells.Clear();
        for (int c = goal; c >= 0; c = m_Nodes[c].Parent) m_Cells.Add(c);
        m_Cells.Reverse();
        int n = m_Cells.Count;
        if (n > RingCells / 8) return true;
        m_KeptKeys[m_KeptNext] = key;
        ref var kept = ref m_Kept[m_KeptNext];
        m_KeptNext = (m_KeptNext + 1) % KeptPaths;
        if (m_KeptCount < KeptPaths) m_KeptCount++;
        kept = new KeptPath
        {
            Version = version, Expanded = LastExpanded, Length = n, At = m_RingWritten, Ignored = ignored,
            X0 = m_ReadX0, Z0 = m_ReadZ0, X1 = m_ReadX1, Z1 = m_ReadZ1,
        };
        for (int i = 0; i < n; i++) m_Ring[(int)((m_RingWritten + i) & (RingCells - 1))] = m_Cells[i];
        m_RingWritten += n;
        return true;
    }

    static long Key(int start, int goal) => (long)start << 32 | (uint)goal;

    int NearestInRegion(Vector3 p, int region)
    {
        var d = m_Data;
        var regions = d.Regions;
        d.CellOf(p, out int cx, out int cz);
        cx = Math.Clamp(cx, 0, d.Width - 1);
        cz = Math.Clamp(cz, 0, d.Depth - 1);
        int maxRing = Math.Max(d.Width, d.Depth);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // The square ring at Chebyshev distance `ring` around the goal's cell.
            for (int k = -ring; k <= ring; k++)
            {
                Consider(cx + k, cz - ring);
                if (ring > 0) Consider(cx + k, cz + ring);
                if (k > -ring && k < ring)
                {
                    Consider(cx - ring, cz + k);
                    Consider(cx + ring, cz + k);
                }
            }
            // Nothing nearer can lie beyond the next ring once a cell is found.
            if (best >= 0 && ring * d.CellSize > MathF.Sqrt(bestD) + d.CellSize) break;
        }

        void Consider(int x, int z)
        {
            if (!d.InGrid(x, z)) return;
            int i = d.Index(x, z);
            if (regions[i] != region) return;
            float dd = Vector3.DistanceSquared(d.CellCenter(i), p);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    // The cells the last search that reached its goal read lie in columns m_ReadX0 to m_ReadX1, rows m_ReadZ0 to m_ReadZ1.
    int m_ReadX0, m_ReadZ0, m_ReadX1, m_ReadZ1;

    // The ids wrap well before the marks overflow; the marks are then cleared so no old one reads as current.
    const int MaxSearchId = 1 << 29;

    bool Search(int start, int goal, int maxExpanded)
    {
        var d = m_Data;
        int w = d.Width, depth = d.Depth;
        if (++m_SearchId >= MaxSearchId)
        {
            Array.Clear(m_Nodes);
            m_SearchId = 1;
        }
        int seen = 2 * m_SearchId, closed = seen + 1;
        m_HeapCount = 0;
        int gx = goal % w, gz = goal / w;
        var open = d.Open;
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(m_Nodes);
        bool ignoring = m_IgnoreId != 0;
        ref var first = ref Unsafe.Add(ref nodes, start);
        first.G = 0f;
        first.Parent = -1;
        first.Mark = seen;
        Push(start, Heuristic(start % w, start / w, gx, gz));
        int expanded = 0;
        // The square of the cells expanded (and the goal's): the search reads the cells beside them only.
        int x0 = gx, z0 = gz, x1 = gx, z1 = gz;
        while (m_HeapCount > 0)
        {
            int c = Pop();
            ref var node = ref Unsafe.Add(ref nodes, c);
            if (node.Mark == closed) continue;
            node.Mark = closed;
            if (c == goal)
            {
                LastExpanded = expanded;
                m_ReadX0 = x0 - 1; m_ReadZ0 = z0 - 1; m_ReadX1 = x1 + 1; m_ReadZ1 = z1 + 1;
                return true;
            }
            if (++expanded > maxExpanded) { LastExpanded = expanded; return false; }
            int z = c / w, x = c - z * w;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); z0 = Math.Min(z0, z); z1 = Math.Max(z1, z);
            float gc = node.G;
            bool l = x > 0 && (open[c - 1] != 0 || (ignoring && Walkable(c - 1)));
            bool r = x < w - 1 && (open[c + 1] != 0 || (ignoring && Walkable(c + 1)));
            bool dn = z > 0 && (open[c - w] != 0 || (ignoring && Walkable(c - w)));
            bool up = z < depth - 1 && (open[c + w] != 0 || (ignoring && Walkable(c + w)));
            if (l) Relax(ref nodes, c - 1, x - 1, z, gc + 1f, c, seen, gx, gz);
            if (r) Relax(ref nodes, c + 1, x + 1, z, gc + 1f, c, seen, gx, gz);
            if (dn) Relax(ref nodes, c - w, x, z - 1, gc + 1f, c, seen, gx, gz);
            if (up) Relax(ref nodes, c + w, x, z + 1, gc + 1f, c, seen, gx, gz);
            if (l && dn && (open[c - w - 1] != 0 || (ignoring && Walkable(c - w - 1)))) Relax(ref nodes, c - w - 1, x - 1, z - 1, gc + Diagonal, c, seen, gx, gz);
            if (r && dn && (open[c - w + 1] != 0 || (ignoring && Walkable(c - w + 1)))) Relax(ref nodes, c - w + 1, x + 1, z - 1, gc + Diagonal, c, seen, gx, gz);
            if (l && up && (open[c + w - 1] != 0 || (ignoring && Walkable(c + w - 1)))) Relax(ref nodes, c + w - 1, x - 1, z + 1, gc + Diagonal, c, seen, gx, gz);
            if (r && up && (open[c + w + 1] != 0 || (ignoring && Walkable(c + w + 1)))) Relax(ref nodes, c + w + 1, x + 1, z + 1, gc + Diagonal, c, seen, gx, gz);
        }
        LastExpanded = expanded;
        return false;
    }

    // The cell n lies inside the grid: the caller found it beside an expanded cell.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Relax(ref Node nodes, int n, int nx, int nz, float ng, int from, int seen, int gx, int gz)
    {
        ref var node = ref Unsafe.Add(ref nodes, n);
        int mark = node.Mark;
        if (mark == seen + 1) return;
        if (mark == seen && node.G <= ng) return;
        node.Mark = seen;
        node.G = ng;
        node.Parent = from;
        // An inflated estimate: several times fewer cells searched for paths a few percent longer at most,
        // which the string pulling mostly takes back.
        Push(n, ng + Heuristic(nx, nz, gx, gz) * HeuristicWeight);
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    void Push(int cell, float f)
    {
        if (m_HeapCount == m_Heap.Length) Array.Resize(ref m_Heap, m_Heap.Length * 2);
        ref var heap = ref MemoryMarshal.GetArrayDataReference(m_Heap);
        int i = m_HeapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ref var parent = ref Unsafe.Add(ref heap, p);
            if (parent.F <= f) break;
            Unsafe.Add(ref heap, i) = parent;
            i = p;
        }
        ref var e = ref Unsafe.Add(ref heap, i);
        e.F = f;
        e.Cell = cell;
    }

    int Pop()
    {
        ref var heap = ref MemoryMarshal.GetArrayDataReference(m_Heap);
        int top = heap.Cell;
        int n = --m_HeapCount;
        if (n > 0)
        {
            var last = Unsafe.Add(ref heap, n);
            float f = last.F;
            int i = 0;
            while (true)
            {
                int a = 2 * i + 1;
                if (a >= n) break;
                // The entry past the end (b == n) is the last one, still in the array: read, never taken.
                int m = a + ((a + 1 < n) & (Unsafe.Add(ref heap, a + 1).F < Unsafe.Add(ref heap, a).F) ? 1 : 0);
                ref var child = ref Unsafe.Add(ref heap, m);
                if (child.F >= f) break;
                Unsafe.Add(ref heap, i) = child;
                i = m;
            }
            Unsafe.Add(ref heap, i) = last;
        }
        return top;
    }

    void Smooth(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        var d = m_Data;
        // Points where the cell path turns, between the real start and goal.
        m_Turns.Clear();
        m_Turns.Add(start);
        int w = d.Width;
        for (int i = 1; i < m_Cells.Count - 1; i++)
        {
            int a = m_Cells[i - 1], b = m_Cells[i], c = m_Cells[i + 1];
            if (b - a != c - b) m_Turns.Add(Center(b));
        }
        m_Turns.Add(goal);
        // Greedy string pulling over the turns.
        corners.Add(start);
        int anchor = 0;
        int k = 1;
        while (k < m_Turns.Count - 1)
        {
            if (d.LineWalkable(m_Turns[anchor], m_Turns[k + 1], this, out _)) { k++; continue; }
            corners.Add(m_Turns[k]);
            anchor = k;
            k++;
        }
        corners.Add(goal);

        Vector3 Center(int cell)
        {
            var p = d.CellCenter(cell);
            p.Y = d.HeightAt(p, cell);
            return p;
        }
    }
}
