using Pb;

namespace Vardon;

/// <summary>The buildings' part of the record manager: each saved building reads and writes its entry of the home record.</summary>
public partial class VdRecordManager : InstacneBase<VdRecordManager>
{
    /// <summary>The first saved building of slot <paramref name="tp"/> in the home record; null without a record or a match.</summary>
    public static BuildData? GetBuild(int tp)
    {
        var home = Instance?.GetHomeRecord();
        if (home == null) return null;
        foreach (var build in home.Builds)
            if ((int)build.Btype == tp) return build;
        return null;
    }

    /// <summary>
    /// Appends a building's record to the home record being written; nothing without either, and nothing outside
    /// the home base, whose save keeps the stored home.
    /// </summary>
    public static void SaveBuild(BuildData? data)
    {
        var home = Instance?.GetHomeRecord();
        if (data == null || home == null || !VdChapterManager.IsHome()) return;
        home.Builds.Add(data);
    }
}
