using Xunit.Sdk;

namespace Tabletop.Engine.Tests.Core;

sealed class ThrowsInUpdate : Behaviour
{
    protected internal override void OnUpdate() => throw new InvalidOperationException("boom in update");
}

/// <summary>The test set-up's guard: an exception the loop only logs still fails the test that did not expect it.</summary>
public class LoggedExceptionTests
{
    static void RunAFrameThatThrows()
    {
        using var host = new HeadlessHost();
        new SceneObject("thrower").AddComponent<ThrowsInUpdate>();
        host.Step();
    }

    static void Plain() { }

    [ExpectsLoggedException]
    static void Marked() { }

    [Fact]
    [ExpectsLoggedException]   // the frames below throw on purpose; the guard under test is a second one
    public void An_exception_thrown_in_a_hook_fails_a_test_unless_the_test_expects_one()
    {
        var guard = new FailOnLoggedExceptionAttribute();
        var plain = typeof(LoggedExceptionTests).GetMethod(nameof(Plain), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var marked = typeof(LoggedExceptionTests).GetMethod(nameof(Marked), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

        guard.Before(plain);
        RunAFrameThatThrows();
        var failure = Assert.Throws<XunitException>(() => guard.After(plain));
        Assert.Contains("logged 1 exception(s)", failure.Message);
        Assert.Contains("boom in update", failure.Message);

        guard.Before(marked);
        RunAFrameThatThrows();
        guard.After(marked);

        guard.Before(plain);
        using (var host = new HeadlessHost()) host.Step();
        guard.After(plain);
    }
}
