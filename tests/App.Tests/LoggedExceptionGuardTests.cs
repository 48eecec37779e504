using System.Diagnostics;
using System.Reflection;

namespace Tabletop.App.Tests;

/// <summary>
/// The guard that fails a test on an exception the loop only logged is on in each test assembly that drives the
/// loop: a test that throws in a hook on purpose passes as marked, and fails with the guard's message once its
/// mark is not honoured.
/// </summary>
public class LoggedExceptionGuardTests
{
    static string Built(string key) => typeof(LoggedExceptionGuardTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public static TheoryData<string, string> MarkedTests() => new()
    {
        { "EngineTestsDll", "LifecycleTests.A_throwing_hook_is_logged_and_the_frame_goes_on" },
        { "GameTestsDll", "TimerTests.A_throwing_callback_is_logged_and_the_other_timers_still_run" },
    };

    [Theory]
    [MemberData(nameof(MarkedTests))]
    public void A_throwing_hook_fails_its_test_once_the_mark_is_not_honoured(string assembly, string test)
    {
        var dll = Built(assembly);
        Assert.True(File.Exists(dll), $"the tests are not built at {dll}");
        AppResult Run(bool honourMark)
        {
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(dll)! };
            foreach (var a in new[] { "test", dll, "--filter", "FullyQualifiedName~" + test }) psi.ArgumentList.Add(a);
            psi.Environment.Remove(ExpectsLoggedExceptionAttribute.IgnoreVariable);
            if (!honourMark) psi.Environment[ExpectsLoggedExceptionAttribute.IgnoreVariable] = "1";
            return AppProcess.Exec(psi, TimeSpan.FromMinutes(3), $"dotnet test {Path.GetFileName(dll)}");
        }

        var marked = Run(honourMark: true);
        Assert.True(marked.ExitCode == 0 && marked.Stdout.Contains("Passed:     1"), marked.ToString());
        var unmarked = Run(honourMark: false);
        Assert.True(unmarked.ExitCode != 0, unmarked.ToString());
        Assert.Contains("Failed:     1", unmarked.Stdout);
        Assert.Contains("the game loop logged ", unmarked.Stdout);
        Assert.Contains("boom", unmarked.Stdout);
    }
}
