/*
 * Tests actors that live for a limited span and walkers that follow a navigation path. A pooled
 * fire actor goes from birthing through growing to death and die-out: stepping the world runs its
 * clocks, while the tests call the stage methods such as BirthEnd and DeathEnd by hand. Walkers go
 * between searching, moving, waiting and idling as the arena is stepped. Step counts matter
 * throughout, because the assertions bracket the exact frame or interval of a change.
 */
using System.Numerics;
using Engine;
using Vardon;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class GrowingAndWalkingTests : IDisposable
{
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    /// <summary>
    /// The maximum health of 30 doubles as the growing span in seconds. The template is static, so
    /// spawns in this class share one pool key, which the reuse test relies on.
    /// </summary>
    static readonly Template FirePool = new("FirePool", o =>
    {
        o.AddComponent<VdHealth>().m_MaxHealth = 30f;
        var e = o.AddComponent<VdEmitter>();
        e.m_TargetList = new List<CharacterType> { CharacterType.TeamEnemy };
        var life = o.AddComponent<VdLifeActor>();
        life.m_AttackGap = 0.5f;
        life.m_AttackProperty = new AttackProperty { Team = 2, AttackDistance = 4, Damage = 5 };
    });

    VdLifeActor Grow(Vector3 at)
    {
        var actor = ObjectPool.Spawn(FirePool, at, Quaternion.Identity)!.GetComponent<VdLifeActor>()!;
        // One step lets the new actor start up before a test reads or drives it.
        A.W.Step();
        return actor;
    }

    [Fact]
    public void A_growing_actor_dies_on_the_frame_its_span_runs_out_and_birth_does_not_count()
    {
        A.Player.SceneObject.SetActive(false);
        var actor = Grow(Vector3.Zero);
        // Ten seconds pass while birthing. If they counted, the actor would die 40 steps too early
        // below.
        A.W.Step(40, 0.25f);
        Assert.Equal(LifeStatus.Birthing, actor.Status);
        actor.BirthEnd();
        float lowest = float.MaxValue;
        // 119 steps of 0.25 make 29.75 seconds, one step short of 30. A quarter is exact in
        // binary, so no rounding shifts the final frame.
        for (int i = 0; i < 119; i++)
        {
            A.W.Step(1, 0.25f);
            lowest = MathF.Min(lowest, actor.Timing);
        }
        Assert.Equal(LifeStatus.Growing, actor.Status);
        // With no target in reach the attack countdown restarts before a step can leave it at zero
        // or below.
        Assert.True(lowest > 0f);
        A.W.Step(1, 0.25f);
        Assert.Equal(LifeStatus.Death, actor.Status);
        actor.DeathBegin();
        Assert.False(actor.Attacker!.Enabled);
        actor.DeathEnd();
        Assert.Equal(LifeStatus.Dieout, actor.Status);
    }

    [Fact]
    public void With_a_target_the_countdown_falls_below_zero_until_the_attack_ends()
    {
        var actor = Grow(Vector3.Zero);
        var enemy = A.Patrolling(new Vector3(0, 0, 2));
        actor.BirthEnd();
        // Thirty steps outlast the 0.5 attack gap. With the enemy 2 away and a reach of 4, the
        // countdown runs on below zero, and AttackEnd is what sets it back to the full gap.
        A.W.Step(30);
        Assert.Same(enemy, actor.Attacker!.Target);
        Assert.True(actor.Timing < 0f);
        actor.AttackEnd();
        Assert.Equal(0.5f, actor.Timing);
    }

    [Fact]
    public void A_throw_only_grounds_the_actor_and_a_reused_one_lives_its_whole_span()
    {
        var actor = Grow(new Vector3(1, 3, 1));
        actor.Emitter(null, 9, 100, 10);
        Assert.Equal(new Vector3(1, 0, 1), actor.Transform.Position);
        // The 9, 100 and 10 passed to Emitter are ignored: team 2 and damage 5 come from the
        // template, and the blast range stays 0. The height alone changed, from 3 to 0.
        Assert.Equal((2, 5f, 0f), (actor.m_AttackProperty.Team, actor.m_AttackProperty.Damage, actor.m_AttackProperty.BlastRange));
        actor.BirthEnd();
        A.W.Step(200, 0.25f);
        Assert.Equal(LifeStatus.Death, actor.Status);
        // Returns the dead actor to the pool. The next spawn gets the same instance, so status and
        // health must be reset or it would start out dead.
        ObjectPool.Destroy(actor.SceneObject, true);
        var again = Grow(Vector3.Zero);
        Assert.Same(actor, again);
        Assert.Equal((LifeStatus.Birthing, 30f), (again.Status, again.GetComponent<VdHealth>()!.Health));
    }

    [Fact]
    public void A_timed_life_of_zero_returns_its_object_on_the_first_frame()
    {
        var t = new Template("Spark", o => o.AddComponent<VdLife>().m_Time = 0f);
        var o = ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(o.ActiveSelf);
        // Spawning leaves the object active even with a time of zero; the first step is what
        // retires it.
        A.W.Step();
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// Builds the walker inactive so that goal and speed are set before it starts up. The goal is a
    /// separate object, and its position may lie off the mesh.
    /// </summary>
    MonsterAgent Walker(Vector3 at, Vector3 target)
    {
        var o = new SceneObject("Walker");
        o.SetActive(false);
        o.Transform.Position = at;
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        o.AddComponent<NavMeshObstacle>();
        var goal = new SceneObject("Goal").Transform;
        goal.Position = target;
        var walker = o.AddComponent<MonsterAgent>();
        walker.m_Target = goal;
        walker.m_MoveSpeed = 4f;
        o.SetActive(true);
        return walker;
    }

    [Fact]
    public void A_walker_reaches_its_target_and_stands_as_an_obstacle()
    {
        var w = Walker(new Vector3(-8, 0.1f, -8), new Vector3(6, 0, 4));
        A.W.Step();
        Assert.Equal(MonsterStatus.Move, w.Status);
        Assert.False(w.GetComponent<NavMeshObstacle>()!.Enabled);
        // If 600 steps are not enough, the status is still Move and the next assertion fails, so
        // the loop cannot hang.
        for (int i = 0; i < 600 && w.Status == MonsterStatus.Move; i++) A.W.Step();
        Assert.Equal(MonsterStatus.Idle, w.Status);
        // Height is zeroed, so the tolerance of 1.1 applies to the ground distance alone.
        Assert.True(Vector3.Distance(w.Transform.Position with { Y = 0 }, new Vector3(6, 0, 4)) <= 1.1f);
        Assert.True(w.GetComponent<NavMeshObstacle>()!.Enabled);
    }

    [Fact]
    public void A_walker_with_a_target_off_the_mesh_searches_half_a_second_then_waits_one_to_two()
    {
        var w = Walker(Vector3.Zero, new Vector3(200, 0, 200));
        A.W.Step();
        Assert.Equal(MonsterStatus.Search, w.Status);
        // The search still runs after 23 steps in all and has ended after 26, around the 25 that
        // half a second takes.
        A.W.Step(22);
        Assert.Equal(MonsterStatus.Search, w.Status);
        A.W.Step(3);
        Assert.Equal(MonsterStatus.Wait, w.Status);
        int waited = 0;
        while (w.Status == MonsterStatus.Wait && waited < 200) { A.W.Step(); waited++; }
        // One to two seconds are 50 to 100 steps, with one step of slack at either end.
        Assert.InRange(waited, 49, 101);
        Assert.Equal(MonsterStatus.Search, w.Status);
    }

    /// <summary>
    /// A gap of 0.05 is within 0.1 even with no movement. A gap of 0.5 is too wide for a step of
    /// 0.4, but a step of 0.6 would overshoot the corner, so it counts as reached.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(0.5f, 0.4f, false)]
    [InlineData(0.5f, 0.6f, true)]
    public void A_path_corner_counts_as_reached_within_a_tenth_or_one_step(float gap, float step, bool advances)
    {
        var p = new MovePath();
        Assert.True(p.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0)));
        int corners = p.m_Path.CornerCount;
        // Starting at the last corner, an arrival moves the index to the corner count, which is
        // one past the end.
        p.m_Index = corners - 1;
        var corner = p.GetNextDestination();
        Assert.Equal(advances, p.IsArrived(corner - new Vector3(gap, 0, 0), new Vector3(step, 0, 0)));
        Assert.Equal(advances ? corners : corners - 1, p.m_Index);
        // A path that was not calculated has no corner to reach and reports false, even for a
        // large step.
        Assert.False(new MovePath().IsArrived(Vector3.Zero, Vector3.One));
    }
}
