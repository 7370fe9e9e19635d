using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after the given seconds of game (scaled) time. Instances may be cached and reused.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes at the end of the frame, after late update and the frame's destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes once the predicate is true (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>Resumes once the predicate is false (checked once per frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>A custom wait: the routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Progress of work that finishes over several frames (scene loads).</summary>
public class AsyncOperation : YieldInstruction
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false, a scene load holds at progress 0.9 until set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var c = Completed;
        Completed = null;
        if (c == null) return;
        // Each handler is a callback of its own: one that fails is logged and the rest still run.
        foreach (var h in c.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)h)(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Handle of a running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal static readonly Routine Finished = new(null!, null!) { IsFinished = true };

    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal object? WaitObject;
    internal bool IsRunning;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        if (body != null) Stack.Push(body);
    }

    public bool IsFinished { get; internal set; }
}

internal enum WaitKind { NextFrame, Seconds, Realtime, Until, While, EndOfFrame, FixedUpdate, Routine, Async, Custom }

/// <summary>Runs the routines of one engine instance.</summary>
internal sealed class RoutineScheduler
{
    readonly Runtime m_Runtime;
    readonly List<Routine> m_Routines = new();
    bool m_NeedsCompact;

    public RoutineScheduler(Runtime runtime) { m_Runtime = runtime; }

    public int Count => m_Routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        m_Routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsFinished) return;
        r.IsFinished = true;
        r.Stack.Clear();
        m_NeedsCompact = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in m_Routines)
            if (ReferenceEquals(r.Owner, owner)) Stop(r);
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var r in m_Routines)
            if (!r.IsFinished && ReferenceEquals(r.Owner.SceneObject, obj)) Stop(r);
    }

    /// <summary>Resumes routines waiting on frames, time and conditions (after update).</summary>
    public void RunFrame() => RunWhere(null);

    public void RunEndOfFrame() => RunWhere(WaitKind.EndOfFrame);

    public void RunFixed() => RunWhere(WaitKind.FixedUpdate);

    void RunWhere(WaitKind? only)
    {
        int n = m_Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = m_Routines[i];
            if (r.IsFinished || r.IsRunning) continue;
            if (only.HasValue ? r.Kind != only.Value : r.Kind is WaitKind.EndOfFrame or WaitKind.FixedUpdate) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        if (m_NeedsCompact) Compact();
    }

    bool Ready(Routine r)
    {
        var c = m_Runtime.Clock;
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return c.FrameCount > r.ResumeFrame;
            case WaitKind.Seconds: return c.Time >= r.ResumeAt;
            case WaitKind.Realtime: return c.UnscaledTime >= r.ResumeAt;
            case WaitKind.Until: return Check((Func<bool>)r.WaitObject!, r, true);
            case WaitKind.While: return Check((Func<bool>)r.WaitObject!, r, false);
            case WaitKind.EndOfFrame: return c.FrameCount >= r.ResumeFrame;
            case WaitKind.FixedUpdate: return true;
            case WaitKind.Routine: return ((Routine)r.WaitObject!).IsFinished;
            case WaitKind.Async: return ((AsyncOperation)r.WaitObject!).IsDone;
            case WaitKind.Custom: return CheckCustom((CustomYieldInstruction)r.WaitObject!, r);
            default: return true;
        }
    }

    bool CheckCustom(CustomYieldInstruction y, Routine r)
    {
        try { return !y.KeepWaiting; }
        catch (Exception e)
        {
            Debug.LogException(e);
            Stop(r);
            return false;
        }
    }

    bool Check(Func<bool> f, Routine r, bool want)
    {
        try { return f() == want; }
        catch (Exception e)
        {
            Debug.LogException(e);
            Stop(r);
            return false;
        }
    }

    /// <summary>Steps a routine until it yields something to wait on or ends.</summary>
    void Advance(Routine r)
    {
        var c = m_Runtime.Clock;
        r.IsRunning = true;
        try
        {
            while (r.Stack.Count > 0 && !r.IsFinished)
            {
                if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { Stop(r); return; }
                var top = r.Stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Stop(r);
                    return;
                }
                if (r.IsFinished) return;
                if (!more) { r.Stack.Pop(); continue; }
                switch (top.Current)
                {
                    case null:
                        r.Kind = WaitKind.NextFrame; r.ResumeFrame = c.FrameCount; return;
                    case WaitForSeconds w:
                        r.Kind = WaitKind.Seconds; r.ResumeAt = (c.InFixedStep ? c.FixedTime : c.Time) + w.Seconds; return;
                    case WaitForSecondsRealtime w:
                        r.Kind = WaitKind.Realtime; r.ResumeAt = c.UnscaledTime + w.Seconds; return;
                    case WaitUntil w:
                        r.Kind = WaitKind.Until; r.WaitObject = w.Predicate; if (Check(w.Predicate, r, true)) continue; return;
                    case WaitWhile w:
                        r.Kind = WaitKind.While; r.WaitObject = w.Predicate; if (Check(w.Predicate, r, false)) continue; return;
                    case WaitForEndOfFrame:
                        r.Kind = WaitKind.EndOfFrame; r.ResumeFrame = c.FrameCount; return;
                    case WaitForFixedUpdate:
                        r.Kind = WaitKind.FixedUpdate; return;
                    case Routine other:
                        if (other.IsFinished) continue;
                        r.Kind = WaitKind.Routine; r.WaitObject = other; return;
                    case AsyncOperation op:
                        if (op.IsDone) continue;
                        r.Kind = WaitKind.Async; r.WaitObject = op; return;
                    case CustomYieldInstruction cy:
                        if (!cy.KeepWaiting) continue;
                        r.Kind = WaitKind.Custom; r.WaitObject = cy; return;
                    case IEnumerator nested:
                        r.Stack.Push(nested); continue;
                    default:
                        // Any other value waits one frame.
                        r.Kind = WaitKind.NextFrame; r.ResumeFrame = c.FrameCount; return;
                }
            }
            if (r.Stack.Count == 0) Stop(r);
        }
        finally { r.IsRunning = false; }
    }

    void Compact()
    {
        m_Routines.RemoveAll(static r => r.IsFinished);
        m_NeedsCompact = false;
    }

    public bool AnyWaiting(WaitKind kind)
    {
        foreach (var r in m_Routines) if (!r.IsFinished && r.Kind == kind) return true;
        return false;
    }
}

/// <summary>Delayed and repeated calls of one engine instance (game time).</summary>
internal sealed class InvokeScheduler
{
    struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    readonly Runtime m_Runtime;
    readonly List<Entry> m_Entries = new();
    bool m_NeedsCompact;

    public InvokeScheduler(Runtime runtime) { m_Runtime = runtime; }

    public void Add(Behaviour owner, Action action, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed) return;
        m_Entries.Add(new Entry { Owner = owner, Action = action, Due = m_Runtime.Clock.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour owner, Action? action)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (action == null || e.Action.Equals(action)))
            { e.Dead = true; m_NeedsCompact = true; }
        }
    }

    public bool IsInvoking(Behaviour owner, Action? action)
    {
        foreach (var e in m_Entries)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (action == null || e.Action.Equals(action))) return true;
        return false;
    }

    public void CancelAllOf(Behaviour owner) => Cancel(owner, null);

    public void Run()
    {
        double now = m_Runtime.Clock.Time;
        int n = m_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = m_Entries[i];
            if (e.Dead || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { Kill(i); continue; }
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
                if (e.Due <= now) e.Due = now + e.Repeat; // never run a repeat twice in one frame
                m_Entries[i] = e;
            }
            else Kill(i);
            try { e.Action(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        if (m_NeedsCompact)
        {
            m_Entries.RemoveAll(static e => e.Dead);
            m_NeedsCompact = false;
        }
    }

    void Kill(int i)
    {
        var e = m_Entries[i];
        e.Dead = true;
        m_Entries[i] = e;
        m_NeedsCompact = true;
    }
}
