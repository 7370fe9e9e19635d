/*
 * Tests the audio manager and the generated sound clips without making any sound. RecordingAudio
 * is installed as the output hook, so what ManagerAudio asks of its channels ends up in one
 * ordered list of calls, which the tests compare with the expected text. The hook has to be set
 * before ManagerAudio.GetInstance is first called, because the manager takes its channels and
 * start volume when it is created. SoundListTests works on the clip list and the generator
 * directly and needs no engine world.
 */
using Engine;
using Mirvel;

namespace Game.Tests.Core;

/// <summary>Audio output that records what is asked of it.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<Channel> Channels = new();
    /// <summary>
    /// Shared by the output and its channels, so the order across channels can be checked. Channel
    /// entries start with the channel index, as in "1 shot Confirm".
    /// </summary>
    public readonly List<string> Calls = new();
    float m_Volume = 1f;

    public float ListenerVolume
    {
        get => m_Volume;
        // Each assignment is logged, even one that does not change the value.
        set { m_Volume = value; Calls.Add("volume " + value); }
    }

    public IAudioChannel CreateChannel(SceneObject carrier)
    {
        // The index is the count before adding, so channels are numbered from 0 in order of
        // creation.
        var c = new Channel(this, Channels.Count);
        Channels.Add(c);
        return c;
    }

    public sealed class Channel : IAudioChannel
    {
        readonly RecordingAudio m_Owner;
        readonly int m_Index;

        public Channel(RecordingAudio owner, int index) { m_Owner = owner; m_Index = index; }

        public AudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public int Starts;

        /// <summary>
        /// Starts rises on each call, but IsPlaying becomes true only if a clip is set. Nothing
        /// here ends a sound with time; only Stop, or Play without a clip, clears the flag.
        /// </summary>
        public void Play() { IsPlaying = Clip != null; Starts++; m_Owner.Calls.Add(m_Index + " play " + Clip?.Name); }
        public void Stop() { IsPlaying = false; m_Owner.Calls.Add(m_Index + " stop"); }
        /// <summary>
        /// A one-shot leaves Clip, IsPlaying and Starts alone, so it shows up only in the call
        /// list.
        /// </summary>
        public void PlayOneShot(AudioClip clip) => m_Owner.Calls.Add(m_Index + " shot " + clip.Name);
    }
}

public sealed class ManagerAudioTests : IDisposable
{
    readonly CoreWorld m_World = new();
    readonly RecordingAudio m_Out = new();

    public ManagerAudioTests()
    {
        // CoreWorld resets the hooks in its constructor, which runs earlier as a field
        // initialiser. Installing the recorder before that would lose it.
        CoreHooks.Audio = m_Out;
        CoreSetup.Register();
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Valid only after the manager exists, since the channel list is empty until then.
    /// </summary>
    RecordingAudio.Channel Music => m_Out.Channels[0];

    [Fact]
    public void The_manager_lives_on_its_own_kept_carrier_with_two_channels()
    {
        var audio = ManagerAudio.GetInstance();
        Assert.Same(audio, ManagerAudio.GetInstance());
        Assert.Equal("ManagerAudio", audio.SceneObject.Name);
        Assert.Equal(2, m_Out.Channels.Count);
        Assert.Same(m_Out.Channels[0], audio.BackgroundChannel);
        Assert.Same(m_Out.Channels[1], audio.EffectChannel);
        Assert.False(Music.IsPlaying);

        // The manager must survive a scene change, so a frame is run after the load before it is
        // checked.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        m_World.Step();
        Assert.False(audio.IsDestroyed);
    }

    [Fact]
    public void The_same_music_twice_starts_once_and_the_empty_name_stops_it()
    {
        var audio = ManagerAudio.GetInstance();
        audio.PlayBackground("Login");
        audio.PlayBackground("Login");
        Assert.Equal(1, Music.Starts);
        Assert.True(Music.IsPlaying);
        Assert.True(Music.Loop);
        Assert.Equal("Login", Music.Clip!.Name);

        // Stopping also clears the clip. The manager therefore treats the next "Login" as new
        // music, and Starts goes from 1 to 2.
        audio.PlayBackground("");
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);

        audio.PlayBackground("Login");
        Assert.Equal(2, Music.Starts);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void An_effect_plays_once_on_its_own_channel_and_leaves_the_music_alone()
    {
        var audio = ManagerAudio.GetInstance();
        audio.PlayBackground("Login");
        audio.PlayEffect(nameof(MusicType.UI.Confirm));
        audio.PlayEffect("NoSuchClip");
        // Comparing the whole list proves that the unknown effect reached no channel; the first
        // entry is the volume set at creation.
        Assert.Equal(new[] { "volume 1", "0 play Login", "1 shot Confirm" }, m_Out.Calls);
        Assert.False(m_Out.Channels[1].Loop);
        Assert.Equal(1, Music.Starts);
    }

    /// <summary>
    /// The stored value runs opposite to its name: 1 mutes, while 0 or no stored value gives full
    /// volume.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    public void The_stored_sound_switch_sets_the_volume_at_creation(int? stored, float volume)
    {
        // Must be saved before the manager is created, because the switch is read at that moment.
        if (stored.HasValue) GameRecord.GetInstance().SaveValue(GameRecord.Setting.SoundOpen, stored.Value);
        ManagerAudio.GetInstance();
        Assert.Equal(volume, m_Out.ListenerVolume);
    }

    [Fact]
    public void Turning_the_sound_on_makes_it_audible_without_restarting_the_music()
    {
        GameRecord.GetInstance().SaveValue(GameRecord.Setting.SoundOpen, 1);
        var audio = ManagerAudio.GetInstance();
        audio.PlayBackground("Login");
        audio.ChangeVolumeValue(true);
        Assert.Equal(1f, m_Out.ListenerVolume);
        audio.ChangeVolumeValue(false);
        Assert.Equal(0f, m_Out.ListenerVolume);
        Assert.Equal(1, Music.Starts);
    }

    [Fact]
    public void Without_the_sound_list_the_manager_is_mute()
    {
        // A loader that returns null stands for a missing sound list. Playing is then ignored
        // without an exception, and only the creation volume is recorded.
        Resources.Register(ManagerAudio.AudioListResource, () => null!);
        var audio = ManagerAudio.GetInstance();
        audio.PlayBackground("Login");
        audio.PlayEffect("Confirm");
        Assert.Equal(new[] { "volume 1" }, m_Out.Calls);
    }

    [Fact]
    public void The_silent_default_output_keeps_state_without_sound()
    {
        // Resetting the hooks removes the recorder, so the manager is created with the default
        // output.
        CoreHooks.Reset();
        var audio = ManagerAudio.GetInstance();
        audio.PlayBackground("Login");
        Assert.True(audio.BackgroundChannel!.IsPlaying);
        // Unknown music stops what is playing, unlike an unknown effect, which changes nothing.
        audio.PlayBackground("unknown");
        Assert.False(audio.BackgroundChannel.IsPlaying);
    }
}

public sealed class SoundListTests
{
    static AudioClip Clip(string name) => AudioClip.Create(name, new[] { 0.5f }, 1, 22050);

    [Fact]
    public void Clips_are_found_by_exact_name_and_the_first_of_a_name_wins()
    {
        var list = new VdAudioList("Sounds", "Audio/");
        var first = Clip("Buy");
        list.Add(first);
        // A null entry keeps its place in Audios, hence the count of 3, and must not upset
        // Initialize.
        list.Add(null);
        list.Add(Clip("Buy"));
        list.Initialize();
        Assert.Same(first, list.GetAudio("Buy"));
        Assert.Null(list.GetAudio("buy"));
        Assert.Null(list.GetAudio(null!));
        Assert.Equal(3, list.Audios.Count);
        Assert.Equal("Audio/", list.GetPath());
        list.Clear();
        Assert.Empty(list.Audios);
    }

    [Fact]
    public void Every_sound_name_the_game_plays_has_a_distinct_audible_clip()
    {
        var list = GeneratedAudios.CreateList();
        list.Initialize();
        // The enum supplies 31 names and "Login" makes 32. Adding an enum member means changing
        // this count and providing a clip for it.
        var names = Enum.GetNames<MusicType.UI>().Append("Login").ToArray();
        Assert.Equal(32, names.Length);
        var clips = names.Select(n => list.GetAudio(n)).ToArray();
        Assert.All(clips, Assert.NotNull);

        foreach (var clip in clips)
        {
            Assert.InRange(clip!.Length, 0.02f, 12f);
            Assert.All(clip.Samples.ToArray(), s => Assert.InRange(s, -1f, 1f));
            // The root mean square measures average loudness, so a clip of near silence with one
            // loud peak still fails.
            double rms = Math.Sqrt(clip.Samples.ToArray().Average(s => (double)s * s));
            Assert.True(rms > 0.01, clip.Name + " is too quiet: " + rms);
        }
        // Starting j after i compares each pair once and never a clip with itself.
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
                Assert.False(clips[i]!.Samples.SequenceEqual(clips[j]!.Samples), clips[i]!.Name + " sounds like " + clips[j]!.Name);
    }

    [Fact]
    public void Music_clips_are_longer_than_effects_and_generation_is_repeatable()
    {
        Assert.True(GeneratedAudios.Create("Login").Length >= 4f);
        Assert.True(GeneratedAudios.Create("BGM1").Length >= 4f);
        Assert.True(GeneratedAudios.Create("Confirm").Length < 1f);
        // Create hands back the same clip object for a repeated name, while Make is compared by
        // its samples, which must be equal on each run.
        Assert.Same(GeneratedAudios.Create("Reload"), GeneratedAudios.Create("Reload"));
        Assert.Equal(GeneratedAudios.Make("Eat").Samples.ToArray(), GeneratedAudios.Make("Eat").Samples.ToArray());
        Assert.NotEmpty(GeneratedAudios.Create("Unlisted").Samples.ToArray());
    }
}
