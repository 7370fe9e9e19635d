using Engine;

/// <summary>A patrol route: an optional birth point and the waypoints enemies walk in order.</summary>
public class VdWaypointsRoute : Behaviour
{
    public Transform? birthPoint;
    public Transform[] waypoints = Array.Empty<Transform>();
    public float timeToWait = 3f;

    /// <summary>The birth point, or waypoint 0 when none is set (null when the route has neither).</summary>
    public Transform? GetBirthPoint() => birthPoint != null ? birthPoint : waypoints.Length > 0 ? waypoints[0] : null;

    /// <summary>The index wrapped around the route (never negative); unchanged for a route without waypoints.</summary>
    public int GetIndex(int index)
    {
        int n = waypoints.Length;
        if (n == 0) return index;
        int i = index % n;
        return i < 0 ? i + n : i;
    }

    /// <summary>The waypoint at the index, clamped to the first and last; null for a route without waypoints.</summary>
    public Transform? GetWayPoint(int index)
    {
        int n = waypoints.Length;
        if (n == 0) return null;
        return waypoints[index < 0 ? 0 : index >= n ? n - 1 : index];
    }

    /// <summary>A waypoint drawn uniformly; null for a route without waypoints.</summary>
    public Transform? GetWayPoint()
    {
        int n = waypoints.Length;
        return n == 0 ? null : waypoints[GameRandom.Range(0, n)];
    }
}
