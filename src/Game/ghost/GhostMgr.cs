using System.Numerics;
using Tabletop.Engine;
using Zelk.Event;

/// <summary>
/// Records every run of an authored level, and of the player's own level played from "My levels", and drives the ghost of the level's best run beside the player.
/// A run starts when the level becomes playable; each launch is taken with its frame, physics step, heading and
/// power, each move's end with where the car came to rest, and the car's pose after every physics step. At the
/// finish the run is offered as the level's best (<see cref="GhostBest"/>). Recording writes into buffers made
/// once, so a frame of play allocates nothing. It only listens to the session's events and reads its public
/// state; it never changes the level.
/// </summary>
public class GhostMgr : Behaviour
{
    const int LISTEN_PRIORITY = -10;

    [Serialized] protected GhostCar? m_ghost;

    static GhostMgr? s_instance;

    PoseBuffers? m_poses;
    readonly GhostLaunch[] m_launches = new GhostLaunch[GhostRun.MaxLaunches];
    int m_launchCount, m_sampleCount;

    EventListener? m_listener;
    MapLevel? m_map;
    int m_level;
    string? m_levelHash;
    // Where the level's best run is kept: "ghost.best.N", or the player's own level's key; null: not recorded.
    string? m_bestKey;
    bool m_recording, m_moving, m_fell, m_overflow, m_enabled;
    long m_playStep = -1;
    // Frames since the level became playable in which the world ran: a paused frame (time scale 0) moves nothing,
    // so it is not counted, and a replay launches on the same frame of the world.
    int m_worldFrames, m_countedFrame;

    // The watch view: the run played alone from its start, the camera on the ghost, the player's car away.
    const int WATCH_HOLD_STEPS = 75;
    GhostRun? m_watched, m_raced;
    long m_watchStep;
    Action? m_watchDone;
    VehiclePlayerCtrl? m_hiddenCar;
    (bool Win, int Coins, int Stars)? m_finishShown;
    // A watch asked for from the level select: it starts once that level waits on its start prompt.
    int m_pendingWatch;
    bool m_resumePrompt;

    static GhostMgr() => GameLoop.ResetHooks += static () =>
    {
        s_instance = null;
        // A reset ends every manager: none is recording into the shared buffers any more.
        if (s_sharedPoses is not null) s_sharedPoses.Owner = null;
    };

    /// <summary>The car's pose after every step of the run being recorded (about 0.9 MB). One set serves the process:
    /// a manager that starts recording while no other live one records takes it over, so a fresh scene (a level
    /// tool plays thousands) makes none of its own. Only what the current run has written is ever read.</summary>
    sealed class PoseBuffers
    {
        public readonly Vector3[] Positions = new Vector3[GhostRun.MaxSteps + 1];
        public readonly Quaternion[] Rotations = new Quaternion[GhostRun.MaxSteps + 1];
        public readonly bool[] Hidden = new bool[GhostRun.MaxSteps + 1];
        public GhostMgr? Owner;
    }

    static PoseBuffers? s_sharedPoses;

    PoseBuffers ClaimPoses()
    {
        var shared = s_sharedPoses ??= new PoseBuffers();
        if (shared.Owner is { } other && other != this && Alive(other) && other.m_recording)
            return m_poses is { } own && own != shared ? own : new PoseBuffers { Owner = this };
        shared.Owner = this;
        return shared;
    }

    public static GhostMgr? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_instance)) s_instance = GameLoop.FindFirst<GhostMgr>();
            return s_instance;
        }
    }

    /// <summary>The ghost car of the scene.</summary>
    public GhostCar? Ghost => m_ghost;
    /// <summary>The run the ghost drives in this level, or null.</summary>
    public GhostRun? Racing => m_ghost is not null && m_ghost.SceneObject.ActiveSelf ? m_ghost.Run : null;
    /// <summary>The run recorded by the latest finish of a level (null until one finishes).</summary>
    public GhostRun? LastRun { get; private set; }
    /// <summary>The latest finish beat the kept best run and took its place.</summary>
    public bool LastRunIsNewBest { get; private set; }
    public bool Recording => m_recording;
    /// <summary>The run the watch view is playing, or null.</summary>
    public GhostRun? Watching => m_watched;
    public int RecordedLaunches => m_launchCount;

    protected override void OnCreate()
    {
        s_instance = this;
        m_listener = new EventListener();
        m_listener.ListenForEvent((int)EGameEventTypes.ON_TAP_COMMON_START_UI, OnPlayable, false, LISTEN_PRIORITY);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, OnLaunch, false, LISTEN_PRIORITY);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, OnDropOff, false, LISTEN_PRIORITY);
        if (m_ghost is not null) m_ghost.Show(null, 0);
    }

    protected override void OnDestroy()
    {
        m_listener?.Destroy();
        m_listener = null;
        if (s_instance == this) s_instance = null;
    }

    static VehiclePlayerCtrl? PlayerCar => MainGameMgr.Instance?.PlayerCtrl?.VehicleCtrl;

    // ---- level start ----------------------------------------------------------------------------------------

    void CountWorldFrame()
    {
        if (!m_recording || m_countedFrame == Time.FrameCount) return;
        m_countedFrame = Time.FrameCount;
        if (Time.DeltaTime > 0f) m_worldFrames++;
    }

    protected override void OnUpdate()
    {
        CountWorldFrame();
        var session = MainGameMgr.Instance;
        var map = session?.CurrentMap;
        // A new level instance is a new level start (a rebuild, a retry, the next level).
        if (!ReferenceEquals(map, m_map)) LevelStarted(map, session);
        // Turned off or on in the middle of a level (the settings window): the ghost goes or comes at once.
        else if (GhostSettings.Enabled != m_enabled) ShowBest(session);
        if (m_pendingWatch > 0) StartPendingWatch(session);
        // Esc or Enter ends a watch, as its Back button does; the key is taken so nothing below acts on it too.
        if (m_watched is not null && !GamePause.IsPaused && (Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Enter)))
        {
            Input.ConsumeKey(Key.Escape);
            Input.ConsumeKey(Key.Enter);
            StopWatching();
        }
    }

    void ShowBest(MainGameMgr? session)
    {
        m_enabled = GhostSettings.Enabled;
        var best = m_bestKey is not null && m_enabled ? GhostBest.LoadCurrent(m_bestKey, m_level, m_levelHash) : null;
        m_ghost?.Show(best, session?.TryCount ?? 0);
    }

    void LevelStarted(MapLevel? map, MainGameMgr? session)
    {
        // A new level ends a watch; neither the old finish screen nor the old start prompt comes back for it.
        m_finishShown = null;
        m_resumePrompt = false;
        if (m_watched is not null) StopWatching();
        m_map = map;
        // A level from the editor is never an authored one, even when the player named it "MapLevel3".
        int level = map.Exists() && !EditorPlayTest.Active ? GhostLevel.NumberOf(map!.Name) : 0;
        if (m_pendingWatch != 0 && level != m_pendingWatch)
        {
            Log.Info($"[GhostMgr] - Level {level} was built instead of level {m_pendingWatch}; its best run is not watched.");
            m_pendingWatch = 0;
        }
        LastRunIsNewBest = false;
        m_recording = m_moving = m_fell = m_overflow = false;
        m_playStep = -1;
        m_level = level;
        m_levelHash = m_level > 0 ? GhostLevel.HashOf(m_level) : null;
        m_bestKey = m_levelHash is not null ? GhostBest.KeyOf(m_level) : null;
        // The player's own level from "My levels" (not a play-test from the editor): recorded as level 0 under its
        // own key, tied to the level's content as it is played.
        if (m_level == 0 && map.Exists() && EditorPlayTest.Active && EditorPlayTest.SavedLevel is { } saved
            && EditorPlayTest.SavedLevelHash is { } userHash && GhostBest.UserKeyOf(saved) is { } userKey)
        {
            m_levelHash = userHash;
            m_bestKey = userKey;
        }
        ShowBest(session);
    }

    /// <summary>Drives <paramref name="run"/> (or no ghost, with null) in the level on the table from its start,
    /// whatever the kept best is; the run must be of this level.</summary>
    public bool Race(GhostRun? run)
    {
        if (m_ghost is null) return false;
        if (run is not null && run.Level != m_level) return false;
        m_ghost.Show(run, MainGameMgr.Instance?.TryCount ?? 0);
        return true;
    }

    // ---- recording ------------------------------------------------------------------------------------------

    EventResult? OnPlayable(object? data)
    {
        if (m_bestKey is null || m_levelHash is null || MainGameMgr.Instance?.State != GameState.Play) return null;
        m_poses = ClaimPoses();
        m_recording = true;
        m_moving = m_fell = m_overflow = false;
        m_launchCount = 0;
        m_sampleCount = 0;
        m_playStep = Time.PhysicsStepCount;
        m_worldFrames = 0;
        m_countedFrame = Time.FrameCount;
        return null;
    }

    EventResult? OnLaunch(object? data)
    {
        if (!m_recording || PlayerCar is not { } car) return null;
        if (m_launchCount == m_launches.Length) { StopRecording("it has more launches than a run can keep"); return null; }
        float heading = car.Transform.LocalEulerAngles.Y;
        if (heading > 180f) heading -= 360f;
        // Read back from the rotation, a full aim comes out a few millionths of a degree past it.
        heading = Math.Clamp(heading, -GhostRun.MaxHeading, GhostRun.MaxHeading);
        CountWorldFrame();
        m_launches[m_launchCount++] = new GhostLaunch(m_worldFrames, (int)(Time.PhysicsStepCount - m_playStep),
            heading, car.GetInput().Power, Vector3.Zero, false, 0);
        m_moving = true;
        m_fell = false;
        return null;
    }

    EventResult? OnDropOff(object? data)
    {
        if (m_moving) m_fell = true;
        return null;
    }

    protected override void OnPhysicsStep()
    {
        if (!m_recording) return;
        // Before the world steps: the pose after the steps taken so far.
        Sample((int)(Time.PhysicsStepCount - 1 - m_playStep));
    }

    void Sample(int index)
    {
        if (index < 0) return;
        if (index > GhostRun.MaxSteps) { StopRecording("it took longer than a run can keep"); return; }
        var poses = m_poses!;
        var car = PlayerCar;
        bool shown = car.Exists() && car!.SceneObject.ActiveInHierarchy;
        var last = m_sampleCount > 0 ? poses.Positions[m_sampleCount - 1] : Vector3.Zero;
        var lastRot = m_sampleCount > 0 ? poses.Rotations[m_sampleCount - 1] : Quaternion.Identity;
        // A step the loop skipped (none should) repeats the pose before it.
        while (m_sampleCount <= index)
        {
            poses.Positions[m_sampleCount] = shown ? car!.Transform.Position : last;
            poses.Rotations[m_sampleCount] = shown ? car!.Transform.Rotation : lastRot;
            poses.Hidden[m_sampleCount] = !shown;
            m_sampleCount++;
        }
    }

    void StopRecording(string why)
    {
        if (!m_overflow) Log.Info($"[GhostMgr] - This run of level {m_level} is not recorded further: {why}.");
        m_overflow = true;
        m_recording = false;
    }

    protected override void OnLateUpdate()
    {
        DriveGhost();
        if (!m_recording || !m_moving) return;
        var session = MainGameMgr.Instance;
        if (session is null || session.State == GameState.StartMove) return;
        // The move has ended: the session has judged it and, after a fall, placed the fresh car.
        m_moving = false;
        int step = (int)(Time.PhysicsStepCount - m_playStep);
        var rest = PlayerCar is { } car && car.Exists() ? car.Transform.Position : new Vector3(float.NaN);
        ref var l = ref m_launches[m_launchCount - 1];
        l = l with { Rest = rest, Fell = m_fell, EndStep = step };
        if (session.State == GameState.Finish) Finish(session, step);
        else if (session.State != GameState.Play) m_recording = false;
    }

    void Finish(MainGameMgr session, int step)
    {
        m_recording = false;
        if (step > GhostRun.MaxSteps) return;
        Sample(step);
        var path = GhostPath.Decode(GhostPath.Encode(m_poses!.Positions, m_poses.Rotations, m_poses.Hidden, m_sampleCount), out var error);
        var run = new GhostRun
        {
            Level = m_level, LevelHash = m_levelHash!, GameVersion = GhostLevel.GameVersion,
            Launches = m_launches.AsSpan(0, m_launchCount).ToArray(),
            Coins = session.GetCoin, Stars = MainGameMgr.StarsFor(session.TryCount - session.CurrentTryCount), Steps = step,
            Path = path ?? GhostPath.Empty,
        };
        // Kept as a reader rebuilds it from its text, so the next ghost drives exactly what a replay file holds.
        var kept = path is null ? null : GhostRun.Parse(run.ToText(), out error);
        if (kept is null) { Log.Warning($"[GhostMgr] - The run of level {m_level} could not be kept: {error}"); return; }
        LastRun = kept;
        LastRunIsNewBest = GhostBest.Offer(m_bestKey!, kept);
    }

    // ---- the ghost ------------------------------------------------------------------------------------------

    void DriveGhost()
    {
        if (m_watched is not null) { DriveWatch(); return; }
        if (m_ghost is null || m_ghost.Run is null || !m_ghost.SceneObject.ActiveSelf) return;
        int step = m_playStep < 0 ? 0 : (int)Math.Min(Time.PhysicsStepCount - m_playStep, int.MaxValue);
        var car = PlayerCar;
        m_ghost.Place(step, car.Exists() && car!.SceneObject.ActiveInHierarchy ? car.Transform : null);
    }

    // ---- the watch view -------------------------------------------------------------------------------------

    /// <summary>Plays level <paramref name="level"/>'s kept best run in the watch view; false (logged) when the level
    /// is not the one on the table or has no kept run of its current version. <paramref name="done"/> runs when the
    /// watch ends.</summary>
    public bool WatchBestRun(int level, Action? done = null)
    {
        var run = level == m_level ? GhostBest.LoadCurrent(level, m_levelHash) : null;
        if (run is null)
        {
            Log.Info($"[GhostMgr] - No best run of level {level} to watch on this table (level {m_level} is on it).");
            return false;
        }
        return Watch(run, done);
    }

    /// <summary>"Watch best run" on a level-select card: plays level <paramref name="level"/> (through the shell, as the
    /// card itself does) and watches its best run as soon as the level waits on its start prompt; after the watch the
    /// prompt is back and the level is the player's to play, against that ghost.</summary>
    public bool WatchFromLevelSelect(int level)
    {
        var shell = GameShell.Instance;
        if (shell is null || shell.Current != GameShell.Screen.LevelSelect || !GhostBest.HasCurrent(level)) return false;
        m_pendingWatch = level;
        shell.ChooseLevel(level);
        return true;
    }

    void StartPendingWatch(MainGameMgr? session)
    {
        var ui = MainGameUIMgr.Instance;
        if (session is null || ui is null || m_level != m_pendingWatch || session.State != GameState.Init || !ui.IsShown(Consts.UI.CommonStartUI)) return;
        int level = m_pendingWatch;
        m_pendingWatch = 0;
        var run = GhostBest.LoadCurrent(level, m_levelHash);
        if (run is null) return;
        ui.CloseUI(Consts.UI.CommonStartUI);
        if (Watch(run)) m_resumePrompt = true;
        else ui.ShowUI<CommonStartUI>(Consts.UI.CommonStartUI)?.Init(CommonStartUIType.DragAndRelease);
    }

    /// <summary>Plays <paramref name="run"/> alone from its start in the level on the table: the ghost drives it with
    /// the camera on it and the player's car put away; the finish screen, if one is open, comes back at the end.</summary>
    public bool Watch(GhostRun run, Action? done = null)
    {
        if (m_ghost is null || run.Level != m_level || m_watched is not null) return false;
        var ui = MainGameUIMgr.Instance;
        if (ui is not null && ui.IsShown(Consts.UI.FinishUI) && ui.Loaded[Consts.UI.FinishUI] is FinishUI finish)
        {
            m_finishShown = finish.Shown;
            ui.CloseUI(Consts.UI.FinishUI);
        }
        m_raced = m_ghost.Run;
        m_watched = run;
        m_watchDone = done;
        m_watchStep = Time.PhysicsStepCount;
        m_ghost.Show(run, MainGameMgr.Instance?.TryCount ?? 0);
        if (PlayerCar is { } car && car.Exists() && car.SceneObject.ActiveSelf)
        {
            m_hiddenCar = car;
            car.SceneObject.SetActive(false);
        }
        var rig = MainCamera.Instance;
        rig?.SetTarget(m_ghost.Transform);
        rig?.TransferToGameCam();
        ui?.ShowUI<GhostWatchUI>(GhostWatchUI.NAME)?.Init(run);
        Log.Info($"[GhostMgr] - Watching the best run of level {run.Level}.");
        return true;
    }

    /// <summary>Ends the watch view: the car, the camera, the raced ghost and the finish screen as they were.</summary>
    public void StopWatching()
    {
        if (m_watched is null) return;
        m_watched = null;
        var ui = MainGameUIMgr.Instance;
        ui?.CloseUI(GhostWatchUI.NAME);
        var car = PlayerCar;
        // Only the car still in play comes back: after a rebuild the one put away may be parked in its pool, where
        // switched off means free.
        if (m_hiddenCar.Exists() && ReferenceEquals(m_hiddenCar, car)) m_hiddenCar!.SceneObject.SetActive(true);
        MainCamera.Instance?.SetTarget(car.Exists() ? car!.Transform : null);
        m_hiddenCar = null;
        m_ghost?.Show(m_raced, MainGameMgr.Instance?.TryCount ?? 0);
        m_raced = null;
        if (m_finishShown is { } f && ui is not null) ui.ShowUI<FinishUI>(Consts.UI.FinishUI)?.Init(f.Win, f.Coins, f.Stars);
        m_finishShown = null;
        if (m_resumePrompt && MainGameMgr.Instance?.State == GameState.Init) ui?.ShowUI<CommonStartUI>(Consts.UI.CommonStartUI)?.Init(CommonStartUIType.DragAndRelease);
        m_resumePrompt = false;
        var done = m_watchDone;
        m_watchDone = null;
        done?.Invoke();
    }

    void DriveWatch()
    {
        if (m_ghost is null || m_watched is null) return;
        int step = (int)Math.Min(Time.PhysicsStepCount - m_watchStep, int.MaxValue);
        m_ghost.Place(step, null);
        if (step > m_watched.Steps + WATCH_HOLD_STEPS) StopWatching();
    }
}
