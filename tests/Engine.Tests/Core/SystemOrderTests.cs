/*
 * Checks that engine systems and layout hooks run in one fixed, unambiguous order. One test scans
 * the engine assembly by reflection, reads each order from an instance made without its
 * constructor and matches the values against the constants of SystemOrder and LayoutOrder. The
 * others add systems to the test runtime Rt, or hooks to one scene object, in a scrambled sequence
 * and look at the resulting lists. Where the run itself matters, the private systems write into a
 * journal list shared within the test, and Step drives their Update.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine.Tests.Core;

public class SystemOrderTests : EngineTest
{
    static readonly Assembly s_Engine = typeof(Runtime).Assembly;

    /// <summary>
    /// Open generic definitions pass this filter too, so a caller that wants an instance has to
    /// close them first.
    /// </summary>
    static IEnumerable<Type> Concrete<T>() =>
        s_Engine.GetTypes().Where(t => typeof(T).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface);

    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones; the cast unboxes, so a public
    /// const that isn't an int makes the test throw.
    /// </summary>
    static int[] Constants(Type holder) =>
        holder.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (int)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// An open generic type can't be instantiated, so each parameter is filled with its first
    /// non-interface constraint, or with object when it has none.
    /// </summary>
    static Type Closed(Type t) => !t.IsGenericTypeDefinition ? t
        : t.MakeGenericType(t.GetGenericArguments().Select(a => a.GetGenericParameterConstraints().FirstOrDefault(c => !c.IsInterface) ?? typeof(object)).ToArray());

    /// <summary>
    /// No constructor or field initialiser runs, so this works for types without a parameterless
    /// constructor, but an Order that reads instance state would see only default values.
    /// </summary>
    static EngineSystem System(Type t) => (EngineSystem)RuntimeHelpers.GetUninitializedObject(t);

    [Fact]
    public void Every_system_and_layout_hook_has_its_own_named_order()
    {
        var systems = Concrete<EngineSystem>().ToArray();
        // With nothing found, the distinct check below would compare 0 with 0 and pass, so a
        // minimum is demanded first.
        Assert.True(systems.Length >= 10, "systems found: " + systems.Length);
        var orders = systems.Select(t => System(t).Order).ToArray();
        Assert.Equal(orders.Length, orders.Distinct().Count());
        // Both sides are sorted and compared as whole lists: a system whose order has no constant
        // fails, and so does a constant that no system uses.
        Assert.Equal(Constants(typeof(SystemOrder)).Order(), orders.Order());

        // One order per kind of hook: list views of every item type share theirs.
        var hookOrders = Concrete<ILayoutHook>().Select(Closed)
            .GroupBy(t => t.GetProperty(nameof(ILayoutHook.LayoutHookOrder))!.GetMethod!.GetBaseDefinition().DeclaringType)
            .Select(g => ((ILayoutHook)RuntimeHelpers.GetUninitializedObject(g.First())).LayoutHookOrder).ToArray();
        // Hooks were grouped by the class that first declares the order getter, so overrides fall
        // into their base's group, and only the first type of each group is read.
        Assert.True(hookOrders.Length >= 6, "hook kinds found: " + hookOrders.Length);
        Assert.Equal(hookOrders.Length, hookOrders.Distinct().Count());
        Assert.Equal(Constants(typeof(LayoutOrder)).Order(), hookOrders.Order());
    }

    [Fact]
    public void Systems_run_in_the_documented_order_whatever_order_they_were_added_in()
    {
        var expected = new[]
        {
            typeof(InputSystem), typeof(AnimationLookAhead), typeof(NavigationSystem), typeof(Engine.Tweening.TweenSystem), typeof(AnimationSystem),
            typeof(PhysicsWorld), typeof(HapticsSystem), typeof(RenderWorld), typeof(EffectsWorld), typeof(UISystem), typeof(FocusNavigator), typeof(AudioSystem),
            typeof(AnimationWake),
        };
        // Adding in reverse means that insertion order alone could not give the expected list;
        // nonPublic also admits non-public parameterless constructors.
        foreach (var t in expected.Reverse())
            Rt.AddSystem((EngineSystem)Activator.CreateInstance(t, nonPublic: true)!);
        Assert.Equal(expected, Rt.Systems.Select(s => s.GetType()));
        // A new concrete system in the engine assembly fails here until it is given its place in
        // the list above.
        Assert.Equal(Concrete<EngineSystem>().Count(), expected.Length);
    }

    sealed class Journaling : EngineSystem
    {
        readonly int m_Order;
        readonly string m_Name;
        readonly List<string> m_Journal;
        public Journaling(int order, string name, List<string> journal) { m_Order = order; m_Name = name; m_Journal = journal; }
        public override int Order => m_Order;
        public override void Update(float dt) => m_Journal.Add(m_Name);
    }

    /// <summary>
    /// A type's system is the first of that type in the order they run, through every change: none yet, one joining,
    /// one joining after it, one of a lower order joining before it, lookups by a base type and by exact types taking
    /// turns.
    /// </summary>
    [Fact]
    public void A_systems_lookup_finds_the_first_of_its_type_as_systems_join()
    {
        var j = new List<string>();
        Assert.Null(Rt.GetSystem<Journaling>());
        var late = Rt.AddSystem(new Journaling(5, "late", j));
        Assert.Same(late, Rt.GetSystem<Journaling>());
        Assert.Same(late, Rt.GetSystem<Journaling>());
        // Order 7 sorts behind 5, so the lookup must stay with the earlier one; the next, at 3,
        // sorts ahead and must take over.
        var later = Rt.AddSystem(new Journaling(7, "later", j));
        Assert.Same(late, Rt.GetSystem<Journaling>());
        var early = Rt.AddSystem(new Journaling(3, "early", j));
        Assert.Same(early, Rt.GetSystem<Journaling>());
        Assert.Same(Rt.Systems[0], Rt.GetSystem<EngineSystem>());
        // Order 1 goes ahead of 3, 5 and 7, so the answer for the base type may change while the
        // one for Journaling must not.
        var spawning = Rt.AddSystem(new Spawning(j));
        Assert.Same(Rt.Systems[0], Rt.GetSystem<EngineSystem>());
        Assert.Same(spawning, Rt.GetSystem<Spawning>());
        Assert.Same(early, Rt.GetSystem<Journaling>());
        Assert.Equal(new[] { early, late, later }, Rt.Systems.OfType<Journaling>());
    }

    /// <summary>
    /// Adds a system of order 0 from its own Update, a place the current walk has already passed;
    /// the null check keeps it to one.
    /// </summary>
    sealed class Spawning : EngineSystem
    {
        readonly List<string> m_Journal;
        public Spawning(List<string> journal) { m_Journal = journal; }
        public override int Order => 1;
        public override void Update(float dt)
        {
            m_Journal.Add("spawner");
            if (Runtime.GetSystem<Journaling>() == null) Runtime.AddSystem(new Journaling(0, "late", m_Journal));
        }
    }

    [Fact]
    public void A_system_added_from_inside_a_system_step_joins_at_the_next_walk()
    {
        var j = new List<string>();
        Rt.AddSystem(new Spawning(j));
        Step();
        // The newcomer can be looked up after this step but has not run in it; in the next, its
        // order 0 puts it before the spawner's 1.
        Assert.Equal(new[] { "spawner" }, j);
        Assert.NotNull(Rt.GetSystem<Journaling>());
        j.Clear();
        Step();
        Assert.Equal(new[] { "late", "spawner" }, j);
    }

    [Fact]
    public void Systems_of_one_order_keep_the_order_they_were_added_in()
    {
        var j = new List<string>();
        // The three systems of order 5 are added with 1 and 9 between them, so a sort that doesn't
        // keep ties in place could swap them.
        foreach (var (order, name) in new[] { (5, "b1"), (1, "a"), (5, "b2"), (9, "c"), (5, "b3") })
            Rt.AddSystem(new Journaling(order, name, j));
        Step();
        Assert.Equal(new[] { "a", "b1", "b2", "b3", "c" }, j);
    }

    [Fact]
    public void Layout_hooks_on_one_object_follow_their_order_not_the_order_they_were_added_in()
    {
        var canvas = UIFactory.Canvas();
        var o = new SceneObject("Hooks", canvas.Transform);
        var rt = RectTransform.Of(o);
        o.AddComponent<ScrollRect>();
        o.AddComponent<SafeAreaFitter>();
        o.AddComponent<WorldAnchor>();
        Assert.Equal(new[] { typeof(SafeAreaFitter), typeof(WorldAnchor), typeof(ScrollRect) }, rt.m_Hooks!.Select(h => h.GetType()));
    }
}
