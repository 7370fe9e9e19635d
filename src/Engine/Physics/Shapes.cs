using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A simulation shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    int TriangleIndex { get; }
}

internal sealed class OwnedBoxShape : BoxShape, IColliderShape
{
    public OwnedBoxShape(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
}

internal sealed class OwnedSphereShape : SphereShape, IColliderShape
{
    public OwnedSphereShape(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
}

internal sealed class OwnedCapsuleShape : CapsuleShape, IColliderShape
{
    public OwnedCapsuleShape(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
}

/// <summary>A shape placed off the body's origin (centre offsets, children of a rigid body, capsule axes).</summary>
internal sealed class OwnedTransformedShape : TransformedShape, IColliderShape
{
    public OwnedTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => -1;
}

internal sealed class OwnedTriangleShape : TriangleShape, IColliderShape
{
    public OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
    public Collider Owner { get; }
    public int TriangleIndex => Index;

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

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    public static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(q);
}
