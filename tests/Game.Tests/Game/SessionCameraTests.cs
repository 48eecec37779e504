using Xunit.Abstractions;
using Zelk.Event;

namespace Tabletop.Game.Tests.Game;

/// <summary>
/// The camera of the real main scene as a player sees it at 1280x720: the car's bounds projected with the rendering
/// camera at every frame of a level-one launch, of a fall off the table and of the respawn after it.
/// </summary>
public class SessionCameraTests(ITestOutputHelper output)
{
    static Tabletop.Engine.Camera Cam => MainCamera.Instance?.Camera ?? throw new InvalidOperationException("the main scene has no camera rig");

    [Fact]
    public void A_full_power_launch_keeps_the_car_in_the_middle_half_and_large()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        Assert.Null(CarFraming.Fault(Cam, s.Car.Transform, true));
        var car = s.Car;
        var start = car.Transform.Position;
        s.Launch(1f);
        int frames = 0, bad = 0;
        string? first = null;
        float smallest = float.MaxValue, widest = 0f;
        while (s.Session.State == GameState.StartMove && frames < 60 * 20)
        {
            s.Host.Step();
            frames++;
            if (!car.SceneObject.ActiveInHierarchy) break;
            if (CarFraming.OnScreen(Cam, car.Transform, out var min, out var max))
            {
                smallest = MathF.Min(smallest, max.Y - min.Y);
                widest = MathF.Max(widest, MathF.Max(MathF.Abs(min.X - Screen.Width * 0.5f), MathF.Abs(max.X - Screen.Width * 0.5f)));
            }
            var fault = CarFraming.Fault(Cam, car.Transform, true);
            if (fault is null) continue;
            bad++;
            first ??= $"frame {frames}: {fault}";
        }
        Assert.True(car.Transform.Position.Z - start.Z > 10f, $"the car only went {car.Transform.Position.Z - start.Z} m");
        output.WriteLine($"{frames} frames; the car at least {smallest:0} px tall, at most {widest:0} px from the centre line");
        Assert.True(bad == 0, $"{bad} of {frames} frames framed the car badly; first {first}");
    }

    [Fact]
    public void A_fall_is_watched_and_the_respawned_car_is_framed_from_its_first_frame()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        bool left = false, dropped = false;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, _ => { left = true; return null; }, true, 100);
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, _ => { dropped = true; return null; }, true, 100);
        try
        {
            s.TouchStart();
            var fallen = s.Car;
            // Hard to the side: off the edge of level one's table.
            s.Launch(1f, aim: 1f);
            s.Until(() => left, 10f, "the car to leave the table");
            // From the frame the fall view is asked for until the car is caught, it stays in the picture.
            int watched = 0;
            while (!dropped && watched < 60 * 10)
            {
                Assert.True(CarFraming.InPicture(Cam, fallen.Transform), $"fall frame {watched}: the car is out of the picture");
                s.Host.Step();
                watched++;
            }
            Assert.True(dropped, "the car never reached the catcher");
            Assert.True(watched > 3, $"the fall lasted only {watched} frames");

            s.Until(() => s.Session.State == GameState.Play, 5f, "the respawn");
            Assert.True(s.Car.SceneObject.ActiveInHierarchy);
            for (int i = 0; i < 60; i++)
            {
                var fault = CarFraming.Fault(Cam, s.Car.Transform, true);
                Assert.True(fault is null, $"frame {i} after the respawn: {fault}");
                s.Host.Step();
            }
        }
        finally { listener.Destroy(); }
    }
}
