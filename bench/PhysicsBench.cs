/*
 * Builds a seeded crowd, then runs each frame as three stages in a row: MoveWalkers, Query and the
 * runtime's step. The stages are linked, as the overlap spheres are centred on the positions the
 * walkers have just moved to. One stopwatch runs through the whole frame and its readings are
 * subtracted, so the three times add up to the frame's total. Random values are drawn during
 * setup, which keeps their cost out of the samples and gives each frame the same rays.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// One physics frame of a crowded scene: 200 character controllers moving, 300 dynamic bodies, 2,000 ray casts
/// and 500 overlap queries, then the fixed step with its callbacks. Prints the whole frame and its parts.
/// </summary>
public static class PhysicsBench
{
    const int Controllers = 200, Bodies = 300, Rays = 2000, Overlaps = 500;

    public static void Run(bool quick)
    {
        int warmup = quick ? 60 : 200;
        int frames = quick ? 120 : 1000;
        using var runtime = new Runtime();
        var world = PhysicsWorld.Of(runtime);
        var rnd = new Random(12345);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < 60; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Transform.Position = new Vector3(rnd.Next(-90, 90), 1, rnd.Next(-90, 90));
            wall.Transform.Rotation = MathUtil.Euler(0, rnd.Next(0, 180), 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 0.5f);
        }
        for (int i = 0; i < 20; i++)
        {
            var zone = new SceneObject("Zone" + i);
            zone.Transform.Position = new Vector3(rnd.Next(-80, 80), 1, rnd.Next(-80, 80));
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(4, 2, 4);
            c.IsTrigger = true;
        }

        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject("Body" + i);
            int pile = i % 30;
            // Bodies start in 30 piles of 10 layers, 1.1 apart in height. Body 64 is in pile 4,
            // layer 2, at (-44, 2.7, 41).
            o.Transform.Position = new Vector3(-60 + pile * 4, 0.5f + (i / 30) * 1.1f, 40 + (pile % 3));
            // Since 30 divides by both 2 and 3, all bodies of a pile share one shape and one mass:
            // even piles are spheres, odd ones boxes.
            if (i % 2 == 0) o.AddComponent<SphereCollider>().Radius = 0.4f;
            else o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            o.AddComponent<Rigidbody>().Mass = 1f + i % 3;
        }

        var walkers = new CharacterController[Controllers];
        var headings = new float[Controllers];
        // Vertical speed of each walker, carried from frame to frame by MoveWalkers.
        var fall = new float[Controllers];
        for (int i = 0; i < Controllers; i++)
        {
            var o = new SceneObject("Walker" + i);
            // A grid of 20 by 10 walkers, 7 apart; walker 45 starts at x = -35, z = -56.
            o.Transform.Position = new Vector3(-70 + (i % 20) * 7, 0.05f, -70 + (i / 20) * 7);
            var cc = o.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.4f;
            walkers[i] = cc;
            headings[i] = (float)rnd.NextDouble() * MathF.Tau;
        }

        var rayOrigins = new Vector3[Rays];
        var rayDirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            rayOrigins[i] = new Vector3(rnd.Next(-95, 95), 1 + (float)rnd.NextDouble(), rnd.Next(-95, 95));
            float a = (float)rnd.NextDouble() * MathF.Tau;
            // The slight downward slope drops a ray by about 1.5 over its range of 30, so rays
            // starting in the lower half of the 1 to 2 height band can reach the ground.
            rayDirs[i] = new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a));
        }
        // One buffer serves all overlap queries, so none needs an array of its own. Its contents
        // are not read, just the returned count.
        var hits = new Collider[32];
        // Both the walkers' motion and the runtime's step use this value; change it here to keep
        // them in agreement.
        float dt = 0.02f;

        void MoveWalkers(int frame)
        {
            for (int i = 0; i < Controllers; i++)
            {
                var cc = walkers[i];
                // Turning 0.02 radians while stepping 3 * 0.02 = 0.06 units makes an unobstructed
                // walker circle with a radius of about 3, so it stays near its start.
                headings[i] += 0.02f;
                // On the ground the speed is reset to -1, which stops it building up yet still
                // presses the walker down by 0.02 a frame. In the air each frame adds -0.196, so
                // -1 becomes -1.196.
                fall[i] = cc.IsGrounded ? -1f : fall[i] - 9.81f * dt;
                var step = new Vector3(MathF.Cos(headings[i]), 0, MathF.Sin(headings[i])) * (3f * dt);
                cc.Move(step + new Vector3(0, fall[i] * dt, 0));
            }
        }

        int rayHits = 0, overlapHits = 0;
        void Query()
        {
            for (int i = 0; i < Rays; i++)
                if (Physics.Raycast(rayOrigins[i], rayDirs[i], out _, 30f)) rayHits++;
            for (int i = 0; i < Overlaps; i++)
            {
                // The index wraps round: 500 queries over 200 walkers give the first 100 three
                // each and the rest two. The raised centre matches the controller's Center.
                var p = walkers[i % Controllers].Transform.Position + new Vector3(0, 1, 0);
                overlapHits += Physics.OverlapSphereNonAlloc(p, 3f, hits);
            }
        }

        var total = new double[frames];
        var move = new double[frames];
        var query = new double[frames];
        var step = new double[frames];
        long allocated = 0, allocMove = 0, allocQuery = 0, allocStep = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < warmup + frames; f++)
        {
            bool measure = f >= warmup;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            MoveWalkers(f);
            double t1 = sw.Elapsed.TotalMilliseconds;
            long am = GC.GetAllocatedBytesForCurrentThread();
            Query();
            double t2 = sw.Elapsed.TotalMilliseconds;
            long aq = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(dt);
            double t3 = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up frames are dropped here, but the hit counters have already grown, hence the
            // division by warmup + frames in the last line.
            if (!measure) continue;
            int k = f - warmup;
            // The readings are cumulative: 1.0, 1.5 and 4.0 ms become parts of 1.0, 0.5 and 2.5
            // with a total of 4.0.
            move[k] = t1; query[k] = t2 - t1; step[k] = t3 - t2; total[k] = t3;
            allocated += a1 - a0;
            allocMove += am - a0; allocQuery += aq - am; allocStep += a1 - aq;
        }

        // Integer division drops the remainder, so 900 bytes over 1000 frames prints as 0, and the
        // parts may not add up exactly to the whole.
        long perFrame = allocated / frames;
        Print("physics_frame", total, perFrame);
        Print("physics_controllers_200", move, allocMove / frames);
        Print("physics_queries_2000_rays_500_overlaps", query, allocQuery / frames);
        Print("physics_step_300_bodies", step, allocStep / frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# physics: bodies={world.BodyCount} ray_hits_per_frame={rayHits / (double)(warmup + frames):0.0} overlap_hits_per_frame={overlapHits / (double)(warmup + frames):0.0}"));
    }

    static void Print(string name, double[] samples, long allocBytes)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double mean = sorted.Average();
        // For 1000 samples this picks index 989, and for 120 samples index 118. The array must not
        // be empty, as Average throws on no elements.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: mean_ms={mean:0.000} p99_ms={p99:0.000} alloc_bytes={allocBytes}"));
    }
}
