using System.Numerics;

namespace Engine;

/// <summary>A pointer that can work on-screen controls: a screen position (pixels, top-left origin) and a pressed flag.</summary>
public interface ITouchPointer
{
    Vector2 Position { get; }
    bool Pressed { get; }
}

/// <summary>The mouse as a touch pointer (left button), read from the engine's mouse state.</summary>
public sealed class MousePointer : ITouchPointer
{
    readonly Mouse m_Mouse;
    public MousePointer(Mouse mouse) { m_Mouse = mouse; }
    public Vector2 Position => m_Mouse.Position;
    public bool Pressed => m_Mouse.IsDown(MouseButton.Left);
}

/// <summary>A pointer set by hand (a finger of a touch screen, or a test).</summary>
public sealed class TouchPointer : ITouchPointer
{
    public Vector2 Position { get; set; }
    public bool Pressed { get; set; }
}

public enum ScreenAnchor { TopLeft, TopRight, BottomLeft, BottomRight, Center, BottomCenter, TopCenter }

/// <summary>
/// The on-screen touch controls of one engine: pointers press and drag the joysticks and buttons, and those drive
/// the input actions of the same names. Updated at the start of each frame, before the actions.
/// UI is drawn over the controls and wins: a press where a UI graphic catches the pointer goes to the UI, and
/// a press a control took is not seen by the UI. A locked mouse cursor works no control.
/// </summary>
public sealed class TouchLayer
{
    sealed class PointerState
    {
        public required ITouchPointer Pointer;
        public bool WasPressed;
        public TouchControl? Captured;
    }

    sealed class Slot { public float Value; }

    readonly List<PointerState> m_Pointers = new();
    readonly List<TouchControl> m_Controls = new();
    readonly Dictionary<string, Slot> m_Values = new(StringComparer.Ordinal);

    internal TouchLayer(ITouchPointer mouse)
    {
        MousePointer = mouse;
        AddPointer(mouse);
    }

    /// <summary>The engine's mouse as a pointer of this layer.</summary>
    public ITouchPointer MousePointer { get; }

    /// <summary>
    /// Asked when a pointer goes down: true leaves the press to something else (UI drawn over the controls,
    /// or a locked mouse cursor) and no control takes it.
    /// </summary>
    internal Func<ITouchPointer, Vector2, bool>? PressBlocked;

    /// <summary>Off: controls ignore pointers and drive nothing (hidden as well).</summary>
    public bool Enabled { get; set; } = true;

    public IReadOnlyList<TouchControl> Controls => m_Controls;

    /// <summary>Raised with the action name when <see cref="CancelPress"/> released a control.</summary>
    public event Action<string>? PressCancelled;

    public void AddPointer(ITouchPointer pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        foreach (var p in m_Pointers) if (ReferenceEquals(p.Pointer, pointer)) return;
        m_Pointers.Add(new PointerState { Pointer = pointer });
    }

    public void RemovePointer(ITouchPointer pointer)
    {
        for (int i = m_Pointers.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_Pointers[i].Pointer, pointer)) continue;
            m_Pointers[i].Captured?.PointerUp();
            m_Pointers.RemoveAt(i);
        }
    }

    public int PointerCount => m_Pointers.Count;

    /// <summary>True while the pointer holds an on-screen control (UI should then ignore it).</summary>
    public bool IsCaptured(ITouchPointer pointer)
    {
        foreach (var p in m_Pointers) if (ReferenceEquals(p.Pointer, pointer)) return p.Captured != null;
        return false;
    }

    /// <summary>The topmost interactable control under a screen point, if any.</summary>
    public TouchControl? ControlAt(Vector2 screen)
    {
        TouchControl? best = null;
        foreach (var c in m_Controls)
            if (c.Interactable && c.Contains(screen) && (best == null || c.SortOrder >= best.SortOrder)) best = c;
        return best;
    }

    /// <summary>What the controls drive for an action or axis name this frame (0 when none).</summary>
    public float GetValue(string name)
    {
        if (!Enabled || name == null || !m_Values.TryGetValue(name, out var s)) return 0f;
        return MathUtil.Clamp(s.Value, -1f, 1f);
    }

    /// <summary>
    /// Releases every control holding the named action until its pointer is lifted (a toggle button turns off).
    /// The action reads as released from the next frame. False when no control held it.
    /// </summary>
    public bool CancelPress(string name)
    {
        bool any = false;
        foreach (var c in m_Controls)
            if (c.Drives(name) && c.IsHeld) { c.Cancel(); any = true; }
        if (any) PressCancelled?.Invoke(name);
        return any;
    }

    internal void Register(TouchControl c)
    {
        if (!m_Controls.Contains(c)) m_Controls.Add(c);
        c.ForEachName(this, static (layer, n) => { if (!layer.m_Values.ContainsKey(n)) layer.m_Values[n] = new Slot(); });
    }

    internal void Unregister(TouchControl c)
    {
        foreach (var p in m_Pointers) if (p.Captured == c) p.Captured = null;
        c.PointerUp();
        m_Controls.Remove(c);
    }

    internal void Update()
    {
        foreach (var (_, s) in m_Values) s.Value = 0f;
        foreach (var p in m_Pointers)
        {
            bool pressed = Enabled && p.Pointer.Pressed;
            var pos = p.Pointer.Position;
            if (pressed && !p.WasPressed)
            {
                var c = ControlAt(pos);
                if (c != null && PressBlocked != null && PressBlocked(p.Pointer, pos)) c = null;
                if (c != null && !IsHeldByPointer(c))
                {
                    p.Captured = c;
                    c.PointerDown(pos);
                }
            }
            else if (p.Captured != null)
            {
                if (pressed) p.Captured.PointerMove(pos);
                else { p.Captured.PointerUp(); p.Captured = null; }
            }
            p.WasPressed = pressed;
        }
        if (!Enabled) return;
        foreach (var c in m_Controls) c.Contribute(this);
    }

    bool IsHeldByPointer(TouchControl c)
    {
        foreach (var p in m_Pointers) if (p.Captured == c) return true;
        return false;
    }

    internal void Add(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!m_Values.TryGetValue(name, out var s)) m_Values[name] = s = new Slot();
        s.Value += value;
    }

    internal void Max(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!m_Values.TryGetValue(name, out var s)) m_Values[name] = s = new Slot();
        if (value > s.Value) s.Value = value;
    }
}

/// <summary>
/// An on-screen control placed in screen pixels: its centre is <see cref="Offset"/> from a corner of the screen
/// (Y down) and it reacts inside <see cref="Radius"/>. Active while its object is active and it is enabled.
/// </summary>
public abstract class TouchControl : Behaviour
{
    public ScreenAnchor Anchor { get; set; } = ScreenAnchor.BottomLeft;
    public Vector2 Offset { get; set; }
    public float Radius { get; set; } = 80f;
    public bool Interactable { get; set; } = true;
    /// <summary>Higher wins where controls overlap.</summary>
    public int SortOrder { get; set; }
    public Color Tint { get; set; } = new(1f, 1f, 1f, 0.55f);

    public abstract bool IsHeld { get; }

    /// <summary>The centre in screen pixels for the current screen size.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var s = Camera.ScreenSize;
            var a = Anchor switch
            {
                ScreenAnchor.TopLeft => Vector2.Zero,
                ScreenAnchor.TopRight => new Vector2(s.X, 0),
                ScreenAnchor.BottomLeft => new Vector2(0, s.Y),
                ScreenAnchor.BottomRight => s,
                ScreenAnchor.BottomCenter => new Vector2(s.X / 2f, s.Y),
                ScreenAnchor.TopCenter => new Vector2(s.X / 2f, 0),
                _ => s / 2f,
            };
            return a + Offset;
        }
    }

    public bool Contains(Vector2 screen) => Vector2.DistanceSquared(screen, ScreenCenter) <= Radius * Radius;

    [field: NonSerialized] internal TouchLayer? Layer { get; private set; }

    internal override void OnEnableInternal()
    {
        Layer = SceneObject.m_Runtime.GetOrAddSystem<InputSystem>().Touch;
        Layer.Register(this);
    }

    internal override void OnDisableInternal()
    {
        Layer?.Unregister(this);
        Layer = null;
    }

    internal abstract bool Drives(string name);
    internal abstract void ForEachName(TouchLayer layer, Action<TouchLayer, string> visit);
    internal abstract void PointerDown(Vector2 screen);
    internal abstract void PointerMove(Vector2 screen);
    internal abstract void PointerUp();
    internal abstract void Cancel();
    internal abstract void Contribute(TouchLayer layer);
}

/// <summary>
/// An on-screen joystick: pressing inside it and dragging drives two axis names (right and up positive)
/// by the knob's offset from the centre over <see cref="TouchControl.Radius"/>, up to length 1.
/// </summary>
public sealed class TouchJoystick : TouchControl
{
    [NonSerialized] bool m_Held, m_Cancelled;
    [NonSerialized] Vector2 m_Value;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Share of the radius that reads as 0; the rest is rescaled to 0..1.</summary>
    public float DeadZone { get; set; } = 0.1f;

    public override bool IsHeld => m_Held && !m_Cancelled;

    /// <summary>Right and up positive, length at most 1.</summary>
    public Vector2 Value => IsHeld ? m_Value : Vector2.Zero;

    /// <summary>Where the knob is drawn, in screen pixels.</summary>
    public Vector2 KnobPosition => ScreenCenter + new Vector2(Value.X, -Value.Y) * Radius;

    internal override bool Drives(string name) => name == HorizontalAxis || name == VerticalAxis;

    internal override void ForEachName(TouchLayer layer, Action<TouchLayer, string> visit)
    {
        if (!string.IsNullOrEmpty(HorizontalAxis)) visit(layer, HorizontalAxis);
        if (!string.IsNullOrEmpty(VerticalAxis)) visit(layer, VerticalAxis);
    }

    internal override void PointerDown(Vector2 screen)
    {
        m_Held = true;
        m_Cancelled = false;
        PointerMove(screen);
    }

    internal override void PointerMove(Vector2 screen)
    {
        var d = screen - ScreenCenter;
        var v = Radius > 0 ? new Vector2(d.X, -d.Y) / Radius : Vector2.Zero;
        float len = v.Length();
        if (len > 1f) { v /= len; len = 1f; }
        float dz = MathUtil.Clamp(DeadZone, 0f, 0.99f);
        m_Value = len <= dz ? Vector2.Zero : v / len * ((len - dz) / (1f - dz));
    }

    internal override void PointerUp()
    {
        m_Held = false;
        m_Cancelled = false;
        m_Value = Vector2.Zero;
    }

    internal override void Cancel() { m_Cancelled = true; }

    internal override void Contribute(TouchLayer layer)
    {
        if (!IsHeld) return;
        layer.Add(HorizontalAxis, m_Value.X);
        layer.Add(VerticalAxis, m_Value.Y);
    }
}

/// <summary>
/// An on-screen button that holds the action <see cref="ActionName"/> while pressed, or, as a
/// <see cref="Toggle"/>, turns it on and off with each press.
/// </summary>
public sealed class TouchButton : TouchControl
{
    [NonSerialized] bool m_Pointer, m_Cancelled, m_On;

    public string ActionName { get; set; } = "";
    public string Label { get; set; } = "";
    public bool Toggle { get; set; }

    public TouchButton() { Anchor = ScreenAnchor.BottomRight; Radius = 48f; }

    public override bool IsHeld => Toggle ? m_On : m_Pointer && !m_Cancelled;

    internal override bool Drives(string name) => name == ActionName;

    internal override void ForEachName(TouchLayer layer, Action<TouchLayer, string> visit)
    {
        if (!string.IsNullOrEmpty(ActionName)) visit(layer, ActionName);
    }

    internal override void PointerDown(Vector2 screen)
    {
        m_Pointer = true;
        m_Cancelled = false;
        if (Toggle) m_On = !m_On;
    }

    internal override void PointerMove(Vector2 screen) { }

    internal override void PointerUp()
    {
        m_Pointer = false;
        m_Cancelled = false;
    }

    internal override void Cancel()
    {
        m_Cancelled = true;
        m_On = false;
    }

    internal override void Contribute(TouchLayer layer)
    {
        if (IsHeld) layer.Max(ActionName, 1f);
    }
}
