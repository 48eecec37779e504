using Tabletop.Engine;

/// <summary>
/// The game's remappable actions with their default keys and pad buttons. Code reads these instead of naming
/// keys, so what the settings bind is what plays.
/// </summary>
public static class GameActions
{
    public static readonly InputAction AimLeft = Bindings.Define("aim_left", Key.Left, Key.A);
    public static readonly InputAction AimRight = Bindings.Define("aim_right", Key.Right, Key.D);
    /// <summary>Hold to charge a launch, let go to launch.</summary>
    public static readonly InputAction Charge = Bindings.Define("charge", Key.Space, Key.None, PadButton.South);
    /// <summary>Held while aiming: the aim moves slower.</summary>
    public static readonly InputAction FineAim = Bindings.Define("fine_aim", Key.LeftShift, Key.RightShift);
    /// <summary>Drops the aim being made. Shares Esc with pause: one is read while aiming, the other otherwise.</summary>
    public static readonly InputAction Cancel = Bindings.Define("cancel", Key.Escape, Key.None, PadButton.East);
    public static readonly InputAction Restart = Bindings.Define("restart", Key.Backspace, Key.None, PadButton.Select);
    public static readonly InputAction Pause = Bindings.Define("pause", Key.Escape, Key.None, PadButton.Start);
    public static readonly InputAction Mute = Bindings.Define("mute", Key.M);
    public static readonly InputAction Fullscreen = HostKeys.Fullscreen;

    /// <summary>In the order the settings window lists them.</summary>
    public static readonly InputAction[] All = { AimLeft, AimRight, Charge, FineAim, Cancel, Restart, Pause, Mute, Fullscreen };
}
