/*
 * Drives a loaded PlayerWorld frame by frame and checks how the player reacts to keys, touches,
 * damage and popups. Arena builds the world and lets it settle for five frames; a test then sets
 * its starting state, feeds input or calls the player directly, steps, and reads the controller,
 * animator, bag or recorded events. Popups, the game record and events are reached through statics
 * shared by all worlds, so each test disposes its world, and the common xUnit collection keeps
 * these tests from running in parallel.
 */
using System.Numerics;
using Engine;
using Mirvel;
using Mirvel.UI;
using Vardon;
using Vardon.Screens;
using Vardon.Weapon;

namespace Game.Tests.Player;

/// <summary>Movement conditions, vitals and actions of the player in the arena.</summary>
[Collection(Actors.ActorCollection.Name)]
public sealed class PlayerActionTests
{
    static PlayerWorld Arena(int chapter = 0, int role = PlayerWorld.Man, PlayerTemplates.Kit? kit = null, Action? before = null)
    {
        // The callback is handed on to run before the load, for state such as the tutorial step
        // that must already be there when the player is set up.
        var w = new PlayerWorld(chapter, role, kit, beforeLoad: before);
        w.Step(5);
        return w;
    }

    static void Stamina(PlayerWorld w, float value)
    {
        var p = w.Player.GetCharPropertyNum();
        // Without this, recovery could lift the value during the following frames and blur limits
        // such as 30 against 31.
        p.RecoverStaminaUse = 0f;
        p.Stamina = value;
    }

    /// <summary>
    /// The comparison is strict: 31 allows a roll, while exactly 30 allows neither a roll nor a
    /// jump. With both keys down in one step, the roll is taken.
    /// </summary>
    [Theory]
    [InlineData(31f, new[] { Key.Space }, ActionStatus.Roll)]
    [InlineData(30f, new[] { Key.Space }, ActionStatus.None)]
    [InlineData(100f, new[] { Key.Space, Key.F }, ActionStatus.Roll)]
    [InlineData(100f, new[] { Key.F }, ActionStatus.Jump)]
    [InlineData(30f, new[] { Key.F }, ActionStatus.None)]
    public void A_roll_or_a_jump_needs_more_stamina_than_it_costs_and_a_roll_wins_the_step(float stamina, Key[] keys, ActionStatus expected)
    {
        using var w = Arena();
        Stamina(w, stamina);
        w.Hold(1, keys);
        Assert.Equal(expected, w.Controller.Action);
    }

    /// <summary>
    /// Plain W heads for 2. Shift, or an empty stamina, brings that down to 1, and Control to 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.LeftControl }, 100f, 0.5f)]
    [InlineData(new[] { Key.W, Key.LeftShift }, 100f, 1f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W }, 100f, 2f)]
    [InlineData(new Key[0], 100f, 0f)]
    public void Walk_sprint_and_stamina_set_the_speed_the_animator_heads_for(Key[] keys, float stamina, float speed)
    {
        using var w = Arena();
        Stamina(w, stamina);
        // Sixty frames give the animator value time to settle; it is then compared to one decimal.
        w.Hold(60, keys);
        Assert.Equal(speed, w.Player.GetAnimator()!.GetFloat("Speed"), 1);
    }

    [Fact]
    public void A_locking_popup_holds_the_player_still_until_it_closes()
    {
        using var w = Arena();
        // Turned off so that the aiming checked below comes from the K key alone.
        w.Player.Status.AlwaysAim = false;
        w.Key(Key.K, true);
        w.Step(2);
        Assert.True(w.Player.Aiming);
        var screen = new SceneObject("Screen").AddComponent<UIPrefabBase>();
        screen.m_bLockOperation = true;
        UIPopupManager.GetInstance().Push(screen);
        Assert.Equal(1, w.Controller.m_PopupLock);
        // W goes down while the lock is on and is not released, so the speed after the pop comes
        // back without a new press.
        w.Key(Key.W, true);
        w.Step(40);
        Assert.Equal(0f, w.Player.GetAnimator()!.GetFloat("Speed"), 2);
        // K is still held as well, so the directional value used while aiming has to rest at zero
        // too.
        Assert.Equal(0f, w.Player.GetAnimator()!.GetFloat("Y"), 2);
        UIPopupManager.GetInstance().Pop();
        w.Step(40);
        Assert.True(w.Player.GetAnimator()!.GetFloat("Speed") > 1f);
    }

    /// <summary>
    /// A locked target 0.1 ahead is too near, so the marker is pushed out to 0.3; one 2 ahead is
    /// taken as it is. Without a lock the marker lies 5 ahead.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 5f)]
    [InlineData(true, 0.1f, 0.3f)]
    [InlineData(true, 2f, 2f)]
    public void The_marker_lies_five_ahead_or_at_the_locked_target_never_closer_than_0_3(bool locked, float ahead, float expected)
    {
        using var w = Arena();
        w.Player.Status.AlwaysAim = true;
        var target = new SceneObject("Target").Transform;
        target.Position = w.Player.Transform.Position + w.Player.Transform.Forward * ahead + new Vector3(0, 1.4f, 0);
        if (locked) w.Controller.UpdateLookTarget(target);
        w.Step(3);
        var marker = w.Controller.m_AimHelp!.m_AimIndicate!;
        Assert.True(marker.SceneObject.ActiveSelf);
        var d = marker.Position - w.Player.Transform.Position;
        // Only the distance on the ground counts; height is dropped here and checked on the aim
        // point instead.
        Assert.Equal(expected, new Vector2(d.X, d.Z).Length(), 2);
        // With a lock the aim point takes the target's height, 1.4 above the player's feet;
        // without one it stays at a world height of 1.
        Assert.Equal(locked ? 1.4f + w.Player.Transform.Position.Y : 1f, w.Controller.AimPoint!.Position.Y, 2);
        Assert.Equal(locked, w.Cast.Rig.FindEnemy);
    }

    /// <summary>
    /// The id 999 shows the fallback: it ends with the woman's skin.
    /// </summary>
    [Theory]
    [InlineData(PlayerWorld.Man, "ManSkin")]
    [InlineData(PlayerWorld.Woman, "WomanSkin")]
    [InlineData(999, "WomanSkin")]
    public void The_skin_follows_the_role_sex(int role, string skin)
    {
        using var w = Arena(role: role);
        Assert.StartsWith(skin, w.Controller.Skin!.Name, StringComparison.Ordinal);
        // The player must use the animator of the skin now worn, or animation values would go to a
        // different figure.
        Assert.Same(w.Controller.Skin.GetComponent<Animator>(), w.Player.GetAnimator());
    }

    [Theory]
    [InlineData(100103, "WomanSkin")]
    [InlineData(100104, "ManSkin")]
    [InlineData(100105, "ManSkin")]
    public void The_skin_follows_the_role_model_and_a_model_without_one_falls_back_to_the_sex(int role, string skin)
    {
        using var w = Arena(role: role);
        Assert.StartsWith(skin, w.Controller.Skin!.Name, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100101, "ManSkin")]
    [InlineData(100201, "WomanSkin")]
    public void The_shipped_roles_keep_their_skins(int role, string skin)
    {
        // Loads config.db from the StreamingAssets folder beside the test binaries instead of the
        // world's default configuration, so these cases depend on the data in that file.
        using var w = new PlayerWorld(role: role, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));
        w.Step(5);
        Assert.StartsWith(skin, w.Controller.Skin!.Name, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(700010, 70f)]
    public void A_roll_is_free_at_home_and_costs_30_in_a_chapter(int chapter, float left)
    {
        using var w = Arena(chapter);
        Stamina(w, 100f);
        // Called directly and read without a step, so the exact comparison sees only the cost: 100
        // - 30 = 70 in the chapter, nothing at home.
        w.Controller.RollStart();
        Assert.Equal(left, w.Player.ActualStamina);
    }

    [Fact]
    public void An_attack_costing_more_than_the_stamina_leaves_zero_and_makes_a_noise_on_the_mesh_only()
    {
        using var w = Arena();
        var noises = new List<float>();
        // Keeps only the loudness, the third argument of the event; position and the integer are
        // ignored.
        EventHandler.RegisterEvent<Vector3, int, float>(EventName.NoisePosition, (_, _, v) => noises.Add(v));
        Stamina(w, 5f);
        w.Player.OnAttack();
        // The attack still goes through with 5 left, and the remainder is cut to zero instead of
        // going negative.
        Assert.Equal(0f, w.Player.ActualStamina);
        Assert.Equal(new[] { 2f }, noises);
        // This spot is off the mesh, so neither the attack nor the direct MakeNoise may add to the
        // single 2 already recorded.
        w.Player.Teleport(new Vector3(60f, 0.1f, 0f));
        w.Step(2);
        w.Player.OnAttack();
        w.Player.MakeNoise(1f);
        Assert.Equal(new[] { 2f }, noises);
    }

    [Fact]
    public void Pressing_two_eat_keys_in_one_frame_eats_the_later_slot()
    {
        using var w = Arena();
        w.Player.SetHealth(50f);
        w.Hold(1, Key.Digit2, Key.Digit5);
        Assert.Equal((3, 1), (w.Bag.GetItem(3002)!.Count, w.Bag.GetItem(3006)!.Count));
        // Health rises from 50 by 10 only, so one food was eaten and not both.
        Assert.Equal(60f, w.Player.GetCharPropertyNum().Health);
    }

    [Fact]
    public void The_setting_key_during_a_sleep_ends_that_frames_input_and_otherwise_pops_the_top_screen()
    {
        using var w = Arena();
        var bed = new SceneObject("Bed").AddComponent<UIBedMgr>();
        var bag = new SceneObject("BagScreen").AddComponent<UIInventoryMgr>();
        bag.SceneObject.SetActive(false);
        var popups = UIPopupManager.GetInstance();
        popups.Push(bed);
        // A value of 2 stands for a sleep in progress and -1, set below, for none. During the
        // sleep Escape must neither close the bed nor let B, pressed in the same frame, open the
        // bag.
        bed.CurSleepNum = 2;
        w.Hold(1, Key.Escape, Key.B);
        Assert.Same(bed, popups.Top);
        bed.CurSleepNum = -1;
        w.Step();
        w.Hold(1, Key.Escape);
        Assert.True(popups.isClear());
        w.Hold(1, Key.B);
        Assert.Same(bag, popups.Top);
    }

    [Fact]
    public void The_setting_key_presses_the_back_button_of_a_screen_that_leaves_only_by_it()
    {
        using var w = Arena();
        var end = new SceneObject("End").AddComponent<UIPrefabBase>();
        end.m_bCloseByBackOnly = true;
        int pressed = 0;
        var back = Engine.UI.UIFactory.Button(Engine.UI.UIFactory.Canvas().Transform, "back", () => pressed++);
        // While the button cannot be pressed, Escape has no effect at all: no click, and no pop as
        // a way round it.
        back.Interactable = false;
        end.m_BackButton = back;
        var popups = UIPopupManager.GetInstance();
        popups.Push(end);
        w.Hold(1, Key.Escape);
        w.Step();
        Assert.Same(end, popups.Top);
        Assert.Equal(0, pressed);
        back.Interactable = true;
        w.Hold(1, Key.Escape);
        // The screen stays on top because Escape only clicks the button, and this button's handler
        // just counts. Closing is left to the handler.
        Assert.Same(end, popups.Top);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void After_the_player_s_death_the_failure_screen_waits_for_the_death_to_play_before_its_text()
    {
        using var w = Arena();
        var failure = ChapterEndLayouts.Failure(Engine.UI.UIFactory.Canvas().Transform);
        w.Player.ApplyDamage(new DamageData { Damage = 10000f });
        Assert.True(w.Player.isDead());
        UIPopupManager.GetInstance().Push(failure);
        // Rounded because the quotient of two floats may fall just under a whole number, and the
        // cast alone would then lose a frame.
        int frames = (int)MathF.Round(UIFailureMgr.DeathDelay / PlayerWorld.Frame);
        w.Step(frames - 2);
        Assert.False(failure.m_ContentUI!.ActiveSelf);
        // Two frames short of the delay the text is hidden; three more lead to one frame past it,
        // which leaves a frame of tolerance on either side.
        w.Step(3);
        Assert.True(failure.m_ContentUI.ActiveSelf);
    }

    /// <summary>
    /// The limit includes one half: damage of 50 leaves 50 of 100 and triggers it, damage of 49
    /// leaves 51 and does not.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(51f, false)]
    public void A_first_player_at_tutorial_step_4_becomes_invincible_at_half_health(float left, bool invincible)
    {
        using var w = Arena(before: () => GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, 4));
        var steps = PlayerWorld.Record<int>(EventName.OnUpdateGuideMission);
        w.Player.SetHealth(100f);
        w.Player.ApplyDamage(new DamageData { Damage = 100f - left });
        Assert.Equal(invincible, w.Player.OpenInvincible);
        // Becoming invincible also moves the tutorial on from step 4 to 5, announced exactly once.
        Assert.Equal(invincible ? new[] { 5 } : Array.Empty<int>(), steps);
    }

    /// <summary>
    /// The flag is set by hand in both chapters. Only 700002 honours it; in 700010 the 10 damage
    /// goes through and leaves 90.
    /// </summary>
    [Theory]
    [InlineData(700002, 100f)]
    [InlineData(700010, 90f)]
    public void The_tutorial_invincibility_counts_only_in_the_tutorial_chapter(int chapter, float health)
    {
        using var w = Arena(chapter);
        w.Player.SetHealth(100f);
        w.Player.OpenInvincible = true;
        w.Player.ApplyDamage(new DamageData { Damage = 10f });
        Assert.Equal(health, w.Player.GetCharPropertyNum().Health);
    }

    [Fact]
    public void Kill_goes_past_the_armour_once_without_wear_and_loses_the_chapter()
    {
        using var w = Arena();
        var helmet = w.Bag.AddEquip(4001, 0)!;
        float hp = helmet.HP;
        w.Player.Kill();
        // The second Kill and the damage after it hit a dead player and must change nothing: one
        // lost result, no wear on the helmet and no HP tip.
        w.Player.Kill();
        w.Player.ApplyDamage(new DamageData { Damage = 10f });
        Assert.True(w.Player.isDead());
        Assert.Equal(new[] { false }, w.Actors.Results);
        Assert.Equal(hp, helmet.HP);
        Assert.DoesNotContain(w.Actors.Tips, t => t.StartsWith("HP-", StringComparison.Ordinal));
        Assert.True(w.Player.GetAnimator()!.GetBool("Dead"));
        Assert.False(w.Controller.Capsule!.Enabled);
    }

    [Theory]
    [InlineData(true, new[] { "0" }, 0)]
    [InlineData(false, new string[0], 1)]
    public void Throwing_the_last_grenade_announces_zero_and_needs_a_weapon_in_hand(bool armed, string[] announced, int left)
    {
        using var w = Arena(kit: new PlayerTemplates.Kit { Items = new[] { (9001, 1) }, Weapons = armed ? new[] { 10101 } : Array.Empty<int>() });
        var counts = PlayerWorld.Record<string>(EventName.Grenades);
        w.Tap(Key.G);
        // Unarmed, no count is ever announced, so the condition cannot come true and the wait runs
        // to its limit before the checks.
        w.Runtime.RunUntil(() => counts.Count > 0 && !w.Player.Status.Throwing, 120, PlayerWorld.Frame);
        Assert.Equal(announced, counts);
        // A used-up grenade keeps its entry with a count of zero, so the lookup does not return
        // null.
        Assert.Equal(left, w.Bag.GetItem(9001)!.Count);
        Assert.False(w.Player.Status.Throwing);
    }

    [Fact]
    public void A_hit_releases_a_held_touch_walk_button_until_it_is_pressed_again()
    {
        using var w = Arena();
        var walk = new SceneObject("WalkButton").AddComponent<TouchButton>();
        walk.ActionName = KeyButton.Walk;
        walk.Anchor = ScreenAnchor.Center;
        walk.Radius = 50;
        // One pointer object serves the whole test; changing Pressed on it plays the finger going
        // down and up.
        var pointer = new TouchPointer { Position = walk.ScreenCenter, Pressed = true };
        Engine.Input.Touch.AddPointer(pointer);
        w.Step(2);
        Assert.True(w.Controller.ForceWalk);
        w.Player.ApplyDamage(new DamageData { Damage = 1f });
        // The finger is still down during these frames, so walking must not come back merely
        // because the touch continues.
        w.Step(3);
        Assert.False(w.Controller.ForceWalk);
        pointer.Pressed = false;
        // This step lets the button see the release; without it the next press would look like the
        // same touch.
        w.Step();
        pointer.Pressed = true;
        w.Step(2);
        Assert.True(w.Controller.ForceWalk);
    }

    [Theory]
    [InlineData(new[] { Key.W }, true)]
    [InlineData(new[] { Key.W, Key.LeftControl }, false)]
    public void Footsteps_make_noise_unless_the_player_walks_quietly(Key[] keys, bool noisy)
    {
        using var w = Arena();
        var noises = new List<float>();
        EventHandler.RegisterEvent<Vector3, int, float>(EventName.NoisePosition, (_, _, v) => noises.Add(v));
        w.Hold(90, keys);
        Assert.Equal(noisy, noises.Count > 0);
        // Passes on an empty list, so the quiet case rests on the check before it.
        Assert.All(noises, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void The_left_hand_holds_the_gun_and_lets_go_while_throwing()
    {
        using var w = Arena();
        var animator = w.Player.GetAnimator()!;
        var gun = w.Bag.CurrentWeapon!;
        var arm = gun.ArmIK!;
        // The empty kit gun reloads first; the hand lets go for it and takes the gun again.
        Assert.True(gun.Reloading);
        w.Step(20);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        // The weight can return only after the reload, so wait for its end and then give the hand
        // two frames to take hold.
        w.Runtime.RunUntil(() => !gun.Reloading, 200, PlayerWorld.Frame);
        w.Step(2);
        Assert.Equal(12, gun.ActualBullet);
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(arm.Position, animator.GetIKPosition(AvatarIKGoal.LeftHand));
        // The reach step turns the left arm so its hand points at the gun's grip.
        var shoulder = animator.SceneObject.Transform.Find(PrimitiveFigure.ArmL)!;
        // HandTip is given in the arm's own space, so it is turned into a world point before the
        // direction from the shoulder is taken.
        var toTip = shoulder.TransformPoint(PrimitiveFigure.HandTip) - shoulder.Position;
        var toGrip = arm.Position - shoulder.Position;
        float cos = System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(toTip), System.Numerics.Vector3.Normalize(toGrip));
        // A cosine of 0.98 allows about 11 degrees between the arm and the line to the grip. Only
        // the direction is checked, not whether the hand reaches it.
        Assert.True(cos > 0.98f, "left arm off its goal: cos " + cos.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Player.EnableArmIK(false);
        // Switching off is expected to work at once, without a step; after switching on, a frame
        // passes before the weight is read.
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        w.Player.EnableArmIK(true);
        w.Step();
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }
}
