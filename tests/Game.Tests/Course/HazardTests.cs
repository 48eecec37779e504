using Zelk;
using Zelk.Timer;

namespace Tabletop.Game.Tests.Course;

public class HazardTests
{
    static float TweenCount => GameLoop.GetSystem<TweenSystem>().ActiveCount;

    /// <summary>Angle of the swinging part about its local Z, in (−180, 180].</summary>
    static float SwingZ(Transform t)
    {
        float z = t.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Theory]
    // In swings: 0 at rest, 0.5 halfway down, 1 at −90°, 2 back where it started, 3 at −90° again.
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 1f)]
    public void Hammer_swings_to_minus_ninety_about_z_and_back(float swings, float towardsEnd)
    {
        using var f = new CourseFixture(0.02f);
        var hammer = f.Spawn<Hammer>("Course/Hammer");
        var pivot = hammer.RotateTrans!;
        float start = SwingZ(pivot);
        Assert.True(start > 0f, $"the template starts raised the other way, at {start:0}");
        f.Host.RunSeconds(swings * hammer.RotateTime);
        Assert.Equal(start + (-90f - start) * towardsEnd, SwingZ(pivot), 0);
        // Only Z turns.
        Assert.Equal(0f, Vector3.Dot(pivot.Right, Vector3.UnitZ), 3);
    }

    [Fact]
    public void Hammer_knocks_a_car_standing_in_its_path_sideways_without_crushing_it()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        var car = f.Car(new Vector3(0, 0, 0));
        var start = car.Transform.Position;
        var rig = car.VehicleObj!.RootRig!;
        var hammer = f.Spawn<Hammer>("Course/Hammer");

        float peakSide = 0f, lowest = start.Y;
        for (int i = 0; i < (int)(hammer.RotateTime / 0.02f); i++)
        {
            f.Host.Step();
            peakSide = MathF.Max(peakSide, MathF.Abs(rig.Velocity.X));
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }
        Assert.True(peakSide > 1.5f, $"the car reached at most {peakSide:0.00} m/s sideways");
        Assert.True(MathF.Abs(car.Transform.Position.X - start.X) > 0.5f, $"the car stayed at {car.Transform.Position}");
        // The body's box never goes into the table, however the springs give.
        var box = car.GetComponent<BoxCollider>()!;
        float bodyBottom = box.Center.Y - box.Size.Y / 2f;
        Assert.True(lowest + bodyBottom > -0.02f, $"the car was pressed down to {lowest:0.00}, its body {lowest + bodyBottom:0.00} under the table top");
    }

    [Fact]
    public void Trains_head_for_the_first_waypoint_from_their_own_places_and_lap_in_the_lap_time()
    {
        using var f = new CourseFixture(0.02f);
        // Placed before it is created, as a level places it: the waypoints are taken in world space.
        var place = new SceneObject("Place");
        place.Transform.Position = new Vector3(10, 0, 20);
        var track = Resources.Spawn("Course/TrainTrack", place.Transform)!.GetComponent<TrainControl>()!;
        var first = track.Transform.Find("Path/P0")!.Position;
        var trains = track.Trains;
        Assert.True(trains.Count >= 2);
        var starts = trains.Select(t => t.Transform.Position).ToArray();
        Assert.NotEqual(starts[0], starts[1]);

        f.Host.RunSeconds(0.2f);
        for (int i = 0; i < trains.Count; i++)
        {
            var moved = trains[i].Transform.Position - starts[i];
            var towards = Vector3.Normalize(first - starts[i]);
            Assert.True(Vector3.Dot(Vector3.Normalize(moved), towards) > 0.99f, $"train {i} moved {moved}, first waypoint lies along {towards}");
            Assert.True(Vector3.Dot(trains[i].Transform.Forward, towards) > 0.95f, $"train {i} faces {trains[i].Transform.Forward}");
        }

        // Half a lap on, they are far from home; a whole lap on, back where they started.
        f.Host.RunSeconds(track.LapTime / 2f - 0.2f);
        for (int i = 0; i < trains.Count; i++)
            Assert.True(Vector3.Distance(starts[i], trains[i].Transform.Position) > 5f);
        f.Host.RunSeconds(track.LapTime / 2f);
        for (int i = 0; i < trains.Count; i++)
        {
            Assert.True(Vector3.Distance(starts[i], trains[i].Transform.Position) < 0.1f, $"train {i} at {trains[i].Transform.Position} after one lap, started at {starts[i]}");
            Assert.Equal(1f, trains[i].Transform.Up.Y, 2);
        }
    }

    [Fact]
    public void A_train_pushes_a_car_standing_on_the_track()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        var track = f.Spawn<TrainControl>("Course/TrainTrack");
        var lead = track.Trains[0].Transform.Position;
        // On the rails a little ahead of the first train, facing across the track.
        var car = f.Car(lead + new Vector3(0, 0, 2.2f));
        var start = car.Transform.Position;
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            peak = MathF.Max(peak, car.VehicleObj!.RootRig!.Velocity.Length());
        }
        Assert.True(peak > 1.5f, $"the car reached at most {peak:0.00} m/s");
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 0.5f);
    }

    [Theory]
    // Waits 1 s at its start height, rises in 1 s to 1.2, sinks in 1 s; the next rise starts at once.
    [InlineData(0.5f, 0f)]
    [InlineData(0.98f, 0f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.0f, 1f)]
    [InlineData(3.0f, 0f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(4.0f, 1f)]
    public void Rising_obstacle_waits_once_then_rises_and_sinks_for_ever(float seconds, float fractionUp)
    {
        using var f = new CourseFixture(0.02f);
        var block = f.Spawn<UpDownObstacle>("Course/UpDownObstacle").Transform;
        float y0 = block.LocalPosition.Y;
        f.Host.RunSeconds(seconds);
        Assert.InRange(block.LocalPosition.Y, y0 + (1.2f - y0) * fractionUp - 0.01f, y0 + (1.2f - y0) * fractionUp + 0.01f);
    }

    [Fact]
    public void A_car_on_a_rising_obstacle_is_lifted()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        var car = f.Car(new Vector3(0, 0, 0));
        f.Spawn("Course/UpDownObstacle", new Vector3(0, 0, 0.9f));
        float y0 = car.Transform.Position.Y, highest = y0;
        for (int i = 0; i < 100; i++)
        {
            f.Host.Step();
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        // The block comes up under the car's front and lifts it, never through it.
        Assert.True(highest > y0 + 0.2f, $"the car rose to {highest:0.00} from {y0:0.00}");
    }

    [Fact]
    public void Destroying_the_showcase_mid_motion_stops_every_tween_and_timer_without_an_error()
    {
        using var f = new CourseFixture(0.02f);
        using var log = Log.Capture();
        float tweens = TweenCount;
        int timers = Singleton<TimerManager>.Instance.Count;
        var bus = Singleton<Zelk.Event.EventManager>.Instance;
        int listeners = bus.ListenerCount;
        var course = f.Spawn("Course/Showcase");
        int withCourse = bus.ListenerCount;
        var car = f.Car(new Vector3(0, 0.05f, 0f));
        int carListeners = bus.ListenerCount - withCourse;
        f.Host.RunSeconds(1.3f);
        // On the speed pad as the level goes: its 2 s re-arm timer is still waiting.
        f.Teleport(car, new Vector3(0, 0.05f, 27f));
        Assert.Equal(timers + 1, Singleton<TimerManager>.Instance.Count);
        Assert.True(TweenCount >= tweens + 6, $"{TweenCount} tweens running with every moving part, {tweens} before");

        EngineObject.Destroy(course);
        f.Host.RunSeconds(2.5f);
        Assert.Equal(tweens, TweenCount);
        Assert.Equal(timers, Singleton<TimerManager>.Instance.Count);
        // The car's own listeners stay; the course leaves none behind.
        Assert.Equal(listeners + carListeners, bus.ListenerCount);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void The_showcase_stations_run_down_the_course_and_a_car_put_on_each_stays_on_the_table()
    {
        using var f = new CourseFixture(0.02f);
        var course = f.Spawn("Course/Showcase");
        var stations = course.Transform.Find("Stations");
        Assert.NotNull(stations);
        Assert.True(stations!.ChildCount >= 12, $"{stations.ChildCount} stations");
        var car = f.Car(new Vector3(0, 0.05f, 0f));
        float lastZ = float.NegativeInfinity;
        foreach (var s in stations.Children)
        {
            Assert.True(s.Position.Z > lastZ, $"{s.SceneObject.Name} at z {s.Position.Z} is not past the station before it");
            lastZ = s.Position.Z;
            f.Teleport(car, s.Position + new Vector3(0, 0.05f, 0));
            f.Host.RunSeconds(0.5f);
            Assert.True(car.Transform.Position.Y > -0.2f, $"a car put on {s.SceneObject.Name} fell to y {car.Transform.Position.Y}");
        }
    }

    [Fact]
    public void The_train_track_lays_every_piece_on_the_oval_the_trains_run()
    {
        using var f = new CourseFixture(0.02f);
        var track = f.Spawn("Course/TrainTrack").Transform.Find("Track")!;
        var pieces = track.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform).ToList();
        // Two bends of six segments (a bed, two rails, two sleepers) and two straights (a bed, two rails, 11 sleepers).
        Assert.Equal(2 * 6 * 5 + 2 * 14, pieces.Count);
        foreach (var bed in pieces.Where(p => p.SceneObject.Name == "Bed"))
        {
            var at = bed.Position;
            // On a straight the bed is 3 m from the middle; on a bend 2.9 m from the bend's centre, 4 m along.
            float off = MathF.Abs(at.Z) < 1f ? MathF.Abs(at.X) : Vector2.Distance(new Vector2(at.X, MathF.Abs(at.Z)), new Vector2(0, 4));
            Assert.True(MathF.Abs(off - (MathF.Abs(at.Z) < 1f ? 3f : 2.8978f)) < 0.01f, $"a bed at {at} is off the oval");
            // Each bed lies along the way round: square to the line from the centre of its bend (or along Z).
            var along = Vector3.Transform(Vector3.UnitZ, bed.Rotation);
            var outward = MathF.Abs(at.Z) < 1f ? new Vector3(MathF.Sign(at.X), 0, 0) : Vector3.Normalize(new Vector3(at.X, 0, at.Z - 4 * MathF.Sign(at.Z)));
            Assert.True(MathF.Abs(Vector3.Dot(along, outward)) < 0.01f, $"a bed at {at} points across the track");
        }
    }
}
