using System.Reflection;

namespace Bench;

/// <summary>
/// Runs benchmarks by name: `dotnet run -c Release --project bench -- [NAME...] [--quick]`.
/// Each prints one line per figure: `NAME: mean_ms=… p99_ms=… alloc_bytes=…`.
/// A benchmark is a static class named *Bench with `public static void Run(bool quick)`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => a.ToLowerInvariant()).ToHashSet();
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Bench", StringComparison.Ordinal))
            .Select(t => (Name: t.Name[..^"Bench".Length].ToLowerInvariant(), Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(bool) })))
            .Where(x => x.Run != null)
            .OrderBy(x => x.Name, StringComparer.Ordinal)
            .ToList();
        var unknown = names.Where(n => all.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown) + " (have: " + string.Join(", ", all.Select(b => b.Name)) + ")");
            return 2;
        }
        foreach (var (name, run) in all)
        {
            if (names.Count > 0 && !names.Contains(name)) continue;
            run!.Invoke(null, new object[] { quick });
        }
        return Environment.ExitCode;
    }
}

/// <summary>Warm-up-then-measure harness: times each call and counts bytes allocated on this thread.</summary>
public static class Measure
{
    public static void Report(string name, int warmup, int iterations, Action body)
    {
        for (int i = 0; i < warmup; i++) body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[iterations];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            body();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / iterations;
        Array.Sort(times);
        double mean = times.Average();
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        Console.WriteLine(FormattableString.Invariant($"{name}: mean_ms={mean:0.0000} p99_ms={p99:0.0000} alloc_bytes={alloc}"));
    }
}
