namespace Engine;

/// <summary>
/// A behaviour whose update only counts game time: each frame <see cref="Elapsed"/> grows by
/// <see cref="Time.DeltaTime"/>, then <see cref="OnTimeUp"/> runs if <see cref="Limit"/> is below it. The update walk
/// keeps the count in its own entry, so the object is not touched each frame, only when its time is up.
/// </summary>
public abstract class TimerBehaviour : Behaviour
{
    // While the behaviour is in the update walk, the walk's entry holds the current count; the limit is written to
    // both. The count comes back here when it leaves the walk (or is copied).
    internal float m_Elapsed;
    internal float m_Limit;
    [NonSerialized] internal BehaviourList? m_Walk;

    bool InWalk => m_UpdateSlot >= 0 && m_Walk != null;

    /// <summary>Game time counted so far.</summary>
    protected float Elapsed
    {
        get => InWalk ? m_Walk!.ElapsedAt(m_UpdateSlot) : m_Elapsed;
        set
        {
            m_Elapsed = value;
            if (InWalk) m_Walk!.ElapsedAt(m_UpdateSlot) = value;
        }
    }

    /// <summary>The count past which the time is up.</summary>
    protected float Limit
    {
        get => m_Limit;
        set
        {
            m_Limit = value;
            if (InWalk) m_Walk!.LimitAt(m_UpdateSlot) = value;
        }
    }

    /// <summary>Called in the frame's update, at this behaviour's place, each frame the count is past the limit.</summary>
    protected internal abstract override void OnTimeUp();

    // What the walk does in its entry; here for a call made from outside the walk.
    protected internal sealed override void Update()
    {
        Elapsed += Time.DeltaTime;
        if (Limit < Elapsed) OnTimeUp();
    }

    /// <summary>Brings the walk's count back to the field (before the fields are copied).</summary>
    internal void SettleCount()
    {
        if (InWalk) m_Elapsed = m_Walk!.ElapsedAt(m_UpdateSlot);
    }
}
