/*
 * Renders sound effects and music as mono sample arrays from code, with no audio assets.
 * CreateList asks Create for each clip name; Create looks in a shared cache and calls Make on a
 * miss. Make picks a recipe by name, and the recipe adds tones, noise or music into one Synth
 * buffer, which Finish trims and limits before it becomes an AudioClip. Noise is seeded from the
 * name, which keeps the output repeatable. Times are in seconds and pitches in hertz until the
 * Synth methods convert them to sample positions.
 */
using Engine;

namespace Mirvel;

/// <summary>
/// Short synthesised clips for every sound name the game plays, so each effect and each piece of music is
/// audible and recognisable until recorded sounds replace them. Deterministic: the same name always gives
/// the same samples.
/// </summary>
public static class GeneratedAudios
{
    /// <summary>
    /// Samples per second, used both to place sounds in the buffer and to create the clip; the two
    /// must agree or pitch and length shift.
    /// </summary>
    const int Rate = 22050;

    /// <summary>Every clip name: the members of <see cref="MusicType.UI"/> and the menu music.</summary>
    public static IReadOnlyList<string> ClipNames { get; } =
        Enum.GetNames<MusicType.UI>().Append(MusicType.LoginMusic).ToArray();

    /// <summary>A sound list holding one clip per name in <see cref="ClipNames"/>.</summary>
    public static VdAudioList CreateList()
    {
        var list = new VdAudioList(ManagerAudio.AudioListResource);
        foreach (var name in ClipNames) list.Add(Create(name));
        return list;
    }

    /// <summary>
    /// Entries stay for the life of the process, so a second CreateList call returns a new list
    /// around the same clip objects.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_Made = new(StringComparer.Ordinal);

    /// <summary>The clip for a name, made once and shared; an unknown name gets a plain beep pitched by the name.</summary>
    public static AudioClip Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_Made.TryGetValue(name, out var clip))
        {
            clip = Make(name);
            s_Made[name] = clip;
        }
        return clip;
    }

    /// <summary>
    /// Renders afresh on each call and bypasses the cache. Case labels match exactly, including
    /// capitals, so a misspelt name falls to the default beep instead of failing.
    /// </summary>
    internal static AudioClip Make(string name)
    {
        var s = new Synth(name);
        switch (name)
        {
            case "Confirm": s.Note(0, 0.06f, 660, Wave.Sine); s.Note(0.06f, 0.09f, 990, Wave.Sine); break;
            case "Back": s.Note(0, 0.06f, 880, Wave.Sine); s.Note(0.06f, 0.1f, 587, Wave.Sine); break;
            case "Upgrade1": s.Arpeggio(0, 0.07f, Wave.Triangle, 523, 659, 784); break;
            case "Receive": s.Arpeggio(0, 0.05f, Wave.Triangle, 1047, 1319, 1568, 2093); break;
            case "Buy": s.Note(0, 0.05f, 988, Wave.Square, 0.3f); s.Note(0.05f, 0.22f, 1319, Wave.Square, 0.3f); break;
            case "Open": s.Sweep(0, 0.15f, 300, 900, Wave.Triangle); break;
            case "Repair": for (int i = 0; i < 3; i++) s.Clink(i * 0.12f, 1200 + i * 80); break;
            case "UpGrade2": s.Arpeggio(0, 0.07f, Wave.Triangle, 392, 523, 659, 784, 1047); break;
            case "Make1": s.Thump(0, 110); s.Note(0.02f, 0.2f, 440, Wave.Triangle, 0.4f); break;
            case "Make2": s.Thump(0, 110); s.Thump(0.14f, 120); s.Note(0.16f, 0.18f, 523, Wave.Triangle, 0.4f); break;
            // Only the thump is inside the loop: knocks start at 0, 0.12 and 0.24 s with 100, 115
            // and 130 Hz, then the note sounds once at 0.3 s.
            case "Make3": for (int i = 0; i < 3; i++) s.Thump(i * 0.12f, 100 + i * 15); s.Note(0.3f, 0.18f, 659, Wave.Triangle, 0.4f); break;
            case "Make4": for (int i = 0; i < 4; i++) s.Thump(i * 0.1f, 95 + i * 10); s.Sweep(0.4f, 0.2f, 500, 1000, Wave.Sine); break;
            case "Sleep": s.Sweep(0, 0.6f, 523, 262, Wave.Sine, 0.5f); break;
            case "Place1": s.Thump(0, 120); break;
            case "Place2": s.Thump(0, 90); s.Noise(0, 0.02f, 0.5f, 0.2f); break;
            case "Dismantle": s.Noise(0, 0.3f, 0.6f, 0.5f, falling: true); s.Sweep(0, 0.3f, 400, 120, Wave.Square, 0.2f); break;
            case "Walk": s.Noise(0, 0.08f, 0.5f, 0.08f); break;
            case "Run": s.Noise(0, 0.05f, 0.6f, 0.25f); s.Noise(0.09f, 0.05f, 0.6f, 0.25f); break;
            case "Jump": s.Sweep(0, 0.15f, 250, 600, Wave.Square, 0.25f); break;
            case "Cut_Down": s.Thump(0, 150); s.Noise(0, 0.2f, 0.6f, 0.35f); break;
            case "Mining": s.Clink(0, 1800); s.Noise(0, 0.06f, 0.5f, 0.6f); break;
            case "Reload": s.Noise(0, 0.012f, 0.8f, 1f); s.Noise(0.03f, 0.1f, 0.25f, 0.4f); s.Noise(0.15f, 0.012f, 0.8f, 1f); break;
            case "Use": s.Note(0, 0.08f, 740, Wave.Sine); break;
            case "Eat": for (int i = 0; i < 3; i++) s.Noise(i * 0.11f, 0.06f, 0.5f, 0.45f); break;
            case "Selected": s.Note(0, 0.03f, 1500, Wave.Sine, 0.5f); break;
            // The arpeggio starts its notes at 0, 0.12 and 0.24 s, so the final note at 0.36 s
            // lands on the next step.
            case "Success": s.Arpeggio(0, 0.12f, Wave.Square, 523, 659, 784); s.Note(0.36f, 0.35f, 1047, Wave.Square, 0.35f); break;
            case "Fail": s.Arpeggio(0, 0.16f, Wave.Saw, 392, 330); s.Note(0.32f, 0.4f, 262, Wave.Saw, 0.35f); break;
            case "PickUp": s.Sweep(0, 0.08f, 600, 1200, Wave.Sine); break;
            case "CountDown": s.Note(0, 0.15f, 880, Wave.Square, 0.3f); break;
            case "BGM1": s.Music(tempo: 100, rootHz: 196, progression: new[] { 0, 5, 7, 3 }, minor: false); break;
            case "BGM2": s.Music(tempo: 128, rootHz: 220, progression: new[] { 0, 3, 5, 7 }, minor: true); break;
            case "Login": s.Music(tempo: 84, rootHz: 174.6f, progression: new[] { 0, 8, 3, 10 }, minor: true, melody: true); break;
            // The remainder is 0 to 899, giving a whole pitch from 300 to 1199 Hz; different names
            // can share one.
            default: s.Note(0, 0.12f, 300 + StableHash(name) % 900, Wave.Sine); break;
        }
        return AudioClip.Create(name, s.Finish(), 1, Rate);
    }

    enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>
    /// An FNV-1a style hash over UTF-16 characters, with the product wrapping at 32 bits.
    /// string.GetHashCode would not do, because .NET varies it between runs and the sounds would
    /// change with it.
    /// </summary>
    static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>A small additive sample buffer.</summary>
    sealed class Synth
    {
        /// <summary>
        /// Starts with room for one second. The array's size is only capacity; m_Length marks the
        /// end of the used part.
        /// </summary>
        float[] m_Buffer = new float[Rate];
        int m_Length;
        uint m_Seed;
        int m_MinLength;

        public Synth(string name) { m_Seed = StableHash(name) | 1; }

        /// <summary>
        /// Has to run before samples up to n are written. Growth at least doubles the array: asking
        /// for 30000 samples with room for 22050 gives 44100. The used length only rises here, so
        /// layers may be added in any order.
        /// </summary>
        void Ensure(int n)
        {
            if (n > m_Buffer.Length) Array.Resize(ref m_Buffer, Math.Max(n, m_Buffer.Length * 2));
            if (n > m_Length) m_Length = n;
        }

        float NextNoise()
        {
            // A linear congruential step that wraps at 32 bits. Dropping the weak low 8 bits
            // leaves 0 to 16777215, which the next line maps to -1 up to just below 1.
            m_Seed = m_Seed * 1664525 + 1013904223;
            return (m_Seed >> 8) / 8388608f - 1f;
        }

        static float Osc(Wave w, double phase)
        {
            // Phase counts cycles, so only its fraction matters. The triangle, for example, is -1
            // at 0, 0 at 0.25 and 1 at 0.5, then falls back.
            double p = phase - Math.Floor(phase);
            return w switch
            {
                Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
                Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
                Wave.Square => p < 0.5 ? 1f : -1f,
                _ => (float)(2 * p - 1),
            };
        }

        /// <summary>Short attack, exponential decay, no click at the end.</summary>
        static float Envelope(int i, int n)
        {
            float t = (float)i / n;
            // Fades in over 4 ms (about 88 samples) and out over 6 ms (about 132); the decay
            // between them reaches roughly 5% by the end. Sample 0 is zero, so a sound starts
            // without a jump.
            float attack = Math.Min(1f, i / (Rate * 0.004f));
            float release = Math.Min(1f, (n - i) / (Rate * 0.006f));
            return attack * release * MathF.Exp(-3f * t);
        }

        public void Sweep(float start, float duration, float fromHz, float toHz, Wave wave, float gain = 0.45f)
        {
            int s0 = (int)(start * Rate), n = Math.Max(1, (int)(duration * Rate));
            Ensure(s0 + n);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                // The pitch glides linearly. Adding up phase step by step keeps the wave
                // continuous while the frequency changes.
                float f = fromHz + (toHz - fromHz) * i / n;
                phase += f / Rate;
                // Adds to what is there, so overlapping sounds mix; Finish handles the resulting
                // peaks.
                m_Buffer[s0 + i] += Osc(wave, phase) * Envelope(i, n) * gain;
            }
        }

        public void Note(float start, float duration, float hz, Wave wave, float gain = 0.45f) =>
            Sweep(start, duration, hz, hz, wave, gain);

        public void Arpeggio(float start, float step, Wave wave, params float[] hz)
        {
            // Each note lasts 1.3 steps and so overlaps the next: a 0.07 s step gives 0.091 s
            // notes.
            for (int i = 0; i < hz.Length; i++) Note(start + i * step, step * 1.3f, hz[i], wave, 0.35f);
        }

        /// <summary>A low knock: a fast falling sine.</summary>
        public void Thump(float start, float hz) => Sweep(start, 0.12f, hz * 1.8f, hz * 0.6f, Wave.Sine, 0.8f);

        /// <summary>A metallic strike: two inharmonic partials.</summary>
        public void Clink(float start, float hz)
        {
            Note(start, 0.16f, hz, Wave.Sine, 0.3f);
            Note(start, 0.12f, hz * 2.76f, Wave.Sine, 0.15f);
        }

        /// <summary>Filtered noise; <paramref name="brightness"/> 0 is dull, 1 is bright.</summary>
        public void Noise(float start, float duration, float gain, float brightness, bool falling = false)
        {
            int s0 = (int)(start * Rate), n = Math.Max(1, (int)(duration * Rate));
            Ensure(s0 + n);
            float y = 0;
            for (int i = 0; i < n; i++)
            {
                // The weight of new noise in a one-pole low-pass filter: 1 passes it unchanged,
                // small values smooth it. With falling set and brightness 0.5, it slides from 0.52
                // towards 0.02, so the sound grows duller.
                float a = Math.Clamp(falling ? brightness * (1f - (float)i / n) + 0.02f : brightness, 0.01f, 1f);
                y += (NextNoise() - y) * a;
                m_Buffer[s0 + i] += y * Envelope(i, n) * gain;
            }
        }

        /// <summary>A looping piece: a pad chord per bar, a bass line and optionally a melody; four bars.</summary>
        public void Music(float tempo, float rootHz, int[] progression, bool minor, bool melody = false)
        {
            // One chord per bar of four beats. At tempo 100 a beat is 0.6 s and a bar 2.4 s, so
            // four chords make 9.6 s, about 211680 samples.
            float beat = 60f / tempo;
            float bar = beat * 4;
            int total = (int)(bar * progression.Length * Rate);
            Ensure(total);
            m_MinLength = total;
            int third = minor ? 3 : 4;
            int[] scale = minor ? new[] { 0, 2, 3, 5, 7, 8, 10, 12 } : new[] { 0, 2, 4, 5, 7, 9, 11, 12 };
            for (int b = 0; b < progression.Length; b++)
            {
                float t0 = b * bar;
                // Progression entries are semitones above the root: 5 over 196 Hz gives about
                // 261.6 Hz.
                float chordRoot = rootHz * Semi(progression[b]);
                foreach (int iv in new[] { 0, third, 7 })
                    Pad(t0, bar, chordRoot * 2 * Semi(iv), 0.07f);
                // The bass plays each beat, alternating the chord root and the fifth above it.
                for (int q = 0; q < 4; q++)
                    Note(t0 + q * beat, beat * 0.9f, chordRoot * (q % 2 == 0 ? 1f : Semi(7)), Wave.Triangle, 0.22f);
                if (!melody) continue;
                for (int e = 0; e < 8; e++)
                {
                    // A fixed arithmetic pattern, not randomness, picks the scale step: bar 0,
                    // slot 1 gives 6, which is 10 semitones in the minor scale. The melody builds
                    // on the key's root, not the bar's chord.
                    int degree = (b * 3 + e * 5 + (e % 3)) % scale.Length;
                    // Leaves two of the eight half-beat slots silent in each bar, at places that
                    // shift with the bar.
                    if ((e + b) % 4 == 3) continue;
                    Note(t0 + e * beat / 2, beat * 0.45f, rootHz * 4 * Semi(scale[degree]), Wave.Sine, 0.16f);
                }
            }
            // Sets the end back to whole bars, so a tail running past it is cut and the loop keeps
            // time.
            m_Length = total;
        }

        void Pad(float start, float duration, float hz, float gain)
        {
            int s0 = (int)(start * Rate), n = (int)(duration * Rate);
            Ensure(s0 + n);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                phase += hz / Rate;
                // Fades of 80 ms at both ends with no decay between, so a chord holds through its
                // bar and starts from silence, at the loop point too.
                float env = Math.Min(1f, i / (Rate * 0.08f)) * Math.Min(1f, (n - i) / (Rate * 0.08f));
                m_Buffer[s0 + i] += (Osc(Wave.Sine, phase) + 0.3f * Osc(Wave.Triangle, phase * 2)) * env * gain;
            }
        }

        /// <summary>
        /// Equal-tempered frequency ratio: 0 gives 1, 7 about 1.498 and 12 gives 2.
        /// </summary>
        static float Semi(int semitones) => MathF.Pow(2f, semitones / 12f);

        public float[] Finish()
        {
            int n = Math.Max(m_Length, m_MinLength);
            var samples = new float[n];
            Array.Copy(m_Buffer, samples, Math.Min(n, m_Buffer.Length));
            float peak = 0;
            foreach (var v in samples) peak = Math.Max(peak, Math.Abs(v));
            // Scales down only when too loud, keeping the balance between layers: a peak of 1.9
            // halves every sample, while quieter clips keep their level.
            if (peak > 0.95f)
                for (int i = 0; i < n; i++) samples[i] *= 0.95f / peak;
            return samples;
        }
    }
}
