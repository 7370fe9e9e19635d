using System.Linq.Expressions;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks: Awake and OnEnable when it first becomes
/// active, Start once before its first update, Update / FixedUpdate / LateUpdate while active and enabled,
/// OnDisable when it or any parent is deactivated, OnDestroy when destroyed (at the end of the frame).
/// </summary>
public abstract class Behaviour : Component
{
    bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnableCalled;
    internal bool m_StartQueued;
    internal int m_UpdateSlot = -1, m_FixedSlot = -1, m_LateSlot = -1;
    // The update walk counts time for this behaviour instead of calling its Update (see CountInsteadOfUpdate).
    internal bool m_Counts;
    // The count it had when it stopped counting (resumed, or left the walk).
    internal float m_CountLeft;
    internal readonly BehaviourCallbacks m_Callbacks;

    protected Behaviour() { m_Callbacks = BehaviourCallbacks.For(GetType()); }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (IsDestroyed) return;
            var rt = SceneObject.m_Runtime;
            if (!m_Awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) rt.EnableBehaviour(this);
            else rt.DisableBehaviour(this);
        }
    }

    /// <summary>True while the behaviour is enabled on an active object (between OnEnable and OnDisable).</summary>
    public bool IsActiveAndEnabled => m_EnableCalled && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>
    /// Called in the update walk a few behaviours before this one's <see cref="Update"/>, to start loading what it
    /// reads (<see cref="CacheHint"/>): it must change nothing and throw nothing.
    /// </summary>
    protected internal virtual void PrepareUpdate() { }

    /// <summary>
    /// Called in the update walk after <see cref="PrepareUpdate"/>, nearer this one's <see cref="Update"/>: it may read
    /// what PrepareUpdate started loading, to start loading what those objects point to. It must change nothing and
    /// throw nothing.
    /// </summary>
    protected internal virtual void PrepareUpdateNear() { }

    /// <summary>
    /// Called in the fixed walk at <see cref="FixedLoadStages"/> calls before this one's <see cref="FixedUpdate"/>,
    /// stage 0 first and furthest ahead, to start loading a chain of objects its call reads one after another: each
    /// stage may read what the stage before it started loading. It must change nothing and throw nothing.
    /// </summary>
    protected internal virtual void PrepareFixedUpdate(int stage) { }

    /// <summary>How many stages of <see cref="PrepareFixedUpdate"/> the fixed walk asks for.</summary>
    protected internal const int FixedLoadStages = 5;

    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called by the update walk, at this behaviour's place, each frame its count is past its limit.</summary>
    protected internal virtual void OnTimeUp() { }

    // Counted updates -------------------------------------------------------------------------------

    /// <summary>
    /// Stops calling <see cref="Update"/>: from the next walk on, the update walk counts game time from
    /// <paramref name="elapsed"/> in this behaviour's own entry, as it does for a <see cref="TimerBehaviour"/>, and calls
    /// <see cref="OnTimeUp"/> at its place each frame the count is past <paramref name="limit"/>. The object is not
    /// touched meanwhile. False (and nothing changed) when the behaviour is not in the update walk. Leaving the walk
    /// (disabled) ends the counting; <see cref="ResumeUpdate"/> still tells the count it had then.
    /// </summary>
    protected bool CountInsteadOfUpdate(float elapsed, float limit)
    {
        if (m_Counts || this is TimerBehaviour || IsDestroyed || m_UpdateSlot < 0) return false;
        m_Counts = SceneObject.m_Runtime.CountInUpdate(this, elapsed, limit);
        return m_Counts;
    }

    /// <summary>
    /// Ends <see cref="CountInsteadOfUpdate"/>: the walk calls <see cref="Update"/> again from its next visit. Returns the
    /// count: the walk's, or the one it had when it left the walk.
    /// </summary>
    protected float ResumeUpdate()
    {
        if (!m_Counts) return m_CountLeft;
        m_Counts = false;
        return m_CountLeft = SceneObject.m_Runtime.ResumeUpdate(this);
    }

    /// <summary>The count of <see cref="CountInsteadOfUpdate"/> so far, while counting or after.</summary>
    protected float UpdateCount => m_Counts ? SceneObject.m_Runtime.UpdateCountOf(this) : m_CountLeft;

    // Routines --------------------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Debug.LogError("Routine couldn't be started because the object '" + Name + "' is inactive");
            return Routine.Finished;
        }
        return SceneObject.m_Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || IsDestroyed) return;
        SceneObject.m_Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (IsDestroyed) return;
        SceneObject.m_Runtime.Routines.StopAll(this);
    }

    // Delayed and repeated calls -------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => SceneObject.m_Runtime.Invokes.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "repeat rate must be positive");
        SceneObject.m_Runtime.Invokes.Add(this, action, delay, repeatRate);
    }

    /// <summary>Cancels the pending calls of <paramref name="action"/>, or all of this behaviour's when null.</summary>
    public void CancelInvoke(Action? action = null)
    {
        if (IsDestroyed) return;
        SceneObject.m_Runtime.Invokes.Cancel(this, action);
    }

    public bool IsInvoking(Action? action = null) => !IsDestroyed && SceneObject.m_Runtime.Invokes.IsInvoking(this, action);

    // Engine plumbing -------------------------------------------------------------------------------

    /// <summary>Hook for engine components that must react to their own enable/disable (renderers, colliders).</summary>
    internal virtual void OnEnableInternal() { }
    internal virtual void OnDisableInternal() { }
    internal virtual void OnDestroyInternal() { }
}

/// <summary>Which lifecycle callbacks a behaviour type overrides (so empty ones are never called).</summary>
internal sealed class BehaviourCallbacks
{
    static readonly Dictionary<Type, BehaviourCallbacks> s_Cache = new();
    static readonly object s_Lock = new();

    public bool Update, FixedUpdate, LateUpdate, PrepareUpdate, PrepareUpdateNear, PrepareFixedUpdate;
    // Most engine components (colliders, bodies, renderers) leave these empty: switching them on and off calls none.
    public bool OnEnable, OnDisable;

    public static BehaviourCallbacks For(Type t)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(t, out var c)) return c;
            c = new BehaviourCallbacks
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                PrepareUpdate = Overrides(t, nameof(Behaviour.PrepareUpdate)),
                PrepareUpdateNear = Overrides(t, nameof(Behaviour.PrepareUpdateNear)),
                PrepareFixedUpdate = Overrides(t, nameof(Behaviour.PrepareFixedUpdate), typeof(int)),
                OnEnable = Overrides(t, nameof(Behaviour.OnEnable)),
                OnDisable = Overrides(t, nameof(Behaviour.OnDisable)),
            };
            s_Cache[t] = c;
            return c;
        }
    }

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Calls methods by name (messages sent to an object and its parents). Each (type, name, argument type) is
/// resolved once to a typed delegate that knows how many parameters the method takes, so a message without an
/// argument or with a reference argument allocates nothing.
/// </summary>
internal static class MessageDispatch
{
    static readonly Dictionary<(Type, string, Type?), Action<Behaviour, object?>?> s_Cache = new();
    static readonly object s_Lock = new();

    public static void Invoke(Behaviour target, string name, object? argument)
    {
        var call = Resolve(target.GetType(), name, argument?.GetType());
        if (call == null) return;
        try { call(target, argument); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static Action<Behaviour, object?>? Resolve(Type type, string name, Type? argType)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue((type, name, argType), out var call)) return call;
            MethodInfo? m = null;
            Type? parameter = null;
            for (var t = type; t != null && t != typeof(Behaviour) && m == null; t = t.BaseType)
            {
                foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!string.Equals(cand.Name, name, StringComparison.Ordinal) || cand.IsGenericMethodDefinition) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && Takes(ps[0].ParameterType, argType))
                    { m = cand; parameter = ps[0].ParameterType; break; }
                    if (ps.Length == 0 && m == null) m = cand;
                }
            }
            call = m == null ? null : Bind(m, parameter);
            s_Cache[(type, name, argType)] = call;
            return call;
        }
    }

    // Apart from the look-up, whose every call would otherwise make this lambda's closure.
    static Action<Behaviour, object?> Bind(MethodInfo m, Type? parameter) => parameter == null
        ? MethodBinder.Bind<object?>(m, null)
        : MethodBinder.Bind<object?>(m, a => Expression.Convert(a, parameter));

    /// <summary>A parameter takes the argument: no argument fits a reference or nullable parameter.</summary>
    static bool Takes(Type parameter, Type? argType) => argType == null
        ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null
        : parameter.IsAssignableFrom(argType) || Nullable.GetUnderlyingType(parameter) == argType;
}
