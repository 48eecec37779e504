/*
 * Checks a whole vehicle move through its controller: launch, drive, boost, the stop check and the
 * events sent around it, plus pads, puddles, ramps, fans, collisions and Reset. Most tests build a
 * car from VehicleFixture, call Reset to make it ready, trigger something and then step a
 * HeadlessHost, since timed effects advance only with its frames. EventLog records move events
 * from the shared bus with their times, so order and delay can be checked. Where a test needs a
 * car at rest on a floor, SettledCar prepares it.
 */
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests.Vehicles;

public class VehicleCtrlTests
{
    /// <summary>Counts the move events of the bus while alive.</summary>
    sealed class EventLog : IDisposable
    {
        readonly EventListener m_listener = new();
        public readonly List<(EGameEventTypes Id, object? Data, float Time)> Events = new();

        public EventLog()
        {
            // The loop variable is new on each pass, so each handler records the id it was
            // registered for.
            foreach (var id in new[] { EGameEventTypes.ON_VEHICLE_STOP, EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, EGameEventTypes.ON_PLAYER_VEHICLE_STOP })
                m_listener.ListenForEvent((int)id, d => { Events.Add((id, d, Time.TimeSinceStart)); return null; });
        }

        public int Count(EGameEventTypes id) => Events.Count(e => e.Id == id);
        /// <summary>
        /// Unhooks the handlers from the bus. Tests declare the log after the host, so it is
        /// disposed first, while the host still exists.
        /// </summary>
        public void Dispose() => m_listener.Destroy();
    }

    /// <summary>
    /// The car gets a second to come to rest on the floor. Reset comes after that, so speed left
    /// from landing does not leak into the measured move.
    /// </summary>
    static VehiclePlayerCtrl SettledCar(HeadlessHost host)
    {
        VehicleFixture.CreateFloor();
        var car = VehicleFixture.CreatePlayerVehicle();
        host.RunSeconds(1f);
        car.Reset();
        return car;
    }

    /// <summary>
    /// With no drive, the move lasts 0.5 s of grace plus just over 1 s at rest, hence the window
    /// around 1.5 s.
    /// </summary>
    [Fact]
    public void Release_without_pull_ends_about_one_and_a_half_seconds_later()
    {
        using var host = new HeadlessHost();
        var car = SettledCar(host);
        // Subscribed after settling, so only events of this launch are counted.
        using var events = new EventLog();
        float launched = Time.TimeSinceStart;
        car.StartMove(0f);
        Assert.True(car.IsMoving());
        Assert.Equal(1, events.Count(EGameEventTypes.ON_PLAYER_VEHICLE_MOVE));
        host.RunSeconds(3f);
        Assert.False(car.IsMoving());
        Assert.Equal(1, events.Count(EGameEventTypes.ON_VEHICLE_STOP));
        Assert.Equal(1, events.Count(EGameEventTypes.ON_PLAYER_VEHICLE_STOP));
        var stop = events.Events.First(e => e.Id == EGameEventTypes.ON_VEHICLE_STOP);
        Assert.Same(car, stop.Data);
        Assert.InRange(stop.Time - launched, 1.49f, 1.55f);
        // The player's stop follows the general one.
        Assert.True(events.Events.FindIndex(e => e.Id == EGameEventTypes.ON_PLAYER_VEHICLE_STOP)
                    > events.Events.FindIndex(e => e.Id == EGameEventTypes.ON_VEHICLE_STOP));
    }

    /// <summary>
    /// The 2 s run outlasts the 1.5 s an unpowered move takes, so a player event sent along with
    /// the stop would have shown up by then.
    /// </summary>
    [Fact]
    public void Computer_vehicle_raises_only_the_general_stop()
    {
        using var host = new HeadlessHost();
        VehicleFixture.CreateFloor();
        var car = VehicleFixture.Create<VehicleAiCtrl>();
        host.RunSeconds(1f);
        car.Reset();
        using var events = new EventLog();
        car.StartMove(0f);
        host.RunSeconds(2f);
        Assert.Equal(1, events.Count(EGameEventTypes.ON_VEHICLE_STOP));
        Assert.Equal(0, events.Count(EGameEventTypes.ON_PLAYER_VEHICLE_MOVE) + events.Count(EGameEventTypes.ON_PLAYER_VEHICLE_STOP));
    }

    [Fact]
    public void Full_power_drives_forward_for_the_move_time()
    {
        using var host = new HeadlessHost();
        var car = SettledCar(host);
        car.StartMove(1f);
        float launched = Time.TimeSinceStart;
        // Starts at -1 so that a car that never drives fails the range check.
        float lastForward = -1f;
        // Runs past the move time, so a drive that lasts too long is caught as well. The lower
        // bound allows for one physics step of 0.02 s.
        while (Time.TimeSinceStart - launched < 2.5f)
        {
            host.Step();
            if (car.GetInput().Forward == 1f) lastForward = Time.TimeSinceStart - launched;
        }
        Assert.InRange(lastForward, car.MoveMaxTime - 0.02f, car.MoveMaxTime);
        Assert.Equal(0f, car.GetInput().Forward);
        // Power keeps the launch value after the drive has ended; only Forward drops to 0.
        Assert.Equal(1f, car.GetInput().Power);
    }

    /// <summary>
    /// Rest time is kept when the car moves again. If the push cleared it, the move would end near
    /// 1.6 + 1 = 2.6 s instead of about 2 s.
    /// </summary>
    [Fact]
    public void Near_rest_time_adds_up_across_a_restart()
    {
        using var host = new HeadlessHost();
        var car = SettledCar(host);
        var rig = car.VehicleObj!.RootRig!;
        using var events = new EventLog();
        float launched = Time.TimeSinceStart;
        car.StartMove(0f);
        // At rest from 0.5 s to 1.1 s, pushed until 1.6 s, at rest again: 0.6 s + 0.4 s of rest end the move.
        while (car.IsMoving() && Time.TimeSinceStart - launched < 4f)
        {
            float t = Time.TimeSinceStart - launched;
            // Set before each step to override what the simulation left, so the car rests or moves
            // exactly on this schedule.
            rig.Velocity = t >= 1.1f && t < 1.6f ? new Vector3(0f, 0f, 3f) : Vector3.Zero;
            host.Step();
        }
        float ended = events.Events.Single(e => e.Id == EGameEventTypes.ON_VEHICLE_STOP).Time - launched;
        Assert.InRange(ended, 1.95f, 2.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launch_kicks_on_the_ground_and_boosts_otherwise(bool onGround)
    {
        // One frame equals one physics step here, so the Step after the launch shows the effect of
        // a single step.
        using var host = new HeadlessHost(Time.DefaultFixedDelta);
        if (onGround) VehicleFixture.CreateFloor();
        var car = VehicleFixture.Create<VehiclePlayerCtrl>(position: onGround ? Vector3.Zero : new Vector3(0f, 0.5f, 0f));
        if (onGround) host.RunSeconds(1f);
        car.Reset();
        var rig = car.VehicleObj!.RootRig!;
        // Without gravity the airborne car stays off the ground for the whole boost.
        rig.UseGravity = onGround;
        car.StartMove(0f);
        Assert.Equal(!onGround, car.GetInput().IsBoost);
        host.Step();
        // Power is 0, so this forward speed comes from the launch kick and not from the drive.
        if (onGround) Assert.InRange(rig.Velocity.Z, 0.1f, 0.3f);
        // About 0.92 s after the launch the boost is still on; at about 1.12 s it is over, which
        // places its end near 1 s.
        host.RunSeconds(0.9f);
        Assert.Equal(!onGround, car.GetInput().IsBoost);
        host.RunSeconds(0.2f);
        Assert.False(car.GetInput().IsBoost);
    }

    /// <summary>
    /// Before Reset the car counts as stopped: entering a pad is ignored, but leaving one still
    /// clears the boost. After Reset the pad works even without StartMove.
    /// </summary>
    [Fact]
    public void Speed_pad_is_ignored_while_stopped_but_its_exit_is_not()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.CreatePlayerVehicle();
        car.SetBoostOn();
        car.OnEnterSpeedUpChange(true);
        car.OnExitSpeedUpChange(true);
        Assert.False(car.GetInput().IsBoost);

        car.Reset();
        car.OnEnterSpeedUpChange(true);
        Assert.True(car.GetInput().IsBoost);
        car.OnExitSpeedUpChange(true);
        Assert.False(car.GetInput().IsBoost);
    }

    /// <summary>
    /// Entering scales the velocity by 0.5 directly, with no step run. Leaving clears only the flag
    /// and does not give the speed back.
    /// </summary>
    [Fact]
    public void Slow_pad_halves_the_velocity_once_on_entry()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.CreatePlayerVehicle();
        car.Reset();
        var rig = car.VehicleObj!.RootRig!;
        rig.Velocity = new Vector3(1f, 0f, 8f);
        car.OnEnterSpeedUpChange(false);
        Assert.True(car.GetInput().IsSlow);
        Assert.Equal(new Vector3(0.5f, 0f, 4f), rig.Velocity);
        car.OnExitSpeedUpChange(false);
        Assert.False(car.GetInput().IsSlow);
        Assert.Equal(new Vector3(0.5f, 0f, 4f), rig.Velocity);
    }

    /// <summary>
    /// Entering needs a car that is both moving and active, while leaving needs only an active one:
    /// in the second row the car is not moving, yet its brake is released.
    /// </summary>
    [Theory]
    // moving, active, hand brake after entering
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_puddle_brakes_only_a_moving_active_vehicle(bool moving, bool active, bool braked)
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.CreatePlayerVehicle();
        car.Reset();
        if (moving) car.StartMove(0.5f);
        car.SceneObject.SetActive(active);
        var bus = Singleton<EventManager>.Instance;
        bus.SendEvent((int)EGameEventTypes.ON_ENTER_PUDDLE);
        Assert.Equal(braked, car.GetInput().IsHandBrake);
        // Set by hand so that the release is tested in the rows where entering did not brake.
        car.GetInput().IsHandBrake = true;
        bus.SendEvent((int)EGameEventTypes.ON_LEAVE_PUDDLE);
        Assert.Equal(!active, car.GetInput().IsHandBrake);
    }

    /// <summary>
    /// Dirties the state a move can leave behind, then checks that Reset clears it but keeps the
    /// car's position and heading.
    /// </summary>
    [Fact]
    public void Reset_clears_the_move_and_straightens_the_model()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.CreatePlayerVehicle();
        var model = new SceneObject("Model");
        model.Transform.SetParent(car.Transform, false);
        LaunchFixture.SetField(car, "m_vehicleModel", model.Transform);
        car.Reset();
        car.StartMove(1f);
        car.SetBoostOn();
        model.Transform.LocalEulerAngles = new Vector3(30f, 0f, 10f);
        model.SetActive(false);
        car.VehicleObj!.RootRig!.Velocity = new Vector3(0f, 0f, 5f);
        car.VehicleObj.RootRig.AngularVelocity = new Vector3(1f, 0f, 0f);
        var oldInput = car.GetInput();
        car.Transform.Position = new Vector3(3f, 0f, 7f);
        car.UpdateRotate(20f);

        car.Reset();
        Assert.False(car.IsMoving());
        // Reset swaps in a new input object, so a reference taken earlier goes stale and must be
        // fetched again.
        Assert.NotSame(oldInput, car.GetInput());
        Assert.Equal(new VehicleInput().ToString(), car.GetInput().ToString());
        Assert.Equal(Vector3.Zero, car.VehicleObj.RootRig.Velocity);
        Assert.Equal(Vector3.Zero, car.VehicleObj.RootRig.AngularVelocity);
        Assert.True(model.ActiveSelf);
        Assert.True(Quaternion.Dot(Quaternion.Identity, model.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(new Vector3(3f, 0f, 7f), car.Transform.Position);
        // UpdateRotate(20) turns the car to -20 degrees, which reads back as 340.
        Assert.Equal(340f, car.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The old heading of 100 and both tilts are replaced, not added to. A positive angle turns
    /// towards -X: at 45 the forward X is -sin 45, about -0.707.
    /// </summary>
    [Fact]
    public void Update_rotate_sets_an_absolute_heading_without_tilt()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.CreatePlayerVehicle();
        car.Transform.EulerAngles = new Vector3(15f, 100f, 20f);
        car.UpdateRotate(45f);
        var f = car.Transform.Forward;
        Assert.Equal(-MathF.Sqrt(0.5f), f.X, 4);
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(1f, car.Transform.Up.Y, 4);
    }

    [Fact]
    public void Leaving_a_ramp_flips_the_model_once_and_ends_upright()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.CreatePlayerVehicle();
        var model = new SceneObject("Model");
        model.Transform.SetParent(car.Transform, false);
        LaunchFixture.SetField(car, "m_vehicleModel", model.Transform);
        car.Reset();
        car.OnEnterUpPlatform();
        Assert.True(car.GetInput().IsBoost);
        car.OnLeaveUpPlatform();
        Assert.False(car.GetInput().IsBoost);
        host.RunSeconds(0.3f);
        // A dot product below 0.9 means the model is turned by more than about 52 degrees, so the
        // flip is under way at 0.3 s. By 0.7 s it must be upright again. The absolute value is
        // needed because a quaternion and its negative are the same rotation, and a full turn can
        // end on either.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, model.Transform.LocalRotation)) < 0.9f);
        host.RunSeconds(0.4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, model.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// An acceleration of 20 over one 0.02 s step gives 0.4 m/s whatever the car weighs; a plain
    /// force would be divided by its mass. The range leaves room for a little damping.
    /// </summary>
    [Fact]
    public void Fan_push_is_an_acceleration()
    {
        using var host = new HeadlessHost(Time.DefaultFixedDelta);
        var car = VehicleFixture.Create<VehiclePlayerCtrl>(position: new Vector3(0f, 10f, 0f));
        var rig = car.VehicleObj!.RootRig!;
        rig.UseGravity = false;
        car.AddExtraForce(Vector3.UnitX, 20f);
        host.Step();
        Assert.InRange(rig.Velocity.X, 0.35f, 0.41f);
    }

    [Fact]
    public void Collisions_pulse_except_with_the_ground()
    {
        using var host = new HeadlessHost();
        var haptics = new RecordingHaptics();
        // Installed before the car drops 0.3 m to the floor, so a pulse from that landing would be
        // recorded and fail the Empty check.
        Haptics.Backend = haptics;
        VehicleFixture.CreateFloor();
        VehicleFixture.Create<VehiclePlayerCtrl>(position: new Vector3(0f, 0.3f, 0f));
        host.RunSeconds(1f);
        Assert.Empty(haptics.Pulses);

        var beer = new SceneObject("Beer") { Tag = Consts.Tag.Beer };
        // Starts above the car and falls onto it, giving a contact with something other than the
        // ground.
        beer.Transform.Position = new Vector3(0f, 1.2f, 0f);
        beer.AddComponent<RigidBody>().Mass = 1f;
        beer.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 0.3f);
        host.RunSeconds(0.5f);
        Assert.Contains(HapticPulse.LightImpact, haptics.Pulses);
    }

    /// <summary>
    /// A controller with no vehicle body logs one error when added. After that Reset, StartMove and
    /// half a second of frames must run without throwing, and VehicleObj stays null.
    /// </summary>
    [Fact]
    public void Controller_without_body_logs_and_idles()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var obj = new SceneObject("Broken");
        var ctrl = obj.AddComponent<VehiclePlayerCtrl>();
        Assert.Equal(1, log.Count(LogLevel.Error, "can't get the vehicle obj"));
        ctrl.Reset();
        ctrl.StartMove(1f);
        host.RunSeconds(0.5f);
        Assert.Null(ctrl.VehicleObj);
    }
}
