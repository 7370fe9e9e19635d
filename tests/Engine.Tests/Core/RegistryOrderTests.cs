/*
 * Checks that the engine's registries keep members in the order they joined while objects are
 * switched off, switched on, reparented and destroyed. A member that leaves closes its gap without
 * disturbing the rest, and one that returns goes to the end. The tests cover renderers, effects,
 * scene roots, behaviour updates and several other systems' lists through the public engine calls.
 * SlotList is also compared directly with a plain List under random operations, and one test
 * measures that steady switching allocates nothing.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>The renderers and effects an engine draws, as objects are switched off and on again (pooled copies).</summary>
public class RegistryOrderTests : EngineTest
{
    /// <summary>
    /// Reads through Count and the indexer, where Walked below goes through the enumerator. Using
    /// both shows that the two ways of reading agree on order and skip members that have left.
    /// </summary>
    static string Names<T>(IReadOnlyList<T> list) where T : Component
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].SceneObject.Name);
        return string.Join(",", names);
    }

    static string Walked<T>(IEnumerable<T> list) where T : Component => string.Join(",", list.Select(c => c.SceneObject.Name));

    [Fact]
    public void Renderers_and_effects_keep_the_order_they_joined_in_as_others_leave_and_return()
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<MeshRenderer>();
            // The systems only need to be listed, so they are kept from playing by themselves.
            o.AddComponent<ParticleSystem>().PlayOnAwake = false;
            objects.Add(o);
        }
        // Fetched once and read again after every change below, so the list has to be a live view
        // and not a snapshot.
        var renderers = RenderWorld.Of(Rt).Renderers;
        var fx = EffectsWorld.Of(Rt);
        Assert.Equal("o0,o1,o2,o3,o4,o5", Names(renderers));

        // Switched off out of list order, from the middle and then the front, so that removal
        // cannot lean on the order of leaving.
        objects[1].SetActive(false);
        objects[4].SetActive(false);
        objects[0].SetActive(false);
        Assert.Equal("o2,o3,o5", Names(renderers));
        Assert.Equal("o2,o3,o5", Names(fx.ParticleSystems));
        Assert.Equal("o2,o3,o5", Walked(fx.Renderers));

        objects[1].SetActive(true);
        // The second call finds the object already active and must not list it twice.
        objects[1].SetActive(true);
        Assert.Equal("o2,o3,o5,o1", Walked(renderers));
        Assert.Equal("o2,o3,o5,o1", Names(fx.ParticleSystems));

        objects[3].SetActive(false);
        // Count is the first thing read after the removal, so it must leave out the departed
        // member without a walk before it: 4 - 1 = 3.
        Assert.Equal(3, renderers.Count);

        EngineObject.DestroyImmediate(objects[5]);
        Assert.Equal("o2,o1", Names(renderers));
        Assert.Equal("o2,o1", Names(fx.ParticleSystems));
    }

    [Fact]
    public void Scene_roots_keep_their_order_as_objects_are_parented_away_and_back()
    {
        var holder = new SceneObject("holder");
        var roots = new List<SceneObject>();
        for (int i = 0; i < 5; i++) roots.Add(new SceneObject("r" + i));
        string Order() => string.Join(",", SceneManager.GetActiveScene().GetRootObjects().Select(o => o.Name));
        Assert.Equal("holder,r0,r1,r2,r3,r4", Order());

        roots[1].Transform.SetParent(holder.Transform);
        roots[3].Transform.SetParent(holder.Transform);
        Assert.Equal("holder,r0,r2,r4", Order());
        // A root's sibling index counts among the scene's roots. With r1 and r3 under the holder,
        // r4 stands fourth, at index 3.
        Assert.Equal(3, roots[4].Transform.GetSiblingIndex());

        // Coming back to the root level appends; the old place between r0 and r2 is not restored.
        roots[1].Transform.SetParent(null);
        Assert.Equal("holder,r0,r2,r4,r1", Order());
        roots[1].Transform.SetAsFirstSibling();
        Assert.Equal("r1,holder,r0,r2,r4", Order());
        // r1 moving to the front pushes the four other roots back by one, so r4 goes from 3 to 4.
        Assert.Equal(4, roots[4].Transform.GetSiblingIndex());

        EngineObject.DestroyImmediate(roots[0]);
        Assert.Equal("r1,holder,r2,r4", Order());
        Assert.Equal(4, SceneManager.GetActiveScene().RootCount);
    }

    [Fact]
    public void Steady_switching_of_pooled_looks_allocates_nothing_while_nobody_reads_the_lists()
    {
        var copies = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("copy" + i);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<ParticleSystem>().PlayOnAwake = false;
            copies.Add(o);
        }
        // Everything leaves before anything returns, so each cycle empties the registries and
        // fills them again.
        void Cycle()
        {
            foreach (var o in copies) o.SetActive(false);
            foreach (var o in copies) o.SetActive(true);
        }
        // Warm-up lets the backing storage reach its working size. The lists stay unread until the
        // measurement is over, so the room left by departed members must be reused without a
        // reader's help.
        for (int i = 0; i < 50; i++) Cycle();
        long before = Allocations.Start();
        for (int i = 0; i < 500; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first read after 550 cycles: each copy is listed once, with none lost or doubled.
        Assert.Equal(40, RenderWorld.Of(Rt).Renderers.Count);
    }

    sealed class Item
    {
        /// <summary>
        /// The list keeps the item's place here through the ref accessor it is given. The test sets
        /// -1 for an item that is in no list.
        /// </summary>
        public int Slot = -1;
        public readonly int Id;
        public Item(int id) { Id = id; }
    }

    [Fact]
    public void A_slot_list_holds_what_a_plain_list_holds_through_adds_removes_inserts_and_clears()
    {
        // A fixed seed repeats the same sequence of operations, so a failure can be reproduced.
        var rng = new Random(7);
        var items = Enumerable.Range(0, 24).Select(i => new Item(i)).ToArray();
        var list = new SlotList<Item>(static x => ref x.Slot);
        var walked = new SlotList<Item>(static x => ref x.Slot, compactOnGrow: false);
        foreach (var (slots, compactOnGrow) in new[] { (list, true), (walked, false) })
        {
            // Both lists write to the same Slot field. Without this reset, the second list would
            // meet places recorded by the first.
            foreach (var x in items) x.Slot = -1;
            var model = new List<Item>();
            for (int step = 0; step < 4000; step++)
            {
                var x = items[rng.Next(items.Length)];
                // Out of 20 values, 8 add, 7 remove and 1 inserts if the item is absent; a 15 with
                // the item present falls through to the IndexOf check. Clear needs a 17 and a
                // further 1 in 30 chance, otherwise that 17 compacts. A 19 does nothing.
                int op = rng.Next(20);
                if (op < 8) { slots.Add(x); if (!model.Contains(x)) model.Add(x); }
                else if (op < 15) Assert.Equal(model.Remove(x), slots.Remove(x));
                else if (op < 16 && !model.Contains(x)) { int at = rng.Next(model.Count + 1); slots.Insert(at, x); model.Insert(at, x); }
                else if (op < 17) Assert.Equal(model.IndexOf(x), slots.IndexOf(x));
                else if (op < 18 && rng.Next(30) == 0) { slots.Clear(); model.Clear(); }
                else if (op < 19) slots.Compact();
                Assert.Equal(model.Contains(x), slots.Contains(x));
                // Walked by place, holes passed over: the same items in the same order, read or not.
                var raw = new List<Item>();
                // RawCount includes the holes, where RawAt gives null.
                for (int i = 0; i < slots.RawCount; i++) if (slots.RawAt(i) is { } r) raw.Add(r);
                Assert.Equal(model.Select(m => m.Id), raw.Select(r => r.Id));
                // Counting, enumerating and indexing happen only every seventh step, so changes
                // also pile up with no such read between them.
                if (step % 7 == 0)
                {
                    Assert.Equal(model.Count, slots.Count);
                    Assert.Equal(model.Select(m => m.Id), slots.Select(r => r.Id));
                    Assert.Equal(model.Select(m => m.Id), slots.ToArray().Select(r => r.Id));
                    for (int i = 0; i < model.Count; i++) Assert.Same(model[i], slots[i]);
                }
            }
            Assert.Equal(compactOnGrow, ReferenceEquals(slots, list));
        }
    }

    /// <summary>
    /// Writes one line per call. Object names start with b, so the f in front of a fixed update's
    /// line is enough to tell the two kinds apart.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public List<string>? Journal;
        protected internal override void Update() => Journal?.Add(SceneObject.Name);
        protected internal override void FixedUpdate() => Journal?.Add("f" + SceneObject.Name);
    }

    [Fact]
    public void Behaviours_update_in_the_order_they_joined_while_others_leave_and_come_back_each_frame()
    {
        var journal = new List<string>();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<Ticker>().Journal = journal;
            objects.Add(o);
        }
        Step();
        // The model of the expected walk: names of active objects in the order they last joined.
        var order = objects.Select(o => o.Name).ToList();
        var rng = new Random(3);
        for (int frame = 0; frame < 200; frame++)
        {
            // Pooled copies going back and coming out again, in bursts: they join the walk at its end.
            for (int k = rng.Next(6); k > 0; k--)
            {
                // One object may be drawn twice in a burst and flip back. It then still moves to
                // the end if it was on before, since it left and joined again.
                var o = objects[rng.Next(objects.Count)];
                bool on = !o.ActiveSelf;
                o.SetActive(on);
                // When the object is being switched on its name is not in the list, and this does
                // nothing.
                order.Remove(o.Name);
                if (on) order.Add(o.Name);
            }
            // One destroyed: it still updates in its place this frame and is gone from the next.
            string? destroyed = null;
            if (frame % 50 == 0)
            {
                var o = objects[rng.Next(objects.Count)];
                destroyed = o.Name;
                // Taken out of the pool, so that later bursts never switch a destroyed object.
                objects.Remove(o);
                EngineObject.Destroy(o);
            }
            journal.Clear();
            Step(1, 1f / 50f);
            var updates = journal.Where(n => !n.StartsWith('f')).ToList();
            var fixeds = journal.Where(n => n.StartsWith('f')).Select(n => n[1..]).ToList();
            // Copied before the destroyed name is taken out, because that object still counts for
            // this frame. If it was already inactive, it is in neither list.
            var expected = order.ToList();
            if (destroyed != null) order.Remove(destroyed);
            Assert.Equal(string.Join(",", expected), string.Join(",", updates));
            // A frame may contain no fixed step, and then there is nothing to compare.
            if (fixeds.Count > 0) Assert.Equal(string.Join(",", expected), string.Join(",", fixeds));
        }
    }

    // Each registry that finds a leaving member from where it was listed: its members' names in list order.
    public static TheoryData<string> KeptPlaceRegistries => new() { "animators", "agents", "obstacles", "triggers" };

    /// <summary>
    /// The last arm takes any other name as triggers, as AddMember does. A new registry name needs
    /// an arm in both, or it would silently test triggers again.
    /// </summary>
    string Listed(string registry) => registry switch
    {
        "animators" => Names(AnimationSystem.Of(Rt).Animators),
        "agents" => Names(NavigationSystem.Of(Rt).Agents),
        "obstacles" => Names(NavigationSystem.Of(Rt).Obstacles),
        _ => Names(PhysicsWorld.Of(Rt).Triggers),
    };

    static void AddMember(SceneObject o, string registry)
    {
        switch (registry)
        {
            case "animators": o.AddComponent<Animator>(); break;
            case "agents": o.AddComponent<NavMeshAgent>(); break;
            case "obstacles": o.AddComponent<NavMeshObstacle>(); break;
            // The collider is added first and made a trigger afterwards, so the change of the
            // property has to put it in the trigger list.
            default: o.AddComponent<SphereCollider>().IsTrigger = true; break;
        }
    }

    [Theory]
    [MemberData(nameof(KeptPlaceRegistries))]
    public void Members_found_from_their_listed_place_leave_and_return_in_order(string registry)
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("o" + i);
            AddMember(o, registry);
            objects.Add(o);
        }
        Assert.Equal("o0,o1,o2,o3,o4,o5", Listed(registry));

        // Members before a leaving one move toward the front: each is still found where it now stands.
        objects[1].SetActive(false);
        objects[0].SetActive(false);
        // Already off: its old recorded place may now belong to another member, which must not be
        // removed in its stead.
        objects[1].SetActive(false);
        objects[4].SetActive(false);
        Assert.Equal("o2,o3,o5", Listed(registry));
        // o5 joined at index 5 and stands at 2 by now, so its first place would be wrong.
        objects[5].SetActive(false);
        Assert.Equal("o2,o3", Listed(registry));

        // Returning joins at the end once, however often it is switched on.
        objects[1].SetActive(true);
        objects[1].SetActive(true);
        objects[5].SetActive(true);
        Assert.Equal("o2,o3,o1,o5", Listed(registry));

        // A copy of a listed member starts with the original's record of its place but is listed apart.
        var copy = SceneObject.Instantiate(objects[3]);
        // Renamed so that the copy and o3 can be told apart in the list.
        copy.Name = "c3";
        Assert.Equal("o2,o3,o1,o5,c3", Listed(registry));
        copy.SetActive(false);
        // The copy left first, and o3 must still be found by its own place. Had they shared one
        // record, one of the two would remain or a neighbour would go.
        objects[3].SetActive(false);
        Assert.Equal("o2,o1,o5", Listed(registry));
        copy.SetActive(true);
        // The copy was switched on first and so comes before its original.
        objects[3].SetActive(true);
        Assert.Equal("o2,o1,o5,c3,o3", Listed(registry));

        EngineObject.DestroyImmediate(objects[2]);
        EngineObject.DestroyImmediate(copy);
        Assert.Equal("o1,o5,o3", Listed(registry));
        // Off since the early steps, o0 returns to the end and not to the front where it began.
        objects[0].SetActive(true);
        Assert.Equal("o1,o5,o3,o0", Listed(registry));
    }
}
