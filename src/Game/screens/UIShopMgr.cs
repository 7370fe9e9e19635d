/*
 * Runs the shop screen, whose six tabs each pair a toggle with a page. UIShopMgr only switches
 * pages; the list components refill their own rows each time they are enabled. Diamond tabs pass
 * the clicked row to BuyWithDiamonds, which compares the role's balance with the price and sends a
 * ShopBuy message. Nothing is deducted or marked as owned here; the blueprint tabs redraw when a
 * ShopRecord message arrives. The recharge and gift tabs list products from PayManager, filtered
 * by type.
 */
using Engine;
using Engine.UI;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.Pay;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>The shop: four tabs of diamond offers and two of real-money products.</summary>
public class UIShopMgr : UIPrefabBase, ITabbedScreen
{
    /// <summary>
    /// The values are indexes into Toggles, Pages and m_OnTab, so their numbers must match the
    /// array order: Ticket = 2 selects m_TicketTog and m_TicketUI.
    /// </summary>
    public enum ShopType { WeaponBluePrint = 0, BuildBulePrint = 1, Ticket = 2, Science = 3, Recharge = 4, Gift = 5 }

    public const string LessDiamondTip = "钻石不足";

    static UIShopMgr? s_Instance;
    /// <summary>
    /// Also reads as null once the stored screen is destroyed, so callers need only a null check.
    /// </summary>
    public static UIShopMgr? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public Toggle? m_WeaponBluePrintTog, m_BuildBulePrintTog, m_TicketTog, m_ScienceTog, m_RechargeTog, m_GiftTog;
    public SceneObject? m_WeaponBluePrintUI, m_BuildBulePrintUI, m_TicketUI, m_ScienceUI, m_RechargeUI, m_GiftUI;
    /// <summary>
    /// Keeps one delegate per tab, because OnDisable must pass RemoveListener the same instance
    /// that OnEnable added.
    /// </summary>
    [NonSerialized] readonly Action<bool>?[] m_OnTab = new Action<bool>?[6];

    public override void OnAwake() => s_Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here; a newer shop that has already
        // registered itself keeps its place.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public Toggle?[] TabToggles => Toggles;
    public SceneObject?[] TabPages => Pages;

    /// <summary>
    /// Builds a new array on each read, which is why the loops below take it into a local first.
    /// </summary>
    Toggle?[] Toggles => new[] { m_WeaponBluePrintTog, m_BuildBulePrintTog, m_TicketTog, m_ScienceTog, m_RechargeTog, m_GiftTog };
    SceneObject?[] Pages => new[] { m_WeaponBluePrintUI, m_BuildBulePrintUI, m_TicketUI, m_ScienceUI, m_RechargeUI, m_GiftUI };

    protected override void OnEnable()
    {
        var toggles = Toggles;
        for (int k = 0; k < toggles.Length; k++)
        {
            // The lambda needs its own copy: a for loop has a single k, which would be 6 for all
            // the handlers by the time a tab is clicked.
            int page = k;
            toggles[k]?.OnValueChanged.AddListener(m_OnTab[k] ??= on => { if (on) OnChooseOpenType((ShopType)page); });
        }
    }

    protected override void OnDisable()
    {
        var toggles = Toggles;
        for (int k = 0; k < toggles.Length; k++)
            if (m_OnTab[k] != null) toggles[k]?.OnValueChanged.RemoveListener(m_OnTab[k]!);
    }

    /// <summary>Shows exactly the page of <paramref name="type"/> with its toggle on.</summary>
    public void OnChooseOpenType(ShopType type)
    {
        var toggles = Toggles;
        var pages = Pages;
        for (int k = 0; k < 6; k++)
        {
            bool on = k == (int)type;
            // Set without notifying, since a normal change would raise OnValueChanged and call
            // back into this method.
            if (toggles[k] != null && toggles[k]!.IsOn != on) toggles[k]!.SetIsOnWithoutNotify(on);
            if (pages[k] != null && pages[k]!.ActiveSelf != on) pages[k]!.SetActive(on);
        }
        // Comes after the loop, when the chosen page is already active.
        SceneObject.GetComponent<ScreenTabs>()?.FocusFirstRow();
    }

    public void OnCloseShopUI() => UIPopupManager.GetInstance().Pop();

    /// <summary>The diamond check and the purchase request every diamond tab shares.</summary>
    internal static void BuyWithDiamonds(cfg_shop? row, bool sound, int? logPage)
    {
        if (row == null) return;
        if (sound && ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Confirm));
        // A balance equal to the price is enough: at a price of 100, 100 diamonds go on to the
        // request, while 99 show the tip and send nothing.
        if (NetPlayer.GetInstance().GetRole().Diamond < row.price_diamond)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(LessDiamondTip));
            return;
        }
        // A null logPage skips the log line; the weapon tab uses this.
        if (logPage is int page)
            Debug.Log("ShopPage:" + RowUI.Int(page) + "--------Buy--------" + RowUI.Int(row.id));
        ProtoEvent.SendMessage(PBDefine.ShopBuy, new ShopBuy { Id = row.id });
    }

    /// <summary>The rows of one shop page, in table order.</summary>
    internal static List<cfg_shop> PageRows(int page)
    {
        // A database error is logged and gives an empty page instead of breaking the tab. Other
        // exceptions still reach the caller.
        try { return ManagerConfig.GetInstance().GetConfigs<cfg_shop>(x => x.page == page); }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException)
        {
            Debug.LogWarning(e.Message);
            return new();
        }
    }
}

/// <summary>A tab of blueprints; the weapon tab shows page 1, the building tab its own page.</summary>
public class UIShopBluePrintListMgr : Behaviour
{
    public int m_ShopPage = 2;
    public ShopWeaponListView? m_ListView;
    [NonSerialized] public GRole? m_GRole;
    [NonSerialized] public List<cfg_shop> m_cfg_ShopWeaponArr = new();
    [NonSerialized] Action<PBDefine, Google.Protobuf.IMessage, int>? m_OnRecord;
    [NonSerialized] Action<ShopWeaponListViewComponent>? m_OnBuy;

    /// <summary>
    /// Both the row query and the purchase log read the page from here, so a subclass changes the
    /// two together by overriding it.
    /// </summary>
    protected virtual int Page => m_ShopPage;

    protected override void OnEnable()
    {
        m_GRole = NetPlayer.GetInstance().GetRole();
        if (m_ListView != null)
        {
            // Assigned, not added, so enabling the tab again does not stack a second handler.
            m_ListView.BuyClicked = m_OnBuy ??= OnBuyClick;
            // The list keeps its rows while the tab is hidden; without this, each return to the
            // tab would append them again.
            if (m_ListView.DataSource.Count > 0) m_ListView.DataSource.Clear();
            m_cfg_ShopWeaponArr = UIShopMgr.PageRows(Page);
            m_ListView.DataSource.AddRange(m_cfg_ShopWeaponArr);
        }
        ProtoEvent.GetInstance().AddAction(PBDefine.ShopRecord, m_OnRecord ??= OnShopRecord);
    }

    protected override void OnDisable()
    {
        if (m_OnRecord != null) ProtoEvent.GetInstance().RemoveAction(PBDefine.ShopRecord, m_OnRecord);
    }

    public void InitShopBuild() => OnEnable();

    /// <summary>A shop record: every row redraws, so a blueprint now owned shows as bought.</summary>
    public void OnShopRecord(PBDefine type, Google.Protobuf.IMessage message, int msgid) => m_ListView?.Refresh();

    protected virtual void OnBuyClick(ShopWeaponListViewComponent component) => OnBuyBluePrintClick(component);

    public void OnBuyBluePrintClick(ShopWeaponListViewComponent component) => UIShopMgr.BuyWithDiamonds(component.Item, true, Page);
}

public class UIShopWeaponListMgr : UIShopBluePrintListMgr
{
    [NonSerialized] public int index;

    /// <summary>
    /// Fixes the page at 1, whatever m_ShopPage holds on this component.
    /// </summary>
    protected override int Page => 1;

    public void InitShopWeapon() => InitShopBuild();

    protected override void OnBuyClick(ShopWeaponListViewComponent component) => OnBuyWeaponClick(component);

    /// <summary>
    /// Same purchase as the building tab, but the null page leaves out the log line.
    /// </summary>
    public void OnBuyWeaponClick(ShopWeaponListViewComponent component) => UIShopMgr.BuyWithDiamonds(component.Item, true, null);
}

/// <summary>A tab of props or tech points bought with diamonds.</summary>
public class UIShopPropListMgr : Behaviour
{
    public int m_ShopPage = 3;
    public ShopListView? m_ListView;
    [NonSerialized] public List<cfg_shop> m_cfg_ShopPropArr = new();
    [NonSerialized] Action<ShopListViewComponent>? m_OnBuy;

    protected override void OnEnable() => InitShopScience();

    /// <summary>
    /// Rebuilds the rows from the config table on each call. Unlike the blueprint tabs, this one
    /// does not listen for ShopRecord.
    /// </summary>
    public void InitShopScience()
    {
        if (m_ListView == null) return;
        m_ListView.BuyClicked = m_OnBuy ??= OnBuyShopPropClick;
        if (m_ListView.DataSource.Count > 0) m_ListView.DataSource.Clear();
        m_cfg_ShopPropArr = UIShopMgr.PageRows(m_ShopPage);
        m_ListView.DataSource.AddRange(m_cfg_ShopPropArr);
    }

    /// <summary>
    /// Passes false for the sound, so BuyWithDiamonds plays no confirm effect for these rows.
    /// </summary>
    public void OnBuyShopPropClick(ShopListViewComponent component) => UIShopMgr.BuyWithDiamonds(component.Item, false, m_ShopPage);
}

/// <summary>The diamond recharges (products of type 1).</summary>
public class UIRechargeListMgr : Behaviour
{
    public int m_Type = 1;
    public RechargeListView? m_ListView;

    protected override void OnEnable() => InitRecharge();

    public void InitRecharge()
    {
        if (m_ListView == null) return;
        if (m_ListView.DataSource.Count > 0) m_ListView.DataSource.Clear();
        var rows = PayManager.CurrentPayList();
        // The old rows are already gone at this point, so a null pay list leaves the tab empty.
        if (rows != null) m_ListView.DataSource.AddRange(rows.Where(r => r.type == m_Type));
    }
}

/// <summary>The gift packs (products of type 2).</summary>
public class UIShopGiftMgr : Behaviour
{
    public ShopGiftListView? m_ListView;

    protected override void OnEnable() => InitGift();

    public void InitGift()
    {
        if (m_ListView == null) return;
        if (m_ListView.DataSource.Count > 0) m_ListView.DataSource.Clear();
        var rows = PayManager.CurrentPayList();
        // The product type is fixed at 2 here, whereas the recharge tab takes its type from
        // m_Type.
        if (rows != null) m_ListView.DataSource.AddRange(rows.Where(r => r.type == 2));
    }
}
