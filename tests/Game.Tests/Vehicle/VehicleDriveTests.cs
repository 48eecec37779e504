/*
 * Pins what a call of Vehicle.Drive does to the wheels, velocity, spin and drag, mostly by calling
 * it directly and reading the result back before another physics step runs. Tests that need no
 * contact use FloatingCar; those that do use GroundedCar, or lay the floor themselves and let the
 * host run first. Each test creates its HeadlessHost before any scene object and keeps it until
 * the method ends. Unless a tune action changes them, the expected numbers rest on the default
 * tunables, such as top speed 7, boost top speed 12 and full torque 800.
 */
namespace Tabletop.Game.Tests.Vehicles;

public class VehicleDriveTests
{
    /// <summary>
    /// Starts 20 units up, so no wheel touches anything and the result of Drive holds no ground
    /// contact.
    /// </summary>
    static Vehicle FloatingCar(int wheels = 4, Action<VehiclePhyAttr>? tune = null) =>
        VehicleFixture.Create<VehicleAiCtrl>(wheels, tune, new Vector3(0f, 20f, 0f)).VehicleObj!;

    /// <summary>
    /// Needs a live host, because a second of simulation has to bring the wheels down. The assert
    /// stops the test here if a wheel is still in the air, where later numbers would be about a
    /// different state.
    /// </summary>
    static Vehicle GroundedCar(HeadlessHost host, Action<VehiclePhyAttr>? tune = null)
    {
        VehicleFixture.CreateFloor();
        var v = VehicleFixture.Create<VehicleAiCtrl>(tune: tune).VehicleObj!;
        host.RunSeconds(1f);
        Assert.True(v.IsFullGround);
        return v;
    }

    /// <summary>
    /// The rows fit a straight line from 30 degrees at rest to 18 at top speed 7, flat beyond it:
    /// at 3.5 the lock is 30 - 12 * 0.5 = 24. Steering then scales the lock and is limited to 1, so
    /// 2 still gives 30 and 0.5 gives 15.
    /// </summary>
    [Theory]
    // speed m/s, steering x, full-lock angle of the front wheels
    [InlineData(0f, 1f, 30f)]
    [InlineData(3.5f, 1f, 24f)]
    [InlineData(7f, 1f, 18f)]
    [InlineData(9f, 1f, 18f)]
    [InlineData(3.5f, -1f, -24f)]
    [InlineData(0f, 2f, 30f)]
    [InlineData(0f, 0.5f, 15f)]
    public void Steering_lock_shrinks_with_speed(float speed, float steer, float angle)
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        v.RootRig!.Velocity = new Vector3(0f, 0f, speed);
        v.Drive(new VehicleInput { Steering = new Vector2(steer, 0f) });
        Assert.Equal(angle, v.CurrentSteerAngle, 3);
        // The fixture adds wheels in the order FR, FL, RR, RL, so indexes 0 and 1 are the front
        // pair and 2 and 3 must stay straight.
        Assert.Equal(angle, v.Wheels[0].SteerAngle, 3);
        Assert.Equal(angle, v.Wheels[1].SteerAngle, 3);
        Assert.Equal(0f, v.Wheels[2].SteerAngle);
        Assert.Equal(0f, v.Wheels[3].SteerAngle);
    }

    /// <summary>
    /// Forward is limited to 1 and wins over backward. The hand brake cancels the command, while
    /// boost forces it to 1 even against the hand brake or a backward input.
    /// </summary>
    [Theory]
    // forward, backward, hand brake, boost, drive command
    [InlineData(1f, -1f, false, false, 1f)]
    [InlineData(0f, -1f, false, false, -1f)]
    [InlineData(3f, 0f, false, false, 1f)]
    [InlineData(0f, 0f, false, false, 0f)]
    [InlineData(1f, 0f, true, false, 0f)]
    [InlineData(0f, 0f, true, true, 1f)]
    [InlineData(0f, -1f, false, true, 1f)]
    public void The_drive_command_scales_the_torque_by_power(float fwd, float back, bool handBrake, bool boost, float accel)
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        // Set by hand because a car with full traction control starts with zero torque, and then
        // every product below would be zero.
        v.PhyState.CurrentTorque = 400f;
        v.Drive(new VehicleInput { Forward = fwd, Backward = back, IsHandBrake = handBrake, IsBoost = boost, Power = 0.5f });
        // The torque is shared by the four wheels and raised by 1 + Power: 400 / 4 * 1 * 1.5 = 150
        // for a full forward command, -150 for backward.
        foreach (var w in v.Wheels) Assert.Equal(400f / 4f * accel * 1.5f, w.MotorTorque, 3);
    }

    /// <summary>
    /// The cap is 7 without boost and 12 with it, and it only lowers: 6.5 stays 6.5, and 9 is left
    /// alone while boosting.
    /// </summary>
    [Theory]
    // measured speed, boost, speed after the pass
    [InlineData(9f, false, 7f)]
    [InlineData(6.5f, false, 6.5f)]
    [InlineData(9f, true, 9f)]
    [InlineData(13f, true, 12f)]
    public void Speed_is_capped_in_the_same_step(float speed, bool boost, float expected)
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        // A slanted unit direction shows that the cap scales the whole vector. From 9 to 7 the
        // velocity becomes (4.2, 0, 5.6); limiting each axis by itself would bend the heading.
        var dir = Vector3.Normalize(new Vector3(0.6f, 0f, 0.8f));
        v.RootRig!.Velocity = dir * speed;
        v.Drive(new VehicleInput { IsBoost = boost });
        var after = v.RootRig.Velocity;
        Assert.Equal(expected, after.Length(), 3);
        Assert.True(Vector3.Distance(dir, Vector3.Normalize(after)) < 1e-4f);
    }

    [Fact]
    public void Explosion_switches_the_speed_cap_off()
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        // With this flag off, 20 must survive a pass that would otherwise cut it to 7.
        v.IsCasSpeed = false;
        v.RootRig!.Velocity = new Vector3(0f, 0f, 20f);
        v.Drive(new VehicleInput());
        Assert.Equal(20f, v.RootRig.Velocity.Length(), 3);
    }

    [Fact]
    public void Hand_brake_acts_once_per_rising_edge()
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        var rig = v.RootRig!;
        var on = new VehicleInput { IsHandBrake = true };
        v.Drive(on);
        float spin = Vector3.Dot(rig.AngularVelocity, v.RootTrans!.Up);
        // The size matches the default BrakeTorqueForce of 10. The sign is dropped because the
        // spin may go either way.
        Assert.Equal(10f, MathF.Abs(spin), 3);
        for (int i = 2; i < 4; i++)
        {
            // Only the rear pair loses side grip and locks, which lets the tail slide while the
            // front wheels keep rolling and steering.
            Assert.Equal(0.01f, v.Wheels[i].SidewaysFriction.Stiffness, 5);
            Assert.Equal(float.MaxValue, v.Wheels[i].BrakeTorque);
        }
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(1f, v.Wheels[i].SidewaysFriction.Stiffness, 5);
            Assert.Equal(0f, v.Wheels[i].BrakeTorque);
        }

        // Clearing the spin first makes a second kick visible: holding the brake is no new edge,
        // so the value must stay zero.
        rig.AngularVelocity = Vector3.Zero;
        v.Drive(new VehicleInput { IsHandBrake = true });
        Assert.Equal(Vector3.Zero, rig.AngularVelocity);

        // Releasing must not kick either, and it has to give the rear wheels back their grip and
        // free their brakes.
        v.Drive(new VehicleInput());
        Assert.Equal(Vector3.Zero, rig.AngularVelocity);
        foreach (var w in v.Wheels)
        {
            Assert.Equal(1f, w.SidewaysFriction.Stiffness, 5);
            Assert.Equal(0f, w.BrakeTorque);
        }
    }

    [Fact]
    public void Hand_brake_spin_goes_both_ways()
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        var signs = new HashSet<int>();
        // Forty presses leave room for both directions to turn up. A press that gave no spin would
        // add 0 to the set and fail the comparison.
        for (int i = 0; i < 40; i++)
        {
            v.RootRig!.AngularVelocity = Vector3.Zero;
            v.Drive(new VehicleInput { IsHandBrake = true });
            signs.Add(MathF.Sign(Vector3.Dot(v.RootRig.AngularVelocity, v.RootTrans!.Up)));
            // The release arms the next rising edge; without it only the first round would spin
            // the car.
            v.Drive(new VehicleInput());
        }
        Assert.Equal(new HashSet<int> { -1, 1 }, signs);
    }

    /// <summary>
    /// The third wheel is RR, so the front pair steers and keeps its grip while the single rear
    /// wheel takes the hand brake.
    /// </summary>
    [Fact]
    public void Three_wheels_steer_two_and_brake_one()
    {
        using var host = new HeadlessHost();
        var v = FloatingCar(wheels: 3);
        Assert.Equal(2, v.FrontWheelCount);
        v.Drive(new VehicleInput { Steering = Vector2.UnitX, IsHandBrake = true });
        Assert.Equal(30f, v.Wheels[1].SteerAngle, 3);
        Assert.Equal(0f, v.Wheels[2].SteerAngle);
        Assert.Equal(1f, v.Wheels[1].SidewaysFriction.Stiffness, 5);
        Assert.Equal(0.01f, v.Wheels[2].SidewaysFriction.Stiffness, 5);
    }

    /// <summary>
    /// From zero the torque grows by 40 a step, so 10 steps give 400 and 20 reach the full 800,
    /// where it stays. With a slip limit of -1 even a resting wheel counts as slipping, and the
    /// torque does not build up.
    /// </summary>
    [Theory]
    // slip limit, physics steps at rest, torque allowed afterwards
    [InlineData(1f, 10, 400f)]
    [InlineData(1f, 20, 800f)]
    [InlineData(1f, 30, 800f)]
    [InlineData(-1f, 20, 0f)]
    public void Traction_control_ramps_the_torque(float slipLimit, int steps, float torque)
    {
        using var host = new HeadlessHost(Time.DefaultFixedDelta);
        VehicleFixture.CreateFloor();
        var ctrl = VehicleFixture.Create<VehicleAiCtrl>(tune: a => a.SlipLimit = slipLimit);
        var v = ctrl.VehicleObj!;
        Assert.Equal(0f, v.PhyState.CurrentTorque);
        // Tracks the lowest value on the way, since the final one would hide a dip; no step may
        // take the torque below -10.
        float lowest = 0f;
        for (int i = 0; i < steps; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, v.PhyState.CurrentTorque);
        }
        Assert.Equal(torque, v.PhyState.CurrentTorque, 3);
        Assert.True(lowest >= -10f);
    }

    /// <summary>
    /// The scale is added to the full torque first, then the traction control share is held back:
    /// 800 - 0.5 * 800 = 400, and (800 + 200) - 0 = 1000.
    /// </summary>
    [Theory]
    // traction control, full torque, scale, torque at start
    [InlineData(1f, 800f, 0f, 0f)]
    [InlineData(0.5f, 800f, 0f, 400f)]
    [InlineData(0f, 800f, 200f, 1000f)]
    public void Start_adds_the_scales_once_and_withholds_torque(float tc, float full, float scale, float start)
    {
        using var host = new HeadlessHost();
        var v = FloatingCar(tune: a =>
        {
            a.TractionControl = tc; a.FullTorqueOverAllWheels = full; a.FullTorqueOverAllWheels_Scale = scale;
            // Scales are added, not multiplied, and may be negative: 7 + 3 = 10 and 14 - 4 = 10.
            a.Topspeed_Scale = 3f; a.BoostForceAir_Scale = -4f;
        });
        Assert.Equal(start, v.PhyState.CurrentTorque, 3);
        Assert.Equal(full + scale, v.PhysicAttr.FullTorqueOverAllWheels, 3);
        Assert.Equal(10f, v.TopSpeed, 3);
        Assert.Equal(10f, v.PhysicAttr.BoostForceAir, 3);
        // Switching the object off and on must not add the scales again, which would make the top
        // speed 13.
        v.SceneObject.SetActive(false);
        v.SceneObject.SetActive(true);
        Assert.Equal(10f, v.TopSpeed, 3);
    }

    [Fact]
    public void Drag_follows_ground_drive_and_slow()
    {
        using var host = new HeadlessHost();
        var ground = GroundedCar(host);
        var air = FloatingCar();
        // Slow changes the drag only together with a drive command; alone it leaves the no-move
        // value 4. The ground rows share one car and run in order, so the third also proves that
        // the 16 and 20 of the second do not stick.
        var cases = new (Vehicle Car, VehicleInput Input, float Drag, float Angular)[]
        {
            (ground, new VehicleInput { Forward = 1f }, 0.4f, 4f),
            (ground, new VehicleInput { Forward = 1f, IsSlow = true }, 16f, 20f),
            (ground, new VehicleInput(), 4f, 4f),
            (ground, new VehicleInput { IsSlow = true }, 4f, 4f),
            (air, new VehicleInput { Forward = 1f }, 0.8f, 12f),
        };
        foreach (var (car, input, drag, angular) in cases)
        {
            car.Drive(input);
            Assert.Equal(drag, car.RootRig!.Drag, 4);
            Assert.Equal(angular, car.RootRig.AngularDrag, 4);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steer_helper_turns_the_velocity_only_with_every_wheel_down(bool liftOneWheel)
    {
        using var host = new HeadlessHost();
        VehicleFixture.CreateFloor();
        var ctrl = VehicleFixture.Create<VehicleAiCtrl>();
        var v = ctrl.VehicleObj!;
        // Raised before the car settles, so this wheel stays clear of the floor while the other
        // three can land.
        if (liftOneWheel) v.Wheels[3].Transform.LocalPosition += new Vector3(0f, 3f, 0f);
        host.RunSeconds(1f);
        Assert.Equal(!liftOneWheel, v.IsFullGround);
        // This pass stores the current heading as OldRotation, the base from which the next pass
        // measures the turn.
        v.Drive(new VehicleInput());
        float old = v.PhyState.OldRotation;

        v.RootTrans!.EulerAngles = new Vector3(0f, Euler.Wrap(old + 5f), 0f);
        // The body is turned by 5 degrees while the velocity still points along Z. With all wheels
        // down the helper turns it too, giving X = 4 * sin(5°), about 0.35; otherwise neither the
        // velocity nor the stored heading changes.
        v.RootRig!.Velocity = new Vector3(0f, 0f, 4f);
        v.Drive(new VehicleInput());
        var vel = v.RootRig.Velocity;
        if (liftOneWheel)
        {
            Assert.Equal(old, v.PhyState.OldRotation);
            Assert.Equal(0f, vel.X, 4);
        }
        else
        {
            Assert.Equal(Euler.Wrap(old + 5f), v.PhyState.OldRotation, 2);
            Assert.Equal(4f * MathF.Sin(5f * MathF.PI / 180f), vel.X, 2);
        }
    }

    [Fact]
    public void Wheel_meshes_follow_the_wheel_poses()
    {
        using var host = new HeadlessHost();
        var v = FloatingCar();
        Assert.Equal(4, v.WheelMeshes.Count);
        v.Drive(new VehicleInput { Steering = Vector2.UnitX });
        for (int i = 0; i < 4; i++)
        {
            v.Wheels[i].GetWorldPose(out var pos, out var rot);
            Assert.True(Vector3.Distance(pos, v.WheelMeshes[i].Transform.Position) < 1e-4f);
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(rot, v.WheelMeshes[i].Transform.Rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void Without_wheels_the_body_flies()
    {
        using var host = new HeadlessHost();
        var v = FloatingCar(wheels: 0);
        Assert.False(v.IsGround);
        // With no wheels, "every wheel is down" holds while "some wheel is down" does not. The air
        // drag of 0.8 below shows that the body still counts as flying.
        Assert.True(v.IsFullGround);
        v.Drive(new VehicleInput { Forward = 1f, IsBoost = true });
        Assert.Equal(0.8f, v.RootRig!.Drag, 4);
    }

    [Fact]
    public void Drive_allocates_nothing()
    {
        using var host = new HeadlessHost(Time.DefaultFixedDelta);
        var v = GroundedCar(host);
        var inputs = new[]
        {
            new VehicleInput { Forward = 1f, Power = 1f },
            new VehicleInput { Forward = 1f, IsHandBrake = true, Steering = Vector2.UnitX },
            new VehicleInput { IsBoost = true, IsSlow = true },
        };
        // Warm-up calls take one-time costs out of the measurement. The three inputs alternate, so
        // the hand brake is pressed and released in each round and both edges are measured too.
        for (int i = 0; i < 30; i++) v.Drive(inputs[i % 3]);
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 3000; i++) v.Drive(inputs[i % 3]); }));
    }
}
