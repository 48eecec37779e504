/*
 * Runs the settings verb as a separate process on a temporary profile folder and checks what it
 * prints, stores and refuses. Lines turns the printed NAME=VALUE lines into a dictionary for
 * comparison. The profile is the link between runs: a run with --set changes it, and a later run
 * without --set shows what was kept.
 */
using Tabletop.Engine;

namespace Tabletop.App.Tests;

public class SettingsVerbTests
{
    /// <summary>
    /// Splits at the first '=' only, so a value may itself hold one. A line without '=' or a
    /// repeated name throws, which fails the test.
    /// </summary>
    static Dictionary<string, string> Lines(AppResult r) =>
        r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public void Settings_prints_every_setting_and_set_changes_them_in_the_profile_store()
    {
        using var dir = new TempDir();
        var fresh = AppProcess.Run("settings", "--profile", dir.Path);
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        var all = Lines(fresh);
        Assert.Equal("on", all["sound"]);
        Assert.Equal("100", all["master_volume"]);
        Assert.Equal("Left,A", all["key.aim_left"]);
        Assert.Equal("South", all["pad.charge"]);
        // Fifteen settings, then the keys and the pad button of each of the nine actions.
        Assert.Equal(15 + 2 * 9, all.Count);
        Assert.False(File.Exists(dir["store.db"]), "reading the settings made a store");

        var r = AppProcess.Run("settings", "--profile", dir.Path, "--set", "master_volume=40", "--set", "text_size=150", "--set", "key.mute=Space");
        Assert.True(r.ExitCode == 0, r.ToString());
        var changed = Lines(r);
        Assert.Equal("40", changed["master_volume"]);
        Assert.Equal("150", changed["text_size"]);
        // Space moved to mute; charge took mute's old key.
        Assert.Equal("Space", changed["key.mute"]);
        Assert.Equal("M", changed["key.charge"]);
        // The block closes the store before the last run reads the same profile.
        using (var store = KeyValueStore.Open(dir["store.db"]))
            Assert.Equal("40", store.GetString("settings.master_volume"));
        Assert.Equal(changed, Lines(AppProcess.Run("settings", "--profile", dir.Path)));
    }

    [Theory]
    [InlineData("loudness=3", "unknown setting 'loudness'")]
    [InlineData("master_volume=loud", "master_volume takes 0 to 100 in steps of 5, not 'loud'")]
    [InlineData("sound=maybe", "sound takes on or off")]
    [InlineData("key.charge=Space,Nope", "key.charge takes")]
    [InlineData("volume", "--set needs NAME=VALUE")]
    public void An_unknown_name_or_a_bad_value_is_a_usage_error_that_changes_nothing(string set, string message)
    {
        using var dir = new TempDir();
        // The valid fullscreen=on comes first, so reading "off" afterwards shows that one bad
        // --set also discards the good one before it.
        var r = AppProcess.Run("settings", "--profile", dir.Path, "--set", "fullscreen=on", "--set", set);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Equal("off", Lines(AppProcess.Run("settings", "--profile", dir.Path))["fullscreen"]);
    }
}
