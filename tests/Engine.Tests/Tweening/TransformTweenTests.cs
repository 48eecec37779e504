/*
 * Checks the tweens that move, turn, scale and lead a Transform along a path. Each test starts a
 * tween through an extension on the transform, lets a HeadlessHost step frames of fixed length,
 * and compares the pose at chosen moments with values worked out by hand. Most use linear easing,
 * so that elapsed time divided by duration is directly the fraction of the way covered. The last
 * test starts and runs many tweens again and again to show that a warmed-up system allocates
 * nothing.
 */
namespace Tabletop.Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// One eighth is exact in binary, so half a second is exactly four frames and no rounding error
    /// builds up.
    /// </summary>
    const float Dt = 0.125f;

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static Transform Make(string name, Vector3 pos = default)
    {
        var t = new SceneObject(name).Transform;
        t.Position = pos;
        return t;
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 0, so the midpoint is 0; plain
    /// interpolation of the numbers would give 180. The last row, 90 to 180, crosses no wrap and
    /// gives 135.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(300f, 60f, 0f)]
    [InlineData(90f, 180f, 135f)]
    public void Rotations_take_the_shortest_way_round(float fromYaw, float toYaw, float midYaw)
    {
        using var host = new HeadlessHost(Dt);
        var t = Make("spinner");
        t.EulerAngles = new Vector3(0, fromYaw, 0);
        t.TweenRotate(new Vector3(0, toYaw, 0), 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        // The difference goes through Euler.Signed so that a yaw just below 360 counts as close to
        // 0.
        Assert.True(MathF.Abs(Euler.Signed(t.EulerAngles.Y - midYaw)) < 0.01f, $"yaw {t.EulerAngles.Y}");
        host.RunSeconds(0.5f);
        Assert.True(MathF.Abs(Euler.Signed(t.EulerAngles.Y - toYaw)) < 0.01f);
    }

    [Fact]
    public void A_local_rotation_yoyo_swings_to_its_angle_and_back()
    {
        using var host = new HeadlessHost(Dt);
        var parent = Make("base");
        parent.EulerAngles = new Vector3(0, 45, 0);
        var arm = Make("arm");
        arm.SetParent(parent, false);
        // The parent's yaw of 45 would disturb the results if the tween worked on the world
        // rotation.
        arm.TweenLocalRotate(new Vector3(0, 0, -90), 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        host.RunSeconds(1f);
        // Minus 90 degrees is read back as 270.
        Assert.Equal(270f, arm.LocalEulerAngles.Z, 2);
        host.RunSeconds(1f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is near
        // 1 when two rotations match.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, arm.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Adding_360_about_local_x_flips_once_and_ends_where_it_began()
    {
        using var host = new HeadlessHost(Dt);
        var model = Make("model");
        model.LocalEulerAngles = new Vector3(0, 90, 0); // facing +X, so local X is world -Z
        var start = model.LocalRotation;
        // As a target rotation, 360 degrees equals the start and the shortest way would be no
        // motion at all. LocalAxisAdd keeps the full angle: 90 degrees after 0.25 s, 180 after 0.5
        // s.
        model.TweenLocalRotate(new Vector3(360, 0, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        host.RunSeconds(0.25f);
        // A quarter turn about local X pitches the nose down: forward goes to world -Y.
        Near(new Vector3(0, -1, 0), model.Forward);
        host.RunSeconds(0.25f);
        Near(new Vector3(-1, 0, 0), model.Forward);
        host.RunSeconds(0.5f);
        Assert.Equal(0, Tween.CountOf(model));
        Assert.True(MathF.Abs(Quaternion.Dot(start, model.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_others()
    {
        using var host = new HeadlessHost(Dt);
        var parent = Make("parent", new Vector3(0, 10, 0));
        var t = Make("child");
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(1, 0, 2);
        // The parent sits at height 10, so an end of 1.2 in local space differs clearly from 1.2
        // in world space.
        t.TweenLocalMoveY(1.2f, 1f).SetEase(Ease.Linear);
        var w = Make("world", new Vector3(5, 5, 5));
        w.TweenMoveX(-5f, 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        // Another writer changes X halfway. A tween that stored and wrote the whole vector would
        // put X back to 1.
        t.LocalPosition = t.LocalPosition with { X = 3 };
        host.RunSeconds(0.5f);
        Near(new Vector3(3, 1.2f, 2), t.LocalPosition);
        Near(new Vector3(-5, 5, 5), w.Position);
    }

    [Fact]
    public void Scale_tweens_reach_their_size()
    {
        using var host = new HeadlessHost(Dt);
        var t = Make("sticker");
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 1f).SetEase(Ease.OutBack);
        // Both tweens write Y. This one was started second and its value is the one that stands at
        // 0.5 s, where it ends on exactly 3.
        t.TweenScaleY(3f, 0.5f);
        host.RunSeconds(0.5f);
        Assert.True(t.LocalScale.X > 1f, "out-back overshoots");
        Assert.Equal(3f, t.LocalScale.Y);
        host.RunSeconds(0.5f);
        // With the Y tween over, the uniform tween still writes all three axes and brings Y back
        // to 1.
        Near(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_linear_path_moves_at_constant_speed_through_its_points()
    {
        using var host = new HeadlessHost(Dt);
        var t = Make("hand");
        Vector3[] points = [new(10, 0, 0), new(10, 0, 10)];
        // The path begins at the object's own position, here the origin. Two legs of 10 units in 2
        // s make 10 units per second, so 0.5 s gives X = 5.
        t.TweenPath(points, 2f, PathType.Linear).SetEase(Ease.Linear);
        (float time, Vector3 pos)[] expected = [(0.5f, new(5, 0, 0)), (1f, new(10, 0, 0)), (1.5f, new(10, 0, 5)), (2f, new(10, 0, 10))];
        float now = 0;
        foreach (var (time, pos) in expected)
        {
            // RunSeconds advances by a span, so the time already run is subtracted.
            host.RunSeconds(time - now);
            now = time;
            Near(pos, t.Position);
        }
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_every_point_and_bends_between_them()
    {
        var path = new TweenPath();
        Vector3[] points = [new(10, 0, 10), new(20, 0, 0)];
        path.Build(Vector3.Zero, points, PathType.CatmullRom, 20);
        Near(Vector3.Zero, path.Evaluate(0f));
        Near(new Vector3(20, 0, 0), path.Evaluate(1f));
        float best = float.MaxValue;
        Vector3 atQuarter = path.Evaluate(0.25f);
        // Searches for the closest approach in steps of 0.002. On a path a little over 28 units
        // long the samples lie about 0.06 apart on average, which is why the tolerance is 0.05 and
        // not tighter.
        for (float f = 0; f <= 1f; f += 0.002f) best = MathF.Min(best, Vector3.Distance(path.Evaluate(f), points[0]));
        Assert.True(best < 0.05f, $"closest approach to the middle point {best}");
        // Each chord spans 10 by 10 units, so it is the root of 200, about 14.14, long.
        Assert.True(path.Length > 2 * MathF.Sqrt(200f), "a curve is longer than its chords");
        // Off the chord from the start to the middle point: the curve bulges.
        var chordDir = Vector3.Normalize(points[0]);
        // Taking away the part along the chord leaves the sideways offset, which would be zero on
        // a straight leg.
        var off = atQuarter - Vector3.Dot(atQuarter, chordDir) * chordDir;
        Assert.True(off.Length() > 0.1f);
    }

    [Fact]
    public void A_closed_lap_faces_ahead_with_up_kept_up_and_restarts_each_loop()
    {
        // A frame of 1/64 s is exact in binary, and the odd-looking spans below are whole frames:
        // 2.46875 s is 158 of them and 0.53125 s is 34.
        using var host = new HeadlessHost(1f / 64f);
        var train = Make("train");
        // A 40 m square lap: +Z, +X, -Z, -X; look-ahead 0.01 is 0.4 m.
        Vector3[] lap = [new(0, 0, 10), new(10, 0, 10), new(10, 0, 0), new(0, 0, 0)];
        train.TweenPath(lap, 4f, PathType.Linear).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetLookAhead(0.01f);
        host.RunSeconds(0.5f);
        Near(new Vector3(0, 0, 5), train.Position);
        Near(Vector3.UnitZ, train.Forward);
        host.RunSeconds(1f);
        // At 10 m per second, 1.5 s is 15 m: the whole +Z leg and half of the +X leg.
        Near(new Vector3(5, 0, 10), train.Position);
        Near(Vector3.UnitX, train.Forward);
        Near(Vector3.UnitY, train.Up);
        host.RunSeconds(2.46875f); // 0.3125 m before the lap ends: the look-ahead wraps into the next lap's first leg
        Near(new Vector3(0.3125f, 0, 0), train.Position);
        // Of the 0.4 m look-ahead, 0.3125 m finishes this lap and 0.0875 m reaches into the first
        // leg. The train therefore faces from (0.3125, 0, 0) towards (0, 0, 0.0875).
        Near(Vector3.Normalize(new Vector3(-0.3125f, 0, 0.0875f)), train.Forward);
        Near(Vector3.UnitY, train.Up);
        host.RunSeconds(0.53125f); // half a second into the second lap
        Near(new Vector3(0, 0, 5), train.Position);
        Near(Vector3.UnitZ, train.Forward);
    }

    [Fact]
    public void An_open_path_keeps_facing_its_last_leg_at_the_end()
    {
        using var host = new HeadlessHost(Dt);
        var t = Make("runner");
        Vector3[] points = [new(0, 0, 10), new(10, 0, 10)];
        t.TweenPath(points, 1f).SetEase(Ease.Linear).SetLookAhead(0.01f);
        host.RunSeconds(1f);
        Near(new Vector3(10, 0, 10), t.Position);
        // No path is left to look ahead to, so the facing has to stay that of the last leg, from
        // (0, 0, 10) to (10, 0, 10).
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Side_view_paths_keep_their_depth_and_turn_about_z()
    {
        using var host = new HeadlessHost(Dt);
        var hand = Make("hand", new Vector3(0, 0, 3));
        Vector3[] points = [new(0, 10, 99)];
        hand.TweenPath(points, 1f, PathType.Linear, PathMode.Side2D).SetEase(Ease.Linear).SetLookAhead(0.01f);
        host.RunSeconds(0.5f);
        // The point's Z of 99 is ignored and the hand keeps its own depth of 3.
        Near(new Vector3(0, 5, 3), hand.Position);
        // In side view the right axis follows the travel, while forward stays on +Z.
        Near(Vector3.UnitY, hand.Right);
        Near(Vector3.UnitZ, hand.Forward);
    }

    [Fact]
    public void Path_points_are_copied_at_the_call_and_a_path_of_nothing_stays_put()
    {
        using var host = new HeadlessHost(Dt);
        using var log = Log.Capture();
        var t = Make("mover", new Vector3(1, 2, 3));
        var points = new List<Vector3> { new(1, 2, 13) };
        t.TweenPath(points, 1f).SetEase(Ease.Linear);
        // If the tween held on to the caller's list, it would now head for this point.
        points[0] = new Vector3(100, 100, 100);
        var still = Make("still", new Vector3(4, 4, 4));
        var empty = still.TweenPath(Array.Empty<Vector3>(), 0.5f);
        // A null path gives an inactive handle and the one logged error, without disturbing the
        // tween already running on the same transform. The empty path above logs nothing and
        // simply ends.
        Assert.False(t.TweenPath(null!, 1f).IsActive);
        Assert.Single(log.Of(LogLevel.Error));
        host.RunSeconds(1f);
        Near(new Vector3(1, 2, 13), t.Position);
        Near(new Vector3(4, 4, 4), still.Position);
        Assert.False(empty.IsActive);
    }

    [Fact]
    public void Starting_and_running_tweens_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost(1f / 60f);
        var roots = new Transform[8];
        for (int i = 0; i < roots.Length; i++) roots[i] = Make("t" + i);
        var lap = new List<Vector3> { new(0, 0, 5), new(5, 0, 5), new(0, 0, 0) };
        // The callback and the point list are made once, outside the round, so that the test's own
        // code does not add allocations to the measurement.
        Action done = static () => { };
        void Round()
        {
            foreach (var r in roots)
            {
                r.TweenLocalMoveY(1f, 0.2f).SetEase(Ease.InOutCubic).SetLoops(2, LoopType.Yoyo).OnComplete(done);
                r.TweenLocalRotate(new Vector3(360, 0, 0), 0.3f, RotateMode.LocalAxisAdd);
                r.TweenScale(2f, 0.1f).SetDelay(0.05f);
                r.TweenRotate(new Vector3(0, 90, 0), 0.2f);
            }
            roots[0].TweenPath(lap, 0.4f, PathType.CatmullRom).SetLookAhead(0.01f);
            // Thirty frames are half a second, longer than the longest tween here at 0.4 s, so
            // tweens from one round do not pile up into the next.
            host.Run(30);
            Tween.Kill(roots[1], complete: true);
        }
        // Two rounds run unmeasured, so that whatever is created on first use exists before
        // counting starts.
        Round(); Round();
        // Each round starts 33 tweens, four on each of 8 roots plus the path, which makes 660 over
        // the measured rounds.
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 20; i++) Round(); }));
    }
}
