/*
 * Supplies level tests with a small SQLite configuration and a headless world built on it. The SQL
 * rows become one temporary database on first use, and worlds made without a path of their own
 * share it. The constructor clears the static managers, opens the actor world on that database,
 * then seeds the random numbers and fills the enemy and NPC containers. Tests raise
 * "UpdateMission" by hand and read the mission manager. Dispose clears the statics again, so a
 * world must be disposed before the next one is made.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Game.Tests.Data;
using Mirvel;
using Mirvel.Configs;
using Pb;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>The chapter, mission, spawner, enemy and NPC rows the level tests read, beside the actors' rows.</summary>
public static class WaveRows
{
    public const int Walker = 2001;

    /// <summary>
    /// The sixteen values follow the column order of cfg_chapter_mission, with trapsClose fixed to
    /// empty and relatedType to 0, so a new column needs a value here at the same position. Texts
    /// are pasted between single quotes unescaped; an apostrophe in one would end the SQL string.
    /// </summary>
    static string Mission(int id, int type, string content, int nextid = 0, int nextid2 = 0, string rewards = "", int time = 0,
        string spawners = "", string trapsOpen = "", string npclist = "", string desc = "") =>
        $"({id}, '任务{id}', 'Mission {id}', '说明', {type}, {time}, '{rewards}', '{content}', '{desc}', {nextid}, {nextid2}, '{spawners}', '', '{trapsOpen}', '{npclist}', 0)";

    /// <summary>
    /// Statements run in order, so each CREATE TABLE stands before its INSERT. Several rows are
    /// deliberately irregular and must stay so: chapter 800001 lists mission 801 twice, 800002
    /// names mission 12345, which has no row here, 861 names spawner 9999 beside 8611, and 880 and
    /// 881 name each other as next.
    /// </summary>
    public static readonly string[] Sql = ActorRows.Sql.Concat(new[]
    {
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, mapScene TEXT, missionid TEXT, timeScale INTEGER, tower_count INTEGER, trapsClosed TEXT, birthid INTEGER)",
        "INSERT INTO cfg_chapter VALUES (700100, 'Level_Home', '821|824', 300, 0, '', 0), (800001, 'Level_Test', '850|801|801', 60, 0, '', 0), " +
            "(800002, 'Level_Test', '12345|851', 60, 0, '', 0), (800003, 'Level_Test', '880', 60, 0, '', 0)",
        "CREATE TABLE cfg_chapter_mission (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, description TEXT, type INTEGER, time INTEGER, rewards TEXT, " +
            "content TEXT, content_description TEXT, nextid INTEGER, nextid2 INTEGER, spawners TEXT, trapsClose TEXT, trapsOpen TEXT, npclist TEXT, relatedType INTEGER)",
        "INSERT INTO cfg_chapter_mission VALUES " + string.Join(", ",
            Mission(901, 1, "1_0_10", desc: "杀敌"), Mission(902, 1, "5_0_3"), Mission(903, 1, ""),
            Mission(904, 1, "1_5|99_1_2|2_2001_2", desc: "a|b|c"), Mission(905, 1, "1_2001_2|2_0_1"),
            Mission(801, 0, "1_0_1", nextid: 802, nextid2: 811, rewards: "1001_5|2001_1+2002_3"),
            Mission(802, 0, "1_0_2", rewards: "2003_2"),
            Mission(811, 1, "1_0_1", nextid2: 812, rewards: "2001_1"), Mission(812, 1, "1_0_1"), Mission(806, 0, "1_0_1", nextid: 811),
            Mission(821, 2, "1_0_1", nextid: 822, nextid2: 823, rewards: "2001_1+2002_1"), Mission(822, 2, "1_0_5"),
            Mission(823, 3, "2_2001_3"), Mission(824, 2, "1_0_1"), Mission(825, 2, "1_0_1", nextid: 826), Mission(826, 2, "1_0_9"),
            Mission(831, 1, "17_0_5", rewards: "2002_1"),
            Mission(832, 0, "1_0_1", trapsOpen: "77", rewards: "2001_1"), Mission(833, 1, "16_77_1", rewards: "2003_1"),
            Mission(841, 0, "1_0_100", time: 90),
            Mission(850, 1, "1_0_1"), Mission(851, 1, "1_0_1", rewards: "1001_1+1001_2+1001_3"),
            Mission(861, 1, "1_0_99", spawners: "8611|9999"), Mission(871, 1, "1_0_99", npclist: "1001_5|1002"),
            Mission(880, 1, "1_0_1", nextid: 881), Mission(881, 1, "1_0_1", nextid: 880)),
        "CREATE TABLE cfg_chapter_spawner (id INTEGER PRIMARY KEY, chapter_id INTEGER, wave_index INTEGER, enemy_id INTEGER, wave_delay REAL, " +
            "wave_count INTEGER, max_count INTEGER, position INTEGER, dropItems TEXT)",
        "INSERT INTO cfg_chapter_spawner VALUES (8611, 800001, 1, 1, 2, 3, 7, 0, '')",
        "CREATE TABLE cfg_enemies (id INTEGER PRIMARY KEY, model INTEGER)",
        "INSERT INTO cfg_enemies VALUES (1, 2001), (2, 2999)",
        "CREATE TABLE cfg_model (id INTEGER PRIMARY KEY, name TEXT, type INTEGER)",
        "INSERT INTO cfg_model VALUES (2001, '行尸', 3), (3001, '士兵', 1)",
        "CREATE TABLE cfg_npc (id INTEGER PRIMARY KEY, content TEXT, needItems TEXT, type INTEGER, modelID INTEGER)",
        "INSERT INTO cfg_npc VALUES (1001, '1_1_0_0_你好', '', 2, 3001)",
    }).ToArray();

    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            // The first read builds the database and later reads return the same path. The file is
            // removed at process exit rather than by a world, because other worlds may still open
            // it.
            if (s_Db == null)
            {
                s_Db = new TempConfigDb(Sql);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }
}

/// <summary>
/// The actors' headless world with the level rows, a walker template (model 2001) in the enemy container, an NPC
/// template, and the scene managers made fresh; the missions are driven by hand as the scene driver would.
/// </summary>
public sealed class WaveWorld : IDisposable
{
    public readonly ActorWorld W;

    public WaveWorld(int seed = 7, string? configPath = null)
    {
        // Managers left by an earlier test would carry their missions into this world, so they go
        // before anything is built.
        ResetStatics();
        W = new ActorWorld(configPath: configPath ?? WaveRows.Path);
        // Seeded after the world is built, so draws made during its construction do not shift the
        // sequence a test sees.
        GameRandom.InitState(seed);
        // Ties the template name to model 2001, which enemy row 1 uses; other names get no ids. It
        // is set before the containers are built and their dictionaries initialised.
        CoreHooks.ModelIdsForTemplate = name => name == "Walker" ? new[] { WaveRows.Walker } : Array.Empty<int>();
        W.Prefabs.Enemies = new EnemyContainer("Enemies", null, WaveWalker.CreateTemplate("Walker", WaveRows.Walker));
        W.Prefabs.Enemies.InitDictionary();
        W.Prefabs.NPC = new PrefabContainer("NPC", new Template("Npc", o => o.AddComponent<VdNPC>()));
        W.Prefabs.NPC.InitDictionary();
    }

    /// <summary>
    /// Asks for the instance on each read, so no reference outlives VdMissionManager.Destroy.
    /// </summary>
    public VdMissionManager Missions => VdMissionManager.GetInstance();

    /// <summary>A mission manager listening to "UpdateMission", as the driver enables it.</summary>
    public VdMissionManager Listening()
    {
        Missions.OnEnable();
        return Missions;
    }

    public IEnumerable<string> Errors => W.Errors;

    /// <summary>A spawner over three routes of three waypoints each.</summary>
    public VdCenterSpawner Spawner()
    {
        var routes = new VdWaypointsRoute[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives x = -8, 0 and 8 for i = 0, 1 and 2: three parallel lanes, each running from z
            // = 10 down to z = -6.
            float x = (i - 1) * 8f;
            routes[i] = LevelPlacement.AddRoute(null, "Route" + i, new Vector3(x, 0, 10), new Vector3(x, 0, 6), new Vector3(x, 0, 0), new Vector3(x, 0, -6));
        }
        return LevelPlacement.AddSpawner("Spawner", routes);
    }

    /// <summary>The scene driver, as far as the reward draw needs it.</summary>
    public VdManagerMono Driver() => new SceneObject("Driver").AddComponent<VdManagerMono>();

    /// <summary>
    /// One object serves all raises, so a listener that keeps the reference sees the values of the
    /// latest event, not of its own.
    /// </summary>
    static readonly MissionEventParam s_Event = new();

    /// <summary>Raises "UpdateMission" as a gameplay system does, with one reused argument.</summary>
    public static void Raise(MType type, int id, int count, bool overRide = false)
    {
        s_Event.Update(type, id, count, overRide);
        EventHandler.ExecuteEvent(EventName.UpdateMission, s_Event);
    }

    /// <summary>
    /// Keeps the order of the missions, so a comparison with an array checks their sequence too.
    /// </summary>
    public static int[] Ids(IEnumerable<VdMission> missions) => missions.Select(m => m.ID).ToArray();

    static void ResetStatics()
    {
        VdMissionManager.Destroy();
        VdBirthManager.Destroy();
        VdIndicateManager.Destroy();
        VdManagerMono.HomeMisionList = null;
        VdChapterManager.SetChapterID(0);
        ConfigParse.RewardIndex = null;
    }

    public void Dispose()
    {
        // The world goes first, so whatever its teardown leaves in the statics is cleared by the
        // reset after it. The hook is not part of that reset and needs its own line.
        W.Dispose();
        ResetStatics();
        CoreHooks.ModelIdsForTemplate = null;
    }
}
