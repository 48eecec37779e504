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

    /// <summary>Console output is on by default; tests and tools may turn it down.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(string message) => Write(LogLevel.Exception, message);
    public static void Exception(System.Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>Appends every later entry to a file (the profile's log).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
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
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var w = level >= LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(Format(entry));
            }
            // The file keeps every run, so each line says when it was written (UTC), also the lines of a stack trace;
            // those are indented under the entry's first line.
            if (s_file is not null)
            {
                var stamp = entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff'Z '", System.Globalization.CultureInfo.InvariantCulture);
                var text = Format(entry).AsSpan().TrimEnd("\r\n");
                bool first = true;
                foreach (var range in text.Split('\n'))
                {
                    s_file.Write(stamp);
                    if (!first) s_file.Write("  ");
                    s_file.WriteLine(text[range].TrimEnd('\r'));
                    first = false;
                }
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
