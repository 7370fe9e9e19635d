using Engine;
using Mirvel;
using Mirvel.Net;
using Pb;

namespace Vardon;

/// <summary>
/// The chapter of the scene and the start-up of a chapter scene. The chapter id outlives the scene: -1 until a
/// chapter is chosen, 0 the home base, else a chapter row (700002 the first fight).
/// </summary>
public class VdChapterManager : InstacneBase<VdChapterManager>
{
    public const int TutorialChapter = 700002;

    static int m_ChapterID = -1;

    public VdChapterManager()
    {
        Debug.Log("VdChapterManager");
        GameRandom.InitState(VdConfig.RandomSeed());
    }

    public static bool IsHome() => m_ChapterID == 0;

    public static int GetChapterID() => m_ChapterID;

    public static void SetChapterID(int id) => m_ChapterID = id;

    /// <summary>A scene started on its own takes this id while none is chosen.</summary>
    public static void SetTestChapterID(int id)
    {
        if (m_ChapterID < 0) m_ChapterID = id;
    }

    /// <summary>The chapter's missions, its closed traps switched off, the home chains restored, the level reported.</summary>
    public override void Start()
    {
        var config = VdRecordManager.GetInstance().GetChapterConfig();
        var missions = VdMissionManager.GetInstance();
        missions.Load(config);
        foreach (var id in Mirvel.Configs.ConfigParse.ParseIntList(config.trapsClosed))
            EventHandler.ExecuteEvent(EventName.TrapActive, id, false);
        missions.Load(VdRecordManager.GetInstance().GetMissionRecord());
        NetPlayer.GetInstance().LevelUpEvent();
    }
}

/// <summary>Account props used up by the home trader: one entry per prop id.</summary>
public class UsedItem
{
    public int ID;
    public int Count;

    public UsedItem(int id, int count)
    {
        ID = id;
        Count = count;
    }
}

/// <summary>
/// The ledger of account tickets the home trader has spent since the last save, started from the saved used
/// record. It lives on a scene object "UsedManager" of its own, so it goes with the scene.
/// </summary>
public class VdUsedItemManger : Behaviour
{
    static VdUsedItemManger? s_Instance;

    public readonly List<UsedItem> m_List = new();

    public static VdUsedItemManger GetInstance()
    {
        if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
        s_Instance = new SceneObject("UsedManager").AddComponent<VdUsedItemManger>();
        s_Instance.Initialize();
        return s_Instance;
    }

    /// <summary>Fills the list from the record manager's used record; empty without one.</summary>
    public void Initialize()
    {
        m_List.Clear();
        var used = VdRecordManager.GetInstance().GetUsedRecord();
        if (used == null) return;
        foreach (var item in used.Items) m_List.Add(new UsedItem(item.Id, item.Count));
    }

    /// <summary>The entry of the prop; a new (id, 0) entry that is not listed when there is none.</summary>
    public UsedItem GetItem(int id)
    {
        foreach (var item in m_List)
            if (item.ID == id) return item;
        return new UsedItem(id, 0);
    }

    /// <summary>The account's count of the prop minus what was used; 0 without the prop.</summary>
    public int GetItemCount(int id)
    {
        var prop = NetPlayer.GetInstance().GetProp(id);
        if (prop == null) return 0;
        return prop.Count - GetItem(id).Count;
    }

    public void AddItem(int id, int count)
    {
        foreach (var item in m_List)
        {
            if (item.ID != id) continue;
            item.Count += count;
            return;
        }
        m_List.Add(new UsedItem(id, count));
    }

    /// <summary>Appends every entry, in list order, to the record manager's used record.</summary>
    public void Save()
    {
        var used = VdRecordManager.GetInstance().GetUsedRecord();
        if (used == null) return;
        foreach (var item in m_List) used.Items.Add(new Pb.UsedItem { Id = item.ID, Count = item.Count });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
