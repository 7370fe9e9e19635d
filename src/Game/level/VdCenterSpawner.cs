using System.Numerics;
using Engine;
using Mirvel;
using StaticData;

namespace Vardon;

/// <summary>Releases enemies of the scene on waypoint routes.</summary>
public class VdCenterSpawner : Behaviour
{
    /// <summary>
    /// Releases one enemy: its model from the scene's enemy templates at <paramref name="position"/> under
    /// <paramref name="parent"/>, turned to <paramref name="rotation"/>. Null for an unknown enemy or model.
    /// </summary>
    public static SceneObject? Spawn(int enemy_id, Vector3 position, int id, VdWaypointsRoute route, Quaternion rotation, string dropItems, Transform? parent)
    {
        var row = ManagerConfig.GetInstance().GetConfig<cfg_enemies>(enemy_id);
        if (row == null) return null;
        var enemy = PrefabManager.Instance?.Enemies?.GetPrefab(row.model, position, parent);
        if (enemy == null)
        {
            Debug.LogError("can not find model:" + row.model);
            return null;
        }
        enemy.Transform.Rotation = rotation;
        return enemy;
    }
}
