/*
 * Checks that on-screen touch controls, a joystick and a button, drive the same named axes and
 * actions that keys do. The constructor lays both controls out on a 1000 by 600 screen. Each test
 * then sets the state of a pointer, steps the runtime, and reads the result from the action set.
 * Device changes only show after a step, so a press, a drag and a release each get their own. The
 * screen size is static state shared beyond this class, so Dispose puts it back.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public sealed class TouchControlTests : IDisposable
{
    const float Dt = 0.1f;
    static readonly Vector2 Screen = new(1000, 600);
    readonly Runtime m_Runtime = new();
    readonly InputSystem m_Input;
    readonly InputActionSet m_Set;
    readonly TouchJoystick m_Stick;
    readonly TouchButton m_Walk;

    public TouchControlTests()
    {
        // Set before the controls are placed: the pixel positions the tests press follow from this
        // size.
        Camera.ScreenSize = Screen;
        m_Input = m_Runtime.GetOrAddSystem<InputSystem>();
        m_Set = new InputActionSet(m_Input);
        var h = m_Set.CreateAxis("Horizontal", m_Set.CreateAction("negative-Horizontal"), m_Set.CreateAction("positive-Horizontal"));
        var v = m_Set.CreateAxis("Vertical", m_Set.CreateAction("negative-Vertical"), m_Set.CreateAction("positive-Vertical"));
        h.Sensitivity = v.Sensitivity = 0;
        // Walk also has a key, so one test can hold it without touch. Fire has no binding, so only
        // a touch button can drive it.
        m_Set.CreateAction("Walk").AddDefaultBinding(Key.LeftShift);
        m_Set.CreateAction("Fire");

        // Joystick centred at (150, 450), radius 100; button at (900, 500), radius 50.
        m_Stick = new SceneObject("Stick").AddComponent<TouchJoystick>();
        // The bottom-left corner is (0, 600), since screen Y grows downward. Adding (150, -150)
        // gives the centre (150, 450).
        m_Stick.Anchor = ScreenAnchor.BottomLeft;
        m_Stick.Offset = new Vector2(150, -150);
        m_Stick.Radius = 100;
        m_Walk = new SceneObject("Walk").AddComponent<TouchButton>();
        m_Walk.ActionName = "Walk";
        // The bottom-right corner (1000, 600) plus (-100, -100) gives (900, 500).
        m_Walk.Anchor = ScreenAnchor.BottomRight;
        m_Walk.Offset = new Vector2(-100, -100);
        m_Walk.Radius = 50;
    }

    public void Dispose()
    {
        m_Set.Dispose();
        m_Runtime.Dispose();
        Camera.ScreenSize = new Vector2(1280, 720);
    }

    void Step(int frames = 1) => m_Runtime.Step(frames, Dt);

    /// <summary>
    /// Only writes device state; the controls and actions react in the next Step. Two calls without
    /// a step between them leave just the second one to be seen.
    /// </summary>
    void Mouse(float x, float y, bool down)
    {
        m_Input.Mouse.SetPosition(new Vector2(x, y));
        m_Input.Mouse.SetButton(MouseButton.Left, down);
    }

    [Theory]
    [InlineData(250, 450, 1f, 0f)]       // right edge
    [InlineData(400, 450, 1f, 0f)]       // dragged past the rim: clamped to length 1
    [InlineData(150, 350, 0f, 1f)]       // up (screen Y down)
    [InlineData(150, 505, 0f, -0.5f)]    // 0.55 down -> (0.55 - 0.1) / 0.9
    [InlineData(155, 450, 0f, 0f)]       // inside the dead zone
    public void Dragging_the_joystick_drives_both_axes(float x, float y, float h, float v)
    {
        // The press has to land inside the circle in its own frame, so the stick takes the pointer
        // before the drag. Pressing straight at (400, 450) would start 250 from the centre,
        // outside the radius of 100.
        Mouse(150, 450, true);
        Step();
        Mouse(x, y, true);
        Step();
        // Travel is offset over radius, less a dead zone of 0.1, rescaled to reach 1 at the rim.
        // For (155, 450) that is 5 / 100 = 0.05, inside the dead zone, so 0.
        Assert.Equal(h, m_Set.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(v, m_Set.GetAxisRaw("Vertical"), 3);
        // An axis name also reads as a button, down while its axis is deflected. When both values
        // are zero, only Vertical is checked to be up.
        Assert.Equal(h != 0 || v != 0, m_Set.GetButton(h != 0 ? "Horizontal" : "Vertical"));

        Mouse(x, y, false);
        Step();
        Assert.Equal(0f, m_Set.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, m_Set.GetAxisRaw("Vertical"));
        Assert.Equal(Vector2.Zero, m_Stick.Value);
    }

    [Fact]
    public void A_press_that_starts_outside_a_control_drives_nothing_even_when_dragged_over_it()
    {
        Mouse(500, 300, true);
        Step();
        Mouse(250, 450, true);
        Step();
        Assert.Equal(0f, m_Set.GetAxisRaw("Horizontal"));
        Assert.False(m_Input.Touch.IsCaptured(new MousePointer(m_Input.Mouse)));
    }

    [Fact]
    public void A_held_joystick_keeps_following_the_pointer_outside_its_circle()
    {
        Mouse(150, 450, true);
        Step();
        // 150 left of the centre, so the pull is cut to the radius: the axis reads -1 and the knob
        // stops on the rim at 150 - 100 = 50.
        Mouse(0, 450, true);
        Step();
        Assert.Equal(-1f, m_Set.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(new Vector2(50, 450), m_Stick.KnobPosition);
    }

    [Fact]
    public void The_button_holds_its_action_like_a_key()
    {
        Mouse(900, 500, true);
        Step();
        Assert.True(m_Set.GetButtonDown("Walk"));
        // 200 above the button's centre, far outside its radius of 50.
        Mouse(880, 300, true); // dragged off: still held
        Step(2);
        Assert.True(m_Set.GetButton("Walk"));
        Mouse(880, 300, false);
        Step();
        Assert.True(m_Set.GetButtonUp("Walk"));
    }

    [Fact]
    public void Cancel_press_releases_the_action_until_the_pointer_is_lifted()
    {
        string? cancelled = null;
        m_Input.Touch.PressCancelled += n => cancelled = n;
        Mouse(900, 500, true);
        Step(2);
        // Goes through the static entry point, while the last assertion calls the touch system
        // directly.
        Assert.True(Engine.Input.CancelTouchPress("Walk"));
        Assert.Equal("Walk", cancelled);
        Assert.True(m_Set.GetButton("Walk")); // this frame's state stands
        Step();
        Assert.True(m_Set.GetButtonUp("Walk"));
        // The mouse is still down on the button through these frames, and that must not press it
        // again. Only a lift followed by a new press does.
        Step(3);
        Assert.False(m_Set.GetButton("Walk"));

        Mouse(900, 500, false);
        Step();
        Mouse(900, 500, true);
        Step();
        Assert.True(m_Set.GetButtonDown("Walk"));
        // No control is holding Fire, so there is nothing to cancel and the call returns false.
        Assert.False(m_Input.Touch.CancelPress("Fire"));
    }

    [Fact]
    public void Cancel_press_leaves_a_key_held_action_alone()
    {
        m_Input.Keyboard.SetKey(Key.LeftShift, true);
        Step();
        Assert.False(m_Input.Touch.CancelPress("Walk"));
        Step();
        Assert.True(m_Set.GetButton("Walk"));
    }

    [Fact]
    public void A_toggle_button_switches_on_and_off_and_cancel_turns_it_off()
    {
        m_Walk.Toggle = true;
        // A tap takes two frames, one down and one up, so the state read afterwards is what stays
        // on with no finger on the button.
        void Tap() { Mouse(900, 500, true); Step(); Mouse(900, 500, false); Step(); }
        Tap();
        Assert.True(m_Set.GetButton("Walk"));
        Tap();
        Assert.False(m_Set.GetButton("Walk"));
        Tap();
        // No pointer is down here; a toggle that is switched on counts as a press to cancel.
        Assert.True(m_Input.Touch.CancelPress("Walk"));
        Step();
        Assert.False(m_Set.GetButton("Walk"));
    }

    [Fact]
    public void Two_pointers_work_the_joystick_and_a_button_at_once()
    {
        var left = new TouchPointer { Position = new Vector2(150, 450) };
        var right = new TouchPointer { Position = new Vector2(900, 500) };
        m_Input.Touch.AddPointer(left);
        m_Input.Touch.AddPointer(right);
        left.Pressed = true;
        right.Pressed = true;
        Step();
        left.Position = new Vector2(150, 350);
        Step();
        Assert.Equal(1f, m_Set.GetAxisRaw("Vertical"), 3);
        Assert.True(m_Set.GetButton("Walk"));
        Assert.True(m_Input.Touch.IsCaptured(left));
        right.Pressed = false;
        Step();
        Assert.True(m_Set.GetButtonUp("Walk"));
        Assert.Equal(1f, m_Set.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void Inactive_or_overlapped_controls_follow_visibility_and_sort_order()
    {
        var fire = new SceneObject("Fire").AddComponent<TouchButton>();
        fire.ActionName = "Fire";
        fire.Anchor = ScreenAnchor.BottomRight;
        fire.Offset = m_Walk.Offset;
        fire.Radius = 50;
        // Same place and radius as Walk, so the sort order decides which of the two is found.
        fire.SortOrder = 1;
        Assert.Same(fire, m_Input.Touch.ControlAt(new Vector2(900, 500)));

        fire.SceneObject.SetActive(false);
        Mouse(900, 500, true);
        Step();
        Assert.True(m_Set.GetButton("Walk"));
        Assert.False(m_Set.GetButton("Fire"));

        m_Walk.Interactable = false;
        fire.SceneObject.SetActive(true);
        // The mouse is still held from the press on Walk. It is lifted first so that the next
        // press is a new one and can pick a control afresh.
        Mouse(900, 500, false);
        Step();
        Mouse(900, 500, true);
        Step();
        Assert.True(m_Set.GetButton("Fire"));
    }

    [Fact]
    public void Disabling_a_held_control_releases_its_action()
    {
        Mouse(900, 500, true);
        Step();
        m_Walk.Enabled = false;
        Step();
        Assert.True(m_Set.GetButtonUp("Walk"));
    }

    [Fact]
    public void Controls_follow_the_screen_size()
    {
        Camera.ScreenSize = new Vector2(2000, 1000);
        // No step runs in between: the centres are worked out from the current size, 2000 - 100
        // and 1000 - 100 here, 0 + 150 and 1000 - 150 for the stick.
        Assert.Equal(new Vector2(1900, 900), m_Walk.ScreenCenter);
        Assert.Equal(new Vector2(150, 850), m_Stick.ScreenCenter);
    }
}
