using Zelk;
using Zelk.Event;

/// <summary>The player's vehicle: reports the start and the end of every move.</summary>
public class VehiclePlayerCtrl : VehicleBaseCtrl
{
    public override void StartMove(float power)
    {
        base.StartMove(power);
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, null);
    }

    public override void SetIsStop()
    {
        base.SetIsStop();
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_STOP, null);
    }
}
