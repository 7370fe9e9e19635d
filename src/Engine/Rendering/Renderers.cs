using System.Numerics;

namespace Engine;

/// <summary>Surface look of a mesh: colour, transparency, optional lighting.</summary>
public sealed class Material : EngineObject
{
    public Material(string name = "Material") : base(name) { }
    public Material(Color color, string name = "Material") : base(name) { Color = color; }

    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn after opaque geometry with blending by alpha.</summary>
    public bool Transparent { get; set; }
    /// <summary>False draws the flat colour without lighting.</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Drawn in grey (used for disabled looks).</summary>
    public bool Greyscale { get; set; }

    /// <summary>Named values for effects that read them (such as a hit flash).</summary>
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    /// <summary>Named colours, vectors and textures (with their offset and scale), kept as set; floats go to <see cref="Floats"/>.</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    public void SetFloat(string name, float value) => Floats[name] = value;
    public float GetFloat(string name) => TryGetFloat(name, out var v) ? v : 0f;
    public bool TryGetFloat(string name, out float value) => Floats.TryGetValue(name, out value) || Properties.TryGetFloat(name, out value);
    public bool HasFloat(string name) => TryGetFloat(name, out _);
    public void SetColor(string name, Color value) => Properties.SetColor(name, value);
    public Color? GetColor(string name) => Properties.GetColor(name);
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);
    public Vector4? GetVector(string name) => Properties.GetVector(name);
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);
    public Texture? GetTexture(string name) => Properties.GetTexture(name);

    /// <summary>True when the material has a float, colour, vector or texture of that name.</summary>
    public bool HasProperty(string name) => Floats.ContainsKey(name) || Properties.Has(name);

    public const string MainTextureName = "_MainTex";
    const string MainTextureST = "_MainTex_ST";

    static string StName(string name) => name == MainTextureName ? MainTextureST : name + "_ST";

    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }

    /// <summary>Offset of a texture's coordinates (kept as the vector "name_ST": scale in X, Y and offset in Z, W).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var key = StName(name);
        var st = GetVector(key) ?? new Vector4(1, 1, 0, 0);
        SetVector(key, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name) => GetVector(StName(name)) is { } st ? new Vector2(st.Z, st.W) : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var key = StName(name);
        var st = GetVector(key) ?? new Vector4(1, 1, 0, 0);
        SetVector(key, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureScale(string name) => GetVector(StName(name)) is { } st ? new Vector2(st.X, st.Y) : Vector2.One;

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }

    public Material Clone()
    {
        var m = new Material(Name + " (copy)")
        {
            Color = Color, Emission = Emission, Transparent = Transparent, Lit = Lit, Greyscale = Greyscale,
        };
        foreach (var (k, v) in Floats) m.Floats[k] = v;
        m.Properties.CopyFrom(Properties);
        return m;
    }
}

/// <summary>Per-renderer overrides that leave the shared material untouched: named floats, colours, vectors and textures.</summary>
public sealed class MaterialPropertyBlock
{
    // Floats side by side in the order they were first set, found by name through the index.
    readonly Dictionary<string, int> m_FloatIndex = new(StringComparer.Ordinal);
    string[] m_FloatNames = Array.Empty<string>();
    float[] m_FloatValues = Array.Empty<float>();
    int m_FloatCount;
    readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    // Whether a colour, vector or texture was set since the last clear (values are never removed one by one).
    bool m_HasOthers;
    // Changes whenever the float names change (a name added, a clear); with the block last copied from and the two
    // layouts then, a copy from the same block under unchanged names goes straight to the values.
    int m_Layout;
    MaterialPropertyBlock? m_CopiedFrom;
    int m_CopiedLayout, m_OwnLayout;
    // The slot the last float was set in: the same name object set again (a flash each frame) skips the index.
    int m_LastFloat = -1;
    // Renderers that draw this block by reference: the list last shown it, and whether one of them has since been
    // given values of its own (then the next showing walks the list again).
    object? m_SharedWith;
    bool m_FollowerLeft;

    /// <summary>The renderer whose stored copy this is (copies of a renderer must not write into it).</summary>
    internal object? Owner;

    /// <summary>
    /// Stores a copy of <paramref name="block"/> for <paramref name="owner"/> in <paramref name="slot"/>, reusing its own
    /// copy. A cleared copy waits in <paramref name="spare"/>, so values that go and come again (a hit flash) allocate nothing.
    /// </summary>
    internal static void Store(ref MaterialPropertyBlock? slot, ref MaterialPropertyBlock? spare, MaterialPropertyBlock? block, object owner)
    {
        if (block == null || block.IsEmpty)
        {
            if (slot != null && slot.Owner == owner) spare = slot;
            slot = null;
            return;
        }
        if (slot == null || slot.Owner != owner)
            slot = spare != null && spare.Owner == owner ? spare : new MaterialPropertyBlock { Owner = owner };
        spare = null;
        slot.CopyFrom(block);
    }

    public void SetFloat(string name, float v)
    {
        int last = m_LastFloat;
        if (last >= 0 && ReferenceEquals(m_FloatNames[last], name))
        {
            m_FloatValues[last] = v;
            return;
        }
        ref int slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_FloatIndex, name, out bool exists);
        if (!exists)
        {
            slot = m_FloatCount;
            if (m_FloatCount == m_FloatNames.Length)
            {
                int size = Math.Max(4, m_FloatCount * 2);
                Array.Resize(ref m_FloatNames, size);
                Array.Resize(ref m_FloatValues, size);
            }
            m_FloatNames[m_FloatCount++] = name;
            m_Layout++;
        }
        m_FloatValues[slot] = v;
        m_LastFloat = slot;
    }

    public float GetFloat(string name) => TryGetFloat(name, out float v) ? v : 0f;

    public bool TryGetFloat(string name, out float v)
    {
        int i = FloatSlot(name);
        if (i >= 0) { v = m_FloatValues[i]; return true; }
        v = 0f;
        return false;
    }

    // The slot of a float, or -1. The name object last set is found without the index (a flash asked for and written
    // each frame): a slot keeps its name until a clear, which forgets the last one.
    int FloatSlot(string name)
    {
        int last = m_LastFloat;
        if (last >= 0 && ReferenceEquals(m_FloatNames[last], name)) return last;
        return m_FloatIndex.TryGetValue(name, out int i) ? i : -1;
    }

    public void SetColor(string name, Color c) { m_Colors[name] = c; m_HasOthers = true; }
    public Color? GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : null;
    public void SetVector(string name, Vector4 v) { m_Vectors[name] = v; m_HasOthers = true; }
    public Vector4? GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : null;
    public void SetTexture(string name, Texture? t) { m_Textures[name] = t; m_HasOthers = true; }
    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t : null;
    public bool HasFloat(string name) => FloatSlot(name) >= 0;
    public bool HasColor(string name) => m_Colors.ContainsKey(name);
    public bool HasVector(string name) => m_Vectors.ContainsKey(name);
    public bool HasTexture(string name) => m_Textures.ContainsKey(name);
    public bool Has(string name) => HasFloat(name) || HasColor(name) || HasVector(name) || HasTexture(name);
    public void Clear()
    {
        if (m_FloatCount > 0)
        {
            m_FloatIndex.Clear();
            Array.Clear(m_FloatNames, 0, m_FloatCount);
            m_FloatCount = 0;
            m_Layout++;
            m_LastFloat = -1;
        }
        if (!m_HasOthers) return;
        m_Colors.Clear(); m_Vectors.Clear(); m_Textures.Clear();
        m_HasOthers = false;
    }

    public bool IsEmpty => m_FloatCount == 0 && (!m_HasOthers || (m_Colors.Count == 0 && m_Vectors.Count == 0 && m_Textures.Count == 0));

    public IEnumerable<KeyValuePair<string, float>> Floats
    {
        get
        {
            for (int i = 0; i < m_FloatCount; i++) yield return new KeyValuePair<string, float>(m_FloatNames[i], m_FloatValues[i]);
        }
    }
    public IEnumerable<KeyValuePair<string, Color>> Colors => m_Colors;
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => m_Vectors;
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => m_Textures;

    /// <summary>Replaces every value with those of another block.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        // Floats alone under the same names in the same order (a flash written again each frame): new values in
        // place, which leaves the block exactly as clearing and filling it would.
        if (!m_HasOthers && !other.m_HasOthers
            && ((ReferenceEquals(m_CopiedFrom, other) && m_CopiedLayout == other.m_Layout && m_OwnLayout == m_Layout) || SameFloatNames(other)))
        {
            other.m_FloatValues.AsSpan(0, m_FloatCount).CopyTo(m_FloatValues);
            Copied(other);
            return;
        }
        Clear();
        for (int i = 0; i < other.m_FloatCount; i++) SetFloat(other.m_FloatNames[i], other.m_FloatValues[i]);
        if (other.m_HasOthers)
        {
            foreach (var (k, v) in other.m_Colors) m_Colors[k] = v;
            foreach (var (k, v) in other.m_Vectors) m_Vectors[k] = v;
            foreach (var (k, v) in other.m_Textures) m_Textures[k] = v;
            m_HasOthers = true;
        }
        Copied(other);
    }

    /// <summary>True when <paramref name="renderers"/> were last shown this block and all of them still draw it.</summary>
    internal bool SharedWithAll(object renderers) => ReferenceEquals(m_SharedWith, renderers) && !m_FollowerLeft;

    internal void SharedWith(object renderers)
    {
        m_SharedWith = renderers;
        m_FollowerLeft = false;
    }

    /// <summary>A renderer that drew this block by reference has values of its own now.</summary>
    internal void FollowerLeft() => m_FollowerLeft = true;

    /// <summary>Starts loading the float values, for a copy into this block soon.</summary>
    internal void PrefetchValues() => CacheHint.Prefetch(m_FloatValues);

    /// <summary>Starts loading the float names and values, for a <see cref="SetFloat"/> soon (a hint only).</summary>
    public void LoadFloatsAhead()
    {
        CacheHint.Prefetch(m_FloatNames);
        CacheHint.Prefetch(m_FloatValues);
    }

    void Copied(MaterialPropertyBlock other)
    {
        m_CopiedFrom = other;
        m_CopiedLayout = other.m_Layout;
        m_OwnLayout = m_Layout;
    }

    bool SameFloatNames(MaterialPropertyBlock other)
    {
        int n = m_FloatCount;
        if (n != other.m_FloatCount) return false;
        var a = m_FloatNames;
        var b = other.m_FloatNames;
        for (int i = 0; i < n; i++)
            if (!ReferenceEquals(a[i], b[i]) && !string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public class MeshRenderer : Behaviour
{
    MaterialPropertyBlock? m_Block, m_SpareBlock;
    // A block drawn by reference (see ShowPropertyBlock); m_Block is null meanwhile. A copied renderer keeps it,
    // as it keeps its source's stored block: both draw what the source draws until given values of their own.
    MaterialPropertyBlock? m_Shown;
    [NonSerialized] internal int m_RenderSlot = -1;

    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    internal override void OnEnableInternal() => RenderWorld.Of(SceneObject.m_Runtime).Add(this);
    internal override void OnDisableInternal() => RenderWorld.Of(SceneObject.m_Runtime).Remove(this);

    /// <summary>Stores a copy of the block's values for this renderer (null clears them); later edits of the block need another call.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        StopShowing();
        MaterialPropertyBlock.Store(ref m_Block, ref m_SpareBlock, block, this);
    }

    /// <summary>
    /// Stores a copy of the block's values for each renderer that is there and not destroyed, as
    /// <see cref="SetPropertyBlock"/> on each in turn would.
    /// </summary>
    public static void SetPropertyBlocks(ReadOnlySpan<MeshRenderer?> renderers, MaterialPropertyBlock? block)
    {
        // A renderer, its stored copy and that copy's values lie apart, each a cache miss of its own: the loads of
        // each of the three start together for every renderer before the copies are written.
        foreach (var r in renderers) CacheHint.PrefetchTwo(r);
        foreach (var r in renderers)
            if (r is not null) CacheHint.PrefetchTwo(r.m_Block);
        foreach (var r in renderers)
            if (r?.m_Block is { } stored) stored.PrefetchValues();
        foreach (var r in renderers)
            if (r != null) r.SetPropertyBlock(block);
    }

    /// <summary>
    /// Has each renderer of the array that is there and not destroyed draw <paramref name="block"/>'s values as they
    /// are at each draw, as <see cref="SetPropertyBlocks"/> after every edit of the block would, until it is given
    /// values of its own. Call it after each edit of the block: it walks the renderers only the first time, after
    /// one of them was given values of its own, or for another array. The array's elements must not be replaced
    /// while it is shown the block (show a new array instead).
    /// </summary>
    public static void ShowPropertyBlock(MeshRenderer?[] renderers, MaterialPropertyBlock block)
    {
        if (block.SharedWithAll(renderers)) return;
        foreach (var r in renderers)
            if (r != null) r.Show(block);
        block.SharedWith(renderers);
    }

    void Show(MaterialPropertyBlock block)
    {
        if (ReferenceEquals(m_Shown, block)) return;
        StopShowing();
        // The own copy waits as the spare, as a cleared one does.
        if (m_Block != null && ReferenceEquals(m_Block.Owner, this)) m_SpareBlock = m_Block;
        m_Block = null;
        m_Shown = block;
    }

    void StopShowing()
    {
        if (m_Shown == null) return;
        m_Shown.FollowerLeft();
        m_Shown = null;
    }

    /// <summary>The values drawn: the block shown by reference, else the stored copy (null when none are set).</summary>
    internal MaterialPropertyBlock? DrawnBlock => m_Shown is { } shown ? (shown.IsEmpty ? null : shown) : m_Block;

    /// <summary>This renderer's stored values (null when none are set).</summary>
    public MaterialPropertyBlock? GetPropertyBlock()
    {
        // A block shown by reference is not this renderer's to hand out for edits: it gets its own copy first.
        if (m_Shown != null) SetPropertyBlock(m_Shown);
        return m_Block;
    }

    /// <summary>Copies this renderer's stored values into <paramref name="into"/> (cleared when none are set).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        var drawn = DrawnBlock;
        if (drawn == null) into.Clear();
        else into.CopyFrom(drawn);
    }

    /// <summary>The colour drawn: "_Color" (block, then material) or the material colour, times "_Tint", alpha times "_Alpha".</summary>
    public Color EffectiveColor => MaterialLook.Color(Material, DrawnBlock);

    /// <summary>Makes an object with a primitive mesh and a plain coloured material.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Color color, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = new Material(color);
        return o;
    }
}

public enum LightType { Directional, Point }

/// <summary>A light; the renderer uses the first directional light for diffuse shading.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    internal override void OnEnableInternal() => RenderWorld.Of(SceneObject.m_Runtime).Add(this);
    internal override void OnDisableInternal() => RenderWorld.Of(SceneObject.m_Runtime).Remove(this);
}

/// <summary>A ray with a normalised direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera. Screen coordinates are pixels with the origin at the top-left corner, X right and
/// Y down; the Z of <see cref="WorldToScreenPoint"/> is the distance in front of the camera (negative behind).
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_All = new();

    public float FieldOfView { get; set; } = 60f;   // vertical, degrees
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.45f, 0.62f, 0.8f);
    public int Depth { get; set; }
    public int CullingMask { get; set; } = ~0;

    /// <summary>Screen size the camera maps to; the host sets it from the window each frame.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in s_All)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> All => s_All;

    internal override void OnEnableInternal() { if (!s_All.Contains(this)) s_All.Add(this); }
    internal override void OnDisableInternal() => s_All.Remove(this);
    internal override void OnDestroyInternal() => s_All.Remove(this);

    public float Aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X / ScreenSize.Y;

    // The view of the placement last asked about: name bars and markers project through it many times a frame,
    // and it changes only when the transform's version does.
    Matrix4x4 m_View;
    int m_ViewVersion;
    bool m_ViewKnown;

    /// <summary>World to view (camera looks down +Z in its own space).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            int version = t.Version;
            if (m_ViewKnown && version == m_ViewVersion) return m_View;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            m_View = inv;
            m_ViewVersion = version;
            m_ViewKnown = true;
            return inv;
        }
    }

    // 1 / tan(half the field of view), for the field of view last asked about (by its bits): name bars and markers
    // project many times a frame.
    float m_Focal;
    int m_FocalFov;
    bool m_FocalKnown;

    float Focal
    {
        get
        {
            int fov = BitConverter.SingleToInt32Bits(FieldOfView);
            if (m_FocalKnown && fov == m_FocalFov) return m_Focal;
            m_Focal = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            m_FocalFov = fov;
            m_FocalKnown = true;
            return m_Focal;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float depth = v.Z;
        float f = Focal;
        float z = MathF.Abs(depth) < 1e-6f ? 1e-6f : MathF.Abs(depth);
        float ndcX = v.X * f / (Aspect * z);
        float ndcY = v.Y * f / z;
        var s = ScreenSize;
        return new Vector3((ndcX + 1f) / 2f * s.X, (1f - ndcY) / 2f * s.Y, depth);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var s = ScreenSize;
        return new Vector3(p.X / s.X, 1f - p.Y / s.Y, p.Z);
    }

    /// <summary>True when the point is in front of the camera and inside the screen.</summary>
    public bool IsVisible(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var s = ScreenSize;
        return p.Z > NearClip && p.Z < FarClip && p.X >= 0 && p.X <= s.X && p.Y >= 0 && p.Y <= s.Y;
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = ScreenSize;
        float ndcX = screen.X / s.X * 2f - 1f;
        float ndcY = 1f - screen.Y / s.Y * 2f;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var local = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        return Transform.Position + ray.Direction * (screen.Z / MathF.Max(along, 1e-6f));
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of 2D text drawn on screen at a pixel position (top-left origin).</summary>
public sealed class ScreenText : Behaviour
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; }
    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public int SortOrder { get; set; }

    internal override void OnEnableInternal() => RenderWorld.Of(SceneObject.m_Runtime).Add(this);
    internal override void OnDisableInternal() => RenderWorld.Of(SceneObject.m_Runtime).Remove(this);
}
