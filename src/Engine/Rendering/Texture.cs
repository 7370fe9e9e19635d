using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

public enum TextureWrapMode { Repeat, Clamp }
public enum TextureFilterMode { Point, Bilinear }

/// <summary>
/// An RGBA image, 8 bits a channel, rows from the top: made in code, decoded from a PNG, or an image file the desktop
/// backend loads (headless it has no pixels and only its size counts). UI images, materials, lines and particles draw
/// it. Call <see cref="MarkChanged"/> after editing <see cref="Pixels"/> so the GPU copy is renewed.
/// </summary>
public sealed class Texture : EngineObject
{
    /// <summary>Largest width or height.</summary>
    public const int MaxSide = 16384;

    /// <summary>A blank (transparent) texture of the given size.</summary>
    public Texture(int width, int height, string name = "Texture") : this(width, height, null, name) { }

    /// <summary>A texture over the given row-major RGBA bytes (width × height × 4 of them).</summary>
    public Texture(int width, int height, byte[]? pixels, string name = "Texture") : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    Texture(string path, int width, int height) : base(Path.GetFileNameWithoutExtension(path))
    {
        CheckSize(width, height);
        FilePath = path;
        Width = width;
        Height = height;
        Pixels = Array.Empty<byte>();
    }

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture is 1 to " + MaxSide + " pixels a side");
    }

    /// <summary>A texture read from an image file by the backend; the size is used for layout.</summary>
    public static Texture FromFile(string path, int width, int height) => new(path, width, height);

    public int Width { get; }
    public int Height { get; }
    /// <summary>The image file the backend loads, or null for pixels held here.</summary>
    public string? FilePath { get; }
    /// <summary>Row-major RGBA bytes, top row first (empty for a file texture).</summary>
    public byte[] Pixels { get; }
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Repeat;
    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;
    public int Version { get; private set; }

    /// <summary>Marks the pixels changed.</summary>
    public void MarkChanged() => Version++;

    bool Holds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && Pixels.Length != 0;

    /// <summary>The bytes of one pixel; outside the image (or without pixels) clear black.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            if (!Holds(x, y)) return default;
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
        set
        {
            if (!Holds(x, y)) return;
            int i = (y * Width + x) * 4;
            Pixels[i] = value.R; Pixels[i + 1] = value.G; Pixels[i + 2] = value.B; Pixels[i + 3] = value.A;
        }
    }

    public void SetPixel(int x, int y, Color c) => this[x, y] = c.ToBytes();

    public Color GetPixel(int x, int y)
    {
        var (r, g, b, a) = this[x, y];
        return Color.FromBytes(r, g, b, a);
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i + 3 < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
    }

    /// <summary>Number of distinct colours (stops counting at <paramref name="cap"/>).</summary>
    public int DistinctColours(int cap = 1 << 20)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < Pixels.Length && seen.Count < cap; i += 4)
            seen.Add(BinaryPrimitives.ReadUInt32LittleEndian(Pixels.AsSpan(i)));
        return seen.Count;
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
