/*
 * Runs wheel colliders through a headless simulation with a 0.02 s step and checks contact, drive,
 * braking, slip, spin-out and the drawn wheel pose. A test creates the host first, because the
 * floor, the car and the stepping all work inside it, then lets the car come to rest before
 * touching motor or brakes. Inputs such as torque, steering and friction are set on the wheels,
 * Fx.Steps advances time, and the results are read from the body and the wheels. Wheels 0 and 1
 * are the front pair, 2 and 3 the rear pair. Limits are ranges worked out from mass, radius and
 * elapsed time.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

public class WheelColliderTests
{
    /// <summary>
    /// Lays the floor and drops the car from 1 m, then runs 150 steps (3 s) so the springs are
    /// quiet before a test measures anything. The caller must already hold a host with the 0.02 s
    /// step.
    /// </summary>
    static TestCar SettledCar(float yaw = 0f)
    {
        Fx.Floor(400);
        var car = new TestCar(new Vector3(0, 1.0f, 0), yaw);
        Fx.Steps(150);
        return car;
    }

    /// <summary>
    /// Degrees from +Z towards +X, so +X reads 90. The result jumps between 180 and -180, which is
    /// why callers pass differences through Euler.Signed: from 179 to -179 the raw difference is
    /// -358, but the turn is 2.
    /// </summary>
    static float Heading(TestCar car) => MathF.Atan2(car.Forward.X, car.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Chassis_settles_at_the_suspension_height_and_stays_parked()
    {
        using var host = new HeadlessHost(0.02f);
        var car = SettledCar();
        var start = car.Position;
        // The extremes start reversed so the first sample sets both. Sampling after single steps
        // catches a bounce that a comparison of start and end would miss.
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            Fx.Steps(1);
            minY = MathF.Min(minY, car.Position.Y);
            maxY = MathF.Max(maxY, car.Position.Y);
        }

        Assert.InRange(car.Position.Y, TestCar.RestHeight - 0.01f, TestCar.RestHeight + 0.01f);
        Assert.True(maxY - minY < 0.002f, $"still bouncing: {maxY - minY}");
        var drift = car.Position - start;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.001f, $"parked car crept {drift}");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(Vector3.UnitY, hit.Normal);
            Assert.Equal("Floor", hit.Collider!.SceneObject.Name);
            // At rest each wheel carries a quarter of the weight: 1000 × 9.81 / 4 is about 2450 N,
            // with 10% allowed either way.
            Assert.InRange(hit.Force, TestCar.Mass * 9.81f / 4f * 0.9f, TestCar.Mass * 9.81f / 4f * 1.1f);
            // The drawn wheel touches the floor.
            w.GetWorldPose(out var pos, out _);
            Assert.InRange(pos.Y, TestCar.Radius - 0.01f, TestCar.Radius + 0.01f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Motor_torque_accelerates_straight_ahead(float yaw)
    {
        using var host = new HeadlessHost(0.02f);
        var car = SettledCar(yaw);
        var start = car.Position;
        float heading = Heading(car);
        car.Motor(300);
        // 100 steps are 2 s, so 3.3 m/s² gives about 6.6 m/s and, by half a t squared, about 6.6 m
        // travelled.
        Fx.Steps(100);

        // 4 × 300 N·m at 0.35 m on 1000 kg, less what spinning up the wheels takes: about 3.3 m/s².
        Assert.InRange(car.ForwardSpeed, 6.0f, 6.9f);
        var moved = car.Position - start;
        // The expected direction comes from the yaw given to the constructor, not from the car, so
        // a car built facing the wrong way fails too. Yaw 90 gives +X.
        var fwd = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
        float along = Vector3.Dot(moved, fwd);
        // Taking away the forward and vertical parts leaves only sideways movement, so settling of
        // the springs does not count as drift.
        float across = (moved - fwd * along - Vector3.UnitY * moved.Y).Length();
        Assert.InRange(along, 5.5f, 7f);
        Assert.True(across < 0.01f, $"drifted sideways {across}");
        Assert.InRange(Euler.Signed(Heading(car) - heading), -0.2f, 0.2f);
        Assert.True(car.Wheels[0].AngularVelocity > 0 && car.Wheels[0].Rpm > 0);
    }

    [Fact]
    public void Rear_brake_locks_the_rear_wheels_and_slows_the_car()
    {
        using var host = new HeadlessHost(0.02f);
        var car = SettledCar();
        car.Motor(300);
        Fx.Steps(75);
        car.Motor(0);
        // Read after the motor is off and before the brakes go on, so the speed lost over the next
        // 25 steps (0.5 s) is not masked by drive.
        float before = car.ForwardSpeed;
        car.Wheels[2].BrakeTorque = float.MaxValue;
        car.Wheels[3].BrakeTorque = float.MaxValue;
        Fx.Steps(25);

        // Exact zero is meant: a brake torque this large must hold the wheel still, not push it
        // past zero into reverse.
        Assert.Equal(0f, car.Wheels[2].AngularVelocity);
        Assert.Equal(0f, car.Wheels[3].AngularVelocity);
        Assert.True(car.Wheels[0].AngularVelocity > 1f, "front wheels keep rolling");
        Assert.True(car.Wheels[2].GetGroundHit(out var rear));
        Assert.True(rear.ForwardSlip < -0.9f, $"locked wheel slip {rear.ForwardSlip}");
        Assert.True(car.Wheels[0].GetGroundHit(out var front));
        Assert.InRange(front.ForwardSlip, -0.2f, 0.2f);
        // Sliding on the rear axle: roughly half the weight times the sliding grip.
        float decel = (before - car.ForwardSpeed) / 0.5f;
        Assert.InRange(decel, 1.5f, 3.5f);
    }

    [Fact]
    public void Wheelspin_reports_positive_forward_slip()
    {
        using var host = new HeadlessHost(0.02f);
        var car = SettledCar();
        car.Motor(5000);
        // Only 0.1 s, so the wheels have spun up while the car has barely gained speed.
        Fx.Steps(5);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.True(hit.ForwardSlip > 1f, $"slip {hit.ForwardSlip}");
        // Checks the spin without relying on the reported slip: rim speed is angular velocity
        // times radius.
        Assert.True(car.Wheels[0].AngularVelocity * TestCar.Radius > car.ForwardSpeed * 2f);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.01f, true)]
    public void Low_rear_sideways_stiffness_with_a_yaw_kick_spins_out(float stiffness, bool spins)
    {
        using var host = new HeadlessHost(0.02f);
        var car = SettledCar();
        car.Motor(300);
        Fx.Steps(75);
        car.Motor(0);
        for (int i = 2; i < 4; i++)
        {
            // The curve is read, changed and assigned back, so the new stiffness goes through the
            // wheel's setter.
            var curve = car.Wheels[i].SidewaysFriction;
            curve.Stiffness = stiffness;
            car.Wheels[i].SidewaysFriction = curve;
        }
        float heading = Heading(car);
        // Adds 2 rad/s of yaw. Unopposed for the 1.5 s that follow, that is about 172 degrees,
        // still under the 180 where the signed difference would wrap; the limits of 60 and 25
        // separate sliding from gripping.
        car.Body.AddRelativeTorque(new Vector3(0, 2f, 0), ForceMode.VelocityChange);
        Fx.Steps(75);

        float turned = MathF.Abs(Euler.Signed(Heading(car) - heading));
        if (spins) Assert.True(turned > 60f, $"turned only {turned}");
        else Assert.True(turned < 25f, $"turned {turned} with full grip");
    }

    [Fact]
    public void Wheel_pose_rolls_with_travel_and_turns_with_steering()
    {
        using var host = new HeadlessHost(0.02f);
        var car = SettledCar();
        var w = car.Wheels[1];
        // The car faces +Z, so the change in Z is the distance travelled.
        var z0 = car.Position.Z;
        car.Motor(100);
        while (car.Position.Z - z0 < 0.4f) Fx.Steps(1);
        car.Motor(0);
        w.GetWorldPose(out _, out var rot);
        var local = Quaternion.Inverse(car.Body.Transform.Rotation) * rot;
        var up = Vector3.Transform(Vector3.UnitY, local);
        // Rolling forward tips the wheel's up axis towards +Z, so this angle is the roll in
        // radians. At 0.4 m on a 0.35 m radius it is about 1.14, well short of the wrap at pi.
        float rolled = MathF.Atan2(up.Z, up.Y);
        float travelled = car.Position.Z - z0;
        Assert.InRange(rolled, travelled / TestCar.Radius * 0.9f, travelled / TestCar.Radius * 1.1f);

        // No step follows, so the pose must take the steering angle at once. The forward axis
        // still carries the roll; reading 30 from it works only while the roll is under a quarter
        // turn, beyond which it would point backwards.
        w.SteerAngle = 30f;
        w.GetWorldPose(out _, out rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(car.Body.Transform.Rotation) * rot);
        Assert.InRange(MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI, 29f, 31f);
    }

    [Fact]
    public void Wheel_in_the_air_reports_no_contact()
    {
        using var host = new HeadlessHost(0.02f);
        var car = new TestCar(new Vector3(0, 20f, 0));
        // Two steps drop the car by about a centimetre, so it is still far above anything to
        // touch.
        Fx.Steps(2);
        var w = car.Wheels[0];
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out var hit));
        Assert.Equal(Vector3.Zero, hit.Normal);
        w.GetWorldPose(out var pos, out _);
        // With nothing below, the wheel hangs at the full suspension travel under its own object.
        Assert.Equal(w.Transform.Position.Y - TestCar.Travel, pos.Y, 3);
    }
}

public class WheelOnKinematicBodyTests
{
    [Fact]
    public void Kinematic_chassis_still_reports_ground_but_takes_no_wheel_forces()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var car = new TestCar(new Vector3(0, 1, 0));
        Fx.Steps(100);
        car.Body.IsKinematic = true;
        // The torque stays set through the kinematic phase, and the final speed check relies on it
        // to drive the car once the body is dynamic again.
        car.Motor(500);
        var p = car.Position;
        Fx.Steps(20);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(p, car.Position);
        car.Body.IsKinematic = false;
        Fx.Steps(20);
        Assert.True(car.ForwardSpeed > 0.5f);
    }
}

/// <summary>A light, soft car whose motor can overpower its tyres: 120 kg, 0.16 m wheels of 5 kg.</summary>
public class LightCarTests
{
    /// <summary>
    /// Builds the car facing +Z and lets it settle for 60 steps (1.2 s). Like the other builders it
    /// needs a live host.
    /// </summary>
    static (RigidBody Body, WheelCollider[] Wheels) LightCar()
    {
        Fx.Floor(400);
        var root = new SceneObject("Toy");
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 120;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.3f, 1.3f);
        box.Center = new Vector3(0, 0.38f, 0);
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("W" + i);
            w.Transform.SetParent(root.Transform, false);
            // Even indices sit at +X, and the first two at the front: wheel 0 is at (0.42, 0.2,
            // 0.45), wheel 3 at (-0.42, 0.2, -0.45).
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? 0.42f : -0.42f, 0.2f, i < 2 ? 0.45f : -0.45f);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.16f; wc.SuspensionDistance = 0.15f; wc.Spring = 8000; wc.Damper = 600; wc.Mass = 5;
            wheels[i] = wc;
        }
        Fx.Steps(60);
        return (rb, wheels);
    }

    [Fact]
    public void Wheelspin_stops_at_the_rev_limit()
    {
        using var host = new HeadlessHost(0.02f);
        var (rb, wheels) = LightCar();
        // Four wheels at 105 N·m on 0.16 m push with about 2600 N, over twice the car's weight of
        // about 1180 N, so the tyres let go and the wheels race to the limit.
        foreach (var w in wheels) { w.MotorTorque = 105f; w.MaxSpin = 200f; }
        float top = 0;
        for (int i = 0; i < 150; i++)
        {
            Fx.Steps(1);
            // Keeps the peak over all wheels and steps, so a brief overshoot of the limit fails
            // even if it is corrected a step later.
            foreach (var w in wheels) top = MathF.Max(top, w.AngularVelocity);
        }
        Assert.InRange(top, 150f, 200f);
        Assert.True(rb.Velocity.Z > 5f);
    }

    [Fact]
    public void Hand_brake_spin_locks_the_rear_wheels_every_step_and_stops_the_car()
    {
        using var host = new HeadlessHost(0.02f);
        var (rb, wheels) = LightCar();
        foreach (var w in wheels) w.MotorTorque = 60f;
        Fx.Steps(60);
        foreach (var w in wheels) w.MotorTorque = 0f;
        for (int i = 2; i < 4; i++)
        {
            var c = wheels[i].SidewaysFriction; c.Stiffness = 0.01f; wheels[i].SidewaysFriction = c;
            wheels[i].BrakeTorque = float.MaxValue;
        }
        // Strong drag takes the remaining speed away within the 3 s that follow, as the spinning
        // car has little rear sideways grip.
        rb.Drag = 4f;
        rb.AddRelativeTorque(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        for (int i = 0; i < 150; i++)
        {
            Fx.Steps(1);
            // Tested inside the loop because a lock that slips for a single step would not show at
            // the end.
            Assert.Equal(0f, wheels[2].AngularVelocity);
            Assert.Equal(0f, wheels[3].AngularVelocity);
        }
        var horizontal = new Vector2(rb.Velocity.X, rb.Velocity.Z);
        Assert.True(horizontal.Length() < 0.05f, $"still sliding at {horizontal.Length()}");
        // Up.Y above 0.99 means a tilt under about 8 degrees: the car spun flat and did not roll
        // over.
        Assert.True(rb.Transform.Up.Y > 0.99f);
    }
}
