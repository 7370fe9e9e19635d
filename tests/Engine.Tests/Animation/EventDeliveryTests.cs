/*
 * Plays looping clips with events on many figures and counts the calls that arrive at methods
 * named by the events. The theory lets the figures settle, then measures allocated bytes and calls
 * over the same 120 frames, once for each kind of parameter. The other test puts many behaviour
 * types on one object and renames the event while it plays. Both end by requiring an empty error
 * log.
 */
namespace Engine.Tests.Animation;

/// <summary>Animation events reach their methods without allocating in steady frames, whatever they carry.</summary>
public class EventDeliveryTests : EngineTest
{
    /// <summary>
    /// The handlers are found by name, and their parameter type decides which value of the event
    /// they get. Most count only when that value really arrived, so a call with an empty argument
    /// shows up as a missing one.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public int Plain, Texts, Rates, Counts, Things, Wholes;
        public float RateSum;
        void Step() => Plain++;
        void Shout(string text) { if (text.Length > 0) Texts++; }
        void Rate(float r) { Rates++; RateSum += r; }
        void Count(int n) => Counts += n;
        void Hold(Mesh? m) { if (m != null) Things++; }
        void Whole(AnimationEvent e) { if (e.AnimatorStateInfo.Name != null) Wholes++; }
    }

    static readonly Mesh s_Blade = new("Blade");

    static AnimationClip Clip(string kind)
    {
        // Three events a loop of 0.1 s: an event nearly every other frame for each figure.
        var c = new AnimationClip("Loop", 0.1f, loop: true);
        for (int i = 0; i < 3; i++)
        {
            // The times are 0, 0.033 and 0.066 s, all inside the 0.1 s loop.
            float at = i * 0.033f;
            switch (kind)
            {
                case "none": c.AddEvent(at, "Step"); break;
                case "string": c.AddEvent(at, "Shout").StringParameter = "Pickup"; break;
                case "float": c.AddEvent(at, "Rate").FloatParameter = 0.5f; break;
                case "int": c.AddEvent(at, "Count").IntParameter = 2; break;
                case "object": c.AddEvent(at, "Hold").ObjectReferenceParameter = s_Blade; break;
                default: c.AddEvent(at, "Whole"); break;
            }
        }
        return c;
    }

    [Theory]
    [InlineData("none")]
    [InlineData("string")]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("object")]
    [InlineData("event")]
    public void Events_arrive_without_allocating_in_steady_frames(string kind)
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").StateMachine.AddState("Play", Clip(kind));
        var listeners = new List<Listener>();
        for (int i = 0; i < 150; i++)
        {
            var owner = new SceneObject("Figure" + i);
            var listener = owner.AddComponent<Listener>();
            // Half the figures hear their model's events through a relay, as characters do.
            var model = i % 2 == 0 ? owner : new SceneObject("Model", owner.Transform);
            // The listener sits on the parent while the animator sits on the child, so the relay
            // has to carry the events up.
            if (model != owner) model.AddComponent<AnimationEventRelay>();
            model.AddComponent<Animator>().Controller = controller;
            listeners.Add(listener);
        }
        // A second of play gets first-use allocations over with before anything is measured.
        Step(60);
        int before = Heard(listeners);
        // Only Step may run between the two readings, because counting and asserting could
        // allocate too. The counter covers this thread alone.
        long bytes = Allocations.Start();
        Step(120);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // 120 frames of 1/60 s are 20 loops of three events for each of the 150 figures.
        Assert.Equal(150 * 20 * 3, Heard(listeners) - before);
        Assert.Equal(0, bytes);
        // Multiples of 0.5 add up exactly in a float, so plain equality holds. For the other kinds
        // both sides are zero.
        foreach (var l in listeners) Assert.Equal(l.Rates * 0.5f, l.RateSum);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// T is never used: each type argument makes a distinct behaviour type, so one class supplies
    /// 18 kinds.
    /// </summary>
    sealed class Hearer<T> : Behaviour
    {
        public int Pings, Pongs;
        void Ping() => Pings++;
        void Pong() => Pongs++;
    }

    [Fact]
    public void An_event_reaches_every_kind_of_behaviour_on_its_object_and_follows_a_new_name()
    {
        var clip = new AnimationClip("Loop", 0.1f, loop: true);
        // Halfway through the loop, well clear of its ends, so 60 frames give exactly ten calls.
        var ping = clip.AddEvent(0.05f, "Ping");
        var controller = new AnimatorController();
        controller.AddLayer("Base").StateMachine.AddState("Play", clip);
        var owner = new SceneObject("Figure");
        // More kinds of listener than one event keeps at hand.
        var hearers = new List<Func<(int Pings, int Pongs)>>();
        // The closed types share no base that exposes the counts, so each is read through a
        // closure.
        void Add<T>() { var h = owner.AddComponent<Hearer<T>>(); hearers.Add(() => (h.Pings, h.Pongs)); }
        Add<byte>(); Add<sbyte>(); Add<short>(); Add<ushort>(); Add<int>(); Add<uint>(); Add<long>(); Add<ulong>(); Add<float>();
        Add<double>(); Add<decimal>(); Add<char>(); Add<bool>(); Add<string>(); Add<object>(); Add<Guid>(); Add<DateTime>(); Add<TimeSpan>();
        owner.AddComponent<Animator>().Controller = controller;
        Step(60); // ten loops
        Assert.All(hearers, h => Assert.Equal((10, 0), h()));

        // The clip is already playing, so a target remembered under the old name would go on
        // raising Pings. Changing back afterwards checks the same the other way.
        ping.FunctionName = "Pong";
        Step(60);
        Assert.All(hearers, h => Assert.Equal((10, 10), h()));
        ping.FunctionName = "Ping";
        Step(60);
        Assert.All(hearers, h => Assert.Equal((20, 10), h()));
        Assert.Empty(Log.Errors);
    }

    static int Heard(List<Listener> ls)
    {
        int n = 0;
        // Count adds the event's value of 2, so halving makes each event weigh one, as with the
        // other kinds.
        foreach (var l in ls) n += l.Plain + l.Texts + l.Rates + l.Counts / 2 + l.Things + l.Wholes;
        return n;
    }
}
