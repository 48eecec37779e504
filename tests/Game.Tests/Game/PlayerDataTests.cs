using Tabletop.Engine;
using Xunit;
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests.Game;

public class PlayerDataTests
{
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
            listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_NAME_CHANGE, _ => { seen = data.Name; return null; });
            data.MapLevel = 7;
            data.Coin = 1200;
            data.Name = "Ada";
            Assert.Equal("Ada", seen);
            Assert.False(Store.Current.HasUnflushedChanges);
            listener.Destroy();

            using var reopened = KeyValueStore.Open(path);
            Assert.Equal(7, reopened.GetInt(PlayerDataMgr.PLAYER_MAP_LEVEL_KEY));
            Assert.Equal(1200, reopened.GetInt(PlayerDataMgr.PLAYER_COIN_KEY));
            Assert.Equal("Ada", reopened.GetString(PlayerDataMgr.PLAYER_NAME_KEY));
        }
        finally
        {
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
        data.SessionLaunchTime = TimeUtility.GetUnixTime() - 86400;
        if (launched) data.LaunchAccounting();
        host.Step();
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
        data.Session = int.MaxValue;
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

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(int.MaxValue - 100, 500, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void Saturated_addition(int a, int b, int sum) => Assert.Equal(sum, PlayerDataMgr.AddSaturated(a, b));

    [Theory]
    [InlineData(1970, 0)]
    [InlineData(2038, int.MaxValue)]
    [InlineData(2106, int.MaxValue)]
    public void Unix_time_of_a_date_is_held_within_32_bits(int year, int expected) =>
        Assert.Equal(expected, TimeUtility.UnixTimeOf(year == 2038 ? new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc) : new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
}
