using System.Numerics;

namespace Engine;

public enum NavMeshObstacleShape { Capsule, Box }

/// <summary>
/// A moving obstacle for agents. With <see cref="Carving"/> on it cuts its footprint (grown by the agent radius)
/// out of the mesh once it has stood still for <see cref="CarvingTimeToStationary"/>, and gives it back when it
/// moves more than <see cref="CarvingMoveThreshold"/> or is switched off; agents whose path it cuts plan again.
/// An agent on the same object never counts it as blocking. Without carving it has no effect (agents steer
/// around each other, not around obstacles).
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    // Carving state: a copy of the object cuts its own cells.
    [NonSerialized] internal readonly List<int> m_Carved = new();
    [NonSerialized] internal NavMeshData? m_CarvedOn;
    // Where the navigation system listed it (-1: not listed); see ListedPlace.
    [NonSerialized] internal int m_ListedAt = -1;
    // The square of cells its carve could cover (columns x0 to x1, rows z0 to z1).
    [NonSerialized] internal int m_CarvedX0, m_CarvedZ0, m_CarvedX1, m_CarvedZ1;
    [NonSerialized] internal Vector3 m_LastPosition = new(float.NaN), m_LastFramePosition;
    [NonSerialized] internal Quaternion m_LastRotation = Quaternion.Identity;
    [NonSerialized] internal float m_Stationary;
    [NonSerialized] internal Vector3 m_Velocity;
    // The transform's version when the obstacle was last found not to have moved (int.MinValue: none), so that
    // while it keeps it the navigation reads no more of the transform.
    [NonSerialized] internal int m_StillVersion = int.MinValue;
    bool m_Carving;
    Vector3 m_Center;
    float m_MoveThreshold = 0.1f;

    public NavMeshObstacleShape Shape { get; set; } = NavMeshObstacleShape.Box;
    public Vector3 Center { get => m_Center; set { m_Center = value; m_StillVersion = int.MinValue; } }
    /// <summary>Capsule radius.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Capsule height.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>Box size.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public bool Carving
    {
        get => m_Carving;
        set
        {
            if (m_Carving == value) return;
            m_Carving = value;
            m_Stationary = 0f;
            m_LastPosition = new Vector3(float.NaN);
        }
    }

    public bool CarveOnlyStationary { get; set; } = true;
    public float CarvingMoveThreshold { get => m_MoveThreshold; set { m_MoveThreshold = value; m_StillVersion = int.MinValue; } }
    public float CarvingTimeToStationary { get; set; } = 0.5f;

    /// <summary>True while its footprint is cut out of a mesh.</summary>
    public bool IsCarved => m_CarvedOn != null && m_Carved.Count > 0;

    public Vector3 Velocity => m_Velocity;

    // The object's transform, kept while the obstacle is on: the navigation reads it every frame.
    [NonSerialized] internal Transform? m_Transform;

    internal override void OnEnableInternal()
    {
        m_Transform = SceneObject.Transform;
        m_StillVersion = int.MinValue;
        m_Stationary = 0f;
        m_LastPosition = new Vector3(float.NaN);
        m_LastFramePosition = Transform.TransformPoint(Center);
        NavigationSystem.Of(SceneObject.m_Runtime).Add(this);
    }

    internal override void OnDisableInternal() => NavigationSystem.Of(SceneObject.m_Runtime).Remove(this);
}
