/*
 * Checks how actors take damage and how the things around them react: health, hit flash, name bar,
 * drops, pooled effects, kill zones, turrets and collision layers. A typical test builds its scene
 * objects, steps W so that the components get their frames, then compares the state they leave.
 * xUnit makes a new instance of the class for each test and disposes it afterwards, so W lives for
 * one test. The shared collection keeps these classes from running in parallel, which matters
 * because the tests reach static state such as ObjectPool, Physics and VdGameStatus.
 */
using System.Numerics;
using Engine;
using Vardon;
using Vardon.HUD;
using Vardon.Weapon;

namespace Game.Tests.Actors;

[Collection(ActorCollection.Name)]
public sealed class DamageTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Sits on the same object as the destroyable actor and counts the destroy callbacks, so a
    /// repeated break would show up as 2.
    /// </summary>
    sealed class Handler : Behaviour, VdDestroyHandler
    {
        public int Destroyed;
        public void OnDestroyEvent() => Destroyed++;
    }

    sealed class CountingDrop : VdDrop
    {
        public int Drops;
        public override void Drop() => Drops++;
    }

    (VdDestroyableActor Actor, Handler Handler, CountingDrop Drop, SceneObject Fx) Barrier(float health = 100f)
    {
        // The destroy effect carries a VdDestroyTimer, so a spawned one goes away by itself.
        var fx = new Template("Fx", root => root.AddComponent<VdDestroyTimer>());
        var template = ActorTemplates.Barrier(health, fx, extra: root =>
        {
            root.AddComponent<Handler>();
            root.AddComponent<CountingDrop>();
        });
        var o = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // One frame has to pass before the tuple is handed out, so tests begin with a barrier that
        // has already been through its first update.
        W.Step();
        return (o.GetComponent<VdDestroyableActor>()!, o.GetComponent<Handler>()!, o.GetComponent<CountingDrop>()!, o);
    }

    static DamageData Hit(float damage) => new() { Damage = damage };

    [Fact]
    public void A_destroyable_breaks_once_on_the_hit_that_empties_it_and_ignores_later_hits()
    {
        var (actor, handler, drop, _) = Barrier();
        int effects = 0;
        // The counter sits in the build callback, so it rises when a copy of the effect is built.
        // Replacing DestroyFX here keeps the barrier's default effect out of the count.
        actor.DestroyFX = new Template("Fx", root => { effects++; root.AddComponent<VdDestroyTimer>(); });
        var bar = actor.NameBar!;

        // 100 - 60 leaves 40: still alive, so neither the drop nor the handler may have run.
        actor.ApplyDamage(Hit(60));
        Assert.Equal((40f, false, 0, 0), (actor.Health!.Health, actor.isDead(), drop.Drops, handler.Destroyed));
        Assert.Equal("40/100", bar.m_HpText!.Text);

        // 40 - 60 would be -20, but health stops at 0. This is the hit that sets off drop, handler
        // and effect.
        actor.ApplyDamage(Hit(60));
        Assert.Equal((0f, true, 1, 1, 1), (actor.Health.Health, actor.isDead(), drop.Drops, handler.Destroyed, effects));
        // The killing hit still flashes and the bar shows the zeroed health.
        Assert.True(actor.m_Damaged);
        Assert.Equal(DamageData.DamageTimer, actor.m_DamagedTimer);
        Assert.Equal("0/100", bar.m_HpText.Text);
        Assert.Equal(0f, bar.m_HP!.FillAmount);

        // Lets the flash decay below its starting level first. If the next hit restarted the
        // flash, the level would jump back up and the comparison with the saved value would fail.
        W.Step();
        float level = actor.m_DamagedTimer;
        actor.ApplyDamage(Hit(60));
        Assert.Equal((0f, 1, 1, 1), (actor.Health.Health, drop.Drops, handler.Destroyed, effects));
        Assert.Equal(level, actor.m_DamagedTimer);
        // The bar hides during a frame update, not inside ApplyDamage, so a step is needed before
        // looking at it.
        W.Step();
        Assert.False(bar.SceneObject.ActiveSelf);   // no health: the bar hides
    }

    [Fact]
    public void The_hit_flash_runs_in_a_property_block_decays_twice_a_frame_while_running_and_clears_at_the_end()
    {
        var (actor, _, _, o) = Barrier();
        var renderer = actor.m_Render!;
        // Kept to prove that the flash leaves the renderer's material alone: the same instance
        // must still be there later, with its own flash float at 0, while the property block
        // carries the level.
        var material = renderer.Material;
        actor.ApplyDamage(Hit(10));
        W.Step(1, 0.02f);
        // Two decays of (1 - 15 × 0.02) each.
        Assert.Equal(2f * 0.7f * 0.7f, actor.m_DamagedTimer, 4);
        Assert.Equal(actor.m_DamagedTimer, renderer.GetPropertyBlock()!.GetFloat(MaterialLook.HitFlashName));
        Assert.Same(material, renderer.Material);
        Assert.Equal(0f, material.GetFloat(MaterialLook.HitFlashName));

        // With the status at Pausing the flash decays once a frame instead of twice: 0.98 × 0.7 =
        // 0.686. The status stays like this for the rest of the test.
        VdGameStatus.GetInstance().SetStatus(GStatus.Pausing);
        float before = actor.m_DamagedTimer;
        W.Step(1, 0.02f);
        Assert.Equal(before * 0.7f, actor.m_DamagedTimer, 4);

        // Holds 1 if the flash ended within 2000 frames and 0 if it did not; it is not a frame
        // count.
        int frames = W.Runtime.RunUntil(() => !actor.m_Damaged, 2000, 0.02f) ? 1 : 0;
        Assert.Equal(1, frames);
        Assert.Equal(0f, actor.m_DamagedTimer);
        Assert.Null(renderer.GetPropertyBlock());
        Assert.Same(material, renderer.Material);
        // At 15 frames a second or fewer the flash ends at once.
        actor.ApplyDamage(Hit(1));
        // The decay factor is 1 - 15 × (1/15) = 0, so a single decay is enough to end the flash,
        // even while paused.
        W.Step(1, 1f / 15f);
        Assert.False(actor.m_Damaged);
        Assert.Same(o, actor.SceneObject);
    }

    [Fact]
    public void Each_frame_the_flash_writes_over_blocks_set_from_outside_and_spares_a_material_without_its_float()
    {
        var (actor, _, _, _) = Barrier();
        var renderer = actor.m_Render!;
        actor.ApplyDamage(Hit(10));
        // The first frame lets the flash put its own block on the renderer, so the blocks set
        // below replace one that is already in use.
        W.Step(1, 0.02f);
        const string other = "_Other";

        // A stored block with the flash float keeps its other values; the flash's level is written into it.
        var both = new MaterialPropertyBlock();
        both.SetFloat(other, 3f);
        // 9 lies far above any level the flash has here, so finding the timer's value afterwards
        // proves that the float was overwritten.
        both.SetFloat(MaterialLook.HitFlashName, 9f);
        renderer.SetPropertyBlock(both);
        W.Step(1, 0.02f);
        var stored = renderer.GetPropertyBlock()!;
        Assert.Equal((actor.m_DamagedTimer, 3f), (stored.GetFloat(MaterialLook.HitFlashName), stored.GetFloat(other)));

        // One without it gives way to the flash's own block.
        var plain = new MaterialPropertyBlock();
        plain.SetFloat(other, 3f);
        renderer.SetPropertyBlock(plain);
        W.Step(1, 0.02f);
        stored = renderer.GetPropertyBlock()!;
        Assert.Equal((actor.m_DamagedTimer, false), (stored.GetFloat(MaterialLook.HitFlashName), stored.HasFloat(other)));

        // A material swapped in without the flash float gets no block while the flash runs.
        renderer.Material = new Material(Color.Red);
        // Clears the block left from the frames before; otherwise the null check below would see
        // that old block rather than what the flash does with the new material.
        renderer.SetPropertyBlock(null);
        W.Step(1, 0.02f);
        // The flash must still be running here, or the missing block would prove nothing: a
        // finished flash clears its block too.
        Assert.True(actor.m_Damaged);
        Assert.Null(renderer.GetPropertyBlock());
    }

    [Fact]
    public void Health_keeps_its_ratio_when_the_maximum_changes_even_from_zero()
    {
        var (actor, _, _, _) = Barrier();
        var health = actor.Health!;
        // 50 of 100 is a ratio of 0.5, so raising the maximum to 200 moves health to 100.
        health.Health = 50;
        health.ChangeMaxHealth(200);
        Assert.Equal((100f, 200f, 0.5f), (health.Health, health.MaxHealth, health.HealthRate));
        // Setting MaxHealth directly leaves no usable ratio, since the maximum is the divisor.
        // ChangeMaxHealth must then end at full health, 80 of 80, rather than at NaN or 0.
        health.MaxHealth = 0;
        health.ChangeMaxHealth(80);
        Assert.Equal((80f, 80f), (health.Health, health.MaxHealth));
        // Writing the rate sets health from the maximum: 0.25 × 80 = 20.
        health.HealthRate = 0.25f;
        Assert.Equal(20f, health.Health);
        health.Reset();
        Assert.Equal(80f, health.Health);
    }

    [Fact]
    public void A_turret_gets_at_most_one_search_every_three_tenths_of_a_second()
    {
        var (actor, _, _, o) = Barrier();
        var turretObject = new SceneObject("Tower");
        // The object stays inactive while it is put together, so its components first wake with
        // health, turret, actor and target list all in place.
        turretObject.SetActive(false);
        turretObject.Transform.Position = new Vector3(20, 0, 0);
        turretObject.AddComponent<VdHealth>();
        var turret = turretObject.AddComponent<VdWTurret>();
        var tower = turretObject.AddComponent<VdDestroyableActor>();
        tower.m_TargetList.Add(CharacterType.TeamEnemy);
        turretObject.SetActive(true);
        W.Step(20, 0.01f);   // 0.2 s: searched at 0.3 never yet

        var enemyObject = new SceneObject("Enemy");
        enemyObject.SetActive(false);
        // One unit from the tower, so once a search runs, distance is no reason to miss it.
        enemyObject.Transform.Position = new Vector3(21, 0, 0);
        var enemy = enemyObject.AddComponent<TestActor>();
        enemy.m_Type = CharacterType.TeamEnemy;
        enemyObject.SetActive(true);
        // Brings the tower's time to 0.2 + 0.09 = 0.29 s, just short of the first search, so the
        // enemy must still be unnoticed although it is in place.
        W.Step(9, 0.01f);
        Assert.Null(turret.GetTarget());
        // Allows at most 20 more frames, up to 0.49 s in total. That covers the search due at 0.3
        // s and ends before a second one at 0.6 s could help.
        W.Runtime.RunUntil(() => turret.GetTarget() != null, 20, 0.01f);
        Assert.Same(enemy, turret.GetTarget());
        Assert.NotNull(o);
    }

    [Fact]
    public void The_copter_loses_the_chapter_once_and_refills_when_enabled_again()
    {
        var copter = SceneObject.Instantiate(ActorTemplates.Copter(), Vector3.Zero, Quaternion.Identity).GetComponent<VdCopter>()!;
        W.Step();
        Assert.Equal((LayerManager.Character, 1, 1, 100f), (copter.SceneObject.Layer, copter.GetID(), copter.GetTeam(), copter.Health));
        // 100 - 90 leaves 10, so no chapter result may be reported yet; the next hit of 10 reaches
        // exactly 0 and reports the loss.
        copter.ApplyDamage(Hit(90));
        Assert.Empty(W.Results);
        copter.ApplyDamage(Hit(10));
        Assert.Equal(new[] { false }, W.Results);
        Assert.True(copter.isDead());
        // A hit on the dead copter must not report a second loss, so the result list still holds a
        // single false.
        copter.ApplyDamage(Hit(10));
        Assert.Equal(new[] { false }, W.Results);
        Assert.Equal("0/100", copter.NameBar!.m_HpText!.Text);

        // Switching the object off and on refills health at once: it is read back without a frame
        // in between.
        copter.SceneObject.SetActive(false);
        copter.SceneObject.SetActive(true);
        Assert.Equal(100f, copter.Health);
    }

    /// <summary>
    /// The count drops by one per enemy and the loss comes when it reaches 0. 20 with 19 enemies
    /// leaves 1 and no loss; 20 with 21 loses on the 20th and ends at -1 without a second loss.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(20, 19, 0)]
    [InlineData(20, 21, 1)]   // the 21st is only killed
    public void The_kill_zone_kills_every_enemy_and_loses_the_chapter_on_the_one_that_uses_up_its_count(int canKill, int enemies, int losses)
    {
        var zone = SceneObject.Instantiate(ActorTemplates.KillZone(new Vector3(6, 3, 6), canKill), Vector3.Zero, Quaternion.Identity);
        var kinds = new List<TestActor>();
        for (int i = 0; i < enemies; i++)
        {
            var o = new SceneObject("Enemy" + i) { Layer = LayerManager.Character };
            // Starts well outside the zone, which stands at the origin; the later move of 8 along
            // x brings the character to x = 0.
            o.Transform.Position = new Vector3(-8, 0, 0);
            var cc = o.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            var enemy = o.AddComponent<TestActor>();
            enemy.m_Type = CharacterType.TeamEnemy;
            enemy.DisableOnKill = true;   // a dead enemy leaves the zone free
            kinds.Add(enemy);
        }
        var player = new SceneObject("Player") { Layer = LayerManager.Character };
        player.Transform.Position = new Vector3(-8, 0, 2);
        player.AddComponent<CharacterController>().Center = new Vector3(0, 1, 0);
        player.AddComponent<TestActor>().m_Type = CharacterType.TeamPlayer;
        // Characters enter one after another, with a frame before each move so the previous entry
        // is handled first. The player comes last, and must be neither killed nor counted.
        foreach (var e in kinds.Append(player.GetComponent<TestActor>()!))
        {
            W.Step();
            e.GetComponent<CharacterController>()!.Move(new Vector3(8, 0, 0));
        }
        // The last character moved after the loop's final step, so its entry still needs frames to
        // be noticed.
        W.Step(2);
        Assert.All(kinds, e => Assert.Equal(1, e.Kills));
        Assert.Equal(0, player.GetComponent<TestActor>()!.Kills);
        Assert.Equal(losses, W.Results.Count);
        Assert.Equal(canKill - enemies, zone.GetComponent<VdKillEnemy>()!.m_CanKill);
    }

    [Fact]
    public void A_destroy_timer_returns_its_object_strictly_after_its_time()
    {
        var template = new Template("Spark", root => root.AddComponent<VdDestroyTimer>());
        var spark = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        // 0.25 is exact in binary, so four steps add up to exactly 1 and test the boundary itself:
        // the object goes back when the count is greater than its time, not equal to it.
        W.Step(4, 0.25f);   // exactly 1 s
        Assert.True(spark.ActiveSelf);
        W.Step(1, 0.25f);
        Assert.False(spark.ActiveSelf);
        Assert.Equal(1, ObjectPool.PooledCount(template));
        // Takes the pooled copy out again; its timer must read 0 and not the 1.25 s it had
        // reached.
        var again = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(0f, again.GetComponent<VdDestroyTimer>()!.Timer);
        Assert.Empty(W.Errors);
    }

    [Theory]
    [InlineData(LayerManager.Bullets, LayerManager.Limbs, true)]
    [InlineData(LayerManager.Bullets, LayerManager.Bullets, false)]
    [InlineData(LayerManager.Bullets, LayerManager.Character, false)]
    [InlineData(LayerManager.Bullets, LayerManager.PlayerCharacter, false)]
    [InlineData(LayerManager.Bullets, LayerManager.Default, true)]
    [InlineData(LayerManager.Limbs, LayerManager.Default, false)]
    [InlineData(LayerManager.Limbs, LayerManager.Limbs, false)]
    [InlineData(LayerManager.PlayerTrigger, LayerManager.ActionVirtual, true)]
    [InlineData(LayerManager.PlayerTrigger, LayerManager.ActionEntity, true)]
    [InlineData(LayerManager.PlayerTrigger, LayerManager.Character, false)]
    [InlineData(LayerManager.EnemyTrigger, LayerManager.Character, true)]
    [InlineData(LayerManager.EnemyTrigger, LayerManager.PlayerCharacter, false)]
    [InlineData(LayerManager.ActionVirtual, LayerManager.Default, false)]
    [InlineData(31, LayerManager.Limbs, true)]
    [InlineData(31, LayerManager.PlayerTrigger, true)]
    [InlineData(31, LayerManager.EnemyTrigger, true)]
    [InlineData(31, LayerManager.ActionVirtual, true)]
    [InlineData(LayerManager.Character, LayerManager.Default, true)]
    public void The_scene_collision_rules(int a, int b, bool collide)
    {
        // The engine stores which pairs are ignored, so the expected value is compared with the
        // negated flag. Both orders are asked because a rule has to hold whichever layer is named
        // first.
        Assert.Equal(collide, !Physics.GetIgnoreLayerCollision(a, b));
        Assert.Equal(collide, !Physics.GetIgnoreLayerCollision(b, a));
    }

    [Fact]
    public void The_layers_carry_their_names_in_the_engine()
    {
        Assert.Equal(LayerManager.Limbs, LayerMask.NameToLayer("Limbs"));
        Assert.Equal(LayerManager.EnemyTrigger, LayerMask.NameToLayer("EnemyTrigger"));
        Assert.Equal("Default", LayerMask.LayerToName(LayerManager.Default));
    }

    [Fact]
    public void A_projectile_body_colliding_with_a_body_part_deals_one_hit_with_its_values()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // The body's own collider is on the Character layer, which Bullets pass through by the
        // collision rules; the shot can therefore reach the chest part, which is on Limbs.
        var target = new SceneObject("Target") { Layer = LayerManager.Character };
        var actor = target.AddComponent<TestActor>();
        actor.m_Type = CharacterType.TeamEnemy;
        target.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var part = new SceneObject("Chest", target.Transform);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var receiver = part.AddComponent<VdDamageReceiver>();
        // Neither value was set by the test: adding the receiver moves the part to the Limbs
        // layer. The character is found on the parent object.
        Assert.Equal((LayerManager.Limbs, "Untagged"), (part.Layer, part.Tag));
        Assert.Same(actor, receiver.GetCharacter());

        var shooter = new SceneObject("Shooter").AddComponent<TestActor>();
        var shot = new SceneObject("Shot") { Layer = LayerManager.Bullets };
        // Starts above the chest, whose box spans y 0.5 to 1.5, and falls onto it through its
        // Rigidbody.
        shot.Transform.Position = new Vector3(0, 3, 0);
        shot.AddComponent<SphereCollider>().Radius = 0.1f;
        shot.AddComponent<Rigidbody>();
        var ammo = shot.AddComponent<VdAmmoBase>();
        ammo.SetProperty(shooter, 0, 17f, 0f);
        // A round that misses the part: not a hit.
        var stone = new SceneObject("Stone") { Layer = LayerManager.Bullets };
        // The stone also starts above the chest and shares the Bullets layer, but it carries no
        // VdAmmoBase, so its contact must add nothing to Hits.
        stone.Transform.Position = new Vector3(0.2f, 3.5f, 0);
        stone.AddComponent<SphereCollider>().Radius = 0.1f;
        stone.AddComponent<Rigidbody>();

        W.Runtime.RunUntil(() => actor.Hits.Count > 0, 200, 0.02f);
        // Goes on for 50 frames after the first hit, so that a bounce of the shot or the landing
        // stone would have time to add a wrong second entry.
        W.Step(50);
        Assert.Equal(new[] { 17f }, actor.Hits);
    }

    [Fact]
    public void A_body_part_flagged_as_aim_point_becomes_its_characters_aim()
    {
        var o = new SceneObject("Enemy");
        // Inactive until the head is complete, so m_Aiming is already set when the receiver wakes
        // and offers its transform to the actor.
        o.SetActive(false);
        var actor = o.AddComponent<TestActor>();
        var head = new SceneObject("Head", o.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        head.AddComponent<VdDamageReceiver>().m_Aiming = true;
        o.SetActive(true);
        Assert.Equal("AimHelp", head.Tag);
        Assert.Same(head.Transform, actor.GetAimTransform());
        Assert.Equal(new Vector3(0, 1.7f, 0), actor.AimPosition());
    }

    [Fact]
    public void A_hit_can_be_answered_only_by_a_live_attacker()
    {
        var hit = new DamageData();
        Assert.Equal(Vector3.Zero, hit.Position);
        // A fresh hit has no attacker, so there is nobody to answer.
        Assert.False(hit.CanFightBack());
        var attacker = new SceneObject("A").AddComponent<TestActor>();
        hit.Set(5, Vector3.One, true, attacker, true, true);
        Assert.True(hit.CanFightBack());
        // The attacker's state is read at the time of the question: the same hit changes its
        // answer once the attacker dies.
        attacker.Dead = true;
        Assert.False(hit.CanFightBack());
        Assert.Equal((5f, Vector3.One, true, true, true), (hit.Damage, hit.Position, hit.Explosion, hit.HitBack, hit.SneakAttack));
    }

    /// <summary>Frames until a count growing by <paramref name="dt"/> each frame passes <paramref name="limit"/>.</summary>
    static int FramesToPass(float limit, float dt)
    {
        // Adds dt step by step, as a component's counter does, so float rounding falls in the same
        // frame. Passing is strict: limit 0.5 with dt 0.25 takes 3 frames, since 0.5 itself does
        // not pass. dt must be above 0 or the loop does not end.
        float count = 0f;
        int frames = 0;
        while (!(limit < count)) { count += dt; frames++; }
        return frames;
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    [InlineData(0.1f, true)]
    [InlineData(1f, true)]
    public void Pooled_timed_effects_go_back_in_the_frame_their_count_passes_and_start_over_when_reused(float life, bool growing)
    {
        var template = new Template("Timed", root =>
        {
            // The growing flag picks the component under test: VdLife with its m_Time, or
            // VdDestroyTimer with its DestroyTime. The same frame count is expected of both.
            if (growing) root.AddComponent<VdLife>().m_Time = life;
            else root.AddComponent<VdDestroyTimer>().DestroyTime = life;
        });
        int expected = FramesToPass(life, ActorWorld.Frame);
        SceneObject? first = null;
        for (int round = 0; round < 2; round++)
        {
            var o = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
            // The second round reuses the pooled copy: its count starts over.
            first ??= o;
            Assert.Same(first, o);
            // Its first update is in the frame after the spawn (Start runs first).
            for (int f = 0; f < expected; f++)
            {
                // Checked before each step, so the object must survive expected - 1 frames and be
                // gone right after the last one.
                Assert.True(o.ActiveSelf, "back early, after " + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames");
                W.Step();
            }
            Assert.False(o.ActiveSelf);
            Assert.False(ObjectPool.SpawnedWithPool(o));
            // The timer keeps its final count while the object lies in the pool, so it is cleared
            // on reuse and not on return.
            if (!growing) Assert.Equal(Count(expected), o.GetComponent<VdDestroyTimer>()!.Timer);
        }

        static float Count(int frames)
        {
            // Repeats the additions instead of multiplying: frames × Frame could differ in the
            // last bits, and the comparison is exact.
            float c = 0f;
            for (int i = 0; i < frames; i++) c += ActorWorld.Frame;
            return c;
        }
    }
}
