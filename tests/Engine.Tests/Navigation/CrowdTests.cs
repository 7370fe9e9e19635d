using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Navigation;

/// <summary>Agents in numbers: keeping apart, making way, and sharing the path planning between frames.</summary>
public class CrowdTests
{
    const float Tolerance = 0.05f;

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static float OffLine(Vector3 p, Vector3 a, Vector3 b) =>
        MathF.Sqrt(PhysicsMath.SegmentDistanceSquared(new Vector3(p.X, 0, p.Z), new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z)));

    static float ClosestGap(IReadOnlyList<NavMeshAgent> agents, out string pair)
    {
        float worst = float.PositiveInfinity;
        pair = "";
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float gap = Flat(agents[i].Transform.Position, agents[j].Transform.Position) - agents[i].Radius - agents[j].Radius;
                if (gap < worst) { worst = gap; pair = i + "/" + j; }
            }
        return worst;
    }

    [Theory]
    [InlineData(ObstacleAvoidanceType.HighQualityObstacleAvoidance, 180f)]
    [InlineData(ObstacleAvoidanceType.GoodQualityObstacleAvoidance, 180f)]
    [InlineData(ObstacleAvoidanceType.MedQualityObstacleAvoidance, 180f)]
    [InlineData(ObstacleAvoidanceType.LowQualityObstacleAvoidance, 180f)]
    [InlineData(ObstacleAvoidanceType.HighQualityObstacleAvoidance, 90f)]
    [InlineData(ObstacleAvoidanceType.LowQualityObstacleAvoidance, 135f)]
    public void Two_agents_whose_ways_cross_pass_without_overlapping(ObstacleAvoidanceType quality, float angle)
    {
        using var s = new SimScene();
        NavScene.Floor();
        // Both aim at the point opposite their start; the second starts `angle` degrees round from the first.
        var agents = new List<NavMeshAgent>();
        var goals = new List<Vector3>();
        foreach (float deg in new[] { 0f, angle })
        {
            float r = deg * MathUtil.Deg2Rad;
            var start = new Vector3(-MathF.Cos(r) * 6f, 0, -MathF.Sin(r) * 6f);
            var a = NavScene.Agent(start);
            a.ObstacleAvoidanceType = quality;
            agents.Add(a);
            goals.Add(-start);
        }
        s.Step();
        for (int i = 0; i < 2; i++) Assert.True(agents[i].SetDestination(goals[i]));
        float closest = float.PositiveInfinity, gapAtSwerve = float.NaN;
        Assert.True(s.Runtime.RunUntil(() =>
        {
            float gap = ClosestGap(agents, out _);
            closest = MathF.Min(closest, gap);
            // The first step off the straight line comes before they touch: they steer, not bump.
            if (float.IsNaN(gapAtSwerve) && agents.Select((a, i) => OffLine(a.Transform.Position, -goals[i], goals[i])).Max() > 0.05f) gapAtSwerve = gap;
            return Flat(agents[0].Transform.Position, goals[0]) < 0.1f && Flat(agents[1].Transform.Position, goals[1]) < 0.1f;
        }, 600, SimScene.Dt), "both reach their goals");
        Assert.True(closest >= -Tolerance, "closest gap " + closest);
        Assert.True(gapAtSwerve > 0.3f, "swerved with a gap of " + gapAtSwerve);
    }

    /// <summary>Agents spread over a few hundred metres are found by a hashed search instead of a grid over them.</summary>
    [Fact]
    public void Crossing_agents_far_apart_on_a_wide_map_each_pass_without_overlapping()
    {
        using var s = new SimScene();
        NavScene.Floor(size: 290f, cell: 1f);
        var agents = new List<NavMeshAgent>();
        var goals = new List<Vector3>();
        foreach (var corner in new[] { new Vector3(-135, 0, -135), new Vector3(135, 0, 135) })
            foreach (var start in new[] { new Vector3(-6, 0, 0), new Vector3(0, 0, -6) })
            {
                agents.Add(NavScene.Agent(corner + start));
                goals.Add(corner - start);
            }
        s.Step();
        for (int i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(goals[i]));
        float closest = float.PositiveInfinity;
        Assert.True(s.Runtime.RunUntil(() =>
        {
            closest = MathF.Min(closest, ClosestGap(agents, out _));
            return agents.Select((a, i) => Flat(a.Transform.Position, goals[i])).Max() < 0.1f;
        }, 600, SimScene.Dt), "all reach their goals");
        Assert.True(closest >= -Tolerance, "closest gap " + closest);
    }

    static List<NavMeshAgent> Converge(SimScene s, int count, float seconds)
    {
        NavScene.Floor();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var agent = NavScene.Agent(new Vector3(MathF.Cos(a) * 8.5f, 0, MathF.Sin(a) * 8.5f), speed: 2.5f + (i % 3) * 0.5f);
            agent.Radius = 0.4f;
            agents.Add(agent);
        }
        s.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0.3f, 0, -0.2f)));
        s.Step((int)(seconds / SimScene.Dt));
        return agents;
    }

    [Fact]
    public void Fifty_agents_converging_on_one_point_spread_around_it_without_overlapping()
    {
        using var s = new SimScene();
        var agents = Converge(s, 50, 12f);
        var point = new Vector3(0.3f, 0, -0.2f);
        Assert.True(ClosestGap(agents, out var pair) >= -Tolerance, "pair " + pair + " overlaps by " + -ClosestGap(agents, out _));
        // They came in from 8.5 m and press round the point: a packed disc of 50 such agents is about 3.4 m in radius.
        var distances = agents.Select(a => Flat(a.Transform.Position, point)).OrderBy(d => d).ToList();
        Assert.True(distances[0] < 0.6f, "one stands at the point");
        Assert.True(distances[agents.Count / 2] < 3f, "half are within 3 m, the median is at " + distances[agents.Count / 2]);
        Assert.True(distances[^1] < 6.5f, "none hangs back, the last is at " + distances[^1]);
    }

    [Fact]
    public void A_crowd_walks_the_same_way_every_run()
    {
        static string Run()
        {
            using var s = new SimScene();
            var agents = Converge(s, 30, 4f);
            var sb = new System.Text.StringBuilder();
            foreach (var a in agents)
                sb.Append(a.Transform.Position.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                  .Append(a.Transform.Position.Z.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
            return sb.ToString();
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    // walker avoidance, walker priority, standing priority, walks straight through
    [InlineData(ObstacleAvoidanceType.HighQualityObstacleAvoidance, 50, 50, false)]
    [InlineData(ObstacleAvoidanceType.LowQualityObstacleAvoidance, 50, 50, false)]
    [InlineData(ObstacleAvoidanceType.HighQualityObstacleAvoidance, 50, 10, false)]
    [InlineData(ObstacleAvoidanceType.NoObstacleAvoidance, 50, 50, true)]
    [InlineData(ObstacleAvoidanceType.HighQualityObstacleAvoidance, 10, 50, true)]
    public void A_walker_steers_round_a_standing_agent_unless_it_ignores_it(ObstacleAvoidanceType avoidance, int walkerPriority, int standingPriority, bool straight)
    {
        using var s = new SimScene();
        NavScene.Floor();
        var standing = NavScene.Agent(new Vector3(0, 0, 0));
        standing.AvoidancePriority = standingPriority;
        var walker = NavScene.Agent(new Vector3(-6, 0, 0));
        walker.ObstacleAvoidanceType = avoidance;
        walker.AvoidancePriority = walkerPriority;
        var goal = new Vector3(6, 0, 0);
        s.Step();
        walker.SetDestination(goal);
        float offLine = 0f, closest = float.PositiveInfinity;
        var both = new List<NavMeshAgent> { standing, walker };
        Assert.True(s.Runtime.RunUntil(() =>
        {
            offLine = MathF.Max(offLine, MathF.Abs(walker.Transform.Position.Z));
            closest = MathF.Min(closest, ClosestGap(both, out _));
            return Flat(walker.Transform.Position, goal) < 0.1f;
        }, 600, SimScene.Dt), "the walker arrives");
        float shoved = Flat(standing.Transform.Position, Vector3.Zero);
        if (straight)
        {
            Assert.True(offLine < 1e-3f, "kept its line, strayed " + offLine);
            Assert.True(shoved > 0.5f, "the standing agent made way");
        }
        else
        {
            Assert.True(offLine > 0.5f, "went round");
            Assert.True(closest >= -Tolerance, "closest gap " + closest);
            Assert.True(shoved < 0.1f, "the standing agent was not barged, moved " + shoved);
        }
    }

    [Fact]
    public void A_crowd_asking_for_paths_every_frame_is_served_over_frames_and_none_waits_long()
    {
        using var s = new SimScene();
        NavScene.Floor(40f);
        NavScene.WallX(-12, 12, 6);
        var nav = NavigationSystem.Of(s.Runtime);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 120; i++) agents.Add(NavScene.Agent(new Vector3(-15 + (i % 15) * 2f, 0, -16 + (i / 15) * 2f)));
        s.Step();
        int perFrame = nav.MaxSearchCellsPerFrame / NavigationSystem.MinCellsPerPath;
        var lastPlanned = new int[agents.Count];
        int longestWait = 0, frames = 60;
        for (int f = 1; f <= frames; f++)
        {
            // Far ends on either side of the wall, swapped every frame: each agent asks again every frame.
            var goal = f % 2 == 0 ? new Vector3(-17, 0, 17) : new Vector3(17, 0, 17);
            foreach (var a in agents) a.SetDestination(goal);
            s.Step();
            Assert.InRange(nav.PathsPlannedLastFrame, 1, perFrame + 1);
            for (int i = 0; i < agents.Count; i++)
            {
                if (agents[i].PathPending) continue;
                longestWait = Math.Max(longestWait, f - lastPlanned[i]);
                lastPlanned[i] = f;
            }
        }
        for (int i = 0; i < agents.Count; i++) longestWait = Math.Max(longestWait, frames - lastPlanned[i]);
        int rounds = (agents.Count + perFrame - 1) / perFrame;
        Assert.True(longestWait <= rounds + 1, "an agent waited " + longestWait + " frames for a path");
    }

    [Fact]
    public void A_pressing_crowd_allocates_nothing_in_steady_frames()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 40; i++)
        {
            var a = NavScene.Agent(new Vector3(-8 + (i % 8) * 2f, 0, -8 + (i / 8) * 1.5f));
            a.ObstacleAvoidanceType = (ObstacleAvoidanceType)(1 + i % 4);
            a.AvoidancePriority = 40 + i % 3;
            agents.Add(a);
        }
        s.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(2, 0, 3));
        s.Step(200);
        Assert.True(ClosestGap(agents, out _) < 0.2f, "the crowd is pressed together");
        long before = Allocations.Start();
        s.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(100)]
    public void An_avoidance_priority_outside_0_to_99_is_refused(int priority)
    {
        using var s = new SimScene();
        var a = NavScene.Agent(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.AvoidancePriority = priority);
        Assert.Equal(50, a.AvoidancePriority);
    }

    /// <summary>
    /// The half-planes worked out for a whole neighbourhood at once are those of one neighbour at a time, to the
    /// bit: apart or overlapping, near the cut-off circle or a leg on either side, standing still, on top of
    /// each other, sharing the work or not.
    /// </summary>
    [Fact]
    public void Half_planes_of_a_neighbourhood_at_once_have_the_bits_of_one_at_a_time()
    {
        var rnd = new Random(77);
        var nb = new float[6 * CrowdAvoidance.NbStride];
        var points = new Vector2[CrowdAvoidance.NbStride];
        var dirs = new Vector2[CrowdAvoidance.NbStride];
        float[] awkward = { 0f, -0f, 1e-7f, -1e-7f, 0.45f, 0.9f, -0.9f, 3f };
        float Pick(float scale) => rnd.Next(4) == 0 ? awkward[rnd.Next(awkward.Length)] : (float)(rnd.NextDouble() * 2 - 1) * scale;
        int[] cases = new int[4];
        for (int round = 0; round < 4000; round++)
        {
            var pa = new Vector2(Pick(20f), Pick(20f));
            var va = new Vector2(Pick(4f), Pick(4f));
            float dt = round % 3 == 0 ? 1f / 60f : 1f / 30f;
            int n = 1 + rnd.Next(CrowdAvoidance.NbStride - 6);
            for (int k = 0; k < n; k++)
            {
                // Neighbours from on top of the agent out to a few metres, some exactly on its border.
                float reach = rnd.Next(3) switch { 0 => 0.9f, 1 => 3f, _ => 0.01f };
                var pb = rnd.Next(8) == 0 ? pa : pa + new Vector2(Pick(reach), Pick(reach));
                var vb = rnd.Next(5) == 0 ? va : new Vector2(Pick(4f), Pick(4f));
                float r = rnd.Next(6) == 0 ? Vector2.Distance(pa, pb) : 0.5f + (float)rnd.NextDouble();
                float share = rnd.Next(2) == 0 ? 0.5f : 1f;
                nb[k] = pb.X; nb[CrowdAvoidance.NbStride + k] = pb.Y;
                nb[2 * CrowdAvoidance.NbStride + k] = vb.X; nb[3 * CrowdAvoidance.NbStride + k] = vb.Y;
                nb[4 * CrowdAvoidance.NbStride + k] = r; nb[5 * CrowdAvoidance.NbStride + k] = share;
            }
            CrowdAvoidance.Constraints(pa, va, nb, n, dt, points, dirs);
            for (int k = 0; k < n; k++)
            {
                var pb = new Vector2(nb[k], nb[CrowdAvoidance.NbStride + k]);
                var vb = new Vector2(nb[2 * CrowdAvoidance.NbStride + k], nb[3 * CrowdAvoidance.NbStride + k]);
                float r = nb[4 * CrowdAvoidance.NbStride + k];
                CrowdAvoidance.Constraint(pa, va, pb, vb, r, nb[5 * CrowdAvoidance.NbStride + k], dt, out var point, out var dir);
                var rel = pb - pa;
                var w = va - vb - 0.5f * rel;
                float dot = Vector2.Dot(w, rel);
                bool circle = dot < 0f && dot * dot > r * r * w.LengthSquared();
                cases[rel.LengthSquared() <= r * r ? 0 : circle ? 1 : rel.X * w.Y - rel.Y * w.X > 0f ? 2 : 3]++;
                string at = "round " + round + ", neighbour " + k;
                Assert.True(Bits(point) == Bits(points[k]), at + ": point " + point + " / " + points[k]);
                Assert.True(Bits(dir) == Bits(dirs[k]), at + ": direction " + dir + " / " + dirs[k]);
            }
        }
        Assert.All(cases, c => Assert.True(c > 100, "each case met: " + string.Join(", ", cases)));

        static (int, int) Bits(Vector2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));
    }

    /// <summary>The agents' positions and velocities, to the bit, after each of <paramref name="steps"/> runs of 30 frames.</summary>
    static string Trace(SimScene s, List<NavMeshAgent> agents, int steps)
    {
        var sb = new System.Text.StringBuilder();
        for (int f = 0; f < steps; f++)
        {
            s.Step(30);
            foreach (var a in agents)
                sb.Append(BitConverter.SingleToInt32Bits(a.NextPosition.X)).Append(',').Append(BitConverter.SingleToInt32Bits(a.NextPosition.Z)).Append(',')
                  .Append(BitConverter.SingleToInt32Bits(a.Velocity.X)).Append(',').Append(BitConverter.SingleToInt32Bits(a.Velocity.Z)).Append(';');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A mixed crowd (every quality, none, three priorities, several sizes, some standing) walks two crossing
    /// ways and piles up in the middle: it moves to the bit the same with neighbours found, ranked and kept
    /// clear of several at a time as one at a time.
    /// </summary>
    [Fact]
    public void A_mixed_crowd_moves_the_same_with_neighbours_taken_several_at_a_time_as_one_at_a_time()
    {
        static string Run(bool wide)
        {
            using var s = new SimScene();
            NavScene.Floor();
            NavigationSystem.Of(s.Runtime).Crowd.Wide = wide;
            var agents = new List<NavMeshAgent>();
            for (int i = 0; i < 72; i++)
            {
                var a = NavScene.Agent(new Vector3(-8.5f + (i % 12) * 1.5f, 0, -7.5f + (i / 12) * 1.3f), speed: 2f + (i % 4) * 0.5f);
                a.ObstacleAvoidanceType = (ObstacleAvoidanceType)(i % 5);
                a.AvoidancePriority = 40 + i % 3;
                a.Radius = 0.3f + (i % 4) * 0.1f;
                agents.Add(a);
            }
            s.Step();
            for (int i = 0; i < agents.Count; i++)
                if (i % 7 != 3) Assert.True(agents[i].SetDestination(i % 2 == 0 ? new Vector3(6, 0, 5) : new Vector3(-6, 0, 5)));
            return Trace(s, agents, steps: 8);
        }
        Assert.Equal(Run(wide: false), Run(wide: true));
    }

    /// <summary>
    /// A mixed crowd (every quality, three priorities, several sizes, some standing) crossing and piling up moves
    /// and turns to the bit the same with each agent moved as soon as the crowd has steered it as with all moved
    /// after every one is steered.
    /// </summary>
    [Fact]
    public void A_mixed_crowd_moves_and_turns_the_same_moved_while_steering_as_after()
    {
        static string Run(bool moveWhileSteering)
        {
            using var s = new SimScene();
            NavScene.Floor();
            NavigationSystem.Of(s.Runtime).MoveWhileSteering = moveWhileSteering;
            var agents = new List<NavMeshAgent>();
            for (int i = 0; i < 60; i++)
            {
                var a = NavScene.Agent(new Vector3(-8f + (i % 10) * 1.6f, 0, -7.5f + (i / 10) * 1.4f), speed: 2f + (i % 4) * 0.5f);
                a.ObstacleAvoidanceType = (ObstacleAvoidanceType)(i % 5);
                a.AvoidancePriority = 40 + i % 3;
                a.Radius = 0.3f + (i % 4) * 0.1f;
                a.Acceleration = i % 3 == 0 ? 0f : 6f + i % 5;
                agents.Add(a);
            }
            s.Step();
            for (int i = 0; i < agents.Count; i++)
                if (i % 6 != 2) Assert.True(agents[i].SetDestination(i % 2 == 0 ? new Vector3(6, 0, 5) : new Vector3(-6, 0, -5)));
            var sb = new System.Text.StringBuilder(Trace(s, agents, steps: 6));
            foreach (var a in agents)
            {
                var q = a.Transform.Rotation;
                sb.Append(BitConverter.SingleToInt32Bits(q.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(q.W)).Append(';');
            }
            return sb.ToString();
        }
        var after = Run(moveWhileSteering: false);
        Assert.Equal(after, Run(moveWhileSteering: true));
    }

    /// <summary>
    /// An agent heeding three neighbours has four as near as each other, two in the cells around its own and two
    /// beyond: it heeds the two around it and the first beyond, whether the dense grid's rows are searched whole
    /// or inner cells first, as with hashed cells, so it steers to the bit the same.
    /// </summary>
    [Fact]
    public void Neighbours_equally_near_are_heeded_alike_searched_whole_rows_or_inner_cells_first()
    {
        static string Run(bool dense, bool rows)
        {
            using var s = new SimScene();
            NavScene.Floor();
            var crowd = NavigationSystem.Of(s.Runtime).Crowd;
            crowd.DenseGrid = dense;
            crowd.RowsAtOnce = rows;
            // 3 m from the walker on each side: +x and +z in the cells around its own, -x and -z beyond.
            var walker = NavScene.Agent(new Vector3(0.5f, 0, 0.5f), speed: 3f);
            walker.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQualityObstacleAvoidance;
            walker.Acceleration = 0f;
            var agents = new List<NavMeshAgent> { walker };
            foreach (var at in new[] { new Vector3(3.5f, 0, 0.5f), new Vector3(-2.5f, 0, 0.5f), new Vector3(0.5f, 0, 3.5f), new Vector3(0.5f, 0, -2.5f) })
                agents.Add(NavScene.Agent(at));
            s.Step();
            Assert.True(walker.SetDestination(new Vector3(0.5f, 0, 8f)));
            var sb = new System.Text.StringBuilder();
            for (int f = 0; f < 4; f++)
            {
                s.Step();
                sb.Append(BitConverter.SingleToInt32Bits(walker.Velocity.X)).Append(',').Append(BitConverter.SingleToInt32Bits(walker.Velocity.Z)).Append(';');
            }
            return sb + Trace(s, agents, steps: 2);
        }
        string hashed = Run(dense: false, rows: false);
        Assert.Equal(hashed, Run(dense: true, rows: false));
        Assert.Equal(hashed, Run(dense: true, rows: true));
    }

    /// <summary>
    /// Packed clusters, small groups and loners far apart, one of them wide, walk across a large floor: the dense
    /// grid's runs of cells (many of them empty, more rows for the wide one) find the same neighbours and pairs in
    /// the same order as hashed cells searched one by one, eight at a time as one at a time, whole rows at once
    /// (loose agents) as inner cells first (packed ones), so the crowd moves to the bit the same.
    /// </summary>
    [Fact]
    public void A_scattered_crowd_moves_the_same_on_the_dense_grid_as_in_hashed_cells()
    {
        static string Run(bool dense, bool wide, bool rows = true)
        {
            using var s = new SimScene();
            NavScene.Floor(size: 60f, cell: 1f);
            var crowd = NavigationSystem.Of(s.Runtime).Crowd;
            crowd.DenseGrid = dense;
            crowd.Wide = wide;
            crowd.RowsAtOnce = rows;
            var rnd = new Random(31);
            var agents = new List<NavMeshAgent>();
            void Add(float x, float z)
            {
                var a = NavScene.Agent(new Vector3(x, 0, z), speed: 1.5f + (float)rnd.NextDouble() * 2f);
                a.ObstacleAvoidanceType = (ObstacleAvoidanceType)(1 + agents.Count % 4);
                a.AvoidancePriority = 40 + agents.Count % 3;
                a.Radius = agents.Count == 7 ? 1.5f : 0.3f + (agents.Count % 4) * 0.1f;
                agents.Add(a);
            }
            // Clusters from packed (up to some 40 candidates around an agent) to loose, then loners.
            foreach (var (cx, cz, count, spacing) in new[] { (-15f, -15f, 36, 0.7f), (12f, -10f, 20, 1.1f), (-8f, 14f, 9, 1.6f) })
                for (int k = 0; k < count; k++)
                {
                    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
                    Add(cx + (k % side) * spacing, cz + (k / side) * spacing);
                }
            for (int k = 0; k < 25; k++) Add(-26f + (float)rnd.NextDouble() * 52f, -26f + (float)rnd.NextDouble() * 52f);
            s.Step();
            for (int i = 0; i < agents.Count; i++)
            {
                // Most cross the floor; some clusters meet their neighbours half-way.
                var to = i % 3 == 0 ? new Vector3(-agents[i].NextPosition.X, 0, -agents[i].NextPosition.Z) : new Vector3(2f - (i % 5), 0, 1f + (i % 4));
                Assert.True(agents[i].SetDestination(to));
            }
            return Trace(s, agents, steps: 10);
        }
        string hashed = Run(dense: false, wide: false);
        Assert.Equal(hashed, Run(dense: true, wide: false));
        Assert.Equal(hashed, Run(dense: true, wide: true));
        Assert.Equal(hashed, Run(dense: true, wide: false, rows: false));
        Assert.Equal(hashed, Run(dense: true, wide: true, rows: false));
    }
}
