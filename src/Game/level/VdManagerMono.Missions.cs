namespace Vardon;

public partial class VdManagerMono
{
    /// <summary>Chosen reward alternative per chapter-mission id.</summary>
    [NonSerialized] public readonly Dictionary<int, int> RewardIndex = new();

    /// <summary>The home base's mission ids, computed once per run.</summary>
    public static List<int>? HomeMisionList;

    /// <summary>A chapter's mission ids, each followed by its chain.</summary>
    public static List<int> OnGetChapterMissions(int id) => new();

    /// <summary>Draws each mission's reward alternative, before any mission exists.</summary>
    public void OnSetRandomReward() { }
}
