/*
 * Exercises GameSettings against a real store file. Restart stands for quitting and starting the
 * game again, so a test can write a value, reopen the file and see what is read back. Other tests
 * check that a change reaches sound, display and key bindings at once, that unusable stored text
 * gives the default, and that reading settings costs no memory.
 */
namespace Tabletop.Game.Tests.Settings;

/// <summary>Settings kept in the store: applied when set, read back after the store is closed and opened again,
/// and bad stored values replaced by the default with one log line each.</summary>
public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a directory and store file
    /// of its own.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "td-settings-" + Guid.NewGuid().ToString("N"));
    string StorePath => Path.Combine(m_dir, "store.db");

    public SettingsStoreTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // The store is closed first because an open file can keep the directory from being
        // deleted. A delete that still fails with an IOException does not fail the test.
        Store.Close();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>A new run: the loop is reset (which closes the store) and the store opened again from its file.</summary>
    HeadlessHost Restart(HeadlessHost? previous)
    {
        // The previous host goes first, so the file is closed before it is opened again. Null
        // means a first start with nothing to close.
        previous?.Dispose();
        var host = new HeadlessHost();
        Store.Use(KeyValueStore.Open(StorePath));
        return host;
    }

    [Theory]
    [InlineData("sound", "off")]
    [InlineData("master_volume", "35")]
    [InlineData("effects_volume", "0")]
    [InlineData("music_volume", "100")]
    [InlineData("fullscreen", "on")]
    [InlineData("window_size", "800x600")]
    [InlineData("smoothing", "off")]
    [InlineData("frame_time", "on")]
    [InlineData("pull_sensitivity", "50")]
    [InlineData("invert_pull", "on")]
    [InlineData("text_size", "150")]
    [InlineData("high_contrast", "on")]
    [InlineData("colour_blind", "on")]
    [InlineData("reduced_motion", "on")]
    [InlineData("key.charge", "J")]
    [InlineData("key.aim_left", "Q,Left")]
    [InlineData("pad.pause", "North")]
    public void Each_setting_is_kept_across_a_restart_of_the_store(string name, string value)
    {
        // Not a using declaration, because the variable is assigned again after the restart; the
        // host is disposed by hand at the end.
        var host = Restart(null);
        var def = GameSettings.Find(name)!;
        // The row must differ from the default, or the check after the restart would pass even if
        // nothing had been stored.
        Assert.NotEqual(value, GameSettings.Text(def));
        // Null means the text was accepted.
        Assert.Null(GameSettings.TrySetText(def, value));
        Assert.Equal(value, GameSettings.Text(def));
        Assert.Equal(value, Store.GetString("settings." + name));

        host = Restart(host);
        // Capture starts before the first read after the restart, so a warning about the stored
        // value would be caught.
        using var log = Log.Capture();
        Assert.Equal(value, GameSettings.Text(def));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        host.Dispose();
    }

    [Fact]
    public void Settings_apply_at_once_to_sound_window_and_bindings()
    {
        using var host = Restart(null);
        GameSettings.Set(GameSettings.Sound, false);
        Assert.True(Audio.Muted);
        GameSettings.Set(GameSettings.MasterVolume, 40);
        GameSettings.Set(GameSettings.EffectsVolume, 50);
        // Volumes are set in percent and applied as a share of one: 40 becomes 0.4.
        Assert.Equal(0.4f, Audio.PlayerVolume, 3);
        Assert.Equal(0.5f, Audio.EffectsVolume, 3);
        GameSettings.Set(GameSettings.Fullscreen, true);
        Assert.True(Display.Fullscreen);
        GameSettings.Set(GameSettings.Smoothing, 1);
        Assert.False(Display.Smoothing);
        // A choice setting takes the index of the choice, not its text, so the index is looked up
        // first.
        GameSettings.Set(GameSettings.WindowSize, Array.IndexOf(GameSettings.WindowSize.Choices, "1024x768"));
        Assert.Equal((1024, 768), Display.AskedSize);
        Assert.Null(GameSettings.TrySetText(GameSettings.Find("key.mute")!, "N"));
        Assert.Equal(Key.N, GameActions.Mute.KeyAt(0));
    }

    [Fact]
    public void A_window_size_given_on_the_command_line_wins_for_the_run_and_keeps_the_stored_one()
    {
        using var host = Restart(null);
        GameSettings.Ensure();
        GameSettings.WindowSizeFromCommandLine = true;
        // Choice 0 is 800x600. It is stored, but the display is not asked for it.
        GameSettings.Set(GameSettings.WindowSize, 0);
        Assert.Null(Display.AskedSize);
        Assert.Equal((800, 600), GameSettings.StoredWindowSize);
    }

    /// <summary>
    /// Bad text comes in several kinds: not a number, above the range, in range but still refused
    /// (33), an unknown choice, three keys for one action, and a bare number as a key. The last
    /// column is the default expected instead.
    /// </summary>
    [Theory]
    [InlineData("master_volume", "abc", "100")]
    [InlineData("master_volume", "150", "100")]
    [InlineData("master_volume", "33", "100")]
    [InlineData("sound", "maybe", "on")]
    [InlineData("smoothing", "8x", "4x")]
    [InlineData("window_size", "12x7", "1280x720")]
    [InlineData("key.charge", "Space,Q,W", "Space")]
    [InlineData("key.charge", "NotAKey", "Space")]
    [InlineData("key.charge", "7", "Space")]
    [InlineData("pad.charge", "Trigger", "South")]
    public void A_bad_stored_value_falls_back_to_the_default_with_one_log_line(string name, string stored, string expected)
    {
        var host = Restart(null);
        // Written past TrySetText, as a damaged or hand-edited store would hold it, then flushed
        // so the reopened file contains it.
        Store.SetString("settings." + name, stored);
        Store.Flush();
        host = Restart(host);
        using (var log = Log.Capture())
        {
            var def = GameSettings.Find(name)!;
            Assert.Equal(expected, GameSettings.Text(def));
            // The second read must not log again; the single warning below covers both.
            Assert.Equal(expected, GameSettings.Text(def));
            var lines = log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
            Assert.Single(lines);
            Assert.Contains("settings." + name, lines[0].Message);
        }
        host.Dispose();
    }

    [Fact]
    public void Changing_a_setting_does_not_allocate_in_the_frames_after()
    {
        using var host = Restart(null);
        GameSettings.Set(GameSettings.PullSensitivity, 150);
        // The change and one frame are done before counting starts, so only the later reads are
        // measured.
        host.Step();
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            sum += GameSettings.PullScale + GameSettings.TextScale;
            if (GameSettings.On(GameSettings.InvertPull) || GameActions.Charge.Held || GameActions.AimLeft.Pressed) sum++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum keeps the reads in the loop from being dropped as dead code.
        Assert.True(sum > 0);
    }
}
