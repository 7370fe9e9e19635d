namespace Engine;

/// <summary>
/// The graphics quality presets: level 0 draws the 3D scene at the full window resolution, level 1 at 70 % of it
/// (the UI always at full resolution). A change raises <see cref="ActiveQualityLevelChanged"/> once.
/// </summary>
public static class QualitySettings
{
    static readonly string[] s_Names = { "High", "Low" };
    static readonly float[] s_RenderScales = { 1f, 0.7f };
    static int s_Level;

    /// <summary>Raised with the previous and the new level after the level changed.</summary>
    public static event Action<int, int>? ActiveQualityLevelChanged;

    /// <summary>The names of the levels, index = level.</summary>
    public static IReadOnlyList<string> Names => s_Names;

    public static int GetQualityLevel() => s_Level;

    /// <summary>
    /// Switches to a level; a level outside the presets is clamped to the nearest one. The renderer reads the
    /// level at the next frame either way, so <paramref name="applyExpensiveChanges"/> only documents the call.
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        int next = Math.Clamp(level, 0, s_Names.Length - 1);
        if (next == s_Level) return;
        int previous = s_Level;
        s_Level = next;
        ActiveQualityLevelChanged?.Invoke(previous, next);
    }

    /// <summary>Share of the window resolution the 3D scene is drawn at, for the current level.</summary>
    public static float RenderScale => s_RenderScales[s_Level];

    /// <summary>Back to level 0 without listeners (tests).</summary>
    internal static void Reset()
    {
        s_Level = 0;
        ActiveQualityLevelChanged = null;
    }
}
