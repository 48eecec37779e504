/*
 * Checks the device identifier, the tolerant reading of system files and the lookup of special
 * folders. The tests write small files into a temporary folder and pass their paths in, so results
 * do not depend on the machine's own id. Failures are expected to come back as null, false or an
 * empty string rather than as exceptions.
 */
namespace Tabletop.Engine.Tests.Services;

public class DeviceTests
{
    /// <summary>
    /// Both ids have the form of a machine id: 32 hexadecimal digits.
    /// </summary>
    const string IdA = "0123456789abcdef0123456789abcdef";
    const string IdB = "fedcba9876543210fedcba9876543210";

    [Theory]
    [InlineData(null, IdA + "\n", IdA)]              // first file missing: the second is used
    [InlineData(IdB + "\n", IdA, IdB)]
    [InlineData("00000000000000000000000000000000\n", IdA, IdA)] // an unset id is skipped
    [InlineData("\n", IdA, IdA)]
    [InlineData("not-a-machine-id", null, null)]
    [InlineData(null, null, null)]
    [InlineData("  0123456789ABCDEF0123456789ABCDEF  \r\n", null, IdA)] // case and blanks do not matter
    public void The_identifier_comes_from_the_first_usable_machine_id(string? first, string? second, string? usedId)
    {
        using var tmp = new TempFolder();
        var paths = new[] { tmp.File("machine-id"), tmp.File("dbus-machine-id") };
        // A null argument leaves the file out altogether, which is a different case from a file
        // holding only a line break.
        if (first is not null) File.WriteAllText(paths[0], first);
        if (second is not null) File.WriteAllText(paths[1], second);

        var id = DeviceInfo.IdentifierFrom(paths);
        // With no usable id in either file the result is an empty string, not null and not an
        // exception.
        if (usedId is null) { Assert.Equal("", id); return; }

        using var same = new TempFolder();
        File.WriteAllText(same.File("id"), usedId);
        // The expected value is computed from a lone file holding the clean id, so the test shows
        // which source was used without fixing the derived value itself.
        Assert.Equal(DeviceInfo.IdentifierFrom(new[] { same.File("id") }), id);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The raw machine id must not show through in the identifier. Both are 32 characters long,
        // so this amounts to the two being different.
        Assert.DoesNotContain(usedId.ToLowerInvariant(), id);
    }

    [Fact]
    public void Different_machines_get_different_identifiers()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("a"), IdA);
        File.WriteAllText(tmp.File("b"), IdB);
        Assert.NotEqual(DeviceInfo.IdentifierFrom(new[] { tmp.File("a") }), DeviceInfo.IdentifierFrom(new[] { tmp.File("b") }));
    }

    [Fact]
    public void System_files_return_null_instead_of_throwing()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("addr"), "aa:bb:cc:dd:ee:ff\nsecond line\n");
        File.WriteAllText(tmp.File("big"), new string('x', 200));

        Assert.Equal("aa:bb:cc:dd:ee:ff\nsecond line\n", SystemFiles.ReadText(tmp.File("addr")));
        Assert.Equal("aa:bb:cc:dd:ee:ff", SystemFiles.ReadFirstLine(tmp.File("addr")));
        Assert.Null(SystemFiles.ReadText(tmp.File("missing")));
        // A folder, like a missing file or an empty path, gives null.
        Assert.Null(SystemFiles.ReadText(tmp.Path));
        Assert.Null(SystemFiles.ReadText(""));
        // The limit is inclusive: 200 one-byte characters are refused at 100 bytes but read in
        // full at exactly 200.
        Assert.Null(SystemFiles.ReadText(tmp.File("big"), maxBytes: 100));
        Assert.Equal(200, SystemFiles.ReadText(tmp.File("big"), maxBytes: 200)!.Length);

        Assert.False(SystemFiles.TryReadText(tmp.File("missing"), out var text, out var error));
        Assert.Null(text);
        Assert.Contains("missing", error);
    }

    [Fact]
    public void Device_files_that_never_end_are_cut_off()
    {
        // This device yields zeros without end, so the read has to stop by counting bytes as they
        // arrive.
        Assert.False(SystemFiles.TryReadText("/dev/zero", out _, out var error, maxBytes: 1024));
        Assert.Contains("larger than", error);
    }

    [Fact]
    public void Special_folders_are_reported_without_being_created()
    {
        using var tmp = new TempFolder();
        // With the home folder pointed at an empty temporary one, the paths can be checked by
        // their prefix and anything created by mistake would be found there.
        using var home = new EnvVar("HOME", tmp.Path);
        using var xdg = new EnvVar("XDG_CONFIG_HOME", null);
        // The data and pictures folders follow their own variables where the machine sets them.
        using var xdgData = new EnvVar("XDG_DATA_HOME", null);
        using var xdgPictures = new EnvVar("XDG_PICTURES_DIR", null);

        Assert.Equal(tmp.Path, SpecialFolders.GetPath(Environment.SpecialFolder.UserProfile));
        var data = SpecialFolders.GetPath(Environment.SpecialFolder.LocalApplicationData);
        var pictures = SpecialFolders.GetPath(Environment.SpecialFolder.MyPictures);
        Assert.StartsWith(tmp.Path, data);
        Assert.StartsWith(tmp.Path, pictures);
        // Paths were returned for folders that do not exist, and asking for them created nothing.
        Assert.Empty(Directory.GetFileSystemEntries(tmp.Path));

        using var log = Log.Capture();
        // An undefined folder value gives an empty path and one warning instead of an exception.
        Assert.Equal("", SpecialFolders.GetPath((Environment.SpecialFolder)12345));
        Assert.Single(log.Of(LogLevel.Warning));
    }
}
