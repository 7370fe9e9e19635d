/*
 * Drives defence turrets through building, locking, aiming, firing and cooling down, and checks
 * the wear each attack costs the tower. The Gun helper builds a small tower in code and returns
 * the turret, its actor and the animation bridge that reports the end of the build. Some tests let
 * the clips run, while others call BuildOver and UpdateTarget themselves to reach a state
 * directly. Nothing is locked until the build is over, so a test has to pass that point before it
 * expects aiming. Frames last 1/60 s, which turns the frame counts into seconds.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Game.Tests.Buildings;
using Vardon;
using Vardon.Building;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class TurretTests : IDisposable
{
    readonly DefenceWorld D = new();

    public void Dispose() => D.Dispose();

    /// <summary>A structure of team 0 with 100 health carrying a turret, its "Turret" part and fire points, and a tower animator.</summary>
    (T Turret, VdDestroyableActor Actor, VdBuildAnimation Bridge) Gun<T>(string[] fireNames, string[] points, EngineObject? ammo = null, Action<T>? set = null)
        where T : VdWTurret, new()
    {
        var template = new Template("Gun", root =>
        {
            var model = new SceneObject("Model", root.Transform);
            var shell = new SceneObject("Base", model.Transform);
            // The head must carry the name VdWTurret.TurretName, and the fire points hang below
            // it, so they turn with it.
            var head = new SceneObject(VdWTurret.TurretName, shell.Transform);
            head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            foreach (var p in points) new SceneObject(p, head.Transform).Transform.LocalPosition = new Vector3(0, 0, 1f);
            model.AddComponent<Animator>().Controller = TowerTemplates.Controller("Gun");
            model.AddComponent<VdBuildAnimation>();
            root.AddComponent<VdHealth>().m_MaxHealth = 100f;
            var actor = root.AddComponent<VdDestroyableActor>();
            actor.m_Type = CharacterType.TeamTower;
            actor.m_TargetList = new List<CharacterType> { CharacterType.TeamEnemy };
            var gun = root.AddComponent<T>();
            gun.m_FireNames.AddRange(fireNames);
            gun.m_VFX.BulletPrefab = ammo ?? D.Weapons.Ammo["Ammo_Bullet"];
            set?.Invoke(gun);
        });
        // The parts are looked up on the instance, because the components configured in the
        // builder are local to it.
        var o = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return (o.GetComponent<T>()!, o.GetComponent<VdDestroyableActor>()!, o.GetComponentInChildren<VdBuildAnimation>()!);
    }

    /// <summary>
    /// Filters by activity in the hierarchy, so that switched-off projectiles do not count as
    /// shots.
    /// </summary>
    static List<VdAmmoBase> Shots() => SceneObject.FindObjectsOfType<VdAmmoBase>().Where(a => a.SceneObject.ActiveInHierarchy).ToList();

    [Fact]
    public void A_volley_fires_from_each_fire_point_found_with_the_rated_whole_damage_and_wears_the_tower_one_point()
    {
        var (gun, actor, _) = Gun<VdWTurret>(new[] { "Fire0", "Nope", "Fire1" }, new[] { "Fire0", "Fire1" });
        D.Step();
        // "Nope" matches no part and is skipped, which leaves two points in the order of the
        // names.
        Assert.Equal(new[] { "Fire0", "Fire1" }, gun.m_FirePoints.Select(p => p.SceneObject.Name));
        gun.UpdateProperty(new TowerProperty(5101, new StaticData.cfg_property { Damage = 12, AttackGap = 0.4f, AttackRange = 10f }));
        Assert.Equal((12f, 0.4f, 10f), (gun.m_Damage, gun.m_AttackDelay, gun.m_AttackDistance));

        gun.Attack(0.5f);
        var shots = Shots();
        Assert.Equal(2, shots.Count);
        // The rated damage is shared among the points found: 12 / 2 = 6 a shot. The missing name
        // takes no share, otherwise it would be 4.
        Assert.All(shots, s => Assert.Equal(6f, s.Propery.Damage));
        // Nothing was aimed at, nothing hit: the volley still costs one health point.
        Assert.Equal((99f, VdWTurret.TurretState.Idle, 0.4f), (actor.Health!.Health, gun.State, gun.m_AttackTiming));
    }

    [Fact]
    public void A_turret_locks_aims_within_the_gate_fires_on_the_animation_and_drops_a_target_out_of_range()
    {
        var (gun, actor, _) = Gun<VdWTurret>(new[] { "Fire0" }, new[] { "Fire0" });
        var monster = D.Monster(new Vector3(0, 0, 6));
        D.Step(2);
        // A monster 6 units away is not locked while the tower is still rising.
        Assert.Null(gun.GetTarget());
        // Nothing happens before the rise clip reports the end of the build.
        Assert.True(D.Runtime.RunUntil(() => gun.BuildOver, 120, 1f / 60f));
        Assert.True(D.Runtime.RunUntil(() => gun.GetTarget() == monster, 60, 1f / 60f));
        // A volley costs the tower one point, so the first loss of health marks the moment of
        // firing.
        Assert.True(D.Runtime.RunUntil(() => actor.Health!.Health < 100f, 180, 1f / 60f));
        Assert.NotEmpty(Shots());

        // Eleven units is beyond the range, and a single frame is enough to drop the lock.
        monster.Transform.Position = new Vector3(0, 0, 11);
        D.Step();
        Assert.Null(gun.GetTarget());
        var part = gun.m_TurretObject!;
        Assert.True(D.Runtime.RunUntil(() => gun.State == VdWTurret.TurretState.Idle, 60, 1f / 60f));
        // A level pitch can read as just above 0 or just below 360, so both count. The wait
        // matters because the spin is measured on yaw alone, which a remaining tilt would distort.
        Assert.True(D.Runtime.RunUntil(() => MathF.Abs(MathUtil.ToEuler(part.Rotation).X) < 0.01f || MathF.Abs(MathUtil.ToEuler(part.Rotation).X - 360f) < 0.01f, 240, 1f / 60f));
        float yaw = MathUtil.ToEuler(part.Rotation).Y;
        // 30 frames are 0.5 s, and at 30 degrees a second that makes 15 degrees. DeltaAngle copes
        // with a turn past 360, and the absolute value leaves the direction open.
        D.Step(30);
        // Idle spin: 30 degrees a second about its own up axis.
        Assert.Equal(15f, MathF.Abs(MathUtil.DeltaAngle(yaw, MathUtil.ToEuler(part.Rotation).Y)), 1f);
    }

    [Fact]
    public void A_turret_turning_three_degrees_or_more_in_a_frame_does_not_start_an_attack()
    {
        var (gun, _, bridge) = Gun<VdWTurret>(new[] { "Fire0" }, new[] { "Fire0" }, set: g => g.m_AimSpeed = 60f);
        var monster = D.Monster(new Vector3(6, 0, 0));
        D.Step();
        // Reports the end of the build by hand instead of waiting for the rise clip.
        bridge.BuildOver();
        // Facing +Z puts the monster on +X a full 90 degrees away, so the first aiming step is
        // sure to be large.
        gun.m_TurretObject!.Rotation = Quaternion.Identity;
        gun.UpdateTarget(monster);
        // UpdateTarget only stores the target; the state changes in the next frame.
        Assert.Equal(VdWTurret.TurretState.Idle, gun.State);
        D.Step();   // idle → aim
        D.Step();   // a big first step toward 90 degrees
        Assert.Equal(VdWTurret.TurretState.AimTarget, gun.State);
        // The steps shrink as the head nears the target, and the attack waits for one below three
        // degrees. The head may therefore still be slightly short of 90 when it starts, hence the
        // tolerance of 4.
        Assert.True(D.Runtime.RunUntil(() => gun.State == VdWTurret.TurretState.Attacking, 60, 1f / 60f));
        // It began only once the last step was small.
        Assert.Equal(90f, MathUtil.ToEuler(gun.m_TurretObject.Rotation).Y, 4f);
    }

    [Fact]
    public void An_attack_without_its_event_gives_up_after_three_seconds_and_an_enable_starts_idle()
    {
        var (gun, actor, bridge) = Gun<VdWTurret>(new[] { "Fire0" }, new[] { "Fire0" });
        var monster = D.Monster(new Vector3(0, 0, 5));
        D.Step();
        bridge.BuildOver();
        // The attack clip never calls back: no controller on the animator.
        bridge.SceneObject.GetComponent<Animator>()!.Controller = null;
        gun.UpdateTarget(monster);
        Assert.True(D.Runtime.RunUntil(() => gun.State == VdWTurret.TurretState.Attacking, 120, 1f / 60f));
        // 170 frames are 2.83 s, still inside the three-second limit. The 20 frames allowed next
        // reach 3.17 s, so the limit at frame 180 falls between the two checks.
        D.Step(170);
        Assert.Equal(VdWTurret.TurretState.Attacking, gun.State);
        Assert.True(D.Runtime.RunUntil(() => gun.State != VdWTurret.TurretState.Attacking, 20, 1f / 60f));
        // Giving up still starts the cool-down, but as no volley was fired the tower keeps its
        // full health.
        Assert.True(gun.m_AttackTiming > 0f);
        Assert.Equal(100f, actor.Health!.Health);

        // Target and state are set again so that the reset by the enable can be seen. The build
        // flag is cleared as well, so the turret must be told again that it is built.
        gun.UpdateTarget(monster);
        gun.m_State = VdWTurret.TurretState.Attacking;
        gun.SceneObject.SetActive(false);
        gun.SceneObject.SetActive(true);
        Assert.Equal((VdWTurret.TurretState.Idle, (CharacterBase?)null, false), (gun.State, gun.GetTarget(), gun.BuildOver));
    }

    [Fact]
    public void A_continuous_turret_sprays_for_its_loop_then_counts_its_cool_down_down_in_yellow()
    {
        var (gun, actor, _) = Gun<VdWTurretTrigger>(new[] { "Fire0" }, new[] { "Fire0" }, D.Weapons.Ammo["Spray_Flame"],
            g => { g.m_ContinusTime = 0.5f; g.m_AttackDelay = 0.85f; });
        var monster = D.Monster(new Vector3(0, 0, 5));
        Assert.True(D.Runtime.RunUntil(() => gun.BuildOver, 120, 1f / 60f));
        gun.UpdateTarget(monster);
        Assert.True(D.Runtime.RunUntil(() => gun.SpraysOn, 60, 1f / 60f));
        // Nothing is charged while the spray runs; the point of wear is taken when it stops.
        Assert.Equal(100f, actor.Health!.Health);
        Assert.True(D.Runtime.RunUntil(() => !gun.SpraysOn, 90, 1f / 60f));
        // One attack, however long it sprayed: one point of wear and the cool-down.
        Assert.Equal(99f, actor.Health.Health);
        D.Step();
        var text = gun.ShowTextMesh!;
        // One or two frames into a cool-down of 0.85 s the text reads about 0.83s, so the pattern
        // leaves the last digit open.
        Assert.Matches(@"^0\.8\ds$", text.Text);
        Assert.Equal(Color.Yellow, text.Color);
        // The whole cool-down takes 51 frames, within the 90 allowed, and then the text is
        // emptied.
        Assert.True(D.Runtime.RunUntil(() => text.Text == "", 90, 1f / 60f));
        // The argument is in hundredths of a second, and equal values give back the same string
        // object.
        Assert.Equal("0.85s", VdWTurretTrigger.CoolDownText(85));
        Assert.Same(VdWTurretTrigger.CoolDownText(85), VdWTurretTrigger.CoolDownText(85));
    }
}
