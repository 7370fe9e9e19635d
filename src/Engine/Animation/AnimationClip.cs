using System.Numerics;

namespace Engine;

/// <summary>A local transform value of a part that a clip can drive (rotations as Euler degrees).</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>
/// A call made when a clip's playback passes <see cref="Time"/> (seconds into the clip): the method
/// <see cref="FunctionName"/> on the behaviours of the animated object, with no argument or with the parameter
/// that matches its one parameter type (string, float, int, an <see cref="AnimationEvent"/>, or any other type
/// from <see cref="ObjectReferenceParameter"/>).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public object? ObjectReferenceParameter { get; set; }

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>The state that was playing when the event fired (set at delivery).</summary>
    public AnimatorStateInfo AnimatorStateInfo { get; internal set; }

    // The methods this event calls on the behaviour types it met, for the name it had when a clip took it: each
    // slot is written once, under the dispatch's lock, before the count that shows it (deliveries on other
    // engines' threads read without the lock). Made when a clip takes the event, so that no frame allocates it.
    internal string? m_CallsName;
    internal Type?[]? m_CallTypes;
    internal Action<Behaviour, AnimationEvent>?[]? m_Calls;
    internal int m_CallCount;

    internal void PrepareCalls()
    {
        if (m_CallTypes != null) return;
        m_CallsName = FunctionName;
        m_Calls = new Action<Behaviour, AnimationEvent>?[16];
        m_CallTypes = new Type?[16];
    }
}

/// <summary>
/// Velocity of the animated object authored for a motion, over its normalized time (0 to 1): metres per second
/// along the object's own axes and degrees per second of turning about its up axis, at playback speed 1.
/// </summary>
public sealed class RootMotionCurves
{
    public AnimationCurve? VelocityX { get; set; }
    public AnimationCurve? VelocityY { get; set; }
    public AnimationCurve? VelocityZ { get; set; }
    public AnimationCurve? TurnRate { get; set; }

    public static RootMotionCurves Constant(Vector3 velocity, float turnRate = 0f) => new()
    {
        VelocityX = velocity.X != 0 ? AnimationCurve.Constant(0, 1, velocity.X) : null,
        VelocityY = velocity.Y != 0 ? AnimationCurve.Constant(0, 1, velocity.Y) : null,
        VelocityZ = velocity.Z != 0 ? AnimationCurve.Constant(0, 1, velocity.Z) : null,
        TurnRate = turnRate != 0 ? AnimationCurve.Constant(0, 1, turnRate) : null,
    };

    internal void Sample(float normalized, out Vector3 velocity, out float turn)
    {
        velocity = new Vector3(VelocityX?.Evaluate(normalized) ?? 0f, VelocityY?.Evaluate(normalized) ?? 0f, VelocityZ?.Evaluate(normalized) ?? 0f);
        turn = TurnRate?.Evaluate(normalized) ?? 0f;
    }
}

/// <summary>Something a state plays: a clip or a blend tree.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";

    /// <summary>Adds the clips this motion plays, with their share of <paramref name="weight"/>.</summary>
    internal abstract void Collect(Animator animator, float weight, List<ClipWeight> into);

    internal abstract bool IsLooping { get; }

    internal abstract void CollectClips(HashSet<AnimationClip> into);

    /// <summary>Adds the clips this motion plays that <paramref name="into"/> lacks, in order.</summary>
    internal abstract void GatherClips(List<AnimationClip> into);
}

internal readonly record struct ClipWeight(AnimationClip Clip, float Weight);

/// <summary>
/// Keyed curves for named parts of the animated object (paths of child names below it, "" for itself), a
/// length, looping, events and optional root motion.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal readonly List<PartTrack> m_Tracks = new();
    internal readonly List<AnimationEvent> m_Events = new();
    float m_Length = 1f;

    public AnimationClip(string name = "Clip", float length = 1f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds at playback speed 1.</summary>
    public float Length
    {
        get => m_Length;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "clip length must be positive");
            m_Length = value;
            Changed();
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set { m_Loop = value; Changed(); }
    }

    bool m_Loop;

    /// <summary>Bumped by every change of a clip, its events or a curve, so that animators holding a still pose sample it again and steps taken ahead are taken again.</summary>
    internal static int s_DataVersion;

    internal static void Changed() => Interlocked.Increment(ref s_DataVersion);

    public RootMotionCurves? RootMotion { get; set; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_Events;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!float.IsFinite(e.Time) || e.Time < 0f || e.Time > m_Length)
            throw new ArgumentOutOfRangeException(nameof(e), "event time must lie within the clip (0 to " + m_Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s)");
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("an event needs a function name", nameof(e));
        int i = m_Events.Count;
        while (i > 0 && m_Events[i - 1].Time > e.Time) i--;
        e.PrepareCalls();
        m_Events.Insert(i, e);
        Changed(); // a step taken ahead on a worker may have read the list
    }

    public AnimationEvent AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent(time, functionName);
        AddEvent(e);
        return e;
    }

    /// <summary>Drives one local value of the part at <paramref name="path"/> (time in seconds).</summary>
    public void SetCurve(string path, AnimatedProperty property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        var track = m_Tracks.Find(t => t.Path == path);
        if (track == null)
        {
            if (curve == null) return;
            track = new PartTrack(path);
            m_Tracks.Add(track);
        }
        track.Set((int)property, curve);
        Changed();
    }

    public IEnumerable<string> AnimatedPaths => m_Tracks.Select(t => t.Path);

    internal override void Collect(Animator animator, float weight, List<ClipWeight> into) => into.Add(new ClipWeight(this, weight));

    internal override bool IsLooping => Loop;

    internal override void CollectClips(HashSet<AnimationClip> into) => into.Add(this);

    internal override void GatherClips(List<AnimationClip> into)
    {
        for (int i = 0; i < into.Count; i++) if (ReferenceEquals(into[i], this)) return;
        into.Add(this);
    }
}

/// <summary>The curves of one part in one clip.</summary>
internal sealed class PartTrack
{
    public PartTrack(string path) { Path = path; }

    public readonly string Path;
    public readonly AnimationCurve?[] Curves = new AnimationCurve?[9];

    public bool HasPosition { get; private set; }
    public bool HasRotation { get; private set; }
    public bool HasScale { get; private set; }

    public void Set(int property, AnimationCurve? curve)
    {
        Curves[property] = curve;
        HasPosition = Curves[0] != null || Curves[1] != null || Curves[2] != null;
        HasRotation = Curves[3] != null || Curves[4] != null || Curves[5] != null;
        HasScale = Curves[6] != null || Curves[7] != null || Curves[8] != null;
    }

    public Vector3 Sample(int first, float t, Vector3 rest) => new(
        Curves[first]?.Evaluate(t) ?? rest.X,
        Curves[first + 1]?.Evaluate(t) ?? rest.Y,
        Curves[first + 2]?.Evaluate(t) ?? rest.Z);
}
