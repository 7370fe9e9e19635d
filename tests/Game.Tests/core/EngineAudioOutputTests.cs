/*
 * Checks that EngineAudioOutput drives a real AudioSource on the carrier object, with the runtime
 * stepped by hand so that sounds can run out.
 */
using Engine;
using Mirvel;

namespace Game.Tests.Core;

public class EngineAudioOutputTests : IDisposable
{
    readonly Runtime m_Rt;

    public EngineAudioOutputTests()
    {
        Debug.ConsoleOutput = false;
        m_Rt = new Runtime();
    }

    public void Dispose() => m_Rt.Dispose();

    [Fact]
    public void A_channel_plays_the_sound_through_an_engine_source_until_it_ends()
    {
        var output = new EngineAudioOutput();
        var carrier = new SceneObject("ManagerAudio");
        var channel = output.CreateChannel(carrier);
        var clip = AudioClip.Create("Click", new float[2205], 1, 22050); // 0.1 s
        channel.Clip = clip;
        channel.Play();
        Assert.True(channel.IsPlaying);
        var source = carrier.GetComponent<AudioSource>()!;
        Assert.Equal("Click", source.Clip!.Name);
        Assert.Equal(2205, source.Clip.Frames);
        // Twenty frames of 1/60 s are about 0.33 s, well past the clip's 0.1 s; the same span
        // later shows that looping keeps it playing.
        m_Rt.Step(20, 1f / 60f);
        Assert.False(channel.IsPlaying);

        channel.Loop = true;
        channel.Play();
        m_Rt.Step(20, 1f / 60f);
        Assert.True(channel.IsPlaying);
        channel.Stop();
        Assert.False(channel.IsPlaying);

        output.ListenerVolume = 0f;
        Assert.Equal(0f, AudioListener.Volume);
        // The listener volume is static, so it is put back for later tests.
        output.ListenerVolume = 1f;
    }
}
