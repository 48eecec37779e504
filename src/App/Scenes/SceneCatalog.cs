using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Scenes the App can open by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        if (!SceneManager.Has(Program.DefaultScene))
            SceneManager.Register(Program.DefaultScene, () => new SceneObject("Demo"));
    }
}
