using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A controller whose feet sit exactly on what it stands on moves as one started a hair above it.</summary>
public class FlushStartTests
{
    /// <summary>Builds what the walker stands on and returns the height of its top at the origin.</summary>
    static float Floor(string kind)
    {
        switch (kind)
        {
            case "ground box":
                SimScene.Ground(size: 64f);
                return 0f;
            case "turned box":
            {
                var o = SimScene.Box("Slab", new Vector3(0.3f, 0.25f, -0.2f), new Vector3(6, 0.5f, 4));
                o.Transform.Rotation = MathUtil.Euler(0, 35, 0);
                return 0.5f;
            }
            case "box off its centre":
            {
                var o = SimScene.Box("Slab", new Vector3(0, 1f, 0), new Vector3(6, 0.5f, 4));
                var c = o.GetComponent<BoxCollider>()!;
                c.Center = new Vector3(0.5f, -0.5f, 0.25f);
                o.Transform.Rotation = MathUtil.Euler(0, 20, 0);
                return 0.75f;
            }
            case "kinematic carrier":
            {
                var o = SimScene.Box("Lift", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
                o.AddComponent<Rigidbody>().IsKinematic = true;
                return 0f;
            }
            case "mesh floor":
            {
                var o = new SceneObject("Floor");
                o.AddComponent<MeshCollider>().Mesh = MeshBuilder.Plane(10, 10);
                return 0f;
            }
            case "sphere top":
            {
                var o = new SceneObject("Rock");
                o.Transform.Position = new Vector3(0, -1.5f, 0);
                o.AddComponent<SphereCollider>().Radius = 1.5f;
                return 0f;
            }
            case "controller top":
            {
                SimScene.Ground(size: 64f);
                SimScene.Walker("Under", new Vector3(0, 0, 0));
                return 2f;
            }
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        foreach (var kind in new[] { "ground box", "turned box", "box off its centre", "kinematic carrier", "mesh floor", "sphere top", "controller top" })
        foreach (var drop in new[] { 0.05f, 0.2f, 0.5f })
            data.Add(kind, drop);
        return data;
    }

    static void AssertStandsOn(CharacterController cc, float top, CollisionFlags flags, string what)
    {
        float y = cc.Transform.Position.Y;
        Assert.True(y > top - 0.01f && y < top + cc.SkinWidth + 0.01f, what + ": feet at " + y + ", top at " + top);
        Assert.True(cc.IsGrounded, what + ": not grounded");
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_walker_placed_flush_on_a_top_stays_on_it_when_moving_down(string kind, float drop)
    {
        using var s = new SimScene();
        float top = Floor(kind);
        var cc = SimScene.Walker("Walker", new Vector3(0, top, 0));
        s.Step();
        var flags = cc.Move(new Vector3(0.01f, -drop, 0));
        AssertStandsOn(cc, top, flags, kind);
        // And keeps standing there as it walks on.
        for (int i = 0; i < 5; i++) flags = cc.Move(new Vector3(0.02f, -drop, 0));
        AssertStandsOn(cc, top, flags, kind + " walking on");
    }

    /// <summary>A grounded walker put back flush on the floor (a pooled monster respawning) takes the level walk.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_grounded_walker_put_flush_on_a_top_stays_on_it(string kind, float drop)
    {
        using var s = new SimScene();
        float top = Floor(kind);
        var cc = SimScene.Walker("Walker", new Vector3(0, top + 0.1f, 0));
        s.Step();
        cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded, kind + ": lands first");
        cc.Transform.Position = new Vector3(0, top, 0);
        s.Step();
        var flags = cc.Move(new Vector3(0.01f, -drop, 0));
        AssertStandsOn(cc, top, flags, kind);
    }

    /// <summary>
    /// A walker flush on the floor that finds another controller standing a little higher inside it (one that
    /// appeared there while this one was switched off) is pushed out straight across, not down into the floor.
    /// </summary>
    [Theory]
    [InlineData(0.11f, -0.45f, 0.08f)]
    [InlineData(0.3f, -0.3f, 0.2f)]
    [InlineData(-0.5f, 0.1f, 0.3f)]
    public void A_walker_pushed_out_of_a_higher_controller_stays_on_the_floor(float x, float z, float feet)
    {
        using var s = new SimScene();
        SimScene.Ground(size: 64f);
        var cc = SimScene.Walker("Walker", Vector3.Zero);
        cc.Radius = 0.55f; cc.Height = 1.1f; cc.Center = new Vector3(0, 0.55f, 0);
        var other = SimScene.Walker("Other", new Vector3(x, feet, z));
        other.Radius = 0.55f; other.Height = 1.1f; other.Center = new Vector3(0, 0.55f, 0);
        s.Step();
        var flags = cc.Move(new Vector3(0f, -1.77f, 0f));
        AssertStandsOn(cc, 0f, flags, "pushed out");
        Assert.True(cc.Transform.Position.Y >= 0f, "feet sank to " + cc.Transform.Position.Y);
        var apart = new Vector2(cc.Transform.Position.X - x, cc.Transform.Position.Z - z);
        Assert.True(apart.Length() >= 1.1f, "still inside the other: " + apart.Length());
    }

    /// <summary>A flush start with nothing to do but look for ground still finds it.</summary>
    [Fact]
    public void A_walker_placed_flush_and_standing_still_is_grounded()
    {
        using var s = new SimScene();
        SimScene.Ground(size: 64f);
        var cc = SimScene.Walker("Walker", Vector3.Zero);
        s.Step();
        var flags = cc.Move(Vector3.Zero);
        AssertStandsOn(cc, 0f, flags, "still");
    }
}
