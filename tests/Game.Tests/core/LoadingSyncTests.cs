/*
 * Drives a scene change through the loading scene frame by frame. EnterScene checks the target and
 * opens the loading scene, whose LoadingSync component loads the target while it counts a
 * percentage up, then lets it take over. The constructor registers a start, a loading and a target
 * scene and boots the first; the loading scene gets a fake label and bar that log each value
 * written to them. Tests step the world and compare those logs, the active scene and the number of
 * frames.
 */
using Engine;
using Mirvel;

namespace Game.Tests.Core;

public sealed class LoadingSyncTests : IDisposable
{
    readonly CoreWorld m_World = new();
    readonly List<string> m_Loaded = new();
    /// <summary>
    /// Static because the nested label and bar have no reference to the test instance. Static lists
    /// outlive a test, so the constructor empties them.
    /// </summary>
    static readonly List<string> s_Texts = new();
    static readonly List<float> s_Bar = new();
    static float s_BarMax = 100f;

    sealed class Label : ITextLabel
    {
        string m_Text = "";
        public string Text { get => m_Text; set { m_Text = value; s_Texts.Add(value); } }
    }

    sealed class Bar : IProgressBar
    {
        float m_Value;
        /// <summary>
        /// Clamps like a slider with a short range and hands back the clamped value, so a loader
        /// that counted on from the bar's own value would stick at the maximum.
        /// </summary>
        public float Value { get => m_Value; set { m_Value = Math.Min(value, s_BarMax); s_Bar.Add(m_Value); } }
    }

    public LoadingSyncTests()
    {
        s_Texts.Clear();
        s_Bar.Clear();
        s_BarMax = 100f;
        SceneManager.Register("Start", _ => { });
        SceneManager.Register(LoadingSync.SceneName, _ =>
        {
            var loader = new SceneObject("Loader").AddComponent<LoadingSync>();
            loader.LoadingText = new Label();
            loader.LoadingSlider = new Bar();
        });
        SceneManager.Register("Target", _ => new SceneObject("TargetMarker"));
        SceneManager.SceneLoaded += (scene, _) => m_Loaded.Add(scene.Name);
        m_World.Runtime.Boot("Start");
        // Booting has already reported the Start scene to the handler above; cleared so that tests
        // see later loads only.
        m_Loaded.Clear();
    }

    public void Dispose() => m_World.Dispose();

    string Active => SceneManager.GetActiveScene().Name;

    /// <summary>
    /// Steps until the target is active and returns the frames used. The cap of 2000 turns a
    /// stalled load into a failed assertion instead of an endless loop.
    /// </summary>
    int RunToTarget()
    {
        int frames = 0;
        while (Active != "Target" && frames < 2000) { m_World.Step(); frames++; }
        Assert.Equal("Target", Active);
        return frames;
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nowhere")]
    [InlineData(null)]
    public void A_scene_outside_the_build_is_refused_and_nothing_loads(string? name)
    {
        Assert.False(LoadingSync.EnterScene(name!));
        // A null name joins as empty text, so the null and the empty case expect the same line.
        Assert.Equal(new[] { "can not enter scene:" + name }, m_World.Errors);
        m_World.Step(3);
        Assert.Equal("Start", Active);
        Assert.Empty(m_Loaded);
        Assert.Equal("", LoadingSync.NextSceneName);
    }

    [Fact]
    public void A_quick_load_still_counts_the_bar_up_one_percent_per_frame_then_shows_completion()
    {
        Assert.True(LoadingSync.EnterScene("Target"));
        Assert.Equal("Target", LoadingSync.NextSceneName);
        Assert.Contains("EnterScene:Target", m_World.Log.Messages);

        int frames = RunToTarget();

        // The label gets 102 texts: 0% once, 1% to 100%, then the completion text. The bar gets
        // 102 values as well, since 100 is written again on completion.
        var expected = new List<string> { "正在加载场景 0%" };
        for (int i = 1; i <= 100; i++) expected.Add("正在加载场景 " + i + "%");
        expected.Add("加载完成 100%");
        Assert.Equal(expected, s_Texts);
        Assert.Equal(Enumerable.Range(0, 101).Select(i => (float)i).Append(100f), s_Bar);
        // One percent per frame needs at least 100 frames; the rest leaves room for the two scene
        // changes.
        Assert.InRange(frames, 100, 110);
        Assert.Equal(new[] { LoadingSync.SceneName, "Target" }, m_Loaded);
        Assert.NotNull(SceneObject.Find("TargetMarker"));
        Assert.Equal("Target", LoadingSync.NextSceneName);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_slow_load_holds_the_bar_at_the_progress_reached()
    {
        m_World.Runtime.AsyncLoadFrames = 300;
        LoadingSync.EnterScene("Target");
        m_World.Step(60);
        Assert.Equal(LoadingSync.SceneName, Active);
        var loader = SceneObject.FindObjectOfType<LoadingSync>()!;
        // After about 58 frames of a 300-frame load the engine reports about 0.17.
        Assert.InRange(loader.ShownProgress, 14, 19);
        // The shown number trails the progress reported by the load and must not run ahead of it.
        Assert.True(loader.ShownProgress <= loader.displayProgress);
        int frames = RunToTarget();
        // Sixty of the 300 frames have passed, so about 240 remain, plus the last percents.
        Assert.InRange(frames, 240, 340);
        Assert.Equal("加载完成 100%", s_Texts[^1]);
    }

    [Fact]
    public void A_bar_with_a_short_range_cannot_stall_the_load()
    {
        s_BarMax = 10f;
        LoadingSync.EnterScene("Target");
        RunToTarget();
        Assert.Equal(10f, s_Bar.Max());
        Assert.Equal("加载完成 100%", s_Texts[^1]);
    }

    [Fact]
    public void Texts_follow_the_current_language_on_every_update()
    {
        LoadingSync.EnterScene("Target");
        m_World.Step(40);
        // Switched in the middle of the count: text 10 is already written and stays as it was,
        // later ones use the new words. The lookup key is the text without its percentage.
        CoreHooks.Translate = key => key switch { "正在加载场景" => "Loading", "加载完成" => "Done", _ => key };
        RunToTarget();
        Assert.StartsWith("正在加载场景 ", s_Texts[10], StringComparison.Ordinal);
        Assert.Equal("Loading 100%", s_Texts[^2]);
        Assert.Equal("Done 100%", s_Texts[^1]);
    }

    [Fact]
    public void The_reconnect_overlay_is_hidden_while_loading_and_shown_again_at_the_end()
    {
        var overlay = new List<bool>();
        CoreHooks.SetReconnectOverlay = overlay.Add;
        LoadingSync.EnterScene("Target");
        m_World.Step(5);
        // Five frames in there is a single entry, so the overlay is hidden once and not again on
        // each update.
        Assert.Equal(new[] { false }, overlay);
        RunToTarget();
        Assert.Equal(new[] { false, true }, overlay);
    }

    [Fact]
    public void Waking_the_loading_scene_releases_unused_assets()
    {
        // Counts factory runs. The first two loads share one object; the third comes after the
        // loading scene woke and released it, which makes two.
        int made = 0;
        Resources.Register("Counted", () => { made++; return new object(); });
        Resources.Load("Counted");
        Resources.Load("Counted");
        LoadingSync.EnterScene("Target");
        m_World.Step();
        Resources.Load("Counted");
        Assert.Equal(2, made);
    }

    [Fact]
    public void The_loading_scene_opened_on_its_own_stays_without_failing()
    {
        // Bypasses EnterScene, so no target was chosen: the text is written once and the count
        // never starts.
        SceneManager.LoadScene(LoadingSync.SceneName);
        m_World.Step(5);
        Assert.Equal(LoadingSync.SceneName, Active);
        Assert.Equal("正在加载场景 0%", s_Texts.Single());
    }

    [Fact]
    public void The_built_in_loading_scene_shows_the_bar_and_text_and_reaches_the_target()
    {
        // Must run after the constructor, so that the built-in loading scene takes the place of
        // the fake one before it is entered.
        CoreSetup.Register();
        LoadingSync.EnterScene("Target");
        // At one percent per frame, 51 steps put the bar near 50. The window allows for the frames
        // spent on changing the scene.
        m_World.Step(51);
        var bar = SceneObject.Find("LoadingSlider")!.GetComponent<Engine.UI.Slider>()!;
        var text = SceneObject.Find("LoadingText")!.GetComponent<Engine.UI.Label>()!;
        Assert.InRange(bar.Value, 45, 55);
        Assert.Equal("正在加载场景 " + bar.Value + "%", text.Text);
        Assert.InRange(bar.NormalizedValue, 0.45f, 0.55f);
        RunToTarget();
    }
}

/// <summary>
/// Kept apart from the tests above because their constructor registers the loading scene, which has
/// to be missing here.
/// </summary>
public sealed class LoadingSceneMissingTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Without_the_loading_scene_in_the_build_the_change_is_reported_as_failed()
    {
        SceneManager.Register("Only", _ => { });
        m_World.Runtime.Boot("Only");
        // The target itself is in the build, so the refusal can only come from the missing loading
        // scene.
        Assert.False(LoadingSync.EnterScene("Only"));
        m_World.Step();
        Assert.Equal("Only", SceneManager.GetActiveScene().Name);
    }
}
