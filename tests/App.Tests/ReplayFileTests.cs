/*
 * Exercises the App's replay verb through real processes, both exporting a best run and playing a
 * file back. WonProfile prepares the ground: it lets the game win level 1, exports that run into
 * the profile's replays folder and returns the file's path. The tests then replay the file as it
 * is, or write altered copies beside it and expect a divergence or a refusal. The remaining tests
 * need no won level, as they check wrong option combinations and a level with no run to export.
 */
using System.Security.Cryptography;

namespace Tabletop.App.Tests;

/// <summary>
/// Replay files as a player uses them: a won level's best run exported from the profile and played back, and files
/// that are not this game's run of this level (another level version, another game version, damaged, leading out
/// of the replays folder) refused with the reason, leaving the profile as it was.
/// </summary>
public class ReplayFileTests
{
    /// <summary>A profile in which the game has played (and won) level 1 by itself, its best run exported.</summary>
    static string WonProfile(TempDir dir)
    {
        // Each caller gets a profile of its own from a full self-played run. The assertions here
        // make a failed win or export show up as such, not as a puzzling replay error later.
        var play = AppProcess.Run("autoplay", "--headless", "--frames", "1500", "--profile", dir.Path);
        Assert.True(play.ExitCode == 0, play.ToString());
        var export = AppProcess.Run("replay", "--export", "--level", "1", "--out", "best1.txt", "--profile", dir.Path);
        Assert.True(export.ExitCode == 0, export.ToString());
        Assert.Contains("level=1 moves=", export.Stdout);
        var file = Path.Combine(dir.Path, "replays", "best1.txt");
        Assert.True(File.Exists(file), "the export wrote no file in the replays folder");
        return file;
    }

    [Fact]
    public void A_won_levels_best_run_exports_and_replays_where_it_was_recorded()
    {
        using var dir = new TempDir();
        var file = WonProfile(dir);
        Assert.True(new FileInfo(file).Length < 16 * 1024, "a one-move run takes more than 16 KB");
        var r = AppProcess.Run("replay", "--file", "best1.txt", "--headless", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("end=Won", r.Stdout);
        // The output ends with a line break, which Trim removes so that the verdict can be matched
        // as the last text.
        Assert.EndsWith("diverged=no", r.Stdout.Trim());

        // An export never overwrites.
        var again = AppProcess.Run("replay", "--export", "--level", "1", "--out", "best1.txt", "--profile", dir.Path);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("already exists", again.Stderr);

        // A launch changed by hand no longer goes where the file says: the replay says so and fails.
        var lines = File.ReadAllLines(file);
        // Only the first launch is altered, which is why the message expected below names launch
        // 1.
        int at = Array.FindIndex(lines, l => l.StartsWith("launch ", StringComparison.Ordinal));
        var f = lines[at].Split(' ');
        // Takes the opposite sign at a size of 20, so the field moves by at least 20 whatever was
        // recorded: 5.5 becomes -20, while 0 or -3 becomes 20. Invariant culture keeps the decimal
        // point on every machine.
        f[3] = (float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture) > 0 ? -20 : 20).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lines[at] = string.Join(' ', f);
        File.WriteAllLines(Path.Combine(dir.Path, "replays", "changed.txt"), lines);
        var changed = AppProcess.Run("replay", "--file", "changed.txt", "--headless", "--profile", dir.Path);
        // The changed file is still well formed, so it is played and reported as diverged on
        // stdout, unlike the refused files in the next test, which print no verdict.
        Assert.True(changed.ExitCode == 1, changed.ToString());
        Assert.EndsWith("diverged=yes", changed.Stdout.Trim());
        Assert.Contains("diverged: level 1, launch 1", changed.Stderr);
    }

    [Fact]
    public void Files_of_another_level_or_game_version_or_damaged_or_outside_the_folder_are_refused_and_the_profile_is_untouched()
    {
        using var dir = new TempDir();
        var file = WonProfile(dir);
        var good = File.ReadAllLines(file);
        var replays = Path.GetDirectoryName(file)!;
        // Writes a copy of the good file with the change applied line by line, and returns the
        // name so that the call can stand inside the table of cases. The lines in good stay as
        // they were, so each copy differs from the export by its own edit alone.
        string Edit(string name, Func<string, string> change)
        {
            File.WriteAllLines(Path.Combine(replays, name), good.Select(change));
            return name;
        }
        // Building this table also writes the edited files, before any replay starts. The step
        // count 99999999999 is beyond a 32-bit integer, whose limit is 2147483647. The path
        // ../store.db names a file that does exist, so it has to be refused for its place and not
        // for being absent.
        var cases = new (string Name, string Reason)[]
        {
            (Edit("level.txt", l => l.StartsWith("level-hash ", StringComparison.Ordinal) ? "level-hash 0123456789abcdef" : l), "another version of level 1"),
            (Edit("game.txt", l => l.StartsWith("game ", StringComparison.Ordinal) ? "game 0.0.1-old" : l), "game version 0.0.1-old"),
            (Edit("cut.txt", l => l.StartsWith("path ", StringComparison.Ordinal) ? l[..(l.Length / 2)] : l), "damaged"),
            (Edit("huge.txt", l => l.StartsWith("steps ", StringComparison.Ordinal) ? "steps 99999999999" : l), "damaged: line"),
            ("../store.db", "leads outside the replays folder"),
            ("/etc/hostname", "leads outside the replays folder"),
            ("missing.txt", "there is no replay"),
        };
        var store = Path.Combine(dir.Path, "store.db");
        // Taken after the winning run and the export, which may change the store themselves, so
        // only the refused replays lie between the two hashes.
        var before = SHA256.HashData(File.ReadAllBytes(store));
        foreach (var (name, reason) in cases)
        {
            var r = AppProcess.Run("replay", "--file", name, "--headless", "--profile", dir.Path);
            Assert.True(r.ExitCode == 1, $"{name}: {r}");
            Assert.Contains(reason, r.Stderr);
            // The verdict is printed after playing, so its absence shows that the file was turned
            // down without a result.
            Assert.DoesNotContain("diverged=", r.Stdout);
        }
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(store)));
    }

    [Theory]
    [InlineData("replay --export --level 1", "needs --out F")]
    [InlineData("replay --export --out x.txt", "needs --level N")]
    [InlineData("replay --file x.txt --level 2", "takes only --headless and --profile")]
    [InlineData("replay --level 1 --out x.txt", "--out goes with --export")]
    public void Replay_file_options_that_do_not_go_together_are_usage_errors(string line, string message)
    {
        // The line is split at spaces, so an argument in these cases cannot contain one. No
        // profile is given, as the options alone must cause the error.
        var r = AppProcess.Run(line.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void Export_of_a_level_without_a_kept_run_says_so()
    {
        using var dir = new TempDir();
        // The profile is new, so no level has been won in it and there is nothing to export.
        var r = AppProcess.Run("replay", "--export", "--level", "3", "--out", "x.txt", "--profile", dir.Path);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("level 3 has no kept best run", r.Stderr);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "replays")), "a refused export made the replays folder");
    }
}
