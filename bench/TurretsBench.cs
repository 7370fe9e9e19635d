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
            Measure.Report("turrets", 2500, frames, Scene(towers: true));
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
