using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// Content that piles objects up, played headless by the real session: the first level with 2,000 extra coins
/// stacked at one spot against the same coins spread over its table (a stack must cost no more than twice the
/// spread), and a level of about 10,000 objects laid out as a real course (the first level's pieces repeated down
/// the table): its rebuild and the CPU time of a frame with the car rolling through it. Also 2,000 copies of one static
/// lane piece stacked in one spot.
/// </summary>
public sealed class OverlapBench : IBenchmark
{
    const float Dt = 1f / 60f;
    const int ExtraCoins = 2000;
    const int BigLevelObjects = 10_000;
    const int WarmUpFrames = 30, Frames = 120;
    const int Rebuilds = 40, WarmRebuilds = 25;
    const float PromptSeconds = 20f;
    // Straight down the lane at a power that rolls past the coins' spot.
    const float LaunchPower = 0.5f;
    // The first level's table runs from the start at z = 0 to its end at 34; its lane is 3 m wide.
    const float StackZ = 10f, SpreadFromZ = 2f, SpreadToZ = 30f, SpreadHalfWidth = 1.4f;
    // The course repeated for the big level: one copy every this many metres down the table.
    const float CopyStride = 40f;

    public int Order => 47;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var spread = PlayWithCoins(stacked: false);
            var stacked = PlayWithCoins(stacked: true);
            if (spread is { } s && stacked is { } t)
            {
                report("coins_spread_frame_ms", Math.Round(s, 3));
                report("coins_stacked_frame_ms", Math.Round(t, 3));
                report("coins_stacked_over_spread", Math.Round(t / Math.Max(s, 1e-6), 2));
            }
            if (PlayWithCopies("Course/Lane_Straight") is { } lanes) report("lanes_stacked_frame_ms", Math.Round(lanes, 3));
            var big = PlayBigLevel();
            if (big is { } b)
            {
                report("big_level_objects", b.Objects);
                report("big_level_rebuild_ms", Math.Round(b.RebuildMs, 2));
                report("big_level_frame_ms", Math.Round(b.FrameMs, 3));
            }
        }
        finally
        {
            GameLaunchOptions.Clear();
            Store.Close();
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>Starts the first level in the main scene and waits at its start prompt; null when it does not come.</summary>
    static MainGameMgr? StartLevel(HeadlessHost host)
    {
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        Store.Use(KeyValueStore.InMemory());
        GameLaunchOptions.Clear();
        GameLaunchOptions.DebugLevel = 1;
        if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame)) return null;
        if (!host.RunUntil(() => MainGameUIMgr.Instance is { } ui && ui.IsShown(Consts.UI.CommonStartUI), (int)(PromptSeconds / Dt))) return null;
        host.Step();
        return MainGameMgr.Instance;
    }

    static void Launch(HeadlessHost host, MainGameMgr session)
    {
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_TAP_COMMON_START_UI, null);
        host.Step();
        session.PlayerCtrl?.VehicleCtrl?.StartMove(LaunchPower);
    }

    /// <summary>Median milliseconds of a frame with the extra coins on the table.</summary>
    static double? PlayWithCoins(bool stacked)
    {
        using var host = new HeadlessHost(Dt);
        var session = StartLevel(host);
        if (session?.CurrentMap is not { } map) return null;
        var coin = Resources.Load("Course/Coin");
        if (coin is null) return null;
        var random = new Random(7);
        for (int i = 0; i < ExtraCoins; i++)
        {
            var at = stacked
                ? new Vector3(0f, 0f, StackZ)
                : new Vector3((float)(random.NextDouble() * 2 - 1) * SpreadHalfWidth, 0f, SpreadFromZ + (float)random.NextDouble() * (SpreadToZ - SpreadFromZ));
            var c = EngineObject.Instantiate(coin, map.Transform);
            c.Transform.Position = at;
        }
        // The car waits at the start: every coin stays on the table, spinning, for the whole measure.
        return MedianFrameMs(host);
    }

    /// <summary>Median milliseconds of a frame with 2,000 copies of a static piece stacked beside the start.</summary>
    static double? PlayWithCopies(string piece)
    {
        using var host = new HeadlessHost(Dt);
        var session = StartLevel(host);
        if (session?.CurrentMap is not { } map || Resources.Load(piece) is not { } template) return null;
        for (int i = 0; i < ExtraCoins; i++)
        {
            var c = EngineObject.Instantiate(template, map.Transform);
            c.Transform.Position = new Vector3(0f, 0f, StackZ);
        }
        host.Step();
        return MedianFrameMs(host);
    }

    static double MedianFrameMs(HeadlessHost host)
    {
        for (int i = 0; i < WarmUpFrames; i++) host.Step();
        var ms = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return CoreBench.Median(ms);
    }

    /// <summary>A template of about 10,000 objects: the first level's course pieces copied down a long table.</summary>
    static SceneObject? BigLevelTemplate(out int objects)
    {
        objects = 0;
        var level = Resources.Load(string.Format(System.Globalization.CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, 1));
        if (level is null) return null;
        var big = EngineObject.Instantiate(level);
        big.SetActive(false);
        int perCopy = Count(level.Transform) - 1;
        var pieces = Enumerable.Range(0, level.Transform.ChildCount).Select(i => level.Transform.GetChild(i).SceneObject).ToList();
        for (int copy = 1; Count(big.Transform) + perCopy <= BigLevelObjects; copy++)
        {
            foreach (var piece in pieces)
            {
                var p = EngineObject.Instantiate(piece, big.Transform);
                p.Transform.LocalPosition = piece.Transform.LocalPosition + new Vector3(0f, 0f, copy * CopyStride);
            }
        }
        objects = Count(big.Transform);
        return big;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>The frame that swaps the first level for the big one (as a rebuild does) and a rolling frame in it.</summary>
    static (int Objects, double RebuildMs, double FrameMs)? PlayBigLevel()
    {
        using var host = new HeadlessHost(Dt);
        var session = StartLevel(host);
        if (session?.CurrentMap is not { } map) return null;
        var template = BigLevelTemplate(out int objects);
        if (template is null) return null;
        template.MarkPersistent();
        // Swapped in again and again as rebuilds do; the first ones pay for compiling the code on the way.
        var current = map.SceneObject;
        var times = new double[Rebuilds];
        for (int i = 0; i < Rebuilds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            EngineObject.Destroy(current);
            current = EngineObject.Instantiate(template);
            current.SetActive(true);
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double rebuild = CoreBench.Median(times[WarmRebuilds..]);
        Launch(host, session);
        double frame = MedianFrameMs(host);
        return (objects, rebuild, frame);
    }
}
