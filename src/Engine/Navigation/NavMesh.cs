using System.Numerics;

namespace Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path (an end is off the mesh, or there is no mesh).</summary>
    PathInvalid,
}

/// <summary>A planned path: its corner points from start to end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> m_Corners;

    public NavMeshPath() : this(8) { }

    internal NavMeshPath(int capacity) { m_Corners = new List<Vector3>(capacity); }

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount => m_Corners.Count;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => m_Corners.ToArray();

    public Vector3 GetCorner(int index) => m_Corners[index];

    /// <summary>Copies corners into <paramref name="results"/>; returns how many were written.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, m_Corners.Count);
        for (int i = 0; i < n; i++) results[i] = m_Corners[i];
        return n;
    }

    public void ClearCorners()
    {
        m_Corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < m_Corners.Count; i++) l += Vector3.Distance(m_Corners[i - 1], m_Corners[i]);
            return l;
        }
    }

    internal void CopyFrom(NavMeshPath other)
    {
        m_Corners.Clear();
        m_Corners.AddRange(other.m_Corners);
        Status = other.Status;
    }
}

/// <summary>Result of a navigation query.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
    /// <summary>Area mask of the mesh at the point (the mesh has one area: 1).</summary>
    public int Mask;
}

/// <summary>
/// Navigation queries over the baked meshes of the running engine (see <see cref="NavMeshSurface"/>). The mesh
/// has one walkable area (bit 0 of an area mask); a mask without it finds nothing.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    static NavigationSystem N => NavigationSystem.Of(Runtime.Require());

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        N.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    /// <summary>
    /// Plans a path between two points. Each end is first placed on the mesh (within
    /// <see cref="NavigationSystem.EndpointTolerance"/>); false, with an invalid path, when one cannot be. An
    /// unreachable target gives true with a partial path to the nearest reachable point.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        N.CalculatePath(sourcePosition, targetPosition, areaMask, path, null);

    /// <summary>True when a point lies on the mesh (within <paramref name="tolerance"/>).</summary>
    public static bool IsOnMesh(Vector3 position, float tolerance = 0.5f) => N.SamplePosition(position, out _, tolerance, AllAreas);

    /// <summary>True when the straight walk from source to target leaves the mesh; the hit is where it does.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        N.Raycast(sourcePosition, targetPosition, out hit, areaMask);
}
