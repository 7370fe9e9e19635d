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

/// <summary>
/// Whether a system's runs go quicker with the workers or without them, by measure: each run's time per figure
/// is kept for the way it went, and every <see cref="ProbeEvery"/>th run goes the other way to keep that one
/// current. Waking the workers and handing them figures costs the main thread a little whatever the figures
/// are; figures light enough that the main thread steps them nearly as fast as it hands them out run quicker
/// alone, heavy ones (with root-motion moves and events to deliver) quicker with help.
/// </summary>
internal sealed class WorkerChoice
{
    /// <summary>One run in this many goes the way not taken.</summary>
    public const int ProbeEvery = 32;

    // Running means of the ticks per figure with and without the workers (0: not measured yet).
    double m_With, m_Without;
    long m_Runs;

    /// <summary>Whether this run is to use the workers.</summary>
    public bool Next()
    {
        bool better = WorkersPay;
        return ++m_Runs % ProbeEvery == 0 ? !better : better;
    }

    /// <summary>Whether the workers are the quicker way as measured so far (until both ways are measured: yes).</summary>
    public bool WorkersPay => m_With == 0 || m_Without == 0 || m_With <= m_Without;

    /// <summary>Takes a run's time: <paramref name="ticks"/> for <paramref name="figures"/> figures.</summary>
    public void Record(bool withWorkers, long ticks, int figures)
    {
        if (figures <= 0 || ticks < 0) return;
        double perFigure = ticks / (double)figures;
        ref double mean = ref withWorkers ? ref m_With : ref m_Without;
        // The way taken most runs follows slowly; the other, measured seldom, follows each probe more.
        bool probe = m_Runs % ProbeEvery == 0;
        mean = mean == 0 ? perFigure : mean + (perFigure - mean) * (probe ? 0.5 : 1.0 / 16);
    }

}
