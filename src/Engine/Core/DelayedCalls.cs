/*
 * Holds pending actions with their due times and runs the due ones when Run is called. Add appends
 * and Cancel only marks entries dead; Run drops dead entries after its pass, so indices stay valid
 * while actions add or cancel calls.
 */
namespace Engine;

/// <summary>Delayed and repeated calls of one engine instance (game time).</summary>
internal sealed class InvokeScheduler
{
    struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the action runs once.
        /// </summary>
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

    /// <summary>
    /// A null action cancels every call of the owner. Otherwise delegates are compared by Equals,
    /// so a fresh delegate for the same target and method matches.
    /// </summary>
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
        // Calls added by an action land past this count and wait for the next Run, even with no
        // delay.
        int n = m_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = m_Entries[i];
            if (e.Dead || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { Kill(i); continue; }
            if (e.Repeat > 0f)
            {
                // With Due 1.0 and Repeat 0.5, now 1.2 gives 1.5; now 1.7 has passed 1.5 already
                // and gives 2.2.
                e.Due += e.Repeat;
                if (e.Due <= now) e.Due = now + e.Repeat; // never run a repeat twice in one frame
                // Stored before the action runs, so a cancel made inside it is not overwritten.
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
