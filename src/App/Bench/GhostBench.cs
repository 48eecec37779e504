using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The real main scene in the window, level one, while the car rolls out of a full-power launch with the ghost of
/// a run driving beside it and the run being recorded: the time of a frame (tick and drawing) and the bytes it
/// allocates.
/// </summary>
public sealed class GhostBench : IBenchmark
{
    const int WarmUp = 20, Frames = 90, GhostSteps = 3000;

    public int Order => 58;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(GhostBench), host =>
        {
            using var roll = new LevelOneRoll(host);
            if (roll.Session is not { } session || GhostMgr.Instance is not { } ghosts)
            {
                Console.WriteLine("# GhostBench skipped: the main scene did not load");
                return;
            }
            bool racing = true;
            bool rolling = roll.Launch(() => racing = ghosts.Race(RollingBeside(GhostLevel.HashOf(1) ?? "00000000")));
            if (!racing)
            {
                Console.WriteLine("# GhostBench skipped: the ghost would not race on level 1");
                return;
            }
            if (!rolling || !ghosts.Recording)
            {
                Console.WriteLine($"# GhostBench skipped: the launch left the session in {session.State}");
                return;
            }
            for (int i = 0; i < WarmUp; i++) roll.Frame();

            // The roll without the ghost first, then with it: what the ghost itself costs.
            var run = ghosts.Racing;
            ghosts.Race(null);
            var (withoutMs, withoutBytes) = Measure(host);
            ghosts.Race(run);
            for (int i = 0; i < WarmUp; i++) roll.Frame();
            var ghostFrom = ghosts.Ghost!.Transform.Position;
            var (withMs, withBytes) = Measure(host);
            float driven = Vector3.Distance(ghostFrom, ghosts.Ghost.Transform.Position);
            report("ghost_frame_ms_median", withMs);
            report("ghost_alloc_bytes_per_frame", withBytes);
            report("ghost_metres_driven", driven);
            report("ghost_off_frame_ms_median", withoutMs);
            report("ghost_off_alloc_bytes_per_frame", withoutBytes);
            report("ghost_still_rolling", session.State == GameState.StartMove ? 1 : 0);
        });
    }

    static (double MedianMs, double BytesPerFrame) Measure(WindowHost host)
    {
        long bytes = 0;
        var ms = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.Tick(LevelOneRoll.Dt);
            host.DrawFrame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (ms[Frames / 2], bytes / (double)Frames);
    }

    /// <summary>A run that rolls up the table a car's width to the right of the start, turning a little.</summary>
    static GhostRun RollingBeside(string hash)
    {
        var pos = new Vector3[GhostSteps + 1];
        var rot = new Quaternion[GhostSteps + 1];
        for (int i = 0; i <= GhostSteps; i++)
        {
            float t = i * Time.DefaultFixedDelta;
            pos[i] = new Vector3(1.2f, 0f, 6f * t / (1f + 0.15f * t));
            rot[i] = Quaternion.CreateFromYawPitchRoll(0.05f * MathF.Sin(t), 0f, 0f);
        }
        var path = GhostPath.Decode(GhostPath.Encode(pos, rot, new bool[GhostSteps + 1], GhostSteps + 1), out _)!;
        return new GhostRun
        {
            Level = 1, LevelHash = hash, GameVersion = GhostLevel.GameVersion, Stars = 3, Steps = GhostSteps, Path = path,
            Launches = new[] { new GhostLaunch(1, 1, 0f, 1f, pos[^1], false, GhostSteps) },
        };
    }
}
