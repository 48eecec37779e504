namespace Tabletop.Game.Tests.Launch;

/// <summary>When a move has ended the car says it is ready, and a charge pressed just before counts.</summary>
public class ReadyCueTests
{
    /// <summary>Level 1, a short launch, played until it ends; returns the frame count at which play came back.</summary>
    static int FramesToReady(SessionFixture s, int pressSpaceAtFrame = -1)
    {
        s.TouchStart();
        s.Launch(0.2f);
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame == pressSpaceAtFrame) s.Host.Input.Tap(Key.Space).Hold(Key.Space, true);
            if (s.Session.State == GameState.Play) return frame;
            s.Host.Step();
        }
        throw new Xunit.Sdk.XunitException("the move did not end");
    }

    [Fact]
    public void The_car_ripples_and_glows_when_play_comes_back_and_an_aim_ends_it()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        FramesToReady(s);
        var cue = GameLoop.FindFirst<ReadyCue>()!;
        var outline = MainCamera.Instance!.Outliner!;
        s.Host.Step();
        Assert.True(cue.IsPlaying);
        var ripple = cue.Transform.Find("Ground/Ripple")!;
        Assert.True(ripple.SceneObject.ActiveInHierarchy);
        var car = s.Car.Transform.Position;
        Assert.InRange((cue.Transform.Position - car).Length(), 0f, 0.05f);
        float wide = outline.Width;
        s.Host.RunSeconds(0.3f);
        Assert.True(outline.Width < wide, "the outline did not settle");
        Assert.True(ripple.LocalScale.X > 1.2f, "the ring did not spread");
        s.Host.RunSeconds(0.6f);
        Assert.False(cue.IsPlaying);
        Assert.False(ripple.SceneObject.ActiveInHierarchy);
        Assert.True(outline.Width < wide * 0.6f);
    }

    [Theory]
    // frames before play comes back at 60 per second: 0.15 s counts, 0.5 s does not
    [InlineData(9, true)]
    [InlineData(30, false)]
    public void A_charge_pressed_just_before_the_car_is_ready_charges(int framesEarly, bool charges)
    {
        int ready;
        using (var probe = new SessionFixture(boot: false, debugLevel: 1)) ready = FramesToReady(probe);
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        Assert.Equal(ready, FramesToReady(s, ready - framesEarly));
        s.Host.Run(30);
        Assert.Equal(charges, s.Session.PlayerCtrl!.IsAiming);
        Assert.Equal(charges, s.Session.PlayerCtrl.Power > 0.3f);
    }
}
