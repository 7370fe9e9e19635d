using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>
/// A click whose press and release both arrive before one frame, fed to the engine's mouse and the UI input as
/// the desktop host does: the UI counts one click, a game action fires for one frame.
/// </summary>
public sealed class QuickClickTests : UITestBase
{
    readonly InputSystem m_Input;
    readonly InputAction m_Fire;

    public QuickClickTests()
    {
        m_Input = Runtime.GetOrAddSystem<InputSystem>();
        m_Input.MouseBindingsEnabled = true;
        m_Fire = new InputActionSet(m_Input).CreateAction("Fire").AddDefaultBinding(MouseControl.LeftButton);
    }

    void QuickClicks(Vector2 at, int count)
    {
        m_Input.Mouse.SetPosition(at);
        Input.MovePointer(at);
        for (int i = 0; i < count; i++)
        {
            m_Input.Mouse.SetButton(MouseButton.Left, true);
            Input.Press();
            m_Input.Mouse.SetButton(MouseButton.Left, false);
            Input.Release();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Clicks_inside_one_frame_each_click_a_ui_button_once_and_fire_nothing(int count)
    {
        int clicks = 0;
        UIFactory.Button(Canvas.Transform, "OK", () => clicks++).RectTransform.PlaceTopLeft(100, 100, 160, 44);
        Step();
        QuickClicks(new Vector2(180, 120), count);
        bool fired = false;
        for (int i = 0; i < 2 * count + 1; i++) { Step(); fired |= m_Fire.IsPressed || m_Fire.WasReleased; }
        Assert.Equal(count, clicks);
        Assert.False(fired);
    }

    [Fact]
    public void A_click_inside_one_frame_off_the_ui_fires_for_one_frame_then_releases()
    {
        Step();
        QuickClicks(new Vector2(900, 500), 1);
        Step();
        Assert.Equal((true, true, false), (m_Fire.IsPressed, m_Fire.WasPressed, m_Fire.WasReleased));
        Step();
        Assert.Equal((false, false, true), (m_Fire.IsPressed, m_Fire.WasPressed, m_Fire.WasReleased));
    }
}
