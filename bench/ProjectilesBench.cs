using Engine;
using Vardon;
using Vardon.Weapon;

namespace Bench;

/// <summary>
/// One frame of a heavy wave for the weapons: 150 monsters with hit boxes among walls, 300 projectiles of every kind
/// kept in flight, and a beam and a spray held on, stepped at 1/60 s.
/// </summary>
public static class ProjectilesBench
{
    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        using var runtime = new Runtime();
        GameRandom.InitState(4242);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var load = new WeaponLoad(WeaponTemplates.Build());
        void Frame()
        {
            load.Frame();
            runtime.Step(1f / 60f);
        }
        int warmup = quick ? 300 : 3000, frames = quick ? 300 : 3000;
        Measure.Report("projectiles", warmup, frames, Frame);
        if (load.Flying != WeaponLoad.InFlight) Console.Error.WriteLine("projectiles: the load is not full");
    }
}
