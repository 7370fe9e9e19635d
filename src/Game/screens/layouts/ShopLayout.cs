/*
 * Assembles the shop screen as six toggles and six pages of equal size stacked in one place. The
 * template callback makes the frame first, then the tabs and pages in one loop, and finally gives
 * each page a list and a manager that holds it. Arrays indexed by tab number tie toggles, pages
 * and the screen's fields together. Create returns the UIShopMgr of the instantiated screen.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.ListView;
using StaticData;

namespace Mirvel.UI;

/// <summary>Builds the shop screen in code: a title, six tabs down the left, one list page per tab.</summary>
public static class ShopLayout
{
    /// <summary>
    /// The index is the tab number, and the tuple assignments and list setup in Create use the same
    /// order. A seventh name also needs the literal sixes there changed.
    /// </summary>
    public static readonly string[] TabNames = { "武器图纸", "建筑图纸", "道具", "科技点", "充值", "礼包" };
    public const float Width = 1200, Height = 680;

    /// <summary>The screen (hidden) under a canvas.</summary>
    public static UIShopMgr Create(Transform canvas)
    {
        var template = new Template("UIShop", root =>
        {
            var panel = PopupLayout.Panel(root, Width, Height);
            var s = root.AddComponent<UIShopMgr>();
            PopupLayout.Text(panel, LngTranslate.Replace("商店"), 34, PopupLayout.Title, TextAnchor.MiddleLeft, 30, 14, 400, 50, "Title");
            var close = PopupLayout.Button(panel, LngTranslate.Replace("返回"), Width - 230, 12, s.OnCloseShopUI, "Close");
            s.m_BackButton = close;
            s.m_bLockOperation = true;

            root.AddComponent<ScreenTabs>();
            var groupRt = UIFactory.Create("Tabs", panel, 180, 6 * 64);
            groupRt.PlaceTopLeft(20, 80, 180, 6 * 64);
            var group = groupRt.SceneObject.AddComponent<ToggleGroup>();
            var toggles = new Toggle[6];
            var pages = new SceneObject[6];
            // Tabs are 56 high in steps of 64, which leaves gaps of 8. Each page is 960 by 580 at
            // the same spot, so only one is meant to be seen at a time.
            for (int k = 0; k < 6; k++)
            {
                var tog = UIFactory.Toggle(groupRt.Transform, LngTranslate.Replace(TabNames[k]), k == 0, group, 180, 56, "Tab" + RowUI.Int(k));
                tog.RectTransform.PlaceTopLeft(0, k * 64, 180, 56);
                toggles[k] = tog;
                var pageRt = UIFactory.Create("Page" + RowUI.Int(k), panel, Width - 240, Height - 100);
                pageRt.PlaceTopLeft(220, 80, Width - 240, Height - 100);
                pages[k] = pageRt.SceneObject;
            }
            (s.m_WeaponBluePrintTog, s.m_BuildBulePrintTog, s.m_TicketTog, s.m_ScienceTog, s.m_RechargeTog, s.m_GiftTog) =
                (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5]);
            (s.m_WeaponBluePrintUI, s.m_BuildBulePrintUI, s.m_TicketUI, s.m_ScienceUI, s.m_RechargeUI, s.m_GiftUI) =
                (pages[0], pages[1], pages[2], pages[3], pages[4], pages[5]);

            var size = new Vector2(Width - 240, Height - 100);
            var weapons = List<ShopWeaponListView>(pages[0], ShopRowTemplates.Blueprint());
            pages[0].AddComponent<UIShopWeaponListMgr>().m_ListView = weapons;
            var builds = List<ShopWeaponListView>(pages[1], ShopRowTemplates.Blueprint());
            // m_ShopPage is one more than the page's index: pages[1] gets 2, pages[2] gets 3 and
            // pages[3] gets 4. The two prop pages share a manager class and differ only in this
            // number and their list.
            var b = pages[1].AddComponent<UIShopBluePrintListMgr>();
            (b.m_ListView, b.m_ShopPage) = (builds, 2);
            var tickets = List<ShopListView>(pages[2], ShopRowTemplates.Prop());
            var t = pages[2].AddComponent<UIShopPropListMgr>();
            (t.m_ListView, t.m_ShopPage) = (tickets, 3);
            var science = List<ShopListView>(pages[3], ShopRowTemplates.Prop());
            var sc = pages[3].AddComponent<UIShopPropListMgr>();
            (sc.m_ListView, sc.m_ShopPage) = (science, 4);
            var recharge = List<RechargeListView>(pages[4], ShopRowTemplates.Recharge());
            pages[4].AddComponent<UIRechargeListMgr>().m_ListView = recharge;
            var gifts = List<ShopGiftListView>(pages[5], ShopRowTemplates.Gift());
            pages[5].AddComponent<UIShopGiftMgr>().m_ListView = gifts;
            // Runs after every page has its manager and list. Page 0 stays active to match the
            // toggle that starts on.
            for (int k = 1; k < 6; k++) pages[k].SetActive(false);
        });
        return SceneObject.Instantiate(template, canvas).GetComponent<UIShopMgr>()!;
    }

    /// <summary>
    /// Makes a tiled list that fills its page. All pages share one item size, so each row template
    /// passed in has to fit OfferSize. The type argument picks the list class that the page's
    /// manager expects.
    /// </summary>
    static TView List<TView>(SceneObject page, Template row) where TView : ListViewBase, new()
    {
        var list = UIFactory.ListView<TView>(page.Transform, row, Width - 240, Height - 100, name: "List");
        list.Tiles = true;
        list.ItemSize = ShopRowTemplates.OfferSize;
        list.Spacing = new Vector2(16, 16);
        list.Padding = new Padding(8, 8, 8, 8);
        list.RectTransform.PlaceTopLeft(0, 0, Width - 240, Height - 100);
        return list;
    }
}
