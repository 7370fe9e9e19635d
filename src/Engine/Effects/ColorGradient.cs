namespace Engine;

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
