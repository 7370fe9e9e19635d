using Engine;

/// <summary>A callback due at a game time, with or without an argument.</summary>
public class ScheduledEvent
{
    Action? m_Callback;
    Action<object?>? m_CallbackArg;
    object? m_Argument;
    float m_EndTime;

    public Action? Callback { get => m_Callback; set => m_Callback = value; }
    public Action<object?>? CallbackArg { get => m_CallbackArg; set => m_CallbackArg = value; }
    public object? Argument { get => m_Argument; set => m_Argument = value; }

    /// <summary>Game time in seconds at which the event is due.</summary>
    public float EndTime { get => m_EndTime; set => m_EndTime = value; }

    public void Reset()
    {
        m_Callback = null;
        m_CallbackArg = null;
        m_Argument = null;
    }
}

/// <summary>
/// Runs callbacks after a delay of game time. Its carrier, "Scheduler", is made on first use and ends with its
/// scene; disabling it drops every pending event.
/// </summary>
public class Scheduler : ComponentSingleton<Scheduler>
{
    const float Immediate = 0.00001f;

    readonly List<ScheduledEvent> m_ActiveEvents = new();

    protected override bool KeepAcrossScenes => false;

    public static Scheduler Instance => GetInstance();

    public List<ScheduledEvent> ActiveEvents => m_ActiveEvents;

    /// <summary>Runs the callback after <paramref name="delay"/> seconds; at once (and null) for a delay of about 0.</summary>
    public static ScheduledEvent? Schedule(float delay, Action callback)
    {
        var scheduler = Instance;
        if (!scheduler.Enabled || callback == null) return null;
        if (MathF.Abs(delay) < Immediate)
        {
            callback();
            return null;
        }
        var e = ObjectPool.Get<ScheduledEvent>();
        e.Reset();
        e.EndTime = Time.GameTime + delay;
        e.Callback = callback;
        scheduler.m_ActiveEvents.Add(e);
        return e;
    }

    /// <summary>Runs the callback with <paramref name="arg"/> after <paramref name="delay"/> seconds.</summary>
    public static ScheduledEvent? Schedule(float delay, Action<object?> callbackArg, object? arg)
    {
        var scheduler = Instance;
        if (!scheduler.Enabled || callbackArg == null) return null;
        if (MathF.Abs(delay) < Immediate)
        {
            callbackArg(arg);
            return null;
        }
        var e = ObjectPool.Get<ScheduledEvent>();
        e.Reset();
        e.EndTime = Time.GameTime + delay;
        e.CallbackArg = callbackArg;
        e.Argument = arg;
        scheduler.m_ActiveEvents.Add(e);
        return e;
    }

    /// <summary>Drops a pending event and clears the caller's reference; nothing for an event not pending.</summary>
    public static void Cancel(ref ScheduledEvent? scheduledEvent)
    {
        if (scheduledEvent == null || !HasInstance) return;
        var scheduler = Instance;
        if (!scheduler.m_ActiveEvents.Remove(scheduledEvent)) return;
        ObjectPool.Return(scheduledEvent);
        scheduledEvent = null;
    }

    protected override void Update()
    {
        if (m_ActiveEvents.Count == 0) return;
        float now = Time.GameTime;
        // Walk what was pending when the frame began, last first; events added by callbacks wait for the
        // next frame and events cancelled by callbacks do not run.
        var pending = m_ActiveEvents.ToArray();
        for (int i = pending.Length - 1; i >= 0; i--)
        {
            var e = pending[i];
            if (e.EndTime > now) continue;
            if (!m_ActiveEvents.Remove(e)) continue;
            try
            {
                if (e.Callback != null) e.Callback();
                else e.CallbackArg?.Invoke(e.Argument);
            }
            finally { ObjectPool.Return(e); }
        }
    }

    protected override void OnDisable() => m_ActiveEvents.Clear();
}
