using System.Numerics;

namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on a parameter: If / IfNot for bools and triggers, Greater / Less for floats and ints, Equals / NotEqual for ints.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>
/// A way out of a state. It is taken when all its conditions hold and, with <see cref="HasExitTime"/>, when
/// playback passes <see cref="ExitTime"/> (normalized; below 1 on a looping state it is tested each loop). It
/// blends into the destination over <see cref="Duration"/> (seconds with <see cref="HasFixedDuration"/>, else a
/// share of the source state's length). Triggers it tests are used up when it is taken. Without conditions and
/// exit time it is taken at once.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState? destination, bool exit)
    {
        Destination = destination;
        IsExit = exit;
    }

    public AnimatorState? Destination { get; }
    /// <summary>Leads back to the layer's default state.</summary>
    public bool IsExit { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; } = 0.1f;
    public bool HasFixedDuration { get; set; } = true;
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f) =>
        AddCondition(mode, threshold, parameter);

    public AnimatorStateTransition After(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition Blend(float duration, bool fixedDuration = true)
    {
        Duration = MathF.Max(0f, duration);
        HasFixedDuration = fixedDuration;
        return this;
    }
}

/// <summary>A state of a layer: a motion played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, Motion? motion, string layerName)
    {
        Name = name;
        Motion = motion;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layerName + "." + name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    public Motion? Motion { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the speed, when set.</summary>
    public string? SpeedParameter { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Root motion of this state; when null, that of its motion (clips carry their own).</summary>
    public RootMotionCurves? RootMotion { get; set; }
    public List<AnimatorStateTransition> Transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination, false);
        Transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition(null, true);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>The states of a layer, its default state and the transitions that may leave any state.</summary>
public sealed class AnimatorStateMachine
{
    readonly string m_LayerName;

    internal AnimatorStateMachine(string layerName) { m_LayerName = layerName; }

    public List<AnimatorState> States { get; } = new();
    public AnimatorState? DefaultState { get; set; }
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    /// <summary>Adds a state; the first one becomes the default.</summary>
    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        if (States.Exists(s => s.Name == name)) throw new ArgumentException("state '" + name + "' already exists in layer " + m_LayerName, nameof(name));
        var s = new AnimatorState(name, motion, m_LayerName);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination, false);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? Find(string name) => States.Find(s => s.Name == name);
}

public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(name);
    }

    public string Name { get; }
    public AnimatorStateMachine StateMachine { get; }
    /// <summary>Weight at start (the base layer always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>Call <see cref="IAnimatorIKHandler.OnAnimatorIK"/> for this layer.</summary>
    public bool IKPass
    {
        get => m_IKPass;
        set
        {
            if (m_IKPass == value) return;
            m_IKPass = value;
            Interlocked.Increment(ref s_IKPassVersion);
        }
    }

    bool m_IKPass;

    /// <summary>Bumped whenever a layer's IK pass is switched, so animators can keep whether any of theirs has one.</summary>
    internal static int s_IKPassVersion;
}

/// <summary>
/// Parameters and layers of state machines, shared by any number of animators. Higher layers override the base
/// layer, by their weight, on the parts their current motions animate.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller") { Name = name; }

    public string Name { get; set; }
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorControllerLayer> Layers { get; } = new();

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (Parameters.Exists(p => p.Name == name)) throw new ArgumentException("parameter '" + name + "' already exists", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        Parameters.Add(p);
        return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float value = 0f)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.DefaultFloat = value;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int value = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.DefaultInt = value;
        return p;
    }

    public AnimatorControllerParameter AddBool(string name, bool value = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.DefaultBool = value;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    public AnimatorControllerLayer AddLayer(string name)
    {
        if (Layers.Exists(l => l.Name == name)) throw new ArgumentException("layer '" + name + "' already exists", nameof(name));
        var l = new AnimatorControllerLayer(name);
        Layers.Add(l);
        return l;
    }

    /// <summary>The part layout its animators share (made by the first that binds).</summary>
    internal PartLayout? m_Layout;

    /// <summary>Every clip used by any state, each once, in the order <see cref="AnimationClips"/> gives them.</summary>
    internal void GatherClips(List<AnimationClip> into)
    {
        into.Clear();
        foreach (var l in Layers)
            foreach (var s in l.StateMachine.States)
                s.Motion?.GatherClips(into);
    }

    /// <summary>Every clip used by any state.</summary>
    public IReadOnlyCollection<AnimationClip> AnimationClips
    {
        get
        {
            var set = new HashSet<AnimationClip>();
            foreach (var l in Layers)
                foreach (var s in l.StateMachine.States)
                    s.Motion?.CollectClips(set);
            return set;
        }
    }
}

public enum BlendTreeType
{
    /// <summary>One parameter; children at thresholds, the two around the value share the weight.</summary>
    Simple1D,
    /// <summary>Two parameters; children at directions (and optionally one at the centre).</summary>
    SimpleDirectional2D,
    /// <summary>Two parameters; children anywhere, weighted by inverse squared distance.</summary>
    FreeformCartesian2D,
}

/// <summary>Blends child motions by parameters; children play in step (one normalized time).</summary>
public sealed class BlendTree : Motion
{
    public BlendTree(string name, BlendTreeType type, string parameter, string? parameterY = null)
    {
        Name = name;
        Type = type;
        Parameter = parameter;
        ParameterY = parameterY;
        if (type != BlendTreeType.Simple1D && string.IsNullOrEmpty(parameterY))
            throw new ArgumentException("a 2-D blend tree needs a second parameter", nameof(parameterY));
    }

    public BlendTreeType Type { get; }
    public string Parameter { get; }
    public string? ParameterY { get; }
    public List<ChildMotion> Children { get; } = new();

    public BlendTree AddChild(Motion motion, float threshold)
    {
        ArgumentNullException.ThrowIfNull(motion);
        Children.Add(new ChildMotion(motion, threshold, Vector2.Zero));
        Children.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    public BlendTree AddChild(Motion motion, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(motion);
        Children.Add(new ChildMotion(motion, 0f, position));
        return this;
    }

    internal override bool IsLooping
    {
        get
        {
            foreach (var c in Children) if (c.Motion.IsLooping) return true;
            return false;
        }
    }

    internal override void GatherClips(List<AnimationClip> into)
    {
        foreach (var c in Children) c.Motion.GatherClips(into);
    }

    internal override void CollectClips(HashSet<AnimationClip> into)
    {
        foreach (var c in Children) c.Motion.CollectClips(into);
    }

    internal override void Collect(Animator animator, float weight, List<ClipWeight> into)
    {
        int n = Children.Count;
        if (n == 0 || weight <= 0f) return;
        Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
        if (Type == BlendTreeType.Simple1D) Weights1D(animator.GetFloatSafe(Parameter), w);
        else
        {
            var p = new Vector2(animator.GetFloatSafe(Parameter), animator.GetFloatSafe(ParameterY!));
            if (Type == BlendTreeType.SimpleDirectional2D) WeightsDirectional(p, w);
            else WeightsFreeform(p, w);
        }
        for (int i = 0; i < n; i++)
            if (w[i] > 1e-6f) Children[i].Motion.Collect(animator, weight * w[i], into);
    }

    void Weights1D(float v, Span<float> w)
    {
        int n = Children.Count;
        if (v <= Children[0].Threshold) { w[0] = 1f; return; }
        if (v >= Children[n - 1].Threshold) { w[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = Children[i].Threshold, b = Children[i + 1].Threshold;
            if (v < a || v > b) continue;
            float t = b > a ? (v - a) / (b - a) : 0f;
            w[i] = 1f - t;
            w[i + 1] = t;
            return;
        }
    }

    void WeightsDirectional(Vector2 p, Span<float> w)
    {
        int n = Children.Count;
        int center = -1;
        for (int i = 0; i < n; i++) if (Children[i].Position.LengthSquared() < 1e-8f) { center = i; break; }
        float len = p.Length();
        if (len < 1e-5f)
        {
            if (center >= 0) w[center] = 1f;
            else WeightsFreeform(p, w);
            return;
        }
        float angle = MathF.Atan2(p.Y, p.X);
        // The two directional children around the input's direction.
        int left = -1, right = -1;
        float bestLeft = float.PositiveInfinity, bestRight = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (i == center) continue;
            float a = MathF.Atan2(Children[i].Position.Y, Children[i].Position.X);
            float ccw = Wrap(a - angle);      // how far counter-clockwise the child lies
            float cw = Wrap(angle - a);
            if (ccw < bestLeft) { bestLeft = ccw; left = i; }
            if (cw < bestRight) { bestRight = cw; right = i; }
        }
        if (left < 0) { if (center >= 0) w[center] = 1f; return; }
        float span = bestLeft + bestRight;
        float tl = span > 1e-6f ? bestRight / span : 1f; // share of the left child
        if (left == right) tl = 1f;
        float radius = Children[left].Position.Length() * tl + Children[right].Position.Length() * (1f - tl);
        float outer = center >= 0 ? MathUtil.Clamp01(radius > 1e-6f ? len / radius : 1f) : 1f;
        w[left] += outer * tl;
        w[right] += outer * (1f - tl);
        if (center >= 0) w[center] += 1f - outer;

        static float Wrap(float a)
        {
            while (a < 0f) a += MathF.Tau;
            while (a >= MathF.Tau) a -= MathF.Tau;
            return a;
        }
    }

    void WeightsFreeform(Vector2 p, Span<float> w)
    {
        int n = Children.Count;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float d2 = Vector2.DistanceSquared(p, Children[i].Position);
            if (d2 < 1e-10f)
            {
                w.Clear();
                w[i] = 1f;
                return;
            }
            w[i] = 1f / d2;
            sum += w[i];
        }
        for (int i = 0; i < n; i++) w[i] /= sum;
    }
}

public sealed record ChildMotion(Motion Motion, float Threshold, Vector2 Position);
