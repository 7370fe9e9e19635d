using Engine;
using Vardon;

namespace Bench;

/// <summary>The character registry under a full fight: one frame's target searches (<see cref="RegistryLoad"/>).</summary>
public static class RegistryBench
{
    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        using var runtime = new Runtime();
        VdCharacterManager.Destroy();
        var load = new RegistryLoad();
        runtime.Step(1f / 60f);
        int warmup = quick ? 300 : 5000, frames = quick ? 300 : 5000;
        Measure.Report("registry", warmup, frames, load.Frame);
        if (load.Found == 0) Console.Error.WriteLine("registry: no search found a target");
        VdCharacterManager.Destroy();
    }
}
