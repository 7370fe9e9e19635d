/*
 * Sets up the world that the player tests run in. PlayerRows builds one temporary configuration
 * database per process, and PlayerWorld opens an ActorWorld on it, picks the role and boots a
 * scene whose builder fills Cast. Player, Controller and Bag all read through Cast, so they work
 * only after the scene has loaded. Tests then set keys and call Step, since input has no effect
 * until a frame runs. Managers that live in static state are reset both before a world is built
 * and after it is disposed, so one test does not see what another left.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Game.Tests.Data;
using Mirvel.Net;
using Mirvel.UI;
using Vardon;

namespace Game.Tests.Player;

/// <summary>The configuration rows the player tests read.</summary>
public static class PlayerRows
{
    // Items: 1001 ammo; 3001 food on shortcut 1 (+30 health), 3002 water on 2, 3006 bandage on 5; 4001 hat (armour 0.5);
    // 8001 a trap item; 9001 the grenade. Weapons: 10101 pistol (stamina 8), 11101 machete.
    public static readonly string[] Sql =
    {
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, name_en TEXT, modelName TEXT, weight REAL, propertyID INTEGER, useIndex INTEGER)",
        "INSERT INTO cfg_Item_original VALUES (1001, 1, '子弹', 'Ammo', '', 0.02, 0, 0), (3001, 3, '罐头', 'Can', '', 0.4, 3001, 1), " +
            "(3002, 3, '矿泉水', 'Water', '', 0.5, 3002, 2), (3006, 3, '绷带', 'Bandage', '', 0.1, 3006, 5), (4001, 4, '头盔', 'Helmet', '', 1, 41, 0), " +
            "(8001, 10, '陷阱', 'Trap', '', 1, 0, 0), (2001, 2, '木材', 'Wood', '', 1, 0, 0), (9001, 9, '手雷', 'Grenade', 'Grenade_Frag', 0.5, 0, 0)",
        "CREATE TABLE cfg_property (id INTEGER PRIMARY KEY, Damage INTEGER, AttackGap REAL, AttackSpeed REAL, AttackRange REAL, Defense REAL, HP INTEGER, RecoverHealth REAL, RecoverStamina REAL, RecoverEnergy REAL)",
        "INSERT INTO cfg_property VALUES (3001, 0, 0, 0, 0, 0, 0, 30, 0, 5), (3002, 0, 0, 0, 0, 0, 0, 0, 20, 0), (3006, 0, 0, 0, 0, 0, 0, 10, 0, 0), " +
            "(41, 0, 0, 0, 0, 0.5, 100, 0, 0, 0), (10101, 20, 0.2, 1, 8, 0, 100, 0, 0, 0), (11101, 30, 0.5, 1, 2, 0, 80, 0, 0, 0)",
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, propertyID INTEGER, staminaUse REAL)",
        "INSERT INTO cfg_equip VALUES (10101, 101, 1, 10101, 8), (10102, 101, 2, 10101, 8), (11101, 111, 1, 11101, 0)",
        "CREATE TABLE cfg_equip_original (id INTEGER PRIMARY KEY, name TEXT, modelName TEXT, bulletID INTEGER, clipSize INTEGER, weight REAL)",
        "INSERT INTO cfg_equip_original VALUES (101, '手枪', 'Weapon_Pistol', 1001, 12, 1), (111, '砍刀', 'Weapon_Machete', 0, 0, 1.5)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, sex INTEGER, model INTEGER, capacity INTEGER, hp INTEGER, stamina INTEGER, energy INTEGER, MoveScale REAL)",
        // 100103 and 100104 wear the other sex's model; 100105 names a model without a skin.
        "INSERT INTO cfg_role VALUES (100101, 1, 100101, 1000, 100, 100, 100, 1), (100102, 0, 0, 1000, 100, 100, 100, 1), " +
            "(100103, 1, 100201, 1000, 100, 100, 100, 1), (100104, 2, 100101, 1000, 100, 100, 100, 1), (100105, 1, 424242, 1000, 100, 100, 100, 1)",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, propertyId INTEGER)",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, HP REAL, Stamina REAL, Capacity INTEGER, Pickup INTEGER)",
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, birthid INTEGER, InitializeItems TEXT)",
        "INSERT INTO cfg_chapter VALUES (700010, 0, ''), (700011, 0, '2_3001_5|1_11101_1|3_9_9'), (700002, 0, '')",
        "CREATE TABLE cfg_home_trader (id INTEGER PRIMARY KEY, price TEXT, items TEXT)",
        "INSERT INTO cfg_home_trader VALUES (1, '7001_2', '1_2001_4|2_10101_1'), (2, '7001_2|7001_2', '1_2001_1')",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
    };

    /// <summary>
    /// Null until Path is first read, then shared by the worlds that use the default rows. Rows
    /// refer to each other by id: equip 10101 has originalId 101, which gives the model
    /// Weapon_Pistol and bulletID 1001, the ammo item, while its propertyID 10101 gives Damage 20.
    /// Change an id in one table and the rows pointing to it must follow.
    /// </summary>
    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            if (s_Db == null)
            {
                s_Db = new TempConfigDb(Sql);
                // Worlds come and go while the database stays, so no single test can own it and it
                // is disposed when the process exits.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }
}

/// <summary>
/// A headless engine with the player's rows and the player arena (player, rig, walls) loaded as a scene; keys are
/// pressed through the input layer and frames step a fixed 1/60 s clock.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    /// <summary>
    /// A fixed step makes results depend on the frame count and not on the speed of the machine.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Ids of rows in cfg_role. The row for Man names model 100101; the row for Woman holds 0 for
    /// both sex and model.
    /// </summary>
    public const int Man = 100101, Woman = 100102;

    readonly ActorWorld m_World;

    /// <summary>
    /// With load false the constructor stops before the scene is registered, so Cast stays null and
    /// Player, Controller and Bag cannot be used. A null kit or configPath falls back to the
    /// default kit or the shared rows.
    /// </summary>
    public PlayerWorld(int chapter = 0, int role = Man, PlayerTemplates.Kit? kit = null, int occluders = 1,
        Action? beforeLoad = null, bool load = true, string? configPath = null)
    {
        // Runs before anything is built, so that the new world and its scene start from cleared
        // managers.
        Reset();
        m_World = new ActorWorld(scene: false, configPath: configPath ?? PlayerRows.Path);
        // Set ahead of beforeLoad and the boot, so the callback can still change the role and the
        // scene is built after the choice is final.
        NetPlayer.GetInstance().GetRole().Cid = role;
        beforeLoad?.Invoke();
        if (!load) return;
        // Only stores the builder. Cast is assigned when the scene is loaded under this name, so
        // the registration must come before Boot.
        SceneManager.Register("PlayerTest", _ => Cast = PlayerDemo.Build(null, occluders, kit ?? new PlayerTemplates.Kit(), 0f, chapter, lockPost: false));
        Runtime.Boot("PlayerTest");
    }

    public Runtime Runtime => m_World.Runtime;
    public ActorWorld Actors => m_World;
    public PlayerDemo.Cast Cast { get; private set; } = null!;
    public VdCharacterInventory Player => Cast.Player;
    public VdCharacterController Controller => Cast.Player.Controller!;
    public Inventory Bag => Cast.Player.Inventory;
    public IEnumerable<string> Errors => m_World.Errors;

    public void Step(int frames = 1) => Runtime.Step(frames, Frame);

    /// <summary>
    /// Changes the key state only; the game can react no sooner than the next Step.
    /// </summary>
    public void Key(Key key, bool down) => Engine.Input.Keyboard.SetKey(key, down);

    /// <summary>Holds the keys for <paramref name="frames"/> frames, then lets them go.</summary>
    public void Hold(int frames, params Key[] keys)
    {
        // All keys go down before the first frame, so a chord such as W with LeftShift is seen as
        // a whole. The release at the end is first seen by whichever Step comes next.
        foreach (var k in keys) Key(k, true);
        Step(frames);
        foreach (var k in keys) Key(k, false);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(Key key)
    {
        Key(key, true);
        // The frame between press and release is needed: without it the key would be up again
        // before any frame had seen it down.
        Step();
        Key(key, false);
        Step();
    }

    /// <summary>Records of one global event with one to three arguments.</summary>
    public static List<T> Record<T>(string name)
    {
        // The list goes on filling as events fire, so a test registers first, then acts, then
        // reads it. The handler takes exactly one argument, of type T.
        var list = new List<T>();
        EventHandler.RegisterEvent<T>(name, list.Add);
        return list;
    }

    /// <summary>
    /// Clears the state that lives in static managers and so outlasts a single world. A new static
    /// store that the player scene writes to belongs here too.
    /// </summary>
    static void Reset()
    {
        VdChapterManager.SetChapterID(0);
        VdBirthManager.Clear();
        VdRecordManager.Destroy();
        UIPopupManager.Destroy();
    }

    public void Dispose()
    {
        Engine.Input.Keyboard.ReleaseAll();
        m_World.Dispose();
        // Comes after the world is disposed, so that whatever the scene writes while shutting down
        // is cleared as well.
        Reset();
    }
}
