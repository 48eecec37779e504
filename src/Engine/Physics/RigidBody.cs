using System.Numerics;
using Jitter2.LinearMath;

namespace Tabletop.Engine;

/// <summary>
/// A simulated body. Colliders on this object and on descendants without a body of their own move with it.
/// Dynamic bodies write their pose to the transform after every step; kinematic bodies follow their
/// transform (moved by tweens or code) with the velocity that motion implies, so they push dynamic bodies.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialized, Limit(0, Limits.Mass, AboveMin = true)] internal float m_mass = 1f;
    /// <summary>Linear drag d: each step v becomes v / (1 + d dt), independent of mass.</summary>
    [Serialized, Limit(0, Limits.Coefficient)] internal float m_drag;
    [Serialized, Limit(0, Limits.Coefficient)] internal float m_angularDrag = 0.05f;
    [Serialized, Limit(0, Limits.AngularSpeed)] internal float m_maxAngularVelocity = 50f;
    [Serialized] internal bool m_useGravity = true;
    [Serialized] internal bool m_isKinematic;
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal Vector3 m_centerOfMass;
    [Serialized] internal bool m_centerOfMassSet;
    /// <summary>Swept contacts for fast bodies that could pass through thin walls in one step.</summary>
    [Serialized] internal bool m_continuous;

    internal BodyLink? m_link;
    internal bool m_dampingDirty = true;
    // Pushes that act over the next step (forces, accelerations), as velocity changes.
    internal Vector3 m_pendingDv, m_pendingDw;
    // Velocities kept while the body is out of the world.
    internal Vector3 m_pendingVelocity, m_pendingAngular;
    internal int m_groundedWheels;
    internal bool m_leaving;

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddBody(this);
    protected internal override void OnDisable() => GameLoop.FindSystem<PhysicsSystem>()?.RemoveBody(this);

    static readonly LimitAttribute s_massLimit = Limits.Required(typeof(RigidBody), nameof(m_mass));
    static readonly LimitAttribute s_dragLimit = Limits.Required(typeof(RigidBody), nameof(m_drag));
    static readonly LimitAttribute s_angularDragLimit = Limits.Required(typeof(RigidBody), nameof(m_angularDrag));
    static readonly LimitAttribute s_maxAngularLimit = Limits.Required(typeof(RigidBody), nameof(m_maxAngularVelocity));
    static readonly LimitAttribute s_comLimit = Limits.Required(typeof(RigidBody), nameof(m_centerOfMass));

    bool Check(float v, string what, bool positive = false, bool nonNegative = false)
    {
        if (!float.IsFinite(v) || positive && v <= 0 || nonNegative && v < 0) { PhysicsSystem.RejectInput(SceneObject, what); return false; }
        return true;
    }

    bool Check(float v, LimitAttribute limit, string what)
    {
        if (limit.Accepts(v)) return true;
        PhysicsSystem.RejectInput(SceneObject, what);
        return false;
    }

    bool Check(Vector3 v, string what)
    {
        if (PhysMath.Finite(v)) return true;
        PhysicsSystem.RejectInput(SceneObject, what);
        return false;
    }

    public float Mass
    {
        get => m_mass;
        set
        {
            if (!Check(value, s_massLimit, "mass")) return;
            m_mass = value;
            if (m_link is not null && !m_isKinematic) PhysicsSystem.Instance.ApplyMass(m_link);
        }
    }

    public float Drag
    {
        get => m_drag;
        set { if (!Check(value, s_dragLimit, "drag")) return; m_drag = value; m_dampingDirty = true; }
    }

    public float AngularDrag
    {
        get => m_angularDrag;
        set { if (!Check(value, s_angularDragLimit, "angular drag")) return; m_angularDrag = value; m_dampingDirty = true; }
    }

    /// <summary>Ceiling of the angular speed in rad/s, enforced around every step.</summary>
    public float MaxAngularVelocity
    {
        get => m_maxAngularVelocity;
        set { if (!Check(value, s_maxAngularLimit, "maximum angular velocity")) return; m_maxAngularVelocity = value; }
    }

    public bool UseGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            if (m_link is null || !m_link.Body.IsValid) return;
            m_link.Body.AffectedByGravity = value;
            // The world prepares each step's gravity at the end of the step before; switched off, that prepared
            // change must not land. Pushes never go through the world's force accumulator, so nothing else is lost.
            if (!value) m_link.Body.Data.DeltaVelocity = JVector.Zero;
        }
    }

    public bool ContinuousCollision
    {
        get => m_continuous;
        set { m_continuous = value; if (m_link is not null) m_link.Body.EnableCcd = value; }
    }

    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (m_link is null) return;
            var sys = PhysicsSystem.Instance;
            sys.ApplyMotionType(m_link);
            sys.Rebuild(m_link);
        }
    }

    /// <summary>Centre of mass in the object's local frame. Until set, it is the centre of the solid colliders.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (m_centerOfMassSet || m_link is null) return m_centerOfMass;
            var s = Transform.LossyScale;
            return m_link.Com / new Vector3(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
        }
        set
        {
            if (!s_comLimit.Accepts(value)) { PhysicsSystem.RejectInput(SceneObject, "centre of mass"); return; }
            m_centerOfMass = value; m_centerOfMassSet = true;
            if (m_link is not null) PhysicsSystem.Instance.Rebuild(m_link);
        }
    }

    public void ResetCenterOfMass()
    {
        m_centerOfMassSet = false;
        if (m_link is not null) PhysicsSystem.Instance.Rebuild(m_link);
    }

    /// <summary>The object's world position; setting it teleports the body at the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public Vector3 WorldCenterOfMass => m_link is not null ? PhysMath.V(m_link.Body.Position) : Transform.TransformPoint(m_centerOfMass);

    public Vector3 Velocity
    {
        get => m_link is not null ? PhysMath.V(m_link.Body.Velocity) : m_pendingVelocity;
        set
        {
            if (!Check(value, "velocity")) return;
            if (m_link is null) { m_pendingVelocity = value; return; }
            if (m_isKinematic) return;
            m_link.Body.Velocity = PhysMath.J(value);
        }
    }

    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => m_link is not null ? PhysMath.V(m_link.Body.AngularVelocity) : m_pendingAngular;
        set
        {
            if (!Check(value, "angular velocity")) return;
            if (m_link is null) { m_pendingAngular = value; return; }
            if (m_isKinematic) return;
            m_link.Body.AngularVelocity = PhysMath.J(value);
        }
    }

    public bool IsSleeping => m_link is not null && !m_link.Body.IsActive;

    /// <summary>Puts the body (and what rests on it) to sleep now, clearing its velocities.</summary>
    public void Sleep()
    {
        if (m_link is null) return;
        PhysicsSystem.Instance.World.ForceSleepIsland(m_link.Body.Island);
    }

    /// <summary>Wakes the body; it simulates again from the next step.</summary>
    public void WakeUp() => m_link?.Body.SetActivationState(true);

    float InverseMass => m_mass > 0 ? 1f / m_mass : 0f;

    /// <summary>Pushes the body through its centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || m_isKinematic) return;
        var dv = mode switch
        {
            ForceMode.Force => force * (InverseMass * Time.FixedDeltaTime),
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force * InverseMass,
            _ => force,
        };
        // Finite pushes can still overflow on a feather-light body.
        if (!Check(dv, "velocity change from a force")) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            if (!Check(m_pendingDv + dv, "accumulated force")) return;
            m_pendingDv += dv;
            Wake();
        }
        else AddVelocityNow(dv);
    }

    /// <summary>A force along a direction in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Pushes at a world point: the off-centre part turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || !Check(position, "force position") || m_isKinematic) return;
        var r = position - WorldCenterOfMass;
        var torque = Vector3.Cross(r, force);
        AddForce(force, mode);
        // A torque from a point force goes through the inertia in every mode.
        if (m_link is null) return;
        var dw = PhysMath.MulInvInertia(m_link.Body.Data.InverseInertiaWorld, torque);
        switch (mode)
        {
            case ForceMode.Force: AddPendingAngular(dw * Time.FixedDeltaTime); break;
            case ForceMode.Acceleration: AddPendingAngular(dw * (m_mass * Time.FixedDeltaTime)); break;
            case ForceMode.Impulse: AddAngularNow(dw); break;
            default: AddAngularNow(dw * m_mass); break;
        }
    }

    /// <summary>
    /// A torque about a world axis. Force and impulse go through the inertia; acceleration and velocity
    /// change are rad/s² and rad/s that ignore it.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque") || m_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                if (m_link is not null) AddPendingAngular(PhysMath.MulInvInertia(m_link.Body.Data.InverseInertiaWorld, torque) * Time.FixedDeltaTime);
                break;
            case ForceMode.Acceleration: AddPendingAngular(torque * Time.FixedDeltaTime); break;
            case ForceMode.Impulse:
                if (m_link is not null) AddAngularNow(PhysMath.MulInvInertia(m_link.Body.Data.InverseInertiaWorld, torque));
                break;
            default: AddAngularNow(torque); break;
        }
    }

    /// <summary>A torque about an axis of the body's own frame (see <see cref="AddTorque"/> for the modes).</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque")) return;
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);
    }

    /// <summary>
    /// A push away from <paramref name="position"/>: strength × (1 − distance / radius) along the line from
    /// the centre to the body's centre of mass, nothing at or beyond the radius. An upwards modifier moves
    /// the centre down by that much for the direction. At the centre itself the push points up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "explosion force") || !Check(position, "explosion position") || !Check(radius, "explosion radius", positive: true)
            || !Check(upwardsModifier, "explosion upwards modifier")) return;
        if (m_isKinematic) return;
        var com = WorldCenterOfMass;
        var delta = com - position;
        float dist = delta.Length();
        if (dist >= radius) return;
        var from = position - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (force * (1f - dist / radius)), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (m_link is null) return m_pendingVelocity + Vector3.Cross(m_pendingAngular, worldPoint - Transform.Position);
        var b = m_link.Body;
        return PhysMath.V(b.Velocity) + Vector3.Cross(PhysMath.V(b.AngularVelocity), worldPoint - PhysMath.V(b.Position));
    }

    void AddVelocityNow(Vector3 dv)
    {
        var v = Velocity + dv;
        if (!Check(v, "velocity")) return;
        if (m_link is null) { m_pendingVelocity = v; return; }
        m_link.Body.Velocity = PhysMath.J(v);
    }

    void AddAngularNow(Vector3 dw)
    {
        var w = AngularVelocity + dw;
        if (!Check(w, "angular velocity")) return;
        if (m_link is null) { m_pendingAngular = w; return; }
        m_link.Body.AngularVelocity = PhysMath.J(w);
    }

    void AddPendingAngular(Vector3 dw)
    {
        if (!Check(m_pendingDw + dw, "accumulated torque")) return;
        m_pendingDw += dw;
        Wake();
    }

    void Wake()
    {
        if (m_link is not null && !m_link.Body.IsActive) m_link.Body.SetActivationState(true);
    }

    internal JSymmetricMatrix InverseInertiaWorld => m_link is not null ? m_link.Body.Data.InverseInertiaWorld : JSymmetricMatrix.Zero;
}
