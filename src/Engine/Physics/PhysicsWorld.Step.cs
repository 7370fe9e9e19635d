using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>The fixed step: transforms pushed to bodies, the world stepped, poses written back.</summary>
public sealed partial class PhysicsWorld
{
    // Transform sync ---------------------------------------------------------------------------------

    /// <summary>Pushes every transform change to the simulation now.</summary>
    public void SyncTransforms() => Sync(null);

    /// <summary>
    /// Pushes the transform changes to the simulation. Before a controller's move (<paramref name="mover"/>), the
    /// bodies at or under its transform (other than controllers) stay queued, since its move ignores them, and
    /// colliders its move cannot touch (no rigid body, layers it does not collide with) wait in the deferred list
    /// for the next sync that needs them: a query, the step, or a move that collides with their layers.
    /// </summary>
    void Sync(CharacterController? mover)
    {
        int stamp = Transform.s_PhysicsStamp;
        if (stamp == m_SyncedStamp) return;
        int pass = ++m_SyncPass;
        uint touches = mover == null ? ~0u : m_LayerCollides[mover.m_Layer & 31];
        int kept = 0;
        for (int i = 0; i < m_Moved.Count; i++)
        {
            var f = m_Moved[i];
            uint layers = 0;
            var r = SyncFollower(f, mover, touches, pass, ref layers);
            if (r == Followed.Later) { m_Moved[kept++] = f; continue; }
            f.Queued = false;
            if (r != Followed.Deferred) continue;
            m_DeferredLayers |= layers;
            if (f.Deferred) continue;
            f.Deferred = true;
            m_Deferred.Add(f);
        }
        m_Moved.RemoveRange(kept, m_Moved.Count - kept);
        if (m_Deferred.Count > 0 && (mover == null || (touches & m_DeferredLayers) != 0)) SyncDeferred(mover, touches, pass);
        if (m_Moved.Count == 0 && m_Deferred.Count == 0) m_SyncedStamp = Transform.s_PhysicsStamp;
    }

    /// <summary>The deferred transforms looked at again for a sync that may need them, in place.</summary>
    void SyncDeferred(CharacterController? mover, uint touches, int pass)
    {
        m_DeferredLayers = 0;
        int kept = 0;
        for (int i = 0; i < m_Deferred.Count; i++)
        {
            var f = m_Deferred[i];
            // Still queued after the queue's pass: it waits there.
            if (f.Queued) { f.Deferred = false; continue; }
            uint layers = 0;
            var r = SyncFollower(f, mover, touches, pass, ref layers);
            if (r == Followed.Deferred) { m_DeferredLayers |= layers; m_Deferred[kept++] = f; continue; }
            f.Deferred = false;
            if (r != Followed.Later) continue;
            f.Queued = true;
            m_Moved.Add(f);
        }
        m_Deferred.RemoveRange(kept, m_Deferred.Count - kept);
    }

    enum Followed { Synced, Later, Deferred }

    /// <summary>
    /// Syncs the bodies of one changed transform, but before a controller's move none that the move ignores: those
    /// at or under its transform (<see cref="Followed.Later"/>: queued again) and colliders it cannot meet
    /// (<see cref="Followed.Deferred"/>, their layers in <paramref name="layers"/>).
    /// </summary>
    Followed SyncFollower(PhysicsFollowers f, CharacterController? mover, uint touches, int pass, ref uint layers)
    {
        bool later = false;
        uint deferred = 0;
        var bodies = f.Bodies;
        for (int k = 0; k < bodies.Count; k++)
        {
            var body = bodies[k];
            if (body.Index < 0 || body.SyncPass == pass) continue;
            if (mover != null)
            {
                uint own = Untouchable(body, touches);
                if (own != 0) { deferred |= own; continue; }
                if (body.Controller == null && Under(body.Transform, mover.Transform)) { later = true; continue; }
            }
            body.SyncPass = pass;
            SyncBody(body);
        }
        if (later) return Followed.Later;
        if (deferred == 0) return Followed.Synced;
        layers |= deferred;
        return Followed.Deferred;
    }

    /// <summary>
    /// The layer bits of a collider body that a move colliding with <paramref name="touches"/> cannot meet (a body
    /// with no rigid body and no controller, none of whose colliders is on those layers); 0 when it may meet it.
    /// Triggers count as solid here, so that a collider turned solid while deferred is still found.
    /// </summary>
    static uint Untouchable(PhysicsBody body, uint touches)
    {
        if (body.Rigidbody != null || body.Controller != null) return 0;
        var cols = body.Colliders;
        uint layers = 0;
        for (int i = 0; i < cols.Count; i++) layers |= 1u << (cols[i].m_Layer & 31);
        return (layers & touches) != 0 ? 0 : layers;
    }

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>Transforms changed since the last sync, each once, with the bodies that follow them.</summary>
    readonly List<PhysicsFollowers> m_Moved = new(256);
    /// <summary>Changed transforms whose bodies wait for a sync that needs them, each once, and the union of their layers.</summary>
    readonly List<PhysicsFollowers> m_Deferred = new(256);
    uint m_DeferredLayers;
    int m_SyncPass;

    internal void QueueMoved(PhysicsFollowers f) => m_Moved.Add(f);

    /// <summary>Has a body told when a transform it follows changes.</summary>
    void Follow(Transform t, PhysicsBody body)
    {
        var f = t.m_PhysicsFollowers;
        if (f == null || !ReferenceEquals(f.World, this))
        {
            f = new PhysicsFollowers(this);
            t.m_PhysicsFollowers = f;
        }
        if (!f.Bodies.Contains(body)) f.Bodies.Add(body);
        // The queue and the deferred list grow with the bodies as they join, not in the frames that sync them.
        int room = 2 * (m_Bodies.Count + 1);
        if (m_Moved.Capacity < room) m_Moved.Capacity = Math.Max(room, 2 * m_Moved.Capacity);
        if (m_Deferred.Capacity < room) m_Deferred.Capacity = Math.Max(room, 2 * m_Deferred.Capacity);
    }

    /// <summary>Marks a transform write by the physics itself, so that it does not count as a move.</summary>
    internal void NoteOwnWrite(int stampBefore)
    {
        if (stampBefore == m_SyncedStamp) m_SyncedStamp = Transform.s_PhysicsStamp;
    }

    internal void EnsureSynced()
    {
        if (AutoSyncTransforms) SyncTransforms();
    }

    /// <summary>Syncs what a controller's move can meet: it ignores the colliders at and under its own transform and those on layers it does not collide with.</summary>
    internal void EnsureSyncedFor(CharacterController controller)
    {
        if (AutoSyncTransforms) Sync(controller);
    }

    void SyncBody(PhysicsBody body)
    {
        var t = body.Transform;
        if (t.IsDestroyed) return;
        if (t.Version != body.SyncedVersion)
        {
            body.SyncedVersion = t.Version;
            bool changed = false;
            // The world scale is read again only after a scale or a parent at or above the transform changed.
            if (t.m_ScaleStamp != body.SyncedScaleStamp && ScaleChanged(body, t))
            {
                foreach (var c in body.Colliders) if (ReferenceEquals(c.Transform, t)) { RemoveShapes(c, body); AddShapes(c, body); }
                UpdateMass(body);
                changed = true;
            }
            var jb = body.Body;
            if (body.Controller != null)
            {
                // A controller's capsule never turns: a transform that only turned leaves the body as it is.
                var center = body.Controller.WorldCenter;
                if (changed || center != (Vector3)jb.Position)
                {
                    jb.Position = center;
                    changed = true;
                }
            }
            else
            {
                Vector3 p = t.Position;
                Quaternion q = t.Rotation;
                bool moved = p != (Vector3)jb.Position, turned = q != (Quaternion)jb.Orientation;
                if (jb.MotionType == MotionType.Static) body.Moved = true;
                if (!changed && !moved && !turned && body.Rigidbody == null)
                {
                    // A collider whose pose is as it was (a limb between animation keys): nothing to write or wake.
                }
                else
                {
                    if (jb.MotionType == MotionType.Kinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
                    if (moved || turned) WritePose(body, p, q, moved, turned);
                    changed = true;
                }
            }
            if (changed)
            {
                body.LastGoodPosition = jb.Position;
                body.LastGoodRotation = jb.Orientation;
                jb.SetActivationState(true);
                // With no sleeper known there is nothing to wake.
                if (m_SleepersUnknown || m_Sleepers.Count > 0) foreach (var c in body.Colliders) WakeAround(c);
            }
        }
        // Only a rigid body carries colliders of other transforms (its children's).
        if (body.Rigidbody == null) return;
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

    static bool ScaleChanged(PhysicsBody body, Transform t)
    {
        body.SyncedScaleStamp = t.m_ScaleStamp;
        var scale = t.LossyScale;
        if (scale == body.SyncedScale) return false;
        body.SyncedScale = scale;
        return true;
    }

    /// <summary>
    /// Writes a followed pose to the body. Each Jitter pose write rebuilds the body's place in its tree: a collider's body
    /// (static or kinematic) takes the roomy write, anything else the full one, writing what changed, once.
    /// </summary>
    void WritePose(PhysicsBody body, Vector3 p, Quaternion q, bool moved, bool turned)
    {
        var jb = body.Body;
        if (RoomyTree && body.Rigidbody == null && TreeRoom.Place(jb, p, q, moved, turned)) return;
        if (moved && turned)
        {
            jb.Data.Position = p;
            jb.Orientation = q;
        }
        else if (moved) jb.Position = p;
        else jb.Orientation = q;
    }

    /// <summary>Whether moved colliders may take the roomy tree write (off: Jitter's full write every time).</summary>
    internal bool RoomyTree { get; set; } = true;

    int m_LayersStamp = int.MinValue;

    /// <summary>Reads the object layers again once per step, after any object's layer changed.</summary>
    void SyncLayers()
    {
        // Read before the walk: a change made while it runs is seen at the next step.
        int stamp = Volatile.Read(ref SceneObject.s_LayerStamp);
        if (stamp == m_LayersStamp) return;
        m_LayersStamp = stamp;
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
                NotePairBits(c);
                RefreshTreePairs(c);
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
        RefreshStaleTreePairs();
        PruneStaleTreePairs();
        JitterCapacity.FillIslandPool(m_World);
        m_InStep = true;
        try { m_World.Step(dt, false); }
        finally { m_InStep = false; }
        m_StepCount++;
        NoteSleepers();
        int stamp = Transform.s_PhysicsStamp;
        WriteBack();
        NoteOwnWrite(stamp);
        CollectContacts();
        CollectOverlaps();
        Dispatch();
    }

    void PrepareBodies(float dt)
    {
        var kinds = m_Kinds;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            // A static body has nothing to prepare: no velocity, no pushes, no moves.
            if (kinds[i] == KindStatic) continue;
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
        var kinds = m_Kinds;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            // Only dynamic bodies and kinematic ones that moved write back.
            if (kinds[i] == KindStatic) continue;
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
}
