using System.Globalization;
using System.Numerics;
using Tabletop.Engine;
using RL = Raylib_cs;

namespace Tabletop.App;

/// <summary>
/// The replay verb's file forms: play a replay file through the real session (launch by launch on the frames it
/// was recorded on, with the recording's ghost beside the car) and say whether it went where it was recorded, or
/// write a level's kept best run to a file. Both find the replays folder in the profile.
/// </summary>
public static class ReplayFileCommands
{
    const float FinishHold = 3f;
    /// <summary>A replayed rest may differ from the recorded one by this much (floats written and read back).</summary>
    public const float RestTolerance = 0.01f;

    sealed class Closed : Exception;

    static bool OpenProfile(string? dir)
    {
        if (dir is not null && !Directory.Exists(dir)) { Cli.Fail($"--profile: there is no folder {Cli.Quote(dir)}"); return false; }
        if (Profile.Init(dir)) return true;
        Cli.Fail($"--profile: {Cli.Quote(dir ?? "")} is not a usable folder path");
        return false;
    }

    /// <summary>Writes level <paramref name="level"/>'s kept best run to <paramref name="name"/> in the replays folder.</summary>
    public static int Export(int level, string name, string? profile)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        using var host = new HeadlessHost();
        if (!OpenProfile(profile)) return 1;
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var path = Profile.StorePath!;
        // A profile never played has no store: nothing kept, and nothing is made for it.
        Store.Use(File.Exists(path) ? KeyValueStore.Open(path) : KeyValueStore.InMemory());
        var run = GhostBest.Load(level);
        if (run is null) { Cli.Fail($"level {level} has no kept best run in this profile (win the level to keep one)"); return 1; }
        if (GhostLevel.Mismatch(run) is { } stale) Console.Error.WriteLine($"{Cli.AppName}: note: {stale}; the file says so and this game will refuse it");
        var written = ReplayFiles.Write(run, name, out var error);
        if (written is null) { Cli.Fail($"cannot write the replay {Cli.Quote(name)}: {error}"); return 1; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote={written} level={run.Level} moves={run.Moves} coins={run.Coins} stars={run.Stars} seconds={run.Seconds:0.00}"));
        return 0;
    }

    /// <summary>Plays the replay file <paramref name="name"/>: in a window unless <paramref name="headless"/>.</summary>
    public static int Play(string name, bool headless, string? profile)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        GhostRun? run;
        using (new HeadlessHost())
        {
            if (!OpenProfile(profile)) return 1;
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            run = ReplayFiles.Read(name, out var error);
            if (run is null) { Cli.Fail($"cannot play the replay {Cli.Quote(name)}: {error}"); return 1; }
        }
        if (headless) return Report(run, PlayOnce(run, null));

        if (WindowHost.WhyNoWindow() is { } why)
        {
            Cli.Fail($"cannot open a window: {why}", "A display with OpenGL is needed: set DISPLAY, run under xvfb-run -a, or add --headless.");
            return 1;
        }
        WindowHost window;
        try { window = new WindowHost(title: $"Tabletop Dash: level {run.Level} replay"); }
        catch (InvalidOperationException e) { Cli.Fail(e.Message); return 1; }
        using (window)
        {
            try
            {
                return Report(run, PlayOnce(run, () =>
                {
                    if (RL.Raylib.WindowShouldClose()) throw new Closed();
                    window.DrawFrame();
                }));
            }
            catch (Closed) { Console.WriteLine("closed=yes"); return 0; }
            finally
            {
                GameLoop.Quit();
                GameLoop.Reset();
            }
        }
    }

    static int Report(GhostRun run, string? divergence)
    {
        if (divergence is not null) Console.Error.WriteLine($"replay: diverged: level {run.Level}, {divergence}");
        Console.WriteLine(divergence is null ? "diverged=no" : "diverged=yes");
        return divergence is null ? 0 : 1;
    }

    /// <summary>Plays the run's launches; null when every one went as recorded, else the first difference.</summary>
    static string? PlayOnce(GhostRun run, Action? draw)
    {
        using var player = LevelPlayer.Start(run.Level, out var error, draw);
        if (player is null) return "the level did not start: " + error;
        // The recording drives its ghost beside the replayed car: where they part is where the replay diverges.
        GhostMgr.Instance?.Race(run);
        var I = CultureInfo.InvariantCulture;
        string? diverged = null;
        for (int i = 0; i < run.Launches.Count; i++)
        {
            var l = run.Launches[i];
            var r = player.LaunchAt(l.Frame, l.Heading, l.Power);
            Console.WriteLine(string.Create(I,
                $"launch={i + 1} frame={l.Frame} heading={l.Heading:0.###} power={l.Power:0.###} end={r.End} rest={r.Rest.X:0.000},{r.Rest.Y:0.000},{r.Rest.Z:0.000} recorded={l.Rest.X:0.000},{l.Rest.Y:0.000},{l.Rest.Z:0.000}"));
            bool last = i == run.Launches.Count - 1;
            diverged ??= r.End == MoveEnd.Stuck ? $"launch {i + 1}: the move did not end"
                : !(Vector3.Distance(r.Rest, l.Rest) <= RestTolerance) ? string.Create(I, $"launch {i + 1}: the car came to rest {Vector3.Distance(r.Rest, l.Rest):0.000} m from where it was recorded")
                : (r.End == MoveEnd.Fell) != l.Fell ? $"launch {i + 1}: fell = {r.End == MoveEnd.Fell}, recorded {l.Fell}"
                : !last && r.Finished ? $"launch {i + 1}: the level ended ({r.End}) before the last recorded launch"
                : last && r.End != MoveEnd.Won ? $"launch {i + 1}: the last launch ended {r.End}, not at the finish"
                : null;
            if (r.Finished || r.End == MoveEnd.Stuck) break;
        }
        if (player.FinishScreen is { } f)
        {
            Console.WriteLine($"finish win={f.Win} stars={f.Stars} coins_shown={f.CoinsShown}");
            if (f.Stars != run.Stars || f.CoinsShown != run.Coins * Consts.MainGame.COIN_SCALE)
                diverged ??= $"the finish shows {f.Stars} stars and {f.CoinsShown} coins, the recording {run.Stars} and {run.Coins * Consts.MainGame.COIN_SCALE}";
            // The finish screen plays its stars and coins in.
            if (draw is not null) player.Host.RunSeconds(FinishHold);
        }
        return diverged;
    }
}
