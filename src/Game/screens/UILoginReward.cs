using System.Globalization;
using System.Numerics;
using Engine;
using Game.DataBase;
using Engine.Tweening;
using Engine.UI;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The sign-in reward screen: a strip of day cells, the selected day's rewards and a claim button. It is not on
/// the popup stack; it shows itself when today's day is unclaimed and holds keyboard and controller focus while shown.
/// </summary>
public class UILoginReward : UIPrefabBase
{
    public static UILoginReward? Instance { get; private set; }

    public Transform? m_TweenedUI;
    public SignInListView? m_SignInListView;
    public RewardInfoListView? m_RewardListView;
    public Label? TitleTips;
    public Button? m_GetRewardBtn;
    public Label? m_BtnText;
    public Label? m_SignInDayTipsText;
    public int signInMaxNum;
    [NonSerialized] public GSigninRecord? m_GSigninRecord;
    [NonSerialized] public cfg_signin? m_cfg;
    [NonSerialized] public int m_CurrentDay;
    [NonSerialized] public bool isInRecord;

    Action<PBDefine, IMessage, int>? m_OnRecord;
    Action<int>? m_OnShowContent;
    Action? m_OnClaim;
    Action? m_OnBack;
    FocusNavigator? m_Nav;

    public override void OnAwake()
    {
        Instance = this;
        if (m_SignInListView != null) m_SignInListView.DataSource = new ObservableList<int>();
        if (m_RewardListView != null) m_RewardListView.DataSource = new ObservableList<RewardInfo>();
        var record = NetPlayer.GetInstance().GetSigninRecord();
        // No record mirrored yet (no day reached): nothing to claim, so it stays closed.
        m_bShow = record.Times > 0 && !record.isSignin(record.Times);
        m_GSigninRecord = record;
        InitSignInListView();
    }

    /// <summary>Shown by itself with the scene: take focus again after the scene's load has reset it.</summary>
    public override void OnStart()
    {
        if (!isOpened()) return;
        ReleaseFocus();
        HoldFocus();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    /// <summary>The number of day cells for a count of sign-in days: 7 for a first week, else a month (31 days when reached).</summary>
    public static int CellCount(int times) => times > 7 ? Math.Max(30, times) : 7;

    public void InitSignInListView()
    {
        int times = m_GSigninRecord?.Times ?? 0;
        signInMaxNum = CellCount(times);
        if (TitleTips != null) TitleTips.Text = LngTranslate.Replace(times > 7 ? "连续30天登录每日领取好礼" : "连续7天登录每日领取好礼");
        m_SignInListView?.DataSource.SetItems(Enumerable.Range(1, signInMaxNum));
    }

    protected override void OnEnable()
    {
        if (m_TweenedUI != null)
        {
            m_TweenedUI.LocalScale = new Vector3(0.5f, 0.5f, 1);
            m_TweenedUI.TweenScale(new Vector3(1, 1, 1), 0.5f).SetEase(Ease.OutBack);
        }
        m_GSigninRecord = NetPlayer.GetInstance().GetSigninRecord();
        int today = Math.Clamp(m_GSigninRecord.Times, 1, Math.Max(1, signInMaxNum));
        m_SignInListView?.Select(today - 1);
        OnChangeScrollRectValue();
        ProtoEvent.GetInstance().AddAction(PBDefine.SigninRecord, m_OnRecord ??= OnSigninRecord);
        m_GetRewardBtn?.OnClick.AddListener(m_OnClaim ??= OnRequestReceiveReward);
        EventHandler.RegisterEvent(EventName.OnShowSignInRewardDay, m_OnShowContent ??= OnShowContent);
        // The cell raises its selection only once the list has coloured it: show today's content now.
        OnShowContent(today);
        HoldFocus();
    }

    protected override void OnDisable()
    {
        if (m_OnRecord != null) ProtoEvent.GetInstance().RemoveAction(PBDefine.SigninRecord, m_OnRecord);
        if (m_OnClaim != null) m_GetRewardBtn?.OnClick.RemoveListener(m_OnClaim);
        if (m_OnShowContent != null) EventHandler.UnregisterEvent(EventName.OnShowSignInRewardDay, m_OnShowContent);
        ReleaseFocus();
    }

    void HoldFocus()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        m_Nav = FocusNavigator.Of(runtime);
        m_Nav.Enabled = true;
        m_Nav.SetScope(SceneObject, m_GetRewardBtn != null && m_GetRewardBtn.Interactable ? m_GetRewardBtn.SceneObject : m_FirstSelected ?? m_SignInListView?.SceneObject);
        m_Nav.BackPressed += m_OnBack ??= OnBack;
    }

    void ReleaseFocus()
    {
        if (m_Nav == null) return;
        if (m_OnBack != null) m_Nav.BackPressed -= m_OnBack;
        if (ReferenceEquals(m_Nav.Scope, SceneObject))
        {
            var top = UIPopupManager.HasInstance ? UIPopupManager.GetInstance().Top : null;
            m_Nav.SetScope(top != null && !top.IsDestroyed ? top.SceneObject : null, top?.m_FirstSelected, restore: true);
        }
        m_Nav = null;
    }

    void OnBack()
    {
        if (m_BackButton != null && !m_BackButton.IsDestroyed && isOpened()) m_BackButton.Press();
    }

    /// <summary>Scrolls the strip to the week of today's day (only on a month strip).</summary>
    public void OnChangeScrollRectValue()
    {
        m_ScrollPending = false;
        if (signInMaxNum <= 7 || m_SignInListView == null) return;
        var sr = m_SignInListView.ScrollRect;
        if (sr == null) return;
        // Before the first layout the strip has no width to scroll: try again once it has.
        m_ScrollPending = !HasScrollableWidth(sr);
        sr.HorizontalNormalizedPosition = ScrollPosition(m_GSigninRecord?.Times ?? 0, m_SignInListView.ItemCount);
    }

    bool m_ScrollPending;

    static bool HasScrollableWidth(ScrollRect sr) =>
        sr.Content != null && sr.Content.Rect.Width > sr.Viewport.Rect.Width;

    protected override void Update()
    {
        if (m_ScrollPending) OnChangeScrollRectValue();
    }

    /// <summary>The horizontal scroll position that starts the strip at today's week.</summary>
    public static float ScrollPosition(int times, int cells)
    {
        if (cells <= 7) return 0;
        int week = Math.Max(0, times - 1) / 7 * 7;
        return Math.Min(1f, week / (float)(cells - 7));
    }

    public void OnShowContent(int dayNum)
    {
        var record = m_GSigninRecord ??= NetPlayer.GetInstance().GetSigninRecord();
        m_CurrentDay = dayNum;
        isInRecord = record.isSignin(dayNum);
        m_cfg = RowUI.Config<cfg_signin>(dayNum);
        if (m_cfg != null) m_RewardListView?.DataSource.SetItems(ConfigParse.ParseListRewardInfo(m_cfg.items));
        RowUI.SetText(m_SignInDayTipsText, string.Format(CultureInfo.InvariantCulture, LngTranslate.Replace("第{0}天可领取奖励"), dayNum));
        if (record.Times < dayNum)
        {
            if (m_GetRewardBtn != null) m_GetRewardBtn.Interactable = false;
            RowUI.SetText(m_BtnText, LngTranslate.Replace("待领取"));
            return;
        }
        if (m_GetRewardBtn != null) m_GetRewardBtn.Interactable = !isInRecord;
        RowUI.SetText(m_BtnText, LngTranslate.Replace(isInRecord ? "已领取" : "领取"));
    }

    public void OnSigninRecord(PBDefine type, IMessage message, int msgid)
    {
        m_GSigninRecord = NetPlayer.GetInstance().GetSigninRecord();
        m_SignInListView?.Refresh();
        // The recoloured cell raises the selection again; the content follows at once.
        OnShowContent(m_CurrentDay);
    }

    public void OnRequestReceiveReward()
    {
        var record = m_GSigninRecord ??= NetPlayer.GetInstance().GetSigninRecord();
        if (record.Times < m_CurrentDay || m_CurrentDay < 1 || record.isSignin(m_CurrentDay)) return;
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Receive));
        ProtoEvent.SendMessage(PBDefine.SigninGet, new SigninGet { Day = m_CurrentDay });
    }
}

/// <summary>The monthly sign-in page: a cell per calendar day, the month title and the days reached.</summary>
public class UISignInCtrl : Behaviour
{
    public GSigninRecord? SigninRecord;
    public Label? MonthTitle;
    public Label? SiginDayNum;
    public SignInListView? SignInListView;
    public int DayNum;
    [NonSerialized] public SignInListViewComponent? Component;
    [NonSerialized] public int index;
    Action<PBDefine, IMessage, int>? m_OnRecord;

    /// <summary>The clock the page reads the month from (local time).</summary>
    public static Func<DateTime> Now { get; set; } = () => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local);

    protected override void Awake()
    {
        if (SignInListView != null) SignInListView.DataSource = new ObservableList<int>();
    }

    protected override void OnEnable()
    {
        InitSignIn();
        ProtoEvent.GetInstance().AddAction(PBDefine.SigninRecord, m_OnRecord ??= OnSigninRecord);
    }

    protected override void OnDisable()
    {
        if (m_OnRecord != null) ProtoEvent.GetInstance().RemoveAction(PBDefine.SigninRecord, m_OnRecord);
    }

    public void InitSignIn()
    {
        var now = Now();
        if (MonthTitle != null) MonthTitle.Text = now.Month.ToString(CultureInfo.InvariantCulture) + "月签到奖励";
        SigninRecord = NetPlayer.GetInstance().GetSigninRecord();
        DayNum = DateTime.DaysInMonth(now.Year, now.Month);
        if (SiginDayNum != null)
            SiginDayNum.Text = string.Format(CultureInfo.InvariantCulture, "本月累计签到：<color=#E79D1DFF>{0}次</color>", Math.Min(DayNum, SigninRecord.Times));
        if (SignInListView == null) return;
        if (SignInListView.DataSource.Count > 0) SignInListView.Refresh();
        else SignInListView.DataSource.SetItems(Enumerable.Range(1, DayNum));
    }

    /// <summary>Raised after the cells are redrawn for a new record (the activity screen refreshes its hint).</summary>
    public static event Action? RecordChanged;

    public void OnSigninRecord(PBDefine type, IMessage message, int msgid)
    {
        SignInListView?.Refresh();
        RecordChanged?.Invoke();
    }

    public void OnReceiveReward() { }
}
