using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;

namespace Vardon.Screens;

/// <summary>
/// The settings screen: sound, graphics quality, frame rate and vibration switches kept in the settings store,
/// the program's version, and the ways out (main menu, login, home base, privacy page, quit). Leaving a gameplay
/// scene by the menu or login button saves first; each of those buttons answers one press until its save fails.
/// </summary>
public class UIFightSetMgr : UIPrefabBase
{
    public const string MainGameScene = "MainGame";
    public const string LoginScene = "Login";
    public const string LeaveTipsText = "离开将失去本关进度";
    public const string SaveFailedText = "保存失败，请稍后再试";

    public static UIFightSetMgr? Instance { get; private set; }

    public Label? m_AudioEffectText, m_QualityText, m_FPSText, m_ShakeText, m_Version;
    public Switch? m_Audio_Switch, m_Quality_Switch, m_FPS_Switch, m_Shake_Switch;
    public SceneObject? m_FightBackTips, m_ChinaUI;
    public SceneObject? backMainGameBtn, backLoginBtn, backHomeBtn, quitGameBtn;

    /// <summary>The privacy page's template.</summary>
    public EngineObject? privacyUI;

    /// <summary>The open copy of the privacy page, or null.</summary>
    [NonSerialized] public SceneObject? privacy;

    [NonSerialized] public bool isHome;
    [NonSerialized] public bool isSectionScene;

    bool m_Leaving;
    Action<bool>? m_OnAudio, m_OnQuality, m_OnFPS, m_OnShake;

    static GameRecord Store => GameRecord.GetInstance();

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    /// <summary>Which navigation buttons show: the home base's, a chapter's.</summary>
    public void IsHome(bool ishome, bool issectionscene)
    {
        isHome = ishome;
        isSectionScene = issectionscene;
    }

    public override void OnAwake()
    {
        ApplyQuality();
        if (m_Version != null) m_Version.Text = Application.Version;
        RowUI.Show(m_FightBackTips, false);
        RowUI.Show(m_ChinaUI, false);
        string scene = SceneManager.GetActiveScene().Name;
        RowUI.Show(quitGameBtn, scene is MainGameScene or UIFocus.HomeScene);
    }

    static void ApplyQuality()
    {
        int stored = Store.GetInt(GameRecord.Setting.Quality, 0);
        if (stored != QualitySettings.GetQualityLevel()) QualitySettings.SetQualityLevel(stored, true);
    }

    protected override void OnEnable()
    {
        m_Leaving = false;
        Label(m_AudioEffectText, "音效");
        Label(m_QualityText, "游戏画面品质");
        Label(m_FPSText, "帧数");
        Label(m_ShakeText, "震动");
        RowUI.Show(m_FightBackTips, false);
        Bind(m_Audio_Switch, Store.GetInt(GameRecord.Setting.SoundOpen, 0) == 0, m_OnAudio ??= OnSetAudio);
        Bind(m_Quality_Switch, Store.GetInt(GameRecord.Setting.Quality, 0) == 0, m_OnQuality ??= OnSetQuality);
        Bind(m_FPS_Switch, Store.GetInt(GameRecord.Setting.FPS, 60) != 60, m_OnFPS ??= OnSetFPS);
        Bind(m_Shake_Switch, Store.GetInt(GameRecord.Setting.Shake, 0) == 0, m_OnShake ??= OnSetShake);
        RowUI.Show(backMainGameBtn, isHome);
        RowUI.Show(backHomeBtn, NetPlayer.GetInstance().GetPlayerRecord() != null && isSectionScene);
        RowUI.Show(backLoginBtn, true);
    }

    protected override void OnDisable()
    {
        if (privacy != null && !privacy.IsDestroyed) Destroy(privacy);
        privacy = null;
        if (m_ScreenBack != null) m_BackButton = m_ScreenBack;
        m_ScreenBack = null;
        Unbind(m_Audio_Switch, m_OnAudio);
        Unbind(m_Quality_Switch, m_OnQuality);
        Unbind(m_FPS_Switch, m_OnFPS);
        Unbind(m_Shake_Switch, m_OnShake);
        ApplyQuality();
    }

    static void Label(Label? label, string key)
    {
        if (label != null) label.Text = LngTranslate.Replace(key) + ":";
    }

    static void Bind(Switch? s, bool on, Action<bool> handler)
    {
        if (s == null) return;
        s.OnValueChanged.RemoveListener(handler);
        s.SetIsOnWithoutNotify(on);
        s.OnValueChanged.AddListener(handler);
    }

    static void Unbind(Switch? s, Action<bool>? handler)
    {
        if (s != null && handler != null) s.OnValueChanged.RemoveListener(handler);
    }

    public void OnSetAudio(bool value)
    {
        Store.SaveValue(GameRecord.Setting.SoundOpen, value ? 0 : 1);
        ManagerAudio.GetInstance().ChangeVolumeValue(value);
    }

    public void OnSetQuality(bool value)
    {
        SceneDriverLink.PlayUI(nameof(MusicType.UI.Confirm));
        Store.SaveValue(GameRecord.Setting.Quality, value ? 0 : 1);
    }

    public void OnSetFPS(bool value)
    {
        Application.TargetFrameRate = value ? 30 : 60;
        Store.SaveValue(GameRecord.Setting.FPS, Application.TargetFrameRate);
    }

    public void OnSetShake(bool value) => Store.SaveValue(GameRecord.Setting.Shake, value ? 0 : 1);

    /// <summary>Locks the ways out at the first press; false when one is already under way.</summary>
    bool Lock()
    {
        if (m_Leaving) return false;
        m_Leaving = true;
        return true;
    }

    /// <summary>A save with its follow-up; a failed save tips and frees the buttons again.</summary>
    void SaveAndLeave(SaveSenceType follow)
    {
        if (SceneDriverLink.Save(follow)) return;
        m_Leaving = false;
        EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(SaveFailedText));
    }

    public void OnBackMainGame()
    {
        if (!Lock()) return;
        if (!SceneDriverLink.HasDriver)
        {
            if (!UISceneManger.GetInstance().Push(MainGameScene)) m_Leaving = false;
            return;
        }
        SaveAndLeave(SaveSenceType.MoveToMainGame);
    }

    public void OnBackLogin()
    {
        if (!Lock()) return;
        if (!SceneDriverLink.HasDriver)
        {
            UISceneManger.GetInstance().RunOneScene(LoginScene);
            return;
        }
        SaveAndLeave(SaveSenceType.BackToLogin);
    }

    /// <summary>The home button: in a chapter it first asks, since the chapter's progress is dropped.</summary>
    public void OnBackHome()
    {
        if (m_Leaving) return;
        if (m_FightBackTips != null)
        {
            RowUI.Show(m_FightBackTips, true);
            var cancel = m_FightBackTips.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "Cancel");
            EnterOverlay(m_FightBackTips, cancel);
            return;
        }
        OnConfirmBackHome();
    }

    /// <summary>Confirms leaving the chapter: home without a save.</summary>
    public void OnConfirmBackHome()
    {
        if (!Lock()) return;
        RowUI.Show(m_FightBackTips, false);
        LeaveOverlay(null);
        SceneDriverLink.BackToHome();
    }

    public void OnCancelBackHome()
    {
        RowUI.Show(m_FightBackTips, false);
        LeaveOverlay(backHomeBtn);
    }

    public void OnShowPrivacyUI()
    {
        if (privacy != null && !privacy.IsDestroyed) Destroy(privacy);
        privacy = null;
        if (privacyUI == null) return;
        privacy = SceneObject.Instantiate(privacyUI, Transform);
        EnterOverlay(privacy, privacy.GetComponentInChildren<Button>());
    }

    /// <summary>Closes the open privacy page.</summary>
    public void OnClosePrivacyUI()
    {
        if (privacy != null && !privacy.IsDestroyed) Destroy(privacy);
        privacy = null;
        LeaveOverlay(m_FirstSelected);
    }

    Button? m_ScreenBack;

    static FocusNavigator? Nav => Runtime.Current is { } runtime ? FocusNavigator.Of(runtime) : null;

    /// <summary>A page over the screen takes the focus and the back key (its own button) until it closes.</summary>
    void EnterOverlay(SceneObject overlay, Button? close)
    {
        m_ScreenBack ??= m_BackButton;
        m_BackButton = close ?? m_ScreenBack;
        if (ReferenceEquals(UIPopupManager.GetInstance().Top, this)) Nav?.SetScope(overlay, close?.SceneObject);
    }

    void LeaveOverlay(SceneObject? focus)
    {
        if (m_ScreenBack != null) m_BackButton = m_ScreenBack;
        m_ScreenBack = null;
        if (ReferenceEquals(UIPopupManager.GetInstance().Top, this)) Nav?.SetScope(SceneObject, focus ?? m_FirstSelected);
    }

    /// <summary>Quits; in a gameplay scene only after the progress was saved.</summary>
    public void QuitGame()
    {
        if (!Lock()) return;
        if (SceneDriverLink.HasDriver && !SceneDriverLink.Save(SaveSenceType.None))
        {
            m_Leaving = false;
            EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(SaveFailedText));
            return;
        }
        Application.Quit();
    }

    public void OnCloseFightSetUI()
    {
        var popups = UIPopupManager.GetInstance();
        if (ReferenceEquals(popups.Top, this)) popups.Pop();
        else Hide();
    }
}
