using System.Numerics;

namespace Tabletop.Engine;

/// <summary>The ground contact of a wheel. All zero (normal included) when the wheel is in the air.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction on the ground, steering included.</summary>
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension load in newtons.</summary>
    public float Force;
    /// <summary>Slip ratio along the rolling direction: positive while the wheel spins faster than the ground moves (driving), negative while it lags (braking, locked).</summary>
    public float ForwardSlip;
    /// <summary>Sideways ground speed over the reference speed: positive when the contact slides to the right.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}

/// <summary>
/// A ray-cast wheel on a child of a <see cref="RigidBody"/>'s object. The suspension runs along the wheel
/// object's −up axis from its position: full extension at <see cref="SuspensionDistance"/>, load
/// F = max(0, Spring·(x − TargetPosition·SuspensionDistance) + Damper·ẋ) with x the compression.
/// Tyre model: per step the wheel spin ω (inertia ½·Mass·Radius²) and the contact are solved together
/// by a few projected Gauss-Seidel passes: the contact drives the slip velocity ωr − v towards zero and the
/// brake drives ω towards zero, each bounded (brake by BrakeTorque·dt; tyre by the friction curve's
/// limit × load × dt, see <see cref="WheelFrictionCurve"/>). The body's effective mass at the contact is
/// shared between its grounded wheels, so four wheels together never overshoot. The motor cannot spin a
/// wheel past <see cref="MaxSpin"/>; in the air WheelDampingRate slows the spin. Slips use a 1 m/s
/// reference speed, so a parked car neither creeps nor jitters. Impulses of all wheels are computed before
/// any is applied, at the contact points, once per 0.02 s step.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    const float ReferenceSpeed = 1f;
    const int Iterations = 4;

    [Serialized, Limit(0, Limits.Size, AboveMin = true)] internal float m_radius = 0.35f;
    [Serialized, Limit(0, Limits.Size)] internal float m_suspensionDistance = 0.3f;
    [Serialized, Limit(0, Limits.Stiffness)] internal float m_spring = 35000f;
    [Serialized, Limit(0, Limits.Stiffness)] internal float m_damper = 4500f;
    [Serialized, Limit(0, 1)] internal float m_targetPosition = 0.5f;
    /// <summary>Wheel mass in kg (sets the spin inertia).</summary>
    [Serialized, Limit(0, Limits.Mass, AboveMin = true)] internal float m_mass = 20f;
    /// <summary>Spin damping torque per rad/s while the wheel is in the air.</summary>
    [Serialized, Limit(0, Limits.Stiffness)] internal float m_wheelDampingRate = 0.25f;
    /// <summary>Rev limit of the spin in rad/s: torque far beyond the tyre's grip cannot wind the wheel up without bound.</summary>
    [Serialized, Limit(0, Limits.AngularSpeed, AboveMin = true)] internal float m_maxSpin = 500f;
    [Serialized] internal WheelFrictionCurve m_forwardFriction = WheelFrictionCurve.DefaultForward;
    [Serialized] internal WheelFrictionCurve m_sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    /// <summary>Layers the wheel rests on.</summary>
    [Serialized] internal int m_layerMask = ~0;

    float m_motorTorque, m_brakeTorque, m_steerAngle;
    RigidBody? m_body;
    internal bool m_registered;
    bool m_grounded;
    WheelHit m_hit;
    float m_omega, m_rollAngle, m_compression;
    Vector3 m_attach, m_up, m_impulse;
    BodyLink? m_groundLink;
    bool m_warnedNoBody;

    bool Check(float v, string what, bool nonNegative = false, bool positive = false, bool allowInfinity = false)
    {
        bool ok = allowInfinity ? !float.IsNaN(v) && v != float.NegativeInfinity : float.IsFinite(v);
        if (!ok || nonNegative && v < 0 || positive && v <= 0) { PhysicsSystem.RejectInput(SceneObject, what); return false; }
        return true;
    }

    bool Check(float v, string field, string what)
    {
        if (Limits.Required(typeof(WheelCollider), field).Accepts(v)) return true;
        PhysicsSystem.RejectInput(SceneObject, what);
        return false;
    }

    public float Radius { get => m_radius; set { if (Check(value, nameof(m_radius), "wheel radius")) m_radius = value; } }
    public float SuspensionDistance { get => m_suspensionDistance; set { if (Check(value, nameof(m_suspensionDistance), "suspension distance")) m_suspensionDistance = value; } }
    public float Spring { get => m_spring; set { if (Check(value, nameof(m_spring), "suspension spring")) m_spring = value; } }
    public float Damper { get => m_damper; set { if (Check(value, nameof(m_damper), "suspension damper")) m_damper = value; } }
    /// <summary>Rest point of the spring along the travel: 0 = fully extended, 1 = fully compressed.</summary>
    public float TargetPosition { get => m_targetPosition; set { if (Check(value, "suspension target position")) m_targetPosition = Math.Clamp(value, 0f, 1f); } }
    public float Mass { get => m_mass; set { if (Check(value, nameof(m_mass), "wheel mass")) m_mass = value; } }
    public float WheelDampingRate { get => m_wheelDampingRate; set { if (Check(value, nameof(m_wheelDampingRate), "wheel damping rate")) m_wheelDampingRate = value; } }
    public int LayerMask { get => m_layerMask; set => m_layerMask = value; }
    public float MaxSpin { get => m_maxSpin; set { if (Check(value, nameof(m_maxSpin), "wheel spin limit")) m_maxSpin = value; } }

    public WheelFrictionCurve ForwardFriction
    {
        get => m_forwardFriction;
        set { if (value.IsValid) m_forwardFriction = value; else PhysicsSystem.RejectInput(SceneObject, "forward friction curve"); }
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => m_sidewaysFriction;
        set { if (value.IsValid) m_sidewaysFriction = value; else PhysicsSystem.RejectInput(SceneObject, "sideways friction curve"); }
    }

    /// <summary>Drive torque on the axle, N·m (negative drives backwards).</summary>
    public float MotorTorque { get => m_motorTorque; set { if (Check(value, "motor torque")) m_motorTorque = value; } }
    /// <summary>Brake torque, N·m, 0 or more; any huge value locks the wheel.</summary>
    public float BrakeTorque { get => m_brakeTorque; set { if (Check(value, "brake torque", nonNegative: true, allowInfinity: true)) m_brakeTorque = value; } }
    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns towards +X.</summary>
    public float SteerAngle { get => m_steerAngle; set { if (Check(value, "steer angle")) m_steerAngle = value; } }

    public bool IsGrounded => m_grounded;
    /// <summary>Spin in rad/s, positive rolling forwards.</summary>
    public float AngularVelocity => m_omega;

    /// <summary>Stops the wheel's spin at once (a car put back at rest must not drive off on its old spin).</summary>
    public void StopSpin() => m_omega = 0f;
    public float Rpm => m_omega * (60f / (2f * MathF.PI));
    public RigidBody? AttachedRigidBody => m_body;

    /// <summary>The current ground contact; false (and an all-zero hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = m_grounded ? m_hit : default;
        return m_grounded;
    }

    /// <summary>Where to draw the wheel: suspension travel, steering and rolling included.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        float extension = m_suspensionDistance - (m_grounded ? m_compression : 0f);
        position = t.Position - up * extension;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_steerAngle * (MathF.PI / 180f));
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_rollAngle);
        rotation = Quaternion.Normalize(t.Rotation * steer * roll);
    }

    protected internal override void OnEnable()
    {
        var sys = PhysicsSystem.Instance;
        if (!m_registered) { sys.m_wheels.Add(this); m_registered = true; }
        m_body = null;
    }

    protected internal override void OnDisable()
    {
        var sys = GameLoop.FindSystem<PhysicsSystem>();
        if (m_registered && sys is not null) sys.m_wheels.Remove(this);
        m_registered = false;
        m_grounded = false; m_hit = default; m_impulse = Vector3.Zero; m_groundLink = null;
    }

    RigidBody? Body()
    {
        if (m_body is not null && m_body.m_link is not null) return m_body;
        m_body = null;
        for (var t = Transform.Parent ?? Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is not null && rb.m_link is not null) { m_body = rb; break; }
        }
        if (m_body is null && !m_warnedNoBody)
        {
            m_warnedNoBody = true;
            Log.Warning($"[WheelCollider] - {SceneObject.Name}: no rigid body in its parents; the wheel does nothing.");
        }
        return m_body;
    }

    internal void ResetCount() { if (m_body is not null) m_body.m_groundedWheels = 0; }

    /// <summary>Casts the suspension ray; counts grounded wheels per body.</summary>
    internal void Probe()
    {
        m_impulse = Vector3.Zero;
        m_groundLink = null;
        var rb = Body();
        // A kinematic body still knows whether its wheels touch ground; it just takes no wheel forces.
        if (rb is null || !IsActiveAndEnabled) { m_grounded = false; return; }
        var t = Transform;
        m_up = t.Up;
        m_attach = t.Position;
        float reach = m_suspensionDistance + m_radius;
        var sys = PhysicsSystem.Instance;
        if (!sys.Raycast(m_attach, -m_up, reach + 1e-4f, m_layerMask, rb.m_link!.Body, out var ray) || ray.Collider is null)
        {
            m_grounded = false;
            return;
        }
        m_grounded = true;
        m_compression = Math.Clamp(reach - ray.Distance, 0f, m_suspensionDistance);
        m_hit = new WheelHit { Point = ray.Point, Normal = ray.Normal, Collider = ray.Collider };
        m_groundLink = ray.Collider.m_link;
        rb.m_groundedWheels++;
    }

    /// <summary>Computes this step's impulse from the probe, without touching the body yet.</summary>
    internal void Solve(float dt)
    {
        var rb = m_body;
        float inertia = MathF.Max(0.5f * m_mass * m_radius * m_radius, 1e-5f);
        float motor = m_motorTorque;
        if (rb is null || rb.m_link is null || rb.m_isKinematic || !IsActiveAndEnabled) return;
        float tb = m_brakeTorque * dt;

        if (!m_grounded)
        {
            m_omega = Math.Clamp(m_omega + motor * dt / inertia, -m_maxSpin, m_maxSpin);
            m_omega /= 1f + m_wheelDampingRate * dt / inertia;
            if (MathF.Abs(m_omega) * inertia <= tb) m_omega = 0;
            else m_omega -= MathF.Sign(m_omega) * tb / inertia;
            return;
        }

        int n = Math.Max(1, rb.m_groundedWheels);
        var body = rb.m_link.Body;
        var com = PhysMath.V(body.Position);
        var p = m_hit.Point;
        var nrm = m_hit.Normal;
        var r = p - com;
        var vRel = rb.GetPointVelocity(p) - GroundVelocity(p);

        // Suspension: spring about the target point plus a damper that cannot reverse the motion in one step.
        float xdot = -Vector3.Dot(vRel, m_up);
        float springF = m_spring * (m_compression - m_targetPosition * m_suspensionDistance);
        float kUp = EffInvMass(rb, r, m_up) * n;
        float damp = m_damper * xdot * dt;
        float dampMax = kUp > 0 ? MathF.Abs(xdot) / kUp : MathF.Abs(damp);
        damp = Math.Clamp(damp, -dampMax, dampMax);
        float jz = MathF.Max(0f, springF * dt + damp);
        float load = jz / dt;

        // Contact frame: rolling direction from the steered wheel forward, projected on the ground.
        var steer = Quaternion.CreateFromAxisAngle(m_up, m_steerAngle * (MathF.PI / 180f));
        var fwd = Vector3.Transform(Transform.Forward, steer);
        fwd -= nrm * Vector3.Dot(nrm, fwd);
        if (fwd.LengthSquared() < 1e-10f) fwd = Vector3.Cross(Transform.Right, nrm);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(nrm, fwd);
        float vLong = Vector3.Dot(vRel, fwd), vLat = Vector3.Dot(vRel, side);
        float vRef = MathF.Max(MathF.Abs(vLong), ReferenceSpeed);

        m_omega = Math.Clamp(m_omega + motor * dt / inertia, -m_maxSpin, m_maxSpin);
        float rad = m_radius;
        float kLong = EffInvMass(rb, r, fwd) * n;
        float kLat = EffInvMass(rb, r, side) * n;
        float capF = m_forwardFriction.Limit((m_omega * rad - vLong) / vRef) * jz;
        float capS = m_sidewaysFriction.Limit(vLat / vRef) * jz;

        float lamB = 0, lamF = 0, v = vLong, w = m_omega;
        float denomF = rad * rad / inertia + kLong;
        for (int it = 0; it < Iterations; it++)
        {
            float u = w * rad - v;
            float nf = Math.Clamp(lamF + u / denomF, -capF, capF);
            float d = nf - lamF; lamF = nf;
            w -= d * rad / inertia;
            v += d * kLong;
            // The brake goes last so a locked wheel ends the step at rest.
            float want = lamB - w * inertia;
            if (MathF.Abs(want) <= tb) { lamB = want; w = 0f; }
            else
            {
                float nb = Math.Clamp(want, -tb, tb);
                w += (nb - lamB) / inertia; lamB = nb;
            }
        }
        m_omega = float.IsFinite(w) ? w : 0f;
        float lamS = kLat > 0 ? Math.Clamp(-vLat / kLat, -capS, capS) : 0f;

        m_impulse = nrm * jz + fwd * lamF + side * lamS;
        m_hit.ForwardDir = fwd;
        m_hit.SidewaysDir = side;
        m_hit.Force = load;
        m_hit.ForwardSlip = (m_omega * rad - vLong) / vRef;
        m_hit.SidewaysSlip = vLat / vRef;
    }

    Vector3 GroundVelocity(Vector3 p)
    {
        var g = m_groundLink;
        if (g is null || g.Owner is null || !g.Body.IsValid) return Vector3.Zero;
        var b = g.Body;
        return PhysMath.V(b.Velocity) + Vector3.Cross(PhysMath.V(b.AngularVelocity), p - PhysMath.V(b.Position));
    }

    static float EffInvMass(RigidBody rb, Vector3 r, Vector3 dir)
    {
        var rt = Vector3.Cross(r, dir);
        var inv = rb.InverseInertiaWorld;
        return 1f / rb.m_mass + Vector3.Dot(rt, PhysMath.MulInvInertia(inv, rt));
    }

    internal void ApplyImpulse()
    {
        if (!m_grounded || m_impulse == Vector3.Zero || m_body?.m_link is null) return;
        if (!PhysMath.Finite(m_impulse)) { m_impulse = Vector3.Zero; return; }
        var body = m_body.m_link.Body;
        var j = PhysMath.J(m_impulse);
        var p = PhysMath.J(m_hit.Point);
        body.ApplyImpulse(in j, in p);
        var g = m_groundLink;
        if (g is not null && g.IsDynamic && g.Body.IsValid)
        {
            var neg = -1f * j;
            g.Body.ApplyImpulse(in neg, in p);
        }
    }

    internal void AfterStep(float dt)
    {
        m_rollAngle += m_omega * dt;
        if (m_rollAngle > MathF.Tau || m_rollAngle < -MathF.Tau) m_rollAngle %= MathF.Tau;
    }
}
