namespace Engine;

/// <summary>Updates the animators of one engine: in the frame's update (game or real time) or in the fixed step.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> m_Animators = new();
    // A snapshot of the list, taken again only after it changed: callbacks may enable or disable animators.
    readonly List<Animator> m_Scratch = new();
    bool m_Changed;

    /// <summary>After navigation, before physics.</summary>
    public override int Order => SystemOrder.Animation;

    static AnimationSystem? s_Last;
    static Runtime? s_LastRuntime;

    public static AnimationSystem Of(Runtime runtime)
    {
        if (ReferenceEquals(runtime, s_LastRuntime) && s_Last != null) return s_Last;
        var a = runtime.GetOrAddSystem<AnimationSystem>();
        s_Last = a; s_LastRuntime = runtime;
        return a;
    }

    public int Count => m_Animators.Count;

    internal void Add(Animator a)
    {
        if (m_Animators.Contains(a)) return;
        m_Animators.Add(a);
        m_Changed = true;
    }

    internal void Remove(Animator a)
    {
        if (m_Animators.Remove(a)) m_Changed = true;
    }

    public override void Update(float dt)
    {
        float unscaled = MathF.Min(Runtime.Clock.UnscaledDeltaTime, Runtime.Clock.MaximumDeltaTime);
        Run(AnimatorUpdateMode.Normal, dt, AnimatorUpdateMode.UnscaledTime, unscaled);
    }

    public override void FixedStep(float dt) => Run(AnimatorUpdateMode.AnimatePhysics, dt, AnimatorUpdateMode.AnimatePhysics, dt);

    void Run(AnimatorUpdateMode mode, float dt, AnimatorUpdateMode mode2, float dt2)
    {
        if (m_Animators.Count == 0) return;
        if (m_Changed)
        {
            m_Scratch.Clear();
            m_Scratch.AddRange(m_Animators);
            m_Changed = false;
        }
        for (int i = 0; i < m_Scratch.Count; i++)
        {
            var a = m_Scratch[i];
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                if (a.UpdateMode == mode) a.Evaluate(dt);
                else if (a.UpdateMode == mode2) a.Evaluate(dt2);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public override void Shutdown()
    {
        m_Animators.Clear();
        m_Scratch.Clear();
        m_Changed = false;
        if (ReferenceEquals(s_Last, this)) { s_Last = null; s_LastRuntime = null; }
    }
}
