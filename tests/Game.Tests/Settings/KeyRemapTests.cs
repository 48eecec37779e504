using Zelk.Event;

namespace Tabletop.Game.Tests.Settings;

public class KeyRemapTests
{
    [Fact]
    public void A_key_already_used_is_swapped_not_doubled_and_reset_puts_everything_back()
    {
        using var host = new HeadlessHost();
        DefaultSettings.Use();
        GameSettings.Ensure();
        // Space charges; giving it to aim left hands aim left's old key (Left) to charge.
        Bindings.Bind(GameActions.AimLeft, 0, Key.Space);
        Assert.Equal(Key.Space, GameActions.AimLeft.KeyAt(0));
        Assert.Equal(Key.Left, GameActions.Charge.KeyAt(0));
        Assert.Equal(1, Bindings.CountUsing(Key.Space));
        Assert.Equal("Left", Store.GetString("settings.key.charge"));
        Assert.Equal("Space,A", Store.GetString("settings.key.aim_left"));
        // Within one action the two slots trade places.
        Bindings.Bind(GameActions.AimLeft, 1, Key.Space);
        Assert.Equal(Key.A, GameActions.AimLeft.KeyAt(0));
        Assert.Equal(Key.Space, GameActions.AimLeft.KeyAt(1));
        // Pad buttons swap the same way.
        Bindings.BindPad(GameActions.Pause, PadButton.South);
        Assert.Equal(PadButton.Start, GameActions.Charge.Pad);
        // Esc is shared by cancel (while aiming) and pause (otherwise): both give it up to the one that takes it.
        Bindings.Bind(GameActions.Restart, 0, Key.Escape);
        Assert.Equal(Key.Backspace, GameActions.Cancel.KeyAt(0));
        Assert.Equal(Key.Backspace, GameActions.Pause.KeyAt(0));
        Assert.Equal(1, Bindings.CountUsing(Key.Escape));

        GameSettings.ResetBindings();
        foreach (var a in GameActions.All) Assert.True(a.IsDefault, a.Name);
        Assert.Equal("Space", Store.GetString("settings.key.charge"));
        Assert.Equal("South", Store.GetString("settings.pad.charge"));
    }

    [Fact]
    public void A_remapped_charge_key_drives_the_launch_through_the_real_input_path()
    {
        using var host = new HeadlessHost();
        DefaultSettings.Use();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        int moves = 0;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, _ => { moves++; return null; });
        Assert.Null(GameSettings.TrySetText(GameSettings.Find("key.charge")!, "J"));
        host.Step();
        // The old key does nothing now.
        host.Input.Tap(Key.Space).Hold(Key.Space, true);
        host.Run(20);
        host.Input.Hold(Key.Space, false);
        host.Run(2);
        Assert.Equal(0, moves);
        Assert.Equal(0f, rig.Launcher.Power);

        host.Input.Tap(Key.J).Hold(Key.J, true);
        host.Run(30);
        Assert.Equal(0.5f, rig.Launcher.Power, 3);
        host.Input.Hold(Key.J, false);
        host.Step();
        Assert.Equal(1, moves);
        Assert.Equal(0.5f, rig.Vehicle.GetInput().Power, 3);
        listener.Destroy();
    }

    [Theory]
    // sensitivity %, invert, the pull (share of a full pull down, share of a full sideways pull), power and heading seen
    [InlineData(100, false, 0.5f, 0.5f, 0.5f, 337.5f)]
    [InlineData(200, false, 0.25f, 0.25f, 0.5f, 337.5f)]
    [InlineData(50, false, 0.5f, 0.5f, 0.25f, 348.75f)]
    [InlineData(100, true, 0.5f, 0.5f, 0.5f, 22.5f)]
    public void Pull_sensitivity_scales_the_drag_and_invert_flips_the_sideways_pull(int sensitivity, bool invert, float pull, float aside, float power, float heading)
    {
        using var host = new HeadlessHost();
        DefaultSettings.Use();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        GameSettings.Set(GameSettings.PullSensitivity, sensitivity);
        GameSettings.Set(GameSettings.InvertPull, invert);
        var start = new System.Numerics.Vector2(640, 500);
        host.Input.Press(start);
        host.Step();
        host.Input.MoveTo(start + new System.Numerics.Vector2(aside * 0.5f * Screen.Width, -pull * 0.3f * Screen.Height));
        host.Step();
        Assert.Equal(power, rig.Launcher.Power, 3);
        Assert.Equal(heading, rig.Vehicle.Transform.EulerAngles.Y, 1);
    }
}
