using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The level select open in a window over the windows view's table: nineteen cards, the focus frame pulsing and
/// moved by the arrow keys every few frames (the grid scrolling with it), drawn each frame. Reports the whole
/// frame and what a frame allocates (goal: nothing).
/// </summary>
public sealed class MenusBench : IBenchmark
{
    const float Dt = 1f / 60f;
    const int Warmup = 120, Frames = 900, MoveEvery = 15;
    static readonly Key[] s_moves = { Key.Right, Key.Right, Key.Down, Key.Down, Key.Left, Key.Down, Key.Up, Key.Up, Key.Left, Key.Up };

    public int Order => 57;
    public bool NeedsWindow => true;

    /// <summary>Hands the frame's keys to the level select, as the shell does while it is open.</summary>
    sealed class Driver : Behaviour
    {
        public LevelSelectUI? Select;
        protected override void OnUpdate() => Select?.Step();
    }

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(MenusBench), host =>
        {
            if (Raylib_cs.Raylib.GetScreenWidth() != 1280 || Raylib_cs.Raylib.GetScreenHeight() != 720) { Raylib_cs.Raylib.SetWindowSize(1280, 720); host.DrawFrame(); }
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            var input = Input.Source;
            try
            {
                GameLoop.Reset();
                Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                Profile.Init(Path.Combine(Path.GetTempPath(), "tabletop-menus-bench"));
                ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
                if (WindowsScene.BuildStage() is not { } stage) { Console.WriteLine("# MenusBench skipped: the windows view could not be built"); return; }
                var select = stage.Ui.ShowUI<LevelSelectUI>(Consts.UI.LevelSelectUI);
                if (select is null) { Console.WriteLine("# MenusBench skipped: the level select could not be opened"); return; }
                // Every level open: the endless card too.
                select.Init(Consts.MainGame.TOTAL_LEVEL + 1, 1, static level => new LevelRecord(level, 1 + level % 3, 1 + level / 3, level, "2027-01-03"));
                new SceneObject("Menus bench driver").AddComponent<Driver>().Select = select;
                var keys = new ScriptedInput();
                Input.Source = keys;

                var times = new double[Frames];
                long bytes = 0;
                for (int i = 0; i < Warmup + Frames; i++)
                {
                    if (i % MoveEvery == 0) keys.Tap(s_moves[i / MoveEvery % s_moves.Length]);
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    GameLoop.Tick(Dt);
                    host.DrawFrame();
                    long t1 = Stopwatch.GetTimestamp();
                    if (i < Warmup) continue;
                    bytes += GC.GetAllocatedBytesForCurrentThread() - a;
                    times[i - Warmup] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                }
                report("ui_menus_frame_ms_median", CoreBench.Median(times));
                report("ui_menus_alloc_bytes_per_frame", bytes / (double)Frames);
            }
            finally
            {
                Input.Source = input;
                Log.ConsoleEnabled = console;
                GameLoop.Reset();
                Profile.Reset();
            }
        });
    }
}
