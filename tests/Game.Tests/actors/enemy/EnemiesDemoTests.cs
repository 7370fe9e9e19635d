/*
 * Runs the enemies against the shipped config.db: one test boots the demo scene and follows its
 * monsters from appearing to hunting, a kill and reuse from the pool, the other checks the enemy
 * rows against the template names. Both classes hold an ActorWorld opened on that database, which
 * xUnit builds afresh for each test and Dispose tears down. The first class also sets the static
 * CoreHooks lookup from template name to cfg_model ids, so it has to clear it again before
 * disposing the world.
 */
using System.Numerics;
using Engine;
using Mirvel;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters because the hook set below
/// is static.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class EnemiesDemoTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly ActorWorld W = new(scene: false, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public EnemiesDemoTests() => CoreHooks.ModelIdsForTemplate = name => Mirvel.ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_model>(x => x.modelName == name).Select(r => r.id);

    public void Dispose()
    {
        CoreHooks.ModelIdsForTemplate = null;
        W.Dispose();
    }

    [Fact]
    public void The_twelve_kinds_appear_immune_then_hunt_strike_die_with_loot_and_come_back_reused()
    {
        SceneManager.Register(EnemiesDemo.SceneName, EnemiesDemo.Build);
        W.Runtime.Boot(EnemiesDemo.SceneName);
        W.Step(1, Dt);
        var demo = EnemiesDemo.Last!;
        // Spawned copies carry a "(Clone)" suffix, stripped here so that names and order can be
        // compared with Kinds.
        Assert.Equal(EnemyTemplates.Kinds.Select(k => k.Name), demo.Enemies.Select(e => e.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal)));
        W.Step(1, Dt);
        Assert.All(demo.Enemies, e => Assert.Equal(AIState.Appear, e.State));
        var first = demo.Enemies[0];
        // A kill while the monster is still appearing must have no effect.
        first.Kill();
        Assert.False(first.isDead());

        Assert.True(W.Runtime.RunUntil(() => demo.Enemies.All(e => e.State != AIState.Appear), 180, Dt));
        Assert.True(W.Runtime.RunUntil(() => demo.Enemies.Any(e => e.State == AIState.Attacking), 900, Dt));
        Assert.True(W.Runtime.RunUntil(() => SceneObject.FindObjectsOfType<VdEnemyMelee>().Any(c => c.Strikes > 0), 900, Dt));

        int before = demo.Spawner.m_EnemyCount;
        var drop = first.GetComponent<VdDrop>()!;
        Assert.Single(drop.Items);
        first.Kill();
        Assert.True(first.isDead());
        Assert.Equal(before - 1, demo.Spawner.m_EnemyCount);
        Assert.Contains(W.Missions, m => m.Id == 2001 && m.Count == 1);
        // 700 frames of 1/60 s are about 11.7 s, enough for the corpse to leave the scene.
        Assert.True(W.Runtime.RunUntil(() => !first.SceneObject.ActiveSelf, 700, Dt));

        // With the first corpse pooled, this spawn must hand back the same object, reset to None
        // and no longer dead.
        var again = VdCenterSpawner.Spawn(20011, new Vector3(0, 0, 8), 99, demo.Route, Quaternion.Identity, "", demo.Spawner.Transform)!;
        Assert.Same(first.SceneObject, again);
        Assert.Equal(AIState.None, first.State);
        Assert.True(W.Runtime.RunUntil(() => first.State != AIState.None, 180, Dt));
        Assert.False(first.isDead());
        Assert.Empty(W.Errors);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<VdDebugTime>(), d => d.SceneObject.Name != "SceneEffects");
    }
}

[Collection(ActorCollection.Name)]
public sealed class ShippedEnemyRowTests : IDisposable
{
    readonly ActorWorld W = new(scene: false, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));
    public void Dispose() => W.Dispose();

    [Fact]
    public void Every_shipped_enemy_row_attacks_at_a_positive_rate_and_names_a_template()
    {
        var rows = ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_enemies>()!;
        Assert.NotEmpty(rows);
        // A rate of zero would give the monster an infinite attack gap, so it would never strike.
        Assert.All(rows, r => Assert.True(r.attackRate > 0f, "cfg_enemies " + r.id));
        var names = EnemyTemplates.Kinds.Select(k => k.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var model in rows.Select(r => r.model).Distinct())
            Assert.Contains(ManagerConfig.GetInstance().GetConfig<StaticData.cfg_model>(model)!.modelName ?? "", names);
    }
}
