using System.Diagnostics;
using System.Reflection;

namespace Tabletop.App.Tests;

/// <summary>
/// A window test with no display is reported as skipped, with the reason, at the default verbosity; when the run
/// demands window tests (as .ci/run does) the same test runs and fails with the reason instead of passing unseen.
/// </summary>
public class WindowTestSkipTests
{
    static readonly string EngineTests = typeof(WindowTestSkipTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "EngineTestsDll").Value!;

    const string Test = "WindowSmokeTests.Run_saves_its_last_frame_to_the_exact_path";

    public static TheoryData<string?, bool, string> Modes() => new()
    {
        { null, true, $"Skipped {Test} (skipped, window test: no X display (DISPLAY is not set); run under xvfb-run for the window tests)" },
        { "required", false, "this test needs a window: no X display (DISPLAY is not set)" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_window_test_without_a_display_is_skipped_with_its_reason_or_fails_when_required(string? mode, bool passes, string expected)
    {
        Assert.True(File.Exists(EngineTests), $"the engine tests are not built at {EngineTests}");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(EngineTests)! };
        foreach (var a in new[] { "test", EngineTests, "--filter", "FullyQualifiedName~" + Test.Split('.')[1] }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove(WindowTests.RequiredVariable);
        if (mode is not null) psi.Environment[WindowTests.RequiredVariable] = mode;
        var r = AppProcess.Exec(psi, TimeSpan.FromMinutes(3), "dotnet test of the engine tests");
        Assert.True((r.ExitCode == 0) == passes, r.ToString());
        Assert.Contains(expected, r.Stdout);
        Assert.Contains(passes ? "Skipped:     1" : "Failed:     1", r.Stdout);
    }
}
