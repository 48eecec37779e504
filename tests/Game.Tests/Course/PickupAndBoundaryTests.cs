/*
 * Puts cars and loose crates into contact with a coin, a checkpoint, a table edge and a fall
 * catcher, and checks which game events come out and how often. Each test builds its own
 * CourseFixture, spawns pieces from their templates, moves a body with Teleport or lets it fall,
 * and then reads the events the fixture recorded. Several pieces go silent after they fire, so the
 * order of the teleports and the time stepped between them are part of what is tested. The two
 * tilt helpers at the end turn a flag's up vector into degrees for the checkpoint test.
 */
namespace Tabletop.Game.Tests.Course;

public class PickupAndBoundaryTests
{
    [Fact]
    public void Coin_is_collected_once_even_when_two_vehicle_colliders_enter_in_one_step()
    {
        using var f = new CourseFixture();
        f.Ground();
        var coin = f.Spawn<CoinObj>("Course/Coin", new Vector3(0, 0, 10));
        var car = f.Car();
        // A second vehicle-tagged collider on the car, so both enter the coin in the same step.
        CourseFixture.AddSecondCollider(car);
        // One step with the second collider already attached and the car still away from the coin,
        // so the teleport below is a fresh entry for both colliders.
        f.Host.Step();

        f.Teleport(car, new Vector3(0, 0.1f, 10));
        f.Host.Run(5);

        Assert.Equal(1, f.Count(EGameEventTypes.ON_GET_COIN));
        Assert.True(coin.IsTrigger);
        Assert.False(coin.SceneObject.ActiveSelf);
        // Switched on again, a collected coin never reports again.
        coin.SceneObject.SetActive(true);
        // Out and in again makes a new entry. The object is active this time, so the count can
        // only stay at 1 if the coin itself remembers that it was collected.
        f.Teleport(car, new Vector3(0, 0.1f, 0));
        f.Teleport(car, new Vector3(0, 0.1f, 10));
        f.Host.Run(3);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_GET_COIN));
    }

    [Fact]
    public void Coin_spins_about_its_up_axis_at_its_speed()
    {
        using var f = new CourseFixture();
        var coin = f.Spawn<CoinObj>("Course/Coin");
        var before = coin.Transform.Forward;
        f.Host.RunSeconds(0.5f);
        // Half a second of spin should give 60 degrees between the two forward vectors, and the
        // range allows 2 either way for frame steps. The clamp keeps a rounded dot product such as
        // 1.0000001 from turning Acos into NaN.
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(before, coin.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        // The template spins at 120 degrees per second.
        Assert.InRange(degrees, 58f, 62f);
        // Up.Y drops below 1 as soon as the axis leans, so this rules out a tumble that happens to
        // give the right angle.
        Assert.Equal(1f, coin.Transform.Up.Y, 3);
    }

    [Fact]
    public void Bodies_without_the_vehicle_tag_raise_nothing_in_any_of_the_four()
    {
        using var f = new CourseFixture();
        f.Spawn("Course/Table_S");
        f.Spawn("Course/FallCatcher");
        f.Spawn("Course/Coin", new Vector3(0, 0, 2));
        f.Spawn("Course/SavePoint", new Vector3(0, 0, -2));
        // One crate falls through the coin, one through the checkpoint, one past the table edge into the catcher.
        CourseFixture.Crate(new Vector3(0, 1.5f, 2));
        CourseFixture.Crate(new Vector3(0, 1.5f, -2));
        // Carries a vehicle controller but no vehicle tag: a catcher that looked for the
        // controller alone would raise a drop event here.
        CourseFixture.Crate(new Vector3(0, 1f, 9), controller: true);
        f.Host.RunSeconds(2.5f);

        Assert.Empty(f.Events);
    }

    [Fact]
    public void Checkpoint_stands_its_flags_up_with_an_overshoot_and_reports_itself()
    {
        using var f = new CourseFixture();
        f.Ground();
        var point = f.Spawn<SavePoint>("Course/SavePoint", new Vector3(0, 0, 6));
        Assert.Equal(2, point.Flags.Count);
        var car = f.Car();
        var left = point.Flags[0];
        Assert.True(Tilt(left) > 45f, "the flags start tilted");

        f.Teleport(car, new Vector3(0, 0.1f, 6));
        // Read straight after the teleport with no further step, so this relies on Teleport
        // advancing the simulation far enough for the trigger to fire.
        var hit = Assert.Single(f.Events, e => e.Id == EGameEventTypes.ON_TRIGGER_SAVE_POINT);
        Assert.Same(point, hit.Data);

        // Out-back: the flag swings past upright (its tilt changes sign) before it settles at upright.
        float startSign = MathF.Sign(SignedTilt(left));
        bool overshot = false;
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            // Only more than 1 degree on the far side counts, so rounding noise around upright
            // cannot pass for an overshoot: from a start of +50, a reading of -5 counts and -0.5
            // does not.
            if (MathF.Sign(SignedTilt(left)) == -startSign && Tilt(left) > 1f) overshot = true;
        }
        Assert.True(overshot, "the flag should overshoot upright");
        foreach (var flag in point.Flags) Assert.True(Tilt(flag) < 0.01f, $"{flag.Name} stands upright");

        // Reached once for the lifetime of the checkpoint.
        f.Teleport(car, new Vector3(0, 0.1f, 0));
        f.Teleport(car, new Vector3(0, 0.1f, 6));
        Assert.Equal(1, f.Count(EGameEventTypes.ON_TRIGGER_SAVE_POINT));
    }

    [Fact]
    public void Checkpoint_without_flags_still_reports()
    {
        using var f = new CourseFixture();
        f.Ground();
        var proto = Resources.Load("Course/SavePoint")!;
        var template = proto.GetComponent<SavePoint>()!;
        // Emptied before Instantiate, so the checkpoint made from the template has no flags from
        // its first moment. The field is found by its name as a string, so renaming m_flags breaks
        // this test without a compile error.
        LaunchFixture.SetField(template, "m_flags", new List<Transform>());
        var point = EngineObject.Instantiate(proto).GetComponent<SavePoint>()!;
        point.Transform.Position = new Vector3(0, 0, 6);
        var car = f.Car();

        f.Teleport(car, new Vector3(0, 0.1f, 6));

        Assert.Same(point, Assert.Single(f.Events, e => e.Id == EGameEventTypes.ON_TRIGGER_SAVE_POINT).Data);
    }

    [Fact]
    public void Table_edge_is_silent_for_half_a_second_after_a_crossing()
    {
        using var f = new CourseFixture();
        var table = f.Spawn("Course/Table_S");
        var edge = table.GetComponentInChildren<TableRoot>()!;
        var car = f.Car();
        var outside = new Vector3(0, -1f, 7.5f);

        f.Teleport(car, outside);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE));
        float first = f.Events.Last().Time;

        // Back on the table and out again within 0.5 s: nothing.
        f.Teleport(car, new Vector3(0, 0.1f, 0));
        f.Teleport(car, outside);
        // Guards the test itself: had the two teleports used up half a second, a count of 1 would
        // say nothing about the silent period.
        Assert.True(Time.TimeSinceStart - first < 0.5f);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE));

        f.Teleport(car, new Vector3(0, 0.1f, 0));
        f.Host.RunSeconds(0.5f);
        // The edge must be armed again before the last crossing; IsTrigger is its spent mark.
        Assert.False(edge.IsTrigger);
        f.Teleport(car, outside);
        Assert.Equal(2, f.Count(EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE));
    }

    [Fact]
    public void Table_edge_rearm_after_the_table_is_gone_does_nothing()
    {
        using var f = new CourseFixture();
        using var log = Log.Capture();
        var table = f.Spawn("Course/Table_S");
        var car = f.Car();
        f.Teleport(car, new Vector3(0, -1f, 7.5f));
        // The table goes while its half-second rearm is still pending. The second that follows
        // runs past that moment, and a rearm touching the destroyed edge would show up in the
        // captured log.
        EngineObject.Destroy(table);
        f.Host.RunSeconds(1f);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void A_car_driven_off_the_table_crosses_the_edge_then_drops_into_the_catcher()
    {
        using var f = new CourseFixture(0.02f);
        f.Spawn("Course/Table_S");
        f.Spawn("Course/FallCatcher");
        var car = f.Car();

        car.StartMove(1f);
        Assert.True(f.Host.RunUntil(() => f.Count(EGameEventTypes.ON_VEHICLE_DROP_OFF) > 0, 400), "the car should fall off the table");

        var outside = f.Events.FindIndex(e => e.Id == EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE);
        var drop = f.Events.FindIndex(e => e.Id == EGameEventTypes.ON_VEHICLE_DROP_OFF);
        // FindIndex gives -1 when nothing matches, and -1 is also less than drop, so the first
        // half of the condition is needed to catch a missing edge event.
        Assert.True(outside >= 0 && outside < drop, "the edge reports before the catcher");
        Assert.Same(car, f.Events[drop].Data);
    }

    [Fact]
    public void Fall_catcher_ignores_a_vehicle_collider_without_a_controller()
    {
        using var f = new CourseFixture();
        f.Spawn("Course/FallCatcher");
        // The two crates differ only in the controller and stand 5 apart in X, so the single drop
        // event can be traced to one of them.
        CourseFixture.Crate(new Vector3(0, -2f, 0), Consts.Tag.Vehicle);
        var withCtrl = CourseFixture.Crate(new Vector3(5, -2f, 0), Consts.Tag.Vehicle, controller: true);
        f.Host.RunSeconds(1f);

        var drop = Assert.Single(f.Events, e => e.Id == EGameEventTypes.ON_VEHICLE_DROP_OFF);
        Assert.Same(withCtrl.GetComponent<VehicleBaseCtrl>(), drop.Data);
    }

    /// <summary>
    /// Degrees between the transform's up and world up: 0 is upright, 180 upside down. It has no
    /// sign, so it cannot tell which side a flag leans to.
    /// </summary>
    static float Tilt(Transform t) => MathF.Acos(Math.Clamp(t.Up.Y, -1f, 1f)) * 180f / MathF.PI;
    /// <summary>
    /// Lean within the X-Y plane, with a sign: an up vector of (-0.5, 0.87, 0) gives about +30 and
    /// (0.5, 0.87, 0) about -30. The sign flips as a flag swings through upright, which is how the
    /// overshoot is seen.
    /// </summary>
    static float SignedTilt(Transform t) => MathF.Atan2(-t.Up.X, t.Up.Y) * 180f / MathF.PI;
}
