using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a UI tree drawn over the screen. Its rectangle covers the window (sized in canvas units:
/// pixels divided by <see cref="ScaleFactor"/>); canvases draw in ascending <see cref="SortOrder"/> (equal
/// orders in the order they were enabled), later ones on top and hit first. A canvas under another canvas is
/// only a part of its parent's tree.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public int SortOrder { get; set; }
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    [NonSerialized] internal int m_Order;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    private protected override void OnUIEnable() => UI.Register(this);
    private protected override void OnUIDisable() => UI.Unregister(this);

    /// <summary>Canvas local coordinates (origin at the canvas pivot, Y up) to screen pixels.</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var rt = RectTransform;
            var size = rt.Size;
            float s = ScaleFactor;
            var p = rt.Pivot;
            return new Matrix3x2(s, 0, 0, -s, p.X * size.X * s, (1 - p.Y) * size.Y * s);
        }
    }

    /// <summary>A screen point in canvas local coordinates.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Matrix3x2.Invert(CanvasToScreen, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => Vector2.Transform(canvas, CanvasToScreen);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>How a canvas maps canvas units to screen pixels.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode Mode { get; set; } = ScaleMode.ScaleWithScreenSize;
    /// <summary>Scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, values between blend them (on a log scale).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per canvas unit for a screen size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (Mode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / r.X, sy = screen.Y / r.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), MathUtil.Clamp01(MatchWidthOrHeight))),
        };
    }
}

/// <summary>Fades, disables and lets clicks through a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    float m_Alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below (0 to 1).</summary>
    public float Alpha { get => m_Alpha; set => m_Alpha = MathUtil.Clamp01(value); }
    /// <summary>False makes the selectables below non-interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through the graphics below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>True stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the hit-testing of its children to its rectangle (axis-aligned on screen).</summary>
public abstract class RectClipper : UIBehaviour
{
}

/// <summary>A clipping mask that clips children to its rectangle and may hide its own graphic.</summary>
public sealed class Mask : RectClipper
{
    /// <summary>False hides the mask's own graphic (it still clips and takes clicks).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips children to its rectangle without needing a graphic.</summary>
public sealed class RectMask2D : RectClipper
{
}

/// <summary>Fits its rectangle to the screen's safe area; place it directly under a canvas that covers the screen.</summary>
public sealed class SafeAreaFitter : UIBehaviour, ILayoutHook
{
    public int LayoutHookOrder => LayoutOrder.SafeArea;

    public void OnLayout(in LayoutPass pass)
    {
        var screen = UIScreen.Size;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var safe = UIScreen.SafeArea;
        var rt = RectTransform;
        rt.AnchorMin = new Vector2(safe.X / screen.X, 1f - safe.YMax / screen.Y);
        rt.AnchorMax = new Vector2(safe.XMax / screen.X, 1f - safe.Y / screen.Y);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
