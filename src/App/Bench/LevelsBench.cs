using System.Diagnostics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// The level tools' figures: launches the solver simulates per second of wall time with 1, 2, 4, 8 workers and one
/// per core (single launches from the start of level 1 on the search's fast path, each a fresh run of the real
/// session in a worker process); the longest frame of a
/// level rebuild over every authored level; and a physics step's cost in the busiest level with Jitter's
/// deterministic solve mode and without it.
/// </summary>
public sealed class LevelsBench : IBenchmark
{
    // Each worker's code is recompiled hot only after many runs: the timed round follows a long warm-up.
    const int WarmUpPerWorker = 40, BatchesPerWorker = 100;
    const float RebuildWindow = 1.6f;

    public int Order => 90;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        // The search's own mix: single launches from the start on the fast path, as its first round plays them.
        var scaling = new List<string>();
        double all = 0;
        int allWorkers = 0;
        foreach (int n in WorkerCounts())
        {
            var (perSecond, workers) = LaunchesPerSecond(n);
            scaling.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{workers}:{perSecond:0}"));
            (all, allWorkers) = (perSecond, workers);
        }
        Console.WriteLine("solve_scaling=" + string.Join(",", scaling));
        report("solve_workers", allWorkers);
        report("solve_launches_per_second", all);
        var (worst, level) = RebuildMillisMax();
        report("levels_rebuild_ms_max", worst);
        report("levels_rebuild_ms_max_level", level);
        int busiest = BusiestLevel();
        report("level_step_level", busiest);
        var (det, reg) = StepMicros(busiest);
        report("level_step_us_deterministic", det);
        report("level_step_us_regular", reg);
    }

    /// <summary>The authored level with the most physics bodies.</summary>
    static int BusiestLevel()
    {
        int best = 1, most = -1;
        for (int n = 1; n <= Consts.MainGame.TOTAL_LEVEL; n++)
        {
            using var p = LevelPlayer.Start(n, out _);
            if (p is null) continue;
            int bodies = PhysicsSystem.Instance.BodyCount;
            if (bodies > most) { most = bodies; best = n; }
        }
        return best;
    }

    /// <summary>Wall time per physics step of whole frames while a full-power launch rolls out (the session, course,
    /// car and drawing-free frame included): medians over runs that take turns between the two modes after a warm-up.</summary>
    static (double Deterministic, double Regular) StepMicros(int level)
    {
        var samples = new[] { new List<double>(), new List<double>() };
        for (int round = 0; round < 24; round++)
        {
            bool deterministic = round % 2 == 0;
            using var p = LevelPlayer.Start(level, out _);
            if (p is null) return (double.NaN, double.NaN);
            PhysicsSystem.Instance.Deterministic = deterministic;
            long steps0 = Time.PhysicsStepCount;
            long t0 = Stopwatch.GetTimestamp();
            p.Launch(0f, 1f);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long steps = Time.PhysicsStepCount - steps0;
            if (round >= 6 && steps > 0) samples[deterministic ? 0 : 1].Add(us / steps);
        }
        return (Median(samples[0]), Median(samples[1]));
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>1, 2, 4, 8 and every core (those below the core count).</summary>
    static IEnumerable<int> WorkerCounts() =>
        new[] { 1, 2, 4, 8 }.Where(n => n < Environment.ProcessorCount).Append(Environment.ProcessorCount);

    static (double PerSecond, int Workers) LaunchesPerSecond(int count)
    {
        using var pool = new SolveWorkers(count);
        List<IReadOnlyList<(float, float)>> Batch(int n) => Enumerable.Range(0, n)
            .Select(i => (IReadOnlyList<(float, float)>)new[] { (-20f + 40f * (i % 17) / 16f, 0.15f + 0.39f * (i % 7) / 6f) }).ToList();
        // The first round only warms the workers' code up.
        pool.Evaluate(1, Batch(pool.Count * WarmUpPerWorker), fast: true);
        long before = pool.LaunchesSimulated;
        var wall = Stopwatch.StartNew();
        pool.Evaluate(1, Batch(pool.Count * BatchesPerWorker), fast: true);
        return ((pool.LaunchesSimulated - before) / wall.Elapsed.TotalSeconds, pool.Count);
    }

    /// <summary>Every authored level is built in place behind the fade twice (the first pass warms the code up); the
    /// figure is the longest frame from the finish screen's button to the new level's banner in the second pass.</summary>
    static (double Ms, int Level) RebuildMillisMax()
    {
        var previous = Resources.Provider;
        var saved = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Exception;
        var host = new HeadlessHost(LevelPlayer.FrameTime);
        try
        {
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            Store.Use(KeyValueStore.InMemory());
            GameLaunchOptions.Clear();
            if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame)) return (double.NaN, 0);
            var levels = Enumerable.Range(1, Consts.MainGame.TOTAL_LEVEL)
                .Where(n => Resources.Exists(string.Format(System.Globalization.CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, n))).ToList();
            double worst = 0;
            int worstLevel = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (int n in levels)
                {
                    Singleton<PlayerDataMgr>.Instance.MapLevel = n;
                    int frames = (int)MathF.Ceiling(RebuildWindow / LevelPlayer.FrameTime);
                    for (int f = 0; f < frames; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        // Without the boot scene's fade overlay the session rebuilds at once, inside the click's
                        // frame: the click is timed with it.
                        if (f == 0) Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, false);
                        host.Step();
                        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        if (pass == 1 && ms > worst) { worst = ms; worstLevel = n; }
                    }
                }
            }
            return (worst, worstLevel);
        }
        finally
        {
            host.Dispose();
            Store.Close();
            Resources.Provider = previous;
            Log.ConsoleLevel = saved;
        }
    }
}
