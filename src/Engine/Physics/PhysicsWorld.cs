using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The physics of one engine: colliders, rigid bodies and character controllers over a Jitter2 world, the layer
/// collision matrix, queries, and the collision and trigger callbacks.
///
/// Each fixed step: transforms that moved are pushed to their bodies (a collider without a rigid body that moves
/// becomes kinematic), pending forces and kinematic moves are applied, the world steps single-threaded, dynamic
/// bodies write their pose back to their transforms, and then the touching collider pairs and the overlapping
/// trigger pairs are compared with those of the previous step and the callbacks are raised (enter, stay, exit),
/// after the step and never inside it.
///
/// Pairs are evaluated once per step. A collider that is disabled, deactivated or destroyed leaves the simulation
/// at once (no more contacts, triggers or query hits); each pair it was in then ends at the next step with one
/// exit callback, delivered to whichever side is still active and enabled, with the removed collider as the other
/// side (a destroyed collider compares equal to null but its name and object can still be read). A collider that
/// leaves and comes back between two steps keeps its pairs. A trigger pair needs at least one side that is not
/// static (a rigid body, a controller, or a collider that has moved): static level geometry never reports
/// triggers with other static geometry.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Contacts farther apart than this are predictions, not touches.</summary>
    internal const float ContactOffset = 0.02f;

    readonly World m_World;
    readonly List<PhysicsBody> m_Bodies = new();
    readonly List<Collider> m_TriggerList = new();
    readonly Dictionary<ulong, Collider> m_ShapeOwner = new();
    readonly uint[] m_LayerCollides = new uint[32];
    readonly HashSet<ulong> m_IgnoredPairs = new();

    Dictionary<ulong, PairState> m_Contacts = new(256), m_PrevContacts = new(256);
    Dictionary<ulong, PairState> m_Overlaps = new(64), m_PrevOverlaps = new(64);
    readonly Collision m_Collision = new();
    readonly List<IDynamicTreeProxy> m_Candidates = new(64);
    readonly List<Arbiter> m_ArbiterScratch = new();
    readonly List<Collider> m_ColliderScratch = new();

    Vector3 m_Gravity = new(0, -9.81f, 0);
    float m_LastDrag = -1f;
    int m_SyncedStamp = int.MinValue;
    bool m_InStep, m_Disposed;
    int m_StepCount;
    int m_RigidbodyCount;

    public PhysicsWorld()
    {
        m_World = new World();
        m_World.Gravity = m_Gravity;
        m_World.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(m_LayerCollides, 0xFFFFFFFFu);
        m_RayPre = AcceptQueryProxy;
        m_RayPost = AcceptRayResult;
        m_SweepPre = AcceptQueryProxy;
        m_SweepPost = AcceptSweepResult;
        m_MovePre = AcceptMoveProxy;
        m_MoveRayPre = AcceptMoveProxy;
        m_StaticPre = AcceptStaticProxy;
        m_MovePost = AcceptSweepResult;
    }

    /// <summary>Physics runs after animation in the fixed step.</summary>
    public override int Order => SystemOrder.Physics;

    static PhysicsWorld? s_Last;
    static Runtime? s_LastRuntime;

    /// <summary>The physics of an engine (made on first use).</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        if (ReferenceEquals(runtime, s_LastRuntime) && s_Last != null && !s_Last.m_Disposed) return s_Last;
        var w = runtime.GetOrAddSystem<PhysicsWorld>();
        s_Last = w; s_LastRuntime = runtime;
        return w;
    }

    internal static PhysicsWorld Current => Of(Runtime.Require());

    /// <summary>The underlying Jitter world (tests and tools).</summary>
    internal World JitterWorld => m_World;

    public int BodyCount => m_Bodies.Count;
    public int StepCount => m_StepCount;

    public Vector3 Gravity
    {
        get => m_Gravity;
        set
        {
            PhysicsMath.RequireFinite(value, nameof(value));
            m_Gravity = value;
            m_World.Gravity = value;
            foreach (var b in m_Bodies) if (b.IsDynamic) b.Body.SetActivationState(true);
        }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Push transform changes to the bodies before every query (cheap: only when something moved).</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    // Layers and ignored pairs ----------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        Layers.Check(layer1); Layers.Check(layer2);
        uint b1 = 1u << layer1, b2 = 1u << layer2;
        if (ignore) { m_LayerCollides[layer1] &= ~b2; m_LayerCollides[layer2] &= ~b1; }
        else { m_LayerCollides[layer1] |= b2; m_LayerCollides[layer2] |= b1; }
        if (ignore) PurgeArbiters(static (w, a, b) => !w.LayersCollide(a.m_Layer, b.m_Layer));
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        Layers.Check(layer1); Layers.Check(layer2);
        return (m_LayerCollides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        Layers.Check(layer);
        return (int)m_LayerCollides[layer];
    }

    internal bool LayersCollide(int a, int b) => (m_LayerCollides[a] & (1u << b)) != 0;

    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.InstanceId, y = (uint)b.InstanceId;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>Makes two colliders pass through each other (or not). Kept until one of them is destroyed.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        ulong key = PairKey(a, b);
        if (ignore)
        {
            if (!m_IgnoredPairs.Add(key)) return;
            a.m_IgnoreCount++; b.m_IgnoreCount++;
            PurgeArbiters((w, x, y) => (ReferenceEquals(x, a) && ReferenceEquals(y, b)) || (ReferenceEquals(x, b) && ReferenceEquals(y, a)));
        }
        else if (m_IgnoredPairs.Remove(key))
        {
            a.m_IgnoreCount--; b.m_IgnoreCount--;
            WakeBody(a.m_Body); WakeBody(b.m_Body);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.m_IgnoreCount > 0 && b.m_IgnoreCount > 0 && m_IgnoredPairs.Contains(PairKey(a, b));

    internal bool PairIgnored(Collider a, Collider b) =>
        a.m_IgnoreCount > 0 && b.m_IgnoreCount > 0 && m_IgnoredPairs.Contains(PairKey(a, b));

    /// <summary>Whether two colliders may touch or trigger at all (matrix, ignored pair, triggers aside).</summary>
    internal bool MayInteract(Collider a, Collider b) => LayersCollide(a.m_Layer, b.m_Layer) && !PairIgnored(a, b);

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld m_Owner;
        public PairFilter(PhysicsWorld owner) { m_Owner = owner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Owner; var b = sb.Owner;
            if (a.m_IsTrigger || b.m_IsTrigger) return false;
            return m_Owner.MayInteract(a, b);
        }
    }

    void PurgeArbiters(Func<PhysicsWorld, Collider, Collider, bool> remove)
    {
        m_ArbiterScratch.Clear();
        foreach (var body in m_Bodies)
        {
            foreach (var arb in body.Body.Contacts)
            {
                if (!ReferenceEquals(arb.Body1, body.Body)) continue;
                ref var cd = ref arb.Handle.Data;
                if (!m_ShapeOwner.TryGetValue(cd.Key.Key1, out var a) || !m_ShapeOwner.TryGetValue(cd.Key.Key2, out var b)) continue;
                if (remove(this, a, b)) m_ArbiterScratch.Add(arb);
            }
        }
        foreach (var arb in m_ArbiterScratch)
        {
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            m_World.Remove(arb);
        }
        m_ArbiterScratch.Clear();
    }

    void PurgeArbitersOf(Collider c) => PurgeArbiters((w, a, b) => ReferenceEquals(a, c) || ReferenceEquals(b, c));

    // Registration ----------------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (m_Disposed || c.m_World != null) return;
        c.m_World = this;
        c.m_Layer = c.SceneObject.Layer;
        PhysicsBody body;
        var rb = c is CharacterController ? null : FindRigidbody(c.Transform);
        if (rb != null) body = rb.m_Body!;
        else body = CreateColliderBody(c);
        Attach(c, body);
        if (c.m_IsTrigger) m_TriggerList.Add(c);
        WakeAround(c);
    }

    internal void Remove(Collider c)
    {
        if (c.m_World != this) return;
        var body = c.m_Body;
        if (body != null)
        {
            WakeBody(body);
            foreach (var conn in body.Body.Connections) conn.SetActivationState(true);
            if (body.Rigidbody == null)
            {
                foreach (var s in c.m_Shapes) m_ShapeOwner.Remove(s.ShapeId);
                RemoveBody(body);
            }
            else Detach(c, body);
        }
        if (c.m_IsTrigger) m_TriggerList.Remove(c);
        c.m_Shapes.Clear();
        c.m_Body = null;
        c.m_World = null;
    }

    internal void Forget(Collider c)
    {
        if (c.m_IgnoreCount == 0) return;
        m_IgnoredPairs.RemoveWhere(k => (uint)(k >> 32) == (uint)c.InstanceId || (uint)k == (uint)c.InstanceId);
        c.m_IgnoreCount = 0;
    }

    /// <summary>Rebuilds the shapes of a collider whose size, centre or placement changed.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.m_World != this || c.m_Body == null) return;
        var body = c.m_Body;
        if (c is CharacterController cc)
        {
            // The controller's body sits at its capsule centre.
            body.Body.Position = cc.WorldCenter;
        }
        RemoveShapes(c, body);
        AddShapes(c, body);
        body.Body.SetActivationState(true);
        WakeAround(c);
    }

    internal void OnTriggerChanged(Collider c)
    {
        if (c.m_World != this) return;
        if (c.m_IsTrigger)
        {
            m_TriggerList.Add(c);
            PurgeArbitersOf(c);
        }
        else
        {
            m_TriggerList.Remove(c);
            WakeAround(c);
        }
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.m_Body != null) ApplyMaterial(c.m_Body);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (m_Disposed || rb.m_Body != null) return;
        var t = rb.Transform;
        var jb = m_World.CreateRigidBody();
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        var body = new PhysicsBody(jb, t, rb, null);
        rb.m_Body = body;
        m_RigidbodyCount++;
        AddBody(body);
        body.SyncedVersion = t.Version;
        body.SyncedScale = t.LossyScale;
        ApplyRigidbodySettings(rb);
        jb.Velocity = rb.m_PendingVelocity;
        jb.AngularVelocity = rb.m_PendingAngularVelocity;
        // Colliders already in the simulation below this body move onto it.
        m_ColliderScratch.Clear();
        CollectColliders(t, rb, m_ColliderScratch);
        foreach (var c in m_ColliderScratch)
        {
            Remove(c);
            Add(c);
        }
        m_ColliderScratch.Clear();
        UpdateMass(body);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.m_Body;
        if (body == null) return;
        rb.m_PendingVelocity = body.Body.Velocity;
        rb.m_PendingAngularVelocity = body.Body.AngularVelocity;
        var colliders = body.Colliders.ToArray();
        rb.m_Body = null;
        m_RigidbodyCount--;
        foreach (var c in colliders) Remove(c);
        if (body.Index >= 0) RemoveBody(body);
        // They fall back to an ancestor's body or become static.
        foreach (var c in colliders)
            if (!c.IsDestroyed && c.IsActiveAndEnabled) Add(c);
    }

    static void CollectColliders(Transform t, Rigidbody rb, List<Collider> into)
    {
        foreach (var comp in t.SceneObject.Components)
            if (comp is Collider c && c.m_World != null && c is not CharacterController && !ReferenceEquals(c.m_Body?.Rigidbody, rb)) into.Add(c);
        foreach (var child in t.Children)
        {
            if (child.IsDestroyed) continue;
            var other = child.SceneObject.GetComponent<Rigidbody>();
            if (other != null && other.m_Body != null) continue;
            CollectColliders(child, rb, into);
        }
    }

    /// <summary>A re-parented subtree: its colliders move onto the rigid body now above them (or become static).</summary>
    internal void OnReparented(Transform t)
    {
        if (m_Disposed || m_RigidbodyCount == 0) return;
        m_ColliderScratch.Clear();
        CollectReparented(t, m_ColliderScratch);
        foreach (var c in m_ColliderScratch)
        {
            Remove(c);
            Add(c);
        }
        m_ColliderScratch.Clear();
    }

    static void CollectReparented(Transform t, List<Collider> into)
    {
        var comps = t.SceneObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.m_World != null && c is not CharacterController && !c.IsDestroyed
                && !ReferenceEquals(FindRigidbody(c.Transform), c.m_Body?.Rigidbody)) into.Add(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) CollectReparented(children[i], into);
    }

    static Rigidbody? FindRigidbody(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.m_Body != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    PhysicsBody CreateColliderBody(Collider c)
    {
        var t = c.Transform;
        var jb = m_World.CreateRigidBody();
        var cc = c as CharacterController;
        if (cc != null)
        {
            jb.Position = cc.WorldCenter;
            jb.Orientation = JQuaternion.Identity;
            jb.MotionType = MotionType.Kinematic;
        }
        else
        {
            jb.Position = t.Position;
            jb.Orientation = t.Rotation;
            jb.MotionType = MotionType.Static;
        }
        jb.AffectedByGravity = false;
        var body = new PhysicsBody(jb, t, null, cc);
        AddBody(body);
        body.SyncedVersion = t.Version;
        body.SyncedScale = t.LossyScale;
        return body;
    }

    void AddBody(PhysicsBody body)
    {
        body.Index = m_Bodies.Count;
        m_Bodies.Add(body);
        body.LastGoodPosition = body.Body.Position;
        body.LastGoodRotation = body.Body.Orientation;
    }

    void RemoveBody(PhysicsBody body)
    {
        int i = body.Index;
        if (i < 0) return;
        int last = m_Bodies.Count - 1;
        if (i != last)
        {
            m_Bodies[i] = m_Bodies[last];
            m_Bodies[i].Index = i;
        }
        m_Bodies.RemoveAt(last);
        body.Index = -1;
        m_World.Remove(body.Body);
    }

    void Attach(Collider c, PhysicsBody body)
    {
        c.m_Body = body;
        body.Colliders.Add(c);
        AddShapes(c, body);
        ApplyMaterial(body);
        if (body.Rigidbody != null) UpdateMass(body);
    }

    void Detach(Collider c, PhysicsBody body)
    {
        RemoveShapes(c, body);
        body.Colliders.Remove(c);
        if (body.Rigidbody != null) UpdateMass(body);
    }

    void AddShapes(Collider c, PhysicsBody body)
    {
        c.m_Shapes.Clear();
        if (c is MeshCollider && body.IsDynamic)
        {
            Debug.LogError("MeshCollider on '" + c.Name + "' cannot move with a dynamic Rigidbody; make the body kinematic");
        }
        else
        {
            FrameOf(c, body, out var relPos, out var relRot, out var scale);
            c.m_BuiltPosition = relPos;
            c.m_BuiltRotation = relRot;
            c.CreateShapes(relPos, relRot, scale, c.m_Shapes);
        }
        c.m_SyncedVersion = c.Transform.Version;
        c.m_BuiltScale = c.Transform.LossyScale;
        if (c.m_Shapes.Count == 0) return;
        foreach (var s in c.m_Shapes) m_ShapeOwner[s.ShapeId] = c;
        body.Body.AddShapes(c.m_Shapes, MassInertiaUpdateMode.Preserve);
    }

    void RemoveShapes(Collider c, PhysicsBody body)
    {
        if (c.m_Shapes.Count == 0) return;
        foreach (var s in c.m_Shapes)
        {
            m_ShapeOwner.Remove(s.ShapeId);
            if (s.RigidBody != null) body.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.m_Shapes.Clear();
    }

    internal static void FrameOf(Collider c, PhysicsBody body, out Vector3 relPos, out Quaternion relRot, out Vector3 scale)
    {
        var ct = c.Transform;
        scale = ct.LossyScale;
        if (c is CharacterController || ReferenceEquals(ct, body.Transform))
        {
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
            return;
        }
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        relPos = Vector3.Transform(ct.Position - bt.Position, inv);
        relRot = Quaternion.Normalize(inv * ct.Rotation);
    }

    void ApplyMaterial(PhysicsBody body)
    {
        PhysicMaterial? m = null;
        foreach (var c in body.Colliders) { m = c.Material; if (m != null) break; }
        body.Body.Friction = MathF.Max(0f, m?.DynamicFriction ?? 0.6f);
        body.Body.Restitution = MathUtil.Clamp01(m?.Bounciness ?? 0f);
    }

    internal void UpdateMass(PhysicsBody body)
    {
        var rb = body.Rigidbody;
        if (rb == null) return;
        bool anyShape = false;
        foreach (var s in body.Body.Shapes) { anyShape = true; break; }
        if (anyShape)
        {
            try { body.Body.SetMassInertia(rb.m_Mass); }
            catch (Exception) { SetPointMass(body, rb.m_Mass); }
        }
        else SetPointMass(body, rb.m_Mass);
        ApplyConstraints(body);
    }

    static void SetPointMass(PhysicsBody body, float mass)
    {
        float i = 0.1f * mass;
        body.Body.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), mass, false);
    }

    internal void ApplyRigidbodySettings(Rigidbody rb)
    {
        var body = rb.m_Body;
        if (body == null) return;
        var jb = body.Body;
        var wanted = rb.m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != wanted)
        {
            if (wanted == MotionType.Dynamic)
            {
                jb.MotionType = wanted;
                foreach (var c in body.Colliders)
                    if (c is MeshCollider) { RemoveShapes(c, body); AddShapes(c, body); }
                UpdateMass(body);
            }
            else
            {
                jb.MotionType = wanted;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                foreach (var c in body.Colliders)
                    if (c is MeshCollider && c.m_Shapes.Count == 0) AddShapes(c, body);
            }
        }
        jb.AffectedByGravity = rb.m_UseGravity;
        jb.EnableCcd = rb.m_CollisionDetection == CollisionDetectionMode.Continuous;
        ApplyDrag(body, Runtime.Clock.FixedDeltaTime);
        ApplyConstraints(body);
        jb.SetActivationState(true);
    }

    static void ApplyDrag(PhysicsBody body, float dt)
    {
        var rb = body.Rigidbody!;
        float lin = rb.m_Drag * dt, ang = rb.m_AngularDrag * dt;
        body.Body.Damping = (lin / (1f + lin), ang / (1f + ang));
    }

    static void ApplyConstraints(PhysicsBody body)
    {
        var c = body.Rigidbody!.m_Constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (body.Body.AllowedMotion != axes) body.Body.AllowedMotion = axes;
    }

    static void WakeBody(PhysicsBody? body)
    {
        if (body != null && !body.IsStatic) body.Body.SetActivationState(true);
    }

    /// <summary>Wakes the sleeping dynamic bodies near a collider, so that they notice it arriving or leaving.</summary>
    void WakeAround(Collider c)
    {
        if (c.m_Shapes.Count == 0) return;
        foreach (var s in c.m_Shapes)
        {
            var box = s.WorldBoundingBox;
            m_Candidates.Clear();
            var sink = new ProxySink(m_Candidates);
            m_World.DynamicTree.Query(ref sink, box);
            foreach (var p in m_Candidates)
                if (p is RigidBodyShape rs && rs.RigidBody is { } jb && jb.MotionType == MotionType.Dynamic && !jb.IsActive)
                    jb.SetActivationState(true);
        }
        m_Candidates.Clear();
    }

    internal struct ProxySink : ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> m_List;
        public ProxySink(List<IDynamicTreeProxy> list) { m_List = list; }
        public void Add(in IDynamicTreeProxy item) => m_List.Add(item);
    }

    // Transform sync ---------------------------------------------------------------------------------

    /// <summary>Pushes every transform change to the simulation now.</summary>
    public void SyncTransforms()
    {
        int stamp = Transform.s_ChangeStamp;
        if (stamp == m_SyncedStamp) return;
        for (int i = 0; i < m_Bodies.Count; i++) SyncBody(m_Bodies[i]);
        m_SyncedStamp = Transform.s_ChangeStamp;
    }

    /// <summary>Marks a transform write by the physics itself, so that it does not count as a move.</summary>
    internal void NoteOwnWrite(int stampBefore)
    {
        if (stampBefore == m_SyncedStamp) m_SyncedStamp = Transform.s_ChangeStamp;
    }

    internal void EnsureSynced()
    {
        if (AutoSyncTransforms) SyncTransforms();
    }

    void SyncBody(PhysicsBody body)
    {
        var t = body.Transform;
        if (t.IsDestroyed) return;
        if (t.Version != body.SyncedVersion)
        {
            body.SyncedVersion = t.Version;
            var scale = t.LossyScale;
            if (scale != body.SyncedScale)
            {
                body.SyncedScale = scale;
                foreach (var c in body.Colliders) if (ReferenceEquals(c.Transform, t)) { RemoveShapes(c, body); AddShapes(c, body); }
                UpdateMass(body);
            }
            var jb = body.Body;
            if (body.Controller != null)
            {
                jb.Position = body.Controller.WorldCenter;
            }
            else
            {
                if (jb.MotionType == MotionType.Static) jb.MotionType = MotionType.Kinematic;
                if (jb.MotionType == MotionType.Kinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
                jb.Position = t.Position;
                jb.Orientation = t.Rotation;
            }
            body.LastGoodPosition = jb.Position;
            body.LastGoodRotation = jb.Orientation;
            jb.SetActivationState(true);
            foreach (var c in body.Colliders) WakeAround(c);
        }
        var cols = body.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!ReferenceEquals(c.Transform, t) && c.Transform.Version != c.m_SyncedVersion)
            {
                c.m_SyncedVersion = c.Transform.Version;
                FrameOf(c, body, out var rp, out var rr, out var sc);
                if (Vector3.DistanceSquared(rp, c.m_BuiltPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.m_BuiltRotation)) < 0.999999f || sc != c.m_BuiltScale)
                {
                    RemoveShapes(c, body);
                    AddShapes(c, body);
                    UpdateMass(body);
                }
            }
        }
    }

    /// <summary>Object layers have no change notice: read them once per step.</summary>
    void SyncLayers()
    {
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var body = m_Bodies[i];
            var cols = body.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                int layer = c.SceneObject.Layer;
                if (layer == c.m_Layer) continue;
                c.m_Layer = layer;
                PurgeArbitersOf(c);
                WakeBody(body);
                WakeAround(c);
            }
        }
    }

    // Stepping ---------------------------------------------------------------------------------------

    public override void FixedStep(float dt)
    {
        if (m_Disposed) return;
        SyncTransforms();
        SyncLayers();
        if (dt != m_LastDrag)
        {
            m_LastDrag = dt;
            foreach (var b in m_Bodies) if (b.Rigidbody != null) ApplyDrag(b, dt);
        }
        PrepareBodies(dt);
        m_InStep = true;
        try { m_World.Step(dt, false); }
        finally { m_InStep = false; }
        m_StepCount++;
        int stamp = Transform.s_ChangeStamp;
        WriteBack();
        NoteOwnWrite(stamp);
        CollectContacts();
        CollectOverlaps();
        Dispatch();
    }

    void PrepareBodies(float dt)
    {
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var b = m_Bodies[i];
            var jb = b.Body;
            b.PreStepVelocity = jb.Velocity;
            if (jb.MotionType == MotionType.Kinematic)
            {
                if (b.HasMovePosition || b.HasMoveRotation)
                {
                    var v = b.HasMovePosition ? (b.MovePosition - (Vector3)jb.Position) / dt : Vector3.Zero;
                    jb.Velocity = v;
                    if (b.HasMoveRotation)
                    {
                        var dq = Quaternion.Normalize(b.MoveRotation * Quaternion.Inverse(jb.Orientation));
                        if (dq.W < 0) dq = -dq;
                        float angle = 2f * MathF.Acos(MathUtil.Clamp(dq.W, -1f, 1f));
                        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                        var axis = s < 1e-6f ? Vector3.UnitY : new Vector3(dq.X, dq.Y, dq.Z) / s;
                        jb.AngularVelocity = axis * (angle / dt);
                    }
                    else jb.AngularVelocity = JVector.Zero;
                    jb.SetActivationState(true);
                    b.ClearVelocityAfterStep = true;
                }
                b.HasForce = false;
                b.Force = b.Torque = Vector3.Zero;
                continue;
            }
            if (b.HasForce && jb.MotionType == MotionType.Dynamic)
            {
                var impulse = b.Force * dt;
                jb.ApplyImpulse(impulse, true);
                if (b.Torque != Vector3.Zero)
                {
                    ref var data = ref jb.Data;
                    var dw = JVector.Transform(b.Torque * dt, data.InverseInertiaWorld);
                    jb.AngularVelocity += dw;
                }
            }
            b.HasForce = false;
            b.Force = b.Torque = Vector3.Zero;
        }
    }

    readonly List<PhysicsBody> m_Writers = new();

    void WriteBack()
    {
        m_Writers.Clear();
        bool nested = false;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var b = m_Bodies[i];
            var jb = b.Body;
            if (b.ClearVelocityAfterStep)
            {
                b.ClearVelocityAfterStep = false;
                if (b.HasMovePosition) jb.Position = b.MovePosition;
                if (b.HasMoveRotation) jb.Orientation = b.MoveRotation;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                b.HasMovePosition = b.HasMoveRotation = false;
            }
            else
            {
                if (jb.MotionType != MotionType.Dynamic) continue;
                // A sleeping body stays put, unless it sits under another transform that physics may move.
                if (!jb.IsActive && b.Transform.Parent == null) continue;
                Vector3 p = jb.Position; Quaternion q = jb.Orientation;
                if (!PhysicsMath.IsFinite(p) || !PhysicsMath.IsFinite(q) || !PhysicsMath.IsFinite((Vector3)jb.Velocity))
                {
                    Debug.LogError("Rigidbody '" + b.Transform.Name + "' left the finite range; it was put back and stopped");
                    jb.Position = b.LastGoodPosition;
                    jb.Orientation = b.LastGoodRotation;
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    continue;
                }
                b.LastGoodPosition = p;
                b.LastGoodRotation = q;
            }
            if (b.Transform.IsDestroyed || b.Controller != null) continue;
            b.Depth = 0;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) b.Depth++;
            nested |= b.Depth > 0;
            m_Writers.Add(b);
        }
        // Parents first: writing a parent moves its children's transforms, so a body nested under another
        // must write after it or the next sync would take the shift for a teleport.
        if (nested)
        {
            for (int i = 1; i < m_Writers.Count; i++)
            {
                var b = m_Writers[i];
                int j = i - 1;
                while (j >= 0 && m_Writers[j].Depth > b.Depth) { m_Writers[j + 1] = m_Writers[j]; j--; }
                m_Writers[j + 1] = b;
            }
        }
        for (int i = 0; i < m_Writers.Count; i++) WriteTransform(m_Writers[i]);
        m_Writers.Clear();
    }

    static void WriteTransform(PhysicsBody b)
    {
        var t = b.Transform;
        if (t.IsDestroyed) return;
        if (b.Controller != null) return;
        t.SetPositionAndRotation(b.Body.Position, b.Body.Orientation);
        b.SyncedVersion = t.Version;
    }

    // Pairs --------------------------------------------------------------------------------------------

    internal struct PairState
    {
        public Collider A, B;          // A has the smaller instance id
        public ContactBuffer Contacts; // normals point toward A
        public Vector3 RelativeVelocity; // A's velocity minus B's
    }

    void CollectContacts()
    {
        (m_PrevContacts, m_Contacts) = (m_Contacts, m_PrevContacts);
        m_Contacts.Clear();
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var body = m_Bodies[i];
            var jb = body.Body;
            if (jb.MotionType != MotionType.Dynamic) continue;
            foreach (var arb in jb.Contacts)
            {
                var b1 = arb.Body1; var b2 = arb.Body2;
                if (!ReferenceEquals(b1, jb) && b1.MotionType == MotionType.Dynamic) continue;
                ref var cd = ref arb.Handle.Data;
                // Valid now, or solved in this step (a contact the step resolved and dropped still was a touch).
                uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
                if (used == 0) continue;
                if (!m_ShapeOwner.TryGetValue(cd.Key.Key1, out var c1) || !m_ShapeOwner.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (ReferenceEquals(c1, c2) || c1.m_World != this || c2.m_World != this) continue;
                bool firstIs1 = c1.InstanceId < c2.InstanceId;
                var key = PairKey(c1, c2);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Contacts, key, out bool exists);
                if (!exists)
                {
                    pair.A = firstIs1 ? c1 : c2;
                    pair.B = firstIs1 ? c2 : c1;
                    pair.Contacts = default;
                    var v1 = ((PhysicsBody)b1.Tag!).PreStepVelocity;
                    var v2 = ((PhysicsBody)b2.Tag!).PreStepVelocity;
                    pair.RelativeVelocity = firstIs1 ? v1 - v2 : v2 - v1;
                }
                Vector3 pos1 = b1.Position, pos2 = b2.Position;
                // Continuous bodies stop a little short of the surface they hit: their predicted contacts count.
                float offset = b1.EnableCcd || b2.EnableCcd ? float.PositiveInfinity : ContactOffset;
                for (int k = 0; k < 4; k++)
                {
                    if ((used & (1u << k)) == 0) continue;
                    ref var ct = ref ContactAt(ref cd, k);
                    Vector3 p1 = pos1 + (Vector3)ct.RelativePosition1;
                    Vector3 p2 = pos2 + (Vector3)ct.RelativePosition2;
                    Vector3 n = ct.Normal; // pushes body 2 away from body 1
                    float sep = Vector3.Dot(p2 - p1, n);
                    if (sep > offset) continue;
                    pair.Contacts.Add(new RawContact { Point = (p1 + p2) * 0.5f, Normal = firstIs1 ? -n : n, Separation = sep });
                }
                if (!exists && pair.Contacts.Count == 0) m_Contacts.Remove(key);
            }
        }
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    void CollectOverlaps()
    {
        (m_PrevOverlaps, m_Overlaps) = (m_Overlaps, m_PrevOverlaps);
        m_Overlaps.Clear();
        var tree = m_World.DynamicTree;
        for (int i = 0; i < m_TriggerList.Count; i++)
        {
            var t = m_TriggerList[i];
            var bt = t.m_Body;
            if (bt == null) continue;
            bool mobileT = !bt.IsStatic;
            JQuaternion ot = bt.Body.Orientation; JVector pt = bt.Body.Position;
            foreach (var st in t.m_Shapes)
            {
                m_Candidates.Clear();
                var sink = new ProxySink(m_Candidates);
                var box = st.WorldBoundingBox;
                tree.Query(ref sink, box);
                for (int k = 0; k < m_Candidates.Count; k++)
                {
                    if (m_Candidates[k] is not RigidBodyShape so || so is not IColliderShape io) continue;
                    var o = io.Owner;
                    var bo = o.m_Body;
                    if (ReferenceEquals(o, t) || bo == null || ReferenceEquals(bo, bt)) continue;
                    if (!mobileT && bo.IsStatic) continue;
                    if (!MayInteract(t, o)) continue;
                    ulong key = PairKey(t, o);
                    if (m_Overlaps.ContainsKey(key)) continue;
                    JQuaternion oo = bo.Body.Orientation; JVector po = bo.Body.Position;
                    if (!NarrowPhase.Overlap(st, so, ot, oo, pt, po)) continue;
                    bool tFirst = t.InstanceId < o.InstanceId;
                    m_Overlaps[key] = new PairState { A = tFirst ? t : o, B = tFirst ? o : t };
                }
            }
        }
        m_Candidates.Clear();
    }

    void Dispatch()
    {
        foreach (var kv in m_Overlaps)
        {
            var p = kv.Value;
            bool stay = m_PrevOverlaps.ContainsKey(kv.Key);
            RaiseTrigger(p.A, p.B, stay ? 1 : 0);
            RaiseTrigger(p.B, p.A, stay ? 1 : 0);
        }
        foreach (var kv in m_PrevOverlaps)
        {
            if (m_Overlaps.ContainsKey(kv.Key)) continue;
            RaiseTrigger(kv.Value.A, kv.Value.B, 2);
            RaiseTrigger(kv.Value.B, kv.Value.A, 2);
        }
        foreach (var kv in m_Contacts)
        {
            var p = kv.Value;
            int kind = m_PrevContacts.ContainsKey(kv.Key) ? 1 : 0;
            RaiseCollision(p.A, p.B, kind, p.Contacts, p.RelativeVelocity);
            RaiseCollision(p.B, p.A, kind, p.Contacts.Flipped(), -p.RelativeVelocity);
        }
        foreach (var kv in m_PrevContacts)
        {
            if (m_Contacts.ContainsKey(kv.Key)) continue;
            RaiseCollision(kv.Value.A, kv.Value.B, 2, default, Vector3.Zero);
            RaiseCollision(kv.Value.B, kv.Value.A, 2, default, Vector3.Zero);
        }
    }

    static void RaiseTrigger(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        var so = self.SceneObject;
        RaiseTriggerOn(so, other, kind);
        var rb = self.m_Body?.Rigidbody;
        if (rb != null && !ReferenceEquals(rb.SceneObject, so)) RaiseTriggerOn(rb.SceneObject, other, kind);
    }

    static void RaiseTriggerOn(SceneObject so, Collider other, int kind)
    {
        var comps = so.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: h.OnTriggerEnter(other); break;
                    case 1: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    void RaiseCollision(Collider self, Collider other, int kind, in ContactBuffer contacts, Vector3 relVel)
    {
        if (self.IsDestroyed) return;
        var so = self.SceneObject;
        var rb = self.m_Body?.Rigidbody;
        var col = m_Collision;
        col.m_This = self;
        col.Collider = other;
        col.m_Contacts = contacts;
        col.RelativeVelocity = relVel;
        RaiseCollisionOn(so, col, kind);
        if (rb != null && !ReferenceEquals(rb.SceneObject, so)) RaiseCollisionOn(rb.SceneObject, col, kind);
    }

    static void RaiseCollisionOn(SceneObject so, Collision col, int kind)
    {
        var comps = so.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: h.OnCollisionEnter(col); break;
                    case 1: h.OnCollisionStay(col); break;
                    default: h.OnCollisionExit(col); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public override void Shutdown()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Bodies.Clear();
        m_TriggerList.Clear();
        m_ShapeOwner.Clear();
        m_Contacts.Clear(); m_PrevContacts.Clear(); m_Overlaps.Clear(); m_PrevOverlaps.Clear();
        m_World.Dispose();
        if (ReferenceEquals(s_Last, this)) { s_Last = null; s_LastRuntime = null; }
    }

    internal bool IsDisposed => m_Disposed;
    internal bool InStep => m_InStep;
}
