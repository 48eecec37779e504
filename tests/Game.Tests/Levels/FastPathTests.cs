using System.Numerics;
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>
/// The search's fast path ends a sequence's last launch as soon as its outcome is known. It must tell what the
/// whole session tells: the same end, coins, moves and finish figures, and rests within the replay tolerance, for
/// every stored solution and for launches drawn at random; and a win only the fast path saw is never reported.
/// </summary>
public class FastPathTests
{
    /// <summary>Each launch of <paramref name="launches"/> as the last of a fast run, against the whole session's run.</summary>
    static (int Early, int Compared) AssertAgree(int level, IReadOnlyList<(float Heading, float Power)> launches, IReadOnlyList<int>? waits = null)
    {
        var full = LevelPlayer.Play(level, launches, waits: waits);
        Assert.True(full.Error is null, $"level {level}: {full.Error}");
        int early = 0;
        for (int k = 0; k < full.Moves.Count; k++)
        {
            var fast = LevelPlayer.Play(level, launches.Take(k + 1).ToList(), fast: true, waits: waits);
            string at = $"level {level}, launch {k + 1} of {string.Join(" ", launches.Select(l => $"{l.Heading}:{l.Power}"))}";
            Assert.Equal(k + 1, fast.Moves.Count);
            MoveResult f = fast.Moves[k], w = full.Moves[k];
            Assert.True(f.End == w.End, $"{at}: the fast path ended {f.End}, the session {w.End}");
            Assert.True(Vector3.Distance(f.Rest, w.Rest) <= SolutionCheck.RestTolerance, $"{at}: the fast path rests at {f.Rest}, the session at {w.Rest}");
            Assert.Equal((w.Coins, w.MovesUsed, w.FurthestCheckpoint), (f.Coins, f.MovesUsed, f.FurthestCheckpoint));
            if (w.Finished) Assert.Equal(full.FinishScreen, fast.FinishScreen);
            // A fall with moves left or a finished level ends the fast run before the session's run.
            if (fast.PhysicsSteps < full.PhysicsSteps && (w.End == MoveEnd.Fell || w.Finished)) early++;
        }
        return (early, full.Moves.Count);
    }

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 18));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Agrees_with_the_session_on_every_launch_of_the_stored_solution(int level)
    {
        LevelSolution? solution;
        // The level's content is there while a player has it open.
        using (var player = LevelPlayer.Start(level, out var error))
        {
            Assert.True(player is not null, $"level {level}: {error}");
            solution = LevelSolution.Load(level);
        }
        Assert.True(solution is not null, $"level {level} has no stored solution");
        var (early, _) = AssertAgree(level, solution.Launches.Select(l => (l.Heading, l.Power)).ToList(), solution.Waits);
        // The last launch wins: the fast path does not wait for the finish screen.
        Assert.True(early >= 1, $"level {level}: the fast path ran as long as the session on its winning launch");
    }

    /// <summary>Two launches each on levels with falls, pads, fans, hammers, trains and rising obstacles, drawn once
    /// from a fixed seed: headings across the arrow, powers from a tap to full.</summary>
    public static TheoryData<int, float, float, float, float> RandomLaunches()
    {
        var random = new Random(24);
        var data = new TheoryData<int, float, float, float, float>();
        foreach (int level in new[] { 2, 5, 7, 9, 10, 11, 12, 14, 16, 18 })
            for (int i = 0; i < 3; i++)
            {
                float H() => MathF.Round(((float)random.NextDouble() * 2f - 1f) * 40f, 1);
                float P() => random.Next(4) == 0 ? 1f : MathF.Round(0.1f + (float)random.NextDouble() * 0.44f, 3);
                data.Add(level, H(), P(), H(), P());
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(RandomLaunches))]
    public void Agrees_with_the_session_on_random_launches(int level, float h1, float p1, float h2, float p2) =>
        AssertAgree(level, new[] { (h1, p1), (h2, p2) });

    [Fact]
    public void The_random_table_has_launches_the_fast_path_ends_early()
    {
        // Without falls in the table the comparisons above would not test the fast path's drop-off spot.
        int early = 0;
        foreach (var row in RandomLaunches())
        {
            int level = (int)row[0];
            var launches = new[] { ((float)row[1], (float)row[2]), ((float)row[3], (float)row[4]) };
            var full = LevelPlayer.Play(level, launches);
            if (full.Moves.Any(m => m.End == MoveEnd.Fell)) early++;
        }
        Assert.True(early >= 3, $"only {early} rows of the random table fall off");
    }

    /// <summary>A made-up level on which the fast path lies: launch 1 at heading -40 and full power "wins" with
    /// every coin, where the whole session leaves the car short. A true win needs two launches.</summary>
    sealed class LyingEvaluator : ILaunchEvaluator
    {
        public const float FinishZ = 30f;
        public static readonly (float, float) Lie = (-40f, 1f);
        long m_launches;
        public readonly List<List<(float, float)>> PlayedWhole = new();

        public int Count => 4;
        public long LaunchesSimulated => m_launches;

        public LevelRun[] Evaluate(int level, IReadOnlyList<IReadOnlyList<(float Heading, float Power)>> sequences, IReadOnlyList<int>? delays = null, bool fast = false,
            IReadOnlyList<IReadOnlyList<int>?>? waits = null)
        {
            var runs = new LevelRun[sequences.Count];
            for (int i = 0; i < sequences.Count; i++)
            {
                if (!fast) PlayedWhole.Add(sequences[i].ToList());
                runs[i] = Play(level, sequences[i], fast);
                m_launches += runs[i].Moves.Count;
            }
            return runs;
        }

        static LevelRun Play(int level, IReadOnlyList<(float Heading, float Power)> launches, bool fast)
        {
            const int tryMove = 5;
            var moves = new List<MoveResult>();
            var at = Vector3.Zero;
            for (int i = 0; i < launches.Count; i++)
            {
                var (h, p) = launches[i];
                at += new Vector3(h / 10f, 0f, p * 20f);
                bool lie = fast && i == 0 && launches.Count == 1 && (h, p) == Lie;
                bool won = lie || at.Z >= FinishZ - 0.5f;
                int coins = lie ? 9 : h == 0f ? 1 : 0;
                moves.Add(new MoveResult(won ? MoveEnd.Won : i + 1 == tryMove ? MoveEnd.Lost : MoveEnd.Stopped, at, coins, won ? i : i + 1, 0));
                if (won) return new LevelRun(level, moves, (true, coins * 100, 3), null, 100, tryMove, FinishZ);
                if (i + 1 == tryMove) return new LevelRun(level, moves, (false, 0, 3), null, 100, tryMove, FinishZ);
            }
            return new LevelRun(level, moves, null, null, 100, tryMove, FinishZ);
        }
    }

    [Fact]
    public void A_win_only_the_fast_path_saw_is_dropped_and_the_reported_win_is_the_sessions()
    {
        var evaluator = new LyingEvaluator();
        var search = new LevelSearch(evaluator, 99, seconds: 120);
        var best = search.Run();
        Assert.True(best is not null, search.Error ?? "no win found");
        Assert.True(search.Rejected >= 1, "the fast path's one-launch win was never checked against the whole session");
        Assert.Equal(2, best.Moves);
        Assert.NotEqual(LyingEvaluator.Lie, best.Launches[0]);
        Assert.True(best.Run.Won && best.Run.Moves[^1].Rest.Z >= LyingEvaluator.FinishZ - 0.5f);
        // What is reported was played whole, and so are the ranges printed with it.
        Assert.Contains(evaluator.PlayedWhole, s => s.SequenceEqual(best.Launches));
        int wholeBefore = evaluator.PlayedWhole.Count;
        search.Tolerances(best);
        Assert.True(evaluator.PlayedWhole.Count > wholeBefore, "the tolerances were not played with the whole session");
    }

    [Fact]
    public void The_search_reports_progress_while_it_runs_and_once_at_its_end()
    {
        var seen = new List<SearchProgress>();
        var search = new LevelSearch(new LyingEvaluator(), 99, seconds: 120) { ProgressInterval = TimeSpan.FromMilliseconds(1) };
        search.Progress += p => { lock (seen) seen.Add(p); };
        var best = search.Run();
        Assert.NotNull(best);
        SearchProgress last;
        lock (seen) last = seen[^1];
        Assert.Equal(2, last.BestMoves);
        Assert.True(last.Launches > 0 && last.Rejected >= 1);
        Assert.Matches(@"^progress level=99 launches=\d+ round=\d+ best=2_moves/3_stars/\d+_coins furthest_z=[0-9.]+ rejected=[1-9]\d* seconds=[0-9.]+$", last.ToString());
    }

    /// <summary>A made-up level with a moving part: a full-power launch gets its whole run only when it goes on the
    /// first frame the car is ready (any later and it is knocked back), every other launch whenever it goes.
    /// Two moves win with a full-power first launch; three shorter ones win at any time.</summary>
    sealed class TimedEvaluator : ILaunchEvaluator
    {
        long m_launches;
        public int Count => 4;
        public long LaunchesSimulated => m_launches;

        public LevelRun[] Evaluate(int level, IReadOnlyList<IReadOnlyList<(float Heading, float Power)>> sequences, IReadOnlyList<int>? delays = null, bool fast = false,
            IReadOnlyList<IReadOnlyList<int>?>? waits = null)
        {
            var runs = new LevelRun[sequences.Count];
            for (int k = 0; k < sequences.Count; k++)
            {
                const int tryMove = 5;
                const float finishZ = 30f;
                var moves = new List<MoveResult>();
                var at = Vector3.Zero;
                LevelRun? run = null;
                for (int i = 0; i < sequences[k].Count && run is null; i++)
                {
                    var (h, p) = sequences[k][i];
                    int hold = (delays?[k] ?? 0) + (waits?[k] is { } w && i < w.Count ? w[i] : 0);
                    at += new Vector3(h / 10f, 0f, p >= 1f ? (hold == 0 ? 20f : 14f) : p * 20f);
                    bool won = at.Z >= finishZ - 0.5f;
                    moves.Add(new MoveResult(won ? MoveEnd.Won : MoveEnd.Stopped, at, 0, won ? i : i + 1, 0));
                    if (won) run = new LevelRun(level, moves, (true, 0, 3), null, 100, tryMove, finishZ);
                }
                runs[k] = run ?? new LevelRun(level, moves, null, null, 100, tryMove, finishZ);
                m_launches += moves.Count;
            }
            return runs;
        }
    }

    [Fact]
    public void A_repeatable_search_passes_over_a_win_timed_to_one_frame_and_par_follows_the_one_a_person_can_repeat()
    {
        // The plain search sees the two-move win first (and then prefers one that also wins a few frames late).
        var plain = new LevelSearch(new TimedEvaluator(), 98, seconds: 120);
        plain.Run();
        var sharp = plain.BestSoFar;
        Assert.NotNull(sharp);
        Assert.Equal(2, sharp.Moves);

        var search = new LevelSearch(new TimedEvaluator(), 98, seconds: 120) { Repeatable = true };
        var best = search.Run();
        Assert.NotNull(best);
        Assert.True(search.RepeatableFound);
        Assert.Equal(3, best.Moves);
        Assert.All(best.Launches, l => Assert.True(l.Item2 < 1f, $"launch {l} needs its one frame"));
        Assert.NotNull(search.Windows);
        Assert.All(search.Windows!, w => Assert.True(w.Frames >= LevelSearch.RepeatableWindowFrames, $"a window of {w.Frames} frames"));
        Assert.Equal(new[] { 0, 0, 0 }, search.Waits);
        // The sharp win's first launch is a one-frame window.
        var windows = search.MeasureWindows(sharp.Launches, new[] { 0, 0 }, 2, fast: false);
        Assert.Equal(new LevelSearch.TimingWindow(0, 1), windows[0]);
    }
}
