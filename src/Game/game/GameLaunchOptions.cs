/// <summary>What the command line asks of the session before the main scene loads; read once by the session at creation.</summary>
public static class GameLaunchOptions
{
    /// <summary>Play this level number in debug mode (no camera intro, the debug object on); null for a normal run.</summary>
    public static int? DebugLevel;

    /// <summary>Play this level template instead of a numbered one, in debug mode (development views); null for none.</summary>
    public static string? LevelPath;

    public static void Clear() { DebugLevel = null; LevelPath = null; }
}
