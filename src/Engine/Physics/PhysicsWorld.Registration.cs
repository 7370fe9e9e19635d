using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Colliders, rigid bodies and their Jitter bodies joining and leaving the world; mass, material and settings.</summary>
public sealed partial class PhysicsWorld
{
    // Registration ----------------------------------------------------------------------------------

    internal void Add(Collider c) => Add(c, true);

    void Add(Collider c, bool mayWait)
    {
        if (m_Disposed || c.m_World != null) return;
        c.m_World = this;
        if (mayWait && JoinsWithRigidbody(c))
        {
            m_Waiting.Add(c);
            c.SceneObject.m_Runtime.m_PendingJoins = this;
            return;
        }
        c.m_Layer = c.SceneObject.Layer;
        ListByLayer(c);
        PhysicsBody body;
        var rb = c is CharacterController ? null : FindRigidbody(c.Transform);
        // A kept body of its own stays kept: a pooled object's collider wakes before its rigid body does.
        if (rb != null) body = rb.m_Body!;
        else body = CreateColliderBody(c);
        Attach(c, body);
        if (c.m_IsTrigger) ListTrigger(c);
        WakeAround(c);
    }

    internal void Remove(Collider c)
    {
        if (c.m_World != this) return;
        if (m_Waiting.Count > 0) m_Waiting.Remove(c);
        var body = c.m_Body;
        if (body != null)
        {
            LoadRemovalAhead(c, body);
            WakeBody(body);
            foreach (var conn in body.Body.Connections) conn.SetActivationState(true);
            if (body.Rigidbody == null)
            {
                RemoveShapes(c, body);
                body.RemoveCollider(c);
                if (body.Colliders.Count > 0) RemoveBody(body);
                else Park(body, c);
            }
            else Detach(c, body, !LeavesWithRigidbody(c, body));
        }
        if (c.m_IsTrigger) UnlistTrigger(c);
        UnlistByLayer(c);
        c.m_Shapes.Clear();
        c.m_Body = null;
        c.m_World = null;
    }

    // A collider leaving fills its places in the swept and layer lists with the last ones there, whose own place fields
    // it then writes: those start loading while the rest of the removal runs.
    void LoadRemovalAhead(Collider c, PhysicsBody body)
    {
        if (body.SweptSlot >= 0 && m_SweptCount > 0) CacheHint.Prefetch(m_SweptBodies[m_SweptCount - 1]);
        if (m_LayerColliders[c.m_ListedLayer & PairBits.Layer] is { Count: > 0 } listed) CacheHint.PrefetchTwo(listed[^1]);
    }

    internal IReadOnlyList<Collider> Triggers => m_TriggerList;

    /// <summary>Takes a collider out of the trigger list, found from where it was listed (removals keep the order).</summary>
    void UnlistTrigger(Collider c)
    {
        if (c.m_TriggerAt < 0) return;
        int at = FindTrigger(c, c.m_TriggerAt);
        c.m_TriggerAt = -1;
        if (at >= 0) m_TriggerList.RemoveAt(at);
    }

    // Colliders switched on just before a rigid body of their own object that the same activation switches on next:
    // they join with it instead of making a body of their own that the rigid body would take over at once (a
    // pooled shot coming back). Held in the world without a body or shapes until then.
    readonly List<Collider> m_Waiting = new(4);

    /// <summary>
    /// Whether an activation pass is switching on the collider's object and the next component after the collider,
    /// past only other colliders, is a rigid body it is about to switch on: nothing runs between the two.
    /// </summary>
    bool JoinsWithRigidbody(Collider c)
    {
        var o = c.SceneObject;
        if (c is CharacterController || !ReferenceEquals(o.m_Runtime.m_Activating, o)) return false;
        var rb = NextRigidbody(c, o);
        return rb != null && !rb.IsDestroyed && rb.Enabled && !rb.m_EnableCalled && rb.m_Body == null && FindRigidbody(c.Transform) == null;
    }

    /// <summary>
    /// The rigid body that comes next after the collider among its object's components, past only other colliders
    /// (no other component's callback runs between the two in an activation pass), or null.
    /// </summary>
    static Rigidbody? NextRigidbody(Collider c, SceneObject o)
    {
        var comps = o.m_Components;
        // The pass knows where the collider sits, unless a callback added it.
        int at = o.m_Runtime.m_ActivatingAt;
        if ((uint)at >= (uint)comps.Count || !ReferenceEquals(comps[at], c)) at = comps.IndexOf(c);
        if (at < 0) return null;
        for (int i = at + 1; i < comps.Count; i++)
        {
            var next = comps[i];
            if (next is Rigidbody rb) return rb;
            if (next is not Collider || next is CharacterController) return null;
        }
        return null;
    }

    /// <summary>
    /// Whether an activation pass is switching off the collider's object and the rigid body that carries the collider
    /// is the next component after it, past only other colliders: the body leaves next, before anything else runs,
    /// and works its mass out again when it comes back.
    /// </summary>
    static bool LeavesWithRigidbody(Collider c, PhysicsBody body)
    {
        var o = c.SceneObject;
        if (!ReferenceEquals(o.m_Runtime.m_Deactivating, o) || !ReferenceEquals(body.Transform, c.Transform)) return false;
        var rb = NextRigidbody(c, o);
        return rb != null && ReferenceEquals(rb, body.Rigidbody) && rb.m_EnableCalled && !rb.IsDestroyed;
    }

    /// <summary>
    /// A collider that waited for the rigid body joining now joins it directly: it is on the body's own object (it
    /// waited only for a rigid body there, with none above), so it is what leaving and joining again would give.
    /// </summary>
    bool TakeWaiting(Collider c, PhysicsBody body)
    {
        if (c.m_Body != null || !ReferenceEquals(c.Transform, body.Transform)) return false;
        int at = m_Waiting.IndexOf(c);
        if (at < 0) return false;
        m_Waiting.RemoveAt(at);
        c.m_Layer = c.SceneObject.Layer;
        ListByLayer(c);
        Attach(c, body);
        if (c.m_IsTrigger) ListTrigger(c);
        WakeAround(c);
        return true;
    }

    /// <summary>Colliders still waiting when their activation pass ends join on their own (their rigid body stayed off).</summary>
    internal void JoinWaiting()
    {
        while (m_Waiting.Count > 0)
        {
            var c = m_Waiting[0];
            Remove(c);
            if (!c.IsDestroyed && c.IsActiveAndEnabled) Add(c, false);
        }
    }

    /// <summary>Takes a body out of the simulation but keeps it in the Jitter world, shapeless and still, for its owner's return.</summary>
    void Park(PhysicsBody body, Collider owner)
    {
        TakeOut(body);
        body.ResetState();
        body.ParkedIn = this;
        owner.m_Parked = body;
    }

    void TakeOut(PhysicsBody body)
    {
        int i = body.Index;
        if (i < 0) return;
        int last = m_Bodies.Count - 1;
        if (i != last)
        {
            m_Bodies[i] = m_Bodies[last];
            m_Bodies[i].Index = i;
            m_Kinds[i] = m_Kinds[last];
        }
        m_Bodies.RemoveAt(last);
        body.Index = -1;
    }

    /// <summary>A parked body of this world for reuse, or null (then any stale one is let go).</summary>
    PhysicsBody? Unpark(ref PhysicsBody? parked)
    {
        var body = parked;
        parked = null;
        if (body == null || !ReferenceEquals(body.ParkedIn, this) || m_Disposed) return null;
        body.ParkedIn = null;
        return body;
    }

    /// <summary>Lets a destroyed collider's or rigid body's kept body go.</summary>
    internal void DropParked(Collider c)
    {
        DropSpareOwners(c);
        Drop(ref c.m_Parked);
    }

    /// <summary>Forgets the owner of each spare shape of a collider, before the spares are let go.</summary>
    void DropSpareOwners(Collider c)
    {
        var spare = c.m_Spare;
        for (int i = 0; i < spare.Count; i++)
        {
            if (spare[i] is not IColliderShape cs || (cs.Pair & PairBits.OwnerKept) == 0) continue;
            cs.Pair &= ~PairBits.OwnerKept;
            if (ReferenceEquals(cs.World, this)) m_ShapeOwner.Remove(spare[i].ShapeId);
        }
    }

    /// <summary>Shapes whose owner the world knows, spares of kept-out spheres included (tests).</summary>
    internal int KnownShapeOwners => m_ShapeOwner.Count;

    internal void DropParked(Rigidbody rb) => Drop(ref rb.m_Parked);

    void Drop(ref PhysicsBody? parked)
    {
        var body = Unpark(ref parked);
        if (body != null) m_World.Remove(body.Body);
    }

    internal void Forget(Collider c)
    {
        if (c.m_IgnoreCount == 0) return;
        uint id = (uint)c.InstanceId;
        m_KeyScratch.Clear();
        foreach (var k in m_IgnoredPairs)
            if ((uint)(k >> 32) == id || (uint)k == id) m_KeyScratch.Add(k);
        foreach (var k in m_KeyScratch) m_IgnoredPairs.Remove(k);
        m_KeyScratch.Clear();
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
            body.LastGoodPosition = body.Body.Position;
        }
        RemoveShapes(c, body);
        AddShapes(c, body);
        NoteShapesChanged(c);
        body.Body.SetActivationState(true);
        WakeAround(c);
    }

    internal void OnTriggerChanged(Collider c)
    {
        if (c.m_World != this) return;
        NoteShapesChanged(c);
        NotePairBits(c);
        if (c.m_IsTrigger)
        {
            ListTrigger(c);
            PurgeArbitersOf(c);
        }
        else
        {
            UnlistTrigger(c);
            RefreshTreePairs(c);
            WakeAround(c);
        }
        // A trigger of a static body of its own lives in the trigger tree, anything else in Jitter's. Moved once its
        // contacts were dropped (with the bodies they held woken); a shape that joins Jitter's tree searches its pairs.
        if (c.m_Body is { } body && IsKeptOut(c) != KeptOut(c, body))
        {
            RemoveShapes(c, body);
            AddShapes(c, body);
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
        var body = Unpark(ref rb.m_Parked);
        var jb = body?.Body ?? m_World.CreateRigidBody();
        PlaceShapeless(jb, t.Position, t.Rotation);
        if (body != null) KeepAwake(jb);
        body ??= new PhysicsBody(jb, t, rb, null);
        rb.m_Body = body;
        m_RigidbodyCount++;
        AddBody(body);
        body.SyncedVersion = t.Version;
        body.SyncedScale = t.LossyScale;
        ApplyRigidbodySettings(rb);
        jb.Velocity = rb.m_PendingVelocity;
        jb.AngularVelocity = rb.m_PendingAngularVelocity;
        // Colliders already in the simulation below this body move onto it; its mass is worked out once, after all.
        m_ColliderScratch.Clear();
        CollectColliders(t, rb, m_ColliderScratch);
        m_MassAfterMoves = true;
        try
        {
            foreach (var c in m_ColliderScratch)
            {
                if (TakeWaiting(c, body)) continue;
                Remove(c);
                Add(c);
            }
        }
        finally { m_MassAfterMoves = false; }
        m_ColliderScratch.Clear();
        UpdateMass(body);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    static extern ref bool MarkedAsActive(Island island);

    /// <summary>
    /// A kept body coming back stays awake through the next step. Parked, it was sent to sleep; a step later its island
    /// is marked to sleep and the step after puts it to sleep, whatever woke the body in between: a shot fired again
    /// one step after it was pooled would hang asleep where it was fired.
    /// </summary>
    static void KeepAwake(RigidBody jb)
    {
        if (s_NoIslandMark || !jb.IsActive || jb.Island is not { } island) return;
        try { MarkedAsActive(island) = true; }
        catch (MissingFieldException) { s_NoIslandMark = true; }
    }

    static bool s_NoIslandMark;

    /// <summary>
    /// Places a body coming (back) into the world, before any shape joins it. Jitter's pose setters each work out the
    /// world inertia, clear the contact cache, refresh the bounds of the body's shapes and wake it: with the
    /// orientation written first, the position's setter does all that once, at the final pose, which is what the
    /// second of two setters left. A body with shapes takes both setters as before (its shapes' bounds would be
    /// refreshed once instead of twice in the tree).
    /// </summary>
    static void PlaceShapeless(RigidBody jb, JVector position, JQuaternion orientation)
    {
        if (jb.Shapes.Count == 0)
        {
            jb.Data.Orientation = orientation;
            jb.Position = position;
            return;
        }
        jb.Position = position;
        jb.Orientation = orientation;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.m_Body;
        if (body == null) return;
        rb.m_PendingVelocity = body.Body.Velocity;
        rb.m_PendingAngularVelocity = body.Body.AngularVelocity;
        var colliders = m_DetachScratch;
        colliders.Clear();
        colliders.AddRange(body.Colliders);
        rb.m_Body = null;
        m_RigidbodyCount--;
        foreach (var c in colliders) Remove(c);
        if (body.Index >= 0)
        {
            // Kept still and asleep, without shapes, for the rigid body's return.
            TakeOut(body);
            body.ResetState();
            body.Body.AffectedByGravity = false;
            body.Body.SetActivationState(false);
            body.ParkedIn = this;
            rb.m_Parked = body;
        }
        // They fall back to an ancestor's body or become static.
        foreach (var c in colliders)
            if (!c.IsDestroyed && c.IsActiveAndEnabled) Add(c);
        colliders.Clear();
    }

    static void CollectColliders(Transform t, Rigidbody rb, List<Collider> into)
    {
        var comps = t.SceneObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.m_World != null && c is not CharacterController && !ReferenceEquals(c.m_Body?.Rigidbody, rb)) into.Add(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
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
        var cc = c as CharacterController;
        var kept = Unpark(ref c.m_Parked);
        if (kept != null)
        {
            var kb = kept.Body;
            var motion = cc != null ? MotionType.Kinematic : MotionType.Static;
            if (kb.MotionType != motion) kb.MotionType = motion;
            kept.Moved = false;
            PlaceShapeless(kb, cc != null ? cc.WorldCenter : t.Position, cc != null ? JQuaternion.Identity : t.Rotation);
            AddBody(kept);
            kept.SyncedVersion = t.Version;
            kept.SyncedScale = t.LossyScale;
            return kept;
        }
        var jb = m_World.CreateRigidBody();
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
        // A kept body coming back has its room already, unless it is in another island now: sets keep their room (the
        // engine never trims Jitter's world).
        var island = body.Body.Island;
        if (island == null || !ReferenceEquals(island, body.ReservedIsland))
        {
            JitterCapacity.Reserve(body.Body);
            body.ReservedIsland = island;
        }
        Follow(body.Transform, body);
        body.Index = m_Bodies.Count;
        m_Bodies.Add(body);
        if (m_Kinds.Length < m_Bodies.Count) Array.Resize(ref m_Kinds, m_Kinds.Length * 2);
        NoteKind(body);
        body.LastGoodPosition = body.Body.Position;
        body.LastGoodRotation = body.Body.Orientation;
    }

    /// <summary>
    /// Per body, at its index: how it moves in the simulation, so that the step's passes over the bodies skip the
    /// static ones (most of them: hit boxes and level pieces) without reading them. A static body has no velocity and
    /// is never pushed (only rigid bodies are, and theirs are kinematic or dynamic).
    /// </summary>
    byte[] m_Kinds = new byte[256];
    const byte KindStatic = 0, KindKinematic = 1, KindDynamic = 2;

    /// <summary>Notes a body's motion type after it joined or its motion type changed.</summary>
    void NoteKind(PhysicsBody body)
    {
        if (body.Index < 0) return;
        m_Kinds[body.Index] = body.Body.MotionType switch
        {
            MotionType.Dynamic => KindDynamic,
            MotionType.Kinematic => KindKinematic,
            _ => KindStatic,
        };
    }

    /// <summary>Whether every body's noted kind is its motion type (tests).</summary>
    internal bool KindsAgree()
    {
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var motion = m_Bodies[i].Body.MotionType;
            byte want = motion == MotionType.Dynamic ? KindDynamic : motion == MotionType.Kinematic ? KindKinematic : KindStatic;
            if (m_Kinds[i] != want || m_Bodies[i].Index != i) return false;
        }
        return true;
    }

    void RemoveBody(PhysicsBody body)
    {
        if (body.Index < 0) return;
        TakeOut(body);
        m_World.Remove(body.Body);
    }

    void Attach(Collider c, PhysicsBody body)
    {
        c.m_Body = body;
        c.Transform.m_FollowedByPhysics = true;
        Follow(c.Transform, body);
        body.AddCollider(c);
        AddShapes(c, body);
        // A second collider on a body whose sphere was kept out: that sphere goes back to Jitter's tree too.
        if (body.SweptSlot >= 0 && body.Colliders.Count > 1) ResweepIfChanged(body);
        ApplyMaterial(body);
        if (body.Rigidbody != null && !m_MassAfterMoves) UpdateMass(body);
    }

    /// <summary>Set while a rigid body that joins takes its colliders over: it works out its mass once they are on.</summary>
    bool m_MassAfterMoves;

    void Detach(Collider c, PhysicsBody body, bool updateMass = true)
    {
        RemoveShapes(c, body);
        body.RemoveCollider(c);
        if (body.Rigidbody != null && updateMass) UpdateMass(body);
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
            bool same = c.m_SpareGeometry == c.m_Geometry && c.m_Spare.Count > 0 && relPos == c.m_BuiltPosition
                && relRot == c.m_BuiltRotation && scale == c.m_BuiltScale;
            c.m_BuiltPosition = relPos;
            c.m_BuiltRotation = relRot;
            if (same) (c.m_Shapes, c.m_Spare) = (c.m_Spare, c.m_Shapes);
            else
            {
                DropSpareOwners(c);
                c.CreateShapes(relPos, relRot, scale, c.m_Shapes);
            }
            c.m_Spare.Clear();
            c.m_SpareGeometry = c.m_Geometry;
        }
        c.m_SyncedVersion = c.Transform.Version;
        c.m_BuiltScale = c.Transform.LossyScale;
        if (c.m_Shapes.Count == 0) return;
        int pair = (body.Rigidbody == null ? PairBits.NeverDynamic : 0) | (c.m_Layer & PairBits.Layer) | (c.m_IsTrigger ? PairBits.Trigger : 0);
        foreach (var s in c.m_Shapes)
        {
            if (s is IColliderShape cs)
            {
                bool ours = ReferenceEquals(cs.World, this);
                if (!ours || (cs.Pair & PairBits.OwnerKept) == 0) m_ShapeOwner[s.ShapeId] = c;
                // A shape kept from before may go back to its place in the tree on another layer.
                if (ours && ((cs.Pair ^ pair) & PairBits.Layer) != 0) NoteTreeLayerChanged();
                // A walk may have read the old layer at the shape's node, here or in the world it was in.
                if (cs.World != null && ((cs.Pair ^ pair) & PairBits.Layer) != 0) NoteShapeLayerChanged();
                cs.Pair = pair;
                cs.World = this;
            }
            else m_ShapeOwner[s.ShapeId] = c;
        }
        if (KeptOut(c, body)) AddKeptOut(c, body);
        else if (SweptOut(c, body)) AddSwept(c, body);
        // One at a time: the list as an enumerable would box its enumerator.
        else
        {
            for (int i = 0; i < c.m_Shapes.Count; i++)
            {
                var s = c.m_Shapes[i];
                body.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
                NoteJoinedTree(s);
            }
        }
        RoomForCandidates();
    }

    // Shapes of rigid bodies in Jitter's tree (solid or not), and the solid ones' count by layer: the only shapes the
    // tree filter lets pair with one that is never dynamic. Such a shape put back in the tree searches its new pairs
    // only when one of these may. The list and counts may hold shapes that left with their body, never too few.
    readonly List<RigidBodyShape> m_TreePairable = new(16);
    readonly int[] m_TreePairableCounts = new int[32];
    uint m_TreePairableLayers;
    /// <summary>Set once a shape of no collider joined Jitter's tree: the filter lets it pair with anything.</summary>
    bool m_TreeHasOthers;

    /// <summary>Up to this many shapes of rigid bodies in the tree, a shape put back tests their nodes instead of searching the tree.</summary>
    const int FewPairable = 8;

    /// <summary>
    /// Whether Jitter's tree may pass the pair filter between <paramref name="shape"/>, just put back in
    /// <paramref name="tree"/> and never dynamic, and any shape whose node meets its node: a shape of a rigid body
    /// that is solid, on a layer the shape's own meets, and (when there are few) whose node overlaps the shape's.
    /// </summary>
    internal bool TreeMayPair(DynamicTree tree, RigidBodyShape shape, int pair)
    {
        uint meets = m_LayerCollides[pair & PairBits.Layer];
        if (m_TreeHasOthers || !ReferenceEquals(tree, m_World.DynamicTree)) return true;
        if ((m_TreePairableLayers & meets) == 0) return false;
        var list = m_TreePairable;
        if (list.Count > FewPairable) return true;
        var nodes = tree.Nodes;
        int self = ((IDynamicTreeProxy)shape).NodePtr;
        if ((uint)self >= (uint)nodes.Length) return true;
        var box = nodes[self].ExpandedBox;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            int p = ((IColliderShape)other).Pair;
            if ((p & PairBits.Trigger) != 0 || (meets & (1u << (p & PairBits.Layer))) == 0) continue;
            int node = ((IDynamicTreeProxy)other).NodePtr;
            // Not in the node it names: left the tree with its body, or something unforeseen; search.
            if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, other)) return true;
            if (!TreeBox.Disjoint(box, nodes[node].ExpandedBox)) return true;
        }
        return false;
    }

    /// <summary>Adds <paramref name="by"/> to the count of a counted solid shape's layer.</summary>
    void CountTreeShape(int pair, int by)
    {
        if ((pair & (PairBits.Counted | PairBits.Trigger)) != PairBits.Counted) return;
        int layer = pair & PairBits.Layer;
        int n = m_TreePairableCounts[layer] += by;
        if (n > 0) m_TreePairableLayers |= 1u << layer;
        else m_TreePairableLayers &= ~(1u << layer);
    }

    void NoteJoinedTree(RigidBodyShape s)
    {
        if (s is not IColliderShape cs) { m_TreeHasOthers = true; return; }
        if ((cs.Pair & (PairBits.NeverDynamic | PairBits.Counted)) != 0) return;
        cs.Pair |= PairBits.Counted;
        CountTreeShape(cs.Pair, 1);
        m_TreePairable.Add(s);
    }

    void NoteLeftTree(RigidBodyShape s)
    {
        if (s is not IColliderShape cs || (cs.Pair & PairBits.Counted) == 0) return;
        CountTreeShape(cs.Pair, -1);
        cs.Pair &= ~PairBits.Counted;
        var list = m_TreePairable;
        int at = list.LastIndexOf(s);
        if (at < 0) return;
        list[at] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>A counted shape's layer or trigger flag changes from <paramref name="old"/> to <paramref name="now"/>.</summary>
    void RecountTreeShape(int old, int now)
    {
        CountTreeShape(old, -1);
        CountTreeShape(now, 1);
    }

    /// <summary>
    /// Whether the record of shapes that may pair with a never-dynamic one misses none in Jitter's tree (tests): every
    /// shape of a rigid body in it is listed, and each layer's count is at least the solid ones found there.
    /// </summary>
    internal bool TreePairableHolds()
    {
        Span<int> found = stackalloc int[32];
        foreach (var p in m_World.DynamicTree.Proxies.Elements)
        {
            if (p is not IColliderShape cs) { if (!m_TreeHasOthers) return false; continue; }
            int pair = cs.Pair;
            if ((pair & PairBits.NeverDynamic) != 0) continue;
            if ((pair & PairBits.Counted) == 0 || !m_TreePairable.Contains((RigidBodyShape)p)) return false;
            if ((pair & PairBits.Trigger) == 0) found[pair & PairBits.Layer]++;
        }
        for (int l = 0; l < 32; l++)
        {
            if (found[l] > m_TreePairableCounts[l]) return false;
            if ((m_TreePairableCounts[l] > 0) != ((m_TreePairableLayers & (1u << l)) != 0)) return false;
        }
        return true;
    }

    // The queries' list of candidates keeps room for twice the shapes the world ever held, made as they join: a
    // query over a wider region than any before then grows nothing.
    void RoomForCandidates()
    {
        int shapes = m_ShapeOwner.Count;
        if (m_Candidates.Capacity < shapes) m_Candidates.Capacity = 2 * shapes;
    }

    void RemoveShapes(Collider c, PhysicsBody body)
    {
        if (c.m_Shapes.Count == 0) return;
        foreach (var s in c.m_Shapes)
        {
            NoteLeftTree(s);
            if (s is IColliderShape { KeptOut: true })
            {
                m_ShapeOwner.Remove(s.ShapeId);
                RemoveKeptOut(s, body);
            }
            // A kept-out sphere keeps its owner while it waits as a spare (see DropSpareOwners): a pooled shot goes out
            // and back dozens of times a second, and no contact names a shape out of the world.
            else if (IsSwept(s, body))
            {
                ((IColliderShape)s).Pair |= PairBits.OwnerKept;
                RemoveSwept(s, body);
            }
            else
            {
                m_ShapeOwner.Remove(s.ShapeId);
                if (s.RigidBody != null) body.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        // Kept for a return with the same geometry and placement.
        (c.m_Shapes, c.m_Spare) = (c.m_Spare, c.m_Shapes);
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
        if (body.SweptSlot >= 0)
        {
            SetSweptMass(body, rb.m_Mass);
            ApplyConstraints(body);
            return;
        }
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
                NoteKind(body);
                foreach (var c in body.Colliders)
                    if (c is MeshCollider) { RemoveShapes(c, body); AddShapes(c, body); }
                UpdateMass(body);
            }
            else
            {
                jb.MotionType = wanted;
                NoteKind(body);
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
        ResweepIfChanged(body);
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

    /// <summary>
    /// The dynamic bodies that may be asleep, listed after each step (they fall asleep in it) and when one is put to
    /// sleep: only they can be woken, so a collider that moves looks at them instead of searching the tree while
    /// they are few.
    /// </summary>
    readonly List<PhysicsBody> m_Sleepers = new(64);
    bool m_SleepersUnknown = true;
    const int FewSleepers = 32;

    /// <summary>A dynamic body was put to sleep outside the step.</summary>
    internal void NoteSleep(PhysicsBody body)
    {
        if (!m_Sleepers.Contains(body)) m_Sleepers.Add(body);
    }

    static void WakeBody(PhysicsBody? body)
    {
        if (body != null && !body.IsStatic) body.Body.SetActivationState(true);
    }

    /// <summary>Wakes the sleeping dynamic bodies near a collider, so that they notice it arriving or leaving.</summary>
    void WakeAround(Collider c)
    {
        if (c.m_Shapes.Count == 0) return;
        if (!m_SleepersUnknown && m_Sleepers.Count <= FewSleepers)
        {
            if (m_Sleepers.Count == 0) return;
            foreach (var s in c.m_Shapes)
            {
                var box = s.WorldBoundingBox;
                for (int i = 0; i < m_Sleepers.Count; i++)
                {
                    var sleeper = m_Sleepers[i];
                    if (sleeper.Index < 0) continue;
                    var jb = sleeper.Body;
                    if (jb.MotionType == MotionType.Dynamic && !jb.IsActive && Touches(sleeper, box)) jb.SetActivationState(true);
                }
            }
            return;
        }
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

    /// <summary>Whether one of a body's shapes in the tree meets a box (as a tree query would find it).</summary>
    static bool Touches(PhysicsBody body, in JBoundingBox box)
    {
        var cols = body.Colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            var shapes = cols[k].m_Shapes;
            for (int j = 0; j < shapes.Count; j++)
                if (ReferenceEquals(shapes[j].RigidBody, body.Body) && !JBoundingBox.Disjoint(shapes[j].WorldBoundingBox, box)) return true;
        }
        return false;
    }

    internal struct ProxySink : ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> m_List;
        public ProxySink(List<IDynamicTreeProxy> list) { m_List = list; }
        public void Add(in IDynamicTreeProxy item) => m_List.Add(item);
    }
}
