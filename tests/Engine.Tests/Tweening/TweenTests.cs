/*
 * Checks the tween core on plain objects: easing, delays, loops, callbacks, killing, handles, bad
 * input and the value types it can interpolate. A test starts a tween with a getter, a setter, an
 * end value and a duration, adjusts it through the returned handle, then steps a HeadlessHost and
 * reads the field the setter writes. The start value is read from the target by the tween itself,
 * so it need not be passed. Times are chosen to fall on whole frames, which lets many results be
 * compared exactly or nearly so.
 */
namespace Tabletop.Engine.Tests.Tweening;

public class TweenTests
{
    // Binary-exact frame delta, so times like 1.5 s land on frame boundaries.
    const float Dt = 0.125f;

    /// <summary>
    /// A target that is no engine object. Its colour channels all differ, so a mix-up between them
    /// would show.
    /// </summary>
    sealed class Box
    {
        public float Value;
        public int Count;
        public Color Colour = new(0.2f, 0.4f, 0.6f, 1f);
    }

    /// <summary>
    /// Tweens Value from whatever it holds, 0 in a new Box, to the given end. The target is handed
    /// to the static lambdas as an argument, so they capture nothing.
    /// </summary>
    static Tween Value(Box b, float end, float duration) =>
        Tween.To(b, static b => b.Value, static (b, v) => b.Value = v, end, duration);

    /// <summary>
    /// The fractions follow from the usual formulas. OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375,
    /// and InOutCubic at 0.25 is 4 * 0.25 cubed = 0.0625. OutBack at 0.5 gives more than 1 because
    /// it overshoots before settling.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void A_running_tween_follows_its_ease(Ease ease, float seconds, float expectedFraction)
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        Value(box, 10f, 1f).SetEase(ease);
        host.RunSeconds(seconds);
        Assert.Equal(10f * expectedFraction, box.Value, 4);
        host.RunSeconds(1f - seconds);
        // Compared without tolerance: the last frame must land on the end value itself, not close
        // to it.
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Eases_start_at_0_end_at_1_and_back_eases_overshoot()
    {
        float outBackPeak = 0f, inBackLow = 0f;
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Progress beyond 1 is held at the end value.
            Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        }
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            outBackPeak = MathF.Max(outBackPeak, Easing.Evaluate(Ease.OutBack, t));
            inBackLow = MathF.Min(inBackLow, Easing.Evaluate(Ease.InBack, t));
        }
        // The back eases overshoot by about a tenth of the distance, OutBack above 1 and InBack
        // below 0.
        Assert.InRange(outBackPeak, 1.09f, 1.11f);
        Assert.InRange(inBackLow, -0.11f, -0.09f);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        Value(box, 1f, 1f);
        host.RunSeconds(0.5f);
        // OutQuad gives 1 - 0.5 * 0.5 = 0.75 at half time, where a linear ease would give 0.5.
        Assert.Equal(0.75f, box.Value, 5);
    }

    [Fact]
    public void Endless_yoyo_waits_its_delay_once()
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        Value(box, 1.2f, 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetDelay(1f);
        // (time, value): at the start until 1 s, up at 2 s, back at 3 s, up again at 4 s with no second delay.
        (float time, float value)[] expected = [(0.5f, 0f), (1f, 0f), (1.5f, 0.6f), (2f, 1.2f), (2.5f, 0.6f), (3f, 0f), (3.25f, 1.2f * 0.0625f), (4f, 1.2f)];
        float now = 0f;
        foreach (var (time, value) in expected)
        {
            host.RunSeconds(time - now);
            now = time;
            // The 3.25 s entry is the telling one: a quarter into the next rise the value is 1.2 *
            // 0.0625, whereas a repeated delay would hold it at 0.
            Assert.True(MathF.Abs(value - box.Value) < 1e-4f, $"at {time} s expected {value}, got {box.Value}");
        }
    }

    /// <summary>
    /// Three yoyo loops go up, down, up and end on 1; two end back on 0. A probe at 1.75 s is three
    /// quarters through the way down, hence 0.25. A loop count of 0 runs as a single loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 2.5f, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 3, 1.5f, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 1.75f, 0.25f, 0f)]
    [InlineData(LoopType.Restart, 0, 0.5f, 0.5f, 1f)]
    public void Finite_loops_run_their_count_and_end_where_the_last_loop_ends(LoopType type, int loops, float probe, float valueAtProbe, float final)
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        int completions = 0;
        var tween = Value(box, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        host.RunSeconds(probe);
        Assert.Equal(valueAtProbe, box.Value, 5);
        // Stops exactly one frame short of the end, so the next Step alone must complete the
        // tween. For three loops probed at 2.5 s that leaves 0.375 s, or three frames.
        host.RunSeconds(Math.Max(1, loops) - probe - Dt);
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);
        host.Step();
        Assert.Equal(final, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        // Running on shows that the completion callback is not called a second time.
        host.RunSeconds(1f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_long_frame_crosses_several_loops_and_keeps_the_remainder()
    {
        using var host = new HeadlessHost(0.25f);
        var box = new Box();
        Value(box, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        host.Step(); // 0.25 s = two loops and a half
        // A tween that dropped the time left over at a loop's end would show 0 or 1 here. The
        // tolerance is wider because 0.1 is not exact in binary.
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Fact]
    public void Completions_run_in_start_order_and_chained_tweens_start_next_frame()
    {
        using var host = new HeadlessHost(Dt);
        var a = new Box(); var b = new Box(); var c = new Box();
        var order = new List<string>();
        // Started ahead of the tween on a, so that the expected order is that of starting and not
        // of the names.
        Value(b, 1f, 0.5f).OnComplete(() => order.Add("b"));
        Value(a, 1f, 0.5f).OnComplete(() =>
        {
            order.Add("a");
            // Started from inside a completion callback. It does not advance in the frame that is
            // being processed, so c is still 0 after it and reaches 0.125 / 0.25 = 0.5 one frame
            // later.
            Value(c, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => order.Add("c"));
        });
        host.RunSeconds(0.5f);
        Assert.Equal(["b", "a"], order);
        Assert.Equal(0f, c.Value);
        host.Step();
        Assert.Equal(0.5f, c.Value, 5);
        host.Step();
        Assert.Equal(["b", "a", "c"], order);
    }

    /// <summary>
    /// At 0.25 s the value is a quarter of 2, which is 0.5. A plain kill leaves it there with no
    /// callback; a completing kill jumps to 2 and calls back once, even though the loops are
    /// endless.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 2f, 1)]
    public void Kill_by_target_stops_with_or_without_completing(bool complete, float valueAfter, int completions)
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box(); var other = new Box();
        int done = 0;
        var t = Value(box, 2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        Value(other, 1f, 1f);
        host.RunSeconds(0.25f);
        // Kill returns how many tweens it stopped, so the repeated call further down returns 0 and
        // must not complete anything again.
        Assert.Equal(1, Tween.Kill(box, complete));
        Assert.False(t.IsActive);
        Assert.Equal(valueAfter, box.Value, 5);
        Assert.Equal(completions, done);
        float otherBefore = other.Value;
        host.RunSeconds(0.5f);
        Assert.Equal(valueAfter, box.Value, 5);
        // Killing by target leaves tweens on other objects running.
        Assert.True(other.Value > otherBefore);
        Assert.Equal(0, Tween.Kill(box, complete));
        Assert.Equal(completions, done);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_first()
    {
        using var host = new HeadlessHost(Dt);
        var t = new SceneObject("flipper").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.TweenLocalRotate(new Vector3(0, 0, 90), 1f, RotateMode.LocalAxisAdd).SetDelay(5f);
        host.Step();
        // After one frame the tween is still inside its 5 s delay and has not begun to move. Its
        // end is relative to the start rotation, so completing it has to read that start first.
        t.KillTweens(complete: true);
        // The added turn stands on the right of the product, which applies it about the object's
        // own axes.
        var expected = Euler.ToQuaternion(0, 90, 0) * Euler.ToQuaternion(0, 0, 90);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        using var host = new HeadlessHost(Dt);
        var a = new Box(); var b = new Box();
        var first = Value(a, 1f, 0.25f);
        // The first tween lasts 0.25 s, so it is over by now and its slot can be taken by the next
        // one.
        host.RunSeconds(0.5f);
        var second = Value(b, 1f, 1f).SetEase(Ease.Linear);
        // Calls on the old handle are harmless no-ops. Had they reached the second tween, the kill
        // would have set b to 1 and ended it.
        first.SetEase(Ease.InBack).Kill(complete: true);
        Assert.True(second.IsActive);
        host.RunSeconds(0.5f);
        Assert.Equal(0.5f, b.Value, 5);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        using var host = new HeadlessHost(Dt);
        using var log = Log.Capture();
        var obj = new SceneObject("doomed");
        int done = 0;
        var t = obj.Transform.TweenLocalMoveY(5f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        host.RunSeconds(0.25f);
        EngineObject.Destroy(obj);
        host.RunSeconds(1f);
        Assert.False(t.IsActive);
        // Destruction is not completion, so OnComplete does not run.
        Assert.Equal(0, done);
        Assert.Equal(0, Tween.CountOf(obj.Transform));
        // Starting a tween on a destroyed object gives an inactive handle, and the check below
        // shows that it logs no problem either.
        Assert.False(obj.Transform.TweenMove(Vector3.One, 1f).IsActive);
        Assert.Empty(log.Problems);
    }

    [Fact]
    [ExpectsLoggedException]
    public void Bad_arguments_and_failing_setters_log_and_fall_back()
    {
        using var host = new HeadlessHost(Dt);
        using var log = Log.Capture();
        var box = new Box();
        // A null target, a null setter and a value type without interpolation, string, each give
        // an inactive handle and one error, three in all.
        Assert.False(Tween.To<Box, float>(null!, static b => b.Value, static (b, v) => b.Value = v, 1f, 1f).IsActive);
        Assert.False(Tween.To(box, static b => b.Value, null!, 1f, 1f).IsActive);
        Assert.False(Tween.To(box, static b => b.Value.ToString(), static (b, v) => { }, "x", 1f).IsActive);
        Assert.Equal(3, log.Of(LogLevel.Error).Count());

        // An invalid duration is logged and then acts like zero: the end value is written on the
        // next frame and the tween is over.
        var nan = Value(box, 1f, float.NaN);
        Assert.True(log.Contains("Invalid duration"));
        host.Step();
        Assert.False(nan.IsActive);
        Assert.Equal(1f, box.Value);

        // Endless loops of zero length could never use up a frame's time, so such a tween ends
        // after one frame instead.
        var endless = Value(box, 2f, 0f).SetLoops(-1);
        host.Step();
        Assert.False(endless.IsActive);

        var healthy = new Box();
        // The setter throws when the tween first runs. Only this tween is stopped; the healthy
        // one, started after it, keeps going in the same frames.
        var broken = Tween.To(box, static b => b.Value, static (b, v) => throw new InvalidOperationException("boom"), 5f, 1f);
        Value(healthy, 1f, 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        Assert.False(broken.IsActive);
        Assert.Equal(0.5f, healthy.Value, 5);
        Assert.True(log.Contains("failed and was stopped"));
    }

    [Fact]
    public void Integers_round_and_snapping_rounds_floats()
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        var seen = new List<int>();
        // OnUpdate runs after the setter, so the list holds the value just written in each frame.
        Tween.To(box, static b => b.Count, static (b, v) => b.Count = v, 100, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(box.Count));
        var snapped = new Box();
        Value(snapped, 10f, 1f).SetEase(Ease.Linear).SetSnapping(true);
        host.RunSeconds(0.375f);
        Assert.Equal(38, box.Count); // 37.5 rounds to even
        // Three frames of 0.125 s make 3.75, which snaps to 4.
        Assert.Equal(4f, snapped.Value);
        host.RunSeconds(1f);
        // The finishing frame also calls OnUpdate, so the exact end value is the last one seen.
        Assert.Equal(100, seen[^1]);
        // Rounding must not make the sequence step backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    sealed class Values
    {
        public Vector2 V2;
        public Vector3 V3 = new(2, 2, 2);
        public Vector4 V4;
        public Color C = Color.Black;
        public Quaternion Q = Quaternion.Identity;
    }

    [Fact]
    public void Every_built_in_value_type_interpolates()
    {
        using var host = new HeadlessHost(Dt);
        var v = new Values();
        Tween.To(v, static v => v.V2, static (v, x) => v.V2 = x, new Vector2(4, -2), 1f).SetEase(Ease.Linear);
        Tween.To(v, static v => v.V3, static (v, x) => v.V3 = x, new Vector3(4, 0, 2), 1f).SetEase(Ease.Linear);
        Tween.To(v, static v => v.V4, static (v, x) => v.V4 = x, new Vector4(1, 2, 3, 4), 1f).SetEase(Ease.Linear);
        // From opaque black to transparent white, colour rises while alpha falls, so all four
        // channels meet at 0.5 halfway.
        Tween.To(v, static v => v.C, static (v, x) => v.C = x, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        Tween.To(v, static v => v.Q, static (v, x) => v.Q = x, Euler.ToQuaternion(0, 90, 0), 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(2, -1), v.V2);
        Assert.Equal(new Vector3(3, 1, 2), v.V3);
        Assert.Equal(new Vector4(0.5f, 1, 1.5f, 2), v.V4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), v.C);
        Assert.Equal(45f, Euler.FromQuaternion(v.Q).Y, 2);
        // Tweens on the same object run side by side; starting one does not replace another.
        Assert.Equal(5, Tween.CountOf(v));
    }

    [Fact]
    public void Alpha_tweens_leave_the_colour_channels_alone()
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        Tween.ToAlpha(box, static b => b.Colour, static (b, c) => b.Colour = c, 0f, 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        // Another writer changes red midway. The tween must read the current colour each frame and
        // replace only its alpha, or red would fall back to 0.2.
        box.Colour = box.Colour with { R = 0.9f };
        host.RunSeconds(0.25f);
        // Alpha falls from 1 to 0 and three quarters of the time has passed.
        Assert.Equal(0.25f, box.Colour.A, 5);
        Assert.Equal(0.9f, box.Colour.R);
        Assert.Equal(0.4f, box.Colour.G);
    }

    [Fact]
    public void Tweens_run_on_scaled_time()
    {
        using var host = new HeadlessHost(Dt);
        var box = new Box();
        Value(box, 1f, 1f).SetEase(Ease.Linear);
        Time.TimeScale = 0.5f;
        // The host still runs a full second of frames, but each advances the tween by only half
        // its length, which leaves it at 0.5.
        host.RunSeconds(1f);
        Assert.Equal(0.5f, box.Value, 5);
        // A scale of zero holds the tween where it is without ending it.
        Time.TimeScale = 0f;
        host.RunSeconds(1f);
        Assert.Equal(0.5f, box.Value, 5);
    }
}
