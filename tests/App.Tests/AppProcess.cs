using System.Diagnostics;
using System.Reflection;

namespace Tabletop.App.Tests;

/// <summary>What one run of the executable did.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the built App (tabletop-dash.dll) as a child process, the way a user does.</summary>
public static class AppProcess
{
    /// <summary>The App built next to these tests (the project reference builds it first).</summary>
    public static string Dll { get; } = typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "AppDll").Value!;

    /// <summary>Runs the App with <paramref name="args"/>. No display unless <paramref name="display"/> is given, so a
    /// run that would open a window says so instead; a fresh temporary profile unless the arguments name one.</summary>
    public static AppResult Run(IEnumerable<string> args, string? display = null, string? dll = null, TimeSpan? timeout = null,
        string? workingDirectory = null, string? launcher = null, IEnumerable<string>? launcherArgs = null,
        IReadOnlyDictionary<string, string>? env = null)
    {
        var path = dll ?? Dll;
        Assert.True(File.Exists(path), $"the App is not built at {path}");
        var psi = new ProcessStartInfo
        {
            FileName = launcher ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in launcherArgs ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
        if (launcher is not null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(path);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Keep the user's own data folder out of every run.
        psi.Environment["XDG_DATA_HOME"] = TempDir.Shared;
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Exec(psi, timeout ?? TimeSpan.FromMinutes(2), $"tabletop-dash {string.Join(' ', args)}");
    }

    /// <summary>Runs a prepared process to its end, with its output captured.</summary>
    public static AppResult Exec(ProcessStartInfo psi, TimeSpan timeout, string what)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not finish in time");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static AppResult Run(params string[] args) => Run((IEnumerable<string>)args);
}

/// <summary>A temporary folder removed when disposed.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>One folder for data that runs write by accident (the user's data folder stand-in).</summary>
    public static readonly string Shared = Directory.CreateTempSubdirectory("td-app-tests-").FullName;

    public string Path { get; } = Directory.CreateTempSubdirectory("td-app-").FullName;

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
