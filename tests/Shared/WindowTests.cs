using System.Runtime.CompilerServices;
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Tests;

/// <summary>
/// Whether window and pixel tests can run here. Where no display answers they are skipped with the reason;
/// where the run demands them (.ci/run sets TABLETOP_DASH_WINDOW_TESTS=required) they are never skipped, so a
/// missing display fails them with the same reason instead of hiding that nothing was drawn.
/// </summary>
public static class WindowTests
{
    public const string RequiredVariable = "TABLETOP_DASH_WINDOW_TESTS";

    static readonly Lazy<string?> s_whyNot = new(WindowHost.WhyNoWindow);

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) == "required";

    /// <summary>The skip reason for a test that needs a window, or null when it must run.</summary>
    public static string? SkipReason() => Required || s_whyNot.Value is null ? null : $"{s_whyNot.Value}; run under xvfb-run for the window tests";

    /// <summary>What a skipped window test's name carries before its reason; .ci/run looks for it.</summary>
    public const string SkipMark = "skipped, window test: ";

    /// <summary>A display name that carries the reason, so the skip says why at the default verbosity.</summary>
    public static string SkippedName(string file, string member, string reason) => $"{Path.GetFileNameWithoutExtension(file)}.{member} ({SkipMark}{reason})";

    /// <summary>Throws, with the reason, when no window can be opened; called before touching the window library,
    /// which would kill the process instead.</summary>
    public static void RequireWindow()
    {
        if (s_whyNot.Value is { } why) throw new InvalidOperationException($"this test needs a window: {why}");
    }

    static WindowHost? s_window;

    /// <summary>The one window of this test process: opened on first use, at that use's size and title, and closed
    /// when the process ends.</summary>
    public static WindowHost Window(int width, int height, string title)
    {
        if (s_window is not null) return s_window;
        RequireWindow();
        s_window = new WindowHost(width, height, title, vsync: false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s_window?.Dispose();
        return s_window;
    }

    /// <summary>Draws one frame of the current scene into the process's window and gives its picture.</summary>
    public static PixelImage Frame(WindowHost window)
    {
        PixelImage? shot = null;
        // A test before may have left another capture (a stand-in of its own) or none: this window's serves the frame.
        window.ServeScreenshots();
        Screenshots.CaptureScreen(img => shot = img);
        window.DrawFrame();
        Assert.NotNull(shot);
        return shot!;
    }
}

/// <summary>A test that needs a window: runs where one can be opened, elsewhere is skipped with the reason in its
/// name (never under .ci/run). Every window or pixel test uses it instead of returning early.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (WindowTests.SkipReason() is not { } reason) return;
        Skip = reason;
        DisplayName = WindowTests.SkippedName(file, member, reason);
    }
}
