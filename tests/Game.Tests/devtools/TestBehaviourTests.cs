/*
 * Runs the DevTools behaviours and checks what they leave behind. The first class adds a behaviour
 * to an object in a fresh CoreWorld, steps the runtime by a set number of frames, then reads the
 * object tree, the renderers or the message log. The second sends the clock's HTTP query to a
 * local server, or to a port where nothing listens, and pumps until the log shows the outcome. The
 * clock behind TimeManager is reached statically, so both classes destroy it in Dispose before
 * tearing down their world. NetConfig is static as well, and its host and port must be set before
 * a query goes out.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using DevTools;
using Engine;
using Game.Tests.Core;
using Game.Tests.Online;
using Mirvel.Net;
using Mirvel.Test;
using Vardon;
using Vardon.Test;

namespace Game.Tests.Devtools;

public sealed class TestBehaviourTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose()
    {
        TimeManager.Destroy();
        m_World.Dispose();
    }

    /// <summary>
    /// Steps at a fixed 1/60 s, so frame counts convert directly to simulated time: 60 frames make
    /// one second.
    /// </summary>
    void Run(int frames) => m_World.Runtime.Step(frames, 1f / 60f);

    static Template Cube() => new("Cube", root =>
    {
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        r.Material = new Material(Color.White);
    });

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 0)]
    public void Batch_copies_lie_within_twenty_below_the_origin_on_every_axis_and_need_a_template(bool template, int expected)
    {
        var o = new SceneObject("Batch");
        o.Transform.Position = new Vector3(5, 5, 5);
        // AddComponent on an active object wakes the component at once, so the object stays
        // inactive until the template is assigned. Otherwise the behaviour would wake with a null
        // template even in the 100-copy case.
        o.SetActive(false);
        o.AddComponent<BatchTest>().m_TestPrefab = template ? Cube() : null;
        o.SetActive(true);
        Run(1);

        Assert.Equal(expected, o.Transform.ChildCount);
        foreach (var c in o.Transform.Children)
        {
            // Local positions are read, so the spawner's own offset of 5 must not leak in. A copy
            // put at world -18 would read -23 here and fail the range.
            var p = c.LocalPosition;
            Assert.All(new[] { p.X, p.Y, p.Z }, v => Assert.InRange(v, -20f, 0f));
        }
        // Asking for more than 90 distinct positions out of 100 tolerates a few coincidences but
        // catches copies stacked on one spot.
        if (template) Assert.True(o.Transform.Children.Select(c => c.LocalPosition).Distinct().Count() > 90, "copies are not scattered");
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void A_renderer_takes_one_palette_colour_in_its_property_block_and_nothing_changes_without_colours_or_renderer(bool renderer, int colours)
    {
        // Taking 0 gives an empty array, not null, so that case tests a palette with nothing to
        // pick from.
        var palette = new[] { Color.Red, Color.Green, Color.Blue }.Take(colours).ToArray();
        // ToArray builds the 30 objects here, once. Left lazy, the query would create new ones at
        // each later enumeration, and those would not have been stepped.
        var objects = Enumerable.Range(0, 30).Select(i =>
        {
            var o = renderer ? MeshRenderer.CreatePrimitive(PrimitiveType.Box, Color.White, "Box" + i) : new SceneObject("Bare" + i);
            o.SetActive(false);
            o.AddComponent<ChangeCosValue>().m_Colors = palette;
            o.SetActive(true);
            return o;
        }).ToArray();
        Run(1);

        Assert.Empty(m_World.Errors);
        // Without a renderer there is no colour to read; the case ends with the check that no
        // error was logged.
        if (!renderer) return;
        // The null-conditional keeps a renderer without a property block as null, which is how the
        // empty palette shows that nothing was written.
        var chosen = objects.Select(o => o.GetComponent<MeshRenderer>()!.GetPropertyBlock()?.GetColor("_Color")).ToArray();
        if (colours == 0)
        {
            Assert.All(chosen, c => Assert.Null(c));
            Assert.All(objects, o => Assert.Equal(Color.White, o.GetComponent<MeshRenderer>()!.EffectiveColor));
            return;
        }
        Assert.All(chosen, c => Assert.Contains(c!.Value, palette));
        // With uniform picks from three colours, 30 equal results have a chance of 3 in 3^30,
        // about 1.5e-14, so a failure here points to a shared or constant choice.
        Assert.True(chosen.Distinct().Count() > 1, "every renderer took the same colour");
        // The material stays white, so a palette colour here proves that the property block takes
        // precedence over it.
        Assert.All(objects, o => Assert.Contains(o.GetComponent<MeshRenderer>()!.EffectiveColor, palette));
    }

    /// <summary>The lines logged by each frame, with the frame counter after it.</summary>
    List<(int Frame, string[] Lines)> Frames(FunctionOrderTest logger, int count)
    {
        var frames = new List<(int, string[])>();
        for (int i = 0; i < count; i++)
        {
            // Clearing before the step limits the log to this frame's lines. The array copy below
            // keeps them when the next pass clears the log again.
            m_World.Log.Clear();
            Run(1);
            frames.Add((logger.m_frame, m_World.Log.Messages.ToArray()));
        }
        return frames;
    }

    /// <summary>
    /// Matches whole lines, so "Update" does not also count "UpdateWhile:6".
    /// </summary>
    static int Count(string[] lines, string line) => lines.Count(l => l == line);

    [Fact]
    public void The_order_logger_names_each_step_and_its_condition_routines_log_once_a_frame_from_their_frame_on()
    {
        var logger = new SceneObject("Logger").AddComponent<FunctionOrderTest>();
        // Both lines appear before any frame has run, because AddComponent wakes and enables the
        // component on the spot. Frames then clears them, so they are missing from the first
        // frame's lines.
        Assert.Equal(new[] { "Awake", "OnEnable" }, m_World.Log.Messages.ToArray());
        var frames = Frames(logger, 70);

        var first = frames[0].Lines;
        // Routine lines are recognised by their colon and dropped. FixedUpdate is dropped too,
        // since its number per frame is compared separately below.
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, first.Where(l => !l.Contains(':', StringComparison.Ordinal) && l != "FixedUpdate").ToArray());
        foreach (var (frame, lines) in frames)
        {
            // The counter is read after the frame. As it runs from 1 to 70, the while line first
            // shows at 51 and appears 20 times, and the until line first shows at 10 and appears
            // 61 times.
            Assert.Equal(frame > 50 ? 1 : 0, Count(lines, "UpdateWhile:6"));
            Assert.Equal(frame > 9 ? 1 : 0, Count(lines, "UpdateUntil:5"));
            Assert.Equal(1, Count(lines, "UpdatEndOfFrame:1"));
            Assert.Equal(1, Count(lines, "UpdatWaitTime:2"));
            Assert.Equal(1, Count(lines, "UpdateWaitRealTime:4"));
            // This routine follows the fixed steps, not the frames, so the two counts must agree
            // even in a frame with no fixed step or with several.
            Assert.Equal(Count(lines, "FixedUpdate"), Count(lines, "UpdateWaitFixedTime:3"));
        }
        Assert.Equal(70, frames[^1].Frame);
    }

    [Fact]
    public void Disabling_stops_the_six_routines_and_enabling_starts_them_afresh()
    {
        var logger = new SceneObject("Logger").AddComponent<FunctionOrderTest>();
        // Sixty frames take the counter past both thresholds, 9 and 50, which the re-enable check
        // below depends on.
        Run(60);
        Assert.Equal(6, m_World.Runtime.RunningRoutineCount);

        logger.Enabled = false;
        var disabled = Frames(logger, 5);
        Assert.Equal(0, m_World.Runtime.RunningRoutineCount);
        Assert.All(disabled, f => Assert.DoesNotContain(f.Lines, l => l.Contains(':', StringComparison.Ordinal)));

        m_World.Log.Clear();
        logger.Enabled = true;
        // The condition routines start afresh and find their conditions met at once.
        Assert.Equal(new[] { "OnEnable", "UpdateWhile:6", "UpdateUntil:5" }, m_World.Log.Messages.ToArray());
        Assert.Equal(6, m_World.Runtime.RunningRoutineCount);
        var again = Frames(logger, 1)[0].Lines;
        // The fixed-time line is left out because its count depends on how many fixed steps fall
        // in this one frame.
        foreach (var line in new[] { "UpdatEndOfFrame:1", "UpdatWaitTime:2", "UpdateWhile:6", "UpdateUntil:5", "UpdateWaitRealTime:4" })
            Assert.Equal(1, Count(again, line));

        m_World.Log.Clear();
        EngineObject.Destroy(logger.SceneObject);
        Run(1);
        // Filtering on "On" ignores any update or routine line from the same frame and leaves the
        // teardown order: disabled first, then destroyed.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, m_World.Log.Messages.Where(l => l.StartsWith("On", StringComparison.Ordinal)).ToArray());
    }

    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(2.5, "2")]
    [InlineData(59.999, "59")]
    [InlineData(1e10, "10000000000")]
    public void The_clock_reads_its_seconds_truncated(double seconds, string text)
    {
        // 59.999 must give 59, which rounding would turn into 60, and 1e10 exceeds the 32-bit
        // limit of 2147483647, so the seconds need a 64-bit result.
        var clock = TimeManager.GetInstance();
        clock.m_Time = seconds;
        Assert.Equal(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture), clock.GetTime());
        Assert.Equal(text, clock.GetTimeString());
    }

    [Fact]
    public void The_clock_is_one_surviving_object_that_counts_only_when_its_count_is_started()
    {
        var clock = TimeManager.GetInstance();
        Assert.Same(clock, TimeManager.GetInstance());
        Assert.Equal("TimeManager", clock.SceneObject.Name);
        Assert.Equal("DontDestroyOnLoad", clock.SceneObject.Scene.Name);
        // Simulates 20 × 0.125 = 2.5 s. The clock still reads 0, because fetching the instance
        // starts no routine.
        m_World.Runtime.Step(20, 0.125f);
        Assert.Equal(0, clock.GetTime());
        Assert.Equal(0, m_World.Runtime.RunningRoutineCount);

        clock.StartRoutine(clock.AutoIncreaseTime());
        // The step 0.125 is exact in binary, so the sum is exactly 2.5 s: the marks at 1 s and 2 s
        // fall inside it and the one at 3 s does not.
        m_World.Runtime.Step(20, 0.125f);
        // One at the start, then one after each whole second.
        Assert.Equal(3, clock.GetTime());

        TimeManager.Destroy();
        Assert.NotSame(clock, TimeManager.GetInstance());
    }

    [Fact]
    public void The_test_zombies_are_placed_around_the_spawner_and_all_walk_its_route()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // With its centre at y = -0.5 and a height of 1, the box has its top at y = 0, level with
        // the waypoints, and reaches 15 units each way, well past their x of ±6.
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        var route = new SceneObject("Route").AddComponent<VdWaypointsRoute>();
        route.waypoints = new[] { new Vector3(6, 0, 0), new Vector3(-6, 0, 0) }.Select(p =>
        {
            var w = new SceneObject("Point", route.Transform);
            w.Transform.Position = p;
            return w.Transform;
        }).ToArray();
        var zombieTemplate = new Template("Zombie", root =>
        {
            root.AddComponent<NavMeshAgent>().Speed = 4f;
            root.AddComponent<PatrolZombie>();
        });
        var o = new SceneObject("Zombies");
        o.Transform.Position = new Vector3(0, 0, 3);
        // The spawner creates its zombies on activation, so the prefab, route, count and offset
        // must be set while it is inactive.
        o.SetActive(false);
        var zombies = o.AddComponent<TestZombies>();
        zombies.m_Prefab = zombieTemplate;
        zombies.m_Router = route;
        zombies.m_Count = 5;
        zombies.m_Offset = new Vector3(2, 0, 1);
        o.SetActive(true);

        // No step is needed first: the children already exist when SetActive returns. Checking now
        // also catches them before they have walked anywhere.
        var walkers = o.Transform.Children.Select(c => c.SceneObject.GetComponent<PatrolZombie>()!).ToArray();
        Assert.Equal(5, walkers.Length);
        Assert.All(walkers, w =>
        {
            // The offset is a half-width around the spawner at (0, 0, 3): x lies in 0 ± 2 and z in
            // 3 ± 1.
            Assert.InRange(w.Transform.Position.X, -2f, 2f);
            Assert.InRange(w.Transform.Position.Z, 2f, 4f);
            Assert.Equal(Quaternion.Identity, w.Transform.Rotation);
            Assert.Same(route, w.Route);
            Assert.Equal(0, w.InstanceID);
        });

        // Each walks to waypoint 0, then to waypoint 1, then turns back.
        var points = route.waypoints.Select(w => w.Position).ToArray();
        // Pairs are keyed by the component because the InstanceIDs are all 0 and cannot tell the
        // walkers apart.
        var reached = new HashSet<(PatrolZombie, int)>();
        bool Looped()
        {
            foreach (var w in walkers)
                for (int i = 0; i < points.Length; i++)
                    if (Vector3.Distance(w.Transform.Position, points[i]) < 2f) reached.Add((w, i));
            // Visits are remembered between polls, but NextWaypoint must be 0 for the whole group
            // at the same poll. The visits are needed as well, since walkers that have yet to
            // reach waypoint 0 are also heading for it.
            return walkers.All(w => reached.Contains((w, 0)) && reached.Contains((w, 1)) && w.NextWaypoint == 0);
        }
        // On failure the message gives the number of visits recorded, out of 5 walkers × 2 points
        // = 10.
        Assert.True(m_World.Runtime.RunUntil(Looped, 1200), "not every zombie walked the route: " + reached.Count);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void The_test_behaviours_scene_holds_a_hundred_coloured_cubes_the_logger_and_five_patrolling_zombies()
    {
        TestBehavioursDemo.Register();
        // The zombies drop at random spots round their spawner: the same spots every run.
        GameRandom.InitState(11);
        SceneManager.LoadScene(TestBehavioursDemo.SceneName);
        // Two frames let the loaded scene come up before the start positions are taken. With the
        // 118 that follow, the scene runs for 120 frames, or 2 s.
        Run(2);
        var starts = SceneObject.FindObjectsOfType<PatrolZombie>().ToDictionary(w => w, w => w.Transform.Position);
        Run(118);

        var batch = SceneObject.FindObjectOfType<BatchTest>()!;
        Assert.Equal(100, batch.Transform.ChildCount);
        Assert.All(batch.Transform.Children, c =>
            Assert.Contains(c.SceneObject.GetComponent<MeshRenderer>()!.EffectiveColor, TestBehavioursDemo.Palette));
        Assert.NotNull(SceneObject.FindObjectOfType<FunctionOrderTest>());
        var walkers = SceneObject.FindObjectsOfType<PatrolZombie>();
        Assert.Equal(5, walkers.Length);
        // Each walks its patrol (a walker may be turning at a patrol point at any one frame).
        Assert.All(walkers, w => Assert.True(System.Numerics.Vector3.Distance(starts[w], w.Transform.Position) > 1f, w.Name + " stands still"));
    }
}

/// <summary>The clock's time query against real sockets on 127.0.0.1.</summary>
public sealed class TimeQueryTests : OnlineTestBase, IClassFixture<TestServer>
{
    readonly TestServer m_Server;

    public TimeQueryTests(TestServer server)
    {
        m_Server = server;
        // The server fixture is shared by the tests of this class, so requests recorded by an
        // earlier test must go before one can expect a single request.
        server.Clear();
        NetConfig.HostIP = "127.0.0.1";
    }

    public override void Dispose()
    {
        TimeManager.Destroy();
        base.Dispose();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. Once the listener stops, nothing
    /// accepts there and a connection is refused, provided the port stays unbound until the query
    /// is sent.
    /// </summary>
    static int RefusingPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_refused_time_query_logs_the_state_of_the_request()
    {
        NetConfig.Port = RefusingPort();
        TimeManager.GetInstance().HTTPGetTime();
        Assert.True(PumpUntil(() => Log.Contains("Error")), "no state logged");
    }

    [Fact]
    public void The_time_query_posts_to_the_account_server()
    {
        NetConfig.Port = m_Server.Port;
        // The 503 gives the test something to wait for: a completed reply with a failing status
        // logs "Finished", while a 200 would log nothing.
        m_Server.Handler = ctx => TestServer.Json(ctx, "{}", 503);
        TimeManager.GetInstance().HTTPGetTime();
        Assert.True(PumpUntil(() => Log.Contains("Finished")), "no state logged");

        var seen = Assert.Single(m_Server.Requests);
        Assert.Equal(("POST", "/account/", "?action=time.utc"), (seen.Method, seen.Path, seen.Query));
    }

    [Theory]
    [InlineData(HTTPRequestStates.Finished, 200, null)]
    [InlineData(HTTPRequestStates.Finished, 404, "Finished")]
    [InlineData(HTTPRequestStates.TimedOut, 0, "TimedOut")]
    [InlineData(HTTPRequestStates.Error, 0, "Error")]
    public void Only_a_failed_reply_is_logged_by_its_state(HTTPRequestStates state, int status, string? logged)
    {
        var reply = new HttpReply(new Uri("http://127.0.0.1/account/"), state, status, "{}"u8.ToArray(), status == 0 ? "refused" : null);
        // Calling the reply handler directly needs no socket. The 200 and 404 cases share the
        // state Finished, so the status code has to decide whether it is logged.
        TimeManager.GetInstance().OnUpdateTime(reply);
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, Log.Messages.ToArray());
    }
}
