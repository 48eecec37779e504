/*
 * Checks a level file, searches launches that win it and prints the result as name=value lines,
 * which LevelProof.Parse can read back. Run registers the level as level 0 in this process and
 * writes the same text to a temporary copy named in an environment variable, which worker
 * processes inherit. LevelSearch then works through SolveWorkers as it does for solve, and
 * SolveVerb prints the figures and builds the solution document. The variable, the registered
 * document and the copy are undone in the finally block, however the search ends.
 */
using System.CommandLine;
using System.Globalization;
using Tabletop.Engine;
using Tabletop.Levels;

namespace Tabletop.App;

/// <summary>Proves a level document headless: the same search and the same figures as <c>solve</c>, for a file.</summary>
public sealed class ProveVerb : ICommandVerb
{
    readonly Option<string?> m_file = CliOption.Text("--file", "F", "the level document to prove (a saved level, an import, a copy of an authored one)");
    readonly Option<float?> m_seconds = CliOption.Number("--seconds", "S", "search for at most S seconds of wall time (default 180)", min: 1f, max: 36000f);
    readonly Option<int?> m_workers = CliOption.Int("--workers", "N", "headless worker processes (default: one per core)", min: 0, max: 256);
    readonly Option<bool> m_progress = CliOption.Flag("--progress", "also print progress=P lines (0 to 1) while searching (the editor reads them)");
    readonly Option<string?> m_solutionOut = CliOption.Text("--solution-out", "FILE", "write the win found as a solution document to FILE");

    public string Name => "prove";
    public string Description => "search launches that win a level file headless and print what solve prints (par, stars, coins, each launch's tolerance)";

    public void Declare(Command command)
    {
        command.Options.Add(m_file);
        command.Options.Add(m_seconds);
        command.Options.Add(m_workers);
        command.Options.Add(m_progress);
        command.Options.Add(m_solutionOut);
    }

    public int Run(ParseResult args)
    {
        var file = args.GetValue(m_file) ?? throw new UsageException("prove needs --file F");
        float seconds = args.GetValue(m_seconds) ?? 180f;
        bool progress = args.GetValue(m_progress);
        Log.ConsoleLevel = LogLevel.Warning;
        // Content that is already installed in this process is kept.
        if (ContentSystem.Current is null) ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var level = EditorLibrary.ReadFile(file, out var reason);
        if (level is null) { Cli.Fail($"{Cli.Quote(file)} is refused: {reason}"); return 1; }
        var problems = EditorChecks.Run(level);
        if (problems.Count > 0)
        {
            // Problems and progress notes go to standard error, since standard output is read line
            // by line as the result.
            foreach (var p in problems) Console.Error.WriteLine("problem: " + p.Message);
            Cli.Fail($"{Cli.Quote(file)} cannot be played as it is ({problems.Count} problem(s) above)");
            return 1;
        }

        // The workers read the level from a copy named in their environment; this process plays it as level 0 too.
        var copy = Path.Combine(Path.GetTempPath(), "tabletop-dash-prove-" + Guid.NewGuid().ToString("N") + ".json");
        // Null when the variable was not set; putting null back in the finally block removes it
        // again.
        string? before = Environment.GetEnvironmentVariable(LevelProof.EnvironmentVariable);
        try
        {
            File.WriteAllText(copy, LevelProof.Register(level));
            // A process receives its environment when it starts, so the variable must be set
            // before SolveWorkers is created.
            Environment.SetEnvironmentVariable(LevelProof.EnvironmentVariable, copy);
            // Declared inside the try, so the workers are disposed before the finally block
            // deletes the copy they read.
            using var workers = new SolveWorkers(args.GetValue(m_workers) ?? Environment.ProcessorCount);
            var search = new LevelSearch(workers, LevelProof.Number, seconds);
            search.Progress += p =>
            {
                Console.Error.WriteLine(p.ToString());
                if (!progress) return;
                // Rounds are the move counts tried; the clock bounds them all.
                double byRound = search.TryMove > 0 ? (p.Round - 1) / (double)search.TryMove : 0;
                // The further of the two measures counts. In round 3 with 4 moves allowed, byRound
                // is (3 - 1) / 4 = 0.5; 30 of 180 seconds is only 0.167, so progress=0.500 is
                // printed. The cap at 0.99 leaves 1 for a search that has ended.
                double share = Math.Clamp(Math.Max(byRound, p.Elapsed.TotalSeconds / seconds), 0, 0.99);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"progress={share:0.000}"));
            };
            var best = search.Run();
            if (search.Error is not null) { Cli.Fail($"{Cli.Quote(file)}: {search.Error}"); return 1; }
            if (progress) Console.WriteLine("progress=1");
            // The readers of these lines split them at spaces, so "my level.json" is printed as
            // file=my_level.json.
            SolveVerb.PrintSearch("file=" + Path.GetFileName(file).Replace(' ', '_'), search, workers, best);
            // Finding no win also exits with 1; LevelProof.Parse tells it from a failure by the
            // found=none line printed just before.
            if (best is null) return 1;
            if (args.GetValue(m_solutionOut) is { } outFile)
            {
                // No waits or windows are passed, so each launch is stored with a wait of 0 and no
                // timing cue.
                try { File.WriteAllText(outFile, SolveVerb.SolutionOf(LevelProof.Number, best.Launches, best.Run, best.Stars).ToJson()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Cli.Fail($"cannot write {Cli.Quote(outFile)}: {e.Message}");
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            Environment.SetEnvironmentVariable(LevelProof.EnvironmentVariable, before);
            LevelProof.Forget();
            try { File.Delete(copy); } catch (IOException) { }
        }
    }
}
