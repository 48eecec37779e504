using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>A short soak through the real session: levels past the authored ones, stored solutions, deliberate
/// failures with their retries and drop-offs, with nothing left running or registered that a level start did not
/// have the first time.</summary>
public class SoakTests
{
    [Fact]
    public void Twenty_levels_past_the_last_authored_one_leave_nothing_behind()
    {
        var r = new Soak(levels: 20, seed: 3, startLevel: Consts.MainGame.TOTAL_LEVEL + 1).Run();
        Assert.True(r.Stopped is null, r.Stopped);
        Assert.Equal(20, r.Levels);
        Assert.Equal(20, r.Wins + r.Failures);
        Assert.True(r.Exceptions == 0, $"{r.Exceptions} exceptions logged: {string.Join(" | ", r.Problems)}");
        Assert.Equal(20, r.PastAuthored);
        Assert.True(r.PlannedFailures > 0, "seed 3 plans no deliberate failure; the soak would not test a retry");
        Assert.True(r.Failures >= r.PlannedFailures, $"{r.PlannedFailures} deliberate failures, only {r.Failures} losses");
        Assert.True(r.Retries >= r.PlannedFailures, $"{r.PlannedFailures} losses, {r.Retries} retries of the same level");
        Assert.True(r.Compared > 0, "no level started twice, so nothing was compared");
        Assert.True(!r.Grew, r.GrewAt);
    }
}
