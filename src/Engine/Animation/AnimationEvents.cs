using System.Reflection;

namespace Engine;

/// <summary>
/// Passes the animation events and the root motion of the animator on its object up the parent chain: events go
/// to every behaviour above with a method of the event's name, root motion to the first
/// <see cref="IAnimatorMoveHandler"/> above (or, when none exists, the animator applies it as usual).
/// </summary>
public sealed class AnimationEventRelay : Behaviour, IAnimatorMoveHandler
{
    public void OnAnimatorMove()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (AnimationEventDispatch.RaiseMove(t.SceneObject)) return;
        var animator = GetComponent<Animator>();
        if (animator != null && animator.ApplyRootMotion) animator.ApplyBuiltinRootMotion();
    }
}

/// <summary>Delivers animation events by method name to the behaviours of an object.</summary>
internal static class AnimationEventDispatch
{
    enum Arg { None, String, Float, Int, Event, Object }

    static readonly Dictionary<(Type, string), (MethodInfo? Method, Arg Arg, Type? ObjectType)> s_Cache = new();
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
            var (m, arg, objType) = Resolve(b.GetType(), e.FunctionName);
            if (m == null) continue;
            object? value = arg switch
            {
                Arg.String => e.StringParameter,
                Arg.Float => e.FloatParameter,
                Arg.Int => e.IntParameter,
                Arg.Event => e,
                Arg.Object => objType!.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null,
                _ => null,
            };
            try { m.Invoke(b, arg == Arg.None ? null : new[] { value }); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
        }
    }

    static (MethodInfo?, Arg, Type?) Resolve(Type type, string name)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue((type, name), out var r)) return r;
            r = (null, Arg.None, null);
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) { r = (m, Arg.None, null); break; }
                    if (ps.Length != 1) continue;
                    var pt = ps[0].ParameterType;
                    Arg a = pt == typeof(string) ? Arg.String
                        : pt == typeof(float) ? Arg.Float
                        : pt == typeof(int) ? Arg.Int
                        : pt == typeof(AnimationEvent) ? Arg.Event
                        : pt.IsValueType ? Arg.None : Arg.Object;
                    if (a == Arg.None) continue;
                    r = (m, a, pt);
                    break;
                }
                if (r.Item1 != null) break;
            }
            s_Cache[(type, name)] = r;
            return r;
        }
    }

    /// <summary>Calls the move handlers of an object; false when it has none.</summary>
    public static bool RaiseMove(SceneObject so)
    {
        bool any = false;
        var comps = so.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimatorMoveHandler h || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            any = true;
            try { h.OnAnimatorMove(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }
}
