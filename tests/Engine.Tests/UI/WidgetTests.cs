/*
 * Exercises the stock widgets through simulated input: buttons, toggles, sliders, input fields,
 * spinners, scroll views, labels and list views. Tests place a widget at known pixels, step once
 * so its layout is current, then send pointer or key input and step again before asserting. Since
 * one canvas unit is one pixel, the coordinates in the clicks follow directly from the placed
 * rectangles. Small helpers such as Group, Make, Field and View build the common starting state
 * and already include that first step.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Covers widgets that react to a plain click, and the canvas groups that can dim or block what
/// lies below them.
/// </summary>
public class ButtonAndToggleTests : UITestBase
{
    [Fact]
    public void ButtonTintsItsGraphicByStateAndClicksOnlyWhenInteractable()
    {
        var b = UIFactory.Button(Canvas.Transform, "B");
        b.RectTransform.PlaceTopLeft(0, 0, 100, 50);
        var c = ColorBlock.Default;
        c.Highlighted = Color.Yellow;
        c.Pressed = Color.Red;
        c.Disabled = Color.Grey;
        b.Colors = c;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Step();
        // Colours are compared as bytes, so a rounding error too small to change a byte cannot
        // fail the test.
        Assert.Equal(Color.White.ToBytes(), b.TargetGraphic!.TintColor.ToBytes());
        Input.MovePointer(new Vector2(50, 25));
        Step(10); // the fade takes 0.1 s
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Assert.Equal(Color.Yellow.ToBytes(), b.TargetGraphic.TintColor.ToBytes());
        Input.Press();
        // Ten frames last about 0.167 s, longer than the fade, so the tint has settled by the time
        // it is compared.
        Step(10);
        Assert.Equal(Color.Red.ToBytes(), b.TargetGraphic.TintColor.ToBytes());
        Input.Release();
        Step(10);
        Assert.Equal(1, clicks);
        b.Interactable = false;
        Step(10);
        Assert.Equal(Color.Grey.ToBytes(), b.TargetGraphic.TintColor.ToBytes());
        // The point is still inside the button, so only the Interactable flag can keep the count
        // at 1.
        Click(50, 25);
        Assert.Equal(1, clicks);
        // A canvas group above switches interaction off too.
        b.Interactable = true;
        // The group sits on the canvas itself. The button's own flag stays true, which is why the
        // test asks IsInteractable(), the answer that takes the groups above into account.
        var group = Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(50, 25);
        Assert.Equal(1, clicks);
        Assert.False(b.IsInteractable());
        group.Interactable = true;
        Click(50, 25);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var outer = Box("Outer", 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box("Inner", 0, 0, 100, 100, outer.Transform);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.SceneObject.AddComponent<Image>();
        img.Color = new Color(1, 0, 0, 0.8f);
        Step();
        // The image's alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2. Single also
        // demands exactly one draw command for the image.
        var cmd = UI.Commands.ToArray().Single(x => x.Graphic == img);
        Assert.Equal(0.2f, cmd.Color.A, 4);
        // Ignoring the parents drops the outer factor but keeps the inner group's own: 0.8 * 0.5 =
        // 0.4.
        inner.SceneObject.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Step();
        Assert.Equal(0.4f, UI.Commands.ToArray().Single(x => x.Graphic == img).Color.A, 4);
    }

    /// <summary>
    /// Lays out three toggles 180 wide at x = 0, 200 and 400, with only the first one on. A click
    /// at x = 50 therefore hits the first and x = 250 the second.
    /// </summary>
    Toggle[] Group(bool allowOff, out ToggleGroup group)
    {
        var row = Box("Row", 0, 0, 600, 40);
        group = row.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var ts = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            ts[i] = UIFactory.Toggle(row.Transform, "T" + i, i == 0, group);
            ts[i].RectTransform.PlaceTopLeft(i * 200, 0, 180, 40);
        }
        Step();
        return ts;
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var ts = Group(false, out var group);
        var log = new List<string>();
        // The copy k is needed because the lambdas would otherwise share the loop variable and all
        // log 3.
        for (int i = 0; i < 3; i++) { int k = i; ts[i].OnValueChanged.AddListener(v => log.Add(k + ":" + v)); }
        Click(250, 20);
        Assert.Equal(new[] { false, true, false }, ts.Select(t => t.IsOn));
        // The toggle that gives way reports first, then the one that was clicked; the third did
        // not change and stays silent.
        Assert.Equal(new[] { "0:False", "1:True" }, log);
        // The last one on cannot be switched off.
        Click(250, 20);
        Assert.True(ts[1].IsOn);
        // The refused click raises no event either, so the log keeps its two entries.
        Assert.Equal(2, log.Count);
        // The checkmark follows the state.
        Assert.Equal(0f, ts[0].Graphic!.TintColor.A);
        Assert.Equal(1f, ts[1].Graphic!.TintColor.A);
        // The group's own call may clear every toggle even though AllowSwitchOff is false; that
        // rule holds back clicks only.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ToggleGroupMaySwitchOff()
    {
        var ts = Group(true, out var group);
        // Hits the first toggle, the one that is on, and AllowSwitchOff lets the click leave the
        // group with none on.
        Click(50, 20);
        Assert.False(group.AnyTogglesOn());
        ts[2].IsOn = true;
        // Setting a toggle silently still enforces the group's rule: the third one, on since the
        // line before, goes off.
        ts[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, ts.Select(t => t.IsOn));
    }

    [Fact]
    public void SwitchFlipsAndSlidesItsKnob()
    {
        var s = UIFactory.Switch(Canvas.Transform, false);
        s.RectTransform.PlaceTopLeft(0, 0, 80, 40);
        // Starts as null so that a missing event also fails the check below, which a plain false
        // could not tell from a reported false.
        bool? heard = null;
        s.OnValueChanged.AddListener(v => heard = v);
        Step();
        Assert.Equal(0f, s.KnobPosition);
        Click(40, 20);
        Assert.True(s.IsOn);
        Assert.True(heard);
        // Click has stepped a single frame, so the state is already on while the knob is still
        // under way; ten more frames bring it to its end.
        Assert.InRange(s.KnobPosition, 0.01f, 0.99f);
        Step(10);
        Assert.Equal(1f, s.KnobPosition);
        Assert.Equal(s.OnColor, s.Track!.Color);
        // 40 is the middle of the 80 wide switch, so the knob must have crossed to the right half.
        Assert.True(s.Knob!.ScreenPosition.X > 40);
    }
}

public class SliderTests : UITestBase
{
    /// <summary>
    /// Starts the slider at its minimum, so a drag back to the start of the track returns to the
    /// initial value.
    /// </summary>
    Slider Make(float min, float max, bool whole, SliderDirection dir = SliderDirection.LeftToRight)
    {
        var s = UIFactory.Slider(Canvas.Transform, min, max, min, whole);
        s.RectTransform.PlaceTopLeft(100, 100, 228, 28); // handle area: 100 + 14 .. 328 - 14
        s.Direction = dir;
        Step();
        return s;
    }

    /// <summary>
    /// The value is min + (x - 114) / 200 * (max - min). At x = 150 that is 0.18 * 10 = 1.8, or 2
    /// in whole numbers. At 325 the fraction 211 / 200 is cut to 1, giving 6, and at 104 it is
    /// negative and cut to 0, giving -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 150f, 1.8f)] // 36 of the 200 track pixels
    [InlineData(0f, 10f, true, 150f, 2f)]    // whole numbers round
    [InlineData(5f, 6f, false, 325f, 6f)]    // past the end of the track clamps
    [InlineData(-1f, 1f, false, 104f, -1f)]
    public void ClickAndDragSetTheValueAlongTheTrack(float min, float max, bool whole, float x, float expected)
    {
        var s = Make(min, max, whole);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        Input.MovePointer(new Vector2(x, 114));
        Input.Press();
        Step();
        Assert.Equal(expected, s.Value, 3);
        // x = 114 is where the track starts, so dragging there with the button still held must
        // give the minimum exactly.
        Input.MovePointer(new Vector2(114, 114));
        Step();
        Assert.Equal(min, s.Value, 3);
        Input.Release();
        Step();
        // No value may be reported twice: the first row hears 1.8 and then 0. In the last row the
        // value never leaves -1, so an empty list passes too.
        Assert.Equal(values.Distinct().Count(), values.Count);
    }

    [Fact]
    public void ValueClampsAndFillFollows()
    {
        var s = Make(0, 100, true);
        // Assignment follows the same rules as dragging: 42.6 rounds to 43 and 1000 is cut to 100.
        s.Value = 42.6f;
        Assert.Equal(43, s.Value);
        s.Value = 1000;
        Assert.Equal(100, s.Value);
        s.Value = 25;
        Step();
        // 25 of 100 is a quarter of the track, where the fill's right edge and the handle both
        // have to stand.
        Assert.Equal(0.25f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.25f, s.HandleRect!.AnchorMin.X, 4);
        int heard = 0;
        s.OnValueChanged.AddListener(_ => heard++);
        s.SetValueWithoutNotify(50);
        // The silent call has already stored 50, so assigning it again is no change and must not
        // notify.
        s.Value = 50;
        Assert.Equal(0, heard);
        s.Direction = SliderDirection.RightToLeft;
        s.Value = 10;
        // Right to left, the fill grows from the right edge: 10 of 100 covers 0.9 to 1, so its
        // left anchor is now the one that moves.
        Assert.Equal(0.9f, s.FillRect.AnchorMin.X, 4);
    }
}

public class InputFieldTests : UITestBase
{
    /// <summary>
    /// A limit of 0 means no limit; the other tests type longer texts with it.
    /// </summary>
    InputField Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var f = UIFactory.InputField(Canvas.Transform, "name", type);
        f.RectTransform.PlaceTopLeft(100, 100, 300, 44);
        f.CharacterLimit = limit;
        Step();
        return f;
    }

    /// <summary>
    /// (250, 122) is the centre of the rectangle that Field gives its input field, so this works
    /// only for fields placed there.
    /// </summary>
    void Focus(InputField f) => Click(250, 122);

    [Fact]
    public void TypingGoesToTheSelectedFieldAndEndsWithEnter()
    {
        var f = Field();
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ends.Add);
        // Text typed while nothing is selected is dropped and not kept for later, as the exact
        // "Ab中" further down confirms.
        Input.TypeText("lost");
        Step();
        Assert.Equal("", f.Text); // not selected yet
        Focus(f);
        Assert.True(f.IsFocused);
        Input.TypeText("Ab中");
        Step();
        Assert.Equal("Ab中", f.Text);
        // Listeners hear one change per character, even when the characters arrive in a single
        // call.
        Assert.Equal(new[] { "A", "Ab", "Ab中" }, changes);
        Assert.Equal("Ab中", f.TextComponent!.Text);
        Assert.False(f.Placeholder!.Enabled);
        Input.PressKey(UIKey.Enter);
        Step();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Ab中" }, ends);
    }

    [Fact]
    public void CaretSelectionAndEditingKeys()
    {
        var f = Field();
        Focus(f);
        Input.TypeText("hello world");
        // All these keys are handled in order within one step. The caret goes from 11 to 9, and
        // Backspace removes the "r" at index 8, leaving "hello wold" with the caret at 8.
        Input.PressKey(UIKey.Left);
        Input.PressKey(UIKey.Left);
        Input.PressKey(UIKey.Backspace);
        Step();
        Assert.Equal("hello wold", f.Text);
        Assert.Equal(8, f.CaretPosition);
        // From position 0, two shifted steps to the right select "he", which the typed "J" then
        // replaces as a whole.
        Input.PressKey(UIKey.Home);
        Input.PressKey(UIKey.Right, KeyModifiers.Shift);
        Input.PressKey(UIKey.Right, KeyModifiers.Shift);
        Step();
        Assert.Equal("he", f.SelectedText);
        Input.TypeText("J");
        Step();
        Assert.Equal("Jllo wold", f.Text);
        Input.PressKey(UIKey.A, KeyModifiers.Control);
        // The copy has to come before Delete, since it takes the selected text; pasting twice then
        // yields the nine characters two times.
        Input.PressKey(UIKey.C, KeyModifiers.Control);
        Input.PressKey(UIKey.Delete);
        Step();
        Assert.Equal("", f.Text);
        Input.PressKey(UIKey.V, KeyModifiers.Control);
        Input.PressKey(UIKey.V, KeyModifiers.Control);
        Step();
        Assert.Equal("Jllo woldJllo wold", f.Text);
        // The caret's rectangle sits at the end of the text.
        var caret = f.TextComponent!.SceneObject.GetComponentInChildren<InputCaret>()!;
        Span<Rect> rects = stackalloc Rect[4];
        // With no selection there is one rectangle, the caret itself, so the buffer of four is
        // more than enough.
        Assert.Equal(1, caret.GetRects(rects, out _));
        // The layout measures from the left edge of the text, so the rectangle's X is added to
        // compare both in the same space. The caret has a width, hence its centre.
        var end = f.TextComponent.Layout.CaretPosition(f.Text.Length, out _).X;
        Assert.Equal(f.TextComponent.RectTransform.Rect.X + end, rects[0].Center.X, 2);
    }

    /// <summary>
    /// Filtering looks at position as well as at the character: a minus counts only at the start of
    /// an integer, and a decimal keeps its first point only. A standard field drops the line break.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(ContentType.Alphanumeric, "ab_c 12!", "abc12")]
    [InlineData(ContentType.Pin, "12a3", "123")]
    [InlineData(ContentType.Standard, "a\nb", "ab")]
    public void ContentTypesAcceptOnlyTheirCharacters(ContentType type, string typed, string kept)
    {
        var f = Field(type);
        Focus(f);
        Input.TypeText(typed);
        Step();
        Assert.Equal(kept, f.Text);
    }

    /// <summary>
    /// The limit cuts typed and assigned text alike, while the mask affects only what is displayed:
    /// Text still returns the real characters.
    /// </summary>
    [Fact]
    public void MaxLengthAndPasswordMask()
    {
        var f = Field(ContentType.Password, 5);
        Focus(f);
        Input.TypeText("secret");
        Step();
        Assert.Equal("secre", f.Text);
        Assert.Equal("*****", f.TextComponent!.Text);
        f.Text = "abcdefgh";
        Assert.Equal("abcde", f.Text);
    }

    [Fact]
    public void EscapeRestoresAndClickingElsewhereEndsTheEdit()
    {
        var f = Field();
        f.Text = "keep";
        var ends = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);
        Focus(f);
        Input.TypeText("XX");
        // Escape brings back the text from before the edit but still ends it with an event, so
        // "keep" is the first entry in the list.
        Input.PressKey(UIKey.Escape);
        Step();
        Assert.Equal("keep", f.Text);
        Focus(f);
        // Clicking to the right of the short text has put the caret at its end, so the character
        // is appended.
        Input.TypeText("!");
        Step();
        Click(900, 600);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "keep", "keep!" }, ends);
    }

    [Fact]
    public void AListenerMayRewriteTheTextWhileItChanges()
    {
        // The role-name rule: strip spaces, punctuation and backslashes as the player types.
        var f = Field();
        var strip = new Regex("[ \\[\\]^\\-_*()$%~!#&+=<>{}'|?:,.;/@\"`×―…￥—《》！？：•·、。，；‘’“”\\\\]");
        // The listener changes the very text it is being told about. Stripping twice gives the
        // same as stripping once, so any event raised by its own assignment finds nothing left to
        // remove and the recursion ends.
        f.OnValueChanged.AddListener(t => f.Text = strip.Replace(t, ""));
        Focus(f);
        Input.TypeText("a b_c!\\");
        Step();
        Assert.Equal("abc", f.Text);
        // Seven characters were typed and three kept; the caret must follow the shortened text
        // instead of counting keystrokes.
        Assert.Equal(3, f.CaretPosition);
    }
}

public class SpinnerTests : UITestBase
{
    [Fact]
    public void ButtonsStepWithinTheRangeAndTypedNumbersClamp()
    {
        var s = UIFactory.Spinner(Canvas.Transform, 1, 4, 1);
        s.RectTransform.PlaceTopLeft(0, 0, 200, 44);
        var heard = new List<int>();
        s.OnValueChanged.AddListener(heard.Add);
        Step();
        Click(190, 22); // plus
        Click(190, 22);
        Click(190, 22);
        // The value starts at 1, so three clicks reach 4 and this fourth one changes nothing and
        // is not heard.
        Click(190, 22);
        Assert.Equal(4, s.Value);
        Assert.Equal("4", s.Field!.Text);
        Click(10, 22); // minus
        Assert.Equal(3, s.Value);
        Click(100, 22); // the number field
        Input.PressKey(UIKey.A, KeyModifiers.Control);
        // Typing over the selected 3 is clamped to 4 before Enter is pressed, and the field's text
        // is rewritten to match.
        Input.TypeText("99");
        Step();
        Assert.Equal(4, s.Value);
        Assert.Equal("4", s.Field.Text);
        Input.PressKey(UIKey.A, KeyModifiers.Control);
        Input.TypeText("2");
        Input.PressKey(UIKey.Enter);
        Step();
        Assert.Equal(2, s.Value);
        // Only real changes are listed: three steps up, one down, one 4 for the typed 99 and one
        // 2. Enter adds no further entry.
        Assert.Equal(new[] { 2, 3, 4, 3, 4, 2 }, heard);
    }

    [Fact]
    public void AHandlerCanCapTheValue()
    {
        var s = UIFactory.Spinner(Canvas.Transform, 0, 100, 1);
        s.RectTransform.PlaceTopLeft(0, 0, 200, 44);
        int max = 4;
        // 99 lies within the spinner's range, so only this handler holds it down. Its assignment
        // may call it again, but 4 > 4 is false and the nesting stops.
        s.OnValueChanged.AddListener(v => { if (v > max) s.Value = max; });
        Step();
        Click(100, 22);
        Input.PressKey(UIKey.A, KeyModifiers.Control);
        Input.TypeText("99");
        Step();
        Assert.Equal(4, s.Value);
        Assert.Equal("4", s.Field!.Text);
    }
}

public class ScrollRectTests : UITestBase
{
    /// <summary>
    /// Ten rows of 50 make 500 units of content in a viewport 100 high. AnchoredPosition.Y thus
    /// runs from 0 at the top to 400 at the end.
    /// </summary>
    ScrollRect View(out RectTransform content)
    {
        var sv = UIFactory.ScrollView(Canvas.Transform, true, false, 200, 100);
        sv.RectTransform.PlaceTopLeft(100, 100, 200, 100);
        content = sv.Content!;
        content.SizeDelta = new Vector2(0, 500);
        for (int i = 0; i < 10; i++)
        {
            var row = ImageBox("Row" + i, 0, i * 50, 200, 50, content.Transform);
            row.Color = (i & 1) == 0 ? Color.Red : Color.Blue;
        }
        Step();
        return sv;
    }

    [Fact]
    public void WheelScrollsAndClampedContentStaysInside()
    {
        var sv = View(out var content);
        sv.MovementType = MovementType.Clamped;
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        Input.MovePointer(new Vector2(200, 150));
        Input.Scroll(new Vector2(0, -1));
        Step();
        // One wheel notch moves the content by 40. Twenty more would add 800, so the next check
        // shows the stop at 400.
        Assert.Equal(40, content.AnchoredPosition.Y, 3);
        for (int i = 0; i < 20; i++) Input.Scroll(new Vector2(0, -1));
        Step();
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
        // The normalized position is 1 at the top and 0 at the bottom, so one half stands for 200
        // of the 400 units.
        sv.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterADrag()
    {
        var sv = View(out var content);
        Input.MovePointer(new Vector2(200, 150));
        Input.Press();
        Input.MovePointer(new Vector2(200, 250)); // pull down past the top
        Step();
        // A negative Y means that a gap has opened above the first row, which clamped movement
        // would not allow.
        Assert.True(content.AnchoredPosition.Y < 0);
        Input.Release();
        // Sixty frames give the spring one second to close the gap to within a tenth of a unit.
        Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void DragScrollsWithInertiaAndCancelsTheClickUnderIt()
    {
        var sv = View(out var content);
        var b = UIFactory.Button(content.Transform, "In the list");
        b.RectTransform.PlaceTopLeft(0, 0, 200, 50);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Step();
        Input.MovePointer(new Vector2(200, 190));
        Input.Press();
        Step();
        // Five moves of 20 pixels upwards, each in its own frame, carry the content along one to
        // one, which makes 100.
        for (int i = 1; i <= 5; i++) { Input.MovePointer(new Vector2(200, 190 - i * 20)); Step(); }
        float afterDrag = content.AnchoredPosition.Y;
        Assert.Equal(100, afterDrag, 1);
        Input.Release();
        Step(5);
        Assert.True(content.AnchoredPosition.Y > afterDrag); // it keeps moving
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ContentOutsideTheViewportIsClipped()
    {
        var sv = View(out _);
        var drawn = UI.Commands.ToArray().Where(c => c.Graphic.Name.StartsWith("Row", StringComparison.Ordinal)).Select(c => c.Graphic.Name).ToList();
        // The viewport spans y = 100 to 200. Row2 begins exactly at 200, and merely touching the
        // edge does not get it drawn.
        Assert.Equal(new[] { "Row0", "Row1" }, drawn);
        var clip = UI.Commands.ToArray().First(c => c.Graphic.Name == "Row1").Clip;
        Assert.Equal(new Rect(100, 100, 200, 100), clip);
        // The content does have rows at this height, but clipping hides them from the pointer as
        // well as from view.
        Assert.Null(UI.Raycast(new Vector2(150, 250)));
    }
}

public class LabelAndCopyTests : UITestBase
{
    [Fact]
    public void BestFitShrinksTheTextIntoItsRectangleAndTruncateHidesOverflow()
    {
        var l = UIFactory.Label(Canvas.Transform, "a fairly long caption for a small box", 40);
        l.RectTransform.PlaceTopLeft(0, 0, 120, 60);
        l.BestFit = true;
        l.BestFitMinSize = 8;
        l.BestFitMaxSize = 40;
        Step();
        float used = l.UsedFontSize;
        // An upper bound of 39 proves that the text did shrink from its maximum of 40.
        Assert.InRange(used, 8, 39);
        Assert.True(TextLayout.Measure(l.Text, used, 120).Y <= 60);
        // The size must also be the largest that fits: one step more has to overflow the box in
        // height or in width.
        Assert.True(TextLayout.Measure(l.Text, used + 1, 120).Y > 60 || TextLayout.Measure(l.Text, used + 1, 120).X > 120);

        var t = UIFactory.Label(Canvas.Transform, "one\ntwo\nthree", 20);
        t.RectTransform.PlaceTopLeft(0, 100, 100, 45);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        Step();
        // Two lines of size 20 fit into a height of 45. The third is hidden but still counted, so
        // LineCount remains 3.
        Assert.Equal(2, t.Layout.VisibleLines);
        Assert.Equal(3, t.Layout.LineCount);
    }

    [Fact]
    public void ACopiedWidgetHasItsOwnEventsAndState()
    {
        var b = UIFactory.Button(Canvas.Transform, "Original");
        b.RectTransform.PlaceTopLeft(0, 0, 100, 40);
        int original = 0;
        b.OnClick.AddListener(() => original++);
        // The copy is made after the first listener was added, so the counts below show that
        // listeners are not carried over.
        var copyObj = SceneObject.Instantiate(b.SceneObject, Canvas.Transform);
        var copy = copyObj.GetComponent<Button>()!;
        copy.RectTransform.PlaceTopLeft(200, 0, 100, 40);
        int copied = 0;
        copy.OnClick.AddListener(() => copied++);
        Assert.NotSame(b.TargetGraphic, copy.TargetGraphic);
        // The reference to the graphic must point into the copy, or hovering over one button would
        // tint the other.
        Assert.Same(copyObj.GetComponent<Image>(), copy.TargetGraphic);
        Click(250, 20);
        Assert.Equal((0, 1), (original, copied));
        Click(50, 20);
        Assert.Equal((1, 1), (original, copied));
        Assert.Equal("Original", copyObj.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void TextSetFromCharactersReadsLaysOutAndCopiesAsTheSameString()
    {
        var l = UIFactory.Label(Canvas.Transform, "", 20);
        l.RectTransform.PlaceTopLeft(0, 0, 200, 40);
        var twin = UIFactory.Label(Canvas.Transform, "12<color=red>34</color>/99", 20);
        twin.RectTransform.PlaceTopLeft(0, 50, 200, 40);
        char[] buffer = "12<color=red>34</color>/99 and more".ToCharArray();
        // The first 26 characters are exactly the twin's text, so " and more" must not show up.
        // The twin is set from a string and serves as the yardstick for the layout.
        l.SetText(buffer.AsSpan(0, 26));
        buffer[0] = 'x'; // the label keeps its own copy
        Step();
        Assert.Equal(twin.Layout.GlyphCount, l.Layout.GlyphCount);
        Assert.Equal(twin.Layout.Size, l.Layout.Size);
        Assert.Equal("12<color=red>34</color>/99", l.Text);
        Assert.Equal("1234/99", l.PlainText);
        // Copying has to carry over text that was set from characters as well as text set from a
        // string.
        var copy = SceneObject.Instantiate(l.SceneObject, Canvas.Transform).GetComponent<Label>()!;
        Assert.Equal(l.Text, copy.Text);

        // A string set afterwards replaces the characters, and characters a string.
        l.Text = "5";
        Assert.Equal("5", l.Text);
        l.SetText("67");
        Assert.Equal("67", l.Text);
        l.SetText("");
        Assert.Equal("", l.Text);
        Assert.False(l.TextSpan.Length > 0);
    }

    [Fact]
    public void ListRowsMayComeFromAnInactiveObjectInTheContent()
    {
        var list = UIFactory.ListView<TestList>(Canvas.Transform, null!, 300, 200);
        list.RectTransform.PlaceTopLeft(0, 0, 300, 200);
        var template = UIFactory.Create("Row Template", list.Content!.Transform, 300, 50);
        template.SceneObject.AddComponent<Image>();
        template.SceneObject.AddComponent<TestRow>();
        // Deactivated before the list uses it, so the template itself takes up no row.
        template.SceneObject.SetActive(false);
        list.RowTemplate = template.SceneObject;
        list.DataSource = new ObservableList<string>(new[] { "a", "b", "c" });
        Step();
        Assert.Equal("b", list.GetRow(1)!.Item);
        // Row 1 starts at 50, one row height down, although the template is a child of the same
        // content.
        Assert.Equal(new Rect(0, 50, 300, 50), list.GetRow(1)!.RectTransform.ScreenRect);
        Assert.False(template.SceneObject.ActiveSelf);
    }
}
