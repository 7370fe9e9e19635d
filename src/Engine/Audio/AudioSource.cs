namespace Engine;

/// <summary>
/// One sound being played: the source's clip (the main voice, which may loop) or a one-shot mixed over it.
/// The engine advances its position on the unscaled clock, so whether a source plays is known without a
/// device; a backend mirrors the voices onto the speakers.
/// </summary>
public sealed class AudioVoice
{
    static long s_NextId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, int startFrame) =>
        Reset(source, clip, oneShot, volumeScale, startFrame);

    /// <summary>A spare voice, made ahead; it sounds only once <see cref="Reset"/> makes it a sound.</summary>
    internal AudioVoice() => Finished = true;

    /// <summary>Makes a pooled voice a new sound (with a new id).</summary>
    internal void Reset(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, int startFrame)
    {
        Id = Interlocked.Increment(ref s_NextId);
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        StartFrame = startFrame;
        Position = 0;
        Paused = false;
        Finished = false;
    }

    public long Id { get; private set; }
    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool OneShot { get; private set; }
    public float VolumeScale { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>Ended or stopped; a backend drops its sound.</summary>
    public bool Finished { get; internal set; }
    /// <summary>The main voice loops while its source loops; one-shots never do.</summary>
    public bool Loop => !OneShot && Source.Loop;
    public float Volume => Source.Mute ? 0f : MathUtil.Clamp01(VolumeScale * Source.Volume);
    public float Pitch => Source.Pitch;
    internal int StartFrame { get; private set; }
    /// <summary>Free for the backend (its sound handle).</summary>
    public object? DeviceData { get; set; }
}

/// <summary>
/// Plays clips: <see cref="Play"/> the clip (restarting it), <see cref="PlayOneShot"/> mixes extra sounds over
/// it, <see cref="Stop"/> silences everything. Stops when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NonSerialized] AudioVoice? m_Main;
    /// <summary>Sounds at once a source keeps room for, made with it.</summary>
    internal const int VoicesAtOnce = 16;

    // Made with the source: its first sounds in a fight, or a burst of hits on it, make no garbage.
    [NonSerialized] readonly List<AudioVoice> m_Voices = new(VoicesAtOnce);
    float m_Volume = 1f, m_Pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    /// <summary>0..1; applies to sounds already playing.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Playback speed, 0.01..4.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = float.IsNaN(value) ? 1f : MathUtil.Clamp(value, 0.01f, 4f);
    }

    /// <summary>True while the clip or any one-shot is playing (not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var v in m_Voices) if (!v.Finished && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip (0 when it is not playing); setting it seeks.</summary>
    public float Time
    {
        get => m_Main is { Finished: false } m ? (float)m.Position : 0f;
        set
        {
            if (m_Main is not { Finished: false } m) return;
            m.Position = MathUtil.Clamp(value, 0f, m.Clip.Length);
        }
    }

    /// <summary>Sounds of this source not yet ended.</summary>
    public IReadOnlyList<AudioVoice> Voices => m_Voices;

    AudioSystem? System => IsDestroyed ? null : SceneObject.m_Runtime.GetOrAddSystem<AudioSystem>();

    /// <summary>Plays the clip from its start (restarting it when it plays); without a clip the source falls silent.</summary>
    public void Play()
    {
        StopMain();
        var sys = System;
        if (Clip == null || sys == null || !IsActiveAndEnabled) return;
        m_Main = sys.Start(this, Clip, false, 1f);
        m_Voices.Add(m_Main);
    }

    /// <summary>Plays a clip once over whatever plays, at a volume scale; the source's clip and loop are untouched.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var sys = System;
        if (clip == null || sys == null || !IsActiveAndEnabled) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        m_Voices.Add(sys.Start(this, clip, true, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (var v in m_Voices) v.Finished = true;
        m_Voices.Clear();
        m_Main = null;
    }

    public void Pause() { foreach (var v in m_Voices) v.Paused = true; }
    public void UnPause() { foreach (var v in m_Voices) v.Paused = false; }

    void StopMain()
    {
        if (m_Main == null) return;
        m_Main.Finished = true;
        m_Voices.Remove(m_Main);
        m_Main = null;
    }

    internal void Forget(AudioVoice v)
    {
        m_Voices.Remove(v);
        if (m_Main == v) m_Main = null;
    }

    internal override void OnEnableInternal()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    internal override void OnDisableInternal() => Stop();
    internal override void OnDestroyInternal() => Stop();
}

/// <summary>
/// The sound of one engine: the voices playing and the listener volume. Voices advance on the unscaled clock
/// from the frame after they start; a voice that does not loop ends when it reaches the end of its clip.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Spare voices made with the system, before any sound plays.</summary>
    internal const int SpareVoices = 32;

    readonly List<AudioVoice> m_Voices = new(SpareVoices);
    // Ended voices the backend no longer holds, for reuse: a one-shot per shot allocates nothing. When it runs dry,
    // as many spares are made as voices play, so more sounds at once than ever before seldom allocate.
    readonly Stack<AudioVoice> m_Free = new(SpareVoices);

    public AudioSystem() => MakeSpares(SpareVoices);

    void MakeSpares(int count)
    {
        for (int i = 0; i < count; i++) m_Free.Push(new AudioVoice());
    }
    float m_ListenerVolume = 1f;

    public override int Order => SystemOrder.Audio;

    public IReadOnlyList<AudioVoice> Voices => m_Voices;

    /// <summary>0..1 over everything; 0 mutes without stopping anything.</summary>
    public float ListenerVolume
    {
        get => m_ListenerVolume;
        set => m_ListenerVolume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Holds every voice where it is.</summary>
    public bool Paused { get; set; }

    /// <summary>Set by the backend: false when there is no audio device (the engine then runs silent).</summary>
    public bool DeviceAvailable { get; set; }

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        int frame = Runtime.Clock.FrameCount;
        AudioVoice v;
        if (m_Free.Count == 0) MakeSpares(Math.Max(SpareVoices, m_Voices.Count));
        v = m_Free.Pop();
        v.Reset(source, clip, oneShot, volumeScale, frame);
        m_Voices.Add(v);
        return v;
    }

    public override void Update(float dt)
    {
        float step = Runtime.Clock.UnscaledDeltaTime;
        int frame = Runtime.Clock.FrameCount;
        int w = 0;
        for (int i = 0; i < m_Voices.Count; i++)
        {
            var v = m_Voices[i];
            if (!v.Finished && !Paused && !v.Paused && v.StartFrame != frame) Advance(v, step);
            if (v.Finished)
            {
                v.Source.Forget(v);
                // A voice a backend still plays is left to it; it is not reused.
                if (v.DeviceData == null) m_Free.Push(v);
                continue;
            }
            m_Voices[w++] = v;
        }
        if (w < m_Voices.Count) m_Voices.RemoveRange(w, m_Voices.Count - w);
    }

    static void Advance(AudioVoice v, float step)
    {
        double len = v.Clip.Length;
        double p = v.Position + step * v.Pitch;
        if (p < len - 1e-9) { v.Position = p; return; }
        if (v.Loop && len > 0) v.Position = p % len;
        else { v.Position = len; v.Finished = true; }
    }

    public override void Shutdown()
    {
        foreach (var v in m_Voices) v.Finished = true;
        m_Voices.Clear();
    }
}

/// <summary>The ears of the running engine.</summary>
public static class AudioListener
{
    static AudioSystem S => Runtime.Require().GetOrAddSystem<AudioSystem>();

    /// <summary>0..1 over every source; 0 mutes without stopping anything.</summary>
    public static float Volume { get => S.ListenerVolume; set => S.ListenerVolume = value; }

    /// <summary>Holds every sound where it is.</summary>
    public static bool Pause { get => S.Paused; set => S.Paused = value; }
}
