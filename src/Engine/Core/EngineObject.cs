using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, templates, assets).
/// Carries an integer instance id; a destroyed object compares equal to null wherever it is still referenced.
/// </summary>
public abstract class EngineObject
{
    static int s_NextId;

    string m_Name;

    protected EngineObject(string name)
    {
        m_Name = name;
        InstanceId = Interlocked.Increment(ref s_NextId);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (or its destruction has been carried out).</summary>
    public bool IsDestroyed { get; internal set; }

    public int GetInstanceID() => InstanceId;

    public override string ToString() => Name + " (" + GetType().Name + ")";

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    // Inlined even into large callers: a comparison with null then folds to a null and destroyed test.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool la = Alive(a), lb = Alive(b);
        if (!la || !lb) return la == lb;
        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => Alive(o);

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Alive(obj)) return;
        var rt = Runtime.Require();
        rt.CheckMainThread("Destroy");
        rt.RequestDestroy(obj!, delay);
    }

    /// <summary>Destroys at once; prefer <see cref="Destroy"/> inside callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Alive(obj)) return;
        var rt = Runtime.Require();
        rt.CheckMainThread("DestroyImmediate");
        rt.DestroyNow(obj!);
    }

    /// <summary>Keeps a root scene object (the object's root, if it has a parent) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { SceneObject g => g, Component c => c.SceneObject, _ => null };
        if (!Alive(go)) return;
        Runtime.Require().Scenes.MarkSurvivor(go!.Transform.Root.SceneObject);
    }

    internal virtual void OnDestroyedInternal() { }
}
