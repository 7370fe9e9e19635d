namespace Engine.Purchasing;

public enum ProductType { Consumable, NonConsumable, Subscription }

/// <summary>What the listener did with a delivered purchase: finished it, or left it open to confirm later.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>Names of the stores a product can carry its own id for.</summary>
public static class StoreNames
{
    public const string AppleAppStore = "AppleAppStore";
    public const string GooglePlay = "GooglePlay";
}

/// <summary>A product the game sells: its id, its kind, its id in each store and the price text it ships with.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string>? storeIds = null, string? shippedPrice = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        Id = id;
        Type = type;
        StoreIds = storeIds ?? new Dictionary<string, string>();
        ShippedPrice = shippedPrice ?? "";
    }

    public string Id { get; }
    public ProductType Type { get; }
    public IReadOnlyDictionary<string, string> StoreIds { get; }

    /// <summary>The price text the game ships; a store without a catalogue of its own shows it.</summary>
    public string ShippedPrice { get; }
}

/// <summary>What the store tells about a product.</summary>
public sealed class ProductMetadata
{
    public ProductMetadata(string localizedPriceString, string localizedTitle = "")
    {
        LocalizedPriceString = localizedPriceString ?? "";
        LocalizedTitle = localizedTitle ?? "";
    }

    public string LocalizedPriceString { get; }
    public string LocalizedTitle { get; }
}

/// <summary>A product as the store knows it; <see cref="TransactionId"/> names its open purchase, if any.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    public ProductDefinition Definition { get; }
    public ProductMetadata Metadata { get; }
    public bool AvailableToPurchase { get; }
    public string? TransactionId { get; internal set; }
}

public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product product) { PurchasedProduct = product; }
    public Product PurchasedProduct { get; }
}

/// <summary>The ready store: its products, starting a purchase and finishing one left pending.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> Products { get; }

    /// <summary>The product with that id, or null.</summary>
    Product? WithId(string productId);

    /// <summary>Starts a purchase; the outcome reaches the listener later, never inside this call.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Finishes (consumes) a purchase the listener left pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>Store-specific extras; the offline store has none.</summary>
public interface IExtensionProvider { }

/// <summary>Receives the store's reports, always on the main thread and never inside a call to the store.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase (or one left pending earlier, delivered again).</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

/// <summary>A purchase service: registers the products and reports to the listener.</summary>
public interface IPurchaseService
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

/// <summary>Asks the player to confirm a purchase; the answer may come at once or later.</summary>
public interface IPurchasePrompt
{
    void Ask(Product product, Action<bool> answer);
}
