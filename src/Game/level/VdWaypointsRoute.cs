using Engine;

/// <summary>A patrol route: an optional birth point and the waypoints enemies walk in order.</summary>
public class VdWaypointsRoute : Behaviour
{
    public Transform? birthPoint;
    public Transform[] waypoints = Array.Empty<Transform>();
    public float timeToWait = 3f;

    /// <summary>The birth point, or waypoint 0 when none is set (null when the route has neither).</summary>
    public Transform? GetBirthPoint() => birthPoint != null ? birthPoint : waypoints.Length > 0 ? waypoints[0] : null;
}
