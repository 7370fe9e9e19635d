/*
 * Turns text layouts into quads from a single glyph atlas. Characters are queued by Require and
 * rasterised by Flush, which gives each a permanent slot and then repacks the atlas through
 * Rebuild. DrawLayout only reads the atlas, so characters that were not flushed beforehand are
 * left out. Draw and Stamp run all the steps themselves on one shared scratch layout, while
 * callers with their own layouts, such as the UI pass, call Require and Flush first.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Backend;

/// <summary>
/// Draws text laid out by the engine's <see cref="TextLayout"/>. Glyphs are rasterised at a base size from the
/// first font of the font set that has them (the same choice the layout made) into one atlas, which grows as
/// new characters appear (at most one rebuild per frame). Each glyph is drawn at the pen position and
/// baseline the layout computed, so what is measured headless is what is drawn.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this height and scaled by Size / BaseSize: a 24-pixel text
    /// uses a factor of 0.5.
    /// </summary>
    const int BaseSize = 48;
    /// <summary>
    /// Leaves a gap between glyphs in the atlas, so that bilinear filtering does not pick up a
    /// neighbour's pixels.
    /// </summary>
    const int Padding = 2;
    readonly FontSet m_Fonts;
    /// <summary>
    /// Keeps each font's bytes after first use, so later flushes need not ask the file for them
    /// again.
    /// </summary>
    readonly Dictionary<FontFile, byte[]> m_Bytes = new();
    readonly Dictionary<int, int> m_Index = new();         // codepoint -> glyph slot
    /// <summary>
    /// m_Glyphs, m_GlyphFont and m_Recs are parallel, indexed by the slot from m_Index. Slots are
    /// only appended, so a slot number stays valid while the atlas is repacked.
    /// </summary>
    readonly List<GlyphInfo> m_Glyphs = new();
    readonly List<short> m_GlyphFont = new();
    Rectangle[] m_Recs = Array.Empty<Rectangle>();
    readonly HashSet<int> m_Wanted = new();
    /// <summary>
    /// Shared by Stamp, Measure and Draw; its contents last only until the next Build.
    /// </summary>
    readonly TextLayout m_Scratch;
    readonly List<IDisposable> m_Owned = new();
    RTexture m_Atlas;
    /// <summary>
    /// Set when Require queues something new, so Draw can skip Flush for text that is already
    /// covered.
    /// </summary>
    bool m_Dirty;

    public TextDrawer()
    {
        m_Fonts = FontSet.Default;
        m_Scratch = new TextLayout(m_Fonts);
        // Preloads the visible ASCII characters, 33 to 126, so that plain text rarely triggers a
        // rebuild.
        for (int c = 33; c < 127; c++) m_Wanted.Add(c);
        Flush();
    }

    /// <summary>Disposed together with this drawer.</summary>
    public void Own(IDisposable d) => m_Owned.Add(d);

    /// <summary>Queues the characters of a layout for the atlas.</summary>
    public void Require(TextLayout layout)
    {
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            int cp = glyphs[i].Codepoint;
            // Glyphs without a font are not queued, as DrawLayout gives them a box instead.
            if (glyphs[i].Font < 0 || !Drawable(cp) || m_Index.ContainsKey(cp)) continue;
            m_Wanted.Add(cp);
            m_Dirty = true;
        }
    }

    /// <summary>
    /// Filters out characters with nothing to draw: control codes, spaces, and the listed
    /// zero-width marks. cp must be a valid Unicode scalar value, because the Rune constructor
    /// throws on surrogates.
    /// </summary>
    static bool Drawable(int cp) => cp > 0x20 && !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp)) && cp is not (0x200B or 0x200C or 0x200D or 0xFEFF or 0x2060);

    /// <summary>Adds the queued characters to the atlas (rebuilding it once).</summary>
    public void Flush()
    {
        if (m_Wanted.Count == 0) return;
        // With no fonts the queue is dropped and the atlas stays unset, which makes DrawLayout
        // return at once.
        if (m_Fonts.Fonts.Count == 0) { m_Wanted.Clear(); return; }
        // Rasterise the new characters, grouped by the font that has them.
        var groups = new Dictionary<int, List<int>>();
        foreach (var cp in m_Wanted)
        {
            if (m_Index.ContainsKey(cp) || !Drawable(cp)) continue;
            // Called only for the font index it reports; the measured width is ignored. A negative
            // index means no font has the character, and it gets no slot.
            TextLayout.Advance(m_Fonts, cp, 1, out int f);
            if (f < 0) continue;
            if (!groups.TryGetValue(f, out var l)) groups[f] = l = new List<int>();
            l.Add(cp);
        }
        m_Wanted.Clear();
        bool added = false;
        foreach (var (fi, cps) in groups)
        {
            var file = m_Fonts.Fonts[fi];
            if (!m_Bytes.TryGetValue(file, out var bytes)) m_Bytes[file] = bytes = file.StandaloneBytes();
            var arr = cps.ToArray();
            GlyphInfo* part;
            fixed (byte* data = bytes)
            fixed (int* cp = arr)
                part = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, arr.Length, FontType.Default);
            // A font that fails to load leaves its characters without slots, so a later Require
            // can queue them again.
            if (part == null) continue;
            for (int i = 0; i < arr.Length; i++)
            {
                // The count before the Add is the index the new glyph will get.
                m_Index[arr[i]] = m_Glyphs.Count;
                m_Glyphs.Add(part[i]);
                m_GlyphFont.Add((short)fi);
            }
            Raylib.MemFree(part); // the glyph images now belong to this drawer
            added = true;
        }
        if (added || m_Atlas.Id == 0) Rebuild();
        m_Dirty = false;
    }

    void Rebuild()
    {
        int n = m_Glyphs.Count;
        if (n == 0) return;
        // raylib needs the glyphs as one native array, so the list is copied out; freeing that
        // array leaves the glyph images themselves alone.
        var arr = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * n));
        for (int i = 0; i < n; i++) arr[i] = m_Glyphs[i];
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(arr, &recs, n, BaseSize, Padding, 0);
        Raylib.MemFree(arr);
        if (m_Recs.Length < n) m_Recs = new Rectangle[n];
        // Packing starts afresh each time, so existing glyphs can move, and all the rectangles
        // must be replaced together with the texture.
        for (int i = 0; i < n; i++) m_Recs[i] = recs[i];
        Raylib.MemFree(recs);
        if (m_Atlas.Id != 0) Raylib.UnloadTexture(m_Atlas);
        m_Atlas = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(m_Atlas, TextureFilter.Bilinear);
    }

    /// <summary>Top of a glyph's bitmap relative to the baseline, in base-size pixels.</summary>
    float Top(int slot)
    {
        var f = m_Fonts.Fonts[m_GlyphFont[slot]];
        // raylib's OffsetY counts from the top of the line and includes the ascent cut to a whole
        // number, so the same cut is made here. An ascent of 38.4 counts as 38, and OffsetY 10
        // gives -28: the bitmap starts 28 pixels above the baseline.
        float ascent = (int)(f.Ascent * f.ScaleForPixelHeight(BaseSize));
        return m_Glyphs[slot].OffsetY - ascent;
    }

    /// <summary>
    /// Draws a layout: text pixels (Y down from the layout box's top-left) go to the screen through
    /// <paramref name="textToScreen"/>. Untagged characters take <paramref name="color"/>; colour-tagged ones
    /// their tag colour with its alpha times <paramref name="tagAlpha"/>.
    /// </summary>
    public void DrawLayout(TextLayout layout, in Matrix3x2 textToScreen, Color color, float tagAlpha)
    {
        if (m_Atlas.Id == 0) return;
        var glyphs = layout.Glyphs;
        if (glyphs.Length == 0) return;
        var m = textToScreen;
        float aw = m_Atlas.Width, ah = m_Atlas.Height;
        Rlgl.SetTexture(m_Atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (!g.Visible || g.Font < 0 && !Drawable(g.Codepoint)) continue;
            // A tag alpha of 0.5 with tagAlpha 0.5 gives 0.25, so tagged characters fade along
            // with the rest of the text.
            var c = g.Tagged ? g.Color with { A = g.Color.A * tagAlpha } : color;
            var (r, gg, b, a) = c.ToBytes();
            if (a == 0) continue;
            Rlgl.Color4ub(r, gg, b, a);
            if (g.Font < 0)
            {
                if (!Drawable(g.Codepoint)) continue;
                Box(g, m);
                continue;
            }
            if (!m_Index.TryGetValue(g.Codepoint, out int slot)) continue;
            var rec = m_Recs[slot];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            // Brings offsets and rectangle sizes, stored in base-size pixels, to the glyph's own
            // size.
            float k = g.Size / BaseSize;
            float x0 = g.X + m_Glyphs[slot].OffsetX * k;
            float y0 = g.Baseline + Top(slot) * k;
            float w = rec.Width * k, h = rec.Height * k;
            // Slants italics by moving the top edge right by a fifth of the glyph's height while
            // the bottom edge stays put.
            float skew = (g.Style & FontStyle.Italic) != 0 ? h * 0.2f : 0f;
            float u0 = rec.X / aw, v0 = rec.Y / ah, u1 = (rec.X + rec.Width) / aw, v1 = (rec.Y + rec.Height) / ah;
            Glyph(m, x0, y0, w, h, skew, u0, v0, u1, v1);
            // Makes bold by drawing the glyph again, shifted right by Size / 28 but at least 0.6:
            // size 56 shifts by 2, size 14 by 0.6.
            if ((g.Style & FontStyle.Bold) != 0) Glyph(m, x0 + MathF.Max(0.6f, g.Size / 28f), y0, w, h, skew, u0, v0, u1, v1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Corners go top left, bottom left, bottom right, top right; only the top two take the skew.
    /// </summary>
    static void Glyph(in Matrix3x2 m, float x0, float y0, float w, float h, float skew, float u0, float v0, float u1, float v1)
    {
        Put(m, x0 + skew, y0, u0, v0);
        Put(m, x0, y0 + h, u0, v1);
        Put(m, x0 + w, y0 + h, u1, v1);
        Put(m, x0 + w + skew, y0, u1, v0);
    }

    static void Put(in Matrix3x2 m, float x, float y, float u, float v)
    {
        var s = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>A hollow box for a character no font has.</summary>
    void Box(in TextGlyph g, Matrix3x2 m)
    {
        // The box spans the middle 80% of the advance and stands on the baseline. At size 32 and
        // advance 20 it is 16 wide and 22.4 high, with bars 2 thick.
        float w = g.Advance * 0.8f, h = g.Size * 0.7f, x = g.X + g.Advance * 0.1f, y = g.Baseline - h, t = MathF.Max(1, g.Size / 16);
        float u = 0.5f, v = 0.5f;
        void Bar(float bx, float by, float bw, float bh)
        {
            Put(m, bx, by, u, v); Put(m, bx, by + bh, u, v); Put(m, bx + bw, by + bh, u, v); Put(m, bx + bw, by, u, v);
        }
        // The bars need the white texture, so the open glyph quads are ended first. Afterwards the
        // atlas is bound and quads are begun again, since DrawLayout carries on with its loop and
        // closes them itself.
        Rlgl.End();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Bar(x, y, w, t); Bar(x, y + h - t, w, t); Bar(x, y, t, h); Bar(x + w - t, y, t, h);
        Rlgl.End();
        Rlgl.SetTexture(m_Atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>Writes a centred label in white (with a dark shadow) into RGBA pixels (placeholder icons).</summary>
    public void Stamp(byte[] px, int size, string text, float fontSize)
    {
        var s = TextLayoutSettings.Default(fontSize);
        s.Alignment = TextAnchor.MiddleCenter;
        // Lays the text out in a box of size by size, so the centring is relative to the whole
        // icon.
        m_Scratch.Build(text, s, size, size);
        Require(m_Scratch);
        Flush();
        var glyphs = m_Scratch.Glyphs;
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass is the black shadow at 60% strength, shifted down and right by size /
            // 48 but at least 1 pixel: 2 pixels for a 96-pixel icon. The second is the white text,
            // unshifted.
            float off = pass == 0 ? MathF.Max(1, size / 48f) : 0;
            byte shade = pass == 0 ? (byte)0 : (byte)255;
            foreach (ref readonly var g in glyphs)
            {
                if (g.Font < 0 || !m_Index.TryGetValue(g.Codepoint, out int slot)) continue;
                // Reads the glyph's own bitmap in main memory, one coverage byte per pixel, rather
                // than the atlas on the GPU.
                var img = m_Glyphs[slot].Image;
                if (img.Data == null || img.Width <= 0) continue;
                float k = g.Size / BaseSize;
                float x0 = g.X + m_Glyphs[slot].OffsetX * k + off, y0 = g.Baseline + Top(slot) * k + off;
                var src = (byte*)img.Data;
                int w = (int)MathF.Ceiling(img.Width * k), h = (int)MathF.Ceiling(img.Height * k);
                for (int yy = 0; yy < h; yy++)
                    for (int xx = 0; xx < w; xx++)
                    {
                        int dx = (int)(x0 + xx), dy = (int)(y0 + yy);
                        // The cast turns a negative coordinate into a huge number, so one
                        // comparison covers both edges.
                        if ((uint)dx >= size || (uint)dy >= size) continue;
                        // Takes the nearest source pixel; rounding w and h up can step past the
                        // bitmap, hence the clamp.
                        int sx = Math.Min(img.Width - 1, (int)(xx / k)), sy = Math.Min(img.Height - 1, (int)(yy / k));
                        float a = src[sy * img.Width + sx] / 255f * (pass == 0 ? 0.6f : 1f);
                        if (a <= 0) continue;
                        int i = (dy * size + dx) * 4;
                        float da = px[i + 3] / 255f;
                        // Blends over what is there: coverage 0.6 on alpha 0.5 gives 0.6 + 0.5 *
                        // 0.4 = 0.8. The colour below is divided by this result because the pixels
                        // are stored without premultiplied alpha.
                        float oa = a + da * (1 - a);
                        for (int ch = 0; ch < 3; ch++)
                            px[i + ch] = (byte)MathF.Round(oa <= 0 ? 0 : (shade * a + px[i + ch] * da * (1 - a)) / oa);
                        px[i + 3] = (byte)MathF.Round(oa * 255);
                    }
            }
        }
    }

    // Screen texts (top-left anchored lines) ----------------------------------------------------------

    public Vector2 Measure(string text, float size)
    {
        // Uses the same settings as Draw, so the size matches what Draw puts on screen. It needs
        // no atlas, as only the layout is read.
        m_Scratch.Build(text, TextLayoutSettings.Default(size));
        return m_Scratch.Size;
    }

    public void Draw(string text, Vector2 pos, float size, Color color, TextAlign align)
    {
        var s = TextLayoutSettings.Default(size);
        m_Scratch.Build(text, s);
        Require(m_Scratch);
        if (m_Dirty) Flush();
        float w = m_Scratch.Size.X;
        // pos.X is the left edge, centre or right edge by alignment: at 100 with a width of 40 the
        // text starts at 100, 80 or 60.
        float x = align switch { TextAlign.Center => pos.X - w / 2f, TextAlign.Right => pos.X - w, _ => pos.X };
        DrawLayout(m_Scratch, Matrix3x2.CreateTranslation(x, pos.Y), color, color.A);
    }

    public void Dispose()
    {
        // Owned objects go first, while the drawer they were built with is still intact.
        foreach (var d in m_Owned) d.Dispose();
        m_Owned.Clear();
        for (int i = 0; i < m_Glyphs.Count; i++) Raylib.UnloadImage(m_Glyphs[i].Image);
        m_Glyphs.Clear();
        if (m_Atlas.Id != 0) Raylib.UnloadTexture(m_Atlas);
        // Clearing the handle makes later DrawLayout calls return early instead of using a freed
        // texture.
        m_Atlas = default;
    }
}
