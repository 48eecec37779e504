using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

namespace Tabletop.Levels;

/// <summary>How one launch ended.</summary>
public enum MoveEnd { Stopped, Fell, Won, Lost, Stuck }

/// <summary>One launch as played: where the car stood when the move ended, and the session's tallies then.</summary>
public readonly record struct MoveResult(MoveEnd End, Vector3 Rest, int Coins, int MovesUsed, int FurthestCheckpoint)
{
    public bool Finished => End is MoveEnd.Won or MoveEnd.Lost;
}

/// <summary>A played sequence: every launch's result, the finish screen if one opened, or why the level did not start.</summary>
public sealed record LevelRun(int Level, List<MoveResult> Moves, (bool Win, int CoinsShown, int Stars)? FinishScreen, string? Error,
    long PhysicsSteps, int TryMove = 0, float FinishZ = float.NaN)
{
    public bool Won => Moves.Count > 0 && Moves[^1].End == MoveEnd.Won;
    public MoveResult? Last => Moves.Count > 0 ? Moves[^1] : null;
}

/// <summary>
/// Plays a level through the real main scene and session, headless, with the pointer as a player uses it.
/// Every run starts from a fresh loop (time 0, seed 1, an empty memory store) with the level in debug mode (no
/// camera intro) and fixed frames of 1/60 s: the first drag continues the touch that closes the start prompt,
/// later ones press one frame after the session is back in Play, pull for ten frames and let go. With the
/// physics in its deterministic mode the same launches give the same rests in every run and every process.
/// </summary>
public sealed class LevelPlayer : IDisposable
{
    public const float FrameTime = 1f / 60f;
    /// <summary>The launcher's aim at full sideways pull (its arrow's default).</summary>
    public const float MaxHeading = 45f;
    const float FullPowerPull = 0.3f, FullAimPull = 0.5f;
    const int DragFrames = 10;
    /// <summary>Frames from the first frame a launch may press to the frame it lets go: the press, then the pull.</summary>
    public const int PressToRelease = 1 + DragFrames;
    const float StartTimeout = 15f, MoveTimeout = 40f, FinishScreenTimeout = 4f;
    static readonly Vector2 DragStart = new(640f, 420f);

    readonly HeadlessHost m_host;
    readonly IResourceProvider? m_previousProvider;
    readonly EventListener m_listener = new();
    bool m_fell;
    int m_checkpoints, m_playFrame;
    bool m_disposed;

    public int Level { get; }
    public HeadlessHost Host => m_host;
    public MainGameMgr Session => MainGameMgr.Instance ?? throw new InvalidOperationException("the main scene has no session");
    public VehiclePlayerCtrl? Car => MainGameMgr.Instance?.PlayerCtrl?.VehicleCtrl;
    /// <summary>Launches played so far.</summary>
    public int Launches { get; private set; }
    /// <summary>Physics steps run since the level started.</summary>
    public long PhysicsSteps => Time.PhysicsStepCount;

    /// <summary>The finish screen's figures once it is open: win flag, coins shown (picked up × 100), stars.</summary>
    public (bool Win, int CoinsShown, int Stars)? FinishScreen { get; private set; }

    LevelPlayer(int level)
    {
        Level = level;
        m_host = new HeadlessHost(FrameTime);
        m_previousProvider = Resources.Provider;
        UseSharedContent();
        Store.Use(KeyValueStore.InMemory());
        Singleton<PlayerDataMgr>.Instance.MapLevel = level;
        GameLaunchOptions.Clear();
        GameLaunchOptions.DebugLevel = level;
        m_listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, _ => { m_fell = true; return null; }, true, 100);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_TRIGGER_SAVE_POINT, _ => { m_checkpoints++; return null; }, true, 100);
    }

    static ContentSystem? s_content;

    /// <summary>Installs the content beside the executable, loaded once per process: every run builds the same
    /// documents, and prototypes are only ever copied, so sharing them changes nothing a run does.</summary>
    public static void UseSharedContent()
    {
        if (s_content is null || s_content.Root != Path.GetFullPath(ContentSystem.DefaultRoot))
            s_content = ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        else s_content.MakeCurrent();
    }

    /// <summary>Forgets the shared content, so the next run reads the documents again (after they were changed).</summary>
    public static void ForgetSharedContent() => s_content = null;

    /// <summary>Builds the main scene with <paramref name="level"/> and plays until the start prompt is touched; null
    /// (with the reason) when the level does not reach play. <paramref name="afterFrame"/> runs after every frame.</summary>
    public static LevelPlayer? Start(int level, out string? error, Action? afterFrame = null)
    {
        var p = new LevelPlayer(level);
        // A window draws each frame here; the loop itself is the same fixed-frame loop as headless.
        if (afterFrame is not null) GameLoop.FrameEnded += afterFrame;
        error = p.Begin();
        if (error is null) return p;
        p.Dispose();
        return null;
    }

    string? Begin()
    {
        if (!SceneManager.LoadSceneNow(Consts.Scene.MainGame)) return "the main scene did not load";
        if (MainGameMgr.Instance?.CurrentMap is not { } map) return "the session built no level";
        if (map.Name != "MapLevel" + Level.ToString(System.Globalization.CultureInfo.InvariantCulture))
            return $"level {Level} does not exist (the session fell back to {map.Name})";
        if (!RunUntil(() => IsOpen(Consts.UI.CommonStartUI), StartTimeout)) return "the start prompt never opened";
        m_host.Step();
        TouchStart(m_host);
        m_playFrame = Time.FrameCount;
        return Session.State == GameState.Play ? null : $"touching the start prompt left the session in {Session.State}";
    }

    bool IsOpen(string window) =>
        MainGameUIMgr.Instance is { } ui && ui.IsShown(window);

    bool RunUntil(Func<bool> done, float seconds) => m_host.RunUntil(done, (int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Aims, pulls and lets go as a player does, then plays until the move has ended.</summary>
    public MoveResult Launch(float heading, float power) => Launch(heading, power, decideEarly: false);

    /// <summary>As <see cref="Launch(float, float)"/>; with <paramref name="decideEarly"/> (the last launch of a fast
    /// run, which nothing plays after) the move ends as soon as its outcome is known: a drop-off with moves left is
    /// told at once with the spot the session puts the next car on, and a finished level is told without waiting
    /// for its finish screen, whose figures the session's own rule gives.</summary>
    public MoveResult Launch(float heading, float power, bool decideEarly)
    {
        if (Session.State != GameState.Play)
            throw new InvalidOperationException($"launch {Launches + 1} of level {Level}: the session is in {Session.State}, not Play");
        m_fell = false;
        Drag(m_host, heading, power);
        return EndOfMove(decideEarly);
    }

    /// <summary>Plays <paramref name="frames"/> frames with the pointer left as it is: a stored launch's wait.</summary>
    public void Hold(int frames)
    {
        for (int i = 0; i < frames; i++) m_host.Step();
    }

    /// <summary>Frames played since the level became playable (the touch on the start prompt is frame 0).</summary>
    public int FramesSincePlay => Time.FrameCount - m_playFrame;

    /// <summary>As <see cref="Launch"/>, but lets go on frame <paramref name="frame"/> since the level became playable,
    /// as a recorded run did: the pull is shortened when the frames before it are few, and starts at once when the
    /// frame has already gone.</summary>
    public MoveResult LaunchAt(int frame, float heading, float power)
    {
        if (Session.State != GameState.Play)
            throw new InvalidOperationException($"launch {Launches + 1} of level {Level}: the session is in {Session.State}, not Play");
        m_fell = false;
        var input = m_host.Input;
        bool down = input.Down;
        // Frames before the one that lets go: a press (unless a touch is down), then the pull.
        int before = frame - FramesSincePlay - 1;
        int pull = Math.Clamp(before - (down ? 0 : 1), 1, DragFrames);
        for (int idle = before - pull - (down ? 0 : 1); idle > 0; idle--) m_host.Step();
        if (!input.Down) { input.Press(DragStart); m_host.Step(); }
        var end = DragStart + PullFor(heading, power);
        for (int i = 1; i <= pull; i++)
        {
            input.MoveTo(Vector2.Lerp(DragStart, end, i / (float)pull));
            m_host.Step();
        }
        input.Release(end);
        m_host.Step();
        return EndOfMove();
    }

    MoveResult EndOfMove(bool decideEarly = false)
    {
        Launches++;
        if (Session.State != GameState.StartMove)
            return new MoveResult(MoveEnd.Stuck, CarPosition(), Session.GetCoin, Session.CurrentTryCount, m_checkpoints);

        bool FellWithMovesLeft() => decideEarly && m_fell && Session.CurrentTryCount + 1 < Session.TryCount;
        if (!RunUntil(() => Session.State != GameState.StartMove || FellWithMovesLeft(), MoveTimeout))
            return new MoveResult(MoveEnd.Stuck, CarPosition(), Session.GetCoin, Session.CurrentTryCount, m_checkpoints);
        if (Session.State == GameState.StartMove)
            return new MoveResult(MoveEnd.Fell, NextCarSpot(), Session.GetCoin, Session.CurrentTryCount + 1, m_checkpoints);

        var rest = CarPosition();
        var state = Session.State;
        MoveEnd how = state switch
        {
            GameState.Finish => MoveEnd.Won,
            GameState.Failed => MoveEnd.Lost,
            _ => m_fell ? MoveEnd.Fell : MoveEnd.Stopped,
        };
        if (how is MoveEnd.Won or MoveEnd.Lost)
        {
            if (decideEarly) FinishScreen = FinishFigures(how == MoveEnd.Won);
            else ReadFinishScreen();
        }
        // A move back in Play waits one frame before the next press, as a player's finger cannot be quicker.
        if (how is MoveEnd.Stopped or MoveEnd.Fell) m_host.Step();
        return new MoveResult(how, rest, Session.GetCoin, Session.CurrentTryCount, m_checkpoints);
    }

    void ReadFinishScreen()
    {
        if (!RunUntil(() => IsOpen(Consts.UI.FinishUI), FinishScreenTimeout)) return;
        var f = (FinishUI)MainGameUIMgr.Instance!.Loaded[Consts.UI.FinishUI];
        FinishScreen = f.Shown;
    }

    /// <summary>Where the session places the car after a drop-off: the last checkpoint on the table, or the origin.</summary>
    Vector3 NextCarSpot() =>
        Session.CurrentSavePoint is { } p && p.Exists() ? new Vector3(p.Position.X, 0f, p.Position.Z) : Vector3.Zero;

    /// <summary>What the finish screen will show, by the session's rule: coins × 100 and stars from the moves left
    /// after a win; nothing and three (unlit) stars after a loss.</summary>
    (bool Win, int CoinsShown, int Stars) FinishFigures(bool won) => won
        ? (true, Session.GetCoin * Consts.MainGame.COIN_SCALE, MainGameMgr.StarsFor(Session.TryCount - Session.CurrentTryCount))
        : (false, 0, 3);

    Vector3 CarPosition() => Car is { } c && c.Exists() ? c.Transform.Position : new Vector3(float.NaN);

    /// <summary>Presses (unless a touch is already down), pulls for ten frames and lets go: one launch's input.</summary>
    public static void Drag(HeadlessHost host, float heading, float power)
    {
        var input = host.Input;
        if (!input.Down)
        {
            input.Press(DragStart);
            host.Step();
        }
        var end = DragStart + PullFor(heading, power);
        for (int i = 1; i <= DragFrames; i++)
        {
            input.MoveTo(Vector2.Lerp(DragStart, end, i / (float)DragFrames));
            host.Step();
        }
        input.Release(end);
        host.Step();
    }

    /// <summary>A touch on the middle of the screen that closes the start prompt and stays down as a drag's start.</summary>
    public static void TouchStart(HeadlessHost host)
    {
        host.Input.Press(DragStart);
        host.Step();
    }

    /// <summary>The pointer travel that aims at <paramref name="heading"/> and launches with <paramref name="power"/>.
    /// A pull to the right turns the car left, as with a slingshot; pointer y grows upward, so power is a pull down.</summary>
    public static Vector2 PullFor(float heading, float power)
    {
        float degree = GameLoop.FindFirst<VehiclePushUI>(includeInactive: true)?.Degree ?? MaxHeading;
        float aim = Math.Clamp(-heading / degree, -1f, 1f);
        return new Vector2(aim * FullAimPull * Screen.Width, -Math.Clamp(power, 0f, 1f) * FullPowerPull * Screen.Height);
    }

    /// <summary>Plays <paramref name="launches"/> from a fresh start, stopping early when the level ends. With
    /// <paramref name="delayFrames"/> every launch waits that many more frames first, as a slower finger would.
    /// <paramref name="fast"/> ends the last launch as soon as its outcome is known (see <see cref="Launch(float, float, bool)"/>):
    /// the search's fast path. Without it the run is the whole session, exactly as a replay plays it.</summary>
    /// <paramref name="waits"/>, when given, holds launch i back by waits[i] more frames: the wait a stored solution
    /// asks for before a launch whose win depends on a moving part's phase.
    public static LevelRun Play(int level, IReadOnlyList<(float Heading, float Power)> launches, int delayFrames = 0, bool fast = false,
        IReadOnlyList<int>? waits = null)
    {
        using var p = Start(level, out var error);
        if (p is null) return new LevelRun(level, new List<MoveResult>(), null, error, 0);
        long steps0 = Time.PhysicsStepCount;
        var moves = new List<MoveResult>(launches.Count);
        foreach (var (h, pw) in launches)
        {
            int hold = delayFrames + (waits is not null && moves.Count < waits.Count ? waits[moves.Count] : 0);
            for (int i = 0; i < hold; i++) p.m_host.Step();
            var r = p.Launch(h, pw, decideEarly: fast && moves.Count == launches.Count - 1);
            moves.Add(r);
            if (r.Finished || r.End == MoveEnd.Stuck) break;
        }
        float finishZ = p.Session.CurrentMap?.FinishObj is { } f && f.Exists() ? f.Position.Z : float.NaN;
        return new LevelRun(level, moves, p.FinishScreen, null, Time.PhysicsStepCount - steps0, p.Session.TryCount, finishZ);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_listener.Destroy();
        GameLaunchOptions.Clear();
        m_host.Dispose();
        Store.Close();
        Resources.Provider = m_previousProvider;
    }
}
