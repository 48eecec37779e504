using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// The little reactions that make a toy car feel solid: a puff of dust behind it at launch, sparks and a
/// thud when it knocks into something hard, and a squash of the body when it lands. Lives on the car's
/// root beside its controller; works for the player's car and the computer's alike.
/// </summary>
public class CarJuice : Behaviour
{
    // Longest step of the squash spring, so a long frame cannot make it ring or blow up.
    const float SPRING_STEP = 1f / 120f;

    /// <summary>The drawn body that squashes; its pivot sits on the ground.</summary>
    [Serialized] protected Transform? m_model;
    [Serialized] protected ParticleSystem? m_launchDust;
    [Serialized] protected ParticleSystem? m_landDust;
    [Serialized] protected ParticleSystem? m_sparks;
    /// <summary>Dust at a full-power launch; weaker launches throw less, down to the share below.</summary>
    [Serialized] protected int m_launchDustCount = 24;
    [Serialized] protected float m_weakLaunchShare = 0.35f;
    /// <summary>Speed into a non-ground surface in m/s from which a contact counts as a hard knock.</summary>
    [Serialized] protected float m_hardKnockSpeed = 4f;
    /// <summary>Speed at which a knock is loudest and throws the most sparks.</summary>
    [Serialized] protected float m_fullKnockSpeed = 12f;
    [Serialized] protected int m_sparkCount = 18;
    /// <summary>Downward speed in m/s from which touching down squashes the car and kicks up dust.</summary>
    [Serialized] protected float m_landSpeed = 1.8f;
    /// <summary>Downward speed of the deepest squash.</summary>
    [Serialized] protected float m_fullLandSpeed = 8f;
    [Serialized] protected int m_landDustCount = 16;
    /// <summary>Deepest squash as a share of the body's height; the body widens by half of it.</summary>
    [Serialized] protected float m_maxSquash = 0.3f;
    [Serialized] protected float m_squashStiffness = 260f;
    [Serialized] protected float m_squashDamping = 14f;
    /// <summary>A knock jolts the body by this share of a full squash.</summary>
    [Serialized] protected float m_knockJolt = 0.4f;
    /// <summary>Shortest time off the ground that counts as a flight, so bumps in the road do not squash.</summary>
    [Serialized] protected float m_minAirTime = 0.12f;
    [Serialized] protected string m_bumpSound = GameAudio.BUMP;

    Vehicle? m_vehicle;
    VehicleBaseCtrl? m_ctrl;
    bool m_wasMoving, m_wasGrounded = true;
    float m_airTime, m_fallSpeed;
    float m_squash, m_squashSpeed;
    Vector3 m_modelScale = Vector3.One;
    bool m_hasModelScale;

    /// <summary>Share of the body's height the squash takes now (negative while it springs back taller).</summary>
    public float Squash => m_squash;
    /// <summary>How many launches, hard knocks and landings this car has reacted to.</summary>
    public int Launches { get; private set; }
    public int Knocks { get; private set; }
    public int Landings { get; private set; }

    protected override void OnCreate()
    {
        m_vehicle = GetComponent<Vehicle>();
        m_ctrl = GetComponent<VehicleBaseCtrl>();
    }

    protected override void OnStart()
    {
        // The controller comes from the template around this one and may be added after this component.
        m_ctrl ??= GetComponent<VehicleBaseCtrl>();
        if (m_model is not null && !m_hasModelScale)
        {
            m_modelScale = m_model.LocalScale;
            m_hasModelScale = true;
        }
    }

    protected override void OnDisable()
    {
        m_squash = m_squashSpeed = 0f;
        m_wasMoving = false;
        m_wasGrounded = true;
        m_airTime = 0f;
        if (m_model is not null && m_hasModelScale) m_model.LocalScale = m_modelScale;
    }

    protected override void OnPhysicsStep()
    {
        var body = m_vehicle?.RootRig;
        if (m_vehicle is null || body is null) return;
        bool grounded = m_vehicle.IsGround;
        if (!grounded)
        {
            m_airTime += Time.FixedDeltaTime;
            m_fallSpeed = -body.Velocity.Y;
        }
        else if (!m_wasGrounded)
        {
            if (m_airTime >= m_minAirTime && m_fallSpeed >= m_landSpeed) Land(m_fallSpeed);
            m_airTime = 0f;
        }
        m_wasGrounded = grounded;
    }

    protected override void OnUpdate()
    {
        bool moving = m_ctrl is not null && m_ctrl.IsMoving();
        if (moving && !m_wasMoving) OnLaunch(m_ctrl!.GetInput().Power);
        m_wasMoving = moving;
        StepSquash(Time.DeltaTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other is null) return;
        var normal = collision.Normal;
        float speed = normal != Vector3.Zero ? MathF.Abs(Vector3.Dot(collision.RelativeVelocity, normal)) : collision.RelativeVelocity.Length();
        if (!float.IsFinite(speed)) return;
        if (other.CompareTag(Consts.Tag.Ground))
        {
            // The body itself hitting the table: a landing that skipped the wheels.
            if (speed >= m_landSpeed && m_airTime >= m_minAirTime) Land(speed);
            return;
        }
        if (speed < m_hardKnockSpeed) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Knock(point, normal, speed);
    }

    void OnLaunch(float power)
    {
        Launches++;
        float p = float.IsFinite(power) ? Math.Clamp(power, 0f, 1f) : 1f;
        if (m_launchDust.Exists() && m_launchDust!.IsActiveAndEnabled)
            m_launchDust.Emit((int)MathF.Round(m_launchDustCount * (m_weakLaunchShare + (1f - m_weakLaunchShare) * p)));
    }

    void Knock(Vector3 point, Vector3 normal, float speed)
    {
        Knocks++;
        float strength = Strength(speed, m_hardKnockSpeed, m_fullKnockSpeed);
        if (m_sparks.Exists() && m_sparks!.IsActiveAndEnabled)
        {
            var t = m_sparks.Transform;
            t.Position = point;
            // Sparks fly back off the surface that was hit.
            if (normal != Vector3.Zero) t.LookAt(point + normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
            m_sparks.Emit(Math.Max(1, (int)MathF.Round(m_sparkCount * (0.4f + 0.6f * strength))));
        }
        Kick(m_knockJolt * (0.5f + 0.5f * strength));
        Audio.Play(Audio.Find(m_bumpSound), 0.35f + 0.65f * strength, 1.15f - 0.3f * strength);
    }

    void Land(float downSpeed)
    {
        Landings++;
        m_airTime = 0f;
        float strength = Strength(downSpeed, m_landSpeed, m_fullLandSpeed);
        if (m_landDust.Exists() && m_landDust!.IsActiveAndEnabled)
            m_landDust.Emit(Math.Max(1, (int)MathF.Round(m_landDustCount * (0.4f + 0.6f * strength))));
        Kick(0.4f + 0.6f * strength);
        Audio.Play(Audio.Find(m_bumpSound), 0.25f + 0.5f * strength, 0.8f);
    }

    static float Strength(float speed, float from, float full) => full > from ? Math.Clamp((speed - from) / (full - from), 0f, 1f) : 1f;

    /// <summary>Sets the body squashing at a speed that peaks near <paramref name="share"/> of the deepest squash.</summary>
    void Kick(float share)
    {
        // An undamped spring reaches amplitude v / omega; aim the peak at the share asked for.
        float omega = MathF.Sqrt(MathF.Max(1f, m_squashStiffness));
        m_squashSpeed = MathF.Max(m_squashSpeed, share * m_maxSquash * omega);
    }

    internal void StepSquash(float dt)
    {
        if (!(dt > 0f) || m_model is null || !m_hasModelScale) return;
        if (m_squash == 0f && m_squashSpeed == 0f) return;
        float left = MathF.Min(dt, 0.25f);
        while (left > 0f)
        {
            float h = MathF.Min(left, SPRING_STEP);
            m_squashSpeed += (-m_squashStiffness * m_squash - m_squashDamping * m_squashSpeed) * h;
            m_squash = Math.Clamp(m_squash + m_squashSpeed * h, -m_maxSquash, m_maxSquash);
            left -= h;
        }
        if (MathF.Abs(m_squash) < 1e-4f && MathF.Abs(m_squashSpeed) < 1e-3f) m_squash = m_squashSpeed = 0f;
        float wide = 1f + 0.5f * m_squash;
        m_model.LocalScale = new Vector3(m_modelScale.X * wide, m_modelScale.Y * (1f - m_squash), m_modelScale.Z * wide);
    }
}
