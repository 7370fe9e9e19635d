/*
 * Builds the tutorial's arrow, two dialogs and black screen as static templates, each a lambda
 * that fills the root object it is given. The lambda creates the widgets and hands them to the
 * controller component on the root, which works with them from there. Both dialogs send their
 * clicks to the controller's OnClicked. BottomBand places the text box of either dialog, and Head
 * makes the battle dialog's two portraits.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirvel.Guide;

/// <summary>The guide kit's four views, built in code: the arrow, the dialog, the battle dialog and the black screen.</summary>
public static class GuideTemplates
{
    static readonly Color Hand = Color.FromBytes(0xFF, 0xD2, 0x4A);
    static readonly Color Ring = Color.FromBytes(0xFF, 0xF2, 0xB0, 0xC0);
    static readonly Color Box = Color.FromBytes(0x18, 0x1C, 0x24, 0xF0);
    static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static readonly Template Arrow = new("UIArrow", root =>
    {
        RectTransform.Of(root).SetSize(96, 96);
        var circle = UIFactory.Image(root.Transform, Sprite.CreatePlaceholder("GuideCircle", IconShape.Circle, Color.White, "", 96), Ring, 96, 96, "Circle");
        // Neither image takes raycasts, so the arrow can lie over a control without catching the
        // click meant for it.
        circle.RaycastTarget = false;
        var hand = UIFactory.Image(root.Transform, Sprite.CreatePlaceholder("GuideHand", IconShape.Triangle, Color.White, "", 48), Hand, 40, 40, "Hand");
        hand.RectTransform.AnchoredPosition = new Vector2(26, -34);
        hand.RaycastTarget = false;
        var arrow = root.AddComponent<UIInstanceArrow>();
        arrow.m_Hand = hand;
        arrow.m_Circle = circle;
    });

    public static readonly Template Dialog = new("UIDialog", root =>
    {
        RectTransform.Of(root).Stretch();
        var backdrop = UIFactory.Panel(root.Transform, Shade, "Backdrop");
        backdrop.RectTransform.Stretch();
        // The box and its text sit under the backdrop, so switching off m_BlackBg takes the whole
        // dialog from view, not just the shade.
        var box = UIFactory.Panel(backdrop.Transform, Box, "Box");
        BottomBand(box.RectTransform, 180);
        var text = UIFactory.Label(box.Transform, "", 26, UITheme.Text, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(28, 24, 28, 24);
        var button = root.AddComponent<Button>();
        var dialog = root.AddComponent<UIInstanceDialog>();
        dialog.Description = text;
        dialog.m_BlackBg = backdrop.SceneObject;
        button.OnClick.AddListener(dialog.OnClicked);
        // The backdrop covers the root's whole area, so it carries a button of its own with the
        // same handler.
        backdrop.SceneObject.AddComponent<Button>().OnClick.AddListener(dialog.OnClicked);
    });

    public static readonly Template BattleDialog = new("UIBattleDialog", root =>
    {
        RectTransform.Of(root).Stretch();
        var bg = root.AddComponent<Image>();
        // Alpha 0 keeps the battle visible, while the image still gives the root's button a
        // full-screen area to be clicked.
        bg.Color = new Color(0, 0, 0, 0);
        var backdrop = UIFactory.Panel(root.Transform, Box, "Box");
        BottomBand(backdrop.RectTransform, 190);
        var text = UIFactory.Label(backdrop.Transform, "", 26, UITheme.Text, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(190, 24, 190, 24);
        var dialog = root.AddComponent<UIInstanceBattleDialog>();
        dialog.Description = text;
        // Here m_BlackBg is the band itself, which holds the text and both heads.
        dialog.m_BlackBg = backdrop.SceneObject;
        dialog.m_Role = Head(backdrop.Transform, "Role", -1, Color.FromBytes(0x4A, 0x90, 0xE2));
        dialog.m_NPC = Head(backdrop.Transform, "NPC", 1, Color.FromBytes(0xD0, 0x6A, 0x3A));
        root.AddComponent<Button>().OnClick.AddListener(dialog.OnClicked);
    });

    public static readonly Template BlackScreen = new("UIBattleBScreen", root =>
    {
        RectTransform.Of(root).Stretch();
        root.AddComponent<Image>().Color = Color.Black;
        root.AddComponent<UIInstanceBScreen>();
    });

    /// <summary>A band across the bottom of the parent, inset 24 units.</summary>
    static void BottomBand(RectTransform rt, float height)
    {
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width, so x is a difference: in a parent 1280 wide the
        // band gets 1280 - 48 = 1232, with 24 free on either side. The height is absolute, as both
        // anchors lie at y 0.
        rt.SizeDelta = new Vector2(-48f, height);
        rt.AnchoredPosition = new Vector2(0f, 24f);
    }

    static HeadItem Head(Transform parent, string name, int side, Color colour)
    {
        var head = UIFactory.Image(parent, null, colour, 140, 140, name);
        // Side -1 gives anchor 0 and offset +90, side 1 gives anchor 1 and offset -90, so the
        // heads mirror each other.
        head.RectTransform.Place(new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(140, 140), new Vector2(side * -90, 20));
        var label = UIFactory.Label(head.Transform, "", 20, UITheme.Text, TextAnchor.MiddleCenter);
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(160, 30), new Vector2(0, -20));
        return new HeadItem { m_Head = head, m_Name = label };
    }
}
