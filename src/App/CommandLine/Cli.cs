using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text;
using System.Text.RegularExpressions;

namespace Tabletop.App;

/// <summary>
/// The command line: System.CommandLine parses; this layer keeps the App's own style. Usage errors go to stderr
/// as "tabletop-dash: message" with a hint and exit with code 2; every command answers --help.
/// </summary>
public static partial class Cli
{
    public const string AppName = "tabletop-dash";
    public const int UsageExit = 2;
    const int EchoLimit = 80;

    /// <summary>The arguments of this run, as given (for the log's first line).</summary>
    public static IReadOnlyList<string> Arguments { get; private set; } = Array.Empty<string>();

    sealed record Entry(Func<ParseResult, int> Run, Option<bool> Help, Action PrintHelp);

    public static int Run(string[] args)
    {
        Arguments = args;
        string helpCommand = "";
        try
        {
            var entries = new Dictionary<Command, Entry>();
            // The root's --version is read like --help, before anything else is checked.
            var version = CliOption.Flag("--version", "print the version and exit");
            var root = Build(entries, version);
            var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
            var command = parse.CommandResult.Command;
            var entry = entries[command];
            helpCommand = command == root ? "" : command.Name;
            if (parse.GetValue(entry.Help)) { entry.PrintHelp(); return 0; }
            if (command == root && parse.GetValue(version)) { Console.Out.WriteLine($"{AppName} {AppHost.Version}"); return 0; }
            if (parse.Errors.Count > 0)
            {
                // An option short of its value leaves the next word over: name the option, not the word.
                var first = parse.Errors.FirstOrDefault(e => !Unrecognized().IsMatch(e.Message)) ?? parse.Errors[0];
                throw new UsageException(Describe(first, command == root));
            }
            return entry.Run(parse);
        }
        catch (UsageException e)
        {
            Fail(e.Message, $"Try '{AppName} {(helpCommand.Length > 0 ? helpCommand + " " : "")}--help'.");
            return UsageExit;
        }
    }

    /// <summary>Prints "tabletop-dash: message" and an optional hint to stderr.</summary>
    public static void Fail(string message, string? hint = null)
    {
        Console.Error.WriteLine($"{AppName}: {message}");
        if (hint is not null) Console.Error.WriteLine(hint);
    }

    /// <summary>An input echoed in a message: quoted, one line, cut to a readable length.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, EchoLimit) + 8).Append('\'');
        foreach (char c in s.Length > EchoLimit ? s[..EchoLimit] : s) sb.Append(char.IsControl(c) ? '?' : c);
        if (s.Length > EchoLimit) sb.Append("...");
        return sb.Append('\'').ToString();
    }

    /// <summary>Why a file operation failed, in a few words and without the path: the runtime's own messages repeat
    /// the whole path, which the caller has already quoted (cut) beside it.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the path or one of its names is too long",
        DirectoryNotFoundException => "a folder on the way is missing or not a folder",
        FileNotFoundException => "nothing can be made there",
        _ => e.Message.Length > 2 * EchoLimit ? e.Message[..(2 * EchoLimit)] + "..." : e.Message,
    };

    /// <summary>Makes a verb's output folder; false once it has said why (the path quoted once, the reason in a few words).</summary>
    public static bool MakeFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"cannot make the folder {Quote(dir)}: {Reason(e)}");
            return false;
        }
    }

    /// <summary>This run's arguments on one line, each cut to a readable length and quoted where needed.</summary>
    public static string ShowArguments() =>
        Arguments.Count == 0 ? "(no arguments)"
        : string.Join(' ', Arguments.Select(a => a.Length > 0 && a.Length <= EchoLimit && !a.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '\'') ? a : Quote(a)));

    static RootCommand Build(Dictionary<Command, Entry> entries, Option<bool> version)
    {
        var root = new RootCommand("Flick a toy car along a tabletop course.");
        root.Options.Clear();
        root.Directives.Clear();
        var scenes = Program.Discover<ISceneVerb>().OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        var verbs = Program.Discover<ICommandVerb>().OrderBy(v => v.Name, StringComparer.Ordinal).ToList();

        var play = PlayOptions.Declare(root, withScene: true);
        Add(root, entries, r => Program.Play(play.Read(r), null), () => PrintRootHelp(root, scenes, verbs));
        root.Options.Add(version);
        foreach (var scene in scenes)
        {
            var summary = Summary(scene.Usage, scene.Name);
            var c = new Command(scene.Name, summary);
            var options = PlayOptions.Declare(c, withScene: false);
            root.Add(c);
            Add(c, entries, r => Program.Play(options.Read(r), scene),
                () => PrintCommandHelp(c, $"{AppName} {scene.Name} [options]", summary));
        }
        // Scene documents open by name too; a scene verb or tool of the same name wins.
        foreach (var doc in PlayOptions.DocumentScenes())
        {
            var name = doc.ToLowerInvariant();
            if (scenes.Any(s => s.Name == name) || verbs.Any(v => v.Name == name)) continue;
            var c = new Command(name, DocumentSummary(doc));
            var options = PlayOptions.Declare(c, withScene: false);
            root.Add(c);
            Add(c, entries, r => { var o = options.Read(r); o.Scene = doc; return Program.Play(o, null); },
                () => PrintCommandHelp(c, $"{AppName} {name} [options]", DocumentSummary(doc)));
        }
        foreach (var verb in verbs)
        {
            var c = new Command(verb.Name, verb.Description);
            verb.Declare(c);
            root.Add(c);
            Add(c, entries, verb.Run, () => PrintCommandHelp(c, $"{AppName} {verb.Name}{(c.Options.Count > 0 ? " [options]" : "")}", verb.Description));
        }
        return root;
    }

    static void Add(Command c, Dictionary<Command, Entry> entries, Func<ParseResult, int> run, Action printHelp)
    {
        var help = CliOption.Flag("--help", "show this help");
        help.Aliases.Add("-h");
        c.Options.Add(help);
        // The layer runs the command itself; an action only tells the parser that the command is complete.
        c.SetAction(static _ => 0);
        entries[c] = new Entry(run, help, printHelp);
    }

    // ---- help ----------------------------------------------------------------------------

    static void PrintRootHelp(RootCommand root, List<ISceneVerb> scenes, List<ICommandVerb> verbs)
    {
        var o = Console.Out;
        o.WriteLine($"usage: {AppName} [options]             play the game in a window");
        o.WriteLine($"       {AppName} SCENE [options]       open a development scene");
        o.WriteLine($"       {AppName} VERB [arguments]      run a tool");
        o.WriteLine();
        o.WriteLine("options:");
        WriteOptions(root);
        o.WriteLine();
        o.WriteLine("scenes (also for --scene NAME):");
        // One column for every name, wide enough that a long name keeps a gap before its summary.
        int w = scenes.Select(s => s.Name.Length).Concat(verbs.Select(v => v.Name.Length)).Concat(PlayOptions.DocumentScenes().Select(d => d.Length)).Append(12).Max() + 2;
        foreach (var s in scenes) o.WriteLine($"  {s.Name.PadRight(w)}{Summary(s.Usage, s.Name)}");
        foreach (var d in PlayOptions.DocumentScenes().Where(d => !scenes.Any(s => s.Name == d.ToLowerInvariant())))
            o.WriteLine($"  {d.ToLowerInvariant().PadRight(w)}{DocumentSummary(d)}");
        o.WriteLine();
        o.WriteLine("verbs:");
        foreach (var v in verbs) o.WriteLine($"  {v.Name.PadRight(w)}{v.Description}");
        o.WriteLine();
        o.WriteLine($"'{AppName} SCENE --help' and '{AppName} VERB --help' show their own options.");
    }

    static void PrintCommandHelp(Command c, string usage, string description)
    {
        var o = Console.Out;
        o.WriteLine($"usage: {usage}");
        o.WriteLine();
        o.WriteLine(description);
        if (c.Options.Count == 0) return;
        o.WriteLine();
        o.WriteLine("options:");
        WriteOptions(c);
    }

    static void WriteOptions(Command c)
    {
        foreach (var opt in c.Options.Where(x => !x.Hidden))
        {
            var head = opt.Name + (opt.Arity.MaximumNumberOfValues > 0 && opt.HelpName is { } v ? " " + v : "");
            Console.Out.WriteLine($"  {head,-22}{opt.Description}");
        }
    }

    static string DocumentSummary(string doc) => $"the scene document content/Scenes/{doc}.json";

    /// <summary>The description part of a usage line such as "sandbox [options]    aim and launch the car".</summary>
    static string Summary(string usage, string name)
    {
        var gap = usage.IndexOf("   ", StringComparison.Ordinal);
        if (gap >= 0) return usage[gap..].Trim();
        return usage.StartsWith(name, StringComparison.Ordinal) ? usage[name.Length..].Trim() : usage;
    }

    // ---- errors --------------------------------------------------------------------------

    /// <summary>The parser's message in the App's words (its own are English sentences with type names).</summary>
    static string Describe(ParseError e, bool atRoot)
    {
        var m = e.Message;
        if (Unrecognized().Match(m) is { Success: true } u)
        {
            var token = u.Groups[1].Value;
            if (token.StartsWith('-')) return $"unknown option {Quote(token)}";
            return atRoot ? $"unknown verb or scene {Quote(token)}" : $"unexpected argument {Quote(token)}";
        }
        if (MissingValue().Match(m) is { Success: true } mv) return $"{mv.Groups[1].Value} needs a value";
        if (Repeated().Match(m) is { Success: true } r) return $"{r.Groups[1].Value} is given more than once";
        // Our own parsers' messages are already in the App's words; anything else loses its type names.
        m = TypeName().Replace(m, "a value").TrimEnd('.');
        return m.Length > 0 ? char.ToLowerInvariant(m[0]) + m[1..] : "bad arguments";
    }

    [GeneratedRegex(@"^Unrecognized command or argument '(.*)'\.?$", RegexOptions.Singleline)]
    private static partial Regex Unrecognized();

    [GeneratedRegex(@"^Required argument missing for option: '(.*)'\.?$")]
    private static partial Regex MissingValue();

    [GeneratedRegex(@"^(?:Option )?'?(-[^' ]+)'? expects a single argument")]
    private static partial Regex Repeated();

    [GeneratedRegex(@"(?:type )?'?System\.[\w.`\[\], ]+'?")]
    private static partial Regex TypeName();
}
