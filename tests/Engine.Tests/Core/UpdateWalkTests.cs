using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>The update walk's hints: behaviours a few places on are asked to start loading, calls stay as they were.</summary>
public class UpdateWalkTests : EngineTest
{
    static readonly List<string> s_Calls = new();

    static string N(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Objects named prefix + index, each given its behaviour by kind; stepped once, then the one at switchedOff (if any)
    // leaves a hole in the walk and the calls are cleared.
    List<SceneObject> Walk(string prefix, int count, Action<int, SceneObject> kind, int switchedOff, float dt)
    {
        s_Calls.Clear();
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(prefix + N(i));
            kind(i, o);
            objects.Add(o);
        }
        Rt.Step(dt);
        if (switchedOff >= 0) objects[switchedOff].SetActive(false);
        s_Calls.Clear();
        return objects;
    }

    sealed class Preparing : Behaviour
    {
        protected internal override void PrepareUpdate() => s_Calls.Add("prepare " + SceneObject.Name);
        protected internal override void Update() => s_Calls.Add("update " + SceneObject.Name);
    }

    sealed class Plain : Behaviour
    {
        protected internal override void Update() => s_Calls.Add("update " + SceneObject.Name);
    }

    [Fact]
    public void Behaviours_update_in_join_order_each_prepared_before_its_update_and_holes_never_prepared()
    {
        // Holes left in the walk by objects switched off this frame.
        var objects = Walk("b", 20, (i, o) => { if (i % 5 == 3) o.AddComponent<Plain>(); else o.AddComponent<Preparing>(); }, 9, Frame);
        objects[14].SetActive(false);
        Rt.Step(Frame);

        var updates = s_Calls.Where(c => c.StartsWith("update ", StringComparison.Ordinal)).ToList();
        var expected = Enumerable.Range(0, 20).Where(i => i != 9 && i != 14).Select(i => "update b" + N(i));
        Assert.Equal(expected, updates);
        for (int i = 0; i < 20; i++)
        {
            string name = "b" + N(i);
            int prepared = s_Calls.IndexOf("prepare " + name);
            if (i == 9 || i == 14 || i % 5 == 3) { Assert.Equal(-1, prepared); continue; }
            Assert.Equal(1, s_Calls.Count(c => c == "prepare " + name) + (i < 6 ? 1 : 0));
            if (prepared >= 0) Assert.True(prepared < s_Calls.IndexOf("update " + name), name + " prepared after its update");
        }
    }

    sealed class Staged : Behaviour
    {
        protected internal override void PrepareFixedUpdate(int stage) =>
            s_Calls.Add("stage " + N(stage) + " " + SceneObject.Name);
        protected internal override void FixedUpdate() => s_Calls.Add("fixed " + SceneObject.Name);
        // Asked only by the update walk: the fixed walk never calls it.
        protected internal override void PrepareUpdate() => s_Calls.Add("prepare " + SceneObject.Name);
    }

    sealed class PlainFixed : Behaviour
    {
        protected internal override void FixedUpdate() => s_Calls.Add("fixed " + SceneObject.Name);
    }

    [Fact]
    public void The_fixed_walk_asks_each_stage_of_the_load_ahead_once_in_order_before_the_call_and_only_of_those_that_stage()
    {
        Walk("f", 24, (i, o) => { if (i % 4 == 1) o.AddComponent<PlainFixed>(); else o.AddComponent<Staged>(); }, 17, Time.FixedDeltaTime);
        // One fixed step.
        while (!s_Calls.Any(c => c.StartsWith("fixed ", StringComparison.Ordinal))) Rt.Step(Time.FixedDeltaTime * 0.5f);
        int end = s_Calls.FindLastIndex(c => c.StartsWith("fixed ", StringComparison.Ordinal));
        var step = s_Calls.Take(end + 1).ToList();

        var called = Enumerable.Range(0, 24).Where(i => i != 17).Select(i => "fixed f" + N(i));
        Assert.Equal(called, step.Where(c => c.StartsWith("fixed ", StringComparison.Ordinal)));
        Assert.DoesNotContain(step, c => c.StartsWith("prepare ", StringComparison.Ordinal));
        for (int i = 0; i < 24; i++)
        {
            string name = " f" + N(i);
            var stages = step.Select((c, at) => (c, at)).Where(x => x.c.StartsWith("stage ", StringComparison.Ordinal) && x.c.EndsWith(name, StringComparison.Ordinal)).ToList();
            if (i == 17 || i % 4 == 1) { Assert.Empty(stages); continue; }
            // The first places of the walk come too soon for the early stages; the last stage comes to every one but the first two.
            var expected = Enumerable.Range(0, Behaviour.FixedLoadStages).Where(s => i >= 10 - 2 * s).Select(s => "stage " + N(s) + name);
            Assert.Equal(expected, stages.Select(x => x.c));
            if (stages.Count > 0) Assert.True(stages[^1].at < step.IndexOf("fixed" + name), name + " loaded after its call");
        }
    }

    sealed class Near : Behaviour
    {
        protected internal override void PrepareUpdate() => s_Calls.Add("prepare " + SceneObject.Name);
        protected internal override void PrepareUpdateNear() => s_Calls.Add("near " + SceneObject.Name);
        protected internal override void Update() => s_Calls.Add("update " + SceneObject.Name);
    }

    sealed class NearOnly : Behaviour
    {
        protected internal override void PrepareUpdateNear() => s_Calls.Add("near " + SceneObject.Name);
        protected internal override void Update() => s_Calls.Add("update " + SceneObject.Name);
    }

    // With a hole (loads counted past it) and without (every place a call).
    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void The_update_walk_asks_the_near_load_after_the_first_and_before_the_call_once_each(int hole)
    {
        Walk("n", 16, (i, o) => { if (i % 4 == 2) o.AddComponent<Plain>(); else if (i % 4 == 3) o.AddComponent<NearOnly>(); else o.AddComponent<Near>(); }, hole, Frame);
        Rt.Step(Frame);

        var expectedUpdates = Enumerable.Range(0, 16).Where(i => i != hole).Select(i => "update n" + N(i));
        Assert.Equal(expectedUpdates, s_Calls.Where(c => c.StartsWith("update ", StringComparison.Ordinal)));
        for (int i = 0; i < 16; i++)
        {
            string name = " n" + N(i);
            var mine = s_Calls.Where(c => c.EndsWith(name, StringComparison.Ordinal)).ToList();
            // The first load six places ahead, the near one three places ahead: the walk's first places come too soon for them.
            var expected = new List<string>();
            if (i != hole && i % 4 != 2)
            {
                // Each type is asked both stages: the base one of a type without it does nothing.
                if (i >= 6) expected.Add((i % 4 == 3 ? "" : "prepare") + name);
                if (i >= 3) expected.Add("near" + name);
            }
            if (i != hole) expected.Add("update" + name);
            Assert.Equal(expected.Where(c => !c.StartsWith(" ", StringComparison.Ordinal)), mine);
        }
    }

    sealed class Waiting : TimerBehaviour
    {
        public void Wait(float limit) => Limit = limit;
        protected internal override void OnTimeUp() => s_Calls.Add("up " + SceneObject.Name);
    }

    sealed class Throwing : Behaviour
    {
        protected internal override void PrepareUpdate() => s_Calls.Add("prepare " + SceneObject.Name);
        protected internal override void PrepareUpdateNear() => s_Calls.Add("near " + SceneObject.Name);
        protected internal override void Update()
        {
            s_Calls.Add("update " + SceneObject.Name);
            throw new InvalidOperationException("boom");
        }
    }

    int Booms() => Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));

    [Fact]
    public void Loads_ahead_count_calls_past_timers_not_up_and_holes_and_go_on_past_a_throw()
    {
        // Between two callers: five timers not up (one of them switched off: a hole); every seventh caller throws,
        // every fifth timer's time is up (a call of its own).
        var callers = new List<string>();
        var order = new List<string>();
        Walk("c", 40 * 6, (i, o) =>
        {
            int k = i / 6;
            if (i % 6 != 0)
            {
                o.AddComponent<Waiting>().Wait(k % 5 == 0 && i % 6 == 1 ? 0f : 100f);
                if (k % 5 == 0 && i % 6 == 1) order.Add(o.Name);
                return;
            }
            if (k % 7 == 3) o.AddComponent<Throwing>(); else o.AddComponent<Near>();
            callers.Add(o.Name);
            order.Add(o.Name);
        }, 9, Frame);
        int logged = Booms();
        Rt.Step(Frame);

        // The calls in order: each caller's update, the due timers' time up, the throw logged and the walk gone on.
        Assert.Equal(order.Select(n => (callers.Contains(n) ? "update " : "up ") + n),
            s_Calls.Where(c => c.StartsWith("update ", StringComparison.Ordinal) || c.StartsWith("up ", StringComparison.Ordinal)));
        int throwers = callers.Count(n => int.Parse(n[1..], System.Globalization.CultureInfo.InvariantCulture) / 6 % 7 == 3);
        Assert.Equal(throwers, Booms() - logged);
        // Just before each call: the first load of the caller six calls on, then the near one of the caller three on
        // (the walk's first calls come too soon for theirs).
        var expected = new List<string>();
        for (int j = 0; j < order.Count; j++)
        {
            if (j + 6 < order.Count && callers.Contains(order[j + 6])) expected.Add("prepare " + order[j + 6]);
            if (j + 3 < order.Count && callers.Contains(order[j + 3])) expected.Add("near " + order[j + 3]);
            expected.Add((callers.Contains(order[j]) ? "update " : "up ") + order[j]);
        }
        Assert.Equal(expected, s_Calls);
    }
}
