namespace Engine.Tweening;

/// <summary>
/// Plays the tweens of one engine in its tween phase (after Update, routines and delayed calls). Tweens made
/// while tweens are playing start in the next frame. A tween whose target is a destroyed engine object is killed.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> m_Tweens = new();
    bool m_Updating;
    int m_Removed;

    public override int Order => SystemOrder.Tweens;

    /// <summary>Top-level tweens still alive.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in m_Tweens) if (!t.m_Killed && t.m_Registered) n++;
            return n;
        }
    }

    internal void Add(Tween t) => m_Tweens.Add(t);

    internal void Remove(Tween t)
    {
        t.m_Registered = false;
        m_Removed++;
        if (!m_Updating) Compact();
    }

    public override void Update(float dt)
    {
        var clock = Runtime.Clock;
        float scaled = clock.DeltaTime, unscaled = clock.UnscaledDeltaTime;
        m_Updating = true;
        try
        {
            int n = m_Tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = m_Tweens[i];
                if (t.m_Killed || !t.m_Registered) { m_Removed++; continue; }
                if (t.Target is EngineObject eo && eo.IsDestroyed) { t.Kill(); m_Removed++; continue; }
                try { t.Advance(t.m_Unscaled ? unscaled : scaled); }
                catch (Exception e) { Debug.LogException(e); t.Kill(); }
                if (t.m_Killed) m_Removed++;
            }
        }
        finally { m_Updating = false; }
        if (m_Removed > 0) Compact();
    }

    void Compact()
    {
        m_Tweens.RemoveAll(static t => t.m_Killed || !t.m_Registered);
        m_Removed = 0;
    }

    static bool Matches(Tween t, object target) => ReferenceEquals(t.Target, target) || t.Id != null && t.Id.Equals(target);

    internal int KillWhere(object target, bool complete)
    {
        int n = 0;
        foreach (var t in m_Tweens.ToArray())
            if (!t.m_Killed && t.m_Registered && Matches(t, target)) { t.Kill(complete); n++; }
        m_Removed += n;
        if (!m_Updating && n > 0) Compact();
        return n;
    }

    /// <summary>
    /// Kills (without completing) every tween whose target is the object, one of its components, or anything
    /// below it in the hierarchy; for objects reused to show something else.
    /// </summary>
    internal int KillWithin(SceneObject root)
    {
        var rootTransform = root.Transform;
        int n = 0, count = m_Tweens.Count; // tweens made by kill callbacks are left alone
        for (int i = 0; i < count; i++)
        {
            var t = m_Tweens[i];
            if (t.m_Killed || !t.m_Registered) continue;
            var at = t.Target switch
            {
                Component { IsDestroyed: false } c => c.Transform,
                SceneObject { IsDestroyed: false } o => o.Transform,
                _ => null,
            };
            if (at == null || at != rootTransform && !at.IsChildOf(rootTransform)) continue;
            t.Kill();
            n++;
        }
        m_Removed += n;
        if (!m_Updating && n > 0) Compact();
        return n;
    }

    internal int CompleteWhere(object target)
    {
        int n = 0;
        foreach (var t in m_Tweens.ToArray())
            if (!t.m_Killed && t.m_Registered && Matches(t, target)) { t.Complete(); n++; }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in m_Tweens)
            if (!t.m_Killed && t.m_Registered && !t.m_Completed && Matches(t, target)) return true;
        return false;
    }

    internal void KillAll(bool complete)
    {
        foreach (var t in m_Tweens.ToArray()) if (!t.m_Killed) t.Kill(complete);
        if (!m_Updating) Compact();
    }

    public override void Shutdown()
    {
        foreach (var t in m_Tweens) t.m_Killed = true;
        m_Tweens.Clear();
    }
}
