using Mirvel.Net;
using Pb;

namespace Vardon;

// The home record as the buildings and the calendar need it until the full record manager (player, mission and
// used records, the save road) replaces this file.
public partial class VdRecordManager
{
    HomeRecord? m_Home;

    public VdRecordManager()
    {
        Engine.Debug.Log("VdRecordManager");
        m_Home = NetPlayer.GetInstance().GetHomeRecord();
    }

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
