using System.Numerics;

namespace Engine.UI;

/// <summary>A control that does something of its own when focus submits it (Enter, Space, controller South).</summary>
public interface ISubmitHandler : IEventHandler
{
    void OnSubmit();
}

/// <summary>
/// Keyboard and controller focus over the UI. Arrows, the D-pad and the left stick move focus to the nearest
/// interactable control that way (held, they repeat after <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/>);
/// Tab and Shift+Tab step through the controls in hierarchy order; PageUp/PageDown and the shoulders step a page of
/// the focused list, or else the tabs (a toggle group) of the scope; Enter, Space and South submit; Escape and East
/// raise <see cref="BackPressed"/> once per press. A frame is drawn around the focused control.
/// Focus stays inside <see cref="Scope"/> (every root canvas when none). In a list view focus holds an item index,
/// not a row, so it survives row reuse, and moving past the viewport scrolls the list.
/// Input is read from its own action set after the UI's pointer events; nothing here runs while disabled.
/// </summary>
public sealed class FocusNavigator : EngineSystem
{
    public const string UpAction = "UINavigateUp", DownAction = "UINavigateDown", LeftAction = "UINavigateLeft",
        RightAction = "UINavigateRight", NextAction = "UINavigateNext", ShiftAction = "UINavigateShift",
        PagePrevAction = "UIPagePrevious", PageNextAction = "UIPageNext", SubmitAction = "UISubmit", CancelAction = "UICancel";

    /// <summary>A control focus can stop at: a selectable, or one row of a list view.</summary>
    struct Stop
    {
        public SceneObject Obj;
        public RectTransform Rect;
        public ListViewBase? List;
        public int Index;
    }

    enum Dir { None, Up, Down, Left, Right }

    InputActionSet? m_Set;
    InputAction? m_Up, m_Down, m_Left, m_Right, m_Next, m_Shift, m_PagePrev, m_PageNext, m_Submit, m_Cancel;
    bool m_Enabled = true;
    SceneObject? m_Scope;
    SceneObject? m_Target;
    ListViewBase? m_List;
    int m_Index = -1;
    readonly Dictionary<SceneObject, SceneObject> m_Remembered = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SceneObject, (ListViewBase List, int Index)> m_RememberedRows = new(ReferenceEqualityComparer.Instance);
    SceneObject? m_SceneFocus;
    (ListViewBase List, int Index)? m_SceneRow;
    readonly List<Stop> m_Stops = new();
    readonly List<Toggle> m_Tabs = new();
    Dir m_Held;
    float m_HeldTime, m_NextRepeat;
    SceneObject? m_FrameRoot;
    FocusFrame? m_Frame;
    SceneObject? m_LastSelected;

    public static FocusNavigator Of(Runtime runtime)
    {
        var nav = runtime.GetOrAddSystem<FocusNavigator>();
        nav.EnsureInput(); // read from the next frame's input on
        return nav;
    }

    /// <summary>After the UI's pointer and keyboard events.</summary>
    public override int Order => SystemOrder.FocusNavigation;

    /// <summary>Seconds a direction is held before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between repeats while a direction stays held.</summary>
    public float RepeatInterval { get; set; } = 0.1f;

    public Color FrameColor { get; set; } = Color.FromBytes(0xFF, 0xD0, 0x40);

    /// <summary>Frame width in screen pixels, drawn just outside the control.</summary>
    public float FrameThickness { get; set; } = 3f;

    /// <summary>Raised once per press of Escape or the controller's East button.</summary>
    public event Action? BackPressed;

    /// <summary>Off: no input is read, no focus is kept and no frame is drawn.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            if (!value) { Remember(); ClearFocus(); }
            m_Enabled = value;
            m_Held = Dir.None;
            if (m_Set != null) m_Set.Enabled = value;
        }
    }

    /// <summary>The object focus is kept inside, or null for every root canvas.</summary>
    public SceneObject? Scope => m_Scope != null && !m_Scope.IsDestroyed ? m_Scope : null;

    /// <summary>The focused control (for a list, the row showing the focused item), or null.</summary>
    public SceneObject? Focused
    {
        get
        {
            if (m_List != null)
            {
                if (m_List.IsDestroyed) return null;
                var row = m_List.GetRowAt(m_Index);
                return row != null && !row.IsDestroyed ? row.SceneObject : null;
            }
            return m_Target != null && !m_Target.IsDestroyed ? m_Target : null;
        }
    }

    /// <summary>The list view holding focus, or null.</summary>
    public ListViewBase? FocusedList => m_List != null && !m_List.IsDestroyed ? m_List : null;

    /// <summary>The focused item of <see cref="FocusedList"/>, or -1.</summary>
    public int FocusedIndex => FocusedList != null ? m_Index : -1;

    /// <summary>Where the frame was drawn in the last layout pass (screen pixels), or null when hidden.</summary>
    public Rect? FrameRect => m_Frame != null && !m_Frame.IsDestroyed && m_Frame.Shown ? m_Frame.RectTransform.ScreenRect : null;

    // Scope and focus ------------------------------------------------------------------------------------

    /// <summary>
    /// Moves focus into a new scope (null: every root canvas). The focus held in the old scope is remembered for
    /// it. With <paramref name="restore"/> the scope gets back the focus it last had; otherwise, or when that is
    /// gone, focus goes to <paramref name="first"/> when it can take focus, else to the scope's first control.
    /// </summary>
    public void SetScope(SceneObject? root, SceneObject? first = null, bool restore = false)
    {
        Remember();
        m_Scope = root;
        m_Held = Dir.None;
        ClearFocus();
        if (!m_Enabled) return; // focus is chosen when navigation comes back on
        if (restore)
        {
            (ListViewBase List, int Index)? row = null;
            SceneObject? was = null;
            if (root == null) { row = m_SceneRow; was = m_SceneFocus; }
            else
            {
                if (m_RememberedRows.TryGetValue(root, out var r)) row = r;
                m_Remembered.TryGetValue(root, out was);
            }
            if (row is { } rr && !rr.List.IsDestroyed && Inside(rr.List.SceneObject))
            {
                m_List = rr.List;
                m_Index = rr.Index;
                if (ValidFocus()) return;
                ClearFocus();
            }
            if (was != null && CanFocus(was)) { m_Target = was; return; }
        }
        if (first != null && CanFocus(first)) { Focus(first); return; }
        if (first != null && first.GetComponent<ListViewBase>() is { } list && Inside(first) && list.ItemCount > 0)
        {
            FocusListItem(list, Math.Max(0, list.SelectedIndex));
            return;
        }
        FocusFirst();
    }

    /// <summary>Focuses a control (a list row focuses its item).</summary>
    public void Focus(SceneObject? target)
    {
        if (target == null || target.IsDestroyed) { ClearFocus(); return; }
        var row = target.GetComponent<ListViewItem>();
        if (row != null && row.Owner != null && row.Index >= 0) { FocusListItem(row.Owner, row.Index); return; }
        m_List = null;
        m_Index = -1;
        m_Target = target;
        Reveal(target);
    }

    /// <summary>Focuses an item of a list view and scrolls the list so it is in view.</summary>
    public void FocusListItem(ListViewBase list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        int n = list.ItemCount;
        if (n == 0) { ClearFocus(); return; }
        m_Target = null;
        m_List = list;
        m_Index = Math.Clamp(index, 0, n - 1);
        list.ScrollIntoView(m_Index);
    }

    void ClearFocus()
    {
        m_Target = null;
        m_List = null;
        m_Index = -1;
    }

    void Remember()
    {
        if (m_Scope == null)
        {
            // Focus among the scene's canvases, for when the screens above it are closed.
            m_SceneRow = FocusedList is { } l ? (l, m_Index) : null;
            m_SceneFocus = m_SceneRow == null ? Focused : null;
            return;
        }
        var scope = Scope;
        if (scope == null) return;
        if (FocusedList is { } list)
        {
            m_RememberedRows[scope] = (list, m_Index);
            m_Remembered.Remove(scope);
        }
        else if (Focused is { } f)
        {
            m_Remembered[scope] = f;
            m_RememberedRows.Remove(scope);
        }
        // Forget scopes that are gone.
        if (m_Remembered.Count + m_RememberedRows.Count > 32)
        {
            foreach (var k in m_Remembered.Keys.Where(k => k.IsDestroyed).ToList()) m_Remembered.Remove(k);
            foreach (var k in m_RememberedRows.Keys.Where(k => k.IsDestroyed).ToList()) m_RememberedRows.Remove(k);
        }
    }

    bool Inside(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var scope = Scope;
        if (m_Scope != null && scope == null) return false; // the scope went away
        if (scope != null) return scope.ActiveInHierarchy && o.Transform.IsChildOf(scope.Transform);
        var rt = o.GetComponent<RectTransform>();
        return rt != null && rt.RootCanvas is { IsActiveAndEnabled: true };
    }

    bool CanFocus(SceneObject? o)
    {
        if (o == null || !Inside(o)) return false;
        if (o.GetComponent<ListViewItem>() is { Owner: not null, Index: >= 0 }) return true;
        var s = o.GetComponent<Selectable>();
        return s != null && s.IsActiveAndEnabled && s.IsInteractable() && s.GetComponentInParent<ListViewItem>() == null;
    }

    bool ValidFocus()
    {
        if (m_List != null)
        {
            if (m_List.IsDestroyed || !m_List.IsActiveAndEnabled || !Inside(m_List.SceneObject)) return false;
            int n = m_List.ItemCount;
            if (n == 0) return false;
            if (m_Index >= n) m_Index = n - 1;
            return true;
        }
        return CanFocus(m_Target);
    }

    void FocusFirst()
    {
        Gather();
        if (m_Stops.Count == 0) return;
        var s = m_Stops[0];
        if (s.List != null) FocusListItem(s.List, ListEntry(s.List, s.Index));
        else Focus(s.Obj);
    }

    static int ListEntry(ListViewBase list, int fallback) => list.SelectedIndex >= 0 && list.SelectedIndex < list.ItemCount ? list.SelectedIndex : fallback;

    // Frame ---------------------------------------------------------------------------------------------

    public override void EarlyUpdate()
    {
        if (!m_Enabled) return;
        EnsureInput();
        EnsureFrame();
        FollowPointer();
        if (!ValidFocus()) { ClearFocus(); FocusFirst(); }

        if (m_Cancel!.WasPressed) BackPressed?.Invoke();
        if (!m_Enabled) return;

        if (m_Submit!.WasPressed) Submit();
        if (m_Next!.WasPressed) Step(m_Shift!.IsPressed ? -1 : 1);
        if (m_PageNext!.WasPressed) Page(1);
        if (m_PagePrev!.WasPressed) Page(-1);

        var pressed = m_Up!.WasPressed ? Dir.Up : m_Down!.WasPressed ? Dir.Down : m_Left!.WasPressed ? Dir.Left : m_Right!.WasPressed ? Dir.Right : Dir.None;
        if (pressed != Dir.None)
        {
            m_Held = pressed;
            m_HeldTime = 0f;
            m_NextRepeat = RepeatDelay;
            Move(pressed);
        }
        else if (m_Held != Dir.None && Held(m_Held))
        {
            m_HeldTime += Runtime.Clock.UnscaledDeltaTime;
            // At most one step a frame, so a long frame cannot run away.
            if (m_HeldTime + 1e-5f >= m_NextRepeat)
            {
                m_NextRepeat += MathF.Max(RepeatInterval, 0.01f);
                if (m_NextRepeat < m_HeldTime) m_NextRepeat = m_HeldTime + RepeatInterval;
                Move(m_Held);
            }
        }
        else m_Held = Dir.None;
    }

    /// <summary>A control the pointer pressed takes focus, so keys carry on from where the player clicked.</summary>
    void FollowPointer()
    {
        var selected = Runtime.GetSystem<UISystem>()?.Selected;
        if (ReferenceEquals(selected, m_LastSelected)) return;
        m_LastSelected = selected;
        if (selected == null) return;
        var row = selected.GetComponentInParent<ListViewItem>();
        if (row != null && row.Owner != null && row.Index >= 0 && Inside(row.SceneObject)) FocusListItem(row.Owner, row.Index);
        else if (CanFocus(selected)) Focus(selected);
    }

    bool Held(Dir d) => d switch
    {
        Dir.Up => m_Up!.IsPressed,
        Dir.Down => m_Down!.IsPressed,
        Dir.Left => m_Left!.IsPressed,
        Dir.Right => m_Right!.IsPressed,
        _ => false,
    };

    void EnsureInput()
    {
        if (m_Set != null) return;
        var input = Runtime.GetOrAddSystem<InputSystem>();
        m_Set = new InputActionSet(input, "UI navigation") { Enabled = m_Enabled };
        m_Up = m_Set.CreateAction(UpAction).AddDefaultBinding(Key.UpArrow).AddDefaultBinding(GamepadControl.DPadUp).AddDefaultBinding(GamepadControl.LeftStickUp);
        m_Down = m_Set.CreateAction(DownAction).AddDefaultBinding(Key.DownArrow).AddDefaultBinding(GamepadControl.DPadDown).AddDefaultBinding(GamepadControl.LeftStickDown);
        m_Left = m_Set.CreateAction(LeftAction).AddDefaultBinding(Key.LeftArrow).AddDefaultBinding(GamepadControl.DPadLeft).AddDefaultBinding(GamepadControl.LeftStickLeft);
        m_Right = m_Set.CreateAction(RightAction).AddDefaultBinding(Key.RightArrow).AddDefaultBinding(GamepadControl.DPadRight).AddDefaultBinding(GamepadControl.LeftStickRight);
        m_Next = m_Set.CreateAction(NextAction).AddDefaultBinding(Key.Tab);
        m_Shift = m_Set.CreateAction(ShiftAction).AddDefaultBinding(Key.LeftShift).AddDefaultBinding(Key.RightShift);
        m_PagePrev = m_Set.CreateAction(PagePrevAction).AddDefaultBinding(Key.PageUp).AddDefaultBinding(GamepadControl.LeftShoulder);
        m_PageNext = m_Set.CreateAction(PageNextAction).AddDefaultBinding(Key.PageDown).AddDefaultBinding(GamepadControl.RightShoulder);
        m_Submit = m_Set.CreateAction(SubmitAction).AddDefaultBinding(Key.Enter).AddDefaultBinding(Key.KeypadEnter).AddDefaultBinding(Key.Space).AddDefaultBinding(GamepadControl.South);
        m_Cancel = m_Set.CreateAction(CancelAction).AddDefaultBinding(Key.Escape).AddDefaultBinding(GamepadControl.East);
    }

    void EnsureFrame()
    {
        if (m_Frame != null && !m_Frame.IsDestroyed) return;
        m_FrameRoot = new SceneObject("FocusFrame");
        EngineObject.DontDestroyOnLoad(m_FrameRoot);
        var canvas = m_FrameRoot.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue; // laid out after every other canvas, drawn on top
        var frame = UIFactory.Create("Frame", m_FrameRoot.Transform);
        frame.SceneObject.AddComponent<CanvasGroup>();
        m_Frame = frame.SceneObject.AddComponent<FocusFrame>();
        m_Frame.m_Navigator = this;
        // Four edges around the rectangle.
        Edge(frame, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0));
        Edge(frame, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1));
        Edge(frame, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f));
        Edge(frame, new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f));
    }

    void Edge(RectTransform frame, Vector2 min, Vector2 max, Vector2 pivot)
    {
        var rt = UIFactory.Create("Edge", frame.Transform);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        bool horizontal = min.Y == max.Y;
        float t = FrameThickness;
        rt.SizeDelta = horizontal ? new Vector2(2 * t, t) : new Vector2(t, 0);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = FrameColor;
        img.RaycastTarget = false;
    }

    /// <summary>The rectangle the frame surrounds now, when there is one to show.</summary>
    internal RectTransform? FrameTarget(int pass)
    {
        if (!m_Enabled) return null;
        var f = Focused;
        if (f == null || !f.ActiveInHierarchy) return null;
        var rt = f.GetComponent<RectTransform>();
        if (rt == null || rt.m_LayoutFrame != pass || rt.RootCanvas == null) return null;
        return rt;
    }

    public override void Shutdown()
    {
        m_Set?.Dispose();
        m_Set = null;
        ClearFocus();
        m_Remembered.Clear();
        m_RememberedRows.Clear();
        m_SceneFocus = null;
        m_SceneRow = null;
    }

    // Actions -------------------------------------------------------------------------------------------

    void Submit()
    {
        if (FocusedList is { } list)
        {
            list.GetRowAt(m_Index)?.Submit();
            return;
        }
        var o = Focused;
        if (o == null) return;
        if (ExecuteEvents.Execute<ISubmitHandler>(o, static h => h.OnSubmit())) return;
        var s = o.GetComponent<Selectable>();
        if (s == null || !s.IsActiveAndEnabled || !s.IsInteractable()) return;
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case Switch sw: sw.IsOn = !sw.IsOn; break;
            default: s.Select(); break;
        }
    }

    void Step(int delta)
    {
        Gather();
        if (m_Stops.Count == 0) return;
        // A list is one stop.
        int at = -1;
        for (int i = 0; i < m_Stops.Count; i++)
            if (Same(m_Stops[i])) { at = i; break; }
        int n = m_Stops.Count;
        int i0 = at < 0 ? (delta > 0 ? -1 : 0) : at;
        for (int k = 1; k <= n; k++)
        {
            var s = m_Stops[((i0 + delta * k) % n + n) % n];
            if (at >= 0 && (Same(s) || s.List != null && s.List == m_Stops[at].List)) continue;
            if (s.List != null) FocusListItem(s.List, ListEntry(s.List, s.Index));
            else Focus(s.Obj);
            return;
        }
    }

    bool Same(in Stop s) => m_List != null ? s.List == m_List : s.List == null && ReferenceEquals(s.Obj, m_Target);

    void Page(int delta)
    {
        if (FocusedList is { } list)
        {
            FocusListItem(list, m_Index + delta * Math.Max(1, list.PageItemCount));
            return;
        }
        FindTabs();
        if (m_Tabs.Count < 2) return;
        int on = m_Tabs.FindIndex(t => t.IsOn);
        int next = on < 0 ? 0 : ((on + delta) % m_Tabs.Count + m_Tabs.Count) % m_Tabs.Count;
        var tab = m_Tabs[next];
        bool focusWasTab = on >= 0 && ReferenceEquals(Focused, m_Tabs[on].SceneObject);
        tab.IsOn = true;
        if (focusWasTab) Focus(tab.SceneObject);
    }

    /// <summary>The toggles of the first active toggle group in scope, in hierarchy order.</summary>
    void FindTabs()
    {
        m_Tabs.Clear();
        Gather();
        ToggleGroup? group = null;
        foreach (var s in m_Stops)
        {
            if (s.List != null || s.Obj.GetComponent<Toggle>() is not { } t || t.Group == null || !t.Group.IsActiveAndEnabled) continue;
            group ??= t.Group;
            if (ReferenceEquals(t.Group, group)) m_Tabs.Add(t);
        }
    }

    void Move(Dir d)
    {
        if (!ValidFocus()) { ClearFocus(); FocusFirst(); return; }
        if (FocusedList is { } list)
        {
            int step = ListStep(list, d, m_Index);
            if (step != 0)
            {
                int ni = m_Index + step;
                if (ni >= 0 && ni < list.ItemCount) { FocusListItem(list, ni); return; }
            }
        }
        var from = Focused?.GetComponent<RectTransform>();
        if (from == null) return;
        var r = from.ScreenRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var dir = d switch { Dir.Up => new Vector2(0, -1), Dir.Down => new Vector2(0, 1), Dir.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        Gather(placed: true);
        float best = float.MaxValue;
        int bestAt = -1;
        for (int i = 0; i < m_Stops.Count; i++)
        {
            var s = m_Stops[i];
            if (Same(s) || m_List != null && s.List == m_List) continue;
            var sr = s.Rect.ScreenRect;
            // The nearest point of the candidate's rectangle to the focus centre.
            var p = new Vector2(Math.Clamp(c.X, sr.X, sr.XMax), Math.Clamp(c.Y, sr.Y, sr.YMax));
            var delta = p - c;
            float main = Vector2.Dot(delta, dir);
            if (main <= 0.5f) continue;
            float cross = MathF.Abs(dir.X != 0 ? delta.Y : delta.X);
            float score = main + 2f * cross;
            if (score < best) { best = score; bestAt = i; }
        }
        if (bestAt < 0) return;
        var b = m_Stops[bestAt];
        if (b.List != null) FocusListItem(b.List, b.Index);
        else Focus(b.Obj);
    }

    /// <summary>Item step of a direction inside a list; 0 when the direction leaves the list.</summary>
    static int ListStep(ListViewBase list, Dir d, int index)
    {
        bool vertical = list.Direction == ListDirection.Vertical;
        int cols = Math.Max(1, list.Columns);
        bool along = vertical ? d is Dir.Up or Dir.Down : d is Dir.Left or Dir.Right;
        int sign = d is Dir.Down or Dir.Right ? 1 : -1;
        if (along) return sign * cols;
        // Across a line of tiles: only within the line.
        if (cols == 1) return 0;
        int col = index % cols;
        if (sign < 0) return col > 0 ? -1 : 0;
        return col < cols - 1 && index + 1 < list.ItemCount ? 1 : 0;
    }

    /// <summary>Scrolls the nearest scroll view (not a list) that holds the control so it is in view.</summary>
    void Reveal(SceneObject target)
    {
        var rt = target.GetComponent<RectTransform>();
        if (rt == null || !rt.IsPlaced) return;
        for (var t = target.Transform.Parent; t != null; t = t.Parent)
        {
            var sr = t.SceneObject.GetComponent<ScrollRect>();
            if (sr == null || !sr.IsActiveAndEnabled || sr.Content == null) continue;
            if (sr.SceneObject.GetComponent<ListViewBase>() != null) return;
            float scale = rt.RootCanvas?.ScaleFactor ?? 1f;
            if (scale <= 0) scale = 1f;
            var v = sr.Viewport.ScreenRect;
            var r = rt.ScreenRect;
            var ap = sr.Content.AnchoredPosition;
            if (sr.Vertical)
            {
                if (r.YMax > v.YMax) ap.Y += (r.YMax - v.YMax) / scale;
                else if (r.Y < v.Y) ap.Y -= (v.Y - r.Y) / scale;
            }
            if (sr.Horizontal)
            {
                if (r.XMax > v.XMax) ap.X -= (r.XMax - v.XMax) / scale;
                else if (r.X < v.X) ap.X += (v.X - r.X) / scale;
            }
            sr.Content.AnchoredPosition = ap;
            sr.StopMovement();
            return;
        }
    }

    // Candidates ----------------------------------------------------------------------------------------

    bool m_NeedPlaced;

    /// <summary>Collects the stops in scope in hierarchy order; spatial moves need them placed by a layout pass.</summary>
    void Gather(bool placed = false)
    {
        m_NeedPlaced = placed;
        m_Stops.Clear();
        var scope = Scope;
        if (m_Scope != null && scope == null) return;
        if (scope != null)
        {
            if (scope.ActiveInHierarchy) Walk(scope.Transform);
            return;
        }
        var ui = Runtime.GetSystem<UISystem>();
        if (ui == null) return;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (cv.IsDestroyed || !cv.IsActiveAndEnabled || !cv.IsRootCanvas || ReferenceEquals(cv.SceneObject, m_FrameRoot)) continue;
            Walk(cv.Transform);
        }
    }

    void Walk(Transform t)
    {
        var o = t.SceneObject;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var list = o.GetComponent<ListViewBase>();
        if (list != null && list.IsActiveAndEnabled)
        {
            var content = list.Content;
            if (content != null)
            {
                var rows = content.Transform.Children;
                for (int i = 0; i < rows.Count; i++)
                {
                    var ro = rows[i].SceneObject;
                    if (ro.IsDestroyed || !ro.ActiveInHierarchy) continue;
                    var row = ro.GetComponent<ListViewItem>();
                    if (row == null || row.Owner != list || row.Index < 0 || row.Index >= list.ItemCount || !row.RectTransform.IsPlaced) continue;
                    m_Stops.Add(new Stop { Obj = ro, Rect = row.RectTransform, List = list, Index = row.Index });
                }
            }
            return;
        }
        if (rt != null && (rt.IsPlaced || !m_NeedPlaced) && o.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled && s.IsInteractable())
            m_Stops.Add(new Stop { Obj = o, Rect = rt, Index = -1 });
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].IsDestroyed) Walk(kids[i]);
    }
}

/// <summary>The focus frame: follows the focused control in the layout pass (its canvas is laid out last).</summary>
public sealed class FocusFrame : UIBehaviour, ILayoutHook
{
    [NonSerialized] internal FocusNavigator? m_Navigator;

    /// <summary>Whether the last layout pass showed the frame.</summary>
    public bool Shown { get; private set; }

    public int LayoutHookOrder => LayoutOrder.FocusFrame;

    public void OnLayout(in LayoutPass pass)
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        var target = m_Navigator?.FrameTarget(pass.System.PassCount);
        Shown = target != null;
        if (group != null) group.Alpha = Shown ? 1f : 0f;
        if (target == null) return;
        var r = target.ScreenRect;
        float scale = RectTransform.RootCanvas?.ScaleFactor ?? 1f;
        if (scale <= 0) scale = 1f;
        var rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(r.X / scale, -r.Y / scale);
        rt.SizeDelta = new Vector2(r.Width / scale, r.Height / scale);
    }
}
