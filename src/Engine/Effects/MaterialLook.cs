namespace Engine;

/// <summary>
/// The material properties the renderer draws, read from a renderer's block first, then its material:
/// "_Color" (or "_MainColor") replaces the base colour, "_Tint" multiplies it, "_Alpha" multiplies its alpha,
/// "_EmissionColor" (times "_EmissionFactor") glows, and "_DamageFX" is the hit flash level (0 none,
/// 1 and above full) in "_DamageFXColor" (white by default). Other names are stored, not drawn.
/// </summary>
public static class MaterialLook
{
    public const string ColorName = "_Color";
    public const string MainColorName = "_MainColor";
    public const string TintName = "_Tint";
    public const string AlphaName = "_Alpha";
    public const string EmissionName = "_EmissionColor";
    public const string EmissionFactorName = "_EmissionFactor";
    public const string HitFlashName = "_DamageFX";
    public const string HitFlashColorName = "_DamageFXColor";

    /// <summary>The base colour drawn.</summary>
    public static Color Color(Material material, MaterialPropertyBlock? block)
    {
        var c = ColorOf(ColorName, material, block) ?? ColorOf(MainColorName, material, block) ?? material.Color;
        if (ColorOf(TintName, material, block) is { } tint) c *= tint;
        if (FloatOf(AlphaName, material, block) is { } alpha) c = c.WithAlpha(c.A * MathUtil.Clamp01(alpha));
        return c;
    }

    /// <summary>Light added on top of the lit surface: property emission plus the hit flash (alpha unused).</summary>
    public static Color Glow(Material material, MaterialPropertyBlock? block)
    {
        float r = 0, g = 0, b = 0;
        if (ColorOf(EmissionName, material, block) is { } e)
        {
            float k = FloatOf(EmissionFactorName, material, block) ?? 1f;
            r += e.R * k; g += e.G * k; b += e.B * k;
        }
        float flash = HitFlash(material, block);
        if (flash > 0f)
        {
            var fc = ColorOf(HitFlashColorName, material, block) ?? Engine.Color.White;
            r += fc.R * flash; g += fc.G * flash; b += fc.B * flash;
        }
        return new Color(MathUtil.Clamp01(r), MathUtil.Clamp01(g), MathUtil.Clamp01(b), 1f);
    }

    /// <summary>Hit flash strength 0..1.</summary>
    public static float HitFlash(Material material, MaterialPropertyBlock? block) =>
        FloatOf(HitFlashName, material, block) is { } v && !float.IsNaN(v) ? MathUtil.Clamp01(v) : 0f;

    public static bool HasGlow(Material material, MaterialPropertyBlock? block)
    {
        var g = Glow(material, block);
        return g.R > 0.002f || g.G > 0.002f || g.B > 0.002f;
    }

    static Color? ColorOf(string name, Material m, MaterialPropertyBlock? b) => b?.GetColor(name) ?? m.GetColor(name);

    static float? FloatOf(string name, Material m, MaterialPropertyBlock? b)
    {
        if (b != null && b.TryGetFloat(name, out var v)) return v;
        return m.TryGetFloat(name, out var mv) ? mv : null;
    }
}
