using System.Collections.Concurrent;

namespace Tabletop.Engine;

/// <summary>Checks resource paths ("MapLevel/MapLevel7") so that no path can leave the content root.</summary>
public static class ResourcePath
{
    /// <summary>Null when the path is acceptable, otherwise the reason it is rejected.</summary>
    public static string? Validate(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\\')) return "backslashes are not allowed, use '/'";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "absolute paths are not allowed";
        if (path.Contains(':')) return "':' is not allowed";
        foreach (var ch in path)
            if (char.IsControl(ch)) return "control characters are not allowed";
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return "empty path segment";
            if (part == "..") return "'..' would leave the content root";
            if (part == ".") return "'.' segments are not allowed";
            if (part != part.Trim()) return "segments may not start or end with spaces";
        }
        return null;
    }

    /// <summary>The full file path under <paramref name="root"/>, or null (with the reason) when the path is rejected.</summary>
    public static string? ToFile(string root, string path, string extension, out string? reason)
    {
        reason = Validate(path);
        if (reason is not null) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, path + extension));
        // Second line of defence: whatever the string checks missed, the result must stay under the root.
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = "the path leaves the content root";
            return null;
        }
        // A symbolic link (the document or a folder on the way) may point anywhere: where it really lands counts.
        // The root's own links are followed once per process (every load passes through them); the part below
        // the root, the documents' own folders and files, is followed on every call.
        var rootReal = RealRoot(fullRoot);
        var real = rootReal is null ? null : RealPath(rootReal, full[prefix.Length..], 0);
        var realRoot = rootReal ?? fullRoot;
        var realPrefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (real is null || !real.StartsWith(realPrefix, StringComparison.Ordinal))
        {
            reason = "it is a link that leaves the content root";
            return null;
        }
        return full;
    }

    const int MaxLinkDepth = 32;

    /// <summary>
    /// <paramref name="full"/> with every link on the way followed; the part after a missing folder or file is kept
    /// as written. Null when a link cannot be followed (a loop, say).
    /// </summary>
    static string? RealPath(string full, int depth = 0)
    {
        string start = Path.GetPathRoot(full) ?? "/";
        return RealPath(start, full[start.Length..], depth);
    }

    static readonly ConcurrentDictionary<string, string?> s_realRoots = new(StringComparer.Ordinal);

    // A root that is not there yet may still appear as a link: only a folder that exists is remembered.
    static string? RealRoot(string fullRoot) =>
        s_realRoots.TryGetValue(fullRoot, out var known) ? known
        : Directory.Exists(fullRoot) ? s_realRoots.GetOrAdd(fullRoot, static r => RealPath(r))
        : RealPath(fullRoot);

    /// <summary>Follows the links of <paramref name="rest"/> (separated by '/') from <paramref name="start"/>, a path
    /// whose links are already followed: the same as following them from the file system's root.</summary>
    static string? RealPath(string start, string rest, int depth)
    {
        if (depth > MaxLinkDepth) return null;
        string current = start;
        foreach (var part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            try
            {
                var info = new FileInfo(next);
                if (info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null) return null;
                    // The target's own folders may be links too.
                    var resolved = RealPath(Path.GetFullPath(target.FullName), depth + 1);
                    if (resolved is null) return null;
                    next = resolved;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            current = next;
        }
        return current;
    }
}
