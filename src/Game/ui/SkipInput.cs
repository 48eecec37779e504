using Tabletop.Engine;

/// <summary>What skips a wait the player did not ask for (the logo, the camera's fly-over, the level banner): a
/// click, Enter, Space or the pad's A.</summary>
public static class SkipInput
{
    public static bool Pressed =>
        Input.PointerPressed || Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space) || Input.GamepadSouthPressed;
}
