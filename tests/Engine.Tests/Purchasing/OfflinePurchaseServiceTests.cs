/*
 * Exercises a store that works without a real shop and answers its listener a frame after it was
 * called. The tests wrap store calls in Call, which raises a flag on the shared listener, so a
 * report that arrives too early is remembered. Step then runs the frame in which the reports come,
 * and they are compared as text lines. Ready takes a store through initialisation and empties the
 * list, so that the purchase tests start from zero reports.
 */
using Engine.Purchasing;

namespace Engine.Tests.Purchasing;

public sealed class OfflinePurchaseServiceTests : EngineTest
{
    /// <summary>Records every report as a line; answers purchases with <see cref="Result"/>.</summary>
    sealed class Listener : IStoreListener
    {
        public readonly List<string> Reports = new();
        public IStoreController? Controller;
        /// <summary>
        /// Decides what becomes of a paid purchase: Complete lets the store close it, Pending keeps
        /// it among the store's pending purchases.
        /// </summary>
        public PurchaseProcessingResult Result = PurchaseProcessingResult.Complete;
        public bool InsideStoreCall;
        /// <summary>
        /// Latches: once a report has come during a store call it stays true, so a single check at
        /// the end of a test covers all its calls.
        /// </summary>
        public bool CalledInsideStore;

        void Note(string line)
        {
            if (InsideStoreCall) CalledInsideStore = true;
            Reports.Add(line);
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => Note("init failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            // The transaction id is reduced to present or absent, so the expected lines do not
            // depend on its value.
            Note("paid " + e.PurchasedProduct.Definition.Id + (e.PurchasedProduct.TransactionId != null ? " with a transaction" : ""));
            return Result;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Note("failed " + product.Definition.Id + " " + reason);

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            Controller = controller;
            // Joins the controller's products in the order it gives them, so the comparison also
            // fixes which products are offered and in what sequence.
            Note("ready " + string.Join(",", controller.Products.Select(p => p.Definition.Id + "=" + p.Metadata.LocalizedPriceString)));
        }
    }

    sealed class Prompt : IPurchasePrompt
    {
        /// <summary>
        /// Questions are kept unanswered, so a test chooses when to answer, what to answer and how
        /// often.
        /// </summary>
        public readonly List<(Product Product, Action<bool> Answer)> Asked = new();
        public void Ask(Product product, Action<bool> answer) => Asked.Add((product, answer));
    }

    /// <summary>
    /// Product 3 has an empty price, which makes the store leave it out of the ready report and
    /// refuse its purchase. Product 1 has an id of its own for one shop, yet the reports name it
    /// "1".
    /// </summary>
    static readonly ProductDefinition[] s_Catalogue =
    {
        new("1", ProductType.Consumable, new Dictionary<string, string> { [StoreNames.GooglePlay] = "pay1" }, "$0.99"),
        new("2", ProductType.Consumable, null, "$4.99"),
        new("3", ProductType.Consumable, null, ""),
    };

    readonly Listener m_Listener = new();

    /// <summary>
    /// The step is needed because the ready report comes a frame after Initialize; clearing before
    /// it would leave that report in the list.
    /// </summary>
    OfflinePurchaseService Ready(OfflineStoreMode mode)
    {
        var store = new OfflinePurchaseService(mode);
        Call(() => store.Initialize(m_Listener, s_Catalogue));
        Step();
        m_Listener.Reports.Clear();
        return store;
    }

    /// <summary>Calls the store, noting any report that reaches the listener during the call.</summary>
    void Call(Action action)
    {
        m_Listener.InsideStoreCall = true;
        // The flag drops even when the action throws, so reports from later frames are not counted
        // as made inside the call. It is raised on the shared listener only, whichever listener
        // the store is using.
        try { action(); }
        finally { m_Listener.InsideStoreCall = false; }
    }

    [Fact]
    public void Initialisation_reports_a_frame_later_with_the_products_that_ship_a_price()
    {
        var store = new OfflinePurchaseService(OfflineStoreMode.Auto);
        Call(() => store.Initialize(m_Listener, s_Catalogue));
        Assert.Empty(m_Listener.Reports);
        Step();
        Assert.Equal(new[] { "ready 1=$0.99,2=$4.99" }, m_Listener.Reports);
        Assert.Null(store.WithId("3"));
        Assert.True(store.IsReady);
    }

    [Fact]
    public void An_automatic_purchase_is_paid_a_frame_later_and_finished_when_the_listener_completes_it()
    {
        var store = Ready(OfflineStoreMode.Auto);
        Call(() => store.InitiatePurchase("1"));
        Assert.Empty(m_Listener.Reports);
        Step();
        Assert.Equal(new[] { "paid 1 with a transaction" }, m_Listener.Reports);
        // Returning Complete has closed the purchase, which is why the same product can be bought
        // again just below instead of being refused as pending.
        Assert.Empty(store.PendingPurchases);
        Call(() => store.InitiatePurchase("1"));
        Step();
        Assert.Equal(2, m_Listener.Reports.Count(r => r == "paid 1 with a transaction"));
        Assert.False(m_Listener.CalledInsideStore);
    }

    /// <summary>
    /// Holds the mode, the requested id and the expected report. Id "9" is not in the catalogue,
    /// "3" is there without a price, and an empty id is reported as "?".
    /// </summary>
    public static TheoryData<OfflineStoreMode, string, string> Refusals => new()
    {
        { OfflineStoreMode.Off, "1", "failed 1 PurchasingUnavailable" },
        { OfflineStoreMode.Auto, "9", "failed 9 ProductUnavailable" },
        { OfflineStoreMode.Auto, "3", "failed 3 ProductUnavailable" },
        { OfflineStoreMode.Auto, "", "failed ? ProductUnavailable" },
        { OfflineStoreMode.Prompt, "1", "failed 1 PurchasingUnavailable" }, // no prompt to ask
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_the_store_cannot_make_fails_a_frame_later(OfflineStoreMode mode, string id, string report)
    {
        var store = new OfflinePurchaseService(mode);
        Call(() => store.Initialize(m_Listener, s_Catalogue));
        Step();
        // In Off mode the initialisation itself fails, but a purchase requested afterwards must
        // still be answered with a failure rather than silence.
        Assert.Equal(mode == OfflineStoreMode.Off ? "init failed PurchasingUnavailable" : "ready 1=$0.99,2=$4.99", m_Listener.Reports.Single());
        m_Listener.Reports.Clear();
        Call(() => store.InitiatePurchase(id));
        Assert.Empty(m_Listener.Reports);
        Step();
        Assert.Equal(new[] { report }, m_Listener.Reports);
        Assert.False(m_Listener.CalledInsideStore);
    }

    [Fact]
    public void The_prompt_pays_on_confirm_fails_on_cancel_and_refuses_a_second_purchase_while_it_asks()
    {
        var store = Ready(OfflineStoreMode.Prompt);
        var prompt = new Prompt();
        store.Prompt = prompt;

        Call(() => store.InitiatePurchase("1"));
        // Product 1 is still waiting for its answer, so this request is refused and never reaches
        // the prompt, which holds a single question afterwards.
        Call(() => store.InitiatePurchase("2"));
        Step();
        Assert.Equal(new[] { "failed 2 ExistingPurchasePending" }, m_Listener.Reports);
        var (product, answer) = Assert.Single(prompt.Asked);
        Assert.Equal("$0.99", product.Metadata.LocalizedPriceString);

        // Only the first answer counts. The confirmation after the cancel must not pay, which the
        // total of two reports further down confirms.
        Call(() => { answer(false); answer(true); });
        Step();
        Assert.Equal("failed 1 UserCancelled", m_Listener.Reports.Last());

        Call(() => store.InitiatePurchase("2"));
        // The second question is already there without a step between: the prompt is asked during
        // the purchase call, and just the report waits for the next frame.
        Call(() => prompt.Asked[1].Answer(true));
        Assert.Equal(2, m_Listener.Reports.Count);
        Step();
        Assert.Equal("paid 2 with a transaction", m_Listener.Reports.Last());
        Assert.Equal(3, m_Listener.Reports.Count);
        Assert.False(m_Listener.CalledInsideStore);
    }

    [Fact]
    public void A_purchase_left_pending_blocks_its_product_and_comes_again_once_after_the_next_initialisation()
    {
        var store = Ready(OfflineStoreMode.Auto);
        m_Listener.Result = PurchaseProcessingResult.Pending;
        Call(() => store.InitiatePurchase("1"));
        Step();
        Assert.Equal("1", Assert.Single(store.PendingPurchases).Definition.Id);

        Call(() => store.InitiatePurchase("1"));
        Step();
        Assert.Equal("failed 1 ExistingPurchasePending", m_Listener.Reports.Last());

        // A new listener (the next start of the purchase manager) gets it after its ready report.
        var next = new Listener();
        // The same store is initialised again, so the purchase left open with the first listener
        // is still held and goes to the new one.
        Call(() => store.Initialize(next, s_Catalogue));
        Step();
        // The order matters: the ready report hands over the controller, which a listener needs
        // before it can confirm a purchase.
        Assert.Equal(new[] { "ready 1=$0.99,2=$4.99", "paid 1 with a transaction" }, next.Reports);
        next.Controller!.ConfirmPendingPurchase(next.Controller.WithId("1")!);
        Assert.Empty(store.PendingPurchases);

        // The purchase is settled by now, so another initialisation may repeat the ready report
        // but not the payment; three frames give a late duplicate time to show.
        Call(() => store.Initialize(next, s_Catalogue));
        Step(3);
        Assert.Equal(1, next.Reports.Count(r => r.StartsWith("paid", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_listener_may_confirm_inside_its_own_processing_and_a_throwing_listener_leaves_the_purchase_open()
    {
        var store = Ready(OfflineStoreMode.Auto);
        var confirming = new ConfirmingListener();
        Call(() => store.Initialize(confirming, s_Catalogue));
        Step();
        store.InitiatePurchase("2");
        Step();
        Assert.Equal(1, confirming.Paid);
        Assert.Empty(store.PendingPurchases);

        confirming.Throw = true;
        store.InitiatePurchase("2");
        Step();
        // An exception counts as neither completed nor confirmed: the purchase stays open, the
        // error is logged and the frame runs to its end.
        Assert.Single(store.PendingPurchases);
        Assert.Contains(Log.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Confirms during processing and then still returns Pending. The confirmation has to win, or
    /// the purchase would remain open after the listener had settled it.
    /// </summary>
    sealed class ConfirmingListener : IStoreListener
    {
        public IStoreController? Controller;
        public int Paid;
        public bool Throw;
        public void OnInitializeFailed(InitializationFailureReason reason) { }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) { }
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            // Thrown before the count and the confirmation, so a broken call leaves no trace of
            // success.
            if (Throw) throw new InvalidOperationException("listener broke");
            Paid++;
            Controller!.ConfirmPendingPurchase(e.PurchasedProduct);
            return PurchaseProcessingResult.Pending;
        }
    }

    /// <summary>
    /// Matching is case-sensitive, so "Auto" is rejected. Rejected text, including empty and null,
    /// still sets the out value to Prompt.
    /// </summary>
    [Theory]
    [InlineData("prompt", true, OfflineStoreMode.Prompt)]
    [InlineData("auto", true, OfflineStoreMode.Auto)]
    [InlineData("off", true, OfflineStoreMode.Off)]
    [InlineData("Auto", false, OfflineStoreMode.Prompt)]
    [InlineData("", false, OfflineStoreMode.Prompt)]
    [InlineData(null, false, OfflineStoreMode.Prompt)]
    public void Store_modes_are_read_by_their_lower_case_names(string? text, bool ok, OfflineStoreMode mode)
    {
        Assert.Equal(ok, OfflinePurchaseService.TryParseMode(text, out var parsed));
        Assert.Equal(mode, parsed);
    }
}
