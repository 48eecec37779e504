/*
 * Starts the app's command-line verbs (solve, preview-check, soak, replay, level-shots) as
 * separate processes and judges them by exit code, stdout and stderr alone. The patterns pin the
 * names and order of the printed key=value fields, so a changed output line needs its pattern
 * changed here too. Across the tests, exit code 0 is success, 1 a run that missed its goal or
 * found nothing to do, and 2 refused arguments. Most tests go through AppProcess.Run; the worker
 * test starts its own process because it has to write to stdin. The tests share no state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tabletop.App.Tests;

/// <summary>The level tools as run from the command line: the solver, its worker, the soak and their errors.</summary>
public class LevelToolsTests
{
    [Fact]
    public void Solve_plays_given_launches_and_says_how_each_ended()
    {
        var r = AppProcess.Run("solve", "--level", "1", "--try", "0:0.53");
        Assert.True(r.ExitCode == 0, r.ToString());
        // The launch was given as 0:0.53, heading then power, and no wait, so the same numbers
        // must come back with wait=0.
        Assert.Matches(@"(?m)^launch=1 heading=0 power=0\.53 wait=0 end=Won rest=[-0-9.]+,[-0-9.]+,[-0-9.]+ coins=\d+", r.Stdout);
        Assert.Matches(@"(?m)^finish win=True stars=3 coins_shown=\d+00$", r.Stdout);
    }

    [Fact]
    public void Preview_check_holds_the_marker_within_ten_percent_on_every_open_path_of_every_level()
    {
        var r = AppProcess.Run("preview-check");
        Assert.True(r.ExitCode == 0, r.ToString());
        var cases = System.Text.RegularExpressions.Regex.Matches(r.Stdout,
            @"(?m)^level=(\d+) from=\S+ power=[0-9.]+ predicted=([0-9.]+) actual=(\S+) error_pct=(\S+) path=(\S+)");
        // At least 180 rows must parse. A row whose format drifts drops out of the matches
        // silently, so this count is what notices it.
        Assert.True(cases.Count >= 18 * 5 * 2, r.Stdout);
        // Every level has open paths, and the summary is the worst of them.
        var open = cases.Where(m => m.Groups[5].Value == "open").ToList();
        // Must come before Max, which throws on an empty list. It also stops a level with no open
        // row from passing unseen.
        Assert.Equal(18, open.Select(m => m.Groups[1].Value).Distinct().Count());
        // Only open rows are parsed as numbers; error_pct is matched as any non-blank text, so
        // other rows need not hold one. The absolute value makes -8 worse than 5.
        float worst = open.Max(m => MathF.Abs(float.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(worst <= 10f, $"worst open error {worst} %");
        var summary = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"(?m)^preview_level_max_error_pct=([0-9.]+)$");
        Assert.True(summary.Success, r.Stdout);
        // Compared after rounding to one decimal, so a worst of 7.34 agrees with a printed 7.3.
        Assert.Equal(worst, float.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1);
        // Surfaces that change the roll are named, not counted.
        Assert.Contains(cases, m => m.Groups[5].Value.StartsWith("puddle:", StringComparison.Ordinal));
    }

    // One second is less than the workers take to start on a busy machine: the first round is still played whole.
    [Theory]
    [InlineData("5")]
    [InlineData("1")]
    public void Solve_finds_level_1_in_one_move_with_the_range_of_each_launch(string seconds)
    {
        var r = AppProcess.Run(new[] { "solve", "--level", "1", "--seconds", seconds, "--workers", "4" }, timeout: TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Matches(@"(?m)^found=win par=1 moves=1 stars=3 coins=\d+", r.Stdout);
        // The number class also matches dots, so the literal '..' decides the split: -1.5..2.0
        // backtracks to lo=-1.5 and hi=2.0.
        var m = Regex.Match(r.Stdout, @"(?m)^launch=1 heading=(?<h>[-0-9.]+) power=[0-9.]+ heading_range=(?<lo>[-0-9.]+)\.\.(?<hi>[-0-9.]+) power_range=[0-9.]+\.\.[0-9.]+ end=Won");
        Assert.True(m.Success, r.Stdout);
        // Invariant culture keeps the point a decimal separator whatever the machine's locale.
        float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.True(F("lo") <= F("h") && F("h") <= F("hi"), $"the range {F("lo")}..{F("hi")} does not hold the heading {F("h")}");
        Assert.Matches(@"(?m)^launches_simulated=\d+ seconds=[0-9.]+ launches_per_second=\d+ fast_path_wins_rejected=\d+$", r.Stdout);
        // Progress goes to stderr, so the results on stdout stay a clean list; the last line is the search's end.
        Assert.Matches(@"(?m)^progress level=1 launches=[1-9]\d* round=\d+ best=1_moves/3_stars/\d+_coins furthest_z=[-0-9.]+ rejected=\d+ seconds=[0-9.]+\r?$", r.Stderr);
    }

    [Fact]
    public void A_solve_worker_answers_each_request_line_and_refuses_a_bad_one()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(AppProcess.Dll);
        psi.ArgumentList.Add("solve");
        psi.ArgumentList.Add("--worker");
        // With no display in its environment, the worker has to answer without opening a window.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        p.StandardInput.WriteLine("1 0 0.53");
        p.StandardInput.WriteLine("1 0");
        // The same launch a second (60 frames) late: the run is about 50 physics steps longer.
        p.StandardInput.WriteLine("1+60 0 0.53");
        p.StandardInput.WriteLine("1+x 0 0.53");
        p.StandardInput.WriteLine("1+99999 0 0.53");
        // The fast path: the same win, told without waiting for the finish screen.
        p.StandardInput.WriteLine("1f 0 0.53");
        // End of input is what tells the worker to finish. Left open, the ReadToEnd below would
        // wait for an stdout that never closes.
        p.StandardInput.Close();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.WaitForExit(60_000), "the worker did not end when its input did");
        Assert.Equal(0, p.ExitCode);
        // One answer for each of the six requests, refusals included, so an answer's index is its
        // request's index.
        Assert.Equal(6, lines.Length);
        // ok tryMove finishZ steps win,coinsShown,stars moves
        Assert.Matches(@"^ok 5 [0-9.]+ \d+ 1,\d+00,3 2,", lines[0]);
        Assert.Equal("err unreadable request", lines[1]);
        Assert.Matches(@"^ok 5 [0-9.]+ \d+ 1,\d+00,3 2,", lines[2]);
        // Splitting 'ok 5 1.2 300 1,500,3 2,' on spaces puts the steps, 300, at index 3.
        long Steps(string line) => long.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
        long extra = Steps(lines[2]) - Steps(lines[0]);
        Assert.True(extra is >= 40 and <= 60, $"a launch 60 frames late ran {extra} more physics steps, not about 50");
        // The range end is exclusive: these are answers 3 and 4, to the waits +x and +99999.
        Assert.Equal(new[] { "err unreadable request", "err unreadable request" }, lines[3..5]);
        // From field 4 on, the result and the moves must be equal; finishZ and the step count are
        // left out because the fast path stops earlier.
        Assert.Equal(lines[0].Split(" ")[4..], lines[5].Split(" ")[4..]);
        Assert.True(Steps(lines[5]) < Steps(lines[0]), $"the fast path ran {Steps(lines[5])} steps, the whole session {Steps(lines[0])}");
    }

    [Fact]
    public void Soak_prints_its_tallies_the_counts_of_two_starts_of_one_level_and_whether_its_goals_were_met()
    {
        // The exit code is not checked here, since a soak may miss its goals; the last assertion
        // ties it to the goals line instead.
        var r = AppProcess.Run(new[] { "soak", "--levels", "20", "--seed", "3" }, timeout: TimeSpan.FromMinutes(4));
        Assert.Matches(@"(?m)^levels=20 wins=\d+ failures=\d+ exceptions=0 errors=\d+$", r.Stdout);
        // from_solution and compared_starts must be at least 1, or the soak would have replayed no
        // solution or compared nothing.
        Assert.Matches(@"(?m)^drop_offs=\d+ retries=\d+ past_authored=\d+ from_solution=[1-9]\d* planned_failures=\d+ planned_drops=\d+ skipped=\d+ compared_starts=[1-9]\d*$", r.Stdout);
        const string counts = @"objects=[1-9]\d* listeners=\d+ tweens=\d+ timers=\d+ delayed=\d+ pooled=\d+ rss_mb=[1-9][0-9.]*";
        var start = Regex.Match(r.Stdout, @"(?m)^start_level=(?<n>\d+) start: " + counts + "$");
        var end = Regex.Match(r.Stdout, @"(?m)^end_level=(?<n>\d+) end: " + counts + "$");
        Assert.True(start.Success && end.Success, r.Stdout);
        // The counts can be compared only between two starts of the same level.
        Assert.Equal(start.Groups["n"].Value, end.Groups["n"].Value);
        // Growth must be 'no', but either memory verdict is accepted here.
        Assert.Matches(@"(?m)^rss_warm_mb=[0-9.]+ rss_end_mb=[0-9.]+ rss_growth_pct=-?[0-9.]+ heap_warm_mb=[0-9.]+ heap_end_mb=[0-9.]+ growth=no rss_goal=(met|missed)$", r.Stdout);
        var goals = Regex.Match(r.Stdout, @"(?m)^goals=(?<g>met|missed)$");
        Assert.True(goals.Success, r.Stdout);
        Assert.True(r.ExitCode == (goals.Groups["g"].Value == "met" ? 0 : 1), r.ToString());
    }

    [Fact]
    public void A_soak_too_short_to_start_a_level_twice_says_growth_was_not_checked_and_fails()
    {
        // Two runs play levels 1 and 2 once each, so no level has a second start to compare.
        var r = AppProcess.Run("soak", "--levels", "2", "--seed", "3", "--trace");
        Assert.True(r.ExitCode == 1, r.ToString());
        // The whole line must match, yet only the part up to stored= is captured, so the plan,
        // launch count and outcome may vary.
        Assert.Equal(new[] { "1 level=1 stored=1", "2 level=2 stored=2" },
            Regex.Matches(r.Stdout, @"(?m)^# level_run=(\d+ level=\d+ stored=\d+) plan=[a-z+]+ launches=[1-9]\d* (won|lost)$").Select(m => m.Groups[1].Value));
        Assert.Matches(@"(?m)^start_level=none start: none$", r.Stdout);
        Assert.Matches(@"(?m) growth=unchecked ", r.Stdout);
        Assert.Matches(@"(?m)^goals=missed$", r.Stdout);
        Assert.Contains("growth was not checked", r.Stderr);
    }

    [Theory]
    [InlineData("solve", "solve needs --level N")]
    [InlineData("solve --level 1 --try 60:0.5", "heading must be within")]
    [InlineData("solve --level 1 --try 0:1.5", "power must be 0 to 1")]
    [InlineData("solve --level 1 --try nonsense", "--try needs heading:power pairs")]
    [InlineData("solve --level 1 --try 0:0.5@x", "--try: a wait is @F with F from 0 to 600 frames")]
    [InlineData("replay", "replay needs --level N")]
    [InlineData("replay --level 1 --loop --screenshot x.png", "do not go together")]
    [InlineData("soak --levels 0", "--levels must be 1 to")]
    [InlineData("level-shots", "level-shots needs --out DIR")]
    public void Bad_arguments_are_refused_before_anything_runs(string args, string message)
    {
        // Splitting on single spaces means no argument in the cases above can itself contain one.
        var r = AppProcess.Run(args.Split(' '));
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Replay_of_a_level_without_a_solution_says_so()
    {
        // 99 is a well-formed number, so this passes the argument checks and ends with 1, not 2.
        var r = AppProcess.Run("replay", "--level", "99");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("level 99 has no stored solution", r.Stderr);
    }
}
