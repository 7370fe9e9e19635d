/*
 * Shows trader offers as rows that each contain a smaller list of goods. An offer row turns its
 * config into a name, ticket, held count and ad button, then gives the inner list a new source,
 * whose rows look up each good as a weapon or a prop. No exchange happens here: a press is passed
 * to the owning list's BuyClicked with the row as argument, and a press on a good raises a details
 * event. Both kinds of press do nothing until SetData has supplied an item.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using StaticData;
using Vardon;

namespace Mirvel.ListView;

public class FightShopListView : TileView<FightShopListViewComponent, cfg_home_trader>
{
    /// <summary>Pressed exchange buttons (the trader screen listens).</summary>
    [NonSerialized] public Action<FightShopListViewComponent>? BuyClicked;

    protected override void SetData(FightShopListViewComponent component, cfg_home_trader item) => component.SetData(item);
}

/// <summary>A trader offer: its name, the ticket it costs and how many are left, its goods and its ad button.</summary>
public class FightShopListViewComponent : ListViewItem
{
    public Label? m_GiftName;
    public Image? m_TicketIcon;
    public Label? m_TicketName, m_TicketNum;
    public Button? m_TicketBuyBtn;
    public SceneObject? m_WatchMovieBuyBtn;
    public Label? m_WatchMovieResidueNum;
    public FightShopAD? m_AdReward;
    public FightShopItemListView? m_FightShopItemListView;
    [NonSerialized] public cfg_home_trader? Item;
    [NonSerialized] public ItemInfo? m_iteminfo;
    [NonSerialized] public cfg_prop? m_cfg_prop;
    /// <summary>
    /// True as soon as one ticket is held; the quantity asked by the price is not part of this
    /// test.
    /// </summary>
    [NonSerialized] public bool IsHaveProp;
    [NonSerialized] public GAD? m_gAd;
    [NonSerialized] public int m_ResidueBuyNum;
    [NonSerialized] public GProp? m_GProp;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnBuy;

    RowLook Look => m_Look ??= new RowLook().Row(this).Text(m_GiftName).Picture(m_TicketIcon).Text(m_TicketName).Text(m_TicketNum)
        .Text(m_WatchMovieResidueNum);

    protected override void Awake()
    {
        _ = Look;
        // Gives the goods list an empty source until an offer arrives. Awake has to run before
        // SetData, since this assignment would otherwise wipe the goods already set.
        if (m_FightShopItemListView != null) m_FightShopItemListView.DataSource = new ObservableList<FightShopItemInfo>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A pressed row exchanges as its button does, so keys and the controller reach it.
        OnClick.AddListener(m_OnBuy ??= OnBuy);
        // Relies on the line above having created m_OnBuy; row and button share one delegate,
        // which OnDisable removes from both.
        m_TicketBuyBtn?.OnClick.AddListener(m_OnBuy);
    }

    protected override void OnDisable()
    {
        if (m_OnBuy != null)
        {
            OnClick.RemoveListener(m_OnBuy);
            m_TicketBuyBtn?.OnClick.RemoveListener(m_OnBuy);
        }
        // With the button hidden here, the next ShowAd with an ad finds it inactive and activates
        // it anew on the current slot.
        RowUI.Show(m_WatchMovieBuyBtn, false);
        base.OnDisable();
    }

    /// <summary>
    /// Passes the row itself, so the listener can read the offer, ticket and ad from its fields.
    /// Without an offer, a matching owner or a listener, the press has no effect.
    /// </summary>
    public void OnBuy()
    {
        if (Item != null) (Owner as FightShopListView)?.BuyClicked?.Invoke(this);
    }

    /// <summary>
    /// A null offer leaves the row as it was. Otherwise the price is parsed first, because its item
    /// id drives both the held count and the ticket's name and icon.
    /// </summary>
    public void SetData(cfg_home_trader? offer)
    {
        if (offer == null) return;
        Item = offer;
        using var fill = Look.Fill();
        m_iteminfo = ConfigParse.ParseItemInfo(offer.price);
        int available = VdUsedItemManger.GetInstance().GetItemCount(m_iteminfo.id);
        IsHaveProp = available > 0;
        m_cfg_prop = RowUI.Config<cfg_prop>(m_iteminfo.id);
        RowUI.SetText(m_GiftName, offer.GetName());
        if (m_cfg_prop != null)
        {
            RowUI.SetSprite(m_TicketIcon, RowUI.Icon(m_cfg_prop.icon));
            RowUI.SetText(m_TicketName, m_cfg_prop.GetName());
        }
        RowUI.SetText(m_TicketNum, IsHaveProp ? RowUI.Int(available) : "0");
        ShowAd(offer.adid);
        // The source is replaced as a whole, so no goods of the previous offer can remain in the
        // list.
        if (m_FightShopItemListView != null)
            m_FightShopItemListView.DataSource = new ObservableList<FightShopItemInfo>(ConfigParse.ParseListFightShopItemInfo(offer.items));
        Look.Rename("FightShop" + RowUI.Int(offer.id));
    }

    /// <summary>
    /// An adid of 0 means the offer has no ad: the button is hidden and its count emptied. Any
    /// other value is handed to m_AdReward before the button is activated, so the button starts on
    /// the right slot.
    /// </summary>
    void ShowAd(int adid)
    {
        if (adid == 0)
        {
            m_gAd = null;
            RowUI.Show(m_WatchMovieBuyBtn, false);
            RowUI.SetText(m_WatchMovieResidueNum, "");
            return;
        }
        m_gAd = NetPlayer.GetInstance().GetAD(adid);
        if (m_gAd != null) RowUI.SetText(m_WatchMovieResidueNum, LngTranslate.Replace("今日剩余次数") + ":" + RowUI.Int(m_gAd.Count));
        // Must be worked out before SetAdId, while m_AdReward still holds the old slot. A row
        // going from ad 3 to ad 5 gives true and restarts a visible button; filling it again with
        // ad 5 gives false and leaves the button running.
        bool changed = m_AdReward != null && m_AdReward.m_AdID != adid;
        if (m_AdReward != null) m_AdReward.SetAdId(adid);
        var button = m_WatchMovieBuyBtn;
        if (button == null || button.IsDestroyed) return;
        if (!button.ActiveSelf) button.SetActive(true);
        else if (changed)
        {
            // The refresh of the old slot stops; the button starts over on its new slot.
            button.SetActive(false);
            button.SetActive(true);
        }
    }
}

public class FightShopItemListView : TileView<FightShopItemListViewComponent, FightShopItemInfo>
{
    /// <summary>
    /// Read once in Start, so changing it later has no effect on the scroll rect.
    /// </summary>
    public bool IsNeedSrollRect = true;

    protected override void SetData(FightShopItemListViewComponent component, FightShopItemInfo item) => component.SetData(item);

    protected override void Start()
    {
        base.Start();
        // Falls back to a ScrollRect on the list's own object when the list has none assigned;
        // finding neither is allowed.
        var sr = ScrollRect ?? SceneObject.GetComponent<ScrollRect>();
        if (!IsNeedSrollRect && sr != null) sr.Enabled = false;
    }
}

/// <summary>One good of a trader offer: an item or a weapon with its count; a click shows its details.</summary>
public class FightShopItemListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Num;
    [NonSerialized] public FightShopItemInfo? m_Item;
    [NonSerialized] public cfg_Item_original? prop;
    [NonSerialized] public cfg_equip? equip;
    [NonSerialized] public cfg_equip_original? equip_org;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Num);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnClick.AddListener(m_OnClick ??= ShowInfoPop);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) OnClick.RemoveListener(m_OnClick);
        base.OnDisable();
    }

    /// <summary>
    /// Clears the three lookups first, so a reused row never pairs a new good with the config of an
    /// old one. Weapon and prop goods then fill only their own fields, and any other type fills
    /// none.
    /// </summary>
    public void SetData(FightShopItemInfo? good)
    {
        m_Item = good;
        prop = null;
        equip = null;
        equip_org = null;
        using var fill = Look.Fill();
        if (good == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Num, "");
            return;
        }
        switch (good.type)
        {
            case Game.DataBase.ItemType.Weapon:
                // An unknown weapon id ends the fill with equip still null, which also keeps
                // ShowInfoPop from raising an event.
                if ((equip = RowUI.Config<cfg_equip>(good.id)) == null) return;
                // A weapon takes two lookups: good.id finds the cfg_equip, and its originalId
                // finds the entry holding the name and icon. A prop needs only one.
                if ((equip_org = RowUI.Config<cfg_equip_original>(equip.originalId)) != null)
                {
                    RowUI.SetText(Name, equip_org.GetName());
                    RowUI.SetSprite(Icon, RowUI.Icon(equip_org.icon));
                }
                RowUI.SetText(Num, RowUI.Int(good.count));
                Look.Rename("cfg_equip_org" + RowUI.Int(good.id));
                break;
            case Game.DataBase.ItemType.Prop:
                if ((prop = RowUI.Config<cfg_Item_original>(good.id)) == null) return;
                RowUI.SetText(Name, prop.GetName());
                RowUI.SetSprite(Icon, RowUI.Icon(prop.icon));
                RowUI.SetText(Num, RowUI.Int(good.count));
                Look.Rename("cfg_Item_org" + RowUI.Int(good.id));
                break;
        }
    }

    /// <summary>
    /// The payload differs by type: props send their cfg_Item_original, weapons send the cfg_equip
    /// and not equip_org. Listeners must expect exactly those types.
    /// </summary>
    public void ShowInfoPop()
    {
        if (m_Item == null) return;
        if (m_Item.type == Game.DataBase.ItemType.Prop && prop != null) EventHandler.ExecuteEvent(EventName.OnShowGuideMaterialInfoTips, prop);
        else if (m_Item.type == Game.DataBase.ItemType.Weapon && equip != null) EventHandler.ExecuteEvent(EventName.OnShowGuideWeaponInfoTips, equip);
    }
}
