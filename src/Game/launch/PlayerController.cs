using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;
using Zelk.Pool;

/// <summary>The drag-and-release launcher: pull back for power, sideways for aim, let go to launch.</summary>
public class PlayerController : Behaviour
{
    const float FULL_POWER_PULL = -0.3f;
    const float FULL_AIM_PULL = 0.5f;
    /// <summary>Pulls from here on launch at full power.</summary>
    public const float ROUND_UP_POWER = 0.55f;
    /// <summary>Holding Space (or the pad's A) this long charges a full-power pull.</summary>
    public const float CHARGE_SECONDS = 1f;
    /// <summary>Aim share per second while an aim key is held: the full 45 degrees in 0.8 s.</summary>
    const float KEY_AIM_RATE = 1.25f;
    const float STICK_DEAD_ZONE = 0.2f;
    // The development aid that puts the car back at the origin (Space charges the launch).
    public const Key DEV_RESET_KEY = Key.R;

    [Serialized] protected VehiclePushUI? m_pushUI;
    [Serialized] protected PredictVehicleUI? m_predictUI;
    [Serialized] protected ReadyCue? m_readyCue;
    protected VehiclePlayerCtrl? m_vehicleCtrl;
    protected Vector3 m_initMousePos;
    protected EventListener? m_eventListener;
    protected float m_power;

    bool m_firstEnabled, m_pressOnButton;
    // Keyboard and gamepad aiming: the aim share (−1..1) the keys have turned to, and the charge held so far.
    bool m_keyAiming, m_charging;
    float m_keyAim, m_chargeTime;
    // Pointer aiming: a drag under way and its pull so far, in pixels (fine control adds half of what the pointer
    // moves), the pointer last frame, and a cancelled drag whose button is still down.
    bool m_dragging, m_dragCancelled;
    Vector2 m_pull, m_lastPointer;
    // The heading the car had before this aim: a cancel gives it back.
    float m_headingBeforeAim;
    // When the session last came into Play, and when the latest charge press came, in any state: a press just
    // before play (the Space that closes the start prompt, or one as the car comes to rest) is the first charge.
    float m_playSince = float.NegativeInfinity, m_chargePressAt = float.NegativeInfinity;
    /// <summary>A charge pressed this long before the car is ready still charges.</summary>
    public const float EARLY_PRESS_SECONDS = 0.2f;
    bool m_wasInPlay;
    bool m_cancelHintShown;

    public VehiclePlayerCtrl? VehicleCtrl => m_vehicleCtrl;
    public float Power => m_power;

    /// <summary>Share of the pointer's travel and of the key turn and charge rates while fine control is held.</summary>
    public const float FINE_SCALE = 0.5f;
    const float TRIGGER_HELD = 0.5f;

    /// <summary>A drag, a key aim or a charge is under way: the arrow is up. Esc, the right mouse button and the
    /// pad's B cancel it, and the Esc press is taken so nothing else acts on it.</summary>
    public bool IsAiming => m_dragging || m_keyAiming;

    /// <summary>Shift or the pad's left trigger: aiming moves at half the rate.</summary>
    public static bool FineHeld => GameActions.FineAim.Held || Input.GamepadLeftTrigger >= TRIGGER_HELD;

    /// <summary>Raised when an aim ends without a launch (cancelled, or let go where no distance shows).</summary>
    public event Action? AimCancelled;

    public void Init(VehiclePlayerCtrl vehiclePlayerCtrl) => m_vehicleCtrl = vehiclePlayerCtrl;

    public void Reset() => m_vehicleCtrl?.Reset();

    internal void SetPowerForTest(float power) => m_power = power;

    /// <summary>For scenes built in code; content sets the fields directly.</summary>
    public void Configure(VehiclePushUI? pushUI, PredictVehicleUI? predictUI)
    {
        m_pushUI = pushUI;
        m_predictUI = predictUI;
    }

    protected override void OnEnable()
    {
        if (m_firstEnabled) return;
        m_firstEnabled = true;
        if (m_predictUI is not null) m_predictUI.SceneObject.SetActive(false);
        m_eventListener = new EventListener();
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_GET_COIN, OnGetCoin, false, 0);
    }

    protected override void OnDestroy()
    {
        m_eventListener?.Destroy();
        m_eventListener = null;
    }

    protected override void OnUpdate()
    {
        // The paused world takes no input; the pause menu has the keys and the pointer.
        if (GamePause.IsPaused) return;
        // Development aid: back to the origin from anywhere, also mid-move.
        if (Input.KeyPressed(DEV_RESET_KEY) && m_vehicleCtrl is not null)
        {
            m_vehicleCtrl.Transform.Position = Vector3.Zero;
            if (m_vehicleCtrl.VehicleObj?.RootRig is { } rig)
            {
                rig.AngularVelocity = Vector3.Zero;
                rig.Velocity = Vector3.Zero;
            }
        }

        if (Input.PointerPressed)
        {
            var p = Input.PointerPosition;
            m_initMousePos = new Vector3(p.X, p.Y, 0f);
            m_dragCancelled = false;
            // A press on a button (the HUD's restart) is the button's, up to its release.
            m_pressOnButton = PointerOnButton.At(p);
        }
        if (m_pressOnButton)
        {
            if (!Input.PointerHeld) m_pressOnButton = false;
            return;
        }
        if (GameActions.Charge.Pressed) m_chargePressAt = Time.UnscaledTime;

        var mgr = ILaunchSession.Current;
        if (mgr is null || mgr.State != GameState.Play || m_vehicleCtrl is null)
        {
            // A charge begun before the session left Play must not launch when it comes back.
            m_keyAiming = m_charging = false;
            if (!Input.PointerHeld) m_dragging = m_dragCancelled = false;
            m_wasInPlay = false;
            return;
        }
        if (!m_wasInPlay)
        {
            m_wasInPlay = true;
            m_playSince = Time.UnscaledTime;
            if (m_readyCue is not null && !Input.PointerHeld) m_readyCue.Play(m_vehicleCtrl.Transform.Position);
        }

        if (IsAiming && CancelPressed())
        {
            if (m_dragging) m_dragCancelled = Input.PointerHeld;
            CancelAim();
            return;
        }

        if (Input.PointerHeld)
        {
            // The rest of a cancelled drag is not a new aim: the button has to come up first.
            if (m_dragCancelled) return;
            var pos = Input.PointerPosition;
            // Pull travel counts from the press; later travel is added frame by frame, so fine control can halve it.
            var delta = !m_dragging ? new Vector2(pos.X - m_initMousePos.X, pos.Y - m_initMousePos.Y) : (pos - m_lastPointer) * (FineHeld ? FINE_SCALE : 1f);
            delta *= GameSettings.PullScale;
            if (GameSettings.On(GameSettings.InvertPull)) delta.X = -delta.X;
            if (!m_dragging)
            {
                m_keyAiming = m_charging = false;
                m_dragging = true;
                m_pull = delta;
            }
            else m_pull += delta;
            m_lastPointer = pos;
            BeginAiming();
            m_power = PowerOf(m_pull.Y, Screen.Height);
            Aim(AimOf(m_pull.X, Screen.Width));
        }
        else if (Input.PointerReleased)
        {
            if (m_dragging) Release();
            m_dragging = m_dragCancelled = false;
        }
        else UpdateKeysAndPad();
    }

    static bool CancelPressed()
    {
        var cancel = GameActions.Cancel;
        if (!Input.SecondaryPressed && !cancel.Pressed) return false;
        // Taken, so the pause (which shares Esc) or anything else reading the key after the launcher does not act too.
        for (int slot = 0; slot < InputAction.Slots; slot++)
            if (cancel.KeyAt(slot) != Key.None) Input.ConsumeKey(cancel.KeyAt(slot));
        return true;
    }

    /// <summary>Drops the aim under way without a launch or a move: arrow and marker go, the car turns back.</summary>
    public void CancelAim()
    {
        bool was = IsAiming;
        m_keyAiming = m_charging = m_dragging = false;
        m_power = 0f;
        HideAim();
        if (m_vehicleCtrl is not null && was) m_vehicleCtrl.Transform.LocalEulerAngles = new Vector3(0f, m_headingBeforeAim, 0f);
        if (was) AimCancelled?.Invoke();
    }

    /// <summary>Aiming without a mouse: keys or the stick turn the aim, holding Space or the pad's A charges, letting go launches.</summary>
    void UpdateKeysAndPad()
    {
        float dt = Time.DeltaTime;
        float steer = 0f;
        // Left turns the car left, which is the aim a pull to the right gives.
        if (GameActions.AimLeft.Held) steer += 1f;
        if (GameActions.AimRight.Held) steer -= 1f;
        float stick = Input.GamepadStick.X;
        if (MathF.Abs(stick) > STICK_DEAD_ZONE) steer -= (stick - MathF.Sign(stick) * STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE);
        bool chargeHeld = GameActions.Charge.Held;
        // A press still held that came in play or just before it (it closed the start prompt, or came as the car
        // settled): anything older, such as the Space that left the finish screen, is not a charge.
        bool chargePressed = chargeHeld && m_chargePressAt >= m_playSince - EARLY_PRESS_SECONDS - 1e-4f;
        if (chargePressed) m_chargePressAt = float.NegativeInfinity;
        if (FineHeld) dt *= FINE_SCALE;

        if (!m_keyAiming)
        {
            if (steer == 0f && !chargePressed) return;
            m_keyAiming = true;
            m_keyAim = 0f;
            m_power = 0f;
        }
        BeginAiming();
        m_keyAim = Math.Clamp(m_keyAim + Math.Clamp(steer, -1f, 1f) * KEY_AIM_RATE * dt, -1f, 1f);
        if (chargePressed && !m_charging)
        {
            m_charging = true;
            m_chargeTime = 0f;
        }
        if (m_charging)
        {
            if (!chargeHeld)
            {
                Release();
                return;
            }
            m_chargeTime += dt;
            m_power = PowerOfCharge(m_chargeTime, Screen.Height);
        }
        Aim(m_keyAim);
    }

    void BeginAiming()
    {
        m_readyCue?.Stop();
        var vehiclePos = m_vehicleCtrl!.Transform.Position;
        if (m_pushUI is not null && !m_pushUI.SceneObject.ActiveSelf)
        {
            m_headingBeforeAim = m_vehicleCtrl.Transform.LocalEulerAngles.Y;
            if (!m_cancelHintShown)
            {
                // Once a run, small, while the first aim is under way.
                m_cancelHintShown = true;
                ShowCancelHint(true);
            }
            m_pushUI.Transform.Position = new Vector3(vehiclePos.X, 0f, vehiclePos.Z);
            m_pushUI.Init();
            m_pushUI.SceneObject.SetActive(true);
            // The moves-left bubble floats where the arrow's head lies; once the player aims it has been read.
            MainGameMgr.Instance?.CloseMoveUI();
        }
        if (m_predictUI is not null && !m_predictUI.SceneObject.ActiveSelf) m_predictUI.Init();
    }

    void Aim(float aim)
    {
        float degree = m_pushUI is not null ? m_pushUI.UpdateRotate(aim) : Math.Clamp(aim, -1f, 1f) * 45f;
        m_pushUI?.UpdatePower(m_power);
        m_vehicleCtrl!.UpdateRotate(degree);
    }

    /// <summary>The pull or charge is let go: a launch where the marker shows a distance, else a cancel, because a
    /// move spent on a car that does not move is no move a player meant.</summary>
    void Release()
    {
        if (m_power < MinLaunchPower)
        {
            CancelAim();
            return;
        }
        Launch();
    }

    /// <summary>The least power that launches: the first power the marker shows a distance for.</summary>
    public float MinLaunchPower => m_predictUI is not null ? m_predictUI.MinShownPower : PredictVehicleUI.DEFAULT_MIN_SHOWN_POWER;

    void Launch()
    {
        m_keyAiming = m_charging = m_dragging = false;
        float power = LaunchPowerOf(m_power);
        m_power = power;
        m_vehicleCtrl!.StartMove(power);
        HideAim();
    }

    void HideAim()
    {
        if (m_pushUI is not null) m_pushUI.SceneObject.SetActive(false);
        if (m_predictUI is not null) m_predictUI.SceneObject.SetActive(false);
        ShowCancelHint(false);
    }

    static void ShowCancelHint(bool show)
    {
        if (MainGameUIMgr.Instance is { } ui && ui.Loaded.TryGetValue(Consts.UI.MainHUD, out var w) && w is MainHUD hud) hud.ShowCancelHint(show);
    }

    /// <summary>Power after holding the charge key for <paramref name="seconds"/>: a pull that grows steadily to full in <see cref="CHARGE_SECONDS"/>.</summary>
    public static float PowerOfCharge(float seconds, float screenHeight) =>
        PowerOf(screenHeight * FULL_POWER_PULL * (MathF.Max(0f, seconds) / CHARGE_SECONDS), screenHeight);

    /// <summary>Power of a pull: 30 % of the screen height downwards is full power, pulling up gives 0.</summary>
    public static float PowerOf(float deltaY, float screenHeight) => Math.Clamp(deltaY / (screenHeight * FULL_POWER_PULL), 0f, 1f);

    /// <summary>Sideways share of a pull: half the screen width is full deflection (clamped by the arrow).</summary>
    public static float AimOf(float deltaX, float screenWidth) => deltaX / (screenWidth * FULL_AIM_PULL);

    /// <summary>A pull of 55 % or more of full power launches at full power.</summary>
    public static float LaunchPowerOf(float power) => power >= ROUND_UP_POWER ? 1f : power;

    EventResult? OnGetCoin(object? payload)
    {
        if (m_vehicleCtrl is null) return null;
        var fx = Singleton<PoolManager>.Instance.GetObject(Consts.Resource.EAT_COIN_EFFECT);
        if (fx is null) return null;
        fx.Transform.SetParent(m_vehicleCtrl.Transform, false);
        fx.Transform.Position = m_vehicleCtrl.Transform.Position;
        return null;
    }
}
