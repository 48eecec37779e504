
namespace Tabletop.App;

/// <summary>A verb that opens a scene in the window or headless, with the common play options.</summary>
public interface ISceneVerb
{
    string Name { get; }
    string Usage { get; }
    /// <summary>Builds or registers the scene and returns its name for the loader.</summary>
    string Prepare();
}
