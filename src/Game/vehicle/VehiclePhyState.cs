using System.Globalization;

/// <summary>Physics state of one vehicle that survives from one physics step to the next.</summary>
public class VehiclePhyState
{
    public bool IsJumping;
    public bool IsOnGround;
    public bool IsBicycle;
    public float LastJumpTime;
    public float OldRotation;
    public float CurrentTorque;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[VehiclePhyState] IsJumping = {0}, IsOnGround= {1}, IsBicycle = {2},LastJumpTime = {3}, OldRotation = {4}, CurrentTorque = {5}",
        IsJumping, IsOnGround, IsBicycle, LastJumpTime, OldRotation, CurrentTorque);
}
