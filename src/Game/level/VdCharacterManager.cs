using System.Numerics;
using Engine;

namespace Vardon;

/// <summary>The live characters of the scene by category, and the nearest-target search over them.</summary>
public class VdCharacterManager : InstacneBase<VdCharacterManager>
{
    static readonly Vector3 s_Up = new(0, 1, 0);

    readonly Dictionary<CharacterType, List<CharacterBase>> m_Characters = new();
    // One result refilled by every search.
    readonly FindCharacter m_Find = new();

    /// <summary>Whether an enemy had a target at the last logic tick; nothing reads it.</summary>
    public bool FindPlayer;

    public VdCharacterManager() => Debug.Log("VdCharacterManager");

    /// <summary>Appends the actor to its category's list (no duplicate test).</summary>
    public void AddCharacter(CharacterType tp, CharacterBase obj) => GetCharacters(tp).Add(obj);

    /// <summary>
    /// The live list of a category, made on first use and kept when it empties. A walk that can kill or disable
    /// what it meets copies it first: the actors leave this list as they go.
    /// </summary>
    public List<CharacterBase> GetCharacters(CharacterType tp)
    {
        if (!m_Characters.TryGetValue(tp, out var list))
        {
            list = new List<CharacterBase>();
            m_Characters.Add(tp, list);
        }
        return list;
    }

    /// <summary>A new list of the category's actors whose model id is one of <paramref name="ids"/>.</summary>
    public List<CharacterBase> GetCharacters(CharacterType tp, List<int> ids)
    {
        var found = new List<CharacterBase>();
        if (ids.Count == 0 || !m_Characters.TryGetValue(tp, out var list)) return found;
        foreach (var c in list)
            if (c != null && ids.Contains(c.GetModelID())) found.Add(c);
        return found;
    }

    /// <summary>The first actor of any category with that instance id, or null.</summary>
    public CharacterBase? GetByID(int id)
    {
        foreach (var list in m_Characters.Values)
            foreach (var c in list)
                if (c != null && c.GetID() == id) return c;
        return null;
    }

    /// <summary>At each logic tick: whether some enemy has a target.</summary>
    public override void UpdateLogic(float dt)
    {
        FindPlayer = false;
        if (!m_Characters.TryGetValue(CharacterType.TeamEnemy, out var enemies)) return;
        foreach (var c in enemies)
        {
            if (c == null || c.GetTarget() == null) continue;
            FindPlayer = true;
            return;
        }
    }

    /// <summary>Removes one occurrence of the actor from its category's list.</summary>
    public void RemoveCharacter(CharacterType tp, CharacterBase obj)
    {
        if (m_Characters.TryGetValue(tp, out var list)) list.Remove(obj);
    }

    /// <summary>
    /// The nearest live actor of a category within <paramref name="distance"/> (measured between body surfaces),
    /// inside the view cone and, with <paramref name="useRay"/>, with a clear line through the obstacle layers
    /// (triggers block nothing). The result is one record reused by every search: read it before the next.
    /// </summary>
    public FindCharacter GetClosest(CharacterType tp, Transform origin, CharacterBase? self, float distance, float findAngle,
        bool useRay, LayerMask obstacle)
    {
        m_Find.Distance = distance;
        m_Find.Character = null;
        if (!m_Characters.TryGetValue(tp, out var list)) return m_Find;
        var from = origin.Position;
        var forward = origin.Forward;
        float selfRadius = self != null ? self.GetRadius() : 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || ReferenceEquals(c, self)) continue;
            var to = c.Transform.Position;
            var d = to - from;
            float gap = MathF.Max(d.Length() - selfRadius - c.GetRadius(), 0f);
            if (!(gap < m_Find.Distance)) continue;
            // Each test only skips an actor: the reach comes first, as most actors lie beyond it, and a monster's
            // health and agent, each an object of its own, are read only for those within it.
            if (c.isDead() || !c.isOnNavigation()) continue;
            float cone = MathF.Max(findAngle, c.FindAngle());
            if (cone < 180f && MathUtil.Angle(d, forward) > cone) continue;
            // Each test only skips an actor, so the costly sight line comes last, for actors that would be taken.
            if (useRay && Physics.Linecast(from + s_Up, to + s_Up, obstacle, QueryTriggerInteraction.Ignore)) continue;
            m_Find.Distance = gap;
            m_Find.Character = c;
        }
        return m_Find;
    }
}
