namespace Tabletop.Game.Tests.Game;

/// <summary>Past the authored levels the game draws from all of them but the first.</summary>
public class RandomLevelTests
{
    [Fact]
    public void Every_authored_level_but_the_first_is_drawn_and_nothing_else()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<int>();
        // 17 levels: in 2000 fair draws each one turns up with a certainty far beyond any test run.
        for (int i = 0; i < 2000; i++) seen.Add(MainGameMgr.DrawRandomLevel());
        Assert.Equal(Enumerable.Range(2, Consts.MainGame.TOTAL_LEVEL - 1), seen.Order());
        Assert.Equal(18, Consts.MainGame.TOTAL_LEVEL);
    }
}
