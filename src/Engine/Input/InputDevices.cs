using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Keyboard state. A backend (or a test) reports key changes at any time with <see cref="SetKey"/>; the engine
/// takes a snapshot at the start of each frame, so a frame sees one consistent state. A key pressed and
/// released between two frames still counts as pressed and released in the next frame.
/// </summary>
public sealed class Keyboard
{
    internal const int Size = 512;
    readonly bool[] m_Live = new bool[Size];
    readonly bool[] m_Down = new bool[Size];
    readonly bool[] m_PressEvent = new bool[Size], m_ReleaseEvent = new bool[Size];
    readonly bool[] m_Pressed = new bool[Size], m_Released = new bool[Size];
    readonly StringBuilder m_LiveText = new();
    string m_Text = "";

    static bool Valid(Key key) => (int)key > 0 && (int)key < Size;

    /// <summary>Reports a key as down or up.</summary>
    public void SetKey(Key key, bool down)
    {
        if (!Valid(key)) return;
        int k = (int)key;
        if (m_Live[k] == down) return;
        m_Live[k] = down;
        if (down) m_PressEvent[k] = true; else m_ReleaseEvent[k] = true;
    }

    /// <summary>Press and release between two frames.</summary>
    public void Tap(Key key) { SetKey(key, true); SetKey(key, false); }

    /// <summary>Reports typed text (characters, not keys), read by text fields.</summary>
    public void AddText(string text) => m_LiveText.Append(text);
    public void AddText(char c) => m_LiveText.Append(c);

    /// <summary>Lets every key go (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < Size; k++) SetKey((Key)k, false);
    }

    public bool IsDown(Key key) => Valid(key) && m_Down[(int)key];
    public bool WasPressed(Key key) => Valid(key) && m_Pressed[(int)key];
    public bool WasReleased(Key key) => Valid(key) && m_Released[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>Text typed since the previous frame.</summary>
    public string TextInput => m_Text;

    internal void BeginFrame()
    {
        bool any = false;
        for (int k = 0; k < Size; k++)
        {
            m_Down[k] = m_Live[k];
            m_Pressed[k] = m_PressEvent[k];
            m_Released[k] = m_ReleaseEvent[k];
            any |= m_PressEvent[k];
            m_PressEvent[k] = m_ReleaseEvent[k] = false;
        }
        AnyKeyPressed = any;
        if (m_LiveText.Length > 0) { m_Text = m_LiveText.ToString(); m_LiveText.Clear(); }
        else m_Text = "";
    }
}

/// <summary>
/// Mouse state in screen pixels (top-left origin, Y down, the convention of <see cref="Camera"/>). Reported by
/// the backend like the keyboard and snapshotted each frame. UI pointers read it; actions read mouse bindings
/// only while <see cref="InputSystem.MouseBindingsEnabled"/> is on.
/// </summary>
public sealed class Mouse
{
    readonly bool[] m_Live = new bool[3], m_Down = new bool[3];
    readonly bool[] m_PressEvent = new bool[3], m_ReleaseEvent = new bool[3];
    readonly bool[] m_Pressed = new bool[3], m_Released = new bool[3];
    Vector2 m_LivePosition, m_LastFramePosition;
    float m_LiveScroll;
    bool m_HasPosition;

    public void SetPosition(Vector2 position) { m_LivePosition = position; m_HasPosition = true; }

    public void SetButton(MouseButton button, bool down)
    {
        int b = (int)button;
        if ((uint)b >= 3 || m_Live[b] == down) return;
        m_Live[b] = down;
        if (down) m_PressEvent[b] = true; else m_ReleaseEvent[b] = true;
    }

    /// <summary>Adds wheel movement (positive away from the user).</summary>
    public void AddScroll(float delta) => m_LiveScroll += delta;

    public Vector2 Position { get; private set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; private set; }
    /// <summary>Wheel movement since the previous frame.</summary>
    public float Scroll { get; private set; }

    public bool IsDown(MouseButton button) => (uint)button < 3 && m_Down[(int)button];
    public bool WasPressed(MouseButton button) => (uint)button < 3 && m_Pressed[(int)button];
    public bool WasReleased(MouseButton button) => (uint)button < 3 && m_Released[(int)button];

    internal void BeginFrame()
    {
        for (int b = 0; b < 3; b++)
        {
            m_Down[b] = m_Live[b];
            m_Pressed[b] = m_PressEvent[b];
            m_Released[b] = m_ReleaseEvent[b];
            m_PressEvent[b] = m_ReleaseEvent[b] = false;
        }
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
    readonly bool[] m_Live = new bool[ButtonCount], m_Down = new bool[ButtonCount];
    readonly bool[] m_PressEvent = new bool[ButtonCount], m_ReleaseEvent = new bool[ButtonCount];
    readonly bool[] m_Pressed = new bool[ButtonCount], m_Released = new bool[ButtonCount];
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

    public void SetButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if ((uint)b >= ButtonCount || m_Live[b] == down) return;
        m_Live[b] = down;
        if (down) m_PressEvent[b] = true; else m_ReleaseEvent[b] = true;
    }

    /// <summary>Sets an axis; sticks are clamped to -1..1 (Y up positive), triggers to 0..1.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if ((uint)a >= AxisCount || float.IsNaN(value)) return;
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        m_LiveAxes[a] = MathUtil.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    public bool IsDown(GamepadButton button) => (uint)button < ButtonCount && m_Down[(int)button];
    public bool WasPressed(GamepadButton button) => (uint)button < ButtonCount && m_Pressed[(int)button];
    public bool WasReleased(GamepadButton button) => (uint)button < ButtonCount && m_Released[(int)button];
    public float GetAxis(GamepadAxis axis) => (uint)axis < AxisCount ? m_Axes[(int)axis] : 0f;

    internal void BeginFrame()
    {
        Connected = m_LiveConnected;
        Name = m_LiveName;
        for (int b = 0; b < ButtonCount; b++)
        {
            m_Down[b] = m_Live[b];
            m_Pressed[b] = m_PressEvent[b];
            m_Released[b] = m_ReleaseEvent[b];
            m_PressEvent[b] = m_ReleaseEvent[b] = false;
        }
        Array.Copy(m_LiveAxes, m_Axes, AxisCount);
    }
}
