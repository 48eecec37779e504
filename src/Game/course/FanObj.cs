using System.Numerics;
using Tabletop.Engine;

/// <summary>A fan that blows and rests in turn; a vehicle in its volume is pushed along the rotor's right axis.</summary>
public class FanObj : Behaviour
{
    const float PUSH = 20f;
    // Phase times add up frame by frame in floats; fifty 0.1 s frames come to 4.9999976, which is 5 s.
    const float PHASE_TOLERANCE = 1e-4f;

    [Serialized] protected float m_speed = 80f;
    [Serialized] protected float m_playTime = 5f;
    [Serialized] protected float m_restTime = 2f;
    [Serialized] protected Transform? m_coreTrans;
    [Serialized] protected SceneObject? m_effect;
    protected bool m_isPlayState;
    protected float m_currentSpeed;
    protected float m_targetSpeed;
    protected float m_currentPlayTime;
    protected float m_currentRestTime;
    bool m_started;

    public bool IsPlayState => m_isPlayState;
    public float CurrentSpeed => m_currentSpeed;
    public float TargetSpeed => m_targetSpeed;
    public Transform? CoreTrans => m_coreTrans;

    protected override void OnEnable()
    {
        if (m_started) return;
        m_started = true;
        ChangeState(true);
    }

    public void ChangeState(bool isPlay)
    {
        m_isPlayState = isPlay;
        if (isPlay)
        {
            m_targetSpeed = m_speed;
            m_currentPlayTime = 0f;
        }
        else
        {
            m_targetSpeed = 0f;
            m_currentRestTime = 0f;
        }
        if (EngineObject.Alive(m_effect)) m_effect!.SetActive(isPlay);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (m_isPlayState)
        {
            m_currentPlayTime += dt;
            if (m_currentPlayTime >= m_playTime - PHASE_TOLERANCE) ChangeState(false);
        }
        else
        {
            m_currentRestTime += dt;
            if (m_currentRestTime >= m_restTime - PHASE_TOLERANCE) ChangeState(true);
        }
        m_currentSpeed += (m_targetSpeed - m_currentSpeed) * Math.Clamp(dt, 0f, 1f);
        if (m_coreTrans is not null)
        {
            float radians = m_currentSpeed * dt * (MathF.PI / 180f);
            m_coreTrans.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
        }
    }

    // Pushes whether blowing or resting, for as long as the volume reports the vehicle.
    protected override void OnTriggerStay(Collider other)
    {
        var ctrl = CourseTrigger.Controller(other);
        if (ctrl is null || m_coreTrans is null) return;
        ctrl.AddExtraForce(m_coreTrans.Right, PUSH);
    }
}
