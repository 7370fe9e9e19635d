/*
 * Routes sound to the engine: the volume property reads and writes the listener's global volume,
 * and each CreateChannel call adds a new AudioSource to the carrier and wraps it in a Channel that
 * forwards to that source alone.
 */
using Engine;

namespace Mirvel;

/// <summary>Plays the core's sounds through the engine's audio sources and listener.</summary>
public sealed class EngineAudioOutput : IAudioOutput
{
    public float ListenerVolume
    {
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }

    public IAudioChannel CreateChannel(SceneObject carrier) => new Channel(carrier.AddComponent<AudioSource>());

    sealed class Channel : IAudioChannel
    {
        /// <summary>
        /// Sits on the carrier object, so the guarded members test it before use; when the test
        /// fails, Clip reads null, IsPlaying reads false and the calls do nothing.
        /// </summary>
        readonly AudioSource m_Source;

        public Channel(AudioSource source) { m_Source = source; }

        public AudioClip? Clip
        {
            get => m_Source ? m_Source.Clip : null;
            set { if (m_Source) m_Source.Clip = value; }
        }

        public bool Loop { get => m_Source.Loop; set => m_Source.Loop = value; }
        public float Volume { get => m_Source.Volume; set => m_Source.Volume = value; }
        public bool IsPlaying => m_Source && m_Source.IsPlaying;
        public void Play() { if (m_Source) m_Source.Play(); }
        public void Stop() { if (m_Source) m_Source.Stop(); }
        public void PlayOneShot(AudioClip clip) { if (m_Source) m_Source.PlayOneShot(clip); }
    }
}
