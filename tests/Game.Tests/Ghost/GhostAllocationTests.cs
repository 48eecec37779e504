/*
 * Launches a car at full power while a sample ghost races it, then requires batches of ten frames
 * to report zero allocated bytes.
 */
namespace Tabletop.Game.Tests.Ghost;

/// <summary>The recorder and a driving ghost in the real main scene while the car rolls.</summary>
public class GhostAllocationTests
{
    [Fact]
    public void A_rolling_frame_that_records_and_drives_a_ghost_allocates_nothing()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        var ghosts = GhostMgr.Instance!;
        var rolling = GhostRunFormatTests.Sample(moves: 1, steps: 3000, level: 1);
        Assert.True(ghosts.Race(rolling));
        s.Launch(1f);
        s.Host.Run(20);
        Assert.True(ghosts.Recording && ghosts.RecordedLaunches == 1, "the launch is not being recorded");
        var ghostAt = ghosts.Ghost!.Transform.Position;
        long bytes = Allocations.Steady(() =>
        {
            for (int i = 0; i < 10; i++) s.Host.Step();
        });
        // Zero bytes would mean little over idle frames, so these two checks show that the move
        // was still running and the ghost had travelled during the measurement.
        Assert.Equal(GameState.StartMove, s.Session.State);
        Assert.True(Vector3.Distance(ghostAt, ghosts.Ghost.Transform.Position) > 0.1f, "the ghost is not driving");
        Assert.Equal(0, bytes);
    }
}
