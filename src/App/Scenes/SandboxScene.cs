
namespace Tabletop.App;

/// <summary>
/// Development view: the game's own main scene playing the long flat calibration level in debug mode, so one
/// can aim and launch again and again (moves never run out) through the real level session.
/// </summary>
public sealed class SandboxScene : ISceneVerb
{
    public const string SceneName = "Sandbox";
    public const string LevelPath = "MapLevel/Sandbox";
    // Other development views build their launcher from the same templates as the main scene.
    public const string ArrowTemplate = "Vehicle/PushArrow";
    public const string MarkerTemplate = "Vehicle/PredictMarker";

    public string Name => "sandbox";
    public string Usage => "sandbox [options]        aim and launch the car on a long flat table (R: back to start)";

    public string Prepare() => LevelFileView.Prepare(SceneName, LevelPath);
}
