/*
 * Checks which button holds the focus as screens are pushed on and popped off the popup stack, and
 * when navigation is switched off altogether. Each test builds named buttons in a UiWorld, taps
 * keys or gamepad buttons, and compares the name of the focused element. TwoScreens supplies a
 * scene with two stacked screens for the long walk; the other tests build their own content, one
 * of them through a scene change.
 */
using Engine;
using Engine.UI;
using Mirvel.UI;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class FocusScreenTests : IDisposable
{
    readonly UiWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    string? Focused => m_World.Nav.Focused?.Name;

    (LogScreen A, LogScreen B) TwoScreens()
    {
        // The OpenB handler captures this variable, not its present value, so it may be null here
        // as long as B is assigned before the button is pressed.
        LogScreen? b = null;
        var a = m_World.Screen("A", locks: true, build: (s, rt) =>
        {
            s.m_FirstSelected = UiWorld.Button(rt.Transform, "OpenB", 100, 100, () => UIPopupManager.GetInstance().Push(b)).SceneObject;
            UiWorld.Button(rt.Transform, "A2", 100, 200);
            s.m_BackButton = UiWorld.Button(rt.Transform, "CloseA", 100, 300, () => UIPopupManager.GetInstance().Pop());
        });
        b = m_World.Screen("B", build: (s, rt) =>
        {
            UiWorld.Button(rt.Transform, "B1", 400, 100);
            // The first selected button is the second one built, so focus on B2 shows that
            // m_FirstSelected is honoured, not merely the building order.
            s.m_FirstSelected = UiWorld.Button(rt.Transform, "B2", 400, 200).SceneObject;
            s.m_BackButton = UiWorld.Button(rt.Transform, "CloseB", 400, 300, () => UIPopupManager.GetInstance().Pop());
        });
        UiWorld.Button(m_World.Canvas.Transform, "Other", 900, 500);
        UiWorld.Button(m_World.Canvas.Transform, "OpenA", 900, 600, () => UIPopupManager.GetInstance().Push(a));
        m_World.Step();
        return (a, b);
    }

    [Fact]
    public void Two_screens_are_walked_submitted_and_backed_out_with_focus_restored()
    {
        var (a, b) = TwoScreens();
        m_World.Step();
        Assert.Equal("Other", Focused);
        m_World.Tap(Key.DownArrow);
        Assert.Equal("OpenA", Focused);
        m_World.Tap(GamepadButton.South);
        Assert.Same(a, m_World.Popups.Top);
        Assert.Equal("OpenB", Focused);
        m_World.Tap(Key.DownArrow);
        Assert.Equal("A2", Focused);
        m_World.Tap(Key.UpArrow);
        m_World.Tap(Key.Enter);
        Assert.Same(b, m_World.Popups.Top);
        Assert.Equal("B2", Focused);
        // The focus frame must cover exactly the screen rectangle of the focused button.
        Assert.Equal(m_World.Nav.Focused!.GetComponent<RectTransform>()!.ScreenRect, m_World.Nav.FrameRect);
        m_World.Tap(Key.RightArrow); // nothing of B lies that way, and A is out of scope
        Assert.Equal("B2", Focused);
        m_World.Tap(Key.UpArrow);
        Assert.Equal("B1", Focused);

        // Closing is tried once with the keyboard and once with the gamepad; each pop returns the
        // focus to the button that opened the screen.
        m_World.Tap(Key.Escape);
        Assert.Same(a, m_World.Popups.Top);
        Assert.Equal("OpenB", Focused); // back at the opener
        m_World.Tap(GamepadButton.East);
        Assert.True(m_World.Popups.isClear());
        m_World.Step();
        Assert.Equal("OpenA", Focused); // back at the scene's opener
        // Escape with no screen open does nothing.
        m_World.Tap(Key.Escape);
        Assert.True(m_World.Popups.isClear());
    }

    [Fact]
    public void In_a_gameplay_scene_an_empty_stack_leaves_the_arrows_to_the_player()
    {
        // The player's action shares the up arrow with menu navigation, so the test can tell which
        // of the two gets the key.
        var player = new InputActionSet(m_World.Input, "Player");
        var up = player.CreateAction("Forward").AddDefaultBinding(Key.UpArrow);
        LogScreen? screen = null;
        m_World.SceneContent[UIFocus.HomeScene] = () =>
        {
            // With a button in the scene, a null focus later on proves that navigation is off, not
            // that there was nothing to focus.
            UiWorld.Button(m_World.Canvas.Transform, "HudButton", 100, 600);
            screen = m_World.Screen("Bag", build: (s, rt) =>
            {
                UiWorld.Button(rt.Transform, "Bag1", 100, 100);
                UiWorld.Button(rt.Transform, "Bag2", 100, 200);
            });
        };
        Assert.True(LoadingSync.EnterScene(UIFocus.HomeScene));
        m_World.RunTo(UIFocus.HomeScene);
        Assert.False(m_World.Nav.Enabled);
        int seen = 0;
        // The key is down for one frame and the press is read within that frame, before the
        // release.
        m_World.Input.Keyboard.SetKey(Key.UpArrow, true);
        m_World.Step();
        if (up.WasPressed) seen++;
        m_World.Input.Keyboard.SetKey(Key.UpArrow, false);
        m_World.Step();
        Assert.Equal(1, seen);
        Assert.Null(m_World.Nav.Focused);
        Assert.Null(m_World.Nav.FrameRect);

        m_World.Popups.Push(screen);
        m_World.Step();
        Assert.True(m_World.Nav.Enabled);
        // This screen names no first selected button, so the focus falls on Bag1, the first one
        // built.
        Assert.Equal("Bag1", Focused);
        m_World.Tap(Key.DownArrow);
        Assert.Equal("Bag2", Focused);
        m_World.Popups.Pop();
        m_World.Step();
        Assert.False(m_World.Nav.Enabled);
        Assert.Null(m_World.Nav.FrameRect);
        // The test made this action set itself, so it also disposes of it.
        player.Dispose();
    }

    [Fact]
    public void Menu_scenes_keep_focus_on_with_no_screen_open()
    {
        // Only the scenes judged to be gameplay turn navigation off while the stack is empty; the
        // menu kind keeps it on, as the button below shows.
        Assert.False(UIFocus.IsGameplayScene("Menu"));
        Assert.False(UIFocus.IsGameplayScene(""));
        Assert.True(UIFocus.IsGameplayScene("Chapter1"));
        Assert.True(UIFocus.IsGameplayScene(UIFocus.HomeScene));
        UiWorld.Button(m_World.Canvas.Transform, "Only", 100, 100);
        m_World.Step(2);
        Assert.True(m_World.Nav.Enabled);
        Assert.Equal("Only", Focused);
    }
}
