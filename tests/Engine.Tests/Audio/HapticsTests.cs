/*
 * Checks that the static Haptics class passes pulses to whichever device is set, falls back to
 * NullHaptics, and survives a device that throws. The device is shared static state tied to the
 * life of the Runtime, so each test needs a live one.
 */
namespace Engine.Tests.Audio;

public sealed class HapticsTests : IDisposable
{
    readonly Runtime m_Runtime = new();
    public void Dispose() => m_Runtime.Dispose();

    sealed class Broken : IHaptics { public void Pulse(HapticKind kind) => throw new InvalidOperationException("motor gone"); }

    [Fact]
    public void Pulses_reach_the_device_in_order_and_none_sends_nothing()
    {
        Assert.IsType<NullHaptics>(Haptics.Device);
        var rec = new RecordingHaptics();
        Haptics.Device = rec;
        Haptics.Pulse(HapticKind.LightImpact);
        Haptics.Pulse(HapticKind.None);
        Haptics.Pulse(HapticKind.HeavyImpact);
        Assert.Equal(new[] { HapticKind.LightImpact, HapticKind.HeavyImpact }, rec.Pulses);

        // Null is accepted and puts the silent device back.
        Haptics.Device = null!;
        Assert.IsType<NullHaptics>(Haptics.Device);
    }

    [Fact]
    public void The_device_belongs_to_one_engine()
    {
        Haptics.Device = new RecordingHaptics();
        // Disposing the engine drops its device, so the next one starts with NullHaptics. Dispose
        // runs again after the test and must tolerate that.
        m_Runtime.Dispose();
        using var next = new Runtime();
        Assert.IsType<NullHaptics>(Haptics.Device);
    }

    [Fact]
    public void A_failing_device_is_logged_and_play_goes_on()
    {
        Haptics.Device = new Broken();
        using var log = new LogCapture();
        Haptics.Pulse(HapticKind.Warning);
        Assert.Contains(log.Errors, e => e.Contains("motor gone", StringComparison.Ordinal));
    }
}
