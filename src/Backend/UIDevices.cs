using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>Feeds the window's mouse, wheel, typed characters and editing keys into the UI input of an engine.</summary>
public static class UIDevices
{
    // The engine's table of editing keys, in window key codes.
    static readonly (KeyboardKey Key, UIKey UI)[] s_Keys =
        Array.ConvertAll(UIDeviceBridge.EditingKeys, e => ((KeyboardKey)(int)e.Key, e.UI));

    static UIInput? s_Hooked;
    static Vector2 s_Last = new(float.NaN, float.NaN);

    /// <summary>
    /// Reads the devices into the UI input; call once per frame before the engine steps, after
    /// <see cref="DeviceEvents.Collect"/>. Button and key changes go in in the order they arrived.
    /// </summary>
    public static void Poll(Runtime runtime)
    {
        var input = UISystem.Of(runtime).Input;
        if (!ReferenceEquals(s_Hooked, input))
        {
            s_Hooked = input;
            input.GetClipboard = () => Raylib.GetClipboardText_() ?? "";
            input.SetClipboard = s => Raylib.SetClipboardText(s ?? "");
            s_Last = new Vector2(float.NaN, float.NaN);
        }
        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        input.Modifiers = mods;
        input.PointerPresent = Raylib.IsCursorOnScreen();

        foreach (var e in DeviceEvents.Buttons)
        {
            MoveTo(input, e.Position);
            if (e.Down) input.Press((PointerButton)(int)e.Button); else input.Release((PointerButton)(int)e.Button);
        }
        MoveTo(input, Raylib.GetMousePosition());
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(new Vector2(wheel.X, wheel.Y));
        // The window's typed characters are read once, here: the UI gets them and so does the keyboard's text.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.TypeCharacter(c);
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Input.Keyboard.AddText(char.ConvertFromUtf32(c));
        }
        foreach (var (key, down) in DeviceEvents.Keys)
            if (down && ToUI(key, mods) is { } u) input.PressKey(u, mods);
        foreach (var (k, u) in s_Keys)
            if (Raylib.IsKeyPressedRepeat(k) && ToUI(k, mods) != null) input.PressKey(u, mods);
    }

    static void MoveTo(UIInput input, Vector2 pos)
    {
        if (pos == s_Last) return;
        input.MovePointer(pos);
        s_Last = pos;
    }

    /// <summary>The UI key of a window key; the letters only with Control held.</summary>
    static UIKey? ToUI(KeyboardKey key, KeyModifiers mods)
    {
        foreach (var (k, u) in s_Keys)
        {
            if (k != key) continue;
            bool letter = u is UIKey.A or UIKey.C or UIKey.V or UIKey.X;
            return letter && (mods & KeyModifiers.Control) == 0 ? null : u;
        }
        return null;
    }
}
