/*
 * Checks guns, the laser beam, the flamer's spray and their shots against dummies that record
 * hits. Each test gets a WeaponWorld of its own; the weapon tests arm a weapon there, let its
 * start delay pass, often through Ready, and fire it by W.Fire. A shot that has ended goes
 * inactive and returns to the pool, so the tests step until then and compare hits, pool counts and
 * ignored collision pairs. Because the same copy is handed out again, the last tests spawn a shot
 * repeatedly and check that nothing of its earlier flight stays with it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Weapons;

[Collection(ActorCollection.Name)]
public sealed class RangedWeaponTests : IDisposable
{
    readonly WeaponWorld W = new();

    public void Dispose() => W.Dispose();

    T Ready<T>(int equipId, int loaded = 30, VdItem? bag = null) where T : VdWRanged
    {
        var w = W.Arm<T>(equipId, loaded, bag);
        // Called for its effect, with the result dropped. The beam test shows that a first call
        // refuses and that the weapon is ready about 0.15 s later, a delay the ten frames are
        // there to cover.
        w.CanAttack();
        W.Step(10);
        return w;
    }

    /// <summary>
    /// The whole fan is 10n degrees wide, from -5n to 5n, split into n - 1 equal gaps. Five pellets
    /// span 50 degrees, so the gap is 50 / 4 = 12.5. A single pellet has no gap and goes straight.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -10f, 10f })]
    [InlineData(3, new[] { -15f, 0f, 15f })]
    [InlineData(5, new[] { -25f, -12.5f, 0f, 12.5f, 25f })]
    public void Pellets_fan_out_ten_degrees_per_pellet(int n, float[] yaws) =>
        Assert.Equal(yaws, Enumerable.Range(0, n).Select(i => VdWGun.FanYaw(i, n)));

    [Fact]
    public void A_shotgun_fires_its_fan_for_one_round_and_each_pellet_flies_its_own_way()
    {
        var gun = Ready<VdWGun>(WeaponRows.Shotgun, 6);
        Assert.Equal(5, gun.Info.AttackCount);
        Assert.True(W.Fire(gun));
        var pellets = SceneObject.FindObjectsOfType<VdAmmoSpeed>().Where(a => a.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(5, pellets.Count);
        var muzzle = gun.ShootPosition!.Forward;
        // The pellets are found in no set order, so their yaws are sorted before they are compared
        // with the fan, each to within half a degree.
        var yaws = pellets.Select(p => MathUtil.SignedAngle(muzzle, p.Transform.Forward, Vector3.UnitY)).OrderBy(y => y).ToArray();
        var expected = new[] { -25f, -12.5f, 0f, 12.5f, 25f };
        for (int i = 0; i < 5; i++) Assert.InRange(yaws[i], expected[i] - 0.5f, expected[i] + 0.5f);
        Assert.All(pellets, p => Assert.Equal((8f, 1, gun.SceneObject.GetComponentInParent<CharacterBase>()), (p.Propery.Damage, p.Propery.Team, p.Attacker)));
        Assert.Equal((5, 99), (gun.ActualBullet, gun.HP));
        Assert.Equal(new[] { HapticKind.HeavyImpact }, W.Haptics.Pulses);
    }

    [Fact]
    public void A_dry_shot_fires_nothing_kicks_nothing_and_costs_no_durability()
    {
        var gun = Ready<VdWGun>(WeaponRows.Pistol, 0);
        // With AutoReload off the empty clip starts no reload, and only the dry shot is seen. Fire
        // still returns true for it.
        gun.Info.AutoReload = false;
        Assert.True(W.Fire(gun));
        Assert.Equal((0, 100), (W.Flying, gun.HP));
        Assert.Empty(W.Haptics.Pulses);
    }

    [Fact]
    public void With_vibration_switched_off_no_pulse_is_sent()
    {
        Prefs.SetInt(VdWRanged.ShakeSetting, 1);
        var gun = Ready<VdWGun>(WeaponRows.Pistol);
        Assert.True(W.Fire(gun));
        Assert.Equal(1, W.Flying);
        Assert.Empty(W.Haptics.Pulses);
    }

    [Fact]
    public void A_shot_hurts_the_dummy_it_reaches_once_and_goes_back_to_the_pool_with_its_ignores_given_back()
    {
        // Two hit boxes on one dummy: the shot may meet both, yet must count once, as the single
        // hit of 10 shows.
        var dummy = W.Target(new Vector3(0.25f, 0, 8f), twoBoxes: true);
        var template = W.Set.Ammo["Ammo_Bullet"];
        var gun = Ready<VdWGun>(WeaponRows.Pistol);
        Assert.True(W.Fire(gun));
        var shot = SceneObject.FindObjectsOfType<VdAmmoSpeed>().Single(a => a.SceneObject.ActiveInHierarchy);
        var own = shot.GetComponent<Collider>()!;
        var body = W.Holder.GetComponent<Collider>()!;
        // Read before any frame is stepped, because the pair is ignored only while the shot flies;
        // the same question after its end must give false.
        Assert.True(Physics.GetIgnoreCollision(own, body));
        Assert.True(W.StepUntil(() => !shot.SceneObject.ActiveInHierarchy, 60));
        Assert.Equal(new[] { 10f }, dummy.Hits.Select(h => h.Damage));
        Assert.Same(W.Holder, dummy.Hits[0].Attacker);
        Assert.False(Physics.GetIgnoreCollision(own, body));
        Assert.Empty(CollisionManager.IgnoredBy(own));
        Assert.Equal(1, ObjectPool.PooledCount(template));
        W.Step(30);
        Assert.Single(dummy.Hits);
    }

    [Fact]
    public void A_shot_ending_while_its_shooter_is_switched_off_leaves_no_ignored_pair_behind()
    {
        W.Target(new Vector3(0.25f, 0, 8f));
        var gun = Ready<VdWGun>(WeaponRows.Pistol);
        Assert.True(W.Fire(gun));
        var shot = SceneObject.FindObjectsOfType<VdAmmoSpeed>().Single(a => a.SceneObject.ActiveInHierarchy);
        var own = shot.GetComponent<Collider>()!;
        var body = W.Holder.GetComponent<Collider>()!;
        Assert.Contains(own, CollisionManager.IgnoredBy(body));
        // The shooter's collider goes off in mid-flight. The pair must still be given back both in
        // Physics and in CollisionManager's record, or the body would keep passing through that
        // copy on a later flight.
        body.Enabled = false;
        Assert.True(W.StepUntil(() => !shot.SceneObject.ActiveInHierarchy, 60));
        Assert.Empty(CollisionManager.IgnoredBy(body));
        Assert.False(Physics.GetIgnoreCollision(own, body));
    }

    /// <summary>
    /// At 300 m/s even a frame of 1/60 s covers 5 m, a hundred times the wall's 0.05 m, so testing
    /// only where the shot stands after each frame would miss the wall. The accepted stop, z 5.5 to
    /// 6.2, lies around the wall's near face at 5.975.
    /// </summary>
    [Theory]
    [InlineData("Ammo_Bullet", 300f)]
    [InlineData("Ammo_Sniper", 600f)]
    public void A_fast_shot_stops_at_a_thin_wall_instead_of_passing_it(string template, float speed)
    {
        var behind = W.Target(new Vector3(0, 0, 9f));
        W.Wall(new Vector3(0, 1, 6f), new Vector3(3, 3, 0.05f));
        W.Step();
        var shot = ObjectPool.Spawn(W.Set.Ammo[template], new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<VdAmmoSpeed>()!;
        shot.m_Movement.Speed = speed;
        shot.Emitter(W.Holder, 1, 10f, 0f);
        Assert.True(W.StepUntil(() => !shot.SceneObject.ActiveInHierarchy, 30));
        Assert.InRange(shot.Transform.Position.Z, 5.5f, 6.2f);
        Assert.Empty(behind.Hits);
    }

    [Fact]
    public void A_shot_of_the_same_side_harms_nothing_but_still_ends_there()
    {
        var friend = W.Target(new Vector3(0.25f, 0, 8f), team: 1);
        var gun = Ready<VdWGun>(WeaponRows.Pistol);
        Assert.True(W.Fire(gun));
        var shot = SceneObject.FindObjectsOfType<VdAmmoSpeed>().Single(a => a.SceneObject.ActiveInHierarchy);
        Assert.True(W.StepUntil(() => !shot.SceneObject.ActiveInHierarchy, 60));
        // A shot that meets nothing lasts three seconds, so a clock below 2 s shows that the
        // friend ended it and not its flight time.
        Assert.True(W.W.Runtime.Clock.Time < 2.0);
        Assert.Empty(friend.Hits);
    }

    [Fact]
    public void A_shot_that_meets_nothing_is_pooled_after_three_seconds_without_impact()
    {
        var gun = Ready<VdWGun>(WeaponRows.Pistol);
        Assert.True(W.Fire(gun));
        int sparks = ObjectPool.PooledCount(W.Set.Effects["Impact_Spark"]);
        // Still flying after 148 frames and gone after 151, so the end may fall only in frame 149,
        // 150 or 151.
        W.Step(148);
        Assert.Equal(1, W.Flying);
        W.Step(3);
        Assert.Equal(0, W.Flying);
        Assert.Equal(sparks, ObjectPool.PooledCount(W.Set.Effects["Impact_Spark"]));
        Assert.Equal(0, SceneObject.FindObjectsOfType<VdDestroyTimer>().Count(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith("Impact", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_beam_lights_after_its_delay_while_loaded_and_not_reloading()
    {
        var bag = new VdItem(WeaponRows.Bullets, 50);
        var beam = W.Arm<VdWBeam>(WeaponRows.Laser, 2, bag);
        var ray = beam.Beam!;
        Assert.False(beam.CanAttack());
        // Held: nothing for 0.15 s.
        int frames = 0;
        // CanAttack is called in each frame, as a held trigger would do. The number of frames
        // times the frame length then gives the delay, and 20 frames cap the wait.
        while (!ray.SceneObject.ActiveSelf && frames < 20) { beam.CanAttack(); W.Step(); frames++; }
        Assert.InRange(frames * ActorWorld.Frame, 0.14f, 0.18f);
        Assert.True(beam.isPlaying());
        W.Fire(beam);
        W.Step(30);
        W.Fire(beam);
        Assert.True(beam.Reloading);   // the dry clip starts the reload
        beam.CanAttack();
        Assert.False(ray.SceneObject.ActiveSelf);
        // UpdateUI is called in each frame of the reload, and ReloadEnd once after it. The beam
        // then lights on the next CanAttack with no frame between, so a reload brings no second
        // start delay.
        while (beam.Reloading) { beam.UpdateUI(); W.Step(); }
        beam.ReloadEnd();
        beam.CanAttack();
        Assert.True(ray.SceneObject.ActiveSelf);
        beam.OnFireTouchUp();
        Assert.False(ray.SceneObject.ActiveSelf);
        Assert.False(beam.isPlaying());
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 0f)]
    public void A_beam_hurts_what_its_ray_reaches_and_a_wall_between_stops_it(bool wall, float damage)
    {
        var dummy = W.Target(new Vector3(0.25f, 0, 6f));
        if (wall) W.Wall(new Vector3(0, 1, 3f), new Vector3(4, 3, 0.3f));
        var beam = W.Arm<VdWBeam>(WeaponRows.Laser, 20);
        beam.CanAttack();
        W.Step(10);
        beam.CanAttack();
        W.Step(2);
        Assert.True(W.Fire(beam));
        Assert.Equal(damage, dummy.Taken);
        // From the muzzle, 1.15 m ahead of the holder, to the wall's face or the hit box's.
        Assert.InRange(beam.Beam!.End.Z, wall ? 1.6f : 4.45f, wall ? 1.8f : 4.65f);
    }

    [Fact]
    public void A_spray_hurts_each_touched_character_once_per_shot()
    {
        var dummy = W.Target(new Vector3(0.25f, 0, 3f));
        var far = W.Target(new Vector3(6f, 0, 3f));
        var spray = W.Arm<VdWTrigger>(WeaponRows.Flamer, 100);
        spray.CanAttack();
        W.Step(3);
        // A shot after a pause without touches hurts nobody.
        Assert.True(W.Fire(spray));
        Assert.Empty(dummy.Hits);
        // Holding the trigger keeps the stream on, and Targets gathers whom it touches. Fire hurts
        // those once and empties the set, so the next shot needs fresh touches.
        for (int i = 0; i < 40; i++) { spray.CanAttack(); W.Step(); }
        Assert.True(spray.Stream!.SceneObject.ActiveSelf);
        Assert.Contains(dummy, spray.Stream.Targets);
        Assert.True(W.Fire(spray));
        Assert.Equal(new[] { 5f }, dummy.Hits.Select(h => h.Damage));
        Assert.Empty(far.Hits);
        Assert.Empty(spray.Stream.Targets);
        // Without rounds the stream goes off, and the spray still wears on each attack end.
        spray.SetConsumablesCount(0);
        spray.Info.AutoReload = false;
        spray.CanAttack();
        Assert.False(spray.Stream.SceneObject.ActiveSelf);
        W.Step(10);
        spray.Property.MaxHP = 100;
        spray.HP = 50;
        W.Fire(spray);
        Assert.Equal(49, spray.HP);
        Assert.Single(dummy.Hits);
    }
    [Theory]
    [InlineData("Ammo_Bullet")]
    [InlineData("Ammo_Sniper")]
    [InlineData("Ammo_Shell")]
    public void A_shot_taken_again_from_the_pool_flies_and_hits_as_it_did_when_it_was_made(string kind)
    {
        var target = W.Target(new Vector3(2.5f, 0, 6f));
        // A tower's fire point: a turned child of a turned head, whose rotation is not normalised to the last bit.
        var head = new SceneObject("Head");
        head.Transform.SetPositionAndRotation(new Vector3(0.4f, 1.2f, 0.3f), MathUtil.Euler(3.7f, 21.3f, 0));
        var point = new SceneObject("FirePoint", head.Transform);
        point.Transform.LocalPosition = new Vector3(0.05f, 0.1f, 0.4f);
        point.Transform.LocalRotation = MathUtil.Euler(-1.9f, 1.3f, 0);
        W.Step();
        var template = W.Set.Ammo[kind];
        List<Vector3> Flight(SceneObject shot)
        {
            var ammo = shot.GetComponent<VdAmmoBase>()!;
            // A parabolic shot is given a point to come down on, here 1 m above the target's feet;
            // the others are launched without one.
            if (ammo is VdAmmoParabolic) ammo.Emitter(W.Holder, 1, 10f, 0f, target.Transform.Position + new Vector3(0, 1f, 0));
            else ammo.Emitter(W.Holder, 1, 10f, 0f);
            var path = new List<Vector3>();
            for (int i = 0; i < 120 && shot.ActiveInHierarchy; i++)
            {
                W.Step();
                path.Add(shot.Transform.Position);
            }
            return path;
        }
        var made = ObjectPool.Spawn(template, point.Transform.Position, point.Transform.Rotation)!;
        var first = Flight(made);
        Assert.False(made.ActiveInHierarchy);
        Assert.Null(made.Transform.Parent);
        var again = ObjectPool.Spawn(template, point.Transform.Position, point.Transform.Rotation)!;
        Assert.Same(made, again);
        var second = Flight(again);
        Assert.False(again.ActiveInHierarchy);
        // It ends in the same frame, hurting the same target once more, along the same path to where it met it (the
        // spin its first contact gave it does not stay with it).
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++) Assert.True(Vector3.Distance(first[i], second[i]) < 1e-4f, "frame " + i + " of " + first.Count);
        Assert.Equal(new[] { 10f, 10f }, target.Hits.Select(h => h.Damage));
    }

    [Theory]
    [InlineData("Ammo_Bullet")]
    [InlineData("Ammo_Shell")]
    public void A_shot_that_meets_nothing_ends_in_the_frame_its_flight_reaches_its_flight_time_and_counts_afresh_when_taken_again(string kind)
    {
        W.Step();
        var template = W.Set.Ammo[kind];
        // Frames until a still shot far from everything goes back to the pool, with its flight time set as given.
        int Life(float flightTime)
        {
            var shot = ObjectPool.Spawn(template, new Vector3(0, 200f, 0), Quaternion.Identity)!;
            if (shot.GetComponent<VdAmmoSpeed>() is { } straight) straight.m_FlightTime = flightTime;
            else shot.GetComponent<VdAmmoParabolic>()!.m_FlightTime = flightTime;
            // Gives the number of the frame after which the shot was inactive, or -1 if it still
            // flew after 200. The longest case, 60 frames, leaves ample room.
            for (int frames = 1; frames <= 200; frames++)
            {
                W.Step();
                if (!shot.ActiveInHierarchy) return frames;
            }
            return -1;
        }
        // A flight time the frames' sum reaches exactly: the shot ends in that frame, not one later.
        float Sum(int frames)
        {
            // Adds the frame length step by step, because k times the frame length can differ from
            // that sum in the last bits, and the test depends on those bits.
            float t = 0f;
            for (int i = 0; i < frames; i++) t += ActorWorld.Frame;
            return t;
        }
        foreach (int k in new[] { 2, 3, 25, 60 })
        {
            float exact = Sum(k);
            int life = Life(exact);
            Assert.True(life > 0, "flight of " + k + " frames never ended");
            // The next smaller float ends in the same frame and the next larger one a frame later,
            // so a shot ends once its time is equal to or above the limit. The life also grows by
            // one frame per frame of limit: for k = 25 it is the life for 2 frames plus 23. These
            // calls take the shot from the pool again, so a clock not set back would shorten them.
            Assert.Equal(life, Life(MathF.BitDecrement(exact)));
            Assert.Equal(life + 1, Life(MathF.BitIncrement(exact)));
            Assert.Equal(Life(Sum(2)) + k - 2, life);
        }
    }

    [Fact]
    public void A_shot_taken_again_from_the_pool_hits_what_stands_at_its_new_place_and_is_found_by_no_query_while_pooled()
    {
        var first = W.Target(new Vector3(0, 0, 4f));
        var second = W.Target(new Vector3(6f, 0, 4f));
        W.Step();
        var template = W.Set.Ammo["Ammo_Bullet"];
        var shot = ObjectPool.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity)!;
        shot.GetComponent<VdAmmoSpeed>()!.Emitter(W.Holder, 1, 10f, 0f);
        Assert.True(W.StepUntil(() => !shot.ActiveInHierarchy, 60));
        Assert.Single(first.Hits);
        Assert.False(Physics.CheckSphere(shot.Transform.Position, 0.3f, 1 << LayerManager.Bullets), "a pooled shot is found by no query");

        var again = ObjectPool.Spawn(template, new Vector3(6f, 1, 0), Quaternion.Identity)!;
        Assert.Same(shot, again);
        again.GetComponent<VdAmmoSpeed>()!.Emitter(W.Holder, 1, 10f, 0f);
        Assert.True(W.StepUntil(() => !again.ActiveInHierarchy, 60));
        // Still one hit: a contact left over from the shot's first place would show here as a
        // second.
        Assert.Single(first.Hits);
        Assert.Equal(new[] { 10f }, second.Hits.Select(h => h.Damage));
    }
}
