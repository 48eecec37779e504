/*
 * Turns trigger contacts into alternating enter and leave events, with m_isTrigger as the latch
 * between them. Both events carry no data, so a listener learns that a vehicle crossed the edge
 * but not which one.
 */
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

/// <summary>A slippery puddle: tells every vehicle controller when a vehicle enters and leaves it.</summary>
public class Puddle : Behaviour
{
    protected bool m_isTrigger;

    public bool IsTrigger => m_isTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        m_isTrigger = true;
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_ENTER_PUDDLE);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        m_isTrigger = false;
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_LEAVE_PUDDLE);
    }
}
