/*
 * Plays clips and one-shots through an AudioSource on a hand-stepped Runtime and checks which
 * voices sound, at what volume, and for how many frames. xUnit builds a new instance per test, so
 * the fields and the constructor give each test its own engine, log and source. Tests set up the
 * source, move time on with Step, and read the result from the source or from the AudioSystem that
 * holds the voices. Lengths are counted in frames of 0.1 s, so the 1 s clip lasts 10 frames and
 * the 0.5 s clip 5. Dispose also fails a test that logged an error.
 */
namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    const float Dt = 0.1f;
    readonly Runtime m_Runtime = new();
    readonly LogCapture m_Log = new();
    readonly AudioSource m_Source;
    readonly AudioClip m_OneSecond = AudioClip.Tone("Beep", 440, 1f);
    readonly AudioClip m_HalfSecond = AudioClip.Tone("Click", 880, 0.5f);

    /// <summary>
    /// The field initializers have run by now, so the runtime exists before the first scene object
    /// is made.
    /// </summary>
    public AudioSourceTests()
    {
        m_Source = new SceneObject("Speaker").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        // Checked before the runtime goes down, so only errors logged up to the end of the test
        // body count.
        Assert.Empty(m_Log.Errors);
        m_Log.Dispose();
        m_Runtime.Dispose();
    }

    void Step(int frames = 1) => m_Runtime.Step(frames, Dt);

    /// <summary>
    /// Counts the frames until the source falls silent: 0 if it is silent already, and at most max,
    /// so a sound that never ends fails an assertion instead of hanging the run.
    /// </summary>
    int FramesPlaying(AudioSource s, int max = 100)
    {
        int n = 0;
        while (s.IsPlaying && n < max) { Step(); n++; }
        return n;
    }

    [Theory]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(2f, 0.1f, 5)]      // pitch 2 plays twice as fast
    public void A_clip_plays_for_its_length_on_the_real_time_clock(float pitchOrLength, float dt, int frames)
    {
        // The first argument is the clip length, except for 2, which picks the 1 s clip at pitch
        // 2: each 0.1 s frame then covers 0.2 s of sound, so it ends after 5 frames.
        bool pitch = pitchOrLength == 2f;
        m_Source.Clip = pitch ? m_OneSecond : AudioClip.Tone("T", 300, pitchOrLength);
        if (pitch) m_Source.Pitch = 2f;
        m_Runtime.Step(dt);
        m_Source.Play();
        Assert.True(m_Source.IsPlaying);
        int n = 0;
        // Steps before it tests, so n includes the frame in which the clip ends: 1 s at 0.25 s a
        // frame gives 4.
        do { m_Runtime.Step(dt); n++; } while (m_Source.IsPlaying && n < 100);
        Assert.Equal(frames, n);
        // The system has dropped the voice by the end of the very frame in which the clip ran out.
        Assert.Empty(m_Runtime.GetOrAddSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Game_time_scale_does_not_change_playback()
    {
        // Game time stands still from here, so the clip can only end after 10 frames if playback
        // follows unscaled time.
        Time.TimeScale = 0f;
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        Assert.Equal(10, FramesPlaying(m_Source));
    }

    [Fact]
    public void A_looping_clip_plays_on_until_loop_is_switched_off()
    {
        m_Source.Clip = m_HalfSecond;
        m_Source.Loop = true;
        m_Source.Play();
        // 23 frames are 2.3 s: the 0.5 s clip has gone round four times (2.0 s) and stands at 0.3
        // s.
        Step(23);
        Assert.True(m_Source.IsPlaying);
        Assert.Equal(0.3f, m_Source.Time, 3);
        // Clearing the flag lets the current round finish instead of cutting it: the 0.2 s left
        // take 2 frames.
        m_Source.Loop = false;
        Assert.Equal(2, FramesPlaying(m_Source));
    }

    [Fact]
    public void One_shots_mix_over_the_clip_without_touching_it()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Loop = true;
        m_Source.Play();
        Step(3);
        m_Source.PlayOneShot(m_HalfSecond);
        Step(2);
        m_Source.PlayOneShot(m_HalfSecond, 0.5f);
        // The clip's own voice comes first, then the one-shots in the order they were started,
        // each with its own volume scale.
        var voices = m_Source.Voices;
        Assert.Equal(3, voices.Count);
        Assert.Equal(new[] { false, true, true }, voices.Select(v => v.OneShot));
        Assert.Equal(new[] { 1f, 1f, 0.5f }, voices.Select(v => v.Volume));
        Assert.Same(m_OneSecond, m_Source.Clip);
        Assert.True(m_Source.Loop);
        Assert.Equal(0.5f, m_Source.Time, 3);

        // Frame 9 in all: the click from frame 3 ended at frame 8, while the one from frame 5
        // lasts until frame 10.
        Step(4);
        Assert.Equal(2, m_Source.Voices.Count); // the first click is over
        Step(10);
        Assert.Single(m_Source.Voices);
        Assert.True(m_Source.IsPlaying);
    }

    [Fact]
    public void One_shots_alone_count_as_playing_and_ignore_the_loop_flag()
    {
        m_Source.Loop = true;
        m_Source.PlayOneShot(m_HalfSecond);
        Assert.True(m_Source.IsPlaying);
        // Five frames is one pass of the 0.5 s clip, although Loop is set on the source.
        Assert.Equal(5, FramesPlaying(m_Source));
        // A null clip starts no voice and raises no error.
        m_Source.PlayOneShot(null);
        Assert.False(m_Source.IsPlaying);
    }

    [Fact]
    public void Stop_silences_the_clip_and_every_one_shot()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        m_Source.PlayOneShot(m_HalfSecond);
        m_Source.PlayOneShot(m_HalfSecond);
        Step();
        // Copied, so the voices can still be examined after Stop, whatever becomes of the source's
        // own list.
        var voices = m_Source.Voices.ToArray();
        m_Source.Stop();
        Assert.False(m_Source.IsPlaying);
        Assert.All(voices, v => Assert.True(v.Finished));
        // Stop marks the voices finished at once; the system's list is looked at only after
        // another frame.
        Step();
        Assert.Empty(m_Runtime.GetOrAddSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Play_restarts_the_clip_and_without_a_clip_falls_silent()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        Step(6);
        var first = m_Source.Voices[0];
        // Playing again ends the old voice and starts from 0, so the full 10 frames follow, not
        // the 4 that were left.
        m_Source.Play();
        Assert.True(first.Finished);
        Assert.Equal(0f, m_Source.Time);
        Assert.Equal(10, FramesPlaying(m_Source));

        m_Source.Play();
        Step(2);
        m_Source.Clip = null;
        m_Source.Play();
        Assert.False(m_Source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        Step(4);
        m_Source.Pause();
        Assert.False(m_Source.IsPlaying);
        // 2 s pass while paused, longer than the clip, yet the position stays at 0.4 s and the
        // remaining 0.6 s take 6 frames.
        Step(20);
        Assert.Equal(0.4f, m_Source.Time, 3);
        m_Source.UnPause();
        Assert.Equal(6, FramesPlaying(m_Source));
    }

    [Fact]
    public void The_listener_volume_mutes_without_stopping_or_restarting()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Loop = true;
        m_Source.Play();
        Step(3);
        AudioListener.Volume = 0f;
        Step(2);
        // Values above 1 are clamped to 1. The position has reached 0.5 s because the two muted
        // frames counted as well.
        AudioListener.Volume = 1.7f;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(m_Source.IsPlaying);
        Assert.Equal(0.5f, m_Source.Time, 3);

        // Unlike volume 0, a listener pause freezes the position: five frames add nothing, and the
        // first frame after it adds 0.1 s.
        AudioListener.Pause = true;
        Step(5);
        Assert.Equal(0.5f, m_Source.Time, 3);
        AudioListener.Pause = false;
        Step();
        Assert.Equal(0.6f, m_Source.Time, 3);
    }

    /// <summary>
    /// The setter clamps to 0..1 and turns NaN into 0. Voices already sounding follow it, a
    /// one-shot times its own scale: 0.25 gives 0.25 for the clip and 0.125 for the shot.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_in_range_and_reaches_sounds_already_playing(float set, float expected)
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        m_Source.PlayOneShot(m_HalfSecond, 0.5f);
        m_Source.Volume = set;
        Assert.Equal(expected, m_Source.Volume);
        Assert.Equal(new[] { expected, expected * 0.5f }, m_Source.Voices.Select(v => v.Volume));
        m_Source.Mute = true;
        Assert.All(m_Source.Voices, v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void A_source_stops_when_disabled_deactivated_or_destroyed()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        m_Source.Enabled = false;
        Assert.False(m_Source.IsPlaying);
        m_Source.Play();
        Assert.False(m_Source.IsPlaying); // a disabled source does not play

        m_Source.Enabled = true;
        m_Source.Play();
        m_Source.SceneObject.SetActive(false);
        Assert.False(m_Source.IsPlaying);

        m_Source.SceneObject.SetActive(true);
        m_Source.Play();
        // Single also proves that the voices cut off by the earlier switches are gone from the
        // source's list.
        var voice = m_Source.Voices.Single();
        // Destruction waits for the end of the frame, hence a step before the voice is checked and
        // another before the system's list is.
        EngineObject.Destroy(m_Source.SceneObject);
        Step();
        Assert.True(voice.Finished);
        Step();
        Assert.Empty(m_Runtime.GetOrAddSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_source_becomes_active()
    {
        var o = new SceneObject("Effect");
        // Switched off before the component is added, so Clip and PlayOnAwake are in place when
        // the source first becomes active.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = m_HalfSecond;
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        Step(5);
        Assert.False(s.IsPlaying);
        // The sound has ended by now, so only the new activation can make the source play again.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Seeking_moves_the_clip_position()
    {
        m_Source.Clip = m_OneSecond;
        m_Source.Play();
        // 0.25 s is left, which takes three 0.1 s frames, as a part of a frame counts as a whole
        // one.
        m_Source.Time = 0.75f;
        Assert.Equal(3, FramesPlaying(m_Source));
        m_Source.Time = 0.5f; // not playing: ignored
        Assert.Equal(0f, m_Source.Time);
    }

    [Fact]
    public void Ended_one_shots_are_reused_as_new_sounds_and_steady_shots_allocate_nothing()
    {
        var sys = m_Runtime.GetOrAddSystem<AudioSystem>();
        m_Source.PlayOneShot(m_HalfSecond);
        var first = sys.Voices[0];
        // Kept as a number because the voice object itself is reused and gets a new Id.
        long id = first.Id;
        Assert.Equal(5, FramesPlaying(m_Source));
        Assert.True(first.Finished);
        // A different clip and scale, so anything left over from the first use would show in the
        // checks below.
        m_Source.PlayOneShot(m_OneSecond, 0.5f);
        var again = sys.Voices.Single();
        Assert.Same(first, again);
        Assert.NotEqual(id, again.Id);
        Assert.False(again.Finished);
        Assert.Equal(0.0, again.Position);
        Assert.Same(m_OneSecond, again.Clip);
        Assert.Equal(0.5f, again.VolumeScale);
        Assert.Equal(10, FramesPlaying(m_Source));

        // A voice a backend still holds is never handed out again.
        m_Source.PlayOneShot(m_HalfSecond);
        var held = sys.Voices.Single();
        // Any non-null DeviceData marks the voice as held, which keeps it out of reuse after it
        // has ended.
        held.DeviceData = new object();
        FramesPlaying(m_Source);
        m_Source.PlayOneShot(m_HalfSecond);
        Assert.NotSame(held, sys.Voices.Single());
        FramesPlaying(m_Source);

        // Warms up with the same pattern as the measured loop: a shot each frame, each lasting
        // five frames, so several overlap and the voices needed exist before counting starts.
        for (int i = 0; i < 20; i++) { m_Source.PlayOneShot(m_HalfSecond); Step(); }
        FramesPlaying(m_Source);
        long bytes = Allocations.Start();
        for (int i = 0; i < 20; i++) { m_Source.PlayOneShot(m_HalfSecond); Step(); }
        FramesPlaying(m_Source);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [Fact]
    public void Sources_first_sounds_and_more_sounds_at_once_than_ever_before_allocate_nothing()
    {
        var sys = m_Runtime.GetOrAddSystem<AudioSystem>();
        var sources = new List<AudioSource> { m_Source };
        for (int i = 1; i < 6; i++) sources.Add(new SceneObject("Speaker" + i).AddComponent<AudioSource>());
        // Making the sources and their first frame stay outside the measured window.
        Step();
        long bytes = Allocations.Start();
        // No shot has been played before, so 6 sources times 4 shots must find 24 voices ready
        // without allocating.
        for (int shot = 0; shot < 4; shot++)
            foreach (var s in sources) s.PlayOneShot(m_OneSecond);
        // Read before the assertions, whose LINQ calls allocate themselves.
        long after = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, after);
        Assert.Equal(24, sys.Voices.Count);
        Assert.Equal(24, sys.Voices.Select(v => v.Id).Distinct().Count());
        Assert.All(sources, s => Assert.Equal(4, s.Voices.Count));
        Assert.Equal(10, FramesPlaying(m_Source));
    }
}
