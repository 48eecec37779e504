namespace Tabletop.App;

/// <summary>Opens the engine demo by name, like the other development scenes.</summary>
public sealed class DemoSceneVerb : ISceneVerb
{
    public string Name => "demo";
    public string Usage => "demo [options]   the engine demo: a lit tabletop whose camera follows a car and blends to a second view";

    public string Prepare() => DemoScene.Name;
}
