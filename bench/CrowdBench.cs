using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// A wave chasing the player: 150 primitive figures (animator, character controller, navigation agent) on a
/// 100 x 100 m map with obstacles, all chasing a target that walks a circle. The whole engine frame is timed.
/// </summary>
public static class CrowdBench
{
    const int Monsters = 150;
    const float Dt = 1f / 60f;

    public static void Run(bool quick)
    {
        int warmup = quick ? 120 : 600;
        int frames = quick ? 300 : 3000;
        using var runtime = new Runtime();
        var rnd = new Random(4242);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < 40; i++)
        {
            var block = new SceneObject("Obstacle" + i);
            float x, z;
            do { x = rnd.Next(-45, 45); z = rnd.Next(-45, 45); } while (MathF.Abs(x) < 6 && MathF.Abs(z) < 6);
            block.Transform.Position = new Vector3(x, 1, z);
            block.Transform.Rotation = MathUtil.Euler(0, rnd.Next(0, 4) * 45, 0);
            block.AddComponent<BoxCollider>().Size = new Vector3(rnd.Next(2, 9), 2, rnd.Next(1, 3));
        }
        new SceneObject("NavMesh").AddComponent<NavMeshSurface>();

        var target = new SceneObject("Player").AddComponent<CircleWalker>();
        var nav = NavigationSystem.Of(runtime);
        var chasers = new Chaser[Monsters];
        for (int i = 0; i < Monsters; i++)
        {
            // Spawned in a ring of gates around the edge of the map.
            float a = i * MathF.Tau / Monsters;
            float r = 38f + (i % 5) * 1.5f;
            var o = new SceneObject("Monster" + i);
            o.Transform.Position = new Vector3(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r);
            var cc = o.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.4f;
            var agent = o.AddComponent<NavMeshAgent>();
            agent.Radius = 0.45f;
            agent.Speed = 3.5f + (i % 7) * 0.15f;
            agent.Acceleration = 12f;
            agent.AngularSpeed = 360f;
            agent.StoppingDistance = 0.8f;
            agent.UpdatePosition = false;
            var model = PrimitiveFigure.Build("Model", o.Transform, new Color(0.5f, 0.7f, 0.4f));
            model.GetComponent<Animator>()!.Controller = PrimitiveFigure.CreateController();
            var c = o.AddComponent<Chaser>();
            c.Target = target.Transform;
            chasers[i] = c;
        }

        // Stopwatches around the navigation and animation systems, and around the controllers' moves. They run only in
        // every fourth frame, which the mean and p99 leave out: 300 clock reads a frame would weigh on the figure.
        var navTimer = new PhaseTimer();
        var animTimer = new PhaseTimer();
        runtime.AddSystem(new PhaseMark(navTimer, start: true, order: -51));
        runtime.AddSystem(new PhaseMark(navTimer, start: false, order: -49));
        runtime.AddSystem(new PhaseMark(animTimer, start: true, order: -11));
        runtime.AddSystem(new PhaseMark(animTimer, start: false, order: -9));

        var times = new List<double>(frames);
        long allocated = 0;
        int planned = 0, split = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < warmup + frames; f++)
        {
            bool splitFrame = f % 4 == 3;
            Timing = splitFrame;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            runtime.Step(Dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (f < warmup) { navTimer.Ticks = animTimer.Ticks = Chaser.MoveTicks = 0; continue; }
            if (splitFrame) split++;
            else times.Add(ms);
            allocated += a1 - a0;
            planned += nav.PathsPlannedLastFrame;
        }
        Timing = false;

        times.Sort();
        double mean = times.Average();
        double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crowd: mean_ms={mean:0.000} p99_ms={p99:0.000} alloc_bytes={allocated / frames}"));

        // How the crowd ended: spread around the target rather than piled into one body.
        float closest = float.PositiveInfinity, near = 0, sum = 0;
        for (int i = 0; i < Monsters; i++)
        {
            var p = chasers[i].Transform.Position;
            float toTarget = Vector3.Distance(p, target.Transform.Position);
            sum += toTarget;
            if (toTarget < 6f) near++;
            for (int j = i + 1; j < Monsters; j++)
            {
                var q = chasers[j].Transform.Position;
                closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)));
            }
        }
        double perFrame(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / split;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# crowd: controllers_ms={perFrame(Chaser.MoveTicks):0.000} navigation_ms={perFrame(navTimer.Ticks):0.000} animation_ms={perFrame(animTimer.Ticks):0.000}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# crowd: paths_per_frame={planned / (double)frames:0.00} closest_pair_m={closest:0.00} within_6m_of_target={near} mean_distance_to_target_m={sum / Monsters:0.0}"));
    }

    /// <summary>Whether this frame's phases and moves are timed.</summary>
    static bool Timing;

    sealed class PhaseTimer { public long Ticks, Started; }

    /// <summary>Marks the start or end of a phase of the frame's system updates.</summary>
    sealed class PhaseMark(PhaseTimer timer, bool start, int order) : EngineSystem
    {
        public override int Order => order;

        public override void Update(float dt)
        {
            if (!Timing) return;
            long now = Stopwatch.GetTimestamp();
            if (start) timer.Started = now;
            else timer.Ticks += now - timer.Started;
        }
    }

    /// <summary>The player: walks a 12 m circle around the middle of the map at 2.4 m/s, slower than the monsters.</summary>
    sealed class CircleWalker : Behaviour
    {
        float m_Angle;

        protected override void Update()
        {
            m_Angle += 0.2f * Time.DeltaTime;
            Transform.Position = new Vector3(MathF.Cos(m_Angle) * 12f, 0, MathF.Sin(m_Angle) * 12f);
        }
    }

    /// <summary>A monster: heads for the target, walks with its controller where its agent steers, animates its pace.</summary>
    sealed class Chaser : Behaviour
    {
        public static long MoveTicks;
        public Transform Target = null!;
        NavMeshAgent m_Agent = null!;
        CharacterController m_Controller = null!;
        Animator m_Animator = null!;
        float m_Fall;

        protected override void Start()
        {
            m_Agent = GetComponent<NavMeshAgent>()!;
            m_Controller = GetComponent<CharacterController>()!;
            m_Animator = GetComponentInChildren<Animator>()!;
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            m_Agent.SetDestination(Target.Position);
            m_Fall = m_Controller.IsGrounded ? -1f : m_Fall - 9.81f * dt;
            var v = m_Agent.Velocity;
            var motion = new Vector3(v.X * dt, m_Fall * dt, v.Z * dt);
            if (Timing)
            {
                long t0 = Stopwatch.GetTimestamp();
                m_Controller.Move(motion);
                MoveTicks += Stopwatch.GetTimestamp() - t0;
            }
            else m_Controller.Move(motion);
            m_Agent.NextPosition = Transform.Position;
            float speed = new Vector2(v.X, v.Z).Length();
            m_Animator.SetFloat("Speed", speed <= 1.6f ? speed / 1.6f : 1f + (speed - 1.6f) / 2.9f, 0.15f, dt);
        }
    }
}
