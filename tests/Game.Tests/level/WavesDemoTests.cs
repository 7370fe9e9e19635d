/*
 * Boots the waves demo headless on the config.db under StreamingAssets in the output folder, then
 * steps it at 60 frames a second. The one test follows the chain from mission to spawner to routes
 * to arrow, so each check relies on the state reached by the one before.
 */
using Engine;
using Game.Tests.Actors;
using Mirvel;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Level;

/// <summary>The waves demo: the chapter's first mission releases its waves onto the routes and the arrow finds them.</summary>
[Collection(ActorCollection.Name)]
public sealed class WavesDemoTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world already exists when the
    /// managers are destroyed there.
    /// </summary>
    readonly ActorWorld W = new(scene: false, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public WavesDemoTests()
    {
        VdMissionManager.Destroy();
        VdBirthManager.Destroy();
        VdManagerMono.HomeMisionList = null;
        // The table is queried when the hook is called, not here; rows sharing a model name all
        // give their ids.
        CoreHooks.ModelIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_model>(x => x.modelName == name).Select(r => r.id);
    }

    public void Dispose()
    {
        CoreHooks.ModelIdsForTemplate = null;
        W.Dispose();
        VdMissionManager.Destroy();
        VdBirthManager.Destroy();
        VdChapterManager.SetChapterID(0);
        Mirvel.Configs.ConfigParse.RewardIndex = null;
    }

    [Fact]
    public void The_first_mission_sends_its_waves_along_the_routes_and_the_arrow_shows_the_nearest()
    {
        SceneManager.Register(WavesDemo.SceneName, WavesDemo.Build);
        W.Runtime.Boot(WavesDemo.SceneName);
        var demo = WavesDemo.Last!;
        W.Runtime.Step(1, Dt); // the driver starts the chapter's missions at its first frame
        Assert.Equal(new[] { 730101 }, VdMissionManager.GetInstance().m_List.Select(m => m.ID));
        Assert.Equal(new[] { 7301011, 7301012 }, demo.Spawner.m_List.Select(e => e.id));
        // 900 frames are 15 seconds of game time; RunUntil yields false if five enemies are not
        // alive by then.
        Assert.True(W.Runtime.RunUntil(() => demo.Spawner.m_CurrentAlive >= 5, 900, Dt));
        var enemies = demo.Spawner.Transform.GetComponentsInChildren<VdEnemyBase>();
        Assert.All(enemies, e => Assert.Contains(e.Route, demo.Spawner.m_RouteList));
        Assert.True(W.Runtime.RunUntil(() => demo.Arrow.GetTarget() != null, 120, Dt));
        // The wait above ends on the target, not on the label, so one more frame lets the text
        // follow.
        W.Step(1, Dt);
        Assert.Matches("^[0-9]+ m$", demo.Arrow.m_Text!.Text);
        W.Step(15, Dt);
        Assert.True(demo.Arrow.m_Line!.PositionCount > 1, "path " + demo.Arrow.m_Line.PositionCount + " corners " + demo.Arrow.CurrentPath?.CornerCount);
        Assert.Contains("0/15", demo.Missions.Text, StringComparison.Ordinal);
        // Only errors that mention these two words fail the test; others are let through.
        Assert.DoesNotContain(W.Errors, e => e.Contains("spawner", StringComparison.Ordinal) || e.Contains("targetList", StringComparison.Ordinal));
    }
}
