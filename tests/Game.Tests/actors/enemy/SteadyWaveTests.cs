using System.Numerics;
using Engine;
using Vardon;
using Vardon.Character;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class SteadyWaveTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly ActorWorld W = new(scene: false);

    public void Dispose() => W.Dispose();

    [Fact]
    public void Steady_frames_of_a_wave_hunting_the_player_and_towers_allocate_nothing()
    {
        Debug.ConsoleOutput = false;
        var rnd = new Random(77);
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 1f;
        surface.BuildNavMesh();
        var player = new SceneObject("Player");
        player.SetActive(false);
        player.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamPlayer;
        player.SetActive(true);
        for (int i = 0; i < 2; i++)
        {
            var t = new SceneObject("Tower");
            t.SetActive(false);
            t.Transform.Position = new Vector3(i == 0 ? -12 : 12, 0, 8);
            t.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamTower;
            t.SetActive(true);
        }
        var container = EnemyTemplates.CreateContainer();
        container.InitDictionary();
        var enemies = new List<VdEnemyBase>();
        for (int i = 0; i < 2 * EnemyTemplates.Kinds.Length; i++)
        {
            var at = new Vector3(rnd.Next(-22, 22), 0, rnd.Next(-22, 22));
            var e = ObjectPool.Spawn(container.GetPrefabIndex(i % EnemyTemplates.Kinds.Length)!, at, Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
            e.m_AISensor.ViewDistance = 30f;
            enemies.Add(e);
        }
        W.Runtime.Step(2, Dt);
        foreach (var e in enemies) e.UpdateVisionField();
        // Until the wave has met its targets: first strikes make their effects' copies once.
        Assert.True(W.Runtime.RunUntil(() => enemies.Count(e => e.State == AIState.Attacking) >= 4, 1800, Dt), "the wave never reached its targets");
        W.Runtime.Step(600, Dt);
        var windows = new List<long>();
        while (windows.Count < 6 && (windows.Count == 0 || windows[^1] != 0))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            W.Runtime.Step(300, Dt);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes in each window of 300 frames: " + string.Join(", ", windows));
        Assert.Contains(enemies, e => e.State is AIState.Attacking or AIState.AimingPlayer or AIState.ChasingPlayer);
    }
}
