using System.Diagnostics;
using System.Numerics;

namespace Tabletop.Levels;

/// <summary>
/// Searches launch sequences that win a level, fewest moves first: every launch of a grid of headings and powers
/// from the start; if none wins, the distinct rests nearest the finish by the way over the floor (a
/// <see cref="CourseMap"/>; by z without one) are kept and searched from in the same way, one move deeper each round.
/// Among the wins at the fewest moves it keeps those that also win a few frames late, then the fewest falls, the
/// most coins, then the most forgiving shot. Time left after a pass that found no such win goes to passes with the
/// grids turned. Every sequence is played from the level's start through the real session, so what it finds replays.
/// </summary>
public sealed class LevelSearch
{
    const int BeamWidth = 8;
    /// <summary>Later rounds' grid: headings every <see cref="HeadingStep"/> degrees, each prefix's shifted by a
    /// further 1/<see cref="Lattices"/> of a step, powers every <see cref="PowerStep"/>.</summary>
    const float HeadingStep = 10f, PowerStep = 0.045f;
    const int Lattices = 4;
    const float DistinctRest = 1.5f;
    const float FallPenalty = 1f, CoinWeight = 0.3f;
    const float NeighbourHeading = 2.6f, NeighbourPower = 0.032f;
    const int RefineCount = 4, FinalistCount = 3;
    /// <summary>Wins of a round checked against a later finger (a level's winning round has a few hundred at most: a
    /// few seconds on all cores), and the frames each launch is held back by.</summary>
    const int DelayCheckCount = 400;
    public static readonly int[] DelayFrames = { 1, 2, 3, 4, 5 };
    const int ChunkPerWorker = 8;
    /// <summary>Wider than any half-width worth reporting: the tolerance steps stop here.</summary>
    static readonly float[] HeadingSteps = { 0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f, 4f, 6f, 8f, 10f };
    static readonly float[] PowerSteps = { 0.005f, 0.01f, 0.02f, 0.03f, 0.05f, 0.08f, 0.12f };

    public sealed record Found(List<(float Heading, float Power)> Launches, LevelRun Run)
    {
        public int Moves => Run.Moves.Count;
        public int Coins => Run.Moves[^1].Coins;
        public int Stars => Run.FinishScreen?.Stars ?? 0;
    }

    /// <summary>The contiguous range around a launch's heading and power that gives the same outcome.</summary>
    public readonly record struct Tolerance(float HeadingLow, float HeadingHigh, float PowerLow, float PowerHigh);

    readonly ILaunchEvaluator m_workers;
    readonly int m_level;
    readonly double m_seconds;
    readonly Stopwatch m_clock = Stopwatch.StartNew();

    public int TryMove { get; private set; }
    public float FinishZ { get; private set; } = float.NaN;
    public string? Error { get; private set; }
    /// <summary>Rounds of the search that ran to the end (the fewest moves tried so far).</summary>
    public int DepthSearched { get; private set; }
    public TimeSpan Elapsed => m_clock.Elapsed;
    /// <summary>Whether the win found also wins with every launch held back by each of <see cref="DelayFrames"/>.</summary>
    public bool FrameTolerant { get; private set; }

    /// <summary>Wins the fast path reported that the whole session did not give (each one dropped, never reported).</summary>
    public int Rejected { get; private set; }
    /// <summary>The best win confirmed so far, while the search goes on.</summary>
    public Found? BestSoFar { get; private set; }
    readonly List<(int Moves, TimeSpan At, long Launches)> m_confirmed = new();

    /// <summary>When the search first confirmed a win in at most <paramref name="moves"/> moves (null: none yet): the
    /// time it took to prove the level can be won so.</summary>
    public TimeSpan? FirstWinAt(int moves)
    {
        lock (m_confirmed) return m_confirmed.Where(c => c.Moves <= moves).Select(c => (TimeSpan?)c.At).FirstOrDefault();
    }

    /// <summary>Launches played (by every worker, since they started) when that win was confirmed.</summary>
    public long? FirstWinLaunches(int moves)
    {
        lock (m_confirmed) return m_confirmed.Where(c => c.Moves <= moves).Select(c => (long?)c.Launches).FirstOrDefault();
    }
    /// <summary>How far towards the finish (z, metres) any rest has got.</summary>
    public float FurthestZ { get; private set; } = float.NegativeInfinity;

    /// <summary>Raised about once a second while <see cref="Run"/> goes on, and once at its end, on a timer thread.</summary>
    public event Action<SearchProgress>? Progress;
    public TimeSpan ProgressInterval { get; init; } = TimeSpan.FromSeconds(1);

    public LevelSearch(ILaunchEvaluator workers, int level, double seconds)
    {
        m_workers = workers;
        m_level = level;
        m_seconds = seconds;
    }

    bool TimeUp => m_clock.Elapsed.TotalSeconds >= m_seconds;

    /// <summary>The search plays the fast path; what it reports is played again whole (<see cref="Confirm"/>).
    /// <paramref name="waits"/> holds the launches of every sequence back alike; <paramref name="eachWaits"/>, one list per sequence.</summary>
    LevelRun[] Play(List<List<(float, float)>> sequences, IReadOnlyList<int>? delays = null, bool fast = true, IReadOnlyList<int>? waits = null,
        IReadOnlyList<IReadOnlyList<int>?>? eachWaits = null)
    {
        eachWaits ??= waits is null ? null : sequences.Select(_ => (IReadOnlyList<int>?)waits).ToList();
        var runs = m_workers.Evaluate(m_level, sequences.Select(s => (IReadOnlyList<(float, float)>)s).ToList(), delays, fast, eachWaits);
        foreach (var r in runs)
            foreach (var m in r.Moves)
                if (m.End is MoveEnd.Stopped or MoveEnd.Won && m.Rest.Z > FurthestZ) FurthestZ = m.Rest.Z;
        return runs;
    }

    public SearchProgress Snapshot() => new(m_level, m_workers.LaunchesSimulated, DepthSearched + 1, Elapsed, BestSoFar?.Moves, BestSoFar?.Stars ?? 0,
        BestSoFar?.Coins ?? 0, FurthestZ, Rejected);

    /// <summary>The best win found in the time given, or null (with <see cref="Error"/> when the level did not play).</summary>
    public Found? Run()
    {
        using var timer = Progress is null ? null : new Timer(_ => Progress?.Invoke(Snapshot()), null, ProgressInterval, ProgressInterval);
        try { return Search(); }
        finally
        {
            timer?.Dispose();
            Progress?.Invoke(Snapshot());
        }
    }

    /// <summary>The whole session's run of a win the fast path found, when it wins alike (moves, stars, coins, and
    /// every rest within the replay tolerance); null when the two disagree, and the win is dropped.</summary>
    Found? Confirm(Found fast)
    {
        var full = Play(new List<List<(float, float)>> { fast.Launches }, fast: false)[0];
        bool alike = full.Error is null && full.Won && full.Moves.Count == fast.Moves && full.Moves[^1].Coins == fast.Coins
            && full.FinishScreen?.Stars == fast.Stars
            && full.Moves.Zip(fast.Run.Moves).All(m => m.First.End == m.Second.End && Vector3.Distance(m.First.Rest, m.Second.Rest) <= SolutionCheck.RestTolerance);
        if (alike) return new Found(fast.Launches, full);
        Rejected++;
        return null;
    }

    /// <summary>Picks among the wins of a round, confirms the pick with the whole session and, when that disagrees,
    /// picks again without it. Also says whether the pick repeats late (the late runs confirmed whole too).</summary>
    (Found Pick, bool FrameTolerant)? PickConfirmed(List<Found> wins, List<Found> all)
    {
        var dropped = new HashSet<Found>();
        while (true)
        {
            var left = wins.Where(w => !dropped.Contains(w)).ToList();
            if (left.Count == 0) return null;
            var (pick, tolerant) = PickWin(left, all.Where(f => !dropped.Contains(f)).ToList(), dropped);
            var confirmed = Confirm(pick);
            if (confirmed is null) { dropped.Add(pick); continue; }
            if (tolerant)
            {
                var late = Play(DelayFrames.Select(_ => pick.Launches).ToList(), DelayFrames, fast: false);
                tolerant = late.All(r => r.Won && r.Moves.Count == pick.Moves);
            }
            return (confirmed, tolerant);
        }
    }

    /// <summary>The level's floor (null: rests are scored by z); sampled before the first launch, while the workers start.</summary>
    CourseMap? m_map;
    /// <summary>A rest from which the map finds no way to the finish ranks below every rest that has one.</summary>
    const float NoWay = 1000f;

    Found? Search()
    {
        m_map = m_workers.Map(m_level);
        var probe = Play(new List<List<(float, float)>> { new() { (0f, 0.3f) } })[0];
        if (probe.Error is not null) { Error = probe.Error; return null; }
        TryMove = probe.TryMove;
        FinishZ = probe.FinishZ;

        // A pass that found no win, or none that repeats late in as few moves as one that does not, leaves time for
        // another with its grids turned a step: what one lattice of headings misses from every rest, the next may hit.
        // A search for a hint a person can repeat spends what time is left on such passes for fewer moves, found or not.
        Found? answer = null, reserve = null;
        for (int pass = 0; pass < Lattices && (pass == 0 || !TimeUp); pass++)
        {
            if (answer is not null && answer.Moves <= BestSoFar!.Moves && !Repeatable) break;
            int most = answer is not null ? answer.Moves - 1 : reserve?.Moves ?? TryMove;
            if (Pass(pass, most, ref reserve) is { } won) answer = won;
        }
        if (answer is not null) return answer;
        if (Repeatable && reserve is not null) Windows = MeasureWindows(reserve.Launches, new int[reserve.Launches.Count], reserve.Moves, fast: false);
        return reserve;
    }

    /// <summary>One pass of rounds up to <paramref name="most"/> moves: a win that repeats late (for a person, with
    /// <see cref="Repeatable"/>), or null with the fewest-move win that does not in <paramref name="reserve"/>.</summary>
    Found? Pass(int pass, int most, ref Found? reserve)
    {
        // The beam: the distinct rests nearest the finish, one move deeper each round.
        // A win that needs the first launch on one exact frame does not repeat for a player or the attract mode
        // (a rising obstacle has moved on): such a win is kept in reserve while the next move's round looks for one
        // that also wins a few frames late.
        var beam = new List<List<(float, float)>> { new() };
        // The first round always plays whole: a busy machine may slow the search, but a level that one launch wins
        // is never reported as unsolved because the clock ran out before the grid was played.
        for (int depth = 1; depth <= most && (depth == 1 || !TimeUp); depth++)
        {
            // A par must leave a move spare: a late-proof win that needs every move is not worth the exact one.
            if (reserve is not null && depth >= TryMove) break;
            // Each prefix's grid is shifted from the one before it: between them the beam samples headings four
            // times as finely as one prefix does, where one lattice for all would miss the same gaps from every rest.
            var seqs = new List<List<(float, float)>>();
            var groups = new List<(int Start, int End)>();
            for (int i = 0; i < beam.Count; i++)
            {
                var grid = depth == 1 ? Grid(2.5f, 0.03f, pass % 2 * 1.25f)
                    : Grid(HeadingStep, PowerStep, HeadingStep / Lattices * ((i + depth + pass) % Lattices));
                int start = seqs.Count;
                foreach (var c in grid) seqs.Add(new List<(float, float)>(beam[i]) { c });
                groups.Add((start, seqs.Count));
            }
            // In chunks, so the time limit holds within a round too; a round cut short keeps what it played. The beam
            // plays nearest the finish first, and the round ends early at a win that repeats late: once the prefixes
            // that won have played their whole grid (their neighbours decide between wins); later ones could only
            // add coins.
            var found = new List<Found>(seqs.Count);
            int chunk = m_workers.Count * ChunkPerWorker, judged = 0;
            for (int at = 0, group = 0; at < seqs.Count && (depth == 1 && pass == 0 || at == 0 || !TimeUp);)
            {
                if (at == groups[group].End) group++;
                var part = seqs.GetRange(at, Math.Min(chunk, groups[group].End - at));
                found.AddRange(part.Zip(Play(part), (s, r) => new Found(s, r)));
                at += part.Count;
                if (at == seqs.Count || at < groups[group].End || judged > 0) continue;
                var early = found.Where(f => f.Run.Won && f.Run.Moves.Count == depth).ToList();
                if (early.Count == 0) continue;
                judged = early.Count;
                if (Judge(early, found, depth, ref reserve) is { } done) return done;
            }
            var wins = found.Where(f => f.Run.Won && f.Run.Moves.Count == depth).ToList();
            if (found.Count == seqs.Count) DepthSearched = Math.Max(DepthSearched, depth);
            if (wins.Count > judged && Judge(wins, found, depth, ref reserve) is { } last) return last;
            beam = NextBeam(found, depth);
            if (beam.Count == 0) break;
        }
        return null;
    }

    /// <summary>Picks among a round's wins so far: the win to report when it repeats (late, or for a person with
    /// <see cref="Repeatable"/>), else null with the pick kept in reserve.</summary>
    Found? Judge(List<Found> wins, List<Found> found, int depth, ref Found? reserve)
    {
        if (PickConfirmed(wins, found) is not var (pick, tolerant)) return null;
        if (BestSoFar is null || pick.Moves < BestSoFar.Moves)
        {
            BestSoFar = pick;
            lock (m_confirmed) m_confirmed.Add((pick.Moves, Elapsed, m_workers.LaunchesSimulated));
        }
        if (Repeatable)
        {
            if (PickRepeatable(wins) is { } repeatable)
            {
                // Late by 1-5 frames from each wait is inside each window: the windows say it, played whole.
                FrameTolerant = Windows!.Select((w, i) => w.Holds(Waits![i]) && w.Holds(Waits[i] + DelayFrames[^1])).All(ok => ok);
                return repeatable;
            }
            // No win of this round repeats for a person: par follows the first that does, in a later round.
            NotRepeatableAt ??= depth;
        }
        else if (tolerant) { FrameTolerant = true; return pick; }
        if (reserve is null || pick.Moves < reserve.Moves) reserve = pick;
        return null;
    }

    /// <summary>The next round's prefixes: the distinct rests nearest the finish, nearest first.</summary>
    List<List<(float, float)>> NextBeam(List<Found> found, int depth)
    {
        var going = found.Where(f => f.Run.Moves.Count == depth && f.Run.Last is { Finished: false, End: not MoveEnd.Stuck })
            .OrderByDescending(Score).ToList();
        return Keep(OnTime(going));
    }

    /// <summary>Rests found this much apart after a later launch are another line of play.</summary>
    const float SameRest = 0.5f;

    /// <summary>With <see cref="Repeatable"/>: only the candidates whose last launch goes to the same rest however late
    /// it is let go within <see cref="RepeatableWindowFrames"/> frames; a person cannot build on a knife-edge moment.
    /// Candidates are played late in batches down the order until a beam's worth is kept.</summary>
    IEnumerable<Found> OnTime(IEnumerable<Found> candidates)
    {
        if (!Repeatable) return candidates;
        var all = candidates.ToList();
        var kept = new List<Found>();
        // In batches down the order, until a beam's worth of distinct rests is kept or enough has been tried.
        for (int at = 0; at < all.Count && at < BeamWidth * OnTimeBatches * 3 && Keep(kept).Count < BeamWidth; at += BeamWidth * 3)
        {
            var list = all.GetRange(at, Math.Min(BeamWidth * 3, all.Count - at));
            var seqs = new List<List<(float, float)>>();
            var each = new List<IReadOnlyList<int>?>();
            foreach (var c in list)
                for (int d = 1; d < RepeatableWindowFrames; d++)
                {
                    var w = new int[c.Launches.Count];
                    w[^1] = d;
                    seqs.Add(c.Launches);
                    each.Add(w);
                }
            var runs = Play(seqs, eachWaits: each);
            int per = RepeatableWindowFrames - 1;
            kept.AddRange(list.Where((c, k) => Enumerable.Range(k * per, per).All(j =>
                runs[j].Last is { } m && m.End == c.Run.Last!.Value.End && Vector3.Distance(m.Rest, c.Run.Last.Value.Rest) <= SameRest)));
        }
        return kept;
    }

    const int OnTimeBatches = 6;

    // ---- wins a person can repeat ------------------------------------------------------------------------

    /// <summary>Frames after the car is ready that a launch's wait is tried at: 0 to one second.</summary>
    public const int WindowScanFrames = 60;
    /// <summary>A person's launch lands anywhere in a quarter of a second: a win that asks less is not theirs to repeat.</summary>
    public const int RepeatableWindowFrames = 15;
    const int RepeatableCandidates = 12;

    /// <summary>Prefer wins whose every launch wins anywhere within <see cref="RepeatableWindowFrames"/> frames after
    /// its wait; with such a win the search also sets <see cref="Waits"/> and <see cref="Windows"/>.</summary>
    public bool Repeatable { get; init; }
    /// <summary>With <see cref="Repeatable"/>: frames each launch of the win waits after the car is ready.</summary>
    public List<int>? Waits { get; private set; }
    /// <summary>With <see cref="Repeatable"/>: each launch's timing window around its wait, played with the whole session.</summary>
    public List<TimingWindow>? Windows { get; private set; }
    /// <summary>The fewest moves at which a win was found but none that a person can repeat.</summary>
    public int? NotRepeatableAt { get; private set; }
    public bool RepeatableFound => Repeatable && Waits is not null && Windows is not null && Windows.All(w => w.Frames >= RepeatableWindowFrames);

    /// <summary>A launch's timing window: the frames after the car is ready, from <see cref="Start"/> on, on which
    /// the launch lets go and the level is still won alike (the other launches at their waits).</summary>
    public readonly record struct TimingWindow(int Start, int Frames)
    {
        public int End => Start + Frames - 1;
        public float Seconds => Frames * LevelPlayer.FrameTime;
        public bool Holds(int wait) => Frames > 0 && wait >= Start && wait <= End;
    }

    /// <summary>The first of the round's leading wins whose launches each have a long enough window, its waits put in
    /// the middle of each window one launch after the other, then its windows and its win played again whole.</summary>
    readonly HashSet<List<(float, float)>> m_repeatTried = new(ReferenceEqualityComparer.Instance);

    Found? PickRepeatable(List<Found> wins)
    {
        // A round judged twice (early, then at its end) tries each candidate once.
        var ordered = wins.OrderBy(Falls).ThenByDescending(f => f.Coins)
            .ThenByDescending(f => wins.Count(o => SamePrefix(o, f) && Near(o.Launches[^1], f.Launches[^1])))
            .Where(f => m_repeatTried.Add(f.Launches)).Take(RepeatableCandidates).ToList();
        int tried = 0;
        foreach (var c in ordered)
        {
            // Out of time, one candidate is still tried, so a round that found wins is not left unchecked.
            if (TimeUp && tried++ > 0) break;
            var waits = ChooseWaits(c.Launches, c.Moves);
            if (waits is null) continue;
            var windows = MeasureWindows(c.Launches, waits, c.Moves, fast: false);
            if (!windows.Select((w, i) => w.Frames >= RepeatableWindowFrames && w.Holds(waits[i])).All(ok => ok)) continue;
            var run = Play(new List<List<(float, float)>> { c.Launches }, fast: false, waits: waits)[0];
            if (!(run.Won && run.Moves.Count == c.Moves)) { Rejected++; continue; }
            Waits = waits;
            Windows = windows;
            return new Found(c.Launches, run);
        }
        return null;
    }

    /// <summary>Launch by launch, the middle of the longest run of waits (0 to <see cref="WindowScanFrames"/>) that
    /// still win in as many moves, the earlier launches at the waits chosen; null when one launch has no run as long
    /// as <see cref="RepeatableWindowFrames"/>.</summary>
    List<int>? ChooseWaits(List<(float, float)> launches, int moves)
    {
        var waits = new int[launches.Count];
        for (int i = 0; i < launches.Count; i++)
        {
            // A launch that may go at once keeps no wait: a hint then plays like any replay.
            var atOnce = Window(launches, waits, i, moves, fast: true, aroundWait: true);
            if (atOnce.Frames >= RepeatableWindowFrames) continue;
            var w = Window(launches, waits, i, moves, fast: true, aroundWait: false);
            if (w.Frames < RepeatableWindowFrames) return null;
            waits[i] = w.Start + (w.Frames - 1) / 2;
        }
        return waits.ToList();
    }

    /// <summary>Each launch's window around its own wait, with the others at <paramref name="waits"/>.</summary>
    public List<TimingWindow> MeasureWindows(List<(float, float)> launches, IReadOnlyList<int> waits, int moves, bool fast) =>
        Enumerable.Range(0, launches.Count).Select(i => Window(launches, waits, i, moves, fast, aroundWait: true)).ToList();

    /// <summary>The run of waits for launch <paramref name="i"/> that win in as many moves: the one holding its own
    /// wait (none when that wait loses), or with <paramref name="aroundWait"/> false the longest.</summary>
    TimingWindow Window(List<(float, float)> launches, IReadOnlyList<int> waits, int i, int moves, bool fast, bool aroundWait)
    {
        var seqs = new List<List<(float, float)>>();
        var each = new List<IReadOnlyList<int>?>();
        for (int d = 0; d <= WindowScanFrames; d++)
        {
            var w = waits.ToArray();
            w[i] = d;
            seqs.Add(launches);
            each.Add(w);
        }
        var runs = Play(seqs, fast: fast, eachWaits: each);
        int bestStart = 0, bestLen = 0;
        for (int d = 0, start = -1; d <= WindowScanFrames + 1; d++)
        {
            bool won = d <= WindowScanFrames && runs[d].Won && runs[d].Moves.Count == moves;
            if (won && start < 0) start = d;
            if (!won && start >= 0)
            {
                int len = d - start;
                bool holds = waits[i] >= start && waits[i] < d;
                if (aroundWait ? holds : len > bestLen) (bestStart, bestLen) = (start, len);
                start = -1;
            }
        }
        return new TimingWindow(bestStart, bestLen);
    }

    /// <summary>The first <see cref="BeamWidth"/> candidates in order whose rests are apart from those kept before.</summary>
    static List<List<(float, float)>> Keep(IEnumerable<Found> candidates)
    {
        var kept = new List<Found>();
        foreach (var f in candidates)
        {
            if (kept.Count >= BeamWidth) break;
            if (kept.All(k => Vector3.Distance(k.Run.Last!.Value.Rest, f.Run.Last!.Value.Rest) > DistinctRest)) kept.Add(f);
        }
        return kept.Select(f => f.Launches).ToList();
    }

    float Score(Found f) => f.Run.Won ? float.MaxValue / 2 : f.Run.Last is { Finished: false, End: not MoveEnd.Stuck } m ? Advance(m) : float.MinValue / 2;

    /// <summary>How far along a rest is: the finish less its way there over the floor (by z without a map), plus
    /// its coins, less a fall.</summary>
    float Advance(in MoveResult m)
    {
        float z = float.IsNaN(FinishZ) ? m.Rest.Z : MathF.Min(m.Rest.Z, FinishZ);
        if (m_map is { } map)
        {
            float way = map.DistanceToFinish(m.Rest);
            z = float.IsFinite(way) ? map.FinishZ - way : z - NoWay;
        }
        return z + CoinWeight * m.Coins - (m.End == MoveEnd.Fell ? FallPenalty : 0f);
    }

    /// <summary>Headings across the arrow's range and powers up to just under the round-up, plus full power.</summary>
    static List<(float, float)> Grid(float headingStep, float powerStep, float headingOffset)
    {
        var list = new List<(float, float)>();
        for (float h = -40f + headingOffset; h <= 40f + 1e-3f; h += headingStep)
        {
            for (float p = 0.12f; p < PlayerController.ROUND_UP_POWER - 1e-3f; p += powerStep) list.Add((R(h), R(p)));
            list.Add((R(h), 1f));
        }
        return list;
    }

    static float R(float v) => MathF.Round(v, 3);

    /// <summary>Samples around the best wins; then wins that repeat a few frames late first, fewest falls, more coins,
    /// and the one whose neighbours win alike. Also says whether the pick repeats late.</summary>
    (Found Pick, bool FrameTolerant) PickWin(List<Found> wins, List<Found> all, HashSet<Found> dropped)
    {
        var pool = new List<Found>(all);
        // Out of time, the pick is made from what was played.
        var top = TimeUp ? new List<Found>() : wins.OrderByDescending(w => w.Coins).Take(RefineCount).ToList();
        var near = new List<List<(float, float)>>();
        foreach (var w in top)
        {
            var (h, p) = w.Launches[^1];
            foreach (float dh in new[] { -2f, -1f, 0f, 1f, 2f })
                foreach (float dp in p >= 1f ? new[] { 0f } : new[] { -0.015f, 0f, 0.015f })
                {
                    if (dh == 0f && dp == 0f) continue;
                    float q = p + dp;
                    if (q <= 0f || MathF.Abs(h + dh) > LevelPlayer.MaxHeading) continue;
                    near.Add(new List<(float, float)>(w.Launches.Take(w.Launches.Count - 1)) { (R(h + dh), R(q >= PlayerController.ROUND_UP_POWER ? 1f : q)) });
                }
        }
        if (near.Count > 0) pool.AddRange(near.Zip(Play(near), (s, r) => new Found(s, r)));
        int depth = wins[0].Moves;
        // A win the whole session did not give is left out however it is reached again (same launches).
        var winning = pool.Where(f => f.Run.Won && f.Moves == depth && !dropped.Any(d => d.Launches.SequenceEqual(f.Launches))).ToList();
        if (winning.Count == 0) winning = wins;
        // The leading candidates are played late a batch at a time, best first, until a batch holds one that wins
        // late: the check costs a batch or two, not every win of the round.
        var ordered = winning
            .OrderBy(Falls).ThenByDescending(f => f.Coins)
            .ThenByDescending(f => winning.Count(o => SamePrefix(o, f) && Near(o.Launches[^1], f.Launches[^1])))
            .Take(DelayCheckCount).ToList();
        int batch = Math.Max(LateBatchMin, m_workers.Count * 2), upTo = 0;
        while (upTo < ordered.Count)
        {
            upTo = Math.Min(ordered.Count, upTo + batch);
            if (WinsLate(ordered.GetRange(0, upTo)).Any(r => r.AllWin)) break;
        }
        var checkedLate = ordered.GetRange(0, upTo);
        var late = WinsLate(checkedLate);
        var tolerant = checkedLate.Where((f, i) => late[i].AllWin).ToList();
        bool anyTolerant = tolerant.Count > 0;
        if (anyTolerant) winning = tolerant;
        // A hint that drops the car off the table on purpose is a poor hint: fewest falls first, then most coins.
        int fewestFalls = winning.Min(Falls);
        winning = winning.Where(f => Falls(f) == fewestFalls).ToList();
        // Then a win that is late the same win (same falls, stars and coins) over one rescued by a restart.
        if (anyTolerant)
        {
            int most = winning.Max(f => late[checkedLate.IndexOf(f)].Alike);
            winning = winning.Where(f => late[checkedLate.IndexOf(f)].Alike == most).ToList();
        }
        int best = winning.Max(f => f.Coins);
        var finalists = winning.Where(f => f.Coins == best)
            .OrderByDescending(f => winning.Count(o => o.Coins == best && SamePrefix(o, f) && Near(o.Launches[^1], f.Launches[^1])))
            .Take(FinalistCount).ToList();
        if (finalists.Count == 1 || TimeUp) return (finalists[0], anyTolerant);
        // The most forgiving first launch decides between equals: a player's first shot is the one they aim most.
        return (finalists.OrderByDescending(f => { var t = Tolerances(f, firstOnly: true)[0]; return MathF.Min(-t.HeadingLow, t.HeadingHigh); }).First(), anyTolerant);
    }

    /// <summary>For each win, whether it still wins in as many moves with every launch held back by each of
    /// <see cref="DelayFrames"/>, and in how many of those late runs it is the same win (falls, stars, coins).</summary>
    (bool AllWin, int Alike)[] WinsLate(List<Found> candidates)
    {
        var todo = candidates.Where(f => !m_late.ContainsKey(f.Launches)).ToList();
        var seqs = new List<List<(float, float)>>();
        var delays = new List<int>();
        foreach (var f in todo)
            foreach (int d in DelayFrames) { seqs.Add(f.Launches); delays.Add(d); }
        var runs = seqs.Count > 0 ? Play(seqs, delays) : Array.Empty<LevelRun>();
        for (int i = 0; i < todo.Count; i++)
        {
            var mine = Enumerable.Range(i * DelayFrames.Length, DelayFrames.Length).Select(k => runs[k]).ToList();
            var f = todo[i];
            m_late[f.Launches] = (mine.All(r => r.Won && r.Moves.Count == f.Moves),
                mine.Count(r => SameOutcome(r, f) && r.Moves.Count(m => m.End == MoveEnd.Fell) == Falls(f)));
        }
        return candidates.Select(f => m_late[f.Launches]).ToArray();
    }

    /// <summary>Late runs already played, by sequence (a round may be judged twice, and a batch grows).</summary>
    readonly Dictionary<List<(float, float)>, (bool AllWin, int Alike)> m_late = new(ReferenceEqualityComparer.Instance);
    const int LateBatchMin = 16;

    static int Falls(Found f) => f.Run.Moves.Count(m => m.End == MoveEnd.Fell);

    static bool SamePrefix(Found a, Found b) =>
        a.Launches.Count == b.Launches.Count && a.Launches.Take(a.Launches.Count - 1).SequenceEqual(b.Launches.Take(b.Launches.Count - 1));

    static bool Near((float H, float P) a, (float H, float P) b) =>
        MathF.Abs(a.H - b.H) <= NeighbourHeading && (a.P >= 1f && b.P >= 1f || MathF.Abs(a.P - b.P) <= NeighbourPower);

    static bool SameOutcome(LevelRun r, Found f) =>
        r.Won && r.Moves.Count == f.Moves && r.Moves[^1].Coins == f.Coins && r.FinishScreen?.Stars == f.Stars;

    /// <summary>For each launch, how far its heading and power can move, the others kept, with the same win
    /// (moves, stars and coins). Offsets relative to the launch.</summary>
    public List<Tolerance> Tolerances(Found f, bool firstOnly = false, IReadOnlyList<int>? waits = null)
    {
        int n = firstOnly ? 1 : f.Launches.Count;
        var seqs = new List<List<(float, float)>>();
        var index = new List<(int Launch, bool Heading, float Offset)>();
        for (int i = 0; i < n; i++)
        {
            var (h, p) = f.Launches[i];
            foreach (float s in HeadingSteps)
                foreach (float sign in new[] { -1f, 1f })
                {
                    float nh = h + sign * s;
                    if (MathF.Abs(nh) > LevelPlayer.MaxHeading) continue;
                    seqs.Add(With(f.Launches, i, (nh, p)));
                    index.Add((i, true, sign * s));
                }
            foreach (float s in PowerSteps)
                foreach (float sign in new[] { -1f, 1f })
                {
                    // A pull from the round-up on launches at full power; full power itself has nothing above.
                    float from = p >= 1f ? PlayerController.ROUND_UP_POWER : p;
                    float np = from + sign * s;
                    if (p >= 1f && sign > 0f || np <= 0f) continue;
                    seqs.Add(With(f.Launches, i, (h, np >= PlayerController.ROUND_UP_POWER ? 1f : np)));
                    index.Add((i, false, p >= 1f ? np - 1f : sign * s));
                }
        }
        // Reported ranges are the whole session's, not the fast path's.
        var runs = Play(seqs, fast: false, waits: waits);
        var result = new List<Tolerance>();
        for (int i = 0; i < n; i++)
        {
            float hl = Reach(i, true, -1f), hh = Reach(i, true, 1f), pl = Reach(i, false, -1f), ph = Reach(i, false, 1f);
            if (f.Launches[i].Power >= 1f) ph = 0f;
            result.Add(new Tolerance(hl, hh, pl, ph));
        }
        return result;

        // The furthest offset on one side before the first different outcome.
        float Reach(int launch, bool heading, float sign)
        {
            float reach = 0f;
            var steps = Enumerable.Range(0, seqs.Count)
                .Where(k => index[k].Launch == launch && index[k].Heading == heading && MathF.Sign(index[k].Offset) == sign)
                .OrderBy(k => MathF.Abs(index[k].Offset));
            foreach (int k in steps)
            {
                if (!SameOutcome(runs[k], f)) break;
                reach = index[k].Offset;
            }
            return reach;
        }
    }

    static List<(float, float)> With(List<(float, float)> launches, int i, (float, float) launch) =>
        launches.Select((l, k) => k == i ? launch : l).ToList();
}
