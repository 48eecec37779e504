/*
 * Replays launches that are already known: a level's stored solution in a window, or, through
 * ReplayFileCommands, a replay file or the export of a best run. Run picks the mode from the
 * options, loads the solution, opens the window and calls Play once, or repeatedly with --loop.
 * Play holds and launches as the solution says, while LevelPlayer calls back into Draw for the
 * frames. Closing the window throws Closed out of Draw, which unwinds a replay at any point. A
 * launch that strays from its stored result sets s_diverged, which decides the final exit code.
 */
using System.CommandLine;
using System.Globalization;
using Tabletop.Engine;
using RL = Raylib_cs;

namespace Tabletop.App;

/// <summary>
/// Plays a level's stored solution in the window, as a hint or an attract mode: the same fixed 1/60 s frames and
/// pointer drags as the replay test, drawn at the display's pace, so the car goes where the solution says.
/// </summary>
public sealed class ReplayVerb : ICommandVerb
{
    /// <summary>
    /// Simulated seconds that run after the last launch; a screenshot is taken at their end.
    /// </summary>
    const float FinishHold = 3f;

    readonly Option<int?> m_level = CliOption.Int("--level", "N", "the level whose stored solution is played", min: 1, max: 999);
    readonly Option<bool> m_loop = CliOption.Flag("--loop", "play it again and again until the window closes (attract mode)");
    readonly Option<string?> m_screenshot = CliOption.Text("--screenshot", "FILE", "save a PNG of the finish screen to FILE, then exit");
    readonly Option<string?> m_file = CliOption.Text("--file", "F", "play the replay file F of the replays folder and print diverged=no|yes");
    readonly Option<bool> m_export = CliOption.Flag("--export", "write level N's kept best run to the replays folder as --out F");
    readonly Option<string?> m_out = CliOption.Text("--out", "F", "with --export: the replay file to write (never overwritten)");
    readonly Option<bool> m_headless = CliOption.Flag("--headless", "with --file: play without a window");
    readonly Option<string?> m_profile = CliOption.Text("--profile", "DIR", "with --file or --export: the profile folder whose replays and best runs are used");

    public string Name => "replay";
    public string Description => "play level N's stored solution in the window (a hint, or with --loop an attract mode), play a replay file, or export a level's best run";

    public void Declare(Command command)
    {
        command.Options.Add(m_level);
        command.Options.Add(m_loop);
        command.Options.Add(m_screenshot);
        command.Options.Add(m_file);
        command.Options.Add(m_export);
        command.Options.Add(m_out);
        command.Options.Add(m_headless);
        command.Options.Add(m_profile);
    }

    /// <summary>
    /// Thrown by Draw when the window is closed and caught in Run. It passes through Play, whose
    /// using block disposes the player on the way out.
    /// </summary>
    sealed class Closed : Exception;

    public int Run(ParseResult args)
    {
        // The modes are tried in order: a file, an export, then a level in the window. The first
        // two return from their own branch, so the code after them deals only with the stored
        // solution.
        if (args.GetValue(m_file) is { } file)
        {
            if (args.GetValue(m_level) is not null || args.GetValue(m_export) || args.GetValue(m_loop) || args.GetValue(m_screenshot) is not null)
                throw new UsageException("replay --file plays one file: it takes only --headless and --profile");
            return ReplayFileCommands.Play(file, args.GetValue(m_headless), args.GetValue(m_profile));
        }
        if (args.GetValue(m_export))
        {
            int n = args.GetValue(m_level) ?? throw new UsageException("replay --export needs --level N");
            var name = args.GetValue(m_out) ?? throw new UsageException("replay --export needs --out F");
            return ReplayFileCommands.Export(n, name, args.GetValue(m_profile));
        }
        // Options that belong to the other modes are refused here rather than silently ignored.
        if (args.GetValue(m_out) is not null || args.GetValue(m_headless) || args.GetValue(m_profile) is not null)
            throw new UsageException("replay: --out goes with --export, --headless and --profile with --file or --export");
        int level = args.GetValue(m_level) ?? throw new UsageException("replay needs --level N, --file F or --export --level N --out F");
        bool loop = args.GetValue(m_loop);
        // Play only ever sets this to true, so it is cleared once per run and not per replay: with
        // --loop one divergence marks the whole run.
        s_diverged = false;
        var shot = args.GetValue(m_screenshot);
        // A screenshot ends the run after one replay, while a loop goes on until the window
        // closes.
        if (shot is not null && loop) throw new UsageException("replay: --screenshot and --loop do not go together");
        // Tested before anything is played, so a bad path is reported at once and not after the
        // whole solution has run.
        if (shot is not null && AppHost.WhyNotWritable(shot) is { } unwritable) { Cli.Fail($"cannot write the screenshot to {Cli.Quote(shot)}: {unwritable}"); return 1; }

        // The content is installed just to read the solution, then the earlier provider is put
        // back; LevelPlayer.Start comes later with the window open.
        var previous = Resources.Provider;
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var solution = LevelSolution.Load(level);
        Resources.Provider = previous;
        if (solution is null) { Cli.Fail($"level {level} has no stored solution (solve --level {level} --write stores one)"); return 1; }
        if (WindowHost.WhyNoWindow() is { } why)
        {
            Cli.Fail($"cannot open a window: {why}", "A display with OpenGL is needed: set DISPLAY or run under xvfb-run -a.");
            return 1;
        }

        Log.ConsoleLevel = LogLevel.Warning;
        WindowHost window;
        try { window = new WindowHost(title: $"Tabletop Dash: level {level} replay"); }
        catch (InvalidOperationException e) { Cli.Fail(e.Message); return 1; }
        using (window)
        {
            void Draw()
            {
                if (RL.Raylib.WindowShouldClose()) throw new Closed();
                window.DrawFrame();
            }
            try
            {
                do
                {
                    // A code means the run is over: the level did not start, or the screenshot was
                    // attempted. Null leads to the next round or to the verdict below.
                    if (Play(level, solution, Draw, window, shot) is { } code) return code;
                } while (loop);
            }
            catch (Closed) { }
            finally
            {
                // Runs on the early return as well as after Closed, and while the window is still
                // open.
                GameLoop.Quit();
                GameLoop.Reset();
            }
        }
        // A window closed halfway also gets here, so the verdict covers the launches played until
        // then.
        Console.WriteLine(s_diverged ? "diverged=yes" : "diverged=no");
        return s_diverged ? 1 : 0;
    }

    static bool s_diverged;

    /// <summary>One replay; an exit code when the run must end, null to go on.</summary>
    static int? Play(int level, LevelSolution solution, Action draw, WindowHost window, string? shot)
    {
        using var player = LevelPlayer.Start(level, out var error, draw);
        if (player is null) { Cli.Fail($"level {level}: {error}"); return 1; }
        var I = CultureInfo.InvariantCulture;
        for (int i = 0; i < solution.Launches.Count; i++)
        {
            var l = solution.Launches[i];
            // Where a moving part decides the launch, the cue shows the stretch on which letting go still wins.
            var cue = l.Window > 0 ? MainGameUIMgr.Instance?.ShowUI<TimingCueUI>(TimingCueUI.WindowName) : null;
            // WindowStart counts frames before the press, but the cue is about letting go, which
            // comes PressToRelease frames later. The cue begins before Hold so that it runs during
            // the wait.
            cue?.Begin(l.WindowStart + LevelPlayer.PressToRelease, l.Window);
            player.Hold(l.Wait);
            var r = player.Launch(l.Heading, l.Power);
            // The stored rest is printed beside the real one for comparison by eye; SolutionCheck
            // decides whether the two count as diverged.
            var want = l.RestPosition;
            Console.WriteLine(string.Create(I,
                $"launch={i + 1} heading={l.Heading:0.###} power={l.Power:0.###} end={r.End} rest={r.Rest.X:0.000},{r.Rest.Y:0.000},{r.Rest.Z:0.000} stored={want.X:0.000},{want.Y:0.000},{want.Z:0.000}"));
            // A hint that no longer goes where it was recorded is told, by level and launch, and fails the run.
            if (SolutionCheck.Divergence(solution, i, r) is { } diverged) { Console.Error.WriteLine("replay: diverged: " + diverged); s_diverged = true; }
            // Launches after a finish or a stuck car would have nothing to act on.
            if (r.Finished || r.End == MoveEnd.Stuck) break;
        }
        if (player.FinishScreen is { } f) Console.WriteLine($"finish win={f.Win} stars={f.Stars} coins_shown={f.CoinsShown}");
        // The finish screen plays its stars and coins in.
        player.Host.RunSeconds(FinishHold);
        if (shot is null) return null;
        window.DrawFrame(shot);
        // The picture is written even for a strayed replay, but the exit code still tells of the
        // divergence, since this path skips the diverged= line in Run.
        if (File.Exists(shot)) return s_diverged ? 1 : 0;
        Cli.Fail($"the screenshot could not be written to {Cli.Quote(shot)}");
        return 1;
    }
}
