using Engine;
using Mirvel.Net;

namespace Vardon;

/// <summary>The start-up of the home base: the calendar's speed, the trader's ledger, the saved clock and missions.</summary>
public class VdHomeManager : InstacneBase<VdHomeManager>
{
    public VdHomeManager()
    {
        Debug.Log("VdManager");
        GameRandom.InitState(VdConfig.RandomSeed());
    }

    public override void Awake()
    {
        VdCalendar.SetScale(VdRecordManager.GetInstance().GetChapterConfig().timeScale);
        VdUsedItemManger.GetInstance();
    }

    /// <summary>
    /// The first visit starts the home missions of the configuration; later visits set the saved clock. Then the
    /// saved missions return and the role level is reported.
    /// </summary>
    public override void Start()
    {
        var records = VdRecordManager.GetInstance();
        var missions = VdMissionManager.GetInstance();
        var home = records.GetHomeRecord();
        if (home == null) missions.Load(records.GetChapterConfig());
        else if (VdCalendar.Instance is { } calendar && home.Calendar != null) calendar.SetTime(home.Calendar.Time);
        missions.Load(records.GetMissionRecord());
        NetPlayer.GetInstance().LevelUpEvent();
    }
}
