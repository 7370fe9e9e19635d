using Engine;

namespace Vardon;

/// <summary>The states of a gameplay scene.</summary>
public enum GStatus
{
    Running = 0,
    Pausing = 1,
    Ended = 2,
}

/// <summary>Whether the scene's game runs: characters and turrets run their logic only while it does.</summary>
public class VdGameStatus : InstacneBase<VdGameStatus>
{
    GStatus m_Status = GStatus.Running;

    public VdGameStatus() => Debug.Log("VdGameStatus");

    public bool IsRunning() => m_Status == GStatus.Running;

    public GStatus Status => m_Status;

    /// <summary>Raised when a status leaves Running (for that instance it never comes back).</summary>
    public static event Action? LeftRunning;

    /// <summary>Changes the status only while it is running; once not running it stays.</summary>
    public void SetStatus(GStatus status)
    {
        if (m_Status != GStatus.Running) return;
        m_Status = status;
        if (status != GStatus.Running) LeftRunning?.Invoke();
    }
}

/// <summary>The result of a chapter, the argument of the event "GameStatus"; false means lost.</summary>
public class GameStatus
{
    public bool Success;
}
