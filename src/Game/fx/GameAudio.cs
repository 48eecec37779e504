using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk.Event;

/// <summary>
/// The game's sounds: made from the authored patches when the object is created, and played by listening to
/// the game's events (launch, coins, checkpoints, puddles, leaving the table), to the session's end states and to every button
/// click. The roll loop follows the player's car: louder and higher the faster it rolls on the ground.
/// The mute key (M unless rebound) switches the sound setting.
/// </summary>
public class GameAudio : Behaviour
{
    public const string LAUNCH = "launch", ROLL = "roll", BUMP = "bump", COIN = "coin", SPLASH = "splash",
        CHECKPOINT = "checkpoint", FINISH = "finish", FAILURE = "failure", CLICK = "click", FALL = "fall", MUSIC = "music";
    // Coins picked up in quick succession climb a semitone each, up to an octave.
    const float COIN_STREAK_SECONDS = 1.2f;
    const int COIN_STREAK_MAX = 12;
    // Below this speed in m/s the car is settling, not rolling.
    const float ROLL_SILENT_SPEED = 0.3f;

    [Serialized] protected List<SynthPatch> m_sounds = new();
    [Serialized] protected float m_masterVolume = 0.8f;
    /// <summary>Speed in m/s at which the roll is loudest and highest.</summary>
    [Serialized] protected float m_rollFullSpeed = 14f;
    [Serialized] protected float m_rollVolume = 0.45f;
    [Serialized] protected Vector2 m_rollPitch = new(0.6f, 1.7f);
    /// <summary>Time constant in seconds of the roll's volume changes, so it swells and fades instead of jumping.</summary>
    [Serialized] protected float m_rollSmoothing = 0.08f;
    /// <summary>Level of the music loop under the music volume; 0 leaves it out.</summary>
    [Serialized] protected float m_musicVolume = 0.3f;

    EventListener? m_listener;
    Action<Button>? m_onClick;
    int m_music = -1;
    int m_launch = -1, m_roll = -1, m_coin = -1, m_splash = -1, m_checkpoint = -1, m_finish = -1, m_failure = -1, m_click = -1, m_fall = -1;
    GameState m_lastState = GameState.Init;
    float m_rollLevel, m_rollPitchNow = 1f;
    float m_lastCoinTime = float.NegativeInfinity;
    int m_coinStreak;

    protected override void OnCreate()
    {
        Audio.MasterVolume = m_masterVolume;
        GameSettings.Ensure();
        foreach (var patch in m_sounds)
        {
            if (patch is null || string.IsNullOrEmpty(patch.Name))
            {
                Log.Warning($"[GameAudio] - A sound on {Name} has no name; it is left out.");
                continue;
            }
            Audio.Register(Synth.RenderShared(patch));
        }
        m_launch = Need(LAUNCH); m_roll = Need(ROLL); m_coin = Need(COIN); m_splash = Need(SPLASH);
        m_checkpoint = Need(CHECKPOINT); m_finish = Need(FINISH); m_failure = Need(FAILURE); m_click = Need(CLICK);
        m_fall = Need(FALL);
        Need(BUMP);
        // Music is welcome but not needed: a template without it plays without.
        m_music = Audio.Find(MUSIC);

        m_listener = new EventListener();
        m_listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, OnLaunch, false, 0);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_GET_COIN, OnCoin, false, 0);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_TRIGGER_SAVE_POINT, OnCheckpoint, false, 0);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_ENTER_PUDDLE, OnPuddle, false, 0);
        m_listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, OnLeftTable, false, 0);
        m_onClick = OnButtonClicked;
        Button.AnyClicked += m_onClick;
    }

    protected override void OnDestroy()
    {
        m_listener?.Destroy();
        m_listener = null;
        if (m_onClick is not null) Button.AnyClicked -= m_onClick;
        m_onClick = null;
        Audio.SetLoop(m_roll, 0f);
        Audio.SetLoop(m_music, 0f);
    }

    protected override void OnDisable()
    {
        Audio.SetLoop(m_roll, 0f);
        Audio.SetLoop(m_music, 0f);
    }

    protected override void OnUpdate()
    {
        // The sound setting mutes; it is stored, and the speaker notice shows what happened.
        if (GameActions.Mute.Pressed)
        {
            bool on = !GameSettings.On(GameSettings.Sound);
            GameSettings.Set(GameSettings.Sound, on);
            Log.Info(on ? "[GameAudio] - Sound on." : "[GameAudio] - Sound off (M turns it back on).");
        }

        var session = ILaunchSession.Current;
        if (session is not null)
        {
            var state = session.State;
            if (state != m_lastState)
            {
                if (state == GameState.Finish) Audio.Play(m_finish);
                else if (state == GameState.Failed) Audio.Play(m_failure);
                m_lastState = state;
            }
        }
        UpdateRoll(session?.PlayerCtrl?.VehicleCtrl);
        Audio.SetLoop(m_music, m_musicVolume);
    }

    void UpdateRoll(VehiclePlayerCtrl? car)
    {
        // A paused roll is silent and picks up where it was on resume.
        if (GamePause.IsPaused)
        {
            Audio.SetLoop(m_roll, 0f);
            return;
        }
        float target = 0f, pitch = m_rollPitchNow;
        var body = car.Exists() && car!.SceneObject.ActiveInHierarchy ? car.VehicleObj : null;
        if (body is not null && body.IsGround && body.RootRig is { } rig)
        {
            float t = Math.Clamp((rig.Velocity.Length() - ROLL_SILENT_SPEED) / MathF.Max(0.1f, m_rollFullSpeed - ROLL_SILENT_SPEED), 0f, 1f);
            target = m_rollVolume * MathF.Sqrt(t);
            pitch = m_rollPitch.X + (m_rollPitch.Y - m_rollPitch.X) * t;
        }
        float k = m_rollSmoothing > 0f ? 1f - MathF.Exp(-Time.DeltaTime / m_rollSmoothing) : 1f;
        m_rollLevel += (target - m_rollLevel) * k;
        m_rollPitchNow += (pitch - m_rollPitchNow) * k;
        if (m_rollLevel < 0.002f && target == 0f) m_rollLevel = 0f;
        Audio.SetLoop(m_roll, m_rollLevel, m_rollPitchNow);
    }

    /// <summary>The roll loop's current level before the master volume (for tests and meters).</summary>
    public float RollLevel => m_rollLevel;
    public float RollPitch => m_rollPitchNow;

    EventResult? OnLaunch(object? payload)
    {
        float power = ILaunchSession.Current?.PlayerCtrl?.Power ?? 1f;
        Audio.Play(m_launch, 0.55f + 0.45f * Math.Clamp(power, 0f, 1f), 0.9f + 0.25f * Math.Clamp(power, 0f, 1f));
        return null;
    }

    EventResult? OnCoin(object? payload)
    {
        float now = Time.TimeSinceStart;
        m_coinStreak = now - m_lastCoinTime <= COIN_STREAK_SECONDS ? Math.Min(m_coinStreak + 1, COIN_STREAK_MAX) : 0;
        m_lastCoinTime = now;
        Audio.Play(m_coin, 1f, MathF.Pow(2f, m_coinStreak / 12f));
        return null;
    }

    EventResult? OnCheckpoint(object? payload) { Audio.Play(m_checkpoint); return null; }

    EventResult? OnPuddle(object? payload) { Audio.Play(m_splash); return null; }

    // Over the edge: a falling whistle while the fall view watches.
    EventResult? OnLeftTable(object? payload) { Audio.Play(m_fall); return null; }

    void OnButtonClicked(Button button) => Audio.Play(m_click);

    int Need(string name)
    {
        int id = Audio.Find(name);
        if (id < 0) Log.Warning($"[GameAudio] - No sound \"{name}\" is authored on {Name}; that moment stays silent.");
        return id;
    }
}
