namespace Tabletop.App.Tests;

/// <summary>Opening the window: a display that cannot make GL contexts is a clear failure, and the gallery draws.</summary>
public class WindowStartTests
{
    [XvfbFact]
    public void A_display_without_OpenGL_ends_the_run_with_a_message_not_a_crash()
    {
        using var x = new Xvfb("-extension", "GLX");
        using var profile = new TempDir();
        foreach (var args in new[]
        {
            new[] { "--frames", "2", "--profile", profile.Path },
            new[] { "gallery", "--frames", "2", "--screenshot", profile["shot.png"], "--profile", profile.Path },
            new[] { "windows-shots", "--out", profile["shots"] },
        })
        {
            var r = AppProcess.Run(args, display: x.Display);
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains($"tabletop-dash: cannot open a window: the X display \"{x.Display}\" cannot make OpenGL contexts", r.Stderr);
            Assert.False(File.Exists(profile["shot.png"]));
            Assert.False(Directory.Exists(profile["shots"]) && Directory.EnumerateFiles(profile["shots"]).Any());
        }
        // The drawing benchmarks are left out with the same reason, not "no display".
        var bench = AppProcess.Run(new[] { "bench", "--only", "render" }, display: x.Display);
        Assert.True(bench.ExitCode == 0, bench.ToString());
        Assert.Equal($"# RenderBench skipped: the X display \"{x.Display}\" cannot make OpenGL contexts (it has no GLX extension); run under xvfb-run -a",
            bench.Stdout.Trim());
    }

    [XvfbFact]
    public void A_display_whose_GL_driver_does_not_load_ends_the_run_with_a_message_not_a_crash()
    {
        // The server offers GLX, but this client's GL library finds no driver: no context can be made.
        using var x = new Xvfb();
        using var profile = new TempDir();
        var noDriver = new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = profile["no-drivers"] };
        foreach (var args in new[]
        {
            new[] { "--frames", "2", "--profile", profile.Path },
            new[] { "windows-shots", "--out", profile["shots"] },
        })
        {
            var r = AppProcess.Run(args, display: x.Display, env: noDriver);
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains($"tabletop-dash: cannot open a window: the X display \"{x.Display}\" cannot make OpenGL contexts: it refused an OpenGL 3.3 core context", r.Stderr);
        }
        // The same display with the driver found opens the window.
        var ok = AppProcess.Run(new[] { "--frames", "2", "--profile", profile.Path }, display: x.Display);
        Assert.True(ok.ExitCode == 0, ok.ToString());
    }

    // The test's own display is 640x480: a window that does not fit is shrunk, shape kept, to 90% of it.
    public static TheoryData<string?, int, int> SizesOnASmallMonitor() => new()
    {
        { null, 576, 324 },          // the 1280x720 default
        { "400x300", 400, 300 },     // fits: kept exactly
        { "640x480", 640, 480 },     // the whole monitor still fits
        { "1000x1000", 432, 432 },   // too tall and too wide: square kept
        { "1920x400", 576, 120 },    // too wide only
    };

    [XvfbFact]
    public void The_window_opens_at_the_asked_size_shrunk_to_fit_a_smaller_monitor()
    {
        using var x = new Xvfb();
        using var dir = new TempDir();
        Assert.All(SizesOnASmallMonitor(), row =>
        {
            var (size, w, h) = ((string?)row[0], (int)row[1], (int)row[2]);
            var shot = dir[$"shot-{size ?? "default"}.png"];
            // The very first frame: a resize still pending when it is drawn leaves nothing but the clear colour.
            var args = new List<string> { "gallery", "--frames", "1", "--screenshot", shot, "--profile", dir["profile"] };
            if (size is not null) args.AddRange(new[] { "--size", size });
            var r = AppProcess.Run(args, display: x.Display);
            Assert.True(r.ExitCode == 0, $"--size {size ?? "(default)"}: {r}");
            var img = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                Assert.True(img.Width == w && img.Height == h, $"--size {size ?? "(default)"}: the picture is {img.Width}x{img.Height}, not {w}x{h}");
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < img.Height; y += 6)
                    for (int x = 0; x < img.Width; x += 6)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                        colours.Add((c.R, c.G, c.B));
                    }
                // Panels, pictures, text and the lit corner: hundreds of colours; a cleared frame has one.
                Assert.True(colours.Count > 100, $"--size {size ?? "(default)"}: the first frame has only {colours.Count} colours");
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        });
        // Each shrink is logged with both sizes.
        var log = File.ReadAllText(Path.Combine(dir["profile"], "tabletop-dash.log"));
        Assert.Contains("a 1280x720 window does not fit the 640x480 monitor; opened at 576x324.", log);
        Assert.Contains("a 1920x400 window does not fit the 640x480 monitor; opened at 576x120.", log);
        Assert.DoesNotContain("a 640x480 window does not fit", log);
    }

    [DisplayFact]
    public void The_gallery_draws_panels_and_generated_pictures_where_expected()
    {
        using var dir = new TempDir();
        var shot = dir["gallery.png"];
        var r = AppProcess.Run(new[] { "gallery", "--frames", "20", "--screenshot", shot, "--profile", dir["profile"] },
            display: Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written");
        var img = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The canvas matches width and height equally from 1280x720, anchored at the top-left.
            float s = MathF.Sqrt(img.Width / 1280f * (img.Height / 720f));
            (byte R, byte G, byte B) At(float x, float y)
            {
                var c = Raylib_cs.Raylib.GetImageColor(img, (int)(x * s), (int)(y * s));
                return (c.R, c.G, c.B);
            }
            AssertNear((43, 45, 66), At(200, 20), "title bar");
            AssertNear((255, 250, 240), At(30, 650), "pictures panel");
            AssertNear((188, 0, 45), At(156, 542), "red disc of the generated flag");
            var play = At(554, 175);
            Assert.True(play.G > 150 && play.R < 180 && play.B < 130, $"green play button, got {play}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [DisplayFact]
    public void A_screenshot_that_fails_as_it_is_written_ends_the_run_with_one_and_says_so()
    {
        // /dev/full opens for writing, so the check before the window passes; the write itself fails.
        using var dir = new TempDir();
        var r = AppProcess.Run(new[] { "gallery", "--frames", "2", "--screenshot", "/dev/full", "--profile", dir["profile"] },
            display: Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.EndsWith("tabletop-dash: no screenshot was written to '/dev/full' (the log says why)", r.Stderr.TrimEnd());
        Assert.Contains("No space left on device", File.ReadAllText(Path.Combine(dir["profile"], "tabletop-dash.log")));
    }

    [DisplayFact]
    public void A_pictures_tool_whose_pictures_cannot_be_saved_ends_the_run_with_one()
    {
        // The folder is there but takes no files: every picture fails to save, which must not pass for success.
        foreach (var verb in new[] { "feel-shots", "contest-shots", "settings-shots" })
        {
            var r = AppProcess.Run(new[] { verb, "--out", "/proc/self" }, display: Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Matches(@"tabletop-dash: (\d+) of \1 pictures could not be written to '/proc/self'", r.Stderr);
            Assert.DoesNotContain(".png ", r.Stdout);
        }
    }

    [DisplayFact]
    public void The_windows_tool_saves_a_picture_of_every_state_at_the_given_size()
    {
        using var dir = new TempDir();
        var shots = dir["shots"];
        Directory.CreateDirectory(shots);
        // A picture left from an earlier run must not count as written by this one.
        File.WriteAllText(Path.Combine(shots, "lose.png"), "stale");
        var r = AppProcess.Run(new[] { "windows-shots", "--out", shots, "--size", "640x360" }, display: Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(r.ExitCode == 0, r.ToString());
        var files = Directory.EnumerateFiles(shots, "*.png").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        // One picture per moment of the windows view's list of shots.
        Assert.Equal(21, files.Count);
        Assert.Equal(21, r.Stdout.TrimEnd().Split('\n').Length);
        // The title, the quit question, the pause menu and the level select among them.
        Assert.Subset(files.ToHashSet(), new HashSet<string?> { "title", "quit", "pause", "levels" });
        foreach (var f in files)
        {
            var img = Raylib_cs.Raylib.LoadImage(Path.Combine(shots, f + ".png"));
            try { Assert.True(img.Width == 640 && img.Height == 360, $"{f}: {img.Width}x{img.Height}"); }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
    }

    static void AssertNear((int R, int G, int B) want, (byte R, byte G, byte B) got, string what)
    {
        int d = Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B);
        Assert.True(d <= 30, $"{what}: expected about {want}, got {got}");
    }
}
