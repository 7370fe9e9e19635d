/*
 * Works out the minimum, preferred and flexible sizes of rectangles, and lets groups place their
 * children from them. A group asks UILayout for a child's size; a LayoutElement override wins
 * there, else the larger of what the child's own group and graphic report. A nested group answers
 * by asking about its own children, so size queries recurse down the tree. Arrange then writes
 * anchors, sizes and positions through SetChild. Widths must be settled before heights, since
 * wrapped text takes its height from its width. Within a layout pass a group caches sizes per axis
 * until the layout stamp changes.
 */
using System.Buffers;
using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes a UI element offers to layout groups and fitters: minimum, preferred and flexible (share of extra space; negative for none).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Preferred height when the element is given a width (wrapping text grows taller when narrower).</summary>
    float GetPreferredHeight(float width);
}

/// <summary>Overrides the layout sizes of its object (values below 0 leave the computed ones), or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>
    /// Checked in LayoutGroup.Children, so an ignored child counts neither in the group's size nor
    /// in its placement.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero is a real override: UILayout.Get falls through to the group and the graphic only for
    /// values below 0.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    /// <summary>
    /// Both sides together, for totals and remaining space; placement starts from Left or Top
    /// alone.
    /// </summary>
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Base of the layout groups: places and sizes the active children of its object.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Sizes along one axis (0 width, 1 height), for a width when asking heights.</summary>
    internal abstract void CalcSizes(RectTransform self, int axis, float width, out float min, out float pref, out float flex);

    /// <summary>Places the children in the object's rectangle of the given size.</summary>
    internal abstract void Arrange(RectTransform self, Vector2 size);

    /// <summary>
    /// Stamp the cached sizes belong to; a different stamp during a pass empties the cache.
    /// </summary>
    [NonSerialized] int m_CacheStamp = -1;
    [NonSerialized] readonly float[] m_Cache = new float[8]; // per axis: width, min, pref, flex

    /// <summary>Sizes along an axis, cached for the current layout stamp.</summary>
    internal void Sizes(RectTransform self, int axis, float width, out float min, out float pref, out float flex)
    {
        if (!UISystem.InLayoutPass)
        {
            // Outside a pass content may have changed since: work the sizes out afresh.
            CalcSizes(self, axis, width, out min, out pref, out flex);
            return;
        }
        int stamp = UISystem.LayoutStamp;
        // NaN in the two width slots marks both axes empty, since no real width equals it; the
        // stale sizes beside them can stay.
        if (m_CacheStamp != stamp) { m_CacheStamp = stamp; m_Cache[0] = m_Cache[4] = float.NaN; }
        // Each axis owns four slots, so the preferred height sits at 1 * 4 + 2 = 6.
        int o = axis * 4;
        // One width is remembered per axis. Asking for another width works the sizes out again and
        // overwrites the entry.
        if (m_Cache[o].Equals(width))
        {
            min = m_Cache[o + 1]; pref = m_Cache[o + 2]; flex = m_Cache[o + 3];
            return;
        }
        CalcSizes(self, axis, width, out min, out pref, out flex);
        m_Cache[o] = width; m_Cache[o + 1] = min; m_Cache[o + 2] = pref; m_Cache[o + 3] = flex;
    }

    /// <summary>
    /// Picks one of the three sizes that Sizes yields together: 0 minimum, 1 preferred, anything
    /// else flexible. In a pass, reading all three at one width costs one CalcSizes.
    /// </summary>
    float Get(int axis, int which, float width)
    {
        Sizes(RectTransform, axis, width, out float min, out float pref, out float flex);
        return which == 0 ? min : which == 1 ? pref : flex;
    }

    /// <summary>
    /// Widths are asked with -1, meaning no width is given; the heights below use the rectangle's
    /// current width, so they are right only once that width is set.
    /// </summary>
    public float MinWidth => Get(0, 0, -1);
    public float PreferredWidth => Get(0, 1, -1);
    public float FlexibleWidth => Get(0, 2, -1);
    public float MinHeight => Get(1, 0, RectTransform.Size.X);
    public float PreferredHeight => Get(1, 1, RectTransform.Size.X);
    public float FlexibleHeight => Get(1, 2, RectTransform.Size.X);
    public float GetPreferredHeight(float width) => Get(1, 1, width);

    /// <summary>
    /// Start of a content block along an axis, from the top-left and including the padding. With
    /// size 200, padding 10 on both sides, 100 required and centre alignment, the surplus is 80 and
    /// the start 10 + 40 = 50.
    /// </summary>
    internal float StartOffset(int axis, float required, Vector2 size)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Negative when the content is larger than the space: centred content then sticks out
        // evenly on both sides of the padded area, and right or bottom alignment pushes it out at
        // the start.
        float surplus = (axis == 0 ? size.X : size.Y) - (required + pad);
        int a = (int)ChildAlignment;
        float k = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * k;
    }

    /// <summary>
    /// Alignment as a fraction 0, 0.5 or 1. It relies on TextAnchor numbering its values row by
    /// row, three to a row: value 5 gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1, so 0.5 down.
    /// </summary>
    internal float Alignment(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child along an axis: position from the parent's top-left (down for Y), and a size when given.</summary>
    internal static void SetChild(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        var sd = child.SizeDelta; var ap = child.AnchoredPosition; var pv = child.Pivot;
        if (axis == 0)
        {
            // With both anchors on the same edge the size no longer depends on the parent, so
            // SizeDelta is the width itself.
            aMin.X = 0; aMax.X = 0;
            // A negative size leaves SizeDelta as it is and uses it to place the pivot.
            if (size >= 0) sd.X = size; else size = sd.X;
            ap.X = pos + size * pv.X;
        }
        else
        {
            // Y runs up in the rectangle while pos runs down from the top, so the child hangs from
            // the top edge with a negated offset. For pos 10, size 40 and pivot 0.5 the result is
            // -10 - 20 = -30.
            aMin.Y = 1; aMax.Y = 1;
            if (size >= 0) sd.Y = size; else size = sd.Y;
            ap.Y = -pos - size * (1f - pv.Y);
        }
        child.AnchorMin = aMin; child.AnchorMax = aMax; child.SizeDelta = sd; child.AnchoredPosition = ap;
    }

    /// <summary>The children that take part in layout (active, with a rectangle, not ignored).</summary>
    internal static int Children(RectTransform self, ref RectTransform[] buffer)
    {
        // The buffer must come from the shared pool, as a too small one is returned here and
        // replaced. It is passed by ref so that the caller returns the array it ends up with, not
        // the old one.
        var kids = self.Transform.Children;
        if (buffer.Length < kids.Count)
        {
            // Cleared on return, so the pool doesn't keep rectangles alive.
            ArrayPool<RectTransform>.Shared.Return(buffer, true);
            buffer = ArrayPool<RectTransform>.Shared.Rent(kids.Count);
        }
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            var rt = c.SceneObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = rt.m_LayoutElement;
            if (le != null && le.IgnoreLayout) continue;
            // Entries are packed in sibling order; only the first n are meaningful, since a rented
            // array can be longer than asked for.
            buffer[n++] = rt;
        }
        return n;
    }
}

/// <summary>Lines children up side by side (horizontal) or one below the other (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Goes between neighbours only, not before the first child or after the last.
    /// </summary>
    public float Spacing { get; set; }
    /// <summary>
    /// Whether the group writes the child's size on that axis. When off, the child keeps its size
    /// and is just positioned.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// Raises each child's flexible size to at least 1, so all of them take a share of the extra
    /// space.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Places the children from last to first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Decides which axis children are lined up on (the main axis); on the other (the cross axis)
    /// they share the same space.
    /// </summary>
    internal abstract bool IsVertical { get; }

    void ChildSizes(RectTransform child, int axis, float width, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            // An uncontrolled child can't shrink or grow, so its current size serves as both
            // minimum and preferred.
            var s = child.SizeFor(child.ParentSize);
            min = pref = axis == 0 ? s.X : s.Y;
            flex = 0;
        }
        else
        {
            min = UILayout.GetMinSize(child, axis, width);
            pref = UILayout.GetPreferredSize(child, axis, width);
            // Takes no width, so a nested group works out its flexible height from its current
            // width, not from the one passed here.
            flex = UILayout.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while their own size stays, and
        // Distribute aligns them inside it.
        if (expand) flex = MathF.Max(flex, 1);
    }

    internal override void CalcSizes(RectTransform self, int axis, float width, out float min, out float pref, out float flex)
    {
        var buf = ArrayPool<RectTransform>.Shared.Rent(8);
        float[] widths = ArrayPool<float>.Shared.Rent(8);
        // Both arrays may be swapped for larger ones below; the finally block returns whichever
        // are held at the end.
        try
        {
            int n = Children(self, ref buf);
            if (axis == 1)
            {
                // Heights depend on the widths the children get at this width.
                if (widths.Length < n) { ArrayPool<float>.Shared.Return(widths); widths = ArrayPool<float>.Shared.Rent(n); }
                ChildWidths(self, buf, n, width, widths);
            }
            float combined = axis == 0 ? Padding.Horizontal : Padding.Vertical;
            bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
            bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
            // True when this axis is the cross axis: width for a vertical group, height for a
            // horizontal one.
            bool cross = IsVertical ^ (axis == 1);
            float tMin = combined, tPref = combined, tFlex = 0;
            for (int i = 0; i < n; i++)
            {
                ChildSizes(buf[i], axis, axis == 1 ? widths[i] : -1, control, expand, out float cMin, out float cPref, out float cFlex);
                if (cross)
                {
                    // Across the line the group needs room for its largest child plus the padding,
                    // not for the sum.
                    tMin = MathF.Max(cMin + combined, tMin);
                    tPref = MathF.Max(cPref + combined, tPref);
                    tFlex = MathF.Max(cFlex, tFlex);
                }
                else
                {
                    tMin += cMin + Spacing;
                    tPref += cPref + Spacing;
                    tFlex += cFlex;
                }
            }
            // The loop added one spacing per child, one too many. Padding 10 in total, spacing 5
            // and three children of 20 give 10 + 3 * 25 - 5 = 80.
            if (!cross && n > 0) { tMin -= Spacing; tPref -= Spacing; }
            min = tMin;
            pref = MathF.Max(tMin, tPref);
            flex = tFlex;
        }
        finally
        {
            ArrayPool<RectTransform>.Shared.Return(buf, true);
            ArrayPool<float>.Shared.Return(widths);
        }
    }

    /// <summary>The widths the children get when the group is <paramref name="width"/> wide (their current widths when width is unknown).</summary>
    void ChildWidths(RectTransform self, RectTransform[] kids, int n, float width, float[] into)
    {
        if (width < 0) width = self.Size.X;
        // A dry run of the width distribution: without a position array it only fills the widths,
        // and no child is moved or resized.
        Distribute(self, kids, n, 0, width, into, null);
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        var buf = ArrayPool<RectTransform>.Shared.Rent(8);
        float[] sizes = ArrayPool<float>.Shared.Rent(8), pos = ArrayPool<float>.Shared.Rent(8);
        try
        {
            int n = Children(self, ref buf);
            if (sizes.Length < n)
            {
                ArrayPool<float>.Shared.Return(sizes); ArrayPool<float>.Shared.Return(pos);
                sizes = ArrayPool<float>.Shared.Rent(n); pos = ArrayPool<float>.Shared.Rent(n);
            }
            // Reverses only the filled part. Sizing needs no such step, because sums and maximums
            // don't depend on the order.
            if (ReverseArrangement) Array.Reverse(buf, 0, n);
            // Width goes first: the height round reads each child's width back from its rectangle,
            // where SetChild has just written it.
            for (int axis = 0; axis < 2; axis++)
            {
                Distribute(self, buf, n, axis, axis == 0 ? size.X : size.Y, sizes, pos, axis == 1 ? size.X : -1);
                bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
                // Heights are worked out after the widths are set, from the widths just given.
                for (int i = 0; i < n; i++) SetChild(buf[i], axis, pos[i], control ? sizes[i] : -1);
            }
        }
        finally
        {
            ArrayPool<RectTransform>.Shared.Return(buf, true);
            ArrayPool<float>.Shared.Return(sizes);
            ArrayPool<float>.Shared.Return(pos);
        }
    }

    /// <summary>
    /// Sizes and positions (from the top-left, inside the padding) of the children along an axis for an available
    /// size. Positions are only written when <paramref name="pos"/> is given.
    /// </summary>
    void Distribute(RectTransform self, RectTransform[] kids, int n, int axis, float available, float[] sizes, float[]? pos, float width = -1)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool cross = IsVertical ^ (axis == 1);
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float align = Alignment(axis);
        // StartOffset reads just the component of the axis asked for, so the other can stay 0.
        var selfSize = axis == 0 ? new Vector2(available, 0) : new Vector2(0, available);
        // Width each child was given, for its height.
        float ChildWidth(int i) => axis == 1 ? (kids[i].SizeDelta.X + (kids[i].AnchorMax.X - kids[i].AnchorMin.X) * width) : -1;

        if (cross)
        {
            float inner = available - pad;
            for (int i = 0; i < n; i++)
            {
                ChildSizes(kids[i], axis, ChildWidth(i), control, expand, out float cMin, out float cPref, out float cFlex);
                // A child with a flexible size fills the inner space, others stop at their
                // preferred size, and none goes below its minimum. With 180 inside the padding,
                // minimum 50 and preferred 100, the result is 100 without flex and 180 with it.
                float required = MathUtil.Clamp(inner, cMin, cFlex > 0 ? available : cPref);
                sizes[i] = control ? required : (axis == 0 ? kids[i].SizeFor(kids[i].ParentSize).X : kids[i].SizeFor(kids[i].ParentSize).Y);
                if (pos != null)
                {
                    float start = StartOffset(axis, required, selfSize);
                    // An uncontrolled child is aligned inside its slot, as it may be smaller than
                    // the space reserved for it.
                    pos[i] = control ? start : start + (required - sizes[i]) * align;
                }
            }
            return;
        }

        float tMin = pad, tPref = pad, tFlex = 0;
        // Up to 64 children use the stack, at most 768 bytes for the three spans. The limit
        // matters because nested groups come back into this method recursively.
        Span<float> mins = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> prefs = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flexes = n <= 64 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            // For a nested group or wrapping text, the height asked here depends on the child's
            // width; on the width axis -1 is passed.
            ChildSizes(kids[i], axis, ChildWidth(i), control, expand, out mins[i], out prefs[i], out flexes[i]);
            tMin += mins[i]; tPref += prefs[i]; tFlex += flexes[i];
        }
        if (n > 0) { tMin += Spacing * (n - 1); tPref += Spacing * (n - 1); }
        tPref = MathF.Max(tMin, tPref);
        float p = axis == 0 ? Padding.Left : Padding.Top;
        float multiplier = 0;
        float surplus = available - tPref;
        // Flexible sizes count only once every child can have its preferred size; with less space
        // the multiplier stays 0.
        if (surplus > 0)
        {
            // Nobody takes the extra space, so the whole line moves by the alignment instead.
            // Otherwise it is shared by flex: 100 extra over flexes 1 and 3 gives 25 and 75.
            if (tFlex == 0) p = StartOffset(axis, tPref - pad, selfSize);
            else multiplier = surplus / tFlex;
        }
        float lerp = 0;
        // How far the children get from minimum to preferred. Minimums 20 and 20, preferred 50 and
        // 100 and 95 available, without padding or spacing, give (95 - 40) / (150 - 40) = 0.5, so
        // 35 and 60. Below the total minimum it stays 0 and the line overflows. The check avoids
        // dividing by zero when the totals are equal.
        if (tMin != tPref) lerp = MathUtil.Clamp01((available - tMin) / (tPref - tMin));
        for (int i = 0; i < n; i++)
        {
            float s = MathUtil.LerpUnclamped(mins[i], prefs[i], lerp) + flexes[i] * multiplier;
            float own = axis == 0 ? kids[i].SizeFor(kids[i].ParentSize).X : kids[i].SizeFor(kids[i].ParentSize).Y;
            sizes[i] = control ? s : own;
            if (pos != null) pos[i] = control ? p : p + (s - own) * align;
            // Advances by the slot, not by the child's own size, so an uncontrolled child larger
            // than its slot can overlap its neighbour.
            p += s + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, filling rows from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Columns or rows, depending on Constraint; ignored for Flexible, and values below 1 count as
    /// 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    void Counts(int n, float width, float height, out int cols, out int rows)
    {
        // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
        if (Constraint == GridConstraint.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (n + cols - 1) / cols; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; }
        else
        {
            // The last column has no spacing after it, so one spacing is added to the width before
            // dividing: cells of 100 with spacing 10 fit three times in 320, as 330 / 110 = 3. The
            // 0.001 keeps an exact fit from losing a column to rounding.
            cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            // Without a usable width the grid is made about square: 5 children give 3 columns and
            // 2 rows.
            if (width <= 0) cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            rows = (n + cols - 1) / cols;
        }
        // A fixed row count with no children works out to 0 columns; at least 1 keeps the column
        // count usable as a divisor.
        cols = Math.Max(cols, 1);
        rows = Math.Max(rows, 0);
    }

    internal override void CalcSizes(RectTransform self, int axis, float width, out float min, out float pref, out float flex)
    {
        var buf = ArrayPool<RectTransform>.Shared.Rent(8);
        int n = Children(self, ref buf);
        // Only the number of children matters here, since cells have a fixed size, so the buffer
        // goes back at once.
        ArrayPool<RectTransform>.Shared.Return(buf, true);
        // A grid asks for no extra space; UILayout turns the negative value into 0.
        flex = -1;
        if (axis == 0)
        {
            int minCols, prefCols;
            if (Constraint == GridConstraint.FixedColumnCount) minCols = prefCols = Math.Max(1, ConstraintCount);
            else if (Constraint == GridConstraint.FixedRowCount) minCols = prefCols = (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
            else { minCols = 1; prefCols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))); }
            // A flexible grid can shrink to one column and prefers a near square: 10 children with
            // cells of 100 and spacing 10 prefer 4 columns, 4 * 110 - 10 = 430 plus padding.
            min = Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X;
            pref = Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X;
            return;
        }
        if (width < 0) width = self.Size.X;
        Counts(n, width, 0, out _, out int rows);
        // Minimum and preferred height are the same, as the width already fixes the rows. With no
        // rows there is no trailing spacing to take off, and the padding alone remains.
        min = pref = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - (rows > 0 ? Spacing.Y : 0);
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        var buf = ArrayPool<RectTransform>.Shared.Rent(8);
        try
        {
            int n = Children(self, ref buf);
            if (n == 0) return;
            Counts(n, size.X, size.Y, out int cols, out int rows);
            // Aligns the block by the columns really filled: 3 children where 5 columns fit are
            // centred as 3. Rows are not cut this way, so a fixed row count reserves its full
            // height.
            int usedCols = Math.Min(cols, n);
            var required = new Vector2(usedCols * CellSize.X + (usedCols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
            float sx = StartOffset(0, required.X, size), sy = StartOffset(1, required.Y, size);
            for (int i = 0; i < n; i++)
            {
                // Fills row by row, also with a fixed row count: with 3 columns, child 4 lands in
                // column 1 of row 1.
                int cx = i % cols, cy = i / cols;
                SetChild(buf[i], 0, sx + (CellSize.X + Spacing.X) * cx, CellSize.X);
                SetChild(buf[i], 1, sy + (CellSize.Y + Spacing.Y) * cy, CellSize.Y);
            }
        }
        finally { ArrayPool<RectTransform>.Shared.Return(buf, true); }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Apply(RectTransform rt)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            float w = HorizontalFit == FitMode.MinSize ? UILayout.GetMinSize(rt, 0, -1) : UILayout.GetPreferredSize(rt, 0, -1);
            rt.SetSizeWithCurrentAnchors(0, w);
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            // Read after the horizontal fit, so the height is worked out for the new width.
            float width = rt.Size.X;
            float h = VerticalFit == FitMode.MinSize ? UILayout.GetMinSize(rt, 1, width) : UILayout.GetPreferredSize(rt, 1, width);
            rt.SetSizeWithCurrentAnchors(1, h);
        }
    }
}

/// <summary>Layout sizes of UI elements: a layout element's overrides, else the larger of the group's and the graphic's.</summary>
public static class UILayout
{
    public static float GetMinSize(RectTransform rt, int axis, float width = -1) => Get(rt, axis, 0, width);
    /// <summary>
    /// Never below the minimum: a preferred override of 50 with a minimum of 80 gives 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis, float width = -1) =>
        MathF.Max(Get(rt, axis, 0, width), Get(rt, axis, 1, width));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2, -1);

    /// <summary>Preferred height at a width (text wraps at it).</summary>
    public static float GetPreferredHeight(RectTransform rt, float width) => GetPreferredSize(rt, 1, width);

    /// <summary>Lays an element and its children out now (sizes and positions read right after a change are current).</summary>
    public static void ForceRebuild(RectTransform rt) => UISystem.Of(rt.SceneObject.m_Runtime).LayoutNow(rt);

    static float Get(RectTransform rt, int axis, int which, float width)
    {
        var le = rt.m_LayoutElement;
        if (le != null)
        {
            float v = (axis, which) switch
            {
                (0, 0) => le.MinWidth, (0, 1) => le.PreferredWidth, (0, _) => le.FlexibleWidth,
                (1, 0) => le.MinHeight, (1, 1) => le.PreferredHeight, _ => le.FlexibleHeight,
            };
            // An override is final, even when it is smaller than what the group or the graphic
            // needs.
            if (v >= 0) return v;
        }
        float best = which == 2 ? 0 : 0;
        bool any = false;
        var lg = rt.m_LayoutGroup;
        if (lg != null)
        {
            lg.Sizes(rt, axis, width, out float min, out float pref, out float flex);
            best = which == 0 ? min : which == 1 ? pref : flex;
            any = true;
        }
        var g = rt.m_Graphic;
        if (g != null)
        {
            // A given width lets text wrap at it before the rectangle has that size; a negative
            // one falls back to the graphic's own PreferredHeight.
            float v = (axis, which) switch
            {
                (0, 0) => g.MinWidth, (0, 1) => g.PreferredWidth, (0, _) => g.FlexibleWidth,
                (1, 0) => g.MinHeight, (1, 1) => width >= 0 ? g.GetPreferredHeight(width) : g.PreferredHeight, _ => g.FlexibleHeight,
            };
            // With both a group and a graphic, the larger size wins, so neither is cut short.
            best = any ? MathF.Max(best, v) : v;
            any = true;
        }
        if (!any) return which == 2 ? 0 : 0;
        // Flexible sizes never come out negative, which lets Distribute sum them and test the
        // total against 0.
        return which == 2 ? MathF.Max(best, 0) : best;
    }
}
