using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Time from starting the game's executable to its first drawn frame, against a bare raylib window started the
/// same way that opens and draws one frame. Each run is a fresh process with a fresh profile; the two kinds
/// take turns so a busy machine weighs on both alike.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    const int Runs = 7;
    const int TimeoutMs = 30_000;

    public int Order => 5;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        var game = new List<double>(Runs);
        var bare = new List<double>(Runs);
        for (int i = 0; i < Runs; i++)
        {
            if (TimeToFirstFrame(bare: true) is not double b || TimeToFirstFrame(bare: false) is not double g) return;
            bare.Add(b);
            game.Add(g);
        }
        double gm = Median(game), bm = Median(bare);
        report("startup_first_frame_ms", gm);
        report("startup_bare_window_ms", bm);
        report("startup_over_bare_ms", gm - bm);
    }

    /// <summary>Milliseconds from the start of a child process to its line saying the first frame is drawn, or null
    /// (with a note) when it never said so.</summary>
    static double? TimeToFirstFrame(bool bare)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tabletop-dash.exe" : "tabletop-dash");
        var psi = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tabletop-dash.dll") } };
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        string? profile = null;
        if (bare) psi.ArgumentList.Add(BareWindowProbe.Argument);
        else
        {
            profile = Directory.CreateTempSubdirectory("tabletop-dash-startup-").FullName;
            foreach (var a in new[] { "--frames", "1", "--profile", profile }) psi.ArgumentList.Add(a);
            psi.Environment[WindowHost.FirstFrameMarkVariable] = "1";
        }
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var marked = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) is not null)
                    if (line == WindowHost.FirstFrameMark) return sw.Elapsed.TotalMilliseconds;
                return (double?)null;
            });
            double? ms = marked.Wait(TimeoutMs) ? marked.Result : null;
            if (!p.WaitForExit(TimeoutMs)) p.Kill();
            if (ms is null) Console.WriteLine($"# {nameof(StartupBench)} skipped: the {(bare ? "bare window" : "game")} never drew a frame (exit {(p.HasExited ? p.ExitCode : -1)})");
            return ms;
        }
        finally
        {
            if (profile is not null) try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
