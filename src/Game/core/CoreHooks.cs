using System.Numerics;
using Engine;

namespace Mirvel;

/// <summary>
/// The points where the core framework reaches services that live elsewhere (localised texts, the reconnect
/// overlay, configuration rows, physics, audio output). Each has a harmless default so the core works alone;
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

    /// <summary>Tells the physics to ignore (true) or restore (false) collisions between two colliders.</summary>
    public static Action<Behaviour, Behaviour, bool>? IgnoreCollision { get; set; }

    /// <summary>Objects of the colliders of a layer mask within a radius of a point.</summary>
    public static Func<Vector3, float, int, IEnumerable<SceneObject>>? OverlapSphere { get; set; }

    /// <summary>The first hit point of a ray (origin, direction, length), or null.</summary>
    public static Func<Vector3, Vector3, float, Vector3?>? Raycast { get; set; }

    /// <summary>Where sound goes; silent (state kept, nothing heard) by default.</summary>
    public static IAudioOutput Audio
    {
        get => s_Audio ??= new SilentAudioOutput();
        set => s_Audio = value;
    }

    internal static void SetCollisionIgnored(Behaviour a, Behaviour b, bool ignore) => IgnoreCollision?.Invoke(a, b, ignore);

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset()
    {
        s_Translate = null;
        s_Audio = null;
        SetReconnectOverlay = null;
        ModelIdsForTemplate = null;
        BuildIdsForTemplate = null;
        IgnoreCollision = null;
        OverlapSphere = null;
        Raycast = null;
    }
}
