using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Tabletop.App;

/// <summary>The UI's per-frame work without drawing: layout refresh, ray cast and events over the gallery.</summary>
public sealed class UiBench : IBenchmark
{
    public int Order => 40;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost();
        GalleryScene.Build();
        var ui = GameLoop.GetSystem<UiSystem>();
        // The pointer sweeps across the widgets so hover chains change every few frames.
        host.Run(30);
        var times = new double[600];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            host.Input.MoveTo(new Vector2(100 + i % 100 * 11, 360 + MathF.Sin(i * 0.05f) * 300));
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var hits = new List<RaycastResult>();
        long r0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 1000; i++) ui.Events.RaycastAll(new Vector2(640, 360), hits);
        report("ui_gallery_frame_ms_median", CoreBench.Median(times));
        report("ui_raycast_us", Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
        report("ui_alloc_bytes_per_frame", allocated / (double)times.Length);
    }
}
