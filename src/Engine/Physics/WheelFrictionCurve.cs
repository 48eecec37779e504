namespace Tabletop.Engine;

/// <summary>
/// Tyre grip as a function of slip: rises smoothly from 0 to (ExtremumSlip, ExtremumValue), falls smoothly to
/// (AsymptoteSlip, AsymptoteValue) and stays there; everything is multiplied by Stiffness. Values are
/// friction coefficients (force per unit of suspension load). Forward slip is the slip ratio
/// (wheel surface speed − ground speed) / max(|ground speed|, 1 m/s); sideways slip is the sideways
/// ground speed over the same reference speed.
/// </summary>
public struct WheelFrictionCurve
{
    [Limit(0, Limits.Coefficient)] public float ExtremumSlip;
    [Limit(0, Limits.Coefficient)] public float ExtremumValue;
    [Limit(0, Limits.Coefficient)] public float AsymptoteSlip;
    [Limit(0, Limits.Coefficient)] public float AsymptoteValue;
    [Limit(0, Limits.Coefficient)] public float Stiffness;

    // Every field shares one bound.
    static readonly LimitAttribute s_limit = Limits.Required(typeof(WheelFrictionCurve), nameof(Stiffness));

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>Grip coefficient at a slip (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float xe = MathF.Max(ExtremumSlip, 1e-4f);
        float xa = MathF.Max(AsymptoteSlip, xe + 1e-4f);
        float v;
        if (s <= xe) v = ExtremumValue * Smooth(s / xe);
        else if (s < xa) v = ExtremumValue + (AsymptoteValue - ExtremumValue) * Smooth((s - xe) / (xa - xe));
        else v = AsymptoteValue;
        return MathF.Max(0f, v * Stiffness);
    }

    /// <summary>
    /// The most grip the tyre can give at this slip. Below the extremum the tyre holds like static friction
    /// up to the peak (the solver finds the force actually needed), which keeps a parked or rolling car steady.
    /// </summary>
    internal readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        return s <= ExtremumSlip ? MathF.Max(0f, ExtremumValue * Stiffness) : Evaluate(s);
    }

    internal readonly bool IsValid =>
        s_limit.Accepts(ExtremumSlip) && s_limit.Accepts(ExtremumValue) && s_limit.Accepts(AsymptoteSlip)
        && s_limit.Accepts(AsymptoteValue) && s_limit.Accepts(Stiffness);

    // Hermite ease with zero slope at both ends.
    static float Smooth(float t) => t * t * (3f - 2f * t);
}
