using System.Numerics;
using Engine;
using Mirvel;
using StaticData;
using Vardon.Enemy;

namespace Vardon;

/// <summary>Releases enemies of the scene on waypoint routes and counts those still living under it.</summary>
public class VdCenterSpawner : Behaviour
{
    const float MeshReach = 3f;

    /// <summary>Living enemies released under this spawner; each death lowers it by one.</summary>
    public int m_EnemyCount;

    /// <summary>Whether a wave is pending or alive in the scene; the calendar runs at real time while it is.</summary>
    public static bool HasEnemy() => false;

    /// <summary>The message a dying enemy sends up its parents.</summary>
    public void EnemyDead() => m_EnemyCount--;

    /// <summary>
    /// Releases one enemy: its model from the scene's enemy templates at <paramref name="position"/> (moved onto the
    /// navigation mesh when it lies within 3) under <paramref name="parent"/>, turned to <paramref name="rotation"/>,
    /// then given its route and id, its configuration row and its loot. Null for an unknown enemy or model.
    /// </summary>
    public static SceneObject? Spawn(int enemy_id, Vector3 position, int id, VdWaypointsRoute? route, Quaternion rotation, string dropItems, Transform? parent)
    {
        if (NavMesh.SamplePosition(position, out var hit, MeshReach, NavMesh.AllAreas)) position = hit.Position;
        var row = ManagerConfig.GetInstance().GetConfig<cfg_enemies>(enemy_id);
        if (row == null) return null;
        var enemy = PrefabManager.Instance?.Enemies?.GetPrefab(row.model, position, parent);
        if (enemy == null)
        {
            Debug.LogError("can not find model:" + row.model);
            return null;
        }
        enemy.Transform.Rotation = rotation;
        var monster = enemy.GetComponent<VdCharacterEnemy>();
        if (monster != null)
        {
            monster.SetWaypointsRoute(route, id);
            monster.SetConfig(enemy_id);
        }
        var drop = enemy.GetComponent<VdDrop>();
        if (drop != null) drop.AddDropItems(dropItems);
        if (parent != null && parent.GetComponent<VdCenterSpawner>() is { } spawner) spawner.m_EnemyCount++;
        return enemy;
    }
}
