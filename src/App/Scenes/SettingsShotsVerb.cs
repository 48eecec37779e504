/*
 * Builds the windows view's stage without its director, so no schedule opens other windows, and
 * photographs the settings window over it. Run makes the folder, opens the ShotWindow, then goes
 * through the pages at each text size. The sizes set here land in that window's in-memory store,
 * not the player's. A failed setup returns 1; after that shots.Result decides the exit code.
 */
using System.CommandLine;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Saves a picture of each page of the settings window at every text size, over the windows view's table.</summary>
public sealed class SettingsShotsVerb : ICommandVerb
{
    readonly Option<string?> m_out = CliOption.Text("--out", "DIR", "folder for the pictures (made if missing)");
    readonly Option<(int Width, int Height)?> m_size = CliOption.Size("--size", "window size (default 1280x720)");

    /// <summary>
    /// The index is what ShowPage receives, so this order must match the window's pages; the word
    /// only names the picture.
    /// </summary>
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
        using var shots = ShotWindow.Open(dir, "Tabletop Dash settings", "tabletop-settings-shots", width, height);
        if (shots is null) return 1;
        if (WindowsScene.BuildStage() is not { } stage || stage.Ui.ShowUI<SettingsUI>(Consts.UI.SettingsUI) is not { } ui)
        {
            Cli.Fail("the settings window could not be built (the log says why)");
            return 1;
        }
        foreach (var textSize in GameSettings.TextSize.Choices)
            for (int page = 0; page < s_pages.Length; page++)
            {
                // Size first, then page, then three frames before the picture: page 1 at 125
                // becomes settings-display-125.png.
                GameSettings.TrySetText(GameSettings.TextSize, textSize);
                ui.ShowPage(page);
                for (int i = 0; i < 3; i++) shots.Step();
                shots.Shot($"settings-{s_pages[page]}-{textSize}", $"settings, {s_pages[page]} page, text {textSize} %");
            }
        return shots.Result();
    }
}
