/*
 * Times whole frames of a staged fight and splits each frame among the engine's systems. Run boots
 * the level with its data in a temporary folder, lets WaveLoad fill it, warms up, attaches the
 * probes and then measures the load's top-up and the engine step separately. Each Probe is an
 * engine system that hands its phase calls to Probes.Mark, which charges the time and bytes since
 * the previous mark to that probe. What neither the load nor a probe accounts for is printed as
 * behaviours. Check collects shortfalls in a list, which is reported after the figures and turns
 * the exit code to 1.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Reflection;
using Engine;
using Mirvel;
using Vardon.Scenes;

namespace Bench;

/// <summary>
/// A whole headless frame of a heavy fight on "Level_Guard1" built through the game: 150 monsters of every kind kept
/// alive, 20 towers of the four kinds, 300 projectiles in flight ("wave"), and the same frames split by engine system
/// ("wave.&lt;system&gt;"; "wave.load" is the load's own top-up before each step, "wave.behaviours" the rest of the step: behaviours, routines, delayed calls and destroys). Exits
/// non-zero when a sampled frame holds fewer monsters, towers or projectiles than that.
/// </summary>
public static class WaveBench
{
    const float Dt = 1f / 60f;
    const string Scene = "Level_Guard1";
    /// <summary>
    /// At 1/60 s a frame this is one check per simulated second.
    /// </summary>
    const int SampleEvery = 60;

    public static void Run(bool quick)
    {
        int warmup = quick ? 600 : 3000, frames = quick ? 300 : 1200;
        // A fresh folder per run keeps saves and preferences apart from the player's own and from
        // another run at the same time.
        string dir = Path.Combine(Path.GetTempPath(), "wavebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Debug.ConsoleOutput = false;
        Application.Configure(Path.Combine(dir, "data"), Path.Combine(dir, "config"), Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        Prefs.UseFile(Path.Combine(dir, "prefs.json"));
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        try
        {
            using var runtime = new Runtime();
            GameBoot.Register(runtime);
            runtime.Boot(Scene);
            // The scene has to be up before the next line, which reads GameplayScene.Last as not
            // null.
            runtime.Step(2, Dt);
            var load = WaveLoad.Build(GameplayScene.Last!);
            void Frame()
            {
                load.Frame();
                runtime.Step(Dt);
            }
            var drift = new List<string>();
            for (int i = 0; i < warmup; i++)
            {
                Frame();
                if (i % SampleEvery == 0) Check(load, "warm-up frame " + i.ToString(CultureInfo.InvariantCulture), drift);
            }
            // Attached after the warm-up, because each probe's array holds only the measured
            // frames and because systems created during the warm-up are then already in place.
            var probes = Probes.Attach(runtime, frames);
            // Clears the warm-up's garbage so that its collection does not fall into a measured
            // frame.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var times = new double[frames];
            var loadMs = new double[frames];
            long alloc = 0, loadAlloc = 0;
            for (int i = 0; i < frames; i++)
            {
                // Runs before the clock and the byte counter are read, so the check's own top-up
                // is not measured.
                if (i % SampleEvery == 0) Check(load, "frame " + i.ToString(CultureInfo.InvariantCulture), drift);
                // Must be set before the step: Mark uses it as the index into each probe's array.
                probes.Frame = i;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                load.Frame();
                long tl = Stopwatch.GetTimestamp(), al = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Dt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                alloc += a1 - a0;
                loadAlloc += al - a0;
                times[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                loadMs[i] = Stopwatch.GetElapsedTime(t0, tl).TotalMilliseconds;
            }
            Print("wave", times, alloc / frames);
            // The load's own work before each step: replacing the dead and launching the player's shots.
            Print("wave.load", loadMs, loadAlloc / frames);
            // Starts from the whole frame and takes away the load and each probe: a frame of 4.0
            // ms with 0.5 ms of load and 3.0 ms in probes leaves 1.0 - 0.5 = 0.5 ms.
            var rest = (double[])times.Clone();
            for (int i = 0; i < frames; i++) rest[i] -= loadMs[i];
            long restAlloc = alloc - loadAlloc;
            foreach (var probe in probes.Named)
            {
                for (int i = 0; i < frames; i++) rest[i] -= probe.Ms[i];
                restAlloc -= probe.Bytes;
                Print("wave." + probe.Name, probe.Ms, probe.Bytes / frames);
            }
            Print("wave.behaviours", rest, restAlloc / frames);
            Check(load, "the last frame", drift);
            if (drift.Count > 0)
            {
                foreach (var line in drift) Console.Error.WriteLine("wave: " + line);
                Environment.ExitCode = 1;
            }
        }
        finally
        {
            // The runtime is disposed at the end of the try block, before these static settings
            // are reset and the folder is deleted. A folder that cannot be deleted does not fail
            // the run.
            ManagerConfig.DatabasePath = null;
            Prefs.UseFile(null);
            Application.Configure();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Check(WaveLoad load, string when, List<string> drift)
    {
        // Tops the fight up first, so that losses from the last step are replaced before the
        // count.
        load.Frame();
        var (enemies, turrets, projectiles) = load.Count();
        if (!WaveLoad.Running) drift.Add(when + ": the fight has ended");
        if (enemies < WaveLoad.Enemies || turrets < WaveLoad.Turrets || projectiles < WaveLoad.Projectiles)
            drift.Add(FormattableString.Invariant($"{when}: {enemies} monsters, {turrets} towers, {projectiles} projectiles"));
    }

    static void Print(string name, double[] ms, long bytes)
    {
        // Sorts a copy, since Run still subtracts these arrays frame by frame after printing them.
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(FormattableString.Invariant($"{name}: mean_ms={sorted.Average():0.0000} p99_ms={p99:0.0000} alloc_bytes={bytes}"));
    }

    /// <summary>
    /// Timing systems slotted behind each engine system's order: each adds the time since the one before it in the
    /// same phase to the system it follows.
    /// </summary>
    sealed class Probes
    {
        public readonly List<Probe> Named = new();
        /// <summary>
        /// Index of the measured frame, from 0 to frames - 1, shared by the probes.
        /// </summary>
        public int Frame;
        long m_Last, m_LastBytes;

        public static Probes Attach(Runtime runtime, int frames)
        {
            var probes = new Probes();
            // Runs first in each phase and only restarts the clock, so work done between two
            // phases is charged to no system. It has no name, an empty array and no place in
            // Named.
            runtime.AddSystem(new Probe(probes, int.MinValue, null, 0));
            // Reads the integer constants of SystemOrder, so a constant added there gets its own
            // line of output. A system whose order lies between two constants is charged to the
            // later one.
            var orders = typeof(SystemOrder).GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(int))
                .Select(f => (Name: f.Name.ToLowerInvariant(), Order: (int)f.GetRawConstantValue()!))
                .OrderBy(x => x.Order);
            // The split relies on a system added later running after those of equal order.
            foreach (var (name, order) in orders) probes.Named.Add(runtime.AddSystem(new Probe(probes, order, name, frames)));
            // Collects the systems ordered behind the highest constant.
            probes.Named.Add(runtime.AddSystem(new Probe(probes, int.MaxValue, "othersystems", frames)));
            return probes;
        }

        public void Mark(Probe probe)
        {
            long now = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
            if (probe.Name != null)
            {
                // Adds instead of assigning, because a probe is called in several phases of a
                // frame and FixedStep may come more than once.
                probe.Ms[Frame] += Stopwatch.GetElapsedTime(m_Last, now).TotalMilliseconds;
                probe.Bytes += bytes - m_LastBytes;
            }
            // Moves on for the unnamed probe too; that is how it restarts the clock.
            m_Last = now;
            m_LastBytes = bytes;
        }
    }

    sealed class Probe : EngineSystem
    {
        readonly Probes m_Probes;
        readonly int m_Order;
        public readonly string? Name;
        public readonly double[] Ms;
        public long Bytes;

        public Probe(Probes probes, int order, string? name, int frames)
        {
            m_Probes = probes;
            m_Order = order;
            Name = name;
            Ms = new double[frames];
        }

        public override int Order => m_Order;
        public override void EarlyUpdate() => m_Probes.Mark(this);
        public override void FixedStep(float dt) => m_Probes.Mark(this);
        public override void Update(float dt) => m_Probes.Mark(this);
        public override void LateUpdate() => m_Probes.Mark(this);
        public override void EndFrame() => m_Probes.Mark(this);
    }
}
