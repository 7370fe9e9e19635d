using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel;
using Vardon;
using Vardon.Building;
using Vardon.Weapon;

namespace Game.Tests.Buildings;

/// <summary>
/// A headless engine on the shipped configuration with the tower templates in the scene's building container, a
/// calendar that moves only when a test sets it, and a bag-carrying stand-in player.
/// </summary>
public sealed class DefenceWorld : IDisposable
{
    public const int MachineGunRow = 51011, MachineGun3Row = 51013, CannonRow = 51021, FlameRow = 51031, SpikeRow = 52011;
    public const int MachineGunPart = 7001, SpikePart = 8001, CannonPart = 7002;

    public static string ShippedConfig => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");

    public readonly ActorWorld W;
    public readonly VdCalendar Calendar;
    public readonly BagCharacter Player;
    public readonly WeaponTemplates.Set Weapons;

    public DefenceWorld(bool player = true)
    {
        W = new ActorWorld(configPath: ShippedConfig);
        CoreHooks.BuildIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_build_original>(x => x.modelName == name).Select(r => r.id);
        VdRecordManager.Destroy();
        VdCalendar.SetScale(0);
        Calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        Weapons = WeaponTemplates.Build();
        W.Prefabs.SceneObject.SetActive(false);
        W.Prefabs.UI = new PrefabContainer("UI", null, Vardon.HUD.HUDNameBar.CreateTemplate(), TowerTemplates.Text());
        W.Prefabs.UI.InitDictionary();
        W.Prefabs.Buildings = TowerTemplates.Container(Weapons);
        W.Prefabs.Buildings.InitDictionary();
        W.Prefabs.SceneObject.SetActive(true);
        Player = new SceneObject("Player").AddComponent<BagCharacter>();
        Player.SceneObject.SetActive(player);
    }

    public Runtime Runtime => W.Runtime;
    public Inventory Bag => Player.Inventory;
    public List<string> Tips => W.Tips;

    public void Step(int frames = 1, float dt = 1f / 60f) => W.Step(frames, dt);

    public int Now
    {
        get => Calendar.GetTime();
        set => Calendar.SetTime(value);
    }

    public void Carry(params (int Id, int Count)[] items)
    {
        foreach (var (id, count) in items) Bag.AddItem(id, count, false, true);
    }

    public int InBag(int id) => Bag.GetItem(id)?.Count ?? 0;

    public VdPlaceTower Spot(Vector3 at)
    {
        var o = SceneObject.Instantiate(TowerTemplates.Spot(), at, Quaternion.Identity);
        return o.GetComponent<VdPlaceTower>()!;
    }

    public VdTowerManager Towers => VdTowerManager.GetInstance();

    /// <summary>Places row <paramref name="row"/> on a new spot, paid with its part; the tower, or null when refused.</summary>
    public VdTower? Place(int row, Vector3 at, int part)
    {
        Carry((part, 1));
        var spot = Spot(at);
        if (!Towers.AddTower(row, spot)) return null;
        return Towers.Towers[^1].GetComponent<VdTower>();
    }

    /// <summary>Runs the build to its end: the calendar passes the row's time and the rise clip plays.</summary>
    public void FinishBuild()
    {
        Now += 10_000;
        Step(80);
    }

    /// <summary>A live target of team 1 with a body-part hit box, placed at <paramref name="at"/>.</summary>
    public TestActor Monster(Vector3 at, string name = "Monster")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var m = o.AddComponent<TestActor>();
        m.m_Type = CharacterType.TeamEnemy;
        m.Team = 1;
        o.SetActive(true);
        return m;
    }

    public void Dispose()
    {
        CoreHooks.BuildIdsForTemplate = null;
        W.Dispose();
        VdCalendar.SetScale(500);
        VdRecordManager.Destroy();
    }
}

/// <summary>The player as the defences see it: a character with a bag that records the actions it starts.</summary>
public sealed class BagCharacter : CharacterBase, IBuildingPlayer
{
    readonly Inventory m_Inventory = new();
    readonly CharProperty m_Property = new();
    public readonly List<string> Actions = new();
    public bool Dead;

    public Inventory Inventory => m_Inventory;
    public CharProperty GetCharPropertyNum() => m_Property;
    public void SetEnergy(float value) => m_Property.Energy = value;
    public VdItem? UseItem(int id) => m_Inventory.UseItem(id, 1) ? m_Inventory.GetItem(id) : null;
    public override void StartAnimatorAction(string actionName) => Actions.Add(actionName);
    public override bool isDead() => Dead;
    public override int GetTeam() => 0;
}
