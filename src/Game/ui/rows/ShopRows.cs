/*
 * Fills the rows of the four shop lists from config offers and passes on their buy presses. A list
 * hands an offer to SetData of its row component, which remembers it, opens a fill on its RowLook
 * and writes the labels and pictures. Clicks on the row and on its buy button run the same
 * handler, added in OnEnable and removed in OnDisable. Recharges and gifts go straight to
 * PayManager, while props and blueprints raise BuyClicked on the list that owns the row.
 * ShopRowData finds what a blueprint unlocks, for the attribute text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.Net;
using Mirvel.Pay;
using Game.DataBase;
using StaticData;

namespace Mirvel.ListView;

/// <summary>
/// Has no BuyClicked, unlike the diamond-priced lists below, because its rows call PayManager
/// themselves.
/// </summary>
public class RechargeListView : TileView<RechargeListViewComponent, cfg_pay>
{
    protected override void SetData(RechargeListViewComponent component, cfg_pay item) => component.SetData(item);
}

public class ShopGiftListView : TileView<ShopGiftListViewComponent, cfg_pay>
{
    protected override void SetData(ShopGiftListViewComponent component, cfg_pay item) => component.SetData(item);
}

public class ShopListView : TileView<ShopListViewComponent, cfg_shop>
{
    /// <summary>Pressed buy buttons (the tab list that owns the view listens).</summary>
    [NonSerialized] public Action<ShopListViewComponent>? BuyClicked;

    protected override void SetData(ShopListViewComponent component, cfg_shop item) => component.SetData(item);
}

public class ShopWeaponListView : TileView<ShopWeaponListViewComponent, cfg_shop>
{
    /// <summary>Pressed buy buttons (the tab list that owns the view listens).</summary>
    [NonSerialized] public Action<ShopWeaponListViewComponent>? BuyClicked;

    protected override void SetData(ShopWeaponListViewComponent component, cfg_shop item) => component.SetData(item);
}

/// <summary>A diamond recharge: a first purchase shows the double badge and the description.</summary>
public class RechargeListViewComponent : ListViewItem
{
    public Image? m_Icon;
    public Label? m_NameText, m_Describe, m_Num, m_NeedMonenyNum;
    public SceneObject? m_DoubleIcon;
    public Button? BuyBtn;
    [NonSerialized] public cfg_pay? Item;
    [NonSerialized] public RewardInfo? rewardInfo;
    [NonSerialized] public GBuy? m_GBuy;
    [NonSerialized] RowLook? m_Look;
    /// <summary>
    /// The two delegates are made on the first enable and kept, so enabling again allocates nothing
    /// and OnDisable removes the same ones that were added.
    /// </summary>
    [NonSerialized] Action<Pb.PBDefine, Google.Protobuf.IMessage, int>? m_OnBuy;
    [NonSerialized] Action? m_OnClick;

    /// <summary>
    /// Built once, from the part fields as they stand at that moment, so they must be assigned
    /// before Awake or the first SetData. A part set later is not known to the look.
    /// </summary>
    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(m_Icon).Text(m_NameText).Text(m_Describe).Text(m_Num)
        .Text(m_NeedMonenyNum).Shown(m_DoubleIcon);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Listening for purchases lets a visible row refill itself once its offer has been bought.
        ProtoEvent.GetInstance().AddAction(Pb.PBDefine.BuyItem, m_OnBuy ??= OnBuyItem);
        OnClick.AddListener(m_OnClick ??= OnBuyDiamond);
        BuyBtn?.OnClick.AddListener(m_OnClick);
    }

    protected override void OnDisable()
    {
        // Undoes OnEnable step by step, or a pooled row would buy twice after being enabled again.
        // The null checks cover a row that was never enabled.
        if (m_OnBuy != null) ProtoEvent.GetInstance().RemoveAction(Pb.PBDefine.BuyItem, m_OnBuy);
        if (m_OnClick != null) { OnClick.RemoveListener(m_OnClick); BuyBtn?.OnClick.RemoveListener(m_OnClick); }
        base.OnDisable();
    }

    public void SetData(cfg_pay? item)
    {
        Item = item;
        // The using declaration closes the fill on every way out, including the early return for
        // an empty row, so writes to the parts belong after this line.
        using var fill = Look.Fill();
        // Rows are reused for other offers, so the previous offer's data is cleared before the
        // null check.
        rewardInfo = null;
        m_GBuy = null;
        if (item == null)
        {
            RowUI.SetSprite(m_Icon, null);
            RowUI.SetText(m_NameText, "");
            RowUI.SetText(m_Num, "");
            RowUI.SetText(m_NeedMonenyNum, "");
            return;
        }
        rewardInfo = ConfigParse.ParseRewardInfo(item.rewards);
        RowUI.SetSprite(m_Icon, RowUI.Icon(item.icon));
        RowUI.SetText(m_NameText, item.GetName());
        RowUI.SetText(m_Num, RowUI.Int(rewardInfo.count));
        RowUI.SetText(m_NeedMonenyNum, item.priceString ?? "");
        m_GBuy = NetPlayer.GetInstance().GetBuy(item.id);
        // Only a purchase record with Times at 0 counts as first. Times of 1, or no record, gives
        // an empty description and hides the badge.
        bool first = m_GBuy != null && m_GBuy.Times == 0;
        RowUI.SetText(m_Describe, first ? item.GetDescription() : "");
        RowUI.Show(m_DoubleIcon, first);
        Look.Rename("Pay" + RowUI.Int(item.id));
    }

    public void OnBuyItem(Pb.PBDefine type, Google.Protobuf.IMessage message, int msgid)
    {
        // The message reaches every enabled recharge row, and only the one with the bought Cid
        // refills. SetData reads the record again, so the badge goes once Times is above 0.
        if (message is Pb.BuyItem b && Item != null && b.Cid == Item.id) SetData(Item);
    }

    public void OnBuyDiamond()
    {
        if (Item != null) PayManager.GetInstance().Buy(Item.id);
    }
}

/// <summary>A gift pack bought with real money.</summary>
public class ShopGiftListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Describe, MoneyNum;
    public Button? BuyBtn;
    [NonSerialized] public cfg_pay? m_Item;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Describe).Text(MoneyNum);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnClick.AddListener(m_OnClick ??= OnBuyGift);
        BuyBtn?.OnClick.AddListener(m_OnClick);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) { OnClick.RemoveListener(m_OnClick); BuyBtn?.OnClick.RemoveListener(m_OnClick); }
        base.OnDisable();
    }

    /// <summary>
    /// Depends on the config offer alone and reads no purchase record, which is why this row does
    /// not listen for BuyItem. A null item empties the row, and OnBuyGift then does nothing.
    /// </summary>
    public void SetData(cfg_pay? item)
    {
        m_Item = item;
        using var fill = Look.Fill();
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Describe, "");
            RowUI.SetText(MoneyNum, "");
            return;
        }
        RowUI.SetSprite(Icon, RowUI.Icon(item.icon));
        RowUI.SetText(Name, item.GetName());
        RowUI.SetText(Describe, item.GetDescription());
        RowUI.SetText(MoneyNum, item.priceString ?? "");
        Look.Rename("Gift" + RowUI.Int(item.id));
    }

    public void OnBuyGift()
    {
        if (m_Item != null) PayManager.GetInstance().Buy(m_Item.id);
    }
}

/// <summary>A prop or tech-point offer bought with diamonds.</summary>
public class ShopListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Describe, Num, NeedDiamondNum, PresentedDiamondNum;
    public Button? BuyBtn;
    /// <summary>The diamond prices of the five tech-point packs, matching <see cref="scienceSprites"/>.</summary>
    public List<int> sciencePriceArr = new() { 10, 50, 100, 200, 500 };
    /// <summary>
    /// Empty until the template fills it; SetData checks the length before indexing.
    /// </summary>
    public Sprite?[] scienceSprites = Array.Empty<Sprite?>();
    [NonSerialized] public cfg_shop? Item;
    [NonSerialized] public cfg_prop? m_cfg_prop;
    [NonSerialized] public RewardInfo? rewardInfo;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Describe).Text(Num).Text(NeedDiamondNum)
        .Text(PresentedDiamondNum);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnClick.AddListener(m_OnClick ??= OnBuy);
        BuyBtn?.OnClick.AddListener(m_OnClick);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) { OnClick.RemoveListener(m_OnClick); BuyBtn?.OnClick.RemoveListener(m_OnClick); }
        base.OnDisable();
    }

    /// <summary>
    /// Handles three kinds of reward: a prop takes name, icon and description from its own config,
    /// a tech-point pack takes its name from the offer and its icon from the price, and whatever
    /// else is only renamed.
    /// </summary>
    public void SetData(cfg_shop? item)
    {
        Item = item;
        using var fill = Look.Fill();
        m_cfg_prop = null;
        rewardInfo = null;
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(NeedDiamondNum, "");
            return;
        }
        rewardInfo = ConfigParse.ParseRewardInfo(item.items);
        // The lookup happens inside the condition, so a prop reward whose config is missing fails
        // here and ends in the last branch.
        if (rewardInfo.type == RewardType.Prop && (m_cfg_prop = RowUI.Config<cfg_prop>(rewardInfo.id)) != null)
        {
            RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_prop.icon));
            RowUI.SetText(Name, m_cfg_prop.GetName());
            RowUI.SetText(Describe, m_cfg_prop.GetDescription());
        }
        else if (rewardInfo.type == RewardType.Science)
        {
            // The price identifies the pack: 100 is at index 2 and takes the third sprite. A price
            // not in the list gives -1, and no sprite is set.
            int p = sciencePriceArr.IndexOf(item.price_diamond);
            if (Icon != null && p >= 0 && p < scienceSprites.Length) RowUI.SetSprite(Icon, scienceSprites[p]);
            RowUI.SetText(Name, item.GetName());
        }
        else
        {
            // Returns before the price and count are written, as those lines serve only the two
            // known kinds.
            Look.Rename("Shop" + RowUI.Int(item.id));
            return;
        }
        RowUI.SetText(NeedDiamondNum, RowUI.Int(item.price_diamond));
        RowUI.SetText(Num, RowUI.Int(rewardInfo.count));
        Look.Rename("Shop" + RowUI.Int(item.id));
    }

    public void OnBuy()
    {
        // The row starts no purchase itself. Without an offer, an owning ShopListView or a
        // listener, the press has no effect.
        if (Item != null) (Owner as ShopListView)?.BuyClicked?.Invoke(this);
    }
}

/// <summary>A weapon or building blueprint bought with diamonds; an owned unique blueprint shows as bought.</summary>
public class ShopWeaponListViewComponent : ListViewItem
{
    public Image? Icon;
    public new Label? Name;
    public Label? Property, Describe, NeedDiamondNum;
    /// <summary>
    /// Both are whole objects so that SetData can switch between them; the Button component is
    /// looked up when the listener is added or removed.
    /// </summary>
    public SceneObject? IsBuyUI, BuyBtn;
    [NonSerialized] public cfg_prop? m_cfg_prop;
    [NonSerialized] public RewardInfo? rewardinfo;
    [NonSerialized] public cfg_build? build;
    [NonSerialized] public cfg_equip? equip;
    [NonSerialized] public cfg_shop? Item;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action? m_OnClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Property).Text(Describe).Text(NeedDiamondNum)
        .Shown(IsBuyUI).Shown(BuyBtn);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnClick.AddListener(m_OnClick ??= OnBuy);
        BuyBtn?.GetComponent<Button>()?.OnClick.AddListener(m_OnClick);
    }

    protected override void OnDisable()
    {
        if (m_OnClick != null) { OnClick.RemoveListener(m_OnClick); BuyBtn?.GetComponent<Button>()?.OnClick.RemoveListener(m_OnClick); }
        base.OnDisable();
    }

    /// <summary>Whether the buy button is up (an owned unique blueprint hides it).</summary>
    public bool CanBuy => Item != null && (BuyBtn == null || BuyBtn.ActiveSelf);

    /// <summary>
    /// Clears the old offer's references first, then fills the row if the reward is a prop with a
    /// config. For other rewards only the object name is updated.
    /// </summary>
    public void SetData(cfg_shop? item)
    {
        Item = item;
        using var fill = Look.Fill();
        m_cfg_prop = null;
        rewardinfo = null;
        build = null;
        equip = null;
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            return;
        }
        rewardinfo = ConfigParse.ParseRewardInfo(item.items);
        if (rewardinfo.type == RewardType.Prop && (m_cfg_prop = RowUI.Config<cfg_prop>(rewardinfo.id)) != null)
        {
            RowUI.SetText(Name, m_cfg_prop.GetName());
            RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_prop.icon));
            RowUI.SetText(Describe, m_cfg_prop.GetDescription());
            RowUI.SetText(NeedDiamondNum, RowUI.Int(item.price_diamond));
            // One answer drives both objects, so the owned mark and the button are never up
            // together. CanBuy later reads the button's active state, so hiding it also stops
            // presses that land on the row itself.
            bool canBuy = NetPlayer.GetInstance().CanBuyProp(m_cfg_prop.id);
            RowUI.Show(IsBuyUI, !canBuy);
            RowUI.Show(BuyBtn, canBuy);
            if (Property != null)
            {
                int propId = m_cfg_prop.id;
                // The offer's page decides where to look: page 1 searches equipment, page 2
                // buildings, both by unlockPropId. The match is stored inside the condition, so
                // equip and build stay null on other pages, without a match, or when the row has
                // no Property label.
                if (item.page == 1 && (equip = ShopRowData.EquipUnlockedBy(propId)) != null)
                    Property.Text = UIAttributeStr.GetWeaponAttribute(equip, false);
                else if (item.page == 2 && (build = ShopRowData.BuildUnlockedBy(propId)) != null)
                    Property.Text = UIAttributeStr.GetBuildAttribute(build, false);
            }
        }
        Look.Rename("ShopWeapon" + RowUI.Int(item.id));
    }

    public void OnBuy()
    {
        if (CanBuy) (Owner as ShopWeaponListView)?.BuyClicked?.Invoke(this);
    }
}

/// <summary>The equipment and building rows a blueprint unlocks, read once.</summary>
static class ShopRowData
{
    static List<cfg_equip>? s_Equips;
    static List<cfg_build>? s_Builds;
    /// <summary>
    /// The config manager the lists were read from. It is compared by reference, so a new instance
    /// makes the next lookup read the tables again.
    /// </summary>
    static object? s_Db;

    static void Load()
    {
        var db = ManagerConfig.GetInstance();
        if (s_Db == db && s_Equips != null) return;
        s_Db = db;
        try
        {
            s_Equips = db.GetConfigs<cfg_equip>() ?? new();
            s_Builds = db.GetConfigs<cfg_build>() ?? new();
        }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException)
        {
            // If either table cannot be read, both lists become empty and lookups return null. As
            // s_Db is already set, the warning comes once per config manager and not for each row.
            Debug.LogWarning(e.Message);
            s_Equips = new();
            s_Builds = new();
        }
    }

    /// <summary>
    /// Returns the first equipment row in table order that this prop unlocks, or null if there is
    /// none. Load runs first on every call and is cheap once the lists are there.
    /// </summary>
    public static cfg_equip? EquipUnlockedBy(int propId)
    {
        Load();
        return s_Equips!.Find(e => e.unlockPropId == propId);
    }

    /// <summary>
    /// The building counterpart, used for page 2 offers; null means the row shows no building
    /// attributes.
    /// </summary>
    public static cfg_build? BuildUnlockedBy(int propId)
    {
        Load();
        return s_Builds!.Find(b => b.unlockPropId == propId);
    }
}
