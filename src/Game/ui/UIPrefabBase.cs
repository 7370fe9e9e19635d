using Engine;
using Engine.UI;

namespace Mirvel.UI;

/// <summary>
/// Base of every popup screen. When created it runs <see cref="OnAwake"/> and then shows or hides itself by
/// <see cref="m_bShow"/>; the popup stack shows and hides it afterwards.
/// </summary>
public class UIPrefabBase : Behaviour
{
    /// <summary>Visible right after creation.</summary>
    public bool m_bShow;

    /// <summary>While on the stack the screen counts as one lock on player control.</summary>
    public bool m_bLockOperation;

    /// <summary>Where keyboard and controller focus enters the screen (optional).</summary>
    public SceneObject? m_FirstSelected;

    /// <summary>The button that Escape and the controller's East button press (optional).</summary>
    public Button? m_BackButton;

    /// <summary>
    /// The screen leaves only through its back button: keys that close the top screen press that button instead
    /// (which may still be inert) and never pop the screen themselves.
    /// </summary>
    public bool m_bCloseByBackOnly;

    protected override void Awake()
    {
        OnAwake();
        if (!IsDestroyed) SceneObject.SetActive(m_bShow);
    }

    protected override void Start() => OnStart();

    protected override void OnDestroy() { }

    public virtual void OnAwake() { }

    public virtual void OnStart() { }

    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);

    public bool isOpened() => !IsDestroyed && SceneObject.ActiveSelf;

    public bool isLockOperation() => m_bLockOperation;
}
