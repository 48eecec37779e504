/*
 * Checks the process-wide profile folder and the store facade that keeps its file there.
 * Profile.Init only settles the paths; folders are made later, by an Ensure call or when something
 * has to be written. Store opens its store on first use, from Profile.StorePath when a profile is
 * set and in memory otherwise, and Init, GameLoop.Reset and Store.Close end that store so the next
 * access opens another. Because Profile and Store are static, both classes reset the profile after
 * each test.
 */
namespace Tabletop.Engine.Tests.Services;

public class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, theory rows included, and disposes it afterwards,
    /// so no case starts with the folder chosen by the one before.
    /// </summary>
    public void Dispose() => Profile.Reset();

    [Fact]
    public void Given_folder_holds_every_file_and_nothing_is_created_up_front()
    {
        using var tmp = new TempFolder();
        var dir = Path.Combine(tmp.Path, "run", "profile");
        Assert.True(Profile.Init(dir));

        Assert.True(Profile.IsInitialized);
        Assert.Equal(dir, Profile.DataDir);
        Assert.Equal(Path.Combine(dir, "store.db"), Profile.StorePath);
        Assert.Equal(Path.Combine(dir, "analytics.jsonl"), Profile.AnalyticsPath);
        Assert.Equal(Path.Combine(dir, "tabletop-dash.log"), Profile.LogPath);
        Assert.Equal(Path.Combine(dir, "screenshots"), Profile.ScreenshotsDir);
        // Has to come before EnsureScreenshotsDir, which creates the profile folder along with its
        // subfolder.
        Assert.False(Directory.Exists(dir));

        Assert.Equal(Profile.ScreenshotsDir, Profile.EnsureScreenshotsDir());
        Assert.True(Directory.Exists(Profile.ScreenshotsDir));
    }

    [Fact]
    public void Relative_folder_is_made_absolute()
    {
        Assert.True(Profile.Init("some/relative"));
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "some", "relative"), Profile.DataDir);
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME counts. Relative, empty and unset values all fall back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/tabletop-dash")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/tabletop-dash")]
    [InlineData("", "/home/u", "/home/u/.local/share/tabletop-dash")]
    [InlineData(null, "/home/u", "/home/u/.local/share/tabletop-dash")]
    public void Default_folder_follows_the_data_home_convention(string? xdg, string home, string expected)
    {
        using var x = new EnvVar("XDG_DATA_HOME", xdg);
        using var h = new EnvVar("HOME", home);
        Assert.Equal(expected, Profile.DefaultDataDir());
        Assert.True(Profile.Init(null));
        Assert.Equal(expected, Profile.DataDir);
    }

    [Theory]
    [InlineData("relative/home")]
    [InlineData("")]
    public void A_relative_or_empty_home_is_ignored_for_the_account_home(string home)
    {
        // The relative data home is rejected first, which forces the lookup on to HOME.
        using var x = new EnvVar("XDG_DATA_HOME", "relative/xdg");
        using var h = new EnvVar("HOME", home);
        var dir = Profile.DefaultDataDir();
        Assert.True(Path.IsPathFullyQualified(dir), dir);
        // Had either bad value merely been made absolute against the working directory, "relative"
        // would still show in the result.
        Assert.DoesNotContain("relative", dir);
        Assert.EndsWith(Path.Combine(".local", "share", "tabletop-dash"), dir);
    }

    [Fact]
    public void Unusable_folders_are_errors_not_crashes()
    {
        using var tmp = new TempFolder();
        using var log = Log.Capture();
        Assert.True(Profile.Init(tmp.Path));

        // A NUL character cannot occur in a path, so Init returns false and the earlier folder
        // stays in force.
        Assert.False(Profile.Init("bad\0name"));
        Assert.Equal(tmp.Path, Profile.DataDir);

        // A plain file stands where a parent folder is needed. Init still succeeds because it
        // creates nothing; the failure appears once a folder has to be made.
        File.WriteAllText(tmp.File("blocker"), "");
        Assert.True(Profile.Init(Path.Combine(tmp.File("blocker"), "profile")));
        Assert.False(Profile.EnsureDataDir());
        Assert.Null(Profile.EnsureScreenshotsDir());
        Assert.False(Profile.OpenLogFile());
        // One error each from the rejected Init, EnsureDataDir, EnsureScreenshotsDir and
        // OpenLogFile. The count is taken before Store.Current is touched, so whatever the store
        // logs stays out of it.
        Assert.Equal(4, log.Of(LogLevel.Error).Count());
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("Cannot create folder") && e.Message.Contains("blocker"));

        Assert.False(Store.Current.IsPersistent);
    }

    [Fact]
    public void Log_file_goes_to_the_profile()
    {
        using var tmp = new TempFolder();
        Profile.Init(tmp.Path);
        Assert.True(Profile.OpenLogFile());
        // The file is closed even if logging throws, before it is read back and before the folder
        // is deleted.
        try { Log.Info("written to the profile log"); }
        finally { Log.CloseFile(); }
        Assert.Contains("INFO: written to the profile log", File.ReadAllText(Profile.LogPath!));
    }
}

public class StoreFacadeTests : IDisposable
{
    public void Dispose() => Profile.Reset();

    [Fact]
    public void Without_profile_values_stay_in_memory_and_end_with_the_run()
    {
        using (new HeadlessHost())
        {
            Assert.False(Store.Current.IsPersistent);
            Store.SetInt("coins", 5);
            // Flush reports success although an in-memory store has no file to write.
            Assert.True(Store.Flush());
            Assert.Equal(5, Store.GetInt("coins"));
        }
        using var host = new HeadlessHost();
        Assert.False(Store.HasKey("coins"));
    }

    [Fact]
    public void Profile_store_is_closed_by_a_loop_reset_and_reopened_from_disk()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost();
        Profile.Init(tmp.Path);
        Store.SetInt("level", 3);
        Store.SetString("name", "Ada");
        Assert.True(Store.Current.IsPersistent);
        Assert.Equal(Profile.StorePath, Store.Current.Path);

        // A new run closes the store, flushing what was set.
        GameLoop.Reset();
        // This read reopens the store, so the values come from disk.
        Assert.Equal(3, Store.GetInt("level"));
        Assert.Equal("Ada", Store.GetString("name"));

        Store.DeleteKey("name");
        Store.Close();
        Assert.False(Store.HasKey("name"));
    }

    [Fact]
    public void Switching_profile_flushes_the_old_store_into_its_own_folder()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        Profile.Init(a.Path);
        Store.SetInt("k", 1);
        Profile.Init(b.Path);
        // Init alone ended the first store: the key is missing here, yet its value is found in the
        // first folder below.
        Assert.False(Store.HasKey("k"));
        Store.SetInt("k", 2);
        Store.Close();

        // Opened directly, past the facade, after Store.Close has written the second value.
        using var inA = KeyValueStore.Open(Path.Combine(a.Path, "store.db"));
        using var inB = KeyValueStore.Open(Path.Combine(b.Path, "store.db"));
        Assert.Equal(1, inA.GetInt("k"));
        Assert.Equal(2, inB.GetInt("k"));
    }

    [Fact]
    public void Use_takes_ownership_of_the_given_store()
    {
        using var host = new HeadlessHost();
        var mine = KeyValueStore.InMemory();
        Store.Use(mine);
        Store.SetInt("x", 1);
        Assert.Equal(1, mine.GetInt("x"));
        Store.Close();

        using var log = Log.Capture();
        mine.SetInt("x", 2);
        // The facade closed the caller's own instance: a late write is logged and dropped, not
        // thrown.
        Assert.Equal(1, log.Count(LogLevel.Error, "[Store] - Write to a closed store ignored."));
    }
}
