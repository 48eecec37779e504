/*
 * Pins the verdict on a replayed launch: null when it agrees with the stored solution, otherwise a
 * message naming the level, the launch and the difference. The table of cases feeds hand-made
 * moves to the check against a made-up two-launch solution, so no level is played. The last test
 * plays level 2 for real with one heading changed, and expects the first launch to pass and the
 * second to be reported.
 */
using System.Numerics;
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>How a replay that leaves its stored solution is told: by level and launch, with what differs.</summary>
public class SolutionCheckTests
{
    // Two launches: the first stops at (1, 0, 9.5), the second wins at (2, 0, 30).
    static LevelSolution TwoLaunches() => new()
    {
        Level = 7, Moves = 2, Stars = 3, Coins = 2,
        Launches =
        {
            new SolutionLaunch { Heading = -3.5f, Power = 0.42f, Rest = new[] { 1f, 0f, 9.5f } },
            new SolutionLaunch { Heading = 10f, Power = 1f, Rest = new[] { 2f, 0f, 30f } },
        },
    };

    /// <summary>
    /// Only the end and the rest vary between cases; height stays 0, as in the stored rests.
    /// </summary>
    static MoveResult Move(MoveEnd end, float x, float z) => new(end, new Vector3(x, 0f, z), 0, 1, 0);

    /// <summary>
    /// The index counts from 0 but messages count launches from 1. A rest 0.004 off passes and one
    /// 0.1 off fails. NaN must fail too, though every ordered comparison with it is false. The
    /// later cases keep the stored rest, so only the way the move ended can cause the message.
    /// </summary>
    public static TheoryData<int, MoveEnd, float, float, string?> Cases => new()
    {
        { 0, MoveEnd.Stopped, 1f, 9.5f, null },
        { 0, MoveEnd.Stopped, 1.004f, 9.5f, null },
        { 1, MoveEnd.Won, 2f, 30f, null },
        { 0, MoveEnd.Stopped, 1f, 9.6f, "level 7, launch 1 (heading -3.5, power 0.42): the car came to rest at (1.000, 0.000, 9.600), the solution stores (1.000, 0.000, 9.500)" },
        { 1, MoveEnd.Won, float.NaN, 30f, "level 7, launch 2 (heading 10, power 1): the car came to rest at" },
        { 0, MoveEnd.Fell, 1f, 9.5f, "level 7, launch 1 (heading -3.5, power 0.42): fell = True, the solution stores False" },
        { 0, MoveEnd.Won, 1f, 9.5f, "level 7, launch 1 (heading -3.5, power 0.42): the level ended (Won) before the last stored launch" },
        { 1, MoveEnd.Lost, 2f, 30f, "level 7, launch 2 (heading 10, power 1): the last launch ended Lost, not at the finish" },
        { 1, MoveEnd.Stuck, 2f, 30f, "level 7, launch 2 (heading 10, power 1): the move did not end" },
    };

    /// <summary>
    /// Expected texts are prefixes, which lets the NaN case stop before the printed coordinates.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void A_launch_that_went_otherwise_is_named_by_level_and_launch(int index, MoveEnd end, float x, float z, string? expected)
    {
        var told = SolutionCheck.Divergence(TwoLaunches(), index, Move(end, x, z));
        if (expected is null) Assert.Null(told);
        else Assert.StartsWith(expected, told);
    }

    [SolutionFact(2)]
    public void A_real_replay_aimed_elsewhere_is_caught_at_the_launch_that_moved()
    {
        using var content = new LaunchFixture.ContentScope();
        var solution = LevelSolution.Load(2)!;
        var launches = solution.Launches.Select(l => (l.Heading, l.Power)).ToList();
        // Only the second heading turns, by 12 degrees, so launch 1 must still match its stored
        // rest.
        launches[1] = (launches[1].Heading + 12f, launches[1].Power);
        var run = LevelPlayer.Play(2, launches, waits: solution.Waits);
        Assert.True(run.Error is null, run.Error);
        Assert.Null(SolutionCheck.Divergence(solution, 0, run.Moves[0]));
        Assert.StartsWith("level 2, launch 2 (heading", SolutionCheck.Divergence(solution, 1, run.Moves[1]));
    }
}
