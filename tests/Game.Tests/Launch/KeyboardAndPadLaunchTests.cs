/*
 * Plays keyboard and gamepad input into a launcher rig without physics and checks the aim, the
 * charge and the launch. A test steps the host so that the launcher reads the input, then looks at
 * the rig's power, heading and visible parts. Launches are counted through the vehicle move event,
 * so a test can tell a charge still held from one let go. The session state set on the rig decides
 * whether keys count at all. Times are given in frames at 60 per second.
 */
using Zelk.Event;

namespace Tabletop.Game.Tests.Launch;

public class KeyboardAndPadLaunchTests
{
    /// <summary>
    /// Counts move events from construction until disposal. Create it before the input that may
    /// launch, or the event is missed.
    /// </summary>
    sealed class Moves : IDisposable
    {
        readonly EventListener m_listener = new();
        public int Count;
        public Moves() => m_listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, _ => { Count++; return null; });
        public void Dispose() => m_listener.Destroy();
    }

    /// <summary>
    /// The charge grows by 1 per second and stops at 1: 15 frames give 0.25, 120 frames still give
    /// 1. From 0.55 up the launch is rounded to full power, so 33 frames show 0.55 but launch 1.
    /// </summary>
    [Theory]
    // frames held at 60 per second, the power shown while holding, the power launched
    [InlineData(6, 0.1f, 0.1f)]
    [InlineData(15, 0.25f, 0.25f)]
    [InlineData(30, 0.5f, 0.5f)]
    [InlineData(33, 0.55f, 1f)]
    [InlineData(36, 0.6f, 1f)]
    [InlineData(120, 1f, 1f)]
    public void Holding_Space_charges_like_a_pull_and_letting_go_launches(int frames, float charged, float launched)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        using var moves = new Moves();
        host.Step();
        host.Input.Tap(Key.Space).Hold(Key.Space, true);
        for (int i = 0; i < frames; i++) host.Step();
        // Exact to three decimals, so the first frame after the press must already add its share
        // of the charge.
        Assert.Equal(charged, rig.Launcher.Power, 3);
        // The same power as a drag of the matching length.
        Assert.Equal(PlayerController.PowerOf(-0.3f * 720f * charged, 720f), rig.Launcher.Power, 3);
        Assert.True(rig.Arrow.SceneObject.ActiveSelf);
        Assert.True(rig.Predict.SceneObject.ActiveSelf);
        Assert.Equal(0, moves.Count);

        // The release takes effect in the next frame: one move event, the rounded power in the
        // vehicle's input, and the arrow and marker hidden.
        host.Input.Hold(Key.Space, false);
        host.Step();
        Assert.Equal(1, moves.Count);
        Assert.Equal(launched, rig.Vehicle.GetInput().Power, 3);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        Assert.False(rig.Predict.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The aim turns 45 degrees in 0.8 s, so 24 frames give 22.5. To the left that reads as 360 -
    /// 22.5 = 337.5.
    /// </summary>
    [Theory]
    // keys held for 24 frames (0.4 s): the aim turns half way; headings are clockwise from above
    [InlineData(Key.Left, 337.5f)]
    [InlineData(Key.A, 337.5f)]
    [InlineData(Key.Right, 22.5f)]
    [InlineData(Key.D, 22.5f)]
    public void The_arrow_keys_and_A_and_D_turn_the_aim(Key key, float heading)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        host.Step();
        host.Input.Hold(key, true);
        host.Run(24);
        host.Input.Hold(key, false);
        // With no key down the aim must neither swing back nor disappear.
        host.Run(5);
        Assert.True(rig.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(heading, rig.Vehicle.Transform.EulerAngles.Y, 1);
        // Held long, the aim stops at the arrow's limit.
        host.Input.Hold(key, true);
        // Two more seconds would turn far past 45 degrees without the limit.
        host.Run(120);
        float limit = heading > 180f ? 315f : 45f;
        Assert.Equal(limit, rig.Vehicle.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_gamepad_stick_aims_and_a_charges_and_launches()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        using var moves = new Moves();
        host.Step();
        // Inside the dead zone nothing starts.
        host.Input.Stick(new Vector2(0.15f, 0.1f));
        host.Run(10);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        host.Input.Stick(new Vector2(1f, 0f));
        host.Run(24);
        // No frame runs between this and the check, so the heading is the one left by the 24
        // frames of full stick.
        host.Input.Stick(Vector2.Zero);
        Assert.Equal(22.5f, rig.Vehicle.Transform.EulerAngles.Y, 1);
        host.Input.GamepadSouth(true);
        host.Run(30);
        Assert.Equal(0.5f, rig.Launcher.Power, 3);
        host.Input.GamepadSouth(false);
        host.Step();
        Assert.Equal(1, moves.Count);
        // 0.5 lies below the round-up at 0.55, so it launches unchanged, and the heading set by
        // the stick survives both charge and launch.
        Assert.Equal(0.5f, rig.Vehicle.GetInput().Power, 3);
        Assert.Equal(22.5f, rig.Vehicle.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// 11 frames are about 0.18 s and still count, 30 frames are 0.5 s and do not.
    /// </summary>
    [Theory]
    // frames between the press and play at 60 per second: within 0.2 s the press is the first charge, older it is not
    [InlineData(5, true)]
    [InlineData(11, true)]
    [InlineData(30, false)]
    public void A_space_pressed_before_play_charges_only_when_pressed_just_before(int framesBefore, bool charges)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        using var moves = new Moves();
        rig.Session.SetState(GameState.Init);
        host.Input.Tap(Key.Space).Hold(Key.Space, true);
        host.Run(framesBefore);
        rig.Session.SetState(GameState.Play);
        // Space is still down when play begins, so in the late case holding it must not start a
        // charge. The 0.3 below is a loose bound, as 30 frames charge about 0.5.
        host.Run(30);
        Assert.Equal(charges, rig.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(charges, rig.Launcher.Power > 0.3f);
        host.Input.Hold(Key.Space, false);
        host.Run(5);
        // Letting go of a press that never charged must not launch either.
        Assert.Equal(charges ? 1 : 0, moves.Count);
    }

    [Fact]
    public void Keys_do_nothing_outside_play()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        using var moves = new Moves();
        rig.Session.SetState(GameState.StartMove);
        // Away from the origin, so that a reset of the car would show in its position.
        rig.Vehicle.Transform.Position = new Vector3(3f, 0f, 8f);
        host.Input.Tap(Key.Space).Hold(Key.Space, true).Hold(Key.Left, true);
        host.Run(20);
        host.Input.Hold(Key.Space, false);
        host.Run(5);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        // Space is no longer the development reset.
        Assert.Equal(new Vector3(3f, 0f, 8f), rig.Vehicle.Transform.Position);
        Assert.Equal(0, moves.Count);
    }
}
