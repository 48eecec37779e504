/*
 * Runs the app through AppProcess with real arguments and judges it by exit code, stdout, stderr
 * and the files a run leaves. The expected exit codes are 0 for a good run, 2 for a mistake in the
 * arguments, and 1 when the arguments are well formed but a window, folder, file or scene fails.
 * Listed() parses the root help once per call, and the tests on help, README and scenes take their
 * names from it, so a newly listed scene or verb is covered without editing them. Tests share no
 * mutable state: those that need files make their own TempDir. The /proc and X11 socket paths tie
 * several cases to Linux.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tabletop.App.Tests;

/// <summary>The command line as a user meets it: help, usage errors, exit codes and what a run leaves behind.</summary>
public class CommandLineTests
{
    /// <summary>The scenes and verbs the root help lists, read from its sections: each name with its one-line summary.</summary>
    static (List<string> Scenes, List<string> Verbs, Dictionary<string, string> Summaries) Listed()
    {
        // Built by running the app, so a broken root help fails here, before the caller checks
        // anything of its own.
        var help = AppProcess.Run("--help");
        Assert.Equal(0, help.ExitCode);
        // The list that indented lines currently go to; null outside the two sections, which keeps
        // the indented option lines out of both.
        List<string>? current = null;
        var scenes = new List<string>();
        var verbs = new List<string>();
        var summaries = new Dictionary<string, string>();
        foreach (var line in help.Stdout.Split('\n'))
        {
            // Headings are tested first and must start at column 0, so an indented entry cannot be
            // taken for one. A blank line closes the section.
            if (line.StartsWith("scenes", StringComparison.Ordinal)) current = scenes;
            else if (line.StartsWith("verbs", StringComparison.Ordinal)) current = verbs;
            else if (line.Trim().Length == 0) current = null;
            else if (current is not null && line.StartsWith("  ", StringComparison.Ordinal))
            {
                // Splitting into at most two parts cuts at the first space only: "  demo     Some
                // words" gives "demo" and "    Some words", and the padding is trimmed off below.
                var parts = line.Trim().Split(' ', 2);
                current.Add(parts[0]);
                // A name without a summary gets an empty string, so callers can look up any listed
                // name. A name listed twice keeps its last summary but stays twice in the lists.
                summaries[parts[0]] = parts.Length > 1 ? parts[1].Trim() : "";
            }
        }
        return (scenes, verbs, summaries);
    }

    [Fact]
    public void The_help_lists_the_options_every_development_scene_and_every_tool()
    {
        var r = AppProcess.Run("--help");
        // The whole run is passed as the failure message, so a failed check shows what the app
        // printed.
        Assert.True(r.ExitCode == 0 && r.Stderr.Length == 0, r.ToString());
        foreach (var option in new[] { "--headless", "--frames N", "--screenshot FILE", "--profile DIR", "--scene NAME", "--seed N", "--size WxH", "--help" })
            Assert.Contains(option, r.Stdout);
        var (scenes, verbs, _) = Listed();
        // The first set is the minimum: further scenes may appear in the help without breaking
        // this, but none of these may vanish. The verbs below follow the same rule.
        Assert.Superset(new HashSet<string> { "demo", "gallery", "sandbox" }, scenes.ToHashSet());
        Assert.Superset(new HashSet<string> { "bench", "launch", "camera-demo", "check-half", "windows-shots" }, verbs.ToHashSet());
        // Names and summaries in two columns, the longest name still followed by a gap.
        var rows = r.Stdout.Split('\n').Where(l => scenes.Concat(verbs).Any(n => l.StartsWith("  " + n + " ", StringComparison.Ordinal))).ToList();
        // A name that is missing a row, or that starts more than one row of the help, makes the
        // two counts differ.
        Assert.Equal(scenes.Count + verbs.Count, rows.Count);
        // The match length is the column where the summary begins: "  demo     Text" gives 2 + 4 +
        // 5 = 11. The pattern wants at least two spaces after the name; a row with only one does
        // not match and counts as 0, which the next check rejects.
        var columns = rows.Select(l => Regex.Match(l, @"^  \S+  +").Length).Distinct().ToList();
        Assert.True(columns.Count == 1 && columns[0] > 0, string.Join('\n', rows));
    }

    /// <summary>
    /// The path comes from metadata stamped into the test assembly, so it does not depend on the
    /// working directory. Single throws if RepoRoot is absent or given twice, and in a static
    /// initializer that fails the whole class, not just the README tests.
    /// </summary>
    static readonly string Readme = Path.Combine(typeof(CommandLineTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepoRoot").Value!, "README.md");

    [Fact]
    public void The_README_has_the_commands_and_a_row_for_every_option_scene_and_verb()
    {
        var readme = File.ReadAllText(Readme);
        // The line breaks on both sides demand that the command stands alone on a line indented by
        // four spaces; the same words inside a sentence do not count.
        Assert.Contains("\n    dotnet run --project src/App\n", readme);
        Assert.Contains("\n    dotnet test TabletopDash.slnx\n", readme);
        // Takes the first code span of each table row: "| `--frames N` | ..." loses its first
        // three characters and is cut at the next backtick, leaving "--frames N".
        var rows = readme.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).Select(l => l[3..].Split('`')[0]).ToList();
        var (scenes, verbs, _) = Listed();
        // Multiline lets ^ match at each line start. Only the option's name is captured, so "
        // --size WxH" gives "--size".
        var options = Regex.Matches(AppProcess.Run("--help").Stdout, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        // A row counts when it is the name itself or the name followed by a separator. "--size
        // WxH" therefore covers "--size", while a row for "benchmarks" would not cover "bench".
        var missing = scenes.Concat(verbs).Concat(options).Where(n => !rows.Any(r => r == n || r.StartsWith(n + " ", StringComparison.Ordinal) || r.StartsWith(n + "`", StringComparison.Ordinal) || r.StartsWith(n + ",", StringComparison.Ordinal))).ToList();
        Assert.True(missing.Count == 0, "README.md has no row for: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_README_row_of_every_verb_names_each_option_its_help_lists()
    {
        var readme = File.ReadAllLines(Readme);
        var (_, verbs, _) = Listed();
        // Gaps are collected and asserted once at the end, so a single run names them all.
        var missing = new List<string>();
        foreach (var verb in verbs)
        {
            // A verb can have a row per way of calling it (launch --power, launch --sweep).
            var row = string.Join('\n', readme.Where(l => l.StartsWith($"| `{verb} ", StringComparison.Ordinal) || l.StartsWith($"| `{verb}`", StringComparison.Ordinal)));
            // Joining no rows gives an empty string. The verb is noted as missing and its options
            // are skipped, since each of them would only repeat the same gap.
            if (row.Length == 0) { missing.Add($"{verb} (no row)"); continue; }
            var help = AppProcess.Run(verb, "--help");
            // Without this check a verb whose help failed would yield no options and pass
            // unnoticed.
            Assert.True(help.ExitCode == 0, help.ToString());
            foreach (Match m in Regex.Matches(help.Stdout, @"^  (--[a-z-]+)", RegexOptions.Multiline))
            {
                var option = m.Groups[1].Value;
                // The lookahead refuses a longer option that merely begins the same way:
                // "--power-max" in the row does not count as a mention of "--power". --help is
                // left out because it is common to the verbs and needs no mention in each row.
                if (option != "--help" && !Regex.IsMatch(row, Regex.Escape(option) + @"(?![a-z-])")) missing.Add($"{verb} {option}");
            }
        }
        Assert.True(missing.Count == 0, "README.md's tool verbs table does not mention: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_scene_and_verb_the_help_lists_answers_its_own_help()
    {
        var (scenes, verbs, summaries) = Listed();
        // Assert.All goes on after a failure and reports each failing name together.
        Assert.All(scenes.Concat(verbs), name =>
        {
            foreach (var flag in new[] { "--help", "-h" })
            {
                var r = AppProcess.Run(name, flag);
                Assert.True(r.ExitCode == 0 && r.Stderr.Length == 0, $"{name} {flag}: {r}");
                var lines = r.Stdout.Split('\n');
                // The layout is fixed by position: usage on the first line, summary on the third.
                // The length test below guards that index when the output is short.
                Assert.StartsWith($"usage: tabletop-dash {name}", lines[0]);
                // Its own help says what it does in the same words as the list, not as a second usage line.
                Assert.True(lines.Length > 2 && lines[2].Trim() == summaries[name], $"{name} {flag}: {r}");
            }
        });
    }

    [Fact]
    public void Every_scene_the_help_lists_opens_by_name_and_with_the_scene_option()
    {
        var (scenes, _, _) = Listed();
        Assert.All(scenes, name =>
        {
            // A fresh profile per scene keeps one scene's files from affecting the next. The two
            // runs below share it, so the second starts on a folder the first has already used.
            using var profile = new TempDir();
            var asVerb = AppProcess.Run(name, "--headless", "--frames", "3", "--profile", profile.Path);
            Assert.True(asVerb.ExitCode == 0, $"{name}: {asVerb}");
            var asOption = AppProcess.Run("--scene", name, "--headless", "--frames", "3", "--profile", profile.Path);
            Assert.True(asOption.ExitCode == 0, $"--scene {name}: {asOption}");
        });
    }

    // No display is given to these runs: a mistake that were found only after a window opened would end with
    // "cannot open a window" and exit code 1 instead.
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("nosuch", "unknown verb or scene 'nosuch'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames x", "--frames needs a whole number, not 'x'")]
    [InlineData("--frames 0", "--frames needs a number above 0, not 0")]
    [InlineData("--frames -4", "--frames needs a number above 0, not -4")]
    [InlineData("--frames 2 --frames 3", "--frames is given more than once")]
    [InlineData("--profile --headless --frames 2", "--profile needs a value")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--debug-level 0 --headless --frames 2", "--debug-level needs a number above 0, not 0")]
    [InlineData("--debug-level -3 --headless --frames 2", "--debug-level needs a number above 0, not -3")]
    [InlineData("--headless", "--headless needs --frames N")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames N")]
    [InlineData("--headless --frames 2 --screenshot shot.png", "--screenshot needs a window; drop --headless")]
    [InlineData("--size", "--size needs a value")]
    [InlineData("--size 800 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '800'")]
    [InlineData("--size 800x --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '800x'")]
    [InlineData("--size 800x600x2 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '800x600x2'")]
    [InlineData("--size -800x600 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '-800x600'")]
    [InlineData("--size 800X600 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '800X600'")]
    [InlineData("--size 0x0 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '0x0'")]
    [InlineData("--size 319x240 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '319x240'")]
    [InlineData("--size 320x239 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '320x239'")]
    [InlineData("--size 7681x720 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '7681x720'")]
    [InlineData("--size 99999999999x720 --frames 2", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '99999999999x720'")]
    [InlineData("sandbox --size 1280x720 --size 640x360 --frames 2", "--size is given more than once", "sandbox")]
    [InlineData("--scene nope --frames 2", "unknown scene 'nope' (scenes: ")]
    [InlineData("gallery --scene demo", "unknown option '--scene'", "gallery")]
    [InlineData("sandbox --frames", "--frames needs a value", "sandbox")]
    [InlineData("launch", "launch needs either --power P or --sweep", "launch")]
    [InlineData("launch --power 0.2 --sweep", "launch needs either --power P or --sweep", "launch")]
    [InlineData("launch --power 2", "--power must be between 0 and 1, not 2", "launch")]
    [InlineData("launch --power abc", "--power needs a number, not 'abc'", "launch")]
    [InlineData("launch --power NaN", "--power needs a number, not 'NaN'", "launch")]
    [InlineData("camera-demo --seconds 0", "--seconds must be 1 to 600, not 0", "camera-demo")]
    [InlineData("bench --only zzz", "no benchmark matches 'zzz'", "bench")]
    [InlineData("bench extra", "unexpected argument 'extra'", "bench")]
    [InlineData("check-half --fast", "unknown option '--fast'", "check-half")]
    [InlineData("windows-shots", "windows-shots needs --out DIR", "windows-shots")]
    [InlineData("windows-shots --out", "--out needs a value", "windows-shots")]
    [InlineData("windows-shots --out shots --size 10x", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '10x'", "windows-shots")]
    [InlineData("windows-shots --out shots --size 200x900", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '200x900'", "windows-shots")]
    [InlineData("windows-shots --out shots --size 20000x20000", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '20000x20000'", "windows-shots")]
    [InlineData("windows-shots --out shots --size 7680x4321", "--size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '7680x4321'", "windows-shots")]
    [InlineData("windows-shots --out shots --size 1280x720 --size 640x360", "--size is given more than once", "windows-shots")]
    [InlineData("windows-shots --out shots extra", "unexpected argument 'extra'", "windows-shots")]
    [InlineData("feel-shots", "feel-shots needs --out DIR", "feel-shots")]
    [InlineData("feel-shots --out shots --level 0", "--level must be 1 or more", "feel-shots")]
    [InlineData("feel-shots --out shots --sandbox --level 3", "--sandbox plays its own table: leave out --level", "feel-shots")]
    public void A_usage_error_says_what_is_wrong_and_exits_with_two(string args, string message, string? verb = null)
    {
        // Arguments are split at single spaces, so no case in the table can hold an argument that
        // itself contains a space. "launch --power 2" becomes three arguments.
        var r = AppProcess.Run(args.Split(' '));
        Assert.True(r.ExitCode == 2, r.ToString());
        var lines = r.Stderr.TrimEnd().Split('\n');
        // Exactly two lines: the message and the hint. A stack trace or a second complaint would
        // add more.
        Assert.True(lines.Length == 2, r.ToString());
        // Only the start is compared, which lets a case stop where the text becomes variable, as
        // "unknown scene 'nope' (scenes: " does before the list.
        Assert.StartsWith("tabletop-dash: " + message, lines[0]);
        // The hint points to the help nearest the mistake: a null verb gives 'tabletop-dash
        // --help', and "launch" gives 'tabletop-dash launch --help'.
        Assert.Equal($"Try 'tabletop-dash {(verb is null ? "" : verb + " ")}--help'.", lines[1]);
        Assert.Equal("", r.Stdout);
        // A .NET type name in the message would mean that a raw exception reached the user.
        Assert.DoesNotContain("System.", r.Stderr);
    }

    /// <summary>
    /// The first two sizes are the bounds themselves, which are inclusive; the usage error table
    /// holds their neighbours just outside, such as 319x240 and 7681x720.
    /// </summary>
    [Theory]
    [InlineData("320x240")]
    [InlineData("7680x4320")]
    [InlineData("1024x768")]
    public void A_size_within_the_bounds_is_taken_headless_too(string size)
    {
        using var profile = new TempDir();
        var r = AppProcess.Run("--headless", "--frames", "2", "--size", size, "--profile", profile.Path);
        Assert.True(r.ExitCode == 0 && r.Stderr.Length == 0, r.ToString());
    }

    [Fact]
    public void An_unknown_scene_is_answered_with_the_scenes_the_help_lists()
    {
        var (scenes, _, _) = Listed();
        // The rest of the command line is valid, so the scene name is the only thing that can be
        // refused.
        var r = AppProcess.Run("--scene", "nope", "--headless", "--frames", "1");
        Assert.True(r.ExitCode == 2, r.ToString());
        // The names are joined in the order the help lists them, so message and help must agree on
        // order as well as content.
        Assert.StartsWith($"tabletop-dash: unknown scene 'nope' (scenes: {string.Join(", ", scenes)})\n", r.Stderr);
    }

    /// <summary>
    /// 100,002 characters stay under the 128 KiB Linux allows for one argument, so the process
    /// still starts and the app itself has to shorten the echo.
    /// </summary>
    [Fact]
    public void A_huge_argument_is_echoed_cut_to_a_readable_length()
    {
        var r = AppProcess.Run("--" + new string('x', 100_000));
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("tabletop-dash: unknown option '--xxx", r.Stderr);
        // The failure message gives the length only, so an uncut echo does not flood the test
        // report.
        Assert.True(r.Stderr.Length < 300, $"{r.Stderr.Length} characters on stderr");
    }

    [Fact]
    public void Playing_without_a_display_says_so_and_exits_with_one()
    {
        // The arguments are valid, so this is exit code 1 and not the 2 of a usage error.
        var r = AppProcess.Run("--frames", "2");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.StartsWith("tabletop-dash: cannot open a window: no X display", r.Stderr);
    }

    [Fact]
    public void Playing_on_a_display_that_does_not_answer_says_so_and_exits_with_one()
    {
        // A display number no server here has claimed (no socket, no lock file).
        int n = Enumerable.Range(5000, 1000).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        using var profile = new TempDir();
        // Playing and a tool verb are both tried, and both must give the same message for the same
        // dead display.
        foreach (var args in new[] { new[] { "--frames", "2", "--profile", profile.Path }, new[] { "feel-shots", "--out", profile["shots"] } })
        {
            var r = AppProcess.Run(args, display: $":{n}");
            Assert.True(r.ExitCode == 1, r.ToString());
            // The closing line break pins the whole first line, so nothing may be appended to the
            // reason.
            Assert.StartsWith($"tabletop-dash: cannot open a window: the X display \":{n}\" does not answer\n", r.Stderr);
        }
    }

    [Fact]
    public void A_tool_that_needs_a_window_says_why_it_cannot_open_one_and_exits_with_one()
    {
        using var dir = new TempDir();
        // The output folder is one that can be made. An unusable folder is reported before the
        // display is tried and would hide the message wanted here.
        var r = AppProcess.Run("windows-shots", "--out", dir["shots"]);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.StartsWith("tabletop-dash: cannot open a window: no X display", r.Stderr);
    }

    /// <summary>
    /// {dir} is a placeholder, since the cases are built before the test has its temporary folder;
    /// the test swaps in the real path. /proc is used because it refuses new entries even to root,
    /// where permission bits alone would not stop the run.
    /// </summary>
    public static TheoryData<string, string> UnusableShotFolders() => new()
    {
        { "/proc/td-shots", "cannot create the folder '/proc/td-shots'" },
        { "{dir}/a-file", "cannot create the folder" },
        { "/proc/self", "cannot write to the folder '/proc/self'" },
    };

    // Checked before any window opens: no display is given.
    [Theory]
    [MemberData(nameof(UnusableShotFolders))]
    public void A_tool_output_folder_that_cannot_be_made_or_written_ends_the_run_with_one(string folder, string message)
    {
        using var dir = new TempDir();
        // An ordinary file sits where the "{dir}/a-file" case asks for a folder; the /proc cases
        // do not touch it.
        File.WriteAllText(dir["a-file"], "not a folder");
        var r = AppProcess.Run("windows-shots", "--out", folder.Replace("{dir}", dir.Path));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.StartsWith("tabletop-dash: " + message, r.Stderr);
        Assert.DoesNotContain("Exception", r.Stderr);
    }

    /// <summary>
    /// One case each for a place that takes no new files, a missing parent folder, a path that is
    /// itself a folder, and an overlong name. 5000 characters exceed both the 255 byte name limit
    /// and the 4096 byte path limit usual on Linux.
    /// </summary>
    public static TheoryData<string, string> UnwritableScreenshots() => new()
    {
        { "/proc/td-shot.png", "cannot write the screenshot to '/proc/td-shot.png'" },
        { "{dir}/missing/shot.png", "its folder does not exist" },
        { "{dir}", "it is a folder" },
        { "{dir}/" + new string('a', 5000) + ".png", "the path or one of its names is too long" },
    };

    [Theory]
    [MemberData(nameof(UnwritableScreenshots))]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_one(string path, string message)
    {
        using var dir = new TempDir();
        // No display is given, so getting the screenshot message and not "cannot open a window"
        // shows that the path is checked first.
        var r = AppProcess.Run("gallery", "--frames", "2", "--screenshot", path.Replace("{dir}", dir.Path), "--profile", dir["profile"]);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.StartsWith("tabletop-dash: cannot write the screenshot to ", r.Stderr);
        Assert.Contains(message, r.Stderr);
        // The path is echoed once, cut; the reason does not repeat it.
        Assert.True(r.Stderr.Length < 300, $"{r.Stderr.Length} characters on stderr");
    }

    /// <summary>
    /// Here a-file stands in the middle of the path, unlike in the other folder tables where it is
    /// the last part, so the reason must speak of a folder on the way.
    /// </summary>
    public static TheoryData<string, string> UnmakeableFolders() => new()
    {
        { "/proc/td-feel", "cannot make the folder '/proc/td-feel': nothing can be made there" },
        { "{dir}/a-file/shots", "a folder on the way is missing or not a folder" },
        { "{dir}/" + new string('a', 5000), "the path or one of its names is too long" },
    };

    [Theory]
    [MemberData(nameof(UnmakeableFolders))]
    public void A_feel_shots_folder_that_cannot_be_made_ends_the_run_with_one_and_a_short_reason(string folder, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["a-file"], "not a folder");
        var r = AppProcess.Run("feel-shots", "--out", folder.Replace("{dir}", dir.Path));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.StartsWith("tabletop-dash: cannot make the folder ", r.Stderr);
        Assert.Contains(message, r.Stderr);
        // The overlong case passes a name of 5000 characters, so this limit holds only if the
        // echoed path is cut.
        Assert.True(r.Stderr.Length < 300, $"{r.Stderr.Length} characters on stderr");
    }

    public static TheoryData<string, string> UnusableProfiles() => new()
    {
        { "/proc/td-profile", "cannot create the profile folder '/proc/td-profile'" },
        { "{dir}/a-file", "cannot create the profile folder" },
        { "/proc/self", "cannot write to the profile folder '/proc/self'" },
    };

    [Theory]
    [MemberData(nameof(UnusableProfiles))]
    public void A_profile_folder_that_cannot_be_made_or_written_ends_the_run_with_one(string profile, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["a-file"], "not a folder");
        var r = AppProcess.Run("--headless", "--frames", "2", "--profile", profile.Replace("{dir}", dir.Path));
        Assert.True(r.ExitCode == 1, r.ToString());
        // Contains, not StartsWith: other lines may come before the message on stderr.
        Assert.Contains("tabletop-dash: " + message, r.Stderr);
    }

    /// <summary>
    /// Date, time to the millisecond, Z for UTC, then one of four levels. It is applied to each log
    /// line, so a message that spilled over a line break would fail on its unstamped second line.
    /// </summary>
    static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR|EXCEPTION): ");

    [Fact]
    public void Each_run_starts_its_log_with_the_version_and_arguments_and_every_line_has_a_time()
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "tabletop-dash.log");
        var first = AppProcess.Run("--headless", "--frames", "2", "--profile", dir.Path);
        // Must be read between the two runs. If the first run wrote 5 lines they have indexes 0 to
        // 4, so index 5 is where the second run's start line has to be.
        int firstRunLines = File.ReadAllLines(log).Length;
        var second = AppProcess.Run("sandbox", "--headless", "--frames", "2", "--profile", dir.Path, "--seed", "7");
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first + "\n" + second);
        // Information lines go to the file, not to the player's terminal.
        Assert.DoesNotContain("Initialized", first.Stdout + second.Stdout);
        var lines = File.ReadAllLines(log);
        Assert.All(lines, l => Assert.Matches(Stamped, l));
        var starts = lines.Where(l => l.Contains(" started: ", StringComparison.Ordinal)).ToList();
        // Two start lines show that the second run appended to the log; overwriting it would leave
        // one.
        Assert.Equal(2, starts.Count);
        // \S* leaves room for a suffix after the three version numbers, and \S+ stands for the
        // temporary path.
        Assert.Matches(@"INFO: tabletop-dash \d+\.\d+\.\d+\S* started: --headless --frames 2 --profile \S+$", lines[0]);
        Assert.EndsWith($"started: sandbox --headless --frames 2 --profile {dir.Path} --seed 7", lines[firstRunLines]);
    }

    [Fact]
    public void A_development_scene_whose_templates_do_not_load_is_a_failed_start()
    {
        // The test damages a content file, so it works on a private copy and leaves the app that
        // the other tests run untouched.
        using var copy = new TempDir();
        var appDir = Path.GetDirectoryName(AppProcess.Dll)!;
        CopyTree(appDir, copy.Path);
        var arrow = Path.Combine(copy.Path, "content", "Vehicle", "PushArrow.json");
        // Without this check a moved template would go unnoticed: the write below could create a
        // stray file, and the scene would then load normally.
        Assert.True(File.Exists(arrow), "the sandbox's arrow template moved: update this test");
        // The JSON breaks off after the property name, so it cannot be parsed.
        File.WriteAllText(arrow, "{ \"Name\": ");
        // The dll argument makes Run start the copy, next to which the damaged content lies.
        var r = AppProcess.Run(new[] { "sandbox", "--headless", "--frames", "2", "--profile", copy["profile"] }, dll: Path.Combine(copy.Path, "tabletop-dash.dll"));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("PushArrow", r.Stdout + r.Stderr);
        Assert.Contains("tabletop-dash: the scene 'Sandbox' could not be built", r.Stderr);
    }

    [Fact]
    public void A_tool_verb_runs_and_prints_its_figures()
    {
        // 1 is the lowest value --seconds accepts, which keeps the run and its table short. The
        // verb needs no display.
        var r = AppProcess.Run("camera-demo", "--seconds", "1");
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.Stdout.TrimEnd().Split('\n');
        Assert.Equal("t target camera live blending", lines[0]);
        Assert.Equal(4, lines.Length);   // the header, then t = 0, 0.5 and 1 s
    }

    /// <summary>
    /// Copies everything below one folder into another that must already exist. Folders are made
    /// first because File.Copy does not create missing ones, and empty folders are carried over
    /// too. Paths are rebuilt relative to the source: from/content/x.json becomes
    /// to/content/x.json. A file already at the target makes File.Copy throw.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
