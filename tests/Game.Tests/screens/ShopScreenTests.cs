/*
 * Drives the shop screen inside a ScreenWorld and checks tab switching, diamond purchases, row
 * rebuilding and a recharge. Each test builds and disposes its own world, brings the shop up
 * through Open, and reads the visible rows back through Rows. Actions are followed by world steps,
 * because replies, rebuilt lists and focus show only after the world has advanced. The tests that
 * visit the recharge tab run InitPurchase and one step before the shop opens.
 */
using Engine;
using Engine.Purchasing;
using Engine.UI;
using Game.Tests.LocalServerTests;
using Mirvel.ListView;
using Mirvel.Pay;
using Mirvel.UI;

namespace Game.Tests.Screens;

[Collection(ServerCollection.Name)]
public sealed class ShopScreenTests
{
    /// <summary>
    /// The tab is chosen before the push, so the shop already knows its page when it becomes the
    /// top popup. The three steps after the push let the page build its rows; Rows would otherwise
    /// find too few.
    /// </summary>
    static UIShopMgr Open(ScreenWorld w, UIShopMgr.ShopType tab)
    {
        var shop = ShopLayout.Create(w.Canvas.Transform);
        w.Step();
        shop.OnChooseOpenType(tab);
        w.Popups.Push(shop);
        w.Step(3);
        return shop;
    }

    /// <summary>
    /// Rows of hidden pages are dropped by the ActiveInHierarchy filter, and sorting by Index gives
    /// list order whatever the order of the scene objects. The array is a snapshot, so call this
    /// again after a rebuild.
    /// </summary>
    static TRow[] Rows<TRow>(UIShopMgr shop) where TRow : ListViewItem =>
        shop.SceneObject.GetComponentsInChildren<TRow>().Where(r => r.SceneObject.ActiveInHierarchy).OrderBy(r => r.Index).ToArray();

    [Fact]
    public void Choosing_a_tab_shows_only_its_page_with_its_toggle_on()
    {
        using var w = new ScreenWorld();
        PayManager.GetInstance().InitPurchase();
        w.Step();
        var shop = Open(w, UIShopMgr.ShopType.Recharge);
        // Both arrays keep the same tab order, so position 4 is the recharge tab in each and the
        // two expected patterns can be compared entry by entry.
        var pages = new[] { shop.m_WeaponBluePrintUI, shop.m_BuildBulePrintUI, shop.m_TicketUI, shop.m_ScienceUI, shop.m_RechargeUI, shop.m_GiftUI };
        var toggles = new[] { shop.m_WeaponBluePrintTog, shop.m_BuildBulePrintTog, shop.m_TicketTog, shop.m_ScienceTog, shop.m_RechargeTog, shop.m_GiftTog };
        Assert.Equal(new[] { false, false, false, false, true, false }, pages.Select(p => p!.ActiveSelf));
        Assert.Equal(new[] { false, false, false, false, true, false }, toggles.Select(t => t!.IsOn));

        Assert.Equal("Pay1", FocusNavigator.Of(w.Runtime).Focused?.Name);
        // PageDown from a focused row moves to the next tab and focus to its first row.
        w.Tap(Key.PageDown);
        w.Step(3);
        Assert.True(shop.m_GiftUI!.ActiveSelf);
        Assert.False(shop.m_RechargeUI!.ActiveSelf);
        Assert.Equal("Gift2", FocusNavigator.Of(w.Runtime).Focused?.Name);
    }

    [Theory]
    [InlineData(102, 0, 1, "")]        // price 50 with 50 diamonds: bought, nothing left
    [InlineData(101, 50, 0, "钻石不足")] // price 60: refused on the screen, nothing sent
    public void A_blueprint_is_bought_only_when_the_diamonds_suffice(int rowId, int diamondsLeft, int owned, string tip)
    {
        using var w = new ScreenWorld();
        w.SetBalance(50, 0);
        var shop = Open(w, UIShopMgr.ShopType.WeaponBluePrint);
        var row = Rows<ShopWeaponListViewComponent>(shop).Single(r => r.Item!.id == rowId);
        // The owned count is looked up by the id of the row's prop configuration, which is a
        // different key from the shop row id in the test data.
        int prop = row.m_cfg_prop!.id;
        row.Submit();
        w.Step();
        Assert.Equal(diamondsLeft, w.Role.Diamond);
        Assert.Equal(owned, w.PropCount(prop));
        // The tip in the test data only tells whether a tip is expected; the text looked for is
        // the shop's own constant.
        Assert.Equal(tip != "", w.Tips.Contains(UIShopMgr.LessDiamondTip));
    }

    [Fact]
    public void A_bought_unique_blueprint_shows_as_owned_once_the_shop_record_arrives_and_cannot_be_bought_again()
    {
        using var w = new ScreenWorld();
        w.SetBalance(500, 0);
        var shop = Open(w, UIShopMgr.ShopType.WeaponBluePrint);
        var row = Rows<ShopWeaponListViewComponent>(shop).Single(r => r.Item!.id == 102);
        Assert.True(row.BuyBtn!.ActiveSelf);
        Assert.False(row.IsBuyUI!.ActiveSelf);
        row.Submit();
        w.Step(2);
        // The row is looked up again because the arriving record may have rebuilt the list. One
        // purchase at 50 takes the balance from 500 to 450.
        row = Rows<ShopWeaponListViewComponent>(shop).Single(r => r.Item!.id == 102);
        Assert.False(row.BuyBtn!.ActiveSelf);
        Assert.True(row.IsBuyUI!.ActiveSelf);
        Assert.Equal(450, w.Role.Diamond);
        // A second submit on the owned row must leave 450; a repeated purchase would show as 400.
        row.Submit();
        w.Step();
        Assert.Equal(450, w.Role.Diamond);
        // The other blueprint still sells.
        Assert.True(Rows<ShopWeaponListViewComponent>(shop).Single(r => r.Item!.id == 101).BuyBtn!.ActiveSelf);
    }

    [Fact]
    public void Reopening_tabs_rebuilds_their_rows_from_the_configuration_without_duplicates()
    {
        using var w = new ScreenWorld();
        PayManager.GetInstance().InitPurchase();
        w.Step();
        var shop = Open(w, UIShopMgr.ShopType.WeaponBluePrint);
        // The walk ends on Science, so the pop and push below must bring that tab back without
        // another OnChooseOpenType. Science and the blueprint tab are both visited more than once,
        // so rows left over from an earlier visit would lengthen the arrays compared below.
        foreach (var tab in new[] { UIShopMgr.ShopType.Science, UIShopMgr.ShopType.Recharge, UIShopMgr.ShopType.WeaponBluePrint, UIShopMgr.ShopType.Science })
        {
            shop.OnChooseOpenType(tab);
            w.Step(3);
        }
        w.Popups.Pop();
        w.Step();
        w.Popups.Push(shop);
        w.Step(3);
        Assert.Equal(new[] { "Shop401", "Shop403" }, Rows<ShopListViewComponent>(shop).Select(r => r.SceneObject.Name));
        // The tech packs take the picture of their price.
        Assert.Equal(new[] { RowSprites.TechPacks[0], RowSprites.TechPacks[2] }, Rows<ShopListViewComponent>(shop).Select(r => r.Icon!.Sprite!.Name));
        shop.OnChooseOpenType(UIShopMgr.ShopType.WeaponBluePrint);
        w.Step(3);
        Assert.Equal(new[] { "ShopWeapon101", "ShopWeapon102" }, Rows<ShopWeaponListViewComponent>(shop).Select(r => r.SceneObject.Name));
    }

    [Fact]
    public void A_recharge_in_store_mode_auto_grants_its_first_reward_and_the_row_drops_its_first_purchase_badge()
    {
        using var w = new ScreenWorld(OfflineStoreMode.Auto);
        PayManager.GetInstance().InitPurchase();
        w.Step();
        var shop = Open(w, UIShopMgr.ShopType.Recharge);
        // Single also asserts that exactly one recharge row is visible.
        var row = Rows<RechargeListViewComponent>(shop).Single();
        Assert.Equal("Pay1", row.SceneObject.Name);
        Assert.True(row.m_DoubleIcon!.ActiveSelf);
        Assert.Equal("首充双倍", row.m_Describe!.Text);
        Assert.Equal("$0.99", row.m_NeedMonenyNum!.Text);
        // The reward is measured against the balance before the purchase, so the check does not
        // depend on what the role starts with.
        int before = w.Role.Diamond;
        row.Submit();
        w.Step(3);
        Assert.Equal(before + 200, w.Role.Diamond);
        Assert.False(row.m_DoubleIcon!.ActiveSelf);
        Assert.Equal("", row.m_Describe!.Text);
    }
}
