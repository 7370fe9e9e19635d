/*
 * Checks that copies of physics objects already in the simulation get a presence of their own in
 * it. Original and copy are placed apart on X, so a downward ray or a position tells which of the
 * two is meant. Destroying the copy, followed by a step, must then leave the original simulated as
 * before.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Regression;

/// <summary>Copies of live physics objects join the simulation on their own and leave the original alone.</summary>
public class PhysicsCopyTests
{
    [Fact]
    public void Copy_of_a_falling_body_falls_on_its_own_body()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 10, 0));
        s.Step(5);
        int bodies = s.World.BodyCount;
        var copyObj = SceneObject.Instantiate(ball.SceneObject, new Vector3(5, 10, 0), Quaternion.Identity);
        var copy = copyObj.GetComponent<Rigidbody>()!;
        var copyCol = copyObj.GetComponent<SphereCollider>()!;
        // Counted without a step in between: the copy joins the simulation during Instantiate.
        Assert.Equal(bodies + 1, s.World.BodyCount);
        Assert.True(copyCol.IsInSimulation);
        Assert.Same(copy, copyCol.AttachedRigidbody);
        s.Step(10);
        Assert.Equal(5f, copyObj.Transform.Position.X, 3);
        Assert.True(copyObj.Transform.Position.Y < 10f, "the copy falls");
        Assert.Equal(0f, ball.Transform.Position.X, 3);
        // Cast down at X = 5, where only the copy falls, so hitting its collider shows that
        // queries see it at its own place.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copyCol, hit.Collider);

        EngineObject.Destroy(copyObj);
        // The body count is read after this step, by which time the destroyed copy must have left
        // the world.
        s.Step();
        Assert.Equal(bodies, s.World.BodyCount);
        var ballCol = ball.GetComponent<SphereCollider>()!;
        Assert.True(ballCol.IsInSimulation);
        Assert.Same(ball, ballCol.AttachedRigidbody);
        float y = ball.Transform.Position.Y;
        s.Step(5);
        Assert.True(ball.Transform.Position.Y < y, "the original still falls");
    }

    [Fact]
    public void Copy_of_level_geometry_is_hit_where_it_stands_and_destroying_it_keeps_the_original()
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 0, 0), Vector3.One);
        s.Step();
        var copy = SceneObject.Instantiate(wall, new Vector3(10, 0, 0), Quaternion.Identity);
        s.Step();
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.Collider);
        EngineObject.Destroy(copy);
        s.Step();
        // Aims at the original's place once the copy is gone; the hit must be the wall's own
        // collider.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
    }
}
