using System.Text;

namespace Tabletop.Engine;

/// <summary>Reads small system files (identifiers, hardware addresses). Never throws.</summary>
public static class SystemFiles
{
    /// <summary>Enough for any identifier file; stops a device file such as /dev/zero from reading forever.</summary>
    public const int DefaultMaxBytes = 64 * 1024;

    /// <summary>The file's text, or null when it cannot be read.</summary>
    public static string? ReadText(string path, int maxBytes = DefaultMaxBytes) =>
        TryReadText(path, out var text, out _, maxBytes) ? text : null;

    /// <summary>The first line without its line break, or null when the file cannot be read.</summary>
    public static string? ReadFirstLine(string path, int maxBytes = DefaultMaxBytes)
    {
        var text = ReadText(path, maxBytes);
        if (text is null) return null;
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> of UTF-8 text; on failure <paramref name="error"/> says why.</summary>
    public static bool TryReadText(string path, out string? text, out string? error, int maxBytes = DefaultMaxBytes)
    {
        text = null;
        error = null;
        if (string.IsNullOrEmpty(path)) { error = "no path given"; return false; }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[Math.Max(1, maxBytes) + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = fs.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > maxBytes) { error = $"{Echo.Quote(path, Echo.MaxPathLength)} is larger than {maxBytes} bytes"; return false; }
            text = new UTF8Encoding(false, false).GetString(buffer, 0, total);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = e.Message;
            return false;
        }
    }
}
