using System.CommandLine;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Saves a picture of each page of the settings window at every text size, over the windows view's table.</summary>
public sealed class SettingsShotsVerb : ICommandVerb
{
    readonly Option<string?> m_out = CliOption.Text("--out", "DIR", "folder for the pictures (made if missing)");
    readonly Option<(int Width, int Height)?> m_size = CliOption.Size("--size", "window size (default 1280x720)");

    static readonly string[] s_pages = { "sound", "display", "controls", "keys", "access" };

    public string Name => "settings-shots";
    public string Description => "a PNG of each page of the settings window at text sizes 100, 125 and 150 % (needs a display)";

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_size);
    }

    public int Run(ParseResult args)
    {
        var dir = args.GetValue(m_out) ?? throw new UsageException("settings-shots needs --out DIR");
        var (width, height) = args.GetValue(m_size) ?? (1280, 720);
        if (!Cli.MakeFolder(dir)) return 1;
        if (WindowHost.WhyNoWindow() is { } noWindow)
        {
            Cli.Fail($"cannot open a window: {noWindow}", "A display with OpenGL is needed: set DISPLAY or run under xvfb-run -a.");
            return 1;
        }
        GameLoop.Reset(1);
        Log.ConsoleLevel = LogLevel.Warning;
        // The player's own settings are neither read nor changed: the pictures show the defaults.
        Store.Use(KeyValueStore.InMemory());
        WindowHost window;
        try { window = new WindowHost(width, height, "Tabletop Dash settings", vsync: false); }
        catch (InvalidOperationException e)
        {
            Cli.Fail(e.Message);
            return 1;
        }
        int missing = 0, made = 0;
        using (window)
        {
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            if (WindowsScene.BuildStage() is not { } stage || stage.Ui.ShowUI<SettingsUI>(Consts.UI.SettingsUI) is not { } ui)
            {
                Cli.Fail("the settings window could not be built (the log says why)");
                return 1;
            }
            foreach (var textSize in GameSettings.TextSize.Choices)
                for (int page = 0; page < s_pages.Length; page++)
                {
                    GameSettings.TrySetText(GameSettings.TextSize, textSize);
                    ui.ShowPage(page);
                    for (int i = 0; i < 3; i++) GameLoop.Tick(1f / 60f);
                    var path = Path.Combine(dir, $"settings-{s_pages[page]}-{textSize}.png");
                    File.Delete(path);
                    window.DrawFrame(path);
                    made++;
                    if (!File.Exists(path)) { missing++; continue; }
                    Console.WriteLine($"{path}  settings, {s_pages[page]} page, text {textSize} %");
                }
            GameLoop.Quit();
            GameLoop.Reset();
        }
        if (missing == 0) return 0;
        Cli.Fail($"{missing} of {made} pictures could not be written to {Cli.Quote(dir)}");
        return 1;
    }
}
