using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Work posted from any thread, run on the main thread once per frame (at the start of the frame).
/// Engine objects are not thread-safe; this is the only door into them from other threads.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> m_Queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_Queue.Enqueue(action);
    }

    public int Pending => m_Queue.Count;

    /// <summary>Runs what was queued before the call; work posted while running waits for the next frame.</summary>
    public void Drain()
    {
        int n = m_Queue.Count;
        for (int i = 0; i < n && m_Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// Routes await continuations onto the main-thread queue: game code that awaits on the main thread carries on there,
/// at the start of a later frame. Both hosts install it for as long as they run the engine.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    readonly MainThreadQueue m_Queue;
    public MainThreadSynchronizationContext(MainThreadQueue queue) { m_Queue = queue; }

    /// <summary>Makes the engine's context current on this thread until the result is disposed.</summary>
    public static IDisposable Install(Runtime runtime)
    {
        runtime.RequireMainThread("MainThreadSynchronizationContext.Install");
        var previous = Current;
        SetSynchronizationContext(new MainThreadSynchronizationContext(runtime.MainQueue));
        return new Restore(previous);
    }

    sealed class Restore(SynchronizationContext? previous) : IDisposable
    {
        bool m_Done;
        public void Dispose()
        {
            if (m_Done) return;
            m_Done = true;
            SetSynchronizationContext(previous);
        }
    }

    public override void Post(SendOrPostCallback d, object? state) => m_Queue.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("synchronous send to the main thread");
    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>Posts work to the main thread of the running engine.</summary>
public static class MainThread
{
    public static void Post(Action action) => Runtime.Require().MainQueue.Post(action);

    /// <summary>Debug builds: throws, naming <paramref name="call"/>, unless called on the running engine's main thread.</summary>
    [Conditional("DEBUG")]
    public static void Check(string call) => Runtime.Current?.RequireMainThread(call);
}
