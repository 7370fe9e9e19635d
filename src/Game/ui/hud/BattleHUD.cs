/*
 * Builds the battle HUD's object tree in code. Build is handed to a Template kept in a static
 * field, and Create stretches copies of that template over a canvas. Build makes the root and
 * calls one helper per section, which creates nodes under its parent, adds the behaviour that
 * drives them and puts the labels, images and objects that behaviour needs into its fields.
 * Widgets for changing values are tied to the rest of the game by an event name instead of a
 * reference. Positions are fixed numbers, so moving one element means checking its neighbours.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;
using StaticData;
using Vardon.Weapon;

namespace Vardon.HUD;

/// <summary>
/// The battle HUD: the player's bars, the hurt overlay, grenade and reload texts, the action icon, the gun and
/// melee buttons, the eat-list button, the use progress, floating tips, the guide icon and its blinking hint, the
/// item tooltip, the dialog box, the parent of the world-anchored bars, the mission panel and the calendar.
/// </summary>
public static class BattleHUD
{
    public const string Name = "BattleHUD";
    /// <summary>
    /// Names of the nodes that Missions and Calendar create; code that looks a panel up by name
    /// depends on them.
    /// </summary>
    public const string MissionSlot = "HUDMissionList", CalendarSlot = "HUDCalendar";
    /// <summary>
    /// The width equals that of the list in Missions; the height is only a starting value, since
    /// the row's layout stacks texts of varying length.
    /// </summary>
    public static readonly Vector2 MissionRowSize = new(320, 90);

    static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xD0);
    static readonly Color BarBack = Color.FromBytes(0x10, 0x12, 0x16, 0xC0);

    /// <summary>
    /// Filled on the first read of Template and reused afterwards, so Build is registered once
    /// however many HUDs are created.
    /// </summary>
    static Template? s_Template;

    public static Template Template => s_Template ??= new Template(Name, Build);

    /// <summary>A copy of the HUD stretched over <paramref name="canvas"/>.</summary>
    public static SceneObject Create(Transform canvas) => SceneObject.Instantiate(Template, canvas);

    static void Build(SceneObject root)
    {
        // The root gets its rect before any child is made, because the sections below are placed
        // relative to it.
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<UIPrefabManager>();
        var t = root.Transform;

        // Tinted by the hurt colour; transparent until then.
        var hurt = UIFactory.Panel(t, new Color(1, 1, 1, 0), "DamageFullScreen");
        hurt.RectTransform.Stretch();
        // A tint only: touches and clicks go through it.
        hurt.RaycastTarget = false;
        hurt.SceneObject.AddComponent<HUDImageColor>().m_EventName = EventName.DamageFullScreen;

        ZOrderManager.CreateBarParent(t, "Bars");

        // The bars are 26 high and start 32 apart (90, 122, 154), leaving gaps of 6; the weight
        // slider continues the step at 186. Another bar here would push into the mission panel,
        // which starts at 220.
        Bar(t, EventName.Health, LngTranslate.Replace("生命"), Color.FromBytes(0xD8, 0x3A, 0x32), 90);
        Bar(t, EventName.Stamina, LngTranslate.Replace("体力"), Color.FromBytes(0xE7, 0xB2, 0x2D), 122);
        // The empty caption makes Bar leave out the caption label; the number is still shown.
        Bar(t, EventName.Energy, "", Color.FromBytes(0x3C, 0x8E, 0xE0), 154);
        BagWeightSlider.Create(t, 20, 186);
        root.AddComponent<UIReconectCheck>();

        Missions(t);
        Calendar(t);

        // The reload time sits over the fire button, out of the player's way.
        var reload = UIFactory.Label(t, "", 24, Color.White, TextAnchor.MiddleCenter, 160, 34, EventName.ReloadInfo);
        // Shares its centre with the fire button: 1120 + 80 and 1150 + 50 are both 1200. It ends
        // at 554, 6 above the button's top at 560, so move the two together.
        reload.RectTransform.PlaceTopLeft(1120, 520, 160, 34);
        reload.SceneObject.AddComponent<HUDText>().m_EventName = EventName.ReloadInfo;

        Progress(t);
        Touch(t);
        Mirvel.ListView.HomeRowTemplates.WeaponBox(t);
        Mirvel.ListView.HomeRowTemplates.QuickEat(t);
        Tips(t);
        Guide(t);
        Tooltip(t);
        Dialog(t);
    }

    /// <summary>
    /// The event name serves twice: with "Bar" added it names the node, and unchanged it is the key
    /// HUDImageFill gets, so the three bars differ only in their arguments.
    /// </summary>
    static void Bar(Transform parent, string eventName, string caption, Color color, float y)
    {
        var back = UIFactory.Panel(parent, BarBack, eventName + "Bar");
        back.RectTransform.PlaceTopLeft(20, y, 280, 26);
        var fill = UIFactory.Image(back.Transform, null, color, 280, 26, "Fill");
        // The inset of 2 on each side lets the dark back show as a frame, leaving 276 by 22 of the
        // 280 by 26 for the fill.
        fill.RectTransform.Stretch(2, 2, 2, 2);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var widget = fill.SceneObject.AddComponent<HUDImageFill>();
        widget.m_EventName = eventName;
        if (caption.Length > 0)
        {
            var label = UIFactory.Label(back.Transform, caption, 16, Color.White, TextAnchor.MiddleLeft, name: "Caption");
            label.RectTransform.Stretch(8, 0, 8, 0);
        }
        // Covers the same area as the caption but is aligned right where the caption is aligned
        // left, so the two share the bar without a split width. It is created after the fill and
        // handed to the widget that also owns the fill.
        widget.NumText = UIFactory.Label(back.Transform, "", 16, Color.White, TextAnchor.MiddleRight, name: "Num");
        widget.NumText.RectTransform.Stretch(8, 0, 8, 0);
    }

    static void Progress(Transform parent)
    {
        var holder = UIFactory.Create("Progress", parent, 240, 24);
        holder.PlaceTopLeft(520, 480, 240, 24);
        // The behaviour sits on the holder while m_Content is a child, so switching the content
        // off leaves the behaviour itself active.
        var progress = holder.SceneObject.AddComponent<HUDProgress>();
        var content = UIFactory.Panel(holder.Transform, BarBack, "Content");
        content.RectTransform.Stretch();
        var fill = UIFactory.Image(content.Transform, null, Color.White, 240, 24, "Fill");
        fill.RectTransform.Stretch(2, 2, 2, 2);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        progress.m_Content = content.SceneObject;
        progress.m_Image = fill;
    }

    // The on-screen controls; they take the mouse as well as touches.
    static void Touch(Transform parent)
    {
        var layer = UIFactory.Create("TouchLayer", parent);
        layer.Stretch();
        layer.SceneObject.AddComponent<HUDTouchCheck>();
        var lt = layer.Transform;

        Check(Icon(lt, "Fire", "Weapon_Pistol", 1150, 560, 100), ControlType.Gun);
        // Melee lies exactly on top of Fire, so only one may be drawn at a time; Fire is the one
        // at the start. Enabled is set on the image that Check returns, so the object and its
        // HUDEnableCheck stay active.
        Check(Icon(lt, "Melee", "Weapon_Machete", 1150, 560, 100), ControlType.Melee).Enabled = false;

        var grenade = Icon(lt, "Grenade", "Grenade_Frag", 1040, 600, 70);
        // The label fills the grenade icon, and its lower right anchor puts the count in the
        // icon's corner.
        var count = UIFactory.Label(grenade.Transform, "", 20, Color.White, TextAnchor.LowerRight, name: EventName.Grenades);
        count.RectTransform.Stretch(0, 0, 4, 2);
        count.SceneObject.AddComponent<HUDText>().m_EventName = EventName.Grenades;

        var eat = Icon(lt, "EatList", "EatList", 960, 620, 60);
        var toggle = eat.SceneObject.AddComponent<HUDBtnImgChange>();
        toggle.m_ImgChange = eat;
        // Reads back the sprite that Icon has just set, so the idle picture is named in one place
        // only; this has to come after the Icon call.
        toggle.m_Default = eat.Sprite;
        toggle.m_Busy = PlaceholderIcons.For("EatListOpen");

        // Hidden until an action is in reach.
        var action = Icon(lt, "Action", "Action", 1170, 440, 80);
        action.SceneObject.AddComponent<HUDChangeSprite>().m_EventName = EventName.OnChangeActionUI;
    }

    static Image Icon(Transform parent, string name, string sprite, float x, float y, float size)
    {
        var image = UIFactory.Image(parent, PlaceholderIcons.For(sprite), null, size, size, name);
        image.RectTransform.PlaceTopLeft(x, y, size, size);
        return image;
    }

    /// <summary>
    /// Returns the image it was given so that a caller can go on to set it up in the same
    /// statement, as the melee button does.
    /// </summary>
    static Image Check(Image image, ControlType type)
    {
        image.SceneObject.AddComponent<HUDEnableCheck>().m_Type = type;
        return image;
    }

    static void Tips(Transform parent)
    {
        var root = UIFactory.Create("HUDItemTips", parent, 10, 10);
        // Only an anchor point: HUDItemTips spawns tips as children of this node, pick-ups at its
        // origin and notices 100 higher.
        root.PlaceTopLeft(460, 560, 10, 10);
        var tips = root.SceneObject.AddComponent<HUDItemTips>();
        var template = UIFactory.Create("HUDTip", root.Transform, 360, 60).SceneObject;
        // The template itself stays inactive and is never shown; SpawnTip activates the copy it
        // takes from the pool.
        template.SetActive(false);
        var tip = template.AddComponent<HUDTip>();
        tip.m_Content = UIFactory.Label(template.Transform, "", 26, Color.FromBytes(0x0F, 0xB4, 0x1E), TextAnchor.MiddleCenter);
        tip.m_Content.RectTransform.Stretch();
        tip.m_Time = 1.5f;
        tip.m_Speed = new Vector3(0, 40, 0);
        // Falls in a straight line from 1 at time 0 to 0 at time 1, so it gives 0.5 halfway. Its
        // time axis ends at 1, not at the 1.5 of m_Time.
        tip.m_AlphaCurve = AnimationCurve.Linear(0, 1, 1, 0);
        // Until this is set, HUDItemTips.UpdateTips returns at once and pick-ups and notices only
        // pile up, the notices to at most 32.
        tips.m_Tip = tip;
    }

    static void Guide(Transform parent)
    {
        var holder = UIFactory.Create("HUDGuideIcon", parent, 10, 10);
        holder.PlaceTopLeft(1060, 470, 10, 10);
        var guide = holder.SceneObject.AddComponent<HUDGuideIcon>();
        var button = UIFactory.Button(holder.Transform, "", () => guide.CloseShow(), 64, 64, "Icon");
        button.RectTransform.PlaceTopLeft(0, 0, 64, 64);
        if (button.SceneObject.GetComponent<Image>() is { } img) img.Sprite = PlaceholderIcons.For("Switch");
        // Only the button is hidden; HUDGuideIcon is on the holder, which stays active.
        button.SceneObject.SetActive(false);
        guide.m_IconUI = button.SceneObject;

        var bg = UIFactory.Panel(parent, PanelColor, "UITipsPop");
        bg.RectTransform.PlaceTopLeft(440, 150, 400, 56);
        var pop = bg.SceneObject.AddComponent<UITipsPop>();
        // The background is the object that carries UITipsPop itself, so hiding it also
        // deactivates the component, unlike the guide icon above.
        pop.m_TipPopBgUI = bg.SceneObject;
        pop.m_TipPopUI = UIFactory.Image(bg.Transform, PlaceholderIcons.For("Switch"), null, 44, 44, "Icon");
        pop.m_TipPopUI.RectTransform.PlaceTopLeft(8, 6, 44, 44);
        pop.m_TipText = UIFactory.Label(bg.Transform, "", 22, Color.White, TextAnchor.MiddleLeft, name: "Text");
        // The icon ends at 8 + 44 = 52, so a left inset of 60 keeps 8 between it and the text.
        pop.m_TipText.RectTransform.Stretch(60, 0, 8, 0);
    }

    static void Tooltip(Transform parent)
    {
        var holder = UIFactory.Create("PropTip", parent, 10, 10);
        var tip = holder.SceneObject.AddComponent<PropTip>();
        var panel = UIFactory.Panel(holder.Transform, PanelColor, "Tooltip");
        // Margins inside are 12: the texts start at 12 + 64 + 12 = 88 and end at 388 of 400, and
        // the description ends at 148 of 160. Resize the children along with the panel.
        panel.RectTransform.PlaceTopLeft(440, 220, 400, 160);
        tip.tooltipObject = panel.SceneObject;
        tip.m_PropRectTransform = panel.RectTransform;
        tip.m_PropIcon = UIFactory.Image(panel.Transform, null, null, 64, 64, "Icon");
        tip.m_PropIcon.RectTransform.PlaceTopLeft(12, 12, 64, 64);
        tip.m_PropName = UIFactory.Label(panel.Transform, "", 24, Color.White, TextAnchor.MiddleLeft, name: "Name");
        tip.m_PropName.RectTransform.PlaceTopLeft(88, 12, 300, 32);
        tip.m_Desription = UIFactory.Label(panel.Transform, "", 18, UITheme.TextDim, TextAnchor.UpperLeft, name: "Description");
        tip.m_Desription.RectTransform.PlaceTopLeft(88, 48, 300, 100);
    }

    static void Dialog(Transform parent)
    {
        var box = UIFactory.Panel(parent, PanelColor, "HUDDialog");
        box.RectTransform.PlaceTopLeft(340, 620, 600, 80);
        // The box is left active here because HUDDialog.Awake both records the instance and hides
        // the box. If it were built inactive, Awake would wait, and ShowText would find no
        // instance and do nothing.
        var dialog = box.SceneObject.AddComponent<HUDDialog>();
        dialog.m_Content = UIFactory.Label(box.Transform, "", 20, Color.White, TextAnchor.MiddleLeft);
        dialog.m_Content.RectTransform.Stretch(16, 6, 16, 6);
    }

    // A header that folds the list of missions below it.
    static void Missions(Transform parent)
    {
        var holder = UIFactory.Create(MissionSlot, parent, 320, 300);
        holder.PlaceTopLeft(20, 220, 320, 300);
        var accordion = holder.SceneObject.AddComponent<Accordion>();
        // No click handler is passed; the folding comes from handing this header to the accordion
        // together with the list.
        var header = UIFactory.Button(holder.Transform, LngTranslate.Replace("任务"), null, 320, 34, "Header");
        header.RectTransform.PlaceTopLeft(0, 0, 320, 34);
        var list = UIFactory.ListView<HUDMissionList>(holder.Transform, MissionRow, 320, 262, name: "List");
        // Starts 4 below the 34 high header, and 38 + 262 fills the holder's 300 exactly.
        list.RectTransform.PlaceTopLeft(0, 38, 320, 262);
        // Makes the list's own background transparent, if it has one, so that only the rows'
        // panels are seen and an empty list leaves no box.
        if (list.SceneObject.GetComponent<Image>() is { } bg) bg.Color = new Color(0, 0, 0, 0);
        list.Spacing = new Vector2(0, 4);
        list.m_Accordion = accordion;
        // Built open so that the list wakes and hears the missions; it closes itself while it has none.
        accordion.AddItem(header, list.SceneObject, true);
    }

    static Template? s_MissionRow;

    /// <summary>A mission row: title, description, objectives and reward stacked, as high as its texts.</summary>
    public static Template MissionRow => s_MissionRow ??= new Template("HUDMissionItem", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = MissionRowSize;
        root.AddComponent<Image>().Color = PanelColor;
        var layout = root.AddComponent<VerticalLayoutGroup>();
        // The 10 on the left and right leaves 300 of the row's 320, the width RowText gives its
        // labels.
        layout.Padding = new Padding(10, 10, 6, 6);
        layout.Spacing = 2;
        // Spare height is not shared out among the texts, so short ones stay packed at the top.
        layout.ChildForceExpandHeight = false;
        var row = root.AddComponent<HUDMissionItem>();
        row.m_MissionName = RowText(root.Transform, "Name", 18, Color.White);
        row.m_Desc = RowText(root.Transform, "Desc", 14, UITheme.TextDim);
        row.m_Content = RowText(root.Transform, "Content", 15, Color.White);
        row.m_Reward = RowText(root.Transform, "Reward", 14, Color.FromBytes(0xE7, 0xB2, 0x2D));
    });

    /// <summary>
    /// The height passed is for a single line, the font size plus 4 (18 gives 22); wrapping lets
    /// longer text take more lines. Raycasts are off so that the text does not catch clicks meant
    /// for what lies behind it.
    /// </summary>
    static Label RowText(Transform parent, string name, float size, Color color)
    {
        var label = UIFactory.Label(parent, "", size, color, TextAnchor.UpperLeft, 300, size + 4, name);
        label.RichText = true;
        label.Wrap = true;
        label.RaycastTarget = false;
        return label;
    }

    static void Calendar(Transform parent)
    {
        var panel = UIFactory.Panel(parent, PanelColor, CalendarSlot);
        panel.RectTransform.PlaceTopLeft(940, 20, 320, 92);
        var calendar = panel.SceneObject.AddComponent<HUDCalendar>();
        calendar.m_Calendar = UIFactory.Label(panel.Transform, "", 22, Color.White, TextAnchor.MiddleLeft, name: "Calendar");
        calendar.m_Calendar.RectTransform.PlaceTopLeft(12, 4, 300, 30);
        var next = UIFactory.Panel(panel.Transform, Color.FromBytes(0x80, 0x20, 0x20, 0xC0), "Wave_Bg");
        next.RectTransform.PlaceTopLeft(12, 38, 150, 28);
        calendar.m_Wave_Bg = next.SceneObject;
        calendar.m_NextTime = UIFactory.Label(next.Transform, "", 20, Color.White, TextAnchor.MiddleCenter, name: "NextTime");
        calendar.m_NextTime.RectTransform.Stretch();
        calendar.m_Wave = UIFactory.Label(panel.Transform, "", 18, Color.White, TextAnchor.MiddleLeft, name: "Wave");
        calendar.m_Wave.RichText = true;
        // Begins 10 to the right of the next-wave panel, which ends at 12 + 150 = 162.
        calendar.m_Wave.RectTransform.PlaceTopLeft(172, 38, 140, 28);
        // Hides the NextTime label too, since it is a child of this panel; the Wave label is a
        // sibling and stays visible.
        next.SceneObject.SetActive(false);
    }
}
