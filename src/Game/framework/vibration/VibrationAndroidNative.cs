using Tabletop.Engine;

namespace Zelk;

/// <summary>The device's default one-shot vibration, whatever kind is asked for.</summary>
public class VibrationAndroidNative : IVibrationBase
{
    public void Init() { }

    public void PlayVibration(int type) => Haptics.Play(HapticPulse.MediumImpact);
}
