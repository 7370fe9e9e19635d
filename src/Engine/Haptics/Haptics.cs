namespace Engine;

/// <summary>Kinds of haptic pulse a device can play.</summary>
public enum HapticKind { None, Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>A haptic motor.</summary>
public interface IHaptics
{
    void Pulse(HapticKind kind);
}

/// <summary>No motor: pulses go nowhere.</summary>
public sealed class NullHaptics : IHaptics
{
    public static readonly NullHaptics Instance = new();
    public void Pulse(HapticKind kind) { }
}

/// <summary>Keeps every pulse it is sent, in order (for tests).</summary>
public sealed class RecordingHaptics : IHaptics
{
    readonly List<HapticKind> m_Pulses = new();
    public IReadOnlyList<HapticKind> Pulses => m_Pulses;
    public void Pulse(HapticKind kind) => m_Pulses.Add(kind);
    public void Clear() => m_Pulses.Clear();
}

/// <summary>Holds the haptic device of one engine.</summary>
public sealed class HapticsSystem : EngineSystem
{
    IHaptics m_Device = NullHaptics.Instance;

    public override int Order => SystemOrder.Haptics;

    public IHaptics Device
    {
        get => m_Device;
        set => m_Device = value ?? NullHaptics.Instance;
    }
}

/// <summary>Haptic pulses of the running engine; the device is a no-op until a backend or test sets one.</summary>
public static class Haptics
{
    public static IHaptics Device
    {
        get => Runtime.Require().GetOrAddSystem<HapticsSystem>().Device;
        set => Runtime.Require().GetOrAddSystem<HapticsSystem>().Device = value;
    }

    /// <summary>Sends one pulse; <see cref="HapticKind.None"/> sends nothing. A failing device is logged, not thrown.</summary>
    public static void Pulse(HapticKind kind)
    {
        if (kind == HapticKind.None) return;
        try { Device.Pulse(kind); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
