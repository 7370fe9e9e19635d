using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys the widgets act on (text itself arrives as typed characters).</summary>
public enum UIKey
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Enter, Escape, Tab,
    A, C, V, X,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum UIInputEventKind { Move, Press, Release, Scroll, Character, Key }

/// <summary>One pointer or keyboard happening, in the order it occurred.</summary>
public readonly record struct UIInputEvent(UIInputEventKind Kind, Vector2 Position, PointerButton Button, Vector2 Scroll,
    int Character, UIKey Key, KeyModifiers Modifiers);

/// <summary>
/// The pointer and keyboard as the UI sees them. The desktop backend fills it before each frame; tests inject
/// into it. Screen positions are pixels from the window's top-left corner, Y down (as
/// <see cref="Camera.WorldToScreenPoint"/>). Events queue up between frames and are handled in order at the
/// start of the next frame, so a press and a release queued together make a click.
/// Scroll deltas are in wheel notches: +Y scrolls up (content moves down), +X scrolls right.
/// </summary>
public sealed class UIInput
{
    readonly List<UIInputEvent> m_Queue = new();
    readonly List<UIInputEvent> m_Frame = new();
    readonly bool[] m_Held = new bool[3];
    readonly bool[] m_Pressed = new bool[3];
    readonly bool[] m_Released = new bool[3];
    Vector2 m_QueuedPosition;

    /// <summary>The input of the running engine.</summary>
    public static UIInput Current => UISystem.Of(Runtime.Require()).Input;

    /// <summary>Where the pointer is (after the events handled this frame).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>False while the pointer is outside the window (no hover then).</summary>
    public bool PointerPresent { get; set; } = true;

    public bool IsHeld(PointerButton b = PointerButton.Left) => m_Held[(int)b];
    public bool WasPressedThisFrame(PointerButton b = PointerButton.Left) => m_Pressed[(int)b];
    public bool WasReleasedThisFrame(PointerButton b = PointerButton.Left) => m_Released[(int)b];

    /// <summary>Wheel movement handled this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Held modifier keys (the backend keeps it current).</summary>
    public KeyModifiers Modifiers { get; set; }

    /// <summary>Reads the system clipboard; the backend points it at the desktop's, tests keep the in-memory one.</summary>
    public Func<string> GetClipboard { get; set; }
    public Action<string> SetClipboard { get; set; }
    string m_Clipboard = "";

    public UIInput()
    {
        GetClipboard = () => m_Clipboard;
        SetClipboard = s => m_Clipboard = s ?? "";
    }

    /// <summary>Events handled in the current frame, in order.</summary>
    public IReadOnlyList<UIInputEvent> FrameEvents => m_Frame;

    public bool HasPendingEvents => m_Queue.Count > 0;

    // Injection ---------------------------------------------------------------------------------

    public void MovePointer(Vector2 position)
    {
        m_QueuedPosition = position;
        m_Queue.Add(new UIInputEvent(UIInputEventKind.Move, position, default, default, 0, UIKey.None, Modifiers));
    }

    public void Press(PointerButton button = PointerButton.Left) =>
        m_Queue.Add(new UIInputEvent(UIInputEventKind.Press, m_QueuedPosition, button, default, 0, UIKey.None, Modifiers));

    public void Release(PointerButton button = PointerButton.Left) =>
        m_Queue.Add(new UIInputEvent(UIInputEventKind.Release, m_QueuedPosition, button, default, 0, UIKey.None, Modifiers));

    /// <summary>Moves to the point, presses and releases there.</summary>
    public void Click(Vector2 position, PointerButton button = PointerButton.Left)
    {
        MovePointer(position);
        Press(button);
        Release(button);
    }

    public void Scroll(Vector2 notches) =>
        m_Queue.Add(new UIInputEvent(UIInputEventKind.Scroll, m_QueuedPosition, default, notches, 0, UIKey.None, Modifiers));

    /// <summary>Queues each character of the text as typed.</summary>
    public void TypeText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            TypeCharacter(cp);
        }
    }

    public void TypeCharacter(int codepoint) =>
        m_Queue.Add(new UIInputEvent(UIInputEventKind.Character, m_QueuedPosition, default, default, codepoint, UIKey.None, Modifiers));

    public void PressKey(UIKey key, KeyModifiers modifiers = KeyModifiers.None) =>
        m_Queue.Add(new UIInputEvent(UIInputEventKind.Key, m_QueuedPosition, default, default, 0, key, modifiers));

    // Frame handling ------------------------------------------------------------------------------

    /// <summary>Moves the queued events into this frame's list and resets the per-frame flags.</summary>
    internal void BeginFrame()
    {
        m_Frame.Clear();
        m_Frame.AddRange(m_Queue);
        m_Queue.Clear();
        Array.Clear(m_Pressed);
        Array.Clear(m_Released);
        ScrollDelta = Vector2.Zero;
    }

    /// <summary>Applies one event to the held state (called as each event is handled).</summary>
    internal void Apply(in UIInputEvent e)
    {
        switch (e.Kind)
        {
            case UIInputEventKind.Move: PointerPosition = e.Position; break;
            case UIInputEventKind.Press: m_Held[(int)e.Button] = true; m_Pressed[(int)e.Button] = true; break;
            case UIInputEventKind.Release: m_Held[(int)e.Button] = false; m_Released[(int)e.Button] = true; break;
            case UIInputEventKind.Scroll: ScrollDelta += e.Scroll; break;
        }
    }
}

/// <summary>The window as the UI sees it: size in pixels and the safe area (the part not covered by notches).</summary>
public static class UIScreen
{
    static Rect? s_SafeArea;

    public static Vector2 Size => Camera.ScreenSize;
    public static float Width => Camera.ScreenSize.X;
    public static float Height => Camera.ScreenSize.Y;

    /// <summary>Safe area in pixels from the top-left corner (Y down); the whole window unless set.</summary>
    public static Rect SafeArea
    {
        get => s_SafeArea ?? new Rect(0, 0, Width, Height);
        set => s_SafeArea = value;
    }

    /// <summary>Back to the whole window.</summary>
    public static void ResetSafeArea() => s_SafeArea = null;
}
