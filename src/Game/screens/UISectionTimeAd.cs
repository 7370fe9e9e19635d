using ADSDK;
using Engine.UI;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// The cool-down advertisement: while a gate's map type cools down, watching the map type's rewarded video skips
/// the wait. The travel starts only when the server has granted the view (its record of the slot comes back);
/// the watch button waits inactive until then, a refusal tips, and closing the screen drops the travel.
/// </summary>
public class UISectionTimeAd : UIPrefabBase
{
    public const string NotYetText = "广告奖励时间未到";

    public static UISectionTimeAd? Instance { get; private set; }

    /// <summary>The watch button (bound to <see cref="OnShowAD"/>).</summary>
    public Button? m_ShowADBtn;

    /// <summary>Where the target's name is shown.</summary>
    public Label? m_TipsText;

    [NonSerialized] public MapType m_maptype;
    [NonSerialized] public string m_tips = "";
    [NonSerialized] public int m_needEnery;
    [NonSerialized] public cfg_chapter_limit? m_chapter_limit;
    [NonSerialized] public cfg_ad? m_cfg_ad;
    [NonSerialized] public GAD? m_GAD;

    bool m_Waiting, m_Listening;
    Action<PBDefine, IMessage, int>? m_OnAD, m_OnError;

    /// <summary>Whether a watched view is awaited (the travel starts when it is granted).</summary>
    public bool IsWaiting => m_Waiting;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        StopWaiting();
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    protected override void OnDisable() => StopWaiting();

    protected override void OnEnable()
    {
        if (m_TipsText != null) m_TipsText.Text = m_tips;
        if (m_ShowADBtn != null) m_ShowADBtn.Interactable = true;
    }

    /// <summary>Stores the target, looks the slot up and tells whether its advertisement may be watched now.</summary>
    public bool SetSectionADInfo(MapType type, string tips, int needEnery)
    {
        m_maptype = type;
        m_tips = tips ?? "";
        m_needEnery = needEnery;
        m_cfg_ad = null;
        m_GAD = null;
        var config = ManagerConfig.GetInstance();
        int t = (int)type;
        m_chapter_limit = config.GetConfig<cfg_chapter_limit>(x => x.type == t);
        if (m_chapter_limit == null) return false;
        int adid = m_chapter_limit.adid;
        m_cfg_ad = config.GetConfig<cfg_ad>(adid);
        m_GAD = NetPlayer.GetInstance().GetAD(adid);
        if (m_GAD == null) return false;
        var ads = ADManager.GetInstance();
        ads.LoadAD(adid);
        if (m_cfg_ad == null || m_GAD.Count <= 0) return false;
        if (InCoolDown(m_GAD)) return false;
        if (m_cfg_ad.type == 3 && !ads.isVideoReadyToPlay(m_cfg_ad)) return false;
        return true;
    }

    static bool InCoolDown(GAD gad) => GameUtility.GetTimestamp() < TimeUtility.FromWire(gad.Time);

    /// <summary>The watch button: shows the slot and waits for the server to grant the view.</summary>
    public void OnShowAD()
    {
        var gad = m_GAD;
        if (m_Waiting || gad == null || InCoolDown(gad)) return;
        m_Waiting = true;
        if (m_ShowADBtn != null) m_ShowADBtn.Interactable = false;
        var bus = ProtoEvent.GetInstance();
        bus.AddAction(PBDefine.ADItem, m_OnAD ??= OnADItem);
        bus.AddAction(PBDefine.Error, m_OnError ??= OnError);
        m_Listening = true;
        ADManager.GetInstance().ShowAD(gad.Cid);
    }

    void OnADItem(PBDefine type, IMessage message, int msgid)
    {
        if (!m_Waiting || message is not ADItem item || m_GAD == null || item.Cid != m_GAD.Cid) return;
        StopWaiting();
        Travel();
    }

    void OnError(PBDefine type, IMessage message, int msgid)
    {
        if (!m_Waiting) return;
        StopWaiting();
        if (m_ShowADBtn != null && !m_ShowADBtn.IsDestroyed) m_ShowADBtn.Interactable = true;
        EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(NotYetText));
    }

    void StopWaiting()
    {
        m_Waiting = false;
        if (!m_Listening) return;
        m_Listening = false;
        var bus = ProtoEvent.GetInstance();
        bus.RemoveAction(PBDefine.ADItem, m_OnAD!);
        bus.RemoveAction(PBDefine.Error, m_OnError!);
    }

    /// <summary>The granted view: the screen closes and the travel's save starts without the countdown.</summary>
    void Travel()
    {
        OnCloseUI();
        UIMapWaitMgr.Instance?.SetMapInfo(m_maptype, m_tips, m_needEnery);
        if (!SceneDriverLink.HasDriver) return;
        if (m_maptype == MapType.Home)
        {
            SceneDriverLink.FinishFromGate();
            SceneDriverLink.Save(SaveSenceType.BackToMap);
        }
        else SceneDriverLink.Save(SaveSenceType.MoveToMap);
    }

    /// <summary>The close button: drops an awaited travel and pops the screen.</summary>
    public void OnCloseUI()
    {
        StopWaiting();
        var popups = UIPopupManager.GetInstance();
        if (ReferenceEquals(popups.Top, this)) popups.Pop();
        else if (isOpened()) Hide();
    }
}
