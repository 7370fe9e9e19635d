using System.Numerics;
using Engine;
using Engine.UI;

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

    /// <summary>The loading scene: a camera, a canvas with the bar and the percentage text, and the loader.</summary>
    public static void BuildLoadingScene(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Background = new Color(0.07f, 0.08f, 0.1f);

        var canvas = UIFactory.Canvas("LoadingCanvas", new Vector2(1280, 720));
        var slider = UIFactory.Slider(canvas.Transform, 0f, 100f, 0f, true, 640, 34, "LoadingSlider"); // in percent
        slider.Interactable = false;
        if (slider.HandleRect != null) slider.HandleRect.SceneObject.SetActive(false);
        slider.RectTransform.Place(new Vector2(0.5f, 0.36f), new Vector2(640, 34));

        var text = UIFactory.Label(canvas.Transform, "", 28, Color.White, TextAnchor.MiddleCenter, name: "LoadingText");
        text.RectTransform.Place(new Vector2(0.5f, 0.28f), new Vector2(900, 48));

        var loader = new SceneObject("LoadingSync").AddComponent<LoadingSync>();
        loader.LoadingSlider = new SliderProgress(slider);
        loader.LoadingText = new LabelText(text);
    }
}

/// <summary>A UI slider as the loading bar.</summary>
public sealed class SliderProgress : IProgressBar
{
    readonly Slider m_Slider;
    public SliderProgress(Slider slider) { m_Slider = slider; }
    public float Value { get => m_Slider ? m_Slider.Value : 0f; set { if (m_Slider) m_Slider.Value = value; } }
}

/// <summary>A UI label as the loading text.</summary>
public sealed class LabelText : ITextLabel
{
    readonly Label m_Label;
    public LabelText(Label label) { m_Label = label; }
    public string Text { get => m_Label ? m_Label.Text : ""; set { if (m_Label) m_Label.Text = value; } }
}
