namespace Engine;

/// <summary>
/// Frame timing of the running engine. Scaled values follow <see cref="TimeScale"/> (0 pauses, 8 runs eight
/// times faster); unscaled values follow the host's clock. Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    static Clock C => Runtime.Require().Clock;

    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float SmoothDeltaTime => C.DeltaTime;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float GameTime => C.InFixedStep ? (float)C.FixedTime : (float)C.Time;
    public static double GameTimeAsDouble => C.InFixedStep ? C.FixedTime : C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float RealtimeSinceStartup => (float)C.UnscaledTime;
    public static float FixedTime => (float)C.FixedTime;
    public static int FrameCount => C.FrameCount;
    public static bool InFixedTimeStep => C.InFixedStep;

    public static float TimeScale
    {
        get => C.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            C.TimeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
            C.FixedDeltaTime = value;
        }
    }

    /// <summary>Longest scaled frame time the fixed step catches up on; the rest is dropped.</summary>
    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }

    internal static int FrameCountSafe => Runtime.Current?.Clock.FrameCount ?? 0;
}

/// <summary>Time state of one engine instance.</summary>
public sealed class Clock
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    internal double FixedAccumulator;

    /// <summary>Whether <paramref name="owed"/> seconds of fixed time hold another fixed step (the frame loop's test).</summary>
    internal bool FixedStepDue(double owed) => owed >= FixedDeltaTime - 1e-9;
}
