/*
 * Cycles a fixed set of 320 shots between the list of live ones and the stack of pooled ones. Each
 * frame returns 20, takes 20 and then steps the runtime, so 300 are live at every step. The stack
 * is last in, first out, so the shots taken are the ones just returned. Timestamps between the
 * stages split the frame, and the "pool" figure spans all three, including the step.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Shots going back to a pool and out again, as a game pool does it: 300 shots (sphere collider, rigid body, a
/// drawn tracer child, a behaviour) fly over 600 hit boxes; each frame 20 of them are switched off and put under the
/// pool's object (which holds 2,000 idle copies), and 20 are taken out again, placed, switched on and launched.
/// "pool.return" and "pool.take" time those 20 returns and 20 takes a frame; "pool" the whole frame.
/// </summary>
public static class PoolBench
{
    const int Shots = 300, Boxes = 600, Idle = 2000, PerFrame = 20;
    const float Dt = 1f / 60f;

    sealed class Flight : Behaviour
    {
        public float Flown;
        /// <summary>
        /// Enabling resets the count, so a reused shot does not carry over time from its previous
        /// flight.
        /// </summary>
        protected override void OnEnable() => Flown = 0f;
        protected override void Update() => Flown += Time.DeltaTime;
    }

    public static void Run(bool quick)
    {
        int warmup = quick ? 120 : 600, frames = quick ? 300 : 2400;
        using var runtime = new Runtime();
        var rnd = new Random(6);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("Hit" + i) { Layer = 11 };
            box.Transform.Position = new Vector3(rnd.Next(-50, 50), 0.5f + rnd.Next(0, 3), rnd.Next(-50, 50));
            box.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        }
        var pool = new SceneObject("Pool");
        // These copies never enter the pooled stack; they stay inactive and give the pool's object
        // a long list of children for shots to join and leave.
        for (int i = 0; i < Idle; i++) new SceneObject("Idle" + i, pool.Transform).SetActive(false);

        var live = new List<Rigidbody>(Shots);
        var pooled = new Stack<Rigidbody>(Shots);
        // The extra 20 remain in the stack after the first fill, so Pop has something to give even
        // before a return.
        for (int i = 0; i < Shots + PerFrame; i++)
        {
            var o = new SceneObject("Shot" + i) { Layer = 8 };
            o.AddComponent<SphereCollider>().Radius = 0.06f;
            var rb = o.AddComponent<Rigidbody>();
            // Without gravity a shot keeps its height unless it hits something, moving about 0.67
            // units a frame at speed 40.
            rb.UseGravity = false;
            rb.Mass = 0.02f;
            var tracer = new SceneObject("Tracer", o.Transform);
            tracer.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.8f);
            tracer.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveType.Box);
            o.AddComponent<Flight>();
            o.SetActive(false);
            o.Transform.SetParent(pool.Transform, true);
            pooled.Push(rb);
        }

        void Take()
        {
            var rb = pooled.Pop();
            var t = rb.Transform;
            // The shot is placed and unparented while still inactive, so it comes alive at its new
            // spot and not where it was last switched off.
            t.SetPositionAndRotation(new Vector3(rnd.Next(-50, 50), 0.5f + (float)rnd.NextDouble() * 2f, rnd.Next(-50, 50)), Quaternion.Identity);
            t.SetParent(null, true);
            rb.SceneObject.SetActive(true);
            // Setting the velocity on each take replaces whatever the body had from its last
            // flight.
            rb.Velocity = new Vector3((float)rnd.NextDouble() - 0.5f, 0f, 40f);
            live.Add(rb);
        }

        void Return(int at)
        {
            var rb = live[at];
            // Removes by moving the last entry into the gap, which avoids shifting the list:
            // returning index 1 of A, B, C, D leaves A, D, C. Order is lost, which is harmless
            // because shots are picked at random. It also works when the index is the last one.
            live[at] = live[^1];
            live.RemoveAt(live.Count - 1);
            rb.SceneObject.SetActive(false);
            rb.Transform.SetParent(pool.Transform, true);
            pooled.Push(rb);
        }

        for (int i = 0; i < Shots; i++) Take();
        var returnMs = new double[frames];
        var takeMs = new double[frames];
        var frameMs = new double[frames];
        long returnBytes = 0, takeBytes = 0, frameBytes = 0;
        // Negative values of f are the warm-up, so from 0 on f is directly the sample index.
        for (int f = -warmup; f < frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            // The count is read again for each draw, as the list shrinks from 300 to 280 during
            // the loop and an older count could give an index past its end.
            for (int i = 0; i < PerFrame; i++) Return(rnd.Next(live.Count));
            long a1 = GC.GetAllocatedBytesForCurrentThread(), t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerFrame; i++) Take();
            long a2 = GC.GetAllocatedBytesForCurrentThread(), t2 = Stopwatch.GetTimestamp();
            runtime.Step(Dt);
            long a3 = GC.GetAllocatedBytesForCurrentThread(), t3 = Stopwatch.GetTimestamp();
            if (f < 0) continue;
            returnMs[f] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            takeMs[f] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            // Measured from t0, so this is the whole frame and not the step alone; the step's
            // share is what remains after subtracting the other two.
            frameMs[f] = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
            returnBytes += a1 - a0;
            takeBytes += a2 - a1;
            frameBytes += a3 - a0;
        }
        Print("pool", frameMs, frameBytes / frames);
        Print("pool.return", returnMs, returnBytes / frames);
        Print("pool.take", takeMs, takeBytes / frames);
    }

    static void Print(string name, double[] ms, long bytes)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        // With 2400 samples this is index 2375, so 24 slower or equal samples lie above it; with
        // 300 it is index 296.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(FormattableString.Invariant($"{name}: mean_ms={sorted.Average():0.0000} p99_ms={p99:0.0000} alloc_bytes={bytes}"));
    }
}
