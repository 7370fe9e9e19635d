using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A controller switched on inside something that overlaps it from above (a tower it appeared in, a taller
/// controller standing over it) is pushed out across or up, never down through the floor it stands on.
/// </summary>
public class OverlapFromAboveTests
{
    static CharacterController Ball(string name, Vector3 feet, float radius)
    {
        var cc = SimScene.Walker(name, feet);
        cc.Radius = radius;
        cc.Height = 2f * radius;
        cc.Center = new Vector3(0, radius, 0);
        return cc;
    }

    static void AssertOnFloor(CharacterController cc, CollisionFlags flags, string what)
    {
        float y = cc.Transform.Position.Y;
        Assert.True(y > -0.01f && y < cc.SkinWidth + 0.01f, what + ": feet at " + y);
        Assert.True(cc.IsGrounded, what + ": not grounded");
        Assert.True((flags & CollisionFlags.Below) != 0, what + ": " + flags);
    }

    /// <summary>Walker size (radius, height), box (centre offset from the walker, size, yaw), and the drop of the move.</summary>
    public static TheoryData<string, float, float, Vector3, Vector3, float, float> Boxes() => new()
    {
        // A low ball walker in a tower's box whose bottom is the floor: down was the shortest way out.
        { "ball in a tower", 0.55f, 1.1f, new Vector3(0.05f, 1.5f, -0.06f), new Vector3(3f, 3f, 3f), 0f, 1.77f },
        { "ball in a turned tower", 0.715f, 1.43f, new Vector3(-0.3f, 1.5f, 0.2f), new Vector3(3f, 3f, 2.5f), 35f, 0.003f },
        { "walker in a tower", 0.4f, 2f, new Vector3(0.2f, 2f, 0f), new Vector3(3f, 4f, 3f), 0f, 0.003f },
        // A crate too tall to climb out of but narrow: across is the shorter way out.
        { "ball under a crate", 0.55f, 1.1f, new Vector3(0.3f, 0.9f, 0f), new Vector3(1.2f, 1.8f, 1.2f), 0f, 1.77f },
        // A thin slab low over it: up is the shorter way out.
        { "ball under a slab", 0.55f, 1.1f, new Vector3(0f, 0.9f, 0f), new Vector3(8f, 0.4f, 8f), 0f, 0.003f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_walker_inside_a_box_standing_on_the_floor_is_pushed_out_across_or_up(string what, float radius, float height,
        Vector3 offset, Vector3 size, float yaw, float drop)
    {
        using var s = new SimScene();
        SimScene.Ground(size: 64f);
        var at = new Vector3(-8.05f, 0f, -18.94f);
        var box = SimScene.Box("Tower", at + offset, size);
        box.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var cc = SimScene.Walker("Walker", at);
        cc.Radius = radius;
        cc.Height = height;
        cc.Center = new Vector3(0, height / 2f, 0);
        s.Step();
        var flags = cc.Move(new Vector3(0f, -drop, 0f));
        var p = cc.Transform.Position;
        if (p.Y > 0.5f)
        {
            // Out on top of the box.
            float top = at.Y + offset.Y + size.Y / 2f;
            Assert.True(p.Y > top - 0.01f && p.Y < top + 0.05f, what + ": on top at " + p.Y + ", top at " + top);
            return;
        }
        AssertOnFloor(cc, flags, what);
        var found = new Collider[8];
        int n = Engine.Physics.OverlapCapsuleNonAlloc(p + new Vector3(0, radius + 0.01f, 0), p + new Vector3(0, height - radius, 0), radius - 0.02f, found);
        Assert.DoesNotContain(box.GetComponent<BoxCollider>(), found.Take(n));
    }

    /// <summary>A ball walker switched on under a tall walker standing almost on the same spot (the one over it stands higher).</summary>
    [Theory]
    [InlineData(0.715f, 0.11f, -0.02f, 0.164f, 1.77f)]
    [InlineData(0.55f, 0f, 0f, 0.3f, 0.003f)]
    [InlineData(0.55f, -0.2f, 0.1f, 0.05f, 0.003f)]
    public void A_walker_under_a_taller_controller_is_pushed_out_across_and_stays_on_the_floor(float radius, float x, float z, float feet, float drop)
    {
        using var s = new SimScene();
        SimScene.Ground(size: 64f);
        var tall = SimScene.Walker("Tall", new Vector3(x, feet, z));
        tall.Radius = 0.8f;
        tall.Height = 4f;
        tall.Center = new Vector3(0, 2f, 0);
        var cc = Ball("Walker", Vector3.Zero, radius);
        s.Step();
        var flags = cc.Move(new Vector3(0f, -drop, 0f));
        AssertOnFloor(cc, flags, "under the tall one");
        var apart = new Vector2(cc.Transform.Position.X - x, cc.Transform.Position.Z - z);
        Assert.True(apart.Length() >= radius + 0.8f - 0.01f, "still inside the tall one: " + apart.Length());
    }

    /// <summary>Nothing under it: a walker in the air overlapping a box above is pushed down out of it, as before.</summary>
    [Fact]
    public void A_walker_in_the_air_overlapping_a_box_above_is_pushed_down_out_of_it()
    {
        using var s = new SimScene();
        SimScene.Ground(size: 64f);
        SimScene.Box("Ceiling", new Vector3(0, 4.2f, 0), new Vector3(6f, 0.4f, 6f));
        var cc = SimScene.Walker("Walker", new Vector3(0, 2.1f, 0));
        s.Step();
        cc.Move(new Vector3(0f, -0.001f, 0f));
        float head = cc.Transform.Position.Y + cc.Height;
        Assert.True(head <= 4.0f + 0.01f && cc.Transform.Position.Y > 1.9f, "head at " + head);
    }
}
