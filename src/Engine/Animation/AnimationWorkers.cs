namespace Engine;

/// <summary>
/// Background threads, shared by every runtime of the process, that step animators ahead of the main thread. The
/// main thread never waits for a whole batch: at each animator's turn it keeps the step a worker finished, waits
/// for the one a worker is on, or claims one that no worker reached and steps it itself. A batch is numbered; a
/// worker late for it finds its animators already in a newer one and leaves them. Handing out a batch allocates
/// nothing once the thread set and the list have grown.
/// </summary>
internal static class AnimationWorkers
{
    static readonly object s_Gate = new();
    static readonly SemaphoreSlim s_Start = new(0);
    static Thread[] s_Threads = Array.Empty<Thread>();
    static Animator[] s_Items = Array.Empty<Animator>();
    static int s_Count, s_Next, s_Batch, s_Generation, s_ToWake;

    /// <summary>The batch the workers are handing out now; a newer one (another runtime's) leaves the rest of the older one to its main thread.</summary>
    public static int CurrentBatch => Volatile.Read(ref s_Batch);

    /// <summary>Opens <paramref name="items"/> (each with its delta time set) as a new batch and wakes <paramref name="threads"/> workers.</summary>
    public static void Start(List<Animator> items, int threads)
    {
        int n = items.Count;
        lock (s_Gate)
        {
            if (++s_Generation >= 1 << 28) s_Generation = 1;
            int batch = s_Generation;
            var array = s_Items;
            if (array.Length < n) array = new Animator[Math.Max(n, array.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                items[i].Open(batch);
                array[i] = items[i];
            }
            s_Items = array;
            s_Count = n;
            Volatile.Write(ref s_Next, 0);
            Volatile.Write(ref s_Batch, batch);
            Ensure(threads);
            // The main thread wakes one worker; each woken one wakes the next.
            Volatile.Write(ref s_ToWake, Math.Min(threads, s_Threads.Length) - 1);
        }
        s_Start.Release();
    }

    static void Ensure(int threads)
    {
        if (s_Threads.Length >= threads) return;
        var grown = new Thread[threads];
        Array.Copy(s_Threads, grown, s_Threads.Length);
        for (int i = s_Threads.Length; i < threads; i++)
        {
            grown[i] = new Thread(Work) { IsBackground = true, Name = "Animation worker " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            grown[i].Start();
        }
        s_Threads = grown;
    }

    static void Work()
    {
        while (true)
        {
            s_Start.Wait();
            if (Interlocked.Decrement(ref s_ToWake) >= 0) s_Start.Release();
            int batch = Volatile.Read(ref s_Batch);
            var items = Volatile.Read(ref s_Items);
            int count = Volatile.Read(ref s_Count);
            while (true)
            {
                // From the end of the list: the main thread works from its start and, when it is the quicker,
                // meets the workers in the middle instead of catching up with them.
                int k = count - Interlocked.Increment(ref s_Next);
                if (k < 0 || k >= items.Length || Volatile.Read(ref s_Batch) != batch) break;
                items[k].TrySpeculate(batch);
            }
        }
    }
}
