/*
 * Runs the popup stack inside a UiWorld and compares what it does along three routes: the static
 * show/hide log written by LogScreen, the (count, locks) pairs collected in Opened, and the
 * numbers passed to a registered count callback. The constructor prepares three hidden screens and
 * runs one step, after which each test drives the stack directly or through a small script. The
 * remaining tests cover the edges: missing screens, throwing listeners, scene loads and the back
 * button.
 */
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class PopupStackTests : IDisposable
{
    readonly UiWorld m_World = new();
    /// <summary>
    /// A and B lock operation and C does not, so the lock number in an announcement can differ from
    /// the count: A under C gives 2,1.
    /// </summary>
    readonly LogScreen A, B, C;

    public PopupStackTests()
    {
        A = m_World.Screen("A", locks: true);
        B = m_World.Screen("B", locks: true);
        C = m_World.Screen("C");
        m_World.Popups.AddPopupAction(m_World.Counts.Add);
        m_World.Step();
    }

    public void Dispose() => m_World.Dispose();

    static string Log => string.Join(" ", LogScreen.Log);

    /// <summary>
    /// Each token is an operator, followed by a screen letter where one is needed. "+A =C -" pushes
    /// A, replaces it with C, then pops. Single-character tokens leave the screen null, which Pop
    /// and Clear never look at.
    /// </summary>
    void Run(string script)
    {
        var p = m_World.Popups;
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var screen = op.Length > 1 ? op[1] switch { 'A' => A, 'B' => B, 'C' => C, _ => null } : null;
            switch (op[0])
            {
                case '+': p.Push(screen); break;
                case '=': p.Replace(screen); break;
                case '-': p.Pop(); break;
                case '0': p.Clear(); break;
            }
        }
    }

    /// <summary>
    /// In "+A +B =C", pushing B hides A and gives 2,2. Replacing B hides it and shows C without
    /// showing A in between, so the count stays 2 while the locks fall to 1. A screen pushed twice
    /// counts twice, and popping or replacing on an empty stack still announces.
    /// </summary>
    [Theory]
    // script, show/hide log, (count, locks) announced, visible screens after
    [InlineData("+A +B", "A+ A- B+", "1,1 2,2", "B")]
    [InlineData("+A +B -", "A+ A- B+ B- A+", "1,1 2,2 1,1", "A")]
    [InlineData("+A -", "A+ A-", "1,1 0,0", "")]
    [InlineData("-", "", "0,0", "")]
    [InlineData("=C", "C+", "1,0", "C")]
    [InlineData("+A +B =C", "A+ A- B+ B- C+", "1,1 2,2 2,1", "C")]
    [InlineData("+A +B 0", "A+ A- B+ B-", "1,1 2,2 0,0", "")]
    [InlineData("+A +A -", "A+ A- A+ A- A+", "1,1 2,2 1,1", "A")]
    [InlineData("+A +C - -", "A+ A- C+ C- A+ A-", "1,1 2,1 1,1 0,0", "")]
    public void Stack_operations_show_only_the_top_and_announce_counts_and_locks(string script, string log, string announced, string visible)
    {
        Run(script);
        Assert.Equal(log, Log);
        Assert.Equal(announced, string.Join(" ", m_World.Opened.Select(o => o.Count + "," + o.Locks)));
        Assert.Equal(m_World.Opened.Select(o => o.Count), m_World.Counts);
        // Names are joined in the fixed order A, B, C, so a second screen left open would show up
        // as an extra letter.
        Assert.Equal(visible, string.Concat(new[] { A, B, C }.Where(s => s.isOpened()).Select(s => s.Name)));
    }

    [Fact]
    public void A_missing_screen_is_ignored_without_an_announcement()
    {
        m_World.Popups.Push(null);
        m_World.Popups.Replace(null);
        var gone = m_World.Screen("Gone");
        // The variable still holds a reference after this, so the push below checks that a
        // destroyed screen is turned away just like null.
        EngineObject.DestroyImmediate(gone.SceneObject);
        m_World.Popups.Push(gone);
        Assert.Empty(m_World.Opened);
        Assert.Equal(0, m_World.Popups.UICount());
    }

    [Fact]
    public void The_bus_event_comes_before_the_count_callbacks_and_a_failing_listener_reaches_the_caller()
    {
        var order = new List<string>();
        EventHandler.RegisterEvent<int, int>(EventName.OnOpenPopUp, (c, _) => order.Add("event" + c));
        m_World.Popups.AddPopupAction(c => order.Add("callback" + c));
        m_World.Popups.Push(A);
        Assert.Equal(new[] { "event1", "callback1" }, order);

        // This listener throws during the push of B, yet the count is already 2 and B is open. The
        // stack therefore changes before it announces, and a listener's exception does not roll it
        // back.
        EventHandler.RegisterEvent<int, int>(EventName.OnOpenPopUp, (_, _) => throw new InvalidOperationException("listener"));
        Assert.Throws<InvalidOperationException>(() => m_World.Popups.Push(B));
        Assert.Equal(2, m_World.Popups.UICount());
        Assert.True(B.isOpened());
    }

    [Fact]
    public void Screens_start_shown_or_hidden_by_their_setting_and_a_shown_one_does_not_count()
    {
        var shown = m_World.Screen("Shown", show: true);
        Assert.True(shown.isOpened());
        Assert.False(A.isOpened());
        Assert.True(m_World.Popups.isClear());
        // Templates listed on a canvas's screen manager are made under it.
        var holder = new SceneObject("Screens", m_World.Canvas.Transform);
        // The holder stays inactive while the list is filled, so the manager finds its templates
        // when it is activated. The null entry is passed over, leaving one child, which starts
        // hidden.
        holder.SetActive(false);
        var manager = holder.AddComponent<UIPrefabManager>();
        manager.m_List.Add(null);
        manager.m_List.Add(new Template("Made", r => r.AddComponent<LogScreen>()));
        holder.SetActive(true);
        Assert.Single(holder.Transform.Children);
        Assert.False(holder.Transform.Children[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Removing_a_count_callback_never_makes_a_manager()
    {
        m_World.Popups.Push(A);
        UIPopupManager.Destroy();
        m_World.Step();
        Assert.False(UIPopupManager.HasInstance);
        // Removal is a static call so that late clean-up, after the manager is destroyed, does not
        // bring a new one to life.
        UIPopupManager.RemovePopupAction(m_World.Counts.Add);
        Assert.False(UIPopupManager.HasInstance);
    }

    [Fact]
    public void A_scene_load_empties_the_stack_silently_and_a_push_in_start_survives_it_but_not_one_in_wake()
    {
        m_World.Popups.Push(A);
        // Drops the announcement of A, so what is checked below comes from the load onwards.
        m_World.Opened.Clear();
        m_World.SceneContent["MainGame"] = () =>
        {
            m_World.Screen("Woken", build: (s, _) => s.OnAwakeAction = () => UIPopupManager.GetInstance().Push(s));
            m_World.Screen("Started", show: true, build: (s, _) => s.OnStartAction = () => UIPopupManager.GetInstance().Push(s));
        };
        Assert.True(LoadingSync.EnterScene("MainGame"));
        m_World.RunTo("MainGame");
        Assert.Equal(1, m_World.Popups.UICount());
        Assert.Equal("Started", m_World.Popups.Top!.Name);
        // The load itself announced nothing: the last announcement is the push in start.
        Assert.Equal((1, 0), m_World.Opened[^1]);
        Assert.DoesNotContain((0, 0), m_World.Opened);
    }

    /// <summary>
    /// The calls up to the first assertion share one frame. Back on an empty stack, or on a screen
    /// without a button, does not use up that frame's press, since the later call still presses.
    /// The second call on withBack is swallowed until a step starts a new frame.
    /// </summary>
    [Fact]
    public void Back_presses_the_top_screens_back_button_once_a_frame()
    {
        int pressed = 0;
        var withBack = m_World.Screen("WithBack", build: (s, rt) =>
            s.m_BackButton = UiWorld.Button(rt.Transform, "Close", 10, 10, () => pressed++));
        m_World.Popups.Back(); // empty stack: nothing
        m_World.Popups.Push(A);
        m_World.Popups.Back(); // no back button: nothing
        m_World.Popups.Push(withBack);
        m_World.Popups.Back();
        m_World.Popups.Back();
        Assert.Equal(1, pressed);
        m_World.Step();
        m_World.Popups.Back();
        Assert.Equal(2, pressed);
    }
}
