using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Services;

/// <summary>
/// Makes a file or folder read-only for the life of the object: by its mode, or, for root (whom modes do not
/// stop), by the immutable attribute.
/// </summary>
sealed class ReadOnlyPath : IDisposable
{
    readonly string m_path;
    readonly UnixFileMode m_mode;

    /// <summary>Null when this system can make paths read-only, else why not.</summary>
    public static readonly string? WhyNot = Probe();

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public ReadOnlyPath(string path, bool folder)
    {
        m_path = path;
        m_mode = File.GetUnixFileMode(path);
        if (Environment.IsPrivilegedProcess) Chattr("+i", path);
        else File.SetUnixFileMode(path, folder ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
    }

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess) Chattr("-i", m_path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(m_path, m_mode);
    }

    static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "file modes are a Unix matter";
        if (!Environment.IsPrivilegedProcess) return null;
        var probe = Path.Combine(Path.GetTempPath(), "td-readonly-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            if (!Chattr("+i", probe)) return "running as root, and chattr cannot make a file immutable here";
            bool stopped;
            try { File.AppendAllText(probe, "x"); stopped = false; }
            catch (UnauthorizedAccessException) { stopped = true; }
            catch (IOException) { stopped = true; }
            Chattr("-i", probe);
            return stopped ? null : "running as root, and an immutable file is still writable here";
        }
        finally { try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", new[] { flag, path })
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>A test that needs a read-only file or folder; skipped with the reason where none can be made.</summary>
public sealed class ReadOnlyTheoryAttribute : TheoryAttribute
{
    public ReadOnlyTheoryAttribute()
    {
        if (ReadOnlyPath.WhyNot is { } why) Skip = why;
    }
}

/// <summary>A store that can be read but not written is found out at open, said once, and the run goes on.</summary>
public sealed class UnwritableStoreTests : IDisposable
{
    readonly TempFolder m_tmp = new();

    public UnwritableStoreTests() => Notices.Reset();

    public void Dispose()
    {
        Notices.Reset();
        m_tmp.Dispose();
    }

    string StoreWithProgress()
    {
        var path = m_tmp.File("store.db");
        using (var s = KeyValueStore.Open(path)) s.SetInt("level", 7);
        return path;
    }

    void AssertOpensWithoutSaving(string path)
    {
        using var log = Log.Capture();
        using (var store = KeyValueStore.Open(path))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(7, store.GetInt("level"));  // what was saved before still counts
            store.SetInt("level", 8);
            Assert.True(store.Flush());
            Assert.Equal(8, store.GetInt("level"));
        }
        var error = Assert.Single(log.Of(LogLevel.Error)).Message;
        Assert.Contains("cannot be written", error);
        Assert.Contains("will not be kept", error);
        Assert.Contains(path, error);
        Assert.Equal(KeyValueStore.NotKeptNotice, Notices.Current);

        // A second open logs its line again but does not tell the player twice.
        using (var again = KeyValueStore.Open(path)) Assert.False(again.IsPersistent);
        Assert.False(Notices.ShowOnce(KeyValueStore.NotKeptNotice));
    }

    [ReadOnlyTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_file_or_folder_is_found_at_open(bool folder)
    {
        var path = StoreWithProgress();
        using (new ReadOnlyPath(folder ? m_tmp.Path : path, folder))
            AssertOpensWithoutSaving(path);
        // Nothing was moved aside or added beside the store.
        Assert.Equal(new[] { "store.db" }, Directory.GetFileSystemEntries(m_tmp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_store_that_cannot_be_read_for_a_reason_outside_it_is_left_for_a_later_run()
    {
        var path = StoreWithProgress();
        // A folder where SQLite looks for the journal: an I/O error at open, the file itself sound.
        Directory.CreateDirectory(path + "-journal");
        using var log = Log.Capture();
        using (var store = KeyValueStore.Open(path))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("level", 9);
        }
        var error = Assert.Single(log.Of(LogLevel.Error)).Message;
        Assert.Contains("left as it is", error);
        Assert.Contains("will not be kept", error);
        Assert.Equal(KeyValueStore.NotKeptNotice, Notices.Current);
        Assert.False(File.Exists(path + ".corrupt"));

        Directory.Delete(path + "-journal");
        using var later = KeyValueStore.Open(path);
        Assert.True(later.IsPersistent);
        Assert.Equal(7, later.GetInt("level"));
    }

    [Fact]
    public void A_writable_store_says_nothing()
    {
        var path = StoreWithProgress();
        using var log = Log.Capture();
        using (var store = KeyValueStore.Open(path)) Assert.True(store.IsPersistent);
        Assert.Empty(log.Problems);
        Assert.Null(Notices.Current);
    }
}
