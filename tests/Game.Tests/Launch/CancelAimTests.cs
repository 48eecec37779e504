namespace Tabletop.Game.Tests.Launch;

/// <summary>Cancelled aims in the real main scene: the moves allowed stay, and the hint on how to cancel shows once.</summary>
public class CancelAimTests
{
    static readonly Vector2 DragStart = new(640f, 420f);

    static MainHUD Hud(SessionFixture s) => (MainHUD)s.Windows.Loaded[Consts.UI.MainHUD];

    [Fact]
    public void Six_cancels_cost_no_move_and_the_hint_shows_during_the_first_aim_only()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        var launcher = s.Session.PlayerCtrl!;
        var start = s.Car.Transform.Position;
        for (int i = 0; i < 6; i++)
        {
            if (!s.Host.Input.Down)
            {
                s.Host.Input.Press(DragStart);
                s.Host.Step();
            }
            // Pulled back, then onto the car again (the marker goes), and let go; or cancelled at a strong pull.
            s.Host.Input.MoveTo(DragStart + new Vector2(60f, -150f));
            s.Host.Step();
            Assert.True(launcher.IsAiming);
            Assert.Equal(i == 0, Hud(s).CancelHintShown);
            if (i % 2 == 0) s.Host.Input.MoveTo(DragStart);
            else s.Host.Input.Secondary(true);
            s.Host.Step();
            s.Host.Input.Secondary(false).Release(DragStart);
            s.Host.Run(3);
            Assert.False(Hud(s).CancelHintShown);
        }
        s.Host.RunSeconds(2f);
        Assert.Equal(GameState.Play, s.Session.State);
        Assert.Equal(0, s.Session.CurrentTryCount);
        Assert.Equal("0/5", s.MovesText);
        Assert.True(Vector3.Distance(start, s.Car.Transform.Position) < 0.05f, "the car moved");
        Assert.DoesNotContain(EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, s.Events);
        // And a real pull still launches.
        s.Launch(0.3f);
    }
}
