/*
 * Tests rigid bodies end to end: forces, locks, kinematic motion, colliders, rejected input,
 * determinism, and the pooling and allocation limits of a step. Each test opens its own SimScene
 * in a using, builds objects through the static SimScene helpers, advances with s.Step, then reads
 * positions and velocities back. Forces and moves are requests that show up only after a step, so
 * the asserts come after s.Step. The expected numbers rest on a fixed step of 0.02 s, so 50 steps
 * are one simulated second, and on a default ball radius of 0.5.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Loading_a_body_ahead_in_any_state_changes_nothing_it_simulates()
    {
        // Two balls side by side, one of them loaded ahead at every stage (and past them) each frame, through being
        // switched off, on again and destroyed: they fall alike.
        using var s = new SimScene();
        SimScene.Ground();
        var plain = SimScene.Ball("Plain", new Vector3(0, 3, 0));
        var loaded = SimScene.Ball("Loaded", new Vector3(4, 3, 0));
        // The object is switched off before the Rigidbody is added, so `off` is loaded ahead
        // without its object ever being active while it has a body. Nothing is asserted about it:
        // the calls only have to return without throwing.
        var never = new SceneObject("Never");
        never.SetActive(false);
        var off = never.AddComponent<Rigidbody>();
        void Load()
        {
            for (int stage = -1; stage <= 4; stage++) { loaded.LoadAhead(stage); off.LoadAhead(stage); }
        }
        for (int f = 0; f < 60; f++)
        {
            Load();
            // Both balls are switched off and on in the same frames, so the loading stays the only
            // difference between them.
            if (f == 20) { plain.Enabled = false; loaded.Enabled = false; }
            if (f == 30) { plain.Enabled = true; loaded.Enabled = true; }
            s.Step();
            Load();
            // The balls start 4 apart in X and are otherwise alike, so the shifted position must
            // match exactly, with no tolerance. Even a tiny disturbance from loading would show
            // here in the frame it happens.
            Assert.Equal(plain.Position + new Vector3(4, 0, 0), loaded.Position);
            Assert.Equal(plain.Velocity, loaded.Velocity);
        }
        SceneObject.Destroy(loaded.SceneObject);
        s.Step();
        // Loads a body whose object is already destroyed. No assert follows, so the test passes as
        // long as this does not throw.
        Load();
    }

    [Fact]
    public void Sphere_dropped_on_ground_comes_to_rest_and_its_transform_follows()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 3, 0));
        s.Step(150);
        // The centre rests one radius above the floor, at about 0.5. The range leaves room for the
        // solver to let the ball sink in slightly.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]          // 2 / mass 2
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N * 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 50f, 1f)]    // 50 m/s² * 0.02 s
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float amount, float expectedSpeed)
    {
        using var s = new SimScene();
        var rb = SimScene.Ball("Ball", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Mass = 2f;
        // The force is applied once and followed by a single step, so the continuous modes act for
        // just 0.02 s: Force gives 100 * 0.02 / 2 = 1, while Acceleration leaves the mass out, 50
        // * 0.02 = 1.
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_kinematic_bodies_ignore_forces()
    {
        using var s = new SimScene();
        var floating = SimScene.Ball("Float", new Vector3(0, 5, 0));
        floating.UseGravity = false;
        var falling = SimScene.Ball("Fall", new Vector3(3, 5, 0));
        var kinematic = SimScene.Ball("Kin", new Vector3(6, 5, 0));
        kinematic.IsKinematic = true;
        // This would send a dynamic body up at 100 m/s. It must be dropped, not stored: if it came
        // back when the body turns dynamic below, the ball would rise about 50 m in 25 steps and
        // the last assert would fail.
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        s.Step(25);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        Assert.True(falling.Transform.Position.Y < 4f);
        Assert.Equal(5f, kinematic.Transform.Position.Y, 3);

        kinematic.IsKinematic = false;
        s.Step(25);
        Assert.True(kinematic.Transform.Position.Y < 4.5f, "a body made dynamic again falls");
    }

    [Fact]
    public void Rotation_and_position_locks_hold()
    {
        using var s = new SimScene();
        var rb = SimScene.Ball("Locked", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // The point lies (0, 0.5, 0.3) from the centre, so the impulse has a torque of (-3, 3,
        // -5). Without the rotation lock the ball would turn about all three axes, and without the
        // Y lock it would climb; only the X motion is left free.
        rb.AddForceAtPosition(new Vector3(10, 10, 0), new Vector3(0, 5.5f, 0.3f), ForceMode.Impulse);
        s.Step(10);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        Assert.True(rb.Transform.Position.X > 0.5f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, rb.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void Force_at_an_off_centre_point_spins_the_body()
    {
        using var s = new SimScene();
        var rb = SimScene.Ball("Spun", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        // The offset (0.5, 0, 0) crossed with the impulse (0, 0, 5) gives a torque of (0, -2.5,
        // 0). The turn is therefore negative about Y, and the assert takes the absolute value so
        // that it checks the axis and size, not the sign.
        rb.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(0.5f, 5, 0), ForceMode.Impulse);
        s.Step();
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 1f, "impulse at +X pushing +Z turns about Y: " + rb.AngularVelocity);
    }

    [Theory]
    [InlineData(0f, 10f)]     // at the centre: full strength
    [InlineData(2f, 5f)]      // half way (surface at 2 of radius 4)
    [InlineData(4.5f, 0f)]    // beyond the radius: nothing
    public void Explosion_force_falls_off_linearly_with_distance(float surfaceDistance, float expectedSpeed)
    {
        using var s = new SimScene();
        // Adding the radius of 0.5 puts the near surface, not the centre, at surfaceDistance from
        // the explosion. Strength follows that surface distance: 10 * (1 - 2 / 4) = 5 for the
        // middle case.
        var rb = SimScene.Ball("Crate", new Vector3(surfaceDistance + 0.5f, 5, 0));
        rb.UseGravity = false;
        rb.AddExplosionForce(10f, new Vector3(0, 5, 0), 4f, 0f, ForceMode.VelocityChange);
        s.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.Length(), 1);
        if (expectedSpeed > 0) Assert.True(rb.Velocity.X > 0, "pushed away from the centre");
    }

    [Fact]
    public void Explosion_upward_modifier_lifts_the_body()
    {
        using var s = new SimScene();
        var rb = SimScene.Ball("Crate", new Vector3(2, 5, 0));
        rb.UseGravity = false;
        // Body and explosion are both at height 5, so the plain push is purely along X. Upward
        // speed can come only from the modifier, the fourth argument.
        rb.AddExplosionForce(10f, new Vector3(0, 5, 0), 5f, 1f, ForceMode.VelocityChange);
        s.Step();
        Assert.True(rb.Velocity.Y > 0.5f && rb.Velocity.X > 0f, rb.Velocity.ToString());
    }

    [Fact]
    public void Kinematic_move_position_pushes_a_dynamic_body()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var pusherObj = SimScene.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1));
        var pusher = pusherObj.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var crate = SimScene.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1)).AddComponent<Rigidbody>();
        s.Step(10);
        for (int i = 0; i < 50; i++)
        {
            // The next target is built from the position actually reached, so a move that fell
            // short would add up. Fifty moves of 0.05 take the pusher from -2 to 0.5; the gap to
            // the crate is 1, so contact starts after about 20 of them.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            s.Step();
        }
        Assert.Equal(0.5f, pusherObj.Transform.Position.X, 2);
        // The pusher's front face ends at 1.0, which puts a crate flush against it at 1.5. The
        // looser bound allows for overlap while pushing.
        Assert.True(crate.Transform.Position.X > 0.9f, "crate was pushed: " + crate.Transform.Position);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_parent_body()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var root = new SceneObject("Dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        foreach (var x in new[] { -1f, 1f })
        {
            var end = new SceneObject("End", root.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            // The body already exists on the parent when this collider is added, and the parent
            // has no collider of its own. The pair must attach to that body and carry it, resting
            // at about their radius of 0.4.
            end.AddComponent<SphereCollider>().Radius = 0.4f;
        }
        s.Step(150);
        Assert.InRange(root.Transform.Position.Y, 0.3f, 0.5f);
        Assert.Same(rb, root.Transform.GetChild(0).SceneObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Moving_a_static_collider_by_its_transform_is_seen_by_queries_and_bodies()
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // No step runs between this move and the next ray, so the query itself has to pick up the
        // new transform. The near face goes from 5 - 0.5 = 4.5 to 8 - 0.5 = 7.5.
        wall.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void Simulation_is_deterministic_for_the_same_set_up()
    {
        static string Run()
        {
            using var s = new SimScene();
            SimScene.Ground();
            // Seeded inside Run, so both runs draw the same positions in the same order. Sharing
            // one Random would give the second run a different scene.
            var rnd = new Random(42);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 40; i++)
            {
                // Heights rise by 0.7 while balls and boxes are 0.6 tall, so no two bodies overlap
                // at the start.
                var p = new Vector3((float)rnd.NextDouble() * 4 - 2, 1 + i * 0.7f, (float)rnd.NextDouble() * 4 - 2);
                if (i % 2 == 0) bodies.Add(SimScene.Ball("B" + i, p, 0.3f));
                else bodies.Add(SimScene.Box("C" + i, p, new Vector3(0.6f)).AddComponent<Rigidbody>());
            }
            s.Step(200);
            var sb = new System.Text.StringBuilder();
            foreach (var b in bodies)
            {
                var q = b.Transform.Position;
                // "R" writes a float so that it parses back to the same value. Comparing the
                // strings therefore compares the positions without rounding.
                sb.Append(q.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                  .Append(q.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
                  .Append(q.Z.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
            }
            return sb.ToString();
        }
        Assert.Equal(Run(), Run());
    }

    public static TheoryData<string, Action<Rigidbody>> BadBodyInput => new()
    {
        { "nan velocity", rb => rb.Velocity = new Vector3(float.NaN, 0, 0) },
        { "infinite force", rb => rb.AddForce(new Vector3(0, float.PositiveInfinity, 0)) },
        { "nan force point", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN)) },
        { "zero mass", rb => rb.Mass = 0f },
        { "negative drag", rb => rb.Drag = -1f },
        { "nan position", rb => rb.MovePosition(new Vector3(0, float.NaN, 0)) },
        { "negative explosion radius", rb => rb.AddExplosionForce(10f, Vector3.Zero, -1f) },
        { "negative box size", rb => rb.GetComponent<SphereCollider>()!.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(-1, 1, 1) },
        { "negative sphere radius", rb => rb.GetComponent<SphereCollider>()!.Radius = -0.5f },
    };

    [Theory]
    [MemberData(nameof(BadBodyInput))]
    public void Bad_body_input_throws_and_the_body_keeps_simulating(string name, Action<Rigidbody> bad)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var rb = SimScene.Ball("Ball", new Vector3(0, 2, 0));
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException. The steps after
        // it show that the rejected value did not reach the simulation: the ball still falls and
        // rests at its normal height.
        Assert.ThrowsAny<ArgumentException>(() => bad(rb));
        s.Step(100);
        Assert.True(PhysicsMath.IsFinite(rb.Transform.Position), name);
        Assert.InRange(rb.Transform.Position.Y, 0.4f, 0.55f);
    }

    [Fact]
    public void Bodies_keep_moving_as_their_kind_while_others_join_leave_and_switch()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 12; i++) balls.Add(SimScene.Ball("B" + i, new Vector3(i * 1.5f - 8, 3, 0), 0.3f));
        var walls = new List<SceneObject>();
        for (int i = 0; i < 12; i++) walls.Add(SimScene.Box("W" + i, new Vector3(i * 1.5f - 8, 0.5f, 6), Vector3.One));
        var cc = SimScene.Walker("Walker", new Vector3(0, 0, -6));
        for (int round = 0; round < 24; round++)
        {
            // Bodies leave from the middle of the list (the last one takes the hole), come back, and switch kind.
            var b = balls[(round * 5) % balls.Count];
            switch (round % 4)
            {
                case 0: b.SceneObject.SetActive(false); break;
                case 1: b.IsKinematic = true; break;
                // Walls 2, 6 and 10 are hidden in rounds 2, 6 and 10 and shown again in rounds 14,
                // 18 and 22, so static colliders leave and return among the changing bodies.
                case 2: walls[round % walls.Count].SetActive(!walls[round % walls.Count].ActiveSelf); break;
                default: b.SceneObject.SetActive(true); b.IsKinematic = false; break;
            }
            cc.Move(new Vector3(0.05f, -0.1f, 0));
            s.Step();
            Assert.True(s.World.KindsAgree(), "round " + round);
        }
        // Needed because the loop ends with balls 0, 4 and 8 switched off and 1, 5 and 9
        // kinematic. Everything is made active and dynamic again and lifted to height 3, so the
        // final check starts from a known state.
        foreach (var b in balls) { b.SceneObject.SetActive(true); b.IsKinematic = false; b.Position = b.Position with { Y = 3 }; }
        var pusher = balls[0];
        pusher.IsKinematic = true;
        var from = pusher.Position;
        for (int i = 0; i < 60; i++)
        {
            // Targets are counted from the fixed start, so the last one is 60 * 0.02 = 1.2 away,
            // the distance asserted below.
            pusher.MovePosition(from + new Vector3(0, 0, -0.02f * (i + 1)));
            s.Step();
        }
        Assert.True(s.World.KindsAgree());
        // The kinematic one went where it was moved; every dynamic one fell to the ground.
        Assert.Equal(from.Z - 1.2f, pusher.Position.Z, 2);
        foreach (var b in balls.Skip(1)) Assert.InRange(b.Transform.Position.Y, 0.2f, 0.4f);
    }

    [Fact]
    public void More_pairs_touching_at_once_than_ever_before_take_contact_pairs_made_ahead()
    {
        using var s = new SimScene();
        // Taken before any body exists and compared by reference, because the test asks whether
        // these very objects are used later, not equal ones.
        var spares = new HashSet<Jitter2.Dynamics.Arbiter>(JitterCapacity.SpareArbiters(s.World.JitterWorld), ReferenceEqualityComparer.Instance);
        Assert.True(spares.Count >= 120, "spares: " + spares.Count);
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 120; i++)
        {
            // `i / 12` is integer division and gives the row. Spacing of 3 against pads 1 wide
            // keeps neighbours apart, so each ball can touch only its own pad.
            float x = (i % 12) * 3f - 18f, z = (i / 12) * 3f - 15f;
            SimScene.Box("Pad" + i, new Vector3(x, -0.5f, z), new Vector3(1, 1, 1));
            // The pad's top is at 0 and the ball's underside at 0.33 - 0.3 = 0.03. With gravity
            // off it hovers there, and no pair touches until its wave is released.
            var b = SimScene.Ball("B" + i, new Vector3(x, 0.33f, z), 0.3f);
            b.UseGravity = false;
            balls.Add(b);
        }
        s.Step(2);
        // Ten more balls come to rest on their pads each step: the number of touching pairs keeps reaching new highs,
        // and Jitter would make each new pair in the middle of the step.
        for (int wave = 0; wave < 12; wave++)
        {
            for (int i = 0; i < 10; i++) balls[wave * 10 + i].UseGravity = true;
            s.Step();
        }
        s.Step(5);
        int touching = 0;
        foreach (var b in balls)
        {
            Assert.InRange(b.Transform.Position.Y, 0.25f, 0.35f);
            foreach (var arb in b.m_Body!.Body.Contacts)
            {
                Assert.Contains(arb, spares);
                touching++;
            }
        }
        // One contact per ball, each already found among the spares, so all 120 pairs came from
        // the set made ahead.
        Assert.Equal(120, touching);
    }

    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        using var s = new SimScene();
        SimScene.Ground();
        for (int i = 0; i < 20; i++) SimScene.Ball("B" + i, new Vector3(i % 5 - 2, 1 + i * 0.6f, i / 5 - 2), 0.3f).SceneObject.AddComponent<EventProbe>();
        var trigger = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var cc = SimScene.Walker("Walker", new Vector3(5, 0, 0));
        // Both buffers are made once, outside Frame, so the NonAlloc queries reuse them and add
        // nothing to the count.
        var hits = new RaycastHit[8];
        var cols = new Collider[8];
        void Frame(int i)
        {
            cc.Move(new Vector3(MathF.Sin(i * 0.1f) * 0.05f, -0.1f, 0));
            Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
            Engine.Physics.RaycastNonAlloc(new Vector3(-5, 0.3f, 0), Vector3.UnitX, hits, 20f);
            Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 2f, cols);
            Engine.Physics.CheckSphere(new Vector3(0, 3, 0), 1f);
            s.Step();
        }
        // Warm-up of 200 frames, or 4 s: the balls land, and one-time allocations such as growing
        // buffers happen before counting starts. The next 100 frames must then add zero bytes on
        // this thread, with the walker still moving and the queries still running.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = Allocations.Start();
        for (int i = 200; i < 300; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
