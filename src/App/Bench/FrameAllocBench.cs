using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Bytes allocated per steady windowed frame (loop tick and drawing apart) of the demo and the gallery (with and without its canvases).</summary>
public sealed class FrameAllocBench : IBenchmark
{
    const int Warmup = 90, Frames = 300;

    public int Order => 56;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(FrameAllocBench), host =>
        {
            GameLoop.Reset();
            SceneCatalog.RegisterAll();
            SceneManager.LoadSceneNow(DemoScene.Name);
            Measure(host, "demo", report);
            GameLoop.Reset();
            GalleryScene.Build();
            Measure(host, "gallery", report);
            // The same frame with every canvas switched off: what the UI adds shows as the difference.
            var canvases = GameLoop.FindAll<Tabletop.Engine.UI.Canvas>();
            foreach (var c in canvases) c.SceneObject.SetActive(false);
            Measure(host, "gallery_no_ui", report);
            GameLoop.Reset();
        });
    }

    static void Measure(WindowHost host, string scene, Action<string, double> report)
    {
        for (int i = 0; i < Warmup; i++) { GameLoop.Tick(1f / 60f); host.DrawFrame(); }
        long tick = 0, draw = 0;
        int allocating = 0;
        for (int i = 0; i < Frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.Tick(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.DrawFrame();
            long c = GC.GetAllocatedBytesForCurrentThread();
            draw += c - b;
            tick += b - a;
            if (c != a) allocating++;
        }
        report($"frame_alloc_{scene}_tick_bytes_per_frame", tick / (double)Frames);
        report($"frame_alloc_{scene}_draw_bytes_per_frame", draw / (double)Frames);
        // Tells a per-frame leak (every frame) from a one-off such as a buffer growing once.
        report($"frame_alloc_{scene}_frames_allocating", allocating);
    }
}
