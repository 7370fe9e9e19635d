/*
 * Builds one seeded scene and takes four timings from it in a fixed order: the bake, bursts of
 * direct planning, frames with fresh destinations, then frames of plain walking. The order
 * matters, as planning needs the baked data and each later phase starts from wherever the last one
 * left the agents. One Random feeds the walls, agent positions and destinations, so adding or
 * removing a draw changes everything after it. Allocation is read from the current thread's
 * counter, so bytes allocated on other threads are not counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Navigation on a 200 x 200 m map with scattered walls: the bake, 200 agents asking for new far destinations
/// every frame (served within the per-frame search budget), and the raw cost of planning 200 such paths at once.
/// </summary>
public static class NavigationBench
{
    const int Agents = 200;

    public static void Run(bool quick)
    {
        int warmup = quick ? 20 : 60;
        int frames = quick ? 60 : 400;
        using var runtime = new Runtime();
        var rnd = new Random(777);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // Next leaves out its upper bound: centres run from -95 to 94, lengths from 4 to 19, and
        // the yaw is 0, 45, 90 or 135. A height of 2 centred on y = 1 stands the wall on the
        // ground's top at y = 0.
        for (int i = 0; i < 150; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Transform.Position = new Vector3(rnd.Next(-95, 95), 1, rnd.Next(-95, 95));
            wall.Transform.Rotation = MathUtil.Euler(0, rnd.Next(0, 4) * 45, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(rnd.Next(4, 20), 2, 1);
        }
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        var nav = NavigationSystem.Of(runtime);

        var sw = Stopwatch.StartNew();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        surface.BuildNavMesh();
        double bakeMs = sw.Elapsed.TotalMilliseconds;
        long bakeAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        var data = surface.Data!;
        // The bake runs once, so its mean and p99 are the same number.
        Print("navigation_bake_200x200m", new[] { bakeMs }, bakeAlloc);

        var agents = new NavMeshAgent[Agents];
        for (int i = 0; i < Agents; i++)
        {
            var o = new SceneObject("Agent" + i);
            o.Transform.Position = RandomPoint(rnd);
            var a = o.AddComponent<NavMeshAgent>();
            a.Speed = 4f;
            a.Acceleration = 20f;
            agents[i] = a;
        }
        // Whatever the new agents do on their first frame is paid here, outside the samples.
        runtime.Step(1f / 60f);

        // Raw planning cost: 200 far paths back to back.
        var path = new NavMeshPath();
        // One sample covers a whole burst of 200 plans, so divide it by 200 for the cost of a
        // path.
        var burst = new double[quick ? 3 : 10];
        int complete = 0;
        long burstAlloc = 0;
        for (int r = 0; r < burst.Length; r++)
        {
            long p0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < Agents; i++)
            {
                var from = agents[i].Transform.Position;
                // A true result is not enough: the status must also be complete for the path to
                // count. The tally runs over all bursts, which is why the last line sets it
                // against 200 * 10 = 2000 in a full run.
                if (NavMesh.CalculatePath(from, RandomPoint(rnd), NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete) complete++;
            }
            burst[r] = sw.Elapsed.TotalMilliseconds;
            burstAlloc += GC.GetAllocatedBytesForCurrentThread() - p0;
        }
        Print("navigation_plan_200_paths", burst, burstAlloc / burst.Length);

        // Frames: every agent gets a new destination each frame; the system serves them within its budget.
        var step = new double[frames];
        long allocated = 0;
        int planned = 0;
        for (int f = 0; f < warmup + frames; f++)
        {
            // Requests are made before the clock starts, so the sample holds the step that serves
            // them but not the SetDestination calls.
            for (int i = 0; i < Agents; i++) agents[i].SetDestination(RandomPoint(rnd));
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            runtime.Step(1f / 60f);
            double ms = sw.Elapsed.TotalMilliseconds;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up frames leave before anything is stored. With 60 warm-up and 400 measured
            // frames, f = 60 fills step[0] and f = 459 fills step[399].
            if (f < warmup) continue;
            step[f - warmup] = ms;
            allocated += b1 - b0;
            planned += nav.PathsPlannedLastFrame;
        }
        Print("navigation_step_200_agents_repathing", step, allocated / frames);

        // Steady walking: agents follow their paths, no new requests.
        for (int i = 0; i < Agents; i++) agents[i].SetDestination(RandomPoint(rnd));
        // These untimed frames let the last requests drain, so that the walking samples are not
        // mixed with planning. Serving all 200 here takes about 7 paths a frame.
        for (int f = 0; f < 30; f++) runtime.Step(1f / 60f);
        var walk = new double[frames];
        allocated = 0;
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            runtime.Step(1f / 60f);
            walk[f] = sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Print("navigation_step_200_agents_walking", walk, allocated / frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# navigation: cells={data.CellCount} walkable={data.WalkableCellCount} paths_per_frame={planned / (double)frames:0.0} budget_cells={nav.MaxSearchCellsPerFrame} complete_paths={complete}/{Agents * burst.Length}"));
    }

    /// <summary>
    /// Each coordinate spans -90 to 90, which keeps points 10 units inside the ground's edge; a
    /// draw of 0.25 gives -45.
    /// </summary>
    static Vector3 RandomPoint(Random rnd) => new((float)rnd.NextDouble() * 180f - 90f, 0f, (float)rnd.NextDouble() * 180f - 90f);

    static void Print(string name, double[] samples, long allocBytes)
    {
        // Sorting a copy leaves the caller's samples in frame order.
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double mean = sorted.Average();
        // Nearest-rank percentile: 400 samples give ceil(396) - 1 = index 395, and a single sample
        // gives index 0.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: mean_ms={mean:0.000} p99_ms={p99:0.000} alloc_bytes={allocBytes}"));
    }
}
