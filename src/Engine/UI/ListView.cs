using System.Collections;
using System.Numerics;

namespace Engine.UI;

/// <summary>A list that tells its views when it changes (every list view redraws from it).</summary>
public sealed class ObservableList<T> : IList<T>, IReadOnlyList<T>
{
    readonly List<T> m_Items;
    readonly List<Action> m_Listeners = new();
    int m_Batch;
    bool m_Pending;

    public ObservableList() { m_Items = new List<T>(); }
    public ObservableList(IEnumerable<T> items) { m_Items = new List<T>(items); }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Listeners called after each change (once per batch).</summary>
    public void AddListener(Action a) { if (a != null && !m_Listeners.Contains(a)) m_Listeners.Add(a); }
    public void RemoveListener(Action a) => m_Listeners.Remove(a);

    void Changed()
    {
        Version++;
        if (m_Batch > 0) { m_Pending = true; return; }
        if (m_Listeners.Count == 0) return;
        var copy = m_Listeners.ToArray();
        foreach (var a in copy)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Groups changes: listeners hear once, at the matching <see cref="EndUpdate"/>.</summary>
    public void BeginUpdate() => m_Batch++;

    public void EndUpdate()
    {
        if (m_Batch == 0) return;
        if (--m_Batch == 0 && m_Pending) { m_Pending = false; Version--; Changed(); }
    }

    public T this[int index] { get => m_Items[index]; set { m_Items[index] = value; Changed(); } }
    public int Count => m_Items.Count;
    public bool IsReadOnly => false;

    public void Add(T item) { m_Items.Add(item); Changed(); }
    public void AddRange(IEnumerable<T> items) { m_Items.AddRange(items); Changed(); }
    public void Insert(int index, T item) { m_Items.Insert(index, item); Changed(); }
    public bool Remove(T item) { bool r = m_Items.Remove(item); if (r) Changed(); return r; }
    public void RemoveAt(int index) { m_Items.RemoveAt(index); Changed(); }
    public void Clear() { if (m_Items.Count == 0) return; m_Items.Clear(); Changed(); }
    /// <summary>Replaces every item at once (one change).</summary>
    public void SetItems(IEnumerable<T> items) { m_Items.Clear(); m_Items.AddRange(items); Changed(); }
    public void Sort(Comparison<T> comparison) { m_Items.Sort(comparison); Changed(); }
    public void Reverse() { m_Items.Reverse(); Changed(); }
    public bool Contains(T item) => m_Items.Contains(item);
    public int IndexOf(T item) => m_Items.IndexOf(item);
    public void CopyTo(T[] array, int arrayIndex) => m_Items.CopyTo(array, arrayIndex);
    public int FindIndex(Predicate<T> match) => m_Items.FindIndex(match);

    public List<T>.Enumerator GetEnumerator() => m_Items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_Items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_Items.GetEnumerator();
}

/// <summary>
/// A row of a list view (the component on the row template's root). <see cref="Index"/> is the position of
/// the item it shows; <see cref="OnClick"/> fires when the row is clicked, before the list selects it.
/// </summary>
public class ListViewItem : UIBehaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    [NonSerialized] internal ListViewBase? m_Owner;
    [NonSerialized] UIEvent m_OnClick = new();
    [NonSerialized] internal bool m_Hovered;

    public int Index { get; internal set; } = -1;
    public ListViewBase? Owner => m_Owner;
    public UIEvent OnClick => m_OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        m_OnClick.Invoke();
        m_Owner?.RowClicked(this);
    }

    /// <summary>Acts as a click on the row (keyboard and controller submit).</summary>
    public void Submit()
    {
        if (!IsActiveAndEnabled) return;
        m_OnClick.Invoke();
        m_Owner?.RowClicked(this);
    }

    public void OnPointerEnter(PointerEventData e) { m_Hovered = true; m_Owner?.RowHover(this); }
    public void OnPointerExit(PointerEventData e) { m_Hovered = false; m_Owner?.RowHover(this); }
}

/// <summary>Rows that report their own height (measured after <c>SetData</c>); other rows are measured by layout.</summary>
public interface IListViewItemHeight
{
    float Height { get; }
}

public enum ListDirection { Vertical, Horizontal }
public enum SelectionMode { None, Single, SingleOrNone, Multiple }

/// <summary>
/// A virtualised list (or grid of tiles) over a scroll view: only the rows in view exist as active objects;
/// rows scrolled out are reused for the items scrolled in, and the rest are deactivated (they hear no events).
/// Any change of the data source redraws every visible row in the next layout pass (so a row may remove its
/// own item while an event is being raised); each redraw calls the set-data hook and then the select, highlight
/// or default colouring hook of every visible row.
/// Set-up: this component on the object with the <see cref="UI.ScrollRect"/>, its content the rows' parent,
/// and a row template (a <see cref="Template"/> or an inactive object) whose root carries the row component.
/// </summary>
public abstract class ListViewBase : UIBehaviour, ILayoutHook
{
    [NonSerialized] readonly Dictionary<int, ListViewItem> m_Rows = new();
    [NonSerialized] readonly List<ListViewItem> m_Free = new();
    [NonSerialized] readonly List<ListViewItem> m_Recycle = new();
    [NonSerialized] readonly List<int> m_Selected = new();
    [NonSerialized] float[] m_Offsets = new float[1]; // line starts, then the total
    [NonSerialized] float[] m_Sizes = new float[1];
    [NonSerialized] int m_LineCount, m_Columns = 1;
    [NonSerialized] bool m_Dirty = true, m_SizesDirty = true;
    [NonSerialized] int m_ScrollRequest = -1;
    [NonSerialized] int m_RevealRequest = -1;
    [NonSerialized] int m_PageItems = 1;
    [NonSerialized] ListViewItem? m_Measure;
    [NonSerialized] int m_CreatedRows;
    [NonSerialized] UIEvent<int> m_OnSelect = new(), m_OnDeselect = new();
    [NonSerialized] int m_First = 0, m_End = 0;
    [NonSerialized] Vector2 m_LastView;
    // Colouring hooks may select or deselect; what they ask for waits until the colouring pass is over.
    [NonSerialized] int m_ColourDepth;
    [NonSerialized] bool m_Flushing;
    [NonSerialized] readonly List<(SelectionOp Op, int Index)> m_PendingOps = new();

    enum SelectionOp { Select, Deselect, DeselectAll }

    public ScrollRect? ScrollRect { get; set; }
    /// <summary>A <see cref="Template"/> or a scene object copied for each row.</summary>
    public EngineObject? RowTemplate { get; set; }
    public ListDirection Direction { get; set; } = ListDirection.Vertical;
    /// <summary>Lays items out in a grid, as many per line as fit.</summary>
    public bool Tiles { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Space between lines (Y for vertical lists) and between tiles of a line (X).</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>Size of one row or tile; the template's size when zero.</summary>
    public Vector2 ItemSize { get; set; }
    /// <summary>Rows of a (non-tile) list stretch across the content.</summary>
    public bool StretchRows { get; set; } = true;
    /// <summary>Rows take their own heights (widths for horizontal lists), measured per item.</summary>
    public bool VariableSizes { get; set; }
    public SelectionMode SelectionMode { get; set; } = SelectionMode.Single;
    /// <summary>Extra rows kept ready beyond each edge of the viewport.</summary>
    public int Overscan { get; set; } = 1;

    public UIEvent<int> OnSelect => m_OnSelect;
    public UIEvent<int> OnDeselect => m_OnDeselect;

    public RectTransform? Content => ScrollRect?.Content;

    public abstract int ItemCount { get; }

    /// <summary>Rows made so far (stays near the number that fit on screen however long the list).</summary>
    public int CreatedRowCount => m_CreatedRows;

    /// <summary>Rows showing items now.</summary>
    public int VisibleRowCount => m_Rows.Count;

    /// <summary>First visible item and one past the last.</summary>
    public (int First, int End) VisibleRange => (m_First, m_End);

    public int Columns => m_Columns;

    /// <summary>Items that fit in the viewport at once (at least 1), as of the last layout.</summary>
    public int PageItemCount => m_PageItems;

    // Selection ---------------------------------------------------------------------------------------

    public int SelectedIndex
    {
        get => m_Selected.Count > 0 ? m_Selected[^1] : -1;
        set { if (value < 0) DeselectAll(); else Select(value); }
    }

    public IReadOnlyList<int> SelectedIndices => m_Selected;
    public bool IsSelected(int index) => m_Selected.Contains(index);

    /// <summary>
    /// Selects an item (for single selection the others are deselected) and recolours the rows. Called from a
    /// colouring hook it runs once the colouring is over, and selecting the selected item there does not recolour.
    /// </summary>
    public void Select(int index)
    {
        if (m_ColourDepth > 0) { m_PendingOps.Add((SelectionOp.Select, index)); return; }
        if (SelectionMode == SelectionMode.None || index < 0 || index >= ItemCount) return;
        if (m_Selected.Contains(index)) { RecolourAll(); return; }
        if (SelectionMode != SelectionMode.Multiple)
            for (int i = m_Selected.Count - 1; i >= 0; i--)
            {
                int old = m_Selected[i];
                m_Selected.RemoveAt(i);
                m_OnDeselect.Invoke(old);
            }
        m_Selected.Add(index);
        m_OnSelect.Invoke(index);
        RecolourAll();
    }

    public void Deselect(int index)
    {
        if (m_ColourDepth > 0) { m_PendingOps.Add((SelectionOp.Deselect, index)); return; }
        if (!m_Selected.Remove(index)) return;
        m_OnDeselect.Invoke(index);
        RecolourAll();
    }

    public void DeselectAll()
    {
        if (m_ColourDepth > 0) { m_PendingOps.Add((SelectionOp.DeselectAll, -1)); return; }
        if (m_Selected.Count == 0) return;
        var copy = m_Selected.ToArray();
        m_Selected.Clear();
        foreach (var i in copy) m_OnDeselect.Invoke(i);
        RecolourAll();
    }

    internal void RowClicked(ListViewItem row)
    {
        int i = row.Index;
        if (i < 0 || i >= ItemCount) return;
        switch (SelectionMode)
        {
            case SelectionMode.None: return;
            case SelectionMode.Multiple:
            case SelectionMode.SingleOrNone:
                if (IsSelected(i)) Deselect(i); else Select(i);
                break;
            default: Select(i); break;
        }
    }

    internal void RowHover(ListViewItem row) => Recolour(row);

    void RecolourAll()
    {
        m_ColourDepth++;
        try { foreach (var kv in m_Rows) RecolourRow(kv.Value); }
        finally { m_ColourDepth--; }
        FlushPending();
    }

    void Recolour(ListViewItem row)
    {
        m_ColourDepth++;
        try { RecolourRow(row); }
        finally { m_ColourDepth--; }
        FlushPending();
    }

    void RecolourRow(ListViewItem row)
    {
        if (row.IsDestroyed || row.Index < 0 || row.Index >= ItemCount) return;
        try
        {
            if (IsSelected(row.Index)) SelectColoringRow(row);
            else if (row.m_Hovered) HighlightColoringRow(row);
            else DefaultColoringRow(row);
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Runs, in order, the selection changes colouring hooks asked for (one at a time, never nested).</summary>
    void FlushPending()
    {
        if (m_ColourDepth > 0 || m_Flushing || m_PendingOps.Count == 0) return;
        m_Flushing = true;
        try
        {
            while (m_PendingOps.Count > 0)
            {
                var (op, index) = m_PendingOps[0];
                m_PendingOps.RemoveAt(0);
                switch (op)
                {
                    case SelectionOp.Select:
                        if (!m_Selected.Contains(index)) Select(index);
                        break;
                    case SelectionOp.Deselect: Deselect(index); break;
                    default: DeselectAll(); break;
                }
            }
        }
        finally { m_Flushing = false; }
    }

    private protected abstract void SetDataRow(ListViewItem row, int index);
    private protected abstract void SelectColoringRow(ListViewItem row);
    private protected abstract void HighlightColoringRow(ListViewItem row);
    private protected abstract void DefaultColoringRow(ListViewItem row);

    /// <summary>Size along the scroll axis of an item, when sizes vary.</summary>
    protected virtual float MeasureItem(int index, float crossSize)
    {
        var row = m_Measure ??= MakeRow(true);
        if (row == null) return MainItemSize;
        var so = row.SceneObject;
        row.Index = index;
        if (row is IListViewItemHeight h)
        {
            // The row measures itself at the width (height, for horizontal lists) it will be shown at.
            var sd = row.RectTransform.SizeDelta;
            if (Direction == ListDirection.Vertical) sd.X = crossSize; else sd.Y = crossSize;
            row.RectTransform.SizeDelta = sd;
            SetDataRow(row, index);
            return h.Height;
        }
        so.SetActive(true);
        try
        {
            SetDataRow(row, index);
            UISystem.BumpStamp(); // the row's layout sizes changed with its data
            return Direction == ListDirection.Vertical ? UILayout.GetPreferredHeight(row.RectTransform, crossSize) : UILayout.GetPreferredSize(row.RectTransform, 0);
        }
        finally { so.SetActive(false); }
    }

    /// <summary>Redraws every visible row in the next layout pass (sizes are measured again).</summary>
    public void Refresh()
    {
        m_Dirty = true;
        m_SizesDirty = true;
    }

    /// <summary>Scrolls so the item is at the start of the viewport (as far as the content allows), in the next layout pass.</summary>
    public void ScrollTo(int index) => m_ScrollRequest = Math.Max(0, index);

    /// <summary>Scrolls as little as needed to bring the item fully into view, in the next layout pass.</summary>
    public void ScrollIntoView(int index) => m_RevealRequest = Math.Max(0, index);

    /// <summary>Called by the data source when it changes.</summary>
    protected void DataChanged()
    {
        m_Dirty = true;
        m_SizesDirty = true;
        int n = ItemCount;
        for (int i = m_Selected.Count - 1; i >= 0; i--)
            if (m_Selected[i] >= n) m_Selected.RemoveAt(i);
    }

    /// <summary>The row showing an item, when it is in view.</summary>
    public ListViewItem? GetRowAt(int index) => m_Rows.TryGetValue(index, out var r) ? r : null;

    /// <summary>The rows showing items now.</summary>
    public IEnumerable<ListViewItem> Rows => m_Rows.Values;

    // Layout ------------------------------------------------------------------------------------------

    float MainItemSize
    {
        get
        {
            var s = TemplateSize();
            return Direction == ListDirection.Vertical ? s.Y : s.X;
        }
    }

    Vector2 TemplateSize()
    {
        if (ItemSize.X > 0 && ItemSize.Y > 0) return ItemSize;
        var t = m_Measure ?? (m_Free.Count > 0 ? m_Free[0] : null);
        Vector2 s;
        if (t != null) s = t.RectTransform.SizeDelta;
        else if (RowTemplate is SceneObject so && so.GetComponent<RectTransform>() is { } rt) s = rt.SizeDelta;
        else
        {
            m_Measure ??= MakeRow(true);
            s = m_Measure?.RectTransform.SizeDelta ?? new Vector2(100, 40);
        }
        if (ItemSize.X > 0) s.X = ItemSize.X;
        if (ItemSize.Y > 0) s.Y = ItemSize.Y;
        return new Vector2(MathF.Max(s.X, 1), MathF.Max(s.Y, 1));
    }

    public int LayoutHookOrder => LayoutOrder.ListView;

    public void OnLayout(in LayoutPass pass)
    {
        var sr = ScrollRect ??= SceneObject.GetComponent<ScrollRect>();
        var content = sr?.Content;
        if (sr == null || content == null || RowTemplate == null || RowTemplate.IsDestroyed) return;
        if (RowTemplate is SceneObject tso && tso.ActiveSelf && tso.Transform.IsChildOf(content.Transform)) tso.SetActive(false);
        var ownSize = RectTransform.SizeFor(pass.ParentSize);
        var view = sr.ViewportSizeIn(ownSize);
        bool vertical = Direction == ListDirection.Vertical;
        if (vertical) { content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1); }
        else { content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f); }
        if (view != m_LastView) { m_SizesDirty |= VariableSizes; m_LastView = view; }

        int n = ItemCount;
        var item = TemplateSize();
        var pad = Padding;
        float crossAvail = vertical ? view.X - pad.Horizontal : view.Y - pad.Vertical;
        float itemCross = vertical ? item.X : item.Y, itemMain = vertical ? item.Y : item.X;
        float spCross = vertical ? Spacing.X : Spacing.Y, spMain = vertical ? Spacing.Y : Spacing.X;
        int cols = Tiles ? Math.Max(1, (int)MathF.Floor((crossAvail + spCross + 0.001f) / (itemCross + spCross))) : 1;
        if (cols != m_Columns) { m_Columns = cols; m_Dirty = true; }
        int lines = (n + cols - 1) / cols;

        // Line offsets (prefix sums); variable sizes only for plain lists.
        bool variable = VariableSizes && !Tiles;
        if (m_SizesDirty || lines != m_LineCount || m_Offsets.Length < lines + 1)
        {
            if (m_Offsets.Length < lines + 1) { m_Offsets = new float[Math.Max(lines + 1, m_Offsets.Length * 2)]; m_Sizes = new float[m_Offsets.Length]; }
            float p = vertical ? pad.Top : pad.Left;
            float rowCross = StretchRows && !Tiles ? crossAvail : itemCross;
            for (int l = 0; l < lines; l++)
            {
                float s = variable ? MeasureItem(l, rowCross) : itemMain;
                if (float.IsNaN(s) || s < 0) s = 0;
                m_Sizes[l] = s;
                m_Offsets[l] = p;
                p += s + (l < lines - 1 ? spMain : 0);
            }
            m_Offsets[lines] = p + (vertical ? pad.Bottom : pad.Right);
            if (lines == 0) m_Offsets[0] = (vertical ? pad.Top + pad.Bottom : pad.Left + pad.Right);
            m_LineCount = lines;
            m_SizesDirty = false;
        }
        float total = m_Offsets[lines];
        var sd = content.SizeDelta;
        if (vertical) { sd.X = 0; sd.Y = total; } else { sd.X = total; sd.Y = 0; }
        content.SizeDelta = sd;

        if (m_ScrollRequest >= 0)
        {
            int line = Math.Min(m_ScrollRequest / cols, Math.Max(0, lines - 1));
            float maxScroll = MathF.Max(0, total - (vertical ? view.Y : view.X));
            float at = lines == 0 ? 0 : MathUtil.Clamp(m_Offsets[line] - (vertical ? pad.Top : pad.Left), 0, maxScroll);
            var ap = content.AnchoredPosition;
            if (vertical) ap.Y = at; else ap.X = -at;
            content.AnchoredPosition = ap;
            sr.StopMovement();
            m_ScrollRequest = -1;
        }
        if (m_RevealRequest >= 0)
        {
            if (lines > 0)
            {
                int line = Math.Min(m_RevealRequest / cols, lines - 1);
                float viewLen = vertical ? view.Y : view.X;
                float maxScroll = MathF.Max(0, total - viewLen);
                var ap = content.AnchoredPosition;
                float at = vertical ? ap.Y : -ap.X;
                float start = line == 0 ? 0 : m_Offsets[line], end = m_Offsets[line] + m_Sizes[line];
                if (line == lines - 1) end = total;
                if (start < at) at = start;
                else if (end > at + viewLen) at = end - viewLen;
                at = MathUtil.Clamp(at, 0, maxScroll);
                if (vertical) ap.Y = at; else ap.X = -at;
                content.AnchoredPosition = ap;
                sr.StopMovement();
            }
            m_RevealRequest = -1;
        }
        m_PageItems = Math.Max(1, (int)MathF.Floor(((vertical ? view.Y : view.X) + spMain) / MathF.Max(1, itemMain + spMain))) * cols;
        sr.Step(pass.DeltaTime, view);

        // Visible lines.
        float scroll = vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        float viewMain = vertical ? view.Y : view.X;
        int first, last;
        if (variable)
        {
            first = Math.Clamp(LineAt(scroll) - Overscan, 0, lines);
            last = Math.Clamp(LineAt(scroll + viewMain) + Overscan, -1, lines - 1);
        }
        else
        {
            // As many lines as can ever be in view, so scrolling reuses rows without switching any on or off.
            int capacity = (int)MathF.Ceiling(viewMain / MathF.Max(1, itemMain + spMain)) + 1 + 2 * Overscan;
            first = Math.Clamp(LineAt(scroll) - Overscan, 0, Math.Max(0, lines - capacity));
            last = Math.Min(lines - 1, first + capacity - 1);
        }
        int startIndex = first * cols, endIndex = Math.Min(n, (last + 1) * cols);
        if (endIndex < startIndex) endIndex = startIndex;
        m_First = startIndex;
        m_End = endIndex;

        // Rows that left the range are reused first, then pooled rows, then new ones.
        m_Recycle.Clear();
        foreach (var kv in m_Rows)
            if (kv.Key < startIndex || kv.Key >= endIndex || kv.Value.IsDestroyed) m_Recycle.Add(kv.Value);
        var tweens = m_Recycle.Count > 0 ? SceneObject.m_Runtime.GetSystem<Tweening.TweenSystem>() : null;
        foreach (var r in m_Recycle)
        {
            m_Rows.Remove(r.Index);
            // What animated the old item must not go on over the next one.
            if (tweens != null && !r.IsDestroyed) tweens.KillWithin(r.SceneObject);
        }
        bool dirty = m_Dirty;
        m_Dirty = false; // a refresh asked for while the rows fill or colour is kept for the next pass
        m_ColourDepth++;
        try
        {
        for (int i = startIndex; i < endIndex; i++)
        {
            bool fresh = false;
            if (!m_Rows.TryGetValue(i, out var row))
            {
                row = TakeRow(content);
                if (row == null) break;
                row.Index = i;
                m_Rows[i] = row;
                fresh = true;
            }
            Place(row, i, cols, vertical, item, crossAvail);
            if (fresh || dirty)
            {
                try { SetDataRow(row, i); }
                catch (Exception e) { Debug.LogException(e); }
                RecolourRow(row);
            }
        }
        }
        finally { m_ColourDepth--; }
        for (int i = 0; i < m_Recycle.Count; i++)
        {
            var r = m_Recycle[i];
            if (r.IsDestroyed) continue;
            r.Index = -1;
            r.m_Hovered = false;
            r.SceneObject.SetActive(false);
            m_Free.Add(r);
        }
        m_Recycle.Clear();
        FlushPending();
    }

    int LineAt(float offset)
    {
        int lo = 0, hi = m_LineCount - 1;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m_Offsets[mid] <= offset) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    void Place(ListViewItem row, int index, int cols, bool vertical, Vector2 item, float crossAvail)
    {
        var rt = row.RectTransform;
        int line = index / cols, col = index % cols;
        float main = m_Offsets[line];
        float size = m_Sizes[line];
        var pad = Padding;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        Vector2 pos, sz;
        if (vertical)
        {
            float w = Tiles || !StretchRows ? item.X : crossAvail;
            float x = pad.Left + col * (item.X + Spacing.X);
            sz = new Vector2(w, Tiles ? item.Y : size);
            pos = new Vector2(x, main);
        }
        else
        {
            float h = Tiles || !StretchRows ? item.Y : crossAvail;
            float y = pad.Top + col * (item.Y + Spacing.Y);
            sz = new Vector2(Tiles ? item.X : size, h);
            pos = new Vector2(main, y);
        }
        rt.SizeDelta = sz;
        rt.AnchoredPosition = new Vector2(pos.X + sz.X * rt.Pivot.X, -pos.Y - sz.Y * (1 - rt.Pivot.Y));
    }

    ListViewItem? TakeRow(RectTransform content)
    {
        ListViewItem? row = null;
        if (m_Recycle.Count > 0)
        {
            row = m_Recycle[^1];
            m_Recycle.RemoveAt(m_Recycle.Count - 1);
            row.m_Hovered = false;
            return row;
        }
        while (m_Free.Count > 0 && row == null)
        {
            row = m_Free[^1];
            m_Free.RemoveAt(m_Free.Count - 1);
            if (row.IsDestroyed) row = null;
        }
        if (row == null) row = MakeRow(false);
        if (row == null) return null;
        if (row.Transform.Parent != content.Transform) row.Transform.SetParent(content.Transform, false);
        row.SceneObject.SetActive(true);
        return row;
    }

    ListViewItem? MakeRow(bool measuring)
    {
        var content = Content;
        if (content == null || RowTemplate == null || RowTemplate.IsDestroyed) return null;
        SceneObject copy;
        try { copy = SceneObject.Instantiate(RowTemplate, content.Transform); }
        catch (Exception e) { Debug.LogException(e); return null; }
        var row = copy.GetComponent<ListViewItem>();
        if (row == null)
        {
            Debug.LogError("list row template '" + RowTemplate.Name + "' has no row component");
            EngineObject.Destroy(copy);
            return null;
        }
        row.m_Owner = this;
        if (!copy.ActiveSelf && !measuring) copy.SetActive(true);
        if (measuring) { copy.SetActive(false); copy.Name = RowTemplate.Name + " (measure)"; }
        else m_CreatedRows++;
        return row;
    }

    private protected override void OnUIEnable()
    {
        m_Dirty = true;
        m_SizesDirty = true;
    }
}

/// <summary>A virtualised list over an observable list of items with rows of type <typeparamref name="TRow"/>.</summary>
public class ListView<TRow, TItem> : ListViewBase where TRow : ListViewItem
{
    [NonSerialized] ObservableList<TItem> m_Data = new();
    [NonSerialized] Action? m_OnChange;

    public ListView() { }

    /// <summary>The items; setting a new list redraws from it (and listens to it).</summary>
    public ObservableList<TItem> DataSource
    {
        get => m_Data;
        set
        {
            value ??= new ObservableList<TItem>();
            if (ReferenceEquals(value, m_Data)) return;
            if (m_OnChange != null) m_Data.RemoveListener(m_OnChange);
            m_Data = value;
            if (m_OnChange != null && IsActiveAndEnabled) m_Data.AddListener(m_OnChange);
            DataChanged();
        }
    }

    public override int ItemCount => m_Data.Count;

    public TItem? SelectedItem => SelectedIndex >= 0 && SelectedIndex < m_Data.Count ? m_Data[SelectedIndex] : default;
    public IEnumerable<TItem> SelectedItems => SelectedIndices.Where(i => i < m_Data.Count).Select(i => m_Data[i]);

    /// <summary>The row showing an item, when it is in view.</summary>
    public TRow? GetRow(int index) => GetRowAt(index) as TRow;

    /// <summary>Fills a row with its item (called on every redraw of the row).</summary>
    protected virtual void SetData(TRow row, TItem item) { }
    /// <summary>Colours a selected row.</summary>
    protected virtual void SelectColoring(TRow row) { }
    /// <summary>Colours a row under the pointer.</summary>
    protected virtual void HighlightColoring(TRow row) { }
    /// <summary>Colours any other row.</summary>
    protected virtual void DefaultColoring(TRow row) { }

    private protected sealed override void SetDataRow(ListViewItem row, int index)
    {
        if (row is TRow r && index >= 0 && index < m_Data.Count) SetData(r, m_Data[index]);
    }

    private protected sealed override void SelectColoringRow(ListViewItem row) { if (row is TRow r) SelectColoring(r); }
    private protected sealed override void HighlightColoringRow(ListViewItem row) { if (row is TRow r) HighlightColoring(r); }
    private protected sealed override void DefaultColoringRow(ListViewItem row) { if (row is TRow r) DefaultColoring(r); }

    private protected override void OnUIEnable()
    {
        base.OnUIEnable();
        m_OnChange ??= DataChanged;
        m_Data.AddListener(m_OnChange);
        DataChanged();
    }

    private protected override void OnUIDisable()
    {
        if (m_OnChange != null) m_Data.RemoveListener(m_OnChange);
    }
}

/// <summary>A virtualised grid of tiles: as many per line as fit the viewport.</summary>
public class TileView<TRow, TItem> : ListView<TRow, TItem> where TRow : ListViewItem
{
    public TileView() { Tiles = true; }
}

/// <summary>One section of an accordion: a header button and the content it shows or hides.</summary>
public sealed class AccordionItem
{
    public AccordionItem(Button? header, SceneObject content, bool open)
    {
        Header = header;
        Content = content;
        Open = open;
    }

    public Button? Header { get; }
    public SceneObject Content { get; }
    public bool Open { get; internal set; }
    [NonSerialized] internal Action? Listener;
}

/// <summary>Sections whose content opens and closes when their header is clicked (optionally one open at a time); layouts reflow.</summary>
public sealed class Accordion : UIBehaviour
{
    [NonSerialized] readonly List<AccordionItem> m_Items = new();
    [NonSerialized] UIEvent<AccordionItem> m_OnToggle = new();

    public bool OnlyOneOpen { get; set; }
    public IReadOnlyList<AccordionItem> Items => m_Items;
    public UIEvent<AccordionItem> OnToggleItem => m_OnToggle;

    public AccordionItem AddItem(Button? header, SceneObject content, bool open = false)
    {
        var item = new AccordionItem(header, content, open);
        m_Items.Add(item);
        Wire(item);
        content.SetActive(open);
        if (open && OnlyOneOpen) foreach (var o in m_Items) if (o != item && o.Open) Close(o);
        return item;
    }

    public void Open(AccordionItem item)
    {
        if (item.Open) return;
        if (OnlyOneOpen) foreach (var o in m_Items.ToArray()) if (o != item && o.Open) Close(o);
        item.Open = true;
        if (!item.Content.IsDestroyed) item.Content.SetActive(true);
        m_OnToggle.Invoke(item);
    }

    public void Close(AccordionItem item)
    {
        if (!item.Open) return;
        item.Open = false;
        if (!item.Content.IsDestroyed) item.Content.SetActive(false);
        m_OnToggle.Invoke(item);
    }

    public void ToggleItem(AccordionItem item)
    {
        if (item.Open) Close(item); else Open(item);
    }

    void Wire(AccordionItem item)
    {
        if (item.Header == null || !IsActiveAndEnabled || item.Listener != null) return;
        item.Listener = () => ToggleItem(item);
        item.Header.OnClick.AddListener(item.Listener);
    }

    private protected override void OnUIEnable() { foreach (var i in m_Items) Wire(i); }

    private protected override void OnUIDisable()
    {
        foreach (var i in m_Items)
        {
            if (i.Listener != null) i.Header?.OnClick.RemoveListener(i.Listener);
            i.Listener = null;
        }
    }
}
