using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The real game from the boot logo on, played by a computer hand with the pointer: it aims straight at the
/// finish line with the distance preview's power and presses the finish screen's button. Progress is stored
/// as when a player plays; Esc still ends the run.
/// </summary>
public sealed class AutoplayScene : ISceneVerb
{
    public const string SceneName = "Autoplay";

    public string Name => "autoplay";
    public string Usage => "autoplay [options]       the game plays itself from the boot logo on (progress is kept)";

    public string Prepare()
    {
        if (!SceneManager.Has(SceneName)) SceneManager.Register(SceneName, static () => Build());
        return SceneName;
    }

    static void Build()
    {
        var loader = SceneManager.DocumentLoader ?? throw new InvalidOperationException("no content is installed");
        if (!loader(Program.DefaultScene)) throw new InvalidOperationException($"the scene \"{Program.DefaultScene}\" did not load");
        var hand = new SceneObject("AutoPilot");
        hand.MarkPersistent();
        hand.AddComponent<AutoPilot>();
    }
}
