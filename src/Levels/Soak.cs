using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;
using Zelk.Pool;
using Zelk.Timer;

namespace Tabletop.Levels;

/// <summary>
/// Plays many levels in one headless run of the real main scene and session, one after another as a player
/// does: stored solutions, deliberate failures (taps that do not move the car), drop-offs (a full-power launch off
/// the side), retries after a loss and, with wins, levels past the authored ones. It counts what the game keeps
/// alive at every level start, so a leak shows as growth between two starts of the same level.
/// </summary>
public sealed class Soak
{
    const float PromptTimeout = 20f, MoveTimeout = 40f, FinishTimeout = 6f, ButtonTimeout = 8f;
    const double FailShare = 0.12, DropShare = 0.12;
    const float FailPower = 0.12f;
    const int MaxLaunchesPerLevel = 40;
    // A level lost this often in a row (none of it deliberate) is passed over, as a player would be helped on.
    const int GiveUpAfter = 3;

    /// <summary>What is alive at one level start. Objects are those outside the level's own tree.</summary>
    public readonly record struct Counts(int Level, int Objects, int Listeners, int Tweens, int Timers, int Delayed, int Pooled, long RssBytes)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"objects={Objects} listeners={Listeners} tweens={Tweens} timers={Timers} delayed={Delayed} pooled={Pooled} rss_mb={RssBytes / (1024.0 * 1024.0):0.0}");
    }

    public sealed class Result
    {
        public int Levels, Wins, Failures, Exceptions, Errors, DropOffs, Retries, PastAuthored, FromSolution, PlannedFailures, PlannedDrops, Skipped;
        /// <summary>Managed heap after a full collection, after the warm-up and at the end.</summary>
        public long HeapWarm, HeapEnd;
        /// <summary>Level starts whose counts were compared with an earlier start of the same level.</summary>
        public int Compared;
        /// <summary>The first error and exception lines logged, for the report.</summary>
        public List<string> Problems = new();
        public string? Stopped;
        /// <summary>Counts at the first start after the warm-up and at the last start of the same level.</summary>
        public Counts Start, End;
        /// <summary>RSS after the warm-up and at the end, over every level.</summary>
        public long RssWarm, RssEnd;
        public TimeSpan Wall;
        /// <summary>The first level start whose counts were above an earlier start of the same level, if any.</summary>
        public string? GrewAt;
        public bool Grew => GrewAt is not null;
        public double RssGrowth => RssWarm > 0 ? (RssEnd - RssWarm) / (double)RssWarm : 0;
    }

    readonly int m_levels;
    readonly Random m_random;
    readonly int m_startLevel;
    readonly Dictionary<int, LevelSolution?> m_solutions = new();
    int m_drops;
    string m_plan = "";
    int m_launches;

    public Soak(int levels, int seed, int startLevel = 1)
    {
        m_levels = levels;
        m_random = new Random(seed);
        m_startLevel = startLevel;
    }

    /// <summary>Plays the levels; <paramref name="progress"/> hears every fiftieth, <paramref name="trace"/> every one.</summary>
    public Result Run(Action<string>? progress = null, Action<string>? trace = null)
    {
        var result = new Result();
        var clock = Stopwatch.StartNew();
        var previousProvider = Resources.Provider;
        using var log = Log.Capture();
        var host = new HeadlessHost(LevelPlayer.FrameTime);
        var listener = new EventListener();
        try
        {
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            Store.Use(KeyValueStore.InMemory());
            GameLaunchOptions.Clear();
            Singleton<PlayerDataMgr>.Instance.MapLevel = m_startLevel;
            listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, _ => { m_drops++; return null; }, true, 100);
            if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame)) { result.Stopped = "the main scene did not load"; return result; }

            var firstStart = new Dictionary<int, Counts>();
            // Resident memory settles only after every level kind has been built and the code has been recompiled
            // hot (about 50 to 100 levels).
            int warmUp = Math.Clamp(m_levels / 10, 2, 100);
            bool lastLost = false;
            int losses = 0;
            int lastLevel = -1;
            for (int i = 0; i < m_levels; i++)
            {
                if (!host.RunUntil(() => IsOpen(Consts.UI.CommonStartUI), Frames(PromptTimeout))) { result.Stopped = $"level {i + 1}: the start prompt never opened"; break; }
                var session = MainGameMgr.Instance!;
                int onScreen = LevelNumber(session);
                int stored = Singleton<PlayerDataMgr>.Instance.MapLevel;
                var counts = Measure(onScreen, session);
                if (i == warmUp) { result.RssWarm = counts.RssBytes; result.HeapWarm = GC.GetTotalMemory(true); }
                if (i >= warmUp)
                {
                    if (!firstStart.TryAdd(onScreen, counts))
                    {
                        result.Start = firstStart[onScreen];
                        result.End = counts;
                        result.Compared++;
                        if (counts.Objects > result.Start.Objects || counts.Listeners > result.Start.Listeners || counts.Tweens > result.Start.Tweens
                            || counts.Timers > result.Start.Timers || counts.Delayed > result.Start.Delayed || counts.Pooled > result.Start.Pooled)
                            result.GrewAt ??= $"level {onScreen} at start {i + 1}: {result.Start} then {counts}";
                    }
                }
                if (lastLost && stored == lastLevel) result.Retries++;
                if (stored > Consts.MainGame.TOTAL_LEVEL) result.PastAuthored++;
                lastLevel = stored;

                host.Step();
                LevelPlayer.TouchStart(host);
                if (session.State != GameState.Play) { result.Stopped = $"level {i + 1}: the start prompt did not start play"; break; }
                int plannedBefore = result.PlannedFailures;
                var won = PlayLevel(host, session, onScreen, result);
                if (won is null) break;
                result.Levels++;
                if (won.Value) result.Wins++; else result.Failures++;
                trace?.Invoke(string.Create(CultureInfo.InvariantCulture,
                    $"# level_run={i + 1} level={onScreen} stored={stored} plan={m_plan} launches={m_launches} {(won.Value ? "won" : "lost")}"));
                lastLost = !won.Value;
                losses = won.Value ? 0 : result.PlannedFailures > plannedBefore ? losses : losses + 1;
                // Past the authored levels the session keeps a drawn level until it is won: there is nothing to pass
                // over to, so the soak plays on (its launches after the solution are random and win in the end).
                if (losses >= GiveUpAfter && stored <= Consts.MainGame.TOTAL_LEVEL)
                {
                    losses = 0;
                    result.Skipped++;
                    Singleton<PlayerDataMgr>.Instance.MapLevel = stored + 1;
                }
                if (!ClickFinishButton(host)) { result.Stopped = $"level {i + 1}: the finish screen's button could not be pressed"; break; }
                // The capture is emptied level by level: kept whole it would be the soak's own leak.
                Tally(log, result);
                if ((i + 1) % 50 == 0) progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"# {i + 1} levels, {result.Wins} wins, {clock.Elapsed.TotalSeconds:0} s, heap {GC.GetTotalMemory(true) / 1048576.0:0.00} MB, rss {Rss() / 1048576.0:0.0} MB"));
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            result.RssEnd = Rss();
            result.HeapEnd = GC.GetTotalMemory(true);
            if (result.RssWarm == 0) result.RssWarm = result.RssEnd;
        }
        finally
        {
            result.DropOffs = m_drops;
            Tally(log, result);
            listener.Destroy();
            GameLaunchOptions.Clear();
            host.Dispose();
            Store.Close();
            Resources.Provider = previousProvider;
            result.Wall = clock.Elapsed;
        }
        return result;
    }

    static void Tally(LogCapture log, Result result)
    {
        var entries = log.Entries;
        log.Clear();
        foreach (var e in entries)
        {
            if (e.Level == LogLevel.Exception) result.Exceptions++;
            else if (e.Level == LogLevel.Error) result.Errors++;
            else continue;
            if (result.Problems.Count < 5 && !result.Problems.Contains(e.Message)) result.Problems.Add(e.Message);
        }
    }

    /// <summary>Plays one level to its finish screen; true for a win, false for a loss, null when the run is stuck.</summary>
    bool? PlayLevel(HeadlessHost host, MainGameMgr session, int onScreen, Result result)
    {
        var plan = new Queue<(float, float)>();
        // The frames each planned launch waits first: a stored solution's waits, none for the rest.
        var waits = new Queue<int>();
        double roll = m_random.NextDouble();
        var solution = SolutionOf(onScreen);
        if (roll < FailShare)
        {
            // The shortest pulls that launch (a release without a distance shown is no move): every move is used
            // up a few metres from where the car stands.
            result.PlannedFailures++;
            for (int k = 0; k < session.TryCount; k++) { plan.Enqueue((0f, FailPower)); waits.Enqueue(0); }
        }
        else
        {
            if (roll < FailShare + DropShare) result.PlannedDrops++;
            if (roll < FailShare + DropShare) { plan.Enqueue((m_random.Next(2) == 0 ? -LevelPlayer.MaxHeading : LevelPlayer.MaxHeading, 1f)); waits.Enqueue(0); }
            if (solution is not null)
            {
                result.FromSolution++;
                foreach (var l in solution.Launches) { plan.Enqueue((l.Heading, l.Power)); waits.Enqueue(l.Wait); }
            }
        }
        m_plan = roll < FailShare ? "fail" : (roll < FailShare + DropShare ? "drop+" : "") + (solution is not null ? "solution" : "random");
        m_launches = 0;
        for (int launches = 0; launches < MaxLaunchesPerLevel; launches++)
        {
            if (session.State is GameState.Finish or GameState.Failed) break;
            if (session.State != GameState.Play)
            {
                result.Stopped = $"level {onScreen}: the session is in {session.State} between moves";
                return null;
            }
            var (h, p) = plan.Count > 0 ? plan.Dequeue() : (Jitter(8f), 0.3f + (float)m_random.NextDouble() * 0.24f);
            for (int w = waits.Count > 0 ? waits.Dequeue() : 0; w > 0; w--) host.Step();
            LevelPlayer.Drag(host, h, p);
            m_launches++;
            if (!host.RunUntil(() => session.State != GameState.StartMove, Frames(MoveTimeout)))
            {
                result.Stopped = $"level {onScreen}: a move never ended";
                return null;
            }
            // One frame before the next press, as in the replays.
            host.Step();
        }
        if (session.State is not (GameState.Finish or GameState.Failed)) { result.Stopped = $"level {onScreen}: {MaxLaunchesPerLevel} launches did not end the level"; return null; }
        return session.State == GameState.Finish;
    }

    float Jitter(float range) => ((float)m_random.NextDouble() * 2f - 1f) * range;

    LevelSolution? SolutionOf(int level)
    {
        if (!m_solutions.TryGetValue(level, out var s)) m_solutions[level] = s = LevelSolution.Load(level);
        return s;
    }

    static bool ClickFinishButton(HeadlessHost host)
    {
        if (!host.RunUntil(() => IsOpen(Consts.UI.FinishUI), Frames(FinishTimeout))) return false;
        var finish = (FinishUI)MainGameUIMgr.Instance!.Loaded[Consts.UI.FinishUI];
        var button = finish.NextButton!;
        if (!host.RunUntil(() => button.SceneObject.ActiveInHierarchy && button.Interactable, Frames(ButtonTimeout))) return false;
        var at = ScreenCentre(button);
        host.Input.Press(at);
        host.Step();
        host.Input.Release(at);
        host.Step();
        return host.RunUntil(() => !IsOpen(Consts.UI.FinishUI) || MainGameMgr.Instance?.State == GameState.Init, Frames(ButtonTimeout));
    }

    static Vector2 ScreenCentre(Component c) => ((RectTransform)c.Transform).ScreenCentre();

    static bool IsOpen(string window) =>
        MainGameUIMgr.Instance is { } ui && ui.IsShown(window);

    static int Frames(float seconds) => (int)MathF.Ceiling(seconds / LevelPlayer.FrameTime);

    static int LevelNumber(MainGameMgr session) => LevelSolution.LevelOf(session.CurrentMap?.Name ?? "");

    static Counts Measure(int level, MainGameMgr session)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var levelRoot = session.CurrentMap?.SceneObject;
        int objects = 0;
        foreach (var root in GameLoop.Roots) objects += CountTree(root.Transform, levelRoot);
        return new Counts(level, objects,
            Singleton<EventManager>.Instance.ListenerCount,
            GameLoop.FindSystem<TweenSystem>()?.ActiveCount ?? 0,
            Singleton<TimerManager>.Instance.Count,
            Delayed.Pending,
            Singleton<PoolManager>.Instance.ObjectCount,
            Rss());
    }

    static int CountTree(Transform t, SceneObject? skip)
    {
        if (skip is not null && ReferenceEquals(t.SceneObject, skip)) return 0;
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i), skip);
        return n;
    }

    static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
