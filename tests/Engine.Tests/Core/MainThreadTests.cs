namespace Engine.Tests.Core;

public class MainThreadTests : EngineTest
{
    /// <summary>Runs the call on a thread of its own and returns what it threw.</summary>
    static Exception? OnOtherThread(Action call)
    {
        Exception? caught = null;
        var t = new Thread(() => { try { call(); } catch (Exception e) { caught = e; } });
        t.Start();
        t.Join();
        return caught;
    }

#if DEBUG
    public static TheoryData<string> Calls => new()
    {
        "Runtime.Step", "Runtime.Boot", "Instantiate", "Destroy", "DestroyImmediate",
        "SceneManager.LoadScene", "SceneManager.LoadSceneAsync", "SceneManager.UnloadSceneAsync",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_another_thread_throws_naming_it_and_changes_nothing(string call)
    {
        SceneManager.Register("First", _ => { });
        SceneManager.Register("Other", _ => new SceneObject("InOther"));
        var first = Rt.Boot();
        var box = new SceneObject("Box");
        Action act = call switch
        {
            "Runtime.Step" => () => Rt.Step(Frame),
            "Runtime.Boot" => () => Rt.Boot(),
            "Instantiate" => () => SceneObject.Instantiate(box),
            "Destroy" => () => EngineObject.Destroy(box),
            "DestroyImmediate" => () => EngineObject.DestroyImmediate(box),
            "SceneManager.LoadScene" => () => SceneManager.LoadScene("Other"),
            "SceneManager.LoadSceneAsync" => () => SceneManager.LoadSceneAsync("Other"),
            _ => () => SceneManager.UnloadSceneAsync(first.Name),
        };
        int frame = Rt.FrameCount;

        var e = OnOtherThread(act);

        var ex = Assert.IsType<InvalidOperationException>(e);
        Assert.StartsWith(call + " was called on thread", ex.Message, StringComparison.Ordinal);
        Step(2);
        Assert.Equal(frame + 2, Rt.FrameCount);
        Assert.False(box.IsDestroyed);
        Assert.Null(SceneObject.Find("Box(Clone)"));
        Assert.Null(SceneObject.Find("InOther"));
        Assert.Same(first, SceneManager.GetActiveScene());
    }

    [Fact]
    public void The_shared_check_names_the_call_off_the_main_thread_and_passes_on_it()
    {
        MainThread.Check("Bus.Dispatch");
        var e = Assert.IsType<InvalidOperationException>(OnOtherThread(() => MainThread.Check("Bus.Dispatch")));
        Assert.Contains("Bus.Dispatch", e.Message, StringComparison.Ordinal);
        Assert.Contains("MainThread.Post", e.Message, StringComparison.Ordinal);
        Rt.Dispose();
        Assert.Null(OnOtherThread(() => MainThread.Check("Bus.Dispatch"))); // no engine, nothing to guard
    }
#endif

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        int ranOn = -1;
        Assert.Null(OnOtherThread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)));
        Assert.Equal(-1, ranOn);
        Step();
        Assert.Equal(Rt.MainThreadId, ranOn);
    }

    sealed class Awaiting : Behaviour
    {
        public readonly TaskCompletionSource<int> Gate = new();
        public int ResumedOn = -1, ResumedInFrame = -1, Got;
        bool m_Released;

        protected internal override async void Start()
        {
            Got = await Gate.Task;
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedInFrame = Runtime.Require().FrameCount;
            new SceneObject("MadeAfterAwait");
            Application.Quit();
        }

        protected internal override void Update()
        {
            if (m_Released) return;
            m_Released = true;
            // The awaited work finishes on a worker thread.
            var worker = new Thread(() => Gate.SetResult(42));
            worker.Start();
            worker.Join();
        }
    }

    [Fact]
    public void An_await_in_a_behaviour_resumes_on_the_main_thread_in_the_headless_host()
    {
        var before = SynchronizationContext.Current;
        var a = new SceneObject("Waiter").AddComponent<Awaiting>();

        HeadlessHost.Run(Rt, 600);

        Assert.Equal(42, a.Got);
        Assert.Equal(Rt.MainThreadId, a.ResumedOn);
        Assert.Equal(2, a.ResumedInFrame); // released in frame 1, carried on when frame 2 drained the queue
        Assert.NotNull(SceneObject.Find("MadeAfterAwait"));
        Assert.Same(before, SynchronizationContext.Current);
    }
}
