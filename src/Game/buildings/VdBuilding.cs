/*
 * Carries a building through its life: never built, under work, idle, dead. Upgrade takes payment
 * and stores an absolute end time on the game calendar; Update compares that time with the clock,
 * returns the building to Idle and reports the finished work to the missions. The level row comes
 * from GetConfig, which caches it by m_ConfigID. Set and Get load and save the state, and
 * subclasses react through OnChangeStatus, OnLoad and OpenUI.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Google.Protobuf;
using Mirvel;
using Mirvel.UI;
using Pb;
using StaticData;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Building;

/// <summary>
/// Get saves these as integers and Set casts them back, so changing a number would alter the
/// meaning of existing saves.
/// </summary>
public enum BuildStatus
{
    None = 0,
    Death = 1,
    Idle = 2,
    Upgrading = 3,
    Repairing = 4,
    Building = 5,
}

public enum BuildActionType
{
    Upgrade = 1,
    Repair = 2,
    Build = 3,
}

/// <summary>A level range and the object shown for it.</summary>
[Serializable]
public class LevelObjecs
{
    public int Lvs;
    public int Lve;
    public SceneObject? Object;
}

/// <summary>
/// A building of the home base or a tower: a kind and a level row, built, repaired and upgraded for materials over
/// game time. Never-built buildings stay hidden until a mission shows them.
/// </summary>
public class VdBuilding : VdPlayerSelect
{
    public const int BuildingLayer = 17;
    const float BlinkStep = 0.3f;

    /// <summary>
    /// The kind, while m_ConfigID names the row of the current level within that kind.
    /// </summary>
    public int m_OriginalID;
    public int m_ConfigID;
    /// <summary>
    /// A point in calendar time, not a duration.
    /// </summary>
    public int m_TimeEnd;
    public BuildStatus m_Status = BuildStatus.None;
    /// <summary>
    /// While true, OnLoad may hide the building; OnActiveBuild clears it once a mission has shown
    /// the building.
    /// </summary>
    public bool m_bCheckActive = true;

    [NonSerialized] protected cfg_build_original? m_Config_Original;
    [NonSerialized] protected cfg_build? m_Config;
    [NonSerialized] protected MeshRenderer[] m_Renders = Array.Empty<MeshRenderer>();
    [NonSerialized] protected VdHealth? m_Health;
    [NonSerialized] protected readonly MissionEventParam m_BuildEventParam = new(MType.Build);
    /// <summary>
    /// Held in a field so that registering and unregistering use the same delegate instance.
    /// </summary>
    [NonSerialized] readonly Action<int> m_OnActiveBuild;
    [NonSerialized] static readonly WaitForSeconds s_BlinkWait = new(BlinkStep);

    public VdBuilding() => m_OnActiveBuild = OnActiveBuild;

    public int ConfigID => m_ConfigID;
    public int OriginalID { set => m_OriginalID = value; }
    public VdHealth? Health => m_Health;

    protected override void Awake()
    {
        base.Awake();
        m_Health = GetComponent<VdHealth>();
        // Includes inactive children. Renderers added later are not in this array, so SetVisible
        // does not reach them.
        m_Renders = GetComponentsInChildren<MeshRenderer>(true);
        SceneObject.Layer = BuildingLayer;
        GetOriginal();
        GetConfig();
        EventHandler.RegisterEvent(EventName.MakeBuildActive, m_OnActiveBuild);
        Debug.Log("Awake:" + SceneObject.Name + " : " + m_OriginalID.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        // Unregistered on destruction rather than on disabling: a hidden building must still hear
        // the event that shows it.
        EventHandler.UnregisterEvent(EventName.MakeBuildActive, m_OnActiveBuild);
        base.OnDestroy();
    }

    // Rows ------------------------------------------------------------------------------------------

    /// <summary>The current level row; an id naming no row falls back to the kind's level 1, whose id is kept.</summary>
    public cfg_build? GetConfig()
    {
        // The cache holds only while the ids agree, so assigning m_ConfigID is enough to change
        // level.
        if (m_Config != null && m_Config.id == m_ConfigID) return m_Config;
        // Ids start at 1: an unset level or kind names no row.
        var db = ManagerConfig.GetInstance();
        m_Config = m_ConfigID > 0 ? db.GetConfig<cfg_build>(m_ConfigID) : null;
        if (m_Config == null)
        {
            // With m_ConfigID 0 and kind 5101, this yields level 1 of 5101 and stores that row's
            // id. With no valid kind either, the result is null and the id becomes 0.
            m_Config = m_OriginalID > 0 ? db.GetBuild(m_OriginalID, 1) : null;
            m_ConfigID = m_Config?.id ?? 0;
        }
        return m_Config;
    }

    public cfg_build_original? GetOriginal()
    {
        if (m_Config_Original != null && m_Config_Original.id == m_OriginalID) return m_Config_Original;
        m_Config_Original = m_OriginalID > 0 ? ManagerConfig.GetInstance().GetConfig<cfg_build_original>(m_OriginalID) : null;
        return m_Config_Original;
    }

    /// <summary>
    /// Follows the chain of levels: same bid, and a preid pointing at the current row. Null when no
    /// row follows.
    /// </summary>
    public cfg_build? GetNextUpgrade()
    {
        var row = GetConfig();
        if (row == null) return null;
        return ManagerConfig.GetInstance().GetConfig<cfg_build>(x => x.bid == row.bid && x.preid == row.id);
    }

    /// <summary>
    /// The same search returning every match, for a level with more than one successor.
    /// </summary>
    public List<cfg_build>? GetNextUpgradeList()
    {
        var row = GetConfig();
        if (row == null) return null;
        return ManagerConfig.GetInstance().GetConfigs<cfg_build>(x => x.bid == row.bid && x.preid == row.id);
    }

    /// <summary>
    /// Only checks that the row directly follows the current one and that its cost is at hand;
    /// nothing is paid.
    /// </summary>
    public bool CanUpgrade(int nextid)
    {
        var next = ManagerConfig.GetInstance().GetConfig<cfg_build>(nextid);
        var row = GetConfig();
        return next != null && row != null && next.preid == row.id && BuildPay.HasItemsBoth(next.upgrade);
    }

    // State -----------------------------------------------------------------------------------------

    public bool NeedRepair() =>
        (m_Status == BuildStatus.Idle && m_Health != null && m_Health.HealthRate < 0.1f) || m_Status == BuildStatus.None;

    public BuildStatus GetBuildStatus() => m_Status;

    /// <summary>
    /// Without a calendar the time counts as 0.
    /// </summary>
    protected static int Now() => VdCalendar.Instance?.GetTime() ?? 0;

    public virtual int GetTimeRemain() => m_TimeEnd - Now();

    protected override void Update()
    {
        // None and Death have no case, so a building leaves them only through other calls.
        switch (m_Status)
        {
            case BuildStatus.Idle:
                if (m_Health != null && m_Health.HealthRate <= 0f)
                {
                    m_Status = BuildStatus.Death;
                    m_Health.HealthRate = 0f;
                    OnChangeStatus();
                }
                break;
            case BuildStatus.Upgrading:
            case BuildStatus.Repairing:
            case BuildStatus.Building:
                if (GetTimeRemain() <= 0)
                {
                    // The status and full health are set before OnChangeStatus, so an override
                    // already sees the finished state. Repairs, builds and upgrades all end at
                    // full health.
                    m_Status = BuildStatus.Idle;
                    if (m_Health != null) m_Health.HealthRate = 1f;
                    OnChangeStatus();
                    BuildOverMission();
                }
                break;
        }
    }

    public void BuildOverMission()
    {
        var row = GetConfig();
        if (row == null) return;
        // One parameter object is reused for each report, so a listener that needs the values
        // later must copy them.
        m_BuildEventParam.ID = row.bid;
        m_BuildEventParam.Count = 1;
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_BuildEventParam);
    }

    /// <summary>The row an action runs on, what it costs and the status it starts; false when it cannot run.</summary>
    protected bool ActionRow(BuildActionType type, int nextid, out cfg_build row, out string? cost, out BuildStatus next)
    {
        cfg_build? found = null;
        cost = null;
        next = BuildStatus.None;
        switch (type)
        {
            case BuildActionType.Build:
                found = GetConfig();
                cost = found?.build;
                next = BuildStatus.Building;
                break;
            case BuildActionType.Repair:
                found = GetConfig();
                cost = found?.repair;
                next = BuildStatus.Repairing;
                break;
            case BuildActionType.Upgrade:
                found = ManagerConfig.GetInstance().GetConfig<cfg_build>(nextid);
                var current = GetConfig();
                // Levels cannot be skipped: the requested row must name the current one as its
                // preid.
                if (found == null || current == null || found.preid != current.id) found = null;
                cost = found?.upgrade;
                next = BuildStatus.Upgrading;
                break;
        }
        // May be null despite its type; callers can use it only when the method returns true.
        row = found!;
        return found != null;
    }

    /// <summary>Starts a build, repair or upgrade paid from bag and warehouse; false, changing nothing, when refused.</summary>
    public virtual bool Upgrade(BuildActionType type, int nextid)
    {
        var calendar = VdCalendar.Instance;
        if (calendar == null || (m_Status != BuildStatus.None && m_Status != BuildStatus.Idle)) return false;
        int now = calendar.GetTime();
        if (!ActionRow(type, nextid, out var row, out var cost, out var next)) return false;
        // Payment is the last test and the first change, so every earlier refusal leaves bag and
        // building untouched.
        if (!BuildPay.UseItemsBoth(cost)) return false;
        // The new level's row is current from the start of the work, not from its end.
        if (type == BuildActionType.Upgrade) m_ConfigID = nextid;
        // With the clock at 1000 and a row time of 300, the work ends at 1300.
        m_TimeEnd = now + row.time;
        m_Status = next;
        OnChangeStatus();
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        return true;
    }

    // Visibility and the blink ----------------------------------------------------------------------

    public void SetVisible(bool visible)
    {
        foreach (var r in m_Renders)
            if (r != null) r.Enabled = visible;
    }

    public virtual void OnActiveBuild(int id)
    {
        if (id != m_OriginalID) return;
        // Activated before the routine is started on it.
        SceneObject.SetActive(true);
        m_bCheckActive = false;
        if (VdManagerMono.isInitialized()) StartRoutine(ShowBuildActive(5));
    }

    /// <summary>
    /// Each blink takes two waits of 0.3 seconds, so the five blinks asked for by OnActiveBuild
    /// last about 3 seconds. The camera follows the building meanwhile and is released at the end.
    /// </summary>
    public IEnumerator ShowBuildActive(int n)
    {
        var tip = PropTip.Instance;
        if (tip != null && tip.IsActive()) EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, false, null);
        if (UIPopupManager.HasInstance) UIPopupManager.GetInstance().Clear();
        var camera = SceneObject.FindObjectOfType<ICameraFollow>();
        camera?.SetTargetFollow(Transform);
        for (int i = 0; i < n; i++)
        {
            yield return s_BlinkWait;
            SetVisible(false);
            yield return s_BlinkWait;
            SetVisible(true);
        }
        camera?.SetTargetFollow(null);
    }

    // Use -------------------------------------------------------------------------------------------

    public override void StartAction(CharacterBase character)
    {
        base.StartAction(character);
        OpenUI();
    }

    public virtual void OpenUI() => Debug.Log("OnOpenBuildUI");

    /// <summary>Hands this building to the named screen and pushes it; nothing more when the scene has no such screen.</summary>
    protected void OpenScreen(string screenName)
    {
        foreach (var screen in SceneObject.FindObjectsOfType<IBuildingScreen>(true))
        {
            if (screen.ScreenName != screenName) continue;
            screen.OnOpenBuilding(this);
            UIPopupManager.GetInstance().Push(screen as UIPrefabBase);
            return;
        }
    }

    public virtual void Initialize()
    {
        m_Status = BuildStatus.None;
        if (m_Health != null) m_Health.Health = 0f;
    }

    public virtual void OnChangeStatus() { }

    public virtual void OnLoad()
    {
        // Hides buildings that were never built, and idle ones below a tenth of their health,
        // unless a mission has already shown them.
        if (NeedRepair() && m_bCheckActive) SceneObject.SetActive(false);
    }

    // Saved form ------------------------------------------------------------------------------------

    public virtual void Set(IMessage? message)
    {
        // Null or another message type leaves the fields as they are, but OnLoad and
        // OnChangeStatus still run.
        if (message is BuildData data)
        {
            m_ConfigID = data.Cid;
            if (m_Health != null) m_Health.Health = data.Health;
            m_TimeEnd = data.TimeEnd;
            m_Status = (BuildStatus)data.BuildStatus;
        }
        OnLoad();
        OnChangeStatus();
    }

    public virtual BuildData? Get() => new BuildData
    {
        Cid = m_ConfigID,
        Health = SavedHealth(),
        TimeEnd = m_TimeEnd,
        BuildStatus = (int)m_Status,
    };

    // Truncated toward zero, but a living building keeps at least 1 so that it does not come back dead.
    int SavedHealth()
    {
        if (m_Health == null) return 0;
        float health = m_Health.Health;
        if (float.IsNaN(health)) return 0;
        // Clamped before the cast, since converting a float outside the int range gives no defined
        // value. For example, 37.9 is saved as 37, and 0.4 becomes 0 here and is raised to 1
        // below.
        int saved = health >= int.MaxValue ? int.MaxValue : health <= int.MinValue ? int.MinValue : (int)health;
        if (saved < 1 && health > 0f && m_Status != BuildStatus.Death) saved = 1;
        return saved;
    }
}
