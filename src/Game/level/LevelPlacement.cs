using System.Numerics;
using Engine;

namespace Vardon;

/// <summary>Scene-building helpers that place the level's routes, birth points, indicator places and spawner.</summary>
public static class LevelPlacement
{
    /// <summary>A route under <paramref name="parent"/>: waypoints in order, and a birth point when given.</summary>
    public static VdWaypointsRoute AddRoute(Transform? parent, string name, Vector3? birth, params Vector3[] waypoints)
    {
        var o = new SceneObject(name, parent);
        var route = o.AddComponent<VdWaypointsRoute>();
        var points = new Transform[waypoints.Length];
        for (int i = 0; i < waypoints.Length; i++)
        {
            var p = new SceneObject("Waypoint" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o.Transform);
            p.Transform.Position = waypoints[i];
            points[i] = p.Transform;
        }
        route.waypoints = points;
        if (birth is { } at)
        {
            var b = new SceneObject("Birth", o.Transform);
            b.Transform.Position = at;
            if (waypoints.Length > 0 && Vector3.DistanceSquared(waypoints[0], at) > 1e-6f) b.Transform.LookAt(waypoints[0]);
            route.birthPoint = b.Transform;
        }
        return route;
    }

    /// <summary>The scene's wave spawner over these routes (a spawner row's position indexes them).</summary>
    public static VdCenterSpawner AddSpawner(string name, params VdWaypointsRoute[] routes)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var spawner = o.AddComponent<VdCenterSpawner>();
        spawner.m_RouteList = routes;
        o.SetActive(true);
        return spawner;
    }

    /// <summary>A birth point of that id, registered as its object wakes.</summary>
    public static VdBirthID AddBirthPoint(int id, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = new SceneObject("Birth" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        o.SetActive(false);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var birth = o.AddComponent<VdBirthID>();
        birth.m_ID = id;
        o.SetActive(true);
        return birth;
    }

    /// <summary>A place of an indicator type, registered as its object wakes.</summary>
    public static VdIndicateItem AddIndicatePlace(VdIndicateType type, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject("Indicate" + type, parent);
        o.SetActive(false);
        o.Transform.Position = position;
        var item = o.AddComponent<VdIndicateItem>();
        item.m_IndicateType = type;
        o.SetActive(true);
        return item;
    }
}
