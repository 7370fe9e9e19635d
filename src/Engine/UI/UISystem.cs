using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>One thing to draw (and maybe hit): a graphic with its placement on screen, in drawing order.</summary>
public struct UIDrawCommand
{
    public Graphic Graphic;
    /// <summary>Local coordinates (origin at the pivot, Y up) to screen pixels (top-left origin, Y down).</summary>
    public Matrix3x2 ToScreen;
    /// <summary>The graphic's rectangle in local coordinates.</summary>
    public Rect Rect;
    /// <summary>Colour to draw with: colour, tint and the canvas groups' alpha.</summary>
    public Color Color;
    /// <summary>Screen rectangle the command is clipped to, when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Drawn (false for hidden mask graphics and fully transparent ones).</summary>
    public bool Visible;
    /// <summary>Takes part in hit-testing.</summary>
    public bool Raycast;
    /// <summary>Canvas local coordinates to screen (for cut-outs given in canvas coordinates).</summary>
    public Matrix3x2 CanvasToScreen;
    /// <summary>Local coordinates to the root canvas's local coordinates.</summary>
    public Matrix3x2 ToCanvas;
}

/// <summary>A world-space text placed on screen for this frame (drawn before the canvases, far ones first).</summary>
public struct WorldTextCommand
{
    public WorldText Text;
    /// <summary>Text pixels (layout at <see cref="WorldText.LayoutSize"/>, Y down from the text's top-left) to screen pixels.</summary>
    public Matrix3x2 ToScreen;
    public float Depth;
    public Color Color;
}

/// <summary>
/// The UI of one engine: canvases, their layout and draw list, pointer and keyboard events, selection, fades.
/// Each frame, in the input phase, queued pointer and keyboard events go to the widgets (on a fresh layout when
/// there are events); in the UI phase (after LateUpdate) fades advance, the layout pass places every active
/// element, runs list views, scroll views and world anchors, and builds the draw list the renderer draws.
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds between two clicks of a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public UIInput Input { get; } = new();

    readonly List<Canvas> m_Canvases = new();
    readonly List<Canvas> m_Sorted = new();
    readonly List<Graphic> m_Fades = new();
    readonly List<WorldText> m_WorldTexts = new();
    UIDrawCommand[] m_Commands = new UIDrawCommand[256];
    int m_CommandCount;
    WorldTextCommand[] m_WorldCommands = new WorldTextCommand[16];
    int m_WorldCount;
    int m_CanvasCounter;
    readonly PointerEventData[] m_Buttons = { new(), new(), new() };
    readonly PointerEventData m_Hover = new();
    SceneObject? m_Hovered;
    SceneObject? m_Selected;
    Graphic? m_HoverHit;
    int m_Passes;

    static int s_Stamp;
    static int s_PassDepth;
    bool m_NoEmit;

    /// <summary>Changes whenever layout results may have changed (layout caches compare it).</summary>
    public static int LayoutStamp => s_Stamp;

    /// <summary>True while a layout pass runs (layout sizes are cached only then).</summary>
    public static bool InLayoutPass => s_PassDepth > 0;

    internal static void BumpStamp() => s_Stamp++;

    public static UISystem Of(Runtime runtime) => runtime.GetOrAddSystem<UISystem>();

    /// <summary>The UI system of the running engine.</summary>
    public static UISystem Current => Of(Runtime.Require());

    public override int Order => SystemOrder.UI;

    /// <summary>Draw commands of the last layout pass, bottom first.</summary>
    public ReadOnlySpan<UIDrawCommand> Commands => m_Commands.AsSpan(0, m_CommandCount);

    /// <summary>World texts of the last layout pass, far ones first.</summary>
    public ReadOnlySpan<WorldTextCommand> WorldTexts => m_WorldCommands.AsSpan(0, m_WorldCount);

    public IReadOnlyList<Canvas> Canvases => m_Canvases;

    /// <summary>Layout passes run so far.</summary>
    public int PassCount => m_Passes;

    /// <summary>The object keyboard input goes to (an input field being edited).</summary>
    public SceneObject? Selected => m_Selected != null && !m_Selected.IsDestroyed ? m_Selected : null;

    /// <summary>True while a text field has the keyboard (keys then are not the game's).</summary>
    public bool IsEditingText => m_Selected != null && !m_Selected.IsDestroyed && m_Selected.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The topmost graphic under the pointer (after this frame's events).</summary>
    public Graphic? PointerHit => m_HoverHit != null && !m_HoverHit.IsDestroyed ? m_HoverHit : null;

    /// <summary>True when the pointer is over a graphic that catches it (the game should ignore the click).</summary>
    public bool IsPointerOverUI => PointerHit != null;

    /// <summary>
    /// True when a graphic of the last layout catches the pointer at a screen point (the input system asks this
    /// before letting a press reach the touch controls or the mouse bindings).
    /// </summary>
    public bool CatchesPointer(Vector2 screen) => Input.PointerPresent && m_CommandCount > 0 && Raycast(screen) != null;

    // The pointer belongs to the game this frame: the cursor is locked, or a touch control holds the mouse.
    bool m_PointerAway;

    internal void Register(Canvas c)
    {
        if (m_Canvases.Contains(c)) return;
        c.m_Order = m_CanvasCounter++;
        m_Canvases.Add(c);
    }

    internal void Unregister(Canvas c) => m_Canvases.Remove(c);

    internal void AddFade(Graphic g) { if (!m_Fades.Contains(g)) m_Fades.Add(g); }

    internal void Register(WorldText t) { if (!m_WorldTexts.Contains(t)) m_WorldTexts.Add(t); }
    internal void Unregister(WorldText t) => m_WorldTexts.Remove(t);

    // Frame ----------------------------------------------------------------------------------------

    public override void EarlyUpdate()
    {
        var input = Input;
        input.BeginFrame();
        var devices = Runtime.GetSystem<InputSystem>();
        m_PointerAway = devices != null && (devices.CursorLocked || devices.Touch.IsCaptured(devices.Touch.MousePointer));
        var events = input.FrameEvents;
        if (events.Count > 0) Layout(0f);
        bool moved = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (m_PointerAway && e.Kind is UIInputEventKind.Press or UIInputEventKind.Scroll) continue;
            if (e.Kind == UIInputEventKind.Release && !input.IsHeld(e.Button)) continue;
            input.Apply(e);
            try
            {
                switch (e.Kind)
                {
                    case UIInputEventKind.Move: moved = true; Move(e.Position); break;
                    case UIInputEventKind.Press: Press(e.Button, input.PointerPosition); break;
                    case UIInputEventKind.Release: Release(e.Button, input.PointerPosition); break;
                    case UIInputEventKind.Scroll: Scroll(e.Scroll, input.PointerPosition); break;
                    case UIInputEventKind.Character: Character(e.Character); break;
                    case UIInputEventKind.Key: Key(e.Key, e.Modifiers); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        // The UI may have moved under a still pointer.
        if (!moved && m_CommandCount > 0) Hover(input.PointerPosition);
    }

    public override void LateUpdate()
    {
        var clock = Runtime.Clock;
        for (int i = m_Fades.Count - 1; i >= 0; i--)
        {
            var g = m_Fades[i];
            if (g.IsDestroyed || !g.StepFade(clock.DeltaTime, clock.UnscaledDeltaTime)) m_Fades.RemoveAt(i);
        }
        Layout(clock.UnscaledDeltaTime);
    }

    public override void Shutdown()
    {
        m_Canvases.Clear();
        m_Fades.Clear();
        m_WorldTexts.Clear();
        m_CommandCount = 0;
        m_WorldCount = 0;
        m_Hovered = m_Selected = null;
        m_HoverHit = null;
        Array.Clear(m_Trail);
        m_TrailAt = m_TrailUsed = 0;
    }

    // Layout pass ------------------------------------------------------------------------------------

    /// <summary>
    /// Places every element of every active root canvas and rebuilds the draw list. <paramref name="deltaTime"/>
    /// (unscaled seconds) drives scroll inertia and elasticity; 0 only refreshes placement.
    /// </summary>
    public void Layout(float deltaTime = 0f)
    {
        s_PassDepth++;
        try { LayoutAll(deltaTime); }
        finally { s_PassDepth--; }
    }

    /// <summary>
    /// Places one element and everything below it now, from its parent's last placement (for code that reads
    /// sizes right after changing content). The draw list is left as it is.
    /// </summary>
    public void LayoutNow(RectTransform rt)
    {
        var parent = rt.ParentRect;
        if (parent == null || rt.m_Canvas != null && rt.m_Canvas.IsRootCanvas) { Layout(0f); return; }
        var state = new NodeState { Alpha = 1f, Interactable = rt.m_GroupInteractable, Blocks = true };
        s_PassDepth++;
        m_NoEmit = true;
        s_Stamp++;
        try
        {
            m_CurrentCanvas = rt.m_RootCanvas;
            Node(rt, false, parent.Size, parent.Pivot, parent.m_ToScreen, parent.m_ToCanvas, state, 0f);
        }
        finally { m_NoEmit = false; s_PassDepth--; }
    }

    void LayoutAll(float deltaTime)
    {
        m_Passes++;
        s_Stamp++;
        m_CommandCount = 0;
        var screen = Camera.ScreenSize;
        m_Sorted.Clear();
        for (int i = 0; i < m_Canvases.Count; i++)
        {
            var c = m_Canvases[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas) m_Sorted.Add(c);
        }
        // Stable insertion sort by sort order (few canvases, no allocation).
        for (int i = 1; i < m_Sorted.Count; i++)
        {
            var x = m_Sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(x, m_Sorted[j])) { m_Sorted[j + 1] = m_Sorted[j]; j--; }
            m_Sorted[j + 1] = x;
        }
        for (int i = 0; i < m_Sorted.Count; i++)
        {
            try { LayoutCanvas(m_Sorted[i], screen, deltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
        EndTrail();
        LayoutWorldTexts(screen);
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || a.SortOrder == b.SortOrder && a.m_Order < b.m_Order;

    struct NodeState
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool Clipped;
        public Rect Clip;
    }

    Canvas? m_CurrentCanvas;
    Matrix3x2 m_CanvasToScreen;

    void LayoutCanvas(Canvas canvas, Vector2 screen, float dt)
    {
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        float scale = scaler != null && scaler.IsActiveAndEnabled ? scaler.ScaleFor(screen) : 1f;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        canvas.ScaleFactor = scale;
        var rt = canvas.RectTransform;
        var size = screen / scale;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.m_ParentSize = size;
        m_CurrentCanvas = canvas;
        m_CanvasToScreen = canvas.CanvasToScreen;
        rt.m_ToCanvas = Matrix3x2.Identity;
        rt.m_ToScreen = m_CanvasToScreen;
        var state = new NodeState { Alpha = 1f, Interactable = true, Blocks = true };
        Node(rt, true, size, rt.Pivot, m_CanvasToScreen, Matrix3x2.Identity, state, dt);
    }

    void Node(RectTransform rt, bool root, Vector2 parentSize, Vector2 parentPivot, in Matrix3x2 parentToScreen, in Matrix3x2 parentToCanvas, NodeState state, float dt)
    {
        if (!m_NoEmit) Trail(rt);
        if (rt.m_Plain && !root && !m_NoEmit && !state.Clipped)
        {
            PlainNode(rt, parentSize, parentPivot, parentToScreen, parentToCanvas, state, dt);
            return;
        }
        if (!root)
        {
            rt.m_ParentSize = parentSize;
            var hooks = rt.m_Hooks;
            if (hooks != null && hooks.Count > 0)
            {
                var pass = new LayoutPass(this, dt, parentSize, parentPivot, parentToScreen);
                for (int i = 0; i < hooks.Count; i++)
                {
                    var h = hooks[i];
                    if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                    try { h.OnLayout(pass); }
                    catch (Exception e) { Debug.LogException(e); }
                    s_Stamp++;
                    if (i >= hooks.Count) break;
                }
                if (rt.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) return;
            }
            var fitter = rt.m_Fitter;
            if (fitter != null && fitter.IsActiveAndEnabled) fitter.Apply(rt);
            Place(rt, parentSize, parentPivot, parentToScreen, parentToCanvas);
        }
        Stamp(rt);
        if (rt.m_Culled) return;

        var group = rt.m_Group;
        if (group != null && group.IsActiveAndEnabled)
        {
            if (group.IgnoreParentGroups)
            {
                state.Alpha = group.Alpha;
                state.Interactable = group.Interactable;
                state.Blocks = group.BlocksRaycasts;
            }
            else
            {
                state.Alpha *= group.Alpha;
                state.Interactable &= group.Interactable;
                state.Blocks &= group.BlocksRaycasts;
            }
        }
        if (rt.m_GroupInteractable != state.Interactable)
        {
            rt.m_GroupInteractable = state.Interactable;
            rt.m_Selectable?.RefreshState();
        }

        var size = rt.Size;
        var lg = rt.m_LayoutGroup;
        if (lg != null && lg.IsActiveAndEnabled)
        {
            try { lg.Arrange(rt, size); }
            catch (Exception e) { Debug.LogException(e); }
        }

        var g = rt.m_Graphic;
        bool emits = g != null && g.IsActiveAndEnabled;
        if (emits)
        {
            if (m_NoEmit) { if (g is Label label) label.EnsureLayout(size); }
            else Emit(g!, rt, size, state);
        }
        // Read in full next time too unless it is plain (a label's layout may have told it something changed above:
        // what Emit kept is from after that).
        rt.m_Plain = !root && !m_NoEmit && (emits ? g is Image or Label or RawImage : g == null)
            && (rt.m_Hooks == null || rt.m_Hooks.Count == 0) && rt.m_Fitter is null && rt.m_Group is null && lg is null
            && rt.m_Clipper is null && rt.m_Canvas is null && rt.m_Selectable is null;
        if (rt.m_Plain) rt.m_LookEmits = emits;

        var clipper = rt.m_Clipper;
        if (clipper != null && clipper.IsActiveAndEnabled)
        {
            var r = rt.ScreenRect;
            state.Clip = state.Clipped ? Intersect(state.Clip, r) : r;
            state.Clipped = true;
        }
        Kids(rt, size, state, dt);
    }

    // A node found plain in a pass before and unchanged since: placed as Node places it, its command made from what was
    // kept of its graphic (a label laid out at another size takes the full way for its graphic).
    void PlainNode(RectTransform rt, Vector2 parentSize, Vector2 parentPivot, in Matrix3x2 parentToScreen, in Matrix3x2 parentToCanvas, NodeState state, float dt)
    {
        rt.m_ParentSize = parentSize;
        Place(rt, parentSize, parentPivot, parentToScreen, parentToCanvas);
        Stamp(rt);
        if (rt.m_Culled) return;
        // No selectable to tell.
        rt.m_GroupInteractable = state.Interactable;
        var size = rt.Size;
        if (rt.m_LookEmits)
        {
            var g = rt.m_Graphic!;
            if (rt.m_LookLabel && !(rt.m_LookSize == size))
            {
                Emit(g, rt, size, state);
                // Emit kept the new reads; the label's new layout said it changed.
                rt.m_Plain = true;
            }
            else
            {
                var drawColor = rt.m_LookColor;
                var color = drawColor with { A = drawColor.A * state.Alpha };
                bool visible = rt.m_LookDraws && color.A > 0.001f;
                bool raycast = rt.m_LookRaycast && state.Blocks;
                if (visible || raycast)
                    AddCommand(g, rt, new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y), color, state, visible, raycast);
            }
        }
        Kids(rt, size, state, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Place(RectTransform rt, Vector2 parentSize, Vector2 parentPivot, in Matrix3x2 parentToScreen, in Matrix3x2 parentToCanvas)
    {
        var local = rt.LocalMatrix(parentSize, parentPivot);
        rt.m_ToScreen = local * parentToScreen;
        rt.m_ToCanvas = local * parentToCanvas;
    }

    // Laid out in this pass, under the canvas being laid out (the reference compared first: mostly it is the same).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Stamp(RectTransform rt)
    {
        rt.m_LayoutFrame = m_Passes;
        if (!ReferenceEquals(rt.m_RootCanvas, m_CurrentCanvas)) rt.m_RootCanvas = m_CurrentCanvas;
    }

    void Kids(RectTransform rt, Vector2 size, NodeState state, float dt)
    {
        // The children from the transform's own count and first slots: a leaf or a node of a few children reads
        // no list.
        var kids = rt.Transform;
        var toScreen = rt.m_ToScreen;
        var toCanvas = rt.m_ToCanvas;
        var pivot = rt.Pivot;
        // The count is read each time round: a child's hook may add or remove siblings.
        for (int i = 0; i < kids.KidCount; i++)
        {
            var c = kids.KidAt(i);
            // Most hidden children stay hidden from pass to pass: a child found inactive is not read again until it is
            // activated, moved or replaced.
            if (rt.SkipsKid(i, c)) continue;
            if (c.IsDestroyed) { rt.NoteKid(i, c, null, true); continue; }
            var so = c.SceneObject;
            if (!so.ActiveInHierarchy)
            {
                var hidden = so.Rect;
                rt.NoteKid(i, c, hidden, hidden != null);
                continue;
            }
            rt.NoteKid(i, c, null, false);
            var crt = so.Rect;
            if (crt == null) continue;
            Node(crt, false, size, pivot, toScreen, toCanvas, state, dt);
        }
        rt.TrimKids(kids.KidCount);
    }

    // The nodes of the last pass in the order visited (rectangle, object, transform, graphic each): a pass mostly
    // walks the same nodes as the one before, so the entries a few visits ahead tell what to start loading. Stale
    // entries only warm something not read.
    // Typed fields, not an object array: storing into one needs no type check.
    struct TrailEntry
    {
        public RectTransform? Rect;
        public SceneObject? Object;
        public Transform? Transform;
        public Graphic? Graphic;
    }
    TrailEntry[] m_Trail = new TrailEntry[256];
    int m_TrailAt, m_TrailUsed;
    const int TrailAhead = 6;

    // Kept inline: a call per node costs more than the body.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Trail(RectTransform rt)
    {
        var trail = m_Trail;
        int at = m_TrailAt;
        if (at >= trail.Length) { Array.Resize(ref m_Trail, trail.Length * 2); trail = m_Trail; }
        var so = rt.SceneObject;
        ref var e = ref trail[at];
        var t = so.Transform;
        // A plain node's graphic is not read.
        var g = rt.m_Plain ? null : rt.m_Graphic;
        // Mostly what the pass before wrote: a compare costs less than a reference store and its write barrier.
        if (!ReferenceEquals(e.Rect, rt)) e.Rect = rt;
        if (!ReferenceEquals(e.Object, so)) e.Object = so;
        if (!ReferenceEquals(e.Transform, t)) e.Transform = t;
        if (!ReferenceEquals(e.Graphic, g)) e.Graphic = g;
        m_TrailAt++;
        int ahead = at + TrailAhead;
        if (ahead < trail.Length)
        {
            // Whole objects: the pass reads fields all over each (a label is five cache lines).
            // From each object's header on.
            ref readonly var next = ref trail[ahead];
            CacheHint.PrefetchRange(next.Rect, -8, RectBytes - 8);
            CacheHint.PrefetchRange(next.Object, -8, ObjectBytes - 8);
            CacheHint.PrefetchRange(next.Transform, -8, TransformBytes - 8);
            CacheHint.PrefetchRange(next.Graphic, -8, GraphicBytes - 8);
        }
    }

    // About the sizes of a rectangle, a scene object, a transform and a label: a larger object is warmed in part.
    const int RectBytes = 256, ObjectBytes = 112, TransformBytes = 256, GraphicBytes = 288;

    void EndTrail()
    {
        // Nothing past this pass's visits is kept alive.
        if (m_TrailUsed > m_TrailAt) Array.Clear(m_Trail, m_TrailAt, m_TrailUsed - m_TrailAt);
        m_TrailUsed = m_TrailAt;
        m_TrailAt = 0;
    }

    void Emit(Graphic g, RectTransform rt, Vector2 size, in NodeState state)
    {
        if (g is Label label) label.EnsureLayout(size);
        var drawColor = g.DrawColor;
        bool draws = g.Draws, target = g.RaycastTarget;
        bool maskHidden = rt.m_Clipper is Mask { ShowMaskGraphic: false } && ReferenceEquals(rt.m_Clipper.SceneObject, g.SceneObject);
        // Kept for a plain node's next passes.
        rt.m_LookColor = drawColor;
        rt.m_LookDraws = draws;
        rt.m_LookRaycast = target;
        rt.m_LookLabel = g is Label;
        rt.m_LookSize = size;
        Emit(g, rt, size, state, drawColor, draws, target, maskHidden);
    }

    void Emit(Graphic g, RectTransform rt, Vector2 size, in NodeState state, Color drawColor, bool draws, bool target, bool maskHidden)
    {
        var rect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        var color = drawColor with { A = drawColor.A * state.Alpha };
        bool visible = draws && color.A > 0.001f && !maskHidden;
        bool raycast = target && state.Blocks;
        if (!visible && !raycast) return;
        if (state.Clipped)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), rt.m_ToScreen);
            c[1] = Vector2.Transform(new Vector2(rect.X, rect.YMax), rt.m_ToScreen);
            c[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), rt.m_ToScreen);
            c[3] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), rt.m_ToScreen);
            var b = RectTransform.Bounds(c);
            if (!b.Overlaps(state.Clip)) return;
        }
        AddCommand(g, rt, rect, color, state, visible, raycast);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddCommand(Graphic g, RectTransform rt, Rect rect, Color color, in NodeState state, bool visible, bool raycast)
    {
        if (m_CommandCount == m_Commands.Length) Array.Resize(ref m_Commands, m_Commands.Length * 2);
        ref var cmd = ref m_Commands[m_CommandCount++];
        // Mostly the graphic this slot drew last pass: a compare costs less than the store's write barrier.
        if (!ReferenceEquals(cmd.Graphic, g)) cmd.Graphic = g;
        cmd.ToScreen = rt.m_ToScreen;
        cmd.ToCanvas = rt.m_ToCanvas;
        cmd.CanvasToScreen = m_CanvasToScreen;
        cmd.Rect = rect;
        cmd.Color = color;
        cmd.Clip = state.Clip;
        cmd.Clipped = state.Clipped;
        cmd.Visible = visible;
        cmd.Raycast = raycast;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    void LayoutWorldTexts(Vector2 screen)
    {
        m_WorldCount = 0;
        if (m_WorldTexts.Count == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < m_WorldTexts.Count; i++)
        {
            var t = m_WorldTexts[i];
            if (t.IsDestroyed || !t.IsActiveAndEnabled || t.Text.Length == 0) continue;
            if (!t.Place(cam, screen, out var m, out float depth)) continue;
            if (m_WorldCount == m_WorldCommands.Length) Array.Resize(ref m_WorldCommands, m_WorldCount * 2);
            m_WorldCommands[m_WorldCount++] = new WorldTextCommand { Text = t, ToScreen = m, Depth = depth, Color = t.Color };
        }
        // Far ones first.
        for (int i = 1; i < m_WorldCount; i++)
        {
            var x = m_WorldCommands[i];
            int j = i - 1;
            while (j >= 0 && m_WorldCommands[j].Depth < x.Depth) { m_WorldCommands[j + 1] = m_WorldCommands[j]; j--; }
            m_WorldCommands[j + 1] = x;
        }
    }

    // Hit testing ------------------------------------------------------------------------------------

    /// <summary>The topmost graphic at a screen point that catches the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = m_CommandCount - 1; i >= 0; i--)
        {
            ref var cmd = ref m_Commands[i];
            if (!cmd.Raycast) continue;
            var g = cmd.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (cmd.Clipped && !cmd.Clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(cmd.ToScreen, out var inv)) continue;
            var local = Vector2.Transform(screen, inv);
            if (!cmd.Rect.Contains(local)) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            if (!FiltersAllow(g.SceneObject, screen)) continue;
            return g;
        }
        return null;
    }

    static bool FiltersAllow(SceneObject o, Vector2 screen)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IRaycastFilter f) continue;
                if (comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                bool ok;
                try { ok = f.IsRaycastLocationValid(screen); }
                catch (Exception e) { Debug.LogException(e); ok = true; }
                if (!ok) return false;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c && c.IsRootCanvas) break;
        }
        return true;
    }

    // Pointer events ---------------------------------------------------------------------------------

    void Hover(Vector2 pos)
    {
        if (!Input.PointerPresent || m_PointerAway) { m_HoverHit = null; SetHovered(null); return; }
        m_HoverHit = Raycast(pos);
        SetHovered(m_HoverHit?.SceneObject);
    }

    void Move(Vector2 pos)
    {
        Hover(pos);
        for (int b = 0; b < m_Buttons.Length; b++)
        {
            var d = m_Buttons[b];
            if (!d.Pressed) continue;
            d.Delta = pos - d.Position;
            d.Position = pos;
            d.Hit = m_HoverHit;
            d.PointerEnter = m_Hovered;
            if (!d.Dragging && d.PointerDrag != null && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
            {
                d.Dragging = true;
                ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(d.PointerDrag, d, static (h, x) => h.OnBeginDrag(x));
            }
            if (d.Dragging && d.PointerDrag != null)
            {
                if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
                {
                    ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, x) => h.OnPointerUp(x));
                    d.EligibleForClick = false;
                    d.PointerPress = null;
                }
                ExecuteEvents.Execute<IDragHandler, PointerEventData>(d.PointerDrag, d, static (h, x) => h.OnDrag(x));
            }
        }
    }

    void SetHovered(SceneObject? target)
    {
        var old = m_Hovered;
        if (old != null && old.IsDestroyed) old = null;
        if (ReferenceEquals(old, target)) { m_Hovered = target; return; }
        var common = CommonAncestor(old, target);
        var e = m_Hover;
        e.Position = Input.PointerPosition;
        for (var t = old?.Transform; t != null && (common == null || t != common.Transform); t = t.Parent)
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(t.SceneObject, e, static (h, x) => h.OnPointerExit(x));
        m_Hovered = target;
        e.PointerEnter = target;
        for (var t = target?.Transform; t != null && (common == null || t != common.Transform); t = t.Parent)
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(t.SceneObject, e, static (h, x) => h.OnPointerEnter(x));
    }

    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }

    void Press(PointerButton button, Vector2 pos)
    {
        var d = m_Buttons[(int)button];
        d.Button = button;
        d.Pressed = true;
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.EligibleForClick = true;
        d.Used = false;
        d.Dragging = false;
        var hit = Raycast(pos);
        d.Hit = hit;
        var go = hit?.SceneObject;
        if (button == PointerButton.Left) SetSelected(ExecuteEvents.GetEventHandler<ISelectHandler>(go));
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(go, d, static (h, x) => h.OnPointerDown(x));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        float now = (float)Runtime.Clock.UnscaledTime;
        if (press != null && press == d.ClickTarget && now - d.ClickTime < DoubleClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.RawPress = go;
        d.ClickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (d.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(d.PointerDrag, d, static (h, x) => h.OnInitializePotentialDrag(x));
    }

    void Release(PointerButton button, Vector2 pos)
    {
        var d = m_Buttons[(int)button];
        if (!d.Pressed) return;
        d.Pressed = false;
        d.Position = pos;
        if (d.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, x) => h.OnPointerUp(x));
        var hit = Raycast(pos);
        d.Hit = hit;
        var go = hit?.SceneObject;
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        if (click != null && click == d.ClickTarget && d.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(click, d, static (h, x) => h.OnPointerClick(x));
        else if (d.Dragging && d.PointerDrag != null)
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(go, d, static (h, x) => h.OnDrop(x));
        if (d.Dragging && d.PointerDrag != null) ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(d.PointerDrag, d, static (h, x) => h.OnEndDrag(x));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.RawPress = null;
        Hover(pos);
    }

    void Scroll(Vector2 delta, Vector2 pos)
    {
        var d = m_Hover;
        d.Position = pos;
        d.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(Raycast(pos)?.SceneObject, d, static (h, x) => h.OnScroll(x));
    }

    void Character(int cp)
    {
        var s = Selected;
        if (s != null) ExecuteEvents.Execute<IKeyboardHandler, int>(s, cp, static (h, x) => h.OnCharacter(x));
    }

    void Key(UIKey key, KeyModifiers mods)
    {
        var s = Selected;
        if (s != null) ExecuteEvents.Execute<IKeyboardHandler, (UIKey, KeyModifiers)>(s, (key, mods), static (h, x) => h.OnKey(x.Item1, x.Item2));
    }

    /// <summary>Moves the keyboard selection (null clears it); the old object hears deselect, the new one select.</summary>
    public void SetSelected(SceneObject? target)
    {
        var old = Selected;
        if (ReferenceEquals(old, target)) return;
        m_Selected = target;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (target != null && ReferenceEquals(m_Selected, target)) ExecuteEvents.Execute<ISelectHandler>(target, static h => h.OnSelect());
    }
}
