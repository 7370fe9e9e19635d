/*
 * Tests AudioClip: reading and writing WAV data, loading by path, the pluggable decoder, sample
 * editing and generated tones. The constructor points the application's folders at a fresh
 * temporary directory, and Dispose undoes this after each case. Wav assembles files byte by byte
 * without checking its arguments, so the same helper serves both the valid and the broken inputs.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so cases cannot see one another's files.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fx-audio-" + Guid.NewGuid().ToString("N"));
    readonly Runtime m_Runtime = new();

    public AudioClipTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "assets", "Sounds"));
        Application.Configure(Path.Combine(m_Dir, "data"), Path.Combine(m_Dir, "config"), Path.Combine(m_Dir, "assets"));
    }

    public void Dispose()
    {
        // The runtime goes first, while its folders still exist, and the paths are reset before
        // the directory is deleted. A failed delete is ignored so that cleanup cannot fail a test.
        m_Runtime.Dispose();
        Application.Configure();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, byte[]? extraChunk = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The zero holds the place of the RIFF size, which is known only at the end.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // RIFF chunks start on even offsets: a 3-byte chunk still records length 3 but is followed
        // by one padding byte.
        if (extraChunk != null) { w.Write("LIST"u8); w.Write(extraChunk.Length); w.Write(extraChunk); if (extraChunk.Length % 2 == 1) w.Write((byte)0); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Byte rate, then bytes per frame: 16-bit stereo takes 4 bytes a frame.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var b = ms.ToArray();
        // The size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>
    /// Integers are divided by half their range. 8-bit data is unsigned around 128, so 255 gives
    /// 127/128; the wider ones are signed little-endian, so 24-bit 0x400000 gives 0.5. Format 3
    /// holds floats, and its -2 is clamped to -1.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> Formats => new()
    {
        { 1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f } },
        { 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F }, new[] { -1f, 0f, 32767 / 32768f } },
        { 1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f } },
        { 1, 32, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, new[] { -0.5f } },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-2f)).ToArray(), new[] { 0.25f, -1f } },
        { 3, 64, BitConverter.GetBytes(-0.125), new[] { -0.125f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_sample_formats_read_as_floats(int format, int bits, byte[] data, float[] expected)
    {
        Assert.True(AudioClip.TryReadWav("x", Wav(format, bits, 1, 22050, data), out var clip, out var error), error);
        Assert.Equal(expected, clip!.Samples.ToArray());
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void A_written_clip_reads_back_with_chunks_before_the_format()
    {
        // 200 interleaved samples in two channels make the 100 frames expected below.
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray();
        var clip = AudioClip.Create("st", samples, 2, 48000);
        var bytes = clip.ToWav16();
        Assert.True(AudioClip.TryReadWav("st", bytes, out var back, out _));
        Assert.Equal(2, back!.Channels);
        Assert.Equal(100, back.Frames);
        Assert.Equal(100 / 48000f, back.Length, 6);
        // Rounding to the nearest 16-bit step may be off by half a step at most; truncating would
        // exceed this.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(MathF.Abs(samples[i] - back.Samples[i]), 0f, 0.5f / 32768f);

        // The 3-byte chunk comes before the format, so a reader that forgets the padding byte
        // would look for the next chunk one byte early. The sample is 0x4000, or 16384 / 32768 =
        // 0.5.
        var odd = Wav(1, 16, 1, 8000, new byte[] { 0x00, 0x40 }, extraChunk: new byte[] { 1, 2, 3 });
        Assert.True(AudioClip.TryReadWav("odd", odd, out var c, out _));
        Assert.Equal(new[] { 0.5f }, c!.Samples.ToArray());
    }

    /// <summary>
    /// Each entry breaks one thing. The cut at 36 bytes keeps the 12-byte header and the 24-byte
    /// format chunk, and ends just before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not riff", "RIFX....WAVE"u8.ToArray() },
        { "no data", Wav(1, 16, 1, 8000, Array.Empty<byte>())[..36] },
        { "no channels", Wav(1, 16, 0, 8000, new byte[4]) },
        { "twelve bits", Wav(1, 12, 1, 8000, new byte[4]) },
        { "compressed", Wav(2, 4, 1, 8000, new byte[4]) },
        { "silly rate", Wav(1, 16, 1, 5, new byte[4]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_wav_data_fails_without_throwing(string what, byte[] bytes)
    {
        Assert.False(AudioClip.TryReadWav(what, bytes, out var clip, out var error));
        Assert.Null(clip);
        // Failure must always bring a reason along with the null clip.
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_the_whole_frames_it_has()
    {
        // Cutting one byte leaves 5 of the 6 that the chunk announces. One stereo frame takes 4,
        // giving 0.5 and -0.5, and the odd byte is dropped.
        var b = Wav(1, 16, 2, 8000, new byte[] { 0, 0x40, 0, 0xC0, 0, 0x20 });
        Assert.True(AudioClip.TryReadWav("t", b[..^1], out var clip, out _));
        Assert.Equal(new[] { 0.5f, -0.5f }, clip!.Samples.ToArray());
    }

    [Fact]
    public void Clips_load_from_the_builds_files_and_never_from_outside_them()
    {
        var clip = AudioClip.Tone("Confirm", 600, 0.2f);
        File.WriteAllBytes(Path.Combine(m_Dir, "assets", "Sounds", "Confirm.wav"), clip.ToWav16());
        File.WriteAllBytes(Path.Combine(m_Dir, "outside.wav"), clip.ToWav16());
        using var log = new LogCapture();

        var loaded = AudioClip.Load("Sounds/Confirm.wav");
        Assert.NotNull(loaded);
        // The clip is named after the file, without folder or extension.
        Assert.Equal("Confirm", loaded!.Name);
        Assert.Equal(clip.Frames, loaded.Frames);
        // A full path is accepted even though this file lies beside the assets folder; a relative
        // name that climbs out of it is refused.
        Assert.NotNull(AudioClip.Load(Path.Combine(m_Dir, "outside.wav")));

        Assert.Null(AudioClip.Load("../outside.wav"));
        Assert.Null(AudioClip.Load("Sounds/Missing.wav"));
        Assert.Null(AudioClip.Load(""));
        Assert.Empty(log.Errors);
        // Three loads gave null but only two warnings are expected, so one of them fails quietly.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Other_formats_go_to_the_decoder_when_one_is_set()
    {
        File.WriteAllBytes(Path.Combine(m_Dir, "assets", "Sounds", "Music.ogg"), new byte[] { 1, 2, 3 });
        using var log = new LogCapture();
        Assert.Null(AudioClip.Load("Sounds/Music.ogg"));
        Assert.Contains(log.Messages, m => m.Contains("not supported", StringComparison.Ordinal));
        try
        {
            // The extension arrives with its dot. Making one frame per byte lets the 3 prove that
            // the file's contents reached the decoder.
            AudioClip.Decoder = (name, bytes, ext) => ext == ".ogg" ? AudioClip.Create(name, bytes.Length, 1, 8000) : null;
            var c = AudioClip.Load("Sounds/Music.ogg");
            Assert.Equal(("Music", 3), (c!.Name, c.Frames));
        }
        finally { AudioClip.Decoder = null; }
    }

    [Fact]
    public void Wave_data_is_copied_clamped_and_editable()
    {
        // Five values in two channels make two whole frames, so the fifth is dropped. 2 and -3 are
        // clamped to 1 and -1, and NaN becomes 0.
        var data = new[] { 0.5f, 2f, float.NaN, -3f, 0.1f };
        var clip = AudioClip.Create("w", data, 2, 8000);
        // Changes the source array after creation; the clip must still hold 0.5.
        data[0] = 0;
        Assert.Equal(new[] { 0.5f, 1f, 0f, -1f }, clip.Samples.ToArray());

        int v = clip.Version;
        // The offset counts frames, so 1 addresses the second pair. Three values do not fit there
        // and are refused.
        Assert.True(clip.SetData(new[] { 0.25f, 0.75f }, 1));
        Assert.False(clip.SetData(new[] { 0f, 0f, 0f }, 1));
        var read = new float[2];
        Assert.True(clip.GetData(read, 1));
        Assert.Equal(new[] { 0.25f, 0.75f }, read);
        // Only the successful write raises the version; the refused one and the read leave it
        // alone.
        Assert.Equal(v + 1, clip.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 0, 8000));
    }

    [Theory]
    [InlineData(WaveShape.Sine)]
    [InlineData(WaveShape.Square)]
    [InlineData(WaveShape.Triangle)]
    [InlineData(WaveShape.Sawtooth)]
    [InlineData(WaveShape.Noise)]
    public void Tones_have_their_length_and_fade_in_and_out(WaveShape shape)
    {
        var t = AudioClip.Tone("t", 220, 0.5f, 0.4f, shape, 8000);
        // Half a second at 8000 samples a second.
        Assert.Equal(4000, t.Frames);
        Assert.Equal(0f, t.Samples[0]);
        Assert.Equal(0f, t.Samples[^1]);
        float peak = 0;
        foreach (var s in t.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        // The lower bound rules out a silent clip, and the upper one is the requested 0.4 with a
        // little room for rounding.
        Assert.InRange(peak, 0.2f, 0.4001f);
    }
}
