/*
 * Runs a merchant screen that flips between a sale mode and a buy mode. OnEnable wires the buttons
 * and then selects sale mode, so a mode left from an earlier showing does not survive. The switch
 * button goes through SetMode, which keeps the mode field and both labels in step. Other code
 * reaches the screen through the static Instance, which is set in OnAwake.
 */
using Engine;
using Engine.UI;
using Vardon.Building;

namespace Mirvel.UI;

/// <summary>
/// The merchant's buy-and-sell frame: the switch changes the mode and its two labels, the background closes the
/// screen; trading itself is on the trader screen.
/// </summary>
public class UIMerchantCtrl : UIPrefabBase, IBuildingScreen
{
    public enum MerchantPanelType { Sale = 0, Buy = 1 }

    public const string SaleText = "出售", BuyText = "购买";

    public static UIMerchantCtrl? Instance;

    public Label? txtItemName, txtItemWeight, txtItemSaleNumTitle, txtItemSaleNum, txtDescribe, txtPrice, txtBuyNum, txtSaleOrBuy, txtSaleOrBuyInner;
    public Image? imgSelectItemIcon;
    public Button? btnSaleOrBuy, btnSaleOrBuyInner, btnPlus, btnMinus, btnBgAll;

    [NonSerialized] public VdBuilding? MerchantBuild;
    [NonSerialized] public MerchantPanelType m_merchantPanelType = MerchantPanelType.Sale;
    /// <summary>
    /// Made once in the constructor, so OnEnable and OnDisable pass the same delegates. A new
    /// lambda at each call could not be removed, and one click would then run its handler once for
    /// every past showing.
    /// </summary>
    [NonSerialized] readonly Action m_Switch, m_Inner, m_Plus, m_Minus, m_Close;

    public UIMerchantCtrl()
    {
        m_Switch = OnClickBtnSaleOrBuy;
        m_Inner = OnClickBtnSaleOrBuyInner;
        m_Plus = OnClickBtnPlus;
        m_Minus = OnClickBtnMinus;
        m_Close = OnClosePanel;
    }

    public string ScreenName => "UIMerchantCtrl";

    public void OnOpenBuilding(VdBuilding building) => OnOpenMerchant(building);

    public void OnOpenMerchant(VdBuilding building) => MerchantBuild = building;

    public override void OnAwake() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a newer screen that has already registered
        // itself is kept.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        btnSaleOrBuy?.OnClick.AddListener(m_Switch);
        btnSaleOrBuyInner?.OnClick.AddListener(m_Inner);
        btnPlus?.OnClick.AddListener(m_Plus);
        btnMinus?.OnClick.AddListener(m_Minus);
        btnBgAll?.OnClick.AddListener(m_Close);
        initPanel();
    }

    protected override void OnDisable()
    {
        btnSaleOrBuy?.OnClick.RemoveListener(m_Switch);
        btnSaleOrBuyInner?.OnClick.RemoveListener(m_Inner);
        btnPlus?.OnClick.RemoveListener(m_Plus);
        btnMinus?.OnClick.RemoveListener(m_Minus);
        btnBgAll?.OnClick.RemoveListener(m_Close);
    }

    public void initPanel() => SetMode(MerchantPanelType.Sale);

    /// <summary>The switch names the new mode, the inner button the other one; both follow every change of mode.</summary>
    void SetMode(MerchantPanelType mode)
    {
        m_merchantPanelType = mode;
        bool buy = mode == MerchantPanelType.Buy;
        HomeUI.SetText(txtSaleOrBuy, HomeUI.Tr(buy ? BuyText : SaleText));
        HomeUI.SetText(txtSaleOrBuyInner, HomeUI.Tr(buy ? SaleText : BuyText));
    }

    public void OnClickBtnSaleOrBuy() =>
        SetMode(m_merchantPanelType == MerchantPanelType.Sale ? MerchantPanelType.Buy : MerchantPanelType.Sale);

    public void OnClickBtnSaleOrBuyInner() { }

    public void OnClickBtnPlus() { }

    public void OnClickBtnMinus() { }

    /// <summary>
    /// Pop is given no screen, so this closes the merchant only while it is the top of the popup
    /// stack.
    /// </summary>
    public void OnClosePanel() => UIPopupManager.GetInstance().Pop();
}
