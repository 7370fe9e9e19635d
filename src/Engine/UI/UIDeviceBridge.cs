namespace Engine.UI;

/// <summary>
/// Feeds the engine's own devices (<see cref="Input.Keyboard"/>, <see cref="Input.Mouse"/>) into the UI input, for
/// hosts without a window: pointer moves and button changes in the order they were reported, typed text and the
/// editing keys. Call <see cref="Poll"/> once per frame before the engine steps.
/// </summary>
public sealed class UIDeviceBridge : IDisposable
{
    /// <summary>The keys the UI takes as editing keys; the letters count only with Control held.</summary>
    public static readonly (Key Key, UIKey UI)[] EditingKeys =
    {
        (Key.Backspace, UIKey.Backspace), (Key.Delete, UIKey.Delete),
        (Key.LeftArrow, UIKey.Left), (Key.RightArrow, UIKey.Right), (Key.UpArrow, UIKey.Up), (Key.DownArrow, UIKey.Down),
        (Key.Home, UIKey.Home), (Key.End, UIKey.End), (Key.PageUp, UIKey.PageUp), (Key.PageDown, UIKey.PageDown),
        (Key.Enter, UIKey.Enter), (Key.KeypadEnter, UIKey.Enter), (Key.Escape, UIKey.Escape), (Key.Tab, UIKey.Tab),
        (Key.A, UIKey.A), (Key.C, UIKey.C), (Key.V, UIKey.V), (Key.X, UIKey.X),
    };

    readonly Runtime m_Runtime;
    readonly Keyboard m_Keyboard;
    readonly Mouse m_Mouse;
    readonly List<KeyReport> m_Keys = new();
    readonly List<MouseReport> m_Pointer = new();

    public UIDeviceBridge(Runtime runtime)
    {
        m_Runtime = runtime;
        var input = runtime.GetOrAddSystem<InputSystem>();
        m_Keyboard = input.Keyboard;
        m_Mouse = input.Mouse;
        m_Keyboard.Reports = m_Keys;
        m_Mouse.Reports = m_Pointer;
    }

    /// <summary>Hands what the devices reported since the last call to the UI input.</summary>
    public void Poll()
    {
        var ui = UISystem.Of(m_Runtime).Input;
        foreach (var r in m_Pointer)
        {
            if (r.Button is not { } b) { ui.MovePointer(r.Position); continue; }
            if (ui.PointerPosition != r.Position) ui.MovePointer(r.Position);
            if (r.Down) ui.Press((PointerButton)(int)b); else ui.Release((PointerButton)(int)b);
        }
        m_Pointer.Clear();

        // Modifiers are followed through the key changes, so a Control held for one key reaches that key.
        var mods = ModifiersNow(live: false);
        foreach (var r in m_Keys)
        {
            if (r.Text != null)
            {
                ui.TypeText(r.Text);
                continue;
            }
            mods = Apply(mods, r.Key, r.Down);
            if (r.Down && ToUI(r.Key, mods) is { } u) ui.PressKey(u, mods);
        }
        m_Keys.Clear();
        ui.Modifiers = ModifiersNow(live: true);
    }

    KeyModifiers ModifiersNow(bool live)
    {
        bool Down(Key k) => live ? m_Keyboard.IsLive(k) : m_Keyboard.IsDown(k);
        var mods = KeyModifiers.None;
        if (Down(Key.LeftShift) || Down(Key.RightShift)) mods |= KeyModifiers.Shift;
        if (Down(Key.LeftControl) || Down(Key.RightControl)) mods |= KeyModifiers.Control;
        if (Down(Key.LeftAlt) || Down(Key.RightAlt)) mods |= KeyModifiers.Alt;
        return mods;
    }

    static KeyModifiers Apply(KeyModifiers mods, Key key, bool down)
    {
        var m = key switch
        {
            Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
            Key.LeftControl or Key.RightControl => KeyModifiers.Control,
            Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
            _ => KeyModifiers.None,
        };
        return m == KeyModifiers.None ? mods : down ? mods | m : mods & ~m;
    }

    /// <summary>The UI key of a device key; the letters only with Control held.</summary>
    public static UIKey? ToUI(Key key, KeyModifiers mods)
    {
        foreach (var (k, u) in EditingKeys)
        {
            if (k != key) continue;
            bool letter = u is UIKey.A or UIKey.C or UIKey.V or UIKey.X;
            return letter && (mods & KeyModifiers.Control) == 0 ? null : u;
        }
        return null;
    }

    /// <summary>Stops recording the devices' reports.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(m_Keyboard.Reports, m_Keys)) m_Keyboard.Reports = null;
        if (ReferenceEquals(m_Mouse.Reports, m_Pointer)) m_Mouse.Reports = null;
    }
}
