/// <summary>What the command line asks of the session before the main scene loads; read once by the session at creation.</summary>
public static class GameLaunchOptions
{
    /// <summary>Play this level number in debug mode (no camera intro, the debug object on); null for a normal run.</summary>
    public static int? DebugLevel;

    /// <summary>Play this level template instead of a numbered one, in debug mode (development views); null for none.</summary>
    public static string? LevelPath;

    /// <summary>Open the main scene on the title instead of straight in the stored level: the boot asks for it on
    /// its way to the main scene, unless <see cref="SkipTitle"/> holds. Read once by the session at creation.</summary>
    public static bool ShowTitle;

    /// <summary>Runs without a player (headless or a counted number of frames) go past the title.</summary>
    public static bool SkipTitle;

    public static void Clear() { DebugLevel = null; LevelPath = null; ShowTitle = false; SkipTitle = false; }
}
