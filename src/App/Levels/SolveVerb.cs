/*
 * Finds or tries out launches that win a level, prints them as name=value lines and stores a win
 * on request. Run has three ways through: a worker serving sequences from standard input, --try
 * playing given launches once, and Search running LevelSearch over a pool of worker processes.
 * Both the trial and the search turn a win into a record with SolutionOf and write it with Store.
 * PrintSearch and SolutionOf also serve the prove verb, and LevelProof.Parse reads the printed
 * names, so the output format is a contract between processes.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Searches launches that win a level with the real headless session, prints the best, stores it on request.</summary>
public sealed class SolveVerb : ICommandVerb
{
    readonly Option<int?> m_level = CliOption.Int("--level", "N", "the level to solve", min: 1, max: 999);
    readonly Option<float?> m_seconds = CliOption.Number("--seconds", "S", "search for at most S seconds of wall time (default 180; the authored levels are proven at par in a few seconds, the rest goes to looking for a win that also wins a few frames late)", min: 1f, max: 36000f);
    readonly Option<string?> m_try = CliOption.Text("--try", "H:P[@W],...", "play these launches (heading:power, comma separated; @W waits W frames after the car is ready) instead of searching");
    readonly Option<int?> m_delay = CliOption.Int("--delay", "F", "with --try: hold every launch back by F more frames, as a slower finger would", min: 0, max: 600);
    readonly Option<int?> m_workers = CliOption.Int("--workers", "N", "headless worker processes (default: one per core)", min: 0, max: 256);
    readonly Option<bool> m_worker = CliOption.Flag("--worker", "serve launch sequences on standard input (used by solve itself)");
    readonly Option<bool> m_write = CliOption.Flag("--write", "store the winning sequence as the level's solution (content/MapLevel/MapLevelN.solution.txt)");
    readonly Option<bool> m_repeatable = CliOption.Flag("--repeatable", "prefer wins whose every launch still wins anywhere in a window of at least 15 frames (0.25 s) after a wait the hint shows; par follows such a win");
    readonly Option<bool> m_timing = CliOption.Flag("--timing", "with --try: print each launch's timing window (frames after the car is ready on which it still wins)");

    public string Name => "solve";
    public string Description => "search launches that win level N headless, print moves, stars, coins and each launch's tolerance";

    public void Declare(Command command)
    {
        command.Options.Add(m_level);
        command.Options.Add(m_seconds);
        command.Options.Add(m_try);
        command.Options.Add(m_write);
        command.Options.Add(m_workers);
        command.Options.Add(m_delay);
        command.Options.Add(m_worker);
        command.Options.Add(m_repeatable);
        command.Options.Add(m_timing);
    }

    public int Run(ParseResult args)
    {
        // Comes before --level is asked for, because a worker is told what to play on standard
        // input.
        if (args.GetValue(m_worker))
        {
            // A worker of a proof plays the level file its search names (level 0).
            LevelProof.FromEnvironment();
            // Standard output belongs to the replies from here on, and the level under proof must
            // be registered before the first sequence arrives.
            return SolveWorkers.Serve(Console.In, Console.Out);
        }
        int level = args.GetValue(m_level) ?? throw new UsageException("solve needs --level N");
        Log.ConsoleLevel = LogLevel.Warning;
        if (args.GetValue(m_try) is { } seq)
        {
            // The two lists run in parallel: waits[i] belongs to launches[i], with 0 where no wait
            // was given.
            var launches = ParseLaunches(seq, out var waits);
            var sw = Stopwatch.StartNew();
            int delay = args.GetValue(m_delay) ?? 0;
            var run = LevelPlayer.Play(level, launches, delay, waits: waits);
            sw.Stop();
            if (run.Error is not null) { Cli.Fail($"level {level}: {run.Error}"); return 1; }
            // Goes by the moves made and not the launches given, as a run can end before the last
            // launch is used.
            for (int i = 0; i < run.Moves.Count; i++)
            {
                var m = run.Moves[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"launch={i + 1} heading={launches[i].Heading:0.###} power={launches[i].Power:0.###} wait={waits[i]} end={m.End} rest={m.Rest.X:0.000},{m.Rest.Y:0.000},{m.Rest.Z:0.000} coins={m.Coins} moves_used={m.MovesUsed}"));
            }
            if (run.FinishScreen is { } f) Console.WriteLine($"finish win={f.Win} stars={f.Stars} coins_shown={f.CoinsShown}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall_ms={sw.Elapsed.TotalMilliseconds:0} physics_steps={run.PhysicsSteps}"));
            List<LevelSearch.TimingWindow>? windows = null;
            // A window is the stretch of frames on which a launch still wins, so a losing run has
            // none to measure. Windows then stays null and the launches are stored without a
            // timing cue.
            if (args.GetValue(m_timing) && run.Won)
            {
                // By default at most 8 workers, and never more than the cores: 4 cores give 4, 16
                // cores give 8, and --workers 12 on 16 cores gives 12.
                using var pool = new SolveWorkers(Math.Min(args.GetValue(m_workers) ?? 8, Environment.ProcessorCount));
                // This search object only measures the given launches; its Run is not called.
                windows = new LevelSearch(pool, level, 1).MeasureWindows(launches, waits, run.Moves.Count, fast: false);
                PrintWindows(windows, waits);
            }
            if (!args.GetValue(m_write)) return 0;
            // What is stored replays from the first frame; a late run is for looking only.
            if (delay > 0) { Cli.Fail("solve: --write stores launches played on time; leave out --delay"); return 1; }
            // Refused unless the run won and left a finish screen, since the stars to store are
            // read from that screen.
            if (!run.Won || run.FinishScreen is not { } won) { Cli.Fail($"level {level}: the launches do not win; nothing stored"); return 1; }
            return Store(SolutionOf(level, launches, run, won.Stars, waits, windows)) ? 0 : 1;
        }
        return Search(level, args.GetValue(m_seconds) ?? 180f, args.GetValue(m_workers) ?? Environment.ProcessorCount, args.GetValue(m_write), args.GetValue(m_repeatable));
    }

    /// <summary>One line per launch: its window in frames after the car is ready, its length, and the wait inside it.</summary>
    static void PrintWindows(List<LevelSearch.TimingWindow> windows, IReadOnlyList<int> waits)
    {
        for (int i = 0; i < windows.Count; i++)
        {
            var w = windows[i];
            // The scan stops at WindowScanFrames. A window still open there has no known end, so
            // "+" marks its end and its length as lower bounds.
            string edge = w.End >= LevelSearch.WindowScanFrames ? "+" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"timing_window={i + 1}:{(w.Frames > 0 ? $"{w.Start}..{w.End}{edge}" : "none")} frames={w.Frames}{edge} seconds={w.Seconds:0.00} wait={waits[i]} repeatable={(w.Frames >= LevelSearch.RepeatableWindowFrames ? "yes" : "no")}"));
        }
    }

    static int Search(int level, float seconds, int workerCount, bool write, bool repeatable)
    {
        using var workers = new SolveWorkers(workerCount);
        var search = new LevelSearch(workers, level, seconds) { Repeatable = repeatable };
        // Progress goes to standard error, which leaves standard output to the result lines.
        search.Progress += p => Console.Error.WriteLine(p.ToString());
        var best = search.Run();
        if (search.Error is not null) { Cli.Fail($"level {level}: {search.Error}"); return 1; }
        // Printed for a failed search too, as that is where found=none comes from.
        PrintSearch(string.Create(CultureInfo.InvariantCulture, $"level={level}"), search, workers, best);
        if (best is null) return 1;
        if (repeatable) PrintStoredPar(level, search, best);
        if (!write) return 0;
        // Null waits mean that each launch goes as soon as the car is ready: three launches get 0,
        // 0, 0.
        var waits = search.Waits ?? Enumerable.Repeat(0, best.Launches.Count).ToList();
        // Windows are stored only with a repeatable win. Otherwise Window stays 0, and a replay
        // shows no timing cue.
        return Store(SolutionOf(level, best.Launches, best.Run, best.Stars, waits, search.RepeatableFound ? search.Windows : null)) ? 0 : 1;
    }

    /// <summary>The stored par beside a repeatable search's, so a repeatable win that needs more moves says so.</summary>
    static void PrintStoredPar(int level, LevelSearch search, LevelSearch.Found best)
    {
        // The content is installed only for reading the stored solution, and the provider in use
        // before is put back.
        var previous = Resources.Provider;
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var stored = LevelSolution.Load(level);
        Resources.Provider = previous;
        // A level without a stored solution prints no line. With a stored par of 2, a repeatable
        // win in 3 moves prints yes and one in 2 moves prints no.
        if (stored is not null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stored_par={stored.Moves} par_follows_repeatable={(search.RepeatableFound && best.Moves > stored.Moves ? "yes" : "no")}"));
    }

    /// <summary>What a search found, as name=value lines (solve and prove print the same).</summary>
    public static void PrintSearch(string head, LevelSearch search, SolveWorkers workers, LevelSearch.Found? best)
    {
        var I = CultureInfo.InvariantCulture;
        // LevelProof.Parse takes try_move from this line, so it is printed whether or not a win
        // was found.
        Console.WriteLine(string.Create(I, $"{head} try_move={search.TryMove} finish_z={search.FinishZ:0.##} workers={workers.Count} searched_moves={search.DepthSearched}"));
        if (best is null)
        {
            // The line must begin with found=none: LevelProof.Parse looks for that start to tell a
            // finished search without a win from a prover that failed.
            Console.WriteLine(string.Create(I, $"found=none launches_simulated={workers.LaunchesSimulated} seconds={search.Elapsed.TotalSeconds:0.0}"));
            return;
        }
        var waits = search.Waits ?? Enumerable.Repeat(0, best.Launches.Count).ToList();
        // One tolerance per launch, in the order of best.Launches, measured with the same waits as
        // the win itself.
        var tolerances = search.Tolerances(best, waits: waits);
        double secs = search.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(I, $"found=win par={best.Moves} moves={best.Moves} stars={best.Stars} coins={best.Coins} coins_shown={best.Coins * Consts.MainGame.COIN_SCALE}"));
        for (int i = 0; i < best.Launches.Count; i++)
        {
            var (h, p) = best.Launches[i];
            var t = tolerances[i];
            // Relies on a found win having a move for each of its launches, since both lists are
            // read with the same index.
            var m = best.Run.Moves[i];
            // A full-power launch is every pull from the round-up on; a pull that reaches it launches at full power.
            float lo = p >= 1f && t.PowerLow == 0f ? PlayerController.ROUND_UP_POWER : p + t.PowerLow;
            // The upper end prints as 1 once it reaches the round-up power. A launch at 0.7 with
            // 0.05 to spare prints 0.750 if that is below ROUND_UP_POWER, and 1 if it is not.
            string hi = p >= 1f || p + t.PowerHigh >= PlayerController.ROUND_UP_POWER ? "1" : (p + t.PowerHigh).ToString("0.000", I);
            // LevelProof.Parse splits this line at spaces and looks up launch, heading, power and
            // the two ranges by name. A renamed field or a space inside a value would lose the
            // launch or its figures there.
            Console.WriteLine(string.Create(I,
                $"launch={i + 1} heading={h:0.###} power={p:0.###} heading_range={h + t.HeadingLow:0.##}..{h + t.HeadingHigh:0.##} power_range={lo:0.000}..{hi} end={m.End} rest={m.Rest.X:0.000},{m.Rest.Y:0.000},{m.Rest.Z:0.000}"));
        }
        Console.WriteLine($"frame_tolerant={(search.FrameTolerant ? "yes" : "no")} delay_frames={string.Join(",", LevelSearch.DelayFrames)}");
        // Only a search told to prefer repeatable wins prints this part. The prove verb leaves
        // that setting alone.
        if (search.Repeatable)
        {
            if (search.Windows is { } windows) PrintWindows(windows, waits);
            // Said plainly when the fewest moves a win needs is not what a person can repeat.
            if (search.NotRepeatableAt is { } at && (!search.RepeatableFound || best.Moves > at))
                Console.WriteLine(string.Create(I, $"not_repeatable_at_moves={at}"));
            Console.WriteLine($"repeatable={(search.RepeatableFound ? "yes" : "no")} window_frames_min={LevelSearch.RepeatableWindowFrames}");
        }
        // The floor of a millisecond keeps the rate finite when hardly any time has passed.
        Console.WriteLine(string.Create(I, $"launches_simulated={workers.LaunchesSimulated} seconds={secs:0.0} launches_per_second={workers.LaunchesSimulated / Math.Max(secs, 1e-3):0} fast_path_wins_rejected={search.Rejected}"));
    }

    /// <summary>The solution record of a winning run, with each launch's wait and, when measured, its window.</summary>
    public static LevelSolution SolutionOf(int level, IReadOnlyList<(float Heading, float Power)> launches, LevelRun run, int stars,
        IReadOnlyList<int>? waits = null, IReadOnlyList<LevelSearch.TimingWindow>? windows = null)
    {
        // Needs at least one move, or Moves[^1] throws. The counts come from the run and not from
        // the launch list: if four launches are given and the third wins, three moves and three
        // launches are stored. The coins are those reported with the last move.
        var s = new LevelSolution { Level = level, Moves = run.Moves.Count, Stars = stars, Coins = run.Moves[^1].Coins };
        for (int i = 0; i < run.Moves.Count; i++)
        {
            var m = run.Moves[i];
            s.Launches.Add(new SolutionLaunch
            {
                Heading = launches[i].Heading,
                Power = launches[i].Power,
                Rest = new[] { Round(m.Rest.X), Round(m.Rest.Y), Round(m.Rest.Z) },
                Fell = m.End == MoveEnd.Fell,
                Wait = waits is not null && i < waits.Count ? waits[i] : 0,
                // A window open from the first frame to past the second scanned is no timing to show: the launch may go at any time.
                Window = Timed(windows, i) ? windows![i].Frames : 0,
                WindowStart = Timed(windows, i) ? windows![i].Start : 0,
            });
        }
        return s;
    }

    /// <summary>
    /// Three decimals, the same precision as the printed rest positions: 1.23456 is stored as
    /// 1.235.
    /// </summary>
    static float Round(float v) => MathF.Round(v, 3);

    /// <summary>
    /// True when the window has something to tell: it opens late or closes before the scan ends.
    /// Start 12 counts, and so does a window from 0 that closes early; one open from 0 to the end
    /// of the scan does not, nor does an empty one. The index check covers a list shorter than the
    /// run, and lets SolutionOf use windows![i] after it.
    /// </summary>
    static bool Timed(IReadOnlyList<LevelSearch.TimingWindow>? windows, int i) =>
        windows is not null && i < windows.Count && windows[i].Frames > 0 && (windows[i].Start > 0 || windows[i].End < LevelSearch.WindowScanFrames);

    /// <summary>Writes the solution into the source content folder (found above the executable) and beside the
    /// executable's copy, so the tests and a replay see it at once.</summary>
    public static bool Store(LevelSolution s)
    {
        string name = string.Format(CultureInfo.InvariantCulture, LevelSolution.ResourceFormat, s.Level) + LevelSolution.FileExtension;
        var targets = new List<string> { Path.Combine(AppContext.BaseDirectory, "content", name) };
        // Put in front, so the source folder is written first and the executable's copy second.
        if (SourceContentDir() is { } src) targets.Insert(0, Path.Combine(src, name));
        else Console.Error.WriteLine("solve: no source content folder above the executable; stored beside the executable only");
        string json = s.ToJson();
        // Stops at the first file that cannot be written. A target written before it keeps the new
        // solution, although the result is false.
        foreach (var path in targets)
        {
            try { File.WriteAllText(path, json); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Cli.Fail($"cannot write {Cli.Quote(path)}: {e.Message}");
                return false;
            }
            Console.WriteLine($"stored={path}");
        }
        return true;
    }

    /// <summary>The repository's content folder: the nearest folder above the executable holding the solution file
    /// and content/MapLevel.</summary>
    public static string? SourceContentDir()
    {
        // Climbs one folder at a time and ends after the drive's root, whose Parent is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            // Both signs are required, because a content folder can also lie beside the
            // executable, and that one is not the source.
            if (File.Exists(Path.Combine(dir.FullName, "TabletopDash.slnx")) && Directory.Exists(Path.Combine(content, "MapLevel"))) return content;
        }
        return null;
    }

    /// <summary>"h:p,h:p" in invariant numbers.</summary>
    public static List<(float Heading, float Power)> ParseLaunches(string text) => ParseLaunches(text, out _);

    /// <summary>"h:p,h:p@w" in invariant numbers; "@w" holds that launch back w frames after the car is ready.</summary>
    public static List<(float Heading, float Power)> ParseLaunches(string text, out List<int> waits)
    {
        // Each part adds one entry to both lists, so they stay equally long. "0:0.5@5, 0:1" gives
        // launches (0, 0.5) and (0, 1) with waits 5 and 0. Blanks around a part and empty parts,
        // such as after a trailing comma, are dropped.
        var list = new List<(float, float)>();
        waits = new List<int>();
        foreach (var whole in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = whole.Split('@');
            int wait = 0;
            // NumberStyles.None accepts digits only, so "@-3", "@+3" and a bare "@" are refused
            // and a wait cannot be negative. Without an "@" the wait stays 0.
            if (at.Length > 2 || at.Length == 2 && (!int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out wait) || wait > LevelSolution.MaxWaitFrames))
                throw new UsageException($"--try: a wait is @F with F from 0 to {LevelSolution.MaxWaitFrames} frames, not {Cli.Quote(whole)}");
            waits.Add(wait);
            string part = at[0];
            var hp = part.Split(':');
            // float.TryParse accepts NaN and infinity. The finite test has to stop NaN here,
            // because the range checks below compare false for it and would let it through.
            if (hp.Length != 2
                || !float.TryParse(hp[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !float.IsFinite(h)
                || !float.TryParse(hp[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float p) || !float.IsFinite(p))
                throw new UsageException($"--try needs heading:power pairs, not {Cli.Quote(part)}");
            if (MathF.Abs(h) > LevelPlayer.MaxHeading) throw new UsageException($"--try: heading must be within ±{LevelPlayer.MaxHeading}, not {Cli.Quote(hp[0])}");
            // Both ends are allowed: 0 and 1 are valid powers.
            if (p is < 0f or > 1f) throw new UsageException($"--try: power must be 0 to 1, not {Cli.Quote(hp[1])}");
            list.Add((h, p));
        }
        // Reached by an empty text or one of commas only; callers can count on at least one
        // launch.
        if (list.Count == 0) throw new UsageException("--try needs at least one heading:power pair");
        return list;
    }
}
