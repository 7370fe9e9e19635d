using Engine;
using Engine.UI;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// Ties keyboard and controller focus to the popup stack: focus lives in the top screen (entered at its
/// <see cref="UIPrefabBase.m_FirstSelected"/>, back at the opener when the screen above is popped), or in the
/// scene's canvases when no screen is open. Escape and the controller's East button press the top screen's back
/// button. In gameplay scenes (the home base and the chapters) with no screen open, focus is off and the arrows
/// belong to the player.
/// </summary>
public static class UIFocus
{
    public const string HomeScene = "Level_Home";

    static bool s_Gameplay;
    static readonly Dictionary<string, bool> s_GameplayScenes = new(StringComparer.Ordinal);

    /// <summary>Installs focus navigation in the engine before the first scene.</summary>
    [StartupHook(StartupStage.BeforeSceneLoad)]
    public static void Install()
    {
        var nav = FocusNavigator.Of(Runtime.Require());
        nav.BackPressed -= OnBack;
        nav.BackPressed += OnBack;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        s_Gameplay = false;
    }

    static FocusNavigator? Navigator => Runtime.Current?.GetSystem<FocusNavigator>();

    static void OnBack()
    {
        if (UIPopupManager.HasInstance) UIPopupManager.GetInstance().Back();
    }

    /// <summary>A screen was pushed on top: focus enters it fresh.</summary>
    internal static void Entered(UIPrefabBase screen)
    {
        var nav = Navigator;
        if (nav == null) return;
        nav.Enabled = true;
        nav.SetScope(screen.SceneObject, screen.m_FirstSelected);
    }

    /// <summary>The screen above was popped: focus returns to where it was in the one below (or the scene).</summary>
    internal static void Returned(UIPrefabBase? below)
    {
        var nav = Navigator;
        if (nav == null) return;
        bool live = below != null && !below.IsDestroyed;
        nav.Enabled = live || !s_Gameplay;
        nav.SetScope(live ? below!.SceneObject : null, live ? below!.m_FirstSelected : null, restore: true);
    }

    static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var nav = Navigator;
        if (nav == null) return;
        // A scene load empties the popup stack.
        s_Gameplay = IsGameplayScene(scene.Name);
        nav.SetScope(null);
        nav.Enabled = !s_Gameplay;
    }

    /// <summary>The home base and the scenes the chapters are played in.</summary>
    public static bool IsGameplayScene(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name == HomeScene) return true;
        if (s_GameplayScenes.TryGetValue(name, out bool known)) return known;
        bool found;
        try { found = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(x => x.mapScene == name) != null; }
        catch (Exception) { return false; } // no readable configuration: not known as a chapter yet
        s_GameplayScenes[name] = found;
        return found;
    }

    /// <summary>Forgets the scene kinds looked up (tests).</summary>
    internal static void Reset()
    {
        s_GameplayScenes.Clear();
        s_Gameplay = false;
    }
}
