/*
 * Pins down a ParticleSystem's life cycle, emission, motion, looks and geometry, and its turn in
 * the frame's walk over the systems. Make sets up each system on an inactive object and then
 * switches it on. Tests move systems with Step, which runs whole frames, or with Simulate, which
 * moves one system alone. Collision worlds that report a hit on every cast let a test run code
 * inside a system's turn or fill its touched list. Where allocations are measured, set-up and
 * warm-up come before the starting count is taken.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Counts in the tests follow from this step: a rate of 10 a second is one particle a step, and
    /// a life of 0.5 is five steps.
    /// </summary>
    const float Dt = 0.1f;
    readonly Runtime m_Runtime = new();

    public void Dispose() => m_Runtime.Dispose();

    void Step(int frames = 1) => m_Runtime.Step(frames, Dt);

    /// <summary>
    /// Builds a quiet system: no emission, no speed, a point shape and a fixed seed, unless setup
    /// says otherwise. Setup runs last, so it can override these values, and the object is switched
    /// on only after it, so a system that plays on waking starts with its final settings.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem>? setup = null, bool play = false)
    {
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = play;
        ps.RateOverTime = 0;
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0;
        ps.Seed = 42;
        setup?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emitted_particles_live_their_lifetime_then_vanish()
    {
        var ps = Make(p => p.StartLifetime = 0.5f);
        ps.Emit(10);
        Assert.Equal(10, ps.ParticleCount);
        // Emit adds particles without starting the system, and they still age with each step. Four
        // steps leave 0.5 - 0.4 = 0.1 of their life and the fifth ends it.
        Assert.False(ps.IsPlaying);
        Step(4);
        Assert.Equal(10, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.1f, p.RemainingLifetime, 4));
        Step();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 0.4f, 10)]
    [InlineData(3f, 1f, 3)]
    public void Rate_over_time_emits_that_many_a_second(float rate, float seconds, int expected)
    {
        var ps = Make(p => { p.RateOverTime = rate; p.StartLifetime = 100f; }, play: true);
        Assert.True(ps.IsPlaying);
        // Rounded because the division may come out just under a whole number, which the cast
        // would cut down by one. At 25 a second a step is worth 2.5 particles, so the total of 10
        // after four steps needs the fractions carried from step to step.
        Step((int)MathF.Round(seconds / Dt));
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_with_cycles_and_again_each_loop()
    {
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 100f;
            p.Bursts.Add(new ParticleBurst(0f, 4));
            p.Bursts.Add(new ParticleBurst(0.45f, 5, Cycles: 3, Interval: 0.2f));
        }, play: true);
        var counts = new List<int>();
        // Entry i is the count after step i + 1. The burst at 0.45 thus shows in the fifth entry,
        // whose step runs from 0.4 to 0.5. A life of 100 s keeps deaths out of the counts.
        for (int i = 0; i < 15; i++) { Step(); counts.Add(ps.ParticleCount); }
        // 0 -> 4; 0.45, 0.65, 0.85 -> +5 each; the second cycle starts at 1.0 with 4 again, then 1.45 ...
        Assert.Equal(new[] { 4, 4, 4, 4, 9, 9, 14, 14, 19, 19, 23, 23, 23, 23, 28 }, counts);
    }


    [Fact]
    public void A_played_system_s_first_burst_allocates_nothing_and_draws_the_numbers_of_its_seed()
    {
        ParticleSystem Burst() => Make(p =>
        {
            p.Looping = false;
            p.StartLifetime = 100f;
            p.StartSpeed = new FloatRange(1f, 5f);
            p.Bursts.Add(new ParticleBurst(0.25f, 6));
        }, play: true);
        var first = Burst();
        Step();
        Assert.Equal(0, first.ParticleCount);
        long before = Allocations.Start();
        // The burst at 0.25 falls in the second of these three steps, so the first drawing of
        // random numbers happens inside the measured stretch.
        Step(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, first.ParticleCount);
        // The same seed, its numbers first drawn after the play: the same particles.
        var second = Burst();
        second.Stop(true);
        second.Seed = 42;
        second.Play();
        Step(4);
        // Velocities are compared and not whole particles: the first system has also moved during
        // the second one's four steps, so ages and positions differ, while nothing here changes a
        // velocity.
        Assert.Equal(first.Particles.ToArray().Select(p => p.Velocity), second.Particles.ToArray().Select(p => p.Velocity));
    }

    [Fact]
    public void Bursts_changed_while_a_cycle_plays_fire_at_their_new_times()
    {
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 100f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        }, play: true);
        // The cycle's time is 0.2 after this. Each change below sets a time still ahead of it, and
        // the two steps that follow carry the cycle past that time.
        Step(2);
        Assert.Equal(1, ps.ParticleCount);
        // Added, moved and handed in as a new list in the middle of the cycle, each fires when its time comes.
        ps.Bursts.Add(new ParticleBurst(0.35f, 2));
        Step(2);
        Assert.Equal(3, ps.ParticleCount);
        ps.Bursts[1] = new ParticleBurst(0.55f, 4);
        Step(2);
        Assert.Equal(7, ps.ParticleCount);
        ps.Bursts = new List<ParticleBurst> { new(0.75f, 8) };
        Step(2);
        Assert.Equal(15, ps.ParticleCount);
        // The next cycle fires only what the list holds now.
        Step(3);
        Assert.Equal(15, ps.ParticleCount);
        Step(6);
        Assert.Equal(15, ps.ParticleCount);
        Step();
        Assert.Equal(23, ps.ParticleCount);
    }

    [Fact]
    public void A_finished_system_left_on_starts_again_on_play_or_emit()
    {
        var ps = Make(p => { p.Duration = 0.2f; p.Looping = false; p.StartLifetime = 0.2f; p.Bursts.Add(new ParticleBurst(0f, 3)); }, play: true);
        Step(4);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
        // Steps taken while the system is finished must leave no trace: the particles emitted next
        // are 0.1 old after one step, not 0.4.
        Step(3);
        ps.Emit(2);
        Step();
        Assert.Equal(2, ps.ParticleCount);
        Assert.Equal(0.1f, ps.Particles[0].Age, 4);
        Step(2);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Step();
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }
    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_and_plays_until_its_last_particle_dies()
    {
        var ps = Make(p => { p.Duration = 0.5f; p.Looping = false; p.RateOverTime = 10; p.StartLifetime = 0.3f; }, play: true);
        Step(5);
        Assert.False(ps.IsEmitting);
        // Emission ends with the duration of 0.5, but the system counts as playing while particles
        // are left. The last of them live 0.3, so three more steps end both.
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_lets_particles_finish_unless_cleared_and_play_starts_a_new_cycle()
    {
        var ps = Make(p => { p.RateOverTime = 20; p.StartLifetime = 1f; }, play: true);
        Step(3);
        int n = ps.ParticleCount;
        ps.Stop();
        // At 20 a second the first three steps made 6 particles. Their life of 1 s outlasts all
        // the steps of this test, so any change in the count comes from emission or the clear
        // alone.
        Step();
        Assert.Equal(n, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);

        ps.Play();
        // Play after Stop begins a new cycle at time 0 and keeps the particles still in flight,
        // hence n + 2 after the next step.
        Assert.Equal(0f, ps.Time);
        Step();
        Assert.Equal(n + 2, ps.ParticleCount);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Pause_freezes_particles_and_emission_and_play_resumes()
    {
        var ps = Make(p => { p.RateOverTime = 10; p.StartLifetime = 5f; p.StartSpeed = 1f; }, play: true);
        Step(2);
        // A copy, since the comparison after the paused steps needs the values as they were before
        // them.
        var before = ps.Particles.ToArray();
        ps.Pause();
        Step(5);
        Assert.Equal(before, ps.Particles.ToArray());
        Assert.False(ps.IsPlaying);
        ps.Play();
        Step();
        Assert.Equal(3, ps.ParticleCount);
        // Unlike play after a stop, play after a pause carries on: two steps before and one after
        // make 0.3, and the five paused ones do not count.
        Assert.Equal(0.3f, ps.Time, 4);
    }

    [Fact]
    public void Clear_empties_at_once_and_max_particles_caps_the_count()
    {
        var ps = Make(p => { p.MaxParticles = 7; p.StartLifetime = 10f; });
        // Particles beyond the cap are dropped, so 20 asked for become 7.
        ps.Emit(20);
        Assert.Equal(7, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fly_along_the_objects_forward_axis_at_their_speed_and_fall_with_gravity()
    {
        var ps = Make(p => { p.StartSpeed = 2f; p.StartLifetime = 10f; p.GravityModifier = 0.5f; });
        // Position and rotation are set before the emission, because a world-space particle takes
        // its start and direction from the pose at that moment.
        ps.Transform.Position = new Vector3(1, 5, 0);
        ps.Transform.Rotation = MathUtil.Euler(0, 90, 0); // forward is +X
        ps.Emit(1);
        Step(10);
        var p = ps.Particles[0];
        // Semi-implicit steps: x = 1 + 2 * 1 s; y = 5 - 0.5 g * dt^2 * (1 + 2 + ... + 10).
        Assert.Equal(3f, p.Position.X, 3);
        // Gravity is added to the velocity before the position moves, so step n falls by n * dt^2
        // * g / 2. The sum 1 to 10 is 55, which puts the particle at about 5 - 2.698 = 2.302.
        // Moving first would give a sum of 45 and fail.
        Assert.Equal(5f - 0.5f * 9.81f * 0.01f * 55f, p.Position.Y, 3);
        Assert.Equal(-0.5f * 9.81f, p.Velocity.Y, 3);
    }

    [Fact]
    public void Drag_slows_particles_by_its_share_per_second()
    {
        var ps = Make(p => { p.StartSpeed = 10f; p.StartLifetime = 10f; p.Drag = 2f; });
        ps.Emit(1);
        Step();
        // One step takes off the share 2 * 0.1 = 0.2, so 10 becomes 8. An exponential decay would
        // leave about 8.19 and fail.
        Assert.Equal(8f, ps.Particles[0].Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Box)]
    public void Shapes_emit_from_their_volume_in_their_spread(ParticleShape shape)
    {
        var ps = Make(p => { p.Shape = shape; p.ShapeRadius = 2f; p.ShapeAngle = 30f; p.ShapeBoxSize = new Vector3(1, 2, 3); p.StartSpeed = 1f; p.StartLifetime = 10f; });
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            switch (shape)
            {
                case ParticleShape.Cone:
                    // A cone starts its particles on a flat disc at the object, within
                    // ShapeRadius, and tilts their directions by up to ShapeAngle. The small
                    // extras in the limits allow for rounding.
                    Assert.Equal(0f, p.Position.Z, 5);
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2.0001f);
                    Assert.True(MathUtil.Angle(dir, Vector3.UnitZ) <= 30.01f);
                    break;
                case ParticleShape.Sphere:
                    Assert.True(p.Position.Length() <= 2.0001f);
                    break;
                default:
                    // The box size is a full extent, so depth 3 gives 1.5 to each side and height
                    // 2 gives 1. Its particles all fly straight ahead.
                    Assert.InRange(p.Position.Z, -1.5f, 1.5f);
                    Assert.InRange(p.Position.Y, -1f, 1f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
            }
        }
        // Counts different directions, so a cone or sphere that sent everything one way would fail
        // although each particle lies within its limits. A box has one direction and is exempt.
        var spread = ps.Particles.ToArray().Select(p => Vector3.Normalize(p.Velocity)).Distinct().Count();
        Assert.True(shape == ParticleShape.Box || spread > 150);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] Run()
        {
            var ps = Make(p => { p.Shape = ParticleShape.Cone; p.StartSpeed = new FloatRange(1, 3); p.StartSize = new FloatRange(0.1f, 0.5f); p.StartLifetime = 9; p.Seed = 5; });
            ps.Emit(20);
            return ps.Particles.ToArray();
        }
        // Two separate systems, so equal results mean the numbers come from the seed alone and not
        // from a source the systems share.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Colour_and_size_change_over_life()
    {
        var ps = Make(p =>
        {
            p.StartLifetime = 1f;
            p.StartColor = new Color(1, 1, 1, 0.8f);
            p.StartSize = 2f;
            p.EndSizeMultiplier = 0f;
            p.ColorOverLifetime = new ColorGradient((0f, Color.Red), (1f, Color.Blue.WithAlpha(0)));
        });
        ps.Emit(1);
        // At age 0 the gradient gives red, and its alpha is multiplied by the start colour's 0.8.
        Assert.Equal(new Color(1, 0, 0, 0.8f), ps.Particles[0].Color);
        Step(5);
        var p = ps.Particles[0];
        // Halfway through its life the gradient is half red and half blue with alpha 0.5, which
        // the start alpha makes 0.5 * 0.8 = 0.4. The size goes from 2 towards 2 * 0, so it is 1
        // here.
        Assert.Equal(0.5f, p.Color.R, 4);
        Assert.Equal(0.5f, p.Color.B, 4);
        Assert.Equal(0.4f, p.Color.A, 4);
        Assert.Equal(1f, p.Size, 4);
    }


    [Fact]
    public void Colour_and_size_stay_as_the_last_step_left_them_until_the_next_step()
    {
        // Both ends of each gradient have the same colour, so a particle's colour tells which
        // gradient was last applied, whatever its age.
        var red = new ColorGradient((0f, Color.Red), (1f, Color.Red));
        var blue = new ColorGradient((0f, Color.Blue), (1f, Color.Blue));
        var ps = Make(p => { p.StartLifetime = 1f; p.StartSize = 2f; p.EndSizeMultiplier = 0f; p.ColorOverLifetime = red; });
        var g = new EffectGeometry();
        var view = new EffectView(new Vector3(0, 0, -10), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        ps.Emit(1);
        // Half of the life is over, so with an end multiplier of 0 the size is 2 * 0.5 = 1, the
        // value expected to outlast the changes below.
        Step(5);
        // Settings changed between steps: what is read and drawn is still the last step's.
        ps.ColorOverLifetime = blue;
        ps.EndSizeMultiplier = 1f;
        Assert.Equal((Color.Red, 1f), (ps.Particles[0].Color, ps.Particles[0].Size));
        // One emitted after the change takes the new colour at once, as emitted.
        ps.Emit(1);
        Assert.Equal((Color.Red, 1f, Color.Blue, 2f), (ps.Particles[0].Color, ps.Particles[0].Size, ps.Particles[1].Color, ps.Particles[1].Size));
        Assert.True(ps.BuildGeometry(g, view));
        Step();
        Assert.Equal((Color.Blue, 2f), (ps.Particles[0].Color, ps.Particles[0].Size));

        // Particles handed in keep their colour and size until the next step, even when drawn first.
        var given = ps.Particles.ToArray();
        // A colour and size that none of the settings could produce, so finding them later proves
        // that nothing was worked out anew.
        given[0].Color = Color.Green;
        given[0].Size = 7f;
        ps.SetParticles(given);
        g.Clear();
        Assert.True(ps.BuildGeometry(g, view));
        Assert.Equal((Color.Green, 7f), (ps.Particles[0].Color, ps.Particles[0].Size));
        Step();
        Assert.Equal(Color.Blue, ps.Particles[0].Color);
    }
    [Fact]
    public void Emit_overrides_replace_the_settings_of_that_particle()
    {
        var ps = Make(p => p.StartLifetime = 3f);
        ps.Emit(new ParticleEmitParams { Position = new Vector3(1, 2, 3), Rotation3D = new Vector3(90, 0, 0), StartSize = 0.25f, StartColor = Color.Red }, 1);
        var p = ps.Particles[0];
        // The life is not overridden and so still comes from the settings.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(90, 0, 0), 0.25f, Color.Red, 3f), (p.Position, p.Rotation3D, p.StartSize, p.StartColor, p.Lifetime));
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_ones_stay()
    {
        var world = Make(p => p.StartLifetime = 10);
        var local = Make(p => { p.StartLifetime = 10; p.SimulationSpace = ParticleSpace.Local; });
        world.Emit(1);
        local.Emit(1);
        // Moved after the emission: a world particle keeps the place it was given, while a local
        // one is carried along when its geometry is built.
        world.Transform.Position = local.Transform.Position = new Vector3(0, 0, 4);
        var view = new EffectView(new Vector3(0, 0, -10), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var g = new EffectGeometry();
        world.BuildGeometry(g, view);
        local.BuildGeometry(g, view);
        var v = g.Vertices;
        // Each particle adds four vertices, the world one's first, so 0 to 3 are its corners and 4
        // to 7 the local one's. The middle of two opposite corners is the particle's centre.
        Assert.Equal(0f, ((v[0].Position + v[2].Position) / 2).Z, 4);
        Assert.Equal(4f, ((v[4].Position + v[6].Position) / 2).Z, 4);
    }

    [Fact]
    public void Oriented_particles_face_along_their_rotation_and_billboards_face_the_camera()
    {
        var ps = Make(p => { p.StartLifetime = 10; p.StartSize = 2; });
        ps.Emit(new ParticleEmitParams { Rotation3D = new Vector3(90, 0, 0) }, 1); // facing down: lying flat
        var g = new EffectGeometry();
        var view = new EffectView(new Vector3(0, 0, -10), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        ps.BuildGeometry(g, view);
        // A billboard takes no notice of Rotation3D: all corners stay in the plane z = 0 facing
        // the view. The oriented mode below turns the same particle by 90 degrees about X, which
        // puts them in the plane y = 0.
        Assert.All(g.Vertices.ToArray(), v => Assert.Equal(0f, v.Position.Z, 5));
        g.Clear();
        ps.RenderMode = ParticleRenderMode.Oriented;
        ps.BuildGeometry(g, view);
        Assert.All(g.Vertices.ToArray(), v => Assert.Equal(0f, v.Position.Y, 5));
        Assert.Equal(2f, Vector3.Distance(g.Vertices[0].Position, g.Vertices[1].Position), 4);
    }

    [Fact]
    public void Deactivating_stops_and_clears_and_activating_plays_again()
    {
        var ps = Make(p => { p.RateOverTime = 10; p.StartLifetime = 10; }, play: true);
        Step(3);
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Step(3);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Step(2);
        // Two and not five: the new start owes nothing to the time before the deactivation or
        // while the object was off.
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void A_copy_of_a_playing_system_has_its_settings_but_none_of_its_particles()
    {
        var ps = Make(p => { p.RateOverTime = 10; p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(2f, 3)); }, play: true);
        Step(3);
        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(10f, copy.RateOverTime);
        Assert.Equal(ps.Bursts, copy.Bursts);
        // Equal content in a list of its own, so changing the bursts of one system leaves the
        // other's alone.
        Assert.NotSame(ps.Bursts, copy.Bursts);
        Step();
        // The copy plays by itself from its own beginning, and one step at 10 a second gives one
        // particle.
        Assert.Equal(1, copy.ParticleCount);
    }

    [Fact]
    public void A_system_reaching_a_new_high_while_it_plays_allocates_nothing()
    {
        var ps = Make(p => { p.RateOverTime = 300; p.StartLifetime = 2f; p.Duration = 1f; p.Bursts.Add(new ParticleBurst(0.5f, 40)); }, play: true);
        ps.Simulate(Dt); // the first emission makes the system's random numbers
        long before = Allocations.Start();
        // The count climbs to its peak within these steps, so the room for the peak has to exist
        // beforehand. Each step emits 30, and 20 steps of life hold 600; two bursts of 40 fall
        // within the same two seconds, which gives the range checked below.
        for (int i = 0; i < 40; i++) ps.Simulate(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.ParticleCount, 600, 700);
    }

    /// <summary>Each cast meets the next object of a ring.</summary>
    sealed class HitsInTurn : IParticleCollisionWorld
    {
        readonly SceneObject[] m_Objects;
        int m_Next;
        public HitsInTurn(SceneObject[] objects) { m_Objects = objects; }

        public bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit)
        {
            // The index wraps at the end of the array, so successive casts name different objects
            // until the ring is used up. The counter belongs to the world, so systems that share
            // it also share the sequence.
            hit = new ParticleHit(m_Objects[m_Next++ % m_Objects.Length], from, Vector3.UnitY, 0f);
            return true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_system_played_again_with_larger_settings_reaches_its_new_high_allocating_nothing(bool collide)
    {
        // More walls than there are casts in a step: 5 a second for 2 s keep about 10 particles
        // alive, each makes one cast, and so each touches a wall of its own.
        var walls = new SceneObject[24];
        for (int i = 0; i < walls.Length; i++) walls[i] = new SceneObject("Wall" + i);
        EffectsWorld.Of(m_Runtime).CollisionWorld = new HitsInTurn(walls);
        var ps = Make(p => { p.RateOverTime = 5; p.StartLifetime = 2f; p.Duration = 1f; }, play: true);
        for (int i = 0; i < 30; i++) ps.Simulate(Dt);
        ps.Stop(true);
        // The room made for the first settings no longer covers these.
        if (collide) ps.CollisionEnabled = true;
        else
        {
            // One case needs room for many more particles, the other for the list of touched
            // objects, which the first play had no use for with collisions off.
            ps.RateOverTime = 300;
            ps.Bursts.Add(new ParticleBurst(0.5f, 40));
        }
        ps.Play();
        if (collide)
        {
            // The process's one-off look-ups on a first touch (a message's method) are made by another system first.
            var warm = Make(p => { p.RateOverTime = 5; p.StartLifetime = 2f; p.CollisionEnabled = true; }, play: true);
            // Simulate moves this system alone, so the measured one has not yet taken a step of
            // its new play.
            for (int i = 0; i < 10; i++) warm.Simulate(Dt);
        }
        int mostTouched = 0;
        long before = Allocations.Start();
        for (int i = 0; i < 40; i++)
        {
            ps.Simulate(Dt);
            mostTouched = Math.Max(mostTouched, ps.CollidedObjects.Count);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        if (collide) Assert.InRange(mostTouched, 9, 11);
        else Assert.InRange(ps.ParticleCount, 600, 700);
    }

    /// <summary>
    /// Reports a hit on every cast, so one living particle makes its system raise Collided in each
    /// of its turns. The tests below use that to run code in the middle of a frame's walk.
    /// </summary>
    sealed class HitsEverything : IParticleCollisionWorld
    {
        readonly SceneObject m_Object;
        public HitsEverything(SceneObject o) { m_Object = o; }

        public bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit)
        {
            hit = new ParticleHit(m_Object, from, Vector3.UnitY, 0f);
            return true;
        }
    }

    [Fact]
    public void Systems_switched_during_a_frame_keep_the_frames_order()
    {
        var wall = new SceneObject("Wall");
        EffectsWorld.Of(m_Runtime).CollisionWorld = new HitsEverything(wall);
        var first = Make(p => { p.CollisionEnabled = true; p.StartLifetime = 100f; });
        first.Emit(1);
        ParticleSystem Looping() => Make(p => { p.Duration = 10f; p.Looping = true; }, play: true);
        var back = Looping();
        var gone = Looping();
        var last = Looping();
        // Made active and then switched off, so it holds no turn when the frame begins.
        var joined = Make(p => { p.Duration = 10f; p.Looping = true; }, play: true);
        joined.SceneObject.SetActive(false);
        bool switched = false;
        first.Collided += (_, _) =>
        {
            // The particle lives on and collides in the second frame too; without this flag the
            // switching would be repeated there.
            if (switched) return;
            switched = true;
            // Before their turns in this frame: one leaves and comes back, one leaves, a new one joins.
            back.SceneObject.SetActive(false);
            back.SceneObject.SetActive(true);
            gone.SceneObject.SetActive(false);
            joined.SceneObject.SetActive(true);
        };
        Step();
        Assert.True(switched);
        Assert.Equal(Dt, back.Time, 5);     // its turn kept
        // Switched off before its turn came, so it never moved. The others show that its leaving
        // costs no neighbour a turn.
        Assert.Equal(0f, gone.Time, 5);
        Assert.Equal(Dt, last.Time, 5);
        Assert.Equal(0f, joined.Time, 5);   // first moved in the next frame
        Step();
        Assert.Equal(Dt, joined.Time, 5);
        Assert.Equal(2 * Dt, back.Time, 5);
    }

    [Fact]
    public void Reading_the_systems_during_a_frame_leaves_every_turn_in_place()
    {
        var fx = EffectsWorld.Of(m_Runtime);
        fx.CollisionWorld = new HitsEverything(new SceneObject("Wall"));
        ParticleSystem Looping() => Make(p => { p.Duration = 10f; p.Looping = true; }, play: true);
        var gone = Looping();
        var first = Make(p => { p.CollisionEnabled = true; p.StartLifetime = 100f; });
        var rest = new[] { Looping(), Looping(), Looping() };
        // A hole ahead of the frame's walk, which a read of the list closes.
        gone.SceneObject.SetActive(false);
        first.Emit(1);
        int seen = -1;
        // Reading the list closes the hole at the front and moves every system up one place in the
        // middle of the walk. Carrying on by the old place number would pass over the first of the
        // rest, and starting again would move some twice; a time of exactly one step rules out
        // both.
        first.Collided += (_, _) => seen = fx.ParticleSystems.Count;
        Step();
        Assert.Equal(4, seen);
        foreach (var p in rest) Assert.Equal(Dt, p.Time, 5);
        Step();
        foreach (var p in rest) Assert.Equal(2 * Dt, p.Time, 5);
    }

    /// <summary>
    /// The ways an idle system can wake, each with the list left as it is and with its holes closed
    /// first. Two theories share these rows.
    /// </summary>
    public static TheoryData<string, bool> Wakes => new()
    {
        { "play", false }, { "emit", false }, { "set", false },
        { "play", true }, { "emit", true }, { "set", true },
    };

    // An idle system is passed over by later frames until it wakes; the list closing its holes moves the systems to
    // other places, where what was noted of the old ones says nothing.
    [Theory]
    [MemberData(nameof(Wakes))]
    public void An_idle_system_passed_over_moves_again_once_it_wakes(string wake, bool closeHoles)
    {
        var fx = EffectsWorld.Of(m_Runtime);
        ParticleSystem Looping() => Make(p => { p.Duration = 10f; p.Looping = true; }, play: true);
        var gone = Looping();
        // Not playing, so its burst does not fire in the first two steps; only the play case sets
        // it off, which is why that case expects 2 particles and the others 1.
        var idle = Make(p => { p.StartLifetime = 10f; p.Bursts.Add(new ParticleBurst(0f, 2)); });
        var next = Looping();
        Step(2);
        Assert.Equal(0, idle.ParticleCount);
        if (closeHoles)
        {
            gone.SceneObject.SetActive(false);
            // The read itself closes the hole. The idle system moves from place 1 to 0, and the
            // next one takes over place 1, where the idle mark was made.
            Assert.Equal(2, fx.ParticleSystems.Count);
        }
        switch (wake)
        {
            case "play": idle.Play(); break;
            case "emit": idle.Emit(1); break;
            default: idle.SetParticles(new[] { new Particle { Lifetime = 10f, StartSize = 1f } }); break;
        }
        float before = next.Time;
        Step();
        Assert.Equal(wake == "play" ? 2 : 1, idle.ParticleCount);
        if (wake != "play") Assert.Equal(Dt, idle.Particles[0].Age, 5);
        else Assert.Equal(Dt, idle.Time, 5);
        // The one now at the idle system's old place moves on as before.
        Assert.Equal(before + Dt, next.Time, 5);
    }

    // A one-shot system whose last particles die in its own step rests from that step on: later frames leave it as
    // it ended until it wakes, and then it moves again; its neighbours keep their turns throughout.
    [Theory]
    [MemberData(nameof(Wakes))]
    public void A_system_left_idle_by_its_own_step_rests_and_moves_again_once_it_wakes(string wake, bool closeHoles)
    {
        var fx = EffectsWorld.Of(m_Runtime);
        ParticleSystem Looping() => Make(p => { p.Duration = 10f; p.Looping = true; }, play: true);
        var gone = Looping();
        // The first step fires the burst and ends the cycle, while the particles live one and a
        // half steps. They are therefore left over after step one and gone after step two, with
        // the system's time standing still at Dt.
        var once = Make(p => { p.Looping = false; p.Duration = Dt; p.StartLifetime = 1.5f * Dt; p.Bursts.Add(new ParticleBurst(0f, 2)); }, play: true);
        var next = Looping();
        Step();
        Assert.Equal(2, once.ParticleCount);
        Assert.False(once.IsEmitting);
        Step(2);
        Assert.Equal(0, once.ParticleCount);
        Assert.False(once.IsPlaying);
        Assert.Equal(Dt, once.Time, 5);
        Step(2);
        Assert.Equal(0, once.ParticleCount);
        Assert.Equal(Dt, once.Time, 5);
        // 1 + 2 + 2 steps so far. The neighbour's time is checked after each stage, so a turn lost
        // or taken twice at any point would show.
        Assert.Equal(5 * Dt, next.Time, 4);
        if (closeHoles)
        {
            gone.SceneObject.SetActive(false);
            Assert.Equal(2, fx.ParticleSystems.Count);
        }
        switch (wake)
        {
            case "play": once.Play(); break;
            case "emit": once.Emit(1); break;
            default: once.SetParticles(new[] { new Particle { Lifetime = 10f, StartSize = 1f } }); break;
        }
        Step();
        Assert.Equal(wake == "play" ? 2 : 1, once.ParticleCount);
        if (wake == "play") Assert.False(once.IsEmitting);
        else Assert.Equal(Dt, once.Particles[0].Age, 5);
        Assert.Equal(6 * Dt, next.Time, 4);
        Step(2);
        // Played or emitted particles have the short life of the settings and are gone again; the
        // one handed in brings its own life of 10 s and stays.
        Assert.Equal(wake == "set" ? 1 : 0, once.ParticleCount);
        Assert.Equal(8 * Dt, next.Time, 4);
    }

    // Hundreds of resting systems, 64 places to a word of the walk's bits: each one woken, on either side of a word's
    // edge, moves from the next frame on (or in the same frame when woken ahead of the walk) and the others stay
    // still, also after the list closes its holes and every system after them changes place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Among_many_resting_systems_each_woken_one_moves_and_only_those(bool closeHoles)
    {
        var fx = EffectsWorld.Of(m_Runtime);
        fx.CollisionWorld = new HitsEverything(new SceneObject("Wall"));
        var first = Make(p => { p.CollisionEnabled = true; p.StartLifetime = 100f; });
        var all = new List<ParticleSystem>();
        for (int i = 0; i < 200; i++) all.Add(Make(p => p.StartLifetime = 10f));
        // Gives every system a frame in which it can be found idle, so the later steps begin with
        // all of them resting.
        Step(2);
        if (closeHoles)
        {
            foreach (int gone in new[] { 3, 40, 41, 100 }) all[gone].SceneObject.SetActive(false);
            // Taking the same systems out of this list keeps each index one below the system's
            // place in the world's list, where the colliding system holds place 0.
            all.RemoveAll(p => !p.IsActiveAndEnabled);
            Assert.Equal(197, fx.ParticleSystems.Count);
        }
        // With that offset of one, 62 and 63 sit at places 63 and 64, the last of one word and the
        // first of the next; 126 and 127 do the same at 127 and 128. The first and last systems
        // cover the ends.
        int[] woken = { 0, 61, 62, 63, 64, 126, 127, 128, 190, all.Count - 1 };
        foreach (int i in woken) all[i].Emit(1);
        // Woken by the first system's touch in the frame, further on than every word before it.
        var ahead = all[150];
        first.Emit(1);
        // The count check lets only the first touch emit, so in the second frame the system still
        // has a single particle to look at.
        first.Collided += (_, _) => { if (ahead.ParticleCount == 0) ahead.Emit(1); };
        Step();
        for (int i = 0; i < all.Count; i++)
        {
            bool moved = Array.IndexOf(woken, i) >= 0 || i == 150;
            Assert.Equal(moved ? 1 : 0, all[i].ParticleCount);
            if (moved) Assert.Equal(Dt, all[i].Particles[0].Age, 5);
        }
        Step();
        Assert.Equal(2 * Dt, ahead.Particles[0].Age, 5);
        Assert.Equal(2 * Dt, all[63].Particles[0].Age, 5);
    }

    [Fact]
    public void An_idle_system_woken_during_a_frame_moves_in_it_when_its_turn_is_still_to_come()
    {
        EffectsWorld.Of(m_Runtime).CollisionWorld = new HitsEverything(new SceneObject("Wall"));
        // Order of creation is order of turns: this one's turn is over when the colliding system
        // wakes both, and the later one's is yet to come.
        var earlier = Make(p => p.StartLifetime = 10f);
        var first = Make(p => { p.CollisionEnabled = true; p.StartLifetime = 100f; });
        var later = Make(p => p.StartLifetime = 10f);
        Step(2);
        first.Emit(1);
        first.Collided += (_, _) =>
        {
            if (earlier.ParticleCount > 0) return;
            earlier.Emit(1);
            later.Emit(1);
        };
        Step();
        // Woken after its turn had passed, so it has its particle but has not moved it yet.
        Assert.Equal(0f, earlier.Particles[0].Age);
        Assert.Equal(Dt, later.Particles[0].Age, 5);
    }

    [Fact]
    public void An_idle_system_that_leaves_and_comes_back_during_a_frame_moves_once_it_wakes()
    {
        var fx = EffectsWorld.Of(m_Runtime);
        fx.CollisionWorld = new HitsEverything(new SceneObject("Wall"));
        var first = Make(p => { p.CollisionEnabled = true; p.StartLifetime = 100f; });
        var last = Make(p => p.StartLifetime = 10f);
        first.Emit(1);
        bool done = false;
        first.Collided += (_, _) =>
        {
            if (done) return;
            done = true;
            // Before its turn, which the frame keeps at its old place.
            last.SceneObject.SetActive(false);
            last.SceneObject.SetActive(true);
        };
        Step();
        // The system was idle when it left, and a mark of that may remain at its old place. If the
        // mark still held after the move back, this particle would stay at age 0.
        last.Emit(1);
        // Closing the hole it left brings it back to that old place.
        Assert.Equal(2, fx.ParticleSystems.Count);
        Step();
        Assert.Equal(Dt, last.Particles[0].Age, 5);
    }

    [Fact]
    public void Particles_that_die_together_leave_the_survivors_in_the_order_one_by_one_removal_gives()
    {
        var ps = Make(p => p.StartLifetime = 10f);
        // Rotation3D.X tells each particle's record apart; those of lifetime 0.05 die in the next step.
        float[] lives = { 0.05f, 1f, 0.05f, 0.05f, 1f, 0.05f, 1f, 0.05f, 0.05f };
        var given = new Particle[lives.Length];
        for (int i = 0; i < lives.Length; i++)
            given[i] = new Particle { Lifetime = lives[i], Rotation3D = new Vector3(i, 0, 0), StartColor = new Color(i / 10f, 0, 0), StartSize = 1f };
        ps.SetParticles(given);
        Step();
        // Each death takes the last particle into its place and looks at it again.
        var order = new List<float>();
        foreach (var p in ps.Particles) order.Add(p.Rotation3D.X);
        // Traced: 0 dies and 8, 7 and 6 are taken in turn until 6 lives; 1 lives; 2 dies and 5,
        // then 4 take its place; 3 is last by then and just goes. Removing the dead in one sweep
        // that kept the order would give 1, 4, 6.
        Assert.Equal(new[] { 6f, 1f, 4f }, order);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(1f, p.Lifetime);
            // Colour and rotation were both made from the same index, so a match shows that all
            // parts of a record moved together.
            Assert.Equal(p.Rotation3D.X / 10f, p.StartColor.R, 5);
        }
    }

    [Fact]
    public void Each_emit_places_its_particles_by_the_objects_pose_at_that_call()
    {
        var ps = Make(p => { p.StartLifetime = 10f; p.StartSpeed = 1f; });
        ps.Emit(2);
        ps.Transform.Position = new Vector3(3, 0, 0);
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        ps.Emit(2);
        var all = ps.Particles;
        for (int i = 0; i < 2; i++)
        {
            // No step runs in this test, so these are the values from the emission itself. Placing
            // the particles later, when they are first read, would give all four the second pose.
            Assert.Equal(Vector3.Zero, all[i].Position);
            Assert.Equal(Vector3.UnitZ, all[i].Velocity);
        }
        for (int i = 2; i < 4; i++)
        {
            Assert.Equal(new Vector3(3, 0, 0), all[i].Position);
            // A quarter turn about Y points the forward axis along +X. The tolerance allows for
            // the rounding of the rotation.
            Assert.Equal(1f, all[i].Velocity.X, 5);
            Assert.Equal(0f, all[i].Velocity.Z, 5);
        }
    }

    [Fact]
    public void A_steady_frame_of_simulation_and_geometry_allocates_nothing()
    {
        var ps = Make(p => { p.RateOverTime = 200; p.StartLifetime = 0.5f; p.StartSpeed = 3; p.Shape = ParticleShape.Cone; p.GravityModifier = 1; p.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.Clear); }, play: true);
        var g = new EffectGeometry();
        var view = new EffectView(new Vector3(0, 0, -10), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        // Twenty steps are four lifetimes, so both the particle count and the geometry's buffers
        // have reached their full size. Clear empties the geometry for reuse.
        for (int i = 0; i < 20; i++) { ps.Simulate(Dt); g.Clear(); ps.BuildGeometry(g, view); }
        long before = Allocations.Start();
        for (int i = 0; i < 50; i++) { ps.Simulate(Dt); g.Clear(); ps.BuildGeometry(g, view); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 particles a step over 5 steps of life hold about 100, which shows that the measured
        // frames had real work to do.
        Assert.InRange(ps.ParticleCount, 80, 120);
    }

    public static TheoryData<ParticleShape, ParticleSpace, bool, bool, bool> BatchCases => new()
    {
        // shape, space, gradient, records read before (colours kept as they are), overrides
        { ParticleShape.Sphere, ParticleSpace.World, false, false, false },
        { ParticleShape.Cone, ParticleSpace.World, true, true, false },
        { ParticleShape.Cone, ParticleSpace.Local, true, false, false },
        { ParticleShape.Box, ParticleSpace.Local, false, true, false },
        { ParticleShape.Point, ParticleSpace.World, true, true, true },
    };

    [Theory]
    [MemberData(nameof(BatchCases))]
    public void A_batch_emits_the_same_particles_as_one_at_a_time(ParticleShape shape, ParticleSpace space, bool gradient, bool readFirst, bool overrides)
    {
        // Both twins come from the same settings, seed and pose, so any difference between them
        // can come only from how the particles were asked for.
        ParticleSystem Twin() => Make(p =>
        {
            p.Shape = shape;
            p.SimulationSpace = space;
            p.ShapeRadius = 0.7f;
            p.ShapeAngle = 40f;
            p.ShapeBoxSize = new Vector3(1, 2, 3);
            p.StartSpeed = new FloatRange(2f, 9f);
            p.StartSize = new FloatRange(0.1f, 0.4f);
            p.StartLifetime = new FloatRange(0.5f, 3f);
            p.StartColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            if (gradient) p.ColorOverLifetime = new ColorGradient((0f, Color.Red), (1f, Color.Blue));
            p.MaxParticles = 70;
            p.Transform.Position = new Vector3(3, -1, 5);
            p.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.3f, 0.2f);
        });
        var batch = Twin();
        var single = Twin();
        var o = overrides
            ? new ParticleEmitParams { Position = new Vector3(1, 2, 3), StartColor = Color.Green, StartSize = 0.25f }
            : default;
        // Past the first room (the arrays grow on the way) and into the cap, then again once the cap is raised.
        foreach (int count in new[] { 3, 45, 40, 30 })
        {
            if (count == 30)
            {
                // 3 + 45 + 40 would be 88, so only 22 of the last 40 found room. The batch must
                // leave the random numbers where the single calls leave them, or the 30 that
                // follow would not match.
                Assert.Equal(70, batch.ParticleCount);
                batch.MaxParticles = single.MaxParticles = 110;
            }
            // The reading is what matters here, not the value: it puts the system in the state
            // where its records have already been looked at when the next emission comes.
            if (readFirst) { _ = batch.Particles; _ = single.Particles; }
            batch.Emit(o, count);
            for (int k = 0; k < count; k++) single.Emit(o, 1);
            Assert.Equal(single.ParticleCount, batch.ParticleCount);
            // Compares raw bytes, so every field has to match to the last bit; a tolerance would
            // hide a different order of calculation.
            Assert.True(System.Runtime.InteropServices.MemoryMarshal.AsBytes(single.Particles)
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(batch.Particles)));
        }
        Assert.Equal(100, batch.ParticleCount);
        // The same draws were made: the next particles match too, and both move alike.
        Step(3);
        batch.Emit(5);
        single.Emit(5);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.AsBytes(single.Particles)
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(batch.Particles)));
    }
}
