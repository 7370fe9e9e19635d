namespace Engine;

/// <summary>
/// Background threads, shared by every runtime of the process, that step animators ahead of the main thread. The
/// main thread never waits for a whole batch: at each animator's turn it keeps the step a worker finished, waits
/// for the one a worker is on (stepping ahead, meanwhile, the batch's next animators that no worker took yet, as a
/// worker would), or claims one that no worker reached and steps it itself. A batch is numbered; a
/// worker late for it finds its animators already in a newer one and leaves them. The workers are woken as the
/// batch opens and take its animators as the main thread hands them out, so waking them overlaps the handing out.
/// Handing out a batch allocates nothing once the thread set and the batch's list have grown.
/// </summary>
internal static class AnimationWorkers
{
    static readonly object s_Gate = new();
    static readonly SemaphoreSlim s_Start = new(0);
    static Thread[] s_Threads = Array.Empty<Thread>();
    static AnimationBatch? s_Current;
    static int s_Generation, s_ToWake;

    /// <summary>The batch the workers are handing out now; a newer one (another runtime's) leaves the rest of the older one to its main thread.</summary>
    public static int CurrentBatch => Volatile.Read(ref s_Current)?.Number ?? 0;

    internal static AnimationBatch? Current => Volatile.Read(ref s_Current);

    /// <summary>
    /// Opens <paramref name="batch"/> for up to <paramref name="capacity"/> animators under a new number and wakes
    /// <paramref name="threads"/> workers; the caller then hands the animators out with <see cref="AnimationBatch.Add"/>
    /// and closes the batch with <see cref="AnimationBatch.Seal"/>.
    /// </summary>
    public static void Begin(AnimationBatch batch, int capacity, int threads)
    {
        lock (s_Gate)
        {
            if (++s_Generation >= 1 << 28) s_Generation = 1;
            batch.Reset(s_Generation, capacity);
            Volatile.Write(ref s_Current, batch);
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
            var b = Volatile.Read(ref s_Current);
            if (b == null) continue;
            int batch = b.Number;
            while (b.Take(batch) is { } a) a.TrySpeculate(batch);
        }
    }
}

/// <summary>
/// One system's batch of animators for the workers, handed out one by one by its main thread; the workers take
/// them in that order, waiting for the next one while the batch is open.
/// </summary>
internal sealed class AnimationBatch
{
    Animator[] m_Items = Array.Empty<Animator>();
    // The batch's number (high half) and the next animator to take (low half), claimed in one exchange, so a
    // worker late from an earlier batch of this list takes nothing of the new one.
    long m_Claim;
    int m_Count;
    bool m_Sealed;

    public int Number => (int)(Volatile.Read(ref m_Claim) >> 32);

    internal void Reset(int number, int capacity)
    {
        if (m_Items.Length < capacity) m_Items = new Animator[Math.Max(capacity, m_Items.Length * 2)];
        Volatile.Write(ref m_Sealed, false);
        Volatile.Write(ref m_Count, 0);
        Volatile.Write(ref m_Claim, (long)number << 32);
    }

    /// <summary>Hands out an animator opened for this batch (main thread).</summary>
    public void Add(Animator a)
    {
        int n = m_Count;
        if (n >= m_Items.Length) return; // more than the batch was opened for: the main thread steps it at its turn
        m_Items[n] = a;
        Volatile.Write(ref m_Count, n + 1);
    }

    /// <summary>No more animators come (main thread).</summary>
    public void Seal() => Volatile.Write(ref m_Sealed, true);

    /// <summary>
    /// The next animator of sealed batch <paramref name="batch"/> that nobody took yet, without waiting (the main
    /// thread, which handed them all out); null when none is left or the batch was superseded.
    /// </summary>
    public Animator? TakeNow(int batch)
    {
        while (true)
        {
            long claim = Volatile.Read(ref m_Claim);
            if ((int)(claim >> 32) != batch || !Volatile.Read(ref m_Sealed)) return null;
            int k = (int)claim;
            if (k >= Volatile.Read(ref m_Count)) return null;
            if (Interlocked.CompareExchange(ref m_Claim, claim + 1, claim) == claim) return m_Items[k];
        }
    }

    /// <summary>A worker's next animator of batch <paramref name="batch"/>; null when the batch is done or superseded.</summary>
    public Animator? Take(int batch)
    {
        int k;
        while (true)
        {
            long claim = Volatile.Read(ref m_Claim);
            if ((int)(claim >> 32) != batch) return null;
            if (Interlocked.CompareExchange(ref m_Claim, claim + 1, claim) == claim) { k = (int)claim; break; }
        }
        var spin = new SpinWait();
        while (true)
        {
            if (Number != batch || !ReferenceEquals(AnimationWorkers.Current, this)) return null;
            int count = Volatile.Read(ref m_Count);
            if (k < count)
            {
                var items = m_Items;
                // The figure two on, likely the next this thread takes, starts loading meanwhile.
                if (k + 2 < count && k + 2 < items.Length) items[k + 2]?.Warm(fields: true);
                return k < items.Length ? items[k] : null;
            }
            if (Volatile.Read(ref m_Sealed)) return k < Volatile.Read(ref m_Count) ? m_Items[k] : null;
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }
}

/// <summary>
/// Whether a system's runs go quicker with the workers or without them, by measure: each run's time per figure
/// is kept for the way it went, and every <see cref="ProbeEvery"/>th run goes the other way to keep that one
/// current (every <see cref="RareProbeEvery"/>th while that way was last measured <see cref="FarApart"/> times
/// as slow or slower: such a probe costs a lot and is unlikely to change the choice). Waking the workers and
/// handing them figures costs the main thread a little whatever the figures are; figures light enough that the
/// main thread steps them nearly as fast as it hands them out run quicker alone, heavy ones (with root-motion
/// moves and events to deliver) quicker with help.
/// </summary>
internal sealed class WorkerChoice
{
    /// <summary>One run in this many goes the way not taken.</summary>
    public const int ProbeEvery = 32;

    /// <summary>One run in this many goes the way not taken while that way is far the slower.</summary>
    public const int RareProbeEvery = 256;

    /// <summary>How many times as slow the way not taken is measured to be probed rarely.</summary>
    public const double FarApart = 1.75;

    // Running means of the ticks per figure with and without the workers (0: not measured yet).
    double m_With, m_Without;
    // Runs since the way not taken was last probed, and whether this run is such a probe, and a rare one.
    int m_SinceProbe;
    bool m_Probe, m_Rare;

    /// <summary>Whether this run is to use the workers.</summary>
    public bool Next()
    {
        bool better = WorkersPay;
        double taken = better ? m_With : m_Without, other = better ? m_Without : m_With;
        m_Rare = taken > 0 && other >= taken * FarApart;
        m_Probe = ++m_SinceProbe >= (m_Rare ? RareProbeEvery : ProbeEvery);
        if (m_Probe) m_SinceProbe = 0;
        return m_Probe ? !better : better;
    }

    /// <summary>
    /// Whether to use the workers as measured so far: yes until both ways are measured, and unless running alone
    /// is a tenth quicker (then again as soon as the workers are the quicker), so two ways about as quick do not
    /// take turns.
    /// </summary>
    public bool WorkersPay
    {
        get
        {
            if (m_With == 0 || m_Without == 0) return m_Using = true;
            if (m_Using ? m_Without < m_With * 0.9 : m_With <= m_Without) m_Using = !m_Using;
            return m_Using;
        }
    }

    bool m_Using = true;

    /// <summary>Takes a run's time: <paramref name="ticks"/> for <paramref name="figures"/> figures.</summary>
    public void Record(bool withWorkers, long ticks, int figures)
    {
        if (figures <= 0 || ticks < 0) return;
        double perFigure = ticks / (double)figures;
        ref double mean = ref withWorkers ? ref m_With : ref m_Without;
        // The way taken most runs follows slowly; the other, measured seldom, follows each probe more, and a rare
        // probe stands for the way by itself (it has to turn the choice alone when the figures changed).
        mean = mean == 0 ? perFigure : mean + (perFigure - mean) * (!m_Probe ? 1.0 / 16 : m_Rare ? 1.0 : 0.5);
    }

}
