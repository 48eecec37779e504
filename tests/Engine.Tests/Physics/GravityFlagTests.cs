namespace Tabletop.Engine.Tests.PhysicsLayer;

public class GravityFlagTests
{
    /// <summary>
    /// A body held still by code (gravity off, placed, velocity zeroed) stays still on its next step, however
    /// long it fell before: the physics world prepares gravity one step ahead, and that step must not land.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void Body_placed_with_gravity_off_does_not_gain_a_step_of_gravity(int fallSteps)
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Fx.Ball("B", new Vector3(0, 5, 0));
        Fx.Steps(fallSteps);
        rb.UseGravity = false;
        rb.Transform.Position = new Vector3(1, 5, 0);
        rb.Velocity = Vector3.Zero;
        Fx.Steps(1);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Fx.Steps(5);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(new Vector3(1, 5, 0), rb.Transform.Position);
    }

    [Fact]
    public void Gravity_switched_back_on_makes_the_body_fall_again()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Fx.Ball("B", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        Fx.Steps(5);
        rb.UseGravity = true;
        Fx.Steps(10);
        Assert.True(rb.Velocity.Y < -1.5f, $"vy = {rb.Velocity.Y}");
    }
}
