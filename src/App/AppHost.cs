using System.Reflection;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>One run of the game loop: profile, log, content, and the host that drives the frames.</summary>
public sealed class AppHost : IDisposable
{
    readonly WindowHost? m_window;
    // The profile is this run's until the run ends.
    static ProfileLock? s_profileLock;

    AppHost(WindowHost? window) { m_window = window; }

    /// <summary>A run that cannot start (profile or window); the App prints the message and exits with code 1.</summary>
    public sealed class StartException(string message) : Exception(message);

    public static bool CanOpenWindow() => WindowHost.CanOpenWindow();

    public static string DefaultSceneName() => Program.DefaultScene;

    /// <summary>The App's version, as built.</summary>
    public static string Version =>
        typeof(AppHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AppHost).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Resets the loop and binds the run's services; a window opens first so content can reach the GPU.</summary>
    public static AppHost Start(PlayOptions o, bool windowed)
    {
        GameLoop.Reset(o.Seed);
        GameLaunchOptions.Clear();
        GameLaunchOptions.DebugLevel = o.DebugLevel;
        // A run with no player at the keys (headless, or a counted number of frames) plays the stored level at once.
        GameLaunchOptions.SkipTitle = o.Headless || o.Frames is not null;
        // Information goes to the log file; the console shows what a player should see.
        Log.ConsoleLevel = LogLevel.Warning;
        OpenProfile(o.Profile);
        OpenStore(o.Profile);
        Log.Info($"{Cli.AppName} {Version} started: {Cli.ShowArguments()}");
        // The stored settings, before the window opens so it opens as they say; --size wins for this run.
        GameSettings.Load();
        GameSettings.WindowSizeFromCommandLine = o.Size is not null;
        WindowHost? window = null;
        if (windowed)
        {
            var (w, h) = o.Size ?? GameSettings.StoredWindowSize ?? (PlayOptions.DefaultWidth, PlayOptions.DefaultHeight);
            // Painted beside the window's slow start, so the first frame does not wait for it.
            var icon = Task.Run(() => Tabletop.Engine.UI.UiPictures.Icon(WindowIconSize));
            try { window = new WindowHost(w, h); }
            catch (InvalidOperationException e)
            {
                Log.Error(e.Message);
                Store.Close();
                Log.CloseFile();
                ReleaseProfile();
                throw new StartException(e.Message);
            }
            FitToMonitor(w, h);
            SetWindowIcon(icon);
            Haptics.Backend = new GamepadHaptics();
            Audio.Sink = RaylibAudioSink.TryOpen();
        }
        // Headless, the size is the screen the layout is made for.
        else if (o.Size is { } size) Screen.SetSize(size.Width, size.Height);
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        Analytics.Initialize();
        SceneCatalog.RegisterAll();
        // The editor's Prove runs this executable's prove verb in a process of its own.
        EditorProver.Backend = static (json, progress, cancel) => LevelProof.ProveInProcess(json, progress, cancel, EditorProofSeconds);
        return new AppHost(window);
    }

    /// <summary>How long the editor's Prove searches at most.</summary>
    public const double EditorProofSeconds = 120;

    /// <summary>Share of a smaller monitor a shrunk window takes, leaving room for its frame and the desktop's panels.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>The window size for <paramref name="width"/> x <paramref name="height"/> on a monitor of the given
    /// size: unchanged where it fits, else shrunk with its shape kept to <see cref="MonitorShare"/> of the monitor.
    /// An unknown monitor (0 or less) keeps the size.</summary>
    public static (int Width, int Height) FitSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= monitorWidth && height <= monitorHeight) return (width, height);
        float scale = MathF.Min(MonitorShare * monitorWidth / width, MonitorShare * monitorHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>A window larger than its monitor would open partly off the screen: shrink it and centre it there.</summary>
    static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        var (w, h) = FitSize(width, height, mw, mh);
        if (w == width && h == height) return;
        var at = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        Raylib_cs.Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        // Take the resize now: left pending, it lands inside the first frame, which then shows only the clear colour.
        Raylib_cs.Raylib.PollInputEvents();
        Screen.SetSize(w, h);
        Log.Info($"AppHost: a {width}x{height} window does not fit the {mw}x{mh} monitor; opened at {w}x{h}.");
    }

    /// <summary>Side of the window's own icon: task lists and title bars scale it to theirs.</summary>
    public const int WindowIconSize = 64;

    /// <summary>The logo as the window's icon, for title bars and task lists that do not find the installed menu
    /// entry's. The window system keeps its own copy.</summary>
    static void SetWindowIcon(Task<Raylib_cs.Image> painted)
    {
        Raylib_cs.Image icon;
        try { icon = painted.Result; }
        catch (AggregateException e)
        {
            Log.Warning($"AppHost: the window has no icon: {e.InnerException?.Message}");
            return;
        }
        Raylib_cs.Raylib.SetWindowIcon(icon);
        Raylib_cs.Raylib.UnloadImage(icon);
    }

    /// <summary>A --profile folder must be made and written to; the user's own data folder, when it cannot be,
    /// leaves the game running without keeping anything.</summary>
    internal static void OpenProfile(string? dir)
    {
        if (!Profile.Init(dir)) throw new StartException($"--profile: {Cli.Quote(dir ?? "")} is not a usable folder path");
        if (string.IsNullOrWhiteSpace(dir))
        {
            if (Profile.EnsureDataDir()) LockProfile(Profile.DataDir!);
            Profile.OpenLogFile();
            return;
        }
        var full = Profile.DataDir!;
        if (!Profile.EnsureDataDir()) throw new StartException($"cannot create the profile folder {Cli.Quote(full)}");
        var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
        if (WhyNotWritable(probe) is { } why) throw new StartException($"cannot write to the profile folder {Cli.Quote(full)}: {why}");
        LockProfile(full);
        if (!Profile.OpenLogFile())
        {
            ReleaseProfile();
            throw new StartException($"cannot open the log file in the profile folder {Cli.Quote(full)}");
        }
    }

    /// <summary>Opens the run's store now, not in the first scene: a damaged or read-only one is reported and played
    /// past (the player is told) instead of counting as an error of the scene being built. A save file that cannot
    /// even be made in a --profile folder (a path longer than the store allows) makes the profile unusable.</summary>
    static void OpenStore(string? dir)
    {
        bool existed = File.Exists(Profile.StorePath);
        if (Store.Current.IsPersistent || string.IsNullOrWhiteSpace(dir) || existed || File.Exists(Profile.StorePath)) return;
        Store.Close();
        Log.CloseFile();
        ReleaseProfile();
        throw new StartException($"cannot make the save file in the profile folder {Cli.Quote(Profile.DataDir ?? dir)} (the log says why)");
    }

    /// <summary>A second game on a profile that is in use stops here, before its store is read or a window opens:
    /// its stale values written back later would undo the first game's progress. A folder that allows no lock
    /// (read-only) plays on: its store cannot be written either.</summary>
    static void LockProfile(string folder)
    {
        ReleaseProfile();
        switch (ProfileLock.Take(folder, out s_profileLock, out var detail))
        {
            case ProfileLock.Outcome.HeldElsewhere:
                var by = detail.Length > 0 ? $" (process {detail})" : "";
                throw new StartException($"the game is already running with the profile {Cli.Quote(folder)}{by}; close it first, or play with another --profile");
            case ProfileLock.Outcome.Unavailable:
                Log.Warning($"[Profile] - Cannot lock {Echo.Quote(folder, Echo.MaxPathLength)} ({Echo.Cut(detail, Echo.MaxPathLength)}); a second game on this profile would not be stopped.");
                break;
        }
    }

    static void ReleaseProfile()
    {
        s_profileLock?.Dispose();
        s_profileLock = null;
    }

    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not. Creates nothing that stays.</summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (dir is not null && !Directory.Exists(dir)) return "its folder does not exist";
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return Cli.Reason(e); }
    }

    /// <summary>Builds the first scene. A scene that logs an error while it is built (a template that does not
    /// load, a missing part) is a failed start, not an empty window.</summary>
    public bool LoadFirstScene(string scene)
    {
        using var log = Log.Capture();
        bool ok = SceneManager.LoadSceneNow(scene);
        return ok && !log.Entries.Any(e => e.Level >= LogLevel.Error);
    }

    /// <summary>Plays until the window closes or <paramref name="frames"/> have run.</summary>
    public int Run(int? frames, string? screenshot)
    {
        if (m_window is not null) return m_window.Run(frames ?? -1, screenshot);
        for (int i = 0; i < frames && !GameLoop.QuitRequested; i++)
        {
            GameLoop.Tick(1f / 60f);
            HostKeys.AfterFrame(null);
        }
        return 0;
    }

    public void Dispose()
    {
        GameLoop.Quit();
        GameLoop.Reset();
        m_window?.Dispose();
        Store.Close();
        Log.CloseFile();
        ReleaseProfile();
    }
}
