namespace Tabletop.Engine;

/// <summary>Where a run keeps its files: the store, the analytics events, the log and screenshots.
/// The host calls <see cref="Init"/> once at start-up. Until then nothing is written to disk: the store
/// keeps its values in memory and analytics only logs, so tests never touch the user's real data.</summary>
public static class Profile
{
    public const string AppFolderName = "tabletop-dash";
    public const string StoreFileName = "store.db";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string LogFileName = "tabletop-dash.log";
    public const string ScreenshotsFolderName = "screenshots";

    static string? s_dataDir;

    public static bool IsInitialized => s_dataDir is not null;

    /// <summary>The data folder (absolute), or null before <see cref="Init"/>.</summary>
    public static string? DataDir => s_dataDir;
    public static string? StorePath => Combine(StoreFileName);
    public static string? AnalyticsPath => Combine(AnalyticsFileName);
    public static string? LogPath => Combine(LogFileName);
    public static string? ScreenshotsDir => Combine(ScreenshotsFolderName);

    /// <summary>Binds the run to <paramref name="dir"/>, or to the user's data folder when it is null or empty.
    /// Creates nothing. Returns false (logged; the previous binding is kept) for a path that cannot be used.</summary>
    public static bool Init(string? dir)
    {
        string? resolved;
        if (string.IsNullOrWhiteSpace(dir)) resolved = DefaultDataDir();
        else
        {
            try { resolved = Path.GetFullPath(dir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Error($"[Profile] - Profile folder {Echo.Quote(dir, Echo.MaxPathLength)} is not a usable path: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
                return false;
            }
        }
        if (resolved == s_dataDir) return true;
        // The open store belongs to the old folder: flush it there before switching.
        Store.Close();
        Analytics.ProfileChanged();
        s_dataDir = resolved;
        return true;
    }

    /// <summary>Back to the uninitialised state (tests).</summary>
    public static void Reset()
    {
        if (s_dataDir is null) return;
        Store.Close();
        Analytics.ProfileChanged();
        s_dataDir = null;
    }

    /// <summary>$XDG_DATA_HOME/tabletop-dash, else ~/.local/share/tabletop-dash. Relative XDG values are ignored, as
    /// the base-directory convention requires.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetEnvironmentVariable("HOME");
        // The runtime's own answer is HOME again, so a relative one would put the saves under the working folder.
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) home = AccountHome();
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
        {
            var fallback = Path.Combine(Path.GetTempPath(), AppFolderName);
            Log.Warning($"[Profile] - No home folder is known; using {Echo.Quote(fallback, Echo.MaxPathLength)}.");
            return fallback;
        }
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")] static extern uint SysGetEuid();
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getpwuid")] static extern IntPtr SysGetPwUid(uint uid);

    /// <summary>The home folder the system's account database gives this user, or null.</summary>
    static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
            return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        try
        {
            var entry = SysGetPwUid(SysGetEuid());
            // struct passwd on 64-bit Linux: name, password, uid and gid (4 bytes each), gecos, then the home folder.
            const int HomeOffset = 32;
            return entry == IntPtr.Zero ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(System.Runtime.InteropServices.Marshal.ReadIntPtr(entry, HomeOffset));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Creates the data folder if needed; false (logged) when it cannot be created or Init was not called.</summary>
    public static bool EnsureDataDir() => s_dataDir is not null && EnsureFolder(s_dataDir);

    /// <summary>The screenshots folder, created if needed; null (logged) when it cannot be.</summary>
    public static string? EnsureScreenshotsDir()
    {
        var dir = ScreenshotsDir;
        return dir is not null && EnsureFolder(dir) ? dir : null;
    }

    /// <summary>Creates <paramref name="path"/> and its parents; a clear error instead of an exception.</summary>
    public static bool EnsureFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Profile] - Cannot create folder {Echo.Quote(path, Echo.MaxPathLength)}: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
            return false;
        }
    }

    /// <summary>Sends the engine log to the profile's log file as well; false (logged) when it cannot be opened.</summary>
    public static bool OpenLogFile()
    {
        var path = LogPath;
        if (path is null || !EnsureDataDir()) return false;
        try
        {
            Log.OpenFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Profile] - Cannot open log file {Echo.Quote(path, Echo.MaxPathLength)}: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
            return false;
        }
    }

    static string? Combine(string name) => s_dataDir is null ? null : Path.Combine(s_dataDir, name);
}
