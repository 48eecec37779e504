using System.Globalization;
using System.Reflection;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Command line: play (windowed or headless), scene verbs and tool verbs.</summary>
public static class Program
{
    public const string DefaultScene = "Boot";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tabletop-dash: {e.Message}");
            Console.Error.WriteLine("Try 'tabletop-dash --help'.");
            return 2;
        }
    }

    public static int Run(string[] args)
    {
        var verbs = Discover<IVerb>();
        var sceneVerbs = Discover<ISceneVerb>();
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            var verb = verbs.FirstOrDefault(v => v.Name == args[0]);
            if (verb is not null) return verb.Run(args[1..]);
            var sv = sceneVerbs.FirstOrDefault(v => v.Name == args[0]);
            if (sv is null) throw new UsageException($"unknown verb '{args[0]}'");
            var opts = PlayOptions.Parse(args[1..]);
            return Play(opts, sv);
        }
        var options = PlayOptions.Parse(args);
        if (options.Help) { PrintHelp(verbs, sceneVerbs); return 0; }
        return Play(options, null);
    }

    static int Play(PlayOptions o, ISceneVerb? sceneVerb)
    {
        if (o.Help) { PrintHelp(Discover<IVerb>(), Discover<ISceneVerb>()); return 0; }
        if (o.Headless && o.Frames is null) throw new UsageException("--headless needs --frames N");
        if (o.Headless && o.Screenshot is not null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (!o.Headless && !AppHost.CanOpenWindow())
        {
            Console.Error.WriteLine("tabletop-dash: no display to open a window on (set DISPLAY, or run under xvfb-run, or use --headless --frames N)");
            return 1;
        }
        using var session = AppHost.Start(o, windowed: !o.Headless);
        string scene = sceneVerb?.Prepare() ?? o.Scene ?? AppHost.DefaultSceneName();
        if (!SceneManager.LoadSceneNow(scene)) return 1;
        return session.Run(o.Frames, o.Screenshot);
    }

    internal static List<T> Discover<T>() where T : class =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (T)Activator.CreateInstance(t)!)
            .ToList();

    static void PrintHelp(List<IVerb> verbs, List<ISceneVerb> sceneVerbs)
    {
        Console.WriteLine("usage: tabletop-dash [options]             play the game in a window");
        Console.WriteLine("       tabletop-dash SCENE [options]       open a development scene");
        Console.WriteLine("       tabletop-dash VERB [arguments]      run a tool");
        Console.WriteLine();
        Console.WriteLine("options:");
        foreach (var line in PlayOptions.HelpLines) Console.WriteLine("  " + line);
        if (sceneVerbs.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("scenes:");
            foreach (var v in sceneVerbs.OrderBy(v => v.Name)) Console.WriteLine($"  {v.Usage}");
        }
        Console.WriteLine();
        Console.WriteLine("verbs:");
        foreach (var v in verbs.OrderBy(v => v.Name)) Console.WriteLine($"  {v.Usage}");
    }
}

/// <summary>Options shared by play and the scene verbs.</summary>
public sealed class PlayOptions
{
    public bool Headless;
    public int? Frames;
    public string? Screenshot;
    public string? Profile;
    public string? Scene;
    public int Seed = 1;
    public int? DebugLevel;
    public bool Help;

    public static readonly string[] HelpLines =
    {
        "--headless            run without a window (needs --frames)",
        "--frames N            play N frames, then exit 0 (headless frames are 1/60 s)",
        "--screenshot FILE     with --frames: save a PNG of the last frame to FILE",
        "--profile DIR         keep the store, analytics and log in DIR (a fresh profile if empty)",
        "--scene NAME          open scene NAME instead of the game",
        "--seed N              seed of the random source (default 1)",
        "--debug-level N       play level N in debug mode (no camera intro)",
        "--help                show this help",
    };

    public static PlayOptions Parse(string[] args)
    {
        var o = new PlayOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Args.PositiveInt(args, ref i, a); break;
                case "--screenshot": o.Screenshot = Args.Value(args, ref i, a); break;
                case "--profile": o.Profile = Args.Value(args, ref i, a); break;
                case "--scene": o.Scene = Args.Value(args, ref i, a); break;
                case "--seed": o.Seed = Args.Int(args, ref i, a); break;
                case "--debug-level": o.DebugLevel = Args.Int(args, ref i, a); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (o.Screenshot is not null && o.Frames is null) throw new UsageException("--screenshot needs --frames N");
        return o;
    }
}

/// <summary>Small argument readers shared by the verbs.</summary>
public static class Args
{
    public static string Value(string[] args, ref int i, string name)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name} needs a value");
        return args[++i];
    }

    public static int Int(string[] args, ref int i, string name)
    {
        var s = Value(args, ref i, name);
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{name} needs a whole number, not '{s}'");
        return v;
    }

    public static int PositiveInt(string[] args, ref int i, string name)
    {
        int v = Int(args, ref i, name);
        if (v <= 0) throw new UsageException($"{name} needs a number above 0, not {v}");
        return v;
    }

    public static float Float(string[] args, ref int i, string name)
    {
        var s = Value(args, ref i, name);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new UsageException($"{name} needs a number, not '{s}'");
        return v;
    }
}
