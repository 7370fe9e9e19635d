/*
 * Checks the list of touches, which comes from real fingers or, when there are none, from the left
 * mouse button as finger 0. Tests change device state, then Frame steps once and turns the list
 * into text, so ids, phases, positions and order are compared together.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public sealed class TouchscreenTests : IDisposable
{
    readonly Runtime m_Runtime = new();
    readonly InputSystem m_Input;

    public TouchscreenTests() => m_Input = m_Runtime.GetOrAddSystem<InputSystem>();

    public void Dispose() => m_Runtime.Dispose();

    Touchscreen Screen => m_Input.Touchscreen;

    /// <summary>
    /// Every call advances a frame, so calling it twice moves Began on to Stationary and drops an
    /// Ended touch.
    /// </summary>
    string Frame()
    {
        m_Runtime.Step(0.1f);
        return string.Join(" ", Screen.Touches.Select(t => t.FingerId + ":" + t.Phase + "@" + t.Position.X + "," + t.Position.Y));
    }

    [Fact]
    public void The_left_mouse_button_is_one_finger_through_its_phases()
    {
        var mouse = m_Input.Mouse;
        mouse.SetPosition(new Vector2(10, 20));
        Assert.Equal("", Frame());
        mouse.SetButton(MouseButton.Left, true);
        Assert.Equal("0:Began@10,20", Frame());
        mouse.SetPosition(new Vector2(14, 17));
        Assert.Equal("0:Moved@14,17", Frame());
        // Movement since the frame before: (14, 17) - (10, 20).
        Assert.Equal(new Vector2(4, -3), Screen.GetTouch(0).Delta);
        Assert.Equal("0:Stationary@14,17", Frame());
        mouse.SetButton(MouseButton.Left, false);
        Assert.Equal("0:Ended@14,17", Frame());
        Assert.Equal("", Frame());
        mouse.SetButton(MouseButton.Right, true);
        Assert.Equal("", Frame());
    }

    [Fact]
    public void Fingers_keep_their_ids_and_order_and_a_lifted_one_ends_once()
    {
        m_Input.Mouse.SetButton(MouseButton.Left, true); // ignored while real fingers are down
        Screen.SetFinger(3, new Vector2(100, 100));
        Screen.SetFinger(8, new Vector2(200, 100));
        Assert.Equal("3:Began@100,100 8:Began@200,100", Frame());
        Screen.SetFinger(8, new Vector2(210, 90));
        Assert.Equal("3:Stationary@100,100 8:Moved@210,90", Frame());
        Screen.Lift(3);
        // Fingers still down come first and the ended one moves to the back, which is why index 1
        // is finger 3 below.
        Assert.Equal("8:Stationary@210,90 3:Ended@100,100", Frame());
        Assert.Equal(2, global::Engine.Input.TouchCount);
        Assert.Equal(3, global::Engine.Input.GetTouch(1).FingerId);
        Screen.LiftAll();
        // The mouse button has been down since the start at (0, 0), yet it begins only now that no
        // finger is left.
        Assert.Equal("0:Began@0,0 8:Ended@210,90", Frame()); // the mouse is the finger again
        Assert.Equal("0:Stationary@0,0", Frame());
    }
}
