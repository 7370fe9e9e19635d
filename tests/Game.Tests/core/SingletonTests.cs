/*
 * Exercises the singleton base classes and the static collision-ignore lists against a live
 * CoreWorld. xUnit builds a new test class object for each test, so the world is created before
 * the test body and disposed after it, while static instances outlive both and need resetting by
 * hand. The nested types are minimal subclasses, each showing one lifetime: plain object,
 * self-made component, scene-placed component, or scene manager. The collision tests add a
 * CollisionManager component first, then compare what its lists record with what the physics
 * reports.
 */
using Engine;

namespace Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    readonly CoreWorld m_World = new();

    /// <summary>
    /// Plain and TickManager keep their instance in static state, so without these calls one test
    /// would see the object made by another. Destroying a live TickManager also appends to its
    /// Calls list.
    /// </summary>
    public void Dispose()
    {
        Plain.Destroy();
        TickManager.Destroy();
        m_World.Dispose();
    }

    public sealed class Plain : Singleton<Plain> { }

    public sealed class Carried : ComponentSingleton<Carried>
    {
        /// <summary>
        /// Counts OnCreated runs on this one component; two GetInstance calls must still leave it
        /// at 1.
        /// </summary>
        public int Created;
        protected override void OnCreated() => Created++;
    }

    public sealed class CarriedPerScene : ComponentSingleton<CarriedPerScene>
    {
        protected override bool KeepAcrossScenes => false;
    }

    public sealed class Placed : SceneSingleton<Placed> { }

    public sealed class TickManager : InstacneBase<TickManager>
    {
        /// <summary>
        /// Static so that the record can be read without the instance that Destroy drops.
        /// </summary>
        public static readonly List<string> Calls = new();
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    public sealed class KeptManager : InstacneBase<KeptManager>
    {
        public int Destroyed;
        public override void OnDestroy() => Destroyed++;
        /// <summary>
        /// Hides the inherited static method. Static calls are bound by the type named at the call,
        /// so only KeptManager.Destroy() gets here; it runs OnDestroy but leaves the instance in
        /// place.
        /// </summary>
        public static new void Destroy() => DestroyKeepingInstance();
    }

    [Fact]
    public void A_plain_singleton_is_made_once_and_anew_after_Destroy()
    {
        var first = Plain.GetInstance();
        Assert.Same(first, Plain.GetInstance());
        Plain.Destroy();
        Assert.False(Plain.HasInstance);
        Assert.NotSame(first, Plain.GetInstance());
    }

    [Fact]
    public void A_self_carrying_component_makes_its_named_carrier_once_and_keeps_it_across_scenes()
    {
        // Both scenes have empty builders, so the test depends only on what happens to the two
        // carriers when the scene changes.
        SceneManager.Register("One", _ => { });
        SceneManager.Register("Two", _ => { });
        m_World.Runtime.Boot("One");

        var audio = Carried.GetInstance();
        Assert.Same(audio, Carried.GetInstance());
        Assert.Equal(1, audio.Created);
        Assert.Equal(nameof(Carried), audio.SceneObject.Name);
        var perScene = CarriedPerScene.GetInstance();

        SceneManager.LoadScene("Two");
        m_World.Step();

        Assert.False(audio.IsDestroyed);
        Assert.Same(audio, Carried.GetInstance());
        Assert.True(perScene.IsDestroyed);
        // The old component was destroyed with its scene, so GetInstance must notice the dead
        // reference and build a new one instead of returning it.
        var again = CarriedPerScene.GetInstance();
        Assert.NotSame(perScene, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void A_scene_placed_singleton_is_the_instance_from_wake_until_destroyed_and_a_newer_one_stays()
    {
        // Reading Instance creates nothing here: it stays null until a Placed component is added
        // to a scene object.
        Assert.Null(Placed.Instance);
        var first = new SceneObject("first").AddComponent<Placed>();
        Assert.Same(first, Placed.Instance);
        var second = new SceneObject("second").AddComponent<Placed>();
        Assert.Same(second, Placed.Instance);

        // The older component no longer owns Instance. Its destruction must leave the reference to
        // the newer one alone, so clearing is only right when the destroyed component is the
        // current instance.
        EngineObject.Destroy(first.SceneObject);
        m_World.Step();
        Assert.Same(second, Placed.Instance);

        EngineObject.Destroy(second.SceneObject);
        m_World.Step();
        Assert.Null(Placed.Instance);
    }

    [Fact]
    public void A_scene_manager_is_made_lazily_and_Destroy_calls_OnDestroy_then_drops_it()
    {
        // Calls may hold an entry from an earlier test's cleanup. Once it is cleared, Destroy with
        // no instance must add nothing.
        TickManager.Calls.Clear();
        TickManager.Destroy();
        Assert.Empty(TickManager.Calls);

        var m = TickManager.GetInstance();
        Assert.Same(m, TickManager.Instance);
        TickManager.Destroy();
        Assert.Equal(new[] { "OnDestroy" }, TickManager.Calls);
        Assert.Null(TickManager.Instance);
        Assert.NotSame(m, TickManager.GetInstance());
    }

    [Fact]
    public void A_manager_that_keeps_its_instance_serves_the_next_scene()
    {
        var m = KeptManager.GetInstance();
        KeptManager.Destroy();
        Assert.Equal(1, m.Destroyed);
        Assert.Same(m, KeptManager.GetInstance());
    }

    [Fact]
    public void ModeEvent_holds_callbacks_that_others_invoke()
    {
        int upgrades = 0;
        Assert.Same(ModeEvent.GetInstance(), ModeEvent.Instance);
        ModeEvent.GetInstance().RoleUpGrade += () => upgrades++;
        ModeEvent.GetInstance().RoleUpGrade?.Invoke();
        // Nobody subscribed to RoleShow, so the delegate is null and the conditional call does
        // nothing. Callers need the same null check.
        ModeEvent.GetInstance().RoleShow?.Invoke();
        Assert.Equal(1, upgrades);
    }

    [Fact]
    public void GobalShow_reports_the_world_placement_and_can_hold_a_rotation()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var o = new SceneObject("o", parent.Transform);
        o.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        var show = o.AddComponent<GobalShow>();
        m_World.Step();
        // The parent is neither rotated nor scaled, so the world position is the plain sum (1, 2,
        // 3) + (0, 1, 0) = (1, 3, 3).
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), show.GPosition);

        show.Override = true;
        show.TargetRotation = new System.Numerics.Vector3(0, 90, 0);
        m_World.Step();
        // Compares by angle with a small tolerance, since rounding can make quaternions for the
        // same rotation differ slightly in their components.
        Assert.True(MathUtil.Angle(o.Transform.Rotation, MathUtil.Euler(0, 90, 0)) < 0.01f);
    }
}

public sealed class CollisionManagerTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Gives each collider its own scene object, so one can be deactivated without touching its
    /// partner.
    /// </summary>
    static SphereCollider Collider(string name) => new SceneObject(name).AddComponent<SphereCollider>();

    static bool Ignored(Collider a, Collider b) => Physics.GetIgnoreCollision(a, b);

    [Fact]
    public void Without_a_manager_nothing_is_recorded_or_told_to_the_physics()
    {
        var a = Collider("A");
        var b = Collider("B");
        CollisionManager.IgnoreCollision(a, b);
        Assert.False(Ignored(a, b));
        CollisionManager.RevertCollision(a);
        Assert.Empty(CollisionManager.IgnoredBy(a));
    }

    /// <summary>
    /// One call records the pair in both lists, and reverting from either side must also remove the
    /// entry held by the partner.
    /// </summary>
    [Fact]
    public void A_pair_is_ignored_both_ways_and_reverting_restores_it()
    {
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var a = Collider("A");
        var b = Collider("B");
        CollisionManager.IgnoreCollision(a, b);
        Assert.True(Ignored(a, b));
        Assert.Equal(new[] { b }, CollisionManager.IgnoredBy(a));
        Assert.Equal(new[] { a }, CollisionManager.IgnoredBy(b));

        CollisionManager.RevertCollision(a);
        Assert.False(Ignored(a, b));
        Assert.Empty(CollisionManager.IgnoredBy(a));
        Assert.Empty(CollisionManager.IgnoredBy(b));
    }

    [Fact]
    public void A_disabled_or_inactive_collider_is_not_ignored()
    {
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var a = Collider("A");
        var b = Collider("B");
        var c = Collider("C");
        // The unusable collider is passed second in one call and first in the other, so both
        // arguments have to be checked. Neither call may leave an entry behind.
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        CollisionManager.IgnoreCollision(a, b);
        CollisionManager.IgnoreCollision(c, a);
        Assert.False(Ignored(a, b));
        Assert.False(Ignored(a, c));
        CollisionManager.RevertCollision(a);
        Assert.Empty(CollisionManager.IgnoredBy(a));
        Assert.Empty(CollisionManager.IgnoredBy(b));
    }

    [Fact]
    public void Reverting_a_pair_ignored_twice_restores_it_for_each_entry_and_leaves_no_stale_entry()
    {
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var a = Collider("A");
        var b = Collider("B");
        CollisionManager.IgnoreCollision(a, b);
        CollisionManager.IgnoreCollision(a, b);
        // The lists keep duplicates: two calls give two entries. Reverting a has to remove both
        // from b's list, not just the first match.
        Assert.Equal(2, CollisionManager.IgnoredBy(b).Count);
        CollisionManager.RevertCollision(a);
        Assert.False(Ignored(a, b));
        Assert.Empty(CollisionManager.IgnoredBy(a));
        Assert.Empty(CollisionManager.IgnoredBy(b));
    }

    /// <summary>
    /// With b inactive, reverting a clears only a's own list. The physics still ignores the pair
    /// and b still lists a, so a full revert needs both colliders active.
    /// </summary>
    [Fact]
    public void Reverting_while_the_partner_is_inactive_keeps_the_pair_ignored_but_empties_the_list()
    {
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var a = Collider("A");
        var b = Collider("B");
        CollisionManager.IgnoreCollision(a, b);
        b.SceneObject.SetActive(false);
        CollisionManager.RevertCollision(a);
        Assert.True(Ignored(a, b));
        Assert.Empty(CollisionManager.IgnoredBy(a));
        Assert.Equal(new[] { a }, CollisionManager.IgnoredBy(b));
    }

    /// <summary>
    /// Here a is its own partner, so removing the partner's entry changes the same list that is
    /// being reverted. A plain foreach over that list would throw.
    /// </summary>
    [Fact]
    public void A_collider_paired_with_itself_reverts_without_failing()
    {
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var a = Collider("A");
        CollisionManager.IgnoreCollision(a, a);
        CollisionManager.RevertCollision(a);
        Assert.Empty(CollisionManager.IgnoredBy(a));
    }
}
