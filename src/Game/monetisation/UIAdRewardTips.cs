/*
 * Shows what an advertisement slot pays out and starts the advertisement on confirmation. Create
 * builds the popup once; after that a caller passes the slot to SetAdInfo and pushes the popup on
 * the stack. The reward rows are filled only when the popup is enabled, so the slot has to be set
 * before the push. Both buttons end by popping the stack.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The confirmation popup of an advertisement button: the slot's rewards, a button that shows the slot and a
/// close button. The local server answers inside the show, so the rewards are granted before it closes.
/// </summary>
public class UIAdRewardTips : UIPrefabBase
{
    public const string TipsText = "观看广告可获得以下奖励";
    public const string ConfirmText = "观看广告";

    static UIAdRewardTips? s_Instance;

    /// <summary>
    /// Gives null before the first popup awakes and after it is destroyed, so callers must check.
    /// </summary>
    public static UIAdRewardTips? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public Label? tips;
    public RewardRows? m_RewardInfoListView;
    public GAD? m_GAD;
    public cfg_ad? m_ad_cfg;

    public override void OnAwake()
    {
        s_Instance = this;
        m_RewardInfoListView?.Clear();
    }

    protected override void OnDestroy()
    {
        // If a newer popup has registered itself meanwhile, its reference stays.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        // Enabling happens on every showing; without this the rows of the last one would remain
        // above the new ones.
        m_RewardInfoListView?.Clear();
        if (m_ad_cfg == null) return;
        foreach (var reward in ConfigParse.ParseListRewardInfo(m_ad_cfg.rewards)) m_RewardInfoListView?.Add(reward);
    }

    public void SetAdInfo(GAD gad)
    {
        m_GAD = gad;
        // Only stores the row; a popup already open keeps its old list until it is enabled again.
        m_ad_cfg = gad?.GetConfig();
    }

    public void ConfirmGetAdReward()
    {
        // Without a slot, confirming merely closes the popup.
        if (m_GAD != null) ADSDK.ADManager.GetInstance().ShowAD(m_GAD.Cid);
        UIPopupManager.GetInstance().Pop();
    }

    public void OnCloseAdRewardTipsUI() => UIPopupManager.GetInstance().Pop();

    /// <summary>Builds the popup (hidden) under a canvas.</summary>
    public static UIAdRewardTips Create(Transform canvas)
    {
        var template = new Template("UIAdRewardTips", root =>
        {
            var panel = PopupLayout.Panel(root, 640, 460);
            var s = root.AddComponent<UIAdRewardTips>();
            PopupLayout.Text(panel, LngTranslate.Replace("奖励"), 32, PopupLayout.Title, TextAnchor.MiddleCenter, 0, 18, 640, 48, "Title");
            s.tips = PopupLayout.Text(panel, LngTranslate.Replace(TipsText), 22, PopupLayout.Note, TextAnchor.MiddleCenter, 30, 72, 580, 36, "Tips");
            var list = UIFactory.Create("RewardList", panel, 520, 200);
            list.PlaceTopLeft(60, 124, 520, 200);
            // The same 520 as the container, so rows fill its width.
            s.m_RewardInfoListView = new RewardRows(list.Transform, 520);
            // Buttons are 200 wide, so 90 and 350 leave 90 at either side of the 640 panel and 60
            // between.
            var confirm = PopupLayout.Button(panel, LngTranslate.Replace(ConfirmText), 90, 370, s.ConfirmGetAdReward, "Confirm");
            confirm.TargetGraphic!.Color = UITheme.Accent;
            var close = PopupLayout.Button(panel, LngTranslate.Replace("返回"), 350, 370, s.OnCloseAdRewardTipsUI, "Close");
            s.m_FirstSelected = confirm.SceneObject;
            s.m_BackButton = close;
            s.m_bLockOperation = true;
        });
        // Never null here, because the template's callback adds the component to the root.
        return SceneObject.Instantiate(template, canvas).GetComponent<UIAdRewardTips>()!;
    }
}
