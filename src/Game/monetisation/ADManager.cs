using Engine;
using Mirvel;
using Mirvel.Net;
using Pb;
using StaticData;

namespace ADSDK;

/// <summary>
/// The front of the rewarded advertisements. A slot without an ad-unit id pays out as soon as it is shown (the
/// local server grants its rewards and spends a view); a slot with one goes to its network, whose shown,
/// rewarded and closed notifications come back here. While a video is shown all audio is paused; every shown
/// is followed by one closed, which resumes it, also when the manager goes away first.
/// </summary>
public class ADManager : ComponentSingleton<ADManager>
{
    static readonly Dictionary<int, IAdNetwork> s_Networks = new();

    /// <summary>Raised when a network starts showing a video.</summary>
    public event Action? m_OnShowVideoEvent;

    /// <summary>The slot asked for last.</summary>
    public int ShowID;

    bool m_Showing;

    /// <summary>Whether a video is being shown (between shown and closed).</summary>
    public bool IsShowing => m_Showing;

    /// <summary>The network of a company: the one set by <see cref="SetNetwork"/>, else the built-in wrapper; null for others.</summary>
    public static IAdNetwork? NetworkOf(int company)
    {
        if (s_Networks.TryGetValue(company, out var n)) return n;
        return company switch
        {
            ADCompany.Mintegral => MintegralHelp.GetInstance(),
            ADCompany.AdMob => AdMobHelp.GetInstance(),
            _ => null,
        };
    }

    /// <summary>Connects a network for a company (null puts the built-in wrapper back).</summary>
    public static void SetNetwork(int company, IAdNetwork? network)
    {
        if (network == null) s_Networks.Remove(company);
        else s_Networks[company] = network;
    }

    protected override void OnEnable()
    {
        MintegralHelp.GetInstance();
        AdMobHelp.GetInstance();
    }

    protected override void OnDisable()
    {
        MintegralHelp.GetInstance();
        AdMobHelp.GetInstance();
        // A video cut short by the manager going away still closes.
        OnCloseAD();
    }

    public void AddShowVideoEvent(Action action) => m_OnShowVideoEvent += action;

    public static void RemoveShowVideoEvent(Action action)
    {
        if (HasInstance) GetInstance().m_OnShowVideoEvent -= action;
    }

    static cfg_ad? Slot(int id)
    {
        try { return ManagerConfig.GetInstance().GetConfig<cfg_ad>(id); }
        catch (ConfigDatabaseException) { return null; }
    }

    /// <summary>Shows a slot: pays at once without an ad-unit id, else asks its network. Nothing while a video is shown.</summary>
    public void ShowAD(int id)
    {
        var cfg = Slot(id);
        if (cfg == null || m_Showing) return;
        ShowID = id;
        string unit = GetADID(cfg);
        if (string.IsNullOrEmpty(unit))
        {
            GetReward();
            return;
        }
        NetworkOf(cfg.company)?.Show(cfg.type, unit);
    }

    /// <summary>The reward of the slot shown: the local server grants it and spends a view.</summary>
    public void GetReward() => ProtoEvent.SendMessage(PBDefine.ADShow, new ADShow { Id = ShowID });

    /// <summary>Asks the slot's network to preload, when it has an ad unit and no video is ready.</summary>
    public void LoadAD(int id)
    {
        var cfg = Slot(id);
        if (cfg == null) return;
        string unit = GetADID(cfg);
        if (string.IsNullOrEmpty(unit) || isVideoReadyToPlay(cfg)) return;
        NetworkOf(cfg.company)?.Load(cfg.type, unit);
    }

    public bool isVideoReadyToPlay(cfg_ad cfg)
    {
        string unit = GetADID(cfg);
        if (string.IsNullOrEmpty(unit)) return true;
        return cfg.company is ADCompany.Mintegral or ADCompany.AdMob && (NetworkOf(cfg.company)?.IsReady(unit) ?? false);
    }

    /// <summary>Seconds until the slot may be shown (0 or less: now); the largest int without views left or allowance.</summary>
    public int CanShow(cfg_ad cfg)
    {
        var gad = NetPlayer.GetInstance().GetAD(cfg.id);
        if (gad == null || gad.Count <= 0) return int.MaxValue;
        long left = TimeUtility.FromWire(gad.Time) - GameUtility.GetTimestamp();
        return (int)Math.Clamp(left, int.MinValue, int.MaxValue);
    }

    public string GetADID(cfg_ad cfg) => cfg.androidID ?? "";

    /// <summary>A network began showing a video: audio pauses and the listeners hear of it.</summary>
    public void OnShowAD()
    {
        if (m_Showing) return;
        m_Showing = true;
        PauseAudio(true);
        m_OnShowVideoEvent?.Invoke();
    }

    /// <summary>The video was closed: audio resumes.</summary>
    public void OnCloseAD()
    {
        if (!m_Showing) return;
        m_Showing = false;
        PauseAudio(false);
    }

    static void PauseAudio(bool paused)
    {
        if (Runtime.Current != null) AudioListener.Pause = paused;
    }

    /// <summary>Forgets the connected networks and the wrappers (tests).</summary>
    internal static void ResetForTests()
    {
        s_Networks.Clear();
        MintegralHelp.ResetForTests();
        AdMobHelp.ResetForTests();
    }
}
