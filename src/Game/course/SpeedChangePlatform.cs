using Tabletop.Engine;
using Zelk;
using Zelk.Timer;

/// <summary>A speed pad (or, with <c>m_isSpeedUp</c> off, a slow pad): fires once, then re-arms 2 s later.</summary>
public class SpeedChangePlatform : Behaviour
{
    const float REARM_TIME = 2f;

    [Serialized] protected bool m_isSpeedUp = true;
    protected bool m_isTrigger;
    readonly Action<object?> m_onTriggerFinish;

    public SpeedChangePlatform() => m_onTriggerFinish = OnTriggerFinish;

    public bool IsSpeedUp => m_isSpeedUp;
    public bool IsTrigger => m_isTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        m_isTrigger = true;
        CourseTrigger.Controller(other)?.OnEnterSpeedUpChange(m_isSpeedUp);
        Singleton<TimerManager>.Instance.Add(new BaseTimer(REARM_TIME, m_onTriggerFinish));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        CourseTrigger.Controller(other)?.OnExitSpeedUpChange(m_isSpeedUp);
    }

    // The timer service outlives levels: a pad destroyed meanwhile is left alone.
    void OnTriggerFinish(object? arg)
    {
        if (IsAlive) m_isTrigger = false;
    }
}
