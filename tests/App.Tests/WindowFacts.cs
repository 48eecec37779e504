using System.Runtime.CompilerServices;

namespace Tabletop.App.Tests;

/// <summary>Runs where the virtual X server can be started; elsewhere skipped with the reason (never under .ci/run).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (WindowTests.Required || Xvfb.Path is not null) return;
        Skip = "Xvfb is not installed (apt-get install xvfb, or run .ci/run)";
        DisplayName = WindowTests.SkippedName(file, member, Skip);
    }
}
