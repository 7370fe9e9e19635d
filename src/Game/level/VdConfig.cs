namespace Vardon;

/// <summary>Small switches shared by the gameplay scenes.</summary>
public static class VdConfig
{
    /// <summary>Development start from the editor; never set in the game.</summary>
    public static bool EditorTest = false;

    /// <summary>
    /// Where the scene managers take the seed of the shared random numbers: the tick count of the clock,
    /// so each scene starts with a fresh seed. A tool or test that wants a repeatable scene sets its own.
    /// </summary>
    public static Func<int> RandomSeed = ClockTicks;

    /// <summary>The touch controls stay visible.</summary>
    public static bool SupportTouch() => true;

    public static int ClockTicks() => unchecked((int)DateTime.UtcNow.Ticks);
}

/// <summary>Holder of the engine event <see cref="applyDamage"/>; nothing raises or hears it.</summary>
public class VdEvents
{
    static VdEvents? s_Instance;

    public readonly ApplyDamage applyDamage = new();

    public static VdEvents GetInstance() => s_Instance ??= new VdEvents();
}
