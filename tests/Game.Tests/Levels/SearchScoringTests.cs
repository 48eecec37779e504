using System.Numerics;
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>
/// How the search ranks rests and samples launches, on made-up flat courses where a launch slides the car in a
/// straight line (heading from +z, positive to +x; 40 m at full power) and falls off where its way leaves the
/// floor; and the floor map it ranks real levels' rests by.
/// </summary>
public class SearchScoringTests
{
    /// <summary>Floor rectangles (x0, x1, z0, z1), the finish line's z and the moves allowed.</summary>
    sealed class FlatCourse(int tryMove, float finishZ, params (float X0, float X1, float Z0, float Z1)[] floor)
    {
        public int TryMove => tryMove;
        public float FinishZ => finishZ;

        public bool IsFloor(float x, float z) => floor.Any(r => x >= r.X0 && x <= r.X1 && z >= r.Z0 && z <= r.Z1);

        public CourseMap Map()
        {
            float minX = floor.Min(r => r.X0) - 1f, minZ = floor.Min(r => r.Z0) - 1f;
            int width = (int)MathF.Ceiling((floor.Max(r => r.X1) + 1f - minX) / CourseMap.Cell);
            int depth = (int)MathF.Ceiling((floor.Max(r => r.Z1) + 1f - minZ) / CourseMap.Cell);
            var heights = new float[width * depth];
            for (int z = 0; z < depth; z++)
                for (int x = 0; x < width; x++)
                    heights[z * width + x] = IsFloor(minX + (x + 0.5f) * CourseMap.Cell, minZ + (z + 0.5f) * CourseMap.Cell) ? 0f : float.NaN;
            return new CourseMap(minX, minZ, width, depth, heights, finishZ);
        }

        /// <summary>One sequence: each launch slides from the last rest; a way off the floor is a fall (the next car
        /// starts where the last stood); a rest past the line wins; the last move used loses.</summary>
        public LevelRun Play(int level, IReadOnlyList<(float Heading, float Power)> launches)
        {
            var moves = new List<MoveResult>();
            var at = Vector3.Zero;
            for (int i = 0; i < launches.Count; i++)
            {
                var (h, p) = launches[i];
                float length = 40f * p, rad = h * MathF.PI / 180f;
                var to = at + new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * length;
                bool fell = false;
                for (float s = 0f; s <= 1f && !fell; s += 0.25f / MathF.Max(length, 0.25f))
                {
                    var q = Vector3.Lerp(at, to, s);
                    fell = !IsFloor(q.X, q.Z);
                }
                fell |= !IsFloor(to.X, to.Z);
                bool won = !fell && to.Z >= finishZ;
                bool last = i + 1 == tryMove;
                var end = won ? MoveEnd.Won : last ? MoveEnd.Lost : fell ? MoveEnd.Fell : MoveEnd.Stopped;
                if (!fell) at = to;
                moves.Add(new MoveResult(end, at, 0, won ? i : i + 1, 0));
                if (won) return new LevelRun(level, moves, (true, 0, 3 - Math.Min(2, i)), null, 100, tryMove, finishZ);
                if (last) return new LevelRun(level, moves, (false, 0, 3), null, 100, tryMove, finishZ);
            }
            return new LevelRun(level, moves, null, null, 100, tryMove, finishZ);
        }
    }

    /// <summary>Plays sequences by <paramref name="play"/>, and hands the search <paramref name="map"/>.</summary>
    sealed class Evaluator(Func<int, IReadOnlyList<(float Heading, float Power)>, LevelRun> play, CourseMap? map = null) : ILaunchEvaluator
    {
        long m_launches;
        /// <summary>Every sequence asked for on the search's fast path, in order (the whole session's checks are not).</summary>
        public readonly List<List<(float Heading, float Power)>> Played = new();
        public int Count => 4;
        public long LaunchesSimulated => m_launches;
        public CourseMap? Map(int level) => map;

        public LevelRun[] Evaluate(int level, IReadOnlyList<IReadOnlyList<(float Heading, float Power)>> sequences, IReadOnlyList<int>? delays = null, bool fast = false,
            IReadOnlyList<IReadOnlyList<int>?>? waits = null)
        {
            var runs = sequences.Select(s => play(level, s)).ToArray();
            if (fast) Played.AddRange(sequences.Select(s => s.ToList()));
            m_launches += runs.Sum(r => r.Moves.Count);
            return runs;
        }
    }

    /// <summary>A wide start table with a dead-end spur straight ahead (reaching further in z than anything else
    /// short of the finish) and, on the left, a bridge to the finish table.</summary>
    static FlatCourse SpurAndBridge() => new(tryMove: 5, finishZ: 66f,
        (-20f, 20f, -2f, 40f),   // the start table
        (6f, 20f, 40f, 62f),     // the spur: nearer the line by z, no way on
        (-20f, -14f, 40f, 52f),  // the bridge on the left
        (-20f, -6f, 52f, 75f));  // the finish table

    [Fact]
    public void Rests_ranked_by_their_way_over_the_floor_find_the_bridge_that_z_alone_passes_over()
    {
        var course = SpurAndBridge();
        var byZ = new LevelSearch(new Evaluator(course.Play), 97, seconds: 120);
        var old = byZ.Run();
        var byMap = new LevelSearch(new Evaluator(course.Play, course.Map()), 97, seconds: 120);
        var best = byMap.Run();

        Assert.True(best is not null, "the map-ranked search found no win");
        Assert.True(best.Moves <= 3, $"the map-ranked search needed {best.Moves} moves");
        var rest = best.Run.Moves[^1].Rest;
        Assert.True(course.IsFloor(rest.X, rest.Z) && rest.Z >= course.FinishZ);
        // Ranked by z, the beam fills with rests on the spur and finds no win as short.
        Assert.True(old is null || old.Moves > best.Moves, $"ranked by z the search also won in {old?.Moves} moves");
    }

    [Fact]
    public void The_prefixes_grids_are_shifted_so_the_beam_samples_headings_between_one_grids_steps()
    {
        // A made-up gate: after the first launch, a launch wins when it is aimed within a degree of 2.5 degrees, from
        // wherever the car stands; no grid of 10 (or 5) degree steps from -40 holds such a heading.
        static LevelRun Gate(int level, IReadOnlyList<(float Heading, float Power)> launches)
        {
            var moves = new List<MoveResult>();
            var at = Vector3.Zero;
            for (int i = 0; i < launches.Count; i++)
            {
                var (h, p) = launches[i];
                bool won = i > 0 && MathF.Abs(h - 2.5f) <= 1f;
                at += new Vector3(h / 10f, 0f, won ? 30f : 10f * p);
                moves.Add(new MoveResult(won ? MoveEnd.Won : i == 2 ? MoveEnd.Lost : MoveEnd.Stopped, at, 0, won ? i : i + 1, 0));
                if (won || i == 2) return new LevelRun(level, moves, (won, 0, 3), null, 100, 3, 40f);
            }
            return new LevelRun(level, moves, null, null, 100, 3, 40f);
        }
        var best = new LevelSearch(new Evaluator(Gate), 96, seconds: 120).Run();
        Assert.True(best is not null, "no win: no second launch was aimed near 2.5 degrees");
        Assert.Equal(2, best.Moves);
        Assert.InRange(best.Launches[1].Heading, 1.5f, 3.5f);
    }

    [Fact]
    public void A_pass_that_finds_no_win_is_followed_by_passes_with_the_grids_turned()
    {
        // Made up: the first launch goes 10 m per unit of power whatever its heading; only from the furthest rest
        // (the beam's first prefix) does a second launch win, aimed within a degree of 2.5 degrees. The first
        // pass gives that prefix a lattice without such a heading; a later pass turns the lattices until it has one.
        static LevelRun Gate(int level, IReadOnlyList<(float Heading, float Power)> launches)
        {
            var moves = new List<MoveResult>();
            float first = launches[0].Power;
            for (int i = 0; i < launches.Count; i++)
            {
                var (h, p) = launches[i];
                bool won = i == 1 && first is > 0.53f and < 0.55f && MathF.Abs(h - 2.5f) <= 1f;
                var at = new Vector3(0f, 0f, i == 0 ? 10f * p : won ? 40f : 10f * first);
                moves.Add(new MoveResult(won ? MoveEnd.Won : i == 2 ? MoveEnd.Lost : MoveEnd.Stopped, at, 0, won ? i : i + 1, 0));
                if (won || i == 2) return new LevelRun(level, moves, (won, 0, 3), null, 100, 3, 40f);
            }
            return new LevelRun(level, moves, null, null, 100, 3, 40f);
        }
        var best = new LevelSearch(new Evaluator(Gate), 94, seconds: 120).Run();
        Assert.True(best is not null, "no pass aimed the first prefix's second launch near 2.5 degrees");
        Assert.Equal(2, best.Moves);
        Assert.InRange(best.Launches[0].Power, 0.53f, 0.55f);
    }

    [Fact]
    public void A_repeatable_search_spends_its_time_left_on_passes_for_fewer_moves_and_the_plain_one_does_not()
    {
        // Made up, and with no moving parts (every launch wins at any moment): each launch goes 10 m per unit of power
        // whatever its heading, 30 m wins, so three full launches do; and from the furthest first rest (full power) a
        // second launch aimed within a degree of 2.5 degrees wins at once. The first pass finds only the three-move
        // win; its lattices give that prefix no heading near 2.5 until the fourth pass.
        static LevelRun Gate(int level, IReadOnlyList<(float Heading, float Power)> launches)
        {
            var moves = new List<MoveResult>();
            float z = 0f;
            for (int i = 0; i < launches.Count; i++)
            {
                var (h, p) = launches[i];
                bool gate = i == 1 && launches[0].Power >= 1f && MathF.Abs(h - 2.5f) <= 1f;
                z = gate ? 40f : z + 10f * p;
                bool won = z >= 30f;
                moves.Add(new MoveResult(won ? MoveEnd.Won : i == 4 ? MoveEnd.Lost : MoveEnd.Stopped, new Vector3(0f, 0f, z), 0, won ? i : i + 1, 0));
                if (won || i == 4) return new LevelRun(level, moves, (won, 0, 3), null, 100, 5, 30f);
            }
            return new LevelRun(level, moves, null, null, 100, 5, 30f);
        }
        var plain = new LevelSearch(new Evaluator(Gate), 93, seconds: 120).Run();
        Assert.NotNull(plain);
        Assert.Equal(3, plain.Moves);
        var search = new LevelSearch(new Evaluator(Gate), 93, seconds: 120) { Repeatable = true };
        var best = search.Run();
        Assert.NotNull(best);
        Assert.True(search.RepeatableFound);
        Assert.Equal(2, best.Moves);
        Assert.InRange(best.Launches[1].Heading, 1.5f, 3.5f);
    }

    [Fact]
    public void A_round_ends_at_the_first_prefix_whose_grid_holds_a_win_that_also_wins_late()
    {
        // One straight table twice as long as a launch: every rest the first round keeps wins in one more move.
        var course = new FlatCourse(5, 60f, (-30f, 30f, -2f, 70f));
        var evaluator = new Evaluator(course.Play);
        var search = new LevelSearch(evaluator, 95, seconds: 120);
        var best = search.Run();
        Assert.NotNull(best);
        Assert.Equal(2, best.Moves);
        Assert.True(search.FrameTolerant);
        // Of the prefixes the first round kept, only the first played its grid: its wins ended the round.
        var prefixes = evaluator.Played.Where(s => s.Count == 2).Select(s => s[0]).Distinct().ToList();
        Assert.True(prefixes.Count == 1, $"{prefixes.Count} prefixes played in the winning round");
        Assert.Equal(prefixes[0], best.Launches[0]);
        Assert.Equal(search.FirstWinAt(2), search.FirstWinAt(5));
        Assert.NotNull(search.FirstWinAt(2));
        Assert.Null(search.FirstWinAt(1));
    }
}
