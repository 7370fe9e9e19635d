using System.Numerics;
using Engine;

namespace Vardon.Test;

/// <summary>Places a batch of enemies around itself and sends them all along one patrol route.</summary>
public class TestZombies : Behaviour
{
    public EngineObject? m_Prefab;
    public VdWaypointsRoute? m_Router;
    public int m_Count;
    public Vector3 m_Offset;

    protected override void Awake()
    {
        if (m_Prefab == null) return;
        for (int i = 0; i < m_Count; i++)
        {
            var copy = SceneObject.Instantiate(m_Prefab, Transform.Position.Random(m_Offset), Quaternion.Identity, Transform);
            var enemy = copy.GetComponent<Vardon.Enemy.VdEnemyBase>();
            if (enemy != null) enemy.SetWaypointsRoute(m_Router, 0);
            else copy.GetComponent<PatrolZombie>()?.SetWaypointsRoute(m_Router, 0);
        }
    }
}

/// <summary>
/// A light walker for the test scene's crowd (no enemy logic, no target needed): walks its patrol route with its navigation agent, waypoint after waypoint,
/// round and round.
/// </summary>
public class PatrolZombie : Behaviour
{
    [NonSerialized] VdWaypointsRoute? m_Route;
    [NonSerialized] NavMeshAgent? m_Agent;
    [NonSerialized] Animator? m_Animator;
    [NonSerialized] int m_Next;
    [NonSerialized] bool m_Walking;

    /// <summary>How near a waypoint counts as reached: a batch on one route crowds round each point.</summary>
    public float ReachDistance = 1.5f;

    /// <summary>The instance id given with the route.</summary>
    public int InstanceID { get; private set; }

    public VdWaypointsRoute? Route => m_Route;

    /// <summary>The waypoint walked to.</summary>
    public int NextWaypoint => m_Next;

    /// <summary>Takes the route and the id and starts the patrol over at waypoint 0.</summary>
    public void SetWaypointsRoute(VdWaypointsRoute? route, int id)
    {
        m_Route = route;
        InstanceID = id;
        m_Next = 0;
        GoToNext();
    }

    protected override void Awake()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        m_Animator = GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        if (m_Agent == null || m_Route == null || m_Route.waypoints.Length == 0) return;
        m_Animator?.SetFloat("Speed", MathF.Min(m_Agent.Velocity.Length() / 1.6f, 1f), 0.15f, Time.DeltaTime);
        // The walk starts once the agent stands on the navigation mesh (it is baked when the scene has loaded).
        if (!m_Walking)
        {
            GoToNext();
            return;
        }
        if (m_Agent.PathPending || (m_Agent.HasPath && m_Agent.RemainingDistance > MathF.Max(m_Agent.StoppingDistance, ReachDistance))) return;
        m_Next = (m_Next + 1) % m_Route.waypoints.Length;
        GoToNext();
    }

    void GoToNext()
    {
        m_Walking = false;
        if (m_Agent == null || m_Route == null || m_Route.waypoints.Length == 0) return;
        if (!m_Agent.IsActiveAndEnabled || !m_Agent.IsOnNavMesh) return;
        var point = m_Route.waypoints[m_Next];
        if (point != null) m_Walking = m_Agent.SetDestination(point.Position);
    }
}
