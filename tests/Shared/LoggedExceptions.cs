using System.Reflection;
using Tabletop.Engine;
using Xunit.Sdk;

namespace Tabletop.Tests;

/// <summary>
/// Fails a test when the game loop logged an exception during it (a hook that threw is only logged by the loop,
/// so the test would pass). Applied to the whole test assembly; a test that provokes one on purpose says so
/// with <see cref="ExpectsLoggedExceptionAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedExceptionAttribute : BeforeAfterTestAttribute
{
    // Tests of one assembly run one at a time (see TestSetup.cs), so one capture per attribute is enough.
    LogCapture? m_capture;
    static string? s_lastTest;

    public override void Before(MethodInfo methodUnderTest)
    {
        m_capture?.Dispose();
        m_capture = Log.Capture();
        // A test that leaves the player's own profile open makes every later test read and write the user's real
        // saves (and each other's settings through them): close it and say which test left it.
        if (Profile.DataDir is { } dir && dir == Profile.DefaultDataDir())
        {
            Profile.Reset();
            throw new XunitException($"the test before this one ({s_lastTest ?? "unknown"}) left the player's own profile ({dir}) in use; tests must use a temporary one");
        }
    }

    public override void After(MethodInfo methodUnderTest)
    {
        s_lastTest = $"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name}";
        var capture = m_capture;
        m_capture = null;
        if (capture is null) return;
        capture.Dispose();
        if (ExpectsLoggedExceptionAttribute.IsOn(methodUnderTest)) return;
        var thrown = capture.Of(LogLevel.Exception).ToList();
        if (thrown.Count == 0) return;
        var first = thrown[0].Message;
        int end = first.IndexOf('\n');
        throw new XunitException(
            $"the game loop logged {thrown.Count} exception(s) during this test; the first: {(end < 0 ? first : first[..end].TrimEnd())}\n{first}");
    }
}

/// <summary>The test (or every test of the class) provokes a logged exception on purpose.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ExpectsLoggedExceptionAttribute : Attribute
{
    /// <summary>Set to 1, the marks are not honoured: a run of a marked test then shows that the guard is on in its
    /// assembly (the App's tests do this).</summary>
    public const string IgnoreVariable = "TABLETOP_DASH_IGNORE_EXPECTED_EXCEPTIONS";

    internal static bool IsOn(MethodInfo m) =>
        Environment.GetEnvironmentVariable(IgnoreVariable) != "1"
        && (m.IsDefined(typeof(ExpectsLoggedExceptionAttribute)) || m.DeclaringType?.IsDefined(typeof(ExpectsLoggedExceptionAttribute)) == true);
}
