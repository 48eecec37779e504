using System.Numerics;

/// <summary>The commands a vehicle controller offers to an input source.</summary>
public interface IVehicleCtrl
{
    void SetSteering(Vector2 steer);
    void SetForwardOn();
    void SetForwardOff();
    void SetBackwardOn();
    void SetBackwardOff();
    void SetJumpOn();
    void SetJumpOff();
    void SetBoostOn();
    void SetBoostOff();
    void SetShootOn();
    void SetShootOff();
}
