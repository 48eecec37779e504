using Zelk;
using Zelk.Event;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Game;

/// <summary>A won level is kept: its coins and the next level are stored together at the win, and nothing that
/// happens to the car afterwards counts a move or fails it.</summary>
public class WonLevelTests
{
    // Rolls about 25 m down the first level's lane: through its coins and past the line at 24.
    const float FinishPower = 0.5f;
    const int Savings = 5000;

    static int ActivePlayerCars() => Singleton<PoolManager>.Instance.GetAllObjs(Consts.Resource.PLAYER_VEHICLE).Count(o => o.ActiveSelf);

    /// <summary>What a later run would read: the store file as it is on disk now.</summary>
    static (int Level, int Coins) OnDisk()
    {
        var copy = Directory.CreateTempSubdirectory("td-won-").FullName;
        try
        {
            var path = Path.Combine(copy, "store.db");
            File.Copy(Profile.StorePath!, path);
            using var store = KeyValueStore.Open(path);
            return (store.GetInt("PLAYER_MAP_LEVEL_KEY", 1), store.GetInt("PLAYER_COIN_KEY", 0));
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    [Fact]
    public void The_coins_of_a_win_are_stored_with_the_level_at_the_win_and_credited_once()
    {
        using var s = new SessionFixture(d => d.Coin = Savings);
        s.TouchStart();
        s.Launch(FinishPower);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        int credit = s.Session.GetCoin * Consts.MainGame.COIN_SCALE;
        Assert.True(credit > 0, "the roll picked up no coin");
        // Quitting now, or a crash, keeps both: they are on disk before the finish screen opens.
        Assert.False(s.IsOpen(Consts.UI.FinishUI));
        Assert.Equal((2, Savings + credit), OnDisk());

        // The finish screen counts up this level's coins; leaving it credits nothing more.
        s.Until(() => s.IsOpen(Consts.UI.FinishUI), 1f, "the finish screen");
        Assert.Equal((true, credit, 3), ((FinishUI)s.Windows.Loaded[Consts.UI.FinishUI]).Shown);
        s.ClickFinishButton();
        s.Until(() => s.Session.CurrentMap?.Name == "MapLevel2", 3f, "the next level");
        Assert.Equal(Savings + credit, s.Data.Coin);
        Assert.Equal((2, Savings + credit), OnDisk());
    }

    [Fact]
    public void Coins_near_the_largest_total_stop_there_instead_of_wrapping_round()
    {
        using var s = new SessionFixture(d => d.Coin = int.MaxValue - 100);
        s.TouchStart();
        s.Launch(FinishPower);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        Assert.True(s.Session.GetCoin >= 2, $"the roll picked up {s.Session.GetCoin} coins");
        Assert.Equal(int.MaxValue, s.Data.Coin);
        Assert.Equal(2, s.Data.MapLevel);
    }

    public enum DropOffAt { SameFrameBeforeTheStop, SameFrameAfterTheStop, ALittleLater }

    [Theory]
    [InlineData(DropOffAt.SameFrameBeforeTheStop, 0)]
    [InlineData(DropOffAt.SameFrameAfterTheStop, 0)]
    [InlineData(DropOffAt.ALittleLater, 0)]
    [InlineData(DropOffAt.SameFrameBeforeTheStop, 4)]
    [InlineData(DropOffAt.SameFrameAfterTheStop, 4)]
    [InlineData(DropOffAt.ALittleLater, 4)]
    public void A_drop_off_report_after_or_with_the_win_counts_no_move_and_fails_nothing(DropOffAt when, int shortMoves)
    {
        using var s = new SessionFixture();
        s.TouchStart();
        for (int i = 0; i < shortMoves; i++)
        {
            s.Launch(0.1f);
            s.UntilMoveEnds();
        }
        var events = Singleton<EventManager>.Instance;
        var car = s.Car;
        void DropOff() => events.SendEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, car);
        // Handlers run by priority, the session's at 0: one above runs first, one below after it.
        var listener = new EventListener();
        try
        {
            if (when == DropOffAt.SameFrameBeforeTheStop) listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { DropOff(); return null; }, false, 10);
            if (when == DropOffAt.SameFrameAfterTheStop) listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { DropOff(); return null; }, false, -10);
            s.PlaceCar(s.Session.CurrentMap!.FinishObj!.Position.Z + 0.2f);
            s.Launch(SessionFixture.ShortestLaunch);
            s.UntilMoveEnds();
            Assert.Equal(GameState.Finish, s.Session.State);
            if (when == DropOffAt.ALittleLater)
            {
                s.Host.RunSeconds(0.3f);
                DropOff();
            }
            // Past the drop-off's 0.8 s and the finish screen's entrance.
            s.Host.RunSeconds(2.5f);
        }
        finally { listener.Destroy(); }

        Assert.Equal(GameState.Finish, s.Session.State);
        Assert.Equal(shortMoves, s.Session.CurrentTryCount);
        Assert.True(ActivePlayerCars() <= 1, "a new car was placed under the finish screen");
        var finish = (FinishUI)s.Windows.Loaded[Consts.UI.FinishUI];
        Assert.True(s.IsOpen(Consts.UI.FinishUI));
        Assert.True(finish.Shown.Win);
        Assert.Equal(new[] { "start:Level 1", "complete:Level 1" }, s.Progression());
        Assert.Equal(2, s.Data.MapLevel);
    }
}
