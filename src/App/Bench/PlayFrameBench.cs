using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The real main scene in the window, level one, while the car rolls out of a full-power launch: dust, boost,
/// roll sound, marker and camera all live. Bytes a frame allocates (loop tick and drawing apart) and its time.
/// </summary>
public sealed class PlayFrameBench : IBenchmark
{
    const int WarmUp = 20, Frames = 90;

    public int Order => 57;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(PlayFrameBench), host =>
        {
            using var roll = new LevelOneRoll(host);
            if (roll.Session is not { } session)
            {
                Console.WriteLine("# PlayFrameBench skipped: the main scene did not load");
                return;
            }
            if (!roll.Launch())
            {
                Console.WriteLine($"# PlayFrameBench skipped: the launch left the session in {session.State}");
                return;
            }
            for (int i = 0; i < WarmUp; i++) roll.Frame();

            long tick = 0, draw = 0;
            int allocating = 0;
            var ms = new double[Frames];
            for (int i = 0; i < Frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                long a = GC.GetAllocatedBytesForCurrentThread();
                GameLoop.Tick(LevelOneRoll.Dt);
                long b = GC.GetAllocatedBytesForCurrentThread();
                host.DrawFrame();
                long c = GC.GetAllocatedBytesForCurrentThread();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                tick += b - a;
                draw += c - b;
                if (c != a) allocating++;
            }
            Array.Sort(ms);
            report("play_roll_tick_bytes_per_frame", tick / (double)Frames);
            report("play_roll_draw_bytes_per_frame", draw / (double)Frames);
            report("play_roll_frames_allocating", allocating);
            report("play_roll_frame_ms_median", ms[Frames / 2]);
            report("play_roll_still_moving", session.State == GameState.StartMove ? 1 : 0);
        });
    }
}
