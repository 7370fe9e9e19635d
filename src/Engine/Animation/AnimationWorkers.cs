namespace Engine;

/// <summary>
/// Background threads, shared by every runtime of the process, that step animators ahead of the main thread. The
/// main thread never waits for a whole batch: at each animator's turn it keeps the step a worker finished, waits
/// for the one a worker is on (stepping ahead, meanwhile, the batch's next animators that no worker took yet, as a
/// worker would), or claims one that no worker reached and steps it itself. A batch is numbered; a
/// worker late for it finds its animators already in a newer one, or the batch ended, and leaves them.
/// A thread woken from sleep starts late (tens of microseconds on a loaded or virtual machine), so a system that
/// expects a batch soon wakes the workers early (<see cref="StandBy"/>): they spin, for a bounded while, until a
/// batch opens, and take its animators as the main thread hands them out. Otherwise the workers are woken as the
/// batch opens, so waking them overlaps the handing out.
/// Handing out a batch allocates nothing once the thread set and the batch's list have grown.
/// </summary>
internal static class AnimationWorkers
{
    sealed class Worker(int index)
    {
        public readonly int Index = index;
        public readonly SemaphoreSlim Wake = new(0);
        // 1 while the worker runs or was released to run; only a waker's exchange from 0 releases it.
        public int Awake;
    }

    static readonly object s_Gate = new();
    static Worker[] s_Workers = Array.Empty<Worker>();
    static AnimationBatch? s_Current;
    static int s_Generation;
    // How many workers the last wake asked for: each woken one wakes the next sleeping one below that.
    static int s_WakeUpTo;
    // The standing early wake (0: none) and the timestamp its workers stop waiting for a batch at.
    static int s_StandBy, s_StandBys;
    static long s_StandByUntil;

    /// <summary>The batch the workers are handing out now; a newer one (another runtime's) leaves the rest of the older one to its main thread.</summary>
    public static int CurrentBatch => Volatile.Read(ref s_Current)?.Number ?? 0;

    internal static AnimationBatch? Current => Volatile.Read(ref s_Current);

    /// <summary>Workers not asleep (tests).</summary>
    internal static int AwakeCount
    {
        get
        {
            int n = 0;
            foreach (var w in Volatile.Read(ref s_Workers)) n += Volatile.Read(ref w.Awake);
            return n;
        }
    }

    /// <summary>Worker threads started (tests).</summary>
    internal static int Threads => Volatile.Read(ref s_Workers).Length;

    /// <summary>Whether an early wake stands (tests).</summary>
    internal static bool StandingBy => Volatile.Read(ref s_StandBy) != 0;

    /// <summary>
    /// Opens <paramref name="batch"/> for up to <paramref name="capacity"/> animators under a new number and wakes
    /// <paramref name="threads"/> workers (those not awake already); the caller then hands the animators out with
    /// <see cref="AnimationBatch.Add"/>, closes the batch with <see cref="AnimationBatch.Seal"/> and, once every
    /// animator had its turn, ends it with <see cref="End"/>. False when threads had to be started for it (a run
    /// that says nothing of the usual cost).
    /// </summary>
    public static bool Begin(AnimationBatch batch, int capacity, int threads)
    {
        Worker[] workers;
        bool started;
        lock (s_Gate)
        {
            if (++s_Generation >= 1 << 28) s_Generation = 1;
            batch.Reset(s_Generation, capacity);
            Volatile.Write(ref s_Current, batch);
            started = Ensure(threads);
            workers = s_Workers;
        }
        int n = Math.Min(threads, workers.Length);
        Volatile.Write(ref s_WakeUpTo, n);
        // The main thread wakes one sleeping worker; each woken one wakes the next.
        for (int i = 0; i < n; i++) if (TryWake(workers[i])) break;
        return !started;
    }

    /// <summary>The animators of <paramref name="batch"/> all had their turn: a worker late for it leaves it.</summary>
    public static void End(AnimationBatch batch) => Interlocked.CompareExchange(ref s_Current, null, batch);

    /// <summary>
    /// Wakes <paramref name="threads"/> workers now (the first sleeping one, which wakes the next) to wait for a batch, spinning, for up to
    /// <paramref name="limitTicks"/> (timestamp ticks) or until <see cref="StandDown"/> with the number returned.
    /// A later early wake, of this runtime or another, takes its place.
    /// </summary>
    public static int StandBy(int threads, long limitTicks)
    {
        Worker[] workers;
        int ticket;
        lock (s_Gate)
        {
            Ensure(threads);
            workers = s_Workers;
            if (++s_StandBys >= 1 << 28) s_StandBys = 1;
            ticket = s_StandBys;
            Volatile.Write(ref s_StandByUntil, System.Diagnostics.Stopwatch.GetTimestamp() + limitTicks);
            Volatile.Write(ref s_StandBy, ticket);
        }
        int n = Math.Min(threads, workers.Length);
        Volatile.Write(ref s_WakeUpTo, n);
        // As for a batch: one wake from here (each costs the main thread a call into the system), the rest in a chain.
        for (int i = 0; i < n; i++) if (TryWake(workers[i])) break;
        return ticket;
    }

    /// <summary>Ends early wake <paramref name="ticket"/> unless a later one took its place: its workers go back to sleep once their batch is done.</summary>
    public static void StandDown(int ticket)
    {
        if (ticket != 0) Interlocked.CompareExchange(ref s_StandBy, 0, ticket);
    }

    static bool Standing()
    {
        return Volatile.Read(ref s_StandBy) != 0 && System.Diagnostics.Stopwatch.GetTimestamp() < Volatile.Read(ref s_StandByUntil);
    }

    // The waker has published the work (a batch, an early wake) before this exchange, a full fence; a worker going
    // to sleep says so before it looks for work once more: one of the two sees the other.
    static bool TryWake(Worker w)
    {
        if (Interlocked.CompareExchange(ref w.Awake, 1, 0) != 0) return false;
        w.Wake.Release();
        return true;
    }

    /// <summary>Starts threads up to <paramref name="threads"/>; true when it started any.</summary>
    static bool Ensure(int threads)
    {
        if (s_Workers.Length >= threads) return false;
        var grown = new Worker[threads];
        Array.Copy(s_Workers, grown, s_Workers.Length);
        for (int i = s_Workers.Length; i < threads; i++)
        {
            var w = grown[i] = new Worker(i);
            new Thread(Work) { IsBackground = true, Name = "Animation worker " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Start(w);
        }
        Volatile.Write(ref s_Workers, grown);
        return true;
    }

    static void Work(object? state)
    {
        var w = (Worker)state!;
        // The number of the last batch this worker went through.
        int done = 0;
        while (true)
        {
            w.Wake.Wait();
            var workers = Volatile.Read(ref s_Workers);
            for (int i = w.Index + 1; i < Volatile.Read(ref s_WakeUpTo) && i < workers.Length; i++)
                if (TryWake(workers[i])) break;
            var spin = new SpinWait();
            while (true)
            {
                var b = Volatile.Read(ref s_Current);
                if (b != null && b.Number != done)
                {
                    done = b.Number;
                    while (b.Take(done) is { } a) a.TrySpeculate(done);
                    spin = new SpinWait();
                    continue;
                }
                if (Standing())
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                    continue;
                }
                Volatile.Write(ref w.Awake, 0);
                Interlocked.MemoryBarrier();
                b = Volatile.Read(ref s_Current);
                if ((b != null && b.Number != done) || Standing())
                {
                    // Work came meanwhile: stay awake, unless a waker saw this one asleep and released it already.
                    if (Interlocked.CompareExchange(ref w.Awake, 1, 0) == 0) continue;
                }
                break;
            }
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
                if (k + 2 < count && k + 2 < items.Length) Animator.WarmStep(items[k + 2]);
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

    /// <summary>The mean time per figure of the runs with the workers (0: none measured; tests).</summary>
    internal double WithWorkers => m_With;

    /// <summary>What the next <see cref="Next"/> will say, as things are measured now.</summary>
    public bool Upcoming
    {
        get
        {
            bool better = WorkersPay;
            double taken = better ? m_With : m_Without, other = better ? m_Without : m_With;
            bool rare = taken > 0 && other >= taken * FarApart;
            return m_SinceProbe + 1 >= (rare ? RareProbeEvery : ProbeEvery) ? !better : better;
        }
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
