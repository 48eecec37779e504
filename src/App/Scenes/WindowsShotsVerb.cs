/*
 * Loads the windows view as a scene and lets its showcase run its schedule, saving a picture at
 * each moment in WindowsScene.Shots. Run checks the folder, opens the ShotWindow, loads the scene
 * and steps frames up to each moment. Loading has to follow opening, because ShotWindow.Open
 * resets the loop and installs the content.
 */
using System.CommandLine;
using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Saves one picture of every state of the windows view, stepped at a fixed 1/60 s so each shows the same moment.</summary>
public sealed class WindowsShotsVerb : ICommandVerb
{
    readonly Option<string?> m_out = CliOption.Text("--out", "DIR", "folder for the pictures (made if missing)");
    readonly Option<(int Width, int Height)?> m_size = CliOption.Size("--size", "window size (default 1280x720)");

    public string Name => "windows-shots";
    public string Description => "a PNG of every state of the windows view (needs a display)";

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_size);
    }

    public int Run(ParseResult args)
    {
        var dir = args.GetValue(m_out) ?? throw new UsageException("windows-shots needs --out DIR");
        var (width, height) = args.GetValue(m_size) ?? (1280, 720);
        // Everything that can be checked is checked before a window opens.
        if (WhyNoFolder(dir) is { } why)
        {
            Cli.Fail(why);
            return 1;
        }
        using var shots = ShotWindow.Open(dir, "Tabletop Dash windows", "tabletop-windows-shots", width, height);
        if (shots is null) return 1;
        SceneManager.Register(WindowsScene.SceneName, static () => WindowsScene.Build());
        if (!SceneManager.LoadSceneNow(WindowsScene.SceneName))
        {
            Cli.Fail("the windows view could not be built (the log says why)");
            return 1;
        }
        // Time only moves forward, so Shots must stay in ascending order. The tolerance absorbs
        // rounding in the summed steps: 0.85 s is 51 frames, and a sum just below it would
        // otherwise cost a 52nd.
        foreach (var s in WindowsScene.Shots)
        {
            while (Time.TimeSinceStart < s.Time - 1e-4f) shots.Step();
            shots.Shot(s.Id, $"{s.Name} at {s.Time.ToString("0.00", CultureInfo.InvariantCulture)} s");
        }
        return shots.Result();
    }

    /// <summary>
    /// Gives null when the folder exists and can be written to, otherwise the message to print.
    /// </summary>
    static string? WhyNoFolder(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create the folder {Cli.Quote(dir)}";
        }
        // The process id keeps two runs on one folder from probing with the same file name.
        return AppHost.WhyNotWritable(Path.Combine(dir, $".write-test-{Environment.ProcessId}")) is { } why
            ? $"cannot write to the folder {Cli.Quote(dir)}: {why}" : null;
    }
}
