namespace Tabletop.App;

/// <summary>The contest mode: the start screen, turns against three computer drivers, the results list.</summary>
public sealed class ContestScene : ISceneVerb
{
    public const string SceneName = "Contest";

    public string Name => "contest";
    public string Usage => "contest [options]        race three computer drivers over three rounds (edit your name, press start)";

    // The scene is a content document (Scenes/Contest.json).
    public string Prepare() => SceneName;
}
