using Engine;
using Engine.UI;

namespace Vardon.HUD;

/// <summary>The box a non-player character's line is shown in; hidden until a line comes.</summary>
public class HUDDialog : Behaviour
{
    static HUDDialog? _Instance;

    public Label? m_Content;

    public static HUDDialog? Instance => _Instance;

    protected override void Awake()
    {
        _Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    /// <summary>Shows the box with the text; nothing without a box in the scene.</summary>
    public static void ShowText(string text)
    {
        var d = _Instance;
        if (d == null || d.IsDestroyed) return;
        d.SceneObject.SetActive(true);
        if (d.m_Content != null && !d.m_Content.IsDestroyed) d.m_Content.Text = text ?? "";
    }

    public static void Hide()
    {
        var d = _Instance;
        if (d == null || d.IsDestroyed) return;
        d.SceneObject.SetActive(false);
    }
}
