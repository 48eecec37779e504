/*
 * Launches the game's car on a calibration table and compares where it stops with the distance the
 * marker predicts. The host runs at the calibration's own frame time, and the content is installed
 * before the table and the car are made. Most launches go through one helper that builds and drops
 * a whole world per call, so results can be compared between runs.
 */
namespace Tabletop.Game.Tests.Launch;

public class LaunchCalibrationTests
{
    /// <summary>
    /// Host and content are disposed on return, so only the measured result leaves the method and a
    /// second call starts afresh.
    /// </summary>
    static LaunchCalibration.Result LaunchTemplateCar(float power, float heading = 0f)
    {
        using var host = new HeadlessHost(LaunchCalibration.FRAME_TIME);
        using var content = new LaunchFixture.ContentScope();
        LaunchCalibration.BuildTable();
        var car = LaunchCalibration.SpawnVehicle();
        Assert.NotNull(car);
        return LaunchCalibration.Launch(car!, power, heading);
    }

    /// <summary>
    /// These powers are launched as given, without the launcher's round-up. The stop may miss the
    /// preview by 10 percent either way.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.15f)]
    [InlineData(0.2f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    [InlineData(0.35f)]
    [InlineData(0.4f)]
    [InlineData(0.45f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Player_car_comes_to_rest_where_the_preview_says(float power)
    {
        var r = LaunchTemplateCar(power);
        Assert.True(r.Stopped);
        Assert.InRange(r.ErrorPercent, -10f, 10f);
    }

    [Fact]
    public void Full_power_goes_at_least_the_longest_preview()
    {
        var r = LaunchTemplateCar(1f);
        Assert.True(r.Stopped);
        Assert.True(r.Distance >= 31.3f, $"travelled {r.Distance} m");
    }

    /// <summary>
    /// The world is built here because the preview is read from the raw pull and the launch uses
    /// the rounded one: a pull of 0.6 is previewed as 0.6 but launched as 1.
    /// </summary>
    [Theory]
    [InlineData(0.55f)]
    [InlineData(0.6f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Every_pull_that_launches_at_full_power_previews_a_full_power_launch(float pull)
    {
        // The launcher rounds these pulls up to 1, so the marker must show where power 1 ends, not the table's end.
        using var host = new HeadlessHost(LaunchCalibration.FRAME_TIME);
        using var content = new LaunchFixture.ContentScope();
        LaunchCalibration.BuildTable();
        var car = LaunchCalibration.SpawnVehicle();
        Assert.NotNull(car);
        float shown = LaunchCalibration.PredictedDistance(pull);
        var r = LaunchCalibration.Launch(car!, PlayerController.LaunchPowerOf(pull));
        Assert.True(r.Stopped);
        Assert.InRange(shown, r.Distance * 0.9f, r.Distance * 1.1f);
    }

    /// <summary>
    /// The highest case, 0.525, is still under the round-up at 0.55. No table or car is needed to
    /// read the preview.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 9.9f)]
    [InlineData(0.5f, 22.8f)]
    [InlineData(0.525f, 25f)]
    public void The_template_marker_keeps_the_table_below_the_round_up(float power, float metres)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        Assert.Equal(metres, LaunchCalibration.PredictedDistance(power), 3);
    }

    /// <summary>
    /// Turning the car by 30 degrees may change the rolled distance by 5 percent at most.
    /// </summary>
    [Fact]
    public void An_aimed_launch_travels_along_its_heading()
    {
        var straight = LaunchTemplateCar(0.3f);
        var aimed = LaunchTemplateCar(0.3f, heading: -30f);
        Assert.InRange(aimed.Distance, straight.Distance * 0.95f, straight.Distance * 1.05f);
    }

    [Fact]
    public void The_same_launch_replays_identically()
    {
        // Tools compare thousands of simulated launches: a rerun must land on the same spot, bit for bit.
        var first = LaunchTemplateCar(0.4f, heading: 20f);
        var second = LaunchTemplateCar(0.4f, heading: 20f);
        // No tolerance is given on purpose: any drift between two runs fails.
        Assert.Equal(first.Distance, second.Distance);
        Assert.Equal(first.TimeToRest, second.TimeToRest);
    }
}
