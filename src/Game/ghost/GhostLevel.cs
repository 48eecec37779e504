using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tabletop.Engine;

/// <summary>
/// What a recorded run is tied to: the level document it was played on (a hash of its text, so any edit to the
/// level makes old runs stale) and the game version (physics and tuning change between versions).
/// </summary>
public static class GhostLevel
{
    const string LEVEL_TEMPLATE = "MapLevel";
    const int HASH_BYTES = 8;

    /// <summary>The game's version as the build stamps it ("unknown" in a build without one).</summary>
    public static string GameVersion { get; } =
        (typeof(GhostLevel).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
         ?? typeof(GhostLevel).Assembly.GetName().Version?.ToString() ?? "unknown").Replace(' ', '-');

    /// <summary>The authored level a built template stands for ("MapLevel12" is 12); 0 for any other template.</summary>
    public static int NumberOf(string templateName) =>
        templateName.StartsWith(LEVEL_TEMPLATE, StringComparison.Ordinal)
        && int.TryParse(templateName.AsSpan(LEVEL_TEMPLATE.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;

    // Documents do not change under a content system: each is read once, until it forgets what it has read (a
    // level tool's runs, each a fresh loop, share one).
    static readonly Dictionary<int, string?> s_hashes = new();
    static ContentSystem? s_hashesOf;
    static object? s_hashesGeneration;

    /// <summary>The content hash of level <paramref name="level"/>'s document (16 hex digits), or null when it has none.</summary>
    public static string? HashOf(int level)
    {
        if (ContentSystem.Current is not { } content) return null;
        if (content != s_hashesOf || content.Generation != s_hashesGeneration)
        {
            s_hashes.Clear();
            s_hashesOf = content;
            s_hashesGeneration = content.Generation;
        }
        if (s_hashes.TryGetValue(level, out var known)) return known;
        var hash = ReadHash(content, level);
        s_hashes[level] = hash;
        return hash;
    }

    /// <summary>The content hash of one of the player's own levels, as it is played. The name is left out, so a renamed
    /// level keeps its runs; any other change makes them stale.</summary>
    public static string HashOf(EditorLevel level)
    {
        var unnamed = new EditorLevel();
        unnamed.Load("", level.TryMove, level.Items.ToList(), level.DebutCamPathJson, level.ExtraChildrenJson.ToList());
        unnamed.ShortName = level.ShortName;
        return HashOfText(EditorLevelFile.Write(unnamed));
    }

    static string HashOfText(string text) =>
        // Line ends differ between checkouts of the same document.
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n"))).AsSpan(0, HASH_BYTES));

    static string? ReadHash(ContentSystem content, int level)
    {
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, level);
        var file = ResourcePath.ToFile(content.Root, path, ContentSystem.TemplateExtension, out _);
        if (file is null || !File.Exists(file)) return null;
        try
        {
            return HashOfText(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[GhostLevel] - Level {level}'s document cannot be read ({Echo.Cut(e.Message)}); its runs are not kept.");
            return null;
        }
    }

    /// <summary>Null when <paramref name="run"/> can be played on this game's level, else what differs, for the player.</summary>
    public static string? Mismatch(GhostRun run)
    {
        var hash = HashOf(run.Level);
        if (hash is null) return $"this game has no level {run.Level}";
        var differs = new List<string>(2);
        if (run.GameVersion != GameVersion) differs.Add($"it was recorded with game version {run.GameVersion}, this is game version {GameVersion}");
        if (run.LevelHash != hash)
            differs.Add($"it was recorded on another version of level {run.Level} (level hash {run.LevelHash}, this game's level {run.Level} is {hash})");
        if (differs.Count > 0) return string.Join("; ", differs);
        return null;
    }
}
