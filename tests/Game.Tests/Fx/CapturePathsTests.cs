/*
 * Checks which folder CapturePaths.DataFolder returns with and without an active profile. The
 * answer depends on environment variables and on the static Profile state, so the constructor
 * points HOME into a temporary folder and Dispose undoes both. Each test sets XDG_DATA_HOME itself
 * before it reads the path.
 */
namespace Tabletop.Game.Tests.Fx;

/// <summary>The capture tools write into the same data folder as the store and the log.</summary>
public sealed class CapturePathsTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "capture-paths-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// HOME is replaced.
    /// </summary>
    readonly string? m_oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    readonly string? m_oldHome = Environment.GetEnvironmentVariable("HOME");

    public CapturePathsTests()
    {
        Directory.CreateDirectory(m_root);
        Environment.SetEnvironmentVariable("HOME", Path.Combine(m_root, "home"));
    }

    public void Dispose()
    {
        Profile.Reset();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_oldXdg);
        Environment.SetEnvironmentVariable("HOME", m_oldHome);
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("xdg")]              // an absolute data home
    [InlineData("relative/xdg")]     // relative: ignored by the convention, so the home folder's share is used
    [InlineData(null)]
    public void Without_a_profile_it_is_the_profiles_default_folder(string? xdg)
    {
        Profile.Reset();
        // Only the "xdg" case is made absolute under the test root. The relative text is passed as
        // it stands, and null removes the variable.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg is "xdg" ? Path.Combine(m_root, xdg) : xdg);
        Assert.Equal(Profile.DefaultDataDir(), CapturePaths.DataFolder);
        // The folder must exist by the time its path has been handed out, so a capture can write
        // there directly.
        Assert.True(Directory.Exists(CapturePaths.DataFolder));
    }

    [Fact]
    public void With_a_profile_it_is_the_profiles_folder()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(m_root, "xdg"));
        var profile = Path.Combine(m_root, "profile");
        Assert.True(Profile.Init(profile));
        Assert.Equal(profile, CapturePaths.DataFolder);
        Assert.True(Directory.Exists(profile));
    }
}
