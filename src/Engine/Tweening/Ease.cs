namespace Tabletop.Engine;

/// <summary>Easing curves: map a loop's time fraction t in [0, 1] to a progress fraction.</summary>
public enum Ease
{
    /// <summary>t</summary>
    Linear,
    /// <summary>1 - cos(t·π/2)</summary>
    InSine,
    /// <summary>sin(t·π/2)</summary>
    OutSine,
    /// <summary>(1 - cos(t·π)) / 2</summary>
    InOutSine,
    /// <summary>t²</summary>
    InQuad,
    /// <summary>1 - (1 - t)²; the default of every tween.</summary>
    OutQuad,
    /// <summary>2t² below one half, else 1 - (2 - 2t)² / 2</summary>
    InOutQuad,
    /// <summary>t³</summary>
    InCubic,
    /// <summary>1 - (1 - t)³</summary>
    OutCubic,
    /// <summary>4t³ below one half, else 1 - (2 - 2t)³ / 2</summary>
    InOutCubic,
    /// <summary>t⁴</summary>
    InQuart,
    /// <summary>1 - (1 - t)⁴</summary>
    OutQuart,
    /// <summary>8t⁴ below one half, else 1 - (2 - 2t)⁴ / 2</summary>
    InOutQuart,
    /// <summary>(s + 1)t³ - s·t² with s = 1.70158: pulls back below 0 first.</summary>
    InBack,
    /// <summary>1 + (s + 1)(t - 1)³ + s(t - 1)² with s = 1.70158: overshoots 1 by about 10 %, then settles.</summary>
    OutBack,
    /// <summary>The in-back and out-back halves joined at one half, with s = 1.70158 × 1.525.</summary>
    InOutBack,
}

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forth and back (the backward loop plays the forward one in reverse).</summary>
    Yoyo,
}

public static class Easing
{
    public const Ease Default = Ease.OutQuad;
    const float S = 1.70158f, S3 = S + 1f, S2 = S * 1.525f;

    /// <summary>The eased progress for time fraction <paramref name="t"/> (clamped to [0, 1]); exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return (1f - MathF.Cos(t * MathF.PI)) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: { float u = 1f - t; return 1f - u * u; }
            case Ease.InOutQuad: if (t < 0.5f) return 2f * t * t; else { float u = 2f - 2f * t; return 1f - u * u * 0.5f; }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: if (t < 0.5f) return 4f * t * t * t; else { float u = 2f - 2f * t; return 1f - u * u * u * 0.5f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: if (t < 0.5f) return 8f * t * t * t * t; else { float u = 2f - 2f * t; return 1f - u * u * u * u * 0.5f; }
            case Ease.InBack: return S3 * t * t * t - S * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + S3 * u * u * u + S * u * u; }
            case Ease.InOutBack:
                if (t < 0.5f) { float a = 2f * t; return a * a * ((S2 + 1f) * a - S2) * 0.5f; }
                else { float a = 2f * t - 2f; return (a * a * ((S2 + 1f) * a + S2) + 2f) * 0.5f; }
            default: return t;
        }
    }
}
