namespace Engine;

/// <summary>
/// Several textures packed into one (max-rects, best short side fit). <see cref="Rects"/> holds, per input, its
/// place as a fraction of the atlas in UV terms (X right, Y down the rows); an input that is null gets an empty
/// rectangle.
/// </summary>
public sealed class TextureAtlas
{
    TextureAtlas(Texture texture, Rect[] rects, RectInt[] pixels, float scale)
    {
        Texture = texture;
        Rects = rects;
        PixelRects = pixels;
        Scale = scale;
    }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public IReadOnlyList<Rect> Rects { get; }
    /// <summary>The same places in texels.</summary>
    public IReadOnlyList<RectInt> PixelRects { get; }
    /// <summary>The factor every input was scaled by to fit (1 when they fit as they are).</summary>
    public float Scale { get; }

    /// <summary>
    /// Packs the textures with <paramref name="padding"/> texels between them into the smallest power-of-two atlas
    /// (capped at <paramref name="maxSize"/> a side) that holds them; when they do not fit at the largest size,
    /// all of them are scaled down by one factor until they do.
    /// </summary>
    public static TextureAtlas Pack(IReadOnlyList<Texture?> textures, int padding, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(textures);
        if (maxSize < 1 || maxSize > Texture.MaxSide) throw new ArgumentOutOfRangeException(nameof(maxSize), "the atlas is 1 to " + Texture.MaxSide + " texels a side");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "padding cannot be negative");

        int n = textures.Count;
        var placed = new RectInt[n];
        float scale = 1f;
        int width = 1, height = 1;
        var order = Enumerable.Range(0, n).Where(i => textures[i] != null)
            .OrderByDescending(i => Math.Max(textures[i]!.Width, textures[i]!.Height))
            .ThenByDescending(i => textures[i]!.Width * textures[i]!.Height).ToArray();
        if (order.Length > 0)
        {
            int maxW = order.Max(i => textures[i]!.Width), maxH = order.Max(i => textures[i]!.Height);
            double area = order.Sum(i => (double)(textures[i]!.Width + padding) * (textures[i]!.Height + padding));
            double room = (double)(maxSize + padding) * (maxSize + padding);
            bool fitsAsIs = maxW <= maxSize && maxH <= maxSize && area <= room && TryPack(textures, order, 1f, padding, maxSize, maxSize, placed);
            if (!fitsAsIs)
            {
                scale = (float)Math.Min(1.0, Math.Min(Math.Sqrt(room / area), Math.Min((double)maxSize / maxW, (double)maxSize / maxH)));
                while (!TryPack(textures, order, scale, padding, maxSize, maxSize, placed))
                {
                    scale *= 0.97f;
                    if (scale * Math.Max(maxW, maxH) < 1f) throw new ArgumentException("the textures cannot fit an atlas of " + maxSize + " with padding " + padding, nameof(textures));
                }
            }
            // The smallest power-of-two size (capped) that holds the layout found at this scale.
            (width, height) = Smallest(textures, order, scale, padding, maxSize, placed);
        }

        var atlas = new Texture(width, height, "Atlas");
        var rects = new Rect[n];
        foreach (int i in order)
        {
            var r = placed[i];
            Blit(textures[i]!, atlas, r);
            rects[i] = new Rect((float)r.X / width, (float)r.Y / height, (float)r.Width / width, (float)r.Height / height);
        }
        atlas.MarkChanged();
        return new TextureAtlas(atlas, rects, placed, scale);
    }

    static (int W, int H) Smallest(IReadOnlyList<Texture?> textures, int[] order, float scale, int padding, int maxSize, RectInt[] placed)
    {
        var sizes = new List<(int W, int H)>();
        for (int w = 1; ; w = Math.Min(w * 2, maxSize))
        {
            for (int h = 1; ; h = Math.Min(h * 2, maxSize))
            {
                sizes.Add((w, h));
                if (h == maxSize) break;
            }
            if (w == maxSize) break;
        }
        foreach (var (w, h) in sizes.OrderBy(s => (long)s.W * s.H).ThenBy(s => Math.Abs(s.W - s.H)))
            if (TryPack(textures, order, scale, padding, w, h, placed)) return (w, h);
        TryPack(textures, order, scale, padding, maxSize, maxSize, placed);
        return (maxSize, maxSize);
    }

    static int Scaled(int size, float scale) => Math.Max(1, (int)MathF.Floor(size * scale));

    /// <summary>Max-rects over a bin grown by the padding, so items keep it between them and none beyond the edge.</summary>
    static bool TryPack(IReadOnlyList<Texture?> textures, int[] order, float scale, int padding, int width, int height, RectInt[] placed)
    {
        var free = new List<RectInt> { new(0, 0, width + padding, height + padding) };
        foreach (int i in order)
        {
            int w = Scaled(textures[i]!.Width, scale) + padding, h = Scaled(textures[i]!.Height, scale) + padding;
            int best = -1, bestShort = int.MaxValue, bestLong = int.MaxValue;
            for (int f = 0; f < free.Count; f++)
            {
                var r = free[f];
                if (r.Width < w || r.Height < h) continue;
                int dx = r.Width - w, dy = r.Height - h;
                int s = Math.Min(dx, dy), l = Math.Max(dx, dy);
                if (s < bestShort || (s == bestShort && l < bestLong)) { best = f; bestShort = s; bestLong = l; }
            }
            if (best < 0) return false;
            var spot = new RectInt(free[best].X, free[best].Y, w, h);
            placed[i] = new RectInt(spot.X, spot.Y, w - padding, h - padding);
            SplitFree(free, spot);
        }
        return true;
    }

    static void SplitFree(List<RectInt> free, RectInt used)
    {
        var added = new List<RectInt>();
        for (int f = free.Count - 1; f >= 0; f--)
        {
            var r = free[f];
            if (!r.Overlaps(used)) continue;
            free.RemoveAt(f);
            if (used.X > r.X) added.Add(new RectInt(r.X, r.Y, used.X - r.X, r.Height));
            if (used.XMax < r.XMax) added.Add(new RectInt(used.XMax, r.Y, r.XMax - used.XMax, r.Height));
            if (used.Y > r.Y) added.Add(new RectInt(r.X, r.Y, r.Width, used.Y - r.Y));
            if (used.YMax < r.YMax) added.Add(new RectInt(r.X, used.YMax, r.Width, r.YMax - used.YMax));
        }
        free.AddRange(added);
        // Drop free rectangles held inside another.
        for (int a = free.Count - 1; a >= 0; a--)
            for (int b = 0; b < free.Count; b++)
                if (a != b && free[b].Contains(free[a])) { free.RemoveAt(a); break; }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="r"/> of the atlas, sampling the nearest texel when scaled.</summary>
    static void Blit(Texture source, Texture atlas, RectInt r)
    {
        if (source.Pixels.Length == 0) return; // a file texture without pixels here leaves its place blank
        for (int y = 0; y < r.Height; y++)
        {
            int sy = Math.Min(source.Height - 1, (int)((y + 0.5f) * source.Height / r.Height));
            for (int x = 0; x < r.Width; x++)
            {
                int sx = Math.Min(source.Width - 1, (int)((x + 0.5f) * source.Width / r.Width));
                int si = (sy * source.Width + sx) * 4, di = ((r.Y + y) * atlas.Width + r.X + x) * 4;
                source.Pixels.AsSpan(si, 4).CopyTo(atlas.Pixels.AsSpan(di, 4));
            }
        }
    }
}

/// <summary>A rectangle of whole texels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool Overlaps(RectInt o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
    public bool Contains(RectInt o) => o.X >= X && o.Y >= Y && o.XMax <= XMax && o.YMax <= YMax;
}
