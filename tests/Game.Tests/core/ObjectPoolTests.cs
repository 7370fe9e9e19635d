/*
 * Exercises an object pool that hands out copies of templates and takes them back, and a scheduler
 * that runs callbacks after a delay. Spawn reuses the copy of that template returned last or
 * builds a new one; Destroy deactivates a live copy and keeps it, and destroys an object the pool
 * doesn't count as live. The static calls work through the enabled pool instance, so tests that
 * need one call MakePool first. Destroyed objects go at the next step, which is why tests step the
 * world before checking. The scheduler draws its event records from the same pool.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    readonly CoreWorld m_World = new();
    /// <summary>
    /// The callback equips the root of each copy built. The template's instance id is what the pool
    /// reports as a copy's origin.
    /// </summary>
    readonly Template m_Bullet = new("Bullet", root => root.AddComponent<FrameAction>());

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Builds the pool on an inactive object so that the pre-warm list is in place before the
    /// component wakes. Added to an active object, it would wake at once and find no list.
    /// </summary>
    static ObjectPool MakePool(params ObjectAwake[] awakes)
    {
        var o = new SceneObject("Pool");
        o.SetActive(false);
        var pool = o.AddComponent<ObjectPool>();
        pool.m_Awakes = awakes;
        o.SetActive(true);
        return pool;
    }

    [Fact]
    public void Without_a_pool_spawning_gives_nothing_with_an_error_and_returning_does_nothing()
    {
        Assert.Null(ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(new[] { "Instance is null" }, m_World.Errors);

        var loose = new SceneObject("loose");
        // With no pool the object is left alone and active, unlike with a pool, which destroys an
        // object it doesn't know.
        ObjectPool.Destroy(loose);
        m_World.Step();
        Assert.False(loose.IsDestroyed);
        Assert.True(loose.ActiveSelf);
        Assert.False(ObjectPool.SpawnedWithPool(loose));
        Assert.Equal(-1, ObjectPool.OriginalInstanceID(loose));
    }

    [Fact]
    public void A_returned_copy_comes_back_reactivated_at_the_new_placement_under_the_new_parent()
    {
        var pool = MakePool();
        var parent = new SceneObject("Parent");
        // Moved off the origin so that world and local positions differ: the checks below show
        // that Spawn takes a world position even when a parent is given.
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = ObjectPool.Spawn(m_Bullet, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.True(ObjectPool.SpawnedWithPool(copy));
        Assert.Equal(m_Bullet.InstanceId, ObjectPool.OriginalInstanceID(copy));

        ObjectPool.Destroy(copy);
        Assert.False(copy.ActiveSelf);
        // It came back from the root of the pool's scene: it waits there.
        Assert.Null(copy.Transform.Parent);
        // A copy that had no parent stays a root object while it waits, so the pool needn't move
        // it in the hierarchy on either trip.
        Assert.Same(pool.SceneObject.Scene, copy.Scene);
        Assert.False(ObjectPool.SpawnedWithPool(copy));

        var rot = MathUtil.Euler(0, 45, 0);
        var again = ObjectPool.Spawn(m_Bullet, new Vector3(4, 5, 6), rot, parent.Transform)!;
        Assert.Same(copy, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(parent.Transform, again.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), again.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(rot, again.Transform.Rotation) < 0.01f);

        // Back from under another object, it waits under the pool's, away from what may go with that object.
        ObjectPool.Destroy(again);
        Assert.Same(pool.Transform, again.Transform.Parent);
        Assert.Empty(parent.Transform.Children);
        // The copy waited under the pool's object this time, so spawning it without a parent has
        // to bring it back out to the root.
        var third = ObjectPool.Spawn(m_Bullet, new Vector3(7, 8, 9), rot)!;
        Assert.Same(copy, third);
        Assert.Null(third.Transform.Parent);
        Assert.True(third.ActiveInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(7, 8, 9), third.Transform.Position) < 1e-4f);
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// Compares the raw bits, which is stricter than ==: 0 and -0 count as different, as do
    /// neighbouring floats that a tolerance would let pass.
    /// </summary>
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Borrows the vector overload for X, Y and Z, then checks W.
    /// </summary>
    static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    [Fact]
    public void A_copy_handed_out_from_the_root_is_placed_bit_for_bit_as_one_that_waited_under_the_pools_object()
    {
        MakePool();
        var other = new SceneObject("Other");
        var holder = new SceneObject("Holder");
        var point = new SceneObject("Point", holder.Transform);
        point.Transform.LocalPosition = new Vector3(0.3f, 1.1f, 0.7f);
        // The fixed seed gives the same poses on each run, so a mismatch can be reproduced.
        var rnd = new Random(7);
        // Gives a float from 0 up to the range, so Next(100) - 50 lies between -50 and 50.
        float Next(float range) => (float)rnd.NextDouble() * range;
        // Spawned without a parent, so it waits at the root on each return. It is the only copy,
        // so the loop gets this one back each time.
        var copy = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        // Two thousand fire points' poses (a turned holder and a turned child, as a tower's are): about one in a
        // hundred of their rotations comes out of the way through a parent in other last bits than it went in.
        int mismatches = 0;
        for (int i = 0; i < 2000; i++)
        {
            holder.Transform.SetPositionAndRotation(new Vector3(Next(100) - 50, Next(5), Next(100) - 50), MathUtil.Euler(Next(360), Next(360), 0));
            point.Transform.LocalRotation = MathUtil.Euler(Next(90), Next(90), 0);
            var p = point.Transform.Position;
            var r = point.Transform.Rotation;
            ObjectPool.Destroy(copy);
            Assert.Same(copy, ObjectPool.Spawn(m_Bullet, p, r));
            // The way it took before: under an object at the origin, placed there, then out to the root.
            other.SetActive(false);
            other.Transform.SetParent(ObjectPool.Instance!.Transform, true);
            other.Transform.SetPositionAndRotation(p, r);
            other.Transform.SetParent(null, true);
            var a = copy.Transform;
            var b = other.Transform;
            // Local values and the matrix are compared as well as the world pose, since rounding
            // can differ in one and not in another.
            if (!SameBits(a.Position, b.Position) || !SameBits(a.Rotation, b.Rotation) || !SameBits(a.LocalPosition, b.LocalPosition)
                || !SameBits(a.LocalRotation, b.LocalRotation) || !SameBits(a.LocalScale, b.LocalScale) || a.LocalToWorldMatrix != b.LocalToWorldMatrix)
                mismatches++;
        }
        Assert.Equal(0, mismatches);
    }

    [Fact]
    public void Copies_waiting_at_the_root_go_with_the_pool()
    {
        var pool = MakePool();
        var parent = new SceneObject("Parent");
        // This copy will wait at the root, outside the hierarchy of the pool's object, so
        // destroying that object doesn't take it along by itself; the pool has to see to it. The
        // second copy waits underneath, and the third is still in use and must survive.
        var atRoot = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        var under = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity, parent.Transform)!;
        var live = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Destroy(atRoot);
        ObjectPool.Destroy(under);
        EngineObject.Destroy(pool.SceneObject);
        m_World.Step();
        Assert.True(atRoot.IsDestroyed);
        Assert.True(under.IsDestroyed);
        Assert.False(live.IsDestroyed);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Two_spawns_after_one_return_give_the_pooled_copy_then_a_new_one()
    {
        MakePool();
        var first = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Destroy(first);
        var a = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        // The one pooled copy is already out again, so this call builds a new copy, which is
        // recorded as live like any other.
        var b = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(first, a);
        Assert.NotSame(first, b);
        Assert.True(ObjectPool.SpawnedWithPool(b));
    }

    [Fact]
    public void Copies_coming_back_for_the_first_time_and_more_at_once_than_ever_before_allocate_nothing()
    {
        var pool = MakePool();
        // Warming up with a second template leaves the records for m_Bullet untouched, so its
        // first returns are still first returns when measured.
        var other = new Template("Other", root => root.AddComponent<FrameAction>());
        var parked = new SceneObject("Parked");
        void Round(Template template, int count, List<SceneObject> live)
        {
            for (int i = 0; i < count; i++) live.Add(ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!);
        }
        // The pool's own object has room for every child it will hold: only the pool's records are measured.
        var warm = new List<SceneObject>();
        // Sixty is more than the 3 + 37 copies measured later.
        Round(other, 60, warm);
        foreach (var o in warm) ObjectPool.Destroy(o);
        // Moves the warm copies elsewhere, which leaves the room they took free for the measured
        // ones.
        foreach (var o in warm) o.Transform.SetParent(parked.Transform, true);

        var first = new List<SceneObject>();
        Round(m_Bullet, 3, first);
        var more = new List<SceneObject>();
        Round(m_Bullet, 37, more);
        // Baseline for the calling thread. The counter goes up with each allocation and never
        // falls after a collection, so the difference is what the two loops allocated. Iterating a
        // List with foreach uses a struct enumerator and adds nothing.
        long before = Allocations.Start();
        foreach (var o in first) ObjectPool.Destroy(o);
        foreach (var o in more) ObjectPool.Destroy(o);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(40, ObjectPool.PooledCount(m_Bullet));
        // The copy returned last comes out first.
        Assert.Same(more[^1], ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity));
        Assert.Null(first[0].Transform.Parent);
        Assert.False(first[0].ActiveSelf);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Pre_warming_leaves_inactive_copies_and_the_next_spawn_takes_the_last_made()
    {
        var made = new List<SceneObject>();
        // The callback runs once per copy built, so the list holds the copies in the order they
        // were made.
        var tracked = new Template("Tracked", root => made.Add(root));
        // The entry without an object is skipped: its count of 5 adds no copies and no error line.
        MakePool(new ObjectAwake { Object = tracked, Count = 3 }, new ObjectAwake { Object = null, Count = 5 });

        Assert.Equal(3, made.Count);
        Assert.Equal(3, ObjectPool.PooledCount(tracked));
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        // Index 2 is the last of the three made, so pre-warmed copies come out last in, first out
        // as well.
        Assert.Same(made[2], ObjectPool.Spawn(tracked, Vector3.One, Quaternion.Identity));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Returning_an_object_the_pool_did_not_make_destroys_it_and_logs_unless_silenced()
    {
        MakePool();
        var loud = new SceneObject("Loud");
        var quiet = new SceneObject("Quiet");
        // The flag silences the log but not the destroying, so the single error line must come
        // from the other object.
        ObjectPool.Destroy(quiet, true);
        ObjectPool.Destroy(loud);
        m_World.Step();

        Assert.True(loud.IsDestroyed);
        Assert.True(quiet.IsDestroyed);
        var line = Assert.Single(m_World.Errors);
        Assert.StartsWith("Unable to pool Loud (SceneObject) (instance " + loud.InstanceId + ")", line, StringComparison.Ordinal);
        Assert.Contains("ObjectPool.Instantiate", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_copy_of_a_live_copy_and_a_copy_kept_by_a_pool_gone_since_are_not_the_pools_own()
    {
        var first = MakePool();
        var old = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        // Copying a live copy does not copy its record: the pool knows the object it made and not
        // one that merely looks the same.
        var clone = SceneObject.Instantiate(old, Vector3.One, Quaternion.Identity);
        Assert.False(ObjectPool.SpawnedWithPool(clone));
        Assert.Equal(-1, ObjectPool.OriginalInstanceID(clone));
        // A new pool takes over: the first pool's copies are strangers to it.
        first.SceneObject.SetActive(false);
        var second = MakePool();
        Assert.Same(second, ObjectPool.Instance);
        Assert.False(ObjectPool.SpawnedWithPool(old));
        ObjectPool.Destroy(old, true);
        ObjectPool.Destroy(clone, true);
        m_World.Step();
        Assert.True(old.IsDestroyed);
        Assert.True(clone.IsDestroyed);
        var fresh = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(old, fresh);
        Assert.True(ObjectPool.SpawnedWithPool(fresh));
        // Neither of the returned strangers was kept, and the fresh copy is still out.
        Assert.Equal(0, ObjectPool.PooledCount(m_Bullet));
    }

    // Notes, from its own callbacks, whether the pool counts its object as live.
    sealed class PoolWatch : Behaviour
    {
        /// <summary>
        /// Holds one entry per callback, oldest first.
        /// </summary>
        public readonly List<bool> Seen = new();
        protected override void OnEnable() => Seen.Add(ObjectPool.SpawnedWithPool(SceneObject));
        protected override void OnDisable() => Seen.Add(ObjectPool.SpawnedWithPool(SceneObject));
    }

    [Fact]
    public void Each_copy_is_live_or_pooled_for_its_own_template_through_interleaved_returns_and_hand_outs()
    {
        MakePool();
        var shell = new Template("Shell", root => root.AddComponent<PoolWatch>());
        var a = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        var s = ObjectPool.Spawn(shell, Vector3.Zero, Quaternion.Identity)!;
        var watch = s.GetComponent<PoolWatch>()!;
        // Making the shell gives one callback and each round two more, one going back and one
        // coming out: 1 + 3 × 2 = 7 entries in the list checked below.
        for (int round = 0; round < 3; round++)
        {
            ObjectPool.Destroy(a);
            ObjectPool.Destroy(s);
            foreach (var (copy, live) in new[] { (a, false), (s, false) })
                Assert.Equal(live, ObjectPool.SpawnedWithPool(copy));
            Assert.Equal(1, ObjectPool.PooledCount(m_Bullet));
            Assert.Equal(1, ObjectPool.PooledCount(shell));
            // Each template hands out its own copy, whatever came back last.
            Assert.Same(s, ObjectPool.Spawn(shell, Vector3.Zero, Quaternion.Identity));
            Assert.Same(a, ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity));
            Assert.Equal(m_Bullet.InstanceId, ObjectPool.OriginalInstanceID(a));
            Assert.Equal(shell.InstanceId, ObjectPool.OriginalInstanceID(s));
        }
        // Made, it is not yet recorded in its first OnEnable; going back it is no longer live in its OnDisable;
        // coming out it is live again in its OnEnable.
        Assert.Equal(new[] { false, false, true, false, true, false, true }, watch.Seen);
        Assert.Empty(m_World.Errors);

        // A copy destroyed while live and returned is forgotten: a second return is a stranger's and logs.
        EngineObject.Destroy(s);
        m_World.Step();
        // The copy still counts as live although its object is destroyed, so this return just
        // drops the record. The next one finds no record and logs.
        ObjectPool.Destroy(s);
        Assert.Empty(m_World.Errors);
        ObjectPool.Destroy(s);
        Assert.Single(m_World.Errors);
        Assert.Equal(0, ObjectPool.PooledCount(shell));
        Assert.NotSame(s, ObjectPool.Spawn(shell, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_copy_returned_twice_is_destroyed_and_the_next_spawn_still_works_in_the_same_frame()
    {
        MakePool();
        var copy = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Destroy(copy);
        // After the first return the copy is no longer live, so the second is treated like that of
        // an unknown object: logged and destroyed.
        ObjectPool.Destroy(copy);
        Assert.Single(m_World.Errors, e => e.StartsWith("Unable to pool Bullet", StringComparison.Ordinal));

        // No step has run yet, so the copy returned twice is only marked for destruction. Spawn
        // has to pass it over now, or the caller would lose its object at the end of the frame.
        var next = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        m_World.Step();
        Assert.True(copy.IsDestroyed);
        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
        Assert.True(next.ActiveInHierarchy);
    }

    [Fact]
    public void A_pooled_copy_destroyed_by_other_means_is_replaced_by_a_new_copy()
    {
        MakePool();
        var copy = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Destroy(copy);
        // The pool isn't told of this, so it has to notice a dead copy when it is about to hand it
        // out.
        EngineObject.Destroy(copy);
        m_World.Step();
        var next = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void A_volley_comes_out_in_the_stacks_order_past_copies_destroyed_while_pooled_each_in_the_world_where_it_is_put()
    {
        MakePool();
        // Has a collider, a body and a child, so a hand-out must bring physics and hierarchy along
        // and not just the root transform.
        var shot = new Template("Shot", root =>
        {
            root.AddComponent<SphereCollider>().Radius = 0.05f;
            root.AddComponent<Rigidbody>().UseGravity = false;
            new SceneObject("Tracer", root.Transform).AddComponent<MeshRenderer>();
            root.AddComponent<FrameAction>();
        });
        var made = Enumerable.Range(0, 12).Select(i => ObjectPool.Spawn(shot, new Vector3(i, 1, 0), Quaternion.Identity)!).ToList();
        m_World.Step();
        // Returned in order 0 to 11, so copy 11 is on top and comes out first.
        foreach (var copy in made) ObjectPool.Destroy(copy);
        // Two copies several places down the stack go by other means while they wait.
        EngineObject.Destroy(made[9]);
        EngineObject.Destroy(made[6]);
        m_World.Step();
        var volley = Enumerable.Range(0, 12).Select(i => ObjectPool.Spawn(shot, new Vector3(i, 1, 5), Quaternion.Identity)!).ToList();
        // Index in made expected for each spawn, with -1 for a newly built copy. Places 2 and 5
        // would have been copies 9 and 6: meeting a destroyed one yields a new copy for that
        // spawn, and the next spawn carries on with the copy below it.
        int[] reused = { 11, 10, -1, 8, 7, -1, 5, 4, 3, 2, 1, 0 };
        for (int i = 0; i < volley.Count; i++)
        {
            var copy = volley[i];
            if (reused[i] >= 0) Assert.Same(made[reused[i]], copy);
            else Assert.DoesNotContain(copy, made);
            Assert.True(copy.ActiveInHierarchy);
            Assert.Equal(new Vector3(i, 1, 5), copy.Transform.Position);
            Assert.Same(copy.GetComponent<Rigidbody>(), copy.GetComponent<SphereCollider>()!.AttachedRigidbody);
            // No step has run since the hand-out, so the physics world must already know the new
            // place. Shots are 1 apart with a radius of 0.05, so only this shot can be hit here.
            Assert.True(Engine.Physics.CheckSphere(new Vector3(i, 1, 5), 0.01f), "shot " + i + " is in the world where it was put");
        }
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_live_copy_destroyed_by_other_means_can_be_returned_without_harm()
    {
        MakePool();
        var copy = ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity)!;
        EngineObject.Destroy(copy);
        m_World.Step();
        // Returning a destroyed live copy is no error; its record goes and nothing is added to the
        // pool.
        ObjectPool.Destroy(copy);
        Assert.Empty(m_World.Errors);
        Assert.Equal(0, ObjectPool.PooledCount(m_Bullet));
    }

    [Fact]
    public void A_component_stands_for_its_object_when_spawning_and_returning()
    {
        MakePool();
        var source = new SceneObject("Turret");
        // Spawning by this component copies the whole object it sits on, so the call returns a
        // scene object and not a component.
        var part = source.AddComponent<FrameAction>();
        source.SetActive(false);

        var copy = ObjectPool.Spawn(part, Vector3.Zero, Quaternion.Identity)!;
        var action = copy.GetComponent<FrameAction>()!;
        Assert.True(ObjectPool.SpawnedWithPool(action));
        // The origin recorded is the object's id, not the component's.
        Assert.Equal(source.InstanceId, ObjectPool.OriginalInstanceID(action));

        // Returns the whole object; the component itself must not be destroyed.
        ObjectPool.Destroy(action);
        m_World.Step();
        Assert.False(action.IsDestroyed);
        Assert.Equal(1, ObjectPool.PooledCount(source));
        // The copy was made by way of the component, yet a spawn by the object finds it: both lead
        // to the same template.
        Assert.Same(copy, ObjectPool.Spawn(source, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Asking_for_the_template_of_an_unknown_object_logs_and_gives_minus_one()
    {
        MakePool();
        var stranger = new SceneObject("Stranger");
        Assert.Equal(-1, ObjectPool.OriginalInstanceID(stranger));
        Assert.Equal("Unable to get the original instance ID of Stranger (SceneObject): has the object already been placed in the ObjectPool?",
            Assert.Single(m_World.Errors));
    }

    [Fact]
    public void The_pool_is_the_instance_only_while_enabled()
    {
        var pool = MakePool();
        Assert.Same(pool, ObjectPool.Instance);
        pool.Enabled = false;
        Assert.Null(ObjectPool.Instance);
        // A disabled pool gives nothing, just as if there were none.
        Assert.Null(ObjectPool.Spawn(m_Bullet, Vector3.Zero, Quaternion.Identity));
        pool.Enabled = true;
        Assert.Same(pool, ObjectPool.Instance);
    }

    [Fact]
    public void Plain_objects_are_kept_by_type_and_handed_out_unchanged()
    {
        var fresh = ObjectPool.Get<List<int>>();   // no pool: a new object, and returning lets it go
        ObjectPool.Return(fresh);
        Assert.NotSame(fresh, ObjectPool.Get<List<int>>());

        MakePool();
        var list = ObjectPool.Get<List<int>>();
        list.Add(7);
        // The list goes back as it is. Its 7 is still there on the next Get, so whoever uses such
        // an object has to clear it.
        ObjectPool.Return(list);
        var back = ObjectPool.Get<List<int>>();
        Assert.Same(list, back);
        Assert.Equal(new[] { 7 }, back);
        // The only pooled list is out, so this is a new one.
        Assert.NotSame(back, ObjectPool.Get<List<int>>());
        // Objects are kept by their full type, so a List<string> is never served from the lists of
        // int.
        Assert.IsType<List<string>>(ObjectPool.Get<List<string>>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrefabLoader_places_one_plain_copy_under_itself_at_wake_or_at_start(bool atStart)
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(5, 0, 0);
        // Deactivated until the fields are set, because the loader reads them when it wakes.
        holder.SetActive(false);
        var loader = holder.AddComponent<PrefabLoader>();
        // The template has a position of its own and the holder stands elsewhere, so a local
        // position of zero shows that the copy is set onto the holder and the template's offset is
        // dropped.
        loader.m_Bind = new Template("Bound", _ => { }) { Position = new Vector3(1, 1, 1) };
        loader.m_bStart = atStart;
        holder.SetActive(true);

        // Waking happens inside SetActive, while the start phase waits for the first step. With
        // atStart set there is thus no child yet.
        Assert.Equal(atStart ? 0 : 1, holder.Transform.ChildCount);
        m_World.Step();
        // Single also shows that the step adds no second copy when one was placed at wake.
        var child = Assert.Single(holder.Transform.Children);
        Assert.Equal("Bound", child.Name);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.False(ObjectPool.SpawnedWithPool(child.SceneObject));
    }
}

/// <summary>
/// Steps the world to move game time on; one step is enough for a delay of 0.1 to come due.
/// </summary>
public sealed class SchedulerTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_delay_of_zero_runs_at_once_and_returns_nothing()
    {
        int runs = 0;
        // The callback has run by the time the call returns, so there is nothing left to cancel
        // and no event to hand back. The tiny negative delay below is treated the same way.
        Assert.Null(Scheduler.Schedule(0f, () => runs++));
        Assert.Equal(1, runs);
        object? got = null;
        Assert.Null(Scheduler.Schedule(-0.000001f, a => got = a, "arg"));
        Assert.Equal("arg", got);
    }

    [Fact]
    public void A_callback_runs_on_the_first_frame_at_or_after_its_time()
    {
        var times = new List<float>();
        Assert.NotNull(Scheduler.Schedule(0.5f, () => times.Add(Time.GameTime)));
        object? arg = null;
        Scheduler.Schedule(0.25f, a => arg = a, 42);
        for (int i = 0; i < 10; i++) m_World.Step();
        Assert.Single(times);
        // The window is one frame of 0.1 wide; 1e-4 absorbs the rounding from adding up frame
        // times.
        Assert.InRange(times[0], 0.5f - 1e-4f, 0.6f - 1e-4f);
        Assert.Equal(42, arg);
        Assert.Empty(Scheduler.Instance.ActiveEvents);
        Assert.Equal("Scheduler", Scheduler.Instance.SceneObject.Name);
    }

    [Fact]
    public void Cancel_drops_a_pending_event_and_clears_the_reference()
    {
        int runs = 0;
        var e = Scheduler.Schedule(0.3f, () => runs++);
        // Passed by reference so that the caller's variable becomes null. Event records are
        // reused, and a stale reference could later stand for someone else's event.
        Scheduler.Cancel(ref e);
        Assert.Null(e);
        ScheduledEvent? none = null;
        // Cancelling a null reference is allowed, so callers need no check.
        Scheduler.Cancel(ref none);
        m_World.Step(5);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Events_added_by_a_callback_wait_for_a_later_frame_and_events_it_cancels_do_not_run()
    {
        var log = new List<string>();
        ScheduledEvent? victim = null;
        // Both events fall due in the same frame. This one was scheduled earlier but must still be
        // pending when the other runs, so the test relies on the later one going first.
        victim = Scheduler.Schedule(0.1f, () => log.Add("victim"));
        Scheduler.Schedule(0.1f, () =>
        {
            log.Add("first");
            Scheduler.Cancel(ref victim);
            // Far shorter than a frame, yet it must wait: what a callback adds is not run in the
            // same pass.
            Scheduler.Schedule(0.0001f, () => log.Add("added"));
        });
        m_World.Step();
        Assert.Equal(new[] { "first" }, log);
        m_World.Step();
        Assert.Equal(new[] { "first", "added" }, log);
    }

    [Fact]
    public void A_disabled_scheduler_takes_nothing_and_disabling_drops_what_is_pending()
    {
        int runs = 0;
        Scheduler.Schedule(0.2f, () => runs++);
        // Disabling drops the pending event for good; enabling again doesn't bring it back, as the
        // five steps below show.
        Scheduler.Instance.Enabled = false;
        Assert.Empty(Scheduler.Instance.ActiveEvents);
        Assert.Null(Scheduler.Schedule(0.2f, () => runs++));
        Scheduler.Instance.Enabled = true;
        m_World.Step(5);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Event_records_are_reused_through_the_pool()
    {
        // Without an enabled pool each event would get a new record, and nothing would be reused.
        new SceneObject("Pool").AddComponent<ObjectPool>();
        var first = Scheduler.Schedule(0.1f, () => { })!;
        // Runs the event, after which its record goes back to the pool.
        m_World.Step();
        // Uses the overload whose callback takes an argument. A null Callback shows that the one
        // from the first use was cleared and cannot run again with the reused record.
        var second = Scheduler.Schedule(0.1f, _ => { }, null);
        Assert.Same(first, second);
        Assert.Null(second!.Callback);
    }
}
