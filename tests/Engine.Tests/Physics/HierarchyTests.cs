/*
 * Checks that parented transforms and the physics scene agree: nested dynamic bodies simulate
 * independently, and raycasts find child colliders where a parent's move or their own has put
 * them. Every test builds its objects inside a SimScene, changes transforms, advances with Step
 * and then reads poses or casts rays straight down. The second test casts before stepping, so
 * there the query itself has to see the new pose.
 */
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
        // Without gravity the parent keeps its height and only drifts along Z, so a child that
        // merely followed it would stay up at 3 and gain Z too.
        parentBody.UseGravity = false;
        parentBody.Velocity = new Vector3(0, 0, 2);
        s.Step(100);
        // A box of size 0.5 lying on the ground has its centre at 0.25.
        Assert.InRange(child.Transform.Position.Y, 0.2f, 0.3f);        // fell to the ground on its own
        Assert.InRange(child.Transform.Position.Z, -0.05f, 0.05f);     // not dragged along by the parent
        // 100 steps at speed 2 give 4 units, that is 0.02 s a step.
        Assert.InRange(parent.Transform.Position.Z, 3.9f, 4.1f);
        Assert.True(Vector3.Distance(childBody.Position, child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_collider_on_a_child_that_joins_after_its_parent_moved_moves_with_the_parent()
    {
        using var s = new SimScene();
        var root = new SceneObject("Root");
        var figure = new SceneObject("Figure", root.Transform).Transform;
        for (int i = 0; i < 3; i++) new SceneObject("Limb" + i, figure);
        s.Step(2);
        for (int i = 0; i < 3; i++) { root.Transform.Position += Vector3.UnitX; s.Step(); }
        // The limbs are dirty and unread: the figure's marks pass them by; the new hit box must not be passed by.
        var hit = new SceneObject("Hit", figure);
        hit.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        for (int i = 0; i < 4; i++)
        {
            // The ray is cast with no step after this move. From one round to the next the box
            // shifts by 1 but reaches only 0.25 to either side, so a shape still at the last place
            // would be missed.
            figure.LocalPosition = new Vector3(0, 0, 3 + i);
            float x = root.Transform.Position.X;
            Assert.True(Engine.Physics.Raycast(new Vector3(x, 5, 3 + i), -Vector3.UnitY, out var ray), "round " + i);
            Assert.Same(hit, ray.Collider!.SceneObject);
            s.Step();
        }
    }

    [Fact]
    public void A_rigid_bodys_child_colliders_are_found_where_they_moved_as_they_join_and_leave()
    {
        using var s = new SimScene();
        var body = new SceneObject("Cart");
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        s.Step(2);
        var first = new SceneObject("First", body.Transform);
        first.Transform.LocalPosition = new Vector3(3, 0, 0);
        var firstBox = first.AddComponent<BoxCollider>();
        firstBox.Size = new Vector3(0.5f);
        s.Step();
        var second = new SceneObject("Second", body.Transform);
        second.Transform.LocalPosition = new Vector3(-3, 0, 0);
        second.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        s.Step();
        // The ray runs from height 5 down to -5. This scene has no ground, so null means that no
        // collider is there.
        SceneObject? Below(float x, float z) =>
            Engine.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 10f) ? hit.Collider!.SceneObject : null;
        for (int i = 1; i <= 3; i++)
        {
            first.Transform.LocalPosition = new Vector3(3, 0, i);
            second.Transform.LocalPosition = new Vector3(-3, 0, -i);
            s.Step();
            Assert.Same(first, Below(3, i));
            Assert.Same(second, Below(-3, -i));
            // The place of the round before must be empty: it lies 1 away, beyond the box's half
            // size of 0.25.
            Assert.Null(Below(3, i - 1));
        }
        // The first leaves the body: the one left goes on following its moves.
        EngineObject.DestroyImmediate(firstBox);
        s.Step();
        second.Transform.LocalPosition = new Vector3(-3, 0, 5);
        s.Step();
        // Only the collider was destroyed. The object First still stands at (3, 0, 3), so a hit
        // here would come from a shape left behind.
        Assert.Null(Below(3, 3));
        Assert.Same(second, Below(-3, 5));
        Assert.Same(body, Below(0, 0));
    }
}
