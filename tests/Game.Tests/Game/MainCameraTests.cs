/*
 * Builds a camera rig from bare scene objects and checks how MainCamera switches between its
 * intro, game and fall views. Build wires three virtual cameras, a brain and an outline effect
 * into MainCamera through Configure. The tests then call MainCamera's methods and read the result
 * from the parts, stepping the host where the brain has to pick its live camera. Build creates
 * scene objects, so each test makes its HeadlessHost first.
 */
namespace Tabletop.Game.Tests.Game;

public class MainCameraTests
{
    /// <summary>
    /// Keeps direct references to the parts, so a test can read what MainCamera did to each of
    /// them.
    /// </summary>
    sealed class Rig
    {
        public MainCamera Main = null!;
        public Tabletop.Engine.Camera Cam = null!;
        public CameraBrain Brain = null!;
        public OutlineEffect Outline = null!;
        public VirtualCamera Game = null!, Debut = null!, Fall = null!;
    }

    static VirtualCamera View(string name, int priority)
    {
        var v = new SceneObject(name).AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    static Rig Build()
    {
        var r = new Rig();
        var camObj = new SceneObject("Main Camera");
        r.Cam = camObj.AddComponent<Tabletop.Engine.Camera>();
        r.Brain = camObj.AddComponent<CameraBrain>();
        r.Outline = camObj.AddComponent<OutlineEffect>();
        r.Outline.Enabled = false;
        // Among enabled views the highest priority goes live: the intro at 30 hides the game view
        // at 10. The fall view at 20 starts disabled and so takes no part until it is played.
        r.Game = View("Game Cam", 10);
        r.Debut = View("Debut Cam", 30);
        r.Fall = View("Fall Cam", 20);
        r.Fall.Enabled = false;
        r.Main = new SceneObject("Camera Rig").AddComponent<MainCamera>();
        r.Main.Configure(r.Cam, r.Brain, r.Outline, r.Game, r.Debut, r.Fall);
        return r;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row is the target's yaw and position, then the expected camera position: 20 ahead, 7 to
    /// the right and 6 up in the target's own frame. With yaw 90 at (10, 0, 30), ahead is +X and
    /// right is -Z, which gives (30, 6, 23).
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 30f, 17f, 6f, 50f)]   // facing +Z, right = +X
    [InlineData(90f, 10f, 0f, 30f, 30f, 6f, 23f)]  // facing +X, right = -Z
    [InlineData(180f, 0f, 2f, 0f, -7f, 8f, -20f)]  // facing -Z, right = -X
    public void The_fall_view_stands_ahead_right_and_above_the_target_and_looks_at_it(float yaw, float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var r = Build();
        // Set to the other mode first, so the PhysicsStep checked at the end must come from
        // PlayFallCamera.
        r.Brain.UpdateMode = CameraUpdateMode.AfterFrame;
        var car = new SceneObject("car").Transform;
        car.Position = new Vector3(x, y, z);
        car.EulerAngles = new Vector3(0, yaw, 0);
        r.Main.PlayFallCamera(car);
        // No frame has run since the call, so the view must be placed and turned within
        // PlayFallCamera itself.
        Near(new Vector3(ex, ey, ez), r.Fall.Transform.Position);
        Near(Vector3.Normalize(car.Position - r.Fall.Transform.Position), r.Fall.Transform.Forward);
        Assert.True(r.Fall.Enabled);
        Assert.Same(car, r.Fall.LookAt);
        Assert.Equal(CameraUpdateMode.PhysicsStep, r.Brain.UpdateMode);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TransferToGameCam_turns_the_other_views_off_and_the_game_view_to_priority_1(bool fallOn, bool debutOn)
    {
        using var host = new HeadlessHost();
        var r = Build();
        r.Fall.Enabled = fallOn;
        r.Debut.Enabled = debutOn;
        r.Brain.UpdateMode = CameraUpdateMode.AfterFrame;
        r.Main.TransferToGameCam();
        Assert.False(r.Fall.Enabled);
        Assert.False(r.Debut.Enabled);
        Assert.True(r.Game.Enabled);
        // The game view drops from 10 to 1 and still goes live, because the other two are off. A
        // fall view at 20 can then outrank it as soon as it is enabled.
        Assert.Equal(1, r.Game.Priority);
        Assert.Equal(CameraUpdateMode.PhysicsStep, r.Brain.UpdateMode);
        // The brain picks its live camera while frames run, so LiveCamera is read only after some.
        host.Run(3);
        Assert.Same(r.Game, r.Brain.LiveCamera);
    }

    [Fact]
    public void The_views_hand_over_intro_then_game_then_fall_then_game()
    {
        using var host = new HeadlessHost();
        var r = Build();
        var car = new SceneObject("car").Transform;
        r.Main.SetTarget(car);
        // This mode lasts until TransferToGameCam, which sets PhysicsStep again.
        r.Main.ChangeCameraUpdateType(CameraUpdateMode.AfterFrame);
        host.Step();
        Assert.Same(r.Debut, r.Brain.LiveCamera);
        r.Main.TransferToGameCam();
        host.Step();
        Assert.Same(r.Game, r.Brain.LiveCamera);
        r.Main.PlayFallCamera(car);
        host.Step();
        // The fall view wins by priority, 20 against 1, while the game view stays enabled
        // underneath.
        Assert.Same(r.Fall, r.Brain.LiveCamera);
        r.Main.TransferToGameCam();
        host.Step();
        Assert.Same(r.Game, r.Brain.LiveCamera);
    }

    [Fact]
    public void SetTarget_sets_the_follow_and_look_targets_and_the_outlined_object()
    {
        using var host = new HeadlessHost();
        var r = Build();
        var first = new SceneObject("car 1").Transform;
        var second = new SceneObject("car 2").Transform;
        r.Main.SetTarget(first);
        // The second call must replace the first target; the outline list below may hold just the
        // new car.
        r.Main.SetTarget(second);
        Assert.Same(second, r.Game.Follow);
        Assert.Same(second, r.Debut.LookAt);
        Assert.Equal([second.SceneObject], r.Outline.Targets);

        r.Main.StartOutline();
        Assert.True(r.Outline.Enabled);
        r.Main.StopOutline();
        Assert.False(r.Outline.Enabled);
    }

    [Fact]
    public void Instance_is_the_live_rig_and_screen_positions_use_the_rendering_camera()
    {
        using var host = new HeadlessHost();
        var r = Build();
        Assert.Same(r.Main, MainCamera.Instance);
        Assert.Same(r.Cam, r.Main.Camera);
        Assert.Same(r.Debut, r.Main.DebutCameraAnim);
        // Puts the point 15 units in front of the camera, so it has an ordinary screen position.
        r.Cam.Transform.Position = new Vector3(0, 0, -10);
        var p = new Vector3(2, 1, 5);
        Assert.Equal(r.Cam.WorldToScreenPoint(p), r.Main.GetScreenPos(p));
        EngineObject.Destroy(r.Main.SceneObject);
        // The check waits for a step so that the destruction has taken effect.
        host.Step();
        Assert.Null(MainCamera.Instance);
    }

    [Fact]
    public void A_rig_with_nothing_set_logs_once_per_missing_part_and_does_nothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var main = new SceneObject("bare rig").AddComponent<MainCamera>();
        var car = new SceneObject("car").Transform;
        // The second round repeats the same calls on the same missing parts and must add nothing
        // to the log, so the totals below equal those of one round.
        for (int i = 0; i < 2; i++)
        {
            main.SetTarget(car);
            main.TransferToGameCam();
            main.PlayFallCamera(car);
            main.StartOutline();
            Assert.Equal(Vector3.Zero, main.GetScreenPos(Vector3.One));
        }
        main.PlayFallCamera(null);
        Assert.Equal(6, log.Of(LogLevel.Error).Count());
        Assert.Single(log.Of(LogLevel.Warning));
        // The bare rig must also get through ordinary frames without throwing.
        host.Run(2);
    }
}
