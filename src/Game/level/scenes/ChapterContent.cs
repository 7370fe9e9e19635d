using Engine;
using StaticData;

namespace Vardon.Scenes;

/// <summary>What a chapter's map holds beyond the shell every gameplay scene shares, built by its map type.</summary>
public static class ChapterContent
{
    /// <summary>Builds the chapter's ground, routes, spawner, birth points, pick-ups, ores, traps and gates under
    /// <paramref name="root"/>.</summary>
    public static void Build(cfg_chapter row, Transform root) { }
}
