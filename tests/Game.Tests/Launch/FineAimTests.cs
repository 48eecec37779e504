/*
 * Drives a launcher rig frame by frame through scripted input and reads back power and heading,
 * once with fine control held and once without. The pull and key tests use a rig built in code,
 * while the notch test spawns the game's own arrow and so needs the content installed first.
 * Expected values come in pairs, the fine case being half of the plain one.
 */
namespace Tabletop.Game.Tests.Launch;

/// <summary>Shift or the pad's left trigger halves how fast aiming moves; the arrow marks where full power starts.</summary>
public class FineAimTests
{
    public enum Fine { None, Shift, LeftTrigger }

    static void HoldFine(ScriptedInput input, Fine fine, bool held)
    {
        if (fine == Fine.Shift) input.Hold(Key.LeftShift, held);
        if (fine == Fine.LeftTrigger) input.LeftTrigger(held ? 1f : 0f);
    }

    /// <summary>
    /// At full rate 0.15 of the height gives power 0.5 and a tenth of the width gives 9 degrees.
    /// The expected heading is 360 minus that, because a pull to the right turns the car left.
    /// </summary>
    [Theory]
    [InlineData(Fine.None, 0.5f, 9f)]
    [InlineData(Fine.Shift, 0.25f, 4.5f)]
    [InlineData(Fine.LeftTrigger, 0.25f, 4.5f)]
    public void A_pull_made_while_fine_control_is_held_counts_half(Fine fine, float power, float heading)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        var press = new Vector2(640f, 400f);
        host.Input.Press(press);
        host.Step();
        // Held only after the press has had its frame, so the whole pull, but not its start, falls
        // under fine control.
        HoldFine(host.Input, fine, true);
        // 15 % of the height down and a tenth of the width to the right, in five steps.
        for (int i = 1; i <= 5; i++)
        {
            host.Input.MoveTo(press + new Vector2(128f, -0.15f * 720f) * (i / 5f));
            host.Step();
        }
        Assert.Equal(power, rig.Launcher.Power, 3);
        Assert.Equal(360f - heading, rig.Vehicle.Transform.EulerAngles.Y, 1);
        // Let go of fine control: the pull goes on at full rate from where it is.
        HoldFine(host.Input, fine, false);
        host.Input.MoveTo(press + new Vector2(128f, -0.15f * 720f - 0.15f * 720f));
        host.Step();
        // Only the new 0.15 of the height counts in full: 0.25 becomes 0.75. Rescaling the whole
        // pull on release would give 1 instead.
        Assert.Equal(power + 0.5f, rig.Launcher.Power, 3);
    }

    [Theory]
    [InlineData(false, 0.5f, 22.5f)]
    [InlineData(true, 0.25f, 11.25f)]
    public void Shift_halves_the_charge_and_the_key_turn(bool shift, float power, float heading)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        host.Step();
        host.Input.Hold(Key.LeftShift, shift);
        host.Input.Tap(Key.Space).Hold(Key.Space, true).Hold(Key.Right, true);
        host.Run(24);
        host.Input.Hold(Key.Right, false);
        // The charge runs on for 30 frames in all, 0.5 s for power 0.5, while the turn stops after
        // 24 and must hold its heading.
        host.Run(6);
        Assert.Equal(power, rig.Launcher.Power, 2);
        Assert.InRange(rig.Vehicle.Transform.EulerAngles.Y, heading - 0.1f, heading + 0.1f);
    }

    [Fact]
    public void The_notch_on_the_game_arrow_stands_at_the_tip_a_full_power_pull_reaches()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var arrow = Resources.Spawn("Vehicle/PushArrow")!.GetComponent<VehiclePushUI>()!;
        arrow.Init();
        var notch = arrow.FullNotch!;
        var img = arrow.ArrowImage!;
        Assert.True(notch.SceneObject.ActiveInHierarchy);
        arrow.UpdatePower(PlayerController.ROUND_UP_POWER);
        // The image's position plus its length is its tip, as the arrow grows from its lower edge.
        float tip = img.AnchoredPosition.Y + img.SizeDelta.Y;
        Assert.Equal(tip, notch.AnchoredPosition.Y, 2);
        // Short of it at half power, passed at full power.
        arrow.UpdatePower(0.5f);
        Assert.True(img.AnchoredPosition.Y + img.SizeDelta.Y < notch.AnchoredPosition.Y);
        arrow.UpdatePower(1f);
        Assert.True(img.AnchoredPosition.Y + img.SizeDelta.Y > notch.AnchoredPosition.Y);
        Assert.True(notch.SizeDelta.X > img.SizeDelta.X, "the notch reaches across the arrow");
    }
}
