using Engine;
using Engine.UI;

/// <summary>Builds a scene's tutorial overlay: a translucent dark cover that filters clicks, and its controller.</summary>
public static class GuideOverlay
{
    public const string Name = "GuideOverlay";

    static readonly Template s_Template = new(Name, root =>
    {
        RectTransform.Of(root).Stretch();
        var cover = UIFactory.Panel(root.Transform, new Color(0f, 0f, 0f, 0.72f), "CoverBg");
        cover.RectTransform.Stretch();
        cover.SceneObject.AddComponent<EventPenetrate>();
        // After the cover, so the cover's filter has woken before the controller hides it.
        var controller = new SceneObject("Controller", root.Transform);
        controller.AddComponent<CircleShaderController>().CoverBg = cover.SceneObject;
    });

    /// <summary>The overlay as the last child of <paramref name="canvas"/>, so it lies over every screen.</summary>
    public static CircleShaderController Create(Transform canvas) =>
        SceneObject.Instantiate(s_Template, canvas).GetComponentInChildren<CircleShaderController>()!;
}
