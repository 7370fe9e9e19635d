using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The look ahead of a moving collider: the nearest solid collider on a ray that the mover could meet. The tree
/// hands its candidates straight to the ray test, which keeps only the nearest, instead of listing them, collecting
/// every hit and sorting them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The distance to the nearest solid collider on the masked layers that the ray meets within
    /// <paramref name="maxDistance"/> (inclusive), leaving out colliders on <paramref name="self"/>'s object and those
    /// whose pair with <paramref name="self"/> is ignored; false for none. The candidates and the exact test are
    /// those of <see cref="RaycastNonAlloc"/>.
    /// </summary>
    public bool NearestSolidAhead(Collider self, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance)
    {
        ArgumentNullException.ThrowIfNull(self);
        distance = 0f;
        if (!PrepareRay(origin, direction, maxDistance, out var dir, out float max)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, RayBox(origin, dir, max, 0f));
        var sink = new NearestAheadSink(this, self, origin, dir, max);
        if (max <= ShortRay)
        {
            var end = origin + dir * max;
            var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
            m_World.DynamicTree.Query(ref sink, box);
        }
        else
        {
            JVector o = origin, d = dir;
            m_World.DynamicTree.Query(ref sink, o, d);
        }
        distance = sink.Best;
        return sink.Found;
    }

    struct NearestAheadSink : ISink<IDynamicTreeProxy>
    {
        readonly PhysicsWorld m_World;
        readonly Collider m_Self;
        readonly SceneObject m_Own;
        readonly JVector m_Origin, m_Direction;
        public float Best;
        public bool Found;

        public NearestAheadSink(PhysicsWorld world, Collider self, Vector3 origin, Vector3 direction, float max)
        {
            m_World = world;
            m_Self = self;
            m_Own = self.SceneObject;
            m_Origin = origin;
            m_Direction = direction;
            Best = max;
            Found = false;
        }

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not RigidBodyShape shape || item is not IColliderShape s) return;
            var c = s.Owner;
            if (!m_World.Accepts(c) || ReferenceEquals(c.SceneObject, m_Own) || m_World.PairIgnored(m_Self, c)) return;
            if (!shape.RayCast(m_Origin, m_Direction, out var normal, out float lambda)) return;
            if (lambda > Best || (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) return;
            Best = lambda;
            Found = true;
        }
    }
}
