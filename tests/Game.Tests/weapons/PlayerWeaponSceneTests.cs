/*
 * Plays the real player in a small arena through the keyboard and checks what its weapons do to
 * enemies, friends, pools and camera. PlayerWeaponRows supplies the ids and one shared temporary
 * database; Arena boots a scene on it, filling Set and Cast while the scene is built, and gives
 * the tests Key and Step. Most tests wait until a weapon is in hand and not reloading, press keys,
 * step frames, and then look at the dummies made by Target, at pool counts or at the camera pivot.
 * An arena has to be disposed, since keyboard and chapter are static state.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Game.Tests.Data;
using Mirvel.Net;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

/// <summary>The rows of the player arena with the real weapons: player, kit, a pistol, a laser, a flamer, an axe and the frag.</summary>
public static class PlayerWeaponRows
{
    /// <summary>
    /// Each id has to match a row in Sql. Pistol 10101, for example, leads in cfg_equip to original
    /// 101 and property 71, which gives 10 damage at range 12; its original names bullet 1001.
    /// Laser and Flamer share property 75 with 5 damage, and the axe uses 74 with 30.
    /// </summary>
    public const int Pistol = 10101, Laser = 10701, Flamer = 10901, Axe = 11201, Bullets = 1001, Frag = 9001;

    /// <summary>
    /// Each CREATE TABLE stands before the INSERT for its table, an order to keep when adding rows.
    /// Four tables, cfg_talent, cfg_property_talent, cfg_home_trader and cfg_language, are created
    /// without rows.
    /// </summary>
    public static readonly string[] Sql =
    {
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, name_en TEXT, modelName TEXT, weight REAL, propertyID INTEGER, useIndex INTEGER)",
        "INSERT INTO cfg_Item_original VALUES (1001, 1, '子弹', 'Ammo', '', 0.02, 0, 0), (9001, 9, '手雷', 'Frag', 'Grenade_Frag', 0.5, 0, 0)",
        "CREATE TABLE cfg_property (id INTEGER PRIMARY KEY, Damage INTEGER, AttackGap REAL, AttackSpeed REAL, AttackRange REAL, AttackAngle REAL, BlastRange REAL, ReloadTime REAL, Defense REAL, HP INTEGER, RecoverHealth REAL, RecoverStamina REAL, RecoverEnergy REAL)",
        "INSERT INTO cfg_property VALUES (71, 10, 0.5, 1.2, 12, 0, 0, 1, 0, 100, 0, 0, 0), (74, 30, 0.5, 1, 2, 0, 0, 0, 0, 100, 0, 0, 0), " +
            "(75, 5, 0.1, 1, 10, 0, 0, 1, 0, 0, 0, 0, 0)",
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, propertyID INTEGER, staminaUse REAL)",
        "INSERT INTO cfg_equip VALUES (10101, 101, 1, 71, 0), (10701, 107, 1, 75, 0), (10901, 109, 1, 75, 0), (11201, 112, 1, 74, 0)",
        "CREATE TABLE cfg_equip_original (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, icon TEXT, modelName TEXT, bulletID INTEGER, clipSize INTEGER, weight REAL)",
        "INSERT INTO cfg_equip_original VALUES (101, '手枪', 'Pistol', '', 'Weapon_Pistol', 1001, 30, 1), (107, '激光枪', 'Laser', '', 'Weapon_LaserGun', 1001, 20, 3), " +
            "(109, '火焰喷射器', 'Flamer', '', 'Weapon_Flamethrower', 1001, 100, 6), (112, '消防斧', 'Axe', '', 'Weapon_FireAxe', 0, 0, 3)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, sex INTEGER, capacity INTEGER, hp INTEGER, stamina INTEGER, energy INTEGER, MoveScale REAL)",
        "INSERT INTO cfg_role VALUES (100101, 1, 1000, 100, 100, 100, 1)",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, propertyId INTEGER)",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, Damage REAL, AttackGap REAL, AttackRange REAL, ReloadTime REAL, ClipSize INTEGER, HP REAL, AttackAngle REAL, BlastRange REAL, Stamina REAL, Capacity INTEGER, Pickup INTEGER)",
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, birthid INTEGER, InitializeItems TEXT)",
        "INSERT INTO cfg_chapter VALUES (700010, 0, '')",
        "CREATE TABLE cfg_home_trader (id INTEGER PRIMARY KEY, price TEXT, items TEXT)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
    };

    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            // Built on first use and then shared by later arenas until the process exits, so a
            // change made to it would carry over into the next test.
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
/// The real player in its arena with the real weapon templates, one weapon in the kit, dummies with hit boxes ahead and
/// a wall beside them; keys go through the input layer and frames step a fixed 1/60 s clock.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class PlayerWeaponSceneTests
{
    const float Frame = 1f / 60f;

    sealed class Arena : IDisposable
    {
        public readonly ActorWorld W;
        public WeaponTemplates.Set Set = null!;
        public PlayerDemo.Cast Cast = null!;

        public Arena(int weapon)
        {
            // The order matters: the world is opened on the shared database, the role is set to
            // the id that has a row in cfg_role, and the scene is registered before Boot asks for
            // it by name. Set and Cast are null until Boot has run the callback. A weapon of 0
            // gives a kit without weapons.
            VdChapterManager.SetChapterID(0);
            W = new ActorWorld(scene: false, configPath: PlayerWeaponRows.Path);
            NetPlayer.GetInstance().GetRole().Cid = 100101;
            var kit = new PlayerTemplates.Kit
            {
                Items = new[] { (PlayerWeaponRows.Bullets, 400), (PlayerWeaponRows.Frag, 2) },
                Weapons = weapon == 0 ? Array.Empty<int>() : new[] { weapon },
                ThrowID = PlayerWeaponRows.Frag,
            };
            SceneManager.Register("PlayerWeapons", _ =>
            {
                Set = WeaponTemplates.Build();
                Set.List.Initialize();
                new SceneObject("Collisions").AddComponent<CollisionManager>();
                Cast = PlayerDemo.Build(null, 1, kit, 0f, 0, lockPost: false, weapons: Set.List);
                // The wall covers x from -2.7 to -2.3 and z from 2 to 10, so a line from the
                // origin to a target at (-4.5, 0, 6) meets it at about z 3.3.
                var wall = new SceneObject("Wall") { Layer = LayerManager.Default };
                wall.Transform.Position = new Vector3(-2.5f, 1.5f, 6f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 8f);
            });
            W.Runtime.Boot("PlayerWeapons");
            Step(5);
        }

        public VdCharacterInventory Player => Cast.Player;
        public VdWBase? Hand => Player.Inventory.CurrentWeapon;
        public void Step(int frames = 1) => W.Runtime.Step(frames, Frame);
        public void Key(Key key, bool down) => Engine.Input.Keyboard.SetKey(key, down);

        public void Dispose()
        {
            // A key still held when an assertion fails would otherwise stay down in the next test,
            // because the keyboard is static. The chapter is put back to 0 for the same reason.
            Engine.Input.Keyboard.ReleaseAll();
            W.Dispose();
            VdChapterManager.SetChapterID(0);
        }
    }

    /// <summary>A dummy of a team on the ground with one hit box that takes aim.</summary>
    static Dummy Target(Vector3 at, int team)
    {
        // The object is switched off while team, type and hit box are put in place and switched on
        // last, so the dummy becomes active complete. The box reaches from y 0.1 to 1.9 and 0.4 m
        // to each side. The type is TeamEnemy for friends as well; Team alone tells the two sides
        // apart here.
        var o = new SceneObject("Dummy");
        o.SetActive(false);
        o.Layer = LayerManager.Character;
        o.Transform.Position = at;
        var d = o.AddComponent<Dummy>();
        d.Team = team;
        d.m_Type = CharacterType.TeamEnemy;
        var box = new SceneObject("HitBox", o.Transform);
        box.Transform.LocalPosition = new Vector3(0, 1f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.6f);
        box.AddComponent<VdDamageReceiver>().m_Aiming = true;
        o.SetActive(true);
        return d;
    }

    static int FlyingShots() => SceneObject.FindObjectsOfType<VdAmmoBase>().Count(a => a.SceneObject.ActiveInHierarchy && a.SceneObject.Layer == LayerManager.Bullets);

    static void NoPairIgnored(Arena a)
    {
        // A shot ignores collisions with its shooter while it flies. Its collider is reused
        // through the pool, so a pair left ignored would carry over to the copy's next flight.
        var body = a.Player.GetComponent<Collider>()!;
        foreach (var shot in SceneObject.FindObjectsOfType<VdAmmoBase>())
            foreach (var c in shot.GetComponentsInChildren<Collider>(true))
                Assert.False(Physics.GetIgnoreCollision(body, c), "pair left ignored: " + shot.SceneObject.Name);
    }

    /// <summary>
    /// With friendInFront the friend stands at z 4 and the enemy at z 6 behind it, so the friend
    /// must stop the shots unhurt and the enemy must get none. In the other cases the friend stands
    /// 2.5 m to the side and the enemy has to be hurt.
    /// </summary>
    [Theory]
    [InlineData(PlayerWeaponRows.Pistol, 6f, false)]
    [InlineData(PlayerWeaponRows.Pistol, 6f, true)]
    [InlineData(PlayerWeaponRows.Laser, 6f, false)]
    [InlineData(PlayerWeaponRows.Flamer, 4f, false)]
    [InlineData(PlayerWeaponRows.Axe, 1.3f, false)]
    public void The_player_hurts_the_enemy_ahead_and_never_a_friend(int weapon, float distance, bool friendInFront)
    {
        using var a = new Arena(weapon);
        var enemy = Target(new Vector3(0, 0, distance), 2);
        var friend = Target(friendInFront ? new Vector3(0, 0, distance - 2f) : new Vector3(2.5f, 0, distance), a.Player.GetTeam());
        var aside = Target(new Vector3(-4.5f, 0, distance), 2);
        Assert.True(a.W.Runtime.RunUntil(() => a.Hand != null && !a.Hand.Reloading, 300, Frame), "no weapon ready in hand");
        a.Key(Key.K, true);
        a.Key(Key.J, true);
        for (int i = 0; i < 90; i++) a.Step();
        a.Key(Key.J, false);
        a.Key(Key.K, false);
        // The result is dropped here; a shot still flying after 400 frames fails the FlyingShots
        // assertion below. The 30 frames that follow leave time for a late hit to show.
        a.W.Runtime.RunUntil(() => FlyingShots() == 0, 400, Frame);
        a.Step(30);
        Assert.Empty(friend.Hits);
        Assert.Empty(aside.Hits);
        if (friendInFront) Assert.Empty(enemy.Hits);
        else Assert.True(enemy.Taken > 0f, "the enemy ahead took nothing: " + string.Join(" | ", a.W.Log.Messages.Take(20)));
        Assert.Equal(0, FlyingShots());
        NoPairIgnored(a);
        Assert.Empty(a.W.Errors);
    }

    /// <summary>Active copies of a template and its pooled copies.</summary>
    static (int Active, int Pooled) Copies(EngineObject template) =>
        (SceneObject.FindObjectsOfType<Transform>().Count(t => t.SceneObject.ActiveInHierarchy && t.Parent == null &&
            ObjectPool.SpawnedWithPool(t.SceneObject) && ObjectPool.OriginalInstanceID(t.SceneObject) == template.InstanceId),
         ObjectPool.PooledCount(template));

    [Fact]
    public void A_pistol_shot_that_meets_nothing_is_pooled_after_three_seconds_and_the_pool_counts_come_back()
    {
        using var a = new Arena(PlayerWeaponRows.Pistol);
        var bullet = a.Set.Ammo["Ammo_Bullet"];
        var spark = a.Set.Effects["Impact_Spark"];
        // Near the edge of the arena, facing out: the shot's slight drop takes it past the end of the ground.
        a.Player.Transform.Position = new Vector3(0, 0.1f, 12f);
        Assert.True(a.W.Runtime.RunUntil(() => a.Hand != null && !a.Hand.Reloading, 300, Frame), "no weapon ready in hand");
        a.Step(10);
        var rounds = new List<(int Frames, int Pooled, int Sparks)>();
        // The second round has to take its bullet from the pool. Were a new copy made instead, the
        // pooled count afterwards would be one higher than after the first round.
        for (int round = 0; round < 2; round++)
        {
            int sparks = ObjectPool.PooledCount(spark);
            a.Key(Key.K, true);
            a.Key(Key.J, true);
            // Both keys are let go as soon as a shot is in flight, so that a round fires only one;
            // the frame count starts from there.
            Assert.True(a.W.Runtime.RunUntil(() => FlyingShots() > 0, 60, Frame), "no shot");
            a.Key(Key.J, false);
            a.Key(Key.K, false);
            int frames = 0;
            while (FlyingShots() > 0 && frames < 400) { a.Step(); frames++; }
            a.Step(5);
            rounds.Add((frames, ObjectPool.PooledCount(bullet), ObjectPool.PooledCount(spark) - sparks));
            Assert.Equal(0, Copies(bullet).Active);
        }
        foreach (var r in rounds)
        {
            Assert.InRange(r.Frames, 176, 184); // 3 s at 60 frames a second, give or take the shot's first frames
            Assert.Equal(0, r.Sparks);          // no impact
        }
        Assert.True(rounds[0].Pooled > 0);
        Assert.Equal(rounds[0].Pooled, rounds[1].Pooled);
        NoPairIgnored(a);
        Assert.Empty(a.W.Errors);
    }

    [Fact]
    public void The_grenade_bursts_on_the_ground_seven_to_eleven_metres_ahead_and_hurts_only_enemies_in_reach()
    {
        using var a = new Arena(PlayerWeaponRows.Pistol);
        // The friend stands only 1.5 m from the enemy, so being close to the burst is not enough
        // to be hurt. The far dummy is more than 28 m from the enemy.
        var enemy = Target(new Vector3(0.5f, 0, 9f), 2);
        var friend = Target(new Vector3(2f, 0, 9f), a.Player.GetTeam());
        var far = Target(new Vector3(-15f, 0, -15f), 2);
        var frag = a.Set.Grenades["Grenade_Frag"];
        var burst = a.Set.Effects["Impact_Explosion"];
        Assert.True(a.W.Runtime.RunUntil(() => a.Hand != null && !a.Hand.Reloading, 300, Frame), "no weapon ready in hand");
        float health = a.Player.m_Property.Health;
        var bursts = new List<Vector3>();
        var pooled = new List<(int Frag, int Burst)>();
        for (int round = 0; round < 2; round++)
        {
            int before = enemy.Hits.Count;
            a.Key(Key.G, true);
            a.Step();
            a.Key(Key.G, false);
            bool burstSeen = false;
            // Runs until the burst has been seen and no copy of the grenade or its effect is
            // active, or until 600 frames (10 s) have passed. Waiting for both matters because the
            // pool counts are read right after the loop. Once the burst is seen, its position is
            // not recorded again.
            for (int i = 0; i < 600 && !(burstSeen && Copies(frag).Active == 0 && Copies(burst).Active == 0); i++)
            {
                a.Step();
                if (burstSeen) continue;
                var fx = SceneObject.FindObjectsOfType<VdExplosion>().FirstOrDefault(e => e.SceneObject.ActiveInHierarchy);
                if (fx == null) continue;
                burstSeen = true;
                bursts.Add(fx.Transform.Position);
            }
            Assert.True(burstSeen, "no burst in round " + round);
            Assert.Equal(before + 1, enemy.Hits.Count);
            Assert.True(enemy.Hits[^1].Explosion);
            pooled.Add((ObjectPool.PooledCount(frag), ObjectPool.PooledCount(burst)));
        }
        foreach (var at in bursts)
        {
            Assert.InRange(at.Z, 7f, 11f);
            Assert.InRange(at.X, -1f, 1f);
            Assert.InRange(at.Y, -0.05f, 0.3f); // on the ground
        }
        Assert.Empty(friend.Hits);
        Assert.Empty(far.Hits);
        Assert.Equal(health, a.Player.m_Property.Health);
        Assert.True(pooled[0].Frag > 0 && pooled[0].Burst > 0);
        Assert.Equal(pooled[0], pooled[1]);
        // The kit holds two grenades and two are thrown. An emptied stack may be gone or left with
        // a count of 0, and both read as 0.
        Assert.Equal(0, a.Player.Inventory.GetItem(PlayerWeaponRows.Frag)?.Count ?? 0);
        NoPairIgnored(a);
        Assert.Empty(a.W.Errors);
    }

    [Fact]
    public void A_shot_kicks_the_camera_and_the_kick_springs_back()
    {
        using var a = new Arena(PlayerWeaponRows.Laser);
        Target(new Vector3(0, 0, 6f), 2);
        var pivot = a.Cast.Rig.CameraPivot!;
        Assert.True(a.W.Runtime.RunUntil(() => a.Hand != null && !a.Hand.Reloading, 300, Frame));
        a.Step(30);
        // The pivot must first rest within 1 cm of its origin, otherwise the same limit could not
        // show that the kick has come and gone. The kick itself is a move of more than 1 cm along
        // negative local Z.
        Assert.True(pivot.LocalPosition.Length() < 0.01f);
        a.Key(Key.K, true);
        a.Key(Key.J, true);
        Assert.True(a.W.Runtime.RunUntil(() => pivot.LocalPosition.Z < -0.01f, 120, Frame), "no recoil");
        a.Key(Key.J, false);
        a.Key(Key.K, false);
        Assert.True(a.W.Runtime.RunUntil(() => pivot.LocalPosition.Length() < 0.01f, 240, Frame), "the kick stayed");
    }

    [Fact]
    public void An_explosion_shakes_the_camera_by_its_factor()
    {
        using var a = new Arena(PlayerWeaponRows.Laser);
        var pivot = a.Cast.Rig.CameraPivot!;
        a.Step(30);
        var fx = ObjectPool.Spawn(a.Set.Effects["Impact_Explosion"], new Vector3(0, 0, 30f), Quaternion.Identity)!;
        var blast = fx.GetComponent<VdExplosion>()!;
        var before = pivot.LocalPosition;
        // SetProperty moves the pivot at once. No frame is stepped between reading the old
        // position and comparing, since the pivot springs back over the following frames.
        blast.SetProperty(null, 0, 10f, 5f);
        Assert.Equal(before - blast.m_Property.CameraShakeFactor * a.Cast.Rig.m_ShackFactor, pivot.LocalPosition);
        // A factor of 0 would satisfy the equation above without any shake.
        Assert.True(blast.m_Property.CameraShakeFactor > 0f);
    }
}
