namespace Engine;

/// <summary>Updates the animators of one engine: in the frame's update (game or real time) or in the fixed step.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> m_Animators = new();
    // A snapshot of the list, taken again only after it changed: callbacks may enable or disable animators.
    readonly List<Animator> m_Scratch = new();
    // The animators stepped ahead on the workers this run.
    readonly List<Animator> m_Ahead = new();
    readonly AnimationBatch m_Batch = new();
    bool m_Changed;
    // How many of the snapshot's animators update in each mode: a fixed step without physics-timed ones walks nothing.
    readonly int[] m_InMode = new int[3];

    /// <summary>
    /// Helper threads that step animators and compute their poses ahead of their turn while the main thread works
    /// down the list (0: none). The results are the same as without them: each animator still writes its pose,
    /// delivers its events and moves by its root motion on the main thread in list order; one changed or read from
    /// outside before its turn, or not reached by a worker in time, is stepped at its turn as before.
    /// </summary>
    public int Workers { get; set; } = DefaultWorkers;

    /// <summary>Fewer animators than this are stepped on the main thread alone (a batch costs a thread wake).</summary>
    public int WorkersFrom { get; set; } = 48;

    /// <summary>
    /// Use the workers only while they make the runs quicker: each kind of run (the frame's, the fixed step's)
    /// times itself with and without them now and then and goes the quicker way (false: always use them).
    /// Either way gives the same results.
    /// </summary>
    public bool WorkersWhereTheyPay { get; set; } = true;

    /// <summary>The main thread waits until the workers stepped every animator of the run ahead (tests; the workers are then always used).</summary>
    internal bool AwaitWorkers;

    readonly WorkerChoice m_FrameChoice = new(), m_FixedChoice = new();

    /// <summary>The frame runs' choice (tests).</summary>
    internal WorkerChoice FrameChoice => m_FrameChoice;
    // The frame whose animators were handed out before navigation (-1: none), with that hand-out's choice and time.
    int m_BegunFrame = -1;
    float m_BegunDt;
    bool m_BegunAhead, m_BegunMeasure;
    long m_BegunTicks;
    // The frame's start, the time from it to the hand-out before navigation in frames without and with a fixed
    // step, and the frame's early wake of the workers (0: none) with what that wake cost the main thread.
    long m_FrameStart, m_WakeTicks;
    readonly long[] m_Lead = { long.MaxValue, long.MaxValue };
    int m_StandBy;
    // The end of the frame's last fixed step so far (0: none yet) and the time from it to the hand-out: in a frame
    // with a fixed step the hand-out comes long after the frame's start, soon after its fixed steps.
    long m_FixedEnd, m_FixedLead = long.MaxValue;

    /// <summary>
    /// How long workers woken at the start of the frame wait, spinning, for its batch. They are woken early only
    /// while the batch came sooner than that after the frame's start: otherwise they are woken as it opens.
    /// </summary>
    internal static long EarlyWakeLimit = System.Diagnostics.Stopwatch.Frequency / 500;

    /// <summary>Whether the workers may be woken at the frame's start (tests compare with and without).</summary>
    internal bool WakeEarly = true;

    /// <summary>Whether the frame's start may wake the workers, or only the end of its last fixed step (tests).</summary>
    internal bool WakeAtFrameStart = true;

    /// <summary>Frames whose start or last fixed step woke the workers early (tests).</summary>
    internal int EarlyWakes;

    /// <summary>Whether the workers stand woken for this frame's batch (tests).</summary>
    internal bool Woken => m_StandBy != 0;

    const int WarmFieldsAhead = 4, WarmPartsAhead = 2, WarmHandOutAhead = 6;

    /// <summary>Animators whose step was taken ahead and kept, since the system started.</summary>
    internal long FinishedAhead;

    /// <summary>
    /// Two from eight cores, one from four, none below: a worker steps a figure in a fraction of the time the main
    /// thread then spends on its pose, events and root motion, so a few stay ahead of it.
    /// </summary>
    public static readonly int DefaultWorkers = Math.Clamp(Environment.ProcessorCount / 4, 0, 2);

    /// <summary>
    /// Start of the frame: when this frame's run is to use the workers and its hand-out came soon after the
    /// frame's start last time (in a frame that, like this one, has a fixed step or has none), the workers are
    /// woken now, so they are running when the hand-out comes. Otherwise the end of the frame's last fixed step
    /// may wake them (see <see cref="AfterFixedStep"/>).
    /// </summary>
    public override void EarlyUpdate()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        m_FrameStart = now;
        m_FixedEnd = 0;
        AnimationWorkers.StandDown(m_StandBy);
        m_StandBy = 0;
        m_WakeTicks = 0;
        // The frame's test for a fixed step, made ahead.
        var c = Runtime.Clock;
        bool fixedComing = c.FixedStepDue(c.FixedAccumulator + c.DeltaTime);
        if (!WakeAtFrameStart || m_Lead[fixedComing ? 1 : 0] >= EarlyWakeLimit * 3 / 4 || !WakesEarly()) return;
        WakeNow(now);
    }

    /// <summary>
    /// The end of a fixed step, after physics: when it is the frame's last and the hand-out came soon after the
    /// last fixed step in the frames before, the workers are woken now (unless the frame's start woke them).
    /// </summary>
    internal void AfterFixedStep()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        m_FixedEnd = now;
        var c = Runtime.Clock;
        // Another fixed step follows (the frame's loop tests the same).
        if (m_StandBy != 0 || c.FixedStepDue(c.FixedAccumulator)) return;
        if (m_FixedLead >= EarlyWakeLimit * 3 / 4 || !WakesEarly()) return;
        WakeNow(now);
    }

    /// <summary>Whether this frame's run is to use the workers, so that waking them early may pay.</summary>
    bool WakesEarly()
    {
        if (!WakeEarly || Workers <= 0 || m_Scratch.Count < WorkersFrom) return false;
        if (m_InMode[(int)AnimatorUpdateMode.Normal] == 0 && m_InMode[(int)AnimatorUpdateMode.UnscaledTime] == 0) return false;
        return !WorkersWhereTheyPay || AwaitWorkers || m_FrameChoice.Upcoming;
    }

    void WakeNow(long now)
    {
        m_StandBy = AnimationWorkers.StandBy(Workers, EarlyWakeLimit);
        EarlyWakes++;
        m_WakeTicks = System.Diagnostics.Stopwatch.GetTimestamp() - now;
    }

    /// <summary>After navigation, before physics.</summary>
    public override int Order => SystemOrder.Animation;

    // The last look-up, per thread: engines run on several threads at once (tests do), and a shared pair could be
    // left holding one thread's runtime with another's system.
    [ThreadStatic] static AnimationSystem? s_Last;
    [ThreadStatic] static Runtime? s_LastRuntime;

    public static AnimationSystem Of(Runtime runtime)
    {
        if (ReferenceEquals(runtime, s_LastRuntime) && s_Last != null) return s_Last;
        var a = runtime.GetOrAddSystem<AnimationSystem>();
        runtime.GetOrAddSystem<AnimationLookAhead>().System = a;
        runtime.GetOrAddSystem<AnimationWake>().System = a;
        s_Last = a; s_LastRuntime = runtime;
        return a;
    }

    public int Count => m_Animators.Count;

    internal IReadOnlyList<Animator> Animators => m_Animators;

    internal void Add(Animator a)
    {
        m_Changed = true;
        ListedPlace.Add(m_Animators, a, ref a.m_ListedAt);
    }

    internal void Remove(Animator a)
    {
        if (ListedPlace.Remove(m_Animators, a, ref a.m_ListedAt)) m_Changed = true;
    }

    /// <summary>An animator of the list changed its update mode.</summary>
    internal void ModeChanged() => m_Changed = true;

    /// <summary>
    /// Hands the frame's animators to the workers before navigation and tweens run, so the workers step them
    /// meanwhile (see <see cref="AnimationLookAhead"/>); the frame's run then takes those steps at each turn.
    /// </summary>
    internal void BeginFrame(float dt)
    {
        DropBegun();
        if (m_Animators.Count == 0) return;
        if (m_Changed) Snapshot();
        var c = Runtime.Clock;
        if (!Begin(AnimatorUpdateMode.Normal, dt, AnimatorUpdateMode.UnscaledTime, Unscaled(c), m_FrameChoice, early: true, out m_BegunAhead, out m_BegunMeasure, out long started)) return;
        long lead = started - m_FrameStart;
        bool afterFixed = m_FixedEnd != 0;
        // The longest of the last few frames' leads (it fades by an eighth a frame), apart for frames with and
        // without a fixed step: one frame that happens to hand out soon does not wake the workers early to spin
        // for nothing the next.
        if (m_FrameStart != 0 && lead < System.Diagnostics.Stopwatch.Frequency)
        {
            Fade(ref m_Lead[afterFixed ? 1 : 0], lead);
            if (afterFixed) Fade(ref m_FixedLead, started - m_FixedEnd);
        }
        m_BegunFrame = c.FrameCount;
        m_BegunDt = dt;
        // A run with the workers also pays for their early wake.
        m_BegunTicks = m_BegunMeasure ? System.Diagnostics.Stopwatch.GetTimestamp() - started + (m_BegunAhead ? m_WakeTicks : 0) : 0;
    }

    public override void Update(float dt)
    {
        try { Run(AnimatorUpdateMode.Normal, dt, AnimatorUpdateMode.UnscaledTime, Unscaled(Runtime.Clock), m_FrameChoice, frame: true); }
        finally
        {
            // The frame's batch is done: workers woken early for it go back to sleep.
            AnimationWorkers.StandDown(m_StandBy);
            m_StandBy = 0;
        }
    }

    public override void FixedStep(float dt) => Run(AnimatorUpdateMode.AnimatePhysics, dt, AnimatorUpdateMode.AnimatePhysics, dt, m_FixedChoice, frame: false);

    static float Unscaled(Clock c) => MathF.Min(c.UnscaledDeltaTime, c.MaximumDeltaTime);

    void Snapshot()
    {
        m_Scratch.Clear();
        m_Scratch.AddRange(m_Animators);
        m_Changed = false;
        Array.Clear(m_InMode);
        foreach (var a in m_Scratch) if ((uint)a.UpdateMode < (uint)m_InMode.Length) m_InMode[(int)a.UpdateMode]++;
    }

    /// <summary>Whether a run of these modes has animators; then whether it uses the workers (handing them the animators) and whether it is timed.</summary>
    bool Begin(AnimatorUpdateMode mode, float dt, AnimatorUpdateMode mode2, float dt2, WorkerChoice choice, bool early, out bool ahead, out bool measure, out long started)
    {
        ahead = measure = false;
        started = 0;
        if (m_InMode[(int)mode] == 0 && m_InMode[(int)mode2] == 0) return false;
        ahead = Workers > 0 && m_Scratch.Count >= WorkersFrom;
        measure = ahead && WorkersWhereTheyPay && !AwaitWorkers;
        if (measure) ahead = choice.Next();
        started = measure || early ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // The run that started the threads is not timed: starting them is no part of the usual cost.
        if (ahead && !StepAhead(mode, dt, mode2, dt2, early)) measure = false;
        return true;
    }

    void Run(AnimatorUpdateMode mode, float dt, AnimatorUpdateMode mode2, float dt2, WorkerChoice choice, bool frame)
    {
        bool begun = frame && m_BegunFrame == Runtime.Clock.FrameCount && m_BegunDt == dt;
        if (begun) m_BegunFrame = -1;
        else DropBegun();
        if (m_Animators.Count == 0) { DropAhead(); return; }
        // The animators handed out before: a change of the list since leaves some of them out of this walk.
        bool walksAll = !m_Changed;
        if (m_Changed) Snapshot();
        bool ahead, measure;
        long started;
        if (begun)
        {
            ahead = m_BegunAhead;
            measure = m_BegunMeasure;
            started = measure ? System.Diagnostics.Stopwatch.GetTimestamp() - m_BegunTicks : 0;
            if (m_InMode[(int)mode] == 0 && m_InMode[(int)mode2] == 0) { DropAhead(); return; }
        }
        else
        {
            walksAll = true;
            if (!Begin(mode, dt, mode2, dt2, choice, early: false, out ahead, out measure, out started)) return;
        }
        for (int i = 0; i < m_Scratch.Count; i++)
        {
            var a = m_Scratch[i];
            // The animators' fields, then what they point to, are loaded a few turns ahead: each turn missed the
            // cache on its own, one after another (the moves between them leave little of the last one warm).
            if (i + WarmFieldsAhead < m_Scratch.Count) m_Scratch[i + WarmFieldsAhead].Warm(fields: true);
            if (i + WarmPartsAhead < m_Scratch.Count) m_Scratch[i + WarmPartsAhead].Warm(fields: false);
            if (!a.IsActiveAndEnabled)
            {
                // One switched off since it was handed out keeps the state it had before the run.
                if (ahead) a.DropAhead();
                continue;
            }
            try
            {
                if (a.UpdateMode == mode) { if (a.Evaluate(dt)) FinishedAhead++; }
                else if (a.UpdateMode == mode2 && a.Evaluate(dt2)) FinishedAhead++;
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Every animator handed out had its turn (stepped or dropped) unless the list changed in between.
        if (walksAll) { m_Ahead.Clear(); AnimationWorkers.End(m_Batch); }
        else DropAhead();
        if (measure) choice.Record(ahead, System.Diagnostics.Stopwatch.GetTimestamp() - started, m_Scratch.Count);
    }

    static void Fade(ref long lead, long sample) =>
        lead = lead == long.MaxValue || sample >= lead ? sample : lead - (lead - sample) / 8;

    /// <summary>A frame's hand-out whose run did not come: its animators keep the state they had.</summary>
    void DropBegun()
    {
        if (m_BegunFrame < 0) return;
        m_BegunFrame = -1;
        DropAhead();
    }

    void DropAhead()
    {
        for (int i = 0; i < m_Ahead.Count; i++) m_Ahead[i].DropAhead();
        m_Ahead.Clear();
        AnimationWorkers.End(m_Batch);
    }

    /// <summary>Hands the run's animators to the workers; false when their threads had to be started for it.</summary>
    bool StepAhead(AnimatorUpdateMode mode, float dt, AnimatorUpdateMode mode2, float dt2, bool early)
    {
        m_Ahead.Clear();
        // The workers wake while their figures are handed out. Handed out at the run, they go from the end of the
        // list: the main thread works from its start and, when it is the quicker, meets the workers in the middle
        // instead of catching up. Handed out early, they go from the start, which the workers then reach first.
        bool usual = AnimationWorkers.Begin(m_Batch, m_Scratch.Count, Workers);
        int batch = m_Batch.Number;
        try
        {
            int n = m_Scratch.Count;
            for (int k = 0; k < n; k++)
            {
                // Each figure's fields missed the cache on their own: they start loading a few figures ahead.
                if (k + WarmHandOutAhead < n) Animator.WarmHandOut(m_Scratch[early ? k + WarmHandOutAhead : n - 1 - k - WarmHandOutAhead]);
                var a = m_Scratch[early ? k : n - 1 - k];
                if (!a.IsActiveAndEnabled) continue;
                if (a.UpdateMode == mode ? !a.CanStepAhead(dt) : a.UpdateMode != mode2 || !a.CanStepAhead(dt2)) continue;
                a.Open(batch, m_Batch);
                m_Batch.Add(a);
                m_Ahead.Add(a);
            }
        }
        finally { m_Batch.Seal(); }
        if (AwaitWorkers) foreach (var a in m_Ahead) a.AwaitWorker();
        return usual;
    }

    public override void Shutdown()
    {
        AnimationWorkers.StandDown(m_StandBy);
        m_StandBy = 0;
        AnimationWorkers.End(m_Batch);
        m_BegunFrame = -1;
        m_Animators.Clear();
        m_Scratch.Clear();
        m_Ahead.Clear();
        m_Changed = false;
        if (ReferenceEquals(s_Last, this)) { s_Last = null; s_LastRuntime = null; }
    }
}

/// <summary>Ends each fixed step, after physics and its callbacks, for the animation workers' wake (see <see cref="AnimationSystem.AfterFixedStep"/>).</summary>
internal sealed class AnimationWake : EngineSystem
{
    internal AnimationSystem? System;

    public override int Order => SystemOrder.AnimationWake;

    public override void FixedStep(float dt) => System?.AfterFixedStep();

    public override void Shutdown() => System = null;
}

/// <summary>
/// Opens the frame's animation run early: after the behaviours' Update, before navigation and tweens, the
/// animators are handed to the workers, which step them while those systems run. Anything that touches an
/// animator before its turn takes its step back, as during the run itself, so the results are the same.
/// </summary>
internal sealed class AnimationLookAhead : EngineSystem
{
    internal AnimationSystem? System;

    public override int Order => SystemOrder.AnimationLookAhead;

    public override void Update(float dt) => System?.BeginFrame(dt);

    public override void Shutdown() => System = null;
}
