using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The way out for a controller that the shortest way would push down out of what overlaps it from above (a
    /// tower it appeared inside, a taller controller standing over it): down is where it stands, and a capsule sunk
    /// past a floor's middle is pushed on through the floor. Out of an upright box or capsule it goes the shorter of
    /// across and up instead; out of any other shape the way stays <paramref name="push"/>.
    /// </summary>
    static Vector3 NotDown(RigidBodyShape shape, Vector3 center, float radius, float halfLength, Vector3 push)
    {
        float bottom = center.Y - halfLength;
        if (shape is OwnedCapsuleShape cap)
        {
            if (!Upright(cap, out var b, out float bh)) return push;
            float reach = radius + cap.Radius;
            var flat = new Vector2(center.X - b.X, center.Z - b.Z);
            float d = flat.Length();
            var dir = d > 1e-4f ? flat / d : Across(push);
            float across = reach - d + RecoverySeparation;
            // Up till the lower sphere clears the other's upper one.
            float rise = b.Y + bh + MathF.Sqrt(MathF.Max(0f, reach * reach - d * d)) - bottom + RecoverySeparation;
            return across <= rise ? new Vector3(dir.X, 0f, dir.Y) * across : new Vector3(0f, rise, 0f);
        }
        if (TryBoxPose(shape, out var box))
        {
            var up = Vector3.Transform(Vector3.UnitY, box.Rotation);
            if (up.Y < 1f - 1e-5f) return push;
            // In the box's frame, turned about the vertical only.
            var p = Vector3.Transform(center - box.Center, Quaternion.Conjugate(box.Rotation));
            var h = box.Half;
            float best = h.X - p.X + radius;
            var way = Vector3.UnitX;
            if (h.X + p.X + radius < best) { best = h.X + p.X + radius; way = -Vector3.UnitX; }
            if (h.Z - p.Z + radius < best) { best = h.Z - p.Z + radius; way = Vector3.UnitZ; }
            if (h.Z + p.Z + radius < best) { best = h.Z + p.Z + radius; way = -Vector3.UnitZ; }
            float rise = box.Center.Y + h.Y - (bottom - radius) + RecoverySeparation;
            if (rise <= best + RecoverySeparation) return new Vector3(0f, rise, 0f);
            return Vector3.Transform(way, box.Rotation) * (best + RecoverySeparation);
        }
        return push;
    }

    /// <summary>
    /// Whether something besides <paramref name="shape"/> that the controller may meet lies under its capsule at
    /// <paramref name="center"/>: a top (by bounds) between the capsule's middle and <paramref name="depth"/> below its
    /// feet, under its footprint.
    /// </summary>
    bool StandsOnAnother(List<IDynamicTreeProxy> candidates, RigidBodyShape shape, Vector3 center, float radius, float halfLength, float depth)
    {
        float feet = center.Y - halfLength - radius;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape other || ReferenceEquals(other, shape) || !AcceptMoveProxy(other)) continue;
            var b = other.WorldBoundingBox;
            if (b.Max.Y > center.Y || b.Max.Y < feet - depth) continue;
            if (b.Max.X < center.X - radius || b.Min.X > center.X + radius || b.Max.Z < center.Z - radius || b.Min.Z > center.Z + radius) continue;
            return true;
        }
        return false;
    }

    /// <summary>A way across for two upright axes that coincide: the push's own, else along x.</summary>
    static Vector2 Across(Vector3 push)
    {
        var flat = new Vector2(push.X, push.Z);
        float l = flat.Length();
        return l > 1e-6f ? flat / l : Vector2.UnitX;
    }
}
