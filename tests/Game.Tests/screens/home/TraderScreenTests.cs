/*
 * Tests the trader's exchange of tickets for goods, and the quick purchase of more tickets with
 * diamonds, against a local server. The constructor registers and boots a scene whose callback
 * builds the stage and the trader, then starts recording tips. Most tests call Open, which sets
 * the diamonds and tickets on the server, waits for the client to mirror them and pushes the
 * screen; Exchange then clicks the button of an offer. Ticket counts live in two places, the
 * account's prop and the ledger of used items, and what can be spent is the difference.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Local;
using Vardon.Screens;

namespace Game.Tests.Screens.Home;

/// <summary>The home trader on a preview stage: the real player, the shipped offers and a local server of its own.</summary>
[Collection(ServerCollection.Name)]
public sealed class TraderScreenTests : IDisposable
{
    const string Scene = "TraderScreenTest";
    const int Ticket = HomeScreenPreviews.TicketId;
    // Offer 4 costs three tickets, offer 2 two; both sell more tickets through shop row 301 (50 diamonds).
    const int ThreeTickets = 4, TwoTickets = 2;

    readonly PreviewWorld m_World = new();
    CoreWorld m_Core => m_World.Core;
    readonly List<string> m_Tips = new();
    /// <summary>
    /// Both fields are filled by the scene callback during the boot, not when the scene is
    /// registered, so they are unusable before that.
    /// </summary>
    UIFightShopMgr m_Trader = null!;
    HomeScreenPreviews.Preview m_Stage = null!;

    public TraderScreenTests()
    {
        CompositeSort.Instance = null;
        SceneManager.Register(Scene, _ =>
        {
            m_Stage = HomeScreenPreviews.Stage("trader-test", null);
            m_Trader = TraderLayout.Create(m_Stage.Canvas.Transform);
        });
        m_Core.Runtime.Boot(Scene);
        m_Core.Step(4);
        // Listening starts after the first frames, so tips raised during the boot are not in the
        // list.
        EventHandler.RegisterEvent<string>(EventName.ShowTips, m_Tips.Add);
    }

    public void Dispose()
    {
        m_World.Dispose();
        CompositeSort.Instance = null;
    }

    static PlayerConnection Db => GameDBKit.GetInstance().GetConnection()!;

    /// <summary>
    /// Allows up to 200 frames for an answer from the server and fails with the given text if it
    /// does not come.
    /// </summary>
    void Until(Func<bool> done, string what) => Assert.True(m_Core.Runtime.RunUntil(done, 200, CoreWorld.Dt), what);

    /// <summary>Tickets granted by the local server and mirrored; the screen then opens.</summary>
    void Open(int tickets, int diamonds = 0)
    {
        var me = LocalServer.GetInstance().CurrentRole!;
        // The balance is set on the server's role, stored in the database and then dispatched to
        // the client; without the dispatch the screen would work with the old amount.
        me.diamond = diamonds;
        Db.Update(me);
        ProtoEvent.GetInstance().DispatchAction(Pb.PBDefine.Role, me.CreatePB(), 0);
        if (tickets > 0)
        {
            // The reward text is type_id_count. The grant arrives some frames later, so the screen
            // waits for it and draws its rows with the final count. Zero skips this part, since a
            // prop that was never received compares as null and not as 0, and the wait would run
            // out.
            LocalServer.GetInstance().AddRewards(Db, "3_" + Ticket + "_" + tickets);
            Until(() => NetPlayer.GetInstance().GetProp(Ticket)?.Count == tickets, "tickets never arrived");
        }
        UIPopupManager.GetInstance().Push(m_Trader);
        m_Core.Step(2);
    }

    /// <summary>
    /// Looks a row up by offer id, so tests do not depend on its position. Positions without a
    /// drawn row are passed over, and an offer that is not shown throws.
    /// </summary>
    FightShopListViewComponent Row(int offer)
    {
        var list = m_Trader.m_FightShopListView!;
        for (int i = 0; i < list.ItemCount; i++)
            if (list.GetRow(i) is { Item.id: var id } row && id == offer) return row;
        throw new InvalidOperationException("offer row not shown: " + offer);
    }

    void Exchange(int offer)
    {
        Row(offer).m_TicketBuyBtn!.OnClick.Invoke();
        m_Core.Step();
    }

    int InBag(int id) => (int)(m_Stage.Player.Inventory.GetItem(id)?.Count ?? 0);

    [Fact]
    public void The_shop_key_at_home_opens_the_trader_on_its_first_offer()
    {
        // Nothing may be open beforehand, or the check after the key press would prove little.
        Assert.Null(UIPopupManager.GetInstance().Top);
        var keys = m_Core.Runtime.GetOrAddSystem<InputSystem>().Keyboard;
        keys.SetKey(Key.P, true);
        m_Core.Step();
        keys.SetKey(Key.P, false);
        m_Core.Step(3);
        Assert.Same(m_Trader, UIPopupManager.GetInstance().Top);
        Assert.Same(m_Trader.m_FightShopListView, FocusNavigator.Of(m_Core.Runtime).FocusedList);
        Assert.Equal(0, FocusNavigator.Of(m_Core.Runtime).FocusedIndex);

        // Enter on the focused offer exchanges it: short of tickets, the quick purchase opens.
        keys.SetKey(Key.Enter, true);
        m_Core.Step();
        keys.SetKey(Key.Enter, false);
        m_Core.Step();
        Assert.True(m_Trader.m_QuickBuyPop!.ActiveSelf);
    }

    [Fact]
    public void The_screen_lists_every_offer_in_table_order_with_the_tickets_left()
    {
        Open(2);
        var offers = RowUI.Configs<cfg_home_trader>().Select(o => o.id);
        // Compares the whole id sequence with the table, so a missing, extra or moved offer fails.
        Assert.Equal(offers, m_Trader.m_FightShopListView!.DataSource.Select(o => o.id));
        // The number is what the player holds, not the price: two are held while this offer costs
        // three.
        Assert.Equal("2", Row(ThreeTickets).m_TicketNum!.Text);
        Assert.False(m_Trader.m_QuickBuyPop!.ActiveSelf);
        Assert.False(m_Trader.m_InfoTipsPop!.ActiveSelf);
        Assert.Empty(m_Core.Errors);
    }

    [Fact]
    public void Three_of_three_tickets_buy_the_goods_and_count_as_used_before_any_save()
    {
        Open(3);
        Exchange(ThreeTickets);
        Assert.Equal(new[] { "兑换成功" }, m_Tips);
        Assert.Equal("0", Row(ThreeTickets).m_TicketNum!.Text);
        Assert.Equal(4, InBag(2015));
        Assert.Equal(8, InBag(2004));
        // The account still holds three; the ledger holds them as used until the next save.
        Assert.Equal(3, NetPlayer.GetInstance().GetProp(Ticket)!.Count);
        Assert.Equal(3, VdUsedItemManger.GetInstance().GetItem(Ticket).Count);
        // Three held less three used leaves 0 to spend.
        Assert.Equal(0, VdUsedItemManger.GetInstance().GetItemCount(Ticket));

        m_Tips.Clear();
        Exchange(TwoTickets);
        // The second offer costs two. Checked against the account's three it would pass and spend
        // the same tickets twice; checked against the remaining 0 it opens the quick purchase and
        // hands out no goods.
        Assert.True(m_Trader.m_QuickBuyPop!.ActiveSelf);
        Assert.Empty(m_Tips);
        Assert.Equal(0, InBag(1001));
    }

    [Theory]
    [InlineData(301, true)]
    [InlineData(0, false)]
    public void Short_tickets_offer_the_quick_purchase_at_its_price_or_tip_without_a_shop_row(int shopId, bool popup)
    {
        Open(2);
        var row = Row(ThreeTickets);
        // Replaces the item of a drawn row so that only the shop row differs between the cases.
        // The price of three against two held is one short in both: 301 leads to the popup, 0 to
        // the tip.
        row.Item = new cfg_home_trader { id = 4, price = "40001_3", items = "1_2015_4", shop_id = shopId };
        Exchange(ThreeTickets);
        Assert.Equal(popup, m_Trader.m_QuickBuyPop!.ActiveSelf);
        Assert.Equal(popup ? Array.Empty<string>() : new[] { "该兑换券不足" }, m_Tips);
        if (popup)
        {
            Assert.Equal("50", m_Trader.m_DiamondNum!.Text);
            // Focus moves into the popup, so the keyboard acts on the purchase and no longer on
            // the rows behind it.
            Assert.Equal("QuickBuy", FocusNavigator.Of(m_Core.Runtime).Focused?.Name);
        }
        Assert.Equal(0, InBag(2015));
        // A failed exchange must not enter tickets in the ledger, or they would be lost to later
        // exchanges.
        Assert.Equal(0, VdUsedItemManger.GetInstance().GetItem(Ticket).Count);
    }

    [Fact]
    public void The_quick_purchase_spends_diamonds_on_the_server_and_the_rows_redraw_with_the_new_tickets()
    {
        Open(2, diamonds: 60);
        Exchange(ThreeTickets);
        m_Trader.m_QuickBuyBtn!.OnClick.Invoke();
        // The popup closes with the click, before the server has answered, which is why the new
        // count is awaited separately.
        Assert.False(m_Trader.m_QuickBuyPop!.ActiveSelf);
        Until(() => Row(ThreeTickets).m_TicketNum!.Text == "7", "the rows never showed the bought tickets");
        // 60 diamonds less the price of 50 leave 10, and the tickets go from 2 to 7.
        Assert.Equal(10, LocalServer.GetInstance().CurrentRole!.diamond);
        Assert.True(m_Core.Log.Contains("ShopPage:3--------Buy--------301"));

        Exchange(ThreeTickets);
        // The bought tickets can be spent straight away: 7 less 3 leaves 4.
        Assert.Equal("4", Row(ThreeTickets).m_TicketNum!.Text);
        Assert.Empty(m_Core.Errors);
    }

    [Fact]
    public void Too_few_diamonds_tip_and_keep_the_popup_open_without_a_request()
    {
        Open(2, diamonds: 40);
        Exchange(ThreeTickets);
        m_Trader.m_QuickBuyBtn!.OnClick.Invoke();
        // 40 diamonds do not cover 50. The extra frames give a request time to show its effect, so
        // the unchanged balance and tickets mean that none was carried out.
        m_Core.Step(5);
        Assert.Equal(new[] { "钻石不足" }, m_Tips);
        Assert.True(m_Trader.m_QuickBuyPop!.ActiveSelf);
        Assert.Equal(40, LocalServer.GetInstance().CurrentRole!.diamond);
        Assert.Equal(2, NetPlayer.GetInstance().GetProp(Ticket)!.Count);
    }

    [Fact]
    public void A_good_clicked_shows_its_details_a_weapon_with_its_talent_attributes()
    {
        Open(0);
        var kit = RowUI.Config<cfg_Item_original>(3007)!;
        // The first good of offer 1 has to be item 3007, whose name, description and attributes
        // are expected here.
        Row(1).m_FightShopItemListView!.GetRow(0)!.ShowInfoPop();
        Assert.True(m_Trader.m_InfoTipsPop!.ActiveSelf);
        Assert.Equal(kit.GetName(), m_Trader.m_NameText!.Text);
        Assert.Equal(kit.GetDescription(), m_Trader.m_Describe!.Text);
        Assert.Equal(UIAttributeStr.GetPropAttribute(kit), m_Trader.m_Attribute!.Text);

        var equip = RowUI.Config<cfg_equip>(10301)!;
        // Raised directly with an equip row: the name comes from the base row behind originalId,
        // the attributes from the equip row itself.
        EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips, equip);
        Assert.Equal(RowUI.Config<cfg_equip_original>(equip.originalId)!.GetName(), m_Trader.m_NameText.Text);
        Assert.Equal(UIAttributeStr.GetWeaponAttribute(equip, true), m_Trader.m_Attribute.Text);

        // Closed, the screen no longer answers a good's click.
        m_Trader.OnCloseFightShopUI();
        m_Core.Step();
        // Hidden by hand after closing, so that only a listener still subscribed could show the
        // details again.
        m_Trader.m_InfoTipsPop.SetActive(false);
        EventHandler.ExecuteEvent(EventName.OnShowGuideMaterialInfoTips, kit);
        Assert.False(m_Trader.m_InfoTipsPop.ActiveSelf);
    }
}
