using System.Globalization;
using Engine;
using StaticData;

namespace Mirvel.Net;

/// <summary>What the start-up scene shows: the splash pictures and their fades, and the progress line.</summary>
public interface IGameUpdateView
{
    /// <summary>Picks the logo and health-notice pictures: the Chinese ones, or the English ones.</summary>
    void ShowSplashPictures(bool chinese);

    /// <summary>Opacity of the logo and of the notice, 0 to 1.</summary>
    void SetSplashAlpha(float logo, float notice);

    /// <summary>The progress line.</summary>
    void SetProgressText(string text);

    /// <summary>The download percentage, 0 to 100.</summary>
    void SetPercent(float percent);
}

/// <summary>Steps of the start-up sequence.</summary>
public enum GameUpdatePhase
{
    /// <summary>Before the component starts.</summary>
    Idle,
    Splash,
    Copying,
    Checking,
    Downloading,
    /// <summary>Waiting to ask again after a failed check or download.</summary>
    Retrying,
    /// <summary>The update has finished; "Login" follows one second later.</summary>
    Finished,
    /// <summary>"Login" has been asked for.</summary>
    Done,
}

/// <summary>
/// The start-up sequence of the first scene: splash, copy of the shipped configuration database into the update
/// folder, the update check and downloads with a percentage, then the purchase service and the scene "Login".
/// A failed check or download is asked again after a growing delay; after <see cref="RetryLimit"/> retries the
/// sequence goes on with the files present, as long as they are usable.
/// </summary>
public sealed class GameUpdate : Behaviour
{
    public const string LoginScene = "Login";
    public const float SplashSeconds = 12f;
    public const float LoginDelay = 1f;

    IUpdateService? m_Service;
    bool m_Subscribed;
    float m_SplashTime;
    int m_Failures;

    /// <summary>Where the progress and splash go; null shows nothing.</summary>
    public IGameUpdateView? View { get; set; }

    /// <summary>Loads a scene by name; the engine's scene loader unless replaced.</summary>
    public Action<string> LoadScene { get; set; } = name => SceneManager.LoadScene(name);

    /// <summary>Starts the in-app purchase service; nothing unless set.</summary>
    public Action? InitPurchase { get; set; }

    /// <summary>Retries of a failed check or download before going on with the present files.</summary>
    public int RetryLimit { get; set; } = 3;

    /// <summary>Delay before the first retry; each further retry waits twice as long, up to <see cref="MaxRetryDelay"/>.</summary>
    public float RetryDelay { get; set; } = 1f;

    public float MaxRetryDelay { get; set; } = 8f;

    /// <summary>The shipped configuration database copied at start.</summary>
    public string ShippedConfigPath { get; set; } = ManagerConfig.ShippedPath;

    public GameUpdatePhase Phase { get; private set; }

    /// <summary>Failed checks and downloads so far.</summary>
    public int Failures => m_Failures;

    /// <summary>The last percentage shown.</summary>
    public float Percent { get; private set; }

    /// <summary>The update service; the shared <see cref="NetUpdateManager"/> unless replaced.</summary>
    public IUpdateService Service
    {
        get => m_Service ??= NetUpdateManager.GetInstance();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bool subscribed = m_Subscribed;
            if (subscribed) Unsubscribe();
            m_Service = value;
            if (subscribed) Subscribe();
        }
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        if (m_Subscribed) return;
        Service.OnProgress += OnDownloaderProgress;
        Service.OnStatus += OnDownloaderStates;
        m_Subscribed = true;
    }

    void Unsubscribe()
    {
        if (!m_Subscribed) return;
        m_Service!.OnProgress -= OnDownloaderProgress;
        m_Service.OnStatus -= OnDownloaderStates;
        m_Subscribed = false;
    }

    protected override void Start()
    {
        View?.SetProgressText("");
        View?.ShowSplashPictures(ConfigDefine.LNG is ConfigLanguage.DEFAULT or ConfigLanguage.TC);
        m_SplashTime = 0f;
        Phase = GameUpdatePhase.Splash;
        View?.SetSplashAlpha(0f, 0f);
    }

    protected override void Update()
    {
        if (Phase != GameUpdatePhase.Splash) return;
        m_SplashTime += Time.DeltaTime;
        View?.SetSplashAlpha(LogoAlpha(m_SplashTime), NoticeAlpha(m_SplashTime));
        if (m_SplashTime >= SplashSeconds) CheckUpdate();
    }

    /// <summary>The logo fades in over 2 s from 0 s and out over 2 s from 2 s.</summary>
    public static float LogoAlpha(float t) => Fade(t, 0f, 2f, 2f, 2f);

    /// <summary>The health notice fades in over 2 s from 5 s and out over 2 s from 10 s.</summary>
    public static float NoticeAlpha(float t) => Fade(t, 5f, 2f, 10f, 2f);

    static float Fade(float t, float inAt, float inFor, float outAt, float outFor)
    {
        if (t < inAt) return 0f;
        if (t < inAt + inFor) return (t - inAt) / inFor;
        if (t < outAt) return 1f;
        if (t < outAt + outFor) return 1f - (t - outAt) / outFor;
        return 0f;
    }

    /// <summary>Ends the splash: copies the shipped configuration, then checks for updates.</summary>
    public void CheckUpdate()
    {
        if (Phase is not (GameUpdatePhase.Idle or GameUpdatePhase.Splash)) return;
        Phase = GameUpdatePhase.Copying;
        View?.SetSplashAlpha(0f, 0f);
        CopyConfigStream(ShippedConfigPath);
    }

    /// <summary>
    /// Copies the shipped database over the one in the update folder, then starts the check. The copy goes
    /// through a temporary file, so a failed copy leaves the file that was there.
    /// </summary>
    public void CopyConfigStream(string dbpath)
    {
        string target = NetUpdateManager.UpdatePath + "config.db";
        string temp = target + ".copy";
        try
        {
            StreamAssetHelp.CreateDirectory(NetUpdateManager.UpdatePath);
            ManagerConfig.Destroy();
            File.Copy(dbpath, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("copy of the shipped configuration failed: " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
        StartUpdate();
    }

    /// <summary>Asks the update service (again).</summary>
    public void StartUpdate()
    {
        if (Phase is GameUpdatePhase.Finished or GameUpdatePhase.Done) return;
        Phase = GameUpdatePhase.Checking;
        View?.SetProgressText(LngTranslate.Replace("检查配置中") + "...");
        // The next read of the configuration opens the file as updated.
        ManagerConfig.Destroy();
        Service.CheckUpdate();
    }

    public void OnDownloaderProgress(DownloadRequest request, long downloaded, long downloadLength, int filenum, int filemax)
    {
        if (Phase is not (GameUpdatePhase.Checking or GameUpdatePhase.Downloading)) return;
        Phase = GameUpdatePhase.Downloading;
        Percent = ProgressPercent(downloaded, downloadLength, filenum, filemax);
        View?.SetProgressText(LngTranslate.Replace("检查配置中") + string.Format(CultureInfo.InvariantCulture, ":{0:F2}%", Percent));
        View?.SetPercent(Percent);
    }

    public void OnDownloaderStates(HTTPRequestStates state)
    {
        if (Phase is not (GameUpdatePhase.Checking or GameUpdatePhase.Downloading)) return;
        if (state == HTTPRequestStates.Finished)
        {
            Finish();
            return;
        }
        m_Failures++;
        if (m_Failures > RetryLimit && Service.HasUsableFiles())
        {
            Debug.Log("update failed " + m_Failures.ToString(CultureInfo.InvariantCulture) + " times (" + state + "); going on with the present files");
            Finish();
            return;
        }
        float delay = RetryDelayFor(m_Failures);
        Debug.Log("update " + state + "; asking again in " + delay.ToString("0.##", CultureInfo.InvariantCulture) + " s");
        Phase = GameUpdatePhase.Retrying;
        View?.SetProgressText(LngTranslate.Replace("检查配置中") + "...");
        Invoke(StartUpdate, delay);
    }

    /// <summary>Delay before retry number <paramref name="failures"/> (1 for the first).</summary>
    public float RetryDelayFor(int failures)
    {
        float delay = RetryDelay;
        for (int i = 1; i < failures && delay < MaxRetryDelay; i++) delay *= 2f;
        return MathF.Min(delay, MaxRetryDelay);
    }

    void Finish()
    {
        Phase = GameUpdatePhase.Finished;
        View?.SetProgressText(LngTranslate.Replace("配置更新完成"));
        Invoke(EnterLoginScene, LoginDelay);
    }

    public void EnterLoginScene()
    {
        if (Phase == GameUpdatePhase.Done) return;
        Phase = GameUpdatePhase.Done;
        try { InitPurchase?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        LoadScene(LoginScene);
    }

    /// <summary>
    /// Percentage of a download run: whole files done plus the share of the current one. A length the server
    /// did not send (or one that is wrong) gives no share of the current file rather than a figure out of range.
    /// </summary>
    public static float ProgressPercent(long downloaded, long downloadLength, int filenum, int filemax)
    {
        if (filemax <= 0) return 0f;
        float done = Math.Clamp(filenum, 0, filemax) * 100f / filemax;
        float part = 0f;
        if (downloadLength > 0 && downloaded > 0) part = Math.Min(downloaded, downloadLength) * 100f / downloadLength / filemax;
        return MathF.Min(100f, done + part);
    }
}
