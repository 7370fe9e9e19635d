using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace Engine;

/// <summary>
/// Jitter's own work in the step (pair search, contacts, solver, the tree's update) on its worker threads. Off, the
/// default, the step runs on the calling thread alone, as it always has. On, contacts are found and solved in an order
/// that depends on the threads, so where bodies rest on each other (a pile) they may settle a little differently from
/// run to run and from a step on one thread, and touch a step sooner or later: the same set-up stepped twice need not
/// end the same. Shots that meet one thing at a time meet the same things at the same steps. On the guard-map fight it was no faster
/// (one process switching every 20 frames on a loaded machine: 2 threads 5.6%, 4 threads 4.3%, 8 threads 1.1% slower).
/// </summary>
public sealed partial class PhysicsWorld
{
    int m_StepThreads;

    /// <summary>Whether Jitter's part of the step runs on its worker threads (see the remarks of this part).</summary>
    public bool MultiThreadedStep { get; set; }

    /// <summary>
    /// How many worker threads a multi-threaded step asks for; 0, the default, leaves Jitter's own count (about nine
    /// tenths of the processors). Jitter keeps one pool for the whole process: the count of the world stepping last wins.
    /// </summary>
    public int StepThreads
    {
        get => m_StepThreads;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_StepThreads = value;
        }
    }

    /// <summary>Steps the Jitter world, on its workers when asked.</summary>
    void StepJitter(float dt)
    {
        PlanTreeUpkeep();
        if (!MultiThreadedStep)
        {
            m_World.Step(dt, false);
            return;
        }
        if (m_StepThreads > 0 && JitterThreads.Instance.ThreadCount != m_StepThreads) JitterThreads.Instance.ChangeThreadCount(m_StepThreads);
        m_World.Step(dt, true);
    }
}
