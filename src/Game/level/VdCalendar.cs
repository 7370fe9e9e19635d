using Engine;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// The game clock of the home base: game seconds run <see cref="GetScale"/> times faster than the engine's scaled
/// time, so anything that speeds the engine up (sleeping) speeds the clock up too. Every home timer compares
/// <see cref="GetTime"/>.
/// </summary>
public class VdCalendar : Behaviour
{
    static VdCalendar? s_Instance;

    /// <summary>Game seconds per second of engine time.</summary>
    public static int m_TimeScale = 500;

    public DateTime m_Date = DateTime.MinValue;
    public TimeSpan m_TimeSpan;
    public DateTime m_NextDate = DateTime.MinValue;
    public int m_LastHour = -1;
    public int m_LastDay = -1;

    [NonSerialized] readonly MissionEventParam m_MissonEventParam = new(MType.Alive, true);
    [NonSerialized] readonly Action m_OnSave;

    public VdCalendar() => m_OnSave = OnSave;

    /// <summary>The calendar of the running scene, or null.</summary>
    public static VdCalendar? Instance => s_Instance != null ? s_Instance : null;

    public static void SetScale(int scale) => m_TimeScale = scale;

    /// <summary>Real time while a wave is pending or alive, else the scene's speed.</summary>
    public static int GetScale() => VdCenterSpawner.HasEnemy() ? 1 : m_TimeScale;

    protected override void Awake()
    {
        SetTime(0);
        s_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.StartSave, m_OnSave);

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.StartSave, m_OnSave);

    public void SetTime(int seconds)
    {
        m_Date = DateTime.MinValue.AddSeconds(Math.Max(0, seconds));
        m_TimeSpan = m_Date - DateTime.MinValue;
        m_LastDay = (int)m_TimeSpan.TotalDays;
        m_LastHour = m_Date.Hour;
    }

    public void AddTime(float dt)
    {
        m_Date = m_Date.AddSeconds((double)GetScale() * dt);
        m_TimeSpan = m_Date - DateTime.MinValue;
    }

    /// <summary>Game time in whole seconds (truncated).</summary>
    public int GetTime() => (int)m_TimeSpan.TotalSeconds;

    public TimeSpan CurrentTimeSpan() => m_TimeSpan;

    public static int Hour() => Instance?.m_Date.Hour ?? 0;

    public static int Day() => Instance != null ? (int)Instance.m_TimeSpan.TotalDays : 1;

    public virtual void OnSave() => VdRecordManager.SaveCalendar(GetTime());

    /// <summary>Nothing to update: the waves keep their own timing.</summary>
    public void UpdateSpawnerConfig() { }

    protected override void Update()
    {
        AddTime(Time.DeltaTime);
        double toNext = (m_NextDate - m_Date).TotalSeconds;
        EventHandler.ExecuteEvent(EventName.ShowCalendar, m_Date, toNext > 0 ? (float)toNext : 0f);
        if (m_Date.Hour != m_LastHour)
        {
            EventHandler.ExecuteEvent(EventName.CalendarTime, m_Date);
            m_LastHour = m_Date.Hour;
        }
        int days = (int)m_TimeSpan.TotalDays;
        if (days != m_LastDay)
        {
            m_MissonEventParam.ID = 0;
            m_MissonEventParam.Count = days;
            EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissonEventParam);
            m_LastDay = days;
        }
    }
}
