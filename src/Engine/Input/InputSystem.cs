using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The input of one engine: device states (reported by the backend or by tests at any time), the on-screen
/// touch layer and the action sets. At the start of each frame it snapshots the devices, updates the touch
/// controls, then every registered action set, so the whole frame reads one state.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public const int MaxGamepads = 4;

    readonly List<InputActionSet> m_Sets = new();
    readonly Gamepad[] m_Gamepads;
    readonly List<string> m_ControllerNames = new();

    public InputSystem()
    {
        m_Gamepads = new Gamepad[MaxGamepads];
        for (int i = 0; i < MaxGamepads; i++) m_Gamepads[i] = new Gamepad(i);
        Touch = new TouchLayer(new MousePointer(Mouse));
        Touchscreen = new Touchscreen(Mouse);
        Touch.PressBlocked = (pointer, pos) => ReferenceEquals(pointer, Touch.MousePointer) && CursorLocked || UICatches(pos);
    }

    // Mouse buttons whose press went to the UI or a touch control: bindings read them as released until let go.
    readonly bool[] m_MouseClaimed = new bool[3];
    // Keys pressed while a text field is being edited: bindings read them as released until let go.
    readonly bool[] m_KeyClaimed = new bool[Keyboard.Size];
    bool m_ScrollClaimed;

    /// <summary>True where a UI graphic catches the pointer (UI is drawn over the touch controls and the game).</summary>
    bool UICatches(Vector2 screen)
    {
        var ui = Runtime?.GetSystem<UISystem>();
        return ui != null && ui.CatchesPointer(screen);
    }

    public override int Order => SystemOrder.Input;

    public Keyboard Keyboard { get; } = new();
    public Mouse Mouse { get; } = new();
    public IReadOnlyList<Gamepad> Gamepads => m_Gamepads;
    public TouchLayer Touch { get; }

    /// <summary>The fingers on the screen (the left mouse button as one finger on the desktop).</summary>
    public Touchscreen Touchscreen { get; }

    /// <summary>Mouse bindings of actions are read only while this is on (off by default: the mouse is for UI).</summary>
    public bool MouseBindingsEnabled { get; set; }

    /// <summary>Analogue level from which a button action counts as held.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    /// <summary>Stick lean that reads as 0 for stick-direction bindings; the rest is rescaled to 0..1.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>The cursor is held in the window (for mouse look); the backend applies it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The cursor is drawn; the backend applies it.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Names of the connected controllers this frame, in slot order.</summary>
    public IReadOnlyList<string> ControllerNames => m_ControllerNames;
    public int ControllerCount => m_ControllerNames.Count;

    /// <summary>Raised at the start of a frame in which a controller connected or disconnected.</summary>
    public event Action? ControllersChanged;

    public IReadOnlyList<InputActionSet> ActionSets => m_Sets;

    internal void Register(InputActionSet set) { if (!m_Sets.Contains(set)) m_Sets.Add(set); }
    internal void Unregister(InputActionSet set) => m_Sets.Remove(set);

    public override void EarlyUpdate()
    {
        Keyboard.BeginFrame();
        Mouse.BeginFrame();
        Touchscreen.BeginFrame();
        bool changed = false;
        for (int i = 0; i < MaxGamepads; i++)
        {
            bool was = m_Gamepads[i].Connected;
            m_Gamepads[i].BeginFrame();
            changed |= was != m_Gamepads[i].Connected;
        }
        if (changed)
        {
            m_ControllerNames.Clear();
            foreach (var g in m_Gamepads) if (g.Connected) m_ControllerNames.Add(g.Name);
        }
        Touch.Update();
        ClaimMouse();
        ClaimKeys();
        float dt = Runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < m_Sets.Count; i++) m_Sets[i].Update(this, dt);
        if (changed) ControllersChanged?.Invoke();
    }

    /// <summary>
    /// A mouse press that lands on UI or on a touch control belongs to it until the button is let go, and wheel
    /// movement over UI scrolls the UI: mouse bindings of actions do not see them. A locked cursor is the game's.
    /// </summary>
    void ClaimMouse()
    {
        bool locked = CursorLocked;
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Mouse.WasPressed(button))
                m_MouseClaimed[b] = !locked && (UICatches(Mouse.Position) || button == MouseButton.Left && Touch.IsCaptured(Touch.MousePointer));
            else if (!Mouse.IsDown(button)) m_MouseClaimed[b] = false;
        }
        m_ScrollClaimed = Mouse.Scroll != 0f && !locked && UICatches(Mouse.Position);
    }

    void ClaimKeys()
    {
        var ui = Runtime?.GetSystem<UISystem>();
        bool typing = ui != null && ui.IsEditingText;
        for (int k = 1; k < Keyboard.Size; k++)
        {
            var key = (Key)k;
            if (Keyboard.WasPressed(key)) m_KeyClaimed[k] = typing;
            else if (!Keyboard.IsDown(key)) m_KeyClaimed[k] = false;
        }
    }

    /// <summary>The value (0..1) of one binding this frame.</summary>
    public float Evaluate(InputBinding binding)
    {
        switch (binding.Source)
        {
            case InputSource.Keyboard:
            {
                var k = (Key)binding.Code;
                if ((uint)k < Keyboard.Size && m_KeyClaimed[(int)k]) return 0f;
                return Keyboard.IsDown(k) ? 1f : 0f;
            }
            case InputSource.Gamepad:
            {
                float v = 0f;
                foreach (var g in m_Gamepads)
                {
                    if (!g.Connected) continue;
                    float gv = Read(g, (GamepadControl)binding.Code);
                    if (gv > v) v = gv;
                }
                return v;
            }
            case InputSource.Mouse:
            {
                if (!MouseBindingsEnabled) return 0f;
                var m = (MouseControl)binding.Code;
                switch (m)
                {
                    case MouseControl.ScrollUp: return Mouse.Scroll > 0f && !m_ScrollClaimed ? 1f : 0f;
                    case MouseControl.ScrollDown: return Mouse.Scroll < 0f && !m_ScrollClaimed ? 1f : 0f;
                    case MouseControl.LeftButton or MouseControl.RightButton or MouseControl.MiddleButton:
                        var b = (MouseButton)((int)m - 1);
                        if (m_MouseClaimed[(int)b]) return 0f;
                        return Mouse.IsDown(b) ? 1f : 0f;
                    default: return 0f;
                }
            }
            default: return 0f;
        }
    }

    float Read(Gamepad g, GamepadControl c)
    {
        if (c >= GamepadControl.South && c <= GamepadControl.DPadRight)
            return g.IsDown((GamepadButton)((int)c - 1)) ? 1f : 0f;
        return c switch
        {
            GamepadControl.LeftTrigger => g.GetAxis(GamepadAxis.LeftTrigger),
            GamepadControl.RightTrigger => g.GetAxis(GamepadAxis.RightTrigger),
            GamepadControl.LeftStickUp => Half(g.GetAxis(GamepadAxis.LeftStickY)),
            GamepadControl.LeftStickDown => Half(-g.GetAxis(GamepadAxis.LeftStickY)),
            GamepadControl.LeftStickRight => Half(g.GetAxis(GamepadAxis.LeftStickX)),
            GamepadControl.LeftStickLeft => Half(-g.GetAxis(GamepadAxis.LeftStickX)),
            GamepadControl.RightStickUp => Half(g.GetAxis(GamepadAxis.RightStickY)),
            GamepadControl.RightStickDown => Half(-g.GetAxis(GamepadAxis.RightStickY)),
            GamepadControl.RightStickRight => Half(g.GetAxis(GamepadAxis.RightStickX)),
            GamepadControl.RightStickLeft => Half(-g.GetAxis(GamepadAxis.RightStickX)),
            _ => 0f,
        };
    }

    float Half(float lean)
    {
        float dz = MathUtil.Clamp(StickDeadZone, 0f, 0.99f);
        return lean <= dz ? 0f : MathUtil.Clamp01((lean - dz) / (1f - dz));
    }
}

/// <summary>Shortcuts to the input of the running engine.</summary>
public static class Input
{
    public static InputSystem System => Runtime.Require().GetOrAddSystem<InputSystem>();

    public static Keyboard Keyboard => System.Keyboard;
    public static Mouse Mouse => System.Mouse;
    public static IReadOnlyList<Gamepad> Gamepads => System.Gamepads;
    public static TouchLayer Touch => System.Touch;

    /// <summary>Fingers on the screen this frame.</summary>
    public static int TouchCount => System.Touchscreen.TouchCount;
    public static TouchPoint GetTouch(int index) => System.Touchscreen.GetTouch(index);

    public static bool GetKey(Key key) => Keyboard.IsDown(key);
    public static bool GetKeyDown(Key key) => Keyboard.WasPressed(key);
    public static bool GetKeyUp(Key key) => Keyboard.WasReleased(key);
    public static bool AnyKeyDown => Keyboard.AnyKeyPressed;
    public static string InputString => Keyboard.TextInput;

    public static Vector2 MousePosition => Mouse.Position;
    public static float MouseScroll => Mouse.Scroll;
    public static bool GetMouseButton(MouseButton b) => Mouse.IsDown(b);
    public static bool GetMouseButtonDown(MouseButton b) => Mouse.WasPressed(b);
    public static bool GetMouseButtonUp(MouseButton b) => Mouse.WasReleased(b);

    /// <summary>Names of the connected controllers (empty when none).</summary>
    public static IReadOnlyList<string> ControllerNames => System.ControllerNames;
    public static int ControllerCount => System.ControllerCount;

    public static bool CursorLocked { get => System.CursorLocked; set => System.CursorLocked = value; }
    public static bool CursorVisible { get => System.CursorVisible; set => System.CursorVisible = value; }
    public static bool MouseBindingsEnabled { get => System.MouseBindingsEnabled; set => System.MouseBindingsEnabled = value; }

    /// <summary>Asks the on-screen controls to let go of the named action (see <see cref="TouchLayer.CancelPress"/>).</summary>
    public static bool CancelTouchPress(string actionName) => Touch.CancelPress(actionName);
}
