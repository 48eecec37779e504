using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>
/// The curve's promises, played through the real session: the first six levels are won at par with three stars
/// by a first launch that forgives a player's aim anywhere within 1.5 degrees either way, and from level 4 on a level cannot be
/// won by launching straight ahead at full power on every move.
/// </summary>
public class ParTests
{
    const float AimSlack = 1.5f;
    // The whole range, not only its ends: a knife-edge gap inside it would let a near-perfect aim miss.
    static readonly float[] AimOffsets = { -AimSlack, -1f, -0.5f, 0.5f, 1f, AimSlack };

    [SolutionFact(1)] public void Level_1_forgives_the_first_aim() => ForgivingAtPar(1);
    [SolutionFact(2)] public void Level_2_forgives_the_first_aim() => ForgivingAtPar(2);
    [SolutionFact(3)] public void Level_3_forgives_the_first_aim() => ForgivingAtPar(3);
    [SolutionFact(4)] public void Level_4_forgives_the_first_aim() => ForgivingAtPar(4);
    [SolutionFact(5)] public void Level_5_forgives_the_first_aim() => ForgivingAtPar(5);
    [SolutionFact(6)] public void Level_6_forgives_the_first_aim() => ForgivingAtPar(6);

    static void ForgivingAtPar(int level)
    {
        var solution = LoadSolution(level);
        Assert.True(solution.Stars == 3, $"level {level}: par ({solution.Moves} moves) gives {solution.Stars} stars, not 3");
        foreach (float slack in AimOffsets)
        {
            var launches = solution.Launches.Select(l => (l.Heading, l.Power)).ToList();
            launches[0] = (launches[0].Heading + slack, launches[0].Power);
            var run = LevelPlayer.Play(level, launches, waits: solution.Waits);
            Assert.True(run.Error is null, $"level {level}: {run.Error}");
            string what = $"level {level} with the first heading {launches[0].Heading} ({slack:+0.0;-0.0} degrees)";
            Assert.True(run.Won, $"{what}: ended {run.Last?.End} after {run.Moves.Count} launches instead of winning");
            Assert.True(run.Moves.Count == solution.Moves, $"{what}: won in {run.Moves.Count} moves, par is {solution.Moves}");
            Assert.True(run.FinishScreen?.Stars == 3, $"{what}: {run.FinishScreen?.Stars} stars, not 3");
        }
    }

    [LevelFact(4)] public void Level_4_is_not_won_straight_at_full_power() => NotWonStraight(4);
    [LevelFact(5)] public void Level_5_is_not_won_straight_at_full_power() => NotWonStraight(5);
    [LevelFact(6)] public void Level_6_is_not_won_straight_at_full_power() => NotWonStraight(6);
    [LevelFact(7)] public void Level_7_is_not_won_straight_at_full_power() => NotWonStraight(7);
    [LevelFact(8)] public void Level_8_is_not_won_straight_at_full_power() => NotWonStraight(8);
    [LevelFact(9)] public void Level_9_is_not_won_straight_at_full_power() => NotWonStraight(9);
    [LevelFact(10)] public void Level_10_is_not_won_straight_at_full_power() => NotWonStraight(10);
    [LevelFact(11)] public void Level_11_is_not_won_straight_at_full_power() => NotWonStraight(11);
    [LevelFact(12)] public void Level_12_is_not_won_straight_at_full_power() => NotWonStraight(12);
    [LevelFact(13)] public void Level_13_is_not_won_straight_at_full_power() => NotWonStraight(13);
    [LevelFact(14)] public void Level_14_is_not_won_straight_at_full_power() => NotWonStraight(14);
    [LevelFact(15)] public void Level_15_is_not_won_straight_at_full_power() => NotWonStraight(15);
    [LevelFact(16)] public void Level_16_is_not_won_straight_at_full_power() => NotWonStraight(16);
    [LevelFact(17)] public void Level_17_is_not_won_straight_at_full_power() => NotWonStraight(17);
    [LevelFact(18)] public void Level_18_is_not_won_straight_at_full_power() => NotWonStraight(18);

    static void NotWonStraight(int level)
    {
        // Enough launches for any level; the session ends the run when the moves are used up.
        var launches = Enumerable.Repeat((0f, 1f), 30).ToList();
        var run = LevelPlayer.Play(level, launches);
        Assert.True(run.Error is null, $"level {level}: {run.Error}");
        Assert.True(run.Moves.Count > 0 && run.Last!.Value.End != MoveEnd.Stuck, $"level {level}: a straight full-power move did not end");
        Assert.True(!run.Won, $"level {level} is won by {run.Moves.Count} straight full-power launches");
        Assert.True(run.Last!.Value.End == MoveEnd.Lost && run.Moves.Count == run.TryMove,
            $"level {level}: after {run.Moves.Count} of {run.TryMove} launches the level ended {run.Last.Value.End}, not lost");
    }

    static LevelSolution LoadSolution(int level)
    {
        using var content = new LaunchFixture.ContentScope();
        return LevelSolution.Load(level) ?? throw new Xunit.Sdk.XunitException($"level {level}: the stored solution does not load");
    }
}
