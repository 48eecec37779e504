namespace Tabletop.Game.Tests.Game;

/// <summary>What the display shows during play: the level, this level's coins as they come, and the moves with the
/// winning one counted.</summary>
public class HudDuringPlayTests
{
    static MainHUD Hud(SessionFixture s) => (MainHUD)s.Windows.Loaded[Consts.UI.MainHUD];

    [Fact]
    public void The_level_and_its_coins_show_as_they_are_picked_up_and_the_winning_move_counts()
    {
        using var s = new SessionFixture(d => d.MapLevel = 1);
        s.Until(() => s.IsOpen(Consts.UI.MainHUD), 15f, "the display");
        var hud = Hud(s);
        Assert.Equal("LEVEL 1", hud.m_levelTxt!.Value);
        Assert.Equal("+0", hud.m_levelCoinTxt!.Value);
        s.TouchStart();
        // The stored solution: straight down the lane through the four coins, over the line.
        s.Launch(0.53f);
        int seen = 0;
        s.Until(() =>
        {
            int picked = s.Session.GetCoin;
            if (picked > seen)
            {
                seen = picked;
                Assert.Equal($"+{picked * Consts.MainGame.COIN_SCALE}", hud.m_levelCoinTxt.Value);
            }
            return s.Session.State == GameState.Finish;
        }, 20f, "the win");
        Assert.Equal(4, seen);
        Assert.Equal("1/5", s.MovesText);
        // Stars still go by the moves left before the winning one.
        s.Until(() => s.IsOpen(Consts.UI.FinishUI), 3f, "the finish screen");
        Assert.Equal(3, ((FinishUI)s.Windows.Loaded[Consts.UI.FinishUI]).Shown.Stars);
    }

    [Fact]
    public void A_debug_level_shows_its_own_number()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 7);
        s.Until(() => s.IsOpen(Consts.UI.MainHUD), 15f, "the display");
        Assert.Equal("LEVEL 7", Hud(s).m_levelTxt!.Value);
    }
}
