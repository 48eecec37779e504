using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Entry point: play (windowed or headless), scene verbs and tool verbs.</summary>
public static class Program
{
    public const string DefaultScene = "Boot";

    public static int Main(string[] args)
    {
        if (args is [BareWindowProbe.Argument]) return BareWindowProbe.Run();
        if (PlaysInWindow(args)) WindowHost.ProbeAhead();
        return Cli.Run(args);
    }

    /// <summary>The plain play command (options only, no verb or scene word, not headless, not asking for help or the version).</summary>
    internal static bool PlaysInWindow(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-')) return false;
        foreach (var a in args) if (a is "--headless" or "--help" or "-h" or "--version") return false;
        return true;
    }

    /// <summary>Plays a scene: <paramref name="sceneVerb"/>'s, the one --scene names, or the game's own.
    /// Everything the arguments can be checked for is checked before a window opens.</summary>
    internal static int Play(PlayOptions o, ISceneVerb? sceneVerb)
    {
        o.Validate();
        string? document = null;
        if (o.Scene is not null) (sceneVerb, document) = PlayOptions.ResolveScene(o.Scene);
        if (o.Screenshot is not null && AppHost.WhyNotWritable(o.Screenshot) is { } unwritable)
        {
            Cli.Fail($"cannot write the screenshot to {Cli.Quote(o.Screenshot)}: {unwritable}");
            return 1;
        }
        if (!o.Headless && WindowHost.WhyNoWindow() is { } why)
        {
            Cli.Fail($"cannot open a window: {why}", "A display with OpenGL is needed: set DISPLAY, run under xvfb-run -a, or use --headless --frames N.");
            return 1;
        }

        AppHost session;
        try { session = AppHost.Start(o, windowed: !o.Headless); }
        catch (AppHost.StartException e)
        {
            Cli.Fail(e.Message);
            return 1;
        }
        using (session)
        {
            string scene = sceneVerb?.Prepare() ?? document ?? AppHost.DefaultSceneName();
            if (!session.LoadFirstScene(scene))
            {
                Cli.Fail($"the scene {Cli.Quote(scene)} could not be built (the log says why)");
                return 1;
            }
            int exit = session.Run(o.Frames, o.Screenshot);
            if (exit != 0 && o.Screenshot is not null) Cli.Fail($"no screenshot was written to {Cli.Quote(o.Screenshot)} (the log says why)");
            return exit;
        }
    }

    /// <summary>One instance of every concrete <typeparamref name="T"/> in the App (verbs, scenes, benchmarks).</summary>
    internal static List<T> Discover<T>() where T : class =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (T)Activator.CreateInstance(t)!)
            .ToList();
}
