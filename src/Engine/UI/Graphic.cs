using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws and the pointer can hit. <see cref="Color"/> is the graphic's own colour; selectables
/// tint it through cross-fades (<see cref="TintColor"/>) without changing it, and canvas groups multiply its alpha.
/// A grey material (<see cref="UIMaterials.Grey"/>, any material with Greyscale set) draws it desaturated.
/// </summary>
public abstract class Graphic : UIBehaviour, ILayoutElement
{
    Color m_Color = Color.White;
    bool m_RaycastTarget = true;
    Material? m_Material;

    [NonSerialized] internal Color m_Tint = Color.White;
    [NonSerialized] Color m_TintFrom, m_TintTo;
    [NonSerialized] float m_TintElapsed, m_TintDuration;
    [NonSerialized] bool m_TintUnscaled;
    [NonSerialized] internal bool m_Fading;

    public Color Color { get => m_Color; set { m_Color = value; LookChanged(); } }

    /// <summary>Alpha of <see cref="Color"/>.</summary>
    public float Alpha { get => m_Color.A; set { m_Color = m_Color.WithAlpha(value); LookChanged(); } }

    /// <summary>True (the default) makes the graphic catch the pointer; false lets it through to what lies below.</summary>
    public bool RaycastTarget { get => m_RaycastTarget; set { m_RaycastTarget = value; LookChanged(); } }

    /// <summary>Material to draw with; null draws plainly. Materials with Greyscale set draw in grey.</summary>
    public Material? Material { get => m_Material; set => m_Material = value; }

    /// <summary>True while drawn in grey.</summary>
    public bool IsGrey => m_Material != null && m_Material.Greyscale;

    /// <summary>The cross-fade multiplier applied on top of <see cref="Color"/>.</summary>
    public Color TintColor => m_Tint;

    /// <summary>Colour drawn before canvas-group alpha: colour times tint.</summary>
    public Color DrawColor => m_Color * m_Tint;

    /// <summary>Fades the tint's colour (and its alpha when <paramref name="useAlpha"/>) to a target.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = false)
    {
        var to = useAlpha ? target : target with { A = m_Fading ? m_TintTo.A : m_Tint.A };
        StartFade(to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to a target, keeping its colour.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
    {
        var baseColor = m_Fading ? m_TintTo : m_Tint;
        StartFade(baseColor with { A = alpha }, duration, ignoreTimeScale);
    }

    void StartFade(Color to, float duration, bool unscaled)
    {
        if (duration <= 0f || IsDestroyed)
        {
            m_Tint = to;
            m_Fading = false;
            LookChanged();
            return;
        }
        m_TintFrom = m_Tint;
        m_TintTo = to;
        m_TintElapsed = 0;
        m_TintDuration = duration;
        m_TintUnscaled = unscaled;
        if (!m_Fading)
        {
            m_Fading = true;
            UISystem.Of(SceneObject.m_Runtime).AddFade(this);
        }
    }

    /// <summary>Advances the fade; false when done.</summary>
    internal bool StepFade(float scaledDt, float unscaledDt)
    {
        if (!m_Fading) return false;
        m_TintElapsed += m_TintUnscaled ? unscaledDt : scaledDt;
        float t = m_TintDuration <= 0 ? 1f : MathUtil.Clamp01(m_TintElapsed / m_TintDuration);
        m_Tint = Color.Lerp(m_TintFrom, m_TintTo, t);
        LookChanged();
        if (t >= 1f) m_Fading = false;
        return m_Fading;
    }

    // Layout ---------------------------------------------------------------------------------------

    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual float GetPreferredHeight(float width) => PreferredHeight;

    /// <summary>Fine hit test inside the rectangle (local coordinates); true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Whether the layout pass emits a draw command for it.</summary>
    internal virtual bool Draws => true;
}

/// <summary>Shared UI materials.</summary>
public static class UIMaterials
{
    /// <summary>Draws an image or text desaturated (locked icons).</summary>
    public static Material Grey { get; } = new("UI Grey") { Greyscale = true, Lit = false };
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins: for horizontal fills Left=0, Right=1; vertical Bottom=0, Top=1;
/// radial 90 BottomLeft=0, TopLeft=1, TopRight=2, BottomRight=3; radial 180 Bottom=0, Left=1, Top=2, Right=3;
/// radial 360 Bottom=0, Right=1, Top=2, Left=3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>A round hole in an image (a spotlight): centre in the root canvas's local coordinates, radius in canvas units.</summary>
public readonly record struct CircleCutout(Vector2 Center, float Radius);

/// <summary>
/// Draws a sprite (or a plain rectangle of its colour without one): simple, nine-sliced, or filled
/// horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    float m_FillAmount = 1f;
    ImageType m_Type = ImageType.Simple;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get => m_Type; set { m_Type = value; LookChanged(); } }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>See <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin { get; set; }
    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount { get => m_FillAmount; set { m_FillAmount = MathUtil.Clamp01(float.IsNaN(value) ? 0f : value); LookChanged(); } }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Draws the sprite at its aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>A round hole the image is drawn without.</summary>
    public CircleCutout? Cutout { get; set; }

    /// <summary>Sets or clears the grey material.</summary>
    public bool Grey
    {
        get => IsGrey;
        set => Material = value ? UIMaterials.Grey : null;
    }

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SetSize(Sprite.Size.X, Sprite.Size.Y);
    }

    public override float PreferredWidth => Sprite?.Size.X ?? 0;
    public override float PreferredHeight => Sprite?.Size.Y ?? 0;

    /// <summary>The part of a rectangle the sprite is drawn in (smaller than it with preserved aspect).</summary>
    public Rect DrawRect(Rect r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Size.X <= 0 || Sprite.Size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = Sprite.Size.X / Sprite.Size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>Fills <paramref name="points"/> with the filled part as a fan (point 0 is the fan's centre) in the unit square, Y up.</summary>
    public int FillPolygon(Span<Vector2> points) =>
        Type == ImageType.Filled ? ImageGeometry.Fill(FillMethod, FillOrigin, FillAmount, FillClockwise, points) : ImageGeometry.Fill(FillMethod.Horizontal, 0, 1f, true, points);

    internal override bool Draws => Type != ImageType.Filled || FillAmount > 0f;
}

/// <summary>Draws a texture (or part of it) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture drawn, in texture fractions (0..1, top-left origin).</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public override float PreferredWidth => Texture?.Width ?? 0;
    public override float PreferredHeight => Texture?.Height ?? 0;

    public void SetNativeSize()
    {
        if (Texture != null) RectTransform.SetSize(Texture.Width * UVRect.Width, Texture.Height * UVRect.Height);
    }
}

/// <summary>Geometry of image fills and cut-outs, shared by drawing and tests.</summary>
public static class ImageGeometry
{
    /// <summary>Largest number of points <see cref="Fill"/> writes.</summary>
    public const int MaxFillPoints = 10;

    /// <summary>
    /// The filled part of the unit square (X right, Y up) as a fan: point 0 is the centre, the rest run along the
    /// outline; a plain rectangle is a fan of four. Returns the point count (0 when nothing shows).
    /// </summary>
    public static int Fill(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> p)
    {
        amount = MathUtil.Clamp01(amount);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == 1 ? Box(p, 1 - amount, 0, 1, 1) : Box(p, 0, 0, amount, 1);
            case FillMethod.Vertical:
                return origin == 1 ? Box(p, 0, 1 - amount, 1, 1) : Box(p, 0, 0, 1, amount);
            case FillMethod.Radial90:
            {
                origin &= 3;
                Vector2 c = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                float start = clockwise ? origin switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 } : origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                return Radial(p, c, start, (clockwise ? -90f : 90f) * amount);
            }
            case FillMethod.Radial180:
            {
                origin &= 3;
                Vector2 c = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                float start = clockwise ? origin switch { 0 => 180, 1 => 90, 2 => 0, _ => -90 } : origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                return Radial(p, c, start, (clockwise ? -180f : 180f) * amount);
            }
            default:
            {
                origin &= 3;
                float start = origin switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                if (amount >= 1f) return Box(p, 0, 0, 1, 1);
                return Radial(p, new Vector2(0.5f, 0.5f), start, (clockwise ? -360f : 360f) * amount);
            }
        }
    }

    static int Box(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new(x0, y0); p[1] = new(x0, y1); p[2] = new(x1, y1); p[3] = new(x1, y0);
        return 4;
    }

    /// <summary>Fan from <paramref name="c"/> over the sweep from <paramref name="startDeg"/> (signed degrees, CCW positive).</summary>
    static int Radial(Span<Vector2> p, Vector2 c, float startDeg, float sweepDeg)
    {
        int n = 0;
        p[n++] = c;
        p[n++] = Exit(c, startDeg);
        // Corners strictly inside the sweep, in sweep order.
        Span<float> corner = stackalloc float[4];
        Span<Vector2> cp = stackalloc Vector2[4];
        int cc = 0;
        foreach (var k in stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) })
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            // Angle travelled from the start in the sweep's direction, 0..360.
            float rel = sweepDeg >= 0 ? Wrap(a - startDeg) : Wrap(startDeg - a);
            if (rel > 1e-3f && rel < MathF.Abs(sweepDeg) - 1e-3f) { corner[cc] = rel; cp[cc] = k; cc++; }
        }
        for (int i = 1; i < cc; i++)
            for (int j = i; j > 0 && corner[j] < corner[j - 1]; j--)
            {
                (corner[j], corner[j - 1]) = (corner[j - 1], corner[j]);
                (cp[j], cp[j - 1]) = (cp[j - 1], cp[j]);
            }
        for (int i = 0; i < cc; i++) p[n++] = cp[i];
        p[n++] = Exit(c, startDeg + sweepDeg);
        return n;
    }

    static float Wrap(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where a ray from c at an angle leaves the unit square.</summary>
    static Vector2 Exit(Vector2 c, float deg)
    {
        float r = deg * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float tx = d.X > 0 ? (1 - c.X) / d.X : d.X < 0 ? -c.X / d.X : float.PositiveInfinity;
        float ty = d.Y > 0 ? (1 - c.Y) / d.Y : d.Y < 0 ? -c.Y / d.Y : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        var q = c + d * t;
        return new Vector2(MathUtil.Clamp01(q.X), MathUtil.Clamp01(q.Y));
    }

    /// <summary>Area of a fan from <see cref="Fill"/> (tests and sanity checks).</summary>
    public static float FanArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 1; i + 1 < p.Length; i++)
        {
            var u = p[i] - p[0];
            var v = p[i + 1] - p[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2f;
        }
        return a;
    }

    /// <summary>
    /// A rectangle without a circle as a ring of quads: the hole's edge (inner) and the rectangle's edge (outer) at
    /// matching angles, corners included; quad i joins points i and i + 1 (wrapping). Returns the point count,
    /// or 0 when the centre lies outside the rectangle.
    /// </summary>
    public static int CutoutRing(Rect rect, Vector2 center, float radius, int segments, Span<Vector2> inner, Span<Vector2> outer)
    {
        if (!(center.X > rect.X && center.X < rect.XMax && center.Y > rect.Y && center.Y < rect.YMax)) return 0;
        segments = Math.Clamp(segments, 8, inner.Length - 4);
        Span<float> angles = stackalloc float[segments + 4];
        int n = 0;
        for (int i = 0; i < segments; i++) angles[n++] = MathF.PI * 2f * i / segments;
        foreach (var k in stackalloc Vector2[] { new(rect.X, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.Y) })
        {
            float a = MathF.Atan2(k.Y - center.Y, k.X - center.X);
            if (a < 0) a += MathF.PI * 2f;
            angles[n++] = a;
        }
        angles[..n].Sort();
        for (int i = 0; i < n; i++)
        {
            var d = new Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i]));
            float tx = d.X > 1e-6f ? (rect.XMax - center.X) / d.X : d.X < -1e-6f ? (rect.X - center.X) / d.X : float.PositiveInfinity;
            float ty = d.Y > 1e-6f ? (rect.YMax - center.Y) / d.Y : d.Y < -1e-6f ? (rect.Y - center.Y) / d.Y : float.PositiveInfinity;
            float t = MathF.Min(tx, ty);
            outer[i] = center + d * t;
            inner[i] = center + d * MathF.Min(MathF.Max(radius, 0f), t);
        }
        return n;
    }
}
