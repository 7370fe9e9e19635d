using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object along paths on the navigation mesh. It keeps its own position on the mesh
/// (<see cref="NextPosition"/>); with <see cref="UpdatePosition"/> on it moves the transform there, with it off
/// the caller moves the object (for example by animation) and feeds the position back. With
/// <see cref="UpdateRotation"/> on it turns the object toward its steering direction at <see cref="AngularSpeed"/>.
/// A new destination is planned in the navigation update (<see cref="PathPending"/> until then); a destination
/// near the end of the current path (and in sight of its last corner) only moves the end point. Agents keep
/// apart from each other by <see cref="Radius"/> (see <see cref="ObstacleAvoidanceType"/> and
/// <see cref="AvoidancePriority"/>).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    // Walking state: a copy of the object starts without it and binds to the mesh on its own.
    [NonSerialized] internal NavMeshData? m_Data;
    // Where the navigation system listed it (-1: not listed); see ListedPlace.
    [NonSerialized] internal int m_ListedAt = -1;
    [NonSerialized] internal bool m_NeedsBind = true;
    [NonSerialized] internal bool m_Queued, m_PathPending, m_CheckPath;
    [NonSerialized] Vector3 m_Pos, m_Velocity, m_Desired, m_Destination;
    [NonSerialized] readonly NavMeshPath m_Path = new(32);
    [NonSerialized] int m_Corner;
    [NonSerialized] bool m_HasPath, m_WarnedOffMesh;
    [NonSerialized] string? m_OffMeshWarning;
    [NonSerialized] NavMeshObstacle? m_Obstacle;
    [NonSerialized] int m_ObstacleAt = -1;
    [NonSerialized] int m_WrittenVersion = int.MinValue;
    [NonSerialized] int m_LastCell = -1;
    [NonSerialized] GridSearch? m_Search;
    [NonSerialized] NavMeshData? m_SearchOn;
    [NonSerialized] int m_SearchEpoch;
    // This frame's move: whether the agent takes part, and the velocity its path asks for before avoidance.
    [NonSerialized] internal bool m_Moving;
    [NonSerialized] internal Vector3 m_Preferred;
    float m_Speed = 3.5f, m_AngularSpeed = 120f, m_Acceleration = 8f, m_Stopping;
    float m_Radius = 0.5f, m_Height = 2f;
    int m_Priority = 50;

    public float Speed { get => m_Speed; set { PhysicsMath.RequireNonNegative(value, nameof(value)); m_Speed = value; } }
    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get => m_AngularSpeed; set { PhysicsMath.RequireNonNegative(value, nameof(value)); m_AngularSpeed = value; } }
    public float Acceleration { get => m_Acceleration; set { PhysicsMath.RequireNonNegative(value, nameof(value)); m_Acceleration = value; } }
    /// <summary>The agent stops this far (along the path) before the destination.</summary>
    public float StoppingDistance { get => m_Stopping; set { PhysicsMath.RequireNonNegative(value, nameof(value)); m_Stopping = value; } }
    /// <summary>Slow down before the destination so as to stop there.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Plan again when the mesh changes under the path (carving).</summary>
    public bool AutoRepath { get; set; } = true;
    /// <summary>Other agents keep this far from the agent's centre.</summary>
    public float Radius { get => m_Radius; set { PhysicsMath.RequireFinite(value, nameof(value)); PhysicsMath.RequireNonNegative(value, nameof(value)); m_Radius = value; } }
    /// <summary>Agents whose heights do not overlap pass over or under each other.</summary>
    public float Height { get => m_Height; set { PhysicsMath.RequireFinite(value, nameof(value)); PhysicsMath.RequireNonNegative(value, nameof(value)); m_Height = value; } }
    /// <summary>How carefully the agent steers around others; off, it walks through them and others make way.</summary>
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    /// <summary>
    /// 0 (most important) to 99. An agent ignores less important agents when it steers and is not pushed by
    /// them; agents of the same priority share the work of keeping apart.
    /// </summary>
    public int AvoidancePriority
    {
        get => m_Priority;
        set
        {
            if (value < 0 || value > 99) throw new ArgumentOutOfRangeException(nameof(value), value, "avoidance priority must be 0 to 99");
            m_Priority = value;
        }
    }
    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset { get; set; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>While stopped the agent brakes to a halt and keeps its path.</summary>
    public bool IsStopped { get; set; }
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public Vector3 Destination => m_Destination;
    public bool HasPath => m_HasPath;
    public bool PathPending => m_PathPending;
    public NavMeshPathStatus PathStatus => m_HasPath ? m_Path.Status : NavMeshPathStatus.PathInvalid;

    public bool IsOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (m_NeedsBind) TryBind();
            return m_Data != null;
        }
    }

    /// <summary>Current velocity (m/s) of the simulated position.</summary>
    public Vector3 Velocity { get => m_Velocity; set { PhysicsMath.RequireFinite(value, nameof(value)); m_Velocity = value; } }

    /// <summary>The velocity the agent wants this frame (toward the steering target).</summary>
    public Vector3 DesiredVelocity => m_Desired;

    /// <summary>The corner the agent walks to.</summary>
    public Vector3 SteeringTarget => m_HasPath && m_Corner < m_Path.m_Corners.Count ? m_Path.m_Corners[m_Corner] : m_Pos;

    /// <summary>A copy of the current path.</summary>
    public NavMeshPath Path
    {
        get
        {
            var p = new NavMeshPath();
            if (m_HasPath) p.CopyFrom(m_Path);
            return p;
        }
    }

    /// <summary>The agent's position on the mesh. Setting it (kept on the mesh) re-synchronises the agent.</summary>
    public Vector3 NextPosition
    {
        get => m_Pos;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_NeedsBind && !TryBind()) { m_Pos = value; return; }
            Place(value);
        }
    }

    /// <summary>Distance left along the path: 0 without one, infinity while a path is being planned.</summary>
    public float RemainingDistance
    {
        get
        {
            if (m_PathPending) return float.PositiveInfinity;
            if (!m_HasPath) return 0f;
            var c = m_Path.m_Corners;
            if (m_Corner >= c.Count) return 0f;
            float d = Vector3.Distance(m_Pos, c[m_Corner]);
            for (int i = m_Corner + 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
            return d;
        }
    }

    // The object's transform, kept while the agent is on: its turn reads it straight, without the object between.
    [NonSerialized] Transform? m_Transform;

    /// <summary>Starts loading the transform its turn writes (a hint only).</summary>
    internal void PrefetchTransform()
    {
        if (!m_Moving) return;
        CacheHint.PrefetchRange(m_Transform, 8, 256);
        CacheHint.PrefetchRange(m_MarkReach, 8, 16 + 8 * Transform.ReachRoom);
    }

    /// <summary>
    /// Starts loading the path its steering reads (a hint only), one level of it per call as the walk over the
    /// agents comes nearer: the path (<paramref name="level"/> 0), its list of corners (1), then the corner it
    /// walks to (2), each read through the one loaded before.
    /// </summary>
    internal void PrefetchPath(int level)
    {
        if (!m_HasPath) return;
        if (level == 0) CacheHint.Prefetch(m_Path);
        else if (level == 1) CacheHint.Prefetch(m_Path.m_Corners);
        else
        {
            var corners = global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Path.m_Corners);
            if ((uint)m_Corner < (uint)corners.Length) CacheHint.PrefetchFirst(corners[m_Corner..]);
        }
    }

    // The list of what a mark of the transform walks past its children, loaded ahead with the transform (made with
    // the agent, so that no write allocates).
    [NonSerialized] readonly object?[] m_MarkReach = new object?[Transform.ReachRoom];

    // The engine's navigation, kept while the agent is on (it moves, plans and is pushed several times a frame).
    [NonSerialized] NavigationSystem? m_System;

    NavigationSystem System => m_System ?? NavigationSystem.Of(SceneObject.m_Runtime);

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        PhysicsMath.RequireFinite(target, nameof(target));
        if (!IsActiveAndEnabled || !IsOnNavMesh)
        {
            Debug.LogError("SetDestination can only be called on an active agent that has been placed on a NavMesh: " + Name);
            return false;
        }
        m_Destination = target;
        if (m_HasPath && !m_PathPending && !m_CheckPath && TryMoveEnd(target)) return true;
        m_PathPending = true;
        System.Request(this);
        return true;
    }

    /// <summary>How far a new destination may lie from the end of the path for only the end to move.</summary>
    const float MoveEndReach = 1.5f;

    /// <summary>A destination near the end of the path, reachable straight from the last corner, only moves the end.</summary>
    bool TryMoveEnd(Vector3 target)
    {
        var d = m_Data!;
        var c = m_Path.m_Corners;
        if (c.Count < 2 || m_Path.Status != NavMeshPathStatus.PathComplete) return false;
        var end = c[^1];
        if (Flat(target - end).LengthSquared() > MoveEndReach * MoveEndReach || MathF.Abs(target.Y - end.Y) > d.Settings.AgentHeight) return false;
        var search = OwnSearch();
        if (!System.SampleNear(d, search, target, out var p)) return false;
        // Walkable straight from the last corner, or from the agent once it walks the last leg.
        if (!System.LineWalkable(d, search, m_Corner >= c.Count - 1 ? m_Pos : c[^2], p)) return false;
        c[^1] = p;
        m_LegsChecked = false;
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh) { path.ClearCorners(); return false; }
        var system = System;
        return system.CalculatePath(m_Pos, target, AreaMask, path, OwnObstacle(system));
    }

    /// <summary>Follows a given path.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh || path.CornerCount < 1 || path.Status == NavMeshPathStatus.PathInvalid) { ResetPath(); return false; }
        m_Path.CopyFrom(path);
        m_LegsChecked = false;
        m_Destination = path.m_Corners[^1];
        m_Corner = Math.Min(1, path.CornerCount - 1);
        m_HasPath = true;
        m_PathPending = false;
        return true;
    }

    public void ResetPath()
    {
        m_LegsChecked = false;
        m_HasPath = false;
        m_PathPending = false;
        m_Path.ClearCorners();
        m_Corner = 0;
        m_Desired = Vector3.Zero;
    }

    /// <summary>Places the agent at a point on the mesh (the transform too when it updates position); clears the path.</summary>
    public bool Warp(Vector3 position)
    {
        PhysicsMath.RequireFinite(position, nameof(position));
        if (!IsActiveAndEnabled) return false;
        var d = System.DataAt(position);
        if (d == null || !d.Sample(position, NavigationSystem.EndpointTolerance(d), null, out var p, out int cell)) return false;
        m_Data = d;
        m_NeedsBind = false;
        m_Pos = p;
        m_LastCell = cell;
        m_Velocity = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return true;
    }

    /// <summary>Moves the agent by an offset, kept on the mesh.</summary>
    public void Move(Vector3 offset)
    {
        PhysicsMath.RequireFinite(offset, nameof(offset));
        if (!IsOnNavMesh) return;
        var search = OwnSearch();
        m_Pos = Constrain(m_Pos, m_Pos + offset, search);
        WriteTransform();
    }

    // Engine side -----------------------------------------------------------------------------------

    bool TryBind()
    {
        m_NeedsBind = false;
        var start = Transform.Position - new Vector3(0, BaseOffset, 0);
        var d = System.DataAt(start);
        if (d == null || !d.Sample(start, NavigationSystem.EndpointTolerance(d), null, out var p, out int cell))
        {
            m_Data = null;
            if (!m_WarnedOffMesh && d != null)
            {
                m_WarnedOffMesh = true;
                Debug.LogWarning(m_OffMeshWarning ?? OffMeshWarning());
            }
            return false;
        }
        m_Data = d;
        m_Pos = p;
        m_LastCell = cell;
        WriteTransform();
        return true;
    }

    // Written when the agent is first switched on, so that a pooled copy binding off the mesh later makes no garbage.
    string OffMeshWarning() => m_OffMeshWarning = "NavMeshAgent '" + Name + "' is not close enough to the navigation mesh";

    internal void Unbind()
    {
        m_Data = null;
        m_NeedsBind = true;
        ResetPath();
    }

    void Place(Vector3 value)
    {
        var d = m_Data;
        if (d == null) { m_Pos = value; return; }
        var search = OwnSearch();
        d.GridOf(value, out float gx, out float gz, out int x, out int z);
        if (d.InGrid(x, z) && search.Walkable(d.Index(x, z)))
        {
            int i = d.Index(x, z);
            m_Pos = new Vector3(value.X, d.HeightAt(i, x, z, gx, gz), value.Z);
        }
        else if (d.Sample(value, NavigationSystem.EndpointTolerance(d), search.WalkableFn, out var p, out _)) m_Pos = p;
        else m_Pos = value;
    }

    internal void Prepare()
    {
        if (!IsActiveAndEnabled) return;
        if (m_NeedsBind && !TryBind()) return;
        if (m_Data == null) return;
        if (UpdatePosition && Transform.Version != m_WrittenVersion)
        {
            // Someone moved the object: follow it.
            Place(Transform.Position - new Vector3(0, BaseOffset, 0));
            m_WrittenVersion = Transform.Version;
        }
        if (m_CheckPath)
        {
            m_CheckPath = false;
            if (m_HasPath && AutoRepath && !PathStillWalkable()) { m_PathPending = true; System.Request(this); }
        }
        if (m_HasPath && !m_PathPending && AutoRepath)
        {
            // Pushed off the corridor (for example by root motion): plan again when the corner is out of sight.
            m_Data.CellOf(m_Pos, out int x, out int z);
            int cell = m_Data.InGrid(x, z) ? m_Data.Index(x, z) : -1;
            if (cell != m_LastCell)
            {
                m_LastCell = cell;
                var search = OwnSearch();
                if (OffCorridor() && !m_Data.LineWalkable(m_Pos, SteeringTarget, search, out _)) { m_PathPending = true; System.Request(this); }
            }
        }
    }

    /// <summary>More than two cells from the leg being walked.</summary>
    bool OffCorridor()
    {
        var c = m_Path.m_Corners;
        if (m_Corner < 1 || m_Corner >= c.Count) return true;
        float limit = 2f * m_Data!.CellSize;
        return PhysicsMath.SegmentDistanceSquared(Flat(m_Pos), Flat(c[m_Corner - 1]), Flat(c[m_Corner])) > limit * limit;
    }

    bool PathStillWalkable()
    {
        var d = m_Data!;
        var search = OwnSearch();
        var c = m_Path.m_Corners;
        if (m_Corner >= c.Count) return true;
        if (!d.LineWalkable(m_Pos, c[m_Corner], search, out _)) return false;
        // The legs between corners stay walkable while no carve or uncarve since they were found so came near.
        var system = System;
        var obstacle = OwnObstacle(system);
        if (m_LegsChecked && m_Corner >= m_LegsFrom && ReferenceEquals(m_LegsOn, d) && ReferenceEquals(m_LegsObstacle, obstacle)
            && system.KeepCheckedLegs && system.UnchangedSince(d, m_LegsSerial, m_LegsX0, m_LegsZ0, m_LegsX1, m_LegsZ1))
        {
            m_LegsSerial = system.ChangeSerial;
            system.LegChecksKept++;
            return true;
        }
        m_LegsChecked = false;
        for (int i = m_Corner + 1; i < c.Count; i++)
            if (!d.LineWalkable(c[i - 1], c[i], search, out _)) return false;
        // A leg walks cells between the cells of its ends, and at most one beyond where rounding carries it on:
        // two cells of margin.
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int i = m_Corner; i < c.Count; i++)
        {
            d.CellOf(c[i], out int x, out int z);
            x0 = Math.Min(x0, x); z0 = Math.Min(z0, z); x1 = Math.Max(x1, x); z1 = Math.Max(z1, z);
        }
        m_LegsChecked = true;
        m_LegsFrom = m_Corner;
        m_LegsOn = d;
        m_LegsObstacle = obstacle;
        m_LegsSerial = system.ChangeSerial;
        m_LegsX0 = x0 - 2; m_LegsZ0 = z0 - 2; m_LegsX1 = x1 + 2; m_LegsZ1 = z1 + 2;
        return true;
    }

    // The legs of the path from corner m_LegsFrom on, found walkable over m_LegsOn with m_LegsObstacle's cells
    // open as of change m_LegsSerial, and the cells around them; any change of the path forgets them.
    [NonSerialized] bool m_LegsChecked;
    [NonSerialized] int m_LegsFrom, m_LegsX0, m_LegsZ0, m_LegsX1, m_LegsZ1;
    [NonSerialized] long m_LegsSerial;
    [NonSerialized] NavMeshData? m_LegsOn;
    [NonSerialized] NavMeshObstacle? m_LegsObstacle;

    internal void Plan(NavigationSystem system)
    {
        m_PathPending = false;
        var scratch = system.Scratch;
        if (m_Data == null || !system.CalculatePath(m_Pos, m_Destination, AreaMask, scratch, OwnObstacle(system)))
        {
            m_HasPath = false;
            m_Path.ClearCorners();
            m_LegsChecked = false;
            return;
        }
        m_Path.CopyFrom(scratch);
        m_LegsChecked = false;
        m_Corner = Math.Min(1, m_Path.CornerCount - 1);
        m_HasPath = true;
        m_Data.CellOf(m_Pos, out int x, out int z);
        m_LastCell = m_Data.InGrid(x, z) ? m_Data.Index(x, z) : -1;
    }

    /// <summary>Works out the velocity the path asks for this frame.</summary>
    internal void Steer(float dt)
    {
        m_Moving = IsActiveAndEnabled && m_Data != null && dt > 0f;
        m_Desired = Vector3.Zero;
        if (!m_Moving || !m_HasPath) { m_Preferred = Vector3.Zero; return; }
        var c = m_Path.m_Corners;
        // Corners reached (or passed within a step) are dropped.
        float reach = MathF.Max(0.05f, m_Velocity.Length() * dt);
        while (m_Corner < c.Count - 1 && Flat(c[m_Corner] - m_Pos).Length() <= reach) m_Corner++;
        var target = c[m_Corner];
        var to = Flat(target - m_Pos);
        float dist = to.Length();
        float remaining = RemainingDistance;
        if (!IsStopped && !(remaining <= m_Stopping + 1e-4f) && dist > 1e-4f)
        {
            var steerDir = to / dist;
            float speed = m_Speed;
            if (AutoBraking && m_Acceleration > 0f) speed = MathF.Min(speed, MathF.Sqrt(2f * m_Acceleration * MathF.Max(0f, remaining - m_Stopping)));
            speed = MathF.Min(speed, (remaining - m_Stopping) / dt);
            m_Desired = steerDir * MathF.Max(0f, speed);
        }
        m_Preferred = m_Desired;
    }

    /// <summary>Accelerates toward the desired velocity (avoidance included) and moves, kept on the mesh.</summary>
    internal void Advance(float dt)
    {
        if (!m_Moving) return;
        var dv = m_Desired - m_Velocity;
        float maxDv = m_Acceleration * dt;
        if (m_Acceleration <= 0f) m_Velocity = m_Desired;
        else m_Velocity = dv.Length() <= maxDv ? m_Desired : m_Velocity + Vector3.Normalize(dv) * maxDv;
        if (m_Velocity.LengthSquared() > 0f)
        {
            var next = Constrain(m_Pos, m_Pos + m_Velocity * dt, OwnSearch());
            var actual = Flat(next - m_Pos) / dt;
            if (actual.LengthSquared() + 1e-8f < Flat(m_Velocity).LengthSquared() * 0.25f) m_Velocity = actual;
            m_Pos = next;
        }
    }

    /// <summary>Pushed apart from another agent: moves by a flat offset, kept on the mesh.</summary>
    internal void Shift(float dx, float dz)
    {
        m_Pos = Constrain(m_Pos, new Vector3(m_Pos.X + dx, m_Pos.Y, m_Pos.Z + dz), OwnSearch());
    }

    /// <summary>Turns toward the way it wants to go and writes the transform.</summary>
    internal void Finish(float dt)
    {
        if (!m_Moving) return;
        if (UpdateRotation && m_AngularSpeed > 0f)
        {
            var look = Flat(m_Desired);
            if (look.LengthSquared() > 1e-8f)
            {
                var want = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
                var t = m_Transform!;
                if (t.Parent != null)
                {
                    LoadMarkReach(t);
                    t.Rotation = MathUtil.RotateTowards(t.Rotation, want, m_AngularSpeed * dt);
                }
                else
                {
                    // A root holds its rotation normalised as its world rotation: one that would store what it
                    // holds is not written, so its figure is not marked moved for nothing.
                    var now = t.LocalRotation;
                    var next = MathUtil.RotateTowards(now, want, m_AngularSpeed * dt);
                    if (!Same(Quaternion.Normalize(next), now))
                    {
                        LoadMarkReach(t);
                        t.LocalRotation = next;
                    }
                }
            }
        }
        WriteTransform();
    }

    internal void SetAvoidanceVelocity(float x, float z) => m_Desired = new Vector3(x, 0, z);

    /// <summary>The search over the agent's mesh, counting its own obstacle's cells as open.</summary>
    GridSearch OwnSearch()
    {
        var system = System;
        var d = m_Data!;
        if (!ReferenceEquals(m_SearchOn, d) || m_SearchEpoch != system.SearchEpoch)
        {
            m_Search = system.SearchFor(d);
            m_SearchOn = d;
            m_SearchEpoch = system.SearchEpoch;
        }
        m_Search!.Ignore(OwnObstacle(system));
        return m_Search;
    }

    /// <summary>
    /// The agent's obstacle, while some obstacle on its object has cells carved (null otherwise: one carving
    /// nothing opens nothing).
    /// </summary>
    NavMeshObstacle? OwnObstacle(NavigationSystem system)
    {
        if (system.CarvedObstacles == 0 || m_NoneCarvesHere) return null;
        // Kept until the object's components change (or the one kept is destroyed).
        var so = SceneObject;
        if (m_ObstacleAt != so.m_ComponentsVersion || (m_Obstacle != null && m_Obstacle.IsDestroyed))
        {
            m_Obstacle = so.GetComponent<NavMeshObstacle>();
            m_ObstacleAt = so.m_ComponentsVersion;
        }
        var list = so.m_Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is NavMeshObstacle o && o.m_Carved.Count > 0) return m_Obstacle;
        m_NoneCarvesHere = true;
        return null;
    }

    // No obstacle on the object has cells carved: true until one of them carves (which tells the agents on its
    // object, see ObstacleCarved), so the object and its obstacle are not read on every move.
    [NonSerialized] bool m_NoneCarvesHere;

    /// <summary>An obstacle on the agent's object has just carved cells.</summary>
    internal void ObstacleCarved() => m_NoneCarvesHere = false;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Moves from a to b but not off walkable cells (sliding along the blocked axis).</summary>
    Vector3 Constrain(Vector3 a, Vector3 b, GridSearch search)
    {
        var d = m_Data!;
        if (TryAt(b, out var p)) return p;
        if (TryAt(new Vector3(b.X, b.Y, a.Z), out p)) return p;
        if (TryAt(new Vector3(a.X, b.Y, b.Z), out p)) return p;
        return a;

        bool TryAt(Vector3 q, out Vector3 result)
        {
            result = q;
            d.GridOf(q, out float gx, out float gz, out int x, out int z);
            if (!d.InGrid(x, z)) return false;
            int i = d.Index(x, z);
            if (!search.Walkable(i)) return false;
            result = new Vector3(q.X, d.HeightAt(i, x, z, gx, gz), q.Z);
            return true;
        }
    }

    void WriteTransform()
    {
        if (!UpdatePosition) return;
        var t = Transform;
        var p = m_Pos + new Vector3(0, BaseOffset, 0);
        // A root holds its position as given: the one it holds is not written again.
        if (t.Parent != null || !Same(t.LocalPosition, p))
        {
            LoadMarkReach(t);
            t.Position = p;
        }
        m_WrittenVersion = t.Version;
    }

    // A figure's parts lie apart in memory: the mark of a write starts loading all it walks at once.
    void LoadMarkReach(Transform t) => t.LoadMarkReach(m_MarkReach);

    /// <summary>Whether two vectors hold the same bits.</summary>
    internal static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    internal override void OnEnableInternal()
    {
        if (m_OffMeshWarning == null) OffMeshWarning();
        m_NeedsBind = true;
        m_Data = null;
        m_Velocity = Vector3.Zero;
        m_NoneCarvesHere = false;
        ResetPath();
        m_Transform = SceneObject.Transform;
        m_System = NavigationSystem.Of(SceneObject.m_Runtime);
        m_System.Add(this);
    }

    internal override void OnDisableInternal()
    {
        ResetPath();
        m_Data = null;
        m_Queued = false;
        NavigationSystem.Of(SceneObject.m_Runtime).Remove(this);
        m_System = null;
    }
}
