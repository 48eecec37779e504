using Tabletop.Engine;

/// <summary>Folders the capture tools write to.</summary>
internal static class CapturePaths
{
    /// <summary>The game's data folder ($XDG_DATA_HOME/tabletop-dash or ~/.local/share/tabletop-dash), created on demand.</summary>
    public static string DataFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            var dir = Path.Combine(root, "tabletop-dash");
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Cannot create the data folder \"{dir}\": {e.Message}"); }
            return dir;
        }
    }

    /// <summary>The special folder's path, or the data folder when this system has no such folder.</summary>
    public static string SpecialFolder(Environment.SpecialFolder folder, string tag)
    {
        var path = Environment.GetFolderPath(folder);
        if (!string.IsNullOrEmpty(path)) return path;
        var fallback = DataFolder;
        Log.Warning($"[{tag}] - This system has no \"{folder}\" folder; saving under \"{fallback}\" instead.");
        return fallback;
    }
}
