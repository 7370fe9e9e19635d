/*
 * Plays the player scene headlessly: a test presses keys or gamepad controls, steps a fixed number
 * of frames and then reads position, action, health or bag from the world. xUnit builds a new
 * instance of the class for each test and disposes it afterwards, so every test starts from a
 * freshly loaded scene in W. Keyboard, gamepads and the popup manager are static and shared, and
 * the collection keeps these tests from running beside others of the same collection. Distances
 * and times follow from the 1/60 s frame, so 60 frames are one second.
 */
using System.Numerics;
using Engine;
using Mirvel.UI;
using Vardon;
using Vardon.Weapon;

namespace Game.Tests.Player;

[Collection(Actors.ActorCollection.Name)]
public sealed class PlayerSceneTests : IDisposable
{
    readonly PlayerWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Gives the straight-line distance over the ground between start and end, leaving height out.
    /// Over 60 frames the result in metres is also the mean speed in m/s.
    /// </summary>
    float Travel(int frames, params Key[] keys)
    {
        var from = W.Player.Transform.Position;
        W.Hold(frames, keys);
        var to = W.Player.Transform.Position;
        return new Vector2(to.X - from.X, to.Z - from.Z).Length();
    }

    [Fact]
    public void A_new_player_starts_with_the_kit_and_the_weapon_last_mounted_in_hand()
    {
        W.Step(2);
        // The arrays are compared in order, so the sequence of items in the bag is checked as well
        // as the counts.
        Assert.Equal(new[] { (3001, 3), (3002, 3), (3006, 2), (1001, 36), (9001, 2) },
            W.Bag.GetItems().Select(i => (i.ID, i.Count)).ToArray());
        Assert.Equal(10101, W.Bag.CurrentWeapon!.EquipID);
        Assert.Equal(11101, W.Bag.GetEquipedWeapon(WeaponLocation.Axe)!.EquipID);
        Assert.Equal(40f, W.Player.GetCharPropertyNum().Health);  // kit 50 × 0.8 at home
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void Keys_walk_run_and_sprint_the_player_at_the_clip_speeds()
    {
        W.Step(10);
        // One second of each after the blend settles: walk 1.6, run 4.5 (sprint held off), sprint 6.5 m/s.
        W.Hold(30, Key.W, Key.LeftControl);
        // Hold lets the keys go and Travel presses them again with no frame stepped in between, so
        // the gait settled in the 30 frames before carries on into the measurement.
        float walk = Travel(60, Key.W, Key.LeftControl);
        W.Hold(30, Key.W, Key.LeftShift);
        float run = Travel(60, Key.W, Key.LeftShift);
        W.Hold(30, Key.W);
        float sprint = Travel(60, Key.W);
        Assert.InRange(walk, 1.3f, 1.9f);
        Assert.InRange(run, 4.0f, 5.0f);
        Assert.InRange(sprint, 5.8f, 7.2f);
        // Yaw only: the player never tilts.
        var up = Vector3.Transform(Vector3.UnitY, W.Player.Transform.Rotation);
        // The Y of the turned up vector is the cosine of the tilt, so 0.9999 leaves room for less
        // than one degree.
        Assert.True(up.Y > 0.9999f);
    }

    [Fact]
    public void Space_rolls_six_metres_and_a_locking_popup_stops_the_player()
    {
        W.Step(10);
        var from = W.Player.Transform.Position;
        W.Hold(3, Key.Space);
        Assert.Equal(ActionStatus.Roll, W.Controller.Action);
        // The roll goes on after Space is released, so the distance is read only once the action
        // is back to None.
        W.Runtime.RunUntil(() => W.Controller.Action == ActionStatus.None, 90, PlayerWorld.Frame);
        Assert.InRange(Vector3.Distance(from, W.Player.Transform.Position), 5.2f, 6.8f);

        var screen = new SceneObject("Screen").AddComponent<UIPrefabBase>();
        screen.m_bLockOperation = true;
        UIPopupManager.GetInstance().Push(screen);
        // Key is used instead of Hold so that W stays down while the popup is open and after it
        // closes; the last check then shows that movement resumes without a new press.
        W.Key(Key.W, true);
        W.Step(30);
        Assert.Equal(0f, W.Player.GetAnimator()!.GetFloat("Speed"), 2);
        // Taken after 30 frames of slowing down, so that the drift allowed below covers only a
        // player who should already stand still.
        var stopped = W.Player.Transform.Position;
        W.Step(30);
        Assert.True(Vector3.Distance(stopped, W.Player.Transform.Position) < 0.05f);
        UIPopupManager.GetInstance().Pop();
        W.Step(30);
        W.Key(Key.W, false);
        Assert.True(Vector3.Distance(stopped, W.Player.Transform.Position) > 0.5f);
    }

    [Fact]
    public void A_hit_flashes_and_splats_blood_and_the_wall_before_the_camera_turns_see_through()
    {
        W.Step(20);
        var wall = W.Cast.FrontWall;
        Assert.False(wall.m_IsDefualt);
        Assert.Contains(wall.Transform, W.Cast.Check.Switched.Keys);
        var splatter = W.Player.VFX.Splatter!;
        W.Player.ApplyDamage(new DamageData { Damage = 5f });
        // The player starts at 40 health, as the kit test shows, so a hit of 5 leaves 35.
        Assert.Equal(35f, W.Player.GetCharPropertyNum().Health);
        W.Step();
        var torso = W.Player.VFX.MeshRenderers!.First(r => r!.SceneObject.Name == "Torso")!;
        Assert.True(torso.GetPropertyBlock()!.GetFloat(VdCharacterInventory.DamageFXName) > 1f);
        Assert.Equal(5, splatter.particles!.ParticleCount);
        // Two seconds are enough for the flash to fade; the value must end at exactly 0, not just
        // near it.
        W.Step(120);
        Assert.False(W.Player.Status.Damaged);
        Assert.Equal(0f, torso.GetPropertyBlock()!.GetFloat(VdCharacterInventory.DamageFXName));

        // Walk out from behind the wall: it is restored at the next check.
        W.Hold(90, Key.D);
        Assert.True(wall.m_IsDefualt);
    }

    [Fact]
    public void F_jumps_about_a_metre_and_a_fifth_and_lands_again()
    {
        W.Step(10);
        float ground = W.Player.Transform.Position.Y, top = ground;
        W.Key(Key.F, true);
        W.Step();
        W.Key(Key.F, false);
        Assert.Equal(ActionStatus.Jump, W.Controller.Action);
        // The highest point comes somewhere within these 90 frames, so the height is sampled after
        // each one instead of only at the end.
        for (int i = 0; i < 90; i++)
        {
            W.Step();
            top = MathF.Max(top, W.Player.Transform.Position.Y);
        }
        Assert.InRange(top - ground, 1.0f, 1.4f);
        Assert.Equal(ground, W.Player.Transform.Position.Y, 2);
        Assert.Equal(ActionStatus.None, W.Controller.Action);
    }

    [Fact]
    public void A_controller_moves_the_player_by_the_left_stick_and_rolls_by_South()
    {
        var pad = Engine.Input.Gamepads[0];
        pad.Connect("pad");
        W.Step(10);
        pad.SetAxis(GamepadAxis.LeftStickX, 1f);
        W.Step(60);
        pad.SetAxis(GamepadAxis.LeftStickX, 0f);
        Assert.True(W.Player.Transform.Position.X > 2f);
        Assert.True(W.Player.Controller!.Capsule!.IsGrounded);
        pad.SetButton(GamepadButton.South, true);
        W.Step();
        pad.SetButton(GamepadButton.South, false);
        Assert.Equal(ActionStatus.Roll, W.Controller.Action);
        // The pad comes from the static input layer and not from W, so the test disconnects it
        // itself.
        pad.Disconnect();
    }
}
