using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The window a pictures verb draws in: a fresh loop on a profile and an in-memory store of its own (the player's own
/// settings are neither read nor changed, so the pictures show the defaults), stepped at fixed 1/60 s frames so a run
/// repeats. Every picture is checked on disk: one that could not be written fails the verb instead of passing silently.
/// </summary>
sealed class ShotWindow : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>Ten simulated minutes: a run that has not got where it was going by then is stuck.</summary>
    public const int MaxFrames = 36000;

    readonly string m_dir;
    int m_made, m_missing;

    public WindowHost Host { get; }
    /// <summary>Frames stepped since the window opened.</summary>
    public int Frames { get; private set; }

    ShotWindow(WindowHost host, string dir)
    {
        Host = host;
        m_dir = dir;
    }

    /// <summary>Opens the window with the game's content installed, or says why it cannot and gives null.
    /// <paramref name="profile"/> names the verb's own profile folder under the temporary folder.</summary>
    public static ShotWindow? Open(string dir, string title, string profile, int width = 1280, int height = 720, int seed = 1)
    {
        if (WindowHost.WhyNoWindow() is { } noWindow)
        {
            Cli.Fail($"cannot open a window: {noWindow}", "A display with OpenGL is needed: set DISPLAY or run under xvfb-run -a.");
            return null;
        }
        GameLoop.Reset(seed);
        Log.ConsoleLevel = LogLevel.Warning;
        Profile.Init(Path.Combine(Path.GetTempPath(), profile));
        Store.Use(KeyValueStore.InMemory());
        WindowHost host;
        try { host = new WindowHost(width, height, title, vsync: false); }
        catch (InvalidOperationException e)
        {
            Cli.Fail(e.Message);
            return null;
        }
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        return new ShotWindow(host, dir);
    }

    /// <summary>One frame; false once the run is stuck or the game asked to quit.</summary>
    public bool Step()
    {
        GameLoop.Tick(Dt);
        return ++Frames < MaxFrames && !GameLoop.QuitRequested;
    }

    /// <summary>Saves this frame as <paramref name="id"/>.png and prints what it shows.</summary>
    public void Shot(string id, string what)
    {
        var path = Path.Combine(m_dir, id + ".png");
        // A stale picture from an earlier run must not pass for this one.
        File.Delete(path);
        Host.DrawFrame(path);
        m_made++;
        if (!File.Exists(path)) { m_missing++; return; }
        Console.WriteLine($"{path}  {what}");
    }

    /// <summary>The verb's exit code: 0 when every picture was written.</summary>
    public int Result()
    {
        if (m_missing == 0) return 0;
        Cli.Fail($"{m_missing} of {m_made} pictures could not be written to {Cli.Quote(m_dir)}");
        return 1;
    }

    public void Dispose()
    {
        GameLoop.Quit();
        GameLoop.Reset();
        Host.Dispose();
    }
}
