/*
 * Runs the built App as a separate process and compares a few pixels of its screenshot with known
 * colours. AppDll finds the program, Which finds xvfb-run when no window can be opened directly,
 * and the test waits for the process before loading the PNG it wrote to the temp folder. A missing
 * prerequisite ends the test early as a pass, so the output tells whether pixels were really
 * compared.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;
using RL = Raylib_cs;

namespace Tabletop.Engine.Tests.UI;

/// <summary>
/// Opens the gallery in a real window in a child process (under Xvfb when there is no display) and checks
/// that the generated pictures and panels land on the expected pixels. Skips, saying why, where no window can be had.
/// </summary>
public class UiPixelSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns the first match in PATH order, splitting on ':' as Unix does, or null when PATH is
    /// unset or holds no such file.
    /// </summary>
    static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Walks up from the test's output folder to the one holding the solution file, and looks for
    /// the App built in the same configuration as these tests. The search ends at that folder, with
    /// null if the App is not there.
    /// </summary>
    static string? AppDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "TabletopDash.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "tabletop-dash.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    [Fact]
    public async Task Gallery_draws_panels_and_generated_pictures_where_expected()
    {
        var app = AppDll();
        if (app is null) { output.WriteLine("skipped: the App is not built next to these tests"); return; }
        var shot = Path.Combine(Path.GetTempPath(), $"td_gallery_{Guid.NewGuid():N}.png");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (WindowHost.CanOpenWindow()) psi.FileName = "dotnet";
        else if (Which("xvfb-run") is { } xvfb)
        {
            psi.FileName = xvfb;
            // xvfb-run is the program started here, so dotnet becomes its last own argument and
            // the App's arguments added below follow it in both cases.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else { output.WriteLine("skipped: no display and no xvfb-run"); return; }
        foreach (var a in new[] { app, "gallery", "--frames", "20", "--screenshot", shot }) psi.ArgumentList.Add(a);

        using var proc = Process.Start(psi)!;
        // Both pipes are read while the process runs; otherwise a full pipe could block the child
        // and it would never exit.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await proc.WaitForExitAsync(timeout.Token);
        string err = await stderr, outText = await stdout;
        // Only these two messages turn a failure into a skip; any other non-zero exit fails below.
        if (proc.ExitCode != 0 && (err.Contains("no display") || err.Contains("window support is not built in")))
        {
            output.WriteLine("skipped: the App cannot open a window here: " + err.Trim());
            return;
        }
        Assert.True(proc.ExitCode == 0, $"exit {proc.ExitCode}: {err}\n{outText}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        try
        {
            var img = RL.Raylib.LoadImage(shot);
            try
            {
                // The canvas matches width and height equally from 1280x720, anchored at the top-left.
                float s = MathF.Sqrt(img.Width / 1280f * (img.Height / 720f));
                (byte R, byte G, byte B) At(float x, float y)
                {
                    // x and y are in 1280x720 canvas units. For a 2560x1440 image s is sqrt(2 * 2)
                    // = 2, so (200, 20) reads pixel (400, 40).
                    var c = RL.Raylib.GetImageColor(img, (int)(x * s), (int)(y * s));
                    return (c.R, c.G, c.B);
                }
                AssertNear((43, 45, 66), At(200, 20), "title bar");
                AssertNear((255, 250, 240), At(30, 650), "pictures panel");
                AssertNear((188, 0, 45), At(156, 542), "red disc of the generated flag");
                var play = At(554, 175);
                Assert.True(play.G > 150 && play.R < 180 && play.B < 130, $"green play button, got {play}");
            }
            finally { RL.Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }

    static void AssertNear((int R, int G, int B) want, (byte R, byte G, byte B) got, string what)
    {
        // The limit covers the channels together: 10 off in each makes 30 and passes, 11 in each
        // fails.
        int d = Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B);
        Assert.True(d <= 30, $"{what}: expected about {want}, got {got}");
    }
}
