using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The level windows in a window: the HUD, the moves-left display over the car and a three-star finish screen,
/// all kept animating by replaying them every few seconds, over the windows view's lit table. Reports the whole
/// frame, the UI's share of the drawing, the same frame with every window closed, and what a frame allocates.
/// </summary>
public sealed class WindowsBench : IBenchmark
{
    const float Dt = 1f / 60f;
    const int Warmup = 2 * ReplayEvery, Frames = 6 * ReplayEvery;
    // Every 2.7 s: the finish screen's stars end at 2.6 s and the moves-left display is gone at 2.6 s.
    const int ReplayEvery = 162;

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    public int Order => 56;
    public bool NeedsWindow => true;

    /// <summary>
    /// Stamps the time around the UI overlays of a frame, by sitting first and last in the render hooks. The GL
    /// queue is drained at both ends, so the time is the UI's own drawing, not work queued before it or after.
    /// </summary>
    sealed class UiClock
    {
        public long Ticks, WorldTicks;
        long m_start;
        public readonly Action ScreenStart, ScreenEnd;
        public readonly Action<Camera> WorldStart, WorldEnd;

        public UiClock()
        {
            ScreenStart = Start;
            ScreenEnd = Stop;
            WorldStart = _ => Start();
            WorldEnd = _ => { long t = Ticks; Stop(); WorldTicks += Ticks - t; };
        }

        void Start()
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
            m_start = Stopwatch.GetTimestamp();
        }

        void Stop()
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
            Ticks += Stopwatch.GetTimestamp() - m_start;
        }

        public void Install()
        {
            RenderHooks.ScreenOverlays.Insert(0, ScreenStart);
            RenderHooks.ScreenOverlays.Add(ScreenEnd);
            RenderHooks.WorldOverlays.Insert(0, WorldStart);
            RenderHooks.WorldOverlays.Add(WorldEnd);
        }

        public void Remove()
        {
            RenderHooks.ScreenOverlays.Remove(ScreenStart);
            RenderHooks.ScreenOverlays.Remove(ScreenEnd);
            RenderHooks.WorldOverlays.Remove(WorldStart);
            RenderHooks.WorldOverlays.Remove(WorldEnd);
        }
    }

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(WindowsBench), host =>
        {
            if (Raylib_cs.Raylib.GetScreenWidth() != 1280 || Raylib_cs.Raylib.GetScreenHeight() != 720) { Raylib_cs.Raylib.SetWindowSize(1280, 720); host.DrawFrame(); }
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            var clock = new UiClock();
            try
            {
                GameLoop.Reset();
                Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                Profile.Init(Path.Combine(Path.GetTempPath(), "tabletop-windows-bench"));
                ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
                if (WindowsScene.BuildStage() is not { } stage) { Console.WriteLine("# WindowsBench skipped: the windows view could not be built"); return; }
                var (ui, moveShow, car) = stage;
                clock.Install();

                // The frame with every window closed and the moves-left display faded out.
                moveShow.SceneObject.SetActive(false);
                var bare = Measure(host, clock, Warmup, Frames, null, out _, out _, out _, out _);

                moveShow.SceneObject.SetActive(true);
                moveShow.Transform.Position = new Vector3(car.Position.X, 1f, car.Position.Z);
                var hud = ui.ShowUI<MainHUD>(Consts.UI.MainHUD)!;
                hud.UpdateCoin(1200);
                hud.UpdateTryCount(1, 5);
                var finish = ui.ShowUI<FinishUI>(Consts.UI.FinishUI)!;
                void Replay()
                {
                    hud.Init();
                    moveShow.Play(4);
                    finish.Init(true, 700, 3);
                }
                var windows = Measure(host, clock, Warmup, Frames, Replay, out var uiDraw, out var worldDraw, out long steadyBytes, out long replayBytes);
                const int replays = Frames / ReplayEvery;

                report("ui_windows_frame_ms_median", CoreBench.Median(windows));
                report("ui_windows_draw_ms_median", CoreBench.Median(uiDraw));
                report("ui_windows_world_draw_ms_median", CoreBench.Median(worldDraw));
                report("ui_windows_bare_frame_ms_median", CoreBench.Median(bare));
                report("ui_windows_alloc_bytes_per_frame", steadyBytes / (double)(Frames - replays));
                report("ui_windows_replay_alloc_bytes", replayBytes / (double)replays);
            }
            finally
            {
                clock.Remove();
                Log.ConsoleEnabled = console;
                GameLoop.Reset();
                Profile.Reset();
            }
        });
    }

    /// <summary>
    /// Frame times (update and drawing) and the UI overlays' share of each; bytes allocated in steady frames and,
    /// apart, in the frames that replay the windows.
    /// </summary>
    static double[] Measure(WindowHost host, UiClock clock, int warmup, int frames, Action? replay,
        out double[] uiDraw, out double[] worldDraw, out long steadyBytes, out long replayBytes)
    {
        var times = new double[frames];
        uiDraw = new double[frames];
        worldDraw = new double[frames];
        steadyBytes = replayBytes = 0;
        for (int i = 0; i < warmup + frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            bool replaying = replay is not null && i % ReplayEvery == 0;
            long t0 = Stopwatch.GetTimestamp();
            if (replaying) replay!();
            GameLoop.Tick(Dt);
            clock.Ticks = clock.WorldTicks = 0;
            host.DrawFrame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            if (i < warmup) continue;
            times[i - warmup] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            uiDraw[i - warmup] = clock.Ticks * 1000.0 / Stopwatch.Frequency;
            worldDraw[i - warmup] = clock.WorldTicks * 1000.0 / Stopwatch.Frequency;
            if (replaying) replayBytes += bytes; else steadyBytes += bytes;
        }
        return times;
    }
}
