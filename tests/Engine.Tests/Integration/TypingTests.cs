using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Integration;

/// <summary>Keys typed into a focused text field are the field's: keyboard bindings of actions do not see them.</summary>
public sealed class TypingTests : UITestBase
{
    readonly InputSystem m_Input;
    readonly InputActionSet m_Set;
    readonly InputField m_Field;

    public TypingTests()
    {
        m_Input = Runtime.GetOrAddSystem<InputSystem>();
        m_Set = new InputActionSet(m_Input);
        m_Set.CreateAction("Forward").AddDefaultBinding(Key.W);
        m_Set.CreateAction("Pause").AddDefaultBinding(Key.Escape);
        m_Field = UIFactory.InputField(Canvas.Transform, "name");
        m_Field.RectTransform.PlaceTopLeft(100, 100, 260, 44);
        Step();
    }

    public override void Dispose()
    {
        m_Set.Dispose();
        base.Dispose();
    }

    void Type(Key key, char c)
    {
        m_Input.Keyboard.SetKey(key, true);
        m_Input.Keyboard.AddText(c.ToString());
        Input.TypeCharacter(c);
    }

    [Fact]
    public void Keys_typed_into_a_field_do_not_drive_actions_until_let_go()
    {
        Click(150, 120);
        Assert.True(m_Field.IsFocused);
        Type(Key.W, 'w');
        Step();
        Assert.Equal("w", m_Field.Text);
        Assert.False(m_Set.GetButton("Forward"));
        Assert.False(m_Set.GetButtonDown("Forward"));

        // Escape leaves the field; the game does not pause on the same key.
        m_Input.Keyboard.SetKey(Key.Escape, true);
        Input.PressKey(UIKey.Escape);
        Step();
        Assert.False(m_Field.IsFocused);
        Assert.False(m_Set.GetButtonDown("Pause"));
        // W is still held from typing: it stays the field's until it is let go.
        Step();
        Assert.False(m_Set.GetButton("Forward"));
        m_Input.Keyboard.SetKey(Key.W, false);
        m_Input.Keyboard.SetKey(Key.Escape, false);
        Step();
        Assert.False(m_Set.GetButtonUp("Forward"));

        // Outside the field the keys are the game's again.
        m_Input.Keyboard.SetKey(Key.W, true);
        Step();
        Assert.True(m_Set.GetButtonDown("Forward"));
        Assert.True(m_Set.GetButton("Forward"));
        // The device itself still reports every key.
        Assert.True(m_Input.Keyboard.IsDown(Key.W));
    }
}
