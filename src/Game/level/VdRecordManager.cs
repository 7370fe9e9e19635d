using Mirvel.Net;
using Pb;

namespace Vardon;

/// <summary>The per-scene record manager: the records renewed for the save in progress.</summary>
public partial class VdRecordManager : InstacneBase<VdRecordManager>
{
    PlayerRecord m_PlayerRecord = new();
    HomeRecord? m_Home;

    /// <summary>Starts with the home record the player mirror holds.</summary>
    public VdRecordManager()
    {
        Engine.Debug.Log("VdRecordManager");
        m_Home = NetPlayer.GetInstance().GetHomeRecord();
    }

    public PlayerRecord GetPlayerRecord() => m_PlayerRecord;

    /// <summary>Starts a fresh player record for the next save.</summary>
    public PlayerRecord RenewPlayerRecord() => m_PlayerRecord = new PlayerRecord();

    public HomeRecord? GetHomeRecord() => m_Home;

    /// <summary>A new empty home record for a save to fill.</summary>
    public void ResetHome() => m_Home = new HomeRecord();

    /// <summary>Writes the calendar time into the home record; nothing without one.</summary>
    public static void SaveCalendar(int time)
    {
        var home = Instance?.m_Home;
        if (home == null) return;
        home.Calendar ??= new CalendarData();
        home.Calendar.Time = time;
    }
}
