/*
 * Builds a demo scene that puts the UI widgets, two list views and a small 3D backdrop on one
 * 1280x720 canvas. DemoScenes registers WidgetGallery.Build under a scene name; Build makes the
 * camera, crate and canvas, then hands the safe-area root to four helpers that fill fixed-position
 * areas. The list classes supply row templates and copy strings into rows, while two behaviours do
 * per-frame work: one turns the crate, the other moves the spotlight hole. Sizes, colours and
 * probe points are tied together by hand, so moving a panel or changing a row height means
 * recalculating the probes.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Samples;

public static partial class DemoScenes
{
    public const string Widgets = "WidgetGallery";

    /// <summary>
    /// Build is passed as a method here and not called, so registering the name creates no scene
    /// objects in this class.
    /// </summary>
    static partial void RegisterWidgets() => SceneManager.Register(Widgets, WidgetGallery.Build);
}

/// <summary>
/// One screen with every kind of widget: texts (English, Chinese, colour tags), buttons, toggles, a switch, a
/// slider, an input field, a spinner, filled and grey images, a raw image, a clipped scroll view, a list of
/// 10,000 rows, a tile view, an accordion, a faded canvas group, a spotlight cut-out, a world-anchored label and
/// a world text over a 3D crate.
/// </summary>
public static class WidgetGallery
{
    /// <summary>Colours the screenshot test looks for.</summary>
    public static readonly Color Header = Color.FromBytes(0x1E, 0x3A, 0x5F);
    /// <summary>
    /// Colour of the 70 % health bar, read at FillOnProbe; Track is what shows at FillOffProbe,
    /// past the end of the fill.
    /// </summary>
    public static readonly Color FillGreen = Color.FromBytes(0x3C, 0xB0, 0x4C);
    public static readonly Color Track = Color.FromBytes(0x30, 0x30, 0x38);
    /// <summary>
    /// GalleryList.DefaultColoring picks between this and RowOdd by row index, so row 0 under
    /// ListRowProbe has this colour when it is neither highlighted nor selected.
    /// </summary>
    public static readonly Color RowEven = Color.FromBytes(0x2C, 0x33, 0x40);
    public static readonly Color RowOdd = Color.FromBytes(0x36, 0x3E, 0x4D);
    public static readonly Color Background = Color.FromBytes(0x14, 0x17, 0x1C);

    /// <summary>Places the screenshot test checks (canvas pixels at 1280x720, top-left origin).</summary>
    public static readonly Vector2 HeaderProbe = new(640, 8);
    /// <summary>
    /// The bar's track starts at x = 432 + 14 = 446 and y = 72 + 36 = 108, and is 290 by 24. Its 70
    /// % fill is 203 wide and ends at x = 649, so 470 lies on the fill and 680 on the bare track.
    /// </summary>
    public static readonly Vector2 FillOnProbe = new(470, 120);
    public static readonly Vector2 FillOffProbe = new(680, 120);
    /// <summary>
    /// The colour icon starts at (452, 404) and the grey one at (532, 404). Both probes sit 10
    /// right and 32 down from their icon's corner, so they read the same spot of the shared sprite,
    /// left of its centre letter.
    /// </summary>
    public static readonly Vector2 ColourIconProbe = new(462, 436);
    public static readonly Vector2 GreyIconProbe = new(542, 436);
    /// <summary>
    /// The list starts at y = 72 + 28 = 100 and rows repeat every 34 (32 high plus 2 spacing). Row
    /// 0 covers 100 to 132, with its middle at 116; x = 1220 is well to the right of the short row
    /// text.
    /// </summary>
    public static readonly Vector2 ListRowProbe = new(1220, 116);
    /// <summary>
    /// Row 2 starts at 100 + 2 * 34 = 168, so its middle is 184. It must be the row that BuildLists
    /// selects.
    /// </summary>
    public static readonly Vector2 SelectedRowProbe = new(1220, 184);

    /// <summary>
    /// Creates everything in dependency order: the camera is posed before it converts a screen
    /// point, the crate exists before the name bar targets it, and the canvas root exists before
    /// the helpers add panels to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Background = Background;
        cam.Transform.Position = new Vector3(0, 3f, -8f);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        // A crate seen through the gap at the bottom, with a world text under it and a label over it.
        var at = camera.ScreenToWorldPoint(new Vector3(704, 636, 7f));
        var crate = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.85f, 0.42f, 0.16f), "Crate");
        crate.Transform.Position = at;
        crate.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        crate.Transform.LocalScale = new Vector3(0.9f);
        crate.AddComponent<Spinner3D>();
        // A separate object and not a child of the crate, so the text does not turn with Spinner3D
        // or take on the crate's 0.9 scale.
        var marker = new SceneObject("Distance");
        marker.Transform.Position = at + new Vector3(0, -0.85f, 0);
        var wt = marker.AddComponent<WorldText>();
        wt.Text = "12 m · 距离";
        wt.Size = 0.3f;
        wt.Color = Color.Yellow;

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        var root = canvas.Transform;
        var safe = UIFactory.Create("Safe Area", root);
        safe.SceneObject.AddComponent<SafeAreaFitter>();
        // From here on root is the safe area, so all later panels are its children. The probe
        // points hold only while that area fills the whole canvas.
        root = safe.Transform;

        // Header.
        var header = UIFactory.Create("Header", root);
        header.Place(new Vector2(0, 1), new Vector2(0, 56), Vector2.Zero, new Vector2(0, 1));
        // Place gave both anchors the left edge. Moving the right anchor to 1 makes the width of 0
        // an offset from the parent's width, so the header spans it fully and stays 56 high.
        header.AnchorMax = new Vector2(1, 1);
        header.SceneObject.AddComponent<Image>().Color = Header;
        var title = UIFactory.Label(header.Transform, "Widget Gallery · 控件展示", 30, UITheme.Text, TextAnchor.MiddleLeft, name: "Title");
        // Leaves 640 free on the right, while the rich text leaves 640 free on the left. At a
        // width of 1280 the two labels meet in the middle without overlapping.
        title.RectTransform.Stretch(20, 0, 640, 0);
        var rich = UIFactory.Label(header.Transform, "伤害：<color=#E06A2A>120</color>  材料 <color=#E0251CFF>3</color>/5  <color=#0FB41E>+15%</color> <b>bold</b> <i>italic</i>",
            20, UITheme.Text, TextAnchor.MiddleRight, name: "Rich");
        rich.RectTransform.Stretch(640, 0, 20, 0);

        BuildControls(root);
        BuildImages(root);
        BuildLists(root);
        BuildScrollText(root);

        // A name bar that follows the crate.
        var bar = UIFactory.Create("Name Bar", root, 120, 34);
        var anchor = bar.SceneObject.AddComponent<WorldAnchor>();
        anchor.Target = crate.Transform;
        anchor.WorldOffset = new Vector3(0, 0.75f, 0);
        // The pivot is the bottom centre, so the bar stands on the anchored point, 0.75 above the
        // crate's centre, and is not centred over it.
        bar.Pivot = new Vector2(0.5f, 0);
        var name = UIFactory.Label(bar.Transform, "Crate 箱子", 18, Color.White, TextAnchor.MiddleCenter, name: "Name");
        name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(120, 20), Vector2.Zero, new Vector2(0.5f, 1));
        var hpBack = UIFactory.Image(bar.Transform, null, Track, 100, 8, "HP Back");
        hpBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(100, 8), new Vector2(0, 2), new Vector2(0.5f, 0));
        var hp = UIFactory.Image(hpBack.Transform, null, Color.Red, name: "HP");
        hp.RectTransform.Stretch();
        hp.Type = ImageType.Filled;
        hp.FillMethod = FillMethod.Horizontal;
        hp.FillAmount = 0.6f;
    }

    /// <summary>
    /// Makes a panel at a top-left position inside parent and returns its rectangle. Children
    /// placed with PlaceTopLeft count from the panel's corner, so a canvas position is the column's
    /// x and y plus the child's.
    /// </summary>
    static RectTransform Column(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = UIFactory.Create(name, parent);
        rt.PlaceTopLeft(x, y, w, h);
        rt.SceneObject.AddComponent<Image>().Color = UITheme.Panel;
        return rt;
    }

    static void BuildControls(Transform root)
    {
        var col = Column(root, "Controls", 16, 72, 400, 440);
        // The layout stacks eight children: their heights add up to 300, seven gaps of 10 add 70
        // and the padding 28, which makes 398 of the 440 available. A ninth child has to fit in
        // the remaining 42, including its gap.
        UIFactory.Vertical(col, 10, new Padding(14));

        var buttons = UIFactory.Create("Buttons", col.Transform, 0, 44);
        UIFactory.Horizontal(buttons, 10, shareWidth: true);
        var status = UIFactory.Label(col.Transform, "Clicks: 0", 20, UITheme.TextDim, height: 26, name: "Status");
        int clicks = 0;
        // The handler captures the local counter and the status label, so both live as long as the
        // button does. The assignment yields the new string, so the label and the log get the same
        // text, "Clicks: 1" after the first press.
        var ok = UIFactory.Button(buttons.Transform, "确认 OK", () => Debug.Log(status.Text = "Clicks: " + (++clicks).ToString(CultureInfo.InvariantCulture)));
        var off = UIFactory.Button(buttons.Transform, "Disabled");
        off.Interactable = false;
        ok.TargetGraphic!.Color = UITheme.Accent;

        var toggles = UIFactory.Create("Toggles", col.Transform, 0, 36);
        UIFactory.Horizontal(toggles, 6, shareWidth: true);
        // All three toggles are given this one group, and just the first starts on, so the group
        // begins with a single choice.
        var group = toggles.SceneObject.AddComponent<ToggleGroup>();
        UIFactory.Toggle(toggles.Transform, "简单", true, group);
        UIFactory.Toggle(toggles.Transform, "Normal", false, group);
        UIFactory.Toggle(toggles.Transform, "Hard", false, group);

        var row = UIFactory.Create("Switch Row", col.Transform, 0, 36);
        var sw = UIFactory.Switch(row.Transform, true);
        sw.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 36), Vector2.Zero, new Vector2(0, 0.5f));
        // The starting text has to match the switch's initial true by hand, because the listener
        // below is added after the switch was created and changes the text only when the value
        // changes.
        var swLabel = UIFactory.Label(row.Transform, "Sound on", 20, name: "Label");
        swLabel.RectTransform.Stretch(86, 0, 0, 0);
        sw.OnValueChanged.AddListener(on => swLabel.Text = on ? "Sound on" : "Sound off");

        var sliderRow = UIFactory.Create("Slider Row", col.Transform, 0, 30);
        var slider = UIFactory.Slider(sliderRow.Transform, 0, 100, 65, true);
        slider.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(260, 28), Vector2.Zero, new Vector2(0, 0.5f));
        // Repeats the slider's starting value of 65 for the same reason: the listener writes the
        // label only on a change. It formats with "0", so a fractional value would be shown
        // rounded to a whole number.
        var sliderValue = UIFactory.Label(sliderRow.Transform, "65", 20, name: "Value");
        sliderValue.RectTransform.Stretch(276, 0, 0, 0);
        slider.OnValueChanged.AddListener(x => sliderValue.Text = x.ToString("0", CultureInfo.InvariantCulture));

        var field = UIFactory.InputField(col.Transform, "输入角色名 (6-12)", ContentType.Standard, 0, 44);
        field.CharacterLimit = 12;

        var spin = UIFactory.Spinner(col.Transform, 0, 4, 1, 200, 44);
        spin.RectTransform.SizeDelta = new Vector2(200, 44);

        var group2 = UIFactory.Create("Faded Group", col.Transform, 0, 40);
        // Fading and disabling are set on the parent group; the button inside keeps its own
        // settings. This differs from the "Disabled" button above, which is switched off directly.
        var cg = group2.SceneObject.AddComponent<CanvasGroup>();
        cg.Alpha = 0.45f;
        cg.Interactable = false;
        var faded = UIFactory.Button(group2.Transform, "Canvas group 45%");
        faded.RectTransform.Stretch();
    }

    static void BuildImages(Transform root)
    {
        var col = Column(root, "Images", 432, 72, 400, 440);
        // Captures col, so caption positions count from the Images panel's corner.
        void Caption(string text, float x, float y)
        {
            var l = UIFactory.Label(col.Transform, text, 16, UITheme.TextDim, name: "Caption");
            l.RectTransform.PlaceTopLeft(x, y, 380, 22);
        }
        Caption("Fill: horizontal 70 %, vertical 50 %", 14, 10);
        var track = UIFactory.Image(col.Transform, null, Track, name: "Track");
        track.RectTransform.PlaceTopLeft(14, 36, 290, 24);
        var bar = UIFactory.Image(track.Transform, null, FillGreen, name: "Health Fill");
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        var vtrack = UIFactory.Image(col.Transform, null, Track, name: "VTrack");
        vtrack.RectTransform.PlaceTopLeft(330, 36, 24, 90);
        var vbar = UIFactory.Image(vtrack.Transform, null, UITheme.Accent, name: "Vertical Fill");
        vbar.RectTransform.Stretch();
        vbar.Type = ImageType.Filled;
        vbar.FillMethod = FillMethod.Vertical;
        vbar.FillAmount = 0.5f;

        Caption("Radial 360 / 180 / 90 fills", 14, 70);
        float[] amounts = { 0.65f, 0.5f, 0.8f };
        var methods = new[] { FillMethod.Radial360, FillMethod.Radial180, FillMethod.Radial90 };
        // The index pairs methods[i] with amounts[i], so both arrays need an entry for each pass.
        // Discs are 80 wide and 96 apart, which leaves gaps of 16.
        for (int i = 0; i < 3; i++)
        {
            var bg = UIFactory.Image(col.Transform, PlaceholderIcons.For("ring"), Track, 80, 80, "Radial Back " + i);
            bg.Sprite = Sprite.CreatePlaceholder("disc", IconShape.Circle, Color.White, "", 128);
            bg.RectTransform.PlaceTopLeft(14 + i * 96, 96, 80, 80);
            // Shares the back disc's sprite and rectangle, and is created after it so that it
            // draws on top. The unfilled part then shows the track-coloured disc beneath.
            var fg = UIFactory.Image(col.Transform, bg.Sprite, UITheme.Accent, 80, 80, "Radial " + i);
            fg.RectTransform.PlaceTopLeft(14 + i * 96, 96, 80, 80);
            fg.Type = ImageType.Filled;
            fg.FillMethod = methods[i];
            fg.FillAmount = amounts[i];
        }
        // A cool-down wheel that fills over and over.
        var cd = UIFactory.Image(col.Transform, Sprite.CreatePlaceholder("disc", IconShape.Circle, Color.White, "", 128), UITheme.Accent.WithAlpha(0.8f), 80, 80, "Cooldown");
        cd.RectTransform.PlaceTopLeft(314, 136, 48, 48);
        cd.Type = ImageType.Filled;
        // The tween runs from the current amount, so it is set to 0 first. Each loop then fills
        // from 0 to 1 in 2 seconds at constant speed, and -1 repeats it without end.
        cd.FillAmount = 0;
        cd.TweenFillAmount(1, 2f).SetEase(Ease.Linear).SetLoops(-1);

        Caption("Icons: colour, grey, placeholders", 14, 188);
        var names = new[] { "Sword", "Shield", "木材", "Potion", "Gear" };
        for (int i = 0; i < names.Length; i++)
        {
            var icon = UIFactory.Image(col.Transform, PlaceholderIcons.For(names[i]), Color.White, 64, 64, "Icon " + names[i]);
            icon.RectTransform.PlaceTopLeft(14 + i * 74, 214, 64, 64);
        }
        var c = UIFactory.Image(col.Transform, Sprite.CreatePlaceholder("Gem", IconShape.Diamond, Color.FromBytes(0xC8, 0x3C, 0xB4), "G"), Color.White, 64, 64, "Colour Icon");
        c.RectTransform.PlaceTopLeft(20, 332, 64, 64);
        // Reuses the colour icon's sprite, so the Grey flag is what makes the two pictures differ.
        var g = UIFactory.Image(col.Transform, c.Sprite, Color.White, 64, 64, "Grey Icon");
        g.RectTransform.PlaceTopLeft(100, 332, 64, 64);
        g.Grey = true;
        var dot = UIFactory.Image(c.Transform, Sprite.CreatePlaceholder("dot", IconShape.Circle, Color.Red, ""), Color.White, 18, 18, "Red Dot");
        // Anchored to the icon's top-right corner with a centred pivot, so the dot's centre sits
        // on the corner and half of it hangs outside on each axis.
        dot.RectTransform.Place(new Vector2(1, 1), new Vector2(18, 18), Vector2.Zero, new Vector2(0.5f, 0.5f));
        // The starting scale equals the last step of the sequence below, so the 1.2 second pulse
        // (0.4 + 0.2 + 0.2 + 0.4) repeats without a jump.
        dot.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var pulse = Tween.Sequence();
        pulse.Append(dot.Transform.TweenScale(new Vector3(1, 1, 1), 0.4f));
        pulse.Append(dot.Transform.TweenScale(new Vector3(0.9f, 0.9f, 1), 0.2f));
        pulse.Append(dot.Transform.TweenScale(new Vector3(1, 1, 1), 0.2f));
        pulse.Append(dot.Transform.TweenScale(new Vector3(0.8f, 0.8f, 1), 0.4f));
        pulse.SetLoops(-1);

        var tex = new Texture(64, 64, "Gradient");
        // Dividing by 63, the last index, makes red and green run over the full 0 to 1 range;
        // dividing by 64 would stop just short of 1. MarkChanged follows once, after all pixels
        // are written.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) tex.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.8f));
        tex.MarkChanged();
        var raw = UIFactory.RawImage(col.Transform, tex, 64, 64, "Raw Image");
        raw.RectTransform.PlaceTopLeft(180, 332, 64, 64);

        // Nine-slice: a framed sprite stretched without stretching its corners.
        var frameTex = new Texture(24, 24, "Frame");
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                // The frame is 3 pixels thick and the corner blocks are 6 by 6, with corners
                // taking priority. For example (4, 4) is accent, (10, 1) is white and (10, 10) is
                // the dark middle.
                bool edge = x < 3 || y < 3 || x > 20 || y > 20;
                bool corner = (x < 6 || x > 17) && (y < 6 || y > 17);
                frameTex.SetPixel(x, y, corner ? UITheme.Accent : edge ? Color.White : new Color(0.2f, 0.25f, 0.32f));
            }
        frameTex.MarkChanged();
        // The border of 6 must match the corner blocks drawn above. A smaller border would leave
        // part of the accent squares in the stretched zones.
        var sliced = UIFactory.Image(col.Transform, Sprite.Create(frameTex, border: new Vector4(6, 6, 6, 6)), Color.White, 160, 28, "Sliced");
        sliced.Type = ImageType.Sliced;
        sliced.RectTransform.PlaceTopLeft(14, 290, 180, 30);
        var slicedLabel = UIFactory.Label(sliced.Transform, "Nine-slice", 16, UITheme.Text, TextAnchor.MiddleCenter, name: "Text");
        slicedLabel.RectTransform.Stretch();

        // Spotlight: a dark cover with a round hole over one icon.
        var spot = UIFactory.Image(col.Transform, null, new Color(0, 0, 0, 0.7f), 120, 90, "Spotlight");
        spot.RectTransform.PlaceTopLeft(262, 318, 124, 96);
        // Lets pointer hits pass through the dark cover to whatever lies beneath it.
        spot.RaycastTarget = false;
        var hole = UIFactory.Image(col.Transform, PlaceholderIcons.For("Key"), Color.White, 40, 40, "Spotlit");
        hole.RectTransform.PlaceTopLeft(304, 346, 40, 40);
        // The icon was created after the cover and would draw above it. Taking the cover's index
        // moves it just below, so the icon is seen through the hole and its surroundings stay
        // dimmed.
        hole.Transform.SetSiblingIndex(spot.Transform.GetSiblingIndex());
        var helper = spot.SceneObject.AddComponent<CutoutFollower>();
        helper.Target = hole.RectTransform;
        helper.Image = spot;
    }

    static void BuildLists(Transform root)
    {
        var col = Column(root, "Lists", 848, 72, 416, 640);
        var caption = UIFactory.Label(col.Transform, "10,000 rows, virtualised", 16, UITheme.TextDim, name: "Caption");
        caption.RectTransform.PlaceTopLeft(14, 4, 380, 22);
        var list = UIFactory.ListView<GalleryList>(col.Transform, GalleryRow.Template, 388, 290);
        list.RectTransform.PlaceTopLeft(14, 28, 388, 290);
        var items = new List<string>(10000);
        for (int i = 0; i < 10000; i++) items.Add("Row " + i.ToString(CultureInfo.InvariantCulture) + " · 第" + i.ToString(CultureInfo.InvariantCulture) + "行");
        // The rows need their data before Select(2), which picks by index. The 290 high view has
        // room for about eight and a half rows of 34, so row 2 is visible without scrolling.
        list.DataSource = new ObservableList<string>(items);
        list.Select(2);

        var tiles = UIFactory.ListView<GalleryTiles>(col.Transform, GalleryTile.Template, 388, 150);
        tiles.RectTransform.PlaceTopLeft(14, 330, 388, 150);
        // With 56 pixel tiles, spacing 6 and padding 6, six tiles take 366 of the 376 pixels
        // inside the padding. The 14 names then need three rows, 192 high with padding, which is
        // more than the 150 of the view.
        tiles.Tiles = true;
        tiles.Spacing = new Vector2(6, 6);
        tiles.Padding = new Padding(6);
        var names = new[] { "Wood", "Stone", "Iron", "Meat", "Water", "Herb", "Cloth", "Gold", "Ammo", "Trap", "Bed", "Lamp", "Seed", "Fish" };
        tiles.DataSource = new ObservableList<string>(names);

        // Accordion with two sections.
        var acc = UIFactory.Create("Accordion", col.Transform);
        acc.PlaceTopLeft(14, 490, 388, 140);
        // With controlHeights on, heights come from the LayoutElements below. Two headers of 32,
        // one open body of 44 and two gaps of 4 need 116 of the 140; both bodies open would need
        // 164.
        UIFactory.Vertical(acc, 4, controlHeights: true);
        var accordion = acc.SceneObject.AddComponent<Accordion>();
        for (int i = 0; i < 2; i++)
        {
            var head = UIFactory.Button(acc.Transform, i == 0 ? "▼ Missions 任务" : "▼ Rewards", null, 0, 32, "Header " + i);
            head.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 32;
            var body = UIFactory.Label(acc.Transform, i == 0 ? "收集 <color=#E06A2A>10</color> 木材\nBuild a bed at home." : "Diamonds ×50", 18, UITheme.Text, TextAnchor.UpperLeft, name: "Body " + i);
            body.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 44;
            // Ties each header button to the body it controls; the last argument is true just for
            // the first section.
            accordion.AddItem(head, body.SceneObject, i == 0);
        }
    }

    static void BuildScrollText(Transform root)
    {
        var sv = UIFactory.ScrollView(root, true, false, 560, 184, "Text Scroll");
        sv.RectTransform.PlaceTopLeft(16, 528, 560, 184);
        var content = sv.Content!;
        // The content height is worked out from the inside: the wrapped label gives its preferred
        // height, the vertical layout adds 12 of padding above and below, and this fitter applies
        // the sum. Without it the content would not grow with the text.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UIFactory.Vertical(content, 0, new Padding(12), controlHeights: true);
        var text = UIFactory.Label(content.Transform,
            "Scroll view with a clipping mask. Drag or use the wheel. The text wraps at the width of the view and the content grows with it; " +
            "everything outside the viewport is clipped.\n" +
            "滚动视图：拖动或使用滚轮滚动。文字在视图宽度处自动换行，超出视口的部分会被裁剪。这是一段较长的中文文字，用来检查换行与字形覆盖是否正确。\n" +
            "<color=#00FF13>耐久：<color=#E06A2A>100</color></color>　伤害：<color=#E06A2A>35</color>\n" +
            string.Join("\n", Enumerable.Range(1, 12).Select(i => "Line " + i.ToString(CultureInfo.InvariantCulture) + " — 第" + i.ToString(CultureInfo.InvariantCulture) + "行")),
            20, UITheme.Text, TextAnchor.UpperLeft, name: "Long Text");
        // Wrapping makes the label's height depend on the view's width, which is what the layout
        // and fitter above rely on.
        text.Wrap = true;
    }
}

/// <summary>Turns its object slowly about Y.</summary>
public sealed class Spinner3D : Behaviour
{
    /// <summary>
    /// Scaling by the frame time keeps the speed at 40 degrees per second at any frame rate, so a
    /// full turn takes 9 seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, 40f * Time.DeltaTime, 0));
}

/// <summary>Keeps an image's round hole over a target rectangle (the gallery's spotlight).</summary>
public sealed class CutoutFollower : Behaviour
{
    public RectTransform? Target;
    public Image? Image;

    /// <summary>
    /// Runs after the frame's Update calls, so it sees where they have left the target. With a
    /// target or image missing, or a target not yet placed, it returns and leaves the current
    /// cutout as it is.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Target == null || Image == null || !Target.IsPlaced) return;
        Span<Vector2> c = stackalloc Vector2[4];
        Target.GetCanvasCorners(c);
        var center = (c[0] + c[2]) / 2f;
        // c[0] and c[2] are opposite corners, so half their distance is the radius of the circle
        // around the rectangle, and 4 is margin. A 40 by 40 icon gives 28.3 + 4 = 32.3.
        Image.Cutout = new CircleCutout(center, Vector2.Distance(c[0], c[2]) / 2f + 4);
    }
}

/// <summary>A row of the gallery's long list.</summary>
public sealed class GalleryRow : ListViewItem
{
    public Image? Background;
    public Label? Text;

    /// <summary>
    /// The callback builds a row on the given root and stores its parts in the GalleryRow fields,
    /// through which GalleryList later fills and colours it. The height of 32 feeds into the row
    /// probes.
    /// </summary>
    public static readonly Template Template = new("Gallery Row", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(388, 32);
        var bg = root.AddComponent<Image>();
        var row = root.AddComponent<GalleryRow>();
        row.Background = bg;
        var l = UIFactory.Label(root.Transform, "", 18, UITheme.Text, TextAnchor.MiddleLeft, name: "Text");
        l.RectTransform.Stretch(12, 0, 12, 0);
        row.Text = l;
    });
}

/// <summary>
/// Shows strings in GalleryRow items. SetData writes the text, and the three colouring methods each
/// set the whole background colour, so whichever runs last decides how a row looks.
/// </summary>
public sealed class GalleryList : ListView<GalleryRow, string>
{
    /// <summary>
    /// The vertical gap of 2 turns the row height of 32 into the step of 34 that the list probes
    /// are calculated from.
    /// </summary>
    public GalleryList() { Spacing = new Vector2(0, 2); }

    protected override void SetData(GalleryRow row, string item)
    {
        if (row.Text != null) row.Text.Text = item;
    }

    protected override void DefaultColoring(GalleryRow row)
    {
        // The lowest bit of the index tells even from odd, so the stripes follow a row's position
        // in the list and not its text.
        if (row.Background != null) row.Background.Color = (row.Index & 1) == 0 ? WidgetGallery.RowEven : WidgetGallery.RowOdd;
    }

    protected override void HighlightColoring(GalleryRow row)
    {
        if (row.Background != null) row.Background.Color = UITheme.ControlLight;
    }

    protected override void SelectColoring(GalleryRow row)
    {
        if (row.Background != null) row.Background.Color = UITheme.Accent;
    }
}

/// <summary>An icon tile of the gallery's tile view.</summary>
public sealed class GalleryTile : ListViewItem
{
    public Image? Icon;

    /// <summary>
    /// The icon is inset by 4 on each side of the 56 pixel tile, which leaves 48. It ignores
    /// raycasts so that pointer hits land on the tile's own background image.
    /// </summary>
    public static readonly Template Template = new("Gallery Tile", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(56, 56);
        var bg = root.AddComponent<Image>();
        bg.Color = UITheme.Control;
        var tile = root.AddComponent<GalleryTile>();
        var icon = UIFactory.Image(root.Transform, null, Color.White, 48, 48, "Icon");
        icon.RectTransform.Stretch(4, 4, 4, 4);
        icon.RaycastTarget = false;
        tile.Icon = icon;
    });
}

/// <summary>
/// Turns each string into a picture: the name is looked up with PlaceholderIcons.For and the tile
/// shows no text label of its own.
/// </summary>
public sealed class GalleryTiles : TileView<GalleryTile, string>
{
    protected override void SetData(GalleryTile row, string item)
    {
        if (row.Icon != null) row.Icon.Sprite = PlaceholderIcons.For(item);
    }
}
