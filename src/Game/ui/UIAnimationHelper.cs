/*
 * Puts an element 1500 units off along one axis, then tweens that axis to its end value while the
 * other axes keep their laid-out position. Reads and writes go through UiPlacement, so the layout
 * is current before the read and takes in the write at once.
 */
using Tabletop.Engine;

/// <summary>Slides one element of a window in from outside the screen.</summary>
public static class UIAnimationHelper
{
    const float Outside = 1500f;

    public static void PlaySlideAnim(Transform? animUI, UIAnimationHelperType animType, float endValue, float time, Ease easeType)
    {
        if (animUI is null || !animUI.IsAlive) return;
        var p = UiPlacement.LocalPosition(animUI);
        time = Motion.Slide(time);
        switch (animType)
        {
            case UIAnimationHelperType.UP_TO_DOWN:
                UiPlacement.SetLocalPosition(animUI, p with { Y = Outside });
                animUI.TweenLocalMoveY(endValue, time).SetEase(easeType);
                break;
            case UIAnimationHelperType.LEFT_TO_RIGHT:
                UiPlacement.SetLocalPosition(animUI, p with { X = -Outside });
                animUI.TweenLocalMoveX(endValue, time).SetEase(easeType);
                break;
            // Any other type starts no tween, and endValue is not used.
            default:
                UiPlacement.SetLocalPosition(animUI, p);
                break;
        }
    }
}
