/*
 * Plays device reports into the engine frame by frame and checks what the UI makes of them. Each
 * test builds its widgets, steps once so that they are laid out, then hands HeadlessHost.Run a
 * Script whose actions write to the static keyboard and mouse. The asserts run after the host
 * returns, so they see the outcome of the whole sequence and not of single frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Without a window, a driver's device reports reach the UI through the headless host's bridge.</summary>
public class UIDeviceBridgeTests : UITestBase
{
    /// <summary>Runs one scripted action per frame through the headless host.</summary>
    sealed class Script(params Action[] frames) : IFrameDriver
    {
        /// <summary>
        /// Index of the next action; it moves on by one per BeforeFrame call and stops at the end
        /// of the array, so further frames do nothing.
        /// </summary>
        int m_Next;
        public void BeforeFrame(Runtime runtime, int frame)
        {
            if (m_Next < frames.Length) frames[m_Next++]();
        }
        public bool Finished => m_Next >= frames.Length;
    }

    static Keyboard Keys => Engine.Input.Keyboard;
    static Mouse Pointer => Engine.Input.Mouse;

    [Fact]
    public void A_click_typing_and_editing_keys_on_the_devices_reach_the_field_and_the_button()
    {
        var field = UIFactory.InputField(Canvas.Transform, "name");
        field.RectTransform.PlaceTopLeft(100, 100, 300, 44);
        int clicks = 0;
        var button = UIFactory.Button(Canvas.Transform, "Go", () => clicks++);
        button.RectTransform.PlaceTopLeft(100, 300, 160, 44);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        Step();

        // The field's text goes "hello", "hell" after Backspace, then "abc", because Ctrl+A
        // selected everything and typing replaces a selection. Enter ends the edit, and the last
        // actions click the button over three separate frames.
        HeadlessHost.Run(Runtime, 40, Dt, new Script(
            // Move, press and release in one frame still click in that order.
            () => { Pointer.SetPosition(new Vector2(250, 122)); Pointer.SetButton(MouseButton.Left, true); Pointer.SetButton(MouseButton.Left, false); },
            () => Keys.AddText("hello"),
            () => Keys.Tap(Key.Backspace),
            () => { Keys.SetKey(Key.LeftControl, true); Keys.Tap(Key.A); },
            () => { Keys.SetKey(Key.LeftControl, false); Keys.AddText("abc"); },
            () => Keys.Tap(Key.A), // a plain letter is no editing key
            () => Keys.Tap(Key.Enter),
            () => Pointer.SetPosition(new Vector2(180, 322)),
            () => Pointer.SetButton(MouseButton.Left, true),
            () => Pointer.SetButton(MouseButton.Left, false),
            () => { }));

        Assert.Equal("abc", field.Text);
        Assert.Equal(new[] { "abc" }, ends);
        Assert.False(field.IsFocused);
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(180, 322), Input.PointerPosition);
    }

    [Fact]
    public void A_press_released_away_from_the_button_is_no_click()
    {
        int clicks = 0;
        var button = UIFactory.Button(Canvas.Transform, "Go", () => clicks++);
        button.RectTransform.PlaceTopLeft(100, 300, 160, 44);
        Step();

        // The press lands on the button and the release at (600, 600), outside its 160 by 44
        // rectangle. Both happen in one frame, so zero clicks shows that the release is judged by
        // its own position, not by that of the press.
        HeadlessHost.Run(Runtime, 10, Dt, new Script(
            () => { Pointer.SetPosition(new Vector2(180, 322)); Pointer.SetButton(MouseButton.Left, true); Pointer.SetPosition(new Vector2(600, 600)); Pointer.SetButton(MouseButton.Left, false); },
            () => { }));

        Assert.Equal(0, clicks);
    }
}
