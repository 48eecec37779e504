/*
 * Checks what depends on frames and game time: coroutines, delayed calls, scripted input, and the
 * replay of seeded random numbers. The host is stepped by hand and its constructor argument fixes
 * the length of a frame, so the tests can name the exact frame in which something happens.
 * Coroutines and callbacks leave their trace in a local list or counter, which is compared after a
 * known number of steps.
 */
using System.Collections;

namespace Tabletop.Engine.Tests.Core;

public class TimingTests
{
    /// <summary>
    /// Empty on purpose: a coroutine needs a behaviour to own it, and this one adds nothing of its
    /// own.
    /// </summary>
    sealed class Runner : Behaviour { }

    static IEnumerator Routine(List<string> log)
    {
        log.Add($"begin@{Time.FrameCount}");
        yield return null;
        log.Add($"next@{Time.FrameCount}");
        yield return new WaitFrames(3);
        log.Add($"frames@{Time.FrameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"seconds@{Time.FrameCount}");
        yield return WaitForEndOfFrame.Instance;
        log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void Coroutines_wait_frames_seconds_and_the_end_of_the_frame()
    {
        using var host = new HeadlessHost(0.1f);
        var runner = new SceneObject("r").AddComponent<Runner>();
        var log = new List<string>();
        host.Step(); // frame 1
        runner.StartCoroutine(Routine(log));
        host.Run(12);
        // The routine runs to its first yield inside StartCoroutine, still in frame 1. One frame
        // later is 2, three more make 5, and 0.5 s at 0.1 s a frame is five more, so 10. The end
        // of the frame comes within that same frame 10.
        Assert.Equal(new[] { "begin@1", "next@2", "frames@5", "seconds@10", "end@10" }, log);
    }

    [Fact]
    public void Coroutines_stop_with_their_owner()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("r").AddComponent<Runner>();
        int ticks = 0;
        runner.StartCoroutine(Forever());
        host.Run(3);
        runner.SceneObject.SetActive(false);
        // The routine has no end of its own, so the count can only stand still if switching off
        // the owner stopped it.
        int at = ticks;
        host.Run(3);
        Assert.Equal(at, ticks);
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Switching_off_and_on_in_one_frame_leaves_no_old_routine_running()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("r").AddComponent<Runner>();
        int ticks = 0;
        runner.StartCoroutine(Forever());
        host.Step();
        runner.SceneObject.SetActive(false);
        runner.SceneObject.SetActive(true);
        runner.StartCoroutine(Forever());
        // Read after the second start, which has already ticked once by running to its first
        // yield. Four frames then add 4; a surviving old routine would make it 8.
        int at = ticks;
        host.Run(4);
        Assert.Equal(at + 4, ticks);
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Delayed_calls_fire_once_after_scaled_time()
    {
        using var host = new HeadlessHost(0.1f);
        int fired = 0, frame = -1;
        Delayed.Call(0.8f, () => { fired++; frame = Time.FrameCount; });
        // Set after the call is scheduled, so the scale must act on a wait already under way. Each
        // frame now counts 0.05 s: 15 frames make 0.75 s, and the 16th reaches 0.8 s.
        Time.TimeScale = 0.5f;
        host.Run(15);
        Assert.Equal(0, fired);
        host.Run(2);
        Assert.Equal(1, fired);
        Assert.Equal(16, frame);
        // Ten more frames show that the call does not repeat.
        host.Run(10);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Seeded_random_replays()
    {
        GameRandom.Init(7);
        var a = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray();
        GameRandom.Init(7);
        var b = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        // With both ends equal there is nothing to choose from, and the bound itself comes back.
        Assert.Equal(3, GameRandom.Range(3, 3));
    }

    [Fact]
    public void Scripted_input_reports_press_hold_and_release_once_each()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Input.Press(new System.Numerics.Vector2(10, 20));
        host.Step(); seen.Add(State());
        host.Step(); seen.Add(State());
        // Both are queued before one step, so the release and the key press must show up in the
        // same frame, and be gone in the next.
        host.Input.Release().Tap(Key.Space);
        host.Step(); seen.Add(State());
        host.Step(); seen.Add(State());
        Assert.Equal(new[] { "pressed held", "held", "released space", "" }, seen);
        // Flags that are not set become null and are dropped, so the words keep this fixed order
        // with no gaps.
        static string State() => string.Join(' ', new[]
        {
            Input.PointerPressed ? "pressed" : null, Input.PointerHeld ? "held" : null,
            Input.PointerReleased ? "released" : null, Input.KeyPressed(Key.Space) ? "space" : null,
        }.Where(s => s is not null));
    }
}
