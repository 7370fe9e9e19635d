/*
 * Checks which enter, stay and exit callbacks colliders raise as the simulation steps, for solid
 * contacts and for trigger zones. A test opens a SimScene, builds its bodies and zones, puts
 * EventProbe behaviours on the objects it watches, then steps and compares the counts and last
 * values the probes recorded. A probe must be in place before the step that brings its pair
 * together, or that enter goes uncounted. Moving, disabling or destroying something between steps
 * shows up as a callback in a later Step, so the tests step again before reading the counters.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class EventTests
{
    /// <summary>
    /// Gravity is off so the shot keeps to a straight line. Continuous detection matters for thin
    /// targets: at a speed of 40, a step longer than 10 ms carries the shot over 0.4, which is a
    /// 0.2 plate plus the shot's own 0.2 diameter, and looking only at the step ends could miss the
    /// plate.
    /// </summary>
    static Rigidbody Projectile(Vector3 at, Vector3 velocity)
    {
        var rb = SimScene.Ball("Shot", at, 0.1f);
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = velocity;
        return rb;
    }

    [Fact]
    public void Projectile_hitting_a_target_raises_collision_enter_once_on_both_sides()
    {
        using var s = new SimScene();
        var target = SimScene.Box("Target", new Vector3(0, 1, 10), new Vector3(2, 2, 0.2f));
        var targetProbe = target.AddComponent<EventProbe>();
        var shot = Projectile(new Vector3(0, 1, 0), new Vector3(0, 0, 40));
        var shotProbe = shot.SceneObject.AddComponent<EventProbe>();
        // The plate's near face is at z = 9.9, so the 0.1 radius shot touches it with its centre
        // at 9.8, after about 0.245 s of flight. The steps left after that would show a second
        // enter if one were raised.
        s.Step(30);
        Assert.Equal(1, targetProbe.CollisionEnter);
        Assert.Equal(1, shotProbe.CollisionEnter);
        Assert.Same(shot.GetComponent<SphereCollider>(), targetProbe.LastOther);
        Assert.True(shotProbe.LastContactCount > 0);
        // Each side gets the normal pointing from the other collider toward itself: the shot
        // arrives along +Z, so it sees -Z and the plate sees +Z.
        Assert.True(shotProbe.LastNormal.Z < -0.9f, "the shot's normal points back at it: " + shotProbe.LastNormal);
        Assert.True(targetProbe.LastNormal.Z > 0.9f, "the target's normal points toward it: " + targetProbe.LastNormal);
        // The shot came in at 40 along +Z and the plate stood still. A value read after the
        // contact was solved would be near zero or negative, so more than 30 shows it was taken
        // before.
        Assert.True(shotProbe.LastRelativeVelocity.Z > 30f, "impact speed before the bounce: " + shotProbe.LastRelativeVelocity);
        Assert.True(shot.Transform.Position.Z < 10f, "did not pass through the thin target");
    }

    /// <summary>
    /// The rows vary only the speed along the face (down, down and sideways, up and sideways); the
    /// speed into it stays 39.57.
    /// </summary>
    [Theory]
    [InlineData(0f, -4.93f)]
    [InlineData(-3.14f, -4.93f)]
    [InlineData(3f, 6f)]
    public void A_fast_shot_that_glances_off_a_face_in_one_step_still_reports_its_hit(float vx, float vy)
    {
        // A small discrete shot already a little into the face, moving fast and partly along it: the step solves the
        // contact (the shot stops going in) and the shot slides off it in the same step.
        using var s = new SimScene();
        var box = SimScene.Box("HitBox", new Vector3(0, 1, 6), new Vector3(0.8f, 1.8f, 0.6f));
        var boxProbe = box.AddComponent<EventProbe>();
        // The box's near face is at 6 - 0.3 = 5.7. A centre at 5.67 with a radius of 0.06 puts the
        // front of the shot at 5.73, so it starts 0.03 deep.
        var shot = SimScene.Ball("Shot", new Vector3(0, 1.05f, 5.7f - 0.03f), 0.06f);
        shot.UseGravity = false;
        shot.Mass = 0.02f;
        shot.Velocity = new Vector3(vx, vy, 39.57f);
        var shotProbe = shot.SceneObject.AddComponent<EventProbe>();
        s.Step();
        Assert.True(shot.Velocity.Z < 1f, "the face stopped the shot: " + shot.Velocity);
        // One step is all there is: the pair must be reported from the contact that was solved,
        // even if the shapes no longer touch when the step ends.
        Assert.Equal(1, shotProbe.CollisionEnter);
        Assert.Equal(1, boxProbe.CollisionEnter);
        Assert.Same(box.GetComponent<Collider>(), shotProbe.LastOther);
        Assert.True(shotProbe.LastContactCount > 0);
        Assert.True(shotProbe.LastNormal.Z < -0.9f, "the normal points back at the shot: " + shotProbe.LastNormal);
    }

    [Fact]
    public void Resting_contact_stays_every_step_and_exits_once_when_lifted()
    {
        using var s = new SimScene();
        var ground = SimScene.Ground();
        var groundProbe = ground.AddComponent<EventProbe>();
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.55f, 0));
        var probe = ball.SceneObject.AddComponent<EventProbe>();
        s.Step(20);
        Assert.Equal(1, probe.CollisionEnter);
        Assert.Equal(1, groundProbe.CollisionEnter);
        // How many steps the ball spends falling is not fixed here, so the stays so far serve as a
        // baseline and only the rate of one per step is checked.
        int stays = probe.CollisionStay;
        s.Step(10);
        Assert.Equal(stays + 10, probe.CollisionStay);
        Assert.Equal(0, probe.CollisionExit);
        // An upward speed of 8 breaks the contact, and five steps are too few for the ball to come
        // back down and start a new pair.
        ball.Velocity = new Vector3(0, 8, 0);
        s.Step(5);
        Assert.Equal(1, probe.CollisionExit);
        Assert.Equal(1, groundProbe.CollisionExit);
        Assert.Same(ball.GetComponent<SphereCollider>(), groundProbe.LastOther);
    }

    [Fact]
    public void Collision_callbacks_reach_the_rigid_body_object_of_a_child_collider()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var root = new SceneObject("Body");
        root.Transform.Position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody>();
        var probe = root.AddComponent<EventProbe>();
        // Only the child has a collider and only the root has a Rigidbody, so one contact concerns
        // two objects. The foot's underside starts at 2 - 0.5 - 0.3 = 1.2 and has to fall before
        // it meets the ground.
        var foot = new SceneObject("Foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.3f;
        var footProbe = foot.AddComponent<EventProbe>();
        s.Step(60);
        // The body's object and the collider's own object each hear the landing, once and not
        // twice.
        Assert.Equal(1, probe.CollisionEnter);
        Assert.Equal(1, footProbe.CollisionEnter);
    }

    [Fact]
    public void Trigger_gives_enter_once_stay_every_step_and_exit_once()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var walker = SimScene.Walker("Walker", new Vector3(-4, 0, 0));
        var walkerProbe = walker.SceneObject.AddComponent<EventProbe>();
        var steps = new List<(int enter, int stay, int exit)>();
        for (int i = 0; i < 80; i++)
        {
            // The small downward part keeps the walker on the ground; the 80 moves of 0.1 take it
            // from x = -4 to about 4, right through the zone at -1 to 1.
            walker.Move(new Vector3(0.1f, -0.05f, 0));
            s.Step();
            // Taking the counts after each step lets the list index tell in which step the enter
            // and the exit came.
            steps.Add((zoneProbe.TriggerEnter, zoneProbe.TriggerStay, zoneProbe.TriggerExit));
        }
        Assert.Equal(1, zoneProbe.TriggerEnter);
        Assert.Equal(1, zoneProbe.TriggerExit);
        Assert.Equal(1, walkerProbe.TriggerEnter);
        Assert.Equal(1, walkerProbe.TriggerExit);
        // The counts were just checked to end at 1, so both searches find an entry. With an enter
        // at index 26 and an exit at 54, for example, the steps between them give 54 - 26 - 1 = 27
        // stays.
        int first = steps.FindIndex(x => x.enter == 1);
        int last = steps.FindIndex(x => x.exit == 1);
        // Inside from the enter step until the step before the exit: one stay per step after the enter.
        Assert.Equal(last - first - 1, zoneProbe.TriggerStay);
        Assert.Equal(0, zoneProbe.CollisionEnter);
        Assert.InRange(last - first, 20, 40); // 2 m zone + 0.8 m capsule at 0.1 m per step
    }

    [Fact]
    public void Static_geometry_never_triggers_with_static_geometry()
    {
        using var s = new SimScene();
        var ground = SimScene.Ground();
        var zone = SimScene.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = zone.AddComponent<EventProbe>();
        // The zone overlaps the ground from the start, yet neither has moved or has a Rigidbody,
        // so the pair stays silent.
        s.Step(3);
        Assert.Equal(0, probe.TriggerEnter);
        zone.Transform.Position = new Vector3(0, 0.2f, 0); // a moved collider counts as kinematic
        s.Step(2);
        Assert.Equal(1, probe.TriggerEnter);
        Assert.Same(ground.GetComponent<BoxCollider>(), probe.LastOther);
    }

    [Fact]
    public void A_static_trigger_among_level_geometry_reports_each_mover_and_no_geometry()
    {
        using var s = new SimScene();
        SimScene.Ground();
        // These walls stand at x = -2.5 to 2.5, inside the zone's -4 to 4, so a trigger that
        // reported unmoved geometry would log them beside the walker.
        for (int i = 0; i < 6; i++) SimScene.Box("Wall" + i, new Vector3(-2.5f + i, 0.5f, 2f), new Vector3(0.8f, 1f, 0.8f));
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(8, 4, 8));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = zone.AddComponent<EventProbe>();
        SimScene.Ball("Ball", new Vector3(0, 6, 0));
        var moved = SimScene.Box("Moved", new Vector3(10, 0.5f, 0), Vector3.One);
        var walker = SimScene.Walker("Walker", new Vector3(-1, 0, -1));
        s.Step(3);
        // The zone's top is at y = 3: the ball dropped from 6 has not reached it after three
        // steps, and the box at x = 10 is still outside.
        Assert.Equal(new[] { "tenter Walker" }, Entries(probe));
        moved.Transform.Position = new Vector3(1, 0.5f, -2);
        s.Step(60);
        // Sorted by ordinal, because the test leaves open whether the ball or the moved box enters
        // first. Comparing the whole list also proves that no wall or ground entry crept in and
        // that nobody entered twice.
        Assert.Equal(new[] { "tenter Ball", "tenter Moved", "tenter Walker" }, Entries(probe).Order(StringComparer.Ordinal));
        moved.Transform.Position = new Vector3(10, 0.5f, 0);
        s.Step(2);
        Assert.Contains("texit Moved", probe.Log.Select(l => l[..l.IndexOf(" @", StringComparison.Ordinal)]));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 12f)]
    public void A_moving_trigger_sweeping_past_a_row_of_movers_enters_and_leaves_each_once(bool levelGeometryOnTheirLayer, float clawSize)
    {
        using var s = new SimScene();
        // Layer 10 is first cut off from all 32 layers and then joined to layer 11 again; the
        // other way round, the loop would undo the exception. The claw can then pair only with
        // things on layer 11.
        for (int i = 0; i < 32; i++) Engine.Physics.IgnoreLayerCollision(10, i);
        Engine.Physics.IgnoreLayerCollision(10, 11, false);
        SimScene.Ground();
        // The post shares the movers' layer but lies at y = 7.5 to 8.5, far above the claw's 1.5
        // to 2.5, so it must not add to the counts.
        if (levelGeometryOnTheirLayer) SimScene.Box("Post", new Vector3(0, 8, 5), Vector3.One, 11);
        var probes = new List<EventProbe>();
        for (int i = 0; i < 21; i++)
        {
            var ball = SimScene.Ball("Ball" + i, new Vector3(-20 + 2 * i, 2, 0), 0.25f, 11);
            ball.UseGravity = false;
            probes.Add(ball.SceneObject.AddComponent<EventProbe>());
        }
        // Long enough to span many cells of any grid the triggers look things up in.
        var slab = SimScene.Box("Slab", new Vector3(5, 2, 0.5f), new Vector3(36, 0.2f, 0.2f), 11);
        // The slab spans x = -13 to 23. Its near side at z = 0.4 is within reach of even the small
        // claw, which extends to 0.5, while the balls end at 0.25 and stay clear of it.
        slab.AddComponent<Rigidbody>().IsKinematic = true;
        probes.Add(slab.AddComponent<EventProbe>());
        var claw = SimScene.Box("Claw", new Vector3(-30, 2, 0), new Vector3(clawSize, 1, clawSize), 10);
        claw.GetComponent<BoxCollider>()!.IsTrigger = true;
        var clawProbe = claw.AddComponent<EventProbe>();
        for (int step = 0; step <= 600; step++)
        {
            // Computed from the step number, so rounding does not add up over the sweep. The claw
            // ends at x = 30, where even the 12 wide one has its rear edge at 24, past the slab's
            // end at 23.
            claw.Transform.Position = new Vector3(-30 + 0.1f * step, 2, 0);
            s.Step();
        }
        foreach (var p in probes)
        {
            Assert.Equal(1, p.TriggerEnter);
            Assert.Equal(1, p.TriggerExit);
            // The claw's width and the other's along the sweep, at 0.1 a step.
            int expected = (int)MathF.Round((clawSize + (p.SceneObject.Name == "Slab" ? 36f : 0.5f)) / 0.1f);
            // A claw of 1 overlaps a ball for (1 + 0.5) / 0.1 = 15 steps and the slab for 370; a
            // claw of 12 gives 125 and 480. The margin covers the enter step, which counts no
            // stay, and edges that fall just on a step.
            Assert.InRange(p.TriggerStay, expected - 2, expected + 1);
        }
        // The 21 balls and the slab; the ground and the post are not among them.
        Assert.Equal(22, clawProbe.TriggerEnter);
        Assert.Equal(22, clawProbe.TriggerExit);
    }

    [Fact]
    public void A_static_collider_given_a_rigid_body_later_falls_and_lands_on_the_ground()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var crate = SimScene.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var probe = crate.AddComponent<EventProbe>();
        s.Step(5);
        Assert.Equal(3f, crate.Transform.Position.Y, 3);
        // The collider is already in the world as a static one, and the crate has held its height
        // for five steps. Adding the body must turn that same collider into a falling one.
        crate.AddComponent<Rigidbody>();
        s.Step(120);
        Assert.Equal(1, probe.CollisionEnter);
        // A unit cube at rest on the ground has its centre at about 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// Takes the trigger enters in the order they were logged and cuts each at " @", so "tenter
    /// Walker @..." becomes "tenter Walker". An entry without " @" would throw, as IndexOf then
    /// gives -1.
    /// </summary>
    static string[] Entries(EventProbe probe) =>
        probe.Log.Where(l => l.StartsWith("tenter", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(" @", StringComparison.Ordinal)]).ToArray();

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void Leaving_the_simulation_ends_the_pairs_with_one_exit_at_the_next_step(string how)
    {
        using var s = new SimScene();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var enemy = SimScene.Walker("Enemy", new Vector3(0, 0, 0));
        var enemyProbe = enemy.SceneObject.AddComponent<EventProbe>();
        s.Step(3);
        Assert.Equal(1, zoneProbe.TriggerEnter);

        switch (how)
        {
            case "disable collider": enemy.Enabled = false; break;
            case "deactivate object": enemy.SceneObject.SetActive(false); break;
            default: EngineObject.Destroy(enemy.SceneObject); break;
        }
        // The zone itself covers this point, so triggers are ignored and only the enemy could
        // answer. Disabling and deactivating must take effect without a step; for a destroy, only
        // the state after the steps is checked.
        if (how != "destroy object") Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 1, 0), 0.1f, ~0, QueryTriggerInteraction.Ignore), "out at once");
        s.Step(3);
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 1, 0), 0.1f, ~0, QueryTriggerInteraction.Ignore));
        Assert.Equal(1, zoneProbe.TriggerExit);
        // Compared by reference, because == treats a destroyed object as null and could not tell
        // which collider was reported.
        Assert.True(ReferenceEquals(enemy, zoneProbe.LastOther), "the removed collider is the other side");
        if (how == "destroy object") Assert.True(zoneProbe.LastOther == null, "a destroyed collider compares equal to null");
        // The removed side hears the exit only when its behaviours are still on (a disabled collider's siblings).
        Assert.Equal(how == "disable collider" ? 1 : 0, enemyProbe.TriggerExit);
        Assert.Equal(1, zoneProbe.TriggerEnter);
    }

    [Fact]
    public void Disabling_only_the_collider_lets_its_sibling_behaviours_hear_the_exit()
    {
        using var s = new SimScene();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        var zoneCollider = zone.GetComponent<BoxCollider>()!;
        zoneCollider.IsTrigger = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var walker = SimScene.Walker("Walker", Vector3.Zero);
        s.Step(2);
        zoneCollider.Enabled = false;
        s.Step(2);
        Assert.Equal(1, zoneProbe.TriggerExit);
        // The exit ended the old pair, so coming back while the walker still stands inside starts
        // a new one and the enter count goes to 2.
        zoneCollider.Enabled = true;
        s.Step(2);
        Assert.Equal(2, zoneProbe.TriggerEnter);
    }

    [Fact]
    public void A_collider_that_leaves_and_returns_between_steps_keeps_its_pair()
    {
        using var s = new SimScene();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = zone.AddComponent<EventProbe>();
        var walker = SimScene.Walker("Walker", Vector3.Zero);
        s.Step(2);
        // No step runs between the two changes, so the pair must come through as if nothing had
        // happened: no exit and no second enter.
        walker.Enabled = false;
        walker.Enabled = true;
        s.Step(2);
        Assert.Equal(1, probe.TriggerEnter);
        Assert.Equal(0, probe.TriggerExit);
    }

    [Fact]
    public void Callbacks_may_change_the_world_without_breaking_the_step()
    {
        using var s = new SimScene();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = zone.AddComponent<EventProbe>();
        var others = new List<SceneObject>();
        for (int i = 0; i < 3; i++) others.Add(SimScene.Walker("W" + i, new Vector3(i * 0.5f - 0.5f, 0, 0)).SceneObject);
        // Destroys the other side of the pair being reported, adds a collider well outside the
        // zone and runs a query, all while the step is still handing out callbacks.
        probe.OnEnterTrigger = other =>
        {
            EngineObject.Destroy(other.SceneObject);
            SimScene.Box("Spawned", new Vector3(5, 5, 5), Vector3.One);
            Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY);
        };
        s.Step(4);
        // The three walkers start inside the zone. Destroying one in its enter must neither
        // swallow the enters of the others nor its own exit.
        Assert.Equal(3, probe.TriggerEnter);
        Assert.Equal(3, probe.TriggerExit);
        Assert.All(others, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        using var s = new SimScene();
        using var log = new LogCapture();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Both probes sit on the same object and the throwing one is added first, so the good one
        // hears its enter only if the exception is contained per handler.
        var bad = zone.AddComponent<EventProbe>();
        bad.OnEnterTrigger = _ => throw new InvalidOperationException("boom");
        var good = zone.AddComponent<EventProbe>();
        SimScene.Walker("Walker", Vector3.Zero);
        s.Step(2);
        Assert.Equal(1, good.TriggerEnter);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
