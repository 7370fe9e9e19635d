/*
 * Drives a small UI world frame by frame to check three things: how drags and the right stick pan
 * a pivot, the sound of a clicked button, and the lock that follows a click. xUnit builds a new
 * instance for each case, so the constructor sets up the whole scene and Dispose takes it down.
 * Finger and Lift change the touchscreen and then step one frame, so a drag is two Finger calls
 * with the same id. Pan results are read through Pivot, rounded to four places to absorb float
 * error.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>A camera looking down on a ground collider, a button in the top-left corner and the pan on a pivot.</summary>
[Collection(UiCollection.Name)]
public sealed class CameraPanTests : IDisposable
{
    static readonly Vector2 Ground = new(640, 360), OnButton = new(180, 122);

    readonly UiWorld m_World = new();
    readonly CameraCtrl m_Pan;
    readonly Transform m_Pivot;
    readonly Button m_Button;
    int m_Clicks;

    public CameraPanTests()
    {
        var cam = Camera.Main!.Transform;
        cam.Position = new Vector3(0, 10, 0);
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
        var ground = new SceneObject("Ground");
        // A box one unit high centred at -0.5 has its top face at y = 0, ten units below the
        // camera.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        m_Button = UiWorld.Button(m_World.Canvas.Transform, "Menu", 100, 100, () => m_Clicks++);
        m_Pivot = new SceneObject("Pivot").Transform;
        var rig = new SceneObject("Rig");
        m_Pan = rig.AddComponent<CameraCtrl>();
        m_Pan.PivotXZ = m_Pivot;
        m_World.Step();
    }

    public void Dispose()
    {
        // The time scale is static and the pause test sets it to 0; left there, later tests would
        // run in stopped time.
        Time.TimeScale = 1f;
        m_World.Dispose();
    }

    Touchscreen Fingers => m_World.Input.Touchscreen;

    void Finger(int id, Vector2 at)
    {
        Fingers.SetFinger(id, at);
        m_World.Step();
    }

    void Lift(int id)
    {
        Fingers.Lift(id);
        m_World.Step();
    }

    (float X, float Z) Pivot => (MathF.Round(m_Pivot.LocalPosition.X, 4), MathF.Round(m_Pivot.LocalPosition.Z, 4));

    [Fact]
    public void A_drag_that_starts_on_a_button_never_pans_and_one_on_the_ground_does()
    {
        Finger(1, OnButton);
        // The finger ends 300 px right of and 200 px below where it went down, yet nothing pans:
        // the place of the first touch decides for the whole drag.
        Finger(1, OnButton + new Vector2(300, 200));
        Lift(1);
        Assert.Equal((0f, 0f), Pivot);
        Assert.False(m_Pan.IsPlane);

        Finger(1, Ground);
        Assert.True(m_Pan.IsPlane);
        // The pivot moves against the finger in x: -10 px at 0.1 per px gives +1.
        Finger(1, Ground + new Vector2(-10, 0));
        Assert.Equal((1f, 0f), Pivot);
        Lift(1);
        Assert.False(m_Pan.IsPlane);
    }

    /// <summary>
    /// Per pixel x changes by -0.1 and z by +0.1, and each axis is judged alone. In the last row
    /// -1.5 - 0.4 = -1.9 and -5 - 0.1 = -5.1, both accepted.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Drags => new()
    {
        // pivot x, z; screen movement x, y (down positive); pivot x, z after
        { 2.0f, -1f, -3f, -5f, 2.0f, -1.5f }, // x would be 2.3: refused, z kept
        { 0f, -1f, 10f, 0f, -1f, -1f },
        { 0f, -0.2f, 0f, 5f, 0f, -0.2f },     // z would be 0.3: refused
        { -1.5f, -5.15f, 6f, -1f, -1.5f, -5.15f }, // x would be -2.1 and z -5.25: both refused
        { -1.5f, -5f, 4f, -1f, -1.9f, -5.1f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Each_axis_moves_only_while_it_stays_inside_the_rectangle(float x, float z, float dx, float dy, float x2, float z2)
    {
        m_Pivot.LocalPosition = new Vector3(x, 3, z);
        Finger(1, Ground);
        Finger(1, Ground + new Vector2(dx, dy));
        Assert.Equal((x2, z2), Pivot);
        Assert.Equal(3f, m_Pivot.LocalPosition.Y);
    }

    [Fact]
    public void Lifting_one_of_two_fingers_carries_on_from_the_other_without_a_jump()
    {
        Finger(1, Ground);
        Finger(1, Ground + new Vector2(-5, 0));
        Assert.Equal((0.5f, 0f), Pivot);
        Finger(2, Ground + new Vector2(300, 100));
        Finger(2, Ground + new Vector2(320, 100)); // two fingers: no pan
        Assert.Equal((0.5f, 0f), Pivot);
        // Finger 2 stands at +320 when finger 1 lifts, and the pan counts on from there: 310 - 320
        // = -10 px adds 1 to the 0.5. Counted from finger 1's last place, -5, it would be a leap
        // of 315 px.
        Lift(1);
        Finger(2, Ground + new Vector2(310, 100));
        Assert.Equal((1.5f, 0f), Pivot);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.1f, 0f, 0f, 0f)] // inside the dead zone
    public void The_right_stick_drives_the_same_pan_step(float sx, float sy, float x, float z)
    {
        // Starting at z = -2 leaves room for a step of -1 inside the rectangle.
        m_Pivot.LocalPosition = new Vector3(0, 0, -2);
        var pad = m_World.Input.Gamepads[0];
        pad.Connect("pad");
        pad.SetAxis(GamepadAxis.RightStickX, sx);
        pad.SetAxis(GamepadAxis.RightStickY, sy);
        m_World.Step(); // one frame of 1/60 s: 600 px/s × 0.1 per px
        // The stick is centred before the next frame, or that frame would add a second step to the
        // result.
        pad.SetAxis(GamepadAxis.RightStickX, 0);
        pad.SetAxis(GamepadAxis.RightStickY, 0);
        m_World.Step();
        Assert.Equal((x, -2f + z), Pivot);
    }

    [Fact]
    public void A_clicked_button_plays_the_clip_named_by_its_sound()
    {
        var audio = new Game.Tests.Core.RecordingAudio();
        Mirvel.CoreHooks.Audio = audio;
        m_Button.SceneObject.AddComponent<BtnAudioManager>().AudioType = MusicType.UI.Buy;
        UISystem.Of(m_World.Runtime).Input.Click(OnButton);
        m_World.Step();
        Assert.Equal(1, m_Clicks);
        Assert.Contains("1 shot Buy", audio.Calls);
    }

    [Fact]
    public void A_click_lock_ends_after_its_wait_in_real_time_even_when_paused()
    {
        var lockOn = m_Button.SceneObject.AddComponent<ButtonClickAstrict>();
        m_World.Step();
        Time.TimeScale = 0f;
        var ui = UISystem.Of(m_World.Runtime).Input;
        ui.Click(OnButton);
        m_World.Step();
        // This click comes one frame into the lock, so the count must stay at 1.
        ui.Click(OnButton);
        m_World.Step();
        Assert.Equal(1, m_Clicks);
        Assert.True(lockOn.isClicked);
        Assert.False(m_Button.Interactable);
        m_World.Step(57); // 59 frames: just short of a second
        Assert.False(m_Button.Interactable);
        // Two more frames make 61, past the 60 that fill a second. The time scale is still 0, so a
        // wait in scaled time would not have ended.
        m_World.Step(2);
        Assert.True(m_Button.Interactable);
        Assert.False(lockOn.isClicked);

        // Disabled while locked: it comes back usable.
        m_Button.Press();
        // The press has locked the button again. Switching its object off and on must free it at
        // once, with no frame stepped in between.
        Assert.False(m_Button.Interactable);
        m_Button.SceneObject.SetActive(false);
        m_Button.SceneObject.SetActive(true);
        Assert.True(m_Button.Interactable);
        Assert.Null(lockOn.m_currentCorutine);
    }
}
