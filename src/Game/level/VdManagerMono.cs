using Engine;

namespace Vardon;

/// <summary>The driver of a gameplay scene; here only whether it has run its first frame.</summary>
public class VdManagerMono : Behaviour
{
    static VdManagerMono? s_Instance;

    [NonSerialized] bool m_FirstFrameDone;

    public static VdManagerMono? Instance => s_Instance != null ? s_Instance : null;

    /// <summary>True once a driver exists and has run its first per-frame step.</summary>
    public static bool isInitialized() => Instance is { m_FirstFrameDone: true };

    protected override void Awake() => s_Instance = this;

    protected override void Update() => m_FirstFrameDone = true;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
