using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A code-built object hierarchy that can be copied into the scene any number of times.
/// The builder makes a fresh hierarchy per copy; the copy wakes after the builder returns.
/// </summary>
public sealed class Template : EngineObject
{
    readonly Func<SceneObject> m_Build;

    public Template(string name, Func<SceneObject> build) : base(name)
    {
        m_Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>Builds into a root object named after the template.</summary>
    public Template(string name, Action<SceneObject> build) : this(name, () =>
    {
        var root = new SceneObject(name);
        build(root);
        return root;
    }) { }

    /// <summary>The template's own placement, used when a copy is made without one.</summary>
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    internal SceneObject Build()
    {
        var root = m_Build();
        if (root == null) throw new InvalidOperationException("template '" + Name + "' built nothing");
        root.Name = Name;
        return root;
    }
}

/// <summary>
/// Assets and templates registered by resource path (such as "PrefabInitialize" or "Container/IconResource")
/// and loaded by name. A missing name yields null.
/// </summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> m_Factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> m_Loaded = new(StringComparer.Ordinal);

    /// <summary>Registers an asset made on first load and kept after.</summary>
    public void Register(string path, Func<object> factory)
    {
        m_Factories[Normalize(path)] = factory;
        m_Loaded.Remove(Normalize(path));
    }

    public void Register(string path, object asset) => Register(path, () => asset);

    public bool Contains(string path) => m_Factories.ContainsKey(Normalize(path));

    public object? Load(string path)
    {
        var key = Normalize(path);
        if (m_Loaded.TryGetValue(key, out var o))
        {
            if (o is EngineObject eo && eo.IsDestroyed) m_Loaded.Remove(key);
            else return o;
        }
        if (!m_Factories.TryGetValue(key, out var f)) return null;
        o = f();
        m_Loaded[key] = o;
        return o;
    }

    public T? Load<T>(string path) where T : class => Load(path) as T;

    public IEnumerable<string> Paths => m_Factories.Keys;

    /// <summary>Drops loaded instances so the next load makes them anew.</summary>
    public void UnloadUnused() => m_Loaded.Clear();

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>Loads registered resources of the running engine.</summary>
public static class Resources
{
    public static object? Load(string path) => Runtime.Require().Resources.Load(path);
    public static T? Load<T>(string path) where T : class => Runtime.Require().Resources.Load<T>(path);
    public static void Register(string path, Func<object> factory) => Runtime.Require().Resources.Register(path, factory);
    public static void Register(string path, object asset) => Runtime.Require().Resources.Register(path, asset);
    public static void UnloadUnusedAssets() => Runtime.Require().Resources.UnloadUnused();
}

/// <summary>
/// Copies a live hierarchy: objects, transforms and components with their fields. References to objects or
/// components inside the copied hierarchy point at the copies; other references are shared. Fields marked
/// [NonSerialized] keep the new component's own value. Arrays and lists are copied.
/// </summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, null, map);
        foreach (var (src, dst) in map)
            if (src is Component sc && src is not Transform) CopyFields(sc, (Component)dst, map);
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var o = new SceneObject(src.Name);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.m_Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = o.AddComponent(c.GetType());
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children)
            if (!child.IsDestroyed) CloneTree(child.SceneObject, o.Transform, map);
        if (!src.ActiveSelf) o.SetActive(false);
        return o;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        if (src is Behaviour sb && dst is Behaviour db) db.Enabled = sb.Enabled;
        // A timer's count lives in the update walk while it runs.
        if (src is TimerBehaviour timer) timer.SettleCount();
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
        dst.OnCopied();
    }

    static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr when arr.Rank == 1:
                var na = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
                return na;
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) nl.Add(Remap(item, map));
                return nl;
            default: return v;
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // events and callbacks stay with their owner
                    list.Add(f);
                }
            fs = list.ToArray();
            s_Fields[t] = fs;
            return fs;
        }
    }
}
