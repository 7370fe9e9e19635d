using Engine;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// Closing the window is the settings screen's quit: in a gameplay scene the progress is saved first. A failed
/// save tips and keeps the window open; closing again while that tip shows quits without saving.
/// </summary>
public static class QuitOnClose
{
    public const string SaveFailedText = "保存失败，再次关闭将不保存退出";

    /// <summary>Real seconds after a refused close in which another close quits without saving.</summary>
    public const float RepeatSeconds = 3f;

    static float s_RefusedAt = float.NaN;

    [StartupHook(StartupStage.BeforeSceneLoad)]
    public static void Install()
    {
        Application.WantsToQuit -= OnWantsToQuit;
        Application.WantsToQuit += OnWantsToQuit;
        s_RefusedAt = float.NaN;
    }

    internal static void Uninstall()
    {
        Application.WantsToQuit -= OnWantsToQuit;
        s_RefusedAt = float.NaN;
    }

    static bool OnWantsToQuit()
    {
        if (!SceneDriverLink.HasDriver) return true;
        float now = Time.RealtimeSinceStartup;
        if (!float.IsNaN(s_RefusedAt) && now - s_RefusedAt <= RepeatSeconds) return true;
        if (SceneDriverLink.Save(SaveSenceType.None)) return true;
        s_RefusedAt = now;
        EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(SaveFailedText));
        return false;
    }
}
