using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own rectangle), a size delta and an anchored position, as in the usual UI layout model:
/// size = (anchorMax - anchorMin) * parentSize + sizeDelta; the pivot sits at the anchors' reference point
/// (anchors interpolated by the pivot) plus the anchored position.
///
/// Local coordinates are canvas units, X right and Y up, with the origin at the pivot. The object's
/// <see cref="Engine.Transform"/> adds to the layout: its local position offsets the pivot (so tweens and
/// animation can move a laid-out element), its local scale and rotation scale and turn the element around the
/// pivot (a rotation about X or Y is drawn flattened).
///
/// Screen coordinates are pixels from the window's top-left corner with Y down, the convention of
/// <see cref="Camera.WorldToScreenPoint"/>. Matrices and screen positions are those of the last layout pass.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 m_AnchorMin = new(0.5f, 0.5f);
    Vector2 m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    Vector2 m_AnchoredPosition;
    Vector2 m_SizeDelta = new(100, 100);

    [NonSerialized] internal Vector2 m_ParentSize;
    [NonSerialized] internal Matrix3x2 m_ToScreen = Matrix3x2.Identity;
    [NonSerialized] internal Matrix3x2 m_ToCanvas = Matrix3x2.Identity;
    [NonSerialized] internal int m_LayoutFrame = -1;
    [NonSerialized] internal bool m_Culled;
    [NonSerialized] internal Canvas? m_RootCanvas;
    [NonSerialized] internal bool m_GroupInteractable = true;

    // A plain element (no hooks, fitter, group, layout group, clipper, canvas or selectable; an image, a label, a raw
    // image or no graphic) as the layout last found it, with what it read from the graphic: its draw colour, whether it
    // draws and takes the pointer, and the size a label was laid out at. Good until a part is attached or detached or
    // the graphic's setters say it changed; a pass then places the element without reading its graphic or parts.
    [NonSerialized] internal bool m_Plain;
    [NonSerialized] internal bool m_LookEmits, m_LookDraws, m_LookRaycast, m_LookLabel;
    [NonSerialized] internal Color m_LookColor;
    [NonSerialized] internal Vector2 m_LookSize;

    // The children the layout last found inactive (or destroyed), by sibling index (empty for the others): passed over
    // without being read until they are activated, moved far or replaced. An inactive child's rectangle knows where its
    // entry was noted and clears it when its object is activated or the rectangle goes. The entry keeps that rectangle
    // too: moving an entry tells it without reading the child's transform and object.
    [NonSerialized] SkipEntry[] m_Skipped = Array.Empty<SkipEntry>();
    [NonSerialized] int m_KidsNoted;
    [NonSerialized] RectTransform? m_SkipOwner;
    [NonSerialized] int m_SkipIndex;

    // Parts of this object the layout pass uses (registered while enabled).
    [NonSerialized] internal Graphic? m_Graphic;
    [NonSerialized] internal RectClipper? m_Clipper;
    [NonSerialized] internal CanvasGroup? m_Group;
    [NonSerialized] internal LayoutGroup? m_LayoutGroup;
    [NonSerialized] internal ContentSizeFitter? m_Fitter;
    [NonSerialized] internal LayoutElement? m_LayoutElement;
    [NonSerialized] internal Canvas? m_Canvas;
    [NonSerialized] internal Selectable? m_Selectable;
    [NonSerialized] internal List<ILayoutHook>? m_Hooks;

    struct SkipEntry
    {
        public Transform? Kid;
        public RectTransform? Rect;
    }

    /// <summary>The object's rectangle component, added when missing.</summary>
    public static RectTransform Of(SceneObject o) => o.Rect ?? o.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - OffsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - OffsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
        }
    }

    /// <summary>Size of the parent's rectangle as of the last layout (the screen for a canvas).</summary>
    public Vector2 ParentSize => m_ParentSize;

    /// <summary>Size for the current parent size.</summary>
    public Vector2 Size => SizeFor(m_ParentSize);

    public Vector2 SizeFor(Vector2 parentSize) => (m_AnchorMax - m_AnchorMin) * parentSize + m_SizeDelta;

    /// <summary>The rectangle in local coordinates (origin at the pivot, Y up: <c>Y</c> is the bottom edge).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-m_Pivot.X * s.X, -m_Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var d = m_SizeDelta;
        if (axis == 0) d.X = size - (m_AnchorMax.X - m_AnchorMin.X) * m_ParentSize.X;
        else d.Y = size - (m_AnchorMax.Y - m_AnchorMin.Y) * m_ParentSize.Y;
        m_SizeDelta = d;
    }

    /// <summary>Sets width and height keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        SetSizeWithCurrentAnchors(0, width);
        SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>Where the pivot sits in the parent's local coordinates for a parent size and pivot (without the transform offset).</summary>
    public Vector2 PositionIn(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + m_AnchorMin * parentSize;
        var aMax = parentMin + m_AnchorMax * parentSize;
        return aMin + (aMax - aMin) * m_Pivot + m_AnchoredPosition;
    }

    /// <summary>Matrix from local coordinates to the parent's for a parent size and pivot.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 parentSize, Vector2 parentPivot)
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var pos = PositionIn(parentSize, parentPivot) + new Vector2(lp.X, lp.Y);
        var s = t.LocalScale;
        var q = t.LocalRotation;
        if (q == Quaternion.Identity)
            return new Matrix3x2(s.X, 0, 0, s.Y, pos.X, pos.Y);
        var r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(s.X * r.M11, s.X * r.M12, s.Y * r.M21, s.Y * r.M22, pos.X, pos.Y);
    }

    // Screen and canvas queries ------------------------------------------------------------------

    /// <summary>Local coordinates to screen pixels (top-left origin, Y down), as of the last layout.</summary>
    public Matrix3x2 LocalToScreenMatrix => m_ToScreen;

    /// <summary>Local coordinates to the root canvas's local coordinates (origin at the canvas pivot, Y up).</summary>
    public Matrix3x2 LocalToCanvasMatrix => m_ToCanvas;

    /// <summary>True once a layout pass has placed this rectangle.</summary>
    public bool IsPlaced => m_LayoutFrame >= 0;

    /// <summary>The root canvas this rectangle was last laid out under.</summary>
    public Canvas? RootCanvas => m_RootCanvas;

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, m_ToScreen);

    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(m_ToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => Corners(corners, m_ToScreen);

    /// <summary>Corners in the root canvas's local coordinates: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners) => Corners(corners, m_ToCanvas);

    void Corners(Span<Vector2> c, in Matrix3x2 m)
    {
        var r = Rect;
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        c[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Axis-aligned bounds on screen in pixels (top-left origin, Y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Screen position of the pivot.</summary>
    public Vector2 ScreenPosition => Vector2.Transform(Vector2.Zero, m_ToScreen);

    /// <summary>Moves the element so its pivot lands on a screen point (uses the parent's last placement).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = ParentRect;
        if (parent == null) return;
        if (!Matrix3x2.Invert(parent.m_ToScreen, out var inv)) return;
        var local = Vector2.Transform(screen, inv);
        var lp = Transform.LocalPosition;
        var basePos = PositionIn(parent.Size, parent.m_Pivot) - m_AnchoredPosition;
        m_AnchoredPosition = local - basePos - new Vector2(lp.X, lp.Y);
    }

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.Rect;

    // Fluent set-up helpers -----------------------------------------------------------------------

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_Pivot = new Vector2(0.5f, 0.5f);
        m_SizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions, (0, 1) is the top-left), with a size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        m_AnchorMin = anchor;
        m_AnchorMax = anchor;
        m_Pivot = pivot ?? anchor;
        m_SizeDelta = size;
        m_AnchoredPosition = position;
        return this;
    }

    /// <summary>Top-left placement in the parent: x right and y down from the parent's top-left corner.</summary>
    public RectTransform PlaceTopLeft(float x, float y, float width, float height) =>
        Place(new Vector2(0, 1), new Vector2(width, height), new Vector2(x, -y), new Vector2(0, 1));

    /// <summary>
    /// Whether the child at <paramref name="index"/> is one found inactive and not activated since: noted at that index,
    /// or a few places off after siblings before it left or joined (its entry then moves to the index).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool SkipsKid(int index, Transform kid)
    {
        // Most children are where they were noted (or were not noted): only a shifted one is looked for around.
        var skipped = m_Skipped;
        if ((uint)index < (uint)skipped.Length && ReferenceEquals(skipped[index].Kid, kid)) return true;
        return (uint)index < (uint)m_KidsNoted && SkipsShifted(index, kid);
    }

    bool SkipsShifted(int index, Transform kid)
    {
        var skipped = m_Skipped;
        int noted = m_KidsNoted;
        // Nearest first: one sibling leaving before it puts it one place down.
        for (int d = 1; d <= SkipReach; d++)
        {
            int at = index + d;
            if (at < noted && ReferenceEquals(skipped[at].Kid, kid)) { MoveSkip(at, index); return true; }
            at = index - d;
            if (at >= 0 && ReferenceEquals(skipped[at].Kid, kid)) { MoveSkip(at, index); return true; }
        }
        return false;
    }

    // The child's rectangle follows its entry, so the entry is always found where the child says it is.
    void MoveSkip(int from, int to)
    {
        var skipped = m_Skipped;
        skipped[to] = skipped[from];
        skipped[from] = default;
        // A destroyed child's entry has no rectangle; a rectangle that left (or went with its object) released its
        // entry, so one still owned here is the child's own.
        var r = skipped[to].Rect;
        if (r != null && ReferenceEquals(r.m_SkipOwner, this)) r.m_SkipIndex = to;
    }

    // How far a noted child is looked for around its index.
    const int SkipReach = 3;

    /// <summary>
    /// Notes what the layout found at a child's index: <paramref name="skip"/> for a destroyed child or an inactive one
    /// with a rectangle (<paramref name="kidRect"/>, which then clears the entry when its object is activated).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void NoteKid(int index, Transform kid, RectTransform? kidRect, bool skip)
    {
        if (!skip)
        {
            if (index < m_KidsNoted) m_Skipped[index] = default;
            return;
        }
        NoteHidden(index, kid, kidRect);
    }

    void NoteHidden(int index, Transform kid, RectTransform? kidRect)
    {
        // Its old entry goes first: a child has one entry at most.
        kidRect?.TakeSkipEntry(this, index);
        if (index >= m_Skipped.Length) Array.Resize(ref m_Skipped, Math.Max(index + 1, Math.Max(4, m_Skipped.Length * 2)));
        m_Skipped[index] = new SkipEntry { Kid = kid, Rect = kidRect };
        if (index >= m_KidsNoted) m_KidsNoted = index + 1;
    }

    /// <summary>Forgets the children past <paramref name="count"/> (they left).</summary>
    internal void TrimKids(int count)
    {
        if (m_KidsNoted <= count) return;
        Array.Clear(m_Skipped, count, m_KidsNoted - count);
        m_KidsNoted = count;
    }

    // An object is passed over by one parent's entry at most: the entry it had before is cleared.
    void TakeSkipEntry(RectTransform owner, int index)
    {
        m_SkipOwner?.DropSkip(m_SkipIndex, Transform);
        m_SkipOwner = owner;
        m_SkipIndex = index;
    }

    // An entry is where its child last heard (moves tell it); one found holding something else was written over since,
    // and the child has no entry left.
    void DropSkip(int index, Transform kid)
    {
        var skipped = m_Skipped;
        if ((uint)index < (uint)skipped.Length && ReferenceEquals(skipped[index].Kid, kid)) skipped[index] = default;
    }

    void ReleaseSkip()
    {
        var owner = m_SkipOwner;
        if (owner == null) return;
        m_SkipOwner = null;
        owner.DropSkip(m_SkipIndex, Transform);
    }

    internal override void OnOwnerActivationChanged(bool active) => ReleaseSkip();

    internal override void OnRemovedInternal() => ReleaseSkip();

    internal void Attach(UIBehaviour b)
    {
        m_Plain = false;
        switch (b)
        {
            case Graphic g: m_Graphic ??= g; break;
            case RectClipper m: m_Clipper ??= m; break;
            case CanvasGroup cg: m_Group ??= cg; break;
            case LayoutGroup lg: m_LayoutGroup ??= lg; break;
            case ContentSizeFitter f: m_Fitter ??= f; break;
            case LayoutElement le: m_LayoutElement ??= le; break;
            case Canvas c: m_Canvas ??= c; break;
            case Selectable sel: m_Selectable ??= sel; break;
        }
        if (b is ILayoutHook h)
        {
            m_Hooks ??= new List<ILayoutHook>(1);
            if (!m_Hooks.Contains(h))
            {
                // Stable: a hook goes after every hook of its order or lower.
                int at = m_Hooks.Count;
                while (at > 0 && m_Hooks[at - 1].LayoutHookOrder > h.LayoutHookOrder) at--;
                m_Hooks.Insert(at, h);
            }
        }
    }

    internal void Detach(UIBehaviour b)
    {
        m_Plain = false;
        if (ReferenceEquals(m_Graphic, b)) m_Graphic = null;
        if (ReferenceEquals(m_Clipper, b)) m_Clipper = null;
        if (ReferenceEquals(m_Group, b)) m_Group = null;
        if (ReferenceEquals(m_LayoutGroup, b)) m_LayoutGroup = null;
        if (ReferenceEquals(m_Fitter, b)) m_Fitter = null;
        if (ReferenceEquals(m_LayoutElement, b)) m_LayoutElement = null;
        if (ReferenceEquals(m_Canvas, b)) m_Canvas = null;
        if (ReferenceEquals(m_Selectable, b)) m_Selectable = null;
        if (b is ILayoutHook h) m_Hooks?.Remove(h);
        // Another enabled part of the same kind takes over.
        // By index: the interface's enumerator would allocate on every disable.
        var comps = SceneObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour u && !ReferenceEquals(u, b) && u.IsActiveAndEnabled) Attach(u);
    }
}

/// <summary>
/// A component the layout pass calls on its object before the object's rectangle is placed (it may still move or
/// size it) and so before its children are placed: scroll views, list views, world anchors, safe areas.
/// </summary>
public interface ILayoutHook
{
    /// <summary>Hooks on one object run in ascending order; each kind takes its constant from <see cref="LayoutOrder"/>.</summary>
    int LayoutHookOrder { get; }

    void OnLayout(in LayoutPass pass);
}

/// <summary>What a layout hook knows about the current pass.</summary>
public readonly struct LayoutPass
{
    public LayoutPass(UISystem system, float deltaTime, Vector2 parentSize, Vector2 parentPivot, Matrix3x2 parentToScreen)
    {
        System = system;
        DeltaTime = deltaTime;
        ParentSize = parentSize;
        ParentPivot = parentPivot;
        ParentToScreen = parentToScreen;
    }

    public UISystem System { get; }
    /// <summary>Unscaled seconds since the last stepping pass; 0 in passes that only refresh placement.</summary>
    public float DeltaTime { get; }
    public Vector2 ParentSize { get; }
    public Vector2 ParentPivot { get; }
    public Matrix3x2 ParentToScreen { get; }
}

/// <summary>Base of the UI components: they keep their object's <see cref="UI.RectTransform"/> (adding one when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    [NonSerialized] RectTransform? m_Rect;

    public RectTransform RectTransform => m_Rect != null && !m_Rect.IsDestroyed ? m_Rect : (m_Rect = RectTransform.Of(SceneObject));

    internal override void OnEnableInternal()
    {
        RectTransform.Attach(this);
        OnUIEnable();
    }

    internal override void OnDisableInternal()
    {
        if (m_Rect != null && !m_Rect.IsDestroyed) m_Rect.Detach(this);
        OnUIDisable();
    }

    internal override void OnDestroyInternal()
    {
        LookChanged();
        OnUIDestroy();
    }

    /// <summary>Something the layout pass reads from this part changed: its rectangle is read in full again.</summary>
    private protected void LookChanged()
    {
        var r = m_Rect;
        if (r is not null) r.m_Plain = false;
    }

    private protected virtual void OnUIEnable() { }
    private protected virtual void OnUIDisable() { }
    private protected virtual void OnUIDestroy() { }

    /// <summary>The UI system of this object's engine.</summary>
    protected UISystem UI => UISystem.Of(SceneObject.m_Runtime);
}
