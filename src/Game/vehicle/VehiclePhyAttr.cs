/*
 * Carries one vehicle's physics tuning as plain mutable fields. It computes and checks nothing, so
 * a reader gets exactly the value last written, and a field nobody sets keeps its initializer. The
 * class is a reference type, so vehicles handed the same instance would share every later change.
 */
using System.Numerics;

/// <summary>Tunable physical constants of one vehicle. Templates override any field; the scale fields are offsets.</summary>
public class VehiclePhyAttr
{
    public Vector3 CentreOfMassOffset = Vector3.Zero;
    public float SteerHelper = 1f;
    public float TractionControl = 1f;
    public float FullTorqueOverAllWheels = 800f;
    public float Downforce = 100f;
    public float Topspeed = 7f;
    public float BoostTopspeed = 12f;
    /// <summary>
    /// Whole number: 1 / NoOfGears is 0 in integer arithmetic, so a fraction per gear needs a float
    /// operand.
    /// </summary>
    public int NoOfGears = 5;
    public float RevRangeBoundary = 1f;
    public float SlipLimit = 1f;
    /// <summary>
    /// The largest finite float, about 3.4e38; multiplying it by 2 already overflows to infinity.
    /// </summary>
    public float BrakeTorque = float.MaxValue;
    public float RevertUpForce = 1.6f;
    public float RevertRotateForce = 12f;
    public float LowSpeedAngle = 30f;
    public float HighSpeedAngle = 18f;
    public float JumpForce = 3f;
    public float SecondJumpForce = 1.8f;
    public float DoubleJumpMain = 27.1f;
    public float DoubleJumpMain_impulse = 10f;
    public float DoubleJumpSide = 25.8f;
    public float DoubleJumpSide_impulse = 3.6f;
    public float BicycleDiffTime = 0.8f;
    public float AirMoveY_force = 0.25f;
    public float AirMoveX_force = 0.25f;
    public float BoostForceGround = 7f;
    public float BoostForceAir = 14f;
    public float SlowdownForceGround = 3.5f;
    public float MaxAngularVelocity = 40f;
    public float NormalDrag = 0.4f;
    public float NoMoveDrag = 4f;
    public float AirDrag = 0.8f;
    public float AirAngularDrag = 12f;
    public float NormalAngualrDrag = 4f; // name kept: a public tunable of the vehicle record; vehicle documents may set it by this name
    public float BrakeTorqueForce = 10f;
    /// <summary>
    /// The scale fields have no initializer and start at 0, which as an offset changes nothing; 1.5
    /// here means 7 + 1.5 = 8.5, not 7 × 1.5.
    /// </summary>
    public float Topspeed_Scale;
    public float BoostTopspeed_Scale;
    public float FullTorqueOverAllWheels_Scale;
    public float LowSpeedAngle_Scale;
    public float HighSpeedAngle_Scale;
    public float JumpForce_Scale;
    public float SecondJumpForce_Scale;
    public float BoostForceGround_Scale;
    public float BoostForceAir_Scale;
    /// <summary>
    /// Unlike the scale fields above, this one and the next have no matching base field in this
    /// class.
    /// </summary>
    public float ShootForce_Scale;
    public float ShootMinTime_Scale;
}
