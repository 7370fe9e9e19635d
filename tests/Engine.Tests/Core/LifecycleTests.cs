/*
 * Pins down when behaviours wake, start, update, switch off and die, and in which order this
 * spreads through a hierarchy. Probes and small private behaviours write their callbacks to a
 * journal or count them; a test changes the scene, runs frames with Step, and compares the exact
 * sequence. Many tests clear the journal after setup so that it holds only the change under test.
 * The remaining tests cover component lookup, upward messages, ids and layers.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    readonly List<string> m_J = new();

    /// <summary>
    /// Puts a journalling Probe on the given object, or on a new one under parent; parent is used
    /// only when no object is given.
    /// </summary>
    Probe Make(string label, SceneObject? on = null, Transform? parent = null)
    {
        var o = on ?? new SceneObject(label, parent);
        var p = o.AddComponent<Probe>();
        p.Journal = m_J; p.Label = label;
        // Awake ran inside AddComponent, before the journal was set: note it by hand.
        m_J.Add(label + ".Awake(add)");
        return p;
    }

    /// <summary>
    /// Writes to a static list because Awake and OnEnable run inside AddComponent, before a caller
    /// could set a field on the instance. With J null it records nothing.
    /// </summary>
    sealed class Early : Behaviour
    {
        public static List<string>? J;
        protected internal override void Awake() => J?.Add("Awake");
        protected internal override void OnEnable() => J?.Add("OnEnable");
        protected internal override void Start() => J?.Add("Start");
        protected internal override void Update() => J?.Add("Update");
    }

    [Fact]
    public void Wake_and_enable_at_creation_start_once_before_first_update()
    {
        var j = new List<string>();
        Early.J = j;
        new SceneObject("a").AddComponent<Early>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, j);
        // Start comes once, just before the first of three updates, and not at creation.
        Step(3);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "Update" }, j);
        // Cleared so that instances made by later tests do not write into this list.
        Early.J = null;
    }

    [Fact]
    public void Object_made_during_update_starts_on_the_next_frame()
    {
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        // The child is made in the middle of this frame's update pass and must not join it, so its
        // count stays 0 until the next step.
        Step();
        Assert.NotNull(spawner.Made);
        Assert.Equal(0, spawner.Made!.Updates);
        Step();
        Assert.Equal(1, spawner.Made.Updates);
    }

    sealed class Spawner : Behaviour
    {
        public Probe? Made;
        protected internal override void Update()
        {
            // Creates the child on the first update only, so the second frame adds no other
            // object.
            Made ??= new SceneObject("child").AddComponent<Probe>();
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_a_second_wake()
    {
        var parent = Make("p");
        var child = Make("c", parent: parent.Transform);
        Step();
        m_J.Clear();

        parent.SceneObject.SetActive(false);
        // The parent is told before its child. The child keeps its own switch on (ActiveSelf) and
        // is inactive only through its parent.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, m_J);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        int before = child.Updates;
        Step(2);
        Assert.Equal(before, child.Updates);

        m_J.Clear();
        parent.SceneObject.SetActive(true);
        // The whole journal is compared, so a second Awake or Start at this point would fail the
        // test.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, m_J);
        Step();
        Assert.Equal(before + 1, child.Updates);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_on_first_activation()
    {
        var o = new SceneObject("o");
        // Must come before AddComponent: on an active object Awake and OnEnable would run right
        // there.
        o.SetActive(false);
        var j = new List<string>();
        Early.J = j;
        o.AddComponent<Early>();
        Assert.Empty(j);
        o.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, j);
        Early.J = null;
    }

    [Fact]
    public void Disabled_behaviour_skips_update_but_keeps_its_start()
    {
        var p = Make("p");
        Step();
        p.Enabled = false;
        Assert.Contains("p.OnDisable", m_J);
        int u = p.Updates;
        Step(3);
        Assert.Equal(u, p.Updates);
        p.Enabled = true;
        Step();
        Assert.Equal(u + 1, p.Updates);
        // Exactly one entry in the whole journal, so enabling the behaviour again did not run
        // Start a second time.
        Assert.Single(m_J, "p.Start");
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_then_disable_before_destroy()
    {
        var root = Make("r");
        var child = Make("c", parent: root.Transform);
        Step();
        m_J.Clear();
        EngineObject.Destroy(root.SceneObject);
        // Destroy has only queued the object; it is still alive until the frame ends.
        Assert.False(root.SceneObject.IsDestroyed);
        Assert.True(root.SceneObject == root.SceneObject);
        Step();
        // The whole tree is disabled first, then destroyed, parent before child both times, so in
        // OnDestroy everything below has already had its OnDisable.
        Assert.Equal(new[] { "r.OnDisable", "c.OnDisable", "r.OnDestroy", "c.OnDestroy" }, m_J);
        SceneObject? held = child.SceneObject;
        // The C# reference still points to an object; the engine type's own operators make a
        // destroyed one equal to null and false as a condition.
        Assert.True(held == null);
        Assert.False(held);
        Assert.True(child == null);
        Assert.Null(SceneObject.Find("c"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        // 29 frames of 1/60 s make about 0.483 s, just short of the delay; two more make about
        // 0.517 s. Frame 30 falls right on 0.5 s, where float rounding could decide, so it is not
        // checked.
        Step(29, 1f / 60f);
        Assert.False(o.IsDestroyed);
        Step(2, 1f / 60f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_frame_goes_on()
    {
        // Made before the good object, so its exception comes up in the same pass that must still
        // reach the other one. It throws in each of three frames, hence three errors.
        new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Probe>();
        Step(3);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// A different message for each loop lets the test count the errors of each one separately.
    /// </summary>
    sealed class ThrowsEverywhere : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom update");
        protected internal override void FixedUpdate() => throw new InvalidOperationException("boom fixed");
        protected internal override void LateUpdate() => throw new InvalidOperationException("boom late");
    }

    [Fact]
    public void Each_update_loop_goes_on_past_throwing_behaviours_to_the_ones_after_them()
    {
        // Two throwers in a row stand between two probes, so a loop that gave up after the first
        // or second exception would leave the last probe behind.
        var before = new SceneObject("before").AddComponent<Probe>();
        new SceneObject("bad1").AddComponent<ThrowsEverywhere>();
        new SceneObject("bad2").AddComponent<ThrowsEverywhere>();
        var after = new SceneObject("after").AddComponent<Probe>();
        Step(3);
        foreach (var p in new[] { before, after })
        {
            Assert.Equal(3, p.Updates);
            Assert.Equal(3, p.LateUpdates);
            // How many fixed steps fit into three frames depends on the frame length, so the test
            // asks only for some and compares the counts with each other.
            Assert.True(p.FixedUpdates > 0);
        }
        Assert.Equal(before.FixedUpdates, after.FixedUpdates);
        foreach (var loop in new[] { "update", "late" })
            Assert.Equal(6, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom " + loop, StringComparison.Ordinal)));
        Assert.Equal(2 * after.FixedUpdates, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        var top = root.AddComponent<Probe>();
        // Lookup works by interface as well as by class and goes down more than one level;
        // GetComponent below looks at the object alone and finds nothing.
        Assert.Same(marker, root.GetComponentInChildren<IMarker>());
        Assert.Same(top, leaf.GetComponentInParent<Probe>());
        Assert.Null(root.GetComponent<IMarker>());
        // Switching off mid makes leaf inactive too, so the search passes over its marker unless
        // inactive objects are included.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(true));
        Assert.Equal("root/mid/leaf", Path(leaf.Transform));
        // The path starts below the transform it is called on, so root itself is not named, unlike
        // in the result of Path.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(root.Transform.Find("mid/nope"));
    }

    /// <summary>
    /// Climbs to the topmost transform, then joins the names on the way back down.
    /// </summary>
    static string Path(Transform t) => t.Parent == null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;

    interface IMarker { }
    sealed class Marker : Behaviour, IMarker { }

    [Fact]
    public void Messages_go_up_the_parent_chain_without_needing_a_receiver()
    {
        var root = new SceneObject("root");
        var counter = root.AddComponent<Counter>();
        var child = new SceneObject("child", root.Transform);
        var grandChild = new SceneObject("gc", child.Transform);
        grandChild.AddComponent<Counter>();
        // The sender's own counter and root's both receive it; child has no receiver and does not
        // stop the message.
        grandChild.SendMessageUpwards("EnemyDead");
        grandChild.SendMessageUpwards("Add", 5);
        // A message that nobody handles is dropped without an error, as the empty log at the end
        // shows.
        grandChild.SendMessageUpwards("NobodyListens");
        Assert.Equal(1, counter.Dead);
        Assert.Equal(5, counter.Sum);
        Assert.Equal(1, grandChild.GetComponent<Counter>()!.Dead);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The methods are private and found by name through the message strings, so renaming one still
    /// compiles but breaks delivery.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Dead, Sum;
        void EnemyDead() => Dead++;
        void Add(int n) => Sum += n;
    }

    [Fact]
    public void Instance_ids_are_unique_and_layers_are_checked()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // 31 is the highest layer accepted; 32 throws.
        a.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }
    // A callback declared on a base type still runs for its subclasses; a type without one runs none.
    class Switched : Behaviour
    {
        /// <summary>
        /// Static for the same reason as in Early: the first OnEnable runs inside AddComponent.
        /// GetType().Name gives the runtime type, so SwitchedHeir logs under its own name.
        /// </summary>
        public static List<string>? J;
        protected internal override void OnEnable() => J?.Add(GetType().Name + ".OnEnable");
        protected internal override void OnDisable() => J?.Add(GetType().Name + ".OnDisable");
    }

    sealed class SwitchedHeir : Switched { }

    /// <summary>
    /// Has Update but no switching callbacks, so it shows that such a component still leaves and
    /// rejoins the update loop.
    /// </summary>
    sealed class Silent : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Switching_objects_on_and_off_calls_the_callbacks_their_types_inherit_and_keeps_the_rest_in_their_loops()
    {
        var j = new List<string>();
        Switched.J = j;
        var o = new SceneObject("o");
        o.AddComponent<Switched>();
        var silent = o.AddComponent<Silent>();
        o.AddComponent<SwitchedHeir>();
        Step();
        for (int round = 0; round < 2; round++)
        {
            o.SetActive(false);
            // Read after switching off; the step that follows must not change it, and the step
            // after switching on adds exactly one.
            int updates = silent.Updates;
            Step();
            Assert.Equal(updates, silent.Updates);
            o.SetActive(true);
            Step();
            Assert.Equal(updates + 1, silent.Updates);
        }
        var once = new[] { "Switched.OnEnable", "SwitchedHeir.OnEnable" };
        var cycle = new[] { "Switched.OnDisable", "SwitchedHeir.OnDisable", "Switched.OnEnable", "SwitchedHeir.OnEnable" };
        // One enable at creation, then two full off and on rounds, with the components in the
        // order they were added.
        Assert.Equal(once.Concat(cycle).Concat(cycle), j);
        Switched.J = null;
    }

    [Fact]
    public void Deactivating_a_parent_reaches_every_child_past_the_first_four_in_order_and_skips_destroyed_ones()
    {
        var root = Make("r");
        var kids = new List<Probe>();
        for (int i = 0; i < 7; i++) kids.Add(Make("k" + i, parent: root.Transform));
        var leaf = Make("leaf", parent: kids[5].Transform);
        // Moves k1 behind k6, so the expected order follows the sibling index and not the order of
        // creation.
        kids[1].SceneObject.Transform.SetSiblingIndex(6);
        EngineObject.Destroy(kids[3].SceneObject);
        // Completes the destruction of k3, which is why it is missing from both lists.
        Step();
        m_J.Clear();

        root.SceneObject.SetActive(false);
        // Goes depth first: leaf comes right after its parent k5 and before the next sibling k6.
        // Switching on below takes the same path.
        Assert.Equal(new[] { "r.OnDisable", "k0.OnDisable", "k2.OnDisable", "k4.OnDisable", "k5.OnDisable", "leaf.OnDisable", "k6.OnDisable", "k1.OnDisable" }, m_J);
        Assert.False(leaf.SceneObject.ActiveInHierarchy);
        m_J.Clear();
        root.SceneObject.SetActive(true);
        Assert.Equal(new[] { "r.OnEnable", "k0.OnEnable", "k2.OnEnable", "k4.OnEnable", "k5.OnEnable", "leaf.OnEnable", "k6.OnEnable", "k1.OnEnable" }, m_J);
    }
}
