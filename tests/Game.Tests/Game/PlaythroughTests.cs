namespace Tabletop.Game.Tests.Game;

/// <summary>Whole runs through the real boot and main scenes and level templates, played with the pointer.</summary>
public class PlaythroughTests
{
    // Rolls about 25 m on a flat table: past the first level's line at 24, short of its table's end at 34.
    const float FinishPower = 0.53f;
    const int Savings = 2700;

    [Fact]
    public void Boot_to_a_won_first_level_and_the_next_level_built_in_place()
    {
        // Coins from earlier runs: the win adds to them.
        using var s = new SessionFixture(d => d.Coin = Savings);
        // The logo fades in for 0.4 s and holds for 0.8 s, then the screen fades to black for 0.6 s: the main
        // scene is built when it is black.
        Assert.InRange(Time.UnscaledTime, 1.8f - 2 * SessionFixture.Dt, 1.8f + 3 * SessionFixture.Dt);
        Assert.True(LoadingTransitionMgr.Instance!.IsCovering);
        var session = s.Session;
        Assert.Equal(GameState.Init, session.State);
        Assert.Equal("MapLevel1", session.CurrentMap!.Name);
        Assert.True(session.HasPlayDebutAnim);
        Assert.False(s.IsOpen(Consts.UI.MapMoveUI));

        // The camera intro flies for 5 s before the banner comes in.
        s.Host.RunSeconds(4.5f);
        Assert.False(s.IsOpen(Consts.UI.MapMoveUI));
        s.Until(() => s.IsOpen(Consts.UI.MapMoveUI), 1f, "the banner");
        s.TouchStart();
        Assert.True(s.IsOpen(Consts.UI.MainHUD));
        Assert.Equal(0, session.CurrentTryCount);

        s.Launch(FinishPower);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, session.State);
        Assert.True(s.Car.Transform.Position.Z >= 23.5f, $"the car stopped at z = {s.Car.Transform.Position.Z}");
        Assert.True(session.GetCoin > 0, "the straight roll picks up the coins on the centre line");
        int coins = session.GetCoin;
        // Progress and the level's coins are stored at the finish; leaving the finish screen adds nothing.
        Assert.Equal(2, s.Data.MapLevel);
        Assert.Equal(Savings + coins * Consts.MainGame.COIN_SCALE, s.Data.Coin);

        var level1 = session.CurrentMap!.SceneObject;
        s.ClickFinishButton();
        var fade = LoadingTransitionMgr.Instance!;
        s.Until(() => fade.IsCovering, 1f, "the fade to black");
        s.Until(() => session.CurrentMap?.Name == "MapLevel2", 1f, "the next level");
        Assert.Same(session, MainGameMgr.Instance);
        s.Host.Step();
        Assert.False(level1.IsAlive);
        Assert.Equal(GameState.Init, session.State);
        Assert.Equal(0, session.GetCoin);
        Assert.Equal(Savings + coins * Consts.MainGame.COIN_SCALE, s.Data.Coin);
        s.Until(() => !fade.IsCovering, 1f, "the fade back in");
        // No camera intro the second time: the banner comes at once.
        s.Until(() => s.IsOpen(Consts.UI.MapMoveUI), 0.5f, "the second banner");

        Assert.Equal(new[]
        {
            "GameLaunched", "Session:0:Started", "start:Level 1", "complete:Level 1", "start:Level 2",
        }, s.AnalyticsNames());
        Assert.DoesNotContain(s.Log.Problems, e => e.Level >= LogLevel.Error);
    }
}
