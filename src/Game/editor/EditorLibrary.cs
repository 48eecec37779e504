using System.Text.RegularExpressions;
using Tabletop.Engine;

/// <summary>
/// The player's own levels: files "levels/NAME.json" in the data folder (the profile folder with --profile), each with
/// its proof's solution "NAME.solution.txt" beside it. Names are checked so no name leads outside the folder; a file
/// that is a link leading out is refused; nothing is ever overwritten unless the caller says the player agreed.
/// </summary>
public static partial class EditorLibrary
{
    public const string FolderName = "levels";
    public const string Extension = ".json";
    public const string SolutionExtension = ".solution.txt";

    public enum SaveResult { Saved, Exists, Failed }

    /// <summary>For tests: the folder to use instead of the data folder's.</summary>
    public static string? FolderOverride;

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9 _\-]{0,39}$")]
    private static partial Regex NamePattern();

    public static string Folder => FolderOverride ?? Path.Combine(Profile.DataDir ?? Profile.DefaultDataDir(), FolderName);

    /// <summary>Null when <paramref name="name"/> can be a level's file name; otherwise why not.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return EditorTexts.Get("name.empty");
        if (!NamePattern().IsMatch(name) || name.EndsWith(' ')) return EditorTexts.Format("name.bad", EditorLevel.MaxNameLength);
        return null;
    }

    /// <summary>The names of the saved levels, sorted.</summary>
    public static List<string> List()
    {
        var names = new List<string>();
        if (!Directory.Exists(Folder)) return names;
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder, "*" + Extension, SearchOption.TopDirectoryOnly))
            {
                var n = Path.GetFileName(f)[..^Extension.Length];
                if (CheckName(n) is null) names.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[EditorLibrary] - The levels folder cannot be read: {e.Message}"); }
        names.Sort(StringComparer.OrdinalIgnoreCase);
        return names;
    }

    public static bool Exists(string name) => PathFor(name, Extension, out _) is { } p && File.Exists(p);

    /// <summary>The file of <paramref name="name"/> in the folder, or null with the reason (a bad name, a link leading out).</summary>
    public static string? PathFor(string name, string extension, out string? reason)
    {
        reason = CheckName(name);
        if (reason is not null) return null;
        var full = ResourcePath.ToFile(Folder, name, extension, out var why);
        if (full is null) reason = EditorTexts.Format("file.outside", name);
        return full;
    }

    /// <summary>Writes the level (and the proof's solution when given). An existing file is replaced only with
    /// <paramref name="overwrite"/>; otherwise <see cref="SaveResult.Exists"/> asks the caller to ask the player.</summary>
    public static SaveResult Save(EditorLevel level, string name, bool overwrite, string? solution, out string? reason)
    {
        var path = PathFor(name, Extension, out reason);
        if (path is null) return SaveResult.Failed;
        if (File.Exists(path) && !overwrite) { reason = EditorTexts.Format("file.exists", name); return SaveResult.Exists; }
        if (!Profile.EnsureFolder(Folder)) { reason = EditorTexts.Get("file.noFolder"); return SaveResult.Failed; }
        if (!WriteAtomic(path, EditorLevelFile.Write(level), out reason)) return SaveResult.Failed;
        var solutionPath = PathFor(name, SolutionExtension, out _);
        if (solutionPath is not null)
        {
            if (solution is not null) WriteAtomic(solutionPath, solution, out _);
            else TryDelete(solutionPath);
        }
        Log.Info($"[EditorLibrary] - Saved \"{name}\" ({level.Items.Count} objects).");
        return SaveResult.Saved;
    }

    /// <summary>The saved level <paramref name="name"/>, or null with the reason it cannot be opened.</summary>
    public static EditorLevel? Open(string name, out string? reason)
    {
        var path = PathFor(name, Extension, out reason);
        if (path is null) return null;
        return ReadFile(path, out reason);
    }

    /// <summary>The solution stored beside <paramref name="name"/>, if any.</summary>
    public static string? OpenSolution(string name)
    {
        var path = PathFor(name, SolutionExtension, out _);
        if (path is null || !File.Exists(path)) return null;
        try { return new FileInfo(path).Length <= EditorLevelFile.MaxFileBytes ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Reads and checks a level file from anywhere: a regular file no larger than the limit.</summary>
    public static EditorLevel? ReadFile(string path, out string? reason)
    {
        reason = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { reason = EditorTexts.Get("file.missing"); return null; }
            if (info.Length > EditorLevelFile.MaxFileBytes) { reason = EditorTexts.Format("file.tooBig", EditorLevelFile.MaxFileBytes / 1024); return null; }
            return EditorLevelFile.Read(File.ReadAllText(path), out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = EditorTexts.Format("file.cannotRead", Echo.Cut(e.Message, 120));
            return null;
        }
    }

    public static bool Rename(string from, string to, bool overwrite, out string? reason)
    {
        var src = PathFor(from, Extension, out reason);
        var dst = src is null ? null : PathFor(to, Extension, out reason);
        if (src is null || dst is null) return false;
        if (!File.Exists(src)) { reason = EditorTexts.Get("file.missing"); return false; }
        if (string.Equals(from, to, StringComparison.Ordinal)) return true;
        if (File.Exists(dst) && !overwrite) { reason = EditorTexts.Format("file.exists", to); return false; }
        try
        {
            // The level's own name goes with the file.
            var level = ReadFile(src, out reason);
            if (level is null) return false;
            level.Load(to, level.TryMove, level.Items.ToList(), level.DebutCamPathJson, level.ExtraChildrenJson.ToList());
            if (!WriteAtomic(dst, EditorLevelFile.Write(level), out reason)) return false;
            var solSrc = PathFor(from, SolutionExtension, out _);
            var solDst = PathFor(to, SolutionExtension, out _);
            if (solSrc is not null && solDst is not null && File.Exists(solSrc)) File.Move(solSrc, solDst, overwrite: true);
            else if (solDst is not null) TryDelete(solDst);
            File.Delete(src);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = EditorTexts.Format("file.cannotWrite", Echo.Cut(e.Message, 120));
            return false;
        }
    }

    public static bool Delete(string name, out string? reason)
    {
        var path = PathFor(name, Extension, out reason);
        if (path is null) return false;
        if (!File.Exists(path)) { reason = EditorTexts.Get("file.missing"); return false; }
        try
        {
            File.Delete(path);
            if (PathFor(name, SolutionExtension, out _) is { } sol) TryDelete(sol);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = EditorTexts.Format("file.cannotWrite", Echo.Cut(e.Message, 120));
            return false;
        }
    }

    /// <summary>Checks a level file from anywhere and copies it into the folder as <paramref name="name"/>
    /// (the file's own name when null); nothing is written unless the whole file is sound.</summary>
    public static SaveResult Import(string path, string? name, bool overwrite, out string? savedAs, out string? reason)
    {
        savedAs = null;
        var level = ReadFile(path, out reason);
        if (level is null) return SaveResult.Failed;
        name ??= SuggestName(Path.GetFileNameWithoutExtension(path));
        var result = Save(level, name, overwrite, null, out reason);
        if (result == SaveResult.Saved) savedAs = name;
        return result;
    }

    /// <summary>A file name made into an acceptable level name (unusable characters dropped).</summary>
    public static string SuggestName(string raw)
    {
        var chars = raw.Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-').Take(EditorLevel.MaxNameLength).ToArray();
        var s = new string(chars).Trim();
        while (s.Length > 0 && !char.IsAsciiLetterOrDigit(s[0])) s = s[1..];
        return s.Length == 0 ? "Imported" : s;
    }

    static bool WriteAtomic(string path, string text, out string? reason)
    {
        reason = null;
        var tmp = path + ".tmp";
        try
        {
            // A link in the folder is never written through.
            if (new FileInfo(path).LinkTarget is not null) { reason = EditorTexts.Format("file.outside", Path.GetFileName(path)); return false; }
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            reason = EditorTexts.Format("file.cannotWrite", Echo.Cut(e.Message, 120));
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[EditorLibrary] - Cannot delete {Path.GetFileName(path)}: {e.Message}"); }
    }
}
