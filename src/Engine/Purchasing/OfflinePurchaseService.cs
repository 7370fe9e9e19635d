namespace Engine.Purchasing;

/// <summary>How the offline store answers a purchase.</summary>
public enum OfflineStoreMode
{
    /// <summary>Asks the player through the prompt; cancel fails the purchase with <see cref="PurchaseFailureReason.UserCancelled"/>.</summary>
    Prompt,
    /// <summary>Pays every purchase without asking.</summary>
    Auto,
    /// <summary>No store: initialisation fails with <see cref="InitializationFailureReason.PurchasingUnavailable"/>.</summary>
    Off,
}

/// <summary>
/// A store that runs inside the program: no network and no charge. Its catalogue is the registered products that
/// ship a price text, priced with that text. Every report reaches the listener at the start of a later frame,
/// never inside a call to the store. A purchase the listener leaves pending stays open for the rest of the run and
/// is delivered again after the next initialisation; while it is open, and while another purchase is being
/// answered, buying fails with <see cref="PurchaseFailureReason.ExistingPurchasePending"/>.
/// </summary>
public sealed class OfflinePurchaseService : IPurchaseService, IStoreController, IExtensionProvider
{
    readonly List<Product> m_Products = new();
    readonly Dictionary<string, Product> m_ById = new(StringComparer.Ordinal);
    readonly List<Product> m_Pending = new();
    IStoreListener? m_Listener;
    Product? m_Open;
    bool m_Ready;
    int m_Serial;

    public OfflinePurchaseService(OfflineStoreMode mode) { Mode = mode; }

    public OfflineStoreMode Mode { get; }

    /// <summary>Asks the player in <see cref="OfflineStoreMode.Prompt"/>; without one such purchases fail as unavailable.</summary>
    public IPurchasePrompt? Prompt { get; set; }

    /// <summary>The mode named "prompt", "auto" or "off".</summary>
    public static bool TryParseMode(string? text, out OfflineStoreMode mode)
    {
        switch (text)
        {
            case "prompt": mode = OfflineStoreMode.Prompt; return true;
            case "auto": mode = OfflineStoreMode.Auto; return true;
            case "off": mode = OfflineStoreMode.Off; return true;
            default: mode = OfflineStoreMode.Prompt; return false;
        }
    }

    public IReadOnlyList<Product> Products => m_Products;

    /// <summary>Purchases paid but not yet finished by the listener.</summary>
    public IReadOnlyList<Product> PendingPurchases => m_Pending;

    /// <summary>Whether initialisation has succeeded.</summary>
    public bool IsReady => m_Ready;

    public Product? WithId(string productId) =>
        productId != null && m_ById.TryGetValue(productId, out var p) ? p : null;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        MainThread.Check("OfflinePurchaseService.Initialize");
        m_Listener = listener;
        m_Ready = false;
        m_Products.Clear();
        m_ById.Clear();
        foreach (var def in products)
        {
            if (def == null || def.ShippedPrice.Length == 0 || m_ById.ContainsKey(def.Id)) continue;
            var product = new Product(def, new ProductMetadata(def.ShippedPrice), true);
            m_Products.Add(product);
            m_ById[def.Id] = product;
        }
        Post(() =>
        {
            if (!ReferenceEquals(listener, m_Listener)) return;
            if (Mode == OfflineStoreMode.Off)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            m_Ready = true;
            listener.OnInitialized(this, this);
            foreach (var p in m_Pending.ToArray())
                if (m_Pending.Contains(p) && ReferenceEquals(listener, m_Listener)) Deliver(p);
        });
    }

    public void InitiatePurchase(string productId)
    {
        MainThread.Check("OfflinePurchaseService.InitiatePurchase");
        var product = WithId(productId);
        if (!m_Ready)
        {
            PostFailure(product ?? Unknown(productId), PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (product == null)
        {
            PostFailure(Unknown(productId), PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (m_Open != null || m_Pending.Exists(p => p.Definition.Id == product.Definition.Id))
        {
            PostFailure(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (Mode == OfflineStoreMode.Auto)
        {
            m_Open = product;
            Post(() => Pay(product));
            return;
        }
        var prompt = Prompt;
        if (prompt == null)
        {
            Debug.LogWarning("offline store: no purchase prompt, purchase of " + product.Definition.Id + " refused");
            PostFailure(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        m_Open = product;
        bool answered = false;
        prompt.Ask(product, ok =>
        {
            if (answered) return;
            answered = true;
            Post(() =>
            {
                if (!ReferenceEquals(m_Open, product)) return;
                if (ok) Pay(product);
                else Fail(product, PurchaseFailureReason.UserCancelled);
            });
        });
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product == null) return;
        MainThread.Check("OfflinePurchaseService.ConfirmPendingPurchase");
        int i = m_Pending.FindIndex(p => ReferenceEquals(p, product) || p.Definition.Id == product.Definition.Id);
        if (i < 0) return;
        var done = m_Pending[i];
        m_Pending.RemoveAt(i);
        done.TransactionId = null;
        product.TransactionId = null;
    }

    void Pay(Product product)
    {
        m_Open = null;
        product.TransactionId = "offline-" + (++m_Serial).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_Pending.Add(product);
        Deliver(product);
    }

    void Deliver(Product product)
    {
        var listener = m_Listener;
        if (listener == null) return;
        PurchaseProcessingResult result;
        try { result = listener.ProcessPurchase(new PurchaseEventArgs(product)); }
        catch (Exception e)
        {
            // Not finished: it stays open and comes again after the next initialisation.
            Debug.LogException(e);
            result = PurchaseProcessingResult.Pending;
        }
        if (result == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    void Fail(Product product, PurchaseFailureReason reason)
    {
        if (ReferenceEquals(m_Open, product)) m_Open = null;
        m_Listener?.OnPurchaseFailed(product, reason);
    }

    void PostFailure(Product product, PurchaseFailureReason reason) => Post(() => m_Listener?.OnPurchaseFailed(product, reason));

    static Product Unknown(string? id) =>
        new(new ProductDefinition(string.IsNullOrEmpty(id) ? "?" : id, ProductType.Consumable), new ProductMetadata(""), false);

    static void Post(Action action) => Runtime.Require().MainQueue.Post(action);
}
