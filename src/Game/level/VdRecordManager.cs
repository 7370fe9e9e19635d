using Mirvel.Net;
using Pb;

namespace Vardon;

/// <summary>
/// The scene's four records: taken from the player mirror when the scene starts (each null until the player has
/// one), so readers see the mirror's own objects; a save renews them before every part writes its share.
/// </summary>
public partial class VdRecordManager : InstacneBase<VdRecordManager>
{
    public HomeRecord? m_Home;
    public PlayerRecord? m_Player;
    public MissionRecord? m_Mission;
    public UsedRecord? m_Used;
    GameConfig? m_GameConfig;

    public VdRecordManager()
    {
        Engine.Debug.Log("VdRecordManager");
        var mirror = NetPlayer.GetInstance();
        m_Home = mirror.GetHomeRecord();
        m_Player = mirror.GetPlayerRecord();
        m_Mission = mirror.GetMissionRecord();
        m_Used = mirror.GetUsedRecord();
    }

    /// <summary>The player record a save fills; an empty one is made for a player who has none yet.</summary>
    public PlayerRecord GetPlayerRecord() => m_Player ??= new PlayerRecord();

    public HomeRecord? GetHomeRecord() => m_Home;

    public MissionRecord? GetMissionRecord() => m_Mission;

    public UsedRecord? GetUsedRecord() => m_Used;

    public HomeRecord? GetRecord() => m_Home;

    public CalendarData? GetCalendar() => GetCalendar(m_Home);

    public static CalendarData? GetCalendar(HomeRecord? record) => record?.Calendar;

    /// <summary>Starts a fresh player record for the next save.</summary>
    public PlayerRecord RenewPlayerRecord() => m_Player = new PlayerRecord();

    /// <summary>New empty home, player, mission and used records (a save at home).</summary>
    public void ResetHome()
    {
        m_Home = new HomeRecord();
        m_Player = new PlayerRecord();
        m_Mission = new MissionRecord();
        m_Used = new UsedRecord();
    }

    /// <summary>New empty player and mission records; home and used stay (a save in a chapter).</summary>
    public void ResetFight()
    {
        m_Player = new PlayerRecord();
        m_Mission = new MissionRecord();
    }

    /// <summary>The four records as they are now, to put back when a save does not go through.</summary>
    public (HomeRecord?, PlayerRecord?, MissionRecord?, UsedRecord?) Keep() => (m_Home, m_Player, m_Mission, m_Used);

    public void Restore((HomeRecord?, PlayerRecord?, MissionRecord?, UsedRecord?) kept) =>
        (m_Home, m_Player, m_Mission, m_Used) = kept;

    /// <summary>The current chapter's configuration, built on the first call and kept for the scene.</summary>
    public GameConfig GetChapterConfig() => m_GameConfig ??= new GameConfig(VdChapterManager.GetChapterID());

    /// <summary>Writes the calendar time into the home record; nothing without one or outside the home base.</summary>
    public static void SaveCalendar(int time)
    {
        var home = Instance?.m_Home;
        if (home == null || !VdChapterManager.IsHome()) return;
        home.Calendar ??= new CalendarData();
        home.Calendar.Time = time;
    }
}
