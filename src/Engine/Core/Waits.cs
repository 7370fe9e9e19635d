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
