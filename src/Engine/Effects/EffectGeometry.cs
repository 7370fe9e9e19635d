using System.Numerics;

namespace Engine;

public struct EffectVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public Color Color;

    public EffectVertex(Vector3 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

/// <summary>Where an effect is seen from: camera position and axes in world space.</summary>
public readonly record struct EffectView(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward)
{
    public static EffectView Of(Camera cam)
    {
        var t = cam.Transform;
        return new EffectView(t.Position, t.Right, t.Up, t.Forward);
    }
}

/// <summary>
/// Quads built by an effect for drawing, four vertices each in order around the quad, world space, engine
/// axes. Reused from frame to frame without allocating once it has grown.
/// </summary>
public sealed class EffectGeometry
{
    EffectVertex[] m_Vertices = new EffectVertex[64];
    int m_Count;

    public int QuadCount => m_Count / 4;
    public ReadOnlySpan<EffectVertex> Vertices => m_Vertices.AsSpan(0, m_Count);

    public void Clear() => m_Count = 0;

    public void AddQuad(in EffectVertex a, in EffectVertex b, in EffectVertex c, in EffectVertex d)
    {
        if (m_Count + 4 > m_Vertices.Length) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        m_Vertices[m_Count++] = a; m_Vertices[m_Count++] = b; m_Vertices[m_Count++] = c; m_Vertices[m_Count++] = d;
    }

    /// <summary>
    /// A camera-facing strip through points: width, colour and texture U given per point. A closed strip adds a
    /// segment back to the first point (with the U of <paramref name="closingU"/>).
    /// </summary>
    public void AddRibbon(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors,
        ReadOnlySpan<float> us, Vector3 viewPosition, Vector2 uvScale, Vector2 uvOffset, bool closed = false, float closingU = 1f)
    {
        int n = points.Length;
        if (n < 2) return;
        Vector3 lastSide = Vector3.UnitY;
        Vector3 SideAt(int i, ReadOnlySpan<Vector3> p)
        {
            Vector3 a, b;
            if (closed) { a = p[(i - 1 + n) % n]; b = p[(i + 1) % n]; }
            else { a = p[Math.Max(0, i - 1)]; b = p[Math.Min(n - 1, i + 1)]; }
            var tangent = b - a;
            var toView = viewPosition - p[i];
            var side = Vector3.Cross(tangent, toView);
            float len = side.Length();
            if (len < 1e-6f) return lastSide;
            lastSide = side / len;
            return lastSide;
        }

        var s0 = SideAt(0, points);
        var first = s0;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            var s1 = j == 0 ? first : SideAt(j, points);
            float u0 = us[i], u1 = j == 0 ? closingU : us[j];
            float w0 = widths[i] * 0.5f, w1 = widths[j] * 0.5f;
            var c0 = colors[i];
            var c1 = colors[j];
            AddQuad(
                new EffectVertex(points[i] - s0 * w0, Uv(u0, 0f, uvScale, uvOffset), c0),
                new EffectVertex(points[i] + s0 * w0, Uv(u0, 1f, uvScale, uvOffset), c0),
                new EffectVertex(points[j] + s1 * w1, Uv(u1, 1f, uvScale, uvOffset), c1),
                new EffectVertex(points[j] - s1 * w1, Uv(u1, 0f, uvScale, uvOffset), c1));
            s0 = s1;
        }
    }

    static Vector2 Uv(float u, float v, Vector2 scale, Vector2 offset) => new(u * scale.X + offset.X, v * scale.Y + offset.Y);

    /// <summary>A square of side <paramref name="size"/> spanned by two unit axes around a centre.</summary>
    public void AddSprite(Vector3 center, Vector3 right, Vector3 up, float size, Color color)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        AddQuad(
            new EffectVertex(center - r - u, new Vector2(0, 1), color),
            new EffectVertex(center + r - u, new Vector2(1, 1), color),
            new EffectVertex(center + r + u, new Vector2(1, 0), color),
            new EffectVertex(center - r + u, new Vector2(0, 0), color));
    }
}
