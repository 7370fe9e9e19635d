/*
 * Measures how long a full load of the configuration tables takes and how much it allocates. Run
 * silences the console, points ManagerConfig at the shipped database, and calls LoadOnce for the
 * warm-up and then for the timed runs. LoadOnce destroys the ManagerConfig instance first, so the
 * path must be set before it is called.
 */
using System.Diagnostics;
using System.Globalization;
using Mirvel;

namespace Bench;

/// <summary>Full load of every table of the shipped configuration database.</summary>
public static class ConfigBench
{
    public static void Run(bool quick)
    {
        bool console = Engine.Debug.ConsoleOutput;
        Engine.Debug.ConsoleOutput = false; // opening logs the path each time
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        int warmup = quick ? 3 : 10, runs = quick ? 20 : 200;
        for (int i = 0; i < warmup; i++) LoadOnce();

        var times = new double[runs];
        long allocated = 0;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            LoadOnce();
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double mean = times.Average();
        // Nearest rank in the sorted times: 200 runs give index 197, the third slowest, and 20
        // runs give index 19, the slowest.
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("config: mean_ms=" + mean.ToString("0.000", inv) + " p99_ms=" + p99.ToString("0.000", inv) +
                          " alloc_bytes=" + (allocated / runs).ToString(inv));
        ManagerConfig.DatabasePath = null;
        Engine.Debug.ConsoleOutput = console;
    }

    /// <summary>Opens the database and reads every table, as a fresh start does.</summary>
    static int LoadOnce()
    {
        // Dropping the instance makes GetInstance open the database again; otherwise later runs
        // would reuse the one already open.
        ManagerConfig.Destroy();
        int rows = 0;
        foreach (var table in ConfigTables.LoadAll(ManagerConfig.GetInstance()).Values) rows += table.Count;
        return rows;
    }
}
