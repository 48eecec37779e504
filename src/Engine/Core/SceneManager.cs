namespace Tabletop.Engine;

/// <summary>Scenes by name: a builder registered in code, or a scene document from content.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    static string? s_pending;

    /// <summary>Loads scene documents; the content layer installs it. Returns false when no such scene exists.
    /// A loader calls <see cref="ClearCurrentScene"/> once the new scene is ready to join, so a missing or broken
    /// document leaves the current scene running.</summary>
    public static Func<string, bool>? DocumentLoader { get; set; }

    public static string ActiveScene { get; private set; } = "";
    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action builder) => s_builders[name] = builder;
    public static bool Has(string name) => s_builders.ContainsKey(name);
    /// <summary>Drops a builder registered in code, so a scene document of that name is found again.</summary>
    public static void Unregister(string name) => s_builders.Remove(name);

    /// <summary>Replaces the current scene at the end of this frame; persistent objects survive.</summary>
    public static void LoadScene(string name) => s_pending = name;

    /// <summary>Replaces the current scene now (hosts at start-up, tests).</summary>
    public static bool LoadSceneNow(string name)
    {
        s_pending = null;
        s_cleared = false;
        s_loading = name;
        bool ok;
        try
        {
            if (s_builders.TryGetValue(name, out var b)) { ClearCurrentScene(); b(); ok = true; }
            else ok = DocumentLoader?.Invoke(name) ?? false;
        }
        // A builder that knows why it failed (a broken document, already logged) says so in one line.
        catch (SceneBuildException e) { Log.Error($"[SceneManager] - {e.Message}"); ok = false; }
        catch (System.Exception e) { Log.Exception(e); ok = false; }
        finally { s_loading = null; }
        if (!ok)
        {
            Log.Error($"[SceneManager] - Scene {Echo.Quote(name)} could not be loaded.");
            if (!s_cleared) Log.Info($"[SceneManager] - Nothing was destroyed; scene {Echo.Quote(ActiveScene)} keeps running.");
        }
        if (s_cleared) SceneLoaded?.Invoke(name);
        return ok;
    }

    static bool s_cleared;
    static string? s_loading;

    /// <summary>Destroys every non-persistent root: the point of no return of a scene switch. Loaders call it
    /// when the new scene is built and about to join; it does nothing outside a load or twice in one.</summary>
    public static void ClearCurrentScene()
    {
        if (s_loading is null || s_cleared) return;
        s_cleared = true;
        foreach (var root in GameLoop.Roots.ToArray())
            if (!root.m_persistent && !root.m_destroyed) GameLoop.DestroyImmediate(root);
        ActiveScene = s_loading;
    }

    internal static void ProcessPendingLoad()
    {
        if (s_pending is null) return;
        LoadSceneNow(s_pending);
    }

    internal static void Reset()
    {
        s_pending = null; ActiveScene = ""; SceneLoaded = null; s_cleared = false; s_loading = null;
    }
}
