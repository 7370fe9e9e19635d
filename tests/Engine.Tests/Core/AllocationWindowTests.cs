namespace Engine.Tests.Core;

/// <summary>The allocation windows the steady-frame tests read.</summary>
public class AllocationWindowTests
{
    static object? s_Sink;

    [Fact]
    public void A_window_allocating_nothing_reads_nothing_after_the_thread_set_a_background_collection_going()
    {
        // Enough live objects that the background collection is still marking when the window starts.
        var live = new object[400_000];
        for (int i = 0; i < live.Length; i++) live[i] = new object();
        GC.Collect();
        for (int round = 0; round < 2; round++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            s_Sink = new byte[64]; // the thread's allocation context keeps room after this
            long before = Allocations.Start();
            var paused = GC.GetTotalPauseDuration();
            // Until the collection's last pause is over (a bounded spin where none comes: it ended before the window).
            for (int spin = 0; spin < 20_000_000 && GC.GetTotalPauseDuration() == paused; spin++) { }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        GC.KeepAlive(live);
        GC.KeepAlive(s_Sink);
    }
}
