using StaticData;

namespace Vardon;

/// <summary>The driver's view of a chapter row: calendar speed, starting missions and traps switched off.</summary>
public class GameConfig
{
    public int timeScale = 300;
    public string missionid = "1001|1002";
    public string trapsClosed = "";

    public GameConfig(int id)
    {
        if (id == 0) VdTowerManager.SetMaxTower(0);
        Load(id);
    }

    /// <summary>Copies the chapter's row; id 0 or below is the home base's row. No row keeps the values.</summary>
    public void Load(int id)
    {
        var row = id <= 0 ? HomeRow() : Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_chapter>(id);
        if (row == null) return;
        timeScale = row.timeScale;
        missionid = row.missionid ?? "";
        trapsClosed = row.trapsClosed ?? "";
        VdTowerManager.SetMaxTower(row.tower_count);
    }

    static cfg_chapter? HomeRow()
    {
        var rows = Mirvel.ManagerConfig.GetInstance().GetConfigs<cfg_chapter>();
        if (rows == null) return null;
        foreach (var row in rows)
            if (string.Equals(row.mapScene, "Level_Home", StringComparison.Ordinal)) return row;
        return null;
    }
}
