/*
 * Walks an object along a navigation path with a small state machine run in the physics step.
 * MovePath keeps the corners, the index of the next one and the goal; MonsterAgent decides when to
 * plan, walk or pause. A successful plan leads to Move, which ends in Idle on arrival or in Wait
 * when the walker gets almost nowhere. Wait leads to Search, which plans again and returns to
 * Move, or to Wait if no path turns up in time. State changes after Awake go through SetStatus,
 * which keeps the obstacle and the timer in step with the state.
 */
using System.Numerics;
using Engine;

namespace Vardon;

/// <summary>The states of a path walker.</summary>
public enum MonsterStatus
{
    Idle = 0,
    Wait = 1,
    Move = 2,
    Search = 3,
}

/// <summary>A planned navigation path walked corner by corner.</summary>
public class MovePath
{
    public readonly NavMeshPath m_Path = new();
    public int m_Index;
    public Vector3 m_Destination;
    public NavMeshHit m_Hit;

    /// <summary>
    /// Leaves m_Destination alone: the Search state resets the path and then plans again to that
    /// same goal.
    /// </summary>
    public void Reset()
    {
        m_Path.ClearCorners();
        m_Index = 0;
    }

    public bool CalculatePath(Vector3 sourcePos, Vector3 targetPos)
    {
        // Stored before planning, so that a failed plan still leaves a goal to retry.
        m_Destination = targetPos;
        if (!NavMesh.CalculatePath(sourcePos, targetPos, NavMesh.AllAreas, m_Path) || m_Path.CornerCount == 0) return false;
        m_Index = 0;
        return true;
    }

    public bool ReCalculatePath(Vector3 sourcePos)
    {
        Reset();
        return CalculatePath(sourcePos, m_Destination);
    }

    public Vector3 GetNextDestination() => m_Index < m_Path.CornerCount ? m_Path.GetCorner(m_Index) : m_Destination;

    /// <summary>
    /// True only when the corners are used up and the position is within 1 of the requested goal,
    /// which need not be the last corner. An empty path never counts as reached.
    /// </summary>
    public bool ReachPathEnd(Vector3 pos)
    {
        if (m_Path.CornerCount == 0 || m_Index < m_Path.CornerCount) return false;
        return Vector3.Distance(pos, m_Destination) <= 1f;
    }

    /// <summary>
    /// Not a plain query: it moves m_Index on by at most one corner per call, so call it once per
    /// step. A corner counts as reached within 0.1 or within the coming step, which would otherwise
    /// overshoot it: with a step of 0.3, a corner 0.25 away is passed.
    /// </summary>
    public bool IsArrived(Vector3 pos, Vector3 step)
    {
        if (m_Path.CornerCount == 0) return false;
        if (ReachPathEnd(pos)) return true;
        float d = Vector3.Distance(pos, GetNextDestination());
        if (d <= 0.1f || d <= step.Length())
        {
            m_Index++;
            return ReachPathEnd(pos);
        }
        return false;
    }
}

/// <summary>
/// A self-contained walker: plans a path to its target at its first frame and walks it in the physics step under
/// gravity, standing as an obstacle while idle or waiting, and planning again when it gets stuck.
/// </summary>
public class MonsterAgent : Behaviour
{
    [NonSerialized] NavMeshObstacle? m_Obstacle;
    [NonSerialized] CharacterController? m_Controller;
    public float m_PathInterval = 0.5f;
    public Transform? m_Target;
    public float m_MoveSpeed = 1f;
    public float m_RotationSpeed = 1f;
    [NonSerialized] WaitForSeconds? m_PathWait;
    [NonSerialized] MovePath? m_Path;
    [NonSerialized] Vector3 m_DownSpeed;
    [NonSerialized] MonsterStatus m_Status = MonsterStatus.Idle;
    [NonSerialized] float m_WaitTime;
    [NonSerialized] Vector3 m_Step;

    public MonsterStatus Status => m_Status;
    public float WaitTime => m_WaitTime;
    public MovePath? Path => m_Path;

    protected override void Awake()
    {
        m_Obstacle = GetComponent<NavMeshObstacle>();
        m_Controller = GetComponent<CharacterController>();
        if (m_Obstacle != null && m_Controller != null)
        {
            m_Obstacle.Shape = NavMeshObstacleShape.Capsule;
            m_Obstacle.Center = m_Controller.Center;
            m_Obstacle.Height = m_Controller.Height;
            m_Obstacle.Radius = m_Controller.Radius;
        }
        m_Status = MonsterStatus.Idle;
    }

    protected override void Start()
    {
        m_Path = new MovePath();
        m_PathWait = new WaitForSeconds(m_PathInterval);
        // Reads the target's position once; a target that moves later is not followed unless
        // MoveTo is called again.
        if (m_Target != null) MoveTo(m_Target.Position);
    }

    public void MoveTo(Vector3 pos)
    {
        m_Path ??= new MovePath();
        m_Path.Reset();
        SetStatus(m_Path.CalculatePath(Transform.Position, pos) ? MonsterStatus.Move : MonsterStatus.Search);
    }

    /// <summary>
    /// Entering Wait or Search restarts m_WaitTime, even from the same state. The random wait means
    /// that walkers blocked together need not all retry in the same step.
    /// </summary>
    public void SetStatus(MonsterStatus status)
    {
        m_Status = status;
        switch (status)
        {
            case MonsterStatus.Idle: SetObstacle(true); break;
            case MonsterStatus.Wait:
                SetObstacle(true);
                m_WaitTime = GameRandom.Range(1f, 2f);
                break;
            case MonsterStatus.Move: SetObstacle(false); break;
            case MonsterStatus.Search:
                // Off before the next plan is made, since the walker's own obstacle could block
                // the spot its path starts from.
                SetObstacle(false);
                m_WaitTime = 0.5f;
                break;
        }
    }

    void SetObstacle(bool on)
    {
        if (m_Obstacle != null) m_Obstacle.Enabled = on;
    }

    public bool IsArrived() => m_Path != null && m_Path.ReachPathEnd(Transform.Position);

    protected override void FixedUpdate()
    {
        if (m_Path == null) return;
        float dt = Time.DeltaTime;
        switch (m_Status)
        {
            case MonsterStatus.Wait:
                m_WaitTime -= dt;
                if (m_WaitTime <= 0f) SetStatus(MonsterStatus.Search);
                break;
            case MonsterStatus.Search:
                m_WaitTime -= dt;
                m_Path.Reset();
                // Tried in every physics step until the 0.5 seconds run out, including the last
                // one; with steps of 0.02 that is about 25 tries before the next Wait.
                if (m_Path.CalculatePath(Transform.Position, m_Path.m_Destination)) SetStatus(MonsterStatus.Move);
                else if (m_WaitTime <= 0f) SetStatus(MonsterStatus.Wait);
                break;
            case MonsterStatus.Move:
                Move(dt);
                break;
        }
    }

    void Move(float dt)
    {
        var path = m_Path!;
        var pos = Transform.Position;
        if (path.ReachPathEnd(pos))
        {
            SetStatus(MonsterStatus.Idle);
            return;
        }
        // Grows until the controller reports ground. It is cleared only after the move, so a
        // grounded walker is still pressed down a little each step: with gravity 10 and steps of
        // 0.02, speed 0.2 and a drop of 0.004.
        m_DownSpeed += Physics.Gravity * dt;
        var next = path.GetNextDestination();
        var flat = new Vector3(next.X - pos.X, 0f, next.Z - pos.Z);
        // Height is left out so that the walker turns but does not tilt. Directly above or below
        // the corner there is no direction to normalize, and it keeps its heading. The turn must
        // come before m_Step, which is taken along Forward.
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat));
        m_Step = Transform.Forward * m_MoveSpeed * dt;
        if (path.IsArrived(pos, m_Step)) SetStatus(MonsterStatus.Idle);
        if (m_Controller == null) return;
        m_Controller.Move(m_Step + m_DownSpeed * dt);
        if (m_Controller.IsGrounded) m_DownSpeed = Vector3.Zero;
        var moved = Transform.Position - pos;
        if (moved.Length() < 0.1f * m_Step.LengthSquared()) SetStatus(MonsterStatus.Wait);
    }
}
