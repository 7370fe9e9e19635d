/*
 * Assembles the trader screen as a template: the panel and its title bar first, then the offer
 * list, the details box and, last, the quick-purchase overlay. Along the way the controls are
 * stored in the fields of one UIFightShopMgr, and the buttons are wired to its handlers, so this
 * class decides layout and wiring while the manager holds the references. The root is inactive
 * while the fields are filled and is switched on as the last step. Create then instantiates the
 * template under the canvas and returns the manager found on the new object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Mirvel.UI;

/// <summary>Builds the home trader screen in code: the offer list, the details popup and the quick-purchase popup.</summary>
public static class TraderLayout
{
    public const float Width = 1000, Height = 660;

    /// <summary>The screen (hidden) under a canvas.</summary>
    public static UIFightShopMgr Create(Transform canvas)
    {
        var template = new Template("UIFightShop", root =>
        {
            var panel = PopupLayout.Panel(root, Width, Height);
            // Must come before the manager is added: the component then sits on an inactive object
            // until all its fields below are set.
            root.SetActive(false);
            var s = root.AddComponent<UIFightShopMgr>();
            s.m_bLockOperation = true;
            PopupLayout.Text(panel, LngTranslate.Replace("商人"), 32, PopupLayout.Title, TextAnchor.MiddleLeft, 30, 16, 400, 44, "Title");
            s.m_BackButton = PopupLayout.Button(panel, LngTranslate.Replace("返回"), Width - 230, 12, s.OnCloseFightShopUI, "Close");

            var list = RowTemplates.List<FightShopListView>(panel, HomeRowTemplates.Trader(), new Vector2(640, Height - 100),
                HomeRowTemplates.TraderSize, false, "FightShopList");
            // The list spans x 30 to 670 and y 80 to 640, which leaves 20 units to the details box
            // at 690 and 20 to the panel's bottom edge. The size repeats the one passed to List,
            // so change both together.
            list.RectTransform.PlaceTopLeft(30, 80, 640, Height - 100);
            list.Spacing = new Vector2(8, 8);
            s.m_FightShopListView = list;

            // The details of a good, beside the list.
            var info = UIFactory.Panel(panel, PopupLayout.Row, "InfoTipsPop");
            info.RectTransform.PlaceTopLeft(690, 80, 280, 440);
            var it = info.Transform;
            s.m_NameText = PopupLayout.Text(it, "", 24, Color.White, TextAnchor.MiddleLeft, 14, 10, 252, 40, "NameText");
            s.m_Describe = PopupLayout.Text(it, "", 16, PopupLayout.Note, TextAnchor.UpperLeft, 14, 56, 252, 110, "Describe");
            s.m_Attribute = PopupLayout.Text(it, "", 16, Color.White, TextAnchor.UpperLeft, 14, 170, 252, 190, "Attribute");
            // Lets colour tags, such as those UIAttributeStr writes, act as colour instead of
            // showing as characters.
            s.m_Attribute.RichText = true;
            var closeInfo = UIFactory.Button(it, LngTranslate.Replace("关闭"), s.OnCloseInfoTips, 160, 48, "CloseInfo");
            closeInfo.RectTransform.PlaceTopLeft(60, 378, 160, 48);
            s.m_InfoTipsPop = info.SceneObject;
            info.SceneObject.SetActive(false);

            // The diamond purchase of tickets, over the whole panel.
            var quick = UIFactory.Panel(panel, Color.FromBytes(0, 0, 0, 0xA0), "QuickBuyPop");
            quick.RectTransform.Stretch();
            var box = UIFactory.Panel(quick.Transform, PopupLayout.PanelColor, "Box");
            // Centred across the panel: 1000 / 2 - 240 = 260, and 260 + 480 = 740 leaves 260 on
            // the right.
            box.RectTransform.PlaceTopLeft(Width / 2 - 240, 190, 480, 270);
            var bt = box.Transform;
            PopupLayout.Text(bt, LngTranslate.Replace("该兑换券不足"), 26, PopupLayout.Title, TextAnchor.MiddleCenter, 0, 16, 480, 40, "Title");
            PopupLayout.Text(bt, LngTranslate.Replace("钻石"), 22, Color.White, TextAnchor.MiddleRight, 0, 80, 230, 50, "DiamondTitle");
            s.m_DiamondNum = PopupLayout.Text(bt, "", 30, Color.White, TextAnchor.MiddleLeft, 250, 80, 200, 50, "DiamondNum");
            s.m_QuickBuyBtn = PopupLayout.Button(bt, LngTranslate.Replace("购买"), 30, 180, s.OnQuickBuyTicket, "QuickBuy");
            PopupLayout.Button(bt, LngTranslate.Replace("取消"), 250, 180, s.OnCloseQuickBuy, "Cancel");
            s.m_QuickBuyPop = quick.SceneObject;
            quick.SceneObject.SetActive(false);

            s.m_FirstSelected = list.SceneObject;
            root.SetActive(true);
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIFightShopMgr>()!;
    }
}
