namespace Tabletop.Game.Tests.Game;

/// <summary>The waits before play (the logo, the camera's fly-over, the level banner) end at a click, Enter, Space or
/// the pad's A, each in the state letting it run would leave, and the press that skips one skips nothing more.</summary>
public class SkipWaitsTests
{
    public enum Way { Click, Enter, Space, PadA }

    static void Press(SessionFixture s, Way way)
    {
        var input = s.Host.Input;
        switch (way)
        {
            case Way.Click: input.Press(new Vector2(640f, 420f)); s.Host.Step(); input.Release(); break;
            case Way.Enter: input.Tap(Key.Enter); s.Host.Step(); break;
            case Way.Space: input.Tap(Key.Space); s.Host.Step(); break;
            case Way.PadA: input.GamepadSouth(true); s.Host.Step(); input.GamepadSouth(false); break;
        }
    }

    [Theory]
    [InlineData(Way.Click)]
    [InlineData(Way.Enter)]
    [InlineData(Way.PadA)]
    public void The_logo_ends_at_a_press_and_the_game_goes_on_as_after_it(Way way)
    {
        using var s = new SessionFixture(waitForMainScene: false);
        var logo = GameLoop.FindFirst<Zelk.ZelkLogo>()!;
        s.Host.Run(10);
        Assert.False(LoadingTransitionMgr.Instance!.IsCovering);
        Press(s, way);
        s.Host.Step();
        Assert.True(LoadingTransitionMgr.Instance!.IsCovering, "the fade to the game did not start");
        Assert.Equal(1f, logo.Alpha);
        s.Until(() => MainGameMgr.Instance is not null, 2f, "the main scene");
    }

    /// <summary>The main scene on its first level with the fly-over (no title, no debug level).</summary>
    static SessionFixture FirstLevel() => new(boot: false);

    static Vector3 DebutCamera() => MainCamera.Instance!.DebutCameraAnim!.Transform.Position;

    [Theory]
    [InlineData(Way.Click)]
    [InlineData(Way.Space)]
    public void The_fly_over_and_then_the_banner_end_at_a_press_each_as_if_they_had_run(Way way)
    {
        Vector3 endOfFlyOver;
        using (var natural = FirstLevel())
        {
            natural.Until(() => natural.IsOpen(Consts.UI.MapMoveUI), 8f, "the banner after the fly-over");
            endOfFlyOver = DebutCamera();
        }

        using var s = FirstLevel();
        s.Host.RunSeconds(1f);
        Assert.False(s.IsOpen(Consts.UI.MapMoveUI));
        Press(s, way);
        // The fly-over is over: the camera where it ends, the banner coming in; the same press skipped nothing more.
        Assert.True(Vector3.Distance(endOfFlyOver, DebutCamera()) < 1e-3f, $"the camera stopped at {DebutCamera()}, the fly-over ends at {endOfFlyOver}");
        Assert.True(s.IsOpen(Consts.UI.MapMoveUI));
        var banner = (MapMoveUI)s.Windows.Loaded[Consts.UI.MapMoveUI];
        Assert.True(banner.IsRunning);
        s.Host.Run(5);
        Assert.True(banner.IsRunning);

        Press(s, way);
        Assert.False(banner.IsRunning);
        Assert.Contains(EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH, s.Events);
        // The banner's end opens the prompt; the press that skipped the banner does not also start play.
        s.Host.Run(3);
        Assert.True(s.IsOpen(Consts.UI.CommonStartUI));
        Assert.Equal(GameState.Init, s.Session.State);
        s.Host.Input.Release();
        s.TouchStart();
    }
}
