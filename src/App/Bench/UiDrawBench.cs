/*
 * Builds the gallery once, then ticks it by a fixed 1/60 s and draws its overlays for 360 frames,
 * the first 60 unmeasured. The stopwatch covers the overlay calls and the batch flush, while the
 * byte count also takes in the ticks between frames. GameLoop is static, so it is reset before and
 * after.
 */
using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Drawing the gallery's screen canvases in a window: time and allocation of the UI overlay alone.</summary>
public sealed class UiDrawBench : IBenchmark
{
    const int Warmup = 60, Frames = 300;

    public int Order => 55;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(UiDrawBench), host =>
        {
            GameLoop.Reset();
            Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            GalleryScene.Build();
            var overlays = RenderHooks.ScreenOverlays;
            var times = new double[Frames];
            long before = 0;
            for (int i = 0; i < Warmup + Frames; i++)
            {
                GameLoop.Tick(1f / 60f);
                // Read after the tick, so the first measured frame's update is not counted.
                if (i == Warmup) before = GC.GetAllocatedBytesForCurrentThread();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(142, 202, 230, 255));
                long t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < overlays.Count; k++) overlays[k]();
                // Raylib queues geometry; without this flush it would be submitted in EndDrawing,
                // after the time is taken.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                if (i >= Warmup) times[i - Warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Raylib_cs.Raylib.EndDrawing();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            report("ui_draw_ms_median", CoreBench.Median(times));
            report("ui_draw_and_update_alloc_bytes_per_frame", allocated / (double)Frames);
            GameLoop.Reset();
        });
    }
}
