namespace Mirvel.Net;

/// <summary>Kinds of objects bound to account missions; the binding itself does not use them.</summary>
public static class MissionType
{
    public const int Dialog = 1;
    public const int PressButton = 2;
    public const int UseItem = 3;
    public const int EnterLevel = 4;
    public const int FinishLevel = 5;
    public const int KillEnemy = 6;
}

/// <summary>
/// Keeps, per account mission, the scene objects bound to it: refreshes them after a scene load, announces
/// the missions that have none, and removes them when a delete reply removes their mission.
/// </summary>
public sealed class MissionManager
{
    static MissionManager? _instance;

    readonly Dictionary<int, List<MissionBase>> m_MissionList = new();

    /// <summary>Raised for a mission that has no entry yet, so that a scene component can make its object.</summary>
    public event Action<GMission>? OnAddMission;

    MissionManager()
    {
        NetPlayer.GetInstance().OnMissionDelete += OnMissionDelete;
    }

    public static MissionManager GetInstance() => _instance ??= new MissionManager();

    internal static bool HasInstance => _instance != null;

    /// <summary>The binding when it exists; nothing is made.</summary>
    internal static MissionManager? Existing => _instance;

    /// <summary>Unsubscribes and drops the binding; the next <see cref="GetInstance"/> makes a fresh one.</summary>
    public static void Destroy()
    {
        if (_instance == null) return;
        _instance.OnDestry();
        _instance = null;
    }

    public void OnDestry()
    {
        NetPlayer.GetInstance().OnMissionDelete -= OnMissionDelete;
    }

    /// <summary>Binds an object to a mission; an object bound twice is listed twice.</summary>
    public void AddMission(GMission mission, MissionBase ui)
    {
        ArgumentNullException.ThrowIfNull(mission);
        if (!m_MissionList.TryGetValue(mission.Id, out var list)) m_MissionList[mission.Id] = list = new List<MissionBase>();
        list.Add(ui);
    }

    /// <summary>Unbinds one listing of the object; the mission's entry stays, possibly empty.</summary>
    public void RemoveMission(GMission mission, MissionBase ui)
    {
        if (mission != null && m_MissionList.TryGetValue(mission.Id, out var list)) list.Remove(ui);
    }

    /// <summary>Refreshes the objects of a mission that has an entry, or announces a mission that has none.</summary>
    public void UpdateMission(GMission mission)
    {
        if (m_MissionList.TryGetValue(mission.Id, out var list))
        {
            // Objects destroyed without a disable step (never woken) leave here.
            list.RemoveAll(ui => !ui);
            foreach (var ui in list.ToArray())
                if (ui) ui.CheckUpdate();
            return;
        }
        OnAddMission?.Invoke(mission);
    }

    /// <summary>Every mirrored mission, in mirror order.</summary>
    public void UpdateMissions()
    {
        foreach (var mission in NetPlayer.GetInstance().GetMissions().GetArray()) UpdateMission(mission);
    }

    /// <summary>Drops the mission's entry, then tells each object that was bound, in binding order.</summary>
    public void OnMissionDelete(int id)
    {
        if (!m_MissionList.Remove(id, out var list)) return;
        foreach (var ui in list)
            if (ui) ui.OnDelete();
    }

    /// <summary>The objects bound to a mission, or null without an entry.</summary>
    public IReadOnlyList<MissionBase>? GetBound(int id) => m_MissionList.TryGetValue(id, out var list) ? list : null;

    /// <summary>Drops the binding without touching the mirror (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
