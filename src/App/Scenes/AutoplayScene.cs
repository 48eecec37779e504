using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The real game from the boot logo on, played by a computer hand with the pointer: it plays a level's stored
/// solution with the same drags as <c>replay</c>, aims straight at the finish line with the distance preview's
/// power where there is none, and presses the finish screen's button. Progress is stored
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
        hand.AddComponent<AutoPilot>().PlannedPull = StoredPull;
    }

    // Read once per template: a level that comes round again (a retry, a random pick) is not read again.
    static readonly Dictionary<string, LevelSolution?> s_solutions = new(StringComparer.Ordinal);

    /// <summary>The drag of the stored solution's launch <paramref name="launch"/> for the level template
    /// <paramref name="map"/>; null past its last launch or when the template has none.</summary>
    public static Vector2? StoredPull(string map, int launch)
    {
        if (!s_solutions.TryGetValue(map, out var solution))
        {
            solution = LevelSolution.LevelOf(map) is >= 1 and var level ? LevelSolution.Load(level) : null;
            s_solutions[map] = solution;
        }
        if (solution is null || launch < 0 || launch >= solution.Launches.Count) return null;
        var l = solution.Launches[launch];
        return LevelPlayer.PullFor(l.Heading, l.Power);
    }
}
