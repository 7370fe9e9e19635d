using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A simulation shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    int TriangleIndex { get; }
    /// <summary>
    /// What the tree's pair filter needs, kept on the shape so that it reads no collider: the owner's layer (low
    /// five bits), <see cref="PairBits.Trigger"/> and <see cref="PairBits.NeverDynamic"/> (set while the shape is out
    /// of the tree: its body has no rigid body, a collider's static body or a controller's kinematic one, so it stays
    /// non-dynamic for as long as the shape is in the tree) and <see cref="PairBits.Counted"/>. Kept up to date by the
    /// world in <see cref="World"/>.
    /// </summary>
    int Pair { get; set; }
    PhysicsWorld? World { get; set; }
    /// <summary>Set while the shape lives in the world's trigger tree instead of Jitter's (tied to its body, not listed on it).</summary>
    bool KeptOut { get; set; }
    /// <summary>While kept out: where the world's trigger grid last kept the shape's entry (checked before use).</summary>
    int KeptSlot { get; set; }
}

internal static class PairBits
{
    public const int Layer = 31;
    public const int Trigger = 1 << 5;
    public const int NeverDynamic = 1 << 6;
    /// <summary>Counted by its world among the shapes in Jitter's tree that may pair with a never-dynamic one (see <see cref="PhysicsWorld.TreeMayPair"/>).</summary>
    public const int Counted = 1 << 7;
    /// <summary>A spare shape out of the world whose world still knows its owner (see PhysicsWorld.DropSpareOwners).</summary>
    public const int OwnerKept = 1 << 8;
}

/// <summary>
/// Room the tree may hold around a shape that follows a transform: a move that stays inside it writes only the body
/// and its bounds, not the tree. The room is handed out only while <see cref="Place"/> puts the shape back in the
/// tree; everywhere else (the step's pair tests, queries, exact tests) the shape's bounds stay tight.
/// </summary>
internal struct TreeRoom
{
    /// <summary>Room on each side for shapes that follow a transform: a few frames of a running figure's limbs.</summary>
    public const float Default = 0.15f;

    public JBoundingBox Roomy;
    /// <summary>The tight bounds' centre when <see cref="Roomy"/> was built (while <see cref="Built"/>).</summary>
    public JVector Centre;
    public bool Placing, Built;

    /// <summary>The most room, beyond the even room, held ahead along a shape's last move.</summary>
    public const float MostAhead = 0.3f;

    /// <summary>
    /// While placing: the roomy bounds, kept while they hold the tight ones, else built anew. Otherwise tight. Bounds
    /// built anew hold more room on the sides the shape moved towards since they were last built (as far as it moved,
    /// up to <see cref="MostAhead"/>): a figure's limbs keep walking the same way and leave the box less often.
    /// </summary>
    public JBoundingBox Bounds(in JBoundingBox tight, float room)
    {
        if (!Placing) return tight;
        if (!Holds(Roomy, tight))
        {
            var r = new JVector(room, room, room);
            JVector lo = tight.Min - r, hi = tight.Max + r;
            var centre = (tight.Min + tight.Max) * 0.5f;
            if (Built)
            {
                var d = centre - Centre;
                // A jump (a pooled figure placed anew, a bound that is not a number) holds no more than the most.
                var most = new JVector(MostAhead, MostAhead, MostAhead);
                d = JVector.Max(JVector.Min(d, most), -most);
                if (float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z))
                {
                    lo += JVector.Min(d, JVector.Zero);
                    hi += JVector.Max(d, JVector.Zero);
                }
            }
            Centre = centre;
            Built = true;
            Roomy = new JBoundingBox(lo, hi);
        }
        return Roomy;
    }

    public static bool Holds(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// Writes a static or kinematic body's pose the cheap way: Jitter's pose write takes every shape out of its tree and puts
    /// it back; here a shape whose tight bounds stay inside its node's box leaves the tree as it is. Returns false,
    /// writing nothing, when the body needs the full write (contacts to clear, a shape without room or not in the tree).
    /// </summary>
    public static bool Place(RigidBody jb, in JVector position, in JQuaternion orientation, bool moved, bool turned)
    {
        var world = jb.World;
        if (jb.Contacts.Count > 0 || world == null || jb.MotionType == MotionType.Dynamic) return false;
        var shapes = jb.Shapes;
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not IRoomyShape) return false;
            if ((uint)((IDynamicTreeProxy)shapes[i]).NodePtr >= (uint)nodes.Length) return false;
        }
        ref var data = ref jb.Data;
        if (moved) data.Position = position;
        if (turned) data.Orientation = orientation;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if (nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            ref var room = ref ((IRoomyShape)shape).Room;
            room.Placing = true;
            try { TreeLeaf.Reinsert(tree, shape); }
            finally { room.Placing = false; }
            nodes = tree.Nodes;
        }
        // As the full write: a kinematic body wakes; a static one has nothing connected to wake without contacts.
        if (jb.MotionType == MotionType.Kinematic) jb.SetActivationState(true);
        return true;
    }
}

/// <summary>
/// Puts a shape that moved out of its node back in Jitter's tree with less work than the tree's own update, which
/// walks the tree twice over the shape's old and new boxes to take its pairs out and find them again. A trigger
/// makes no pairs (the tree's filter turns every one away), so it only takes its new place. A shape that is never
/// dynamic keeps its old pairs: the pair search finds those still near again, the step's detection tests the
/// shapes' own bounds, and the world's pruning takes out those that came apart. Its search is skipped when nothing in
/// the tree can pass the pair filter with it (no solid shape of a rigid body on a layer its own meets, or none near).
/// The leaf is taken out and put in as the tree's update does, so the tree comes out the same. A Jitter without these
/// members does its own update.
/// </summary>
internal static class TreeLeaf
{
    /// <summary>Whether the tree has the members used here, looked up once before any is called.</summary>
    static readonly bool s_Present = Has("InternalRemoveProxy", typeof(IDynamicTreeProxy), typeof(bool))
        && Has("InternalAddProxy", typeof(IDynamicTreeProxy), typeof(bool)) && Has("OverlapCheckAdd", typeof(int), typeof(int));

    static bool Has(string name, params Type[] parameters) =>
        typeof(DynamicTree).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance, parameters) is { ReturnType: var r } && r == typeof(void);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalRemoveProxy")]
    static extern void RemoveLeaf(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddProxy")]
    static extern void AddLeaf(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    static extern void FindPairs(DynamicTree tree, int index, int node);

    /// <summary>Puts <paramref name="shape"/>, already in <paramref name="tree"/>, back at its current bounds.</summary>
    public static void Reinsert(DynamicTree tree, RigidBodyShape shape)
    {
        if (!s_Present || shape is not IColliderShape { World.ShortTreeUpdates: true } cs) { tree.Update(shape); return; }
        // Only a shape its node holds is in the tree: anything else gets the tree's own checks.
        int node = ((IDynamicTreeProxy)shape).NodePtr;
        var nodes = tree.Nodes;
        if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, shape)) { tree.Update(shape); return; }
        int pair = cs.Pair;
        bool trigger = (pair & PairBits.Trigger) != 0;
        if (!trigger && (pair & PairBits.NeverDynamic) == 0) { tree.Update(shape); return; }
        RemoveLeaf(tree, shape, false);
        AddLeaf(tree, shape, false);
        if (!trigger && cs.World!.TreeMayPair(tree, shape, pair)) FindPairs(tree, tree.Root, ((IDynamicTreeProxy)shape).NodePtr);
    }
}

/// <summary>A shape the tree may hold with room around it (see <see cref="TreeRoom"/>).</summary>
internal interface IRoomyShape
{
    ref TreeRoom Room { get; }
}

internal sealed class OwnedBoxShape : BoxShape, IColliderShape, IRoomyShape, IDynamicTreeProxy
{
    TreeRoom m_Room;
    public ref TreeRoom Room => ref m_Room;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => m_Room.Placing ? m_Room.Bounds(WorldBoundingBox, TreeRoom.Default) : WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => World is { SpeedRoomInTree: true } ? Velocity : JVector.Zero;
    public OwnedBoxShape(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
    public int Pair { get; set; }
    public PhysicsWorld? World { get; set; }
    public bool KeptOut { get; set; }
    public int KeptSlot { get; set; }
}

internal sealed class OwnedSphereShape : SphereShape, IColliderShape, IRoomyShape, IDynamicTreeProxy
{
    TreeRoom m_Room;
    public ref TreeRoom Room => ref m_Room;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => m_Room.Placing ? m_Room.Bounds(WorldBoundingBox, TreeRoom.Default) : WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => World is { SpeedRoomInTree: true } ? Velocity : JVector.Zero;
    public OwnedSphereShape(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
    public int Pair { get; set; }
    public PhysicsWorld? World { get; set; }
    public bool KeptOut { get; set; }
    public int KeptSlot { get; set; }
}

internal class OwnedCapsuleShape : CapsuleShape, IColliderShape, IRoomyShape, IDynamicTreeProxy
{
    TreeRoom m_Room;
    public ref TreeRoom Room => ref m_Room;
    /// <summary>Room on each side the tree may hold around the shape.</summary>
    protected virtual float RoomSize => TreeRoom.Default;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => m_Room.Placing ? m_Room.Bounds(WorldBoundingBox, RoomSize) : WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => World is { SpeedRoomInTree: true } ? Velocity : JVector.Zero;
    public OwnedCapsuleShape(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
    public int Pair { get; set; }
    public PhysicsWorld? World { get; set; }
    public bool KeptOut { get; set; }
    public int KeptSlot { get; set; }

    /// <summary>Closed-form ray test (the generic one is an order of magnitude slower).</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        float r = Radius, h = Length * 0.5f;
        Vector3 o = origin, d = direction;
        if (PhysicsMath.CapsuleContains(o, h, r)) { lambda = 0f; return true; }
        float best = float.MaxValue;
        Vector3 bestN = Vector3.Zero;
        // Side of the cylinder.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0f)
                {
                    float y = o.Y + t * d.Y;
                    if (y >= -h && y <= h) { best = t; var p = o + t * d; bestN = new Vector3(p.X, 0, p.Z) / r; }
                }
            }
        }
        // End caps.
        for (int k = 0; k < 2; k++)
        {
            var cc = new Vector3(0, k == 0 ? h : -h, 0);
            var m = o - cc;
            float bb = Vector3.Dot(m, d);
            float dd = Vector3.Dot(d, d);
            float c = Vector3.Dot(m, m) - r * r;
            float disc = bb * bb - dd * c;
            if (disc < 0f) continue;
            float t = (-bb - MathF.Sqrt(disc)) / dd;
            if (t < 0f || t >= best) continue;
            var p = o + t * d;
            if (k == 0 ? p.Y < h : p.Y > -h) continue;
            best = t;
            bestN = (p - cc) / r;
        }
        if (best == float.MaxValue) return false;
        lambda = best;
        normal = bestN;
        return true;
    }
}

/// <summary>A shape placed off the body's origin (centre offsets, children of a rigid body, capsule axes).</summary>
internal sealed class OwnedTransformedShape : TransformedShape, IColliderShape, IRoomyShape, IDynamicTreeProxy
{
    TreeRoom m_Room;
    public ref TreeRoom Room => ref m_Room;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => m_Room.Placing ? m_Room.Bounds(WorldBoundingBox, TreeRoom.Default) : WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => World is { SpeedRoomInTree: true } ? Velocity : JVector.Zero;
    public OwnedTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
    public int Pair { get; set; }
    public PhysicsWorld? World { get; set; }
    public bool KeptOut { get; set; }
    public int KeptSlot { get; set; }
}

internal sealed class OwnedTriangleShape : TriangleShape, IColliderShape
{
    public OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => Index;
    public int Pair { get; set; }
    public PhysicsWorld? World { get; set; }
    public bool KeptOut { get; set; }
    public int KeptSlot { get; set; }

    /// <summary>
    /// Front-face ray test that counts points on an edge as inside, so that a ray along the seam of two
    /// triangles does not slip through the mesh.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        JVector a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        JVector n = tri.Normal;
        float denom = JVector.Dot(direction, n);
        if (denom >= -1e-12f) return false;
        float t = JVector.Dot(a - origin, n) / denom;
        if (t < 0f) return false;
        JVector p = origin + t * direction;
        const float eps = 1e-5f;
        if (JVector.Dot(JVector.Cross(b - a, p - a), n) < -eps) return false;
        if (JVector.Dot(JVector.Cross(c - b, p - b), n) < -eps) return false;
        if (JVector.Dot(JVector.Cross(a - c, p - c), n) < -eps) return false;
        normal = n;
        lambda = t;
        return true;
    }
}

internal static class PhysicsMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static void RequireFinite(Vector3 v, string name)
    {
        if (!IsFinite(v)) throw new ArgumentException(name + " is not a finite vector: " + v, name);
    }

    public static void RequireFinite(float f, string name)
    {
        if (!float.IsFinite(f)) throw new ArgumentException(name + " is not a finite number", name);
    }

    public static void RequireNonNegative(float f, string name)
    {
        if (float.IsNaN(f) || f < 0f) throw new ArgumentOutOfRangeException(name, f, name + " must be zero or more");
    }

    public static bool CapsuleContains(Vector3 p, float halfLength, float radius)
    {
        float y = MathUtil.Clamp(p.Y, -halfLength, halfLength);
        var q = p - new Vector3(0, y, 0);
        return q.LengthSquared() < radius * radius;
    }

    /// <summary>Squared distance from a point to the segment a-b.</summary>
    public static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? MathUtil.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    public static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(q);
}
