using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Game.Tests.Data;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

/// <summary>The configuration rows of the weapon tests: a pistol in two levels, a shotgun, two beams, a spray, an axe and grenades.</summary>
public static class WeaponRows
{
    public const int Pistol = 10101, PistolTalented = 10102, Shotgun = 10501, Laser = 10701, Arc = 10801, Flamer = 10901, Axe = 11201, Missing = 19901;
    public const int Bullets = 1001, Frag = 9001, Molotov = 9002, Frost = 9003;

    public static readonly string[] Sql =
    {
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, name_en TEXT, modelName TEXT, weight REAL, propertyID INTEGER, useIndex INTEGER)",
        "INSERT INTO cfg_Item_original VALUES (1001, 1, '子弹', 'Ammo', '', 0.02, 0, 0), (9001, 9, '手雷', 'Frag', 'Grenade_Frag', 0.5, 0, 0), " +
            "(9002, 9, '燃烧瓶', 'Molotov', 'Grenade_Molotov', 0.5, 0, 0), (9003, 9, '冰冻手雷', 'Frost', 'Grenade_Frost', 0.5, 0, 0)",
        "CREATE TABLE cfg_property (id INTEGER PRIMARY KEY, Damage INTEGER, AttackGap REAL, AttackSpeed REAL, AttackRange REAL, AttackAngle REAL, BlastRange REAL, ReloadTime REAL, Defense REAL, HP INTEGER)",
        "INSERT INTO cfg_property VALUES (71, 10, 0.5, 1.2, 12, 0, 0, 2, 0, 100), (72, 10, 0.4, 0, 12, 0, 0, 0, 0, 100), (73, 8, 0.5, 1, 10, 0, 0, 2, 0, 100), " +
            "(74, 30, 0.5, 1, 2, 0, 0, 0, 0, 100), (75, 5, 0.1, 1, 10, 0, 0, 2, 0, 0)",
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, propertyID INTEGER, staminaUse REAL)",
        "INSERT INTO cfg_equip VALUES (10101, 101, 1, 71, 0.5), (10102, 101, 2, 72, 0.5), (10501, 105, 1, 73, 0), (10701, 107, 1, 75, 0), " +
            "(10801, 108, 1, 75, 0), (10901, 109, 1, 75, 0), (11201, 112, 1, 74, 2), (19901, 199, 1, 71, 0)",
        "CREATE TABLE cfg_equip_original (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, icon TEXT, modelName TEXT, bulletID INTEGER, clipSize INTEGER, weight REAL)",
        "INSERT INTO cfg_equip_original VALUES (101, '手枪', 'Pistol', 'icon_weapon_101', 'Weapon_Pistol', 1001, 30, 1), " +
            "(105, '霰弹枪', 'Shotgun', 'icon_weapon_105', 'Weapon_Shotgun', 1001, 6, 4), (107, '激光枪', 'Laser', '', 'Weapon_LaserGun', 1001, 20, 3), " +
            "(108, '电弧枪', 'Arc', '', 'Weapon_ArcGun', 1001, 15, 3), (109, '火焰喷射器', 'Flamer', '', 'Weapon_Flamethrower', 1001, 100, 6), " +
            "(112, '消防斧', 'Axe', '', 'Weapon_FireAxe', 0, 0, 3), (199, '长矛', 'Spear', '', 'Weapon_Spear', 0, 0, 1)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, capacity INTEGER, hp INTEGER, stamina INTEGER, energy INTEGER, MoveScale REAL)",
        "INSERT INTO cfg_role VALUES (100101, 1200, 100, 80, 90, 1.1)",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, propertyId INTEGER)",
        "INSERT INTO cfg_talent VALUES (1, 1, 10102, 0, 0, 11)",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, Damage REAL, AttackGap REAL, AttackRange REAL, ReloadTime REAL, ClipSize INTEGER, HP REAL, AttackAngle REAL, BlastRange REAL)",
        "INSERT INTO cfg_property_talent VALUES (11, 0.25, -0.5, 0.5, -0.25, 10, 0.5, 0, 0)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
    };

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

/// <summary>A target with a team and hit boxes that records every hit it takes.</summary>
public sealed class Dummy : CharacterBase
{
    public int Team = 2;
    public bool Dead;
    public readonly List<(float Damage, bool Explosion, bool HitBack, bool Sneak, CharacterBase? Attacker)> Hits = new();

    public override bool isDead() => Dead;
    public override int GetTeam() => Team;
    public override void ApplyDamage(DamageData damage) => Hits.Add((damage.Damage, damage.Explosion, damage.HitBack, damage.SneakAttack, damage.Attacker));
    public float Taken => Hits.Sum(h => h.Damage);
}

/// <summary>
/// A headless scene for weapons: the actors' world over the weapon rows, a collision manager, the weapon
/// templates and their registry, a recording haptic motor, a scripted holder with an animator and a grip,
/// and helpers that place dummies with hit boxes and walls.
/// </summary>
public sealed class WeaponWorld : IDisposable
{
    public readonly ActorWorld W;
    public readonly WeaponTemplates.Set Set;
    public readonly RecordingHaptics Haptics = new();
    public readonly Dummy Holder;
    public readonly Animator Animator;
    public readonly Transform Grip;
    public readonly Transform Aim;
    public readonly List<object> WeaponInfos = new();
    public readonly List<string> ReloadInfos = new();

    public WeaponWorld()
    {
        W = new ActorWorld(configPath: WeaponRows.Path);
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        Engine.Haptics.Device = Haptics;
        Set = WeaponTemplates.Build();
        Set.List.Initialize();
        EventHandler.RegisterEvent<WeaponInfo>(EventName.WeaponInfo, i => WeaponInfos.Add(i));
        EventHandler.RegisterEvent<string>(EventName.ReloadInfo, ReloadInfos.Add);

        var holder = new SceneObject("Holder");
        holder.Layer = LayerManager.PlayerCharacter;
        Holder = holder.AddComponent<Dummy>();
        Holder.Team = 1;
        Holder.m_Type = CharacterType.TeamPlayer;
        var body = holder.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Height = 2f;
        body.Radius = 0.4f;
        Animator = holder.AddComponent<Animator>();
        Animator.Controller = WeaponTemplates.HolderController();
        Grip = new SceneObject("Grip", holder.Transform).Transform;
        Grip.LocalPosition = new Vector3(0.25f, 1.3f, 0.3f);
        Aim = new SceneObject("AimPoint").Transform;
        Aim.Position = new Vector3(0.25f, 1.3f, 20f);
        // A second of game time, so that a first attack is not held back by the gap after time 0.
        Step(50);
    }

    public Runtime Runtime => W.Runtime;
    public IEnumerable<string> Errors => W.Errors;
    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>Steps until the condition holds (at most a number of frames); whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Mounts and takes in hand a weapon of an equip id, with a bag stack of ammunition (none: without one).</summary>
    public T Arm<T>(int equipId, int loaded = 0, VdItem? bag = null) where T : VdWBase
    {
        var weapon = Set.List.GetWeaopn(equipId, Grip)!;
        weapon.Location = WeaponLocation.NO1;
        weapon.EquipID = equipId;
        weapon.HP = weapon.MaxHP;
        weapon.Initialize(Animator, bag);
        weapon.SetConsumablesCount(loaded);
        weapon.Enable();
        Step();
        return (T)weapon;
    }

    /// <summary>A dummy of a team at a point facing the holder, with one hit box (two with <paramref name="twoBoxes"/>).</summary>
    public Dummy Target(Vector3 at, int team = 2, bool twoBoxes = false, CharacterType type = CharacterType.TeamEnemy)
    {
        // Built inactive so that it files itself under its category when it wakes.
        var o = new SceneObject("Dummy");
        o.SetActive(false);
        o.Layer = LayerManager.Character;
        o.Transform.Position = at;
        var d = o.AddComponent<Dummy>();
        d.Team = team;
        d.m_Type = type;
        Box(o.Transform, new Vector3(0, 1f, 0), new Vector3(0.8f, 1.8f, 0.6f), true);
        if (twoBoxes) Box(o.Transform, new Vector3(0, 1f, -0.2f), new Vector3(0.8f, 1.8f, 0.2f), true);
        o.SetActive(true);
        return d;
    }

    static void Box(Transform parent, Vector3 at, Vector3 size, bool aim)
    {
        var box = new SceneObject("HitBox", parent);
        box.Transform.LocalPosition = at;
        box.AddComponent<BoxCollider>().Size = size;
        box.AddComponent<VdDamageReceiver>().m_Aiming = aim;
    }

    /// <summary>A static wall on the default layer.</summary>
    public SceneObject Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Wall") { Layer = LayerManager.Default };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A ground plane at y = 0.</summary>
    public SceneObject Ground()
    {
        var g = Wall(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        g.Name = "Ground";
        return g;
    }

    /// <summary>One whole attack of the holder toward the aim point: begin, hit moment, end. Whether it could begin.</summary>
    public bool Fire(VdWBase weapon, Transform? aim = null)
    {
        if (!weapon.CanAttack()) return false;
        weapon.AttackBegin();
        weapon.Attack(Holder, aim ?? Aim);
        weapon.AttackEnd();
        return true;
    }

    /// <summary>Projectiles in flight.</summary>
    public int Flying => SceneObject.FindObjectsOfType<VdAmmoBase>().Count(a => a.SceneObject.ActiveInHierarchy && a.SceneObject.Layer == LayerManager.Bullets);

    public void Dispose()
    {
        W.Dispose();
    }
}
