/*
 * Adds extension methods that start tweens on UI objects, each handing Tween a target, a getter, a
 * setter, an end value and a duration. The lambdas are static: they capture nothing and receive
 * the target as an argument.
 */
using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>Tweens of UI values. Each widget is its tween's target, so killing by the widget stops them.</summary>
public static class UiTweens
{
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, to, duration);

    /// <summary>
    /// The setter reads the position afresh and replaces X alone, so a Y tween can run on the same
    /// rectangle at the same time.
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tween.To(rt, static r => r.AnchoredPosition.X, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v }, to, duration);

    public static Tween TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tween.To(rt, static r => r.AnchoredPosition.Y, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, to, duration);

    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(rt, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, to, duration);

    /// <summary>
    /// Values pass through the Alpha setter, which clamps them to 0..1, so a target of 1.5 stays at
    /// 1 once reached.
    /// </summary>
    public static Tween TweenFade(this CanvasGroup g, float to, float duration) =>
        Tween.To(g, static g => g.Alpha, static (g, v) => g.Alpha = v, to, duration);

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Tween.To(g, static g => g.Color, static (g, v) => g.Color = v, to, duration);

    /// <summary>Only the alpha of the colour; red, green and blue stay as they are.</summary>
    public static Tween TweenFade(this Graphic g, float to, float duration) =>
        Tween.ToAlpha(g, static g => g.Color, static (g, v) => g.Color = v, to, duration);

    public static Tween TweenFillAmount(this Image img, float to, float duration) =>
        Tween.To(img, static i => i.FillAmount, static (i, v) => i.FillAmount = v, to, duration);
}
