using System.Numerics;
using Engine;
using Mirvel;
using Vardon;
using Vardon.Building;
using Vardon.Weapon;

namespace Bench;

/// <summary>
/// Twenty built towers, five of each kind, with 150 enemy dummies walking past them: targeting, aiming, volleys and
/// their shots in flight ("turrets"); the same dummies without towers ("turrets_baseline"). The towers' share of a
/// frame is the difference of the two.
/// </summary>
public static class TurretsBench
{
    const float Dt = 1f / 60f;
    public const int Dummies = 150;

    public static void Run(bool quick)
    {
        int frames = quick ? 60 : 600;
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        try
        {
            // The shot pools reach their working size (about 70 shots) only after some 50 s of fire: a shorter
            // warm-up measures the pools still filling, not steady frames.
            Measure.Report("turrets", 4500, frames, Scene(towers: true));
            Measure.Report("turrets_baseline", 600, frames, Scene(towers: false));
        }
        finally
        {
            ManagerConfig.DatabasePath = null;
            CoreHooks.BuildIdsForTemplate = null;
            VdCalendar.SetScale(500);
        }
    }

    static Action Scene(bool towers)
    {
        Debug.ConsoleOutput = false;
        var runtime = new Runtime();
        TurretField.Build(towers, Dummies);
        runtime.Step(120, Dt);
        return () => runtime.Step(1, Dt);
    }
}
