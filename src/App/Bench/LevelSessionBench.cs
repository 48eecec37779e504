using System.Diagnostics;
using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The real game, headless, from the boot scene on, replaying the largest level template present while the
/// computer hand plays it with the pointer: what a level rebuild behind the black fade costs (the frame whose
/// fade callback recovers the pools, destroys the level, applies a theme and builds the next one, plus the new
/// level's first frame), and the time and bytes of a steady frame with the car rolling.
/// </summary>
public sealed class LevelSessionBench : IBenchmark
{
    const float Dt = 1f / 60f;
    const int Rebuilds = 8;
    // The launch itself and the first push are not the steady roll.
    const int RollSettleFrames = 30;
    const int MaxFrames = 60 * 60 * 8;

    public int Order => 46;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "td-bench-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(Dt);
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            var (level, objects) = LargestLevel();
            report("rebuild_level", level);
            report("rebuild_level_objects", objects);
            Profile.Init(dir);
            Store.Use(KeyValueStore.Open(Profile.StorePath!));
            Analytics.InitializeNow();
            GameLaunchOptions.Clear();
            GameLaunchOptions.DebugLevel = level;
            if (!SceneManager.LoadSceneNow(Program.DefaultScene)) return;
            var hand = new SceneObject("AutoPilot");
            hand.MarkPersistent();
            hand.AddComponent<AutoPilot>();

            var rebuilds = new List<double>();
            var rollMs = new List<double>();
            var rollBytes = new List<double>();
            MapLevel? map = null;
            int rollFrames = 0, frames = 0;
            double pendingRebuild = -1;
            while (rebuilds.Count < Rebuilds && frames++ < MaxFrames)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a;

                if (pendingRebuild >= 0)
                {
                    rebuilds.Add(pendingRebuild + ms);
                    pendingRebuild = -1;
                }
                var session = MainGameMgr.Instance;
                if (session is null) continue;
                var current = session.CurrentMap;
                // The first level comes with the scene; later ones are rebuilt in place.
                if (map is not null && current is not null && !ReferenceEquals(map, current)) pendingRebuild = ms;
                if (current is not null) map = current;

                if (session.State == GameState.StartMove)
                {
                    if (++rollFrames > RollSettleFrames)
                    {
                        rollMs.Add(ms);
                        rollBytes.Add(bytes);
                    }
                }
                else rollFrames = 0;
            }
            if (rebuilds.Count == 0 || rollMs.Count == 0)
            {
                Console.WriteLine($"# {nameof(LevelSessionBench)}: no rebuild or roll was seen in {frames} frames");
                return;
            }
            // The first rebuild pays for the JIT of the rebuild path; the median is the steady cost.
            report("rebuild_ms", Math.Round(CoreBench.Median(rebuilds.Skip(1).DefaultIfEmpty(rebuilds[0]).ToArray()), 2));
            report("rebuild_ms_max", Math.Round(rebuilds.Skip(1).DefaultIfEmpty(rebuilds[0]).Max(), 2));
            report("rebuild_ms_first", Math.Round(rebuilds[0], 2));
            report("level_frame_ms_median", Math.Round(CoreBench.Median(rollMs.ToArray()), 3));
            report("level_alloc_bytes_per_frame", CoreBench.Median(rollBytes.ToArray()));
            report("level_alloc_bytes_mean", Math.Round(rollBytes.Average(), 1));
            report("level_frames_allocating", rollBytes.Count(b => b != 0));
            report("level_frames_measured", rollBytes.Count);
        }
        finally
        {
            GameLaunchOptions.Clear();
            Store.Close();
            Profile.Reset();
            Log.ConsoleEnabled = console;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The numbered level template with the most objects.</summary>
    static (int Level, int Objects) LargestLevel()
    {
        int best = 1, most = -1;
        for (int n = 1; n <= Consts.MainGame.TOTAL_LEVEL; n++)
        {
            var path = string.Format(CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, n);
            if (!Resources.Exists(path) || Resources.Load(path) is not { } proto) continue;
            int count = Count(proto.Transform);
            if (count > most) { most = count; best = n; }
        }
        return (best, most);
    }

    static int Count(Transform t)
    {
        int n = 1;
        foreach (var child in t.Children) n += Count(child);
        return n;
    }
}
