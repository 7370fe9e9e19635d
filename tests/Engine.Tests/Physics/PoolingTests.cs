/*
 * Checks that physics objects can be switched off into a pool and on again without allocating,
 * without leaving anything behind in the world, and without coming back different from how they
 * were made. Each test builds its own scene, switches objects off, moves or changes them while
 * they are out, switches them on and compares queries, contact counts and engine state. Order
 * matters throughout: the new position is set while the object is off and the velocity once it is
 * on. Many checks run right after the switch, with no step between, because leaving and coming
 * back must show in queries at once, while contact and trigger exits are read only after a step.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Objects taken from a pool and put back: no allocation, and each return behaves as a fresh object.</summary>
public class PoolingTests
{
    /// <summary>
    /// Gravity is off so that a shot flies in a straight line at the velocity it was given, which
    /// lets the tests work out where it must be after a number of steps.
    /// </summary>
    static Rigidbody Shot(int i)
    {
        var rb = SimScene.Ball("Shot" + i, new Vector3(i, 1, -5), 0.1f);
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        return rb;
    }

    [Fact]
    public void Taking_shots_and_hit_boxes_from_a_pool_and_back_allocates_nothing()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var shots = Enumerable.Range(0, 10).Select(Shot).ToArray();
        var boxes = Enumerable.Range(0, 10).Select(i => SimScene.Box("Hit" + i, new Vector3(i, 1, 5), new Vector3(0.5f), 11)).ToArray();
        var walkers = Enumerable.Range(0, 10).Select(i => SimScene.Walker("Enemy" + i, new Vector3(i * 2 - 10, 0.05f, 10))).ToArray();
        // One frame recycles a shot, a hit box and a walker at different indices: frame 0 takes
        // shot 0, box 3 and walker 5. Ten frames therefore recycle each of the thirty objects
        // once.
        void Frame(int f)
        {
            var shot = shots[f % 10];
            shot.SceneObject.SetActive(false);
            shot.Transform.Position = new Vector3(f % 10, 1, -5);
            shot.SceneObject.SetActive(true);
            shot.Velocity = new Vector3(0, 0, 20);
            var box = boxes[(f + 3) % 10];
            box.SetActive(false);
            box.Transform.Position = new Vector3((f + 3) % 10, 1, 5 + (f & 1) * 0.01f);
            box.SetActive(true);
            // Box b is nudged in the frames ending in digit b and put back at its base place seven
            // frames later by the recycling above, so the 0.02 offsets never add up.
            boxes[f % 10].Transform.Position += new Vector3(0, 0, (f & 1) == 0 ? 0.02f : -0.02f); // a moving hit box
            var enemy = walkers[(f + 5) % 10];
            enemy.SceneObject.SetActive(false);
            enemy.Transform.Position = new Vector3((f + 5) % 10 * 2 - 10, 0.05f, 10);
            enemy.SceneObject.SetActive(true);
            // The walker comes back 0.05 above its floor position, so the downward 0.1 of this
            // move is what brings it to the ground for the check at the end.
            enemy.Move(new Vector3(0.05f, -0.1f, 0));
            s.Step();
        }
        // A hundred frames recycle every object ten times first, so that buffers which grow on
        // first use have grown before the measured hundred frames begin.
        for (int f = 0; f < 100; f++) Frame(f);
        long before = Allocations.Start();
        for (int f = 100; f < 200; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This has to stay after the allocation check, since the message is built for every walker
        // even when the check passes, and that allocates.
        Assert.All(walkers, w => Assert.True(w.IsGrounded, w.Name + " stands on the ground after coming back"));
    }

    [Fact]
    public void A_pooled_shot_is_out_of_the_world_until_it_comes_back_and_then_hits_again()
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f));
        var probe = wall.AddComponent<EventProbe>();
        var shot = Shot(0);
        shot.Transform.Position = new Vector3(0, 1, 0);
        shot.Velocity = new Vector3(0, 0, 20);
        // The wall's near face is at z = 4.75, so the shot of radius 0.1 touches it with its
        // centre near 4.65.
        s.Step(20);
        Assert.Equal(1, probe.CollisionEnter);
        shot.SceneObject.SetActive(false);
        // No step runs between the switch and this query, so the shot must leave the world at
        // once. The query radius of 0.05 is half the shot's own, which keeps the wall it has just
        // hit out of reach.
        Assert.False(Engine.Physics.CheckSphere(shot.Transform.Position, 0.05f), "a pooled shot is out of the world");
        shot.Transform.Position = new Vector3(1, 1, 0);
        shot.SceneObject.SetActive(true);
        Assert.True(Engine.Physics.CheckSphere(new Vector3(1, 1, 0), 0.05f), "back where it was put");
        shot.Velocity = new Vector3(0, 0, 20);
        s.Step(20);
        // The probe keeps counting over both flights, so 2 means exactly one new contact for the
        // second one.
        Assert.Equal(2, probe.CollisionEnter);
        Assert.True(shot.Transform.Position.Z < 5f);
    }

    /// <summary>
    /// With 0 the shot goes off and on again without a step in between, so the world never runs
    /// without it. The larger counts let one or more steps pass while it is away.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    public void A_shot_fired_again_any_number_of_steps_after_it_was_pooled_flies(int stepsAway)
    {
        using var s = new SimScene();
        var shot = Shot(0);
        shot.Transform.Position = new Vector3(0, 1, 0);
        shot.Velocity = new Vector3(0, 0, 10);
        s.Step(5);
        shot.SceneObject.SetActive(false);
        s.Step(stepsAway);
        shot.Transform.Position = new Vector3(2, 1, 0);
        shot.SceneObject.SetActive(true);
        shot.Velocity = new Vector3(0, 0, 10);
        s.Step(5);
        Assert.False(shot.IsSleeping, "awake after coming back");
        // The shot restarts from z = 0 at speed 10, so five steps bring it to about 1, which fits
        // a step of about 0.02 s. Speed left from the first flight, or a lost step, would put it
        // outside this range.
        Assert.InRange(shot.Transform.Position.Z, 0.9f, 1.1f);
    }

    [Fact]
    public void A_body_coming_back_in_another_island_has_room_made_in_that_one()
    {
        using var s = new SimScene();
        // The radii add up to 1 but the centres are only 0.9 apart, so the balls overlap and the
        // first step puts them in one island.
        var balls = new[] { SimScene.Ball("A", new Vector3(0, 1, 0), 0.5f), SimScene.Ball("B", new Vector3(0.9f, 1, 0), 0.5f) };
        foreach (var ball in balls) ball.UseGravity = false;
        s.Step();
        int islandsChanged = 0;
        for (int round = 0; round < 4; round++)
        {
            // Pooled while it touches the other ball: the island splits, and one of the two takes a new one.
            var rb = balls[round % 2];
            var jb = rb.m_Body!.Body;
            // Each round relies on the balls sharing an island at its start, otherwise taking one
            // out would split nothing.
            Assert.Same(jb.Island, balls[1 - round % 2].m_Body!.Body.Island);
            var before = jb.Island;
            rb.SceneObject.SetActive(false);
            s.Step();
            rb.SceneObject.SetActive(true);
            if (!ReferenceEquals(jb.Island, before)) islandsChanged++;
            // The engine body is kept through the pooling, so only its island may differ, and the
            // reserved island must follow to whichever one the body is in now.
            Assert.Same(jb, rb.m_Body!.Body);
            Assert.Same(jb.Island, rb.m_Body!.ReservedIsland);
            // Room is measured right after the return and before the next step, because that step
            // is the one that would have to grow the lists if the room were missing.
            var (contacts, bodies) = JitterCapacity.RoomOf(jb);
            Assert.True(contacts >= JitterCapacity.BodyContacts, "room for contacts after round " + round);
            Assert.True(bodies >= JitterCapacity.IslandBodies, "room in its island after round " + round);
            rb.Velocity = Vector3.Zero;
            // These steps let the two balls meet again and join one island, which the next round's
            // first check needs. The velocity is cleared so the returning ball does not drift off.
            s.Step(2);
        }
        // Which ball keeps the old island is up to the engine, so this makes sure that at least
        // one round really went through the changed-island case.
        Assert.True(islandsChanged > 0, "a ball came back in another island");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_changed_while_pooled_comes_back_with_its_new_size_and_place(bool resize)
    {
        using var s = new SimScene();
        var box = SimScene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
        var collider = box.GetComponent<BoxCollider>()!;
        s.Step();
        box.SetActive(false);
        if (resize) collider.Size = new Vector3(4, 1, 1);
        else box.Transform.Position = new Vector3(1.5f, 1, 0);
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 1, 0), 0.1f));
        box.SetActive(true);
        // Resized to 4 the box spans x from -2 to 2, so all three points are inside. Moved to 1.5
        // at size 1 it spans 1 to 2, so only 1.8 is inside and the other two checks expect
        // nothing.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(1.8f, 1, 0), 0.1f));
        Assert.Equal(resize, Engine.Physics.CheckSphere(new Vector3(0.3f, 1, 0), 0.1f));
        Assert.Equal(resize, Engine.Physics.CheckSphere(new Vector3(-1.8f, 1, 0), 0.1f));
        EngineObject.Destroy(box);
        s.Step();
        Assert.False(Engine.Physics.CheckSphere(new Vector3(1.8f, 1, 0), 0.1f));
    }
    /// <summary>Checks, as it is switched on, whether a sphere at its object's place finds anything.</summary>
    sealed class LookOnEnable : Behaviour
    {
        /// <summary>
        /// Null until the object is first switched on, then overwritten at each switch, so a test
        /// reads the answer of the latest one.
        /// </summary>
        public bool? Found;
        protected internal override void OnEnable() => Found = Engine.Physics.CheckSphere(Transform.Position, 0.05f);
    }

    /// <summary>
    /// The cases vary how many shapes the body carries and whether one sits on a child object,
    /// since all of them must leave and rejoin the same rigid body together.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shot_taken_again_is_on_its_rigid_body_at_its_new_place_in_its_first_step(bool twoColliders, bool childCollider)
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(5, 1, 1), new Vector3(4, 2, 0.5f));
        var probe = wall.AddComponent<EventProbe>();
        var o = new SceneObject("Shot");
        o.Transform.Position = new Vector3(0, 1, -5);
        var colliders = new List<Collider> { o.AddComponent<SphereCollider>() };
        ((SphereCollider)colliders[0]).Radius = 0.1f;
        if (twoColliders) { var extra = o.AddComponent<BoxCollider>(); extra.Size = new Vector3(0.1f); colliders.Add(extra); }
        if (childCollider)
        {
            var tip = new SceneObject("Tip", o.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
            var c = tip.AddComponent<SphereCollider>();
            c.Radius = 0.05f;
            colliders.Add(c);
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        s.Step();
        int bodies = s.World.BodyCount;
        for (int round = 0; round < 3; round++)
        {
            o.SetActive(false);
            // The count falls by exactly one however many colliders the shot has, because they all
            // share its one body.
            Assert.Equal(bodies - 1, s.World.BodyCount);
            Assert.All(colliders, c => Assert.Null(c.AttachedRigidbody));
            Assert.False(Engine.Physics.CheckSphere(o.Transform.Position, 0.05f), "a pooled shot is found by no query");
            // The wall's near face is at z = 0.75 and the shot reaches 0.7 + 0.1 = 0.8, so it
            // already overlaps the wall and the very first step must report the contact.
            o.Transform.Position = new Vector3(5, 1, 0.7f);
            o.SetActive(true);
            Assert.Equal(bodies, s.World.BodyCount);
            Assert.All(colliders, c => Assert.Same(rb, c.AttachedRigidbody));
            Assert.True(Engine.Physics.CheckSphere(new Vector3(5, 1, 0.7f), 0.05f), "back where it was put");
            rb.Velocity = new Vector3(0, 0, 20);
            int entered = probe.CollisionEnter;
            s.Step();
            Assert.True(probe.CollisionEnter > entered, "it meets the wall in its first step");
            o.Transform.Position = new Vector3(0, 1, -5);
            rb.Velocity = Vector3.Zero;
            // Away from the wall for three steps, the old contact ends, so the next round's
            // contact counts as a new enter. It also leaves the shot clear of the wall for the
            // next round's empty query.
            s.Step(3);
        }
        Assert.True(s.World.KindsAgree());
    }

    /// <summary>Pushes its rigid body on its way out: it runs between the collider leaving and the body leaving.</summary>
    sealed class SpinOnDisable : Behaviour
    {
        protected internal override void OnDisable() => GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_shot_pooled_inside_a_contact_and_a_trigger_comes_back_elsewhere_as_it_was_made(bool twoColliders, bool childCollider, bool behaviourBetween)
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 1, 2), new Vector3(4, 2, 0.5f));
        var wallProbe = wall.AddComponent<EventProbe>();
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 1.5f), new Vector3(3, 3, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var o = new SceneObject("Shot");
        o.Transform.Position = new Vector3(0, 1, 0);
        var ball = o.AddComponent<SphereCollider>();
        ball.Radius = 0.1f;
        if (twoColliders) o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.1f);
        // Its place in the component order is the point: it is added after the sphere and before
        // the rigid body, so its torque reaches the body when the sphere is already out.
        if (behaviourBetween) o.AddComponent<SpinOnDisable>();
        if (childCollider)
        {
            var tip = new SceneObject("Tip", o.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
            tip.AddComponent<SphereCollider>().Radius = 0.05f;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.02f;
        s.Step();
        // The engine body, its mass and its inverse inertia are noted once, before the first
        // pooling, and every round is compared with these, so small changes over the rounds would
        // add up and show.
        var jb = ball.m_Body!.Body;
        float mass = jb.Mass;
        var inertia = jb.InverseInertia;
        for (int round = 0; round < 3; round++)
        {
            rb.Velocity = new Vector3(0, 0, 5);
            int entered = wallProbe.CollisionEnter, exited = wallProbe.CollisionExit, left = zoneProbe.TriggerExit;
            Assert.True(s.Runtime.RunUntil(() => wallProbe.CollisionEnter > entered, 120, SimScene.Dt), "the shot meets the wall");
            // Still touching, the shot must not have caused an exit yet; otherwise the exit
            // counted after pooling could come from a bounce.
            Assert.Equal(exited, wallProbe.CollisionExit);
            // Pooled while it touches the wall and sits in the zone.
            o.SetActive(false);
            Assert.DoesNotContain(Engine.Physics.OverlapSphere(o.Transform.Position, 0.3f), c => c.SceneObject == o || c.Transform.Parent == o.Transform);
            // Exits are reported by the step that follows the switch, not by the switch itself.
            s.Step();
            Assert.True(wallProbe.CollisionExit > exited, "the contact ends at the next step");
            Assert.True(zoneProbe.TriggerExit > left, "the zone sees the shot leave");
            // The rounds use x = -1, 0 and 1, all within the width of wall and zone, and z = -1 is
            // in front of the zone, which starts at 0.5. Each flight therefore enters the zone and
            // meets the wall afresh.
            o.Transform.SetPositionAndRotation(new Vector3(round - 1, 1, -1), Quaternion.Identity);
            o.SetActive(true);
            Assert.Same(rb, ball.AttachedRigidbody);
            Assert.Same(jb, ball.m_Body!.Body);
            var hits = Engine.Physics.OverlapSphere(new Vector3(round - 1, 1, -1), 0.05f);
            Assert.Contains(ball, hits);
            Assert.Equal(mass, jb.Mass);
            // A child's shape is placed again from the moved transforms, to within rounding.
            if (!childCollider) Assert.Equal(inertia, jb.InverseInertia);
            else Assert.True(MathF.Abs(jb.InverseInertia.M11 - inertia.M11) <= 1e-3f * MathF.Abs(inertia.M11), "inertia as made");
        }
        Assert.True(s.World.KindsAgree());
    }

    /// <summary>
    /// With the body off, the collider has to enter the world without it. With the body on, the
    /// behaviour sits between collider and body and looks before the body's turn has come.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_switched_on_with_a_rigid_body_that_stays_off_or_comes_after_a_behaviour_is_in_the_world_at_once(bool bodyOff)
    {
        using var s = new SimScene();
        var o = new SceneObject("Piece");
        o.Transform.Position = new Vector3(0, 1, 0);
        var collider = o.AddComponent<BoxCollider>();
        var look = bodyOff ? null : o.AddComponent<LookOnEnable>();
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = true;
        if (bodyOff) rb.Enabled = false;
        s.Step();
        o.SetActive(false);
        o.SetActive(true);
        if (look != null) Assert.True(look.Found, "the collider before the behaviour is in the world when the behaviour is switched on");
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 1, 0), 0.05f));
        Assert.Equal(bodyOff ? null : rb, collider.AttachedRigidbody);
        s.Step();
        Assert.True(s.World.KindsAgree());
    }
    /// <summary>
    /// In the first case the piece starts alone and is put under the carrier while off; in the
    /// second it starts under the carrier and is taken out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_moved_while_switched_off_comes_back_on_the_body_of_its_new_place(bool underBody)
    {
        using var s = new SimScene();
        var carrier = SimScene.Ball("Carrier", new Vector3(0, 3, 0));
        carrier.UseGravity = false;
        var piece = SimScene.Box("Piece", new Vector3(4, 1, 0), new Vector3(0.5f));
        var collider = piece.GetComponent<BoxCollider>()!;
        if (!underBody) piece.Transform.SetParent(carrier.Transform, true);
        s.Step();
        Assert.Equal(underBody ? null : carrier, collider.AttachedRigidbody);
        piece.SetActive(false);
        piece.Transform.SetParent(underBody ? carrier.Transform : null, true);
        piece.SetActive(true);
        // The owner is looked up again when the piece is switched on, so a body remembered from
        // before the pooling would fail here.
        Assert.Equal(underBody ? carrier : null, collider.AttachedRigidbody);
        s.Step();
        Assert.True(Engine.Physics.CheckSphere(piece.Transform.Position, 0.05f));
        Assert.True(s.World.KindsAgree());
    }

    /// <summary>
    /// A pooled shot (a kept-out sphere on its body, a child collider and drawn part) pooled inside a contact, loaded
    /// ahead at every stage (or not) while it waits, then fired again: what it meets, where it flies and what it hits.
    /// </summary>
    static List<string> FlyAgain(bool loadAhead)
    {
        var trace = new List<string>();
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.5f), 11);
        var probe = wall.AddComponent<EventProbe>();
        var o = new SceneObject("Shot");
        o.Transform.Position = new Vector3(0, 1, 0);
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.02f;
        rb.SweepsItself = true;
        var tip = new SceneObject("Tip", o.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        // The tip gets a renderer and no collider, so the sphere is the shot's only shape.
        tip.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveType.Box);
        var spare = new SceneObject("Spare");
        EngineObject.Destroy(spare);
        rb.Velocity = new Vector3(0, 0, 10);
        s.Runtime.RunUntil(() => probe.CollisionEnter > 0, 120, SimScene.Dt);
        o.SetActive(false);
        s.Step();
        if (loadAhead)
        {
            // Out of range, on a live object and on a destroyed one too: each is only a hint.
            for (int stage = -1; stage <= Runtime.ActivationLoadStages; stage++)
            {
                Runtime.LoadActivationAhead(o, stage);
                Runtime.LoadActivationAhead(wall, stage);
                Runtime.LoadActivationAhead(spare, stage);
            }
        }
        trace.Add(FormattableString.Invariant($"pooled {o.ActiveInHierarchy} swept {s.World.SweptCount} kinds {s.World.KindsAgree()}"));
        o.Transform.SetPositionAndRotation(new Vector3(1, 1, 0), Quaternion.Identity);
        o.SetActive(true);
        rb.Velocity = new Vector3(0, 0, 10);
        for (int f = 0; f < 40; f++)
        {
            s.Step();
            var p = o.Transform.Position;
            // The R format writes floats so that they read back exactly, so even a difference in
            // the last bit between two flights makes the lines differ.
            trace.Add(FormattableString.Invariant($"{p.X:R} {p.Y:R} {p.Z:R} {rb.Velocity.Z:R} {probe.CollisionEnter} {probe.CollisionExit}"));
        }
        return trace;
    }

    [Fact]
    public void Loading_a_pooled_shot_ahead_at_every_stage_changes_nothing_of_its_next_flight()
    {
        var plain = FlyAgain(false);
        Assert.Equal(plain, FlyAgain(true));
        Assert.Equal("pooled False swept 0 kinds True", plain[0]);
        // A line ending in 2 1 shows two contacts begun and one ended, so the second flight did
        // reach the wall. Without this, two traces that both missed it would also be equal.
        Assert.Contains(plain, line => line.EndsWith(" 2 1", StringComparison.Ordinal));
    }

    /// <summary>Switches its object off at its first contact, as a spent shot goes back to its pool; with <see cref="Again"/> fires it again at once.</summary>
    sealed class EndAtContact : Behaviour, ICollisionHandler
    {
        /// <summary>
        /// Used up by the first contact that finds it set, so a shot is fired again at most once
        /// and its next contact leaves it switched off.
        /// </summary>
        public bool Again;
        public int Ended;

        public void OnCollisionEnter(Collision c)
        {
            Ended++;
            // This runs inside the contact callback, so the object leaves the world, and with the
            // flag set also comes back, while the contact is still being reported.
            SceneObject.SetActive(false);
            if (!Again) return;
            Again = false;
            Transform.Position = new Vector3(1, 1, 0);
            SceneObject.SetActive(true);
            GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        }

        public void OnCollisionStay(Collision c) { }
        public void OnCollisionExit(Collision c) { }
    }

    [Theory]
    [InlineData("fired again in the step it was spent")]
    [InlineData("resized while pooled")]
    [InlineData("switched on and off in one frame while pooled")]
    [InlineData("destroyed while pooled")]
    public void A_pooled_shot_is_known_as_its_spheres_owner_until_it_is_gone_and_named_in_every_contact(string what)
    {
        using var s = new SimScene();
        var wall = SimScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.5f), 11);
        var probe = wall.AddComponent<EventProbe>();
        var o = new SceneObject("Shot");
        o.Transform.Position = new Vector3(0, 1, 0);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.1f;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.02f;
        rb.SweepsItself = true;
        var end = o.AddComponent<EndAtContact>();
        end.Again = what.StartsWith("fired again", StringComparison.Ordinal);
        // Taken while the shot is live, this is the count that pooling, resizing and switching
        // must all leave as it is; only destroying the shot may lower it, by one.
        int owners = s.World.KnownShapeOwners;
        rb.Velocity = new Vector3(0, 0, 10);
        Assert.True(s.Runtime.RunUntil(() => end.Ended > 0, 120, SimScene.Dt), "the shot meets the wall");
        // The wall must be told which sphere hit it even though the shot switches itself off in
        // its own callback for that contact.
        Assert.Same(sphere, probe.LastOther);
        if (what.StartsWith("fired again", StringComparison.Ordinal))
        {
            Assert.True(o.ActiveInHierarchy);
            Assert.Equal(1, s.World.SweptCount);
        }
        else
        {
            s.Step();
            Assert.False(o.ActiveInHierarchy);
            Assert.Equal(0, s.World.SweptCount);
            // A pooled shot is no longer swept, yet its sphere stays registered, so it can be
            // named again when it comes back.
            Assert.Equal(owners, s.World.KnownShapeOwners);
            if (what.StartsWith("destroyed", StringComparison.Ordinal))
            {
                EngineObject.Destroy(o);
                s.Step();
                Assert.Equal(owners - 1, s.World.KnownShapeOwners);
                return;
            }
            if (what.StartsWith("resized", StringComparison.Ordinal)) sphere.Radius = 0.15f;
            else
            {
                // On and off with no step between, the world sees both changes only at the step
                // below, and they must cancel out without adding or losing an owner.
                o.SetActive(true);
                o.SetActive(false);
                s.Step();
            }
            o.Transform.Position = new Vector3(1, 1, 0);
            o.SetActive(true);
            rb.Velocity = new Vector3(0, 0, 10);
        }
        Assert.Equal(owners, s.World.KnownShapeOwners);
        // Cleared so that the check after the second flight cannot pass on the sphere left over
        // from the first contact.
        probe.LastOther = null;
        Assert.True(s.Runtime.RunUntil(() => end.Ended > 1, 120, SimScene.Dt), "the shot meets the wall again");
        Assert.Same(sphere, probe.LastOther);
        Assert.Equal(2, probe.CollisionEnter);
        Assert.Equal(owners, s.World.KnownShapeOwners);
    }
}
