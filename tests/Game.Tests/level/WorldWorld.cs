using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Game.Tests.Data;
using Game.Tests.Player;
using Mirvel.Net;
using Mirvel.UI;
using Vardon;

namespace Game.Tests.Level;

/// <summary>The configuration rows of the world tests: the player's rows, NPC lines, models, chapters and entry limits.</summary>
public static class WorldRows
{
    // Extra items: 2002 stone (1), 7001 a turret kit (building material), 7002 an unweighed kit with no use here.
    // NPCs: 1 says Hello then Bye; 2 asks for 2 wood; 3 a rescue that takes 2 bandages; 4 names the player; 5 has no model row.
    // Chapters: City (1) opens at level 1 and 5, Guard (5) at 1, Home (6) at 1, Gather (4) at 5 and 7, Field (2) at 1 without a limit row.
    public static readonly string[] Sql = PlayerRows.Sql
        .Where(s => !s.Contains("cfg_chapter", StringComparison.Ordinal))
        .Concat(new[]
        {
            "INSERT INTO cfg_Item_original VALUES (2002, 2, '石块', 'Stone', '', 1, 0, 0), (7001, 7, '炮塔套件', 'Turret kit', '', 1, 0, 0)",
            "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, birthid INTEGER, InitializeItems TEXT, type INTEGER, levelBegin INTEGER)",
            "INSERT INTO cfg_chapter VALUES (700010, 0, '', 0, 0), (700011, 0, '2_3001_5|1_11101_1|3_9_9', 0, 0), (700002, 0, '', 0, 0), " +
                "(700301, 0, '', 1, 1), (700302, 0, '', 1, 5), (700701, 0, '', 5, 1), (700100, 0, '', 6, 1), (700601, 0, '', 4, 5), " +
                "(700602, 0, '', 4, 7), (700401, 0, '', 2, 1)",
            "CREATE TABLE cfg_chapter_limit (id INTEGER PRIMARY KEY, type INTEGER, cooldown INTEGER, totalCount INTEGER, adid INTEGER)",
            "INSERT INTO cfg_chapter_limit VALUES (2, 1, 600, 3, 2), (5, 4, 0, -1, 0), (6, 5, 0, -1, 0), (7, 6, 0, -1, 0)",
            "CREATE TABLE cfg_npc (id INTEGER PRIMARY KEY, content TEXT, needItems TEXT, type INTEGER, modelID INTEGER)",
            "INSERT INTO cfg_npc VALUES (1, '1_1_2_0_Hello|2_1_0_0_Bye', '', 2, 3001), " +
                "(2, '1_2_2_3_Any wood?|2_1_0_0_Thanks|3_1_0_0_Pity|bad_line|4_1_x_0_Broken', '2001_2', 2, 3001), " +
                "(3, '1_3_2_3_Bandages please|2_1_0_0_Saved|3_1_0_0_Still hurt', '3006_2', 3, 3002), " +
                "(4, '1_1_2_0_[B] is here, [B]|2_1_3_0_Hi [A]|3_1_0_0_[A] knows [B]', '', 2, 3001), (5, '1_1_0_0_Hello', '', 2, 9999), " +
                "(6, '1_3_2_3_Wood for sale|2_1_0_0_Sold|3_1_0_0_No', '2001_1', 1, 3001)",
            "CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, rewards TEXT, times INTEGER, delay INTEGER, androidID TEXT, type INTEGER, company INTEGER)",
            "CREATE TABLE cfg_model (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, modelName TEXT, type INTEGER)",
            "INSERT INTO cfg_model VALUES (3001, '商人', 'Merchant', 'NPC_Merchant', 2), (3002, '士兵', 'Soldier', 'NPC_WoundedSoldier', 2)",
        }).ToArray();

    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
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
/// A headless engine with the world rows and the player arena of the world demo (player with its trigger, the pick-up
/// list); world objects are added by the tests, keys pressed through the input layer, frames on a fixed 1/60 s clock.
/// </summary>
public sealed class WorldWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly ActorWorld m_World;

    public WorldWorld(int level = 4, bool crowd = false, Action? beforeLoad = null, PlayerTemplates.Kit? kit = null)
    {
        Reset();
        m_World = new ActorWorld(scene: false, configPath: WorldRows.Path);
        var role = NetPlayer.GetInstance().GetRole();
        role.Cid = PlayerWorld.Man;
        role.Level = level;
        beforeLoad?.Invoke();
        SceneManager.Register("WorldTest", s =>
        {
            if (crowd) Cast = WorldDemo.Crowd(s);
            else Cast = WorldDemo.Arena(s, out _, kit);
            Holder = ActorTemplates.Holder("TestTemplates");
        });
        Runtime.Boot("WorldTest");
        Step(2);
    }

    public Runtime Runtime => m_World.Runtime;
    public ActorWorld Actors => m_World;
    public WorldDemo.Cast Cast { get; private set; } = null!;
    public SceneObject Holder { get; private set; } = null!;
    public VdCharacterInventory Player => Cast.Player;
    public Inventory Bag => Player.Inventory;
    public VdPlayerTrigger Trigger => Cast.Trigger;
    public List<string> Tips => m_World.Tips;
    public IEnumerable<string> Errors => m_World.Errors;

    public void Step(int frames = 1) => Runtime.Step(frames, Frame);

    /// <summary>Steps whole seconds of game time.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>Lets long stretches of game time pass in quarter seconds.</summary>
    public void Wait(float seconds) => Runtime.Step((int)MathF.Round(seconds * 4f), 0.25f);

    public void Key(Key key, bool down) => Engine.Input.Keyboard.SetKey(key, down);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(Key key)
    {
        Key(key, true);
        Step();
        Key(key, false);
        Step();
    }

    /// <summary>Presses use and waits until the player's action is over.</summary>
    public void Use()
    {
        Tap(Engine.Key.E);
        Runtime.RunUntil(() => Player.Controller!.Action == ActionStatus.None, 240, Frame);
        Step(2);
    }

    /// <summary>An item pick-up copy from the pool at <paramref name="at"/> holding the entries.</summary>
    public VdPickupItem Pickup(Vector3 at, params (int Id, int Count)[] contents)
    {
        var p = (VdPickupItem)ObjectPool.Spawn(Cast.List.items[0]!, at, Quaternion.Identity)!.GetComponent<VdPickupObject>()!;
        p.Clear();
        foreach (var (id, count) in contents) p.AddItem(id, count);
        return p;
    }

    /// <summary>Records of one global event.</summary>
    public static List<T> Record<T>(string name)
    {
        var list = new List<T>();
        EventHandler.RegisterEvent<T>(name, list.Add);
        return list;
    }

    static void Reset()
    {
        VdChapterManager.SetChapterID(0);
        VdBirthManager.Clear();
        VdRecordManager.Destroy();
        UIPopupManager.Destroy();
        TimeUtility.UtcNow = null!;
    }

    public void Dispose()
    {
        Engine.Input.Keyboard.ReleaseAll();
        m_World.Dispose();
        Reset();
    }
}
