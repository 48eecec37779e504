/*
 * Feeds the physics layer bad values and checks that it logs an error, keeps its last good state
 * and carries on; a second class checks that a settled scene steps without allocating and replays
 * exactly. The bad input tests capture the log before acting, then count the errors and look for
 * the object's name in them. Bodies, wheels, shapes and the solver's own state are covered in
 * turn. The steady-step tests depend on warm-up steps and on a fresh host per run.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

public class BadInputTests
{
    /// <summary>
    /// Each row pairs a label for the failure message with one bad call. A new row must cause
    /// exactly one error and must leave the body moving like its untouched twin.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> BadPushes => new()
    {
        { "force NaN", rb => rb.AddForce(new Vector3(float.NaN, 0, 0)) },
        { "acceleration inf", rb => rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Acceleration) },
        { "velocity change NaN", rb => rb.AddForce(new Vector3(0, 0, float.NaN), ForceMode.VelocityChange) },
        { "velocity", rb => rb.Velocity = new Vector3(float.NaN, 1, 1) },
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(0, float.NegativeInfinity, 0) },
        { "torque", rb => rb.AddRelativeTorque(new Vector3(float.NaN, 0, 0), ForceMode.VelocityChange) },
        { "point force position", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0)) },
        { "explosion centre", rb => rb.AddExplosionForce(10, new Vector3(0, float.NaN, 0), 5) },
        { "explosion radius", rb => rb.AddExplosionForce(10, Vector3.Zero, float.NaN) },
        { "mass", rb => rb.Mass = float.NaN },
        { "negative mass", rb => rb.Mass = -1 },
        { "drag", rb => rb.Drag = float.PositiveInfinity },
        { "centre of mass", rb => rb.CenterOfMass = new Vector3(float.NaN, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadPushes))]
    public void Non_finite_input_is_rejected_with_one_error_and_the_body_carries_on(string what, Action<RigidBody> push)
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        var rb = Fx.Ball("Probe", new Vector3(0, 10, 0), 0.5f, 2f);
        // Same height and mass as the probe but never pushed, so exact equality later shows that
        // the rejected call left no trace in the fall.
        var twin = Fx.Ball("Twin", new Vector3(5, 10, 0), 0.5f, 2f);
        Fx.Steps(5);
        push(rb);
        Fx.Steps(5);

        var errors = log.Of(LogLevel.Error).ToList();
        // Exactly one: a bad value that got stored and was reported again in a later step would
        // raise the count.
        Assert.True(errors.Count == 1, $"{what}: {errors.Count} errors");
        Assert.Contains("Probe", errors[0].Message);
        Assert.Equal(2f, rb.Mass);
        Assert.Equal(twin.Velocity, rb.Velocity);
        Assert.Equal(twin.Transform.Position.Y, rb.Transform.Position.Y);
        Assert.True(float.IsFinite(rb.AngularVelocity.Length()));
    }

    [Fact]
    public void Overflowing_push_on_a_feather_light_body_is_rejected()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        var rb = Fx.Ball("Feather", new Vector3(0, 10, 0), 0.5f, 1e-30f);
        rb.UseGravity = false;
        // Both inputs are finite, but 1e38 / 1e-30 is far above the largest float (about 3.4e38),
        // so the resulting velocity change would be infinite. Checking the arguments alone would
        // miss it.
        rb.AddForce(new Vector3(1e38f, 0, 0));
        rb.AddForce(new Vector3(0, 1e38f, 0), ForceMode.Impulse);
        Fx.Steps(2);
        Assert.Equal(2, log.Of(LogLevel.Error).Count());
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Non_finite_solver_state_is_replaced_by_the_last_valid_one()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        var rb = Fx.Ball("Glitch", new Vector3(0, 10, 0));
        Fx.Steps(5);
        var pos = rb.Transform.Position;
        // Stands in for a solver blow-up: the state goes bad behind the component's back.
        rb.m_link!.Body.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        Fx.Steps(1);
        var e = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains("Glitch", e.Message);
        // The position equals the one saved before the bad step, so the whole step's movement is
        // dropped, not just the broken velocity.
        Assert.Equal(pos, rb.Transform.Position);
        Assert.True(float.IsFinite(rb.Velocity.X));
        Fx.Steps(5);
        Assert.True(rb.Transform.Position.Y < pos.Y, "falls on from the restored state");
    }

    [Fact]
    public void Non_finite_position_never_reaches_the_body()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        var rb = Fx.Ball("Probe", new Vector3(0, 10, 0));
        Fx.Steps(2);
        rb.Transform.Position = new Vector3(float.NaN, 0, 0);
        Fx.Steps(2);
        // One error for two steps: the NaN is replaced when it is first met, so the second step
        // finds a finite position again.
        Assert.Single(log.Of(LogLevel.Error));
        Assert.True(PhysMathFinite(rb.Transform.Position) && PhysMathFinite(rb.WorldCenterOfMass));
    }

    static bool PhysMathFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void Bad_wheel_settings_are_rejected()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        Fx.Floor();
        var car = new TestCar(new Vector3(0, 1, 0));
        // One second lets the car settle on its springs, so that the height check at the end
        // compares a resting car.
        Fx.Steps(50);
        var w = car.Wheels[0];
        w.MotorTorque = float.NaN;
        w.BrakeTorque = -5;
        w.SteerAngle = float.PositiveInfinity;
        w.Radius = 0;
        // The changed curve has to be assigned back to reach the wheel. It is the fifth bad
        // setting after a NaN torque, a negative brake, an infinite angle and a zero radius, each
        // of which logs one error.
        var curve = w.SidewaysFriction; curve.Stiffness = float.NaN; w.SidewaysFriction = curve;
        Assert.Equal(5, log.Of(LogLevel.Error).Count());
        Assert.All(log.Of(LogLevel.Error), e => Assert.Contains("WheelCol_FR", e.Message));
        // A rejected setting keeps its earlier value: the motor was never driven, so its torque is
        // still 0.
        Assert.Equal(0f, w.MotorTorque);
        Assert.Equal(1f, w.SidewaysFriction.Stiffness);
        // A brake torque at the largest finite value is legal and simply locks the wheel.
        w.BrakeTorque = float.MaxValue;
        Fx.Steps(10);
        Assert.Equal(0f, w.AngularVelocity);
        Assert.InRange(car.Position.Y, TestCar.RestHeight - 0.02f, TestCar.RestHeight + 0.02f);
    }

    [Fact]
    public void Bad_shapes_log_and_leave_the_collider_empty()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        var o = new SceneObject("Broken");
        var hull = o.AddComponent<ConvexHullCollider>();
        hull.SetPoints(new[] { Vector3.Zero, Vector3.UnitX });
        var mesh = new SceneObject("BadMesh").AddComponent<MeshCollider>();
        // Index 7 points past the three vertices.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 7 });
        var box = new SceneObject("Flat").AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0, 1);
        var dynMesh = new SceneObject("MovingMesh");
        // This triangle is valid by itself; the error comes from the RigidBody added next, since a
        // triangle mesh cannot be the shape of a dynamic body here.
        dynMesh.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, new[] { 0, 1, 2 });
        dynMesh.AddComponent<RigidBody>();
        Fx.Steps(3);
        var errors = log.Of(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("Broken") && m.Contains("4 points"));
        Assert.Contains(errors, m => m.Contains("BadMesh") && m.Contains("out of range"));
        Assert.Contains(errors, m => m.Contains("Flat") && m.Contains("positive"));
        Assert.Contains(errors, m => m.Contains("MovingMesh") && m.Contains("dynamic"));
        // The ray drops through (0.2, 0.2), where the triangles and the flat box would lie if any
        // of them had been built.
        Assert.False(Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, 10f, out _));
    }
}

public class SteadyStepTests
{
    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor(400);
        var car = new TestCar(new Vector3(0, 1, 0));
        for (int i = 0; i < 5; i++)
        {
            var zone = new SceneObject("Zone" + i);
            // Zones sit at z = 4, 7, 10, 13 and 16 and are 2.5 deep, so the car driving along +Z
            // keeps leaving one and entering the next.
            zone.Transform.Position = new Vector3(0, 0.5f, 4 + i * 3);
            var z = zone.AddComponent<BoxCollider>();
            z.Size = new Vector3(4, 1, 2.5f);
            z.IsTrigger = true;
            zone.AddComponent<EventLog>();
        }
        var movers = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            var m = Fx.Box("Mover" + i, new Vector3(8, 0.5f, i * 3), Vector3.One);
            m.IsKinematic = true;
            movers.Add(m);
        }
        Fx.Steps(100);
        car.Motor(200);
        // Runs the same movement unmeasured first, so that buffers which grow on first use have
        // grown before counting starts.
        for (int i = 0; i < 50; i++) { Step(movers, i); }

        // Event logs keep growing lists: clear them and size them so recording does not count.
        var logs = GameLoop.FindAll<EventLog>();
        foreach (var l in logs) { l.Events.Clear(); l.Events.Capacity = 4096; }
        // Counts allocations of the calling thread alone; work done on another thread would not
        // show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Step(movers, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without these two checks a car that never moved could pass with zero allocations.
        Assert.True(car.ForwardSpeed > 1f);
        Assert.True(logs.Sum(l => l.Events.Count) > 0, "the car should pass through triggers");
        Assert.Equal(0, allocated);

        // A static local function cannot capture variables, so the helper adds no closure to the
        // measured bytes. It calls the physics step directly and leaves the rest of the frame out.
        static void Step(List<RigidBody> movers, int i)
        {
            for (int k = 0; k < movers.Count; k++)
                movers[k].Transform.Position = new Vector3(8 + MathF.Sin(i * 0.05f + k), 0.5f, k * 3);
            GameLoop.PhysicsStepOnce(0.02f);
        }
    }

    [Fact]
    public void Same_scene_replays_identically()
    {
        Vector3 Run()
        {
            using var host = new HeadlessHost(0.02f);
            Fx.Floor();
            var boxes = new List<RigidBody>();
            for (int i = 0; i < 6; i++) boxes.Add(Fx.Box("B" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f)));
            Fx.Steps(120);
            var sum = Vector3.Zero;
            // Weighting by index makes the sum depend on which box is where; a plain sum would not
            // notice two boxes that traded places.
            for (int i = 0; i < boxes.Count; i++) sum += boxes[i].Transform.Position * (i + 1);
            return sum;
        }
        // Compared exactly, without tolerance: each run has its own host, disposed before the next
        // begins, so any state that leaks between hosts can show up here.
        Assert.Equal(Run(), Run());
    }
}
