using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tabletop.App.Tests;

/// <summary>A profile used by two games at once, and a profile whose log lands on a full disk, run as real processes.</summary>
public class ProfileGuardTests
{
    static readonly Regex Stamp = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z ");

    /// <summary>Starts the App without waiting for it; its output is drained so it never blocks on a full pipe.</summary>
    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = TempDir.Shared;
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits until the run has written its start line: from then on it holds the profile.</summary>
    static void WaitUntilStarted(Process p, TempDir dir, int runs)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            Assert.False(p.HasExited, "the first game ended before the second one was started");
            if (File.Exists(dir["tabletop-dash.log"]) && Regex.Matches(ReadShared(dir["tabletop-dash.log"]), " started: ").Count >= runs) return;
            Thread.Sleep(50);
        }
        Assert.Fail("the first game did not start within a minute");
    }

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    static int StartedLevel(string log)
    {
        var m = Regex.Matches(log, @"\[MainGameMgr\] - Level (\d+) starts on ");
        Assert.NotEmpty(m);
        return int.Parse(m[^1].Groups[1].Value);
    }

    [Fact]
    public void A_second_game_on_a_profile_in_use_says_so_in_one_line_and_changes_nothing()
    {
        using var dir = new TempDir();
        // The first game plays itself, winning level after level, for several seconds while the second one is tried.
        using var first = Start("autoplay", "--headless", "--frames", "30000", "--profile", dir.Path);
        try
        {
            WaitUntilStarted(first, dir, 1);
            foreach (var args in new[] { new[] { "--headless", "--frames", "200" }, new[] { "sandbox", "--headless", "--frames", "60" } })
            {
                var second = AppProcess.Run(args.Concat(new[] { "--profile", dir.Path }));
                Assert.True(second.ExitCode == 1, second.ToString());
                var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Matches(@"^tabletop-dash: the game is already running with the profile '.+' \(process \d+\); close it first, or play with another --profile$", line);
                Assert.Equal("", second.Stdout);
            }
            Assert.True(first.WaitForExit(TimeSpan.FromMinutes(3)), "the first game did not finish");
            Assert.Equal(0, first.ExitCode);
        }
        finally { if (!first.HasExited) first.Kill(entireProcessTree: true); }

        var log = File.ReadAllText(dir["tabletop-dash.log"]);
        // Only the first game wrote, every line of it whole.
        Assert.Single(Regex.Matches(log, " started: "));
        Assert.All(log.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(Stamp, l));
        var credits = Regex.Matches(log, @"coins credited; (\d+) in store\.");
        Assert.NotEmpty(credits);
        int level = StartedLevel(log), coins = int.Parse(credits[^1].Groups[1].Value);
        Assert.True(level > 1, "the first game won no level");
        // A level won in the first game's last frames is stored as won, though the next one never started.
        if (log.Contains($"Progression complete: \"Level {level}\"", StringComparison.Ordinal)) level++;

        // The profile is free again, and holds what the first game stored.
        var next = AppProcess.Run("--headless", "--frames", "200", "--profile", dir.Path);
        Assert.True(next.ExitCode == 0, next.ToString());
        var nextLog = File.ReadAllText(dir["tabletop-dash.log"]);
        nextLog = nextLog[nextLog.LastIndexOf(" started: ", StringComparison.Ordinal)..];
        Assert.Equal(level, StartedLevel(nextLog));
        Assert.Contains($"; {coins} coins in store.", nextLog);
    }

    [Fact]
    public void A_game_killed_outright_leaves_its_profile_free()
    {
        using var dir = new TempDir();
        using (var killed = Start("--headless", "--frames", "1000000", "--profile", dir.Path))
        {
            WaitUntilStarted(killed, dir, 1);
            killed.Kill();
            killed.WaitForExit();
        }
        var next = AppProcess.Run("--headless", "--frames", "120", "--profile", dir.Path);
        Assert.True(next.ExitCode == 0, next.ToString());
    }

    /// <summary>A test that needs the system's always-full device; skipped, with the reason, where there is none.</summary>
    sealed class FullDeviceFactAttribute : FactAttribute
    {
        public FullDeviceFactAttribute()
        {
            if (!File.Exists("/dev/full")) Skip = "this system has no /dev/full";
        }
    }

    [FullDeviceFact]
    public void A_log_on_a_full_disk_is_dropped_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        File.CreateSymbolicLink(dir["tabletop-dash.log"], "/dev/full");
        var r = AppProcess.Run("--headless", "--frames", "300", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        var notice = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("Cannot write the log file"));
        Assert.Contains("No space left on device", notice);
        Assert.DoesNotContain("   at ", r.Stderr);
        // The store is untouched by the log's trouble: the launch was counted.
        var again = AppProcess.Run("--headless", "--frames", "300", "--profile", dir.Path);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("Session:1:Started", File.ReadAllText(dir["analytics.jsonl"]));
    }
}

/// <summary>The development views start as the game does on a damaged store, a broken template or an unusable profile.</summary>
public class ViewStartTests
{
    [Theory]
    [InlineData("maingame")]
    [InlineData("sandbox")]
    [InlineData("course")]
    [InlineData("patterns")]
    public void A_view_plays_on_a_damaged_store_as_the_game_does(string view)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["store.db"], Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        var r = AppProcess.Run(view, "--headless", "--frames", "60", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("is damaged", r.Stderr);
        Assert.True(File.Exists(dir["store.db.corrupt"]));
    }

    [Fact]
    public void A_broken_template_of_the_main_scene_is_one_line_naming_the_file_not_a_stack_trace()
    {
        using var copy = new TempDir();
        var from = Path.GetDirectoryName(AppProcess.Dll)!;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy.Path, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(copy.Path, "content", "UI", "UIRoot.json"), "{ \"name\": \"UIRoot\", \"components\": [ { \"type\": \"NoSuchThing\" } ] }");
        var r = AppProcess.Run(new[] { "sandbox", "--headless", "--frames", "30" }, dll: Path.Combine(copy.Path, Path.GetFileName(AppProcess.Dll)));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("EXCEPTION", r.Stderr);
        Assert.Contains("UI/UIRoot.json", r.Stderr);
        Assert.Contains("ERROR: [SceneManager] - The main scene (content/Scenes/MainGame.json) did not load", r.Stderr);
    }

    [Fact]
    public void A_profile_path_too_long_for_the_save_file_is_refused_before_playing()
    {
        using var dir = new TempDir();
        // Each name fits the file system; together they are longer than the store accepts for its file.
        var deep = Path.Combine(new[] { dir.Path }.Concat(Enumerable.Repeat(new string('p', 200), 19)).ToArray());
        var r = AppProcess.Run("--headless", "--frames", "30", "--profile", deep);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("tabletop-dash: cannot make the save file in the profile folder", r.Stderr);
        Assert.False(File.Exists(Path.Combine(deep, "analytics.jsonl")), "the run played without keeping anything");
    }
}
