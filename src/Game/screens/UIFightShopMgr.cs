/*
 * Lists the rows of the trader table and exchanges one for the tickets named in its price.
 * OnEnable refills the list and starts listening for detail requests and reward messages, and
 * OnDisable stops listening. A buy click goes to OnBuyGiftByTicket, which either trades at once
 * or, when tickets are short and the offer names a shop row, stores that row in m_shop and opens
 * the quick purchase popup. OnQuickBuyTicket then sends the purchase to the server, and the ticket
 * counts redraw only when the reward message comes back through OnRewards.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// The home trader: every offer of the trader table, exchanged for account tickets into the player's bag, a
/// diamond quick purchase of tickets when they are short, and a details popup for a good.
/// </summary>
public class UIFightShopMgr : UIPrefabBase
{
    public const string ExchangedTip = "兑换成功", ShortTicketTip = "该兑换券不足", LessDiamondTip = "钻石不足";

    public static UIFightShopMgr? Instance { get; private set; }

    public FightShopListView? m_FightShopListView;
    public SceneObject? m_InfoTipsPop;
    public Label? m_NameText, m_Describe, m_Attribute;
    public SceneObject? m_QuickBuyPop;
    public Label? m_DiamondNum;
    public Button? m_QuickBuyBtn;
    /// <summary>
    /// Read once in OnAwake; its Diamond value is looked up afresh at each quick purchase.
    /// </summary>
    [NonSerialized] public GRole? m_GRole;
    [NonSerialized] public cfg_equip_original? m_equip_org;
    [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
    [NonSerialized] public ItemInfo? m_TicketItem;
    /// <summary>
    /// The shop row found for the last offer that was short of tickets; OnQuickBuyTicket buys
    /// exactly this row.
    /// </summary>
    [NonSerialized] public cfg_shop? m_shop;
    /// <summary>
    /// The four callbacks are built once in the constructor, so OnEnable and OnDisable hand over
    /// the same delegate objects when they register and unregister.
    /// </summary>
    [NonSerialized] readonly Action<cfg_equip?> m_OnWeaponTips;
    [NonSerialized] readonly Action<cfg_Item_original?> m_OnItemTips;
    [NonSerialized] readonly Action<PBDefine, IMessage, int> m_OnRewards;
    [NonSerialized] readonly Action<FightShopListViewComponent> m_OnBuy;

    public UIFightShopMgr()
    {
        m_OnWeaponTips = OnShowShopWeaponInfoTips;
        m_OnItemTips = OnShowShopItemInfoTips;
        m_OnRewards = OnRewards;
        m_OnBuy = OnBuyGiftByTicket;
    }

    public override void OnAwake()
    {
        Instance = this;
        if (m_FightShopListView != null)
        {
            // Init reads and fills this collection, so it has to exist before OnEnable runs.
            m_FightShopListView.DataSource = new ObservableList<cfg_home_trader>();
            m_FightShopListView.BuyClicked = m_OnBuy;
        }
        m_GRole = NetPlayer.GetInstance().GetRole();
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here, so destroying an older copy
        // leaves a newer one in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        Init();
        HomeUI.Show(m_QuickBuyPop, false);
        EventHandler.RegisterEvent(EventName.OnShowGuideWeaponInfoTips, m_OnWeaponTips);
        EventHandler.RegisterEvent(EventName.OnShowGuideMaterialInfoTips, m_OnItemTips);
        ProtoEvent.GetInstance().AddAction(PBDefine.Rewards, m_OnRewards);
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.OnShowGuideWeaponInfoTips, m_OnWeaponTips);
        EventHandler.UnregisterEvent(EventName.OnShowGuideMaterialInfoTips, m_OnItemTips);
        ProtoEvent.GetInstance().RemoveAction(PBDefine.Rewards, m_OnRewards);
    }

    /// <summary>Hides the details popup and lists every offer in table order.</summary>
    public void Init()
    {
        HomeUI.Show(m_InfoTipsPop, false);
        var list = m_FightShopListView;
        if (list == null) return;
        // The collection outlives a close, so without this a second opening would append every
        // offer again.
        if (list.DataSource.Count > 0) list.DataSource.Clear();
        List<cfg_home_trader> rows;
        // A null result counts as an empty table. The two database exceptions are logged and leave
        // the list empty with the screen still open; any other exception passes through.
        try { rows = ManagerConfig.GetInstance().GetConfigs<cfg_home_trader>() ?? new List<cfg_home_trader>(); }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException)
        {
            Debug.LogWarning(e.Message);
            return;
        }
        list.DataSource.AddRange(rows);
    }

    /// <summary>A reward arrived (a quick purchase or an advertisement): the ticket counts redraw.</summary>
    public void OnRewards(PBDefine type, IMessage message, int msgid) => m_FightShopListView?.Refresh();

    public void OnBuyGiftByTicket(FightShopListViewComponent component)
    {
        var offer = component.Item;
        if (offer == null) return;
        m_VdCharacterInventory = VdCharacterInventory.Instance;
        if (m_VdCharacterInventory == null) return;
        m_TicketItem = ConfigParse.ParseItemInfo(offer.price);
        // Holding exactly the price is enough: for a price of 5 tickets, 5 trades at once, while 4
        // falls through to the quick purchase or the tip.
        if (VdUsedItemManger.GetInstance().GetItemCount(m_TicketItem.id) >= m_TicketItem.count)
        {
            // A refused trade ends here with no tip and no redraw.
            if (!m_VdCharacterInventory.BuyTrader(offer.id)) return;
            HomeUI.Tip(HomeUI.Tr(ExchangedTip));
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            m_FightShopListView?.Refresh();
            return;
        }
        // A shop_id of 0 means the offer has no quick purchase, so the player only gets the
        // short-ticket tip.
        if (offer.shop_id != 0)
        {
            m_shop = RowUI.Config<cfg_shop>(offer.shop_id);
            if (m_shop == null || m_QuickBuyPop == null || m_DiamondNum == null) return;
            HomeUI.Show(m_QuickBuyPop, true);
            HomeUI.SetText(m_DiamondNum, HomeUI.Int(m_shop.price_diamond));
            HomeUI.FocusScope(m_QuickBuyPop, m_QuickBuyBtn?.SceneObject);
            return;
        }
        HomeUI.Tip(HomeUI.Tr(ShortTicketTip));
    }

    /// <summary>
    /// Sends the request and closes the popup without waiting for the answer.
    /// </summary>
    public void OnQuickBuyTicket()
    {
        var row = m_shop;
        if (row == null) return;
        // The diamond check is skipped when no role was loaded, and the request is then sent
        // anyway.
        if (m_GRole != null && m_GRole.Diamond < row.price_diamond)
        {
            HomeUI.Tip(HomeUI.Tr(LessDiamondTip));
            return;
        }
        Debug.Log("ShopPage:" + HomeUI.Int(row.page) + "--------Buy--------" + HomeUI.Int(row.id));
        ProtoEvent.SendMessage(PBDefine.ShopBuy, new ShopBuy { Id = row.id });
        OnCloseQuickBuy();
    }

    public void OnShowShopWeaponInfoTips(cfg_equip? equip)
    {
        if (equip == null) return;
        m_equip_org = RowUI.Config<cfg_equip_original>(equip.originalId);
        if (m_equip_org != null)
        {
            HomeUI.SetText(m_NameText, m_equip_org.GetName());
            HomeUI.SetText(m_Describe, m_equip_org.GetDescription());
        }
        ShowAttribute(UIAttributeStr.GetWeaponAttribute(equip, true));
    }

    public void OnShowShopItemInfoTips(cfg_Item_original? item)
    {
        if (item == null) return;
        HomeUI.SetText(m_NameText, item.GetName());
        HomeUI.SetText(m_Describe, item.GetDescription());
        ShowAttribute(UIAttributeStr.GetPropAttribute(item));
    }

    /// <summary>
    /// Shared last step of both detail views; the popup is shown after its texts are set.
    /// </summary>
    void ShowAttribute(string text)
    {
        HomeUI.Show(m_Attribute, true);
        HomeUI.SetText(m_Attribute, text);
        HomeUI.Show(m_InfoTipsPop, true);
    }

    public void OnCloseInfoTips() => HomeUI.Show(m_InfoTipsPop, false);

    public void OnCloseQuickBuy()
    {
        // Returns early when the popup is already closed, so a repeated call does not move the
        // focus.
        if (m_QuickBuyPop == null || !m_QuickBuyPop.ActiveSelf) return;
        HomeUI.Show(m_QuickBuyPop, false);
        // The focus goes back to the screen only while the screen itself is still visible.
        if (SceneObject.ActiveInHierarchy) HomeUI.FocusScope(SceneObject, m_FirstSelected);
    }

    public void OnCloseFightShopUI() => UIPopupManager.GetInstance().Pop();
}
