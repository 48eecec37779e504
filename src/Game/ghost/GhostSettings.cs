using Tabletop.Engine;

/// <summary>Whether a level shows the ghost of its best run; on unless the player turned it off.</summary>
public static class GhostSettings
{
    public const string ENABLED_KEY = "ghost.enabled";

    public static bool Enabled
    {
        get => Store.GetInt(ENABLED_KEY, 1) != 0;
        set { Store.SetInt(ENABLED_KEY, value ? 1 : 0); Store.Flush(); }
    }
}
