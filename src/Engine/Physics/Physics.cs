/*
 * Gives static access to the current PhysicsWorld: the properties and methods hold no state and
 * forward to the world that W returns at the time of the call. A ray, cast, overlap or check
 * passes there through argument checks, then BeginQuery syncs the colliders it can meet and stores
 * the layer mask and trigger choice, and only then are shapes tested. Because that query state is
 * shared by the world, a query that reaches BeginQuery during the physics step throws
 * InvalidOperationException. Overloads taking a Ray just unpack its origin and direction.
 */
using System.Numerics;

namespace Engine;

/// <summary>Physics of the running engine: settings, the layer matrix, ignored pairs and queries (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>
    /// Must stay a constant, since the optional layerMask parameters below use it as their default
    /// value.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>
    /// The value is -1, so all 32 bits are set and the Ignore Raycast layer is included.
    /// </summary>
    public const int AllLayers = PhysicsWorld.AllLayers;
    /// <summary>
    /// A mask with one bit set, not a layer index; DefaultRaycastLayers is its exact complement, so
    /// combining the two with a bitwise or gives AllLayers.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// Read again on each access rather than cached, so a setting written here belongs to the world
    /// current at that moment and does not follow a later change of Current.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool AutoSyncTransforms { get => W.AutoSyncTransforms; set => W.AutoSyncTransforms = value; }

    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>Whether each fixed step pushes every transform change to the simulation (see <see cref="PhysicsWorld.StepSyncsAll"/>).</summary>
    public static bool StepSyncsAll { get => W.StepSyncsAll; set => W.StepSyncsAll = value; }

    /// <summary>
    /// Ray, cast and overlap queries do not consult this matrix: they filter by their own
    /// layerMask, so a pair ignored here can still be found by them.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    /// <summary>
    /// Like the layer matrix, an ignored pair does not hide either collider from ray, cast or
    /// overlap queries.
    /// </summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.GetIgnoreCollision(collider1, collider2);

    /// <summary>
    /// The direction is normalized first, so maxDistance is in world units whatever its length:
    /// direction (0, 0, 2) with maxDistance 5 reaches 5 units, not 10. Infinity is cut to 1e7, and
    /// a NaN distance throws.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// On a miss hitInfo is the default value, so its Collider must not be used unless the call
    /// returned true.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Allocates a new array per call when there are hits. A collider made of several shapes
    /// appears once, with its nearest hit, and the hits are sorted by distance.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Nearest hits first into a buffer; at most its length. Returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Entries past the returned count are left as they were, so a reused buffer may still hold old
    /// hits there.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The distance to the nearest solid collider ahead that <paramref name="self"/> could meet (see <see cref="PhysicsWorld.NearestSolidAhead"/>).</summary>
    public static bool NearestSolidAhead(Collider self, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance) =>
        W.NearestSolidAhead(self, origin, direction, maxDistance, layerMask, out distance);

    /// <summary>
    /// The length of end - start becomes the ray's maxDistance: from (0, 0, 0) to (0, 3, 4) it is
    /// 5. Equal points give a direction of zero length, which is a miss.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Linecast(start, end, out hitInfo, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A radius of zero falls back to Raycast and a negative one throws. Distance in the hit is how
    /// far the sphere's centre travels before it touches, not the distance to the contact point.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The radius comes after the ray here, but before the direction in the overload above.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The two points are the centres of the end hemispheres, so the capsule reaches one radius
    /// beyond each. The sweep starts from their midpoint; coinciding points give a capsule of no
    /// length, and a radius below 1e-4 is raised to that.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CapsuleCast(point1, point2, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The default mask is AllLayers, unlike CheckSphere: with defaults, a collider on the Ignore
    /// Raycast layer is returned here but not noticed there. A radius of zero is tested as 1e-5.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>Colliders overlapping the sphere, each once, into a buffer; at most its length.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Half extents run from the centre to the faces, so (1, 2, 3) covers 2 by 4 by 6 units.
    /// Negative ones throw and zeros are raised to 1e-5. The orientation is normalized, and one of
    /// almost zero length counts as no rotation.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Leaves the mask and trigger choice to the defaults of PhysicsWorld.OverlapBox: all layers
    /// and UseGlobal.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => W.OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// The search stops once the buffer is full, and colliders come in the order the trees list
    /// them, not by distance. A count equal to the buffer's length may therefore mean that more
    /// overlap.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The points are hemisphere centres: 1 unit apart with radius 0.5 they make a capsule 2 units
    /// long.
    /// </summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point1, Vector3 point2, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapCapsuleNonAlloc(point1, point2, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Runs the same search as OverlapSphereNonAlloc with no buffer and a cap of one, so it ends at
    /// the first accepted collider.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckCapsule(point1, point2, radius, layerMask, queryTriggerInteraction);
}
