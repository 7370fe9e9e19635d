using Engine;

/// <summary>A plain object made on the first <see cref="GetInstance"/>; no locking (main thread only).</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? _Instance;

    public static T GetInstance() => _Instance ??= new T();

    public static bool HasInstance => _Instance != null;

    /// <summary>Drops the instance; the next <see cref="GetInstance"/> makes a new one.</summary>
    public static void Destroy() => _Instance = null;
}

/// <summary>
/// A component that makes its own carrier object, named after the class, on first use. The carrier is kept
/// across scene loads unless <see cref="KeepAcrossScenes"/> says otherwise. A copy placed in a scene by
/// hand becomes the instance when it wakes, if there is none yet.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>, new()
{
    static T? _Instance;

    /// <summary>Whether the carrier made by <see cref="GetInstance"/> survives scene loads.</summary>
    protected virtual bool KeepAcrossScenes => true;

    /// <summary>Runs once on the instance that <see cref="GetInstance"/> has just made.</summary>
    protected virtual void OnCreated() { }

    public static bool HasInstance => _Instance != null;

    public static T GetInstance()
    {
        if (_Instance != null) return _Instance;
        var carrier = new SceneObject(typeof(T).Name);
        var component = carrier.AddComponent<T>();
        _Instance = component;
        if (component.KeepAcrossScenes) DontDestroyOnLoad(carrier);
        component.OnCreated();
        return component;
    }

    protected override void Awake()
    {
        if (_Instance == null) _Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }
}

/// <summary>A component placed in a scene: it is <see cref="Instance"/> from its wake until it is destroyed.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    static T? s_Instance;

    /// <summary>The live instance or null.</summary>
    public static T? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake() => s_Instance = (T)this;

    protected override void OnDestroy()
    {
        // A later instance that replaced this one stays.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}

/// <summary>
/// Base of the per-scene managers that the scene driver calls: wake, destroy, disable, enable, start,
/// per-frame update and the logic tick. Every operation is empty here.
/// </summary>
public class InstacneBase
{
    public virtual void Awake() { }
    public virtual void OnDestroy() { }
    public virtual void OnDisable() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void UpdateLogic(float dt) { }
}

/// <summary>
/// A scene manager with its lazily made <see cref="Instance"/>. <see cref="Destroy"/> calls the instance's
/// <see cref="InstacneBase.OnDestroy"/> and drops it; a manager that must outlive its scene hides
/// <see cref="Destroy"/> with its own.
/// </summary>
public abstract class InstacneBase<T> : InstacneBase where T : InstacneBase<T>, new()
{
    public static T? Instance { get; private set; }

    public static T GetInstance() => Instance ??= new T();

    public static void Destroy()
    {
        var instance = Instance;
        if (instance == null) return;
        instance.OnDestroy();
        // OnDestroy may have reached GetInstance again; drop what is there now.
        Instance = null;
    }

    /// <summary>Calls the instance's <see cref="InstacneBase.OnDestroy"/> and keeps it.</summary>
    protected static void DestroyKeepingInstance() => Instance?.OnDestroy();
}

/// <summary>Two callbacks shared between screens: the role shown and the role upgraded.</summary>
public class ModeEvent
{
    public static ModeEvent? Instance { get; private set; }

    public static ModeEvent GetInstance() => Instance ??= new ModeEvent();

    public Action? RoleShow;
    public Action? RoleUpGrade;

    internal static void Reset() => Instance = null;
}
