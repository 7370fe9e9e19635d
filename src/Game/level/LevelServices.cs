using Engine;
using Mirvel.Net;

namespace Vardon;

/// <summary>The current chapter of the scene: 0 is the home base, 700002 the tutorial.</summary>
public static class VdChapterManager
{
    public const int TutorialChapter = 700002;

    static int s_ChapterID;

    public static bool IsHome() => s_ChapterID == 0;

    public static int GetChapterID() => s_ChapterID;

    public static void SetChapterID(int id) => s_ChapterID = id;
}

/// <summary>Counts the account tickets already spent in this scene.</summary>
public class VdUsedItemManger : Behaviour
{
    static VdUsedItemManger? s_Instance;

    readonly Dictionary<int, int> m_Used = new();

    public static VdUsedItemManger GetInstance()
    {
        if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
        s_Instance = new SceneObject("UsedManager").AddComponent<VdUsedItemManger>();
        return s_Instance;
    }

    /// <summary>The account's count of the prop minus what was used; 0 without the prop.</summary>
    public int GetItemCount(int id)
    {
        var prop = NetPlayer.GetInstance().GetProp(id);
        if (prop == null) return 0;
        m_Used.TryGetValue(id, out var used);
        return prop.Count - used;
    }

    public void AddItem(int id, int count)
    {
        m_Used.TryGetValue(id, out var used);
        m_Used[id] = used + count;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
