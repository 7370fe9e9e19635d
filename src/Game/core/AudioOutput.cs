using Engine;

namespace Mirvel;

/// <summary>A sound as mono or interleaved samples in [-1, 1].</summary>
public sealed class SoundClip : EngineObject
{
    public SoundClip(string name, float[] samples, int frequency = DefaultFrequency, int channels = 1) : base(name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels must be positive");
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    public const int DefaultFrequency = 22050;

    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>The samples as signed 16-bit values.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}

/// <summary>One voice: a clip that plays (looping or not) at a volume, plus one-shots mixed over it.</summary>
public interface IAudioChannel
{
    SoundClip? Clip { get; set; }
    bool Loop { get; set; }
    float Volume { get; set; }
    bool IsPlaying { get; }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    void Play();

    void Stop();

    /// <summary>Plays a clip once over whatever this channel plays; overlapping one-shots mix.</summary>
    void PlayOneShot(SoundClip clip);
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
        public SoundClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = Clip != null;
        public void Stop() => IsPlaying = false;
        public void PlayOneShot(SoundClip clip) { }
    }
}
