using Engine;
using Mirvel.Net;
using Vardon;
using Vardon.Screens;

namespace Mirvel.UI;

/// <summary>
/// The main menu's controller: its buttons open the menu's screens and start the game at the home base. When it
/// wakes for a player who has never saved, it sets the tutorial step counter.
/// </summary>
public class UIMainGame : Behaviour
{
    static UIMainGame? s_Instance;
    public static UIMainGame? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    /// <summary>The layer with the menu's buttons.</summary>
    public SceneObject? m_BtnsUI;

    protected override void Awake()
    {
        s_Instance = this;
        var player = NetPlayer.GetInstance();
        if (player.GetPlayerRecord() != null) return;
        bool signed = player.GetSigninRecord() is { Record.Count: > 0 };
        GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, signed ? 4 : 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void OnMoveToHome()
    {
        if (NetPlayer.GetInstance().GetPlayerRecord() == null) GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, 4);
        VdManagerMono.EnterHome();
    }

    public void OnShowShop() => ShowShop(UIShopMgr.ShopType.WeaponBluePrint);

    public void OnShowShopScience() => ShowShop(UIShopMgr.ShopType.Science);

    public void OnShowShopDiamond() => ShowShop(UIShopMgr.ShopType.Recharge);

    static void ShowShop(UIShopMgr.ShopType tab)
    {
        var shop = UIShopMgr.Instance;
        if (shop == null) return;
        shop.OnChooseOpenType(tab);
        UIPopupManager.GetInstance().Push(shop);
    }

    /// <summary>The settings screen when the scene has one.</summary>
    public void OnShowSetting()
    {
        var set = UIFightSetMgr.Instance;
        if (set == null) return;
        set.IsHome(false, false);
        UIPopupManager.GetInstance().Push(set);
    }

    public void OnShowLab()
    {
        var lab = UIResearchMgr.Instance;
        if (lab == null) return;
        UIPopupManager.GetInstance().Push(lab);
        Instance?.OnShowAndHideRoleCamera(true);
    }

    /// <summary>Hides the menu's buttons while the research screen is open (true) and shows them again (false).</summary>
    public void OnShowAndHideRoleCamera(bool value)
    {
        if (m_BtnsUI == null || m_BtnsUI.IsDestroyed) return;
        m_BtnsUI.SetActive(!value);
    }

    public void OnShowTask()
    {
        if (UIAchAndMissionMgr.Instance is { } s) UIPopupManager.GetInstance().Push(s);
    }

    public void OnShowActivity()
    {
        if (UIInstanceActivity.Instance is { } s) UIPopupManager.GetInstance().Push(s);
    }

    public void OnShowWelfare()
    {
        if (UIInstanceWelfare.Instance is { } s) UIPopupManager.GetInstance().Push(s);
    }

    /// <summary>The sign-in reward screen shows itself, off the popup stack.</summary>
    public void OnShowSevenSignIn() => UILoginReward.Instance?.Show();
}
