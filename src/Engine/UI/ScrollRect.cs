/*
 * Turns drags, wheel notches and elapsed time into the anchored position of a content rectangle
 * inside a viewport. The pointer handlers and normalised setters compute a wanted position, Offset
 * tells how far it misses the viewport's edges, and SetContentPosition writes it and raises the
 * change event. During a layout pass, OnLayout calls Step, which springs, glides or clamps the
 * content and measures the velocity a drag leaves behind. The geometry is in viewport local units
 * and relies on the viewport size that Step stored last.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Unrestricted makes Offset return zero, Elastic allows an overshoot that Step springs back, and
/// Clamped adds the offset at once.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: the content rectangle moves inside the viewport by dragging and the wheel, with inertia and
/// an elastic (or clamped) edge. Put a <see cref="RectMask2D"/> on the viewport to clip the content. The
/// content should be a child of the viewport; normalised positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutHook
{
    [NonSerialized] Vector2 m_Velocity;
    [NonSerialized] bool m_Dragging;
    /// <summary>
    /// The pointer start is in viewport local units, the other two are anchored positions of the
    /// content; m_PrevPosition is taken at the end of each step with time in it.
    /// </summary>
    [NonSerialized] Vector2 m_PointerStart, m_ContentStart, m_PrevPosition;
    /// <summary>
    /// Pass count of the last Step, so OnLayout does not advance the content twice in one pass.
    /// </summary>
    [NonSerialized] internal int m_SteppedStamp = -1;
    [NonSerialized] UIEvent<Vector2> m_OnValueChanged = new();
    /// <summary>
    /// Viewport size given to the last Step; while it is zero, ViewSize falls back to the
    /// viewport's last laid-out size.
    /// </summary>
    [NonSerialized] Vector2 m_ViewSize;
    [NonSerialized] bool m_HasPrev;
    RectTransform? m_Viewport;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform Viewport { get => m_Viewport ?? RectTransform; set => m_Viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UIEvent<Vector2> OnValueChanged => m_OnValueChanged;
    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }
    public bool IsDragging => m_Dragging;

    public void StopMovement() => m_Velocity = Vector2.Zero;

    // Geometry (viewport local coordinates) ---------------------------------------------------------

    Vector2 ViewSize => m_ViewSize != Vector2.Zero ? m_ViewSize : Viewport.Size;

    Rect ViewBounds()
    {
        var v = Viewport;
        var s = ViewSize;
        return new Rect(-v.Pivot.X * s.X, -v.Pivot.Y * s.Y, s.X, s.Y);
    }

    /// <summary>
    /// Repeats the layout's placement formula for a trial position, so a move can be tested before
    /// it is written. The content's scale and rotation are not taken into account.
    /// </summary>
    Rect ContentBounds(Vector2 position)
    {
        var c = Content!;
        var v = Viewport;
        var s = ViewSize;
        var cs = c.SizeFor(s);
        var lp = c.Transform.LocalPosition;
        var parentMin = -v.Pivot * s;
        var aMin = parentMin + c.AnchorMin * s;
        var aMax = parentMin + c.AnchorMax * s;
        var pivotPos = aMin + (aMax - aMin) * c.Pivot + position + new Vector2(lp.X, lp.Y);
        return new Rect(pivotPos.X - c.Pivot.X * cs.X, pivotPos.Y - c.Pivot.Y * cs.Y, cs.X, cs.Y);
    }

    /// <summary>How far the content (at an anchored position) must move to sit inside the viewport.</summary>
    Vector2 Offset(Vector2 position)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var view = ViewBounds();
        var b = ContentBounds(position);
        var piv = Content.Pivot;
        float minX = b.X, maxX = b.XMax, minY = b.Y, maxY = b.YMax;
        // Content smaller than the view is padded to the view's size, split by its pivot, so it
        // has one resting place. With a view 300 high, content 200 high and pivot Y 1, all 100 go
        // below and the top edges align.
        if (b.Width < view.Width) { float ex = view.Width - b.Width; minX -= ex * piv.X; maxX += ex * (1 - piv.X); }
        if (b.Height < view.Height) { float ex = view.Height - b.Height; minY -= ex * piv.Y; maxY += ex * (1 - piv.Y); }
        var o = Vector2.Zero;
        if (Horizontal)
        {
            // After the padding the content is at least as wide as the view, so only one side can
            // show a gap; the 0.001 tolerance keeps rounding from counting as one.
            if (minX > view.X + 0.001f) o.X = view.X - minX;
            else if (maxX < view.XMax - 0.001f) o.X = view.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < view.YMax - 0.001f) o.Y = view.YMax - maxY;
            else if (minY > view.Y + 0.001f) o.Y = view.Y - minY;
        }
        return o;
    }

    void SetContentPosition(Vector2 p)
    {
        var c = Content;
        if (c == null) return;
        var cur = c.AnchoredPosition;
        // A disabled axis keeps its current value, whatever the caller computed for it.
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur)
        {
            // Written before the event is raised, so listeners receive the normalised position of
            // the new place.
            c.AnchoredPosition = p;
            UISystem.BumpStamp();
            m_OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis is written separately, so one assignment can raise the change event twice.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var view = ViewBounds();
        var b = ContentBounds(Content.AnchoredPosition);
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? b.X : b.Y;
        float hidden = (axis == 0 ? b.Width - view.Width : b.Height - view.Height);
        // Content that fits has no hidden length to divide by, so the result is 1 or 0 by whether
        // its lower edge lies below the view's.
        if (hidden <= 0.001f) return (vMin > cMin + 0.001f) ? 1 : 0;
        // With a view of 300 and content of 1000, 700 are hidden; a content bottom 700 below the
        // view's gives 1, the top. An overshoot gives values outside 0 to 1.
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var view = ViewBounds();
        var b = ContentBounds(Content.AnchoredPosition);
        float hidden = axis == 0 ? b.Width - view.Width : b.Height - view.Height;
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? b.X : b.Y;
        // Where the content's lower edge must lie: for 0.5 with 700 hidden, 350 below the view's.
        // The position then shifts by the difference from the present edge.
        float wanted = vMin - value * hidden;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += wanted - cMin; else p.Y += wanted - cMin;
        // Otherwise the remaining glide would carry the content away from the requested place.
        m_Velocity = Vector2.Zero;
        SetContentPosition(p);
    }

    // Pointer -------------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        // A press stops a gliding content even if no drag follows.
        if (e.Button == PointerButton.Left) m_Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content == null || !IsActiveAndEnabled) return;
        // From where the press was, so the content follows the pointer from the first pixel.
        if (!Viewport.ScreenToLocal(e.PressPosition, out m_PointerStart)) return;
        m_ContentStart = Content.AnchoredPosition;
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_Dragging || e.Button != PointerButton.Left || Content == null) return;
        if (!Viewport.ScreenToLocal(e.Position, out var local)) return;
        // Measured from the drag's start rather than the last event, so errors do not add up and
        // the content meets the pointer again after an overshoot.
        var pos = m_ContentStart + (local - m_PointerStart);
        var offset = Offset(pos);
        // Puts the content exactly on the edge; the elastic case below then gives back part of the
        // overshoot.
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewSize;
            if (offset.X != 0) pos.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Damps an overshoot so that it approaches the view size without reaching it: 100 units past
    /// the edge of a 300 unit view show as about 46. The sign follows the offset.
    /// </summary>
    static float Rubber(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    public void OnEndDrag(PointerEventData e)
    {
        // The velocity stays, so Step can let the content glide on.
        if (e.Button == PointerButton.Left) m_Dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        // Local Y points up, so a positive wheel delta lowers the content and reveals what is
        // above.
        d.Y *= -1;
        // A view scrolling on one axis takes the larger of the two deltas, so a sideways wheel
        // also moves a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        // Elastic content may pass the edge here; Step brings it back.
        if (MovementType == MovementType.Clamped) pos += Offset(pos);
        SetContentPosition(pos);
        e.Use();
    }

    // Per frame ------------------------------------------------------------------------------------------

    public int LayoutHookOrder => LayoutOrder.ScrollView;

    public void OnLayout(in LayoutPass pass)
    {
        if (m_SteppedStamp == pass.System.PassCount) return;
        // The hook runs before this rectangle is placed, so the size is derived from the pass's
        // parent size instead of the previous layout's.
        Step(pass.DeltaTime, ViewportSizeIn(RectTransform.SizeFor(pass.ParentSize)));
    }

    /// <summary>The viewport's size when the scroll view itself has the given size.</summary>
    internal Vector2 ViewportSizeIn(Vector2 ownSize)
    {
        var v = Viewport;
        if (ReferenceEquals(v, RectTransform)) return ownSize;
        if (v.ParentRect == RectTransform) return v.SizeFor(ownSize);
        // A viewport nested deeper or elsewhere cannot be sized from this rectangle alone, so its
        // last laid-out size is used.
        return v.Size;
    }

    /// <summary>Moves the content for one frame: inertia, spring-back, clamping.</summary>
    internal void Step(float dt, Vector2 viewSize)
    {
        m_SteppedStamp = UI.PassCount;
        m_ViewSize = viewSize;
        var c = Content;
        if (c == null) return;
        var before = c.AnchoredPosition;
        var offset = Offset(before);
        // A pass without elapsed time does not spring or glide, and during a drag the pointer
        // alone moves the content.
        if (dt > 0 && !m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var pos = before;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // The target is the edge, and the current velocity feeds the spring, so a
                    // glide runs into it smoothly.
                    p = MathUtil.SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, a speed
                    // of 1000 is 135 after one second. Below 1 unit per second it stops.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; m_Velocity.X = v; } else { pos.Y = p; m_Velocity.Y = v; }
            }
            // The glide may have crossed an edge since the offset was taken, so the new position
            // is tested again.
            if (MovementType == MovementType.Clamped) pos += Offset(pos);
            SetContentPosition(pos);
        }
        else if (MovementType == MovementType.Clamped && offset != Vector2.Zero)
            SetContentPosition(before + offset);
        if (dt > 0 && m_Dragging && Inertia && m_HasPrev)
        {
            var nv = (c.AnchoredPosition - m_PrevPosition) / dt;
            // Blends the drag's speed over several frames, so one uneven frame does not decide the
            // glide; at dt 0.02 the new value weighs 20%.
            m_Velocity = Vector2.Lerp(m_Velocity, nv, MathUtil.Clamp01(dt * 10));
        }
        // Also recorded outside drags, so a drag's first step has a position to compare with.
        // Passes with zero dt leave it alone, keeping the distance matched to the time it is
        // divided by.
        if (dt > 0) { m_PrevPosition = c.AnchoredPosition; m_HasPrev = true; }
    }
}
