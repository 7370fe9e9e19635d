using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps a UI element over a point of the 3D world (a bar or label over a character): each layout pass the
/// point goes through the camera to a screen point (pixels from the top-left, Y down, as
/// <see cref="Camera.WorldToScreenPoint"/>) and the element's pivot is put there. When the point is behind
/// the camera or off the screen the element and its children are not drawn and take no clicks (they stay active).
/// </summary>
public sealed class WorldAnchor : UIBehaviour, ILayoutHook
{
    public Transform? Target { get; set; }
    /// <summary>The world point followed when there is no target.</summary>
    public Vector3 WorldPosition { get; set; }
    /// <summary>Added to the target's position in world units (height over a head).</summary>
    public Vector3 WorldOffset { get; set; }
    /// <summary>Added on screen, in the parent's units (+Y up).</summary>
    public Vector2 ScreenOffset { get; set; }
    /// <summary>Camera used; the main camera when null.</summary>
    public Camera? Camera { get; set; }
    public bool HideWhenOffscreen { get; set; } = true;
    /// <summary>Pixels beyond the screen edge the point may be and still count as on screen.</summary>
    public float Margin { get; set; }

    /// <summary>Whether the point was on screen in the last pass.</summary>
    public bool IsOnScreen { get; private set; }
    /// <summary>The point's screen position in the last pass (Z: depth in front of the camera).</summary>
    public Vector3 ScreenPoint { get; private set; }

    public int LayoutHookOrder => LayoutOrder.WorldAnchor;

    public Vector3 AnchorPoint => (Target != null && !Target.IsDestroyed ? Target.Position : WorldPosition) + WorldOffset;

    public void OnLayout(in LayoutPass pass)
    {
        var rt = RectTransform;
        var cam = Camera != null && !Camera.IsDestroyed ? Camera : Camera.Main;
        if (cam == null) { IsOnScreen = false; rt.m_Culled = HideWhenOffscreen; return; }
        var s = cam.WorldToScreenPoint(AnchorPoint);
        ScreenPoint = s;
        var size = Camera.ScreenSize;
        IsOnScreen = s.Z > cam.NearClip && s.X >= -Margin && s.X <= size.X + Margin && s.Y >= -Margin && s.Y <= size.Y + Margin;
        rt.m_Culled = HideWhenOffscreen && !IsOnScreen;
        if (!IsOnScreen && HideWhenOffscreen) return;
        if (!Matrix3x2.Invert(pass.ParentToScreen, out var inv)) return;
        var local = Vector2.Transform(new Vector2(s.X, s.Y), inv) + ScreenOffset;
        var lp = rt.Transform.LocalPosition;
        var basePos = rt.PositionIn(pass.ParentSize, pass.ParentPivot) - rt.AnchoredPosition;
        rt.AnchoredPosition = local - basePos - new Vector2(lp.X, lp.Y);
    }

    private protected override void OnUIDisable()
    {
        var rt = RectTransform;
        rt.m_Culled = false;
    }
}

/// <summary>
/// Text standing in the 3D world (a distance marker, a floating number): <see cref="Size"/> is the height of a
/// line in world units; it faces the camera unless <see cref="Billboard"/> is off, when it lies in its object's
/// XY plane. Drawn over the 3D scene and under the canvases, farther texts first; hidden behind the camera.
/// </summary>
public sealed class WorldText : Behaviour
{
    string m_Text = "";
    float m_Size = 0.5f;
    TextAnchor m_Alignment = TextAnchor.MiddleCenter;
    bool m_RichText = true;
    [NonSerialized] TextLayout? m_Layout;
    [NonSerialized] int m_Version, m_Built = -1;
    [NonSerialized] FontSet? m_Fonts;

    /// <summary>Pixel size the text is laid out at before scaling to the screen.</summary>
    public const float LayoutSize = 32f;

    public string Text { get => m_Text; set { value ??= ""; if (value != m_Text) { m_Text = value; m_Version++; } } }
    public float Size { get => m_Size; set => m_Size = MathF.Max(0, value); }
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get => m_Alignment; set { if (value != m_Alignment) { m_Alignment = value; m_Version++; } } }
    public bool RichText { get => m_RichText; set { if (value != m_RichText) { m_RichText = value; m_Version++; } } }
    public bool Billboard { get; set; } = true;
    public FontSet Fonts { get => m_Fonts ?? FontSet.Default; set { m_Fonts = value; m_Version++; } }

    /// <summary>The layout at <see cref="LayoutSize"/> pixels (Y down from the text's top-left).</summary>
    public TextLayout Layout
    {
        get
        {
            m_Layout ??= new TextLayout(Fonts);
            if (m_Built != m_Version)
            {
                m_Layout.Fonts = Fonts;
                var s = TextLayoutSettings.Default(LayoutSize);
                s.RichText = m_RichText;
                s.Alignment = m_Alignment;
                m_Layout.Build(m_Text, s);
                m_Built = m_Version;
            }
            return m_Layout;
        }
    }

    internal override void OnEnableInternal() => UISystem.Of(SceneObject.m_Runtime).Register(this);
    internal override void OnDisableInternal() => UISystem.Of(SceneObject.m_Runtime).Unregister(this);

    /// <summary>Matrix from layout pixels to screen pixels for a camera; false when not visible.</summary>
    public bool Place(Camera cam, Vector2 screen, out Matrix3x2 toScreen, out float depth)
    {
        toScreen = default;
        var p = Transform.Position;
        var c = cam.WorldToScreenPoint(p);
        depth = c.Z;
        if (depth <= cam.NearClip || m_Size <= 0) return false;
        var layout = Layout;
        var box = layout.Size;
        int a = (int)m_Alignment;
        float ax = (a % 3) * 0.5f * box.X, ay = (a / 3) * 0.5f * box.Y;
        var origin = Matrix3x2.CreateTranslation(-ax, -ay);
        float scaleY = Transform.LossyScale.Y;
        if (Billboard)
        {
            float f = 1f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
            float pxPerUnit = screen.Y / 2f * f / depth;
            float k = m_Size * MathF.Abs(scaleY) * pxPerUnit / LayoutSize;
            toScreen = origin * new Matrix3x2(k, 0, 0, k, c.X, c.Y);
        }
        else
        {
            float unit = m_Size / LayoutSize;
            var r = cam.WorldToScreenPoint(p + Transform.Right * unit * Transform.LossyScale.X) - c;
            var u = cam.WorldToScreenPoint(p + Transform.Up * unit * scaleY) - c;
            toScreen = origin * new Matrix3x2(r.X, r.Y, -u.X, -u.Y, c.X, c.Y);
        }
        // Skip texts wholly off the screen.
        float reach = (box.X + box.Y) * MathF.Max(MathF.Abs(toScreen.M11) + MathF.Abs(toScreen.M21), MathF.Abs(toScreen.M12) + MathF.Abs(toScreen.M22));
        if (c.X < -reach || c.Y < -reach || c.X > screen.X + reach || c.Y > screen.Y + reach) return false;
        return true;
    }
}
