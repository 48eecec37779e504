/*
 * Checks how analytics events are recorded and when the service reports that it is ready. Event
 * tests send events through the static Analytics class, then compare the JSON lines at
 * Profile.AnalyticsPath, the captured log and RecentEvents. Readiness tests step a HeadlessHost
 * frame by frame and watch IsInitialized and the Initialized event. The profile and the analytics
 * state are static and shared, so Profile.Init must come before events that should reach a file,
 * and the profile is reset after each test.
 */
using System.Text.Json;

namespace Tabletop.Engine.Tests.Services;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so a profile set by
    /// one test is gone before the next. The test that runs without a profile depends on this.
    /// </summary>
    public void Dispose() => Profile.Reset();

    [Fact]
    public void Events_are_appended_as_JSON_lines_and_logged()
    {
        using var host = new HeadlessHost();
        using var tmp = new TempFolder();
        Profile.Init(Path.Combine(tmp.Path, "profile"));
        using var log = Log.Capture();
        // One second of slack on either side keeps the time check from failing on rounding in the
        // written timestamp.
        var before = DateTime.UtcNow.AddSeconds(-1);

        Analytics.ProgressionEvent(ProgressionStatus.Start, "Level 1");
        Analytics.ProgressionEvent(ProgressionStatus.Complete, "Level 1", 3);
        // The quote and the line break must be escaped in the JSON. A raw line break would split
        // this record in two and give five lines instead of four.
        Analytics.ProgressionEvent(ProgressionStatus.Fail, "Level \"2\"\n");
        Analytics.DesignEvent("Session:0:Started", 1234.5f);

        var lines = File.ReadAllLines(Profile.AnalyticsPath!);
        // One row per event, in the order sent. An omitted score is expected as 0, and 1234.5 is
        // exact in a float, so widening it to double still compares equal.
        var expected = new (string kind, string? status, string name, double value)[]
        {
            ("progression", "start", "Level 1", 0),
            ("progression", "complete", "Level 1", 3),
            ("progression", "fail", "Level \"2\"\n", 0),
            ("design", null, "Session:0:Started", 1234.5f),
        };
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var o = doc.RootElement;
            Assert.Equal(expected[i].kind, o.GetProperty("kind").GetString());
            // Design events carry no status, so a missing property is read as null to match the
            // expected row.
            Assert.Equal(expected[i].status, o.TryGetProperty("status", out var s) ? s.GetString() : null);
            Assert.Equal(expected[i].name, o.GetProperty("name").GetString());
            Assert.Equal(expected[i].value, o.GetProperty("value").GetDouble());
            var time = o.GetProperty("time").GetDateTime();
            // The parser gives the kind Utc only when the text ends in the UTC mark "Z", so this
            // also fixes the written format.
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
        }

        Assert.Equal(1, log.Count(LogLevel.Info, "[Analytics] - Progression start: \"Level 1\" (score 0)"));
        Assert.Equal(1, log.Count(LogLevel.Info, "[Analytics] - Design event: \"Session:0:Started\" = 1234.5"));
        Assert.Equal(4, Analytics.RecentEvents.Count);
        Assert.Equal(ProgressionStatus.Complete, Analytics.RecentEvents[1].Status);
    }

    [Fact]
    public void Non_finite_value_is_written_as_null()
    {
        using var host = new HeadlessHost();
        using var tmp = new TempFolder();
        Profile.Init(tmp.Path);
        using var log = Log.Capture();
        Analytics.DesignEvent("odd", float.NaN);
        // JSON has no NaN, so null stands in for it. The whole file parses as one document because
        // just one event was written.
        using var doc = JsonDocument.Parse(File.ReadAllText(Profile.AnalyticsPath!));
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("value").ValueKind);
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Without_profile_events_are_only_logged()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Analytics.DesignEvent("GameLaunched", 0);
        Assert.Equal(1, log.Count(LogLevel.Info, "[Analytics] - Design event: \"GameLaunched\" = 0"));
        Assert.Single(Analytics.RecentEvents);
    }

    [Fact]
    public void Write_failure_is_logged_once_and_never_thrown()
    {
        using var host = new HeadlessHost();
        using var tmp = new TempFolder();
        Profile.Init(tmp.Path);
        // A folder in the place of the file makes each append fail.
        Directory.CreateDirectory(Profile.AnalyticsPath!);
        using var log = Log.Capture();

        Analytics.DesignEvent("a", 1);
        Analytics.ProgressionEvent(ProgressionStatus.Start, "b");
        Analytics.DesignEvent("c", 2);

        // Three events fail to be written but leave one error, while each of them still gets its
        // own info line.
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(Profile.AnalyticsPath!, error.Message);
        Assert.Equal(3, log.Of(LogLevel.Info).Count());
    }

    /// <summary>
    /// The expected frames follow from 60 frames per second: 0.5 s gives frame 30 and 3 s gives
    /// frame 180. Zero and negative delays are both ready at the end of frame 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(3f, 180)]
    public void Initialize_reports_ready_at_the_end_of_a_frame_after_the_delay(float delay, int readyFrame)
    {
        using var host = new HeadlessHost();
        int calls = 0, frameSeen = -1;
        Analytics.Initialized += () => { calls++; frameSeen = Time.FrameCount; };

        Analytics.Initialize(delay);
        Assert.False(Analytics.IsInitialized);
        Assert.True(host.RunUntil(() => Analytics.IsInitialized, 400));
        Assert.Equal(readyFrame, frameSeen);
        Assert.Equal(readyFrame, Time.FrameCount);

        // A repeated call after the service is ready must not raise the event again. The three
        // extra frames give a wrong second notice time to show up.
        Analytics.Initialize();
        host.Run(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Initialize_during_a_frame_waits_for_the_next_one()
    {
        using var host = new HeadlessHost();
        host.Run(5);
        Analytics.Initialize();
        host.Step();
        Assert.True(Analytics.IsInitialized);

        // Requested inside frame 7: not ready before that frame has ended.
        GameLoop.Reset();
        host.Run(6);
        // The delayed call runs inside the next step, so the request is made while that frame is
        // under way and takes one frame more than the request made between frames above.
        Delayed.Call(0, () => Analytics.Initialize());
        host.Step();
        Assert.False(Analytics.IsInitialized);
        host.Step();
        Assert.True(Analytics.IsInitialized);
    }

    [Fact]
    [ExpectsLoggedException]
    public void Initialize_now_notifies_every_handler_even_if_one_throws()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        bool second = false;
        Analytics.Initialized += () => throw new InvalidOperationException("handler fault");
        // Registered after the throwing handler, so it runs only if the fault is contained. It
        // stores IsInitialized to show that the flag is already set when handlers are called.
        Analytics.Initialized += () => second = Analytics.IsInitialized;

        Analytics.InitializeNow();
        Assert.True(second);
        Assert.Contains(log.Of(LogLevel.Exception), e => e.Message.Contains("handler fault"));

        GameLoop.Reset();
        Assert.False(Analytics.IsInitialized);
        Assert.Empty(Analytics.RecentEvents);
    }
}
