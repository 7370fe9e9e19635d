using Engine;

/// <summary>
/// Thrown when a handler is registered or unregistered under a name whose stored handlers take other argument types.
/// </summary>
public sealed class EventSignatureException : ArgumentException
{
    public EventSignatureException(string eventName, Type stored, Type offered)
        : base("Event \"" + eventName + "\" has handlers of type " + stored + "; a handler of type " + offered + " does not fit")
    {
        EventName = eventName;
        StoredType = stored;
        OfferedType = offered;
    }

    public string EventName { get; }
    public Type StoredType { get; }
    public Type OfferedType { get; }
}

/// <summary>
/// The string-keyed event bus. One global table and one table per owner object; a raise runs, in registration
/// order, the handlers stored under the name when their argument types are exactly those of the raise.
/// A handler that throws stops the rest of that raise and the exception reaches the raiser.
/// The component, when placed in a scene, empties the per-owner table as the scene comes and goes.
/// </summary>
public class EventHandler : Behaviour
{
    public const string ClearEventName = "OnEventHandlerClear";

    static readonly Dictionary<string, Delegate?> s_GlobalEventTable = new(StringComparer.Ordinal);
    static readonly Dictionary<object, Dictionary<string, Delegate?>> s_EventTable = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => ClearTable();

    protected override void OnDestroy() => ClearTable();

    protected override void OnDisable()
    {
        // Deactivating the carrier itself keeps the table; disabling the component, a parent going
        // inactive or the object going away clears it.
        if (IsDestroyed || SceneObject.IsDestroyed || SceneObject.ActiveSelf) ClearTable();
    }

    /// <summary>Forgets every per-owner registration, then raises <see cref="ClearEventName"/> globally.</summary>
    public static void ClearTable()
    {
        s_EventTable.Clear();
        ExecuteEvent(ClearEventName);
    }

    // Tables ----------------------------------------------------------------------------------------

    static void Add(Dictionary<string, Delegate?> table, string eventName, Delegate? handler)
    {
        if (eventName == null || handler == null) return;
        if (table.TryGetValue(eventName, out var chain))
        {
            if (chain != null && chain.GetType() != handler.GetType())
                throw new EventSignatureException(eventName, chain.GetType(), handler.GetType());
            table[eventName] = Delegate.Combine(chain, handler);
        }
        else table[eventName] = handler;
    }

    static void Remove(Dictionary<string, Delegate?> table, string eventName, Delegate? handler)
    {
        if (eventName == null || handler == null) return;
        if (!table.TryGetValue(eventName, out var chain)) return;
        if (chain != null && chain.GetType() != handler.GetType())
            throw new EventSignatureException(eventName, chain.GetType(), handler.GetType());
        // Removes the last occurrence; the entry stays, possibly with an empty chain.
        table[eventName] = Delegate.Remove(chain, handler);
    }

    static void RegisterOwned(object owner, string eventName, Delegate handler)
    {
        if (owner == null)
        {
            Debug.LogError("EventHandler.RegisterEvent error: target object cannot be null.");
            return;
        }
        if (!s_EventTable.TryGetValue(owner, out var table))
        {
            table = new Dictionary<string, Delegate?>(StringComparer.Ordinal);
            s_EventTable.Add(owner, table);
        }
        Add(table, eventName, handler);
    }

    static void UnregisterOwned(object owner, string eventName, Delegate handler)
    {
        if (owner == null)
        {
            Debug.LogError("EventHandler.UnregisterEvent error: target object cannot be null.");
            return;
        }
        if (s_EventTable.TryGetValue(owner, out var table)) Remove(table, eventName, handler);
    }

    /// <summary>The chain only when it was stored with exactly the delegate type <typeparamref name="TD"/>.</summary>
    static TD? Exact<TD>(Delegate? chain) where TD : Delegate =>
        chain != null && chain.GetType() == typeof(TD) ? (TD)chain : null;

    static TD? Global<TD>(string eventName) where TD : Delegate => Exact<TD>(GetDelegate(eventName));

    static TD? Owned<TD>(object owner, string eventName) where TD : Delegate => Exact<TD>(GetDelegate(owner, eventName));

    /// <summary>The chain stored under the name in the global table, or null when the name is absent.</summary>
    public static Delegate? GetDelegate(string eventName) =>
        eventName != null && s_GlobalEventTable.TryGetValue(eventName, out var d) ? d : null;

    /// <summary>The chain stored under the name for the owner, or null when the owner or the name is absent.</summary>
    public static Delegate? GetDelegate(object owner, string eventName)
    {
        if (owner == null || eventName == null) return null;
        return s_EventTable.TryGetValue(owner, out var table) && table.TryGetValue(eventName, out var d) ? d : null;
    }

    /// <summary>Number of owners with a table (for tools and tests).</summary>
    public static int OwnerCount => s_EventTable.Count;

    /// <summary>Empties both tables; only for tests that need a fresh bus.</summary>
    internal static void ResetAll()
    {
        s_GlobalEventTable.Clear();
        s_EventTable.Clear();
    }

    // Global form -----------------------------------------------------------------------------------

    public static void RegisterEvent(string eventName, Action handler) => Add(s_GlobalEventTable, eventName, handler);
    public static void RegisterEvent<T1>(string eventName, Action<T1> handler) => Add(s_GlobalEventTable, eventName, handler);
    public static void RegisterEvent<T1, T2>(string eventName, Action<T1, T2> handler) => Add(s_GlobalEventTable, eventName, handler);
    public static void RegisterEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => Add(s_GlobalEventTable, eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> handler) => Add(s_GlobalEventTable, eventName, handler);

    public static void UnregisterEvent(string eventName, Action handler) => Remove(s_GlobalEventTable, eventName, handler);
    public static void UnregisterEvent<T1>(string eventName, Action<T1> handler) => Remove(s_GlobalEventTable, eventName, handler);
    public static void UnregisterEvent<T1, T2>(string eventName, Action<T1, T2> handler) => Remove(s_GlobalEventTable, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => Remove(s_GlobalEventTable, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> handler) => Remove(s_GlobalEventTable, eventName, handler);

    public static void ExecuteEvent(string eventName) => Global<Action>(eventName)?.Invoke();
    public static void ExecuteEvent<T1>(string eventName, T1 arg1) => Global<Action<T1>>(eventName)?.Invoke(arg1);
    public static void ExecuteEvent<T1, T2>(string eventName, T1 arg1, T2 arg2) => Global<Action<T1, T2>>(eventName)?.Invoke(arg1, arg2);
    public static void ExecuteEvent<T1, T2, T3>(string eventName, T1 arg1, T2 arg2, T3 arg3) =>
        Global<Action<T1, T2, T3>>(eventName)?.Invoke(arg1, arg2, arg3);
    public static void ExecuteEvent<T1, T2, T3, T4>(string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Global<Action<T1, T2, T3, T4>>(eventName)?.Invoke(arg1, arg2, arg3, arg4);

    // Per-owner form --------------------------------------------------------------------------------

    public static void RegisterEvent(object owner, string eventName, Action handler) => RegisterOwned(owner, eventName, handler);
    public static void RegisterEvent<T1>(object owner, string eventName, Action<T1> handler) => RegisterOwned(owner, eventName, handler);
    public static void RegisterEvent<T1, T2>(object owner, string eventName, Action<T1, T2> handler) => RegisterOwned(owner, eventName, handler);
    public static void RegisterEvent<T1, T2, T3>(object owner, string eventName, Action<T1, T2, T3> handler) => RegisterOwned(owner, eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4>(object owner, string eventName, Action<T1, T2, T3, T4> handler) => RegisterOwned(owner, eventName, handler);

    public static void UnregisterEvent(object owner, string eventName, Action handler) => UnregisterOwned(owner, eventName, handler);
    public static void UnregisterEvent<T1>(object owner, string eventName, Action<T1> handler) => UnregisterOwned(owner, eventName, handler);
    public static void UnregisterEvent<T1, T2>(object owner, string eventName, Action<T1, T2> handler) => UnregisterOwned(owner, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3>(object owner, string eventName, Action<T1, T2, T3> handler) => UnregisterOwned(owner, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4>(object owner, string eventName, Action<T1, T2, T3, T4> handler) => UnregisterOwned(owner, eventName, handler);

    public static void ExecuteEvent(object owner, string eventName) => Owned<Action>(owner, eventName)?.Invoke();
    public static void ExecuteEvent<T1>(object owner, string eventName, T1 arg1) => Owned<Action<T1>>(owner, eventName)?.Invoke(arg1);
    public static void ExecuteEvent<T1, T2>(object owner, string eventName, T1 arg1, T2 arg2) =>
        Owned<Action<T1, T2>>(owner, eventName)?.Invoke(arg1, arg2);
    public static void ExecuteEvent<T1, T2, T3>(object owner, string eventName, T1 arg1, T2 arg2, T3 arg3) =>
        Owned<Action<T1, T2, T3>>(owner, eventName)?.Invoke(arg1, arg2, arg3);
    public static void ExecuteEvent<T1, T2, T3, T4>(object owner, string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Owned<Action<T1, T2, T3, T4>>(owner, eventName)?.Invoke(arg1, arg2, arg3, arg4);
}
