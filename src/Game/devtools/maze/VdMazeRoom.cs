using System.Numerics;
using Engine;

namespace Vardon.Maze;

/// <summary>A maze room that spawns enemies on one of its patrol routes.</summary>
public class VdMazeRoom : Behaviour
{
    public VdWaypointsRoute?[] m_RouteList = Array.Empty<VdWaypointsRoute?>();
    public Vector3 m_SpawnOffset = new(0.5f, 0, 0.5f);

    public bool EndPoint { get; set; }

    /// <summary>A uniformly random route, or null when the room has none.</summary>
    public VdWaypointsRoute? GetRoute() => m_RouteList.Length == 0 ? null : m_RouteList[Random.Shared.Next(m_RouteList.Length)];

    /// <summary>Spawns an enemy at a route's birth point, spread by the spawn offset; null without a route.</summary>
    public SceneObject? Spawn(int enemy_id, int netid, string dropitems)
    {
        var route = GetRoute();
        if (route == null) return null;
        var birth = route.GetBirthPoint();
        if (birth == null) return null;
        var position = birth.Position.Random(m_SpawnOffset);
        return VdCenterSpawner.Spawn(enemy_id, position, netid, route, birth.Rotation, dropitems, Transform);
    }
}
