/*
 * Runs the App's prove verb on level files placed in a temporary folder and checks its exit code,
 * its printed lines and the solution file it writes. Copies of authored levels must give the par
 * stored beside the originals in the App's content folder. Files that cannot be played must end
 * with exit code 1 and a reason on stderr, and a call without a file with exit code 2.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tabletop.App.Tests;

/// <summary>The prove verb: a level file searched headless with the figures solve prints; a bad file refused.</summary>
public class ProveTests
{
    static string ContentDir => Path.Combine(Path.GetDirectoryName(AppProcess.Dll)!, "content");

    /// <summary>
    /// The solution file is JSON in spite of its .txt ending, and its "moves" value is the par the
    /// search has to reach.
    /// </summary>
    static int StoredPar(int level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "MapLevel", $"MapLevel{level}.solution.txt")));
        return doc.RootElement.GetProperty("moves").GetInt32();
    }

    // Level 2 takes about half a minute on a busy machine (long): it is the one with a par above 1.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Prove_on_a_copy_of_an_authored_level_finds_its_stored_par_and_writes_the_solution(int level)
    {
        using var dir = new TempDir();
        // The space in the name is deliberate: the report has to print it as My_copy.json, since
        // its fields are separated by spaces.
        var file = dir["My copy.json"];
        File.Copy(Path.Combine(ContentDir, "MapLevel", $"MapLevel{level}.json"), file);
        var solution = dir["out.solution.txt"];
        // The process timeout is well above the 150 given to --seconds, leaving room for start-up
        // and for work outside the search.
        var r = AppProcess.Run(new[] { "prove", "--file", file, "--seconds", "150", "--workers", "4", "--solution-out", solution }, timeout: TimeSpan.FromMinutes(6));
        Assert.True(r.ExitCode == 0, r.ToString());
        int par = StoredPar(level);
        Assert.Matches($@"(?m)^file=My_copy\.json try_move=\d+ finish_z=[-0-9.]+ workers=\d+ searched_moves=\d+", r.Stdout);
        Assert.Matches($@"(?m)^found=win par={par} moves={par} stars=[1-3] coins=\d+ coins_shown=\d+", r.Stdout);
        // One launch line is expected per move, so a par of 2 needs exactly two matches; the count
        // fails on a missing line as well as on a surplus one.
        Assert.Equal(par, Regex.Matches(r.Stdout, @"(?m)^launch=\d+ heading=[-0-9.]+ power=[0-9.]+ heading_range=[-0-9.]+\.\.[-0-9.]+ power_range=[0-9.]+\.\.[0-9.]+ end=").Count);
        Assert.Matches(@"(?m)^launches_simulated=\d+ seconds=[0-9.]+ launches_per_second=\d+", r.Stdout);
        using var written = JsonDocument.Parse(File.ReadAllText(solution));
        // The written file has to agree with the printed result, both in its move count and in the
        // number of launches it lists.
        Assert.Equal(par, written.RootElement.GetProperty("moves").GetInt32());
        Assert.Equal(par, written.RootElement.GetProperty("launches").GetArrayLength());
    }

    [Fact]
    public void Progress_lines_rise_to_one_before_the_results()
    {
        using var dir = new TempDir();
        var file = dir["level.json"];
        File.Copy(Path.Combine(ContentDir, "MapLevel", "MapLevel1.json"), file);
        var r = AppProcess.Run(new[] { "prove", "--file", file, "--seconds", "60", "--workers", "4", "--progress" }, timeout: TimeSpan.FromMinutes(4));
        Assert.True(r.ExitCode == 0, r.ToString());
        // In .NET a multiline $ matches only before \n, so the optional \r lets Windows line ends
        // through. Parsing is culture-invariant because the output uses a decimal point.
        var values = Regex.Matches(r.Stdout, @"(?m)^progress=([0-9.]+)\r?$").Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(values);
        Assert.Equal(1.0, values[^1]);
        // Comparing the values with their sorted copy shows that they do not fall. Repeats are
        // allowed: 0.2, 0.2, 1 passes, while 0.5, 0.4, 1 fails.
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.True(r.Stdout.IndexOf("progress=1", StringComparison.Ordinal) < r.Stdout.IndexOf("found=win", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs the text of a file with a part of the message it must cause. The third row
    /// has a sound allowance and a start pad, so that the missing finish line is what gets it
    /// refused.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"name\": \"x\", \"components\": [ { \"type\": \"MapLevel\", \"TryMove\": 5 } ], \"children\": [ { \"template\": \"../../../etc/passwd\", \"name\": \"A\" } ] }", "names a piece the editor does not offer" },
        { "{ \"name\": \"x\", \"components\": [ { \"type\": \"MapLevel\", \"TryMove\": 5000 } ], \"children\": [] }", "moves allowance" },
        { "{ \"name\": \"x\", \"components\": [ { \"type\": \"MapLevel\", \"TryMove\": 5 } ], \"children\": [ { \"template\": \"Course/StartPad\", \"name\": \"S\" } ] }", "There is no finish line" },
        { "{ not json", "not a readable level" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_damaged_hostile_or_unplayable_file_is_refused_with_the_reason(string json, string reason)
    {
        using var dir = new TempDir();
        var file = dir["bad.json"];
        File.WriteAllText(file, json);
        var r = AppProcess.Run("prove", "--file", file, "--seconds", "5");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(reason, r.Stderr);
        // A refusal must come in place of a result, so no result line may appear beside the error.
        Assert.DoesNotContain("found=", r.Stdout);
    }

    [Fact]
    public void Prove_without_a_file_is_a_usage_error()
    {
        var r = AppProcess.Run("prove");
        // Exit code 2 marks a wrong command line, as distinct from the 1 given for a file that was
        // read and refused.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("prove needs --file F", r.Stderr);
    }
}
