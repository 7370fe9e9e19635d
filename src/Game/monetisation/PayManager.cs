using System.Globalization;
using Engine;
using Engine.Purchasing;
using Google.Protobuf;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;

namespace Mirvel.Pay;

/// <summary>
/// The in-app purchases: registers the products with the store once per run, copies the store's price texts into
/// the product rows, starts purchases and hands each paid one to the local server. A purchase is finished in the
/// store only when the server's purchase record for that product comes back; otherwise it stays open and the
/// store delivers it again at the next initialisation. Paid purchases that arrive before a role has signed in
/// wait for the sign-in.
/// </summary>
public class PayManager : ComponentSingleton<PayManager>, IStoreListener
{
    public const string UnavailableTip = "商店暂不可用";
    public const string FailedTip = "购买失败";
    public const string PendingTip = "购买未完成，稍后将自动补发";

    static IPurchaseService? s_Store;

    public readonly List<Product> m_Products = new();
    public bool m_bInit;
    public IStoreController? m_StoreController;
    public IExtensionProvider? m_ExtensionProvider;
    public readonly List<cfg_pay> m_PayList = new();

    readonly List<Product> m_Waiting = new();
    int m_Awaiting;
    bool m_Confirmed;
    bool m_Delivering;

    /// <summary>How the built-in offline store answers; read when the store is first needed.</summary>
    public static OfflineStoreMode StoreMode { get; set; } = OfflineStoreMode.Prompt;

    /// <summary>The purchase service; the offline store in <see cref="StoreMode"/> unless replaced.</summary>
    public static IPurchaseService Store
    {
        get => s_Store ??= new OfflinePurchaseService(StoreMode) { Prompt = new UIPurchasePrompt.Asker() };
        set => s_Store = value;
    }

    /// <summary>The product rows of the running manager; null before there is one.</summary>
    public static IEnumerable<cfg_pay>? CurrentPayList() => HasInstance ? GetInstance().m_PayList : null;

    /// <summary>Whether the store is ready to sell.</summary>
    public bool IsReady => m_StoreController != null;

    /// <summary>Purchases paid and waiting for a role to sign in.</summary>
    public int WaitingCount => m_Waiting.Count;

    public void InitPurchase()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_PayList.Clear();
        try { m_PayList.AddRange(ManagerConfig.GetInstance().GetConfigs<cfg_pay>() ?? new List<cfg_pay>()); }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException)
        {
            Debug.LogError("products not read: " + e.Message);
        }
        var products = new List<ProductDefinition>();
        foreach (var row in m_PayList)
        {
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!string.IsNullOrEmpty(row.appStoreID)) ids[StoreNames.AppleAppStore] = row.appStoreID;
            if (!string.IsNullOrEmpty(row.googlePlayID)) ids[StoreNames.GooglePlay] = row.googlePlayID;
            products.Add(new ProductDefinition(row.id.ToString(CultureInfo.InvariantCulture), ProductType.Consumable, ids, row.priceString));
            // The store's price text replaces the shipped one once it is ready.
            row.priceString = "";
        }
        try { Store.Initialize(this, products); }
        catch (Exception e) { Debug.LogError(e.Message); }
    }

    public List<cfg_pay> GetPayList() => m_PayList;

    public void Buy(int id)
    {
        if (m_StoreController == null)
        {
            Tip(UnavailableTip);
            return;
        }
        if (ConfigDefine.IsLocalServer())
        {
            ProtoEvent.SendMessage(PBDefine.PayBuy, new PayBuy { Id = id });
            return;
        }
        m_StoreController.InitiatePurchase(id.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdatePayPriceString(int id, string priceString)
    {
        foreach (var row in m_PayList)
        {
            if (row.id != id) continue;
            row.priceString = priceString;
            return;
        }
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Debug.LogWarning("purchases unavailable: " + reason);
        Tip(UnavailableTip);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var product = e.PurchasedProduct;
        if (!int.TryParse(product.Definition.Id, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            Debug.LogError("purchase of a product the game does not sell: " + product.Definition.Id);
            return PurchaseProcessingResult.Pending;
        }
        if (!SignedIn())
        {
            if (!m_Waiting.Contains(product)) m_Waiting.Add(product);
            Debug.Log("purchase of " + product.Definition.Id + " waits for the sign-in");
            return PurchaseProcessingResult.Pending;
        }
        Deliver(product, id);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        if (reason == PurchaseFailureReason.UserCancelled) return;
        Debug.LogWarning("purchase of " + product.Definition.Id + " failed: " + reason);
        Tip(reason == PurchaseFailureReason.PurchasingUnavailable ? UnavailableTip : FailedTip);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        m_StoreController = controller;
        m_ExtensionProvider = extensions;
        m_Products.Clear();
        m_Products.AddRange(controller.Products);
        foreach (var p in controller.Products)
            if (int.TryParse(p.Definition.Id, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                UpdatePayPriceString(id, p.Metadata.LocalizedPriceString);
        Debug.Log("OnInitialized Success");
    }

    protected override void Update()
    {
        if (m_Waiting.Count == 0 || m_Delivering || !SignedIn()) return;
        foreach (var product in m_Waiting.ToArray())
        {
            if (!m_Waiting.Remove(product)) continue;
            if (int.TryParse(product.Definition.Id, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) Deliver(product, id);
        }
    }

    static bool SignedIn() => NetPlayer.GetInstance().GetRole().Id > 0;

    /// <summary>Sends the purchase to the server; finishes it in the store only on the server's record of it.</summary>
    void Deliver(Product product, int id)
    {
        var bus = ProtoEvent.GetInstance();
        m_Awaiting = id;
        m_Confirmed = false;
        m_Delivering = true;
        bus.AddAction(PBDefine.BuyItem, OnBuyItem);
        try { ProtoEvent.SendMessage(PBDefine.PayBuy, new PayBuy { Id = id }); }
        finally
        {
            bus.RemoveAction(PBDefine.BuyItem, OnBuyItem);
            m_Delivering = false;
            m_Awaiting = 0;
        }
        if (m_Confirmed)
        {
            m_StoreController?.ConfirmPendingPurchase(product);
            return;
        }
        Debug.LogWarning("purchase of " + product.Definition.Id + " not recorded by the server; it stays open");
        Tip(PendingTip);
    }

    void OnBuyItem(PBDefine type, IMessage msg, int msgid)
    {
        if (msg is BuyItem item && m_Awaiting != 0 && item.Cid == m_Awaiting) m_Confirmed = true;
    }

    static void Tip(string text) => EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(text));

    /// <summary>Back to the default store and mode (tests).</summary>
    internal static void ResetForTests()
    {
        s_Store = null;
        StoreMode = OfflineStoreMode.Prompt;
    }
}
