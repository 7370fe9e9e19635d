/*
 * Runs iterator methods in steps, each step going on until the iterator yields something to wait
 * for. Start takes the first step at once; later the three Run methods go through the list, Ready
 * tests each wait, and Advance takes the next step and records the new wait in the Routine. Stop
 * only marks a routine finished, and RunWhere removes finished ones after its pass, so the list
 * keeps its places while bodies start or stop routines. The scene object's m_LiveRoutines counts
 * its unfinished routines and must change only in step with Start and Stop.
 */
using System.Collections;

namespace Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// Has no owner or body, so it must stay finished: Stop then returns before touching Owner, and
    /// a routine that yields it goes straight on.
    /// </summary>
    internal static readonly Routine Finished = new(null!, null!) { IsFinished = true };

    internal readonly Behaviour Owner;
    /// <summary>
    /// The innermost nested iterator is on top, and the one passed to Start is at the bottom.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    /// <summary>
    /// Measured in game time for Seconds and in unscaled time for Realtime.
    /// </summary>
    internal double ResumeAt;
    internal int ResumeFrame;
    /// <summary>
    /// Its type follows Kind, and Ready casts by Kind, so the two must be set together.
    /// </summary>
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
        owner.SceneObject.m_LiveRoutines++;
        // The body runs up to its first wait before the caller gets the handle, so the returned
        // routine may already be finished.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        // Keeps a second stop from lowering the live count twice.
        if (r.IsFinished) return;
        r.IsFinished = true;
        r.Owner.SceneObject.m_LiveRoutines--;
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
        // Objects switched off (pooled copies by the dozen a frame) mostly run none: no walk over every routine.
        if (obj.m_LiveRoutines == 0) return;
        foreach (var r in m_Routines)
            if (!r.IsFinished && ReferenceEquals(r.Owner.SceneObject, obj)) Stop(r);
    }

    /// <summary>Resumes routines waiting on frames, time and conditions (after update).</summary>
    public void RunFrame() => RunWhere(null);

    public void RunEndOfFrame() => RunWhere(WaitKind.EndOfFrame);

    public void RunFixed() => RunWhere(WaitKind.FixedUpdate);

    void RunWhere(WaitKind? only)
    {
        // Routines started during this pass land past this count; they have taken their first step
        // in Start already.
        int n = m_Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = m_Routines[i];
            if (r.IsFinished || r.IsRunning) continue;
            // The plain frame pass takes all kinds except the two that have a pass of their own.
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
            // A routine that yields null in frame 10 resumes in frame 11 at the earliest, while
            // one waiting for the end of frame 10 may still resume in frame 10.
            case WaitKind.NextFrame: return c.FrameCount > r.ResumeFrame;
            case WaitKind.Seconds: return c.Time >= r.ResumeAt;
            case WaitKind.Realtime: return c.UnscaledTime >= r.ResumeAt;
            case WaitKind.Until: return Check((Func<bool>)r.WaitObject!, r, true);
            case WaitKind.While: return Check((Func<bool>)r.WaitObject!, r, false);
            case WaitKind.EndOfFrame: return c.FrameCount >= r.ResumeFrame;
            case WaitKind.FixedUpdate: return true;
            // List order matters: an outer routine stands before the inner one it started, so when
            // the inner ends in this pass, the outer has been checked already and resumes in the
            // next.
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

    /// <summary>
    /// A predicate that throws ends its routine; the false result then keeps both Ready and Advance
    /// from going on with it.
    /// </summary>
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
                // Tested before each step, so a destroyed or inactive owner ends the routine for
                // good instead of pausing it.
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
                // The body may have stopped its own routine, which empties the stack; popping or
                // recording a wait would then be wrong.
                if (r.IsFinished) return;
                // A finished nested iterator hands back to the one below it at once, without
                // losing a frame.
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
                        // A condition that already holds costs no frame: the loop takes the next
                        // step immediately.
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
                        // The nested iterator starts in this same call and runs to its end before
                        // the outer one continues.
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
        // Finished routines may still be listed with their last Kind, so they are left out.
        foreach (var r in m_Routines) if (!r.IsFinished && r.Kind == kind) return true;
        return false;
    }
}
