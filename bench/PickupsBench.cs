using Engine;
using Mirvel;
using Mirvel.UI;
using Vardon;

namespace Bench;

/// <summary>
/// The world's interaction objects on the player arena, headless at 1/60 s, once every pool is warm: 100 pick-ups
/// lying from drops, 3 drops a second from the pool and expiries sending them back, 20 ores, the seven NPCs, 4 spots
/// and 30 selectables in the player's reach ("pickups.frame", the whole frame). "pickups.still" is the same scene with
/// the same bodies, colliders, renderers and animators but their world components switched off (nothing drops,
/// expires, selects or talks); "pickups" is what those components add to a frame: the difference of the two means,
/// each the best of three alternating rounds, with the busy frame's largest allocation.
/// </summary>
public static class PickupsBench
{
    const float Dt = 1f / 60f;

    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        try
        {
            int frames = quick ? 600 : 6000;
            // Alternating rounds, each figure the best of three: a busy machine slows one round, not the comparison.
            double busy = double.MaxValue, still = double.MaxValue, busyP99 = 0, stillP99 = 0;
            long alloc = 0, stillAlloc = 0;
            for (int round = 0; round < 3; round++)
            {
                double m = Measure(still: true, frames, out long a, out double p);
                if (m < still) (still, stillP99, stillAlloc) = (m, p, a);
                m = Measure(still: false, frames, out a, out p);
                if (m < busy) (busy, busyP99) = (m, p);
                alloc = Math.Max(alloc, a);
            }
            Console.WriteLine(FormattableString.Invariant($"pickups.frame: mean_ms={busy:0.0000} p99_ms={busyP99:0.0000} alloc_bytes={alloc}"));
            Console.WriteLine(FormattableString.Invariant($"pickups.still: mean_ms={still:0.0000} p99_ms={stillP99:0.0000} alloc_bytes={stillAlloc}"));
            Console.WriteLine(FormattableString.Invariant($"pickups: mean_ms={Math.Max(0, busy - still):0.0000} p99_ms={Math.Max(0, busyP99 - stillP99):0.0000} alloc_bytes={alloc}"));
        }
        finally { ManagerConfig.DatabasePath = null; }
    }

    static double Measure(bool still, int frames, out long alloc, out double p99)
    {
        VdCharacterManager.Destroy();
        VdGameStatus.Destroy();
        using var runtime = new Runtime();
        const string scene = "PickupsBench";
        SceneManager.Register(scene, s => WorldDemo.Crowd(s));
        runtime.Boot(scene);
        // Two lives of a dropped pick-up: every copy has been dropped, taken back and dropped again.
        runtime.Step(5000, Dt);
        if (still) SwitchOff();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Step(Dt);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Array.Sort(times);
        p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        return times.Average();
    }

    static void SwitchOff()
    {
        foreach (var b in SceneObject.FindObjectsOfType<VdPlayerSelect>()) b.Enabled = false;
        foreach (var b in SceneObject.FindObjectsOfType<VdOre>()) b.Enabled = false;
        foreach (var b in SceneObject.FindObjectsOfType<VdPickUpBirth>()) b.Enabled = false;
        foreach (var b in SceneObject.FindObjectsOfType<VdPlayerTrigger>()) b.Enabled = false;
        foreach (var b in SceneObject.FindObjectsOfType<LightCrossTriggerMrg>()) b.Enabled = false;
        foreach (var b in SceneObject.FindObjectsOfType<WorldDemo.DropRain>()) b.Enabled = false;
        // Pending expiries go with their pick-ups' components.
        foreach (var b in SceneObject.FindObjectsOfType<VdPickupObject>()) b.CancelInvoke();
    }
}
