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

    /// <summary>The corpses listed (tests).</summary>
    public int Count => m_Corpses.Count;

    internal void Add(VdCharacterEnemy corpse) => m_Corpses.Add(corpse);

    public override void Update(float dt)
    {
        var list = m_Corpses;
        int frame = Time.FrameCount;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= 2) CacheHint.Prefetch(list[i - 2]);
            // The list's order is no one's: the last takes the place of one that leaves.
            if (list[i].WriteOwedFlash(frame)) continue;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
    }
}
