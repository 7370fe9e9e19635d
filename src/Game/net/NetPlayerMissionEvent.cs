using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// One mission-progress action, the argument of the event "UpdateMission". Each raiser keeps one and
/// refills it before every raise.
/// </summary>
public class MissionEventParam
{
    /// <summary>What happened.</summary>
    public MType Type;

    /// <summary>Which thing; 0 when the action names none.</summary>
    public int ID;

    /// <summary>How many, or the new total.</summary>
    public int Count;

    /// <summary>True when <see cref="Count"/> replaces the progress instead of adding to it.</summary>
    public bool Override;

    public MissionEventParam() { }

    public MissionEventParam(MType type, bool overRide = false)
    {
        Type = type;
        Override = overRide;
    }

    public void Update(MType type, int id, int count, bool overRide)
    {
        Type = type;
        ID = id;
        Count = count;
        Override = overRide;
    }

    /// <summary>Sets the id and the count; the kind and the override flag stay.</summary>
    public void Update(int id, int count)
    {
        ID = id;
        Count = count;
    }
}
