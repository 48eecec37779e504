using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Game;

/// <summary>The save file going away under a running game, and saving that stops and starts: the player's progress
/// is kept and the top of the window says what is going on.</summary>
public class SavingTroubleTests
{
    // Rolls about 25 m down the first level's lane: through its coins and past the line at 24.
    const float FinishPower = 0.5f;

    static (int Level, int Coins) OnDisk(string path)
    {
        var copy = path + ".copy";
        File.Copy(path, copy, overwrite: true);
        try
        {
            using var store = KeyValueStore.Open(copy);
            return (store.GetInt("PLAYER_MAP_LEVEL_KEY", 1), store.GetInt("PLAYER_COIN_KEY", 0));
        }
        finally { File.Delete(copy); }
    }

    [Fact]
    public void A_save_file_deleted_mid_level_is_written_afresh_with_the_win()
    {
        Notices.Reset();
        using var s = new SessionFixture(d => { d.MapLevel = 1; d.Coin = 2700; });
        s.TouchStart();
        File.Delete(Profile.StorePath!);
        s.Launch(FinishPower);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        int credit = s.Session.GetCoin * Consts.MainGame.COIN_SCALE;
        Assert.Equal((2, 2700 + credit), OnDisk(Profile.StorePath!));
        Assert.Null(Notices.Current);
    }

    [Fact]
    public void Saving_that_stops_is_told_once_and_saving_again_is_told_too()
    {
        Notices.Reset();
        try
        {
            using var s = new SessionFixture();
            var notSaving = SaveNotices.Text(SaveNotices.NOT_SAVING);
            var again = SaveNotices.Text(SaveNotices.SAVING_AGAIN);
            Assert.False(string.IsNullOrWhiteSpace(notSaving));
            Assert.False(string.IsNullOrWhiteSpace(again));

            // The profile folder goes: not even a fresh file can be written.
            Directory.Delete(s.Dir, recursive: true);
            s.Data.Coin = 100;
            Assert.Equal(notSaving, Notices.Current);
            s.Data.Coin = 200;
            s.Data.MapLevel = 3;
            Assert.Equal(notSaving, Notices.Current);
            Assert.Equal(200, s.Data.Coin);

            Directory.CreateDirectory(s.Dir);
            s.Data.Coin = 300;
            Assert.Equal(again, Notices.Current);
            Assert.Equal((3, 300), OnDisk(Profile.StorePath!));
        }
        finally { Notices.Reset(); }
    }
}
