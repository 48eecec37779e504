using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tabletop.Levels;

/// <summary>
/// Plays launch sequences on every core. The game loop is one per process (its clock, input, scene and physics
/// world are process-wide), so each core gets its own headless child process of this executable
/// ("solve --worker") that plays one sequence per request line; with none to be had, sequences play here.
/// </summary>
public sealed class SolveWorkers : ILaunchEvaluator, IDisposable
{
    readonly List<Worker> m_workers = new();
    // The game loop here is process-wide: sequences a dead worker leaves behind play one at a time.
    readonly object m_local = new();
    long m_launches;

    /// <summary>Launches simulated so far, on all workers.</summary>
    public long LaunchesSimulated => Interlocked.Read(ref m_launches);
    public int Count => Math.Max(1, m_workers.Count);

    public SolveWorkers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var w = Worker.TrySpawn();
            if (w is null) break;
            m_workers.Add(w);
        }
        if (count > 0 && m_workers.Count == 0) Console.Error.WriteLine("solve: no worker process could be started; playing in this process");
    }

    /// <summary>Plays every sequence on <paramref name="level"/>; results in the same order. <paramref name="delays"/>,
    /// when given, holds each sequence's extra frames before every launch; <paramref name="fast"/> plays the fast path
    /// (<see cref="LevelPlayer.Play"/>).</summary>
    public LevelRun[] Evaluate(int level, IReadOnlyList<IReadOnlyList<(float Heading, float Power)>> sequences, IReadOnlyList<int>? delays = null, bool fast = false,
        IReadOnlyList<IReadOnlyList<int>?>? waits = null)
    {
        var results = new LevelRun[sequences.Count];
        int Delay(int i) => delays is null ? 0 : delays[i];
        IReadOnlyList<int>? Waits(int i) => waits?[i];
        if (m_workers.Count == 0)
        {
            for (int i = 0; i < sequences.Count; i++) Tally(results[i] = LevelPlayer.Play(level, sequences[i], Delay(i), fast, Waits(i)));
            return results;
        }
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, sequences.Count));
        var threads = m_workers.Select(w => new Thread(() =>
        {
            while (queue.TryDequeue(out int i))
            {
                var r = w.Play(level, sequences[i], Delay(i), fast, Waits(i));
                if (r is null) lock (m_local) r = LevelPlayer.Play(level, sequences[i], Delay(i), fast, Waits(i));
                Tally(results[i] = r);
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return results;
    }

    /// <summary>Sampled in this process, while the workers start up.</summary>
    public CourseMap? Map(int level)
    {
        CourseMap? map;
        string? error;
        // A level that will not build here fails in the workers too, with its reason; the map is only a help.
        try { map = CourseMap.Sample(level, out error); }
        catch (Exception e) { (map, error) = (null, e.GetType().Name + ": " + e.Message); }
        if (map is null) Tabletop.Engine.Log.Warning($"[Solve] - level {level} has no floor map ({error}); rests are scored by how far along z they are.");
        return map;
    }

    void Tally(LevelRun r) => Interlocked.Add(ref m_launches, r.Moves.Count);

    public void Dispose()
    {
        foreach (var w in m_workers) w.Dispose();
        m_workers.Clear();
    }

    // ---- the line protocol -------------------------------------------------------------------------------

    /// <summary>"level h p h p ..." with round-trip invariant numbers; "level+d h p ..." waits d frames before every launch;
    /// a head ending in "f" ("level+df") asks for the fast path; a power written "p@w" holds that launch back w frames.</summary>
    public static string Request(int level, IReadOnlyList<(float Heading, float Power)> launches, int delayFrames = 0, bool fast = false,
        IReadOnlyList<int>? waits = null)
    {
        var sb = new StringBuilder(level.ToString(CultureInfo.InvariantCulture));
        if (delayFrames > 0) sb.Append('+').Append(delayFrames.ToString(CultureInfo.InvariantCulture));
        if (fast) sb.Append(FastMark);
        for (int i = 0; i < launches.Count; i++)
        {
            var (h, p) = launches[i];
            sb.Append(' ').Append(F(h)).Append(' ').Append(F(p));
            if (waits is not null && i < waits.Count && waits[i] > 0) sb.Append(WaitMark).Append(waits[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    const char FastMark = 'f', WaitMark = '@';
    const int MaxWait = 3600;

    public static bool TryParseRequest(string line, out int level, out List<(float, float)> launches) =>
        TryParseRequest(line, out level, out launches, out _, out _);

    public static bool TryParseRequest(string line, out int level, out List<(float, float)> launches, out int delayFrames) =>
        TryParseRequest(line, out level, out launches, out delayFrames, out _);

    public static bool TryParseRequest(string line, out int level, out List<(float, float)> launches, out int delayFrames, out bool fast) =>
        TryParseRequest(line, out level, out launches, out delayFrames, out fast, out _);

    public static bool TryParseRequest(string line, out int level, out List<(float, float)> launches, out int delayFrames, out bool fast, out List<int>? waits)
    {
        waits = null;
        launches = new List<(float, float)>();
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        level = 0;
        delayFrames = 0;
        fast = false;
        if (parts.Length < 1 || parts.Length % 2 == 0) return false;
        string first = parts[0];
        if (first.Length > 1 && first[^1] == FastMark) { fast = true; first = first[..^1]; }
        var head = first.Split('+');
        if (head.Length > 2 || !int.TryParse(head[0], NumberStyles.None, CultureInfo.InvariantCulture, out level)) return false;
        // A delay is a few frames of a slow finger; anything past a minute is not a request this side plays.
        if (head.Length == 2 && (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out delayFrames) || delayFrames > MaxWait)) return false;
        for (int i = 1; i < parts.Length; i += 2)
        {
            var power = parts[i + 1].Split(WaitMark);
            if (power.Length > 2 || !TryF(parts[i], out float h) || !TryF(power[0], out float p)) return false;
            int wait = 0;
            if (power.Length == 2 && (!int.TryParse(power[1], NumberStyles.None, CultureInfo.InvariantCulture, out wait) || wait > MaxWait)) return false;
            if (wait > 0) (waits ??= new List<int>()).AddRange(Enumerable.Repeat(0, launches.Count - waits.Count));
            if (waits is not null) waits.Add(wait);
            launches.Add((h, p));
        }
        return true;
    }

    /// <summary>"ok tryMove finishZ steps finish|- move;move;..." or "err message".</summary>
    public static string Response(LevelRun r)
    {
        if (r.Error is not null) return "err " + r.Error.Replace('\n', ' ');
        var sb = new StringBuilder("ok ");
        sb.Append(r.TryMove.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(F(r.FinishZ)).Append(' ')
          .Append(r.PhysicsSteps.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(r.FinishScreen is { } f ? $"{(f.Win ? 1 : 0)},{f.CoinsShown},{f.Stars}" : "-").Append(' ');
        sb.Append(string.Join(";", r.Moves.Select(m => string.Join(",", (int)m.End, F(m.Rest.X), F(m.Rest.Y), F(m.Rest.Z), m.Coins, m.MovesUsed, m.FurthestCheckpoint))));
        return sb.ToString();
    }

    public static LevelRun? ParseResponse(int level, string? line)
    {
        if (line is null) return null;
        if (line.StartsWith("err ", StringComparison.Ordinal)) return new LevelRun(level, new List<MoveResult>(), null, line[4..], 0);
        var parts = line.Split(' ');
        if (parts.Length != 6 || parts[0] != "ok") return null;
        int tryMove = int.Parse(parts[1], CultureInfo.InvariantCulture);
        float finishZ = float.Parse(parts[2], CultureInfo.InvariantCulture);
        long steps = long.Parse(parts[3], CultureInfo.InvariantCulture);
        (bool, int, int)? finish = null;
        if (parts[4] != "-")
        {
            var f = parts[4].Split(',');
            finish = (f[0] == "1", int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
        }
        var moves = new List<MoveResult>();
        foreach (var m in parts[5].Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = m.Split(',');
            moves.Add(new MoveResult((MoveEnd)int.Parse(v[0], CultureInfo.InvariantCulture),
                new Vector3(float.Parse(v[1], CultureInfo.InvariantCulture), float.Parse(v[2], CultureInfo.InvariantCulture), float.Parse(v[3], CultureInfo.InvariantCulture)),
                int.Parse(v[4], CultureInfo.InvariantCulture), int.Parse(v[5], CultureInfo.InvariantCulture), int.Parse(v[6], CultureInfo.InvariantCulture)));
        }
        return new LevelRun(level, moves, finish, null, steps, tryMove, finishZ);
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    static bool TryF(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>The worker side: one response line per request line until the input ends.</summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        Tabletop.Engine.Log.ConsoleEnabled = false;
        string? line;
        while ((line = input.ReadLine()) is not null)
        {
            if (line.Length == 0) continue;
            string reply;
            if (!TryParseRequest(line, out int level, out var launches, out int delay, out bool fast, out var waits)) reply = "err unreadable request";
            else
            {
                try { reply = Response(LevelPlayer.Play(level, launches, delay, fast, waits)); }
                catch (Exception e) { reply = "err " + e.GetType().Name + ": " + e.Message.Replace('\n', ' '); }
            }
            output.WriteLine(reply);
            output.Flush();
        }
        return 0;
    }

    sealed class Worker : IDisposable
    {
        readonly Process m_process;

        Worker(Process p) { m_process = p; }

        public static Worker? TrySpawn()
        {
            var exe = Environment.ProcessPath;
            if (exe is null) return null;
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            // Run as "dotnet tabletop-dash.dll": the host needs the assembly named first.
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add((System.Reflection.Assembly.GetEntryAssembly() ?? typeof(SolveWorkers).Assembly).Location);
            psi.ArgumentList.Add("solve");
            psi.ArgumentList.Add("--worker");
            // A worker plays the same few hundred methods thousands of times: compiled fully at once they run at
            // full speed from the second sequence on, where tiered compilation takes about a hundred to get there.
            psi.Environment["DOTNET_TieredCompilation"] = "0";
            // The framework's precompiled code is kept (DOTNET_ReadyToRun=0 would compile it here too): a run would be
            // a few per cent cheaper, but each worker would take about 0.45 s longer to start, more than a search of
            // a few seconds wins back.
            // A run allocates about 2 MB, nearly all of it dead at its end. A young generation of 64 MB collects
            // once every few dozen runs instead of every run or two, and a large-object threshold above anything a
            // run allocates keeps the physics world's and the recorder's big arrays out of the large-object heap,
            // whose budget otherwise sets off a full collection every few runs.
            psi.Environment["DOTNET_GCgen0size"] = "0x4000000";
            psi.Environment["DOTNET_GCLOHThreshold"] = "0x4000000";
            try { return Process.Start(psi) is { } p ? new Worker(p) : null; }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
        }

        /// <summary>The worker's result, or null when it has died (the caller plays the sequence itself).</summary>
        public LevelRun? Play(int level, IReadOnlyList<(float, float)> launches, int delayFrames, bool fast, IReadOnlyList<int>? waits)
        {
            if (m_process.HasExited) return null;
            try
            {
                m_process.StandardInput.WriteLine(Request(level, launches, delayFrames, fast, waits));
                m_process.StandardInput.Flush();
                return ParseResponse(level, m_process.StandardOutput.ReadLine());
            }
            catch (IOException) { return null; }
        }

        public void Dispose()
        {
            try
            {
                m_process.StandardInput.Close();
                if (!m_process.WaitForExit(3000)) m_process.Kill();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            m_process.Dispose();
        }
    }
}
