using Engine;
using Mirvel;
using Mirvel.Configs;
using StaticData;

namespace Vardon;

public partial class VdManagerMono
{
    /// <summary>The home base's chapter row, whose missions are the home chains.</summary>
    public const int HomeMissionChapter = 700100;

    /// <summary>Chosen reward alternative per chapter-mission id.</summary>
    [NonSerialized] public readonly Dictionary<int, int> RewardIndex = new();

    /// <summary>The home base's mission ids, computed once per run.</summary>
    public static List<int>? HomeMisionList;

    /// <summary>
    /// A chapter's mission ids, each followed by the missions its chain reaches through <c>nextid</c> and
    /// <c>nextid2</c>; a link to a missing row ends that branch, and an id already listed ends it too (a cycle).
    /// A first id without a row is listed alone.
    /// </summary>
    public static List<int> OnGetChapterMissions(int id)
    {
        var list = new List<int>();
        var chapter = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(id);
        if (chapter == null) return list;
        var seen = new HashSet<int>();
        foreach (int first in ConfigParse.ParseIntList(chapter.missionid)) Follow(first, true, list, seen);
        return list;
    }

    static void Follow(int id, bool first, List<int> list, HashSet<int> seen)
    {
        if (seen.Contains(id)) return;
        var row = ManagerConfig.GetInstance().GetConfig<cfg_chapter_mission>(id);
        if (row == null && !first) return;
        seen.Add(id);
        list.Add(id);
        if (row == null) return;
        if (row.nextid != 0) Follow(row.nextid, false, list, seen);
        if (row.nextid2 > 0) Follow(row.nextid2, false, list, seen);
    }

    /// <summary>
    /// Draws each mission's reward alternative, before any mission exists: the home chains, then, in a chapter,
    /// the chapter's missions. The map is published to the rewards parser while the driver lives.
    /// </summary>
    public void OnSetRandomReward()
    {
        HomeMisionList ??= OnGetChapterMissions(HomeMissionChapter);
        IEnumerable<int> ids = HomeMisionList;
        int chapter = VdChapterManager.GetChapterID();
        if (chapter > 0) ids = ids.Concat(OnGetChapterMissions(chapter));
        ConfigParse.DrawRewardIndex(RewardIndex, ids, DrawIndex);
        ConfigParse.RewardIndex = RewardIndex;
    }

    static int DrawIndex(int n) => GameRandom.Range(0, n);

    /// <summary>Draws for a mission added later that has no entry yet (one the start-up list did not reach).</summary>
    internal static void DrawRewardFor(int id)
    {
        var driver = Instance;
        if (driver == null || driver.RewardIndex.ContainsKey(id)) return;
        ConfigParse.DrawRewardIndex(driver.RewardIndex, new[] { id }, DrawIndex);
    }
}
