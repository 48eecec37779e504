using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The course view's full course (every object kind, the moving ones running) with the car launched again and
/// again from station to station, headless: the cost of one physics step and the bytes a steady frame allocates.
/// </summary>
public sealed class CourseBench : IBenchmark
{
    const float Dt = 0.02f;
    const double WarmUpSeconds = 2.0;
    const int WarmUpFrames = 300, Measured = 2000;
    const float LaunchPower = 0.75f;
    // Launch points a few metres before the stations, so the car keeps meeting objects.
    static readonly float[] s_starts = { 0f, 16f, 23f, 31f, 39f, 46f, 57f, 66f, 74f, 84f, 93f, 108f };

    public int Order => 45;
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
            var clock = new SceneObject("PhysicsPhaseClock").AddComponent<PhysicsPhaseClock>();
            var car = CourseScene.Build();
            if (car is null) return;
            Time.FixedDeltaTime = Dt;
            var session = MainGameMgr.Instance!;
            int next = 0;

            // One frame is one physics step; the car is relaunched whenever the view's loop has put it back in Play.
            bool Frame(out long physicsTicks, out long allocated)
            {
                bool launched = false;
                if (session.State == GameState.Play)
                {
                    car.Transform.SetPositionAndRotation(new Vector3(0f, 0.05f, s_starts[next]), Quaternion.Identity);
                    next = (next + 1) % s_starts.Length;
                    car.Reset();
                    car.StartMove(LaunchPower);
                    launched = true;
                }
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                allocated = GC.GetAllocatedBytesForCurrentThread() - a;
                physicsTicks = clock.PhaseEnd - t0;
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
            Log.ConsoleEnabled = console;
        }
    }
}
