using System.Diagnostics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// The level tools' figures: launches the solver simulates per second of wall time on all cores (single launches
/// from the start of level 1, each a full run of the real session in a worker process), and the longest frame of
/// a level rebuild behind the fade over every authored level.
/// </summary>
public sealed class LevelsBench : IBenchmark
{
    const int BatchesPerWorker = 6;
    const float RebuildWindow = 1.6f;

    public int Order => 90;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        var (perSecond, workers) = LaunchesPerSecond();
        report("solve_workers", workers);
        report("solve_launches_per_second", perSecond);
        var (worst, level) = RebuildMillisMax();
        report("rebuild_ms_max", worst);
        report("rebuild_ms_max_level", level);
    }

    static (double PerSecond, int Workers) LaunchesPerSecond()
    {
        using var pool = new SolveWorkers(Environment.ProcessorCount);
        List<IReadOnlyList<(float, float)>> Batch(int n) => Enumerable.Range(0, n)
            .Select(i => (IReadOnlyList<(float, float)>)new[] { (-20f + 40f * (i % 17) / 16f, 0.15f + 0.39f * (i % 7) / 6f) }).ToList();
        // The first round only warms the workers' code up.
        pool.Evaluate(1, Batch(pool.Count * 2));
        long before = pool.LaunchesSimulated;
        var wall = Stopwatch.StartNew();
        pool.Evaluate(1, Batch(pool.Count * BatchesPerWorker));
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
                    Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, false);
                    int frames = (int)MathF.Ceiling(RebuildWindow / LevelPlayer.FrameTime);
                    for (int f = 0; f < frames; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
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
