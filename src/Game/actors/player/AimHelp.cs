using System.Numerics;
using Engine;
using Vardon;

/// <summary>Places the point weapons aim at (a child ahead of it) and the ground marker under it.</summary>
public class VdAimHelp : Behaviour
{
    public Transform? m_AimPoint;
    public Transform? m_AimIndicate;
    public Transform? m_Target;
    [NonSerialized] public Vector3 m_TempPosition;

    /// <summary>The marker goes to the ground under the point; the aim assist turns to look at the same spot.</summary>
    public void UpdateTarget(Vector3 position)
    {
        m_TempPosition = new Vector3(position.X, 0, position.Z);
        if (m_AimIndicate != null) m_AimIndicate.Position = m_TempPosition;
        var flat = new Vector3(m_TempPosition.X, Transform.Position.Y, m_TempPosition.Z);
        if (Vector3.DistanceSquared(flat, Transform.Position) > 1e-8f) Transform.LookAt(flat);
    }

    public void UpdatePointHeight(float y)
    {
        if (m_AimPoint == null) return;
        var p = m_AimPoint.Position;
        m_AimPoint.Position = new Vector3(p.X, y, p.Z);
    }

    public void SetVisualShow(bool active)
    {
        if (m_AimIndicate != null && m_AimIndicate.SceneObject.ActiveSelf != active) m_AimIndicate.SceneObject.SetActive(active);
    }

    public Transform? GetAimPoint() => m_AimPoint;
}

/// <summary>Base of the finders that give the controller its locked-on target.</summary>
public class VdEnemyFinder : Behaviour
{
    [NonSerialized] public VdCharacterController? m_Controller;
    [NonSerialized] public Transform? m_Direction;

    protected override void Awake() => OnCreate();

    protected virtual void OnCreate()
    {
        SceneObject.Layer = LayerManager.EnemyTrigger;
        m_Controller = SceneObject.GetComponentInParent<VdCharacterController>(true);
    }

    public virtual void SetDirection(Transform direction) => m_Direction = direction;

    public virtual void SetFinderRadius(float radius) { }
}

/// <summary>A finder that remembers an aggressive character's aim box inside its trigger.</summary>
public class VdCheckWalk : VdEnemyFinder, ITriggerHandler
{
    [NonSerialized] public VdDamageReceiver? m_Aiming;

    public bool ForceWalk() => m_Aiming != null;

    public void OnTriggerStay(Collider other)
    {
        if (m_Aiming != null || !other.SceneObject.CompareTag("AimHelp")) return;
        var receiver = other.SceneObject.GetComponent<VdDamageReceiver>();
        if (receiver == null) return;
        m_Aiming = receiver;
        var character = receiver.GetCharacter();
        if (character == null || !character.Aggressive()) m_Aiming = null;
    }

    public void OnTriggerExit(Collider other)
    {
        if (m_Aiming != null && ReferenceEquals(other.SceneObject, m_Aiming.SceneObject)) m_Aiming = null;
    }

    protected override void FixedUpdate()
    {
        var character = m_Aiming?.GetCharacter();
        if (character != null && character.isDead()) m_Aiming = null;
    }
}

/// <summary>Keeps the nearest of the objects offered to it.</summary>
public class NearObject
{
    public SceneObject? Target;
    public float Distance = float.MaxValue;

    /// <summary>Offers an object (none clears); answers the object kept before the call.</summary>
    public SceneObject? Update(SceneObject? tg, float distance)
    {
        var before = Target;
        if (tg == null)
        {
            Target = null;
            Distance = float.MaxValue;
        }
        else if (ReferenceEquals(tg, Target))
        {
            Distance = distance;
        }
        else if (Target == null || distance < Distance)
        {
            Target = tg;
            Distance = distance;
        }
        return before;
    }
}
