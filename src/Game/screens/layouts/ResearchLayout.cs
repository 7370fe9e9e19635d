/*
 * Assembles the research screen's control tree and, separately, the role model shown beside it.
 * Create runs a template callback that lays out the frame, makes three tabs with three pages, lets
 * Character, Turret and Weapon fill one page each, and adds the shop hint last. Every page gets
 * its own manager component, whose fields are filled with the controls just made. The first two
 * pages share DetailArea, while the weapon page lays out its own box. CreateModels is a separate
 * call and is not made by Create.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// Builds the research screen in code: a panel on the right (the role model stands on the left of the view), three
/// tabs, one talent panel per tab and the hint that tech points are short.
/// </summary>
public static class ResearchLayout
{
    /// <summary>
    /// The order is binding: index k names tabs[k] and pages[k], which are then assigned as
    /// character, turret and weapon. Reordering the names alone would put a title over the wrong
    /// page.
    /// </summary>
    public static readonly string[] TabNames = { "角色天赋", "炮塔天赋", "武器天赋" };
    /// <summary>
    /// The panel spans x 460 to 1260 and, starting at y 15, ends at 705. Pages are 760 by 560, from
    /// Width - 40 and Height - 130, and positions inside them rely on those sizes.
    /// </summary>
    public const float X = 460, Width = 800, Height = 690;
    public const string HintText = "科技点不足，是否前往商店购买？";

    static readonly Color Panel = Color.FromBytes(0x26, 0x2B, 0x35, 0xF0);
    static readonly Color Box = Color.FromBytes(0x33, 0x39, 0x45);
    static readonly Color Dim = Color.FromBytes(0xB4, 0xB8, 0xC0);

    /// <summary>The screen (hidden) under a canvas.</summary>
    public static UIResearchMgr Create(Transform canvas)
    {
        var template = new Template("UIResearch", root =>
        {
            // The root gets no backdrop image, so the view left of the panel stays uncovered for
            // the role model.
            root.AddComponent<RectTransform>().Stretch();
            var panelImg = UIFactory.Panel(root.Transform, Panel, "Panel");
            panelImg.RectTransform.PlaceTopLeft(X, 15, Width, Height);
            var panel = panelImg.Transform;
            var s = root.AddComponent<UIResearchMgr>();
            root.AddComponent<ScreenTabs>();
            PopupLayout.Text(panel, LngTranslate.Replace("研究所"), 32, PopupLayout.Title, TextAnchor.MiddleLeft, 24, 10, 300, 48, "Title");
            s.btnCloseResearch = UIFactory.Button(panel, LngTranslate.Replace("返回"), null, 160, 48, "Close");
            s.btnCloseResearch.RectTransform.PlaceTopLeft(Width - 180, 10, 160, 48);
            s.m_BackButton = s.btnCloseResearch;
            s.m_bLockOperation = true;

            var groupRt = UIFactory.Create("Tabs", panel, Width - 40, 48);
            groupRt.PlaceTopLeft(20, 66, Width - 40, 48);
            var group = groupRt.SceneObject.AddComponent<ToggleGroup>();
            var tabs = new Toggle[3];
            var pages = new SceneObject[3];
            // Tabs stand at x 0, 250 and 500, so the last ends at 740 inside a strip of 760. The
            // shared group lets one toggle be on at a time, and the first starts on.
            for (int k = 0; k < 3; k++)
            {
                tabs[k] = UIFactory.Toggle(groupRt.Transform, LngTranslate.Replace(TabNames[k]), k == 0, group, 240, 44, "Tab" + RowUI.Int(k));
                tabs[k].RectTransform.PlaceTopLeft(k * 250, 0, 240, 44);
                var page = UIFactory.Create("Page" + RowUI.Int(k), panel, Width - 40, Height - 130);
                page.PlaceTopLeft(20, 122, Width - 40, Height - 130);
                pages[k] = page.SceneObject;
                // All three pages are switched off, the first too, before their managers are added
                // below. The managers thus get their fields while the page is inactive, and
                // activating a page is left to the screen.
                pages[k].SetActive(false);
            }
            (s.togCharacterTalent, s.togTurrentTalent, s.togWeaponTalent) = (tabs[0], tabs[1], tabs[2]);
            (s.objCharacter, s.objTurrent, s.objWeapon) = (pages[0], pages[1], pages[2]);
            Character(pages[0]);
            Turret(pages[1]);
            Weapon(pages[2]);
            // Made after the panel and parented to the root, so it can cover the whole screen and
            // not just the panel. It needs s for its button handlers.
            s.objHint = Hint(root.Transform, s);
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIResearchMgr>()!;
    }

    /// <summary>The role's model (man or woman by the role's row) under <paramref name="parent"/>, facing the camera.</summary>
    public static UIResearchModeMgr CreateModels(Transform? parent, Vector3 position)
    {
        var so = new SceneObject("ResearchRole");
        // Kept inactive until both figures are assigned, so the component does not become active
        // with empty prefab fields.
        so.SetActive(false);
        // With a null parent the object stays where it was created. Position and rotation are set
        // after parenting, so attaching it does not come between them and their final values.
        if (parent != null) so.Transform.SetParent(parent, false);
        so.Transform.Position = position;
        so.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        var mode = so.AddComponent<UIResearchModeMgr>();
        mode.m_ManModePrefab = ResearchRoleModeMgr.Figure("ManMode", Color.FromBytes(0x3A, 0x6E, 0xC8));
        mode.m_WomanModePrefab = ResearchRoleModeMgr.Figure("WomanMode", Color.FromBytes(0xD0, 0x5A, 0x8C));
        so.SetActive(true);
        return mode;
    }

    /// <summary>
    /// Makes an empty rich-text label at a fixed place. The colour defaults to null and becomes
    /// white inside, since Color.White is not a constant and cannot be a default argument.
    /// </summary>
    static Label Text(Transform parent, string name, float x, float y, float w, float h, float size, TextAnchor anchor = TextAnchor.MiddleLeft, Color? color = null)
    {
        var l = UIFactory.Label(parent, "", size, color ?? Color.White, anchor, w, h, name);
        l.RichText = true;
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>
    /// Returns the scene object rather than the label, because callers only need to show or hide
    /// the arrow.
    /// </summary>
    static SceneObject Arrow(Transform parent, string name, float x, float y)
    {
        var l = Text(parent, name, x, y, 40, 30, 24, TextAnchor.MiddleCenter, PopupLayout.Title);
        l.Text = ">";
        return l.SceneObject;
    }

    /// <summary>The detail area: name, description, level and bonus before and after, the price and the button.</summary>
    sealed class Detail
    {
        /// <summary>
        /// The null-forgiving initialisers only quiet the compiler. DetailArea fills every field
        /// before it returns the object, so any other code creating a Detail must do the same.
        /// </summary>
        public Label Name = null!, Desc = null!, LevelBefore = null!, LevelAfter = null!, PropBefore = null!, PropAfter = null!, Price = null!, Caption = null!;
        public SceneObject LevelArrow = null!, PropArrow = null!;
        public Button Button = null!;
    }

    /// <summary>
    /// Builds the box, always 300 high, and returns its controls for the caller to wire to a
    /// manager. Right edges follow w: the bonus label starts at 226 with width w - 242 and the
    /// button at w - 216 with width 200, so both end at w - 16. With w = 510 that is 494.
    /// </summary>
    static Detail DetailArea(Transform page, float x, float y, float w)
    {
        var box = UIFactory.Panel(page, Box, "Detail");
        box.RectTransform.PlaceTopLeft(x, y, w, 300);
        var t = box.Transform;
        var d = new Detail
        {
            Name = Text(t, "Name", 16, 8, w - 32, 34, 24, color: PopupLayout.Title),
            Desc = Text(t, "Desc", 16, 44, w - 32, 48, 16, TextAnchor.UpperLeft, Dim),
            LevelBefore = Text(t, "LevelBefore", 16, 98, 120, 30, 20),
            LevelAfter = Text(t, "LevelAfter", 186, 98, 120, 30, 20),
            PropBefore = Text(t, "PropertyBefore", 16, 134, 170, 30, 18),
            PropAfter = Text(t, "PropertyAfter", 226, 134, w - 242, 30, 18),
            LevelArrow = Arrow(t, "LevelArrow", 136, 98),
            PropArrow = Arrow(t, "PropertyArrow", 186, 134),
            Price = Text(t, "Price", 16, 240, 160, 44, 22, color: Color.FromBytes(0x3C, 0xB0, 0x4C)),
        };
        d.Button = UIFactory.Button(t, "", null, 200, 48, "Strengthen");
        d.Button.RectTransform.PlaceTopLeft(w - 216, 238, 200, 48);
        d.Button.TargetGraphic!.Color = UITheme.Accent;
        // The button factory made this label itself, so it is fetched by its child name and rich
        // text is switched on separately.
        d.Caption = d.Button.SceneObject.Transform.Find("Text")!.GetComponent<Label>()!;
        d.Caption.RichText = true;
        return d;
    }

    static void Character(SceneObject page)
    {
        var list = RowTemplates.List<ChaTalentListView>(page.Transform, RowTemplates.ChaTalent(), new Vector2(Width - 40, 230), RowTemplates.TalentSize, true, "Talents");
        list.RectTransform.PlaceTopLeft(0, 0, Width - 40, 230);
        // The list ends at 230 and the box starts at 244, ending at 544 within the page height of
        // 560.
        var d = DetailArea(page.Transform, 0, 244, Width - 40);
        var m = page.AddComponent<UICharacterTalentMgr>();
        // The tuple assignments below pair by position. Most of the entries are labels, so
        // swapping two of them still compiles and shows a value in the wrong place.
        m.m_ChaTalentListView = list;
        (m.txtChaTalentName, m.txtChaTalentDesc, m.txtLevelBeforeNum, m.txtLevelAfterNum, m.txtPropertyBeforeNum, m.txtPropertyAfterNum, m.txtActiveNum, m.m_BtnText) =
            (d.Name, d.Desc, d.LevelBefore, d.LevelAfter, d.PropBefore, d.PropAfter, d.Price, d.Caption);
        (m.m_LevelArrow, m.m_PropertyArrow, m.m_BtnStrengthen) = (d.LevelArrow, d.PropArrow, d.Button);
    }

    static void Turret(SceneObject page)
    {
        var turrets = RowTemplates.List<TurretListView>(page.Transform, RowTemplates.Turret(), new Vector2(240, Height - 130), RowTemplates.TurretSize, false, "Turrets");
        turrets.RectTransform.PlaceTopLeft(0, 0, 240, Height - 130);
        // The turret list takes 240 and a gap of 10 follows, so the right column starts at 250 and
        // is 800 - 40 - 250 = 510 wide.
        float x = 250, w = Width - 40 - 250;
        var icon = UIFactory.Image(page.Transform, null, Color.White, 48, 48, "TurretIcon");
        icon.RectTransform.PlaceTopLeft(x, 0, 48, 48);
        var name = Text(page.Transform, "TurretName", x + 58, 0, w - 58, 48, 24);
        var talents = RowTemplates.List<TurTalentListView>(page.Transform, RowTemplates.TurTalent(), new Vector2(w, 180), RowTemplates.TalentSize, true, "TurretTalents");
        talents.RectTransform.PlaceTopLeft(x, 54, w, 180);
        var d = DetailArea(page.Transform, x, 244, w);
        // This page shows a single bonus text. The "before" label and its arrow are hidden, the
        // "after" label is moved to the left edge at full width, and the hidden two are not passed
        // to the manager.
        d.PropBefore.SceneObject.SetActive(false);
        d.PropArrow.SetActive(false);
        d.PropAfter.RectTransform.PlaceTopLeft(16, 134, w - 32, 30);
        var m = page.AddComponent<UITurretMgr>();
        (m.turrentListView, m.turTalentListView, m.m_TurrentIcon, m.txtTurrentName) = (turrets, talents, icon, name);
        (m.txtChaTalentName, m.txtChaTalentDesc, m.txtLevelBeforeNum, m.txtLevelAfterNum, m.txtPropertyAfterNum, m.txtActiveNum, m.m_BtnText) =
            (d.Name, d.Desc, d.LevelBefore, d.LevelAfter, d.PropAfter, d.Price, d.Caption);
        (m.m_LevelArrow, m.m_BtnStrengthen) = (d.LevelArrow, d.Button);
    }

    static void Weapon(SceneObject page)
    {
        var weapons = RowTemplates.List<WeaponListView>(page.Transform, RowTemplates.Weapon(), new Vector2(240, Height - 130), RowTemplates.TurretSize, false, "Weapons");
        weapons.RectTransform.PlaceTopLeft(0, 0, 240, Height - 130);
        float x = 250, w = Width - 40 - 250;
        var name = Text(page.Transform, "WeaponName", x, 0, w, 30, 22, color: PopupLayout.Title);
        var tree = RowTemplates.TalentTree(page.Transform);
        // The tree is a square of three slot steps, centred in the right column by halving the
        // width left over: a step of 100 would leave 210 and put it at x 355.
        RectTransform.Of(tree.SceneObject).PlaceTopLeft(x + (w - RowTemplates.SlotStep * 3) / 2, 30, RowTemplates.SlotStep * 3, RowTemplates.SlotStep * 3);
        // The box starts 6 below the tree and takes what remains of the page, so a larger SlotStep
        // makes it shorter. It needs at least 126, because the price ends at 76 and the button
        // starts at h - 50; that holds up to a SlotStep of about 132.
        float top = 30 + RowTemplates.SlotStep * 3 + 6, h = Height - 130 - top;
        var box = UIFactory.Panel(page.Transform, Box, "Detail");
        box.RectTransform.PlaceTopLeft(x, top, w, h);
        var t = box.Transform;
        var m = page.AddComponent<UIWeaponMgr>();
        (m.weaponsListView, m.weapTalentListView, m.txtWeaponName) = (weapons, tree, name);
        m.txtWeapTalentName = Text(t, "Name", 10, 4, 300, 28, 20, color: PopupLayout.Title);
        m.txtWeapTalentDesc = Text(t, "Desc", 10, 32, 300, 40, 14, TextAnchor.UpperLeft, Dim);
        m.txtWeapTalentProp = Text(t, "Property", 10, 74, 300, 26, 16);
        // The right column starts at 320 and is w - 330 wide, which is 180 here and leaves a
        // margin of 10.
        m.txtWeapTalentRequire = Text(t, "Require", 320, 4, w - 330, 48, 15);
        m.txtActiveNum = Text(t, "Price", 320, 52, w - 330, 24, 18, TextAnchor.MiddleCenter, Color.FromBytes(0x3C, 0xB0, 0x4C));
        m.btnActive = UIFactory.Button(t, "", null, w - 330, 44, "Active");
        m.btnActive.RectTransform.PlaceTopLeft(320, h - 50, w - 330, 44);
        m.btnActive.TargetGraphic!.Color = UITheme.Accent;
        m.txtbtnActive = m.btnActive.SceneObject.Transform.Find("Text")!.GetComponent<Label>()!;
        m.txtbtnActive.RichText = true;
    }

    /// <summary>
    /// Makes a layer over the whole root with a centred box and two buttons bound to the screen's
    /// handlers. It is returned inactive; the caller stores it in objHint so the screen can show
    /// it.
    /// </summary>
    static SceneObject Hint(Transform root, UIResearchMgr s)
    {
        var hint = UIFactory.Panel(root, PopupLayout.Backdrop, "Hint");
        hint.RectTransform.Stretch();
        var box = UIFactory.Panel(hint.Transform, PopupLayout.PanelColor, "Box");
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 240));
        PopupLayout.Text(box.Transform, LngTranslate.Replace(HintText), 22, PopupLayout.Note, TextAnchor.MiddleCenter, 20, 30, 520, 90, "Text");
        PopupLayout.Button(box.Transform, LngTranslate.Replace("前往商店"), 50, 150, s.OnClickHintShop, "Shop").TargetGraphic!.Color = UITheme.Accent;
        PopupLayout.Button(box.Transform, LngTranslate.Replace("取消"), 310, 150, s.OnClickHintClose, "Cancel");
        hint.SceneObject.SetActive(false);
        return hint.SceneObject;
    }
}
