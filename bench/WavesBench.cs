using Engine;
using Mirvel;
using Vardon;

namespace Bench;

/// <summary>
/// The level's share of a fight ("waves"): 8 spawner entries keeping 150 enemies alive from a warm pool, 3 kills a
/// second answered by releases, each kill through 6 missions, the enemy arrow searching the crowd each second.
/// </summary>
public static class WavesBench
{
    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        var runtime = new Runtime();
        var load = WavesLoad.Build();
        Measure.Report("waves", quick ? 300 : 1200, quick ? 600 : 6000, () => load.Frame(runtime));
        runtime.Dispose();
        ManagerConfig.DatabasePath = null;
    }
}
