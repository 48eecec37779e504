using System.Globalization;
using System.Numerics;

/// <summary>The driver's commands for the current physics step; a fresh record means no command.</summary>
public class VehicleInput
{
    public Vector2 Steering;
    public float Forward;
    public float Backward;
    public bool IsJump;
    public bool IsBoost;
    public bool IsSlow;
    public float Power;
    public bool IsHandBrake;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "SteeringX = {0}, SteeringY = {1}, Forward = {2}, Backward = {3}, IsJump = {4}, IsBoost = {5}",
        Steering.X, Steering.Y, Forward, Backward, IsJump, IsBoost);
}
