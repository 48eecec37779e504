using System.Diagnostics;

namespace Tabletop.App.Tests;

/// <summary>A virtual X server of the test's own, on a display number the server picks, stopped when disposed.</summary>
public sealed class Xvfb : IDisposable
{
    readonly Process m_process;

    /// <summary>The Xvfb program on PATH, or null.</summary>
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, "Xvfb"))
        .FirstOrDefault(File.Exists);

    /// <summary>The display to hand to a client, such as ":93".</summary>
    public string Display { get; }

    public Xvfb(params string[] extraArgs)
    {
        Assert.True(Path is not null, "Xvfb is not installed");
        var psi = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server chooses a free display and writes its number to our pipe once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        m_process = Process.Start(psi)!;
        _ = m_process.StandardError.ReadToEndAsync();
        var line = m_process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
        {
            Dispose();
            Assert.Fail("Xvfb did not start");
        }
        Display = ":" + line.Result!.Trim();
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited) m_process.Kill();
            m_process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        m_process.Dispose();
    }
}
