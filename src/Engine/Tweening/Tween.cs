namespace Engine.Tweening;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// Something that changes over time: a value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/> of them.
/// Tweens advance in the engine's tween phase by scaled game time (or unscaled time with
/// <see cref="SetUpdate"/>), whatever the state of their target: they run on inactive objects and stop only
/// when killed, completed or when their target is destroyed. Every member is safe to call at any time,
/// including from the tween's own callbacks and on a killed tween.
/// </summary>
public abstract class Tween
{
    internal float m_Duration;
    internal int m_Loops = 1;
    internal LoopType m_LoopType;
    internal float m_Delay, m_DelayLeft;
    internal float m_Elapsed;
    internal bool m_Started, m_Killed, m_Completed, m_Paused, m_Unscaled, m_AutoKill = true;
    internal bool m_InSequence, m_Registered;
    internal Ease m_Ease = Tween.DefaultEase;
    internal Func<float, float>? m_Curve;
    internal float m_Overshoot = Easing.DefaultOvershoot;
    internal Action? m_OnStart, m_OnUpdate, m_OnComplete, m_OnKill, m_OnStepComplete;
    internal TweenSystem? m_System;

    /// <summary>Easing of new tweens (out-quad: fast start, gentle end).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>What the tween changes (used by <see cref="Kill(object, bool)"/>); destroyed engine objects end their tweens.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => m_Duration;
    public int Loops => m_Loops;
    public float Delay => m_Delay;
    /// <summary>Seconds played, loops included, delay excluded.</summary>
    public float Elapsed => m_Elapsed;
    /// <summary>All loops; infinite for endless loops.</summary>
    public float FullDuration => m_Loops < 0 ? float.PositiveInfinity : m_Duration * m_Loops;

    public bool IsActive => !m_Killed;
    public bool IsPlaying => !m_Killed && !m_Paused && !m_Completed;
    public bool IsComplete => m_Completed;
    public bool IsUnscaled => m_Unscaled;

    internal Tween() { }

    internal void Register()
    {
        var rt = Runtime.Require();
        m_System = rt.GetOrAddSystem<TweenSystem>();
        m_System.Add(this);
        m_Registered = true;
    }

    // Settings ------------------------------------------------------------------------------------

    public Tween SetEase(Ease ease) { m_Ease = ease; m_Curve = null; return this; }
    public Tween SetEase(Ease ease, float overshoot) { m_Ease = ease; m_Overshoot = overshoot; m_Curve = null; return this; }
    /// <summary>A custom easing curve from progress to eased progress.</summary>
    public Tween SetEase(Func<float, float> curve) { m_Curve = curve; return this; }
    /// <summary>Loops: -1 is endless (not allowed inside a sequence, where it plays once).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        m_Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        if (m_InSequence && m_Loops < 0) m_Loops = 1;
        m_LoopType = type;
        return this;
    }
    public Tween SetDelay(float seconds) { m_Delay = m_DelayLeft = MathF.Max(0, seconds); return this; }
    /// <summary>True runs on unscaled (real) time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool unscaled) { m_Unscaled = unscaled; return this; }
    /// <summary>False keeps the tween after it completes (so it can be restarted).</summary>
    public Tween SetAutoKill(bool autoKill) { m_AutoKill = autoKill; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween OnStart(Action a) { m_OnStart += a; return this; }
    public Tween OnUpdate(Action a) { m_OnUpdate += a; return this; }
    /// <summary>Called when the tween finishes (or is completed); not when killed without completing.</summary>
    public Tween OnComplete(Action a) { m_OnComplete += a; return this; }
    public Tween OnKill(Action a) { m_OnKill += a; return this; }
    /// <summary>Called at the end of every loop.</summary>
    public Tween OnStepComplete(Action a) { m_OnStepComplete += a; return this; }

    // Control ---------------------------------------------------------------------------------------

    public Tween Pause() { m_Paused = true; return this; }
    public Tween Play() { if (!m_Killed) { m_Paused = false; EnsureRegistered(); } return this; }
    public Tween TogglePause() => m_Paused ? Play() : Pause();

    void EnsureRegistered()
    {
        if (!m_Registered && !m_InSequence) Register();
    }

    /// <summary>Back to the start (values included) and playing.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (m_Killed || m_InSequence) return this;
        Rewind(includeDelay);
        m_Paused = false;
        EnsureRegistered();
        return this;
    }

    /// <summary>Back to the start (values included), paused.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (m_Killed) return this;
        if (m_Started) RenderRewind();
        m_Elapsed = 0;
        m_DoneLoops = 0;
        m_Completed = false;
        if (includeDelay) m_DelayLeft = m_Delay;
        m_Paused = true;
        return this;
    }

    /// <summary>Jumps to a time (seconds, loops included) and keeps the play state.</summary>
    public void Goto(float time)
    {
        if (m_Killed) return;
        m_DelayLeft = 0;
        float full = FullDuration;
        m_Elapsed = MathUtil.Clamp(time, 0, float.IsInfinity(full) ? float.MaxValue : full);
        EnsureStarted();
        Render(m_Elapsed, false);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end first (and calls its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (complete) Complete();
        if (m_Killed) return;
        m_Killed = true;
        Call(m_OnKill);
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops), calls the completion and, with auto-kill, ends the tween.</summary>
    public void Complete()
    {
        if (m_Killed || m_Completed) return;
        m_DelayLeft = 0;
        EnsureStarted();
        float end = m_Loops < 0 ? (MathF.Floor(m_Elapsed / MathF.Max(m_Duration, 1e-6f)) + 1) * m_Duration : FullDuration;
        m_Elapsed = end;
        Render(end, false);
        Finish();
    }

    /// <summary>Waits in a routine until the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new TweenWait(this);

    sealed class TweenWait : CustomYieldInstruction
    {
        readonly Tween m_Tween;
        public TweenWait(Tween t) { m_Tween = t; }
        public override bool KeepWaiting => m_Tween.IsActive && !m_Tween.IsComplete;
    }

    // Playing ---------------------------------------------------------------------------------------

    internal void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        Startup();
        Call(m_OnStart);
    }

    /// <summary>Advances a top-level tween by a time step.</summary>
    internal void Advance(float dt)
    {
        if (m_Killed || m_Paused || m_Completed) return;
        if (m_DelayLeft > 0)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0) return;
            dt = -m_DelayLeft;
            m_DelayLeft = 0;
        }
        EnsureStarted();
        if (m_Killed) return;
        float full = FullDuration;
        m_Elapsed = MathF.Min(m_Elapsed + dt, full);
        Render(m_Elapsed, true);
        if (m_Killed) return;
        Call(m_OnUpdate);
        if (m_Killed) return;
        if (m_Loops >= 0 && m_Elapsed >= full) Finish();
    }

    void Finish()
    {
        m_Completed = true;
        Call(m_OnComplete);
        if (m_AutoKill && !m_InSequence && !m_Killed)
        {
            m_Killed = true;
            Call(m_OnKill);
        }
    }

    /// <summary>Sets the values for a time (seconds from the start, loops included).</summary>
    internal void Render(float time, bool callbacks)
    {
        LoopAt(time, out int loop, out float local);
        RenderLoop(loop, local, callbacks);
        int done = m_Loops > 0 && time >= FullDuration ? m_Loops : loop;
        if (callbacks)
            for (int l = m_DoneLoops; l < done && !m_Killed; l++) Call(m_OnStepComplete);
        m_DoneLoops = done;
    }

    internal int m_DoneLoops;

    internal void LoopAt(float time, out int loop, out float local)
    {
        if (m_Duration <= 0) { loop = 0; local = 0; if (m_Loops > 0 && time >= 0) { loop = m_Loops - 1; } return; }
        loop = (int)MathF.Floor(time / m_Duration);
        local = time - loop * m_Duration;
        if (m_Loops > 0 && loop >= m_Loops) { loop = m_Loops - 1; local = m_Duration; }
    }

    /// <summary>Eased progress for a time within one loop.</summary>
    internal float Progress(int loop, float local)
    {
        float n = m_Duration <= 0 ? 1f : MathUtil.Clamp01(local / m_Duration);
        if (m_LoopType == LoopType.Yoyo && (loop & 1) == 1) n = 1 - n;
        return m_Curve != null ? m_Curve(n) : Easing.Evaluate(m_Ease, n, m_Overshoot);
    }

    private protected abstract void Startup();
    private protected abstract void RenderLoop(int loop, float local, bool callbacks);
    private protected abstract void RenderRewind();

    internal static void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // Static helpers ----------------------------------------------------------------------------------

    static TweenSystem Sys => Runtime.Require().GetOrAddSystem<TweenSystem>();

    /// <summary>Kills every tween of a target (or with that id); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Sys.KillWhere(target, complete);

    /// <summary>Completes every tween of a target (or with that id).</summary>
    public static int Complete(object target) => Sys.CompleteWhere(target);

    public static bool IsTweening(object target) => Sys.IsTweening(target);

    /// <summary>Running tweens (top level).</summary>
    public static int PlayingCount => Sys.Count;

    public static void KillAll(bool complete = false) => Sys.KillAll(complete);

    /// <summary>A tween of any value from a getter to an end value.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new Tweener<float>(getter, setter, end, duration, Lerps.Float, Lerps.AddFloat);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        new(getter, setter, end, duration, Lerps.Vector2, Lerps.AddVector2);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        new(getter, setter, end, duration, Lerps.Vector3, Lerps.AddVector3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, Lerps.Color, null);

    /// <summary>Calls an action after a delay (a tween of nothing).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        float dummy = 0;
        var t = To(() => dummy, v => dummy = v, 1f, MathF.Max(0, delay)).SetEase(Ease.Linear).SetUpdate(unscaled);
        t.OnComplete(callback);
        return t;
    }

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => new();
}

/// <summary>Interpolations used by tweens (not clamped, so overshooting easings overshoot).</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector3, System.Numerics.Vector3, float, System.Numerics.Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) =>
        new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, System.Numerics.Vector2> AddVector2 = static (a, b) => a + b;
    public static readonly Func<System.Numerics.Vector3, System.Numerics.Vector3, System.Numerics.Vector3> AddVector3 = static (a, b) => a + b;
}

/// <summary>A tween of one value: from its value when the tween starts (after the delay) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> m_Getter;
    readonly Action<T> m_Setter;
    readonly Func<T, T, float, T> m_Lerp;
    readonly Func<T, T, T>? m_Add;
    T m_Start = default!, m_End;
    readonly T m_EndSetting;
    bool m_Relative, m_From, m_HasFromValue;
    T m_FromValue = default!;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_Lerp = lerp;
        m_Add = add;
        m_End = m_EndSetting = end;
        m_Duration = MathF.Max(0, duration);
        Register();
    }

    /// <summary>The value the tween started from (after it started).</summary>
    public T StartValue => m_Start;
    public T EndValue => m_End;

    /// <summary>The end value is added to the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (m_Add == null) throw new NotSupportedException("relative tweens need values that can be added");
        m_Relative = relative;
        return this;
    }

    /// <summary>Plays backwards: from the end value to the value the target has when the tween starts.</summary>
    public Tweener<T> From()
    {
        m_From = true;
        return this;
    }

    /// <summary>Plays from a given value to the end value.</summary>
    public Tweener<T> From(T value)
    {
        m_HasFromValue = true;
        m_FromValue = value;
        return this;
    }

    private protected override void Startup()
    {
        T current;
        try { current = m_Getter(); }
        catch (Exception e) { Debug.LogException(e); Kill(); return; }
        var end = m_Relative && m_Add != null ? m_Add(current, m_EndSetting) : m_EndSetting;
        if (m_HasFromValue) { m_Start = m_FromValue; m_End = end; }
        else if (m_From) { m_Start = end; m_End = current; }
        else { m_Start = current; m_End = end; }
    }

    private protected override void RenderLoop(int loop, float local, bool callbacks)
    {
        if (m_Killed) return;
        Set(m_Lerp(m_Start, m_End, Progress(loop, local)));
    }

    private protected override void RenderRewind() => Set(m_Start);

    void Set(T v)
    {
        try { m_Setter(v); }
        catch (Exception e) { Debug.LogException(e); Kill(); }
    }
}

/// <summary>
/// Tweens, intervals and callbacks on one timeline. <see cref="Append"/> adds at the end, <see cref="Join"/>
/// alongside the last appended tween, <see cref="Insert"/> at a time. A tween put in a sequence is played by
/// it (not on its own). Looping restarts from the start values or plays back and forth (yoyo).
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float Position;
        public Tween? Tween;
        public Action? Callback;
        public float End => Position + (Tween == null ? 0 : Tween.m_Delay + Tween.FullDuration);
    }

    readonly List<Item> m_Items = new();
    float m_LastAppendAt;
    float m_Pos = -1;

    public Sequence()
    {
        m_Ease = Ease.Linear;
        Register();
    }

    void Recalc()
    {
        float d = 0;
        foreach (var i in m_Items) d = MathF.Max(d, i.End);
        m_Duration = MathF.Max(d, m_Duration);
    }

    Tween Adopt(Tween t)
    {
        if (t == null) throw new ArgumentNullException(nameof(t));
        if (t.m_InSequence) throw new InvalidOperationException("the tween is already in a sequence");
        if (t.m_Started && t is not Engine.Tweening.Sequence) Debug.LogWarning("a tween that already started was put in a sequence");
        t.m_InSequence = true;
        t.m_Paused = false;
        if (t.m_Loops < 0) t.m_Loops = 1;
        t.m_System?.Remove(t);
        t.m_Registered = false;
        return t;
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        m_LastAppendAt = m_Duration;
        m_Items.Add(new Item { Position = m_Duration, Tween = t });
        Recalc();
        return this;
    }

    /// <summary>Plays alongside the last appended (or inserted) tween.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        m_Items.Add(new Item { Position = m_LastAppendAt, Tween = t });
        Recalc();
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        at = MathF.Max(0, at);
        m_LastAppendAt = at;
        m_Items.Add(new Item { Position = at, Tween = t });
        Recalc();
        return this;
    }

    /// <summary>Adds a tween at the start, moving everything else later.</summary>
    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        float shift = t.m_Delay + t.FullDuration;
        for (int i = 0; i < m_Items.Count; i++) { var it = m_Items[i]; it.Position += shift; m_Items[i] = it; }
        m_Duration += shift;
        m_LastAppendAt = 0;
        m_Items.Insert(0, new Item { Position = 0, Tween = t });
        Recalc();
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        m_Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0, seconds);
        for (int i = 0; i < m_Items.Count; i++) { var it = m_Items[i]; it.Position += seconds; m_Items[i] = it; }
        m_Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        m_Items.Add(new Item { Position = m_Duration, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        m_Items.Add(new Item { Position = MathF.Max(0, at), Callback = callback });
        Recalc();
        return this;
    }

    private protected override void Startup() { }

    int m_RenderedLoop = -1;

    private protected override void RenderLoop(int loop, float local, bool callbacks)
    {
        if (m_RenderedLoop < 0) m_RenderedLoop = 0;
        // Finish the loops passed over, each in its direction.
        while (m_RenderedLoop < loop && !m_Killed)
        {
            bool forward = m_LoopType == LoopType.Restart || (m_RenderedLoop & 1) == 0;
            Travel(forward ? m_Duration : 0, callbacks);
            m_RenderedLoop++;
            if (m_LoopType == LoopType.Restart)
            {
                // Rewind silently, then play the next loop from before its start.
                Travel(0, false);
                m_Pos = -1;
            }
        }
        float p = m_LoopType == LoopType.Yoyo && (loop & 1) == 1 ? m_Duration - local : local;
        Travel(p, callbacks);
    }

    private protected override void RenderRewind()
    {
        if (m_Pos > 0) Travel(0, false);
        m_Pos = -1;
        m_RenderedLoop = -1;
        foreach (var it in m_Items) it.Tween?.ResetNested();
    }

    /// <summary>Moves the playhead to a position on the timeline, playing the items it passes.</summary>
    void Travel(float to, bool callbacks)
    {
        float from = m_Pos;
        if (to >= from)
        {
            for (int i = 0; i < m_Items.Count && !m_Killed; i++)
            {
                var it = m_Items[i];
                if (it.Tween == null)
                {
                    if (callbacks && it.Position <= to && (it.Position > from || from < 0)) Call(it.Callback);
                    continue;
                }
                if (it.Position > to || (it.End < from && from >= 0)) continue;
                PlayNested(it, to, callbacks);
            }
        }
        else
        {
            for (int i = m_Items.Count - 1; i >= 0 && !m_Killed; i--)
            {
                var it = m_Items[i];
                if (it.Tween == null)
                {
                    if (callbacks && it.Position >= to && it.Position < from) Call(it.Callback);
                    continue;
                }
                if (it.Position > from || it.End < to) continue;
                if (!it.Tween.m_Started) continue;
                PlayNested(it, to, callbacks);
            }
        }
        m_Pos = to;
    }

    static void PlayNested(Item it, float to, bool callbacks)
    {
        var t = it.Tween!;
        float local = to - it.Position - t.m_Delay;
        if (local < 0)
        {
            if (!t.m_Started) return;
            local = 0;
        }
        float full = t.FullDuration;
        // Times come from subtractions on the sequence's timeline: snap tiny shortfalls to the end.
        if (local > full || full - local < 1e-4f * MathF.Max(1f, full)) local = full;
        bool wasComplete = t.m_Completed;
        t.EnsureStarted();
        if (t.m_Killed) return;
        t.m_Elapsed = local;
        t.Render(local, callbacks);
        if (callbacks) Call(t.m_OnUpdate);
        if (local >= full && !wasComplete)
        {
            t.m_Completed = true;
            if (callbacks) Call(t.m_OnComplete);
        }
        else if (local < full) t.m_Completed = false;
    }
}

internal static class TweenResetExtensions
{
    internal static void ResetNested(this Tween t)
    {
        t.m_Completed = false;
        t.m_DoneLoops = 0;
    }
}
