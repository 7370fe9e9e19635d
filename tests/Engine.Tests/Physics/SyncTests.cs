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
    public void Colliders_a_controller_cannot_meet_wait_through_its_moves_and_are_in_place_for_the_next_query_and_the_step()
    {
        using var s = new SimScene();
        SimScene.Ground();
        Engine.Physics.IgnoreLayerCollision(9, 11);
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0), layer: 9);
        var wall = SimScene.Box("Wall", new Vector3(0, 1, 8), new Vector3(4, 2, 0.5f));
        var limb = SimScene.Box("Limb", new Vector3(-5, 1, -5), new Vector3(2, 0.5f, 2), layer: 11);
        var ball = SimScene.Ball("Ball", new Vector3(5, 3, 5), 0.3f);
        s.Step(2);

        // Both move; then the controller moves: the wall it collides with is in place for its move.
        wall.Transform.Position = new Vector3(0, 1, 0.7f);
        limb.Transform.Position = new Vector3(5, 1, 5);
        cc.Move(new Vector3(0, -0.01f, 1f));
        Assert.InRange(cc.Transform.Position.Z, -0.1f, 0.1f);
        Assert.True(HitsDown(new Vector3(5.6f, 0, 5.6f), "Limb"), "the query finds the limb where it was moved");

        // Moved again before a move and the step: the step sees it there and the ball lands on it.
        limb.Transform.Position = new Vector3(5, 1.2f, 5);
        cc.Move(new Vector3(0, -0.01f, 0.05f));
        for (int i = 0; i < 60; i++) s.Step();
        Assert.InRange(ball.Transform.Position.Y, 1.7f, 1.85f);
    }

    [Fact]
    public void A_collider_left_waiting_by_one_controller_is_in_place_for_a_move_that_collides_with_it()
    {
        using var s = new SimScene();
        SimScene.Ground();
        Engine.Physics.IgnoreLayerCollision(9, 11);
        var enemy = SimScene.Walker("Enemy", new Vector3(-6, 0.05f, 0), layer: 9);
        var player = SimScene.Walker("Player", new Vector3(0, 0.05f, 0), layer: 14);
        var gate = SimScene.Box("Gate", new Vector3(0, 1, 8), new Vector3(4, 2, 0.5f), layer: 11);
        s.Step(2);

        // Another controller's move leaves the gate waiting; the player's move collides with its layer.
        gate.Transform.Position = new Vector3(0, 1, 0.7f);
        enemy.Move(new Vector3(0, -0.01f, 0.1f));
        player.Move(new Vector3(0, -0.01f, 1f));
        Assert.InRange(player.Transform.Position.Z, -0.1f, 0.1f);

        // The same when the layers collide again after the gate was left waiting.
        float z = enemy.Transform.Position.Z;
        gate.Transform.Position = new Vector3(-6, 1, z + 0.7f);
        enemy.Move(new Vector3(0, -0.01f, 0));
        Engine.Physics.IgnoreLayerCollision(9, 11, false);
        enemy.Move(new Vector3(0, -0.01f, 1f));
        Assert.InRange(enemy.Transform.Position.Z, z - 0.1f, z + 0.1f);
    }

    [Theory]
    [InlineData(1)] // a query every frame reads the limb's pose
    [InlineData(3)] // frames between where only the other controller's move needs it
    public void A_limb_under_a_posed_bone_is_met_where_its_own_figures_move_took_it_by_another_controller_and_by_a_query(int queryEvery)
    {
        using var s = new SimScene();
        SimScene.Ground(60f);
        Engine.Physics.IgnoreLayerCollision(9, 11);
        var figure = SimScene.Walker("Figure", new Vector3(0, 0.05f, 0), layer: 9);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(figure.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var limb = new SceneObject("Limb") { Layer = 11 };
        limb.Transform.SetParent(bone.Transform, false);
        limb.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        var other = SimScene.Walker("Other", new Vector3(-10, 0.05f, -10), layer: 14);
        s.Step(3);
        var was = limb.Transform.Position;
        for (int frame = 0; frame < 12; frame++)
        {
            // The bone is posed as an animator would, then the figure's own move, which cannot meet the limb, takes it
            // along: the move's mark of its root stops at the posed bone.
            float side = frame % 2 == 0 ? 0.4f : -0.4f;
            bone.Transform.LocalPosition = new Vector3(side, 1, 0);
            figure.Move(new Vector3(0.25f, -0.01f, 0));
            var at = figure.Transform.Position + new Vector3(side, 1, 1.5f);
            bool query = frame % queryEvery == 0;
            if (query && frame % 2 == 0) Assert.True(HitsDown(at, "Limb"), "found where it went, frame " + frame);
            // Another controller walks at the limb from the side and stops at its box.
            other.Transform.Position = new Vector3(at.X - 2f, 0.05f, at.Z);
            other.Move(new Vector3(3f, -0.01f, 0));
            Assert.InRange(other.Transform.Position.X, at.X - 0.3f - 0.4f - 0.1f, at.X - 0.3f - 0.4f + 0.01f);
            if (query)
            {
                Assert.True(HitsDown(at, "Limb"), "found where it went, frame " + frame);
                Assert.False(HitsDown(was, "Limb"), "not where it was, frame " + frame);
            }
            other.Transform.Position = new Vector3(-10, 0.05f, -10);
            was = at;
            if (frame % 4 == 3) s.Step();
        }
    }

    [Theory]
    [InlineData("own")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    [InlineData("reparented")]
    public void A_collider_takes_its_new_size_after_a_change_of_scale_at_or_above_it(string change)
    {
        using var s = new SimScene();
        var root = new SceneObject("Root").Transform;
        var parent = new SceneObject("Parent", root).Transform;
        var big = new SceneObject("Big").Transform;
        big.LocalScale = new Vector3(3, 1, 1);
        var box = SimScene.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        box.Transform.SetParent(parent, true);
        s.Step(2);
        Assert.False(Engine.Physics.Raycast(new Vector3(1.2f, 0, 0), Vector3.UnitZ, 10f));

        var scaled = new Vector3(3, 1, 1);
        switch (change)
        {
            case "own": box.Transform.LocalScale = scaled; break;
            case "parent": parent.LocalScale = scaled; break;
            case "grandparent": root.LocalScale = scaled; break;
            default: box.Transform.SetParent(big, false); box.Transform.LocalPosition = new Vector3(0, 0, 5); break;
        }
        Assert.True(Engine.Physics.Raycast(new Vector3(1.2f, 0, 0), Vector3.UnitZ, 10f), "a query sees the wider box");
        s.Step();
        Assert.True(Engine.Physics.Raycast(new Vector3(1.2f, 0, 0), Vector3.UnitZ, 10f), "and so does the next one");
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
    [Fact]
    public void Colliders_moved_in_one_frame_wake_only_the_sleepers_they_reach()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.5f, 0));
        var far = SimScene.Ball("Far", new Vector3(10, 0.5f, 0));
        var between = SimScene.Box("Between", new Vector3(-30, 0.5f, 0), Vector3.One);
        var away = SimScene.Box("Away", new Vector3(-40, 0.5f, 0), Vector3.One);
        var onto = SimScene.Box("Onto", new Vector3(-50, 0.5f, 0), Vector3.One);
        for (int i = 0; i < 600 && !(ball.IsSleeping && far.IsSleeping); i++) s.Step();
        Assert.True(ball.IsSleeping && far.IsSleeping, "both balls settle and sleep");

        // Between the sleepers (inside what they span, touching neither), far from both, then onto the far one.
        between.Transform.Position = new Vector3(5, 0.5f, 0);
        away.Transform.Position = new Vector3(-20, 0.5f, 5);
        onto.Transform.Position = new Vector3(9.1f, 0.5f, 0);
        s.Step();
        Assert.True(ball.IsSleeping);
        Assert.False(far.IsSleeping);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with a collider on a child, which the step's write moves along
    public void A_body_the_step_wrote_back_is_found_where_the_game_puts_it_next(bool child)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 3, 0), 0.3f);
        SphereCollider? tail = null;
        if (child)
        {
            var o = new SceneObject("Tail");
            o.Transform.SetParent(ball.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, 0, -1);
            tail = o.AddComponent<SphereCollider>();
            tail.Radius = 0.2f;
        }
        for (int i = 0; i < 5; i++)
        {
            s.Step();
            // The step's own writes leave nothing to sync; a body with a collider elsewhere (and that child) stays queued.
            Assert.Equal(child ? 2 : 0, s.World.QueuedChanges);
            var p = ball.Transform.Position;
            Assert.True(HitsDown(p, "Ball"), "met where the step left it");
            if (tail != null) Assert.True(HitsDown(tail.Transform.Position, "Tail"), "the child with it");
            // The game puts it elsewhere right after the step.
            var moved = new Vector3(4 + i, 3, 0);
            ball.Transform.Position = moved;
            Assert.True(HitsDown(moved, "Ball"), "met where the game put it");
            Assert.False(HitsDown(p, "Ball"), "not where the step left it");
            if (tail != null) Assert.True(HitsDown(moved + new Vector3(0, 0, -1), "Tail"), "the child with it");
        }
    }

    [Theory]
    [InlineData("plain")] // a collider of its own, which the sync lets wait in its group
    [InlineData("kinematic")] // a rigid body's, synced at once
    [InlineData("hit box")] // a collider under a controller, synced for another controller's move
    public void A_follower_synced_and_moved_again_in_the_same_frame_is_queued_again(string kind)
    {
        using var s = new SimScene();
        SimScene.Ground();
        Transform moving;
        var other = SimScene.Walker("Other", new Vector3(-10, 0.05f, -10));
        if (kind == "hit box")
        {
            var cc = SimScene.Walker("Walker", new Vector3(10, 0.05f, 10));
            var box = new SceneObject("Box");
            box.Transform.SetParent(cc.Transform, false);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            moving = box.Transform;
        }
        else
        {
            var box = SimScene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
            if (kind == "kinematic") box.AddComponent<Rigidbody>().IsKinematic = true;
            moving = box.Transform;
        }
        s.Step(3);
        for (int i = 0; i < 4; i++)
        {
            var first = new Vector3(3 + i, 1, 0);
            moving.Position = first;
            Assert.True(s.World.QueuedChanges > 0);
            // Taken off the queue by a query, or by another controller's move for the hit box.
            if (kind == "hit box") other.Move(new Vector3(0, -0.01f, 0));
            else Assert.True(HitsDown(first, "Box"));
            // Moved again in the same frame: the next query and the step see it where it is now.
            var second = new Vector3(-3 - i, 1, 2);
            moving.Position = second;
            Assert.True(HitsDown(second, "Box"), "met where it was moved again");
            Assert.False(HitsDown(first, "Box"), "not where it was first moved");
            moving.Position = first;
            s.Step();
            Assert.True(HitsDown(first, "Box"), "met where it was after the step");
            Assert.False(HitsDown(second, "Box"));
        }
    }

    [Theory]
    [InlineData("destroy collider")]
    [InlineData("disable collider")]
    [InlineData("destroy object")]
    public void A_transform_whose_collider_went_away_while_queued_is_followed_again(string how)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var box = SimScene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var parent = new SceneObject("Parent");
        box.Transform.SetParent(parent.Transform, true);
        s.Step(2);
        var collider = box.GetComponent<BoxCollider>()!;
        // Queued by a move of its parent, then its collider goes before any sync.
        parent.Transform.Position = new Vector3(2, 0, 0);
        switch (how)
        {
            case "destroy collider": EngineObject.DestroyImmediate(collider); break;
            case "disable collider": collider.Enabled = false; break;
            case "destroy object": EngineObject.DestroyImmediate(box); break;
        }
        Assert.False(HitsDown(new Vector3(2, 0, 0), "Box"));
        Assert.False(HitsDown(Vector3.Zero, "Box"));
        s.Step();
        if (how == "destroy object")
        {
            // Its parent still moves without it.
            parent.Transform.Position = new Vector3(4, 0, 0);
            Assert.False(HitsDown(new Vector3(5, 0, 0), "Box"));
            s.Step();
            return;
        }
        // Back on the same transform, it is met wherever the transform goes next, frame after frame.
        if (how == "disable collider") collider.Enabled = true;
        else box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(4 + i, 0, 0);
            parent.Transform.Position = at;
            Assert.True(HitsDown(box.Transform.Position, "Box"), "met where its parent moved it");
            box.Transform.Position = at + new Vector3(0, 1, 3);
            Assert.True(HitsDown(at + new Vector3(0, 0, 3), "Box"), "met where it moved itself");
            s.Step();
            Assert.True(HitsDown(at + new Vector3(0, 0, 3), "Box"));
        }
    }

    [Fact]
    public void A_follower_queued_by_a_change_of_shape_is_queued_once_when_it_moves_too()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var box = SimScene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        s.Step(2);
        Assert.Equal(0, s.World.QueuedChanges);
        box.GetComponent<BoxCollider>()!.Size = new Vector3(3, 0.5f, 0.5f);
        Assert.Equal(1, s.World.QueuedChanges);
        box.Transform.Position = new Vector3(5, 1, 0);
        Assert.Equal(1, s.World.QueuedChanges);
        Assert.True(HitsDown(new Vector3(6.2f, 0, 0), "Box"), "met with its new size where it was moved");
        Assert.False(HitsDown(new Vector3(1.2f, 0, 0), "Box"));
    }
}
