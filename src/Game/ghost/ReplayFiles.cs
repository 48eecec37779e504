using Tabletop.Engine;

/// <summary>
/// Replay files: runs written as text into the "replays" folder of the player's data folder (the profile folder
/// when one is given). A name is always taken inside that folder; one that leads out of it (an absolute path
/// elsewhere, "..", a link) is refused, an existing file is never overwritten, and a file is written whole or not
/// at all. Reading refuses a file too large to be a replay before reading it.
/// </summary>
public static class ReplayFiles
{
    public const string FOLDER_NAME = "replays";

    /// <summary>The replays folder of the profile (absolute), or null before a profile is set.</summary>
    public static string? Folder => Profile.DataDir is { } data ? Path.Combine(data, FOLDER_NAME) : null;

    /// <summary>The full path of <paramref name="name"/> inside the replays folder; null with the reason when the name
    /// is not a file name there.</summary>
    public static string? Resolve(string? name, out string? error)
    {
        error = null;
        var folder = Folder;
        if (folder is null) { error = "no data folder is set"; return null; }
        if (string.IsNullOrWhiteSpace(name)) { error = "the file name is empty"; return null; }
        if (name.Length > 255 || name.Any(c => char.IsControl(c))) { error = $"{Echo.Quote(name, 64)} is not a file name"; return null; }
        string full;
        try { full = Path.GetFullPath(name, folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        { error = $"{Echo.Quote(name, 64)} is not a file name"; return null; }
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        { error = $"{Echo.Quote(name, 64)} leads outside the replays folder {Echo.Quote(folder, Echo.MaxPathLength)}"; return null; }
        // A link inside the folder may point anywhere, a dangling one too.
        for (var p = full; p.Length > root.Length; p = Path.GetDirectoryName(p)!)
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (info.LinkTarget is not null) { error = $"{Echo.Quote(name, 64)} goes through a link, which may lead outside the replays folder"; return null; }
        }
        return full;
    }

    /// <summary>Reads the run in <paramref name="name"/>; null with the reason (for the player) when it cannot be read,
    /// is not a run, or was recorded on another level or game version.</summary>
    public static GhostRun? Read(string name, out string? error)
    {
        var full = Resolve(name, out error);
        if (full is null) return null;
        string text;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) { error = $"there is no replay {Echo.Quote(name, 64)} in {Echo.Quote(Folder, Echo.MaxPathLength)}"; return null; }
            if (info.Length > GhostRun.MaxTextLength) { error = $"the file is {info.Length} bytes, more than a replay can be"; return null; }
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { error = $"it cannot be read: {Echo.Cut(e.Message, Echo.MaxPathLength)}"; return null; }
        var run = GhostRun.Parse(text, out error);
        if (run is null) { error = "it is damaged: " + error; return null; }
        if (GhostLevel.Mismatch(run) is { } differs) { error = differs; return null; }
        return run;
    }

    /// <summary>Writes <paramref name="run"/> to <paramref name="name"/> in the replays folder; the full path, or null
    /// with the reason. An existing file is left as it is.</summary>
    public static string? Write(GhostRun run, string name, out string? error)
    {
        var full = Resolve(name, out error);
        if (full is null) return null;
        if (File.Exists(full) || Directory.Exists(full)) { error = $"{Echo.Quote(full, Echo.MaxPathLength)} already exists; choose another name or delete it first"; return null; }
        string tmp = full + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // A new file of our own (never a file or link already there), moved into place once it is whole.
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new StreamWriter(f))
                w.Write(run.ToText());
            File.Move(tmp, full, overwrite: false);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            error = $"it cannot be written: {Echo.Cut(e.Message, Echo.MaxPathLength)}";
            return null;
        }
    }
}
