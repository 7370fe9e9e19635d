/*
 * Builds the home building screens from code, creating panels, labels, buttons and lists and
 * storing them in the fields of each screen's manager component. A builder wraps its layout in a
 * Template, and Make instantiates that under the canvas and returns the manager found on the new
 * root. Inside, the root is switched off before the manager is added and on again once the fields
 * are filled, so the manager can't wake half wired. Small placement helpers do the geometry, and
 * CraftFrame and Crafting hold what the crafting screens share. Row templates live in one static
 * cache keyed by name and are shared between screens. CreateAll runs the builders in turn and
 * collects the managers in a Screens object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using Mirvel.UIAction;
using StaticData;
using Vardon.Screens;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Mirvel.UI;

/// <summary>
/// The home building screens, built in code: bed, warehouse, merchant, the five crafting screens, backpack,
/// survival guide and the two tower screens. Each builder makes its screen hidden under a canvas; the gameplay scenes place them.
/// </summary>
public static class HomeScreenLayouts
{
    static readonly Color TitleColor = Color.FromBytes(0xE1, 0x6B, 0x2B);
    static readonly Color NoteColor = Color.FromBytes(0xC8, 0xCC, 0xD4);
    /// <summary>
    /// The last byte is alpha: 0xF0 is 240 of 255, about 94% opaque, so boxes and rows let a little
    /// of the panel behind them through.
    /// </summary>
    static readonly Color Box = Color.FromBytes(0x33, 0x39, 0x45, 0xF0);
    static readonly Color RowColor = Color.FromBytes(0x30, 0x36, 0x42, 0xF0);
    static readonly Color Clear = Color.FromBytes(0, 0, 0, 0);

    /// <summary>
    /// Each size is used twice, as the SizeDelta of the row template and as the ItemSize of the
    /// list showing it, so both follow a change made here. Most positions inside the rows are plain
    /// numbers chosen for these sizes, so a new size also means moving the row's children.
    /// </summary>
    public static readonly Vector2 RecipeSize = new(580, 150), BagSize = new(96, 112), StoredSize = new(440, 64),
        GuideSize = new(84, 84), BuildSize = new(560, 76);

    /// <summary>The generated sleep icons, one per way to sleep.</summary>
    public static Sprite SleepIcon(int n) => Sprite.CreatePlaceholder("m_Sleep" + HomeUI.Int(n), IconShape.Circle,
        n == 1 ? Color.FromBytes(0x5A, 0x8C, 0xD8) : n == 2 ? Color.FromBytes(0x46, 0x64, 0xB4) : Color.FromBytes(0x30, 0x3C, 0x8C),
        new string('z', n), 96);

    // Helpers -------------------------------------------------------------------------------------

    static Label Text(Transform parent, string text, float size, Color color, TextAnchor anchor, float x, float y, float w, float h, string name)
    {
        // The size goes to the factory and again to PlaceTopLeft, which also sets the position
        // measured from the parent's top left corner. Rich text is on for labels made here, so
        // markup in a string is read as formatting and not shown as typed.
        var l = UIFactory.Label(parent, text, size, color, anchor, w, h, name);
        l.RichText = true;
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>
    /// Shorthand for white text, left aligned and vertically centred. The font size comes last here
    /// and is optional, while the full overload takes it straight after the text, so check the
    /// argument order when turning one call into the other.
    /// </summary>
    static Label Text(Transform parent, string text, float x, float y, float w, float h, string name, float size = 20) =>
        Text(parent, text, size, Color.White, TextAnchor.MiddleLeft, x, y, w, h, name);

    /// <summary>
    /// The caption is used as given, so callers translate it first with HomeUI.Tr, unlike Tab,
    /// which translates its own text. A null click makes a button with no handler; callers do that
    /// when they only hand the button to a component's field.
    /// </summary>
    static Button Btn(Transform parent, string text, float x, float y, float w, float h, Action? click, string name)
    {
        var b = UIFactory.Button(parent, text, click, w, h, name);
        b.RectTransform.PlaceTopLeft(x, y, w, h);
        return b;
    }

    /// <summary>
    /// Relies on the button keeping its caption in a child called "Text". The null checks are
    /// silenced, so a button without that child fails here with a null reference and not later.
    /// </summary>
    static Label BtnLabel(Button b) => b.SceneObject.Transform.Find("Text")!.GetComponent<Label>()!;

    /// <summary>
    /// Without a colour the group is a bare rectangle that only positions its children; with one it
    /// also gets an Image and becomes a visible box. Children are placed relative to the group, so
    /// moving it moves them all.
    /// </summary>
    static RectTransform Group(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var rt = UIFactory.Create(name, parent, w, h);
        rt.PlaceTopLeft(x, y, w, h);
        if (color is { } c) rt.SceneObject.AddComponent<Image>().Color = c;
        return rt;
    }

    static Image Pic(Transform parent, string name, float x, float y, float w, float h, Sprite? sprite = null, Color? color = null)
    {
        var i = UIFactory.Image(parent, sprite, color ?? Color.White, w, h, name);
        // Pictures don't take part in raycasts, so a click on an icon reaches the row or button
        // beneath it.
        i.RaycastTarget = false;
        i.RectTransform.PlaceTopLeft(x, y, w, h);
        return i;
    }

    /// <summary>A progress bar: a slider nobody drags or focuses.</summary>
    static Slider Bar(Transform parent, float x, float y, float w, float h, string name)
    {
        // The range is 0 to 1, starting at 0, so code that drives the bar must set a fraction: 30
        // seconds gone out of 120 is 0.25. Not being interactable keeps the player from changing
        // it.
        var s = UIFactory.Slider(parent, 0, 1, 0, false, w, h, name);
        s.Interactable = false;
        s.RectTransform.PlaceTopLeft(x, y, w, h);
        var handle = s.HandleRect;
        // A progress bar has no use for the knob, and a slider may come without one, hence the
        // null check.
        if (handle != null) handle.SceneObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// The item size must match the row template's own size, which is why callers pass the same
    /// constant to both. The type argument picks the concrete list view, so the caller can store it
    /// in a typed field without a cast.
    /// </summary>
    static TView List<TView>(Transform parent, Template row, float x, float y, float w, float h, Vector2 item, bool tiles, string name, bool vertical = true)
        where TView : ListViewBase, new()
    {
        var list = UIFactory.ListView<TView>(parent, row, w, h, vertical, name);
        list.Tiles = tiles;
        list.ItemSize = item;
        // Gaps and padding reduce what fits. A list 600 wide keeps 588 after 6 on either side,
        // enough for a 580 wide recipe row; a wider row would need a wider list.
        list.Spacing = new Vector2(8, 8);
        list.Padding = new Padding(6, 6, 6, 6);
        list.RectTransform.PlaceTopLeft(x, y, w, h);
        return list;
    }

    /// <summary>
    /// Upgrade costs are laid out as tiles, while the cost strip within a recipe row calls List
    /// itself, because it needs a single horizontal line.
    /// </summary>
    static ItemInfoListView CostList(Transform parent, float x, float y, float w, float h, string name = "NeedList") =>
        List<ItemInfoListView>(parent, RowTemplates.Cost(), x, y, w, h, RowTemplates.CostSize, true, name);

    static Toggle Tab(Transform parent, string text, bool on, ToggleGroup group, float x, float y, float w, string name)
    {
        // Takes the untranslated text and runs it through HomeUI.Tr. Callers add their listeners
        // after this returns, so the starting state given by "on" is not reported to them; a
        // manager has to read the toggles for its first fill.
        var t = UIFactory.Toggle(parent, HomeUI.Tr(text), on, group, w, 44, name);
        t.RectTransform.PlaceTopLeft(x, y, w, 44);
        return t;
    }

    static Transform Panel(SceneObject root, float w, float h) => PopupLayout.Panel(root, w, h);

    /// <summary>
    /// The component must sit on the template's root, since children aren't searched, and a missing
    /// one would come back as null because the check is silenced. Screen templates are created anew
    /// per call and not cached, so calling a builder twice gives two separate screens.
    /// </summary>
    static T Make<T>(Template template, Transform canvas) where T : Component =>
        SceneObject.Instantiate(template, canvas).GetComponent<T>()!;

    /// <summary>
    /// A property and not a static field, so the sprite is looked up when a row is built and not
    /// when this class is first touched.
    /// </summary>
    static Sprite NormalRow => RowSprites.Get(RowSprites.Normal);
    static Sprite SelectRow => RowSprites.Get(RowSprites.Select);

    // Bed -----------------------------------------------------------------------------------------

    public const float BedW = 1160, BedH = 660;

    /// <summary>
    /// The title and description take the top left, upgrading the top right, and three sleep boxes
    /// the lower half, ending at 330 + 310 = 640 of 660. The sleeping overlay goes in last so that
    /// it lies above them all.
    /// </summary>
    public static UIBedMgr Bed(Transform canvas) => Make<UIBedMgr>(new Template("UIBed", root =>
    {
        var panel = Panel(root, BedW, BedH);
        root.SetActive(false); // wired before it wakes
        var s = root.AddComponent<UIBedMgr>();
        s.m_bLockOperation = true;
        s.m_NameText = Text(panel, "", 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 360, 44, "Name");
        s.m_Level = Text(panel, "", 380, 16, 120, 44, "Level", 26);
        s.m_Description = Text(panel, "", 18, NoteColor, TextAnchor.UpperLeft, 30, 66, 580, 80, "Description");
        var close = Btn(panel, HomeUI.Tr("返回"), BedW - 170, 14, 150, 50, s.OnCloseBedUI, "Close");
        s.m_BackButton = close;

        // The upgrade controls share one parent, so hiding m_CanUpgrade removes the costs, time,
        // button and progress together.
        var up = Group(panel, "CanUpgrade", 640, 70, 510, 240);
        s.m_CanUpgrade = up.SceneObject;
        s.m_NeedItemTitle = Text(up.Transform, HomeUI.Tr("升级所需材料"), 20, NoteColor, TextAnchor.MiddleLeft, 0, 0, 300, 28, "NeedTitle").SceneObject;
        s.m_UpGradeNeedListView = CostList(up.Transform, 0, 30, 510, 116);
        s.m_UpgradeTime = Text(up.Transform, "", 0, 154, 250, 40, "UpgradeTime");
        s.m_UpgradeBtn = Btn(up.Transform, HomeUI.Tr("升级"), 280, 150, 200, 50, s.OnUpGradeBed, "UpgradeBtn");
        s.m_UpgradeSlider = Bar(up.Transform, 0, 210, 330, 22, "UpgradeSlider");
        s.m_UpGradeResidueTime = Text(up.Transform, "", 340, 202, 150, 36, "ResidueTime", 18);
        // Lies over the area of the upgrade group, so the two are meant as alternatives. It is a
        // child of the panel and not of that group, which lets it show while the group is hidden;
        // it starts hidden.
        s.m_MaxLevel = Text(panel, "", 22, TitleColor, TextAnchor.MiddleLeft, 640, 160, 490, 80, "MaxLevel");
        s.m_MaxLevel.SceneObject.SetActive(false);

        var items = new SleepItem[3];
        // Boxes are 360 wide on a step of 370, so they start at x 30, 400 and 770 and the last
        // ends at 1130, leaving the same margin of 30 on the right of the 1160 wide panel.
        for (int n = 0; n < 3; n++)
        {
            var box = Group(panel, "Sleep" + HomeUI.Int(n + 1), 30 + n * 370, 330, 360, 310, Box);
            var t = box.Transform;
            // Off until its fields are set, for the same reason as the root: SleepItem must not
            // wake before its icon, labels and button exist. The end of the pass switches it on
            // again.
            box.SceneObject.SetActive(false);
            var item = box.SceneObject.AddComponent<SleepItem>();
            // Num counts from 0, while the object names and icons count from 1. The first box is
            // "Sleep1" with SleepIcon(1) but has Num 0, so keep the + 1 when converting between
            // them.
            item.Num = n;
            (item.m_Sleep1, item.m_Sleep2, item.m_Sleep3) = (SleepIcon(1), SleepIcon(2), SleepIcon(3));
            item.m_SleepIcon = Pic(t, "Icon", 20, 20, 80, 80, SleepIcon(n + 1));
            item.m_SleepTitle = Text(t, "", 26, TitleColor, TextAnchor.MiddleLeft, 112, 18, 236, 40, "Title");
            item.m_NeedEnergy = Text(t, "", 112, 62, 236, 32, "NeedEnergy", 18);
            item.m_SleepTimeText = Text(t, "", 20, 110, 320, 32, "Hours", 22);
            item.m_SleepInstruction = Text(t, "", 17, NoteColor, TextAnchor.UpperLeft, 20, 146, 330, 50, "Effect");
            item.m_SleepSilder = Bar(t, 20, 202, 320, 20, "SleepSlider");
            item.m_SleepRemainingTime = Text(t, "", 20, 224, 320, 26, "Remaining", 18);
            // No click handler is attached here; the item receives the button itself through
            // m_SleepBtn.
            item.m_SleepBtn = Btn(t, HomeUI.Tr("睡觉"), 80, 252, 200, 48, null, "SleepBtn");
            items[n] = item;
            box.SceneObject.SetActive(true);
        }
        s.m_SleepItems = items;
        s.m_FirstSelected = items[0].m_SleepBtn!.SceneObject;

        // Over everything but its own interrupt button.
        var fade = UIFactory.Panel(panel, Color.FromBytes(0, 0, 0, 0x9C), "Fade");
        // Stretch makes the overlay fill the panel, and being the panel's last child it is drawn
        // over the earlier controls. Anything added to the panel after it would show above the
        // dimming.
        fade.RectTransform.Stretch();
        Text(fade.Transform, HomeUI.Tr(UIBedMgr.SleepingTip), 34, Color.White, TextAnchor.MiddleCenter, 0, 250, BedW, 60, "Sleeping");
        // The interrupt button is a child of the overlay, so it appears and disappears with it.
        // Half of 1160 less half the button's 220 gives x 470, which centres it.
        var interrupt = Btn(fade.Transform, HomeUI.Tr("中断睡眠"), BedW / 2 - 110, 330, 220, 60, s.OnInterruptSleep, "InterruptBtn");
        interrupt.SceneObject.AddComponent<UIPunch>();
        s.m_InterruptBtn = interrupt;
        s.m_Fade = fade.SceneObject;
        fade.SceneObject.SetActive(false);
        root.SetActive(true);
    }), canvas);

    // Crafting ------------------------------------------------------------------------------------

    public const float CraftW = 1220, CraftH = 680;

    /// <summary>
    /// The cache name is made of the row kind and the number of the building type, since both are
    /// baked into the template. If two buildings shared a name, the second would receive rows
    /// carrying the first one's BuildNetId.
    /// </summary>
    static Template RecipeRow(BuildType id, bool lab) => Cached((lab ? "BuildComposite" : "Composite") + HomeUI.Int((int)id), root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = RecipeSize;
        root.AddComponent<Image>().Color = RowColor;
        // The two row types share RecipeRowBase, so the common fields are filled once through that
        // type. What only one of them has is added further down after a type test.
        RecipeRowBase row = lab ? root.AddComponent<BuildCompositeListComponent>() : root.AddComponent<CompositeListComponent>();
        row.BuildNetId = id;
        var t = root.Transform;
        row.Icon = Pic(t, "Icon", 10, 10, 64, 64);
        row.Name = Text(t, "", 84, 6, 300, 30, "Name", 22);
        row.Num = Text(t, "", 20, Color.White, TextAnchor.MiddleRight, 10, 54, 64, 22, "Num");
        if (row is CompositeListComponent crafting)
        {
            crafting.Attribute = Text(t, "", 14, NoteColor, TextAnchor.UpperLeft, 84, 36, 300, 40, "Attribute");
            crafting.NeedEnergy = Text(t, "", 84, 74, 300, 24, "NeedEnergy", 16);
        }
        // A single horizontal line of costs under the icon and name. It ends at 98 + 50 = 148,
        // just inside the 150 high row.
        row.NeedPropList = List<ItemInfoListView>(t, RowTemplates.Cost(), 4, 98, 390, 50, RowTemplates.CostSize, false, "NeedPropList", vertical: false);
        // Replaces the padding of 6 that List sets, which would take 12 of the strip's 50 height
        // and leave the cost cells too little room.
        row.NeedPropList.Padding = new Padding(2, 2, 1, 1);
        // Make, collect and, on lab rows, speed-up occupy the same rectangle in this group, so
        // only one of them should be visible at a time. A new row starts with make and the
        // required time shown and the others hidden.
        var op = Group(t, "CanOperate", 400, 30, 176, 116);
        row.CanOperateUI = op.SceneObject;
        row.NeedTime = Text(op.Transform, "", 18, NoteColor, TextAnchor.MiddleCenter, 0, 0, 176, 30, "NeedTime");
        row.MakeBtn = Btn(op.Transform, HomeUI.Tr("制作"), 8, 40, 160, 48, row.OnMakeComposite, "MakeBtn");
        var get = Btn(op.Transform, HomeUI.Tr("领取"), 8, 40, 160, 48, row.OnGetItem, "GetBtn");
        row.GetBtn = get.SceneObject;
        get.SceneObject.SetActive(false);
        // The bar lies where NeedTime is, and ResidueTime overlaps the button area, so showing
        // these for a running job means hiding what they cover.
        row.NeedTimeSlider = Bar(op.Transform, 4, 6, 168, 18, "NeedTimeSlider");
        row.NeedTimeSlider.SceneObject.SetActive(false);
        row.ResidueTime = Text(op.Transform, "", 16, Color.White, TextAnchor.MiddleCenter, 0, 26, 176, 24, "ResidueTime");
        row.ResidueTime.SceneObject.SetActive(false);
        // Placed on the row and not inside CanOperate, over the same area, so the reason for being
        // unable to craft can be shown while the whole group of controls is hidden.
        row.NotOperateText = Text(t, "", 18, TitleColor, TextAnchor.MiddleCenter, 400, 40, 176, 90, "NotOperate");
        if (row is BuildCompositeListComponent labRow)
        {
            var speed = Btn(op.Transform, HomeUI.Tr("加速"), 8, 40, 160, 48, null, "AddSpeedBtn");
            speed.SceneObject.SetActive(false);
            labRow.AddSpeedBtn = speed;
            // The lab screen is looked up when the button is clicked, not when the row is built,
            // so the template holds no reference to a particular screen. With no screen or no kit
            // panel the click does nothing. The button ends at y 30, where the CanOperate group
            // begins, so they don't overlap.
            Btn(t, HomeUI.Tr("适用"), 440, 0, 130, 30, () => UILabCenterMgr.Instance?.m_KitPanel?.OnSetBuildDate(labRow), "KitBtn");
        }
    });

    /// <summary>
    /// Static, so the templates outlive any one screen and are shared by all that ask for the same
    /// name. Names are compared ordinally, so case matters.
    /// </summary>
    static readonly Dictionary<string, Template> s_Rows = new(StringComparer.Ordinal);

    static Template Cached(string name, Action<SceneObject> build)
    {
        // A template may have been destroyed while its entry stayed here, so a destroyed one
        // counts as missing and is built again. On a hit the build action is ignored, so the name
        // must reflect every value that action captures; otherwise the caller gets a template made
        // for other values.
        if (!s_Rows.TryGetValue(name, out var t) || t.IsDestroyed) s_Rows[name] = t = new Template(name, build);
        return t;
    }

    /// <summary>The parts every crafting screen shares; returns the right-hand area for the recipes.</summary>
    static Transform CraftFrame<TRow>(UICompositeMgr<TRow> s, Transform panel, Action close, Action upgrade) where TRow : ListViewItem
    {
        // Fills only the fields declared by the shared base. The caller still has to create its
        // recipe list, store it in its own field and set m_FirstSelected.
        s.m_bLockOperation = true;
        s.m_NameText = Text(panel, "", 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 360, 44, "Name");
        s.m_Level = Text(panel, "", 380, 16, 120, 44, "Level", 26);
        s.m_Description = Text(panel, "", 18, NoteColor, TextAnchor.UpperLeft, 30, 64, 540, 70, "Description");
        s.m_BackButton = Btn(panel, HomeUI.Tr("返回"), CraftW - 170, 14, 150, 50, close, "Close");

        // The left column runs from x 30 to 570, leaving the space from 600 onwards for recipes,
        // the repair notice and the lab's kit panel.
        var up = Group(panel, "CanUpgrade", 30, 150, 540, 250);
        s.m_CanUpgrade = up.SceneObject;
        s.m_NeedItemTitle = Text(up.Transform, HomeUI.Tr("所需材料"), 20, NoteColor, TextAnchor.MiddleLeft, 0, 0, 300, 28, "NeedTitle").SceneObject;
        s.m_UpGradeNeedListView = CostList(up.Transform, 0, 30, 540, 116);
        s.m_UpgradeTime = Text(up.Transform, "", 0, 156, 260, 40, "UpgradeTime");
        s.m_UpgradeBtn = Btn(up.Transform, HomeUI.Tr("升级"), 300, 152, 200, 50, upgrade, "UpgradeBtn");
        s.m_UpgradeSlider = Bar(up.Transform, 0, 216, 360, 22, "UpgradeSlider");
        s.m_UpGradeResidueTime = Text(up.Transform, "", 370, 208, 170, 36, "ResidueTime", 18);
        s.m_MaxLevel = Text(panel, "", 22, TitleColor, TextAnchor.UpperLeft, 30, 420, 540, 90, "MaxLevel");
        // Hidden at first. It hangs on the panel and not on the upgrade group, so it can stay
        // visible once that group is switched off.
        s.m_MaxLevel.SceneObject.SetActive(false);

        // Covers the same rectangle as the recipe list of a screen without tabs: x 600, y 80, 600
        // by 580. The repair notice and the recipes therefore should not be visible together, and
        // the notice starts hidden.
        var repair = Group(panel, "RepairRight", 600, 80, 600, 580, Box);
        Text(repair.Transform, HomeUI.Tr("建筑损坏，修理后才能使用"), 24, NoteColor, TextAnchor.MiddleCenter, 0, 180, 600, 60, "RepairNote");
        // Repairing runs the same handler as upgrading, so that handler has to serve a damaged
        // building as well as a working one.
        s.m_RepairBtn = Btn(repair.Transform, HomeUI.Tr("修理"), 200, 280, 200, 56, upgrade, "RepairBtn");
        s.m_RepairRight = repair.SceneObject;
        repair.SceneObject.SetActive(false);
        // Hands back the panel it was given, not a separate sub-area, so anything placed in the
        // result uses panel coordinates.
        return panel;
    }

    /// <summary>
    /// The column is fixed at x 600 and only the vertical extent varies. Screens without tabs pass
    /// 80 and 580, those with tabs 126 and 534; both end at y 660, so a change to the start needs
    /// the opposite change to the height.
    /// </summary>
    static TView Recipes<TView>(Transform parent, Template row, float y, float h) where TView : ListViewBase, new() =>
        List<TView>(parent, row, 600, y, 600, h, RecipeSize, false, "Recipes");

    /// <summary>
    /// Holds the order the crafting screens depend on: create the panel, switch the root off, add
    /// the manager, let build fill it, switch the root on. Whatever build creates is therefore in
    /// place before the manager wakes.
    /// </summary>
    static T Crafting<T>(string name, Transform canvas, Action<T, Transform> build) where T : UIPrefabBase, new() =>
        Make<T>(new Template(name, root =>
        {
            var panel = Panel(root, CraftW, CraftH);
            root.SetActive(false);
            var s = root.AddComponent<T>();
            build(s, panel);
            root.SetActive(true);
        }), canvas);

    /// <summary>
    /// The simplest form of a crafting screen: the shared frame plus one recipe list. The BuildType
    /// given to RecipeRow decides which building its rows belong to, so a screen copied from this
    /// one needs its own type as well as its own handlers.
    /// </summary>
    public static UIKitchenMgr Kitchen(Transform canvas) => Crafting<UIKitchenMgr>("UIKitchen", canvas, (s, panel) =>
    {
        CraftFrame(s, panel, s.OnCloseKitchen, s.OnUpGradeKitchen);
        s.m_KitchenCompositeListView = Recipes<CompositeListView>(panel, RecipeRow(BuildType.Kitchen, false), 80, 580);
        s.m_FirstSelected = s.m_KitchenCompositeListView.SceneObject;
    });

    public static UIDynamoMgr Dynamo(Transform canvas) => Crafting<UIDynamoMgr>("UIDynamo", canvas, (s, panel) =>
    {
        CraftFrame(s, panel, s.OnCloseDynamo, s.OnUpGradeDynamo);
        s.m_DynamoCompositeListView = Recipes<CompositeListView>(panel, RecipeRow(BuildType.Dynamo, false), 80, 580);
        s.m_FirstSelected = s.m_DynamoCompositeListView.SceneObject;
    });

    public static UIMedicineChestMgr MedicineChest(Transform canvas) => Crafting<UIMedicineChestMgr>("UIMedicineChest", canvas, (s, panel) =>
    {
        CraftFrame(s, panel, s.OnCloseMedicineChest, s.OnUpGradeMedicineChest);
        s.m_MedicineChestCompositeListView = Recipes<CompositeListView>(panel, RecipeRow(BuildType.MedicineChest, false), 80, 580);
        s.m_FirstSelected = s.m_MedicineChestCompositeListView.SceneObject;
    });

    /// <summary>
    /// The order matters: WorkBench assigns the toggles to its weapon, equipment, material and
    /// bullet fields by position, so moving a text without changing that assignment puts it on the
    /// wrong filter.
    /// </summary>
    public static readonly string[] WorkBenchTabs = { "武器", "装备", "材料", "子弹" };

    public static UIWorkBenchMgr WorkBench(Transform canvas) => Crafting<UIWorkBenchMgr>("UIWorkBench", canvas, (s, panel) =>
    {
        CraftFrame(s, panel, s.OnCloseWorkBench, s.OnUpGradeWorkBench);
        // As large as the panel and placed at its corner, so children keep panel coordinates. Tabs
        // and recipes go in here so that both can be hidden in one step.
        var right = Group(panel, "CanUseRight", 0, 0, CraftW, CraftH);
        s.m_CanUseRight = right.SceneObject;
        var group = right.SceneObject.AddComponent<ToggleGroup>();
        var tabs = new Toggle[4];
        for (int k = 0; k < 4; k++)
        {
            // Tabs start at x 600, 750, 900 and 1050, and the last ends at 1190 of 1220. Only the
            // first starts on.
            tabs[k] = Tab(right.Transform, WorkBenchTabs[k], k == 0, group, 600 + k * 150, 74, 140, "Tab" + HomeUI.Int(k));
            // One handler serves all the tabs and is passed just the new state, not which tab
            // changed, so it has to read the toggle fields to find the chosen type.
            tabs[k].OnValueChanged.AddListener(s.OnTypeChange);
        }
        (s.m_WeaponTog, s.m_EquipTog, s.m_MaterialTog, s.m_BulletTog) = (tabs[0], tabs[1], tabs[2], tabs[3]);
        s.m_WorkBenchCompositeListView = Recipes<CompositeListView>(right.Transform, RecipeRow(BuildType.WorkBench, false), 126, 534);
        s.m_FirstSelected = s.m_WorkBenchCompositeListView.SceneObject;
        // Added after the tabs and while the root is still off, so the toggles already exist when
        // it wakes.
        s.SceneObject.AddComponent<ScreenTabs>();
    });

    public static UILabCenterMgr LabCenter(Transform canvas) => Crafting<UILabCenterMgr>("UILabCenter", canvas, (s, panel) =>
    {
        CraftFrame(s, panel, s.OnCloseLabCenter, s.OnUpGradeLabCenter);
        var right = Group(panel, "CanUseRight", 0, 0, CraftW, CraftH);
        s.m_CanUseRight = right.SceneObject;
        var group = right.SceneObject.AddComponent<ToggleGroup>();
        s.m_TurretTog = Tab(right.Transform, "炮塔", true, group, 600, 74, 180, "TurretTab");
        s.m_TrapTog = Tab(right.Transform, "陷阱", false, group, 790, 74, 180, "TrapTab");
        s.m_TurretTog.OnValueChanged.AddListener(s.OnTypeChange);
        s.m_TrapTog.OnValueChanged.AddListener(s.OnTypeChange);
        // Passing true selects the lab's own row type, which matches BuildCompositeListView and
        // adds the speed-up and kit buttons.
        s.m_LabCenterCompositeListView = Recipes<BuildCompositeListView>(right.Transform, RecipeRow(BuildType.Laboratory, true), 126, 534);
        s.m_FirstSelected = s.m_LabCenterCompositeListView.SceneObject;
        s.SceneObject.AddComponent<ScreenTabs>();

        // Added after the tabs and recipes, so it lies over them when shown. Its rows come from
        // BuildRow, and a lab row's kit button reaches it through m_KitPanel.
        var kit = Group(panel, "KitPanel", 600, 80, 600, 580, Color.FromBytes(0x22, 0x26, 0x2E, 0xFA));
        kit.SceneObject.SetActive(false);
        var k = kit.SceneObject.AddComponent<UILabCanMakeBuild>();
        k.m_TitleText = Text(kit.Transform, "", 24, Color.White, TextAnchor.MiddleLeft, 20, 10, 420, 44, "Title");
        Btn(kit.Transform, HomeUI.Tr("关闭"), 460, 8, 120, 46, k.OnClosePanel, "CloseKit");
        k.m_BuildListView = List<BuildListView>(kit.Transform, BuildRow(), 10, 64, 580, 506, BuildSize, false, "Builds");
        kit.SceneObject.SetActive(true);
        kit.SceneObject.SetActive(false);
        s.m_KitPanel = k;
    });

    static Template BuildRow() => Cached("BuildRow", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = BuildSize;
        root.AddComponent<Image>().Color = RowColor;
        var row = root.AddComponent<BuildListViewComponent>();
        // The same component also serves the tower rows, which set this to true. Here the row gets
        // neither a place button nor a count label, so those fields stay unset.
        row.IsPutDownUI = false;
        var t = root.Transform;
        row.Icon = Pic(t, "Icon", 8, 6, 64, 64);
        row.Name = Text(t, "", 82, 4, 220, 30, "Name", 20);
        row.Property = Text(t, "", 14, NoteColor, TextAnchor.UpperLeft, 82, 34, 460, 40, "Property");
        var lockRt = Group(t, "Lock", 400, 4, 150, 30, Color.FromBytes(0x80, 0x20, 0x20, 0xD0));
        Text(lockRt.Transform, HomeUI.Tr("未解锁"), 16, Color.White, TextAnchor.MiddleCenter, 0, 0, 150, 30, "Text");
        row.Lock = lockRt.SceneObject;
        // The locked badge starts hidden, so a row looks unlocked until its component shows the
        // badge.
        lockRt.SceneObject.SetActive(false);
    });

    // Bag rows, stored rows, guide rows ---------------------------------------------------------------

    static Template BagRow() => Cached("BagRow", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = BagSize;
        // The frame sprite sits on the row's root, and the row also receives both the normal and
        // the selected sprite so that it can swap them.
        root.AddComponent<Image>().Sprite = NormalRow;
        var row = root.AddComponent<BagListViewComponent>();
        (row.NormalIcon, row.SelectIcon) = (NormalRow, SelectRow);
        // Icon, count and name share this parent, so an empty slot can hide its contents and still
        // show its frame.
        var have = Group(root.Transform, "HaveProp", 0, 0, BagSize.X, BagSize.Y);
        row.HaveProp = have.SceneObject;
        row.Icon = Pic(have.Transform, "Icon", 16, 8, 64, 64);
        row.Num = Text(have.Transform, "", 18, Color.White, TextAnchor.MiddleRight, 40, 52, 52, 22, "Num");
        row.Name = Text(have.Transform, "", 14, Color.White, TextAnchor.MiddleCenter, 2, 80, BagSize.X - 4, 28, "Name");
    });

    /// <summary>
    /// The warehouse and backpack screens share this, so their bag tiles look alike. Width decides
    /// the columns: 340 less 12 padding is 328, room for three 96 wide tiles with two gaps of 8
    /// (304), while 430 leaves 418, enough for four (408).
    /// </summary>
    static BagListView BagList(Transform parent, float x, float y, float w, float h)
    {
        return List<BagListView>(parent, BagRow(), x, y, w, h, BagSize, true, "BagList");
    }

    static Template StoredRow() => Cached("StoredRow", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = StoredSize;
        root.AddComponent<Image>().Color = RowColor;
        var row = root.AddComponent<ItemDataListViewComponent>();
        (row.NormalIcon, row.SelectIcon) = (NormalRow, SelectRow);
        // Here the frame sprite is on a square behind the icon, and the row's own image carries
        // only a flat colour. The icon is a child of that square, so its offset of 4 leaves an
        // even border: 56 - 8 = 48.
        var bg = UIFactory.Image(root.Transform, NormalRow, Color.White, 56, 56, "IconBg");
        bg.RaycastTarget = false;
        bg.RectTransform.PlaceTopLeft(4, 4, 56, 56);
        row.IconBg = bg;
        row.Icon = Pic(bg.Transform, "Icon", 4, 4, 48, 48);
        row.Name = Text(root.Transform, "", 70, 4, 220, 28, "Name", 20);
        row.Weight = Text(root.Transform, "", 16, NoteColor, TextAnchor.MiddleLeft, 70, 32, 200, 28, "Weight");
        row.Num = Text(root.Transform, "", 20, Color.White, TextAnchor.MiddleRight, 300, 4, 130, 28, "Num");
        row.Attribute = Text(root.Transform, "", 12, NoteColor, TextAnchor.MiddleRight, 270, 32, 160, 28, "Attribute");
    });

    /// <summary>
    /// The weapon flag picks the component type, so it must also pick the cache name. The fields
    /// are assigned separately in both branches because each works on its own concrete type.
    /// </summary>
    static Template GuideRow(bool weapon) => Cached(weapon ? "GuideWeaponRow" : "GuideMaterialRow", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = GuideSize;
        root.AddComponent<Image>().Sprite = NormalRow;
        var icon = Pic(root.Transform, "Icon", 10, 10, 64, 64);
        if (weapon)
        {
            var row = root.AddComponent<GuideWeaponListViewComponent>();
            (row.Icon, row.NormalIcon, row.SelectIcon) = (icon, NormalRow, SelectRow);
        }
        else
        {
            var row = root.AddComponent<GuideMaterialListViewComponent>();
            (row.Icon, row.NormalIcon, row.SelectIcon) = (icon, NormalRow, SelectRow);
        }
    });

    /// <summary>The details column of the bag, warehouse and guide screens.</summary>
    static (Image Icon, Label Name, Label Weight, Label Description) Details(Transform parent, float w)
    {
        // Widths follow from w: the name starts at 118 and takes w - 128, leaving 10 at the right
        // edge, so a 310 wide column gives it 182. The last element ends at y 268, and callers put
        // their own controls below that.
        var icon = Pic(parent, "Icon", 10, 10, 96, 96);
        var name = Text(parent, "", 24, TitleColor, TextAnchor.MiddleLeft, 118, 14, w - 128, 40, "Name");
        var weight = Text(parent, "", 118, 58, w - 128, 32, "Weight", 18);
        var desc = Text(parent, "", 17, NoteColor, TextAnchor.UpperLeft, 10, 118, w - 20, 150, "Description");
        desc.Wrap = true;
        // Name, weight and description are all Labels, so a caller that unpacks them in another
        // order still compiles but shows the texts in the wrong places.
        return (icon, name, weight, desc);
    }

    // Warehouse -------------------------------------------------------------------------------------

    public const float HouseW = 1240, HouseH = 680;
    /// <summary>
    /// WareHouse takes the toggles by position, as all, weapon, equipment, consumable and material,
    /// so the texts must stay in that order.
    /// </summary>
    public static readonly string[] FilterTabs = { "全部", "武器", "装备", "消耗品", "材料" };

    public static UIWareHouseCtrl WareHouse(Transform canvas) => Make<UIWareHouseCtrl>(new Template("UIWareHouse", root =>
    {
        var panel = Panel(root, HouseW, HouseH);
        root.SetActive(false);
        var s = root.AddComponent<UIWareHouseCtrl>();
        s.m_bLockOperation = true;
        s.m_BackButton = Btn(panel, HomeUI.Tr("返回"), HouseW - 170, 14, 150, 50, s.OnCloseWareHouse, "Close");
        Text(panel, HomeUI.Tr("仓库"), 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 300, 44, "Title");

        var sides = Group(panel, "Sides", 30, 70, 860, 44);
        var sideGroup = sides.SceneObject.AddComponent<ToggleGroup>();
        s.m_BagSideTog = Tab(sides.Transform, "背包", true, sideGroup, 0, 0, 180, "BagSide");
        s.m_WareHouseSideTog = Tab(sides.Transform, "仓库", false, sideGroup, 360, 0, 180, "WareHouseSide");
        // Switching tabs changes two toggles, the one going off and the one coming on. Testing
        // "on" lets only the newly chosen side act, so the screen gets one call per switch.
        s.m_BagSideTog.OnValueChanged.AddListener(on => { if (on) s.OnChangeIsBagValue(true); });
        s.m_WareHouseSideTog.OnValueChanged.AddListener(on => { if (on) s.OnChangeIsBagValue(false); });

        var bag = BagList(panel, 30, 120, 340, 500);
        // The argument says which list the row came from: true for the bag, false for the
        // warehouse. The event's own value is dropped, so the screen has to ask the list for its
        // selection.
        bag.OnSelect.AddListener(_ => s.RowChosen(true));
        s.m_BagPropsListView = bag;
        s.m_BagCapacity = Text(panel, "", 30, 628, 340, 36, "BagCapacity", 18);

        var house = Group(panel, "WareHouseList", 390, 120, 500, 544);
        // This area has its own controller, so it gets the same treatment as the root: off while
        // the fields are filled, on again at the end.
        house.SceneObject.SetActive(false);
        var ctrl = house.SceneObject.AddComponent<UIWareHouseListCtrl>();
        var filters = house.SceneObject.AddComponent<ToggleGroup>();
        var tabs = new Toggle[5];
        for (int k = 0; k < 5; k++)
        {
            tabs[k] = Tab(house.Transform, FilterTabs[k], k == 0, filters, k * 100, 0, 96, "Filter" + HomeUI.Int(k));
            var label = tabs[k].SceneObject.Transform.Find("Label")?.GetComponent<Label>();
            // Five tabs share a width of 500, 96 each on a step of 100, so the text is made
            // smaller and kept on one line. If the toggle has no "Label" child, its default look
            // is left alone.
            if (label != null) { label.Wrap = false; label.FontSize = 15; }
            tabs[k].OnValueChanged.AddListener(ctrl.OnItemDataTypeChange);
        }
        (ctrl.m_AllTog, ctrl.m_WeaponTog, ctrl.m_EquipTog, ctrl.m_ConsumableTog, ctrl.m_MaterialTog) = (tabs[0], tabs[1], tabs[2], tabs[3], tabs[4]);
        var stored = List<ItemDataListView>(house.Transform, StoredRow(), 0, 50, 500, 456, StoredSize, false, "WareHouseItems");
        stored.OnSelect.AddListener(_ => s.RowChosen(false));
        ctrl.m_WareHouseListView = stored;
        // The controller and the screen hold the same list view. Replacing it for one and not the
        // other would leave them working on different lists.
        s.m_WareHouseListView = stored;
        ctrl.m_WareHouseCapacity = Text(house.Transform, "", 0, 508, 500, 36, "WareHouseCapacity", 18);
        house.SceneObject.SetActive(true);

        var details = Group(panel, "PropContent", 910, 120, 310, 544, Box);
        s.m_PorpContentUI = details.SceneObject;
        (s.m_PropIcon, s.m_PropName, s.m_Weight, s.m_Description) = Details(details.Transform, 310);
        s.m_BtnUse = Btn(details.Transform, HomeUI.Tr("使用"), 55, 300, 200, 50, s.OnUseItem, "UseBtn").SceneObject;
        // Storing and taking out share one position, so only one of the two can be usable at a
        // time. They are handed over as scene objects, which can be switched on and off as a
        // whole.
        s.m_BtnMoveToWarehouse = Btn(details.Transform, HomeUI.Tr("存入仓库"), 55, 360, 200, 50, s.OnMoveToWareHouse, "ToWareHouseBtn").SceneObject;
        s.m_BtnMoveToBag = Btn(details.Transform, HomeUI.Tr("取出到背包"), 55, 360, 200, 50, s.OnMoveToBag, "ToBagBtn").SceneObject;
        Btn(details.Transform, HomeUI.Tr("批量转移"), 55, 420, 200, 50, s.OnShowCountSlider, "MoveCountBtn");

        // Stretched over the panel and added after its other controls, so the dimmed layer lies on
        // top of them while the amount is chosen. Its box is 520 wide at 1240 / 2 - 260 = 360,
        // which centres it.
        var pop = UIFactory.Panel(panel, Color.FromBytes(0, 0, 0, 0xA0), "CountAffirmPop");
        pop.RectTransform.Stretch();
        var box = Group(pop.Transform, "Box", HouseW / 2 - 260, 200, 520, 270, PopupLayout.PanelColor);
        Text(box.Transform, HomeUI.Tr("选择数量"), 26, TitleColor, TextAnchor.MiddleCenter, 0, 14, 520, 40, "Title");
        // Minimum and maximum both start at 1, so the slider can give nothing but 1 until the
        // screen sets a range for the chosen stack.
        var slider = UIFactory.Slider(box.Transform, 1, 1, 1, true, 420, 32, "CountSlider");
        slider.RectTransform.PlaceTopLeft(50, 80, 420, 32);
        // The new value isn't passed on, so the handler reads it from m_CountSlider.
        slider.OnValueChanged.AddListener(_ => s.OnCountSliderValueChange());
        s.m_CountSlider = slider;
        s.m_CountText = Text(box.Transform, "", 26, Color.White, TextAnchor.MiddleCenter, 50, 124, 420, 40, "CountText");
        Btn(box.Transform, HomeUI.Tr("确定"), 50, 190, 190, 56, s.OnMoveAll, "Confirm");
        Btn(box.Transform, HomeUI.Tr("取消"), 280, 190, 190, 56, s.OnCloseCountSlider, "Cancel");
        s.CountAffirmPop = pop.SceneObject;
        pop.SceneObject.SetActive(false);
        s.m_FirstSelected = bag.SceneObject;
        root.AddComponent<ScreenTabs>();
        root.SetActive(true);
    }), canvas);

    // Merchant ------------------------------------------------------------------------------------

    public static UIMerchantCtrl Merchant(Transform canvas) => Make<UIMerchantCtrl>(new Template("UIMerchant", root =>
    {
        // This screen doesn't use the shared Panel helper. It puts the backdrop image on the root
        // itself, so that the whole backdrop can act as a button, btnBgAll, with that image as its
        // target graphic.
        root.AddComponent<RectTransform>().Stretch();
        var bg = root.AddComponent<Image>();
        bg.Color = PopupLayout.Backdrop;
        root.SetActive(false);
        var s = root.AddComponent<UIMerchantCtrl>();
        var bgBtn = root.AddComponent<Button>();
        bgBtn.TargetGraphic = bg;
        s.btnBgAll = bgBtn;
        var panel = UIFactory.Panel(root.Transform, PopupLayout.PanelColor, "Panel");
        // Anchored at the centre of the stretched root, so the 820 by 480 panel stays in the
        // middle whatever the canvas size.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 480));
        var t = panel.Transform;
        Text(t, HomeUI.Tr("商人"), 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 300, 44, "Title");
        s.imgSelectItemIcon = Pic(t, "ItemIcon", 30, 80, 120, 120, RowSprites.Get(RowSprites.Normal));
        s.txtItemName = Text(t, "", 170, 80, 300, 36, "ItemName", 24);
        s.txtItemWeight = Text(t, "", 170, 120, 300, 30, "ItemWeight", 18);
        s.txtItemSaleNumTitle = Text(t, HomeUI.Tr("数量"), 170, 160, 120, 30, "SaleNumTitle", 18);
        s.txtItemSaleNum = Text(t, "0", 290, 160, 120, 30, "SaleNum", 18);
        s.txtDescribe = Text(t, "", 17, NoteColor, TextAnchor.UpperLeft, 30, 220, 440, 120, "Describe");
        s.txtPrice = Text(t, "", 500, 80, 280, 36, "Price", 22);
        // Minus, plus and both trade buttons are created without a click handler and passed to the
        // screen as buttons. Only the close button is wired here.
        s.btnMinus = Btn(t, "−", 500, 140, 60, 50, null, "Minus");
        s.txtBuyNum = Text(t, "1", 22, Color.White, TextAnchor.MiddleCenter, 570, 140, 140, 50, "BuyNum");
        s.btnPlus = Btn(t, "+", 720, 140, 60, 50, null, "Plus");
        s.btnSaleOrBuyInner = Btn(t, HomeUI.Tr(UIMerchantCtrl.BuyText), 500, 220, 280, 56, null, "SaleOrBuyInner");
        // The caption label is kept next to its button so that the text can be changed later; it
        // starts as the buy text here and as the sale text on the outer button.
        s.txtSaleOrBuyInner = BtnLabel(s.btnSaleOrBuyInner);
        s.btnSaleOrBuy = Btn(t, HomeUI.Tr(UIMerchantCtrl.SaleText), 30, 390, 220, 60, null, "SaleOrBuy");
        s.txtSaleOrBuy = BtnLabel(s.btnSaleOrBuy);
        s.m_BackButton = Btn(t, HomeUI.Tr("返回"), 640, 400, 150, 56, s.OnClosePanel, "Close");
        s.m_FirstSelected = s.btnSaleOrBuy.SceneObject;
        root.SetActive(true);
    }), canvas);

    // Backpack ------------------------------------------------------------------------------------

    public const float BagW = 1120, BagH = 660;

    public static UIInventoryMgr Inventory(Transform canvas) => Make<UIInventoryMgr>(new Template("UIInventory", root =>
    {
        // Wider than the other home screens: the bag, the three hand cards, the worn pieces and the details in a row.
        const float W = 1240, H = 680;
        // Uses the local W and H. BagW and BagH size the survival guide, so changing those doesn't
        // affect this screen.
        var panel = Panel(root, W, H);
        root.SetActive(false);
        var s = root.AddComponent<UIInventoryMgr>();
        s.m_bLockOperation = true;
        Text(panel, HomeUI.Tr("背包"), 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 300, 44, "Title");
        s.m_BackButton = Btn(panel, HomeUI.Tr("返回"), W - 170, 14, 150, 50, s.OnCloseInventoty, "Close");
        var bag = BagList(panel, 20, 76, 430, 540);
        bag.OnSelect.AddListener(_ => s.OnShowPropContent());
        s.m_BagPropsListView = bag;
        s.m_BagCapacity = Text(panel, "", 20, 626, 430, 40, "BagCapacity", 20);

        // Hand slots (melee first, then the two ranged), each with its add button opening the picker over the bag.
        var picker = HomeRowTemplates.Picker(panel, 64, 96);
        HomeRowTemplates.HandCard(panel, Vardon.WeaponLocation.NO1, 464, 76, picker, 3);
        HomeRowTemplates.HandCard(panel, Vardon.WeaponLocation.NO2, 464, 206, picker, 1);
        HomeRowTemplates.HandCard(panel, Vardon.WeaponLocation.NO3, 464, 336, picker, 2);
        // The picker has to exist before the hand cards, which take it as an argument, but that
        // order would leave it beneath them. Moving it to the end of the siblings puts it above
        // the bag and the cards.
        picker.Transform.SetAsLastSibling();
        HomeRowTemplates.EquipSlots(panel, 778, 76);

        var details = Group(panel, "PropContent", 884, 76, 336, 580, Box);
        s.m_PropContentUI = details.SceneObject;
        (s.m_PropIcon, s.m_PropName, s.m_Weight, s.m_Description) = Details(details.Transform, 336);
        s.m_BtnUse = Btn(details.Transform, HomeUI.Tr("使用"), 68, 330, 200, 54, s.OnUseItem, "UseBtn").SceneObject;
        s.m_BtnDiscard = Btn(details.Transform, HomeUI.Tr("丢弃"), 68, 400, 200, 54, s.OnShowDiscard, "DiscardBtn").SceneObject;

        var pop = UIFactory.Panel(panel, Color.FromBytes(0, 0, 0, 0xA0), "DiscardAffirmPop");
        pop.RectTransform.Stretch();
        var box = Group(pop.Transform, "Box", W / 2 - 240, 190, 480, 270, PopupLayout.PanelColor);
        Text(box.Transform, HomeUI.Tr("丢弃数量"), 26, TitleColor, TextAnchor.MiddleCenter, 0, 14, 480, 40, "Title");
        // The limits are fixed at 0 and 9999 and aren't taken from the chosen stack, so the amount
        // read from this control is not bounded here by what the player holds.
        var spinner = UIFactory.Spinner(box.Transform, 0, 9999, 1, 260, 50, "DiscardSpinner");
        spinner.RectTransform.PlaceTopLeft(110, 84, 260, 50);
        s.m_DiscardSpinner = spinner;
        Btn(box.Transform, HomeUI.Tr("确定"), 40, 180, 180, 56, s.OnDiscardItem, "Confirm");
        Btn(box.Transform, HomeUI.Tr("取消"), 260, 180, 180, 56, s.OnCloseDiscard, "Cancel");
        s.m_DiscardAffirmPop = pop.SceneObject;
        s.m_FirstSelected = bag.SceneObject;
        root.SetActive(true);
    }), canvas);

    // Survival guide --------------------------------------------------------------------------------

    public static readonly string[] GuideTabs = { "材料", "恢复品", "武器" };

    public static UISurvivalGuide SurvivalGuide(Transform canvas) => Make<UISurvivalGuide>(new Template("UISurvivalGuide", root =>
    {
        var panel = Panel(root, BagW, BagH);
        root.SetActive(false);
        var s = root.AddComponent<UISurvivalGuide>();
        s.m_bLockOperation = true;
        Text(panel, HomeUI.Tr("生存指南"), 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 300, 44, "Title");
        s.m_BackButton = Btn(panel, HomeUI.Tr("返回"), BagW - 170, 14, 150, 50, s.OnCloseSurvivalGuide, "Close");
        GuideSteps.Step(s.m_BackButton, GuideSteps.GuideClose);
        // The toggle group sits on the tab strip itself, so the tabs are its children and are
        // placed relative to it: x 0, 200 and 400, each 190 wide, within 600.
        var group = UIFactory.Create("Tabs", panel, 600, 44).SceneObject.AddComponent<ToggleGroup>();
        group.RectTransform.PlaceTopLeft(30, 70, 600, 44);
        var tabs = new Toggle[3];
        for (int k = 0; k < 3; k++) tabs[k] = Tab(group.Transform, GuideTabs[k], k == 0, group, k * 200, 0, 190, "Tab" + HomeUI.Int(k));
        (s.m_MaterialTog, s.m_RecoverTog, s.m_WeaponTog) = (tabs[0], tabs[1], tabs[2]);

        SceneObject Page(string name, bool weapon, out Transform details, out ListViewBase list)
        {
            // The pages share one rectangle under the tabs, so only one should be visible at a
            // time. Each starts hidden, so its page component can be added and filled before the
            // page is switched on.
            var page = Group(panel, name, 30, 124, BagW - 60, 520);
            page.SceneObject.SetActive(false);
            // The two list types meet in ListViewBase, so the out parameter has that type and
            // callers cast it back. The cast holds only while the flag passed to Page matches the
            // type being cast to.
            list = weapon
                ? List<GuideWeaponListView>(page.Transform, GuideRow(true), 0, 0, 560, 520, GuideSize, true, "List")
                : List<GuideMaterialListView>(page.Transform, GuideRow(false), 0, 0, 560, 520, GuideSize, true, "List");
            // The details column starts at 590 and is 470 wide, which ends exactly at the page's
            // width of 1060. The same BagW - 650 is passed to Details, so the two must change
            // together.
            details = Group(page.Transform, "Details", 590, 0, BagW - 650, 520, Box).Transform;
            return page.SceneObject;
        }

        var material = Page("MaterialPage", false, out var md, out var ml);
        var m = material.AddComponent<UISurvivalGuideMaterial>();
        m.m_MaterialListView = (GuideMaterialListView)ml;
        (m.m_PropIcon, m.m_PropName, m.m_Weight, m.m_Description) = Details(md, BagW - 650);

        // Recovery items reuse the material list and row types; only the page component and the
        // additional attribute label differ.
        var recover = Page("RecoverPage", false, out var rd, out var rl);
        var r = recover.AddComponent<UISurvivalGuideRecover>();
        r.m_RecoverListView = (GuideMaterialListView)rl;
        (r.m_PropIcon, r.m_PropName, r.m_Weight, r.m_Description) = Details(rd, BagW - 650);
        // Starts at y 280, below the description that Details ends at 268, and leaves 10 on either
        // side of the column.
        r.m_Attribute = Text(rd, "", 17, Color.White, TextAnchor.UpperLeft, 10, 280, BagW - 670, 200, "Attribute");

        var weapons = Page("WeaponPage", true, out var wd, out var wl);
        var w = weapons.AddComponent<UISurvivalGuideWeapon>();
        w.m_WeaponListView = (GuideWeaponListView)wl;
        (w.m_WeaponIcon, w.m_WeaponName, w.m_Weight, w.m_Description) = Details(wd, BagW - 650);
        w.m_Attribute = Text(wd, "", 17, Color.White, TextAnchor.UpperLeft, 10, 280, BagW - 670, 200, "Attribute");

        (s.m_MaterialPage, s.m_RecoverPage, s.m_WeaponPage) = (material, recover, weapons);
        // Each page builds its list once: woken now, then hidden until its tab is chosen.
        material.SetActive(true);
        // Of the three pages only the material page is left switched on, to match its tab, which
        // is the one created as chosen.
        recover.SetActive(true);
        recover.SetActive(false);
        weapons.SetActive(true);
        weapons.SetActive(false);
        s.m_FirstSelected = ml.SceneObject;
        root.AddComponent<ScreenTabs>();
        root.SetActive(true);
    }), canvas);

    // Towers ----------------------------------------------------------------------------------------

    public const float TowerListW = 660, TowerListH = 600, TowerW = 780, TowerH = 520;
    public static readonly Vector2 TowerRowSize = new(580, 84);
    /// <summary>
    /// These are untranslated texts; the builders pass them through HomeUI.Tr when they create the
    /// labels. Code that compares them with what is on screen has to translate them first.
    /// </summary>
    public const string TowerListTitle = "放置炮塔", TowerTitle = "炮塔信息", RemoveText = "拆除", NoTowerText = "请携带炮塔建造道具",
        TowerEffect1 = "建造完成后自动攻击范围内的敌人", TowerEffect2 = "拆除后，建造点两秒后可再次使用";

    /// <summary>A tower at a build spot: its kit and count, the kit's tip and the place control (Enter on the row presses it).</summary>
    static Template TowerRow() => Cached("TowerRow", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = TowerRowSize;
        root.AddComponent<Image>().Color = RowColor;
        var row = root.AddComponent<BuildListViewComponent>();
        // Marks the row as one that can place a tower, in contrast to the lab's kit rows, which
        // use the same component with false.
        row.IsPutDownUI = true;
        var t = root.Transform;
        row.Icon = Pic(t, "Icon", 8, 6, 72, 72);
        row.Name = Text(t, "", 92, 6, 260, 34, "Name", 22);
        row.NeedPropIcon = Pic(t, "NeedPropIcon", 92, 42, 36, 36);
        row.Num = Text(t, "", 136, 42, 80, 36, "Num", 18);
        row.ItemTipsBtn = Btn(t, "?", 300, 46, 40, 32, null, "ItemTipsBtn");
        // The owning manager is searched for among the row's parents at click time, because the
        // shared template can't know which list its copies will end up in. Outside such a screen
        // nothing is found and the click does nothing.
        var place = Btn(t, HomeUI.Tr("放置"), 420, 16, 148, 52, () => row.SceneObject.GetComponentInParent<UIBuildListManager>()?.OnPutDownBuild(row), "PutDownBtn");
        row.PutDownBtn = place;
        row.OnClick.AddListener(() =>
        {
            // The row's click only passes through when the place button is visible and enabled, so
            // clicking the row can't get round a button that has been disabled.
            if (place.IsActiveAndEnabled && place.IsInteractable()) place.Press();
        });
    });

    public static UIBuildListManager BuildList(Transform canvas) => Make<UIBuildListManager>(new Template("UIBuildList", root =>
    {
        var panel = Panel(root, TowerListW, TowerListH);
        root.SetActive(false);
        var s = root.AddComponent<UIBuildListManager>();
        s.m_bLockOperation = true;
        Text(panel, HomeUI.Tr(TowerListTitle), 32, TitleColor, TextAnchor.MiddleLeft, 30, 16, 400, 44, "Title");
        s.m_BackButton = Btn(panel, HomeUI.Tr("返回"), TowerListW - 170, 14, 150, 50, s.OnCloseBuildUI, "Close");
        s.m_ResidueTower = Text(panel, "", 30, 70, 600, 36, "ResidueTower", 20);
        // The list is 600 wide, which leaves 588 after padding for rows of 580, and it ends at 114
        // + 456 = 570, 30 above the panel's bottom edge.
        var list = List<TowerBuildListView>(panel, TowerRow(), 30, 114, TowerListW - 60, TowerListH - 144, TowerRowSize, false, "BuildList");
        s.m_BuildListView = list;
        // Lies over the list's area and is handed over as a scene object, so that the screen can
        // show it when there is nothing to place and hide it otherwise.
        s.m_Empty = Text(panel, HomeUI.Tr(NoTowerText), 22, NoteColor, TextAnchor.MiddleCenter, 30, 300, TowerListW - 60, 60, "Empty").SceneObject;
        s.m_FirstSelected = list.SceneObject;
        root.SetActive(true);
    }), canvas);

    public static UIBuildContent BuildContent(Transform canvas) => Make<UIBuildContent>(new Template("UIBuildContent", root =>
    {
        var panel = Panel(root, TowerW, TowerH);
        root.SetActive(false);
        var s = root.AddComponent<UIBuildContent>();
        s.m_bLockOperation = true;
        Text(panel, HomeUI.Tr(TowerTitle), 20, NoteColor, TextAnchor.MiddleLeft, 30, 12, 300, 30, "Title");
        var close = Btn(panel, HomeUI.Tr("返回"), TowerW - 170, 14, 150, 50, s.OnCloseTurretUI, "Close");
        s.m_BackButton = close;
        // The box gives the icon its background, and an inset of 16 on each side of 160 leaves 128
        // for the picture.
        var iconBox = Group(panel, "IconBox", 30, 60, 160, 160, Box);
        s.m_Icon = Pic(iconBox.Transform, "Icon", 16, 16, 128, 128);
        s.m_BuildName = Text(panel, "", 32, TitleColor, TextAnchor.MiddleLeft, 210, 60, 400, 48, "Name");
        s.m_Attribute = Text(panel, "", 20, Color.White, TextAnchor.UpperLeft, 210, 116, 300, 130, "Attribute");
        s.m_Description = Text(panel, "", 18, NoteColor, TextAnchor.UpperLeft, 30, 260, TowerW - 60, 60, "Description");
        s.m_Description.Wrap = true;
        s.m_Effect1 = Text(panel, HomeUI.Tr(TowerEffect1), 18, Color.White, TextAnchor.MiddleLeft, 30, 330, TowerW - 60, 32, "Effect1");
        s.m_Effect2 = Text(panel, HomeUI.Tr(TowerEffect2), 18, Color.White, TextAnchor.MiddleLeft, 30, 366, TowerW - 60, 32, "Effect2");
        // Centred at 780 / 2 - 110 = 280 and placed from the bottom edge, ending 30 above it, so
        // it follows changes to TowerW and TowerH.
        s.m_RemoveBtn = Btn(panel, HomeUI.Tr(RemoveText), TowerW / 2 - 110, TowerH - 90, 220, 60, s.OnDestroyBuild, "RemoveBtn");
        // Focus starts on the close control: a stray Enter never pulls a tower down.
        s.m_FirstSelected = close.SceneObject;
        root.SetActive(true);
    }), canvas);

    /// <summary>Every home building screen under one canvas, each hidden.</summary>
    public sealed class Screens
    {
        /// <summary>
        /// The fields are null until CreateAll fills them, although their types say otherwise, so a
        /// Screens object made directly with new has nothing usable in it.
        /// </summary>
        public UIBedMgr Bed = null!;
        public UIWareHouseCtrl WareHouse = null!;
        public UIMerchantCtrl Merchant = null!;
        public UIKitchenMgr Kitchen = null!;
        public UIDynamoMgr Dynamo = null!;
        public UIMedicineChestMgr MedicineChest = null!;
        public UIWorkBenchMgr WorkBench = null!;
        public UILabCenterMgr LabCenter = null!;
        public UIInventoryMgr Inventory = null!;
        public UISurvivalGuide Guide = null!;
        public UIBuildListManager BuildList = null!;
        public UIBuildContent BuildContent = null!;
    }

    /// <summary>
    /// The initialisers run from top to bottom, so the screens become children of the canvas in
    /// that order. Within an initialiser the left name is the field and the right one the builder
    /// method. A screen added to Screens needs a line here too, or its field stays null without a
    /// compiler warning.
    /// </summary>
    public static Screens CreateAll(Transform canvas) => new()
    {
        Bed = Bed(canvas),
        WareHouse = WareHouse(canvas),
        Merchant = Merchant(canvas),
        Kitchen = Kitchen(canvas),
        Dynamo = Dynamo(canvas),
        MedicineChest = MedicineChest(canvas),
        WorkBench = WorkBench(canvas),
        LabCenter = LabCenter(canvas),
        Inventory = Inventory(canvas),
        Guide = SurvivalGuide(canvas),
        BuildList = BuildList(canvas),
        BuildContent = BuildContent(canvas),
    };
}
