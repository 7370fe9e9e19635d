using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Makes its object a simulated body: dynamic (moved by gravity, forces and contacts) or kinematic (moved by the
/// game, pushing dynamic bodies). The colliders on the object and its children (down to the next rigid body)
/// move with it. The body's origin is the object's position; the transform follows the body after each step.
/// Disabling it takes the body out: its colliders fall back to a parent's body or become static.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [NonSerialized] internal PhysicsBody? m_Body; // a copy makes its own on enable
    [NonSerialized] internal PhysicsBody? m_Parked; // the body kept while disabled, taken up again on enable
    internal float m_Mass = 1f;
    internal float m_Drag;
    internal float m_AngularDrag = 0.05f;
    internal bool m_UseGravity = true;
    internal bool m_IsKinematic;
    internal RigidbodyConstraints m_Constraints;
    internal CollisionDetectionMode m_CollisionDetection;
    internal bool m_SweepsItself;
    internal Vector3 m_PendingVelocity, m_PendingAngularVelocity;

    PhysicsWorld? World => m_Body != null ? PhysicsWorld.Of(SceneObject.m_Runtime) : null;

    /// <summary>
    /// Starts loading one link of the chain that reading the body's motion walks (stage 0 the engine's body, 1 the
    /// simulated body, 2 where its state lies, 3 the state), for a caller that reads many bodies in turn and asks for
    /// each stage a few bodies before the next: each stage reads only what the one before started loading. Only a
    /// hint: it changes nothing.
    /// </summary>
    public unsafe void LoadAhead(int stage)
    {
        if (m_Body is not { } body || !Sse.IsSupported) return;
        switch (stage)
        {
            case 0: CacheHint.PrefetchTwo(body); break;
            // The simulated body's fields up to its state's handle.
            case 1: CacheHint.PrefetchRange(body.Body, 8, 0x98); break;
            case 2:
            case 3:
                // The handle is the address of the slot that holds the state's address.
                var handle = body.Body.Handle;
                byte** slot = *(byte***)&handle;
                if (stage == 2) { Sse.Prefetch0(slot); break; }
                if (slot == null || *slot == null) break;
                Sse.Prefetch0(*slot);
                Sse.Prefetch0(*slot + 64);
                break;
        }
    }

    public float Mass
    {
        get => m_Mass;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            m_Mass = value;
            if (m_Body != null) World!.UpdateMass(m_Body);
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => m_Drag;
        set { PhysicsMath.RequireNonNegative(value, nameof(value)); PhysicsMath.RequireFinite(value, nameof(value)); m_Drag = value; Apply(); }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => m_AngularDrag;
        set { PhysicsMath.RequireNonNegative(value, nameof(value)); PhysicsMath.RequireFinite(value, nameof(value)); m_AngularDrag = value; Apply(); }
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set { m_UseGravity = value; Apply(); }
    }

    public bool IsKinematic
    {
        get => m_IsKinematic;
        set { if (m_IsKinematic == value) return; m_IsKinematic = value; Apply(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; Apply(); }
    }

    /// <summary>Rotation locks only (the position part of <see cref="Constraints"/> untouched).</summary>
    public bool FreezeRotation
    {
        get => (m_Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? m_Constraints | RigidbodyConstraints.FreezeRotation : m_Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => m_CollisionDetection;
        set { m_CollisionDetection = value; Apply(); }
    }

    /// <summary>
    /// The body looks ahead each step itself for what it would pass (a fast shot): with one sphere collider, discrete
    /// and not kinematic, it stays out of the broad phase. The simulation still moves it and its contacts and trigger
    /// overlaps are found at each step as for any body, but queries do not see it, nor do two such bodies meet.
    /// </summary>
    public bool SweepsItself
    {
        get => m_SweepsItself;
        set { m_SweepsItself = value; Apply(); }
    }

    void Apply()
    {
        if (m_Body != null) World!.ApplyRigidbodySettings(this);
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => m_Body != null ? m_Body.Body.Velocity : m_PendingVelocity;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_Body == null) { m_PendingVelocity = value; return; }
            if (m_IsKinematic) return;
            m_Body.Body.Velocity = Lock(value, false);
            m_Body.Body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => m_Body != null ? m_Body.Body.AngularVelocity : m_PendingAngularVelocity;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            if (m_Body == null) { m_PendingAngularVelocity = value; return; }
            if (m_IsKinematic) return;
            m_Body.Body.AngularVelocity = Lock(value, true);
            m_Body.Body.SetActivationState(true);
        }
    }

    /// <summary>The body's position (its transform's, between steps).</summary>
    public Vector3 Position
    {
        get => m_Body != null ? m_Body.Body.Position : Transform.Position;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            Transform.Position = value;
        }
    }

    public Quaternion Rotation
    {
        get => m_Body != null ? m_Body.Body.Orientation : Transform.Rotation;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("rotation is not finite", nameof(value));
            Transform.Rotation = value;
        }
    }

    public Vector3 WorldCenterOfMass => Position;

    public bool IsSleeping => m_Body != null && !m_Body.Body.IsActive;

    public void Sleep()
    {
        if (m_Body == null || m_IsKinematic) return;
        m_Body.Body.SetActivationState(false);
        World?.NoteSleep(m_Body);
    }
    public void WakeUp() => m_Body?.Body.SetActivationState(true);

    Vector3 Lock(Vector3 v, bool angular)
    {
        var c = m_Constraints;
        if (!angular)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    // Forces -----------------------------------------------------------------------------------------

    /// <summary>Pushes the body at its centre. Ignored while kinematic or out of the simulation.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsMath.RequireFinite(force, nameof(force));
        var b = m_Body;
        if (b == null || m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: b.Force += force; b.HasForce = true; break;
            case ForceMode.Acceleration: b.Force += force * m_Mass; b.HasForce = true; break;
            case ForceMode.Impulse: Push(force); break;
            case ForceMode.VelocityChange: Push(force * m_Mass); break;
        }
        b.Body.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Pushes the body at a world point (turning it as well).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsMath.RequireFinite(force, nameof(force));
        PhysicsMath.RequireFinite(position, nameof(position));
        var b = m_Body;
        if (b == null || m_IsKinematic) return;
        var arm = position - (Vector3)b.Body.Position;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * m_Mass;
                b.Force += f;
                b.Torque += Vector3.Cross(arm, f);
                b.HasForce = true;
                break;
            default:
                var j = mode == ForceMode.Impulse ? force : force * m_Mass;
                JVector jj = j, pp = position;
                b.Body.ApplyImpulse(jj, pp, true);
                break;
        }
        b.Body.SetActivationState(true);
    }

    /// <summary>Turns the body: a torque (Force), angular acceleration, angular impulse or change of angular velocity.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsMath.RequireFinite(torque, nameof(torque));
        var b = m_Body;
        if (b == null || m_IsKinematic) return;
        ref var data = ref b.Body.Data;
        switch (mode)
        {
            case ForceMode.Force: b.Torque += torque; b.HasForce = true; break;
            case ForceMode.Acceleration:
                // An angular acceleration regardless of inertia.
                b.Body.AngularVelocity += (JVector)(Lock(torque, true) * FixedDeltaTime());
                break;
            case ForceMode.Impulse:
                b.Body.AngularVelocity += JVector.Transform(torque, data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange:
                b.Body.AngularVelocity += (JVector)Lock(torque, true);
                break;
        }
        b.Body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full strength at the centre falling linearly to zero
    /// at <paramref name="explosionRadius"/> (no push beyond it; a radius of 0 gives full strength everywhere).
    /// The direction is taken from a centre lowered by <paramref name="upwardsModifier"/>, which lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        PhysicsMath.RequireFinite(explosionForce, nameof(explosionForce));
        PhysicsMath.RequireFinite(explosionPosition, nameof(explosionPosition));
        PhysicsMath.RequireNonNegative(explosionRadius, nameof(explosionRadius));
        PhysicsMath.RequireFinite(upwardsModifier, nameof(upwardsModifier));
        var b = m_Body;
        if (b == null || m_IsKinematic) return;
        Vector3 center = b.Body.Position;
        // Measured to the nearest point of the body's colliders, as an explosion touches the surface first.
        Vector3 near = center;
        float best = float.PositiveInfinity;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < best) { best = d; near = p; }
        }
        float distance = Vector3.Distance(near, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = center - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    void Push(Vector3 impulse)
    {
        JVector j = impulse;
        m_Body!.Body.ApplyImpulse(j, true);
    }

    float FixedDeltaTime() => SceneObject.m_Runtime.Clock.FixedDeltaTime;

    /// <summary>
    /// Moves the body to a position: a kinematic body travels there during the next step (pushing what is in its
    /// way); a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsMath.RequireFinite(position, nameof(position));
        var b = m_Body;
        if (b == null || !m_IsKinematic) { Position = position; return; }
        b.MovePosition = position;
        b.HasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(rotation)) throw new ArgumentException("rotation is not finite", nameof(rotation));
        var q = Quaternion.Normalize(rotation);
        var b = m_Body;
        if (b == null || !m_IsKinematic) { Rotation = q; return; }
        b.MoveRotation = q;
        b.HasMoveRotation = true;
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (m_Body == null) return Vector3.Zero;
        Vector3 w = m_Body.Body.AngularVelocity;
        return (Vector3)m_Body.Body.Velocity + Vector3.Cross(w, worldPoint - (Vector3)m_Body.Body.Position);
    }

    internal override void OnEnableInternal() => PhysicsWorld.Of(SceneObject.m_Runtime).AddRigidbody(this);

    internal override void OnDisableInternal()
    {
        if (m_Body != null) PhysicsWorld.Of(SceneObject.m_Runtime).RemoveRigidbody(this);
    }

    internal override void OnDestroyInternal() => SceneObject.m_Runtime.GetSystem<PhysicsWorld>()?.DropParked(this);
}
