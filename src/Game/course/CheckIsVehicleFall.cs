using Tabletop.Engine;
using Zelk;
using Zelk.Event;

/// <summary>The catch volume below the tables: a vehicle that reaches it has dropped off.</summary>
public class CheckIsVehicleFall : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var ctrl = CourseTrigger.Controller(other);
        if (ctrl is null) return;
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, ctrl);
    }
}
