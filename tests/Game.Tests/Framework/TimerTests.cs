/*
 * Checks countdown timers run by the shared TimerManager, which a HeadlessHost drives with a fixed
 * frame time. A test adds BaseTimer objects, advances the host frame by frame, then reads what the
 * callbacks recorded and how many timers remain. The manager is a singleton read through the
 * Timers property, so a test fetches it only once its own host exists. Its first update comes a
 * frame after its creation, so tests that count exact passes step once before adding a timer.
 */
using Zelk;
using Zelk.Timer;

namespace Tabletop.Game.Tests.Framework;

public class TimerTests
{
    static TimerManager Timers => Singleton<TimerManager>.Instance;

    /// <summary>
    /// The firing pass is the first whose summed frame times reach the duration: at 0.3 a frame,
    /// three passes give 0.9 and the fourth gives 1.2, so a duration of 1 fires in pass 4. Zero and
    /// negative durations still wait for the first pass.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.75f, 0.25f, 3)]
    [InlineData(1f, 0.3f, 4)]
    [InlineData(0f, 0.25f, 1)]
    [InlineData(-1f, 0.25f, 1)]
    public void Timer_fires_once_in_the_pass_its_frame_times_reach_the_duration(float duration, float frame, int firingPass)
    {
        using var host = new HeadlessHost(frameDelta: frame);
        var timers = Timers;
        host.Step(); // the manager updates from the frame after it was created
        var fired = new List<int>();
        var data = new object();
        object? seen = null;
        timers.Add(new BaseTimer(duration, d => { fired.Add(Time.FrameCount); seen = d; }, data));
        int start = Time.FrameCount;
        // Three passes beyond the expected one would expose a second firing.
        host.Run(firingPass + 3);
        Assert.Equal(new[] { start + firingPass }, fired);
        Assert.Same(data, seen);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Timer_added_by_a_callback_counts_down_in_the_same_pass()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var timers = Timers;
        host.Step();
        var inner = new BaseTimer(1f, null);
        timers.Add(new BaseTimer(0.25f, _ => timers.Add(inner)));
        host.Step();
        // The outer timer fires in this pass and adds the inner one, which already loses this
        // frame's 0.25 of its 1 second. The 0.75 left takes the three frames below.
        Assert.Equal(0.75f, inner.Duration, 5);
        host.Run(3);
        Assert.True(inner.IsDone);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Timer_without_callback_is_done_and_removed_and_a_removed_timer_never_fires()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var timers = Timers;
        var silent = new BaseTimer(0.5f, null);
        bool fired = false;
        var removed = new BaseTimer(0.5f, _ => fired = true);
        timers.Add(silent);
        timers.Add(removed);
        timers.Remove(removed);
        host.Run(3);
        Assert.True(silent.IsDone);
        Assert.False(removed.IsDone);
        Assert.False(fired);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    [ExpectsLoggedException]
    public void A_throwing_callback_is_logged_and_the_other_timers_still_run()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var timers = Timers;
        bool second = false;
        // Both timers fall due in the same pass. The final count of zero shows that the throwing
        // timer is removed too, not kept for another try.
        timers.Add(new BaseTimer(0.5f, _ => throw new InvalidOperationException("boom")));
        timers.Add(new BaseTimer(0.5f, _ => second = true));
        using var log = Log.Capture();
        host.Run(3);
        Assert.True(second);
        Assert.True(log.Contains("boom"));
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Timers_keep_running_across_a_scene_load_and_an_idle_manager_allocates_nothing()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var timers = Timers;
        bool fired = false;
        timers.Add(new BaseTimer(1f, _ => fired = true));
        SceneManager.Register("Next", () => { });
        SceneManager.LoadSceneNow("Next");
        host.Run(4);
        Assert.True(fired);

        // The timer has fired by now, so these 100 frames measure the manager with nothing to
        // count down.
        Assert.Equal(0, Allocations.Steady(() => host.Run(100)));
    }
}
