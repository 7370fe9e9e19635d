/*
 * The simulation demo runs without a window for a fixed time, then its end state is checked: a
 * walker has moved along the navigation mesh, its legs are animated and dropped bodies are in the
 * physics world.
 */
using System.Numerics;
using Samples;
using Engine.Tests.Physics;

namespace Engine.Tests.SampleScenes;

public class SimulationDemoTests
{
    [Fact]
    public void Demo_scene_runs_headless_with_walkers_on_paths_and_bodies_falling()
    {
        using var s = new SimScene();
        // Capturing starts before the boot, so messages logged while the scene is being built
        // count too.
        using var log = new LogCapture();
        DemoScenes.Register();
        s.Runtime.Boot(DemoScenes.Simulation);
        var walker = SceneObject.Find("Walker")!;
        var start = walker.Transform.Position;
        // 360 steps of a sixtieth make 6 seconds, in which the walker must end more than 3 units
        // from its start.
        s.Runtime.Step(360, 1f / 60f);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
        var agent = walker.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 3f, "the walker walked");
        var legs = walker.Transform.Find("Model/" + PrimitiveFigure.LegL)!;
        Assert.NotEqual(Quaternion.Identity, legs.LocalRotation);
        Assert.True(SceneObject.FindObjectOfType<SimDropper>()!.Live > 10);
        Assert.True(PhysicsWorld.Of(s.Runtime).BodyCount > 20);
    }
}
