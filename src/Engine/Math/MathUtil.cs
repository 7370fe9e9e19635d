/*
 * Stateless math for floats, vectors and quaternions; the only thing written back to a caller is
 * the velocity that SmoothDamp takes by reference. The scalar functions build on each other: the
 * angle functions go through DeltaAngle, which rests on Repeat and Clamp. Vector and rotation
 * functions test for near-zero lengths before dividing and return a fixed fallback instead of NaN.
 * LookRotation and FromToRotation normalize their own inputs through NormalizeSafe, and
 * RotateTowards depends on the quaternion Angle, cutoff included.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Scalar, vector and rotation helpers. Axes: X right, Y up, Z forward; angles in degrees unless named Rad.
/// Euler angles apply Z (roll), then X (pitch), then Y (yaw).
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// Compared with a plain length in MoveTowards but with squared lengths in Project and
    /// ProjectOnPlane, where it stands for a length of 0.001.
    /// </summary>
    public const float Epsilon = 1e-6f;

    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Left = -Vector3.UnitX;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal bounds would divide by zero, so they give 0. Reversed bounds work: (10, 0, 2.5) gives
    /// -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance is relative for large values and never below 1e-6: around 1000 it is 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    /// <summary>
    /// Floor, unlike %, wraps negatives upward: (-30, 360) gives -30 + 360 = 330. The clamp catches
    /// rounding, so length itself can come back.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// A triangle wave: (5, 3) wraps to 5 within 6, then 3 - |5 - 3| = 1.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign, used by MoveTowards, gives 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest difference between two angles, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 the wrapped difference is 340, which becomes -20; exactly 180 stays
        // positive.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        // Within one step the target is returned as the caller wrote it. Otherwise the move heads
        // for current + d, which may differ from target by whole turns: from 350 to 10 with a step
        // of 5 it aims at 370 and gives 355.
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>Critically damped spring towards a target (velocity carried by the caller).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits the distance the spring sees, and so its speed; the default infinite maxSpeed
        // leaves it alone. The target is then moved to match, which is why the real one was kept
        // in original.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both comparisons bind before ==, so this holds when the output has passed the real
        // target from either side, and the result is pinned there.
        if (original - current > 0f == output > original)
        {
            output = original;
            velocity = (output - original) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// Each axis is damped on its own, with no speed limit.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // The second test avoids dividing by a zero length when maxDistance is negative.
        if (len <= maxDistance || len < Epsilon) return target;
        return current + d / len * maxDistance;
    }

    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float len = v.Length();
        // The test for len > 0 matters only with a negative max, where a zero vector would
        // otherwise be divided by its length.
        return len > max && len > 0 ? v * (max / len) : v;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        // Dividing by the squared length lets the normal have any length: (1, 1, 0) against (0, 2,
        // 0) loses (0, 2, 0) * 2/4 and leaves (1, 0, 0).
        float sq = normal.LengthSquared();
        if (sq < Epsilon) return v;
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Zero here matches ProjectOnPlane returning v unchanged, so the two parts still add up to
        // v.
        if (sq < Epsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos gives NaN.
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Angle from a to b around an axis, positive for a turn that follows the axis (yaw right about +Y).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        var c = Vector3.Cross(from, to);
        // Only the side of the axis matters, not its length. Parallel or opposite vectors have no
        // cross product and keep the positive angle.
        return Vector3.Dot(axis, c) < 0 ? -angle : angle;
    }

    // Rotations -------------------------------------------------------------------------------------

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for q = yaw * pitch * roll.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near a pitch of ±90 degrees yaw and roll turn about the same line, so roll is set to 0
        // and yaw carries both: pitch 90, yaw 30, roll 10 reads back as (90, 20, 0).
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinPitch);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinPitch);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Adding 360 to a tiny negative rounds to 360 itself; this keeps the result below 360 and
        // makes near-full turns read as 0.
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(NormalizeSafe(axis), degrees * Deg2Rad);

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/> with up as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = NormalizeSafe(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        // Already unit length, since f and r are perpendicular units. The three vectors fill the
        // matrix by rows because System.Numerics multiplies row vectors, so (0, 0, 1) maps to f.
        var u = Vector3.Cross(f, r);
        // Columns: right, up, forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = NormalizeSafe(from);
        var b = NormalizeSafe(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors both the cross product and 1 + d vanish, so a half turn about some
        // perpendicular axis is used; UnitY steps in when a lies along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // (sin, 1 + cos) of the full angle normalizes to the half-angle quaternion: at 90 degrees,
        // w = 1 / √2 = cos 45. A zero input gives the identity.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The cutoff reports angles under about 0.16 degrees as 0, which makes RotateTowards
        // return its target exactly.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        // The fraction of the way one step covers: 30 of 90 degrees is 1/3, capped at 1 to avoid
        // overshooting.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
