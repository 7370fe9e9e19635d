using System.Numerics;

namespace Engine;

/// <summary>
/// Navigation of one engine: the baked meshes of the enabled <see cref="NavMeshSurface"/>s, carving obstacles,
/// path requests and agents. Each frame (after Update): pending bakes run, obstacles carve or uncarve, agents
/// whose path a change cut re-plan, queued path requests are served in order within
/// <see cref="MaxSearchCellsPerFrame"/> (at least one per frame), then agents steer clear of each other, move,
/// and those still overlapping are pushed apart.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    readonly List<NavMeshSurface> m_Surfaces = new();
    readonly List<NavMeshAgent> m_Agents = new();
    readonly List<NavMeshObstacle> m_Obstacles = new();
    readonly List<NavMeshAgent> m_Requests = new();
    readonly Dictionary<NavMeshData, GridSearch> m_Searches = new();
    readonly NavMeshPath m_Scratch = new(64);
    readonly CrowdAvoidance m_Crowd = new();
    const int FinishAhead = 4;
    int m_RequestHead;

    /// <summary>Navigation runs before animation and physics in each phase.</summary>
    public override int Order => SystemOrder.Navigation;

    // The last look-up, per thread: engines run on several threads at once (tests do), and a pair of fields
    // shared between threads can be left holding one thread's runtime with another's system.
    [ThreadStatic] static NavigationSystem? s_Last;
    [ThreadStatic] static Runtime? s_LastRuntime;

    public static NavigationSystem Of(Runtime runtime)
    {
        if (ReferenceEquals(runtime, s_LastRuntime) && s_Last != null) return s_Last;
        var n = runtime.GetOrAddSystem<NavigationSystem>();
        s_Last = n; s_LastRuntime = runtime;
        return n;
    }

    /// <summary>
    /// Work allowed to queued agent paths per frame, in grid cells expanded. Every path counts at least
    /// <see cref="MinCellsPerPath"/> (placing its ends and the straight-line check cost that much), so a crowd
    /// asking at once is served over several frames, first come first served.
    /// </summary>
    public int MaxSearchCellsPerFrame { get; set; } = 12_000;

    public const int MinCellsPerPath = 256;

    /// <summary>Path requests waiting for a later frame.</summary>
    public int PendingRequests => m_Requests.Count - m_RequestHead;

    /// <summary>Agent paths planned in the last update.</summary>
    public int PathsPlannedLastFrame { get; private set; }

    public IReadOnlyList<NavMeshAgent> Agents => m_Agents;

    internal IReadOnlyList<NavMeshObstacle> Obstacles => m_Obstacles;

    // Registration -----------------------------------------------------------------------------------

    internal void Add(NavMeshSurface s) { if (!m_Surfaces.Contains(s)) m_Surfaces.Add(s); }

    internal void Remove(NavMeshSurface s)
    {
        m_Surfaces.Remove(s);
        if (s.Data != null) DataRemoved(s.Data);
    }

    internal void DataRemoved(NavMeshData data)
    {
        if (ReferenceEquals(m_NearData, data)) m_NearData = null;
        if (m_Searches.Remove(data)) SearchEpoch++;
        foreach (var o in m_Obstacles)
            if (ReferenceEquals(o.m_CarvedOn, data))
            {
                if (o.m_Carved.Count > 0) CarvedObstacles--;
                o.m_Carved.Clear();
                o.m_CarvedOn = null;
            }
        foreach (var a in m_Agents) if (ReferenceEquals(a.m_Data, data)) a.Unbind();
    }

    internal void DataReplaced(NavMeshData? old)
    {
        if (old != null) DataRemoved(old);
        foreach (var o in m_Obstacles) o.m_Stationary = 0f;
        foreach (var a in m_Agents) if (a.m_Data == null) a.m_NeedsBind = true;
    }

    internal void Add(NavMeshAgent a) => ListedPlace.Add(m_Agents, a, ref a.m_ListedAt);

    internal void Remove(NavMeshAgent a)
    {
        ListedPlace.Remove(m_Agents, a, ref a.m_ListedAt);
        int i = m_Requests.IndexOf(a, m_RequestHead);
        if (i >= 0) m_Requests.RemoveAt(i);
    }

    internal void Add(NavMeshObstacle o) => ListedPlace.Add(m_Obstacles, o, ref o.m_ListedAt);

    internal void Remove(NavMeshObstacle o)
    {
        ListedPlace.Remove(m_Obstacles, o, ref o.m_ListedAt);
        Uncarve(o);
    }

    internal void Request(NavMeshAgent a)
    {
        if (a.m_Queued) return;
        a.m_Queued = true;
        m_Requests.Add(a);
    }

    // Meshes -----------------------------------------------------------------------------------------

    /// <summary>Bakes the surfaces that are waiting for it.</summary>
    public void EnsureBaked()
    {
        for (int i = 0; i < m_Surfaces.Count; i++)
            if (m_Surfaces[i].m_BakePending) m_Surfaces[i].BuildNavMesh();
    }

    internal NavMeshData? DataAt(Vector3 p)
    {
        EnsureBaked();
        NavMeshData? fallback = null;
        for (int i = 0; i < m_Surfaces.Count; i++)
        {
            var d = m_Surfaces[i].Data;
            if (d == null) continue;
            if (d.ContainsXZ(p)) return d;
            fallback ??= d;
        }
        return fallback;
    }

    /// <summary>Changes whenever a mesh's search is dropped, so that agents holding one look it up again.</summary>
    internal int SearchEpoch { get; private set; }

    /// <summary>Obstacles with cells carved: while there are none, no agent needs its own looked up.</summary>
    internal int CarvedObstacles { get; private set; }

    internal GridSearch SearchFor(NavMeshData d)
    {
        if (!m_Searches.TryGetValue(d, out var s)) m_Searches[d] = s = new GridSearch(d);
        return s;
    }

    /// <summary>How far an end of a path may lie from the mesh: twice the agent radius plus a cell, at least 1 m.</summary>
    internal static float EndpointTolerance(NavMeshData d) => MathF.Max(1f, 2f * d.Settings.AgentRadius + d.CellSize);

    internal bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        PhysicsMath.RequireFinite(p, "sourcePosition");
        if ((areaMask & 1) == 0 || !(maxDistance >= 0f)) return false;
        var d = DataAt(p);
        if (d == null || !d.Sample(p, maxDistance, null, out var q, out _)) return false;
        hit = new NavMeshHit { Position = q, Distance = Vector3.Distance(p, q), Hit = true, Mask = 1 };
        return true;
    }

    internal bool CalculatePath(Vector3 src, Vector3 dst, int areaMask, NavMeshPath path, NavMeshObstacle? ignore, int maxExpanded = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(path);
        PhysicsMath.RequireFinite(src, "sourcePosition");
        PhysicsMath.RequireFinite(dst, "targetPosition");
        path.ClearCorners();
        if ((areaMask & 1) == 0) return false;
        var d = DataAt(src);
        if (d == null) return false;
        var search = SearchFor(d);
        search.Ignore(ignore);
        float tol = EndpointTolerance(d);
        if (!d.Sample(src, tol, search.WalkableFn, out var a, out int ca)) return false;
        if (!d.Sample(dst, tol, search.WalkableFn, out var b, out int cb)) return false;
        var status = search.Plan(a, ca, b, cb, path.m_Corners, maxExpanded);
        LastSearchCells = search.LastExpanded;
        path.Status = status;
        if (status == NavMeshPathStatus.PathInvalid) { path.m_Corners.Clear(); return false; }
        return true;
    }

    internal int LastSearchCells { get; private set; }

    // The last point sampled within a cell of the mesh: a crowd chasing one target asks for the same point in turn.
    NavMeshData? m_NearData;
    int m_NearVersion;
    Vector3 m_NearFrom, m_NearPoint;
    bool m_NearHit;

    /// <summary>The walkable point within a cell of <paramref name="p"/> for the search as it is set now.</summary>
    internal bool SampleNear(NavMeshData d, GridSearch search, Vector3 p, out Vector3 point)
    {
        if (search.Ignoring) return d.Sample(p, d.CellSize, search.WalkableFn, out point, out _);
        if (!ReferenceEquals(d, m_NearData) || d.Version != m_NearVersion || p != m_NearFrom)
        {
            m_NearHit = d.Sample(p, d.CellSize, search.WalkableFn, out m_NearPoint, out _);
            m_NearData = d;
            m_NearVersion = d.Version;
            m_NearFrom = p;
        }
        point = m_NearPoint;
        return m_NearHit;
    }

    // Lines checked to one end point lately, by their start: a crowd chasing one target checks the line from the
    // same last corner to the same point in turn. Kept while the mesh (and so its open cells) and the end point
    // stay the same; a slot of an older stamp is empty.
    struct KeptLine
    {
        public Vector3 From;
        public int Stamp;
        public bool Walkable;
    }
    const int KeptLines = 128;
    readonly KeptLine[] m_Lines = new KeptLine[KeptLines];
    int m_LineStamp;
    NavMeshData? m_LineData;
    int m_LineVersion;
    Vector3 m_LineTo;

    /// <summary>
    /// <see cref="NavMeshData.LineWalkable"/> from <paramref name="from"/> to <paramref name="to"/> for the search
    /// as it is set now, answered from the lines checked lately where the same line was checked over the same cells.
    /// </summary>
    internal bool LineWalkable(NavMeshData d, GridSearch search, Vector3 from, Vector3 to)
    {
        if (search.Ignoring) return d.LineWalkable(from, to, search, out _);
        if (!ReferenceEquals(d, m_LineData) || d.Version != m_LineVersion || !NavMeshAgent.Same(to, m_LineTo))
        {
            m_LineData = d;
            m_LineVersion = d.Version;
            m_LineTo = to;
            if (++m_LineStamp == int.MaxValue)
            {
                Array.Clear(m_Lines);
                m_LineStamp = 1;
            }
        }
        uint hash = (uint)BitConverter.SingleToInt32Bits(from.X) * 73856093u ^ (uint)BitConverter.SingleToInt32Bits(from.Y) * 19349663u
            ^ (uint)BitConverter.SingleToInt32Bits(from.Z) * 83492791u;
        int slot = (int)((hash ^ (hash >> 15)) & (KeptLines - 1));
        for (int probe = 0; probe < 8; probe++, slot = (slot + 1) & (KeptLines - 1))
        {
            ref var kept = ref m_Lines[slot];
            if (kept.Stamp == m_LineStamp)
            {
                if (NavMeshAgent.Same(kept.From, from)) return kept.Walkable;
                continue;
            }
            kept.From = from;
            kept.Stamp = m_LineStamp;
            kept.Walkable = d.LineWalkable(from, to, search, out _);
            return kept.Walkable;
        }
        return d.LineWalkable(from, to, search, out _);
    }

    internal bool Raycast(Vector3 src, Vector3 dst, out NavMeshHit hit, int areaMask)
    {
        PhysicsMath.RequireFinite(src, "sourcePosition");
        PhysicsMath.RequireFinite(dst, "targetPosition");
        hit = new NavMeshHit { Position = src, Hit = true };
        if ((areaMask & 1) == 0) return true;
        var d = DataAt(src);
        if (d == null) return true;
        var search = SearchFor(d);
        search.Ignore(null);
        if (!d.Sample(src, d.CellSize, null, out var a, out _)) return true;
        if (d.LineWalkable(a, dst, search, out var at))
        {
            hit = new NavMeshHit { Position = dst, Distance = Vector3.Distance(a, dst), Hit = false, Mask = 1 };
            return false;
        }
        hit = new NavMeshHit { Position = at, Distance = Vector3.Distance(a, at), Hit = true, Mask = 1 };
        return true;
    }

    // Carving ----------------------------------------------------------------------------------------

    static bool SameBits(Quaternion a, Quaternion b) =>
        NavMeshAgent.Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    void UpdateObstacles(float dt)
    {
        for (int i = 0; i < m_Obstacles.Count; i++)
        {
            var o = m_Obstacles[i];
            if (!o.Carving) { Uncarve(o); continue; }
            var t = o.m_Transform!;
            // A transform of the same version holds the same pose: the obstacle stands where it stood when it was
            // last found not to have moved, and no more is read of it.
            int version = t.Version;
            if (version == o.m_StillVersion && !float.IsNaN(o.m_LastPosition.X))
            {
                // The velocity as below, from the same position (its bits as those of a zero move).
                o.m_Velocity = dt > 0 ? (o.m_LastFramePosition - o.m_LastFramePosition) / dt : Vector3.Zero;
                StandsStill(o, dt);
                continue;
            }
            o.m_StillVersion = int.MinValue;
            var pos = t.TransformPoint(o.Center);
            var rot = t.Rotation;
            if (float.IsNaN(o.m_LastPosition.X))
            {
                o.m_LastPosition = o.m_LastFramePosition = pos;
                o.m_LastRotation = rot;
                o.m_Stationary = 0f;
            }
            // The same rotation is no turn (its angle to itself is 0, or NaN for a degenerate one): no angle worked out.
            bool moved = Vector3.Distance(pos, o.m_LastPosition) > o.CarvingMoveThreshold
                || (!SameBits(rot, o.m_LastRotation) && MathUtil.Angle(rot, o.m_LastRotation) > 1f);
            o.m_Velocity = dt > 0 ? (pos - o.m_LastFramePosition) / dt : Vector3.Zero;
            o.m_LastFramePosition = pos;
            if (moved)
            {
                o.m_LastPosition = pos;
                o.m_LastRotation = rot;
                o.m_Stationary = 0f;
                if (o.m_CarvedOn != null) Uncarve(o);
                if (!o.CarveOnlyStationary) Carve(o);
                continue;
            }
            o.m_StillVersion = version;
            StandsStill(o, dt);
        }
    }

    // An obstacle found where it stood counts the time and carves once it has stood long enough.
    void StandsStill(NavMeshObstacle o, float dt)
    {
        o.m_Stationary += dt;
        if (o.m_CarvedOn == null && (!o.CarveOnlyStationary || o.m_Stationary >= o.CarvingTimeToStationary)) Carve(o);
    }

    internal void Carve(NavMeshObstacle o)
    {
        var t = o.Transform;
        var center = t.TransformPoint(o.Center);
        var d = DataAt(center);
        if (d == null || !d.ContainsXZ(center)) return;
        Uncarve(o);
        var scale = PhysicsMath.Abs(t.LossyScale);
        float ar = d.Settings.AgentRadius;
        float bottom, top, reach;
        bool box = o.Shape == NavMeshObstacleShape.Box;
        Vector3 half = Vector3.Zero;
        Quaternion inv = Quaternion.Identity;
        if (box)
        {
            half = o.Size * scale * 0.5f;
            var yaw = MathUtil.ToEuler(t.Rotation).Y;
            inv = Quaternion.Inverse(MathUtil.Euler(0, yaw, 0));
            bottom = center.Y - half.Y; top = center.Y + half.Y;
            reach = MathF.Sqrt(half.X * half.X + half.Z * half.Z) + ar;
        }
        else
        {
            float r = o.Radius * MathF.Max(scale.X, scale.Z) + ar;
            float h = o.Height * scale.Y * 0.5f;
            bottom = center.Y - h; top = center.Y + h;
            reach = r;
        }
        float low = bottom - d.Settings.AgentHeight, high = top + d.Settings.StepHeight;
        d.CellOf(center - new Vector3(reach, 0, reach), out int x0, out int z0);
        d.CellOf(center + new Vector3(reach, 0, reach), out int x1, out int z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(d.Width - 1, x1); z1 = Math.Min(d.Depth - 1, z1);
        float rr = reach * reach;
        // Room for the square of cells its reach can cover wherever it stands, so a moved obstacle carving a few
        // more cells than before does not grow its list.
        int span = (int)MathF.Min(MathF.Ceiling(2f * reach / d.CellSize) + 2f, 4096f);
        int room = Math.Min(span, d.Width) * Math.Min(span, d.Depth);
        if (o.m_Carved.Capacity < room) o.m_Carved.Capacity = room;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = d.Index(x, z);
                if (!d.Base[i]) continue;
                float h = d.Height[i];
                if (h < low || h > high) continue;
                var c = d.CellCenter(i);
                var rel = new Vector3(c.X - center.X, 0, c.Z - center.Z);
                bool inside;
                if (box)
                {
                    var l = Vector3.Transform(rel, inv);
                    inside = MathF.Abs(l.X) <= half.X + ar && MathF.Abs(l.Z) <= half.Z + ar;
                }
                else inside = rel.LengthSquared() <= rr;
                if (!inside) continue;
                d.AddCarve(i);
                o.m_Carved.Add(i);
            }
        }
        o.m_CarvedOn = d;
        o.m_CarvedX0 = x0; o.m_CarvedZ0 = z0; o.m_CarvedX1 = x1; o.m_CarvedZ1 = z1;
        if (o.m_Carved.Count > 0)
        {
            CarvedObstacles++;
            // Agents on the obstacle's object count its cells as open from now on.
            var list = o.SceneObject.m_Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is NavMeshAgent a) a.ObstacleCarved();
            Changed(d, o);
        }
    }

    internal void Uncarve(NavMeshObstacle o)
    {
        var d = o.m_CarvedOn;
        if (d == null) return;
        foreach (int i in o.m_Carved) d.RemoveCarve(i);
        bool any = o.m_Carved.Count > 0;
        if (any) CarvedObstacles--;
        o.m_Carved.Clear();
        o.m_CarvedOn = null;
        if (any) Changed(d, o);
    }

    void Changed(NavMeshData d, NavMeshObstacle o)
    {
        d.MarkChanged(o.m_CarvedX0, o.m_CarvedZ0, o.m_CarvedX1, o.m_CarvedZ1);
        ref var e = ref m_Changes[(int)(m_ChangeSerial & (KeptChanges - 1))];
        e = new CellChange { Data = d, X0 = o.m_CarvedX0, Z0 = o.m_CarvedZ0, X1 = o.m_CarvedX1, Z1 = o.m_CarvedZ1 };
        m_ChangeSerial++;
        foreach (var a in m_Agents) if (ReferenceEquals(a.m_Data, d)) a.m_CheckPath = true;
    }

    // The squares of cells changed by the last carves and uncarves, in a ring by serial: an agent that found
    // its path's legs walkable knows they still are while no change since lies near them.
    struct CellChange
    {
        public NavMeshData? Data;
        public int X0, Z0, X1, Z1;
    }
    const int KeptChanges = 64;
    readonly CellChange[] m_Changes = new CellChange[KeptChanges];
    long m_ChangeSerial;

    /// <summary>Serial of the next change of walkable cells.</summary>
    internal long ChangeSerial => m_ChangeSerial;

    /// <summary>Whether leg checks skip legs that no change since reached (off: every leg is walked again).</summary>
    internal bool KeepCheckedLegs { get; set; } = true;

    /// <summary>Path checks whose legs between corners were known walkable without walking them.</summary>
    internal int LegChecksKept { get; set; }

    /// <summary>
    /// Whether no change of <paramref name="d"/>'s cells from serial <paramref name="since"/> on touched columns
    /// <paramref name="x0"/> to <paramref name="x1"/> and rows <paramref name="z0"/> to <paramref name="z1"/>
    /// (false when the ring no longer holds them all).
    /// </summary>
    internal bool UnchangedSince(NavMeshData d, long since, int x0, int z0, int x1, int z1)
    {
        if (m_ChangeSerial - since > KeptChanges) return false;
        for (long k = since; k < m_ChangeSerial; k++)
        {
            ref readonly var e = ref m_Changes[(int)(k & (KeptChanges - 1))];
            if (!ReferenceEquals(e.Data, d)) continue;
            if (e.X0 <= x1 && x0 <= e.X1 && e.Z0 <= z1 && z0 <= e.Z1) return false;
        }
        return true;
    }

    // Frame ------------------------------------------------------------------------------------------

    public override void Update(float dt)
    {
        EnsureBaked();
        UpdateObstacles(dt);
        for (int i = 0; i < m_Agents.Count; i++) m_Agents[i].Prepare();
        ServeRequests();
        // A path is three objects deep (path, list, corners): each level's load starts a couple of agents after
        // the one before it, so that all three are in by the agent's turn.
        for (int i = 0, n = m_Agents.Count; i < n; i++)
        {
            if (i + 6 < n) m_Agents[i + 6].PrefetchPath(0);
            if (i + 4 < n) m_Agents[i + 4].PrefetchPath(1);
            if (i + 2 < n) m_Agents[i + 2].PrefetchPath(2);
            m_Agents[i].Steer(dt);
        }
        if (MoveWhileSteering) m_Crowd.Steer(m_Agents, dt, advance: true);
        else
        {
            m_Crowd.Steer(m_Agents, dt);
            for (int i = 0; i < m_Agents.Count; i++) m_Agents[i].Advance(dt);
        }
        m_Crowd.Separate(m_Agents);
        // A turn writes the figure's transform, by now a cache miss of its own: its load starts a few agents ahead.
        for (int i = 0; i < m_Agents.Count; i++)
        {
            if (i + FinishAhead < m_Agents.Count) m_Agents[i + FinishAhead].PrefetchTransform();
            m_Agents[i].Finish(dt);
        }
    }

    void ServeRequests()
    {
        PathsPlannedLastFrame = 0;
        int budget = MaxSearchCellsPerFrame;
        int used = 0;
        while (m_RequestHead < m_Requests.Count)
        {
            if (PathsPlannedLastFrame > 0 && used >= budget) break;
            var a = m_Requests[m_RequestHead++];
            a.m_Queued = false;
            if (!a.IsActiveAndEnabled || !a.m_PathPending) continue;
            LastSearchCells = 0;
            a.Plan(this);
            used += Math.Max(LastSearchCells, MinCellsPerPath);
            PathsPlannedLastFrame++;
        }
        if (m_RequestHead == m_Requests.Count) { m_Requests.Clear(); m_RequestHead = 0; }
        else if (m_RequestHead > 256) { m_Requests.RemoveRange(0, m_RequestHead); m_RequestHead = 0; }
    }

    /// <summary>Whether each agent moves as soon as the crowd has steered it (off: all move after; the same results).</summary>
    internal bool MoveWhileSteering { get; set; } = true;

    internal NavMeshPath Scratch => m_Scratch;

    internal CrowdAvoidance Crowd => m_Crowd;

    public override void Shutdown()
    {
        m_Surfaces.Clear(); m_Agents.Clear(); m_Obstacles.Clear(); m_Requests.Clear(); m_Searches.Clear();
        Array.Clear(m_Changes);
        SearchEpoch++;
        CarvedObstacles = 0;
        if (ReferenceEquals(s_Last, this)) { s_Last = null; s_LastRuntime = null; }
    }
}
