using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
    public void SyncTransforms() => Sync(null, SyncAll, ~0u, s_Everywhere);

    static readonly JBoundingBox s_Everywhere = new(new JVector(float.NegativeInfinity), new JVector(float.PositiveInfinity));

    /// <summary>Which deferred colliders a sync needs (see <see cref="Sync"/>); a solid query is one that takes no triggers.</summary>
    enum SyncNeed { All, Query, SolidQuery, Move, Step }
    const SyncNeed SyncAll = SyncNeed.All;

    /// <summary>
    /// Pushes the transform changes to the simulation. Colliders of their own (no rigid body, no controller) wait in
    /// groups, one per root, for a sync that may meet them: a query meets those on its layers whose old or new
    /// bounds reach its region (<paramref name="layers"/>, <paramref name="region"/>; one that takes no triggers only
    /// those with a solid collider), a controller's move those on
    /// layers it collides with (<paramref name="layers"/>), the step those a dynamic body or a trigger may meet; the
    /// rest stay as the simulation holds them. Before a controller's move (<paramref name="mover"/>) the bodies at or
    /// under its transform (other than controllers) stay queued, since its move ignores them.
    /// </summary>
    void Sync(CharacterController? mover, SyncNeed need, uint layers, in JBoundingBox region)
    {
        // Reached from within a batch, the list is closed up first.
        if (m_Left != 0) CloseUpLeft();
        int stamp = Transform.s_PhysicsStamp;
        if (m_Groups.Count > 0 && Volatile.Read(ref SceneObject.s_LayerStamp) != m_GroupLayerStamp)
        {
            // A layer changed while colliders waited: the layers they were deferred by may be out of date.
            FlushAllGroups();
        }
        if (stamp == m_SyncedStamp && m_Groups.Count == 0) return;
        int pass = ++m_SyncPass;
        if (stamp != m_SyncedStamp)
        {
            uint touches = mover == null ? ~0u : layers;
            // The group the entry before was deferred into: a figure's limbs come one after another.
            DeferGroup? lastDeferred = null;
            int kept = 0;
            var moved = m_Moved;
            int count = moved.Count;
            for (int i = 0; i < m_Moved.Count; i++)
            {
                // The changed transforms' followers lie apart in memory: their loads, and their transforms', groups'
                // and body lists', are started a few places ahead.
                if (i + PrefetchAhead < count) CacheHint.Prefetch(moved[i + PrefetchAhead]);
                if (i + PrefetchAhead / 2 < count)
                {
                    var next = moved[i + PrefetchAhead / 2];
                    CacheHint.PrefetchTwo(next.Transform);
                    CacheHint.Prefetch(next.Group);
                    CacheHint.Prefetch(next.Bodies);
                }
                var f = m_Moved[i];
                var beside = lastDeferred;
                lastDeferred = null;
                if (Deferrable(f))
                {
                    // No body of it in the simulation (its colliders are off): nothing to sync or wait for. A collider
                    // that joins it again unsettles it.
                    if (f.Layers == 0) { f.Queued = false; continue; }
                    if (mover != null && (f.Layers & touches) != 0)
                    {
                        if (Under(f.Transform, mover.Transform)) { m_Moved[kept++] = f; continue; }
                        f.Queued = false;
                        SyncNow(f, pass);
                        continue;
                    }
                    f.Queued = false;
                    if (beside != null && ReferenceEquals(f.Group, beside) && DeferBeside(f, beside))
                    {
                        lastDeferred = beside;
                        continue;
                    }
                    Defer(f);
                    if (f.Deferred && f.Group!.Slot >= 0) lastDeferred = f.Group;
                    continue;
                }
                uint none = 0;
                if (SyncFollower(f, mover, ~0u, pass, ref none) == Followed.Later) { m_Moved[kept++] = f; continue; }
                f.Queued = false;
                // Known not to wait (a rigid body's or a controller's): nothing to note until its bodies change.
                if (f.Unsure || f.Plain) Note(f);
            }
            m_Moved.RemoveRange(kept, m_Moved.Count - kept);
            if (m_Moved.Count == 0) m_SyncedStamp = stamp;
        }
        if (m_Groups.Count == 0) return;
        switch (need)
        {
            case SyncNeed.All: FlushAllGroups(); break;
            case SyncNeed.Query: SyncGroupsMeeting(layers, region, pass, false); break;
            case SyncNeed.SolidQuery: SyncGroupsMeeting(layers, region, pass, true); break;
            case SyncNeed.Move: SyncGroupsFor(mover!, layers, pass); break;
            case SyncNeed.Step: SyncGroupsForStep(pass); break;
        }
    }

    /// <summary>Syncs a deferrable follower now and notes it again.</summary>
    void SyncNow(PhysicsFollowers f, int pass)
    {
        uint none = 0;
        SyncFollower(f, null, ~0u, pass, ref none);
        Note(f);
    }

    /// <summary>Whether a changed transform's bodies may wait (their bounds are taken when a sync needs them).</summary>
    static bool Deferrable(PhysicsFollowers f)
    {
        if (f.Unsure || !f.Plain) return false;
        var t = f.Transform;
        if (t.IsDestroyed || t.m_ScaleStamp != f.ScaleStamp) return false;
        return f.LayerStamp == Volatile.Read(ref SceneObject.s_LayerStamp) || NoteLayers(f);
    }

    /// <summary>
    /// Notes what a sync may defer a follower by, after its bodies were synced: whether all are colliders of their
    /// own, their layers, the bounds of their shapes and how far these reach from the transform.
    /// </summary>
    static void Note(PhysicsFollowers f)
    {
        var t = f.Transform;
        bool kept = !f.Unsure && f.Plain && t.m_ScaleStamp == f.ScaleStamp && f.LayerStamp == Volatile.Read(ref SceneObject.s_LayerStamp);
        f.Unsure = false;
        f.Plain = false;
        var bodies = f.Bodies;
        f.Sole = null;
        if (t.IsDestroyed) return;
        int live = 0;
        for (int k = 0; k < bodies.Count; k++)
        {
            if (bodies[k].Index < 0) continue;
            f.Sole = bodies[k];
            live++;
        }
        if (live != 1) f.Sole = null;
        // Noted before and nothing changed but the pose: the reach holds at any turn, the layers hold; only the bounds
        // move. With no body left in the simulation the layers are read again: none.
        kept &= live > 0;
        for (int k = 0; k < bodies.Count; k++)
        {
            var body = bodies[k];
            if (body.Index >= 0 && (body.Rigidbody != null || body.Controller != null)) return;
        }
        var p = t.Position;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        float reach = 0f;
        for (int k = 0; k < bodies.Count; k++)
        {
            var body = bodies[k];
            if (body.Index < 0) continue;
            if (body.Rigidbody != null || body.Controller != null || !ReferenceEquals(body.Transform, t)) return;
            // Shapes are placed from the pose this sync wrote; a body that kept an older one is not trusted.
            if ((Vector3)body.Body.Position != p) return;
            // The body holds its colliders' shapes and no others: read from it, just written, not from each collider
            // (a trigger kept out of Jitter's tree from its collider).
            var shapes = body.Body.Shapes;
            var keptOut = KeptOutShapes(body);
            int count = keptOut?.Count ?? shapes.Count;
            for (int j = 0; j < count; j++)
            {
                var b = (keptOut != null ? keptOut[j] : shapes[j]).WorldBoundingBox;
                Vector3 lo = b.Min, hi = b.Max;
                min = Vector3.Min(min, lo);
                max = Vector3.Max(max, hi);
                if (!kept) reach = MathF.Max(reach, Vector3.Distance((lo + hi) * 0.5f, p) + Vector3.Distance(lo, hi) * 0.5f);
            }
        }
        if (min.X > max.X) min = max = p;
        if (kept)
        {
            f.Min = min;
            f.Max = max;
            f.Plain = true;
            return;
        }
        if (!NoteLayers(f)) return;
        f.Min = min;
        f.Max = max;
        // A hair more, for the rounding of the shapes' bounds at another turn.
        f.Reach = reach * 1.0001f + 1e-4f;
        f.ScaleStamp = t.m_ScaleStamp;
        f.Plain = true;
    }

    /// <summary>Reads a follower's layer bits again; false when one of its bodies is no collider of its own any more.</summary>
    static bool NoteLayers(PhysicsFollowers f)
    {
        int stamp = Volatile.Read(ref SceneObject.s_LayerStamp);
        uint layers = 0, triggers = 0, solid = 0;
        var bodies = f.Bodies;
        for (int k = 0; k < bodies.Count; k++)
        {
            var body = bodies[k];
            if (body.Index < 0) continue;
            if (body.Rigidbody != null || body.Controller != null) { f.Plain = false; return false; }
            var cols = body.Colliders;
            for (int i = 0; i < cols.Count; i++)
            {
                uint bits = (1u << (cols[i].m_Layer & 31)) | (1u << (cols[i].SceneObject.Layer & 31));
                layers |= bits;
                if (cols[i].m_IsTrigger) triggers |= bits;
                else solid |= bits;
            }
        }
        f.Layers = layers;
        f.TriggerLayers = triggers;
        f.SolidLayers = solid;
        f.LayerStamp = stamp;
        return true;
    }

    /// <summary>Puts a follower in its group to wait; its bounds at its pose now are taken before the group is next tested.</summary>
    void Defer(PhysicsFollowers f)
    {
        if (m_Left != 0) CloseUpLeft();
        var g = f.Group ??= GroupOf(f.Transform);
        if (g.Members.Count == 0)
        {
            if (m_Groups.Count == 0) m_GroupLayerStamp = f.LayerStamp;
            g.Min = new Vector3(float.PositiveInfinity);
            g.Max = new Vector3(float.NegativeInfinity);
            g.Layers = 0;
            g.TriggerLayers = 0;
            g.SolidLayers = 0;
            g.Slot = m_Groups.Count;
            m_Groups.Add(g);
            m_GroupsUnsorted = true;
            m_GroupReachStale = true;
        }
        g.Layers |= f.Layers;
        g.SolidLayers |= f.SolidLayers;
        g.TriggerLayers |= f.TriggerLayers;
        Mirror(g);
        m_GroupLayers |= f.Layers;
        m_GroupSolidLayers |= f.SolidLayers;
        m_GroupTriggerLayers |= f.TriggerLayers;
        Wait(f, g);
        // Read after a layer change the waiting ones have not seen: all of them are looked at again first.
        if (f.LayerStamp != m_GroupLayerStamp) FlushAllGroups();
    }

    /// <summary>The follower's own part of a deferral: its bounds, and its group's, to be taken, and its place among the group's members.</summary>
    void Wait(PhysicsFollowers f, DeferGroup g)
    {
        // Only triggers: a query that takes none cannot meet it, so its bounds wait in lists of their own for a sync
        // that may.
        bool solid = f.SolidLayers != 0;
        if (!f.Pending)
        {
            f.Pending = true;
            (solid ? m_PendingMembers : m_PendingTriggerMembers).Add(f);
        }
        if (solid ? !g.Pending : !g.TriggersPending)
        {
            if (solid) g.Pending = true;
            else g.TriggersPending = true;
            (solid ? m_PendingGroups : m_PendingTriggerGroups).Add(g);
        }
        if (!f.Deferred)
        {
            f.Deferred = true;
            f.WaitMin = f.Min;
            f.WaitMax = f.Max;
            f.ForgetNow();
            g.Members.Add(f);
        }
    }

    /// <summary>
    /// Defers a follower into the group that the entry just before it in the queue was deferred into (a figure's limbs
    /// come one after another): the group waits in the list, its copy mirrors it and it holds its layers, so only the
    /// follower's own part of <see cref="Defer"/> is left to do. False, with nothing done, when the follower brings
    /// layers the group or the waiting ones do not hold yet, or was read at another layer stamp.
    /// </summary>
    bool DeferBeside(PhysicsFollowers f, DeferGroup g)
    {
        if (f.LayerStamp != m_GroupLayerStamp) return false;
        uint more = (f.Layers & ~g.Layers) | (f.SolidLayers & ~g.SolidLayers) | (f.TriggerLayers & ~g.TriggerLayers)
            | (f.Layers & ~m_GroupLayers) | (f.SolidLayers & ~m_GroupSolidLayers) | (f.TriggerLayers & ~m_GroupTriggerLayers);
        if (more != 0) return false;
        Wait(f, g);
        return true;
    }

    readonly List<DeferGroup> m_PendingGroups = new(64);

    /// <summary>
    /// Followers with only triggers deferred since the last sync that takes triggers, and their groups: a sync for a
    /// query that takes none leaves them (see <see cref="TakePendingBounds"/>).
    /// </summary>
    readonly List<PhysicsFollowers> m_PendingTriggerMembers = new(256);
    readonly List<DeferGroup> m_PendingTriggerGroups = new(64);

    /// <summary>Whether bounds wait to be taken: those of followers with solid colliders, or with <paramref name="triggers"/> of any.</summary>
    bool BoundsPending(bool triggers) => m_PendingGroups.Count > 0 || (triggers && m_PendingTriggerGroups.Count > 0);

    /// <summary>Groups synced for their span since the world began (a sync that took bounds tells by it whether it synced any).</summary>
    int m_SpanFlushes;
    internal int SpanFlushes => m_SpanFlushes;

    /// <summary>Followers with a solid collider deferred since the last take, in the order they were (some may have left their group since).</summary>
    readonly List<PhysicsFollowers> m_PendingMembers = new(256);

    const int PrefetchAhead = 8;

    /// <summary>
    /// Widens the groups whose members moved since they were last tested by those members' bounds, as the simulation
    /// holds them and at their transforms' poses now; a group grown wider than the span is synced instead. Without
    /// <paramref name="triggers"/> (a sync for a query that takes none) the members with only triggers are left for a
    /// later sync: a figure's claws move every frame, and frames without a step take their bounds no more.
    /// </summary>
    void TakePendingBounds(int pass, bool triggers = true)
    {
        TakeMembers(m_PendingMembers);
        if (triggers) TakeMembers(m_PendingTriggerMembers);
        TakeGroups(m_PendingGroups, false, pass);
        if (triggers) TakeGroups(m_PendingTriggerGroups, true, pass);
    }

    void TakeMembers(List<PhysicsFollowers> pending)
    {
        int n = pending.Count;
        for (int k = 0; k < n; k++)
        {
            // The followers lie apart in memory: their loads, and their transforms' and groups', are started early,
            // each over all its lines (a transform's pose lies past its first two).
            if (k + PrefetchAhead < n) CacheHint.PrefetchRange(pending[k + PrefetchAhead], 8, FollowerBytes);
            if (k + PrefetchAhead / 2 < n)
            {
                var next = pending[k + PrefetchAhead / 2];
                CacheHint.PrefetchRange(next.Transform, 8, TransformBytes);
                CacheHint.Prefetch(next.Group);
            }
            // A position read of a moved limb refreshes its parent, and the bones above it that moved with it: found
            // from the follower alone, their loads all start at once.
            if (k + 3 < n)
            {
                ref var above = ref pending[k + 3].Above;
                for (int j = 0; j < PhysicsFollowers.AboveRoom; j++) CacheHint.PrefetchRange(above[j], 8, TransformBytes);
            }
            var f = pending[k];
            // Left its group since it was deferred (synced, or taken out): nothing to take.
            if (!f.Pending || !f.Deferred) continue;
            f.Pending = false;
            var g = f.Group!;
            // Synced while waiting (by a controller's move), its shapes are where it was synced.
            Vector3 wmin = Vector3.Min(f.WaitMin, f.Min), wmax = Vector3.Max(f.WaitMax, f.Max);
            var t = f.Transform;
            if (!t.IsDestroyed)
            {
                var p = t.Position;
                var r = new Vector3(f.Reach);
                f.NowMin = p - r;
                f.NowMax = p + r;
                wmin = Vector3.Min(wmin, p - r);
                wmax = Vector3.Max(wmax, p + r);
                g.Unbounded |= !PhysicsMath.IsFinite(p);
                if (f.AboveStamp != t.m_ScaleStamp) NoteAbove(f, t);
            }
            else f.ForgetNow();
            f.WaitMin = wmin;
            f.WaitMax = wmax;
            var gmin = Vector3.Min(g.Min, wmin);
            if (gmin.X != g.Min.X) m_GroupsUnsorted = true;
            g.Min = gmin;
            g.Max = Vector3.Max(g.Max, wmax);
        }
        pending.Clear();
    }

    /// <summary>How many limbs ahead of a sync their transforms and the bones above them start loading.</summary>
    const int BonesAhead = 3;

    /// <summary>
    /// Starts loading a waiting limb's transform and the bones noted above it: its sync reads its pose, which reads or
    /// refreshes its parent's, and those bones lie apart in memory. Only a hint: an entry out of date wastes a load.
    /// </summary>
    static void LoadBones(PhysicsFollowers f)
    {
        CacheHint.PrefetchRange(f.Transform, 8, TransformBytes);
        ref var above = ref f.Above;
        for (int j = 0; j < PhysicsFollowers.AboveRoom; j++) CacheHint.PrefetchRange(above[j], 8, TransformBytes);
    }

    /// <summary>Notes the transform's nearest ancestors for the loads ahead of a later take (just refreshed, they are at hand).</summary>
    static void NoteAbove(PhysicsFollowers f, Transform t)
    {
        f.AboveStamp = t.m_ScaleStamp;
        var a = t.Parent;
        for (int j = 0; j < PhysicsFollowers.AboveRoom; j++)
        {
            f.Above[j] = a;
            a = a?.Parent;
        }
    }

    void TakeGroups(List<DeferGroup> groups, bool triggers, int pass)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (triggers) g.TriggersPending = false;
            else g.Pending = false;
            bool flush = g.Unbounded;
            g.Unbounded = false;
            if (g.Slot < 0) continue;
            Vector3 gmin = g.Min, gmax = g.Max;
            Mirror(g);
            m_GroupReachStale = true;
            // Waited while its figure went far: synced, so that its bounds stay tight enough to pass over.
            if (flush || gmax.X - gmin.X > MaxGroupSpan || gmax.Y - gmin.Y > MaxGroupSpan || gmax.Z - gmin.Z > MaxGroupSpan)
            {
                m_SpanFlushes++;
                FlushGroup(g, pass);
            }
        }
        groups.Clear();
    }

    /// <summary>About the bytes a follower's and a transform's fields take (only how far their loads ahead reach).</summary>
    const int FollowerBytes = 184, TransformBytes = 292;

    DeferGroup GroupOf(Transform t)
    {
        var root = FigureOf(t);
        if (!m_GroupOfRoot.TryGetValue(root, out var g))
        {
            g = new DeferGroup(root);
            m_GroupOfRoot.Add(root, g);
        }
        return g;
    }

    /// <summary>
    /// The figure a transform moves with, whose colliders wait together: the highest transform at or above it with an
    /// animator, a controller or an agent; else its parent (a container above several figures would hold them all).
    /// </summary>
    static Transform FigureOf(Transform t)
    {
        Transform? figure = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not (Animator or CharacterController or NavMeshAgent) || comps[i].IsDestroyed) continue;
                figure = p;
                break;
            }
        }
        return figure ?? t.Parent ?? t;
    }

    /// <summary>Syncs the waiting members of a group (but those still queued, which wait there) and empties it.</summary>
    void FlushGroup(DeferGroup g, int pass)
    {
        var members = g.Members;
        for (int i = 0; i < members.Count && i < BonesAhead; i++) LoadBones(members[i]);
        for (int i = 0; i < members.Count; i++)
        {
            // A member's sync reads its pose: the bones of the one a few places on start loading.
            if (i + BonesAhead < members.Count) LoadBones(members[i + BonesAhead]);
            var f = members[i];
            f.Deferred = false;
            f.Pending = false;
            f.Hit = false;
            if (f.Queued) continue;
            SyncNow(f, pass);
        }
        members.Clear();
        DropGroup(g);
    }

    /// <summary>Takes a group out of the waiting list, keeping the others' order.</summary>
    void DropGroup(DeferGroup g)
    {
        if (m_Batching)
        {
            // The list closes up once, when the batch ends (see CloseUpLeft).
            if (m_Left == 0 || g.Slot < m_FirstLeft) m_FirstLeft = g.Slot;
            m_Left++;
            g.Slot = -1;
            if (g.Root.IsDestroyed) m_GroupOfRoot.Remove(g.Root);
            return;
        }
        var list = m_Groups;
        int slot = g.Slot;
        list.RemoveAt(slot);
        for (int i = slot; i < list.Count; i++) list[i].Slot = i;
        // The copy closes up with the list; the furthest high x so far stays an upper bound.
        int after = list.Count - slot;
        if (after > 0)
        {
            Array.Copy(m_GroupBoxes, slot + 1, m_GroupBoxes, slot, after);
            Array.Copy(m_GroupReach, slot + 1, m_GroupReach, slot, after);
        }
        m_QuerySolidStale = true;
        if (slot < m_SortedGroups) m_SortedGroups--;
        g.Slot = -1;
        if (m_Groups.Count == 0) m_GroupLayers = m_GroupTriggerLayers = m_GroupSolidLayers = 0;
        // A group of a root that is gone is not kept (its members went with it).
        if (g.Root.IsDestroyed) m_GroupOfRoot.Remove(g.Root);
    }

    /// <summary>
    /// While a batch of syncs runs, groups that leave keep their place in the list (their slot -1) and the others
    /// their slots; the list and its copy close up once at the batch's end instead of at each group that leaves.
    /// </summary>
    bool m_Batching;
    /// <summary>Groups left during the batch, still in the list; the lowest place among them.</summary>
    int m_Left, m_FirstLeft;

    /// <summary>Takes the groups that left during a batch out of the list, as one at a time would have, in one walk.</summary>
    void CloseUpLeft()
    {
        m_Left = 0;
        m_QuerySolidStale = true;
        var list = m_Groups;
        var boxes = m_GroupBoxes;
        var reach = m_GroupReach;
        int n = list.Count, kept = m_FirstLeft, sorted = m_SortedGroups;
        for (int i = m_FirstLeft; i < n; i++)
        {
            var g = list[i];
            if (g.Slot < 0)
            {
                // One that was among those in order at the last sort leaves that run shorter by one.
                if (i < sorted) m_SortedGroups--;
                continue;
            }
            // The copy closes up with the list; the furthest high x so far stays an upper bound.
            list[kept] = g;
            boxes[kept] = boxes[i];
            reach[kept] = reach[i];
            g.Slot = kept++;
        }
        list.RemoveRange(kept, n - kept);
        if (kept == 0) m_GroupLayers = m_GroupTriggerLayers = m_GroupSolidLayers = 0;
    }

    void FlushAllGroups()
    {
        if (m_Left != 0) CloseUpLeft();
        bool batching = m_Batching;
        m_Batching = false;
        int pass = ++m_SyncPass;
        while (m_Groups.Count > 0) FlushGroup(m_Groups[^1], pass);
        for (int i = 0; i < m_PendingGroups.Count; i++) m_PendingGroups[i].Pending = false;
        for (int i = 0; i < m_PendingTriggerGroups.Count; i++) m_PendingTriggerGroups[i].TriggersPending = false;
        m_PendingGroups.Clear();
        m_PendingMembers.Clear();
        m_PendingTriggerGroups.Clear();
        m_PendingTriggerMembers.Clear();
        m_GroupLayers = m_GroupTriggerLayers = m_GroupSolidLayers = 0;
        m_GroupLayerStamp = Volatile.Read(ref SceneObject.s_LayerStamp);
        m_Batching = batching;
    }

    /// <summary>
    /// A query's sync: the groups on its layers whose bounds reach its region. A query that takes no triggers
    /// (<paramref name="solid"/>) goes by the layers of the solid colliders only: the followers that carry only
    /// triggers (a figure's limbs) wait on for the step or a query that takes them.
    /// </summary>
    void SyncGroupsMeeting(uint layers, in JBoundingBox region, int pass, bool solid)
    {
        if ((layers & (solid ? m_GroupSolidLayers : m_GroupLayers)) == 0) return;
        if (BoundsPending(!solid)) TakePendingBounds(pass, !solid);
        Vector3 lo = region.Min, hi = region.Max;
        CollectMeeting(layers, lo, hi, solid);
        // Most queries meet no group: nothing to sync.
        if (m_GroupHits.Count > 0) FlushHits(pass);
    }

    /// <summary>
    /// Marks the members of a group on <paramref name="layers"/> (by their solid colliders' layers when
    /// <paramref name="solid"/>) whose bounds, old pose and new, meet the box.
    /// </summary>
    static void MarkMeeting(DeferGroup g, uint layers, Vector3 lo, Vector3 hi, bool solid)
    {
        var members = g.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var f = members[i];
            if (((solid ? f.SolidLayers : f.Layers) & layers) != 0 && MeetsWaiting(f, lo, hi)) f.Hit = true;
        }
    }

    /// <summary>Syncs the marked members of the collected groups (see <see cref="FlushMarked"/>).</summary>
    void FlushHits(int pass)
    {
        PrefetchHits();
        bool batching = m_Batching;
        m_Batching = true;
        try
        {
            for (int i = 0; i < m_GroupHits.Count; i++)
            {
                var g = m_GroupHits[i];
                g.Hit = false;
                if (g.Slot >= 0) FlushMarked(g, pass);
            }
        }
        finally
        {
            m_Batching = batching;
            if (!batching && m_Left != 0) CloseUpLeft();
        }
        m_GroupHits.Clear();
    }

    /// <summary>
    /// Starts loading the bodies of the marked members about to be synced, stage by stage over all of them: their body
    /// lists, their first bodies, then each body's simulation body and transform, its motion data and shape list, the
    /// list's items and the first shape (each a chain of loads that would otherwise wait one after another, member after
    /// member).
    /// </summary>
    void PrefetchHits()
    {
        var hits = m_GroupHits;
        for (int i = 0; i < hits.Count; i++)
        {
            var members = hits[i].Members;
            for (int k = 0; k < members.Count; k++)
            {
                var f = members[k];
                if (f.Hit && !f.Queued) CacheHint.Prefetch(f.Bodies);
            }
        }
        var firsts = m_HitBodies;
        int n = 0;
        for (int i = 0; i < hits.Count; i++)
        {
            var members = hits[i].Members;
            for (int k = 0; k < members.Count; k++)
            {
                var f = members[k];
                if (!f.Hit || f.Queued) continue;
                var bodies = CollectionsMarshal.AsSpan(f.Bodies);
                if (bodies.Length == 0) continue;
                if (n == firsts.Length) Array.Resize(ref m_HitBodies, 2 * n);
                firsts = m_HitBodies;
                CacheHint.PrefetchTwo(bodies[0]);
                firsts[n++] = bodies[0];
            }
        }
        var list = firsts.AsSpan(0, n);
        for (int stage = 0; stage < 4; stage++)
            for (int i = 0; i < list.Length; i++) PrefetchSyncStage(list[i], stage);
        list.Clear();
    }

    /// <summary>
    /// One stage of loading ahead what a body's sync reads: its simulation body and transform (and collider list), then
    /// the motion data and shape list, the list's items, the first shape. A trigger kept out of Jitter's tree has its
    /// shapes on its collider instead.
    /// </summary>
    static unsafe void PrefetchSyncStage(PhysicsBody body, int stage)
    {
        // One that left the simulation is not synced, and its simulation body has no motion data.
        if (body.Index < 0) return;
        var jb = body.Body;
        bool keptOut = body.KeptOut;
        switch (stage)
        {
            case 0:
                CacheHint.PrefetchTwo(jb);
                CacheHint.PrefetchTwo(body.Transform);
                if (keptOut) CacheHint.Prefetch(body.Colliders);
                break;
            case 1:
                if (!keptOut) { PrefetchShapeList(jb); break; }
                if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref jb.Data));
                CacheHint.PrefetchFirst(CollectionsMarshal.AsSpan(body.Colliders));
                break;
            case 2:
                if (!keptOut) { PrefetchShapeItems(jb); break; }
                var cols = CollectionsMarshal.AsSpan(body.Colliders);
                if (cols.Length > 0) CacheHint.PrefetchTwo(cols[0].m_Shapes);
                break;
            case 3:
                if (!keptOut) { PrefetchFirstShape(jb); break; }
                cols = CollectionsMarshal.AsSpan(body.Colliders);
                if (cols.Length == 0) break;
                var shapes = CollectionsMarshal.AsSpan(cols[0].m_Shapes);
                if (shapes.Length > 0) CacheHint.PrefetchTwo(shapes[0]);
                break;
        }
    }

    /// <summary>The first body of each member about to be synced, while <see cref="PrefetchHits"/> loads them.</summary>
    PhysicsBody[] m_HitBodies = new PhysicsBody[64];

    /// <summary>
    /// Syncs the marked members of a group (and any with a solid collider whose new bounds were not taken) and takes
    /// them out; the rest wait on, the group's bounds and layers drawn in to theirs.
    /// </summary>
    void FlushMarked(DeferGroup g, int pass)
    {
        var members = g.Members;
        int kept = 0;
        Vector3 gmin = new(float.PositiveInfinity), gmax = new(float.NegativeInfinity);
        uint own = 0, triggers = 0, solid = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var f = members[i];
            // A trigger's bounds not taken yet (by a sync for a query that takes none) wait on with it.
            if (!f.Hit && !f.Queued && (!f.Pending || f.SolidLayers == 0))
            {
                members[kept++] = f;
                gmin = Vector3.Min(gmin, f.WaitMin);
                gmax = Vector3.Max(gmax, f.WaitMax);
                own |= f.Layers;
                triggers |= f.TriggerLayers;
                solid |= f.SolidLayers;
                continue;
            }
            f.Hit = false;
            f.Deferred = false;
            f.Pending = false;
            if (!f.Queued) SyncNow(f, pass);
        }
        if (kept == members.Count) return;
        members.RemoveRange(kept, members.Count - kept);
        if (kept == 0)
        {
            DropGroup(g);
            return;
        }
        // The low x stays as it was (still a bound): the groups' order holds without a sort.
        gmin.X = g.Min.X;
        g.Min = gmin;
        g.Max = gmax;
        g.Layers = own;
        g.TriggerLayers = triggers;
        g.SolidLayers = solid;
        // Drawn in: the furthest high x so far stays an upper bound.
        Mirror(g);
    }

    /// <summary>Groups whose bounds span more than this (metres, on any axis) are synced rather than left waiting.</summary>
    const float MaxGroupSpan = 8f;

    /// <summary>Whether the groups' order by their bounds' low x is out of date.</summary>
    bool m_GroupsUnsorted;
    /// <summary>The union of the waiting groups' layers (a superset while groups leave).</summary>
    uint m_GroupLayers;
    /// <summary>The union of the waiting groups' trigger layers (a superset while groups leave).</summary>
    uint m_GroupTriggerLayers;
    /// <summary>The union of the waiting groups' solid layers (a superset while groups leave).</summary>
    uint m_GroupSolidLayers;
    readonly List<DeferGroup> m_GroupHits = new(64);

    /// <summary>How many groups at the list's start were in order at the last sort (those after it joined since).</summary>
    int m_SortedGroups;

    /// <summary>
    /// Orders the waiting groups by their bounds' low x: those in order at the last sort move little, so they are
    /// insertion sorted in place, as are the groups that joined since at the end; the two runs are then merged. The
    /// order is found on the groups' copy side by side (it holds each group's bounds), and the groups and their copy
    /// are then put in it: a group itself is written only when its place changed.
    /// </summary>
    void SortGroups()
    {
        m_GroupsUnsorted = false;
        var list = m_Groups;
        int n = list.Count, sorted = Math.Min(m_SortedGroups, n);
        EnsureBoxRoom(n);
        var boxes = m_GroupBoxes;
        var items = m_SortItems.AsSpan(0, n);
        for (int i = 0; i < n; i++) items[i] = new SortItem(boxes[i].Min.X, i);
        InsertionSort(items, 0, sorted);
        // Groups that joined come in no order.
        if (n - sorted > 16) items.Slice(sorted, n - sorted).Sort(s_ByLowX);
        else InsertionSort(items, sorted, n);
        if (sorted > 0 && sorted < n && items[sorted].Key < items[sorted - 1].Key)
        {
            var merged = m_SortMerge.AsSpan(0, n);
            int a = 0, b = sorted, m = 0;
            while (a < sorted && b < n) merged[m++] = items[b].Key < items[a].Key ? items[b++] : items[a++];
            while (a < sorted) merged[m++] = items[a++];
            while (b < n) merged[m++] = items[b++];
            merged.CopyTo(items);
        }
        m_SortedGroups = n;
        var groups = CollectionsMarshal.AsSpan(list);
        if (PlaceInOrder(items, groups, boxes)) m_QuerySolidStale = true;
        m_GroupReachStale = true;
    }

    /// <summary>
    /// Puts the groups and their copy in the order found, cycle by cycle of the order: only groups whose place changed
    /// are read and written, and none is copied aside but the first of each cycle.
    /// </summary>
    static bool PlaceInOrder(Span<SortItem> items, Span<DeferGroup> groups, GroupBox[] boxes)
    {
        bool moved = false;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].From == i) continue;
            moved = true;
            var head = groups[i];
            var headBox = boxes[i];
            int j = i;
            while (true)
            {
                int from = items[j].From;
                // Placed: the walk passes it by.
                items[j] = new SortItem(items[j].Key, j);
                if (from == i)
                {
                    groups[j] = head;
                    boxes[j] = headBox;
                    head.Slot = j;
                    break;
                }
                var g = groups[from];
                groups[j] = g;
                boxes[j] = boxes[from];
                g.Slot = j;
                j = from;
            }
        }
        return moved;
    }

    /// <summary>A waiting group's low x and its place before a sort.</summary>
    readonly record struct SortItem(float Key, int From);

    // The sort's room: the order found and a merge of two runs.
    SortItem[] m_SortItems = new SortItem[64], m_SortMerge = new SortItem[64];

    static readonly Comparison<SortItem> s_ByLowX = static (a, b) => a.Key.CompareTo(b.Key);

    static void InsertionSort(Span<SortItem> items, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            var item = items[i];
            float x = item.Key;
            int j = i - 1;
            while (j >= from && items[j].Key > x) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    /// <summary>
    /// Collects the groups on <paramref name="layers"/> (by their solid colliders' layers when <paramref name="solid"/>)
    /// whose bounds meet the box, from their copy laid side by side.
    /// </summary>
    void CollectMeeting(uint layers, Vector3 lo, Vector3 hi, bool solid)
    {
        if (m_GroupsUnsorted) SortGroups();
        var list = m_Groups;
        int n = list.Count;
        var region = new BoxTest(lo, hi);
        if (solid)
        {
            // Most groups carry only triggers: a query that takes none walks the copy of those with a solid collider,
            // in the groups' order.
            if (m_QuerySolidStale) TakeQuerySolid(n);
            var solidBoxes = m_QuerySolidBoxes;
            var solidSlots = m_QuerySolidSlots;
            int m = m_QuerySolidCount;
            for (int j = FirstReaching(m_QuerySolidReach, m, lo.X); j < m; j++)
            {
                ref var box = ref solidBoxes[j];
                if (box.Min.X > hi.X) break;
                if ((box.SolidLayers & layers) == 0 || !region.Meets(ref box)) continue;
                TakeMeeting(list[solidSlots[j]], layers, lo, hi, true);
            }
            return;
        }
        if (m_GroupReachStale) TakeGroupReach(n);
        var boxes = m_GroupBoxes;
        // No group before the first whose furthest high x so far reaches the box can meet it.
        int a = FirstReaching(m_GroupReach, n, lo.X);
        for (int i = a; i < n; i++)
        {
            ref var box = ref boxes[i];
            if (box.Min.X > hi.X) break;
            if (((solid ? box.SolidLayers : box.Layers) & layers) == 0 || !region.Meets(ref box)) continue;
            TakeMeeting(list[i], layers, lo, hi, solid);
        }
    }

    /// <summary>Marks a group's members that meet a region and collects the group, once.</summary>
    void TakeMeeting(DeferGroup g, uint layers, Vector3 lo, Vector3 hi, bool solid)
    {
        MarkMeeting(g, layers, lo, hi, solid);
        if (g.Hit) return;
        g.Hit = true;
        m_GroupHits.Add(g);
    }

    /// <summary>
    /// <see cref="Meets"/> of a region with a group's copy, its six sides compared at once (the copy's bounds read as
    /// one vector): the groups' walks test hundreds of copies a step, whose outcomes follow no pattern.
    /// </summary>
    readonly struct BoxTest
    {
        readonly Vector3 m_Lo, m_Hi;
        readonly Vector256<float> m_Below, m_Above;

        public BoxTest(Vector3 lo, Vector3 hi)
        {
            m_Lo = lo;
            m_Hi = hi;
            // A copy's low corner is to be at or below the region's high one, its high corner at or above the low one.
            m_Below = Vector256.Create(hi.X, hi.Y, hi.Z, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0f, 0f);
            m_Above = Vector256.Create(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, lo.X, lo.Y, lo.Z, 0f, 0f);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Meets(ref GroupBox box)
        {
            if (!Vector256.IsHardwareAccelerated) return PhysicsWorld.Meets(box.Min, box.Max, m_Lo, m_Hi);
            // Min.XYZ, Max.XYZ and the two layer words; a side that is not a number fails, as in the scalar test.
            var v = Unsafe.As<GroupBox, Vector256<float>>(ref box);
            uint below = Vector256.LessThanOrEqual(v, m_Below).ExtractMostSignificantBits();
            uint above = Vector256.GreaterThanOrEqual(v, m_Above).ExtractMostSignificantBits();
            return ((below & 0b000111) | (above & 0b111000)) == 0b111111;
        }
    }

    static int FirstReaching(float[] reach, int n, float x)
    {
        int a = 0, b = n;
        while (a < b)
        {
            int mid = (a + b) >> 1;
            if (reach[mid] < x) a = mid + 1; else b = mid;
        }
        return a;
    }

    /// <summary>A controller's sync: the waiting colliders on layers it collides with, but those at or under it.</summary>
    void SyncGroupsFor(CharacterController mover, uint touches, int pass)
    {
        if ((touches & m_GroupLayers) == 0) return;
        for (int i = m_Groups.Count - 1; i >= 0; i--)
        {
            if (i >= m_Groups.Count) continue;
            var g = m_Groups[i];
            if ((g.Layers & touches) == 0) continue;
            var members = g.Members;
            int kept = 0;
            for (int k = 0; k < members.Count; k++)
            {
                var f = members[k];
                if ((f.Layers & touches) == 0 || (!f.Queued && Under(f.Transform, mover.Transform))) { members[kept++] = f; continue; }
                f.Deferred = false;
                f.Pending = false;
                if (!f.Queued) SyncNow(f, pass);
            }
            members.RemoveRange(kept, members.Count - kept);
            if (members.Count == 0) DropGroup(g);
        }
    }

    /// <summary>Room around a dynamic body's path through a step within which a waiting collider is synced for it.</summary>
    const float StepReach = 0.5f;

    /// <summary>The dynamic bodies' regions for the step's sync, and whether each body sleeps.</summary>
    readonly List<(Vector3 Min, Vector3 Max, bool Asleep)> m_StepRegions = new(64);

    /// <summary>
    /// The step's sync: waiting colliders on layers some trigger meets, and those on layers a dynamic body collides
    /// with whose bounds come near its path through the step (sleeping bodies included, which they may wake). Near an
    /// awake body only those with a solid collider: a trigger makes no pair in the simulation, and waking an awake body
    /// changes nothing; the trigger pass syncs a waiting trigger that may overlap it.
    /// </summary>
    void SyncGroupsForStep(int pass)
    {
        if (BoundsPending(false)) TakePendingBounds(pass, false);
        // Read through the kept entries and the open triggers instead of every trigger object.
        uint triggers = ListedTriggerMeets();
        m_StepRegions.Clear();
        uint dynamic = CollectStepRegions();
        // A sleeping body's region takes triggers too (see CollectMeetingRegions): their bounds are taken first.
        if (m_PendingTriggerGroups.Count > 0 && AnyAsleep()) TakePendingBounds(pass);
        if ((m_GroupLayers & triggers) != 0)
        {
            for (int i = 0; i < m_Groups.Count; i++)
            {
                var g = m_Groups[i];
                if ((g.Layers & triggers) == 0) continue;
                var members = g.Members;
                for (int k = 0; k < members.Count; k++)
                    if ((members[k].Layers & triggers) != 0) members[k].Hit = true;
                if (g.Hit) continue;
                g.Hit = true;
                m_GroupHits.Add(g);
            }
        }
        if ((m_GroupLayers & dynamic) != 0 && m_StepRegions.Count > 0) CollectMeetingRegions(dynamic);
        FlushHits(pass);
        m_StepRegions.Clear();
    }

    bool AnyAsleep()
    {
        for (int i = 0; i < m_StepRegions.Count; i++)
            if (m_StepRegions[i].Asleep) return true;
        return false;
    }

    /// <summary>
    /// The dynamic bodies, in the bodies' order, while the step's regions are taken: an array of the sealed type, so
    /// that filling it needs no check of each store.
    /// </summary>
    PhysicsBody[] m_DynamicScratch = new PhysicsBody[64];

    /// <summary>
    /// Puts in <see cref="m_StepRegions"/> each dynamic body's bounds grown by <see cref="StepReach"/> and its travel
    /// through the step, in the bodies' order, with whether it sleeps; returns the layers those bodies collide with. A body, its simulation
    /// body, shape list, the list's items and its first shape lie apart in memory: each is loaded a few bodies ahead
    /// (for a shot, whose sphere is kept out of its body's list, the sphere instead of the list).
    /// </summary>
    uint CollectStepRegions()
    {
        var kinds = m_Kinds;
        var all = m_Bodies;
        if (m_DynamicScratch.Length < all.Count) m_DynamicScratch = new PhysicsBody[Math.Max(all.Count, 2 * m_DynamicScratch.Length)];
        var dynamics = m_DynamicScratch;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (kinds[i] == KindDynamic) dynamics[n++] = all[i];
        var list = dynamics.AsSpan(0, n);
        for (int j = 0; j < n && j < PrefetchAhead; j++) CacheHint.Prefetch(list[j]);
        uint dynamic = 0;
        float dt = m_LastStepDt;
        var swept = m_Swept;
        for (int j = 0; j < n; j++)
        {
            if (j + PrefetchAhead < n) CacheHint.Prefetch(list[j + PrefetchAhead]);
            if (j + 6 < n) CacheHint.PrefetchTwo(list[j + 6].Body);
            if (j + 4 < n) PrefetchShapeList(list[j + 4].Body);
            if (j + 3 < n && list[j + 3].SweptSlot < 0) PrefetchShapeItems(list[j + 3].Body);
            if (j + 1 < n)
            {
                var next = list[j + 1];
                if (next.SweptSlot < 0) PrefetchFirstShape(next.Body);
                else CacheHint.PrefetchTwo(swept[next.SweptSlot]);
            }
            var jb = list[j].Body;
            var shapes = jb.Shapes;
            if (shapes.Count == 0)
            {
                // A shot's sphere is kept out of the body's list.
                if (list[j].SweptSlot >= 0) dynamic |= SweptRegion(list[j]);
                continue;
            }
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int k = 0; k < shapes.Count; k++)
            {
                var b = shapes[k].WorldBoundingBox;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
                if (shapes[k] is IColliderShape cs) dynamic |= m_LayerCollides[cs.Pair & PairBits.Layer];
                else dynamic = ~0u;
            }
            var v = (Vector3)jb.Velocity;
            var room = new Vector3(StepReach) + PhysicsMath.Abs(v) * dt;
            m_StepRegions.Add((min - room, max + room, !jb.IsActive));
        }
        // Nothing kept from this step's bodies.
        list.Clear();
        return dynamic;
    }

    /// <summary>The body's own list of shapes (its public list is a wrapper made on each read).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> ShapeList(RigidBody body);

    /// <summary>Whether Jitter's body has the list read above; a Jitter without it is not loaded ahead.</summary>
    static readonly bool s_ShapeListPresent = typeof(RigidBody).GetField("InternalShapes",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)?.FieldType == typeof(List<RigidBodyShape>);

    /// <summary>Starts loading a body's shape list and its motion data.</summary>
    static unsafe void PrefetchShapeList(RigidBody jb)
    {
        if (!s_ShapeListPresent) return;
        CacheHint.Prefetch(ShapeList(jb));
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref jb.Data));
    }

    /// <summary>Starts loading the items of a body's shape list.</summary>
    static void PrefetchShapeItems(RigidBody jb)
    {
        if (!s_ShapeListPresent) return;
        CacheHint.PrefetchFirst(CollectionsMarshal.AsSpan(ShapeList(jb)));
    }

    /// <summary>Starts loading a body's first shape (its bounds lie past its first line).</summary>
    static void PrefetchFirstShape(RigidBody jb)
    {
        if (!s_ShapeListPresent) return;
        var items = CollectionsMarshal.AsSpan(ShapeList(jb));
        if (items.Length > 0) CacheHint.PrefetchTwo(items[0]);
    }

    /// <summary>
    /// The trigger pass's sync, after the step, with the shapes that triggers may overlap indexed at their poses now
    /// (on <paramref name="indexed"/>): a waiting member with triggers is synced when its bounds, old pose and new,
    /// meet an indexed shape on a layer its triggers meet (looked for among those that meet its group's bounds). One
    /// that meets none overlaps nothing where the simulation holds it nor where its transform is, so the pass finds
    /// the same overlaps either way; its group's other members, solid ones included, wait on (on a layer that some
    /// trigger meets they were synced at the step's start). True when a synced member had shapes in the index (their
    /// indexed bounds are then out of date).
    /// </summary>
    bool SyncWaitingTriggers(uint indexed)
    {
        if (m_GroupTriggerLayers == 0 || m_Groups.Count == 0) return false;
        int pass = ++m_SyncPass;
        bool stale = false;
        if (BoundsPending(true))
        {
            // The triggers' bounds wait for this since the step's first sync; a group synced for its span may be indexed.
            int flushes = m_SpanFlushes;
            TakePendingBounds(pass);
            stale = m_SpanFlushes != flushes;
        }
        var found = m_Found;
        var list = m_Groups;
        // The groups' copy side by side is walked: a group itself is loaded only when an indexed shape meets its bounds.
        var boxes = m_GroupBoxes;
        uint lastOwn = 0, lastMeets = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref var box = ref boxes[i];
            uint own = box.TriggerLayers;
            if (own == 0) continue;
            // Most groups carry the same trigger layers as the one before.
            if (own != lastOwn)
            {
                lastOwn = own;
                lastMeets = 0;
                while (own != 0)
                {
                    lastMeets |= m_LayerCollides[BitOperations.TrailingZeroCount(own)];
                    own &= own - 1;
                }
            }
            uint meets = lastMeets;
            if ((meets & indexed) == 0) continue;
            found.Clear();
            QueryShapes(new JBoundingBox(box.Min, box.Max), meets, found);
            if (found.Count == 0) continue;
            var g = list[i];
            if (!MarkTriggersMeeting(g, found)) continue;
            g.Hit = true;
            m_GroupHits.Add(g);
            var members = g.Members;
            for (int k = 0; k < members.Count; k++)
                if (members[k].Hit) stale |= (members[k].Layers & indexed) != 0;
        }
        found.Clear();
        FlushHits(pass);
        return stale;
    }

    /// <summary>
    /// Marks the members of a group with a trigger whose bounds, old pose and new, meet one of the indexed shapes
    /// <paramref name="found"/> (those that meet the group's bounds) on a layer the trigger meets; true when any was.
    /// </summary>
    bool MarkTriggersMeeting(DeferGroup g, List<int> found)
    {
        bool any = false;
        var members = g.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var f = members[i];
            uint own = f.TriggerLayers;
            if (own == 0) continue;
            uint meets = 0;
            while (own != 0)
            {
                meets |= m_LayerCollides[BitOperations.TrailingZeroCount(own)];
                own &= own - 1;
            }
            for (int k = 0; k < found.Count; k++)
            {
                int slot = found[k];
                bool near = slot >= 0
                    ? (m_GridLayerBits[slot] & meets) != 0 && TouchesWaiting(f, m_GridBounds[slot])
                    : (m_WideLayerBits[~slot] & meets) != 0 && TouchesWaiting(f, m_WideBounds[~slot]);
                if (!near) continue;
                f.Hit = true;
                any = true;
                break;
            }
        }
        return any;
    }

    /// <summary>A waiting group's bounds and layers, copied side by side for a batch of region tests (read as eight floats by <see cref="BoxTest"/>).</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct GroupBox
    {
        public Vector3 Min, Max;
        public uint TriggerLayers, SolidLayers;

        /// <summary>All its layers: a member's are those of its triggers and of its solid colliders.</summary>
        public readonly uint Layers => TriggerLayers | SolidLayers;
    }

    /// <summary>
    /// The waiting groups' bounds and layers in the groups' order, kept as they change: the queries' and the step's
    /// tests walk this instead of the groups themselves, which lie apart in memory.
    /// </summary>
    GroupBox[] m_GroupBoxes = new GroupBox[64];
    /// <summary>
    /// Per waiting group, in the order of <see cref="m_GroupBoxes"/>: at least the furthest high x of it and of those
    /// before it (taken again when a group may have grown; groups drawn in or gone leave it an upper bound).
    /// </summary>
    float[] m_GroupReach = new float[64];
    bool m_GroupReachStale = true;

    void EnsureBoxRoom(int n)
    {
        if (m_GroupBoxes.Length >= n) return;
        int size = Math.Max(n, 2 * m_GroupBoxes.Length);
        Array.Resize(ref m_GroupBoxes, size);
        Array.Resize(ref m_GroupReach, size);
        // The sort's and the step's copies grow with the groups, as they join rather than in the frames that sort.
        m_SortItems = new SortItem[size];
        m_SortMerge = new SortItem[size];
        m_SolidBoxes = new GroupBox[size];
        m_SolidSlots = new int[size];
        m_SolidReach = new float[size];
        m_QuerySolidBoxes = new GroupBox[size];
        m_QuerySolidSlots = new int[size];
        m_QuerySolidReach = new float[size];
        m_QuerySolidAt = new int[size];
        m_QuerySolidStale = true;
    }

    /// <summary>Copies a group's bounds and layers to its place in <see cref="m_GroupBoxes"/>.</summary>
    void Mirror(DeferGroup g)
    {
        int slot = g.Slot;
        if (slot < 0) return;
        EnsureBoxRoom(slot + 1);
        ref var box = ref m_GroupBoxes[slot];
        var now = new GroupBox { Min = g.Min, Max = g.Max, TriggerLayers = g.TriggerLayers, SolidLayers = g.SolidLayers };
        // The queries' copy holds the groups that had a solid collider when it was taken: one of them is written
        // there too (with none left, no query takes it), one that gains its first is not there.
        if (!m_QuerySolidStale)
        {
            int j = slot < m_QuerySolidUpTo ? m_QuerySolidAt[slot] : -1;
            if (j >= 0) ReviseQuerySolid(j, now);
            else if (now.SolidLayers != 0) m_QuerySolidStale = true;
        }
        box = now;
    }

    // The queries' copy of the waiting groups with a solid collider, in the groups' order: their bounds, places in the
    // list, and at least the furthest high x of each and those before it. A listed group's changes are written to it as
    // they come; it is taken again, on the next query that takes no triggers, once the groups' places changed or a
    // group gained its first solid collider.
    GroupBox[] m_QuerySolidBoxes = new GroupBox[64];
    int[] m_QuerySolidSlots = new int[64];
    float[] m_QuerySolidReach = new float[64];
    int m_QuerySolidCount;
    /// <summary>Per group in the list when the copy was taken (<see cref="m_QuerySolidUpTo"/> of them): its place in the copy, or -1.</summary>
    int[] m_QuerySolidAt = new int[64];
    int m_QuerySolidUpTo;
    bool m_QuerySolidStale = true;

    /// <summary>Writes a listed group's new copy to the queries' copy; one that reaches further raises the furthest high x from it on.</summary>
    void ReviseQuerySolid(int j, in GroupBox now)
    {
        m_QuerySolidBoxes[j] = now;
        // One drawn in leaves the furthest high x an upper bound; a bound that is not a number reaches everywhere.
        float x = float.IsNaN(now.Max.X) ? float.PositiveInfinity : now.Max.X;
        var reach = m_QuerySolidReach;
        for (int k = j, m = m_QuerySolidCount; k < m && !(reach[k] >= x); k++) reach[k] = x;
    }

    /// <summary>Fills the queries' copy of the groups with a solid collider.</summary>
    void TakeQuerySolid(int n)
    {
        EnsureBoxRoom(n);
        m_QuerySolidStale = false;
        m_QuerySolidUpTo = n;
        m_QuerySolidCount = FillSolidCopy(~0u, n, m_QuerySolidBoxes, m_QuerySolidSlots, m_QuerySolidReach, m_QuerySolidAt);
    }

    /// <summary>
    /// Copies the first <paramref name="n"/> groups with a solid collider on <paramref name="layers"/>, in their order:
    /// bounds, places in the list, and the furthest high x of each and those before it; <paramref name="at"/>, when
    /// given, takes each group's place in the copy (-1 for none). Returns how many were copied.
    /// </summary>
    int FillSolidCopy(uint layers, int n, GroupBox[] solidBoxes, int[] solidSlots, float[] solidReach, int[]? at)
    {
        var boxes = m_GroupBoxes;
        int m = 0;
        float far = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            ref var box = ref boxes[i];
            if ((box.SolidLayers & layers) == 0)
            {
                if (at != null) at[i] = -1;
                continue;
            }
            if (at != null) at[i] = m;
            solidBoxes[m] = box;
            solidSlots[m] = i;
            // A bound that is not a number reaches everywhere.
            float x = box.Max.X;
            if (!(x <= far)) far = float.IsNaN(x) ? float.PositiveInfinity : x;
            solidReach[m++] = far;
        }
        return m;
    }

    void TakeGroupReach(int n)
    {
        m_GroupReachStale = false;
        EnsureBoxRoom(n);
        var boxes = m_GroupBoxes;
        var reach = m_GroupReach;
        float far = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            // A bound that is not a number reaches everywhere.
            float x = boxes[i].Max.X;
            if (!(x <= far)) far = float.IsNaN(x) ? float.PositiveInfinity : x;
            reach[i] = far;
        }
    }

    /// <summary>Whether a group's copy with these bounds meets the box by the copies' test (tests).</summary>
    internal static bool CopyMeets(Vector3 min, Vector3 max, Vector3 lo, Vector3 hi)
    {
        var box = new GroupBox { Min = min, Max = max, TriggerLayers = ~0u, SolidLayers = ~0u };
        return new BoxTest(lo, hi).Meets(ref box);
    }

    /// <summary>The names of the waiting groups' roots in the list's order, sorted first if they are due (tests).</summary>
    internal string[] WaitingGroupOrder()
    {
        if (m_GroupsUnsorted) SortGroups();
        var names = new string[m_Groups.Count];
        for (int i = 0; i < names.Length; i++) names[i] = m_Groups[i].Root.SceneObject.Name;
        return names;
    }

    /// <summary>Whether the side-by-side copy holds every waiting group's bounds and layers and reaches as far (tests).</summary>
    internal bool GroupCopyAgrees()
    {
        float far = float.NegativeInfinity;
        for (int i = 0; i < m_Groups.Count; i++)
        {
            var g = m_Groups[i];
            ref var box = ref m_GroupBoxes[i];
            if (g.Slot != i || box.Min != g.Min || box.Max != g.Max || box.Layers != g.Layers || box.SolidLayers != g.SolidLayers || box.TriggerLayers != g.TriggerLayers) return false;
            float x = g.Max.X;
            if (!(x <= far)) far = float.IsNaN(x) ? float.PositiveInfinity : x;
            if (!m_GroupsUnsorted && !m_GroupReachStale && !(m_GroupReach[i] >= far)) return false;
        }
        return QueryCopyAgrees();
    }

    /// <summary>
    /// Whether the queries' copy, unless it is to be taken again, holds every group with a solid collider as it stands,
    /// in the groups' order, and reaches as far.
    /// </summary>
    bool QueryCopyAgrees()
    {
        if (m_QuerySolidStale) return true;
        int n = m_Groups.Count, upTo = m_QuerySolidUpTo, last = -1;
        if (upTo > n) return false;
        for (int i = 0; i < n; i++)
        {
            int j = i < upTo ? m_QuerySolidAt[i] : -1;
            if (j < 0)
            {
                if (m_GroupBoxes[i].SolidLayers != 0) return false;
                continue;
            }
            if (j <= last || j >= m_QuerySolidCount || m_QuerySolidSlots[j] != i) return false;
            ref var a = ref m_GroupBoxes[i];
            ref var b = ref m_QuerySolidBoxes[j];
            if (a.Min != b.Min || a.Max != b.Max || a.SolidLayers != b.SolidLayers || a.TriggerLayers != b.TriggerLayers) return false;
            last = j;
        }
        float far = float.NegativeInfinity;
        for (int j = 0; j < m_QuerySolidCount; j++)
        {
            float x = m_QuerySolidBoxes[j].Max.X;
            if (!(x <= far)) far = float.IsNaN(x) ? float.PositiveInfinity : x;
            if (!(m_QuerySolidReach[j] >= far)) return false;
        }
        return true;
    }

    /// <summary>
    /// Collects, as <see cref="CollectMeeting"/> does for each of the step's regions in turn, the groups on
    /// <paramref name="layers"/> that meet them (by their solid colliders' layers for an awake body's region). Most
    /// regions are awake bodies' (shots'), and most groups carry only triggers: those regions walk a copy of the groups
    /// with a solid collider on <paramref name="layers"/>, in the groups' order, with its own furthest high x.
    /// </summary>
    void CollectMeetingRegions(uint layers)
    {
        if (m_GroupsUnsorted) SortGroups();
        var list = m_Groups;
        int n = list.Count;
        if (m_GroupReachStale) TakeGroupReach(n);
        var boxes = m_GroupBoxes;
        var reach = m_GroupReach;
        int m = TakeSolidGroups(layers, n);
        var solidBoxes = m_SolidBoxes;
        var solidSlots = m_SolidSlots;
        var solidReach = m_SolidReach;
        for (int k = 0; k < m_StepRegions.Count; k++)
        {
            var (lo, hi, asleep) = m_StepRegions[k];
            var region = new BoxTest(lo, hi);
            // No group before the first whose furthest high x so far reaches the box can meet it.
            if (asleep)
            {
                // A sleeping body's region takes triggers too (see SyncGroupsForStep).
                for (int i = FirstReaching(reach, n, lo.X); i < n; i++)
                {
                    ref var box = ref boxes[i];
                    if (box.Min.X > hi.X) break;
                    if ((box.Layers & layers) == 0 || !region.Meets(ref box)) continue;
                    TakeMeeting(list[i], layers, lo, hi, false);
                }
                continue;
            }
            for (int j = FirstReaching(solidReach, m, lo.X); j < m; j++)
            {
                ref var box = ref solidBoxes[j];
                if (box.Min.X > hi.X) break;
                if (!region.Meets(ref box)) continue;
                TakeMeeting(list[solidSlots[j]], layers, lo, hi, true);
            }
        }
    }

    // The step's copy of the waiting groups with a solid collider on the layers its bodies collide with, in the groups'
    // order: their bounds, places in the list, and the furthest high x of each and those before it.
    GroupBox[] m_SolidBoxes = new GroupBox[64];
    int[] m_SolidSlots = new int[64];
    float[] m_SolidReach = new float[64];

    /// <summary>Fills the step's copy of the groups with a solid collider on <paramref name="layers"/>; returns how many.</summary>
    int TakeSolidGroups(uint layers, int n)
    {
        EnsureBoxRoom(n);
        return FillSolidCopy(layers, n, m_SolidBoxes, m_SolidSlots, m_SolidReach, null);
    }

    /// <summary>
    /// Whether a waiting member's shapes, where the simulation holds them or where its transform is, may meet the box.
    /// The poses it passed through in between are nowhere now: a query or test that meets only those needs no sync.
    /// </summary>
    static bool MeetsWaiting(PhysicsFollowers f, Vector3 lo, Vector3 hi) =>
        Meets(f.Min, f.Max, lo, hi) || Meets(f.NowMin, f.NowMax, lo, hi);

    /// <summary>As <see cref="MeetsWaiting"/>, by the tree's test of two boxes (a bound that is not a number meets).</summary>
    static bool TouchesWaiting(PhysicsFollowers f, in JBoundingBox b) =>
        !JBoundingBox.Disjoint(b, new JBoundingBox(f.Min, f.Max)) || !JBoundingBox.Disjoint(b, new JBoundingBox(f.NowMin, f.NowMax));

    static bool Meets(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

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
    /// <summary>The groups with colliders waiting for a sync that needs them.</summary>
    readonly List<DeferGroup> m_Groups = new(64);
    readonly Dictionary<Transform, DeferGroup> m_GroupOfRoot = new(ReferenceEqualityComparer.Instance);
    /// <summary>The layer stamp at which the waiting colliders' layers were read.</summary>
    int m_GroupLayerStamp;
    int m_SyncPass;
    float m_LastStepDt = 1f / 50f;

    internal void QueueMoved(PhysicsFollowers f) => m_Moved.Add(f);

    /// <summary>Transforms waiting in the queue of changes for the next sync (tests).</summary>
    internal int QueuedChanges => m_Moved.Count;

    /// <summary>Followers waiting in groups (tests).</summary>
    internal int WaitingFollowers
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_Groups.Count; i++) n += m_Groups[i].Members.Count;
            return n;
        }
    }

    /// <summary>Has a body told when a transform it follows changes.</summary>
    void Follow(Transform t, PhysicsBody body)
    {
        var f = t.m_PhysicsFollowers;
        if (f == null || !ReferenceEquals(f.World, this))
        {
            f = new PhysicsFollowers(this, t);
            t.m_PhysicsFollowers = f;
        }
        if (!f.Bodies.Contains(body)) f.Bodies.Add(body);
        // A body joined: what was noted is not trusted until the next sync has synced it.
        Unsettle(f);
        // The queue grows with the bodies as they join, not in the frames that sync them.
        int room = 2 * (m_Bodies.Count + 1);
        if (m_Moved.Capacity < room) m_Moved.Capacity = Math.Max(room, 2 * m_Moved.Capacity);
        if (m_PendingMembers.Capacity < 2 * room) m_PendingMembers.Capacity = Math.Max(2 * room, 2 * m_PendingMembers.Capacity);
        if (m_PendingTriggerMembers.Capacity < 2 * room) m_PendingTriggerMembers.Capacity = Math.Max(2 * room, 2 * m_PendingTriggerMembers.Capacity);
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

    /// <summary>
    /// Syncs what a query on <paramref name="layerMask"/> within <paramref name="region"/> can meet (no trigger when
    /// it takes none: <paramref name="triggers"/>).
    /// </summary>
    internal void EnsureSyncedFor(int layerMask, in JBoundingBox region, bool triggers)
    {
        if (AutoSyncTransforms) Sync(null, triggers ? SyncNeed.Query : SyncNeed.SolidQuery, (uint)layerMask, region);
    }

    /// <summary>Syncs what a controller's move can meet: it ignores the colliders at and under its own transform and those on layers it does not collide with.</summary>
    internal void EnsureSyncedFor(CharacterController controller)
    {
        if (AutoSyncTransforms) Sync(controller, SyncNeed.Move, m_LayerCollides[controller.m_Layer & 31], s_Everywhere);
    }

    /// <summary>A collider's world bounds as the simulation holds them, with no sync (the caller synced what it needs).</summary>
    internal static Bounds BoundsAsSynced(Collider c)
    {
        var shapes = c.m_Shapes;
        if (shapes.Count == 0) return new Bounds(c.Transform.Position, Vector3.Zero);
        var b = shapes[0].WorldBoundingBox;
        Vector3 min = b.Min, max = b.Max;
        for (int i = 1; i < shapes.Count; i++)
        {
            var o = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, o.Min);
            max = Vector3.Max(max, o.Max);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// A collider has new shapes (its size or placement changed): they were placed at the pose its body holds, which
    /// its noted bounds may not cover, so it is synced at the next sync.
    /// </summary>
    internal void NoteShapesChanged(Collider c)
    {
        var f = c.Transform.m_PhysicsFollowers;
        if (f == null || !ReferenceEquals(f.World, this)) return;
        Unsettle(f);
    }

    /// <summary>
    /// Whether a turn of <paramref name="t"/> about the up axis needs no sync of its controller's body, which sits at
    /// the transform's capsule centre: the body is the only one following, in the simulation, the transform a root and
    /// the centre on its up axis (a turn about it keeps the centre in place).
    /// </summary>
    internal static bool TurnKeepsBody(PhysicsBody body, Transform t)
    {
        var f = t.m_PhysicsFollowers;
        var cc = body.Controller;
        if (cc == null || f == null || f.Unsure || !ReferenceEquals(f.Sole, body) || body.Index < 0) return false;
        if (!ReferenceEquals(body.Transform, t) || t.Parent is not null || t.IsDestroyed) return false;
        var c = cc.Center;
        if (c.X != 0f || c.Z != 0f || !float.IsFinite(c.Y)) return false;
        // A scale not yet looked at, which a sync would take as a change, is looked at first.
        return t.m_ScaleStamp == body.SyncedScaleStamp || t.LossyScale == body.SyncedScale;
    }

    /// <summary>Marks a follower untrusted and queues it, so that the next sync syncs it; it leaves its group.</summary>
    void Unsettle(PhysicsFollowers f)
    {
        f.Unsure = true;
        if (ReferenceEquals(f.Transform.m_PhysicsFollowers, f)) f.Transform.m_TurnKeepsFollowers = false;
        if (f.Deferred && f.Group != null)
        {
            var g = f.Group;
            g.Members.Remove(f);
            f.Deferred = false;
            f.Pending = false;
            if (g.Members.Count == 0 && g.Slot >= 0) DropGroup(g);
        }
        f.Moved();
        // Seen as a change by the next sync.
        Transform.s_PhysicsStamp++;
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
                if (t.m_PhysicsFollowers != null) t.m_PhysicsFollowers.Unsure = true;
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
                t.m_TurnKeepsFollowers = TurnKeepsBody(body, t);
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
                if (m_SleepersUnknown || m_Sleepers.Count > 0) WakeAroundWritten(body);
            }
        }
        // Only a rigid body carries colliders of other transforms (its children's), and most carry none.
        if (body.Rigidbody == null || body.OtherColliders == 0) return;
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

    /// <summary>The sync pass at which <see cref="m_SleeperBox"/> was taken.</summary>
    int m_SleeperBoxPass = -1;
    /// <summary>Bounds of every shape of the few known sleepers, as they were at the start of that pass.</summary>
    JBoundingBox m_SleeperBox;

    /// <summary>
    /// Wakes the sleepers near a body just written. While the sleepers are few and known, a body whose shapes miss the
    /// bounds of them all is passed over: within one sync pass a sleeper moves only by being synced, which wakes it.
    /// </summary>
    void WakeAroundWritten(PhysicsBody body)
    {
        var cols = body.Colliders;
        if (!m_SleepersUnknown && m_Sleepers.Count <= FewSleepers)
        {
            if (m_SleeperBoxPass != m_SyncPass) TakeSleeperBox();
            bool near = false;
            for (int i = 0; i < cols.Count && !near; i++)
            {
                var shapes = cols[i].m_Shapes;
                for (int j = 0; j < shapes.Count; j++)
                    if (!JBoundingBox.Disjoint(shapes[j].WorldBoundingBox, m_SleeperBox)) { near = true; break; }
            }
            if (!near) return;
        }
        for (int i = 0; i < cols.Count; i++) WakeAround(cols[i]);
    }

    void TakeSleeperBox()
    {
        m_SleeperBoxPass = m_SyncPass;
        var box = new JBoundingBox(new JVector(float.PositiveInfinity), new JVector(float.NegativeInfinity));
        for (int i = 0; i < m_Sleepers.Count; i++)
        {
            var sleeper = m_Sleepers[i];
            if (sleeper.Index < 0) continue;
            var cols = sleeper.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var shapes = cols[k].m_Shapes;
                for (int j = 0; j < shapes.Count; j++)
                {
                    var b = shapes[j].WorldBoundingBox;
                    box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
                }
            }
        }
        m_SleeperBox = box;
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
        if (!(RoomyTree && body.Rigidbody == null && TreeRoom.Place(jb, p, q, moved, turned)))
        {
            if (moved && turned)
            {
                jb.Data.Position = p;
                jb.Orientation = q;
            }
            else if (moved) jb.Position = p;
            else jb.Orientation = q;
        }
        // A trigger kept out of Jitter's tree is placed by the world.
        if (body.KeptOut) PlaceKeptOut(body);
    }

    /// <summary>
    /// Whether each fixed step pushes every transform change to the simulation (the default). Off, colliders of their
    /// own (no rigid body, no controller) that no dynamic body or trigger may meet in the step wait for the query or
    /// move that needs them, as they do between steps; the step's contacts, triggers and wakes stay the same, but the
    /// simulation's own poses of waiting colliders lag their transforms.
    /// </summary>
    public bool StepSyncsAll { get; set; } = true;

    /// <summary>Whether moved colliders may take the roomy tree write (off: Jitter's full write every time).</summary>
    internal bool RoomyTree { get; set; } = true;

    /// <summary>Whether shapes put back in the tree skip the pair searches they cannot need (off: Jitter's own update).</summary>
    internal bool ShortTreeUpdates { get; set; } = true;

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
        m_LastStepDt = dt;
        if (AutoSyncTransforms && !StepSyncsAll) Sync(null, SyncNeed.Step, ~0u, s_Everywhere);
        else SyncTransforms();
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
        PlanTreeUpkeep();
        DetectSwept();
        m_InStep = true;
        try { m_World.Step(dt, false); }
        finally { m_InStep = false; }
        PlaceSwept();
        m_StepCount++;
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
            PrefetchMobile(i);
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

    /// <summary>
    /// For the walk that prepares the bodies that are not static: starts loading the body a few places on, then its
    /// simulation body, then its motion data, each stage closer.
    /// </summary>
    unsafe void PrefetchMobile(int i)
    {
        var kinds = m_Kinds;
        var bodies = m_Bodies;
        int n = bodies.Count;
        int a = i + 2 * PrefetchAhead, b = i + PrefetchAhead, c = i + PrefetchAhead / 2;
        if (a < n && kinds[a] != KindStatic) CacheHint.Prefetch(bodies[a]);
        if (b < n && kinds[b] != KindStatic) CacheHint.PrefetchTwo(bodies[b].Body);
        if (c < n && kinds[c] != KindStatic && Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref bodies[c].Body.Data));
    }

    /// <summary>
    /// For the write back: as <see cref="PrefetchMobile"/>, for the bodies that may write (dynamic ones and kinematic
    /// ones moved in this step), and for those with a transform to write (not a controller's) the lines of it a write
    /// touches, then its follower, which the write queues and takes out again.
    /// </summary>
    unsafe void PrefetchWrite(int i)
    {
        var kinds = m_Kinds;
        var bodies = m_Bodies;
        int n = bodies.Count;
        int a = i + 2 * PrefetchAhead, b = i + PrefetchAhead, c = i + PrefetchAhead / 2;
        if (a < n && kinds[a] != KindStatic) CacheHint.Prefetch(bodies[a]);
        if (b < n && kinds[b] != KindStatic)
        {
            var body = bodies[b];
            if (kinds[b] == KindDynamic || body.ClearVelocityAfterStep)
            {
                CacheHint.PrefetchTwo(body.Body);
                if (body.Controller == null) CacheHint.PrefetchRange(body.Transform, 0, 256);
            }
        }
        if (c < n && kinds[c] != KindStatic && Sse.IsSupported)
        {
            var body = bodies[c];
            if (kinds[c] == KindDynamic || body.ClearVelocityAfterStep)
            {
                Sse.Prefetch0(Unsafe.AsPointer(ref body.Body.Data));
                if (body.Controller == null) CacheHint.Prefetch(body.Transform.m_PhysicsFollowers);
            }
        }
    }

    /// <summary>
    /// After the step, in one walk over the bodies: notes the dynamic ones asleep (see <see cref="m_Sleepers"/>),
    /// settles the kinematic ones moved in it, checks the dynamic ones' poses and writes their transforms from them.
    /// </summary>
    void WriteBack()
    {
        m_Sleepers.Clear();
        m_SleepersUnknown = false;
        m_Writers.Clear();
        var kinds = m_Kinds;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            PrefetchWrite(i);
            // Only dynamic bodies and kinematic ones that moved write back.
            byte kind = kinds[i];
            if (kind == KindStatic) continue;
            var b = m_Bodies[i];
            var jb = b.Body;
            var t = b.Transform;
            if (kind == KindDynamic && !jb.IsActive) m_Sleepers.Add(b);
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
                if (kind != KindDynamic) continue;
                // A sleeping body stays put, unless it sits under another transform that physics may move.
                if (!jb.IsActive && t.Parent == null) continue;
                Vector3 p = jb.Position; Quaternion q = jb.Orientation;
                if (!PhysicsMath.IsFinite(p) || !PhysicsMath.IsFinite(q) || !PhysicsMath.IsFinite((Vector3)jb.Velocity))
                {
                    Debug.LogError("Rigidbody '" + t.Name + "' left the finite range; it was put back and stopped");
                    jb.Position = b.LastGoodPosition;
                    jb.Orientation = b.LastGoodRotation;
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    continue;
                }
                b.LastGoodPosition = p;
                b.LastGoodRotation = q;
            }
            if (t.IsDestroyed || b.Controller != null) continue;
            int depth = 0;
            for (var up = t.Parent; up != null; up = up.Parent) depth++;
            b.Depth = depth;
            // A root body writes at once, while its transform is at hand: the roots write first, in their order, and
            // their writes change nothing this walk reads. Nested bodies wait for them.
            if (depth == 0) WriteTransform(b);
            else m_Writers.Add(b);
        }
        if (m_Writers.Count == 0) return;
        // Parents first: writing a parent moves its children's transforms, so a body nested under another
        // must write after it or the next sync would take the shift for a teleport.
        for (int i = 1; i < m_Writers.Count; i++)
        {
            var b = m_Writers[i];
            int j = i - 1;
            while (j >= 0 && m_Writers[j].Depth > b.Depth) { m_Writers[j + 1] = m_Writers[j]; j--; }
            m_Writers[j + 1] = b;
        }
        for (int i = 0; i < m_Writers.Count; i++) WriteTransform(m_Writers[i]);
        m_Writers.Clear();
    }

    void WriteTransform(PhysicsBody b)
    {
        var t = b.Transform;
        if (t.IsDestroyed) return;
        if (b.Controller != null) return;
        // As UnqueueOwnWrite would find it after the write: the body alone on a follower that is not queued.
        var f = t.m_PhysicsFollowers;
        bool sole = f != null && !f.Queued && ReferenceEquals(f.World, this) && ReferenceEquals(f.Transform, t)
            && ReferenceEquals(f.Sole, b) && !f.Unsure && !f.Plain && b.Index >= 0 && (b.Rigidbody == null || b.OtherColliders == 0);
        if (sole)
        {
            // The write would queue the follower only for UnqueueOwnWrite to take it out again: its mark is kept
            // from queueing it, as by the transform's copy of the queued flag.
            t.m_FollowersQueued = true;
            t.SetPositionAndRotation(b.Body.Position, b.Body.Orientation);
            t.m_FollowersQueued = false;
            b.SyncedVersion = t.Version;
            return;
        }
        int mark = MovedMark(t);
        t.SetPositionAndRotation(b.Body.Position, b.Body.Orientation);
        b.SyncedVersion = t.Version;
        UnqueueOwnWrite(b, mark);
    }

    /// <summary>
    /// Where the queue of changed transforms ends before the physics writes <paramref name="t"/> itself; -1 when its
    /// follower is queued already (a change of someone else's waits in the queue).
    /// </summary>
    internal int MovedMark(Transform t)
    {
        var f = t.m_PhysicsFollowers;
        return f == null || f.Queued || !ReferenceEquals(f.World, this) ? -1 : m_Moved.Count;
    }

    /// <summary>
    /// After the physics wrote <paramref name="body"/>'s transform from it and noted it synced: takes the follower the
    /// write queued back out when the body is the only one on it and has no colliders elsewhere. The next sync would
    /// find nothing to do for it, after a walk to it (a shot's, a controller's: hundreds a frame). Its children, queued
    /// by the same write, stay queued.
    /// </summary>
    internal void UnqueueOwnWrite(PhysicsBody body, int mark)
    {
        var moved = m_Moved;
        if ((uint)mark >= (uint)moved.Count) return;
        var f = moved[mark];
        var t = body.Transform;
        // The body, just written, is at hand; the follower's list of bodies is not read.
        if (!ReferenceEquals(f.Transform, t) || !ReferenceEquals(f.Sole, body) || f.Unsure || f.Plain) return;
        if (body.Index < 0 || body.SyncedVersion != t.Version || (body.Rigidbody != null && body.OtherColliders != 0)) return;
        f.Queued = false;
        moved.RemoveAt(mark);
    }
}

/// <summary>Colliders of one root waiting for a sync that needs them, and bounds that hold them all, old pose and new.</summary>
internal sealed class DeferGroup
{
    public DeferGroup(Transform root) { Root = root; }

    public readonly Transform Root;
    public readonly List<PhysicsFollowers> Members = new(8);
    public Vector3 Min, Max;
    public uint Layers;
    /// <summary>Layer bits of its members' triggers.</summary>
    public uint TriggerLayers;
    /// <summary>Layer bits of its members' solid colliders.</summary>
    public uint SolidLayers;
    /// <summary>Place in the world's list of waiting groups; -1 while none waits.</summary>
    public int Slot = -1;
    /// <summary>Collected by the sync under way.</summary>
    public bool Hit;
    /// <summary>In the world's list of groups whose members moved since their bounds were taken.</summary>
    public bool Pending;
    /// <summary>In the world's list of groups whose members with only triggers moved since their bounds were taken.</summary>
    public bool TriggersPending;
    /// <summary>A member's pose taken since was not finite: the group is synced.</summary>
    public bool Unbounded;
}
