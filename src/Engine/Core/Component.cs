namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    SceneObject? m_Owner;

    protected Component() : base("") { }

    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_Owner?.Name ?? "";
        set { if (m_Owner != null) m_Owner.Name = value; }
    }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) => m_Owner = owner;

    /// <summary>The object the component sits on, without the check of <see cref="SceneObject"/>.</summary>
    internal SceneObject? AttachedTo => m_Owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessageUpwards(string methodName, object? argument = null) => SceneObject.SendMessageUpwards(methodName, argument);
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    /// <summary>Called by the engine when the component's owner is destroyed or the component is removed.</summary>
    internal virtual void OnRemovedInternal() { }

    /// <summary>Called on a copy made from a live object once its fields are copied, before it wakes.</summary>
    internal virtual void OnCopied() { }

    /// <summary>Called when the owner's active-in-hierarchy state changes (after wake).</summary>
    internal virtual void OnOwnerActivationChanged(bool active) { }
}
