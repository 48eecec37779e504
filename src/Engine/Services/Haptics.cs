namespace Tabletop.Engine;

public enum HapticPulse { LightImpact, MediumImpact }

/// <summary>Plays one haptic pulse on some device.</summary>
public interface IHapticsBackend
{
    void Pulse(HapticPulse pulse);
}

/// <summary>No device: pulses are dropped.</summary>
public sealed class NullHaptics : IHapticsBackend
{
    public static readonly NullHaptics Instance = new();
    public void Pulse(HapticPulse pulse) { }
}

/// <summary>Keeps every pulse in order, for tests.</summary>
public sealed class RecordingHaptics : IHapticsBackend
{
    public List<HapticPulse> Pulses { get; } = new();
    public void Pulse(HapticPulse pulse) => Pulses.Add(pulse);
}

/// <summary>Light and medium haptic pulses through the installed back end (nothing by default; the windowed
/// host installs a gamepad one). A loop reset goes back to the silent back end, so hosts and tests install
/// theirs after creating the loop. A back end that throws is logged and replaced by the silent one.</summary>
public static class Haptics
{
    static IHapticsBackend s_backend = NullHaptics.Instance;

    static Haptics() => GameLoop.ResetHooks += static () => s_backend = NullHaptics.Instance;

    public static IHapticsBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? NullHaptics.Instance;
    }

    public static void LightImpact() => Play(HapticPulse.LightImpact);
    public static void MediumImpact() => Play(HapticPulse.MediumImpact);

    public static void Play(HapticPulse pulse)
    {
        if (pulse is not (HapticPulse.LightImpact or HapticPulse.MediumImpact))
        {
            Log.Warning($"[Haptics] - Unknown pulse {(int)pulse} ignored.");
            return;
        }
        try { s_backend.Pulse(pulse); }
        catch (Exception e)
        {
            Log.Error($"[Haptics] - Back end {s_backend.GetType().Name} failed, haptics are off for this run: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
            s_backend = NullHaptics.Instance;
        }
    }
}
