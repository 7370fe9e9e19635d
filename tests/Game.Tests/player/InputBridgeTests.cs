/*
 * Checks how BinderyInput answers queries by action name from its lists of InputSet and OneAxis
 * entries. The constructor fills those lists while the object is inactive, and the bindings appear
 * only once Start activates it and steps a frame, so a test chooses the state it examines by
 * calling Start or leaving it out. Each test changes a key through W.Key and then steps, because
 * queries are read per frame. The last test works on a component of its own and looks only at the
 * default table.
 */
using Bridge.Bindery;
using Engine;
using Vardon;

namespace Game.Tests.Player;

[Collection(Actors.ActorCollection.Name)]
public sealed class InputBridgeTests : IDisposable
{
    readonly PlayerWorld W = new(load: false);
    readonly BinderyInput m_Input;

    public InputBridgeTests()
    {
        var o = new SceneObject("Input");
        // Switched off before the component is added, so that the component cannot start with
        // empty lists.
        o.SetActive(false);
        m_Input = o.AddComponent<BinderyInput>();
        m_Input.m_InputList.Add(new InputSet(ButtonName.Reload, GamepadControl.West, Key.R));
        // Second entry for Reload on purpose: R must win and T must stay dead.
        m_Input.m_InputList.Add(new InputSet(ButtonName.Reload, GamepadControl.North, Key.T));
        m_Input.m_InputList.Add(new InputSet(ButtonName.Use, GamepadControl.East, Key.None));
        m_Input.m_OneAxis.Add(new OneAxis
        {
            buttonName = ButtonName.Horizontal,
            negative = new InputSet(ButtonName.None, GamepadControl.LeftStickLeft, Key.A),
            positive = new InputSet(ButtonName.None, GamepadControl.LeftStickRight, Key.D),
        });
    }

    public void Dispose() => W.Dispose();

    void Start()
    {
        m_Input.SceneObject.SetActive(true);
        W.Step();
    }

    [Fact]
    public void Queries_before_the_start_answer_nothing_and_names_are_the_action_names()
    {
        W.Key(Key.R, true);
        W.Step();
        Assert.Null(m_Input.m_Bindings);
        Assert.False(m_Input.GetButton(KeyButton.Reload));
        Assert.Equal(0f, m_Input.GetAxis(KeyButton.Horizontal));
        Assert.False(m_Input.GetDoublePress(KeyButton.Reload));
        Assert.Equal(System.Numerics.Vector2.Zero, m_Input.GetMousePosition());
        Assert.Equal(("Reload", "NO6", "Walk"), (KeyButton.Reload, KeyButton.NO6, KeyButton.Walk));
        Assert.Equal((1, 6, 124), ((int)ButtonName.NO1, (int)ButtonName.NO6, (int)ButtonName.SurvivalGuide));
    }

    [Fact]
    public void A_duplicate_action_is_reported_once_and_the_first_entry_stays_bound()
    {
        Start();
        Assert.Single(W.Errors, e => e == "重复的Action名字:Reload");
        W.Key(Key.T, true);
        W.Step();
        Assert.False(m_Input.GetButton(KeyButton.Reload));
        W.Key(Key.R, true);
        W.Step();
        Assert.True(m_Input.GetButton(KeyButton.Reload));
        Assert.True(m_Input.GetButtonDown(KeyButton.Reload));
        W.Key(Key.R, false);
        W.Step();
        Assert.True(m_Input.GetButtonUp(KeyButton.Reload));
        var use = (InputAction)m_Input.m_Bindings!.GetInputControl(KeyButton.Use)!;
        // Use was registered with Key.None, which adds no binding, so only the gamepad control is
        // left.
        Assert.Single(use.DefaultBindings);
    }

    [Fact]
    public void An_axis_is_registered_under_its_name_and_its_halves_answer_zero()
    {
        Start();
        W.Key(Key.D, true);
        W.Step(30);
        Assert.Equal(1f, m_Input.GetAxis(KeyButton.Horizontal));
        // The halves are asked for by their prefixed names and answer zero even while D is held,
        // because no control is registered under those names.
        Assert.Equal(0f, m_Input.GetAxis("positive-Horizontal"));
        Assert.Equal(0f, m_Input.GetButtonValue("negative-Horizontal"));
        Assert.Null(m_Input.m_Bindings!.GetInputControl("positive-Horizontal"));
    }

    [Theory]
    [InlineData(9, true)]    // 0.15 s apart
    [InlineData(15, false)]  // 0.25 s apart
    public void A_second_press_within_a_fifth_of_a_second_is_a_double_press(int gapFrames, bool expected)
    {
        Start();
        W.Key(Key.R, true);
        W.Step();
        Assert.False(m_Input.GetDoublePress(KeyButton.Reload));
        W.Key(Key.R, false);
        // The second press is seen one step after these, so the presses lie exactly gapFrames
        // apart: 9 frames at 60 per second are 0.15 s, under the 0.2 s limit.
        W.Step(gapFrames - 1);
        W.Key(Key.R, true);
        W.Step();
        Assert.Equal(expected, m_Input.GetDoublePress(KeyButton.Reload));
    }

    [Fact]
    public void The_default_bindings_cover_every_action_and_no_key_switches_weapons_twice()
    {
        var input = new SceneObject("Defaults").AddComponent<BinderyInput>();
        BinderyInput.AddDefaultBindings(input);
        var names = input.m_InputList.Select(s => s.buttonName).Concat(input.m_OneAxis.Select(a => a.buttonName)).ToHashSet();
        // Compared as sets, so a missing action fails here but one listed twice does not.
        Assert.Equal(Enum.GetValues<ButtonName>().Where(b => b != ButtonName.None).ToHashSet(), names);
        var equip = input.m_InputList.Single(s => s.buttonName == ButtonName.EquipWeapon);
        var change = input.m_InputList.Single(s => s.buttonName == ButtonName.ChangeWeapon);
        Assert.NotEqual(equip.key, change.key);
        Assert.NotEqual(equip.joystick, change.joystick);
        // Entries without a key are left out, as several may share Key.None. The keys of the axes
        // are not compared.
        var keys = input.m_InputList.Where(s => s.key != Key.None).Select(s => s.key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
