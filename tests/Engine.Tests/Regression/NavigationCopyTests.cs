/*
 * Checks that copies of navigation components neither share nor disturb the state of their
 * originals. Each test builds a floor, brings the original into use, instantiates it, and then
 * changes or destroys the copy before looking at the original again. Steps stand between these
 * actions because paths, carving and removal are checked after the simulation has run.
 */
using System.Numerics;
using Engine.Tests.Navigation;
using Engine.Tests.Physics;

namespace Engine.Tests.Regression;

/// <summary>Copies of live agents, obstacles and surfaces keep navigation state of their own.</summary>
public class NavigationCopyTests
{
    [Fact]
    public void Copy_of_a_walking_agent_leaves_the_original_on_its_path_and_plans_its_own()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(-6, 0, -6));
        s.Step();
        Assert.True(agent.SetDestination(new Vector3(6, 0, 6)));
        s.Step(3);
        Assert.True(agent.HasPath);
        // No step runs between this reading and the comparison after copying, so any real change
        // in the distance would come from the copying itself.
        float left = agent.RemainingDistance;

        var copyObj = SceneObject.Instantiate(agent.SceneObject, new Vector3(6, 0, -6), Quaternion.Identity);
        var copy = copyObj.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.HasPath, "the original keeps its path");
        Assert.InRange(agent.RemainingDistance, left - 0.01f, left + 0.01f);
        Assert.False(copy.HasPath);
        s.Step();
        Assert.True(copy.SetDestination(new Vector3(-6, 0, 6)));
        s.Step(3);
        Assert.False(copy.PathPending);
        Assert.True(copy.HasPath);
        // From (6, -6) to (-6, 6) the straight way is 12 times the root of 2, about 16.97.
        Assert.InRange(copy.RemainingDistance, 15.5f, 17.5f); // the diagonal, less three frames of walking
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Destroying_the_copy_of_a_carved_obstacle_keeps_the_original_s_cut()
    {
        using var s = new SimScene();
        NavScene.Floor();
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 0.5f, 0);
        var obstacle = o.AddComponent<NavMeshObstacle>();
        obstacle.Carving = true;
        // Lets the obstacle cut without having to count as stationary first, so a few steps are
        // enough.
        obstacle.CarveOnlyStationary = false;
        s.Step(3);
        Assert.True(obstacle.IsCarved);
        Assert.True(Blocked(0f));

        var copy = SceneObject.Instantiate(o, new Vector3(5, 0.5f, 5), Quaternion.Identity);
        s.Step(3);
        Assert.True(copy.GetComponent<NavMeshObstacle>()!.IsCarved);
        // The copy has made its own cut by now, so its removal has something to undo; the steps
        // after it let the mesh follow.
        EngineObject.Destroy(copy);
        s.Step(2);
        Assert.True(obstacle.IsCarved);
        Assert.True(Blocked(0f), "the original's cut stays");
        Assert.False(Blocked(5f), "the copy's cut is gone");
    }

    [Fact]
    public void The_copy_of_a_surface_has_settings_of_its_own()
    {
        using var s = new SimScene();
        var surface = NavScene.Floor(cell: 0.5f);
        surface.Settings.AgentRadius = 0.3f;
        var copy = SceneObject.Instantiate(surface.SceneObject).GetComponent<NavMeshSurface>()!;
        Assert.Equal(0.3f, copy.Settings.AgentRadius);
        // A settings object shared by both would now show 1 on the original as well; the radius
        // above shows that the values themselves were copied.
        copy.Settings.CellSize = 1f;
        Assert.Equal(0.5f, surface.Settings.CellSize);
    }

    /// <summary>
    /// Casts along X from -4 to 4 at the given depth. At z = 0 the line runs through the crate at
    /// the origin, so a hit there means the original's cut exists.
    /// </summary>
    static bool Blocked(float z) => NavMesh.Raycast(new Vector3(-4, 0, z), new Vector3(4, 0, z), out _, NavMesh.AllAreas);

    [Fact]
    public void Destroying_the_copy_of_a_surface_keeps_agents_on_the_original_mesh()
    {
        using var s = new SimScene();
        var surface = NavScene.Floor();
        var agent = NavScene.Agent(new Vector3(-6, 0, -6));
        s.Step();
        Assert.True(agent.SetDestination(new Vector3(6, 0, 6)));
        s.Step(3);
        var copy = SceneObject.Instantiate(surface.SceneObject);
        // Lets the copied surface live for a frame before it is destroyed, so that its removal is
        // tested and not just its creation.
        s.Step();
        EngineObject.Destroy(copy);
        s.Step();
        Assert.NotNull(surface.Data);
        Assert.True(agent.HasPath, "the agent keeps walking on the original's mesh");
    }
}
