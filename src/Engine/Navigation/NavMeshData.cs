using System.Numerics;

namespace Engine;

/// <summary>How a navigation mesh is baked.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Agents keep this far from walls and edges.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Highest step between neighbouring cells that agents walk over.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Side of one grid cell, metres.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Layers whose static colliders are walkable geometry.</summary>
    public int LayerMask { get; set; } = -1;

    internal void Validate()
    {
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), "agent radius must be zero or more");
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), "agent height must be positive");
        if (!(MaxSlope >= 0f && MaxSlope <= 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), "slope must be 0 to 90 degrees");
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) throw new ArgumentOutOfRangeException(nameof(StepHeight), "step height must be zero or more");
        if (!(CellSize >= 0.05f) || !float.IsFinite(CellSize)) throw new ArgumentOutOfRangeException(nameof(CellSize), "cell size must be at least 0.05");
    }

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}

/// <summary>
/// A baked navigation mesh: a 2.5-D grid of cells over the walkable surfaces of the level geometry (one surface
/// per cell: the highest one), eroded by the agent radius, with carving by obstacles on top. Any two walkable
/// cells that touch are connected: cells at a height jump too tall to step are removed with the erosion, so
/// the walkable set alone describes where agents may go.
/// </summary>
public sealed class NavMeshData
{
    internal readonly NavMeshBuildSettings Settings;
    internal readonly Vector3 Origin;     // min corner (x, z) and the floor of the baked volume (y)
    internal readonly float CellSize;
    internal readonly int Width, Depth;
    internal readonly float[] Height;
    internal readonly bool[] Base;       // walkable after the bake
    internal readonly ushort[] Carve;    // number of carving obstacles on a cell
    internal readonly byte[] Open;       // 1 where walkable now (base and not carved)
    internal readonly int[] Region;
    internal readonly float Top;
    bool m_RegionsDirty = true;
    int m_RegionCount;

    /// <summary>Bumped whenever walkability changes (carving).</summary>
    public int Version { get; private set; }

    internal NavMeshData(NavMeshBuildSettings settings, Vector3 origin, int width, int depth, float top)
    {
        Settings = settings;
        Origin = origin;
        CellSize = settings.CellSize;
        Width = width;
        Depth = depth;
        Top = top;
        int n = width * depth;
        Height = new float[n];
        Base = new bool[n];
        Carve = new ushort[n];
        Open = new byte[n];
        Region = new int[n];
    }

    public int CellCount => Width * Depth;

    public Bounds Bounds => Bounds.FromMinMax(Origin, new Vector3(Origin.X + Width * CellSize, Top, Origin.Z + Depth * CellSize));

    public int WalkableCellCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Base.Length; i++) if (Walkable(i)) n++;
            return n;
        }
    }

    internal bool Walkable(int i) => Open[i] != 0;

    internal void AddCarve(int i)
    {
        if (Carve[i] < ushort.MaxValue) Carve[i]++;
        Open[i] = 0;
    }

    internal void RemoveCarve(int i)
    {
        if (Carve[i] > 0) Carve[i]--;
        Open[i] = (byte)(Base[i] && Carve[i] == 0 ? 1 : 0);
    }

    internal bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    internal int Index(int x, int z) => z * Width + x;

    internal void CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
    }

    internal Vector3 CellCenter(int i)
    {
        int x = i % Width, z = i / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, Height[i], Origin.Z + (z + 0.5f) * CellSize);
    }

    internal bool ContainsXZ(Vector3 p) =>
        p.X >= Origin.X && p.Z >= Origin.Z && p.X < Origin.X + Width * CellSize && p.Z < Origin.Z + Depth * CellSize;

    internal void MarkChanged()
    {
        Version++;
        KeepChange(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue);
        m_RegionsDirty = true;
    }

    /// <summary>
    /// Walkability changed only on cells of columns <paramref name="x0"/> to <paramref name="x1"/> and rows
    /// <paramref name="z0"/> to <paramref name="z1"/> (a carve or uncarve): the regions are brought up to date
    /// around them when that is known to give what a full labelling would, else labelled again when next asked for.
    /// </summary>
    internal void MarkChanged(int x0, int z0, int x1, int z1)
    {
        Version++;
        KeepChange(x0, z0, x1, z1);
        if (!m_RegionsDirty && !UpdateRegions(x0, z0, x1, z1)) m_RegionsDirty = true;
    }

    // The square of cells each of the last versions changed (all of them for a change not bounded), by version:
    // what was found over cells no version since touched holds as found.
    struct VersionChange
    {
        public int Version, X0, Z0, X1, Z1;
    }
    const int KeptVersions = 64;
    readonly VersionChange[] m_Changes = new VersionChange[KeptVersions];

    void KeepChange(int x0, int z0, int x1, int z1) =>
        m_Changes[Version & (KeptVersions - 1)] = new VersionChange { Version = Version, X0 = x0, Z0 = z0, X1 = x1, Z1 = z1 };

    /// <summary>
    /// Whether no change after version <paramref name="version"/> touched columns <paramref name="x0"/> to
    /// <paramref name="x1"/> and rows <paramref name="z0"/> to <paramref name="z1"/> (false when the changes
    /// since are no longer all kept).
    /// </summary>
    internal bool UnchangedSince(int version, int x0, int z0, int x1, int z1)
    {
        if ((uint)(Version - version) > KeptVersions) return false;
        for (int v = version + 1; v <= Version; v++)
        {
            ref readonly var e = ref m_Changes[v & (KeptVersions - 1)];
            if (e.Version != v) return false;
            if (e.X0 <= x1 && x0 <= e.X1 && e.Z0 <= z1 && z0 <= e.Z1) return false;
        }
        return true;
    }

    /// <summary>Full labellings of the regions so far.</summary>
    internal int RegionBuilds { get; private set; }

    /// <summary>Connected pieces of the walkable set (4-neighbour), so unreachable goals are known at once.</summary>
    internal int[] Regions
    {
        get
        {
            if (m_RegionsDirty) BuildRegions();
            return Region;
        }
    }

    internal int RegionCount { get { if (m_RegionsDirty) BuildRegions(); return m_RegionCount; } }

    // Runs of walkable cells along the rows, in cell order: cells m_RunStart[r] up to m_RunEnd[r] (absolute indices).
    int[]? m_RunStart, m_RunEnd, m_RunParent, m_RunLabel;

    /// <summary>
    /// Labels the connected pieces: each row's walkable runs join the runs of the row before that they touch (a
    /// piece is known by its first run, and so by its first cell), then pieces are numbered in the order their
    /// first cells come and the runs are written out.
    /// </summary>
    void BuildRegions()
    {
        m_RegionsDirty = false;
        RegionBuilds++;
        var open = Open;
        var region = Region;
        int w = Width;
        if (m_RunStart == null)
        {
            // At most every other cell of a row starts a run.
            int most = (w + 1) / 2 * Depth;
            m_RunStart = new int[most];
            m_RunEnd = new int[most];
            m_RunParent = new int[most];
            m_RunLabel = new int[most];
            m_First = new int[most + 2];
        }
        var start = m_RunStart;
        var end = m_RunEnd!;
        var parent = m_RunParent!;
        int runs = 0, above = 0, aboveEnd = 0;
        for (int z = 0, row = 0; z < Depth; z++, row += w)
        {
            var cells = open.AsSpan(row, w);
            int first = runs;
            int q = above;
            for (int x = 0; x < w;)
            {
                int s = cells[x..].IndexOfAnyExcept((byte)0);
                if (s < 0) break;
                s += x;
                int e = cells[s..].IndexOf((byte)0);
                e = e < 0 ? w : s + e;
                start[runs] = row + s;
                end[runs] = row + e;
                parent[runs] = runs;
                // Runs of the row before that overlap this one in x touch it.
                int lo = row - w + s, hi = row - w + e;
                while (q < aboveEnd && end[q] <= lo) q++;
                for (int k = q; k < aboveEnd && start[k] < hi; k++) Join(parent, runs, k);
                runs++;
                x = e;
            }
            above = first;
            aboveEnd = runs;
        }
        var label = m_RunLabel!;
        var firstCell = m_First!;
        int next = 0;
        for (int r = 0; r < runs; r++)
        {
            int root = Root(parent, r);
            if (root == r)
            {
                label[r] = ++next;
                firstCell[next] = start[r];
            }
            else label[r] = label[root];
        }
        int at = 0;
        for (int r = 0; r < runs; r++)
        {
            region.AsSpan(at, start[r] - at).Clear();
            region.AsSpan(start[r], end[r] - start[r]).Fill(label[r]);
            at = end[r];
        }
        region.AsSpan(at).Clear();
        m_RegionCount = next;
    }

    // The first cell of each region by its number (regions are numbered as their first cells come).
    int[]? m_First;
    // Scratch of the update around a change: the window's cells' pieces, a stack, and the regions met.
    int[] m_WindowPiece = Array.Empty<int>(), m_WindowStack = Array.Empty<int>();
    readonly List<int> m_PieceRegion = new(), m_MetRegion = new(), m_MetPiece = new();
    const int MaxWindowCells = 4096;

    /// <summary>
    /// Relabels the cells that changed in the square, from the regions as they were: the open cells of the square
    /// grown by two (whose border row did not change) are split into pieces, and when every piece holds cells of
    /// exactly one region that no other piece holds, every path through the square can be rerouted inside it and no
    /// two regions met: the regions stay as they were, and the changed cells take their piece's. A region's first
    /// cell must keep its place among the others', so that the numbering is the one a full labelling gives.
    /// False when that cannot be known here (the caller labels afresh).
    /// </summary>
    bool UpdateRegions(int x0, int z0, int x1, int z1)
    {
        int w = Width;
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(w - 1, x1); z1 = Math.Min(Depth - 1, z1);
        if (x0 > x1 || z0 > z1) return true;
        var open = Open;
        var region = Region;
        bool any = false;
        for (int z = z0; z <= z1 && !any; z++)
            for (int i = z * w + x0, end = z * w + x1; i <= end; i++)
                if ((open[i] != 0) != (region[i] != 0)) { any = true; break; }
        if (!any) return true;
        int wx0 = Math.Max(0, x0 - 2), wz0 = Math.Max(0, z0 - 2), wx1 = Math.Min(w - 1, x1 + 2), wz1 = Math.Min(Depth - 1, z1 + 2);
        int ww = wx1 - wx0 + 1, wd = wz1 - wz0 + 1, n = ww * wd;
        if (n > MaxWindowCells) return false;
        if (m_WindowPiece.Length < n)
        {
            m_WindowPiece = new int[Math.Max(n, 256)];
            m_WindowStack = new int[Math.Max(n, 256)];
        }
        var piece = m_WindowPiece.AsSpan(0, n);
        piece.Clear();
        var stack = m_WindowStack;
        m_PieceRegion.Clear();
        m_MetRegion.Clear();
        m_MetPiece.Clear();
        // Pieces of the window's open cells (4 neighbours, inside the window), numbered from 1.
        for (int k = 0; k < n; k++)
        {
            if (piece[k] != 0) continue;
            int cell = (wz0 + k / ww) * w + wx0 + k % ww;
            if (open[cell] == 0) continue;
            m_PieceRegion.Add(0);
            int id = m_PieceRegion.Count;
            piece[k] = id;
            int top = 0;
            stack[top++] = k;
            while (top > 0)
            {
                int c = stack[--top];
                int cx = c % ww, cz = c / ww;
                int ci = (wz0 + cz) * w + wx0 + cx;
                int old = region[ci];
                if (old != 0)
                {
                    // An unchanged open cell: its region is the piece's.
                    int had = m_PieceRegion[id - 1];
                    if (had == 0)
                    {
                        if (m_MetRegion.Contains(old)) return false;
                        m_PieceRegion[id - 1] = old;
                        m_MetRegion.Add(old);
                        m_MetPiece.Add(id);
                    }
                    else if (had != old) return false;
                }
                if (cx > 0 && piece[c - 1] == 0 && open[ci - 1] != 0) { piece[c - 1] = id; stack[top++] = c - 1; }
                if (cx < ww - 1 && piece[c + 1] == 0 && open[ci + 1] != 0) { piece[c + 1] = id; stack[top++] = c + 1; }
                if (cz > 0 && piece[c - ww] == 0 && open[ci - w] != 0) { piece[c - ww] = id; stack[top++] = c - ww; }
                if (cz < wd - 1 && piece[c + ww] == 0 && open[ci + w] != 0) { piece[c + ww] = id; stack[top++] = c + ww; }
            }
            // Only newly opened cells: a region of their own.
            if (m_PieceRegion[id - 1] == 0) return false;
        }
        // A region whose cells in the square all closed is gone, unless it still has cells in the window.
        for (int z = z0; z <= z1; z++)
            for (int i = z * w + x0, end = z * w + x1; i <= end; i++)
                if (open[i] == 0 && region[i] != 0 && !m_MetRegion.Contains(region[i])) return false;
        // Where each region met starts now: its first cell stays first unless it closed or an opened cell
        // comes before it; the order of first cells must stay the order of the numbers.
        var first = m_First!;
        for (int r = 0; r < m_MetRegion.Count; r++)
        {
            int label = m_MetRegion[r];
            int f = first[label];
            if (open[f] == 0)
            {
                f = NextOf(label, f + 1, x0, z0, x1, z1);
                if (f < 0) f = int.MaxValue;
            }
            for (int z = z0; z <= z1; z++)
                for (int i = z * w + x0, end = z * w + x1; i <= end && i < f; i++)
                    if (open[i] != 0 && region[i] == 0 && m_PieceRegion[piece[(z - wz0) * ww + (i - z * w - wx0)] - 1] == label) { f = i; break; }
            if (f == int.MaxValue) return false;
            m_MetPiece[r] = f;
        }
        // A refused update leaves the numbers to the full labelling that follows.
        for (int r = 0; r < m_MetRegion.Count; r++) first[m_MetRegion[r]] = m_MetPiece[r];
        for (int r = 0; r < m_MetRegion.Count; r++)
        {
            int label = m_MetRegion[r];
            if (label > 1 && first[label - 1] >= first[label]) return false;
            if (label < m_RegionCount && first[label + 1] <= first[label]) return false;
        }
        for (int z = z0; z <= z1; z++)
            for (int i = z * w + x0, end = z * w + x1; i <= end; i++)
            {
                if (open[i] == 0) region[i] = 0;
                else if (region[i] == 0) region[i] = m_PieceRegion[piece[(z - wz0) * ww + (i - z * w - wx0)] - 1];
            }
        return true;
    }

    /// <summary>
    /// The first cell from <paramref name="from"/> on that stays in region <paramref name="label"/> (cells of the
    /// changed square count only while open), or -1.
    /// </summary>
    int NextOf(int label, int from, int x0, int z0, int x1, int z1)
    {
        var region = Region;
        var open = Open;
        int w = Width;
        for (int i = from; i < region.Length; i++)
        {
            if (region[i] != label) continue;
            int x = i % w, z = i / w;
            if (x >= x0 && x <= x1 && z >= z0 && z <= z1 && open[i] == 0) continue;
            return i;
        }
        return -1;
    }

    static int Root(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    /// <summary>Joins the pieces of two runs under the lower of their first runs.</summary>
    static void Join(int[] parent, int a, int b)
    {
        int ra = Root(parent, a), rb = Root(parent, b);
        if (ra == rb) return;
        if (ra < rb) parent[rb] = ra;
        else parent[ra] = rb;
    }

    /// <summary>Surface height at a point: bilinear between the cell and its connected neighbours.</summary>
    internal float HeightAt(Vector3 p, int cell)
    {
        int x = cell % Width, z = cell / Width;
        return HeightAt(cell, x, z, (p.X - Origin.X) / CellSize, (p.Z - Origin.Z) / CellSize);
    }

    /// <summary>
    /// Where <paramref name="p"/> lies in cell units (<paramref name="gx"/>, <paramref name="gz"/>) and its cell's
    /// column and row, as <see cref="CellOf"/> finds them.
    /// </summary>
    internal void GridOf(Vector3 p, out float gx, out float gz, out int x, out int z)
    {
        gx = (p.X - Origin.X) / CellSize;
        gz = (p.Z - Origin.Z) / CellSize;
        x = (int)MathF.Floor(gx);
        z = (int)MathF.Floor(gz);
    }

    /// <summary><see cref="HeightAt(Vector3, int)"/> at a point found by <see cref="GridOf"/> in cell (x, z).</summary>
    internal float HeightAt(int cell, int x, int z, float gx, float gz)
    {
        float h0 = Height[cell];
        float fx = gx - (x + 0.5f);
        float fz = gz - (z + 0.5f);
        int sx = fx >= 0 ? 1 : -1, sz = fz >= 0 ? 1 : -1;
        float ax = MathF.Min(MathF.Abs(fx), 1f), az = MathF.Min(MathF.Abs(fz), 1f);
        float hx = Neighbour(x + sx, z, h0), hz = Neighbour(x, z + sz, h0), hxz = Neighbour(x + sx, z + sz, h0);
        float a = h0 + (hx - h0) * ax;
        float b = hz + (hxz - hz) * ax;
        return a + (b - a) * az;

        float Neighbour(int nx, int nz, float fallback)
        {
            if (!InGrid(nx, nz)) return fallback;
            int k = Index(nx, nz);
            return Base[k] && MathF.Abs(Height[k] - fallback) <= Settings.StepHeight ? Height[k] : fallback;
        }
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (3-D), or false;
    /// of equally near ones, the one of the lowest cell.
    /// <paramref name="walkable"/> decides which cells count (null: the mesh's own rule).
    /// </summary>
    internal bool Sample(Vector3 p, float maxDistance, Func<int, bool>? walkable, out Vector3 point, out int cell)
    {
        point = default;
        cell = -1;
        if (!PhysicsMath.IsFinite(p) || !(maxDistance >= 0f)) return false;
        CellOf(p, out int cx, out int cz);
        int reach = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.PositiveInfinity;
        float cs = CellSize;
        int x0 = Math.Max(0, cx - reach), x1 = Math.Min(Width - 1, cx + reach);
        int z0 = Math.Max(0, cz - reach), z1 = Math.Min(Depth - 1, cz + reach);
        if (x0 > x1 || z0 > z1) return false;
        Vector3 found = default;
        int at = -1;
        // Square rings around the point's cell, nearest first. The cells of ring r lie more than r - 1 cells
        // away (less a margin for rounding), so once that is farther than the best found, none beyond is nearer
        // or as near.
        for (int r = 0; r <= reach; r++)
        {
            if (r >= 2)
            {
                float gap = (r - 1) * cs - 1e-3f;
                if (gap * gap > best) break;
            }
            int rz0 = cz - r, rz1 = cz + r, rx0 = cx - r, rx1 = cx + r;
            for (int z = Math.Max(z0, rz0), zEnd = Math.Min(z1, rz1); z <= zEnd; z++)
            {
                if (z == rz0 || z == rz1)
                {
                    for (int x = Math.Max(x0, rx0), xEnd = Math.Min(x1, rx1); x <= xEnd; x++) Consider(x, z);
                    continue;
                }
                if (rx0 >= x0 && rx0 <= x1) Consider(rx0, z);
                if (rx1 <= x1 && rx1 >= x0) Consider(rx1, z);
            }
        }
        if (at < 0 || best > maxDistance * maxDistance) return false;
        found.Y = HeightAt(found, at);
        point = found;
        cell = at;
        return true;

        void Consider(int x, int z)
        {
            int i = z * Width + x;
            if (walkable != null ? !walkable(i) : !Walkable(i)) return;
            // Nearest point of the cell's square at its height.
            float minX = Origin.X + x * cs, minZ = Origin.Z + z * cs;
            var q = new Vector3(MathUtil.Clamp(p.X, minX, minX + cs), 0, MathUtil.Clamp(p.Z, minZ, minZ + cs));
            q.Y = Height[i];
            float d = Vector3.DistanceSquared(p, q);
            if (d < best || (d == best && i < at)) { best = d; found = q; at = i; }
        }
    }

    /// <summary>Whether the straight line from a to b stays on walkable cells (grid traversal, corners included).</summary>
    internal bool LineWalkable(Vector3 a, Vector3 b, GridSearch walkable, out Vector3 blockedAt)
    {
        blockedAt = b;
        float cs = CellSize;
        float ax = (a.X - Origin.X) / cs, az = (a.Z - Origin.Z) / cs;
        float bx = (b.X - Origin.X) / cs, bz = (b.Z - Origin.Z) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = stepX != 0 ? ((stepX > 0 ? x + 1 - ax : ax - x) / MathF.Abs(dx)) : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? ((stepZ > 0 ? z + 1 - az : az - z) / MathF.Abs(dz)) : float.PositiveInfinity;
        float tDX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        float t = 0f;
        while (true)
        {
            if (!InGrid(x, z) || !walkable.Walkable(Index(x, z)))
            {
                blockedAt = a + (b - a) * MathUtil.Clamp01(t);
                return false;
            }
            // Done once the next cell border lies at or past the end point.
            if ((x == ex && z == ez) || MathF.Min(tMaxX, tMaxZ) >= 1f) return true;
            if (guard-- < 0) return false;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, so the line never squeezes between two blocks.
                if (!InGrid(x + stepX, z) || !walkable.Walkable(Index(x + stepX, z)) || !InGrid(x, z + stepZ) || !walkable.Walkable(Index(x, z + stepZ)))
                {
                    blockedAt = a + (b - a) * MathUtil.Clamp01(tMaxX);
                    return false;
                }
                t = tMaxX;
                x += stepX; z += stepZ;
                tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ) { t = tMaxX; x += stepX; tMaxX += tDX; }
            else { t = tMaxZ; z += stepZ; tMaxZ += tDZ; }
        }
    }

    // Baking ------------------------------------------------------------------------------------------

    /// <summary>Bakes the static colliders of the masked layers inside <paramref name="bounds"/> (all of them when null).</summary>
    internal static NavMeshData? Bake(PhysicsWorld physics, NavMeshBuildSettings settings, Bounds? bounds)
    {
        settings.Validate();
        var s = settings.Clone();
        physics.MarkLevelGeometry();
        Bounds area;
        if (bounds is { } given) area = given;
        else if (!physics.StaticBounds(s.LayerMask, out area)) return null;
        float cs = s.CellSize;
        int width = Math.Max(1, (int)MathF.Ceiling(area.Size.X / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / cs));
        if ((long)width * depth > 16_000_000) throw new InvalidOperationException("navigation area too large for the cell size: " + width + " x " + depth + " cells");
        var min = area.Min;
        float top = area.Max.Y + 1f;
        var data = new NavMeshData(s, new Vector3(min.X, min.Y, min.Z), width, depth, top);
        float rayLength = top - (min.Y - 1f);
        float minUp = MathF.Cos(s.MaxSlope * MathUtil.Deg2Rad) - 1e-4f;
        var open = new bool[width * depth];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                var origin = new Vector3(min.X + (x + 0.5f) * cs, top, min.Z + (z + 0.5f) * cs);
                if (physics.RaycastStatic(origin, -Vector3.UnitY, rayLength, s.LayerMask, out var hit))
                {
                    data.Height[i] = hit.Point.Y;
                    open[i] = hit.Normal.Y >= minUp;
                }
                else
                {
                    data.Height[i] = min.Y;
                    open[i] = false;
                }
            }
        }
        // Distances (in cells) from cell centres to the nearest place an agent cannot go: a cell with no
        // walkable surface counts from its border (half a cell before its centre), a height jump too tall to
        // step from the border between the two cells. A cell is kept when all of it lies at least the agent
        // radius away; cells beside a jump always go, so walkable neighbours are always connected.
        var seed = new float[width * depth];
        var edge = new bool[width * depth];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                if (!open[i]) { seed[i] = -0.5f; continue; }
                float h = data.Height[i];
                bool jump = x == 0 || z == 0 || x == width - 1 || z == depth - 1;
                for (int k = 0; k < 4 && !jump; k++)
                {
                    int j = k switch { 0 => i - 1, 1 => i + 1, 2 => i - width, _ => i + width };
                    if (open[j] && MathF.Abs(data.Height[j] - h) > s.StepHeight) jump = true;
                }
                edge[i] = jump;
                seed[i] = jump ? 0.5f : float.PositiveInfinity;
            }
        }
        var dist = Distances(seed, width, depth);
        float keep = s.AgentRadius / cs + 0.5f;
        for (int i = 0; i < open.Length; i++)
        {
            data.Base[i] = open[i] && !edge[i] && dist[i] + 1e-4f >= keep;
            data.Open[i] = (byte)(data.Base[i] ? 1 : 0);
        }
        data.MarkChanged();
        return data;
    }

    /// <summary>Chamfer distances (in cells) from the seeds: each cell takes the least seed plus path length.</summary>
    static float[] Distances(float[] seed, int w, int d)
    {
        const float D1 = 1f, D2 = 1.41421356f;
        var dist = (float[])seed.Clone();
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                float v = dist[i];
                if (x > 0) v = MathF.Min(v, dist[i - 1] + D1);
                if (z > 0)
                {
                    v = MathF.Min(v, dist[i - w] + D1);
                    if (x > 0) v = MathF.Min(v, dist[i - w - 1] + D2);
                    if (x < w - 1) v = MathF.Min(v, dist[i - w + 1] + D2);
                }
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                float v = dist[i];
                if (x < w - 1) v = MathF.Min(v, dist[i + 1] + D1);
                if (z < d - 1)
                {
                    v = MathF.Min(v, dist[i + w] + D1);
                    if (x < w - 1) v = MathF.Min(v, dist[i + w + 1] + D2);
                    if (x > 0) v = MathF.Min(v, dist[i + w - 1] + D2);
                }
                dist[i] = v;
            }
        return dist;
    }
}
