/*
 * Checks game time, routines, delayed invocations and work posted to the main thread, all driven
 * by hand. Step runs a given number of frames of a given length, so each expected count or frame
 * number can be worked out from those two values and Time.TimeScale. Routines and invocations
 * belong to a behaviour, mostly the empty Host, and leave their traces in local counters or lists.
 * A routine runs up to its first yield inside StartRoutine, which is why many counts are one
 * higher than the number of frames.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class TimeAndRoutineTests : EngineTest
{
    sealed class Host : Behaviour { }

    Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Theory]
    [InlineData(1f, 0.05f, 10, 25)]   // 0.5 s of game time at 0.02 s per step
    [InlineData(0f, 0.05f, 10, 0)]    // paused
    [InlineData(8f, 1f / 60f, 60, 400)] // eight times faster
    public void Fixed_steps_follow_scaled_time(float scale, float dt, int frames, int expected)
    {
        var p = new SceneObject("p").AddComponent<Probe>();
        Time.TimeScale = scale;
        Step(frames, dt);
        // Summed floats may leave the last step just short, so one fewer is accepted: 10 frames of
        // 0.05 s give 25 steps or 24. Update still runs once a frame when the scale is 0.
        Assert.InRange(p.FixedUpdates, expected - 1, expected);
        Assert.Equal(frames, p.Updates);
    }

    [Fact]
    public void A_long_frame_catches_up_only_to_the_cap()
    {
        var p = new SceneObject("p").AddComponent<Probe>();
        Step(1, 5f); // a five-second stall
        // A third of a second holds 16.67 steps of 0.02 s, hence 16, with 17 tolerated.
        Assert.InRange(p.FixedUpdates, 16, 17); // one third of a second at most
        Assert.Equal(1f / 3f, Time.DeltaTime, 4);
    }

    [Fact]
    public void Time_values_follow_scale_and_real_time()
    {
        Time.TimeScale = 0.5f;
        Step(10, 0.1f);
        // Ten frames of 0.1 s at half speed make 0.5 s of game time and 1 s of real time; four
        // decimals absorb the rounding of the sums.
        Assert.Equal(0.5f, Time.GameTime, 4);
        Assert.Equal(1f, Time.UnscaledTime, 4);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void Routine_waits_frames_seconds_and_conditions()
    {
        var h = NewHost();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Body()
        {
            log.Add("start@" + Time.FrameCount);
            yield return null;
            log.Add("frame@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("seconds@" + Time.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("until@" + Time.FrameCount);
        }
        h.StartRoutine(Body());
        // No frame has run yet: StartRoutine itself carried the body to its first yield.
        Assert.Equal(new[] { "start@0" }, log);
        Step(1, 0.1f);
        Assert.Equal("frame@1", log[^1]);
        // The wait began in frame 1, so four more frames make only 0.4 s of the 0.5 and nothing is
        // logged; the fifth, frame 6, ends it.
        Step(4, 0.1f);
        Assert.Equal(2, log.Count);
        Step(1, 0.1f);
        Assert.Equal("seconds@6", log[^1]);
        Step(3, 0.1f);
        // Set between frames 9 and 10, so the condition is first found true in frame 10.
        flag = true;
        Step(1, 0.1f);
        Assert.Equal("until@10", log[^1]);
        Assert.Equal(0, Rt.RunningRoutineCount);
    }

    [Fact]
    public void Scaled_waits_pause_with_time_scale_zero_real_waits_do_not()
    {
        var h = NewHost();
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); realDone = true; }
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());
        Time.TimeScale = 0f;
        // Thirty frames of 0.1 s are 3 s of real time but no scaled time, so only the real wait
        // can end.
        Step(30, 0.1f);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Time.TimeScale = 8f;
        // One frame of 0.1 s at scale 8 is 0.8 s, more than the whole 0.2 s wait.
        Step(1, 0.1f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var h = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        // Yielding an enumerator runs it as part of this routine, and the outer body goes on only
        // once the inner one has ended.
        IEnumerator Outer() { yield return Inner(); log.Add("after-inner"); }
        IEnumerator Watcher(Routine r) { yield return r; log.Add("watched-done"); }
        var outer = h.StartRoutine(Outer());
        h.StartRoutine(Watcher(outer));
        Step(2);
        Assert.Equal(new[] { "inner1", "inner2", "after-inner", "watched-done" }, log);
        Assert.True(outer.IsFinished);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits()
    {
        var h = new SceneObject("h").AddComponent<Recorder>();
        IEnumerator Eof() { yield return WaitForEndOfFrame.Instance; h.Marks.Add("eof"); }
        IEnumerator Fix() { yield return WaitForFixedUpdate.Instance; h.Marks.Add("fixed"); }
        h.StartRoutine(Eof());
        h.StartRoutine(Fix());
        // The frame is as long as one fixed step, so the routine waiting for a fixed step gets one
        // in this same frame.
        Step(1, 0.02f);
        Assert.Equal(new[] { "fixed", "update", "late", "eof" }, h.Marks);
    }

    /// <summary>
    /// Marks from its own callbacks share one list with the routines' marks, which shows where in
    /// the frame each wait resumes.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public List<string> Marks = new();
        protected internal override void Update() => Marks.Add("update");
        protected internal override void LateUpdate() => Marks.Add("late");
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_deactivated_destroyed_or_stopped()
    {
        var a = NewHost(); var b = NewHost(); var c = NewHost();
        int ticksA = 0, ticksB = 0, ticksC = 0;
        IEnumerator Tick(Action t) { while (true) { t(); yield return null; } }
        a.StartRoutine(Tick(() => ticksA++));
        b.StartRoutine(Tick(() => ticksB++));
        var rc = c.StartRoutine(Tick(() => ticksC++));
        Step(2);
        a.SceneObject.SetActive(false);
        EngineObject.Destroy(b.SceneObject);
        c.StopRoutine(rc);
        Step(3);
        // One tick on starting and two from the frames make 3; deactivating or stopping ends the
        // routine before the next frame.
        Assert.Equal(3, ticksA);
        Assert.Equal(4, ticksB); // still ticked in the frame it was destroyed
        Assert.Equal(3, ticksC);
        a.SceneObject.SetActive(true);
        Step(2);
        Assert.Equal(3, ticksA); // a deactivated routine does not come back
    }

    [Fact]
    public void Switching_off_stops_the_routines_of_every_object_below_however_earlier_ones_ended()
    {
        var parent = NewHost();
        var child = new SceneObject("child", parent.Transform).AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        IEnumerator Done() { yield break; }
        IEnumerator Once() { yield return null; }
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        // Repeated so that anything an earlier round left behind would show up in the counts of a
        // later one.
        for (int round = 0; round < 3; round++)
        {
            // Routines that end at once, after a frame, by throwing or by a stop leave nothing behind.
            child.StartRoutine(Done());
            child.StartRoutine(Once());
            child.StartRoutine(Bad());
            child.StopRoutine(child.StartRoutine(Tick()));
            parent.StartRoutine(Once());
            Step(2);
            // The stopped routine had already ticked once inside StartRoutine, so the counter is
            // cleared before the part that is measured.
            ticks = 0;
            child.StartRoutine(Tick());
            parent.StartRoutine(Tick());
            Step(2);
            // Two routines, each with one tick at the start and one in each of two frames: 2 × 3 =
            // 6.
            Assert.Equal(6, ticks);
            // Only the parent is switched, off and on with no frame between, yet the child's
            // routine must end as well and not resume.
            parent.SceneObject.SetActive(false);
            parent.SceneObject.SetActive(true);
            Step(2);
            Assert.Equal(6, ticks);
            Assert.Equal(0, Rt.RunningRoutineCount);
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        var h = NewHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine-boom"); }
        h.StartRoutine(Bad());
        // The exception comes in the first frame; Step must not pass it on, and the log has to
        // carry its message.
        Step(3);
        Assert.Contains(Log.Errors, e => e.Contains("routine-boom", StringComparison.Ordinal));
        Assert.Equal(0, Rt.RunningRoutineCount);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        var h = NewHost();
        h.SceneObject.SetActive(false);
        var r = h.StartRoutine(Enumerable.Empty<object>().GetEnumerator());
        // The refusal is an already finished routine and a logged error, not null or an exception,
        // so callers can still use the result.
        Assert.True(r.IsFinished);
        Assert.NotEmpty(Log.Errors);
    }

    [Fact]
    public void Invocations_delay_repeat_cancel_and_report()
    {
        var h = NewHost();
        int once = 0, rep = 0;
        // The delegates are kept in variables because IsInvoking and CancelInvoke are given the
        // same ones again.
        Action onceA = () => once++;
        Action repA = () => rep++;
        h.Invoke(onceA, 0.25f);
        h.InvokeRepeating(repA, 0.1f, 0.2f);
        Assert.True(h.IsInvoking(onceA));
        Step(2, 0.1f);   // t=0.2
        // The delay of 0.25 s falls between frames, so the call comes in the first frame past it,
        // at 0.3; the repeat has fired only at 0.1.
        Assert.Equal(0, once);
        Assert.Equal(1, rep);
        Step(1, 0.1f);   // t=0.3
        Assert.Equal(1, once);
        Assert.False(h.IsInvoking(onceA));
        Step(7, 0.1f);   // t=1.0: repeats at 0.1, 0.3, 0.5, 0.7, 0.9
        Assert.Equal(5, rep);
        h.CancelInvoke(repA);
        // Without an argument this asks for any pending invocation; the single one has already run
        // and the repeat is cancelled.
        Assert.False(h.IsInvoking());
        Step(5, 0.1f);
        Assert.Equal(5, rep);
    }

    [Fact]
    public void Invocations_die_with_their_owner()
    {
        var h = NewHost();
        int n = 0;
        h.InvokeRepeating(() => n++, 0f, 0.1f);
        Step(1, 0.1f);
        EngineObject.Destroy(h.SceneObject);
        Step(5, 0.1f);
        // Six frames ran with a repeat due every 0.1 s, so a total of 2 shows that the calls ended
        // with the owner.
        Assert.Equal(2, n);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => MainThreadPostFrom(Rt, () => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // Join guarantees that Post has returned, so the value still being -1 shows that posting
        // doesn't run the action on the posting thread.
        Assert.Equal(-1, ranOn);
        Step();
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>
    /// Runs on the worker thread; only the queueing happens there, and the action waits for Step.
    /// </summary>
    static void MainThreadPostFrom(Runtime rt, Action a) => rt.MainQueue.Post(a);
}
