/*
 * Runs the App as real processes on a temporary profile and judges them by what they leave there:
 * the event lines in analytics.jsonl, the text log and the store. A typical test plays once, reads
 * the expected level or coins out of those files, then starts a second process on the same profile
 * and compares. Both files go on growing from run to run, so a test has to separate the last run's
 * part from the earlier ones. Every test makes its own profile folder, so the order of runs
 * matters only within a test.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tabletop.App.Tests;

/// <summary>Progress kept in one --profile from one run of the App to the next, through the real boot and main scenes.</summary>
public class ProgressAcrossRunsTests
{
    /// <summary>
    /// Keeps the events in file order, which the sequence comparisons below depend on. An event
    /// without a status gives null, while a missing file, a blank line or an event without a name
    /// throws and fails the test.
    /// </summary>
    static List<(string Name, string? Status)> Analytics(TempDir dir) =>
        File.ReadAllLines(dir["analytics.jsonl"]).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            var root = doc.RootElement;
            // GetString returns strings of their own, so the pair stays valid after the document
            // is disposed at the end of the lambda.
            return (root.GetProperty("name").GetString()!, root.TryGetProperty("status", out var s) ? s.GetString() : null);
        }).ToList();

    [Fact]
    public void A_second_run_starts_at_the_level_and_coins_the_first_one_left()
    {
        using var dir = new TempDir();
        // The game plays itself with the pointer for 25 s: at least the first level is won and its coins credited.
        var first = AppProcess.Run("autoplay", "--headless", "--frames", "1500", "--profile", dir.Path);
        Assert.True(first.ExitCode == 0, first.ToString());
        var events = Analytics(dir);
        // Every "complete" event is one level won. The profile began empty at level 1, so the next
        // level to play is 1 + wins: after 2 wins the second run must start at level 3.
        int wins = events.Count(e => e.Status == "complete");
        Assert.True(wins >= 1, "the first run won no level:\n" + string.Join("\n", events));
        var credits = Regex.Matches(File.ReadAllText(dir["tabletop-dash.log"]), @"coins credited; (\d+) in store\.");
        Assert.NotEmpty(credits);
        // The figure in a credit line is the total in the store, not the amount added, so the last
        // match alone gives the final balance.
        int coins = int.Parse(credits[^1].Groups[1].Value);
        Assert.True(coins > 0);
        // The quit accounting has to be the last event, which also shows that the run ended in
        // good order and was not cut off.
        Assert.Equal("Session:1:Played", events[^1].Name);

        var second = AppProcess.Run("--headless", "--frames", "200", "--profile", dir.Path);
        Assert.True(second.ExitCode == 0, second.ToString());
        var log = File.ReadAllText(dir["tabletop-dash.log"]);
        // The log holds both runs. Cutting it at the last start line keeps a line of the first run
        // from satisfying the checks below; if no such line exists, the index of -1 makes the
        // slice throw.
        var secondRun = log[log.LastIndexOf("started: --headless", StringComparison.Ordinal)..];
        Assert.Contains($"[MainGameMgr] - Level {1 + wins} starts on ", secondRun);
        Assert.Contains($"; {coins} coins in store.", secondRun);
        var later = Analytics(dir).Skip(events.Count).ToList();
        // The list is compared whole and in order, so an extra event fails too. The session number
        // is 1 at the start, for the one session finished before, and 2 once this one is counted
        // at the quit.
        Assert.Equal(new (string, string?)[]
        {
            ("GameLaunched", null), ("Session:1:Started", null), ($"Level {1 + wins}", "start"), ("Session:2:Played", null),
        }, later);
    }

    [Fact]
    public void A_development_view_or_a_run_quit_during_the_logo_counts_no_session()
    {
        // Both short runs and the real one share this profile, so a session wrongly counted by
        // either would show up in the numbers at the end.
        using var dir = new TempDir();
        // The logo lasts 1.2 s: 30 frames end the run before the launch is counted.
        foreach (var args in new[] { new[] { "--headless", "--frames", "30" }, new[] { "sandbox", "--headless", "--frames", "30" } })
        {
            var r = AppProcess.Run(args.Concat(new[] { "--profile", dir.Path }));
            Assert.True(r.ExitCode == 0, r.ToString());
        }
        // A run that ends during the logo may leave no event file, which is read as an empty list.
        // The check for the sandbox's level start still fails if neither run wrote anything.
        var events = File.Exists(dir["analytics.jsonl"]) ? Analytics(dir) : new();
        Assert.DoesNotContain(events, e => e.Name.StartsWith("Session:", StringComparison.Ordinal) || e.Name == "GameLaunched");
        // The sandbox did play a level; only the session accounting is left out.
        Assert.Contains(("Level 1", "start"), events);

        var real = AppProcess.Run("--headless", "--frames", "200", "--profile", dir.Path);
        Assert.True(real.ExitCode == 0, real.ToString());
        // Starting from 0 proves that the two earlier runs left the count alone. The filter is
        // needed because the sandbox's level events are in the same file.
        Assert.Equal(new[] { "Session:0:Started", "Session:1:Played" },
            Analytics(dir).Select(e => e.Name).Where(n => n.StartsWith("Session:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_run_with_a_profile_writes_into_it_and_nowhere_else()
    {
        using var dir = new TempDir();
        // Stands in for the user's home and the working directory, so that a stray write lands
        // where the test can list it.
        using var elsewhere = new TempDir();
        Directory.CreateDirectory(elsewhere["home"]);
        Directory.CreateDirectory(elsewhere["cwd"]);
        var env = new Dictionary<string, string>
        {
            ["HOME"] = elsewhere["home"], ["XDG_DATA_HOME"] = elsewhere["home/.local/share"],
            ["XDG_CONFIG_HOME"] = elsewhere["home/.config"], ["XDG_CACHE_HOME"] = elsewhere["home/.cache"],
        };
        // Past the boot into the first level, then the quit accounting.
        var r = AppProcess.Run(new[] { "--headless", "--frames", "300", "--profile", dir.Path }, env: env, workingDirectory: elsewhere["cwd"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The exact list catches a missing file as well as an extra one. Sorting by ordinal makes
        // the result independent of the order in which the file system lists entries.
        Assert.Equal(new[] { "analytics.jsonl", "store.db", "tabletop-dash.lock", "tabletop-dash.log" },
            Directory.EnumerateFileSystemEntries(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("[MainGameMgr] - Level 1 starts on ", File.ReadAllText(dir["tabletop-dash.log"]));
        var written = Directory.EnumerateFileSystemEntries(elsewhere.Path, "*", SearchOption.AllDirectories)
            .Where(p => p != elsewhere["home"] && p != elsewhere["cwd"]).ToList();
        Assert.True(written.Count == 0, "written outside the profile: " + string.Join(", ", written));
    }

    [Fact]
    public void A_debug_level_run_plays_that_level_and_keeps_the_stored_level()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run("--headless", "--frames", "200", "--debug-level", "3", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllText(dir["tabletop-dash.log"]);
        Assert.Contains("[MainGameMgr] - Level 3 starts on \"MapLevel3\" with ", log);
        // The progress events name the level played, not the stored one.
        Assert.Contains(("Level 3", "start"), Analytics(dir));
        // Level 1 is what the fresh profile has stored, so an event naming it would mean that the
        // stored level had been reported in place of the played one.
        Assert.DoesNotContain(("Level 1", "start"), Analytics(dir));

        // Without the option the game goes by the stored level. Had the debug run saved its own,
        // this run would start at level 3.
        var next = AppProcess.Run("--headless", "--frames", "200", "--profile", dir.Path);
        Assert.True(next.ExitCode == 0, next.ToString());
        log = File.ReadAllText(dir["tabletop-dash.log"]);
        Assert.Contains("[MainGameMgr] - Level 1 starts on \"MapLevel1\" with ", log[log.LastIndexOf("started: --headless", StringComparison.Ordinal)..]);
    }

    [DisplayFact]
    public void A_run_in_a_window_ends_with_the_quit_accounting()
    {
        using var dir = new TempDir();
        // Window frames follow the clock, at most 60 a second: 150 of them outlast the 1.8 s boot.
        var r = AppProcess.Run(new[] { "--frames", "150", "--profile", dir.Path }, display: Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("[MainGameMgr] - Level 1 starts on ", File.ReadAllText(dir["tabletop-dash.log"]));
        // Session 0 at the start becomes 1 at the quit, and the last entry is there only if the
        // run in the window got as far as its quit accounting.
        Assert.Equal(new[] { "GameLaunched", "Session:0:Started", "Level 1", "Session:1:Played" }, Analytics(dir).Select(e => e.Name));
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_and_the_game_starts_fresh()
    {
        using var dir = new TempDir();
        // The cast to byte wraps at 256, so the bytes run 0, 37, 74 and so on, with 259 becoming 3
        // at i = 7. The content is no usable store, yet it is the same on every run.
        File.WriteAllBytes(dir["store.db"], Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        var r = AppProcess.Run("--headless", "--frames", "200", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(dir["store.db.corrupt"]));
        Assert.Contains("is damaged", r.Stderr);
        var log = File.ReadAllText(dir["tabletop-dash.log"]);
        // These are the values of a new profile, so nothing was taken over from the damaged file.
        Assert.Contains("[MainGameMgr] - Level 1 starts on \"MapLevel1\" with 5 moves; 0 coins in store.", log);
        // The cast gives the bare null a type, without which the tuple would not match the element
        // type of the list.
        Assert.Contains(("Session:0:Started", (string?)null), Analytics(dir));
    }
}
