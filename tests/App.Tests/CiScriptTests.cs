using System.Diagnostics;
using System.Reflection;

namespace Tabletop.App.Tests;

/// <summary>
/// .ci/run with every outside program it calls replaced by a stand-in: the test command's output is a real
/// transcript of `dotnet test`, replayed, so the script is judged on what the runner prints.
/// </summary>
// A bash script under test, with unix file modes: not a Windows test.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CiScriptTests
{
    /// <summary>
    /// Read from metadata baked into the test assembly. Single throws when the key is absent or
    /// doubled, and in a static initializer that fails every test of the class, not just one.
    /// </summary>
    static readonly string Root = typeof(CiScriptTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!;
    static readonly string EngineTests = typeof(CiScriptTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "EngineTestsDll").Value!;

    // Tools the script runs that are not under test: linked from this machine.
    static readonly string[] Tools = { "bash", "grep", "tee", "mktemp", "wc", "tr", "seq", "sleep", "cat", "dirname", "rm", "awk" };

    /// <summary>
    /// Capturing a transcript starts a real test run that may take minutes, so each is made on
    /// first use and then shared. A Lazy built this way also keeps an exception: if the capture
    /// fails, every test that reads the value fails with the same one.
    /// </summary>
    static readonly Lazy<string> s_skippedTranscript = new(() => Transcript("WindowSmokeTests.Run_saves_its_last_frame_to_the_exact_path"));
    static readonly Lazy<string> s_passedTranscript = new(() => Transcript("LoggedExceptionTests"));

    /// <summary>What `dotnet test` prints at the default verbosity for the engine tests that match
    /// <paramref name="filter"/>, run with no display and no demand for window tests (so a window test skips).</summary>
    static string Transcript(string filter)
    {
        Assert.True(File.Exists(EngineTests), $"the engine tests are not built at {EngineTests}");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(EngineTests)! };
        foreach (var a in new[] { "test", EngineTests, "--filter", "FullyQualifiedName~" + filter }) psi.ArgumentList.Add(a);
        // Both variables may be inherited when this suite itself runs under .ci/run. Left in
        // place, they would let the window test run or demand that it does, and the skipped
        // transcript would hold no skip.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove(WindowTests.RequiredVariable);
        var r = AppProcess.Exec(psi, TimeSpan.FromMinutes(3), "dotnet test of the engine tests");
        // A skipped test still leaves exit code 0, so this holds for both transcripts; anything
        // else means the capture is not the output the tests expect.
        Assert.True(r.ExitCode == 0, r.ToString());
        return r.Stdout;
    }

    /// <summary>A copy of .ci/run in a folder of its own, with stand-ins for the programs it calls.</summary>
    sealed class Sandbox : IDisposable
    {
        readonly TempDir m_dir = new();
        public string Bin => m_dir["bin"];
        public string Record => m_dir["record"];
        public string Folder => m_dir.Path;

        /// <summary>
        /// The flags describe the machine the script will see. When realXvfb is true it wins and
        /// xvfbInstalled is not looked at; with both false neither Xvfb nor xvfb-run exists. The
        /// transcript and testExit are independent, so a test can pair a transcript of passing
        /// tests with a failing exit code.
        /// </summary>
        public Sandbox(bool xvfbInstalled, bool root, string transcript, int testExit, bool realXvfb = false, bool dotnetInstalled = true, bool desktopTools = true)
        {
            Directory.CreateDirectory(m_dir[".ci"]);
            File.Copy(Path.Combine(Root, ".ci", "run"), m_dir[".ci/run"]);
            Directory.CreateDirectory(Bin);
            Directory.CreateDirectory(Record);
            foreach (var tool in Tools)
            {
                // The first folder that has the tool wins. It is linked one by one because putting
                // a system folder on PATH would also expose the real dotnet, apt-get or Xvfb.
                var found = new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
                Assert.True(found is not null, $"{tool} is not installed");
                File.CreateSymbolicLink(Path.Combine(Bin, tool), found!);
            }
            File.WriteAllText(m_dir["transcript"], transcript);
            // With two dollar signs only doubled braces are filled in here and single ones reach
            // bash: for a variable named X the second line becomes "${X:-}", which records an
            // empty line when X is unset. The transcript is printed from a file, so bash never
            // interprets quotes or dollar signs in it. Each record is overwritten, so it describes
            // the last call.
            Script("dotnet", $$"""
                printf '%s\n' "$*" > {{Record}}/dotnet-args
                printf '%s\n' "${{{WindowTests.RequiredVariable}}:-}" > {{Record}}/dotnet-mode
                printf '%s\n' "${DISPLAY:-}" > {{Record}}/dotnet-display
                pwd > {{Record}}/dotnet-dir
                cat {{m_dir["transcript"]}}
                exit {{testExit}}
                """);
            if (!dotnetInstalled) File.Delete(Path.Combine(Bin, "dotnet"));
            // Answers only "id -u", with 0 for root and 1000 otherwise; other arguments print
            // nothing and exit with 1.
            Script("id", $"[ \"$1\" = -u ] && echo {(root ? 0 : 1000)}");
            // Appends, unlike the dotnet records, so an update followed by an install leaves two
            // lines in order. Nothing is installed: a missing program stays missing afterwards.
            Script("apt-get", $"""
                printf '%s\n' "$*" >> {Record}/apt
                echo "Reading package lists... (stand-in for: apt-get $*)"
                """);
            // The libraries come first and a long list follows, as on a machine with many libraries: a reader that
            // stops early cuts the writer off.
            Script("ldconfig", string.Join('\n', new[] { "libGL.so.1", "libX11.so.6", "libXrandr.so.2", "libXi.so.6", "libXcursor.so.1", "libXinerama.so.1" }
                .Select(l => $"echo '\t{l} (libc6,x86-64) => /usr/lib/x86_64-linux-gnu/{l}'"))
                + "\nfor i in $(seq 1 5000); do echo \"\tlibfiller$i.so.1 (libc6,x86-64) => /usr/lib/x86_64-linux-gnu/libfiller$i.so.1\"; done");
            foreach (var present in new[] { "xauth", "fc-match", "xprop", "xwininfo" }) Script(present, "exit 0");
            if (desktopTools) Script("desktop-file-validate", "exit 0");
            if (realXvfb)
            {
                Assert.True(Xvfb.Path is not null, "Xvfb is not installed");
                File.CreateSymbolicLink(Path.Combine(Bin, "Xvfb"), Xvfb.Path!);
                Script("xvfb-run", "exit 0");
            }
            else if (xvfbInstalled)
            {
                Script("Xvfb", "exit 0");
                Script("xvfb-run", "exit 0");
            }
        }

        /// <summary>
        /// A newly written file has no execute permission, so the mode must be set before the
        /// script can call it by name. The env line finds bash through PATH, which is the link in
        /// the sandbox.
        /// </summary>
        void Script(string name, string body)
        {
            var path = Path.Combine(Bin, name);
            File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string? Recorded(string name) => File.Exists(Path.Combine(Record, name)) ? File.ReadAllText(Path.Combine(Record, name)).TrimEnd('\n') : null;

        public AppResult Run(string? display = ":ci-test")
        {
            var psi = new ProcessStartInfo(m_dir[".ci/run"]) { WorkingDirectory = m_dir.Path };
            // Starts from nothing so that variables of the surrounding run, such as the demand for
            // window tests, cannot make a test pass. Passing null for display therefore leaves
            // DISPLAY unset.
            psi.Environment.Clear();
            psi.Environment["PATH"] = Bin;
            psi.Environment["HOME"] = m_dir.Path;
            if (display is not null) psi.Environment["DISPLAY"] = display;
            return AppProcess.Exec(psi, TimeSpan.FromMinutes(1), ".ci/run");
        }

        public void Dispose() => m_dir.Dispose();
    }

    /// <summary>Packages the script asks for on this machine besides the ones a test hides: the font and the
    /// software renderer are looked for as files.</summary>
    static IEnumerable<string> MissingHere()
    {
        // The order of the yields matters: tests join these names after "xvfb" and compare the
        // result with the script's own list.
        if (!File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) yield return "fonts-dejavu-core";
        bool dri = Directory.EnumerateDirectories("/usr/lib").Any(d =>
            File.Exists(Path.Combine(d, "dri", "swrast_dri.so")) || Directory.EnumerateFiles(d, "libgallium*.so").Any());
        if (!dri) yield return "libgl1-mesa-dri";
    }

    [Fact]
    public void A_run_whose_tests_all_ran_passes_and_demands_every_window_test()
    {
        var transcript = s_passedTranscript.Value;
        Assert.Contains("Passed!", transcript);
        using var box = new Sandbox(xvfbInstalled: true, root: true, transcript, testExit: 0);
        var r = box.Run();
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("test TabletopDash.slnx", box.Recorded("dotnet-args"));
        Assert.Equal("required", box.Recorded("dotnet-mode"));
        Assert.Equal(":ci-test", box.Recorded("dotnet-display"));
        Assert.Equal(box.Folder, box.Recorded("dotnet-dir"));
        Assert.Contains("Passed!", r.Stdout);
    }

    [Fact]
    public void A_run_with_a_skipped_window_test_fails_and_names_it()
    {
        var transcript = s_skippedTranscript.Value;
        Assert.Contains("Skipped WindowSmokeTests.Run_saves_its_last_frame_to_the_exact_path", transcript);
        using var box = new Sandbox(xvfbInstalled: true, root: true, transcript, testExit: 0);
        var r = box.Run();
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("ci: these window tests were skipped; under .ci/run every window test must run:", r.Stderr);
        Assert.Contains($"Skipped WindowSmokeTests.Run_saves_its_last_frame_to_the_exact_path ({WindowTests.SkipMark}no X display", r.Stderr);
    }

    [Fact]
    public void Another_skip_is_listed_but_does_not_fail_the_run()
    {
        // The same runner output, as a test skipped for a reason of its own (content not written yet, say).
        var transcript = s_skippedTranscript.Value.Replace(WindowTests.SkipMark, "skipped: ", StringComparison.Ordinal);
        using var box = new Sandbox(xvfbInstalled: true, root: true, transcript, testExit: 0);
        var r = box.Run();
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("ci: note: 1 tests were skipped (not window tests):\n  Skipped WindowSmokeTests.Run_saves_its_last_frame_to_the_exact_path (skipped: no X display", r.Stdout);
    }

    [Fact]
    public void A_skip_counted_only_in_the_summary_still_fails_the_run()
    {
        // A runner that prints no line per skipped test still counts them in its summary.
        var summaryOnly = string.Join('\n', s_skippedTranscript.Value.Split('\n').Where(l => !l.TrimStart().StartsWith("Skipped ", StringComparison.Ordinal)));
        // Makes sure the filter removed only the line naming the test and left the count,
        // otherwise the run would have no skip to notice.
        Assert.Matches(@"Skipped: +1", summaryOnly);
        using var box = new Sandbox(xvfbInstalled: true, root: true, summaryOnly, testExit: 0);
        var r = box.Run();
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("ci: the test run skipped 1 tests but named only 0", r.Stderr);
    }

    [Fact]
    public void Failing_tests_fail_the_run_with_their_exit_code()
    {
        // 3 differs from the 1 the script uses for its own failures, so the test can tell that the
        // code was passed on.
        using var box = new Sandbox(xvfbInstalled: true, root: true, s_passedTranscript.Value, testExit: 3);
        var r = box.Run();
        Assert.True(r.ExitCode == 3, r.ToString());
    }

    [Fact]
    public void A_missing_package_without_root_is_named_and_nothing_runs()
    {
        using var box = new Sandbox(xvfbInstalled: false, root: false, s_passedTranscript.Value, testExit: 0);
        var r = box.Run();
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("ci: missing packages: " + string.Join(' ', new[] { "xvfb" }.Concat(MissingHere())) + "\n", r.Stdout);
        Assert.Contains("ci: cannot install them: not running as root", r.Stderr);
        Assert.Null(box.Recorded("apt"));
        Assert.Null(box.Recorded("dotnet-args"));
    }

    [Fact]
    public void Without_the_SDK_the_script_says_so_before_installing_anything()
    {
        // Xvfb is missing and the user is root, so a script that looked at packages first would
        // have called apt-get and left a record.
        using var box = new Sandbox(xvfbInstalled: false, root: true, s_passedTranscript.Value, testExit: 0, dotnetInstalled: false);
        var r = box.Run();
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Equal("ci: dotnet is not on PATH: install the .NET 10 SDK and run .ci/run again.\n", r.Stderr);
        Assert.Null(box.Recorded("apt"));
    }

    [Fact]
    public void As_root_only_the_missing_packages_are_installed_and_apt_is_shown()
    {
        using var box = new Sandbox(xvfbInstalled: false, root: true, s_passedTranscript.Value, testExit: 0);
        var r = box.Run();
        Assert.True(r.ExitCode == 0, r.ToString());
        var wanted = string.Join(' ', new[] { "xvfb" }.Concat(MissingHere()));
        Assert.Equal($"update\ninstall -y --no-install-recommends {wanted}", box.Recorded("apt"));
        Assert.Contains($"(stand-in for: apt-get install -y --no-install-recommends {wanted})", r.Stdout);
        Assert.Equal("test TabletopDash.slnx", box.Recorded("dotnet-args"));
    }

    [Fact]
    public void A_missing_menu_entry_checker_is_installed_for_the_package_tests()
    {
        using var box = new Sandbox(xvfbInstalled: true, root: true, s_passedTranscript.Value, testExit: 0, desktopTools: false);
        var r = box.Run();
        Assert.True(r.ExitCode == 0, r.ToString());
        var apt = box.Recorded("apt")!.Split('\n');
        Assert.True(apt.Length == 2 && apt[0] == "update" && apt[1].StartsWith("install -y --no-install-recommends ", StringComparison.Ordinal), string.Join('\n', apt));
        // Skip(3) drops "install", "-y" and "--no-install-recommends", leaving the package names.
        // Both sides are sorted, so the position of the new package in the list is left open.
        Assert.Equal(new[] { "desktop-file-utils" }.Concat(MissingHere()).Order(), apt[1].Split(' ').Skip(3).Order());
        Assert.Equal("test TabletopDash.slnx", box.Recorded("dotnet-args"));
    }

    [XvfbFact]
    public void Without_a_display_the_script_starts_a_virtual_one_for_the_tests()
    {
        using var box = new Sandbox(xvfbInstalled: true, root: true, s_passedTranscript.Value, testExit: 0, realXvfb: true);
        var r = box.Run(display: null);
        Assert.True(r.ExitCode == 0, r.ToString());
        var display = box.Recorded("dotnet-display");
        // The number is chosen during the run, so only its form is checked, and then that the
        // announced display is the one dotnet received.
        Assert.Matches(@"^:\d+$", display);
        Assert.Contains($"ci: virtual X server on {display}", r.Stdout);
    }
}
