/*
 * The effects demo is booted without a window and played through simulated mouse and keyboard
 * input. One long test runs in stages that build on each other: start-up sounds and particles, a
 * joystick drag, then the Space and F keys. The constructor sets the screen size before it boots
 * the scene, because the joystick is pressed at fixed pixel positions. Steps last a thirtieth of a
 * second, so 30 of them make one second.
 */
using System.Numerics;
using Samples;

namespace Engine.Tests.SampleScenes;

public sealed class EffectsDemoTests : IDisposable
{
    const float Dt = 1f / 30f;
    readonly Runtime m_Runtime = new();
    readonly LogCapture m_Log = new();

    public EffectsDemoTests()
    {
        Camera.ScreenSize = new Vector2(1280, 720);
        DemoScenes.Register();
        m_Runtime.Boot(DemoScenes.Effects);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Runtime.Dispose();
    }

    [Fact]
    public void The_demo_runs_headless_and_its_joystick_and_keys_drive_it()
    {
        var input = m_Runtime.GetOrAddSystem<InputSystem>();
        var player = SceneObject.Find("Player")!;
        var speaker = player.GetComponent<AudioSource>()!;
        var fountain = SceneObject.Find("Fountain")!.GetComponent<ParticleSystem>()!;
        var spray = SceneObject.Find("Spray")!.GetComponent<ParticleSystem>()!;
        m_Runtime.Step(Dt);
        Assert.Equal(2, speaker.Voices.Count); // the start chime: a clip and a one-shot
        // Together with the step above this makes one second, time for the spray to reach the
        // wall.
        m_Runtime.Step(29, Dt);
        Assert.Contains(SceneObject.Find("Wall")!, spray.CollidedObjects);
        Assert.True(fountain.ParticleCount > 50);

        // Push the joystick (centre 150, 570) to the right with the mouse for one second.
        var start = player.Transform.Position;
        input.Mouse.SetPosition(new Vector2(150, 570));
        input.Mouse.SetButton(MouseButton.Left, true);
        // The press needs a frame of its own at the centre, so that the next position counts as a
        // drag from there.
        m_Runtime.Step(Dt);
        input.Mouse.SetPosition(new Vector2(300, 570));
        m_Runtime.Step(30, Dt);
        input.Mouse.SetButton(MouseButton.Left, false);
        m_Runtime.Step(Dt);
        var moved = player.Transform.Position - start;
        Assert.InRange(moved.X, 2.5f, 4.1f);
        // A drag straight to the right must not move the player along Z; the comparison is to 3
        // decimals.
        Assert.Equal(0f, moved.Z, 3);

        m_Runtime.Step(30, Dt);
        // The speaker has to be silent first, or IsPlaying below would prove nothing about the
        // Space key.
        Assert.False(speaker.IsPlaying);
        int before = fountain.ParticleCount;
        input.Keyboard.Tap(Key.Space);
        m_Runtime.Step(Dt);
        Assert.True(speaker.IsPlaying);
        // Existing particles may die in the same frame, yet the count must still grow by at least
        // 30.
        Assert.True(fountain.ParticleCount >= before + 30);

        var target = SceneObject.Find("Beam Target")!.GetComponent<MeshRenderer>()!;
        input.Keyboard.Tap(Key.F);
        m_Runtime.Step(Dt);
        // Read one step after the key, while the flash must still be above half strength.
        Assert.True(MaterialLook.HitFlash(target.Material, target.GetPropertyBlock()) > 0.5f);
        Assert.Empty(m_Log.Errors);
    }
}
