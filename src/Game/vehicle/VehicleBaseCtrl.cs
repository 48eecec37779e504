using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;
using Zelk.Pool;

/// <summary>Owns the vehicle's input, feeds it to the body every physics step, launches moves and detects their end.</summary>
public class VehicleBaseCtrl : Behaviour, IVehicleCtrl
{
    const float STOP_GRACE_TIME = 0.5f;
    const float STOP_REST_TIME = 1f;
    const float REST_SPEED_SQR = 0.1f;
    const float AIR_BOOST_TIME = 1f;
    // A car splashes at most once in this time: a car rocking on a puddle's edge enters it again and again, and each
    // splash holds two pooled effects for over a second, so without a gap the pool grows with every rarer burst.
    const float SPLASH_GAP = 1f;

    [Serialized] protected float m_moveMaxTime = 2f;
    [Serialized] protected ParticleEmissionHelper? m_boostEffect;
    [Serialized] protected Transform? m_vehicleModel;
    protected Vehicle? m_vehicle;
    protected VehicleInput m_vehicleInput = new();
    protected bool m_lastJumpState;
    protected EventListener? m_eventListener = new();
    protected float m_moveTime = -1f;
    float m_lastSplashTime = float.NegativeInfinity;
    protected float m_currentMoveTime;
    protected bool m_checkIsStopMoving;
    protected float m_startCheckIsStopTime;
    protected float m_checkStopTime;
    protected bool m_isStop = true;

    bool m_firstEnabled;
    // A move is counted in physics steps, never in frame time: the drive, the airborne boost and the stop check
    // then run the same steps whatever the frame rate, so the window plays the move the headless solver proved.
    int m_driveStepsLeft;
    int m_airBoostStepsLeft;
    int m_moveSteps;
    int m_restSteps;

    public float MoveMaxTime => m_moveMaxTime;
    public Vehicle? VehicleObj => m_vehicle;
    public float MaxSpeed => m_vehicle?.TopSpeed ?? 0f;

    // ---- IVehicleCtrl ------------------------------------------------------------------------

    public virtual void SetSteering(Vector2 steer) => m_vehicleInput.Steering = steer;
    /// <summary>
    /// Backward is stored as -1 rather than 1, and each direction clears the other so the two are
    /// not commanded together.
    /// </summary>
    public virtual void SetForwardOn() { m_vehicleInput.Forward = 1f; m_vehicleInput.Backward = 0f; }
    public virtual void SetForwardOff() => m_vehicleInput.Forward = 0f;
    public virtual void SetBackwardOn() { m_vehicleInput.Backward = -1f; m_vehicleInput.Forward = 0f; }
    public virtual void SetBackwardOff() => m_vehicleInput.Backward = 0f;

    public virtual void SetJumpOn()
    {
        // The latch outlives IsJump, which is cleared after one physics step, so holding the
        // button gives one jump until SetJumpOff.
        if (m_lastJumpState) return;
        m_vehicleInput.IsJump = true;
        m_lastJumpState = true;
    }

    public virtual void SetJumpOff() { m_vehicleInput.IsJump = false; m_lastJumpState = false; }
    public virtual void SetBoostOn() => m_vehicleInput.IsBoost = true;
    public virtual void SetBoostOff() => m_vehicleInput.IsBoost = false;
    public virtual void SetShootOn() { }
    public virtual void SetShootOff() { }

    // ---- hooks -------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        m_eventListener ??= new EventListener();
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_ENTER_PUDDLE, OnEnterPuddle, false, 0);
        m_eventListener.ListenForEvent((int)EGameEventTypes.ON_LEAVE_PUDDLE, OnLeavePuddle, false, 0);
        m_vehicle = GetComponent<Vehicle>();
        if (m_vehicle is null)
        {
            // Without a Vehicle, Setup is skipped, and the physics step, the update and StartMove
            // return early on the null field.
            Log.Error("can't get the vehicle obj");
            return;
        }
        Setup();
    }

    protected override void OnEnable()
    {
        if (m_firstEnabled) return;
        m_firstEnabled = true;
        if (m_boostEffect.Exists()) m_boostEffect!.Close();
    }

    protected virtual void Setup() { }

    protected override void OnDestroy()
    {
        m_eventListener?.Destroy();
        m_eventListener = null;
    }

    protected override void OnPhysicsStep()
    {
        if (m_vehicle is null) return;
        // The stop check reads the body as the last world step left it; a stop resets the input before it drives.
        if (m_checkIsStopMoving) CheckIsStop();
        if (m_driveStepsLeft > 0) SetForwardOn();
        m_vehicle.Drive(m_vehicleInput);
        m_vehicleInput.IsJump = false;
        EndStepOfMove(Time.FixedDeltaTime);
        AfterSimulate();
    }

    /// <summary>Counts this step against the forward drive and the airborne boost, switching each off on its last step.</summary>
    void EndStepOfMove(float dt)
    {
        if (m_driveStepsLeft > 0)
        {
            m_currentMoveTime += dt;
            if (--m_driveStepsLeft == 0) EndDrive();
        }
        else if (m_moveTime != -1f) EndDrive();
        if (m_airBoostStepsLeft > 0 && --m_airBoostStepsLeft == 0) m_vehicleInput.IsBoost = false;
        if (m_checkIsStopMoving) m_moveSteps++;
    }

    void EndDrive()
    {
        m_moveTime = -1f;
        m_vehicleInput.Forward = 0f;
    }

    protected virtual void AfterSimulate() { }

    /// <summary>From the grace on, sums the steps the body spends nearly at rest; more than the rest time ends the move.
    /// The sum is never cleared by a burst of speed, only by <see cref="Reset"/>.</summary>
    void CheckIsStop()
    {
        float dt = Time.FixedDeltaTime;
        m_startCheckIsStopTime = m_moveSteps * dt;
        if (m_moveSteps < StepsOf(STOP_GRACE_TIME)) return;
        var rig = m_vehicle?.RootRig;
        if (rig is not null && rig.Velocity.LengthSquared() > REST_SPEED_SQR) return;
        m_restSteps++;
        m_checkStopTime = m_restSteps * dt;
        if (m_restSteps > StepsOf(STOP_REST_TIME)) SetIsStop();
    }

    /// <summary>The whole number of physics steps nearest to <paramref name="seconds"/>.</summary>
    public static int StepsOf(float seconds) => seconds <= 0f ? 0 : (int)MathF.Round(seconds / Time.FixedDeltaTime, MidpointRounding.AwayFromZero);

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other is null) return;
        if (other.CompareTag(Consts.Tag.Beer) && collision.RigidBody is { } body)
            body.AddExplosionForce(10f, Transform.Position, 5f, 0f, ForceMode.Force);
        if (!other.CompareTag(Consts.Tag.Ground)) Haptics.LightImpact();
    }

    // ---- moves -------------------------------------------------------------------------------

    /// <summary>Launches a move: forward drive for the whole number of physics steps nearest to
    /// <see cref="MoveMaxTime"/> × power seconds, then roll out.</summary>
    public virtual void StartMove(float power)
    {
        if (m_vehicle is null) return;
        m_vehicleInput.Power = power;
        m_moveTime = m_moveMaxTime * power;
        m_driveStepsLeft = StepsOf(m_moveTime);
        if (m_vehicle.IsFullGround)
        {
            if (m_vehicle.RootRig is { } rig) rig.AddForce(Transform.Forward * 10f, ForceMode.Acceleration);
        }
        else
        {
            m_vehicleInput.IsBoost = true;
            m_airBoostStepsLeft = StepsOf(AIR_BOOST_TIME);
        }
        m_checkIsStopMoving = true;
    }

    /// <summary>Physics steps of forward drive still to come in this move.</summary>
    public int DriveStepsLeft => m_driveStepsLeft;

    /// <summary>
    /// The state changes before the event goes out, so a listener that asks IsMoving already gets
    /// false.
    /// </summary>
    public virtual void SetIsStop()
    {
        m_checkIsStopMoving = false;
        m_isStop = true;
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_VEHICLE_STOP, this);
    }

    public bool IsMoving() => m_checkIsStopMoving;

    /// <summary>Clears the move, zeroes the velocities, takes a fresh input and straightens and shows the model.</summary>
    public void Reset()
    {
        m_isStop = false;
        m_checkIsStopMoving = false;
        m_startCheckIsStopTime = 0f;
        m_checkStopTime = 0f;
        m_moveTime = -1f;
        m_currentMoveTime = 0f;
        m_driveStepsLeft = m_airBoostStepsLeft = m_moveSteps = m_restSteps = 0;
        m_vehicleInput = new VehicleInput();
        if (m_vehicle?.RootRig is { } rig)
        {
            rig.Velocity = Vector3.Zero;
            rig.AngularVelocity = Vector3.Zero;
        }
        if (m_vehicleModel is not null) m_vehicleModel.LocalEulerAngles = Vector3.Zero;
        VisibleModel(true);
    }

    /// <summary>Stops the wheels' spin: a car put down afresh (a respawn after a fall) must not roll off on the
    /// spin its last move left in them.</summary>
    public void StopWheels()
    {
        if (m_vehicle is null) return;
        for (int i = 0; i < m_vehicle.Wheels.Count; i++) m_vehicle.Wheels[i].StopSpin();
    }

    /// <summary>Turns the vehicle to the absolute heading −degree; pitch and roll are removed.</summary>
    public void UpdateRotate(float degree) => Transform.LocalEulerAngles = new Vector3(0f, -degree, 0f);

    public void VisibleModel(bool visible)
    {
        if (m_vehicleModel is not null) m_vehicleModel.SceneObject.SetActive(visible);
    }

    /// <summary>
    /// The flag lasts until it is cleared, but the velocity is halved at each call: two calls take
    /// a speed of 8 to 4, then 2.
    /// </summary>
    public void SetSlowdownOn()
    {
        m_vehicleInput.IsSlow = true;
        if (m_vehicle?.RootRig is { } rig) rig.Velocity *= 0.5f;
    }

    public void SetSlowdownOff() => m_vehicleInput.IsSlow = false;

    public void OnEnterSpeedUpChange(bool isSpeedUp)
    {
        if (m_isStop) return;
        if (isSpeedUp)
        {
            if (m_boostEffect.Exists()) m_boostEffect!.FadeIn();
            m_vehicleInput.IsBoost = true;
        }
        else
        {
            var fx = Singleton<PoolManager>.Instance.GetObject(Consts.Resource.SLOW_EFFECT);
            if (fx is not null)
            {
                var p = Transform.Position;
                // The effect takes the vehicle's X and Z but a fixed height of 0.5, whatever the
                // vehicle's own height.
                fx.Transform.Position = new Vector3(p.X, 0.5f, p.Z);
            }
            SetSlowdownOn();
        }
    }

    /// <summary>
    /// Unlike the enter call, this does not test m_isStop, so a vehicle that stopped inside still
    /// has its flag cleared on leaving.
    /// </summary>
    public void OnExitSpeedUpChange(bool isSpeedUp)
    {
        if (isSpeedUp)
        {
            if (m_boostEffect.Exists()) m_boostEffect!.FadeOut();
            m_vehicleInput.IsBoost = false;
        }
        else
        {
            m_vehicleInput.IsSlow = false;
        }
    }

    public void OnEnterUpPlatform() => m_vehicleInput.IsBoost = true;

    public void OnLeaveUpPlatform()
    {
        m_vehicleInput.IsBoost = false;
        // A full added turn about the model's own X axis ends where it began; only the model
        // turns, not the physics body.
        if (m_vehicleModel is not null) m_vehicleModel.TweenLocalRotate(new Vector3(360f, 0f, 0f), 0.6f, RotateMode.LocalAxisAdd);
    }

    public void AddExtraForce(Vector3 forceDir, float force)
    {
        if (m_vehicle?.RootRig is { } rig) rig.AddForce(forceDir * force, ForceMode.Acceleration);
    }

    public void SetPower(float power) => m_vehicleInput.Power = power;
    /// <summary>
    /// Keeps the caller's object rather than a copy, so later changes to it reach the next Drive;
    /// null becomes an empty input.
    /// </summary>
    public void SetInput(VehicleInput input) => m_vehicleInput = input ?? new VehicleInput();
    public VehicleInput GetInput() => m_vehicleInput;

    EventResult? OnEnterPuddle(object? payload)
    {
        // The payload is not read, so being active and in a move decides whether this vehicle
        // reacts.
        if (!SceneObject.ActiveInHierarchy || !m_checkIsStopMoving) return null;
        m_vehicleInput.IsHandBrake = true;
        Delayed.Call(0.2f, SpawnSplats);
        return null;
    }

    void SpawnSplats()
    {
        // The callback belongs to nobody; a vehicle destroyed meanwhile has no place to splash.
        if (!IsAlive || m_vehicle?.RootTrans is not { } body) return;
        if (Time.TimeSinceStart - m_lastSplashTime < SPLASH_GAP) return;
        m_lastSplashTime = Time.TimeSinceStart;
        var pos = body.Position;
        var right = body.Right;
        var pool = Singleton<PoolManager>.Instance;
        var a = pool.GetObject(Consts.Resource.SPLAT_EFFECT);
        if (a is not null) a.Transform.SetPositionAndRotation(pos + right * 0.5f, Transform.LookRotation(Vector3.Cross(right, Vector3.UnitY), Vector3.UnitY));
        var b = pool.GetObject(Consts.Resource.SPLAT_EFFECT);
        if (b is not null) b.Transform.SetPositionAndRotation(pos - right * 0.5f, Transform.LookRotation(Vector3.Cross(-right, Vector3.UnitY), Vector3.UnitY));
    }

    EventResult? OnLeavePuddle(object? payload)
    {
        // No test for a running move here, so the hand brake is released even if the move ended in
        // the puddle.
        if (SceneObject.ActiveInHierarchy) m_vehicleInput.IsHandBrake = false;
        return null;
    }
}
