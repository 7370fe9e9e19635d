using System.Numerics;

namespace Engine;

public enum EffectBlend { Alpha, Additive }

/// <summary>
/// Base of the effect renderers (lines, trails, particles): a material of its own (unlit, transparent, white),
/// a blend mode, per-renderer material properties, and camera-facing geometry the backend draws after the meshes.
/// Vertex colours are multiplied by the drawn material colour (see <see cref="MaterialLook"/>).
/// </summary>
public abstract class EffectRenderer : Behaviour
{
    MaterialPropertyBlock? m_Block, m_SpareBlock;
    // Places in the effects world's list of all and in the list of its kind.
    [NonSerialized] internal int m_EffectSlot = -1, m_KindSlot = -1;

    public Material Material { get; set; } = new("Effect") { Transparent = true, Lit = false };
    public EffectBlend Blend { get; set; } = EffectBlend.Alpha;
    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    [NonSerialized] Material? m_OwnMaterial;

    /// <summary>Stores a copy of the block's values for this renderer (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => MaterialPropertyBlock.Store(ref m_Block, ref m_SpareBlock, block, this);

    public MaterialPropertyBlock? GetPropertyBlock() => m_Block;

    /// <summary>Copies this renderer's stored values into <paramref name="into"/> (cleared when none are set).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (m_Block == null) into.Clear();
        else into.CopyFrom(m_Block);
    }

    /// <summary>
    /// A material of this renderer alone: copies of a renderer share its <see cref="Material"/>, so values that
    /// differ per object (a texture offset, a tile count) go on this one. Made from the shared one on first use.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            if (m_OwnMaterial != null && ReferenceEquals(Material, m_OwnMaterial)) return m_OwnMaterial;
            m_OwnMaterial = Material.Clone();
            Material = m_OwnMaterial;
            return m_OwnMaterial;
        }
    }

    /// <summary>The multiplier of every vertex colour.</summary>
    public Color Tint => MaterialLook.Color(Material, m_Block);

    /// <summary>The texture drawn (the block's or the material's main texture), or null for the default look.</summary>
    public Texture? Texture => m_Block?.GetTexture(Material.MainTextureName) ?? Material.MainTexture;

    /// <summary>Adds this frame's quads; false when there is nothing to draw.</summary>
    public abstract bool BuildGeometry(EffectGeometry geometry, in EffectView view);

    internal override void OnEnableInternal() => EffectsWorld.Of(SceneObject.m_Runtime).Add(this);
    internal override void OnDisableInternal() => EffectsWorld.Of(SceneObject.m_Runtime).Remove(this);

    private protected static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private protected static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}

/// <summary>
/// The effect renderers of one engine. Particles simulate and line textures scroll in the frame's update
/// (scaled time); trails take their positions in the late update, after everything has moved.
/// </summary>
public sealed class EffectsWorld : EngineSystem
{
    // Pooled effects join and leave by the dozen a frame among hundreds.
    readonly SlotList<EffectRenderer> m_All = new(static r => ref r.m_EffectSlot);
    readonly SlotList<ParticleSystem> m_Particles = new(static r => ref r.m_KindSlot);
    readonly SlotList<TrailRenderer> m_Trails = new(static r => ref r.m_KindSlot);
    readonly SlotList<LineRenderer> m_Lines = new(static r => ref r.m_KindSlot);
    // This frame's simulation walks the systems enabled when it starts, in their order, reading the list in place;
    // the first change to the list during the walk copies the rest of the walk here first, so a system that joins
    // waits for the next frame and one that leaves and comes back keeps its turn.
    ParticleSystem?[] m_Walk = Array.Empty<ParticleSystem?>();
    int m_WalkAt = -1, m_WalkEnd;
    bool m_WalkCopied;
    IParticleCollisionWorld? m_Collision;
    // By place in the list of systems: the system found idle there by a frame's walk, which later walks pass over
    // without loading it until it wakes (plays, emits or is handed particles). A place whose system is another (the
    // list closed its holes since) says nothing: the walk looks at that system itself.
    Rest[] m_Rests = Array.Empty<Rest>();

    // By place in the list of systems, one bit each: clear where the walk found the system there idle and it has
    // rested since (its Rest says so too), set everywhere else. A frame's walk visits only the set places, so the
    // hundreds of resting systems cost it nothing.
    ulong[] m_Looks = Array.Empty<ulong>();
    int m_KnownHoles;

    struct Rest
    {
        public ParticleSystem? System;
        public bool Idle;
    }

    public override int Order => SystemOrder.Effects;

    public static EffectsWorld Of(Runtime runtime) => runtime.GetOrAddSystem<EffectsWorld>();

    public IReadOnlyList<EffectRenderer> Renderers => m_All;
    public IReadOnlyList<ParticleSystem> ParticleSystems
    {
        get
        {
            // A read closes the list's holes, moving the systems the frame's walk has still to reach.
            KeepWalk();
            return m_Particles;
        }
    }

    /// <summary>What particles collide with; by default the solid colliders of the physics world.</summary>
    public IParticleCollisionWorld CollisionWorld
    {
        get => m_Collision ??= new PhysicsCollision(Runtime);
        set => m_Collision = value;
    }

    internal void Add(EffectRenderer r)
    {
        if (m_All.Contains(r)) return;
        m_All.Add(r);
        switch (r)
        {
            case ParticleSystem p:
                KeepWalk();
                NoteHoles();
                m_Particles.Add(p);
                NoteHoles();
                p.m_Effects = this;
                int slot = p.m_KindSlot;
                if (m_Rests.Length <= slot) Array.Resize(ref m_Rests, Math.Max(slot + 1, m_Rests.Length * 2));
                m_Rests[slot] = new Rest { System = p };
                Look(slot);
                break;
            case TrailRenderer t: m_Trails.Add(t); break;
            case LineRenderer l: m_Lines.Add(l); break;
        }
    }

    internal void Remove(EffectRenderer r)
    {
        m_All.Remove(r);
        switch (r)
        {
            case ParticleSystem p:
                if (!m_Particles.Contains(p)) break;
                KeepWalk();
                NoteHoles();
                int at = p.m_KindSlot;
                if (ReferenceEquals(RestAt(at).System, p)) m_Rests[at] = default;
                m_Particles.Remove(p);
                Look(at);
                NoteHoles();
                p.m_Effects = null;
                break;
            case TrailRenderer t: m_Trails.Remove(t); break;
            case LineRenderer l: m_Lines.Remove(l); break;
        }
    }

    // Copies what is left of the walk before the list changes under it.
    void KeepWalk()
    {
        if (m_WalkAt < 0 || m_WalkCopied) return;
        for (int i = m_WalkAt + 1; i < m_WalkEnd; i++) m_Walk[i] = m_Particles.RawAt(i);
        m_WalkCopied = true;
    }

    // How many systems ahead of the one stepped the pass starts loading (see ParticleSystem.PrefetchState).
    const int WalkAhead = 16;

    ParticleSystem? At(int i) => m_WalkCopied ? m_Walk[i] : m_Particles.RawAt(i);

    Rest RestAt(int slot) => (uint)slot < (uint)m_Rests.Length ? m_Rests[slot] : default;

    // Whether the walk may pass over the system at a place unseen: it was found idle there and has not woken since.
    bool Resting(int slot, ParticleSystem? p)
    {
        var rest = RestAt(slot);
        return rest.Idle && ReferenceEquals(rest.System, p);
    }

    /// <summary>A system that may have been idle is not any more: the walk looks at it again.</summary>
    internal void Wake(ParticleSystem p)
    {
        int slot = p.m_KindSlot;
        if ((uint)slot < (uint)m_Rests.Length && ReferenceEquals(m_Rests[slot].System, p))
        {
            m_Rests[slot].Idle = false;
            Look(slot);
        }
    }

    public override void Update(float dt)
    {
        (m_Collision as RendererBoundsCollision)?.NewFrame();
        // Holes left by the systems that went are passed over, not closed: the list closes them itself before it
        // grows, instead of moving hundreds of systems up every frame.
        int end = m_Particles.RawCount;
        if (m_Walk.Length < end) m_Walk = new ParticleSystem?[Math.Max(end, m_Walk.Length * 2)];
        m_WalkEnd = end;
        m_WalkCopied = false;
        NoteHoles();
        try { Walk(end, dt); }
        finally
        {
            m_WalkAt = -1;
            if (m_WalkCopied) Array.Clear(m_Walk, 0, end);
        }
        foreach (var l in m_Lines) l.Advance(dt);
    }

    // The frame's walk: the places whose bit is set, in order. The bits are read as the walk goes, so a system woken
    // further on is reached. The systems lie apart in memory: those some places ahead are loaded early, and their
    // particles once they have come, found by cursors that may miss a late wake (which only costs that load). Once
    // the walk is copied (the list changed under it) every place is looked at.
    void Walk(int end, float dt)
    {
        int far = -1, mid = -1;
        for (int k = 0; k < WalkAhead && far < end; k++) far = NextLook(far + 1, end);
        for (int k = 0; k < WalkAhead / 2 && mid < end; k++) mid = NextLook(mid + 1, end);
        int i = NextLook(0, end);
        while (i < end)
        {
            m_WalkAt = i;
            if (far < end)
            {
                ParticleSystem.PrefetchState(At(far));
                far = NextLook(Math.Max(far, i) + 1, end);
            }
            if (mid < end)
            {
                At(mid)?.PrefetchParticles();
                mid = NextLook(Math.Max(mid, i) + 1, end);
            }
            Visit(i, dt);
            i = m_WalkCopied ? i + 1 : NextLook(i + 1, end);
        }
    }

    void Visit(int i, float dt)
    {
        var p = At(i);
        if (p == null)
        {
            // A hole stays one until the list closes its holes (which sets every bit).
            if (!m_WalkCopied) m_Looks[i >> 6] &= ~(1UL << i);
            return;
        }
        if (Resting(i, p))
        {
            if (p.m_KindSlot == i) m_Looks[i >> 6] &= ~(1UL << i);
            return;
        }
        if (p.Idle)
        {
            NoteIdle(i, p);
            return;
        }
        if (!p.IsActiveAndEnabled) return;
        try { p.Simulate(dt); }
        catch (Exception e) { Debug.LogException(e); }
        // A step that leaves the system idle (its last particles gone, its cycle over) lets it rest from now on: the
        // next walk need not load it only to find that out.
        if (p.Idle) NoteIdle(i, p);
    }

    // Noted where the list holds it now (a walk copied before a change may hold it elsewhere).
    void NoteIdle(int i, ParticleSystem p)
    {
        if (p.m_KindSlot != i) return;
        m_Rests[i] = new Rest { System = p, Idle = true };
        m_Looks[i >> 6] &= ~(1UL << i);
    }

    // The first place at or after `from` whose bit is set, or `end`.
    int NextLook(int from, int end)
    {
        var looks = m_Looks;
        int w = from >> 6;
        if (from >= end || w >= looks.Length) return end;
        ulong bits = looks[w] & (~0UL << from);
        while (bits == 0)
        {
            if (++w >= looks.Length || w << 6 >= end) return end;
            bits = looks[w];
        }
        int at = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
        return at < end ? at : end;
    }

    // Sets the bit of a place (the walk looks at the system there).
    void Look(int slot)
    {
        if (slot < 0) return;
        int w = slot >> 6;
        if (w >= m_Looks.Length)
        {
            int old = m_Looks.Length;
            Array.Resize(ref m_Looks, Math.Max(w + 1, old * 2));
            m_Looks.AsSpan(old).Fill(~0UL);
        }
        m_Looks[w] |= 1UL << slot;
    }

    // The list's holes only grow by removals made here; fewer than last seen means they were closed since, moving
    // systems to other places: every place is looked at again.
    void NoteHoles()
    {
        int holes = m_Particles.Holes;
        if (holes < m_KnownHoles) m_Looks.AsSpan().Fill(~0UL);
        m_KnownHoles = holes;
    }

    public override void LateUpdate()
    {
        float now = (float)Runtime.Clock.Time;
        foreach (var t in m_Trails) t.Sample(now);
    }
}
