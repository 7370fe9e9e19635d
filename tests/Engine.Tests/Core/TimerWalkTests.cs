/*
 * Compares timers that the update walk counts in its own entries with twins that count in their
 * own Update. Each timer and its twin get the same limit, are created next to each other and live
 * through the same frames and changes. Callbacks write their name and count into the shared list
 * s_Calls; the tests then rename one twin's lines to the other's and compare the sequences, so
 * both the frame and the place within it must match. Sleeper covers a behaviour that moves between
 * updating and being counted. Tests that read the log clear it before the frames they judge.
 */
using System.Globalization;
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Timers counted in the update walk's own entries behave as a behaviour counting in its Update would: the same
/// count bit for bit, time up in the same frame and at the same place among the other updates.
/// </summary>
public class TimerWalkTests : EngineTest
{
    /// <summary>
    /// Static, so that the nested behaviours can write to it, and therefore kept from one test to
    /// the next until something clears it.
    /// </summary>
    static readonly List<string> s_Calls = new();

    /// <summary>
    /// Opens the count and limit of TimerBehaviour to the tests; it has no Update, so the counting
    /// is left to the walk.
    /// </summary>
    sealed class Timer : TimerBehaviour
    {
        public bool DeactivateWhenUp;
        public float Count { get => Elapsed; set => Elapsed = value; }
        public float Until { get => Limit; set => Limit = value; }

        protected internal override void OnTimeUp()
        {
            // The "R" format round-trips a float, so equal text means an equal count and not
            // merely a close one; the invariant culture keeps the text the same on any machine.
            s_Calls.Add("up " + SceneObject.Name + " " + Elapsed.ToString("R", CultureInfo.InvariantCulture));
            if (DeactivateWhenUp) SceneObject.SetActive(false);
        }
    }

    // The count as a behaviour keeps it in its own Update.
    sealed class Counting : Behaviour
    {
        public bool DeactivateWhenUp;
        public float Count, Until;

        protected internal override void Update()
        {
            Count += Time.DeltaTime;
            // The comparison is strict and false for NaN, so a NaN limit is never up. The count
            // isn't reset, so without deactivation the call repeats in every later frame.
            if (Until < Count)
            {
                s_Calls.Add("up " + SceneObject.Name + " " + Count.ToString("R", CultureInfo.InvariantCulture));
                if (DeactivateWhenUp) SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Marks its place in the walk in the log, and through OnUpdate lets a test act in the middle
    /// of a walk.
    /// </summary>
    sealed class Plain : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update()
        {
            s_Calls.Add("update " + SceneObject.Name);
            OnUpdate?.Invoke();
        }
    }

    // Updates as a plain behaviour until it lies down, then counts in the walk's entry until its time is up.
    sealed class Sleeper : Behaviour
    {
        /// <summary>
        /// Count stands still while the walk is counting; SoFar has the running value until Rise
        /// writes it back here.
        /// </summary>
        public float Count, Until;
        public bool Lies;
        public int Ups;

        public bool Counts { get; private set; }

        /// <summary>
        /// Hands the present count and limit to the walk; the result says whether the walk took
        /// over.
        /// </summary>
        public void LieDown() => Counts = CountInsteadOfUpdate(Count, Until);

        /// <summary>
        /// Takes the count back from the walk so that Update can go on from where the walk stopped.
        /// </summary>
        public float Rise()
        {
            Counts = false;
            return Count = ResumeUpdate();
        }

        public float SoFar => UpdateCount;

        protected internal override void Update()
        {
            s_Calls.Add("update " + SceneObject.Name);
            // Counts the same way as the twin, so the value handed over by LieDown comes from the
            // same kind of sum.
            if (Lies) Count += Time.DeltaTime;
        }

        protected internal override void OnTimeUp()
        {
            Ups++;
            // Logged before Rise, while the count is still held by the walk.
            s_Calls.Add("up " + SceneObject.Name + " " + UpdateCount.ToString("R", CultureInfo.InvariantCulture));
            Rise();
            SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_behaviour_counting_instead_of_updating_is_up_in_the_same_frame_and_place_as_its_own_count_and_wakes_with_it()
    {
        new SceneObject("a").AddComponent<Plain>();
        var sleeper = new SceneObject("s").AddComponent<Sleeper>();
        var c = new SceneObject("c1");
        var twin = c.AddComponent<Counting>();
        twin.Until = 0.5f;
        twin.DeactivateWhenUp = true;
        new SceneObject("b").AddComponent<Plain>();
        sleeper.Until = 0.5f;
        sleeper.Lies = true;
        Step(3);
        // Puts both at the same starting value; from here on one is counted by the walk and the
        // other by its Update.
        twin.Count = sleeper.Count;
        sleeper.LieDown();
        Assert.True(sleeper.Counts);
        // Ends when the twin switches itself off; 60 frames is only an upper bound, as the steps
        // average about 0.03 s and the limit is 0.5.
        for (int f = 0; f < 60 && c.ActiveSelf; f++)
        {
            s_Calls.Clear();
            Rt.Step(s_Steps[f % s_Steps.Length]);
            // Never called while it counts; its time is up where its twin's is.
            var mine = s_Calls.Where(x => !x.StartsWith("up c", StringComparison.Ordinal)).ToList();
            // The twin's line is renamed to the sleeper's, so the lists agree only if both are up
            // in this frame at the same point among the updates.
            var theirs = s_Calls.Where(x => !x.StartsWith("up s", StringComparison.Ordinal)).Select(x => x.Replace("up c1", "up s", StringComparison.Ordinal)).ToList();
            Assert.Equal(theirs, mine);
            Assert.Equal(twin.Count, sleeper.SoFar);
        }
        Assert.False(c.ActiveSelf);
        Assert.Equal((1, false, false), (sleeper.Ups, sleeper.SceneObject.ActiveSelf, sleeper.Counts));
        Assert.Equal(twin.Count, sleeper.Count);

        // Back on, it updates; switched off while counting, the count it had stays with it and it updates when on again.
        sleeper.SceneObject.SetActive(true);
        s_Calls.Clear();
        Step(1);
        Assert.Contains("update s", s_Calls);
        sleeper.Count = 0f;
        sleeper.LieDown();
        // Five frames of 1/60 s reach about 0.083, well short of 0.5, so the sleeper is still
        // counting when it is switched off.
        Step(5);
        float counted = sleeper.SoFar;
        Assert.True(counted > 0f);
        sleeper.SceneObject.SetActive(false);
        Step(5);
        Assert.Equal(counted, sleeper.SoFar);
        // Rising while switched off still returns the count it had, so the time spent off adds
        // nothing.
        Assert.Equal(counted, sleeper.Rise());
        sleeper.SceneObject.SetActive(true);
        s_Calls.Clear();
        Step(1);
        Assert.Contains("update s", s_Calls);
        Assert.Equal(1, sleeper.Ups);
    }

    /// <summary>
    /// Uneven lengths make the rounding of the sum matter, and the zero frame checks a walk in
    /// which no time passes. One round adds up to about 0.22 s.
    /// </summary>
    static readonly float[] s_Steps = { 1f / 60f, 1f / 30f, 0.05f, 1f / 144f, 0.1f, 0f, 1f / 60f };

    // Two of each, a timer and its counting twin side by side: the log is the twins' with "t" for "c".
    (SceneObject Timer, SceneObject Twin) Pair(string name, float until, bool deactivate)
    {
        // Timer first and twin right after, so that no other update stands between their places in
        // the walk.
        var t = new SceneObject("t" + name);
        var timer = t.AddComponent<Timer>();
        timer.Until = until;
        timer.DeactivateWhenUp = deactivate;
        var c = new SceneObject("c" + name);
        var twin = c.AddComponent<Counting>();
        twin.Until = until;
        twin.DeactivateWhenUp = deactivate;
        return (t, c);
    }

    /// <summary>
    /// Looks only at the "up" lines and also passes when there are none, so callers check
    /// separately that something was logged.
    /// </summary>
    static void AssertTwinsAgree()
    {
        var timers = s_Calls.Where(x => x.StartsWith("up t", StringComparison.Ordinal)).Select(x => x.Replace("up t", "up c", StringComparison.Ordinal)).ToList();
        var twins = s_Calls.Where(x => x.StartsWith("up c", StringComparison.Ordinal)).ToList();
        Assert.Equal(twins, timers);
    }

    /// <summary>
    /// The first three steps add up to almost exactly 0.1, so rounding decides the frame for that
    /// limit. With -1 the time is up from the first frame, and with NaN never.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.1f, false)]
    [InlineData(0.25f, true)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void A_timer_is_up_in_the_same_frame_and_place_as_a_count_kept_in_update(float until, bool deactivate)
    {
        new SceneObject("a").AddComponent<Plain>();
        var (t, c) = Pair("1", until, deactivate);
        new SceneObject("b").AddComponent<Plain>();
        var timer = t.GetComponent<Timer>()!;
        var twin = c.GetComponent<Counting>()!;
        var frames = new List<List<string>>();
        for (int f = 0; f < 40; f++)
        {
            s_Calls.Clear();
            Rt.Step(s_Steps[f % s_Steps.Length]);
            // Exact equality is intended: the walk must add the same values in the same sequence
            // as the twin.
            Assert.Equal(twin.Count, timer.Count);
            // The timer's call stands where its twin's does, among the same updates.
            var mine = s_Calls.Where(x => !x.StartsWith("up c", StringComparison.Ordinal)).ToList();
            var theirs = s_Calls.Where(x => !x.StartsWith("up t", StringComparison.Ordinal)).Select(x => x.Replace("up c", "up t", StringComparison.Ordinal)).ToList();
            Assert.Equal(theirs, mine);
            frames.Add(mine);
        }
        Assert.Equal(t.ActiveSelf, c.ActiveSelf);
        // Agreement alone would also hold if neither was ever up, so each limit is checked for the
        // outcome it should have; 40 frames pass 1.3 s in total.
        if (float.IsNaN(until)) Assert.DoesNotContain(frames, f => f.Any(x => x.StartsWith("up ", StringComparison.Ordinal)));
        else Assert.Contains(frames, f => f.Any(x => x.StartsWith("up ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Switched_off_before_its_time_the_timer_keeps_its_count_and_is_up_later_as_its_twin()
    {
        var (t, c) = Pair("1", 0.3f, true);
        s_Calls.Clear();
        // Ten frames give about 0.17 of the 0.3 s; the 30 frames spent off would pass the limit if
        // they counted.
        Step(10);
        t.SetActive(false); c.SetActive(false);
        Step(30);
        Assert.Empty(s_Calls);
        Assert.Equal(c.GetComponent<Counting>()!.Count, t.GetComponent<Timer>()!.Count);
        t.SetActive(true); c.SetActive(true);
        Step(20);
        // One call each from timer and twin: both switch themselves off as soon as they are up.
        Assert.Equal(2, s_Calls.Count);
        AssertTwinsAgree();
        Assert.False(t.ActiveSelf);

        // Up once, then again from a count set back while off.
        s_Calls.Clear();
        // Written while off, the new count must be the one the walk starts from when the object is
        // switched on again.
        t.GetComponent<Timer>()!.Count = 0f; c.GetComponent<Counting>()!.Count = 0f;
        t.SetActive(true); c.SetActive(true);
        Step(30);
        Assert.Equal(2, s_Calls.Count);
        AssertTwinsAgree();
    }

    [Fact]
    public void A_disabled_or_destroyed_timer_is_never_up_and_one_enabled_again_goes_on_counting()
    {
        var (t, c) = Pair("1", 0.2f, false);
        var (dt, dc) = Pair("2", 0.2f, false);
        s_Calls.Clear();
        Step(5);
        // Here only the component is disabled and its object stays active, while the second pair
        // is destroyed outright. Both stand at about 0.083, and the next 20 frames would carry
        // them past 0.2.
        t.GetComponent<Timer>()!.Enabled = false; c.GetComponent<Counting>()!.Enabled = false;
        SceneObject.Destroy(dt); SceneObject.Destroy(dc);
        Step(20);
        Assert.Empty(s_Calls);
        t.GetComponent<Timer>()!.Enabled = true; c.GetComponent<Counting>()!.Enabled = true;
        Step(8);
        // 5 + 8 frames of 1/60 pass 0.2: up in the last frames only, both alike.
        Assert.NotEmpty(s_Calls);
        Assert.DoesNotContain(s_Calls, x => x.StartsWith("up t2", StringComparison.Ordinal) || x.StartsWith("up c2", StringComparison.Ordinal));
        AssertTwinsAgree();
    }

    // Switches another behaviour of its object on while the object is torn down.
    sealed class Reviver : Behaviour
    {
        public Behaviour? Other;
        /// <summary>
        /// Runs during teardown, so Other enters the walk at the moment its object is going away.
        /// </summary>
        protected internal override void OnDestroy() { if (Other != null) Other.Enabled = true; }
    }

    sealed class CallCounter : TimerBehaviour
    {
        public int Ups;
        public float Until { set => Limit = value; }
        protected internal override void OnTimeUp() => Ups++;
    }

    /// <summary>
    /// Leaves s_Calls alone, so it can also fill up the walk without changing the log that is
    /// compared.
    /// </summary>
    sealed class UpdateCounter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_behaviour_switched_on_while_its_object_is_destroyed_is_never_called_by_the_walk()
    {
        // Switched on again from a teardown callback, each joins the walk and is destroyed right after: the walk
        // passes over it, whether it counts in its entry or updates (enough others keep its place from being closed).
        for (int i = 0; i < 12; i++) new SceneObject("o").AddComponent<UpdateCounter>();
        var t = new SceneObject("t");
        // The chained assignment has the type of Other, so the variable is a Behaviour and needs a
        // cast further down.
        var timer = t.AddComponent<Reviver>().Other = t.AddComponent<CallCounter>();
        var p = new SceneObject("p");
        var plain = p.AddComponent<Reviver>().Other = p.AddComponent<UpdateCounter>();
        ((CallCounter)timer).Until = 0.05f;
        Step(1);
        // Both must be off beforehand, or setting Enabled during teardown would change nothing and
        // they would not join the walk anew.
        timer.Enabled = false; plain.Enabled = false;
        ((UpdateCounter)plain).Updates = 0;
        SceneObject.Destroy(t); SceneObject.Destroy(p);
        // Twenty frames are about 0.33 s, far beyond the limit of 0.05, so a timer still being
        // counted would have been up.
        Step(20);
        // Confirms that the case really arose: destroyed, yet enabled and still holding a slot.
        // Without that, the zero counts below would prove nothing.
        Assert.Equal((true, true, true), (timer.IsDestroyed, timer.m_EnableCalled, timer.m_UpdateSlot >= 0));
        Assert.Equal((true, true, true), (plain.IsDestroyed, plain.m_EnableCalled, plain.m_UpdateSlot >= 0));
        Assert.Equal((0, 0), (((CallCounter)timer).Ups, ((UpdateCounter)plain).Updates));
    }

    [Fact]
    public void Count_and_limit_written_or_read_during_the_walk_are_the_walks()
    {
        // Created first, so it reads and writes the counts before the walk reaches the pair in the
        // same frame.
        var reader = new SceneObject("r").AddComponent<Plain>();
        var (t, c) = Pair("1", 100f, false);
        var timer = t.GetComponent<Timer>()!;
        var twin = c.GetComponent<Counting>()!;
        var seen = new List<(float, float)>();
        reader.OnUpdate = () =>
        {
            seen.Add((timer.Count, twin.Count));
            // Eleven frames have brought the count to about 0.18, so the lowered limit is already
            // passed and both are up in this very frame.
            if (Time.FrameCount == 12) { timer.Until = 0.05f; twin.Until = 0.05f; }
            // Starting again from 0 with a limit of 0.1 silences both for some frames, until about
            // the sixth or seventh, and then they are up again.
            if (Time.FrameCount == 20) { timer.Count = 0f; twin.Count = 0f; timer.Until = 0.1f; twin.Until = 0.1f; }
        };
        s_Calls.Clear();
        Step(30);
        Assert.All(seen, s => Assert.Equal(s.Item2, s.Item1));
        Assert.True(s_Calls.Count > 4);
        AssertTwinsAgree();
        Assert.Equal(0.1f, timer.Until);
    }

    [Fact]
    public void A_copy_of_a_running_timer_takes_its_current_count()
    {
        var (t, _) = Pair("1", 100f, false);
        var timer = t.GetComponent<Timer>()!;
        Step(10);
        var copy = SceneObject.Instantiate(t).GetComponent<Timer>()!;
        Assert.Equal(timer.Count, copy.Count);
        Assert.Equal(100f, copy.Until);
        // Shows that the count compared above was a running one and not 0 on both sides.
        Assert.True(timer.Count > 0.1f);
    }

    [Theory]
    [InlineData("lower")]
    [InlineData("raise")]
    [InlineData("switch off")]
    [InlineData("destroy")]
    public void A_timer_changed_between_the_walks_look_ahead_and_its_place_is_up_as_its_twin(string change)
    {
        // Far enough into a long walk that the walk looks at the timers' entries before the changer's call.
        for (int i = 0; i < 20; i++) new SceneObject("f" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<UpdateCounter>();
        var changer = new SceneObject("r").AddComponent<Plain>();
        for (int i = 0; i < 3; i++) new SceneObject("g" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<UpdateCounter>();
        var pairs = new List<(Timer Timer, Counting Twin)>();
        for (int i = 0; i < 12; i++)
        {
            // At 1/60 s a frame, a limit of 0.03 is passed in frame 2, so these timers are due in
            // frame 3 when the change comes; with 100 they are not due until lowered.
            var (t, c) = Pair(i.ToString(CultureInfo.InvariantCulture), change == "lower" ? 100f : 0.03f, false);
            pairs.Add((t.GetComponent<Timer>()!, c.GetComponent<Counting>()!));
        }
        changer.OnUpdate = () =>
        {
            // Acts once, in frame 3, before the walk reaches the pairs; whatever the walk had
            // already concluded about them must give way to the change.
            if (Time.FrameCount != 3) return;
            foreach (var (timer, twin) in pairs)
            {
                switch (change)
                {
                    case "lower": timer.Until = twin.Until = 0.01f; break;
                    case "raise": timer.Until = twin.Until = 100f; break;
                    case "switch off": timer.SceneObject.SetActive(false); twin.SceneObject.SetActive(false); break;
                    default: SceneObject.Destroy(timer.SceneObject); SceneObject.Destroy(twin.SceneObject); break;
                }
            }
        };
        Step(2);
        // Drops the calls of frame 2, so only frames 3 to 5, from the change onwards, are judged.
        s_Calls.Clear();
        Step(3);
        var mine = s_Calls.Where(x => !x.StartsWith("up c", StringComparison.Ordinal)).ToList();
        var theirs = s_Calls.Where(x => !x.StartsWith("up t", StringComparison.Ordinal)).Select(x => x.Replace("up c", "up t", StringComparison.Ordinal)).ToList();
        Assert.Equal(theirs, mine);
        int ups = s_Calls.Count(x => x.StartsWith("up ", StringComparison.Ordinal));
        // Lowered: up in each of the three frames; raised or switched off: never again.
        if (change == "lower") Assert.Equal(72, ups);
        else if (change != "destroy") Assert.Equal(0, ups);
    }
}
