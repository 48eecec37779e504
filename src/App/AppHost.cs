using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>One run of the game loop: profile, log, content, and the host that drives the frames.</summary>
public sealed class AppHost : IDisposable
{
    readonly bool m_windowed;

    AppHost(bool windowed) { m_windowed = windowed; }

    public static bool CanOpenWindow() => false;

    public static string DefaultSceneName() => Program.DefaultScene;

    public static AppHost Start(PlayOptions o, bool windowed)
    {
        GameLoop.Reset(o.Seed);
        if (!Profile.Init(o.Profile)) throw new UsageException($"--profile: '{o.Profile}' is not a usable folder");
        Profile.OpenLogFile();
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        SceneCatalog.RegisterAll();
        return new AppHost(windowed);
    }

    /// <summary>Plays until the window closes or <paramref name="frames"/> have run.</summary>
    public int Run(int? frames, string? screenshot)
    {
        if (m_windowed) throw new InvalidOperationException("window support is not built in");
        for (int i = 0; i < frames && !GameLoop.QuitRequested; i++) GameLoop.Tick(1f / 60f);
        return 0;
    }

    public void Dispose()
    {
        GameLoop.Quit();
        GameLoop.Reset();
        Store.Close();
        Log.CloseFile();
    }
}
