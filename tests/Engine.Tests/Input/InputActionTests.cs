/*
 * Runs the input system one simulated frame at a time and checks what named actions and axes
 * report. xUnit builds a new instance for each test, so each one gets its own runtime, input
 * system and action set. A test creates actions, writes to a simulated keyboard, mouse or pad,
 * calls Step, and then reads the result from the set, the action or the static Engine.Input. That
 * order matters, because device writes take effect only when the next frame starts. Expected
 * states are (Held, Down, Up) tuples, where Down and Up are edges that last a single frame.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public sealed class InputActionTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. The axis tests depend on it: their 0.3 change per step is a rate of 3 per
    /// second times 0.1, so another value here breaks their numbers.
    /// </summary>
    const float Dt = 0.1f;
    readonly Runtime m_Runtime = new();
    readonly InputSystem m_Input;
    readonly InputActionSet m_Set;

    public InputActionTests()
    {
        m_Input = m_Runtime.GetOrAddSystem<InputSystem>();
        m_Set = new InputActionSet(m_Input);
    }

    /// <summary>
    /// The set goes first, while the input system that lists it is still alive. One test disposes
    /// the set itself, so a second Dispose on it has to be harmless.
    /// </summary>
    public void Dispose()
    {
        m_Set.Dispose();
        m_Runtime.Dispose();
    }

    void Step(int frames = 1) => m_Runtime.Step(frames, Dt);

    (bool Held, bool Down, bool Up) State(string name) => (m_Set.GetButton(name), m_Set.GetButtonDown(name), m_Set.GetButtonUp(name));

    /// <summary>
    /// Public because it is a parameter type of public theory methods, which would not compile with
    /// a less accessible one.
    /// </summary>
    public enum Device { Key, PadButton, PadTrigger, PadStick, Mouse }

    /// <summary>
    /// Only writes to the device; the caller must Step before the change can be read. Every case
    /// matches a binding made in MakeReload.
    /// </summary>
    void Drive(Device d, bool on)
    {
        var pad = m_Input.Gamepads[0];
        switch (d)
        {
            case Device.Key: m_Input.Keyboard.SetKey(Key.R, on); break;
            case Device.PadButton: pad.SetButton(GamepadButton.West, on); break;
            // The trigger rests at 0.1 instead of 0, so the tests also require that a slight pull
            // counts as released.
            case Device.PadTrigger: pad.SetAxis(GamepadAxis.RightTrigger, on ? 0.9f : 0.1f); break;
            // Down on the stick is negative Y, which is what the LeftStickDown binding reads.
            case Device.PadStick: pad.SetAxis(GamepadAxis.LeftStickY, on ? -1f : 0f); break;
            case Device.Mouse: m_Input.Mouse.SetButton(MouseButton.Right, on); break;
        }
    }

    /// <summary>
    /// One action with a binding for each Device value. Pad 0 has to be connected and mouse
    /// bindings switched on here, since otherwise those bindings would read as released and the
    /// theories would fail for them.
    /// </summary>
    InputAction MakeReload()
    {
        m_Input.Gamepads[0].Connect("Pad");
        m_Input.MouseBindingsEnabled = true;
        return m_Set.CreateAction("Reload")
            .AddDefaultBinding(Key.R)
            .AddDefaultBinding(GamepadControl.West)
            .AddDefaultBinding(GamepadControl.RightTrigger)
            .AddDefaultBinding(GamepadControl.LeftStickDown)
            .AddDefaultBinding(MouseControl.RightButton);
    }

    [Theory]
    [InlineData(Device.Key)]
    [InlineData(Device.PadButton)]
    [InlineData(Device.PadTrigger)]
    [InlineData(Device.PadStick)]
    [InlineData(Device.Mouse)]
    public void Any_binding_holds_the_action_with_one_frame_edges(Device device)
    {
        MakeReload();
        Step();
        Assert.Equal((false, false, false), State("Reload"));

        Drive(device, true);
        Step();
        Assert.Equal((true, true, false), State("Reload"));
        // Three more held frames show that Down ended after the first one while Held stays on.
        Step(3);
        Assert.Equal((true, false, false), State("Reload"));

        Drive(device, false);
        Step();
        Assert.Equal((false, false, true), State("Reload"));
        Step();
        Assert.Equal((false, false, false), State("Reload"));
    }

    [Fact]
    public void State_changes_only_at_the_start_of_a_frame()
    {
        m_Set.CreateAction("Jump").AddDefaultBinding(Key.Space);
        Step();
        m_Input.Keyboard.SetKey(Key.Space, true);
        // The key is already set, but no frame has started since, so the action must still read
        // its old state.
        Assert.False(m_Set.GetButton("Jump"));
        Step();
        Assert.True(m_Set.GetButtonDown("Jump"));
    }

    /// <summary>
    /// The devices that Drive sets as plain on/off buttons. Trigger and stick are left out, so the
    /// tests using this list promise nothing about axis values that come and go between two frames.
    /// </summary>
    public static TheoryData<Device> Buttons => new() { Device.Key, Device.PadButton, Device.Mouse };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_press_and_release_between_two_frames_is_held_for_one_frame_then_released(Device device)
    {
        MakeReload();
        Step();
        Drive(device, true);
        Drive(device, false);
        // Both changes came before this frame, yet only the press shows now. The release waits for
        // the next frame, so a quick tap is not lost.
        Step();
        Assert.Equal((true, true, false), State("Reload"));
        Step();
        Assert.Equal((false, false, true), State("Reload"));
        Step();
        Assert.Equal((false, false, false), State("Reload"));
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_change_between_two_frames_gets_a_frame_of_its_own(Device device)
    {
        MakeReload();
        Step();
        // Two taps, then a hold that starts before the frame.
        foreach (bool on in new[] { true, false, true, false, true }) Drive(device, on);
        var seen = new List<(bool, bool, bool)>();
        // Five changes need five frames, one each. The sixth frame has nothing left to apply and
        // shows a plain hold without an edge.
        for (int i = 0; i < 6; i++) { Step(); seen.Add(State("Reload")); }
        Assert.Equal(new[]
        {
            (true, true, false), (false, false, true), (true, true, false), (false, false, true),
            (true, true, false), (true, false, false),
        }, seen);

        // A let-go and a press again between two frames still reads as a release.
        Drive(device, false);
        Drive(device, true);
        // The action was held before these two changes, so the release takes this frame and the
        // new press takes the next.
        Step();
        Assert.Equal((false, false, true), State("Reload"));
        Step();
        Assert.Equal((true, true, false), State("Reload"));
    }

    /// <summary>
    /// Changes wait only behind earlier changes of the same key. Two tapped keys therefore finish
    /// together in two frames, not one after the other in four.
    /// </summary>
    [Fact]
    public void Keys_of_one_frame_each_take_their_edge_in_that_frame()
    {
        var kb = m_Input.Keyboard;
        Step();
        kb.Tap(Key.E);
        kb.Tap(Key.Q);
        Step();
        Assert.True(kb.WasPressed(Key.E) && kb.IsDown(Key.E) && kb.WasPressed(Key.Q) && kb.IsDown(Key.Q) && kb.AnyKeyPressed);
        Step();
        Assert.True(kb.WasReleased(Key.E) && !kb.IsDown(Key.E) && kb.WasReleased(Key.Q) && !kb.IsDown(Key.Q));
        Assert.False(kb.AnyKeyPressed);
    }

    /// <summary>
    /// A static array, so that looping over it inside the measured frames allocates nothing of its
    /// own.
    /// </summary>
    static readonly Device[] s_Tapped = { Device.Key, Device.PadButton, Device.Mouse };

    [Fact]
    public void Taps_every_frame_allocate_nothing_once_warm()
    {
        MakeReload();
        void TapFrames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var d in s_Tapped) { Drive(d, true); Drive(d, false); }
                Step();
            }
        }
        // Warm-up: buffers that grow on first use reach their size before the counting starts.
        TapFrames(30);
        // The byte counter belongs to the current thread, so allocations made on another thread
        // would not be noticed.
        long before = Allocations.Start();
        TapFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_flood_of_changes_no_frame_reads_ends_in_the_last_reported_state()
    {
        MakeReload();
        Step();
        for (int i = 0; i < 10_000; i++) m_Input.Keyboard.SetKey(Key.R, i % 2 == 0);
        m_Input.Keyboard.SetKey(Key.R, true);
        // Twenty frames are far fewer than the 10,001 changes. If each still had its own frame,
        // the twentieth change (i = 19, a release) would show here as (false, false, true). The
        // backlog must therefore be cut short, and still end on the last state set.
        Step(20);
        Assert.Equal((true, false, false), State("Reload"));
    }

    [Fact]
    public void Two_bindings_held_together_release_only_when_both_let_go()
    {
        MakeReload();
        m_Input.Keyboard.SetKey(Key.R, true);
        Step();
        m_Input.Gamepads[0].SetButton(GamepadButton.West, true);
        Step();
        m_Input.Keyboard.SetKey(Key.R, false);
        Step();
        // The key is up but the pad button still holds the action, so there is no release edge
        // yet.
        Assert.Equal((true, false, false), State("Reload"));
        m_Input.Gamepads[0].SetButton(GamepadButton.West, false);
        Step();
        Assert.Equal((false, false, true), State("Reload"));
    }

    [Fact]
    public void Mouse_bindings_are_off_until_switched_on()
    {
        var a = m_Set.CreateAction("Fire").AddDefaultBinding(MouseControl.LeftButton);
        Assert.False(m_Input.MouseBindingsEnabled);
        m_Input.Mouse.SetButton(MouseButton.Left, true);
        Step();
        Assert.False(a.IsPressed);

        m_Input.MouseBindingsEnabled = true;
        Step();
        Assert.True(a.IsPressed);
        // The button went down a frame earlier, so the mouse has no new press. The edge comes from
        // the action itself going from released to held.
        Assert.True(a.WasPressed);
    }

    [Fact]
    public void Controller_bindings_read_only_connected_pads()
    {
        var a = m_Set.CreateAction("Jump").AddDefaultBinding(GamepadControl.South);
        var pad = m_Input.Gamepads[1];
        pad.SetButton(GamepadButton.South, true);
        Step();
        Assert.False(a.IsPressed);
        pad.Connect("Second pad");
        // Pressed again after connecting, so the test does not depend on whether the earlier press
        // outlives Connect.
        pad.SetButton(GamepadButton.South, true);
        Step();
        Assert.True(a.IsPressed);
        pad.Disconnect();
        Step();
        // Losing the pad while its button is held counts as letting go, including the release
        // edge.
        Assert.True(a.WasReleased);
    }

    /// <summary>
    /// Lean within 0.2 of the centre reads 0, and the rest is stretched to fill 0 to 1 with the
    /// sign kept: -0.6 gives -(0.6 - 0.2) / 0.8 = -0.5. Without the stretch the value would jump to
    /// 0.2 at the edge of the zone.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]     // inside the dead zone
    [InlineData(0.6f, 0.5f)]   // (0.6 - 0.2) / 0.8
    [InlineData(1f, 1f)]
    [InlineData(-0.6f, -0.5f)]
    public void Stick_directions_rescale_past_the_dead_zone(float lean, float raw)
    {
        var left = m_Set.CreateAction("negative-Horizontal").AddDefaultBinding(GamepadControl.LeftStickLeft);
        var right = m_Set.CreateAction("positive-Horizontal").AddDefaultBinding(GamepadControl.LeftStickRight);
        m_Set.CreateAxis("Horizontal", left, right);
        var pad = m_Input.Gamepads[0];
        pad.Connect("Pad");
        pad.SetAxis(GamepadAxis.LeftStickX, lean);
        Step();
        Assert.Equal(raw, m_Set.GetAxisRaw("Horizontal"), 4);
        // An axis can also be read as a button under its own name, held whenever its raw value is
        // not zero.
        Assert.Equal(raw != 0f, m_Set.GetButton("Horizontal"));
    }

    /// <summary>
    /// A pulls towards -1 and D towards +1. Sensitivity and gravity keep their defaults, which the
    /// smoothing tests count on.
    /// </summary>
    AxisAction MakeHorizontal()
    {
        var neg = m_Set.CreateAction("negative-Horizontal").AddDefaultBinding(Key.A);
        var pos = m_Set.CreateAction("positive-Horizontal").AddDefaultBinding(Key.D);
        return m_Set.CreateAxis("Horizontal", neg, pos);
    }

    [Fact]
    public void Axis_value_follows_raw_at_sensitivity_and_falls_at_gravity()
    {
        var axis = MakeHorizontal();
        m_Input.Keyboard.SetKey(Key.D, true);
        var seen = new List<(float Raw, float Value)>();
        for (int i = 0; i < 5; i++) { Step(); seen.Add((axis.RawValue, axis.Value)); }
        Assert.All(seen, s => Assert.Equal(1f, s.Raw));
        // The value climbs by 0.3 a frame, and the fourth step stops at 1 instead of reaching 1.2.
        // Rounding hides the float error of repeated adding.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, seen.Select(s => MathF.Round(s.Value, 4)));

        m_Input.Keyboard.SetKey(Key.D, false);
        Step();
        Assert.Equal(0f, axis.RawValue);
        Assert.Equal(0.7f, axis.Value, 4);
        // Edges follow the raw value, so the release shows at once although the smoothed value is
        // still 0.7.
        Assert.True(axis.WasReleased);
        Step(3);
        // From 0.7 the value falls to 0.4, then 0.1, and the last step stops at exactly 0 without
        // overshooting to -0.2.
        Assert.Equal(0f, axis.Value);
    }

    [Fact]
    public void Axis_reversal_snaps_through_zero_and_both_halves_cancel()
    {
        var axis = MakeHorizontal();
        m_Input.Keyboard.SetKey(Key.D, true);
        Step(4);
        m_Input.Keyboard.SetKey(Key.D, false);
        m_Input.Keyboard.SetKey(Key.A, true);
        Step();
        Assert.Equal(-1f, axis.RawValue);
        // The value stood at 1 before the reversal. It drops to 0 and then moves one step to -0.3;
        // without the snap it would only have fallen to 0.7.
        Assert.Equal(-0.3f, axis.Value, 4);

        m_Input.Keyboard.SetKey(Key.D, true);
        Step();
        Assert.Equal(0f, axis.RawValue);
        Assert.False(axis.IsPressed);
    }

    [Fact]
    public void Axis_without_smoothing_reads_raw()
    {
        var axis = MakeHorizontal();
        // Zero means no smoothing, so the value jumps straight to raw. It is not a rate of zero,
        // which would leave the value stuck.
        axis.Sensitivity = 0;
        axis.Gravity = 0;
        m_Input.Keyboard.SetKey(Key.A, true);
        Step();
        Assert.Equal(-1f, axis.Value);
        m_Input.Keyboard.SetKey(Key.A, false);
        Step();
        Assert.Equal(0f, axis.Value);
    }

    [Fact]
    public void Axis_smoothing_runs_on_real_time_while_the_game_is_paused()
    {
        var axis = MakeHorizontal();
        Time.TimeScale = 0f;
        m_Input.Keyboard.SetKey(Key.D, true);
        Step(2);
        // Two steps of 0.3 although the time scale is 0; smoothing on scaled time would have
        // stayed at 0.
        Assert.Equal(0.6f, axis.Value, 4);
    }

    [Fact]
    public void Unknown_names_read_released_and_zero()
    {
        MakeHorizontal();
        // The real axis is held, so a lookup that ignored case would return 1 for "horizontal" and
        // fail the test.
        m_Input.Keyboard.SetKey(Key.D, true);
        Step();
        foreach (var name in new[] { "Nothing", "", "horizontal" })
        {
            Assert.Equal((false, false, false), State(name));
            Assert.Equal(0f, m_Set.GetAxis(name));
            Assert.Equal(0f, m_Set.GetAxisRaw(name));
            Assert.Null(m_Set.Get(name));
        }
    }

    [Fact]
    public void Names_are_unique_and_axis_halves_belong_to_the_set()
    {
        var a = m_Set.CreateAction("Reload");
        Assert.Throws<ArgumentException>(() => m_Set.CreateAction("Reload"));
        Assert.Throws<ArgumentException>(() => m_Set.CreateAxis("Reload", a, a));
        var other = new InputActionSet(m_Input, "Other");
        var b = other.CreateAction("B");
        // The name "Axis" is free, so the exception can only come from b belonging to the other
        // set.
        Assert.Throws<ArgumentException>(() => m_Set.CreateAxis("Axis", a, b));
        Assert.Same(a, m_Set.Get("Reload"));
    }

    [Fact]
    public void Disabled_actions_and_sets_read_released()
    {
        var a = m_Set.CreateAction("Fire").AddDefaultBinding(Key.F);
        m_Input.Keyboard.SetKey(Key.F, true);
        Step();
        // The key stays down throughout. Disabling gives a release edge, and enabling again gives
        // a fresh press without any new key event.
        a.Enabled = false;
        Step();
        Assert.Equal((false, false, true), State("Fire"));
        a.Enabled = true;
        Step();
        Assert.True(a.WasPressed);

        m_Set.Enabled = false;
        Step();
        Assert.False(a.IsPressed);
        // Switching off the set leaves the action's own flag alone, so the two switches stay
        // independent.
        Assert.True(a.Enabled);
    }

    [Fact]
    public void A_disposed_set_is_no_longer_updated()
    {
        var a = m_Set.CreateAction("Fire").AddDefaultBinding(Key.F);
        m_Set.Dispose();
        Assert.DoesNotContain(m_Set, m_Input.ActionSets);
        m_Input.Keyboard.SetKey(Key.F, true);
        Step();
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Bindings_can_be_changed_and_reset_to_the_defaults()
    {
        var a = m_Set.CreateAction("Jump").AddDefaultBinding(Key.Space).AddDefaultBinding(Key.None).AddDefaultBinding(GamepadControl.None);
        // Bindings to None are dropped, so three calls leave one binding.
        Assert.Single(a.Bindings);
        a.ClearBindings();
        Assert.True(a.AddBinding(InputBinding.ForKey(Key.J)));
        // Adding a binding that is already there returns false.
        Assert.False(a.AddBinding(InputBinding.ForKey(Key.J)));
        m_Input.Keyboard.SetKey(Key.Space, true);
        Step();
        Assert.False(a.IsPressed);
        a.ResetBindings();
        Step();
        // Space has been down since before the reset, and the restored binding picks it up on the
        // next frame.
        Assert.True(a.IsPressed);
        Assert.Equal(new[] { InputBinding.ForKey(Key.Space) }, a.Bindings);
    }

    [Fact]
    public void Connected_controllers_are_counted_by_name()
    {
        int changes = 0;
        m_Input.ControllersChanged += () => changes++;
        Step();
        Assert.Equal(0, Engine.Input.ControllerCount);
        m_Input.Gamepads[0].Connect("Pad A");
        m_Input.Gamepads[2].Connect("Pad C");
        // A connection is not counted until a frame has started.
        Assert.Equal(0, m_Input.ControllerCount);
        Step();
        Assert.Equal(new[] { "Pad A", "Pad C" }, Engine.Input.ControllerNames);
        m_Input.Gamepads[0].Disconnect();
        Step();
        Assert.Equal(new[] { "Pad C" }, m_Input.ControllerNames);
        Step();
        // Two pads connecting before the same frame raise one event, and the disconnect raises the
        // second. Frames with no change raise none.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Keyboard_reports_typed_text_for_one_frame()
    {
        m_Input.Keyboard.AddText("ab");
        m_Input.Keyboard.AddText('中');
        // Both calls made before the frame are joined in the order they came.
        Step();
        Assert.Equal("ab中", Engine.Input.InputString);
        Step();
        Assert.Equal("", Engine.Input.InputString);
    }

    [Fact]
    public void Mouse_reports_position_delta_and_scroll_per_frame()
    {
        m_Input.Mouse.SetPosition(new Vector2(10, 20));
        // Gives the mouse a starting position, so the next delta is (15, 18) - (10, 20) = (5, -2).
        Step();
        m_Input.Mouse.SetPosition(new Vector2(15, 18));
        m_Input.Mouse.AddScroll(1);
        m_Input.Mouse.AddScroll(2);
        Step();
        Assert.Equal(new Vector2(15, 18), Engine.Input.MousePosition);
        Assert.Equal(new Vector2(5, -2), m_Input.Mouse.Delta);
        // Scroll calls within one frame add up: 1 + 2 = 3.
        Assert.Equal(3f, Engine.Input.MouseScroll);
        Step();
        Assert.Equal(Vector2.Zero, m_Input.Mouse.Delta);
        Assert.Equal(0f, m_Input.Mouse.Scroll);
    }

    [Fact]
    public void A_steady_frame_of_input_allocates_nothing()
    {
        var axis = MakeHorizontal();
        MakeReload();
        var stick = new SceneObject("Stick").AddComponent<TouchJoystick>();
        stick.Offset = new Vector2(100, -100);
        m_Input.Keyboard.SetKey(Key.D, true);
        m_Input.Mouse.SetPosition(new Vector2(120, Camera.ScreenSize.Y - 100));
        m_Input.Mouse.SetButton(MouseButton.Left, true);
        Step(5);
        long before = Allocations.Start();
        // Calls the input update directly instead of Step, so only the input system's own work is
        // measured.
        for (int i = 0; i < 50; i++) m_Input.EarlyUpdate();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Confirms the axis was really held, so the zero count does not come from idle input.
        Assert.True(axis.IsPressed);
    }
}
