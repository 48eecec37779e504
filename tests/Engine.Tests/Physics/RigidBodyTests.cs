/*
 * Checks rigid body motion against numbers worked out by hand: resting and stacking, forces and
 * impulses, drag, spin, explosions, sleep and centre of mass. Each test opens a HeadlessHost with
 * a 0.02 s step, builds bodies through Fx, advances the loop with Fx.Steps and compares the result
 * with a formula. The host has to exist before the bodies and is disposed at the end of the test.
 * Most force tests use Floating, which removes gravity and angular drag so that the push under
 * test is what moves the body.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

public class RigidBodyTests
{
    [Fact]
    public void Dropped_box_comes_to_rest_on_the_floor_and_stack_stays_stacked()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var single = Fx.Box("Single", new Vector3(-4, 2, 0));
        // Centres lie 1.02 apart for boxes 1 high, so each starts with a gap of 0.02 and the stack
        // has to settle without tipping.
        var stack = new[]
        {
            Fx.Box("S0", new Vector3(3, 0.5f, 0)),
            Fx.Box("S1", new Vector3(3, 1.52f, 0)),
            Fx.Box("S2", new Vector3(3, 2.54f, 0)),
        };
        Fx.Steps(250);

        Assert.InRange(single.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(single.Velocity.Length() < 0.05f);
        for (int i = 0; i < stack.Length; i++)
        {
            var p = stack[i].Transform.Position;
            // The band widens with height, as sinking adds up per contact: the third box (i = 2)
            // may lie between 2.43 and 2.56.
            Assert.InRange(p.Y, 0.47f + i * 0.98f, 0.52f + i * 1.02f);
            Assert.InRange(p.X, 2.95f, 3.05f);
            Assert.True(Vector3.Dot(stack[i].Transform.Up, Vector3.UnitY) > 0.999f, $"box {i} tipped");
        }
    }
}

public class RigidBodyForceTests
{
    static RigidBody Floating(float mass, Vector3? pos = null)
    {
        // Without a position the mass doubles as the x coordinate.
        var rb = Fx.Ball("B" + mass, pos ?? new Vector3(mass, 10, 0), 0.5f, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        return rb;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(100f)]
    public void Acceleration_ignores_mass_and_force_does_not(float mass)
    {
        using var host = new HeadlessHost(0.02f);
        var acc = Floating(mass, new Vector3(0, 10, 0));
        var force = Floating(mass, new Vector3(5, 10, 0));
        // The push is renewed before every step. 50 steps of 0.02 s make one second, so an
        // acceleration of 2 ends at speed 2, while a force of 2 on 100 kg ends at 0.02.
        for (int i = 0; i < 50; i++)
        {
            acc.AddForce(new Vector3(2, 0, 0), ForceMode.Acceleration);
            force.AddForce(new Vector3(2, 0, 0), ForceMode.Force);
            Fx.Steps(1);
        }
        Assert.Equal(2f, acc.Velocity.X, 3);
        Assert.Equal(2f / mass, force.Velocity.X, 3);
        Assert.Equal(0f, acc.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(1f, ForceMode.VelocityChange, 3f)]
    [InlineData(100f, ForceMode.VelocityChange, 3f)]
    [InlineData(4f, ForceMode.Impulse, 0.75f)]
    public void Instant_pushes_change_velocity_at_once(float mass, ForceMode mode, float expected)
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Floating(mass);
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AddForce(new Vector3(3, 0, 0), mode);
        // No step runs before this check, so the push must show in Velocity at once. Starting from
        // 1 proves that it adds: an impulse of 3 on 4 kg gives 1 + 0.75.
        Assert.Equal(1f + expected, rb.Velocity.X, 5);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(50f, 2f)]
    [InlineData(50f, 0f)]
    public void Drag_slows_by_one_plus_drag_times_step_every_step(float mass, float drag)
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Floating(mass);
        rb.Drag = drag;
        rb.Velocity = new Vector3(0, 0, 10);
        Fx.Steps(50);
        // With drag 0.5 each step divides the speed by 1.01, which leaves about 6.08 of 10 after
        // 50 steps; drag 0 leaves all 10.
        float expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 50);
        Assert.Equal(expected, rb.Velocity.Z, 2);
    }

    [Fact]
    public void Angular_speed_is_clamped_to_the_maximum()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Floating(1f);
        rb.MaxAngularVelocity = 7f;
        rb.AngularVelocity = new Vector3(0, 100, 0);
        Fx.Steps(1);
        Assert.InRange(rb.AngularVelocity.Length(), 6.9f, 7.001f);
        // Pushes past the limit a second time, now about another axis, to show that the clamp
        // applies to the length of the whole vector.
        rb.AddTorque(new Vector3(0, 0, 50), ForceMode.VelocityChange);
        Fx.Steps(1);
        Assert.InRange(rb.AngularVelocity.Length(), 6.9f, 7.001f);
    }

    [Fact]
    public void Relative_torque_turns_about_the_bodys_own_axis()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Floating(3f);
        rb.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        Fx.Steps(1);
        rb.AddRelativeTorque(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        var expected = Vector3.Transform(new Vector3(2, 0, 0), rb.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, rb.AngularVelocity) < 1e-4f, $"{rb.AngularVelocity}");
    }

    [Fact]
    public void Explosion_pushes_away_more_when_closer_and_not_beyond_the_radius()
    {
        using var host = new HeadlessHost(0.02f);
        var near = Floating(2f, new Vector3(1, 10, 0));
        var mid = Floating(2f, new Vector3(0, 10, -2));
        var far = Floating(2f, new Vector3(0, 14, 0));
        var centre = new Vector3(0, 10, 0);
        // Distances are 1, 2 and 4 against a radius of 3. One step therefore gives about 6.67 to
        // the nearest body, 3.33 to the middle one and nothing to the last.
        foreach (var rb in new[] { near, mid, far }) rb.AddExplosionForce(1000f, centre, 3f);
        Fx.Steps(1);

        Assert.True(Vector3.Dot(Vector3.Normalize(near.Velocity), Vector3.UnitX) > 0.999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(mid.Velocity), -Vector3.UnitZ) > 0.999f);
        // Plain force over one step: strength (1 - d/r) / m * dt.
        Assert.Equal(1000f * (1f - 1f / 3f) / 2f * 0.02f, near.Velocity.Length(), 2);
        Assert.True(near.Velocity.Length() > mid.Velocity.Length());
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var rb = Fx.Box("Box", new Vector3(0, 0.5f, 0));
        Fx.Steps(5);
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.WakeUp();
        Fx.Steps(1);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Point_velocity_adds_the_spin()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Floating(1f, new Vector3(0, 10, 0));
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        // Velocity at a point is v + ω × r: (0, 2, 0) × (0, 0, 1) = (2, 0, 0), plus the body's own
        // (1, 0, 0).
        var v = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), v) < 1e-5f, $"{v}");
    }

    [Fact]
    public void Centre_of_mass_defaults_to_the_colliders_and_can_be_set()
    {
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("Offset");
        o.Transform.Position = new Vector3(0, 5, 0);
        var child = new SceneObject("Shape");
        child.Transform.SetParent(o.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        // CenterOfMass is in the body's local space and follows the child's offset of 2;
        // WorldCenterOfMass adds the object's height of 5.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), rb.CenterOfMass) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), rb.WorldCenterOfMass) < 1e-5f);
        rb.CenterOfMass = new Vector3(0, -1, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 4, 0), rb.WorldCenterOfMass) < 1e-5f);
        // The object itself does not move when its centre of mass does.
        Fx.Steps(0);
        // Steps(0) runs no tick, so this compares the position directly after the change.
        Assert.Equal(new Vector3(0, 5, 0), o.Transform.Position);
    }
}
