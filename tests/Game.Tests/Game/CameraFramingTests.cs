using Zelk.Event;

namespace Tabletop.Game.Tests.Game;

/// <summary>
/// The game camera as the player sees it: the real rig template following the real car, the car's bounds
/// projected with the rendering camera at every frame of a launch at 1280x720.
/// </summary>
public class CameraFramingTests
{
    const string RIG_TEMPLATE = "Camera/MainCameraRig";
    const float FRAME = 1f / 60f;

    sealed class World
    {
        public required MainCamera Rig;
        public required Tabletop.Engine.Camera Cam;
        public required VehiclePlayerCtrl Car;
    }

    static World Build()
    {
        LaunchCalibration.BuildTable();
        var car = LaunchCalibration.SpawnVehicle();
        Assert.NotNull(car);
        var rigObj = Resources.Spawn(RIG_TEMPLATE);
        Assert.NotNull(rigObj);
        var rig = rigObj!.GetComponent<MainCamera>()!;
        rig.SetTarget(car!.Transform);
        rig.TransferToGameCam();
        for (int i = 0; i < 30; i++) GameLoop.Tick(FRAME);
        return new World { Rig = rig, Cam = rig.Camera!, Car = car };
    }

    /// <summary>A full launch square to the side, a third of a second on: off the table at speed, as a real fall begins.</summary>
    static void OffTheSide(World w)
    {
        w.Car.UpdateRotate(-90f);
        w.Car.StartMove(1f);
        for (int i = 0; i < 20; i++) GameLoop.Tick(FRAME);
    }

    static bool CarOnScreen(World w, out Vector2 min, out Vector2 max) => CarFraming.OnScreen(w.Cam, w.Car.Transform, out min, out max);

    static string? FramingFault(World w, bool needSize) => CarFraming.Fault(w.Cam, w.Car.Transform, needSize);

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 25f)]
    [InlineData(1f, -25f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.2f, 20f)]
    public void A_launch_keeps_the_car_in_the_middle_half_and_large_at_every_frame(float power, float heading)
    {
        using var host = new HeadlessHost(FRAME);
        using var content = new LaunchFixture.ContentScope();
        var w = Build();
        Assert.Equal(1280, Screen.Width);
        Assert.Equal(720, Screen.Height);
        Assert.Null(FramingFault(w, true));

        bool stopped = false;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { stopped = true; return null; });
        try
        {
            w.Car.UpdateRotate(-heading);
            var start = w.Car.Transform.Position;
            w.Car.StartMove(power);
            int frames = 0, bad = 0;
            string? first = null;
            while (!stopped && frames < 60 * 30)
            {
                GameLoop.Tick(FRAME);
                frames++;
                var fault = FramingFault(w, true);
                if (fault is null) continue;
                bad++;
                first ??= $"frame {frames}: {fault}";
            }
            Assert.True(stopped, "the car never came to rest");
            // A real launch, not a car that stood still in front of the camera.
            Assert.True(Vector3.Distance(start, w.Car.Transform.Position) > 3f);
            Assert.True(bad == 0, $"{bad} of {frames} frames framed the car badly; first {first}");
        }
        finally { listener.Destroy(); }
    }

    [Fact]
    public void After_a_fall_the_respawned_car_is_framed_from_the_first_frame()
    {
        using var host = new HeadlessHost(FRAME);
        using var content = new LaunchFixture.ContentScope();
        var w = Build();
        OffTheSide(w);
        w.Rig.PlayFallCamera(w.Car.Transform);
        for (int i = 0; i < 90; i++)
        {
            GameLoop.Tick(FRAME);
            // The fall view keeps the car in the picture while it tumbles.
            Assert.True(CarOnScreen(w, out var min, out var max) && max.X > 0 && min.X < Screen.Width && max.Y > 0 && min.Y < Screen.Height,
                $"fall frame {i}: car out of the picture");
        }

        // The session hands back to the game view, then parks the fallen car and places a fresh one at the
        // checkpoint, from a delayed callback: after this frame's camera update and before its drawing.
        bool respawned = false;
        Delayed.Call(0f, () =>
        {
            w.Rig.TransferToGameCam();
            w.Car.Reset();
            w.Car.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 40f), Quaternion.Identity);
            w.Rig.SetTarget(w.Car.Transform);
            respawned = true;
        });
        for (int i = 0; i < 60; i++)
        {
            GameLoop.Tick(FRAME);
            Assert.True(respawned);
            Assert.True(FramingFault(w, true) is null, $"frame {i} after the respawn: {FramingFault(w, true)}");
        }
    }

    [Fact]
    public void The_cut_back_from_the_fall_view_leaves_later_changes_blending()
    {
        using var host = new HeadlessHost(FRAME);
        using var content = new LaunchFixture.ContentScope();
        var w = Build();
        var brain = w.Cam.GetComponent<CameraBrain>()!;
        float authored = brain.BlendTime;
        Assert.True(authored > 0f);
        w.Rig.PlayFallCamera(w.Car.Transform);
        for (int i = 0; i < 10; i++) GameLoop.Tick(FRAME);
        w.Rig.TransferToGameCam();
        GameLoop.Tick(FRAME);
        Assert.False(brain.IsBlending);
        Assert.Equal(authored, brain.BlendTime);
        // Another view taking over later blends as authored.
        w.Rig.DebutCameraAnim!.Enabled = true;
        GameLoop.Tick(FRAME);
        Assert.True(brain.IsBlending);
    }

    [Fact]
    public void The_fall_view_is_a_cut_that_shows_the_car_in_the_same_frame()
    {
        using var host = new HeadlessHost(FRAME);
        using var content = new LaunchFixture.ContentScope();
        var w = Build();
        OffTheSide(w);
        // Asked for from a game callback, after this frame's camera update, as the table's edge does.
        bool asked = false;
        Delayed.Call(0f, () => { w.Rig.PlayFallCamera(w.Car.Transform); asked = true; });
        GameLoop.Tick(FRAME);
        Assert.True(asked);
        var fall = w.Rig.m_FallCamera!.Transform;
        Assert.True(Vector3.Distance(fall.Position, w.Cam.Transform.Position) < 1e-3f, "the rendering camera is not on the fall view");
        Assert.True(CarOnScreen(w, out var min, out var max) && min.X < Screen.Width * 0.75f && max.X > Screen.Width * 0.25f
            && min.Y < Screen.Height * 0.75f && max.Y > Screen.Height * 0.25f, "the car is not in the middle of the fall view");
        // Some 21 m off, the view still shows the car large enough to watch it go over.
        Assert.True(max.Y - min.Y >= FALL_VIEW_MIN_PIXELS, $"the falling car is only {max.Y - min.Y:0} px tall");
    }

    const float FALL_VIEW_MIN_PIXELS = 70f;
}
