using System.Numerics;

namespace Engine;

/// <summary>
/// A camera-facing streak behind a moving object: the object leaves a point each time it has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds (game time) fade away.
/// Start width and colour are at the object, end ones at the oldest point.
/// </summary>
public sealed class TrailRenderer : EffectRenderer
{
    [NonSerialized] Vector3[] m_Points = new Vector3[16];
    [NonSerialized] float[] m_Times = new float[16];
    [NonSerialized] int m_Head, m_Count;
    [NonSerialized] float m_Now;
    [NonSerialized] Vector3[] m_Build = new Vector3[16];
    [NonSerialized] float[] m_Widths = new float[16], m_Us = new float[16];
    [NonSerialized] Color[] m_Colors = new Color[16];

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; }
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public ColorGradient? Gradient { get; set; }
    /// <summary>Off: no new points are left, the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Points left behind, oldest first (the object's current position is drawn as well).</summary>
    public int PositionCount => m_Count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) return Vector3.Zero;
        return m_Points[(m_Head + index) % m_Points.Length];
    }

    /// <summary>Forgets every point, so a reused object does not draw a streak from where it was.</summary>
    public void Clear()
    {
        m_Head = 0;
        m_Count = 0;
    }

    internal void Sample(float now)
    {
        m_Now = now;
        // Drop points past their time, oldest first.
        while (m_Count > 0 && now - m_Times[m_Head] > Time)
        {
            m_Head = (m_Head + 1) % m_Points.Length;
            m_Count--;
        }
        if (!Emitting || !IsActiveAndEnabled) return;
        var pos = Transform.Position;
        if (m_Count > 0 && Vector3.Distance(Newest, pos) < MinVertexDistance) return;
        if (m_Count == m_Points.Length) GrowRing();
        int slot = (m_Head + m_Count) % m_Points.Length;
        m_Points[slot] = pos;
        m_Times[slot] = now;
        m_Count++;
    }

    Vector3 Newest => m_Points[(m_Head + m_Count - 1) % m_Points.Length];

    void GrowRing()
    {
        var p = new Vector3[m_Points.Length * 2];
        var t = new float[p.Length];
        for (int i = 0; i < m_Count; i++)
        {
            p[i] = m_Points[(m_Head + i) % m_Points.Length];
            t[i] = m_Times[(m_Head + i) % m_Points.Length];
        }
        m_Points = p; m_Times = t; m_Head = 0;
    }

    public override bool BuildGeometry(EffectGeometry geometry, in EffectView view)
    {
        if (m_Count == 0) return false;
        // Newest first: the object itself, then the points back to the oldest; the widths array holds ages at first.
        int n = m_Count + 1;
        Grow(ref m_Build, n); Grow(ref m_Widths, n); Grow(ref m_Us, n); Grow(ref m_Colors, n);
        int k = 0;
        m_Build[k] = Transform.Position;
        m_Widths[k++] = 0f;
        for (int i = m_Count - 1; i >= 0; i--)
        {
            int slot = (m_Head + i) % m_Points.Length;
            if (Vector3.DistanceSquared(m_Points[slot], m_Build[k - 1]) < 1e-10f) continue;
            m_Build[k] = m_Points[slot];
            m_Widths[k++] = m_Now - m_Times[slot];
        }
        if (k < 2) return false;
        var tint = Tint;
        float life = MathF.Max(Time, 1e-4f);
        float dist = 0;
        for (int i = 0; i < k; i++)
        {
            if (i > 0) dist += Vector3.Distance(m_Build[i - 1], m_Build[i]);
            float t = MathUtil.Clamp01(m_Widths[i] / life);
            m_Widths[i] = MathUtil.LerpUnclamped(StartWidth, EndWidth, t) * WidthMultiplier;
            var c = Gradient?.Evaluate(t) ?? Color.Lerp(StartColor, EndColor, t);
            m_Colors[i] = Mul(c, tint);
            m_Us[i] = dist;
        }
        if (TextureMode == LineTextureMode.Stretch && dist > 0)
            for (int i = 0; i < k; i++) m_Us[i] /= dist;
        geometry.AddRibbon(m_Build.AsSpan(0, k), m_Widths.AsSpan(0, k), m_Colors.AsSpan(0, k), m_Us.AsSpan(0, k),
            view.Position, Material.MainTextureScale, Material.MainTextureOffset);
        return true;
    }
}
