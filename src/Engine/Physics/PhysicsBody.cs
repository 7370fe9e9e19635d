using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// One simulated body: the body of a <see cref="Rigidbody"/> with the colliders attached to it, the body of a
/// character controller, or the body of one collider that has no rigid body (static, or kinematic once it has
/// been moved).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody body, Transform follows, Rigidbody? rigidbody, CharacterController? controller)
    {
        Body = body;
        Transform = follows;
        follows.m_FollowedByPhysics = true;
        Rigidbody = rigidbody;
        Controller = controller;
        body.Tag = this;
    }

    public readonly RigidBody Body;
    /// <summary>The transform the body follows and writes back to.</summary>
    public readonly Transform Transform;
    public readonly Rigidbody? Rigidbody;
    public readonly CharacterController? Controller;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>How many of <see cref="Colliders"/> sit on other transforms than the body's (a rigid body's children).</summary>
    public int OtherColliders;

    public void AddCollider(Collider c)
    {
        Colliders.Add(c);
        if (!ReferenceEquals(c.Transform, Transform)) OtherColliders++;
    }

    public void RemoveCollider(Collider c)
    {
        if (Colliders.Remove(c) && !ReferenceEquals(c.Transform, Transform)) OtherColliders--;
    }

    public int Index = -1;
    /// <summary>The island whose room (and this body's room for contacts) was last made ahead; null before.</summary>
    public Jitter2.Collision.Island? ReservedIsland;
    /// <summary>The sync pass that last looked at this body.</summary>
    public int SyncPass;
    public int Depth;
    public int SyncedVersion = int.MinValue;
    public Vector3 SyncedScale;
    /// <summary>The transform's scale stamp when its world scale was last read (none yet: never equal).</summary>
    public int SyncedScaleStamp = -1;

    // Pushes collected between steps.
    public Vector3 Force, Torque;
    public bool HasForce;
    // Kinematic moves toward a target over the next step.
    public bool HasMovePosition, HasMoveRotation;
    public Vector3 MovePosition;
    public Quaternion MoveRotation;
    public bool ClearVelocityAfterStep;

    public Vector3 PreStepVelocity;
    /// <summary>A controller's body is always here: every write of its place writes this too, and its move starts from it.</summary>
    public Vector3 LastGoodPosition;
    public Quaternion LastGoodRotation = Quaternion.Identity;

    /// <summary>The world that keeps this body out of the simulation for reuse (null while in use).</summary>
    public PhysicsWorld? ParkedIn;

    /// <summary>Forgets what the last user left: pushes, moves and velocities.</summary>
    public void ResetState()
    {
        Force = Torque = Vector3.Zero;
        HasForce = HasMovePosition = HasMoveRotation = ClearVelocityAfterStep = false;
        PreStepVelocity = Vector3.Zero;
        Depth = 0;
        if (Body.MotionType == MotionType.Static) return;
        Body.Velocity = Jitter2.LinearMath.JVector.Zero;
        Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
    }

    public bool IsDynamic => Body.MotionType == MotionType.Dynamic;
    /// <summary>
    /// A collider without a rigid body whose transform has moved. It stays static in the simulation, where a
    /// moving static body is a teleport with nothing to integrate, so that the shots touching it keep islands of
    /// their own instead of merging through it; the engine treats it as mobile.
    /// </summary>
    public bool Moved;

    public bool IsStatic => Body.MotionType == MotionType.Static && !Moved;

    /// <summary>Whether the body's trigger lives in the world's trigger tree, placed by the world on each pose write.</summary>
    public bool KeptOut;

    /// <summary>Place of the body's sphere among the shapes kept out of Jitter's tree by the world's own sweep; -1 when none.</summary>
    public int SweptSlot = -1;

    /// <summary>Pose of the body as the engine sees it (controllers: the capsule centre, upright).</summary>
    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Orientation;
}

/// <summary>
/// The bodies that follow one transform, as its own body or through a collider on it: when the transform changes
/// they are queued once for the next sync, so that a sync looks only at bodies whose transforms changed.
/// </summary>
internal sealed class PhysicsFollowers
{
    public PhysicsFollowers(PhysicsWorld world, Transform transform) { World = world; Transform = transform; }

    public readonly PhysicsWorld World;
    public readonly Transform Transform;
    public readonly List<PhysicsBody> Bodies = new(1);
    /// <summary>
    /// The one body in use in <see cref="Bodies"/> when last noted, if only one was; while not <see cref="Unsure"/> no
    /// other has joined since (a joining body unsettles the follower), so it is the only one while it is in use.
    /// </summary>
    public PhysicsBody? Sole;
    /// <summary>In the world's queue of changed transforms; the transform keeps a copy while it has this follower.</summary>
    public bool Queued
    {
        get => m_Queued;
        set
        {
            m_Queued = value;
            if (ReferenceEquals(Transform.m_PhysicsFollowers, this)) Transform.m_FollowersQueued = value;
        }
    }

    bool m_Queued;

    /// <summary>A mark of the transform, which found its copy of the flag clear, queued it.</summary>
    internal void QueuedByMark() => m_Queued = true;
    /// <summary>Waiting in its group for a sync that may meet it (it may be queued as well, once it changed again).</summary>
    public bool Deferred;

    // What a sync may defer by, noted when the bodies were last synced -------------------------------------

    /// <summary>Nothing noted can be trusted (new, changed shapes or bodies): the next sync syncs it.</summary>
    public bool Unsure = true;
    /// <summary>Every body is a collider's own (no rigid body, no controller), so it may wait while nothing meets it.</summary>
    public bool Plain;
    /// <summary>Marked to be synced by the sync under way (it waits in one of the groups it collected).</summary>
    public bool Hit;
    /// <summary>Moved since its group's bounds were taken.</summary>
    public bool Pending;
    /// <summary>The group it waits in (its figure's, when first deferred).</summary>
    public DeferGroup? Group;
    /// <summary>Bounds of the shapes as the simulation holds them (the pose last synced).</summary>
    public System.Numerics.Vector3 Min, Max;
    /// <summary>
    /// While it waits: bounds of its shapes as the simulation holds them and at each pose of its transform taken
    /// since it joined its group (those after the last take are not in yet while <see cref="Pending"/>).
    /// </summary>
    public System.Numerics.Vector3 WaitMin, WaitMax;
    /// <summary>
    /// While it waits: bounds of its shapes at its transform's pose when last taken (empty before). With
    /// <see cref="Min"/> and <see cref="Max"/>, where the simulation holds them, these are the two places it can be
    /// met; the poses in between, which <see cref="WaitMin"/> and <see cref="WaitMax"/> span, need no sync.
    /// </summary>
    public System.Numerics.Vector3 NowMin, NowMax;

    /// <summary>Empties <see cref="NowMin"/> and <see cref="NowMax"/>: no pose taken since it began to wait.</summary>
    public void ForgetNow()
    {
        NowMin = new System.Numerics.Vector3(float.PositiveInfinity);
        NowMax = new System.Numerics.Vector3(float.NegativeInfinity);
    }
    /// <summary>How far from the transform's position the shapes reach, whatever the turn.</summary>
    public float Reach;
    /// <summary>Layer bits of the colliders, the engine's and their objects', read at <see cref="LayerStamp"/>.</summary>
    public uint Layers;
    /// <summary>Layer bits, as in <see cref="Layers"/>, of the colliders that are triggers.</summary>
    public uint TriggerLayers;
    /// <summary>Layer bits, as in <see cref="Layers"/>, of the colliders that are not triggers (none: only triggers, which a query that takes none cannot meet).</summary>
    public uint SolidLayers;
    public int LayerStamp;
    public int ScaleStamp;

    /// <summary>How many of the transform's nearest ancestors <see cref="Above"/> holds.</summary>
    public const int AboveRoom = 3;

    [System.Runtime.CompilerServices.InlineArray(AboveRoom)]
    public struct Ancestors { Transform? m_First; }

    /// <summary>
    /// The transform's nearest ancestors, parent first, as they were at <see cref="AboveStamp"/> (the transform's
    /// scale stamp, which a change of parent anywhere above bumps). A take of a moved limb's bounds starts loading
    /// them together a few limbs ahead, instead of meeting each cold bone in turn as the refresh climbs. Only a hint:
    /// nothing is read from them.
    /// </summary>
    public Ancestors Above;
    public int AboveStamp = -1;

    public void Moved()
    {
        if (m_Queued) return;
        Queued = true;
        World.QueueMoved(this);
    }
}
