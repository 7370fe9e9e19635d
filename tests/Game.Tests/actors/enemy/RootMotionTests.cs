/*
 * Drives pooled walker enemies through real frames to check that root motion moves them, that the
 * relay on their animator withholds or passes that motion, and that a corpse's Speed float
 * settles. Each test spawns from a template, empties the target list and runs until the enemy
 * leaves Appear for Patrol before it orders a run or a kill. The later tests also return the enemy
 * to the pool and spawn it again, to show that nothing from its death carries over. xunit makes a
 * new instance per test, so the arena in A is fresh each time.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class RootMotionTests : IDisposable
{
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    VdEnemyBase Walker(float x)
    {
        var t = new Template("Enemy_Walker", o => EnemyTemplates.BuildMonster(o, EnemyTemplates.Kinds[1]));
        var e = ObjectPool.Spawn(t, new Vector3(x, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        return e;
    }

    [Fact]
    public void Root_motion_moves_monsters_slowed_by_effects_and_not_at_all_once_the_game_ended()
    {
        var normal = Walker(-3);
        var slowed = Walker(3);
        // Both must have reached Patrol before the run is ordered, or the distances would include
        // part of the appearing phase.
        Assert.True(A.W.Runtime.RunUntil(() => normal.State == AIState.Patrol && slowed.State == AIState.Patrol, 120, 1f / 60f));
        slowed.AddEffectSpeed(-0.5f);
        normal.RunForward(new Vector3(-3, 0, 15));
        slowed.RunForward(new Vector3(3, 0, 15));
        var n0 = normal.Transform.Position;
        var s0 = slowed.Transform.Position;
        // Sixty steps of 1/60 s make one second, so n and s are also average speeds per second.
        A.W.Step(60, 1f / 60f);
        float n = Vector3.Distance(normal.Transform.Position, n0), s = Vector3.Distance(slowed.Transform.Position, s0);
        Assert.True(n > 1f);
        // An effect of -0.5 should leave about half the distance: if the normal walker covers 4,
        // the slowed one must cover 1.6 to 2.4.
        Assert.InRange(s / n, 0.4f, 0.6f);

        VdGameStatus.GetInstance().SetStatus(GStatus.Ended);
        var n1 = normal.Transform.Position;
        A.W.Step(30, 1f / 60f);
        Assert.Equal(n1, normal.Transform.Position);
    }
    [Fact]
    public void A_monsters_relay_passes_root_motion_exactly_while_its_controller_is_on()
    {
        var t = new Template("Enemy_Walker", o => EnemyTemplates.BuildMonster(o, EnemyTemplates.Kinds[1]));
        var e = ObjectPool.Spawn(t, new Vector3(0, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        var relay = e.GetComponentInChildren<AnimationEventRelay>()!;
        var cc = e.GetComponent<CharacterController>()!;
        // Compares against the controller's state at the moment of the call, so it holds whichever
        // way re-enabling the enemy leaves the controller.
        void Holds() => Assert.Equal(cc.Enabled, relay.PassesMotion);

        A.W.Step(1, 1f / 60f);
        Assert.Equal(AIState.Appear, e.State);
        Assert.False(relay.PassesMotion);
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, 1f / 60f));
        Assert.True(relay.PassesMotion);

        e.Kill();
        Assert.Equal(AIState.Dead, e.State);
        Assert.False(relay.PassesMotion);
        e.Enabled = false; // not taking the motion any more: the relay passes it on as it would
        Assert.True(relay.PassesMotion);
        e.Enabled = true;
        Holds();

        ObjectPool.Destroy(e.SceneObject, true);
        // The pool must hand back the same object; otherwise e and relay would still point at the
        // old one and the checks below would prove nothing.
        Assert.Same(e.SceneObject, ObjectPool.Spawn(t, new Vector3(0, 0, -10), Quaternion.Identity));
        A.W.Step(1, 1f / 60f);
        Assert.Equal(AIState.Appear, e.State);
        Assert.False(relay.PassesMotion);
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, 1f / 60f));
        Assert.True(relay.PassesMotion);
        e.RunForward(new Vector3(0, 0, 15));
        var p0 = e.Transform.Position;
        A.W.Step(30, 1f / 60f);
        Assert.True(Vector3.Distance(e.Transform.Position, p0) > 0.5f);
    }
    [Fact]
    public void A_corpse_damps_its_animator_floats_until_it_lies_in_the_death_clip_and_again_in_its_next_life()
    {
        var t = new Template("Enemy_Walker", o => EnemyTemplates.BuildMonster(o, EnemyTemplates.Kinds[1]));
        var e = ObjectPool.Spawn(t, new Vector3(0, 0, -10), Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_TargetList.Clear();
        var a = e.GetAnimator()!;
        // A blend still in progress on layer 0 counts as not lying yet, even when it leads to the
        // death state.
        bool Lies() => !a.IsInTransition(0) && a.GetCurrentAnimatorStateInfo(0).IsName(VdCharacterEnemy.DeathState);
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, 1f / 60f));
        e.RunForward(new Vector3(0, 0, 15));
        A.W.Step(30, 1f / 60f);
        float running = a.GetFloat("Speed");
        Assert.True(running > 0.5f);

        e.Kill();
        // Blending into the death clip, which still shows the gait: the speed is damped on each frame.
        float last = running;
        int blending = 0;
        // The cap of 60 ends the loop if the corpse never lies down; the range check below then
        // fails, since 60 is outside 2 to 59.
        while (!Lies() && blending < 60)
        {
            A.W.Step(1, 1f / 60f);
            Assert.NotEqual(last, a.GetFloat("Speed"));
            last = a.GetFloat("Speed");
            blending++;
        }
        Assert.InRange(blending, 2, 59);
        // One more frame passes before the value is sampled; from then on it must stay exactly
        // equal for 60 frames.
        A.W.Step(1, 1f / 60f);
        float lying = a.GetFloat("Speed");
        A.W.Step(60, 1f / 60f);
        Assert.Equal(lying, a.GetFloat("Speed"));

        ObjectPool.Destroy(e.SceneObject, true);
        Assert.Same(e.SceneObject, ObjectPool.Spawn(t, new Vector3(0, 0, -10), Quaternion.Identity));
        Assert.True(A.W.Runtime.RunUntil(() => e.State == AIState.Patrol, 120, 1f / 60f));
        e.RunForward(new Vector3(0, 0, 15));
        A.W.Step(30, 1f / 60f);
        // The animator is the one that froze in death, so a rising Speed shows that damping works
        // again after the respawn.
        Assert.True(a.GetFloat("Speed") > 0.5f);
    }
}
