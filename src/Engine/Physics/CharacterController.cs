using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, keeps <see cref="SkinWidth"/> away from
/// surfaces and reports where it touched. Gravity is the caller's. It blocks other controllers and dynamic bodies,
/// takes part in triggers and ignores what the layer matrix or an ignored pair says it should, as well as the
/// colliders of its own object and children. Sizes are in world units (the transform's scale is not applied); the
/// capsule never tilts with the object's rotation.
/// </summary>
public sealed class CharacterController : Collider
{
    float m_Height = 2f, m_Radius = 0.5f;
    float m_SlopeLimit = 45f, m_StepOffset = 0.3f, m_SkinWidth = 0.08f, m_MinMoveDistance = 0.001f;
    bool m_Grounded;
    /// <summary>The last level walk tried found something that sent it the general way.</summary>
    bool m_LevelWentGeneral;
    /// <summary>The last still move tried the short way and went the general way.</summary>
    bool m_StandWentGeneral;
    CollisionFlags m_Flags;
    Vector3 m_Velocity;

    public float Height
    {
        get => m_Height;
        set { PhysicsMath.RequireNonNegative(value, nameof(value)); PhysicsMath.RequireFinite(value, nameof(value)); if (m_Height == value) return; m_Height = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => m_Radius;
        set { PhysicsMath.RequireNonNegative(value, nameof(value)); PhysicsMath.RequireFinite(value, nameof(value)); if (m_Radius == value) return; m_Radius = value; ShapeChanged(); }
    }

    /// <summary>Steepest walkable slope in degrees (0 to 90).</summary>
    public float SlopeLimit
    {
        get => m_SlopeLimit;
        set { PhysicsMath.RequireFinite(value, nameof(value)); m_SlopeLimit = MathUtil.Clamp(value, 0f, 90f); }
    }

    /// <summary>Highest step climbed without jumping.</summary>
    public float StepOffset
    {
        get => m_StepOffset;
        set { PhysicsMath.RequireNonNegative(value, nameof(value)); PhysicsMath.RequireFinite(value, nameof(value)); m_StepOffset = value; }
    }

    /// <summary>Gap kept between the capsule and surfaces.</summary>
    public float SkinWidth
    {
        get => m_SkinWidth;
        set { PhysicsMath.RequireFinite(value, nameof(value)); m_SkinWidth = MathF.Max(1e-4f, value); }
    }

    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance
    {
        get => m_MinMoveDistance;
        set { PhysicsMath.RequireNonNegative(value, nameof(value)); m_MinMoveDistance = value; }
    }

    /// <summary>Pushes the capsule out of whatever overlaps it at the start of each move.</summary>
    public bool EnableOverlapRecovery { get; set; } = true;

    /// <summary>True when the last move ended standing on something.</summary>
    public bool IsGrounded => m_Grounded;

    public CollisionFlags CollisionFlags => m_Flags;

    /// <summary>Movement of the last <see cref="Move"/> divided by the frame's delta time.</summary>
    public Vector3 Velocity => m_Velocity;

    internal float SweepRadius => MathF.Max(m_Radius, 1e-3f);
    internal float SweepHalfLength => MathF.Max(0f, m_Height * 0.5f - SweepRadius);

    /// <summary>World position of the capsule centre.</summary>
    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override void CreateShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, List<RigidBodyShape> into)
    {
        into.Add(m_OwnShape = new ControllerShape(this, SweepRadius, SweepHalfLength * 2f));
    }

    /// <summary>The capsule last made for this controller: its tree walks pass over it by reference.</summary>
    internal ControllerShape? m_OwnShape;

    /// <summary>
    /// The controller's capsule. The tree holds it with some room around it (see <see cref="TreeRoom"/>), so that a
    /// walk inside that room leaves the tree as it is.
    /// </summary>
    internal sealed class ControllerShape : OwnedCapsuleShape
    {
        /// <summary>Room on each side: several frames of a running walk.</summary>
        internal const float TreeRoom = 0.25f;

        public ControllerShape(Collider owner, float radius, float length) : base(owner, radius, length) { }

        protected override float RoomSize => TreeRoom;
    }

    /// <summary>
    /// Puts the controller's body at <paramref name="to"/>. Jitter's position write takes the shape out of its tree
    /// and puts it back each time; while the capsule stays inside the room the tree holds for it, only the body and
    /// its bounds change. A body with contacts takes the full write, which also clears them.
    /// </summary>
    static void PlaceBody(RigidBody jb, Vector3 to)
    {
        var world = jb.World;
        int node = jb.Shapes.Count == 1 && jb.Shapes[0] is ControllerShape only ? ((IDynamicTreeProxy)only).NodePtr : -1;
        if (jb.Contacts.Count > 0 || world == null || (uint)node >= (uint)world.DynamicTree.Nodes.Length)
        {
            jb.Position = to;
            return;
        }
        var shape = (ControllerShape)jb.Shapes[0];
        jb.Data.Position = to;
        shape.UpdateWorldBoundingBox();
        var tree = world.DynamicTree;
        if (!tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox))
        {
            shape.Room.Placing = true;
            try { TreeLeaf.Reinsert(tree, shape); }
            finally { shape.Room.Placing = false; }
        }
        jb.SetActivationState(true);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units) and returns where the capsule touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        PhysicsMath.RequireFinite(motion, nameof(motion));
        var world = m_World;
        if (world == null || m_Body == null)
        {
            Debug.LogWarning("CharacterController.Move called on a controller that is not active: " + Name);
            return CollisionFlags.None;
        }
        if (world.InStep) throw new InvalidOperationException("a controller cannot move inside the physics step");
        var body = m_Body;
        var t = Transform;
        // The follower and the simulation's body are first read after the walk (the transform's write, the body's
        // place): their loads start now.
        CacheHint.PrefetchTwo(t.m_PhysicsFollowers);
        CacheHint.PrefetchTwo(body.Body);
        world.EnsureSyncedFor(this);
        // Where the simulation holds the capsule, read from the body's copy (kept by every write of a controller's
        // place) rather than through Jitter's body and its data, three loads further.
        Vector3 start = body.LastGoodPosition;
        Vector3 pos = start;
        var flags = CollisionFlags.None;
        Vector3 result;
        Vector3 groundNormal;
        bool moves = motion.LengthSquared() >= m_MinMoveDistance * m_MinMoveDistance;
        // One look around for the general way: the depenetration and the sweeps take what lies near from it. Every
        // sweep of the move stays within the walk (and a skin) of the start across, and within the step, the walk and
        // the fall up or down.
        float across = MathF.Sqrt(motion.X * motion.X + motion.Z * motion.Z) + 2f * m_SkinWidth;
        float reach = 2f * motion.Length() + m_StepOffset + 4f * m_SkinWidth;
        try
        {
            // A level walk looks only where it goes; the general way looks around once, wider. After a level walk that
            // went the general way, the next one takes its shapes from the general way's look around, taken first. A
            // move too small to move looks for ground the same short way first.
            bool level = moves && world.LevelWalkShortcut && m_StepOffset > 0f && m_Grounded && motion.Y <= 0f && (motion.X != 0f || motion.Z != 0f);
            bool stand = !moves && world.StandStillShortcut;
            bool gathered = (level && m_LevelWentGeneral) || (stand && m_StandWentGeneral);
            if (gathered) world.GatherNear(this, pos, across, reach);
            // A figure that went the general way and hit something beside or above it is pressing into a wall or a
            // neighbour: its next level walk nearly always finds that near again, so it goes the general way at once.
            // Both ways end the same; this only spares the look that would fail.
            bool pressing = level && m_LevelWentGeneral && (m_Flags & (CollisionFlags.Sides | CollisionFlags.Above)) != 0;
            if (pressing) world.PressingWalks++;
            if (level && !pressing && world.TryLevelWalk(this, pos, new Vector3(motion.X, 0, motion.Z), m_SkinWidth, -motion.Y + 3f * m_SkinWidth, out float drop, out var ground))
            {
                // Nothing near but level ground: what the general way below finds, without its sweeps.
                m_LevelWentGeneral = false;
                result = pos + new Vector3(motion.X, 0, motion.Z);
                Down(ref result, motion.Y, ground != null, drop, Vector3.UnitY, ref flags, out groundNormal);
            }
            else if (stand && world.TryStandStill(this, pos, 2f * m_SkinWidth + m_SkinWidth, out float under, out var floor))
            {
                // Nothing near but level ground: the general way's look for ground below (its probe of two skins and
                // one more), without its sweep.
                m_StandWentGeneral = false;
                result = pos;
                Down(ref result, 0f, floor != null, under, Vector3.UnitY, ref flags, out groundNormal);
            }
            else
            {
                if (level) m_LevelWentGeneral = true;
                if (stand) m_StandWentGeneral = true;
                if (!gathered) world.GatherNear(this, pos, across, reach);
                if (EnableOverlapRecovery)
                {
                    var recovered = world.Depenetrate(this, pos, out _);
                    // Pushed out: look around again from where the capsule now is.
                    if (recovered != pos) world.GatherNear(this, recovered, across, reach);
                    pos = recovered;
                }
                // Too small to move; still look for ground.
                if (!moves) result = Pass(world, pos, Vector3.Zero, 0f, 0f, ref flags, out groundNormal);
                else
                {
                    var horizontal = new Vector3(motion.X, 0, motion.Z);
                    bool tryStep = m_StepOffset > 0f && m_Grounded && horizontal.LengthSquared() > 1e-12f && motion.Y <= 1e-6f;
                    var stepFlags = CollisionFlags.None;
                    float hlen = horizontal.Length();
                    if (tryStep && !world.SweepControllerNear(this, pos, horizontal / hlen, hlen + m_SkinWidth, out _, out _))
                    {
                        // Nothing in the way: the step up would only come straight back down.
                        tryStep = false;
                        result = Pass(world, pos, horizontal, motion.Y, 0f, ref stepFlags, out groundNormal, alongClear: true);
                    }
                    else result = Pass(world, pos, horizontal, motion.Y, tryStep ? m_StepOffset : 0f, ref stepFlags, out groundNormal);
                    if (tryStep && (stepFlags & CollisionFlags.Below) != 0 && !Walkable(groundNormal) && result.Y > pos.Y + 1e-4f
                        && !WalkableBelow(world, result))
                    {
                        // The step landed on a slope too steep to stand on: move as if there were no step.
                        stepFlags = CollisionFlags.None;
                        result = Pass(world, pos, horizontal, motion.Y, 0f, ref stepFlags, out groundNormal);
                    }
                    flags = stepFlags;
                }
            }
        }
        finally { world.EndNear(); }

        int stamp = Transform.s_PhysicsStamp;
        // Writing the body's place rebuilds it in Jitter's tree: only when it moved; it wakes either way.
        if (result != start) PlaceBody(body.Body, result);
        else body.Body.SetActivationState(true);
        body.LastGoodPosition = result;
        int mark = world.MovedMark(t);
        t.Position = result - (WorldCenter - t.Position);
        body.SyncedVersion = t.Version;
        world.UnqueueOwnWrite(body, mark);
        // A later turn may skip the sync only while the body sits exactly at the centre the transform now gives, and
        // nothing else waited for a sync (a change queued before the write is synced first).
        t.m_TurnKeepsFollowers = mark >= 0 && PhysicsWorld.TurnKeepsBody(body, t) && t.TryRootPoint(Center, out var center)
            && center == (Vector3)body.Body.Position;
        // Colliders below the controller moved with it: they still have to reach the simulation.
        if (t.Children.Count == 0) world.NoteOwnWrite(stamp);

        m_Flags = flags;
        m_Grounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.DeltaTime;
        m_Velocity = dt > 0f ? (result - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> per second horizontally with gravity; returns whether it is grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        PhysicsMath.RequireFinite(speed, nameof(speed));
        float dt = Time.DeltaTime;
        var g = m_World?.Gravity ?? new Vector3(0, -9.81f, 0);
        m_FallSpeed = m_Grounded ? 0f : m_FallSpeed + g.Y * dt;
        Move(new Vector3(speed.X * dt, (m_Grounded ? g.Y * dt : m_FallSpeed * dt), speed.Z * dt));
        return m_Grounded;
    }

    float m_FallSpeed;

    bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(m_SlopeLimit * MathUtil.Deg2Rad) - 1e-4f;

    /// <summary>
    /// Whether the surface under the capsule's centre is walkable. Resting on the edge of a step gives a slanted
    /// contact normal; the surface itself tells a step from a steep slope.
    /// </summary>
    bool WalkableBelow(PhysicsWorld world, Vector3 center)
    {
        float reach = SweepHalfLength + SweepRadius + m_StepOffset + 3f * m_SkinWidth;
        return world.RayController(this, center, -Vector3.UnitY, reach, out _, out var n) && Walkable(n);
    }

    /// <summary>
    /// One move: up by the step (and any upward motion), along the ground, then down again.
    /// <paramref name="alongClear"/>: the way along is known to be free.
    /// </summary>
    Vector3 Pass(PhysicsWorld world, Vector3 pos, Vector3 horizontal, float vertical, float step, ref CollisionFlags flags, out Vector3 groundNormal,
        bool alongClear = false)
    {
        groundNormal = Vector3.Zero;
        float skin = m_SkinWidth;

        // Up.
        float up = MathF.Max(vertical, 0f) + step;
        float climbed = 0f;
        if (up > 0f)
        {
            if (world.SweepControllerNear(this, pos, Vector3.UnitY, up + skin, out float d, out _))
            {
                climbed = MathF.Max(0f, d - skin);
                if (vertical > 0f) flags |= CollisionFlags.Above;
            }
            else climbed = up;
            pos.Y += climbed;
        }
        float stepUsed = MathF.Min(step, climbed);

        // Along.
        var remaining = horizontal;
        var wanted = horizontal;
        if (alongClear) { pos += horizontal; remaining = Vector3.Zero; }
        for (int iter = 0; iter < 5 && !alongClear; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!world.SweepControllerNear(this, pos, dir, dist + skin, out float d, out var n))
            {
                pos += remaining;
                break;
            }
            float travel = MathUtil.Clamp(d - skin, 0f, dist);
            pos += dir * travel;
            remaining -= dir * travel;
            if (Walkable(n) && n.Y > 0f)
            {
                // A walkable slope: follow it.
                flags |= CollisionFlags.Below;
            }
            else
            {
                flags |= n.Y < -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                if (n.Y > 0f)
                {
                    // Too steep: treat it as a wall so the slide does not climb it.
                    var h = new Vector3(n.X, 0, n.Z);
                    n = h.LengthSquared() > 1e-8f ? Vector3.Normalize(h) : n;
                }
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (Vector3.Dot(remaining, wanted) <= 0f) break;
        }

        // Down.
        if (vertical <= 0f || stepUsed > 0f)
        {
            float probe = MathF.Max(-vertical, 0f) + stepUsed + 2f * skin;
            bool hit = world.SweepControllerNear(this, pos, -Vector3.UnitY, probe + skin, out float d, out var n);
            Down(ref pos, MathF.Min(vertical, 0f) - stepUsed, hit, d, n, ref flags, out groundNormal);
        }
        return pos;
    }

    /// <summary>
    /// Settles a move by <paramref name="vertical"/> (zero or less) from what the sweep down found: onto the
    /// surface hit within the probe, or the whole way down.
    /// </summary>
    void Down(ref Vector3 pos, float vertical, bool hit, float distance, Vector3 normal, ref CollisionFlags flags, out Vector3 groundNormal)
    {
        groundNormal = Vector3.Zero;
        float down = -vertical;
        if (!hit) { pos.Y -= down; return; }
        float probe = down + 2f * m_SkinWidth;
        float travel = MathF.Max(0f, distance - m_SkinWidth);
        pos.Y -= MathF.Min(travel, probe);
        if (normal.Y > 1e-4f)
        {
            flags |= CollisionFlags.Below;
            groundNormal = normal;
        }
        else flags |= CollisionFlags.Sides;
    }

    internal override void OnEnableInternal()
    {
        m_Grounded = false;
        m_Flags = CollisionFlags.None;
        base.OnEnableInternal();
    }
}
