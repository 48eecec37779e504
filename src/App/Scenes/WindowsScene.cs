using System.Numerics;
using Tabletop.Engine;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// Development view: every level window in each of its states, one after another, over a lit table with the
/// car, through the real window manager and window templates. The run is deterministic, so a screenshot after
/// a number of frames always shows the same moment (see <see cref="Shots"/>).
/// </summary>
public sealed class WindowsScene : ISceneVerb
{
    public const string SceneName = "Windows";
    public const string UiRootTemplate = "UI/UIRoot";
    public const string MoveShowTemplate = "UI/VehicleMoveShowUI";

    public string Name => "windows";
    public string Usage => "windows [options]        every level window in each state, one after another (about 29 s, then again)";

    public string Prepare()
    {
        if (!SceneManager.Has(SceneName)) SceneManager.Register(SceneName, static () => Build());
        return SceneName;
    }

    /// <summary>The states in order: a name, what shows, start and length in seconds.</summary>
    public static readonly (string Id, string Name, float Start, float Length)[] Schedule =
    {
        ("banner", "banner moving in, resting (1.1-2.1 s) and leaving", 0f, 2.8f),
        ("prompt", "start prompt with its hand loop, HUD and moves left", 2.8f, 4.6f),
        ("hud", "HUD after a move, moves-left display", 7.4f, 3f),
        ("progress", "progress bar at 50 %", 10.4f, 2f),
        ("score", "a burst of score numbers", 12.4f, 1.6f),
        ("finish3", "finish: 3 stars, 700 coins", 14f, 3f),
        ("finish2", "finish: 2 stars, 300 coins", 17f, 3f),
        ("finish1", "finish: 1 star, 100 coins", 20f, 3f),
        ("finish0coins", "finish: 3 stars, 0 coins", 23f, 3f),
        ("lose", "finish: lose form", 26f, 2.5f),
        ("title", "title over the room", 28.5f, 2.5f),
        ("quit", "title: the quit question", 31f, 1.5f),
        ("pause", "pause menu", 32.5f, 1.5f),
        ("levels", "level select: won, next, locked and endless cards", 34f, 2.5f),
    };

    /// <summary>The moments worth a picture, in time order: a file name, what it shows, seconds since the view began.</summary>
    public static readonly (string Id, string Name, float Time)[] Shots =
    {
        ("banner-in", "banner sliding in", 0.85f),
        ("banner", "banner at rest", 1.6f),
        ("banner-out", "banner leaving", 2.2f),
        ("prompt-drag", "start prompt: the hand pulls back, HUD and moves left popping in", 3.5f),
        ("prompt-release", "start prompt: the hand lets go and fades", 4.45f),
        ("prompt", "start prompt: the next pull", 5.6f),
        ("hud", "HUD after a move, moves-left display", 8.6f),
        ("progress-drop", "progress bar dropping in", 10.65f),
        ("progress", "progress bar at 50 %", 11.3f),
        ("score", "a burst of score numbers", 13.3f),
        ("finish3-drop", "finish: the panel drops in", 14.25f),
        ("finish3-effects", "finish: coins counting, star effects", 15.0f),
        ("finish3", "finish: 3 stars, 700 coins", 16.6f),
        ("finish2", "finish: 2 stars, 300 coins", 19.6f),
        ("finish1", "finish: 1 star, 100 coins", 22.6f),
        ("finish0coins", "finish: 3 stars, 0 coins", 25.6f),
        ("lose", "finish: lose form", 27f),
        ("title", "title over the room", 30.2f),
        ("quit", "title: the quit question", 31.8f),
        ("pause", "pause menu", 33.3f),
        ("levels", "level select: won, next, locked and endless cards", 35.5f),
    };

    /// <summary>Builds the view into the current scene; returns its director (null when a template is missing).</summary>
    public static WindowsShowcase? Build()
    {
        if (BuildStage() is not { } stage) return null;
        var director = new SceneObject("Showcase").AddComponent<WindowsShowcase>();
        director.Begin(stage.Ui, stage.MoveShow, stage.Car);
        return director;
    }

    /// <summary>The table, the car, the UI root and the moves-left display, with nothing opened yet (null when a template is missing).</summary>
    public static (MainGameUIMgr Ui, VehicleMoveShowUI MoveShow, Transform Car)? BuildStage()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var table = new SceneObject("Table");
        table.Transform.Position = new Vector3(0, -0.1f, 4f);
        table.Transform.LocalScale = new Vector3(9f, 0.2f, 16f);
        var top = table.AddComponent<MeshRenderer>();
        top.Mesh = Mesh.Get("box");
        top.SharedMaterial = Material.GetOrCreate("WindowsTable", Color.Hex("#c89a6a"));
        for (int i = 0; i < 6; i++)
        {
            var stripe = new SceneObject($"Stripe {i}");
            stripe.Transform.Position = new Vector3(0, 0.005f, i * 2.5f);
            stripe.Transform.LocalScale = new Vector3(9f, 0.01f, 0.08f);
            var r = stripe.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Get("box");
            r.SharedMaterial = Material.GetOrCreate("WindowsStripe", Color.Hex("#b5834f"));
        }

        var car = Resources.Spawn("Vehicle/ToyCar");
        var uiRoot = Resources.Spawn(UiRootTemplate);
        var moveShow = Resources.Spawn(MoveShowTemplate)?.GetComponent<VehicleMoveShowUI>();
        if (car is null || uiRoot is null || moveShow is null)
        {
            Log.Error("[Windows] - the car, the UI root or the moves-left display could not be loaded; the view stays empty.");
            return null;
        }
        var body = car.GetComponent<RigidBody>();
        if (body is not null) body.IsKinematic = true;
        // The boost flame plays from the start until the driving code turns it down; nothing drives this car.
        car.Transform.Find("BoostEffect")?.SceneObject.SetActive(false);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camObj.Transform.Position = new Vector3(0f, 2.6f, -5.2f);
        camObj.Transform.LookAt(new Vector3(0f, 0.5f, 0.5f));
        new SceneObject("MainCamera").AddComponent<MainCamera>().Configure(cam, null, null, null, null, null);
        return (uiRoot.GetComponent<MainGameUIMgr>()!, moveShow, car.Transform);
    }
}

/// <summary>Opens the windows in the order of <see cref="WindowsScene.Schedule"/> and drives them as the session would.</summary>
public sealed class WindowsShowcase : Behaviour
{
    MainGameUIMgr m_ui = null!;
    VehicleMoveShowUI m_moveShow = null!;
    Transform m_car = null!;
    readonly EventListener m_listener = new();
    float m_clock;
    int m_step = -1;
    int m_burst;

    public int Step => m_step;

    public void Begin(MainGameUIMgr ui, VehicleMoveShowUI moveShow, Transform car)
    {
        m_ui = ui; m_moveShow = moveShow; m_car = car;
        // The prompt and the finish screen answer Enter, Space and clicks; the view just goes on to the next state.
        m_listener.ListenForEvent((int)EGameEventTypes.ON_TAP_COMMON_START_UI, _ => { m_ui.CloseUI(Consts.UI.CommonStartUI); return null; });
        m_listener.ListenForEvent((int)EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, _ => { m_clock = MathF.Max(m_clock, NextStart()); return null; });
    }

    float NextStart() => m_step + 1 < WindowsScene.Schedule.Length ? WindowsScene.Schedule[m_step + 1].Start : Total;

    static float Total => WindowsScene.Schedule[^1].Start + WindowsScene.Schedule[^1].Length;

    protected override void OnUpdate()
    {
        if (m_step >= 0) m_clock += Time.DeltaTime;
        if (m_clock >= Total - 1e-4f) { m_clock = 0f; m_step = -1; }
        while (m_step + 1 < WindowsScene.Schedule.Length && m_clock >= WindowsScene.Schedule[m_step + 1].Start - 1e-4f)
        {
            m_step++;
            Enter(m_step);
        }
        if (m_step == 4 && m_burst < 6 && m_clock >= WindowsScene.Schedule[4].Start + m_burst * 0.18f) Burst();
    }

    void Enter(int step)
    {
        switch (step)
        {
            case 0:
                Close(Consts.UI.FinishUI); Close(Consts.UI.MainHUD); Close(Consts.UI.LevelProgressUI); Close("CommonAddScoreAnimUI");
                Close(Consts.UI.LevelSelectUI);
                m_ui.ShowUI<MapMoveUI>(Consts.UI.MapMoveUI)?.Init(3, 5);
                break;
            case 1:
                Close(Consts.UI.MapMoveUI);
                m_ui.ShowUI<CommonStartUI>(Consts.UI.CommonStartUI)?.Init(CommonStartUIType.DragAndRelease);
                if (m_ui.ShowUI<MainHUD>(Consts.UI.MainHUD) is { } hud) { hud.Init(); hud.UpdateCoin(1200); hud.UpdateTryCount(0, 5); }
                ShowMoves(5);
                break;
            case 2:
                Close(Consts.UI.CommonStartUI);
                m_ui.ShowUI<MainHUD>(Consts.UI.MainHUD)?.UpdateTryCount(1, 5);
                ShowMoves(4);
                break;
            case 3:
                if (m_ui.ShowUI<LevelProgressUI>(Consts.UI.LevelProgressUI) is { } bar) { bar.Init(3, 4); bar.PlayAnim(); bar.UpdateProgress(0.5f); }
                break;
            case 4:
                Close(Consts.UI.LevelProgressUI);
                m_ui.ShowUI<CommonAddScoreAnimUI>("CommonAddScoreAnimUI");
                m_burst = 0;
                break;
            case 5: Finish(true, 700, 3); break;
            case 6: Finish(true, 300, 2); break;
            case 7: Finish(true, 100, 1); break;
            case 8: Finish(true, 0, 3); break;
            case 9: Finish(false, 0, 3); break;
            case 10:
                Close(Consts.UI.FinishUI); Close(Consts.UI.MainHUD);
                m_ui.ShowUI<TitleUI>(Consts.UI.TitleUI)?.Init(7);
                break;
            case 11:
                if (m_ui.Loaded.TryGetValue(Consts.UI.TitleUI, out var t) && t is TitleUI title) title.OnClickQuit();
                break;
            case 12:
                Close(Consts.UI.TitleUI);
                if (m_ui.ShowUI<MainHUD>(Consts.UI.MainHUD) is { } hud2) { hud2.Init(); hud2.UpdateCoin(1200); hud2.UpdateTryCount(1, 5); }
                m_ui.ShowUI<PauseUI>(Consts.UI.PauseUI)?.Init(7);
                break;
            case 13:
                Close(Consts.UI.PauseUI);
                m_ui.ShowUI<LevelSelectUI>(Consts.UI.LevelSelectUI)?.Init(7, 7, SampleRecord);
                break;
        }
    }

    // Made-up bests for the level select's picture: the view must not read or write the player's store.
    static readonly Func<int, LevelRecord> SampleRecord = static level =>
        level < 7 ? new LevelRecord(level, 1 + level % 3, 1 + level / 2, level, "2027-01-03") : new LevelRecord(level, 0, 0, 0, "");

    void Finish(bool win, int coins, int stars)
    {
        Close("CommonAddScoreAnimUI");
        Close(Consts.UI.LevelSelectUI);
        var finish = m_ui.ShowUI<FinishUI>(Consts.UI.FinishUI);
        finish?.Init(win, coins, stars);
        // The session's lines under the stars: a 3-move win of a par-2 level that beat a 1-star record.
        var notes = finish?.GetComponent<FinishNotes>();
        if (win) notes?.ShowWin(stars, 5 - stars, 2, new RecordResult(new LevelRecord(3, 1, 5, 2, "2027-01-02"), new LevelRecord(3, stars, 5 - stars, 3, "2027-01-02")));
        else notes?.ShowLoss(5);
    }

    void ShowMoves(int left)
    {
        var p = m_car.Position;
        m_moveShow.Transform.Position = new Vector3(p.X, 1f, p.Z);
        m_moveShow.SceneObject.SetActive(true);
        m_moveShow.Play(left);
    }

    void Burst()
    {
        var score = m_ui.ShowUI<CommonAddScoreAnimUI>("CommonAddScoreAnimUI");
        var p = m_car.Position;
        score?.PlayAnim(100, new Vector3(p.X + (m_burst % 3 - 1) * 0.7f, 0.8f + (m_burst % 2) * 0.3f, p.Z + 0.3f * (m_burst / 3)));
        m_burst++;
    }

    void Close(string name)
    {
        // Closing a window that was never opened is an error on purpose in the manager; the view only closes what it opened.
        if (m_ui.Loaded.ContainsKey(name)) m_ui.CloseUI(name);
    }

    protected override void OnDestroy() => m_listener.Destroy();
}
