using Tabletop.Levels;
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>
/// Every level's stored solution, played through the real main scene with pointer drags: each launch comes to
/// rest where it is stored, and the last reaches the finish screen within the level's moves with the stored stars
/// and coins. A level change that breaks its solution fails here, naming the level and the launch.
/// </summary>
public class SolutionReplayTests
{
    [SolutionFact(1)] public void Level_1() => Replay(1);
    [SolutionFact(2)] public void Level_2() => Replay(2);
    [SolutionFact(3)] public void Level_3() => Replay(3);
    [SolutionFact(4)] public void Level_4() => Replay(4);
    [SolutionFact(5)] public void Level_5() => Replay(5);
    [SolutionFact(6)] public void Level_6() => Replay(6);
    [SolutionFact(7)] public void Level_7() => Replay(7);
    [SolutionFact(8)] public void Level_8() => Replay(8);
    [SolutionFact(9)] public void Level_9() => Replay(9);
    [SolutionFact(10)] public void Level_10() => Replay(10);
    [SolutionFact(11)] public void Level_11() => Replay(11);
    [SolutionFact(12)] public void Level_12() => Replay(12);
    [SolutionFact(13)] public void Level_13() => Replay(13);
    [SolutionFact(14)] public void Level_14() => Replay(14);
    [SolutionFact(15)] public void Level_15() => Replay(15);
    [SolutionFact(16)] public void Level_16() => Replay(16);
    [SolutionFact(17)] public void Level_17() => Replay(17);
    [SolutionFact(18)] public void Level_18() => Replay(18);

    // The attract mode and a player's finger never launch on the solver's exact frame, and level 11's rising
    // obstacles move from the level's start: its solution must still win with every launch a little late.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Level_11_still_wins_with_every_launch_late(int frames)
    {
        LevelSolution? solution;
        // The level's content is there while a player has it open.
        using (var player = LevelPlayer.Start(11, out var error))
        {
            Assert.True(player is not null, $"level 11: {error}");
            solution = LevelSolution.Load(11);
        }
        Assert.True(solution is not null, "level 11: the stored solution does not load");
        var run = LevelPlayer.Play(11, solution.Launches.Select(l => (l.Heading, l.Power)).ToList(), frames, waits: solution.Waits);
        Assert.True(run.Error is null, run.Error);
        Assert.True(run.Won && run.Moves.Count == solution.Moves,
            $"level 11, every launch {frames} frames late: {string.Join(", ", run.Moves.Select(m => $"{m.End} at {m.Rest}"))}");
    }

    static void Replay(int level)
    {
        using var log = Log.Capture();
        using var player = LevelPlayer.Start(level, out var error);
        Assert.True(player is not null, $"level {level}: {error}");
        var solution = LevelSolution.Load(level);
        Assert.True(solution is not null, $"level {level}: the stored solution does not load: {string.Join("; ", log.Entries.Select(e => e.Message))}");

        int tryMove = player.Session.TryCount;
        // Par is the stored solution's moves: it must leave a move spare.
        Assert.True(solution.Moves <= tryMove - 1, $"level {level}: par is {solution.Moves} moves, more than TryMove - 1 = {tryMove - 1}");
        for (int i = 0; i < solution.Launches.Count; i++)
        {
            var stored = solution.Launches[i];
            player.Hold(stored.Wait);
            var r = player.Launch(stored.Heading, stored.Power);
            var diverged = SolutionCheck.Divergence(solution, i, r);
            Assert.True(diverged is null, diverged);
        }

        Assert.True(player.FinishScreen is not null, $"level {level}: the finish screen did not open");
        var (win, coinsShown, stars) = player.FinishScreen.Value;
        Assert.True(win, $"level {level}: the finish screen shows a loss");
        Assert.Equal((solution.Stars, solution.Coins * Consts.MainGame.COIN_SCALE), (stars, coinsShown));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
