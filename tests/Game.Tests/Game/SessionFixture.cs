using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests;

/// <summary>
/// The real boot and main scenes in a headless loop, with a profile folder for the analytics file, the
/// simulated pointer for taps and drags, and a record of the session's events.
/// </summary>
sealed class SessionFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    // A pull of this share of the screen height is a full-power launch (the launcher's scale).
    const float FullPull = 0.3f;
    // A sideways pull of this share of the screen width turns the aim fully.
    const float FullAim = 0.5f;
    static readonly Vector2 DragStart = new(640f, 420f);

    public readonly HeadlessHost Host = new(Dt);
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "td-session-" + Guid.NewGuid().ToString("N"));
    public readonly LogCapture Log = Tabletop.Engine.Log.Capture();
    public readonly List<EGameEventTypes> Events = new();
    readonly LaunchFixture.ContentScope m_content = new();
    readonly EventListener m_listener = new();

    /// <param name="contentRoot">A content folder to use instead of the one beside the tests (a copy with a damaged document).</param>
    public SessionFixture(Action<PlayerDataMgr>? seed = null, bool boot = true, int? debugLevel = null, string? levelPath = null,
        string? contentRoot = null, bool waitForMainScene = true, bool title = false)
    {
        if (contentRoot is not null) ContentSystem.Install(contentRoot, typeof(MainGameMgr).Assembly);
        Directory.CreateDirectory(Dir);
        Assert.True(Profile.Init(Dir));
        Store.Use(KeyValueStore.Open(Profile.StorePath!));
        GameLaunchOptions.Clear();
        GameLaunchOptions.DebugLevel = debugLevel;
        GameLaunchOptions.LevelPath = levelPath;
        // The title waits for a player; tests of the level session go past it as runs without a player do.
        GameLaunchOptions.SkipTitle = !title;
        seed?.Invoke(Singleton<PlayerDataMgr>.Instance);
        foreach (EGameEventTypes id in Enum.GetValues<EGameEventTypes>())
            m_listener.ListenForEvent((int)id, _ => { Events.Add(id); return null; }, true, 100);
        Analytics.InitializeNow();
        Assert.True(SceneManager.LoadSceneNow(boot ? "Boot" : Consts.Scene.MainGame));
        Host.Step();
        if (boot && waitForMainScene) Until(() => MainGameMgr.Instance is not null, 4f, "the main scene to load");
    }

    public MainGameMgr Session => MainGameMgr.Instance ?? throw new InvalidOperationException("no session");
    public PlayerDataMgr Data => Singleton<PlayerDataMgr>.Instance;
    public VehiclePlayerCtrl Car => Session.PlayerCtrl!.VehicleCtrl!;
    public MainGameUIMgr Windows => MainGameUIMgr.Instance!;

    public bool IsOpen(string window) => Windows.IsShown(window);

    /// <summary>Runs frames until <paramref name="done"/> holds, failing with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        Assert.True(Host.RunUntil(done, (int)MathF.Ceiling(seconds / Dt)), $"timed out waiting for {what}");
    }

    /// <summary>
    /// Waits for the banner to pass and the start prompt to open, then touches the prompt: the touch starts play and
    /// is the start of the first drag, as a player's finger stays down to pull back.
    /// </summary>
    public void TouchStart()
    {
        Until(() => IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        Host.Step();
        Host.Input.Press(DragStart);
        Host.Step();
        Assert.Equal(GameState.Play, Session.State);
        Assert.False(IsOpen(Consts.UI.CommonStartUI));
    }

    public void Click(Vector2 at)
    {
        Host.Input.Press(at);
        Host.Step();
        Host.Input.Release(at);
        Host.Step();
    }

    /// <summary>Drag back by <paramref name="power"/> of a full pull, sideways by <paramref name="aim"/> of a full turn
    /// (+1 pulls right), and let go; the car starts its move. Continues a touch already down (the start prompt's), or presses anew.</summary>
    public void Launch(float power, float aim = 0f)
    {
        Assert.Equal(GameState.Play, Session.State);
        if (!Host.Input.Down)
        {
            Host.Input.Press(DragStart);
            Host.Step();
        }
        var end = DragStart + new Vector2(aim * FullAim * Screen.Width, -power * FullPull * Screen.Height);
        for (int i = 1; i <= 10; i++)
        {
            Host.Input.MoveTo(Vector2.Lerp(DragStart, end, i / 10f));
            Host.Step();
        }
        Host.Input.Release(end);
        Host.Step();
        Assert.Equal(GameState.StartMove, Session.State);
    }

    /// <summary>Waits until the move has ended: back in Play, or at the finish or failure.</summary>
    public void UntilMoveEnds(float seconds = 15f) => Until(() => Session.State != GameState.StartMove, seconds, "the move to end");

    /// <summary>Just over the least pull that launches (a release where no distance shows is a cancel, not a move):
    /// the car rolls about 2 m.</summary>
    public const float ShortestLaunch = 0.11f;

    /// <summary>Launches short moves (about 2 m each) until the level is lost; returns how many it took.</summary>
    public int FailLevel(float power = ShortestLaunch)
    {
        int launches = 0;
        while (Session.State == GameState.Play)
        {
            // Fully to one side and then the other: the car zigzags on slowly, short of the line.
            Launch(power, launches % 2 == 0 ? 1f : -1f);
            UntilMoveEnds();
            launches++;
            Assert.True(launches <= 20, "the level never ran out of moves");
        }
        Assert.Equal(GameState.Failed, Session.State);
        return launches;
    }

    /// <summary>Puts the resting car on the course at <paramref name="z"/> on the finish line's X, as a good earlier
    /// roll would have left it; for tests about where a move ends rather than how it gets there.</summary>
    public void PlaceCar(float z)
    {
        Assert.Equal(GameState.Play, Session.State);
        var finish = Session.CurrentMap!.FinishObj!.Position;
        Car.Transform.Position = new Vector3(finish.X, 0.05f, z);
        Car.Reset();
        Host.RunSeconds(0.5f);
    }

    /// <summary>Mid-move, stops the car dead at <paramref name="z"/>; the controller then sees it come to rest there.</summary>
    public void HoldCarAt(float z)
    {
        // Once the launch's drive is over, and for a while after, so neither the drive nor the wheels' spin
        // carries the car on from where it is put.
        Assert.True(Host.RunUntil(() => Car.DriveStepsLeft == 0, 120), "the drive did not end");
        var rig = Car.VehicleObj!.RootRig!;
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(GameState.StartMove, Session.State);
            var p = Car.Transform.Position;
            Car.Transform.Position = new Vector3(p.X, p.Y, z);
            rig.Velocity = Vector3.Zero;
            rig.AngularVelocity = Vector3.Zero;
            Host.Step();
        }
    }

    /// <summary>The text the moves display shows.</summary>
    public string MovesText => ((MainHUD)Windows.Loaded[Consts.UI.MainHUD]).m_tryCountTxt!.Value;

    /// <summary>Stored progress events in the analytics file, in order, as "status:name".</summary>
    public List<string> Progression() => AnalyticsNames().Where(n => n.Contains(':') && !n.StartsWith("Session", StringComparison.Ordinal)).ToList();

    /// <summary>Presses the finish screen's button (next after a win, retry after a failure) with the pointer.</summary>
    public void ClickFinishButton()
    {
        Until(() => IsOpen(Consts.UI.FinishUI), 3f, "the finish screen");
        var finish = (FinishUI)Windows.Loaded[Consts.UI.FinishUI];
        var button = finish.m_winRoot!.ActiveInHierarchy ? finish.m_clickContinue! : finish.m_clickTry!;
        Until(() => button.SceneObject.ActiveInHierarchy && button.Interactable, 5f, "the finish button");
        Host.RunSeconds(1.5f);
        Click(ScreenCentre(button));
    }

    public static Vector2 ScreenCentre(Component c) => ((RectTransform)c.Transform).ScreenCentre();

    public string[] AnalyticsLines() => File.Exists(Profile.AnalyticsPath) ? File.ReadAllLines(Profile.AnalyticsPath!) : Array.Empty<string>();

    /// <summary>Names of the analytics events written so far, progression events as "status:name".</summary>
    public List<string> AnalyticsNames() => AnalyticsLines().Select(l =>
    {
        using var doc = System.Text.Json.JsonDocument.Parse(l);
        var root = doc.RootElement;
        string name = root.GetProperty("name").GetString()!;
        return root.TryGetProperty("status", out var st) ? st.GetString() + ":" + name : name;
    }).ToList();

    public void Dispose()
    {
        m_listener.Destroy();
        GameLaunchOptions.Clear();
        m_content.Dispose();
        Host.Dispose();
        Store.Close();
        Profile.Reset();
        Log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
