using Engine;

namespace Mirvel.HideObject;

/// <summary>
/// The scene's objects by name, found whether they are active or not. The carrier goes with its scene, so every
/// scene starts with an empty registry.
/// </summary>
public class HideObjectManager : Behaviour
{
    static HideObjectManager? _instance;

    readonly Dictionary<string, SceneObject> m_Dict = new(StringComparer.Ordinal);

    public static HideObjectManager GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = new SceneObject("HideObjectManager").AddComponent<HideObjectManager>();
        return _instance;
    }

    /// <summary>Registers the object under its name; a live object of that name keeps its entry.</summary>
    public void AddGameObject(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (Live(obj.Name) != null)
        {
            Debug.LogError("场景中已经存在该名字，请检查场景中的对象:" + obj.Name);
            return;
        }
        // A destroyed entry counts as absent: its name is free again.
        m_Dict[obj.Name] = obj;
    }

    /// <summary>The registered object, else an active one of that name, else null.</summary>
    public SceneObject? FindGameObjectDeep(string name) => Live(name) ?? SceneObject.Find(name);

    /// <summary>The registered object, or null with an error line.</summary>
    public SceneObject? FindGameObject(string name)
    {
        var obj = Live(name);
        if (obj == null) Debug.LogError("can not find GameObject:" + name);
        return obj;
    }

    SceneObject? Live(string name) =>
        m_Dict.TryGetValue(name, out var obj) && !obj.IsDestroyed ? obj : null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>Registers its object by name when it wakes and, unless told otherwise, hides it at once.</summary>
public class HideAwake : Behaviour
{
    public bool m_AddToMap = true;
    public bool m_hideAwake = true;

    protected override void Awake()
    {
        if (m_AddToMap) HideObjectManager.GetInstance().AddGameObject(SceneObject);
        if (m_hideAwake) SceneObject.SetActive(false);
    }

    public virtual void SetActive(bool bVar)
    {
        m_hideAwake = false;
        SceneObject.SetActive(bVar);
    }

    /// <summary>True while the object still counts as hidden at its creation.</summary>
    public bool IgnoreDisable() => m_hideAwake;
}
