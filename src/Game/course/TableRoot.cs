using Tabletop.Engine;
using Zelk;
using Zelk.Event;

/// <summary>The volume just outside a table top: a vehicle entering it is leaving the table.</summary>
public class TableRoot : Behaviour
{
    const float REARM_TIME = 0.5f;

    protected bool m_isTrigger;
    readonly Action m_rearm;

    public TableRoot() => m_rearm = Rearm;

    public bool IsTrigger => m_isTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        m_isTrigger = true;
        Delayed.Call(REARM_TIME, m_rearm);
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE);
    }

    // The delayed call belongs to nobody: a table torn down meanwhile is left alone.
    void Rearm()
    {
        if (IsAlive) m_isTrigger = false;
    }
}
