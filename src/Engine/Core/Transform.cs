using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object in a parent hierarchy. Every scene object has exactly one.
/// World values are cached and recomputed when the object or a parent moves.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    // The fields a mark reads are declared to lie together: the runtime puts references first and the structs
    // last, each in the order declared.
    // The list of what a mark from here walks past the children that was last filled (a writer's, see
    // LoadMarkReach); declared first, ahead of the fields a mark reads.
    object?[]? m_Reach;
    Transform? m_Parent;
    readonly List<Transform> m_Children = new();
    // The animators posing this transform, told when its local pose is written.
    Animator? m_Poser;
    List<Animator>? m_MorePosers;
    // The children's count, kept beside the fields a mark reads so a mark of a leaf does not read the list.
    int m_ChildCount;
    // The children in the list's order, in an array of their own: a mark reaches them without reading the list.
    Transform[] m_Kids = Array.Empty<Transform>();
    // The first children again, in the transform itself: a mark of a few children reads no array.
    FirstKids m_FirstKids;
    Vector3 m_LocalPosition;
    Quaternion m_LocalRotation = Quaternion.Identity;
    Vector3 m_LocalScale = Vector3.One;
    Matrix4x4 m_World = Matrix4x4.Identity;
    Quaternion m_WorldRotation = Quaternion.Identity;
    bool m_Dirty = true;
    // The world position read while the rest of the world pose waited, good until the next mark.
    Vector3 m_DirtyPosition;
    bool m_DirtyPositionKnown;
    // m_Reach lists what lies below as it is now.
    bool m_ReachKnown;

    /// <summary>Bumped on every change of this transform's world placement (for caches such as physics and drawing).</summary>
    public int Version
    {
        get
        {
            if (!m_Watched) Watch();
            return m_Version;
        }
    }

    int m_Version;
    // Its version was read or physics follows it: its marks can be seen even while it is dirty. A transform nobody
    // watches that is already dirty has nothing to mark, so its parent's marks may pass it by.
    bool m_Watched;
    // The children a mark has to visit, by index (up to 64 children): the watched ones and those refreshed since
    // the last mark; good from the last full mark of the children until a child joins, leaves, moves among its
    // siblings or comes to be watched.
    ulong m_WatchedKids, m_CleanKids;
    bool m_KidsKnown;
    // Its index among its parent's children as of the parent's last full mark.
    int m_KidIndex;

    /// <summary>Bumped on every change of a transform that physics follows, so it can tell cheaply that no body moved.</summary>
    internal static int s_PhysicsStamp;
    /// <summary>Bumped on every change that may change the world scale: this transform's scale or parent, or a parent's.</summary>
    internal int m_ScaleStamp;
    /// <summary>A body or collider has followed this transform: its changes move the physics.</summary>
    internal bool m_FollowedByPhysics
    {
        get => m_Followed;
        set { m_Followed = value; if (value && !m_Watched) Watch(); }
    }

    bool m_Followed;
    /// <summary>
    /// <see cref="m_PhysicsFollowers"/> is in its world's queue of changes: the follower's own flag, kept here as well
    /// (<see cref="PhysicsFollowers.Queued"/>) so that a mark reads it beside the flags it reads and only writes to the
    /// follower, whose fields lie on other cache lines.
    /// </summary>
    internal bool m_FollowersQueued;
    /// <summary>
    /// Set by the physics while the only body following is a controller's whose capsule centre lies on the up axis
    /// and agrees with this transform: a root's turn about the up axis leaves that centre bit for bit where it was
    /// (the turn's matrix keeps the up row), and the capsule never turns, so such a turn is not queued for a sync.
    /// </summary>
    internal bool m_TurnKeepsFollowers;

    /// <summary>The physics bodies that follow this transform, told when it changes.</summary>
    internal PhysicsFollowers? m_PhysicsFollowers
    {
        get => m_Followers;
        set
        {
            m_Followers = value;
            m_FollowersWorld = value?.World;
            m_FollowersQueued = value is { Queued: true };
            m_TurnKeepsFollowers = false;
            if (value != null && !m_Watched) Watch();
            m_Parent?.ForgetReach();
        }
    }

    PhysicsFollowers? m_Followers;
    // The followers' world, whose queue a mark adds them to.
    PhysicsWorld? m_FollowersWorld;

    void Watch()
    {
        m_Watched = true;
        if (m_Parent is not null)
        {
            m_Parent.m_KidsKnown = false;
            m_Parent.ForgetReach();
        }
    }

    internal Transform() { }

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    /// <summary>The children in order; a struct, so walking it with foreach allocates nothing.</summary>
    public ChildList Children => new(m_Children);

    /// <summary>A read-only view of a transform's children.</summary>
    public readonly struct ChildList : IReadOnlyList<Transform>
    {
        readonly List<Transform> m_List;
        internal ChildList(List<Transform> list) { m_List = list; }
        public int Count => m_List.Count;
        public Transform this[int index] => m_List[index];
        public List<Transform>.Enumerator GetEnumerator() => m_List.GetEnumerator();
        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => m_List.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => m_List.GetEnumerator();
    }

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            var before = m_LocalRotation;
            m_LocalRotation = Quaternion.Normalize(value);
            MarkTurned(before);
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; BumpScaleStamps(); MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(m_LocalRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return m_World; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => m_Dirty ? PositionWhileDirty() : m_World.Translation;
        set
        {
            m_LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_Dirty && RotationWhileDirty(out var q)) return q;
            Refresh();
            return m_WorldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            var before = m_LocalRotation;
            m_LocalRotation = m_Parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * q);
            MarkTurned(before);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        m_LocalPosition = position;
        m_LocalRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Writes the given parts of the local pose as one change; <paramref name="rotation"/> is already normalised.</summary>
    internal void WriteLocalPose(bool setPosition, in Vector3 position, bool setRotation, in Quaternion rotation, bool setScale, in Vector3 scale)
    {
        if (setPosition) m_LocalPosition = position;
        if (setRotation) m_LocalRotation = rotation;
        if (setScale) { m_LocalScale = scale; BumpScaleStamps(); }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new ArgumentException("a transform cannot be its own parent");
        if (parent is { IsDestroyed: true }) parent = null;
        if (ReferenceEquals(parent, m_Parent)) return;
        for (var p = parent; p != null; p = p.m_Parent)
            if (p == this) throw new ArgumentException("cannot parent a transform under its own child");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = m_Parent;
        oldParent?.RemoveChildInternal(this);
        m_Parent = parent;
        BumpScaleStamps();
        if (parent is not null)
        {
            parent.m_Children.Add(this);
            parent.KidAdded(this);
            parent.m_KidsKnown = false;
        }
        SceneObject.OnParentChanged(oldParent, parent);

        if (worldPositionStays)
        {
            m_LocalPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            m_LocalRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.RefreshActivation(wasActive);
        // Outside a build an inactive subtree has no collider in the simulation to move onto another body (a pooled
        // copy going back or coming out).
        var runtime = SceneObject.m_Runtime;
        if (!IsDestroyed && (SceneObject.ActiveInHierarchy || runtime.Building)) runtime.GetSystem<PhysicsWorld>()?.OnReparented(this);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? SceneObject.RootIndex;

    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null) { SceneObject.SetRootIndex(index); return; }
        var list = m_Parent.m_Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        list.CopyTo(m_Parent.m_Kids);
        m_Parent.TakeFirstKids();
        m_Parent.m_KidsKnown = false;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t.m_Children)
                    if (!c.IsDestroyed && part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            if (cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.IsDestroyed) continue;
            if (c.SceneObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public void DetachChildren()
    {
        for (int i = m_Children.Count - 1; i >= 0; i--) m_Children[i].SetParent(null, true);
    }

    public IEnumerator<Transform> GetEnumerator() => m_Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void BumpScaleStamps()
    {
        m_ScaleStamp++;
        foreach (var c in m_Kids.AsSpan(0, m_ChildCount)) c.BumpScaleStamps();
    }

    void MarkDirty()
    {
        if (m_Poser is not null) TellPosers();
        MarkByParent();
    }

    /// <summary>A mark after a write of the rotation alone: a turn about the up axis of a root whose followers it keeps (see <see cref="m_TurnKeepsFollowers"/>) does not queue them.</summary>
    void MarkTurned(in Quaternion before)
    {
        if (!m_TurnKeepsFollowers || m_FollowersQueued || m_Parent is not null || before.X != 0f || before.Z != 0f
            || m_LocalRotation.X != 0f || m_LocalRotation.Z != 0f)
        {
            MarkDirty();
            return;
        }
        if (m_Poser is not null) TellPosers();
        // The copy of the queued flag, set for the mark alone, keeps it from queueing the followers.
        m_FollowersQueued = true;
        MarkByParent();
        m_FollowersQueued = false;
    }

    /// <summary>
    /// Starts loading what a mark of this transform will walk past its children, for a caller about to write a
    /// transform whose figure lies cold in memory (an agent turning its figure): a mark waits for each level's loads
    /// in turn, these start together. Only a hint: no pose or mark changes. The caller keeps the list in
    /// <paramref name="reach"/> (<see cref="ReachRoom"/> long), filled again only after the subtree changed, and may
    /// load it ahead of its next write.
    /// </summary>
    internal void LoadMarkReach(object?[] reach)
    {
        if (m_Dirty || m_ChildCount == 0) return;
        if (!m_ReachKnown || !ReferenceEquals(m_Reach, reach)) TakeReach(reach);
        int i = 0;
        for (; i < reach.Length && reach[i] is { } t; i++) PrefetchWalkFields(Unsafe.As<Transform>(t));
        for (int j = reach.Length - 1; j > i && reach[j] is { } o; j--) CacheHint.PrefetchTwo(o);
    }

    /// <summary>Room in a list of what a mark walks (one slot stays empty, between its two ends).</summary>
    internal const int ReachRoom = 24;

    /// <summary>
    /// Lists, from the front, the transforms below the children that a mark can go past (those with children of their
    /// own and the watched ones, the children among them), and from the back the physics followers and the arrays of
    /// children read past the first slots. None while no child has children: the mark of the children loads those.
    /// </summary>
    void TakeReach(object?[] reach)
    {
        m_Reach = reach;
        m_ReachKnown = true;
        Array.Clear(reach);
        bool deep = false;
        foreach (var c in m_Kids.AsSpan(0, m_ChildCount)) deep |= c.m_ChildCount > 0;
        if (!deep) return;
        int front = 0, back = reach.Length;
        if (m_ChildCount > FirstKidsCount) reach[--back] = m_Kids;
        foreach (var c in m_Kids.AsSpan(0, m_ChildCount)) Collect(c, reach, ref front, ref back);

        static void Collect(Transform t, object?[] reach, ref int front, ref int back)
        {
            if (t.m_ChildCount == 0 && !t.m_Watched) return;
            if (front + 1 >= back) return;
            reach[front++] = t;
            if (t.m_Followers is { } f && front + 1 < back) reach[--back] = f;
            if (t.m_ChildCount == 0) return;
            if (t.m_ChildCount > FirstKidsCount && front + 1 < back) reach[--back] = t.m_Kids;
            foreach (var c in t.m_Kids.AsSpan(0, t.m_ChildCount)) Collect(c, reach, ref front, ref back);
        }
    }

    /// <summary>The subtree below changed: the lists of what a mark walks, this transform's and its parents', are taken again.</summary>
    void ForgetReach()
    {
        for (var t = this; t is not null; t = t.m_Parent) t.m_ReachKnown = false;
    }

    /// <summary>Has <paramref name="animator"/> told of every later write of this transform's local pose.</summary>
    internal void AddPoser(Animator animator)
    {
        if (m_Poser is null || m_Poser.IsDestroyed) { m_Poser = animator; return; }
        if (ReferenceEquals(m_Poser, animator)) return;
        m_MorePosers ??= new List<Animator>(1);
        m_MorePosers.RemoveAll(a => a.IsDestroyed);
        if (!m_MorePosers.Contains(animator)) m_MorePosers.Add(animator);
    }

    void TellPosers()
    {
        m_Poser!.PartWritten();
        if (m_MorePosers == null) return;
        foreach (var a in CollectionsMarshal.AsSpan(m_MorePosers)) a.PartWritten();
    }

    /// <summary>
    /// Marks the children and, below each child that was clean, its subtree, in the order of single marks; the
    /// recursion goes only into clean children that have children of their own. Children nobody watches that are
    /// still dirty from the last mark are passed by: marking them again would change nothing anyone can see.
    /// </summary>
    void MarkChildrenDirty()
    {
        if (m_KidsKnown)
        {
            ulong visit = m_WatchedKids | m_CleanKids;
            m_CleanKids = 0;
            if ((visit & (visit - 1)) != 0) PrefetchKids(visit);
            while (visit != 0)
            {
                int i = BitOperations.TrailingZeroCount(visit);
                (i < FirstKidsCount ? m_FirstKids[i]! : m_Kids[i]).MarkByParent();
                visit &= visit - 1;
            }
            return;
        }
        var kids = m_Kids.AsSpan(0, m_ChildCount);
        for (int i = 0; i < kids.Length; i++) PrefetchMarkFields(kids[i]);
        // Every child is visited, and the watched ones noted on the way.
        ulong watched = 0;
        for (int i = 0; i < kids.Length; i++)
        {
            var c = kids[i];
            c.m_KidIndex = i;
            if (c.m_Watched && i < 64) watched |= 1UL << i;
            c.MarkByParent();
        }
        m_WatchedKids = watched;
        m_CleanKids = 0;
        m_KidsKnown = kids.Length <= 64;
    }

    // Each child a mark visits is a cache miss of its own (pooled copies and limbs lie all over the heap): their
    // loads start together before the first is marked. Only a hint: nothing is read or changed.
    void PrefetchKids(ulong visit)
    {
        while (visit != 0)
        {
            int i = BitOperations.TrailingZeroCount(visit);
            PrefetchMarkFields(i < FirstKidsCount ? m_FirstKids[i]! : m_Kids[i]);
            visit &= visit - 1;
        }
    }

    // The fields a mark reads and writes, from the physics followers to the flags.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void PrefetchMarkFields(Transform t)
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.As<PhysicsFollowers?, byte>(ref t.m_Followers)));
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.As<bool, byte>(ref t.m_Followed)));
    }

    // The fields a mark of a transform with children reads, from the physics followers to the first children.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void PrefetchWalkFields(Transform t)
    {
        if (!Sse.IsSupported) return;
        PrefetchMarkFields(t);
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref Unsafe.As<FirstKids, byte>(ref t.m_FirstKids)) + 8 * FirstKidsCount - 1);
    }

    /// <summary>A parent's mark: this transform changed with it (a write of its own also tells its posers first).</summary>
    void MarkByParent()
    {
        m_DirtyPositionKnown = false;
        if (m_Followed) s_PhysicsStamp++;
        // The follower is only written: its fields lie on other cache lines than the copy of its flag.
        if (!m_FollowersQueued && m_Followers is { } f)
        {
            m_FollowersQueued = true;
            f.QueuedByMark();
            m_FollowersWorld!.QueueMoved(f);
        }
        m_Version++;
        // A dirty transform's descendants are dirty too: none has refreshed since.
        if (m_Dirty) return;
        m_Dirty = true;
        if (m_ChildCount > 0) MarkChildrenDirty();
    }

    /// <summary>
    /// The world rotation alone, as a refresh would take it, when the parent's is at hand (no parent, a clean one, or
    /// one without a parent of its own): the world matrices are left to a later read, so a turn read between two moves
    /// (a figure's root motion before its controller's move) does not leave the transform clean to be marked again.
    /// </summary>
    bool RotationWhileDirty(out Quaternion rotation)
    {
        var parent = m_Parent;
        // A destroyed parent counts as none, as in a refresh.
        if (parent is null || parent.IsDestroyed) rotation = m_LocalRotation;
        else if (!parent.m_Dirty) rotation = Quaternion.Normalize(parent.m_WorldRotation * m_LocalRotation);
        else if (parent.m_Parent is null || parent.m_Parent.IsDestroyed) rotation = Quaternion.Normalize(parent.m_LocalRotation * m_LocalRotation);
        else
        {
            rotation = default;
            return false;
        }
        return true;
    }

    void Refresh()
    {
        if (!m_Dirty) return;
        var local = LocalMatrix(m_LocalPosition, m_LocalRotation, m_LocalScale);
        var parent = m_Parent;
        // A destroyed parent counts as none, as a comparison with null would say.
        if (parent is not null && !parent.IsDestroyed)
        {
            parent.Refresh();
            m_World = local * parent.m_World;
            m_WorldRotation = Quaternion.Normalize(parent.m_WorldRotation * m_LocalRotation);
        }
        else
        {
            m_World = local;
            m_WorldRotation = m_LocalRotation;
        }
        m_Dirty = false;
        if (parent is not null && parent.m_KidsKnown) parent.m_CleanKids |= 1UL << m_KidIndex;
    }

    /// <summary>
    /// A point given in a root's own space, in the world, as <see cref="TransformPoint"/> gives it, without refreshing
    /// (a root's world matrix is its local one): a read between two moves leaves the transform dirty. False for a child.
    /// </summary>
    internal bool TryRootPoint(Vector3 p, out Vector3 world)
    {
        if (m_Parent is not null)
        {
            world = default;
            return false;
        }
        world = Vector3.Transform(p, m_Dirty ? LocalMatrix(m_LocalPosition, m_LocalRotation, m_LocalScale) : m_World);
        return true;
    }

    /// <summary>
    /// The world position alone, as the last row of the full product: the local matrix's last row is the local
    /// position (a negative zero made positive) and one whenever the rotation matrix is finite, and a row of the
    /// product depends on that row only. Reading limbs' positions this way leaves their world pose to a later read.
    /// </summary>
    Vector3 PositionWhileDirty()
    {
        if (m_DirtyPositionKnown) return m_DirtyPosition;
        var parent = m_Parent;
        var q = m_LocalRotation;
        // Components this small keep every term of the rotation matrix finite.
        if (parent is null || parent.IsDestroyed
            || !Vector4.LessThanOrEqualAll(Vector4.Abs(new Vector4(q.X, q.Y, q.Z, q.W)), new Vector4(1e18f)))
        {
            Refresh();
            return m_World.Translation;
        }
        parent.Refresh();
        var row = default(Matrix4x4);
        row.W = new Vector4(m_LocalPosition, 0f) + Vector4.UnitW;
        var p = (row * parent.m_World).Translation;
        m_DirtyPosition = p;
        m_DirtyPositionKnown = true;
        // Its parent's next mark has to reach it, as after a refresh.
        if (parent.m_KidsKnown) parent.m_CleanKids |= 1UL << m_KidIndex;
        return p;
    }

    /// <summary>
    /// Scale, then rotation, then translation, with the bits of composing the three matrices: the rotation rows
    /// scaled and the translation, each with a negative zero made positive as the zero terms of the products make
    /// it. An infinity or NaN anywhere spreads through those zero terms, so such a pose is composed in full.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(in Vector3 position, in Quaternion rotation, in Vector3 scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var x = r.X * scale.X + Vector4.Zero;
        var y = r.Y * scale.Y + Vector4.Zero;
        var z = r.Z * scale.Z + Vector4.Zero;
        var w = new Vector4(position, 0f) + Vector4.UnitW;
        // Finite throughout when this sum is (an overflow of the sum only takes the long way).
        if ((x + y + z + w) * 0f == Vector4.Zero) return Matrix4x4.Create(x, y, z, w);
        return Matrix4x4.CreateScale(scale) * r * Matrix4x4.CreateTranslation(position);
    }

    void KidAdded(Transform child)
    {
        ForgetReach();
        int n = m_ChildCount;
        if (n == m_Kids.Length) Array.Resize(ref m_Kids, Math.Max(4, 2 * n));
        m_Kids[n] = child;
        m_ChildCount = n + 1;
        if (n < FirstKidsCount) m_FirstKids[n] = child;
    }

    const int FirstKidsCount = 4;

    /// <summary>The number of children, read beside the transform's own fields (no list).</summary>
    internal int KidCount => m_ChildCount;

    /// <summary>The child at <paramref name="index"/> (below <see cref="KidCount"/>): the first few without reading an array.</summary>
    internal Transform KidAt(int index) => index < FirstKidsCount ? m_FirstKids[index]! : m_Kids[index];

    [InlineArray(FirstKidsCount)]
    struct FirstKids { Transform? m_Kid; }

    void TakeFirstKids()
    {
        for (int i = 0; i < FirstKidsCount; i++) m_FirstKids[i] = i < m_ChildCount ? m_Kids[i] : null;
    }

    // Searched from the end: a child that just joined (a pooled copy handed out again) is found at once.
    internal void RemoveChildInternal(Transform child)
    {
        for (int i = m_Children.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_Children[i], child)) continue;
            m_Children.RemoveAt(i);
            ForgetReach();
            int n = --m_ChildCount;
            Array.Copy(m_Kids, i + 1, m_Kids, i, n - i);
            m_Kids[n] = null!;
            if (i < FirstKidsCount) TakeFirstKids();
            m_KidsKnown = false;
            return;
        }
    }
}
