using System.Globalization;
using System.Numerics;
using Engine;
using Mirvel;

/// <summary>
/// An ordered list of templates with a fallback, looked up by lower-cased name, by slot, and (in the
/// specialised containers) by configuration id. Copies are made through <see cref="ObjectPool"/>.
/// </summary>
public class PrefabContainer : EngineObject
{
    string m_Path = "";
    EngineObject? m_Default;
    EngineObject?[] m_Prefabs;
    protected readonly Dictionary<string, EngineObject> m_Dict = new(StringComparer.Ordinal);
    protected readonly Dictionary<int, EngineObject> m_IDDict = new();

    public PrefabContainer(string name = "PrefabContainer") : base(name) { m_Prefabs = Array.Empty<EngineObject?>(); }

    public PrefabContainer(string name, EngineObject? defaultTemplate, params EngineObject?[] prefabs) : base(name)
    {
        m_Default = defaultTemplate;
        m_Prefabs = prefabs ?? Array.Empty<EngineObject?>();
    }

    /// <summary>The fallback template used when a lookup finds nothing.</summary>
    public EngineObject? Default { get => m_Default; set => m_Default = value; }

    public string AssetsPath { set => m_Path = value ?? ""; }

    public string GetAssetsPath() => m_Path;

    public int Length() => m_Prefabs.Length;

    /// <summary>Replaces the list with <paramref name="n"/> empty slots.</summary>
    public void ReSize(int n) => m_Prefabs = new EngineObject?[Math.Max(0, n)];

    public void SetPrefab(int index, EngineObject? template)
    {
        if (index >= 0 && index < m_Prefabs.Length) m_Prefabs[index] = template;
    }

    /// <summary>
    /// Fills the name lookup. Empty slots and names already taken (ignoring letter case) are reported and
    /// skipped. The lookups are rebuilt on every call, so repeating it reports only faults of the list.
    /// </summary>
    public virtual void InitDictionary()
    {
        m_Dict.Clear();
        m_IDDict.Clear();
        for (int i = 0; i < m_Prefabs.Length; i++)
        {
            var template = m_Prefabs[i];
            if (template == null)
            {
                Debug.LogError("PrefabContainer item is null of index:" + i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var key = template.Name.ToLowerInvariant();
            if (m_Dict.ContainsKey(key)) Debug.LogError("PrefabContainer all ready has:" + template.Name);
            else m_Dict.Add(key, template);
        }
    }

    /// <summary>Maps the ids given for each named template; a later template replaces an earlier mapping.</summary>
    protected void MapIds(Func<string, IEnumerable<int>>? idsForName)
    {
        if (idsForName == null) return;
        foreach (var template in m_Prefabs)
        {
            if (template == null) continue;
            foreach (int id in idsForName(template.Name) ?? Enumerable.Empty<int>()) m_IDDict[id] = template;
        }
    }

    // Lookups ---------------------------------------------------------------------------------------

    /// <summary>The template whose lower-cased name equals the lower-cased argument, or null; no copy.</summary>
    public EngineObject? GetPrefab(string name)
    {
        if (name == null) return null;
        // Lower-cased into the stack: characters spawn their name bars by name every time they are enabled.
        if (name.Length > 256) return m_Dict.TryGetValue(name.ToLowerInvariant(), out var found) ? found : null;
        Span<char> lower = stackalloc char[name.Length];
        name.AsSpan().ToLowerInvariant(lower);
        return m_Dict.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(lower, out var t) ? t : null;
    }

    public SceneObject? GetPrefab(string name, Vector3 position, Quaternion rotation, Transform? parent) =>
        SpawnOf(GetPrefab(name), position, rotation, parent);

    public SceneObject? GetPrefab(string name, Vector3 position, Transform? parent) =>
        GetPrefab(name, position, Quaternion.Identity, parent);

    /// <summary>The template mapped to a configuration id, or null.</summary>
    public EngineObject? GetPrefabById(int id) => m_IDDict.TryGetValue(id, out var t) ? t : null;

    public SceneObject? GetPrefab(int id, Vector3 position, Quaternion rotation, Transform? parent) =>
        SpawnOf(GetPrefabById(id), position, rotation, parent);

    public SceneObject? GetPrefab(int id, Vector3 position, Transform? parent) =>
        GetPrefab(id, position, Quaternion.Identity, parent);

    /// <summary>The template in a slot, or null for an empty slot or an index outside the list.</summary>
    public EngineObject? GetPrefabIndex(int index) =>
        index >= 0 && index < m_Prefabs.Length ? m_Prefabs[index] : null;

    public SceneObject? GetPrefabIndex(int index, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var template = GetPrefabIndex(index);
        if (template == null) Debug.LogError("can not find prefab:" + index.ToString(CultureInfo.InvariantCulture));
        return SpawnOf(template, position, rotation, parent);
    }

    public SceneObject? GetPrefabIndex(int index, Vector3 position, Transform? parent) =>
        GetPrefabIndex(index, position, Quaternion.Identity, parent);

    SceneObject? SpawnOf(EngineObject? template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        template ??= m_Default;
        if (template == null) return null;
        return ObjectPool.Spawn(template, position, rotation, parent);
    }
}

/// <summary>A container whose id lookup maps each model row to the template named by the row's model name.</summary>
public class EnemyContainer : PrefabContainer
{
    public EnemyContainer(string name = "EnemyContainer") : base(name) { }
    public EnemyContainer(string name, EngineObject? defaultTemplate, params EngineObject?[] prefabs) : base(name, defaultTemplate, prefabs) { }

    public override void InitDictionary()
    {
        base.InitDictionary();
        MapIds(CoreHooks.ModelIdsForTemplate);
    }
}

/// <summary>A container whose id lookup maps each building-kind row to the template named by the row's model name.</summary>
public class TowerContainer : PrefabContainer
{
    public TowerContainer(string name = "TowerContainer") : base(name) { }
    public TowerContainer(string name, EngineObject? defaultTemplate, params EngineObject?[] prefabs) : base(name, defaultTemplate, prefabs) { }

    public override void InitDictionary()
    {
        base.InitDictionary();
        MapIds(CoreHooks.BuildIdsForTemplate);
    }
}

/// <summary>The template containers of a gameplay scene; initialises them when it wakes.</summary>
public class PrefabManager : Behaviour
{
    public PrefabContainer? Enemies;
    public PrefabContainer? NPC;
    public PrefabContainer? Players;
    public PrefabContainer? Buildings;
    public PrefabContainer? UI;
    public Transform? UIParent;
    public EngineObject? FindIndicate;
    public EngineObject? VisionField;

    static PrefabManager? s_Instance;

    /// <summary>The scene's manager while it lives, or null.</summary>
    public static PrefabManager? Instance
    {
        get => s_Instance != null ? s_Instance : null;
        private set => s_Instance = value;
    }

    protected override void Awake()
    {
        Enemies?.InitDictionary();
        Players?.InitDictionary();
        Buildings?.InitDictionary();
        NPC?.InitDictionary();
        UI?.InitDictionary();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A manager that replaced this one stays.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}

/// <summary>The asset holding every icon sprite.</summary>
public class IconResource : EngineObject
{
    public string iconPath = "";
    public EngineObject?[] icons;

    public IconResource(string name = "IconResource", params EngineObject?[] icons) : base(name)
    {
        this.icons = icons ?? Array.Empty<EngineObject?>();
    }

    public string GetIconPath() => iconPath;
}

/// <summary>Icon sprites by name, filled once at start-up.</summary>
public class ManagerIcon
{
    static ManagerIcon? _Instance;

    readonly Dictionary<string, EngineObject> m_Dict = new(StringComparer.Ordinal);
    bool m_bInit;

    public static ManagerIcon GetInstance() => _Instance ??= new ManagerIcon();

    public bool IsInitialized => m_bInit;

    /// <summary>Indexes the sprites by their names; only the first call counts.</summary>
    public void Init(IReadOnlyList<EngineObject?>? sprites)
    {
        if (m_bInit) return;
        sprites ??= Array.Empty<EngineObject?>();
        foreach (var sprite in sprites)
        {
            if (sprite is null) continue;
            // The first of two sprites with one name wins.
            m_Dict.TryAdd(sprite.Name, sprite);
        }
        m_bInit = true;
        Debug.Log("ManagerIcon init Count:" + sprites.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The sprite registered under exactly this name, or null.</summary>
    public EngineObject? GetIcon(string name) =>
        name != null && m_Dict.TryGetValue(name, out var s) ? s : null;

    public T? GetIcon<T>(string name) where T : class => GetIcon(name) as T;

    internal static void Reset() => _Instance = null;
}
