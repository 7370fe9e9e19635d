/*
 * Checks how scenes are registered, booted, loaded and torn down, and how objects are copied from
 * templates or from live objects. A scene is a name with a build callback; Boot loads the first
 * one at once, while later loads are only requested and take effect during Step. Most tests
 * therefore request, step and then look at the active scene or at a journal of callbacks. The
 * copying tests need no scene of their own and inspect the result directly.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class SceneTests : EngineTest
{
    /// <summary>
    /// One journal for behaviours and scene events together, so their order relative to each other
    /// can be asserted.
    /// </summary>
    readonly List<string> m_J = new();

    sealed class Journaled : Behaviour
    {
        public List<string>? J;
        public string L = "";
        protected internal override void Awake() => J?.Add(L + ".Awake");
        protected internal override void OnEnable() => J?.Add(L + ".OnEnable");
        protected internal override void Start() => J?.Add(L + ".Start");
        protected internal override void OnDisable() => J?.Add(L + ".OnDisable");
        protected internal override void OnDestroy() => J?.Add(L + ".OnDestroy");
    }

    // Fields set right after AddComponent are in place before the scene's objects wake.
    void Place(string label)
    {
        var j = new SceneObject(label).AddComponent<Journaled>();
        j.J = m_J;
        j.L = label;
    }

    [Fact]
    public void Single_load_tears_down_the_old_scene_whole_before_the_new_one_wakes()
    {
        SceneManager.Register("A", s => { Place("a1"); Place("a2"); });
        SceneManager.Register("B", s => { Place("b1"); Place("b2"); });
        SceneManager.SceneLoaded += (s, m) => m_J.Add("loaded:" + s.Name);
        SceneManager.SceneUnloaded += s => { if (s.Name.Length > 0) m_J.Add("unloaded:" + s.Name); };
        Rt.Boot("A");
        Step();
        // The step before this let a1 and a2 start. Clearing leaves only the lines that the load
        // causes.
        m_J.Clear();

        Assert.True(SceneManager.LoadScene("B"));
        Assert.Empty(m_J); // carried out at the end of the frame
        Step();
        // Teardown goes in passes: every object is disabled before the first is destroyed. Waking
        // goes object by object, Awake then OnEnable. No Start appears yet.
        Assert.Equal(new[]
        {
            "a1.OnDisable", "a2.OnDisable", "a1.OnDestroy", "a2.OnDestroy", "unloaded:A",
            "b1.Awake", "b1.OnEnable", "b2.Awake", "b2.OnEnable", "loaded:B",
        }, m_J);
        Step();
        // The first ten lines are those asserted above; Start follows in the next frame.
        Assert.Equal(new[] { "b1.Start", "b2.Start" }, m_J.Skip(10));
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Survivors_are_kept_across_loads_with_their_children()
    {
        SceneManager.Register("A", s =>
        {
            var keep = new SceneObject("keeper");
            new SceneObject("keeperChild", keep.Transform);
            // Only the parent is marked. The child comes along because it hangs below it, and both
            // move to a scene of their own.
            EngineObject.DontDestroyOnLoad(keep);
            new SceneObject("temp");
        });
        SceneManager.Register("B", s => new SceneObject("b"));
        Rt.Boot("A");
        var keeper = SceneObject.Find("keeper")!;
        var temp = SceneObject.Find("temp")!;
        SceneManager.LoadScene("B");
        Step();
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(keeper.Transform.Find("keeperChild"));
        Assert.True(temp.IsDestroyed);
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
    }

    [Fact]
    public void Loading_by_index_and_the_build_listing()
    {
        // Register returns the build index, counted from 0 in order of registration, and LoadScene
        // accepts the same number.
        int a = SceneManager.Register("First", s => new SceneObject("f"));
        int b = SceneManager.Register("Second", s => new SceneObject("s"));
        Assert.Equal(0, a);
        Assert.Equal(1, b);
        Assert.Equal(1, SceneManager.GetBuildIndexByName("Second"));
        Assert.Equal(-1, SceneManager.GetBuildIndexByName("Nope"));
        Rt.Boot();
        SceneManager.LoadScene(1);
        Step();
        Assert.Equal("Second", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void A_scene_not_in_the_build_gives_an_error_line_and_loads_nothing()
    {
        SceneManager.Register("A", s => new SceneObject("a"));
        Rt.Boot("A");
        // Each form reports failure in its own way: false for a direct load by name or index, null
        // where an operation would be returned. The step afterwards shows that no load was left
        // pending.
        Assert.False(SceneManager.LoadScene("Missing"));
        Assert.Null(SceneManager.LoadSceneAsync("Missing"));
        Assert.False(SceneManager.LoadScene(7));
        Step();
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.Contains(Log.Errors, e => e.Contains("'Missing'", StringComparison.Ordinal) && e.Contains("not been added to the build", StringComparison.Ordinal));
    }

    [Fact]
    public void Async_load_reports_progress_and_holds_at_ninety_percent_until_allowed()
    {
        SceneManager.Register("A", s => new SceneObject("a"));
        SceneManager.Register("B", s => new SceneObject("b"));
        Rt.Boot("A");
        // Loading covers the range up to 0.9 in this many frames, so each adds 0.3. The rest is
        // reserved for activation.
        Rt.AsyncLoadFrames = 3;
        var op = SceneManager.LoadSceneAsync("B")!;
        // Set before the first step; otherwise the scene could activate as soon as loading is
        // finished.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 5; i++) { Step(); seen.Add(op.Progress); }
        // Rounded, because the fractions are not exact as floats.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 2)));
        Assert.False(op.IsDone);
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        bool completed = false;
        // Subscribed while the operation waits at 0.9, which is still in time because completion
        // comes only with activation.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load_and_survive_it()
    {
        SceneManager.Register("A", s => { });
        SceneManager.Register("B", s => new SceneObject("b"));
        Rt.Boot("A");
        var host = new SceneObject("loader");
        // The load tears down scene A. Without this the object running the routine would go with
        // it, and the routine would never resume.
        EngineObject.DontDestroyOnLoad(host);
        var h = host.AddComponent<Probe>();
        bool after = false;
        System.Collections.IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("B");
            // Finding b here shows that the routine resumes only once the new scene's objects
            // exist.
            after = SceneObject.Find("b") != null;
        }
        h.StartRoutine(Load());
        Step(6);
        Assert.True(after);
    }

    [Fact]
    public void Start_up_hooks_run_before_the_first_scene_and_after_it_loaded()
    {
        var order = new List<string>();
        SceneManager.Register("First", s => order.Add("build"));
        SceneManager.SceneLoaded += (s, m) => order.Add("loaded:" + s.Name);
        // Hooks must be added before Boot, which runs them and builds the scene within the one
        // call; no Step is needed.
        Rt.AddBeforeSceneLoadHook(() => order.Add("before"));
        Rt.AddAfterSceneLoadHook(() => order.Add("after"));
        Rt.Boot("First");
        Assert.Equal(new[] { "before", "build", "loaded:First", "after" }, order);
    }

    /// <summary>
    /// Static because the marked methods are, which is why the test clears it first.
    /// </summary>
    public static List<string> HookLog = new();
    [StartupHook(StartupStage.BeforeSceneLoad)] static void MarkedBefore() => HookLog.Add("marked-before");
    [StartupHook(StartupStage.AfterSceneLoad)] static void MarkedAfter() => HookLog.Add("marked-after");

    [Fact]
    public void Marked_static_methods_become_start_up_hooks()
    {
        HookLog.Clear();
        SceneManager.Register("First", s => HookLog.Add("scene"));
        // Looks through the whole test assembly for the attribute. The two methods above are
        // private, so the search must include non-public ones.
        Rt.AddHooksFrom(typeof(SceneTests).Assembly);
        Rt.Boot();
        Assert.Equal(new[] { "marked-before", "scene", "marked-after" }, HookLog);
    }

    [Fact]
    public void Templates_are_found_by_path_and_copied_with_placement()
    {
        var t = new Template("Bullet", root =>
        {
            root.AddComponent<Probe>();
            new SceneObject("Tip", root.Transform).Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        });
        Resources.Register("Prefabs/Bullet", t);
        Assert.Same(t, Resources.Load<Template>("Prefabs/Bullet"));
        Assert.Null(Resources.Load<Template>("Prefabs/Missing"));
        Assert.Null(Resources.Load("nothing/here"));

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Position and rotation are in world space even with a parent given: below a parent at
        // (10, 0, 0), the copy's local position becomes (-9, 2, 3).
        var copy = SceneObject.Instantiate(t, new Vector3(1, 2, 3), MathUtil.Euler(0, 90, 0), parent.Transform);
        Assert.Equal("Bullet", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
        AssertNear(new Vector3(1.5f, 2, 3), copy.Transform.Find("Tip")!.Position); // forward is +X after a 90 degree yaw
        Assert.NotEqual(t.InstanceId, copy.InstanceId);
        var again = SceneObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, again);
    }

    [Fact]
    public void A_template_copy_wakes_after_it_is_fully_built()
    {
        bool sawChild = false;
        var t = new Template("T", root =>
        {
            // The checker is added before the child exists. If Awake ran inside AddComponent,
            // neither the callback nor "Late" would be there and the flag would stay false.
            root.AddComponent<ChildChecker>().OnAwake = b => sawChild = b.Transform.Find("Late") != null;
            new SceneObject("Late", root.Transform);
        });
        SceneObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.True(sawChild);
    }

    sealed class ChildChecker : Behaviour
    {
        public Action<ChildChecker>? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void Copying_a_live_object_remaps_inner_references_keeps_outer_ones_and_skips_non_serialized_fields()
    {
        var outside = new SceneObject("outside");
        var src = new SceneObject("src");
        var child = new SceneObject("child", src.Transform);
        var linker = src.AddComponent<Linker>();
        linker.Inner = child.Transform;
        linker.Outer = outside;
        linker.Numbers = new List<int> { 1, 2 };
        linker.Speed = 3.5f;
        linker.Scratch = 7;
        // Switched off to show that a child's own active state is copied as well.
        child.SetActive(false);

        var copy = SceneObject.Instantiate(src);
        var cl = copy.GetComponent<Linker>()!;
        Assert.NotSame(linker, cl);
        // A reference into the copied tree is turned to the matching object in the copy; one that
        // leads outside still points to the same object.
        Assert.Same(copy.Transform.Find("child"), cl.Inner);
        Assert.Same(outside, cl.Outer);
        Assert.Equal(3.5f, cl.Speed);
        Assert.Equal(new[] { 1, 2 }, cl.Numbers);
        // Equal contents in a separate list, so changing one object's numbers leaves the other's
        // alone.
        Assert.NotSame(linker.Numbers, cl.Numbers);
        // The 7 is not carried over, so the copy keeps the value of the field's initializer.
        Assert.Equal(-1, cl.Scratch);
        Assert.False(copy.Transform.Find("child")!.SceneObject.ActiveSelf);
    }

    sealed class Linker : Behaviour
    {
        public Transform? Inner;
        public SceneObject? Outer;
        public List<int> Numbers = new();
        public float Speed;
        [NonSerialized] public int Scratch = -1;
    }

    /// <summary>
    /// Rotations leave small float errors, so positions may differ by less than 0.0001.
    /// </summary>
    static void AssertNear(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");
}
