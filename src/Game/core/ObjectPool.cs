using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>A template and how many copies the pool makes of it when it wakes.</summary>
[Serializable]
public class ObjectAwake
{
    public EngineObject? Object;
    public int Count;
}

/// <summary>
/// Keeps inactive copies of templates and hands them out again instead of making and destroying objects.
/// A copy is either live (spawned, recorded) or pooled (inactive, on its template's stack; at the root of the pool's
/// scene if it came back from there, else under the pool's object). Also keeps stacks of spare plain objects by type.
/// </summary>
public class ObjectPool : Behaviour
{
    static ObjectPool? s_Instance;

    // Each template's stack holds the records of its pooled copies. Every copy, live or pooled, carries its record
    // (its keeper): a return and a hand-out each flip that one record in place, found without a look-up.
    readonly Dictionary<int, Stack<CopyState>> m_InstantiatedGameObjects = new();
    // Copies made of each template.
    readonly Dictionary<int, int> m_Made = new();
    readonly Dictionary<Type, object> m_GenericPool = new();
    readonly Stack<CopyState> m_Spare = new();

    sealed class CopyState
    {
        public CopyState(ObjectPool pool, SceneObject copy, int template, Stack<CopyState> stack)
        {
            Pool = pool; Copy = copy; Template = template; Stack = stack;
        }

        public readonly ObjectPool Pool;
        public readonly SceneObject Copy;
        public readonly int Template;
        public bool Pooled;
        // The template's stack, found once when the copy is made.
        public readonly Stack<CopyState> Stack;
    }

    /// <summary>The pre-warm list.</summary>
    public ObjectAwake[] m_Awakes = Array.Empty<ObjectAwake>();

    /// <summary>The live pool, or null.</summary>
    public static ObjectPool? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake()
    {
        s_Instance = this;
        foreach (var entry in m_Awakes)
        {
            if (entry?.Object == null) continue;
            var made = new List<SceneObject>();
            for (int i = 0; i < entry.Count; i++)
            {
                var copy = Spawn(entry.Object, Vector3.Zero, Quaternion.Identity);
                if (copy != null) made.Add(copy);
            }
            foreach (var copy in made) Destroy(copy, false);
        }
    }

    protected override void OnEnable() => s_Instance = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    // Spawning --------------------------------------------------------------------------------------

    /// <summary>A copy of the template at the placement with no parent; null without a pool.</summary>
    public static SceneObject? Spawn(EngineObject original, Vector3 position, Quaternion rotation) =>
        Spawn(original, position, rotation, null);

    /// <summary>A copy of the template at the placement under the parent; null without a pool.</summary>
    public static SceneObject? Spawn(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Spawn(original, position, rotation, parent, true);

    /// <summary>
    /// As <see cref="Spawn(EngineObject, Vector3, Quaternion, Transform?)"/>, but a copy taken from the pool is left
    /// inactive unless <paramref name="activate"/> is set, for a caller that activates it only when it is to be seen
    /// (a new copy comes active, as its template).
    /// </summary>
    public static SceneObject? Spawn(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent, bool activate)
    {
        var pool = Instance;
        if (pool == null)
        {
            Debug.LogError("Instance is null");
            return null;
        }
        return pool.InstantiateInternal(original, position, rotation, parent, activate);
    }

    /// <summary>As <see cref="Spawn(EngineObject, Vector3, Quaternion, Transform?)"/>.</summary>
    public static SceneObject? Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Spawn(original, position, rotation, parent);

    SceneObject? InstantiateInternal(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent, bool activate)
    {
        if (original == null)
        {
            Debug.LogError("ObjectPool can not spawn a missing template");
            return null;
        }
        // A component stands for the object it sits on.
        if (original is Component component) original = component.SceneObject;
        int templateId = original.InstanceId;
        var reused = ObjectFromPool(templateId, position, rotation, parent, activate);
        if (reused != null) return reused;
        var copy = SceneObject.Instantiate(original, position, rotation, parent);
        copy.Keeper = new CopyState(this, copy, templateId, MakeRoomFor(templateId));
        return copy;
    }

    // Room to take back every copy made so far, made while a copy is made: the first return of a template, or more
    // copies coming back at once than ever before, then allocate nothing.
    Stack<CopyState> MakeRoomFor(int templateId)
    {
        int made = m_Made.GetValueOrDefault(templateId) + 1;
        m_Made[templateId] = made;
        var stack = StackOf(templateId);
        stack.EnsureCapacity(made);
        return stack;
    }

    Stack<CopyState> StackOf(int templateId)
    {
        if (!m_InstantiatedGameObjects.TryGetValue(templateId, out var stack))
        {
            stack = new Stack<CopyState>();
            m_InstantiatedGameObjects.Add(templateId, stack);
        }
        return stack;
    }

    SceneObject? ObjectFromPool(int templateId, Vector3 position, Quaternion rotation, Transform? parent, bool activate)
    {
        if (!m_InstantiatedGameObjects.TryGetValue(templateId, out var stack) || stack.Count == 0) return null;
        var state = stack.Pop();
        LoadNextAhead(stack);
        var copy = state.Copy;
        // A copy destroyed while pooled is dropped; a new copy is made in its place.
        if (copy == null)
        {
            Forget(copy!);
            return null;
        }
        var t = copy.Transform;
        if (parent == null && t.Parent == null)
        {
            // Waited at the root: placed bit for bit as the way through the pool's object (at the origin) placed it,
            // whose rotation was normalised there twice more (the setter under a parent, the world pose of a child).
            t.SetPositionAndRotation(position, Quaternion.Normalize(Quaternion.Normalize(rotation)));
        }
        else
        {
            t.SetPositionAndRotation(position, rotation);
            t.SetParent(parent, true);
        }
        state.Pooled = false;
        if (activate) copy.SetActive(true);
        return copy;
    }

    // Copies of a template mostly go out several in a row (the shots of a volley), each switched on at once, which reads
    // one cold object after another: the next few on the stack start loading, one link further for each nearer one.
    static void LoadNextAhead(Stack<CopyState> stack)
    {
        int depth = 0;
        foreach (var next in stack)
        {
            if (depth == Runtime.ActivationLoadStages) break;
            if (next.Copy is { IsDestroyed: false } copy) Runtime.LoadActivationAhead(copy, Runtime.ActivationLoadStages - 1 - depth);
            depth++;
        }
    }

    // Returning -------------------------------------------------------------------------------------

    /// <summary>
    /// Returns a spawned copy to the pool. Anything else is destroyed, after an error line unless
    /// <paramref name="ignoreLog"/> is set. Without a pool nothing happens.
    /// </summary>
    public static void Destroy(SceneObject obj, bool ignoreLog = false)
    {
        var pool = Instance;
        if (pool == null || obj is null) return;
        pool.DestroyInternal(obj, ignoreLog);
    }

    /// <summary>Returns the object the component sits on (never the component alone).</summary>
    public static void Destroy(Component component, bool ignoreLog = false)
    {
        if (component is null) return;
        Destroy(component.SceneObject, ignoreLog);
    }

    void DestroyInternal(SceneObject obj, bool ignoreLog)
    {
        var state = RecordOf(obj);
        bool known = state != null;
        if (known && !state!.Pooled)
        {
            // Destroyed by other means while live: forgotten.
            if (obj.IsDestroyed)
            {
                Forget(obj);
                return;
            }
            state.Pooled = true;
            DestroyLocal(state);
            return;
        }
        if (!ignoreLog)
        {
            Debug.LogError("Unable to pool " + obj + " (instance " + obj.InstanceId.ToString(CultureInfo.InvariantCulture) +
                "): the object was not instantiated with ObjectPool.Instantiate. Time: " +
                Time.GameTime.ToString(CultureInfo.InvariantCulture));
        }
        // A copy returned a second time leaves its stack so it is never handed out while being destroyed.
        if (known)
        {
            Forget(obj);
            RemoveFromStack(state!.Stack, state);
        }
        EngineObject.Destroy(obj);
    }

    /// <summary>This pool's record of a copy it made, or null.</summary>
    CopyState? RecordOf(EngineObject obj) =>
        ObjectOf(obj) is SceneObject { Keeper: CopyState state } && ReferenceEquals(state.Pool, this) ? state : null;

    static void Forget(SceneObject copy) => copy.Keeper = null;

    void DestroyLocal(CopyState state)
    {
        var obj = state.Copy;
        obj.SetActive(false);
        // A copy at the root of the pool's scene waits there, out of the hierarchy's way: most come back to the root
        // (shots, sparks), and two moves through the pool's list of children cost more than the rest of the trip.
        // One under another object or in another scene goes under the pool's, away from whatever may go with those.
        // The hand-out places a copy at the root as the pool's object at the origin would have (see ObjectFromPool).
        if (obj.Transform.Parent != null || !ReferenceEquals(obj.Scene, SceneObject.Scene) || !Transform.LocalToWorldMatrix.IsIdentity)
            obj.Transform.SetParent(Transform, true);
        state.Stack.Push(state);
    }

    // Copies waiting at the root go with the pool, as those under its object do.
    protected override void OnDestroy()
    {
        foreach (var stack in m_InstantiatedGameObjects.Values)
            foreach (var state in stack)
                if (state.Copy is { IsDestroyed: false } copy && copy.Transform.Parent == null) EngineObject.Destroy(copy);
    }

    void RemoveFromStack(Stack<CopyState> stack, CopyState state)
    {
        // Popped onto the spare stack and pushed back, the others keep their order.
        var spare = m_Spare;
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!ReferenceEquals(o, state)) spare.Push(o);
        }
        while (spare.Count > 0) stack.Push(spare.Pop());
    }

    // Queries ---------------------------------------------------------------------------------------

    /// <summary>Whether the object is a live copy handed out by the pool.</summary>
    public static bool SpawnedWithPool(EngineObject obj) =>
        Instance is { } pool && obj is not null && pool.SpawnedWithPoolInternal(obj);

    bool SpawnedWithPoolInternal(EngineObject obj) => RecordOf(obj) is { Pooled: false };

    static EngineObject ObjectOf(EngineObject obj) => obj is Component c ? c.SceneObject : obj;

    /// <summary>The instance id of the template a live copy was made from, or -1.</summary>
    public static int OriginalInstanceID(EngineObject obj)
    {
        var pool = Instance;
        if (pool == null || obj is null) return -1;
        return pool.OriginalInstanceIDInternal(obj);
    }

    int OriginalInstanceIDInternal(EngineObject obj)
    {
        if (RecordOf(obj) is { Pooled: false } state) return state.Template;
        Debug.LogError("Unable to get the original instance ID of " + obj + ": has the object already been placed in the ObjectPool?");
        return -1;
    }

    /// <summary>
    /// Adds <paramref name="count"/> copies of the template to the pool ahead of need, as the pre-warm list does
    /// (made active, then returned); without a pool nothing happens.
    /// </summary>
    public static void Prewarm(EngineObject template, int count)
    {
        if (Instance is not { } pool || template == null || count <= 0) return;
        int want = PooledCount(template) + count;
        var made = new List<SceneObject>(want);
        for (int i = 0; i < want; i++)
            if (Spawn(template, Vector3.Zero, Quaternion.Identity) is { } copy) made.Add(copy);
        foreach (var copy in made) pool.DestroyInternal(copy, false);
    }

    /// <summary>Number of pooled copies of a template (tools and tests).</summary>
    public static int PooledCount(EngineObject template) =>
        Instance is { } pool && pool.m_InstantiatedGameObjects.TryGetValue(ObjectOf(template).InstanceId, out var s) ? s.Count : 0;

    // Plain objects ---------------------------------------------------------------------------------

    /// <summary>A spare object of type <typeparamref name="T"/>, or a new one; not reset.</summary>
    public static T Get<T>() where T : new() => Instance is { } pool ? pool.GetInternal<T>() : new T();

    /// <summary>Keeps the object for the next <see cref="Get{T}"/>; without a pool it is let go.</summary>
    public static void Return<T>(T obj) where T : new() => Instance?.ReturnInternal(obj);

    T GetInternal<T>() where T : new()
    {
        if (m_GenericPool.TryGetValue(typeof(T), out var o) && o is Stack<T> stack && stack.Count > 0) return stack.Pop();
        return new T();
    }

    void ReturnInternal<T>(T obj) where T : new()
    {
        if (!m_GenericPool.TryGetValue(typeof(T), out var o))
        {
            o = new Stack<T>();
            m_GenericPool.Add(typeof(T), o);
        }
        ((Stack<T>)o).Push(obj);
    }
}

/// <summary>Places one plain copy of a template under itself when it wakes, or when it starts.</summary>
public class PrefabLoader : Behaviour
{
    public EngineObject? m_Bind;
    public bool m_bStart;

    protected override void Awake()
    {
        if (!m_bStart) Spawn();
    }

    protected override void Start()
    {
        if (m_bStart) Spawn();
    }

    void Spawn()
    {
        if (m_Bind == null) return;
        var copy = SceneObject.Instantiate(m_Bind, Transform);
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalPosition = Vector3.Zero;
    }
}
