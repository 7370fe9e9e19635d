using System.Numerics;

namespace Engine.UI;

public enum IconShape { Square, RoundedSquare, Circle, Diamond, Triangle, Hexagon, Star }

/// <summary>A generated stand-in icon: a coloured shape with a short label.</summary>
public sealed record PlaceholderIcon(IconShape Shape, Color Color, string Label);

/// <summary>
/// A part of a texture drawn by images: its rectangle in the texture (pixels, top-left origin), a border
/// for nine-slice drawing (left, bottom, right, top in pixels) and its name. A placeholder sprite has no
/// texture; the backend draws its shape and label.
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(string name) : base(name) { }

    public Texture? Texture { get; private init; }
    /// <summary>Rectangle in the texture in pixels, top-left origin.</summary>
    public Rect TextureRect { get; private init; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }
    public PlaceholderIcon? Placeholder { get; private init; }
    /// <summary>Natural size in pixels.</summary>
    public Vector2 Size { get; private init; }

    public static Sprite Create(Texture texture, Rect? rect = null, Vector4 border = default, string? name = null)
    {
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(name ?? texture.Name) { Texture = texture, TextureRect = r, Border = border, Size = r.Size };
    }

    public static Sprite CreatePlaceholder(string name, IconShape shape, Color color, string label, int size = 128) =>
        new(name) { Placeholder = new PlaceholderIcon(shape, color, label), Size = new Vector2(size, size) };

    public bool HasBorder => Border != Vector4.Zero;
}

/// <summary>Sprites by name (an icon atlas).</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name = "Atlas") : base(name) { }

    public int Count => m_Sprites.Count;
    public IEnumerable<string> Names => m_Sprites.Keys;

    /// <summary>Adds a sprite under its name; false (and nothing changes) when the name is taken.</summary>
    public bool Add(Sprite sprite) => m_Sprites.TryAdd(sprite.Name, sprite);

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? Get(string? name) => name != null && m_Sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Cuts a texture into sprites: each entry names a rectangle (pixels, top-left origin).</summary>
    public static SpriteAtlas FromTexture(Texture texture, IEnumerable<(string Name, Rect Rect)> regions)
    {
        var a = new SpriteAtlas(texture.Name);
        foreach (var (n, r) in regions) a.Add(Sprite.Create(texture, r, default, n));
        return a;
    }

    /// <summary>An atlas of generated placeholder icons, one per name.</summary>
    public static SpriteAtlas Placeholders(IEnumerable<string> names)
    {
        var a = new SpriteAtlas("Placeholders");
        foreach (var n in names) a.Add(PlaceholderIcons.For(n));
        return a;
    }
}

/// <summary>
/// Generated stand-in icons until there is art: each name gets a stable shape, colour and a short label
/// (its first letters or characters), so different icons look different and the same icon always looks the same.
/// </summary>
public static class PlaceholderIcons
{
    static readonly Color[] s_Palette =
    {
        Color.FromBytes(0xE0, 0x6A, 0x2A), Color.FromBytes(0x2A, 0x8C, 0xE0), Color.FromBytes(0x3C, 0xB0, 0x4C),
        Color.FromBytes(0xC8, 0x3C, 0xB4), Color.FromBytes(0xE0, 0xB4, 0x1E), Color.FromBytes(0x1E, 0xB4, 0xAA),
        Color.FromBytes(0x8C, 0x5A, 0x3C), Color.FromBytes(0xB4, 0x28, 0x32), Color.FromBytes(0x64, 0x50, 0xC8),
        Color.FromBytes(0x78, 0x8C, 0x96),
    };

    public static Sprite For(string name, int size = 128)
    {
        uint h = Hash(name);
        var shape = (IconShape)(h % 7);
        var color = s_Palette[(h / 7) % (uint)s_Palette.Length];
        return Sprite.CreatePlaceholder(name, shape, color, ShortLabel(name), size);
    }

    /// <summary>Up to three letters or digits (two wide characters) taken from the name.</summary>
    public static string ShortLabel(string name)
    {
        var sb = new System.Text.StringBuilder(3);
        int width = 0;
        foreach (var r in name.EnumerateRunes())
        {
            if (!System.Text.Rune.IsLetterOrDigit(r)) continue;
            int w = TextLayout.IsWide(r.Value) ? 2 : 1;
            if (width + w > 3) break;
            sb.Append(width == 0 ? r.ToString().ToUpperInvariant() : r.ToString());
            width += w;
        }
        return sb.Length == 0 ? "?" : sb.ToString();
    }

    static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>
    /// Coverage (0 to 1) of the shape at a point of the unit square (0..1, Y down), antialiased over
    /// <paramref name="pixel"/>: the backend and tests use it to draw the icon's shape.
    /// </summary>
    public static float Coverage(IconShape shape, float x, float y, float pixel)
    {
        float px = x - 0.5f, py = y - 0.5f;
        const float r = 0.44f;
        float d; // signed distance, negative inside
        switch (shape)
        {
            case IconShape.Circle: d = MathF.Sqrt(px * px + py * py) - r; break;
            case IconShape.Diamond: d = (MathF.Abs(px) + MathF.Abs(py) - r * 1.1f) * 0.7071f; break;
            case IconShape.RoundedSquare:
            {
                float k = 0.12f, qx = MathF.Abs(px) - (r - k), qy = MathF.Abs(py) - (r - k);
                d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - k;
                break;
            }
            case IconShape.Triangle:
            {
                // Upward triangle: apex at the top.
                float top = -r, bottom = r * 0.8f;
                float half = (py - top) / (bottom - top) * r * 1.05f;
                d = MathF.Max(MathF.Max(top - py, py - bottom), (MathF.Abs(px) - half) * 0.89f);
                break;
            }
            case IconShape.Hexagon:
            {
                float ax = MathF.Abs(px), ay = MathF.Abs(py);
                d = MathF.Max(ay * 0.866f + ax * 0.5f, ax) - r * 0.95f;
                break;
            }
            case IconShape.Star:
            {
                float ang = MathF.Atan2(py, px), len = MathF.Sqrt(px * px + py * py);
                float k = MathF.Cos(5f * (ang + MathF.PI / 2f));
                float edge = r * (0.62f + 0.38f * k);
                d = (len - edge) * 0.8f;
                break;
            }
            default: d = MathF.Max(MathF.Abs(px), MathF.Abs(py)) - r; break;
        }
        return MathUtil.Clamp01(0.5f - d / MathF.Max(pixel, 1e-4f));
    }
}
