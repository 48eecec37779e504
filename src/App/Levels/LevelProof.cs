using System.Diagnostics;
using System.Globalization;
using Tabletop.Engine;
using Tabletop.Levels;

namespace Tabletop.App;

/// <summary>
/// A level document proved by the level tools, which play levels by number: the document is put under the resource
/// path of level 0 (a number no authored level has) for this process, and, through an environment variable naming
/// a copy of it, for the worker processes the search starts.
/// </summary>
public static class LevelProof
{
    public const int Number = 0;
    public const string EnvironmentVariable = "TABLETOP_DASH_PROOF_LEVEL";
    public static readonly string ResourcePath = "MapLevel/MapLevel" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes <paramref name="level"/> the document played as level 0 in this process; returns its text.</summary>
    public static string Register(EditorLevel level)
    {
        var copy = new EditorLevel();
        copy.Load("MapLevel" + Number.ToString(CultureInfo.InvariantCulture), level.TryMove, level.Items, level.DebutCamPathJson, level.ExtraChildrenJson);
        var text = EditorLevelFile.Write(copy);
        ContentSystem.SetDocument(ResourcePath, text, out _);
        return text;
    }

    public static void Forget() => ContentSystem.RemoveDocument(ResourcePath);

    /// <summary>In a worker process: the level the search that started it is proving, if any (read and checked like
    /// any level file).</summary>
    public static void FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path)) return;
        if (ContentSystem.Current is null) ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var level = EditorLibrary.ReadFile(path, out var reason);
        if (level is null) { Console.Error.WriteLine($"solve --worker: the level to prove cannot be read: {reason}"); return; }
        Register(level);
    }

    /// <summary>
    /// The editor's prover: this executable's own <c>prove</c> verb in a process of its own (with its workers), so a
    /// search can never touch the running game's loop; its output lines are read back into a proof.
    /// </summary>
    public static EditorProof ProveInProcess(string json, Action<float> progress, CancellationToken cancel, double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tabletop-dash-proof-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "level.json");
            var solution = Path.Combine(dir, "level.solution.txt");
            File.WriteAllText(file, json);
            var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the executable's path is unknown");
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                // Run as "dotnet tabletop-dash.dll"; a published single file is its own executable and never gets here.
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, (System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "tabletop-dash") + ".dll"));
            foreach (var a in new[] { "prove", "--file", file, "--seconds", seconds.ToString("0", CultureInfo.InvariantCulture), "--progress", "--solution-out", solution })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the prover did not start");
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (errors) errors.AppendLine(l); };
            p.BeginErrorReadLine();
            using var stop = cancel.Register(() => { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } });
            var lines = new List<string>();
            for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
            {
                if (line.StartsWith("progress=", StringComparison.Ordinal)
                    && float.TryParse(line.AsSpan("progress=".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) progress(f);
                else lines.Add(line);
            }
            p.WaitForExit();
            cancel.ThrowIfCancellationRequested();
            var text = File.Exists(solution) ? File.ReadAllText(solution) : null;
            return Parse(lines, text, p.ExitCode, errors.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The proof the prove verb's output lines describe.</summary>
    public static EditorProof Parse(List<string> lines, string? solutionText, int exitCode, string errors)
    {
        var I = CultureInfo.InvariantCulture;
        int tryMove = 0, par = 0, stars = 0, coins = 0;
        bool won = false;
        var launches = new List<string>();
        var solution = new List<(float, float)>();
        foreach (var line in lines)
        {
            var f = Fields(line);
            if (f.TryGetValue("try_move", out var tm)) int.TryParse(tm, NumberStyles.Integer, I, out tryMove);
            if (f.TryGetValue("found", out var found) && found == "win")
            {
                won = true;
                int.TryParse(f.GetValueOrDefault("par"), NumberStyles.Integer, I, out par);
                int.TryParse(f.GetValueOrDefault("stars"), NumberStyles.Integer, I, out stars);
                int.TryParse(f.GetValueOrDefault("coins"), NumberStyles.Integer, I, out coins);
            }
            if (f.TryGetValue("launch", out var n) && float.TryParse(f.GetValueOrDefault("heading"), NumberStyles.Float, I, out float h)
                && float.TryParse(f.GetValueOrDefault("power"), NumberStyles.Float, I, out float pw))
            {
                solution.Add((h, pw));
                launches.Add(EditorTexts.Format("proof.launch", n, f.GetValueOrDefault("heading"), f.GetValueOrDefault("heading_range"),
                    f.GetValueOrDefault("power"), f.GetValueOrDefault("power_range")));
            }
        }
        if (!won && exitCode != 0 && !lines.Any(l => l.StartsWith("found=none", StringComparison.Ordinal)))
        {
            Log.Error($"[LevelProof] - The prover failed (exit {exitCode}): {Echo.Cut(errors.Trim(), 300)}");
            return new EditorProof { Summary = EditorTexts.Get("proof.failed") };
        }
        var summary = won
            ? EditorTexts.Format("proof.winnable", par, tryMove, stars, coins) + "\n" + string.Join("\n", launches)
            : EditorTexts.Get("proof.notWinnable");
        return new EditorProof
        {
            Winnable = won, Par = par, Stars = stars, Coins = coins, Launches = launches, Solution = solution,
            SolutionText = won ? solutionText : null, Summary = summary,
        };
    }

    static Dictionary<string, string> Fields(string line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) d[part[..eq]] = part[(eq + 1)..];
        }
        return d;
    }
}
