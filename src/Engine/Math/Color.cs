/*
 * Colours are immutable float values combined without clamping; components are brought into 0..1
 * when turned into bytes. HTML text goes through the same byte conversions both ways, so writing
 * and parsing a colour rounds it to steps of 1/255. Rect, independent of Color, stores a corner
 * and a size and derives its far edges from them.
 */
using System.Globalization;

namespace Engine;

/// <summary>RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping first keeps the cast in range: 1.2 gives 255 instead of overflowing. Halves round
    /// to even, so 0.5 (127.5) gives 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Every failed parse leaves the caller with White.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHtml(bool withAlpha = true)
    {
        var (r, g, b, a) = ToBytes();
        return withAlpha ? $"#{r:X2}{g:X2}{b:X2}{a:X2}" : $"#{r:X2}{g:X2}{b:X2}";
    }
}

/// <summary>An axis-aligned rectangle; Y grows downward in screen space.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public System.Numerics.Vector2 Size => new(Width, Height);
    /// <summary>
    /// Far edges are excluded, so a point on the border between two adjoining rectangles belongs to
    /// one only.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
    /// <summary>
    /// Bounds are not reordered; xMin above xMax gives a negative width, and Contains is then false
    /// everywhere.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
