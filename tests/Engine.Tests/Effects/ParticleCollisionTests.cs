/*
 * Checks how particle collisions are found, reported and resolved, by running whole frames on a
 * Runtime and then reading the particles, the touched objects and the events. One class fires a
 * spray at a single wall, one tries a finer-stepped spray against layers, triggers and rows of
 * boxes, and one runs a whole scene twice to compare two ways of casting. Each scene is built
 * after its Runtime exists. A replacement collision world goes in through EffectsWorld before the
 * first step.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public sealed class ParticleCollisionTests : IDisposable
{
    /// <summary>
    /// At 10 m/s one step is 0.5 m of flight, and 40 particles a second make 2 a step. The step
    /// counts and ranges of this class rest on these figures.
    /// </summary>
    const float Dt = 0.05f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is there when the
    /// constructor makes scene objects. xUnit makes a new instance for each test, so no test sees
    /// another's particles.
    /// </summary>
    readonly Runtime m_Runtime = new();
    readonly ParticleSystem m_Spray;
    readonly SceneObject m_Wall;
    readonly Recorder m_SprayLog, m_WallLog;

    /// <summary>
    /// Put on both spray and wall. The method overrides nothing and has no caller here, so the
    /// engine has to find it by its name: renaming it would leave Hits empty.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<SceneObject> Hits = new();
        public void OnParticleCollision(SceneObject other) => Hits.Add(other);
    }

    public ParticleCollisionTests()
    {
        // A spray at the origin firing along +Z at 10 m/s; a 1 m box 2 m ahead.
        var o = new SceneObject("Spray");
        // Held inactive during set-up, so the system starts with these settings and not its
        // defaults; SetActive(true) below starts it.
        o.SetActive(false);
        m_Spray = o.AddComponent<ParticleSystem>();
        m_Spray.Shape = ParticleShape.Point;
        m_Spray.StartSpeed = 10f;
        m_Spray.StartLifetime = 2f;
        m_Spray.RateOverTime = 40f;
        m_Spray.CollisionEnabled = true;
        m_Spray.CollisionRadius = 0.05f;
        m_SprayLog = o.AddComponent<Recorder>();
        o.SetActive(true);

        m_Wall = MeshRenderer.CreatePrimitive(PrimitiveType.Box, Color.Grey, "Wall");
        // The near face is at 2.5 - 0.5 = 2.0, so a particle of radius 0.05 meets it with its
        // centre at 1.95.
        m_Wall.Transform.Position = new Vector3(0, 0, 2.5f);
        m_Wall.Layer = 9;
        m_Wall.AddComponent<BoxCollider>();
        m_WallLog = m_Wall.AddComponent<Recorder>();
    }

    public void Dispose() => m_Runtime.Dispose();

    void Step(int frames = 1) => m_Runtime.Step(frames, Dt);

    [Fact]
    public void The_stream_reports_what_it_touches_once_a_frame_to_both_sides()
    {
        var events = new List<(ParticleSystem, SceneObject)>();
        m_Spray.Collided += (ps, other) => events.Add((ps, other));
        // Three steps carry the oldest particle 1.5 m at most, short of the wall; the fourth can
        // take it there.
        Step(3);
        Assert.Empty(m_Spray.CollidedObjects); // not there yet
        Step(5);
        Assert.Equal(new[] { m_Wall }, m_Spray.CollidedObjects);
        int frames = events.Count;
        // Two particles arrive in a frame but the pair is reported once, so the five later steps
        // give 5 events at most.
        Assert.InRange(frames, 3, 5);
        Assert.All(events, e => Assert.Equal((m_Spray, m_Wall), e));
        Assert.Equal(frames, m_SprayLog.Hits.Count);
        Assert.All(m_SprayLog.Hits, h => Assert.Same(m_Wall, h));
        Assert.All(m_WallLog.Hits, h => Assert.Same(m_Spray.SceneObject, h));
        Assert.Equal(frames, m_WallLog.Hits.Count);
    }

    [Fact]
    public void Particles_stop_at_the_surface_or_die_there()
    {
        Step(10);
        Assert.All(m_Spray.Particles.ToArray(), p => Assert.True(p.Position.Z <= 2.0f - 0.05f + 0.01f));
        int stopped = m_Spray.Particles.ToArray().Count(p => p.Velocity == Vector3.Zero);
        Assert.True(stopped > 3);

        m_Spray.KillOnCollision = true;
        // Clears the particles already resting at the wall, which would fail the stricter limit
        // below. The next 20 steps emit about 40 particles with 2 s to live, so a count of 10 or
        // fewer shows that the rest died there.
        m_Spray.Clear();
        Step(20);
        Assert.All(m_Spray.Particles.ToArray(), p => Assert.True(p.Position.Z < 1.95f));
        Assert.InRange(m_Spray.ParticleCount, 1, 10);
    }

    [Fact]
    public void Bounce_sends_particles_back_with_a_share_of_their_speed()
    {
        m_Spray.Bounce = 0.5f;
        // Stopped before any step, so the stream adds nothing and the emitted particle is the only
        // one. It meets the wall in its fourth step and 10 m/s becomes -10 * 0.5 = -5.
        m_Spray.Stop();
        m_Spray.Emit(1);
        Step(5);
        var p = m_Spray.Particles[0];
        Assert.Equal(-5f, p.Velocity.Z, 3);
    }

    [Fact]
    public void The_layer_mask_and_the_systems_own_objects_are_left_out()
    {
        // Bit 9 is the wall's layer. Ten steps cover 5 m, so the oldest particles end beyond the
        // far face at 3.0.
        m_Spray.CollidesWith = ~(1 << 9);
        Step(10);
        Assert.Empty(m_WallLog.Hits);
        Assert.Contains(m_Spray.Particles.ToArray(), p => p.Position.Z > 3.5f);

        // A mesh under the spray itself is not hit.
        m_Spray.CollidesWith = ~0;
        m_Wall.Transform.SetParent(m_Spray.Transform);
        m_Spray.Clear();
        Step(10);
        Assert.Empty(m_WallLog.Hits);
    }

    [Fact]
    public void A_replacement_collision_world_decides_what_is_hit()
    {
        var target = new SceneObject("Ghost");
        EffectsWorld.Of(m_Runtime).CollisionWorld = new PlaneAt(1f, target);
        // Without messages the touched list is still filled, while the recorder hears nothing.
        m_Spray.SendCollisionMessages = false;
        Step(4);
        Assert.Equal(new[] { target }, m_Spray.CollidedObjects);
        Assert.Empty(m_SprayLog.Hits);
    }

    [Fact]
    public void Renderer_bounds_stand_in_for_colliders_when_chosen()
    {
        EffectsWorld.Of(m_Runtime).CollisionWorld = new RendererBoundsCollision(RenderWorld.Of(m_Runtime));
        // With its collider off, the wall can be reported only through its renderer's bounds.
        m_Wall.GetComponent<BoxCollider>()!.Enabled = false;
        Step(8);
        Assert.Equal(new[] { m_Wall }, m_Spray.CollidedObjects);
    }

    sealed class PlaneAt : IParticleCollisionWorld
    {
        readonly float m_Z;
        readonly SceneObject m_Object;
        public PlaneAt(float z, SceneObject o) { m_Z = z; m_Object = o; }

        public bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit)
        {
            hit = default;
            if (from.Z > m_Z || to.Z < m_Z) return false;
            // The share of the path before the plane: from 0.8 to 1.3 with the plane at 1, t = 0.2
            // / 0.5 = 0.4, so a straight flight is met after 0.4 * 0.5 = 0.2 m.
            float t = (m_Z - from.Z) / (to.Z - from.Z);
            hit = new ParticleHit(m_Object, Vector3.Lerp(from, to, t), -Vector3.UnitZ, t * Vector3.Distance(from, to));
            return true;
        }
    }
}

/// <summary>Particles against physics colliders: by layer mask, solid colliders only, without allocating.</summary>
public sealed class ParticleColliderTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly Runtime m_Runtime = new();
    readonly ParticleSystem m_Spray;

    public ParticleColliderTests()
    {
        var o = new SceneObject("Spray");
        m_Spray = o.AddComponent<ParticleSystem>();
        m_Spray.Shape = ParticleShape.Cone;
        m_Spray.ShapeAngle = 5f;
        m_Spray.ShapeRadius = 0.05f;
        m_Spray.StartSpeed = 8f;
        m_Spray.StartLifetime = 1f;
        m_Spray.RateOverTime = 120f;
        m_Spray.CollisionEnabled = true;
        m_Spray.CollidesWith = 1 << 11;
        m_Spray.KillOnCollision = true;
        m_Spray.SendCollisionMessages = false;
    }

    public void Dispose() => m_Runtime.Dispose();

    /// <summary>
    /// The near face lies 0.2 m before z. At 3 m the 5 degree cone has spread to about 0.05 + 3 *
    /// tan 5° = 0.31 m, inside the half width of 0.6, so the whole stream meets the box.
    /// </summary>
    static SceneObject Box(string name, float z, int layer, bool trigger = false)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = new Vector3(0, 0, z);
        var c = box.AddComponent<BoxCollider>();
        c.Size = new Vector3(1.2f, 1.2f, 0.4f);
        c.IsTrigger = trigger;
        return box;
    }

    [Theory]
    [InlineData(11, false, true)]   // a hit box on the mask
    [InlineData(12, false, false)]  // a layer the mask leaves out
    [InlineData(11, true, false)]   // a trigger: particles pass through
    public void A_stream_reports_the_collider_it_meets_on_its_mask(int layer, bool trigger, bool reported)
    {
        var box = Box("Target", 3f, layer, trigger);
        var touched = new HashSet<SceneObject>();
        m_Spray.Collided += (_, other) => touched.Add(other);
        m_Runtime.Step(40, Dt);
        Assert.Equal(reported, touched.Contains(box));
        Assert.Equal(reported ? 1 : 0, touched.Count);
        // Met particles die at the surface; the others fly on past it.
        bool past = m_Spray.Particles.ToArray().Any(p => p.Position.Z > 3.3f);
        Assert.Equal(!reported, past);
    }

    [Fact]
    public void The_nearest_collider_takes_the_particle_and_a_moving_one_is_met_where_it_is()
    {
        // Far is made first, so an answer that followed the order of creation would name the wrong
        // box.
        var far = Box("Far", 4f, 11);
        var near = Box("Near", 2f, 11);
        var touched = new List<SceneObject>();
        m_Spray.Collided += (_, other) => touched.Add(other);
        m_Runtime.Step(30, Dt);
        Assert.Equal(new[] { near }, touched.Distinct());
        near.Transform.Position = new Vector3(10, 0, 2);
        m_Spray.Clear();
        touched.Clear();
        // At 8 / 60 m a step, 30 steps reach 4.0 m, only just past the far box's near face at 3.8.
        // A slower spray or fewer steps would leave the list empty.
        m_Runtime.Step(30, Dt);
        Assert.Equal(new[] { far }, touched.Distinct());
    }

    [Fact]
    public void A_stream_on_a_collider_allocates_nothing_in_steady_frames()
    {
        Box("Target", 3f, 11);
        int frames = 0;
        m_Spray.Collided += (_, _) => frames++;
        // Two seconds, twice a particle's life, bring the count to its steady level before
        // measuring. The counter runs on through both halves, so more than 150 of 240 frames must
        // have met the box.
        m_Runtime.Step(120, Dt);
        long before = Allocations.Start();
        m_Runtime.Step(120, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(frames > 150);
    }

    [Fact]
    public void A_stream_meeting_a_row_of_targets_for_the_first_time_allocates_nothing()
    {
        m_Spray.Stop(true);
        m_Spray.ShapeAngle = 60f;
        m_Spray.RateOverTime = 3000f;
        m_Spray.Play();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // The angles run from -49.5 to 49.5 degrees, all within the 60 degree cone.
            float a = (i - 5.5f) * 9f * MathF.PI / 180f;
            var box = Box("Target" + i, 0f, 11);
            box.Transform.Position = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 2.5f;
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            boxes.Add(box);
        }
        // Sized beforehand, and Clear keeps its room, so the handler's own additions do not show
        // up as allocations.
        var touched = new HashSet<SceneObject>(boxes.Count);
        int mostInOneFrame = 0;
        m_Spray.Collided += (_, other) => touched.Add(other);
        // Warmed up turned away, on one target behind.
        var behind = Box("Behind", -2.5f, 11);
        m_Spray.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        m_Runtime.Step(60, Dt);
        Assert.Equal(new[] { behind }, touched);
        touched.Clear();
        m_Spray.Transform.Rotation = Quaternion.Identity;
        long before = Allocations.Start();
        for (int i = 0; i < 40; i++)
        {
            m_Runtime.Step(Dt);
            mostInOneFrame = Math.Max(mostInOneFrame, m_Spray.CollidedObjects.Count);
        }
        // Read before the message below is put together, since joining strings allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0 && mostInOneFrame > 4, bytes + " B, at most " + mostInOneFrame + " touched in one frame");
        // Every target is met; the last particles sent behind may still meet the one there too, as the spray's
        // numbers fall.
        Assert.All(boxes, b => Assert.Contains(b, touched));
    }
}

/// <summary>The physics world skips the sweeps of particles far from every collider: what they meet stays the same.</summary>
public sealed class ParticleCollisionShortcutTests
{
    const float Dt = 1f / 60f;

    /// <summary>Asks the physics world cast by cast, never told where the casts lie.</summary>
    sealed class EveryCast : IParticleCollisionWorld
    {
        readonly PhysicsCollision m_Inner;
        public EveryCast(Runtime runtime) { m_Inner = new PhysicsCollision(runtime); }
        public bool Cast(Vector3 from, Vector3 to, float radius, int layerMask, Transform? ignore, out ParticleHit hit) =>
            m_Inner.Cast(from, to, radius, layerMask, ignore, out hit);
    }

    /// <summary>Runs sprays of both spaces, some bouncing, across a field of boxes and spheres, one of them moving.</summary>
    static (List<string> Touched, Particle[][] Left) Run(bool everyCast, bool waiting = false)
    {
        using var runtime = new Runtime();
        if (everyCast) EffectsWorld.Of(runtime).CollisionWorld = new EveryCast(runtime);
        // Colliders left waiting by the step: the casts find them where their figures have moved them.
        if (waiting) PhysicsWorld.Of(runtime).StepSyncsAll = false;
        var figures = new List<Transform>();
        var touched = new List<string>();
        var sprays = new List<ParticleSystem>();
        for (int k = 0; k < 4; k++)
        {
            var o = new SceneObject("Spray" + k);
            o.SetActive(false);
            o.Transform.Position = new Vector3(k * 1.5f - 2f, 1f, 0f);
            o.Transform.Rotation = MathUtil.Euler(0f, k * 20f - 30f, 0f);
            var p = o.AddComponent<ParticleSystem>();
            p.Seed = 11 + k;
            p.Shape = ParticleShape.Cone;
            p.ShapeAngle = 25f;
            p.StartSpeed = new FloatRange(4f, 9f);
            p.StartLifetime = 1.2f;
            p.RateOverTime = 90f;
            p.GravityModifier = 0.3f;
            p.SimulationSpace = k % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
            p.CollisionEnabled = true;
            p.CollisionRadius = 0.08f;
            p.CollidesWith = 1 << 11;
            p.KillOnCollision = k < 2;
            p.Bounce = 0.5f;
            p.SendCollisionMessages = false;
            // A copy for each pass: the handlers would otherwise share the loop variable and all
            // report 4.
            int spray = k;
            // The frame number is part of the entry, as in "1>Floor@40", so a touch that comes one
            // frame late makes the two runs differ.
            p.Collided += (_, other) => touched.Add(spray + ">" + other.Name + "@" + Time.FrameCount);
            o.SetActive(true);
            sprays.Add(p);
        }
        SceneObject? mover = null;
        for (int i = 0; i < 12; i++)
        {
            // Targets 4 and 9 land on layer 12, which the sprays' mask leaves out.
            var target = new SceneObject("Target" + i) { Layer = i % 5 == 4 ? 12 : 11 };
            target.Transform.Position = new Vector3(i % 4 * 2f - 3f, i % 3 * 0.7f, 2f + i / 4 * 2.5f);
            if (i % 2 == 0) target.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 0.3f);
            else target.AddComponent<SphereCollider>().Radius = 0.35f;
            if (i == 5) mover = target;
            if (!waiting) continue;
            var figure = new SceneObject("Figure" + i);
            figure.Transform.Position = target.Transform.Position;
            target.Transform.SetParent(figure.Transform, true);
            figures.Add(figure.Transform);
        }
        var floor = new SceneObject("Floor") { Layer = 11 };
        floor.Transform.Position = new Vector3(0f, -0.6f, 5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.2f, 20f);
        for (int frame = 0; frame < 150; frame++)
        {
            // Drifts 3 m towards the sprays over the 150 frames while swaying sideways, so what is
            // known of a collider's place goes out of date each frame.
            mover!.Transform.Position += new Vector3(MathF.Sin(frame * 0.1f) * 0.05f, 0f, -0.02f);
            sprays[1].Transform.Rotation = MathUtil.Euler(0f, frame * 0.5f, 0f);
            for (int i = 0; i < figures.Count; i++)
                figures[i].Position += new Vector3(MathF.Cos(frame * 0.13f + i) * 0.06f, 0f, MathF.Sin(frame * 0.07f + i) * 0.08f);
            runtime.Step(Dt);
        }
        // The particles are copied out here, before the using declaration disposes the runtime on
        // return.
        return (touched, sprays.Select(p => p.Particles.ToArray()).ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_meet_the_same_colliders_at_the_same_places_as_with_a_sweep_for_every_particle(bool waiting)
    {
        var (slowTouched, slowLeft) = Run(everyCast: true, waiting);
        var (fastTouched, fastLeft) = Run(everyCast: false, waiting);
        // Keeps the comparison from passing on two empty or nearly empty lists.
        Assert.True(slowTouched.Count > 100);
        Assert.Equal(slowTouched, fastTouched);
        for (int k = 0; k < slowLeft.Length; k++) Assert.Equal(slowLeft[k], fastLeft[k]);
    }
}
