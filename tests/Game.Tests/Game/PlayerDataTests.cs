/*
 * Checks the player's stored values: their defaults, the launch and quit accounting with its
 * analytics events, the limits of the counters and what reaches the disk. Each test that touches
 * stored data starts a host, puts its own store in place with Store.Use and only then reads the
 * PlayerDataMgr singleton. Tests of events use a store in memory; tests of flushing and key names
 * use a file in a temporary directory. The store and the clock are shared static state, so tests
 * that open a file or change the clock put things back in a finally block.
 */
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests.Game;

public class PlayerDataTests
{
    /// <summary>
    /// A snapshot in sending order, limited to the design kind, so other analytics events cannot
    /// upset the exact lists compared below.
    /// </summary>
    static List<AnalyticsEvent> Design() => Analytics.RecentEvents.Where(e => e.Kind == "design").ToList();

    [Fact]
    public void A_fresh_install_has_the_defaults_and_the_first_launch_counts_session_0()
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        var data = Singleton<PlayerDataMgr>.Instance;
        Assert.Equal(1, data.MapLevel);
        Assert.Equal(0, data.Coin);
        Assert.Equal("You", data.Name);
        Assert.Equal(0, data.Session);

        // Read before the launch, so it is a lower bound for the time the launch stores.
        int before = TimeUtility.GetUnixTime();
        data.LaunchAccounting();
        var events = Design();
        Assert.Equal(new[] { "GameLaunched", "Session:0:Started" }, events.Select(e => e.Name));
        Assert.Equal(0f, events[0].Value);
        // The first run counts from 1970: whole minutes since then.
        Assert.InRange(events[1].Value, before / 60 - 1, before / 60 + 1);
        Assert.Equal(1, data.Session);
        Assert.InRange(data.SessionLaunchTime, before, before + 5);

        data.QuitAccounting();
        var quit = Design().Last();
        // Started used the number before counting, 0. The launch then raised the counter, so the
        // same run ends as session 1.
        Assert.Equal("Session:1:Played", quit.Name);
        Assert.InRange(quit.Value, 0f, 5f);
    }

    [Fact]
    public void The_second_launch_reports_whole_minutes_since_the_first()
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        var data = Singleton<PlayerDataMgr>.Instance;
        data.Session = 1;
        // 150 s is two and a half minutes, and the event must report 2: the part minute is
        // dropped. The half minute to spare also keeps a slow run from tipping it to 3.
        data.SessionLaunchTime = TimeUtility.GetUnixTime() - 150;
        data.LaunchAccounting();
        var started = Design().Single(e => e.Name.StartsWith("Session:", StringComparison.Ordinal));
        Assert.Equal("Session:1:Started", started.Name);
        Assert.Equal(2f, started.Value);
        Assert.Equal(2, data.Session);
    }

    [Fact]
    public void From_100_launches_on_no_session_event_is_sent_but_the_counters_go_on()
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        var data = Singleton<PlayerDataMgr>.Instance;
        data.Session = 100;
        // 5 serves as a marker: the current clock cannot give it, so a changed value below proves
        // the launch time was still written.
        data.SessionLaunchTime = 5;
        data.LaunchAccounting();
        data.QuitAccounting();
        Assert.Equal(new[] { "GameLaunched" }, Design().Select(e => e.Name));
        Assert.Equal(101, data.Session);
        Assert.NotEqual(5, data.SessionLaunchTime);
    }

    [Fact]
    public void Values_are_flushed_at_once_and_the_name_event_follows_the_stored_name()
    {
        var dir = Directory.CreateTempSubdirectory("td-data-");
        try
        {
            using var host = new HeadlessHost();
            var path = Path.Combine(dir.FullName, "store.db");
            Store.Use(KeyValueStore.Open(path));
            var data = Singleton<PlayerDataMgr>.Instance;
            string? seen = null;
            var listener = new EventListener();
            // The handler reads the name back from the data, so the event has to come after the
            // new name is stored.
            listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_NAME_CHANGE, _ => { seen = data.Name; return null; });
            data.MapLevel = 7;
            data.Coin = 1200;
            data.Name = "Ada";
            Assert.Equal("Ada", seen);
            Assert.False(Store.Current.HasUnflushedChanges);
            listener.Destroy();

            // Opened while the game's own store is still open, so only values already flushed to
            // the file can be seen. It is disposed at the end of the try block, before the
            // directory is deleted.
            using var reopened = KeyValueStore.Open(path);
            Assert.Equal(7, reopened.GetInt(PlayerDataMgr.PLAYER_MAP_LEVEL_KEY));
            Assert.Equal(1200, reopened.GetInt(PlayerDataMgr.PLAYER_COIN_KEY));
            Assert.Equal("Ada", reopened.GetString(PlayerDataMgr.PLAYER_NAME_KEY));
        }
        finally
        {
            // The store's file has to be closed before its directory can be removed.
            Store.Close();
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(true, "Session:4:Played")]
    [InlineData(false, null)]
    public void Quitting_the_loop_ends_only_a_session_this_run_counted(bool launched, string? ended)
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        var data = Singleton<PlayerDataMgr>.Instance;
        // Three earlier runs, the last one launched a day ago.
        data.Session = 3;
        // 86400 s is a whole day. Had the quit measured from this stored time, its value would lie
        // far outside the 0 to 5 accepted below.
        data.SessionLaunchTime = TimeUtility.GetUnixTime() - 86400;
        // Counting the launch raises 3 to 4, which gives Session:4:Played. Without it the counter
        // stays at 3 and quitting must send no such event.
        if (launched) data.LaunchAccounting();
        host.Step();
        // QuitAccounting is not called here; ending the loop has to bring it about.
        GameLoop.Quit();
        var played = Design().Where(e => e.Name.EndsWith(":Played", StringComparison.Ordinal)).ToList();
        if (ended is null)
        {
            // A run that never passed the boot has no launch of its own to measure from.
            Assert.Empty(played);
            Assert.Equal(3, data.Session);
        }
        else
        {
            var quit = Assert.Single(played);
            Assert.Equal(ended, quit.Name);
            Assert.InRange(quit.Value, 0f, 5f);
        }
    }

    [Fact]
    public void Launch_counters_stop_at_the_largest_number_instead_of_wrapping_round()
    {
        using var host = new HeadlessHost();
        Store.Use(KeyValueStore.InMemory());
        var data = Singleton<PlayerDataMgr>.Instance;
        // One more launch would wrap round to a negative number in plain int addition.
        data.Session = int.MaxValue;
        // The clock is static and shared with other tests, so it is kept here and restored even if
        // an assertion fails.
        var clock = TimeUtility.Clock;
        // A clock past the last second a signed 32-bit count of seconds since 1970 can hold (2038-01-19).
        TimeUtility.Clock = static () => new DateTime(2040, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        try
        {
            data.LaunchAccounting();
            Assert.Equal(int.MaxValue, data.Session);
            Assert.Equal(int.MaxValue, data.SessionLaunchTime);
            Assert.Equal(int.MaxValue, TimeUtility.GetUnixTime());
        }
        finally { TimeUtility.Clock = clock; }
    }

    /// <summary>
    /// The second row passes the top by 400 and is held at int.MaxValue. The fourth is held at the
    /// bottom in the same way, while -5 + 3 is in range and gives a plain -2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(int.MaxValue - 100, 500, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void Saturated_addition(int a, int b, int sum) => Assert.Equal(sum, PlayerDataMgr.AddSaturated(a, b));

    /// <summary>
    /// The middle row takes the first second past the limit, 2,147,483,648, one more than
    /// int.MaxValue. The last row's 4,291,747,200 still fits an unsigned 32-bit number, but a bare
    /// cast to int would turn it negative instead of holding it at the top.
    /// </summary>
    [Theory]
    [InlineData(1970, 0)]
    [InlineData(2038, int.MaxValue)]
    [InlineData(2106, int.MaxValue)]
    public void Unix_time_of_a_date_is_held_within_32_bits(int year, int expected) =>
        Assert.Equal(expected, TimeUtility.UnixTimeOf(year == 2038 ? new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc) : new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc)));

    /// <summary>Each setter on its own reaches the file: no write relies on a later one's flush.</summary>
    [Theory]
    [InlineData("MapLevel")]
    [InlineData("Coin")]
    [InlineData("Session")]
    [InlineData("SessionLaunchTime")]
    [InlineData("Name")]
    public void Every_value_is_flushed_by_its_own_write(string property)
    {
        var dir = Directory.CreateTempSubdirectory("td-data-");
        try
        {
            using var host = new HeadlessHost();
            Store.Use(KeyValueStore.Open(Path.Combine(dir.FullName, "store.db")));
            var data = Singleton<PlayerDataMgr>.Instance;
            // Each case writes one value that differs from the default. A new InlineData name
            // needs its own case here, since the check below looks only for pending changes and
            // would find none if nothing was written.
            switch (property)
            {
                case "MapLevel": data.MapLevel = 7; break;
                case "Coin": data.Coin = 1200; break;
                case "Session": data.Session = 3; break;
                case "SessionLaunchTime": data.SessionLaunchTime = 99; break;
                case "Name": data.Name = "Ada"; break;
            }
            Assert.False(Store.Current.HasUnflushedChanges, property + " was left unflushed");
        }
        finally
        {
            Store.Close();
            dir.Delete(true);
        }
    }

    /// <summary>The key names are what saved games already hold on disk: a renamed key would lose every old save's
    /// value without a word, so they are pinned here by their literal names, both ways.</summary>
    [Fact]
    public void Saved_games_keep_their_key_names()
    {
        var dir = Directory.CreateTempSubdirectory("td-data-");
        try
        {
            var path = Path.Combine(dir.FullName, "store.db");
            // Plays the part of an existing save. The block closes the file before the game opens
            // it.
            using (var old = KeyValueStore.Open(path))
            {
                old.SetInt("PLAYER_MAP_LEVEL_KEY", 12);
                old.SetInt("PLAYER_COIN_KEY", 5000);
                old.SetString("PLAYER_NAME_KEY", "Ada");
                old.SetInt("PLAYER_SESSION", 40);
                old.SetInt("PLAYER_SESSION_LAUNCH_TIME", 1_700_000_000);
            }
            using (var host = new HeadlessHost())
            {
                Store.Use(KeyValueStore.Open(path));
                var data = Singleton<PlayerDataMgr>.Instance;
                // Reading through the properties proves that each one looks under the literal key
                // written above.
                Assert.Equal((12, 5000, "Ada", 40, 1_700_000_000), (data.MapLevel, data.Coin, data.Name, data.Session, data.SessionLaunchTime));
                // A win raises the level by one, 12 to 13, and adds its coins, 5000 to 5300. With
                // the name and the launch below, all five values get rewritten.
                data.RecordWin(300);
                data.Name = "Bo";
                data.LaunchAccounting();
                // Closed before the file is opened again, so the checks read what is on disk.
                Store.Close();
            }
            using var disk = KeyValueStore.Open(path);
            // Still five entries: a value written under a new key would have added a sixth beside
            // the old one.
            Assert.Equal(5, disk.Count);
            Assert.Equal(13, disk.GetInt("PLAYER_MAP_LEVEL_KEY"));
            Assert.Equal(5300, disk.GetInt("PLAYER_COIN_KEY"));
            Assert.Equal("Bo", disk.GetString("PLAYER_NAME_KEY"));
            Assert.Equal(41, disk.GetInt("PLAYER_SESSION"));
            Assert.NotEqual(1_700_000_000, disk.GetInt("PLAYER_SESSION_LAUNCH_TIME"));
        }
        finally
        {
            // On the normal path this is a second Close, so Close must accept being called again.
            // It is needed here for a test that fails before reaching the first.
            Store.Close();
            dir.Delete(true);
        }
    }
}
