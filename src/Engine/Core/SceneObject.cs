using System.Numerics;

namespace Engine;

/// <summary>
/// An object in a scene: name, tag, layer, active flag, one transform and any number of components.
/// Creating one puts it at the root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> m_Components = new(4);
    /// <summary>Bumped when a component is added or removed, so that what was found among them can be kept.</summary>
    internal int m_ComponentsVersion;
    /// <summary>The root-motion handlers among the components, as found at <see cref="m_MoveHandlersAt"/>.</summary>
    internal Behaviour[]? m_MoveHandlers;
    internal int m_MoveHandlersAt;
    /// <summary>
    /// Which of the first 64 components are behaviours taking collision and trigger callbacks (a bit per place), as
    /// found at <see cref="m_HandlersAt"/> (-1: not yet); wide: more components than that, all walked.
    /// </summary>
    internal ulong m_CollisionHandlers, m_TriggerHandlers;
    internal int m_HandlersAt = -1;
    internal bool m_HandlersWide;
    bool m_ActiveSelf = true;
    bool m_ActiveInHierarchy;
    int m_Layer;
    internal Scene? m_Scene;       // set on roots; children use their root's
    internal int m_RootSlot = -1;  // place in its scene's roots
    internal readonly Runtime m_Runtime;
    /// <summary>Routines owned by this object's behaviours that have not finished.</summary>
    internal int m_LiveRoutines;

    public SceneObject(string name = "New Object") : this(name, null) { }

    public SceneObject(string name, Transform? parent) : base(name)
    {
        m_Runtime = Runtime.Require();
        Transform = new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        m_Runtime.Scenes.AdoptRoot(this);
        m_ActiveInHierarchy = true;
        if (parent != null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }

    /// <summary>
    /// What keeps the object between its uses (an object pool's record of it), for that keeper alone: it reaches its
    /// record from the object without a look-up. A copy of the object starts without one.
    /// </summary>
    public object? Keeper { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Changes with every layer change of any object: physics reads the layers again only after one.</summary>
    internal static int s_LayerStamp;

    /// <summary>Physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0 to 31");
            if (m_Layer == value) return;
            m_Layer = value;
            Interlocked.Increment(ref s_LayerStamp);
        }
    }

    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy => m_ActiveInHierarchy && !IsDestroyed;

    public Scene Scene => Transform.Root.SceneObject.m_Scene!;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => m_Components;

    // Components ------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInternal(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException("cannot add component of type " + type.Name);
        return AddComponentInternal((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponentInternal(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to a destroyed object");
        c.Attach(this);
        m_Components.Add(c);
        m_ComponentsVersion++;
        m_Runtime.OnComponentAdded(c);
        return c;
    }

    // The rectangle last found on this object: the first live one stays the first until it is destroyed.
    [NonSerialized] UI.RectTransform? m_Rect;

    /// <summary>The object's rectangle (as <c>GetComponent&lt;RectTransform&gt;()</c>), kept between look-ups.</summary>
    internal UI.RectTransform? Rect
    {
        get
        {
            var r = m_Rect;
            if (r != null && !r.IsDestroyed) return r;
            return m_Rect = GetComponent<UI.RectTransform>();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) r.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(r, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            foreach (var c in t.SceneObject.m_Components)
                if (c is T x && !c.IsDestroyed) r.Add(x);
        }
        return r.ToArray();
    }

    // Activation ------------------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (IsDestroyed || m_ActiveSelf == value) return;
        bool was = ActiveInHierarchy;
        m_ActiveSelf = value;
        RefreshActivation(was);
    }

    internal void RefreshActivation(bool wasActive)
    {
        var parent = Transform.Parent;
        bool now = m_ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (now == wasActive && now == m_ActiveInHierarchy) return;
        m_Runtime.ApplyActivation(this);
    }

    /// <summary>Sets the cached flag for this subtree and reports each object whose state flipped.</summary>
    internal void SetHierarchyActive(bool parentActive, List<SceneObject> flipped)
    {
        bool now = m_ActiveSelf && parentActive;
        if (now != m_ActiveInHierarchy)
        {
            m_ActiveInHierarchy = now;
            flipped.Add(this);
        }
        // A leaf reads nothing past its transform.
        var t = Transform;
        for (int i = 0, n = t.KidCount; i < n; i++)
        {
            var child = t.KidAt(i);
            if (!child.IsDestroyed) child.SceneObject.SetHierarchyActive(now, flipped);
        }
    }

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null && newParent != null)
        {
            m_Scene?.RemoveRoot(this);
            m_Scene = null;
        }
        else if (oldParent != null && newParent == null)
        {
            var scene = oldParent.Root.SceneObject.m_Scene ?? m_Runtime.Scenes.ActiveScene;
            scene.AddRoot(this);
            m_Scene = scene;
        }
        else if (newParent != null && m_Scene != null)
        {
            m_Scene.RemoveRoot(this);
            m_Scene = null;
        }
    }

    internal int RootIndex => m_Scene?.IndexOfRoot(this) ?? 0;
    internal void SetRootIndex(int index) => m_Scene?.MoveRoot(this, index);

    // Messages --------------------------------------------------------------------------------------

    /// <summary>Calls the named method on every behaviour of this object and its parents that has one; no receiver is required.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null)
    {
        for (var t = Transform; t != null; t = t.Parent)
            t.SceneObject.SendMessage(methodName, argument);
    }

    /// <summary>Calls the named method on every behaviour of this object that has one; no receiver is required.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < m_Components.Count; i++)
        {
            if (m_Components[i] is Behaviour b && !b.IsDestroyed)
                MessageDispatch.Invoke(b, methodName, argument);
        }
    }

    public void BroadcastMessage(string methodName, object? argument = null)
    {
        SendMessage(methodName, argument);
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.BroadcastMessage(methodName, argument);
    }

    // Finding and making ----------------------------------------------------------------------------

    public static SceneObject? Find(string name) => Runtime.Require().Scenes.FindActive(o => o.Name == name);

    public static SceneObject? FindWithTag(string tag) => Runtime.Require().Scenes.FindActive(o => o.Tag == tag);

    public static SceneObject[] FindAllWithTag(string tag) => Runtime.Require().Scenes.FindAllActive(o => o.Tag == tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().Scenes.FindComponent<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().Scenes.FindComponents<T>(includeInactive);

    /// <summary>Makes a copy of a template or of a live object at the given placement.</summary>
    public static SceneObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Require().Instantiate(original, position, rotation, parent, true);

    /// <summary>Makes a copy under a parent, keeping the original's local placement.</summary>
    public static SceneObject Instantiate(EngineObject original, Transform? parent = null) =>
        Runtime.Require().Instantiate(original, default, Quaternion.Identity, parent, false);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        int index = original.SceneObject.m_Components.IndexOf(original);
        return (T)copy.m_Components[index];
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        m_ActiveInHierarchy = false;
    }
}
