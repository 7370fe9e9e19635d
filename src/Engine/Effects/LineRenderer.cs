using System.Numerics;

namespace Engine;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once.</summary>
    Stretch,
    /// <summary>The texture repeats once per world unit of length.</summary>
    Tile,
}

/// <summary>
/// A camera-facing line through points (world space, or the object's space with <see cref="UseWorldSpace"/> off),
/// with widths and colours from start to end and a texture that can scroll.
/// </summary>
public sealed class LineRenderer : EffectRenderer
{
    readonly List<Vector3> m_Positions = new();
    [NonSerialized] Vector2 m_Scroll;
    [NonSerialized] Vector3[] m_World = new Vector3[8];
    [NonSerialized] float[] m_Widths = new float[8], m_Us = new float[8];
    [NonSerialized] Color[] m_Colors = new Color[8];

    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>When set, colours along the line come from it instead of start and end colour.</summary>
    public ColorGradient? Gradient { get; set; }
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    /// <summary>Texture coordinates added per second (on top of the material's texture offset).</summary>
    public Vector2 TextureScrollSpeed { get; set; }

    /// <summary>How far the scrolling has moved the texture.</summary>
    public Vector2 ScrollOffset => m_Scroll;

    /// <summary>The texture offset drawn: the material's plus the scrolling.</summary>
    public Vector2 TextureOffset => Material.MainTextureOffset + m_Scroll;

    public int PositionCount
    {
        get => m_Positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < m_Positions.Count) m_Positions.RemoveRange(value, m_Positions.Count - value);
            while (m_Positions.Count < value) m_Positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Sets a point; an index outside the line is ignored with an error line.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Positions.Count)
        {
            Debug.LogError("LineRenderer.SetPosition index " + index + " is outside 0.." + (m_Positions.Count - 1));
            return;
        }
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)m_Positions.Count ? m_Positions[index] : Vector3.Zero;

    /// <summary>Replaces all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        m_Positions.Clear();
        foreach (var p in positions) m_Positions.Add(p);
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, m_Positions.Count);
        for (int i = 0; i < n; i++) into[i] = m_Positions[i];
        return n;
    }

    /// <summary>A point in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Length of the line in world units.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < m_Positions.Count; i++) len += Vector3.Distance(GetWorldPosition(i - 1), GetWorldPosition(i));
            if (Loop && m_Positions.Count > 2) len += Vector3.Distance(GetWorldPosition(m_Positions.Count - 1), GetWorldPosition(0));
            return len;
        }
    }

    /// <summary>Width at a share 0..1 of the line.</summary>
    public float WidthAt(float t) => MathUtil.LerpUnclamped(StartWidth, EndWidth, MathUtil.Clamp01(t)) * WidthMultiplier;

    /// <summary>Colour at a share 0..1 of the line (before the material tint).</summary>
    public Color ColorAt(float t) => Gradient?.Evaluate(MathUtil.Clamp01(t)) ?? Color.Lerp(StartColor, EndColor, MathUtil.Clamp01(t));

    internal void Advance(float dt)
    {
        if (TextureScrollSpeed == Vector2.Zero || !IsActiveAndEnabled) return;
        m_Scroll += TextureScrollSpeed * dt;
        // Keep the offset small so it does not lose precision.
        m_Scroll = new Vector2(m_Scroll.X - MathF.Floor(m_Scroll.X), m_Scroll.Y - MathF.Floor(m_Scroll.Y));
    }

    public override bool BuildGeometry(EffectGeometry geometry, in EffectView view)
    {
        int n = m_Positions.Count;
        if (n < 2) return false;
        Grow(ref m_World, n); Grow(ref m_Widths, n); Grow(ref m_Us, n); Grow(ref m_Colors, n);
        bool closed = Loop && n > 2;
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            m_World[i] = UseWorldSpace ? m_Positions[i] : Vector3.Transform(m_Positions[i], m);
            if (i > 0) total += Vector3.Distance(m_World[i - 1], m_World[i]);
            m_Us[i] = total;
        }
        float closing = closed ? total + Vector3.Distance(m_World[n - 1], m_World[0]) : total;
        var tint = Tint;
        for (int i = 0; i < n; i++)
        {
            float t = closing > 0 ? m_Us[i] / closing : (float)i / (n - 1);
            m_Widths[i] = WidthAt(t);
            m_Colors[i] = Mul(ColorAt(t), tint);
            if (TextureMode == LineTextureMode.Stretch) m_Us[i] = t;
        }
        float closingU = TextureMode == LineTextureMode.Stretch ? 1f : closing;
        geometry.AddRibbon(m_World.AsSpan(0, n), m_Widths.AsSpan(0, n), m_Colors.AsSpan(0, n), m_Us.AsSpan(0, n),
            view.Position, Material.MainTextureScale, TextureOffset, closed, closingU);
        return true;
    }
}
