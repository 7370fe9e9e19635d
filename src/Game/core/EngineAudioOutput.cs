using System.Runtime.CompilerServices;
using Engine;

namespace Mirvel;

/// <summary>Plays the core's sounds through the engine's audio sources and listener.</summary>
public sealed class EngineAudioOutput : IAudioOutput
{
    // One engine clip per sound, made on first use.
    readonly ConditionalWeakTable<SoundClip, AudioClip> m_Clips = new();

    public float ListenerVolume
    {
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }

    public IAudioChannel CreateChannel(SceneObject carrier) => new Channel(this, carrier.AddComponent<AudioSource>());

    AudioClip ToEngine(SoundClip clip) =>
        m_Clips.GetValue(clip, c => AudioClip.Create(c.Name, c.Samples, c.Channels, c.Frequency));

    sealed class Channel : IAudioChannel
    {
        readonly EngineAudioOutput m_Owner;
        readonly AudioSource m_Source;
        SoundClip? m_Clip;

        public Channel(EngineAudioOutput owner, AudioSource source)
        {
            m_Owner = owner;
            m_Source = source;
        }

        public SoundClip? Clip
        {
            get => m_Clip;
            set
            {
                m_Clip = value;
                m_Source.Clip = value == null ? null : m_Owner.ToEngine(value);
            }
        }

        public bool Loop { get => m_Source.Loop; set => m_Source.Loop = value; }
        public float Volume { get => m_Source.Volume; set => m_Source.Volume = value; }
        public bool IsPlaying => m_Source && m_Source.IsPlaying;
        public void Play() { if (m_Source) m_Source.Play(); }
        public void Stop() { if (m_Source) m_Source.Stop(); }
        public void PlayOneShot(SoundClip clip) { if (m_Source) m_Source.PlayOneShot(m_Owner.ToEngine(clip)); }
    }
}
