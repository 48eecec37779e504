using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

/// <summary>
/// Runs a contest on one course: the player and the computer drivers take turns launching from where their
/// cars last came to rest, for a fixed number of rounds; then the results list ranks everyone, finishers
/// first, the rest by the distance left to the finish line.
/// </summary>
/// <remarks>
/// The launcher and the computer drivers read the state through <see cref="ILaunchSession.Current"/>, which in a
/// contest is this controller. It builds no level, spawns no pooled car and opens none of the level windows.
/// </remarks>
public class ContestMgr : Behaviour, ILaunchSession
{
    public const float FINISH_TOLERANCE = 0.5f;

    [Serialized] protected PlayerController? m_playerCtrl;
    [Serialized] protected VehiclePlayerCtrl? m_playerCar;
    [Serialized] protected PlayerNameUI? m_playerTag;
    [Serialized] protected List<ContestRival> m_rivals = new();
    [Serialized] protected SprintexStartUI? m_startUI;
    [Serialized] protected SprintexEndUI? m_endUI;
    [Serialized] protected Transform? m_finishLine;
    [Serialized] protected Text? m_roundTxt;
    [Serialized] protected Text? m_turnTxt;
    [Serialized] protected SceneObject? m_hud;
    /// <summary>The view that follows whoever's turn it is; the hand-over glides it from one car to the next.</summary>
    [Serialized] protected VirtualCamera? m_followCam;
    /// <summary>Seconds the view takes to glide to the next driver: the least, and the most for a long way.</summary>
    [Serialized] protected float m_glideMinTime = 0.5f;
    [Serialized] protected float m_glideMaxTime = 1.2f;
    /// <summary>Metres per second of glide added to the least time, so far cars take longer.</summary>
    [Serialized] protected float m_glideSpeed = 60f;
    /// <summary>The room around the course: a new theme for every contest.</summary>
    [Serialized] protected EnvironmentCtrl? m_room;
    [Serialized] protected int m_rounds = 3;
    /// <summary>Seconds between a car coming to rest and the next driver's turn.</summary>
    [Serialized] protected float m_turnPause = 1f;
    /// <summary>A move that has not ended after this many seconds is ended where the car is.</summary>
    [Serialized] protected float m_maxMoveTime = 20f;
    /// <summary>A car below this height has left the table, also where no fall catcher reports it.</summary>
    [Serialized] protected float m_fallHeight = -5f;

    public enum Phase { Waiting, Aiming, Moving, Pause, Results }

    readonly List<ContestEntry> m_entries = new();
    EventListener? m_contestListener;
    Phase m_phase = Phase.Waiting;
    int m_round, m_turn, m_finishCount;
    float m_phaseTime;
    // The hand-over: the view's authored offset, the extra offset it starts from (where it looked before), and
    // how far through the glide it is.
    Vector3 m_baseFollowOffset;
    bool m_hasBaseFollowOffset;
    Vector3 m_glideFrom;
    float m_glideTime, m_glideDuration;
    bool m_lastMoveDropped;

    GameState m_state = GameState.Init;

    public GameState State => m_state;
    public PlayerController? PlayerCtrl => m_playerCtrl;
    public Phase CurrentPhase => m_phase;
    public int Round => m_round;
    public IReadOnlyList<ContestEntry> Entries => m_entries;
    public ContestEntry? Active => m_phase is Phase.Aiming or Phase.Moving or Phase.Pause && m_turn < m_entries.Count ? m_entries[m_turn] : null;
    public int Rounds => m_rounds;
    /// <summary>The status line under the round: whose turn it is and how the last move went.</summary>
    public string TurnText => m_turnTxt?.Value ?? "";
    /// <summary>Where the finish line crosses the course, along +Z.</summary>
    public float FinishZ => m_finishLine?.Position.Z ?? 0f;

    protected override void OnCreate()
    {
        m_contestListener = new EventListener();
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_START_UI_START, OnStartClicked);
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_END_UI_CONTINUE, OnContinueClicked);
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, OnCarLaunched);
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, OnCarStopped);
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, OnCarDropped);
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_NAME_CHANGE, OnNameChanged);
        m_contestListener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, OnCarLeftTable);
        if (m_rounds < 1)
        {
            Log.Warning(string.Format("[ContestMgr] - {0} rounds make no contest; playing 1.", m_rounds));
            m_rounds = 1;
        }
        if (m_finishLine is null) Log.Error("[ContestMgr] - The contest has no finish line; nobody finishes and the results keep the turn order.");
        Singleton<PlayerNameMgr>.Instance.Init();
        BuildEntries();
    }

    protected override void OnStart()
    {
        m_state = GameState.Init;
        SetLauncher(false);
        ParkAll();
        ShowTags(false);
        m_endUI?.SceneObject.SetActive(false);
        m_hud?.SetActive(false);
        m_startUI?.SceneObject.SetActive(true);
        if (m_entries.Count > 0 && MainCamera.Instance is { } rig)
        {
            // The whole row in view on the start screen: the camera looks at its middle, not at the player's car.
            rig.SetTarget(RowCentre());
            rig.TransferToGameCam();
        }
    }

    protected override void OnDestroy()
    {
        m_contestListener?.Destroy();
        m_contestListener = null;
    }

    void BuildEntries()
    {
        m_entries.Clear();
        if (m_playerCar is null) Log.Error("[ContestMgr] - The contest has no player car.");
        else m_entries.Add(new ContestEntry { IsLocalPlayer = true, Car = m_playerCar, Tag = m_playerTag });
        for (int i = 0; i < m_rivals.Count; i++)
        {
            var r = m_rivals[i];
            if (r?.Car is null || r.Driver is null)
            {
                Log.Error(string.Format("[ContestMgr] - Rival {0} needs a car and a driver; it sits this contest out.", i + 1));
                continue;
            }
            m_entries.Add(new ContestEntry { Car = r.Car, Driver = r.Driver, Tag = r.Tag });
        }
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            e.Order = i;
            e.StartPosition = e.Car!.Transform.Position;
            e.RestPosition = e.StartPosition;
        }
    }

    /// <summary>Names everyone, puts the cars on the start line and gives the first turn.</summary>
    public void BeginContest()
    {
        if (m_entries.Count == 0) return;
        NameDrivers();
        m_room?.SetEnvironment();
        ParkAll();
        ShowTags(true);
        m_endUI?.SceneObject.SetActive(false);
        m_hud?.SetActive(true);
        m_finishCount = 0;
        m_round = 1;
        m_turn = 0;
        BeginTurn();
    }

    void NameDrivers()
    {
        var names = Singleton<PlayerNameMgr>.Instance;
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int rival = 0;
        foreach (var e in m_entries)
        {
            e.Moves = 0; e.Finished = false; e.FinishOrder = 0;
            if (e.IsLocalPlayer) e.Name = NameLabel.PlayerDisplayName(Singleton<PlayerDataMgr>.Instance.Name);
            else
            {
                rival++;
                // Three tries at a name nobody else has; an empty or missing one reads as a numbered rival.
                string? name = null;
                for (int t = 0; t < 3 && (string.IsNullOrWhiteSpace(name) || taken.Contains(name)); t++) name = names.PickRandomNames(1)[0];
                e.Name = string.IsNullOrWhiteSpace(name) || taken.Contains(name) ? string.Format(GameTexts.Get("contest.rival"), rival) : name;
            }
            taken.Add(e.Name);
            e.Tag?.Init(e.Name);
        }
    }

    void ParkAll()
    {
        foreach (var e in m_entries)
        {
            Place(e, e.StartPosition, Quaternion.Identity);
            e.RestPosition = e.StartPosition;
            e.RestRotation = Quaternion.Identity;
            e.Distance = DistanceLeft(e.StartPosition);
        }
    }

    static void Place(ContestEntry e, Vector3 position, Quaternion rotation)
    {
        var car = e.Car!;
        car.Transform.SetPositionAndRotation(position, rotation);
        car.Reset();
    }

    void BeginTurn()
    {
        var e = m_entries[m_turn];
        e.TurnPosition = e.Car!.Transform.Position;
        e.TurnRotation = e.Car.Transform.Rotation;
        e.Car.Reset();
        StartGlide(e.Car.Transform);
        if (MainCamera.Instance is { } rig)
        {
            rig.SetTarget(e.Car.Transform);
            rig.TransferToGameCam();
            rig.StartOutline();
        }
        ShowRound();
        if (e.IsLocalPlayer)
        {
            m_playerCtrl?.Init((VehiclePlayerCtrl)e.Car);
            SetLauncher(true);
            SetTurnText(GameTexts.Get("contest.your_turn"));
        }
        else
        {
            SetLauncher(false);
            e.Driver!.Init((VehicleAiCtrl)e.Car);
            SetTurnText(string.Format("{0} is aiming\u2026", e.Name));
        }
        m_phase = Phase.Aiming;
        m_phaseTime = 0f;
        m_state = GameState.Play;
    }

    /// <summary>
    /// Keeps the view where it looks now and glides it to <paramref name="car"/>: the follow view jumps to a new
    /// target, so its offset takes up the difference and eases back to the authored one. After a fall the view
    /// cuts instead, as it does from the fall view.
    /// </summary>
    void StartGlide(Transform car)
    {
        if (!m_followCam.Exists()) return;
        var cam = m_followCam!;
        if (!m_hasBaseFollowOffset)
        {
            m_baseFollowOffset = cam.FollowOffset;
            m_hasBaseFollowOffset = true;
        }
        var from = cam.Follow.Exists() && !m_lastMoveDropped ? cam.Follow!.Position + cam.FollowOffset - m_baseFollowOffset : car.Position;
        m_lastMoveDropped = false;
        m_glideFrom = from - car.Position;
        float way = m_glideFrom.Length();
        m_glideDuration = Math.Clamp(m_glideMinTime + way / MathF.Max(1f, m_glideSpeed), m_glideMinTime, MathF.Max(m_glideMinTime, m_glideMaxTime));
        m_glideTime = way > 0.01f ? 0f : m_glideDuration;
        cam.FollowOffset = m_baseFollowOffset + (m_glideTime < m_glideDuration ? m_glideFrom : Vector3.Zero);
    }

    // Before the view's own update in the same step, so the glide and the car's roll move it together.
    protected override void OnPhysicsStep()
    {
        if (!m_followCam.Exists() || !m_hasBaseFollowOffset || m_glideTime >= m_glideDuration) return;
        var cam = m_followCam!;
        m_glideTime += Time.FixedDeltaTime;
        float t = Math.Clamp(m_glideTime / m_glideDuration, 0f, 1f);
        float ease = t * t * (3f - 2f * t);
        cam.FollowOffset = m_baseFollowOffset + m_glideFrom * (1f - ease);
    }

    /// <summary>True while the view is still gliding to the driver whose turn it is.</summary>
    public bool IsGliding => m_hasBaseFollowOffset && m_glideTime < m_glideDuration;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        m_phaseTime += dt;
        switch (m_phase)
        {
            case Phase.Aiming:
                // The computer's launch raises no event of its own: its car starting to move is the sign.
                if (m_entries[m_turn].Car!.IsMoving()) StartMoving();
                break;
            case Phase.Moving:
                var e = m_entries[m_turn];
                if (e.Car!.Transform.Position.Y < m_fallHeight) EndMove(dropped: true);
                else if (m_phaseTime > m_maxMoveTime) { e.Car.Reset(); EndMove(dropped: false); }
                break;
            case Phase.Pause:
                if (m_phaseTime >= m_turnPause) NextTurn();
                break;
        }
        if (m_phase is Phase.Aiming or Phase.Moving or Phase.Pause) CatchKnockedOff();
    }

    // A resting car pushed off the table by another goes back to where it rested.
    void CatchKnockedOff()
    {
        for (int i = 0; i < m_entries.Count; i++)
        {
            if (i == m_turn && m_phase != Phase.Pause) continue;
            var e = m_entries[i];
            if (e.Car!.Transform.Position.Y >= m_fallHeight) continue;
            Place(e, e.RestPosition, e.RestRotation);
        }
    }

    void StartMoving()
    {
        m_phase = Phase.Moving;
        m_phaseTime = 0f;
        m_state = GameState.StartMove;
        SetLauncher(false);
        MainCamera.Instance?.StopOutline();
        var e = m_entries[m_turn];
        SetTurnText(e.IsLocalPlayer ? GameTexts.Get("contest.you_rolling") : string.Format(GameTexts.Get("contest.rival_rolling"), e.Name));
    }

    EventResult? OnCarLaunched(object? _)
    {
        if (m_phase == Phase.Aiming && m_entries[m_turn].IsLocalPlayer) StartMoving();
        return null;
    }

    EventResult? OnCarStopped(object? payload)
    {
        if (m_phase != Phase.Moving || !ReferenceEquals(payload, m_entries[m_turn].Car)) return null;
        m_entries[m_turn].Car!.Reset();
        EndMove(dropped: false);
        return null;
    }

    // The table edge reports no car: it can only be the one on the move.
    EventResult? OnCarLeftTable(object? _)
    {
        if (m_phase == Phase.Moving) MainCamera.Instance?.PlayFallCamera(m_entries[m_turn].Car!.Transform);
        return null;
    }

    EventResult? OnCarDropped(object? payload)
    {
        if (m_phase != Phase.Moving || !ReferenceEquals(payload, m_entries[m_turn].Car)) return null;
        EndMove(dropped: true);
        return null;
    }

    void EndMove(bool dropped)
    {
        var e = m_entries[m_turn];
        e.Moves++;
        m_lastMoveDropped = dropped;
        if (dropped)
        {
            // A fall loses the move: the car goes back to where it was launched from.
            Place(e, e.TurnPosition, e.TurnRotation);
            SetTurnText(string.Format("{0} fell off the table!", Who(e)));
        }
        var pos = e.Car!.Transform.Position;
        e.RestPosition = pos;
        e.RestRotation = e.Car.Transform.Rotation;
        e.Distance = DistanceLeft(pos);
        if (!dropped && m_finishLine is not null && pos.Z >= m_finishLine.Position.Z - FINISH_TOLERANCE)
        {
            e.Finished = true;
            e.FinishOrder = ++m_finishCount;
            e.Distance = 0f;
            SetTurnText(e.IsLocalPlayer ? GameTexts.Get("contest.you_finished") : string.Format(GameTexts.Get("contest.rival_finished"), e.Name));
        }
        else if (!dropped) SetTurnText(string.Format(GameTexts.Get("contest.to_go"), Who(e), e.Distance));
        m_state = GameState.Init;
        m_phase = Phase.Pause;
        m_phaseTime = 0f;
    }

    static string Who(ContestEntry e) => e.IsLocalPlayer ? GameTexts.Get("player.you") : e.Name;

    void NextTurn()
    {
        int count = m_entries.Count;
        for (int step = 0; step < count; step++)
        {
            m_turn++;
            if (m_turn >= count) { m_turn = 0; m_round++; }
            if (m_round > m_rounds) break;
            if (!m_entries[m_turn].Finished) { BeginTurn(); return; }
        }
        ShowResults();
    }

    void ShowResults()
    {
        // A resting car pushed along by another ranks where it stands now.
        foreach (var e in m_entries)
            if (!e.Finished) e.Distance = DistanceLeft(e.Car!.Transform.Position);
        m_phase = Phase.Results;
        m_state = GameState.Finish;
        SetLauncher(false);
        MainCamera.Instance?.StopOutline();
        m_hud?.SetActive(false);
        if (m_endUI is null) return;
        m_endUI.SceneObject.SetActive(true);
        m_endUI.Init(RankRecords(m_entries));
    }

    /// <summary>The results, best first: finishers in the order they crossed, then by the distance left.</summary>
    public static List<PlayerRankUnitData> RankRecords(IReadOnlyList<ContestEntry> entries)
    {
        var ranked = new List<ContestEntry>(entries);
        ranked.Sort(static (a, b) =>
        {
            if (a.Finished != b.Finished) return a.Finished ? -1 : 1;
            int c = a.Finished ? a.FinishOrder.CompareTo(b.FinishOrder) : a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        var records = new List<PlayerRankUnitData>(ranked.Count);
        for (int i = 0; i < ranked.Count; i++)
            records.Add(new PlayerRankUnitData(i + 1, ranked[i].Name, ranked[i].IsLocalPlayer) { DistanceToGo = ranked[i].Distance, Finished = ranked[i].Finished });
        return records;
    }

    EventResult? OnStartClicked(object? _)
    {
        if (m_phase is Phase.Waiting) BeginContest();
        return null;
    }

    EventResult? OnContinueClicked(object? _)
    {
        if (m_phase != Phase.Results) return null;
        m_phase = Phase.Waiting;
        m_state = GameState.Init;
        m_endUI?.SceneObject.SetActive(false);
        ParkAll();
        ShowTags(false);
        m_startUI?.SceneObject.SetActive(true);
        return null;
    }

    EventResult? OnNameChanged(object? _)
    {
        foreach (var e in m_entries)
        {
            if (!e.IsLocalPlayer) continue;
            e.Name = NameLabel.PlayerDisplayName(Singleton<PlayerDataMgr>.Instance.Name);
            e.Tag?.Init(e.Name);
        }
        return null;
    }

    Transform? m_rowCentre;

    /// <summary>A point in the middle of the cars' start places.</summary>
    Transform RowCentre()
    {
        m_rowCentre ??= new SceneObject("RowCentre").Transform;
        var sum = Vector3.Zero;
        foreach (var e in m_entries) sum += e.StartPosition;
        m_rowCentre.Position = sum / m_entries.Count;
        return m_rowCentre;
    }

    float DistanceLeft(Vector3 pos) => m_finishLine is null ? 0f : MathF.Max(0f, m_finishLine.Position.Z - pos.Z);

    void ShowTags(bool on)
    {
        foreach (var e in m_entries) e.Tag?.SceneObject.SetActive(on);
    }

    void ShowRound()
    {
        if (m_roundTxt is not null) m_roundTxt.Value = string.Format(GameTexts.Get("contest.round"), m_round, m_rounds);
    }

    void SetTurnText(string text)
    {
        if (m_turnTxt is not null) m_turnTxt.Value = text;
    }

    void SetLauncher(bool on)
    {
        if (m_playerCtrl is not null) m_playerCtrl.Enabled = on;
    }
}
