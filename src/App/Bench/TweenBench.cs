using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Tween engine figures: stepping many endless tweens, and the cost of a start-to-finish cycle.</summary>
public sealed class TweenBench : IBenchmark
{
    public int Order => 20;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost();
        var lap = new List<Vector3> { new(0, 0, 10), new(10, 0, 10), new(10, 0, 0), new(0, 0, 0) };
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            switch (i % 4)
            {
                case 0: t.TweenLocalMoveY(1.2f, 1.5f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenLocalRotate(new Vector3(0, 0, -90), 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.TweenScale(2f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                default: t.TweenPath(lap, 8f, PathType.CatmullRom).SetEase(Ease.Linear).SetLoops(-1).SetLookAhead(0.01f); break;
            }
        }
        var times = new double[600];
        // The first pass warms pools, lists and the timing code itself; the second is measured.
        long before = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("tween_1000_endless_frame_ms_median", CoreBench.Median(times));
        report("tween_alloc_bytes_per_frame", allocated / (double)times.Length);

        Tween.KillAll();
        host.Step();
        var target = new SceneObject("cycler").Transform;
        // Killed tweens go back to their pool in the next tween pass, so cycles are spread over frames.
        const int frames = 1000, perFrame = 100;
        long s0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < perFrame; i++) target.TweenLocalMoveX(i, 0.1f).Kill(complete: true);
            host.Step();
        }
        const int cycles = frames * perFrame;
        report("tween_start_complete_us", Stopwatch.GetElapsedTime(s0).TotalMilliseconds * 1000.0 / cycles);
    }
}
