/*
 * Pins down how launch power becomes a distance in metres and how the marker shows it.
 * GetPredictDist is first checked alone against known table values. The marker tests then set the
 * power straight on the launcher, call Init, and step one frame so that the marker reads it and
 * updates root, label and position.
 */
namespace Tabletop.Game.Tests.Launch;

public class PredictVehicleUITests
{
    /// <summary>
    /// Below 0.1 the result is 0 and does not blend: 0.0999 gives 0, 0.1 gives 2.1. From 0.6 on it
    /// stays at 31.3, and NaN counts as no distance. The case 0.59 guards the finer table entries:
    /// a straight line from 0.5 to 0.6 would give 22.8 + 0.9 × 8.5 = 30.45, not 30.48.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.0999f, 0f)]
    [InlineData(0.1f, 2.1f)]
    [InlineData(0.125f, 2.8f)]
    [InlineData(0.3f, 9.9f)]
    [InlineData(0.325f, 11.3f)]
    [InlineData(0.5f, 22.8f)]
    [InlineData(0.59f, 30.48f)]
    [InlineData(0.6f, 31.3f)]
    [InlineData(1f, 31.3f)]
    [InlineData(float.NaN, 0f)]
    public void Distance_interpolates_the_table(float power, float metres)
    {
        using var host = new HeadlessHost();
        var predict = new SceneObject("Predict").AddComponent<PredictVehicleUI>();
        Assert.Equal(metres, predict.GetPredictDist(power), 3);
    }

    [Theory]
    [InlineData(0.05f, false, "")]
    [InlineData(0.1f, true, "2.1 m")]
    [InlineData(0.125f, true, "2.8 m")]
    [InlineData(0.3f, true, "9.9 m")]
    [InlineData(0.6f, true, "31.3 m")]
    [InlineData(1f, true, "31.3 m")]
    public void Marker_stands_at_the_distance_ahead_with_its_label(float power, bool shown, string label)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        rig.Vehicle.Transform.Position = new Vector3(2f, 0f, 3f);
        rig.Vehicle.UpdateRotate(-90f); // facing +X
        // Sets the power without any pointer input, so only the marker's own reaction is under
        // test.
        rig.Launcher.SetPowerForTest(power);
        rig.Predict.Init();
        host.Step();
        Assert.Equal(shown, rig.PredictRoot.ActiveSelf);
        Assert.Equal(label, rig.Label.Value);
        // A hidden marker has no position worth checking.
        if (!shown) return;
        float d = rig.Predict.GetPredictDist(power);
        // The car faces +X, so the distance is added to X alone: power 0.3 puts the marker at
        // (11.9, 0, 3).
        var expected = new Vector3(2f + d, 0f, 3f);
        Assert.True(Vector3.Distance(expected, rig.Predict.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Label_hides_again_when_the_power_drops_in_the_same_drag()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        rig.Predict.Init();
        rig.Launcher.SetPowerForTest(0.4f);
        host.Step();
        Assert.True(rig.PredictRoot.ActiveSelf);
        Assert.Equal("15.8 m", rig.Label.Value);
        // Init is not called again, so the marker has to hide itself in its normal update when the
        // power falls below 0.1.
        rig.Launcher.SetPowerForTest(0.05f);
        host.Step();
        Assert.False(rig.PredictRoot.ActiveSelf);
    }
}
