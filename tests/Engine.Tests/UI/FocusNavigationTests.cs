/*
 * Drives keyboard, gamepad and pointer input through a stepped engine and checks where focus
 * lands, what the focused control does and where the focus frame sits. The tests share the
 * navigator and input system fetched in the constructor. A test builds controls on the canvas,
 * steps the engine, gives a control or a scope the focus, then changes input state and steps
 * again. Input is a held state, so a press means switching it on, running a frame or more,
 * switching it off and running another; Press, Tap and Submit wrap that order.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class FocusNavigationTests : UITestBase
{
    readonly FocusNavigator m_Nav;
    readonly InputSystem m_Input;

    public FocusNavigationTests()
    {
        m_Input = Runtime.GetOrAddSystem<InputSystem>();
        m_Nav = FocusNavigator.Of(Runtime);
    }

    /// <summary>
    /// Places a 100 by 40 button by its top-left corner, on the canvas when no parent is given.
    /// With a log, a click appends the button's name, so a test can count presses as well as see
    /// which button got them.
    /// </summary>
    Button Btn(string name, float x, float y, Transform? parent = null, List<string>? log = null)
    {
        var b = UIFactory.Button(parent ?? Canvas.Transform, name, null, 100, 40, name);
        b.RectTransform.PlaceTopLeft(x, y, 100, 40);
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>A 3x3 grid of buttons named by row and column ("11" is the centre).</summary>
    Dictionary<string, Button> Grid(Transform? parent = null)
    {
        var d = new Dictionary<string, Button>();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                string n = r.ToString(CultureInfo.InvariantCulture) + c;
                // Rows are built one after another, so the hierarchy order that Tab follows is 00,
                // 01, 02, 10 and so on. Columns start at x 200, 400 and 600, rows at y 100, 250
                // and 400.
                d[n] = Btn(n, 200 + c * 200, 100 + r * 150, parent);
            }
        return d;
    }

    /// <summary>
    /// Holds the key for the given number of frames. The extra frame after the release lets the key
    /// be seen as up; without it, a second Press of the same key would look like one long hold.
    /// </summary>
    void Press(Key key, int frames = 1)
    {
        m_Input.Keyboard.SetKey(key, true);
        Step(frames);
        m_Input.Keyboard.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Null when nothing has focus, so a comparison with a name fails cleanly instead of throwing.
    /// </summary>
    string? FocusedName => m_Nav.Focused?.Name;

    [Theory]
    [InlineData(Key.RightArrow, "12")]
    [InlineData(Key.LeftArrow, "10")]
    [InlineData(Key.UpArrow, "01")]
    [InlineData(Key.DownArrow, "21")]
    public void Arrows_move_to_the_nearest_control_that_way(Key key, string expected)
    {
        var grid = Grid();
        Step(2);
        m_Nav.Focus(grid["11"].SceneObject);
        Press(key);
        Assert.Equal(expected, FocusedName);
        // From the edge there is nothing further that way: focus stays.
        Press(key);
        Assert.Equal(expected, FocusedName);
    }

    [Fact]
    public void Controls_that_cannot_take_focus_are_passed_over()
    {
        var b0 = Btn("b0", 100, 100);
        // Two ways to be unfit for focus: b1 is active but not interactable, b3 is switched off
        // altogether. Moving right from b0 must pass b1 and land on b2, and the next press must
        // stay there because b3 is all that lies beyond.
        Btn("b1", 300, 100).Interactable = false;
        var b2 = Btn("b2", 500, 100);
        Btn("b3", 700, 100).SceneObject.SetActive(false);
        Step(2);
        m_Nav.Focus(b0.SceneObject);
        Press(Key.RightArrow);
        Assert.Equal("b2", FocusedName);
        Press(Key.RightArrow);
        Assert.Equal("b2", FocusedName);
        _ = b2;
    }

    /// <summary>
    /// The input sources that must share one repeat timing; Hold below maps a value to the matching
    /// key, button or axis.
    /// </summary>
    public enum Device { Arrow, DPad, Stick }

    [Theory]
    [InlineData(Device.Arrow)]
    [InlineData(Device.DPad)]
    [InlineData(Device.Stick)]
    public void A_held_direction_repeats_after_the_delay_then_at_the_interval(Device device)
    {
        // Twelve buttons spaced 105 apart run from x 10 to 1265. The test ends on b7, which leaves
        // four more to the right, so a repeat too many would show up instead of being stopped by
        // the edge.
        for (int i = 0; i < 12; i++) Btn("b" + i, 10 + i * 105, 300);
        Step(2);
        m_Nav.Focus(SceneObject.Find("b0"));
        var pad = m_Input.Gamepads[0];
        pad.Connect("pad");
        // Sets the state without stepping, so the caller decides how many frames the direction
        // stays held. The stick is pushed fully to 1 and let go to 0.
        void Hold(bool on)
        {
            switch (device)
            {
                case Device.Arrow: m_Input.Keyboard.SetKey(Key.RightArrow, on); break;
                case Device.DPad: pad.SetButton(GamepadButton.DPadRight, on); break;
                default: pad.SetAxis(GamepadAxis.LeftStickX, on ? 1f : 0f); break;
            }
        }
        // Reads the number after the leading "b". It throws if focus is lost, which fails the test
        // as well.
        int Index() => int.Parse(FocusedName!.Substring(1), CultureInfo.InvariantCulture);
        Hold(true);
        // The first frame of the hold moves at once, from b0 to b1; the repeat delay counts from
        // there.
        Step();
        Assert.Equal(1, Index());
        // The counts rest on 60 frames a second: 23 frames are about 0.383 s and 25 are about
        // 0.417 s, so the first repeat falls between the two checks.
        Step(22); // 23 frames held: under 0.4 s
        Assert.Equal(1, Index());
        Step(2);  // 0.4 s reached
        Assert.Equal(2, Index());
        // 30 frames are 0.5 s, and five moves in that time mean one each 0.1 s, taking focus from
        // b2 to b7.
        Step(30); // 0.5 s more: five repeats
        Assert.Equal(7, Index());
        Hold(false);
        // Runs as long as the last stretch of repeats, so a repeat that outlived the release would
        // move focus.
        Step(30);
        Assert.Equal(7, Index());
    }

    [Fact]
    public void A_control_the_pointer_presses_takes_focus()
    {
        var grid = Grid();
        Step(2);
        m_Nav.Focus(grid["00"].SceneObject);
        // Button 22 covers x 600 to 700 and y 400 to 440, so this hits its centre. The arrow press
        // afterwards shows that navigation goes on from the clicked control and not from 00.
        Click(650, 420); // button "22"
        Assert.Equal("22", FocusedName);
        Press(Key.LeftArrow);
        Assert.Equal("21", FocusedName);
    }

    [Fact]
    public void Steady_frames_of_navigation_allocate_nothing()
    {
        Grid();
        var list = MakeList(100, out _);
        Step(3);
        m_Nav.FocusListItem(list, 3);
        Step(3);
        // The focused case has to come first: it uses the list item focused above, and the second
        // round replaces the scope with an empty one for good.
        foreach (bool focused in new[] { true, false })
        {
            if (!focused) m_Nav.SetScope(new SceneObject("Empty scope")); // nothing to focus: searched every frame
            // Ten unmeasured calls let first-use work finish, so the count below covers steady
            // frames. EarlyUpdate is called directly to keep the rest of the engine's frame out of
            // the measurement.
            for (int i = 0; i < 10; i++) m_Nav.EarlyUpdate();
            long before = Allocations.Start();
            for (int i = 0; i < 1000; i++) m_Nav.EarlyUpdate();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void Tab_steps_in_hierarchy_order_and_shift_tab_steps_back()
    {
        var grid = Grid();
        Step(2);
        m_Nav.Focus(grid["00"].SceneObject);
        Press(Key.Tab);
        Assert.Equal("01", FocusedName);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("10", FocusedName);
        // Shift is set by hand around Press, so it is already down when Tab goes down and still
        // down when Tab is released. From 10 the step back crosses the row end to 02.
        m_Input.Keyboard.SetKey(Key.LeftShift, true);
        Press(Key.Tab);
        m_Input.Keyboard.SetKey(Key.LeftShift, false);
        Assert.Equal("02", FocusedName);
        m_Nav.Focus(grid["22"].SceneObject);
        Press(Key.Tab);
        Assert.Equal("00", FocusedName); // wraps
    }

    [Theory]
    [InlineData(Key.Enter, GamepadButton.Guide)]
    [InlineData(Key.Space, GamepadButton.Guide)]
    [InlineData(Key.None, GamepadButton.South)]
    public void Submit_keys_press_the_focused_button_and_flip_a_toggle_or_a_switch(Key key, GamepadButton button)
    {
        var log = new List<string>();
        var a = Btn("a", 100, 100, null, log);
        var toggle = UIFactory.Toggle(Canvas.Transform, "t", false);
        toggle.RectTransform.PlaceTopLeft(300, 100, 200, 36);
        var sw = UIFactory.Switch(Canvas.Transform, true);
        sw.RectTransform.PlaceTopLeft(600, 100, 72, 36);
        Step(2);
        var pad = m_Input.Gamepads[0];
        pad.Connect("pad");
        void Submit()
        {
            // The gamepad button stays down for three frames. The single log entry expected for
            // button "a" shows that a held button submits once, not once a frame.
            if (key != Key.None) Press(key);
            else { pad.SetButton(button, true); Step(3); pad.SetButton(button, false); Step(); }
        }
        m_Nav.Focus(a.SceneObject);
        Submit();
        Assert.Equal(new[] { "a" }, log);
        m_Nav.Focus(toggle.SceneObject);
        Submit();
        Assert.True(toggle.IsOn);
        Submit();
        Assert.False(toggle.IsOn);
        m_Nav.Focus(sw.SceneObject);
        Submit();
        Assert.False(sw.IsOn);
        // The log still has its one entry, so submitting the toggle and the switch did not also
        // click the button.
        Assert.Single(log);
    }

    [Fact]
    public void Escape_and_East_raise_back_once_per_press()
    {
        int backs = 0;
        m_Nav.BackPressed += () => backs++;
        Btn("a", 100, 100);
        Step(2);
        // Held for ten frames to show that back is raised by the press itself and does not repeat;
        // the East button below gets the same treatment and brings the total to two.
        Press(Key.Escape, 10);
        Assert.Equal(1, backs);
        var pad = m_Input.Gamepads[0];
        pad.Connect("pad");
        pad.SetButton(GamepadButton.East, true);
        Step(10);
        pad.SetButton(GamepadButton.East, false);
        Step();
        Assert.Equal(2, backs);
    }

    [Fact]
    public void Focus_stays_in_its_scope_enters_at_the_first_control_and_comes_back_when_restored()
    {
        var screenA = UIFactory.Create("ScreenA", Canvas.Transform);
        // Both screens fill the canvas, so positions inside them compare directly and screen B's
        // buttons really do lie below screen A's.
        screenA.Stretch();
        var a1 = Btn("a1", 100, 100, screenA.Transform);
        var a2 = Btn("a2", 300, 100, screenA.Transform);
        var screenB = UIFactory.Create("ScreenB", Canvas.Transform);
        screenB.Stretch();
        var b1 = Btn("b1", 100, 400, screenB.Transform);
        var b2 = Btn("b2", 300, 400, screenB.Transform);
        Step(2);

        m_Nav.SetScope(screenA.SceneObject);
        Step();
        Assert.Equal("a1", FocusedName);
        Press(Key.RightArrow);
        Assert.Equal("a2", FocusedName);
        Press(Key.DownArrow); // screen B's buttons are below, but out of scope
        Assert.Equal("a2", FocusedName);

        // The second argument picks the control to enter at; without it, screen A was entered at
        // its first control.
        m_Nav.SetScope(screenB.SceneObject, b2.SceneObject);
        Step();
        Assert.Equal("b2", FocusedName);
        Press(Key.Tab);
        Assert.Equal("b1", FocusedName); // wraps inside the scope

        // With restore, the a2 that last had focus in screen A wins over the a1 passed here.
        m_Nav.SetScope(screenA.SceneObject, a1.SceneObject, restore: true);
        Step();
        Assert.Equal("a2", FocusedName);
        // A fresh entry ignores the memory.
        m_Nav.SetScope(screenB.SceneObject, b2.SceneObject);
        // Read with no step in between, so this focus has to be set by the call itself. Screen B
        // was left on b1, which makes b2 proof that the argument was used.
        Assert.Equal("b2", FocusedName);
        // No scope: every canvas.
        m_Nav.SetScope(null);
        Step();
        Assert.NotNull(m_Nav.Focused);
        _ = b1;
    }

    [Fact]
    public void The_frame_surrounds_the_focused_control_and_hides_when_navigation_is_off()
    {
        var a = Btn("a", 100, 100);
        var b = Btn("b", 400, 100);
        Step(2);
        m_Nav.Focus(a.SceneObject);
        Step();
        float t = m_Nav.FrameThickness;
        Assert.Equal(new Rect(100, 100, 100, 40), m_Nav.FrameRect);
        // The button is 100 wide, so its own image cannot pass for the frame, which must reach one
        // thickness beyond it on both sides. The 0.01 allows for rounding.
        Assert.Contains(UI.Commands.ToArray(), c => c.Visible && c.Graphic is Image && c.Rect.Width >= 100 + 2 * t - 0.01f && c.Color.A > 0.5f);
        Press(Key.RightArrow);
        Assert.Equal(b.RectTransform.ScreenRect, m_Nav.FrameRect);

        m_Nav.Enabled = false;
        // While navigation is off the arrow must do nothing and both focus and frame must be gone.
        // Once it is on again, a single step brings focus to "a", although "b" had it last.
        Press(Key.LeftArrow);
        Assert.Null(m_Nav.Focused);
        Assert.Null(m_Nav.FrameRect);
        m_Nav.Enabled = true;
        Step();
        Assert.Equal("a", FocusedName);
    }

    /// <summary>
    /// Records the index of each selection so a test can tell which item a submit reached. SetData
    /// stores the item in the row, which lets a test compare a reused row with the item it now
    /// shows.
    /// </summary>
    sealed class NumberList : ListView<TestRow, string>
    {
        public readonly List<int> Submitted = new();
        protected override void SetData(TestRow row, string item) => row.Item = item;
        public NumberList() { OnSelect.AddListener(i => Submitted.Add(i)); }
    }

    NumberList MakeList(int count, out Button above)
    {
        above = Btn("above", 100, 20);
        // Rows of 40 in a list 400 high give the ten items per page that the paging check relies
        // on. The button above sits at y 20, clear of the list's top at 100.
        var list = UIFactory.ListView<NumberList>(Canvas.Transform, TestRow.Make(40), 300, 400);
        list.RectTransform.PlaceTopLeft(100, 100, 300, 400);
        list.DataSource = new ObservableList<string>(Enumerable.Range(0, count).Select(i => "item" + i));
        return list;
    }

    [Fact]
    public void A_long_list_walked_by_the_dpad_keeps_the_item_index_and_scrolls_it_into_view()
    {
        var list = MakeList(1000, out var above);
        Step(2);
        m_Nav.Focus(above.SceneObject);
        var pad = m_Input.Gamepads[0];
        pad.Connect("pad");
        void Tap(GamepadButton b) { pad.SetButton(b, true); Step(); pad.SetButton(b, false); Step(); }
        Tap(GamepadButton.DPadDown);
        Assert.Same(list, m_Nav.FocusedList);
        Assert.Equal(0, m_Nav.FocusedIndex);
        var viewport = list.ScrollRect!.Viewport.ScreenRect;
        // Walks 250 items through a view of ten. At each one the index, the row's data, its place
        // within the viewport and the frame must agree, so a row that is reused late or scrolled
        // late is caught at the exact step.
        for (int i = 1; i <= 250; i++)
        {
            Tap(GamepadButton.DPadDown);
            Assert.Equal(i, m_Nav.FocusedIndex);
            var row = (TestRow)m_Nav.Focused!.GetComponent<ListViewItem>()!;
            Assert.Equal("item" + i, row.Item);
            var r = row.RectTransform.ScreenRect;
            Assert.True(r.Y >= viewport.Y - 0.5f && r.YMax <= viewport.YMax + 0.5f, "row " + i + " out of view: " + r);
            Assert.Equal(r, m_Nav.FrameRect);
        }
        // Rows are reused, not made per item.
        Assert.True(list.CreatedRowCount < 20);
        // With a list focused, the shoulder button moves one page: 250 + 10 = 260, the index that
        // South then submits.
        Tap(GamepadButton.RightShoulder);
        Assert.Equal(250 + list.PageItemCount, m_Nav.FocusedIndex);
        Assert.Equal(10, list.PageItemCount);
        Tap(GamepadButton.South);
        Assert.Equal(new[] { 260 }, list.Submitted);
        // Walking back up past the first item leaves the list for the control above.
        m_Nav.FocusListItem(list, 1);
        Tap(GamepadButton.DPadUp);
        Tap(GamepadButton.DPadUp);
        Assert.Null(m_Nav.FocusedList);
        Assert.Equal("above", FocusedName);
        Assert.Equal(0f, list.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Focus_moving_out_of_a_scroll_view_scrolls_the_control_into_view()
    {
        var sr = UIFactory.ScrollView(Canvas.Transform, width: 300, height: 200);
        sr.RectTransform.PlaceTopLeft(100, 100, 300, 200);
        // Ten buttons at a pitch of 60 make the content 600 high in a view of 200, so the walk
        // down has to scroll several times.
        sr.Content!.SizeDelta = new Vector2(0, 10 * 60);
        for (int i = 0; i < 10; i++)
        {
            var b = UIFactory.Button(sr.Content.Transform, "s" + i, null, 200, 50, "s" + i);
            b.RectTransform.PlaceTopLeft(20, i * 60, 200, 50);
        }
        Step(2);
        m_Nav.Focus(SceneObject.Find("s0"));
        var view = sr.Viewport.ScreenRect;
        for (int i = 1; i < 10; i++)
        {
            Press(Key.DownArrow);
            Assert.Equal("s" + i, FocusedName);
            var r = m_Nav.Focused!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f, "s" + i + " out of view: " + r);
        }
        // Nine presses take focus from s9 back to s0, and the content must return to its top
        // offset.
        for (int i = 8; i >= 0; i--) Press(Key.UpArrow);
        Assert.Equal("s0", FocusedName);
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Focus_in_a_list_survives_the_data_shrinking_under_it()
    {
        var list = MakeList(50, out _);
        Step(2);
        m_Nav.FocusListItem(list, 40);
        Step();
        Assert.Equal(40, m_Nav.FocusedIndex);
        // Index 40 no longer exists among five items, so focus moves to the last one, 4. The row
        // must also show the new data, "n4", and not an old item.
        list.DataSource.SetItems(Enumerable.Range(0, 5).Select(i => "n" + i));
        Step(2);
        Assert.Equal(4, m_Nav.FocusedIndex);
        Assert.Equal("n4", ((TestRow)m_Nav.Focused!.GetComponent<ListViewItem>()!).Item);
    }

    [Fact]
    public void Page_keys_switch_tabs_when_no_list_has_focus()
    {
        // The shared group keeps one tab on at a time. PageDown goes from tab0 to tab1; two
        // PageUps go back to tab0 and then round to tab2, with focus following the switch.
        var group = new SceneObject("Tabs", Canvas.Transform).AddComponent<ToggleGroup>();
        var tabs = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = UIFactory.Toggle(Canvas.Transform, "tab" + i, i == 0, group, 150, 36, "tab" + i);
            t.RectTransform.PlaceTopLeft(100 + 160 * i, 50, 150, 36);
            tabs.Add(t);
        }
        Step(2);
        m_Nav.Focus(tabs[0].SceneObject);
        Press(Key.PageDown);
        Assert.True(tabs[1].IsOn);
        Assert.Equal("tab1", FocusedName);
        Press(Key.PageUp);
        Press(Key.PageUp);
        Assert.True(tabs[2].IsOn); // wraps
        Assert.False(tabs[0].IsOn || tabs[1].IsOn);
    }

    [Fact]
    public void A_row_with_its_own_height_is_measured_at_the_row_width()
    {
        var template = new Template("Row", root =>
        {
            // The template's width of 10 differs on purpose from the list's 300, so the resulting
            // height tells which width was in force when the row was measured.
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 40);
            root.AddComponent<WidthRow>();
        });
        var list = UIFactory.ListView<WidthList>(Canvas.Transform, template, 300, 400);
        list.VariableSizes = true;
        list.RectTransform.PlaceTopLeft(0, 0, 300, 400);
        list.DataSource = new ObservableList<int>(new[] { 1, 2 });
        Step(2);
        // Each row is as tall as it is wide: the width of the list, not the template's 10.
        Assert.Equal(300f, list.GetRow(0)!.RectTransform.Size.Y, 1);
    }

    sealed class WidthRow : ListViewItem, IListViewItemHeight
    {
        /// <summary>
        /// Reports the current width as the height, so measuring before the row is widened would
        /// give 10 instead of 300.
        /// </summary>
        public float Height => RectTransform.SizeDelta.X;
    }

    sealed class WidthList : ListView<WidthRow, int> { }
}
