/*
 * Builds in code the object trees behind the mission, reward, sign-in, cost, talent, turret and
 * weapon rows, with their component fields already wired. A template method goes through Cached,
 * which keeps one Template per key and gives it a delegate that sizes the root, adds the row
 * component and fills its fields with children made by Pic, Text and SelectFrame. RewardList and
 * List create a new list view around a template on every call, while TalentTree builds its slots
 * directly and caches nothing. Positions are offsets from the parent's top-left corner, with y
 * growing downward.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirvel.ListView;

/// <summary>The row templates and list views of the rows, built in code at fixed sizes.</summary>
public static class RowTemplates
{
    /// <summary>
    /// Root sizes of the templates. Many child offsets below are literals fitted to these numbers,
    /// so changing a size here does not move or scale those children.
    /// </summary>
    public static readonly Vector2 MissionSize = new(600, 128), SignInSize = new(110, 120), RewardSize = new(64, 62),
        CostSize = new(240, 48), TalentSize = new(96, 96), TurretSize = new(220, 64);
    /// <summary>
    /// SlotStep is the distance between the starts of neighbouring talent slots, so the gap the
    /// connecting lines must bridge is 130 - 84 = 46.
    /// </summary>
    public const float SlotSize = 84, SlotStep = 130;

    static readonly Color Panel = Color.FromBytes(0x30, 0x36, 0x42, 0xF0);
    static readonly Color Frame = Color.FromBytes(0xE1, 0x6B, 0x2B);
    static readonly Color Line = Color.FromBytes(0x3C, 0xB0, 0x4C);
    static readonly Color Dim = Color.FromBytes(0xB4, 0xB8, 0xC0);

    /// <summary>
    /// Shared for the life of the process and keyed by template name; an entry is replaced only
    /// when its template is found destroyed.
    /// </summary>
    static readonly Dictionary<string, Template> s_Templates = new(StringComparer.Ordinal);

    /// <summary>
    /// On a hit the build delegate is ignored, so whatever changes the result must be part of the
    /// name. Two variants under one key would both get the one built first.
    /// </summary>
    static Template Cached(string name, Action<SceneObject> build)
    {
        if (!s_Templates.TryGetValue(name, out var t) || t.IsDestroyed) s_Templates[name] = t = new Template(name, build);
        return t;
    }

    /// <summary>
    /// The root gets an Image even without a background; it is then fully transparent. Unlike the
    /// images from Pic, its RaycastTarget is left untouched.
    /// </summary>
    static RectTransform Root(SceneObject root, Vector2 size, bool background = true)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var img = root.AddComponent<Image>();
        img.Color = background ? Panel : Color.FromBytes(0, 0, 0, 0);
        return rt;
    }

    /// <summary>
    /// Raycasts are turned off so that these decorative children do not take pointer hits meant for
    /// the row or button they lie on.
    /// </summary>
    static Image Pic(Transform parent, string name, float x, float y, float w, float h, Color? color = null, Sprite? sprite = null)
    {
        var i = UIFactory.Image(parent, sprite, color ?? Color.White, w, h, name);
        i.RaycastTarget = false;
        i.RectTransform.PlaceTopLeft(x, y, w, h);
        return i;
    }

    /// <summary>
    /// Rich text is switched on because strings such as those from RowUI.Progress carry color tags
    /// that would otherwise show as plain characters.
    /// </summary>
    static Label Text(Transform parent, string name, float x, float y, float w, float h, float size = 20, TextAnchor anchor = TextAnchor.MiddleLeft, Color? color = null)
    {
        var l = UIFactory.Label(parent, "", size, color ?? Color.White, anchor, w, h, name);
        l.RichText = true;
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>A selection frame: a clear image holding four bars just inside the row's edge.</summary>
    static Image SelectFrame(Transform parent, Vector2 size, string name)
    {
        // The bars are children of this clear image, so toggling the one returned object shows or
        // hides the whole frame. For a 220 x 64 row the bottom bar starts at y 60 and the right
        // bar at x 216, which keeps both inside the edge.
        var f = Pic(parent, name, 0, 0, size.X, size.Y, Color.FromBytes(0, 0, 0, 0));
        const float w = 4;
        var bar = RowSprites.Get(RowSprites.Select);
        Pic(f.Transform, "Top", 0, 0, size.X, w, Frame, bar);
        Pic(f.Transform, "Bottom", 0, size.Y - w, size.X, w, Frame, bar);
        Pic(f.Transform, "Left", 0, 0, w, size.Y, Frame, bar);
        Pic(f.Transform, "Right", size.X - w, 0, w, size.Y, Frame, bar);
        // Starts hidden, so a new row looks unselected until its component turns the frame on.
        f.SceneObject.SetActive(false);
        return f;
    }

    // Mission and achievement ----------------------------------------------------------------------

    public static Template Reward(bool rotate = false) => Cached(rotate ? "RewardInfoSpin" : "RewardInfo", root =>
    {
        // Heights add up to the row's 62: a 44 high icon panel, then an 18 high name. The number
        // sits inside the panel at 26 to 44, so hiding IconBg hides the icon and the number
        // together.
        Root(root, RewardSize, false);
        var row = root.AddComponent<RewardInfoListViewComponent>();
        var bg = Pic(root.Transform, "IconBg", 0, 0, RewardSize.X, 44, Color.FromBytes(0x48, 0x50, 0x60));
        row.IconBg = bg.SceneObject;
        row.Icon = Pic(bg.Transform, "Icon", 12, 2, 40, 40);
        row.Num = Text(bg.Transform, "Num", 0, 26, RewardSize.X - 3, 18, 14, TextAnchor.MiddleRight);
        row.Name = Text(root.Transform, "Name", 0, 44, RewardSize.X, 18, 12, TextAnchor.MiddleCenter, Dim);
        row.ScienceSprite = RowSprites.Get(RowSprites.TechPacks[0]);
        row.DiamondSprite = RowSprites.Get(RowSprites.Diamond);
        row.IsNeedRotate = rotate;
    });

    /// <summary>A horizontal reward list (the rows of a mission, or a reward popup with <paramref name="rotate"/>).</summary>
    public static RewardInfoListView RewardList(Transform parent, float width, bool scroll = true, bool rotate = false, string name = "RewardList")
    {
        // The rotate flag picks the template, so spinning and still rewards never share one. At
        // width 250, three rewards take 3 * 64 + 2 * 6 = 204, and a fourth would need 274.
        var list = UIFactory.ListView<RewardInfoListView>(parent, Reward(rotate), width, RewardSize.Y, vertical: false, name: name);
        list.IsNeedSrollRect = scroll;
        list.Tiles = false;
        list.Spacing = new Vector2(6, 6);
        list.ItemSize = RewardSize;
        return list;
    }

    /// <summary>
    /// Layout shared by the mission and achievement rows, returned as a tuple because their
    /// components have differently named fields. An offset changed here moves both rows.
    /// </summary>
    static (Image Icon, Label Name, Label Num, Label Content, Label Title, Button Btn, Label BtnText, RewardInfoListView Rewards) MissionParts(SceneObject root)
    {
        var t = root.Transform;
        var icon = Pic(t, "Icon", 12, 24, 80, 80);
        var name = Text(t, "Name", 104, 6, 290, 30, 24);
        var num = Text(t, "Num", 430, 6, 150, 30, 22, TextAnchor.MiddleRight);
        var content = Text(t, "Content", 104, 36, 476, 24, 16, color: Dim);
        var title = Text(t, "RewardTitle", 104, 62, 86, 62, 16, color: Dim);
        var rewards = RewardList(t, 250, scroll: false);
        // Placed again because RewardList sets only a size. The list ends at x 442, just before
        // the button at 450, and at y 124 within the 128 high row.
        rewards.RectTransform.PlaceTopLeft(192, 62, 250, RewardSize.Y);
        var btn = UIFactory.Button(t, "", null, 130, 46, "GetRewardBtn");
        btn.RectTransform.PlaceTopLeft(450, 70, 130, 46);
        // Relies on the factory naming the button's label child "Text"; if no such child exists,
        // the build throws here.
        var btnText = btn.SceneObject.Transform.Find("Text")!.GetComponent<Label>()!;
        return (icon, name, num, content, title, btn, btnText, rewards);
    }

    public static Template Mission() => Cached("Mission", root =>
    {
        Root(root, MissionSize);
        var row = root.AddComponent<TaskListViewComponent>();
        var p = MissionParts(root);
        (row.MissionIcon, row.MissionName, row.Num, row.TaskContent, row.m_RewardTitle, row.GetRewardBtn, row.GetRewardBtnText, row.m_RewardInfoListView) =
            (p.Icon, p.Name, p.Num, p.Content, p.Title, p.Btn, p.BtnText, p.Rewards);
    });

    public static Template Achievement() => Cached("Achievement", root =>
    {
        Root(root, MissionSize);
        var row = root.AddComponent<AchievementListComponent>();
        var p = MissionParts(root);
        (row.AchievementIcon, row.AchievementName, row.Num, row.AchievementContent, row.m_RewardTitle, row.GetRewardBtn, row.GetRewardBtnText, row.m_RewardInfoListView) =
            (p.Icon, p.Name, p.Num, p.Content, p.Title, p.Btn, p.BtnText, p.Rewards);
        // Only achievements have this label; it ends at x 420, short of the number that starts at
        // 430.
        row.AchievementType = Text(root.Transform, "Type", 300, 6, 120, 30, 16, TextAnchor.MiddleRight, Frame);
    });

    public static Template SignIn() => Cached("SignIn", root =>
    {
        Root(root, SignInSize, false);
        var row = root.AddComponent<SignInListViewComponent>();
        var t = root.Transform;
        row.IconBg = Pic(t, "IconBg", 0, 0, SignInSize.X, SignInSize.Y);
        row.Icon = Pic(t, "Icon", 23, 16, 64, 64);
        row.DayNumText = Text(t, "DayNum", 0, 84, SignInSize.X, 30, 20, TextAnchor.MiddleCenter);
        // The claimed text is a child of the cover, so one SetActive on Cover controls both the
        // dimming and the wording.
        var cover = Pic(t, "Cover", 0, 0, SignInSize.X, SignInSize.Y, Color.FromBytes(0, 0, 0, 0xA0));
        var claimed = Text(cover.Transform, "Claimed", 0, 30, SignInSize.X, 40, 22, TextAnchor.MiddleCenter, Line);
        // Translated when the build delegate runs, not on each fill.
        claimed.Text = StaticData.LngTranslate.Replace("已领取");
        row.Cover = cover.SceneObject;
        row.Cover.SetActive(false);
        row.SelectIcon = SelectFrame(t, SignInSize, "SelectIcon");
        row.CanGetIcon = RowSprites.Get(RowSprites.SignInPast);
        row.ToDayIcon = RowSprites.Get(RowSprites.SignInToday);
        row.CantGetIcon = RowSprites.Get(RowSprites.SignInFuture);
    });

    // Costs ---------------------------------------------------------------------------------------------

    public static Template Cost(bool reward = false, bool tip = false) => Cached("ItemInfo" + (reward ? "R" : "") + (tip ? "T" : ""), root =>
    {
        // The two flags are set on the component at build time and give four keys: ItemInfo,
        // ItemInfoR, ItemInfoT and ItemInfoRT.
        Root(root, CostSize);
        var row = root.AddComponent<ItemInfoListViewComponent>();
        var t = root.Transform;
        row.Icon = Pic(t, "Icon", 4, 4, 40, 40);
        row.Name = Text(t, "Name", 50, 4, 110, 40, 18);
        row.Num = Text(t, "Num", 150, 4, 84, 40, 18, TextAnchor.MiddleRight);
        row.IsRewadItem = reward;
        row.IsNeedTip = tip;
    });

    // Talents, turrets, weapons -------------------------------------------------------------------------

    public static Template ChaTalent() => Cached("ChaTalent", root =>
    {
        Root(root, TalentSize);
        var row = root.AddComponent<ChaTalentListViewComponent>();
        var t = root.Transform;
        row.imgIcon = Pic(t, "Icon", 12, 8, 72, 72);
        // The badge ends at 94 on both axes, inside the 96 square, and holds the level label, so
        // hiding LevelBg hides the number too.
        var bg = Pic(t, "LevelBg", 48, 70, 46, 24, Color.FromBytes(0, 0, 0, 0xC0));
        row.LevelBg = bg.SceneObject;
        row.level = Text(bg.Transform, "Level", 0, 0, 46, 24, 16, TextAnchor.MiddleCenter);
        row.imgSelected = SelectFrame(t, TalentSize, "Selected");
    });

    /// <summary>
    /// Same geometry as ChaTalent but a different component, so a layout change has to be made in
    /// both to keep them alike.
    /// </summary>
    public static Template TurTalent() => Cached("TurTalent", root =>
    {
        Root(root, TalentSize);
        var row = root.AddComponent<TurTalentListViewComponent>();
        var t = root.Transform;
        row.imgIcon = Pic(t, "Icon", 12, 8, 72, 72);
        var bg = Pic(t, "LevelBg", 48, 70, 46, 24, Color.FromBytes(0, 0, 0, 0xC0));
        row.LevelBg = bg.SceneObject;
        row.txtLevel = Text(bg.Transform, "Level", 0, 0, 46, 24, 16, TextAnchor.MiddleCenter);
        row.imgSelected = SelectFrame(t, TalentSize, "Selected");
    });

    public static Template Turret() => Cached("Turret", root =>
    {
        Root(root, TurretSize);
        var row = root.AddComponent<TurretListViewComponent>();
        row.imgIcon = Pic(root.Transform, "Icon", 6, 6, 52, 52);
        row.Name = Text(root.Transform, "Name", 66, 6, 150, 52, 20);
        row.imgSelect = SelectFrame(root.Transform, TurretSize, "Select");
    });

    /// <summary>
    /// Uses TurretSize and the turret row's offsets, so resizing turrets resizes weapons as well.
    /// </summary>
    public static Template Weapon() => Cached("Weapon", root =>
    {
        Root(root, TurretSize);
        var row = root.AddComponent<WeaponListViewComponent>();
        row.imgIcon = Pic(root.Transform, "Icon", 6, 6, 52, 52);
        row.Name = Text(root.Transform, "Name", 66, 6, 150, 52, 20);
        row.imgSelect = SelectFrame(root.Transform, TurretSize, "Select");
    });

    /// <summary>
    /// The item size is not read from the template, so pass the size its root was built with.
    /// Padding and spacing count towards the width: four 96 wide items across need 6 + 4 * 96 + 3 *
    /// 8 + 6 = 420.
    /// </summary>
    public static TView List<TView>(Transform parent, Template row, Vector2 size, Vector2 item, bool tiles, string name) where TView : ListViewBase, new()
    {
        var list = UIFactory.ListView<TView>(parent, row, size.X, size.Y, name: name);
        list.Tiles = tiles;
        list.ItemSize = item;
        list.Spacing = new Vector2(8, 8);
        list.Padding = new Padding(6, 6, 6, 6);
        return list;
    }

    /// <summary>The talent tree: a 3 × 3 grid of slots "Slot_11" … "Slot_33" (row 1 at the bottom), each with three lines.</summary>
    public static WeaponTalentListView TalentTree(Transform parent, string name = "WeaponTalentTree")
    {
        float size = SlotStep * 3;
        var rt = UIFactory.Create(name, parent, size, size);
        var view = rt.SceneObject.AddComponent<WeaponTalentListView>();
        for (int r = 1; r <= 3; r++)
            for (int c = 1; c <= 3; c++)
            {
                // Centres the slot in its 130 cell and flips rows, since y grows downward. Slot_11
                // lands at (23, 283), bottom left, and Slot_33 at (283, 23), top right.
                float x = (c - 1) * SlotStep + (SlotStep - SlotSize) / 2, y = (3 - r) * SlotStep + (SlotStep - SlotSize) / 2;
                var slotRt = UIFactory.Create("Slot_" + RowUI.Int(r * 10 + c), rt.Transform, SlotSize, SlotSize);
                slotRt.PlaceTopLeft(x, y, SlotSize, SlotSize);
                var so = slotRt.SceneObject;
                so.SetActive(false); // wired before it wakes
                so.AddComponent<Image>().Sprite = RowSprites.Get(RowSprites.Normal);
                var slot = so.AddComponent<WeaponTalentListViewComponent>();
                float gap = SlotStep - SlotSize;
                // Starts at the slot's lower edge, so despite its name this line runs down towards
                // the row with the smaller number. The side lines span the same 46 gap: the left
                // line of column 2 covers the space that the right line of column 1 does.
                slot.imgUp = Pic(so.Transform, "Up", SlotSize / 2 - 4, SlotSize, 8, gap, Line);
                slot.imgLeft = Pic(so.Transform, "Left", -gap, SlotSize / 2 - 4, gap, 8, Line);
                slot.imgRight = Pic(so.Transform, "Right", SlotSize, SlotSize / 2 - 4, gap, 8, Line);
                // Lines start hidden, including those of outer slots that would reach past the
                // grid, such as the left line of column 1 at x -23.
                foreach (var l in new[] { slot.imgUp, slot.imgLeft, slot.imgRight }) l.SceneObject.SetActive(false);
                slot.imgIcon = Pic(so.Transform, "Icon", 8, 6, 68, 68);
                var lv = Pic(so.Transform, "LV", 40, 62, 44, 22, Color.FromBytes(0, 0, 0, 0xC0));
                slot.imgLV = lv.SceneObject;
                slot.txtLV = Text(lv.Transform, "Text", 0, 0, 44, 22, 15, TextAnchor.MiddleCenter);
                slot.imgSelected = SelectFrame(so.Transform, new Vector2(SlotSize, SlotSize), "Selected");
                slot.btnItem = so.AddComponent<Button>();
                // The slot's own image, added above, is the button's graphic; the pictures over it
                // ignore raycasts, so a click on the icon still reaches the slot.
                slot.btnItem.TargetGraphic = so.GetComponent<Image>();
                // Added row by row, so the index is (r - 1) * 3 + (c - 1): Slot_11 is 0, Slot_21
                // is 3 and Slot_33 is 8.
                view.listOfTalentItems.Add(slot);
                // Must stay last, after the slot's fields are assigned, because activation is what
                // lets the component wake.
                so.SetActive(true);
            }
        return view;
    }
}
