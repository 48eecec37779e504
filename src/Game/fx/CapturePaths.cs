using Tabletop.Engine;

/// <summary>Folders the capture tools write to.</summary>
internal static class CapturePaths
{
    /// <summary>The run's data folder (the profile's, else the user's default one), created on demand.</summary>
    public static string DataFolder
    {
        get
        {
            var dir = Profile.DataDir ?? Profile.DefaultDataDir();
            Profile.EnsureFolder(dir);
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
