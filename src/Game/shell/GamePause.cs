using Tabletop.Engine;

/// <summary>
/// Stops the world and starts it again exactly where it was: with the time scale at 0 no physics step runs and
/// tweens, timers and delayed calls stand still, so a resumed roll goes on as if the pause had not been.
/// Everything that reads input for the world asks <see cref="IsPaused"/> first; the loops the sounds keep are
/// silenced while it holds.
/// </summary>
public static class GamePause
{
    static bool s_paused;
    static float s_scale = 1f;

    static GamePause() => GameLoop.ResetHooks += static () => { s_paused = false; s_scale = 1f; };

    public static bool IsPaused => s_paused;

    public static void Pause()
    {
        if (s_paused) return;
        s_paused = true;
        s_scale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    public static void Resume()
    {
        if (!s_paused) return;
        s_paused = false;
        Time.TimeScale = s_scale;
    }
}
