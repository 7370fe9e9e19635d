using System.Numerics;
using Engine;
using Game.Tests.Data;
using Mirvel;
using StaticData;
using Vardon;
using Vardon.Enemy;

namespace Game.Tests.Actors.Enemies;

/// <summary>The enemy and model rows the monster tests read, beside the actors' rows.</summary>
public static class EnemyRows
{
    public const int Plain = 1, AimBelowAttack = 2, NoRate = 3, UnknownModel = 4, NoModelRow = 5;

    public static readonly string[] Sql = ActorRows.Sql.Concat(new[]
    {
        "CREATE TABLE cfg_enemies (id INTEGER PRIMARY KEY, model INTEGER, type INTEGER, level INTEGER, hp REAL, visionDistance REAL, hearDistance REAL, " +
            "wanderDistance REAL, attackDistance REAL, attack REAL, attackRate REAL, aimDistance REAL, walkScale REAL, runScale REAL, lookAngle INTEGER, " +
            "healthRegen REAL, regenTimer INTEGER, attackSpeed REAL)",
        "INSERT INTO cfg_enemies VALUES (1, 2001, 1, 1, 100, 10, 6, 20, 3, 10, 1, 15, 1, 1.5, 20, 1, 5, 1), " +
            "(2, 2001, 1, 1, 100, 10, 6, 20, 8, 10, 1, 5, 0, 0, 0, 0, 0, 0), (3, 2001, 1, 1, 100, 10, 6, 20, 3, 10, 0, 15, 1, 1, 20, 1, 5, 1), " +
            "(4, 2999, 1, 1, 100, 10, 6, 20, 3, 10, 1, 15, 1, 1, 20, 1, 5, 1), (5, 2998, 1, 1, 100, 10, 6, 20, 3, 10, 1, 15, 1, 1, 20, 1, 5, 1)",
        "CREATE TABLE cfg_model (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, modelName TEXT, type INTEGER)",
        "INSERT INTO cfg_model VALUES (2001, '行尸', 'Walker', 'Walker', 1)",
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

/// <summary>A drop that counts its drops.</summary>
public sealed class CountingDrop : VdDrop
{
    public int Drops;
    public override void Drop() => Drops++;
}

/// <summary>A weapon that records what the monster asks of it.</summary>
public sealed class RecordingWeapon : Behaviour, IEnemyWeapon
{
    public int Begins, Strikes, Ends;
    public bool Ready = true;
    public float Gap, Range;
    public void Initialize(float attackGap, float attackSpeed, int damage, float attackRange, Animator? animator) { Gap = attackGap; Range = attackRange; }
    public bool CanAttack() => Ready;
    public void AttackBegin() => Begins++;
    public void Attack(CharacterBase attacker, CharacterBase? target) => Strikes++;
    public void AttackEnd() => Ends++;
}

/// <summary>
/// A 40 m floor with a navigation mesh, a TeamPlayer dummy and a "Walker" monster template in the scene's enemy
/// container, over the actors' headless world.
/// </summary>
public sealed class EnemyArena : IDisposable
{
    public const string Walker = "Walker";
    public readonly ActorWorld W;
    public readonly NavMeshSurface Surface;
    public readonly TestActor Player;

    public EnemyArena()
    {
        W = new ActorWorld(configPath: EnemyRows.Path);
        CoreHooks.ModelIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<cfg_model>(x => x.modelName == name).Select(r => r.id);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        Surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        Surface.Settings.CellSize = 0.5f;
        Surface.BuildNavMesh();
        var p = new SceneObject("Player");
        p.Transform.Position = new Vector3(0, 0, 15);
        Player = p.AddComponent<TestActor>();
        Player.m_Type = CharacterType.TeamPlayer;
        Player.Team = 0;
        W.Prefabs.Enemies = new EnemyContainer("Enemies", null, new Template(Walker, BuildMonster));
        W.Prefabs.Enemies.InitDictionary();
    }

    /// <summary>A capsule monster with a controller, an agent, an animator, a voice, a drop and a layer-11 hit box.</summary>
    public static void BuildMonster(SceneObject o)
    {
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.5f;
        cc.Center = new Vector3(0, 1, 0);
        o.AddComponent<NavMeshAgent>();
        o.AddComponent<AudioSource>();
        o.AddComponent<Animator>();
        o.AddComponent<CountingDrop>();
        var box = new SceneObject("Torso", o.Transform) { Layer = LayerManager.Limbs };
        box.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        box.AddComponent<CapsuleCollider>().Radius = 0.3f;
        box.AddComponent<VdDamageReceiver>();
        var e = o.AddComponent<VdEnemyBase>();
        e.m_TargetList = new List<CharacterType> { CharacterType.TeamPlayer, CharacterType.TeamTower };
    }

    /// <summary>The shipped walker monster, built from its kind as the game builds it.</summary>
    public static Template WalkerTemplate() => new("Enemy_Walker", o => EnemyTemplates.BuildMonster(o, EnemyTemplates.Kinds[1]));

    /// <summary>A monster spawned from the template at the position, facing +Z, configured with the row, not yet started.</summary>
    public VdEnemyBase Spawn(Vector3 at, int row = EnemyRows.Plain, VdWaypointsRoute? route = null, Transform? parent = null)
    {
        var o = VdCenterSpawner.Spawn(row, at, 7, route, Quaternion.Identity, "", parent);
        return o!.GetComponent<VdEnemyBase>()!;
    }

    /// <summary>A monster that has appeared and patrols, with a recording weapon.</summary>
    public VdEnemyBase Patrolling(Vector3 at, out RecordingWeapon weapon)
    {
        var e = Spawn(at);
        weapon = e.SceneObject.AddComponent<RecordingWeapon>();
        e.m_WeaponSetting.ActualWeapon = weapon;
        W.Step();
        e.OnAnimatorAppear();
        return e;
    }

    public VdEnemyBase Patrolling(Vector3 at) => Patrolling(at, out _);

    /// <summary>Another live actor of a category at a position.</summary>
    public TestActor Actor(string name, CharacterType type, Vector3 at)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var a = o.AddComponent<TestActor>();
        a.m_Type = type;
        o.SetActive(true);
        return a;
    }

    public static DamageData Hit(float damage, CharacterBase? attacker = null, bool hitBack = false, bool sneak = false)
    {
        var d = new DamageData();
        d.Set(damage, Vector3.Zero, false, attacker, hitBack, sneak);
        return d;
    }

    public void Dispose()
    {
        CoreHooks.ModelIdsForTemplate = null;
        W.Dispose();
    }
}
