using Tabletop.Engine;

namespace Zelk;

/// <summary>The device's default one-shot vibration, whatever kind is asked for.</summary>
public class VibrationAndroidNative : IVibrationBase // name kept: the framework's phone back end, kept as the framework has it; the game's pulses go through the engine's haptics
{
    public void Init() { }

    public void PlayVibration(int type) => Haptics.Play(HapticPulse.MediumImpact);
}
