using System.Text;

namespace Tabletop.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>The engine's log: console, an optional file, and any captures a test holds open.</summary>
public static class Log
{
    static readonly object s_lock = new();
    static readonly List<LogCapture> s_captures = new();
    static StreamWriter? s_file;
    static string? s_filePath;
    static bool s_consoleBroken;

    /// <summary>Console output is on by default; tests and tools may turn it down.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(string message) => Write(LogLevel.Exception, message);
    public static void Exception(System.Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>Appends every later entry to a file (the profile's log). The file is opened in the system's append
    /// mode, so lines of another writer are never overwritten.</summary>
    public static void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        OpenStream(AppendFile.Open(path), path);
    }

    /// <summary>Appends every later entry to <paramref name="stream"/> (tests hand in a stream that fails).</summary>
    internal static void OpenStream(Stream stream, string name)
    {
        lock (s_lock)
        {
            DisposeFile();
            s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            s_filePath = name;
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) DisposeFile();
    }

    /// <summary>Whether entries are being written to a log file now.</summary>
    public static bool FileOpen { get { lock (s_lock) return s_file is not null; } }

    static void DisposeFile()
    {
        var f = s_file;
        s_file = null;
        // What could not be written stays in the writer's buffer, and closing tries again: that may fail the same way.
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Collects entries until disposed; nested captures each see everything.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (s_lock) s_captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (s_lock) s_captures.Remove(c);
    }

    /// <summary>Longest entry kept whole (a long stack trace fits); anything longer is cut with a note.</summary>
    public const int MaxEntryLength = 32 * 1024;

    public static void Write(LogLevel level, string message)
    {
        // Last line of defence for an input echoed in full somewhere: never a line of megabytes.
        if (message.Length > MaxEntryLength)
            message = string.Concat(message.AsSpan(0, MaxEntryLength), $"… ({message.Length - MaxEntryLength} more characters cut)");
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (s_lock)
        {
            foreach (var c in s_captures) c.Add(entry);
            if (ConsoleEnabled && level >= ConsoleLevel && !s_consoleBroken)
            {
                var w = level >= LogLevel.Error ? Console.Error : Console.Out;
                // Output sent to a full disk or a closed pipe is not worth stopping the game for.
                try { w.WriteLine(Format(entry)); }
                catch (IOException) { s_consoleBroken = true; }
            }
            if (s_file is not null) WriteToFile(entry);
        }
    }

    /// <summary>
    /// The file keeps every run, so each line says when it was written (UTC), also the lines of a stack trace;
    /// those are indented under the entry's first line. A file that cannot be written (a full disk) is dropped with
    /// one notice on the console and in the captures: logging never takes the game down.
    /// </summary>
    static void WriteToFile(in LogEntry entry)
    {
        try
        {
            var stamp = entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff'Z '", System.Globalization.CultureInfo.InvariantCulture);
            var text = Format(entry).AsSpan().TrimEnd("\r\n");
            bool first = true;
            foreach (var range in text.Split('\n'))
            {
                s_file!.Write(stamp);
                if (!first) s_file.Write("  ");
                s_file.WriteLine(text[range].TrimEnd('\r'));
                first = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            DisposeFile();
            var notice = new LogEntry(LogLevel.Warning,
                $"[Log] - Cannot write the log file {Echo.Quote(s_filePath, Echo.MaxPathLength)} ({Echo.Cut(e.Message, Echo.MaxPathLength)}); later entries go to the console only.",
                DateTime.UtcNow);
            foreach (var c in s_captures) c.Add(notice);
            if (!s_consoleBroken)
            {
                try { Console.Error.WriteLine(Format(notice)); }
                catch (IOException) { s_consoleBroken = true; }
            }
        }
    }

    static string Format(in LogEntry e) => e.Level switch
    {
        LogLevel.Info => "INFO: " + e.Message,
        LogLevel.Warning => "WARNING: " + e.Message,
        LogLevel.Error => "ERROR: " + e.Message,
        _ => "EXCEPTION: " + e.Message,
    };
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> m_entries = new();

    internal void Add(in LogEntry e) { lock (m_entries) m_entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (m_entries) return m_entries.ToArray(); } }

    public IEnumerable<LogEntry> Of(LogLevel level) => Entries.Where(e => e.Level == level);

    /// <summary>Errors and exceptions, the entries a clean run must not have.</summary>
    public IEnumerable<LogEntry> Problems => Entries.Where(e => e.Level >= LogLevel.Warning);

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (m_entries) m_entries.Clear(); }

    public void Dispose() => Log.Release(this);
}
