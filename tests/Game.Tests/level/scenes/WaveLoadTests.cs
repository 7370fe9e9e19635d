using Engine;
using Game.Tests.Screens;
using Vardon;
using Vardon.Enemy;
using Vardon.Scenes;

namespace Game.Tests.GameplayScenes;

/// <summary>The benchmark's heavy fight on the guard map, built through the whole game.</summary>
[Collection(Mirror.MirrorCollection.Name)]
public sealed class WaveLoadTests : IDisposable
{
    readonly GameWorld W = new();

    public WaveLoadTests() => VdChapterManager.SetChapterID(-1);

    public void Dispose()
    {
        W.Dispose();
        VdChapterManager.SetChapterID(0);
    }

    void Assert_full(WaveLoad load)
    {
        load.Frame();
        var (enemies, turrets, projectiles) = load.Count();
        Assert.True(WaveLoad.Running, "the fight has ended");
        Assert.True(enemies >= WaveLoad.Enemies && turrets >= WaveLoad.Turrets && projectiles >= WaveLoad.Projectiles,
            enemies + " monsters, " + turrets + " towers, " + projectiles + " projectiles");
    }

    [Fact]
    public void Steady_frames_of_the_guard_map_fight_keep_the_monsters_towers_and_shots_and_allocate_nothing()
    {
        W.Boot("Level_Guard1");
        W.Step(2);
        var load = WaveLoad.Build(GameplayScene.Last!);
        Assert.Equal(4, load.Towers.Select(t => t.GetConfig()!.bid).Distinct().Count());
        Assert_full(load);
        void Frame()
        {
            load.Frame();
            W.Runtime.Step(GameWorld.Dt);
        }
        // The dead go back to the pool after more than 10 s: past that, every replacement takes a pooled copy.
        for (int i = 0; i < 3000; i++) Frame();
        Assert_full(load);
        int replaced = load.Replaced;
        int copies = SceneObject.FindObjectsOfType<VdEnemyBase>(true).Length;
        var windows = new List<long>();
        while (windows.Count < 6 && (windows.Count == 0 || windows[^1] != 0))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes in each window of 300 frames: " + string.Join(", ", windows));
        Assert_full(load);
        Assert.True(load.Replaced > replaced, "no monster died and was replaced in the steady frames");
        Assert.Equal(copies, SceneObject.FindObjectsOfType<VdEnemyBase>(true).Length);
        Assert.Equal("Level_Guard1", SceneManager.GetActiveScene().Name);
        Assert.Empty(W.Log.Errors);
    }
}
