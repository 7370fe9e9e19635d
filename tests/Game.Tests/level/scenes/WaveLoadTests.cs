/*
 * Runs a heavy fight on the guard map and checks that it keeps its size and that its frames stop
 * allocating. Steady boots the map, builds the WaveLoad, plays 3000 frames and hands back an
 * action that plays one more. Both tests go on from there, one watching the dead being replaced,
 * the other measuring memory.
 */
using Engine;
using Game.Tests.Screens;
using Vardon;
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

    static void AssertFull(WaveLoad load)
    {
        // The load takes its turn before the count, so the numbers are those it leaves behind, not
        // those left by the last game step.
        load.Frame();
        var (enemies, turrets, projectiles) = load.Count();
        Assert.True(WaveLoad.Running, "the fight has ended");
        Assert.True(enemies >= WaveLoad.Enemies && turrets >= WaveLoad.Turrets && projectiles >= WaveLoad.Projectiles,
            enemies + " monsters, " + turrets + " towers, " + projectiles + " projectiles");
    }

    /// <summary>The guard map with the load on it, stepped until the dead come back from the pool (past 10 s).</summary>
    WaveLoad Steady(out Action frame)
    {
        W.Boot("Level_Guard1");
        W.Step(2);
        var load = WaveLoad.Build(GameplayScene.Last!);
        // The towers must span four different bids, so the load cannot consist of one kind alone.
        Assert.Equal(4, load.Towers.Select(t => t.GetConfig()!.bid).Distinct().Count());
        AssertFull(load);
        frame = () =>
        {
            load.Frame();
            W.Runtime.Step(GameWorld.Dt);
        };
        for (int i = 0; i < 3000; i++) frame();
        AssertFull(load);
        return load;
    }

    [Fact]
    public void The_guard_map_fight_keeps_its_monsters_towers_and_shots_and_replaces_the_dead()
    {
        var load = Steady(out var frame);
        int replaced = load.Replaced;
        for (int i = 0; i < 600; i++)
        {
            frame();
            if (i % 100 == 0) AssertFull(load);
        }
        Assert.True(load.Replaced > replaced, "no monster died and was replaced");
        Assert.Equal("Level_Guard1", SceneManager.GetActiveScene().Name);
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void Steady_frames_of_the_guard_map_fight_allocate_nothing()
    {
        Steady(out var frame);
        var windows = new List<long>();
        // Measures up to six windows and stops at the first that allocates nothing, so late
        // warm-up is forgiven: 4096, 120, 0 passes after three. Six windows above zero fail. Only
        // this thread's allocations count.
        while (windows.Count < 6 && (windows.Count == 0 || windows[^1] != 0))
        {
            long before = Allocations.Start();
            for (int i = 0; i < 300; i++) frame();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes in each window of 300 frames: " + string.Join(", ", windows));
    }
}
