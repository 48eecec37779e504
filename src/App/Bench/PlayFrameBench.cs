/*
 * Loads the main scene against an in-memory store, plays one launch through scripted input, and
 * then measures 90 frames of the roll. The script waits for the start prompt, drags over ten
 * frames and releases; unless that leaves the session in StartMove, the bench prints a note and
 * reports nothing. Tick and draw are measured apart by reading the thread's allocation counter
 * before, between and after them. The finally block also runs on the early returns, so later
 * benches get their input source and log setting back.
 */
using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;
using Zelk;

namespace Tabletop.App;

/// <summary>
/// The real main scene in the window, level one, while the car rolls out of a full-power launch: dust, boost,
/// roll sound, marker and camera all live. Bytes a frame allocates (loop tick and drawing apart) and its time.
/// </summary>
public sealed class PlayFrameBench : IBenchmark
{
    const float Dt = 1f / 60f;
    const int WarmUp = 20, Frames = 90;
    static readonly Vector2 DragStart = new(640f, 420f);

    public int Order => 57;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(PlayFrameBench), host =>
        {
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            var previousInput = Input.Source;
            try
            {
                GameLoop.Reset();
                Store.Use(KeyValueStore.InMemory());
                ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
                var input = new ScriptedInput();
                Input.Source = input;
                GameLaunchOptions.Clear();
                GameLaunchOptions.DebugLevel = 1;
                Singleton<PlayerDataMgr>.Instance.MapLevel = 1;
                if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame) || MainGameMgr.Instance is not { } session)
                {
                    Console.WriteLine("# PlayFrameBench skipped: the main scene did not load");
                    return;
                }
                bool Frame() { GameLoop.Tick(Dt); host.DrawFrame(); return true; }
                // Waits at most 900 frames, 15 seconds of game time. If the prompt never opens the
                // script carries on, and the state check after the release catches the failed
                // launch.
                for (int i = 0; i < 60 * 15 && !StartPromptOpen(); i++) Frame();
                Frame();
                input.Press(DragStart);
                Frame();
                // The drag moves in ten equal parts with a frame after each, so the game sees a
                // moving pointer and not one jump. At a screen height of 720 it covers 216 pixels,
                // from y = 420 to y = 204.
                for (int i = 1; i <= 10; i++) { input.MoveTo(DragStart + new Vector2(0f, -0.3f * Screen.Height * i / 10f)); Frame(); }
                input.Release();
                Frame();
                if (session.State != GameState.StartMove)
                {
                    Console.WriteLine($"# PlayFrameBench skipped: the launch left the session in {session.State}");
                    return;
                }
                // Together with the measured frames this takes 110 frames, about 1.8 seconds of
                // the roll.
                for (int i = 0; i < WarmUp; i++) Frame();

                long tick = 0, draw = 0;
                int allocating = 0;
                var ms = new double[Frames];
                for (int i = 0; i < Frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    GameLoop.Tick(Dt);
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    host.DrawFrame();
                    long c = GC.GetAllocatedBytesForCurrentThread();
                    ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    tick += b - a;
                    draw += c - b;
                    // Counts frames in which either half allocated, which tells a steady trickle
                    // from a few large bursts that give the same average.
                    if (c != a) allocating++;
                }
                Array.Sort(ms);
                report("play_roll_tick_bytes_per_frame", tick / (double)Frames);
                report("play_roll_draw_bytes_per_frame", draw / (double)Frames);
                report("play_roll_frames_allocating", allocating);
                report("play_roll_frame_ms_median", ms[Frames / 2]);
                // A 0 means the roll ended before the last measured frame, so the averages also
                // include frames of a later state.
                report("play_roll_still_moving", session.State == GameState.StartMove ? 1 : 0);
            }
            finally
            {
                Input.Source = previousInput;
                GameLaunchOptions.Clear();
                GameLoop.Reset();
                Log.ConsoleEnabled = console;
            }
        });
    }

    /// <summary>
    /// False while no UI manager exists, so the wait loop can ask from its first frame.
    /// </summary>
    static bool StartPromptOpen() =>
        MainGameUIMgr.Instance is { } ui && ui.IsShown(Consts.UI.CommonStartUI);
}
