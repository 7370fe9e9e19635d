using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Integration;

/// <summary>
/// One mouse feeds the UI, the on-screen touch controls and the mouse bindings of actions, as the desktop host
/// does. Where UI catches the pointer it wins; a press held by a touch control or the UI never fires a game action.
/// </summary>
public sealed class PointerArbitrationTests : UITestBase
{
    readonly InputSystem m_Input;
    readonly InputActionSet m_Set;
    readonly TouchJoystick m_Stick;
    readonly InputAction m_Fire;
    bool m_Down;

    public PointerArbitrationTests()
    {
        m_Input = Runtime.GetOrAddSystem<InputSystem>();
        m_Input.MouseBindingsEnabled = true;
        m_Set = new InputActionSet(m_Input);
        var h = m_Set.CreateAxis("Horizontal", m_Set.CreateAction("negative-Horizontal"), m_Set.CreateAction("positive-Horizontal"));
        var v = m_Set.CreateAxis("Vertical", m_Set.CreateAction("negative-Vertical"), m_Set.CreateAction("positive-Vertical"));
        h.Sensitivity = v.Sensitivity = 0;
        m_Fire = m_Set.CreateAction("Fire").AddDefaultBinding(MouseControl.LeftButton);
        m_Set.CreateAction("Next").AddDefaultBinding(MouseControl.ScrollUp);

        // Joystick centred at (150, 570), radius 100.
        m_Stick = new SceneObject("Stick").AddComponent<TouchJoystick>();
        m_Stick.Anchor = ScreenAnchor.BottomLeft;
        m_Stick.Offset = new Vector2(150, -150);
        m_Stick.Radius = 100;
    }

    public override void Dispose()
    {
        m_Set.Dispose();
        base.Dispose();
    }

    /// <summary>Reports the mouse to both the engine's mouse and the UI input, as the backend does.</summary>
    void Mouse(float x, float y, bool down)
    {
        var p = new Vector2(x, y);
        m_Input.Mouse.SetPosition(p);
        m_Input.Mouse.SetButton(MouseButton.Left, down);
        Input.MovePointer(p);
        if (down && !m_Down) Input.Press();
        if (!down && m_Down) Input.Release();
        m_Down = down;
    }

    Button ButtonAt(float x, float y, float w, float h, Action onClick)
    {
        var b = UIFactory.Button(Canvas.Transform, "B", onClick);
        b.RectTransform.PlaceTopLeft(x, y, w, h);
        return b;
    }

    [Fact]
    public void A_press_on_a_touch_control_does_not_reach_the_ui_or_the_mouse_bindings()
    {
        int clicks = 0;
        // A button that only appears under the stick once the press is under way: it must not get the release.
        var b = ButtonAt(200, 520, 100, 100, () => clicks++);
        b.SceneObject.SetActive(false);
        Step();
        Mouse(150, 570, true);
        Step();
        Assert.True(m_Stick.IsHeld);
        Assert.False(m_Fire.IsPressed);
        Assert.False(m_Fire.WasPressed);
        b.SceneObject.SetActive(true);
        Mouse(250, 570, true);
        Step();
        Assert.Equal(1f, m_Set.GetAxisRaw("Horizontal"), 3);
        Assert.False(m_Fire.IsPressed);
        Mouse(250, 570, false);
        Step();
        Assert.False(m_Stick.IsHeld);
        Assert.False(m_Fire.WasReleased);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_ui_button_over_a_touch_control_wins_the_press()
    {
        int clicks = 0;
        ButtonAt(100, 520, 100, 100, () => clicks++);
        Step();
        Mouse(150, 570, true);
        Step();
        Assert.False(m_Stick.IsHeld);
        Assert.Equal(0f, m_Set.GetAxisRaw("Horizontal"));
        Assert.False(m_Fire.IsPressed);
        Mouse(150, 570, false);
        Step();
        Assert.Equal(1, clicks);
        Assert.False(m_Fire.WasPressed || m_Fire.WasReleased);
    }

    [Fact]
    public void A_press_over_a_ui_graphic_does_not_fire_until_it_is_released()
    {
        ImageBox("Panel", 600, 100, 200, 200);
        Step();
        Mouse(700, 200, true);
        Step();
        Assert.True(UI.IsPointerOverUI);
        Assert.False(m_Fire.IsPressed);
        // Dragged off the panel while held: still the UI's press.
        Mouse(1000, 500, true);
        Step();
        Assert.False(m_Fire.IsPressed);
        Mouse(1000, 500, false);
        Step();
        Assert.False(m_Fire.WasReleased);
        // A fresh press on empty screen fires.
        Mouse(1000, 500, true);
        Step();
        Assert.True(m_Fire.IsPressed);
        Assert.True(m_Fire.WasPressed);
    }

    [Fact]
    public void A_quick_tap_on_ui_does_not_fire()
    {
        ImageBox("Panel", 600, 100, 200, 200);
        Step();
        Mouse(700, 200, true);
        Mouse(700, 200, false);
        Step();
        Assert.False(m_Fire.WasPressed);
        Assert.False(m_Fire.WasReleased);
    }

    [Fact]
    public void Wheel_over_ui_does_not_reach_scroll_bindings()
    {
        ImageBox("Panel", 600, 100, 200, 200);
        Step();
        Mouse(700, 200, false);
        m_Input.Mouse.AddScroll(1);
        Input.Scroll(new Vector2(0, 1));
        Step();
        Assert.False(m_Set.GetButton("Next"));
        Mouse(1000, 500, false);
        m_Input.Mouse.AddScroll(1);
        Input.Scroll(new Vector2(0, 1));
        Step();
        Assert.True(m_Set.GetButton("Next"));
    }

    [Fact]
    public void A_locked_cursor_leaves_the_ui_and_the_touch_controls_alone()
    {
        int clicks = 0;
        ButtonAt(600, 100, 200, 200, () => clicks++);
        Step();
        m_Input.CursorLocked = true;
        Step();
        // The hidden cursor wanders over the button and the stick while the player looks around and fires.
        Mouse(700, 200, false);
        Step();
        Assert.False(UI.IsPointerOverUI);
        Mouse(700, 200, true);
        Step();
        Assert.True(m_Fire.IsPressed);
        Mouse(700, 200, false);
        Step();
        Assert.Equal(0, clicks);
        Mouse(150, 570, true);
        Step();
        Assert.False(m_Stick.IsHeld);
        Assert.True(m_Fire.IsPressed);
        Mouse(150, 570, false);
        Step();

        // Unlocked again: the UI works where the pointer is.
        m_Input.CursorLocked = false;
        Mouse(700, 200, false);
        Step();
        Assert.True(UI.IsPointerOverUI);
        Mouse(700, 200, true);
        Mouse(700, 200, false);
        Step();
        Assert.Equal(1, clicks);
    }
}
