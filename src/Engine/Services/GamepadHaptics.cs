using Raylib_cs;

namespace Tabletop.Engine;

/// <summary>Rumbles the first gamepad. Only the windowed host installs it: raylib is asked nothing unless its
/// window is open, and nothing is sent while no pad is connected.</summary>
public sealed class GamepadHaptics : IHapticsBackend
{
    public int Gamepad { get; init; }

    public void Pulse(HapticPulse pulse)
    {
        if (!Raylib.IsWindowReady() || !Raylib.IsGamepadAvailable(Gamepad)) return;
        // Short and weak for a bump, longer and stronger for a win.
        if (pulse == HapticPulse.LightImpact) Raylib.SetGamepadVibration(Gamepad, 0.25f, 0.25f, 0.05f);
        else Raylib.SetGamepadVibration(Gamepad, 0.5f, 0.5f, 0.12f);
    }
}
