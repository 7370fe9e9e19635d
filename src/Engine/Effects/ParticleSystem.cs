using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum ParticleShape
{
    /// <summary>From the object's position along its forward axis.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, spreading up to <see cref="ParticleSystem.ShapeAngle"/> around forward.</summary>
    Cone,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outward.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, along forward.</summary>
    Box,
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
    /// <summary>Particles move with the object.</summary>
    Local,
}

public enum ParticleRenderMode
{
    /// <summary>Squares facing the camera.</summary>
    Billboard,
    /// <summary>Squares facing along each particle's 3D rotation (forward is the normal): marks on surfaces.</summary>
    Oriented,
}

/// <summary>Particles emitted at once when the cycle reaches <see cref="Time"/>, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Euler angles in degrees (drawn by the oriented mode).</summary>
    public Vector3 Rotation3D;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;

    public readonly float RemainingLifetime => Lifetime - Age;
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>Overrides for particles emitted by hand; unset values come from the system's settings.</summary>
public struct ParticleEmitParams
{
    /// <summary>In simulation space (world for a world-space system).</summary>
    public Vector3? Position;
    public Vector3? Velocity;
    public Vector3? Rotation3D;
    public Color? StartColor;
    public float? StartSize;
    public float? StartLifetime;
}

/// <summary>
/// Emits and simulates particles: a cycle of <see cref="Duration"/> seconds (looping or once) emitting
/// <see cref="RateOverTime"/> a second plus bursts; each particle lives its lifetime, moves at its speed under
/// gravity and drag, and changes colour and size over its life. With collisions on, particles meet objects
/// (see <see cref="IParticleCollisionWorld"/>) and the system reports each touched object once a frame:
/// <see cref="Collided"/>, <see cref="CollidedObjects"/> and the message "OnParticleCollision" (sent to the
/// system's object with the touched object, and to the touched object with the system's object).
/// </summary>
public sealed class ParticleSystem : EffectRenderer
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);
    public const string CollisionMessage = "OnParticleCollision";
    static int s_Seeds = 7;

    // What every step reads and writes (place, speed, age) apart from the rest of each particle: a frame's pass over
    // hundreds of systems then touches a third of the memory. m_Particles holds the rest; its copies of the moving
    // fields, colour and size are brought up to date when the particles are read.
    [NonSerialized] Moving[] m_Moving = new Moving[32];
    [NonSerialized] Particle[] m_Particles = new Particle[32];
    [NonSerialized] int m_Count;
    // Colour and size follow from each particle's start values and age by the settings in force. While this is set,
    // m_Particles holds them as they are instead (values handed in, or the settings changed since the last step).
    [NonSerialized] bool m_Baked;
    [NonSerialized] bool m_Playing, m_Emitting, m_Paused;
    [NonSerialized] float m_Time, m_EmitDebt;
    [NonSerialized] Random? m_Rng;
    [NonSerialized] readonly List<SceneObject> m_Collided = new();
    // Room made so far: both particle arrays are at least m_Room long and the touch list holds m_TouchRoom without
    // growing (neither ever shrinks).
    [NonSerialized] int m_Room, m_TouchRoom;
    // Whether m_Collided holds anything: most systems touch nothing, and their frame need not read the list.
    [NonSerialized] bool m_Touched;
    // The effects world whose list holds this system (null while it is not in one): told when an idle system wakes.
    [NonSerialized] internal EffectsWorld? m_Effects;
    int m_Seed = Interlocked.Increment(ref s_Seeds);

    // Main -----------------------------------------------------------------------------------------
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Plays whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Times <see cref="Gravity"/>.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Seed of the random numbers (setting it restarts the sequence).</summary>
    public int Seed
    {
        get => m_Seed;
        set { m_Seed = value; m_Rng = null; }
    }

    // Emission -------------------------------------------------------------------------------------
    public float RateOverTime { get; set; } = 10f;
    /// <summary>
    /// The bursts of each cycle. A change made through this property counts from the next step; one made later to a
    /// list kept from it counts from the next cycle.
    /// </summary>
    public List<ParticleBurst> Bursts
    {
        get { m_NextBurst = float.NegativeInfinity; return m_Bursts; }
        set { m_Bursts = value; m_NextBurst = float.NegativeInfinity; }
    }
    List<ParticleBurst> m_Bursts = new();
    // No burst of this cycle fires before this time (negative infinity: not known, the bursts are looked through).
    // A step ending at or before it fires none unless it ends the cycle.
    [NonSerialized] float m_NextBurst = float.NegativeInfinity;

    // Shape ----------------------------------------------------------------------------------------
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // Over lifetime --------------------------------------------------------------------------------
    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public ColorGradient? ColorOverLifetime
    {
        get => m_ColorOverLifetime;
        set { if (!ReferenceEquals(value, m_ColorOverLifetime)) { Bake(); m_ColorOverLifetime = value; } }
    }
    /// <summary>Size at the end of life as a share of the start size (linear from 1).</summary>
    public float EndSizeMultiplier
    {
        get => m_EndSizeMultiplier;
        set { if (!value.Equals(m_EndSizeMultiplier)) { Bake(); m_EndSizeMultiplier = value; } }
    }
    ColorGradient? m_ColorOverLifetime;
    float m_EndSizeMultiplier = 1f;

    // Collision ---------------------------------------------------------------------------------
    public bool CollisionEnabled { get; set; }
    public int CollidesWith { get; set; } = ~0;
    public float CollisionRadius { get; set; } = 0.05f;
    /// <summary>Share of speed kept, reflected off the surface, after a collision.</summary>
    public float Bounce { get; set; }
    public bool KillOnCollision { get; set; }
    public bool SendCollisionMessages { get; set; } = true;

    // Rendering ------------------------------------------------------------------------------------
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Raised once a frame for each object the particles touched.</summary>
    public event Action<ParticleSystem, SceneObject>? Collided;

    // State ----------------------------------------------------------------------------------------
    /// <summary>Playing and not paused (stays true after emission ends until the last particle dies).</summary>
    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsEmitting => m_Emitting && !m_Paused;
    public bool IsPaused => m_Paused;
    /// <summary>Emitting or holding live particles.</summary>
    public bool IsAlive => m_Emitting || m_Count > 0;
    public int ParticleCount => m_Count;
    /// <summary>Neither playing nor holding particles nor a touched object to forget: a frame changes nothing.</summary>
    internal bool Idle => !m_Playing && !m_Emitting && m_Count == 0 && !m_Touched;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            Gather();
            return m_Particles.AsSpan(0, m_Count);
        }
    }
    /// <summary>Objects the particles touched in the last simulated frame.</summary>
    public IReadOnlyList<SceneObject> CollidedObjects => m_Collided;

    Random Rng => m_Rng ??= new Random(m_Seed);

    // The fields of a particle that every step reads and writes.
    struct Moving
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    public int GetParticles(Span<Particle> into)
    {
        Gather();
        int n = Math.Min(into.Length, m_Count);
        m_Particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, Math.Max(0, MaxParticles));
        Grow(ref m_Particles, n);
        Grow(ref m_Moving, n);
        particles[..n].CopyTo(m_Particles);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            m_Moving[i] = new Moving { Position = p.Position, Velocity = p.Velocity, Age = p.Age, Lifetime = p.Lifetime };
        }
        m_Count = n;
        // Their colours and sizes are kept as given until the next step.
        m_Baked = true;
        if (n > 0) m_Effects?.Wake(this);
    }

    /// <summary>Brings the whole records up to date from the moving fields (and colour and size, unless baked).</summary>
    void Gather()
    {
        var moving = m_Moving;
        var all = m_Particles;
        bool baked = m_Baked;
        var gradient = m_ColorOverLifetime;
        float grow = m_EndSizeMultiplier - 1f;
        for (int i = 0; i < m_Count; i++)
        {
            ref readonly var m = ref moving[i];
            ref var p = ref all[i];
            p.Position = m.Position;
            p.Velocity = m.Velocity;
            p.Age = m.Age;
            p.Lifetime = m.Lifetime;
            if (!baked) Look(in m, ref p, gradient, grow);
        }
        m_Baked = true;
    }

    /// <summary>Writes the colour and size the settings in force give now into the records, before they change.</summary>
    void Bake()
    {
        if (m_Baked || m_Count == 0) return;
        var gradient = m_ColorOverLifetime;
        float grow = m_EndSizeMultiplier - 1f;
        for (int i = 0; i < m_Count; i++) Look(in m_Moving[i], ref m_Particles[i], gradient, grow);
        m_Baked = true;
    }

    // A particle's colour and size at its age: as emitted until its first step, then by the step's rule.
    static void Look(in Moving m, ref Particle p, ColorGradient? gradient, float grow)
    {
        if (m.Age == 0f)
        {
            p.Color = gradient != null ? Mul(p.StartColor, gradient.Evaluate(0f)) : p.StartColor;
            p.Size = p.StartSize;
            return;
        }
        float t = m.Lifetime > 0 ? m.Age / m.Lifetime : 1f;
        p.Color = gradient != null ? Mul(p.StartColor, gradient.Evaluate(t)) : p.StartColor;
        p.Size = p.StartSize * (1f + grow * t);
    }

    /// <summary>Starts (or resumes) emitting from the start of the cycle; playing already does nothing.</summary>
    public void Play()
    {
        if (m_Paused) { m_Paused = false; if (m_Emitting) return; }
        if (m_Playing && m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0f;
        m_EmitDebt = 0f;
        m_NextBurst = float.NegativeInfinity;
        m_Effects?.Wake(this);
        Reserve();
    }

    /// <summary>
    /// Makes room ahead for as many particles as the settings keep alive at once (capped by
    /// <see cref="MaxParticles"/>), so a system reaching a new high while it plays does not grow its array then;
    /// the room is kept.
    /// </summary>
    void Reserve()
    {
        float life = MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));
        float duration = MathF.Max(Duration, 0.0001f);
        // Emission by rate, with a tenth of a second for the frame a particle lives past its lifetime.
        double room = RateOverTime > 0f ? Math.Ceiling(RateOverTime * (life + 0.1)) + 1 : 0;
        long burst = 0;
        var bursts = m_Bursts;
        if (bursts != null)
            foreach (var b in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bursts))
                burst += (long)Math.Max(0, b.Count) * Math.Max(1, b.Cycles);
        // The bursts of as many cycles as one lifetime spans.
        room += burst * (Looping ? Math.Ceiling(life / duration) + 1 : 1);
        int size = (int)Math.Min(room, Math.Max(0, MaxParticles));
        // A copy played again from the pool has its room already: the arrays stay unread.
        if (size > m_Room)
        {
            if (m_Particles.Length < size) Array.Resize(ref m_Particles, size);
            if (m_Moving.Length < size) Array.Resize(ref m_Moving, size);
            m_Room = size;
        }
        ReserveTouches(size);
    }

    /// <summary>Most objects a step's touches are kept room for ahead (one per particle up to this).</summary>
    internal const int TouchRoom = 32;

    // The random numbers and the list of touched objects are made with the particles' room, so that a copy's first
    // emission or its first touches in a fight make no garbage (the numbers run as if made at the first draw).
    void ReserveTouches(int particles)
    {
        _ = Rng;
        int touches = CollisionEnabled ? Math.Min(particles, TouchRoom) : 0;
        if (touches <= m_TouchRoom) return;
        if (m_Collided.Capacity < touches) m_Collided.Capacity = touches;
        m_TouchRoom = touches;
    }

    /// <summary>Stops emitting; the live particles finish their lives, or vanish with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        m_Paused = false;
        if (clear) Clear();
        if (m_Count == 0) m_Playing = false;
    }

    public void Pause() { if (m_Playing) m_Paused = true; }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        m_Count = 0;
        if (!m_Emitting) m_Playing = false;
    }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        var pose = default(EmitPose);
        for (int i = 0; i < count; i++) if (!Spawn(default, ref pose)) break;
    }

    public void Emit(ParticleEmitParams overrides, int count)
    {
        var pose = default(EmitPose);
        for (int i = 0; i < count; i++) if (!Spawn(overrides, ref pose)) break;
    }

    // The object's pose for one call's particles, read at its first particle (nothing can move the object between).
    struct EmitPose
    {
        public Matrix4x4 ToWorld;
        public Quaternion Rotation;
        public bool Read;
    }

    internal override void OnEnableInternal()
    {
        base.OnEnableInternal();
        if (PlayOnAwake) Play();
    }

    internal override void OnDisableInternal()
    {
        Stop(true);
        base.OnDisableInternal();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (the engine calls it every frame with the scaled frame time).</summary>
    public void Simulate(float dt)
    {
        if (m_Touched)
        {
            m_Collided.Clear();
            m_Touched = false;
        }
        if (m_Paused || dt <= 0f) return;
        UpdateParticles(dt);
        if (m_Emitting) RunEmission(dt);
        if (!m_Emitting && m_Count == 0) m_Playing = false;
        ReportCollisions();
    }

    void RunEmission(float dt)
    {
        float duration = MathF.Max(Duration, 0.0001f);
        float remaining = dt;
        while (remaining > 1e-6f && m_Emitting)
        {
            float step = MathF.Min(remaining, duration - m_Time);
            float end = m_Time + step;
            bool cycleEnds = end >= duration - 1e-6f;
            EmitRate(step);
            FireBursts(m_Time, end, cycleEnds);
            m_Time = end;
            remaining -= step;
            if (cycleEnds)
            {
                m_NextBurst = float.NegativeInfinity;
                if (Looping) m_Time = 0f;
                else { m_Emitting = false; m_Time = duration; }
            }
        }
    }

    void EmitRate(float step)
    {
        if (RateOverTime <= 0f) return;
        m_EmitDebt += RateOverTime * step;
        int n = (int)m_EmitDebt;
        m_EmitDebt -= n;
        Emit(n);
    }

    // A burst fires in the step whose span [from, to) holds its time; the last step of a cycle holds its end too.
    // Steps follow on from each other within a cycle, so the earliest time at or after this step's end is the next
    // that can fire: the steps before it need not look through the bursts.
    void FireBursts(float from, float to, bool cycleEnds)
    {
        if (!cycleEnds && to <= m_NextBurst) return;
        var list = m_Bursts;
        if (list == null) { m_NextBurst = float.PositiveInfinity; return; }
        float next = float.PositiveInfinity;
        var bursts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int k = 0; k < cycles; k++)
            {
                float at = burst.Time + k * MathF.Max(burst.Interval, 0.0001f);
                if (at >= from && (at < to || cycleEnds && at <= to + 1e-6f)) Emit(burst.Count);
                else if (at >= to && at < next) next = at;
            }
        }
        m_NextBurst = next;
    }

    bool Spawn(in ParticleEmitParams o, ref EmitPose pose)
    {
        if (m_Count >= MaxParticles) return false;
        Grow(ref m_Particles, m_Count + 1);
        Grow(ref m_Moving, m_Count + 1);
        var rng = Rng;
        var (pos, dir) = ShapePoint(rng);
        float speed = StartSpeed.Sample(rng);
        if (SimulationSpace == ParticleSpace.World)
        {
            if (!pose.Read)
            {
                var t = Transform;
                pose.ToWorld = t.LocalToWorldMatrix;
                pose.Rotation = t.Rotation;
                pose.Read = true;
            }
            // As Transform.TransformPoint and TransformDirection.
            pos = Vector3.Transform(pos, pose.ToWorld);
            dir = Vector3.Transform(dir, pose.Rotation);
        }
        if (m_Count == 0) m_Effects?.Wake(this);
        ref var m = ref m_Moving[m_Count];
        ref var p = ref m_Particles[m_Count++];
        m.Position = o.Position ?? pos;
        m.Velocity = o.Velocity ?? dir * speed;
        p.Rotation3D = o.Rotation3D ?? Vector3.Zero;
        p.StartColor = o.StartColor ?? StartColor;
        p.StartSize = o.StartSize ?? StartSize.Sample(rng);
        m.Lifetime = MathF.Max(o.StartLifetime ?? StartLifetime.Sample(rng), 0f);
        m.Age = 0f;
        if (m_Baked)
        {
            p.Color = m_ColorOverLifetime is { } g ? Mul(p.StartColor, g.Evaluate(0f)) : p.StartColor;
            p.Size = p.StartSize;
        }
        return true;
    }

    (Vector3 Position, Vector3 Direction) ShapePoint(Random rng)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float a = (float)(rng.NextDouble() * MathF.PI * 2);
                float r = ShapeRadius * MathF.Sqrt((float)rng.NextDouble());
                var pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float spread = MathUtil.Clamp(ShapeAngle, 0f, 90f) * MathUtil.Deg2Rad * MathF.Sqrt((float)rng.NextDouble());
                float az = (float)(rng.NextDouble() * MathF.PI * 2);
                var dir = new Vector3(MathF.Sin(spread) * MathF.Cos(az), MathF.Sin(spread) * MathF.Sin(az), MathF.Cos(spread));
                return (pos, dir);
            }
            case ParticleShape.Sphere:
            {
                var dir = RandomUnit(rng);
                return (dir * ShapeRadius * MathF.Cbrt((float)rng.NextDouble()), dir);
            }
            case ParticleShape.Box:
            {
                var s = ShapeBoxSize;
                var pos = new Vector3(((float)rng.NextDouble() - 0.5f) * s.X, ((float)rng.NextDouble() - 0.5f) * s.Y, ((float)rng.NextDouble() - 0.5f) * s.Z);
                return (pos, Vector3.UnitZ);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    static Vector3 RandomUnit(Random rng)
    {
        float z = (float)(rng.NextDouble() * 2 - 1);
        float a = (float)(rng.NextDouble() * MathF.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // The frame's pass loads a few systems ahead of the one it steps: the fields a step reads (the first four lines
    // of the object), then the particles it moves.
    internal static void PrefetchState(ParticleSystem? p) => CacheHint.PrefetchRange(p, 8, 257);

    internal void PrefetchParticles()
    {
        int n = m_Count;
        if (n == 0) return;
        // Up to the first sixteen particles (the array's length and the records from its start).
        CacheHint.PrefetchRange(m_Moving, 8, 16 + Math.Min(n, 16) * Unsafe.SizeOf<Moving>());
    }

    void UpdateParticles(float dt)
    {
        if (m_Count == 0) return;
        bool local = SimulationSpace == ParticleSpace.Local;
        var g = Gravity * GravityModifier;
        if (local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        bool collide = CollisionEnabled;
        if (!collide)
        {
            Move(dt, g * dt, keep);
            return;
        }
        IParticleCollisionWorld? world = collide ? (m_Effects ?? EffectsWorld.Of(SceneObject.m_Runtime)).CollisionWorld : null;
        Matrix4x4 toWorld = default, toLocal = default;
        if (local && collide) { toWorld = Transform.LocalToWorldMatrix; toLocal = Transform.WorldToLocalMatrix; }
        var ignore = Transform;
        bool kill = KillOnCollision;

        if (collide) BeginCasts(world!, local, toWorld, g, keep, dt);
        int i = 0;
        while (i < m_Count)
        {
            ref var p = ref m_Moving[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { Kill(i); continue; }
            p.Velocity = (p.Velocity + g * dt) * keep;
            var from = p.Position;
            p.Position += p.Velocity * dt;
            if (collide)
            {
                var wf = local ? Vector3.Transform(from, toWorld) : from;
                var wt = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                // A particle that dies where it meets something needs only what it met.
                bool met = kill
                    ? world!.CastForObject(wf, wt, CollisionRadius, CollidesWith, ignore, out var hit)
                    : world!.Cast(wf, wt, CollisionRadius, CollidesWith, ignore, out hit);
                if (met)
                {
                    if (!m_Collided.Contains(hit.Object))
                    {
                        m_Collided.Add(hit.Object);
                        m_Touched = true;
                    }
                    if (kill) { Kill(i); continue; }
                    var wv = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    var reflected = Vector3.Reflect(wv, hit.Normal) * MathUtil.Clamp01(Bounce);
                    var rest = hit.Point + hit.Normal * 0.001f;
                    p.Position = local ? Vector3.Transform(rest, toLocal) : rest;
                    p.Velocity = local ? Vector3.TransformNormal(reflected, toLocal) : reflected;
                }
            }
            i++;
        }
        m_Baked = false;
        if (collide) world!.EndCasts();
    }

    // Ages and moves the particles without collisions (the same steps as the colliding loop).
    void Move(float dt, Vector3 gdt, float keep)
    {
        var moving = m_Moving;
        int n = m_Count;
        int i = 0;
        while (i < n)
        {
            ref var p = ref moving[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                n--;
                // The last ones that die in this step too are dropped, not moved here to die (bursts die together).
                while (n > i && moving[n].Age + dt >= moving[n].Lifetime) n--;
                if (i < n)
                {
                    p = moving[n];
                    m_Particles[i] = m_Particles[n];
                }
                continue;
            }
            p.Velocity = (p.Velocity + gdt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        m_Count = n;
        m_Baked = false;
    }

    // The box in which this step's casts lie: every particle's move from where it is, radius included.
    void BeginCasts(IParticleCollisionWorld world, bool local, in Matrix4x4 toWorld, Vector3 g, float keep, float dt)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < m_Count; i++)
        {
            ref readonly var p = ref m_Moving[i];
            var from = p.Position;
            var to = from + (p.Velocity + g * dt) * keep * dt;
            if (local)
            {
                from = Vector3.Transform(from, toWorld);
                to = Vector3.Transform(to, toWorld);
            }
            min = Vector3.Min(min, Vector3.Min(from, to));
            max = Vector3.Max(max, Vector3.Max(from, to));
        }
        var r = new Vector3(MathF.Max(CollisionRadius, 0f));
        world.BeginCasts(min - r, max + r, CollidesWith);
    }

    void Kill(int i)
    {
        m_Count--;
        if (i < m_Count)
        {
            m_Moving[i] = m_Moving[m_Count];
            m_Particles[i] = m_Particles[m_Count];
        }
    }

    void ReportCollisions()
    {
        if (!m_Touched) return;
        var self = SceneObject;
        for (int i = 0; i < m_Collided.Count; i++)
        {
            var other = m_Collided[i];
            if (other.IsDestroyed) continue;
            try { Collided?.Invoke(this, other); }
            catch (Exception e) { Debug.LogException(e); }
            if (!SendCollisionMessages) continue;
            self.SendMessage(CollisionMessage, other);
            if (other != self) other.SendMessage(CollisionMessage, self);
        }
    }

    public override bool BuildGeometry(EffectGeometry geometry, in EffectView view)
    {
        if (m_Count == 0) return false;
        var tint = Tint;
        bool local = SimulationSpace == ParticleSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        float scale = local ? MathF.Max(Transform.LossyScale.X, 1e-4f) : 1f;
        Bake();
        for (int i = 0; i < m_Count; i++)
        {
            ref readonly var p = ref m_Particles[i];
            var at = m_Moving[i].Position;
            var pos = local ? Vector3.Transform(at, m) : at;
            Vector3 right = view.Right, up = view.Up;
            if (RenderMode == ParticleRenderMode.Oriented)
            {
                var q = MathUtil.Euler(p.Rotation3D);
                if (local) q = Transform.Rotation * q;
                right = Vector3.Transform(Vector3.UnitX, q);
                up = Vector3.Transform(Vector3.UnitY, q);
            }
            geometry.AddSprite(pos, right, up, p.Size * scale, Mul(p.Color, tint));
        }
        return true;
    }
}
