using System.Numerics;
using Engine;

namespace Mirvel;

/// <summary>Registers the core's scenes and resources with the running engine.</summary>
public static class CoreSetup
{
    /// <summary>Adds the loading scene to the build and the generated sound list as "VdGameAudios".</summary>
    public static void Register()
    {
        Resources.Register(ManagerAudio.AudioListResource, () => GeneratedAudios.CreateList());
        SceneManager.Register(LoadingSync.SceneName, BuildLoadingScene);
    }

    /// <summary>The loading scene: a camera, the bar and the percentage text, and the loader.</summary>
    public static void BuildLoadingScene(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Background = new Color(0.07f, 0.08f, 0.1f);
        cam.Transform.Position = new Vector3(0, 0, -10);

        var barObject = new SceneObject("LoadingSlider");
        barObject.Transform.Position = new Vector3(0, -1.6f, 0);
        var bar = barObject.AddComponent<BoxProgressBar>();
        bar.Build(new Color(0.22f, 0.23f, 0.26f), Color.TryParseHtml("#E06A2A", out var orange) ? orange : Color.Yellow);

        var textObject = new SceneObject("LoadingText");
        var text = textObject.AddComponent<ScreenText>();
        text.FontSize = 28;
        text.Align = TextAlign.Center;
        text.Color = Color.White;
        var label = textObject.AddComponent<ScreenLabel>();
        label.Anchor = new Vector2(0.5f, 0.72f);

        var loader = new SceneObject("LoadingSync").AddComponent<LoadingSync>();
        loader.LoadingSlider = bar;
        loader.LoadingText = label;
    }
}
