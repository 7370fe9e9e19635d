/*
 * Builds and tears down the headless world the actor tests run in, along with the rows they read
 * and two simple actors to place in it. The ActorWorld constructor clears shared statics, starts
 * the core, points the configuration at a database and subscribes lists to three events; with
 * scene on, it goes on to create the pool, camera and name bar objects. A test then places actors,
 * advances time through Step and reads the recorded lists or the counters in TestActor. Dispose
 * must end every world, because the database path, language and singletons live in static state
 * that would leak into the next test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Game.Tests.Data;
using Mirvel;
using Mirvel.Configs;
using Mirvel.Net;
using StaticData;
using Vardon;
using Vardon.HUD;

namespace Game.Tests.Actors;

/// <summary>The actors share the event bus, the registry, the game status and the configuration reader: one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ActorCollection
{
    /// <summary>
    /// A test class has to name this constant in its Collection attribute; that membership keeps it
    /// from running beside another class that touches the same statics.
    /// </summary>
    public const string Name = "actors";
}

/// <summary>The configuration rows the actor tests read.</summary>
public static class ActorRows
{
    // Items: 1001 ammunition; 2000 weightless feather; 2001 wood (2); 2002 stone (1); 2003 rope (0.5);
    // 3001 food on shortcut 1, 3002 food without a shortcut; 4001/4002 hats, 5001 cloth, 6001 shoes without a property row.
    public static readonly string[] Sql =
    {
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, name_en TEXT, modelName TEXT, weight REAL, propertyID INTEGER, useIndex INTEGER)",
        "INSERT INTO cfg_Item_original VALUES " +
            "(1001, 1, '子弹', 'Ammo', '', 0.02, 0, 0), (2000, 2, '羽毛', 'Feather', '', 0, 0, 0), (2001, 2, '木材', 'Wood', '', 2, 0, 0), " +
            "(2002, 2, '石块', 'Stone', '', 1, 0, 0), (2003, 2, '绳索', 'Rope', '', 0.5, 0, 0), " +
            "(3001, 3, '罐头', 'Can', '', 1, 0, 1), (3002, 3, '清水', 'Water', '', 1, 0, 0), " +
            "(4001, 4, '帽子', 'Hat', '', 1, 41, 0), (4002, 4, '头盔', 'Helmet', '', 1, 42, 0), (5001, 5, '外衣', 'Coat', '', 1, 51, 0), (5002, 5, '铠甲', 'Armour', '', 1, 43, 0), " +
            "(6001, 6, '靴子', 'Boots', '', 1, 0, 0), (9001, 9, '手雷', 'Grenade', 'Grenade', 0.5, 0, 0)",
        "CREATE TABLE cfg_property (id INTEGER PRIMARY KEY, Damage INTEGER, Defense REAL, HP INTEGER)",
        "INSERT INTO cfg_property VALUES (41, 0, 0.3, 2), (42, 0, 0.5, 60), (51, 0, 0.2, 50), (43, 0, 0.9, 40), (71, 20, 0, 100), (72, 30, 0, 150)",
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, propertyID INTEGER)",
        "INSERT INTO cfg_equip VALUES (101, 11, 1, 71), (102, 11, 2, 72), (201, 21, 1, 71), (301, 31, 1, 71), (401, 41, 1, 71), (501, 51, 1, 71)",
        "CREATE TABLE cfg_equip_original (id INTEGER PRIMARY KEY, name TEXT, modelName TEXT, bulletID INTEGER, clipSize INTEGER, weight REAL)",
        "INSERT INTO cfg_equip_original VALUES (11, '手枪', 'Pistol', 1001, 12, 3), (21, '步枪', 'Rifle', 1001, 30, 5), (31, '斧头', 'Axe', 0, 0, 2), " +
            "(41, '重炮', 'Cannon', 1001, 1, 600), (51, '长矛', 'NoTemplate', 0, 0, 1)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, capacity INTEGER, hp INTEGER, stamina INTEGER, energy INTEGER, MoveScale REAL)",
        "INSERT INTO cfg_role VALUES (100101, 1200, 100, 80, 90, 1.1)",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, propertyId INTEGER)",
        "INSERT INTO cfg_talent VALUES (1, 1, 0, 0, 0, 11), (2, 1, 0, 0, 0, 12), (3, 1, 0, 0, 0, 13), (9, 1, 5101, 0, 0, 19)",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, HP REAL, Stamina REAL, Capacity INTEGER, Pickup INTEGER)",
        "INSERT INTO cfg_property_talent VALUES (11, 0.25, 0.5, 30, 2), (12, 0.255, 0, 0, 0), (13, 0, 0, 0, 0), (19, 5, 5, 500, 0)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
    };
}

/// <summary>One configuration file with the actors' rows for the whole run.</summary>
public static class SharedActorConfig
{
    /// <summary>
    /// Stays null until a test first asks for Path, so a run that never needs these rows creates no
    /// database.
    /// </summary>
    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            // Later calls reuse the database built here. It is disposed of at process exit and not
            // by ActorWorld, because many worlds share it in turn.
            if (s_Db == null)
            {
                s_Db = new TempConfigDb(ActorRows.Sql);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }
}

/// <summary>
/// A headless engine (through <see cref="CoreWorld"/>) with the actors' configuration rows, the layer rules, a pool,
/// a camera, a canvas with the "HPBar" template, and records of the events the actors raise.
/// </summary>
public sealed class ActorWorld : IDisposable
{
    public const float Frame = 0.02f;

    readonly CoreWorld m_Core;

    public ActorWorld(bool scene = true, string? configPath = null)
    {
        // Runs here as well as in Dispose, so state left by a test outside this class cannot reach
        // the new world.
        ResetStatics();
        m_Core = new CoreWorld();
        // An explicit path wins, which lets a test read another database; otherwise the shared
        // rows are used.
        ManagerConfig.DatabasePath = configPath ?? SharedActorConfig.Path;
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        // The list properties below have initialisers, which run before this body, so the lists
        // already exist when the handlers are bound.
        EventHandler.RegisterEvent<string>(EventName.ShowTips, Tips.Add);
        EventHandler.RegisterEvent<MissionEventParam>(EventName.UpdateMission,
            p => Missions.Add((p.Type, p.ID, p.Count)));
        // Keeps the success flag alone, one entry per event, so a test can check both the outcome
        // and how often it was announced.
        EventHandler.RegisterEvent<GameStatus>(EventName.GameStatus, s => Results.Add(s.Success));
        // Without a scene a test gets just the configuration and the recorders; Pool, Camera and
        // Prefabs stay null.
        if (!scene) return;
        new SceneObject("LayerManager").AddComponent<LayerManager>();
        Pool = new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        // From here the camera looks along +Z and slightly down, so actors near the origin are in
        // view and one at z = -30 is behind it.
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var holder = new SceneObject("PrefabManager");
        // The holder is inactive while the component is added and its fields are filled, so the
        // activation below finds UI and UIParent already set.
        holder.SetActive(false);
        Prefabs = holder.AddComponent<PrefabManager>();
        Prefabs.UI = new PrefabContainer("UI", null, HUDNameBar.CreateTemplate());
        Prefabs.UIParent = canvas.Transform;
        holder.SetActive(true);
        EffectsWorld.Of(Runtime);
    }

    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    /// <summary>
    /// Null when the world was built with scene off. The null! only quiets the compiler, so reading
    /// a member then throws.
    /// </summary>
    public ObjectPool Pool { get; } = null!;
    public Camera Camera { get; } = null!;
    public PrefabManager Prefabs { get; } = null!;

    public List<string> Tips { get; } = new();
    public List<(Pb.MissionEvent.Types.MType Type, int Id, int Count)> Missions { get; } = new();
    public List<bool> Results { get; } = new();

    /// <summary>
    /// Drops the one message that matches this text exactly; a longer message containing it is
    /// still reported.
    /// </summary>
    public IEnumerable<string> Errors => m_Core.Errors.Where(e => e != "not ZOrderManger");

    /// <summary>
    /// Advances the given number of frames of dt seconds each; at the default 0.02, fifty frames
    /// make one second.
    /// </summary>
    public void Step(int frames = 1, float dt = Frame) => Runtime.Step(frames, dt);

    /// <summary>
    /// Fetched on every read and not cached, because ResetStatics destroys the instance.
    /// </summary>
    public VdCharacterManager Registry => VdCharacterManager.GetInstance();

    /// <summary>An item list as the configuration parsers make it.</summary>
    public static List<ParseItem> List(params (int Id, int Count)[] entries) => entries.Select(e => new ParseItem(e.Id, e.Count)).ToList();

    static void ResetStatics()
    {
        VdCharacterManager.Destroy();
        VdGameStatus.Destroy();
        NetPlayer.ResetForTests();
        Layers.ResetNames();
        DamageData.DamageTimer = 2f;
    }

    public void Dispose()
    {
        // The core goes down before the statics are reset, so whatever its teardown leaves in them
        // is cleared as well.
        m_Core.Dispose();
        ResetStatics();
        ManagerConfig.DatabasePath = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
    }
}

/// <summary>A kind that lives, with a team, and records what reaches it.</summary>
public class TestActor : CharacterBase
{
    /// <summary>
    /// Tests set this directly to make the actor count as dead; neither Kill nor ApplyDamage
    /// changes it.
    /// </summary>
    public bool Dead;
    public int Team = 2;
    /// <summary>
    /// These counters are not reset when the actor is disabled or pooled, so a reused instance goes
    /// on counting from its earlier life.
    /// </summary>
    public int SafeEnables, SafeDisables, Logic, Renders, Kills;
    public readonly List<float> Hits = new();

    public override bool isDead() => Dead;
    public override int GetTeam() => Team;
    public override void OnSafeEnable() => SafeEnables++;
    public override void OnSafeDisable() => SafeDisables++;
    /// <summary>
    /// Keeps the base logic and counts after it, so a frame whose base logic throws is not counted.
    /// </summary>
    public override void UpdateLogic() { base.UpdateLogic(); Logic++; }
    public override void UpdateRenderers() => Renders++;
    /// <summary>
    /// Makes Kill switch the object off, for tests that need the disable to happen inside the kill
    /// itself.
    /// </summary>
    public bool DisableOnKill;
    public override void Kill()
    {
        Kills++;
        if (DisableOnKill) SceneObject.SetActive(false);
    }
    /// <summary>
    /// Records the amount only. There is no health to lose, so a test can hit the actor any number
    /// of times without it dying.
    /// </summary>
    public override void ApplyDamage(DamageData damage) => Hits.Add(damage.Damage);
}

/// <summary>A base kind that keeps every default (it counts as dead).</summary>
public sealed class PlainActor : CharacterBase { }
