/*
 * Checks what an enemy's body goes through: damage and choice of target, blood and hit flash,
 * death and return to the pool, setup from its cfg_enemies row, attack gating and skins. Spawn
 * gives a configured monster that has not started, while Patrolling also takes it past its
 * appearance, after which hits count. Hits act inside ApplyDamage, but the flash, the blood's life
 * and the corpse timer move only with W.Step. RecordingWeapon and CountingDrop count the calls the
 * monster makes, and the ActorWorld gathers mission events and errors.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.Character;
using Vardon.Enemy;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Actors.Enemies;

[Collection(ActorCollection.Name)]
public sealed class EnemyBodyTests : IDisposable
{
    readonly EnemyArena A = new();
    public void Dispose() => A.Dispose();

    /// <summary>
    /// Sneak triples damage only without a target, 10 × 3 = 30, and a knock-back adds half only
    /// with one, 10 × 1.5 = 15. The other pairings leave the 10 as it is.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 30f)]
    [InlineData(true, true, false, 10f)]
    [InlineData(true, false, true, 15f)]
    [InlineData(false, false, true, 10f)]
    [InlineData(false, false, false, 10f)]
    public void Sneak_attacks_count_triple_on_the_unaware_and_knock_backs_half_again_on_the_hunting(bool hasTarget, bool sneak, bool hitBack, float loss)
    {
        A.Player.Transform.Position = new Vector3(0, 0, 40);
        var e = A.Patrolling(Vector3.Zero);
        // A hit of zero damage gives the monster a target without costing health, so the loss
        // measured below comes from the second hit alone.
        if (hasTarget) e.ApplyDamage(EnemyArena.Hit(0, A.Player));
        float before = e.m_Property.Health;
        e.ApplyDamage(EnemyArena.Hit(10, null, hitBack, sneak));
        Assert.Equal(loss, before - e.m_Property.Health, 3);
    }

    /// <summary>
    /// Rank is the order of m_TargetList, here player before tower. The copter is not in the list
    /// and never becomes the target, a second tower only equals the first, and a dead player is
    /// passed over. Alive, the player wins from 40 m against a tower at 3 m, so rank counts and not
    /// distance.
    /// </summary>
    [Fact]
    public void A_hit_retargets_only_to_a_strictly_more_wanted_living_attacker()
    {
        var e = A.Patrolling(Vector3.Zero);
        A.Player.Transform.Position = new Vector3(0, 0, 40);
        var tower = A.Actor("Tower", CharacterType.TeamTower, new Vector3(3, 0, 0));
        var tower2 = A.Actor("Tower2", CharacterType.TeamTower, new Vector3(-3, 0, 0));
        var copter = A.Actor("Copter", CharacterType.TeamCopter, new Vector3(0, 0, 3));
        e.ApplyDamage(EnemyArena.Hit(1, copter));
        Assert.Null(e.Target);
        e.ApplyDamage(EnemyArena.Hit(1, tower));
        Assert.Same(tower, e.Target);
        Assert.Equal(AIState.ChasingPlayer, e.State);
        e.ApplyDamage(EnemyArena.Hit(1, tower2));
        Assert.Same(tower, e.Target);
        A.Player.Dead = true;
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        Assert.Same(tower, e.Target);
        A.Player.Dead = false;
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        Assert.Same(A.Player, e.Target);
    }

    [Fact]
    public void Every_hit_shows_blood_and_the_splat_goes_back_to_the_pool_once()
    {
        var e = A.Patrolling(Vector3.Zero);
        var blood = new Template("TestBlood", o => o.AddComponent<VdLife>().m_Time = 1f);
        e.m_VFX.Blood = blood;
        // Inactive objects are left out of this search, so splats already returned to the pool are
        // not counted.
        int Showing() => e.GetComponentsInChildren<VdLife>().Length;
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        Assert.Equal(1, Showing());
        // Its life over, the splat is back in the pool; the next hit shows a splat again.
        A.W.Step(70);
        Assert.Equal((0, 1), (Showing(), ObjectPool.PooledCount(blood)));
        e.ApplyDamage(EnemyArena.Hit(1, A.Player));
        Assert.Equal((1, 0), (Showing(), ObjectPool.PooledCount(blood)));
        A.W.Step(70);
        // Dying gives back only a splat still showing: the pooled copy stays pooled.
        e.Kill();
        A.W.Step();
        Assert.Equal((0, 1), (Showing(), ObjectPool.PooledCount(blood)));
        Assert.Empty(A.W.Errors);
    }

    [Fact]
    public void A_kill_raises_one_mission_event_one_death_message_one_drop_and_no_hit_sound_then_pools_after_ten_seconds()
    {
        var spawner = new SceneObject("Spawner").AddComponent<VdCenterSpawner>();
        var e = A.Spawn(Vector3.Zero, parent: spawner.Transform);
        // Spawning under the spawner's transform is what raises its count; the death has to lower
        // it again.
        Assert.Equal(1, spawner.m_EnemyCount);
        A.W.Step();
        e.OnAnimatorAppear();
        // Both clips are set, so hearing only "dead" shows that the hit sound was held back and
        // not merely absent.
        e.m_SFX.Hited = AudioClip.Create("hit", 8000, 1, 8000);
        e.m_SFX.Dead = AudioClip.Create("dead", 8000, 1, 8000);
        var audio = e.GetComponent<AudioSource>()!;
        e.ApplyDamage(EnemyArena.Hit(200, A.Player));
        // Hits a corpse, since 200 already exceeded the 100 health. The single mission event, drop
        // and voice below prove that it changes nothing.
        e.ApplyDamage(EnemyArena.Hit(5, A.Player));
        // The event carries the model id 2001, not the row id 1.
        Assert.Equal(new[] { (MType.Kill, 2001, 1) }, A.W.Missions);
        Assert.Equal(0, spawner.m_EnemyCount);
        Assert.Equal(1, e.GetComponent<CountingDrop>()!.Drops);
        Assert.Equal(new[] { "dead" }, audio.Voices.Select(v => v.Clip.Name));
        Assert.Equal(AIState.Dead, e.State);
        // A search that finds nobody becomes an empty array, so the check passes both for no
        // result and for another character.
        Assert.DoesNotContain(e, A.W.Registry.GetClosest(CharacterType.TeamEnemy, A.Player.Transform, null, 100, 180, false, 0).Character is { } c ? new[] { c } : Array.Empty<CharacterBase>());
        // At 0.02 s a step this is 9.9 s, and ten more steps make 10.1 s, so the body is pooled at
        // about ten seconds.
        A.W.Step(495);
        Assert.True(e.SceneObject.ActiveSelf);
        A.W.Step(10);
        Assert.False(e.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Appearing_and_dead_monsters_ignore_hits()
    {
        var e = A.Spawn(Vector3.Zero);
        A.W.Step();
        Assert.Equal(AIState.Appear, e.State);
        // OnAnimatorAppear has not been called, so the monster is still appearing and the kill
        // must cost no health and raise no event.
        e.Kill();
        Assert.Equal(100f, e.m_Property.Health);
        Assert.Empty(A.W.Missions);
    }

    /// <summary>
    /// A new monster goes from None to Appear on its first step. A reused one stays in None, with
    /// full health but its hit box off, until OnAnimatorAppear puts it on patrol.
    /// </summary>
    [Fact]
    public void A_new_monster_appears_after_its_configuration_and_a_reused_one_waits_configured()
    {
        var first = A.Spawn(Vector3.Zero);
        Assert.Equal(AIState.None, first.State);
        A.W.Step();
        Assert.Equal(AIState.Appear, first.State);
        first.OnAnimatorAppear();
        first.Kill();
        // Runs past the ten-second corpse time so that the next spawn finds this body in the pool.
        A.W.Step(520);
        Assert.False(first.SceneObject.ActiveSelf);

        var again = A.Spawn(new Vector3(2, 0, 0));
        Assert.Same(first, again);
        Assert.Equal(AIState.None, again.State);
        A.W.Step();
        Assert.Equal(AIState.None, again.State);
        Assert.Equal(100f, again.m_Property.Health);
        Assert.False(again.GetComponentInChildren<CapsuleCollider>(true)!.Enabled);
        again.OnAnimatorAppear();
        Assert.Equal(AIState.Patrol, again.State);
        Assert.True(again.GetComponentInChildren<CapsuleCollider>(true)!.Enabled);
    }

    /// <summary>
    /// Row 2 has aimDistance 5 below attackDistance 8, so aim is raised to 8, and its runScale of 0
    /// is read as 1. Row 1 is taken as written.
    /// </summary>
    [Theory]
    [InlineData(EnemyRows.Plain, 15f, 3f, 1f, 1.5f)]
    [InlineData(EnemyRows.AimBelowAttack, 8f, 8f, 1f, 1f)]
    public void Configuration_reads_the_enemy_row(int row, float aim, float attack, float gap, float runScale)
    {
        var e = A.Spawn(Vector3.Zero, row);
        Assert.Equal((aim, attack, gap, runScale), (e.m_AISensor.AimDistance, e.m_AISensor.AttackDistance, e.m_WeaponSetting.AttackGap, e.m_AIProperty.RunScale));
        Assert.Equal("行尸", e.NameBar!.m_UIName!.Text);
    }

    [Fact]
    public void A_row_without_an_attack_rate_is_refused_with_an_error_and_never_attacks()
    {
        var e = A.Spawn(Vector3.Zero, EnemyRows.NoRate);
        // The infinite gap keeps a zero rate from turning into constant attacks; the error names
        // the row and the column.
        Assert.True(float.IsPositiveInfinity(e.m_WeaponSetting.AttackGap));
        Assert.Contains(A.W.Errors, l => l.Contains("cfg_enemies 3", StringComparison.Ordinal) && l.Contains("attackRate", StringComparison.Ordinal));
        var holder = new SceneObject("Claw");
        holder.AddComponent<Vardon.Weapon.VdWMelee>();
        var claw = holder.AddComponent<VdEnemyMelee>();
        // The gap goes to a real melee weapon to show that it can never become ready with it.
        claw.Initialize(e.m_WeaponSetting.AttackGap, 1, 10, 6, null);
        Assert.False(claw.CanAttack());
    }

    [Fact]
    public void An_unknown_row_keeps_the_template_values_and_a_model_without_a_row_reads_undefine()
    {
        var e = A.Spawn(Vector3.Zero);
        e.SetConfig(99);
        // The unknown id is stored, but the values already set stay: 15 came from row 1 at the
        // spawn.
        Assert.Equal((99, 15f), (e.GetConfigID(), e.m_AISensor.AimDistance));
        // Row 4 points to model 2999, which has no cfg_model row, so there is no template to find
        // and the spawn returns null with an error.
        Assert.Null(VdCenterSpawner.Spawn(EnemyRows.UnknownModel, Vector3.Zero, 1, null, Quaternion.Identity, "", null));
        Assert.Contains(A.W.Errors, l => l == "can not find model:2999");
    }

    /// <summary>
    /// The limit is 50 degrees to the side of the monster's forward direction.
    /// </summary>
    [Theory]
    [InlineData(50.01f, 0)]
    [InlineData(49.9f, 1)]
    public void An_attack_starts_only_within_the_attack_angle(float degrees, int begins)
    {
        var e = A.Patrolling(Vector3.Zero, out var weapon);
        float r = degrees * MathF.PI / 180f;
        // Puts the player on a 2 m circle at that angle from +Z, close enough that only the angle
        // decides. Attack is then called without a step, so the monster cannot turn first.
        A.Player.Transform.Position = new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * 2f;
        e.ApplyDamage(EnemyArena.Hit(0, A.Player));
        e.Attack();
        Assert.Equal(begins, weapon.Begins);
    }

    [Fact]
    public void Melee_events_hold_attacks_strike_and_release()
    {
        var e = A.Patrolling(Vector3.Zero, out var weapon);
        A.Player.Transform.Position = new Vector3(0, 0, 2);
        e.ApplyDamage(EnemyArena.Hit(0, A.Player));
        // Between MeleeBegin and MeleeEnd a swing is under way and Attack does nothing. MeleeEvent
        // lands the strike, and MeleeEnd tells the weapon and lets the next attack begin.
        e.MeleeBegin();
        e.Attack();
        Assert.Equal(0, weapon.Begins);
        e.MeleeEvent();
        e.MeleeEnd();
        e.Attack();
        Assert.Equal((1, 1, 1), (weapon.Begins, weapon.Strikes, weapon.Ends));
        // Being hurt blocks attacks in the same way, until HurtEnd.
        e.HurtBegin();
        Assert.False(e.m_Status.CanAttack);
        e.HurtEnd();
        Assert.True(e.m_Status.CanAttack);
    }

    [Fact]
    public void The_hit_flash_starts_at_two_and_falls_by_fifteen_frame_times_a_frame()
    {
        var e = A.Patrolling(Vector3.Zero);
        e.m_VFX.MeshRenderers = new MeshRenderer?[] { e.SceneObject.AddComponent<MeshRenderer>() };
        e.ApplyDamage(EnemyArena.Hit(1));
        A.W.Step(1, 0.02f);
        // Each frame multiplies the level by 1 - 15 × frame time: 1 - 0.3 = 0.7 takes 2 to 1.4. A
        // frame of 1/15 s makes the factor zero, which ends the flash and clears Damaged.
        Assert.Equal(2f * 0.7f, e.m_Status.DamagedTimer, 4);
        A.W.Step(1, 1f / 15f);
        Assert.False(e.m_Status.Damaged);
        Assert.Equal(0f, e.m_Status.DamagedTimer);
    }

    /// <summary>
    /// Reads the flash level back from the renderer itself, into a fresh block so that no value
    /// from an earlier read can pass for the current one.
    /// </summary>
    static float FlashDrawn(MeshRenderer r)
    {
        var into = new MaterialPropertyBlock();
        r.GetPropertyBlock(into);
        return into.GetFloat(MaterialLook.HitFlashName);
    }

    [Fact]
    public void Every_flashing_renderer_draws_the_level_each_frame_and_one_dropped_by_a_skin_change_keeps_its_last()
    {
        var e = A.Patrolling(Vector3.Zero);
        var model = new SceneObject("Model", e.Transform);
        var heads = new[] { "Head0", "Head1", "Head2" }.Select(n => new SceneObject(n, model.Transform).AddComponent<MeshRenderer>()).ToArray();
        var body = new SceneObject("Body0", model.Transform).AddComponent<MeshRenderer>();
        var skin = model.AddComponent<VdSkinController>();
        skin.UpdateList(heads.Append(body).ToArray());
        e.ApplyDamage(EnemyArena.Hit(1));
        A.W.Step(1, 0.02f);   // the skin is picked at random here
        // The head in use is read from slot 0 because the pick is random; the only body is known
        // and sits in slot 1.
        var head = (MeshRenderer)e.m_VFX.MeshRenderers[0]!;
        Assert.Same(body, e.m_VFX.MeshRenderers[1]);
        Assert.Equal((e.m_Status.DamagedTimer, e.m_Status.DamagedTimer), (FlashDrawn(head), FlashDrawn(body)));
        A.W.Step(1, 0.02f);
        Assert.Equal((e.m_Status.DamagedTimer, e.m_Status.DamagedTimer), (FlashDrawn(head), FlashDrawn(body)));

        // A new skin mid-flash: the head left out keeps what it drew, the new one follows the flash.
        float left = e.m_Status.DamagedTimer;
        // Picks a different head whichever was drawn: index 2 gives 0. UpdateSkin then swaps the
        // renderer the flash writes to.
        int next = (Array.IndexOf(heads, head) + 1) % 3;
        skin.m_HeadID = next;
        skin.UpdateSkin();
        A.W.Step(1, 0.02f);
        // Every 0.02 s step multiplies by 0.7, so the old head stays at 0.98 while the new head
        // and the body go on to 0.686.
        Assert.Equal((left, e.m_Status.DamagedTimer, e.m_Status.DamagedTimer), (FlashDrawn(head), FlashDrawn(heads[next]), FlashDrawn(body)));
        // One renderer replaced in place, and one given values of its own: both as if each write were copied.
        float before = e.m_Status.DamagedTimer;
        // The one head not used so far: if the first was 0 and the next 1, this is 2.
        var third = heads[(next + 1) % 3];
        e.SetRenderer(0, third);
        var own = new MaterialPropertyBlock();
        // 5 is above any flash level, so the next step visibly has to write over it.
        own.SetFloat(MaterialLook.HitFlashName, 5f);
        body.SetPropertyBlock(own);
        Assert.Equal(5f, FlashDrawn(body));
        A.W.Step(1, 0.02f);
        // Without a lower level the next comparison could not tell a kept value from a fresh one.
        Assert.True(e.m_Status.DamagedTimer < before);
        Assert.Equal((before, e.m_Status.DamagedTimer, e.m_Status.DamagedTimer), (FlashDrawn(heads[next]), FlashDrawn(third), FlashDrawn(body)));
        Assert.Equal(left, FlashDrawn(head));
    }

    [Fact]
    public void Skins_pick_one_head_and_body_and_next_skin_clamps()
    {
        var e = A.Patrolling(Vector3.Zero);
        var model = new SceneObject("Model", e.Transform);
        var parts = new[] { "Head0", "Head1", "Head2", "Body0", "Body1", "Arm" }.Select(n =>
        {
            var o = new SceneObject(n, model.Transform);
            return o.AddComponent<MeshRenderer>();
        }).ToArray();
        var skin = model.AddComponent<VdSkinController>();
        skin.UpdateList(parts);
        // Parts are sorted by name into heads and bodies, and "Arm" belongs to neither. The first
        // of each is shown and the others are switched off.
        Assert.Equal((3, 2), (skin.m_Heads.Count, skin.m_Bodys.Count));
        Assert.Equal(new MeshRenderer?[] { parts[0], parts[3] }, e.m_VFX.MeshRenderers);
        Assert.False(parts[1].SceneObject.ActiveSelf);
        // The arguments are offsets from the current ids, held within the lists: 0 + 5 stops at
        // head 2 and body 1, and -9 stops at head 0 while an offset of 0 leaves the body alone.
        skin.NextSkin(5, 5);
        Assert.Equal((2, 1), (skin.m_HeadID, skin.m_BodyID));
        skin.NextSkin(-9, 0);
        Assert.Equal((0, 1), (skin.m_HeadID, skin.m_BodyID));
    }
}
