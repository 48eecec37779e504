namespace Tabletop.Engine;

/// <summary>
/// Keys every run honours after each frame: Esc quits through the loop's normal shutdown (so quit hooks
/// run), the fullscreen action (F11 unless rebound) switches the window between fullscreen and windowed. A text
/// field being edited keeps Esc for itself.
/// </summary>
public static class HostKeys
{
    /// <summary>Fullscreen on and off; the settings can rebind it.</summary>
    public static readonly InputAction Fullscreen = Bindings.Define("fullscreen", Key.F11);

    static HostKeys() => GameLoop.ResetHooks += static () => QuitOnEscape = true;

    /// <summary>False while the game gives Esc a meaning of its own (a pause menu, a question before quitting);
    /// closing the window still quits.</summary>
    public static bool QuitOnEscape { get; set; } = true;

    /// <summary>Called after every frame with the host's fullscreen switch (null without a window).</summary>
    public static void AfterFrame(Action? toggleFullscreen)
    {
        bool typing = Input.TextEntryActive;
        if (QuitOnEscape && Input.KeyPressed(Key.Escape) && !typing)
        {
            Log.Info("[HostKeys] - Esc pressed: quitting.");
            GameLoop.Quit();
        }
        if (Fullscreen.Pressed && toggleFullscreen is not null) toggleFullscreen();
    }
}
