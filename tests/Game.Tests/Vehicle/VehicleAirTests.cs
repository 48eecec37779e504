/*
 * Checks what a vehicle body does off the ground: jump and trick, air steering, explosion, country
 * flag and the return from outside the play area. Floating supplies a body 20 m up with no floor
 * beneath it. The tests call the vehicle's methods directly and never step the host, so velocities
 * and positions are exactly what those calls leave behind.
 */
using Zelk.Event;

namespace Tabletop.Game.Tests.Vehicles;

public class VehicleAirTests
{
    static Vehicle Floating(out RigidBody rig)
    {
        var v = VehicleFixture.Create<VehicleAiCtrl>(position: new Vector3(0f, 20f, 0f)).VehicleObj!;
        rig = v.RootRig!;
        return v;
    }

    [Fact]
    public void Jump_then_trick_once_then_nothing()
    {
        // Jump reads the input last given to Drive, so the first call, without IsJump, does
        // nothing. The next sets the upward speed to 3, the third does the trick, and the fourth
        // finds it already used.
        using var host = new HeadlessHost();
        var v = Floating(out var rig);
        int tricks = 0;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_BICYCLE_JUMP, _ => { tricks++; return null; });

        v.Drive(new VehicleInput());
        v.Jump();
        Assert.False(v.PhyState.IsJumping);

        v.Drive(new VehicleInput { IsJump = true });
        rig.Velocity = new Vector3(2f, 0f, 4f);
        v.Jump();
        Assert.True(v.PhyState.IsJumping);
        Assert.Equal(3f, rig.Velocity.Y, 4);

        v.Jump();
        Assert.True(v.PhyState.IsBicycle);
        Assert.Equal(1, tricks);
        // The trick multiplies horizontal speed by 1.5 (2 to 3, 4 to 6) and leaves the vertical 3
        // alone.
        Assert.Equal(new Vector3(3f, 3f, 6f), rig.Velocity);
        Assert.Equal(27.1f, rig.AngularVelocity.Length(), 3);

        v.Jump();
        Assert.Equal(1, tricks);
        listener.Destroy();
    }

    /// <summary>
    /// An axis at 0.1 is still ignored while 0.11 counts. Beyond that only the sign matters: -0.11
    /// and -0.5 both give -0.25.
    /// </summary>
    [Theory]
    // steering, expected yaw spin, expected pitch spin
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.25f, 0f)]
    [InlineData(-0.5f, -0.11f, -0.25f, -0.25f)]
    public void Air_steering_ignores_small_input(float x, float y, float yaw, float pitch)
    {
        using var host = new HeadlessHost();
        var v = Floating(out var rig);
        v.Drive(new VehicleInput { Steering = new Vector2(x, y) });
        rig.AngularVelocity = Vector3.Zero;
        v.AirMove(false);
        Assert.Equal(yaw, rig.AngularVelocity.Y, 4);
        Assert.Equal(pitch, rig.AngularVelocity.X, 4);
        rig.AngularVelocity = Vector3.Zero;
        // With true as the argument, the same steering adds no spin.
        v.AirMove(true);
        Assert.Equal(Vector3.Zero, rig.AngularVelocity);
    }

    /// <summary>
    /// Z is held between -24 and 24 after the blast, so 30 comes back to 24 while 10 stays.
    /// </summary>
    [Theory]
    [InlineData(30f, 24f)]
    [InlineData(-30f, -24f)]
    [InlineData(10f, 10f)]
    public void Explosion_puts_the_body_back_inside_the_band(float z, float expected)
    {
        using var host = new HeadlessHost();
        var v = Floating(out _);
        v.RootTrans!.Position = new Vector3(0f, 1f, z);
        v.Explosion(new Vector3(0f, 0f, z));
        Assert.Equal(expected, v.RootTrans.Position.Z, 3);
        Assert.False(v.IsCasSpeed);
    }

    [Fact]
    public void Country_flag_needs_its_mount()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var v = Floating(out _);
        v.SetCountryFlag(3);
        Assert.Equal(1, log.Count(LogLevel.Error, "Can't find TopperRoot on Car"));
        Assert.Null(v.CurFlag);

        using var templates = new Tabletop.Game.Tests.Framework.TestTemplates();
        templates.Add("Flags/Flag");
        // The mount is found by this name beneath the vehicle's root, so renaming it brings back
        // the logged error and no flag.
        var mount = new SceneObject("TopperRoot");
        mount.Transform.SetParent(v.RootTrans, false);
        v.SetCountryFlag(3);
        Assert.NotNull(v.CurFlag);
        Assert.Same(mount.Transform, v.CurFlag!.Transform.Parent);
        // Asking for the flag already shown must not load its template again.
        int loads = templates.Loads;
        v.SetCountryFlag(3);
        Assert.Equal(loads, templates.Loads);
    }

    [Fact]
    public void Outside_the_play_area_goes_back_to_the_origin()
    {
        using var host = new HeadlessHost();
        var v = Floating(out var rig);
        rig.Velocity = new Vector3(1f, 0f, 0f);
        // A height of 20 m is still inside; the later Z of 31 is outside, which resets the
        // position and also stops the body.
        v.CheckIsOutSide();
        Assert.Equal(new Vector3(0f, 20f, 0f), v.RootTrans!.Position);
        v.RootTrans.Position = new Vector3(0f, 0f, 31f);
        v.CheckIsOutSide();
        Assert.Equal(Vector3.Zero, v.RootTrans.Position);
        Assert.Equal(Vector3.Zero, rig.Velocity);
    }
}
