using Engine.UI;

namespace Engine.Backend;

/// <summary>Paints placeholder icons (sprites with a shape, a colour and a label) into RGBA pixels.</summary>
internal static class PlaceholderIconPainter
{
    /// <summary>The shape in its colour with a darker rim, and the label in white with a shadow; <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(Sprite s, TextDrawer text, out int size)
    {
        var ph = s.Placeholder!;
        size = Math.Clamp((int)MathF.Max(s.Size.X, s.Size.Y), 16, 256);
        var px = new byte[size * size * 4];
        var rim = ph.Color * 0.6f;
        float pixel = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float outerCov = PlaceholderIcons.Coverage(ph.Shape, u, v, pixel);
                if (outerCov <= 0) continue;
                float innerCov = PlaceholderIcons.Coverage(ph.Shape, (u - 0.5f) * 1.1f + 0.5f, (v - 0.5f) * 1.1f + 0.5f, pixel * 1.1f);
                var c = Color.Lerp(rim, ph.Color, innerCov);
                int i = (y * size + x) * 4;
                var (r, g, b, _) = c.ToBytes();
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = (byte)MathF.Round(outerCov * 255f * c.A);
            }
        if (ph.Label.Length > 0) text.Stamp(px, size, ph.Label, size * (ph.Label.Length <= 1 ? 0.5f : ph.Label.Length == 2 ? 0.4f : 0.3f));
        return px;
    }
}
