/*
 * Runs the App's records verb on a fresh profile, a filled one and a missing folder, and compares
 * the printed lines and the exit code. Between the first two runs the test writes records straight
 * into store.db through KeyValueStore, then closes it so that the next process reads finished
 * data.
 */
using Tabletop.Engine;

namespace Tabletop.App.Tests;

public class RecordsVerbTests
{
    [Fact]
    public void Records_prints_one_line_per_level_from_the_profile_and_leaves_a_fresh_profile_without_a_store()
    {
        using var dir = new TempDir();
        var fresh = AppProcess.Run("records", "--profile", dir.Path);
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        var lines = fresh.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A level without a record still gets its line, with zeros, so the output has 18 lines
        // whatever the profile holds.
        Assert.Equal(Enumerable.Range(1, 18).Select(n => $"level={n} stars=0 moves=0 coins=0"), lines);
        Assert.False(File.Exists(dir["store.db"]), "reading records made a store");

        using (var store = KeyValueStore.Open(dir["store.db"]))
        {
            store.SetInt("PLAYER_MAP_LEVEL_KEY", 4);
            store.SetInt("records.level.2.stars", 3);
            store.SetInt("records.level.2.moves", 2);
            store.SetInt("records.level.2.coins", 5);
            store.SetString("records.level.2.first_won", "2027-01-03");
            // Hand-edited nonsense reads as no record.
            store.SetInt("records.level.3.stars", 9);
            store.SetInt("records.level.3.moves", 2);
            // The values must have reached the file before another process reads it, so a failed
            // flush stops the test here.
            Assert.True(store.Flush());
        }
        var r = AppProcess.Run("records", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(18, lines.Length);
        // The list counts from 0, so index 1 is level 2. Level 3 below prints zeros throughout:
        // its 9 stars discard the whole record, including the believable 2 moves.
        Assert.Equal("level=2 stars=3 moves=2 coins=5", lines[1]);
        Assert.Equal("level=3 stars=0 moves=0 coins=0", lines[2]);
    }

    [Fact]
    public void Records_of_a_folder_that_is_not_there_is_an_error()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run("records", "--profile", dir["missing"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("there is no folder", r.Stderr);
        Assert.False(Directory.Exists(dir["missing"]));
    }
}
