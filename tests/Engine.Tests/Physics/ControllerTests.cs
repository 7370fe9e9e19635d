/*
 * Drives a CharacterController through small simulated scenes and checks where it ends up, what it
 * reports and which queries find it. Each test creates a SimScene before calling its static
 * helpers, which take no scene argument, then places walkers and obstacles and moves the
 * controller. Many tests go through Walk, which adds gravity to a fixed displacement and steps the
 * scene after each move; others call Move directly, because the number of moves or the absence of
 * a step is what they test. Expected positions are derived from the obstacle's faces, the
 * capsule's radius and its skin.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The expected numbers rest on a walker of radius 0.4, height 2 and skin 0.08, with its feet at
/// the transform's position. So it stops 0.48 from a wall, 0.88 from another walker's centre, and
/// stands 0.08 above a floor.
/// </summary>
public class ControllerTests
{
    /// <summary>Walks with gravity for a number of steps; returns the final position.</summary>
    static Vector3 Walk(SimScene s, CharacterController cc, Vector3 perStep, int steps)
    {
        // A fall speed, not a displacement, and local to the call: a second Walk starts from zero
        // whatever speed the first one ended with.
        float fall = 0f;
        for (int i = 0; i < steps; i++)
        {
            // IsGrounded is the result of the previous move. While it holds, a small downward
            // speed keeps pressing the capsule to the floor so that the next move finds ground
            // again; in the air the speed builds up by gravity each step.
            fall = cc.IsGrounded ? -0.5f : fall - 9.81f * SimScene.Dt;
            // perStep is already a distance per step and is added as it is; only the fall speed is
            // multiplied by the step time.
            cc.Move(perStep + new Vector3(0, fall * SimScene.Dt, 0));
            s.Step();
        }
        return cc.Transform.Position;
    }

    [Fact]
    public void Stands_on_the_ground_and_reports_it()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 1, 0));
        var p = Walk(s, cc, Vector3.Zero, 60);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);
        Assert.InRange(p.Y, 0f, 0.1f);
    }

    [Theory]
    [InlineData(0.25f, true)]   // lower than the step offset: climbed
    [InlineData(0.6f, false)]   // a wall
    public void Walks_up_a_step_but_not_up_a_wall(float height, bool climbs)
    {
        using var s = new SimScene();
        SimScene.Ground();
        // Centring the box at half its height puts its underside at y = 0, and a depth of 2 around
        // z = 3 puts its front face at z = 2.
        SimScene.Box("Step", new Vector3(0, height / 2f, 3), new Vector3(6, height, 2));
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        // 80 steps of 0.05 would cover 4 units on a clear path, so the walker has ample distance
        // to reach the face at z = 2 in both cases.
        var p = Walk(s, cc, new Vector3(0, 0, 0.05f), 80);
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, "walked onto the step: " + p);
            Assert.InRange(p.Y, height - 0.01f, height + 0.1f);
        }
        else
        {
            Assert.InRange(p.Z, 1.4f, 1.6f);  // stopped a radius and a skin short of the wall at z = 2
            Assert.InRange(p.Y, 0f, 0.1f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Slides_along_a_wall_it_meets_at_an_angle()
    {
        using var s = new SimScene();
        SimScene.Ground();
        SimScene.Box("Wall", new Vector3(0, 1, 2), new Vector3(20, 2, 1));
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        // Normalising keeps the step 0.05 long, about 0.035 on each axis. Over 100 steps that is
        // some 3.5 units sideways if the wall takes away only the part of the move that points
        // into it.
        var perStep = Vector3.Normalize(new Vector3(1, 0, 1)) * 0.05f;
        var p = Walk(s, cc, perStep, 100);
        // Face 1.5 less radius 0.4 and skin 0.08 gives about 1.02; unhindered, z would reach about
        // 3.5.
        Assert.InRange(p.Z, 0.9f, 1.2f);       // held off by the wall at z = 1.5
        Assert.True(p.X > 2.5f, "kept moving along the wall: " + p);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Climbs_slopes_within_the_slope_limit_only(float degrees, bool climbs)
    {
        using var s = new SimScene();
        SimScene.Ground();
        float a = degrees * MathUtil.Deg2Rad;
        // The centre lies half the ramp's length (4 of 8) up the slope from the origin, so the
        // middle of its lower end is at the origin for any angle. Changing the length means
        // changing both 4f factors.
        var ramp = SimScene.Box("Ramp", new Vector3(0, 4f * MathF.Sin(a), 4f * MathF.Cos(a)), new Vector3(4, 0.2f, 8));
        ramp.Transform.Rotation = MathUtil.Euler(-degrees, 0, 0);
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, -1));
        // 120 steps of 0.04 from z = -1 reach z = 3.8 at most, well short of the top end of the 30
        // degree ramp at about 6.9.
        var p = Walk(s, cc, new Vector3(0, 0, 0.04f), 120);
        if (climbs) Assert.True(p.Y > 1.0f, "climbed the ramp: " + p);
        else Assert.True(p.Y < 0.5f, "held at the foot of the steep ramp: " + p);
    }

    [Fact]
    public void Controllers_block_each_other_and_are_found_by_queries()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var a = SimScene.Walker("A", new Vector3(0, 0.05f, 0));
        var b = SimScene.Walker("B", new Vector3(0, 0.05f, 3));
        var p = Walk(s, a, new Vector3(0, 0, 0.05f), 80);
        Assert.InRange(p.Z, 2.1f, 2.3f); // two radii of 0.4 plus skin
        // The ray comes from beyond B towards A at mid-height, so B is the first thing in its way.
        // The hit being B itself shows that a controller is returned as a collider.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit));
        Assert.Same(b, hit.Collider);
    }

    /// <summary>Short moves leave the capsule's place in the tree as it was; it must still be met where it now is.</summary>
    [Fact]
    public void A_controller_moved_a_little_at_a_time_is_met_where_it_is_now()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var a = SimScene.Walker("A", new Vector3(0, 0.05f, 0));
        var b = SimScene.Walker("B", new Vector3(2.4f, 0.05f, 0));
        s.Step();
        // Moves with no step between them: only the moves keep the tree right.
        for (int i = 0; i < 30; i++) a.Move(new Vector3(0.02f, -0.001f, 0));
        var p = a.Transform.Position;
        // 30 moves of 0.02 add up to 0.6, and the tight range shows that none was lost or
        // shortened.
        Assert.InRange(p.X, 0.59f, 0.61f);
        // The capsule now spans x from 0.2 to 1.0, where it used to span -0.4 to 0.4. A ray at
        // 0.95 therefore hits only at the new place, and one at 0.1 only at the old.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.95f, 1, 10), -Vector3.UnitZ, out var hit), "the ray through its new side");
        Assert.Same(a, hit.Collider);
        // The message is built even when the assertion passes, and then there is no hit, hence the
        // null-conditional access to the collider.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.1f, 1, 10), -Vector3.UnitZ, out hit, 20f), "the ray through where it was: " + hit.Collider?.Name);
        // The other controller walks into it and stops a skin away.
        var q = Walk(s, b, new Vector3(-0.05f, 0, 0), 20);
        Assert.InRange(q.X - p.X, 0.8f, 0.95f);
        // A ball dropped on it comes to rest on its top.
        var ball = SimScene.Ball("Ball", new Vector3(p.X, 3.5f, 0), 0.25f);
        s.Step(150);
        // The ball's centre rests its radius of 0.25 above a capsule top slightly over 2, so about
        // 2.3.
        Assert.InRange(ball.Transform.Position.Y, 2.1f, 2.4f);
    }

    /// <summary>
    /// Feet heights of 0 and -0.005 put the capsule inside its usual skin gap or 5 mm into the
    /// floor, each tried at rest and walking.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1.5f)]
    [InlineData(-0.005f, 0f)]
    [InlineData(-0.005f, 1.5f)]
    public void A_capsule_that_starts_flush_with_the_floor_or_just_in_it_stands_on_it(float feetY, float speed)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, feetY, 0));
        s.Step();
        float fall = 0f;
        for (int i = 0; i < 120; i++)
        {
            fall = cc.IsGrounded ? -1f : fall - 9.81f * SimScene.Dt;
            cc.Move(new Vector3(speed * SimScene.Dt, fall * SimScene.Dt, 0));
            s.Step();
        }
        Assert.True(cc.IsGrounded, "not grounded at " + cc.Transform.Position);
        // The lower bound tolerates the initial 5 mm of penetration but not sinking through the
        // floor.
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.2f);
    }

    [Fact]
    public void Falls_when_walking_off_a_ledge()
    {
        using var s = new SimScene();
        // The top is at y = 2 and the edge at x = 1, so the second walk, up to 6 units long,
        // leaves the ledge early and has time to fall to the ground.
        SimScene.Box("Ledge", new Vector3(0, 1.5f, 0), new Vector3(2, 1, 2));
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 2.05f, 0));
        Walk(s, cc, Vector3.Zero, 10);
        Assert.True(cc.IsGrounded);
        var p = Walk(s, cc, new Vector3(0.1f, 0, 0), 60);
        Assert.True(p.X > 2f);
        Assert.InRange(p.Y, 0f, 0.1f);
    }

    [Fact]
    public void Overlap_recovery_pushes_the_capsule_out_of_a_box_that_appeared_on_it()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        Walk(s, cc, Vector3.Zero, 5);
        // The crate covers x from 0.1 to 1.1 and so reaches 0.3 into the capsule, whose side is at
        // 0.4. The shortest way out is towards -X, to x = -0.3 or a little further.
        SimScene.Box("Crate", new Vector3(0.6f, 1f, 0), new Vector3(1, 2, 2));
        // A zero displacement still has to resolve overlaps, so all of the change in position
        // comes from recovery.
        cc.Move(Vector3.Zero);
        Assert.True(cc.Transform.Position.X < -0.25f, "pushed out sideways: " + cc.Transform.Position);
    }

    [Fact]
    public void Velocity_is_the_last_move_over_the_frame_time()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        Walk(s, cc, Vector3.Zero, 5);
        // The frame of 0.02 seconds has to come before the move, since its length is the divisor:
        // 0.1 / 0.02 = 5.
        s.Runtime.Step(1f / 50f);
        cc.Move(new Vector3(0.1f, 0, 0));
        Assert.Equal(5f, cc.Velocity.X, 2);
    }

    [Fact]
    public void Bad_moves_throw_and_leave_the_controller_where_it_was()
    {
        using var s = new SimScene();
        SimScene.Ground();
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        var before = cc.Transform.Position;
        Assert.Throws<ArgumentException>(() => cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentException>(() => cc.Move(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.Radius = -1f);
        // Exact equality, because a rejected argument must not change the position at all. The
        // valid move that follows shows that the controller still works after the exceptions.
        Assert.Equal(before, cc.Transform.Position);
        cc.Move(new Vector3(0.1f, -0.1f, 0));
        Assert.True(cc.Transform.Position.X > before.X);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_says_so()
    {
        using var s = new SimScene();
        using var log = new LogCapture();
        var cc = SimScene.Walker("Walker", Vector3.Zero);
        cc.Enabled = false;
        // Moving a disabled controller is not an error: it returns no flags, leaves the transform
        // alone and logs a warning.
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not active", StringComparison.Ordinal));
    }

    [Fact]
    public void Teleporting_the_transform_moves_the_capsule()
    {
        using var s = new SimScene();
        var cc = SimScene.Walker("Walker", Vector3.Zero);
        cc.Transform.Position = new Vector3(10, 0, 0);
        // No step or move comes between the write and the queries, so they must see the new
        // position at once. With no ground in the scene, the capsule is the only thing the spheres
        // can touch.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(10, 1, 0), 0.1f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 1, 0), 0.1f));
    }

    /// <summary>
    /// Unturned, the platform spans 3 along x and 0.5 along z from its middle. Turned by 45 degrees
    /// its bounds reach about 2.47 on both axes, so (2, 0) is inside them yet about 1.41 from the
    /// long axis, beyond 0.5 plus the radius.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]     // straight onto a platform
    [InlineData(0f, 2f, 0f, 1f)]     // near the end of it
    [InlineData(45f, 0f, 0f, 1f)]    // onto a turned platform
    [InlineData(45f, 2f, 0f, 0f)]    // beside the turned platform, inside its bounds: down to the ground
    [InlineData(45f, 1.4f, -1.4f, 1f)] // along the turned platform
    public void Lands_a_skin_above_level_tops_and_only_over_them(float turn, float x, float z, float top)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var platform = SimScene.Box("Platform", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 1));
        platform.Transform.Rotation = MathUtil.Euler(0, turn, 0);
        var cc = SimScene.Walker("Walker", new Vector3(x, 3, z));
        var p = Walk(s, cc, Vector3.Zero, 120);
        Assert.True(cc.IsGrounded);
        // A margin of 5 mm makes this a test of the skin gap itself, not just of landing on the
        // right surface.
        Assert.InRange(p.Y, top + cc.SkinWidth - 0.005f, top + cc.SkinWidth + 0.005f);
    }

    [Theory]
    [InlineData("box", 1.5f)]            // a wall face at z = 2: stopped a radius and a skin short
    [InlineData("turned box", 1.5f)]     // the same wall turned end on: its face is still at z = 2
    [InlineData("sphere", 1.55f)]        // a ball resting on the floor, its front at z = 2 (met by the rounded foot)
    [InlineData("capsule", 1.5f)]        // a standing capsule collider, its front at z = 2
    [InlineData("controller", 1.12f)]    // another controller at z = 2
    [InlineData("low box", 2.6f)]        // a box lower than the step offset: walked onto
    public void Walking_on_level_ground_heeds_whatever_stands_in_the_way(string kind, float stopZ)
    {
        using var s = new SimScene();
        SimScene.Ground();
        switch (kind)
        {
            case "box": SimScene.Box("Wall", new Vector3(0, 1, 2.5f), new Vector3(4, 2, 1)); break;
            // The quarter turn swaps width and depth, so 1 by 4 becomes 4 by 1 and matches the
            // plain box.
            case "turned box": SimScene.Box("Wall", new Vector3(0, 1, 2.5f), new Vector3(1, 2, 4)).Transform.Rotation = MathUtil.Euler(0, 90, 0); break;
            case "sphere":
            {
                var o = new SceneObject("Ball");
                o.Transform.Position = new Vector3(0, 0.5f, 2.5f);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            }
            case "capsule":
            {
                var o = new SceneObject("Post");
                o.Transform.Position = new Vector3(0, 1f, 2.5f);
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 2f;
                break;
            }
            case "controller": SimScene.Walker("Other", new Vector3(0, 0.08f, 2)); break;
            case "low box": SimScene.Box("Step", new Vector3(0, 0.1f, 3), new Vector3(4, 0.2f, 2)); break;
        }
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.08f, 0));
        var p = Walk(s, cc, new Vector3(0, 0, 0.05f), 60);
        // For the low box stopZ is a minimum to get past, out of the 3 units walked; for the other
        // kinds it is the place to stop at.
        if (kind == "low box")
        {
            Assert.True(p.Z > stopZ, "walked onto it: " + p);
            // Top of the box at 0.2 plus the skin of 0.08 gives 0.28.
            Assert.InRange(p.Y, 0.2f, 0.3f);
        }
        else Assert.InRange(p.Z, stopZ - 0.1f, stopZ + 0.05f);
    }

    /// <summary>
    /// Contact begins at 0.88, two radii plus the skin, so 0.9 clears the other by only 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]   // closer than two radii: pushed aside
    [InlineData(0.9f, false)]  // passes by untouched
    public void Walking_past_another_controller_is_deflected_only_when_they_meet(float offset, bool deflected)
    {
        using var s = new SimScene();
        SimScene.Ground();
        var other = SimScene.Walker("Other", new Vector3(offset, 0.05f, 2));
        var cc = SimScene.Walker("Walker", new Vector3(0, 0.05f, 0));
        // The smallest horizontal distance over all moves is kept because the final position alone
        // could not tell walking around the other from walking through it.
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 80; i++)
        {
            cc.Move(new Vector3(0, -0.01f, 0.05f));
            var d = cc.Transform.Position - other.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            s.Step();
        }
        var p = cc.Transform.Position;
        Assert.True(p.Z > 3.5f, "kept walking: " + p);
        Assert.True(closest > 0.79f, "never walked into the other: " + closest);
        Assert.Equal(deflected, MathF.Abs(p.X) > 0.01f);
        // The controller that stands still must not be shoved aside by the one that moves.
        Assert.Equal(offset, other.Transform.Position.X, 3);
    }

    /// <summary>
    /// At 0.3 off the middle, round ends 0.8 apart leave sqrt(0.64 - 0.09), about 0.74, of height
    /// between their centres. That is 0.06 less than end on, so 2.16 becomes 2.10.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.16f)]    // end on end: two heights and a skin up
    [InlineData(0.3f, 2.10f)]  // off the middle: down the round top to where the ends are two radii apart
    public void Drops_onto_another_controller_and_stands_on_it(float offset, float feet)
    {
        using var s = new SimScene();
        SimScene.Ground();
        SimScene.Walker("Below", new Vector3(0, 0.08f, 0));
        var cc = SimScene.Walker("Above", new Vector3(offset, 4f, 0));
        var p = Walk(s, cc, Vector3.Zero, 60);
        Assert.True(cc.IsGrounded);
        Assert.InRange(p.Y, feet - 0.01f, feet + 0.01f);
    }

    /// <summary>
    /// The path has to be checked, not just its end: the level move would finish at z = 3, a full
    /// unit past the other and free of it.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0.08f, 1.12f)]  // along, head on: two radii and a skin short of it
    [InlineData(-3f, 0f, 2.16f, 0f)]    // down from above it: standing on its head
    public void One_long_move_stops_at_the_controller_in_the_way(float down, float along, float endY, float endZ)
    {
        using var s = new SimScene();
        SimScene.Ground();
        // The signs of the arguments choose the layout: the other stands 2 units ahead for a level
        // move, or directly below a walker starting at y = 3 for a drop.
        SimScene.Walker("Other", new Vector3(0, 0.08f, along > 0f ? 2f : 0f));
        var cc = SimScene.Walker("Walker", new Vector3(0, down < 0f ? 3f : 0.08f, 0));
        cc.Move(new Vector3(0, down, along));
        var p = cc.Transform.Position;
        Assert.InRange(p.Y, endY - 0.01f, endY + 0.01f);
        Assert.InRange(p.Z, endZ - 0.01f, endZ + 0.01f);
    }

    [Fact]
    public void Overlapping_controllers_are_pushed_apart_by_the_next_move()
    {
        using var s = new SimScene();
        SimScene.Ground();
        SimScene.Walker("Other", new Vector3(0, 0.08f, 0));
        var cc = SimScene.Walker("Walker", new Vector3(0.3f, 0.08f, 0));
        cc.Move(Vector3.Zero);
        // The centres start 0.3 apart and must end at least about two radii apart, so the walker
        // is pushed some 0.5 along +X, the side it is already on.
        Assert.InRange(cc.Transform.Position.X, 0.79f, 0.85f);
    }

    [Fact]
    public void A_crowd_of_controllers_allocates_nothing_in_steady_frames()
    {
        using var s = new SimScene();
        SimScene.Ground();
        SimScene.Box("Pillar", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        SimScene.Box("Step", new Vector3(3, 0.1f, 3), new Vector3(2, 0.2f, 2)).Transform.Rotation = MathUtil.Euler(0, 30, 0);
        var crowd = new List<CharacterController>();
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40;
            crowd.Add(SimScene.Walker("W" + i, new Vector3(MathF.Cos(a) * 8, 0.05f, MathF.Sin(a) * 8)));
        }
        // One fall speed per controller, kept across frames and allocated before measuring.
        var fall = new float[crowd.Count];
        void Frame()
        {
            for (int i = 0; i < crowd.Count; i++)
            {
                var cc = crowd[i];
                var t = cc.Transform;
                var toward = -new Vector3(t.Position.X, 0, t.Position.Z);
                // Normalising a zero vector would give NaN, which Move rejects with an exception,
                // so a controller almost at the centre keeps its tiny vector. The next line
                // substitutes UnitZ when it is exactly zero.
                if (toward.LengthSquared() > 1e-4f) toward = Vector3.Normalize(toward);
                t.Rotation = MathUtil.LookRotation(toward.LengthSquared() > 0f ? toward : Vector3.UnitZ, Vector3.UnitY);
                fall[i] = cc.IsGrounded ? -1f : fall[i] - 9.81f * SimScene.Dt;
                cc.Move(toward * 0.06f + new Vector3(0, fall[i] * SimScene.Dt, 0));
            }
            s.Step();
        }
        // At 0.06 a frame, 150 frames allow 9 units, more than the circle's radius of 8, so the
        // crowd is already packed around the pillar. Work done only once, such as compiling
        // methods or growing buffers, also falls outside the measurement.
        for (int f = 0; f < 150; f++) Frame();
        long before = Allocations.Start();
        for (int f = 0; f < 60; f++) Frame();
        // The counter covers the current thread only. It is read before the grounded check below,
        // which allocates by building its messages.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(crowd, cc => Assert.True(cc.IsGrounded, cc.Name + " stands"));
    }
}
