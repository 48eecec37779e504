namespace Tabletop.Game.Tests.Fx;

/// <summary>The real main scene while the car rolls out of a full-power launch, with its sounds and effects on.</summary>
public class PlayFrameAllocationTests
{
    [Fact]
    public void A_rolling_frame_with_sound_and_effects_allocates_nothing()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        var sink = new HeadlessAudioSink();
        Audio.Sink = sink;
        s.TouchStart();
        s.Launch(1f);
        s.Host.Run(20);
        var juice = s.Car.GetComponent<CarJuice>()!;
        Assert.Equal(1, juice.Launches);
        Assert.True(sink.LoopVolume(GameAudio.ROLL) > 0f, "the roll is not sounding");
        long bytes = Allocations.Steady(() =>
        {
            for (int i = 0; i < 10; i++) s.Host.Step();
        });
        Assert.Equal(GameState.StartMove, s.Session.State);
        Assert.Equal(0, bytes);
    }
}
