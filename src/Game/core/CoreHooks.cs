using Engine;

namespace Mirvel;

/// <summary>
/// The points where the core framework reaches services that live elsewhere (localised texts, the reconnect
/// overlay, configuration rows, audio output). Each has a harmless default so the core works alone;
/// the game's start-up replaces them with the real services.
/// </summary>
public static class CoreHooks
{
    static Func<string, string>? s_Translate;
    static IAudioOutput? s_Audio;

    /// <summary>Text in the display language for a Chinese source text; the source itself by default.</summary>
    public static Func<string, string> Translate
    {
        get => s_Translate ?? Identity;
        set => s_Translate = value;
    }

    static string Identity(string key) => key;

    internal static string Tr(string key) => Translate(key) ?? key;

    /// <summary>Shows (true) or hides (false) the reconnect overlay; nothing by default.</summary>
    public static Action<bool>? SetReconnectOverlay { get; set; }

    /// <summary>Ids of the model rows whose model name equals a template's name (case-sensitive); none by default.</summary>
    public static Func<string, IEnumerable<int>>? ModelIdsForTemplate { get; set; }

    /// <summary>Ids of the building-kind rows whose model name equals a template's name (case-sensitive); none by default.</summary>
    public static Func<string, IEnumerable<int>>? BuildIdsForTemplate { get; set; }

    /// <summary>Where sound goes; silent (state kept, nothing heard) by default.</summary>
    public static IAudioOutput Audio
    {
        get => s_Audio ??= new SilentAudioOutput();
        set => s_Audio = value;
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset()
    {
        s_Translate = null;
        s_Audio = null;
        SetReconnectOverlay = null;
        ModelIdsForTemplate = null;
        BuildIdsForTemplate = null;
    }
}
