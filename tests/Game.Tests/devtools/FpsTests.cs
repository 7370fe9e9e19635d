/*
 * Checks the turret's pitch limits, the rig's look, move and fire behaviour, the pooled bullets
 * and the input names, first on single objects and then in the whole FPS scene. Most tests build a
 * rig or a turret, step one frame so that it starts, then feed it keys or direct calls and read
 * the result after further 1/60 s frames. The world, the pool and the bullet template are made
 * afresh for each case, in that order except that the pool comes last. Offset turns raw Euler
 * pitches into signed angles for the turret and recoil tests.
 */
using System.Numerics;
using DevTools;
using Engine;
using Game.Tests.Core;
using Vardon;
using Vardon.FPS;

namespace Game.Tests.Devtools;

public sealed class FpsTests : IDisposable
{
    readonly CoreWorld m_World = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// pool object is created in it.
    /// </summary>
    public FpsTests() => new SceneObject("ObjectPool").AddComponent<ObjectPool>();

    public void Dispose() => m_World.Dispose();

    void Run(int frames) => m_World.Runtime.Step(frames, 1f / 60f);

    /// <summary>Signed pitch of the pivot relative to <paramref name="start"/>, in (-180, 180].</summary>
    static float Offset(Transform pivot, float start)
    {
        // C#'s % keeps the sign of the left operand, so d lies between -360 and 360 and one
        // correction of 360 is enough. With start 330 and a reading of 30, d is -300 and becomes
        // 60.
        float d = (pivot.LocalEulerAngles.X - start) % 360f;
        if (d > 180f) d -= 360f;
        // The comparison includes -180 so that half a turn has one reading, +180, whichever way it
        // was reached.
        if (d <= -180f) d += 360f;
        return d;
    }

    (FPSTurret Turret, Transform Pivot) Turret(float startPitch)
    {
        var o = new SceneObject("Rig");
        var pivot = new SceneObject("Pivot", o.Transform);
        pivot.Transform.LocalEulerAngles = new Vector3(startPitch, 0, 0);
        // The object is inactive while the component is added, so m_Turret is already assigned
        // when the turret first becomes active. The pivot has its start pitch by then too, and
        // that pitch is the zero from which the limits are measured.
        o.SetActive(false);
        var turret = o.AddComponent<FPSTurret>();
        turret.m_Turret = pivot.Transform;
        o.SetActive(true);
        Run(1);
        return (turret, pivot.Transform);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(330f, 1f)]
    [InlineData(20f, -1f)]
    [InlineData(350f, -1f)]
    public void The_pitch_stops_at_sixty_degrees_either_way_across_the_wrap(float start, float way)
    {
        // The starts are chosen so that the raw angle crosses 0/360 on the way. From 330, a recoil
        // of +59 ends at a raw 29, which Offset reads as 59 again.
        var (turret, pivot) = Turret(start);

        turret.ApplyRecoil(59f * way);
        Assert.Equal(59f * way, Offset(pivot, start), 3);
        turret.ApplyRecoil(way);
        Assert.Equal(60f * way, Offset(pivot, start), 3);
        turret.ApplyRecoil(way);
        Assert.Equal(60f * way, Offset(pivot, start), 3);
        // Two pushes against the stop must leave no hidden excess: the step back below has to give
        // 59 at once, whereas a stored overshoot of 1.5 would still hold the pitch at the limit.
        turret.ApplyRecoil(0.5f * way);
        Assert.Equal(60f * way, Offset(pivot, start), 3);
        turret.ApplyRecoil(-way);
        Assert.Equal(59f * way, Offset(pivot, start), 3);
    }

    [Fact]
    public void The_look_axis_pitches_the_camera_up_and_the_turn_axis_turns_the_body()
    {
        var rig = FpsDemo.BuildRig(Vector3.Zero, FpsDemo.BulletTemplate());
        // There is no floor in this world, so with gravity on the body would fall during the run.
        rig.GetComponent<Rigidbody>()!.UseGravity = false;
        var pivot = rig.Transform.Find("CameraPivot")!;
        Run(1);
        // Both keys are held together, so pitch and turn have to work at the same time: the pivot
        // takes the pitch and the body takes the turn.
        Input.Keyboard.SetKey(Key.UpArrow, true);
        Input.Keyboard.SetKey(Key.RightArrow, true);
        Run(30);
        Input.Keyboard.SetKey(Key.UpArrow, false);
        Input.Keyboard.SetKey(Key.RightArrow, false);

        // In a unit forward vector 0.2 corresponds to about 11.5 degrees, enough to tell a real
        // turn from noise.
        Assert.True(pivot.Forward.Y > 0.2f, "camera looks " + pivot.Forward);
        Assert.True(rig.Transform.Forward.X > 0.2f, "body faces " + rig.Transform.Forward);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    public void The_move_axes_carry_the_body_along_its_own_axes(Key key, float x, float z)
    {
        var rig = FpsDemo.BuildRig(Vector3.Zero, FpsDemo.BulletTemplate());
        rig.GetComponent<Rigidbody>()!.UseGravity = false;
        Run(1);
        Input.Keyboard.SetKey(key, true);
        // Sixty frames make one second, so a body moving at 3 units a second covers at most about
        // 3 units. The lower bound of 2 leaves room for the ramp-up.
        Run(60);
        var moved = rig.Transform.Position;
        // Up to 3 units a second once the axis has ramped up.
        Assert.True(Vector3.Dot(moved, new Vector3(x, 0, z)) > 2f, "moved " + moved);
        // The full length is bounded, not just the part along the axis, so unwanted sideways or
        // vertical movement counts against the limit as well.
        Assert.True(moved.Length() < 3.05f, "moved " + moved);
    }

    [Fact]
    public void Holding_fire_shoots_every_sixth_or_seventh_frame_from_both_points_and_the_clip_never_empties()
    {
        var rig = FpsDemo.BuildRig(Vector3.Zero, FpsDemo.BulletTemplate());
        rig.GetComponent<Rigidbody>()!.UseGravity = false;
        var shoot = rig.GetComponent<FPSShoot>()!;
        Run(1);
        Input.Keyboard.SetKey(Key.Space, true);

        var shotFrames = new List<int>();
        int before = 0;
        for (int frame = 1; frame <= 300; frame++)
        {
            Run(1);
            int now = SceneObject.FindObjectsOfType<FPSBullet>().Length;
            // The difference equals the new bullets only while none returns to the pool during
            // these 300 frames. A returning bullet would lower the count and fail the check for 0
            // or 2.
            int fired = now - before;
            before = now;
            Assert.True(fired is 0 or 2, fired + " bullets in frame " + frame);
            if (fired == 2) shotFrames.Add(frame);
        }

        Assert.InRange(shotFrames[0], 6, 7);
        // Pairs each shot with the next one: shots in frames 6, 13 and 19 give the gaps 7 and 6.
        var gaps = shotFrames.Zip(shotFrames.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 6, 7));
        // The gaps say nothing about firing that stops early. At the slowest allowed rhythm,
        // frames 7, 14 and so on up to 294, there are still 42 shots, so more than 40 shows that
        // firing went on to the end.
        Assert.True(shotFrames.Count > 40, shotFrames.Count + " shots");
        // The count has to read 30 after more than 40 shots, so a lasting deduction per shot would
        // show here.
        Assert.Equal(30, shoot.m_ShootProperty.Ammo);
    }

    [Fact]
    public void A_shot_kicks_the_pitch_up_one_degree_and_it_returns_evenly_over_a_fifth_of_a_second()
    {
        var rig = FpsDemo.BuildRig(Vector3.Zero, FpsDemo.BulletTemplate());
        rig.GetComponent<Rigidbody>()!.UseGravity = false;
        var pivot = rig.Transform.Find("CameraPivot")!;
        Run(1);
        // Shoot is called directly, with no key held, so a single kick is measured and no later
        // shot disturbs the return.
        rig.GetComponent<FPSShoot>()!.Shoot();
        // A negative X pitch looks up. It is read before any frame is stepped, so none of the
        // return has happened yet.
        Assert.Equal(-1f, Offset(pivot, 0), 4);

        var steps = new List<float>();
        float last = Offset(pivot, 0);
        for (int i = 0; i < 20; i++)
        {
            Run(1);
            float now = Offset(pivot, 0);
            // Twenty frames are more than the return needs; frames without movement are left out
            // so that only real steps are counted.
            if (now != last) steps.Add(now - last);
            last = now;
        }

        // A fifth of a second is 12 frames, so one degree comes back in steps of 1/12. Rounding in
        // the frame times can leave a small remainder for a thirteenth frame, which is why the
        // last step is checked only for its range.
        Assert.InRange(steps.Count, 12, 13);
        Assert.All(steps.Take(steps.Count - 1), s => Assert.Equal(1f / 12f, s, 4));
        Assert.InRange(steps[^1], 1e-6f, 1f / 12f + 1e-4f);
        // Back at the start, up to the float noise of reading the pitch back from the rotation.
        Assert.Equal(0f, Offset(pivot, 0), 3);
    }

    /// <summary>
    /// One template serves both Spawn and PooledCount, because the pool is asked about this very
    /// template. The initialiser runs before the constructor creates the pool.
    /// </summary>
    readonly Template m_Bullet = FpsDemo.BulletTemplate();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_hits_a_character_for_thirty_with_hit_back_and_goes_back_to_the_pool_silently(bool character)
    {
        var target = new SceneObject(character ? "Target" : "Wall");
        // The bullet starts at the same height and flies along +Z, so it meets the front face of
        // the box at z = 7.75.
        target.Transform.Position = new Vector3(0, 1, 8);
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        // The wall case has no FpsTarget, so it shows that a bullet also ends at a plain collider
        // without logging an error.
        var hits = character ? target.AddComponent<FpsTarget>() : null;
        if (hits != null) hits.m_Type = CharacterType.None;
        Run(1);

        var bullet = ObjectPool.Spawn(m_Bullet, new Vector3(0, 1, 0), Quaternion.Identity)!;
        // An inactive bullet is the sign that it went back to the pool; the wait ends after 60
        // frames so that a miss fails instead of hanging.
        Assert.True(m_World.Runtime.RunUntil(() => !bullet.ActiveSelf, 60), "the bullet flew on");

        Assert.Equal(1, ObjectPool.PooledCount(m_Bullet));
        Assert.Empty(m_World.Errors);
        if (hits != null) Assert.Equal((1, 30f, 1), (hits.Hits, hits.DamageTaken, hits.HitBacks));

        // The pooled bullet flies again when handed out.
        var again = ObjectPool.Spawn(m_Bullet, new Vector3(0, 1, 0), Quaternion.Identity)!;
        // The very same object is handed out again, so anything left over from its first flight,
        // such as a mark that it has already hit, would spoil the second one.
        Assert.Same(bullet, again);
        Assert.True(m_World.Runtime.RunUntil(() => !again.ActiveSelf, 60), "the reused bullet flew on");
        if (hits != null) Assert.Equal(60f, hits.DamageTaken);
    }

    /// <summary>
    /// Tells the test whether the int code is a Key or a GamepadAxis, so that one parameter can
    /// carry either. It must be public because a public test method takes it.
    /// </summary>
    public enum Device { Key, Pad }

    [Theory]
    [InlineData("Horizontal", Device.Key, (int)Key.D, 1f)]
    [InlineData("Horizontal", Device.Key, (int)Key.A, -1f)]
    [InlineData("Horizontal", Device.Pad, (int)GamepadAxis.LeftStickX, 1f)]
    [InlineData("Vertical", Device.Key, (int)Key.W, 1f)]
    [InlineData("Vertical", Device.Pad, (int)GamepadAxis.LeftStickY, -1f)]
    [InlineData("LookY", Device.Pad, (int)GamepadAxis.RightStickY, -1f)]
    [InlineData("LookX", Device.Key, (int)Key.LeftArrow, -1f)]
    [InlineData("LookX", Device.Pad, (int)GamepadAxis.RightStickX, 1f)]
    [InlineData("LookY", Device.Key, (int)Key.UpArrow, 1f)]
    [InlineData("LookY", Device.Pad, (int)GamepadAxis.RightStickY, 1f)]
    [InlineData("Fire", Device.Key, (int)Key.Space, 1f)]
    [InlineData("Fire", Device.Pad, (int)GamepadAxis.RightTrigger, 1f)]
    public void The_five_input_names_answer_keys_and_the_controller(string name, Device device, int code, float value)
    {
        var input = new SceneObject("Player").AddComponent<PlayerInput>();
        input.Actions = PlayerInput.CreateActions();
        var pad = Input.Gamepads[0];
        // The pad is connected in the key cases too, so an idle controller must not disturb what
        // the keys report.
        pad.Connect("Pad");
        Run(1);
        switch (device)
        {
            case Device.Key: Input.Keyboard.SetKey((Key)code, true); break;
            case Device.Pad: pad.SetAxis((GamepadAxis)code, value); break;
        }
        // Keys move an axis gradually, so half a second passes before the full value is compared.
        Run(30);

        if (name == FPSKeyButton.Fire) Assert.True(input.GetButton(name));
        else Assert.Equal(value, input.GetAxis(name), 3);
        // The other axes must be exactly 0, which catches a binding that feeds two names, such as
        // the left stick also moving the look. For Fire the filter removes nothing and all four
        // are checked.
        Assert.All(new[] { "Horizontal", "Vertical", "LookX", "LookY" }.Where(n => n != name), n => Assert.Equal(0f, input.GetAxis(n)));
    }

    [Fact]
    public void In_the_fps_scene_holding_fire_hits_the_target_and_the_bullets_come_back_to_the_pool()
    {
        FpsDemo.Register();
        SceneManager.LoadScene(FpsDemo.SceneName);
        Run(30);
        var target = SceneObject.FindObjectOfType<FpsTarget>()!;
        // Half a second without fire must give no hits, so the hits counted later come from the
        // held key.
        Assert.Equal(0, target.Hits);

        Input.Keyboard.SetKey(Key.Space, true);
        Run(60);
        Input.Keyboard.SetKey(Key.Space, false);
        // Bullets still in flight get another half second to hit or expire; otherwise the check
        // that none is left active would fail.
        Run(30);

        // Both fire points hit until the climbing recoil carries the aim over the target.
        Assert.True(target.Hits >= 4, target.Hits + " hits");
        // Ties the three counters together without fixing the number of hits: 5 hits must mean 150
        // damage and 5 hit-backs.
        Assert.Equal((target.Hits * 30f, target.Hits), (target.DamageTaken, target.HitBacks));
        Assert.Contains("hits: " + target.Hits, SceneObject.Find("Score")!.GetComponent<ScreenText>()!.Text, StringComparison.Ordinal);
        Assert.Empty(SceneObject.FindObjectsOfType<FPSBullet>());
        Assert.Empty(m_World.Errors);
    }
}
