namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loadable) scene: a set of root objects.</summary>
public sealed class Scene
{
    // Pooled copies leave and rejoin the roots by the dozen a frame among a thousand or more.
    readonly SlotList<SceneObject> m_Roots = new(static o => ref o.m_RootSlot);

    internal Scene(string name, int buildIndex, int handle)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = handle;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => m_Roots.Count;

    public SceneObject[] GetRootObjects() => m_Roots.Where(r => !r.IsDestroyed).ToArray();
    internal SlotList<SceneObject> Roots => m_Roots;

    internal void AddRoot(SceneObject o) => m_Roots.Add(o);
    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => m_Roots.IndexOf(o);
    internal void MoveRoot(SceneObject o, int index)
    {
        if (!m_Roots.Remove(o)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Code-built scenes registered by name with a build index, and loading them.
/// Loads requested during a frame are carried out at the end of that frame.
/// </summary>
public static class SceneManager
{
    static SceneRegistry R => Runtime.Require().Scenes;

    /// <summary>Adds a scene to the build. The builder makes the scene's objects; they wake after it returns.</summary>
    public static int Register(string name, Action<Scene> build) => R.Register(name, build);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }

    public static Scene GetActiveScene() => R.ActiveScene;
    public static int SceneCountInBuild => R.BuildCount;
    public static int GetBuildIndexByName(string name) => R.IndexOf(name);
    public static string? GetSceneNameByBuildIndex(int index) => R.NameOf(index);
    public static bool IsInBuild(string name) => R.IndexOf(name) >= 0;

    /// <summary>Loads a scene at the end of this frame; false (with an error line) when it is not in the build.</summary>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(R.IndexOf(name), name, mode, null);
    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, null);

    /// <summary>Loads over several frames; null (with an error line) when the scene is not in the build.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        return R.RequestLoad(R.IndexOf(name), name, mode, op) ? op : null;
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        return R.RequestLoad(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, op) ? op : null;
    }

    public static AsyncOperation? UnloadSceneAsync(string name) => R.RequestUnload(name);
}

internal sealed class SceneRegistry
{
    readonly Runtime m_Runtime;
    readonly List<(string Name, Action<Scene> Build)> m_Build = new();
    readonly List<Scene> m_Loaded = new();
    readonly Scene m_Survivors;
    Scene m_Active;
    int m_NextHandle = 1;

    sealed class Pending
    {
        public int Index;
        public LoadSceneMode Mode;
        public AsyncOperation? Op;
        public int FramesLeft;
    }

    readonly List<Pending> m_Pending = new();

    /// <summary>Frames an asynchronous load takes to reach 0.9 (the build itself happens on activation).</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public SceneRegistry(Runtime runtime)
    {
        m_Runtime = runtime;
        m_Survivors = new Scene("DontDestroyOnLoad", -1, -1) { IsLoaded = true };
        // Objects made before any scene load live in an untitled scene.
        m_Active = new Scene("", -1, m_NextHandle++) { IsLoaded = true };
        m_Loaded.Add(m_Active);
    }

    public Scene ActiveScene => m_Active;
    public Scene SurvivorScene => m_Survivors;
    public IReadOnlyList<Scene> Loaded => m_Loaded;
    public int BuildCount => m_Build.Count;
    public bool HasPendingLoads => m_Pending.Count > 0;

    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        int i = IndexOf(name);
        if (i >= 0) { m_Build[i] = (name, build); return i; }
        m_Build.Add((name, build));
        return m_Build.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < m_Build.Count; i++) if (m_Build[i].Name == name) return i;
        return -1;
    }

    public string? NameOf(int index) => index >= 0 && index < m_Build.Count ? m_Build[index].Name : null;

    public void AdoptRoot(SceneObject o)
    {
        o.m_Scene = m_Active;
        m_Active.AddRoot(o);
    }

    public void MarkSurvivor(SceneObject root)
    {
        if (root.m_Scene == m_Survivors) return;
        root.m_Scene?.RemoveRoot(root);
        root.m_Scene = m_Survivors;
        m_Survivors.AddRoot(root);
    }

    public bool RequestLoad(int index, string label, LoadSceneMode mode, AsyncOperation? op)
    {
        m_Runtime.CheckMainThread(op == null ? "SceneManager.LoadScene" : "SceneManager.LoadSceneAsync");
        if (index < 0 || index >= m_Build.Count)
        {
            Debug.LogError("Scene '" + label + "' couldn't be loaded because it has not been added to the build");
            return false;
        }
        m_Pending.Add(new Pending { Index = index, Mode = mode, Op = op, FramesLeft = op == null ? 0 : AsyncLoadFrames });
        return true;
    }

    public AsyncOperation? RequestUnload(string name)
    {
        m_Runtime.CheckMainThread("SceneManager.UnloadSceneAsync");
        var s = m_Loaded.FirstOrDefault(x => x.Name == name);
        if (s == null) return null;
        var op = new AsyncOperation();
        Unload(s);
        if (m_Active == s) m_Active = m_Loaded.FirstOrDefault() ?? NewEmpty();
        op.Complete();
        return op;
    }

    Scene NewEmpty()
    {
        var s = new Scene("", -1, m_NextHandle++) { IsLoaded = true };
        m_Loaded.Add(s);
        return s;
    }

    /// <summary>Advances asynchronous loads and carries out due ones (end of frame).</summary>
    public void ProcessPending()
    {
        if (m_Pending.Count == 0) return;
        // Only the first pending load advances; later ones queue behind it.
        var p = m_Pending[0];
        if (p.Op != null)
        {
            if (p.FramesLeft > 0)
            {
                p.FramesLeft--;
                int total = Math.Max(1, AsyncLoadFrames);
                p.Op.Progress = 0.9f * (total - p.FramesLeft) / total;
                if (p.FramesLeft > 0) return;
            }
            p.Op.Progress = 0.9f;
            if (!p.Op.AllowSceneActivation) return;
        }
        m_Pending.RemoveAt(0);
        Load(p.Index, p.Mode);
        p.Op?.Complete();
        // Synchronous loads queued behind run too: nothing waits on them.
        while (m_Pending.Count > 0 && m_Pending[0].Op == null)
        {
            var q = m_Pending[0];
            m_Pending.RemoveAt(0);
            Load(q.Index, q.Mode);
        }
    }

    /// <summary>Loads at once (start-up and tools).</summary>
    public Scene LoadNow(int index, LoadSceneMode mode) => Load(index, mode);

    Scene Load(int index, LoadSceneMode mode)
    {
        var (name, build) = m_Build[index];
        Scene[]? gone = null;
        if (mode == LoadSceneMode.Single)
        {
            gone = m_Loaded.ToArray();
            // The active scene goes last: what the others make while they go lands in it and goes with it.
            foreach (var s in gone) if (s != m_Active) Unload(s);
            if (m_Loaded.Contains(m_Active)) Unload(m_Active);
        }
        var scene = new Scene(name, index, m_NextHandle++);
        m_Loaded.Add(scene);
        // What the unload handlers made landed in a scene that is gone: it belongs to the new one.
        if (gone != null)
            foreach (var s in gone)
                foreach (var root in s.Roots.ToArray())
                {
                    s.RemoveRoot(root);
                    if (root.IsDestroyed) continue;
                    scene.AddRoot(root);
                    root.m_Scene = scene;
                }
        var previousActive = m_Active;
        m_Active = scene;
        m_Runtime.BuildDeferred(() => build(scene));
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Additive && previousActive.IsLoaded) m_Active = previousActive.BuildIndex < 0 && previousActive.RootCount == 0 ? scene : previousActive;
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    void Unload(Scene s)
    {
        // Objects made by the teardown's callbacks join the scene and go too.
        m_Runtime.DestroyAll(all => { foreach (var root in s.Roots.ToArray()) Collect(root, all); });
        s.Roots.Clear();
        s.IsLoaded = false;
        m_Loaded.Remove(s);
        // The untitled holder of objects made before any load is no scene of the build.
        if (s.BuildIndex >= 0) Raise(() => SceneUnloaded?.Invoke(s));
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed) return;
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }

    static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // Queries ---------------------------------------------------------------------------------------

    IEnumerable<Scene> AllScenes()
    {
        foreach (var s in m_Loaded) yield return s;
        yield return m_Survivors;
    }

    public SceneObject? FindActive(Func<SceneObject, bool> match)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                var f = FindIn(r, match);
                if (f != null) return f;
            }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.SceneObject, match);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject[] FindAllActive(Func<SceneObject, bool> match)
    {
        var r = new List<SceneObject>();
        foreach (var s in AllScenes())
            foreach (var root in s.Roots) Walk(root, false, o => { if (match(o)) r.Add(o); });
        return r.ToArray();
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var c = FindComponentIn<T>(root, includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>The first component of the type in the tree, skipping disabled behaviours unless inactive ones count.</summary>
    static T? FindComponentIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed && (includeInactive || comps[i] is not Behaviour b || b.Enabled)) return t;
        foreach (var child in o.Transform.Children)
        {
            var c = FindComponentIn<T>(child.SceneObject, includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                    if (includeInactive || c is not Behaviour b || b.Enabled) r.Add(c);
        return r.ToArray();
    }

    public void ForEachObject(Action<SceneObject> visit, bool includeInactive = true)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots.ToArray()) Walk(root, includeInactive, visit);
    }

    static void Walk(SceneObject o, bool includeInactive, Action<SceneObject> visit)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        visit(o);
        foreach (var c in o.Transform.Children) Walk(c.SceneObject, includeInactive, visit);
    }
}
