/*
 * Takes the GameUpdate component through start-up on stepped frames: splash, copy of the shipped
 * configuration, update check with retries, then purchase set-up and the Login scene. Make builds
 * the component with a scripted service, a recording view and two callbacks, and ToFirstCheck runs
 * it to the end of the splash. From there a test raises service events through Report and
 * Progress, advances time, and compares the phase, the shown texts and the recorded calls.
 */
using Engine;
using Mirvel.Net;
using StaticData;

namespace Game.Tests.Online;

/// <summary>An update service that does what the test says, when it says.</summary>
sealed class ScriptedUpdateService : IUpdateService
{
    public event OnDownloaderProgress? OnProgress;
    public event OnDownloaderStates? OnStatus;

    /// <summary>
    /// Holds game time and not wall time, so the gaps between entries are the retry delays and can
    /// be compared exactly.
    /// </summary>
    public readonly List<double> CheckTimes = new();
    public bool Usable = true;

    public void CheckUpdate() => CheckTimes.Add(Time.GameTimeAsDouble);

    public bool HasUsableFiles() => Usable;

    public void Report(HTTPRequestStates state) => OnStatus?.Invoke(state);

    public void Progress(long downloaded, long length, int filenum, int filemax) =>
        OnProgress?.Invoke(new DownloadRequest("config.db", new Uri("http://127.0.0.1/download/config.db")), downloaded, length, filenum, filemax);
}

/// <summary>
/// Texts and percentages are kept as a history, but the splash alpha is overwritten on each call,
/// so a test has to read it at the moment it wants to check. Chinese stays null until the pictures
/// have been requested.
/// </summary>
sealed class RecordingView : IGameUpdateView
{
    public bool? Chinese;
    public (float Logo, float Notice) Alpha;
    public readonly List<string> Texts = new();
    public readonly List<float> Percents = new();

    public void ShowSplashPictures(bool chinese) => Chinese = chinese;
    public void SetSplashAlpha(float logo, float notice) => Alpha = (logo, notice);
    public void SetProgressText(string text) => Texts.Add(text);
    public void SetPercent(float percent) => Percents.Add(percent);
}

/// <summary>The start-up sequence on a fixed clock, with a scripted update service.</summary>
public sealed class GameUpdateTests : OnlineTestBase
{
    readonly ScriptedUpdateService m_Service = new();
    readonly RecordingView m_View = new();
    readonly List<string> m_Calls = new();
    readonly byte[] m_Shipped = DbBytes(2048, 42);
    GameUpdate? m_Update;

    GameUpdate Make()
    {
        File.WriteAllBytes(Path.Combine(Streaming, "config.db"), m_Shipped);
        var go = new SceneObject("GameUpdate");
        // The object is held inactive so that the component does not start before its service,
        // view and callbacks are in place.
        go.SetActive(false);
        var u = go.AddComponent<GameUpdate>();
        u.Service = m_Service;
        u.View = m_View;
        u.LoadScene = name => m_Calls.Add("load " + name);
        u.InitPurchase = () => m_Calls.Add("purchase");
        go.SetActive(true);
        return m_Update = u;
    }

    /// <summary>Runs the splash to its end: the copy and the first check happen in its last frame.</summary>
    GameUpdate ToFirstCheck()
    {
        var u = Make();
        Advance(GameUpdate.SplashSeconds);
        Assert.Equal(GameUpdatePhase.Checking, u.Phase);
        return u;
    }

    [Theory]
    [InlineData(ConfigLanguage.DEFAULT, true)]
    [InlineData(ConfigLanguage.TC, true)]
    [InlineData(ConfigLanguage.EN, false)]
    [InlineData(ConfigLanguage.JP, false)]
    [InlineData(ConfigLanguage.FR, false)]
    public void The_splash_shows_the_Chinese_pictures_only_for_the_Chinese_languages(ConfigLanguage language, bool chinese)
    {
        ConfigDefine.LNG = language;
        Make();
        Runtime.Step(Frame);
        Assert.Equal(chinese, m_View.Chinese);
        // The progress line is blank at the start of the splash, before there is anything to
        // report.
        Assert.Equal("", m_View.Texts[0]);
    }

    [Fact]
    public void The_splash_fades_the_logo_then_the_notice_and_only_then_copies_and_checks()
    {
        var u = Make();
        // The last two samples show the notice falling by 0.6875 in 1.375 seconds, half a unit a
        // second, which reaches zero at 12 seconds. The final sample lies one frame before that
        // end.
        var expected = new (float At, float Logo, float Notice)[]
        {
            (1f, 0.5f, 0f), (2f, 1f, 0f), (3f, 0.5f, 0f), (4.5f, 0f, 0f), (6f, 0f, 0.5f), (7.5f, 0f, 1f), (10.5f, 0f, 0.75f), (11.875f, 0f, 0.0625f),
        };
        float now = 0f;
        foreach (var (at, logo, notice) in expected)
        {
            // Advance takes a duration, so the absolute sample times are turned into differences.
            Advance(at - now);
            now = at;
            Assert.Equal(logo, m_View.Alpha.Logo, 3);
            Assert.Equal(notice, m_View.Alpha.Notice, 3);
            Assert.Equal(GameUpdatePhase.Splash, u.Phase);
        }
        // One frame before the end nothing has been copied or checked; the next frame does both.
        Assert.Empty(m_Service.CheckTimes);
        Assert.False(File.Exists(UpdateFile));

        Advance(Frame);

        Assert.Equal(new[] { 12.0 }, m_Service.CheckTimes);
        Assert.Equal(m_Shipped, File.ReadAllBytes(UpdateFile));
        Assert.Equal("检查配置中...", m_View.Texts[^1]);
    }

    [Fact]
    public void A_finished_update_starts_the_purchase_service_and_loads_Login_one_second_later()
    {
        var u = ToFirstCheck();

        m_Service.Report(HTTPRequestStates.Finished);
        Assert.Equal("配置更新完成", m_View.Texts[^1]);
        // Stops one frame short of the delay to show that nothing starts early; the next frame
        // then starts the purchase service before it loads the scene.
        Advance(GameUpdate.LoginDelay - Frame);
        Assert.Empty(m_Calls);
        Advance(Frame);

        Assert.Equal(new[] { "purchase", "load Login" }, m_Calls);
        Assert.Equal(GameUpdatePhase.Done, u.Phase);
        // Five more seconds show that neither the calls nor the check are repeated.
        Advance(5f);
        Assert.Equal(2, m_Calls.Count);
        Assert.Single(m_Service.CheckTimes);
    }

    [Fact]
    public void Failures_are_asked_again_after_growing_delays_then_start_up_goes_on_with_the_present_files()
    {
        var u = ToFirstCheck();

        // The first check is already counted, so failure n waits for check n + 1. Errors and
        // timeouts alternate to show that both lead to a retry.
        for (int failure = 1; failure <= u.RetryLimit; failure++)
        {
            m_Service.Report(failure % 2 == 0 ? HTTPRequestStates.TimedOut : HTTPRequestStates.Error);
            Assert.Equal(GameUpdatePhase.Retrying, u.Phase);
            Assert.True(Runtime.RunUntil(() => m_Service.CheckTimes.Count == failure + 1, 200, Frame));
        }
        // Pairs each check with the one after it: four checks give three gaps, one for each retry
        // allowed by RetryLimit.
        var gaps = m_Service.CheckTimes.Zip(m_Service.CheckTimes.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 1.0, 2.0, 4.0 }, gaps);

        // This failure exceeds the limit. The service reports usable files, so the sequence
        // finishes with them and makes no fifth check.
        m_Service.Report(HTTPRequestStates.Error);
        Assert.Equal(GameUpdatePhase.Finished, u.Phase);
        Advance(GameUpdate.LoginDelay);
        Assert.Equal(new[] { "purchase", "load Login" }, m_Calls);
        Assert.Equal(4, m_Service.CheckTimes.Count);
    }

    [Fact]
    public void Without_a_usable_configuration_the_check_goes_on_at_the_longest_delay_and_Login_never_loads()
    {
        // Without usable files the retry limit does not end the checks: six failures all lead to
        // another one, and the delay stops growing at 8 seconds.
        m_Service.Usable = false;
        var u = ToFirstCheck();

        for (int failure = 1; failure <= 6; failure++)
        {
            m_Service.Report(HTTPRequestStates.ConnectionTimedOut);
            Assert.True(Runtime.RunUntil(() => m_Service.CheckTimes.Count == failure + 1, 200, Frame));
        }

        var gaps = m_Service.CheckTimes.Zip(m_Service.CheckTimes.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 1.0, 2.0, 4.0, 8.0, 8.0, 8.0 }, gaps);
        Assert.Empty(m_Calls);
        Assert.Equal(GameUpdatePhase.Checking, u.Phase);
    }

    [Fact]
    public void Download_progress_shows_the_percentage_of_the_whole_run()
    {
        var u = ToFirstCheck();

        // Half of the first of two files: (0 + 50 / 100) / 2 gives 25%.
        m_Service.Progress(50, 100, 0, 2);
        Assert.Equal(GameUpdatePhase.Downloading, u.Phase);
        Assert.Equal("检查配置中:25.00%", m_View.Texts[^1]);
        m_Service.Progress(0, 1, 1, 2);
        Assert.Equal("检查配置中:50.00%", m_View.Texts[^1]);
        // A length of -1 gives no fraction for the current file, so only the one finished file of
        // two counts and the display stays at 50%.
        m_Service.Progress(12_345, -1, 1, 2);
        Assert.Equal("检查配置中:50.00%", m_View.Texts[^1]);
        Assert.Equal(new[] { 25f, 50f, 50f }, m_View.Percents);

        m_Service.Report(HTTPRequestStates.Finished);
        Assert.Equal("配置更新完成", m_View.Texts[^1]);
    }

    [Theory]
    [InlineData(50, 100, 0, 2, 25f)]
    [InlineData(0, 1, 1, 2, 50f)]
    [InlineData(50, 100, 1, 2, 75f)]
    [InlineData(100, 100, 0, 1, 100f)]
    [InlineData(0, 1, 0, 1, 0f)]
    [InlineData(500, -1, 0, 1, 0f)]
    [InlineData(500, 0, 1, 3, 33.333332f)]
    [InlineData(150, 100, 0, 1, 100f)]
    [InlineData(-5, 100, 0, 1, 0f)]
    [InlineData(10, 100, 0, 0, 0f)]
    [InlineData(10, 100, 5, 2, 100f)]
    public void The_percentage_stays_within_range_whatever_the_server_sends(long downloaded, long length, int filenum, int filemax, float expected)
    {
        // The result is (filenum + downloaded / length) / filemax as a percentage, kept within 0
        // to 100. For example, half of the second of two files gives 1.5 / 2, or 75. A length of
        // zero or less counts as no progress in that file, so index 1 of 3 gives 33.33, and a
        // filemax of zero gives 0.
        Assert.Equal(expected, GameUpdate.ProgressPercent(downloaded, length, filenum, filemax), 4);
    }

    [Fact]
    public void Reports_outside_the_check_and_after_disabling_change_nothing()
    {
        var u = Make();
        Advance(1f);
        // During the splash no check is running, so both events must leave the phase as it is.
        m_Service.Report(HTTPRequestStates.Finished);
        m_Service.Progress(1, 2, 0, 1);
        Assert.Equal(GameUpdatePhase.Splash, u.Phase);

        Advance(GameUpdate.SplashSeconds - 1f);
        m_Service.Report(HTTPRequestStates.Finished);
        // An error after the finish must not start a retry; three seconds would be enough for the
        // first delay of one second to show.
        m_Service.Report(HTTPRequestStates.Error);
        Advance(3f);
        Assert.Equal(new[] { "purchase", "load Login" }, m_Calls);
        Assert.Single(m_Service.CheckTimes);

        u.Enabled = false;
        int texts = m_View.Texts.Count;
        m_Service.Progress(1, 2, 0, 1);
        Assert.Equal(texts, m_View.Texts.Count);
    }

    [Fact]
    public void A_failed_copy_keeps_the_file_that_was_there_and_still_checks()
    {
        var u = Make();
        // Set before the splash ends, because the path is used when the copy is made in its last
        // frame.
        u.ShippedConfigPath = Path.Combine(Streaming, "missing.db");
        Directory.CreateDirectory(UpdateDir);
        var kept = DbBytes(1000, 43);
        File.WriteAllBytes(UpdateFile, kept);

        Advance(GameUpdate.SplashSeconds);

        Assert.Equal(kept, File.ReadAllBytes(UpdateFile));
        Assert.Contains(Log.Errors, e => e.StartsWith("copy of the shipped configuration failed: ", StringComparison.Ordinal));
        Assert.Single(m_Service.CheckTimes);
        // The failed copy must leave no .copy file behind next to the one that was kept.
        Assert.False(File.Exists(UpdateFile + ".copy"));
    }

    /// <summary>
    /// The delay is 2 to the power of (failures - 1) seconds, capped at 8: three failures give 4.
    /// The case of 40 shows that the cap also holds where plain doubling would reach 2 to the power
    /// of 39.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(4, 8f)]
    [InlineData(40, 8f)]
    public void Retry_delays_double_up_to_the_longest(int failures, float delay)
    {
        var u = Make();
        Assert.Equal(delay, u.RetryDelayFor(failures));
    }

    public override void Dispose()
    {
        m_Update = null;
        base.Dispose();
    }
}
