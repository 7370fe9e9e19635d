using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Image = Engine.UI.Image;

namespace Engine.Backend;

internal sealed unsafe partial class RaylibRenderer
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "owned by m_Text, which disposes it")]
    UIRenderer? m_UI;

    partial void DrawUI(Runtime runtime, int width, int height)
    {
        var ui = runtime.GetSystem<UISystem>();
        if (ui == null) return;
        if (m_UI == null)
        {
            m_UI = new UIRenderer(m_Text, m_Gpu);
            m_Text.Own(m_UI);
        }
        m_UI.Draw(ui, width, height);
    }
}

/// <summary>
/// Draws the UI's draw list: images (simple, sliced, filled, cut out), raw images, texts laid out by the engine,
/// input carets, world texts; clipped by scissor rectangles, grey materials through a desaturating shader.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    const string GreyVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string GreyFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    readonly TextDrawer m_Text;
    readonly GpuTextures m_Gpu;
    readonly Dictionary<EngineObject, (RTexture Tex, int Version)> m_Textures = new(ReferenceEqualityComparer.Instance);
    readonly Shader m_Grey;
    bool m_GreyOn;
    bool m_Scissor;
    Rect m_ScissorRect;
    int m_Width, m_Height;

    public UIRenderer(TextDrawer text, GpuTextures gpu)
    {
        m_Text = text;
        m_Gpu = gpu;
        m_Grey = Raylib.LoadShaderFromMemory(GreyVs, GreyFs);
    }

    public void Draw(UISystem ui, int width, int height)
    {
        m_Width = width;
        m_Height = height;
        var cmds = ui.Commands;
        var world = ui.WorldTexts;
        // Every character of this frame's texts goes into the glyph atlas at once.
        for (int i = 0; i < world.Length; i++) m_Text.Require(world[i].Text.Layout);
        for (int i = 0; i < cmds.Length; i++)
            if (cmds[i].Visible && cmds[i].Graphic is Label l && !l.IsDestroyed) m_Text.Require(l.Layout);
        m_Text.Flush();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < world.Length; i++)
        {
            ref readonly var w = ref world[i];
            if (w.Text.IsDestroyed) continue;
            m_Text.DrawLayout(w.Text.Layout, w.ToScreen, w.Color, w.Color.A);
        }
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (!c.Visible) continue;
            var g = c.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            SetClip(c.Clipped, c.Clip);
            SetGrey(g.IsGrey);
            switch (g)
            {
                case Image img: DrawImage(img, c); break;
                case RawImage raw: DrawRaw(raw, c); break;
                case Label label:
                    // Text pixels run down from the rectangle's top-left corner.
                    var r = c.Rect;
                    m_Text.DrawLayout(label.Layout, new Matrix3x2(1, 0, 0, -1, r.X, r.YMax) * c.ToScreen, c.Color, c.Color.A);
                    break;
                case InputCaret caret: DrawCaret(caret, c); break;
            }
        }
        SetGrey(false);
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    void SetClip(bool on, Rect r)
    {
        if (!on)
        {
            if (m_Scissor) { Raylib.EndScissorMode(); m_Scissor = false; }
            return;
        }
        if (m_Scissor && r == m_ScissorRect) return;
        if (m_Scissor) Raylib.EndScissorMode();
        int x0 = (int)MathF.Floor(Math.Max(0, r.X)), y0 = (int)MathF.Floor(Math.Max(0, r.Y));
        int x1 = (int)MathF.Ceiling(Math.Min(m_Width, r.XMax)), y1 = (int)MathF.Ceiling(Math.Min(m_Height, r.YMax));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        m_Scissor = true;
        m_ScissorRect = r;
    }

    void SetGrey(bool on)
    {
        if (on == m_GreyOn) return;
        if (on) Raylib.BeginShaderMode(m_Grey); else Raylib.EndShaderMode();
        m_GreyOn = on;
    }

    // Images ---------------------------------------------------------------------------------------

    void DrawImage(Image img, in UIDrawCommand c)
    {
        var rect = img.DrawRect(c.Rect);
        var sprite = img.Sprite;
        uint tex = Rlgl.GetTextureIdDefault();
        Rect uv = new(0, 0, 1, 1);
        if (sprite != null && !sprite.IsDestroyed)
        {
            var t = SpriteTexture(sprite, out uv);
            if (t.Id != 0) tex = t.Id;
        }
        var col = ToRl(c.Color);
        if (img.Cutout is { } cut)
        {
            DrawCutout(rect, uv, tex, col, c, cut);
            return;
        }
        if (img.Type == ImageType.Sliced && sprite != null && sprite.HasBorder)
        {
            DrawSliced(rect, sprite, uv, tex, col, c.ToScreen);
            return;
        }
        Span<Vector2> p = stackalloc Vector2[ImageGeometry.MaxFillPoints];
        int n = img.FillPolygon(p);
        if (n < 3) return;
        // Quads only: rlgl keeps the texture while the draw mode stays the same. A fan's triangles are quads
        // with their last corner doubled.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(p[0], rect, uv, c.ToScreen);
            Vertex(p[i + 1], rect, uv, c.ToScreen);
            Vertex(p[i], rect, uv, c.ToScreen);
            Vertex(p[i], rect, uv, c.ToScreen);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 unit, Rect rect, Rect uv, in Matrix3x2 m)
    {
        var local = new Vector2(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height);
        var s = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(uv.X + unit.X * uv.Width, uv.Y + (1 - unit.Y) * uv.Height);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    void DrawSliced(Rect rect, Sprite sprite, Rect uv, uint tex, RColor col, in Matrix3x2 m)
    {
        var b = sprite.Border; // left, bottom, right, top
        float l = b.X, bo = b.Y, r = b.Z, t = b.W;
        // Borders shrink when the rectangle is smaller than them.
        float kx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float ky = bo + t > rect.Height && bo + t > 0 ? rect.Height / (bo + t) : 1f;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l * kx, rect.XMax - r * kx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bo * ky, rect.YMax - t * ky, rect.YMax };
        var size = sprite.Size;
        Span<float> us = stackalloc float[] { uv.X, uv.X + uv.Width * l / size.X, uv.X + uv.Width * (1 - r / size.X), uv.XMax };
        // v runs from the top of the sprite.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.Y + uv.Height * (1 - bo / size.Y), uv.Y + uv.Height * t / size.Y, uv.Y };
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                QuadVertex(xs[xi], ys[yi + 1], us[xi], vs[yi + 1], m);
                QuadVertex(xs[xi], ys[yi], us[xi], vs[yi], m);
                QuadVertex(xs[xi + 1], ys[yi], us[xi + 1], vs[yi], m);
                QuadVertex(xs[xi + 1], ys[yi + 1], us[xi + 1], vs[yi + 1], m);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void QuadVertex(float x, float y, float u, float v, in Matrix3x2 m)
    {
        var s = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    void DrawCutout(Rect rect, Rect uv, uint tex, RColor col, in UIDrawCommand c, CircleCutout cut)
    {
        // The hole is given in canvas coordinates; bring it into the image's local coordinates.
        if (!Matrix3x2.Invert(c.ToCanvas, out var inv)) return;
        var center = Vector2.Transform(cut.Center, inv);
        float scale = MathF.Sqrt(MathF.Abs(inv.M11 * inv.M22 - inv.M12 * inv.M21));
        Span<Vector2> inner = stackalloc Vector2[72], outer = stackalloc Vector2[72];
        int n = ImageGeometry.CutoutRing(rect, center, cut.Radius * scale, 64, inner, outer);
        Rlgl.SetTexture(tex);
        if (n == 0)
        {
            Span<Vector2> p = stackalloc Vector2[4];
            ImageGeometry.Fill(FillMethod.Horizontal, 0, 1, true, p);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(p[0], rect, uv, c.ToScreen); Vertex(p[1], rect, uv, c.ToScreen); Vertex(p[2], rect, uv, c.ToScreen); Vertex(p[3], rect, uv, c.ToScreen);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            LocalVertex(inner[i], rect, uv, c.ToScreen);
            LocalVertex(outer[i], rect, uv, c.ToScreen);
            LocalVertex(outer[j], rect, uv, c.ToScreen);
            LocalVertex(inner[j], rect, uv, c.ToScreen);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void LocalVertex(Vector2 local, Rect rect, Rect uv, in Matrix3x2 m)
    {
        float ux = rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0, uy = rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0;
        var s = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(uv.X + ux * uv.Width, uv.Y + (1 - uy) * uv.Height);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    void DrawRaw(RawImage raw, in UIDrawCommand c)
    {
        uint tex = Rlgl.GetTextureIdDefault();
        if (raw.Texture != null && !raw.Texture.IsDestroyed)
        {
            var t = m_Gpu.Upload(raw.Texture);
            if (t.Id != 0) tex = t.Id;
        }
        var uv = raw.UVRect;
        var col = ToRl(c.Color);
        var r = c.Rect;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        QuadVertex(r.X, r.YMax, uv.X, uv.Y, c.ToScreen);
        QuadVertex(r.X, r.Y, uv.X, uv.YMax, c.ToScreen);
        QuadVertex(r.XMax, r.Y, uv.XMax, uv.YMax, c.ToScreen);
        QuadVertex(r.XMax, r.YMax, uv.XMax, uv.Y, c.ToScreen);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawCaret(InputCaret caret, in UIDrawCommand c)
    {
        Span<Rect> rects = stackalloc Rect[16];
        int n = caret.GetRects(rects, out var color);
        if (n == 0) return;
        var col = ToRl(color with { A = color.A * (c.Color.A <= 0 ? 0 : 1) });
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < n; i++)
        {
            var r = rects[i];
            QuadVertex(r.X, r.YMax, 0, 0, c.ToScreen);
            QuadVertex(r.X, r.Y, 0, 1, c.ToScreen);
            QuadVertex(r.XMax, r.Y, 1, 1, c.ToScreen);
            QuadVertex(r.XMax, r.YMax, 1, 0, c.ToScreen);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Textures -------------------------------------------------------------------------------------

    RTexture SpriteTexture(Sprite s, out Rect uv)
    {
        if (s.Texture != null && !s.Texture.IsDestroyed)
        {
            var t = m_Gpu.Upload(s.Texture);
            var r = s.TextureRect;
            float w = MathF.Max(1, s.Texture.Width), h = MathF.Max(1, s.Texture.Height);
            uv = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
            return t;
        }
        uv = new Rect(0, 0, 1, 1);
        if (s.Placeholder == null) return default;
        if (m_Textures.TryGetValue(s, out var e)) return e.Tex;
        var tex = MakePlaceholder(s);
        m_Textures[s] = (tex, 0);
        return tex;
    }

    static RTexture FromPixels(byte[] pixels, int w, int h)
    {
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Renders a placeholder icon: the shape in its colour with a darker rim, and the label in white with a shadow.</summary>
    RTexture MakePlaceholder(Sprite s)
    {
        var ph = s.Placeholder!;
        int size = Math.Clamp((int)MathF.Max(s.Size.X, s.Size.Y), 16, 256);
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
        if (ph.Label.Length > 0) m_Text.Stamp(px, size, ph.Label, size * (ph.Label.Length <= 1 ? 0.5f : ph.Label.Length == 2 ? 0.4f : 0.3f));
        var tex = FromPixels(px, size, size);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    internal static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (_, e) in m_Textures) if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
        m_Textures.Clear();
        Raylib.UnloadShader(m_Grey);
    }
}

/// <summary>
/// Draws text laid out by the engine's <see cref="TextLayout"/>. Glyphs are rasterised at a base size from the
/// first font of the font set that has them (the same choice the layout made) into one atlas, which grows as
/// new characters appear (at most one rebuild per frame). Each glyph is drawn at the pen position and
/// baseline the layout computed, so what is measured headless is what is drawn.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    const int BaseSize = 48;
    const int Padding = 2;
    readonly FontSet m_Fonts;
    readonly Dictionary<FontFile, byte[]> m_Bytes = new();
    readonly Dictionary<int, int> m_Index = new();         // codepoint -> glyph slot
    readonly List<GlyphInfo> m_Glyphs = new();
    readonly List<short> m_GlyphFont = new();
    Rectangle[] m_Recs = Array.Empty<Rectangle>();
    readonly HashSet<int> m_Wanted = new();
    readonly TextLayout m_Scratch;
    readonly List<IDisposable> m_Owned = new();
    RTexture m_Atlas;
    bool m_Dirty;

    public TextDrawer()
    {
        m_Fonts = FontSet.Default;
        m_Scratch = new TextLayout(m_Fonts);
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
            if (glyphs[i].Font < 0 || !Drawable(cp) || m_Index.ContainsKey(cp)) continue;
            m_Wanted.Add(cp);
            m_Dirty = true;
        }
    }

    static bool Drawable(int cp) => cp > 0x20 && !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp)) && cp is not (0x200B or 0x200C or 0x200D or 0xFEFF or 0x2060);

    /// <summary>Adds the queued characters to the atlas (rebuilding it once).</summary>
    public void Flush()
    {
        if (m_Wanted.Count == 0) return;
        if (m_Fonts.Fonts.Count == 0) { m_Wanted.Clear(); return; }
        // Rasterise the new characters, grouped by the font that has them.
        var groups = new Dictionary<int, List<int>>();
        foreach (var cp in m_Wanted)
        {
            if (m_Index.ContainsKey(cp) || !Drawable(cp)) continue;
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
            if (part == null) continue;
            for (int i = 0; i < arr.Length; i++)
            {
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
        var arr = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * n));
        for (int i = 0; i < n; i++) arr[i] = m_Glyphs[i];
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(arr, &recs, n, BaseSize, Padding, 0);
        Raylib.MemFree(arr);
        if (m_Recs.Length < n) m_Recs = new Rectangle[n];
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
            float k = g.Size / BaseSize;
            float x0 = g.X + m_Glyphs[slot].OffsetX * k;
            float y0 = g.Baseline + Top(slot) * k;
            float w = rec.Width * k, h = rec.Height * k;
            float skew = (g.Style & FontStyle.Italic) != 0 ? h * 0.2f : 0f;
            float u0 = rec.X / aw, v0 = rec.Y / ah, u1 = (rec.X + rec.Width) / aw, v1 = (rec.Y + rec.Height) / ah;
            Glyph(m, x0, y0, w, h, skew, u0, v0, u1, v1);
            if ((g.Style & FontStyle.Bold) != 0) Glyph(m, x0 + MathF.Max(0.6f, g.Size / 28f), y0, w, h, skew, u0, v0, u1, v1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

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
        float w = g.Advance * 0.8f, h = g.Size * 0.7f, x = g.X + g.Advance * 0.1f, y = g.Baseline - h, t = MathF.Max(1, g.Size / 16);
        float u = 0.5f, v = 0.5f;
        void Bar(float bx, float by, float bw, float bh)
        {
            Put(m, bx, by, u, v); Put(m, bx, by + bh, u, v); Put(m, bx + bw, by + bh, u, v); Put(m, bx + bw, by, u, v);
        }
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
        m_Scratch.Build(text, s, size, size);
        Require(m_Scratch);
        Flush();
        var glyphs = m_Scratch.Glyphs;
        for (int pass = 0; pass < 2; pass++)
        {
            float off = pass == 0 ? MathF.Max(1, size / 48f) : 0;
            byte shade = pass == 0 ? (byte)0 : (byte)255;
            foreach (ref readonly var g in glyphs)
            {
                if (g.Font < 0 || !m_Index.TryGetValue(g.Codepoint, out int slot)) continue;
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
                        if ((uint)dx >= size || (uint)dy >= size) continue;
                        int sx = Math.Min(img.Width - 1, (int)(xx / k)), sy = Math.Min(img.Height - 1, (int)(yy / k));
                        float a = src[sy * img.Width + sx] / 255f * (pass == 0 ? 0.6f : 1f);
                        if (a <= 0) continue;
                        int i = (dy * size + dx) * 4;
                        float da = px[i + 3] / 255f;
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
        float x = align switch { TextAlign.Center => pos.X - w / 2f, TextAlign.Right => pos.X - w, _ => pos.X };
        DrawLayout(m_Scratch, Matrix3x2.CreateTranslation(x, pos.Y), color, color.A);
    }

    public void Dispose()
    {
        foreach (var d in m_Owned) d.Dispose();
        m_Owned.Clear();
        for (int i = 0; i < m_Glyphs.Count; i++) Raylib.UnloadImage(m_Glyphs[i].Image);
        m_Glyphs.Clear();
        if (m_Atlas.Id != 0) Raylib.UnloadTexture(m_Atlas);
        m_Atlas = default;
    }
}
