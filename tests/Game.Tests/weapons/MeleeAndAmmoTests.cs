/*
 * Checks weapons and projectiles in a small physics world: melee swings, spits, homing shots,
 * explosions, shells, grenades, and bullets from the pool. Each test gets its own WeaponWorld,
 * places targets that record their hits, fires, and steps the world until the shot ends.
 * Projectiles and effects come from ObjectPool, and a shot counts as finished once its object is
 * inactive. Several tests therefore check what a copy leaves behind when it goes back, as the next
 * user receives the same object.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;
using Vardon.Weapon.Trace;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class MeleeAndAmmoTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Arms the holder with an axe that has three fixed moves, so the combo order is known to the
    /// test; only the third one beats the target back.
    /// </summary>
    VdWMelee Axe()
    {
        var axe = W.Arm<VdWMelee>(WeaponRows.Axe);
        axe.m_TypeInfo.m_AttackTypes = new[]
        {
            new MeleeType.AttackType { AttackID = MeleeType.ActionID.Attack0 },
            new MeleeType.AttackType { AttackID = MeleeType.ActionID.Attack1 },
            new MeleeType.AttackType { AttackID = MeleeType.ActionID.Attack2, Effect = MeleeType.AttackType.AttackEffect.BeatBack },
        };
        return axe;
    }

    [Fact]
    public void A_combo_plays_its_moves_in_turn_and_restarts_after_a_pause()
    {
        var axe = Axe();
        var moves = new List<int>();
        // Swings at 0, 1, 2.5 and 5 s.
        foreach (var wait in new[] { 0, 50, 75, 125 })
        {
            W.Step(wait);
            Assert.True(axe.AttackBegin());
            moves.Add(W.Animator.GetInteger("MeleeType"));
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, moves);
        // The fourth swing is the first move again, which has no beat-back effect.
        Assert.False(axe.HitBack());
        // A type without moves gives no attack type even with random choice; a swing must then
        // fall back to move 0 without beat back.
        var empty = new MeleeType { Random = true };
        Assert.Null(empty.GetAttackType());
        axe.m_TypeInfo = empty;
        axe.AttackBegin();
        Assert.Equal((0, false), (W.Animator.GetInteger("MeleeType"), axe.HitBack()));
    }

    [Theory]
    // enemy club reach 2: distance between bodies -> hit (melee), hit (melee-shoot without trace)
    [InlineData(2.9f, true, false)]
    [InlineData(3.0f, false, false)]
    [InlineData(1.9f, true, true)]
    [InlineData(2.0f, true, false)]
    public void An_enemy_strike_reaches_one_and_a_half_times_its_range_and_a_spit_only_its_range(float reach, bool melee, bool shoot)
    {
        // The strike measures between bodies, not centres, and the extra metre makes up for that.
        // With range 2 the melee limit is 2 x 1.5 = 3 and the spit limit is 2, and both limits are
        // exclusive: 3.0 and 2.0 miss.
        var target = W.Target(new Vector3(0, 0, reach + 1f), team: 1);
        var attacker = W.Target(Vector3.Zero, team: 2);
        var club = W.Set.List.GetWeaopn(WeaponRows.Axe, attacker.Transform)!;
        club.Initialize(0.5f, 1f, 7, 2f, null);
        club.Property.AttackAngle = 0f;
        club.Attack(attacker, target);
        var spit = new SceneObject("Spit").AddComponent<VdWShoot>();
        spit.Initialize(0.5f, 1f, 3, 2f, null);
        spit.Property.AttackAngle = 0f;
        spit.Attack(attacker, target);
        // Both weapons hit the same target, so the damage tells them apart: 7 from the club, 3
        // from the spit, in the order they were used.
        var expected = new List<float>();
        if (melee) expected.Add(7f);
        if (shoot) expected.Add(3f);
        Assert.Equal(expected, target.Hits.Select(h => h.Damage));
        if (melee) Assert.True(target.Hits[0].Sneak);
    }

    [Fact]
    public void A_swing_hits_each_enemy_in_the_wedge_once_and_wears_once_but_not_through_a_wall_or_behind()
    {
        var axe = Axe();
        // Two boxes on one character: a swing that counted colliders instead of characters would
        // hit it twice.
        var front = W.Target(new Vector3(0, 0, 1.8f), twoBoxes: true);
        var side = W.Target(new Vector3(1.2f, 0, 1.4f));
        var behind = W.Target(new Vector3(0, 0, -1.5f));
        var friend = W.Target(new Vector3(-0.6f, 0, 1.5f), team: 1);
        var walled = W.Target(new Vector3(-1.5f, 0, 1.4f));
        // A straight line from the origin to the walled target crosses x = -1 at about z = 0.93,
        // which this wall covers. The friend at x = -0.6 is in front of the wall, so it is spared
        // for its team and not for cover.
        W.Wall(new Vector3(-1.0f, 1f, 0.9f), new Vector3(0.1f, 3f, 0.6f));
        W.Step();
        axe.AttackBegin();
        axe.Attack(W.Holder, W.Aim);
        axe.AttackEnd();
        Assert.Equal((1, 1), (front.Hits.Count, side.Hits.Count));
        Assert.Empty(behind.Hits);
        Assert.Empty(friend.Hits);
        Assert.Empty(walled.Hits);
        // Two enemies were hit but the axe lost one point: wear is per swing that hits, not per
        // enemy.
        Assert.Equal(99, axe.HP);
        // A swing at nothing costs nothing.
        W.Step(30);
        // Both are marked dead and stay in place, so the swing still passes over bodies but finds
        // nobody it can hurt.
        front.Dead = side.Dead = true;
        axe.AttackBegin();
        axe.Attack(W.Holder, W.Aim);
        axe.AttackEnd();
        Assert.Equal(99, axe.HP);
    }

    [Fact]
    public void The_players_spit_hits_each_character_once_even_with_two_aim_boxes()
    {
        var front = W.Target(new Vector3(0, 0, 1.8f), twoBoxes: true);
        var spit = new SceneObject("Spit", W.Holder.Transform).AddComponent<VdWShoot>();
        spit.Initialize(0.5f, 1f, 4, 2f, null);
        spit.Property.AttackAngle = 0f;
        spit.m_AttackLayer = WeaponTemplates.BodyParts;
        W.Step();
        spit.Attack(W.Holder, W.Aim);
        Assert.Equal(new[] { 4f }, front.Hits.Select(h => h.Damage));
        // Unlike the enemy strike above, the player's spit is not reported as a sneak hit.
        Assert.False(front.Hits[0].Sneak);
    }

    /// <summary>
    /// The target stands 6 metres away and, in the second case, dies ten steps into the flight. The
    /// shot must still end within 120 steps in both cases, or it would never return to the pool.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_homing_spit_hurts_on_arrival_and_nothing_when_its_target_died_on_the_way(bool dies, int hits)
    {
        var target = W.Target(new Vector3(0, 0, 6f), team: 1);
        var trace = ObjectPool.Spawn(W.Set.Ammo["Trace_Spit"], new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<VdTraceBase>()!;
        trace.Emitter(null, 2, 9f, 0f, target);
        W.Step(10);
        if (dies) target.Dead = true;
        Assert.True(W.StepUntil(() => !trace.SceneObject.ActiveInHierarchy, 120));
        Assert.Equal(hits, target.Hits.Count);
    }

    /// <summary>
    /// The radius is 5 and its edge counts: 5.0 is hit, 5.1 is not. The expected damage at the very
    /// edge is the full 40, so there is no falloff.
    /// </summary>
    [Theory]
    [InlineData(5.0f, true)]
    [InlineData(5.1f, false)]
    public void An_explosion_hurts_monsters_within_its_radius_in_full_and_never_the_player(float distance, bool hit)
    {
        var monster = W.Target(new Vector3(distance, 0, 0));
        var other = W.Target(new Vector3(0, 0, 1), team: 1);
        // Uses the same default team as the monster and stands well inside the radius, so it is
        // the character type that spares the player.
        var player = W.Target(new Vector3(0, 0, 1), type: CharacterType.TeamPlayer);
        W.Step();
        var fx = ObjectPool.Spawn(W.Set.Effects["Impact_Explosion"], Vector3.Zero, Quaternion.Identity)!;
        // Setting the properties also sets off the blast at once; the hits are checked without
        // another step.
        fx.GetComponent<VdExplosion>()!.SetProperty(W.Holder, 1, 40f, 5f);
        Assert.Equal(hit ? 1 : 0, monster.Hits.Count);
        if (hit) Assert.Equal((40f, true), (monster.Hits[0].Damage, monster.Hits[0].Explosion));
        Assert.Empty(other.Hits);
        Assert.Empty(player.Hits);
    }

    /// <summary>An enemy whose every hit sets off another blast.</summary>
    sealed class Igniter : CharacterBase
    {
        public VdExplosion? Next;
        public int Hits;
        public override bool isDead() => false;
        public override int GetTeam() => 2;
        /// <summary>
        /// Runs inside the blast that deals the damage, so the next blast starts while the first is
        /// still going through its targets. With Next unset, only the hit is counted.
        /// </summary>
        public override void ApplyDamage(DamageData damage)
        {
            Hits++;
            Next?.Explosion();
        }
    }

    /// <summary>
    /// The outer blast at the origin (radius 5) reaches first, igniter and last, but not far at
    /// about 10 metres. The igniter then sets off a second blast at x = 10 (radius 3), which
    /// reaches far alone. The igniter is outside that second radius, so the chain ends there and
    /// does not recurse.
    /// </summary>
    [Fact]
    public void A_blast_set_off_by_another_blasts_hit_lets_both_finish_and_blasts_allocate_nothing_once_warm()
    {
        var first = W.Target(new Vector3(-3f, 0, 0));
        var o = new SceneObject("Igniter");
        // Kept inactive while the component is added, so its character type is already set when it
        // becomes active.
        o.SetActive(false);
        var igniter = o.AddComponent<Igniter>();
        igniter.m_Type = CharacterType.TeamEnemy;
        o.SetActive(true);
        var last = W.Target(new Vector3(3f, 0, 0));
        var far = W.Target(new Vector3(10f, 0, 1f));
        W.Step();
        var outer = ObjectPool.Spawn(W.Set.Effects["Impact_Explosion"], Vector3.Zero, Quaternion.Identity)!.GetComponent<VdExplosion>()!;
        igniter.Next = ObjectPool.Spawn(W.Set.Effects["Impact_Explosion"], new Vector3(10f, 0, 0), Quaternion.Identity)!.GetComponent<VdExplosion>()!;
        // Filled in field by field, because SetProperty would set off this blast right away
        // instead of on the igniter's hit.
        igniter.Next.m_Property.Team = 1;
        igniter.Next.m_Property.Damage = 10f;
        igniter.Next.m_Property.Radius = 3f;
        // Each list ends up with 22 hits; room for 100 up front keeps list growth out of the
        // allocation count.
        foreach (var d in new[] { first, last, far }) d.Hits.Capacity = 100;

        outer.SetProperty(W.Holder, 1, 40f, 5f);
        // First and last lie on either side of the igniter, so whichever the outer blast visits
        // later shows that it went on after the nested one. A target hit twice would show up here
        // too.
        Assert.Equal((1, 1, 1, 1), (first.Hits.Count, igniter.Hits, last.Hits.Count, far.Hits.Count));
        Assert.Equal((40f, 10f), (last.Hits[0].Damage, far.Hits[0].Damage));

        // A copy that never went off reuses what the others left.
        var fresh = ObjectPool.Spawn(W.Set.Effects["Impact_Explosion"], Vector3.Zero, Quaternion.Identity)!.GetComponent<VdExplosion>()!;
        fresh.m_Property.Team = 1;
        long before = Allocations.Start();
        fresh.Explosion();
        for (int i = 0; i < 20; i++) outer.Explosion();
        // Only this thread's allocations are counted, and the comparison comes before any assert
        // on the hits, whose own allocations would spoil it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up blast, one from the fresh copy and twenty repeats make 22; far gets the same
        // number because each of them sets off the igniter once.
        Assert.Equal((22, 22, 22, 22), (first.Hits.Count, igniter.Hits, last.Hits.Count, far.Hits.Count));
    }

    /// <summary>
    /// The shell is aimed at z = 10 and the monster stands 2 metres to the side, so a radius of 3
    /// reaches it and a radius of 0 does not. The burst effect is expected in both cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3f, 1)]
    public void A_shell_bursts_where_it_lands_and_explodes_only_with_a_blast_radius(float blast, int hits)
    {
        W.Ground();
        // Beside the arc, so that only a blast reaches it.
        var monster = W.Target(new Vector3(2f, 0, 10f));
        var shell = ObjectPool.Spawn(W.Set.Ammo["Ammo_Shell"], new Vector3(0, 0.5f, 0), MathUtil.Euler(-45f, 0, 0))!.GetComponent<VdAmmoParabolic>()!;
        // Taken before the shot, because the burst may already have played and gone back to the
        // pool by the time of the last check; either an active effect or a larger pool then counts
        // as a burst.
        int bursts = ObjectPool.PooledCount(W.Set.Effects["Impact_Explosion"]);
        shell.Emitter(null, 2 + 1, 50f, blast, new Vector3(0, 0.5f, 10f));
        Assert.True(W.StepUntil(() => !shell.SceneObject.ActiveInHierarchy, 200));
        Assert.InRange(shell.Transform.Position.Z, 9f, 11f);
        Assert.Equal(hits, monster.Hits.Count);
        Assert.True(SceneObject.FindObjectsOfType<VdExplosion>().Any(e => e.SceneObject.ActiveInHierarchy) || ObjectPool.PooledCount(W.Set.Effects["Impact_Explosion"]) > bursts);
    }

    [Fact]
    public void A_grenade_thrown_without_a_target_rests_on_the_ground_seven_to_eleven_metres_ahead_and_bursts_there()
    {
        W.Ground();
        var near = W.Target(new Vector3(2f, 0, 9f));
        var hand = new Vector3(0.25f, 1.3f, 0.3f);
        var grenade = W.Set.List.GetThrow(WeaponRows.Frag, W.Grip)!;
        // No target is given, so the throw follows the grenade's own rotation; lining it up with
        // the holder sends it along z.
        grenade.Transform.Rotation = W.Holder.Transform.Rotation;
        grenade.GetComponent<VdAmmoEmitter>()!.Emitter(W.Holder, 1, 100f, 10f);
        Assert.Equal(hand, grenade.Transform.Position);
        // Step 99 is 1.98 seconds and step 101 is 2.02, so the fuse must run out at about two
        // seconds. The resting place is read in between, while the grenade is still there.
        W.Step(99);
        Assert.True(grenade.ActiveInHierarchy);
        var rest = grenade.Transform.Position;
        W.Step(2);
        Assert.False(grenade.ActiveInHierarchy);
        Assert.InRange(rest.Z, 7f, 11f);
        Assert.InRange(rest.Y, 0f, 0.3f);
        Assert.Equal(new[] { 100f }, near.Hits.Select(h => h.Damage));
    }
}

[Collection(ActorCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The template has a collider but no projectile component. Exactly one error line is expected,
    /// and the round is spent all the same: 30 becomes 29.
    /// </summary>
    [Fact]
    public void A_bullet_template_without_a_projectile_gives_one_line_and_no_shot()
    {
        var gun = W.Arm<VdWGun>(WeaponRows.Pistol, 30);
        gun.m_VFX.BulletPrefab = new Template("Rock", root => root.AddComponent<BoxCollider>());
        gun.Attack(W.Holder, W.Aim);
        Assert.Equal(new[] { "bullet without VdAmmoBase: Rock" }, W.Errors);
        Assert.Equal(29, gun.ActualBullet);
    }

    [Theory]
    [InlineData("Ammo_Shell", "shell without a usable target: Ammo_Shell")]
    [InlineData("Grenade_Frag", "throw without a usable target: Grenade_Frag")]
    public void A_launch_at_a_point_that_is_not_a_number_gives_one_line_and_the_shot_ends_in_time(string template, string line)
    {
        // Shells and grenades are kept in separate sets, so the name decides where to look.
        EngineObject t = template == "Ammo_Shell" ? W.Set.Ammo[template] : W.Set.Grenades[template];
        var shot = ObjectPool.Spawn(t, new Vector3(0, 1, 0), Quaternion.Identity)!;
        shot.GetComponent<VdAmmoEmitter>()!.Emitter(null, 2, 10f, 3f, new Vector3(float.NaN, 0, 1));
        // Checked before the first step: the error comes from the launch itself and is not
        // repeated for each step of the flight.
        Assert.Equal(new[] { line }, W.Errors);
        Assert.True(W.StepUntil(() => !shot.ActiveInHierarchy, 200));
        // A NaN in the target must not spread into the shot's position, where comparisons with it
        // would all be false.
        Assert.All(new[] { shot.Transform.Position.X, shot.Transform.Position.Y }, v => Assert.True(float.IsFinite(v)));
    }
}

[Collection(ActorCollection.Name)]
public sealed class PairIgnoreTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// A pooled shot keeps its collider, so a pair still ignored after release would let the next
    /// shot pass through that body.
    /// </summary>
    [Fact]
    public void A_pooled_shot_leaves_no_pair_ignored_even_with_a_partner_that_went_inactive()
    {
        var partner = new SceneObject("Partner");
        var other = partner.AddComponent<SphereCollider>();
        var body = W.Holder.GetComponent<Collider>()!;
        var shot = ObjectPool.Spawn(W.Set.Ammo["Ammo_Bullet"], new Vector3(0, 30, 0), Quaternion.Identity)!.GetComponent<VdAmmoBase>()!;
        var own = shot.GetComponent<Collider>()!;
        shot.IgnoreCollider(body);
        shot.IgnoreCollider(other);
        Assert.True(Physics.GetIgnoreCollision(own, other));
        // The partner goes inactive before the release, so clearing the pairs must not skip
        // colliders that are no longer active.
        partner.SetActive(false);
        shot.OnAmmoDestroy();
        Assert.False(Physics.GetIgnoreCollision(own, other));
        Assert.False(Physics.GetIgnoreCollision(own, body));
        Assert.False(shot.SceneObject.ActiveSelf);
    }
}

[Collection(ActorCollection.Name)]
public sealed class ShotLookAheadTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// A bullet crosses more than its size in a step: its look ahead stops it at a thin wall, and passes the box of the
    /// tower that fired it (an ignored pair). The same copy, taken again from the pool, does both again.
    /// </summary>
    [Fact]
    public void A_bullet_taken_again_from_the_pool_looks_ahead_past_its_shooter_to_a_thin_wall()
    {
        // Stands in the bullet's path at z = 2, so the bullet gets past it only because the pair
        // is ignored.
        var shooter = W.Wall(new Vector3(0, 1, 2), new Vector3(2, 2, 0.3f)).GetComponent<Collider>()!;
        // Halfway between two steps' poses: a step alone would carry the bullet through it.
        float travel = ((SceneObject)W.Set.Ammo["Ammo_Bullet"]).GetComponent<VdAmmoSpeed>()!.m_Movement.Speed * Time.FixedDeltaTime;
        // With a travel of 0.6 per step, 8 / 0.6 rounds down to 13 and the wall goes to 13.5 x 0.6
        // = 8.1, between the poses at 7.8 and 8.4. It is only 0.05 thick, so neither pose touches
        // its centre.
        float wallZ = travel * (MathF.Floor(8f / travel) + 0.5f);
        W.Wall(new Vector3(0, 1, wallZ), new Vector3(4, 4, 0.05f));
        VdAmmoBase? first = null;
        for (int round = 0; round < 2; round++)
        {
            var shot = ObjectPool.Spawn(W.Set.Ammo["Ammo_Bullet"], new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<VdAmmoBase>()!;
            // The second round is only worth something if the pool hands back the same copy, so
            // that is checked first.
            if (round == 0) first = shot;
            else Assert.Same(first, shot);
            // Needed in each round, since a shot drops its ignored pairs when it is released.
            shot.IgnoreCollider(shooter);
            shot.Emitter(null, 1, 10f, 0f);
            Assert.True(W.StepUntil(() => !shot.SceneObject.ActiveInHierarchy, 120), "round " + round);
            // The bullet must come to rest just in front of the wall's centre; a position beyond
            // wallZ would mean it went through.
            Assert.InRange(shot.Transform.Position.Z, wallZ - 0.5f, wallZ);
        }
    }
}
