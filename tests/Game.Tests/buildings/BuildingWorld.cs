using Engine;
using Game.Tests.Actors;
using Game.Tests.Data;
using Mirvel.UI;
using Vardon;
using Vardon.Building;

namespace Game.Tests.Buildings;

/// <summary>The building rows on top of the actors' items and weapons.</summary>
public static class BuildingRows
{
    // Kinds 5011-5018 as shipped; the medicine chest's repair cost is malformed. Kitchen 5014: level 1 repairs for 2 wood and 1 stone in 600 s; level 2 (from 1)
    // costs 3 wood and takes 1200 s; level 3 (from 2) costs 2 stone. Dynamo 5012 repairs for nothing in 0 s.
    // Recipes: kitchen 70001 (2 cans for 1 wood and 10 energy, 7200 s), 70002 (1 water for 1 stone, 7200 s),
    // 70003 (needs level 3), 70005 (an unknown product type), 70006 (400 wood, 800 weight, 0 s);
    // workbench 70004 (a pistol for 1 wood, 100 s); laboratory 70007 (1 rope, 300 s).
    public static readonly string[] Sql = ActorRows.Sql.Concat(new[]
    {
        "CREATE TABLE cfg_build_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, modelName TEXT)",
        "INSERT INTO cfg_build_original VALUES (5011, 1, '床', 'Build_Bed'), (5012, 1, '发电机', 'Build_Dynamo'), (5013, 1, '工作台', 'Build_Workbench'), " +
            "(5014, 1, '厨房', 'Build_Kitchen'), (5015, 1, '医药箱', 'Build_MedicineChest'), (5016, 1, '仓库', 'Build_Warehouse'), " +
            "(5017, 1, '商人', 'Build_Merchant'), (5018, 1, '实验室', 'Build_Laboratory')",
        "CREATE TABLE cfg_build (id INTEGER PRIMARY KEY, bid INTEGER, level INTEGER, preid INTEGER, upgrade TEXT, repair TEXT, build TEXT, time INTEGER)",
        "INSERT INTO cfg_build VALUES (50111, 5011, 1, 0, '', '2001_1', '', 600), (50121, 5012, 1, 0, '', '', '', 0), (50131, 5013, 1, 0, '', '2001_1', '', 600), " +
            "(50141, 5014, 1, 0, '', '2001_2|2002_1', '2002_1', 600), (50142, 5014, 2, 50141, '2001_3', '2001_1', '', 1200), (50143, 5014, 3, 50142, '2002_2', '2001_1', '', 0), " +
            "(50151, 5015, 1, 0, '', '2001_1|x_2', '', 600), (50161, 5016, 1, 0, '', '2001_1', '', 600), (50171, 5017, 1, 0, '', '', '', 0), (50181, 5018, 1, 0, '', '2001_1', '', 600)",
        "CREATE TABLE cfg_composite (id INTEGER PRIMARY KEY, bid INTEGER, type INTEGER, product TEXT, consume TEXT, name TEXT, time INTEGER, unlockLevel INTEGER, useEnergy INTEGER)",
        "INSERT INTO cfg_composite VALUES (70001, 5014, 2, '3001_2', '2001_1', '罐头', 7200, 1, 10), (70002, 5014, 2, '3002_1', '2002_1', '清水', 7200, 1, 0), " +
            "(70003, 5014, 2, '3001_1', '', '大餐', 600, 3, 0), (70004, 5013, 1, '101_1', '2001_1', '手枪', 100, 1, 0), (70005, 5014, 9, '3001_1', '', '怪物', 0, 1, 0), " +
            "(70006, 5014, 2, '2001_400', '', '木堆', 0, 1, 0), (70007, 5018, 2, '2003_1', '', '绳索', 300, 1, 0)",
    }).ToArray();
}

public static class SharedBuildingConfig
{
    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            if (s_Db == null)
            {
                s_Db = new TempConfigDb(BuildingRows.Sql);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }
}

/// <summary>
/// A headless engine with the building rows, a calendar that moves only when a test sets it (scale 0), and the
/// stand-in player (a bag and energy); buildings are copies of the real templates.
/// </summary>
public sealed class BuildingWorld : IDisposable
{
    public const int Wood = 2001, Stone = 2002, Rope = 2003, Can = 3001, Water = 3002, Pistol = 101;

    readonly ActorWorld m_Actors;
    readonly Dictionary<string, Template> m_Templates = BuildingTemplates.All().ToDictionary(t => t.Name);

    public BuildingWorld(bool calendar = true, bool player = true, string? configPath = null)
    {
        m_Actors = new ActorWorld(scene: false, configPath: configPath ?? SharedBuildingConfig.Path);
        VdRecordManager.Destroy();
        VdChapterManager.SetChapterID(0);   // the yard is the home base
        VdCalendar.SetScale(0);
        if (calendar) Calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        if (player) Player = new SceneObject("Player").AddComponent<BagPlayer>();
    }

    public Runtime Runtime => m_Actors.Runtime;
    public LogCapture Log => m_Actors.Log;
    public List<string> Tips => m_Actors.Tips;
    public List<(Pb.MissionEvent.Types.MType Type, int Id, int Count)> Missions => m_Actors.Missions;
    public IEnumerable<string> Errors => m_Actors.Errors;
    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public VdCalendar? Calendar { get; }
    public BagPlayer? Player { get; }
    public Inventory Bag => Player!.Inventory;

    public void Step(int frames = 1) => Runtime.Step(frames, ActorWorld.Frame);

    public int Now
    {
        get => Calendar!.GetTime();
        set => Calendar!.SetTime(value);
    }

    /// <summary>A copy of a building template (its first frame not yet run).</summary>
    public T Spawn<T>(string template) where T : VdBuilding =>
        SceneObject.Instantiate(m_Templates[template], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<T>()!;

    public VdKitchen Kitchen() => Spawn<VdKitchen>("Build_Kitchen");
    public VdWareHouse WareHouse() => Spawn<VdWareHouse>("Build_Warehouse");

    /// <summary>Puts items into the bag without the weight test.</summary>
    public void Carry(params (int Id, int Count)[] items)
    {
        foreach (var (id, count) in items) Bag.AddItem(id, count, false, true);
    }

    public int InBag(int id) => Bag.GetItem(id)?.Count ?? 0;
    public static int Stored(int id) => VdWareHouse.GetItem(id)?.Count ?? 0;

    public void Dispose()
    {
        UIPopupManager.Destroy();
        m_Actors.Dispose();
        VdCalendar.SetScale(500);
        VdRecordManager.Destroy();
    }
}

/// <summary>A camera rig that records what it was asked to follow.</summary>
public sealed class FollowRecorder : Behaviour, ICameraFollow
{
    public readonly List<Transform?> Targets = new();
    public void SetTargetFollow(Transform? target) => Targets.Add(target);
}

/// <summary>The player as the buildings see it, without a body: a bag and energy.</summary>
public sealed class BagPlayer : Behaviour, IBuildingPlayer
{
    readonly Inventory m_Inventory = new();
    readonly CharProperty m_Property = new();

    public BagPlayer() => m_Property.Energy = m_Property.MaxEnergy;

    public Inventory Inventory => m_Inventory;

    public CharProperty GetCharPropertyNum() => m_Property;

    public void SetEnergy(float value) => m_Property.Energy = Math.Clamp(value, 0f, m_Property.MaxEnergy);

    public VdItem? UseItem(int id) => m_Inventory.UseItem(id, 1) ? m_Inventory.GetItem(id) : null;
}
