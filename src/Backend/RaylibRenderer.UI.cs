/*
 * Draws the UI and world texts over the finished scene as textured quads sent straight to rlgl.
 * DrawUI creates the UIRenderer on first use and hands it to the TextDrawer, which disposes it
 * later. Draw first puts the needed glyphs into the atlas, then draws the world texts, then walks
 * the UI commands in list order, setting clip and grey state before handing each graphic to the
 * method for its type. Those methods end at the two vertex helpers or at QuadVertex, which apply
 * the command's transform. Clip and grey state are remembered in fields, so changes to them must
 * go through SetClip and SetGrey.
 */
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

    /// <summary>
    /// Does nothing when the runtime has no UISystem, so the shader is not loaded until there is a
    /// UI to draw.
    /// </summary>
    partial void DrawUI(Runtime runtime, int width, int height)
    {
        var ui = runtime.GetSystem<UISystem>();
        if (ui == null) return;
        if (m_UI == null)
        {
            m_UI = new UIRenderer(m_Text, m_Gpu);
            // Ownership passes to m_Text, whose Dispose frees the shader and placeholder textures
            // held by m_UI.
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
    /// <summary>
    /// The attribute and uniform names here are the ones raylib binds by default, so rlgl's batch
    /// feeds this shader without any location lookups.
    /// </summary>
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

    /// <summary>
    /// Weighs the channels by perceived brightness: pure red (1, 0, 0) turns into grey 0.299 and
    /// pure green into 0.587. Alpha passes through, so blending stays the same.
    /// </summary>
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
    /// <summary>
    /// Shared with the mesh pass and disposed by RaylibRenderer, so textures that come from it must
    /// not be unloaded here.
    /// </summary>
    readonly GpuTextures m_Gpu;
    /// <summary>
    /// Holds placeholder textures only, keyed by sprite identity, so a sprite is painted once and
    /// reused on later frames. These textures belong to this class.
    /// </summary>
    readonly Dictionary<EngineObject, (RTexture Tex, int Version)> m_Textures = new(ReferenceEqualityComparer.Instance);
    readonly Shader m_Grey;
    /// <summary>
    /// Mirrors whether m_Grey is the active raylib shader; it lets SetGrey skip calls that change
    /// nothing.
    /// </summary>
    bool m_GreyOn;
    bool m_Scissor;
    /// <summary>
    /// Holds the unrounded rectangle last passed to SetClip; it has meaning only while m_Scissor is
    /// true.
    /// </summary>
    Rect m_ScissorRect;
    int m_Width, m_Height;

    /// <summary>
    /// Loads a shader, so raylib's window and GL context must already exist.
    /// </summary>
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
        // Has to come before the first glyph is drawn: a rebuild replaces the atlas texture and
        // moves glyph rectangles, and quads recorded earlier would still point at the old ones.
        m_Text.Flush();

        // rlgl batches quads and applies culling and depth state when the batch is submitted, so
        // pending geometry goes out before that state changes.
        Rlgl.DrawRenderBatchActive();
        // A transform that flips an axis reverses the winding of a quad, and with culling on such
        // quads would vanish.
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
            // Skipped commands leave the clip and grey state as it was; the next drawn command
            // sets its own.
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
                    // Maps text point (tx, ty) to (r.X + tx, r.YMax - ty) before ToScreen is
                    // applied. With YMax 30, a text y of 5 lands on local y 25.
                    m_Text.DrawLayout(label.Layout, new Matrix3x2(1, 0, 0, -1, r.X, r.YMax) * c.ToScreen, c.Color, c.Color.A);
                    break;
                case InputCaret caret: DrawCaret(caret, c); break;
            }
        }
        // Restores the shader and scissor so later drawing is not affected, then submits the last
        // quads while culling is still off.
        SetGrey(false);
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Starting and ending scissor mode makes raylib submit its batch, so a run of commands with
    /// the same rectangle keeps the current scissor.
    /// </summary>
    void SetClip(bool on, Rect r)
    {
        if (!on)
        {
            if (m_Scissor) { Raylib.EndScissorMode(); m_Scissor = false; }
            return;
        }
        if (m_Scissor && r == m_ScissorRect) return;
        if (m_Scissor) Raylib.EndScissorMode();
        // Rounds outwards so partly covered edge pixels stay visible: X 10.3 to XMax 20.2 becomes
        // 10 to 21, a width of 11. A rectangle right of a 100-pixel screen, from 120 to 150, gives
        // 100 - 120, which is clamped to width 0 and hides everything.
        int x0 = (int)MathF.Floor(Math.Max(0, r.X)), y0 = (int)MathF.Floor(Math.Max(0, r.Y));
        int x1 = (int)MathF.Ceiling(Math.Min(m_Width, r.XMax)), y1 = (int)MathF.Ceiling(Math.Min(m_Height, r.YMax));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        m_Scissor = true;
        m_ScissorRect = r;
    }

    /// <summary>
    /// Switches the shader only on a real change, because each switch breaks the batch.
    /// </summary>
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
        // raylib's default texture is plain white, so an image without a usable sprite texture
        // shows as a solid area in the command's colour.
        uint tex = Rlgl.GetTextureIdDefault();
        Rect uv = new(0, 0, 1, 1);
        if (sprite != null && !sprite.IsDestroyed)
        {
            var t = SpriteTexture(sprite, out uv);
            if (t.Id != 0) tex = t.Id;
        }
        var col = ToRl(c.Color);
        // A cutout wins over the image type: a sliced or filled image with a cutout is drawn as a
        // plain stretched image with a hole.
        if (img.Cutout is { } cut)
        {
            DrawCutout(rect, uv, tex, col, c, cut);
            return;
        }
        // A sliced image whose sprite is null or has no border falls through to the polygon path
        // below.
        if (img.Type == ImageType.Sliced && sprite != null && sprite.HasBorder)
        {
            DrawSliced(rect, sprite, uv, tex, col, c.ToScreen);
            return;
        }
        Span<Vector2> p = stackalloc Vector2[ImageGeometry.MaxFillPoints];
        // The points are in unit coordinates of the rectangle, 0 to 1 on both axes, and Vertex
        // scales them. Fewer than three points enclose no area.
        int n = img.FillPolygon(p);
        if (n < 3) return;
        // Quads only: rlgl keeps the texture while the draw mode stays the same. A fan's triangles are quads
        // with their last corner doubled.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Walks the fan around p[0]. Four points give two quads: (0, 2, 1, 1) and (0, 3, 2, 2).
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

    /// <summary>
    /// Turns a unit point into a position and a texture coordinate. Unit y runs up while v runs
    /// down, hence 1 - unit.Y: the top edge, y = 1, reads v = uv.Y.
    /// </summary>
    static void Vertex(Vector2 unit, Rect rect, Rect uv, in Matrix3x2 m)
    {
        var local = new Vector2(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height);
        var s = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(uv.X + unit.X * uv.Width, uv.Y + (1 - unit.Y) * uv.Height);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>
    /// Cuts the rectangle into a 3 by 3 grid, in which corners keep their border size and the
    /// middle row and column stretch.
    /// </summary>
    void DrawSliced(Rect rect, Sprite sprite, Rect uv, uint tex, RColor col, in Matrix3x2 m)
    {
        var b = sprite.Border; // left, bottom, right, top
        float l = b.X, bo = b.Y, r = b.Z, t = b.W;
        // Borders shrink when the rectangle is smaller than them.
        float kx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        // Each axis shrinks on its own. Borders of 20 and 20 in a width of 30 give a factor of
        // 0.75, so both become 15 and the middle column has no width left.
        float ky = bo + t > rect.Height && bo + t > 0 ? rect.Height / (bo + t) : 1f;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l * kx, rect.XMax - r * kx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bo * ky, rect.YMax - t * ky, rect.YMax };
        var size = sprite.Size;
        // Texture cuts use the full border, not the shrunken one, so a squeezed border still shows
        // all its pixels. A left border of 20 on a sprite 100 wide cuts at 0.2 of the uv width.
        Span<float> us = stackalloc float[] { uv.X, uv.X + uv.Width * l / size.X, uv.X + uv.Width * (1 - r / size.X), uv.XMax };
        // v runs from the top of the sprite.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.Y + uv.Height * (1 - bo / size.Y), uv.Y + uv.Height * t / size.Y, uv.Y };
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                // Drops empty cells, such as a border of zero or a middle that the shrinking used
                // up.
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

    /// <summary>
    /// Draws the image as a ring of quads between the hole's edge and the rectangle's outline. A
    /// ToCanvas matrix that cannot be inverted draws nothing.
    /// </summary>
    void DrawCutout(Rect rect, Rect uv, uint tex, RColor col, in UIDrawCommand c, CircleCutout cut)
    {
        // The hole is given in canvas coordinates; bring it into the image's local coordinates.
        if (!Matrix3x2.Invert(c.ToCanvas, out var inv)) return;
        var center = Vector2.Transform(cut.Center, inv);
        // The square root of the determinant's size is the mean length scale of the inverse. If
        // ToCanvas doubles sizes, the determinant is 0.25 and the scale 0.5, so a canvas radius of
        // 40 becomes 20 local units.
        float scale = MathF.Sqrt(MathF.Abs(inv.M11 * inv.M22 - inv.M12 * inv.M21));
        Span<Vector2> inner = stackalloc Vector2[72], outer = stackalloc Vector2[72];
        int n = ImageGeometry.CutoutRing(rect, center, cut.Radius * scale, 64, inner, outer);
        Rlgl.SetTexture(tex);
        // No ring points means there is no hole to cut, so the whole rectangle is drawn as one
        // quad.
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
            // Wraps around so the last quad joins back to the first point and closes the ring.
            int j = (i + 1) % n;
            LocalVertex(inner[i], rect, uv, c.ToScreen);
            LocalVertex(outer[i], rect, uv, c.ToScreen);
            LocalVertex(outer[j], rect, uv, c.ToScreen);
            LocalVertex(inner[j], rect, uv, c.ToScreen);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Does the reverse of Vertex: it starts from a local position and derives the unit point for
    /// the texture. With rect.X 10 and width 40, local x 30 gives 0.5. A side of zero length gives
    /// 0 instead of a division by zero.
    /// </summary>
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
        // UVRect is used as it stands, its Y edge at the top of the rectangle and YMax at the
        // bottom.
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
        // The caret keeps its own colour. The command's alpha only switches it: 0 hides the caret,
        // while 0.3 leaves it at full caret alpha.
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
            // The lower limit of 1 keeps the division valid for a texture of size zero. A sprite
            // at x 64 and 32 wide in a 128-pixel texture gets u 0.5 and width 0.25.
            float w = MathF.Max(1, s.Texture.Width), h = MathF.Max(1, s.Texture.Height);
            uv = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
            return t;
        }
        uv = new Rect(0, 0, 1, 1);
        // The default texture has Id 0, which DrawImage takes as the sign to stay with the white
        // texture.
        if (s.Placeholder == null) return default;
        if (m_Textures.TryGetValue(s, out var e)) return e.Tex;
        var tex = MakePlaceholder(s);
        m_Textures[s] = (tex, 0);
        return tex;
    }

    /// <summary>
    /// Expects four bytes per pixel, w * h * 4 in all. The image only borrows the pinned array
    /// while raylib copies it to the GPU, so it must not be passed to UnloadImage.
    /// </summary>
    static RTexture FromPixels(byte[] pixels, int w, int h)
    {
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    RTexture MakePlaceholder(Sprite s)
    {
        // The painter returns a square picture, so size serves as both width and height.
        var px = PlaceholderIconPainter.Paint(s, m_Text, out int size);
        var tex = FromPixels(px, size, size);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    internal static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// Frees only what this class created; m_Text and m_Gpu are disposed by RaylibRenderer. It
    /// needs the GL context to be alive.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, e) in m_Textures) if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
        m_Textures.Clear();
        Raylib.UnloadShader(m_Grey);
    }
}
