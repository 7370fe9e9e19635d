/*
 * Exercises PayManager against an offline store, from its start to the granting of rewards. Each
 * test builds its own ShopWorld, because the store mode is chosen in the constructor, and most go
 * through Started, which initialises purchasing and steps one frame. Buy only sends the request;
 * the grant arrives in a later frame, so a step must come before the purchase count, the diamonds
 * or the pending purchases are read. A purchase stays pending in the store until its reward has
 * been granted, which is how one that failed to save survives a restart.
 */
using Engine;
using Engine.Purchasing;
using Engine.UI;
using Game.Table;
using Game.Tests.LocalServerTests;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using Pb;
using Vardon.Local;

namespace Game.Tests.Monetisation;

[Collection(ServerCollection.Name)]
public sealed class PurchaseTests
{
    /// <summary>
    /// InitPurchase alone does not make the store ready; its answer comes with the next step. With
    /// the store switched off the manager is returned still not ready.
    /// </summary>
    static PayManager Started(ShopWorld w)
    {
        var pay = PayManager.GetInstance();
        pay.InitPurchase();
        w.Step();
        return pay;
    }

    static string[] Prices(PayManager pay) => pay.GetPayList().Select(r => r.priceString ?? "").ToArray();

    /// <summary>
    /// A prop the player has never received has no entry, which counts as 0.
    /// </summary>
    static int PropCount(ShopWorld w, int cid) => w.Player.GetProp(cid)?.Count ?? 0;

    [Fact]
    public void The_store_starts_once_copies_its_prices_into_the_rows_and_sells_nothing_before_it_is_ready()
    {
        using var w = new ShopWorld();
        var pay = PayManager.GetInstance();
        pay.Buy(1);
        pay.InitPurchase();
        Assert.Equal(new[] { 1, 2, 3 }, pay.GetPayList().Select(r => r.id));
        Assert.Equal(new[] { "", "", "" }, Prices(pay));
        pay.Buy(1);
        // One tip comes from the Buy before InitPurchase and one from the Buy after it, since the
        // store is not ready until a frame has run.
        Assert.Equal(new[] { "商店暂不可用", "商店暂不可用" }, w.Tips);

        w.Step();
        Assert.True(pay.IsReady);
        // The product without a price is not in the store's catalogue and keeps an empty price.
        Assert.Equal(new[] { "$0.99", "$4.99", "" }, Prices(pay));
        var rows = pay.GetPayList();
        pay.InitPurchase();
        w.Step();
        // A second InitPurchase must keep the same row list and prices, because the player's buy
        // records point at these row objects, as the check on rows[0] shows.
        Assert.Same(rows, pay.GetPayList());
        Assert.Equal(new[] { "$0.99", "$4.99", "" }, Prices(pay));
        Assert.Same(rows[0], w.Player.GetBuy(1)!.GetConfig());
        Assert.Contains("OnInitialized Success", w.Log.Messages);
    }

    [Fact]
    public void Buying_a_product_twice_grants_its_first_rewards_then_its_later_ones_and_unsold_products_fail_with_a_tip()
    {
        using var w = new ShopWorld();
        var pay = Started(w);
        int diamonds = w.Role.Diamond;

        pay.Buy(1);
        Assert.Equal(0, w.Player.GetBuy(1)!.Times); // the store answers a frame later
        w.Step();
        Assert.Equal(1, w.Player.GetBuy(1)!.Times);
        // The first purchase of product 1 gives 200 diamonds and one prop 501. The second gives
        // only 100 more diamonds, for 300 in all, and no further prop.
        Assert.Equal(diamonds + 200, w.Role.Diamond);
        Assert.Equal(1, PropCount(w, 501));

        pay.Buy(1);
        w.Step();
        Assert.Equal(2, w.Player.GetBuy(1)!.Times);
        Assert.Equal(diamonds + 300, w.Role.Diamond);
        Assert.Equal(1, PropCount(w, 501));
        Assert.Empty(w.Store.PendingPurchases);
        Assert.Empty(w.Tips);

        // Product 3 has a row but no price, and 99 has no row. Both end in the same failure tip
        // and log message, and neither is counted as bought.
        foreach (int unsold in new[] { 3, 99 })
        {
            pay.Buy(unsold);
            w.Step();
        }
        Assert.Equal(new[] { "购买失败", "购买失败" }, w.Tips);
        Assert.Equal(2, w.Log.Messages.Count(m => m.EndsWith("failed: ProductUnavailable", StringComparison.Ordinal)));
        Assert.Equal(0, w.Player.GetBuy(3)!.Times);
    }

    [Fact]
    public void The_prompt_names_the_product_and_its_price_and_escape_cancels_without_a_tip()
    {
        using var w = new ShopWorld(OfflineStoreMode.Prompt);
        // In Prompt mode the store puts its question through this object, so it is set before the
        // store starts.
        w.Store.Prompt = new UIPurchasePrompt.Asker();
        var pay = Started(w);
        int diamonds = w.Role.Diamond;

        pay.Buy(1);
        var dialog = UIPurchasePrompt.Current!;
        Assert.Same(dialog, w.Popups.Top);
        Assert.Equal(("一把钻石", "$0.99"), (dialog.m_Name!.Text, dialog.m_Price!.Text));
        // The dialog exists as soon as Buy returns, but the focus reaches Confirm only after a
        // frame, and the keys depend on it.
        w.Step();
        Assert.Equal("Confirm", FocusNavigator.Of(w.Runtime).Focused?.Name);
        w.Tap(Key.Escape);
        w.Step();
        Assert.Null(UIPurchasePrompt.Current);
        Assert.Equal(0, w.Popups.UICount());
        Assert.Equal(0, w.Player.GetBuy(1)!.Times);
        // A cancelled purchase is silent, unlike a failed one, which shows a tip.
        Assert.Empty(w.Tips);

        pay.Buy(1);
        w.Step();
        w.Tap(Key.Enter);
        w.Step();
        Assert.Equal(1, w.Player.GetBuy(1)!.Times);
        Assert.Equal(diamonds + 200, w.Role.Diamond);
        Assert.Null(UIPurchasePrompt.Current);
    }

    [Fact]
    public void A_database_failure_consumes_nothing_and_the_next_start_grants_the_purchase_once_after_the_sign_in()
    {
        using var w = new ShopWorld();
        var pay = Started(w);
        int diamonds = w.Role.Diamond;

        // Makes each database write throw, so the paid purchase cannot be saved. No diamonds are
        // given and the purchase stays pending in the store.
        ShopWorld.Db.BeforeWrite = (_, _) => throw new IOException("disk full");
        pay.Buy(1);
        w.Step();
        // The hook is removed before the restart so that the repeated grant can be written.
        ShopWorld.Db.BeforeWrite = null;
        Assert.Equal(diamonds, w.Role.Diamond);
        Assert.Equal(0, w.Player.GetBuy(1)!.Times);
        Assert.Equal("1", Assert.Single(w.Store.PendingPurchases).Definition.Id);
        Assert.Equal(new[] { "购买未完成，稍后将自动补发" }, w.Tips);
        Assert.Contains(w.Log.Messages, m => m.Contains("stays open", StringComparison.Ordinal));

        // The next start: the store comes up before anyone has signed in.
        NetPlayer.ResetForTests();
        NetPlayer.GetInstance();
        var next = w.Restart();
        w.Step(3);
        // The store hands over the open purchase again, but no player is signed in, so it waits in
        // the manager instead of being granted.
        Assert.Equal(1, next.WaitingCount);
        LocalServer.GetInstance().Login("", ChannelID.Default);
        Assert.Equal(0, w.Player.GetBuy(1)!.Times);
        // Login alone grants nothing; the waiting purchase is handled in the next frame, which
        // also empties the store's pending list.
        w.Step();
        Assert.Equal(1, w.Player.GetBuy(1)!.Times);
        Assert.Equal(diamonds + 200, w.Role.Diamond);
        Assert.Empty(w.Store.PendingPurchases);
        Assert.Equal(0, next.WaitingCount);

        // Another restart must not pay again: the purchase was completed, so the count stays at 1
        // and the diamonds at 200 more than at the start.
        w.Restart();
        w.Step(3);
        Assert.Equal(1, w.Player.GetBuy(1)!.Times);
        Assert.Equal(diamonds + 200, w.Role.Diamond);
    }

    [Fact]
    public void With_the_store_off_buying_says_the_store_is_unavailable()
    {
        using var w = new ShopWorld(OfflineStoreMode.Off);
        var pay = Started(w);
        Assert.False(pay.IsReady);
        pay.Buy(1);
        // Buy is called once but there are two tips, because the failed start shows the same
        // message.
        Assert.Equal(new[] { "商店暂不可用", "商店暂不可用" }, w.Tips);
        Assert.Contains(w.Log.Messages, m => m.EndsWith("PurchasingUnavailable", StringComparison.Ordinal));
        Assert.Equal(0, w.Player.GetBuy(1)!.Times);
    }
}
