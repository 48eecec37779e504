/*
 * Checks that haptic pulses reach the backend held in the static Haptics.Backend, and that a
 * missing or failing backend falls back to NullHaptics.Instance. RecordingHaptics shows what
 * arrived, and FailingHaptics throws on each pulse.
 */
namespace Tabletop.Engine.Tests.Services;

public class HapticsTests
{
    sealed class FailingHaptics : IHapticsBackend
    {
        /// <summary>
        /// Raised before the throw, so failed attempts are counted too.
        /// </summary>
        public int Calls;
        public void Pulse(HapticPulse pulse) { Calls++; throw new InvalidOperationException("pad unplugged"); }
    }

    [Fact]
    public void Pulses_reach_the_installed_backend_in_order()
    {
        using var host = new HeadlessHost();
        var rec = new RecordingHaptics();
        Haptics.Backend = rec;
        Haptics.LightImpact();
        Haptics.MediumImpact();
        Haptics.LightImpact();
        Assert.Equal(new[] { HapticPulse.LightImpact, HapticPulse.MediumImpact, HapticPulse.LightImpact }, rec.Pulses);

        using var log = Log.Capture();
        // 9 is not a defined pulse. It is stopped before the backend, so the recorder still holds
        // three entries, and one warning is logged.
        Haptics.Play((HapticPulse)9);
        Assert.Equal(3, rec.Pulses.Count);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Failing_backend_is_logged_once_and_switched_off()
    {
        using var host = new HeadlessHost();
        var bad = new FailingHaptics();
        Haptics.Backend = bad;
        using var log = Log.Capture();
        Haptics.MediumImpact();
        Haptics.MediumImpact();
        // The first failure swaps the backend out, so the second pulse never reaches it.
        Assert.Equal(1, bad.Calls);
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("pad unplugged"));
        Assert.Same(NullHaptics.Instance, Haptics.Backend);
    }

    [Fact]
    public void Loop_reset_restores_the_silent_backend()
    {
        using var host = new HeadlessHost();
        Haptics.Backend = new RecordingHaptics();
        GameLoop.Reset();
        Assert.Same(NullHaptics.Instance, Haptics.Backend);
        // Assigning null selects the silent backend, so a reader of the property need not expect
        // null here.
        Haptics.Backend = null!;
        Assert.Same(NullHaptics.Instance, Haptics.Backend);
    }
}
