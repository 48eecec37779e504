using System.Globalization;
using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;
using Zelk.Pool;

/// <summary>
/// The level session: picks and builds the level, spawns the car, plays the intros, counts the moves, reacts to
/// the course through the event bus, decides finish or failure, stores progress and rebuilds the next level in
/// place behind a black fade. The only writer of the session state.
/// </summary>
public class MainGameMgr : Behaviour, ILaunchSession
{
    /// <summary>
    /// The finish counts from this far in front of the finish object's Z: with the finish at Z 40,
    /// a car resting at 39.5 is through and one at 39.4 is not.
    /// </summary>
    const float FINISH_TOLERANCE = 0.5f;
    const float FINISH_UI_DELAY = 0.6f;
    const float DROP_OFF_DELAY = 0.8f;
    const float FADE_TIME = 0.6f;
    const float DEBUT_CAM_TIME = 5f;
    const int DEBUT_PATH_RESOLUTION = 10;
    const float VICTORY_EFFECT_SPREAD = 1.5f;
    const float FALL_EFFECT_RISE = 0.5f;
    const float MOVE_UI_HEIGHT = 1f;
    const int FIRST_RANDOM_LEVEL = 2;

    static MainGameMgr? m_instance;

    [Serialized] protected bool m_isDebug;
    [Serialized] protected int m_debugLevel = 1;
    [Serialized] protected SceneObject? m_transitionObj;
    [Serialized] protected PlayerController? m_playerCtrl;
    [Serialized] protected int m_tryCount = 5;
    [Serialized] protected List<SceneObject> m_victoryEffects = new();
    [Serialized] protected List<Transform> m_debutCamPath = new();
    [Serialized] protected EnvironmentCtrl? m_environmentCtrl;
    [Serialized] protected VehicleMoveShowUI? m_moveShowUI;
    [Serialized] protected GameState m_state = GameState.Init;

    EventListener? m_eventListener;
    protected int m_currentTryCount;
    protected MainHUD? m_mainHUD;
    /// <summary>
    /// Static, because the pools are reached through a singleton and not owned by this component: a
    /// second session finds them set up. The reset hook below clears it together with the instance.
    /// </summary>
    protected static bool m_isInitPool;
    protected CommonStartUI? m_commonStartUI;
    protected MapMoveUI? m_mapMoveUI;
    protected MapLevel? m_currentMap;
    protected int m_getCoin;
    /// <summary>
    /// Belongs to the current level, so ResetAll drops it with the map. While it is null, new cars
    /// start at the table's origin.
    /// </summary>
    protected Transform? m_currentSavePoint;
    protected readonly List<Vector3> m_debutCamPathPos = new();
    protected bool m_hasPlayDebutAnim;
    /// <summary>
    /// Chosen in Init, kept through a failure so that the retry plays the same level, and cleared
    /// by OnFinish so that the next one is drawn afresh.
    /// </summary>
    protected int m_lastLoadMapIdx = -1;

    // A level template played instead of a numbered one (development views), and whether this session runs at all.
    string? m_debugLevelPath;
    bool m_running;
    // Set from the click on the finish screen (or a restart) to the rebuild: a second click must not credit or rebuild twice.
    bool m_rebuildPending;
    // Waiting on the title: the room is built, no level is. The shell starts one with Begin.
    bool m_held;
    // The level chosen from the level select, played instead of the stored one until the session catches up with
    // it; 0 for the stored one.
    int m_playLevel;
    // Counts level starts and teardowns: a delayed call made for one level does nothing in the next.
    int m_levelSerial;
    Action? m_debutFinished;
    bool m_debutPlaying;
    // How the last counted move ended, for the lose panel's line, and a drop-off on its way to being counted.
    bool m_lastMoveFell, m_dropOffPending;
    float m_lastRestZ;
    RecordResult m_lastRecord;

    static MainGameMgr() => GameLoop.ResetHooks += static () => { m_instance = null; m_isInitPool = false; };

    public static MainGameMgr? Instance
    {
        get
        {
            // Looks the session up again when none is known yet or the known one has been
            // destroyed, so callers should expect null.
            if (!EngineObject.Alive(m_instance)) m_instance = GameLoop.FindFirst<MainGameMgr>();
            return m_instance;
        }
    }

    public GameState State => m_state;

    public PlayerController? PlayerCtrl => m_playerCtrl;

    /// <summary>The level instance on the table (null before the first level start).</summary>
    public MapLevel? CurrentMap => m_currentMap;

    /// <summary>Moves used so far in this level, and the moves it allows.</summary>
    public int CurrentTryCount => m_currentTryCount;
    public int TryCount => m_tryCount;

    /// <summary>Coins picked up in this level.</summary>
    public int GetCoin => m_getCoin;

    /// <summary>The random level on screen once the authored ones are done; -1 when none is chosen.</summary>
    public int LastLoadMapIdx => m_lastLoadMapIdx;

    /// <summary>The authored level on the table: the debug one, the random one past the last, the chosen one or the stored one.</summary>
    public int PlayedLevel => m_isDebug && m_debugLevelPath is null ? m_debugLevel
        : m_lastLoadMapIdx != -1 ? m_lastLoadMapIdx : LevelNumber;

    /// <summary>The level number this session plays: one chosen from the level select, else the stored one.</summary>
    public int LevelNumber => m_playLevel > 0 ? m_playLevel : Singleton<PlayerDataMgr>.Instance.MapLevel;

    /// <summary>Waiting on the title: no level is built.</summary>
    public bool IsHeld => m_held;

    /// <summary>A level is on the table and may be paused, restarted or left: not on the title, not while a
    /// rebuild is under way, not once it is won or lost.</summary>
    public bool InLevel => m_running && !m_held && !m_rebuildPending && m_state is GameState.Init or GameState.Play or GameState.StartMove;

    /// <summary>What the last win did to its level's records (empty before the first win).</summary>
    public RecordResult LastRecord => m_lastRecord;

    /// <summary>Whether the camera intro has played in this run.</summary>
    public bool HasPlayDebutAnim => m_hasPlayDebutAnim;

    public Transform? CurrentSavePoint => m_currentSavePoint;

    /// <summary>For tests of components that only read the state; the session itself writes it in its handlers.</summary>
    internal void SetState(GameState state) => m_state = state;

    internal void SetPlayerCtrl(PlayerController? ctrl) => m_playerCtrl = ctrl;

    internal VehicleMoveShowUI? MoveShowUI => m_moveShowUI;
    internal SceneObject? TransitionObj => m_transitionObj;

    protected override void OnCreate()
    {
        m_instance = this;
        // A session without a launcher cannot play (component tests build one to read its state): it stays idle.
        if (m_playerCtrl is null)
        {
            Log.Warning($"[MainGameMgr] - No launcher is set on {Name}; the level session does not start.");
            return;
        }
        m_running = true;
        if (GameLaunchOptions.DebugLevel is { } debugLevel) { m_isDebug = true; m_debugLevel = debugLevel; }
        if (GameLaunchOptions.LevelPath is { } levelPath) { m_isDebug = true; m_debugLevelPath = levelPath; }

        m_eventListener = new EventListener();
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, OnClickFinishNextBtn, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_TAP_COMMON_START_UI, OnTapStartUI, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, OnVehicleStop, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, OnPlayerVehicleMove, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, OnVehicleDropOff, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH, OnMapMoveAnimFinish, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_GET_COIN, OnGetCoin, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_TRIGGER_SAVE_POINT, OnTriggerSavePoint, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, OnVehicleOutsideTable, false, 0);

        m_debutCamPathPos.Clear();
        foreach (var t in m_debutCamPath)
            if (t.Exists()) m_debutCamPathPos.Add(t.Position);

        SetEnvironment();
        m_state = GameState.Init;
        // A player's run opens on the title; tools and debug runs go straight into the level.
        m_held = GameLaunchOptions.ShowTitle && !m_isDebug;
        GameLaunchOptions.ShowTitle = false;
        if (!m_held) Init();
    }

    protected override void OnUpdate()
    {
        if (m_running && !m_held && !GamePause.IsPaused && Input.KeyPressed(Key.W)) ShowVehicleRemainMoveUI();
        // The fly-over can be skipped; completing its tween lands the camera where the fly-over ends.
        if (m_debutPlaying && !GamePause.IsPaused && SkipInput.Pressed && MainCamera.Instance?.DebutCameraAnim is { } debut && debut.Exists())
            debut.Transform.KillTweens(complete: true);
    }

    protected override void OnDestroy()
    {
        m_eventListener?.Destroy();
        m_eventListener = null;
        m_running = false;
        // Another session may have taken the slot already; clearing it then would hide the live
        // one.
        if (m_instance == this) m_instance = null;
    }

    /// <summary>Stores the state and runs what it starts: the level start, the finish or the failure.</summary>
    public void ChangeState(GameState state)
    {
        // Stored before the handler runs, so code called from OnFinish or OnFailed sees the new
        // state. Play and StartMove start nothing here. Init builds without clearing what is on
        // the table, which is why a rebuild goes through ResetAll.
        m_state = state;
        switch (state)
        {
            case GameState.Init: Init(); break;
            case GameState.Finish: OnFinish(); break;
            case GameState.Failed: OnFailed(); break;
        }
    }

    /// <summary>Fades the moves-left marker out; for scene events.</summary>
    public void CloseMoveUI()
    {
        if (m_moveShowUI.Exists()) m_moveShowUI!.FadeOut();
    }

    // ---- Level start -------------------------------------------------------------------------------------

    void Init()
    {
        m_levelSerial++;
        InitPools();
        int level = m_isDebug ? m_debugLevel : LevelNumber;
        if (level > Consts.MainGame.TOTAL_LEVEL)
        {
            if (m_lastLoadMapIdx == -1) m_lastLoadMapIdx = DrawRandomLevel();
            level = m_lastLoadMapIdx;
        }
        m_currentMap = LoadLevel(level);
        if (m_currentMap is not null) m_tryCount = m_currentMap.TryMove;

        if (m_transitionObj.Exists()) m_transitionObj!.SetActive(m_isDebug);

        CreateNewCar();

        if (m_hasPlayDebutAnim || m_isDebug || Motion.Reduced) OnDebutCamAnimFinish();
        else PlayDebutAnim();

        Analytics.ProgressionEvent(ProgressionStatus.Start, LevelName());
        Log.Info($"[MainGameMgr] - Level {ShownLevel().ToString(CultureInfo.InvariantCulture)} starts on \"{m_currentMap?.Name}\" with {m_tryCount} moves; {Singleton<PlayerDataMgr>.Instance.Coin} coins in store.");
    }

    /// <summary>A level past the authored ones: any from 2 to the last, both included (level 1 is never drawn).</summary>
    internal static int DrawRandomLevel() => GameRandom.Range(FIRST_RANDOM_LEVEL, Consts.MainGame.TOTAL_LEVEL + 1);

    static void InitPools()
    {
        if (m_isInitPool) return;
        m_isInitPool = true;
        var pools = Singleton<PoolManager>.Instance;
        pools.InitPool(Consts.Resource.PLAYER_VEHICLE, 2);
        pools.InitPool(Consts.Resource.EAT_COIN_EFFECT, 5);
        pools.InitPool(Consts.Resource.SPLAT_EFFECT, 4);
        pools.InitPool(Consts.Resource.SLOW_EFFECT, 2);
        pools.InitPool(Consts.Resource.FALL_EFFECT, 2);
    }

    /// <summary>The level's template, or level 1 when that one does not exist, does not load or is no level.</summary>
    MapLevel? LoadLevel(int level)
    {
        // A level file from the command line replaces the numbered path; without one the path is
        // built from the level number.
        string path = m_debugLevelPath ?? string.Format(CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, level);
        string first = string.Format(CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, 1);
        // A level that does not exist falls back quietly; one that exists but cannot be played says so.
        var map = Resources.Exists(path) ? InstantiateLevel(path) : null;
        // The comparison keeps level 1 from being tried twice. If level 12 is missing, level 1 is
        // loaded; if level 1 itself fails, null goes back and Init carries on without a map.
        if (map is null && path != first)
        {
            if (Resources.Exists(path)) Log.Error($"[MainGameMgr] - Level \"{path}\" cannot be played; level 1 is played instead.");
            map = InstantiateLevel(first);
        }
        if (map is null) Log.Error($"[MainGameMgr] - Level \"{first}\" cannot be played; the table stays empty.");
        return map;
    }

    /// <summary>An instance of the level template at <paramref name="path"/>; null (destroyed again) when it does not
    /// load (the loader has said why) or its root has no <see cref="MapLevel"/>.</summary>
    static MapLevel? InstantiateLevel(string path)
    {
        var proto = Resources.Load(path);
        if (proto is null) return null;
        var obj = EngineObject.Instantiate(proto);
        var map = obj.GetComponent<MapLevel>();
        if (map is not null) return map;
        Log.Error($"[MainGameMgr] - The root of \"{path}\" has no MapLevel.");
        // The instance is already in the scene at this point, so it has to be removed before the
        // fallback level is built.
        EngineObject.Destroy(obj);
        return null;
    }

    void PlayDebutAnim()
    {
        m_hasPlayDebutAnim = true;
        var rig = MainCamera.Instance;
        var debut = rig?.DebutCameraAnim;
        // A level that brings its own intro shows its own course: the camera starts at its first point.
        var own = LevelDebutPath();
        var path = own ?? m_debutCamPathPos;
        if (rig is null || !debut.Exists() || path.Count == 0)
        {
            OnDebutCamAnimFinish();
            return;
        }
        if (own is not null)
        {
            debut!.Transform.Position = own[0];
            own.RemoveAt(0);
        }
        rig.ChangeCameraUpdateType(CameraUpdateMode.AfterFrame);
        m_debutPlaying = true;
        debut!.Transform.TweenPath(path, DEBUT_CAM_TIME, PathType.CatmullRom, PathMode.Full3D, DEBUT_PATH_RESOLUTION)
            .SetEase(Ease.InOutQuad)
            .OnComplete(m_debutFinished ??= DebutFinished);
    }

    /// <summary>
    /// Refilled on each call to LevelDebutPath, so PlayDebutAnim can remove a point without
    /// changing the level's own path.
    /// </summary>
    readonly List<Vector3> m_levelCamPathPos = new();

    /// <summary>World positions of the current level's own intro path (at least two points), or null.</summary>
    List<Vector3>? LevelDebutPath()
    {
        m_levelCamPathPos.Clear();
        if (m_currentMap is null) return null;
        foreach (var t in m_currentMap.DebutCamPath)
            if (t.Exists()) m_levelCamPathPos.Add(t.Position);
        return m_levelCamPathPos.Count >= 2 ? m_levelCamPathPos : null;
    }

    void DebutFinished()
    {
        m_debutPlaying = false;
        if (IsAlive) OnDebutCamAnimFinish();
    }

    void OnDebutCamAnimFinish()
    {
        MainCamera.Instance?.TransferToGameCam();
        // The flow waits here for the banner: ON_MAP_MOVE_UI_ANIM_FINISH continues it in
        // OnMapMoveAnimFinish.
        m_mapMoveUI = MainGameUIMgr.Instance?.ShowUI<MapMoveUI>(Consts.UI.MapMoveUI);
        m_mapMoveUI?.Init(ShownLevel(), m_currentMap?.TryMove ?? m_tryCount);
    }

    void CreateNewCar()
    {
        var obj = Singleton<PoolManager>.Instance.GetObject(Consts.Resource.PLAYER_VEHICLE);
        var ctrl = obj.GetComponent<VehiclePlayerCtrl>();
        if (ctrl is null)
        {
            Log.Error($"[MainGameMgr] - The pooled \"{Consts.Resource.PLAYER_VEHICLE}\" has no VehiclePlayerCtrl; no car to play with.");
            return;
        }
        ctrl.Reset();
        ctrl.StopWheels();
        var at = m_currentSavePoint.Exists() ? new Vector3(m_currentSavePoint!.Position.X, 0f, m_currentSavePoint.Position.Z) : Vector3.Zero;
        ctrl.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        m_playerCtrl!.Init(ctrl);
        MainCamera.Instance?.SetTarget(ctrl.Transform);
    }

    // The level played, as the banner names it: under --debug-level that is the debug level, not the stored one.
    string LevelName() => "Level " + ShownLevel().ToString(CultureInfo.InvariantCulture);

    // The banner names the level being played: a debug level is not the stored one (a level file has no number of its own).
    int ShownLevel() => m_isDebug && m_debugLevelPath is null ? m_debugLevel : LevelNumber;

    // ---- Handlers ----------------------------------------------------------------------------------------

    EventResult? OnMapMoveAnimFinish(object? data)
    {
        if (m_held) return null;
        var ui = MainGameUIMgr.Instance;
        ui?.CloseUI(Consts.UI.MapMoveUI);
        m_commonStartUI = ui?.ShowUI<CommonStartUI>(Consts.UI.CommonStartUI);
        m_commonStartUI?.Init(CommonStartUIType.DragAndRelease);
        m_mainHUD = ui?.ShowUI<MainHUD>(Consts.UI.MainHUD);
        if (m_mainHUD is not null)
        {
            m_mainHUD.Init();
            m_mainHUD.UpdateCoin(Singleton<PlayerDataMgr>.Instance.Coin);
            m_mainHUD.UpdateLevel(ShownLevel());
            m_mainHUD.UpdateLevelCoins(m_getCoin * Consts.MainGame.COIN_SCALE);
        }
        ChangeTryCount(0);
        ShowVehicleRemainMoveUI();
        MainCamera.Instance?.StartOutline();
        return null;
    }

    EventResult? OnTapStartUI(object? data)
    {
        MainGameUIMgr.Instance?.CloseUI(Consts.UI.CommonStartUI);
        m_state = GameState.Play;
        return null;
    }

    EventResult? OnPlayerVehicleMove(object? data)
    {
        MainCamera.Instance?.StopOutline();
        m_state = GameState.StartMove;
        return null;
    }

    // A level that has ended keeps its result: a late stop or drop-off report of its car counts no move.
    bool LevelEnded => m_state is GameState.Finish or GameState.Failed;

    EventResult? OnVehicleStop(object? data)
    {
        // A move that ends while the level is being torn down (a restart behind the fade) counts for nothing.
        if (m_held || m_rebuildPending) return null;
        var ctrl = m_playerCtrl?.VehicleCtrl;
        if (ctrl is null || LevelEnded) return null;
        ctrl.Reset();
        float finishZ = m_currentMap?.FinishObj is { } finish && finish.Exists() ? finish.Position.Z : float.PositiveInfinity;
        if (ctrl.Transform.Position.Z >= finishZ - FINISH_TOLERANCE)
        {
            // The display counts the winning move too; the stars still go by the moves left before it.
            if (m_mainHUD.Exists()) m_mainHUD!.UpdateTryCount(m_currentTryCount + 1, m_tryCount);
            if (m_state != GameState.Finish) ChangeState(GameState.Finish);
            return null;
        }
        bool fell = m_dropOffPending;
        m_dropOffPending = false;
        m_lastMoveFell = fell;
        if (!fell) m_lastRestZ = ctrl.Transform.Position.Z;
        ChangeTryCount(m_currentTryCount + 1);
        // A drop-off with moves left says so, briefly; the car comes back at the checkpoint.
        if (fell && m_currentTryCount < m_tryCount && m_mainHUD.Exists()) m_mainHUD!.ShowFellOff();
        if (m_currentTryCount < m_tryCount)
        {
            var rig = MainCamera.Instance;
            rig?.StartOutline();
            rig?.TransferToGameCam();
            m_state = GameState.Play;
            ShowVehicleRemainMoveUI();
        }
        else if (m_state != GameState.Failed) ChangeState(GameState.Failed);
        return null;
    }

    EventResult? OnVehicleDropOff(object? data)
    {
        if (LevelEnded) return null;
        Haptics.MediumImpact();
        var fallen = data as VehicleBaseCtrl ?? m_playerCtrl?.VehicleCtrl;
        var player = m_playerCtrl?.VehicleCtrl;
        var fallAt = (fallen ?? player)?.Transform.Position ?? Vector3.Zero;
        player?.SceneObject.SetActive(false);
        var effect = Singleton<PoolManager>.Instance.GetObject(Consts.Resource.FALL_EFFECT);
        effect.Transform.Position = fallAt + new Vector3(0f, FALL_EFFECT_RISE, 0f);
        int serial = m_levelSerial;
        Delayed.Call(DROP_OFF_DELAY, () =>
        {
            if (!IsAlive || serial != m_levelSerial || LevelEnded) return;
            var pools = Singleton<PoolManager>.Instance;
            if (fallen.Exists() && pools.IsPooled(fallen!.SceneObject)) pools.RecoverObject(fallen.SceneObject);
            m_dropOffPending = true;
            OnVehicleStop(null);
            if (m_state != GameState.Play) return;
            CreateNewCar();
            ShowVehicleRemainMoveUI();
            MainCamera.Instance?.TransferToGameCam();
        });
        return null;
    }

    EventResult? OnVehicleOutsideTable(object? data)
    {
        var ctrl = m_playerCtrl?.VehicleCtrl;
        // A car that leaves the table area without moving does not trigger the fall view.
        if (ctrl.Exists() && ctrl!.IsMoving()) MainCamera.Instance?.PlayFallCamera(ctrl.Transform);
        return null;
    }

    EventResult? OnGetCoin(object? data)
    {
        m_getCoin += 1;
        if (m_mainHUD.Exists()) m_mainHUD!.UpdateLevelCoins(m_getCoin * Consts.MainGame.COIN_SCALE);
        return null;
    }

    EventResult? OnTriggerSavePoint(object? data)
    {
        // The point touched last wins, whatever its place on the course. Anything that is not a
        // live component leaves the previous one in place.
        if (data is Component point && point.Exists()) m_currentSavePoint = point.Transform;
        return null;
    }

    EventResult? OnClickFinishNextBtn(object? data)
    {
        if (m_rebuildPending) return null;
        m_rebuildPending = true;
        // The coins of a won level were credited at the win.
        var fade = LoadingTransitionMgr.Instance;
        if (fade is null)
        {
            Log.Warning("[MainGameMgr] - No fade overlay; the next level is built without a fade.");
            RebuildBehindFade();
            return null;
        }
        fade.PlayFadeIn(Color.Black, FADE_TIME, () =>
        {
            if (!IsAlive) return;
            RebuildBehindFade();
            LoadingTransitionMgr.Instance?.PlayFadeOut(Color.Black, FADE_TIME, null);
        });
        return null;
    }

    // ---- What the title, the pause menu and the level select ask of the session ----------------------------

    /// <summary>From the title: builds level <paramref name="level"/> (0: the stored one) and starts it, camera intro first on the first of the run.</summary>
    public void Begin(int level = 0)
    {
        if (!m_running || !m_held) return;
        m_held = false;
        m_playLevel = Chosen(level);
        m_lastLoadMapIdx = -1;
        m_state = GameState.Init;
        Init();
    }

    /// <summary>The level on the table again, fresh, behind the fade: no move counted, no camera intro, the same random level past the last.</summary>
    public bool Restart() => RebuildInLevel(m_playLevel, keepRandom: true);

    /// <summary>Leaves the level for level <paramref name="level"/> (0: the stored one) behind the fade.</summary>
    public bool PlayLevel(int level) => RebuildInLevel(Chosen(level), keepRandom: false);

    /// <summary>Clears the table behind the fade and waits on the title; <paramref name="whenBlack"/> runs while the screen is black.</summary>
    public bool ReturnToTitle(Action? whenBlack)
    {
        if (!InLevel) return false;
        m_rebuildPending = true;
        m_state = GameState.Init;
        BehindFade(() =>
        {
            m_rebuildPending = false;
            TearDown();
            m_held = true;
            m_playLevel = 0;
            m_lastLoadMapIdx = -1;
            whenBlack?.Invoke();
        });
        return true;
    }

    // A chosen level past the stored one cannot be played yet; the stored one is not a choice but the default.
    int Chosen(int level) => level > 0 && level < Singleton<PlayerDataMgr>.Instance.MapLevel ? level : 0;

    bool RebuildInLevel(int playLevel, bool keepRandom)
    {
        if (!InLevel) return false;
        m_rebuildPending = true;
        // The launcher reads nothing while the fade covers the table.
        m_state = GameState.Init;
        BehindFade(() =>
        {
            m_rebuildPending = false;
            m_playLevel = playLevel;
            if (!keepRandom) m_lastLoadMapIdx = -1;
            TearDown();
            m_state = GameState.Init;
            Init();
        });
        return true;
    }

    void BehindFade(Action rebuild)
    {
        var fade = LoadingTransitionMgr.Instance;
        if (fade is null)
        {
            rebuild();
            return;
        }
        fade.PlayFadeIn(Color.Black, FADE_TIME, () =>
        {
            if (!IsAlive) return;
            rebuild();
            LoadingTransitionMgr.Instance?.PlayFadeOut(Color.Black, FADE_TIME, null);
        });
    }

    /// <summary>Everything of the level off the table and every level window closed, as before a level start.</summary>
    void TearDown()
    {
        m_levelSerial++;
        MainCamera.Instance?.DebutCameraAnim?.Transform.KillTweens(false);
        var ui = MainGameUIMgr.Instance;
        if (ui is not null)
        {
            if (ui.IsShown(Consts.UI.MapMoveUI)) ui.CloseUI(Consts.UI.MapMoveUI);
            if (ui.IsShown(Consts.UI.CommonStartUI)) ui.CloseUI(Consts.UI.CommonStartUI);
            if (ui.IsShown(Consts.UI.FinishUI)) ui.CloseUI(Consts.UI.FinishUI);
        }
        m_playerCtrl?.CancelAim();
        ClearLevel();
        if (m_mainHUD.Exists() && ui is not null && ui.IsShown(Consts.UI.MainHUD)) ui.CloseUI(Consts.UI.MainHUD);
        if (m_moveShowUI.Exists()) m_moveShowUI!.SceneObject.SetActive(false);
        MainCamera.Instance?.StopOutline();
    }

    /// <summary>Takes the built level down: the pooled pieces back, the map gone, the victory effects off, and the
    /// coins and checkpoint of the run forgotten.</summary>
    void ClearLevel()
    {
        Singleton<PoolManager>.Instance.RecoverAllPools();
        if (m_currentMap.Exists()) EngineObject.Destroy(m_currentMap!.SceneObject);
        m_currentMap = null;
        foreach (var fx in m_victoryEffects)
            if (fx.Exists()) fx.SetActive(false);
        m_getCoin = 0;
        m_currentSavePoint = null;
    }

    void RebuildBehindFade()
    {
        // Cleared on the shared path of both branches, so the next finish screen accepts its
        // click.
        m_rebuildPending = false;
        MainGameUIMgr.Instance?.CloseUI(Consts.UI.FinishUI);
        SetEnvironment();
        ResetAll();
    }

    // ---- Finish, failure and rebuild ---------------------------------------------------------------------

    void OnFinish()
    {
        var p = m_playerCtrl?.VehicleCtrl?.Transform.Position ?? Vector3.Zero;
        int played = PlayedLevel;
        m_lastLoadMapIdx = -1;
        if (m_victoryEffects.Count >= 2)
        {
            if (m_victoryEffects[0].Exists()) m_victoryEffects[0].Transform.Position = new Vector3(p.X - VICTORY_EFFECT_SPREAD, 0f, p.Z);
            if (m_victoryEffects[1].Exists()) m_victoryEffects[1].Transform.Position = new Vector3(p.X + VICTORY_EFFECT_SPREAD, 0f, p.Z);
        }
        else Log.Error($"[MainGameMgr] - {Name} needs two victory effects; the finish has {m_victoryEffects.Count}.");
        if (!Motion.Reduced)
            foreach (var fx in m_victoryEffects)
                if (fx.Exists()) fx.SetActive(true);
        Haptics.MediumImpact();
        Analytics.ProgressionEvent(ProgressionStatus.Complete, LevelName());
        // The level and its coins are stored at the win, in one write: leaving on the finish screen keeps them.
        var store = Singleton<PlayerDataMgr>.Instance;
        int coins = (int)Math.Min((long)m_getCoin * Consts.MainGame.COIN_SCALE, int.MaxValue);
        int stars = StarsFor(m_tryCount - m_currentTryCount);
        // The launches it took: the moves counted short of the line and the one that finished.
        int launches = m_currentTryCount + 1;
        m_lastRecord = m_debugLevelPath is null ? LevelRecords.Submit(played, stars, launches, m_getCoin, DateTime.UtcNow) : default;
        // A level won again from the level select never takes the stored level back.
        int number = LevelNumber;
        store.RecordWin(coins, number);
        Log.Info($"[MainGameMgr] - {coins} coins credited; {store.Coin} in store.");
        if (m_playLevel > 0) m_playLevel = PlayerDataMgr.AddSaturated(number, 1) >= store.MapLevel ? 0 : number + 1;
        int serial = m_levelSerial;
        Delayed.Call(FINISH_UI_DELAY, () =>
        {
            if (!IsAlive || serial != m_levelSerial) return;
            var finish = MainGameUIMgr.Instance?.ShowUI<FinishUI>(Consts.UI.FinishUI);
            finish?.Init(true, coins, stars);
            finish?.GetComponent<FinishNotes>()?.ShowWin(stars, launches, m_debugLevelPath is null ? LevelPar.Of(played) : 0, m_lastRecord);
        });
    }

    /// <summary>Stars for the moves left when the car reached the finish.</summary>
    public static int StarsFor(int remaining) => remaining <= 1 ? 1 : remaining <= 3 ? 2 : 3;

    void OnFailed()
    {
        var screen = MainGameUIMgr.Instance?.ShowUI<FinishUI>(Consts.UI.FinishUI);
        screen?.Init(false, 0, 3);
        screen?.GetComponent<FinishNotes>()?.ShowLoss(m_tryCount);
        float finishZ = m_currentMap?.FinishObj is { } finish && finish.Exists() ? finish.Position.Z : float.PositiveInfinity;
        screen?.ShowLoss(m_lastMoveFell, finishZ - m_lastRestZ);
        Analytics.ProgressionEvent(ProgressionStatus.Fail, LevelName());
    }

    void ResetAll()
    {
        ClearLevel();
        if (m_mainHUD.Exists()) MainGameUIMgr.Instance?.CloseUI(Consts.UI.MainHUD);
        m_state = GameState.Init;
        Init();
    }

    void SetEnvironment()
    {
        if (m_environmentCtrl.Exists()) m_environmentCtrl!.SetEnvironment();
        else Log.Error($"[MainGameMgr] - No environment is set on {Name}; the room keeps its look.");
    }

    void ChangeTryCount(int count)
    {
        // Stored even when there is no HUD, because the finish and failure checks rely on it.
        m_currentTryCount = count;
        if (m_mainHUD.Exists()) m_mainHUD!.UpdateTryCount(count, m_tryCount);
    }

    void ShowVehicleRemainMoveUI()
    {
        int remaining = m_tryCount - m_currentTryCount;
        // With no moves left there is nothing to show, so the marker is left as it is.
        if (remaining <= 0 || !m_moveShowUI.Exists()) return;
        var car = m_playerCtrl?.VehicleCtrl;
        var p = car.Exists() ? car!.Transform.Position : Vector3.Zero;
        // Stands over the car at a fixed height, whatever the car's own; without a car it goes
        // above the origin.
        m_moveShowUI!.Transform.Position = new Vector3(p.X, MOVE_UI_HEIGHT, p.Z);
        m_moveShowUI.SceneObject.SetActive(true);
        m_moveShowUI.Play(remaining);
    }
}
