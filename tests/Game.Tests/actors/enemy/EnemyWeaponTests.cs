/*
 * Runs monster, molotov and ammunition templates in a simulated world and checks what reaches an
 * actor. The constructor lays a floor, bakes a navigation mesh, adds a player, then builds one
 * weapon set and the enemy container from it, in that order. Tests spawn through the centre
 * spawner or the weapon list, step the world until hits or effects show, and compare prefabs by
 * reference with the shared set. A static log event and a static model hook are set up front, so
 * Dispose has to release them.
 */
using System.Numerics;
using Engine;
using Mirvel;
using Vardon;
using Vardon.Enemy;
using Vardon.Weapon;
using Vardon.Weapon.Trace;

namespace Game.Tests.Actors.Enemies;

/// <summary>The shipped monster templates and the molotov over the game's own configuration, on a meshed floor.</summary>
[Collection(ActorCollection.Name)]
public sealed class EnemyWeaponTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world and its configuration exist
    /// before any scene object is created.
    /// </summary>
    readonly ActorWorld W = new(configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));
    readonly WeaponTemplates.Set Set;
    readonly TestActor Player;
    readonly List<string> Warnings = new();
    void OnLog(LogEntry e) { if (e.Level == LogLevel.Warning) Warnings.Add(e.Message); }

    public EnemyWeaponTests()
    {
        Debug.MessageLogged += OnLog;
        // Resolves a template name to the ids of the configuration rows whose modelName equals it;
        // a name shared by several rows yields several ids.
        CoreHooks.ModelIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<StaticData.cfg_model>(x => x.modelName == name).Select(r => r.id);
        new SceneObject("Collisions").AddComponent<CollisionManager>();
        var ground = new SceneObject("Ground");
        // A box one unit high centred at -0.5 has its top at y = 0, the height at which the tests
        // place actors.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings.CellSize = 0.5f;
        // The ground must already stand in the scene here, because the mesh is baked from what is
        // there at this moment.
        surface.BuildNavMesh();
        var p = new SceneObject("Player");
        // Kept inactive while type, team and aim point are filled in, so the actor starts up with
        // them in place.
        p.SetActive(false);
        p.Transform.Position = new Vector3(0, 0, 4);
        Player = p.AddComponent<TestActor>();
        Player.m_Type = CharacterType.TeamPlayer;
        Player.Team = 0;
        var aim = new SceneObject("PlayerAim", p.Transform);
        aim.Transform.LocalPosition = new Vector3(0, 1, 0);
        Player.SetAimTransform(aim.Transform);
        p.SetActive(true);
        Set = WeaponTemplates.Build();
        W.Prefabs.Enemies = EnemyTemplates.CreateContainer(Set);
        W.Prefabs.Enemies.InitDictionary();
    }

    public void Dispose()
    {
        // The log event and the hook are static and would otherwise outlive this instance and leak
        // into later tests.
        Debug.MessageLogged -= OnLog;
        CoreHooks.ModelIdsForTemplate = null;
        W.Dispose();
    }

    [Theory]
    [InlineData(0, typeof(VdWMelee), false)]
    [InlineData(4, typeof(VdWShoot), true)]
    [InlineData(6, typeof(VdWMelee), false)]
    [InlineData(9, typeof(VdWShoot), true)]
    public void A_shipped_monster_hurts_the_player_through_its_hand_weapon(int kind, Type weaponType, bool spits)
    {
        // Kind 4 gives row (2001 + 4) * 10 + 1 = 20051, and kind 9 gives 20101.
        int row = (2001 + kind) * 10 + 1;
        var o = VdCenterSpawner.Spawn(row, new Vector3(0, 0, 1), 1, null, Quaternion.Identity, "", null)!;
        var e = o.GetComponent<VdEnemyBase>()!;
        Assert.True(W.Runtime.RunUntil(() => e.m_WeaponSetting.ActualWeapon != null, 120));
        var claw = Assert.IsType<VdEnemyMelee>(e.m_WeaponSetting.ActualWeapon);
        Assert.IsType(weaponType, claw.Weapon);
        if (claw.Weapon is VdWShoot shoot) Assert.Same(Set.Ammo[EnemyTemplates.SpitName], shoot.m_Trace);

        bool spat = false;
        Assert.True(W.Runtime.RunUntil(() =>
        {
            // A trace may be gone again by the next poll, so sightings are latched with |=. The
            // melee kinds depend on this too: one active trace in any poll fails them.
            spat |= SceneObject.FindObjectsOfType<VdTraceBase>().Any(t => t.SceneObject.ActiveInHierarchy);
            return Player.Hits.Count >= 3;
        }, 1500), "the monster stopped striking");
        Assert.Equal(spits, spat);
        Assert.True(claw.Strikes >= 3);
        Assert.Empty(W.Errors);
        Assert.DoesNotContain(Warnings, l => l.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void The_registry_serves_item_9002_as_a_molotov_whose_one_flame_burns_enemies_near_it()
    {
        var registered = EnemyTemplates.RegisterThrows(Set);
        // Registering twice must hand back the same object. Both calls come before the list is
        // initialised, and GetThrow then finds the item.
        Assert.Same(registered, EnemyTemplates.RegisterThrows(Set));
        Set.List.Initialize();
        var grip = new SceneObject("Grip").Transform;
        grip.Position = new Vector3(-3, 0, 0);
        var fire = Set.List.GetThrow(EnemyTemplates.MolotovItem, grip)!;
        Assert.Equal(EnemyTemplates.MolotovName, fire.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Same(Set.Ammo[EnemyTemplates.FlameName], fire.GetComponent<VdEmitter>()!.m_VFX.BulletPrefab);

        var victim = new SceneObject("Victim");
        victim.SetActive(false);
        // The victim stands 2.5 from the grip and the player 5 from it, which lets the last
        // assertion check that the player is spared.
        victim.Transform.Position = new Vector3(-3, 0, 2.5f);
        var enemy = victim.AddComponent<TestActor>();
        enemy.m_Type = CharacterType.TeamEnemy;
        var box = new SceneObject("Hit", victim.Transform) { Layer = LayerManager.Limbs };
        box.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.2f, 1f);
        box.AddComponent<VdDamageReceiver>().m_Aiming = true;
        enemy.SetAimTransform(box.Transform);
        victim.SetActive(true);

        Assert.True(W.Runtime.RunUntil(() => enemy.Hits.Count >= 2, 600), "the flame never burnt the enemy");
        // Inactive children are counted as well, so a spent second flame would show up here. With
        // at least two hits and one trigger, the same flame burnt the enemy repeatedly.
        Assert.Single(fire.GetComponentsInChildren<VdAmmoTrigger>(true));
        Assert.Empty(Player.Hits);
    }

    [Theory]
    [InlineData("Ammo_Shell", true)]
    [InlineData("Ammo_Bullet", false)]
    [InlineData("Spray_Flame", false)]
    public void Shells_are_lobbed_to_the_target_and_bullets_and_sprays_are_shot(string ammo, bool lobbed)
    {
        var shot = (SceneObject)Set.Ammo[ammo];
        Assert.Equal(lobbed, VdEmitter.IsLobbed(shot.GetComponent<VdAmmoBase>()!));
    }

    [Fact]
    public void Shipped_monsters_of_every_kind_splat_blood_and_explode_from_one_pool()
    {
        VdEnemyBase Spawn(int kind, float x) =>
            VdCenterSpawner.Spawn((2001 + kind) * 10 + 1, new Vector3(x, 0, 1), 1, null, Quaternion.Identity, "", null)!.GetComponent<VdEnemyBase>()!;
        var bloater = Spawn(2, -2f);
        var other = Spawn(2, 2f);
        var walker = Spawn(0, 0f);
        W.Step();
        // The third monster does not get this call, yet its effects are compared below, so sharing
        // them does not depend on it.
        bloater.AppearOver();
        walker.AppearOver();
        var blood = bloater.m_VFX.Blood!;
        Assert.Same(blood, other.m_VFX.Blood);
        Assert.Same(blood, walker.m_VFX.Blood);
        Assert.NotNull(bloater.m_VFX.Explosion);
        Assert.Same(bloater.m_VFX.Explosion, other.m_VFX.Explosion);
        Assert.Null(walker.m_VFX.Explosion);

        // One monster's splat, back in the pool after its life, is the next monster's.
        var hit = new DamageData();
        hit.Set(1f, Vector3.Zero, false, Player, false, false);
        bloater.ApplyDamage(hit);
        // Seventy steps outlast the splat, which then lies in the pool as its one spare.
        W.Step(70);
        Assert.Equal(1, ObjectPool.PooledCount(blood));
        walker.ApplyDamage(hit);
        // The count falls from 1 to 0 because the walker took the spare; a newly created splat
        // would have left it at 1.
        Assert.Equal(0, ObjectPool.PooledCount(blood));
        Assert.Single(walker.GetComponentsInChildren<VdLife>());
    }
}
