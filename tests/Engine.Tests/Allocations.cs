namespace Engine.Tests;

/// <summary>Counting what the test thread allocates over a window of work.</summary>
public static class Allocations
{
    /// <summary>
    /// The thread's allocated bytes at the start of a window. A background collection that this thread set going
    /// (an allocation past the heap's budget, a few frames before) and that ends while the window runs counts the
    /// unused rest of the thread's allocation context as allocated: a few KB the window never made. A blocking young
    /// collection first leaves no such collection running into the window and empties the context, so work that
    /// allocates nothing reads 0 and work that allocates still reads what it made.
    /// </summary>
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
