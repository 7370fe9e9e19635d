using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Passes the animation events and the root motion of the animator on its object up the parent chain: events go
/// to every behaviour above with a method of the event's name, root motion to the first
/// <see cref="IAnimatorMoveHandler"/> above (or, when none exists, the animator applies it as usual).
/// </summary>
public sealed class AnimationEventRelay : Behaviour, IAnimatorMoveHandler
{
    /// <summary>
    /// Whether root motion is passed up (the default). Switched off by an owner above that takes the motion but
    /// would do nothing with it for now (its mover is off, say): the motion is then dropped here without walking
    /// the chain, and the animator does not apply it itself either, as when the owner took it. Events pass as ever.
    /// </summary>
    public bool PassesMotion { get; set; } = true;

    // The owner above that took the motion last, and its handlers: the animator loads them ahead of its next turn.
    internal Transform? m_TookAt;
    internal Behaviour[]? m_Took;

    public void OnAnimatorMove()
    {
        if (!PassesMotion) return;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var handlers = AnimationEventDispatch.MoveHandlers(t.SceneObject);
            if (!AnimationEventDispatch.RaiseMove(handlers)) continue;
            // Mostly the same owner turn after turn: the fields are written (each write a barrier) only on a change.
            if (!ReferenceEquals(m_TookAt, t)) m_TookAt = t;
            if (!ReferenceEquals(m_Took, handlers)) m_Took = handlers;
            return;
        }
        var animator = GetComponent<Animator>();
        if (animator != null && animator.ApplyRootMotion) animator.ApplyBuiltinRootMotion();
    }
}

/// <summary>
/// Delivers animation events by method name to the behaviours of an object. Each (type, name) is resolved once
/// to a typed delegate, so a delivery allocates nothing whatever the argument kind.
/// </summary>
internal static class AnimationEventDispatch
{
    // Read without a lock on every delivery; filled under the lock, one resolution per (type, name).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Behaviour, AnimationEvent>?> s_Cache = new();
    static readonly object s_Lock = new();

    public static void Deliver(SceneObject target, AnimationEvent e)
    {
        DeliverTo(target, e);
        if (target.GetComponent<AnimationEventRelay>() is { IsActiveAndEnabled: true })
            for (var t = target.Transform.Parent; t != null; t = t.Parent) DeliverTo(t.SceneObject, e);
    }

    static void DeliverTo(SceneObject so, AnimationEvent e)
    {
        if (!so.ActiveInHierarchy) return;
        var comps = so.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || b is AnimationEventRelay) continue;
            var call = Resolve(b.GetType(), e);
            if (call == null) continue;
            try { call(b, e); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>The event's method on behaviours of <paramref name="type"/>, looked up first among the types the event met.</summary>
    static Action<Behaviour, AnimationEvent>? Resolve(Type type, AnimationEvent e)
    {
        string name = e.FunctionName;
        var types = e.m_CallTypes;
        bool own = types != null && ReferenceEquals(e.m_CallsName, name);
        if (own)
        {
            int n = Volatile.Read(ref e.m_CallCount);
            for (int i = 0; i < n; i++)
                if (ReferenceEquals(types![i], type)) return e.m_Calls![i];
        }
        var call = Resolve(type, name);
        if (own)
        {
            lock (s_Lock)
            {
                int n = e.m_CallCount;
                bool known = false;
                for (int i = 0; i < n && !known; i++) known = ReferenceEquals(types![i], type);
                if (!known && n < types!.Length)
                {
                    types[n] = type;
                    e.m_Calls![n] = call;
                    Volatile.Write(ref e.m_CallCount, n + 1);
                }
            }
        }
        return call;
    }

    static Action<Behaviour, AnimationEvent>? Resolve(Type type, string name)
    {
        if (s_Cache.TryGetValue((type, name), out var known)) return known;
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue((type, name), out var r)) return r;
            r = null;
            for (var t = type; t != null && t != typeof(Behaviour) && r == null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!string.Equals(m.Name, name, StringComparison.Ordinal) || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) { r = MethodBinder.Bind<AnimationEvent>(m, null); break; }
                    if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
                    var argument = Argument(ps[0].ParameterType);
                    if (argument == null) continue;
                    r = MethodBinder.Bind<AnimationEvent>(m, argument);
                    break;
                }
            }
            s_Cache[(type, name)] = r;
            return r;
        }
    }

    /// <summary>The event's field a parameter of this type takes; an object parameter gets null when the reference is of another type.</summary>
    static Func<Expression, Expression>? Argument(Type pt)
    {
        if (pt == typeof(string)) return e => Expression.Property(e, nameof(AnimationEvent.StringParameter));
        if (pt == typeof(float)) return e => Expression.Property(e, nameof(AnimationEvent.FloatParameter));
        if (pt == typeof(int)) return e => Expression.Property(e, nameof(AnimationEvent.IntParameter));
        if (pt == typeof(AnimationEvent)) return e => e;
        if (pt.IsValueType) return null;
        return e => Expression.TypeAs(Expression.Property(e, nameof(AnimationEvent.ObjectReferenceParameter)), pt);
    }

    /// <summary>Calls the move handlers of an object; false when it has none.</summary>
    public static bool RaiseMove(SceneObject so) => RaiseMove(MoveHandlers(so));

    /// <summary>Calls those of <paramref name="handlers"/> (an object's move handlers) that are switched on; false when none is.</summary>
    public static bool RaiseMove(Behaviour[] handlers)
    {
        bool any = false;
        for (int i = 0; i < handlers.Length; i++)
        {
            var b = handlers[i];
            if (!b.IsActiveAndEnabled) continue;
            any = true;
            // A relay told that nothing above takes the motion drops it: no call, no walk.
            if (b is AnimationEventRelay { PassesMotion: false }) continue;
            // The list holds move handlers only (see MoveHandlers): the call needs no checked cast.
            try { System.Runtime.CompilerServices.Unsafe.As<IAnimatorMoveHandler>(b).OnAnimatorMove(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    /// <summary>Whether one of <paramref name="handlers"/> is switched on.</summary>
    public static bool AnyOn(Behaviour[] handlers)
    {
        for (int i = 0; i < handlers.Length; i++)
            if (handlers[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The behaviours of the object that take root motion, in component order, found again only after its components changed.</summary>
    public static Behaviour[] MoveHandlers(SceneObject so)
    {
        var known = so.m_MoveHandlers;
        if (known != null && so.m_MoveHandlersAt == so.m_ComponentsVersion) return known;
        var comps = so.m_Components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IAnimatorMoveHandler and Behaviour) n++;
        var found = n == 0 ? Array.Empty<Behaviour>() : new Behaviour[n];
        n = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IAnimatorMoveHandler and Behaviour b) found[n++] = b;
        so.m_MoveHandlers = found;
        so.m_MoveHandlersAt = so.m_ComponentsVersion;
        return found;
    }
}
