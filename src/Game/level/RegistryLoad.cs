using System.Numerics;
using Engine;
using Vardon.Character;

namespace Vardon;

/// <summary>
/// A full fight for measuring the character registry: 150 enemies, 20 towers and the player spread over a yard with
/// walls. <see cref="Frame"/> runs one frame's searches: 20 towers and player looking for enemies, and every enemy
/// looking for the player and then the towers; every other search tests its sight line.
/// </summary>
public sealed class RegistryLoad
{
    public const int Enemies = 150, Towers = 20, TowerSearches = 20;
    const float Reach = 15f, Cone = 90f;

    readonly CharacterBase[] m_Enemies = new CharacterBase[Enemies];
    readonly CharacterBase[] m_Searchers = new CharacterBase[TowerSearches];
    readonly LayerMask m_Walls = 1;

    /// <summary>Targets found so far (so the searches cannot be left out).</summary>
    public int Found;

    public RegistryLoad(int seed = 4242)
    {
        var rnd = new System.Random(seed);
        for (int i = 0; i < 40; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Transform.Position = new Vector3(rnd.Next(-40, 40), 1, rnd.Next(-40, 40));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        }
        var player = Actor("Player", CharacterType.TeamPlayer, rnd);
        for (int i = 0; i < Towers; i++)
        {
            var tower = Actor("Tower" + i, CharacterType.TeamTower, rnd);
            if (i < TowerSearches - 1) m_Searchers[i] = tower;
        }
        m_Searchers[TowerSearches - 1] = player;
        for (int i = 0; i < Enemies; i++) m_Enemies[i] = Actor("Enemy" + i, CharacterType.TeamEnemy, rnd);
    }

    static CharacterBase Actor(string name, CharacterType team, System.Random rnd)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = new Vector3(rnd.Next(-45, 45), 0, rnd.Next(-45, 45));
        o.Transform.Rotation = MathUtil.Euler(0f, rnd.Next(0, 360), 0f);
        var actor = o.AddComponent<VdUnDestroyableActor>();
        actor.m_Type = team;
        o.SetActive(true);
        return actor;
    }

    /// <summary>One frame's searches.</summary>
    public void Frame()
    {
        var registry = VdCharacterManager.GetInstance();
        for (int i = 0; i < m_Searchers.Length; i++)
        {
            var s = m_Searchers[i];
            if (registry.GetClosest(CharacterType.TeamEnemy, s.Transform, s, Reach, Cone, (i & 1) == 0, m_Walls).Character != null) Found++;
        }
        for (int i = 0; i < m_Enemies.Length; i++)
        {
            var e = m_Enemies[i];
            bool ray = (i & 1) == 0;
            if (registry.GetClosest(CharacterType.TeamPlayer, e.Transform, e, Reach, Cone, ray, m_Walls).Character != null
                || registry.GetClosest(CharacterType.TeamTower, e.Transform, e, Reach, Cone, ray, m_Walls).Character != null) Found++;
        }
    }
}
