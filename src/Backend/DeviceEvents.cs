using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Key and mouse-button changes of one frame, in the order they arrived, read once per frame and shared by the
/// UI and the engine's devices. Key presses come from the window's key queue; mouse buttons from the windowing
/// layer's button callback where it can be reached (see <see cref="NativeSymbols"/>). Both are checked against
/// the held state afterwards, so nothing is missed where no queue is available, only a press and release
/// inside one frame then goes unseen.
/// </summary>
internal static unsafe class DeviceEvents
{
    public readonly record struct ButtonChange(MouseButton Button, bool Down, Vector2 Position);

    const int KeyCount = 512, ButtonCount = 3, MaxQueued = 64;

    static readonly List<(KeyboardKey Key, bool Down)> s_Keys = new();
    static readonly List<ButtonChange> s_Buttons = new();
    static readonly List<ButtonChange> s_Arrived = new();
    static readonly bool[] s_KeyDown = new bool[KeyCount];
    static readonly bool[] s_ButtonDown = new bool[ButtonCount];
    static readonly KeyboardKey[] s_Tracked = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (KeyboardKey)(int)k).ToArray();

    static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>> s_SetButtonCallback;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_Previous;
    static IntPtr s_Window;

    /// <summary>Key changes of this frame, oldest first.</summary>
    public static IReadOnlyList<(KeyboardKey Key, bool Down)> Keys => s_Keys;

    /// <summary>Mouse-button changes of this frame, oldest first, with the pointer position of each.</summary>
    public static IReadOnlyList<ButtonChange> Buttons => s_Buttons;

    /// <summary>True while button changes come from the callback as they arrive.</summary>
    public static bool ButtonsHooked => s_SetButtonCallback != null;

    /// <summary>Starts taking button changes as they arrive; call once the window is open.</summary>
    public static void Open()
    {
        Array.Clear(s_KeyDown);
        Array.Clear(s_ButtonDown);
        s_Keys.Clear();
        s_Buttons.Clear();
        s_Arrived.Clear();
        var fns = NativeSymbols.Find("glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (fns != null)
        {
            var current = (delegate* unmanaged[Cdecl]<IntPtr>)fns[1];
            s_Window = current();
            if (s_Window != IntPtr.Zero)
            {
                s_SetButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)fns[0];
                s_Previous = s_SetButtonCallback(s_Window, &OnButton);
            }
        }
        if (!ButtonsHooked) Debug.Log("Mouse buttons are read once a frame: a click shorter than a frame may be missed");
    }

    /// <summary>Gives the button callback back; call before the window closes.</summary>
    public static void Close()
    {
        if (ButtonsHooked) s_SetButtonCallback(s_Window, s_Previous);
        s_SetButtonCallback = null;
        s_Previous = null;
        s_Window = IntPtr.Zero;
    }

    // Runs inside the window's event poll, on the main thread, as each button goes down or up.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (s_Previous != null) s_Previous(window, button, action, mods);
        if ((uint)button < ButtonCount && action is 0 or 1 && s_Arrived.Count < MaxQueued)
            s_Arrived.Add(new ButtonChange((MouseButton)button, action == 1, Raylib.GetMousePosition()));
    }

    /// <summary>Reads this frame's changes; call once per frame before the devices are fed.</summary>
    public static void Collect()
    {
        s_Keys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k >= KeyCount) continue;
            // Let go and pressed again since the last frame.
            if (s_KeyDown[k]) s_Keys.Add(((KeyboardKey)k, false));
            s_Keys.Add(((KeyboardKey)k, true));
            s_KeyDown[k] = true;
        }
        foreach (var key in s_Tracked)
        {
            bool down = Raylib.IsKeyDown(key);
            if (down == s_KeyDown[(int)key]) continue;
            s_KeyDown[(int)key] = down;
            s_Keys.Add((key, down));
        }

        s_Buttons.Clear();
        foreach (var e in s_Arrived)
        {
            int b = (int)e.Button;
            if (s_ButtonDown[b] == e.Down) continue;
            s_ButtonDown[b] = e.Down;
            s_Buttons.Add(e);
        }
        s_Arrived.Clear();
        var at = Raylib.GetMousePosition();
        for (int b = 0; b < ButtonCount; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down == s_ButtonDown[b]) continue;
            s_ButtonDown[b] = down;
            s_Buttons.Add(new ButtonChange((MouseButton)b, down, at));
        }
    }
}
