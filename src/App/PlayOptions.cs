using System.CommandLine;
using Tabletop.Engine;

namespace Tabletop.App;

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
    /// <summary>Window size asked for with --size; null for the default.</summary>
    public (int Width, int Height)? Size;

    /// <summary>The window size a play run opens with unless --size says otherwise.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The options as declared on one command; <see cref="Read"/> gets their values back from a parse.</summary>
    public sealed class Declared
    {
        public readonly Option<bool> Headless = CliOption.Flag("--headless", "run the game loop without a window (needs --frames)");
        public readonly Option<int?> Frames = CliOption.Int("--frames", "N", "play N frames, then exit (headless frames are 1/60 s)", min: 1);
        public readonly Option<string?> Screenshot = CliOption.Text("--screenshot", "FILE", "with --frames: save a PNG of the last frame to FILE");
        public readonly Option<string?> Profile = CliOption.Text("--profile", "DIR", "keep the store, analytics and log in DIR (a fresh profile if empty)");
        public readonly Option<string?> Scene = CliOption.Text("--scene", "NAME", "open scene NAME instead of the game");
        public readonly Option<int?> Seed = CliOption.Int("--seed", "N", "seed of the random source (default 1)");
        public readonly Option<int?> DebugLevel = CliOption.Int("--debug-level", "N", "play level N in debug mode (no camera intro)", min: 1);
        public readonly Option<(int Width, int Height)?> Size = CliOption.Size("--size", "window size (default 1280x720); shrunk to fit a smaller monitor");
        bool m_withScene;

        public PlayOptions Read(ParseResult r) => new()
        {
            Headless = r.GetValue(Headless),
            Frames = r.GetValue(Frames),
            Screenshot = r.GetValue(Screenshot),
            Profile = r.GetValue(Profile),
            Scene = m_withScene ? r.GetValue(Scene) : null,
            Seed = r.GetValue(Seed) ?? 1,
            DebugLevel = r.GetValue(DebugLevel),
            Size = r.GetValue(Size),
        };

        internal void AddTo(Command c, bool withScene)
        {
            m_withScene = withScene;
            c.Options.Add(Headless);
            c.Options.Add(Frames);
            c.Options.Add(Screenshot);
            c.Options.Add(Profile);
            if (withScene) c.Options.Add(Scene);
            c.Options.Add(Seed);
            c.Options.Add(DebugLevel);
            c.Options.Add(Size);
        }
    }

    /// <summary>Adds the play options to <paramref name="command"/>; scene verbs have no --scene of their own.</summary>
    public static Declared Declare(Command command, bool withScene)
    {
        var d = new Declared();
        d.AddTo(command, withScene);
        return d;
    }

    /// <summary>Checks what parsing cannot: options that need each other.</summary>
    public void Validate()
    {
        if (Headless && Frames is null) throw new UsageException("--headless needs --frames N");
        if (Screenshot is not null && Frames is null) throw new UsageException("--screenshot needs --frames N");
        if (Headless && Screenshot is not null) throw new UsageException("--screenshot needs a window; drop --headless");
    }

    /// <summary>The scene documents under content/Scenes, by name.</summary>
    public static IEnumerable<string> DocumentScenes()
    {
        var dir = Path.Combine(ContentSystem.DefaultRoot, "Scenes");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>What --scene NAME opens: a scene verb (any case) or a scene document; a usage error otherwise.</summary>
    public static (ISceneVerb? Verb, string? Document) ResolveScene(string name)
    {
        var verbs = Program.Discover<ISceneVerb>();
        if (verbs.FirstOrDefault(v => string.Equals(v.Name, name, StringComparison.OrdinalIgnoreCase)) is { } verb) return (verb, null);
        var docs = DocumentScenes().ToList();
        if (docs.FirstOrDefault(d => string.Equals(d, name, StringComparison.OrdinalIgnoreCase)) is { } doc) return (null, doc);
        // The names as --help lists them: scene verbs, then the documents no verb of the same name shadows.
        var names = verbs.Select(v => v.Name).Order(StringComparer.Ordinal).ToList();
        var known = names.Concat(docs.Select(d => d.ToLowerInvariant()).Where(d => !names.Contains(d)));
        throw new UsageException($"unknown scene {Cli.Quote(name)} (scenes: {string.Join(", ", known)})");
    }
}
