
namespace Tabletop.App;

/// <summary>
/// Development view: the main scene playing a level whose obstacles are laid from the pattern documents
/// (MapPattern/Pattern1..3, with random gaps), so the patterns can be looked at and driven through.
/// </summary>
public sealed class PatternsScene : ISceneVerb
{
    public const string SceneName = "Patterns";
    public const string LevelPath = "MapLevel/Patterns";

    public string Name => "patterns";
    public string Usage => "patterns [options]       the pattern documents laid down a long table, played like a level (--seed: other gaps)";

    public string Prepare() => LevelFileView.Prepare(SceneName, LevelPath);
}
