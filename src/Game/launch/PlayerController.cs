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
    protected VehiclePlayerCtrl? m_vehicleCtrl;
    protected Vector3 m_initMousePos;
    protected EventListener? m_eventListener;
    protected float m_power;

    bool m_firstEnabled, m_pressOnButton;
    // Keyboard and gamepad aiming: the aim share (−1..1) the keys have turned to, and the charge held so far.
    bool m_keyAiming, m_charging;
    float m_keyAim, m_chargeTime;

    public VehiclePlayerCtrl? VehicleCtrl => m_vehicleCtrl;
    public float Power => m_power;

    public void Init(VehiclePlayerCtrl vehiclePlayerCtrl) => m_vehicleCtrl = vehiclePlayerCtrl;

    public void Reset() => m_vehicleCtrl?.Reset();

    /// <summary>Drops an aim under way, arrow and preview with it: the level is being rebuilt or left.</summary>
    public void CancelForRebuild()
    {
        m_keyAiming = m_charging = false;
        m_power = 0f;
        if (m_pushUI is not null) m_pushUI.SceneObject.SetActive(false);
        if (m_predictUI is not null) m_predictUI.SceneObject.SetActive(false);
    }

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
            // A press on a button (the HUD's restart) is the button's, up to its release.
            m_pressOnButton = PointerOnButton.At(p);
        }
        if (m_pressOnButton)
        {
            if (!Input.PointerHeld) m_pressOnButton = false;
            return;
        }

        var mgr = ILaunchSession.Current;
        if (mgr is null || mgr.State != GameState.Play || m_vehicleCtrl is null)
        {
            // A charge begun before the session left Play must not launch when it comes back.
            m_keyAiming = m_charging = false;
            return;
        }

        if (Input.PointerHeld)
        {
            m_keyAiming = m_charging = false;
            BeginAiming();
            var pos = Input.PointerPosition;
            var d = new Vector2(pos.X - m_initMousePos.X, pos.Y - m_initMousePos.Y);
            m_power = PowerOf(d.Y, Screen.Height);
            Aim(AimOf(d.X, Screen.Width));
        }
        else if (Input.PointerReleased) Launch();
        else UpdateKeysAndPad();
    }

    /// <summary>Aiming without a mouse: keys or the stick turn the aim, holding Space or the pad's A charges, letting go launches.</summary>
    void UpdateKeysAndPad()
    {
        float dt = Time.DeltaTime;
        float steer = 0f;
        // Left turns the car left, which is the aim a pull to the right gives.
        if (Input.KeyHeld(Key.Left) || Input.KeyHeld(Key.A)) steer += 1f;
        if (Input.KeyHeld(Key.Right) || Input.KeyHeld(Key.D)) steer -= 1f;
        float stick = Input.GamepadStick.X;
        if (MathF.Abs(stick) > STICK_DEAD_ZONE) steer -= (stick - MathF.Sign(stick) * STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE);
        bool chargePressed = Input.KeyPressed(Key.Space) || Input.GamepadSouthPressed;
        bool chargeHeld = Input.KeyHeld(Key.Space) || Input.GamepadSouthHeld;

        if (!m_keyAiming)
        {
            // Only a fresh press starts a charge: the Space that closed the start prompt may still be down.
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
                Launch();
                return;
            }
            m_chargeTime += dt;
            m_power = PowerOfCharge(m_chargeTime, Screen.Height);
        }
        Aim(m_keyAim);
    }

    void BeginAiming()
    {
        var vehiclePos = m_vehicleCtrl!.Transform.Position;
        if (m_pushUI is not null && !m_pushUI.SceneObject.ActiveSelf)
        {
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

    void Launch()
    {
        m_keyAiming = m_charging = false;
        float power = LaunchPowerOf(m_power);
        m_power = power;
        m_vehicleCtrl!.StartMove(power);
        if (m_pushUI is not null) m_pushUI.SceneObject.SetActive(false);
        if (m_predictUI is not null) m_predictUI.SceneObject.SetActive(false);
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
