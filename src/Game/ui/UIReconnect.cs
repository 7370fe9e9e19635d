using Engine;
using Mirvel.Net;

namespace Mirvel.UI;

/// <summary>
/// The overlay of the online transport: the loading scene hides it while a scene loads and shows it again after;
/// inside it, a reconnect dialog whose retry button signs the account in again.
/// </summary>
public class UIReconnect : Behaviour
{
    public static UIReconnect? Instance;

    /// <summary>The overlay's own object, for the static calls.</summary>
    public static SceneObject? m_Object;

    /// <summary>Set by the retry button.</summary>
    public static bool Check;

    public SceneObject? m_UI;
    public float m_TimeCheck = 5f;
    public float m_Timing;

    readonly Action m_OnPong;

    public UIReconnect() { m_OnPong = OnPong; }

    protected override void Awake()
    {
        Instance = this;
        m_Object = SceneObject;
        SetUIActive(false);
    }

    protected override void OnEnable() => NetServer.GetInstance().OnPong += m_OnPong;

    protected override void OnDisable() => NetServer.GetInstance().OnPong -= m_OnPong;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        m_Object = null;
    }

    /// <summary>Shows or hides the overlay, when there is one.</summary>
    public static void SetActive(bool active)
    {
        if (m_Object != null && !m_Object.IsDestroyed) m_Object.SetActive(active);
    }

    /// <summary>A sign-in failed: the timing starts from the check time.</summary>
    public static void SetTimeOut()
    {
        if (Instance != null && !Instance.IsDestroyed) Instance.m_Timing = Instance.m_TimeCheck;
    }

    public void SetUIActive(bool active)
    {
        if (m_UI != null && !m_UI.IsDestroyed) m_UI.SetActive(active);
    }

    public bool IsUIActive() => m_UI != null && !m_UI.IsDestroyed && m_UI.ActiveSelf;

    public void OnPong() => m_Timing = 0f;

    /// <summary>The dialog's retry button: signs in again, hides the dialog and announces the open screens again.</summary>
    public void OnReconnect()
    {
        m_Timing = 0f;
        Check = true;
        NetMaster.GetInstance().ReSignIn();
        SetUIActive(false);
        if (UIPopupManager.HasInstance) UIPopupManager.GetInstance().DispatchCount();
    }
}

/// <summary>A bare popup screen that only publishes itself.</summary>
public class UIShield : UIPrefabBase
{
    public static UIShield? Instance;

    public override void OnAwake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
