using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Tests.Road;

/// <summary>A leg of the road that could not go on: its message names the scene, the step and what it waited for.</summary>
public sealed class RoadStuckException(string message) : Exception(message);

/// <summary>
/// Plays a game from outside, one frame at a time, through the engine's devices only (keyboard, mouse, the first
/// gamepad). Actions are routines: an <see cref="IEnumerable"/> yields <c>null</c> to wait one frame and may
/// yield another routine to run it whole first. Reading the scene (objects, UI rectangles and texts, positions)
/// is how a routine decides; it never calls the game.
/// </summary>
public sealed class RoadKit
{
    readonly Stack<IEnumerator> m_Stack = new();

    /// <summary>What the road is doing, for the stuck line ("2 first fight").</summary>
    public string Step { get; set; } = "start";

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>True once the routine given to <see cref="Run"/> has ended.</summary>
    public bool Done => m_Stack.Count == 0;

    public static Keyboard Keyboard => Input.Keyboard;
    public static Mouse Mouse => Input.Mouse;
    public static Gamepad Pad => Input.Gamepads[0];

    /// <summary>The active scene's name.</summary>
    public static string Scene => SceneManager.GetActiveScene().Name;

    /// <summary>Starts a routine; <see cref="Advance"/> then plays it frame by frame.</summary>
    public void Run(IEnumerable routine)
    {
        m_Stack.Clear();
        m_Stack.Push(routine.GetEnumerator());
    }

    /// <summary>Runs the routine up to its next frame wait; call once before each frame.</summary>
    public void Advance()
    {
        Frame++;
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            if (!top.MoveNext()) { m_Stack.Pop(); continue; }
            if (top.Current is IEnumerable inner) { m_Stack.Push(inner.GetEnumerator()); continue; }
            return; // one frame
        }
    }

    /// <summary>Throws the stuck message for this step.</summary>
    public RoadStuckException Stuck(string waitedFor) =>
        new("road: stuck at " + Scene + ", step " + Step + ", waiting for " + waitedFor + " (frame " + Frame + ")");

    // Waiting -------------------------------------------------------------------------------------------------

    /// <summary>Waits some frames.</summary>
    public static IEnumerable Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Waits until <paramref name="condition"/> holds, at most <paramref name="budget"/> frames.</summary>
    public IEnumerable WaitFor(string what, Func<bool> condition, int budget)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i >= budget) throw Stuck(what);
            yield return null;
        }
    }

    /// <summary>Waits for the named scene to be the active one.</summary>
    public IEnumerable WaitScene(string name, int budget) => WaitFor("scene " + name, () => Scene == name, budget);

    // Keys and text -------------------------------------------------------------------------------------------

    /// <summary>Presses a key for some frames and lets it go.</summary>
    public static IEnumerable Press(Key key, int holdFrames = 1)
    {
        Keyboard.SetKey(key, true);
        for (int i = 0; i < holdFrames; i++) yield return null;
        Keyboard.SetKey(key, false);
        yield return null;
    }

    /// <summary>Presses a controller button for some frames and lets it go.</summary>
    public static IEnumerable Press(GamepadButton button, int holdFrames = 1)
    {
        Pad.SetButton(button, true);
        for (int i = 0; i < holdFrames; i++) yield return null;
        Pad.SetButton(button, false);
        yield return null;
    }

    /// <summary>Types text as the window reports it: the characters, one frame.</summary>
    public static IEnumerable Type(string text)
    {
        Keyboard.AddText(text);
        yield return null;
    }

    // The pointer and the UI ----------------------------------------------------------------------------------

    /// <summary>Clicks at a screen point: move, press, release, one frame each.</summary>
    public static IEnumerable Click(Vector2 at)
    {
        Mouse.SetPosition(at);
        yield return null;
        Mouse.SetButton(MouseButton.Left, true);
        yield return null;
        Mouse.SetButton(MouseButton.Left, false);
        yield return null;
    }

    /// <summary>The UI element under the pointer as the UI last saw it.</summary>
    public static Graphic? PointerHit => UISystem.Current.PointerHit;

    /// <summary>
    /// An active, interactable button whose object is named <paramref name="nameOrText"/> or whose label shows it;
    /// <paramref name="under"/> narrows the search to one object's children.
    /// </summary>
    public static Button? FindControl(string nameOrText, SceneObject? under = null)
    {
        var buttons = under != null ? under.GetComponentsInChildren<Button>() : SceneObject.FindObjectsOfType<Button>();
        Button? byText = null;
        foreach (var b in buttons)
        {
            if (!b.SceneObject.ActiveInHierarchy || !b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            if (b.Name == nameOrText) return b;
            if (byText == null && b.SceneObject.GetComponentsInChildren<Label>().Any(l => l.Text == nameOrText)) byText = b;
        }
        return byText;
    }

    /// <summary>True when a UI element at <paramref name="at"/> would take a click meant for <paramref name="control"/>.</summary>
    public static bool Reaches(RectTransform control, Vector2 at) =>
        UISystem.Current.Raycast(at) is { } hit && (hit.Transform == control.Transform || hit.Transform.IsChildOf(control.Transform));

    /// <summary>
    /// Waits for the control until it is what a click on its middle would hit (a popup may still be opening over
    /// it), then clicks it.
    /// </summary>
    public IEnumerable ClickControl(string nameOrText, int budget = 600, SceneObject? under = null)
    {
        Button? b = null;
        var last = new Vector2(float.NaN);
        int still = 0;
        for (int i = 0; ; i++)
        {
            if (i >= budget) throw Stuck("the control " + nameOrText + (b == null ? "" : " to be free to click"));
            b = FindControl(nameOrText, under);
            if (b != null)
            {
                // Still for a few frames (no opening tween) and not under another panel.
                var c = b.RectTransform.ScreenRect.Center;
                still = c == last ? still + 1 : 0;
                last = c;
                if (still >= 3 && Reaches(b.RectTransform, c)) break;
            }
            yield return null;
        }
        yield return Click(b!.RectTransform.ScreenRect.Center);
    }

    /// <summary>
    /// Clicks the middle of a rectangle on the screen (a spotlight's target), once it holds still. Out of frames it
    /// is stuck, or, not <paramref name="required"/>, gives up (the rectangle went away).
    /// </summary>
    public IEnumerable ClickRect(Func<RectTransform?> target, string what, int budget = 600, bool required = true)
    {
        RectTransform? rt = null;
        var last = new Vector2(float.NaN);
        int still = 0;
        for (int i = 0; ; i++)
        {
            if (i >= budget)
            {
                if (required) throw Stuck(what);
                yield break;
            }
            rt = target();
            if (rt != null && !rt.IsDestroyed && rt.SceneObject.ActiveInHierarchy)
            {
                var c = rt.ScreenRect.Center;
                still = c == last ? still + 1 : 0;
                last = c;
                if (still >= 10) break;
            }
            yield return null;
        }
        yield return Click(rt!.ScreenRect.Center);
    }

    // Walking -------------------------------------------------------------------------------------------------

    /// <summary>Leans the first controller's left stick (x right, y forward), connecting it first.</summary>
    public static void Stick(float x, float y)
    {
        if (!Pad.Connected) Pad.Connect("road pad");
        Pad.SetAxis(GamepadAxis.LeftStickX, PastDeadZone(x));
        Pad.SetAxis(GamepadAxis.LeftStickY, PastDeadZone(y));
    }

    /// <summary>The lean that reads as <paramref name="v"/> once each axis's dead zone is taken off it.</summary>
    static float PastDeadZone(float v)
    {
        if (MathF.Abs(v) < 1e-4f) return 0f;
        float dz = Math.Clamp(Input.System.StickDeadZone, 0f, 0.99f);
        return MathF.Sign(v) * MathF.Min(1f, dz + (1f - dz) * MathF.Abs(v) + 1e-4f);
    }

    /// <summary>Lets go of both sticks.</summary>
    public static void StickRest()
    {
        if (!Pad.Connected) return;
        Pad.SetAxis(GamepadAxis.LeftStickX, 0);
        Pad.SetAxis(GamepadAxis.LeftStickY, 0);
        Pad.SetAxis(GamepadAxis.RightStickX, 0);
        Pad.SetAxis(GamepadAxis.RightStickY, 0);
    }

    /// <summary>The stick lean that moves toward a flat world direction as the camera looks.</summary>
    public static Vector2 StickToward(Vector3 direction)
    {
        var cam = Camera.Main;
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() < 1e-6f) return Vector2.Zero;
        flat = Vector3.Normalize(flat);
        if (cam == null) return new Vector2(flat.X, flat.Z);
        var f = cam.Transform.Forward;
        f = new Vector3(f.X, 0, f.Z);
        if (f.LengthSquared() < 1e-6f) f = cam.Transform.Up with { Y = 0 };
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X); // right of forward, Y up
        return new Vector2(Vector3.Dot(flat, r), Vector3.Dot(flat, f));
    }

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Walks <paramref name="walker"/> with the left stick until it is within <paramref name="radius"/> of the goal
    /// (read again each frame, null while there is none), following the nav mesh's corners where it has a path.
    /// Out of frames it is stuck, or, not <paramref name="required"/>, gives up; it also stops once
    /// <paramref name="breakOff"/> holds.
    /// </summary>
    public IEnumerable WalkTo(Func<Transform?> walker, Func<Vector3?> goal, float radius, string what, int budget = 1800, bool required = true, Func<bool>? breakOff = null)
    {
        var path = new NavMeshPath();
        Vector3 lastPos = default;
        int replan = 0, stuckFrames = 0;
        var corners = new List<Vector3>();
        try
        {
            for (int i = 0; ; i++)
            {
                if (i >= budget)
                {
                    if (required) throw Stuck(what);
                    break;
                }
                if (breakOff != null && breakOff()) break;
                var me = walker();
                var g = goal();
                if (me == null || me.IsDestroyed || g is not { } target) { StickRest(); yield return null; continue; }
                var pos = me.Position;
                if (Flat(pos, target) <= radius) break;
                // Plan along the mesh now and then, and when the walker has not moved.
                if (--replan <= 0 || corners.Count == 0)
                {
                    corners.Clear();
                    if (NavMesh.CalculatePath(pos, target, NavMesh.AllAreas, path))
                        for (int c = 1; c < path.CornerCount; c++) corners.Add(path.GetCorner(c));
                    if (corners.Count == 0) corners.Add(target);
                    replan = 30;
                }
                while (corners.Count > 1 && Flat(pos, corners[0]) < 0.6f) corners.RemoveAt(0);
                var aim = corners[0];
                stuckFrames = Flat(pos, lastPos) < 0.01f ? stuckFrames + 1 : 0;
                lastPos = pos;
                var lean = StickToward(aim - pos);
                if (stuckFrames > 20)
                {
                    // Held against something: slide sideways for a moment.
                    lean = new Vector2(lean.Y, -lean.X);
                    if (stuckFrames > 40) stuckFrames = 0;
                    replan = 0;
                }
                Stick(lean.X, lean.Y);
                yield return null;
            }
        }
        finally { StickRest(); }
        yield return null;
    }
}
