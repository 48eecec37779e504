using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using RL = Raylib_cs;

namespace Tabletop.App.Tests;

static class Repo
{
    public static readonly string Root = typeof(Repo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!;

    /// <summary>The version the project stamps on its assemblies and packages.</summary>
    public static string Version { get; } =
        Regex.Match(File.ReadAllText(Path.Combine(Root, "Directory.Build.props")), @"<Version>([^<]+)</Version>").Groups[1].Value;
}

/// <summary>A test that needs a tool from a system package: skipped with the reason where it is missing, except
/// under CI (CI=true), whose script installs it, so there a missing tool fails the test instead.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <param name="xvfb">The test also needs the virtual X server (skipped alike where it is missing).</param>
    public ToolFactAttribute(string tool, string package, bool xvfb = false, [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (Environment.GetEnvironmentVariable("CI") == "true" || WindowTests.Required) return;
        if (Package.FindTool(tool) is null) Skip = $"{tool} is not installed (apt-get install {package}, or run .ci/run)";
        else if (xvfb && Xvfb.Path is null) Skip = "Xvfb is not installed (apt-get install xvfb, or run .ci/run)";
        else return;
        DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {Skip})";
    }
}

static class Package
{
    public static string? FindTool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs a program of the package (not through dotnet) with a clean data folder and no display unless one is given.</summary>
    public static AppResult Run(string exe, IEnumerable<string> args, string workingDirectory, string dataHome, string? display = null,
        IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return AppProcess.Exec(psi, TimeSpan.FromMinutes(2), $"{Path.GetFileName(exe)} {string.Join(' ', args)}");
    }

    /// <summary>Width and height from a PNG's header, or null when the file is not a PNG.</summary>
    public static (int Width, int Height)? PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })) return null;
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    /// <summary>Alpha at the corner and the colour in the middle of the car's body: the icon is a white car on a rounded
    /// tile on a clear ground.</summary>
    public static (byte CornerAlpha, RL.Color Middle) CornerAndMiddle(string path)
    {
        var img = RL.Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0, $"{path} does not load as a picture");
            return (RL.Raylib.GetImageColor(img, 0, 0).A, RL.Raylib.GetImageColor(img, img.Width / 2, img.Height * 135 / 256));
        }
        finally { RL.Raylib.UnloadImage(img); }
    }
}

/// <summary>The version and the icon, asked of the built App.</summary>
public class VersionAndIconTests
{
    [Fact]
    public void The_version_is_the_projects_and_needs_no_display()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", Repo.Version);
        // No display is given: asking for the version must not look for a window.
        var r = AppProcess.Run("--version");
        Assert.True(r.ExitCode == 0 && r.Stderr.Length == 0, r.ToString());
        Assert.Equal($"tabletop-dash {Repo.Version}\n", r.Stdout);
        Assert.Contains("  --version ", AppProcess.Run("--help").Stdout);
        // The log's first line of a run carries the same version.
        using var profile = new TempDir();
        Assert.Equal(0, AppProcess.Run("--headless", "--frames", "1", "--profile", profile.Path).ExitCode);
        Assert.Contains($"tabletop-dash {Repo.Version} started: ", File.ReadAllText(profile["tabletop-dash.log"]));
    }

    [ToolFact("xprop", "x11-utils", xvfb: true)]
    public void The_game_window_carries_the_icon()
    {
        using var x = new Xvfb();
        using var profile = new TempDir();
        // Long enough to be asked about; stopped once it has answered.
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { AppProcess.Dll, "--frames", "100000", "--profile", profile.Path }, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["XDG_DATA_HOME"] = TempDir.Shared;
        using var game = Process.Start(psi)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // The window is named as it opens and given its icon a moment later: ask until it has one.
            string? icon = null;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!game.HasExited && DateTime.UtcNow < until)
            {
                var id = Regex.Match(X(x.Display, "xwininfo", "-name", "Tabletop Dash").Stdout, @"Window id: (0x[0-9a-f]+)");
                if (id.Success) icon = X(x.Display, "xprop", "-id", id.Groups[1].Value, "_NET_WM_ICON").Stdout;
                if (icon?.StartsWith("_NET_WM_ICON(CARDINAL)", StringComparison.Ordinal) == true) break;
                Thread.Sleep(200);
            }
            Assert.True(icon is not null, game.HasExited ? $"the game ended with {game.ExitCode} before its window was found" : "no window named Tabletop Dash appeared");
            // AppHost.WindowIconSize: the logo drawn at 64 pixels.
            Assert.StartsWith("_NET_WM_ICON(CARDINAL) = \tIcon (64 x 64):", icon);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    static AppResult X(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return AppProcess.Exec(psi, TimeSpan.FromSeconds(20), tool);
    }

    [Theory]
    [InlineData(null, 256)]
    [InlineData("16", 16)]
    [InlineData("48", 48)]
    [InlineData("128", 128)]
    public void The_icon_verb_draws_the_logo_at_the_size_asked_without_a_display(string? size, int pixels)
    {
        using var dir = new TempDir();
        var args = new List<string> { "icon", "--out", dir["icon.png"] };
        if (size is not null) args.AddRange(new[] { "--size", size });
        var r = AppProcess.Run(args);
        Assert.True(r.ExitCode == 0 && r.Stdout.Length == 0 && r.Stderr.Length == 0, r.ToString());
        Assert.Equal((pixels, pixels), Package.PngSize(dir["icon.png"]));
        var (corner, middle) = Package.CornerAndMiddle(dir["icon.png"]);
        Assert.Equal(0, corner);
        Assert.True(middle.A == 255 && middle.R > 200 && middle.G > 200 && middle.B > 200, $"the car's body is {middle.R},{middle.G},{middle.B},{middle.A}");
    }

    /// <summary>The PNG images of an .ico file, by the side its directory gives (0 stands for 256).</summary>
    public static Dictionary<int, byte[]> IcoImages(byte[] ico)
    {
        Assert.True(ico.Length > 6 && BitConverter.ToUInt16(ico, 0) == 0 && BitConverter.ToUInt16(ico, 2) == 1, "not an icon file");
        var images = new Dictionary<int, byte[]>();
        for (int i = 0; i < BitConverter.ToUInt16(ico, 4); i++)
        {
            int at = 6 + 16 * i, side = ico[at] == 0 ? 256 : ico[at];
            int length = BitConverter.ToInt32(ico, at + 8), offset = BitConverter.ToInt32(ico, at + 12);
            Assert.True(ico[at + 1] == ico[at] && offset + length <= ico.Length, $"entry {i} is not a square inside the file");
            images[side] = ico.AsSpan(offset, length).ToArray();
        }
        return images;
    }

    [Fact]
    public void The_icon_verb_writes_every_size_into_an_ico_and_the_committed_one_is_up_to_date()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run("icon", "--out", dir["icon.ico"]);
        Assert.True(r.ExitCode == 0 && r.Stdout.Length == 0 && r.Stderr.Length == 0, r.ToString());
        var made = File.ReadAllBytes(dir["icon.ico"]);
        var images = IcoImages(made);
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, images.Keys.Order());
        foreach (var (side, png) in images)
        {
            File.WriteAllBytes(dir[$"{side}.png"], png);
            Assert.Equal((side, side), Package.PngSize(dir[$"{side}.png"]));
        }
        // The Windows package's executable carries the committed copy: it must be what the logo draws today.
        var committed = Path.Combine(Repo.Root, "packaging", "windows", "tabletop-dash.ico");
        Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(made),
            "packaging/windows/tabletop-dash.ico is not the icon the game draws now: run 'icon --out packaging/windows/tabletop-dash.ico'");
    }

    [Theory]
    [InlineData(new[] { "icon" }, 2, "tabletop-dash: icon needs --out FILE")]
    [InlineData(new[] { "icon", "--out", "icon.jpg" }, 2, "tabletop-dash: --out needs a file ending in .png or .ico, not 'icon.jpg'")]
    [InlineData(new[] { "icon", "--out", "icon.ico", "--size", "32" }, 2, "tabletop-dash: an .ico holds every size; --size is for a PNG")]
    [InlineData(new[] { "icon", "--out", "icon.png", "--size", "8" }, 2, "tabletop-dash: --size must be 16 to 256, not 8")]
    [InlineData(new[] { "icon", "--out", "icon.png", "--size", "512" }, 2, "tabletop-dash: --size must be 16 to 256, not 512")]
    [InlineData(new[] { "icon", "--out", "no-such-folder/icon.png" }, 1, "tabletop-dash: cannot write the icon to 'no-such-folder/icon.png': its folder does not exist")]
    public void The_icon_verb_refuses_what_it_cannot_write(string[] args, int exit, string message)
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(args, workingDirectory: dir.Path);
        Assert.True(r.ExitCode == exit, r.ToString());
        Assert.StartsWith(message + "\n", r.Stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }
}

/// <summary>
/// The packages as a player gets them: published with the profiles from a copy of the sources (no build output,
/// no tests), then the Linux one run from another folder, installed, run through its link and uninstalled.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PublishTests : IClassFixture<PublishTests.Packages>
{
    /// <summary>The sources copied once, each profile published on first use. One at a time: they share the
    /// libraries' build output.</summary>
    public sealed class Packages : IDisposable
    {
        readonly TempDir m_dir = new();
        readonly Dictionary<string, (AppResult Publish, string Folder)> m_done = new();
        public string Sources => m_dir["src"];
        public TempDir Scratch => m_dir;

        public Packages()
        {
            CopyTree(Repo.Root, Sources);
        }

        // What a clean clone has besides its history: no build output, no test projects (they are not published).
        static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { ".git", "bin", "obj", "artifacts", "tests", "TestResults" };

        static void CopyTree(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.EnumerateFiles(from)) if (Path.GetFileName(f) != ".git") File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.EnumerateDirectories(from))
                if (!Skipped.Contains(Path.GetFileName(d))) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
        }

        /// <summary>The publish of one profile and the package folder it names.</summary>
        public (AppResult Publish, string Folder) Get(string rid)
        {
            lock (m_done)
            {
                if (m_done.TryGetValue(rid, out var done)) return done;
                var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = Sources };
                // No build servers: a compiler or MSBuild node left running would hold this test's output open.
                foreach (var a in new[] { "publish", "src/App", $"-p:PublishProfile={rid}", "--disable-build-servers" }) psi.ArgumentList.Add(a);
                // The test host's MSBuild settings belong to the build that made these tests, not to this one.
                foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(k);
                var r = AppProcess.Exec(psi, TimeSpan.FromMinutes(10), $"dotnet publish -p:PublishProfile={rid}");
                done = (r, Path.Combine(Sources, "artifacts", $"tabletop-dash-{Repo.Version}-{rid}"));
                m_done[rid] = done;
                return done;
            }
        }

        public void Dispose() => m_dir.Dispose();
    }

    readonly Packages m_packages;

    public PublishTests(Packages packages) { m_packages = packages; }

    string Linux()
    {
        var (publish, folder) = m_packages.Get("linux-x64");
        Assert.True(publish.ExitCode == 0, publish.ToString());
        return folder;
    }

    /// <summary>Every authored file, by its path under content/ (the build's own file and notes for authors are not content).</summary>
    static SortedSet<string> ContentFiles(string root) => new(
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f))
            .Where(f => f != "Content.targets" && !f.EndsWith(".md", StringComparison.Ordinal)), StringComparer.Ordinal);

    [Theory]
    [InlineData("linux-x64", "tabletop-dash", "libraylib.so", "libe_sqlite3.so")]
    [InlineData("win-x64", "tabletop-dash.exe", "raylib.dll", "e_sqlite3.dll")]
    [InlineData("osx-arm64", "tabletop-dash", "libraylib.dylib", "libe_sqlite3.dylib")]
    public void Each_profile_publishes_one_executable_with_its_native_libraries_and_the_content_beside_it(string rid, string exe, string raylib, string sqlite)
    {
        var (publish, folder) = m_packages.Get(rid);
        Assert.True(publish.ExitCode == 0, publish.ToString());
        Assert.True(Directory.Exists(folder), $"the {rid} profile did not publish into {folder}:\n{publish}");
        foreach (var f in new[] { exe, raylib, sqlite }) Assert.True(File.Exists(Path.Combine(folder, f)), $"{rid}: {f} is not in the package");
        // One executable holds the managed code: no runtime or game assemblies lie beside it.
        var managed = Directory.EnumerateFiles(folder, "*.dll").Select(Path.GetFileName).Where(f => f != raylib && f != sqlite).ToList();
        Assert.True(managed.Count == 0, $"{rid}: beside the executable: {string.Join(", ", managed)}");

        var source = Path.Combine(Repo.Root, "content");
        var packed = Path.Combine(folder, "content");
        var expected = ContentFiles(source);
        var got = Directory.Exists(packed) ? ContentFiles(packed) : new SortedSet<string>(StringComparer.Ordinal);
        Assert.True(expected.SetEquals(got), $"{rid}: not packed: {string.Join(", ", expected.Except(got))}; not authored: {string.Join(", ", got.Except(expected))}");
        var differ = expected.Where(f => !File.ReadAllBytes(Path.Combine(source, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(packed, f)))).ToList();
        Assert.True(differ.Count == 0, $"{rid}: packed content differs from content/: {string.Join(", ", differ)}");

        bool linux = rid.StartsWith("linux", StringComparison.Ordinal);
        foreach (var f in new[] { "install.sh", "uninstall.sh", "prefix.sh", "tabletop-dash.desktop" })
            Assert.True(File.Exists(Path.Combine(folder, f)) == linux, $"{rid}: {f} {(linux ? "is missing" : "belongs to the Linux package only")}");
    }

    /// <summary>Whether a 64-bit Mach-O file carries a code signature load command.</summary>
    static bool HasCodeSignature(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 32 && BitConverter.ToUInt32(b, 0) == 0xfeedfacf, $"{path} is not a 64-bit Mach-O file");
        int commands = BitConverter.ToInt32(b, 16), at = 32;
        for (int i = 0; i < commands && at + 8 <= b.Length; i++)
        {
            if (BitConverter.ToUInt32(b, at) == 0x1d) return true;  // LC_CODE_SIGNATURE
            at += BitConverter.ToInt32(b, at + 4);
        }
        return false;
    }

    [Fact]
    public void The_macOS_executable_and_libraries_are_signed()
    {
        // Apple silicon kills unsigned code at once; the SDK signs ad hoc even when it publishes on Linux.
        var (publish, folder) = m_packages.Get("osx-arm64");
        Assert.True(publish.ExitCode == 0, publish.ToString());
        foreach (var f in new[] { "tabletop-dash", "libraylib.dylib", "libe_sqlite3.dylib" })
            Assert.True(HasCodeSignature(Path.Combine(folder, f)), $"osx-arm64: {f} has no code signature");
    }

    [Fact]
    public void The_Windows_executable_carries_the_icon()
    {
        var (publish, folder) = m_packages.Get("win-x64");
        Assert.True(publish.ExitCode == 0, publish.ToString());
        var exe = File.ReadAllBytes(Path.Combine(folder, "tabletop-dash.exe"));
        var ico = VersionAndIconTests.IcoImages(File.ReadAllBytes(Path.Combine(Repo.Root, "packaging", "windows", "tabletop-dash.ico")));
        // The icon resource holds the same PNG images.
        foreach (int side in new[] { 16, 32, 256 })
            Assert.True(exe.AsSpan().IndexOf(ico[side]) >= 0, $"the {side} px icon is not in tabletop-dash.exe");
    }

    [Fact]
    public void The_published_game_plays_headless_from_any_folder_and_answers_help_and_version()
    {
        var exe = Path.Combine(Linux(), "tabletop-dash");
        using var elsewhere = new TempDir();
        var help = Package.Run(exe, new[] { "--help" }, elsewhere.Path, elsewhere["data"]);
        Assert.True(help.ExitCode == 0 && help.Stderr.Length == 0, help.ToString());
        Assert.StartsWith("usage: tabletop-dash [options]", help.Stdout);
        // The scene list comes from the content beside the executable, not from the working folder.
        Assert.Contains("  maingame ", help.Stdout);
        var version = Package.Run(exe, new[] { "--version" }, elsewhere.Path, elsewhere["data"]);
        Assert.Equal($"tabletop-dash {Repo.Version}\n", version.Stdout);

        // Without --profile progress goes to the XDG data folder, as with the built game.
        var play = Package.Run(exe, new[] { "--headless", "--frames", "120" }, elsewhere.Path, elsewhere["data"]);
        Assert.True(play.ExitCode == 0, play.ToString());
        var data = elsewhere["data/tabletop-dash"];
        Assert.True(File.Exists(Path.Combine(data, "store.db")), $"no store in {data}");
        var log = File.ReadAllText(Path.Combine(data, "tabletop-dash.log"));
        Assert.Contains($"tabletop-dash {Repo.Version} started: --headless --frames 120", log);
        Assert.Contains("Level 1 starts", log);
        Assert.DoesNotMatch(@"(?m)^\S+ \S+ (ERROR|WARNING):", log);
        Assert.Equal(new[] { "data" }, Directory.EnumerateFileSystemEntries(elsewhere.Path).Select(Path.GetFileName));
    }

    [XvfbFact]
    public void The_published_game_draws_in_a_window()
    {
        var exe = Path.Combine(Linux(), "tabletop-dash");
        using var x = new Xvfb();
        using var dir = new TempDir();
        var r = Package.Run(exe, new[] { "--frames", "30", "--screenshot", dir["shot.png"], "--profile", dir["profile"] }, dir.Path, dir["data"], x.Display);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.NotNull(Package.PngSize(dir["shot.png"]));
    }

    [Fact]
    public void Install_puts_the_game_under_the_prefix_and_uninstall_takes_it_all_away_but_the_progress()
    {
        var package = Linux();
        using var home = new TempDir();
        // A space in the path: the menu entry must quote it.
        var prefix = home["my games"];
        var dataHome = home["data"];
        var env = new Dictionary<string, string> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = dataHome, ["PATH"] = "/usr/bin:/bin" };
        var install = Package.Run("/bin/sh", new[] { Path.Combine(package, "install.sh"), "--prefix", prefix }, home.Path, dataHome, env: env);
        Assert.True(install.ExitCode == 0 && install.Stderr.Length == 0, install.ToString());
        Assert.Contains($"installed tabletop-dash {Repo.Version} in {prefix}/lib/tabletop-dash", install.Stdout);

        var link = Path.Combine(prefix, "bin", "tabletop-dash");
        Assert.Equal(Path.Combine(prefix, "lib", "tabletop-dash", "tabletop-dash"), new FileInfo(link).LinkTarget);
        foreach (int size in new[] { 48, 64, 128, 256 })
            Assert.Equal((size, size), Package.PngSize(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "tabletop-dash.png")));
        var entry = File.ReadAllText(Path.Combine(prefix, "share", "applications", "tabletop-dash.desktop"));
        Assert.Contains($"\nExec=\"{prefix}/lib/tabletop-dash/tabletop-dash\"\n", entry);
        Assert.Contains($"\nTryExec={prefix}/lib/tabletop-dash/tabletop-dash\n", entry);
        Assert.Contains("\nIcon=tabletop-dash\n", entry);

        // Through the link, from another folder: the content is found beside the real executable.
        var play = Package.Run(link, new[] { "--headless", "--frames", "120" }, home.Path, dataHome);
        Assert.True(play.ExitCode == 0, play.ToString());
        Assert.True(File.Exists(Path.Combine(dataHome, "tabletop-dash", "store.db")));

        // Installing again replaces the game in place.
        var again = Package.Run("/bin/sh", new[] { Path.Combine(package, "install.sh"), "--prefix", prefix }, home.Path, dataHome, env: env);
        Assert.True(again.ExitCode == 0, again.ToString());

        var uninstall = Package.Run("/bin/sh", new[] { Path.Combine(prefix, "lib", "tabletop-dash", "uninstall.sh"), "--prefix", prefix }, home.Path, dataHome, env: env);
        Assert.True(uninstall.ExitCode == 0 && uninstall.Stderr.Length == 0, uninstall.ToString());
        Assert.Contains($"your progress is kept in {dataHome}/tabletop-dash", uninstall.Stdout);
        var left = Directory.EnumerateFiles(prefix, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("mimeinfo.cache", StringComparison.Ordinal)).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
        Assert.False(File.Exists(link) || new FileInfo(link).LinkTarget is not null);
        Assert.True(File.Exists(Path.Combine(dataHome, "tabletop-dash", "store.db")), "uninstall took the progress");
    }

    [Fact]
    public void Install_and_uninstall_leave_what_is_not_the_games_alone()
    {
        var package = Linux();
        using var home = new TempDir();
        var prefix = home["prefix"];
        var env = new Dictionary<string, string> { ["HOME"] = home.Path, ["PATH"] = "/usr/bin:/bin" };
        // Someone's own folder and program where the game would go.
        Directory.CreateDirectory(Path.Combine(prefix, "lib", "tabletop-dash"));
        File.WriteAllText(Path.Combine(prefix, "lib", "tabletop-dash", "notes.txt"), "mine");
        var install = Package.Run("/bin/sh", new[] { Path.Combine(package, "install.sh"), "--prefix", prefix }, home.Path, home["data"], env: env);
        Assert.True(install.ExitCode == 1, install.ToString());
        Assert.Contains($"{prefix}/lib/tabletop-dash exists and is not an installed tabletop-dash: move it away first", install.Stderr);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(prefix, "lib", "tabletop-dash", "notes.txt")));

        Directory.CreateDirectory(Path.Combine(prefix, "bin"));
        File.WriteAllText(Path.Combine(prefix, "bin", "tabletop-dash"), "#!/bin/sh\n");
        var uninstall = Package.Run("/bin/sh", new[] { Path.Combine(package, "uninstall.sh"), "--prefix", prefix }, home.Path, home["data"], env: env);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Contains($"left {prefix}/bin/tabletop-dash alone", uninstall.Stdout);
        Assert.Contains($"left {prefix}/lib/tabletop-dash alone", uninstall.Stdout);
        Assert.True(File.Exists(Path.Combine(prefix, "bin", "tabletop-dash")) && File.Exists(Path.Combine(prefix, "lib", "tabletop-dash", "notes.txt")));

        var bad = Package.Run("/bin/sh", new[] { Path.Combine(package, "install.sh"), "--prefix", home["a$b"] }, home.Path, home["data"], env: env);
        Assert.True(bad.ExitCode == 1 && bad.Stderr.Contains("has a character a menu entry cannot hold"), bad.ToString());
        Assert.False(Directory.Exists(home["a$b"]));
    }

    /// <summary>Both scripts read their one argument alike and stop before touching anything when it is wrong.
    /// Run from the sources: the arguments are read before the scripts look for the game beside them.</summary>
    [Theory]
    [InlineData("install", "--help", 0, "usage: install.sh [--prefix DIR]", "the icon, drawn by the game itself")]
    [InlineData("uninstall", "-h", 0, "usage: uninstall.sh [--prefix DIR]", "remove that\nfolder by hand")]
    [InlineData("install", "--bogus", 1, "tabletop-dash install: unknown argument '--bogus' (usage: install.sh [--prefix DIR])", null)]
    [InlineData("uninstall", "--bogus", 1, "tabletop-dash uninstall: unknown argument '--bogus' (usage: uninstall.sh [--prefix DIR])", null)]
    [InlineData("install", "--prefix", 1, "tabletop-dash install: --prefix needs a folder", null)]
    [InlineData("uninstall", "--prefix", 1, "tabletop-dash uninstall: --prefix needs a folder", null)]
    [InlineData("install", "", 1, "tabletop-dash install: HOME is not set: give --prefix DIR", null)]
    [InlineData("uninstall", "", 1, "tabletop-dash uninstall: HOME is not set: give --prefix DIR", null)]
    public void The_install_scripts_answer_help_and_refuse_a_wrong_argument(string script, string arg, int exit, string says, string? helpText)
    {
        using var dir = new TempDir();
        var path = Path.Combine(Repo.Root, "packaging", "linux", script + ".sh");
        // No argument is the default prefix, which needs HOME: run without it.
        var args = new List<string> { "-u", "HOME", "/bin/sh", path };
        if (arg.Length > 0) args.Add(arg);
        var r = Package.Run("/usr/bin/env", args, dir.Path, dir["data"]);
        Assert.True(r.ExitCode == exit, r.ToString());
        Assert.Contains(says, exit == 0 ? r.Stdout : r.Stderr);
        if (helpText is not null) Assert.Contains(helpText, r.Stdout);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }

    [ToolFact("desktop-file-validate", "desktop-file-utils")]
    public void The_menu_entry_is_valid_as_shipped_and_as_installed()
    {
        var validate = Package.FindTool("desktop-file-validate");
        Assert.True(validate is not null, "desktop-file-validate is not installed (.ci/run installs desktop-file-utils)");
        var package = Linux();
        using var home = new TempDir();
        var prefix = home["with space"];
        var install = Package.Run("/bin/sh", new[] { Path.Combine(package, "install.sh"), "--prefix", prefix }, home.Path, home["data"],
            env: new Dictionary<string, string> { ["HOME"] = home.Path, ["PATH"] = "/usr/bin:/bin" });
        Assert.True(install.ExitCode == 0, install.ToString());
        foreach (var entry in new[] { Path.Combine(package, "tabletop-dash.desktop"), Path.Combine(prefix, "share", "applications", "tabletop-dash.desktop") })
        {
            var r = Package.Run(validate!, new[] { entry }, home.Path, home["data"]);
            // It prints hints and errors alike and exits 0 for hints only: a clean entry prints nothing.
            Assert.True(r.ExitCode == 0 && r.Stdout.Length == 0 && r.Stderr.Length == 0, $"{entry}: {r}");
        }
    }
}
