using System.Numerics;

namespace Engine;

public enum TextureWrapMode { Repeat, Clamp }
public enum TextureFilterMode { Point, Bilinear }

/// <summary>
/// An RGBA image (8 bits a channel, rows from the top) for materials, lines and particles. Bump
/// <see cref="Version"/> with <see cref="MarkChanged"/> after editing <see cref="Pixels"/> so the GPU copy is renewed.
/// </summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "1 to 8192 pixels a side");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Repeat;
    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Fills every pixel from its centre's coordinates in 0..1 (U right, V down).</summary>
    public static Texture Generate(int width, int height, Func<Vector2, Color> pixel, string name = "Texture")
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, pixel(new Vector2((x + 0.5f) / width, (y + 0.5f) / height)));
        return t;
    }

    static Texture? s_SoftDot, s_White;

    /// <summary>A white dot fading to clear at its rim: the look of particles without a texture.</summary>
    public static Texture SoftDot => s_SoftDot ??= Generate(32, 32, uv =>
    {
        float d = Vector2.Distance(uv, new Vector2(0.5f)) * 2f;
        float a = MathUtil.Clamp01(1f - d);
        return new Color(1, 1, 1, a * a * (3f - 2f * a));
    }, "SoftDot");

    public static Texture White => s_White ??= Generate(1, 1, _ => Color.White, "White");
}

/// <summary>Colours over 0..1, interpolated linearly between keys (alpha included).</summary>
public sealed class ColorGradient
{
    readonly (float Time, Color Color)[] m_Keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys == null || keys.Length == 0) keys = new[] { (0f, Color.White) };
        m_Keys = keys.OrderBy(k => k.Time).Select(k => (MathUtil.Clamp01(k.Time), k.Color)).ToArray();
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => m_Keys;

    /// <summary>From one colour to another over the range.</summary>
    public static ColorGradient Fade(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        var k = m_Keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float f = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
            var a = k[i - 1].Color; var b = k[i].Color;
            return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
        }
        return k[^1].Color;
    }
}

/// <summary>A value drawn uniformly from Min..Max (a single number when both are equal).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    public float Sample(Random rng) => Min == Max ? Min : Min + (Max - Min) * (float)rng.NextDouble();
}
