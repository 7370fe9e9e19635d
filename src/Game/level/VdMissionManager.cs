using Pb;

namespace Vardon;

/// <summary>The chapter missions active in the scene.</summary>
public class VdMissionManager : InstacneBase<VdMissionManager>
{
    /// <summary>Adds the chapter's starting missions.</summary>
    public void Load(GameConfig config) { }

    /// <summary>Restores the saved home-chain missions; nothing for a null record.</summary>
    public void Load(MissionRecord? record) { }

    public void UpdateMission(MissionEventParam param) { }

    /// <summary>Writes the home-chain missions into a new record.</summary>
    public void SaveRecord(MissionRecord record) { }
}
