namespace Tabletop.Game.Tests.Fx;

public class VictoryConfettiTests
{
    [Fact]
    public void Switched_on_it_bursts_in_several_colours_and_keeps_raining()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var fx = Resources.Spawn("Fx/VictoryConfetti");
        Assert.NotNull(fx);
        fx!.SetActive(false);
        host.Step();
        var systems = fx.GetComponentsInChildren<ParticleSystem>(true);
        Assert.All(systems, ps => Assert.Equal(0, ps.ParticleCount));

        fx.SetActive(true);
        host.Step();
        var colours = new HashSet<Color>();
        int burst = 0;
        foreach (var ps in systems)
        {
            if (ps.ParticleCount == 0) continue;
            burst += ps.ParticleCount;
            colours.Add(ps.StartColor);
        }
        Assert.True(colours.Count >= 4, $"{colours.Count} colours");
        Assert.True(burst >= 60, $"first frame threw {burst} flakes");

        // Thrown upwards, then falling back.
        host.RunSeconds(3f);
        int raining = 0;
        foreach (var ps in systems) raining += ps.ParticleCount;
        Assert.True(raining > 20, $"{raining} flakes after three seconds");
        Assert.True(Vector3.Transform(Vector3.UnitZ, fx.Transform.Rotation).Y > 0.9f, "the cone opens upwards");
    }
}
