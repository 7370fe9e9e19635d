using Engine;

namespace Vardon.Enemy;

/// <summary>
/// Writes the hit flash of the corpses that wait out their death clip in the update walk's count (see
/// <see cref="VdCharacterEnemy.WaitsOutClip"/>): once a frame, for each one whose update the walk counted instead of
/// calling it, what that update's flash would have written. It runs after the update walk, before anything is drawn.
/// </summary>
public sealed class CorpseFlashes : EngineSystem
{
    readonly List<VdCharacterEnemy> m_Corpses = new();

    public override int Order => SystemOrder.Rendering - 1;

    internal void Add(VdCharacterEnemy corpse) => m_Corpses.Add(corpse);

    public override void Update(float dt)
    {
        var list = m_Corpses;
        int frame = Time.FrameCount;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // Each write reads the corpse, its status and flash record, their block and its floats, one through the
            // other: their loads start in stages a few corpses ahead.
            if (i >= 6) CacheHint.Prefetch(list[i - 6]);
            if (i >= 4) list[i - 4].LoadFlashAhead(0);
            if (i >= 2) list[i - 2].LoadFlashAhead(1);
            if (i >= 1) list[i - 1].LoadFlashAhead(2);
            // The list's order is no one's: the last takes the place of one that leaves.
            if (list[i].WriteOwedFlash(frame)) continue;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
    }
}
