using System.Numerics;

namespace Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × distance / time²) applied over the next step.</summary>
    Force,
    /// <summary>An acceleration applied over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant push (mass × distance / time).</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Sweeps the body along its motion so that fast bodies do not pass through thin ones.</summary>
    Continuous,
}

/// <summary>Where a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Surface response of a collider. The body uses the material of its first collider.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "Material") { Name = name; }

    public string Name { get; set; }
    /// <summary>Coefficient of friction, 0 or more.</summary>
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>Restitution from 0 (no bounce) to 1.</summary>
    public float Bounciness { get; set; }
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p)
    {
        var a = Min; var b = Max;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a = Min; var b = Max; var c = o.Min; var d = o.Max;
        return a.X <= d.X && b.X >= c.X && a.Y <= d.Y && b.Y >= c.Y && a.Z <= d.Z && b.Z >= c.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(Bounds b)
    {
        var min = Vector3.Min(Min, b.Min);
        var max = Vector3.Max(Max, b.Max);
        this = FromMinMax(min, max);
    }

    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => "Bounds(center " + Center + ", size " + Size + ")";
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the surface (for shape casts: the touching point).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float Distance;
    public Collider? Collider;
    /// <summary>Triangle of a mesh collider that was hit, -1 for other shapes.</summary>
    public int TriangleIndex;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => Collider == null ? "no hit" : "hit " + Collider.Name + " at " + Point + " (distance " + Distance.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}

/// <summary>One contact of a collision, seen from <see cref="ThisCollider"/>.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point; Normal = normal; Separation = separation; ThisCollider = thisCollider; OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }
    /// <summary>Points away from the other collider, toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Gap between the surfaces; negative while they overlap.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// A collision as seen by one side. The engine reuses one instance for every callback: read it during the
/// callback, copy what you keep.
/// </summary>
public sealed class Collision
{
    internal ContactBuffer m_Contacts;
    internal Collider m_This = null!;

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The collider of the side that receives the callback.</summary>
    public Collider ThisCollider => m_This;
    /// <summary>Velocity of this side minus that of the other, at the start of the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Number of contact points (0 for an exit).</summary>
    public int ContactCount => m_Contacts.Count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)m_Contacts.Count) throw new ArgumentOutOfRangeException(nameof(index));
        ref readonly var c = ref m_Contacts[index];
        return new ContactPoint(c.Point, c.Normal, c.Separation, m_This, Collider);
    }

    /// <summary>Copies the contacts into <paramref name="results"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, m_Contacts.Count);
        for (int i = 0; i < n; i++) results[i] = GetContact(i);
        return n;
    }
}

/// <summary>Raw contact stored for a pair (normal points toward the pair's first collider).</summary>
internal struct RawContact
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>Up to four contacts kept inline, so collecting contacts allocates nothing.</summary>
internal struct ContactBuffer
{
    public const int Capacity = 4;
    Four m_Items;
    public int Count;

    [System.Runtime.CompilerServices.InlineArray(Capacity)]
    struct Four { RawContact m_First; }

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref RawContact this[int i] => ref m_Items[i];

    public void Add(in RawContact c)
    {
        if (Count >= Capacity) return;
        m_Items[Count++] = c;
    }

    /// <summary>The same contacts seen from the other side (normals reversed).</summary>
    public readonly ContactBuffer Flipped()
    {
        var r = this;
        for (int i = 0; i < r.Count; i++) r.m_Items[i].Normal = -r.m_Items[i].Normal;
        return r;
    }
}

/// <summary>
/// Receives collision callbacks for colliders of its scene object (and, for a rigid body, of the colliders
/// attached to it). Called after the physics step, never inside it; only while the behaviour is active and enabled.
/// Implement only the members you need.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>The first step in which the two colliders touch.</summary>
    void OnCollisionEnter(Collision collision) { }
    /// <summary>Every later step in which they still touch.</summary>
    void OnCollisionStay(Collision collision) { }
    /// <summary>The first step in which they no longer touch (or one of them left the simulation).</summary>
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Receives trigger callbacks for pairs in which one collider is a trigger, on both sides of the pair.
/// Called after the physics step, never inside it; only while the behaviour is active and enabled.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
