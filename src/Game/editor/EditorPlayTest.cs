using Tabletop.Engine;
using Zelk;

/// <summary>
/// Plays the level being edited in the real session: the main scene with the level's document put under a resource
/// path of its own, from its start. The player's store is swapped for a memory copy for the play-test, so winning
/// changes no progress, records or coins. Esc (when no aim is being pulled) returns to the editor scene, which the
/// session held in <see cref="EditorSession"/> puts back exactly as it was.
/// </summary>
public static class EditorPlayTest
{
    public const string LevelPath = "Editor/PlayTest";
    public const string SceneName = "EditorPlayTest";
    public const string EditorScene = "Editor";
    static readonly List<Behaviour> s_paused = new();

    public static bool Active { get; private set; }
    /// <summary>The saved level played from "My levels" (its best run is kept), or null for a play-test from the editor.</summary>
    public static string? SavedLevel { get; private set; }
    /// <summary>The run to keep as the saved level's record once the player's store is back.</summary>
    public static EditorRecords.Best? FinishedRun { get; set; }
    /// <summary>The content hash of the saved level being played (its ghost runs are tied to it), or null.</summary>
    public static string? SavedLevelHash { get; private set; }
    /// <summary>The launches "Show" plays, or null for a play-test by hand.</summary>
    public static IReadOnlyList<(float Heading, float Power)>? Autoplay { get; private set; }

    static EditorPlayTest() => GameLoop.ResetHooks += static () => { Active = false; Autoplay = null; SavedLevel = null; SavedLevelHash = null; FinishedRun = null; s_paused.Clear(); };

    /// <summary>Leaves the editor for the play-test; false (with the reason said in the log) when the level cannot be played.</summary>
    public static bool Begin(EditorSession session, IReadOnlyList<(float Heading, float Power)>? solution) =>
        Start(session.Level, solution, null);

    /// <summary>Plays a saved level from "My levels"; false with the reason when its file cannot be opened.</summary>
    public static bool PlaySaved(string name, out string? reason)
    {
        var level = EditorLibrary.Open(name, out reason);
        if (level is null) return false;
        if (EditorChecks.Run(level) is { Count: > 0 } problems) { reason = problems[0].Message; return false; }
        return Start(level, null, name);
    }

    static bool Start(EditorLevel level, IReadOnlyList<(float Heading, float Power)>? solution, string? saved)
    {
        if (ContentSystem.Current is null || !ContentSystem.SetDocument(LevelPath, EditorLevelFile.Write(level), out _))
        {
            Log.Error("[EditorPlayTest] - No content system: the level cannot be played.");
            return false;
        }
        Active = true;
        Autoplay = solution;
        SavedLevel = saved;
        SavedLevelHash = saved is null ? null : GhostLevel.HashOf(level);
        FinishedRun = null;
        Store.Use(Store.Current.MemoryCopy());
        GameLaunchOptions.LevelPath = LevelPath;
        if (!SceneManager.Has(SceneName)) SceneManager.Register(SceneName, BuildScene);
        SceneManager.LoadScene(SceneName);
        Log.Info($"[EditorPlayTest] - {(saved is null ? "Play-test" : "My level")} \"{level.Name}\" ({level.Items.Count} objects){(solution is null ? "" : ", showing the proof's solution")}.");
        return true;
    }

    static void BuildScene()
    {
        var loader = SceneManager.DocumentLoader ?? throw new InvalidOperationException("no content is installed");
        if (!loader(Consts.Scene.MainGame)) throw new InvalidOperationException($"the scene \"{Consts.Scene.MainGame}\" did not load");
        var keys = new SceneObject("EditorPlayTest");
        keys.AddComponent<EditorPlayTestKeys>();
    }

    /// <summary>Back to the editor: the player's store again, the level's document gone, the editor as it was.</summary>
    public static void Return()
    {
        if (!Active) return;
        Active = false;
        Autoplay = null;
        // The best run recorded on the copy (the ghost of a saved level) is taken over into the player's store.
        string? ghostKey = SavedLevel is { } played ? GhostBest.UserKeyOf(played) : null;
        string? ghost = ghostKey is not null && Store.HasKey(ghostKey) ? Store.GetString(ghostKey) : null;
        // The next use opens the player's store again from its file; the play-test's copy is dropped.
        Store.Close();
        ContentSystem.RemoveDocument(LevelPath);
        GameLaunchOptions.LevelPath = null;
        if (SavedLevel is { } saved)
        {
            // A saved level played from "My levels": its best run goes into the player's own store, then the title.
            if (FinishedRun is { } run) EditorRecords.Submit(saved, run);
            if (ghost is not null && GhostRun.Parse(ghost, out _) is { Level: GhostBest.USER_LEVEL } kept) GhostBest.Offer(ghostKey!, kept);
            SavedLevel = null;
            SavedLevelHash = null;
            FinishedRun = null;
            GameLaunchOptions.ShowTitle = true;
            Singleton<LoadSceneMgr>.Instance.Load(Consts.Scene.MainGame, null);
            return;
        }
        SceneManager.LoadScene(EditorScene);
    }

    /// <summary>From "My levels": the saved level opened in the editor.</summary>
    public static bool EditSaved(string name, out string? reason)
    {
        var level = EditorLibrary.Open(name, out reason);
        if (level is null) return false;
        var session = new EditorSession(level) { FileName = name };
        EditorSession.Replace(session);
        OpenEditor();
        return true;
    }

    /// <summary>The keys that end the run on Esc (they live on the run's persistent object) stand aside while the
    /// editor and its play-tests are open: there Esc gives up what is under way or goes back.</summary>
    public static void HoldQuitKeys()
    {
        foreach (var q in GameLoop.FindAll<QuitKey>()) if (q.Enabled) { q.Enabled = false; s_paused.Add(q); }
    }

    /// <summary>Leaves the editor for the title screen (the main scene, which opens on it).</summary>
    public static void LeaveEditor()
    {
        foreach (var b in s_paused) if (b.Exists()) b.Enabled = true;
        s_paused.Clear();
        GameLaunchOptions.ShowTitle = true;
        Singleton<LoadSceneMgr>.Instance.Load(Consts.Scene.MainGame, null);
    }

    /// <summary>From the title's Create: the editor, behind the fade.</summary>
    public static void OpenEditor() => Singleton<LoadSceneMgr>.Instance.Load(EditorScene, null);
}
