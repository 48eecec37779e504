namespace Tabletop.Engine.Tests.Hosting;

/// <summary>The display check run ahead on a worker gives the same answer as the one asked in place.</summary>
public class WindowProbeTests
{
    [Fact]
    public void The_check_run_ahead_answers_like_the_one_asked_in_place()
    {
        var inPlace = WindowHost.WhyNoWindow();
        WindowHost.ProbeAhead();
        Assert.Equal(inPlace, WindowHost.WhyNoWindow());
        // Taken once: the next check asks the display again and still agrees.
        Assert.Equal(inPlace, WindowHost.WhyNoWindow());
    }
}
