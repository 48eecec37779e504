using System.Diagnostics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// The course view's full course (every object kind, the moving ones running), played by the real session in the
/// main scene, with the car launched again and again from station to station, headless: the cost of one physics
/// step and the bytes a steady frame allocates.
/// </summary>
public sealed class CourseBench : IBenchmark
{
    const float Dt = 0.02f;
    const double WarmUpSeconds = 2.0;
    const int WarmUpFrames = 300, Measured = 2000;
    const float LaunchPower = 0.75f;
    const float StartPromptSeconds = 20f;
    // Launch points: the first twelve stations of the showcase, so the car keeps meeting objects.
    const int Starts = 12;

    public int Order => 45;

    static bool StartPromptOpen() =>
        MainGameUIMgr.Instance is { } ui && ui.IsShown(Consts.UI.CommonStartUI);
    public bool NeedsWindow => false;

    /// <summary>Created before the course, so its update is the first of the frame: it stamps the end of the physics phase.</summary>
    sealed class PhysicsPhaseClock : Behaviour
    {
        public long PhaseEnd;
        protected override void OnUpdate() => PhaseEnd = Stopwatch.GetTimestamp();
    }

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost(Dt);
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            ContentSystem.InstallDefault(typeof(Vehicle).Assembly);
            Store.Use(KeyValueStore.InMemory());
            GameLaunchOptions.Clear();
            var clock = new SceneObject("PhysicsPhaseClock");
            clock.MarkPersistent();
            var phase = clock.AddComponent<PhysicsPhaseClock>();
            if (!SceneManager.LoadSceneNow(new CourseScene().Prepare())) return;
            Time.FixedDeltaTime = Dt;
            // The view plays the showcase through the real session: past the banner, the touch on the start prompt.
            if (!host.RunUntil(StartPromptOpen, (int)(StartPromptSeconds / Dt))) return;
            host.Step();
            Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_TAP_COMMON_START_UI, null);
            host.Step();
            var session = MainGameMgr.Instance;
            if (session?.PlayerCtrl?.VehicleCtrl is null || session.State != GameState.Play || session.CurrentMap is not { } map) return;
            var starts = CourseViewKeys.StationsOf(map.Transform).Take(Starts).ToArray();
            if (starts.Length == 0) return;
            int next = 0;

            // One frame is one physics step; the car is relaunched from the next station whenever the session is
            // back in Play (after a stop, or once a fallen car is back at the last checkpoint).
            bool Frame(out long physicsTicks, out long allocated)
            {
                bool launched = false;
                if (session.State == GameState.Play && session.PlayerCtrl?.VehicleCtrl is { } car)
                {
                    CourseViewKeys.PlaceCar(car, starts[next]);
                    next = (next + 1) % starts.Length;
                    car.StartMove(LaunchPower);
                    launched = true;
                }
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                allocated = GC.GetAllocatedBytesForCurrentThread() - a;
                physicsTicks = phase.PhaseEnd - t0;
                return launched;
            }

            var wall = Stopwatch.StartNew();
            for (int i = 0; i < WarmUpFrames || wall.Elapsed.TotalSeconds < WarmUpSeconds; i++) Frame(out _, out _);

            var steps = new double[Measured];
            var frameBytes = new double[Measured];
            long bytes = 0;
            int steady = 0, allocating = 0, launches = 0;
            for (int i = 0; i < Measured; i++)
            {
                bool launched = Frame(out long ticks, out long allocated);
                steps[i] = ticks * 1e6 / Stopwatch.Frequency;
                if (launched) { launches++; continue; }
                frameBytes[steady++] = allocated;
                bytes += allocated;
                if (allocated != 0) allocating++;
            }
            report("course_physics_step_us_median", Math.Round(CoreBench.Median(steps), 1));
            Array.Sort(steps);
            report("course_physics_step_us_p95", Math.Round(steps[(int)(Measured * 0.95)], 1));
            // A frame without a launch: the median is the steady frame; the mean and the count of allocating
            // frames tell a per-frame leak from one-offs such as a pad's re-arm timer or a coin's effect.
            report("course_frame_alloc_bytes", steady == 0 ? 0 : CoreBench.Median(frameBytes[..steady]));
            report("course_frame_alloc_bytes_mean", steady == 0 ? 0 : bytes / (double)steady);
            report("course_frames_allocating", allocating);
            report("course_bench_launches", launches);
        }
        finally
        {
            GameLaunchOptions.Clear();
            Store.Close();
            Log.ConsoleEnabled = console;
        }
    }
}
