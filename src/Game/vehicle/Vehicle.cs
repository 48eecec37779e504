/*
 * Gathers the body, wheels and wheel meshes at creation, adds the _Scale amounts to the base
 * attributes on the first enable, and then works through Drive once per physics step. Drive stores
 * the input and measures the speeds first, because its helpers read those fields instead of taking
 * them as arguments. It then steers, applies torque, boost and hand brake, caps the speed, and
 * adjusts the torque for the next step. Torque, last heading and jump flags carry over between
 * steps in m_phyState. Separate operations stop and release the wheels, throw the car in an
 * explosion and change its flag.
 */
using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;
using Zelk.Timer;
using Zelk.Utils;

/// <summary>The vehicle body: turns the controller's input into wheel torques, steering, forces and drag, once per physics step.</summary>
public class Vehicle : Behaviour
{
    /// <summary>Name prefix of the four wheel physics children; the position suffixes follow it.</summary>
    public const string WHEEL_COLLIDER_PREFIX = "WheelCol";
    /// <summary>
    /// The order matters: the lists are filled in it, the first half of the wheels steers and the
    /// second half takes the hand brake. The mesh names below follow the same order, because meshes
    /// and wheels are paired by index.
    /// </summary>
    static readonly string[] s_wheelColliderNames =
        { WHEEL_COLLIDER_PREFIX + "_FR", WHEEL_COLLIDER_PREFIX + "_FL", WHEEL_COLLIDER_PREFIX + "_RR", WHEEL_COLLIDER_PREFIX + "_RL" };
    static readonly string[] s_wheelMeshNames = { "Wheel_FR", "Wheel_FL", "Wheel_RR", "Wheel_RL" };

    [Serialized] protected VehiclePhyAttr m_physicAttr = new();
    [Serialized] protected bool m_isUpdateWheelPos = true;
    protected VehiclePhyState m_phyState = new();
    protected VehicleInput m_input = new();
    protected readonly List<WheelCollider> m_wheelPhysics = new(4);
    protected readonly List<SceneObject> m_wheelMeshes = new(4);
    protected SceneObject? m_root;
    protected Transform? m_transform;
    protected RigidBody? m_rootRig;
    protected float m_steerAngle;
    protected bool m_isWall;
    protected bool m_isCollisionGround;
    protected float m_velocityMagnitude;
    protected float m_angularVelocityMagnitude;
    protected bool m_lastHandBrake;
    protected int m_frontWheelCount;
    protected bool m_isCasSpeed = true;
    /// <summary>
    /// Starts at -1, so a first call with any other ID, 0 included, builds a flag.
    /// </summary>
    protected int m_curCountryID = -1;
    protected SceneObject? m_curFlag;
    protected Transform? m_topperRoot;

    bool m_started;
    WheelHit m_hit;
    Action<object?>? m_revertRotate;

    public VehiclePhyAttr PhysicAttr => m_physicAttr;
    public VehiclePhyState PhyState { get => m_phyState; set => m_phyState = value; }
    public VehicleInput Input => m_input;
    public SceneObject? Root => m_root;
    public Transform? RootTrans => m_transform;
    public RigidBody? RootRig => m_rootRig;
    public float TopSpeed => m_physicAttr.Topspeed;
    public float CurrentSpeed => m_velocityMagnitude;
    public float LowSpeedAngle => m_physicAttr.LowSpeedAngle;
    public float HighSpeedAngle => m_physicAttr.HighSpeedAngle;
    public bool IsWall => m_isWall;
    public float CurrentSteerAngle => m_steerAngle;
    public bool IsCasSpeed { get => m_isCasSpeed; set => m_isCasSpeed = value; }
    public SceneObject? CurFlag => m_curFlag;

    /// <summary>The wheels in front-right, front-left, rear-right, rear-left order, of those present.</summary>
    public IReadOnlyList<WheelCollider> Wheels => m_wheelPhysics;
    internal IReadOnlyList<SceneObject> WheelMeshes => m_wheelMeshes;
    internal int FrontWheelCount => m_frontWheelCount;

    /// <summary>Headless tools switch the wheel meshes off: nothing draws them there.</summary>
    public bool UpdateWheelPoses { get => m_isUpdateWheelPos; set => m_isUpdateWheelPos = value; }

    public bool IsGround
    {
        get
        {
            // One wheel touching is enough; with no wheels the result is false.
            for (int i = 0; i < m_wheelPhysics.Count; i++)
                if (m_wheelPhysics[i].IsGrounded) return true;
            return false;
        }
    }

    public bool IsFullGround
    {
        get
        {
            // One wheel in the air is enough to fail; with no wheels the result is true, unlike
            // IsGround.
            for (int i = 0; i < m_wheelPhysics.Count; i++)
                if (!m_wheelPhysics[i].IsGrounded) return false;
            return true;
        }
    }

    protected override void OnCreate()
    {
        m_root = SceneObject;
        m_transform = Transform;
        m_rootRig = GetComponent<RigidBody>();
        m_wheelPhysics.Clear();
        m_wheelMeshes.Clear();
        foreach (var name in s_wheelColliderNames)
        {
            var wheel = SceneObjectUtils.GetChildComponent<WheelCollider>(m_root, name);
            // A missing wheel is skipped, not held as an empty slot, so the wheels after it move
            // up one index.
            if (wheel is not null) m_wheelPhysics.Add(wheel);
        }
        foreach (var name in s_wheelMeshNames)
        {
            var mesh = SceneObjectUtils.FindChild(m_root, name);
            if (mesh is not null) m_wheelMeshes.Add(mesh);
        }
        if (m_rootRig is not null)
        {
            m_rootRig.CenterOfMass = m_physicAttr.CentreOfMassOffset;
            m_rootRig.MaxAngularVelocity = m_physicAttr.MaxAngularVelocity;
        }
        // Rounded up, so an odd wheel counts as a front one: 4 wheels give 2, 3 give 2, 1 gives 1.
        m_frontWheelCount = (int)MathF.Ceiling(m_wheelPhysics.Count * 0.5f);
    }

    protected override void OnEnable()
    {
        // The additions below change the attributes in place, so a second enable without this
        // guard would add the _Scale amounts again.
        if (m_started) return;
        m_started = true;
        var a = m_physicAttr;
        a.Topspeed += a.Topspeed_Scale;
        a.BoostTopspeed += a.BoostTopspeed_Scale;
        a.FullTorqueOverAllWheels += a.FullTorqueOverAllWheels_Scale;
        a.LowSpeedAngle += a.LowSpeedAngle_Scale;
        a.HighSpeedAngle += a.HighSpeedAngle_Scale;
        a.JumpForce += a.JumpForce_Scale;
        a.SecondJumpForce += a.SecondJumpForce_Scale;
        a.BoostForceGround += a.BoostForceGround_Scale;
        a.BoostForceAir += a.BoostForceAir_Scale;
        float full = a.FullTorqueOverAllWheels;
        // Starting torque is full torque less the traction share: 1000 with a TractionControl of
        // 0.3 starts at 700, and AdjustTorque moves it from there. It must follow the additions
        // above to use the raised full torque.
        m_phyState.CurrentTorque = full - full * a.TractionControl;
    }

    /// <summary>The drive pass; the controller calls it once per physics step.</summary>
    public void Drive(VehicleInput input)
    {
        m_input = input;
        var rig = m_rootRig;
        if (rig is not null)
        {
            m_velocityMagnitude = rig.Velocity.Length();
            m_angularVelocityMagnitude = rig.AngularVelocity.Length();
        }

        bool grounded = IsGround;
        if (grounded) m_isCollisionGround = false;
        // Landing is the step where a wheel touches after a step with none touching. It ends the
        // jump and allows a new bicycle jump, so the old IsOnGround must be read before it is
        // overwritten below.
        if (!m_phyState.IsOnGround && grounded && m_phyState.IsJumping)
        {
            m_phyState.IsJumping = false;
            m_phyState.IsBicycle = false;
        }
        m_phyState.IsOnGround = grounded;

        float steer = Math.Clamp(input.Steering.X, -1f, 1f);
        float fwd = Math.Clamp(input.Forward, -1f, 1f);
        float back = Math.Clamp(input.Backward, -1f, 1f);

        float accel;
        // Boost beats the hand brake and gives full throttle; the hand brake alone gives none.
        // Otherwise a non-zero Forward wins over Backward, which keeps its own sign, so only a
        // negative value drives in reverse.
        if (input.IsHandBrake || input.IsBoost) accel = input.IsBoost ? 1f : 0f;
        else accel = fwd != 0f ? fwd : back;

        // Steering moves from the low-speed angle to the high-speed angle as speed nears Topspeed:
        // with 30 and 10 degrees, half of Topspeed allows 20. A Topspeed of zero or less skips the
        // division and takes the high-speed angle.
        float t = m_physicAttr.Topspeed > 0f ? Math.Clamp(m_velocityMagnitude / m_physicAttr.Topspeed, 0f, 1f) : 1f;
        m_steerAngle = steer * Lerp(m_physicAttr.LowSpeedAngle, m_physicAttr.HighSpeedAngle, t);
        for (int i = 0; i < m_frontWheelCount && i < m_wheelPhysics.Count; i++)
            m_wheelPhysics[i].SteerAngle = m_steerAngle;

        SteerHelper();
        ApplyDrive(accel);
        Boost();
        // Acts only when the hand brake changes, so the random spin in HandBreak comes once per
        // pull and not in each step.
        if (input.IsHandBrake != m_lastHandBrake)
        {
            HandBreak(input.IsHandBrake);
            m_lastHandBrake = input.IsHandBrake;
        }
        CapSpeed();
        AddDownForce();
        TractionControl();
        CheckIsStuck();

        if (rig is not null)
        {
            var a = m_physicAttr;
            // The first match wins: airborne, then no throttle, then slow, then normal driving.
            // The slow flag therefore changes drag only on the ground with throttle applied.
            if (!grounded) { rig.Drag = a.AirDrag; rig.AngularDrag = a.AirAngularDrag; }
            else if (accel == 0f) { rig.Drag = a.NoMoveDrag; rig.AngularDrag = a.NormalAngualrDrag; }
            else if (input.IsSlow) { rig.Drag = a.NoMoveDrag * 4f; rig.AngularDrag = a.NormalAngualrDrag * 5f; }
            else { rig.Drag = a.NormalDrag; rig.AngularDrag = a.NormalAngualrDrag; }
        }

        UpdateWheelPos();
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>World heading in [0, 360): the yaw of the engine's Euler angles, without the pitch and roll.</summary>
    static float Heading(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // Facing +X gives atan2(1, 0), a heading of 90. When the nose points almost straight up or
        // down, its X and Z are too small to give a direction, so the heading comes from the right
        // axis instead.
        if (MathF.Abs(f.Y) < 0.99999f) return Euler.Wrap(MathF.Atan2(f.X, f.Z) * (180f / MathF.PI));
        var r = Vector3.Transform(Vector3.UnitX, q);
        return Euler.Wrap(MathF.Atan2(-r.Z, r.X) * (180f / MathF.PI));
    }

    void SteerHelper()
    {
        for (int i = 0; i < m_wheelPhysics.Count; i++)
        {
            m_wheelPhysics[i].GetGroundHit(out m_hit);
            // A zero normal means no contact. One such wheel ends the whole helper, wall handling
            // included, and leaves OldRotation at the last heading taken with all wheels down.
            if (m_hit.Normal == Vector3.Zero) return;
        }
        var rig = m_rootRig;
        if (rig is null || m_transform is null) return;
        float yaw = Heading(m_transform.Rotation);
        // Turns the velocity along with the body: a 4 degree yaw with SteerHelper at 0.5 turns it
        // by 2. A difference of 10 or more, as after a long turn in the air or on the wrap from
        // 359 to 1, turns nothing and is only stored.
        if (MathF.Abs(m_phyState.OldRotation - yaw) < 10f)
        {
            float turn = (yaw - m_phyState.OldRotation) * m_physicAttr.SteerHelper * (MathF.PI / 180f);
            rig.Velocity = Vector3.Transform(rig.Velocity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        }
        m_phyState.OldRotation = yaw;

        if (m_isWall)
        {
            var v = rig.Velocity;
            var fwd = m_transform.Forward;
            float d = v.LengthSquared() > 0f ? Vector3.Dot(Vector3.Normalize(v), fwd) : 0f;
            // On a wall all motion is put on the car's own forward axis, forwards or backwards by
            // the sign of the dot product, at the speed measured when Drive began.
            rig.Velocity = (d > 0f ? fwd : -fwd) * m_velocityMagnitude;
            if (m_velocityMagnitude > m_physicAttr.Topspeed)
                rig.Velocity = Vector3.Normalize(rig.Velocity) * m_physicAttr.Topspeed;
        }
    }

    void ApplyDrive(float accel)
    {
        int n = m_wheelPhysics.Count;
        if (n == 0) return;
        // Shared equally by all wheels, with Power as an extra on top: torque 800 on 4 wheels,
        // full throttle and Power 0.5 give 200 * 1.5 = 300 each.
        float torque = m_phyState.CurrentTorque / n * accel * (m_input.Power + 1f);
        for (int i = 0; i < n; i++) m_wheelPhysics[i].MotorTorque = torque;
    }

    void Boost()
    {
        if (!m_input.IsBoost) return;
        m_phyState.IsBicycle = false;
        if (m_rootRig is null || m_transform is null) return;
        // The ground force needs all wheels down; with one wheel lifted the air force applies.
        float force = IsFullGround ? m_physicAttr.BoostForceGround : m_physicAttr.BoostForceAir;
        m_rootRig.AddForce(m_transform.Forward * force, ForceMode.Acceleration);
    }

    /// <summary>Locks the rear wheels and takes away their side grip, with a spin left or right at random.</summary>
    public void HandBreak(bool isHandBreak) // name kept: the body's public operation that the controllers call
    {
        // The same split as m_frontWheelCount: with 4 wheels, indexes 2 and 3 are braked.
        int r = (int)MathF.Ceiling(m_wheelPhysics.Count * 0.5f);
        for (int i = r; i < m_wheelPhysics.Count; i++)
        {
            var wheel = m_wheelPhysics[i];
            var curve = wheel.SidewaysFriction;
            // Releasing sets the stiffness to 1, whatever it was before the pull.
            curve.Stiffness = isHandBreak ? 0.01f : 1f;
            wheel.SidewaysFriction = curve;
            wheel.BrakeTorque = isHandBreak ? m_physicAttr.BrakeTorque : 0f;
        }
        if (!isHandBreak || m_rootRig is null) return;
        float sign = GameRandom.Range(0, 2) == 0 ? 1f : -1f;
        m_rootRig.AddRelativeTorque(Vector3.UnitY * (sign * m_physicAttr.BrakeTorqueForce), ForceMode.VelocityChange);
    }

    void CapSpeed()
    {
        if (!m_isCasSpeed || m_rootRig is null) return;
        // Boosting only swaps the limit. The test uses the speed measured when Drive began, while
        // the direction kept is that of the current velocity.
        float cap = m_input.IsBoost ? m_physicAttr.BoostTopspeed : m_physicAttr.Topspeed;
        if (m_velocityMagnitude > cap)
            m_rootRig.Velocity = Vector3.Normalize(m_rootRig.Velocity) * cap;
    }

    void AddDownForce()
    {
        if (m_rootRig is null || m_transform is null) return;
        // Pushes towards the car's own underside, not world down, and grows with speed: nothing at
        // rest, twice as much at double speed.
        m_rootRig.AddForce(-m_transform.Up * (m_physicAttr.Downforce * m_velocityMagnitude), ForceMode.Force);
    }

    void TractionControl()
    {
        for (int i = 0; i < m_wheelPhysics.Count; i++)
        {
            m_wheelPhysics[i].GetGroundHit(out m_hit);
            // Runs once per wheel on the shared torque, so with 4 wheels and a TractionControl of
            // 0.5 one step can move it by 4 * 5 = 20.
            AdjustTorque(m_hit.ForwardSlip);
        }
    }

    void AdjustTorque(float forwardSlip)
    {
        var a = m_physicAttr;
        // Slip at or over the limit lowers the torque. Once it has dipped below zero, the other
        // branch raises it again even while the wheels slip, so it cannot keep falling.
        if (forwardSlip >= a.SlipLimit && m_phyState.CurrentTorque >= 0f)
        {
            m_phyState.CurrentTorque -= 10f * a.TractionControl;
        }
        else
        {
            m_phyState.CurrentTorque += 10f * a.TractionControl;
            if (m_phyState.CurrentTorque > a.FullTorqueOverAllWheels) m_phyState.CurrentTorque = a.FullTorqueOverAllWheels;
        }
    }

    void CheckIsStuck()
    {
        if (!m_isCollisionGround || m_velocityMagnitude >= 0.5f || m_angularVelocityMagnitude >= 0.5f || m_rootRig is null) return;
        // Cleared at once, so one ground contact gives one attempt at righting the car.
        m_isCollisionGround = false;
        m_rootRig.Velocity = Vector3.Zero;
        m_rootRig.AddForce(Vector3.UnitY * m_physicAttr.RevertUpForce, ForceMode.VelocityChange);
        m_revertRotate ??= RevertRotate;
        // The car is lifted first and rolled by the timer a moment later, when it has left the
        // ground.
        Singleton<TimerManager>.Instance.Add(new BaseTimer(0.1f, m_revertRotate, null));
    }

    void RevertRotate(object? _)
    {
        // The timer can fire after the vehicle or its body has been destroyed, so both are checked
        // again.
        if (!IsAlive || m_rootRig is null || !m_rootRig.IsAlive) return;
        m_rootRig.AddRelativeTorque(Vector3.UnitZ * m_physicAttr.RevertRotateForce, ForceMode.VelocityChange);
    }

    void UpdateWheelPos()
    {
        if (!m_isUpdateWheelPos || m_transform is null) return;
        // Meshes that hang straight under an unscaled body get local poses: no matrix inverse per wheel.
        var rootPos = m_transform.Position;
        var invRot = Quaternion.Inverse(m_transform.Rotation);
        // An exact comparison: even a slightly scaled body takes the world-pose path below.
        bool unscaled = m_transform.LossyScale == Vector3.One;
        for (int i = 0; i < m_wheelMeshes.Count && i < m_wheelPhysics.Count; i++)
        {
            m_wheelPhysics[i].GetWorldPose(out var pos, out var rot);
            var mesh = m_wheelMeshes[i].Transform;
            if (unscaled && mesh.Parent == m_transform)
                mesh.SetLocalPositionAndRotation(Vector3.Transform(pos - rootPos, invRot), invRot * rot);
            else
                mesh.SetPositionAndRotation(pos, rot);
        }
    }

    // ---- operations nothing in the game calls --------------------------------------------------

    internal void Jump()
    {
        // A second jump in the air becomes a bicycle jump; IsJumping stays set until Drive sees
        // the landing.
        if (m_phyState.IsJumping) { BicycleJump(); return; }
        if (!m_input.IsJump || m_rootRig is null || m_transform is null) return;
        m_phyState.LastJumpTime = Time.TimeSinceStart;
        m_phyState.IsJumping = true;
        m_rootRig.AddForce(m_transform.Up * m_physicAttr.JumpForce, ForceMode.VelocityChange);
        m_rootRig.AngularVelocity = Vector3.Zero;
    }

    internal void BicycleJump()
    {
        // One per jump: IsBicycle blocks another until landing or boosting clears it.
        if (!m_input.IsJump || m_phyState.IsBicycle || m_rootRig is null) return;
        m_phyState.IsBicycle = true;
        m_rootRig.AngularVelocity = Vector3.Zero;
        Vector3 axis;
        float strength;
        // Sideways steering wins over forward and back. With no steering at all, Y is 0 and the
        // car flips about its positive X axis.
        if (m_input.Steering.X != 0f)
        {
            axis = new Vector3(0, 0, -1) * (m_input.Steering.X > 0f ? 1f : -1f);
            strength = m_physicAttr.DoubleJumpSide;
        }
        else
        {
            axis = Vector3.UnitX * (m_input.Steering.Y >= 0f ? 1f : -1f);
            strength = m_physicAttr.DoubleJumpMain;
        }
        m_rootRig.AddRelativeTorque(axis * strength, ForceMode.VelocityChange);
        var v = m_rootRig.Velocity;
        // Pushes by half the horizontal velocity and leaves the vertical part out: (4, 3, 2) gives
        // (2, 0, 1).
        m_rootRig.AddForce(new Vector3(v.X, 0, v.Z) * 0.5f, ForceMode.VelocityChange);
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_BICYCLE_JUMP, null);
    }

    internal void AirMove(bool isOnGround)
    {
        if (isOnGround || m_phyState.IsBicycle || m_rootRig is null || m_transform is null) return;
        var s = m_input.Steering;
        // Steering within 0.1 of the centre is ignored on both axes, so small stick drift does not
        // turn the car in the air.
        if (MathF.Abs(s.X) > 0.1f)
            m_rootRig.AddRelativeTorque(Vector3.UnitY * ((s.X > 0f ? 1f : -1f) * m_physicAttr.AirMoveY_force), ForceMode.VelocityChange);
        if (MathF.Abs(s.Y) > 0.1f)
            m_rootRig.AddTorque(m_transform.Right * ((s.Y > 0f ? 1f : -1f) * m_physicAttr.AirMoveX_force), ForceMode.VelocityChange);
    }

    internal void SlowDown()
    {
        if (!m_input.IsSlow || m_rootRig is null || m_transform is null) return;
        m_rootRig.AddForce(-m_transform.Forward * m_physicAttr.SlowdownForceGround, ForceMode.Acceleration);
    }

    public bool UseWallGravity()
    {
        // Set before the search and cleared only when no wheel touches a collider tagged "Wall".
        // SteerHelper reads the flag, so it stays as the last call left it.
        m_isWall = true;
        for (int i = 0; i < m_wheelPhysics.Count; i++)
        {
            if (m_wheelPhysics[i].GetGroundHit(out m_hit) && m_hit.Collider is not null && m_hit.Collider.CompareTag("Wall"))
                return true;
        }
        m_isWall = false;
        return false;
    }

    internal void WallGravity()
    {
        bool onWall = UseWallGravity();
        if (m_rootRig is null || m_transform is null) return;
        // Gravity is off on a wall, replaced by a pull towards the car's underside, and comes back
        // on the first call that finds no wall.
        m_rootRig.UseGravity = !onWall;
        if (onWall) m_rootRig.AddForce(-m_transform.Up * 3f, ForceMode.Acceleration);
    }

    internal void SetUseGravity(bool usGravity)
    {
        if (m_rootRig is not null) m_rootRig.UseGravity = usGravity;
    }

    internal void CheckIsOutSide()
    {
        if (m_transform is null || m_rootRig is null) return;
        var p = m_transform.Position;
        // The car may be up to 30 units from the origin on each axis, limit included; beyond that
        // it is halted and put back at the origin.
        if (MathF.Abs(p.X) <= 30f && MathF.Abs(p.Y) <= 30f && MathF.Abs(p.Z) <= 30f) return;
        m_rootRig.Velocity = Vector3.Zero;
        m_rootRig.AngularVelocity = Vector3.Zero;
        m_transform.Position = Vector3.Zero;
    }

    public void Explosion(Vector3 explosionPosition)
    {
        if (m_rootRig is null || m_transform is null) return;
        m_rootRig.Velocity = Vector3.Zero;
        // The explosion's height cancels out, so the centre is placed at Y = -5, below the car:
        // (2, 7, 20) becomes (2, -5, 20). The blast then lifts as well as pushes.
        var c = explosionPosition - Vector3.UnitY * (explosionPosition.Y + 5f);
        float z = m_transform.Position.Z;
        // Moves a car beyond 26 back by one and a half times the excess, so it ends inside: 28
        // becomes 28 - 3 = 25.
        if (z > 26f) m_transform.Position += new Vector3(0, 0.1f, (26f - z) * 1.5f);
        else if (z < -26f) m_transform.Position += new Vector3(0, 0.1f, (-26f - z) * 1.5f);
        // Otherwise CapSpeed would cut the blast's speed in the next Drive. The cap stays off
        // until IsCasSpeed is set again.
        m_isCasSpeed = false;
        // Past 19 the centre moves 6 further out, so 20 becomes 26 and the push points more
        // towards the middle.
        if (c.Z > 19f) c.Z += 6f;
        else if (c.Z < -19f) c.Z -= 6f;
        // Scaled by mass, so a heavy car is thrown as hard as a light one.
        m_rootRig.AddExplosionForce(m_rootRig.Mass * 2000f, c, 1000f, 0f, ForceMode.Force);
    }

    public void StopWheels()
    {
        foreach (var wheel in m_wheelPhysics)
        {
            if (!EngineObject.Alive(wheel)) continue;
            wheel.BrakeTorque = float.MaxValue;
            var body = wheel.AttachedRigidBody;
            if (body is null) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // A kinematic body no longer answers to forces, so the car stays put until
            // ReleaseWheels clears this.
            body.IsKinematic = true;
            wheel.Transform.LocalRotation = Quaternion.Identity;
            body.Sleep();
        }
    }

    public void ReleaseWheels()
    {
        foreach (var wheel in m_wheelPhysics)
        {
            if (!EngineObject.Alive(wheel)) continue;
            wheel.Enabled = true;
            wheel.BrakeTorque = 0f;
            var body = wheel.AttachedRigidBody;
            // Gives the body back to the physics, but not the speed that StopWheels took away.
            if (body is not null) body.IsKinematic = false;
        }
    }

    public void SetCountryFlag(int countryID)
    {
        if (countryID == m_curCountryID) return;
        if (EngineObject.Alive(m_curFlag)) EngineObject.Destroy(m_curFlag);
        if (m_topperRoot is null)
        {
            var mount = SceneObjectUtils.FindChild(SceneObject, "TopperRoot");
            if (mount is null)
            {
                Log.Error("Can't find TopperRoot on " + SceneObject.Name);
                return;
            }
            m_topperRoot = mount.Transform;
        }
        // Stored only once the mount is found, so a failed search is tried again on the next call.
        // A missing template is not retried for the same ID.
        m_curCountryID = countryID;
        var template = Resources.Load("Flags/Flag");
        if (template is null)
        {
            Log.Error("[Vehicle] - flag template \"Flags/Flag\" is missing; no flag shown.");
            m_curFlag = null;
            return;
        }
        m_curFlag = EngineObject.Instantiate(template, m_topperRoot);
        // Resets the local pose so that the flag sits exactly on the mount, whatever pose the
        // template carries.
        m_curFlag.Transform.LocalPosition = Vector3.Zero;
        m_curFlag.Transform.LocalRotation = Quaternion.Identity;
        m_curFlag.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The shooting _Scale values are not added to a base in OnEnable; callers get them as they
    /// stand.
    /// </summary>
    public float GetShootForce() => m_physicAttr.ShootForce_Scale;
    public float GetShootMinTime() => m_physicAttr.ShootMinTime_Scale;
}
