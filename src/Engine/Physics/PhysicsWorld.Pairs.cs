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

/// <summary>Touching and overlapping pairs compared step to step, and their collision and trigger callbacks.</summary>
public sealed partial class PhysicsWorld
{
    // Pairs --------------------------------------------------------------------------------------------

    internal struct PairState
    {
        public Collider A, B;          // A has the smaller instance id
        public ContactBuffer Contacts; // normals point toward A
        public Vector3 RelativeVelocity; // A's velocity minus B's
    }

    /// <summary>The world's table of contact pairs, by shard (null: every dynamic body is asked for its contacts).</summary>
    readonly Dictionary<ArbiterKey, Arbiter>[]? m_ArbiterShards;
    readonly List<int> m_ContactBodies = new(64);

    /// <summary>Whether the bodies to collect contacts from are found from the world's contact pairs (off: every dynamic body is asked).</summary>
    internal bool ContactsFromPairTable { get; set; } = true;

    void CollectContacts()
    {
        (m_PrevContacts, m_Contacts) = (m_Contacts, m_PrevContacts);
        m_Contacts.Clear();
        var kinds = m_Kinds;
        if (m_ArbiterShards == null || !ContactsFromPairTable)
        {
            for (int i = 0; i < m_Bodies.Count; i++)
                if (kinds[i] == KindDynamic) CollectContactsOf(m_Bodies[i].Body);
            return;
        }
        // Most dynamic bodies (shots in flight) touch nothing: the few pairs the world holds name the bodies to ask,
        // which are then asked in body order, as a walk over every body would.
        var bodies = m_ContactBodies;
        bodies.Clear();
        var shards = m_ArbiterShards;
        for (int s = 0; s < shards.Length; s++)
        {
            foreach (var arb in shards[s].Values)
            {
                NoteContactBody(arb.Body1);
                NoteContactBody(arb.Body2);
            }
        }
        if (bodies.Count == 0) return;
        bodies.Sort();
        int last = -1;
        for (int k = 0; k < bodies.Count; k++)
        {
            int i = bodies[k];
            if (i == last) continue;
            last = i;
            CollectContactsOf(m_Bodies[i].Body);
        }
    }

    /// <summary>Lists a body of a contact pair for <see cref="CollectContacts"/> when it is one of this world's dynamic bodies.</summary>
    void NoteContactBody(RigidBody jb)
    {
        if (jb.Tag is not PhysicsBody b) return;
        int i = b.Index;
        if ((uint)i < (uint)m_Bodies.Count && ReferenceEquals(m_Bodies[i], b) && m_Kinds[i] == KindDynamic) m_ContactBodies.Add(i);
    }

    /// <summary>Adds the touching pairs of a dynamic body's contacts (each pair once: the first body handles it when both are dynamic).</summary>
    void CollectContactsOf(RigidBody jb)
    {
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
                // A contact the solver pushed on is a touch even when it broke in the same step: its offsets
                // are those of the solve, so the separation measured from them now can look like a gap.
                bool pushed = (cd.UsageMask & (0x10u << k)) != 0 && ct.Impulse > 0f;
                if (sep > offset && !pushed) continue;
                pair.Contacts.Add(new RawContact { Point = (p1 + p2) * 0.5f, Normal = firstIs1 ? -n : n, Separation = sep });
            }
            if (!exists && pair.Contacts.Count == 0) m_Contacts.Remove(key);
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
        if (m_TriggerList.Count == 0) return;
        // Only shapes on a layer that some trigger meets can overlap one: the kept-out triggers' layers come from
        // their entries side by side, the others' from the triggers themselves.
        SyncKept();
        PruneOpenTriggers();
        if (!ReadsNearTriggersOnly)
        {
            CollectOverlapsOfEvery();
            return;
        }
        uint layers = KeptTriggerMeets() | OpenTriggerMeets();
        // One grid of the shapes for all triggers instead of a walk through the tree for each; the shapes that only a
        // few triggers meet stay out of the buckets the many walk.
        uint apart = KeepsFewApart ? FewTriggersMeet(layers) : 0;
        IndexShapes(layers, apart);
        if (SyncWaitingTriggers(layers)) IndexShapes(layers, apart);
        // Most triggers have nothing near: only those whose bounds meet an indexed shape are read, in list order.
        var slots = NearTriggerSlots();
        var found = m_Found;
        var triggers = m_TriggerList;
        int last = -1;
        for (int k = 0; k < slots.Count; k++)
        {
            int i = slots[k];
            if (i == last) continue;
            last = i;
            if (k + 2 < slots.Count) CacheHint.Prefetch(triggers[slots[k + 2]]);
            CollectOverlapsOf(triggers[i], found);
        }
        slots.Clear();
        found.Clear();
        ClearIndexedShapes();
    }

    /// <summary>Whether the trigger pass keeps the shapes only few triggers meet out of the grid's buckets (off: all in them).</summary>
    internal bool KeepsFewApart { get; set; } = true;

    /// <summary>Whether the trigger pass reads only the triggers with an indexed shape near (off: it reads every trigger).</summary>
    internal bool ReadsNearTriggersOnly { get; set; } = true;

    /// <summary>The trigger pass over every trigger, each read for its layer and queried with its shapes.</summary>
    void CollectOverlapsOfEvery()
    {
        uint layers = 0;
        var triggers = m_TriggerList;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.m_Body != null) layers |= m_LayerCollides[t.m_Layer];
        }
        IndexShapes(layers);
        if (SyncWaitingTriggers(layers)) IndexShapes(layers);
        for (int i = 0; i < triggers.Count; i++) CollectOverlapsOf(triggers[i], m_Found);
        m_Found.Clear();
        ClearIndexedShapes();
    }

    /// <summary>Adds the overlaps of trigger <paramref name="t"/> with the indexed shapes, each pair once.</summary>
    void CollectOverlapsOf(Collider t, List<int> found)
    {
        var bt = t.m_Body;
        if (bt == null) return;
        uint meets = m_LayerCollides[t.m_Layer];
        var shapes = t.m_Shapes;
        // The trigger's body is read only once a shape of it has something near.
        bool posed = false, mobileT = false;
        JQuaternion ot = default; JVector pt = default;
        for (int s = 0; s < shapes.Count; s++)
        {
            var st = shapes[s];
            found.Clear();
            QueryShapes(st.WorldBoundingBox, meets, found);
            if (found.Count == 0) continue;
            if (!posed)
            {
                posed = true;
                // A static trigger meets only mobile shapes.
                mobileT = !bt.IsStatic;
                ot = bt.Body.Orientation; pt = bt.Body.Position;
            }
            for (int k = 0; k < found.Count; k++)
            {
                int slot = found[k];
                RigidBodyShape so;
                Collider o;
                if (slot >= 0) { ref readonly var g = ref m_GridShapes[slot]; so = g.Shape; o = g.Owner; }
                else { so = m_WideShapes[~slot]; o = m_WideOwners[~slot]; }
                var bo = o.m_Body;
                if (ReferenceEquals(o, t) || bo == null || ReferenceEquals(bo, bt)) continue;
                if (!mobileT && bo.IsStatic) continue;
                // The query passed only shapes on layers the trigger meets.
                if (PairIgnored(t, o)) continue;
                ulong key = PairKey(t, o);
                if (m_Overlaps.ContainsKey(key)) continue;
                JQuaternion oo = bo.Body.Orientation; JVector po = bo.Body.Position;
                if (!NarrowPhase.Overlap(st, so, ot, oo, pt, po)) continue;
                bool tFirst = t.InstanceId < o.InstanceId;
                m_Overlaps[key] = new PairState { A = tFirst ? t : o, B = tFirst ? o : t };
            }
        }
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

    static void RaiseTriggerOn(SceneObject so, Collider other, int kind) => RaiseOn(so, new TriggerCall(other, kind));

    /// <summary>
    /// Calls the callbacks of the object's switched-on handlers, in component order. The handlers' places are found
    /// once per change of the object's components: most receivers have few or none among several components.
    /// </summary>
    static void RaiseOn<TCall>(SceneObject so, TCall call) where TCall : struct, IHandlerCall
    {
        int version = so.m_ComponentsVersion;
        if (so.m_HandlersAt != version) FindHandlers(so);
        if (so.m_HandlersWide) { RaiseFrom(so, 0, call); return; }
        ulong places = call.Places(so);
        if (places == 0) return;
        var comps = so.m_Components;
        while (places != 0)
        {
            int i = BitOperations.TrailingZeroCount(places);
            places &= places - 1;
            var b = Unsafe.As<Behaviour>(comps[i]);
            if (!b.IsActiveAndEnabled) continue;
            Call(b, call);
            // A callback added or removed a component: the rest go as a walk over the components meets them.
            if (so.m_ComponentsVersion != version) { RaiseFrom(so, i + 1, call); return; }
        }
    }

    /// <summary>The callbacks of the switched-on handlers among the object's components from place <paramref name="from"/> on.</summary>
    static void RaiseFrom<TCall>(SceneObject so, int from, TCall call) where TCall : struct, IHandlerCall
    {
        var comps = so.m_Components;
        for (int i = from; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !call.Handles(b) || !b.IsActiveAndEnabled) continue;
            Call(b, call);
        }
    }

    static void Call<TCall>(Behaviour handler, TCall call) where TCall : struct, IHandlerCall
    {
        try { call.Call(handler); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>One kind of callback to a handler: which places hold its handlers, whether a behaviour is one, the call.</summary>
    interface IHandlerCall
    {
        ulong Places(SceneObject so);
        bool Handles(Behaviour b);
        void Call(Behaviour handler);
    }

    readonly struct TriggerCall(Collider other, int kind) : IHandlerCall
    {
        public ulong Places(SceneObject so) => so.m_TriggerHandlers;
        public bool Handles(Behaviour b) => b is ITriggerHandler;
        public void Call(Behaviour handler)
        {
            var h = Unsafe.As<ITriggerHandler>(handler);
            switch (kind)
            {
                case 0: h.OnTriggerEnter(other); break;
                case 1: h.OnTriggerStay(other); break;
                default: h.OnTriggerExit(other); break;
            }
        }
    }

    readonly struct CollisionCall(Collision col, int kind) : IHandlerCall
    {
        public ulong Places(SceneObject so) => so.m_CollisionHandlers;
        public bool Handles(Behaviour b) => b is ICollisionHandler;
        public void Call(Behaviour handler)
        {
            var h = Unsafe.As<ICollisionHandler>(handler);
            switch (kind)
            {
                case 0: h.OnCollisionEnter(col); break;
                case 1: h.OnCollisionStay(col); break;
                default: h.OnCollisionExit(col); break;
            }
        }
    }

    /// <summary>Notes the places of the object's behaviours that take collision and trigger callbacks.</summary>
    static void FindHandlers(SceneObject so)
    {
        var comps = so.m_Components;
        ulong collision = 0, trigger = 0;
        int n = Math.Min(comps.Count, 64);
        for (int i = 0; i < n; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (b is ICollisionHandler) collision |= 1ul << i;
            if (b is ITriggerHandler) trigger |= 1ul << i;
        }
        so.m_CollisionHandlers = collision;
        so.m_TriggerHandlers = trigger;
        so.m_HandlersWide = comps.Count > 64;
        so.m_HandlersAt = so.m_ComponentsVersion;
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

    static void RaiseCollisionOn(SceneObject so, Collision col, int kind) => RaiseOn(so, new CollisionCall(col, kind));
}
