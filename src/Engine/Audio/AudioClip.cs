/*
 * Holds a sound as one float array and offers the ways to fill it: silence, a copy of samples, a
 * generated tone or a decoded file. Loading resolves the path, reads the whole file, then goes to
 * the built-in WAV reader or to the pluggable decoder; failures there end as a warning and null,
 * whereas the creating methods throw on bad arguments. Channel count and rate are checked before a
 * clip is constructed, and samples are brought into -1..1 on the way in, so readers and the WAV
 * writer can rely on both. Writing samples later changes the array in place and raises the
 * version.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Noise draws a random value per frame and ignores the pitch; the other shapes are computed from
/// the position within a cycle.
/// </summary>
public enum WaveShape { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// Sound data: interleaved float samples (-1..1) with a channel count and a sample rate. Made from wave data
/// in code, or loaded from the build's files (WAV read here; other formats through <see cref="Decoder"/>).
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>
    /// Allocated once, so the clip's length is fixed; SetData overwrites the contents, and a span
    /// taken from Samples shows the new values.
    /// </summary>
    float[] m_Samples;

    /// <summary>
    /// Keeps the given array without copying or checking it. Callers must pass a fresh array of
    /// whole frames, already sanitized, with a channel count and rate in range.
    /// </summary>
    AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        m_Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>
    /// At least 1, which Frames depends on as its divisor.
    /// </summary>
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => m_Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / Frequency;
    /// <summary>Bumped by <see cref="SetData"/>, so players reload the sound.</summary>
    public int Version { get; private set; }

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => m_Samples;

    /// <summary>Decodes formats other than WAV (set by a backend): file bytes and the lower-case extension with its dot.</summary>
    public static Func<string, byte[], string, AudioClip?>? Decoder { get; set; }

    /// <summary>A clip of <paramref name="frames"/> silent frames.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        Check(channels, frequency);
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        // Without the checked product, 536,870,912 frames of 8 channels would wrap to 0 and give
        // an empty clip; this throws OverflowException instead.
        return new AudioClip(name, new float[checked(frames * channels)], channels, frequency);
    }

    /// <summary>A clip holding a copy of interleaved samples (a partial last frame is dropped).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Check(channels, frequency);
        // Needs the channel check first, as zero channels would divide by zero. Seven stereo
        // samples keep six.
        int n = samples.Length - samples.Length % channels;
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = Sanitize(samples[i]);
        return new AudioClip(name, data, channels, frequency);
    }

    static void Check(int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "1000 to 384000 frames per second");
    }

    /// <summary>
    /// NaN has to be tested first: it fails both comparisons and would otherwise pass through
    /// unchanged. Infinities clamp to -1 or 1.
    /// </summary>
    static float Sanitize(float v) => float.IsNaN(v) ? 0f : v < -1f ? -1f : v > 1f ? 1f : v;

    /// <summary>Writes interleaved samples from a frame on; false (and nothing written) when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        // Widened to long before multiplying, so a huge frame offset cannot wrap round to an index
        // that seems to fit.
        long start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + data.Length > m_Samples.Length) return false;
        for (int i = 0; i < data.Length; i++) m_Samples[start + i] = Sanitize(data[i]);
        // Raised after the samples are in place, and also when the data is empty; a rejected write
        // leaves it alone.
        Version++;
        return true;
    }

    /// <summary>Reads interleaved samples from a frame on; false when the range is outside the clip.</summary>
    public bool GetData(Span<float> into, int offsetFrames)
    {
        long start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + into.Length > m_Samples.Length) return false;
        // The cast loses nothing, because the range test has already bounded start by the array's
        // length.
        m_Samples.AsSpan((int)start, into.Length).CopyTo(into);
        return true;
    }

    /// <summary>A generated mono tone with a 5 ms fade at both ends (placeholder sounds until there are recordings).</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float volume = 0.5f, WaveShape shape = WaveShape.Sine,
        int frequency = 44100, int seed = 1)
    {
        Check(1, frequency);
        // Zero or negative seconds still give one frame.
        int frames = Math.Max(1, (int)(seconds * frequency));
        var data = new float[frames];
        // A two-hundredth of a second, 220 frames at 44100; a short tone uses half its frames so
        // that the two fades do not overlap.
        int fade = Math.Min(frames / 2, frequency / 200);
        // The fixed seed makes the same arguments yield the same noise on each call.
        var rng = new Random(seed);
        for (int i = 0; i < frames; i++)
        {
            // Computed from the frame index rather than summed step by step, so rounding errors do
            // not build up over a long tone.
            double phase = (double)i * hertz / frequency;
            // The fraction of the current cycle, from 0 up to 1. At 0.25 the square gives 1, the
            // triangle 0 and the sawtooth -0.5.
            double f = phase - Math.Floor(phase);
            double v = shape switch
            {
                WaveShape.Square => f < 0.5 ? 1 : -1,
                WaveShape.Triangle => 4 * Math.Abs(f - 0.5) - 1,
                WaveShape.Sawtooth => 2 * f - 1,
                WaveShape.Noise => rng.NextDouble() * 2 - 1,
                _ => Math.Sin(2 * Math.PI * phase),
            };
            float env = 1f;
            // Rises from 0 at the first frame and falls to 0 at the last, so the tone does not
            // click. With a fade of 220, frame 110 has gain 0.5. A single frame has no fade and
            // keeps full gain, which also avoids dividing by zero.
            if (fade > 0) env = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade);
            data[i] = Sanitize((float)(v * volume * env));
        }
        return new AudioClip(name, data, 1, frequency);
    }

    // Loading -------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads a sound file: an absolute path, or one relative to <see cref="Application.StreamingAssetsPath"/>
    /// (which must stay inside it). A missing or unreadable file gives null and a warning.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string full;
        try
        {
            // An absolute path is taken as it is; the containment test applies to relative paths
            // only.
            if (Path.IsPathRooted(path)) full = Path.GetFullPath(path);
            else
            {
                var root = Path.GetFullPath(Application.StreamingAssetsPath);
                full = Path.GetFullPath(Path.Combine(root, path));
                var rel = Path.GetRelativePath(root, full);
                // Compares whole path segments: "../x.wav" is refused, while a folder whose name
                // merely begins with two dots is accepted. A rooted result means that no relative
                // route from the root exists, such as another drive.
                if (rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(rel))
                {
                    Debug.LogWarning("Audio clip path leaves the build's files: " + path);
                    return null;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogWarning("Audio clip path is not valid: " + path);
            return null;
        }
        if (!File.Exists(full)) { Debug.LogWarning("Audio clip not found: " + path); return null; }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Audio clip could not be read: " + path + " (" + e.Message + ")");
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(full);
        string ext = Path.GetExtension(full).ToLowerInvariant();
        // The contents count as well as the extension, so a WAV under another name is read here.
        // Once this branch is taken, a failure ends the load and Decoder is not tried.
        if (ext == ".wav" || ext == ".wave" || LooksLikeWav(bytes))
        {
            if (TryReadWav(name, bytes, out var clip, out var error)) return clip;
            Debug.LogWarning("Audio clip could not be decoded: " + path + " (" + error + ")");
            return null;
        }
        // Copied to a local so that the null test and the call use the same delegate even if the
        // property changes in between.
        var decoder = Decoder;
        if (decoder != null)
        {
            try
            {
                var c = decoder(name, bytes, ext);
                // A null result means the decoder does not know the format and falls through to
                // the "not supported" warning; an exception is reported as a failed decode.
                if (c != null) return c;
            }
            catch (Exception e) { Debug.LogWarning("Audio clip could not be decoded: " + path + " (" + e.Message + ")"); return null; }
        }
        Debug.LogWarning("Audio clip format is not supported: " + path);
        return null;
    }

    static bool LooksLikeWav(byte[] b) =>
        b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E';

    /// <summary>Reads a RIFF WAVE file: PCM 8/16/24/32-bit or float 32/64-bit, 1 to 8 channels.</summary>
    public static bool TryReadWav(string name, ReadOnlySpan<byte> bytes, out AudioClip? clip, out string error)
    {
        clip = null;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        { error = "not a RIFF WAVE file"; return false; }
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        // Walks the chunks, each a 4-byte id and a 4-byte size before its body. Unknown ids are
        // skipped, and format and data may come in either order.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            // The declared size may exceed what the file holds; a truncated file then yields the
            // samples that are present.
            int avail = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) { error = "format chunk too short"; return false; }
                var f = bytes.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible tag keeps the real format code at the start of its sub-format
                // field, at offset 24. A chunk too short to hold it leaves the tag in place, and
                // the format test below refuses it.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, avail);
                haveData = true;
            }
            // Chunks are padded to an even length that the size leaves out: a body at 20 with size
            // 5 puts the next chunk at 26.
            long next = body + size + (size & 1);
            // Leaving when next passes the end also keeps the cast below within int range.
            if (next > bytes.Length || haveFmt && haveData) break;
            pos = (int)next;
        }
        if (!haveFmt) { error = "no format chunk"; return false; }
        if (!haveData) { error = "no data chunk"; return false; }
        // The same limits as Check, reported through error instead of thrown. They also keep the
        // frame division below from dividing by zero.
        if (channels < 1 || channels > 8) { error = "unsupported channel count " + channels; return false; }
        if (rate < 1000 || rate > 384000) { error = "unsupported sample rate " + rate; return false; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits is 32 or 64;
        if (!pcm && !flt) { error = "unsupported sample format " + format + "/" + bits + " bits"; return false; }
        int bytesPer = bits / 8;
        // Samples are read tightly packed, so a header value that disagrees is replaced by the
        // computed one.
        if (blockAlign != bytesPer * channels) blockAlign = bytesPer * channels;
        // Rounds down, dropping a partial last frame: 10 bytes of 16-bit stereo make 2 frames.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range. 8-bit samples are unsigned around 128, so
            // 0 gives -1 and 128 gives 0. For 24 bits the sbyte cast on the top byte carries the
            // sign, so FF FF FF reads as -1 before the division.
            float v = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
            // Matters for the float formats, whose files can hold NaN or values beyond -1..1.
            samples[i] = Sanitize(v);
        }
        clip = new AudioClip(name, samples, channels, rate);
        error = "";
        return true;
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file image.</summary>
    public byte[] ToWav16()
    {
        int dataBytes = m_Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: the 44-byte header less 8, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Frequency);
        // Bytes per second, at two bytes per sample: 176400 for 44100 Hz stereo.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // The array is already interleaved as WAV expects, so it is written straight through. A
        // sample of 1 becomes 32767 and -1 becomes -32768.
        for (int i = 0; i < m_Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), ToPcm16(m_Samples[i]));
        return b;
    }

    /// <summary>A sample as 16-bit PCM (rounded, clamped).</summary>
    public static short ToPcm16(float v) => (short)Math.Clamp((int)MathF.Round(v * 32768f), -32768, 32767);
}
