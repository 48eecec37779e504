using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>One run of the game loop: profile, log, content, and the host that drives the frames.</summary>
public sealed class AppHost : IDisposable
{
    readonly WindowHost? m_window;

    AppHost(WindowHost? window) { m_window = window; }

    public static bool CanOpenWindow() => WindowHost.CanOpenWindow();

    public static string DefaultSceneName() => Program.DefaultScene;

    /// <summary>Resets the loop and binds the run's services; a window opens first so content can reach the GPU.</summary>
    public static AppHost Start(PlayOptions o, bool windowed)
    {
        GameLoop.Reset(o.Seed);
        GameLaunchOptions.Clear();
        GameLaunchOptions.DebugLevel = o.DebugLevel;
        if (!Profile.Init(o.Profile)) throw new UsageException($"--profile: '{o.Profile}' is not a usable folder");
        Profile.OpenLogFile();
        WindowHost? window = null;
        if (windowed)
        {
            window = new WindowHost();
            Haptics.Backend = new GamepadHaptics();
            Audio.Sink = RaylibAudioSink.TryOpen();
        }
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        Analytics.Initialize();
        SceneCatalog.RegisterAll();
        return new AppHost(window);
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
    }
}
