using System.Numerics;
using Engine;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

/// <summary>
/// A corpse at rest is counted to the pool by the update walk instead of running its update: it goes back in the
/// frame its own count would have sent it, its count reads the same meanwhile, and whatever still reaches it finds
/// it as before.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class CorpseRestTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();


    VdEnemyBase Spawn(Template t, float x)
    {
        var e = ObjectPool.Spawn(t, new Vector3(x, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, Dt));
        return e;
    }

    /// <summary>
    /// Steps from a kill until the corpse is back in the pool, checking each frame that its count is the one its
    /// update kept (a sum of frame times) and that it goes back in the first frame that sum passes its time.
    /// </summary>
    int LieOut(VdEnemyBase e, Action<int>? each = null)
    {
        float count = 0f;
        int frames = 0, rested = 0;
        while (e.SceneObject.ActiveInHierarchy && frames < 1000)
        {
            each?.Invoke(frames);
            if (!e.SceneObject.ActiveInHierarchy) break;
            A.W.Step(1, Dt);
            frames++;
            count += Dt;
            bool due = e.m_Status.DestroyTimer < count;
            Assert.Equal(due, !e.SceneObject.ActiveInHierarchy);
            if (due) break;
            Assert.Equal(count, e.m_Status.DestroyTiming);
            if (e.Rests) rested++;
        }
        Assert.False(e.SceneObject.ActiveInHierarchy);
        // At rest from once its death clip is over (about 1.3 s) until its time is up.
        Assert.InRange(rested, frames - 100, frames - 60);
        return frames;
    }

    [Fact]
    public void A_killed_monster_rests_lies_out_its_time_returns_in_the_same_frame_and_is_reused_as_a_fresh_one()
    {
        var t = EnemyArena.WalkerTemplate();
        var e = Spawn(t, -3);
        e.Kill();
        int frames = LieOut(e);
        Assert.False(e.Rests);

        // Reused: it appears and patrols as a new copy does, with a fresh count, and lies out the same time again.
        Assert.Same(e.SceneObject, ObjectPool.Spawn(t, new Vector3(-3, 0, -10), Quaternion.Identity));
        var fresh = ObjectPool.Spawn(EnemyArena.WalkerTemplate(), new Vector3(3, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        fresh.m_TargetList.Clear();
        Assert.Equal((0f, false), (e.m_Status.DestroyTiming, e.Rests));
        for (int i = 0; i < 90; i++)
        {
            A.W.Step(1, Dt);
            Assert.Equal(fresh.State, e.State);
            Assert.Equal(fresh.m_Status.DestroyTiming, e.m_Status.DestroyTiming);
        }
        Assert.Equal(AIState.Patrol, e.State);
        e.Kill();
        Assert.Equal(frames, LieOut(e));
    }

    sealed class Waker : Behaviour
    {
        public Action? Each;

        protected override void Update() => Each?.Invoke();
    }

    // Between two monsters in the update walk: tells what it sees of them at its turn.
    sealed class Between : Behaviour
    {
        public VdEnemyBase? First, Second;
        public readonly List<(bool, bool)> Seen = new();

        protected override void Update() => Seen.Add((First!.SceneObject.ActiveSelf, Second!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Two_corpses_go_back_in_the_same_frame_each_at_its_own_place_in_the_update_walk()
    {
        var t = EnemyArena.WalkerTemplate();
        var first = ObjectPool.Spawn(t, new Vector3(-3, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        var between = new SceneObject("Between").AddComponent<Between>();
        var second = ObjectPool.Spawn(t, new Vector3(3, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        between.First = first;
        between.Second = second;
        Assert.True(A.W.Runtime.RunUntil(() => first.State == AIState.Patrol && second.State == AIState.Patrol, 120, Dt));
        first.Kill();
        second.Kill();
        between.Seen.Clear();
        Assert.True(A.W.Runtime.RunUntil(() => first.Rests && second.Rests, 200, Dt));
        Assert.True(A.W.Runtime.RunUntil(() => !first.SceneObject.ActiveSelf, 1000, Dt));
        Assert.True(between.Seen.Count > 500);
        // In the frame of the return the first has gone before the walk reached the other, the second after.
        Assert.Equal((false, true), between.Seen[^1]);
        Assert.All(between.Seen.Take(between.Seen.Count - 1), seen => Assert.Equal((true, true), seen));
        Assert.False(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Whatever_still_reaches_a_resting_corpse_finds_it_as_before()
    {
        var e = Spawn(EnemyArena.WalkerTemplate(), 0);
        var player = A.Player;
        e.Kill();
        var bar = e.NameBar;
        int woke = 0;
        LieOut(e, frame =>
        {
            if (frame != 200) return;
            Assert.True(e.Rests);
            float count = e.m_Status.DestroyTiming;
            // Hits, an explosion's among them, a kill and noise change nothing on a corpse: it stays at rest.
            e.ApplyDamage(new DamageData { Damage = 50f, Explosion = true, HitBack = true, Attacker = player });
            e.Kill();
            e.NoisePosition(e.Transform.Position, 1, 10f);
            Assert.True(e.Rests);
            Assert.Equal((AIState.Dead, count), (e.State, e.m_Status.DestroyTiming));
            Assert.False(e.m_Status.Damaged);
            // Its bar written to again, it places it again for a frame, then rests on: the count goes on as before.
            e.ShowHealthRate();
            Assert.False(e.Rests);
            woke++;
        });
        Assert.Equal(1, woke);
        Assert.NotNull(bar);
    }

    [Fact]
    public void A_resting_corpse_stops_counting_when_the_game_stops_and_wakes_when_a_script_raises_it()
    {
        var e = Spawn(EnemyArena.WalkerTemplate(), 0);
        var raised = Spawn(EnemyArena.WalkerTemplate(), 3);
        e.Kill();
        raised.Kill();
        A.W.Step(200, Dt);
        Assert.True(e.Rests && raised.Rests);

        // Raised by a script, it is a live monster again with the count it had.
        float count = raised.m_Status.DestroyTiming;
        raised.SwitchPatrol();
        Assert.False(raised.Rests);
        Assert.Equal(count, raised.m_Status.DestroyTiming);

        // The game over, the corpse keeps the count it had and lies on.
        float lying = e.m_Status.DestroyTiming;
        VdGameStatus.GetInstance().SetStatus(GStatus.Ended);
        Assert.False(e.Rests);
        Assert.Equal(lying, e.m_Status.DestroyTiming);
        A.W.Step(700, Dt);
        Assert.Equal(lying, e.m_Status.DestroyTiming);
        Assert.True(e.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A corpse waits out its death clip in the walk's count, its flash fading meanwhile: its twin, woken before each
    /// frame so that it runs its update every frame, shows what the update would have done. Both keep the same
    /// count and flash, and switch their animators off and go back to the pool in the same frames, also when the
    /// time to the pool ends the wait, or a script wakes it after the walk has passed it; when the game stops
    /// meanwhile, both lie on with the count they had.
    /// </summary>
    [Theory]
    [InlineData(10f, false, false)]
    [InlineData(0.95f, false, false)]
    [InlineData(10f, true, false)]
    [InlineData(10f, false, true)]
    public void A_corpse_waiting_out_its_clip_does_what_its_update_would_have_done(float destroyTimer, bool stops, bool wakesLate)
    {
        // Spawned together, the two live the same life up to the kill.
        var t = EnemyArena.WalkerTemplate();
        var e = ObjectPool.Spawn(t, new Vector3(-3, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        var twin = ObjectPool.Spawn(t, new Vector3(3, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        twin.m_TargetList.Clear();
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol && twin.State == AIState.Patrol, 120, Dt));
        e.m_Status.DestroyTimer = twin.m_Status.DestroyTimer = destroyTimer;
        // Later in the walk than both: wakes them while the flash still fades, a few frames into the wait.
        var waker = new SceneObject("Waker").AddComponent<Waker>();
        int waits = 0;
        waker.Each = () =>
        {
            if (!wakesLate || !e.WaitsOutClip || ++waits != 5) return;
            Assert.True(e.m_Status.Damaged);
            e.ShowHealthRate();
            twin.ShowHealthRate();
            Assert.False(e.WaitsOutClip);
        };
        e.Kill();
        twin.Kill();
        int waited = 0, flashed = 0, frames = 0;
        bool stop = stops;
        while (twin.SceneObject.ActiveSelf && frames < 800)
        {
            twin.m_Status.DestroyTiming = twin.m_Status.DestroyTiming;
            if (stop && e.WaitsOutClip)
            {
                VdGameStatus.GetInstance().SetStatus(GStatus.Ended);
                Assert.False(e.WaitsOutClip);
                stop = false;
            }
            A.W.Step(1, Dt);
            frames++;
            if (e.WaitsOutClip) waited++;
            Assert.Equal((frames, twin.SceneObject.ActiveSelf), (frames, e.SceneObject.ActiveSelf));
            if (!twin.SceneObject.ActiveSelf) break;
            Assert.Equal((frames, twin.m_Status.DestroyTiming), (frames, e.m_Status.DestroyTiming));
            Assert.Equal((frames, twin.m_Status.Damaged, twin.m_Status.DamagedTimer), (frames, e.m_Status.Damaged, e.m_Status.DamagedTimer));
            if (e.WaitsOutClip && e.m_Status.Damaged) flashed++;
            Assert.Equal((frames, twin.GetAnimator()!.Enabled), (frames, e.GetAnimator()!.Enabled));
        }
        Assert.Equal(stops, twin.SceneObject.ActiveSelf);
        Assert.Equal((false, false), (e.WaitsOutClip, e.Rests));
        Assert.InRange(waited, stops ? 1 : 30, 80);
        Assert.InRange(flashed, 1, 50);
        if (wakesLate) Assert.True(waits > 5);
    }
}
