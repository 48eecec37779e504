/// <summary>Whether a level shows the ghost of its best run: the player's "ghosts" setting, on unless turned off.</summary>
public static class GhostSettings
{
    public static bool Enabled
    {
        get => GameSettings.On(GameSettings.Ghosts);
        set => GameSettings.Set(GameSettings.Ghosts, value);
    }
}
