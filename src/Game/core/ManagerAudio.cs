using Engine;
using Mirvel;

/// <summary>Holder of the sound names in use.</summary>
public class MusicType
{
    /// <summary>Each member's name is the name of a clip.</summary>
    public enum UI
    {
        Confirm, Back, Upgrade1, Receive, Buy, Open, Repair, UpGrade2, Make1, Make2, Make3, Make4, Sleep,
        Place1, Place2, Dismantle, Walk, Run, Jump, Cut_Down, Mining, Reload, Use, Eat, Selected, Success,
        Fail, PickUp, BGM1, BGM2, CountDown,
    }

    /// <summary>The background music of the menu scenes.</summary>
    public const string LoginMusic = "Login";
}

/// <summary>The sound list asset: clips looked up by name.</summary>
public class VdAudioList : EngineObject
{
    string m_Path = "";
    readonly List<AudioClip?> m_Audios = new();
    readonly Dictionary<string, AudioClip> m_Dict = new(StringComparer.Ordinal);

    public VdAudioList(string name = "VdGameAudios", string path = "") : base(name) { m_Path = path ?? ""; }

    public IReadOnlyList<AudioClip?> Audios => m_Audios;

    public string GetPath() => m_Path;

    /// <summary>Indexes the clips by name; the first of two clips with one name wins.</summary>
    public void Initialize()
    {
        foreach (var clip in m_Audios)
            if (clip != null) m_Dict.TryAdd(clip.Name, clip);
    }

    /// <summary>The clip registered under exactly this name, or null.</summary>
    public AudioClip? GetAudio(string name) =>
        name != null && m_Dict.TryGetValue(name, out var clip) ? clip : null;

    public void Add(AudioClip? clip) => m_Audios.Add(clip);

    public void Clear() => m_Audios.Clear();
}

/// <summary>
/// Looping background music and one-shot effects by clip name, on its own carrier "ManagerAudio" kept for the
/// whole run. The sound setting mutes everything through the listener volume.
/// </summary>
public class ManagerAudio : ComponentSingleton<ManagerAudio>
{
    public const string AudioListResource = "VdGameAudios";

    IAudioChannel? m_SourceBG;
    IAudioChannel? m_SourceEffect;
    VdAudioList? m_VdAudioList;
    bool m_Initialized;

    protected override void OnCreated() => Initialize();

    public IAudioChannel? BackgroundChannel => m_SourceBG;
    public IAudioChannel? EffectChannel => m_SourceEffect;
    public VdAudioList? AudioList => m_VdAudioList;

    /// <summary>Makes the two channels, loads the sound list and applies the stored sound switch; once.</summary>
    public void Initialize()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        var output = CoreHooks.Audio;
        m_SourceBG = output.CreateChannel(SceneObject);
        m_SourceEffect = output.CreateChannel(SceneObject);
        m_VdAudioList = Resources.Load<VdAudioList>(AudioListResource);
        m_VdAudioList?.Initialize();
        output.ListenerVolume = GameRecord.GetInstance().GetInt(GameRecord.Setting.SoundOpen, 0) != 0 ? 0f : 1f;
    }

    /// <summary>Plays the named clip as looping music; the clip already loaded keeps playing; an unknown name or "" is silence.</summary>
    public void PlayBackground(string name)
    {
        if (m_SourceBG == null || m_VdAudioList == null) return;
        var current = m_SourceBG.Clip;
        if (current != null && current.Name == name) return;
        var clip = m_VdAudioList.GetAudio(name);
        m_SourceBG.Clip = clip;
        m_SourceBG.Loop = true;
        m_SourceBG.Volume = 1f;
        if (clip != null) m_SourceBG.Play();
        else m_SourceBG.Stop();
    }

    /// <summary>Plays the named clip once on the effect channel; an unknown name plays nothing.</summary>
    public void PlayEffect(string name)
    {
        if (m_SourceEffect == null || m_VdAudioList == null) return;
        m_SourceEffect.Loop = false;
        var clip = m_VdAudioList.GetAudio(name);
        if (clip != null) m_SourceEffect.PlayOneShot(clip);
    }

    /// <summary>Global volume 1 when on, 0 when off.</summary>
    public void ChangeVolumeValue(bool on) => CoreHooks.Audio.ListenerVolume = on ? 1f : 0f;
}
