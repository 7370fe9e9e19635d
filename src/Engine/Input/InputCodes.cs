namespace Engine;

/// <summary>
/// Keyboard keys. The values are the usual desktop key codes (printable keys are their upper-case ASCII
/// code), so a backend on such a platform maps them one to one. 0 is no key.
/// </summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Backquote = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330, KeypadDivide = 331, KeypadMultiply = 332, KeypadMinus = 333, KeypadPlus = 334,
    KeypadEnter = 335, KeypadEqual = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348,
}

/// <summary>Buttons of a game controller, by position (South is A on most pads, Cross on others).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Analogue inputs of a game controller. Sticks run -1..1 with Y up positive; triggers run 0..1.</summary>
public enum GamepadAxis { LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger }

/// <summary>
/// What an action can be bound to on a controller: a button, a trigger, or one direction of a stick
/// (which reads 0..1 as the stick leans that way). 0 is no input.
/// </summary>
public enum GamepadControl
{
    None = 0,
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    LeftStickButton, RightStickButton,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftTrigger, RightTrigger,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
}

/// <summary>Mouse inputs an action can be bound to (only read while mouse bindings are on). 0 is none.</summary>
public enum MouseControl { None = 0, LeftButton, RightButton, MiddleButton, ScrollUp, ScrollDown }

public enum MouseButton { Left, Right, Middle }

public enum InputSource { Keyboard, Gamepad, Mouse }

/// <summary>One binding of an action to a device input.</summary>
public readonly record struct InputBinding(InputSource Source, int Code)
{
    public static InputBinding ForKey(Key key) => new(InputSource.Keyboard, (int)key);
    public static InputBinding ForGamepad(GamepadControl control) => new(InputSource.Gamepad, (int)control);
    public static InputBinding ForMouse(MouseControl control) => new(InputSource.Mouse, (int)control);

    public override string ToString() => Source switch
    {
        InputSource.Keyboard => "Key " + (Key)Code,
        InputSource.Gamepad => "Gamepad " + (GamepadControl)Code,
        _ => "Mouse " + (MouseControl)Code,
    };
}
