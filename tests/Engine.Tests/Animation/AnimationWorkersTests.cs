using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Animation;

/// <summary>On each footstep: hits the next figure, reads a third one's state, every so often switches a fourth off or on, and changes its own pace.</summary>
public sealed class CrowdMeddler : Behaviour
{
    public List<long> Log = null!;
    public Animator? Next, Watched;
    public SceneObject? Toggled;
    public int Steps;

    void FootStep()
    {
        Steps++;
        var info = Watched!.GetCurrentAnimatorStateInfo(0);
        Log.Add(Hashes.Of(Time.FrameCount, Name.GetHashCode(StringComparison.Ordinal), info.ShortNameHash, BitConverter.SingleToInt32Bits(info.NormalizedTime), Watched.IsInTransition(0) ? 1 : 0));
        if (Steps % 3 == 0) Next!.SetTrigger("Hit");
        if (Steps % 5 == 0) Next!.SetFloat("Speed", 2f - Next.GetFloat("Speed"));
        if (Steps % 7 == 0 && Toggled != null) Toggled.SetActive(!Toggled.ActiveSelf);
        // Its own pace changes before its root motion is taken.
        if (Steps % 4 == 0) GetComponent<Animator>()!.SetFloat("MoveSpeed", 0.5f + (Steps % 8) * 0.25f);
    }
}

/// <summary>Moves its figure by the root motion and logs it.</summary>
public sealed class MoveLogger : Behaviour, IAnimatorMoveHandler
{
    public List<long> Log = null!;

    public void OnAnimatorMove()
    {
        var a = GetComponent<Animator>()!;
        Log.Add(Hashes.Of(Time.FrameCount, Name.GetHashCode(StringComparison.Ordinal), BitConverter.SingleToInt32Bits(a.DeltaPosition.X), BitConverter.SingleToInt32Bits(a.DeltaPosition.Z)));
        Transform.Position += a.DeltaPosition;
    }
}

/// <summary>What the crowd did, as numbers: a few megabytes of text would load the collector for the tests beside it.</summary>
static class Hashes
{
    public static long Of(params int[] values)
    {
        ulong h = 14695981039346656037;
        foreach (int v in values) { h ^= (uint)v; h *= 1099511628211; }
        return (long)h;
    }
}

/// <summary>Runs between the early hand-out and the animation run: sets, reads and switches figures as navigation or a tween's callback might.</summary>
sealed class BetweenMeddler : EngineSystem
{
    public List<Animator> Figures = null!;
    public List<long> Log = null!;
    public override int Order => SystemOrder.Navigation + 1;

    public override void Update(float dt)
    {
        int f = Time.FrameCount, n = Figures.Count;
        Figures[f % n].SetFloat("Speed", (f % 5) * 0.5f);
        Figures[(f * 3 + 1) % n].Speed = 0.7f + (f % 4) * 0.1f;
        var info = Figures[(f * 5 + 2) % n].GetCurrentAnimatorStateInfo(0);
        Log.Add(Hashes.Of(f, info.ShortNameHash, BitConverter.SingleToInt32Bits(info.NormalizedTime)));
        if (f % 6 == 0) Figures[(f * 7 + 3) % n].SceneObject.SetActive(false);
        if (f % 6 == 3) Figures[((f - 3) * 7 + 3) % n].SceneObject.SetActive(true);
        // A part turned from outside after its pose was worked out ahead.
        if (f % 4 == 1) Figures[(f * 13 + 4) % n].Transform.GetChild(0).LocalRotation = MathUtil.Euler(f % 30, 5f, 0f);
    }
}

/// <summary>At its figure's turn, turns a part of another figure (one whose step was taken ahead already) on the given frames.</summary>
public sealed class PartTurner : Behaviour, IAnimatorMoveHandler
{
    public Transform Target = null!;
    public int Every = 5;

    public void OnAnimatorMove()
    {
        if (Time.FrameCount % Every == 2) Target.LocalRotation = MathUtil.Euler(0f, 10f + Time.FrameCount % 7, 0f);
    }
}

/// <summary>Sets a float of one figure between the early hand-out and the animation run on the given frames.</summary>
sealed class BetweenSetter : EngineSystem
{
    public Animator Figure = null!;
    public override int Order => SystemOrder.Navigation + 1;

    public override void Update(float dt)
    {
        if (Time.FrameCount % 3 == 0) Figure.SetFloat("Pace", Time.FrameCount % 2);
    }
}

public class AnimationWorkersTests
{
    const int Figures = 64;

    static AnimatorController Controller()
    {
        var c = PrimitiveFigure.CreateController(startWithAppear: true);
        foreach (var clip in c.AnimationClips)
            if (clip.Name == "Walk" || clip.Name == "Run") clip.RootMotion = RootMotionCurves.Constant(new Vector3(0.1f, 0, 1.2f), 15f);
        return c;
    }

    /// <summary>A crowd whose event handlers change, read and switch off other figures mid-run; returns the log and every part's pose each frame.</summary>
    static List<long> Play(int workers, bool wait, out int stepped, out long ahead, bool meddleBetween = false) =>
        Play(workers, wait, out stepped, out ahead, out _, meddleBetween);

    /// <param name="always">The workers are used in every run, whether they pay or not.</param>
    /// <param name="atStart">The frame's start may wake the workers (else only the end of its last fixed step).</param>
    static List<long> Play(int workers, bool wait, out int stepped, out long ahead, out int earlyWakes, bool meddleBetween = false, bool wakeEarly = true, bool always = false, bool atStart = true)
    {
        using var s = new SimScene();
        var system = AnimationSystem.Of(s.Runtime);
        system.Workers = workers;
        system.AwaitWorkers = wait;
        system.WakeEarly = wakeEarly;
        system.WakeAtFrameStart = atStart;
        system.WorkersWhereTheyPay = !always;
        var log = new List<long>(40_000);
        var controller = Controller();
        var animators = new List<Animator>();
        for (int i = 0; i < Figures; i++)
        {
            var m = PrimitiveFigure.Build("F" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Color.Grey);
            m.Transform.Position = new Vector3(i * 2f, 0, 0);
            var a = m.GetComponent<Animator>()!;
            a.Controller = controller;
            a.Speed = 0.8f + 0.01f * i;
            m.AddComponent<MoveLogger>().Log = log;
            animators.Add(a);
        }
        for (int i = 0; i < Figures; i++)
        {
            var meddler = animators[i].SceneObject.AddComponent<CrowdMeddler>();
            meddler.Log = log;
            // Some touch figures that come later in the run, some earlier ones.
            meddler.Next = animators[(i * 7 + 1) % Figures];
            meddler.Watched = animators[(i * 11 + 5) % Figures];
            if (i % 9 == 0) meddler.Toggled = animators[(i + 13) % Figures].SceneObject;
        }
        s.Step(1);
        for (int i = 0; i < Figures; i++) animators[i].SetFloat("Speed", (i % 3) * 0.9f);
        if (meddleBetween) s.Runtime.AddSystem(new BetweenMeddler { Figures = animators, Log = log });
        var parts = new List<Transform>();
        foreach (var a in animators) parts.AddRange(a.SceneObject.GetComponentsInChildren<Transform>(true));
        stepped = 0;
        for (int f = 0; f < 240; f++)
        {
            if (f == 100) animators[3].SetBool("Dead", true);
            if (f == 150) foreach (var clip in controller.AnimationClips) if (clip.Name == "Idle") clip.Length = 2.5f;
            s.Step();
            foreach (var t in parts)
                log.Add(Hashes.Of(Bits(t.LocalPosition.X), Bits(t.LocalPosition.Y), Bits(t.LocalPosition.Z), Bits(t.LocalRotation.X), Bits(t.LocalRotation.Y), Bits(t.LocalRotation.Z), Bits(t.LocalRotation.W)));
        }
        foreach (var a in animators) stepped += a.SceneObject.GetComponent<CrowdMeddler>()!.Steps;
        ahead = system.FinishedAhead;
        earlyWakes = system.EarlyWakes;
        return log;
    }

    static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    static void AssertSame(List<long> expected, List<long> log)
    {
        Assert.Equal(expected.Count, log.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], log[i]);
    }

    /// <summary>Waits for every worker to go back to sleep; false if they were still awake after half a minute.</summary>
    static bool AllAsleep()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (AnimationWorkers.AwakeCount > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    static List<Animator> Crowd(int count)
    {
        var controller = PrimitiveFigure.CreateController();
        var animators = new List<Animator>();
        for (int i = 0; i < count; i++)
        {
            var a = PrimitiveFigure.Build("W" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Color.Grey).GetComponent<Animator>()!;
            a.Controller = controller;
            a.SetFloat("Speed", 0.03f * i);
            animators.Add(a);
        }
        return animators;
    }

    [Fact]
    public void Workers_woken_at_the_frame_start_give_the_results_of_workers_woken_as_the_batch_opens()
    {
        long limit = AnimationSystem.EarlyWakeLimit;
        // However slow the frames on a loaded machine, their hand-outs count as soon enough to wake early for.
        AnimationSystem.EarlyWakeLimit = System.Diagnostics.Stopwatch.Frequency * 600;
        List<long> alone, late, early, earlyOne, afterFixed;
        int stepsAlone, stepsLate, stepsEarly, stepsOne, stepsAfterFixed, wakesLate, wakesEarly, wakesOne, wakesAfterFixed;
        long aheadOne;
        try
        {
            alone = Play(0, false, out stepsAlone, out _, meddleBetween: true);
            late = Play(2, false, out stepsLate, out _, out wakesLate, meddleBetween: true, wakeEarly: false, always: true);
            early = Play(2, false, out stepsEarly, out _, out wakesEarly, meddleBetween: true, always: true);
            earlyOne = Play(1, true, out stepsOne, out aheadOne, out wakesOne, meddleBetween: true);
            afterFixed = Play(2, false, out stepsAfterFixed, out _, out wakesAfterFixed, meddleBetween: true, always: true, atStart: false);
        }
        finally { AnimationSystem.EarlyWakeLimit = limit; }
        Assert.True(stepsAlone > Figures * 4, "the crowd walked: " + stepsAlone);
        Assert.Equal(0, wakesLate);
        // Every frame after the first hand-out woke the workers at its start, or at the end of its fixed step.
        Assert.InRange(wakesEarly, 235, 240);
        Assert.InRange(wakesOne, 235, 240);
        Assert.InRange(wakesAfterFixed, 235, 240);
        Assert.InRange(aheadOne, Figures * 150L, Figures * 240L - 3 * 240);
        foreach (var (log, steps) in new[] { (late, stepsLate), (early, stepsEarly), (earlyOne, stepsOne), (afterFixed, stepsAfterFixed) })
        {
            Assert.Equal(stepsAlone, steps);
            AssertSame(alone, log);
        }
    }

    /// <summary>Notes in each fixed step and each frame's Update whether the workers stand woken.</summary>
    sealed class WakeWatcher : Behaviour
    {
        public AnimationSystem System = null!;
        public readonly List<bool> InFixed = new(), InUpdate = new();

        protected internal override void FixedUpdate() => InFixed.Add(System.Woken);
        protected internal override void Update() => InUpdate.Add(System.Woken);
    }

    [Fact]
    public void Only_the_last_fixed_step_of_a_frame_wakes_the_workers_and_a_frame_without_one_waits_for_its_batch()
    {
        long limit = AnimationSystem.EarlyWakeLimit;
        AnimationSystem.EarlyWakeLimit = System.Diagnostics.Stopwatch.Frequency * 600;
        try
        {
            using var s = new SimScene();
            var system = AnimationSystem.Of(s.Runtime);
            system.Workers = 2;
            system.AwaitWorkers = true;
            system.WakeAtFrameStart = false;
            Crowd(Figures);
            var watcher = new SceneObject("Watcher").AddComponent<WakeWatcher>();
            watcher.System = system;
            s.Step(3);
            // Frames of three, none and two fixed steps (the clock keeps the rest for the next frame).
            var frames = new (float Dt, int FixedSteps)[] { (0.06f, 3), (0.005f, 0), (0.04f, 2), (0.01f, 0), (0.011f, 1) };
            foreach (var (dt, fixedSteps) in frames)
            {
                watcher.InFixed.Clear();
                watcher.InUpdate.Clear();
                int wakes = system.EarlyWakes;
                long ahead = system.FinishedAhead;
                s.Runtime.Step(dt);
                Assert.Equal(fixedSteps, watcher.InFixed.Count);
                Assert.DoesNotContain(true, watcher.InFixed);
                Assert.Equal(new[] { fixedSteps > 0 }, watcher.InUpdate);
                Assert.Equal(wakes + (fixedSteps > 0 ? 1 : 0), system.EarlyWakes);
                Assert.False(system.Woken);
                // Woken early or not, the workers stepped the crowd.
                Assert.Equal(ahead + Figures, system.FinishedAhead);
            }
        }
        finally { AnimationSystem.EarlyWakeLimit = limit; }
    }

    /// <summary>Raises the system's threshold over the crowd's size in one frame's Update: the frame woken early hands nothing out.</summary>
    sealed class ThresholdFlipper : Behaviour
    {
        public AnimationSystem System = null!;
        public int Frame;

        protected internal override void Update() => System.WorkersFrom = Time.FrameCount == Frame ? 1000 : 48;
    }

    [Fact]
    public void Workers_woken_for_a_batch_that_never_comes_go_back_to_sleep_when_the_frame_ends_or_the_engine_stops()
    {
        long limit = AnimationSystem.EarlyWakeLimit;
        // Woken workers wait for as long as it takes: only the frame's end or the engine's stop sends them back.
        AnimationSystem.EarlyWakeLimit = System.Diagnostics.Stopwatch.Frequency * 600;
        try
        {
            using (var s = new SimScene())
            {
                var system = AnimationSystem.Of(s.Runtime);
                system.Workers = 2;
                system.AwaitWorkers = true;
                Crowd(Figures);
                var flipper = new SceneObject("Flipper").AddComponent<ThresholdFlipper>();
                flipper.System = system;
                flipper.Frame = 1000;
                s.Step(10);
                Assert.True(system.EarlyWakes > 5);
                long ahead = system.FinishedAhead;
                int wakes = system.EarlyWakes;
                // This frame wakes the workers at its start; its Update then lifts the threshold: no batch.
                flipper.Frame = s.Runtime.FrameCount + 1;
                s.Step();
                Assert.Equal(wakes + 1, system.EarlyWakes);
                Assert.Equal(ahead, system.FinishedAhead);
                Assert.False(AnimationWorkers.StandingBy);
                Assert.True(AllAsleep(), "the workers went back to sleep after the frame");
                // The next frames hand out as before and the workers take them.
                s.Step(3);
                Assert.Equal(ahead + 3 * Figures, system.FinishedAhead);

                // Woken at a frame's start, then the engine stops before the batch.
                system.EarlyUpdate();
                Assert.True(AnimationWorkers.StandingBy);
                Assert.Equal(wakes + 4, system.EarlyWakes);
            }
            Assert.False(AnimationWorkers.StandingBy);
            Assert.True(AllAsleep(), "the workers went back to sleep after the engine stopped");
        }
        finally { AnimationSystem.EarlyWakeLimit = limit; }
    }

    /// <summary>
    /// Figures with a swinging part, a part held at one pose (single keys) and a part that only a second clip (blended in by
    /// "Pace") moves; each turns a part of the next figure at its turn, after that figure's step was taken ahead, and
    /// one figure is set between the hand-out and the run. Logs every part's pose each frame; <paramref name="still"/>
    /// gets whether the held parts kept their version over frames nothing else wrote them.
    /// </summary>
    static List<long> PlayListed(int workers, out long ahead, out bool still)
    {
        using var s = new SimScene();
        var system = AnimationSystem.Of(s.Runtime);
        system.Workers = workers;
        system.AwaitWorkers = workers > 0;
        system.WorkersFrom = 1;
        system.WorkersWhereTheyPay = false;
        var swing = new AnimationClip("Swing", 1f, loop: true);
        swing.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0, 0, 1, 90));
        swing.SetCurve("Held", AnimatedProperty.RotationZ, new AnimationCurve(new Keyframe(0, 30)));
        swing.SetCurve("Held", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0, 0.5f)));
        var lift = new AnimationClip("Lift", 1f, loop: true);
        lift.SetCurve("Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0, 0, 1, 90));
        lift.SetCurve("Held", AnimatedProperty.RotationZ, new AnimationCurve(new Keyframe(0, 30)));
        lift.SetCurve("Held", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0, 0.5f)));
        lift.SetCurve("Lifted", AnimatedProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 2));
        var c = new AnimatorController();
        c.AddFloat("Pace");
        c.AddLayer("Base").StateMachine.AddState("Move", new BlendTree("Move", BlendTreeType.Simple1D, "Pace").AddChild(swing, 0f).AddChild(lift, 1f));
        const int n = 6;
        var figures = new List<Animator>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var part in new[] { "Arm", "Held", "Lifted" }) new SceneObject(part, o.Transform);
            var a = o.AddComponent<Animator>();
            a.Controller = c;
            a.Speed = 0.9f + 0.05f * i;
            figures.Add(a);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            var turner = figures[i].SceneObject.AddComponent<PartTurner>();
            turner.Target = figures[i + 1].Transform.GetChild(1);
            turner.Every = 4 + i;
        }
        s.Runtime.AddSystem(new BetweenSetter { Figure = figures[3] });
        var log = new List<long>();
        var held = figures[0].Transform.GetChild(1);
        var lifted = figures[0].Transform.GetChild(2);
        s.Step(3);
        int heldAt = held.Version, liftedAt = lifted.Version;
        still = true;
        for (int f = 0; f < 60; f++)
        {
            s.Step();
            // The first figure's held parts have nothing to change: no write marks them.
            still &= held.Version == heldAt && lifted.Version == liftedAt;
            foreach (var a in figures)
                foreach (var t in a.SceneObject.GetComponentsInChildren<Transform>(true))
                    log.Add(Hashes.Of(Bits(t.LocalPosition.Y), Bits(t.LocalRotation.X), Bits(t.LocalRotation.Y), Bits(t.LocalRotation.Z), Bits(t.LocalRotation.W), Bits(t.LocalScale.Y)));
            // A part turned from outside at an earlier figure's turn is posed again at its own.
            foreach (var a in figures)
            {
                var e = MathUtil.ToEuler(a.Transform.GetChild(1).LocalRotation);
                Assert.Equal(30f, MathUtil.DeltaAngle(0f, e.Z), 3);
                Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Y), 3);
            }
        }
        ahead = system.FinishedAhead;
        return log;
    }

    [Fact]
    public void Parts_compared_ahead_are_written_as_on_the_main_thread_and_held_ones_are_not_marked()
    {
        var alone = PlayListed(0, out long aheadAlone, out bool stillAlone);
        var listed = PlayListed(2, out long aheadListed, out bool stillListed);
        Assert.Equal(0, aheadAlone);
        // Most steps were taken ahead; the figure set between the hand-out and the run was stepped again.
        Assert.InRange(aheadListed, 6 * 40L, 6 * 63L - 15);
        Assert.True(stillAlone, "held parts were not written alone");
        Assert.True(stillListed, "held parts were not written ahead");
        AssertSame(alone, listed);
    }

    [Fact]
    public void Stepping_ahead_on_workers_gives_the_poses_events_and_root_motion_of_the_main_thread()
    {
        var alone = Play(0, false, out int stepsAlone, out long aheadAlone);
        var waited = Play(2, true, out int stepsWaited, out long aheadWaited);
        var raced = Play(2, false, out int stepsRaced, out _);
        // One worker is met on a figure more often: the main thread then steps the next ones itself meanwhile.
        var one = Play(1, false, out int stepsOne, out _);
        Assert.True(stepsAlone > Figures * 4, "the crowd walked: " + stepsAlone);
        Assert.Equal(0, aheadAlone);
        // With the main thread waiting for the workers, most steps were taken ahead; those touched before their
        // turn were taken again.
        Assert.InRange(aheadWaited, Figures * 200L, Figures * 240L - 1);
        foreach (var (log, steps) in new[] { (waited, stepsWaited), (raced, stepsRaced), (one, stepsOne) })
        {
            Assert.Equal(stepsAlone, steps);
            Assert.Equal(alone.Count, log.Count);
            for (int i = 0; i < alone.Count; i++) Assert.Equal(alone[i], log[i]);
        }
    }

    [Fact]
    public void Figures_handed_to_the_workers_before_navigation_and_touched_before_their_turn_animate_as_on_the_main_thread()
    {
        var alone = Play(0, false, out int stepsAlone, out _, meddleBetween: true);
        var waited = Play(2, true, out int stepsWaited, out long aheadWaited, meddleBetween: true);
        var raced = Play(2, false, out int stepsRaced, out _, meddleBetween: true);
        Assert.True(stepsAlone > Figures * 4, "the crowd walked: " + stepsAlone);
        // Handed out before the meddling system ran, the figures it touched were stepped again at their turn.
        Assert.InRange(aheadWaited, Figures * 150L, Figures * 240L - 3 * 240);
        foreach (var (log, steps) in new[] { (waited, stepsWaited), (raced, stepsRaced) })
        {
            Assert.Equal(stepsAlone, steps);
            Assert.Equal(alone.Count, log.Count);
            for (int i = 0; i < alone.Count; i++) Assert.Equal(alone[i], log[i]);
        }
    }

    [Fact]
    public void A_sealed_batch_hands_each_figure_out_once_to_whoever_takes_it_and_nothing_once_superseded()
    {
        using var s = new SimScene();
        var figures = new List<Animator>();
        for (int i = 0; i < 500; i++) figures.Add(new SceneObject("A" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).AddComponent<Animator>());
        var batch = new AnimationBatch();
        batch.Reset(7, figures.Count);
        batch.Add(figures[0]);
        // Still being handed out: taking without waiting takes nothing yet.
        Assert.Null(batch.TakeNow(7));
        for (int i = 1; i < figures.Count; i++) batch.Add(figures[i]);
        batch.Seal();
        var taken = new List<Animator>[4];
        using var go = new Barrier(taken.Length);
        var threads = new Thread[taken.Length - 1];
        for (int t = 0; t < taken.Length; t++)
        {
            var mine = taken[t] = new List<Animator>();
            void Drain() { go.SignalAndWait(); while (batch.TakeNow(7) is { } a) mine.Add(a); }
            if (t < threads.Length) (threads[t] = new Thread(Drain)).Start();
            else Drain();
        }
        foreach (var t in threads) t.Join();
        var all = taken.SelectMany(l => l).ToList();
        Assert.Equal(figures.Count, all.Count);
        Assert.Equal(figures.Count, all.Distinct().Count());
        // In hand-out order for each taker.
        foreach (var l in taken) Assert.True(l.Select(a => figures.IndexOf(a)).SequenceEqual(l.Select(a => figures.IndexOf(a)).Order()));

        batch.Reset(8, figures.Count);
        batch.Add(figures[0]);
        batch.Seal();
        Assert.Null(batch.TakeNow(7));
        Assert.Same(figures[0], batch.TakeNow(8));
        Assert.Null(batch.TakeNow(8));
    }

    [Fact]
    public void Steady_animation_on_workers_allocates_nothing()
    {
        using var s = new SimScene();
        var system = AnimationSystem.Of(s.Runtime);
        system.Workers = 2;
        system.AwaitWorkers = true;
        var controller = PrimitiveFigure.CreateController();
        var models = new List<Animator>();
        for (int i = 0; i < Figures; i++)
        {
            var a = PrimitiveFigure.Build("M" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Color.Grey).GetComponent<Animator>()!;
            a.Controller = controller;
            a.SetFloat("Speed", 0.03f * i);
            models.Add(a);
        }
        s.Step(60);
        long before = Allocations.Start();
        for (int i = 0; i < 120; i++)
        {
            foreach (var a in models) a.SetFloat("Speed", 1.5f, 0.2f, SimScene.Dt);
            s.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(system.FinishedAhead > 0);
    }
    /// <summary>
    /// A crowd of figures under owners that take their root motion through a relay: they fall in turn and lie
    /// still with the motion dropped, some have a part turned from outside while they lie, then they get up and
    /// walk again with the motion passed. Logs the owners' moves and every part's pose each frame.
    /// </summary>
    static List<long> LieStillAndRise(int workers, out int[] moves)
    {
        using var s = new SimScene();
        var system = AnimationSystem.Of(s.Runtime);
        system.Workers = workers;
        system.AwaitWorkers = workers > 0;
        var controller = Controller();
        var log = new List<long>(20_000);
        var animators = new List<Animator>();
        var relays = new List<AnimationEventRelay>();
        var takers = new List<MoveTaker>();
        for (int i = 0; i < Figures; i++)
        {
            var owner = new SceneObject("O" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            owner.Transform.Position = new Vector3(i * 2f, 0, 0);
            takers.Add(owner.AddComponent<MoveTaker>());
            var model = PrimitiveFigure.Build("F" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), owner.Transform, Color.Grey);
            var a = model.GetComponent<Animator>()!;
            a.Controller = controller;
            relays.Add(model.AddComponent<AnimationEventRelay>());
            animators.Add(a);
        }
        s.Step(1);
        foreach (var a in animators) a.SetFloat("Speed", 0.9f);
        var parts = new List<Transform>();
        foreach (var a in animators) parts.AddRange(a.SceneObject.GetComponentsInChildren<Transform>(true));
        for (int f = 0; f < 300; f++)
        {
            for (int i = 0; i < Figures; i++)
            {
                if (f == 20 + i) { animators[i].SetBool("Dead", true); relays[i].PassesMotion = false; }
                // Lying still for a while: a part is turned from outside, and the pose puts it back.
                if (f == 180 && i % 3 == 0) animators[i].Transform.GetChild(0).GetChild(1).LocalRotation = MathUtil.Euler(40f, 0f, 0f);
                if (f == 200 + i % 40)
                {
                    animators[i].SetBool("Dead", false);
                    animators[i].Play("Locomotion");
                    relays[i].PassesMotion = true;
                }
            }
            s.Step();
            foreach (var t in parts)
                log.Add(Hashes.Of(Bits(t.LocalPosition.X), Bits(t.LocalPosition.Y), Bits(t.LocalPosition.Z), Bits(t.LocalRotation.X), Bits(t.LocalRotation.Y), Bits(t.LocalRotation.Z), Bits(t.LocalRotation.W)));
            foreach (var taker in takers) log.Add(Hashes.Of(taker.Calls, Bits(taker.Total.X), Bits(taker.Total.Z)));
        }
        moves = takers.Select(t => t.Calls).ToArray();
        return log;
    }

    [Fact]
    public void Figures_lying_still_with_their_motion_dropped_pose_and_move_as_ever_when_they_rise()
    {
        var alone = LieStillAndRise(0, out var movesAlone);
        var ahead = LieStillAndRise(2, out var movesAhead);
        AssertSame(alone, ahead);
        Assert.Equal(movesAlone, movesAhead);
        // Each owner took the motion every turn until its figure fell (the first step and 20 + i frames) and
        // again every turn from the frame it rose on.
        for (int i = 0; i < Figures; i++) Assert.Equal(1 + 20 + i + 100 - i % 40, movesAlone[i]);
    }

    /// <summary>
    /// Figures whose clips scale, move and turn two parts, with a layer at half weight over one of them; every few
    /// frames a part's scale is written from outside. Returns every part's pose each frame.
    /// </summary>
    static List<long> PlayScaled(int workers, AnimationCurve pulse)
    {
        using var s = new SimScene();
        var system = AnimationSystem.Of(s.Runtime);
        system.Workers = workers;
        system.WorkersFrom = 1;
        system.AwaitWorkers = workers > 0;
        var c = new AnimatorController("Scaled");
        var grow = new AnimationClip("Grow", 1f, loop: true);
        grow.SetCurve("A", AnimatedProperty.ScaleX, pulse);
        grow.SetCurve("A", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        grow.SetCurve("B", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        c.AddLayer("Base").StateMachine.AddState("Grow", grow);
        var squash = new AnimationClip("Squash", 0.5f, loop: true);
        squash.SetCurve("B", AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 1f), (0.25f, 0.5f), (0.5f, 1f)));
        var over = c.AddLayer("Over");
        over.DefaultWeight = 0.5f;
        over.StateMachine.AddState("Squash", squash);
        var figures = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("S" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            new SceneObject("A", o.Transform);
            new SceneObject("C", new SceneObject("B", o.Transform).Transform);
            o.AddComponent<Animator>().Controller = c;
            figures.Add(o);
        }
        var log = new List<long>();
        for (int f = 0; f < 120; f++)
        {
            s.Step();
            foreach (var o in figures)
                for (int k = 0; k < 2; k++)
                {
                    var t = o.Transform.GetChild(k);
                    log.Add(Hashes.Of(Bits(t.LocalPosition.Y), Bits(t.LocalRotation.X), Bits(t.LocalRotation.W), Bits(t.LocalScale.X), Bits(t.LocalScale.Y), Bits(t.LocalScale.Z)));
                }
            // The first part plays its clip alone: its scale is the curve's at the clip's time, written from outside or not.
            float time = figures[0].GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            Assert.Equal(pulse.Evaluate(time - MathF.Floor(time)), figures[0].Transform.GetChild(0).LocalScale.X);
            // A part's scale set from outside: the next write of the parts reads it again.
            if (f % 7 == 3) figures[f % 6].Transform.GetChild(0).LocalScale = new Vector3(5f, 5f, 5f);
            if (f % 11 == 5) figures[(f + 1) % 6].Transform.GetChild(1).LocalScale = new Vector3(3f, 3f, 3f);
        }
        return log;
    }

    [Fact]
    public void Scales_driven_by_clips_and_layers_are_written_alike_with_and_without_workers()
    {
        var pulse = AnimationCurve.Smooth((0f, 1f), (0.5f, 2f), (1f, 1f));
        var alone = PlayScaled(0, pulse);
        var ahead = PlayScaled(2, pulse);
        AssertSame(alone, ahead);
        // The upper layer halves its squash over the second part's scale.
        Assert.Contains(alone, h => h != alone[1]);
    }
}

public class AnimationWorkerWakeTests
{
    [Fact]
    public void An_early_wake_has_every_worker_it_asks_for_awake_and_back_asleep_after()
    {
        // Both threads exist and sleep before the wake.
        AnimationWorkers.StandDown(AnimationWorkers.StandBy(2, 0));
        var until = DateTime.UtcNow.AddSeconds(30);
        while (AnimationWorkers.AwakeCount > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        // The caller wakes one; the woken one wakes the other.
        int ticket = AnimationWorkers.StandBy(2, System.Diagnostics.Stopwatch.Frequency * 60);
        while (AnimationWorkers.AwakeCount < 2 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(AnimationWorkers.AwakeCount >= 2, "both workers woke");
        AnimationWorkers.StandDown(ticket);
        while (AnimationWorkers.AwakeCount > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal(0, AnimationWorkers.AwakeCount);
    }

    [Fact]
    public void Early_wakes_and_batches_from_two_threads_at_once_neither_hang_nor_lose_a_worker()
    {
        const int Rounds = 20_000;
        int threads = Math.Max(2, AnimationWorkers.Threads);
        var failures = new List<Exception>();
        using var go = new Barrier(2);
        void Hammer(int seed)
        {
            try
            {
                var rnd = new Random(seed);
                var batch = new AnimationBatch();
                go.SignalAndWait();
                for (int i = 0; i < Rounds; i++)
                {
                    // Short waits: the workers go to sleep and are woken again all the time.
                    int ticket = rnd.Next(3) != 0 ? AnimationWorkers.StandBy(2, System.Diagnostics.Stopwatch.Frequency / rnd.Next(5_000, 100_000)) : 0;
                    for (int k = rnd.Next(4); k > 0; k--) Thread.SpinWait(50);
                    if (rnd.Next(4) != 0)
                    {
                        AnimationWorkers.Begin(batch, 0, 1 + rnd.Next(2));
                        batch.Seal();
                        if (rnd.Next(5) != 0) AnimationWorkers.End(batch);
                    }
                    if (rnd.Next(8) != 0) AnimationWorkers.StandDown(ticket);
                }
                AnimationWorkers.End(batch);
            }
            catch (Exception e) { lock (failures) failures.Add(e); }
        }
        var other = new Thread(() => Hammer(1));
        other.Start();
        Hammer(2);
        other.Join();
        Assert.Empty(failures);
        // Early wakes left standing run out by themselves.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (AnimationWorkers.AwakeCount > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal(0, AnimationWorkers.AwakeCount);
        Assert.Equal(threads, AnimationWorkers.Threads);

        // An engine on another thread still has every figure stepped by the workers, each woken when asked.
        long ahead = 0;
        var engine = new Thread(() =>
        {
            try
            {
                using var s = new SimScene();
                var system = AnimationSystem.Of(s.Runtime);
                system.Workers = 2;
                system.AwaitWorkers = true;
                var controller = PrimitiveFigure.CreateController();
                for (int i = 0; i < 64; i++)
                    PrimitiveFigure.Build("T" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Color.Grey).GetComponent<Animator>()!.Controller = controller;
                s.Step(2);
                long before = system.FinishedAhead;
                s.Step(30);
                ahead = system.FinishedAhead - before;
            }
            catch (Exception e) { lock (failures) failures.Add(e); }
        });
        engine.Start();
        engine.Join();
        Assert.Empty(failures);
        Assert.Equal(30 * 64, ahead);
    }
}

public class WorkerChoiceTests
{
    [Fact]
    public void The_run_that_starts_a_worker_thread_is_not_timed_for_the_choice()
    {
        using var s = new SimScene();
        var system = AnimationSystem.Of(s.Runtime);
        int threads = AnimationWorkers.Threads;
        system.Workers = threads + 1;
        var controller = PrimitiveFigure.CreateController();
        for (int i = 0; i < 64; i++)
            PrimitiveFigure.Build("C" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Color.Grey).GetComponent<Animator>()!.Controller = controller;
        // The first hand-out starts a thread: that run's time (milliseconds) would turn the choice against the workers.
        s.Step();
        Assert.Equal(threads + 1, AnimationWorkers.Threads);
        Assert.Equal(0, system.FrameChoice.WithWorkers);
        s.Step();
        Assert.True(system.FrameChoice.WithWorkers > 0);
    }

    /// <summary>Runs the choice for <paramref name="runs"/> runs of 100 figures costing the given ticks each way; returns the runs that used the workers.</summary>
    static int Play(WorkerChoice choice, int runs, long withWorkers, long without)
    {
        int used = 0;
        for (int i = 0; i < runs; i++)
        {
            bool workers = choice.Next();
            if (workers) used++;
            choice.Record(workers, (workers ? withWorkers : without) * 100, 100);
        }
        return used;
    }

    [Fact]
    public void Workers_are_used_while_they_are_quicker_dropped_when_running_alone_is_and_tried_again_now_and_then()
    {
        var choice = new WorkerChoice();
        const int runs = WorkerChoice.ProbeEvery * 20;
        // Heavy figures: the workers save time; a run alone now and then keeps that measured.
        Assert.Equal(runs - runs / WorkerChoice.ProbeEvery, Play(choice, runs, withWorkers: 60, without: 100));
        Assert.True(choice.WorkersPay);

        // The figures became light (or the machine busy): handing them out costs more than it saves.
        int used = Play(choice, runs, withWorkers: 100, without: 80);
        Assert.False(choice.WorkersPay);
        Assert.InRange(used, runs / WorkerChoice.ProbeEvery, runs / WorkerChoice.ProbeEvery + WorkerChoice.ProbeEvery * 4);
        // Settled: only the probes use the workers.
        Assert.Equal(1, Play(choice, WorkerChoice.ProbeEvery, withWorkers: 100, without: 80));

        // And back once they pay again.
        Play(choice, runs, withWorkers: 50, without: 80);
        Assert.True(choice.WorkersPay);
        Assert.Equal(WorkerChoice.ProbeEvery - 1, Play(choice, WorkerChoice.ProbeEvery, withWorkers: 50, without: 80));
    }

    [Fact]
    public void A_way_far_the_slower_is_tried_rarely_and_taken_again_at_the_first_try_that_finds_it_quicker()
    {
        const int runs = WorkerChoice.RareProbeEvery * 4;
        // Alone five times as slow, as for a crowd the workers step: running alone is tried once in many runs.
        var choice = new WorkerChoice();
        Play(choice, WorkerChoice.ProbeEvery * 2, withWorkers: 20, without: 100);
        Assert.Equal(runs - runs / WorkerChoice.RareProbeEvery, Play(choice, runs, withWorkers: 20, without: 100));
        // The figures became light: the next try alone turns the choice.
        Play(choice, WorkerChoice.RareProbeEvery, withWorkers: 20, without: 8);
        Assert.False(choice.WorkersPay);
        // Just under the mark, the usual tries.
        var near = new WorkerChoice();
        Play(near, WorkerChoice.ProbeEvery * 2, withWorkers: 60, without: 100);
        Assert.Equal(runs - runs / WorkerChoice.ProbeEvery, Play(near, runs, withWorkers: 60, without: 100));
        // The workers far the slower (a machine too busy for them): tried as rarely.
        var busy = new WorkerChoice();
        Play(busy, WorkerChoice.ProbeEvery * 8, withWorkers: 100, without: 20);
        Assert.False(busy.WorkersPay);
        Assert.Equal(runs / WorkerChoice.RareProbeEvery, Play(busy, runs, withWorkers: 100, without: 20));
    }

    [Fact]
    public void One_quick_run_alone_or_ways_about_as_quick_do_not_turn_the_workers_off()
    {
        var choice = new WorkerChoice();
        Play(choice, WorkerChoice.ProbeEvery * 4, withWorkers: 60, without: 100);
        // The next probe meets a light frame: a tenth of the usual time.
        while (choice.Next()) choice.Record(true, 6000, 100);
        choice.Record(false, 1000, 100);
        Assert.True(choice.WorkersPay);
        Assert.Equal(WorkerChoice.ProbeEvery - 1, Play(choice, WorkerChoice.ProbeEvery - 1, withWorkers: 60, without: 100));

        // Alone a little quicker: not enough to change, so two ways about as quick do not take turns.
        var even = new WorkerChoice();
        const int runs = WorkerChoice.ProbeEvery * 20;
        Assert.Equal(runs - runs / WorkerChoice.ProbeEvery, Play(even, runs, withWorkers: 100, without: 95));

        // Off once alone is clearly quicker, back as soon as the workers are the quicker, if only a little.
        var off = new WorkerChoice();
        Play(off, runs, withWorkers: 100, without: 80);
        Assert.False(off.WorkersPay);
        Play(off, runs, withWorkers: 78, without: 80);
        Assert.True(off.WorkersPay);
    }

}
