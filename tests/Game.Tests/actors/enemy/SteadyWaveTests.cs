/*
 * Measures that a running wave of enemies allocates no managed memory once it has warmed up, both
 * while hunting and while enemies die and respawn. Wave builds the whole setting and Spawn adds
 * each enemy; the tests then run warm-up frames and hand a frame action to Windows, which counts
 * bytes over blocks of 300 frames. Only the last block has to be zero, so late one-time
 * allocations are tolerated. The random generators are seeded, which makes the spawn points
 * repeatable.
 */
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
    /// <summary>
    /// Made without its scene, because Wave builds the ground, managers and actors itself.
    /// </summary>
    readonly ActorWorld W = new(scene: false);

    public void Dispose() => W.Dispose();

    /// <summary>Two of each kind on a meshed 50 m square with the player and two towers, started and looking.</summary>
    static (PrefabContainer Container, List<VdEnemyBase> Enemies) Wave(Random rnd)
    {
        Debug.ConsoleOutput = false;
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the actors are
        // placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 1f;
        // The ground must exist before the mesh is built; the player and towers come later and so
        // are not part of it.
        surface.BuildNavMesh();
        var player = new SceneObject("Player");
        // Kept inactive until m_Type is set, so the actor becomes active with its type already in
        // place.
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
        // Must run before Spawn asks the container for prefabs by index.
        container.InitDictionary();
        var enemies = new List<VdEnemyBase>();
        for (int i = 0; i < 2 * EnemyTemplates.Kinds.Length; i++) enemies.Add(Spawn(container, rnd, i));
        return (container, enemies);
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so x and z are whole numbers from -22 to 21, inside
    /// the ground's edges at 25. The index wraps over the kinds, so callers can pass a running
    /// count.
    /// </summary>
    static VdEnemyBase Spawn(PrefabContainer container, Random rnd, int i)
    {
        var at = new Vector3(rnd.Next(-22, 22), 0, rnd.Next(-22, 22));
        var e = ObjectPool.Spawn(container.GetPrefabIndex(i % EnemyTemplates.Kinds.Length)!, at, Quaternion.Identity)!.GetComponent<VdEnemyBase>()!;
        e.m_AISensor.ViewDistance = 30f;
        return e;
    }

    /// <summary>Bytes of each window of 300 frames until one allocates nothing (at most six).</summary>
    static List<long> Windows(Action frame)
    {
        var windows = new List<long>();
        // Bytes of 4096, 128, 0 stop after three windows and pass; six windows without a zero end
        // the loop, and the caller's check of the last one fails.
        while (windows.Count < 6 && (windows.Count == 0 || windows[^1] != 0))
        {
            long before = Allocations.Start();
            for (int i = 0; i < 300; i++) frame();
            // The counter covers this thread only. It is read before Add runs, so growth of the
            // list falls outside the window.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return windows;
    }

    [Fact]
    public void Steady_frames_of_a_wave_hunting_the_player_and_towers_allocate_nothing()
    {
        var (_, enemies) = Wave(new Random(77));
        W.Runtime.Step(2, Dt);
        foreach (var e in enemies) e.UpdateVisionField();
        // Until the wave has met its targets: first strikes make their effects' copies once.
        Assert.True(W.Runtime.RunUntil(() => enemies.Count(e => e.State == AIState.Attacking) >= 4, 1800, Dt), "the wave never reached its targets");
        W.Runtime.Step(600, Dt);
        var windows = Windows(() => W.Runtime.Step(Dt));
        Assert.True(windows[^1] == 0, "bytes in each window of 300 frames: " + string.Join(", ", windows));
        // Zero bytes would mean little if the wave had gone idle, so some enemy must still be
        // hunting at the end.
        Assert.Contains(enemies, e => e.State is AIState.Attacking or AIState.AimingPlayer or AIState.ChasingPlayer);
    }

    [Fact]
    public void Deaths_and_spawns_from_a_filled_pool_allocate_nothing()
    {
        var rnd = new Random(78);
        var (container, enemies) = Wave(rnd);
        W.Runtime.Step(2, Dt);
        int frame = 0, spawned = 0;
        void Frame()
        {
            if (++frame % 20 == 0)
            {
                // Walks round the list, one death every 20 frames: frame 20 gives slot 1, frame 40
                // slot 2. The replacement takes over the slot, but its kind follows the spawn
                // count, not the kind of the enemy killed.
                int k = frame / 20 % enemies.Count;
                enemies[k].Kill();
                enemies[k] = Spawn(container, rnd, spawned++);
            }
            W.Runtime.Step(Dt);
        }
        // The dead go back to the pool after more than 10 s: past that, every spawn takes a pooled copy.
        for (int i = 0; i < 1500; i++) Frame();
        // Counts inactive copies too. The same total after the measured frames shows that the
        // spawns reused pooled enemies instead of making new ones.
        int copies = SceneObject.FindObjectsOfType<VdEnemyBase>(true).Length;
        var windows = Windows(Frame);
        Assert.True(windows[^1] == 0, "bytes in each window of 300 frames: " + string.Join(", ", windows));
        Assert.Equal(copies, SceneObject.FindObjectsOfType<VdEnemyBase>(true).Length);
    }
}
