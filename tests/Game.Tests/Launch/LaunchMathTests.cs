namespace Tabletop.Game.Tests.Launch;

public class LaunchMathTests
{
    [Theory]
    // share of the screen height pulled down (negative: up), power while aiming, power launched
    [InlineData(0.0f, 0.0f, 0.0f)]
    [InlineData(0.03f, 0.1f, 0.1f)]
    [InlineData(0.15f, 0.5f, 0.5f)]
    [InlineData(0.17f, 0.5667f, 1.0f)]
    [InlineData(0.18f, 0.6f, 1.0f)]
    [InlineData(0.30f, 1.0f, 1.0f)]
    [InlineData(0.45f, 1.0f, 1.0f)]
    [InlineData(-0.2f, 0.0f, 0.0f)]
    public void Pulling_down_sets_the_power_and_the_release_rounds_it_up(float pullShare, float aimPower, float launched)
    {
        const float height = 720f;
        float power = PlayerController.PowerOf(-pullShare * height, height);
        Assert.Equal(aimPower, power, 4);
        Assert.Equal(launched, PlayerController.LaunchPowerOf(power), 4);
    }

    [Fact]
    public void Just_below_the_round_up_stays_unchanged()
    {
        Assert.Equal(0.5499f, PlayerController.LaunchPowerOf(0.5499f));
        Assert.Equal(1f, PlayerController.LaunchPowerOf(0.55f));
    }

    [Theory]
    // sideways pull in screen widths, aim degree of the arrow with the default 45
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(0.9f, 45f)]
    [InlineData(-0.25f, -22.5f)]
    [InlineData(-2f, -45f)]
    public void A_sideways_pull_turns_the_arrow_up_to_its_limit(float pullShare, float degree)
    {
        using var host = new HeadlessHost();
        var arrow = LaunchFixture.CreateArrow(new Vector2(1f, 5f));
        const float width = 1280f;
        float result = arrow.UpdateRotate(PlayerController.AimOf(pullShare * width, width));
        Assert.Equal(degree, result, 4);
        // Lying flat, the arrow's length axis turns to the left for a pull to the right, as the car does.
        var length = Vector3.Transform(Vector3.UnitY, arrow.ArrowRoot!.LocalRotation);
        float rad = degree * MathF.PI / 180f;
        Assert.True(Vector3.Distance(new Vector3(-MathF.Sin(rad), 0f, MathF.Cos(rad)), length) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 5f)]
    [InlineData(-1f, 1f)]
    public void Arrow_length_follows_the_power_and_keeps_its_width(float power, float length)
    {
        using var host = new HeadlessHost();
        var arrow = LaunchFixture.CreateArrow(new Vector2(1f, 5f));
        arrow.UpdatePower(power);
        var size = arrow.ArrowImage!.SizeDelta;
        Assert.Equal(length, size.Y, 4);
        Assert.Equal(LaunchFixture.ArrowWidth, size.X, 4);
    }

    [Fact]
    public void Arrow_init_lays_it_flat_at_the_shortest_length()
    {
        using var host = new HeadlessHost();
        var arrow = LaunchFixture.CreateArrow(new Vector2(1f, 5f));
        arrow.UpdatePower(1f);
        arrow.UpdateRotate(1f);
        arrow.Init();
        Assert.Equal(1f, arrow.ArrowImage!.SizeDelta.Y, 4);
        // Laid flat: the arrow's length axis points along the table's forward direction.
        var up = Vector3.Transform(Vector3.UnitY, arrow.ArrowRoot!.LocalRotation);
        Assert.Equal(1f, up.Z, 4);
    }
}
