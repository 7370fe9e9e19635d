using Engine;

namespace Mirvel;

/// <summary>One voice: a clip that plays (looping or not) at a volume, plus one-shots mixed over it.</summary>
public interface IAudioChannel
{
    AudioClip? Clip { get; set; }
    bool Loop { get; set; }
    float Volume { get; set; }
    bool IsPlaying { get; }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    void Play();

    void Stop();

    /// <summary>Plays a clip once over whatever this channel plays; overlapping one-shots mix.</summary>
    void PlayOneShot(AudioClip clip);
}

/// <summary>Makes channels on a carrier object and holds the global (listener) volume.</summary>
public interface IAudioOutput
{
    IAudioChannel CreateChannel(SceneObject carrier);

    /// <summary>0 mutes everything, 1 is full volume.</summary>
    float ListenerVolume { get; set; }
}

/// <summary>Keeps the state of its channels and plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public float ListenerVolume { get; set; } = 1f;

    public IAudioChannel CreateChannel(SceneObject carrier) => new SilentChannel();

    sealed class SilentChannel : IAudioChannel
    {
        public AudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = Clip != null;
        public void Stop() => IsPlaying = false;
        public void PlayOneShot(AudioClip clip) { }
    }
}
