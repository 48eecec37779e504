using Tabletop.Engine;
using Xunit;

namespace Tabletop.Engine.Tests.Hosting;

/// <summary>The display check run ahead on a worker gives the same answer as the one asked in place.</summary>
public class WindowProbeTests
{
    [Fact]
    public void TheCheckRunAheadAnswersLikeTheOneAskedInPlace()
    {
        var inPlace = WindowHost.WhyNoWindow();
        WindowHost.ProbeAhead();
        Assert.Equal(inPlace, WindowHost.WhyNoWindow());
        // Taken once: the next check asks the display again and still agrees.
        Assert.Equal(inPlace, WindowHost.WhyNoWindow());
    }
}
