/*
 * Checks what keeps two colliders apart, the layer matrix and ignored collider pairs, and that
 * changes to either reach contacts, triggers and controller moves. The tests set rules through the
 * static Engine.Physics calls, step a SimScene, and read the outcome from positions or from the
 * counts and log of an EventProbe. Several change a rule, a layer or a trigger flag while shapes
 * already overlap or touch, since the simulation then has to start or end a contact that no
 * movement brings about.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layer_matrix_lets_bodies_pass_through_ignored_layers_only()
    {
        using var s = new SimScene();
        SimScene.Ground(layer: 0);
        Engine.Physics.IgnoreLayerCollision(0, 13);
        var bullet = SimScene.Ball("Bullet", new Vector3(0, 2, 0), 0.3f, layer: 13);
        var rock = SimScene.Ball("Rock", new Vector3(3, 2, 0), 0.3f, layer: 8);
        s.Step(60);
        Assert.True(bullet.Transform.Position.Y < -2f, "fell through: " + bullet.Transform.Position);
        Assert.True(rock.Transform.Position.Y > 0f);
        // The pair was set as (0, 13) and is read as (13, 0): the matrix is symmetric.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(13, 0));
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(0, 8));
        // The mask has a set bit for each layer that still collides, so ignoring 13 clears bit 13
        // alone.
        Assert.Equal(~(1 << 13), Engine.Physics.GetLayerCollisionMask(0));
    }

    [Fact]
    public void Matrix_also_filters_triggers_and_controller_moves()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: 23);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = zone.AddComponent<EventProbe>();
        var wall = SimScene.Box("Glass", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4), layer: 18);
        // The loop stops at 30, so layer 31 keeps its default, which is checked below. It has to
        // run before the next line, or it would overwrite the exception made for layer 9.
        for (int l = 0; l < 31; l++) Engine.Physics.IgnoreLayerCollision(23, l);
        Engine.Physics.IgnoreLayerCollision(9, 23, false);
        Engine.Physics.IgnoreLayerCollision(9, 18);
        var enemy = SimScene.Walker("Enemy", new Vector3(0, 0, 0), layer: 9);
        // The player stands in the zone as well, but on layer 14, which the zone ignores. A count
        // of 1 with the enemy as the last other shows that it was filtered out.
        var player = SimScene.Walker("Player", new Vector3(0, 0, 0.3f), layer: 14);
        s.Step(2);
        Assert.Equal(1, probe.TriggerEnter);
        Assert.Same(enemy, probe.LastOther);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(31, 23) == false, "layer 31 left alone");
        // 40 moves of 0.2 carry the enemy to about x = 8. The glass fills x from 2.75 to 3.25 and
        // z from -2 to 2, so a walk straight along X can't go round it.
        for (int i = 0; i < 40; i++) { enemy.Move(new Vector3(0.2f, -0.1f, 0)); s.Step(); }
        Assert.True(enemy.Transform.Position.X > 5f, "walked through the glass: " + enemy.Transform.Position);
    }

    [Fact]
    public void A_mover_changing_layer_inside_a_trigger_enters_and_leaves_as_its_layer_is_met()
    {
        using var s = new SimScene();
        SimScene.Ground();
        // The claw meets layer 9 only; the other layers' shapes are not even looked at.
        var claw = SimScene.Box("Claw", new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: 23);
        claw.GetComponent<BoxCollider>()!.IsTrigger = true;
        claw.AddComponent<Rigidbody>().IsKinematic = true;
        var probe = claw.AddComponent<EventProbe>();
        // The third argument says whether to ignore the pair, so it is false, meaning collide, for
        // layer 9 alone.
        for (int l = 0; l < 32; l++) Engine.Physics.IgnoreLayerCollision(23, l, l != 9);
        var mover = SimScene.Walker("Mover", new Vector3(0, 0, 0), layer: 14);
        SimScene.Walker("Bystander", new Vector3(0.5f, 0, 0), layer: 14);
        s.Step(2);
        Assert.Equal(0, probe.TriggerEnter);
        // The mover stands still inside the claw, so the enter can only come from the layer
        // change. The bystander stays on layer 14 and must never be counted.
        mover.SceneObject.Layer = 9;
        s.Step();
        Assert.Equal(1, probe.TriggerEnter);
        Assert.Same(mover, probe.LastOther);
        s.Step(3);
        // One stay for each of the three steps after the enter: the step that raises the enter
        // raises no stay.
        Assert.Equal(3, probe.TriggerStay);
        mover.SceneObject.Layer = 14;
        s.Step();
        // Leaving the layer counts as leaving the trigger, though the mover is still inside. The
        // stay count of 3 checked below shows that the exit step adds no stay either.
        Assert.Equal((1, 1), (probe.TriggerEnter, probe.TriggerExit));
        Assert.Same(mover, probe.LastOther);
        s.Step(2);
        Assert.Equal((1, 1, 3), (probe.TriggerEnter, probe.TriggerExit, probe.TriggerStay));
    }

    [Fact]
    public void Ignoring_a_pair_of_colliders_applies_to_contacts_and_triggers_but_not_queries()
    {
        using var s = new SimScene();
        var ground = SimScene.Ground();
        var a = SimScene.Ball("A", new Vector3(0, 2, 0), 0.3f);
        var b = SimScene.Ball("B", new Vector3(2, 2, 0), 0.3f);
        var zone = SimScene.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = zone.AddComponent<EventProbe>();
        var inZone = SimScene.Ball("InZone", new Vector3(5, 1, 0), 0.3f);
        // Without gravity the ball stays in the middle of the zone for all 60 steps, so only the
        // ignored pair can explain a missing enter.
        inZone.UseGravity = false;
        var groundCol = ground.GetComponent<BoxCollider>()!;
        Engine.Physics.IgnoreCollision(a.GetComponent<SphereCollider>()!, groundCol);
        Engine.Physics.IgnoreCollision(zone.GetComponent<BoxCollider>()!, inZone.GetComponent<SphereCollider>()!);
        s.Step(60);
        Assert.True(a.Transform.Position.Y < -2f);
        Assert.True(b.Transform.Position.Y > 0f);
        Assert.Equal(0, probe.TriggerEnter);
        // Asked with the colliders in the opposite order from the call that ignored them: the pair
        // has no direction.
        Assert.True(Engine.Physics.GetIgnoreCollision(groundCol, a.GetComponent<SphereCollider>()!));
        Assert.True(Engine.Physics.CheckSphere(new Vector3(5, 1, 0), 0.1f), "queries still see ignored pairs");

        // False lifts the ignoring. The ball is already inside, so the trigger has to enter
        // without anything crossing its edge.
        Engine.Physics.IgnoreCollision(zone.GetComponent<BoxCollider>()!, inZone.GetComponent<SphereCollider>()!, false);
        s.Step(2);
        Assert.Equal(1, probe.TriggerEnter);
    }

    [Fact]
    public void Ignoring_a_pair_that_is_already_touching_ends_the_contact()
    {
        using var s = new SimScene();
        var ground = SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.5f, 0));
        var probe = ball.SceneObject.AddComponent<EventProbe>();
        s.Step(30);
        Assert.Equal(1, probe.CollisionEnter);
        // The ball is at rest here, so nothing but this call can end the contact; the ground then
        // no longer holds the ball up.
        Engine.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, ground.GetComponent<BoxCollider>()!);
        s.Step(30);
        Assert.Equal(1, probe.CollisionExit);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Changing_an_object_layer_applies_at_the_next_step()
    {
        using var s = new SimScene();
        SimScene.Ground();
        // This has no effect on the ball until it moves to layer 10 below, which is why it rests
        // on the ground for the first 30 steps.
        Engine.Physics.IgnoreLayerCollision(0, 10);
        var ball = SimScene.Ball("Bone", new Vector3(0, 0.5f, 0));
        s.Step(30);
        Assert.True(ball.Transform.Position.Y > 0.4f);
        ball.SceneObject.Layer = 10;
        s.Step(30);
        Assert.True(ball.Transform.Position.Y < 0f, "dropped through once on the dead layer");
    }

    [Theory]
    [InlineData("trigger made solid")]
    [InlineData("layer changed")]
    [InlineData("layers let collide again")]
    public void A_collider_kept_apart_from_a_resting_body_touches_it_once_nothing_keeps_them_apart(string change)
    {
        using var s = new SimScene();
        SimScene.Ground();
        Engine.Physics.IgnoreLayerCollision(0, 10);
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.5f, 0));
        // The slab spans x from 0.35 to 0.55 and the ball's side reaches about 0.5, so they
        // overlap by some 0.15. Parting them fully would put the ball near x = -0.15; the last
        // check asks only for -0.05.
        var probe = ball.SceneObject.AddComponent<EventProbe>();
        // A slab cutting into the ball's side, which nothing but the change below keeps from pushing it.
        var slab = SimScene.Box("Slab", new Vector3(0.45f, 0.5f, 0), new Vector3(0.2f, 1f, 1f), change == "trigger made solid" ? 0 : 10);
        var slabCollider = slab.GetComponent<BoxCollider>()!;
        if (change == "trigger made solid")
        {
            // A trigger from the time it joins the simulation.
            slabCollider.Enabled = false;
            slabCollider.IsTrigger = true;
            slabCollider.Enabled = true;
        }
        s.Step(5);
        // A trigger enter is logged as "tenter", so this prefix matches solid contacts only and
        // holds in the trigger case too.
        Assert.DoesNotContain(probe.Log, l => l.StartsWith("enter Slab", StringComparison.Ordinal));
        switch (change)
        {
            case "trigger made solid": slabCollider.IsTrigger = false; break;
            case "layer changed": slab.Layer = 0; break;
            default: Engine.Physics.IgnoreLayerCollision(0, 10, false); break;
        }
        // Neither shape has moved since the change, so the resting ball must be tested against the
        // slab again because of the change alone.
        s.Step(5);
        Assert.Contains(probe.Log, l => l.StartsWith("enter Slab", StringComparison.Ordinal));
        Assert.True(ball.Transform.Position.X < -0.05f, "pushed away from the slab");
    }
}
