/*
 * Connects the desktop window's devices to the engine's input and audio systems. InitDevices
 * creates the systems and clears state left from an earlier run, PollDevices then copies keyboard,
 * mouse and pads into InputSystem, applies the cursor the game asked for and syncs the sound, and
 * ShutdownDevices releases it all. The static fields remember what was last seen or applied, so
 * that changes are acted on once. RaylibAudio follows the voices of AudioSystem: it loads a sound
 * per clip, gives each audible voice an alias and keeps the link in the voice's DeviceData.
 */
using System.Numerics;
using Raylib_cs;
using EKey = Engine.Key;
using EMouseButton = Engine.MouseButton;
using EGamepadButton = Engine.GamepadButton;
using EGamepadAxis = Engine.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Engine.Backend;

/// <summary>Keyboard, mouse, controllers, cursor and sound of the desktop window.</summary>
public static unsafe partial class DesktopHost
{
    /// <summary>
    /// The second trigger buttons are left out because Trigger folds them into the trigger axes.
    /// </summary>
    static readonly (RButton From, EGamepadButton To)[] s_Buttons =
    {
        (RButton.RightFaceDown, EGamepadButton.South), (RButton.RightFaceRight, EGamepadButton.East),
        (RButton.RightFaceLeft, EGamepadButton.West), (RButton.RightFaceUp, EGamepadButton.North),
        (RButton.LeftTrigger1, EGamepadButton.LeftShoulder), (RButton.RightTrigger1, EGamepadButton.RightShoulder),
        (RButton.MiddleLeft, EGamepadButton.Back), (RButton.MiddleRight, EGamepadButton.Start), (RButton.Middle, EGamepadButton.Guide),
        (RButton.LeftThumb, EGamepadButton.LeftStick), (RButton.RightThumb, EGamepadButton.RightStick),
        (RButton.LeftFaceUp, EGamepadButton.DPadUp), (RButton.LeftFaceDown, EGamepadButton.DPadDown),
        (RButton.LeftFaceLeft, EGamepadButton.DPadLeft), (RButton.LeftFaceRight, EGamepadButton.DPadRight),
    };

    /// <summary>
    /// Last known state of each slot, so that PollGamepad can tell a connection or a loss from an
    /// unchanged pad.
    /// </summary>
    static readonly bool[] s_PadConnected = new bool[InputSystem.MaxGamepads];
    // Triggers rest at -1 on most pads; a pad that never reports below -0.5 rests at 0.
    static readonly bool[,] s_TriggerRestsLow = new bool[InputSystem.MaxGamepads, 2];
    /// <summary>
    /// The cursor state last sent to the window and the focus seen at the last poll.
    /// </summary>
    static bool s_CursorLocked, s_CursorHidden, s_WasFocused = true;
    static RaylibAudio? s_Audio;

    static partial void InitDevices(Runtime runtime)
    {
        runtime.GetOrAddSystem<InputSystem>();
        runtime.GetOrAddSystem<HapticsSystem>().Device = new DesktopHaptics();
        // Keeps a decoder that is already set.
        AudioClip.Decoder ??= RaylibAudio.Decode;
        s_Audio = new RaylibAudio(runtime.GetOrAddSystem<AudioSystem>());
        DeviceEvents.Open();
        Array.Clear(s_PadConnected);
        s_CursorLocked = false;
        s_CursorHidden = false;
        s_WasFocused = true;
    }

    static partial void PollDevices(Runtime runtime)
    {
        var input = runtime.GetOrAddSystem<InputSystem>();
        PollKeyboard(input.Keyboard);
        PollMouse(input.Mouse);
        for (int i = 0; i < InputSystem.MaxGamepads; i++) PollGamepad(i, input.Gamepads[i]);
        // Input comes first and sound last, so both the cursor and the voices are handled once per
        // poll.
        ApplyCursor(input);
        s_Audio?.Sync();
    }

    static partial void ShutdownDevices()
    {
        s_Audio?.Dispose();
        s_Audio = null;
        DeviceEvents.Close();
        // Gives the pointer back to the desktop if the game still held it.
        if (s_CursorLocked) Raylib.EnableCursor();
    }

    static void PollKeyboard(Keyboard kb)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys released while the window was elsewhere never reach it.
            if (s_WasFocused) kb.ReleaseAll();
            // Makes the release happen once, in the first poll without focus; later polls skip it
            // and return.
            s_WasFocused = false;
            return;
        }
        s_WasFocused = true;
        // Passes on the recorded changes in order, so a key pressed and released between two polls
        // still arrives as both. The cast needs the engine's key numbers to equal raylib's.
        foreach (var (key, down) in DeviceEvents.Keys) kb.SetKey((EKey)(int)key, down);
        int c;
        // raylib queues typed characters and returns 0 once the queue is empty.
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            // A code point below 0x10000 fits one char. A higher one such as U+1F600 becomes the
            // pair D83D DE00, and values above 0x10FFFF are dropped because ConvertFromUtf32 would
            // throw.
            if (c < 0x10000) kb.AddText((char)c);
            else if (c <= 0x10FFFF) kb.AddText(char.ConvertFromUtf32(c));
        }
    }

    static void PollMouse(Mouse mouse)
    {
        mouse.SetPosition(Raylib.GetMousePosition());
        // Recorded changes again, so a click shorter than a frame is kept; the button numbers must
        // match raylib's.
        foreach (var e in DeviceEvents.Buttons) mouse.SetButton((EMouseButton)(int)e.Button, e.Down);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) mouse.AddScroll(wheel);
    }

    static void PollGamepad(int i, Gamepad pad)
    {
        bool available = Raylib.IsGamepadAvailable(i);
        if (available != s_PadConnected[i])
        {
            s_PadConnected[i] = available;
            // A new pad in this slot may rest elsewhere, so what was learnt about the old triggers
            // is forgotten.
            s_TriggerRestsLow[i, 0] = s_TriggerRestsLow[i, 1] = false;
            if (available) pad.Connect(Raylib.GetGamepadName_(i) ?? ("Controller " + (i + 1)));
            else pad.Disconnect();
        }
        if (!available) return;
        foreach (var (from, to) in s_Buttons) pad.SetButton(to, Raylib.IsGamepadButtonDown(i, from));
        pad.SetAxis(EGamepadAxis.LeftStickX, Raylib.GetGamepadAxisMovement(i, RAxis.LeftX));
        // raylib gives a negative value for a stick pushed up; the sign is turned so that up is
        // positive.
        pad.SetAxis(EGamepadAxis.LeftStickY, -Raylib.GetGamepadAxisMovement(i, RAxis.LeftY));
        pad.SetAxis(EGamepadAxis.RightStickX, Raylib.GetGamepadAxisMovement(i, RAxis.RightX));
        pad.SetAxis(EGamepadAxis.RightStickY, -Raylib.GetGamepadAxisMovement(i, RAxis.RightY));
        pad.SetAxis(EGamepadAxis.LeftTrigger, Trigger(i, 0, RAxis.LeftTrigger, RButton.LeftTrigger2));
        pad.SetAxis(EGamepadAxis.RightTrigger, Trigger(i, 1, RAxis.RightTrigger, RButton.RightTrigger2));
    }

    /// <summary>
    /// Gives a trigger level from 0 to 1 for both kinds of pad. On one that rests at -1, the
    /// readings -1, 0 and 1 become 0, 0.5 and 1; on one that rests at 0, a reading of 0.4 stays
    /// 0.4.
    /// </summary>
    static float Trigger(int pad, int which, RAxis axis, RButton button)
    {
        float v = Raylib.GetGamepadAxisMovement(pad, axis);
        // One low reading is enough, and it holds until the pad connects or disconnects.
        if (v < -0.5f) s_TriggerRestsLow[pad, which] = true;
        float level = s_TriggerRestsLow[pad, which] ? (v + 1f) * 0.5f : MathF.Max(0f, v);
        // A pad that reports the trigger only as a button gets the full level.
        if (Raylib.IsGamepadButtonDown(pad, button)) level = MathF.Max(level, 1f);
        return level;
    }

    static void ApplyCursor(InputSystem input)
    {
        if (input.CursorLocked != s_CursorLocked)
        {
            s_CursorLocked = input.CursorLocked;
            if (s_CursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            // DisableCursor also hides the pointer and EnableCursor shows it, so the hidden state
            // follows the lock. If the game unlocks but wants no pointer, the code below sees
            // false against true and hides it again.
            s_CursorHidden = s_CursorLocked;
        }
        bool hide = s_CursorLocked || !input.CursorVisible;
        if (hide == s_CursorHidden) return;
        s_CursorHidden = hide;
        if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
    }
}

/// <summary>The desktop has no haptic motor: pulses are dropped.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public void Pulse(HapticKind kind) { }
}

/// <summary>
/// Mirrors the engine's voices onto the audio device: a sound per clip (made from its samples), an alias of it
/// per voice so that one-shots mix. Without a device nothing is called and the engine plays on silently.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>
    /// Device side of one engine voice, with the values last sent so that Update makes only the
    /// calls that change something.
    /// </summary>
    sealed class Voice
    {
        public Sound Alias;
        public bool Paused;
        /// <summary>
        /// -1 differs from any real volume or pitch, so the first Update sends both.
        /// </summary>
        public float Volume = -1f, Pitch = -1f;
    }

    readonly AudioSystem m_System;
    /// <summary>
    /// One loaded sound per clip, with the clip version it was made from.
    /// </summary>
    readonly Dictionary<AudioClip, (Sound Sound, int Version)> m_Sounds = new();
    /// <summary>
    /// Sounds replaced by a newer clip version; their aliases may still be playing, so they stay
    /// loaded until Dispose.
    /// </summary>
    readonly List<Sound> m_Retired = new();
    /// <summary>
    /// Voices that hold a loaded alias; Sync and Dispose rely on DeviceData being set for each of
    /// them.
    /// </summary>
    readonly List<AudioVoice> m_Playing = new();
    readonly bool m_Ready;
    float m_Master = -1f;

    public RaylibAudio(AudioSystem system)
    {
        m_System = system;
        try
        {
            if (LikelyHasOutput())
            {
                Raylib.InitAudioDevice();
                m_Ready = Raylib.IsAudioDeviceReady();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the native library the game goes on silently, as it does without a device.
            m_Ready = false;
        }
        system.DeviceAvailable = m_Ready;
        if (!m_Ready) Debug.Log("No audio device: the game runs without sound");
    }

    // On Linux, a machine with no sound card and no sound server makes the device probe print pages of
    // native errors before failing; skip the probe there.
    static bool LikelyHasOutput()
    {
        // On Linux a named sound server, its socket in the runtime folder or a pcm device node
        // counts as output. If looking fails, the answer is true and the device probe decides.
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public void Sync()
    {
        if (!m_Ready) return;
        float master = m_System.ListenerVolume;
        if (master != m_Master) { Raylib.SetMasterVolume(master); m_Master = master; }

        var voices = m_System.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            // Picks up voices not seen before. One that finished before this call is never
            // started.
            if (v.DeviceData == null && !v.Finished) Start(v);
        }
        bool allPaused = m_System.Paused;
        // Runs backwards because finished voices are removed on the way.
        for (int i = m_Playing.Count - 1; i >= 0; i--)
        {
            var v = m_Playing[i];
            var h = (Voice)v.DeviceData!;
            if (v.Finished)
            {
                Raylib.StopSound(h.Alias);
                Raylib.UnloadSoundAlias(h.Alias);
                // Clearing this cannot start the voice again, since the first loop also skips
                // finished voices.
                v.DeviceData = null;
                m_Playing.RemoveAt(i);
                continue;
            }
            Update(v, h, allPaused || v.Paused);
        }
    }

    void Start(AudioVoice v)
    {
        var sound = SoundFor(v.Clip);
        // A clip without samples gets an empty Voice: DeviceData is then no longer null, so Sync
        // does not try it again each frame, and it never enters m_Playing.
        if (sound.FrameCount == 0) { v.DeviceData = new Voice(); return; }
        var h = new Voice { Alias = Raylib.LoadSoundAlias(sound) };
        v.DeviceData = h;
        // Sends volume and pitch before the first sample is heard. A pause is applied by the
        // second loop of the same Sync.
        Update(v, h, false);
        Raylib.PlaySound(h.Alias);
        m_Playing.Add(v);
    }

    static void Update(AudioVoice v, Voice h, bool paused)
    {
        if (h.Alias.FrameCount == 0) return;
        float vol = v.Volume;
        if (vol != h.Volume) { Raylib.SetSoundVolume(h.Alias, vol); h.Volume = vol; }
        float pitch = v.Pitch;
        if (pitch != h.Pitch) { Raylib.SetSoundPitch(h.Alias, pitch); h.Pitch = pitch; }
        if (paused != h.Paused)
        {
            h.Paused = paused;
            if (paused) Raylib.PauseSound(h.Alias); else Raylib.ResumeSound(h.Alias);
        }
        // A looping voice starts over when the device reaches the end of the sound.
        if (!paused && v.Loop && !Raylib.IsSoundPlaying(h.Alias)) Raylib.PlaySound(h.Alias);
    }

    Sound SoundFor(AudioClip clip)
    {
        if (m_Sounds.TryGetValue(clip, out var e))
        {
            // A changed version means the samples were replaced, so the sound is built again
            // below.
            if (e.Version == clip.Version) return e.Sound;
            m_Retired.Add(e.Sound); // voices may still play it
        }
        var samples = clip.Samples;
        Sound sound = default;
        if (samples.Length > 0)
        {
            // Samples are interleaved, so this array covers all channels, while the wave's
            // SampleCount takes the frames of one channel.
            var pcm = new short[samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.ToPcm16(samples[i]);
            fixed (short* p = pcm)
            {
                // The wave points at managed memory: the sound copies it, and the wave is never unloaded.
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        // Empty clips are stored too, as a default sound whose FrameCount is 0.
        m_Sounds[clip] = (sound, clip.Version);
        return sound;
    }

    /// <summary>Decodes OGG, MP3, FLAC and QOA file images (no device needed).</summary>
    public static AudioClip? Decode(string name, byte[] bytes, string extension)
    {
        if (extension is not (".ogg" or ".mp3" or ".flac" or ".qoa")) return null;
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            int channels = (int)wave.Channels;
            // SampleCount counts frames per channel: 44,100 stereo frames make 88,200 floats.
            int count = (int)wave.SampleCount * channels;
            float* s = Raylib.LoadWaveSamples(wave);
            // The span points into raylib's buffer, which is freed as soon as Create is done.
            try { return AudioClip.Create(name, new ReadOnlySpan<float>(s, count), channels, (int)wave.SampleRate); }
            finally { Raylib.UnloadWaveSamples(s); }
        }
        finally { Raylib.UnloadWave(wave); } // this wave's memory belongs to raylib
    }

    public void Dispose()
    {
        if (!m_Ready) return;
        // Aliases share the sample data of their sound, so they are stopped and unloaded before
        // the sounds, and the device is closed last.
        foreach (var v in m_Playing)
        {
            var h = (Voice)v.DeviceData!;
            Raylib.StopSound(h.Alias);
            Raylib.UnloadSoundAlias(h.Alias);
            v.DeviceData = null;
        }
        m_Playing.Clear();
        // Sounds of empty clips were never loaded and are skipped.
        foreach (var (_, e) in m_Sounds) if (e.Sound.FrameCount > 0) Raylib.UnloadSound(e.Sound);
        foreach (var s in m_Retired) if (s.FrameCount > 0) Raylib.UnloadSound(s);
        m_Sounds.Clear();
        m_Retired.Clear();
        Raylib.CloseAudioDevice();
    }
}
