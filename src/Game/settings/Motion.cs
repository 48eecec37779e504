using Tabletop.Engine;

/// <summary>
/// What the reduced-motion setting changes, in one place: slides take a share of their time and do not overshoot,
/// and the camera fly-over, star bursts and confetti are left out.
/// </summary>
public static class Motion
{
    /// <summary>Share of a slide's time it takes with reduced motion.</summary>
    public const float SLIDE_SHARE = 0.35f;

    public static bool Reduced => GameSettings.ReducedMotionOn;

    /// <summary>A slide's duration: shorter with reduced motion.</summary>
    public static float Slide(float seconds) => Reduced ? seconds * SLIDE_SHARE : seconds;

    /// <summary>An easing without overshoot or bounce with reduced motion.</summary>
    public static Ease Settle(Ease ease) => Reduced && ease is Ease.OutBack or Ease.InOutBack or Ease.InBack ? Ease.OutCubic : ease;
}
