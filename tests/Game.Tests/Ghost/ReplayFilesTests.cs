/*
 * Checks that ReplayFiles resolves, writes and reads names only within the profile's replays
 * folder, refuses links, and never replaces a file. Each test gets its own temporary folder as the
 * profile, because xUnit creates a new instance of the class for each case. Dispose puts the
 * static Profile back as it was before the folder is deleted.
 */
namespace Tabletop.Game.Tests.Ghost;

/// <summary>Replay files stay inside the profile's replays folder, are written whole and never over another file.</summary>
public sealed class ReplayFilesTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("td-replays-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this still sees the profile from
    /// before Init.
    /// </summary>
    readonly string? m_previous = Profile.DataDir;

    public ReplayFilesTests() => Assert.True(Profile.Init(m_dir));

    public void Dispose()
    {
        // Init(null) would open the player's own profile for every later test: go back to none instead.
        if (m_previous is null) Profile.Reset();
        else Profile.Init(m_previous);
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// For "a/../../x.txt", the first ".." cancels "a" and the second leaves the replays folder,
    /// ending one level above it.
    /// </summary>
    [Theory]
    [InlineData("best.txt", true)]
    [InlineData("week 2/best.txt", true)]
    [InlineData("../store.db", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/../../x.txt", false)]
    [InlineData("", false)]
    [InlineData("bad\u0007name.txt", false)]
    [InlineData(".", false)]
    public void Names_are_taken_inside_the_replays_folder_only(string name, bool inside)
    {
        var full = ReplayFiles.Resolve(name, out var error);
        // The separator at the end matters: without it a sibling folder whose name begins with
        // "replays" would match too.
        if (inside) Assert.StartsWith(Path.Combine(m_dir, "replays") + Path.DirectorySeparatorChar, full);
        else { Assert.Null(full); Assert.NotNull(error); }
    }

    [Fact]
    public void A_link_in_the_folder_is_refused_for_reading_and_writing()
    {
        var replays = Path.Combine(m_dir, "replays");
        Directory.CreateDirectory(replays);
        var outside = Path.Combine(m_dir, "outside.txt");
        File.WriteAllText(outside, "mine");
        File.CreateSymbolicLink(Path.Combine(replays, "link.txt"), outside);
        // The target does not exist, so writing through this link would create it; the check for
        // nowhere.txt below would catch that.
        File.CreateSymbolicLink(Path.Combine(replays, "dangling.txt"), Path.Combine(m_dir, "nowhere.txt"));
        // Names under "dir" look as if they were inside the folder but lead back to its parent, so
        // the parts of the path need checking as well as the last name.
        Directory.CreateSymbolicLink(Path.Combine(replays, "dir"), m_dir);
        var run = GhostRunFormatTests.Sample();
        foreach (var name in new[] { "link.txt", "dangling.txt", "dir/outside.txt", "dir/new.txt" })
        {
            Assert.Null(ReplayFiles.Write(run, name, out var error));
            Assert.Contains("link", error);
            Assert.Null(ReplayFiles.Read(name, out error));
        }
        Assert.Equal("mine", File.ReadAllText(outside));
        Assert.False(File.Exists(Path.Combine(m_dir, "nowhere.txt")));
        Assert.False(File.Exists(Path.Combine(m_dir, "new.txt")));
    }

    [Fact]
    public void A_run_is_written_whole_and_never_over_an_existing_file()
    {
        var run = GhostRunFormatTests.Sample();
        var full = ReplayFiles.Write(run, "best.txt", out var error);
        Assert.True(full is not null, error);
        Assert.Equal(run.ToText(), File.ReadAllText(full));
        // This run has one move instead of two, so its text differs and an overwrite would show in
        // the comparison below.
        Assert.Null(ReplayFiles.Write(GhostRunFormatTests.Sample(moves: 1), "best.txt", out error));
        Assert.Contains("already exists", error);
        Assert.Equal(run.ToText(), File.ReadAllText(full));
        // No temporary or partial file may be left beside the finished one.
        Assert.Equal(new[] { "best.txt" }, Directory.GetFiles(Path.GetDirectoryName(full)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_too_large_to_be_a_replay_is_refused_unread()
    {
        var replays = Path.Combine(m_dir, "replays");
        Directory.CreateDirectory(replays);
        // SetLength gives the file its size without writing any text, one byte over the limit.
        using (var f = File.Create(Path.Combine(replays, "huge.txt"))) f.SetLength(GhostRun.MaxTextLength + 1L);
        Assert.Null(ReplayFiles.Read("huge.txt", out var error));
        Assert.Contains("more than a replay can be", error);
    }
}
