using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Moved transforms reach the simulation before anything looks at it.</summary>
public class SyncTests
{
    static bool HitsDown(Vector3 at, string name) =>
        Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) && hit.Collider?.Name == name;

    [Fact]
    public void A_hit_box_under_a_controller_is_found_where_it_was_moved_by_the_next_query()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        var box = new SceneObject("HitBox");
        box.Transform.SetParent(cc.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 1, 2);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        s.Step(5);

        // Posed, then the controller moves (its own move ignores the box), then another query looks.
        box.Transform.LocalPosition = new Vector3(2, 1, 0);
        cc.Move(new Vector3(0.1f, -0.01f, 0));
        Assert.True(HitsDown(cc.Transform.Position + new Vector3(2, 0, 0), "HitBox"));
        Assert.False(HitsDown(cc.Transform.Position + new Vector3(0, 0, 2), "HitBox"));

        // The same after the controller alone moved it along.
        cc.Move(new Vector3(0.3f, -0.01f, 0));
        Assert.True(HitsDown(cc.Transform.Position + new Vector3(2, 0, 0), "HitBox"));
        s.Step();
        Assert.True(HitsDown(cc.Transform.Position + new Vector3(2, 0, 0), "HitBox"));
    }

    [Fact]
    public void A_collider_moved_onto_a_sleeping_body_wakes_it_and_a_far_one_does_not()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.5f, 0));
        var far = SimScene.Ball("Far", new Vector3(10, 0.5f, 0));
        var pusher = SimScene.Box("Pusher", new Vector3(-10, 0.5f, 0), Vector3.One);
        for (int i = 0; i < 600 && !(ball.IsSleeping && far.IsSleeping); i++) s.Step();
        Assert.True(ball.IsSleeping && far.IsSleeping, "both balls settle and sleep");

        pusher.Transform.Position = new Vector3(-0.9f, 0.5f, 0);
        s.Step();
        Assert.False(ball.IsSleeping);
        Assert.True(far.IsSleeping);
    }
}
