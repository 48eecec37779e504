using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// What the development views that play a level file share: the game's own main scene (without the boot scene's
/// logo) playing <c>levelPath</c> in debug mode, with Esc ending the run the normal way.
/// </summary>
static class LevelFileView
{
    /// <summary>Registers <paramref name="sceneName"/> once and makes the next main scene play <paramref name="levelPath"/>;
    /// <paramref name="addKeys"/> puts a view's own keys on the persistent object beside the quit key.</summary>
    public static string Prepare(string sceneName, string levelPath, Action<SceneObject>? addKeys = null)
    {
        GameLaunchOptions.LevelPath = levelPath;
        if (!SceneManager.Has(sceneName)) SceneManager.Register(sceneName, () => Build(addKeys));
        return sceneName;
    }

    static void Build(Action<SceneObject>? addKeys)
    {
        var loader = SceneManager.DocumentLoader ?? throw new InvalidOperationException("no content is installed");
        if (!loader(Consts.Scene.MainGame)) throw new SceneBuildException($"The main scene (content/Scenes/{Consts.Scene.MainGame}.json) did not load; the errors above name the file that broke it.");
        var app = new SceneObject("App");
        app.MarkPersistent();
        app.AddComponent<QuitKey>();
        app.AddComponent<ScreenshotKey>();
        addKeys?.Invoke(app);
    }
}
