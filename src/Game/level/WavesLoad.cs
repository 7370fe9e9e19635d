using System.Numerics;
using Engine;
using Mirvel;
using Vardon.Character;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// A plain wave enemy: a registered enemy body without AI or model. Its death reports like a monster's (the
/// spawner's "EnemyDead" message, a kill mission event) and returns it to the pool.
/// </summary>
public class WaveWalker : CharacterBase
{
    [NonSerialized] bool m_Dead;
    [NonSerialized] readonly MissionEventParam m_MissionParam = new(MType.Kill);

    public WaveWalker() => m_Type = CharacterType.TeamEnemy;

    public override bool isDead() => m_Dead;

    public override void OnSafeEnable() => m_Dead = false;

    public override void Kill()
    {
        if (m_Dead) return;
        m_Dead = true;
        RemoveFromVdManager();
        SendMessageUpwards(Vardon.Enemy.VdEnemyBase.EnemyDeadMessage);
        m_MissionParam.Update(m_ModelID, 1);
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissionParam);
        ObjectPool.Destroy(SceneObject);
    }

    /// <summary>A template of walkers of one model.</summary>
    public static Template CreateTemplate(string name, int model) => new(name, o =>
    {
        o.AddComponent<WaveWalker>().m_ModelID = model;
    });
}

/// <summary>
/// A steady fight for measuring the level's share of a frame: spawner entries keeping a crowd of enemies alive
/// from a warm pool (their logic stopped by the game status), a few kills a second each answered by a release,
/// every kill through several active missions, the enemy arrow searching the crowd each second and a calendar.
/// Reads the shipped configuration (enemy 20011, mission 730103).
/// </summary>
public sealed class WavesLoad
{
    public const int EnemyRow = 20011, MissionRow = 730103;
    const float Dt = 1f / 60f;

    public VdCenterSpawner Spawner { get; }
    public TargetDirection Arrow { get; }
    public VdMissionManager Missions { get; }
    public int Kills { get; private set; }
    int m_Frame;

    WavesLoad(VdCenterSpawner spawner, TargetDirection arrow, VdMissionManager missions)
    {
        Spawner = spawner;
        Arrow = arrow;
        Missions = missions;
    }

    /// <summary>
    /// Builds the fight in the current scene: <paramref name="enemies"/> alive on <paramref name="entries"/> entries
    /// that release three a second between them, <paramref name="missions"/> kill missions, the arrow on the player.
    /// </summary>
    public static WavesLoad Build(int enemies = 150, int entries = 8, int missions = 6)
    {
        VdCharacterManager.Destroy();
        VdMissionManager.Destroy();
        VdGameStatus.Destroy();
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 1f;
        surface.BuildNavMesh();

        var holder = new SceneObject("PrefabManager");
        holder.SetActive(false);
        var prefabs = holder.AddComponent<PrefabManager>();
        prefabs.Enemies = new EnemyContainer("Enemies", WaveWalker.CreateTemplate("WaveWalker", 2001));
        holder.SetActive(true);

        var player = new SceneObject("Player");
        player.SetActive(false);
        player.AddComponent<VdUnDestroyableActor>().m_Type = CharacterType.TeamPlayer;
        player.SetActive(true);
        var arrow = TargetDirection.Create(player.Transform);

        // The missions first: their own spawner rows find no spawner yet, the load's entries stand in for them.
        var manager = VdMissionManager.GetInstance();
        for (int i = 0; i < missions; i++) manager.AddMission(MissionRow);
        manager.OnEnable();

        var routes = new VdWaypointsRoute[entries];
        for (int i = 0; i < entries; i++)
        {
            float a = MathF.PI * 2f * i / entries;
            var at = new Vector3(MathF.Sin(a) * 30f, 0f, MathF.Cos(a) * 30f);
            routes[i] = LevelPlacement.AddRoute(null, "Route" + i, at, at, at * 0.5f);
        }
        var spawner = LevelPlacement.AddSpawner("Spawner", routes);
        spawner.m_SpawnOffset = new Vector3(4f, 0f, 4f);
        for (int i = 0; i < entries; i++)
        {
            // Three every `entries` seconds each, one entry a second: three releases a second in all.
            var info = spawner.Add(100 + i, EnemyRow, entries - 1, 3, int.MaxValue, i, "");
            if (info != null) info.timer = i;
        }
        for (int i = 0; i < enemies; i++) spawner.Spawn(EnemyRow, i % entries, 0, "");

        new SceneObject("Calendar").AddComponent<VdCalendar>();
        VdGameStatus.GetInstance().SetStatus(GStatus.Pausing);
        return new WavesLoad(spawner, arrow, manager);
    }

    /// <summary>One frame: a kill every 20 frames, the logic tick every 12, the calendar's question, the engine step.</summary>
    public void Frame(Runtime runtime)
    {
        m_Frame++;
        if (m_Frame % 20 == 0)
        {
            var list = VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy);
            if (list != null && list.Count > 0)
            {
                list[0].Kill();
                Kills++;
            }
        }
        if (m_Frame % 12 == 0) Missions.UpdateLogic(0.2f);
        if (m_Frame % 600 == 0)
        {
            // The missions' kill counts start over, so they stay active for as long as the load runs.
            foreach (var mission in Missions.m_List) mission.Update(0, 0);
        }
        VdCenterSpawner.HasEnemy();
        runtime.Step(1, Dt);
    }
}
