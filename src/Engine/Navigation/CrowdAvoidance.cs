using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>How carefully an agent steers around other agents.</summary>
public enum ObstacleAvoidanceType
{
    /// <summary>The agent ignores others (they still make way for it).</summary>
    NoObstacleAvoidance,
    LowQualityObstacleAvoidance,
    MedQualityObstacleAvoidance,
    GoodQualityObstacleAvoidance,
    HighQualityObstacleAvoidance,
}

/// <summary>
/// Keeps agents apart. Before agents move, each takes the velocity nearest to the one its path asks for among
/// those that keep it clear of its nearest neighbours for <see cref="Horizon"/> seconds: every neighbour rules out
/// a half-plane of velocities, and a small linear program finds the best one left (or, in a crush, the one that
/// breaks the rules least). Agents of the same priority each take half the work; an agent does all of it for
/// standing, more important and non-avoiding neighbours and ignores less important ones. After they move, pairs
/// still closer than their radii are pushed apart along the mesh. Neighbours come from a spatial hash over
/// agents; every buffer is kept between frames, so steady frames allocate nothing.
/// </summary>
internal sealed class CrowdAvoidance
{
    const float HashCell = 2f;
    const int HashSize = 1024;               // buckets, a power of two
    const float QueryRange = 3f;             // beyond both radii
    const float Horizon = 2f;                // seconds ahead that count
    const int SeparationIterations = 4;
    const int MaxNeighbours = 10;
    const int InitialAgents = 64;

    const int DenseCells = 16384;            // the most cells a dense grid over the agents may have

    // Agents by cell: those with key k are m_Sorted[m_Start[k]] up to m_Start[k + 1]. While the agents' extent
    // fits, the keys are a dense grid over it (a row of cells is one run, each cell holds only its own agents);
    // otherwise the cells are hashed into buckets that far cells share.
    readonly int[] m_Start = new int[Math.Max(HashSize, DenseCells) + 1];
    bool m_Dense;
    int m_MinCX, m_MinCZ, m_MaxCX, m_MaxCZ, m_W;
    struct Entry
    {
        public float X, Z, R, Y, H;
        public int CellX, CellZ, Index, Kind, Prio, MeshId;
    }
    Entry[] m_Sorted = new Entry[InitialAgents];
    // The same agents' fields side by side, each padded by a vector, for runs read eight at a time. An agent
    // heeds another's priority only when that one avoids (m_SHeed: its priority, or the lowest int when not).
    float[] m_SX = new float[InitialAgents + 8], m_SZ = new float[InitialAgents + 8], m_SR = new float[InitialAgents + 8];
    float[] m_SY = new float[InitialAgents + 8], m_SH = new float[InitialAgents + 8];
    int[] m_SIdx = new int[InitialAgents + 8], m_SMesh = new int[InitialAgents + 8], m_SHeed = new int[InitialAgents + 8];
    // One packed record per agent, so a neighbour test reads one or two cache lines.
    struct Slot
    {
        public int CellX, CellZ, Bucket;
        public float X, Z, R;
        public int Kind;                     // 0 out, 1 avoiding, 2 not avoiding (an obstacle to others)
        public int Prio;
        public float Y, H;
        public NavMeshData? Mesh;
        public int MeshId;
        public float Vx, Vz;
        public bool Standing;
    }

    Slot[] m_A = new Slot[InitialAgents];
    float m_MaxRadius;

    // Per-agent scratch while steering.
    readonly int[] m_Nb = new int[MaxNeighbours];
    readonly float[] m_NbDist = new float[MaxNeighbours];

    // Pairs close enough to be pushed apart.
    // Room for PairRoom pairs and a vector past them, which a run's pairs are stored in whole.
    const int PairPad = 8;
    int[] m_PairA = new int[256 + PairPad], m_PairB = new int[256 + PairPad];
    int PairRoom => m_PairA.Length - PairPad;
    int m_PairCount;

    /// <summary>Neighbours heeded per quality.</summary>
    static int Neighbours(ObstacleAvoidanceType t) => t switch
    {
        ObstacleAvoidanceType.LowQualityObstacleAvoidance => 3,
        ObstacleAvoidanceType.MedQualityObstacleAvoidance => 5,
        ObstacleAvoidanceType.GoodQualityObstacleAvoidance => 7,
        _ => MaxNeighbours,
    };

    // Half-planes of allowed velocities: a point on the border and its direction (allowed on the left).
    readonly Vector2[] m_LinePoint = new Vector2[MaxNeighbours], m_LineDir = new Vector2[MaxNeighbours];
    readonly Vector2[] m_ProjPoint = new Vector2[MaxNeighbours], m_ProjDir = new Vector2[MaxNeighbours];

    /// <summary>Whether neighbours are found, ranked and kept clear of several at a time (the same results as one at a time).</summary>
    internal bool Wide { get; set; } = Vector256.IsHardwareAccelerated;

    /// <summary>Whether agents are kept in a dense grid while their extent fits (off: always hashed; the same results).</summary>
    internal bool DenseGrid { get; set; } = true;

    /// <summary>Whether a dense grid's neighbours are searched row by row in one pass where that finds the same (off: inner cells first).</summary>
    internal bool RowsAtOnce { get; set; } = true;

    /// <summary>
    /// Replaces each avoiding agent's desired velocity by one that keeps clear of its neighbours; with
    /// <paramref name="advance"/> each agent then moves (<see cref="NavMeshAgent.Advance"/>) before the next is
    /// steered, the same as moving them all after: the steering of the others reads only the snapshot.
    /// </summary>
    public void Steer(List<NavMeshAgent> agents, float dt, bool advance = false)
    {
        Snapshot(agents, velocities: true, moved: false);
        m_Steered = agents;
        m_SteeredCount = agents.Count;
        for (int i = 0; i < agents.Count; i++)
        {
            if (m_A[i].Kind == 1 && !m_A[i].Standing) Avoid(agents[i], i, dt);
            if (advance) agents[i].Advance(dt);
        }
    }

    void Avoid(NavMeshAgent a, int i, float dt)
    {
        int n = Gather(i, Neighbours(a.ObstacleAvoidanceType));
        if (n == 0) return;
        var pref = new Vector2(a.m_Preferred.X, a.m_Preferred.Z);
        var vel = new Vector2(m_A[i].Vx, m_A[i].Vz);
        var pos = new Vector2(m_A[i].X, m_A[i].Z);
        if (Wide)
        {
            var nb = m_NbData;
            for (int k = 0; k < n; k++)
            {
                ref readonly var b = ref m_A[m_Nb[k]];
                bool shared = b.Kind == 1 && !b.Standing && b.Prio == m_A[i].Prio;
                nb[k] = b.X; nb[NbStride + k] = b.Z; nb[2 * NbStride + k] = b.Vx; nb[3 * NbStride + k] = b.Vz;
                nb[4 * NbStride + k] = m_A[i].R + b.R; nb[5 * NbStride + k] = shared ? 0.5f : 1f;
            }
            Constraints(pos, vel, nb, n, dt, m_LinePoint, m_LineDir);
        }
        else
        {
            for (int k = 0; k < n; k++)
            {
                int j = m_Nb[k];
                bool shared = m_A[j].Kind == 1 && !m_A[j].Standing && m_A[j].Prio == m_A[i].Prio;
                Constraint(pos, vel, new Vector2(m_A[j].X, m_A[j].Z), new Vector2(m_A[j].Vx, m_A[j].Vz), m_A[i].R + m_A[j].R,
                    shared ? 0.5f : 1f, dt, out m_LinePoint[k], out m_LineDir[k]);
            }
        }
        float max = MathF.Max(a.Speed, pref.Length());
        int fail = Program2(m_LinePoint, m_LineDir, n, max, pref, false, out var result);
        if (fail < n) Program3(n, fail, max, ref result);
        a.SetAvoidanceVelocity(result.X, result.Y);
    }

    /// <summary>
    /// The half-plane of velocities that keep agent A clear of B for <see cref="Horizon"/> seconds (or, already
    /// overlapping, that part them within one frame), A taking <paramref name="share"/> of the change.
    /// </summary>
    internal static void Constraint(Vector2 pa, Vector2 va, Vector2 pb, Vector2 vb, float r, float share, float dt, out Vector2 point, out Vector2 dir)
    {
        var rel = pb - pa;
        var rv = va - vb;
        float distSq = rel.LengthSquared();
        float rSq = r * r;
        Vector2 u;
        if (distSq > rSq)
        {
            const float inv = 1f / Horizon;
            var w = rv - inv * rel;
            float wSq = w.LengthSquared();
            float dot = Vector2.Dot(w, rel);
            if (dot < 0f && dot * dot > rSq * wSq)
            {
                // Nearest to the cut-off circle.
                float wLen = MathF.Sqrt(wSq);
                var unit = w / wLen;
                dir = new Vector2(unit.Y, -unit.X);
                u = (r * inv - wLen) * unit;
            }
            else
            {
                // Nearest to one of the legs of the cone.
                float leg = MathF.Sqrt(distSq - rSq);
                if (Det(rel, w) > 0f)
                    dir = new Vector2(rel.X * leg - rel.Y * r, rel.X * r + rel.Y * leg) / distSq;
                else
                    dir = -new Vector2(rel.X * leg + rel.Y * r, -rel.X * r + rel.Y * leg) / distSq;
                u = Vector2.Dot(rv, dir) * dir - rv;
            }
        }
        else
        {
            float inv = 1f / dt;
            var w = rv - inv * rel;
            float wLen = w.Length();
            var unit = wLen > 1e-6f ? w / wLen : new Vector2(-1f, 0f);
            dir = new Vector2(unit.Y, -unit.X);
            u = (r * inv - wLen) * unit;
        }
        point = va + share * u;
    }

    // The neighbours of the agent being steered, side by side per field (x, z, vx, vz, both radii, share), each
    // field padded to whole vectors.
    internal const int NbStride = 16;
    readonly float[] m_NbData = new float[6 * NbStride];

    /// <summary>
    /// <see cref="Constraint"/> for <paramref name="n"/> neighbours at once, eight to a vector, with the same bits:
    /// every case is worked out in every lane and the lane's own case kept, so nothing branches on a neighbour.
    /// <paramref name="nb"/> holds the neighbours' fields as laid out in m_NbData.
    /// </summary>
    internal static void Constraints(Vector2 pa, Vector2 va, float[] nb, int n, float dt, Vector2[] points, Vector2[] dirs)
    {
        ref float data = ref MemoryMarshal.GetArrayDataReference(nb);
        var paX = Vector256.Create(pa.X); var paY = Vector256.Create(pa.Y);
        var vaX = Vector256.Create(va.X); var vaY = Vector256.Create(va.Y);
        var inv = Vector256.Create(1f / Horizon);
        var invDt = Vector256.Create(1f / dt);
        var zero = Vector256<float>.Zero;
        var tiny = Vector256.Create(1e-6f);
        Span<float> px = stackalloc float[8], py = stackalloc float[8], dx = stackalloc float[8], dy = stackalloc float[8];
        for (int k0 = 0; k0 < n; k0 += 8)
        {
            var pbX = Vector256.LoadUnsafe(ref data, (nuint)k0);
            var pbY = Vector256.LoadUnsafe(ref data, (nuint)(NbStride + k0));
            var vbX = Vector256.LoadUnsafe(ref data, (nuint)(2 * NbStride + k0));
            var vbY = Vector256.LoadUnsafe(ref data, (nuint)(3 * NbStride + k0));
            var r = Vector256.LoadUnsafe(ref data, (nuint)(4 * NbStride + k0));
            var share = Vector256.LoadUnsafe(ref data, (nuint)(5 * NbStride + k0));
            var relX = pbX - paX; var relY = pbY - paY;
            var rvX = vaX - vbX; var rvY = vaY - vbY;
            var distSq = relX * relX + relY * relY;
            var rSq = r * r;

            // Apart: nearest to the cut-off circle, or to one of the legs of the cone.
            var wX = rvX - inv * relX; var wY = rvY - inv * relY;
            var wSq = wX * wX + wY * wY;
            var dot = wX * relX + wY * relY;
            var circle = Vector256.LessThan(dot, zero) & Vector256.GreaterThan(dot * dot, rSq * wSq);
            var wLen = Vector256.Sqrt(wSq);
            var cuX = wX / wLen; var cuY = wY / wLen;
            var cK = r * inv - wLen;
            var leg = Vector256.Sqrt(distSq - rSq);
            var left = Vector256.GreaterThan(relX * wY - relY * wX, zero);
            var lX = Vector256.ConditionalSelect(left, (relX * leg - relY * r) / distSq, -(relX * leg + relY * r) / distSq);
            var lY = Vector256.ConditionalSelect(left, (relX * r + relY * leg) / distSq, -(-relX * r + relY * leg) / distSq);
            var ld = rvX * lX + rvY * lY;
            var aDirX = Vector256.ConditionalSelect(circle, cuY, lX);
            var aDirY = Vector256.ConditionalSelect(circle, -cuX, lY);
            var aUX = Vector256.ConditionalSelect(circle, cK * cuX, ld * lX - rvX);
            var aUY = Vector256.ConditionalSelect(circle, cK * cuY, ld * lY - rvY);

            // Overlapping: part within one frame.
            var oX = rvX - invDt * relX; var oY = rvY - invDt * relY;
            var oLen = Vector256.Sqrt(oX * oX + oY * oY);
            var some = Vector256.GreaterThan(oLen, tiny);
            var ouX = Vector256.ConditionalSelect(some, oX / oLen, Vector256.Create(-1f));
            var ouY = Vector256.ConditionalSelect(some, oY / oLen, zero);
            var oK = r * invDt - oLen;

            var apart = Vector256.GreaterThan(distSq, rSq);
            var dirX = Vector256.ConditionalSelect(apart, aDirX, ouY);
            var dirY = Vector256.ConditionalSelect(apart, aDirY, -ouX);
            var uX = Vector256.ConditionalSelect(apart, aUX, oK * ouX);
            var uY = Vector256.ConditionalSelect(apart, aUY, oK * ouY);
            (vaX + share * uX).CopyTo(px);
            (vaY + share * uY).CopyTo(py);
            dirX.CopyTo(dx);
            dirY.CopyTo(dy);
            for (int k = k0, end = Math.Min(n, k0 + 8); k < end; k++)
            {
                points[k] = new Vector2(px[k - k0], py[k - k0]);
                dirs[k] = new Vector2(dx[k - k0], dy[k - k0]);
            }
        }
    }

    static float Det(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Best velocity on line <paramref name="line"/> within speed <paramref name="radius"/> and the lines before it.</summary>
    static bool Program1(Vector2[] points, Vector2[] dirs, int line, float radius, Vector2 opt, bool directionOpt, ref Vector2 result)
    {
        var p = points[line];
        var d = dirs[line];
        float dot = Vector2.Dot(p, d);
        float disc = dot * dot + radius * radius - p.LengthSquared();
        if (disc < 0f) return false;
        float sq = MathF.Sqrt(disc);
        float tLeft = -dot - sq, tRight = -dot + sq;
        for (int i = 0; i < line; i++)
        {
            float den = Det(d, dirs[i]);
            float num = Det(dirs[i], p - points[i]);
            if (MathF.Abs(den) <= 1e-5f)
            {
                if (num < 0f) return false;
                continue;
            }
            float t = num / den;
            if (den >= 0f) tRight = MathF.Min(tRight, t);
            else tLeft = MathF.Max(tLeft, t);
            if (tLeft > tRight) return false;
        }
        if (directionOpt) result = Vector2.Dot(opt, d) > 0f ? p + tRight * d : p + tLeft * d;
        else
        {
            float t = Vector2.Dot(d, opt - p);
            result = p + Math.Clamp(t, tLeft, tRight) * d;
        }
        return true;
    }

    /// <summary>Velocity nearest <paramref name="opt"/> inside all lines and the speed circle; returns the first line that cannot be met.</summary>
    static int Program2(Vector2[] points, Vector2[] dirs, int count, float radius, Vector2 opt, bool directionOpt, out Vector2 result)
    {
        if (directionOpt) result = opt * radius;
        else if (opt.LengthSquared() > radius * radius) result = Vector2.Normalize(opt) * radius;
        else result = opt;
        for (int i = 0; i < count; i++)
        {
            if (Det(dirs[i], points[i] - result) <= 0f) continue;
            var keep = result;
            if (!Program1(points, dirs, i, radius, opt, directionOpt, ref result))
            {
                result = keep;
                return i;
            }
        }
        return count;
    }

    /// <summary>No velocity meets every line: the one that breaks the worst of them least.</summary>
    void Program3(int count, int begin, float radius, ref Vector2 result)
    {
        float distance = 0f;
        for (int i = begin; i < count; i++)
        {
            if (Det(m_LineDir[i], m_LinePoint[i] - result) <= distance) continue;
            int proj = 0;
            for (int j = 0; j < i; j++)
            {
                float det = Det(m_LineDir[i], m_LineDir[j]);
                Vector2 point;
                if (MathF.Abs(det) <= 1e-5f)
                {
                    if (Vector2.Dot(m_LineDir[i], m_LineDir[j]) > 0f) continue;
                    point = 0.5f * (m_LinePoint[i] + m_LinePoint[j]);
                }
                else point = m_LinePoint[i] + (Det(m_LineDir[j], m_LinePoint[i] - m_LinePoint[j]) / det) * m_LineDir[i];
                var dir = m_LineDir[j] - m_LineDir[i];
                float len = dir.Length();
                m_ProjPoint[proj] = point;
                m_ProjDir[proj] = len > 1e-6f ? dir / len : m_LineDir[j];
                proj++;
            }
            var keep = result;
            if (Program2(m_ProjPoint, m_ProjDir, proj, radius, new Vector2(-m_LineDir[i].Y, m_LineDir[i].X), true, out var r) < proj) result = keep;
            else result = r;
            distance = Det(m_LineDir[i], m_LinePoint[i] - result);
        }
    }

    /// <summary>Pushes apart agents closer than their radii, less important ones first, along the mesh.</summary>
    public void Separate(List<NavMeshAgent> agents)
    {
        // Straight after steering the same agents only their positions changed.
        Snapshot(agents, velocities: false, moved: ReferenceEquals(agents, m_Steered) && agents.Count == m_SteeredCount);
        m_Steered = null;
        m_PairCount = 0;
        for (int i = 0; i < agents.Count; i++)
        {
            if (m_A[i].Kind == 0) continue;
            float reach = m_A[i].R + m_MaxRadius + 0.1f;
            float x = m_A[i].X, z = m_A[i].Z;
            int x0 = Cell(x - reach), x1 = Cell(x + reach), z0 = Cell(z - reach), z1 = Cell(z + reach);
            if (m_Dense)
            {
                // A row of cells is one run of agents, each in its own cell.
                x0 = Math.Max(x0, m_MinCX); x1 = Math.Min(x1, m_MaxCX); z0 = Math.Max(z0, m_MinCZ); z1 = Math.Min(z1, m_MaxCZ);
                for (int cz = z0; cz <= z1; cz++)
                {
                    int row = (cz - m_MinCZ) * m_W - m_MinCX;
                    int from = m_Start[row + x0], to = m_Start[row + x1 + 1];
                    if (from < to) TouchRun(i, from, to);
                }
                continue;
            }
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    int b = Bucket(cx, cz);
                    for (int k = m_Start[b], end = m_Start[b + 1]; k < end; k++)
                    {
                        // Buckets are shared by far cells: each agent counts from its own cell only.
                        ref readonly var c = ref m_Sorted[k];
                        int j = c.Index;
                        if (j <= i || c.CellX != cx || c.CellZ != cz) continue;
                        if (m_A[i].Kind == 2 && m_A[j].Kind == 2) continue;
                        if (Touching(i, j, 0.1f)) AddPair(i, j);
                    }
                }
        }
        if (m_PairCount == 0) return;
        for (int it = 0; it < SeparationIterations; it++)
        {
            bool any = false;
            for (int k = 0; k < m_PairCount; k++)
            {
                int i = m_PairA[k], j = m_PairB[k];
                float dx = m_A[j].X - m_A[i].X, dz = m_A[j].Z - m_A[i].Z;
                float min = m_A[i].R + m_A[j].R;
                float d2 = dx * dx + dz * dz;
                if (d2 >= min * min) continue;
                float d = MathF.Sqrt(d2);
                if (d < 1e-4f)
                {
                    // On top of each other: part along a direction fixed by the pair.
                    float ang = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
                    dx = MathF.Cos(ang); dz = MathF.Sin(ang);
                }
                else { dx /= d; dz /= d; }
                float overlap = min - (d < 1e-4f ? 0f : d);
                Weights(i, j, out float wi, out float wj);
                if (wi > 0f) Move(agents, i, -dx * overlap * wi, -dz * overlap * wi);
                if (wj > 0f) Move(agents, j, dx * overlap * wj, dz * overlap * wj);
                any = true;
            }
            if (!any) break;
        }
    }

    void Move(List<NavMeshAgent> agents, int i, float dx, float dz)
    {
        var a = agents[i];
        a.Shift(dx, dz);
        var p = a.NextPosition;
        m_A[i].X = p.X; m_A[i].Z = p.Z; m_A[i].Y = p.Y;
    }

    /// <summary>Share of a push each of two agents takes.</summary>
    void Weights(int i, int j, out float wi, out float wj)
    {
        if (m_A[i].Kind == 2) { wi = 0f; wj = 1f; return; }
        if (m_A[j].Kind == 2) { wi = 1f; wj = 0f; return; }
        if (m_A[i].Prio < m_A[j].Prio) { wi = 0f; wj = 1f; return; }
        if (m_A[i].Prio > m_A[j].Prio) { wi = 1f; wj = 0f; return; }
        wi = wj = 0.5f;
    }

    bool Touching(int i, int j, float margin)
    {
        if (!ReferenceEquals(m_A[i].Mesh, m_A[j].Mesh)) return false;
        if (MathF.Abs(m_A[i].Y - m_A[j].Y) >= (m_A[i].H + m_A[j].H) * 0.5f) return false;
        float dx = m_A[j].X - m_A[i].X, dz = m_A[j].Z - m_A[i].Z;
        float r = m_A[i].R + m_A[j].R + margin;
        return dx * dx + dz * dz < r * r;
    }

    /// <summary>
    /// <see cref="Touching"/> and <see cref="AddPair"/> for <paramref name="i"/> and each agent after it among
    /// m_Sorted[<paramref name="from"/>] up to <paramref name="to"/>, without branching on each (a moving crowd
    /// makes such branches a coin toss).
    /// </summary>
    void TouchRun(int i, int from, int to)
    {
        if (PairRoom < m_PairCount + (to - from))
        {
            int size = Math.Max(PairRoom * 2, m_PairCount + (to - from)) + PairPad;
            Array.Resize(ref m_PairA, size);
            Array.Resize(ref m_PairB, size);
        }
        if (Wide) { TouchRunWide(i, from, to); return; }
        var pa = m_PairA;
        var pb = m_PairB;
        var cells = m_Sorted;
        int n = m_PairCount;
        ref readonly var a = ref m_A[i];
        float ax = a.X, az = a.Z, ar = a.R, ay = a.Y, ah = a.H;
        int mesh = a.MeshId;
        bool fixedA = a.Kind == 2;
        for (int k = from; k < to; k++)
        {
            ref readonly var c = ref cells[k];
            float dx = c.X - ax, dz = c.Z - az;
            float r = ar + c.R + 0.1f;
            bool take = (c.Index > i) & !(fixedA & (c.Kind == 2)) & (c.MeshId == mesh)
                & !(MathF.Abs(ay - c.Y) >= (ah + c.H) * 0.5f) & (dx * dx + dz * dz < r * r);
            pa[n] = i;
            pb[n] = c.Index;
            n += take ? 1 : 0;
        }
        m_PairCount = n;
    }

    /// <summary><see cref="TouchRun"/> eight agents at a time from the sorted fields laid side by side (room made by the caller).</summary>
    void TouchRunWide(int i, int from, int to)
    {
        var pa = m_PairA;
        var pb = m_PairB;
        var sIdx = m_SIdx;
        ref float sx = ref MemoryMarshal.GetArrayDataReference(m_SX);
        ref float sz = ref MemoryMarshal.GetArrayDataReference(m_SZ);
        ref float sr = ref MemoryMarshal.GetArrayDataReference(m_SR);
        ref float sy = ref MemoryMarshal.GetArrayDataReference(m_SY);
        ref float sh = ref MemoryMarshal.GetArrayDataReference(m_SH);
        ref int si = ref MemoryMarshal.GetArrayDataReference(sIdx);
        ref int sm = ref MemoryMarshal.GetArrayDataReference(m_SMesh);
        ref int sp = ref MemoryMarshal.GetArrayDataReference(m_SHeed);
        int n = m_PairCount;
        ref readonly var a = ref m_A[i];
        var ax = Vector256.Create(a.X); var az = Vector256.Create(a.Z); var ar = Vector256.Create(a.R);
        var ay = Vector256.Create(a.Y); var ah = Vector256.Create(a.H);
        var margin = Vector256.Create(0.1f);
        var half = Vector256.Create(0.5f);
        var self = Vector256.Create(i); var mesh = Vector256.Create(a.MeshId);
        // Two agents that do not avoid are never paired; m_SHeed marks those with the lowest int.
        var fixedA = a.Kind == 2 ? Vector256<int>.AllBitsSet : Vector256<int>.Zero;
        var notAvoiding = Vector256.Create(int.MinValue);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var end = Vector256.Create(to);
        for (int k = from; k < to; k += 8)
        {
            var dx = Vector256.LoadUnsafe(ref sx, (nuint)k) - ax;
            var dz = Vector256.LoadUnsafe(ref sz, (nuint)k) - az;
            var r = ar + Vector256.LoadUnsafe(ref sr, (nuint)k) + margin;
            var cy = Vector256.LoadUnsafe(ref sy, (nuint)k);
            var ch = Vector256.LoadUnsafe(ref sh, (nuint)k);
            var near = Vector256.LessThan(dx * dx + dz * dz, r * r) & ~Vector256.GreaterThanOrEqual(Vector256.Abs(ay - cy), (ah + ch) * half);
            var idx = Vector256.LoadUnsafe(ref si, (nuint)k);
            var ok = Vector256.GreaterThan(idx, self) & Vector256.Equals(Vector256.LoadUnsafe(ref sm, (nuint)k), mesh)
                & ~(fixedA & Vector256.Equals(Vector256.LoadUnsafe(ref sp, (nuint)k), notAvoiding))
                & Vector256.GreaterThan(end, lanes + Vector256.Create(k));
            var keep = near.AsInt32() & ok;
            uint take = keep.ExtractMostSignificantBits();
            if (take != 0 && Avx512F.VL.IsSupported)
            {
                // Packed to the front and stored whole (the caller made room for a vector past the run).
                Vector256.Create(i).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(pa), (nuint)n);
                Avx512F.VL.Compress(Vector256<int>.Zero, keep, idx).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(pb), (nuint)n);
                n += BitOperations.PopCount(take);
                continue;
            }
            if (take != 0 && Avx2.IsSupported)
            {
                Vector256.Create(i).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(pa), (nuint)n);
                var pack = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(s_PackLanes), (nuint)(take * 8));
                Avx2.PermuteVar8x32(idx, pack).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(pb), (nuint)n);
                n += BitOperations.PopCount(take);
                continue;
            }
            while (take != 0)
            {
                int l = BitOperations.TrailingZeroCount(take);
                pa[n] = i;
                pb[n] = sIdx[k + l];
                n++;
                take &= take - 1;
            }
        }
        m_PairCount = n;
    }

    void AddPair(int i, int j)
    {
        if (m_PairCount == PairRoom)
        {
            Array.Resize(ref m_PairA, PairRoom * 2 + PairPad);
            Array.Resize(ref m_PairB, PairRoom * 2 + PairPad);
        }
        m_PairA[m_PairCount] = i;
        m_PairB[m_PairCount] = j;
        m_PairCount++;
    }

    // Neighbours ------------------------------------------------------------------------------------

    // Candidates of one agent's search: the agent and the distance between the two edges.
    int[] m_CandIdx = new int[InitialAgents + 32];
    float[] m_CandDist = new float[InitialAgents + 32];
    int[] m_Rank = new int[InitialAgents + 32];

    /// <summary>
    /// The nearest agents <paramref name="i"/> must keep clear of, nearest first (equally near ones in the order
    /// cells and buckets are visited). Candidates are collected and ranked without branching on each one, as
    /// a moving crowd makes such branches a coin toss.
    /// </summary>
    int Gather(int i, int limit)
    {
        ref readonly var a = ref m_A[i];
        float range = a.R + m_MaxRadius + QueryRange;
        float x = a.X, z = a.Z;
        int x0 = Cell(x - range), x1 = Cell(x + range), z0 = Cell(z - range), z1 = Cell(z + range);
        // The agent's own cell and those around it first; the cells beyond are at least a cell away, so once
        // the nearest are found within that they cannot hold a nearer one.
        int ix0 = Math.Max(x0, a.CellX - 1), ix1 = Math.Min(x1, a.CellX + 1);
        int iz0 = Math.Max(z0, a.CellZ - 1), iz1 = Math.Min(z1, a.CellZ + 1);
        int n = 0;
        var probe = new Probe(i, in a);
        if (m_Dense && RowsAtOnce)
        {
            int got = GatherRows(i, in a, in probe, limit, range, x0, x1, z0, z1, ix0, ix1, iz0, iz1);
            if (got >= 0) return got;
        }
        if (m_Dense)
        {
            int rx0 = Math.Max(ix0, m_MinCX), rx1 = Math.Min(ix1, m_MaxCX);
            m_RunCount = 0;
            for (int cz = Math.Max(iz0, m_MinCZ), zEnd = Math.Min(iz1, m_MaxCZ); cz <= zEnd; cz++)
            {
                int row = (cz - m_MinCZ) * m_W - m_MinCX;
                AddRun(m_Start[row + rx0], m_Start[row + rx1 + 1]);
            }
            n = CollectRuns(i, in a, in probe, n, float.PositiveInfinity);
        }
        else
        {
            for (int cz = iz0; cz <= iz1; cz++)
                for (int cx = ix0; cx <= ix1; cx++)
                    n = Collect(i, in a, cx, cz, n, float.PositiveInfinity);
        }
        // Gaps to agents beyond the inner block: at least the way out of it, less both radii (with a margin
        // for rounding), and never less than a whole cell.
        float reachOut = a.R + m_MaxRadius;
        float worst = float.PositiveInfinity;
        int found = 0;
        if (n >= limit)
        {
            float outX = MathF.Min(x - (a.CellX - 1) * HashCell, (a.CellX + 2) * HashCell - x);
            float outZ = MathF.Min(z - (a.CellZ - 1) * HashCell, (a.CellZ + 2) * HashCell - z);
            float beyond = MathF.Max(HashCell - reachOut, MathF.Min(outX, outZ) - reachOut - CellMargin);
            found = Select(n, limit);
            worst = m_NbDist[limit - 1];
            if (worst <= beyond) return found;
            // The nearest so far go first, so that they win ties with the agents beyond.
            m_Nb.AsSpan(0, found).CopyTo(m_CandIdx);
            m_NbDist.AsSpan(0, found).CopyTo(m_CandDist);
            n = found;
        }
        // With fewer than the limit, the cells beyond are searched whatever the gaps: those found so far stay
        // as collected, ahead of the agents beyond, and all are ranked once (as near ones keep their order).
        float rangeSq = (range + CellMargin) * (range + CellMargin);
        if (m_Dense)
        {
            // Row by row, each row's cells in one run. A row out of reach, or one that cannot hold anyone nearer
            // than the farthest kept, is passed by; in the rows taken, the agents of cells that could be passed by
            // lie as far, and the range and the farthest kept turn them down one by one.
            int gx0 = Math.Max(x0, m_MinCX), gx1 = Math.Min(x1, m_MaxCX);
            int zFrom = Math.Max(z0, m_MinCZ), zTo = Math.Min(z1, m_MaxCZ);
            // Two runs a row at most.
            if (m_Runs.Length < 4 * (zTo - zFrom + 1)) Array.Resize(ref m_Runs, 4 * (zTo - zFrom + 1));
            m_RunCount = 0;
            for (int cz = zFrom; cz <= zTo && gx0 <= gx1; cz++)
            {
                float dz = MathF.Max(0f, MathF.Max(cz * HashCell - z, z - (cz + 1) * HashCell));
                if (dz * dz > rangeSq || dz - reachOut - CellMargin >= worst) continue;
                int row = (cz - m_MinCZ) * m_W - m_MinCX;
                if (cz < iz0 || cz > iz1) AddRun(m_Start[row + gx0], m_Start[row + gx1 + 1]);
                else
                {
                    // Beside the inner block, left and then right.
                    if (gx0 < ix0) AddRun(m_Start[row + gx0], m_Start[row + Math.Min(ix0 - 1, gx1) + 1]);
                    if (gx1 > ix1) AddRun(m_Start[row + Math.Max(ix1 + 1, gx0)], m_Start[row + gx1 + 1]);
                }
            }
            n = CollectRuns(i, in a, in probe, n, worst);
            return found > 0 && n == found ? found : Select(n, limit);
        }
        for (int cz = z0; cz <= z1; cz++)
        {
            float dz = MathF.Max(0f, MathF.Max(cz * HashCell - z, z - (cz + 1) * HashCell));
            for (int cx = x0; cx <= x1; cx++)
            {
                if (cx >= ix0 && cx <= ix1 && cz >= iz0 && cz <= iz1) continue;
                // A cell out of reach, or one that cannot hold anyone nearer than the farthest kept, is passed by.
                float dx = MathF.Max(0f, MathF.Max(cx * HashCell - x, x - (cx + 1) * HashCell));
                float dSq = dx * dx + dz * dz;
                if (dSq > rangeSq) continue;
                if (MathF.Sqrt(dSq) - reachOut - CellMargin >= worst) continue;
                n = Collect(i, in a, cx, cz, n, worst);
            }
        }
        return found > 0 && n == found ? found : Select(n, limit);
    }

    /// <summary>
    /// <see cref="Gather"/> over a dense grid in one pass, each row of the reach one run. While the inner block
    /// holds fewer than <paramref name="limit"/> candidates (as around most agents), Gather takes those and then
    /// every candidate beyond alike, and ranks them all once: the same candidates, found here in cell order and
    /// then put inner ones first as Gather finds them. Returns -1 (and Gather searches as before) when the inner
    /// block may hold the limit or more.
    /// </summary>
    int GatherRows(int i, in Slot a, in Probe probe, int limit, float range, int x0, int x1, int z0, int z1, int ix0, int ix1, int iz0, int iz1)
    {
        // Told from the agents the inner block holds (the agent among them), before any is read: in a packed
        // crowd it holds the limit, and Gather's own way prunes what lies beyond.
        int rx0 = Math.Max(ix0, m_MinCX), rx1 = Math.Min(ix1, m_MaxCX), held = 0;
        for (int cz = Math.Max(iz0, m_MinCZ), zEnd = Math.Min(iz1, m_MaxCZ); cz <= zEnd && rx0 <= rx1; cz++)
        {
            int row = (cz - m_MinCZ) * m_W - m_MinCX;
            held += m_Start[row + rx1 + 1] - m_Start[row + rx0];
        }
        if (held - 1 >= limit) return -1;
        float z = a.Z;
        float rangeSq = (range + CellMargin) * (range + CellMargin);
        int gx0 = Math.Max(x0, m_MinCX), gx1 = Math.Min(x1, m_MaxCX);
        int zFrom = Math.Max(z0, m_MinCZ), zTo = Math.Min(z1, m_MaxCZ);
        if (m_Runs.Length < 2 * (zTo - zFrom + 1)) Array.Resize(ref m_Runs, 4 * (zTo - zFrom + 1));
        m_RunCount = 0;
        for (int cz = zFrom; cz <= zTo && gx0 <= gx1; cz++)
        {
            // The inner block's rows lie within a cell, inside the range (which passes a cell), and are searched
            // whole; a row beyond out of range is passed by, as Gather passes it with none kept yet.
            if (cz < iz0 || cz > iz1)
            {
                float dz = MathF.Max(0f, MathF.Max(cz * HashCell - z, z - (cz + 1) * HashCell));
                if (dz * dz > rangeSq) continue;
            }
            int row = (cz - m_MinCZ) * m_W - m_MinCX;
            AddRun(m_Start[row + gx0], m_Start[row + gx1 + 1]);
        }
        int n = CollectRuns(i, in a, in probe, 0, float.PositiveInfinity);
        // Inner candidates first, each side in the order found.
        var idx = m_CandIdx;
        var dist = m_CandDist;
        var outIdx = m_OuterIdx;
        var outDist = m_OuterDist;
        int inner = 0, outer = 0;
        for (int k = 0; k < n; k++)
        {
            int j = idx[k];
            float d = dist[k];
            ref readonly var c = ref m_A[j];
            if (c.CellX >= ix0 && c.CellX <= ix1 && c.CellZ >= iz0 && c.CellZ <= iz1)
            {
                idx[inner] = j;
                dist[inner] = d;
                inner++;
            }
            else
            {
                outIdx[outer] = j;
                outDist[outer] = d;
                outer++;
            }
        }
        if (inner >= limit) return -1;
        outIdx.AsSpan(0, outer).CopyTo(idx.AsSpan(inner));
        outDist.AsSpan(0, outer).CopyTo(dist.AsSpan(inner));
        return Select(n, limit);
    }

    // The candidates beyond the inner block while GatherRows puts them after the inner ones.
    int[] m_OuterIdx = new int[InitialAgents + 32];
    float[] m_OuterDist = new float[InitialAgents + 32];

    /// <summary>Slack for rounding when a cell's distance bounds the agents in it.</summary>
    const float CellMargin = 1e-3f;

    /// <summary>
    /// Adds the agents of cell (cx, cz) that <paramref name="i"/> heeds and that lie nearer than
    /// <paramref name="worst"/> to the candidates from <paramref name="n"/> on; returns the new count.
    /// </summary>
    int Collect(int i, in Slot a, int cx, int cz, int n, float worst)
    {
        var cells = m_Sorted;
        var idx = m_CandIdx;
        var dist = m_CandDist;
        float ax = a.X, az = a.Z, ar = a.R, ay = a.Y, ah = a.H;
        int mesh = a.MeshId, prio = a.Prio;
        int b = Bucket(cx, cz);
        for (int k = m_Start[b], end = m_Start[b + 1]; k < end; k++)
        {
            ref readonly var c = ref cells[k];
            float dx = c.X - ax, dz = c.Z - az;
            float d2 = dx * dx + dz * dz;
            float reach = ar + c.R + QueryRange;
            float d = MathF.Sqrt(d2) - ar - c.R;
            // Buckets are shared by far cells; less important agents are left to make way.
            bool take = (c.CellX == cx) & (c.CellZ == cz) & !(d2 > reach * reach) & (c.Index != i) & (c.MeshId == mesh)
                & !((c.Kind == 1) & (c.Prio > prio)) & !(MathF.Abs(ay - c.Y) >= (ah + c.H) * 0.5f) & !(d >= worst);
            idx[n] = c.Index;
            dist[n] = d;
            n += take ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// <see cref="Collect"/> over the agents m_Sorted[<paramref name="from"/>] up to <paramref name="to"/> of a dense
    /// grid, where every agent of the run lies in a cell being searched.
    /// </summary>
    int CollectRun(int i, in Slot a, int from, int to, int n, float worst)
    {
        var cells = m_Sorted;
        var idx = m_CandIdx;
        var dist = m_CandDist;
        float ax = a.X, az = a.Z, ar = a.R, ay = a.Y, ah = a.H;
        int mesh = a.MeshId, prio = a.Prio;
        for (int k = from; k < to; k++)
        {
            ref readonly var c = ref cells[k];
            float dx = c.X - ax, dz = c.Z - az;
            float d2 = dx * dx + dz * dz;
            float reach = ar + c.R + QueryRange;
            float d = MathF.Sqrt(d2) - ar - c.R;
            // Less important agents are left to make way.
            bool take = !(d2 > reach * reach) & (c.Index != i) & (c.MeshId == mesh)
                & !((c.Kind == 1) & (c.Prio > prio)) & !(MathF.Abs(ay - c.Y) >= (ah + c.H) * 0.5f) & !(d >= worst);
            idx[n] = c.Index;
            dist[n] = d;
            n += take ? 1 : 0;
        }
        return n;
    }

    // The runs of the dense grid one pass of a search reads, m_Runs[2k] up to m_Runs[2k + 1]: the agents of a
    // row's cells are searched in one pass over all of them, set up once, instead of once per row.
    int[] m_Runs = new int[8];
    int m_RunCount;

    /// <summary>Adds m_Sorted[<paramref name="from"/>] up to <paramref name="to"/> to the runs (an empty one is left out).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void AddRun(int from, int to)
    {
        if (from >= to) return;
        m_Runs[2 * m_RunCount] = from;
        m_Runs[2 * m_RunCount + 1] = to;
        m_RunCount++;
    }

    /// <summary><see cref="CollectRun"/> over the runs added, in order.</summary>
    int CollectRuns(int i, in Slot a, in Probe probe, int n, float worst)
    {
        if (m_RunCount == 0) return n;
        if (Wide) return CollectRunsWide(in probe, n, worst);
        for (int r = 0; r < m_RunCount; r++) n = CollectRun(i, in a, m_Runs[2 * r], m_Runs[2 * r + 1], n, worst);
        return n;
    }

    /// <summary>
    /// For each set of eight lanes (a bit a lane), the lanes in it from the lowest up and then zeros: the shuffle
    /// that packs those lanes of a vector to its front, where AVX-512 cannot do it in one step.
    /// </summary>
    static readonly int[] s_PackLanes = PackLanes();

    static int[] PackLanes()
    {
        var lanes = new int[256 * 8];
        for (int mask = 0; mask < 256; mask++)
        {
            int at = 0;
            for (int l = 0; l < 8; l++)
                if ((mask & (1 << l)) != 0) lanes[mask * 8 + at++] = l;
        }
        return lanes;
    }

    /// <summary>An agent's fields in every lane, for <see cref="CollectRunsWide"/>.</summary>
    readonly struct Probe(int i, in Slot a)
    {
        public readonly Vector256<float> X = Vector256.Create(a.X), Z = Vector256.Create(a.Z), R = Vector256.Create(a.R),
            Y = Vector256.Create(a.Y), H = Vector256.Create(a.H);
        public readonly Vector256<int> Self = Vector256.Create(i), Mesh = Vector256.Create(a.MeshId), Prio = Vector256.Create(a.Prio);
    }

    /// <summary>
    /// <see cref="CollectRuns"/> eight agents at a time from the sorted fields laid side by side: the same tests on
    /// the same bits, the agents taken kept in their order.
    /// </summary>
    int CollectRunsWide(in Probe p, int n, float worst)
    {
        var idx = m_CandIdx;
        var dist = m_CandDist;
        var sIdx = m_SIdx;
        ref float sx = ref MemoryMarshal.GetArrayDataReference(m_SX);
        ref float sz = ref MemoryMarshal.GetArrayDataReference(m_SZ);
        ref float sr = ref MemoryMarshal.GetArrayDataReference(m_SR);
        ref float sy = ref MemoryMarshal.GetArrayDataReference(m_SY);
        ref float sh = ref MemoryMarshal.GetArrayDataReference(m_SH);
        ref int si = ref MemoryMarshal.GetArrayDataReference(sIdx);
        ref int sm = ref MemoryMarshal.GetArrayDataReference(m_SMesh);
        ref int sp = ref MemoryMarshal.GetArrayDataReference(m_SHeed);
        var ax = p.X; var az = p.Z; var ar = p.R; var ay = p.Y; var ah = p.H;
        var range = Vector256.Create(QueryRange);
        var half = Vector256.Create(0.5f);
        var far = Vector256.Create(worst);
        var self = p.Self; var mesh = p.Mesh; var prio = p.Prio;
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var runs = m_Runs;
        Span<float> found = stackalloc float[8];
        for (int r = 0, count = m_RunCount; r < count; r++)
        {
            int from = runs[2 * r], to = runs[2 * r + 1];
            var end = Vector256.Create(to);
            for (int k = from; k < to; k += 8)
            {
                var cx = Vector256.LoadUnsafe(ref sx, (nuint)k);
                var cz = Vector256.LoadUnsafe(ref sz, (nuint)k);
                var cr = Vector256.LoadUnsafe(ref sr, (nuint)k);
                var dx = cx - ax; var dz = cz - az;
                var d2 = dx * dx + dz * dz;
                var reach = ar + cr + range;
                var d = Vector256.Sqrt(d2) - ar - cr;
                var cy = Vector256.LoadUnsafe(ref sy, (nuint)k);
                var ch = Vector256.LoadUnsafe(ref sh, (nuint)k);
                // Less important agents are left to make way; lanes past the run are left out.
                var off = Vector256.GreaterThan(d2, reach * reach) | Vector256.GreaterThanOrEqual(Vector256.Abs(ay - cy), (ah + ch) * half)
                    | Vector256.GreaterThanOrEqual(d, far);
                var offInt = Vector256.Equals(Vector256.LoadUnsafe(ref si, (nuint)k), self)
                    | ~Vector256.Equals(Vector256.LoadUnsafe(ref sm, (nuint)k), mesh)
                    | Vector256.GreaterThan(Vector256.LoadUnsafe(ref sp, (nuint)k), prio)
                    | ~Vector256.GreaterThan(end, lanes + Vector256.Create(k));
                var keep = ~(off.AsInt32() | offInt);
                uint take = keep.ExtractMostSignificantBits() & 0xFFu;
                if (take == 0) continue;
                if (Avx512F.VL.IsSupported)
                {
                    // Those taken packed to the front and stored whole: the lanes past them are written over or never read.
                    Avx512F.VL.Compress(Vector256<int>.Zero, keep, Vector256.LoadUnsafe(ref si, (nuint)k)).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(idx), (nuint)n);
                    Avx512F.VL.Compress(Vector256<float>.Zero, keep.AsSingle(), d).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(dist), (nuint)n);
                    n += BitOperations.PopCount(take);
                    continue;
                }
                if (Avx2.IsSupported)
                {
                    // The same packing by a shuffle looked up from the lanes taken.
                    var pack = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(s_PackLanes), (nuint)(take * 8));
                    Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref si, (nuint)k), pack).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(idx), (nuint)n);
                    Avx2.PermuteVar8x32(d, pack).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(dist), (nuint)n);
                    n += BitOperations.PopCount(take);
                    continue;
                }
                d.CopyTo(found);
                do
                {
                    int l = BitOperations.TrailingZeroCount(take);
                    idx[n] = sIdx[k + l];
                    dist[n] = found[l];
                    n++;
                    take &= take - 1;
                }
                while (take != 0);
            }
        }
        return n;
    }

    /// <summary>
    /// Puts the nearest <paramref name="limit"/> of the first <paramref name="n"/> candidates into the neighbour
    /// list, nearest first, equally near ones in candidate order; returns how many.
    /// </summary>
    int Select(int n, int limit)
    {
        var dist = m_CandDist;
        var rank = m_Rank;
        // A candidate's place: those nearer, and those as near that came before it.
        if (Wide && Vector512.IsHardwareAccelerated && n <= 16)
        {
            // All of them in one vector, read once.
            for (int k = n; k < 16; k++) dist[k] = float.PositiveInfinity;
            var all = Vector512.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(dist));
            for (int c = 0; c < n; c++)
            {
                float dc = dist[c];
                var vc = Vector512.Create(dc);
                int below = BitOperations.PopCount(Vector512.LessThan(all, vc).ExtractMostSignificantBits());
                int same = BitOperations.PopCount(Vector512.Equals(all, vc).ExtractMostSignificantBits());
                if (same > 1)
                    for (int k = 0; k < c; k++) below += dist[k] == dc ? 1 : 0;
                rank[below] = c;
            }
        }
        else if (Wide && Vector512.IsHardwareAccelerated && n <= 32)
        {
            // In two vectors, read once.
            for (int k = n; k < 32; k++) dist[k] = float.PositiveInfinity;
            ref float first = ref MemoryMarshal.GetArrayDataReference(dist);
            var lo = Vector512.LoadUnsafe(ref first);
            var hi = Vector512.LoadUnsafe(ref first, 16);
            for (int c = 0; c < n; c++)
            {
                float dc = dist[c];
                var vc = Vector512.Create(dc);
                int below = BitOperations.PopCount(Vector512.LessThan(lo, vc).ExtractMostSignificantBits())
                    + BitOperations.PopCount(Vector512.LessThan(hi, vc).ExtractMostSignificantBits());
                int same = BitOperations.PopCount(Vector512.Equals(lo, vc).ExtractMostSignificantBits())
                    + BitOperations.PopCount(Vector512.Equals(hi, vc).ExtractMostSignificantBits());
                if (same > 1)
                    for (int k = 0; k < c; k++) below += dist[k] == dc ? 1 : 0;
                rank[below] = c;
            }
        }
        else if (Wide && n <= 16)
        {
            // In two vectors held throughout: a candidate's place is the count of lanes nearer and of lanes as near
            // before it, read from two masks without a branch.
            for (int k = n; k < 16; k++) dist[k] = float.PositiveInfinity;
            ref float first = ref MemoryMarshal.GetArrayDataReference(dist);
            var d0 = Vector256.LoadUnsafe(ref first);
            var d1 = Vector256.LoadUnsafe(ref first, 8);
            for (int c = 0; c < n; c++)
            {
                var vc = Vector256.Create(dist[c]);
                uint below = Vector256.LessThan(d0, vc).ExtractMostSignificantBits() | Vector256.LessThan(d1, vc).ExtractMostSignificantBits() << 8;
                uint same = Vector256.Equals(d0, vc).ExtractMostSignificantBits() | Vector256.Equals(d1, vc).ExtractMostSignificantBits() << 8;
                rank[BitOperations.PopCount(below) + BitOperations.PopCount(same & ((1u << c) - 1))] = c;
            }
        }
        else if (Wide && n <= 24)
        {
            // In three vectors, the same way.
            for (int k = n; k < 24; k++) dist[k] = float.PositiveInfinity;
            ref float first = ref MemoryMarshal.GetArrayDataReference(dist);
            var d0 = Vector256.LoadUnsafe(ref first);
            var d1 = Vector256.LoadUnsafe(ref first, 8);
            var d2 = Vector256.LoadUnsafe(ref first, 16);
            for (int c = 0; c < n; c++)
            {
                var vc = Vector256.Create(dist[c]);
                uint below = Vector256.LessThan(d0, vc).ExtractMostSignificantBits() | Vector256.LessThan(d1, vc).ExtractMostSignificantBits() << 8
                    | Vector256.LessThan(d2, vc).ExtractMostSignificantBits() << 16;
                uint same = Vector256.Equals(d0, vc).ExtractMostSignificantBits() | Vector256.Equals(d1, vc).ExtractMostSignificantBits() << 8
                    | Vector256.Equals(d2, vc).ExtractMostSignificantBits() << 16;
                rank[BitOperations.PopCount(below) + BitOperations.PopCount(same & ((1u << c) - 1))] = c;
            }
        }
        else if (Wide && n <= 32)
        {
            // In four vectors, the same way.
            for (int k = n; k < 32; k++) dist[k] = float.PositiveInfinity;
            ref float first = ref MemoryMarshal.GetArrayDataReference(dist);
            var d0 = Vector256.LoadUnsafe(ref first);
            var d1 = Vector256.LoadUnsafe(ref first, 8);
            var d2 = Vector256.LoadUnsafe(ref first, 16);
            var d3 = Vector256.LoadUnsafe(ref first, 24);
            for (int c = 0; c < n; c++)
            {
                var vc = Vector256.Create(dist[c]);
                uint below = Vector256.LessThan(d0, vc).ExtractMostSignificantBits() | Vector256.LessThan(d1, vc).ExtractMostSignificantBits() << 8
                    | Vector256.LessThan(d2, vc).ExtractMostSignificantBits() << 16 | Vector256.LessThan(d3, vc).ExtractMostSignificantBits() << 24;
                uint same = Vector256.Equals(d0, vc).ExtractMostSignificantBits() | Vector256.Equals(d1, vc).ExtractMostSignificantBits() << 8
                    | Vector256.Equals(d2, vc).ExtractMostSignificantBits() << 16 | Vector256.Equals(d3, vc).ExtractMostSignificantBits() << 24;
                rank[BitOperations.PopCount(below) + BitOperations.PopCount(same & ((1u << c) - 1))] = c;
            }
        }
        else if (Wide)
        {
            int padded = (n + 7) & ~7;
            for (int k = n; k < padded; k++) dist[k] = float.PositiveInfinity;
            ref float first = ref MemoryMarshal.GetArrayDataReference(dist);
            for (int c = 0; c < n; c++)
            {
                float dc = dist[c];
                var vc = Vector256.Create(dc);
                int below = 0, same = 0;
                for (int k = 0; k < padded; k += 8)
                {
                    var v = Vector256.LoadUnsafe(ref first, (nuint)k);
                    below += BitOperations.PopCount(Vector256.LessThan(v, vc).ExtractMostSignificantBits());
                    same += BitOperations.PopCount(Vector256.Equals(v, vc).ExtractMostSignificantBits());
                }
                if (same > 1)
                    for (int k = 0; k < c; k++) below += dist[k] == dc ? 1 : 0;
                rank[below] = c;
            }
        }
        else
        {
            for (int c = 0; c < n; c++)
            {
                float dc = dist[c];
                int r = 0;
                for (int k = 0; k < c; k++) r += dist[k] <= dc ? 1 : 0;
                for (int k = c + 1; k < n; k++) r += dist[k] < dc ? 1 : 0;
                rank[r] = c;
            }
        }
        int found = Math.Min(n, limit);
        var cand = m_CandIdx;
        var nb = m_Nb;
        var nbDist = m_NbDist;
        for (int r = 0; r < found; r++)
        {
            int c = rank[r];
            nb[r] = cand[c];
            nbDist[r] = dist[c];
        }
        return found;
    }

    // Spatial hash ----------------------------------------------------------------------------------

    // The agents of the last snapshot taken to steer, until they are pushed apart.
    List<NavMeshAgent>? m_Steered;
    int m_SteeredCount;

    /// <summary>
    /// Takes the agents that move this frame and sorts them by cell; <paramref name="moved"/> when the agents are
    /// those of the last snapshot and only their positions changed since, which are all it reads again.
    /// </summary>
    void Snapshot(List<NavMeshAgent> agents, bool velocities, bool moved)
    {
        int count = agents.Count;
        if (m_A.Length < count) Grow(Math.Max(count, m_A.Length * 2));
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        if (moved)
        {
            for (int i = 0; i < count; i++)
            {
                if (m_A[i].Kind == 0) continue;
                var p = agents[i].NextPosition;
                m_A[i].X = p.X; m_A[i].Y = p.Y; m_A[i].Z = p.Z;
                PlaceInCell(i, p, ref minX, ref minZ, ref maxX, ref maxZ);
            }
        }
        else
        {
            m_Meshes.Clear();
            m_MaxRadius = 0f;
            for (int i = 0; i < count; i++)
            {
                var a = agents[i];
                if (!a.m_Moving) { m_A[i].Kind = 0; continue; }
                m_A[i].Kind = a.ObstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance ? 2 : 1;
                var p = a.NextPosition;
                m_A[i].X = p.X; m_A[i].Y = p.Y; m_A[i].Z = p.Z;
                if (velocities)
                {
                    var v = a.Velocity;
                    m_A[i].Vx = v.X; m_A[i].Vz = v.Z;
                    m_A[i].Standing = a.m_Preferred.LengthSquared() < 1e-8f;
                }
                m_A[i].R = a.Radius;
                m_A[i].H = a.Height;
                m_A[i].Prio = a.AvoidancePriority;
                m_A[i].Mesh = a.m_Data;
                m_A[i].MeshId = MeshId(a.m_Data);
                if (m_A[i].R > m_MaxRadius) m_MaxRadius = m_A[i].R;
                PlaceInCell(i, p, ref minX, ref minZ, ref maxX, ref maxZ);
            }
        }
        long w = (long)maxX - minX + 1, h = (long)maxZ - minZ + 1;
        m_Dense = DenseGrid && minX <= maxX && w * h <= DenseCells;
        int keys;
        if (m_Dense)
        {
            m_MinCX = minX; m_MinCZ = minZ; m_MaxCX = maxX; m_MaxCZ = maxZ; m_W = (int)w;
            keys = (int)(w * h);
        }
        else keys = HashSize;
        Array.Clear(m_Start, 0, keys + 1);
        for (int i = 0; i < count; i++)
        {
            if (m_A[i].Kind == 0) continue;
            int key = m_Dense ? (m_A[i].CellZ - minZ) * m_W + (m_A[i].CellX - minX) : Bucket(m_A[i].CellX, m_A[i].CellZ);
            m_A[i].Bucket = key;
            m_Start[key]++;
        }
        // Agents sorted by key, each key's from the highest index down: counts become ends, and filling each
        // from its end leaves its start behind.
        for (int b = 1; b <= keys; b++) m_Start[b] += m_Start[b - 1];
        // The wide runs of a dense grid read only the fields side by side.
        bool entries = !m_Dense || !Wide;
        for (int i = 0; i < count; i++)
        {
            ref readonly var s = ref m_A[i];
            if (s.Kind == 0) continue;
            int at = --m_Start[s.Bucket];
            m_SX[at] = s.X; m_SZ[at] = s.Z; m_SR[at] = s.R; m_SY[at] = s.Y; m_SH[at] = s.H;
            m_SIdx[at] = i; m_SMesh[at] = s.MeshId; m_SHeed[at] = s.Kind == 1 ? s.Prio : int.MinValue;
            if (!entries) continue;
            ref var e = ref m_Sorted[at];
            e.X = s.X; e.Z = s.Z; e.R = s.R; e.Y = s.Y; e.H = s.H;
            e.CellX = s.CellX; e.CellZ = s.CellZ; e.Index = i; e.Kind = s.Kind; e.Prio = s.Prio; e.MeshId = s.MeshId;
        }
    }

    // Meshes of this snapshot, so that agents compare a number instead of a reference.
    readonly List<NavMeshData?> m_Meshes = new();

    int MeshId(NavMeshData? mesh)
    {
        for (int k = 0; k < m_Meshes.Count; k++) if (ReferenceEquals(m_Meshes[k], mesh)) return k;
        m_Meshes.Add(mesh);
        return m_Meshes.Count - 1;
    }

    /// <summary>Room for <paramref name="n"/> agents in every buffer (the candidates: each agent once, and two vectors' padding of sixteen).</summary>
    void Grow(int n)
    {
        Array.Resize(ref m_A, n);
        Array.Resize(ref m_Sorted, n);
        Array.Resize(ref m_SX, n + 8); Array.Resize(ref m_SZ, n + 8); Array.Resize(ref m_SR, n + 8);
        Array.Resize(ref m_SY, n + 8); Array.Resize(ref m_SH, n + 8);
        Array.Resize(ref m_SIdx, n + 8); Array.Resize(ref m_SMesh, n + 8); Array.Resize(ref m_SHeed, n + 8);
        Array.Resize(ref m_CandIdx, n + 32);
        Array.Resize(ref m_CandDist, n + 32);
        Array.Resize(ref m_OuterIdx, n + 32);
        Array.Resize(ref m_OuterDist, n + 32);
        Array.Resize(ref m_Rank, n + 32);
    }

    static int Cell(float v) => (int)MathF.Floor(v / HashCell);

    /// <summary>Puts agent <paramref name="i"/> at <paramref name="p"/> in its cell and widens the cells' span to it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void PlaceInCell(int i, Vector3 p, ref int minX, ref int minZ, ref int maxX, ref int maxZ)
    {
        int cx = Cell(p.X), cz = Cell(p.Z);
        m_A[i].CellX = cx; m_A[i].CellZ = cz;
        if (cx < minX) minX = cx;
        if (cx > maxX) maxX = cx;
        if (cz < minZ) minZ = cz;
        if (cz > maxZ) maxZ = cz;
    }

    static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (HashSize - 1));
}
