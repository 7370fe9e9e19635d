/*
 * Builds ready-to-use widgets by assembling scene objects, graphics and behaviour components. Most
 * builders start from Create, which makes an object with a RectTransform, then add child objects
 * and images, and add the behaviour component near the end so that its references can be filled in
 * at once. Larger widgets are made from smaller ones: ListView sits on ScrollView, Spinner on two
 * Buttons and an InputField, and text parts come from Label. Theme colours are read while a widget
 * is being built, so assigning a new one changes later widgets and leaves existing ones alone. The
 * factory keeps no record of what it makes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Default colours of the widgets <see cref="UIFactory"/> makes.</summary>
public static class UITheme
{
    /// <summary>
    /// The fourth byte is alpha: 0xF0 is 240 of 255, about 94% opaque, so a little of what lies
    /// behind shows through.
    /// </summary>
    public static Color Panel = Color.FromBytes(0x22, 0x26, 0x2E, 0xF0);
    public static Color Control = Color.FromBytes(0x3A, 0x40, 0x4C);
    public static Color ControlLight = Color.FromBytes(0x55, 0x5D, 0x6C);
    public static Color Accent = Color.FromBytes(0xE0, 0x6A, 0x2A);
    public static Color Text = Color.FromBytes(0xF0, 0xF0, 0xF0);
    public static Color TextDim = Color.FromBytes(0xA0, 0xA6, 0xB0);
    public static Color Field = Color.FromBytes(0xF4, 0xF4, 0xF4);
    public static Color FieldText = Color.FromBytes(0x20, 0x20, 0x20);
}

/// <summary>
/// Builds UI objects in code: canvases, panels, texts, images and every widget, wired together with sensible
/// sizes. Each method returns the main component; place it through its <see cref="RectTransform"/>.
/// </summary>
public static class UIFactory
{
    /// <summary>A new UI object (with a rectangle) under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent, float width = 100, float height = 100)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // SizeDelta is the full size while the anchors meet in one point. Builders that call
        // Stretch afterwards give this size up, which is why they can leave the defaults of 100 in
        // place.
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>A screen canvas scaling from a reference resolution (matching width and height half and half by default).</summary>
    public static Canvas Canvas(string name = "Canvas", Vector2? referenceResolution = null, int sortOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var o = new SceneObject(name);
        // No size is set here because the layout pass overwrites a root canvas's anchors, position
        // and size from the screen each time it runs.
        o.AddComponent<RectTransform>();
        // As a type argument, Canvas means the component and not this method, since C# looks up
        // types alone there. The same goes for Image, Button, Toggle and the other builders named
        // after their component.
        var c = o.AddComponent<Canvas>();
        // Lower orders are laid out and drawn first, so a higher one ends up on top. Canvases with
        // equal orders keep the order in which they were registered.
        c.SortOrder = sortOrder;
        // Without a scaler the layout pass uses a scale of 1, so canvas units would be pixels.
        // With one, a 2560 by 1440 screen against 1280 by 720 gives a ratio of 2 on both axes, and
        // the canvas stays 1280 by 720 units.
        var s = o.AddComponent<CanvasScaler>();
        s.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        s.MatchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>A coloured rectangle filling its parent.</summary>
    public static Image Panel(Transform parent, Color? color = null, string name = "Panel")
    {
        var rt = Create(name, parent);
        rt.Stretch();
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color ?? UITheme.Panel;
        return img;
    }

    public static Image Image(Transform parent, Sprite? sprite = null, Color? color = null, float width = 64, float height = 64, string name = "Image")
    {
        var rt = Create(name, parent, width, height);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        // White leaves the sprite's own colours untinted.
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>
    /// Shows a texture directly where Image takes a sprite. The tint stays at the component's
    /// default, so set Color on the result to change it.
    /// </summary>
    public static RawImage RawImage(Transform parent, Texture? texture, float width = 64, float height = 64, string name = "RawImage")
    {
        var rt = Create(name, parent, width, height);
        var img = rt.SceneObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    public static Label Label(Transform parent, string text, float fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft,
        float width = 200, float height = 40, string name = "Text")
    {
        var rt = Create(name, parent, width, height);
        var l = rt.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? UITheme.Text;
        l.Alignment = alignment;
        // Hit tests skip the label, so bare text does not count as UI under the pointer and a
        // press reaches the graphic beneath it. Turn this back on for text that must itself be
        // clicked.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A button with a background image and a centred label (child "Text").</summary>
    public static Button Button(Transform parent, string text, Action? onClick = null, float width = 160, float height = 44, string name = "Button")
    {
        var rt = Create(name, parent, width, height);
        // This image is what the pointer hits, since the label lets it through. It sits on the
        // button's own object, so the whole rectangle is clickable.
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = UITheme.Control;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        var l = Label(rt.Transform, text, 22, UITheme.Text, TextAnchor.MiddleCenter, name: "Text");
        // Replaces the label's default 200 by 40 size with the button's area less a margin: 160 by
        // 44 leaves 148 by 40 for the text.
        l.RectTransform.Stretch(6, 2, 6, 2);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: a box (child "Background" with the checkmark "Checkmark") and a label (child "Label").</summary>
    public static Toggle Toggle(Transform parent, string text, bool isOn = false, ToggleGroup? group = null, float width = 200, float height = 36, string name = "Toggle")
    {
        var rt = Create(name, parent, width, height);
        var hit = rt.SceneObject.AddComponent<Image>();
        // Alpha 0 keeps the image from being drawn, yet the layout pass still lists it for
        // hit-testing. That makes the whole row clickable, including the text and the gaps, and
        // not just the box.
        hit.Color = Color.Clear;
        var box = Create("Background", rt.Transform, height - 8, height - 8);
        // A square anchored to the middle of the left edge, 4 in from it. At height 36 the box is
        // 28, leaving 4 above and below; the height must be over 8 for a box to remain.
        box.Place(new Vector2(0, 0.5f), new Vector2(height - 8, height - 8), new Vector2(4, 0), new Vector2(0, 0.5f));
        var boxImg = box.SceneObject.AddComponent<Image>();
        boxImg.Color = UITheme.Field;
        var check = Create("Checkmark", box.Transform);
        check.Stretch(5, 5, 5, 5);
        var checkImg = check.SceneObject.AddComponent<Image>();
        checkImg.Color = UITheme.Accent;
        // A hit passes through to the box, whose events go up the hierarchy to the toggle on the
        // row.
        checkImg.RaycastTarget = false;
        var label = Label(rt.Transform, text, 20, UITheme.Text, TextAnchor.MiddleLeft, name: "Label");
        // The text starts at height + 4. At height 36 that is 40, while the box ends at 4 + 28 =
        // 32, so the gap is 8.
        label.RectTransform.Stretch(height + 4, 0, 0, 0);
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Graphic = checkImg;
        // Sets the starting state without raising the change event, after both graphics are
        // assigned and before the group is.
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    /// <summary>A horizontal slider: background, "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, float width = 240, float height = 28, string name = "Slider")
    {
        var rt = Create(name, parent, width, height);
        // Children are drawn in the order they are created, and hit-tested in reverse. The
        // background must therefore come first, then the fill, then the handle on top.
        var bg = Create("Background", rt.Transform);
        // Takes 30% off the top and the bottom, leaving a bar 40% as high as the slider: 8.4 off
        // each side of 28 leaves 11.2. The fill area below uses the same insets so that the fill
        // covers the bar exactly; change both together.
        bg.Stretch(0, height * 0.3f, 0, height * 0.3f);
        bg.SceneObject.AddComponent<Image>().Color = UITheme.Control;
        var fillArea = Create("Fill Area", rt.Transform);
        fillArea.Stretch(0, height * 0.3f, 0, height * 0.3f);
        var fill = Create("Fill", fillArea.Transform);
        // With no extra size the fill spans exactly its anchors, instead of reaching past them by
        // Create's default 100.
        fill.SizeDelta = Vector2.Zero;
        var fillImg = fill.SceneObject.AddComponent<Image>();
        fillImg.Color = UITheme.Accent;
        fillImg.RaycastTarget = false;
        var handleArea = Create("Handle Slide Area", rt.Transform);
        // Insets the handle's travel by half its width, as the handle is as wide as the slider is
        // high. At 240 by 28 the area is 212 wide, and a handle centred on either end stays inside
        // the slider.
        handleArea.Stretch(height / 2, 0, height / 2, 0);
        var handle = Create("Handle", handleArea.Transform, height, 0);
        handle.SizeDelta = new Vector2(height, 0);
        var handleImg = handle.SceneObject.AddComponent<Image>();
        handleImg.Color = UITheme.Field;
        var s = rt.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.TargetGraphic = handleImg;
        // The range and whole-number rule go in before the value, so the value meets the requested
        // limits and not the component's defaults.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A text entry: background, "Text Area" (clipped) with "Placeholder" and "Text".</summary>
    public static InputField InputField(Transform parent, string placeholder = "", ContentType contentType = ContentType.Standard, float width = 260, float height = 44, string name = "InputField")
    {
        var rt = Create(name, parent, width, height);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = UITheme.Field;
        var area = Create("Text Area", rt.Transform);
        area.Stretch(10, 4, 10, 4);
        // Clips the text to this area, 240 by 36 at the default size. The clip applies to
        // children, so both labels must stay under this object and the background outside it.
        area.SceneObject.AddComponent<RectMask2D>();
        var ph = Label(area.Transform, placeholder, 20, UITheme.TextDim, TextAnchor.MiddleLeft, name: "Placeholder");
        ph.RectTransform.Stretch();
        ph.FontStyle = FontStyle.Italic;
        var text = Label(area.Transform, "", 20, UITheme.FieldText, TextAnchor.MiddleLeft, name: "Text");
        text.RectTransform.Stretch();
        // Keeps typed text on one line: long text runs past the edge, where the mask hides it,
        // instead of wrapping.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = rt.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.ContentType = contentType;
        return f;
    }

    /// <summary>A scroll view: the scroll rect with a background, a clipped "Viewport" and its "Content".</summary>
    public static ScrollRect ScrollView(Transform parent, bool vertical = true, bool horizontal = false, float width = 300, float height = 300, string name = "Scroll View")
    {
        var rt = Create(name, parent, width, height);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = UITheme.Panel;
        var viewport = Create("Viewport", rt.Transform);
        viewport.Stretch();
        // Content outside the viewport is neither drawn nor hit. The background sits on the
        // parent, so it is not clipped and still catches the pointer in gaps between items.
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = Create("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the pivot and anchors on the top edge, a change of height moves the bottom edge and
        // the first rows stay put.
        content.Pivot = new Vector2(0.5f, 1);
        // Width 0 means as wide as the viewport, because the anchors span it. The height starts
        // equal to the view's, so there is nothing to scroll vertically until the content is made
        // taller.
        content.SizeDelta = new Vector2(0, height);
        var sr = rt.SceneObject.AddComponent<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Vertical = vertical;
        sr.Horizontal = horizontal;
        return sr;
    }

    /// <summary>A list view of type <typeparamref name="TView"/> inside a new scroll view.</summary>
    public static TView ListView<TView>(Transform parent, EngineObject rowTemplate, float width = 300, float height = 300, bool vertical = true, string name = "List View")
        where TView : ListViewBase, new()
    {
        // Passing !vertical as the horizontal flag leaves one scrolling axis, which matches the
        // Direction set below.
        var sr = ScrollView(parent, vertical, !vertical, width, height, name);
        var v = sr.SceneObject.AddComponent<TView>();
        v.ScrollRect = sr;
        v.RowTemplate = rowTemplate;
        v.Direction = vertical ? ListDirection.Vertical : ListDirection.Horizontal;
        return v;
    }

    /// <summary>A two-state switch: a track (the switch's own image) and a round "Knob".</summary>
    public static Switch Switch(Transform parent, bool isOn = false, float width = 72, float height = 36, string name = "Switch")
    {
        var rt = Create(name, parent, width, height);
        var track = rt.SceneObject.AddComponent<Image>();
        track.Sprite = Sprite.CreatePlaceholder("switch-track", IconShape.RoundedSquare, Color.White, "", 64);
        // Six less than the height leaves a margin of 3 above and below a centred knob: 30 in a
        // switch of 36.
        var knob = Create("Knob", rt.Transform, height - 6, height - 6);
        var knobImg = knob.SceneObject.AddComponent<Image>();
        knobImg.Sprite = Sprite.CreatePlaceholder("switch-knob", IconShape.Circle, Color.White, "", 64);
        // Presses on the knob fall through to the track, which is on the switch's own object.
        knobImg.RaycastTarget = false;
        var s = rt.SceneObject.AddComponent<Switch>();
        s.Track = track;
        s.Knob = knob;
        s.TargetGraphic = knobImg;
        // Set once the track and knob are assigned, and without raising the change event.
        s.SetIsOnWithoutNotify(isOn);
        return s;
    }

    /// <summary>A numeric spinner: "Minus" button, a number field, "Plus" button.</summary>
    public static Spinner Spinner(Transform parent, int min = 0, int max = 100, int value = 0, float width = 200, float height = 44, string name = "Spinner")
    {
        var rt = Create(name, parent, width, height);
        // No click action is given to either button here; the spinner receives both through
        // MinusButton and PlusButton.
        var minus = Button(rt.Transform, "−", null, height, height, "Minus");
        minus.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(height, height), Vector2.Zero, new Vector2(0, 0.5f));
        var plus = Button(rt.Transform, "+", null, height, height, "Plus");
        plus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(height, height), Vector2.Zero, new Vector2(1, 0.5f));
        var field = InputField(rt.Transform, "", ContentType.IntegerNumber, width - 2 * height - 8, height, "Field");
        // The insets leave room for a square button and a gap of 4 on each side: 200 - 2 * 48 =
        // 104, the same width as passed above. Stretching also makes the field follow later
        // changes of the spinner's width.
        field.RectTransform.Stretch(height + 4, 0, height + 4, 0);
        // TextComponent cannot be null here, since InputField has just assigned it.
        field.TextComponent!.Alignment = TextAnchor.MiddleCenter;
        var s = rt.SceneObject.AddComponent<Spinner>();
        // The limits come before the value for the same reason as in Slider.
        s.Min = min;
        s.Max = max;
        s.SetValueWithoutNotify(value);
        s.Field = field;
        s.PlusButton = plus;
        s.MinusButton = minus;
        return s;
    }

    /// <summary>
    /// Adds a vertical layout group: children stretch across and keep their own heights, unless
    /// <paramref name="controlHeights"/> sizes them to their preferred heights.
    /// </summary>
    public static VerticalLayoutGroup Vertical(RectTransform rt, float spacing = 8, Padding padding = default, bool controlHeights = false)
    {
        // The layout pass runs the group before it places the children, so children added later
        // are arranged without another call here.
        var g = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = true;
        g.ChildControlHeight = controlHeights;
        // Spare height is left empty even when controlHeights is on, unlike Horizontal, where
        // shareWidth also spreads the spare width.
        g.ChildForceExpandHeight = false;
        return g;
    }

    /// <summary>
    /// Adds a horizontal layout group: children fill the height and keep their own widths, unless
    /// <paramref name="shareWidth"/> shares the width out among them.
    /// </summary>
    public static HorizontalLayoutGroup Horizontal(RectTransform rt, float spacing = 8, Padding padding = default, bool shareWidth = false)
    {
        var g = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = true;
        g.ChildControlWidth = shareWidth;
        // Both width flags follow shareWidth: controlling alone would size children without
        // handing out the width left over.
        g.ChildForceExpandWidth = shareWidth;
        return g;
    }
}
