/*
 * Runs the sandbox for 30 frames on a virtual display with no sound to be found, and checks that
 * it ends normally and logs the silence once. The attribute settles beforehand whether the test
 * can run here, and gives a skipped test a display name that holds the reason. The test then
 * starts its own X server and reads the log from its temporary profile.
 */
using System.Runtime.CompilerServices;

namespace Tabletop.App.Tests;

/// <summary>Runs under the virtual X server on a machine without a sound card; elsewhere skipped with the reason.</summary>
public sealed class NoSoundCardXvfbFactAttribute : FactAttribute
{
    public NoSoundCardXvfbFactAttribute([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        // Required lifts only this first skip: without Xvfb the test then runs and fails in the
        // Xvfb constructor. A sound card still skips it.
        if (!WindowTests.Required && Xvfb.Path is null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb, or run .ci/run)";
            DisplayName = WindowTests.SkippedName(file, member, Skip);
        }
        else if (HasSoundCard())
        {
            // Not a window that could not open: .ci/run lists this skip instead of failing on it.
            Skip = "this machine has a sound card, so a run cannot be made deviceless";
            DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {Skip})";
        }
    }

    /// <summary>
    /// A list that is missing, blank or unreadable counts as no card, so in doubt the test runs.
    /// </summary>
    static bool HasSoundCard()
    {
        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && File.ReadAllText(cards) is var t && t.Trim().Length > 0
                && !t.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}

public class SilentStartTests
{
    [NoSoundCardXvfbFact]
    public void Without_a_sound_device_the_game_plays_silent_and_says_so_once()
    {
        using var x = new Xvfb();
        using var profile = new TempDir();
        // No sound server to find either.
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = "", ["XDG_RUNTIME_DIR"] = profile["runtime"] };
        Directory.CreateDirectory(profile["runtime"]);
        var r = AppProcess.Run(new[] { "sandbox", "--frames", "30", "--profile", profile.Path }, display: x.Display, env: env);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllLines(Path.Combine(profile.Path, "tabletop-dash.log"));
        Assert.Single(log, l => l.Contains("No sound device found; the game runs silent.", StringComparison.Ordinal));
        // The expected message may carry the [Audio] tag itself, so it is exempt; another [Audio]
        // line fails the test.
        Assert.DoesNotContain(log, l => l.Contains("[Audio]", StringComparison.Ordinal) && !l.Contains("No sound device found", StringComparison.Ordinal));
    }
}
