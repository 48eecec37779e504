using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Searches launches that win a level with the real headless session, prints the best, stores it on request.</summary>
public sealed class SolveVerb : ICommandVerb
{
    readonly Option<int?> m_level = CliOption.Int("--level", "N", "the level to solve", min: 1, max: 999);
    readonly Option<float?> m_seconds = CliOption.Number("--seconds", "S", "search for at most S seconds of wall time (default 60)", min: 1f, max: 36000f);
    readonly Option<string?> m_try = CliOption.Text("--try", "H:P,...", "play these launches (heading:power, comma separated) instead of searching");
    readonly Option<bool> m_write = CliOption.Flag("--write", "store the winning sequence as the level's solution (content/MapLevel/MapLevelN.solution.txt)");

    public string Name => "solve";
    public string Description => "search launches that win level N headless, print moves, stars, coins and each launch's tolerance";

    public void Declare(Command command)
    {
        command.Options.Add(m_level);
        command.Options.Add(m_seconds);
        command.Options.Add(m_try);
        command.Options.Add(m_write);
    }

    public int Run(ParseResult args)
    {
        int level = args.GetValue(m_level) ?? throw new UsageException("solve needs --level N");
        Log.ConsoleLevel = LogLevel.Warning;
        if (args.GetValue(m_try) is { } seq)
        {
            var launches = ParseLaunches(seq);
            var sw = Stopwatch.StartNew();
            var run = LevelPlayer.Play(level, launches);
            sw.Stop();
            if (run.Error is not null) { Cli.Fail($"level {level}: {run.Error}"); return 1; }
            for (int i = 0; i < run.Moves.Count; i++)
            {
                var m = run.Moves[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"launch={i + 1} heading={launches[i].Heading:0.###} power={launches[i].Power:0.###} end={m.End} rest={m.Rest.X:0.000},{m.Rest.Y:0.000},{m.Rest.Z:0.000} coins={m.Coins} moves_used={m.MovesUsed}"));
            }
            if (run.FinishScreen is { } f) Console.WriteLine($"finish win={f.Win} stars={f.Stars} coins_shown={f.CoinsShown}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall_ms={sw.Elapsed.TotalMilliseconds:0} physics_steps={run.PhysicsSteps}"));
            if (!args.GetValue(m_write)) return 0;
            if (!run.Won || run.FinishScreen is not { } won) { Cli.Fail($"level {level}: the launches do not win; nothing stored"); return 1; }
            return Store(SolutionOf(level, launches, run, won.Stars)) ? 0 : 1;
        }
        throw new UsageException("solve: the search is not built yet; use --try");
    }

    /// <summary>The solution record of a winning run.</summary>
    public static LevelSolution SolutionOf(int level, IReadOnlyList<(float Heading, float Power)> launches, LevelRun run, int stars)
    {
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
            });
        }
        return s;
    }

    static float Round(float v) => MathF.Round(v, 3);

    /// <summary>Writes the solution into the source content folder (found above the executable) and beside the
    /// executable's copy, so the tests and a replay see it at once.</summary>
    public static bool Store(LevelSolution s)
    {
        string name = string.Format(CultureInfo.InvariantCulture, LevelSolution.ResourceFormat, s.Level) + LevelSolution.FileExtension;
        var targets = new List<string> { Path.Combine(AppContext.BaseDirectory, "content", name) };
        if (SourceContentDir() is { } src) targets.Insert(0, Path.Combine(src, name));
        else Console.Error.WriteLine("solve: no source content folder above the executable; stored beside the executable only");
        string json = s.ToJson();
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
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "TabletopDash.slnx")) && Directory.Exists(Path.Combine(content, "MapLevel"))) return content;
        }
        return null;
    }

    /// <summary>"h:p,h:p" in invariant numbers.</summary>
    public static List<(float Heading, float Power)> ParseLaunches(string text)
    {
        var list = new List<(float, float)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var hp = part.Split(':');
            if (hp.Length != 2
                || !float.TryParse(hp[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !float.IsFinite(h)
                || !float.TryParse(hp[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float p) || !float.IsFinite(p))
                throw new UsageException($"--try needs heading:power pairs, not {Cli.Quote(part)}");
            if (MathF.Abs(h) > LevelPlayer.MaxHeading) throw new UsageException($"--try: heading must be within ±{LevelPlayer.MaxHeading}, not {Cli.Quote(hp[0])}");
            if (p is < 0f or > 1f) throw new UsageException($"--try: power must be 0 to 1, not {Cli.Quote(hp[1])}");
            list.Add((h, p));
        }
        if (list.Count == 0) throw new UsageException("--try needs at least one heading:power pair");
        return list;
    }
}
