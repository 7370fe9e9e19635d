using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Each frame with game time (follows the time scale).</summary>
    Normal,
    /// <summary>Each fixed step, before physics.</summary>
    AnimatePhysics,
    /// <summary>Each frame with real time.</summary>
    UnscaledTime,
}

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, bool loop)
    {
        Name = state.Name;
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        Tag = state.Tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string? Name { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public string? Tag { get; }
    /// <summary>Loops played so far plus the fraction of the current one (1.5: half way through the second).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds one loop takes at the current speed.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True for the state's name or "Layer.State".</summary>
    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == ShortNameHash || h == FullPathHash);
    public bool IsTag(string tag) => Tag == tag;

    public override string ToString() => (Name ?? "none") + " @" + NormalizedTime.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Called on the behaviours of the animated object after the animator computed its root motion. When one
/// exists, the animator does not move the object itself: the handler reads <see cref="Animator.DeltaPosition"/>
/// and <see cref="Animator.DeltaRotation"/> and applies them (or calls <see cref="Animator.ApplyBuiltinRootMotion"/>).
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}

/// <summary>Called for each layer with an IK pass, after the pose, to set inverse-kinematics goals.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, layers of state machines, transitions,
/// blend trees, clip curves on named child parts, clip events and root motion. Each update, in order: state
/// machines advance and take their transitions; the pose is written to the parts; clip events passed during the
/// update are delivered (exactly once per loop each, however long the update); root motion goes to an
/// <see cref="IAnimatorMoveHandler"/> or, with <see cref="ApplyRootMotion"/>, moves the object; the IK pass runs.
/// Re-enabling the animator restarts every layer at its default state with the parameters at their defaults
/// (unless <see cref="KeepStateOnDisable"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    // The references the main thread reads at an animator's turn come first: the runtime lays out the references
    // in the order declared, then the other fields, so these share a line or two and the step's own references
    // (read on the workers) lie apart, out of what is loaded ahead of a turn (see WarmTurn).
    AnimatorController? m_Controller;
    // The controller's layers, read for their IK pass after the step without touching the layers' playing state
    // (a worker's step writes that).
    // Where the animation system listed it (-1: not listed); see ListedPlace.
    [NonSerialized] internal int m_ListedAt = -1;
    [NonSerialized] AnimatorControllerLayer[] m_LayerDefs = Array.Empty<AnimatorControllerLayer>();
    [NonSerialized] AnimatorControllerLayer[]? m_IKPassOf;
    [NonSerialized] BoundPart[] m_Parts = Array.Empty<BoundPart>();
    // What the write of the parts reads, part by part in one array: the pose's position and its rotation as
    // written (normalised once more, worked out with the pose, so a step taken ahead leaves the main thread only
    // the comparing and writing), what the part holds of them and the part itself.
    [NonSerialized] PartWrite[] m_Write = Array.Empty<PartWrite>();
    // The parts a step taken ahead found changed from what they hold, with what to write (see ListChanges).
    [NonSerialized] PartChange[] m_Changes = Array.Empty<PartChange>();
    // The step's events to deliver, kept in the animator itself so a figure without any reads nothing else.
    [NonSerialized] PendingEvent[] m_Events = new PendingEvent[8];
    // The queue it was handed out in, which the main thread helps with while a worker is on this animator.
    [NonSerialized] AnimationBatch? m_AheadQueue;
    // Playing state: a copy of the object builds its own from the controller and binds its own parts.
    [NonSerialized] Param[] m_Params = Array.Empty<Param>();
    [NonSerialized] readonly Dictionary<string, int> m_ParamByName = new(StringComparer.Ordinal);
    [NonSerialized] readonly string?[] m_NameSlots = new string?[NameSlots];
    [NonSerialized] string?[] m_ParamNames = Array.Empty<string?>();
    [NonSerialized] readonly int[] m_NameSlotIndex = new int[NameSlots];
    [NonSerialized] readonly Dictionary<int, int> m_ParamByHash = new();
    [NonSerialized] LayerState[] m_Layers = Array.Empty<LayerState>();
    [NonSerialized] int m_LayerCount;
    // Whether some of the controller's layers has an IK pass, as of a switch count and the layers it was read for.
    [NonSerialized] bool m_AnyIKPass;
    [NonSerialized] int m_IKPassAt = -1;
    // The clips' part maps: the controller's shared ones, or this copy's own when its parts differ from the paths.
    [NonSerialized] Dictionary<AnimationClip, ClipBinding> m_ClipParts = new();
    [NonSerialized] Dictionary<AnimationClip, ClipBinding>? m_OwnClipParts;
    // The last few clips' maps, looked up by reference before the dictionary (a blend plays the same few clips
    // frame after frame); emptied whenever the maps are bound again.
    [NonSerialized] readonly AnimationClip?[] m_RecentClips = new AnimationClip?[RecentClips];
    [NonSerialized] readonly ClipBinding?[] m_RecentBindings = new ClipBinding?[RecentClips];
    [NonSerialized] int m_RecentNext;
    const int RecentClips = 4;
    [ThreadStatic] static List<AnimationClip>? s_ClipScratch;
    [NonSerialized] readonly List<ClipWeight> m_Clips = new(16);
    [NonSerialized] List<PoseInput> m_PoseInputs = new(16), m_LastPoseInputs = new(16);
    [NonSerialized] bool m_PoseValid;
    [NonSerialized] int m_PoseDataVersion;
    [NonSerialized] int m_EventCount;
    [NonSerialized] int m_ChangeCount;
    // The length of m_Parts, beside the other fields a turn reads, so that a turn does not load the array for it.
    [NonSerialized] int m_PartCount;
    [NonSerialized] readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    // The pose part by part, in one array: a step over a cold figure then loads one object for it, not one per
    // quantity (see PosePart).
    [NonSerialized] PosePart[] m_Pose = Array.Empty<PosePart>();
    // Whether the parts hold what the last write of the parts left (PosePart.HeldScale and the held values in
    // m_Write); good while no part was written from elsewhere since (the parts tell the animator), so unchanged
    // parts are then not read at all.
    [NonSerialized] bool m_PartsHeld;
    // The last write of the parts left the pose as it is now (no blend since): with the parts held, a write has
    // nothing to change.
    [NonSerialized] bool m_PoseWritten;
    // m_Changes lists what the write of the parts has to do, if the parts held their pose until then; the held
    // values in m_Write and m_Pose are then already those of the pose.
    [NonSerialized] bool m_ChangesListed;
    [NonSerialized] bool m_Bound, m_Initialized;
    [NonSerialized] Vector3 m_DeltaPosition, m_Velocity;
    [NonSerialized] Quaternion m_DeltaRotation = Quaternion.Identity;
    [NonSerialized] float m_LastDt;
    [NonSerialized] readonly IKGoal[] m_IK = new IKGoal[4];
    // Some goal has a position weight; some limb may still be turned by the last reach (the goals and limbs are
    // then looked at, else they are left alone).
    [NonSerialized] bool m_Reaching, m_Reached;
    // The limb each goal turns: a part path below this object and its tip in the part's own space.
    string?[] m_LimbPath = new string?[4];
    Vector3[] m_LimbTip = new Vector3[4];
    [NonSerialized] readonly Limb[] m_Limbs = new Limb[4];
    [NonSerialized] Vector3 m_LookAt;
    [NonSerialized] float m_LookAtWeight;
    // Stepped ahead on a worker (see AnimationSystem.Workers): the state before that step, taken back when the
    // animator is changed or read before its turn, or when the step ahead could not be done as on the main thread.
    [NonSerialized] bool m_AheadFailed, m_OnWorker;
    // The batch this animator was opened in (0: none; main thread), and its step's progress there: the batch
    // times four plus 0 open, 1 a worker on it, 2 done, 3 claimed by the main thread.
    [NonSerialized] int m_AheadBatch, m_AheadState;
    // The root motion's sums taken ahead, good while nothing touched the animator since (m_Touches unchanged).
    [NonSerialized] Vector3 m_AheadLocal;
    [NonSerialized] float m_AheadTurn;
    [NonSerialized] bool m_AheadRoot;
    [NonSerialized] int m_Touches, m_AheadTouches;
    [NonSerialized] float m_AheadDt, m_SavedLastDt;
    [NonSerialized] int m_AheadDataVersion;
    [NonSerialized] Param[] m_SavedParams = Array.Empty<Param>();
    [NonSerialized] SavedLayer[] m_SavedLayers = Array.Empty<SavedLayer>();
    // What a turn reads beyond the animator, as of the last turn, for the hint a few turns ahead (see WarmTurn):
    // read only to start loads, so a stale one costs a wasted load and nothing else.
    [NonSerialized] TurnHints m_Hints;

    struct TurnHints
    {
        // The object's transform and its move handlers (the first one apart); past a relay, the owner above that
        // took the motion, its object and handlers; the number of parts and the first parts' transforms.
        public Transform? Transform;
        public Behaviour[]? Handlers;
        public Behaviour? Handler;
        public Transform? FarAt;
        public SceneObject? FarObject;
        public Behaviour[]? FarHandlers;
        public Behaviour? FarHandler;
        public int PartCount;
        public HintParts Parts;
        // How many parts the last turn's write found listed (NotListed: it went through the writes).
        public byte Changes;
        // The last turn found the pose written already (its parts and their writes were not read), and its relay
        // dropped the motion (nothing above was walked).
        public bool PoseHeld, Drops;
    }

    [InlineArray(HintPartsHeld)]
    struct HintParts { Transform? m_First; }

    const int HintPartsHeld = 8;
    const byte NotListed = byte.MaxValue;

    struct Param
    {
        public AnimatorControllerParameterType Type;
        public float F;
        public int I;
        public bool B;
        public float Velocity;

        /// <summary>A parameter as its controller declares it; a trigger starts unset.</summary>
        public static Param Default(AnimatorControllerParameter p) =>
            new() { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.Type != AnimatorControllerParameterType.Trigger && p.DefaultBool };
    }

    struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
    }

    struct Limb
    {
        public Transform? Transform;
        public bool Resolved, Turned;
        // The pose's rotation before the reach and the rotation the reach left, to undo it when no clip rewrites the part.
        public Quaternion Posed, Reached;
    }

    sealed class LayerState
    {
        public AnimatorControllerLayer Layer = null!;
        public float Weight;
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed, Duration;
        // The clips the current state's motion played at full weight when the step measured it, good for the
        // pose and the root motion of that step while nothing touched the animator since and no transition began.
        public readonly List<ClipWeight> Clips = new(16);
        public AnimatorState? ClipsOf;
        public int ClipsTouches;
    }

    struct SavedLayer
    {
        public AnimatorState? Current, Next;
        public float Time, NextTime, Elapsed, Duration;
    }

    struct PartWrite
    {
        public Transform Transform;
        public Quaternion Rot, HeldRot;
        public Vector3 Pos, HeldPos;
        public bool Position, Rotation, Scale;
    }

    /// <summary>A part whose pose changed, with what to write of it.</summary>
    struct PartChange
    {
        public Transform Transform;
        public Quaternion Rot;
        public Vector3 Pos, Size;
        public bool Position, Rotation, Scale;
    }

    /// <summary>
    /// A part's pose: the sums of the layer being blended (LPos, LScale, LRot), the pose blended so far (Pos, Scale,
    /// Rot; Touched: the layer's clips drive the part) and the scale the part held at the last write (HeldScale).
    /// </summary>
    struct PosePart
    {
        public Quaternion LRot, Rot;
        public Vector3 LPos, LScale, Pos, Scale, HeldScale;
        public bool Touched;
    }

    struct BoundPart
    {
        public Transform Transform;
        public Vector3 RestPosition, RestScale, RestEuler;
        public Quaternion RestRotation;
        public bool Position, Rotation, Scale;
    }

    readonly record struct PendingEvent(AnimationEvent Event, AnimatorStateInfo State);

    // Set-up -----------------------------------------------------------------------------------------

    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            if (ReferenceEquals(m_Controller, value)) return;
            Touch();
            m_Controller = value;
            BuildParameters();
            m_Bound = false;
            m_Initialized = false;
            if (IsActiveAndEnabled) Reset();
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => m_UpdateMode;
        set
        {
            Touch();
            if (m_UpdateMode == value) return;
            m_UpdateMode = value;
            if (IsActiveAndEnabled) AnimationSystem.Of(SceneObject.m_Runtime).ModeChanged();
        }
    }

    AnimatorUpdateMode m_UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed of every layer.</summary>
    public float Speed
    {
        get => m_Speed;
        set { Touch(); m_Speed = value; }
    }

    float m_Speed = 1f;

    /// <summary>Move the object by root motion when no <see cref="IAnimatorMoveHandler"/> takes it.</summary>
    public bool ApplyRootMotion { get; set; }

    public bool KeepStateOnDisable { get; set; }

    public bool HasController => m_Controller != null;
    public bool IsInitialized => m_Controller != null && m_Initialized;

    /// <summary>Root motion of the last update, in world space.</summary>
    public Vector3 DeltaPosition => m_DeltaPosition;
    public Quaternion DeltaRotation => m_DeltaRotation;
    public Vector3 Velocity => m_Velocity;

    /// <summary>A stable hash of a name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Finds the animated parts again (after the object's children changed) and takes their current pose as rest.</summary>
    public void Rebind()
    {
        Touch();
        m_Bound = false;
        Bind();
        for (int g = 0; g < 4; g++) { UndoReach(g); m_Limbs[g].Resolved = false; }
    }

    void BuildParameters()
    {
        m_ParamByName.Clear();
        Array.Clear(m_NameSlots);
        m_ParamByHash.Clear();
        var c = m_Controller;
        if (c == null) { m_Params = Array.Empty<Param>(); m_ParamNames = Array.Empty<string?>(); m_Layers = Array.Empty<LayerState>(); m_LayerDefs = Array.Empty<AnimatorControllerLayer>(); m_LayerCount = 0; return; }
        m_Params = new Param[c.Parameters.Count];
        m_ParamNames = new string?[m_Params.Length];
        for (int i = 0; i < m_Params.Length; i++)
        {
            var p = c.Parameters[i];
            // A repeated name answers with its last index, as the dictionary does: only that one is scanned for.
            m_ParamNames[i] = p.Name;
            // Kinds and defaults hold at once, so a copy that is not yet enabled answers by its controller.
            m_Params[i] = Param.Default(p);
            if (m_ParamByName.TryGetValue(p.Name, out int earlier)) m_ParamNames[earlier] = null;
            m_ParamByName[p.Name] = i;
            m_ParamByHash[p.NameHash] = i;
        }
        m_Layers = new LayerState[c.Layers.Count];
        m_LayerCount = m_Layers.Length;
        m_LayerDefs = new AnimatorControllerLayer[m_Layers.Length];
        for (int i = 0; i < m_Layers.Length; i++) m_Layers[i] = new LayerState { Layer = m_LayerDefs[i] = c.Layers[i] };
        m_SavedParams = new Param[m_Params.Length];
        m_SavedLayers = new SavedLayer[m_Layers.Length];
    }

    void Bind()
    {
        if (m_Bound || m_Controller == null || IsDestroyed) return;
        m_Bound = true;
        Array.Clear(m_RecentClips);
        Array.Clear(m_RecentBindings);
        m_PoseValid = false;
        var clips = s_ClipScratch ??= new List<AnimationClip>();
        m_Controller.GatherClips(clips);
        var layout = PartLayout.For(m_Controller, clips);
        // Each path names its own part, found: the controller's maps serve this copy as they are.
        int n = layout.Paths.Length;
        // A copy made its arrays when it was made (see OnCopied).
        var parts = m_Parts.Length == n ? m_Parts : new BoundPart[n];
        for (int i = 0; i < n; i++)
        {
            var path = layout.Paths[i];
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            bool distinct = t != null;
            for (int j = 0; distinct && j < i; j++) distinct = !ReferenceEquals(parts[j].Transform, t);
            if (!distinct)
            {
                BindEach(clips);
                clips.Clear();
                return;
            }
            parts[i] = Part(t!, layout.Position[i], layout.Rotation[i], layout.Scale[i]);
        }
        clips.Clear();
        m_Parts = parts;
        m_PartCount = n;
        KeepHints();
        m_ClipParts = layout.Bindings;
        AllocatePose(n);
        WatchParts();
    }

    /// <summary>Notes the object's transform and the first parts' for the hints ahead of the turns.</summary>
    void KeepHints()
    {
        m_Hints.Transform = Transform;
        m_Hints.PartCount = m_Parts.Length;
        m_Hints.Changes = NotListed;
        for (int i = 0; i < HintPartsHeld; i++) m_Hints.Parts[i] = i < m_Parts.Length ? m_Parts[i].Transform : null;
    }

    /// <summary>Has the bound parts tell this animator of writes to their local pose.</summary>
    void WatchParts()
    {
        m_PartsHeld = false;
        foreach (var part in m_Parts) part.Transform.AddPoser(this);
    }

    /// <summary>A bound part's local pose was written (by this animator's write of the parts or from elsewhere).</summary>
    internal void PartWritten() => m_PartsHeld = false;

    static BoundPart Part(Transform t, bool position, bool rotation, bool scale)
    {
        var rest = t.LocalRotation;
        return new BoundPart
        {
            Transform = t,
            RestPosition = t.LocalPosition,
            RestRotation = rest,
            RestEuler = MathUtil.ToEuler(rest),
            RestScale = t.LocalScale,
            Position = position,
            Rotation = rotation,
            Scale = scale,
        };
    }

    void AllocatePose(int n)
    {
        m_PartsHeld = false;
        m_PoseWritten = false;
        m_ChangesListed = false;
        if (m_Changes.Length != n) m_Changes = new PartChange[n];
        if (m_Write.Length != n) m_Write = new PartWrite[n];
        for (int p = 0; p < n; p++)
        {
            ref readonly var part = ref m_Parts[p];
            m_Write[p] = new PartWrite
            {
                Transform = part.Transform, Rot = Quaternion.Normalize(default),
                Position = part.Position, Rotation = part.Rotation, Scale = part.Scale,
            };
        }
        if (m_Pose.Length == n) Array.Clear(m_Pose);
        else m_Pose = new PosePart[n];
    }

    /// <summary>Binds track by track, for a copy with missing parts or paths that meet at one part: its own maps.</summary>
    void BindEach(List<AnimationClip> clips)
    {
        var own = m_OwnClipParts ??= new Dictionary<AnimationClip, ClipBinding>();
        own.Clear();
        m_ClipParts = own;
        var parts = new List<BoundPart>();
        var index = new Dictionary<Transform, int>();
        var maps = new List<(AnimationClip, int[])>();
        foreach (var clip in clips)
        {
            var map = new int[clip.m_Tracks.Count];
            for (int k = 0; k < map.Length; k++)
            {
                var track = clip.m_Tracks[k];
                var t = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                if (t == null)
                {
                    map[k] = -1;
                    Warn("path:" + track.Path, "Animator on '" + Name + "': clip '" + clip.Name + "' animates '" + track.Path + "', which does not exist");
                    continue;
                }
                if (!index.TryGetValue(t, out int pi))
                {
                    pi = parts.Count;
                    index[t] = pi;
                    parts.Add(Part(t, false, false, false));
                }
                var bp = parts[pi];
                bp.Position |= track.HasPosition;
                bp.Rotation |= track.HasRotation;
                bp.Scale |= track.HasScale;
                parts[pi] = bp;
                map[k] = pi;
            }
            maps.Add((clip, map));
        }
        m_Parts = parts.ToArray();
        m_PartCount = m_Parts.Length;
        KeepHints();
        int n = m_Parts.Length;
        foreach (var (clip, map) in maps) own[clip] = ClipBinding.Of(map, n);
        AllocatePose(n);
        WatchParts();
    }

    void Reset()
    {
        m_Initialized = m_Controller != null;
        var c = m_Controller;
        if (c == null) return;
        for (int i = 0; i < m_Params.Length; i++) m_Params[i] = Param.Default(c.Parameters[i]);
        for (int i = 0; i < m_Layers.Length; i++)
        {
            var l = m_Layers[i];
            l.Weight = i == 0 ? 1f : l.Layer.DefaultWeight;
            l.Current = l.Layer.StateMachine.DefaultState;
            l.Time = 0f;
            l.Next = null;
        }
        m_DeltaPosition = m_Velocity = Vector3.Zero;
        m_DeltaRotation = Quaternion.Identity;
        Array.Clear(m_IK);
        m_Reaching = false;
        m_LookAtWeight = 0f;
    }

    void Warn(string key, string message)
    {
        // A worker logs nothing: the step is done again on the main thread, which warns in order.
        if (m_OnWorker) { if (!m_Warned.Contains(key)) m_AheadFailed = true; return; }
        if (m_Warned.Add(key)) Debug.LogWarning(message);
    }

    // Parameters -------------------------------------------------------------------------------------

    public int ParameterCount => m_Params.Length;
    public AnimatorControllerParameter GetParameter(int index) => m_Controller!.Parameters[index];
    public bool HasParameter(string name) => m_ParamByName.ContainsKey(name);

    const int NameSlots = 8;

    /// <summary>
    /// The index of a parameter by name. Callers, states and conditions pass the same string objects frame after
    /// frame, so a few slots remembered by reference answer before the dictionary.
    /// </summary>
    bool TryParam(string name, out int index)
    {
        if (name is null) return m_ParamByName.TryGetValue(name!, out index);
        // The controller's own name objects (the usual literals) by reference first: a short scan, no hashing.
        var names = m_ParamNames;
        for (int i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name)) { index = i; return true; }
        int slot = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(name) & (NameSlots - 1);
        if (ReferenceEquals(m_NameSlots[slot], name)) { index = m_NameSlotIndex[slot]; return true; }
        if (!m_ParamByName.TryGetValue(name, out index)) return false;
        m_NameSlots[slot] = name;
        m_NameSlotIndex[slot] = index;
        return true;
    }

    int Find(string name, AnimatorControllerParameterType type, bool warn = true)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        Touch();
        if (!TryParam(name, out int i))
        {
            if (warn) Warn("param:" + name, "Parameter '" + name + "' does not exist.");
            return -1;
        }
        return Check(i, name, type, warn);
    }

    int Find(int hash, AnimatorControllerParameterType type)
    {
        Touch();
        if (!m_ParamByHash.TryGetValue(hash, out int i))
        {
            Warn("hash:" + hash.ToString(System.Globalization.CultureInfo.InvariantCulture), "Parameter with hash " + hash.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not exist.");
            return -1;
        }
        return Check(i, m_Controller!.Parameters[i].Name, type, true);
    }

    int Check(int i, string name, AnimatorControllerParameterType type, bool warn)
    {
        var t = m_Params[i].Type;
        bool ok = t == type || (type == AnimatorControllerParameterType.Bool && t == AnimatorControllerParameterType.Trigger);
        if (ok) return i;
        if (warn) Warn("type:" + name, "Parameter '" + name + "' is not a " + type.ToString().ToLowerInvariant() + ".");
        return -1;
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorControllerParameterType.Float);
        if (i >= 0) m_Params[i].F = Finite(value, name);
    }

    public void SetFloat(int id, float value)
    {
        int i = Find(id, AnimatorControllerParameterType.Float);
        if (i >= 0) m_Params[i].F = Finite(value, "id");
    }

    /// <summary>Moves the value toward <paramref name="value"/>, smoothed over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (AtRest(name, value)) return;
        int i = Find(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        Finite(value, name);
        ref var p = ref m_Params[i];
        if (dampTime <= 0f || deltaTime <= 0f) { p.F = value; p.Velocity = 0f; return; }
        p.F = MathUtil.SmoothDamp(p.F, value, ref p.Velocity, dampTime, deltaTime);
    }

    /// <summary>
    /// A float holding <paramref name="value"/> exactly and at rest, with no step taken ahead: damping toward it
    /// leaves it as it is, so the animator is not touched (its measured clips stay good).
    /// </summary>
    bool AtRest(string name, float value)
    {
        if (m_AheadBatch != 0 || name is null || !float.IsFinite(value) || !TryParam(name, out int i)) return false;
        ref readonly var p = ref m_Params[i];
        return p.Type == AnimatorControllerParameterType.Float
            && BitConverter.SingleToInt32Bits(p.F) == BitConverter.SingleToInt32Bits(value)
            && BitConverter.SingleToInt32Bits(p.Velocity) == 0;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? m_Params[i].F : 0f;
    }

    public float GetFloat(int id)
    {
        int i = Find(id, AnimatorControllerParameterType.Float);
        return i >= 0 ? m_Params[i].F : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorControllerParameterType.Int);
        if (i >= 0) m_Params[i].I = value;
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Int);
        return i >= 0 ? m_Params[i].I : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) m_Params[i].B = value;
    }

    public void SetBool(int id, bool value)
    {
        int i = Find(id, AnimatorControllerParameterType.Bool);
        if (i >= 0) m_Params[i].B = value;
    }

    /// <summary>A bool, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Bool);
        return i >= 0 && m_Params[i].B;
    }

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) m_Params[i].B = true;
    }

    public void SetTrigger(int id)
    {
        int i = Find(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) m_Params[i].B = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) m_Params[i].B = false;
    }

    static float Finite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException("parameter '" + name + "' cannot be set to " + v.ToString(System.Globalization.CultureInfo.InvariantCulture), nameof(v));
        return v;
    }

    internal float GetFloatSafe(string name)
    {
        if (!TryParam(name, out int i)) return 0f;
        ref var p = ref m_Params[i];
        return p.Type == AnimatorControllerParameterType.Int ? p.I : p.F;
    }

    // Layers and states ------------------------------------------------------------------------------

    /// <summary>
    /// Starts loading what setting a parameter by name reads, for a caller a few objects before its turn with this
    /// animator: at stage 0 the lines of its own fields involved (its object may still be far: nothing of it is
    /// read), at stage 1, once those are near, the name and value arrays and with <paramref name="layers"/> the
    /// layers' array and base layer. Only a hint: changes nothing.
    /// </summary>
    public static unsafe void LoadAhead(Animator? a, int stage, bool layers)
    {
        if (a is null || !Sse.IsSupported) return;
        if (stage == 0)
        {
            CacheHint.Prefetch(a);
            Sse.Prefetch0(Unsafe.AsPointer(ref a.m_Controller));
            Sse.Prefetch0(Unsafe.AsPointer(ref a.m_ParamNames));
            Sse.Prefetch0(Unsafe.AsPointer(ref a.m_Params));
            Sse.Prefetch0(Unsafe.AsPointer(ref a.m_Layers));
            Sse.Prefetch0(Unsafe.AsPointer(ref a.m_AheadBatch));
            Sse.Prefetch0(Unsafe.AsPointer(ref a.m_Touches));
            return;
        }
        CacheHint.PrefetchRange(a.m_ParamNames, 8, 64);
        CacheHint.PrefetchRange(a.m_Params, 8, 128);
        if (!layers) return;
        var l = a.m_Layers;
        CacheHint.Prefetch(l);
        // The array itself may still be on its way: its first layer is loaded only when it is at hand.
        if (l.Length > 0) CacheHint.Prefetch(l[0]);
    }

    public int LayerCount => m_Layers.Length;
    public string GetLayerName(int layer) => m_Layers[layer].Layer.Name;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < m_Layers.Length; i++) if (m_Layers[i].Layer.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => m_Layers[layer].Weight;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer >= (uint)m_Layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), "no layer " + layer);
        if (layer == 0) return; // the base layer always counts fully
        Touch();
        m_Layers[layer].Weight = MathUtil.Clamp01(Finite(weight, "layer weight"));
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Touch();
        var l = m_Layers[layer];
        return l.Current == null ? default : Info(l.Current, l.Time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        Touch();
        var l = m_Layers[layer];
        return l.Next == null ? default : Info(l.Next, l.NextTime);
    }

    /// <summary>
    /// Whether the layer plays the state of that name hash (short or full path), out of any blend, past the end of
    /// its first play, with a motion that does not loop: what <see cref="GetCurrentAnimatorStateInfo"/> tells, without
    /// working out its length and speed.
    /// </summary>
    public bool PlayedThroughOnce(int layer, int nameHash)
    {
        Touch();
        var l = m_Layers[layer];
        var s = l.Current;
        return s != null && l.Next == null && l.Time > 1f && (s.NameHash == nameHash || s.FullPathHash == nameHash)
            && !(s.Motion?.IsLooping ?? false);
    }

    public bool IsInTransition(int layer)
    {
        Touch();
        return m_Layers[layer].Next != null;
    }

    AnimatorStateInfo Info(AnimatorState s, float time)
    {
        float speed = StateSpeed(s);
        float len = StateLength(s);
        return new AnimatorStateInfo(s, time, MathF.Abs(speed) > 1e-6f ? len / MathF.Abs(speed) : float.PositiveInfinity, speed, s.Motion?.IsLooping ?? false);
    }

    /// <summary>Jumps to a state (in the given layer, or the first that has it) at a normalized time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!TryFindState(stateName, layer, out var l, out var s)) return;
        l.Current = s;
        l.Time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        l.Next = null;
    }

    /// <summary>Blends into a state over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!TryFindState(stateName, layer, out var l, out var s)) return;
        float seconds = l.Current != null ? normalizedTransitionDuration * StateLength(l.Current) : 0f;
        BeginTransition(l, s, seconds, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!TryFindState(stateName, layer, out var l, out var s)) return;
        BeginTransition(l, s, fixedTransitionDuration, normalizedTimeOffset);
    }

    bool TryFindState(string name, int layer, out LayerState l, out AnimatorState s)
    {
        ArgumentNullException.ThrowIfNull(name);
        Touch();
        for (int i = 0; i < m_Layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var found = m_Layers[i].Layer.StateMachine.Find(name);
            if (found == null) continue;
            l = m_Layers[i];
            s = found;
            return true;
        }
        Warn("state:" + name, "Animator on '" + Name + "': state '" + name + "' could not be found");
        l = null!;
        s = null!;
        return false;
    }

    // IK goals -----------------------------------------------------------------------------------------

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => m_IK[(int)goal].Position = position;
    public Vector3 GetIKPosition(AvatarIKGoal goal) => m_IK[(int)goal].Position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => m_IK[(int)goal].Rotation = rotation;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => m_IK[(int)goal].Rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight)
    {
        m_IK[(int)goal].PositionWeight = MathUtil.Clamp01(weight);
        // As the reach reads a weight: anything but zero or less counts.
        m_Reaching = false;
        for (int g = 0; g < 4; g++) m_Reaching |= !(m_IK[g].PositionWeight <= 0f);
    }
    public float GetIKPositionWeight(AvatarIKGoal goal) => m_IK[(int)goal].PositionWeight;
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => m_IK[(int)goal].RotationWeight = MathUtil.Clamp01(weight);
    public float GetIKRotationWeight(AvatarIKGoal goal) => m_IK[(int)goal].RotationWeight;
    /// <summary>
    /// Names the limb a goal turns: the part at <paramref name="path"/> below this object, pivoting at its origin,
    /// whose point <paramref name="tip"/> (in the part's own space) reaches for the goal's position by its weight
    /// after the pose and the IK pass. A null path removes the limb.
    /// </summary>
    public void SetIKLimb(AvatarIKGoal goal, string? path, Vector3 tip)
    {
        int g = (int)goal;
        if ((uint)g >= 4u) throw new ArgumentOutOfRangeException(nameof(goal));
        UndoReach(g);
        m_LimbPath[g] = path;
        m_LimbTip[g] = tip;
        m_Limbs[g] = default;
    }

    public string? GetIKLimb(AvatarIKGoal goal) => m_LimbPath[(int)goal];

    public void SetLookAtPosition(Vector3 position) => m_LookAt = position;
    public void SetLookAtWeight(float weight) => m_LookAtWeight = MathUtil.Clamp01(weight);
    public Vector3 LookAtPosition => m_LookAt;
    public float LookAtWeight => m_LookAtWeight;

    // Update -----------------------------------------------------------------------------------------

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now (tools and tests).</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) throw new ArgumentOutOfRangeException(nameof(deltaTime), "delta time must be zero or more");
        Touch();
        Evaluate(deltaTime);
    }

    /// <summary>Advances the animator; true when its step was taken ahead on a worker.</summary>
    internal bool Evaluate(float dt)
    {
        if (Settle())
        {
            if (!m_AheadFailed && dt == m_AheadDt && m_AheadDataVersion == AnimationClip.s_DataVersion && !IsDestroyed)
            {
                m_AheadTouches = m_Touches;
                Finish(dt * Speed, ahead: true);
                return true;
            }
            TakeBack();
        }
        if (m_Controller == null || IsDestroyed || m_Layers.Length == 0) return false;
        if (!m_Initialized) Reset();
        Bind();
        // A step at the turn (no worker took it, or a run without the workers) loads what a worker's would.
        WarmStepArrays();
        m_LastDt = dt;
        float adt = dt * Speed;
        m_EventCount = 0;
        for (int i = 0; i < m_Layers.Length; i++) StepLayer(m_Layers[i], adt, i);
        if (m_Parts.Length > 0) UpdatePose(AnimationClip.s_DataVersion);
        Finish(adt, ahead: false);
        return false;
    }

    /// <summary>What follows the step and the pose's sums: the pose written, events, root motion and IK.</summary>
    void Finish(float adt, bool ahead)
    {
        float dt = m_LastDt;
        if (m_Reached)
        {
            m_Reached = false;
            for (int g = 0; g < 4; g++) UndoReach(g);
        }
        m_Hints.PoseHeld = m_PartsHeld && m_PoseWritten;
        bool listed = ahead && m_ChangesListed;
        m_ChangesListed = false;
        if (m_PartCount > 0) WriteParts(m_PartCount, listed);
        DeliverEvents();
        if (IsDestroyed || !IsActiveAndEnabled) return;
        // The events' handlers may have changed the state: then the sums taken ahead no longer hold.
        RootMotion(dt, adt, ahead && m_AheadTouches == m_Touches);
        if (IsDestroyed || !IsActiveAndEnabled) return;
        IKPass();
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (m_Reaching) for (int g = 0; g < 4; g++) Reach(g);
    }

    float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed;
        if (!string.IsNullOrEmpty(s.SpeedParameter)) speed *= GetFloatSafe(s.SpeedParameter);
        return speed;
    }

    /// <summary>Seconds one loop of the state's motion takes at speed 1 (blend trees: the weighted mean of their clips).</summary>
    float StateLength(AnimatorState s)
    {
        if (s.Motion == null) return 1f;
        m_Clips.Clear();
        s.Motion.Collect(this, 1f, m_Clips);
        float len = 0f, w = 0f;
        foreach (var c in m_Clips) { len += c.Clip.Length * c.Weight; w += c.Weight; }
        m_Clips.Clear();
        return w > 1e-6f ? len / w : 1f;
    }

    /// <summary>
    /// One pass over the state's clips: its loop length (as <see cref="StateLength"/>) and the heaviest clip,
    /// the one whose events are heard.
    /// </summary>
    float Measure(AnimatorState s, out AnimationClip? heaviest, LayerState? keep = null)
    {
        heaviest = null;
        if (keep != null) keep.ClipsOf = null;
        if (s.Motion == null) return 1f;
        var clips = keep?.Clips ?? m_Clips;
        clips.Clear();
        s.Motion.Collect(this, 1f, clips);
        float len = 0f, w = 0f, best = -1f;
        foreach (var c in clips)
        {
            len += c.Clip.Length * c.Weight;
            w += c.Weight;
            if (c.Weight > best) { best = c.Weight; heaviest = c.Clip; }
        }
        if (keep != null)
        {
            keep.ClipsOf = s;
            keep.ClipsTouches = m_Touches;
        }
        else clips.Clear();
        return w > 1e-6f ? len / w : 1f;
    }

    /// <summary>The clips <paramref name="s"/> plays at full weight as the step measured them, or null when they may differ now.</summary>
    List<ClipWeight>? Measured(LayerState l, AnimatorState s) =>
        l.Next == null && ReferenceEquals(l.ClipsOf, s) && l.ClipsTouches == m_Touches ? l.Clips : null;

    void StepLayer(LayerState l, float adt, int layerIndex)
    {
        if (l.Current == null)
        {
            l.Current = l.Layer.StateMachine.DefaultState;
            l.Time = 0f;
            if (l.Current == null) return;
        }
        float prev = l.Time;
        float speed = StateSpeed(l.Current);
        float length = Measure(l.Current, out var speaker, l);
        l.Time += adt * speed / length;
        float wCur = l.Next == null ? 1f : 1f - MathUtil.Clamp01(l.Elapsed / l.Duration);
        CollectEvents(l.Current, prev, l.Time, wCur, speed, length, speaker);
        if (l.Next != null)
        {
            float prevNext = l.NextTime;
            float nextSpeed = StateSpeed(l.Next);
            float nextLength = Measure(l.Next, out var nextSpeaker);
            l.NextTime += adt * nextSpeed / nextLength;
            l.Elapsed += MathF.Abs(adt);
            CollectEvents(l.Next, prevNext, l.NextTime, MathUtil.Clamp01(l.Elapsed / l.Duration), nextSpeed, nextLength, nextSpeaker);
            if (l.Elapsed >= l.Duration)
            {
                l.Current = l.Next;
                l.Time = l.NextTime;
                l.Next = null;
            }
            return;
        }
        TryTransitions(l, prev, l.Time);
    }

    void TryTransitions(LayerState l, float prev, float now)
    {
        var sm = l.Layer.StateMachine;
        var current = l.Current!;
        foreach (var t in sm.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, current)) continue;
            if (Passes(t, current, prev, now)) { Take(l, t); return; }
        }
        foreach (var t in current.Transitions)
            if (Passes(t, current, prev, now)) { Take(l, t); return; }
    }

    bool Passes(AnimatorStateTransition t, AnimatorState from, float prev, float now)
    {
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        if (!t.HasExitTime) return true;
        float e = t.ExitTime;
        if (now <= prev) return false;
        if (e < 1f && (from.Motion?.IsLooping ?? false))
        {
            // Once per loop: some k >= 0 with prev <= k + e < now.
            float k = MathF.Max(0f, MathF.Ceiling(prev - e));
            return k + e < now;
        }
        return prev <= e && e < now;
    }

    bool Holds(AnimatorCondition c)
    {
        if (!TryParam(c.Parameter, out int i))
        {
            Warn("param:" + c.Parameter, "Parameter '" + c.Parameter + "' does not exist.");
            return false;
        }
        ref var p = ref m_Params[i];
        float v = p.Type switch
        {
            AnimatorControllerParameterType.Float => p.F,
            AnimatorControllerParameterType.Int => p.I,
            _ => p.B ? 1f : 0f,
        };
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.B,
            AnimatorConditionMode.IfNot => !p.B,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    void Take(LayerState l, AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (TryParam(c.Parameter, out int i) && m_Params[i].Type == AnimatorControllerParameterType.Trigger)
                m_Params[i].B = false;
        var dest = t.IsExit ? l.Layer.StateMachine.DefaultState : t.Destination;
        if (dest == null) return;
        float seconds = t.HasFixedDuration ? t.Duration : t.Duration * StateLength(l.Current!);
        BeginTransition(l, dest, seconds, t.Offset);
    }

    static void BeginTransition(LayerState l, AnimatorState dest, float seconds, float offset)
    {
        if (!(seconds > 0f) || l.Current == null)
        {
            l.Current = dest;
            l.Time = offset;
            l.Next = null;
            return;
        }
        l.Next = dest;
        l.NextTime = offset;
        l.Elapsed = 0f;
        l.Duration = seconds;
    }

    // Events -----------------------------------------------------------------------------------------

    void CollectEvents(AnimatorState s, float from, float to, float weight, float speed, float length, AnimationClip? clip)
    {
        if (s.Motion == null || weight <= 0f || to <= from) return;
        // In a blend tree only the heaviest clip speaks, so blended walks do not double their footsteps.
        if (clip == null || clip.m_Events.Count == 0) return;
        bool loop = clip.Loop;
        int k0 = loop ? (int)MathF.Floor(from) : 0;
        int k1 = loop ? (int)MathF.Floor(to) : 0;
        var events = clip.m_Events;
        AnimatorStateInfo info = default;
        bool haveInfo = false;
        for (int k = k0; k <= k1; k++)
        {
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[j];
                float at = k + e.Time / clip.Length;
                if (!(at >= from && at < to)) continue;
                if (!haveInfo)
                {
                    info = new AnimatorStateInfo(s, to, MathF.Abs(speed) > 1e-6f ? length / MathF.Abs(speed) : float.PositiveInfinity, speed, s.Motion.IsLooping);
                    haveInfo = true;
                }
                if (m_EventCount == m_Events.Length) Array.Resize(ref m_Events, m_Events.Length * 2);
                m_Events[m_EventCount++] = new PendingEvent(e, info);
            }
        }
    }

    void DeliverEvents()
    {
        for (int i = 0; i < m_EventCount; i++)
        {
            if (IsDestroyed) return;
            var pe = m_Events[i];
            pe.Event.AnimatorStateInfo = pe.State;
            AnimationEventDispatch.Deliver(SceneObject, pe.Event);
        }
        m_EventCount = 0;
    }

    // Stepping ahead -----------------------------------------------------------------------------------

    /// <summary>Whether this animator can be stepped ahead by <paramref name="dt"/> (main thread; it was bound and set up before).</summary>
    internal bool CanStepAhead(float dt)
    {
        // The layers' count sits with the other fields, so the hand-out does not load the layers' array.
        if (m_Controller == null || IsDestroyed || m_LayerCount == 0 || !m_Initialized || !m_Bound || m_AheadBatch != 0) return false;
        m_AheadDt = dt;
        return true;
    }

    /// <summary>
    /// Asks the processor to start loading what the main thread reads at an animator's turn, a few turns ahead:
    /// the lines of its own fields that the turn reads, or (once those are near) its object, parts and pose
    /// arrays. Only a hint. Static, and reached through <see cref="AnimatorHints.Warm"/>, so that no call reads the
    /// animator to check it for null: with its fields still far, that read would wait the whole load out.
    /// </summary>
    internal static unsafe void WarmTurn(Animator? a, bool fields)
    {
        if (!Sse.IsSupported || a is null) return;
        if (fields)
        {
            // The lines the turn reads: the step's own references between them are left to the workers.
            CacheHint.PrefetchRange(a, 8, s_TurnLines.HeadTo);
            CacheHint.PrefetchRange(a, s_TurnLines.TailFrom, s_TurnLines.TailTo);
            return;
        }
        CacheHint.PrefetchTwo(a.SceneObject);
        ref readonly var h = ref a.m_Hints;
        // The object's transform (its world rotation turns the root motion), its move handlers and, past a relay
        // that passes the motion, the owner above that took it.
        CacheHint.PrefetchRange(h.Transform, 8, OwnTransformBytes);
        CacheHint.PrefetchRange(h.Handlers, 8, 24);
        CacheHint.PrefetchRange(h.Handler, 8, HandlerBytes);
        if (!h.Drops)
        {
            CacheHint.PrefetchRange(h.FarAt, 8, 32);
            CacheHint.PrefetchTwo(h.FarObject);
            CacheHint.PrefetchRange(h.FarHandlers, 8, 24);
            CacheHint.PrefetchRange(h.FarHandler, 8, HandlerBytes);
        }
        // A figure that held its pose last turn likely holds it again: its write of the parts then reads neither
        // the writes nor the parts, and loading them would only take the memory's time from what the turn reads.
        if (h.PoseHeld) return;
        int n = h.PartCount;
        // What the write of the parts reads, from its length on: the changes listed ahead, when the last turn had
        // them, or the writes.
        if (h.Changes != NotListed) CacheHint.PrefetchRange(a.m_Changes, 8, 16 + ChangeBytes * h.Changes);
        else CacheHint.PrefetchRange(a.m_Write, 8, 16 + WriteBytes * n);
        if (n > HintPartsHeld) n = HintPartsHeld;
        for (int i = 0; i < n; i++) CacheHint.PrefetchRange(h.Parts[i], 8, PartTransformBytes);
    }

    /// <summary>Asks the processor to start loading all of an animator, for a worker about to step it.</summary>
    internal static void WarmStep(Animator? a) => CacheHint.PrefetchRange(a, 8, FieldBytes);

    /// <summary>
    /// The bytes of an animator that its turn on the main thread reads, counted as in
    /// <see cref="CacheHint.PrefetchRange"/>: from its start through the references the turn reads, and from the
    /// first field past the references to the end of its hints. Taken from the layout the runtime chose.
    /// </summary>
    internal static readonly (int HeadTo, int TailFrom, int TailTo) s_TurnLines = TurnLines();

    static (int, int, int) TurnLines()
    {
        var a = (Animator)RuntimeHelpers.GetUninitializedObject(typeof(Animator));
        return (OffsetOf(a, ref a.m_AheadQueue) + IntPtr.Size, OffsetOf(a, ref a.m_IKPassAt), OffsetOf(a, ref a.m_Hints) + Unsafe.SizeOf<TurnHints>());
    }

    /// <summary>Where <paramref name="field"/> of <paramref name="a"/> lies, counted from where the reference points.</summary>
    static int OffsetOf<T>(Animator a, ref T field) =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<CacheHint.RawObject>(a).Data, ref Unsafe.As<T, byte>(ref field)) + IntPtr.Size;

    /// <summary>
    /// Asks the processor to start loading what the hand-out to the workers reads and writes of an animator: its
    /// first lines (the switches, the controller, the layers' count) and those of its offer. Only these lines:
    /// workers woken early take the animators as they are handed out and write the rest of them meanwhile.
    /// </summary>
    internal static unsafe void WarmHandOut(Animator? a)
    {
        if (!Sse.IsSupported || a is null) return;
        CacheHint.PrefetchTwo(a);
        // Field addresses, taken without reading the animator; a prefetch of a moved object's old place is harmless.
        Sse.Prefetch0(Unsafe.AsPointer(ref a.m_AheadQueue));
        Sse.Prefetch0(Unsafe.AsPointer(ref a.m_AheadState));
        Sse.Prefetch0(Unsafe.AsPointer(ref a.m_Bound));
    }

    // The bytes an animator spans, its fields included (a test keeps it at least its size).
    internal const int FieldBytes = 672;
    // A part's entry in m_Write.
    static readonly int WriteBytes = Unsafe.SizeOf<PartWrite>();
    // An entry of m_Changes.
    static readonly int ChangeBytes = Unsafe.SizeOf<PartChange>();
    // How far into its objects a turn reads: a part's transform up to its local pose (the fields a mark reads
    // come first), the object's up to its world rotation, a behaviour up to its switches.
    const int PartTransformBytes = 192, OwnTransformBytes = 272, HandlerBytes = 64;

    /// <summary>Offers the step to the workers of <paramref name="queue"/>, numbered <paramref name="batch"/> (main thread).</summary>
    internal void Open(int batch, AnimationBatch queue)
    {
        m_AheadBatch = batch;
        // The same queue run after run: written (a barrier) only when it differs.
        if (!ReferenceEquals(m_AheadQueue, queue)) m_AheadQueue = queue;
        Volatile.Write(ref m_AheadState, batch * 4);
    }

    /// <summary>A worker's try: steps ahead unless the main thread or another worker took the animator first.</summary>
    internal void TrySpeculate(int batch)
    {
        int open = batch * 4;
        if (Interlocked.CompareExchange(ref m_AheadState, open + 1, open) != open) return;
        Speculate();
        Volatile.Write(ref m_AheadState, open + 2);
    }

    /// <summary>
    /// Main thread: waits until a worker has stepped this animator ahead (tests). When another runtime's batch took
    /// the workers first, it steps ahead here itself, as a worker would.
    /// </summary>
    internal void AwaitWorker()
    {
        int batch = m_AheadBatch, open = batch * 4;
        if (batch == 0) return;
        var spin = new SpinWait();
        while (true)
        {
            int state = Volatile.Read(ref m_AheadState);
            if (state != open && state != open + 1) return;
            if (state == open && AnimationWorkers.CurrentBatch != batch) TrySpeculate(batch);
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// Main thread: ends the offer. True when a worker stepped ahead (after waiting for one that is on it, meanwhile
    /// stepping ahead the figures of its queue that no worker took yet); false when nothing was offered or no worker
    /// had begun, which no worker can do now.
    /// </summary>
    bool Settle()
    {
        int batch = m_AheadBatch;
        if (batch == 0) return false;
        m_AheadBatch = 0;
        int open = batch * 4;
        // A finished step needs no exchange: no worker writes the state again.
        if (Volatile.Read(ref m_AheadState) == open + 2) return true;
        if (Interlocked.CompareExchange(ref m_AheadState, open + 3, open) == open) return false;
        AwaitStep(batch);
        return true;
    }

    /// <summary>
    /// Waits for the worker on this animator, meanwhile stepping the queue's next animators itself instead of
    /// idling. Kept out of <see cref="Settle"/>, so that the turns which need no wait do not set up the spin's
    /// call into the runtime.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void AwaitStep(int batch)
    {
        int open = batch * 4;
        var spin = new SpinWait();
        var queue = m_AheadQueue;
        while (Volatile.Read(ref m_AheadState) == open + 1)
        {
            if (queue != null)
            {
                if (queue.TakeNow(batch) is { } next) { next.TrySpeculate(batch); continue; }
                queue = null;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// On a worker: the state machines' step and the pose's sums, as <see cref="Evaluate"/> does them, keeping the
    /// state before them. Nothing outside the animator is read or written.
    /// </summary>
    internal void Speculate()
    {
        WarmStepArrays();
        m_OnWorker = true;
        m_AheadFailed = false;
        try
        {
            Array.Copy(m_Params, m_SavedParams, m_Params.Length);
            for (int i = 0; i < m_Layers.Length; i++)
            {
                var l = m_Layers[i];
                m_SavedLayers[i] = new SavedLayer { Current = l.Current, Next = l.Next, Time = l.Time, NextTime = l.NextTime, Elapsed = l.Elapsed, Duration = l.Duration };
            }
            m_SavedLastDt = m_LastDt;
            m_AheadDataVersion = Volatile.Read(ref AnimationClip.s_DataVersion);
            float dt = m_AheadDt;
            m_LastDt = dt;
            float adt = dt * m_Speed;
            m_EventCount = 0;
            for (int i = 0; i < m_Layers.Length && !m_AheadFailed; i++) StepLayer(m_Layers[i], adt, i);
            if (!m_AheadFailed && m_Parts.Length > 0) UpdatePose(m_AheadDataVersion);
            if (!m_AheadFailed) m_AheadRoot = RootSums(adt, out m_AheadLocal, out m_AheadTurn);
            if (!m_AheadFailed && m_Parts.Length > 0) ListChanges();
        }
        catch (Exception) { m_AheadFailed = true; } // done again on the main thread, which reports it
        finally { m_OnWorker = false; }
    }

    /// <summary>
    /// Starts loading, all at once, the arrays a step reads besides the animator's own fields (near by then, see
    /// <see cref="WarmStep"/>): the step reaches them one after another, each a miss of its own on a cold figure.
    /// Only a hint: changes nothing.
    /// </summary>
    void WarmStepArrays()
    {
        CacheHint.PrefetchRange(m_Params, 8, 16 + ParamBytes * m_Params.Length);
        CacheHint.PrefetchRange(m_SavedParams, 8, 16 + ParamBytes * m_SavedParams.Length);
        CacheHint.Prefetch(m_Layers);
        CacheHint.Prefetch(m_SavedLayers);
        CacheHint.PrefetchRange(m_ParamNames, 8, 16 + IntPtr.Size * m_ParamNames.Length);
        CacheHint.Prefetch(m_Clips);
        CacheHint.Prefetch(m_PoseInputs);
        CacheHint.Prefetch(m_LastPoseInputs);
        CacheHint.Prefetch(m_RecentClips);
        CacheHint.Prefetch(m_RecentBindings);
        int n = m_PartCount;
        CacheHint.PrefetchRange(m_Parts, 8, 16 + PartBytes * n);
        CacheHint.PrefetchRange(m_Pose, 8, 16 + PoseBytes * n);
        CacheHint.PrefetchRange(m_Write, 8, 16 + WriteBytes * n);
        CacheHint.PrefetchRange(m_Changes, 8, 16 + ChangeBytes * n);
    }

    static readonly int ParamBytes = Unsafe.SizeOf<Param>(), PartBytes = Unsafe.SizeOf<BoundPart>(), PoseBytes = Unsafe.SizeOf<PosePart>();

    /// <summary>Called before anything from outside changes or reads the state: a step taken ahead is undone, to be taken at the animator's turn.</summary>
    void Touch()
    {
        m_Touches++;
        if (m_AheadBatch != 0 && Settle()) TakeBack();
    }

    void TakeBack()
    {
        // The held values were taken as written: the parts are read again at the next write.
        if (m_ChangesListed)
        {
            m_ChangesListed = false;
            m_PartsHeld = false;
        }
        Array.Copy(m_SavedParams, m_Params, m_Params.Length);
        for (int i = 0; i < m_Layers.Length; i++)
        {
            var l = m_Layers[i];
            ref var saved = ref m_SavedLayers[i];
            l.Current = saved.Current; l.Next = saved.Next; l.Time = saved.Time; l.NextTime = saved.NextTime;
            l.Elapsed = saved.Elapsed; l.Duration = saved.Duration;
        }
        m_LastDt = m_SavedLastDt;
        m_EventCount = 0;
    }

    /// <summary>A step taken ahead whose turn did not come is undone.</summary>
    internal void DropAhead()
    {
        if (Settle()) TakeBack();
    }

    // Pose -------------------------------------------------------------------------------------------

    /// <summary>One input of the pose: a layer begins (no clip: its index and weight) or a clip sampled at a time with a weight.</summary>
    readonly record struct PoseInput(AnimationClip? Clip, int Layer, float Time, float Weight);

    /// <summary>The pose's inputs and, when they or the clip data (as of <paramref name="version"/>) changed, the blended pose; nothing is written to the parts.</summary>
    void UpdatePose(int version)
    {
        int n = m_Parts.Length;
        // What the pose is made of this update; the same inputs as the last update give the same pose, so a
        // figure holding a still pose (a finished non-looping clip) only checks its parts.
        var inputs = m_PoseInputs;
        inputs.Clear();
        for (int li = 0; li < m_Layers.Length; li++)
        {
            var l = m_Layers[li];
            if (l.Current == null || (li > 0 && l.Weight <= 0f)) continue;
            m_Clips.Clear();
            float tw = l.Next == null ? 0f : MathUtil.Clamp01(l.Elapsed / l.Duration);
            // Outside a transition the current state plays at full weight, as the step measured it.
            if (Measured(l, l.Current) is { } measured) for (int ci = 0; ci < measured.Count; ci++) m_Clips.Add(measured[ci]);
            else l.Current.Motion?.Collect(this, 1f - tw, m_Clips);
            int nextStart = m_Clips.Count;
            if (l.Next != null) l.Next.Motion?.Collect(this, tw, m_Clips);
            if (m_Clips.Count == 0) continue;
            inputs.Add(new PoseInput(null, li, 0f, li == 0 ? 1f : l.Weight));
            for (int ci = 0; ci < m_Clips.Count; ci++)
            {
                var cw = m_Clips[ci];
                float stateTime = ci < nextStart ? l.Time : l.NextTime;
                inputs.Add(new PoseInput(cw.Clip, li, ClipTime(cw.Clip, stateTime), cw.Weight));
            }
        }
        m_Clips.Clear();
        bool same = m_PoseValid && version == m_PoseDataVersion && inputs.Count == m_LastPoseInputs.Count;
        for (int i = 0; same && i < inputs.Count; i++) same = inputs[i] == m_LastPoseInputs[i];
        // A pose whose base layer writes nothing builds on the last one: a worker leaves it to the main thread,
        // which then still has that last pose to build on.
        if (!same && m_OnWorker && !BuildsAfresh(inputs)) { m_AheadFailed = true; return; }
        (m_PoseInputs, m_LastPoseInputs) = (m_LastPoseInputs, inputs);
        m_PoseDataVersion = version;
        if (!same) m_PoseValid = BlendLayers(inputs, n);
    }

    /// <summary>Whether <see cref="BlendLayers"/> leaves the last pose out: the base layer writes every part, or no layer writes any.</summary>
    static bool BuildsAfresh(List<PoseInput> inputs)
    {
        if (inputs.Count == 0) return true;
        int i = 0;
        if (inputs[0].Clip == null && inputs[0].Layer == 0)
        {
            float total = 0f;
            for (i = 1; i < inputs.Count && inputs[i].Clip != null; i++) total += inputs[i].Weight;
            if (total > 1e-6f) return true;
        }
        // The base layer adds nothing: only layers above it that have no clips keep the last pose as it is.
        for (; i < inputs.Count; i++) if (inputs[i].Clip != null) return false;
        return true;
    }

    /// <summary>Blends the layers' clips into the pose; false when the base layer wrote nothing (the pose then depends on the last one).</summary>
    bool BlendLayers(List<PoseInput> inputs, int n)
    {
        m_PoseWritten = false;
        bool baseWritten = false;
        for (int i = 0; i < inputs.Count;)
        {
            int li = inputs[i].Layer;
            float layerWeight = inputs[i].Weight;
            i++;
            // Only higher layers ask which parts their clips touched.
            bool over = li > 0;
            var pose = m_Pose;
            for (int p = 0; p < pose.Length; p++)
            {
                ref var s = ref pose[p];
                s.LPos = default;
                s.LScale = default;
                s.LRot = default;
                if (over) s.Touched = false;
            }
            float total = 0f;
            for (; i < inputs.Count && inputs[i].Clip != null; i++)
            {
                var input = inputs[i];
                Accumulate(input.Clip!, input.Time, input.Weight, over);
                total += input.Weight;
            }
            if (total <= 1e-6f) continue;
            if (li == 0) baseWritten = true;
            float inv = 1f / total;
            for (int p = 0; p < n; p++)
            {
                ref var s = ref pose[p];
                if (li > 0 && !s.Touched) continue; // higher layers override only what they animate
                var lp = s.LPos * inv;
                var ls = s.LScale * inv;
                var lr = s.LRot.LengthSquared() > 1e-12f ? Quaternion.Normalize(s.LRot) : m_Parts[p].RestRotation;
                if (li == 0)
                {
                    s.Pos = lp; s.Scale = ls; s.Rot = lr;
                }
                else
                {
                    s.Pos = Vector3.Lerp(s.Pos, lp, layerWeight);
                    s.Scale = Vector3.Lerp(s.Scale, ls, layerWeight);
                    s.Rot = Quaternion.Slerp(s.Rot, lr, layerWeight);
                }
            }
        }
        var poses = m_Pose;
        for (int p = 0; p < n; p++)
        {
            ref var w = ref m_Write[p];
            ref readonly var s = ref poses[p];
            if (w.Rotation) w.Rot = Quaternion.Normalize(s.Rot);
            w.Pos = s.Pos;
        }
        return baseWritten;
    }

    /// <summary>
    /// On a worker, after the pose: what the write of the parts will compare, done ahead. While the parts hold what
    /// the last write left, the parts the pose changed are listed with what to write and their held values taken as
    /// written, so the turn reads and compares nothing else. Good at the turn only if no part was written meanwhile
    /// (the turn checks); a step taken back forgets the list and has the parts read again (see TakeBack).
    /// </summary>
    void ListChanges()
    {
        m_ChangesListed = false;
        var writes = m_Write;
        var changes = m_Changes;
        int n = m_Parts.Length, k = 0;
        var pose = m_Pose;
        if (!m_PartsHeld || m_PoseWritten || writes.Length != n || changes.Length != n || pose.Length != n) return;
        for (int p = 0; p < n; p++)
        {
            ref var w = ref writes[p];
            var rot = w.Rotation ? w.Rot : default; // stored normalised
            bool movePos = w.Position && w.HeldPos != w.Pos;
            bool moveRot = w.Rotation && w.HeldRot != rot;
            bool scale = w.Scale && pose[p].HeldScale != pose[p].Scale;
            if (!(movePos || moveRot || scale)) continue;
            changes[k++] = new PartChange { Transform = w.Transform, Rot = rot, Pos = w.Pos, Size = scale ? pose[p].Scale : default, Position = movePos, Rotation = moveRot, Scale = scale };
            if (movePos) w.HeldPos = w.Pos;
            if (moveRot) w.HeldRot = rot;
            if (scale) pose[p].HeldScale = pose[p].Scale;
        }
        m_ChangeCount = k;
        m_ChangesListed = true;
    }

    void WriteParts(int n, bool listed)
    {
        // Untouched since the last write, the parts hold what it left: the pose is compared with that, and only
        // the parts it differs from are read. A pose not blended again since that write is what they hold.
        bool held = m_PartsHeld;
        if (held && m_PoseWritten) return;
        if (held && listed)
        {
            // Compared ahead: only the changed parts are read, in the order of the parts.
            var changes = m_Changes;
            int k = m_ChangeCount;
            m_Hints.Changes = (byte)Math.Min(k, NotListed - 1);
            for (int i = 0; i < k; i++)
            {
                ref readonly var c = ref changes[i];
                var t = c.Transform;
                if (t.IsDestroyed) continue;
                t.WriteLocalPose(c.Position, c.Pos, c.Rotation, c.Rot, c.Scale, c.Size);
            }
            m_PartsHeld = true;
            m_PoseWritten = true;
            return;
        }
        m_Hints.Changes = NotListed;
        var writes = m_Write;
        var pose = m_Pose;
        for (int p = 0; p < n; p++)
        {
            ref var w = ref writes[p];
            // A part whose pose did not change is left alone, so it and its children stay clean; one that did
            // changes once, whatever of it changed.
            bool movePos, moveRot, scale;
            var rot = w.Rotation ? w.Rot : default; // stored normalised
            var t = w.Transform;
            if (held)
            {
                movePos = w.Position && w.HeldPos != w.Pos;
                moveRot = w.Rotation && w.HeldRot != rot;
                scale = w.Scale && pose[p].HeldScale != pose[p].Scale;
                if (!(movePos || moveRot || scale) || t.IsDestroyed) continue;
            }
            else
            {
                if (t.IsDestroyed) continue;
                if (w.Position) movePos = (w.HeldPos = t.LocalPosition) != w.Pos;
                else movePos = false;
                if (w.Rotation) moveRot = (w.HeldRot = t.LocalRotation) != rot;
                else moveRot = false;
                if (w.Scale) scale = (pose[p].HeldScale = t.LocalScale) != pose[p].Scale;
                else scale = false;
                if (!(movePos || moveRot || scale)) continue;
            }
            // The scales are read only for a part whose scale is driven.
            var size = scale ? pose[p].Scale : default;
            t.WriteLocalPose(movePos, w.Pos, moveRot, rot, scale, size);
            if (movePos) w.HeldPos = w.Pos;
            if (moveRot) w.HeldRot = rot;
            if (scale) pose[p].HeldScale = size;
        }
        // The writes above told this animator too.
        m_PartsHeld = true;
        m_PoseWritten = true;
    }

    static float ClipTime(AnimationClip clip, float stateTime)
    {
        float f = clip.Loop ? stateTime - MathF.Floor(stateTime) : MathUtil.Clamp01(stateTime);
        return f * clip.Length;
    }

    void Accumulate(AnimationClip clip, float time, float w, bool markTouched)
    {
        if (BindingOf(clip) is not { } binding) return;
        var map = binding.Tracks;
        var tracks = clip.m_Tracks;
        var pose = m_Pose;
        for (int k = 0; k < map.Length; k++)
        {
            int p = map[k];
            if (p < 0) continue;
            ref var s = ref pose[p];
            if (markTouched) s.Touched = true;
            ref var part = ref m_Parts[p];
            var track = tracks[k];
            // Only what some clip animates on the part is written, so only that is blended.
            if (part.Position) s.LPos += (track.HasPosition ? track.Sample(0, time, part.RestPosition) : part.RestPosition) * w;
            if (part.Rotation) AddRotation(ref s.LRot, track.HasRotation ? PoseRotation(track.Sample(3, time, part.RestEuler)) : part.RestRotation, w);
            if (part.Scale) s.LScale += (track.HasScale ? track.Sample(6, time, part.RestScale) : part.RestScale) * w;
        }
        // Parts this clip leaves alone contribute their rest pose.
        var rest = binding.Rest;
        for (int i = 0; i < rest.Length; i++)
        {
            int p = rest[i];
            ref var s = ref pose[p];
            ref var part = ref m_Parts[p];
            if (part.Position) s.LPos += part.RestPosition * w;
            if (part.Rotation) AddRotation(ref s.LRot, part.RestRotation, w);
            if (part.Scale) s.LScale += part.RestScale * w;
        }
    }

    /// <summary>The clip's map over the bound parts (null: the clip drives none of them).</summary>
    ClipBinding? BindingOf(AnimationClip clip)
    {
        var clips = m_RecentClips;
        for (int i = 0; i < clips.Length; i++)
            if (ReferenceEquals(clips[i], clip)) return m_RecentBindings[i];
        if (!m_ClipParts.TryGetValue(clip, out var binding)) return null;
        int slot = m_RecentNext++ & (RecentClips - 1);
        clips[slot] = clip;
        m_RecentBindings[slot] = binding;
        return binding;
    }

    /// <summary>The rotation of Euler degrees; a turn about X alone (the usual swing of a limb) takes one sine and cosine.</summary>
    static Quaternion PoseRotation(Vector3 e)
    {
        if (e.Y != 0f || e.Z != 0f) return MathUtil.Euler(e);
        var (s, c) = MathF.SinCos(e.X * MathUtil.Deg2Rad * 0.5f);
        return new Quaternion(s, 0f, 0f, c);
    }

    static void AddRotation(ref Quaternion sum, Quaternion rot, float w)
    {
        var acc = sum;
        if (acc.LengthSquared() > 0f && Quaternion.Dot(acc, rot) < 0f) rot = -rot;
        sum = acc + rot * w;
    }

    // Root motion and IK -----------------------------------------------------------------------------

    void RootMotion(float dt, float adt, bool ahead)
    {
        m_DeltaPosition = Vector3.Zero;
        m_DeltaRotation = Quaternion.Identity;
        m_Velocity = Vector3.Zero;
        Vector3 local;
        float turn;
        if (ahead)
        {
            if (!m_AheadRoot) return;
            local = m_AheadLocal;
            turn = m_AheadTurn;
        }
        else if (!RootSums(adt, out local, out turn)) return;
        // The handlers are looked up once for the check and the call.
        var handlers = AnimationEventDispatch.MoveHandlers(SceneObject);
        if (!ReferenceEquals(handlers, m_Hints.Handlers)) { m_Hints.Handlers = handlers; m_Hints.Handler = handlers.Length > 0 ? handlers[0] : null; }
        if (local == Vector3.Zero && turn == 0f && !AnimationEventDispatch.AnyOn(handlers)) return;
        m_DeltaPosition = Vector3.Transform(local, Transform.Rotation);
        m_DeltaRotation = MathUtil.AngleAxis(turn, Vector3.UnitY);
        m_Velocity = dt > 0f ? m_DeltaPosition / dt : Vector3.Zero;
        if (!AnimationEventDispatch.RaiseMove(handlers) && ApplyRootMotion) ApplyBuiltinRootMotion();
        // A relay passes the motion up: what it reached is loaded ahead of the next turn too. Noted again only
        // when the relay took another way since (a still figure's relay drops the motion turn after turn).
        if (m_Hints.Handler is not AnimationEventRelay relay) return;
        m_Hints.Drops = !relay.PassesMotion;
        if (relay.m_TookAt is { } at && (!ReferenceEquals(at, m_Hints.FarAt) || !ReferenceEquals(relay.m_Took, m_Hints.FarHandlers)) && !at.IsDestroyed)
        {
            m_Hints.FarAt = at;
            m_Hints.FarObject = at.SceneObject;
            m_Hints.FarHandlers = relay.m_Took;
            m_Hints.FarHandler = relay.m_Took is { Length: > 0 } took ? took[0] : null;
        }
    }

    /// <summary>This update's root motion in the object's own space and its turn; false when the base layer plays nothing.</summary>
    bool RootSums(float adt, out Vector3 local, out float turn)
    {
        local = Vector3.Zero;
        turn = 0f;
        var l = m_Layers[0];
        if (l.Current == null) return false;
        float tw = l.Next == null ? 0f : MathUtil.Clamp01(l.Elapsed / l.Duration);
        AddRoot(l.Current, l.Time, 1f - tw, adt, ref local, ref turn, Measured(l, l.Current));
        if (l.Next != null) AddRoot(l.Next, l.NextTime, tw, adt, ref local, ref turn, null);
        return true;
    }

    void AddRoot(AnimatorState s, float stateTime, float weight, float adt, ref Vector3 local, ref float turn, List<ClipWeight>? measured)
    {
        if (weight <= 0f) return;
        float seconds = adt * StateSpeed(s) * weight;
        bool loop = s.Motion?.IsLooping ?? false;
        float nt = loop ? stateTime - MathF.Floor(stateTime) : MathUtil.Clamp01(stateTime);
        if (s.RootMotion != null)
        {
            s.RootMotion.Sample(nt, out var v, out float r);
            local += v * seconds;
            turn += r * seconds;
            return;
        }
        if (s.Motion == null) return;
        var clips = measured ?? m_Clips;
        if (measured == null)
        {
            m_Clips.Clear();
            s.Motion.Collect(this, 1f, m_Clips);
        }
        foreach (var c in clips)
        {
            if (c.Clip.RootMotion == null) continue;
            float ct = c.Clip.Loop ? nt : MathUtil.Clamp01(stateTime);
            c.Clip.RootMotion.Sample(ct, out var v, out float r);
            local += v * (seconds * c.Weight);
            turn += r * (seconds * c.Weight);
        }
        m_Clips.Clear();
    }

    /// <summary>Moves the object by this update's root motion (through its character controller when it has one).</summary>
    public void ApplyBuiltinRootMotion()
    {
        var t = Transform;
        var cc = GetComponent<CharacterController>();
        if (cc != null && cc.IsInSimulation) cc.Move(m_DeltaPosition);
        else if (m_DeltaPosition != Vector3.Zero) t.Position += m_DeltaPosition;
        if (!m_DeltaRotation.IsIdentity) t.Rotation = m_DeltaRotation * t.Rotation;
    }

    void IKPass()
    {
        if (!HasIKPass()) return;
        // A handler may give the animator another controller: the loop reads the layers anew each time.
        for (int i = 0; i < m_LayerDefs.Length; i++)
        {
            if (!m_LayerDefs[i].IKPass) continue;
            var comps = SceneObject.m_Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not IAnimatorIKHandler h || comps[k] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try { h.OnAnimatorIK(i); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Whether some layer has an IK pass, looked at again only after a layer's pass was switched or the layers changed.</summary>
    bool HasIKPass()
    {
        int version = Volatile.Read(ref AnimatorControllerLayer.s_IKPassVersion);
        if (m_IKPassAt == version && ReferenceEquals(m_IKPassOf, m_LayerDefs)) return m_AnyIKPass;
        bool any = false;
        for (int i = 0; i < m_LayerDefs.Length && !any; i++) any = m_LayerDefs[i].IKPass;
        m_AnyIKPass = any;
        m_IKPassAt = version;
        m_IKPassOf = m_LayerDefs;
        return any;
    }

    /// <summary>Turns the goal's limb about its pivot so that its tip points toward the goal, by the goal's position weight.</summary>
    void Reach(int g)
    {
        float w = m_IK[g].PositionWeight;
        if (w <= 0f || m_LimbPath[g] == null) return;
        ref var limb = ref m_Limbs[g];
        if (!limb.Resolved)
        {
            limb.Resolved = true;
            limb.Transform = Transform.Find(m_LimbPath[g]!);
            if (limb.Transform == null) Warn("limb:" + m_LimbPath[g], "Animator on '" + Name + "': IK limb '" + m_LimbPath[g] + "' does not exist");
        }
        var t = limb.Transform;
        if (t == null || t.IsDestroyed) return;
        var pivot = t.Position;
        var from = t.TransformPoint(m_LimbTip[g]) - pivot;
        var to = m_IK[g].Position - pivot;
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f || !float.IsFinite(to.LengthSquared())) return;
        var turn = MathUtil.FromToRotation(from, to);
        if (w < 1f) turn = Quaternion.Slerp(Quaternion.Identity, turn, w);
        limb.Posed = t.LocalRotation;
        t.Rotation = turn * t.Rotation;
        limb.Reached = t.LocalRotation;
        limb.Turned = true;
        m_Reached = true;
    }

    /// <summary>Gives the limb back the rotation the pose gave it, unless something else set it since the reach.</summary>
    void UndoReach(int g)
    {
        ref var limb = ref m_Limbs[g];
        if (!limb.Turned) return;
        limb.Turned = false;
        var t = limb.Transform;
        if (t != null && !t.IsDestroyed && t.LocalRotation == limb.Reached) t.LocalRotation = limb.Posed;
    }

    internal float LastDeltaTime => m_LastDt;

    internal override void OnCopied()
    {
        BuildParameters();
        // The original's hints name the original's parts.
        m_Hints = default;
        // The arrays its first play fills, made with the copy rather than in a frame.
        var layout = m_Controller?.m_Layout;
        if (layout == null) return;
        m_Parts = new BoundPart[layout.Paths.Length];
        m_PartCount = m_Parts.Length;
        AllocatePose(layout.Paths.Length);
    }

    internal override void OnEnableInternal()
    {
        Touch();
        if (!KeepStateOnDisable || !m_Initialized) Reset();
        AnimationSystem.Of(SceneObject.m_Runtime).Add(this);
    }

    internal override void OnDisableInternal()
    {
        Touch();
        AnimationSystem.Of(SceneObject.m_Runtime).Remove(this);
    }
}

/// <summary>Prefetch hints for the animators' turns (see <see cref="Animator.WarmTurn"/>).</summary>
internal static class AnimatorHints
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warm(this Animator? animator, bool fields) => Animator.WarmTurn(animator, fields);
}

/// <summary>A clip's tracks mapped to bound parts (-1: missing), and the parts it leaves at rest.</summary>
internal sealed class ClipBinding(int[] tracks, int[] rest)
{
    public readonly int[] Tracks = tracks;
    public readonly int[] Rest = rest;

    /// <summary>The binding of a track map over <paramref name="parts"/> parts.</summary>
    public static ClipBinding Of(int[] map, int parts)
    {
        var owned = new bool[parts];
        foreach (int p in map) if (p >= 0) owned[p] = true;
        var rest = new List<int>();
        for (int p = 0; p < parts; p++) if (!owned[p]) rest.Add(p);
        return new ClipBinding(map, rest.ToArray());
    }
}

/// <summary>
/// A controller's clips laid out by part path, the same for every copy whose paths each find their own part:
/// the paths in the order the clips first name them, what each path's tracks drive, and each clip's map.
/// </summary>
internal sealed class PartLayout
{
    PartLayout(int version, AnimationClip[] clips, string[] paths, bool[] position, bool[] rotation, bool[] scale, Dictionary<AnimationClip, ClipBinding> bindings)
    {
        DataVersion = version; Clips = clips; Paths = paths; Position = position; Rotation = rotation; Scale = scale; Bindings = bindings;
    }

    public readonly int DataVersion;
    public readonly AnimationClip[] Clips;
    public readonly string[] Paths;
    public readonly bool[] Position, Rotation, Scale;
    public readonly Dictionary<AnimationClip, ClipBinding> Bindings;

    /// <summary>The controller's layout for <paramref name="clips"/> (its clips now), made again after clips or curves changed.</summary>
    public static PartLayout For(AnimatorController controller, List<AnimationClip> clips)
    {
        int version = AnimationClip.s_DataVersion;
        var known = controller.m_Layout;
        if (known != null && known.DataVersion == version && Same(known.Clips, clips)) return known;
        var paths = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var position = new List<bool>();
        var rotation = new List<bool>();
        var scale = new List<bool>();
        var maps = new int[clips.Count][];
        for (int c = 0; c < clips.Count; c++)
        {
            var tracks = clips[c].m_Tracks;
            var map = maps[c] = new int[tracks.Count];
            for (int k = 0; k < map.Length; k++)
            {
                var track = tracks[k];
                if (!index.TryGetValue(track.Path, out int pi))
                {
                    pi = paths.Count;
                    index[track.Path] = pi;
                    paths.Add(track.Path);
                    position.Add(false); rotation.Add(false); scale.Add(false);
                }
                position[pi] |= track.HasPosition;
                rotation[pi] |= track.HasRotation;
                scale[pi] |= track.HasScale;
                map[k] = pi;
            }
        }
        var bindings = new Dictionary<AnimationClip, ClipBinding>();
        for (int c = 0; c < clips.Count; c++) bindings[clips[c]] = ClipBinding.Of(maps[c], paths.Count);
        var layout = new PartLayout(version, clips.ToArray(), paths.ToArray(), position.ToArray(), rotation.ToArray(), scale.ToArray(), bindings);
        controller.m_Layout = layout;
        return layout;
    }

    static bool Same(AnimationClip[] known, List<AnimationClip> clips)
    {
        if (known.Length != clips.Count) return false;
        for (int i = 0; i < known.Length; i++) if (!ReferenceEquals(known[i], clips[i])) return false;
        return true;
    }
}
