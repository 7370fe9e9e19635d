using System.Numerics;

namespace Engine.Tests.Physics;

public class HierarchyTests
{
    [Fact]
    public void Nested_dynamic_bodies_each_keep_their_own_simulated_pose()
    {
        using var s = new SimScene();
        SimScene.Ground();
        // A ragdoll-like chain: the child body is created first, so it comes first in the body list.
        var parent = new SceneObject("Pelvis");
        parent.Transform.Position = new Vector3(0, 3, 0);
        var child = new SceneObject("Thigh", parent.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var childBody = child.AddComponent<Rigidbody>();
        parent.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var parentBody = parent.AddComponent<Rigidbody>();
        parentBody.UseGravity = false;
        parentBody.Velocity = new Vector3(0, 0, 2);
        s.Step(100);
        Assert.InRange(child.Transform.Position.Y, 0.2f, 0.3f);        // fell to the ground on its own
        Assert.InRange(child.Transform.Position.Z, -0.05f, 0.05f);     // not dragged along by the parent
        Assert.InRange(parent.Transform.Position.Z, 3.9f, 4.1f);
        Assert.True(Vector3.Distance(childBody.Position, child.Transform.Position) < 1e-4f);
    }
}
