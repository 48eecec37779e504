/*
 * Checks how a CameraBrain picks a VirtualCamera and moves the real Camera to it: choice by
 * priority, cuts and blends, update moment, follow and look-at damping, destroyed objects and
 * screen positions. A test makes a host, then a brain, then views, and steps the host; the
 * camera's pose is read only after those frames have run. The host's frame length sets the clock,
 * so the expected blend weights and damping factors are worked out from it.
 */
namespace Tabletop.Engine.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so 0.25, 0.5 and 1 s fall on whole frames (2, 4
    /// and 8) with no rounding drift.
    /// </summary>
    const float Dt = 0.125f;

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Puts the camera and the brain on the same object. A blend of 0 turns each switch into a cut,
    /// which lets a test check a pose after a single step.
    /// </summary>
    static (Camera cam, CameraBrain brain) MakeBrain(CameraUpdateMode mode = CameraUpdateMode.AfterFrame, float blend = 1f)
    {
        var o = new SceneObject("Main Camera");
        var cam = o.AddComponent<Camera>();
        var brain = o.AddComponent<CameraBrain>();
        brain.UpdateMode = mode;
        brain.BlendTime = blend;
        return (cam, brain);
    }

    /// <summary>
    /// The priority is set after the component is added, so a view briefly exists with its default
    /// one. That does no harm here because the host is not stepped in between.
    /// </summary>
    static VirtualCamera MakeView(string name, Vector3 pos, int priority, float fov = 50f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void The_enabled_view_of_highest_priority_is_live_and_a_tie_goes_to_the_latest()
    {
        using var host = new HeadlessHost(Dt);
        var (cam, brain) = MakeBrain(blend: 0f);
        var low = MakeView("low", new Vector3(1, 0, 0), 5);
        var high = MakeView("high", new Vector3(2, 0, 0), 10, fov: 30f);
        host.Step();
        Assert.Same(high, brain.LiveCamera);
        Near(new Vector3(2, 0, 0), cam.Transform.Position);
        Assert.Equal(30f, cam.FieldOfView);

        high.Enabled = false;
        host.Step();
        Assert.Same(low, brain.LiveCamera);

        // Equal to low's priority of 5 but made later, so the tie goes to it while high is
        // disabled.
        var rival = MakeView("rival", new Vector3(3, 0, 0), 5);
        host.Step();
        Assert.Same(rival, brain.LiveCamera);

        // High is back with 10, yet low now has 99. The choice therefore has to follow priorities
        // changed at run time, not the order in which views were enabled.
        high.Enabled = true;
        low.Priority = 99;
        host.Step();
        Assert.Same(low, brain.LiveCamera);
        Near(new Vector3(1, 0, 0), cam.Transform.Position);
    }

    [Fact]
    public void The_first_view_is_a_cut_and_later_switches_blend_with_an_ease_in_out()
    {
        using var host = new HeadlessHost(Dt);
        var (cam, brain) = MakeBrain();
        var a = MakeView("a", Vector3.Zero, 10, fov: 40f);
        host.Step();
        Near(Vector3.Zero, cam.Transform.Position);
        // With no earlier view to blend from, the first one is taken at once even though the blend
        // time is 1 s.
        Assert.False(brain.IsBlending);

        var b = MakeView("b", new Vector3(8, 0, 0), 20, fov: 60f);
        // In-out-quad weights at 0.25, 0.5 and 1 s of a 1 s blend: 0.125, 0.5, 1.
        (float time, float weight)[] expected = [(0.25f, 0.125f), (0.5f, 0.5f), (1f, 1f)];
        // RunSeconds takes a duration, so the loop passes the gap since the last check and keeps
        // the running time here.
        float now = 0;
        foreach (var (time, weight) in expected)
        {
            host.RunSeconds(time - now);
            now = time;
            // At 0.25 s the weight 0.125 gives x = 8 * 0.125 = 1 and a field of view of 40 + 20 *
            // 0.125 = 42.5.
            Near(new Vector3(8 * weight, 0, 0), cam.Transform.Position);
            Assert.Equal(40f + 20f * weight, cam.FieldOfView, 3);
        }
        Assert.False(brain.IsBlending);
        Assert.Same(b, brain.LiveCamera);
        Assert.NotSame(a, brain.LiveCamera);
    }

    [Fact]
    public void A_blend_tracks_the_moving_outgoing_view_and_a_cut_short_blend_starts_from_where_the_camera_is()
    {
        using var host = new HeadlessHost(Dt);
        var (cam, brain) = MakeBrain();
        var a = MakeView("a", Vector3.Zero, 10);
        host.Step();
        var b = MakeView("b", new Vector3(0, 0, 8), 20);
        host.RunSeconds(0.5f);
        // Moving the outgoing view in mid-blend shows that its pose is read afresh, not stored
        // when the blend began.
        a.Transform.Position = new Vector3(4, 0, 0);
        host.Step(); // 0.625 s: weight 1 - (0.75²)/2
        // The weight is 0.71875, so the camera should stand at (1.125, 0, 5.75): 4 * 0.28125 on x
        // and 8 * 0.71875 on z.
        float w = 1f - 0.75f * 0.75f / 2f;
        Near(Vector3.Lerp(new Vector3(4, 0, 0), new Vector3(0, 0, 8), w), cam.Transform.Position);

        // Taken before the next switch, because the new blend must start from this mixed pose and
        // not from either view.
        var here = cam.Transform.Position;
        var c = MakeView("c", new Vector3(0, 10, 0), 30);
        // With b disabled as c takes over, a blend that started from b's own pose would make the
        // camera jump.
        b.Enabled = false;
        // One frame in, the weight is 2 * 0.125², so y has risen by only about 0.31 of its 10
        // units.
        host.Step(); // weight 0.03125 of a new blend from the frozen pose
        Near(Vector3.Lerp(here, new Vector3(0, 10, 0), 0.03125f), cam.Transform.Position);
        host.RunSeconds(1f);
        Near(new Vector3(0, 10, 0), cam.Transform.Position);
        Assert.Same(c, brain.LiveCamera);
    }

    [Theory]
    [InlineData(CameraUpdateMode.PhysicsStep, false, true)]
    [InlineData(CameraUpdateMode.AfterFrame, true, true)]
    public void The_update_moment_decides_when_the_camera_moves(CameraUpdateMode mode, bool movesInFirstFrame, bool movesInSecondFrame)
    {
        // 0.01 s frames: the first frame has no physics step, the second has one.
        using var host = new HeadlessHost(0.01f);
        var (cam, _) = MakeBrain(mode, blend: 0f);
        var target = new SceneObject("car").Transform;
        var view = MakeView("follow", Vector3.Zero, 10);
        view.Follow = target;
        view.FollowOffset = new Vector3(0, 2, -5);
        // The target moves before the first frame, so the goal is (1, 0, 0) plus the offset, (1,
        // 2, -5), and each check asks only whether the camera has arrived.
        target.Position = new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(movesInFirstFrame, Vector3.Distance(cam.Transform.Position, new Vector3(1, 2, -5)) < 1e-4f);
        host.Step();
        Assert.Equal(movesInSecondFrame, Vector3.Distance(cam.Transform.Position, new Vector3(1, 2, -5)) < 1e-4f);
    }

    [Fact]
    public void The_update_moment_can_be_switched_while_running()
    {
        using var host = new HeadlessHost(0.01f);
        var (cam, brain) = MakeBrain(CameraUpdateMode.PhysicsStep, blend: 0f);
        var view = MakeView("v", Vector3.Zero, 10);
        // Two frames are needed for one physics step at this frame length, so the brain has
        // already run in its first mode before the switch.
        host.Run(2);
        view.Transform.Position = new Vector3(0, 0, 3);
        brain.UpdateMode = CameraUpdateMode.AfterFrame;
        host.Step(); // no physics step in this frame, yet the camera follows
        Near(new Vector3(0, 0, 3), cam.Transform.Position);
    }

    /// <summary>
    /// The first frame places the view at its full offset without damping; otherwise a new view
    /// would drift in from wherever it was created. Later frames close part of the remaining gap.
    /// </summary>
    [Fact]
    public void Follow_snaps_on_enable_then_damps_and_look_at_faces_the_target()
    {
        using var host = new HeadlessHost(Dt);
        var (cam, _) = MakeBrain(blend: 0f);
        var target = new SceneObject("car").Transform;
        var view = MakeView("follow", Vector3.Zero, 10);
        view.Follow = target;
        view.FollowOffset = new Vector3(0, 3, -6);
        view.FollowDamping = 0.5f;
        view.LookAt = target;
        // Zero damping turns the view at once, so the forward direction can be checked exactly
        // against the damped position.
        view.LookDamping = 0f;
        host.Step();
        Near(new Vector3(0, 3, -6), cam.Transform.Position);
        Near(Vector3.Normalize(new Vector3(0, -3, 6)), cam.Transform.Forward);

        target.Position = new Vector3(0, 0, 10);
        host.Step();
        // The share of the gap closed in one frame: 1 - e^(-0.25), about 0.221. The 10 unit gap
        // shrinks by about 2.21, taking z from -6 to about -3.79.
        float k = 1f - MathF.Exp(-Dt / 0.5f);
        var expected = new Vector3(0, 3, -6 + 10 * k);
        Near(expected, cam.Transform.Position);
        Near(Vector3.Normalize(target.Position - expected), cam.Transform.Forward);
        // Ten seconds is twenty damping times, which leaves far less than the tolerance. The
        // camera ends at the target's z of 10 plus the offset of -6.
        host.RunSeconds(10f);
        Near(new Vector3(0, 3, 4), cam.Transform.Position);
    }

    [Fact]
    public void Destroyed_targets_and_views_leave_the_camera_where_it_is()
    {
        using var host = new HeadlessHost(Dt);
        using var log = Log.Capture();
        var (cam, brain) = MakeBrain(blend: 0f);
        var target = new SceneObject("car");
        var view = MakeView("follow", Vector3.Zero, 10);
        view.Follow = target.Transform;
        view.LookAt = target.Transform;
        target.Transform.Position = new Vector3(5, 0, 5);
        host.Step();
        var before = cam.Transform.Position;
        EngineObject.Destroy(target);
        // The view still exists but its Follow and LookAt targets are gone; it has to hold its
        // last pose and log nothing.
        host.Run(3);
        Near(before, cam.Transform.Position);
        EngineObject.Destroy(view.SceneObject);
        host.Run(3);
        // With no view left nothing is live, and the camera keeps its pose instead of returning to
        // the origin.
        Assert.Null(brain.LiveCamera);
        Near(before, cam.Transform.Position);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Screen_positions_come_from_the_rendering_camera()
    {
        using var host = new HeadlessHost(Dt, screenWidth: 800, screenHeight: 600);
        using var log = Log.Capture();
        var (cam, brain) = MakeBrain(blend: 0f);
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The origin lies straight ahead, so it maps to the middle of the 800 by 600 screen, and z
        // carries the distance of 10 from the camera. No frame is stepped first.
        var centre = brain.GetScreenPosition(Vector3.Zero);
        Assert.Equal(new Vector3(400, 300, 10), centre);
        Assert.True(brain.GetScreenPosition(new Vector3(1, 1, 0)) is { X: > 400, Y: > 300 });

        var lone = new SceneObject("no camera").AddComponent<CameraBrain>();
        Assert.Equal(Vector3.Zero, lone.GetScreenPosition(Vector3.One));
        // The same failing call again: the single warning expected below means it is reported
        // once, not per call.
        lone.GetScreenPosition(Vector3.One);
        Assert.Single(log.Of(LogLevel.Warning));
    }
}
