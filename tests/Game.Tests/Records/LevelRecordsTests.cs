/*
 * Checks the per-level win records that LevelRecords keeps as four keys per level in the key-value
 * store. Most tests start a headless host, install an empty in-memory store with Store.Use, submit
 * wins through LevelRecords.Submit and compare its result with what LevelRecords.Read gives
 * afterwards. The store is reached statically, so it has to be installed before anything is
 * written. The last test gets its record by playing a level in a session and reads it back from
 * the store's file.
 */
using Zelk;

namespace Tabletop.Game.Tests.Records;

public class LevelRecordsTests
{
    /// <summary>
    /// The two dates differ so that a later win overwriting the first-win date would show.
    /// </summary>
    static readonly DateTime Jan3 = new(2027, 1, 3, 11, 0, 0, DateTimeKind.Utc);
    static readonly DateTime Feb9 = new(2027, 2, 9, 8, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_store_of_today_reads_as_no_records_and_a_win_leaves_the_progress_keys_alone()
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.InMemory();
        Store.Use(store);
        var data = Singleton<PlayerDataMgr>.Instance;
        // These three assignments each put a key in the store just installed; they are the 3 in
        // the count checked below.
        data.MapLevel = 7;
        data.Coin = 1200;
        data.Name = "Ada";
        // Runs from 0 to one past the last level, so the numbers just outside the authored range
        // are read too.
        for (int level = 0; level <= Consts.MainGame.TOTAL_LEVEL + 1; level++)
        {
            var r = LevelRecords.Read(level);
            Assert.False(r.Won);
            Assert.Equal((0, 0, 0, ""), (r.Stars, r.Moves, r.Coins, r.FirstWon));
        }

        var result = LevelRecords.Submit(3, 2, 4, 5, Jan3);
        Assert.True(result.FirstWin);
        // A first win has no earlier record to beat, so it does not count as a new best.
        Assert.False(result.NewBest);
        Assert.Equal((7, 1200, "Ada"), (data.MapLevel, data.Coin, data.Name));
        // Only the four keys of level 3 were added, all under the prefix.
        Assert.Equal(3 + 4, store.Count);
        foreach (var field in new[] { "stars", "moves", "coins", "first_won" })
            Assert.True(store.HasKey($"records.level.3.{field}"));
        // The line of text leaves out the date, which is why the date is checked on its own.
        Assert.Equal("level=3 stars=2 moves=4 coins=5", LevelRecords.Line(LevelRecords.Read(3)));
        Assert.Equal("2027-01-03", LevelRecords.Read(3).FirstWon);
    }

    [Theory]
    // stars, moves, coins of a second win -> stored bests, and which of them fell
    [InlineData(3, 2, 6, 3, 2, 6, true, true, true)]
    [InlineData(1, 6, 1, 2, 4, 5, false, false, false)]
    [InlineData(2, 3, 5, 2, 3, 5, false, true, false)]
    [InlineData(3, 5, 2, 3, 4, 5, true, false, false)]
    [InlineData(1, 4, 9, 2, 4, 9, false, false, true)]
    public void A_later_win_keeps_the_best_of_each_and_the_first_date(int stars, int moves, int coins,
        int bestStars, int bestMoves, int bestCoins, bool moreStars, bool fewerMoves, bool moreCoins)
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        // The baseline for every row is 2 stars, 4 moves, 5 coins. A second win of 3, 5, 2 then
        // gives 3, 4, 5: more stars replace the old value, while 5 moves is worse than 4 and 2
        // coins fewer than 5.
        LevelRecords.Submit(5, 2, 4, 5, Jan3);
        var result = LevelRecords.Submit(5, stars, moves, coins, Feb9);
        Assert.Equal((bestStars, bestMoves, bestCoins), (result.Now.Stars, result.Now.Moves, result.Now.Coins));
        Assert.Equal((2, 4, 5), (result.Previous.Stars, result.Previous.Moves, result.Previous.Coins));
        Assert.Equal((moreStars, fewerMoves, moreCoins), (result.MoreStars, result.FewerMoves, result.MoreCoins));
        // Equalling a best is not beating it: 2 stars, 3 moves, 5 coins raises only FewerMoves,
        // and that one alone makes a new best.
        Assert.Equal(moreStars || fewerMoves || moreCoins, result.NewBest);
        Assert.False(result.FirstWin);
        // Read again from the store, since the result alone would not show what was saved; the
        // date is still that of the first win.
        var read = LevelRecords.Read(5);
        Assert.Equal((bestStars, bestMoves, bestCoins, "2027-01-03"), (read.Stars, read.Moves, read.Coins, read.FirstWon));
    }

    /// <summary>
    /// Each row has one value out of range: stars 0 or 4, moves 0 or -1, coins -5.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2)]
    [InlineData(4, 3, 2)]
    [InlineData(2, 0, 2)]
    [InlineData(2, -1, 2)]
    [InlineData(2, 3, -5)]
    public void Values_no_win_could_have_stored_read_as_no_record(int stars, int moves, int coins)
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        // Written straight to the store, because the point is values that did not come through
        // Submit.
        Store.SetInt("records.level.4.stars", stars);
        Store.SetInt("records.level.4.moves", moves);
        Store.SetInt("records.level.4.coins", coins);
        Assert.False(LevelRecords.Read(4).Won);
        // A win over a damaged record stores a sound one.
        var result = LevelRecords.Submit(4, 2, 3, 1, Jan3);
        // The damaged record counts as none, so this win is a first win and not a comparison with
        // the bad numbers.
        Assert.True(result.FirstWin);
        Assert.Equal((2, 3, 1), (LevelRecords.Read(4).Stars, LevelRecords.Read(4).Moves, LevelRecords.Read(4).Coins));
    }

    [Fact]
    public void Levels_outside_the_authored_ones_keep_no_records()
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.InMemory();
        Store.Use(store);
        foreach (int level in new[] { 0, -3, Consts.MainGame.TOTAL_LEVEL + 1, int.MaxValue })
            Assert.False(LevelRecords.Submit(level, 3, 1, 4, Jan3).Now.Won);
        // An empty store shows the submissions were dropped, not merely hidden when read.
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void A_won_level_stores_its_record_with_the_finishing_launch_counted_and_survives_a_reopen()
    {
        using var s = new SessionFixture();
        {
            s.TouchStart();
            s.Launch(0.1f);
            // The first move has to end before the second launch, which is the one that finishes
            // the level.
            s.UntilMoveEnds();
            s.Launch(0.5f);
            s.UntilMoveEnds();
            Assert.Equal(GameState.Finish, s.Session.State);
            var record = s.Session.LastRecord;
            Assert.True(record.FirstWin);
            Assert.Equal(1, record.Now.Level);
            // Two launches, one counted short of the line: four moves left of five, three stars.
            Assert.Equal((3, 2), (record.Now.Stars, record.Now.Moves));
            Assert.Equal(record.Now.Coins, s.Session.GetCoin);
            // The record is on disk with the level: a fresh store over the same file reads it back.
            Store.Close();
            Store.Use(KeyValueStore.Open(Profile.StorePath!));
            Assert.Equal(LevelRecords.Line(record.Now), LevelRecords.Line(LevelRecords.Read(1)));
            Assert.Equal(2, s.Data.MapLevel);
        }
    }
}
