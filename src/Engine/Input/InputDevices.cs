using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Keyboard state. A backend (or a test) reports key changes at any time with <see cref="SetKey"/>, in the order
/// they happened; the engine takes a snapshot at the start of each frame, so a frame sees one consistent state.
/// A key pressed and released between two frames reads as pressed in the next frame and released in the one after.
/// </summary>
public sealed class Keyboard
{
    internal const int Size = 512;
    readonly ButtonStates m_Keys = new(Size);
    readonly StringBuilder m_LiveText = new();
    string m_Text = "";

    /// <summary>Reports a key as down or up.</summary>
    public void SetKey(Key key, bool down)
    {
        if (key == Key.None) return;
        if (Reports != null && m_Keys.IsLive((int)key) != down) Reports.Add(new KeyReport(key, down, null));
        m_Keys.Set((int)key, down);
    }

    /// <summary>While set, every key change and typed text is also kept here in order (for a device-to-UI bridge).</summary>
    internal List<KeyReport>? Reports;

    /// <summary>Press and release between two frames.</summary>
    public void Tap(Key key) { SetKey(key, true); SetKey(key, false); }

    /// <summary>Reports typed text (characters, not keys), read by text fields.</summary>
    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        m_LiveText.Append(text);
        Reports?.Add(new KeyReport(Key.None, false, text));
    }

    public void AddText(char c)
    {
        m_LiveText.Append(c);
        Reports?.Add(new KeyReport(Key.None, false, c.ToString()));
    }

    /// <summary>Lets every key go (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < Size; k++) m_Keys.Set(k, false);
    }

    public bool IsDown(Key key) => key != Key.None && m_Keys.IsDown((int)key);

    /// <summary>The state last reported, before the next frame takes it.</summary>
    internal bool IsLive(Key key) => key != Key.None && m_Keys.IsLive((int)key);
    public bool WasPressed(Key key) => key != Key.None && m_Keys.WasPressed((int)key);
    public bool WasReleased(Key key) => key != Key.None && m_Keys.WasReleased((int)key);

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>Text typed since the previous frame.</summary>
    public string TextInput => m_Text;

    internal void BeginFrame()
    {
        AnyKeyPressed = m_Keys.BeginFrame();
        if (m_LiveText.Length > 0) { m_Text = m_LiveText.ToString(); m_LiveText.Clear(); }
        else m_Text = "";
    }
}

/// <summary>A key change, or typed text when <see cref="Key"/> is <see cref="Key.None"/>.</summary>
internal readonly record struct KeyReport(Key Key, bool Down, string? Text);

/// <summary>A pointer move (no button) or a button change at the pointer's position.</summary>
internal readonly record struct MouseReport(Vector2 Position, MouseButton? Button, bool Down);

/// <summary>
/// Mouse state in screen pixels (top-left origin, Y down, the convention of <see cref="Camera"/>). Reported by
/// the backend like the keyboard and snapshotted each frame. UI pointers read it; actions read mouse bindings
/// only while <see cref="InputSystem.MouseBindingsEnabled"/> is on.
/// </summary>
public sealed class Mouse
{
    readonly ButtonStates m_Buttons = new(3);
    Vector2 m_LivePosition, m_LastFramePosition;
    float m_LiveScroll;
    bool m_HasPosition;

    public void SetPosition(Vector2 position)
    {
        if (Reports != null && (!m_HasPosition || position != m_LivePosition)) Reports.Add(new MouseReport(position, null, false));
        m_LivePosition = position;
        m_HasPosition = true;
    }

    /// <summary>Reports a button as down or up, in the order the changes happened.</summary>
    public void SetButton(MouseButton button, bool down)
    {
        if (Reports != null && m_Buttons.IsLive((int)button) != down) Reports.Add(new MouseReport(m_LivePosition, button, down));
        m_Buttons.Set((int)button, down);
    }

    /// <summary>While set, every move and button change is also kept here in order (for a device-to-UI bridge).</summary>
    internal List<MouseReport>? Reports;

    /// <summary>Adds wheel movement (positive away from the user).</summary>
    public void AddScroll(float delta) => m_LiveScroll += delta;

    public Vector2 Position { get; private set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; private set; }
    /// <summary>Wheel movement since the previous frame.</summary>
    public float Scroll { get; private set; }

    public bool IsDown(MouseButton button) => m_Buttons.IsDown((int)button);
    public bool WasPressed(MouseButton button) => m_Buttons.WasPressed((int)button);
    public bool WasReleased(MouseButton button) => m_Buttons.WasReleased((int)button);

    internal void BeginFrame()
    {
        m_Buttons.BeginFrame();
        Position = m_LivePosition;
        Delta = m_HasPosition ? m_LivePosition - m_LastFramePosition : Vector2.Zero;
        m_LastFramePosition = m_LivePosition;
        Scroll = m_LiveScroll;
        m_LiveScroll = 0;
    }
}

/// <summary>One game controller slot: connection, buttons and axes, snapshotted each frame like the keyboard.</summary>
public sealed class Gamepad
{
    const int ButtonCount = (int)GamepadButton.DPadRight + 1;
    const int AxisCount = (int)GamepadAxis.RightTrigger + 1;
    readonly ButtonStates m_Buttons = new(ButtonCount);
    readonly float[] m_LiveAxes = new float[AxisCount], m_Axes = new float[AxisCount];
    bool m_LiveConnected;
    string m_LiveName = "";

    internal Gamepad(int index) { Index = index; }

    public int Index { get; }
    public bool Connected { get; private set; }
    public string Name { get; private set; } = "";

    public void Connect(string name) { m_LiveConnected = true; m_LiveName = name ?? ""; }

    /// <summary>Disconnects and lets every input go.</summary>
    public void Disconnect()
    {
        m_LiveConnected = false;
        for (int b = 0; b < ButtonCount; b++) SetButton((GamepadButton)b, false);
        Array.Clear(m_LiveAxes);
    }

    /// <summary>Reports a button as down or up, in the order the changes happened.</summary>
    public void SetButton(GamepadButton button, bool down) => m_Buttons.Set((int)button, down);

    /// <summary>Sets an axis; sticks are clamped to -1..1 (Y up positive), triggers to 0..1.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if ((uint)a >= AxisCount || float.IsNaN(value)) return;
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        m_LiveAxes[a] = MathUtil.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    public bool IsDown(GamepadButton button) => m_Buttons.IsDown((int)button);
    public bool WasPressed(GamepadButton button) => m_Buttons.WasPressed((int)button);
    public bool WasReleased(GamepadButton button) => m_Buttons.WasReleased((int)button);
    public float GetAxis(GamepadAxis axis) => (uint)axis < AxisCount ? m_Axes[(int)axis] : 0f;

    internal void BeginFrame()
    {
        Connected = m_LiveConnected;
        Name = m_LiveName;
        m_Buttons.BeginFrame();
        Array.Copy(m_LiveAxes, m_Axes, AxisCount);
    }
}
