namespace Tabletop.App;

/// <summary>The level editor: build a level on the table, play-test it, prove it winnable, save it as a file.</summary>
public sealed class EditorScene : ISceneVerb
{
    public const string SceneName = EditorPlayTest.EditorScene;

    public string Name => "editor";
    public string Usage => "editor [options]         the level editor: build, play-test, prove and save your own levels";

    // The scene is a content document (Scenes/Editor.json).
    public string Prepare() => SceneName;
}
