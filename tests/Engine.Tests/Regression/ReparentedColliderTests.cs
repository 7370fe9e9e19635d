/*
 * Two opposite moves are checked: a crate's collider is taken off a moving cart, or put under one.
 * Both tests first run one step so the collider binds in its old place, then reparent it with its
 * world place kept and read AttachedRigidbody. After that the cart is driven along X, and rays
 * cast downwards show where the physics side really has the collider.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Regression;

/// <summary>A collider moved to another place in the hierarchy moves with the rigid body above it now.</summary>
public class ReparentedColliderTests
{
    [Fact]
    public void A_part_taken_off_a_moving_body_stays_where_it_was_left()
    {
        using var s = new SimScene();
        var cart = new SceneObject("Cart");
        var rb = cart.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        cart.AddComponent<SphereCollider>().Radius = 0.25f;
        var crate = SimScene.Box("Crate", new Vector3(0, 0, 2), Vector3.One);
        crate.Transform.SetParent(cart.Transform, true);
        var col = crate.GetComponent<BoxCollider>()!;
        s.Step();
        Assert.Same(rb, col.AttachedRigidbody);

        crate.Transform.SetParent(null, true);
        Assert.Null(col.AttachedRigidbody);
        rb.Velocity = new Vector3(5, 0, 0);
        // Ending between 2 and 3 at speed 5 means the 25 steps cover 0.4 to 0.6 seconds.
        s.Step(25);
        Assert.InRange(cart.Transform.Position.X, 2f, 3f);
        Assert.Equal(Vector3.Zero with { Z = 2 }, crate.Transform.Position);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.Collider);
        // A crate still riding along would be 2 along Z from the cart. The cart's own sphere
        // reaches only 0.25 from Z 0, so this ray cannot hit it by mistake.
        Assert.False(Engine.Physics.Raycast(new Vector3(cart.Transform.Position.X, 5, 2), -Vector3.UnitY, out _), "nothing rides along at the old place");
    }

    [Fact]
    public void A_collider_put_under_a_body_moves_with_it()
    {
        using var s = new SimScene();
        var cart = new SceneObject("Cart");
        var rb = cart.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var crate = SimScene.Box("Crate", new Vector3(0, 0, 2), Vector3.One);
        var col = crate.GetComponent<BoxCollider>()!;
        s.Step();
        Assert.Null(col.AttachedRigidbody);
        crate.Transform.SetParent(cart.Transform, true);
        // No step runs after the reparenting, so the new body must be found by the time the
        // property is read.
        Assert.Same(rb, col.AttachedRigidbody);
        rb.Velocity = new Vector3(5, 0, 0);
        s.Step(25);
        Assert.InRange(crate.Transform.Position.X, 2f, 3f);
        Assert.True(Engine.Physics.Raycast(new Vector3(crate.Transform.Position.X, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.Collider);
    }
}
