/*
 * Runs a soak from the command line and turns its outcome into text and an exit code. Run hands
 * the parsed options to Soak, which does the playing, then passes the result to Print and to
 * GoalsMet. Print shows that same verdict in its goals= line, so text and exit code agree unless
 * the soak stopped early, which exits 1 whatever the goals say.
 */
using System.CommandLine;
using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Plays many levels headless in one run and prints what they leave behind.</summary>
public sealed class SoakVerb : ICommandVerb
{
    readonly Option<int?> m_levels = CliOption.Int("--levels", "N", "levels to play (default 500)", min: 1, max: 1_000_000);
    readonly Option<int?> m_seed = CliOption.Int("--seed", "S", "seed of the soak's choices and the game's random source (default 1)");
    readonly Option<bool> m_trace = CliOption.Flag("--trace", "print a line for every level played: its number, the plan and how it ended");
    readonly Option<int?> m_start = CliOption.Int("--start-level", "L", "stored level number to begin at (default 1)", min: 1, max: 1_000_000);

    /// <summary>Resident memory may grow this much from the warm-up to the end.</summary>
    const double RssGoal = 0.10;

    public string Name => "soak";
    public string Description => "play N levels headless (solutions, failures, drop-offs, retries, levels past 18) and print levels=, wins=, failures=, exceptions= and live counts";

    public void Declare(Command command)
    {
        command.Options.Add(m_levels);
        command.Options.Add(m_seed);
        command.Options.Add(m_start);
        command.Options.Add(m_trace);
    }

    public int Run(ParseResult args)
    {
        // An option left out reads as null, so the defaults applied here have to match the ones
        // the help texts promise.
        int levels = args.GetValue(m_levels) ?? 500;
        int seed = args.GetValue(m_seed) ?? 1;
        Log.ConsoleLevel = LogLevel.Exception;
        var r = new Soak(levels, seed, args.GetValue(m_start) ?? 1).Run(Console.WriteLine, args.GetValue(m_trace) ? Console.WriteLine : null);
        Print(r, Console.Out);
        // Tested after Print, so a soak that stopped early still shows the counts it reached.
        if (r.Stopped is not null) { Cli.Fail("soak stopped: " + r.Stopped); return 1; }
        // Goes to standard error to keep standard output to the report. With nothing compared,
        // GoalsMet is false, so such a short run exits 1.
        if (r.Compared == 0) Console.Error.WriteLine("soak: no level started twice after the warm-up, so growth was not checked; play more levels");
        return GoalsMet(r) ? 0 : 1;
    }

    /// <summary>No exception, growth checked and none found, resident memory within its goal.</summary>
    public static bool GoalsMet(Soak.Result r) => r.Exceptions == 0 && r.Compared > 0 && !r.Grew && r.RssGrowth <= RssGoal;

    public static void Print(Soak.Result r, TextWriter o)
    {
        var I = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(I, $"levels={r.Levels} wins={r.Wins} failures={r.Failures} exceptions={r.Exceptions} errors={r.Errors}"));
        o.WriteLine(string.Create(I, $"drop_offs={r.DropOffs} retries={r.Retries} past_authored={r.PastAuthored} from_solution={r.FromSolution} planned_failures={r.PlannedFailures} planned_drops={r.PlannedDrops} skipped={r.Skipped} compared_starts={r.Compared}"));
        // Counts only mean something as a pair of starts of the same level; without one there is nothing to show.
        o.WriteLine(r.Compared > 0 ? $"start_level={r.Start.Level} start: {r.Start}" : "start_level=none start: none");
        o.WriteLine(r.Compared > 0 ? $"end_level={r.End.Level} end: {r.End}" : "end_level=none end: none");
        string growth = r.Compared == 0 ? "unchecked" : r.Grew ? "yes" : "no";
        // Sizes are divided from bytes into units of 1048576. RssGrowth is a fraction, and the
        // goal is judged before rounding: 0.1004 prints as 10.0 yet is reported as missed.
        o.WriteLine(string.Create(I, $"rss_warm_mb={r.RssWarm / 1048576.0:0.0} rss_end_mb={r.RssEnd / 1048576.0:0.0} rss_growth_pct={r.RssGrowth * 100:0.0} heap_warm_mb={r.HeapWarm / 1048576.0:0.0} heap_end_mb={r.HeapEnd / 1048576.0:0.0} growth={growth} rss_goal={(r.RssGrowth <= RssGoal ? "met" : "missed")}"));
        o.WriteLine($"goals={(GoalsMet(r) ? "met" : "missed")}");
        o.WriteLine(string.Create(I, $"wall_seconds={r.Wall.TotalSeconds:0.0}"));
        if (r.GrewAt is not null) o.WriteLine("# grew: " + r.GrewAt);
        // Only the first line of a logged problem is printed, so a message of several lines still
        // takes one line of the report.
        foreach (var p in r.Problems) o.WriteLine("# logged: " + p.Split('\n')[0]);
    }
}
