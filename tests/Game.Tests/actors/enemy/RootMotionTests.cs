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
        Assert.True(A.W.Runtime.RunUntil(() => normal.State == AIState.Patrol && slowed.State == AIState.Patrol, 120, 1f / 60f));
        slowed.AddEffectSpeed(-0.5f);
        normal.RunForward(new Vector3(-3, 0, 15));
        slowed.RunForward(new Vector3(3, 0, 15));
        var n0 = normal.Transform.Position;
        var s0 = slowed.Transform.Position;
        A.W.Step(60, 1f / 60f);
        float n = Vector3.Distance(normal.Transform.Position, n0), s = Vector3.Distance(slowed.Transform.Position, s0);
        Assert.True(n > 1f);
        Assert.InRange(s / n, 0.4f, 0.6f);

        VdGameStatus.GetInstance().SetStatus(GStatus.Ended);
        var n1 = normal.Transform.Position;
        A.W.Step(30, 1f / 60f);
        Assert.Equal(n1, normal.Transform.Position);
    }
}
